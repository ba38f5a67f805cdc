using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.Mission;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// The on-screen driving controls: a steering wheel dragged sideways, left and right buttons, and the gas and
/// brake pedals. Which steering controls show follows the run's steering settings; what the player holds turns,
/// under those settings, into the steer and pedals of the run's touch state. The wheel is drawn turned as far as the vehicle steers, so it springs back
/// with the steering when let go. In the window, Q and E tilt the phone for tilt steering.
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
    /// <summary>The wheel drawn turned clockwise in equal steps round the full circle; frame 0 is upright.</summary>
    public Texture[] wheelFrames = Array.Empty<Texture>();
    public Color wheelColor = Color.White;
    public Color wheelHeldColor = new(0.8f, 0.86f, 1f, 1f);
    /// <summary>How fast the window's stand-in tilt moves, in g per second.</summary>
    public float tiltSpeed = 2.5f;
    /// <summary>Shown in place of the wheel under tilt steering: a track whose knob leans with the phone.</summary>
    public UiRect? tiltGauge;
    public UiRect? tiltKnob;
    /// <summary>How far the knob travels either way at full lock, in design pixels.</summary>
    public float tiltTravel = 60f;

    bool dragging;
    float dragStartX;
    int shownFrame = -1;
    VehicleController? vehicle;
    PressScale? gasPress, brakePress, leftPress, rightPress;

    /// <summary>The angle the wheel is drawn at, degrees clockwise.</summary>
    public float ShownAngle { get; private set; }

    protected override void OnFirstFrame()
    {
        gasPress = gasPedal?.GetComponent<PressScale>();
        brakePress = brakePedal?.GetComponent<PressScale>();
        leftPress = leftButton?.GetComponent<PressScale>();
        rightPress = rightButton?.GetComponent<PressScale>();
    }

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
        var steering = SteeringOptions.Current;
        steering.LeftHeld = held && showButtons && Over(leftButton, p);
        steering.RightHeld = held && showButtons && Over(rightButton, p);

        if (showWheel && Input.PointerDown && Over(wheel, p)) { dragging = true; dragStartX = p.X; }
        if (!held || !showWheel) dragging = false;
        float span = MathF.Max(1f, (wheel?.ScreenRect.Width ?? 100f) * dragForFullLock);
        float lockAngle = SteeringSettings.WheelLockAngle;
        steering.WheelAngle = dragging
            ? Math.Clamp((p.X - dragStartX) / span * lockAngle, -lockAngle, lockAngle)
            : 0f;

        if (tiltGauge != null && tiltGauge.Owner.ActiveSelf != SteeringSettings.UseTilt) tiltGauge.Owner.SetActive(SteeringSettings.UseTilt);
        if (SteeringSettings.UseTilt) { StandInTilt(); DrawTilt(); }
        steering.Publish();
        DrawWheel(lockAngle);
        ShowHeld();
    }

    /// <summary>The window has no tilt sensor: Q and E lean the phone left and right.</summary>
    void StandInTilt()
    {
        float goal = ((Input.GetKey(Key.E) ? 1 : 0) - (Input.GetKey(Key.Q) ? 1 : 0)) * SteeringSettings.TiltFullLock;
        var steering = SteeringOptions.Current;
        float now = steering.Tilt, step = tiltSpeed * GameClock.UnscaledDeltaTime;
        steering.Tilt = MathF.Abs(goal - now) <= step ? goal : now + MathF.Sign(goal - now) * step;
    }

    void DrawTilt()
    {
        if (tiltKnob == null) return;
        float full = MathF.Max(1e-3f, SteeringSettings.TiltFullLock);
        var at = new Vector2(Math.Clamp(SteeringOptions.Current.Tilt / full, -1, 1) * tiltTravel, 0);
        if (tiltKnob.AnchoredPosition != at) tiltKnob.AnchoredPosition = at;
    }

    void DrawWheel(float lockAngle)
    {
        if (wheel == null || !wheel.Owner.ActiveSelf) return;
        if (dragging) ShownAngle = SteeringOptions.Current.WheelAngle;
        else
        {
            if (vehicle == null || vehicle.IsDestroyed) vehicle = FindVehicle();
            ShownAngle = vehicle != null
                ? vehicle.Steer * lockAngle
                : ShownAngle * MathF.Max(0, 1 - 8 * GameClock.UnscaledDeltaTime);
        }
        var color = dragging ? wheelHeldColor : wheelColor;
        if (wheel.Color != color) wheel.Color = color;
        int n = wheelFrames.Length;
        if (n == 0) return;
        int frame = (int)MathF.Round(ShownAngle / (360f / n)) % n;
        if (frame < 0) frame += n;
        if (frame == shownFrame) return;
        shownFrame = frame;
        wheel.Texture = wheelFrames[frame];
    }

    static VehicleController? FindVehicle()
    {
        var v = HudCameraScript.instance?.vehicle;
        return v != null && !v.IsDestroyed ? v.GetComponent<VehicleController>() : null;
    }

    /// <summary>Pads sink while what they stand for is held, by touch or by the keyboard.</summary>
    void ShowHeld()
    {
        if (gasPress != null) gasPress.Held = TouchControls.GasHeld || Input.GetKey(Key.W) || Input.GetKey(Key.Up);
        if (brakePress != null) brakePress.Held = TouchControls.BrakeHeld || Input.GetKey(Key.S) || Input.GetKey(Key.Down);
        var steering = SteeringOptions.Current;
        if (leftPress != null) leftPress.Held = steering.LeftHeld || Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        if (rightPress != null) rightPress.Held = steering.RightHeld || Input.GetKey(Key.D) || Input.GetKey(Key.Right);
    }

    protected override void OnDisabled()
    {
        if (!Engine.IsRunning) return;
        dragging = false;
        TouchControls.GasHeld = TouchControls.BrakeHeld = false;
        var steering = SteeringOptions.Current;
        steering.LeftHeld = steering.RightHeld = false;
        steering.WheelAngle = 0;
        steering.Publish();
    }

    static bool Over(UiImage? image, Vector2 p) => image != null && image.IsActiveAndEnabled && image.ScreenRect.Contains(p);

    static void Show(UiImage? image, bool on)
    {
        if (image != null && image.Owner.ActiveSelf != on) image.Owner.SetActive(on);
    }
}

