/*
 * Gives interface tests a booted engine with one canvas, and short ways to build widgets and play
 * the pointer. The constructor boots the engine before it creates the canvas, and Dispose shuts it
 * down; xunit makes a new instance for each test, so tests do not share widgets. The input helpers
 * set the pointer and then run a frame, because the frame is what acts on it.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

/// <summary>An in-memory engine with a canvas, and small builders for widgets and taps.</summary>
public abstract class UiTestBed : IDisposable
{
    protected readonly Engine Engine;
    protected readonly SceneObject CanvasObject;
    protected readonly UiCanvas Canvas;

    protected UiTestBed()
    {
        Engine = TestEngine.Boot().Engine;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<UiCanvas>();
    }

    public void Dispose() => TestEngine.Shutdown(Engine);

    protected void Screen(int w, int h)
    {
        Engine.Device.ScreenWidth = w;
        Engine.Device.ScreenHeight = h;
    }

    /// <summary>
    /// Without a pivot argument the UiRect keeps its own default.
    /// </summary>
    protected static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Place(anchor, pos, size);
        if (pivot is { } p) r.Pivot = p;
        return o;
    }

    /// <summary>A centred-anchor image of <paramref name="size"/> at <paramref name="pos"/>.</summary>
    protected static UiImage Panel(string name, SceneObject parent, Vector2 pos, Vector2 size)
    {
        var o = Node(name, parent, new(0.5f, 0.5f), pos, size);
        return o.AddComponent<UiImage>();
    }

    /// <summary>
    /// Each click adds the button's name to the log. Passing one list to several buttons records
    /// their clicks together, in order.
    /// </summary>
    protected static (UiButton button, List<string> clicks) Button(string name, SceneObject parent, Vector2 pos, Vector2 size, List<string>? log = null)
    {
        var o = Node(name, parent, new(0.5f, 0.5f), pos, size);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        log ??= new List<string>();
        var l = log;
        b.OnClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    protected void Down(Vector2 screen) { Engine.Input.SetPointer(screen, true); Engine.Frame(1 / 60.0); }
    protected void Up(Vector2 screen) { Engine.Input.SetPointer(screen, false); Engine.Frame(1 / 60.0); }
    /// <summary>
    /// Two frames, so the engine sees the press before the release replaces it.
    /// </summary>
    protected void Tap(Vector2 screen) { Down(screen); Up(screen); }

    /// <summary>Taps at a design point of the 960 × 640 canvas.</summary>
    protected void TapDesign(float x, float y) => Tap(Engine.Ui.DesignToScreen(new Vector2(x, y)));

    protected static void Near(RectF expected, RectF actual, float tol = 0.01f)
    {
        // NaN in any field fails too, since a comparison with NaN is false.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
