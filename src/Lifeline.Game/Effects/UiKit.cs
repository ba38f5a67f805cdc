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
}

/// <summary>Small helpers that build the interface objects of a scene.</summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    public static SceneObject Canvas(string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>An object with a rectangle placed at <paramref name="anchor"/> (pivot the same point).</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Place(anchor, position, size));
        return o;
    }

    /// <summary>Keeps the rect where it is, but makes it grow and shrink about its centre.</summary>
    public static void CentrePivot(SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!;
        var shift = (Center - r.Pivot) * r.SizeDelta;
        r.Pivot = Center;
        r.AnchoredPosition += shift;
    }

    public static SceneObject Fill(SceneObject parent, string name, float inset = 0)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Stretch(inset));
        return o;
    }

    public static UiImage Image(SceneObject on, Color color, float cornerRadius = 0, bool takesPointer = true)
    {
        return on.AddComponent<UiImage>(i => { i.Color = color; i.CornerRadius = cornerRadius; i.TakesPointer = takesPointer; });
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 18)
    {
        var o = Node(parent, name, anchor, position, size);
        Image(o, color, cornerRadius);
        return o;
    }

    /// <summary>A full-screen backdrop that also swallows taps meant for what lies below.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, Color color)
    {
        var o = Fill(parent, name);
        Image(o, color);
        return o;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = Node(parent, name, anchor, position, box);
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        });
    }

    /// <summary>A text that fills its parent.</summary>
    public static UiText Caption(SceneObject parent, string text, float size, Color color, bool bold = true, string name = "Text")
    {
        var o = Fill(parent, name);
        return o.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = color; t.Alignment = TextAlign.MiddleCenter; t.Bold = bold; });
    }

    /// <summary>A rounded button with a caption; the object is named after the handler it calls.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 26)
    {
        var o = Panel(parent, name, anchor, position, size, color, Math.Min(size.Y / 2, 22));
        Caption(o, caption, fontSize, Palette.Text);
        var b = o.AddComponent<UiButton>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A rounded button whose click calls <paramref name="handler"/> of <paramref name="target"/> with an optional
    /// argument; its object is named "Handler Arg" (as "LoadLevel 2") unless a field names it (<paramref name="name"/>).
    /// </summary>
    public static UiButton Button(SceneObject parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Component target, string handler, object? argument = null, string? name = null, float fontSize = 26)
    {
        var b = Button(parent, handler, caption, anchor, position, size, color, null, fontSize);
        return ClickBinding.Bind(b, target, handler, argument, name);
    }

    /// <summary>A horizontal bar: a dark track and a filled image on top of it.</summary>
    public static UiImage FillBar(SceneObject parent, string trackName, string fillName, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var track = Panel(parent, trackName, anchor, position, size, Palette.Panel, size.Y / 2);
        track.GetComponent<UiImage>()!.TakesPointer = false;
        var bar = Fill(track, fillName, 4);
        return bar.AddComponent<UiImage>(i =>
        {
            i.Color = fill; i.Kind = ImageKind.Filled; i.Fill = FillMethod.Horizontal; i.FillOrigin = 0;
            i.FillAmount = 0; i.CornerRadius = (size.Y - 8) / 2; i.TakesPointer = false;
        });
    }

    /// <summary>A red cross emblem built from two bars.</summary>
    public static SceneObject Emblem(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var o = Panel(parent, name, anchor, position, new Vector2(size, size), Palette.Text, size * 0.22f);
        o.GetComponent<UiImage>()!.TakesPointer = false;
        var bar = size * 0.26f;
        var v = Node(o, name + "Vertical", Center, Vector2.Zero, new Vector2(bar, size * 0.7f));
        Image(v, Palette.Rescue, bar * 0.2f, takesPointer: false);
        var h = Node(o, name + "Horizontal", Center, Vector2.Zero, new Vector2(size * 0.7f, bar));
        Image(h, Palette.Rescue, bar * 0.2f, takesPointer: false);
        return o;
    }
}
