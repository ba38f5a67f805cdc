using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>Scenes for looking at and checking the renderer: "Desktop Demo" and "Render Check".</summary>
public static class SampleScenes
{
    public static void RegisterAll(SceneRegistry into)
    {
        into.Register(DemoScene.Name, DemoScene.Build);
        into.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        into.Register(SystemCheckScene.Name, SystemCheckScene.Build);
        into.Register(WidgetCheckScene.Name, WidgetCheckScene.Build);
        into.Register(VideoCheckScene.Name, VideoCheckScene.Build);
    }
}
