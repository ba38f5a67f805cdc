using System.Numerics;

namespace Lifeline.Runtime;

public enum SystemItemKind { Dialog, FullScreen, Banner, Notification, Toast }

/// <summary>Banner places by their codes: top 0, bottom 1, top left 2, top right 3, bottom left 4, bottom right 5, centre 6.</summary>
public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A button of a system dialog: its object's name, its caption and what a tap does before the dialog closes.</summary>
public sealed record SystemButton(string Name, string Caption, Action? OnClick = null, bool Primary = false);

/// <summary>
/// Something the phone itself shows over the game: a dialog, a full-screen item (a test ad), a banner, a
/// notification or a toast. Its objects live in the system layer's own scene and are found by name like
/// any other. Dialogs and full-screen items suspend the game while they are up.
/// </summary>
public sealed class SystemItem
{
    readonly SystemLayer layer;

    internal SystemItem(SystemLayer layer, string name, SystemItemKind kind, SceneObject root, SceneObject panel)
    {
        this.layer = layer; Name = name; Kind = kind; Root = root; Panel = panel;
    }

    public string Name { get; }
    public SystemItemKind Kind { get; }
    /// <summary>The item's canvas object.</summary>
    public SceneObject Root { get; }
    /// <summary>Where the item's content goes (the card of a dialog, the strip of a banner).</summary>
    public SceneObject Panel { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    /// <summary>Host seconds the item has been up (it counts on while the game is suspended).</summary>
    public double Age { get; internal set; }
    /// <summary>Host seconds after which the item closes by itself; 0 keeps it until closed.</summary>
    public double Lifetime { get; set; }
    /// <summary>Full-screen kinds suspend the game beneath them.</summary>
    public bool Suspends => Kind is SystemItemKind.Dialog or SystemItemKind.FullScreen;
    /// <summary>Called every frame with the host's frame time while the item is up.</summary>
    public Action<SystemItem, double>? Tick { get; set; }
    /// <summary>What the back key does while this is the top item; null leaves it up (as a test ad before its close button shows).</summary>
    public Action<SystemItem>? Back { get; set; }
    /// <summary>Raised once when the item closes.</summary>
    public event Action<SystemItem>? Closed;

    public void Close() => layer.Close(this);

    internal void RaiseClosed()
    {
        try { Closed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception($"closing system item '{Name}'", e); }
    }
}

/// <summary>
/// The layer the phone draws above every scene. It has a scene of its own that no load replaces. While a
/// dialog or full-screen item is up the engine suspends the game (no frame steps, physics, game clock,
/// delayed calls, routines or sound) and runs only this layer, on the host's unscaled time.
/// </summary>
public sealed class SystemLayer
{
    public const string SceneName = "System Layer";
    /// <summary>System canvases sort above every game canvas.</summary>
    public const int BaseSortOrder = 30000;

    static readonly Color Backdrop = new(0.02f, 0.04f, 0.09f, 0.72f);
    internal static readonly Color Card = Color.Hex("#F4F7FB");
    internal static readonly Color Ink = Color.Hex("#17284A");
    internal static readonly Color InkDim = Color.Hex("#4A5A7A");
    internal static readonly Color Primary = Color.Hex("#2BB673");
    internal static readonly Color Secondary = Color.Hex("#8A97B0");
    static readonly Color Strip = Color.Hex("#1F3563");
    static readonly Color ToastBack = new(0.1f, 0.1f, 0.12f, 0.88f);

    readonly Engine engine;
    readonly List<SystemItem> items = new();
    readonly List<SystemItem> stepping = new();
    int suspending;
    int opened;
    SystemItem? toast;

    internal SystemLayer(Engine engine, Scene scene)
    {
        this.engine = engine;
        Scene = scene;
    }

    public Scene Scene { get; }
    public IReadOnlyList<SystemItem> Items => items;
    /// <summary>True while a dialog or full-screen item is up.</summary>
    public bool Suspended => suspending > 0;

    public SystemItem? Find(string name)
    {
        for (int i = items.Count - 1; i >= 0; i--) if (items[i].Name == name) return items[i];
        return null;
    }

    // ---------------------------------------------------------------- showing

