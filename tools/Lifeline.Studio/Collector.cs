/*
 * Runs a small Kestrel server whose request handlers and one background loop meet at a channel.
 * Collect reads and parses a body, queues its rows with a completion source and awaits it; Write,
 * the only reader of the channel, drains the queue into one store call and completes each source
 * with that batch's count or the store's exception. The loop starts in the constructor, the server
 * in StartAsync. DisposeAsync ends both but leaves the store and the log to the caller.
 */
using System.Globalization;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lifeline.Studio;

/// <summary>
/// Takes the game's batches at POST /collect. A batch is answered only after its rows are stored, so the
/// game's resend after a kill or a time-out loses nothing; rows already stored count once. Batches that
/// arrive together are stored together, at most about once a second, then all of them are answered.
/// </summary>
public sealed class Collector : IAsyncDisposable
{
    public const int MaxBodyBytes = 1024 * 1024;

    readonly IEventStore store;
    readonly TextWriter log;
    readonly TimeSpan groupEvery;
    /// <summary>
    /// SingleReader is a promise to the channel: only Write may read from it. Being unbounded, it
    /// refuses a write only once DisposeAsync has completed it.
    /// </summary>
    readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new() { SingleReader = true });
    readonly WebApplication app;
    readonly Task writer;

    sealed record Pending(Batch Batch, TaskCompletionSource<int> Stored);

    public Collector(IEventStore store, IPAddress listen, int port, TextWriter log, TimeSpan? groupEvery = null)
    {
        this.store = store;
        this.log = log;
        this.groupEvery = groupEvery ?? TimeSpan.FromSeconds(1);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(listen, port);
            // One byte above our own limit, so a body of exactly MaxBodyBytes + 1 is still read
            // and gets its refusal from Collect's length check.
            k.Limits.MaxRequestBodySize = MaxBodyBytes + 1;
            k.AddServerHeader = false;
        });
        app = builder.Build();
        app.MapGet("/", () => Results.Text("Lifeline analytics collector: POST batches of JSON lines to /collect\n"));
        app.MapPost("/collect", (Func<HttpContext, Task<IResult>>)Collect);
        writer = Task.Run(Write);
    }

    public async Task<Uri> StartAsync()
    {
        await app.StartAsync();
        // Read after the start, when Urls holds the address really bound; with port 0 that is the
        // port the system picked.
        var address = app.Urls.First();
        return new Uri(address.EndsWith('/') ? address : address + "/");
    }

    async Task<IResult> Collect(HttpContext context)
    {
        byte[] body;
        // BadHttpRequestException derives from IOException, so its catch must stay first or an
        // oversized body would be answered as one cut short.
        try { body = await ReadBody(context.Request); }
        catch (BadHttpRequestException) { return Refuse(StatusCodes.Status413PayloadTooLarge, $"a body over {MaxBodyBytes} bytes"); }
        catch (IOException) { return Refuse(StatusCodes.Status400BadRequest, "a body cut short"); }
        if (body.Length > MaxBodyBytes) return Refuse(StatusCodes.Status413PayloadTooLarge, $"a body over {MaxBodyBytes} bytes");
        var batch = BatchReader.Read(body);
        if (batch == null) return Refuse(StatusCodes.Status400BadRequest, "a body that is not UTF-8 text");
        // Blank lines give neither rows nor refusals, so a body of only newlines also ends here.
        if (batch.Rows.Count == 0 && batch.Refusals.Count == 0) return Refuse(StatusCodes.Status400BadRequest, "an empty body");
        // A bad line does not sink its batch: the good rows go on to the store, and a batch of
        // refusals alone is still answered 200 with "accepted 0".
        foreach (var why in batch.Refusals) Log($"refused {why}");
        int fresh = 0;
        if (batch.Rows.Count > 0)
        {
            // Without asynchronous continuations, TrySetResult could run the rest of this handler
            // inside the Write loop and hold up the other answers.
            var pending = new Pending(batch, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
            if (!queue.Writer.TryWrite(pending)) return Results.Text("the collector is stopping\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            try { fresh = await pending.Stored.Task; }
            catch (Exception e)
            {
                Log($"a batch of {batch.Rows.Count} rows could not be stored ({e.Message}); the game keeps it and sends it again");
                return Results.Text("not stored\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        }
        return Results.Text(string.Create(CultureInfo.InvariantCulture, $"accepted {batch.Rows.Count}, new {fresh}, refused {batch.Refusals.Count}\n"));
    }

    IResult Refuse(int status, string what)
    {
        Log($"refused {what} ({status})");
        return Results.Text($"refused: {what}\n", statusCode: status);
    }

    static async Task<byte[]> ReadBody(HttpRequest request)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Stops once the limit is passed; the result is then longer than MaxBodyBytes, which
            // is how Collect knows to refuse it.
            if (ms.Length > MaxBodyBytes) break;
        }
        return ms.ToArray();
    }

    async Task Write()
    {
        var group = new List<Pending>();
        var last = DateTime.MinValue;
        while (await queue.Reader.WaitToReadAsync())
        {
            // Group what arrives within the interval: one store write answers them all.
            var wait = last + groupEvery - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            while (queue.Reader.TryRead(out var p)) group.Add(p);
            last = DateTime.UtcNow;
            try
            {
                var fresh = store.Insert(group.Select(p => (IReadOnlyList<EventRow>)p.Batch.Rows).ToList());
                // Insert returns its counts in the order of the batches given, so index i matches
                // group[i].
                for (int i = 0; i < group.Count; i++) group[i].Stored.TrySetResult(fresh[i]);
            }
            catch (Exception e)
            {
                // The failure goes to each waiting request, which answers 503, and the loop lives
                // on for the next group.
                foreach (var p in group) p.Stored.TrySetException(e);
            }
            group.Clear();
        }
    }

    void Log(string line)
    {
        lock (log) { log.WriteLine(line); log.Flush(); }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops while Write still runs, so open requests can get
        // their answers. Completing the queue then lets Write store what is left and end.
        await app.StopAsync();
        queue.Writer.TryComplete();
        await writer;
        await app.DisposeAsync();
    }
}
