using System.Numerics;

namespace Lifeline.Runtime;

public enum UiDrawKind { Image, RawImage, Text, ScreenTexture, Other }

/// <summary>One thing to draw, in draw order: where (pixels, y down), in what colour (groups and button tint applied).</summary>
public readonly struct UiDrawItem
{
    /// <summary>The UiGraphic or ScreenTexture to draw.</summary>
    public Component Widget { get; init; }
    public UiDrawKind Kind { get; init; }
    public RectF ScreenRect { get; init; }
    /// <summary>The widget's colour × its button's state tint, alpha × the canvas groups' alpha.</summary>
    public Color Color { get; init; }
    /// <summary>Product of the canvas groups' alphas (for outline and shadow colours).</summary>
    public float GroupAlpha { get; init; }
    /// <summary>Pixels per design unit on each axis, the scale of punch-scaled parents included.</summary>
    public Vector2 PixelScale { get; init; }
    /// <summary>Null for screen textures.</summary>
    public UiCanvas? Canvas { get; init; }
    public int SortOrder { get; init; }
    /// <summary>True when a mask above the widget clips it to <see cref="ClipRect"/> (pixels).</summary>
    public bool IsClipped { get; init; }
    public RectF ClipRect { get; init; }

    public UiImage? Image => Widget as UiImage;
    public UiRawImage? RawImage => Widget as UiRawImage;
    public UiText? Text => Widget as UiText;
    public ScreenTexture? ScreenTexture => Widget as ScreenTexture;
}

/// <summary>
/// The interface of one engine: lays out the canvases, lists what to draw, finds what the pointer is
/// over and turns pointer presses into button clicks (before the components' frame steps).
/// </summary>
public sealed class UiSystem
{
    public const float DesignWidth = 960, DesignHeight = 640;
    const float DesignMatch = 0.5f;

    struct Entry
    {
        public UiDrawItem Item;
        public UiGraphic? Graphic;
        public bool TakesPointer;
    }

    struct GroupState
    {
        public float Alpha;
        public bool Blocks;
    }

    readonly Engine engine;
    readonly List<Component> layers = new();     // enabled canvases and screen textures
    readonly List<Entry> entries = new();
    readonly List<UiLayoutGroup> layoutGroups = new();
    UiSelectable? pressed;
    IUiDragHandler? dragTarget;
    bool dragging;
    Vector2 pressPoint;

    /// <summary>How far, in design units, a held pointer moves before a scroll view takes it over from a button.</summary>
    public const float DragThreshold = 8;

    internal UiSystem(Engine engine) { this.engine = engine; }

    /// <summary>The button or toggle the pointer went down on, while it is held and no drag has taken it.</summary>
    public UiSelectable? PressedButton => pressed;

    /// <summary>The scroll view or slider that follows the held pointer, once its drag has begun.</summary>
    public IUiDragHandler? DragTarget => dragging ? dragTarget : null;

    // ---------------------------------------------------------------- scaling

    internal static Vector2 ScreenSize()
    {
        var d = Engine.Current.Device;
        return new Vector2(Math.Max(1, d.ScreenWidth), Math.Max(1, d.ScreenHeight));
    }

