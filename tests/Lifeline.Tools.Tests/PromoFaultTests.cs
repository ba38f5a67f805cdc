/*
 * Checks that the promo server's deliberate faults look to a client as they should: error codes,
 * stalls, cut bodies, slow or oversized answers, broken JSON, redirects and held requests. The
 * tests share one server through the class fixture and shape each client by its time limit, buffer
 * limit or redirect handling. Timing is part of many results, because the elapsed time tells a
 * fault raised by the connection from one caused by the client's own limit. RawAsync writes to a
 * socket directly for requests that HttpClient would tidy up or refuse to send.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Lifeline.Tools.Tests;

public sealed class PromoFaultTests(PromoServerFixture fixture) : IClassFixture<PromoServerFixture>
{
    ServerProcess Server => fixture.Server;

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(418)]
    [InlineData(204)]
    public async Task Status_fault_answers_with_that_code(int code)
    {
        using var client = PromoServerFixture.Client();
        using var response = await client.GetAsync(Server.Url($"/fault/status/{code}"));
        Assert.Equal(code, (int)response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        // HTTP allows no body with 204, so that case expects an empty one; the other codes must
        // name themselves in the text.
        if (code == 204) Assert.Equal("", body);
        else Assert.Contains(code.ToString(), body);
    }

    /// <summary>
    /// Each row breaks one argument rule. Some sit just past a limit, such as status 99 and 600, or
    /// sent=10 of size=10, which would cut nothing. The redirect rows cover targets that leave the
    /// server, including the scheme-relative // form, and one whose decoded CR LF would add a
    /// header line.
    /// </summary>
    [Theory]
    [InlineData("/fault/status/99")]
    [InlineData("/fault/status/600")]
    [InlineData("/fault/status/abc")]
    [InlineData("/fault/drip?ms=0")]
    [InlineData("/fault/cut?size=10&sent=10")]
    [InlineData("/fault/cut?media=nothing.png")]
    [InlineData("/fault/badjson?kind=other")]
    [InlineData("/fault/stall?headers=maybe")]
    [InlineData("/fault/redirect/51")]
    [InlineData("/fault/redirect/2?to=http://example.invalid/")]
    [InlineData("/fault/redirect/2?to=//example.invalid/")]
    [InlineData("/fault/redirect/1?to=/hello.txt%0D%0ASet-Cookie:%20a=b")]
    [InlineData("/fault/gate/open?count=0")]
    [InlineData("/echo?body=x&ms=soon")]
    public async Task Bad_fault_arguments_are_a_400(string path)
    {
        // Redirects are not followed, so a wrongly accepted redirect row shows up as a 302 instead
        // of whatever its target answers.
        using var client = PromoServerFixture.Client(followRedirects: false);
        using var response = await client.GetAsync(Server.Url(path));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Stall_sends_headers_then_nothing_until_the_client_gives_up()
    {
        using var client = PromoServerFixture.Client(30);
        // Returns once the headers are in, so the declared length can be checked although the body
        // never comes. The client's own limit no longer covers the later body read, which is why a
        // separate token ends it.
        using var response = await client.GetAsync(Server.Url("/fault/stall"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);

        var clock = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => response.Content.ReadAsByteArrayAsync(cts.Token));
        // The lower bound shows that the read really waited for the token, with 0.1 s of slack for
        // the timer; the upper one allows for a busy machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public async Task Stall_without_headers_times_out_a_client_waiting_for_them()
    {
        // The 1 s client limit is the thing under test here. HttpClient reports it as a
        // TaskCanceledException, hence ThrowsAny on the base type.
        using var client = PromoServerFixture.Client(1);
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => client.GetAsync(Server.Url("/fault/stall?headers=no"), HttpCompletionOption.ResponseHeadersRead));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public async Task Stall_with_a_limit_ends_by_itself_with_a_short_body()
    {
        using var client = PromoServerFixture.Client(10);
        var clock = Stopwatch.StartNew();
        // The exception type tells the two endings apart: a connection closed before the full body
        // gives HttpRequestException, while the client's 10 s limit would give a cancellation.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(Server.Url("/fault/stall?seconds=1")));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    /// <summary>
    /// The error must arrive within 3 s, well below the client's 10 s limit, so it comes from the
    /// closed connection and not from a timeout. The rows include a cut before the first body byte
    /// and one after a million bytes.
    /// </summary>
    [Theory]
    [InlineData("/fault/cut")]
    [InlineData("/fault/cut?size=5000&sent=0")]
    [InlineData("/fault/cut?media=icon-0.png")]
    [InlineData("/fault/cut?media=big.mp4&sent=1000000")]
    [InlineData("/fault/hangup")]
    public async Task Cut_body_or_hang_up_is_an_error_at_once(string path)
    {
        using var client = PromoServerFixture.Client(10);
        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(Server.Url(path)));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 3);
    }

    [Fact]
    public async Task Cut_media_declares_the_whole_file_and_sends_its_start()
    {
        using var client = PromoServerFixture.Client();
        // The intact file serves as the reference for both the declared length and the first 100
        // bytes.
        byte[] whole = await client.GetByteArrayAsync(Server.Url("/media/icon-1.png"));
        // A buffered GetAsync would throw on the short body before the headers could be looked at,
        // so the body is read by hand from the stream.
        using var response = await client.GetAsync(Server.Url("/fault/cut?media=icon-1.png&sent=100"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(whole.Length, response.Content.Headers.ContentLength);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        var buffer = new byte[4096];
        // The read loop is expected to end in an IOException when the connection closes early. The
        // bytes gathered until then stay in got and are compared afterwards.
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) got.Write(buffer, 0, n);
        }
        catch (IOException) { }
        Assert.Equal(whole[..100], got.ToArray());
    }

    [Fact]
    public async Task Drip_times_out_a_short_client_and_completes_a_patient_one()
    {
        // Bytes that keep trickling in do not extend the limit: it covers the whole download, so
        // the default drip outlasts a 1 s client.
        using (var impatient = PromoServerFixture.Client(1))
        {
            var clock = Stopwatch.StartNew();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetByteArrayAsync(Server.Url("/fault/drip")));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);
        }
        using (var patient = PromoServerFixture.Client(10))
        {
            var clock = Stopwatch.StartNew();
            // Six bytes at 100 ms leave five gaps, about 0.5 s, which is the lower bound below.
            // The body runs through the alphabet from a.
            Assert.Equal("abcdef"u8.ToArray(), await patient.GetByteArrayAsync(Server.Url("/fault/drip?size=6&ms=100")));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
        }
    }

    /// <summary>
    /// The first row declares 100 MiB, or 104,857,600 bytes; the second sends no length, so the
    /// client can notice the excess only while reading.
    /// </summary>
    [Theory]
    [InlineData("/fault/oversize", 100L * 1024 * 1024)]
    [InlineData("/fault/oversize?size=50000000&length=none", null)]
    public async Task Oversize_body_overflows_a_bounded_client(string path, long? declared)
    {
        using var client = PromoServerFixture.Client(10, maxBuffer: 4 * 1024 * 1024);
        // Looks at the headers without buffering the body, then disposes the response so that the
        // rest of the download is dropped.
        using (var response = await client.GetAsync(Server.Url(path), HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal(declared, response.Content.Headers.ContentLength);
        var clock = Stopwatch.StartNew();
        // Buffering more than the 4 MiB allowed raises HttpRequestException. A declared length can
        // fail at once, an undeclared one after the limit has been passed.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(Server.Url(path)));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
    }

    [Fact]
    public async Task Oversize_of_a_given_size_arrives_whole()
    {
        using var client = PromoServerFixture.Client(10);
        Assert.Equal(200_000, (await client.GetByteArrayAsync(Server.Url("/fault/oversize?size=200000"))).Length);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("rootarray")]
    [InlineData("notjson")]
    [InlineData("listobject")]
    public async Task Bad_json_is_served_as_json_and_fails_a_descriptor_reader(string kind)
    {
        using var client = PromoServerFixture.Client();
        using var response = await client.GetAsync(Server.Url($"/fault/badjson?kind={kind}"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        string text = await response.Content.ReadAsStringAsync();
        // What a descriptor reader does: an object root whose app list is an array.
        bool readable;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The root kind is tested first because GetProperty throws InvalidOperationException
            // on an array. A missing list would throw KeyNotFoundException, which is not caught
            // below, so bad JSON of these kinds must either fail to parse or have the wrong shape.
            readable = doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.GetProperty("AppsList-Android").ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            readable = false;
        }
        Assert.False(readable, text);
    }

    [Fact]
    public async Task Bad_json_default_is_a_truncated_descriptor()
    {
        using var client = PromoServerFixture.Client();
        string text = await client.GetStringAsync(Server.Url("/fault/badjson"));
        Assert.StartsWith("{", text);
        // The cut must come after the list's name, so the text still resembles a descriptor
        // although it does not parse.
        Assert.Contains("AppsList-Android", text);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task Redirect_chain_has_the_asked_length_and_ends_where_asked()
    {
        // Follows the chain by hand to count it. For a length of 3 the first three answers are 302
        // and raise hops to 3, and the fourth is a 200 at /hello.txt.
        using (var manual = PromoServerFixture.Client(followRedirects: false))
        {
            int hops = 0;
            var url = Server.Url("/fault/redirect/3?to=%2Fhello.txt");
            while (true)
            {
                using var response = await manual.GetAsync(url);
                if (response.StatusCode != HttpStatusCode.Found)
                {
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    Assert.Equal("/hello.txt", url.AbsolutePath);
                    break;
                }
                // Also bounds the loop, which would otherwise go on for as long as the server kept
                // redirecting.
                Assert.True(++hops <= 3, "more redirects than asked");
                // Resolving against the current address handles a relative Location as well as an
                // absolute one.
                url = new Uri(url, response.Headers.Location!);
            }
            Assert.Equal(3, hops);
        }
        using (var follow = PromoServerFixture.Client())
            Assert.Equal("redirects done\n", await follow.GetStringAsync(Server.Url("/fault/redirect/5")));
        // When its redirect limit is used up, HttpClient hands back the last redirect response
        // instead of throwing, so a 302 is expected.
        using (var shortChain = PromoServerFixture.Client(maxRedirects: 2))
        using (var response = await shortChain.GetAsync(Server.Url("/fault/redirect/5")))
            Assert.Equal(HttpStatusCode.Found, response.StatusCode);
    }

    [Fact]
    public async Task Gate_holds_an_answer_until_it_is_opened_over_http()
    {
        using var client = PromoServerFixture.Client(10);
        // Left unawaited on purpose: the request has to be pending on the server while the same
        // client opens the gate.
        var held = client.GetStringAsync(Server.Url("/fault/gate"));
        // Gives the request time to reach the gate, so that the check below means held and the
        // opening finds one request waiting.
        await Task.Delay(300);
        Assert.False(held.IsCompleted, "the gate let an answer through before it was opened");
        Assert.Equal("gate opened for 1\n", await client.GetStringAsync(Server.Url("/fault/gate/open?count=1")));
        Assert.Equal("through\n", await held.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Ftp_fault_redirects_to_a_fixed_loopback_ftp_address()
    {
        // HttpClient cannot fetch ftp addresses, so the redirect is inspected rather than
        // followed. The to argument is passed to show that it does not change the target.
        using var client = PromoServerFixture.Client(followRedirects: false);
        using var response = await client.GetAsync(Server.Url("/fault/ftp?to=/elsewhere"));
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.Equal(new Uri("ftp://127.0.0.1/x"), response.Headers.Location);
    }

    [Fact]
    public async Task Echo_with_a_delay_answers_after_it()
    {
        using var client = PromoServerFixture.Client();
        var clock = Stopwatch.StartNew();
        Assert.Equal("late", await client.GetStringAsync(Server.Url("/echo?body=late&ms=400")));
        // Allows 10 ms less than the requested 400 ms for timer rounding.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.39, 3);
    }

    /// <summary>
    /// The request lines go out exactly as written, whereas Uri would collapse the dot segments
    /// first. They cover paths outside the media content, plain and percent-encoded, an unknown
    /// path (404), a known path with another method (405), and lines the server does not accept as
    /// requests (400).
    /// </summary>
    [Theory]
    [InlineData("GET /media/../../../../etc/passwd HTTP/1.1", 404)]
    [InlineData("GET /media/..%2F..%2F..%2Fetc%2Fpasswd HTTP/1.1", 404)]
    [InlineData("GET /media/%2Fetc%2Fpasswd HTTP/1.1", 404)]
    [InlineData("GET /nothing-here HTTP/1.1", 404)]
    [InlineData("POST /promo/video.json HTTP/1.1", 405)]
    [InlineData("GET http://127.0.0.1/ HTTP/1.1", 400)]
    [InlineData("GARBAGE", 400)]
    [InlineData("GET / SPDY/3", 400)]
    public async Task Raw_requests_outside_the_content_get_an_http_error(string requestLine, int status)
    {
        string answer = await RawAsync(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n");
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // Neither the contents of a password file nor a .NET stack trace may appear in the answer.
        Assert.DoesNotContain("root:", answer);
        Assert.DoesNotContain("   at ", answer);
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_request_does_not_hold_the_server()
    {
        // Stays connected until the test ends, with its request line unfinished, while a second
        // client must be answered within 2 s.
        using var idle = new TcpClient();
        await idle.ConnectAsync(IPAddress.Loopback, Server.BaseAddress.Port);
        await idle.GetStream().WriteAsync("GET /hel"u8.ToArray());
        using var client = PromoServerFixture.Client(2);
        Assert.StartsWith("Hello", await client.GetStringAsync(Server.Url("/hello.txt")));
    }

    /// <summary>
    /// Sends the text over a new connection and returns the whole answer, status line and headers
    /// included. CopyToAsync finishes when the server closes the connection; if that takes more
    /// than 5 s in all, the token cancels and the test fails.
    /// </summary>
    async Task<string> RawAsync(string request)
    {
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseAddress.Port, cts.Token);
        NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), cts.Token);
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, cts.Token);
        return Encoding.UTF8.GetString(answer.ToArray());
    }
}
