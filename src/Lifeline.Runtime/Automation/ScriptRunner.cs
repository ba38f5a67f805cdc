/*
 * Runs a list of parsed commands one after another between engine frames, sending synthetic input,
 * checking game state and writing tab-separated results. AfterFrame drives it: Begin either
 * completes a command on the spot or hands back an Activity, which then gets a Check and a
 * BeforeFrame/AfterFrame pair per frame until it reports Done. A command's outcome travels as a
 * nullable text, where null means success and a text ends the run through Fail with exit code 1.
 * Durations are counted in frames when a fixed frame time is given, otherwise measured on the
 * engine's unscaled clock. The index and the current activity are the shared state, and the index
 * moves on only after a command has succeeded.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Lifeline.Runtime;

/// <summary>
/// Plays an automation script at frame boundaries. The host calls <see cref="BeforeFrame"/> after reading
/// its own input (the script's presses win) and <see cref="AfterFrame"/> after each engine frame.
/// </summary>
public sealed class ScriptRunner
{
    readonly List<ScriptCommand> commands;
    readonly TextWriter output;
    /// <summary>
    /// Null means durations are measured on the engine clock; a value makes FramesFor turn them
    /// into frame counts, so timing no longer depends on measured frame times.
    /// </summary>
    readonly double? fixedFrameTime;
    /// <summary>
    /// Position of the command being run or next to run. It stays put while an activity is pending,
    /// so a late failure still names the right script line.
    /// </summary>
    int index;
    /// <summary>
    /// Non-null only while the command at index is waiting for frames.
    /// </summary>
    Activity? activity;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Saves the window as PNG; null in the headless host. Returns an error text or null.</summary>
    public Func<string, string?>? Screenshot { get; set; }

    /// <summary>
    /// Set only by Finish. Until then ExitCode still holds 0, which does not yet mean success.
    /// </summary>
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    public ScriptRunner(List<ScriptCommand> commands, TextWriter output, double? fixedFrameTime)
    {
        this.commands = commands;
        this.output = output;
        this.fixedFrameTime = fixedFrameTime;
    }

    /// <summary>
    /// No runner exists while the file is read and parsed, so an exception from either reaches the
    /// caller instead of becoming a FAIL line and exit code 1.
    /// </summary>
    public static ScriptRunner FromFile(string path, TextWriter output, double? fixedFrameTime) =>
        new(ScriptParser.Parse(File.ReadAllText(path)), output, fixedFrameTime);

    static InputState In => Engine.Current.Input;

    // Under a full-screen system item the scene runs no frames, yet the script goes on.
    static bool ActiveSceneHasRun => Engine.Current.IsSuspended || (Engine.Current.ActiveScene?.FramesRun ?? 1) > 0;

    /// <summary>Applies the script's input for the coming frame. False once the script has ended.</summary>
    public bool BeforeFrame()
    {
        // After the end no activity may press anything again, or it would undo the release done in
        // Finish.
        if (Finished) return false;
        activity?.BeforeFrame();
        return true;
    }

    /// <summary>Runs the script up to its next command that needs frames; returns the exit code once it ends.</summary>
    public int? AfterFrame()
    {
        // Further calls repeat the stored code and have no other effect.
        if (Finished) return ExitCode;
        try
        {
            // Commands that need no frames run back to back here, between the same two engine
            // frames. The loop is left only when an activity needs frames, the scene has not run
            // yet, or the script ends.
            while (true)
            {
                if (activity != null)
                {
                    var failure = activity.AfterFrame();
                    if (failure != null) return Fail(commands[index], failure);
                    if (!activity.Done) return null;
                    // The echo comes on completion, so lines a command writes, such as those of a
                    // dump, stand above its own "> " line.
                    Echo(commands[index]);
                    activity = null;
                    index++;
                }
                // Tested before the scene check, so a script whose last command loads a scene ends
                // without waiting for that scene's first frame.
                if (index >= commands.Count) return Finish(0);
                // A scene that a command sees has run its first frame: a load that just took effect gets one more frame.
                if (!ActiveSceneHasRun) return null;
                var cmd = commands[index];
                if (cmd.Verb == "quit") { Echo(cmd); return Finish(0); }
                var (act, error) = Begin(cmd);
                if (error != null) return Fail(cmd, error);
                if (act == null) { Echo(cmd); index++; continue; }
                activity = act;
                // Lets a command that is already satisfied cost no frame: "frames 0" or a waitfor
                // whose condition holds goes straight on to the next command.
                var early = act.Check();
                if (early != null) return Fail(cmd, early);
                if (act.Done) { Echo(cmd); activity = null; index++; continue; }
                return null;
            }
        }
        catch (Exception e)
        {
            // At the end of the script index equals the count, so an exception thrown by Finish
            // itself is reported against the last command rather than indexing past the list.
            return Fail(commands[Math.Min(index, commands.Count - 1)], $"{e.GetType().Name}: {e.Message}");
        }
    }

    int Finish(int code)
    {
        Finished = true;
        ExitCode = code;
        // A script can fail in the middle of a hold or drag; releasing here keeps those keys and
        // the pointer from staying down.
        In.ReleaseAll();
        output.Flush();
        return code;
    }

    int Fail(ScriptCommand cmd, string why)
    {
        output.WriteLine($"FAIL line {cmd.Line}: {why}");
        return Finish(1);
    }

    void Echo(ScriptCommand cmd) { output.WriteLine("> " + cmd.Text); output.Flush(); }

    /// <summary>
    /// Returns -1 when time is to be measured in seconds, which callers detect as a negative count.
    /// With a frame time of 0.02, 0.5 s gives 25 frames and 0.004 s gives 0; Math.Round sends exact
    /// halves to the even number, so 2.5 becomes 2.
    /// </summary>
    int FramesFor(double seconds) => fixedFrameTime is double dt ? (int)Math.Round(seconds / dt) : -1;

    (Activity?, string?) Begin(ScriptCommand c)
    {
        // The result pair has three meanings: an activity means frames are needed, two nulls mean
        // the command is complete, and a text in second place means it failed.
        var a = c.Args;
        switch (c.Verb)
        {
            case "wait": return (new WaitActivity(this, Num(a[0])), null);
            case "frames": return (new FramesActivity(int.Parse(a[0], Inv)), null);
            case "waitfor":
                {
                    var name = a[1];
                    // For a scene, being active is not enough: it must also have run a frame, so
                    // that the next command finds its objects started.
                    Func<bool> cond = a[0] == "scene"
                        ? () => SceneLoader.ActiveSceneName == name && ActiveSceneHasRun
                        : () => SceneObject.Find(name) != null;
                    // Evaluated only on timeout, so the text names the scene active at that moment
                    // and not the one active when the wait began.
                    string Why() => a[0] == "scene"
                        ? $"scene '{name}' not active after {a[2]} s (active scene is '{SceneLoader.ActiveSceneName}')"
                        : $"'{name}' not visible after {a[2]} s";
                    return (new WaitForActivity(cond, Num(a[2]), Why), null);
                }
            case "key":
                InputState.TryParseKey(a[0], out var k);
                // A key press is held for one frame whatever the frame time, unlike hold, which
                // takes a duration.
                return (new KeyActivity(new[] { k }, 1), null);
            case "hold":
                {
                    // "A+B" splits into two keys that go down and up together.
                    var names = a[0].Split('+');
                    var keys = new Key[names.Length];
                    for (int i = 0; i < names.Length; i++) InputState.TryParseKey(names[i], out keys[i]);
                    var s = Num(a[1]);
                    // Both measures are passed; the activity uses the frame count if it is not
                    // negative and the seconds otherwise.
                    return (new KeyActivity(keys, FramesFor(s), s), null);
                }
            case "press":
                {
                    var el = Engine.Current.Ui.FindVisibleElement(a[0]);
                    if (el == null) return (null, $"no visible interface element named '{a[0]}'");
                    var s = Num(a[1]);
                    // The centre is taken once, at the start, so the press does not follow an
                    // element that moves while held.
                    return (new PointerActivity(UiSystem.VisibleScreenRect(el).Center, UiSystem.VisibleScreenRect(el).Center, FramesFor(s), s), null);
                }
            case "drag":
                {
                    var ui = Engine.Current.Ui;
                    // Script coordinates are in design units and are converted when the command
                    // starts; a later change of the screen layout does not shift the path.
                    var from = ui.DesignToScreen(new Vector2(float.Parse(a[0], Inv), float.Parse(a[1], Inv)));
                    var to = ui.DesignToScreen(new Vector2(float.Parse(a[2], Inv), float.Parse(a[3], Inv)));
                    var s = Num(a[4]);
                    return (new PointerActivity(from, to, FramesFor(s), s), null);
                }
            case "tap":
                {
                    // An interface element wins over a world object of the same name; the world is
                    // searched only when no such element is visible.
                    var el = Engine.Current.Ui.FindVisibleElement(a[0]);
                    if (el != null) return (PointerActivity.Tap(UiSystem.VisibleScreenRect(el).Center), null);
                    var (at, why) = WorldTapPoint(a[0]);
                    return why != null ? (null, why) : (PointerActivity.Tap(at), null);
                }
            case "tapat":
                {
                    var p = Engine.Current.Ui.DesignToScreen(new Vector2(float.Parse(a[0], Inv), float.Parse(a[1], Inv)));
                    return (PointerActivity.Tap(p), null);
                }
            case "call": return (null, Call(a));
            case "pref":
                {
                    var key = a[1];
                    switch (a[2])
                    {
                        case "int": Prefs.SetInt(key, int.Parse(a[3], Inv)); break;
                        case "float": Prefs.SetFloat(key, float.Parse(a[3], Inv)); break;
                        default: Prefs.SetString(key, a[3]); break;
                    }
                    return (null, null);
                }
            case "dump":
                if (a[0] == "prefs")
                {
                    foreach (var (key, kind, value) in Engine.Current.Prefs.Entries())
                        output.WriteLine($"pref\t{Escape(key)}\t{kind}\t{Escape(Format(value))}");
                    return (null, null);
                }
                // The clock, notifications and remote dumps are matched before the host's
                // extensions, so an extension registered under one of these names is not reached.
                if (a[0] == "clock") { output.WriteLine("clock\t" + Engine.Current.DeviceClock); return (null, null); }
                if (a[0] == "notifications")
                {
                    foreach (var n in Engine.Current.Notifications.All)
                        output.WriteLine($"notification\t{Escape(n.ChannelId)}\t{DeviceClock.Format(n.Sent)}\t{DeviceClock.Format(n.Fire)}\t{(n.Shown ? "shown" : "pending")}\t{Escape(n.Text)}");
                    return (null, null);
                }
                if (a[0] == "remote")
                {
                    foreach (var (key, value) in Engine.Current.RemoteSettings.Entries())
                        output.WriteLine($"remote\t{Escape(key)}\t{Escape(value.Display)}");
                    return (null, null);
                }
                // "object" bypasses the extension lookup, and an extension receives the arguments
                // without the dump name itself.
                if (a[0] != "object" && HostExtensions.TryGetDump(a[0], out var subject)) return (null, subject.Run(a[1..], output));
                return (null, DumpObject(a[1]));
            case "clock":
                {
                    var clock = Engine.Current.DeviceClock;
                    if (a[0] == "set") { DeviceClock.TryParse(a[1], out var at); clock.Set(at); }
                    else { DeviceClock.TryParseSpan(a[1], out var span); clock.Advance(span); }
                    return (null, null);
                }
            case "device":
                // Only the exact word "on" connects; any other word disconnects.
                Device.InternetReachable = a[1] == "on";
                return (null, null);
            case "expect": return (null, Expect(a));
            case "download": return (new DownloadActivity(output, a[0], a.Length > 1 ? a[1] : null), null);
            case "screenshot":
                // Skipping counts as success, so the same script can run with and without a
                // window.
                if (Screenshot == null) { output.WriteLine($"screenshot skipped: the headless host has no window ({a[0]})"); return (null, null); }
                return (null, Screenshot(a[0]));
            default:
                // Extension verbs are tried last and so cannot replace a built-in one; "quit" is
                // taken even earlier, in AfterFrame.
                if (!HostExtensions.TryGetVerb(c.Verb, out var extra)) return (null, $"unknown command '{c.Verb}'");
                return (null, extra.Run(a, output));
        }
    }

    /// <summary>Escapes as the preference file does, so one entry stays one line of four fields.</summary>
    static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0) return s;
        // Backslashes must be doubled first. Done last, the step would also double the backslash
        // just written for a tab, and the reader would get a backslash and a "t" back.
        return s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    static (Vector2, string?) WorldTapPoint(string name)
    {
        // The returned point is meaningful only when the text is null.
        var o = SceneObject.Find(name);
        if (o == null) return (default, $"no visible interface element or object with a collider named '{name}'");
        var why = WorldPointer.TapPoint(o, out var at);
        return (at, why);
    }

    /// <summary>
    /// The style allows no thousands separator, so "1,5" throws instead of being read as 15;
    /// AfterFrame turns the exception into a failure of the command.
    /// </summary>
    static double Num(string s) => double.Parse(s, NumberStyles.Float, Inv);

    /// <summary>
    /// "R" writes floating-point values so that they parse back to the same value, and the
    /// invariant culture keeps the output equal on all machines.
    /// </summary>
    static string Format(object v) => v switch
    {
        float f => f.ToString("R", Inv),
        double d => d.ToString("R", Inv),
        int i => i.ToString(Inv),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Values that would round to zero at three decimals become plain zero first, so -0.0002 prints
    /// as "0" without a minus sign; 1.23456 prints as "1.235".
    /// </summary>
    static string F(float v) => (MathF.Abs(v) < 0.0005f ? 0f : v).ToString("0.###", Inv);

    string? DumpObject(string name)
    {
        // "tag:Player" looks up the tag "Player". A plain name prefers what Find returns and falls
        // back to hidden objects, which is why the active flag is part of the output.
        SceneObject? o = name.StartsWith("tag:", StringComparison.Ordinal)
            ? SceneObject.FindWithTag(name[4..])
            : SceneObject.Find(name) ?? SceneObject.FindIncludingHidden(name);
        if (o == null) return name.StartsWith("tag:", StringComparison.Ordinal) ? $"no active object tagged '{name[4..]}'" : $"no object named '{name}'";
        var p = o.Transform.Position;
        var body = o.GetComponent<RigidBody>();
        // An object without a rigid body reports speed 0, the same as one at rest.
        float speed = body == null ? 0 : body.Velocity.Length();
        output.WriteLine($"object\t{o.Name}\t{(o.ActiveInHierarchy ? "true" : "false")}\t{F(p.X)} {F(p.Y)} {F(p.Z)}\t{F(o.Transform.Heading)}\t{F(speed)}");
        return null;
    }

    string? Expect(string[] a)
    {
        switch (a[0])
        {
            case "scene":
                return SceneLoader.ActiveSceneName == a[1] ? null : $"expected scene '{a[1]}', active scene is '{SceneLoader.ActiveSceneName}'";
            case "pref":
                {
                    var s = Engine.Current.Prefs;
                    var key = a[1];
                    // A missing key gets its own message, so it cannot be mistaken for a stored
                    // value that differs.
                    if (!s.HasKey(key)) return $"expected pref '{key}' {a[2]} {a[3]}, key is absent";
                    string actual = a[2] switch
                    {
                        "int" => s.GetInt(key).ToString(Inv),
                        "float" => s.GetFloat(key).ToString("R", Inv),
                        _ => s.GetString(key),
                    };
                    bool same = a[2] switch
                    {
                        "int" => s.GetInt(key) == int.Parse(a[3], Inv),
                        // Equals, not ==: a stored NaN matches an expected NaN.
                        "float" => s.GetFloat(key).Equals(float.Parse(a[3], Inv)),
                        _ => s.GetString(key) == a[3],
                    };
                    if (same) return null;
                    // The message shows the kind actually stored, which reveals a mismatch of type
                    // as well as of value: an expected int may turn out to be a stored string.
                    var entry = s.Entries().FirstOrDefault(e => e.Key == key);
                    return $"expected pref '{key}' {a[2]} {a[3]}, found {entry.Kind} {Format(entry.Value ?? actual)}";
                }
            case "visible":
                return SceneObject.Find(a[1]) != null ? null : $"'{a[1]}' is not visible";
            case "notifications":
                {
                    int want = int.Parse(a[2], Inv), count = 0;
                    // "shown" counts entries whose Shown flag is set, "all" counts everything, and
                    // any other word counts the pending ones.
                    foreach (var n in Engine.Current.Notifications.All)
                        if (a[1] == "all" || (a[1] == "shown") == n.Shown) count++;
                    return count == want ? null : $"expected {want} {a[1]} notification(s), found {count}";
                }
            case "hidden":
                return SceneObject.Find(a[1]) == null ? null : $"'{a[1]}' is visible";
            case "text":
                {
                    // Hidden objects and inactive labels are accepted too, so a text can be
                    // checked before its panel opens; visibility has its own expectation.
                    var o = SceneObject.Find(a[1]) ?? SceneObject.FindIncludingHidden(a[1]);
                    if (o == null) return $"no object named '{a[1]}'";
                    var label = o.GetComponentInChildren<UiText>(includeInactive: true);
                    if (label == null) return $"'{a[1]}' has no text label";
                    return label.Text == a[2] ? null : $"'{a[1]}' shows \"{label.Text}\", expected \"{a[2]}\"";
                }
            case "textcontains":
                {
                    var o = SceneObject.Find(a[1]) ?? SceneObject.FindIncludingHidden(a[1]);
                    if (o == null) return $"no object named '{a[1]}'";
                    var label = o.GetComponentInChildren<UiText>(includeInactive: true);
                    if (label == null) return $"'{a[1]}' has no text label";
                    return label.Text.Contains(a[2], StringComparison.Ordinal) ? null : $"'{a[1]}' shows \"{label.Text}\", which does not contain \"{a[2]}\"";
                }
            case "log":
                return EngineLog.Contains(a[1]) ? null : $"no log line contains \"{a[1]}\"";
        }
        return $"unknown expectation '{a[0]}'";
    }

    string? Call(string[] a)
    {
        var callee = a[0];
        // The last dot separates the method, so a type may carry its namespace: "Game.Shop.Buy"
        // gives type "Game.Shop" and method "Buy".
        var dot = callee.LastIndexOf('.');
        var typeName = callee[..dot];
        var methodName = callee[(dot + 1)..];
        var args = a.Skip(1).ToArray();

        Component? target = null;
        // Takes the first live component whose short or full type name matches, hidden objects
        // included; returning false from the callback signals that the search is over.
        Engine.Current.VisitObjects(o =>
        {
            foreach (var c in o.Components)
                if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) { target = c; return false; }
            return true;
        }, includeHidden: true);

        // A live component supplies its own runtime type. Only without one is a type looked up by
        // name, and then just its static methods can be called.
        Type? type = target?.GetType() ?? FindType(typeName);
        if (type == null)
            return FindAnyType(typeName) is { } outside
                ? $"call reaches live components and the game's own types only, not '{outside.FullName}'"
                : $"no live component of type '{typeName}'";
        var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // Optional parameters count, so the script must supply them as well. Property accessors
        // are methods here: "Shop.set_Open" with one argument reaches a setter.
        var candidates = type.GetMethods(flags).Where(m => m.Name == methodName && m.GetParameters().Length == args.Length).ToArray();
        if (candidates.Length == 0) return $"'{typeName}' has no public operation {methodName} taking {args.Length} argument(s)";
        bool refused = false;
        foreach (var m in candidates)
        {
            if (!m.IsStatic && target == null) continue;
            // The mark is required of static methods even when a live component of the type
            // exists; instance methods need only the component.
            if (m.IsStatic && !OpenToScripts(m)) { refused = true; continue; }
            var ps = m.GetParameters();
            var values = new object?[ps.Length];
            bool ok = true;
            // Overloads are tried in reflection order and the first whose arguments all convert is
            // called. "5" fits both an int and a string parameter, so overloads that differ only
            // in that are decided by order.
            for (int i = 0; i < ps.Length && ok; i++) ok = TryConvert(args[i], ps[i].ParameterType, out values[i]);
            if (!ok) continue;
            try
            {
                // Reflection wraps an exception thrown by the method; the catch below unwraps it
                // so the report shows the method's own error.
                var result = m.Invoke(m.IsStatic ? null : target, values);
                if (m.ReturnType != typeof(void) && result is not System.Collections.IEnumerator)
                    output.WriteLine($"result\t{(result == null ? "null" : Format(result))}");
                // A routine is started on the component and the command completes at once; a
                // script that depends on its outcome has to wait for it with a later command.
                if (result is System.Collections.IEnumerator routine && target != null) target.StartRoutine(routine);
                return null;
            }
            catch (TargetInvocationException e) { return $"{callee} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; }
        }
        // A refusal is reported ahead of misfitting arguments, since other arguments would not
        // open that method.
        if (refused) return $"{callee} is not open to scripts: call reaches the operations of live components and those marked for scripts";
        return target == null ? $"no live component of type '{typeName}'" : $"arguments do not fit {callee}";
    }

    /// <summary>A static operation marked for scripts: itself, its property, or its class.</summary>
    static bool OpenToScripts(MethodInfo m)
    {
        if (m.IsDefined(typeof(ScriptCallableAttribute), false)) return true;
        // Walks outward through the enclosing classes, so a mark on an outer class also opens the
        // static methods of classes nested in it.
        for (var t = m.DeclaringType; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(ScriptCallableAttribute), false)) return true;
        // A mark on a property is not visible on its accessors, so the property is found by
        // cutting the four-character prefix: "set_Volume" becomes "Volume".
        if (m.IsSpecialName && (m.Name.StartsWith("set_", StringComparison.Ordinal) || m.Name.StartsWith("get_", StringComparison.Ordinal)))
            return m.DeclaringType?.GetProperty(m.Name[4..], BindingFlags.Public | BindingFlags.Static)?.IsDefined(typeof(ScriptCallableAttribute), false) == true;
        return false;
    }

    /// <summary>A public type of the game's and runtime's own assemblies; nothing of the .NET libraries.</summary>
    static Type? FindType(string name)
    {
        var t = FindAnyType(name);
        return t != null && IsOwnType(t) ? t : null;
    }

    /// <summary>
    /// IsVisible also demands that enclosing types are public, so a public class nested in an
    /// internal one is not accepted.
    /// </summary>
    static bool IsOwnType(Type t) =>
        t.Assembly.GetName().Name?.StartsWith("Lifeline.", StringComparison.Ordinal) == true && t.IsVisible;

    static Type? FindAnyType(string name)
    {
        // Our own assemblies first, so a short name means our type when the libraries share it.
        foreach (var own in new[] { true, false })
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            // The first pass takes only our assemblies and the second only the others. Types of
            // ours that are not visible are passed over in the first and not seen in the second.
            if ((asm.GetName().Name?.StartsWith("Lifeline.", StringComparison.Ordinal) == true) != own) continue;
            Type[] types;
            // An assembly with an unresolved dependency still yields the types that did load; the
            // failed ones appear as null and are dropped.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && (!own || t.IsVisible)) return t;
        }
        return null;
    }

    /// <summary>
    /// Parameter types not handled here, such as long, give false, which makes Call pass over that
    /// overload.
    /// </summary>
    static bool TryConvert(string s, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, Inv, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, Inv, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(s, NumberStyles.Float, Inv, out var d)) { value = d; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { value = b; return true; }
        // Names are case-sensitive, and a number is accepted as the underlying value.
        if (t.IsEnum && Enum.TryParse(t, s, out var e)) { value = e; return true; }
        return false;
    }

    // ---------------------------------------------------------------- frame-taking commands

    abstract class Activity
    {
        /// <summary>
        /// Once set, the runner echoes the command and drops the activity. A failure text returned
        /// from the same call takes precedence and ends the script.
        /// </summary>
        public bool Done { get; protected set; }
        public virtual void BeforeFrame() { }
        /// <summary>Called once right after the command starts, before any frame.</summary>
        public virtual string? Check() => null;
        /// <summary>Returns a failure text, or null.</summary>
        public abstract string? AfterFrame();
    }

    sealed class FramesActivity(int frames) : Activity
    {
        int left = frames;
        public override string? Check() { Done = left <= 0; return null; }
        /// <summary>
        /// With 3 frames the counter goes 2, 1, 0 and the command completes after the third frame.
        /// </summary>
        public override string? AfterFrame() { Done = --left <= 0; return null; }
    }

    sealed class WaitActivity : Activity
    {
        int framesLeft;
        double secondsLeft;
        readonly bool byFrames;
        public WaitActivity(ScriptRunner r, double seconds)
        {
            framesLeft = r.FramesFor(seconds);
            // A count of zero still means counting by frames, and Check then completes the wait at
            // once; only -1 selects the clock.
            byFrames = framesLeft >= 0;
            secondsLeft = seconds;
        }
        public override string? Check() { Done = byFrames ? framesLeft <= 0 : secondsLeft <= 0; return null; }
        public override string? AfterFrame()
        {
            if (byFrames) Done = --framesLeft <= 0;
            else { secondsLeft -= Engine.Current.Clock.UnscaledFrameTime; Done = secondsLeft <= 1e-9; }
            return null;
        }
    }

    sealed class WaitForActivity(Func<bool> condition, double limit, Func<string> why) : Activity
    {
        double elapsed;
        public override string? Check() { Done = condition(); return null; }
        public override string? AfterFrame()
        {
            // The condition is tested before the time is added, so success in the very frame that
            // reaches the limit still counts. The limit runs on the engine clock even when a fixed
            // frame time is set.
            if (condition()) { Done = true; return null; }
            elapsed += Engine.Current.Clock.UnscaledFrameTime;
            return elapsed >= limit - 1e-9 ? why() : null;
        }
    }

    /// <summary>One web download as a routine runs it; with a file, the body is written whole into the data folder.</summary>
    sealed class DownloadActivity(TextWriter output, string url, string? file) : Activity
    {
        WebDownload? download;

        public override string? Check()
        {
            download = Web.Get(url);
            // Polls at once, so a download that is already complete takes no frame.
            return AfterFrame();
        }

        public override string? AfterFrame()
        {
            if (download == null || !download.IsDone) return null;
            var error = download.Error;
            // The file name is checked first, and the write happens only if that check reports no
            // problem. An error from any of these steps is printed as a result line and does not
            // fail the script.
            if (error == null && file != null) error = DataFiles.OwnFileProblem(file) ?? DataFiles.WriteAtomic(file, download.Bytes);
            output.WriteLine(error == null
                ? string.Create(Inv, $"download\tok\t{download.Bytes.Length}")
                : "download\terror\t" + Escape(error));
            Done = true;
            return null;
        }
    }

    sealed class KeyActivity : Activity
    {
        readonly Key[] keys;
        int heldFrames;
        double heldSeconds;
        readonly bool byFrames;
        bool released;
        public KeyActivity(Key[] keys, int frames, double seconds = 0)
        {
            this.keys = keys;
            byFrames = frames >= 0;
            // At least one frame, so that a hold whose duration rounds to 0 frames is still seen
            // by the game as a press.
            heldFrames = Math.Max(1, frames);
            heldSeconds = seconds;
        }
        public override void BeforeFrame()
        {
            // Written anew each frame because the host has just stored its own input. After the
            // hold, one more frame writes the key as up.
            foreach (var key in keys) In.SetKey(key, !released);
        }
        public override string? AfterFrame()
        {
            // Done comes only after the frame that saw the release, so a one-frame key takes two
            // frames: down, then up. The next command therefore starts with the keys already up.
            if (released) { Done = true; return null; }
            if (byFrames) released = --heldFrames <= 0;
            else { heldSeconds -= Engine.Current.Clock.UnscaledFrameTime; released = heldSeconds <= 1e-9; }
            return null;
        }
    }

    /// <summary>Pointer down at <c>from</c>, moved on a straight line while held, released at <c>to</c>.</summary>
    sealed class PointerActivity : Activity
    {
        readonly Vector2 from, to;
        readonly bool byFrames;
        readonly int frames;
        readonly double seconds;
        int framesHeld;
        double secondsHeld;
        bool released;

        public PointerActivity(Vector2 from, Vector2 to, int frames, double seconds)
        {
            this.from = from;
            this.to = to;
            byFrames = frames >= 0;
            this.frames = Math.Max(1, frames);
            this.seconds = seconds;
        }

        /// <summary>Down for one frame, up the next.</summary>
        public static PointerActivity Tap(Vector2 at) => new(at, at, 1, 0);

        /// <summary>
        /// A drag over 4 frames is held at 0, 0.25, 0.5 and 0.75 of the way and reaches the end in
        /// the release frame. By the clock, the minimum stops a long frame from overshooting, and a
        /// duration of zero goes straight to the end instead of dividing by zero.
        /// </summary>
        double Progress => released ? 1 : byFrames ? (double)framesHeld / frames : seconds <= 0 ? 1 : Math.Min(1, secondsHeld / seconds);

        public override void BeforeFrame() => In.SetPointer(Vector2.Lerp(from, to, (float)Progress), !released);

        public override string? AfterFrame()
        {
            // As with keys, the frame that carries the release must have run before the command
            // counts as complete.
            if (released) { Done = true; return null; }
            if (byFrames) released = ++framesHeld >= frames;
            else { secondsHeld += Engine.Current.Clock.UnscaledFrameTime; released = secondsHeld >= seconds - 1e-9; }
            return null;
        }
    }
}
