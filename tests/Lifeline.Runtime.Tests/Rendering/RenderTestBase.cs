/*
 * Boots an engine for tests about drawing and gives them helpers to fill and inspect its scene.
 * xUnit makes a new instance of a test class for each test, so the field boots an engine before
 * the test body runs and Dispose shuts it down afterwards. A test places its cameras and boxes
 * first, then Build gathers RenderWorld.Current into a DrawList, and Sees looks a renderer up in
 * one camera's view.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

/// <summary>Boots a throw-away engine with a 960 × 640 screen.</summary>
public abstract class RenderTestBase : IDisposable
{
    protected readonly Engine engine = TestEngine.Boot(960, 640).Engine;

    public void Dispose() => TestEngine.Shutdown(engine);

    protected static Camera MakeCamera(string name, Vector3 position, float depth = 0, float far = 1000, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>(c => { c.Depth = depth; c.FarClip = far; });
    }

    protected static MeshRenderer MakeBox(string name, Vector3 position, float size = 1, bool isStatic = false, Color? color = null)
    {
        var obj = Primitives.Create(PrimitiveShape.Box, name, null, color);
        obj.Transform.Position = position;
        // One number fills all three axes, so size 2 doubles width, height and depth alike.
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.GetComponent<MeshRenderer>()!;
        r.Static = isStatic;
        return r;
    }

    protected static DrawList Build(int quality = 2, bool merge = true)
    {
        var list = new DrawList { MergeStatic = merge };
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(quality));
        return list;
    }

    protected static bool Sees(CameraView view, MeshRenderer r)
    {
        foreach (var i in view.Opaque) if (i.Renderer == r) return true;
        foreach (var i in view.Transparent) if (i.Renderer == r) return true;
        return false;
    }
}
