using Lifeline.PromoServer;

namespace Lifeline.Runtime.Tests.Web;

/// <summary>
/// The promotion server (tools/Lifeline.PromoServer) in this process, on a free port: the download tests read its
/// counters and hold answers at its gate. Its media are made once per test process.
/// </summary>
static class InProcessServer
{
    static readonly Lazy<MediaStore> Media = new(() => MediaStore.Create(Path.Combine(TestFolders.Root, "promo-media"), TextWriter.Null));

    public static PromoHttpServer Start() => PromoHttpServer.Start(0, Media.Value);

    /// <summary>An address on the server that answers exactly <paramref name="body"/> (after <paramref name="ms"/> ms).</summary>
    public static string Echo(this PromoHttpServer server, string body, int ms = 0) =>
        server.Url("/echo?body=" + Uri.EscapeDataString(body) + (ms > 0 ? "&ms=" + ms : ""));
}
