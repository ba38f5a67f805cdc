using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.Settings;

/// <summary>
/// What a screen gives the settings panel it places: the component and handler that close the panel (the
/// garage's and the level selection's own hide handlers), and the scene's sound-effects source.
/// </summary>
public sealed record SettingsPanelArgs(Component Host, string CloseHandler, AudioSource? Sounds = null);

/// <summary>
/// The settings panel every screen places: a shaded backdrop and a card with the graphics stepper, sound,
/// music and controls switches, and cancel and done buttons. Place it hidden and show it from a settings button.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "settingsPanel";

    public static readonly Prefab<SettingsPanelArgs> Prefab = new(Name, Build);

    static readonly Vector2 CardSize = new(660, 556);
    const float RowTop = 114, RowStep = 76, LabelX = 48, ControlRight = -48;
    static readonly Vector2 SegmentSize = new(150, 58);

    /// <summary>A hidden settings panel under <paramref name="parent"/> (a full-screen node of a canvas).</summary>
    public static GameSettingsManager Place(SceneObject parent, SettingsPanelArgs args) =>
        Prefab.Instantiate(args, parent, active: false).GetComponent<GameSettingsManager>()!;

    static void Build(SceneObject root, SettingsPanelArgs args)
    {
        root.Layer = Layers.UI;
        root.AddComponent<UiRect>(r => r.Stretch());
        UiKit.Image(root, Palette.Shade);
        var settings = root.AddComponent<GameSettingsManager>(s => s.soundAudioSource = args.Sounds);
        var click = GameSounds.Get("click");
        void Click() { if (settings.soundAudioSource is { } src && src.IsAlive) src.PlayOneShot(click); }

        var card = UiKit.Panel(root, "SettingsCard", UiKit.Center, Vector2.Zero, CardSize, Palette.Panel, 28);
        var header = UiKit.Panel(card, "SettingsHeader", UiKit.Top, Vector2.Zero, new Vector2(CardSize.X, 84), Palette.PanelLight, 28);
        header.GetComponent<UiImage>()!.TakesPointer = false;
        // Square lower corners, so the header meets the card in a straight line.
        var seam = UiKit.Node(header, "SettingsHeaderSeam", UiKit.Bottom, Vector2.Zero, new Vector2(CardSize.X, 28));
        UiKit.Image(seam, Palette.PanelLight, takesPointer: false);
        UiKit.Label(header, "SettingsTitle", "SETTINGS", 36, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(400, 60), bold: true);

        // Graphics: a stepper with the quality's name between its arrows.
        RowLabel(card, "GraphicsLabel", "GRAPHICS", 0);
        var pill = UiKit.Panel(card, "GfxPill", UiKit.TopRight, new Vector2(ControlRight - 78, RowTop + 2), new Vector2(176, SegmentSize.Y), Palette.Night, 16);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        settings.gfxText = UiKit.Label(pill, "gfxText", QualityNamesFor(Prefs.GetInt("Graphics")), 26, Palette.Gold, UiKit.Center, Vector2.Zero, new Vector2(170, 50), bold: true);
        settings.leftGfxButton = Arrow(card, "<", new Vector2(ControlRight - 78 - 176 - 10, RowTop + 2), settings, nameof(GameSettingsManager.SetGfxLeft), Click);
        settings.rightGfxButton = Arrow(card, ">", new Vector2(ControlRight, RowTop + 2), settings, nameof(GameSettingsManager.SetGfxRight), Click);
        settings.leftGfxButton.Owner.Name = "leftGfxButton";
        settings.rightGfxButton.Owner.Name = "rightGfxButton";

        RowLabel(card, "SoundLabel", "SOUND", 1);
        settings.soundsGlow = Switch(card, 1, "ON", "OFF", settings, nameof(GameSettingsManager.SetSound), "soundsGlow", Click);
        RowLabel(card, "MusicLabel", "MUSIC", 2);
        settings.musicglow = Switch(card, 2, "ON", "OFF", settings, nameof(GameSettingsManager.SetMusic), "musicglow", Click);
        RowLabel(card, "ControlsLabel", "CONTROLS", 3);
        settings.controlsGlow = Switch(card, 3, "WHEEL", "TILT", settings, nameof(GameSettingsManager.SetControls), "controlsGlow", Click);

        var cancel = UiKit.Button(card, "CANCEL", UiKit.Bottom, new Vector2(-130, -30), new Vector2(220, 66), Palette.PanelLight, settings, nameof(GameSettingsManager.CancelSettings), fontSize: 26);
        cancel.OnClick.AddListener(Click);
        Close(cancel, args);
        var done = UiKit.Button(card, "DONE", UiKit.Bottom, new Vector2(130, -30), new Vector2(220, 66), Palette.Go, args.Host, args.CloseHandler, fontSize: 26);
        done.OnClick.AddListener(Click);
    }

    static string QualityNamesFor(int level) => level is >= 0 and <= 2 ? GameSettingsManager.QualityNames[level] : "";

    static void Close(UiButton button, SettingsPanelArgs args)
    {
        // A second binding on the same button: it keeps the first binding's name.
        var name = button.Owner.Name;
        ClickBinding.Bind(button, args.Host, args.CloseHandler, name: name);
    }

    static void RowLabel(SceneObject card, string name, string text, int row) =>
        UiKit.Label(card, name, text, 24, Palette.TextDim, UiKit.TopLeft, new Vector2(LabelX, RowTop + row * RowStep + 2), new Vector2(200, SegmentSize.Y), TextAlign.MiddleLeft, bold: true);

    static UiButton Arrow(SceneObject card, string caption, Vector2 at, Component target, string handler, Action click)
    {
        var b = UiKit.Button(card, caption, UiKit.TopRight, at, new Vector2(SegmentSize.Y, SegmentSize.Y), Palette.PanelLight, target, handler, fontSize: 30);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>Two segments side by side; each segment's glow shows the choice in force.</summary>
    static SceneObject?[] Switch(SceneObject card, int row, string on, string off, Component target, string handler, string glowName, Action click)
    {
        var glows = new SceneObject?[2];
        float y = RowTop + row * RowStep;
        for (int i = 0; i < 2; i++)
        {
            float x = ControlRight - (1 - i) * (SegmentSize.X + 10);
            var seg = UiKit.Node(card, handler, UiKit.TopRight, new Vector2(x, y), SegmentSize);
            UiKit.Image(seg, Palette.Night, 16);
            var glow = UiKit.Fill(seg, glowName + i);
            UiKit.Image(glow, i == 0 ? Palette.Go : Palette.Rescue, 16, takesPointer: false);
            glow.SetActive(false);
            glows[i] = glow;
            UiKit.Caption(seg, i == 0 ? on : off, 24, Palette.Text);
            var b = seg.AddComponent<UiButton>();
            ClickBinding.Bind(b, target, handler, i);
            b.OnClick.AddListener(click);
        }
        return glows;
    }
}
