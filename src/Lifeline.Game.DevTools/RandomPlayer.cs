using System.Globalization;
using System.Numerics;
using System.Text;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// A frantic player for soak runs: taps, drags, long presses, keys and the back key at a human pace with bursts
/// of much faster input, on whatever the screen shows (the interactable interface elements and the world's
/// tappable objects), and drives in the mission. It never confirms quitting and never pays real money: the
/// store's sheet is always cancelled. It first tours the main flow (the garage's panels, the level selection's,
/// level 1 to its result and on with NEXT), so the first heap sample has seen every screen; later the autopilot
/// plays a share of the missions to their result. Every ten minutes of play it writes the heap after a full collection;
/// a screen on which nothing changes for a long while is written as stuck and left by loading the garage.
/// </summary>
public sealed class RandomPlayer : IDisposable
{
    public const string OptionName = "--random-player";
    /// <summary>Between heap samples, in seconds of play.</summary>
    public const double HeapEvery = 600;
    /// <summary>A screen unchanged for this long under steady input is stuck.</summary>
    public const double StuckAfter = 180;
    /// <summary>How often a share of the run goes to the older route by loading one of its scenes by name.</summary>
    public const double RouteEvery = 300;

    /// <summary>The scenes no screen of the main flow leads to.</summary>
    public static readonly string[] OlderRoute = { "Main Menu", "Pause", "Mode Selection", "Vehicle Selection", "Truck Selection" };
    const string Garage = "Ambulance Selection", Results = "Game Over";
    /// <summary>The share of missions, after the tour, that the autopilot plays to their result.</summary>
    public const double PilotedShare = 0.3;
    /// <summary>How long a tour step may take before the tour moves on, and how long a piloted mission may take.</summary>
    const double StepTimeout = 40, MissionTimeout = 300;
    /// <summary>How long the tour leaves a screen alone after a tap that loads the next one, seconds.</summary>
    const double TapLoadWait = 4;
    // Overlays that stand between a tour step and its screen: tapped on the way.
    static readonly string[] Clearers = { "LoadButton", "PrivacyPolicyHidePanel", "StoreCancel" };

    // The tour: each step names the scene it happens on and the button to tap (by object name or bound
    // handler); "#back" is the back key, "#mission" a mission played by the autopilot to its result, "#load:" a
    // scene loaded by name after a look round the step's scene.
    static readonly (string Scene, string What)[] Tour =
    {
        (Garage, "SettignsPanelTrue"), (Garage, "#back"),
        (Garage, "OnShop"), (Garage, "#back"),
        (Garage, "OpenPanel"), (Garage, "DailyRewardClaim"), (Garage, "ClosePanel"),
        (Garage, "playbtnl"),
        ("Level Selection", "Onsetting"), ("Level Selection", "#back"),
        ("Level Selection", "OnShop"), ("Level Selection", "#back"),
        ("Level Selection", "LoadLevel 1"),
        ("Level1", "pauseFunction"), ("Level1", "ResumeFun"), ("Level1", "#mission"),
        (Results, "nextButton"),
        ("Level Selection", "BackButton"),
        // The older route, which later play reaches by name now and then: its first visit sets up data that stays.
        (Garage, "#load:Main Menu"), ("Main Menu", "#load:Mode Selection"), ("Mode Selection", "#load:Vehicle Selection"),
        ("Vehicle Selection", "#load:Truck Selection"), ("Truck Selection", "#load:Pause"), ("Pause", "#load:" + Garage),
    };
    /// <summary>How long the tour looks round a scene it reached by name before it loads the next, in frames.</summary>
    const int LookRound = 300;

    // Handlers that quit the app: a player testing the game never confirms them.
    static readonly string[] QuitHandlers = { "QuitFun", "YesExit", "ExitYesBtn", "OnQuitYes" };
    // The store's button that pays real money.
    const string PayButton = "StoreBuy", CancelButton = "StoreCancel", StoreSheet = "StoreDialog";

