/*
 * Drives the game to the points where analytics events are sent and reads them back from the
 * analytics file, one JSON object per line. The usual pattern is to start the game, note the
 * number of lines so far as a mark, act, and then look only at the lines after the mark. An
 * event's source tells its channel: custom for the game's own events, facebook for app events and
 * studio for level and purchase events. The tests depend on engine-wide statics such as
 * Engine.Current, Prefs and GameClock, which refer to the running game, so the start has to come
 * first.
 */
using System.Text.Json;
using Lifeline.Game.Ads;
using Lifeline.Game.Analytics;
using Lifeline.Game.Garage;
using Lifeline.Game.Mission;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.Ads.AdsFixture;
using Lifeline.Game.Tests.Ads;

namespace Lifeline.Game.Tests.Analytics;

/// <summary>The ad manager's ten analytics events, its play-time clock, the analytics component and the triggers.</summary>
public class AnalyticsEventTests
{
    /// <summary>
    /// One event from the file. Value is null when the JSON value is null, as it is for custom
    /// events; parameter values are held as text whatever their JSON type.
    /// </summary>
    sealed record Line(string Source, string Name, double? Value, Dictionary<string, string> Params);

    /// <summary>The events this run wrote so far, in order.</summary>
    static List<Line> Lines()
    {
        // Reads the file from its beginning on each call, so a list taken earlier does not grow;
        // call again after stepping the game.
        var a = Engine.Current.Analytics;
        if (!File.Exists(a.FilePath)) return new();
        // Sharing for read and write lets the file be opened while the running engine may still
        // hold it open for writing.
        using var f = new FileStream(a.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        var list = new List<Line>();
        while (r.ReadLine() is { } l)
        {
            var e = JsonDocument.Parse(l).RootElement;
            // The file can hold lines of other sessions, which would upset the marks and the
            // single-event checks.
            if (e.GetProperty("session").GetString() != a.SessionId) continue;
            var v = e.GetProperty("value");
            list.Add(new Line(e.GetProperty("source").GetString()!, e.GetProperty("name").GetString()!,
                v.ValueKind == JsonValueKind.Null ? null : v.GetDouble(),
                e.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString())));
        }
        return list;
    }

    sealed class Cleanup(string dir) : IDisposable { public void Dispose() => TestFolders.Remove(dir); }

    /// <summary>
    /// mark is the count of Lines() taken before the action, so skipping that many leaves what the
    /// action caused.
    /// </summary>
    static List<Line> After(int mark) => Lines().Skip(mark).ToList();

    /// <summary>
    /// Fractions are cut, not rounded: 3725.9 s is 1 h with 125.9 s left, then 2 min with 5.9 s
    /// left, which reads 1:2:5. Hours do not roll over into days.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "1:2:5")]
    [InlineData(59.99f, "0:0:59")]
    [InlineData(192f, "0:3:12")]
    [InlineData(36000f, "10:0:0")]
    [InlineData(0f, "0:0:0")]
    public void Time_text_is_hours_minutes_and_whole_seconds_without_leading_zeros(float seconds, string text) =>
        Assert.Equal(text, AdsLoader.ConvertToTime(seconds));

