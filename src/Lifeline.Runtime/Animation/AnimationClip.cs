using System.Numerics;

namespace Lifeline.Runtime;

public enum ClipChannel { Position, Rotation, Scale, Active, AnchoredPosition }

/// <summary>A key of one channel: a time in seconds and a value (rotation as a quaternion in X..W, active as 0 or 1).</summary>
public readonly record struct ClipKey(float Time, Vector4 Value);

/// <summary>Keys of one channel of one object, addressed by a child path ("" is the animated object itself, "Door/Left" walks children).</summary>
public sealed class ClipCurve
{
    public string Path { get; }
    public ClipChannel Channel { get; }
    internal readonly List<ClipKey> Keys = new();
    public IReadOnlyList<ClipKey> AllKeys => Keys;

    internal ClipCurve(string path, ClipChannel channel) { Path = path; Channel = channel; }

    internal void Add(float time, Vector4 value)
    {
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        if (i > 0 && Keys[i - 1].Time == time) Keys[i - 1] = new ClipKey(time, value);
        else Keys.Insert(i, new ClipKey(time, value));
    }

    /// <summary>The value at <paramref name="time"/>: linear between keys (spherical for rotations), held outside, stepped for the active flag.</summary>
    public Vector4 Sample(float time)
    {
        var k = Keys;
        if (k.Count == 0) return default;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1]; var b = k[hi];
        if (Channel == ClipChannel.Active) return time >= b.Time ? b.Value : a.Value;
        float t = (time - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
        if (Channel == ClipChannel.Rotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.Value.X, a.Value.Y, a.Value.Z, a.Value.W), new Quaternion(b.Value.X, b.Value.Y, b.Value.Z, b.Value.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A named operation called on the animated object's components when the clip passes <see cref="Time"/>.</summary>
public sealed record ClipEvent(float Time, string Method, object? Argument = null);

/// <summary>
/// A named, keyframed animation of an object and its children: positions, rotations, scales, interface
/// positions and active flags, plus events at set times. Built in code, shared by any number of players.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipCurve> curves = new();
    readonly List<ClipEvent> events = new();
    float? length;

    public string Name { get; }
    public bool Loop { get; set; }

    public AnimationClip(string name, bool loop = false) { Name = name; Loop = loop; }

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (length is float l) return l;
            float max = 0;
            foreach (var c in curves) if (c.Keys.Count > 0) max = MathF.Max(max, c.Keys[^1].Time);
            foreach (var e in events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => length = MathF.Max(0, value);
    }

    public IReadOnlyList<ClipCurve> Curves => curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    ClipCurve Curve(string path, ClipChannel channel)
    {
        path ??= "";
        foreach (var c in curves) if (c.Channel == channel && c.Path == path) return c;
        var n = new ClipCurve(path, channel);
        curves.Add(n);
        return n;
    }

    public AnimationClip Position(string path, float time, Vector3 localPosition) { Curve(path, ClipChannel.Position).Add(time, new Vector4(localPosition, 0)); return this; }
    public AnimationClip Rotation(string path, float time, Quaternion localRotation) { Curve(path, ClipChannel.Rotation).Add(time, new Vector4(localRotation.X, localRotation.Y, localRotation.Z, localRotation.W)); return this; }
    public AnimationClip Rotation(string path, float time, Vector3 eulerDegrees) => Rotation(path, time, MathUtil.FromEuler(eulerDegrees));
    public AnimationClip Scale(string path, float time, Vector3 localScale) { Curve(path, ClipChannel.Scale).Add(time, new Vector4(localScale, 0)); return this; }
    public AnimationClip Active(string path, float time, bool active) { Curve(path, ClipChannel.Active).Add(time, new Vector4(active ? 1 : 0, 0, 0, 0)); return this; }
    public AnimationClip AnchoredPosition(string path, float time, Vector2 position) { Curve(path, ClipChannel.AnchoredPosition).Add(time, new Vector4(position, 0, 0)); return this; }

    /// <summary>At <paramref name="time"/>, calls <paramref name="method"/> (no parameters, or one that takes <paramref name="argument"/>) on the object's components.</summary>
    public AnimationClip Event(float time, string method, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var e = new ClipEvent(MathF.Max(0, time), method, argument);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }
}
