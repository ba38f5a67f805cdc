/*
 * Checks that a button can be bound to a handler given by name. Bind looks for a public method
 * that fits the argument, names the button's object and adds a click listener. Scene builds a
 * canvas with one centred button and a Levels component that records its calls; the tests click
 * through a script or through OnClick and compare that record. A handler that does not fit must
 * fail at binding, before any click.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public class ClickBindingTests
{
    sealed class Levels : Component
    {
        public readonly List<string> Calls = new();
        public void LoadLevel(int level) => Calls.Add("level " + level);
        /// <summary>
        /// The invariant culture keeps 0.5 from being written as "0,5" on some machines.
        /// </summary>
        public void SetVolume(float v) => Calls.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Open(string panel) => Calls.Add("open " + panel);
        public void Back() => Calls.Add("back");
        public bool Toggle() { Calls.Add("toggle"); return true; }
        /// <summary>
        /// The entry comes after the yield, so it appears only if the routine is started and then
        /// resumed. Calling the method alone would run none of its body.
        /// </summary>
        public System.Collections.IEnumerator Later() { yield return null; Calls.Add("later"); }
        void Hidden() => Calls.Add("hidden");
    }

    /// <summary>
    /// The bind callback runs while the scene is being built, once both components exist. The
    /// locals are filled by that callback, so they can be returned only after LoadScene.
    /// </summary>
    static (Levels levels, UiButton button) Scene(Action<Levels, UiButton> bind)
    {
        TestEngine.Boot();
        Levels levels = null!;
        UiButton button = null!;
        TestEngine.LoadScene(_ =>
        {
            levels = new SceneObject("LevelSelection").AddComponent<Levels>();
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var b = new SceneObject("button", canvas);
            b.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)));
            b.AddComponent<UiImage>();
            button = b.AddComponent<UiButton>();
            bind(levels, button);
        });
        return (levels, button);
    }

    [Theory]
    [InlineData("LoadLevel", 2, "LoadLevel 2", "level 2")]
    [InlineData("SetVolume", 0.5f, "SetVolume 0.5", "volume 0.5")]
    [InlineData("Open", "Shop", "Open Shop", "open Shop")]
    [InlineData("Back", null, "Back", "back")]
    [InlineData("Toggle", null, "Toggle", "toggle")]
    public void The_button_is_named_after_handler_and_argument_and_a_tap_calls_it(string handler, object? arg, string name, string call)
    {
        var (levels, button) = Scene((l, b) => ClickBinding.Bind(b, l, handler, arg));
        Assert.Equal(name, button.Owner.Name);
        var output = new StringWriter();
        // The script finds the button by its name, so a passing tap proves the name as well as the
        // click.
        var runner = new ScriptRunner(ScriptParser.Parse($"tap \"{name}\""), output, HeadlessHost.FrameTime);
        var host = new HeadlessHost(Engine.Current);
        host.StepFrame();
        // A result from AfterFrame means the script has already ended; null hands over to Run for
        // the remaining frames. Zero is success.
        Assert.Equal(0, runner.AfterFrame() ?? host.Run(runner));
        Assert.Equal(new[] { call }, levels.Calls);
    }

    [Fact]
    public void A_name_given_by_the_caller_wins_and_a_routine_handler_is_started()
    {
        var (levels, button) = Scene((l, b) => ClickBinding.Bind(b, l, "Later", name: "LaterButton"));
        Assert.Equal("LaterButton", button.Owner.Name);
        button.OnClick.Invoke();
        // Two frames, because the yield puts the rest of the routine off to a later one.
        new HeadlessHost(Engine.Current).StepFrames(2);
        Assert.Equal(new[] { "later" }, levels.Calls);
    }

    [Theory]
    [InlineData("Missing", null, "Levels has no public method Missing() for a click")]
    [InlineData("Hidden", null, "Levels has no public method Hidden() for a click")]
    [InlineData("LoadLevel", "2", "Levels has no public method LoadLevel(String) for a click")]
    [InlineData("LoadLevel", 2.0, "a click handler takes an int, float or string argument, not Double")]
    public void A_handler_that_does_not_fit_is_refused_at_binding(string handler, object? arg, string message)
    {
        TestEngine.Boot();
        var levels = new SceneObject("l").AddComponent<Levels>();
        var button = new SceneObject("b").AddComponent<UiButton>();
        // No conversion is tried: the string "2" does not match the int parameter, and a double is
        // not an accepted argument type at all.
        var e = Assert.Throws<ArgumentException>(() => ClickBinding.Bind(button, levels, handler, arg));
        Assert.Equal(message, e.Message);
        // A refused binding must not leave a listener behind.
        Assert.Equal(0, button.OnClick.ListenerCount);
    }
}
