using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Lifeline.PromoServer;

/// <summary>
/// The store hands out the same instance, array included, for each request, so callers must only
/// read the bytes.
/// </summary>
sealed record MediaFile(byte[] Bytes, string ContentType);

/// <summary>
/// Generates the sample media once and keeps them in the media folder under names that carry a hash of
/// how they were made, so a restart reuses them and a changed recipe makes new ones.
/// </summary>
sealed class MediaStore
{
    // Bump when a drawing or encoding recipe changes in a way the recipe text does not show.
    const string RecipeVersion = "1";

    readonly Dictionary<string, MediaFile> files = new(StringComparer.Ordinal);

    /// <summary>
    /// Turns true only once the whole set of videos is in; Router uses it to explain a missing
    /// video.
    /// </summary>
    public bool HasVideos { get; private set; }

    /// <summary>
    /// On false the file is null in spite of its type, so test the result first.
    /// </summary>
    public bool TryGet(string name, out MediaFile file) => files.TryGetValue(name, out file!);

    public IEnumerable<string> Names => files.Keys;

    /// <summary>No media at all, for a caller that needs only the documents and the faults.</summary>
    public static MediaStore None => new();

    public static MediaStore Create(string dir, TextWriter log)
    {
        Directory.CreateDirectory(dir);
        var store = new MediaStore();
        for (int i = 0; i < Catalog.Apps.Count; i++)
        {
            SampleApp app = Catalog.Apps[i];
            // The app's text form is part of the recipe, so a change in that text leads to a new
            // file name.
            store.files[$"icon-{i}.png"] = new(Cached(dir, $"icon-{i}", ".png", $"icon|{app}", () => Images.Icon(app)), "image/png");
            store.files[$"promo-{i}.png"] = new(Cached(dir, $"promo-{i}", ".png", $"promo|{app}", () => Images.Promo(app)), "image/png");
        }
        store.AddVideos(dir, log);
        return store;
    }

    void AddVideos(string dir, TextWriter log)
    {
        // ToArray runs the lazy Select at once, so the jobs start together and not one by one.
        var jobs = Catalog.Apps.Select((app, i) => Task.Run(() => Video(dir, i, app))).ToArray();
        try
        {
            // Waits for the remaining jobs even when one has failed, so no ffmpeg run is left
            // behind on return.
            Task.WaitAll(jobs);
        }
        catch (AggregateException e)
        {
            // One line whatever the cause; the images and documents still work.
            log.WriteLine($"promo-server: videos left out: {e.InnerExceptions[0].Message}");
            return;
        }
        // Reached only when the jobs have all succeeded, so the store gets the full set of videos
        // or none.
        for (int i = 0; i < jobs.Length; i++)
            files[$"video-{i}.mp4"] = new(jobs[i].Result, "video/mp4");
        files["big.mp4"] = files[$"video-{Catalog.BigVideoIndex}.mp4"];
        HasVideos = true;
    }

    static byte[] Video(string dir, int index, SampleApp app)
    {
        // A tinted test pattern; the big one is noisy so its bit rate (and so its size, about 2 MB) holds.
        string filter = app.BigVideo ? $"hue=h={app.Hue},noise=alls=30:allf=t" : $"hue=h={app.Hue}";
        // These arguments double as the cache recipe. The output path is left out, since its
        // random name would change the hash on each run; RunFfmpeg adds it last.
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30", "-t", "3",
            "-vf", filter, "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "veryfast",
        };
        // 5800 kbit/s over 3 seconds is 17400 kbit, or about 2.2 MB.
        if (app.BigVideo) args.AddRange(["-b:v", "5800k", "-maxrate", "5800k", "-bufsize", "2000k"]);
        // faststart puts the index at the front of the file, so a player can begin before it has
        // the whole file.
        args.AddRange(["-movflags", "+faststart", "-f", "mp4"]);
        return Cached(dir, $"video-{index}", ".mp4", "video|" + string.Join(' ', args), () => RunFfmpeg(dir, args));
    }

    static byte[] RunFfmpeg(string dir, List<string> args)
    {
        // A random name keeps parallel jobs apart in the shared folder.
        string output = Path.Combine(dir, $".ffmpeg-{Guid.NewGuid():N}.mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add(output);
        try
        {
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("ffmpeg not found");
            }
            using (process)
            {
                // Both pipes are read while ffmpeg runs; a full pipe would block it until the 60 s
                // were up.
                Task<string> err = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                if (!process.WaitForExit(60_000))
                {
                    process.Kill(entireProcessTree: true);
                    throw new InvalidOperationException("ffmpeg took more than 60 s");
                }
                if (process.ExitCode != 0)
                {
                    string last = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
                    throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {last}");
                }
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            // Runs on failure too; File.Delete does not mind a file that was never made.
            File.Delete(output);
        }
    }

    /// <summary>The file for this recipe if a run made it before; otherwise makes it and stores it by temp name and rename.</summary>
    static byte[] Cached(string dir, string stem, string extension, string recipe, Func<byte[]> make)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(RecipeVersion + "|" + recipe)))[..12];
        string path = Path.Combine(dir, $"{stem}-{hash}{extension}");
        // A file under this name counts as complete, because Cached only puts one there by rename.
        if (File.Exists(path)) return File.ReadAllBytes(path);
        byte[] bytes = make();
        // In the same folder, so the move is a plain rename; the process id and GUID keep servers
        // sharing the folder from writing to one temp file.
        string temp = path + $".tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return bytes;
    }
}

/// <summary>Simple flat drawings, one colour and shape per app, encoded as PNG.</summary>
static class Images
{
    public static byte[] Icon(SampleApp app) => Draw(192, 192, app, 0.36);

    public static byte[] Promo(SampleApp app) => Draw(640, 360, app, 0.30);

    static byte[] Draw(int w, int h, SampleApp app, double size)
    {
        var px = new byte[w * h * 4];
        var (r, g, b) = app.Colour;
        // The radius follows the shorter side: 192 * 0.36 = 69.12 for an icon, 360 * 0.30 = 108
        // for a promo image.
        double cx = w / 2.0, cy = h / 2.0, rad = Math.Min(w, h) * size;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Background: the app's colour, darker towards the bottom.
                double shade = 1.0 - 0.45 * y / h;
                byte pr = (byte)(r * shade), pg = (byte)(g * shade), pb = (byte)(b * shade);
                // Adding 0.5 measures from the pixel's centre, which keeps shapes symmetric: at
                // width 192, x = 95 gives -0.5 and x = 96 gives 0.5.
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
                // The last arm draws horizontal bars: dy + rad counts from 0 at the block's top,
                // and of its 12-pixel bands 0 to 11 is filled, 12 to 23 is not, and so on.
                bool inside = app.Shape switch
                {
                    Shape.Circle => dx * dx + dy * dy <= rad * rad,
                    Shape.Square => Math.Abs(dx) <= rad * 0.85 && Math.Abs(dy) <= rad * 0.85,
                    Shape.Diamond => Math.Abs(dx) + Math.Abs(dy) <= rad * 1.2,
                    _ => Math.Abs(dx) <= rad * 1.1 && Math.Abs(dy) <= rad && ((int)(dy + rad) / 12 % 2 == 0),
                };
                bool border = x < 6 || y < 6 || x >= w - 6 || y >= h - 6;
                if (inside || border) { pr = 250; pg = 246; pb = 232; }
                // Four bytes per pixel, row by row: x = 2, y = 1 at width 192 starts at (192 + 2)
                // * 4 = 776.
                int o = (y * w + x) * 4;
                px[o] = pr; px[o + 1] = pg; px[o + 2] = pb; px[o + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
