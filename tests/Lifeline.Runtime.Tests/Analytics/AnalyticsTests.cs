/*
 * Checks the event log that AnalyticsService writes into a folder by reading the file back and
 * comparing its JSON fields. xUnit builds a new instance of the class for each test case, so the
 * constructor and Dispose give it a folder of its own. Apart from the seed test and the social
 * client test, the tests open a service through Service, send events and read them with Events.
 * Opening a second service on the same folder stands for a later run. The social client test boots
 * a whole engine on that folder instead.
 */
using System.Text.Json;
using Lifeline.Runtime.Tests.Storage;

namespace Lifeline.Runtime.Tests.Analytics;

/// <summary>The analytics file: one JSON line an event, written before the call returns, safe after a killed run.</summary>
public sealed class AnalyticsTests : IDisposable
{
    readonly string dir = TestFolders.NewDir("analytics");
    string FilePath => Path.Combine(dir, AnalyticsService.FileName);

    public AnalyticsTests() => Directory.CreateDirectory(dir);
    public void Dispose() => TestFolders.Remove(dir);

    /// <summary>
    /// The clock stands still and the session id is given, so a test can compare the written time
    /// and session with literals.
    /// </summary>
    AnalyticsService Service(string session = "s1") => new(dir, () => new DateTime(2027, 1, 5, 9, 30, 15, 250), session);

    /// <summary>
    /// A line that does not parse becomes a default JsonElement, whose ValueKind is Undefined, and
    /// the filter drops it along with JSON that is not an object. A stub left by a cut-off write is
    /// skipped here, so a test that cares about stubs must count the raw lines too.
    /// </summary>
    static JsonElement[] Events(string path) => File.ReadAllLines(path)
        .Select(l => { try { return JsonDocument.Parse(l).RootElement; } catch (JsonException) { return default; } })
        .Where(e => e.ValueKind == JsonValueKind.Object).ToArray();

    [Fact]
    public void Each_event_is_one_json_line_on_disk_when_the_call_returns()
    {
        using var a = Service();
        Assert.True(a.CustomEvent("GarageOpened0:3:12"));
        Assert.True(a.Send("facebook", "fb_mobile_purchase", 5000f, new Dictionary<string, object?> { ["fb_description"] = "Item or feature Purchased" }));
        var e = Events(FilePath);   // read while the service still holds the file
        Assert.Equal(2, e.Length);
        Assert.Equal(1, e[0].GetProperty("seq").GetInt64());
        Assert.Equal("custom", e[0].GetProperty("source").GetString());
        Assert.Equal("GarageOpened0:3:12", e[0].GetProperty("name").GetString());
        // A custom event has no value, and its line says so with an explicit null: GetProperty
        // would throw if the property were missing.
        Assert.Equal(JsonValueKind.Null, e[0].GetProperty("value").ValueKind);
        Assert.Equal("2027-01-05T09:30:15.250", e[0].GetProperty("time").GetString());
        Assert.Equal("s1", e[1].GetProperty("session").GetString());
        // Numbers run across sources: the custom event took 1, so the facebook one gets 2.
        Assert.Equal(2, e[1].GetProperty("seq").GetInt64());
        Assert.Equal("facebook", e[1].GetProperty("source").GetString());
        Assert.Equal(5000.0, e[1].GetProperty("value").GetDouble());
        Assert.Equal("Item or feature Purchased", e[1].GetProperty("params").GetProperty("fb_description").GetString());
    }

