namespace Lifeline.Runtime;

/// <summary>
/// A picture drawn off screen: by a camera that targets it (a 3D preview in a menu) or by a world-space
/// canvas. The host keeps the pixels on the GPU; this holds the size and how often it is drawn.
/// A raw image shows it on the interface.
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSize = 4096;
    /// <summary>The <see cref="UpdateRate"/> that draws the picture every frame.</summary>
    public const float EveryFrame = 0;

    float rate;
    bool dirty = true;
    double nextDue = double.NegativeInfinity;

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bumped when the size changes, so the host makes its surface again.</summary>
    public int Version { get; private set; }
    /// <summary>How many times the picture has been drawn.</summary>
    public int DrawCount { get; private set; }
    /// <summary>Set by a host to keep its own surface for this picture.</summary>
    public object? HostHandle { get; set; }

    public RenderTexture(int width, int height, float updateRate = EveryFrame, string name = "")
    {
        Name = name;
        Width = Clamp(width); Height = Clamp(height);
        UpdateRate = updateRate;
    }

    /// <summary>Draws a second, in real time (a paused game still turns its previews); 0 draws every frame.</summary>
    public float UpdateRate
    {
        get => rate;
        set => rate = float.IsFinite(value) && value > 0 ? value : EveryFrame;
    }

    public float Aspect => (float)Width / Height;

    public void Resize(int width, int height)
    {
        width = Clamp(width); height = Clamp(height);
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Version++;
        dirty = true;
    }

    /// <summary>Draw again on the next frame whatever the rate (a still picture whose content changed).</summary>
    public void MarkDirty() => dirty = true;
    public bool IsDirty => dirty;

    /// <summary>
    /// Whether the picture is to be drawn at unscaled time <paramref name="now"/>; a true answer counts as drawn.
    /// Due times step by the interval, so a rate that divides the frame rate keeps an even beat.
    /// </summary>
    public bool TakeDue(double now)
    {
        if (rate > 0 && !dirty)
        {
            // A tenth of the interval of slack absorbs the jitter of real frame times.
            double interval = 1.0 / rate;
            if (now < nextDue - interval * 0.1) return false;
            nextDue += interval;
            if (nextDue <= now) nextDue = now + interval;
        }
        else nextDue = now + (rate > 0 ? 1.0 / rate : 0);
        dirty = false;
        DrawCount++;
        return true;
    }

    static int Clamp(int size) => Math.Clamp(size, 1, MaxSize);

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}
