/*
 * Records which steps of a frame allocated memory: Allocated adds entries, Print lists them with
 * their component and its owner, and Clear empties the list for reuse.
 */
using Lifeline.Runtime;

/// <summary>The steps of one frame that allocated, kept in fixed arrays so that listening allocates nothing.</summary>
sealed class FrameAllocations : IFrameProbe
{
    readonly string[] steps = new string[256];
    readonly Component?[] components = new Component?[256];
    readonly long[] bytes = new long[256];
    int count;

    public void Allocated(string step, Component? component, long took)
    {
        // Once 256 entries are held, later ones are dropped; growing the arrays would itself
        // allocate.
        if (took <= 0 || count == steps.Length) return;
        steps[count] = step; components[count] = component; bytes[count] = took;
        count++;
    }

    /// <summary>
    /// Old strings and sizes are hidden by count, but component references are dropped so the
    /// objects can be collected.
    /// </summary>
    public void Clear() { count = 0; Array.Clear(components); }

    public void Print(string run, int frame, long took, string stage)
    {
        Console.WriteLine($"  [{run} frame {frame}, {stage}] {took} bytes");
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            Console.WriteLine(c == null ? $"      {bytes[i],6} B  {steps[i]}" : $"      {bytes[i],6} B  {c.GetType().Name}.{steps[i]} on '{c.Owner?.Name}'");
        }
    }
}
