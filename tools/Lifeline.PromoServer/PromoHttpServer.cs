using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lifeline.PromoServer;

/// <summary>What the server has seen, for tests that run it in their own process.</summary>
sealed class ServerCounters
{
    int requests, stallsClosedByClient;

    /// <summary>Requests that reached the routes.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Stalled answers that ended because the client hung up.</summary>
    public int StallsClosedByClient => Volatile.Read(ref stallsClosedByClient);

    public void Request() => Interlocked.Increment(ref requests);

    public void StallClosedByClient() => Interlocked.Increment(ref stallsClosedByClient);
}

/// <summary>
/// The routes of <see cref="Router"/> on Kestrel, on 127.0.0.1 only. Kestrel does the HTTP; the routes decide every
/// byte of the answer, and each answer closes its connection.
/// </summary>
sealed class PromoHttpServer : IAsyncDisposable, IDisposable
{
    // No answer, fault or not, keeps a connection longer than this.
    static readonly TimeSpan ConnectionLimit = TimeSpan.FromSeconds(Faults.MaxStallSeconds + 10);

    readonly WebApplication app;
    readonly Router router;
    readonly TextWriter? requestLog;

    PromoHttpServer(WebApplication app, Router router, TextWriter? requestLog)
    {
        this.app = app;
        this.router = router;
        this.requestLog = requestLog;
    }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public ServerCounters Counters => router.Counters;

    public Faults Faults => router.Faults;

    /// <summary>An address on this server: <c>Url("/hello.txt")</c>.</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery.TrimStart('/');

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: a free one); throws <see cref="IOException"/> when it cannot.</summary>
    public static PromoHttpServer Start(int port, MediaStore media, TextWriter? requestLog = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Standard output's first line is the address; Kestrel's own lines would get in the way.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Loopback only, whatever the caller asks.
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = Collector.MaxBodyBytes;
            // A drip or a stall is slow on purpose: only the routes' own limits end them.
            k.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        PromoHttpServer? server = null;
        var router = new Router(media, () => server!.BaseUrl);
        router.Faults.StallClosedByClient = router.Counters.StallClosedByClient;
        server = new PromoHttpServer(app, router, requestLog);
        app.Run(server.ServeAsync);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            // A port in use: nothing of this server may stay behind in a process that carries on.
            ((IDisposable)app).Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled (or the host is asked to stop), then stops.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        var stopping = new TaskCompletionSource();
        using (stop.Register(() => stopping.TrySetResult()))
        using (app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult()))
            await stopping.Task;
        await StopAsync();
    }

    async Task ServeAsync(HttpContext context)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
        limit.CancelAfter(ConnectionLimit);
        var response = new HttpResponder(context);
        var request = HttpRequest.From(context);
        string what = request == null ? "?" : $"{request.Method} {request.Path}";
        try
        {
            if (request == null)
            {
                await response.SendTextAsync(400, "bad request\n", limit.Token);
                return;
            }
            router.Counters.Request();
            await router.HandleAsync(request, response, limit.Token, context.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException || limit.IsCancellationRequested)
        {
            // The client went, a limit ran out or the server is stopping: nothing to answer.
            response.HangUp();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"promo-server: error on {what}: {e.GetType().Name}: {e.Message}");
            response.HangUp();
        }
        finally
        {
            requestLog?.WriteLine($"promo-server: {what} {(response.Status == 0 ? "-" : response.Status)}");
        }
    }

    int stopped;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        // Stalled answers end with the stopping token; whatever lingers past a second is cut off.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try { await app.StopAsync(grace.Token); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
