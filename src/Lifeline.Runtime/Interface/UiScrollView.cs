using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>How the content behaves at its ends.</summary>
public enum ScrollMovement
{
    /// <summary>Pulls past the end with growing resistance and springs back on release.</summary>
    Elastic,
    /// <summary>Stops hard at the ends.</summary>
    Clamped,
    /// <summary>No ends.</summary>
    Unrestricted,
}

/// <summary>Where the content comes to rest after a drag.</summary>
public enum ScrollSnap
{
    None,
    /// <summary>A child of the content centred in the view.</summary>
    Children,
    /// <summary>A whole view's length of content at a time.</summary>
    Pages,
}

/// <summary>
/// A view that moves its <see cref="Content"/> under a dragging finger, on one or both axes, then lets it
/// glide and slow down, springs it back inside its ends and, when asked, settles on the nearest child
/// or page. Put it on an object with a UiRect, a graphic that takes the pointer (so gaps between the
/// items catch drags) and usually a UiMask; the content is a child rect. A drag that begins on a button
/// of the content scrolls and does not click it; a short tap still clicks. It steps on unscaled time,
/// so menus still scroll while the game clock is slowed.
/// </summary>
public sealed class UiScrollView : Component, IUiDragHandler
{
    UiEvent<Vector2>? onValueChanged;
    bool dragging;
    Vector2 pressPoint, dragStartPosition, measuredPosition, velocity, springVelocity;
    bool hasTarget;
    Vector2 target;
    int dragStartIndex;

    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>About how long, in seconds, the content takes to spring back inside its ends.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public ScrollSnap Snap { get; set; }
    /// <summary>About how long, in seconds, the content takes to settle on a snap point.</summary>
    public float SnapTime { get; set; } = 0.25f;

    /// <summary>Glide speed of the content, design units a second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged => onValueChanged ??= new UiEvent<Vector2>(Owner?.Name ?? "");

    // ---------------------------------------------------------------- geometry

    bool Geometry(out RectF view, out RectF content)
    {
        view = content = default;
        var c = Content;
        if (c == null || c.IsDestroyed) return false;
        var frame = UiLayout.FrameOf(Owner, out _);
        view = frame.Layout;
        content = frame.Child(c).Layout;
        return true;
    }

    /// <summary>What to add to the content's position to bring it inside its ends (zero when inside).</summary>
    Vector2 Overshoot(RectF view, RectF content)
    {
        if (Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        return new Vector2(
            Horizontal ? AxisOvershoot(content.X, content.Width, view.X, view.Width) : 0,
            Vertical ? AxisOvershoot(content.Y, content.Height, view.Y, view.Height) : 0);
    }

    static float AxisOvershoot(float cMin, float cSize, float vMin, float vSize)
    {
        if (cSize <= vSize) return vMin - cMin;          // short content rests at the start
        float hi = vMin, lo = vMin + vSize - cSize;
        return cMin > hi ? hi - cMin : cMin < lo ? lo - cMin : 0;
    }

    /// <summary>The pull past an end shown for a finger that has gone <paramref name="beyond"/> past it: less and less.</summary>
    static float Rubber(float beyond, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(beyond) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(beyond);

    Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    // ---------------------------------------------------------------- position

    /// <summary>0..1 on each axis: x 0 shows the left end, y 0 the top end. Content shorter than the view reads 0.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Geometry(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Norm(content.X, content.Width, view.X, view.Width), Norm(content.Y, content.Height, view.Y, view.Height));
        }
        set
        {
            if (!Geometry(out var view, out var content)) return;
            var n = new Vector2(Math.Clamp(Finite(value.X), 0, 1), Math.Clamp(Finite(value.Y), 0, 1));
            var delta = new Vector2(
                Horizontal ? view.X - n.X * MathF.Max(0, content.Width - view.Width) - content.X : 0,
                Vertical ? view.Y - n.Y * MathF.Max(0, content.Height - view.Height) - content.Y : 0);
            velocity = Vector2.Zero;
            hasTarget = false;
            MoveBy(delta);
        }
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0;

    static float Norm(float cMin, float cSize, float vMin, float vSize) =>
        cSize <= vSize ? 0 : Math.Clamp((vMin - cMin) / (cSize - vSize), 0, 1);

    void MoveBy(Vector2 delta)
    {
        if (delta == Vector2.Zero || Content is not { IsDestroyed: false } c) return;
        c.AnchoredPosition += delta;
        onValueChanged?.Invoke(NormalizedPosition);
    }

    // ---------------------------------------------------------------- snapping

    /// <summary>How many children or pages there are to settle on (0 without snapping or content).</summary>
    public int SnapCount
    {
        get
        {
            if (Snap == ScrollSnap.None || !Geometry(out var view, out var content)) return 0;
            if (Snap == ScrollSnap.Children) return ChildCount();
            float vs = Horizontal ? view.Width : view.Height, cs = Horizontal ? content.Width : content.Height;
            return vs <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling(cs / vs - 0.01f));
        }
    }

    /// <summary>The child or page nearest to where the content stands now.</summary>
    public int SnapIndex => Content is { IsDestroyed: false } c ? NearestIndex(c.AnchoredPosition) : 0;

