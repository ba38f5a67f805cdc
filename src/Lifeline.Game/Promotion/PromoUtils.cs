using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

public enum ImageType { Icon = 0, Promo = 1 }

/// <summary>A picture made from a texture: the whole texture, pivot at its centre.</summary>
public sealed record Sprite(Texture Texture, RectF Rect, float PivotX, float PivotY, float PixelsPerUnit);

/// <summary>Cache paths and images of the video promotion. Names come from positions only, never from a descriptor.</summary>
public static class VideoCrossPromoUtils
{
    public const string SettingsFileName = "VideoCrossPromotion.json";

    public static string GetSettingsFilePath() => DataFiles.PathFor(SettingsFileName);
    public static bool ConfigFileExists() => DataFiles.Exists(GetSettingsFilePath());
    public static string GetVideoPath(int index) => DataFiles.PathFor(VideoName(index));

    public static string? GetImagesPath(int index, ImageType type) => ImageName(index, type) is { } name ? DataFiles.PathFor(name) : null;

    public static string VideoName(int index) => "VideoCrossPromo_" + N(index) + ".mp4";

    public static string? ImageName(int index, ImageType type) => type switch
    {
        ImageType.Icon => "Icon_" + N(index) + ".png",
        ImageType.Promo => "Promo_" + N(index) + ".png",
        _ => null,
    };

    public static Texture? LoadPNG(string? path) => PromoImages.LoadPNG(path);

    public static Texture? GetTexture(int index, ImageType type) => LoadPNG(GetImagesPath(index, type));

    internal static string N(int index) => index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Cache paths and pictures of the more-apps page.</summary>
public static class RavelinUtils
{
    public const string SettingsFileName = "Quorral_Ravelin.json";

    public static string GetSettingsFilePath() => DataFiles.PathFor(SettingsFileName);
    public static bool ConfigFileExists() => DataFiles.Exists(GetSettingsFilePath());
    public static string ImageName(int index) => "Ravelin_" + VideoCrossPromoUtils.N(index) + ".png";
    public static string GetImagePath(int index) => DataFiles.PathFor(ImageName(index));

    public static Texture? LoadPNG(string? path) => PromoImages.LoadPNG(path);

    /// <summary>A picture of a copy of <paramref name="texture"/>; none for none.</summary>
    public static Sprite? SpriteFromTex2d(Texture? texture)
    {
        if (texture == null) return null;
        var copy = new Texture(texture.Width, texture.Height, (byte[])texture.Pixels.Clone(), texture.Name);
        return new Sprite(copy, new RectF(0, 0, copy.Width, copy.Height), 0.5f, 0.5f, 40);
    }

    public static Sprite? GetSprite(int index) => SpriteFromTex2d(LoadPNG(GetImagePath(index)));
}

static class PromoImages
{
    /// <summary>
    /// The image in a cache file, or none when there is no file. A file that is not a PNG or JPEG image (a
    /// server's error page saved whole, say) is one log line and none, so no garbage is shown.
    /// </summary>
    public static Texture? LoadPNG(string? path)
    {
        if (path == null || !DataFiles.Exists(path)) return null;
        var bytes = DataFileGuard.ReadSmall(path, (int)ImageDecoder.MaxFileBytes, out var error);
        if (error != null || bytes == null)
        {
            EngineLog.Error($"Ravelin: could not read {Path.GetFileName(path)}: {error ?? "the file does not exist"}");
            return null;
        }
        var texture = new Texture(2, 2, Path.GetFileName(path));
        if (texture.TryLoadImage(bytes, out var why)) return texture;
        EngineLog.Error("Ravelin: " + why);
        return null;
    }
}