    /// <summary>exp(lerp(ln(w / dw), ln(h / dh), match)).</summary>
    public static float ScaleFor(Vector2 screen, Vector2 design, float match)
    {
        float dw = design.X > 0 ? design.X : DesignWidth, dh = design.Y > 0 ? design.Y : DesignHeight;
        float lw = MathF.Log(screen.X / dw), lh = MathF.Log(screen.Y / dh);
        return MathF.Exp(lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    internal static float DefaultScale() => ScaleFor(ScreenSize(), new Vector2(DesignWidth, DesignHeight), DesignMatch);

    /// <summary>Pixels per design unit of a 960 × 640 canvas matched half to width, half to height.</summary>
    public float DesignScale => DefaultScale();

    /// <summary>Design coordinates (origin top left, y down) of such a canvas to screen pixels.</summary>
    public Vector2 DesignToScreen(Vector2 design) => design * DefaultScale();

    public Vector2 ScreenToDesign(Vector2 screen) => screen / DefaultScale();

    // ---------------------------------------------------------------- layers

    internal void AddLayer(Component c) { if (!layers.Contains(c)) layers.Add(c); }
    internal void RemoveLayer(Component c) => layers.Remove(c);

    static int SortOrderOf(Component c) => c is UiCanvas k ? k.SortOrder : c is ScreenTexture t ? t.SortOrder : 0;

    void SortLayers()
    {
        // Insertion sort: stable, no allocation, and nearly free on last frame's order.
        for (int i = 1; i < layers.Count; i++)
        {
            var x = layers[i];
            int j = i - 1;
            while (j >= 0 && CompareLayers(layers[j], x) > 0) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = x;
        }
    }

    static int CompareLayers(Component a, Component b)
    {
        int c = SortOrderOf(a).CompareTo(SortOrderOf(b));
        return c != 0 ? c : CompareHierarchy(a.Owner, b.Owner);
    }

    /// <summary>Hierarchy order: scenes in load order (kept objects last), then depth-first pre-order.</summary>
    internal static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int sa = a.Scene?.LoadOrder ?? int.MaxValue, sb = b.Scene?.LoadOrder ?? int.MaxValue;
        if (sa != sb) return sa.CompareTo(sb);
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1;   // an ancestor comes before its descendants
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.Transform.SiblingIndex.CompareTo(y.Transform.SiblingIndex);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// A scene has gone: the last walk's entries let go of its widgets (the next query walks again), so a screen
    /// that is not drawn or tapped for a while, as headless, does not keep the left scene alive.
    /// </summary>
    internal void SceneUnloaded() => entries.Clear();

    // ---------------------------------------------------------------- the walk

    void Rebuild()
    {
        LayoutStep();
        entries.Clear();
        SortLayers();
        var screen = ScreenSize();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled) continue;
            // World canvases are drawn in the 3D pass and take no taps.
            if (layer is UiCanvas canvas) { if (!canvas.IsWorldSpace) WalkCanvas(canvas, screen); }
            else if (layer is ScreenTexture st)
            {
                entries.Add(new Entry
                {
                    Item = new UiDrawItem
                    {
                        Widget = st, Kind = UiDrawKind.ScreenTexture, ScreenRect = st.ScreenRect, Color = st.Color,
                        GroupAlpha = 1, PixelScale = Vector2.One, SortOrder = st.SortOrder,
                    },
                });
            }
        }
    }

    void WalkCanvas(UiCanvas canvas, Vector2 screen)
    {
        float scale = canvas.ScaleFactor;
        var root = UiFrame.Root(canvas.IsWorldSpace ? canvas.DesignRect : new RectF(0, 0, screen.X / scale, screen.Y / scale));
        // Groups above the canvas object count as well.
        var gs = new GroupState { Alpha = 1, Blocks = true };
        for (var p = canvas.Owner.Parent; p != null; p = p.Parent) ApplyGroups(p, ref gs);
        Visit(canvas.Owner, canvas, root, gs, scale, isRoot: true, clipped: false, clip: default);
    }

