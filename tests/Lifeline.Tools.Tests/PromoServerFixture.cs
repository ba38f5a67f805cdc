namespace Lifeline.Tools.Tests;

/// <summary>One server for a test class; tests that stop or break a server start their own.</summary>
public sealed class PromoServerFixture : IDisposable
{
    public ServerProcess Server { get; } = ServerProcess.StartPromoServer();

    /// <summary>A client that never follows a test for long.</summary>
    public static HttpClient Client(double timeoutSeconds = 5, bool followRedirects = true, int maxRedirects = 10, long maxBuffer = int.MaxValue) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = followRedirects, MaxAutomaticRedirections = maxRedirects })
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
            MaxResponseContentBufferSize = maxBuffer,
        };

    public void Dispose() => Server.Dispose();
}