    /// <summary>
    /// An empty item of <paramref name="kind"/>: a canvas with, for dialogs and full-screen items, a backdrop
    /// that takes every tap. The caller fills <see cref="SystemItem.Panel"/>.
    /// </summary>
    public SystemItem Show(string name, SystemItemKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var root = engine.CreateSystemObject(name);
        root.Layer = Layers.UI;
        int order = BaseSortOrder + kind switch
        {
            SystemItemKind.Banner => 0,
            SystemItemKind.Notification => 100,
            SystemItemKind.Toast => 900,
            _ => 200 + Math.Min(600, ++opened),
        };
        root.AddComponent<UiCanvas>(c => c.SortOrder = order);
        SceneObject panel = root;
        if (kind is SystemItemKind.Dialog or SystemItemKind.FullScreen)
        {
            panel = Fill(root, name + "Backdrop");
            panel.AddComponent<UiImage>(i => i.Color = kind == SystemItemKind.FullScreen ? Color.Hex("#0B1220") : Backdrop);
        }
        var item = new SystemItem(this, name, kind, root, panel);
        items.Add(item);
        if (item.Suspends) suspending++;
        return item;
    }

    /// <summary>A modal dialog: a card with a title, a message and buttons; any button closes it after its action.</summary>
    public SystemItem ShowDialog(string name, string title, string message, params SystemButton[] buttons)
    {
        var item = Show(name, SystemItemKind.Dialog);
        float w = 560, h = 300;
        var card = Node(item.Panel, name + "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        card.AddComponent<UiImage>(i => { i.Color = Card; i.CornerRadius = 22; });
        Label(card, name + "Title", title, 30, Ink, bold: true, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(w - 60, 44));
        Label(card, name + "Message", message, 22, InkDim, bold: false, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(w - 60, 120));
        AddButtons(item, card, buttons, w);
        return item;
    }

    /// <summary>
    /// A full-screen item such as a test ad: a title, a message, a countdown of <paramref name="seconds"/> in
    /// host time, then a close button named NAME + "Close" that ends it.
    /// </summary>
    public SystemItem ShowFullScreen(string name, string title, string message, double seconds, string closeCaption = "Close")
    {
        var item = Show(name, SystemItemKind.FullScreen);
        var p = item.Panel;
        Label(p, name + "Title", title, 40, Card, bold: true, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(800, 60));
        Label(p, name + "Message", message, 24, Secondary, bold: false, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(800, 80));
        var countdown = Label(p, name + "Countdown", "", 22, Card, bold: true, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(140, 40));
        var close = MakeButton(p, name + "Close", closeCaption, new Vector2(1, 0), new Vector2(-40, 32), new Vector2(140, 52), Primary, item.Close);
        close.Owner.SetActive(seconds <= 0);
        countdown.Owner.SetActive(seconds > 0);
        int shown = -1;
        item.Tick = (it, _) =>
        {
            double left = seconds - it.Age;
            if (left > 0)
            {
                int whole = (int)Math.Ceiling(left);
                if (whole != shown) { shown = whole; countdown.Text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture); }
                return;
            }
            if (!close.Owner.ActiveSelf) { countdown.Owner.SetActive(false); close.Owner.SetActive(true); }
        };
        item.Back = it => { if (close.Owner.ActiveSelf) it.Close(); };
        return item;
    }

