using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// The on-screen driving controls: a steering wheel dragged sideways, left and right buttons, and the gas and
/// brake pedals. Which steering controls show follows the vehicle package's steering settings; what the player
/// holds goes to its touch state. Tilt comes from the device itself, so nothing is drawn for it.
/// </summary>
public class DrivingControls : Component
{
    public UiImage? wheel;
    public UiImage? leftButton;
    public UiImage? rightButton;
    public UiImage? gasPedal;
    public UiImage? brakePedal;
    /// <summary>Sideways drag, in wheel widths, that turns the wheel to full lock.</summary>
    public float dragForFullLock = 0.75f;

    bool dragging;
    float dragStartX;

    protected override void FrameStep()
    {
        bool showWheel = SteeringSettings.UseSteeringWheel && !SteeringSettings.UseTilt;
        bool showButtons = SteeringSettings.UseButtons || (!SteeringSettings.UseSteeringWheel && !SteeringSettings.UseTilt);
        Show(wheel, showWheel);
        Show(leftButton, showButtons);
        Show(rightButton, showButtons);

        bool held = Input.PointerHeld;
        var p = Input.PointerPosition;
        TouchControls.GasHeld = held && Over(gasPedal, p);
        TouchControls.BrakeHeld = held && Over(brakePedal, p);
        TouchControls.LeftHeld = held && showButtons && Over(leftButton, p);
        TouchControls.RightHeld = held && showButtons && Over(rightButton, p);

        if (showWheel && Input.PointerDown && Over(wheel, p)) { dragging = true; dragStartX = p.X; }
        if (!held || !showWheel) dragging = false;
        float span = MathF.Max(1f, (wheel?.ScreenRect.Width ?? 100f) * dragForFullLock);
        float lockAngle = SteeringSettings.WheelLockAngle;
        TouchControls.WheelAngle = dragging
            ? Math.Clamp((p.X - dragStartX) / span * lockAngle, -lockAngle, lockAngle)
            : 0f;
    }

    protected override void OnDisabled()
    {
        if (!Engine.IsRunning) return;
        dragging = false;
        TouchControls.GasHeld = TouchControls.BrakeHeld = TouchControls.LeftHeld = TouchControls.RightHeld = false;
        TouchControls.WheelAngle = 0;
    }

    static bool Over(UiImage? image, Vector2 p) => image != null && image.IsActiveAndEnabled && image.ScreenRect.Contains(p);

    static void Show(UiImage? image, bool on)
    {
        if (image != null && image.Owner.ActiveSelf != on) image.Owner.SetActive(on);
    }
}