    [Fact]
    public void Every_line_carries_the_install_id_which_outlives_the_run_and_is_replaced_when_damaged()
    {
        string first;
        using (var a = Service("s1")) { a.CustomEvent("one"); first = a.DeviceId; }
        Assert.True(AnalyticsService.IsDeviceId(first));
        using (var b = Service("s2")) { b.StudioEvent("LevelStart", new Dictionary<string, object?> { ["level"] = 3 }); Assert.Equal(first, b.DeviceId); }
        var e = Events(FilePath);
        // Both runs append to one file, so e[0] comes from s1 and e[1] from s2.
        Assert.All(e, x => Assert.Equal(first, x.GetProperty("device").GetString()));
        Assert.Equal("studio", e[1].GetProperty("source").GetString());
        Assert.Equal(3, e[1].GetProperty("params").GetProperty("level").GetInt32());

        // This text fails the id check, so the next service has to make a new id instead of taking
        // what the file holds, and name the file in one log line.
        File.WriteAllText(Path.Combine(dir, AnalyticsService.DeviceFileName), "../../etc/passwd\n");
        using var log = EngineLog.StartCapture();
        using var c = Service("s3");
        Assert.NotEqual(first, c.DeviceId);
        Assert.True(AnalyticsService.IsDeviceId(c.DeviceId));
        Assert.Single(log.Lines, l => l.Contains(AnalyticsService.DeviceFileName));
    }

    [Fact]
    public void One_seed_gives_one_session_id_and_other_seeds_or_later_runs_others()
    {
        // The same in every process: a hash salted per process would give each run of a seed another stream.
        Assert.Equal("756ba15a69af180a1789da63e1ad5e2c", AnalyticsService.SeededSession(42));
        // Seeds 0 to 999 with the default run give 1000 ids, and seed 42 with runs 1 to 1000 gives
        // 1000 more. A set of 2000 means that no two are equal, so the default run of seed 42 also
        // differs from its runs 1 to 1000.
        var ids = Enumerable.Range(0, 1000).Select(i => AnalyticsService.SeededSession(i)).ToHashSet();
        ids.UnionWith(Enumerable.Range(1, 1000).Select(r => AnalyticsService.SeededSession(42, r)));
        Assert.Equal(2000, ids.Count);

        // The same seed twice on one install: two sessions, since a collector counts a session's numbers once.
        string a, b, fresh;
        // No event is sent in these blocks, so opening a seeded service and reading its id must be
        // enough to move the folder on to its next run.
        using (var s1 = new AnalyticsService(dir, DateTime.Now.ToLocalTime, seed: 7)) a = s1.SessionId;
        using (var s2 = new AnalyticsService(dir, DateTime.Now.ToLocalTime, seed: 7)) b = s2.SessionId;
        var other = TestFolders.NewDir("analytics-fresh");
        Directory.CreateDirectory(other);
        try { using var s3 = new AnalyticsService(other, DateTime.Now.ToLocalTime, seed: 7); fresh = s3.SessionId; }
        finally { TestFolders.Remove(other); }
        Assert.NotEqual(a, b);
        // A folder without earlier runs starts seed 7 from its first id again, so the id depends
        // on the seed and the folder's runs, not on the time or the process.
        Assert.Equal(a, fresh);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
    }

    [Fact]
    public void A_line_cut_short_by_a_killed_run_costs_only_itself()
    {
        using (var first = Service("old")) first.CustomEvent("first");
        File.AppendAllText(FilePath, "{\"seq\":2,\"session\":\"old\",\"na");   // killed mid-line
        using (var next = Service("new")) next.CustomEvent("second \"quoted\"\nline");
        var lines = File.ReadAllLines(FilePath);
        // The stub has no newline, so the next service must end it before appending; otherwise the
        // second event would join the stub and be lost with it. That gives three raw lines, of
        // which Events can parse two. The newline inside the second name is escaped and splits
        // nothing.
        Assert.Equal(3, lines.Length);
        var e = Events(FilePath);
        Assert.Equal(new[] { "first", "second \"quoted\"\nline" }, e.Select(x => x.GetProperty("name").GetString()));
        Assert.Equal("new", e[1].GetProperty("session").GetString());
        // Numbers restart at 1 with a new session, so it takes session and seq together to
        // identify a line.
        Assert.Equal(1, e[1].GetProperty("seq").GetInt64());
    }

