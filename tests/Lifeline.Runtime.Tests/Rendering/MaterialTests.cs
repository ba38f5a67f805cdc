/*
 * Pins how a material keeps its textures and colours: slots set by name agree with the matching
 * properties, the version rises on change, and a copy stands apart from its source.
 */
namespace Lifeline.Runtime.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Texture_slots_by_name()
    {
        var m = new Material();
        var icon = Texture.Solid(Color.Red);
        m.SetTexture("_MainTex", icon);
        m.SetTexture("_EmissionMap", icon);
        Assert.Same(icon, m.MainTexture);
        Assert.Same(icon, m.GetTexture("_EmissionMap"));
        Assert.Same(icon, m.EmissionMap);
        Assert.True(m.IsEmissive);
        // Reading an unknown texture slot gives null, whereas setting an unknown colour throws, as
        // the next test shows.
        Assert.Null(m.GetTexture("_DetailMap"));
        Assert.False(m.HasTextureSlot("_DetailMap"));
    }

    [Fact]
    public void Changes_bump_the_version_and_unchanged_writes_do_not()
    {
        var m = new Material(Color.White);
        int v = m.Version;
        m.Color = Color.White;
        m.SetTexture("_EmissionMap", null);
        // The first null write may add the slot and raise the version, so the reference is taken
        // after it; only the repeat must leave the version alone.
        int afterSlot = m.Version;
        m.SetTexture("_EmissionMap", null);
        Assert.Equal(afterSlot, m.Version);
        m.SetColor("_Color", Color.Red);
        Assert.True(m.Version > v);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.Throws<ArgumentException>(() => m.SetColor("_Glow", Color.Red));
    }

    [Fact]
    public void A_copy_does_not_share_changes()
    {
        var a = new Material(Color.Red);
        var b = new Material(a) { Color = Color.Blue };
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.Blue, b.Color);
    }
}
