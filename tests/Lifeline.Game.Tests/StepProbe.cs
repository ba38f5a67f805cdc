using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>Names the steps that allocated, for the failure message (its own notes allocate only after a fault).</summary>
sealed class StepProbe : IFrameProbe
{
    public string Steps = "";
    public void Allocated(string step, Component? component, long bytes)
    {
        if (bytes <= 0 || Steps.Length > 2000) return;
        Steps += component == null ? $"{step} {bytes} B; " : $"{component.GetType().Name}.{step} on '{component.Owner?.Name}' {bytes} B; ";
    }
}
