/*
 * Writes through the static engine log and reads the result back from an in-memory capture, from
 * the file on disk, or from both. The constructor gives each test its own folder and clears the
 * repeat counts, because log state would otherwise carry over from one test to the next. Tests
 * close the file before they read it, and Dispose closes it again before deleting the folder.
 */
namespace Lifeline.Runtime.Tests.Diagnostics;

/// <summary>The log file's rotation and cap, and repeated lines counted instead of written. The log is process-wide.</summary>
public sealed class EngineLogTests : IDisposable
{
    readonly string dir = TestFolders.NewDir("log");
    string LogPath => Path.Combine(dir, "engine.log");

    public EngineLogTests()
    {
        Directory.CreateDirectory(dir);
        EngineLog.ToConsole = false;
        EngineLog.ResetRepeats();
    }

    public void Dispose()
    {
        EngineLog.CloseFile();
        // A folder that cannot be deleted because of an IO error is left behind and does not fail
        // the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void An_event_line_is_written_every_time()
    {
        using var capture = EngineLog.StartCapture();
        for (int i = 0; i < 8; i++) EngineLog.Event("No Ad");
        // Events are exempt from repeat counting, so all eight copies appear, unlike the errors in
        // the next test.
        Assert.Equal(8, capture.Lines.Count(l => l == "No Ad"));
    }

    [Fact]
    public void A_repeated_line_is_written_a_few_times_then_counted_now_and_then()
    {
        using var capture = EngineLog.StartCapture();
        for (int i = 0; i < 1000; i++)
        {
            EngineLog.Error("Preference store: rewriting prefs.txt failed (disk full).");
            if (i % 100 == 0) EngineLog.Write("frame " + i);   // other lines in between still show
        }
        var lines = capture.Lines;
        Assert.Equal(EngineLog.RepeatsShown, lines.Count(l => l == "Error: Preference store: rewriting prefs.txt failed (disk full)."));
        // Then at the 4th, 8th, ..., 512th copy: log2(1000) lines, not a thousand.
        var counted = lines.Where(l => l.Contains("repeats are counted")).ToArray();
        // The number is cut from between "(repeated " and the next space. The list ends at 512
        // because the next doubling, 1024, is more than the 1000 copies written.
        Assert.Equal(new[] { 4, 8, 16, 32, 64, 128, 256, 512 }, counted.Select(l => int.Parse(l.Split("(repeated ")[1].Split(' ')[0])));
        // i is a multiple of 100 at 0, 100, ..., 900, which makes ten lines.
        Assert.Equal(10, lines.Count(l => l.StartsWith("frame ")));
    }

    [Theory]
    [InlineData("levels.txt line 3: unknown word 'spawn\r'", "levels.txt line 3: unknown word 'spawn\\r'")]
    [InlineData("menus.txt line 1: '\u001b[2Jx' is not a link", "menus.txt line 1: '\\x1B[2Jx' is not a link")]
    [InlineData("a \0 and a \u0085", "a \\0 and a \\x85")]
    [InlineData("two\nlines\tstay", "two\nlines\tstay")]
    public void Control_characters_quoted_from_a_file_are_written_visibly(string entry, string written)
    {
        using var capture = EngineLog.StartCapture();
        EngineLog.OpenFile(LogPath);
        EngineLog.Write(entry);
        EngineLog.CloseFile();
        // Memory and file must hold the same escaped text, the file with a newline added. Newline
        // and tab pass through unchanged, as the last case shows.
        Assert.Equal(written, Assert.Single(capture.Lines));
        Assert.Equal(written + "\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Opening_moves_the_previous_run_aside_so_the_file_holds_this_run()
    {
        EngineLog.OpenFile(LogPath);
        EngineLog.Write("first run");
        EngineLog.CloseFile();
        // The second opening renames the existing file to ".1" before it starts an empty one.
        EngineLog.OpenFile(LogPath);
        EngineLog.Write("second run");
        EngineLog.CloseFile();
        Assert.Equal("second run\n", File.ReadAllText(LogPath));
        Assert.Equal("first run\n", File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void The_file_stops_at_its_cap_with_a_line_that_says_so_while_memory_keeps_every_line()
    {
        EngineLog.OpenFile(LogPath, capBytes: 8192);
        using var capture = EngineLog.StartCapture();
        // The number makes each line different, so repeat counting does not hold any back and the
        // size cap alone decides what reaches the file.
        for (int i = 0; i < 2000; i++) EngineLog.Error($"Preference store: prefs.txt line {i}: unknown type 'x'; the line is skipped.");
        EngineLog.CloseFile();
        var size = new FileInfo(LogPath).Length;
        // The upper bound leaves 200 bytes for going past the cap, closing notice included; the
        // lower one shows that the file was nearly filled before writing stopped.
        Assert.InRange(size, 8000, 8192 + 200);
        Assert.Contains("reached its cap of 8192 bytes", File.ReadAllLines(LogPath)[^1]);
        Assert.Equal(2000, capture.Lines.Count);
    }

    [Fact]
    public void A_folder_at_the_log_path_is_set_aside_with_a_line_in_the_new_log()
    {
        Directory.CreateDirectory(LogPath);
        EngineLog.OpenFile(LogPath);
        EngineLog.CloseFile();
        // The suffix after ".refused-" is not fixed, so the folder is found by pattern.
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(LogPath)!, Path.GetFileName(LogPath) + ".refused-*"));
        Assert.Contains($"{Path.GetFileName(LogPath)} is a folder", File.ReadAllText(LogPath));
    }
}
