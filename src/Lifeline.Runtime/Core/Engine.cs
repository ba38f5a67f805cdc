using System.Runtime.CompilerServices;

namespace Lifeline.Runtime;

public sealed class EngineOptions
{
    public string DataDir { get; set; } = DefaultDataDir();
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
    public int Seed { get; set; } = 1;
    /// <summary>Null keeps preferences in memory only (tests).</summary>
    public bool PersistentPrefs { get; set; } = true;
    public bool LogToFile { get; set; } = true;
    /// <summary>Size at which <c>engine.log</c> stops growing for the rest of the run.</summary>
    public long LogCapBytes { get; set; } = EngineLog.DefaultFileCap;
    public int ScreenWidth { get; set; } = 960;
    public int ScreenHeight { get; set; } = 640;
    /// <summary>The app's identity as the phone reports it, unless settings.json says otherwise; the game sets its own.</summary>
    public string PackageId { get; set; } = NeutralPackageId;
    public string ProductName { get; set; } = NeutralProductName;

    public const string NeutralPackageId = "org.example.app";
    public const string NeutralProductName = "App";
    /// <summary>Where the device clock starts; null is the real time now.</summary>
    public DateTime? Now { get; set; }
    /// <summary>The scenes a run can load; the engine copies them into <see cref="Engine.Scenes"/> at boot.</summary>
    public SceneRegistry Scenes { get; set; } = new();
    /// <summary>The widget builder's own colours (<see cref="UiKit"/>); the game sets its palette's.</summary>
    public UiStyle UiStyle { get; set; } = UiStyle.Neutral;
    /// <summary>The app's own sections of settings.json, in the order the file of a first start holds them.</summary>
    public List<Func<SettingsSection>> SettingsSections { get; } = new();

    public static string DefaultDataDir() =>
        TryDefaultDataDir(Environment.GetEnvironmentVariable, out var dir, out _) ? dir
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "lifeline");

    /// <summary>
    /// The data folder by the XDG base-directory rules: $XDG_DATA_HOME/lifeline when that is an absolute path (a
    /// relative one is ignored), else $HOME/.local/share/lifeline when HOME is an existing folder named by an
    /// absolute path; false with the reason otherwise, so a start never lands its progress in the current folder.
    /// </summary>
    public static bool TryDefaultDataDir(Func<string, string?> env, out string dir, out string? problem)
    {
        dir = "";
        problem = null;
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) { dir = Path.Combine(xdg, "lifeline"); return true; }
        var home = env("HOME");
        string? why = string.IsNullOrEmpty(home) ? "HOME is not set"
            : !Path.IsPathFullyQualified(home) ? $"HOME ('{home}') is not an absolute path"
            : !Directory.Exists(home) ? $"HOME ('{home}') is not an existing folder" : null;
        if (why == null) { dir = Path.Combine(home!, ".local", "share", "lifeline"); return true; }
        problem = why + (string.IsNullOrEmpty(xdg) ? " and XDG_DATA_HOME is not set" : $" and XDG_DATA_HOME ('{xdg}') is not an absolute path")
            + "; give the data folder with --data-dir DIR";
        return false;
    }
}

/// <summary>
/// The scene framework: owns the loaded scenes, the component call lists, the clock, delayed calls,
/// routines and pending loads, and runs one frame at a time in a fixed order.
/// </summary>
public sealed class Engine
{
    // The engine of this thread and of the work it starts (tasks, threads, callbacks), so engines can run side
    // by side in one process (tests in parallel), each seen only by its own code.
    // A thread-static copy, kept in step by the change notices, is what the facades read: as cheap as a plain
    // static, where the flowing value costs a lookup on every read (a frame reads it thousands of times).
    static readonly AsyncLocal<Engine?> current = new(static change => onThread = change.CurrentValue);
    [ThreadStatic] static Engine? onThread;
    /// <summary>The engine running on this thread; the static facades (clock, scene loader, preferences, device) read it.</summary>
    public static Engine Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var e = onThread;
            return e != null && !e.ended ? e : NoEngine();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Engine NoEngine() => throw new InvalidOperationException("No engine is running; call Engine.Boot first.");

    public static bool IsRunning => Running != null;
    /// <summary>The engine running on this thread, or null (one ended, from whichever thread, runs nowhere).</summary>
    public static Engine? Running => onThread is { ended: false } e ? e : null;

