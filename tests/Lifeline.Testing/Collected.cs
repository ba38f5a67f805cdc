namespace Lifeline.Testing;

/// <summary>For tests that something let go: whether the object behind a weak reference is gone after full collections.</summary>
public static class Collected
{
    public static bool Gone(WeakReference reference)
    {
        for (int i = 0; i < 3 && reference.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !reference.IsAlive;
    }
}
