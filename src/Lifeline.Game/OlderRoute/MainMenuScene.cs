/*
 * Builds the title screen in code: showroom, buttons, dialogs and splash, all wired to three
 * components on one "MainMenu" object. Build creates those components first, because buttons are
 * bound to a component and the name of its handler. The helper methods then add each part of the
 * screen and store the objects the components need in their fields. Layers are separate canvases
 * ordered by sortOrder: panels at 50, the splash at 60 and the loading picture at 90.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Settings;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>
/// The title screen of the career and free-ride route: an ambulance in the showroom behind the menu, the
/// splash overlay of a fresh start, the first-run quick set-up, links, and the exit dialog of the back key.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Main Menu";

    /// <summary>
    /// Registers Build under the same constant that other code can use to name the scene, so the
    /// two cannot drift apart.
    /// </summary>
    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        var cam = MenuKit.Showroom("HudCamera", new Vector3(-7.5f, 3.6f, -10.5f), new Vector3(3.2f, 0.9f, 0), 40);
        var amb = MenuKit.Parked(AmbulancePrefabs.Create(0, new Vector3(-0.6f, 1.2f, 0), 215));
        amb.AddComponent<Turntable>();

        var canvas = UiKit.Canvas("Canvas");
        var root = UiKit.Fill(canvas, "MainMenuScreen");
        // The object that carries the menu logic stands outside the canvas, so hiding a dialog or
        // screen does not switch its components off.
        var menu = new SceneObject("MainMenu").AddComponent<MainMenuScript>();
        // The source is disabled as soon as it is added, so the siren waits until something
        // enables it; PlayOnEnable then starts the clip.
        menu.Owner.AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("siren"); a.Volume = 0.35f; a.PlayOnEnable = true; }).Enabled = false;
        menu.HudCamera = cam;
        menu.ClickSound = GameSounds.Get("click");
        // Manager and quick share the menu's object. Each button picks one of the three as its
        // target, so a handler has to exist on the component passed beside it.
        var manager = menu.Owner.AddComponent<MainMenuManager>();
        var quick = menu.Owner.AddComponent<MainMenuScripts>();

        Badge();
        UiKit.Label(root, "GameTitle", "LIFELINE", 60, Palette.Text, UiKit.TopLeft, new Vector2(130, 26), new Vector2(420, 70), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(root, "GameSubtitle", "AMBULANCE RESCUE", 24, Palette.Gold, UiKit.TopLeft, new Vector2(134, 94), new Vector2(420, 34), TextAlign.MiddleLeft, bold: true);
        UiKit.Button(root, "QUIT", UiKit.TopRight, new Vector2(-24, 24), new Vector2(120, 52), Palette.PanelLight, manager, nameof(MainMenuManager.OnQuit), fontSize: 22);

        // The play column on the right, over the empty half of the showroom.
        var column = UiKit.Node(root, "PlayColumn", UiKit.Right, new Vector2(-40, -30), new Vector2(320, 260));
        // Offsets are measured from the top of the column: PLAY fills 0 to 92, the next button 110
        // to 174 and the last 190 to 254, inside the 260 of the node. A taller button or a fourth
        // one needs a taller column.
        var play = UiKit.Button(column, "PLAY", UiKit.Top, Vector2.Zero, new Vector2(320, 92), Palette.Rescue, menu, nameof(MainMenuScript.PlayBtn), fontSize: 40);
        play.Owner.AddComponent<BubbleFastMine>();
        UiKit.Button(column, "CAREER & FREE RIDE", UiKit.Top, new Vector2(0, 110), new Vector2(320, 64), Palette.PanelLight, menu, nameof(MainMenuScript.ModesBtn), fontSize: 24);
        UiKit.Button(column, "CONTINUE", UiKit.Top, new Vector2(0, 190), new Vector2(320, 64), Palette.Go, quick, nameof(MainMenuScripts.MainMenuPlay), fontSize: 24);

        BottomBar(root, menu, manager);
        QuickSetup(root, menu);
        ExitDialog(root, menu);
        ManagerPanels(manager, menu);
        SplashOverlay(menu);
        // The highest sort order on this screen, so the loading picture covers the panels and the
        // splash as well.
        var top = UiKit.Canvas("LoadingPictureCanvas", sortOrder: 90);
        menu.loading = MenuKit.Loading(top);
        // Both components hold the same loading object, so either can show it when its own buttons
        // start a load.
        manager.loading = menu.loading;
    }

    static void BottomBar(SceneObject root, MainMenuScript menu, MainMenuManager manager)
    {
        // The width is the sum of the row: six buttons of 142 and five gaps of 12 make 912. Adding
        // a link or changing w or gap means changing this number too, or the row is no longer
        // centred.
        var bar = UiKit.Node(root, "LinkBar", UiKit.Bottom, new Vector2(0, -22), new Vector2(912, 56));
        (string caption, Component target, string handler)[] links =
        {
            ("SETTINGS", manager, nameof(MainMenuManager.OnSetting)),
            ("CONTROLS", menu, nameof(MainMenuScript.ShowSettings)),
            ("RATE US", manager, nameof(MainMenuManager.OnRateUs)),
            ("MORE GAMES", menu, nameof(MainMenuScript.MoreAppsBtn)),
            ("FACEBOOK", menu, nameof(MainMenuScript.FaceBook)),
            ("PRIVACY", manager, nameof(MainMenuManager.OnPrivacyPolicy)),
        };
        const float w = 142, gap = 12;
        // Each button starts one width and one gap after the one before: the last, i = 5, starts
        // at 770 and ends at 912.
        for (int i = 0; i < links.Length; i++)
            UiKit.Button(bar, links[i].caption, UiKit.Left, new Vector2(i * (w + gap), 0), new Vector2(w, 56), Palette.Panel, links[i].target, links[i].handler, fontSize: 19);
    }

    /// <summary>The first-run dialog: steering scheme and sound.</summary>
    static void QuickSetup(SceneObject root, MainMenuScript menu)
    {
        var dlg = UiKit.Backdrop(root, "SettingsDlg", Palette.Shade);
        var card = MenuKit.Card(dlg, "QuickSetupCard", new Vector2(640, 430), "QUICK SET-UP", "How do you want to steer?");
        (string caption, string handler)[] schemes = { ("WHEEL", nameof(MainMenuScript.SteeringFun)), ("TILT", nameof(MainMenuScript.TiltFun)), ("BUTTONS", nameof(MainMenuScript.ButtonsFun)) };
        // Collects the buttons in the order of schemes; the field assignments after the loop rely
        // on wheel, tilt, buttons staying at 0, 1 and 2.
        var objs = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // (i - 1) * 190 centres the three: -190, 0 and 190, which leaves 20 between buttons
            // 170 wide.
            var b = Choice(card, schemes[i].caption, new Vector2((i - 1) * 190, 148), new Vector2(170, 64), menu, schemes[i].handler, Palette.Gold, out var glow);
            // Highlights takes the same index as schemes, and must already have room for three
            // entries when the scene is built.
            menu.Highlights[i] = glow;
            objs[i] = b.Owner;
        }
        menu.SteeringBtn = objs[0]; menu.Tilt = objs[1]; menu.RightLeftbtn = objs[2];
        UiKit.Label(card, "SoundQuestion", "Sound", 22, Palette.TextDim, UiKit.Top, new Vector2(0, 228), new Vector2(400, 32));
        Choice(card, "ON", new Vector2(-95, 266), new Vector2(170, 60), menu, nameof(MainMenuScript.SoundOnFun), Palette.Go, out var on);
        Choice(card, "OFF", new Vector2(95, 266), new Vector2(170, 60), menu, nameof(MainMenuScript.SoundOffFun), Palette.Rescue, out var off);
        // Choice names a highlight after its handler; these two are renamed once they are back.
        on.Name = "SoundOn"; off.Name = "SoundOff";
        menu.SoundOn = on; menu.SoundOff = off;
        UiKit.Button(card, "DONE", UiKit.Bottom, new Vector2(0, -24), new Vector2(220, 62), Palette.Go, menu, nameof(MainMenuScript.Cross), fontSize: 26);
        // Built hidden; the menu receives the reference and decides when the dialog appears.
        dlg.SetActive(false);
        menu.SettingsDlg = dlg;
    }

    /// <summary>A choice button whose highlight (a coloured face under its caption) shows the choice in force.</summary>
    static UiButton Choice(SceneObject card, string caption, Vector2 at, Vector2 size, Component target, string handler, Color glowColor, out SceneObject glow)
    {
        // The node takes the handler's name, so two choices on one card stay distinct as long as
        // their handlers differ.
        var o = UiKit.Node(card, handler, UiKit.Top, at, size);
        UiKit.Image(o, Palette.Night, 18);
        // Added after the dark face and before the caption, so it covers the first and leaves the
        // words readable.
        glow = UiKit.Fill(o, handler + "Highlight");
        // The highlight spans the whole button, so it must let the pointer through for clicks to
        // reach the button under it.
        UiKit.Image(glow, glowColor, 18, takesPointer: false);
        // No choice is lit at build time; the caller keeps the highlight and the menu lights the
        // one in force.
        glow.SetActive(false);
        UiKit.Caption(o, caption, 24, Palette.Text);
        return ClickBinding.Bind(o.AddComponent<UiButton>(), target, handler);
    }

    static void ExitDialog(SceneObject root, MainMenuScript menu)
    {
        // Two objects come back: the card, which carries the buttons, and the dialog around it,
        // which is what the menu gets to show or hide as a whole.
        var card = MenuKit.SlidingDialog(root, "exitDialogCard", new Vector2(600, 300), "LEAVING SO SOON?", "The town still needs you. Rate the game before you go?", out var dialog);
        dialog.Name = "exitDialog";
        UiKit.Button(card, "RATE US", UiKit.Bottom, new Vector2(-190, -28), new Vector2(170, 64), Palette.Gold, menu, nameof(MainMenuScript.PlayStore), fontSize: 24);
        UiKit.Button(card, "NO", UiKit.Bottom, new Vector2(0, -28), new Vector2(170, 64), Palette.PanelLight, menu, nameof(MainMenuScript.ExitNobtn), fontSize: 24);
        UiKit.Button(card, "YES", UiKit.Bottom, new Vector2(190, -28), new Vector2(170, 64), Palette.Rescue, menu, nameof(MainMenuScript.ExitYesBtn), fontSize: 24);
        menu.exitDialog = dialog;
    }

    static void ManagerPanels(MainMenuManager manager, MainMenuScript menu)
    {
        // Above the main screen's widgets but below the splash at 60, so a panel cannot cover the
        // splash of a fresh start.
        var layer = UiKit.Canvas("PanelCanvas", sortOrder: 50);
        // The panel switches its sound source's object off with the sound: its own object, never the camera,
        // which would take the showroom with it.
        var sounds = new SceneObject("MenuSounds").AddComponent<AudioSource>();
        // The saving button calls OnSave on the manager, and the manager keeps the panel's object,
        // not its component, like the other panels here.
        manager.settingPanel = SettingsPanel.Place(layer, new SettingsPanelArgs(manager, nameof(MainMenuManager.OnSave), sounds)).Owner;

        // This is the manager's own quit question, separate from the menu's exitDialog. Its
        // answers go to OnQuitNo and OnQuitYes, so a change to one dialog does not reach the
        // other.
        manager.exitPanel = MenuKit.Panel(layer, "exitPanel", new Vector2(520, 260), "QUIT GAME?", "Your progress is saved.", out var exitCard);
        UiKit.Button(exitCard, "NO", UiKit.Bottom, new Vector2(-110, -28), new Vector2(180, 64), Palette.PanelLight, manager, nameof(MainMenuManager.OnQuitNo), fontSize: 24);
        UiKit.Button(exitCard, "YES", UiKit.Bottom, new Vector2(110, -28), new Vector2(180, 64), Palette.Rescue, manager, nameof(MainMenuManager.OnQuitYes), fontSize: 24);

        manager.privacyPolicy = MenuKit.Panel(layer, "privacyPolicy", new Vector2(620, 330), "PRIVACY POLICY",
            "We keep your progress on this phone. Ads and analytics partners may use device data as our policy explains.", out var ppCard);
        // Reading and accepting have separate handlers; the buttons sit on the card, so they show
        // and hide with the panel.
        UiKit.Button(ppCard, "READ POLICY", UiKit.Bottom, new Vector2(-125, -28), new Vector2(220, 64), Palette.PanelLight, manager, nameof(MainMenuManager.OnPrivacyPolicyYes), fontSize: 22);
        UiKit.Button(ppCard, "ACCEPT", UiKit.Bottom, new Vector2(125, -28), new Vector2(220, 64), Palette.Go, manager, nameof(MainMenuManager.OnPrivacyPolicyAccept), fontSize: 22);
    }

    /// <summary>The splash of a fresh start: its clip shows the progress bar, fills it and hides it again.</summary>
    static void SplashOverlay(MainMenuScript menu)
    {
        var layer = UiKit.Canvas("SplashCanvas", sortOrder: 60);
        var splash = UiKit.Backdrop(layer, "Splash", Palette.Night);
        Emblem.Build(splash, "SplashEmblem", UiKit.Center, new Vector2(0, -110), 130);
        UiKit.Label(splash, "SplashTitle", "LIFELINE", 56, Palette.Text, UiKit.Center, new Vector2(0, 20), new Vector2(600, 70), bold: true);
        UiKit.Label(splash, "SplashSubtitle", "AMBULANCE RESCUE", 24, Palette.Gold, UiKit.Center, new Vector2(0, 74), new Vector2(600, 36), bold: true);
        var bar = UiKit.Panel(splash, "progressBar", UiKit.Center, new Vector2(0, 150), new Vector2(420, 22), Palette.Panel, 11);
        // The fill leaves a margin of 3 inside the bar on each side: 420 - 6 = 414 wide and 22 - 6
        // = 16 high.
        var fill = UiKit.Node(bar, "progressFill", UiKit.Left, new Vector2(3, 0), new Vector2(414, 16));
        UiKit.Image(fill, Palette.Rescue, 8, takesPointer: false);
        // Starts hidden, since the clip's first event shows it at 0.25 seconds.
        bar.SetActive(false);
        // Receives the clip's two events, which name its methods, so it sits on the same object as
        // the Animation and needs the bar to act on.
        splash.AddComponent<AnimationEventsScript>(e => e.progressBar = bar);
        // Only the x scale changes: empty at 0, 2% at 0.3 s and full at 2.7 s, with the bar hidden
        // at 2.85 s, after it has filled. The path runs from the splash object through the node
        // names above, so renaming progressBar or progressFill there means changing it here.
        var clip = new AnimationClip("SplashIntro")
            .Scale("progressBar/progressFill", 0, new Vector3(0, 1, 1))
            .Scale("progressBar/progressFill", 0.3f, new Vector3(0.02f, 1, 1))
            .Scale("progressBar/progressFill", 2.7f, new Vector3(1, 1, 1))
            .Event(0.25f, nameof(AnimationEventsScript.showProgressBar))
            .Event(2.85f, nameof(AnimationEventsScript.hideProgressBar));
        splash.AddComponent<Animation>(a => a.AddClip(clip));
        menu.Splash = splash;
    }

    /// <summary>The studio badge in the top-left corner, in screen pixels sized to the screen.</summary>
    static void Badge()
    {
        // Has no canvas as parent: a ScreenTexture draws it, and the two components after it hold
        // its size and its margins.
        var o = new SceneObject("StudioBadge");
        o.AddComponent<ScreenTexture>(t => { t.Texture = BadgeTexture(); t.SortOrder = -1; });
        o.AddComponent<MultiResGameObject>(m => { m.pixelWidth = 44; m.pixelHeight = 44; });
        o.AddComponent<DesignMargin>(m => { m.marginX = 24; m.marginY = 28; });
    }

    static Texture BadgeTexture()
    {
        const int n = 96;
        var t = new Texture(n, n, "StudioBadge");
        var red = Palette.Rescue; var white = Palette.Text;
        // Corner radius of 21.12 pixels, for a badge of 96.
        float r = n * 0.22f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A rounded square with soft edges and a white cross.
                float dx = MathF.Max(MathF.Abs(x + 0.5f - n / 2f) - (n / 2f - r), 0), dy = MathF.Max(MathF.Abs(y + 0.5f - n / 2f) - (n / 2f - r), 0);
                // dx and dy count only the distance beyond the straight part of the sides, so this
                // is coverage at the rim. The pixel at the middle of the left side has dx = 20.62
                // and gets 1; the corner pixel lies about 29.2 out and gets 0.
                float edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                // Two crossing bars, each 11.52 pixels to either side of its axis and 32.64 long
                // from the centre. Measuring from pixel centres keeps the cross symmetric on an
                // even size.
                bool cross = (MathF.Abs(x + 0.5f - n / 2f) < n * 0.12f && MathF.Abs(y + 0.5f - n / 2f) < n * 0.34f)
                          || (MathF.Abs(y + 0.5f - n / 2f) < n * 0.12f && MathF.Abs(x + 0.5f - n / 2f) < n * 0.34f);
                var c = cross ? white : red;
                // Coverage goes into alpha alone, so the rim fades out without the colour
                // darkening.
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, edge));
            }
        return t;
    }
}
