namespace Lifeline.Runtime;

/// <summary>How edges are smoothed at a quality level.</summary>
public enum EdgeSmoothing
{
    None,
    /// <summary>Four samples a pixel, chosen with the window at start; a change shows from the next start.</summary>
    Msaa4x,
    /// <summary>The 3D picture drawn off screen, then onto the window through a pass that blends across hard edges.</summary>
    EdgePass,
}

/// <summary>What one quality level turns on. The level index is <see cref="DeviceServices.QualityLevel"/>.</summary>
public sealed record QualityPreset(
    string Name,
    /// <summary>Objects whose bounding sphere covers less than this fraction of the view height are skipped.</summary>
    float MinScreenFraction,
    bool Fog,
    bool Specular,
    /// <summary>Whether cameras that ask for finishing effects get them.</summary>
    bool PostProcessing)
{
    /// <summary>Texels on a side of the sun's shadow map; 0 draws soft blobs under cars and people instead.</summary>
    public int ShadowMapSize { get; init; }
    public EdgeSmoothing Edges { get; init; }
    /// <summary>Soft blobs under cars and people, where there is no shadow map.</summary>
    public bool BlobShadows { get; init; }
}

public static class QualityLevels
{
    public const int Low = 0, Medium = 1, High = 2;

    static readonly QualityPreset[] presets =
    {
        new("Low", 0.006f, Fog: false, Specular: false, PostProcessing: false) { BlobShadows = true },
        new("Medium", 0.003f, Fog: true, Specular: false, PostProcessing: false) { Edges = EdgeSmoothing.EdgePass, BlobShadows = true },
        // Half a pixel of radius at 640 pixels high: what is skipped would not have shown.
        new("High", 0.0015f, Fog: true, Specular: true, PostProcessing: true) { Edges = EdgeSmoothing.EdgePass, ShadowMapSize = 1024 },
    };

    public static int Count => presets.Length;
    public static string NameOf(int level) => Get(level).Name;

    /// <summary>The preset of a level; out-of-range levels are clamped.</summary>
    public static QualityPreset Get(int level) => presets[Math.Clamp(level, 0, presets.Length - 1)];

    /// <summary>The preset of the running engine's quality level.</summary>
    public static QualityPreset Current => Get(Engine.IsRunning ? Engine.Current.Device.QualityLevel : High);
}
