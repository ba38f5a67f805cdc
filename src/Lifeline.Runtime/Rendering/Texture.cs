namespace Lifeline.Runtime;

/// <summary>
/// An image the game can show: pixels in memory (RGBA, 4 bytes a pixel, top row first) or a file to decode.
/// Hosts upload it when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped on every change of the pixels, so hosts know when to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Set by a host to keep its own upload of this texture.</summary>
    public object? HostHandle { get; set; }

    public Texture(int width, int height, string name = "")
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Name = name;
        Pixels = new byte[Width * Height * 4];
    }

    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width; Height = height; Pixels = rgba; Name = name;
    }

    public static Texture Solid(Color c, int size = 4, string name = "")
    {
        var t = new Texture(size, size, name);
        t.Fill(c);
        return t;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8; }
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Replaces the whole image (for example after decoding a download).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width; Height = height; Pixels = rgba; Version++;
    }

    /// <summary>Call after editing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A texture decoded from PNG or JPEG bytes; false with one readable line when the bytes are bad.</summary>
    public static bool TryFromBytes(byte[]? data, string name, out Texture? texture, out string error)
    {
        texture = null;
        if (!ImageDecoder.TryDecode(data, name, out var w, out var h, out var rgba, out error)) return false;
        texture = new Texture(w, h, rgba, name);
        return true;
    }

    /// <summary>A texture decoded from a PNG or JPEG file; false with one readable line when it can't be.</summary>
    public static bool TryFromFile(string path, out Texture? texture, out string error)
    {
        texture = null;
        if (!ImageDecoder.TryDecodeFile(path, out var w, out var h, out var rgba, out error)) return false;
        texture = new Texture(w, h, rgba, Path.GetFileName(path));
        return true;
    }

    /// <summary>Like <see cref="TryFromBytes"/>, writing the reason to the engine log and returning null on failure.</summary>
    public static Texture? FromBytes(byte[]? data, string name = "")
    {
        if (TryFromBytes(data, name, out var t, out var error)) return t;
        EngineLog.Warning(error);
        return null;
    }

    /// <summary>Like <see cref="TryFromFile"/>, writing the reason to the engine log and returning null on failure.</summary>
    public static Texture? FromFile(string path)
    {
        if (TryFromFile(path, out var t, out var error)) return t;
        EngineLog.Warning(error);
        return null;
    }

    /// <summary>
    /// Replaces this texture's pixels with decoded PNG or JPEG bytes, so images already showing it update.
    /// On bad bytes the old pixels stay and <paramref name="error"/> says why.
    /// </summary>
    public bool TryLoadImage(byte[]? data, out string error)
    {
        if (!ImageDecoder.TryDecode(data, Name, out var w, out var h, out var rgba, out error)) return false;
        Replace(w, h, rgba);
        return true;
    }
}
