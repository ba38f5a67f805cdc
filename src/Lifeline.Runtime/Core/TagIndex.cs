namespace Lifeline.Runtime;

/// <summary>
/// The live objects of an engine by tag, so a look-up by tag that runs every frame reads a short list instead of
/// walking every object. "Untagged" is not indexed: nearly everything carries it, and a look-up for it walks.
/// </summary>
internal sealed class TagIndex
{
    readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);

    public static bool Indexed(string tag) => tag != "Untagged";

    public void Add(SceneObject o, string tag)
    {
        if (!Indexed(tag)) return;
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>(4);
        list.Add(o);
    }

    public void Remove(SceneObject o, string tag)
    {
        if (!Indexed(tag) || !byTag.TryGetValue(tag, out var list)) return;
        int i = list.IndexOf(o);
        if (i < 0) return;
        // Order in the list means nothing (hierarchy order is worked out at look-up), so the last one fills the gap.
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>Every object ever given the tag and not destroyed since, in no order; null when there is none.</summary>
    public List<SceneObject>? Candidates(string tag) => byTag.GetValueOrDefault(tag);
}
