using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>The studio's palette: one set of colours for every screen.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#101B33");
    public static readonly Color Navy = Color.Hex("#17284A");
    public static readonly Color Panel = Color.Hex("#1F3563");
    public static readonly Color PanelLight = Color.Hex("#2C4A85");
    public static readonly Color Rescue = Color.Hex("#E63946");
    public static readonly Color RescueDark = Color.Hex("#B72C37");
    public static readonly Color Go = Color.Hex("#2BB673");
    public static readonly Color Gold = Color.Hex("#FFC233");
    public static readonly Color Sky = Color.Hex("#8FD3FF");
    public static readonly Color Text = Color.Hex("#F4F7FB");
    public static readonly Color TextDim = Color.Hex("#A9B8D6");
    public static readonly Color Shade = new(0.03f, 0.06f, 0.12f, 0.82f);

    /// <summary>The widget builder's colours in the studio's look: light captions, bar tracks in panel blue.</summary>
    public static readonly UiStyle Style = new(Text, Panel);
}

/// <summary>The studio's emblem: a red cross on a light rounded tile.</summary>
public static class Emblem
{
    public static SceneObject Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var o = UiKit.Panel(parent, name, anchor, position, new Vector2(size, size), Palette.Text, size * 0.22f);
        o.GetComponent<UiImage>()!.TakesPointer = false;
        var bar = size * 0.26f;
        var v = UiKit.Node(o, name + "Vertical", UiKit.Center, Vector2.Zero, new Vector2(bar, size * 0.7f));
        UiKit.Image(v, Palette.Rescue, bar * 0.2f, takesPointer: false);
        var h = UiKit.Node(o, name + "Horizontal", UiKit.Center, Vector2.Zero, new Vector2(size * 0.7f, bar));
        UiKit.Image(h, Palette.Rescue, bar * 0.2f, takesPointer: false);
        return o;
    }
}
