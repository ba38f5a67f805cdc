using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>
/// Texts of JSON documents read from files and downloads. An escape may name half of a surrogate pair
/// ("\uD800"): the reader accepts the document and refuses only when the text is taken, with an exception
/// outside its JSON errors, so every read of a text from outside goes through here.
/// </summary>
public static class JsonText
{
    /// <summary>The text of a string element, or false when it is not valid Unicode.</summary>
    public static bool TryGet(in JsonElement e, out string text)
    {
        try { text = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    /// <summary>
    /// Whether every name and text in <paramref name="e"/> is valid Unicode. A property lookup unescapes the
    /// names it passes and throws on a bad one, so a document is checked whole before it is looked into.
    /// </summary>
    public static bool IsSound(in JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return TryGet(e, out _);
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) if (!IsSound(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) if (!TryName(p, out _) || !IsSound(p.Value)) return false;
                return true;
            default: return true;
        }
    }

    /// <summary>The name of a property, or false when it is not valid Unicode.</summary>
    public static bool TryName(in JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }
}