    public EngineOptions Options { get; }
    public Clock Clock { get; } = new();
    public DeviceClock DeviceClock { get; }
    internal DelayedCalls Calls { get; }
    internal Routines Routines { get; }
    public PreferenceStore Prefs { get; }
    public DeviceServices Device { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    /// <summary>What the phone shows above every scene; a full-screen item suspends the game.</summary>
    public SystemLayer SystemLayer { get; }
    /// <summary>Work that other threads hand to the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public Random Random { get; private set; }
    /// <summary>True while a full-screen system item is up: the scene gets no frame, physics or game-clock time.</summary>
    public bool IsSuspended => SystemLayer.Suspended;

    // The rest of the run's systems, so a new run starts with all of them fresh.
    public SceneRegistry Scenes { get; }
    public TweenRunner Tweens { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public VideoSystem Video { get; }
    public RenderWorld Render { get; } = new();
    public TouchState Touch { get; }
    /// <summary>Web downloads of this run and the remote settings they fetch.</summary>
    public Downloader Downloads { get; }
    public RemoteSettings RemoteSettings { get; }
    /// <summary>The simulated phone's store: products, purchase dialog and the account's receipts.</summary>
    public StoreService Store { get; }
    /// <summary>Custom and app events, appended to analytics.jsonl.</summary>
    public AnalyticsService Analytics { get; }
    /// <summary>Sends analytics.jsonl to the collector of settings.json in batches; null when none is set.</summary>
    public AnalyticsUploader? AnalyticsUpload { get; }
    /// <summary>The simulated social network's client (initialisation, access token, app events).</summary>
    public FacebookClient Facebook { get; }
    /// <summary>The phone's local-notification client: channels, the schedule in notifications.json, the cards.</summary>
    public LocalNotificationClient Notifications { get; }
    /// <summary>Raised when a new run's engine is current, before its first scene loads (hooks that join every run).</summary>
    public static event Action<Engine>? Booted;
    DataFolderLock? folderLock;
    bool ending, ended;

    /// <summary>This run's log: its kept lines, file and listeners.</summary>
    public LogBook Log { get; }
    /// <summary>Faults injected into this run's writes (tests), and the watcher told about each durable write.</summary>
    public WriteSeams Seams { get; } = new();
    /// <summary>How this run's labels measure text; a host installs its font's metrics. Null restores the fixed widths.</summary>
    public ITextMeasurer TextMeasurer { get => measurer; set => measurer = value ?? FixedWidthMeasurer.Instance; }
    ITextMeasurer measurer = FixedWidthMeasurer.Instance;

    object?[] sessions = Array.Empty<object?>();
    readonly Lock sessionGate = new();

    /// <summary>
    /// The run's one <typeparamref name="T"/>, made on first ask: where a game keeps what belongs to one run,
    /// so a new engine starts with none of the last one's.
    /// </summary>
    public T Session<T>() where T : class, new()
    {
        int i = SessionSlot<T>.Index;
        var all = sessions;
        if (i < all.Length && all[i] is T found) return found;
        lock (sessionGate)
        {
            if (i >= sessions.Length) Array.Resize(ref sessions, Math.Max(i + 1, sessions.Length * 2));
            return (T)(sessions[i] ??= new T());
        }
    }

    static class SessionSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref sessionTypes) - 1;
    }
    static int sessionTypes;

    readonly List<Scene> loaded = new();
    Scene? active;
    readonly Scene kept;
    readonly Scene system;
    Scene? building;
    Scene? forced;
    int loadCounter;

    // Call lists: 0 frame step, 1 after-frame step, 2 physics step.
    readonly ComponentList[] lists;
    // Both halves sized for a panel's worth of components shown mid-play.
    List<Component> firstFrame = new(256);
    List<Component> firstFrameSpare = new(256);
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(SceneObject obj, double due)> timedDestroys = new();
    string? pendingLoad;
    readonly List<SceneLoadOperation> operations = new();
    readonly List<SceneLoadOperation> advancing = new();
    bool roomPending;

    /// <summary>Hooks for runtime systems (tweens, animation, interface) that step once per frame.</summary>
    /// <summary>At the start of every frame, suspended ones too, before anything reads input: where a driver of its own sets it.</summary>
    public event Action? FrameStarting;
    public event Action? BeforeFrameSteps;
    public event Action? AfterFrameSteps;
    public event Action? EndOfFrame;
    public event Action<Scene>? SceneLoaded;

    readonly SaveWatch saving;

