/*
 * Runs the studio command line: the first argument picks collect, report or fleet, and the int
 * that command returns becomes the exit code. Collect keeps a collector running over an event
 * store until it is told to stop, while report reads a store once and writes tables from it. Both
 * get their store through OpenStore. Usage errors and an unavailable store travel up as exceptions
 * to Main, which prints them to stderr and returns 2.
 */
using System.Net;
using System.Runtime.InteropServices;

namespace Lifeline.Studio;

public static class Program
{
    const string Usage = """
        usage: studio collect --port N [--listen ADDR] [--store DIR | --clickhouse URL]
               studio report [--store DIR | --clickhouse URL] --out DIR
               studio fleet --devices N --days D --parallel P --seed S --collector URL [--out DIR] [--lifeline PATH]
        """;

    public static int Main(string[] args)
    {
        // A call without arguments prints the same text as --help but returns 2, so a script sees
        // a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help") { Console.Out.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        try
        {
            var rest = args[1..];
            return args[0] switch
            {
                "collect" => Collect(rest),
                "report" => ReportCommand(rest),
                "fleet" => Fleet.Run(rest),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("studio: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine("studio: " + e.Message);
            return 2;
        }
    }

    static readonly HashSet<string> StoreOptions = new() { "--store", "--clickhouse" };

    internal static IEventStore OpenStore(Options o, bool existing = false)
    {
        if (o.Has("--store") && o.Has("--clickhouse")) throw new UsageException("--store and --clickhouse are two stores; give one");
        if (o.Text("--clickhouse") is { } url) return ClickHouseStore.Open(url);
        return DuckDbStore.Open(o.Text("--store") ?? "studio-store", existing);
    }

    static int Collect(string[] args)
    {
        var o = new Options(args, new HashSet<string>(StoreOptions) { "--port", "--listen", "--group-ms" }, new HashSet<string> { "--exit-with-parent" });
        // The default of -1 lies outside the allowed 0 to 65535, so a negative port means the
        // option was not given.
        int port = o.Int("--port", -1, 0, 65535);
        if (port < 0) throw new UsageException("--port is required (0 picks a free one)");
        var listenText = o.Text("--listen") ?? "127.0.0.1";
        if (!IPAddress.TryParse(listenText, out var listen)) throw new UsageException($"--listen needs an IP address, not '{listenText}'");
        int groupMs = o.Int("--group-ms", 1000, 0, 60_000);
        using var store = OpenStore(o);
        var collector = new Collector(store, listen, port, Console.Error, TimeSpan.FromMilliseconds(groupMs));
        Uri url;
        // GetResult rethrows the IOException itself; Task.Wait would wrap it in an
        // AggregateException, which this catch would miss.
        try { url = collector.StartAsync().GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"studio: cannot listen on {listenText}:{port} ({e.Message})");
            return 2;
        }
        Console.Out.WriteLine(url);
        Console.Out.Flush();

        var stop = new ManualResetEventSlim();
        // Cancel = true holds back the signal's default action, which would end the process before
        // the collector and the store are closed.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        // Reading stdin to its end is how the parent's exit is noticed: the pipe closes, Read
        // returns -1 and the wait is released. A background thread is used so that a blocked read
        // can't keep the process alive.
        if (o.Has("--exit-with-parent"))
            new Thread(() => { try { while (Console.In.Read() >= 0) { } } catch (IOException) { } stop.Set(); }) { IsBackground = true }.Start();
        stop.Wait();
        // Batches in hand are stored and answered before the store closes.
        collector.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    static int ReportCommand(string[] args)
    {
        var o = new Options(args, new HashSet<string>(StoreOptions) { "--out" }, new HashSet<string>());
        var outDir = o.Required("--out");
        using var store = OpenStore(o, existing: true);
        // The tables are all computed before Write touches the disk, so a failing query leaves the
        // output directory as it was.
        var tables = Report.Build(store);
        Report.Write(tables, outDir);
        Console.Out.WriteLine($"report written to {outDir}");
        return 0;
    }
}
