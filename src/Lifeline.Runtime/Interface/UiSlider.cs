using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked along a horizontal track.
/// Pressing the track jumps the value there; dragging the handle moves it without a jump under the
/// finger. The handle and fill rects follow the value. The track is the handle's parent rect when a
/// handle is set (so the handle never pokes out of the ends), else the slider's own rect.
/// </summary>
public sealed class UiSlider : Component, IUiDragHandler
{
    float min, max = 1, value;
    UiEvent<float>? onValueChanged;
    float grabOffset;   // design units between the press and the handle's centre

    public bool Interactable { get; set; } = true;
    /// <summary>Shown from the left end of its parent up to the value (its right anchor follows).</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>Moved along its parent: both its horizontal anchors sit at the value.</summary>
    public UiRect? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged => onValueChanged ??= new UiEvent<float>(Owner?.Name ?? "");

    public float MinValue { get => min; set { min = Finite(value, 0); Set(this.value, true); } }
    public float MaxValue { get => max; set { max = Finite(value, 1); Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * Math.Clamp(Finite(value, 0), 0, 1);
    }

    /// <summary>Changes the value without calling the listeners (showing a stored volume).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    void Set(float v, bool notify)
    {
        v = Finite(v, min);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        bool changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void ShowValue()
    {
        float n = NormalizedValue;
        if (FillRect is { IsDestroyed: false } f)
        {
            f.AnchorMin = new Vector2(0, f.AnchorMin.Y);
            f.AnchorMax = new Vector2(n, f.AnchorMax.Y);
        }
        if (HandleRect is { IsDestroyed: false } h)
        {
            h.AnchorMin = new Vector2(n, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(n, h.AnchorMax.Y);
        }
    }

    protected internal override void OnEnabled() => ShowValue();

    /// <summary>The track in canvas design units (scales applied).</summary>
    RectF Track()
    {
        var h = HandleRect;
        var o = h != null && !h.IsDestroyed && h.Owner.Parent != null ? h.Owner.Parent : Owner;
        return UiLayout.FrameOf(o, out _).DesignRect;
    }

    static float CanvasScaleOf(SceneObject o)
    {
        UiLayout.FrameOf(o, out var scale);
        return scale;
    }

    float NormalizedAt(Vector2 screenPoint)
    {
        var track = Track();
        float x = screenPoint.X / CanvasScaleOf(Owner) - grabOffset;
        return track.Width <= 0 ? 0 : (x - track.X) / track.Width;
    }

    // ---- the pointer ----
    bool IUiDragHandler.DragsOnPress => true;
    bool IUiDragHandler.CanDrag => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Owner);

    bool IUiDragHandler.Pressed(Vector2 screenPoint) => false;
    bool IUiDragHandler.AcceptsDrag(Vector2 delta) => true;

    void IUiDragHandler.BeginDrag(Vector2 pressPoint, Vector2 screenPoint)
    {
        grabOffset = 0;
        if (HandleRect is { IsDestroyed: false } h)
        {
            var scale = CanvasScaleOf(Owner);
            var handle = h.DesignRect;
            var press = pressPoint / scale;
            // Grabbing the handle keeps it under the finger; anywhere else on the track jumps there.
            if (handle.Contains(press)) grabOffset = press.X - handle.Center.X;
        }
        NormalizedValue = NormalizedAt(screenPoint);
    }

    void IUiDragHandler.Drag(Vector2 screenPoint) => NormalizedValue = NormalizedAt(screenPoint);
    void IUiDragHandler.EndDrag(Vector2 screenPoint) { }
}