    public bool QuitRequested { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>When set, told what each step of a frame allocated: a diagnostic for benches, off in play.</summary>
    public IFrameProbe? Probe { get => probe; set { probe = value; Calls.Probe = value; } }
    IFrameProbe? probe;

    Engine(EngineOptions options, LogBook log)
    {
        Options = options;
        Log = log;
        lists = new ComponentList[] { new(0, this), new(1, this), new(2, this) };
        Calls = new DelayedCalls(() => Clock.Time);
        Routines = new Routines(this);
        Random = new Random(options.Seed);
        kept = new Scene("KeptAcrossLoads") { LoadOrder = int.MaxValue - 1, Engine = this };
        system = new Scene(SystemLayer.SceneName) { LoadOrder = int.MaxValue, Engine = this };
        SystemLayer = new SystemLayer(this, system);
        DeviceClock = new DeviceClock(options.Now);
        Directory.CreateDirectory(options.DataDir);
        Prefs = options.PersistentPrefs
            ? PreferenceStore.Open(Path.Combine(options.DataDir, "prefs"), JournalLimit())
            : PreferenceStore.InMemory();
        Device = new DeviceServices(options, this);
        DataFiles.RemoveLeftovers(options.DataDir);
        Downloads = new Downloader(this, Device.Settings.Web);
        RemoteSettings = new RemoteSettings(options.DataDir, Downloads, () => Device.Settings.InternetReachable);
        Store = new StoreService(this, options.DataDir);
        saving = new SaveWatch(this);
        Analytics = new AnalyticsService(options.DataDir, () => DeviceClock.Now, seed: options.Seed);
        Facebook = new FacebookClient(this);
        AnalyticsUpload = AnalyticsUploader.Create(options.DataDir, Analytics.FilePath, Device.Settings.AnalyticsCollectorUrl, Downloads,
            () => Clock.UnscaledTime, Device.Settings.AnalyticsUpload);
        if (AnalyticsUpload != null) EndOfFrame += AnalyticsUpload.Step;
        Notifications = new LocalNotificationClient(this, options.DataDir);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        BeforeFrameSteps += Ui.PointerStep;
        AfterFrameSteps += Store.Step;
        Scenes = new SceneRegistry(options.Scenes);
        Tweens = new TweenRunner(this); Animation = new AnimationSystem(this); Audio = new AudioSystem(this);
        Video = new VideoSystem(this);
        Touch = new TouchState();
        active = new Scene("") { LoadOrder = -1, Engine = this };   // a scratch scene until the first load
        loaded.Add(active);
    }

    /// <summary>LIFELINE_PREFS_JOURNAL_LIMIT (bytes) lowers the journal bound so that kill runs cross many compactions.</summary>
    static int JournalLimit() =>
        int.TryParse(Environment.GetEnvironmentVariable("LIFELINE_PREFS_JOURNAL_LIMIT"), out var n) && n > 0 ? n : PreferenceStore.DefaultJournalLimit;

    /// <summary>
    /// Starts a fresh engine (ending any previous one on this thread) and makes it current here. A data folder that
    /// cannot be used, or that another process holds, throws <see cref="StartupException"/> before anything in it changes.
    /// </summary>
    public static Engine Boot(EngineOptions? options = null)
    {
        Running?.Shutdown();
        // The log of this thread's runs: listeners set before the boot hear it, and `expect log` sees this run's lines only.
        var log = EngineLog.ForNewRun();
        log.Clear();
        options ??= new EngineOptions();
        var claim = options.PersistentPrefs || options.LogToFile ? DataFolderLock.Claim(options.DataDir) : null;
        Engine engine;
        try
        {
            if (options.LogToFile) log.OpenFile(Path.Combine(options.DataDir, "engine.log"), options.LogCapBytes);
            if (claim?.Refused is { } refusedLock) log.Warning(refusedLock);
            engine = new Engine(options, log) { folderLock = claim };
            log.Writer = engine;
        }
        catch
        {
            log.CloseFile();
            claim?.Dispose();
            throw;
        }
        current.Value = engine;
        try { Booted?.Invoke(engine); } catch (Exception e) { EngineLog.Exception("engine boot hook", e); }
        return engine;
    }

    /// <summary>Makes this engine the one running on this thread until the scope ends (work handed over from another thread).</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = current.Value;
        if (previous != this) current.Value = this;
        return new CurrentScope(previous, previous != this);
    }

    public readonly struct CurrentScope : IDisposable
    {
        readonly Engine? previous;
        readonly bool changed;
        internal CurrentScope(Engine? previous, bool changed) { this.previous = previous; this.changed = changed; }
        public void Dispose() { if (changed) current.Value = previous; }
    }

