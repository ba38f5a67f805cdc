using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A rectangle laid out inside its parent rectangle (the nearest ancestor with a UiRect, else the canvas).
/// Everything is in design units with the origin top left and y down: anchors and pivot are fractions
/// of the parent and of the rect itself. The object's local scale (x, y) scales the rect and all below it
/// about the pivot, so a punch-scaled button takes its label with it.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from its reference point between the anchors.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the span between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fixed size at a point of the parent: anchors and pivot at <paramref name="anchor"/>.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The rect before its own and its ancestors' scale, in design units.</summary>
    public RectF LayoutRect => UiLayout.FrameOf(Owner, out _).Layout;

    /// <summary>Where the rect stands on the canvas, in design units (scales applied).</summary>
    public RectF DesignRect => UiLayout.FrameOf(Owner, out _).DesignRect;

    /// <summary>Where the rect stands on the screen, in pixels, y down.</summary>
    public RectF ScreenRect
    {
        get
        {
            var f = UiLayout.FrameOf(Owner, out var scale);
            return f.DesignRect.Scaled(scale);
        }
    }
}

/// <summary>
/// A laid-out rect and the mapping from layout space to canvas design space (one scale and
/// offset per axis; there is no rotation in the interface).
/// </summary>
internal readonly struct UiFrame
{
    public readonly RectF Layout;
    public readonly float Ax, Bx, Ay, By;

    public UiFrame(RectF layout, float ax, float bx, float ay, float by)
    {
        Layout = layout; Ax = ax; Bx = bx; Ay = ay; By = by;
    }

    public static UiFrame Root(RectF rect) => new(rect, 1, 0, 1, 0);

    public RectF DesignRect
    {
        get
        {
            float x0 = Ax * Layout.X + Bx, x1 = Ax * (Layout.X + Layout.Width) + Bx;
            float y0 = Ay * Layout.Y + By, y1 = Ay * (Layout.Y + Layout.Height) + By;
            return RectF.FromMinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>The frame of a child rect laid out inside this one.</summary>
    public UiFrame Child(UiRect r)
    {
        var p = Layout;
        var amin = r.AnchorMin; var amax = r.AnchorMax; var pivot = r.Pivot; var size = r.SizeDelta; var pos = r.AnchoredPosition;
        float minX = p.X + p.Width * amin.X, maxX = p.X + p.Width * amax.X;
        float minY = p.Y + p.Height * amin.Y, maxY = p.Y + p.Height * amax.Y;
        float w = MathF.Max(0, maxX - minX + size.X);
        float h = MathF.Max(0, maxY - minY + size.Y);
        float px = minX + (maxX - minX) * pivot.X + pos.X;
        float py = minY + (maxY - minY) * pivot.Y + pos.Y;
        var layout = new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);

        var scale = r.Owner.Transform.LocalScale;
        float sx = scale.X, sy = scale.Y;
        // Scale about the pivot, then apply this frame's mapping.
        return new UiFrame(layout, Ax * sx, Ax * px * (1 - sx) + Bx, Ay * sy, Ay * py * (1 - sy) + By);
    }

    /// <summary>Pixels per layout unit on each axis, given the canvas scale.</summary>
    public Vector2 PixelScale(float canvasScale) => new(MathF.Abs(Ax) * canvasScale, MathF.Abs(Ay) * canvasScale);
}

internal static class UiLayout
{
    /// <summary>Walks up to the canvas (or the screen, when there is none) and lays out back down.</summary>
    public static UiFrame FrameOf(SceneObject o, out float scale)
    {
        var canvas = FirstCanvas(o);
        if (canvas != null)
        {
            scale = canvas.ScaleFactor;
            return UiFrame.Root(canvas.DesignRect);
        }
        UiFrame parent;
        if (o.Parent != null) parent = FrameOf(o.Parent, out scale);
        else
        {
            // No canvas above: lay out on a default design canvas.
            scale = UiSystem.DefaultScale();
            var s = UiSystem.ScreenSize();
            parent = UiFrame.Root(new RectF(0, 0, s.X / scale, s.Y / scale));
        }
        var r = FirstRect(o);
        return r != null ? parent.Child(r) : parent;
    }

    static UiCanvas? FirstCanvas(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiCanvas c && !c.IsDestroyed) return c;
        return null;
    }

    static UiRect? FirstRect(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiRect r && !r.IsDestroyed) return r;
        return null;
    }
}
