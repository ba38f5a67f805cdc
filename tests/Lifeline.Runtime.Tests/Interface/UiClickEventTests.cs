/*
 * Checks how a click event runs its listeners: in the order they were added, duplicates included,
 * with a throwing one logged and passed over, and with additions made during a click held until
 * the next. Three tests invoke a bare event; the last goes through a button and a tap.
 */
namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiClickEventTests : UiTestBed
{
    [Fact]
    public void Listeners_accumulate_and_a_listener_added_twice_runs_twice()
    {
        var e = new UiClickEvent("B");
        int n = 0;
        Action inc = () => n++;
        e.AddListener(inc);
        e.AddListener(inc);
        e.AddListener(() => n += 10);
        Assert.Equal(3, e.ListenerCount);
        e.Invoke();
        // 1 + 1 + 10 = 12. Removing "inc" then takes away one of its two entries, so the second
        // click adds 1 + 10 and gives 23.
        Assert.Equal(12, n);
        e.RemoveListener(inc);
        e.Invoke();
        Assert.Equal(23, n);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var e = new UiClickEvent("Shop");
        var ran = new List<int>();
        e.AddListener(() => ran.Add(1));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran.Add(3));
        using var log = EngineLog.StartCapture();
        e.Invoke();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(log.Contains("boom"));
        Assert.True(log.Contains("'Shop'"));
    }

    [Fact]
    public void A_listener_added_during_a_click_runs_from_the_next_click()
    {
        var e = new UiClickEvent();
        int late = 0;
        // Each click adds one more listener. The second click runs the one from the first and adds
        // another that waits for the third, so "late" is 1.
        e.AddListener(() => e.AddListener(() => late++));
        e.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_button_delivers_to_every_listener_even_when_one_throws()
    {
        var (b, clicks) = Button("Buy", CanvasObject, System.Numerics.Vector2.Zero, new(100, 100));
        b.OnClick.AddListener(() => throw new Exception("store down"));
        b.OnClick.AddListener(() => clicks.Add("after"));
        using var log = EngineLog.StartCapture();
        Tap(new(480, 320));
        // "Buy" comes from the listener the Button helper added, ahead of the two added here.
        Assert.Equal(new[] { "Buy", "after" }, clicks);
        Assert.True(log.Contains("store down"));
    }
}
