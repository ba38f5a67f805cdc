using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// A small piece of street furniture (a tree, a lamp, a signal pole) that the chase camera fades when it stands
/// between the camera and the ambulance, rather than pulling the camera in for it. Its renderers are kept out of
/// the merged town mesh so each can turn see-through on its own; the fade swaps in see-through copies of its
/// materials and puts the shared ones back once it is solid again.
/// </summary>
public sealed class CameraFadeProp : Component
{
    readonly List<MeshRenderer> renderers = new(8);
    Material[] shared = Array.Empty<Material>();
    Material[] faded = Array.Empty<Material>();
    bool prepared;
    Bounds bounds;
    bool boundsKnown;

    /// <summary>1 solid to 0 gone, as drawn now.</summary>
    public float Opacity { get; private set; } = 1f;
    /// <summary>The opacity the camera asks for this frame.</summary>
    public float Wanted { get; set; } = 1f;
    /// <summary>Whether the camera is fading it (asked to, or not yet solid again).</summary>
    public bool IsFading => Wanted < 1f || Opacity < 1f;

    protected override void OnCreated() => Prepare();

    /// <summary>
    /// Finds its renderers, keeps them out of the merged mesh and makes their see-through copies: once, when the scene
    /// starts (the camera asks for every prop then, a hidden one too), so no fade in play makes anything.
    /// </summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        Owner.GetComponentsInChildren(renderers, includeInactive: true);
        shared = new Material[renderers.Count];
        faded = new Material[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            // Drawn one by one: a merged mesh cannot turn one tree see-through.
            renderers[i].Static = false;
            shared[i] = renderers[i].SharedMaterial ?? Material.Default;
            faded[i] = new Material(shared[i]) { Name = shared[i].Name + " (faded)" };
        }
    }

    /// <summary>The world box round its renderers; furniture and markers never move, so it is worked out once.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsKnown) return bounds;
            var b = Bounds.Empty;
            foreach (var r in renderers) b = b.Encapsulate(r.WorldBounds);
            bounds = b;
            // Not known until its renderers are (a prop in a hidden mission set is made when shown).
            boundsKnown = !b.IsEmpty;
            return b;
        }
    }

    /// <summary>Moves the opacity toward <see cref="Wanted"/>: out in <paramref name="outSeconds"/>, back in <paramref name="inSeconds"/>.</summary>
    public void Step(float dt, float outSeconds, float inSeconds)
    {
        float wanted = Math.Clamp(Wanted, 0f, 1f);
        if (Opacity == wanted)
        {
            // Held faded: its owner may still switch a material (a signal's lamps), which must stay see-through.
            if (Opacity < 1f) Apply();
            return;
        }
        float rate = wanted < Opacity ? 1f / MathF.Max(1e-3f, outSeconds) : 1f / MathF.Max(1e-3f, inSeconds);
        Opacity = wanted < Opacity ? MathF.Max(wanted, Opacity - rate * dt) : MathF.Min(wanted, Opacity + rate * dt);
        Apply();
    }

    void Apply()
    {
        if (Opacity >= 1f)
        {
            // Put back what was shared, unless something else (a signal's lamps) has swapped the material since.
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].SharedMaterial == faded[i]) renderers[i].SharedMaterial = shared[i];
            return;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var now = renderers[i].SharedMaterial ?? Material.Default;
            if (now != faded[i] && now != shared[i])
            {
                // Swapped by its owner while faded (a signal changing): the see-through copy takes the new look.
                shared[i] = now;
                var f = faded[i];
                f.EmissionColor = now.EmissionColor;
                f.MainTexture = now.MainTexture;
                if (f.EmissionMap != now.EmissionMap) f.SetTexture(Material.EmissionMapSlot, now.EmissionMap);
            }
            faded[i].Color = shared[i].Color.WithAlpha(shared[i].Color.A * Opacity);
            renderers[i].SharedMaterial = faded[i];
        }
    }
}