    /// <summary>Ends the engine: app-quit calls, then the preference store is closed. Later calls do nothing.</summary>
    public void Shutdown()
    {
        if (ending) return;
        ending = true;
        using (MakeCurrent())
        {
            ForEachComponent(c => { if (c.Created && !c.IsDestroyed) Guard(c, "OnAppQuit", static x => x.OnAppQuit()); }, true);
            try { Video.Dispose(); } catch (Exception e) { EngineLog.Exception("video decoders", e); }
            Downloads.Dispose();
            RemoteSettings.Dispose();
            Analytics.Dispose();
            Store.RetrySave();   // a last try for receipts a full disk held back
            try { Prefs.Dispose(); } catch (Exception e) { EngineLog.Exception("preference store", e); }
            try { Device.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Error($"Closing the device services failed ({e.Message})."); }
            Log.CloseFile();
            folderLock?.Dispose();
        }
        ended = true;
        if (current.Value == this) current.Value = null;
    }

    public bool HasEnded => ended;

    public void RequestQuit() => QuitRequested = true;

    public void Reseed(int seed) => Random = new Random(seed);

    // ---------------------------------------------------------------- scenes

    internal Scene SceneForNewObjects => building ?? forced ?? active ?? kept;

    /// <summary>A root object in the system layer's scene, awake at once.</summary>
    internal SceneObject CreateSystemObject(string name)
    {
        var prev = forced;
        forced = system;
        try { return new SceneObject(name); }
        finally { forced = prev; }
    }
    public Scene? ActiveScene => active;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene KeptScene => kept;
    public Scene SystemScene => system;

    internal void Keep(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.MoveToScene(kept);
    }

    internal void RequestLoad(string name)
    {
        if (!SceneLoader.IsRegistered(name)) { EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build."); return; }
        pendingLoad = name;
    }

    /// <summary>Replaces every loaded scene with <paramref name="name"/> now (host start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!SceneLoader.IsRegistered(name)) { EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build."); return; }
        ReplaceWith(name);
    }

    internal SceneLoadOperation StartBackgroundLoad(string name, LoadMode mode)
    {
        var op = new SceneLoadOperation(name, mode, unload: false);
        if (!SceneLoader.IsRegistered(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            op.Complete();
            return op;
        }
        operations.Add(op);
        return op;
    }

    /// <summary>Drops a background load that has replaced nothing yet; false when it had already finished.</summary>
    internal bool CancelBackground(SceneLoadOperation op)
    {
        if (op.IsDone || op.IsUnload || !operations.Remove(op)) return false;
        op.Cancel();
        return true;
    }

    internal SceneLoadOperation StartBackgroundUnload(string name)
    {
        var op = new SceneLoadOperation(name, LoadMode.Replace, unload: true) { AllowActivation = true };
        operations.Add(op);
        return op;
    }

    void ReplaceWith(string name)
    {
        foreach (var s in loaded.ToArray()) UnloadScene(s);
        loaded.Clear();
        active = BuildScene(name);
    }

    Scene BuildScene(string name)
    {
        var scene = new Scene(name) { LoadOrder = ++loadCounter, IsBuilding = true, Engine = this };
        loaded.Add(scene);
        var prev = building;
        building = scene;
        try { SceneLoader.BuilderFor(name)!(scene); }
        catch (Exception e) { EngineLog.Exception($"building scene '{name}'", e); }
        finally { building = prev; scene.IsBuilding = false; }
        // Wake the whole scene in hierarchy order, once every field has been wired.
        var roots = scene.Roots.ToArray();
        foreach (var r in roots) r.SilentRefreshActive();
        // Snapshot first: waking can move objects (a kept object leaves the scene's roots).
        var order = new List<SceneObject>();
        scene.Visit(o => { order.Add(o); return true; }, includeHidden: false);
        foreach (var o in order)
            foreach (var c in o.Components.ToArray())
                if (!c.IsDestroyed && o.ActiveInHierarchy) Wake(c);
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { EngineLog.Exception("scene loaded hook", e); }
        // Room to grow, made once the new scene has started (the first frame registers its components): what a
        // mission shows later (props, panels, cameras) joins these lists without growing them.
        roomPending = true;
        return scene;
    }

    void UnloadScene(Scene scene)
    {
        foreach (var r in scene.Roots.ToArray()) DestroyNow(r);
        scene.IsLoaded = false;
        Physics.SceneUnloaded(scene);
        Ui.SceneUnloaded();
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[^1] : null;
    }

    // A loop, not a lambda: a closure over the operation would be made for every operation every frame.
    Scene? LoadedNamed(string name)
    {
        for (int i = 0; i < loaded.Count; i++) if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    void AdvanceOperations()
    {
        if (operations.Count == 0) return;
        // A reused copy: a load in the background costs nothing frame by frame.
        advancing.Clear();
        advancing.AddRange(operations);
        foreach (var op in advancing)
        {
            if (op.IsDone) { operations.Remove(op); continue; }
            if (op.IsUnload)
            {
                var s = LoadedNamed(op.SceneName);
                if (s != null) UnloadScene(s);
                else EngineLog.Error($"Unloading scene '{op.SceneName}' failed: it is not loaded.");
                operations.Remove(op);
                op.Complete();
                continue;
            }
            if (op.Progress < 0.9f)
                op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, SceneLoader.BackgroundLoadFrames));
            if (op.Progress >= 0.9f && op.AllowActivation)
            {
                operations.Remove(op);
                if (op.Mode == LoadMode.Replace) ReplaceWith(op.SceneName);
                else BuildScene(op.SceneName);
                op.Complete();
                if (op.Mode == LoadMode.Replace) break; // the rest belonged to the scenes just replaced
            }
        }
    }