    static void ApplyGroups(SceneObject o, ref GroupState gs)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiCanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                gs.Alpha *= g.Alpha;
                if (!g.BlocksPointer) gs.Blocks = false;
            }
    }

    void Visit(SceneObject o, UiCanvas canvas, UiFrame parentFrame, GroupState gs, float scale, bool isRoot, bool clipped, RectF clip)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        var frame = parentFrame;
        UiSelectable? button = null;
        UiImage? firstImage = null;
        bool hasGraphic = false, masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiCanvas when !isRoot:
                    return;   // a canvas of its own, drawn in its own place in the order
                case UiCanvasGroup g when g.Enabled:
                    gs.Alpha *= g.Alpha;
                    if (!g.BlocksPointer) gs.Blocks = false;
                    break;
                case UiRect r when !isRoot:
                    frame = parentFrame.Child(r);
                    break;
                case UiSelectable b when b.Enabled && button == null:
                    button = b;
                    break;
                case UiMask m when m.Enabled:
                    masks = true;
                    break;
                case UiImage img:
                    firstImage ??= img;
                    hasGraphic = true;
                    break;
                case UiGraphic:
                    hasGraphic = true;
                    break;
            }
        }

        if (hasGraphic)
        {
            var screenRect = frame.DesignRect.Scaled(scale);
            var pixelScale = frame.PixelScale(scale);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic g || g.IsDestroyed || !g.Enabled) continue;
                var color = g.Color;
                var tint = g.TintedBy;
                if (tint != null && !(tint.IsActiveAndEnabled && tint.TargetGraphic == g)) tint = null;
                if (tint == null && button != null && !button.HasExplicitTarget && g == firstImage) tint = button;
                if (tint != null) color *= tint.CurrentTint;
                color = color with { A = color.A * gs.Alpha };
                entries.Add(new Entry
                {
                    Graphic = g,
                    TakesPointer = g.TakesPointer && gs.Blocks,
                    Item = new UiDrawItem
                    {
                        Widget = g,
                        Kind = g switch { UiImage => UiDrawKind.Image, UiRawImage => UiDrawKind.RawImage, UiText => UiDrawKind.Text, _ => UiDrawKind.Other },
                        ScreenRect = screenRect, Color = color, GroupAlpha = gs.Alpha, PixelScale = pixelScale,
                        Canvas = canvas, SortOrder = canvas.SortOrder, IsClipped = clipped, ClipRect = clip,
                    },
                });
            }
        }

        if (masks)
        {
            // Nested masks intersect; the mask's own graphic is not clipped by itself.
            var own = frame.DesignRect.Scaled(scale);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Owner, canvas, frame, gs, scale, isRoot: false, clipped, clip);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every visible widget in draw order: canvases and
    /// screen textures by sort order, then hierarchy order; inside a canvas depth-first, later on top.
    /// Fully transparent items are left out.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Rebuild();
        for (int i = 0; i < entries.Count; i++)
        {
            var item = entries[i].Item;
            if (item.Color.A <= 0 || item.GroupAlpha <= 0) continue;
            if (item.IsClipped && !item.ClipRect.Overlaps(item.ScreenRect)) continue;   // scrolled out of its mask
            into.Add(item);
        }
    }

    /// <summary>Like <see cref="CollectDrawList"/> for one world-space canvas, in its texture's pixels.</summary>
    public void CollectCanvasDrawList(UiCanvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        entries.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        WalkCanvas(canvas, ScreenSize());
        for (int i = 0; i < entries.Count; i++)
        {
            var item = entries[i].Item;
            if (item.Color.A <= 0 || item.GroupAlpha <= 0) continue;
            into.Add(item);
        }
        entries.Clear();
    }

    /// <summary>The top-most graphic that takes the pointer at <paramref name="screenPoint"/> (pixels), if any.</summary>
    public UiGraphic? Pick(Vector2 screenPoint)
    {
        Rebuild();
        return PickBuilt(screenPoint);
    }

    UiGraphic? PickBuilt(Vector2 p)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.TakesPointer && e.Item.ScreenRect.Contains(p) && (!e.Item.IsClipped || e.Item.ClipRect.Contains(p))) return e.Graphic;
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every button, toggle or slider on the screen that a tap
    /// would reach now, with the point to tap: interactable, on screen, not scrolled out of its mask and not
    /// covered by anything drawn over it. In draw order, top-most last.
    /// </summary>
    public void CollectInteractable(List<(UiSelectable Element, Vector2 At)> into)
    {
        into.Clear();
        Rebuild();
        var screen = ScreenSize();
        var whole = new RectF(0, 0, screen.X, screen.Y);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.TakesPointer || e.Graphic == null || e.Item.Color.A <= 0) continue;
            var s = SelectableAbove(e.Graphic.Owner);
            if (s == null || !s.IsInteractableNow) continue;
            bool seen = false;
            for (int k = 0; k < into.Count && !seen; k++) seen = into[k].Element == s;
            if (seen) continue;
            var rect = e.Item.ScreenRect.Intersect(whole);
            if (e.Item.IsClipped) rect = rect.Intersect(e.Item.ClipRect);
            if (rect.Width < 1 || rect.Height < 1) continue;
            var at = rect.Center;
            var top = PickBuilt(at);
            if (top == null || SelectableAbove(top.Owner) != s) continue;
            into.Add((s, at));
        }
    }

    /// <summary>The button a tap at <paramref name="screenPoint"/> would reach: the picked graphic's nearest enabled button.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint) => SelectableAt(screenPoint) as UiButton;

    /// <summary>The button or toggle a tap at <paramref name="screenPoint"/> would reach.</summary>
    public UiSelectable? SelectableAt(Vector2 screenPoint)
    {
        var g = Pick(screenPoint);
        return g == null ? null : SelectableAbove(g.Owner);
    }

    static UiSelectable? SelectableAbove(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiSelectable b && b.Enabled && !b.IsDestroyed) return b;
        }
        return null;
    }

    /// <summary>The nearest enabled drag handler on the object or above it, and whether a selectable sits nearer.</summary>
    static IUiDragHandler? DragHandlerAbove(SceneObject? o, out bool selectableNearer)
    {
        selectableNearer = false;
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IUiDragHandler h && comps[i].Enabled && !comps[i].IsDestroyed) return h;
                if (comps[i] is UiSelectable s && s.Enabled && !s.IsDestroyed) selectableNearer = true;
            }
        }
        return null;
    }

    /// <summary>False when an enabled canvas group on the object or above it is not interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiCanvasGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// The part of the element's screen rect (pixels) that the masks above it leave showing: the place to
    /// tap a level button half scrolled out of its list. Zero-sized when it is scrolled out altogether.
    /// </summary>
    public static RectF VisibleScreenRect(UiRect element)
    {
        var r = element.ScreenRect;
        for (var o = element.Owner.Parent; o != null; o = o.Parent)
        {
            bool mask = false, canvas = false;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiMask m && m.Enabled && !m.IsDestroyed) mask = true;
                if (comps[i] is UiCanvas c && !c.IsDestroyed) canvas = true;
            }
            if (mask)
            {
                var f = UiLayout.FrameOf(o, out var scale);
                r = r.Intersect(f.DesignRect.Scaled(scale));
            }
            if (canvas) break;   // masks above a canvas do not clip it
        }
        return r;
    }

    static bool ClippedAway(UiRect r)
    {
        var whole = r.ScreenRect;
        if (whole.Width <= 0 || whole.Height <= 0) return false;
        var seen = VisibleScreenRect(r);
        return seen.Width <= 0 || seen.Height <= 0;
    }

    /// <summary>
    /// The first object (hierarchy order) with this name that is active in the hierarchy and has a UiRect,
    /// passing over ones that a mask hides entirely (scrolled out of their list).
    /// </summary>
    public UiRect? FindVisibleElement(string objectName)
    {
        var scenes = engine.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            var hit = FindIn(scenes[i], objectName);
            if (hit != null) return hit;
        }
        return FindIn(engine.KeptScene, objectName) ?? FindIn(engine.SystemScene, objectName);
    }

    static UiRect? FindIn(Scene scene, string name)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindFrom(roots[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    static UiRect? FindFrom(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.GetComponent<UiCanvas>() is { IsWorldSpace: true }) return null;   // not on the screen, so not tappable
        if (o.Name == name)
        {
            var r = o.GetComponent<UiRect>();
            if (r != null && !ClippedAway(r)) return r;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindFrom(t.GetChild(i).Owner, name);
            if (hit != null) return hit;
        }
        return null;
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>
    /// Once a frame: a press on a button and a release over the same button make a click. A press under a
    /// scroll view that moves past <see cref="DragThreshold"/> becomes a drag and clicks nothing; a
    /// slider takes the press at once.
    /// </summary>
    internal void PointerStep()
    {
        LayoutStep();
        var input = engine.Input;
        var p = input.PointerPosition;
        if (pressed != null && !pressed.IsActiveAndEnabled)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
        if (dragTarget is Component dc && !dc.IsActiveAndEnabled) { dragTarget = null; dragging = false; }

        if (input.PointerWentDown)
        {
            if (pressed != null) pressed.IsPressed = false;
            pressed = null;
            dragTarget = null;
            dragging = false;
            pressPoint = p;
            var g = Pick(p);
            if (g == null) return;
            var h = DragHandlerAbove(g.Owner, out bool selectableNearer);
            bool stopOnly = h != null && h.CanDrag && h.Pressed(p);
            var b = SelectableAbove(g.Owner);
            if (b != null && b.IsInteractableNow && !stopOnly)
            {
                pressed = b;
                b.IsPressed = true;
            }
            if (h != null && h.CanDrag)
            {
                dragTarget = h;
                if (h.DragsOnPress && !selectableNearer)
                {
                    dragging = true;
                    h.BeginDrag(p, p);
                }
            }
        }
        else if (input.PointerHeld)
        {
            if (dragTarget == null) return;
            if (dragging) { dragTarget.Drag(p); return; }
            if (Vector2.Distance(p, pressPoint) < DragThreshold * DefaultScale()) return;
            // A sideways carousel inside an up-and-down list: the one that moves the way the finger went takes it.
            var taker = dragTarget;
            while (taker != null && !(taker.CanDrag && taker.AcceptsDrag(p - pressPoint)))
                taker = taker is Component tc ? DragHandlerAbove(tc.Owner.Parent, out _) : null;
            if (taker == null) { dragTarget = null; return; }
            dragTarget = taker;
            dragging = true;
            if (pressed != null) { pressed.IsPressed = false; pressed = null; }
            dragTarget.BeginDrag(pressPoint, p);
        }
        else if (input.PointerWentUp)
        {
            var h = dragging ? dragTarget : null;
            dragTarget = null;
            dragging = false;
            if (h != null) { h.Drag(p); h.EndDrag(p); }
            if (pressed == null) return;
            var s = pressed;
            pressed = null;
            s.IsPressed = false;
            if (SelectableAt(p) == s && s.IsInteractableNow) s.Click();
        }
    }

    // ---------------------------------------------------------------- layout groups

    internal void AddLayoutGroup(UiLayoutGroup g) { if (!layoutGroups.Contains(g)) layoutGroups.Add(g); }
    internal void RemoveLayoutGroup(UiLayoutGroup g) => layoutGroups.Remove(g);

    /// <summary>
    /// Sizes fitted groups from the deepest up (a row's size feeds the column holding it), then places
    /// children from the outermost group down. Runs every frame, so children shown, hidden, added or
    /// resized are laid out again without anyone asking.
    /// </summary>
    internal void LayoutStep()
    {
        if (layoutGroups.Count == 0) return;
        for (int i = 1; i < layoutGroups.Count; i++)
        {
            var x = layoutGroups[i];
            int d = Depth(x.Owner), j = i - 1;
            while (j >= 0 && Depth(layoutGroups[j].Owner) > d) { layoutGroups[j + 1] = layoutGroups[j]; j--; }
            layoutGroups[j + 1] = x;
        }
        for (int i = layoutGroups.Count - 1; i >= 0; i--)
        {
            var g = layoutGroups[i];
            if (g.IsActiveAndEnabled) g.FitSize();
        }
        for (int i = 0; i < layoutGroups.Count; i++)
        {
            var g = layoutGroups[i];
            if (g.IsActiveAndEnabled) g.Arrange();
        }
    }
}
