using System.Collections;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>Runs a timed routine inside another so the caller can wait for it and then read the last value it produced.</summary>
public sealed class RoutineWithData
{
    public RoutineHandle routine;
    public object? result;
    public IEnumerator target;

    public RoutineWithData(Component owner, IEnumerator target)
    {
        this.target = target;
        routine = owner.StartRoutine(Run());
    }

    public IEnumerator Run()
    {
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}
