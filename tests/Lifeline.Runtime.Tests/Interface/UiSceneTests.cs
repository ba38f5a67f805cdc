/*
 * Loads a scene that builds its own canvas and button, taps it, then replaces the scene while the
 * button is held. The old scene's widgets must leave the draw list, and the press must be
 * forgotten without a click.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiSceneTests : UiTestBed
{
    [Fact]
    public void Canvases_of_a_loaded_scene_draw_and_take_taps_and_leave_with_their_scene()
    {
        // Hides the shared canvas, so that what is drawn comes from the loaded scene.
        CanvasObject.SetActive(false);
        int clicks = 0;
        // A random part keeps the names from meeting ones already registered with the static
        // loader.
        string a = "UiScene-" + Guid.NewGuid().ToString("N")[..8], b = a + "-next";
        SceneLoader.Register(a, _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var btn = Node("Play", canvas, new(0.5f, 0.5f), Vector2.Zero, new(200, 80));
            btn.AddComponent<UiImage>();
            btn.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        });
        SceneLoader.Register(b, _ => { });
        Engine.LoadSceneNow(a);
        Engine.Frame(1 / 60.0);

        var items = new List<UiDrawItem>();
        Engine.Ui.CollectDrawList(items);
        Assert.Equal("Play", Assert.Single(items).Widget.Name);
        Tap(Engine.Ui.FindVisibleElement("Play")!.ScreenRect.Center);
        Assert.Equal(1, clicks);

        Down(new Vector2(480, 320));
        // The release that follows lands where the button used to be, so a press still held on it
        // would count a second click.
        Engine.LoadSceneNow(b);                     // the scene goes while the button is held
        Up(new Vector2(480, 320));
        Assert.Equal(1, clicks);
        Engine.Ui.CollectDrawList(items);
        Assert.Empty(items);
        Assert.Null(Engine.Ui.PressedButton);
    }
}
