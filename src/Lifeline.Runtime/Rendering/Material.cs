namespace Lifeline.Runtime;

/// <summary>
/// How a surface looks: a colour, a main texture, an emission colour and further named textures
/// (the second slot "_EmissionMap" lights the surface by itself). Shared between renderers.
/// </summary>
public sealed class Material
{
    public const string MainTextureSlot = "_MainTex";
    public const string EmissionMapSlot = "_EmissionMap";

    Color color = Color.White;
    Color emission = Color.Black;
    Texture? mainTexture;
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public string Name { get; set; }
    /// <summary>Bumped on every change, so merged scenery knows when to bake again.</summary>
    public int Version { get; private set; }

    public Material(string name = "") { Name = name; }
    public Material(Color color, string name = "") { Name = name; this.color = color; }

    /// <summary>A copy with its own settings (the copy's version starts fresh).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        color = source.color; emission = source.emission; mainTexture = source.mainTexture;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public Color Color { get => color; set { if (color != value) { color = value; Version++; } } }
    public Color EmissionColor { get => emission; set { if (emission != value) { emission = value; Version++; } } }
    public Texture? MainTexture { get => mainTexture; set { if (mainTexture != value) { mainTexture = value; Version++; } } }
    public Texture? EmissionMap => GetTexture(EmissionMapSlot);

    /// <summary>True when something of this material shines by itself.</summary>
    public bool IsEmissive => EmissionMap != null || emission.R > 0 || emission.G > 0 || emission.B > 0;
    public bool IsTransparent => color.A < 0.999f;

    /// <summary>Puts a texture into a named slot; "_MainTex" is the main texture.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureSlot) { MainTexture = texture; return; }
        if (textures.TryGetValue(name, out var old) && old == texture) return;
        textures[name] = texture;
        Version++;
    }

    public Texture? GetTexture(string name)
    {
        if (name == MainTextureSlot) return mainTexture;
        return textures.TryGetValue(name, out var t) ? t : null;
    }

    public bool HasTextureSlot(string name) => name == MainTextureSlot || textures.ContainsKey(name);

    /// <summary>Named colours: "_Color" and "_EmissionColor".</summary>
    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            default: throw new ArgumentException($"Material has no colour named '{name}'.", nameof(name));
        }
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" => color,
        "_EmissionColor" => emission,
        _ => throw new ArgumentException($"Material has no colour named '{name}'.", nameof(name)),
    };

    public override string ToString() => $"Material '{Name}'";

    /// <summary>The look of renderers without a material.</summary>
    public static Material Default { get; } = new(new Color(0.8f, 0.8f, 0.8f), "Default");
}
