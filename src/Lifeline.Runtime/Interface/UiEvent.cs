namespace Lifeline.Runtime;

/// <summary>
/// Listeners of a widget's value change (a toggle's state, a slider's value, a scroll position).
/// Same rules as click listeners: adding never replaces, and a listener that throws is logged while
/// the others still run.
/// </summary>
public sealed class UiEvent<T>
{
    // Copied on change, so a listener may add or remove listeners while a value is being delivered.
    Action<T>[] listeners = Array.Empty<Action<T>>();
    readonly string owner;

    public UiEvent(string owner = "") { this.owner = owner; }

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](value); }
            catch (Exception e) { EngineLog.Exception($"value listener {now[i].Method.DeclaringType?.Name}.{now[i].Method.Name} of '{owner}'", e); }
        }
    }
}

/// <summary>
/// A component that follows the pointer while it is held (scroll views, sliders). The interface finds
/// the nearest one above the graphic under the press.
/// </summary>
public interface IUiDragHandler
{
    /// <summary>True: the drag begins with the press (sliders). False: only once the pointer has moved past
    /// a few design units (scroll views), so a short tap still reaches a button inside.</summary>
    bool DragsOnPress { get; }
    /// <summary>Whether a drag may begin now (shown, interactable).</summary>
    bool CanDrag { get; }
    /// <summary>
    /// Whether a drag that has moved by <paramref name="delta"/> (pixels) since the press is this handler's;
    /// when not, the next handler above is asked.
    /// </summary>
    bool AcceptsDrag(System.Numerics.Vector2 delta);
    /// <summary>
    /// The pointer went down over it, before any drag. True when the press only stops it (a finger put on a
    /// gliding list), so the button under the finger is not pressed.
    /// </summary>
    bool Pressed(System.Numerics.Vector2 screenPoint);
    /// <summary><paramref name="pressPoint"/> is where the pointer went down, <paramref name="screenPoint"/> where it is now; pixels.</summary>
    void BeginDrag(System.Numerics.Vector2 pressPoint, System.Numerics.Vector2 screenPoint);
    void Drag(System.Numerics.Vector2 screenPoint);
    void EndDrag(System.Numerics.Vector2 screenPoint);
}
