namespace Lifeline.Runtime;

/// <summary>
/// Fades and locks a whole branch of the interface. Groups nest: alphas multiply, any
/// non-interactable group disables the buttons below it, and a group that doesn't block the
/// pointer lets taps fall through everything below it.
/// </summary>
public sealed class UiCanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}