    static readonly Key[] StrayKeys =
    {
        Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E,
        Key.P, Key.M, Key.R, Key.D1, Key.D2, Key.D3, Key.F1, Key.F3,
    };

    readonly Engine engine;
    readonly Random rng;
    readonly double seconds;
    readonly IDisposable logListener;
    readonly List<(UiSelectable Element, Vector2 At)> targets = new();
    readonly List<(UiSelectable Element, Vector2 At)> allowed = new();
    readonly Dictionary<string, int> tapCounts = new(StringComparer.Ordinal);

    bool heapOwed, garageAsked;
    double lastSampleAt = -1;
    double played, nextActionIn = 1, burstLeft, nextHeapAt = HeapEvery, nextRouteAt = RouteEvery;

    // The gesture or key press under way.
    Vector2 from, to;
    int gestureFrames, gestureFrame = -1;
    Key pressKey;
    int pressFramesLeft;

    // Driving intents, renewed every few seconds.
    double driveChangeIn;
    int throttle, steer;          // throttle -1..1; steer -1..1, or 2 for toward the arrow
    bool handbrake;
    SceneObject? player;
    ArrowScript? arrow;
    int lookupsFor = -1, scenesLoaded;   // lookups are made again in each scene loaded

    // Stuck detection: a fingerprint of the screen once a second.
    double nextLookAt, unchangedSince;
    long lastPrint;
    bool stuckReported;

    // The last mission's ambulance, to tell a mission kept alive from a heap that merely kept its capacity.
    WeakReference<SceneObject>? lastMission;
    int tourStep;
    double stepStartedAt;
    bool piloting;
    int pilotDecidedFor = -1;
    double pilotStartedAt;

    int errors;
    readonly List<string> firstErrors = new();

