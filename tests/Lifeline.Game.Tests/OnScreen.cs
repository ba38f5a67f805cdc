using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>
/// What is on screen, asked by object name as the script commands ask it, so a test and a script agree on what
/// "visible" and "shows" mean. Bring it in with <c>using static Lifeline.Game.Tests.OnScreen;</c>.
/// </summary>
public static class OnScreen
{
    /// <summary>The object named <paramref name="name"/> is active in the hierarchy (<c>expect visible</c>).</summary>
    public static bool Visible(string name) => SceneObject.Find(name) != null;

    /// <summary>
    /// The text of the label on the object named <paramref name="name"/> or its first descendant label, shown or
    /// hidden (<c>expect text</c>); fails the test when there is no such object or label.
    /// </summary>
    public static string Text(string name)
    {
        var o = SceneObject.Find(name) ?? SceneObject.FindIncludingHidden(name)
            ?? throw new Xunit.Sdk.XunitException($"no object named '{name}'");
        var label = o.GetComponentInChildren<UiText>(includeInactive: true)
            ?? throw new Xunit.Sdk.XunitException($"'{name}' has no text label");
        return label.Text;
    }

    /// <summary>The button on the visible object named <paramref name="name"/>; fails the test when there is none.</summary>
    public static UiButton Button(string name) =>
        (SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not visible")).GetComponent<UiButton>()
        ?? throw new Xunit.Sdk.XunitException($"'{name}' has no button");
}
