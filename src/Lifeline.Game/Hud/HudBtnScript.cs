using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// Gives a button a pressed look: the pressed sprite while the pointer went down on it, the normal one once the
/// pointer is released anywhere. In-world buttons are found by a ray from <see cref="hudCamera"/>; a button drawn
/// on a canvas has no collider, so its own screen rectangle stands in for the ray.
/// </summary>
public class HudBtnScript : Component
{
    public Camera? hudCamera;
    public Texture? normalBtnSprite;
    public Texture? pressBtnSprite;
    public RayHit hit;

    UiImage? image;
    MeshRenderer? meshRenderer;

    /// <summary>The pressed sprite is showing.</summary>
    public bool LooksPressed { get; private set; }

    protected override void OnFirstFrame()
    {
        image = GetComponent<UiImage>();
        meshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void FrameStep()
    {
        if (Input.PointerDown && PointerOnThis()) SetSprite(pressBtnSprite);
        if (Input.PointerUp) SetSprite(normalBtnSprite);
    }

    bool PointerOnThis()
    {
        if (image != null) return image.ScreenRect.Contains(Input.PointerPosition);
        var cam = hudCamera ?? Camera.Main;
        return cam != null && WorldPointer.Raycast(cam, Input.PointerPosition, out hit) && hit.Object == Owner;
    }

    void SetSprite(Texture? sprite)
    {
        LooksPressed = sprite == pressBtnSprite && sprite != null;
        if (image != null) image.Texture = sprite;
        else if (meshRenderer?.SharedMaterial is { } m) m.MainTexture = sprite;
    }
}
