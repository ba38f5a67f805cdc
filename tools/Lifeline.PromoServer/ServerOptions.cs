/*
 * Turns the command line into one immutable set of options and holds the usage text. Parse goes
 * through the arguments once, left to right, and an option with a value takes the next argument by
 * moving the loop index. The first bad argument ends the parse with null and an error, which
 * Program prints before it exits with 2. When an option is repeated, its last value counts.
 */
using System.Globalization;

namespace Lifeline.PromoServer;

/// <summary>The command line. Bad input gives one line and no server.</summary>
sealed record ServerOptions(int Port, string MediaDir, bool ExitWithParent, double? TimeLimitSeconds, bool LogRequests, bool Help)
{
    /// <summary>
    /// Printed for --help, and from "Content:" on it is also the server's start page, so that
    /// heading must stay the first place where the word occurs. The figures are typed by hand: a
    /// default or limit changed in the code has to be changed here as well. The indentation of the
    /// closing quotes is stripped from each line.
    /// </summary>
    public const string Usage =
        """
        usage: promo-server [--port N] [--media DIR] [--exit-with-parent] [--time-limit SECONDS] [--log] [--help]

        A loopback-only HTTP server with sample cross-promotion content and fault modes for tests.
        The first line printed is the base address, e.g. http://127.0.0.1:40123/

          --port N              port on 127.0.0.1 (default 0: a free port)
          --media DIR           where generated media are kept between runs (default: a folder in the temp folder)
          --exit-with-parent    stop when standard input closes or the parent process ends
          --time-limit SECONDS  stop after this long
          --log                 one line per request on standard error
          --help                this text

        Content:
          /hello.txt                        a short text
          /promo/video.json                 video promotion descriptor (?version=N, ?apps=0..4, ?self=1 or ?self=ID)
          /promo/moreapps.json              more-apps descriptor (the same query)
          /echo?body=TEXT&type=TYPE         TEXT as it is (default type application/json); &ms=T answers after T ms
          /remote/settings.json             remote settings (AdsSequence, AdsAmount); ?KEY=VALUE adds or replaces one
          /media/icon-N.png, promo-N.png    images of app N (0..3)
          /media/video-N.mp4                videos of app N; video-3.mp4 (also /media/big.mp4) is about 2 MB
        Analytics collector (kept in memory; an event is kept once by its session and seq):
          POST /collect                     a batch of JSON lines; 200 when taken, 503 while down
          /collected                        the kept events as JSON lines, in arrival order
          /collected/stats                  counts: events, batches, repeats, refused
          /collect/down?seconds=S           refuse every batch for S seconds (default 30, at most 600)
        Faults (each ends by itself; stalls also end when the client goes; also for POST, the body read and dropped):
          /fault/status/CODE                that status (200..599) with a short text body
          /fault/stall?seconds=S            headers, then nothing until the client goes or S seconds (default 30, at most 120)
          /fault/stall?headers=no           the same without the headers
          /fault/cut?size=N&sent=M          declares N bytes (default 100000), sends M (default N/2), closes
          /fault/cut?media=NAME&sent=M      the same with a generated file, e.g. media=icon-0.png
          /fault/drip?size=N&ms=T           N bytes (default 100), one every T ms (default 200)
          /fault/oversize?size=N            a body of N bytes (default 100 MB) at full speed; &length=none leaves out Content-Length
          /fault/badjson?kind=K             a broken descriptor: truncated (default), listobject, rootarray, notjson
          /fault/redirect/N?to=PATH         a chain of N redirects (at most 50) ending at PATH (default /fault/redirect/0, a text)
          /fault/hangup                     closes the connection without an answer
          /fault/ftp                        a redirect to ftp://127.0.0.1/x, a scheme a downloader must refuse
          /fault/gate                       held until let through, then "through"; /fault/gate/open?count=N lets N through
        """;

    /// <summary>
    /// The name is fixed, so runs without --media that have the same temp folder share their
    /// generated files.
    /// </summary>
    public static string DefaultMediaDir => Path.Combine(Path.GetTempPath(), "lifeline-promo-media");

    /// <summary>Parses the arguments; on bad input returns null and sets <paramref name="error"/> to one line.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Port 0 asks the system for a free port; the address printed at the start tells which one
        // it was.
        int port = 0;
        string media = DefaultMediaDir;
        bool exitWithParent = false, log = false, help = false;
        double? timeLimit = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Returns the argument after the current one and moves i onto it, so the loop does not
            // read it again as an option. At the end of the list it returns null. The text is not
            // looked at: in "--port --log" the value is "--log", and the number test then refuses
            // it.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--port":
                    string? p = Value();
                    // Only digits parse, so "-1" fails without a test of its own, and so does a
                    // number too large for an int. 65535 passes and 65536 does not.
                    if (p == null || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--port needs a number from 0 to 65535, not {Show(p)}";
                        return null;
                    }
                    break;
                case "--media":
                    string? m = Value();
                    // Covers a missing value as well as an empty or blank one.
                    if (string.IsNullOrWhiteSpace(m))
                    {
                        error = "--media needs a folder";
                        return null;
                    }
                    // Made absolute at once, so later messages name the full path and a change of
                    // the current directory does not matter.
                    media = Path.GetFullPath(m);
                    break;
                case "--time-limit":
                    string? t = Value();
                    // Written as !(s > 0) because comparisons with NaN are false, so "NaN" is
                    // refused too; infinity fails the upper limit. Fractions and exponents are
                    // fine: "0.5" and "1e3" both pass.
                    if (t == null || !double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 86400)
                    {
                        error = $"--time-limit needs seconds above 0 (at most 86400), not {Show(t)}";
                        return null;
                    }
                    timeLimit = s;
                    break;
                case "--exit-with-parent": exitWithParent = true; break;
                case "--log": log = true; break;
                // Help does not end the loop, so a bad argument after it still gives the error
                // instead of the text.
                case "--help" or "-h": help = true; break;
                // There are no positional arguments, so a stray word ends up here too.
                default:
                    error = $"unknown option {Show(arg)} (try --help)";
                    return null;
            }
        }
        return new ServerOptions(port, media, exitWithParent, timeLimit, log, help);
    }

    /// <summary>
    /// The quotes tell an empty value from a missing one: the message ends in not "" for the first
    /// and in not nothing for the second.
    /// </summary>
    static string Show(string? value) => value == null ? "nothing" : $"\"{value}\"";
}