    // ---------------------------------------------------------------- component lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (c.Owner.Scene?.IsBuilding == true) return;
        if (c.Owner.ActiveInHierarchy) Wake(c);
    }

    internal void OnObjectShown(Component c)
    {
        if (c.Owner.Scene?.IsBuilding == true) return;
        Wake(c);
    }

    internal void OnObjectHidden(Component c)
    {
        Routines.StopAll(c);
        Disable(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreated", static x => x.OnCreated());
        }
        if (c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy) Enable(c);
    }

    void Enable(Component c)
    {
        if (c.IsEnabledNow) return;
        c.IsEnabledNow = true;
        Guard(c, "OnEnabled", static x => x.OnEnabled());
        if (!c.IsEnabledNow) return;
        if (!c.Started)
        {
            if (!c.FirstFrameQueued) { c.FirstFrameQueued = true; firstFrame.Add(c); }
        }
        else Register(c);
    }

    void Disable(Component c)
    {
        if (!c.IsEnabledNow) return;
        c.IsEnabledNow = false;
        Unregister(c);
        Guard(c, "OnDisabled", static x => x.OnDisabled());
    }

    void Register(Component c)
    {
        if (c.Moments.Frame) lists[0].Add(c);
        if (c.Moments.After) lists[1].Add(c);
        if (c.Moments.Physics) lists[2].Add(c);
    }

    void Unregister(Component c)
    {
        for (int i = 0; i < 3; i++) lists[i].Remove(c);
    }

    /// <param name="only">When set, only that scene's components start; the rest wait for a full frame.</param>
    void RunFirstFrames(Scene? only)
    {
        // Components that appear during these calls get theirs in the same pass.
        for (int guard = 0; guard < 64 && firstFrame.Count > 0; guard++)
        {
            (firstFrame, firstFrameSpare) = (firstFrameSpare, firstFrame);
            for (int i = 0; i < firstFrameSpare.Count; i++)
            {
                var c = firstFrameSpare[i];
                if (only != null && c.Owner.Scene != only && !c.Started && !c.IsDestroyed) { firstFrame.Add(c); continue; }
                c.FirstFrameQueued = false;
                // A copy that removed itself (its object awaits destruction) never starts.
                if (c.Started || !c.IsEnabledNow || c.IsDestroyed || c.Owner.DestroyQueued) continue;
                c.Started = true;
                Guard(c, "OnFirstFrame", static x => x.OnFirstFrame());
                if (c.IsEnabledNow && !c.IsDestroyed) Register(c);
            }
            firstFrameSpare.Clear();
            if (only != null) break;   // the waiting ones are back in the queue
        }
    }

    internal static void Guard(Component c, string moment, Action<Component> call)
    {
        var probe = IsRunning ? Current.Probe : null;
        long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try { call(c); }
        catch (Exception e) { EngineLog.Exception($"{c.GetType().Name}.{moment} on '{c.Owner?.Name}'", e); }
        probe?.Allocated(moment, c, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(SceneObject obj, double delay)
    {
        if (delay <= 0) QueueDestroy(obj);
        else timedDestroys.Add((obj, Clock.Time + delay));
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Destroys at once: disabled and destroyed calls, children first removed with it.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Hide first, so every enabled component gets its disabled call.
        if (obj.ActiveInHierarchy)
        {
            obj.SetActive(false);
        }
        DestroyTree(obj);
        obj.DetachFromScene();
    }

    void DestroyTree(SceneObject obj)
    {
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i).Owner);
        foreach (var c in obj.Components.ToArray()) DestroyComponentCore(c);
        obj.MarkDestroyed();
    }

    void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledNow) Disable(c);
        Unregister(c);
        Calls.CancelFor(c);
        Routines.StopAll(c);
        if (c.Created) Guard(c, "OnDestroyed", static x => x.OnDestroyed());
        c.IsDestroyed = true;
    }

    void FlushDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
                if (timedDestroys[i].due <= Clock.Time) { QueueDestroy(timedDestroys[i].obj); timedDestroys.RemoveAt(i); }
        }
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue.ToArray()) { DestroyComponentCore(c); c.Owner.RemoveComponent(c); }
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            foreach (var o in destroyQueue.ToArray()) DestroyNow(o);
            destroyQueue.Clear();
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time, with this engine current on the calling thread.</summary>
    public void Frame(double realSeconds)
    {
        if (onThread == this) { RunFrame(realSeconds); return; }
        using (MakeCurrent()) RunFrame(realSeconds);
    }

    void RunFrame(double realSeconds)
    {
        // The phone's time runs on whatever happens to the scene below (clamp, scale, suspension).
        DeviceClock.Advance(realSeconds);
        InFrame = true;
        long mark = Probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var real = Math.Clamp(realSeconds, 0, Clock.MaxFrameTime);
        Clock.FrameCount++;
        Input.BeginFrame();
        Clock.UnscaledFrameTime = real;
        Clock.UnscaledTime += real;
        MainThread.Drain();
        if (Probe != null) mark = Probed("main-thread queue", mark);
        try { FrameStarting?.Invoke(); } catch (Exception e) { EngineLog.Exception("frame start", e); }

        if (SystemLayer.Suspended)
        {
            SuspendedFrame(real);
            return;
        }

        RunFirstFrames(null);
        if (roomPending)
        {
            roomPending = false;
            foreach (var list in lists) list.MakeRoom();
            Render.MakeRoom();
            Physics.MakeRoom();
            Prefs.MakeRoom();
            Audio.MakeRoom();
        }
        if (Probe != null) mark = Probed("first frames", mark);
        var scaled = real * Clock.Scale;
        Clock.FrameTime = scaled;
        Clock.Accumulator += scaled;
        while (Clock.Accumulator >= Clock.FixedStep - 1e-12)
        {
            Clock.Accumulator -= Clock.FixedStep;
            Clock.FixedTime += Clock.FixedStep;
            Clock.InPhysicsStep = true;
            lists[2].Each();
            if (Probe != null) mark = GC.GetAllocatedBytesForCurrentThread();
            Physics.Step((float)Clock.FixedStep);
            if (Probe != null) mark = Probed("physics", mark);
            Clock.InPhysicsStep = false;
        }
        Clock.Time += scaled;

        try { BeforeFrameSteps?.Invoke(); } catch (Exception e) { EngineLog.Exception("pointer and interface", e); }
        if (Probe != null) mark = Probed("pointer and interface", mark);
        lists[0].Each();
        if (Probe != null) mark = GC.GetAllocatedBytesForCurrentThread();
        try { AfterFrameSteps?.Invoke(); } catch (Exception e) { EngineLog.Exception("frame systems", e); }
        if (Probe != null) mark = Probed("frame systems", mark);

        Calls.RunDue();
        if (Probe != null) mark = Probed("delayed calls", mark);
        Routines.RunDue();
        if (Probe != null) mark = Probed("timed routines", mark);
        SystemLayer.Step(real);
        if (Probe != null) mark = Probed("system layer", mark);
        StepNotifications();
        if (Probe != null) mark = Probed("notifications", mark);

        lists[1].Each();
        if (Probe != null) mark = GC.GetAllocatedBytesForCurrentThread();

        FlushDestroys();
        if (Probe != null) mark = Probed("destroys", mark);

        for (int i = 0; i < loaded.Count; i++) loaded[i].FramesRun++;
        kept.FramesRun++;

        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            operations.Clear();
            ReplaceWith(name);
        }
        AdvanceOperations();
        if (Probe != null) mark = Probed("scene loads", mark);

        try { EndOfFrame?.Invoke(); } catch (Exception e) { EngineLog.Exception("end of frame", e); }
        if (Probe != null) mark = Probed("end of frame", mark);
        Prefs.EndOfFrame();
        saving.Step();
        if (Probe != null) mark = Probed("preference store", mark);
        Input.EndFrame();
        InFrame = false;
    }

    long Probed(string step, long since)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        Probe?.Allocated(step, null, now - since);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// A frame under a full-screen system item, as a phone runs an ad over a paused game: the game clock,
    /// physics, frame steps, delayed calls, routines, tweens and scene loads all stand still; only the
    /// system layer's own objects run and taps reach them.
    /// </summary>
    void SuspendedFrame(double real)
    {
        Clock.FrameTime = 0;
        RunFirstFrames(system);
        if (Input.BackWentDown) SystemLayer.HandleBack();
        try { Ui.PointerStep(); } catch (Exception e) { EngineLog.Exception("pointer and interface", e); }
        lists[0].EachIn(system);
        SystemLayer.Step(real);
        StepNotifications();
        lists[1].EachIn(system);
        FlushDestroys();
        system.FramesRun++;
        Prefs.EndOfFrame();
        saving.Step();
        Input.EndFrame();
        InFrame = false;
    }

    // A phone shows notifications over whatever runs, an ad included.
    void StepNotifications()
    {
        try { Notifications.Step(); } catch (Exception e) { EngineLog.Exception("local notifications", e); }
    }

    // ---------------------------------------------------------------- lookups

    void ForEachScene(Func<Scene, bool> visit)
    {
        for (int i = 0; i < loaded.Count; i++) if (!visit(loaded[i])) return;
        if (!visit(kept)) return;
        visit(system);
    }

    void ForEachComponent(Action<Component> action, bool includeHidden)
    {
        ForEachScene(s => { s.Visit(o => { foreach (var c in o.Components.ToArray()) action(c); return true; }, includeHidden); return true; });
    }

    // Name and tag lookups run every frame in some components, so they walk the scenes without closures.
    internal SceneObject? FindObject(string name, bool activeOnly) => FindFirst(name, byTag: false, includeHidden: !activeOnly);

    internal TagIndex Tags { get; } = new();

    /// <summary>The first active object with the tag in hierarchy order, from the tag index: no walk, no allocation.</summary>
    internal SceneObject? FindObjectWithTag(string tag)
    {
        if (!TagIndex.Indexed(tag)) return FindFirst(tag, byTag: true, includeHidden: false);
        var list = Tags.Candidates(tag);
        if (list == null) return null;
        SceneObject? best = null;
        int bestRank = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy) continue;
            int rank = SceneRank(o.Scene);
            if (rank < 0) continue;
            if (best == null || rank < bestRank || (rank == bestRank && ComesBefore(o, best))) { best = o; bestRank = rank; }
        }
        return best;
    }

    // Where a scene comes in the order the look-ups walk; -1 for one they never walk (a prefab's stage).
    int SceneRank(Scene? s)
    {
        if (s == null) return -1;
        for (int i = 0; i < loaded.Count; i++) if (loaded[i] == s) return i;
        if (s == kept) return loaded.Count;
        return s == system ? loaded.Count + 1 : -1;
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of their (one) scene.</summary>
    static bool ComesBefore(SceneObject a, SceneObject b)
    {
        Transform ta = a.Transform, tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        // An ancestor comes before its descendants.
        while (da > db) { ta = ta.Parent!; da--; if (ta == tb) return false; }
        while (db > da) { tb = tb.Parent!; db--; if (tb == ta) return true; }
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        return ta.SiblingIndex < tb.SiblingIndex;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    SceneObject? FindFirst(string key, bool byTag, bool includeHidden)
    {
        for (int i = 0; i <= loaded.Count + 1; i++)
        {
            var roots = (i < loaded.Count ? loaded[i] : i == loaded.Count ? kept : system).Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var hit = FindFrom(roots[r], key, byTag, includeHidden);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    static SceneObject? FindFrom(SceneObject o, string key, bool byTag, bool includeHidden)
    {
        if (o.IsDestroyed || (!includeHidden && !o.ActiveInHierarchy)) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindFrom(t.GetChild(i).Owner, key, byTag, includeHidden);
            if (hit != null) return hit;
        }
        return null;
    }

    internal SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ForEachScene(s => { s.Visit(o => { if (o.Tag == tag) list.Add(o); return true; }, false); return true; });
        return list.ToArray();
    }

    // Components look each other up when a mission changes state: a walk by index, with no closure or enumerator.
    internal T? FindComponent<T>(bool includeHidden) where T : class
    {
        for (int i = 0; i <= loaded.Count + 1; i++)
        {
            var roots = (i < loaded.Count ? loaded[i] : i == loaded.Count ? kept : system).Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var hit = FindComponentFrom<T>(roots[r], includeHidden);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    static T? FindComponentFrom<T>(SceneObject o, bool includeHidden) where T : class
    {
        if (o.IsDestroyed || (!includeHidden && !o.ActiveInHierarchy)) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed && (includeHidden || comps[i].Enabled)) return t;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var hit = FindComponentFrom<T>(tr.GetChild(i).Owner, includeHidden);
            if (hit != null) return hit;
        }
        return null;
    }

    internal T[] FindComponents<T>(bool includeHidden) where T : class
    {
        var list = new List<T>();
        ForEachScene(s => { s.Visit(o => { foreach (var c in o.Components) if (c is T t && !c.IsDestroyed && (includeHidden || c.Enabled)) list.Add(t); return true; }, includeHidden); return true; });
        return list.ToArray();
    }

    /// <summary>Every object of every loaded scene (and the kept ones), in hierarchy order.</summary>
    public void VisitObjects(Func<SceneObject, bool> visitor, bool includeHidden = false) =>
        ForEachScene(s => { bool go = true; s.Visit(o => go = visitor(o), includeHidden); return go; });

    // ---------------------------------------------------------------- contacts (called by the physics world)

    internal void SendTriggerEnter(SceneObject target, Collider other) => SendTrigger(target, other, 0);
    internal void SendTriggerStay(SceneObject target, Collider other) => SendTrigger(target, other, 1);
    internal void SendTriggerExit(SceneObject target, Collider other) => SendTrigger(target, other, 2);

    void SendTrigger(SceneObject target, Collider other, int kind)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Moments.Triggers || !c.IsEnabledNow || !c.Started) continue;
            var probe = Probe;
            long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { EngineLog.Exception($"{c.GetType().Name}.OnTrigger on '{target.Name}'", e); }
            probe?.Allocated(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", c, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    internal void SendCollisionEnter(SceneObject target, in Collision collision)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Moments.Collisions || !c.IsEnabledNow || !c.Started) continue;
            var probe = Probe;
            long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { EngineLog.Exception($"{c.GetType().Name}.OnCollisionEnter on '{target.Name}'", e); }
            probe?.Allocated("OnCollisionEnter", c, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>A list of components with one call moment, iterated by index; removals leave holes that are closed afterwards.</summary>
    sealed class ComponentList(int slot, Engine engine)
    {
        readonly List<Component?> items = new();
        int holes;

        public void Add(Component c)
        {
            if (c.Slots[slot] >= 0) return;
            c.Slots[slot] = items.Count;
            items.Add(c);
        }

        public void MakeRoom() => Room.For(items);

        public void Remove(Component c)
        {
            var i = c.Slots[slot];
            if (i < 0) return;
            items[i] = null;
            c.Slots[slot] = -1;
            holes++;
        }

        /// <summary>Calls this list's moment on every member, each guarded on its own.</summary>
        public void Each()
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null) continue;
                var probe = engine.Probe;
                long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try
                {
                    switch (slot)
                    {
                        case 0: c.FrameStep(); break;
                        case 1: c.AfterFrame(); break;
                        default: c.PhysicsStep(); break;
                    }
                }
                catch (Exception e) { EngineLog.Exception($"{c.GetType().Name}.{Moment} on '{c.Owner?.Name}'", e); }
                if (probe != null) probe.Allocated(Moment, c, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            if (holes > 0) Compact();
        }

        /// <summary>As <see cref="Each"/>, for the members whose object is in <paramref name="scene"/>.</summary>
        public void EachIn(Scene scene)
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null || c.Owner.Scene != scene) continue;
                try
                {
                    if (slot == 0) c.FrameStep(); else if (slot == 1) c.AfterFrame(); else c.PhysicsStep();
                }
                catch (Exception e) { EngineLog.Exception($"{c.GetType().Name}.{Moment} on '{c.Owner?.Name}'", e); }
            }
        }

        string Moment => slot switch { 0 => "FrameStep", 1 => "AfterFrame", _ => "PhysicsStep" };

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                c.Slots[slot] = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}

/// <summary>Hears the bytes each step of a frame allocated (a component's step, or a whole engine step).</summary>
public interface IFrameProbe
{
    void Allocated(string step, Component? component, long bytes);
}

/// <summary>Spare capacity for lists that objects join mid-play.</summary>
internal static class Room
{
    public static void For<T>(List<T> list) => list.EnsureCapacity(list.Count + list.Count / 4 + 64);

    /// <summary>Whether the list holds this very object: a plain loop, free of the comparer lookups of Contains.</summary>
    public static bool Holds<T>(List<T> list, T item) where T : class => IndexOf(list, item) >= 0;

    /// <summary>Removes the first copy of this very object, keeping the order.</summary>
    public static void Drop<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i >= 0) list.RemoveAt(i);
    }

    static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