/// <summary>Draws the on-screen steering wheel: a rim with a red mark at the top, three spokes and a hub.</summary>
public static class WheelTextures
{
    /// <summary><paramref name="frames"/> textures of the wheel turned clockwise in equal steps.</summary>
    public static Texture[] Make(int size, int frames)
    {
        var result = new Texture[frames];
        for (int f = 0; f < frames; f++) result[f] = Draw(size, 360f / frames * f, "Wheel" + f);
        return result;
    }

    static readonly Color Rim = Color.Hex("#DCE4F2"), RimShade = Color.Hex("#8A9BBC"), Mark = Palette.Rescue,
        Spoke = Color.Hex("#3A5C9E"), Hub = Color.Hex("#24407A"), Grip = Color.Hex("#2C4A85");

    static Texture Draw(int size, float degrees, string name)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f, rad = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Into the wheel's own frame: turning the picture clockwise turns the sample point back.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
                float d = MathF.Sqrt(u * u + v * v) / r;
                Color c = default;
                float a = 0;
                if (d <= 1f)
                {
                    float edge = Math.Clamp((1f - d) * r, 0, 1);
                    if (d >= 0.74f)
                    {
                        // The rim, shaded towards its edges; the mark is the top of the rim.
                        float across = (d - 0.74f) / 0.26f;
                        c = Color.Lerp(Rim, RimShade, MathF.Abs(across - 0.45f) * 1.6f);
                        if (v < 0 && MathF.Abs(u) < r * 0.13f) c = Mark;
                        a = Math.Min(edge, Math.Clamp((d - 0.74f) * r, 0, 1));
                    }
                    else if (d <= 0.3f)
                    {
                        c = d > 0.24f ? Spoke : Hub;
                        a = 1;
                    }
                    else
                    {
                        // Spokes: left, right and down, with a faint face behind them for grip.
                        bool spoke = (MathF.Abs(v) < r * 0.1f && MathF.Abs(u) > 0) || (v > 0 && MathF.Abs(u) < r * 0.1f);
                        c = spoke ? Spoke : Grip;
                        a = spoke ? 1 : 0.35f;
                    }
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        return new Texture(size, size, px, name);
    }
}
