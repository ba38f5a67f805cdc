/*
 * Builds a lit stage with a turning box and a read-out, both driven by the game clock, and a row
 * of five buttons that open system items over it. The build method wires each button to one shared
 * handler component, passing the button's own name, and the handler picks the item from that
 * string. Because the box and the read-out take their motion and text from the game clock, they
 * show whether game time runs while an item is up.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>
/// What the simulated phone shows over a game: a dialog, a full-screen test item, banners, a notification
/// and a toast, over a turning box and a game-clock read-out that stand still while a full-screen item is
/// up ("lifeline --start-scene \"System Check\"").
/// </summary>
public static class SystemCheckScene
{
    public const string Name = "System Check";

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 0.85f);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2.2f, -6);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
        cam.AddComponent<Camera>(c => { c.ClearColor = Color.Hex("#2C4A85"); c.FieldOfView = 50; });
        var ground = Primitives.Create(PrimitiveShape.Plane, "Ground", null, Color.Hex("#8CC084"));
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        var box = Primitives.Create(PrimitiveShape.Box, "TurningBox", null, Color.Hex("#E63946"));
        box.Transform.Position = new Vector3(0, 1, 0);
        box.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        box.AddComponent<SystemCheckTurner>();

        var canvas = new SceneObject("SystemCheckCanvas") { Layer = Layers.UI };
        canvas.AddComponent<UiCanvas>();
        var clock = Node(canvas, "GameClockLabel", new Vector2(0, 0), new Vector2(24, 20), new Vector2(420, 40));
        clock.AddComponent<UiText>(t => { t.FontSize = 24; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleLeft; });
        clock.AddComponent<SystemCheckClock>();
        var bar = Node(canvas, "SystemCheckButtons", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(912, 60));
        string[] names = { "ShowDialog", "ShowFullScreen", "ShowBanner", "ShowNotification", "ShowToast" };
        string[] captions = { "Dialog", "Full screen", "Banner", "Notify", "Toast" };
        // Added before the loop because the click handlers below capture it.
        var check = canvas.AddComponent<SystemCheck>();
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for each pass: the click handler runs long after the loop, when the shared i
            // would already be 5.
            var n = names[i];
            // Buttons 172 wide at steps of 185 leave gaps of 13; the last one ends at 4 × 185 +
            // 172 = 912, the bar's width.
            var b = Node(bar, n, new Vector2(0, 0.5f), new Vector2(i * 185, 0), new Vector2(172, 60));
            b.AddComponent<UiImage>(img => { img.Color = i == 1 ? Color.Hex("#E63946") : Color.Hex("#2C4A85"); img.CornerRadius = 22; });
            var caption = new SceneObject(n + "Caption", b) { Layer = Layers.UI };
            caption.AddComponent<UiRect>(r => r.Stretch());
            caption.AddComponent<UiText>(t => { t.Text = captions[i]; t.FontSize = 22; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; });
            b.AddComponent<UiButton>().OnClick.AddListener(() => check.Run(n));
        }
    }

    /// <summary>
    /// Makes a child on the UI layer and places its rect at once, so callers only add what it
    /// shows. Y grows downwards: the button bar, anchored at the bottom, needs -84 to sit above the
    /// edge.
    /// </summary>
    static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Place(anchor, pos, size));
        return o;
    }
}

/// <summary>The buttons' handlers: each opens one kind of system item.</summary>
public sealed class SystemCheck : Component
{
    /// <summary>
    /// Banners shown so far. It is never reset; the remainder by 7 picks the position.
    /// </summary>
    int banner;

    /// <summary>
    /// The names match those given to the buttons in Build. "ShowToast" has no case of its own and
    /// lands in the default, as would any unknown name.
    /// </summary>
    public void Run(string what)
    {
        var layer = Engine.Current.SystemLayer;
        switch (what)
        {
            case "ShowDialog":
                layer.ShowDialog("StoreDialog", "Buy 5,000 cash?", "Cash pack · $0.99. The purchase is simulated.",
                    new SystemButton("StoreCancel", "Cancel"),
                    new SystemButton("StoreBuy", "Buy", () => Device.ShowToast("Purchase complete"), Primary: true));
                break;
            case "ShowFullScreen":
                layer.ShowFullScreen("TestAd", "Test ad", "The game stands still until this closes.", 3);
                break;
            case "ShowBanner":
                // The banner shown before goes first, so repeated presses don't stack banners
                // under the same name; with none up, the ?. skips this.
                layer.Find("Banner")?.Close();
                // Arguments are evaluated left to right, so the text sees the counter already
                // raised and takes 1 off. With banner at 8, the position is 8 % 7 = 1, and the
                // text uses (9 - 1) % 7 = 1 too.
                layer.ShowBanner("Banner", (BannerPosition)(banner++ % 7), "Test banner " + ((BannerPosition)((banner - 1) % 7)));
                break;
            case "ShowNotification":
                layer.ShowNotification("Lifeline", "A patient is waiting for you downtown!");
                break;
            default:
                Device.ShowToast("No Internet Connection");
                break;
        }
    }
}

sealed class SystemCheckTurner : Component
{
    /// <summary>
    /// Scaling by the frame's game time keeps the speed the same at any frame rate.
    /// </summary>
    protected override void FrameStep() => Transform.Rotate(new Vector3(0, 60 * GameClock.DeltaTime, 0));
}

sealed class SystemCheckClock : Component
{
    UiText? label;
    /// <summary>
    /// Tenths last written; -1 can't match a clock at 0, so the first read-out is written too.
    /// </summary>
    int shown = -1;
    protected override void OnFirstFrame() => label = GetComponent<UiText>();
    protected override void FrameStep()
    {
        int tenths = (int)(GameClock.Time * 10);
        // The text is rebuilt only when the tenth changes. At 3.27 s the cast cuts 32.7 to 32,
        // shown as "3.2".
        if (tenths == shown || label == null) return;
        shown = tenths;
        label.Text = "Game clock " + (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
