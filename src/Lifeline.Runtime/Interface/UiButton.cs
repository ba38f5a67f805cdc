namespace Lifeline.Runtime;

/// <summary>
/// The listeners of a button's click. Adding never replaces: a handler added twice runs twice.
/// A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiClickEvent
{
    // Copied on change, so a listener may add or remove listeners while a click is being delivered.
    Action[] listeners = Array.Empty<Action>();
    readonly string owner;

    public UiClickEvent(string owner = "") { this.owner = owner; }

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last-added copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](); }
            catch (Exception e) { EngineLog.Exception($"click handler {Describe(now[i])} of '{owner}'", e); }
        }
    }

    static string Describe(Action a) => a.Method.DeclaringType is { } t ? $"{t.Name}.{a.Method.Name}" : a.Method.Name;
}

/// <summary>
/// Something the player taps (a button, a toggle): a tap is pointer down and up on it. Its target
/// graphic is drawn tinted by the state colour (<see cref="CurrentTint"/>).
/// </summary>
public abstract class UiSelectable : Component
{
    UiGraphic? target;

    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>True between the pointer going down on it and going up (or a drag taking the press over).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic that shows the state; by default the UiImage on the same object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => target != null && !target.IsDestroyed ? target : Owner?.GetComponent<UiImage>();
        set
        {
            if (target != null && target.TintedBy == this) target.TintedBy = null;
            target = value;
            if (value != null) value.TintedBy = this;
        }
    }

    internal bool HasExplicitTarget => target != null && !target.IsDestroyed;

    /// <summary>Interactable itself, shown and enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractableNow => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Owner);

    /// <summary>The state colour that multiplies the target graphic's colour.</summary>
    public Color CurrentTint => !IsInteractableNow ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>A completed tap.</summary>
    internal abstract void Click();

    protected internal override void OnDisabled() => IsPressed = false;
}

/// <summary>A tappable button that calls its click listeners.</summary>
public sealed class UiButton : UiSelectable
{
    UiClickEvent? onClick;

    public UiClickEvent OnClick => onClick ??= new UiClickEvent(Owner?.Name ?? "");

    /// <summary>The handlers bound by name (<see cref="ClickBinding"/>), so a driver can tell what a tap would do.</summary>
    public IReadOnlyList<string> BoundHandlers => boundHandlers;
    List<string> boundHandlers = new(0);
    internal void NoteHandler(string handler) => boundHandlers.Add(handler);

    internal override void Click() => OnClick.Invoke();
}
