using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Promotion;

/// <summary>
/// Opens and closes the more-apps panel. Every opening is a new visit: the page is built afresh, so its
/// promotion starts again as the page's own start sequence says. The back key closes the page first.
/// </summary>
public sealed class MoreAppsPage : Component
{
    public static MoreAppsPage? instance { get => GameSession.Running?.MoreAppsPage; set => GameSession.Current.MoreAppsPage = value; }

    public SceneObject? Panel;
    /// <summary>Builds one visit's page under the panel.</summary>
    public Func<SceneObject, SceneObject>? BuildPage;
    SceneObject? page;
    long closedByBackAt = -1;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    /// <summary>The back key of this frame is the page's: the screen below leaves it alone.</summary>
    public static bool HoldsBackKey => instance is { } p && (p.IsOpen || p.closedByBackAt == GameClock.FrameCount);

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        if (Panel == null || BuildPage == null) return;
        if (page != null) SceneObject.Destroy(page);
        page = BuildPage(Panel);
        Panel.SetActive(true);
    }

    public void Close() => Panel?.SetActive(false);

    protected override void FrameStep()
    {
        if (!IsOpen || !Input.BackKeyDown) return;
        Close();
        closedByBackAt = GameClock.FrameCount;
    }
}
