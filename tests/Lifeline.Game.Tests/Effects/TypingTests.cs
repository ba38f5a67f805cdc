/*
 * Follows a mission objective from Typer to the start of the mission. Boot builds a scene with a
 * label, its panel, controls, music and a counting mission clock, and RunTyping steps frames until
 * the banner request appears in the log. The tests then check what follows it: two seconds later
 * the panel is gone, the controls and music are on and the clock has been started once. Times are
 * read from GameClock, which scaling can slow.
 */
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Effects;

public class TypingTests
{
    /// <summary>
    /// Stands in for the mission clock and counts its starts, so that a double start would show.
    /// </summary>
    sealed class Hud : Component, IMissionClock
    {
        public int Starts;
        public void StartMissionClock() => Starts++;
    }

    sealed class Rig
    {
        public Typing typing = null!;
        public SceneObject panel = null!, controls = null!;
        public AudioSource music = null!;
        public Hud hud = null!;
    }

    static (HeadlessHost, Rig) Boot()
    {
        var host = TestEngine.Boot();
        var rig = new Rig();
        TestEngine.LoadScene(_ =>
        {
            CommonObjects.AdManager();
            rig.hud = new SceneObject("HUD").AddComponent<Hud>();
            var canvas = UiKit.Canvas("Canvas");
            rig.panel = UiKit.Node(canvas, "ObjectivePanel", UiKit.Center, default, new(600, 200));
            var label = UiKit.Node(rig.panel, "Objective", UiKit.Center, default, new(560, 160));
            label.AddComponent<UiText>();
            rig.controls = new SceneObject("Controls");
            var audio = new SceneObject("LevelAudio");
            // The source begins disabled so that its being enabled later can be put down to
            // Typing.
            rig.music = audio.AddComponent<AudioSource>(a => a.Enabled = false);
            rig.typing = label.AddComponent<Typing>(t => { t.Controler = rig.controls; t.audio = audio; });
        });
        host.StepFrame();
        return (host, rig);
    }

    /// <summary>Steps until the banner call, recording each new label text and when the whole message showed.</summary>
    static (List<string> texts, double fullAt, double bannerAt) RunTyping(HeadlessHost host, Rig rig, string message)
    {
        using var log = EngineLog.StartCapture();
        var texts = new List<string>();
        double fullAt = double.NaN;
        bool Banner() => log.Lines.Contains("ad request: ShowBanner_Top");
        string? last = null;
        // Gives up after 600 frames, ten seconds at 60 a second, so a missing banner fails the
        // assertion instead of looping on.
        for (int i = 0; i < 60 * 10 && !Banner(); i++)
        {
            host.StepFrame();
            var t = rig.typing.textComp!.Text;
            // A text is recorded when it differs from the last one seen, so two steps within the
            // same frame would leave a gap in the list.
            if (t != last) { texts.Add(t); last = t; }
            if (t == message && double.IsNaN(fullAt)) fullAt = GameClock.Time;
        }
        Assert.True(Banner(), "no banner call");
        return (texts, fullAt, GameClock.Time);
    }

    [Fact]
    public void The_objective_is_typed_a_character_a_step_then_cleared_and_the_mission_starts()
    {
        var (host, rig) = Boot();
        // Nothing in Boot hides the controls, so Typing has done it by the first frame.
        Assert.False(rig.controls.ActiveSelf);
        rig.typing.textComp!.Text = "placeholder";
        const string message = "Reach the accident point quick";   // 30 characters
        Assert.Equal(30, message.Length);

        double started = GameClock.Time;
        rig.typing.Typer(message, 1f);
        rig.typing.typingDelay = 0.05f;   // long enough for every step to be seen on its own frame
        var (texts, fullAt, bannerAt) = RunTyping(host, rig, message);

        // The placeholder stays through the start delay, then 31 texts: empty, then 1 to 30 characters.
        Assert.Equal("placeholder", texts[0]);
        var typed = texts.Skip(1).ToList();
        Assert.Equal(Enumerable.Range(0, 31).Select(k => message[..k]), typed);
        // The ideal is 1 + 30 × 0.05 = 2.5 seconds. Each step can land up to a frame late, which
        // allows another 31/60, about 0.52 seconds.
        Assert.InRange(fullAt - started, 1 + 30 * 0.05 - 0.02, 1 + 30 * 0.05 + 31 / 60.0 + 0.02);
        Assert.InRange(bannerAt - fullAt, 0.05 - 0.001, 0.05 + 2 / 60.0);

        Assert.Equal(0, rig.hud.Starts);
        Assert.True(host.RunUntil(() => rig.controls.ActiveSelf, 3));
        Assert.InRange(GameClock.Time - bannerAt, 2 - 0.001, 2 + 2 / 60.0);
        Assert.False(rig.panel.ActiveSelf);
        Assert.Equal(1, rig.hud.Starts);
        Assert.True(rig.music.Enabled);
        Assert.Equal("", rig.typing.textComp.Text);
    }

    [Fact]
    public void An_empty_objective_shows_one_empty_step_then_clears()
    {
        var (host, rig) = Boot();
        rig.typing.textComp!.Text = "x";
        rig.typing.Typer("", 0f);
        var (texts, _, _) = RunTyping(host, rig, "");
        // With no start delay the "x" is gone before the first recorded frame, leaving one empty
        // text.
        Assert.Equal(new[] { "" }, texts);
        Assert.True(host.RunUntil(() => rig.hud.Starts == 1, 2.2));
        Assert.True(rig.controls.ActiveSelf);
    }

    [Fact]
    public void Typing_waits_on_the_game_clock()
    {
        var (host, rig) = Boot();
        rig.typing.Typer("Go", 0.5f);
        GameClock.Scale = 0.001;
        // Three seconds at this scale are 0.003 on the game clock, well short of the 0.5 second
        // start delay.
        host.StepSeconds(3);
        Assert.Equal("", rig.typing.textComp!.Text);
        Assert.False(rig.controls.ActiveSelf);
        GameClock.Scale = 1;
        Assert.True(host.RunUntil(() => rig.hud.Starts == 1, 3.5));
    }
}
