/*
 * Accepts TCP connections on loopback and answers one HTTP request on each. The constructor
 * already binds and starts the listener, so Port and BaseUrl are settled before RunAsync begins to
 * accept. RunAsync starts ServeAsync for each client without awaiting it; ServeAsync reads the
 * head, lets the router answer and closes the connection by disposing the client. Cancelling the
 * token given to RunAsync ends the accept loop and, through linked tokens, the connections still
 * being served.
 */
using System.Net;
using System.Net.Sockets;

namespace Lifeline.PromoServer;

/// <summary>A small HTTP/1.1 server on 127.0.0.1: one request per connection, each connection on its own task.</summary>
sealed class PromoHttpServer : IDisposable
{
    // No answer, fault or not, keeps a connection longer than this.
    static readonly TimeSpan ConnectionLimit = TimeSpan.FromSeconds(Faults.MaxStallSeconds + 10);
    /// <summary>
    /// The time a client has to send its whole request head; it runs inside the connection limit.
    /// </summary>
    static readonly TimeSpan HeadLimit = TimeSpan.FromSeconds(10);

    readonly TcpListener listener;
    readonly Router router;
    readonly TextWriter? requestLog;

    public PromoHttpServer(int port, MediaStore media, TextWriter? requestLog)
    {
        // Loopback only, whatever the caller asks.
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // With port 0 the system picks a free one, which can only be read back after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        router = new Router(media, () => BaseUrl);
        this.requestLog = requestLog;
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // The task gets no token because ServeAsync must run to dispose the client; with ct, a
            // stop at this moment could cancel the task before it began.
            _ = Task.Run(() => ServeAsync(client, ct), CancellationToken.None);
        }
    }

    async Task ServeAsync(TcpClient client, CancellationToken stopping)
    {
        using (client)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            limit.CancelAfter(ConnectionLimit);
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            string what = "?";
            // Copied from the response only after the router returns, so a hangup or an answer
            // broken off midway is logged as "-".
            int status = 0;
            try
            {
                HttpRequest? request;
                // A scope of its own, so the head timer is gone before the answer starts.
                using (var head = CancellationTokenSource.CreateLinkedTokenSource(limit.Token))
                {
                    head.CancelAfter(HeadLimit);
                    request = await HttpRequest.ReadAsync(stream, head.Token);
                }
                var response = new HttpResponder(stream, request?.Method == "HEAD");
                if (request == null)
                {
                    await response.SendTextAsync(400, "bad request\n", limit.Token);
                    status = 400;
                    return;
                }
                what = $"{request.Method} {request.Path}";
                await router.HandleAsync(request, response, limit.Token);
                status = response.Status;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or EndOfStreamException or ObjectDisposedException)
            {
                // The client went or a limit ran out: nothing to answer.
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"promo-server: error on {what}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                requestLog?.WriteLine($"promo-server: {what} {(status == 0 ? "-" : status)}");
            }
        }
    }

    public void Dispose() => listener.Stop();
}
