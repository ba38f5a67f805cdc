/*
 * Covers the interface helpers that react to screen size, time and data: scaling functions,
 * texture insets and margins, the snapping list, pulses, animation events and the menu data
 * reader. The tests that need an engine boot one at a chosen size, build a small scene by hand,
 * step it and read the result from the objects. Engine and clock are shared state, so those tests
 * close with TestEngine.End. The menu data tests need no engine and collect faults through a
 * callback.
 */
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Effects;

public class InterfaceEffectsTests
{
    [Fact]
    public void Scaling_functions_on_a_1920_by_1280_display()
    {
        TestEngine.Boot(1920, 1280);
        Assert.Equal(2f, UtilsGUITexture.getRatioOfX());
        Assert.Equal(2f, UtilsGUITexture.getRatioOfY());
        // Both ratios of 2 point to a 960 by 640 design. A width of 480 gives 0.5, its share of
        // the design's 960, while a position of 480 gives 0.25, its share of the real 1920. The
        // vertical pair behaves alike with 640 and 1280.
        Assert.Equal(0.5f, UtilsGUITexture.getScaledWidth(480));
        Assert.Equal(0.5f, UtilsGUITexture.getScaledHeight(320));
        Assert.Equal(0.25f, UtilsGUITexture.getScaledPositionX(480));
        Assert.Equal(0.25f, UtilsGUITexture.getScaledPositionY(320));
        TestEngine.End();
    }

    /// <summary>
    /// The factor is the larger of the two screen ratios against 960 by 640, where the inset is 310
    /// by 380. At 1920 by 1080 the ratios are 2 and 1.69, giving 620 by 760; at 1080 by 1920 they
    /// are 1.125 and 3, giving 930 by 1140.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 620, 760)]
    [InlineData(1080, 1920, 930, 1140)]
    [InlineData(960, 640, 310, 380)]
    public void MultiRes_sizes_its_texture_by_one_factor(int w, int h, float insetW, float insetH)
    {
        var host = TestEngine.Boot(w, h);
        var o = new SceneObject("Badge");
        var tex = o.AddComponent<ScreenTexture>();
        o.AddComponent<MultiResGameObject>();
        host.StepFrame();
        Assert.Equal(new RectF(0, 0, insetW, insetH), tex.PixelInset);
        TestEngine.End();
    }

    [Fact]
    public void MultiRes_without_a_texture_warns_once_and_changes_nothing()
    {
        var host = TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        new SceneObject("Bare").AddComponent<MultiResGameObject>();
        // Three frames would repeat the warning if it were raised on each update.
        host.StepFrames(3);
        Assert.Single(log.Lines, l => l.Contains("Failed to find a GUI Texture to use for MultiResGameObject!"));
        TestEngine.End();
    }

    [Fact]
    public void The_design_margin_scales_with_the_screen()
    {
        var host = TestEngine.Boot(1920, 1280);
        var o = new SceneObject("Badge");
        var tex = o.AddComponent<ScreenTexture>(t => t.PixelInset = new RectF(0, 0, 10, 10));
        o.AddComponent<DesignMargin>(m => { m.marginX = 24; m.marginY = 32; });
        host.StepFrame();
        // At twice the design size the margins of 24 and 32 become 48 and 64 pixels.
        Assert.Equal(new Vector2(48, 64), new Vector2(tex.ScreenRect.X, tex.ScreenRect.Y));
        TestEngine.End();
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(1.2f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.25f, false)]
    [InlineData(0.75f, false)]
    [InlineData(-1.0f, false)]
    // Where the centre mark stands off the whole units, 1.2 comes out a hair over it and still shows.
    [InlineData(1.2f, true, 483.7f)]
    [InlineData(0.8f, true, 483.7f)]
    [InlineData(1.2f, true, 612.9f)]
    [InlineData(0.8f, true, 612.9f)]
    public void An_item_shows_its_details_from_0_8_to_1_2_world_units_left_of_the_centre(float worldLeft, bool shown, float centreX = 500)
    {
        var host = TestEngine.Boot();
        var canvas = UiKit.Canvas("Canvas");
        var centre = UiKit.Node(canvas, "center", UiKit.TopLeft, new Vector2(centreX, 100), new Vector2(0, 0));
        // Subtracting puts a positive worldLeft to the left of the centre. The distance is signed,
        // so the row with -1.0, an item one unit to the right, stays hidden although its size is
        // within the range.
        var item = UiKit.Node(canvas, "Item", UiKit.TopLeft, new Vector2(centreX - worldLeft * ScrollRectSnap.DesignUnitsPerWorldUnit, 300), Vector2.Zero);
        var children = new SceneObject[4];
        for (int i = 0; i < 4; i++) children[i] = UiKit.Node(item, "Child" + i, UiKit.TopLeft, Vector2.Zero, new Vector2(10, 10));
        canvas.AddComponent<ScrollRectSnap>(s => { s.btn = new[] { item }; s.center = centre.GetComponent<UiRect>(); });
        host.StepSeconds(0.1);
        var snap = canvas.GetComponent<ScrollRectSnap>()!;
        Assert.Equal(worldLeft, snap.distance[0], 3);
        // The first three children are the details that switch with the distance; the fourth stays
        // active in either case.
        for (int i = 0; i < 3; i++) Assert.Equal(shown, children[i].ActiveSelf);
        Assert.True(children[3].ActiveSelf);
        TestEngine.End();
    }

