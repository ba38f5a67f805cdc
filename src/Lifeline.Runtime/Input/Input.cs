/*
 * Keeps the state of keys, pointer and gamepad, and answers whether something is held or has just
 * changed. InputState compares the current state, written by the setters, with a copy taken by
 * EndFrame; a change therefore shows as "down" or "up" until the next EndFrame. The static Input
 * class forwards each query to the state of the current engine.
 */
using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The order matters: TryParseKey computes letters and digits as offsets from A and D0, so both
/// runs must stay unbroken and sorted. Count must stay last, because it sizes the state arrays.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right, Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

/// <summary>
/// What the player is pressing. The host writes the held state before each frame;
/// "down" and "up" mean the state changed since the previous frame.
/// </summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] prev = new bool[(int)Key.Count];
    bool pointerHeld, pointerPrev;

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Driving axes from a gamepad or keyboard: steer −1..1, throttle −1..1 (negative brakes or reverses).</summary>
    public float SteerAxis { get; set; }
    public float ThrottleAxis { get; set; }
    public bool GamepadBack { get; set; }
    bool gamepadBackPrev;

    /// <summary>
    /// None and out-of-range keys are ignored, so the slot of None is never set.
    /// </summary>
    public void SetKey(Key key, bool isHeld) { if (key > Key.None && key < Key.Count) held[(int)key] = isHeld; }
    public void SetPointer(Vector2 position, bool isHeld) { PointerPosition = position; pointerHeld = isHeld; }
    public void SetPointerHeld(bool isHeld) => pointerHeld = isHeld;
    /// <summary>
    /// The previous state is left alone, so whatever was held at the last EndFrame now reports "up"
    /// until the next one. The pointer keeps its position.
    /// </summary>
    public void ReleaseAll() { Array.Clear(held); pointerHeld = false; GamepadBack = false; SteerAxis = 0; ThrottleAxis = 0; }

    public bool IsHeld(Key key) => held[(int)key];
    public bool WentDown(Key key) => held[(int)key] && !prev[(int)key];
    public bool WentUp(Key key) => !held[(int)key] && prev[(int)key];

    public bool PointerHeld => pointerHeld;
    public bool PointerWentDown => pointerHeld && !pointerPrev;
    public bool PointerWentUp => !pointerHeld && pointerPrev;

    /// <summary>The back key: Escape or a gamepad's back button.</summary>
    public bool BackHeld => held[(int)Key.Escape] || GamepadBack;
    /// <summary>
    /// Each source is compared with its own past, so pressing the gamepad button while Escape is
    /// already held still counts.
    /// </summary>
    public bool BackWentDown => (held[(int)Key.Escape] && !prev[(int)Key.Escape]) || (GamepadBack && !gamepadBackPrev);

    internal void BeginFrame() { }

    /// <summary>
    /// Has to run after the frame's logic has read the input; earlier, it would wipe out the
    /// changes. The held state itself stays until a setter alters it.
    /// </summary>
    internal void EndFrame()
    {
        Array.Copy(held, prev, held.Length);
        pointerPrev = pointerHeld;
        gamepadBackPrev = GamepadBack;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Offset from D0: "7" gives D7. The next line does the same for capitals, "C" being A plus
        // 2.
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetterUpper(name[0])) { key = Key.A + (name[0] - 'A'); return true; }
        // Longer names go by the enum, such as "Space" or "F5". "D5" is refused, since that key is
        // written "5", but "Down" passes because its second character is no digit.
        if (name.Length > 1 && Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && key != Key.Count && !(name[0] == 'D' && char.IsDigit(name[1]))) return true;
        // The enum parse may have written a refused key, such as Count, so the result is reset.
        key = Key.None;
        return false;
    }
}

/// <summary>The input of the running engine.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    public static bool GetKey(Key key) => S.IsHeld(key);
    public static bool GetKeyDown(Key key) => S.WentDown(key);
    public static bool GetKeyUp(Key key) => S.WentUp(key);
    public static bool BackKeyDown => S.BackWentDown;
    public static bool BackKeyHeld => S.BackHeld;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerWentDown;
    public static bool PointerUp => S.PointerWentUp;
    public static bool PointerHeld => S.PointerHeld;
    public static float SteerAxis => S.SteerAxis;
    public static float ThrottleAxis => S.ThrottleAxis;
}
