using System.Collections;
using System.Numerics;

namespace Lifeline.Runtime.Tests.Platform;

public class SystemLayerTests
{
    /// <summary>Counts every moment the scene gives it, so a test sees what stood still.</summary>
    sealed class Counter : Component
    {
        public int Frames, PhysicsSteps, Calls, RoutineSteps, Firsts;
        protected internal override void OnFirstFrame() => Firsts++;
        protected internal override void FrameStep() => Frames++;
        protected internal override void PhysicsStep() => PhysicsSteps++;
        public void Ping() => Calls++;
        /// <summary>
        /// Yields null after each count, so one pass of the loop is one resumption of the routine.
        /// </summary>
        public IEnumerator Steps() { while (true) { RoutineSteps++; yield return null; } }
    }

    [Fact]
    public void A_full_screen_item_holds_the_game_still_and_its_close_button_resumes_it()
    {
        var host = TestEngine.Boot();
        Counter c = null!;
        TestEngine.LoadScene(_ => c = new SceneObject("Game").AddComponent<Counter>());
        c.StartRoutine(c.Steps());
        c.CallRepeating(nameof(Counter.Ping), 0.1, 0.1);
        host.StepSeconds(1);
        // These are the values just before the item opens. They must be unchanged under it, and
        // they are the base from which growth is measured after it closes.
        var (frames, steps, calls, routine, time) = (c.Frames, c.PhysicsSteps, c.Calls, c.RoutineSteps, GameClock.Time);

        var ad = Engine.Current.SystemLayer.ShowFullScreen("TestAd", "Test ad", "A full-screen item", seconds: 5);
        Assert.True(Engine.Current.IsSuspended);
        host.StepSeconds(3);
        Assert.Equal((frames, steps, calls, routine), (c.Frames, c.PhysicsSteps, c.Calls, c.RoutineSteps));
        Assert.Equal(time, GameClock.Time);
        // The item ages by the host's frames although the game clock has stopped; otherwise its
        // countdown would never end.
        Assert.Equal(3, ad.Age, 2);
        Assert.NotNull(SceneObject.Find("TestAdCountdown"));
        Assert.Null(SceneObject.Find("TestAdClose"));   // not before the countdown ends

        // 3 + 2.1 = 5.1 seconds is just past the countdown of 5, when the close button takes the
        // place of the countdown.
        host.StepSeconds(2.1);
        Assert.Null(SceneObject.Find("TestAdCountdown"));
        host.Tap("TestAdClose");
        Assert.False(ad.IsOpen);
        Assert.False(Engine.Current.IsSuspended);
        Assert.Null(SceneObject.Find("TestAd"));

        host.StepSeconds(1);
        // One second gives about 60 frames and, at one call every 0.1 seconds, about 10 calls.
        // Calls missed during the 5.1 suspended seconds must not be made up: that would add some
        // 50 more.
        Assert.InRange(c.Frames - frames, 58, 62);
        Assert.InRange(c.Calls - calls, 9, 11);
        Assert.InRange(GameClock.Time - time, 0.98, 1.05);
    }

