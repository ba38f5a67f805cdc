using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Opens and closes the more-apps panel. Every opening is a new visit: the page is built afresh, so its
/// promotion starts again as the page's own start sequence says.
/// </summary>
public sealed class MoreAppsPage : Component
{
    public SceneObject? Panel;
    /// <summary>Builds one visit's page under the panel.</summary>
    public Func<SceneObject, SceneObject>? BuildPage;
    SceneObject? page;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    public void Open()
    {
        if (Panel == null || BuildPage == null) return;
        if (page != null) SceneObject.Destroy(page);
        page = BuildPage(Panel);
        Panel.SetActive(true);
    }

    public void Close() => Panel?.SetActive(false);
}
