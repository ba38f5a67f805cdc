/*
 * Checks which source a remote setting is taken from when an override file, a fetched document, a
 * cache file and the caller's default compete. A test writes its files into a data folder of its
 * own, boots a headless engine on that folder, runs the start-up fetch against an in-process HTTP
 * server where it needs one, and reads the values back. The files must be in place before the
 * boot, and the fetch must come after it, because the address is read from the booted engine's
 * settings. The engine is reached through the static Engine.Current, so it has to be ended before
 * another test boots its own.
 */
using System.Diagnostics;
using Lifeline.Runtime;
using Lifeline.PromoServer;
using Lifeline.Testing;

namespace Lifeline.Runtime.Tests.Web;

public sealed class RemoteSettingsTests : IDisposable
{
    readonly PromoHttpServer server = InProcessServer.Start();
    readonly string dir = TestFolders.NewDir("remote");

    public RemoteSettingsTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The engine stops first because its data folder is the one deleted last. A test may already
    /// have ended the engine or disposed the server, so both calls must bear being repeated.
    /// </summary>
    public void Dispose()
    {
        TestEngine.End();
        server.Dispose();
        TestFolders.Remove(dir);
    }

    void Write(string name, string text) => File.WriteAllText(Path.Combine(dir, name), text);
    string Read(string name) => File.ReadAllText(Path.Combine(dir, name));

    /// <summary>
    /// Writes or deletes settings.json on each call, so no address is left over from an earlier
    /// boot in the same folder. The address goes into the JSON unescaped and must hold no quote or
    /// backslash.
    /// </summary>
    HeadlessHost Boot(string? remoteUrl = null)
    {
        if (remoteUrl != null) Write("settings.json", $"{{ \"remote\": {{ \"url\": \"{remoteUrl}\" }} }}");
        else File.Delete(Path.Combine(dir, "settings.json"));
        return TestEngine.Boot(configure: o => o.DataDir = dir);
    }

    /// <summary>
    /// Looked up on each use, so after a second Boot it gives the new engine's settings and not
    /// those of the ended one.
    /// </summary>
    static RemoteSettings Remote => Engine.Current.RemoteSettings;
    /// <summary>
    /// True only when a usable document arrived within the two seconds; a late, bad or failed
    /// answer gives false.
    /// </summary>
    static bool FetchAtStart() => Remote.FetchAtStart(Engine.Current.Device.Settings.RemoteUrl, TimeSpan.FromSeconds(2));

    [Fact]
    public void The_override_wins_then_the_fetched_values_then_the_cache_then_the_default()
    {
        // Each key drops one layer further: A is in all three sources, B in the fetched document
        // and the cache, C in the cache alone and D in none.
        Write(RemoteSettings.OverrideFileName, """{ "A": "override" }""");
        Write(RemoteSettings.CacheFileName, """{ "A": "cache", "B": "cache", "C": "cache" }""");
        Boot(server.Echo("""{ "A": "fetched", "B": "fetched" }"""));
        Assert.True(FetchAtStart());
        Assert.Equal("override", Remote.GetString("A", "default"));
        Assert.Equal("fetched", Remote.GetString("B", "default"));
        Assert.Equal("cache", Remote.GetString("C", "default"));
        Assert.Equal("default", Remote.GetString("D", "default"));
        // The fetched text replaces the whole cache file, so C is gone from disk although this run
        // still answers "cache" for it.
        Assert.Equal("""{ "A": "fetched", "B": "fetched" }""", Read(RemoteSettings.CacheFileName));
        Assert.Equal("""{ "A": "override" }""", Read(RemoteSettings.OverrideFileName));
    }

    [Fact]
    public void A_fetched_value_is_cached_and_used_on_the_next_start_with_the_server_gone()
    {
        var url = server.Echo("""{ "AdsAmount": 1, "AdsSequence": "3,3,3,3" }""");
        Boot(url);
        Assert.True(FetchAtStart());
        TestEngine.End();
        server.Dispose();

        Boot(url);
        var sw = Stopwatch.StartNew();
        Assert.False(FetchAtStart());
        // The limit lies below the two seconds the fetch may take, so a fetch that waited out its
        // time would fail here.
        Assert.True(sw.Elapsed.TotalSeconds < 1.5, "an unreachable address fails at once");
        Assert.Equal(1, Remote.GetInt("AdsAmount", 0));
        Assert.Equal("3,3,3,3", Remote.GetString("AdsSequence", "0,1,2,3"));
        Assert.Contains(EngineLog.Lines, l => l.Contains("Remote settings could not be fetched"));
    }

