using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>Where a block of laid-out children sits inside the group's padded rect.</summary>
public enum UiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Places the active children (those with a UiRect) of its object in a row, a column or a grid, in
/// sibling order, every frame. Hidden children are skipped and leave no gap. Children keep their pivot,
/// so a punch-scaled button still grows about its own centre.
/// </summary>
public abstract class UiLayoutGroup : Component
{
    public UiInsets Padding { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;
    /// <summary>Grow or shrink the group's own rect to hold its children (scroll view content).</summary>
    public bool FitToContent { get; set; }

    /// <summary>Width and height the children need, padding included, for the group's current width.</summary>
    public abstract Vector2 PreferredSize { get; }

    protected internal override void OnEnabled() => Engine.Current.Ui.AddLayoutGroup(this);
    protected internal override void OnDisabled() => Engine.Current.Ui.RemoveLayoutGroup(this);

    /// <summary>The group's own rect before scaling, in design units.</summary>
    protected RectF OwnRect => UiLayout.FrameOf(Owner, out _).Layout;

    internal virtual void FitSize() { }
    internal abstract void Arrange();

    /// <summary>Resizes the own rect on the chosen axes to <paramref name="size"/>, whatever its anchors.</summary>
    protected void ResizeTo(Vector2 size, bool width, bool height)
    {
        var r = Owner.GetComponent<UiRect>();
        if (r == null) return;
        var now = OwnRect;
        var d = r.SizeDelta;
        if (width) d.X += size.X - now.Width;
        if (height) d.Y += size.Y - now.Height;
        if (d != r.SizeDelta) r.SizeDelta = d;
    }

    protected int AlignColumn => (int)ChildAlignment % 3;
    protected int AlignRow => (int)ChildAlignment / 3;

    /// <summary>The share (0, ½ or 1) of spare room that goes before the block.</summary>
    protected static float Share(int step) => step * 0.5f;

    /// <summary>The child's rect, or null when it does not take part.</summary>
    protected static UiRect? Member(Transform child)
    {
        var o = child.Owner;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiRect r && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>The child's size as laid out now; its anchors may still stretch it.</summary>
    protected Vector2 SizeOf(UiRect r, RectF own)
    {
        if (r.AnchorMin == r.AnchorMax) return r.SizeDelta;
        var span = (r.AnchorMax - r.AnchorMin) * own.Size;
        return Vector2.Max(Vector2.Zero, span + r.SizeDelta);
    }

    /// <summary>Pins the child to the group's top-left corner at <paramref name="topLeft"/> (relative to it), sized <paramref name="size"/>.</summary>
    protected static void Place(UiRect r, Vector2 topLeft, Vector2 size)
    {
        if (r.AnchorMin != Vector2.Zero) r.AnchorMin = Vector2.Zero;
        if (r.AnchorMax != Vector2.Zero) r.AnchorMax = Vector2.Zero;
        var pos = topLeft + r.Pivot * size;
        if (r.AnchoredPosition != pos) r.AnchoredPosition = pos;
        if (r.SizeDelta != size) r.SizeDelta = size;
    }
}

/// <summary>Children side by side (horizontal) or one above the other (vertical), <see cref="Spacing"/> apart.</summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch every child across the group (height of a row, width of a column).</summary>
    public bool StretchChildren { get; set; }

    protected abstract bool IsHorizontal { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var own = OwnRect;
            float main = 0, cross = 0;
            int n = 0;
            var t = Owner.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var r = Member(t.GetChild(i));
                if (r == null) continue;
                var s = SizeOf(r, own);
                main += IsHorizontal ? s.X : s.Y;
                cross = MathF.Max(cross, IsHorizontal ? s.Y : s.X);
                n++;
            }
            if (n > 1) main += Spacing * (n - 1);
            var p = Padding;
            return IsHorizontal ? new Vector2(p.Left + main + p.Right, p.Top + cross + p.Bottom)
                                : new Vector2(p.Left + cross + p.Right, p.Top + main + p.Bottom);
        }
    }

    internal override void FitSize()
    {
        if (FitToContent) ResizeTo(PreferredSize, IsHorizontal, !IsHorizontal);
    }

    internal override void Arrange()
    {
        var own = OwnRect;
        var p = Padding;
        var inner = new Vector2(own.Width - p.Left - p.Right, own.Height - p.Top - p.Bottom);
        var pref = PreferredSize;
        float spare = IsHorizontal ? own.Width - pref.X : own.Height - pref.Y;
        float cursor = (IsHorizontal ? p.Left : p.Top) + MathF.Max(0, spare) * Share(IsHorizontal ? AlignColumn : AlignRow);
        var t = Owner.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null) continue;
            var s = SizeOf(r, own);
            if (IsHorizontal)
            {
                if (StretchChildren) s.Y = MathF.Max(0, inner.Y);
                float y = p.Top + (inner.Y - s.Y) * Share(AlignRow);
                Place(r, new Vector2(cursor, y), s);
                cursor += s.X + Spacing;
            }
            else
            {
                if (StretchChildren) s.X = MathF.Max(0, inner.X);
                float x = p.Left + (inner.X - s.X) * Share(AlignColumn);
                Place(r, new Vector2(x, cursor), s);
                cursor += s.Y + Spacing;
            }
        }
    }
}

public sealed class UiHorizontalLayout : UiLinearLayout
{
    protected override bool IsHorizontal => true;
}

public sealed class UiVerticalLayout : UiLinearLayout
{
    protected override bool IsHorizontal => false;
}

/// <summary>
/// Children in cells of <see cref="CellSize"/>, filled row by row from the top left. With a fixed
/// <see cref="Columns"/> count the grid has that many columns; with 0 as many as fit the width.
/// </summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed column count; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    int CountMembers()
    {
        int n = 0;
        var t = Owner.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (Member(t.GetChild(i)) != null) n++;
        return n;
    }

    int ColumnsFor(float width, int n)
    {
        int cols = Columns;
        if (cols <= 0)
        {
            float inner = width - Padding.Left - Padding.Right;
            cols = (int)MathF.Floor((inner + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X));
        }
        return Math.Max(1, cols);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = CountMembers();
            int cols = ColumnsFor(OwnRect.Width, n);
            int usedCols = Math.Min(cols, Math.Max(n, 1));
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            float w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
            float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(Padding.Left + w + Padding.Right, Padding.Top + h + Padding.Bottom);
        }
    }

    internal override void FitSize()
    {
        // Only a fixed column count says how wide the grid wants to be.
        if (FitToContent) ResizeTo(PreferredSize, Columns > 0, true);
    }

    internal override void Arrange()
    {
        var own = OwnRect;
        int n = CountMembers();
        int cols = ColumnsFor(own.Width, n);
        var pref = PreferredSize;
        float x0 = Padding.Left + MathF.Max(0, own.Width - pref.X) * Share(AlignColumn);
        float y0 = Padding.Top + MathF.Max(0, own.Height - pref.Y) * Share(AlignRow);
        var t = Owner.Transform;
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r == null) continue;
            int col = k % cols, row = k / cols;
            Place(r, new Vector2(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y)), CellSize);
            k++;
        }
    }
}