    /// <summary>
    /// The first column is a method name followed by its arguments, separated by blanks, so an
    /// argument cannot itself contain one. The custom names are compared exactly, including whether
    /// a colon stands before the time.
    /// </summary>
    public static TheoryData<string, string, string, double?, string, string> Operations => new()
    {
        // operation(args) at 192 s of play, custom event, Facebook event, its value, parameter, text
        { "OpenGarageEventLog", "GarageOpened0:3:12", "fb_mobile_content_view", 192, "fb_description", "Garage Opened" },
        { "OpenShopEventLog", "ShopOpened:0:3:12", "fb_mobile_content_view", 192, "fb_description", "Shop Opened" },
        { "MissionOrLevelStartedEventLog 7", "MissionStarted0:3:12", "fb_mobile_content_view", 192, "fb_level", "Mission or Level Started" },
        { "MissionResultEventLog 250 true", "MissionComplete_Score:250Mission Status: Successfull", "fb_mobile_level_achieved", 250, "fb_description", "Mission or Level Complete" },
        { "MissionResultEventLog 0 false", "MissionComplete_Score:0Mission Status: Failed", "fb_mobile_level_achieved", 0, "fb_description", "Mission or Level Complete" },
        { "ItemPurchaseEventLog Vehicle2 5000", "ItemPurchased_Name:Vehicle2_ItemPrice:5000", "fb_mobile_purchase", 5000, "fb_description", "Item or feature Purchased" },
        { "PauseEventLog", "GamePaused_AtGameTime:0:3:12", "fb_mobile_content_view", 192, "fb_description", "Game Paused" },
        { "BackToMenuFromPauseEventLog", "BackToMenuFromPause_GameTime:0:3:12", "fb_mobile_content_view", 192, "fb_description", "Left game play from pause" },
        { "BackToMenuFromMissionResultEventLog", "BackToMenuFromMission_GameTime:0:3:12", "fb_mobile_content_view", 192, "fb_description", "back to menu from mission or level complete screen" },
        { "NextFromMissionResultEventLog", "NextMissionFromGameOver_GameTime0:3:12", "fb_mobile_content_view", 192, "fb_description", "back to menu from mission or level complete screen" },
        { "GameQuitLogEvent", "GameQuit_GameplayTime: 0:3:12", "", null, "", "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_custom_event_then_its_app_event(string call, string custom, string fbEvent, double? value, string key, string text)
    {
        Start();
        // 192 s is 3 min 12 s, the 0:3:12 of the expected names. No frame is stepped between here
        // and the call, so the clock cannot move on.
        AdsFixture.Ads.TotalGamePlayTime = 192f;
        // Taken after Start because opening the garage has already sent events of its own.
        int mark = Lines().Count;
        var parts = call.Split(' ');
        var method = typeof(AdsLoader).GetMethod(parts[0])!;
        // Each word is converted to the type of the parameter in the same position, for example
        // "250" to a number and "true" to a bool. A row with too few words fails here with an
        // index error.
        var args = method.GetParameters().Select((p, i) => Convert.ChangeType(parts[i + 1], p.ParameterType)).ToArray();
        method.Invoke(AdsFixture.Ads, args);

        var got = After(mark);
        Assert.Equal(("custom", custom, (double?)null), (got[0].Source, got[0].Name, got[0].Value));
        Assert.Empty(got[0].Params);
        // A row without an app event name must send the custom event and nothing else.
        if (fbEvent.Length == 0) { Assert.Single(got); return; }
        Assert.Equal(2, got.Count);
        Assert.Equal(("facebook", fbEvent, value), (got[1].Source, got[1].Name, got[1].Value));
        Assert.Equal(new Dictionary<string, string> { [key] = text }, got[1].Params);
    }

    [Fact]
    public void At_ten_hours_a_pause_reads_10_0_0_and_a_stopped_clock_gives_two_pauses_the_same_time()
    {
        var host = Start();
        AdsFixture.Ads.TotalGamePlayTime = 36000f;
        int mark = Lines().Count;
        AdsFixture.Ads.PauseEventLog();
        // Play time follows the scaled game clock, so two seconds stepped at scale 0 add nothing
        // and the second pause reads 10:0:0 again. At scale 1 one more second gives 10:0:1.
        GameClock.Scale = 0;
        host.StepSeconds(2);
        AdsFixture.Ads.PauseEventLog();
        // The scale is static, so it goes back to 1 both for the last step and for what runs
        // afterwards.
        GameClock.Scale = 1;
        host.StepSeconds(1);
        AdsFixture.Ads.PauseEventLog();
        var pauses = After(mark).Where(l => l.Source == "custom").Select(l => l.Name).ToList();
        Assert.Equal(new[] { "GamePaused_AtGameTime:10:0:0", "GamePaused_AtGameTime:10:0:0", "GamePaused_AtGameTime:10:0:1" }, pauses);
        // The app event carries the raw seconds, not the text: 10 x 3600 = 36000.
        Assert.Equal(36000.0, After(mark).First(l => l.Source == "facebook").Value);
    }

    [Fact]
    public void The_analytics_component_starts_once_and_sends_the_quit_event_with_its_own_play_time()
    {
        var dir = GameHost.NewDataDir();
        var host = GameHost.Garage(dataDir: dir);
        // 65 s puts the clock past one minute, so the quit text must begin with 0:1:. The seconds
        // are left open because later frames add to them.
        host.StepSeconds(65);
        SceneLoader.Load("Level Selection");   // carries a second ad manager, which removes itself
        host.StepFrames(3);
        SceneLoader.Load("Ambulance Selection");
        host.StepFrames(3);
        Assert.Single(Lines(), l => l.Name == UAnalytical.GameStartEvent);
        Assert.Same(AdsFixture.Ads.Analyticals, UAnalytical.instance);
        // Path and session id are fetched while the engine is still running, since the quit event
        // is looked up after it has been shut down.
        var file = Engine.Current.Analytics.FilePath;
        var session = Engine.Current.Analytics.SessionId;
        // Shutting down is what makes the quit event appear, so the file is read only after this.
        TestEngine.Shutdown(Engine.Current);
        // Removes the data folder when the method ends, after the file has been read.
        using var cleanup = new Cleanup(dir);
        var quit = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("session").GetString() == session)
            .Select(e => e.GetProperty("name").GetString()!).Where(n => n.StartsWith("GameQuit")).ToList();
        Assert.Single(quit);
        Assert.StartsWith("GameQuit_GameplayTime: 0:1:", quit[0]);
    }

    [Fact]
    public void A_cash_buy_of_the_second_ambulance_is_an_item_purchase_of_Vehicle2_for_5000()
    {
        var host = Start();
        // The balance has to cover the price of 5000, or the unlock would buy nothing.
        Prefs.SetInt("TotalEarning", 6000);
        var garage = SceneObject.FindComponent<CarChange>()!;
        // Moves the selection from the first ambulance to the second; the second of stepping lets
        // the change finish before the buy.
        garage.RightFun();
        host.StepSeconds(1);
        int mark = Lines().Count;
        garage.UnlockVehicle();
        host.StepFrames(2);
        var got = After(mark);
        Assert.Contains(got, l => l.Name == "ItemPurchased_Name:Vehicle2_ItemPrice:5000");
        Assert.Contains(got, l => l.Name == "fb_mobile_purchase" && l.Value == 5000);
        garage.UnlockVehicle();   // already owned: nothing bought, nothing sent
        host.StepFrames(2);
        // Counted from the mark set before the first buy, so this covers both unlock calls
        // together.
        Assert.Single(After(mark), l => l.Name.StartsWith("ItemPurchased"));
    }

    [Fact]
    public void Scene_loads_the_shop_the_pause_and_the_ways_out_call_their_events()
    {
        var host = Start();
        // The garage is the scene that Start opens, so its event is there before the test does
        // anything.
        Assert.Contains(Lines(), l => l.Name.StartsWith("GarageOpened"));
        SceneObject.FindComponent<CarChange>()!.OnShop();
        host.StepFrames(2);
        // Here and below the count runs over the whole session, so an event sent twice, or sent
        // early by another scene, fails the test.
        Assert.Single(Lines(), l => l.Name.StartsWith("ShopOpened:"));

        // The level scene works from these stored values, so they are written before it loads.
        Prefs.SetInt("Level", 1);
        Prefs.SetInt("Vehicle", 1);
        SceneLoader.Load("Level1");
        host.StepFrames(3);
        Assert.Single(Lines(), l => l.Name.StartsWith("MissionStarted"));
        HudCameraScript.instance!.pauseFunction();
        host.StepFrames(2);
        Assert.Single(Lines(), l => l.Name.StartsWith("GamePaused_AtGameTime:"));
        HudCameraScript.instance!.MenuFun();
        host.StepFrames(2);
        Assert.Single(Lines(), l => l.Name.StartsWith("BackToMenuFromPause_GameTime:"));

        // The test writes the result instead of playing the mission; the game over scene turns
        // LevelComplete and 250 into the name checked below.
        Prefs.SetString("GameOver", "LevelComplete");
        Prefs.SetInt("Earning", 250);
        SceneLoader.Load("Game Over");
        host.StepFrames(3);
        Assert.Single(Lines(), l => l.Name == "MissionComplete_Score:250Mission Status: Successfull");
        SceneObject.FindComponent<GameOver>()!.NextBtnFun();
        host.StepFrames(2);
        Assert.Single(Lines(), l => l.Name.StartsWith("NextMissionFromGameOver_GameTime"));
        // Going on to the next mission must not count as a return to the menu as well.
        Assert.DoesNotContain(Lines(), l => l.Name.StartsWith("BackToMenuFromMission_GameTime:"));
    }

    /// <summary>
    /// Time left and pay are given separately and not derived from each other: the end event must
    /// repeat what is stored, zeros included.
    /// </summary>
    [Theory]
    [InlineData("LevelComplete", 37, 740)]
    [InlineData("TimeUp", 0, 0)]
    [InlineData("Crash", 12, 0)]
    public void A_mission_sends_studio_level_start_and_end_with_level_vehicle_outcome_time_and_pay(string outcome, int left, int pay)
    {
        var host = Start();
        Prefs.SetInt("Level", 7);
        Prefs.SetInt("Vehicle", 2);
        // Marked before the level loads, so that the start event falls inside the range examined.
        int mark = Lines().Count;
        SceneLoader.Load("Level1");
        host.StepFrames(3);
        Prefs.SetString("GameOver", outcome);
        Prefs.SetInt("Time", left);
        Prefs.SetInt("Earning", pay);
        SceneLoader.Load("Game Over");
        host.StepFrames(3);
        var studio = After(mark).Where(l => l.Source == "studio").ToList();
        Assert.Equal(2, studio.Count);
        Assert.Equal("LevelStart", studio[0].Name);
        // The dictionaries are compared whole, so a missing or additional parameter fails as well
        // as a wrong value.
        Assert.Equal(new Dictionary<string, string> { ["level"] = "7", ["vehicle"] = "2" }, studio[0].Params);
        Assert.Equal("LevelEnd", studio[1].Name);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "7", ["outcome"] = outcome, ["secondsLeft"] = $"{left}", ["pay"] = $"{pay}" }, studio[1].Params);
        // The game's own events keep their single form beside them.
        Assert.Single(After(mark), l => l.Name.StartsWith("MissionStarted"));
    }

    [Fact]
    public void A_cash_buy_is_also_a_studio_purchase_with_product_and_price()
    {
        var host = Start();
        Prefs.SetInt("TotalEarning", 6000);
        var garage = SceneObject.FindComponent<CarChange>()!;
        garage.RightFun();
        host.StepSeconds(1);
        int mark = Lines().Count;
        garage.UnlockVehicle();
        host.StepFrames(2);
        // The same buy also sends custom and facebook events; filtering by source leaves the
        // studio one, whose price is the text 5000 rather than a value.
        var p = Assert.Single(After(mark), l => l.Source == "studio");
        Assert.Equal("Purchase", p.Name);
        Assert.Equal(new Dictionary<string, string> { ["product"] = "Vehicle2", ["price"] = "5000" }, p.Params);
    }

    [Fact]
    public void The_ad_test_panel_has_a_button_for_each_event_without_arguments()
    {
        {
            var host = GameHost.Start("Ambulance Selection");
            AdsLoader.instance!.DebugPackage = true;
            host.StepFrames(3);
            // The privacy panel may or may not be showing at this point, so it is dismissed only
            // when active, before the test panel is opened.
            if (SceneObject.Find("privacyPolicyPanel") is { ActiveInHierarchy: true }) host.Tap("PrivacyPolicyHidePanel");
            host.Tap("TestCallingOpen");
            // Marked after the panel is open, so only what the buttons send is counted.
            int mark = Lines().Count;
            foreach (var op in new[] { "OpenGarageEventLog", "OpenShopEventLog", "PauseEventLog", "BackToMenuFromPauseEventLog",
                         "BackToMenuFromMissionResultEventLog", "NextFromMissionResultEventLog", "GameQuitLogEvent" })
                host.Tap(op);
            Assert.Equal(13, After(mark).Count);   // six with their app event, the quit event alone
        }
    }

    [Fact]
    public void The_studio_script_writes_the_lines_of_the_edge_cases()
    {
        var host = GameHost.Start("Ambulance Selection");
        int mark = Lines().Count;
        // The script makes the calls; the checks below confirm the lines it left in the file. A
        // null value marks a custom event, a number its app event.
        StudioScripts.Passes(host, "analytics-events.txt");
        var got = After(mark).Select(l => (l.Name, l.Value)).ToList();
        Assert.Contains(("MissionComplete_Score:250Mission Status: Successfull", null), got);
        Assert.Contains(("fb_mobile_level_achieved", 250.0), got);
        Assert.Contains(("ItemPurchased_Name:Vehicle2_ItemPrice:5000", null), got);
        Assert.Contains(("fb_mobile_purchase", 5000.0), got);
        Assert.Equal(2, got.Count(l => l == ("GamePaused_AtGameTime:10:0:0", null)));
    }
}