    [Fact]
    public void A_component_added_under_suspension_starts_only_when_the_game_resumes()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => new SceneObject("Empty"));
        var item = Engine.Current.SystemLayer.ShowDialog("Permission", "Allow notifications?", "Reminders now and then.",
            new SystemButton("Allow", "Allow", Primary: true), new SystemButton("Deny", "Deny"));
        // The component joins while the dialog holds the game, so its OnFirstFrame is put off, not
        // lost: ten frames bring nothing, and after the close it runs exactly once.
        var late = new SceneObject("Late").AddComponent<Counter>();
        host.StepFrames(10);
        Assert.Equal((0, 0), (late.Firsts, late.Frames));
        item.Close();
        host.StepFrames(2);
        Assert.Equal(1, late.Firsts);
        Assert.True(late.Frames >= 1);
    }

    [Fact]
    public void Dialog_buttons_run_their_action_then_close_the_dialog()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => new SceneObject("Shop"));
        var said = new List<string>();
        var dialog = Engine.Current.SystemLayer.ShowDialog("StoreDialog", "Buy 5,000 cash", "$0.99",
            new SystemButton("StoreBuy", "Buy", () => said.Add("buy"), Primary: true),
            new SystemButton("StoreCancel", "Cancel", () => said.Add("cancel")));
        var closed = 0;
        // The handler counts its calls, because a tap both runs the button's action and closes the
        // dialog, and Closed must still be raised only once.
        dialog.Closed += _ => closed++;
        host.StepFrame();
        Assert.NotNull(SceneObject.Find("StoreBuy"));
        host.Tap("StoreBuy");
        Assert.Equal(new[] { "buy" }, said);
        Assert.Equal(1, closed);
        Assert.Null(SceneObject.Find("StoreCancel"));
        Assert.False(Engine.Current.IsSuspended);
    }

    [Fact]
    public void The_back_key_cancels_a_dialog_and_closes_a_full_screen_item_only_once_it_may_close()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => new SceneObject("Game"));
        var said = new List<string>();
        Engine.Current.SystemLayer.ShowDialog("StoreDialog", "Buy?", "",
            new SystemButton("StoreBuy", "Buy", () => said.Add("buy"), Primary: true),
            new SystemButton("StoreCancel", "Cancel", () => said.Add("cancel")));
        // The key is down for one frame and up for the next. Without the release, the second Back
        // would find the key still held and would not be a new press.
        void Back() { Engine.Current.Input.SetKey(Key.Escape, true); host.StepFrame(); Engine.Current.Input.SetKey(Key.Escape, false); host.StepFrame(); }
        Back();
        // Back runs the action of the button that is not marked Primary, just as a tap on it
        // would, so the game still hears of the cancel.
        Assert.Equal(new[] { "cancel" }, said);
        Assert.False(Engine.Current.IsSuspended);

        var ad = Engine.Current.SystemLayer.ShowFullScreen("Ad", "Ad", "", seconds: 2);
        // Only two frames have passed of the 2-second countdown, so this press must do nothing.
        // The same press after another 2.1 seconds closes the item.
        Back();
        Assert.True(ad.IsOpen);
        host.StepSeconds(2.1);
        Back();
        Assert.False(ad.IsOpen);
    }

    [Fact]
    public void Taps_under_a_full_screen_item_do_not_reach_the_game()
    {
        var host = TestEngine.Boot();
        var clicks = 0;
        TestEngine.LoadScene(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var b = new SceneObject("Play", canvas);
            // An anchor of 0.5, 0.5 without an offset puts the button in the middle of the 960 by
            // 640 design area, which is the point (480, 320) tapped below.
            b.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        });
        host.StepFrame();
        Engine.Current.SystemLayer.ShowFullScreen("Ad", "Ad", "", 0);
        host.StepFrame();
        host.TapAt(Engine.Current.Ui.DesignToScreen(new Vector2(480, 320)));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void System_items_outlive_scene_loads_and_banners_do_not_suspend()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => new SceneObject("First"));
        Engine.Current.SystemLayer.ShowBanner("Banner", BannerPosition.Bottom, "Test banner");
        TestEngine.LoadScene(_ => new SceneObject("Second"));
        host.StepFrames(3);
        Assert.False(Engine.Current.IsSuspended);
        Assert.NotNull(SceneObject.Find("BannerStrip"));
        // The banner lives in a scene of the system layer's own, which is why loading "Second" in
        // place of "First" does not take it away.
        Assert.Equal(SystemLayer.SceneName, SceneObject.Find("Banner")!.Scene!.Name);
    }

    /// <summary>
    /// The centres fit a strip of 320 by 50 that touches the edges of a 960 by 640 screen: left is
    /// 320 / 2 = 160, right is 960 - 160 = 800, top is 50 / 2 = 25 and bottom is 640 - 25 = 615.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.Top, 480, 25)]
    [InlineData(BannerPosition.Bottom, 480, 615)]
    [InlineData(BannerPosition.TopLeft, 160, 25)]
    [InlineData(BannerPosition.TopRight, 800, 25)]
    [InlineData(BannerPosition.BottomLeft, 160, 615)]
    [InlineData(BannerPosition.BottomRight, 800, 615)]
    [InlineData(BannerPosition.Center, 480, 320)]
    public void Banners_sit_at_their_seven_places(BannerPosition where, float x, float y)
    {
        TestEngine.Boot();
        Engine.Current.SystemLayer.ShowBanner("Banner", where, "Ad");
        // No frame is stepped first, so the strip's rectangle must be right as soon as the banner
        // has been shown.
        var centre = Engine.Current.Ui.FindVisibleElement("BannerStrip")!.ScreenRect.Center;
        Assert.Equal(x, centre.X, 1);
        Assert.Equal(y, centre.Y, 1);
    }

    [Fact]
    public void Toasts_and_notifications_go_by_themselves_and_a_new_toast_replaces_the_old()
    {
        var host = TestEngine.Boot();
        Device.ShowToast("No Internet Connection");
        Engine.Current.SystemLayer.ShowNotification("Lifeline", "Patients are waiting!", seconds: 4);
        host.StepFrame();
        Assert.Equal("No Internet Connection", SceneObject.Find("ToastText")!.GetComponent<UiText>()!.Text);
        Device.ShowToast("Saved");
        host.StepFrame();
        // A second toast takes the place of the first and does not queue behind it, so one item of
        // that kind is left.
        Assert.Single(Engine.Current.SystemLayer.Items, i => i.Kind == SystemItemKind.Toast);
        Assert.Equal("Saved", SceneObject.Find("ToastText")!.GetComponent<UiText>()!.Text);
        // The toast's time counts from "Saved" and is over after 2.1 seconds, while the
        // notification has its own 4 seconds and is still up. Two more seconds take it past 4.
        host.StepSeconds(2.1);
        Assert.Null(SceneObject.Find("Toast"));
        Assert.NotNull(SceneObject.Find("NotificationCard"));
        host.StepSeconds(2);
        Assert.Null(SceneObject.Find("Notification"));
    }

    [Fact]
    public void A_script_keeps_counting_under_a_suspended_scene()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => new SceneObject("Game"));
        Engine.Current.SystemLayer.ShowFullScreen("Ad", "Ad", "", seconds: 2);
        var output = new StringWriter();
        // The close button appears after 2 seconds, within the 3 that the script allows. The wait
        // must not count on the game clock, which stands still under the ad.
        var runner = new ScriptRunner(ScriptParser.Parse("waitfor visible AdClose 3\ntap AdClose\nexpect hidden Ad\n"), output, HeadlessHost.FrameTime);
        Assert.Equal(0, host.Run(runner));
        Assert.Contains("> tap AdClose", output.ToString());
        Assert.False(Engine.Current.IsSuspended);
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_order_at_the_next_frame()
    {
        var host = TestEngine.Boot();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int index)>();
        var offMain = 0;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // A for loop has one variable i that its lambdas share. Without this copy the
                // actions, which run after the loops have ended, would all read 500.
                int n = i;
                MainThread.Post(() =>
                {
                    // The count is interlocked so that it stays right even if actions did run on
                    // several threads. The plain list needs no lock as long as they all run on the
                    // main thread.
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                    seen.Add((t, n));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Every thread has to finish posting before the frame, or fewer than the 4 * 500 = 2000
        // actions would be waiting for it.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);   // nothing runs before a frame
        host.StepFrame();
        Assert.Equal(0, offMain);
        Assert.Equal(2000, seen.Count);
        // Order is promised only within one posting thread. How the four threads interleave is
        // left open, so each one's numbers are checked apart.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 500), seen.Where(s => s.thread == t).Select(s => s.index));
    }

    [Fact]
    public void A_failing_action_is_logged_and_work_posted_meanwhile_waits_a_frame()
    {
        var host = TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        var ran = new List<string>();
        // The failing action is posted first, so "first" can run only if the queue goes on after
        // an exception.
        MainThread.Post(() => throw new InvalidOperationException("callback broke"));
        // The inner action joins the next frame's work, not the current one's. An action that
        // posts itself again therefore cannot keep a frame from ending.
        MainThread.Post(() => { ran.Add("first"); MainThread.Post(() => ran.Add("later")); });
        host.StepFrame();
        Assert.Equal(new[] { "first" }, ran);
        Assert.True(log.Contains("callback broke"));
        host.StepFrame();
        Assert.Equal(new[] { "first", "later" }, ran);
    }

    [Fact]
    public void Posted_work_runs_while_the_scene_is_suspended()
    {
        var host = TestEngine.Boot();
        Engine.Current.SystemLayer.ShowFullScreen("Ad", "Ad", "", 5);
        var ran = false;
        MainThread.Post(() => ran = true);
        host.StepFrame();
        Assert.True(ran);
    }
}
