namespace Lifeline.Runtime;

/// <summary>
/// Clips everything below its object to the object's rect: drawing is cut at the edge (the host uses a
/// scissor) and taps outside the rect do not reach the clipped widgets. Masks inside masks clip to the
/// overlap of both. The object's own graphic is drawn whole.
/// </summary>
public sealed class UiMask : Component
{
}