    /// <summary>Glides to child or page <paramref name="index"/> (clamped), as the browse arrows of a carousel do.</summary>
    public void SnapTo(int index)
    {
        int n = SnapCount;
        if (n == 0) return;
        index = Math.Clamp(index, 0, n - 1);
        if (!SnapPoint(index, out var p)) return;
        target = p;
        hasTarget = true;
        velocity = Vector2.Zero;
    }

    public void Next() => SnapTo(SnapIndex + 1);
    public void Previous() => SnapTo(SnapIndex - 1);

    int ChildCount()
    {
        if (Content is not { IsDestroyed: false } c) return 0;
        int n = 0;
        var t = c.Owner.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (ChildRect(t.GetChild(i)) != null) n++;
        return n;
    }

    static UiRect? ChildRect(Transform t)
    {
        if (!t.Owner.ActiveSelf || t.Owner.IsDestroyed) return null;
        var comps = t.Owner.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiRect r && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>The content position (its anchored position) at which child or page <paramref name="index"/> is shown.</summary>
    bool SnapPoint(int index, out Vector2 position)
    {
        position = default;
        if (Snap == ScrollSnap.Pages)
        {
            if (!Geometry(out var view, out _)) return false;
            return PointFor(new Vector2(view.X - index * view.Width, view.Y - index * view.Height), out position);
        }
        var child = NthChild(index);
        return child != null && CentreOn(child, out position);
    }

    UiRect? NthChild(int index)
    {
        if (Content is not { IsDestroyed: false } c) return null;
        var t = c.Owner.Transform;
        for (int i = 0, k = 0; i < t.ChildCount; i++)
        {
            var r = ChildRect(t.GetChild(i));
            if (r == null) continue;
            if (k++ == index) return r;
        }
        return null;
    }

    /// <summary>The content position that puts <paramref name="child"/>'s centre in the view's centre, as far as the ends allow.</summary>
    bool CentreOn(UiRect child, out Vector2 position)
    {
        position = default;
        if (!Geometry(out var view, out var content) || Content is not { } c) return false;
        var centre = UiLayout.FrameOf(child.Owner, out _).Layout.Center;
        // The child's layout is in its own parent's space; measure it from the content's corner.
        var contentNow = UiLayout.FrameOf(c.Owner, out _).Layout;
        return PointFor(view.Center - (centre - contentNow.Position), out position);
    }

    /// <summary>The content position at which the content's top-left corner is at <paramref name="wantedMin"/>, kept inside the ends.</summary>
    bool PointFor(Vector2 wantedMin, out Vector2 position)
    {
        position = default;
        if (!Geometry(out var view, out var content) || Content is not { } c) return false;
        var moved = new RectF(wantedMin.X, wantedMin.Y, content.Width, content.Height);
        wantedMin += Overshoot(view, moved);
        position = c.AnchoredPosition + Mask(wantedMin - content.Position);
        return true;
    }

    /// <summary>
    /// Brings a widget of the content (a child, or deeper) to the middle of the view, as far as the ends allow:
    /// the level selection showing the newest unlocked level. Glides there unless <paramref name="instantly"/>.
    /// </summary>
    public void ScrollTo(UiRect? target, bool instantly = false)
    {
        if (target == null || target.IsDestroyed || !CentreOn(target, out var p) || Content is not { } c) return;
        velocity = springVelocity = Vector2.Zero;
        if (instantly) { hasTarget = false; MoveBy(p - c.AnchoredPosition); return; }
        this.target = p;
        hasTarget = true;
    }

    int NearestIndex(Vector2 position)
    {
        int n = SnapCount, best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (!SnapPoint(i, out var p)) continue;
            float d = Vector2.DistanceSquared(p, position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    // ---------------------------------------------------------------- the pointer

    bool IUiDragHandler.DragsOnPress => false;
    bool IUiDragHandler.CanDrag => Interactable && IsActiveAndEnabled && Content is { IsDestroyed: false } && UiSystem.GroupsAllowInteraction(Owner);

    /// <summary>A view that scrolls one way only leaves drags that go mostly the other way to a view above it.</summary>
    bool IUiDragHandler.AcceptsDrag(Vector2 delta) =>
        Horizontal == Vertical || (Horizontal ? MathF.Abs(delta.X) >= MathF.Abs(delta.Y) : MathF.Abs(delta.Y) >= MathF.Abs(delta.X));

    /// <summary>
    /// A finger put on a gliding list stops it, as on a phone, and that touch is not a tap on the level
    /// under it. A settling snap goes on.
    /// </summary>
    bool IUiDragHandler.Pressed(Vector2 screenPoint)
    {
        bool moving = velocity.LengthSquared() > StopSpeed * StopSpeed;
        velocity = Vector2.Zero;
        return moving;
    }

    /// <summary>Below this glide speed (design units a second) a touch on the list is a plain tap.</summary>
    const float StopSpeed = 40;

    /// <summary>Stops the glide and any snap in progress where the content stands.</summary>
    public void StopMovement()
    {
        velocity = springVelocity = Vector2.Zero;
        hasTarget = false;
    }

    void IUiDragHandler.BeginDrag(Vector2 press, Vector2 now)
    {
        if (Content is not { IsDestroyed: false } c) return;
        dragging = true;
        hasTarget = false;
        velocity = springVelocity = Vector2.Zero;
        pressPoint = press;
        dragStartPosition = measuredPosition = c.AnchoredPosition;
        dragStartIndex = Snap == ScrollSnap.None ? 0 : NearestIndex(dragStartPosition);
        ((IUiDragHandler)this).Drag(now);
    }

    void IUiDragHandler.Drag(Vector2 now)
    {
        if (!dragging || Content is not { IsDestroyed: false } c) return;
        var frame = UiLayout.FrameOf(Owner, out var scale);
        var ps = frame.PixelScale(scale);
        var delta = Mask((now - pressPoint) / new Vector2(MathF.Max(ps.X, 1e-6f), MathF.Max(ps.Y, 1e-6f)));
        var wanted = dragStartPosition + delta;
        if (Movement != ScrollMovement.Unrestricted && Geometry(out var view, out var content))
        {
            var shift = wanted - c.AnchoredPosition;
            var at = new RectF(content.X + shift.X, content.Y + shift.Y, content.Width, content.Height);
            var o = Overshoot(view, at);
            if (Movement == ScrollMovement.Clamped) wanted += o;
            else wanted += o + new Vector2(Rubber(-o.X, view.Width), Rubber(-o.Y, view.Height));
        }
        MoveBy(wanted - c.AnchoredPosition);
    }

    void IUiDragHandler.EndDrag(Vector2 now)
    {
        if (!dragging) return;
        dragging = false;
        if (!Inertia) velocity = Vector2.Zero;
        if (Snap == ScrollSnap.None || Content is not { IsDestroyed: false } c) return;
        // Settle where the glide would have come to rest, but at most one child or page on per flick.
        float glide = DecelerationRate is > 0 and < 1 ? -1 / MathF.Log(DecelerationRate) : 0;
        var landing = c.AnchoredPosition + (Inertia ? velocity * glide : Vector2.Zero);
        int index = Math.Clamp(NearestIndex(landing), dragStartIndex - 1, dragStartIndex + 1);
        SnapTo(index);
    }

    protected internal override void OnDisabled()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void FrameStep()
    {
        if (Content is not { IsDestroyed: false } c) return;
        float dt = (float)Engine.Current.Clock.UnscaledFrameTime;
        if (dt <= 0) return;
        var pos = c.AnchoredPosition;
        if (dragging)
        {
            // Smoothed finger speed, so a release carries on at the speed of the last few frames.
            var now = (pos - measuredPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1, dt * 10));
            measuredPosition = pos;
            return;
        }
        if (hasTarget)
        {
            float k = 1 - MathF.Exp(-dt * 3 / MathF.Max(SnapTime, 1e-3f));
            var next = pos + (target - pos) * k;
            if (Vector2.DistanceSquared(next, target) < 0.01f) { next = target; hasTarget = false; }
            MoveBy(next - pos);
            return;
        }
        if (!Geometry(out var view, out var content)) return;
        var o = Overshoot(view, content);
        var step = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y;
            float v = axis == 0 ? velocity.X : velocity.Y;
            float sv = axis == 0 ? springVelocity.X : springVelocity.Y;
            float s = 0;
            if (Movement == ScrollMovement.Elastic && MathF.Abs(oa) > 0.01f)
            {
                // A glide that runs past the end carries on into the spring, so it bounces rather than stops.
                if (sv == 0 && v != 0) sv = v;
                s = SpringStep(oa, ref sv, Elasticity, dt);
                v = 0;
            }
            else if (Movement == ScrollMovement.Elastic && oa != 0) { s = oa; sv = 0; v = 0; }
            else if (Inertia && v != 0)
            {
                v *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                if (MathF.Abs(v) < 1) v = 0;
                s = v * dt;
                sv = 0;
            }
            else { v = 0; sv = 0; }
            if (axis == 0) { step.X = s; velocity.X = v; springVelocity.X = sv; }
            else { step.Y = s; velocity.Y = v; springVelocity.Y = sv; }
        }
        step = Mask(step);
        if (Movement == ScrollMovement.Clamped)
        {
            var at = new RectF(content.X + step.X, content.Y + step.Y, content.Width, content.Height);
            var back = Overshoot(view, at);
            if (back.X != 0) velocity.X = 0;
            if (back.Y != 0) velocity.Y = 0;
            step += back;
        }
        MoveBy(step);
    }

    /// <summary>
    /// One step of a critically damped spring towards the end (<paramref name="remaining"/> away),
    /// taking about <paramref name="time"/> seconds in all; returns the distance to move.
    /// </summary>
    static float SpringStep(float remaining, ref float speed, float time, float dt)
    {
        float omega = 2 / MathF.Max(1e-3f, time);
        float x = omega * dt;
        float e = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = -remaining;          // current minus target
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * e;
        return (change + temp) * e - change;
    }
}