    /// <summary>A banner strip at one of the seven banner places.</summary>
    public SystemItem ShowBanner(string name, BannerPosition position, string text)
    {
        var item = Show(name, SystemItemKind.Banner);
        var anchor = position switch
        {
            BannerPosition.Top => new Vector2(0.5f, 0),
            BannerPosition.Bottom => new Vector2(0.5f, 1),
            BannerPosition.TopLeft => new Vector2(0, 0),
            BannerPosition.TopRight => new Vector2(1, 0),
            BannerPosition.BottomLeft => new Vector2(0, 1),
            BannerPosition.BottomRight => new Vector2(1, 1),
            _ => new Vector2(0.5f, 0.5f),
        };
        var strip = Node(item.Root, name + "Strip", anchor, Vector2.Zero, new Vector2(320, 50));
        strip.AddComponent<UiImage>(i => i.Color = Strip);
        Label(strip, name + "Text", text, 18, Card, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        item.Panel = strip;
        return item;
    }

    // Heads-up cards: a column at the top, newest at the bottom, sliding up as the ones above go.
    public const float NotificationWidth = 600, NotificationHeight = 96;
    const float NotificationTop = 14, NotificationGap = 10;
    readonly List<(SystemItem item, UiRect rect)> cards = new();
    SystemItem? moreChip;
    UiText? moreText;
    int waiting;

    /// <summary>
    /// A notification as a phone shows it: a card at the top with the app's icon (the small icon as a badge on
    /// it), the title with "now", and the text; it slides in, goes by itself after <paramref name="seconds"/> and
    /// a tap closes it after <paramref name="onTap"/>. Cards up at the same time stack in a column.
    /// </summary>
    public SystemItem ShowNotification(string title, string body, double seconds = 4, string name = "Notification",
        Texture? icon = null, Texture? badge = null, Action? onTap = null)
    {
        var item = Show(name, SystemItemKind.Notification);
        item.Lifetime = seconds;
        float w = NotificationWidth, h = NotificationHeight;
        var card = Node(item.Root, name + "Card", new Vector2(0.5f, 0), new Vector2(0, -h), new Vector2(w, h));
        card.AddComponent<UiImage>(i => { i.Color = Card; i.CornerRadius = 20; i.ShadowColor = new Color(0, 0, 0, 0.35f); i.ShadowOffset = new Vector2(0, 4); i.ShadowSoftness = 14; });
        var tap = card.AddComponent<UiButton>();
        tap.OnClick.AddListener(() =>
        {
            item.Close();
            onTap?.Invoke();
        });
        if (icon != null)
        {
            var iconBox = Node(card, name + "Icon", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(60, 60));
            iconBox.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
            iconBox.AddComponent<UiImage>(i => { i.Texture = icon; i.Color = Color.White; i.PreserveAspect = true; i.TakesPointer = false; });
            if (badge != null)
            {
                var b = Node(iconBox, name + "Badge", new Vector2(1, 1), new Vector2(4, 4), new Vector2(26, 26));
                b.GetComponent<UiRect>()!.Pivot = new Vector2(1, 1);
                b.AddComponent<UiImage>(i => { i.Texture = badge; i.Color = Color.White; i.PreserveAspect = true; i.TakesPointer = false; });
            }
        }
        float left = icon != null ? 96 : 22, textWidth = w - left - 20;
        Label(card, name + "Title", title, 21, Ink, bold: true, new Vector2(0, 0), new Vector2(left, 12), new Vector2(textWidth - 56, 28), TextAlign.MiddleLeft);
        Label(card, name + "Time", "now", 16, InkDim, bold: false, new Vector2(1, 0), new Vector2(-20, 12), new Vector2(56, 28), TextAlign.MiddleRight)
            .Owner.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
        Label(card, name + "Body", body, 18, InkDim, bold: false, new Vector2(0, 0), new Vector2(left, 42), new Vector2(textWidth, 46), TextAlign.UpperLeft);
        var rect = card.GetComponent<UiRect>()!;
        var fade = item.Root.AddComponent<UiCanvasGroup>();
        cards.Add((item, rect));
        item.Tick = (it, dt) =>
        {
            // Slides to its place in the column; fades out over its last quarter second.
            float target = NotificationTop + CardIndex(it) * (h + NotificationGap);
            var p = rect.AnchoredPosition;
            float k = 1 - MathF.Exp(-(float)dt * 14);
            rect.AnchoredPosition = new Vector2(0, MathF.Abs(target - p.Y) < 0.5f ? target : p.Y + (target - p.Y) * k);
            if (it.Lifetime > 0) fade.Alpha = (float)Math.Clamp((it.Lifetime - it.Age) / 0.25, 0, 1);
        };
        item.Closed += _ => { cards.RemoveAll(c => c.item == item); PlaceMoreChip(); };
        PlaceMoreChip();
        return item;
    }

    int CardIndex(SystemItem item)
    {
        for (int i = 0; i < cards.Count; i++) if (cards[i].item == item) return i;
        return 0;
    }

    /// <summary>Notifications due that wait for a place in the column; a chip under the cards says how many.</summary>
    public int NotificationsWaiting
    {
        get => waiting;
        set { value = Math.Max(0, value); if (value == waiting) return; waiting = value; PlaceMoreChip(); }
    }

    void PlaceMoreChip()
    {
        if (waiting == 0 || cards.Count == 0)
        {
            moreChip?.Close();
            moreChip = null; moreText = null;
            return;
        }
        if (moreChip == null || !moreChip.IsOpen)
        {
            moreChip = Show("NotificationMore", SystemItemKind.Notification);
            var pill = Node(moreChip.Root, "NotificationMorePill", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(150, 34));
            pill.AddComponent<UiImage>(i => { i.Color = ToastBack; i.CornerRadius = 17; i.TakesPointer = false; });
            moreText = Label(pill, "NotificationMoreText", "", 17, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 30));
            moreChip.Panel = pill;
        }
        moreText!.Text = $"+{waiting} more";
        float y = NotificationTop + cards.Count * (NotificationHeight + NotificationGap);
        moreChip.Panel.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>A short message at the bottom of the screen; a newer toast replaces the one on screen.</summary>
    public SystemItem ShowToast(string text, double seconds)
    {
        toast?.Close();
        var item = Show("Toast", SystemItemKind.Toast);
        item.Lifetime = seconds;
        float width = Math.Clamp(UiText.Measurer.Measure(text, 20) + 48, 160, 860);
        var pill = Node(item.Root, "ToastPill", new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(width, 48));
        pill.AddComponent<UiImage>(i => { i.Color = ToastBack; i.CornerRadius = 24; i.TakesPointer = false; });
        Label(pill, "ToastText", text, 20, Color.White, bold: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 24, 40));
        // Fades in quickly and out a little slower, as a phone's toast does.
        var fade = item.Root.AddComponent<UiCanvasGroup>(g => { g.Alpha = 0; g.BlocksPointer = false; });
        item.Tick = (it, _) => fade.Alpha = (float)Math.Clamp(Math.Min(it.Age / 0.15, (it.Lifetime - it.Age) / 0.25), 0, 1);
        toast = item;
        return item;
    }