    [Fact]
    public void A_pulse_runs_while_paused_and_disabling_cancels_both_tweens_and_enabling_starts_with_a_shrink()
    {
        var host = TestEngine.Boot();
        var o = new SceneObject("Pulse");
        var pulse = o.AddComponent<BubbleFastMine>();
        // The near-zero scale stands for a paused game: 0.1 seconds of stepping moves the game
        // clock by 0.0001, so a pulse that visibly shrinks must be running on unscaled time.
        GameClock.Scale = 0.001;
        host.StepSeconds(0.1);
        Assert.True(o.Transform.LocalScale.X < 1f && o.Transform.LocalScale.X > 0.98f);
        host.StepSeconds(0.2);
        Assert.NotEqual(0, pulse.id2);
        o.SetActive(false);
        // Disabling leaves the scale wherever the tweens had brought it, and half a second later
        // it must not have moved.
        var stood = o.Transform.LocalScale;
        host.StepSeconds(0.5);
        Assert.Equal(stood, o.Transform.LocalScale);

        int oldShrink = pulse.id1;
        o.SetActive(true);
        Assert.NotEqual(oldShrink, pulse.id1);
        host.StepSeconds(0.2);
        // The new shrink aims at 0.98 of the scale the object stood at when it was enabled, not at
        // 0.98 of full size.
        Assert.Equal(stood.X * 0.98f, o.Transform.LocalScale.X, 4);
        TestEngine.End();
    }

    [Theory]
    [InlineData(typeof(BubbleFastMine), 0.98f)]
    [InlineData(typeof(BubbleFast), 0.92f)]
    public void A_pulse_breathes_between_full_size_and_its_shrink_on_one_tween_and_allocates_nothing(Type kind, float shrink)
    {
        var host = TestEngine.Boot();
        var o = new SceneObject("Pulse");
        var pulse = o.AddComponent(kind);
        // The first second lets one-time allocations happen before the count begins.
        host.StepSeconds(1.0);
        float low = 1, high = 0;
        // The counter covers the calling thread alone, and the loop below does no more than step
        // and compare floats, so any bytes counted come from stepping.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            host.StepFrame();
            low = MathF.Min(low, o.Transform.LocalScale.X);
            high = MathF.Max(high, o.Transform.LocalScale.X);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(shrink, low, 3);
        Assert.Equal(1f, high, 3);
        // Shrinking and growing must share a single live tween, and disabling the component has to
        // release it.
        Assert.Equal(1, Tweens.ActiveCount);
        pulse.Enabled = false;
        Assert.Equal(0, Tweens.ActiveCount);
        TestEngine.End();
    }

    [Fact]
    public void Animation_events_show_and_hide_the_progress_bar()
    {
        var host = TestEngine.Boot();
        var o = new SceneObject("Splash");
        var bar = new SceneObject("Bar", o);
        bar.SetActive(false);
        o.AddComponent<AnimationEventsScript>(e => e.progressBar = bar);
        o.AddComponent<Animation>(a => a.AddClip(new AnimationClip("Intro").Event(0.2f, "showProgressBar").Event(0.6f, "hideProgressBar")));
        // The events stand at 0.2 and 0.6 seconds. The first check falls at 0.3, between them, and
        // the second at 0.7, past both.
        host.StepSeconds(0.3);
        Assert.True(bar.ActiveSelf);
        host.StepSeconds(0.4);
        Assert.False(bar.ActiveSelf);
        TestEngine.End();
    }

    [Fact]
    public void Menu_data_keeps_the_defaults_for_bad_lines_and_says_which()
    {
        var errors = new List<string>();
        var d = MenuData.Parse("developer = javascript:alert(1)\ntruck2price = -5\nnonsense\nfacebook = https://fb.example/x\ntruck3price = 4200\ncolour = red\n", errors.Add);
        Assert.Equal(new MenuData().DeveloperPage, d.DeveloperPage);
        Assert.Equal(new MenuData().Truck2Price, d.Truck2Price);
        Assert.Equal("https://fb.example/x", d.FacebookPage);
        Assert.Equal(4200, d.Truck3Price);
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("menus.txt line ", e));
        Assert.Contains(errors, e => e.StartsWith("menus.txt line 2:"));
    }

    [Fact]
    public void The_shipped_menu_data_reads_without_a_fault()
    {
        var errors = new List<string>();
        MenuData.Parse(File.ReadAllText(Path.Combine(TownData.DataFolder, MenuData.FileName)), errors.Add);
        Assert.Empty(errors);
    }
}
