using System.Text;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>An engine with short download limits and the promotion components on a bare scene.</summary>
public static class PromoRig
{
    public static HeadlessHost Boot(string? dataDir = null)
    {
        var host = TestEngine.Boot(configure: o => { if (dataDir != null) o.DataDir = dataDir; });
        // Short enough that a stalled answer fails soon, long enough for a busy machine's server (tests run side by side).
        host.Engine.Downloads.Limits = new WebLimits { ConnectTimeoutSeconds = 2, TimeoutSeconds = 3, MaxBytes = 8 * 1024 * 1024 };
        return host;
    }

    public static string DataDir => Engine.Current.Options.DataDir;
    public static string PathOf(string name) => Path.Combine(DataDir, name);

    /// <summary>Cache files in the data folder (no temporary ones hidden among them), sorted.</summary>
    public static string[] CacheFiles() => Directory.GetFiles(DataDir)
        .Select(f => Path.GetFileName(f)!)
        .Where(n => n.StartsWith("VideoCrossPromo", StringComparison.Ordinal) || n.StartsWith("Icon_", StringComparison.Ordinal)
            || n.StartsWith("Promo_", StringComparison.Ordinal) || n.StartsWith("Ravelin_", StringComparison.Ordinal) || n.StartsWith("Quorral", StringComparison.Ordinal)
            || n.Contains(DataFiles.TempMarker, StringComparison.Ordinal))
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The encoding is created without a byte order mark, so the file holds exactly the given text.
    /// </summary>
    public static void Put(string name, string text) => File.WriteAllText(PathOf(name), text, new UTF8Encoding(false));
    public static void Put(string name, byte[] bytes) => File.WriteAllBytes(PathOf(name), bytes);

    public static VideoCrossPromotionHandler Video(string url, Action<VideoCrossPromotionHandler>? configure = null)
    {
        VideoCrossPromotionHandler h = null!;
        TestEngine.LoadScene(_ =>
        {
            var o = new SceneObject("VideoCrossPromotionHandler");
            // The extra configuration runs last, so it can override the address and the logging
            // set before it.
            h = o.AddComponent<VideoCrossPromotionHandler>(x => { x.configFileUrl = url; x.logOn = true; configure?.Invoke(x); });
        });
        return h;
    }

    /// <summary>Runs frames until the handler's downloads have ended.</summary>
    public static void Settle(HeadlessHost host, VideoCrossPromotionHandler h, double wallSeconds = 20)
    {
        // The handler needs a frame to begin its work. Without this step IsDownloading could still
        // be false and the wait would end before any download had started.
        host.StepFrame();
        Assert.True(WebPump.Until(host, () => !h.IsDownloading, wallSeconds), "downloads still running");
    }

    /// <summary>
    /// Does the same for the more-apps page, which reports its work through IsBusy.
    /// </summary>
    public static void Settle(HeadlessHost host, SelfCrossPromotionHandler h, double wallSeconds = 20)
    {
        host.StepFrame();
        Assert.True(WebPump.Until(host, () => !h.IsBusy, wallSeconds), "page still busy");
    }

    /// <summary>A video descriptor of the given items, each "Title|VideoURL|IconURL|LoadingImageURL|Id|IsFullScreen|IsLoading" (an empty flag is left out).</summary>
    public static string VideoDescriptor(int version, params string[] items)
    {
        var sb = new StringBuilder();
        sb.Append("{\"Version\":").Append(version).Append(",\"AppsList-Android\":[");
        for (int i = 0; i < items.Length; i++)
        {
            // All six bars are needed even when the flags are empty, since f[5] and f[6] are read
            // in any case. "A|v|i|-|com.a|Yes|" gives IsFullScreen "Yes" and leaves IsLoading out.
            var f = items[i].Split('|');
            if (i > 0) sb.Append(',');
            // Fields go into the JSON unescaped, so they must not contain quotes or backslashes.
            // AccountName is made from the title: "A" gives "Studio A".
            sb.Append("{\"AppTitle\":\"").Append(f[0]).Append("\",\"VideoURL\":\"").Append(f[1]).Append("\",\"IconURL\":\"").Append(f[2])
              .Append("\",\"LoadingImageURL\":\"").Append(f[3]).Append("\",\"Id\":\"").Append(f[4]).Append("\",\"AccountName\":\"Studio ").Append(f[0]).Append('"');
            if (f[5].Length > 0) sb.Append(",\"IsFullScreen\":\"").Append(f[5]).Append('"');
            if (f[6].Length > 0) sb.Append(",\"IsLoading\":\"").Append(f[6]).Append('"');
            sb.Append('}');
        }
        return sb.Append("]}").ToString();
    }
}
