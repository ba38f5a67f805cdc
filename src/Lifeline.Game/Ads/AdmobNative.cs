using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// A native ad of the simulated AdMob network: its texts, rating, pictures and store link, and the objects
/// registered as its clickable area.
/// </summary>
public sealed class AdmobNative
{
    readonly List<SceneObject> clickable = new();

    public AdmobNative(NativeAdvertiser advertiser, Texture icon, List<Texture> images)
    {
        Advertiser = advertiser;
        IconTexture = icon;
        ImageTextures = images;
    }

    public NativeAdvertiser Advertiser { get; }
    public string Headline => Advertiser.Headline;
    public string CallToAction => Advertiser.CallToAction;
    public string Store => Advertiser.Store;
    public double StarRating => Advertiser.Rating;
    public string StoreLink => Advertiser.Link;
    public Texture IconTexture { get; }
    public List<Texture> ImageTextures { get; }
    public IReadOnlyList<SceneObject> ClickableObjects => clickable;
    public int Clicks { get; private set; }

    /// <summary>A tap on these objects (or their children) is the ad's click.</summary>
    public void RegisterImageObjects(List<SceneObject> objects)
    {
        clickable.Clear();
        foreach (var o in objects) if (o != null) clickable.Add(o);
    }

    public bool IsClickable(SceneObject o)
    {
        for (int i = 0; i < clickable.Count; i++)
            if (WorldPointer.IsPartOf(o, clickable[i])) return true;
        return false;
    }

    /// <summary>The ad's click: counted, logged and the advertiser's store page opened on the phone.</summary>
    public void Click()
    {
        Clicks++;
        EngineLog.Event($"native ad click: AdMob {Advertiser.Name}");
        Device.OpenLink(StoreLink);
    }
}

public sealed class AdmobNativeLoadedArgs : EventArgs
{
    public AdmobNativeLoadedArgs(AdmobNative ad) => NativeAd = ad;
    public AdmobNative NativeAd { get; }
}

public sealed class AdmobNativeFailedArgs : EventArgs
{
    public AdmobNativeFailedArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>
/// Loads one native ad of a unit: after the network's load time it fills by the network's fill rate
/// (settings.json "ads", index 0) and raises <see cref="Loaded"/> or <see cref="Failed"/> on the main thread.
/// It never retries by itself.
/// </summary>
public sealed class AdmobNativeLoader
{
    public const string NoFill = "No fill.";

    public AdmobNativeLoader(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public event EventHandler<AdmobNativeLoadedArgs>? Loaded;
    public event EventHandler<AdmobNativeFailedArgs>? Failed;
    public bool IsLoading { get; internal set; }
    internal double StartedAt;

    /// <summary>Starts one load; a second call while one is under way does nothing.</summary>
    public void Load()
    {
        if (IsLoading) return;
        if (AdNetworks.Admob is not { } admob)
        {
            Failed?.Invoke(this, new AdmobNativeFailedArgs("The AdMob library has not started."));
            return;
        }
        admob.LoadNative(this);
    }

    internal void Finish(AdmobNative? ad, string error)
    {
        IsLoading = false;
        if (ad != null) Loaded?.Invoke(this, new AdmobNativeLoadedArgs(ad));
        else Failed?.Invoke(this, new AdmobNativeFailedArgs(error));
    }
}

/// <summary>The native ads' pictures, painted into textures from the advertisers' shapes and colours.</summary>
public static class NativeAdArt
{
    public const int IconSize = 128, ImageWidth = 340, ImageHeight = 200;

    /// <summary>The app icon: the picture's heart in a rounded square, on <paramref name="behind"/> outside the corners.</summary>
    public static Texture Icon(string picture, Color main, Color accent, Color behind, string name)
    {
        var t = new Texture(IconSize, IconSize, name);
        t.Fill(behind);
        Picture(t, picture, main, accent);
        RoundCorners(t, IconSize * 0.22f, behind);
        return t;
    }

    /// <summary>The main image, the picture filling its height around its focus.</summary>
    public static Texture Image(string picture, Color main, Color accent, string name)
    {
        var t = new Texture(ImageWidth, ImageHeight, name);
        t.Fill(main);
        Picture(t, picture, main, accent);
        return t;
    }

    /// <summary>The game's own mark, shown while no ad has come: a cross on a rounded square.</summary>
    public static Texture HouseIcon(Color back, Color cross, Color behind, string name)
    {
        var t = new Texture(IconSize, IconSize, name);
        t.Fill(back);
        Fill(t, 50, 24, 28, 80, 6, cross);
        Fill(t, 24, 50, 80, 28, 6, cross);
        RoundCorners(t, IconSize * 0.22f, behind);
        return t;
    }

    static void Picture(Texture t, string picture, Color main, Color accent)
    {
        float s = t.Height / AdPictures.Height;
        float ox = Math.Clamp(t.Width / 2f - AdPictures.Focus(picture) * s, t.Width - AdPictures.Width * s, 0);
        AdPictures.Paint(picture, main, accent, (x, y, w, h, c, r) => Fill(t, ox + x * s, y * s, w * s, h * s, r * s, c));
        t.MarkChanged();
    }

    /// <summary>A rounded rectangle blended over the pixels, its edges smoothed by coverage.</summary>
    static void Fill(Texture t, float x, float y, float w, float h, float r, Color c)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        int x0 = Math.Max(0, (int)MathF.Floor(x)), x1 = Math.Min(t.Width, (int)MathF.Ceiling(x + w));
        int y0 = Math.Max(0, (int)MathF.Floor(y)), y1 = Math.Min(t.Height, (int)MathF.Ceiling(y + h));
        var p = t.Pixels;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float a = Coverage(px + 0.5f, py + 0.5f, x, y, w, h, r) * c.A;
                if (a <= 0) continue;
                int i = (py * t.Width + px) * 4;
                p[i] = Mix(p[i], c.R, a); p[i + 1] = Mix(p[i + 1], c.G, a); p[i + 2] = Mix(p[i + 2], c.B, a); p[i + 3] = 255;
            }
    }

    static void RoundCorners(Texture t, float r, Color behind)
    {
        var p = t.Pixels;
        for (int py = 0; py < t.Height; py++)
            for (int px = 0; px < t.Width; px++)
            {
                float a = 1 - Coverage(px + 0.5f, py + 0.5f, 0, 0, t.Width, t.Height, r);
                if (a <= 0) continue;
                int i = (py * t.Width + px) * 4;
                p[i] = Mix(p[i], behind.R, a); p[i + 1] = Mix(p[i + 1], behind.G, a); p[i + 2] = Mix(p[i + 2], behind.B, a);
            }
        t.MarkChanged();
    }

    static float Coverage(float px, float py, float x, float y, float w, float h, float r)
    {
        var half = new Vector2(w / 2, h / 2);
        var q = Vector2.Abs(new Vector2(px - x - half.X, py - y - half.Y)) - half + new Vector2(r, r);
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    static byte Mix(byte under, float over, float a) => (byte)Math.Clamp((int)MathF.Round(under + (over * 255 - under) * a), 0, 255);
}
