using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Testing;

/// <summary>Pointer taps for tests that step a headless host: down one frame, up the next.</summary>
public static class HostTaps
{
    /// <summary>Taps the visible part of the interface element named <paramref name="name"/>.</summary>
    public static void Tap(this HeadlessHost host, string name)
    {
        var el = host.Engine.Ui.FindVisibleElement(name) ?? throw new InvalidOperationException($"'{name}' is not visible");
        host.TapAt(UiSystem.VisibleScreenRect(el).Center);
    }

    /// <summary>Taps at a point in screen pixels.</summary>
    public static void TapAt(this HeadlessHost host, Vector2 at)
    {
        var input = host.Engine.Input;
        input.SetPointer(at, true);
        host.StepFrame();
        input.SetPointer(at, false);
        host.StepFrame();
    }
}