    [Fact]
    public void An_event_without_a_name_is_dropped_with_one_line()
    {
        using var log = EngineLog.StartCapture();
        using var a = Service();
        Assert.False(a.CustomEvent(""));
        Assert.Equal(0, a.Count);
        Assert.Contains(log.Lines, l => l.Contains("without a name was dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_from_many_threads_each_get_their_own_line_and_number()
    {
        // The service is disposed as soon as Parallel.For returns, so the file is read after the
        // last write.
        using (var a = Service())
            Parallel.For(0, 400, i => a.CustomEvent("e" + i));
        var e = Events(FilePath);
        Assert.Equal(400, e.Length);
        // Threads reach the service in any order, so the numbers are sorted first. Equality with 1
        // to 400 then rules out gaps and duplicates.
        Assert.Equal(Enumerable.Range(1, 400).Select(i => (long)i), e.Select(x => x.GetProperty("seq").GetInt64()).Order());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_one_log_line_and_the_game_goes_on()
    {
        // The fault must be in place before the service opens, so that opening is covered as well
        // as writing.
        using var fault = DiskFaults.Inject(DiskFaults.Fault.Denied, dir);
        using var log = EngineLog.StartCapture();
        using var a = Service();
        Assert.False(a.CustomEvent("one"));
        Assert.False(a.CustomEvent("two"));
        Assert.Single(log.Lines, l => l.Contains("analytics.jsonl cannot be written", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Planted.Kinds), MemberType = typeof(Planted))]
    public void Something_other_than_a_file_in_its_place_is_set_aside_unread_and_the_events_go_to_a_new_file(string kind)
    {
        // The planted thing has to be there before the service opens its file. What Make returns
        // is needed again afterwards, when AssertSetAside checks the outcome.
        var outside = Planted.Make(kind, FilePath);
        using var log = EngineLog.StartCapture();
        using (var a = Service()) Assert.True(a.CustomEvent("one"));
        Planted.AssertSetAside(outside, FilePath);
        Assert.Single(Events(FilePath));
        Assert.Single(log.Lines, l => l.Contains("analytics.jsonl is a", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_social_client_reports_its_callbacks_on_the_main_thread_and_its_events_as_its_own()
    {
        var host = TestEngine.Boot(configure: o => o.DataDir = dir);
        var fb = host.Engine.Facebook;
        Assert.False(fb.LogAppEvent("fb_mobile_content_view", 1));   // dropped before initialisation
        int inits = 0;
        bool? shown = null;
        fb.Init(() => inits++, s => shown = s);
        Assert.True(fb.IsInitialized);
        // Init has returned and IsInitialized is true, yet the callback waits: it and the hide
        // callback raised below run in the next StepFrame.
        Assert.Equal(0, inits);
        fb.RaiseHideGame(false);
        host.StepFrame();
        Assert.Equal(1, inits);
        // A callback that did not run would leave null here, which Assert.False rejects just as it
        // rejects true.
        Assert.False(shown);
        Assert.False(fb.IsLoggedIn);
        Assert.True(fb.LogAppEvent("fb_mobile_level_achieved", 250, new Dictionary<string, object?> { ["fb_description"] = "Mission or Level Complete" }));
        var token = new AccessToken("EAAB-very-secret", "1234", new[] { "public_profile", "email" }, new DateTime(2027, 3, 1), new DateTime(2027, 1, 1));
        fb.LogIn(token);
        Assert.True(fb.IsLoggedIn);
        Assert.DoesNotContain("EAAB-very-secret", token.Summary);
        Assert.DoesNotContain("EAAB-very-secret", token.ToString());
        Assert.Contains("UserId: 1234", token.Summary);
        TestEngine.Shutdown(host.Engine);
        var e = Events(FilePath);
        // One event shows that the call refused before Init was not kept and written later.
        Assert.Single(e);
        Assert.Equal("facebook", e[0].GetProperty("source").GetString());
        Assert.Equal(250.0, e[0].GetProperty("value").GetDouble());
    }
}