    [Fact]
    public async Task A_late_answer_is_applied_at_the_next_read_and_cached()
    {
        // The answer takes 600 ms but the start waits only 100 ms. The fetch goes on in the
        // background, the first read still gives the default 0, and the read after Fetch completes
        // gives 1.
        Boot(server.Echo("""{ "AdsAmount": 1 }""", ms: 600));
        Assert.False(Remote.FetchAtStart(Engine.Current.Device.Settings.RemoteUrl, TimeSpan.FromMilliseconds(100)));
        Assert.Equal(0, Remote.GetInt("AdsAmount", 0));
        await Remote.Fetch!.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, Remote.GetInt("AdsAmount", 0));
        Assert.True(File.Exists(Path.Combine(dir, RemoteSettings.CacheFileName)));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("\"AdsAmount\"")]
    public void A_bad_fetched_document_is_an_error_line_and_changes_nothing(string document)
    {
        Write(RemoteSettings.CacheFileName, """{ "AdsAmount": 1 }""");
        Boot(server.Echo(document));
        Assert.False(FetchAtStart());
        Assert.Equal(1, Remote.GetInt("AdsAmount", 0));
        // A bad document must not overwrite a good cache. Two of the cases are valid JSON whose
        // root is not an object.
        Assert.Equal("""{ "AdsAmount": 1 }""", Read(RemoteSettings.CacheFileName));
        Assert.Single(EngineLog.Lines, l => l.Contains("are not usable"));
    }

    [Theory]
    [InlineData(RemoteSettings.OverrideFileName)]
    [InlineData(RemoteSettings.CacheFileName)]
    public void A_damaged_override_or_cache_is_one_log_line_and_ignored(string file)
    {
        // Only the closing brace is missing, so AdsAmount could be read before the damage;
        // expecting 0 shows that nothing is taken from a broken file.
        Write(file, """{ "AdsAmount": 1""");
        Boot();
        Assert.Equal(0, Remote.GetInt("AdsAmount", 0));
        Assert.Single(EngineLog.Lines, l => l.Contains(file + " is ignored"));
    }

    // A text that is not UTF-8 once made the reader throw outside its JSON errors, and the engine failed to start.
    [Theory]
    [InlineData(RemoteSettings.OverrideFileName)]
    [InlineData(RemoteSettings.CacheFileName)]
    public void A_file_that_is_not_utf8_is_one_log_line_and_ignored(string file)
    {
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue it. The well-formed
        // AdsAmount ahead of it is dropped too.
        File.WriteAllBytes(Path.Combine(dir, file), [.. "{ \"AdsAmount\": 1, \"AdsSequence\": \""u8, 0xC3, 0x28, .. "\" }"u8]);
        Boot();
        Assert.Equal(0, Remote.GetInt("AdsAmount", 0));
        Assert.Single(EngineLog.Lines, l => l.Contains(file + " is ignored: it is not UTF-8 text"));
        Assert.Equal("it is not UTF-8 text", Remote.Apply([.. "{ \"A\": \""u8, 0xFF, .. "\" }"u8], "a test"));
    }

    [Fact]
    public void A_name_or_text_that_is_half_a_surrogate_pair_is_skipped_with_a_log_line_and_the_rest_holds()
    {
        // The raw string puts the escapes into the file as written. They are valid JSON syntax, so
        // the file parses and only the two entries holding a lone surrogate are skipped, with one
        // warning each.
        Write(RemoteSettings.CacheFileName, """{ "AdsAmount": 1, "AdsSequence": "\uD800", "\uDE91": 2 }""");
        using var log = EngineLog.StartCapture();
        Boot();
        Assert.Equal(1, Remote.GetInt("AdsAmount", 0));
        Assert.Equal("none", Remote.GetString("AdsSequence", "none"));
        Assert.Single(Remote.Entries());
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Warning: remote-cache.json: ")));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("-2", -2)]
    [InlineData("\"7\"", 7)]
    [InlineData("2.5", 99)]
    [InlineData("\"2.5\"", 99)]
    [InlineData("\" 5\"", 99)]
    [InlineData("1e10", 99)]
    [InlineData("\"yes\"", 99)]
    [InlineData("true", 99)]
    [InlineData("null", 99)]
    public void An_integer_is_a_whole_number_or_a_text_of_one(string json, int expected)
    {
        // The case text is placed in the JSON as it stands, so its inner quotes decide between
        // number and text. 99 is the default and means refused: 2.5 is not rounded, a leading
        // space is not trimmed, and 1e10 is beyond the int maximum of 2,147,483,647.
        Write(RemoteSettings.OverrideFileName, $$"""{ "K": {{json}} }""");
        Boot();
        Assert.Equal(expected, Remote.GetInt("K", 99));
    }

    [Fact]
    public void Dump_remote_lists_every_value_in_effect_sorted_by_key()
    {
        // The override's 1.5 hides the cached "a", and the array under "skip" gets no line. The
        // tab inside "d" is printed as a backslash and a t, which keeps the tab-separated columns
        // intact.
        Write(RemoteSettings.OverrideFileName, """{ "b": "two words", "a": 1.5, "c": 3, "skip": [1] }""");
        Write(RemoteSettings.CacheFileName, """{ "a": "cached", "d": "tab\there" }""");
        var host = Boot();
        var output = WebPump.Script(host, "dump remote");
        Assert.Equal("remote\ta\t1.5\nremote\tb\ttwo words\nremote\tc\t3\nremote\td\ttab\\there\n> dump remote\n", output.Replace("\r", ""));
    }

    [Fact]
    public void Without_internet_the_start_up_fetch_fails_at_once()
    {
        // Written here because Boot without an address would delete the file. The address itself
        // works, so the zero requests show that the flag stops the fetch before it connects.
        Write("settings.json", $$"""{ "internetReachable": false, "remote": { "url": "{{server.Url("/hello.txt")}}" } }""");
        TestEngine.Boot(configure: o => o.DataDir = dir);
        Assert.False(FetchAtStart());
        Assert.Equal(0, server.Counters.Requests);
    }
}
