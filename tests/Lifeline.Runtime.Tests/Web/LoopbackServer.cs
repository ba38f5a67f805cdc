/*
 * Answers HTTP requests from a background loop, with the path choosing the answer or the fault.
 * The constructor starts listening, AcceptLoop hands each connection to its own Serve task,
 * ReadPath takes the path from the request, and Answer writes the reply through Head and Send.
 * Those tasks share the counters, which they change with Interlocked, and the gate, which a test
 * opens with OpenGate. The stop token ends waiting answers when the server is disposed.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lifeline.Runtime.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 with the faults a phone meets: error statuses, a stall after the headers,
/// a body cut short, a slow drip, bodies over the cap, redirect chains and a gate that holds answers back.
/// One request per connection, written by hand so each fault is exact.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. Port reads the
    /// real one.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Kept so that Dispose can close connections whose reads or writes do not watch the stop
    /// token.
    /// </summary>
    readonly ConcurrentBag<TcpClient> clients = new();
    /// <summary>
    /// Starts with no permits, so a "/gate" request waits until OpenGate adds some.
    /// </summary>
    readonly SemaphoreSlim gate = new(0);
    int open, maxOpen, stallsClosed;

    public LoopbackServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>What "/json" answers; "/slow-json" answers it after <see cref="SlowMs"/>.</summary>
    public string Json { get; set; } = "{}";
    public int SlowMs { get; set; } = 1500;
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;
    /// <summary>"/gate" requests being held now, and the most at once.</summary>
    public int HeldAtGate => Volatile.Read(ref open);
    public int MostHeldAtGate => Volatile.Read(ref maxOpen);
    /// <summary>Stalled answers whose client hung up.</summary>
    public int StallsClosedByClient => Volatile.Read(ref stallsClosed);
    /// <summary>
    /// Lets that many requests through. Permits not yet used stay, so requests that come later can
    /// pass on them.
    /// </summary>
    public void OpenGate(int count) => gate.Release(count);

    public static byte[] Pattern(int n)
    {
        var b = new byte[n];
        // i × 31 alone repeats after 256 bytes; i >> 11 adds one for each 2048, so swapped or
        // repeated blocks show up. Byte 0 is 7, byte 1 is 38, byte 256 is 7 again, but byte 2048
        // is 8.
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 + 7 + (i >> 11));
        return b;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, which is how the
            // loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Add(client);
            // Not awaited, so an answer held back does not keep the next client from being
            // accepted.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var s = client.GetStream();
                var path = await ReadPath(s);
                if (path == null) return;
                Interlocked.Increment(ref Requests);
                await Answer(s, path);
            }
        }
        catch (Exception) { }   // the client went away; nothing to do
    }

    /// <summary>
    /// Reads up to the blank line that ends the headers, or to 8192 characters, and returns the
    /// second word of the first line: "GET /json HTTP/1.1" gives "/json". Null means that the
    /// client closed early or the line had no second word; such a connection is not counted in
    /// Requests.
    /// </summary>
    static async Task<string?> ReadPath(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 8192)
        {
            if (await s.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
            if (head.Length >= 4 && head.ToString(head.Length - 4, 4) == "\r\n\r\n") break;
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : null;
    }

    async Task Answer(NetworkStream s, string path)
    {
        var t = stop.Token;
        if (path == "/text") { await Send(s, 200, "OK", Encoding.UTF8.GetBytes("hello from loopback")); return; }
        // A number that does not parse throws, and Serve then closes the connection without an
        // answer.
        if (path.StartsWith("/bytes/")) { await Send(s, 200, "OK", Pattern(int.Parse(path[7..]))); return; }
        if (path == "/png") { await Send(s, 200, "OK", Png(3, 2)); return; }
        if (path.StartsWith("/status/")) { var code = int.Parse(path[8..]); await Send(s, code, code == 404 ? "Not Found" : "Internal Server Error", Encoding.UTF8.GetBytes("no")); return; }
        if (path == "/json") { await Send(s, 200, "OK", Encoding.UTF8.GetBytes(Json)); return; }
        if (path == "/slow-json") { await Task.Delay(SlowMs, t); await Send(s, 200, "OK", Encoding.UTF8.GetBytes(Json)); return; }
        if (path == "/stall")
        {
            await Head(s, 200, "OK", "Content-Length: 1000\r\n");
            // Hold the answer open until the client hangs up.
            var buf = new byte[16];
            try { while (await s.ReadAsync(buf, t) > 0) { } } catch (IOException) { }
            // A read of 0 or an IOException means that the connection ended. When the server
            // itself is stopping, the token is already cancelled and the stall is not counted.
            if (!t.IsCancellationRequested) Interlocked.Increment(ref stallsClosed);
            return;
        }
        // Promises 1000 bytes and sends 10; returning then closes the connection in mid-body.
        if (path == "/cut") { await Head(s, 200, "OK", "Content-Length: 1000\r\n"); await s.WriteAsync(Pattern(10), t); return; }
        if (path.StartsWith("/cut/")) { await Head(s, 200, "OK", $"Content-Length: {path[5..]}\r\n"); await s.WriteAsync(Pattern(10), t); return; }
        if (path == "/drip")
        {
            await Head(s, 200, "OK", "Content-Length: 1000\r\n");
            // One byte each 50 ms: the body keeps moving but would need at least 50 seconds.
            for (int i = 0; i < 1000; i++) { await s.WriteAsync(new byte[] { 1 }, t); await Task.Delay(50, t); }
            return;
        }
        if (path == "/oversize-declared") { await Send(s, 200, "OK", Pattern(5000)); return; }
        if (path == "/oversize-stream")
        {
            // No length: the body is as long as the connection, here endless.
            await Head(s, 200, "OK", "");
            var chunk = Pattern(4096);
            while (!t.IsCancellationRequested) await s.WriteAsync(chunk, t);
            return;
        }
        if (path.StartsWith("/redirect/"))
        {
            // Counts down in the address: "/redirect/3" leads through 2 and 1 to 0, so the client
            // follows three redirects and makes four requests.
            int n = int.Parse(path[10..]);
            if (n == 0) { await Send(s, 200, "OK", Encoding.UTF8.GetBytes("arrived")); return; }
            await Head(s, 302, "Found", $"Location: /redirect/{n - 1}\r\nContent-Length: 0\r\n");
            return;
        }
        if (path == "/redirect-ftp") { await Head(s, 302, "Found", "Location: ftp://127.0.0.1/x\r\nContent-Length: 0\r\n"); return; }
        if (path == "/gate")
        {
            var now = Interlocked.Increment(ref open);
            int seen;
            // Raises the maximum without a lock. With now at 3 and the maximum at 2 it swaps in 3;
            // if another task has stored 4 meanwhile, the swap fails, the value is read again and
            // the loop ends.
            while ((seen = Volatile.Read(ref maxOpen)) < now && Interlocked.CompareExchange(ref maxOpen, now, seen) != seen) { }
            try { await gate.WaitAsync(t); }
            finally { Interlocked.Decrement(ref open); }
            await Send(s, 200, "OK", Encoding.UTF8.GetBytes("through"));
            return;
        }
        await Send(s, 404, "Not Found", Encoding.UTF8.GetBytes("unknown"));
    }

    static async Task Head(NetworkStream s, int code, string reason, string headers)
    {
        // Each line passed in headers must bring its own line end, as the Connection line follows
        // directly.
        var text = $"HTTP/1.1 {code} {reason}\r\n{headers}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(text));
        await s.FlushAsync();
    }

    static async Task Send(NetworkStream s, int code, string reason, byte[] body)
    {
        await Head(s, code, reason, $"Content-Length: {body.Length}\r\n");
        await s.WriteAsync(body);
    }

    /// <summary>A real PNG of <paramref name="w"/> × <paramref name="h"/> opaque red pixels.</summary>
    public static byte[] Png(int w, int h)
    {
        // Each row is a filter byte 0 and then four bytes per pixel, so 3 × 2 pixels give 2 × 13 =
        // 26 bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w; x++) raw.Write(new byte[] { 255, 0, 0, 255 }); }
        var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, since that writes the end of the
        // compressed data; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0 for
        // the standard compression, filtering and no interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr); Chunk(png, "IDAT", z.ToArray()); Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes v with its highest byte first, as PNG wants: 258 becomes 0, 0, 1, 2.
    /// </summary>
    static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        // CRC-32 worked out bit by bit: it starts with all bits set and is inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in typed) { c ^= b; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        var crc = new byte[4]; BE(crc, 0, (int)~c); s.Write(crc);
    }

    public void Dispose()
    {
        // Cancelled before the sockets are closed, so that stalls ended from this side are not
        // taken for clients hanging up.
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) { try { c.Dispose(); } catch (Exception) { } }
    }
}
