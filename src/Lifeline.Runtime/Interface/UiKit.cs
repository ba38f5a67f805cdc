using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The colours the widget builder uses where a call names none: button captions and the tracks of fill bars.
/// An app sets its own look through <see cref="EngineOptions.UiStyle"/>.
/// </summary>
public sealed record UiStyle(Color Text, Color Track)
{
    public static readonly UiStyle Neutral = new(Color.White, new Color(0.16f, 0.18f, 0.24f));
}

/// <summary>Small helpers that build the interface objects of a scene.</summary>
public static class UiKit
{
    static UiStyle Style => Engine.Current.Options.UiStyle;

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
        Caption(o, caption, fontSize, Style.Text);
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
        var track = Panel(parent, trackName, anchor, position, size, Style.Track, size.Y / 2);
        track.GetComponent<UiImage>()!.TakesPointer = false;
        var bar = Fill(track, fillName, 4);
        return bar.AddComponent<UiImage>(i =>
        {
            i.Color = fill; i.Kind = ImageKind.Filled; i.Fill = FillMethod.Horizontal; i.FillOrigin = 0;
            i.FillAmount = 0; i.CornerRadius = (size.Y - 8) / 2; i.TakesPointer = false;
        });
    }
}