    public int Taps { get; private set; }
    public int Drags { get; private set; }
    public int Keys { get; private set; }
    public int BackKeys { get; private set; }
    public int LoadsByName { get; private set; }
    public int StuckScreens { get; private set; }
    /// <summary>Missions the autopilot was given, and missions (by anyone) that reached the result screen.</summary>
    public int PilotedMissions { get; private set; }
    public int ResultsReached { get; private set; }
    /// <summary>Seconds of play at which the tour of the main flow ended, or -1 while it is under way.</summary>
    public double TourEndedAt { get; private set; } = -1;
    public bool Touring => TourEndedAt < 0;
    public int Errors => Volatile.Read(ref errors);
    public bool Finished { get; private set; }
    public double SecondsPlayed => played;
    public SortedSet<string> ScenesVisited { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, double> SceneSeconds { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> SystemItemsSeen { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ElementsTapped { get; } = new(StringComparer.Ordinal);
    public List<long> HeapSamples { get; } = new();
    public string? Summary { get; private set; }

    public RandomPlayer(Engine engine, double seconds, int seed)
    {
        this.engine = engine;
        this.seconds = seconds;
        rng = new Random(unchecked(seed * 7919 + 104729));
        logListener = EngineLog.Listen(CountError);
        engine.FrameStarting += Step;
        engine.EndOfFrame += AfterFrame;
        engine.SceneLoaded += CountLoad;
    }

    void CountLoad(Scene scene)
    {
        scenesLoaded++;
        if (scene.Name == Results) ResultsReached++;
        if (player != null) lastMission = new WeakReference<SceneObject>(player);
        if (piloting) StopPiloting();
        player = null;
        arrow = null;
    }

    /// <summary>Adds <c>--random-player SECONDS</c> to the launch options.</summary>
    public static void Register() => HostExtensions.Add(new LaunchOption
    {
        Name = OptionName,
        ValueName = "SECONDS",
        Help = "play at random for SECONDS of play (60 frames a second headless), then quit: taps, drags, keys and the back key " +
               "at a human pace and in bursts, on every screen; never quits through a dialog nor pays; the heap every ten minutes " +
               "and a summary line in the engine log",
        Check = v => TryParseSeconds(v, out _) ? null : $"wants a number of seconds above 0, not '{v}'",
        Apply = (engine, v) =>
        {
            TryParseSeconds(v!, out var s);
            _ = new RandomPlayer(engine, s, engine.Options.Seed);
        },
    });

    public static bool TryParseSeconds(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value > 0 && value <= 1e7;

    public void Dispose()
    {
        if (piloting) StopPiloting();
        engine.FrameStarting -= Step;
        engine.EndOfFrame -= AfterFrame;
        engine.SceneLoaded -= CountLoad;
        logListener.Dispose();
    }

    void CountError(string line)
    {
        if (!line.StartsWith("Exception", StringComparison.Ordinal) && !line.StartsWith("Error", StringComparison.Ordinal)) return;
        Interlocked.Increment(ref errors);
        lock (firstErrors) if (firstErrors.Count < 5) firstErrors.Add(line.Split('\n')[0]);
    }

    static InputState In => Engine.Current.Input;

    // ---------------------------------------------------------------- the frame

    void Step()
    {
        if (Finished) return;
        double dt = engine.Clock.UnscaledFrameTime;
        played += dt;
        var scene = engine.ActiveScene;
        if (scene != null)
        {
            ScenesVisited.Add(scene.Name);
            SceneSeconds[scene.Name] = SceneSeconds.GetValueOrDefault(scene.Name) + dt;
        }
        var items = engine.SystemLayer.Items;
        for (int i = 0; i < items.Count; i++) if (items[i].IsOpen) SystemItemsSeen.Add(items[i].Name);

        // A run of ten minutes or more ends on a last heap sample.
        bool over = played >= seconds - 1e-9;
        if (over && (seconds < HeapEvery || lastSampleAt >= seconds - 1e-9)) { Finish(null); return; }
        if (played >= nextHeapAt || over) { if (!over) nextHeapAt += HeapEvery; heapOwed = true; }
        if (heapOwed && HeapOnGarage()) return;
        if (played >= nextLookAt) { nextLookAt = played + 1; LookForChange(); }
        if (played >= nextRouteAt && !engine.IsSuspended && !Touring && !piloting)
        {
            nextRouteAt += RouteEvery;
            if (rng.NextDouble() < 0.35) LoadByName(OlderRoute[rng.Next(OlderRoute.Length)]);
        }

        Drive(dt);
        if (pressFramesLeft > 0)
        {
            In.SetKey(pressKey, --pressFramesLeft > 0);
            return;
        }
        if (gestureFrame >= 0)
        {
            GestureFrame();
            return;
        }
        nextActionIn -= dt;
        if (nextActionIn > 0) return;
        Act();
        nextActionIn = NextPause();
    }

    void AfterFrame()
    {
        // The game asking to quit before the time is up is a finding of its own: nothing here confirms quitting.
        if (!Finished && engine.QuitRequested) Finish("the game asked to quit");
    }

    double NextPause()
    {
        if (burstLeft > 0)
        {
            double gap = (2 + rng.Next(7)) / 60.0;
            burstLeft -= gap;
            return gap;
        }
        double roll = rng.NextDouble();
        if (roll < 0.04) { burstLeft = 1.5 + rng.NextDouble() * 4.5; return 0.05; }
        if (roll < 0.08) return 2.5 + rng.NextDouble() * 5;   // reading the screen
        return 0.3 + rng.NextDouble() * 1.4;
    }

    // ---------------------------------------------------------------- actions

    void Act()
    {
        ActOnScreen();
        // The lists hold the screen's elements: let go of them, so a left scene is not kept alive by the player.
        targets.Clear();
        allowed.Clear();
    }

    void ActOnScreen()
    {
        engine.Ui.CollectInteractable(targets);
        allowed.Clear();
        UiSelectable? cancel = null;
        foreach (var t in targets)
        {
            if (t.Element.Owner.Name == CancelButton) cancel = t.Element;
            if (!Refused(t.Element)) allowed.Add(t);
        }
        if (!engine.IsSuspended && Touring && TourAct()) return;
        // The autopilot has the wheel: a touch would take it back.
        if (piloting && !engine.IsSuspended) return;

        if (engine.IsSuspended)
        {
            // A phone's own sheet over the game: the store is cancelled, an ad is closed once it offers a close.
            if (cancel != null && rng.NextDouble() < 0.5) { TapElement(cancel, UiSystem.VisibleScreenRect(cancel.Owner.GetComponent<UiRect>()!).Center); return; }
            double r = rng.NextDouble();
            if (r < 0.12) { PressBack(); return; }
            if (r < 0.2) { TapAt(RandomPoint()); return; }
            if (allowed.Count > 0) { var pick = allowed[rng.Next(allowed.Count)]; TapElement(pick.Element, pick.At); }
            return;
        }

        // At the wheel a player mostly drives; the pause button, the pedals and the back key come now and then.
        if (player != null && engine.Clock.Scale > 0.5 && rng.NextDouble() < 0.9) return;
        double roll = rng.NextDouble();
        if (roll < 0.62 && allowed.Count > 0)
        {
            var pick = allowed[Fresher()];
            if (rng.NextDouble() < 0.05) LongPress(pick.At);
            else TapElement(pick.Element, pick.At);
        }
        else if (roll < 0.70 && TapWorldObject()) { }
        else if (roll < 0.77) TapAt(RandomPoint());
        else if (roll < 0.87) Drag();
        else if (roll < 0.95) PressBack();
        else PressKey(StrayKeys[rng.Next(StrayKeys.Length)]);
    }

    /// <summary>One tour step, or an overlay cleared on its way; false leaves the action to chance.</summary>
    bool TourAct()
    {
        if (played - stepStartedAt > (Tour[tourStep].What == "#mission" ? MissionTimeout : StepTimeout))
        {
            EngineLog.Write($"random player: tour step '{Tour[tourStep].What}' on '{Tour[tourStep].Scene}' skipped (not reached in time)");
            NextTourStep();
            if (!Touring) return false;
        }
        var (sceneName, what) = Tour[tourStep];
        foreach (var t in targets)
            if (Array.IndexOf(Clearers, t.Element.Owner.Name) >= 0) { TapElement(t.Element, t.At); return true; }
        if (what.StartsWith("#load:", StringComparison.Ordinal))
        {
            // Wherever the look round led: the scenes of the older route lead on to each other.
            if (engine.ActiveScene == null || engine.ActiveScene.FramesRun < LookRound) return false;
            LoadByName(what["#load:".Length..]);
            NextTourStep();
            return true;
        }
        if (engine.ActiveScene?.Name != sceneName)
        {
            // The last step's tap is still loading this one: a stray tap on the old screen now would lead elsewhere.
            bool loading = tourStep > 0 && !Tour[tourStep - 1].What.StartsWith('#') && Tour[tourStep - 1].Scene == engine.ActiveScene?.Name;
            return loading && played - stepStartedAt < TapLoadWait;
        }
        if (what == "#mission") return true;   // the autopilot drives; the step ends on the result screen
        if (what == "#back") { PressBack(); NextTourStep(); return true; }
        foreach (var t in allowed)
            if (Names(t.Element, what))
            {
                TapElement(t.Element, t.At);
                NextTourStep();
                return true;
            }
        return false;
    }

    static bool Names(UiSelectable s, string what) =>
        s.Owner.Name == what || (s is UiButton b && b.BoundHandlers.Contains(what));

    void NextTourStep()
    {
        stepStartedAt = played;
        if (++tourStep < Tour.Length) return;
        TourEndedAt = played;
        EngineLog.Write(string.Create(CultureInfo.InvariantCulture, $"random player: toured the main flow in {played:0} s"));
    }

    /// <summary>Whether the autopilot takes this mission: the tour's, and a share of the rest.</summary>
    void DecidePiloting()
    {
        if (pilotDecidedFor == scenesLoaded) return;
        // The tour's mission is handed over once its pause menu has been seen.
        if (Touring && engine.ActiveScene?.Name == "Level1" && Tour[tourStep].Scene == "Level1" && Tour[tourStep].What != "#mission") return;
        pilotDecidedFor = scenesLoaded;
        bool take = Touring ? Tour[tourStep].What == "#mission" : rng.NextDouble() < PilotedShare;
        if (!take) return;
        piloting = true;
        pilotStartedAt = played;
        PilotedMissions++;
        ReleaseDriveKeys();
        Autopilot.Engage(true);
    }

    void StopPiloting()
    {
        piloting = false;
        Autopilot.Engage(false);
        if (Touring && Tour[tourStep].What == "#mission") NextTourStep();
    }

    /// <summary>An index into the allowed targets, favouring the ones tapped least so far: a curious player goes deeper.</summary>
    int Fresher()
    {
        double total = 0;
        Span<double> weights = allowed.Count <= 256 ? stackalloc double[allowed.Count] : new double[allowed.Count];
        for (int i = 0; i < allowed.Count; i++)
        {
            weights[i] = 1.0 / (1 + tapCounts.GetValueOrDefault(KeyOf(allowed[i].Element)));
            total += weights[i];
        }
        double x = rng.NextDouble() * total;
        for (int i = 0; i < allowed.Count; i++) if ((x -= weights[i]) <= 0) return i;
        return allowed.Count - 1;
    }

    string KeyOf(UiSelectable element) => (engine.ActiveScene?.Name ?? "") + "/" + element.Owner.Name;

    static bool Refused(UiSelectable s)
    {
        if (s.Owner.Name == PayButton) return true;
        if (s is not UiButton b) return false;
        foreach (var h in b.BoundHandlers)
            if (Array.IndexOf(QuitHandlers, h) >= 0) return true;
        return false;
    }

    bool RefusedAt(Vector2 at) => engine.Ui.SelectableAt(at) is { } s && Refused(s);

    Vector2 RandomPoint()
    {
        var d = engine.Device;
        return new Vector2((float)rng.NextDouble() * d.ScreenWidth, (float)rng.NextDouble() * d.ScreenHeight);
    }

    void TapElement(UiSelectable element, Vector2 at)
    {
        var key = KeyOf(element);
        ElementsTapped.Add(key);
        tapCounts[key] = tapCounts.GetValueOrDefault(key) + 1;
        StartGesture(at, at, 2 + rng.Next(6));
        Taps++;
    }

    void TapAt(Vector2 at)
    {
        if (RefusedAt(at)) return;
        StartGesture(at, at, 2 + rng.Next(6));
        Taps++;
    }

    void LongPress(Vector2 at)
    {
        StartGesture(at, at, 30 + rng.Next(60));
        Taps++;
    }

    void Drag()
    {
        var a = RandomPoint();
        float len = 80 + (float)rng.NextDouble() * 420, angle = (float)(rng.NextDouble() * Math.PI * 2);
        var b = a + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * len * engine.Ui.DesignScale;
        var d = engine.Device;
        b = Vector2.Clamp(b, Vector2.Zero, new Vector2(d.ScreenWidth - 1, d.ScreenHeight - 1));
        if (RefusedAt(a) || RefusedAt(b)) return;
        StartGesture(a, b, 8 + rng.Next(40));
        Drags++;
    }

    /// <summary>A world object that answers taps through the camera (a sign board, an arrow): only on screens with few colliders.</summary>
    bool TapWorldObject()
    {
        if (player != null || Camera.Main == null) return false;
        var colliders = SceneObject.FindComponents<Collider>();
        if (colliders.Length == 0 || colliders.Length > 200) return false;
        for (int tries = 0; tries < 6; tries++)
        {
            var c = colliders[rng.Next(colliders.Length)];
            if (WorldPointer.TapPoint(c.Owner, out var at) != null) continue;
            ElementsTapped.Add((engine.ActiveScene?.Name ?? "") + "/" + c.Owner.Name);
            StartGesture(at, at, 2 + rng.Next(6));
            Taps++;
            return true;
        }
        return false;
    }

    void StartGesture(Vector2 a, Vector2 b, int frames)
    {
        from = a;
        to = b;
        gestureFrames = frames;
        gestureFrame = 0;
        GestureFrame();
    }

    void GestureFrame()
    {
        if (gestureFrame >= gestureFrames)
        {
            In.SetPointer(to, false);
            gestureFrame = -1;
            return;
        }
        In.SetPointer(Vector2.Lerp(from, to, (float)gestureFrame / gestureFrames), true);
        gestureFrame++;
    }

    void PressBack() { BackKeys++; PressKey(Key.Escape); }

    void PressKey(Key key)
    {
        Keys++;
        pressKey = key;
        pressFramesLeft = 2 + rng.Next(5);
        In.SetKey(key, true);
    }

    // ---------------------------------------------------------------- driving

    void Drive(double dt)
    {
        if (scenesLoaded != lookupsFor)
        {
            lookupsFor = scenesLoaded;
            player = null;
            arrow = null;
            driveChangeIn = 0;
        }
        if (engine.IsSuspended) return;
        driveChangeIn -= dt;
        if (driveChangeIn <= 0)
        {
            driveChangeIn = 0.8 + rng.NextDouble() * 3.2;
            player = SceneObject.FindWithTag("Player");
            if (player != null && player.GetComponent<VehicleController>() == null && player.GetComponentInChildren<VehicleController>() == null) player = null;
            arrow = player == null ? null : SceneObject.FindComponent<ArrowScript>();
            double t = rng.NextDouble();
            throttle = t < 0.65 ? 1 : t < 0.8 ? -1 : 0;
            double s = rng.NextDouble();
            steer = s < 0.5 && arrow != null ? 2 : s < 0.55 ? -1 : s < 0.75 ? 1 : 0;
            handbrake = rng.NextDouble() < 0.05;
            if (player == null) ReleaseDriveKeys();
        }
        if (player == null || player.IsDestroyed) return;
        DecidePiloting();
        if (piloting)
        {
            // A mission the autopilot cannot finish is left to the random player's hands.
            if (played - pilotStartedAt > MissionTimeout) { EngineLog.Write("random player: the autopilot took too long; back to random driving"); StopPiloting(); }
            return;
        }

        int turn = steer;
        if (steer == 2)
        {
            turn = 0;
            if (arrow is { IsDestroyed: false, waypoint: { } wp })
            {
                var to = wp.Position - player.Transform.Position;
                float delta = MathUtil.Heading(new Vector3(to.X, 0, to.Z)) - player.Transform.Heading;
                delta = (delta % 360 + 540) % 360 - 180;
                turn = delta > 8 ? 1 : delta < -8 ? -1 : 0;
            }
        }
        if (pressFramesLeft > 0 && pressKey is Key.Up or Key.Down or Key.Left or Key.Right or Key.Space) return;
        In.SetKey(Key.Up, throttle > 0);
        In.SetKey(Key.Down, throttle < 0);
        In.SetKey(Key.Right, turn > 0);
        In.SetKey(Key.Left, turn < 0);
        In.SetKey(Key.Space, handbrake);
    }

    static void ReleaseDriveKeys()
    {
        In.SetKey(Key.Up, false);
        In.SetKey(Key.Down, false);
        In.SetKey(Key.Right, false);
        In.SetKey(Key.Left, false);
        In.SetKey(Key.Space, false);
    }

    // ---------------------------------------------------------------- findings

    void LookForChange()
    {
        var print = Fingerprint();
        bool report = print == lastPrint && !stuckReported && played - unchangedSince >= StuckAfter;
        var names = new StringBuilder();
        if (report)
            foreach (var t in targets) { if (names.Length > 0) names.Append(", "); names.Append(t.Element.Owner.Name); }
        targets.Clear();
        if (print != lastPrint)
        {
            lastPrint = print;
            unchangedSince = played;
            stuckReported = false;
            return;
        }
        if (!report) return;
        stuckReported = true;
        StuckScreens++;
        EngineLog.Write(string.Create(CultureInfo.InvariantCulture,
            $"random player: stuck: nothing changed on '{engine.ActiveScene?.Name}' for {played - unchangedSince:0} s of input (system items open: {engine.SystemLayer.Items.Count(i => i.IsOpen)}; buttons: {names})"));
        // Keep the run going from a screen known to work.
        if (!engine.IsSuspended) LoadByName(Garage);
    }

    /// <summary>The scene, the elements a tap reaches, the system items and where the player's vehicle is (by 5 m cells).</summary>
    long Fingerprint()
    {
        engine.Ui.CollectInteractable(targets);
        var h = new HashCode();
        h.Add(engine.ActiveScene?.Name);
        foreach (var t in targets) { h.Add(t.Element.Owner.Name); h.Add((int)(t.At.X / 8)); h.Add((int)(t.At.Y / 8)); }
        foreach (var i in engine.SystemLayer.Items) if (i.IsOpen) h.Add(i.Name);
        if (player is { IsDestroyed: false })
        {
            var p = player.Transform.Position;
            h.Add((int)MathF.Floor(p.X / 5));
            h.Add((int)MathF.Floor(p.Z / 5));
        }
        return h.ToHashCode();
    }

    void LoadByName(string scene)
    {
        if (!engine.Scenes.IsRegistered(scene)) return;
        LoadsByName++;
        SceneLoader.Load(scene);
    }

    /// <summary>
    /// Heap samples are taken on the garage after it has settled, so the first and the last compare like with like.
    /// True while the player holds still for it.
    /// </summary>
    bool HeapOnGarage()
    {
        if (engine.IsSuspended) return false;   // an ad first: close it as usual
        var scene = engine.ActiveScene;
        if (scene?.Name != Garage)
        {
            if (!garageAsked) { garageAsked = true; SceneLoader.Load(Garage); }
            ReleaseDriveKeys();
            return true;
        }
        if (scene.FramesRun < 180) { ReleaseDriveKeys(); return true; }
        SampleHeap();
        heapOwed = garageAsked = false;
        unchangedSince = played;
        return false;
    }

    void SampleHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        HeapSamples.Add(bytes);
        lastSampleAt = played;
        int objects = 0;
        engine.VisitObjects(_ => { objects++; return true; }, includeHidden: true);
        bool missionAlive = lastMission != null && lastMission.TryGetTarget(out _);
        EngineLog.Write(string.Create(CultureInfo.InvariantCulture, $"heap: {bytes} bytes after {played:0} s of random play ({objects} objects{(missionAlive ? "; the last mission's ambulance is still reachable" : "")})"));
    }

    void Finish(string? why)
    {
        Finished = true;
        In.ReleaseAll();
        var heap = HeapSamples.Count >= 2
            ? string.Create(CultureInfo.InvariantCulture, $"heap {HeapSamples[0]} to {HeapSamples[^1]} bytes ({(HeapSamples[^1] - HeapSamples[0]) * 100.0 / HeapSamples[0]:+0.0;-0.0} %)")
            : $"{HeapSamples.Count} heap sample(s)";
        Summary = string.Create(CultureInfo.InvariantCulture,
            $"random player: {played:0} s played{(why == null ? "" : ", stopped early: " + why)}; {Taps} taps ({ElementsTapped.Count} different targets), {Drags} drags, " +
            $"{Keys} keys ({BackKeys} back), {LoadsByName} loads by name; tour {(Touring ? "unfinished" : TourEndedAt.ToString("0", CultureInfo.InvariantCulture) + " s")}, " +
            $"{PilotedMissions} missions piloted, {ResultsReached} results; scenes visited {ScenesVisited.Count}: {string.Join(", ", SceneSeconds.Select(p => $"{p.Key} {p.Value:0} s"))}; " +
            $"system items {string.Join(", ", SystemItemsSeen)}; {heap}; stuck screens {StuckScreens}; errors seen {Errors}");
        EngineLog.Write(Summary);
        EngineLog.Write("random player: tapped " + string.Join(", ", ElementsTapped.Order(StringComparer.Ordinal)));
        lock (firstErrors) foreach (var e in firstErrors) EngineLog.Write("random player: error seen: " + e);
        if (why == null) engine.RequestQuit();
        Dispose();
    }
}
