/*
 * Checks which elements the interface reports as open to a tap, and that walking the interface
 * does not keep a departed scene in memory. Both tests build on the test bed's engine and button
 * helper. The first sets one reachable button among four unreachable ones; the second loads a
 * scene, picks in it, leaves it and follows it through a weak reference.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class InteractableTests : UiTestBed
{
    [Fact]
    public void Lists_what_a_tap_reaches_now_and_a_tap_at_its_point_clicks_it()
    {
        var (play, clicks) = Button("Play", CanvasObject, new(-200, 0), new(160, 80));
        // Each button from here on is out of reach for a different reason: not interactable,
        // covered, inactive or off the screen.
        var (off, _) = Button("Off", CanvasObject, new(0, 0), new(160, 80));
        off.Interactable = false;
        var (under, _) = Button("Under", CanvasObject, new(200, 0), new(160, 80));
        Panel("Cover", CanvasObject, new(200, 0), new(200, 120));          // drawn over "Under"
        var (gone, _) = Button("Gone", CanvasObject, new(0, 200), new(160, 80));
        gone.Owner.SetActive(false);
        Button("Outside", CanvasObject, new(900, 0), new(160, 80));     // off the screen altogether

        var found = new List<(UiSelectable Element, Vector2 At)>();
        Engine.Ui.CollectInteractable(found);
        var (element, at) = Assert.Single(found);
        Assert.Same(play, element);
        // Tapping at the reported point shows that it really hits the element.
        Tap(at);
        Assert.Equal(new[] { "Play" }, clicks);
    }

    [Fact]
    public void A_left_scene_is_not_kept_alive_by_the_last_walk_of_the_interface()
    {
        SceneLoader.Register("UiPlainScene", _ => { });
        var left = PickInALeftScene();
        Assert.True(Collected.Gone(left));
    }

    // Out of line, so no local of the test keeps the scene alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference PickInALeftScene()
    {
        SceneLoader.Register("UiPickScene", _ =>
        {
            var canvas = new SceneObject("SceneCanvas");
            canvas.AddComponent<UiCanvas>();
            Button("Play", canvas, Vector2.Zero, new(200, 80));
        });
        Engine.LoadSceneNow("UiPickScene");
        Engine.Frame(1 / 60.0);
        var scene = new WeakReference(Engine.ActiveScene);
        // The pick makes the interface walk the scene, which is what could leave a reference to it
        // behind.
        Assert.NotNull(Engine.Ui.Pick(new Vector2(480, 320)));
        Engine.LoadSceneNow("UiPlainScene");
        Engine.Frame(1 / 60.0);
        return scene;
    }
}
