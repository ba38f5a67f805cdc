using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>
/// A white box with a red one hidden inside it, seen from outside: a correct renderer shows only white
/// where the boxes are. Used by the window tests to prove that faces are culled the right way round.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "Render Check";

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(3, 5, -8);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>(c => c.FieldOfView = 50);
        new SceneObject("Sun").AddComponent<DirectionalLight>();

        var outer = Primitives.Create(PrimitiveShape.Box, "Outer", null, Color.White);
        outer.Transform.LocalScale = new Vector3(4, 3, 4);
        var inner = Primitives.Create(PrimitiveShape.Box, "Inner", null, Color.Red);
        inner.Transform.LocalScale = new Vector3(3, 2, 3);
        // The same pair as merged scenery, off to the side.
        var still = new SceneObject("Still");
        still.Transform.Position = new Vector3(-6, 0, 2);
        var so = Primitives.Create(PrimitiveShape.Box, "StillOuter", still, Color.White);
        so.Transform.LocalScale = new Vector3(4, 3, 4);
        var si = Primitives.Create(PrimitiveShape.Box, "StillInner", still, Color.Red);
        si.Transform.LocalScale = new Vector3(3, 2, 3);
        Primitives.MarkStatic(still);
    }
}
