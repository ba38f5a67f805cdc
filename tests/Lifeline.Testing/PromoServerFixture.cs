namespace Lifeline.Testing;

/// <summary>One promotion server (a child process) for a test class; tests that stop or break a server start their own.</summary>
public sealed class PromoServerFixture : IDisposable
{
    public ServerProcess Server { get; } = ServerProcess.StartPromoServer();

    public string Url(string pathAndQuery) => Server.Url(pathAndQuery).ToString();

    /// <summary>An address on the server that answers exactly <paramref name="body"/>.</summary>
    public string Echo(string body) => Url("/echo?body=" + Uri.EscapeDataString(body));

    /// <summary>A client that never holds a test up for long.</summary>
    public static HttpClient Client(double timeoutSeconds = 5, bool followRedirects = true, int maxRedirects = 10, long maxBuffer = int.MaxValue) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = followRedirects, MaxAutomaticRedirections = maxRedirects })
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
            MaxResponseContentBufferSize = maxBuffer,
        };

    public void Dispose() => Server.Dispose();
}