    // ---------------------------------------------------------------- closing and stepping

    public void Close(SystemItem item)
    {
        if (!item.IsOpen) return;
        item.IsOpen = false;
        items.Remove(item);
        if (item.Suspends) suspending--;
        if (toast == item) toast = null;
        engine.DestroyNow(item.Root);
        item.RaiseClosed();
    }

    /// <summary>
    /// The back key under a suspending item goes to the top one (the game beneath never sees it).
    /// True when such an item took it.
    /// </summary>
    internal bool HandleBack()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Suspends) continue;
            try { it.Back?.Invoke(it); }
            catch (Exception e) { EngineLog.Exception($"back key on system item '{it.Name}'", e); }
            return true;
        }
        return false;
    }

    /// <summary>Ages the items by the host's frame time, runs their ticks and closes those whose time is up.</summary>
    internal void Step(double hostSeconds)
    {
        if (items.Count == 0) return;
        stepping.Clear();
        stepping.AddRange(items);
        for (int i = 0; i < stepping.Count; i++)
        {
            var it = stepping[i];
            if (!it.IsOpen) continue;
            it.Age += hostSeconds;
            if (it.Tick != null)
            {
                try { it.Tick(it, hostSeconds); }
                catch (Exception e) { EngineLog.Exception($"system item '{it.Name}'", e); }
            }
            if (it.IsOpen && it.Lifetime > 0 && it.Age >= it.Lifetime - 1e-9) Close(it);
        }
        stepping.Clear();
    }

    // ---------------------------------------------------------------- widgets

    void AddButtons(SystemItem item, SceneObject card, SystemButton[] buttons, float cardWidth)
    {
        if (buttons.Length == 0) buttons = new[] { new SystemButton(item.Name + "Close", "OK", null, true) };
        // The back key cancels: it acts as the first button that is not the primary one, else just closes.
        var cancel = Array.Find(buttons, b => !b.Primary);
        item.Back = _ => { item.Close(); cancel?.OnClick?.Invoke(); };
        float gap = 20, bw = Math.Min(220, (cardWidth - 60 - gap * (buttons.Length - 1)) / buttons.Length);
        float total = bw * buttons.Length + gap * (buttons.Length - 1);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            float x = -total / 2 + bw / 2 + i * (bw + gap);
            MakeButton(card, b.Name, b.Caption, new Vector2(0.5f, 1), new Vector2(x, -30), new Vector2(bw, 56),
                b.Primary ? Primary : Secondary, () =>
                {
                    item.Close();
                    b.OnClick?.Invoke();
                });
        }
    }

    internal static UiButton MakeButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var o = Node(parent, name, anchor, pos, size);
        o.AddComponent<UiImage>(i => { i.Color = color; i.CornerRadius = size.Y / 2; });
        var label = Fill(o, name + "Caption");
        label.AddComponent<UiText>(t => { t.Text = caption; t.FontSize = 22; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; });
        var button = o.AddComponent<UiButton>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    internal static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Place(anchor, pos, size));
        return o;
    }

    internal static SceneObject Fill(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Stretch());
        return o;
    }

    internal static UiText Label(SceneObject parent, string name, string text, float size, Color color, bool bold,
        Vector2 anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Node(parent, name, anchor, pos, box);
        return o.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = color; t.Bold = bold; t.Alignment = align; });
    }
}
