/*
 * Builds the driving HUD in code, once for a mission and once for free mode, and returns the
 * handles that the rest of the game works with. Build lays out clock, pay, lamps, messages and
 * objective, while BuildFreeMode takes a smaller set; both get pedals, steering, speed gauge and
 * map from DrivingControls, which writes two of its results straight into the HudCanvas it is
 * given. The order matters: a handler component has to exist before the buttons that call it, and
 * a panel before the motion component that moves it. Menus come in pairs, an empty object that
 * handlers switch and a drawn view that follows it through PanelPresenter. Most parts begin
 * switched off or transparent and are shown later through the references stored here.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>The gameplay HUD canvas and the objects the ambulances' controllers share with it.</summary>
public sealed class HudCanvas
{
    /// <summary>
    /// Set by Build alone. After BuildFreeMode this is null in spite of its type, and so are
    /// LoadingBar, LoadingImage, KillText and Typing, so code that serves both modes has to test
    /// them first.
    /// </summary>
    public HudCameraScript Hud = null!;
    /// <summary>
    /// The outer layer of the driving view. Pedals, steering, speed gauge and map are its
    /// descendants, so switching it off hides them together without touching the fade held by
    /// ControlsGroup.
    /// </summary>
    public SceneObject Controls = null!;
    /// <summary>
    /// Sits one level inside Controls. It leaves Build with alpha 0 and BuildFreeMode with alpha 1.
    /// </summary>
    public UiCanvasGroup ControlsGroup = null!;
    public SceneObject LoadingBar = null!;
    /// <summary>
    /// Holds the progress value but is itself invisible, because Build sets its colour's alpha to
    /// 0. Write the fill amount here; what the player sees is the twin that BarSmoother drives from
    /// it.
    /// </summary>
    public UiImage LoadingImage = null!;
    public UiText KillText = null!;
    public Minimap Minimap = null!;
    public Speedometer Speedometer = null!;
    public Typing Typing = null!;

    /// <summary>
    /// The pause card's buttons start 80 units apart, so a height of 62 leaves gaps of 18. The last
    /// one ends at 256 + 62 = 318 on a card 360 high, just above the banner link that starts at
    /// 328; a taller button would run into it.
    /// </summary>
    static readonly Vector2 ButtonSize = new(300, 62);
    /// <summary>Where the map sits: under the pause and siren buttons, clear of the top banner's middle strip.</summary>
    public static readonly Vector2 MinimapAt = new(-16, 96), MinimapSize = new(168, 168);
    /// <summary>Where the gauge sits: beside the brake pedal, bottoms level.</summary>
    public static readonly Vector2 SpeedometerAt = new(-264, -24), SpeedometerSize = new(150, 150);

    /// <summary>
    /// Runs in dependency order: DrivingControls fills Controls, Minimap and Speedometer before
    /// they are used, and HudCameraScript is added before the buttons, cards and displays that need
    /// it. The vehicles array may hold null entries and is handed to that script as it is.
    /// </summary>
    public static HudCanvas Build(SceneObject?[] vehicles, TownData data, SceneObject sounds, LoadingManager loading)
    {
        var h = new HudCanvas();
        var canvas = UiKit.Canvas("HUD", sortOrder: 10);

        // Clock, top left.
        var clockCard = UiKit.Panel(canvas, "ClockCard", UiKit.TopLeft, new Vector2(16, 16), new Vector2(176, 64), Palette.Shade, 16);
        clockCard.GetComponent<UiImage>()!.TakesPointer = false;
        // The pivot goes to the middle so that a change of scale grows the card evenly instead of
        // out of its top left corner.
        UiKit.CentrePivot(clockCard);
        UiKit.Label(clockCard, "ClockTitle", "TIME", 16, Palette.TextDim, UiKit.Left, new Vector2(14, 0), new Vector2(50, 30), TextAlign.MiddleLeft, bold: true);
        var timeText = UiKit.Label(clockCard, "timeText", "00:00", 32, Palette.Text, UiKit.Right, new Vector2(-14, 0), new Vector2(110, 50), TextAlign.MiddleRight, bold: true);

        // The pay a completion would bring now, under the clock.
        var payCard = UiKit.Panel(canvas, "PayCard", UiKit.TopLeft, new Vector2(16, 88), new Vector2(176, 44), Palette.Shade, 14);
        payCard.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.CentrePivot(payCard);
        UiKit.Label(payCard, "PayTitle", "PAY", 16, Palette.TextDim, UiKit.Left, new Vector2(14, 0), new Vector2(50, 30), TextAlign.MiddleLeft, bold: true);
        var payText = UiKit.Label(payCard, "PayText", "$ 0", 24, Palette.Gold, UiKit.Right, new Vector2(-14, 0), new Vector2(110, 36), TextAlign.MiddleRight, bold: true);

        var lamps = LightBar(canvas);

        // The drop-off bar at the top, under the banner's strip.
        h.LoadingBar = UiKit.Panel(canvas, "LoadingBar", UiKit.Top, new Vector2(0, 64), new Vector2(440, 76), Palette.Shade, 18);
        h.LoadingBar.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(h.LoadingBar, "LoadingTitle", "HANDING OVER THE PATIENT", 18, Palette.Text, UiKit.Top, new Vector2(0, 8), new Vector2(420, 26), bold: true);
        h.LoadingImage = UiKit.FillBar(h.LoadingBar, "LoadingTrack", "LoadingImage", UiKit.Bottom, new Vector2(-24, -10), new Vector2(352, 28), Palette.Go);
        // The controller's fill keeps the value; a twin glides after it so the bar fills smoothly.
        var fillColor = h.LoadingImage.Color;
        h.LoadingImage.Color = fillColor with { A = 0 };
        // Created under the same track as the invisible fill, so both measure their fill over the
        // same bar. Kind, direction and origin are set here by hand, as the twin does not come
        // from FillBar.
        var shownFill = UiKit.Fill(h.LoadingImage.Owner.Parent!, "LoadingShown", 4).AddComponent<UiImage>(i =>
        {
            i.Color = fillColor; i.Kind = ImageKind.Filled; i.Fill = FillMethod.Horizontal; i.FillOrigin = 0;
            i.CornerRadius = 10; i.TakesPointer = false;
        });
        var percent = UiKit.Label(h.LoadingBar, "LoadingPercent", "0%", 20, Palette.Gold, UiKit.BottomRight, new Vector2(-14, -10), new Vector2(60, 28), TextAlign.MiddleRight, bold: true);
        h.LoadingBar.AddComponent<BarSmoother>(b => { b.source = h.LoadingImage; b.shown = shownFill; b.percent = percent; });
        h.LoadingBar.SetActive(false);

        // The card is drawn first on the same object, so it shows and hides with the message.
        var kill = UiKit.Node(canvas, "killtxt", UiKit.Center, new Vector2(0, -150), new Vector2(560, 84));
        kill.AddComponent<UiImage>(i => { i.Color = Palette.Rescue; i.CornerRadius = 20; i.TakesPointer = false; i.ShadowColor = new Color(0, 0, 0, 0.45f); });
        h.KillText = kill.AddComponent<UiText>(t =>
        {
            t.Text = "You hit a pedestrian!"; t.FontSize = 32; t.Color = Palette.Text; t.Alignment = TextAlign.MiddleCenter; t.Bold = true;
        });
        // One group spans the card and its text, so PopIn can treat them as a single thing. It
        // must be added first because PopIn is handed the reference.
        var killGroup = kill.AddComponent<UiCanvasGroup>(g => g.BlocksPointer = false);
        kill.AddComponent<PopIn>(p => p.group = killGroup);
        kill.SetActive(false);

        var objectivePanel = ObjectivePanel(canvas, out var objectiveText);
        // Besides its return value, this call sets h.Speedometer and h.Minimap. The lines that
        // follow use the map and h.Controls, so it cannot be moved below them.
        h.Controls = DrivingControls(canvas, h, out h.ControlsGroup);
        h.Minimap.map = data.Map;
        // Called after the map data is assigned, and in the same order in BuildFreeMode; keep the
        // assignment first.
        h.Minimap.Prepare();
        // Lives on the text's own object and receives the whole driving layer, which is why the
        // controls are built before it.
        var typing = h.Typing = objectiveText.Owner.AddComponent<Typing>(t => t.Controler = h.Controls);
        var objectiveGroup = objectivePanel.AddComponent<UiCanvasGroup>(g => g.BlocksPointer = false);
        objectivePanel.AddComponent<ObjectiveMotion>(m => { m.typing = typing; m.group = objectiveGroup; });

        // The menus sit on a canvas above the HUD so the buttons under them cannot be tapped.
        var menus = UiKit.Canvas("HUDMenus", sortOrder: 20);
        // The handlers switch "pauseMenu" and "exitPanel" on and off at once; what is drawn slides after them.
        var pauseMenu = UiKit.Fill(menus, "pauseMenu");
        var exitPanel = UiKit.Fill(menus, "exitPanel");
        var pauseView = UiKit.Backdrop(menus, "PauseView", Palette.Shade);
        var exitView = UiKit.Backdrop(menus, "ExitView", Palette.Shade);
        pauseView.SetActive(false);
        exitView.SetActive(false);

        // One entry per level, shifted by one because levels count from 1 and the array from 0:
        // level 3 fills messages[2]. A level with no data, or with a null or empty message, gets
        // the general sentence, so no entry is null.
        var messages = new string[MissionScene.Levels];
        for (int n = 1; n <= messages.Length; n++)
        {
            var m = data.Level(n)?.Message;
            messages[n - 1] = string.IsNullOrEmpty(m) ? "Reach the accident, load the patient and drive to the hospital." : m;
        }

        var audio = canvas.AddComponent<AudioSource>();
        // Sounds are looked up by child name under the sounds object. A missing child leaves its
        // field null rather than failing here, so renaming "ambAlarm" or "timeWarning" in the
        // scene silently drops that sound.
        h.Hud = canvas.AddComponent<HudCameraScript>(s =>
        {
            s.timeText = timeText;
            s.objectiveText = objectiveText;
            s.pauseMenu = pauseMenu;
            s.exitPanel = exitPanel;
            s.allSounds = sounds;
            s.loading = loading.LoadingWindow;
            s.ambAlarm = sounds.Transform.Find("ambAlarm")?.Owner;
            s.L1 = lamps[0]; s.L2 = lamps[1]; s.L3 = lamps[2]; s.L4 = lamps[3]; s.L5 = lamps[4];
            s.click = GameSounds.Get("click");
            s.vehicles = vehicles;
            s.message = messages;
            s.source = audio;
            s.timeWarning = sounds.Transform.Find("timeWarning")?.Owner.GetComponent<AudioSource>();
        });

        PauseButton(canvas, h.Hud);
        var hud = h.Hud;
        // Both lambdas read hud.vehicle at the moment of the tap, not now. With no vehicle, or one
        // that has no RayCastController, the null checks turn the call into nothing.
        SirenButtons(canvas, () => hud.vehicle?.GetComponent<RayCastController>()?.SierenMute(), () => hud.vehicle?.GetComponent<RayCastController>()?.SierenON());
        clockCard.AddComponent<ClockPulse>(c => c.hud = h.Hud);
        payCard.AddComponent<PayTierDisplay>(d => { d.hud = h.Hud; d.value = payText; });

        // The card is a child of the drawn view, not of the empty pauseMenu object, so it stays
        // visible for as long as the presenter keeps the view on.
        var missionPause = PauseCard(pauseView, h.Hud);
        // The pause hides the phone's top banner; a quiet link under the buttons asks for it again.
        var banner = UiKit.Button(missionPause, "SHOW BANNER AD", UiKit.Bottom, new Vector2(0, -2), new Vector2(220, 30), Palette.Panel, h.Hud, nameof(HudCameraScript.ShowbannerAd), fontSize: 16);
        // The label is a child that UiKit.Button makes, so its colour has to be changed after the
        // button exists. The search includes inactive objects so that it does not depend on the
        // menu being shown.
        banner.Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Color = Palette.TextDim;
        Present(menus, pauseMenu, pauseView, missionPause);
        Present(menus, exitPanel, exitView, ExitCard(exitView, h.Hud));
        // The switches go off after the presenters are wired. The views were already off, so both
        // halves of each pair start out agreeing that the menu is closed.
        pauseMenu.SetActive(false);
        exitPanel.SetActive(false);
        return h;
    }

    /// <summary>
    /// Hands back the button it was given, so a call can wrap UiKit.Button directly. The pivot is
    /// centred before PressScale is added, so the button shrinks towards its middle and not towards
    /// the corner it is anchored by.
    /// </summary>
    static UiButton Sinks(UiButton b)
    {
        UiKit.CentrePivot(b.Owner);
        b.Owner.AddComponent<PressScale>();
        return b;
    }

    /// <summary>
    /// Ties a switch object to what is drawn for it. The presenter is put on the menus canvas
    /// because source and view are both switched off at times, and it has to outlast either. Each
    /// call adds one more presenter, so a mission's canvas carries two.
    /// </summary>
    static void Present(SceneObject menus, SceneObject source, SceneObject view, SceneObject card)
    {
        var group = view.AddComponent<UiCanvasGroup>();
        menus.AddComponent<PanelPresenter>(p => { p.source = source; p.view = view; p.group = group; p.card = card.GetComponent<UiRect>(); });
    }

    static SceneObject ObjectivePanel(SceneObject canvas, out UiText text)
    {
        // Low on the screen, clear of the clock and the pay: the opening view shows the town above it.
        var panel = UiKit.Panel(canvas, "ObjectivePanel", UiKit.Center, new Vector2(0, 160), new Vector2(660, 150), Palette.Panel, 20);
        panel.GetComponent<UiImage>()!.ShadowColor = new Color(0, 0, 0, 0.45f);
        UiKit.Label(panel, "ObjectiveTitle", "OBJECTIVE", 18, Palette.Gold, UiKit.Top, new Vector2(0, 12), new Vector2(600, 28), bold: true);
        // Starts empty for Typing to fill. The box runs from 44 to 140 in a panel 150 high, so a
        // longer objective needs a taller panel or a smaller font.
        text = UiKit.Label(panel, "objectiveText", "", 24, Palette.Text, UiKit.Top, new Vector2(0, 44), new Vector2(620, 96), TextAlign.UpperCenter);
        return panel;
    }

    /// <summary>
    /// Builds two nested layers: the outer one is switched on and off, the inner one fades. Both
    /// modes use it, so nothing here may rely on HudCameraScript or on the other mission fields of
    /// h, which free mode leaves unset.
    /// </summary>
    static SceneObject DrivingControls(SceneObject canvas, HudCanvas h, out UiCanvasGroup group)
    {
        // "controller" is what the crash and the objective hide; "controlsGroup" fades in when the opening view ends.
        var controller = UiKit.Fill(canvas, "controller");
        var controls = UiKit.Fill(controller, "controlsGroup");
        group = controls.AddComponent<UiCanvasGroup>(g => g.Alpha = 0);
        // Used both as the corner radius painted into the texture and as the slice border. They
        // must match, or the rounded corners stretch with the button: of the 64 pixels, 20 at each
        // end stay fixed and the middle 24 stretch.
        const int corner = 20;
        var padNormal = Rounded(64, corner, 1f, "PadNormal");
        var padPressed = Rounded(64, corner, 0.7f, "PadPressed");
        var wheelNormal = Rounded(128, 64, 1f, "WheelNormal");
        var wheelPressed = Rounded(128, 64, 0.7f, "WheelPressed");

        // Makes one control and returns its image, which the DrivingControls component works with.
        // The textures are white or grey so that color can tint them, and one pair serves pads of
        // every colour. An empty caption adds no label.
        UiImage Pad(string name, string caption, Vector2 anchor, Vector2 at, Vector2 size, Color color, bool round = false, float font = 20)
        {
            var o = UiKit.Node(controls, name, anchor, at, size);
            var normal = round ? wheelNormal : padNormal;
            var pressed = round ? wheelPressed : padPressed;
            var img = o.AddComponent<UiImage>(i =>
            {
                i.Color = color; i.Texture = normal;
                if (!round) { i.Kind = ImageKind.Sliced; i.SliceBorder = UiInsets.All(corner); }
            });
            if (caption.Length > 0) UiKit.Caption(o, caption, font, Palette.Text);
            UiKit.CentrePivot(o);
            // Round pads stop here because HudBtnScript puts the normal sprite back whenever the
            // pointer is released anywhere, which would wipe out the wheel frame shown at that
            // moment.
            if (round) return img;
            // Needs the UiImage added above on the same object: the script looks it up there on
            // its first frame and uses its screen rectangle to decide whether a press landed on
            // the pad.
            var look = o.AddComponent<HudBtnScript>(b => { b.normalBtnSprite = normal; b.pressBtnSprite = pressed; });
            o.AddComponent<PressScale>(s => s.pad = look);
            return img;
        }

        // Wheel, arrows and tilt gauge share the bottom left corner and would overlap if shown
        // together: the wheel covers 24 to 194 across, the arrows 24 to 240. They are
        // alternatives, and all of them go to the DrivingControls component below.
        var wheel = Pad("SteeringWheel", "", UiKit.BottomLeft, new Vector2(24, -24), new Vector2(170, 170), Color.White, round: true);
        var frames = WheelTextures.Make(160, 60);
        // Replaces the plain disc that Pad assigned, so the frame array must have at least one
        // entry.
        wheel.Texture = frames[0];
        var left = Pad("LeftButton", "<", UiKit.BottomLeft, new Vector2(24, -24), new Vector2(100, 100), Palette.PanelLight, font: 36);
        var right = Pad("RightButton", ">", UiKit.BottomLeft, new Vector2(140, -24), new Vector2(100, 100), Palette.PanelLight, font: 36);
        // Measured from the right edge, gas covers 24 to 130, brake 146 to 252, and the speed
        // gauge starts at 264. Widening either pedal means moving SpeedometerAt as well.
        var brake = Pad("BrakePedal", "BRAKE", UiKit.BottomRight, new Vector2(-146, -24), new Vector2(106, 130), Palette.RescueDark);
        var gas = Pad("GasPedal", "GAS", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(106, 170), Palette.Go);
        // Tilt steering draws no wheel; a gauge in its place shows which way the phone leans.
        var gauge = UiKit.Panel(controls, "TiltGauge", UiKit.BottomLeft, new Vector2(24, -24), new Vector2(190, 64), Palette.Shade, 32);
        gauge.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(gauge, "TiltTitle", "TILT", 16, Palette.TextDim, UiKit.Top, new Vector2(0, 3), new Vector2(100, 20), bold: true);
        var track = UiKit.Panel(gauge, "TiltTrack", UiKit.Bottom, new Vector2(0, -12), new Vector2(150, 10), Palette.Panel, 5);
        track.GetComponent<UiImage>()!.TakesPointer = false;
        // A child of the track, so its position counts from the track's middle and zero is the
        // centred knob.
        var knob = UiKit.Panel(track, "TiltKnob", UiKit.Center, Vector2.Zero, new Vector2(26, 26), Palette.Gold, 13);
        knob.GetComponent<UiImage>()!.TakesPointer = false;
        gauge.SetActive(false);
        controller.AddComponent<DrivingControls>(d =>
        {
            d.tiltGauge = gauge.GetComponent<UiRect>(); d.tiltKnob = knob.GetComponent<UiRect>();
            d.wheel = wheel; d.leftButton = left; d.rightButton = right; d.gasPedal = gas; d.brakePedal = brake; d.wheelFrames = frames;
        });
        // The gauges belong to the driving view: they come and go with the controls.
        h.Speedometer = SpeedGauge(controls);
        h.Minimap = MapDisc(controls);
        // A lambda cannot capture an out parameter, so the group is copied to a local for the
        // entrance component.
        var groupOfPads = group;
        var speedRect = h.Speedometer.Owner.GetComponent<UiRect>()!;
        controls.AddComponent<ControlsEntrance>(e =>
        {
            e.group = groupOfPads;
            // The five pads and the speed gauge take part in the entrance; the map is left out,
            // though it still fades with the group.
            e.pads = new[] { wheel, left, right, brake, gas }.Select(i => i.Owner.GetComponent<UiRect>()!).Append(speedRect).ToArray();
        });
        return controller;
    }

    /// <summary>A white rounded square with soft edges, <paramref name="shade"/> darker for the pressed look.</summary>
    static Texture Rounded(int size, int radius, float shade, string name)
    {
        var px = new byte[size * size * 4];
        // The cast cuts off the fraction: a shade of 0.7 gives 178.5 and is stored as 178. Shade
        // must stay within 0 to 1 to fit a byte.
        byte v = (byte)(255 * shade);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Finds the closest point of the inner rectangle that lies one radius in from each
                // side; the distance to it rounds the corners and leaves the sides straight.
                // Radius may be at most half the size, as Math.Clamp throws when its minimum
                // exceeds its maximum. At exactly half, as with 128 and 64, the rectangle shrinks
                // to a point and the shape is a circle.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Gives a rim one pixel wide. With size 64 and radius 20, pixel (5, 6) lies 19.81
                // from its corner centre, so alpha is 20 - 19.81 + 0.5 = 0.69, stored as 175.
                // Pixel (0, 0) is 27.6 away and clamps to 0.
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                // The shade is written even where alpha is 0, so blending between neighbouring
                // pixels does not draw a dark fringe round the shape.
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = (byte)(255 * a);
            }
        return new Texture(size, size, px, name);
    }

    /// <summary>
    /// Mute and siren-on swap places, so the one shown says what the siren does now and a tap changes it. The
    /// vehicle is looked up on the tap: the ambulances get their controllers after the HUD is built.
    /// </summary>
    static void SirenButtons(SceneObject canvas, Action mute, Action restore)
    {
        // Both buttons use this one spot, left of the pause button: that one covers 16 to 80 from
        // the right edge, so 92 leaves a gap of 12.
        var at = new Vector2(-92, 16);
        var size = new Vector2(124, 64);
        // Declared before either button because each handler refers to both. The lambdas read the
        // variables when tapped, by which time both are assigned.
        UiButton? off = null, on = null;
        off = UiKit.Button(canvas, "SierenMute", "SIREN ON", UiKit.TopRight, at, size, Palette.Rescue, () =>
        {
            mute();
            off!.Owner.SetActive(false);
            on!.Owner.SetActive(true);
        }, 18);
        on = UiKit.Button(canvas, "SierenON", "SIREN OFF", UiKit.TopRight, at, size, Palette.Panel, () =>
        {
            restore();
            on!.Owner.SetActive(false);
            off!.Owner.SetActive(true);
        }, 18);
        Sinks(off);
        Sinks(on);
        // The HUD opens with "SIREN ON" showing, so it takes the siren to be enabled at the start.
        // Which button is active is the only state kept here; a siren switched elsewhere does not
        // change the caption.
        on.Owner.SetActive(false);
    }

    /// <summary>
    /// The handler is named by a string because HudCameraScript and FreeModeHud both come through
    /// here with no shared type. Renaming pauseFunction on either one breaks its button without a
    /// compile error.
    /// </summary>
    static void PauseButton(SceneObject canvas, Component handler) =>
        Sinks(UiKit.Button(canvas, "II", UiKit.TopRight, new Vector2(-16, 16), new Vector2(64, 64), Palette.PanelLight, handler, "pauseFunction", fontSize: 28));

    /// <summary>
    /// The lamps as the ambulance's roof bar: a dark housing with five lenses, red and blue in turn, each dim until
    /// its lamp lights it with a glow. <c>L1</c> to <c>L5</c> are the lit lenses, so one lamp at a time shows lit.
    /// </summary>
    static SceneObject[] LightBar(SceneObject canvas)
    {
        var bar = UiKit.Panel(canvas, "LampStrip", UiKit.TopLeft, new Vector2(16, 140), new Vector2(176, 34), Color.Hex("#141C2B"), 12);
        var housing = bar.GetComponent<UiImage>()!;
        housing.TakesPointer = false;
        housing.ShadowColor = new Color(0, 0, 0, 0.35f);
        housing.ShadowOffset = new Vector2(0, 3);
        housing.ShadowSoftness = 8;
        var chrome = UiKit.Panel(bar, "LampChrome", UiKit.Top, new Vector2(0, 2), new Vector2(164, 4), Color.Hex("#3B4A66"), 2);
        chrome.GetComponent<UiImage>()!.TakesPointer = false;
        float scale = HudArt.Scale;
        // One glow per colour is painted and shared by the lamps of that colour. HudArt.Glow falls
        // off quickly: halfway out, alpha is 0.95 × 0.5^1.6, about 0.31.
        var redGlow = HudArt.Glow((int)(96 * scale), Color.Hex("#FF3B2E") with { A = 0.95f }, "LampGlowRed");
        var blueGlow = HudArt.Glow((int)(96 * scale), Color.Hex("#3D7DFF") with { A = 0.95f }, "LampGlowBlue");
        var lamps = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Even indices are red, so lamps 1, 3 and 5 are red and lamps 2 and 4 blue.
            bool red = i % 2 == 0;
            // The lens's centre: 24, 56, 88, 120 and 152 across a bar 176 wide, which puts the
            // third in the middle. Positions count from a part's left edge, hence the half widths
            // subtracted below, 14 for a lens and 40 for a lamp.
            var at = new Vector2(24 + i * 32, 2);
            // Off, a lens still shows its colour through dark glass, with the glint of its cover.
            var lens = UiKit.Panel(bar, "Lens" + (i + 1), UiKit.Left, at - new Vector2(14, 0), new Vector2(28, 20), red ? Color.Hex("#6A1E26") : Color.Hex("#1F3366"), 6);
            lens.GetComponent<UiImage>()!.TakesPointer = false;
            var glint = UiKit.Panel(lens, "Glint", UiKit.Top, new Vector2(0, 3), new Vector2(18, 4), Color.White with { A = 0.16f }, 2);
            glint.GetComponent<UiImage>()!.TakesPointer = false;
            // The lamp: a glow spilling past the housing, the lit lens over it and its hot white core.
            lamps[i] = UiKit.Node(bar, "L" + (i + 1), UiKit.Left, at - new Vector2(40, 0), new Vector2(80, 56));
            lamps[i].AddComponent<UiImage>(g => { g.Texture = red ? redGlow : blueGlow; g.TakesPointer = false; });
            // Same size and centre as the dark lens, so it covers that lens exactly when the lamp
            // is on.
            var lit = UiKit.Panel(lamps[i], "Lit", UiKit.Center, Vector2.Zero, new Vector2(28, 20), red ? Color.Hex("#FF4D40") : Color.Hex("#4C8DFF"), 6);
            lit.GetComponent<UiImage>()!.TakesPointer = false;
            var core = UiKit.Panel(lit, "Core", UiKit.Center, Vector2.Zero, new Vector2(16, 9), (red ? Color.Hex("#FFD2C8") : Color.Hex("#D6E6FF")) with { A = 0.9f }, 4.5f);
            core.GetComponent<UiImage>()!.TakesPointer = false;
            lamps[i].SetActive(false);
        }
        return lamps;
    }

    /// <summary>The speed gauge beside the brake pedal: dial, filling arc, the speed and its unit.</summary>
    static Speedometer SpeedGauge(SceneObject controls)
    {
        float scale = HudArt.Scale;
        // Rounded up so the picture is never smaller than its place on screen: a scale of 1.5
        // gives 225 pixels. Dial and arc use the same size, which keeps them aligned.
        int px = (int)MathF.Ceiling(SpeedometerSize.X * scale);
        var root = UiKit.Node(controls, "Speedometer", UiKit.BottomRight, SpeedometerAt, SpeedometerSize);
        root.AddComponent<UiImage>(i => { i.Texture = Speedometer.Dial(px); i.TakesPointer = false; });
        UiKit.CentrePivot(root);
        var arcObject = UiKit.Fill(root, "SpeedArc");
        var full = Speedometer.Arc(px);
        var (arcPixels, along) = Speedometer.AlongOf(full);
        // The shown arc gets its own copy of the pixels, so it can be altered while full.Pixels
        // stays complete as the reference to restore from.
        var arcPicture = new Texture(px, px, (byte[])full.Pixels.Clone(), "SpeedArcShown");
        var arc = arcObject.AddComponent<UiImage>(i => { i.Texture = arcPicture; i.TakesPointer = false; });
        var value = UiKit.Label(root, "SpeedValue", "0", 40, Palette.Text, UiKit.Center, new Vector2(0, -4), new Vector2(110, 48), bold: true);
        UiKit.Label(root, "SpeedUnit", "km/h", 16, Palette.TextDim, UiKit.Center, new Vector2(0, 30), new Vector2(80, 22), bold: true);
        var reverse = UiKit.Panel(root, "SpeedReverse", UiKit.Bottom, new Vector2(0, -4), new Vector2(30, 24), Palette.Gold, 6);
        reverse.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(reverse, "R", 16, Palette.Night, name: "SpeedReverseLetter");
        reverse.SetActive(false);
        // The full pixels, the arc's pixel list and its positions all derive from the same
        // picture; changing the size or shape of one means deriving them all again.
        return root.AddComponent<Speedometer>(s => { s.arc = arc; s.value = value; s.reverse = reverse; s.fullArc = full.Pixels; s.arcPixels = arcPixels; s.arcAlong = along; });
    }

    /// <summary>
    /// The round map under the pause button: a dark frame, the map picture, a light rim, the ambulance's arrow in
    /// the middle, the north badge and the target's marker.
    /// </summary>
    static Minimap MapDisc(SceneObject controls)
    {
        float scale = HudArt.Scale;
        var root = UiKit.Node(controls, "Minimap", UiKit.TopRight, MinimapAt, MinimapSize);
        var frameTex = HudArt.Disc((int)MathF.Ceiling(MinimapSize.X * scale), Color.Hex("#101828") with { A = 0.85f }, name: "MinimapFrame");
        root.AddComponent<UiImage>(i => { i.Texture = frameTex; i.TakesPointer = false; });
        // Four units smaller than the frame on each side. Its half width of 80 falls under the
        // rim, which covers radii of about 79 to 82.7, so the picture's edge is hidden.
        var pictureObject = UiKit.Node(root, "MinimapPicture", UiKit.Center, Vector2.Zero, MinimapSize - new Vector2(8, 8));
        var picture = pictureObject.AddComponent<UiRawImage>(r => r.TakesPointer = false);
        var rimTex = HudArt.Ring((int)MathF.Ceiling(MinimapSize.X * scale), 0.94f, Color.Hex("#DCE4F2") with { A = 0.9f }, 0.985f, "MinimapRim");
        var rim = UiKit.Node(root, "MinimapRim", UiKit.Center, Vector2.Zero, MinimapSize);
        rim.AddComponent<UiImage>(i => { i.Texture = rimTex; i.TakesPointer = false; });

        var you = UiKit.Node(root, "MinimapPlayer", UiKit.Center, Vector2.Zero, new Vector2(22, 22));
        you.AddComponent<UiImage>(i => { i.Texture = HudArt.Arrow((int)MathF.Ceiling(22 * scale), Palette.Text, Color.Hex("#0E1626"), "MinimapPlayer"); i.TakesPointer = false; });

        // Starts straight up from the middle, as y grows downwards. With a radius of 12, the badge
        // reaches from 60 to 84 and touches the frame's edge without passing it.
        var north = UiKit.Node(root, "MinimapNorth", UiKit.Center, new Vector2(0, -72), new Vector2(24, 24));
        north.AddComponent<UiImage>(i => { i.Texture = HudArt.Disc((int)MathF.Ceiling(24 * scale), Color.Hex("#101828"), Color.Hex("#DCE4F2"), 0.08f, "MinimapNorthBadge"); i.TakesPointer = false; });
        UiKit.Caption(north, "N", 16, Palette.Rescue, name: "MinimapNorthLetter");

        // One marker carries two icons in the same place, of which one is meant to show at a time.
        // The accident icon is the one left on, and the marker itself is off until there is a
        // target.
        var target = UiKit.Node(root, "MinimapTarget", UiKit.Center, Vector2.Zero, new Vector2(26, 26));
        var accident = UiKit.Fill(target, "MinimapAccident");
        accident.AddComponent<UiImage>(i => { i.Texture = HudArt.Disc((int)MathF.Ceiling(26 * scale), Palette.Rescue, Color.White, 0.1f, "MinimapAccidentBadge"); i.TakesPointer = false; });
        foreach (var (n, size) in new[] { ("MinimapCrossUp", new Vector2(5, 14)), ("MinimapCrossAcross", new Vector2(14, 5)) })
            UiKit.Panel(accident, n, UiKit.Center, Vector2.Zero, size, Color.White, 1.5f).GetComponent<UiImage>()!.TakesPointer = false;
        var hospital = UiKit.Fill(target, "MinimapHospital");
        hospital.AddComponent<UiImage>(i => { i.Texture = HudArt.Disc((int)MathF.Ceiling(26 * scale), Color.Hex("#2F86E8"), Color.White, 0.1f, "MinimapHospitalBadge"); i.TakesPointer = false; });
        UiKit.Caption(hospital, "H", 16, Color.White, name: "MinimapHospitalLetter");
        hospital.SetActive(false);
        target.SetActive(false);

        // What the map leads to and how far, on a small card under the disc.
        var pill = UiKit.Panel(root, "MinimapDistance", UiKit.Bottom, new Vector2(0, 32), new Vector2(168, 28), Palette.Shade, 14);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        var distance = UiKit.Label(pill, "MinimapDistanceText", "", 16, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(160, 26), bold: true);
        pill.SetActive(false);

        // Neither the map data nor the vehicle is set here. Both builders assign the map and call
        // Prepare; free mode also assigns the vehicle, while Build leaves that to whoever uses the
        // Minimap field.
        return root.AddComponent<Minimap>(m =>
        {
            m.picture = picture;
            m.northMarker = north.GetComponent<UiRect>();
            m.targetMarker = target.GetComponent<UiRect>();
            m.accidentIcon = accident;
            m.hospitalIcon = hospital;
            m.distanceText = distance;
        });
    }

    /// <summary>
    /// Free mode's HUD: the driving controls, pause, siren, speed gauge and map of a mission, without its clock,
    /// pay, lamps or objective. The back key keeps free mode's own rule.
    /// </summary>
    public static HudCanvas BuildFreeMode(SceneObject ambulance, TownData data, LoadingManager loading)
    {
        var h = new HudCanvas();
        var canvas = UiKit.Canvas("HUD", sortOrder: 10);
        h.Controls = DrivingControls(canvas, h, out h.ControlsGroup);
        // Undoes the zero alpha from DrivingControls: free mode has no opening view to wait for,
        // so the controls are visible at once.
        h.ControlsGroup.Alpha = 1;
        h.Minimap.map = data.Map;
        h.Minimap.Prepare();
        h.Minimap.vehicle = ambulance;
        h.Speedometer.vehicle = ambulance;

        var menus = UiKit.Canvas("HUDMenus", sortOrder: 20);
        var pauseMenu = UiKit.Fill(menus, "pauseMenu");
        var pauseView = UiKit.Backdrop(menus, "PauseView", Palette.Shade);
        pauseView.SetActive(false);
        var audio = canvas.AddComponent<AudioSource>();
        var free = canvas.AddComponent<FreeModeHud>(f =>
        {
            f.vehicle = ambulance;
            f.pauseMenu = pauseMenu;
            f.loading = loading.LoadingWindow;
            f.click = GameSounds.Get("click");
            f.source = audio;
        });
        PauseButton(canvas, free);
        // The methods can be passed directly because the ambulance is already known here, unlike
        // in Build, where it is looked up on each tap.
        SirenButtons(canvas, free.SierenMute, free.SierenON);
        Present(menus, pauseMenu, pauseView, PauseCard(pauseView, free, "FREE DRIVE"));
        pauseMenu.SetActive(false);
        return h;
    }

    /// <summary>
    /// The shared shell of both menu cards. The title box is 40 narrower than the card, leaving 20
    /// on each side, and content should start below 70, where the title ends.
    /// </summary>
    static SceneObject Card(SceneObject backdrop, string name, Vector2 size, string title)
    {
        var card = UiKit.Panel(backdrop, name, UiKit.Center, Vector2.Zero, size, Palette.Panel, 22);
        card.GetComponent<UiImage>()!.ShadowColor = new Color(0, 0, 0, 0.5f);
        UiKit.Label(card, name + "Title", title, 32, Palette.Text, UiKit.Top, new Vector2(0, 22), new Vector2(size.X - 40, 48), bold: true);
        return card;
    }

    /// <summary>The pause card; <paramref name="hud"/> has the handlers <c>ResumeFun</c>, <c>RestartFun</c> and <c>MenuFun</c>.</summary>
    static SceneObject PauseCard(SceneObject pauseMenu, Component hud, string title = "PAUSED")
    {
        // The names come from HudCameraScript but are also used with FreeModeHud, so both classes
        // must keep these three methods under the same names. A rename made in one of them
        // compiles and still leaves the other's buttons without a handler.
        var card = Card(pauseMenu, "PauseCard", new Vector2(400, 360), title);
        Sinks(UiKit.Button(card, "RESUME", UiKit.Top, new Vector2(0, 96), ButtonSize, Palette.Go, hud, nameof(HudCameraScript.ResumeFun)));
        Sinks(UiKit.Button(card, "RESTART", UiKit.Top, new Vector2(0, 176), ButtonSize, Palette.PanelLight, hud, nameof(HudCameraScript.RestartFun)));
        Sinks(UiKit.Button(card, "HOME", UiKit.Top, new Vector2(0, 256), ButtonSize, Palette.Rescue, hud, nameof(HudCameraScript.MenuFun)));
        return card;
    }

    /// <summary>
    /// Takes HudCameraScript itself, since Yes and No belong to missions. The buttons sit 110
    /// either side of the middle and are 190 wide, leaving 30 between them and 35 to the card's
    /// edges.
    /// </summary>
    static SceneObject ExitCard(SceneObject exitPanel, HudCameraScript hud)
    {
        var card = Card(exitPanel, "ExitCard", new Vector2(480, 270), "LEAVE THE MISSION?");
        UiKit.Label(card, "ExitText", "Your patient is still waiting.", 20, Palette.TextDim, UiKit.Top, new Vector2(0, 84), new Vector2(440, 40));
        Sinks(UiKit.Button(card, "YES", UiKit.Bottom, new Vector2(-110, -28), new Vector2(190, 62), Palette.Rescue, hud, nameof(HudCameraScript.Yes)));
        Sinks(UiKit.Button(card, "NO", UiKit.Bottom, new Vector2(110, -28), new Vector2(190, 62), Palette.Go, hud, nameof(HudCameraScript.No)));
        return card;
    }
}
