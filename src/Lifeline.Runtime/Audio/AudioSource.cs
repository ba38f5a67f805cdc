namespace Lifeline.Runtime;

/// <summary>One sound playing: the source's main clip or a one-shot. Hosts mirror these to the sound device.</summary>
public sealed class AudioVoice
{
    // Ids only need to be unique (hosts key their copies by voice), so one counter serves every run.
    static int lastId;
    public int Id { get; private set; } = Interlocked.Increment(ref lastId);
    public AudioSource Source { get; private set; }
    public AudioClip Clip { get; private set; }
    public bool IsOneShot { get; }
    /// <summary>Volume of the one-shot itself (the source's volume and mute apply on top).</summary>
    public float ShotVolume { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Loop => !IsOneShot && Source.Loop;
    public bool IsFinished { get; internal set; }
    /// <summary>Set by a host for its own playing copy.</summary>
    public object? HostHandle { get; set; }

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float shotVolume)
    {
        Source = source; Clip = clip; IsOneShot = oneShot; ShotVolume = shotVolume;
    }

    /// <summary>A finished one-shot made new for another shot: a new id, so no host takes it for the old one.</summary>
    internal void Reuse(AudioSource source, AudioClip clip, float shotVolume)
    {
        Id = Interlocked.Increment(ref lastId);
        Source = source; Clip = clip; ShotVolume = shotVolume;
        Position = 0; IsFinished = false; HostHandle = null;
    }

    /// <summary>
    /// A spare one-shot lets go of its source and clip: a voice waiting in the pool would otherwise keep the
    /// source's object, and with it the whole scene it was played in, alive long after that scene has gone.
    /// </summary>
    internal void Retire()
    {
        Source = null!;
        Clip = null!;
        HostHandle = null;
    }

    /// <summary>What the listener hears: 0 when muted, else the master, source and shot volumes multiplied.</summary>
    public float EffectiveVolume => Source.Mute ? 0 : Math.Clamp(AudioListener.Volume * Source.Volume * ShotVolume, 0, 1);
}

/// <summary>
/// Plays clips on its object: a main clip (play, stop, loop) and any number of one-shots over it.
/// Sound runs on real time, so a slowed game clock does not slow it. Hiding or disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    AudioVoice? main;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0, 1); }
    /// <summary>Starts the clip whenever the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays.</summary>
    public bool IsPlaying => main != null && !main.IsFinished;
    public double Time => main?.Position ?? 0;

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if playing).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        StopMain();
        main = new AudioVoice(this, Clip, oneShot: false, 1f);
        AudioSystem.Current.Add(main);
    }

    /// <summary>Plays a clip once over whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Current.Shoot(this, clip, Math.Clamp(volumeScale, 0, 1));
    }

    public void Stop() => StopMain();

    void StopMain()
    {
        if (main == null) return;
        main.IsFinished = true;
        main = null;
    }

    protected internal override void OnEnabled() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisabled() => AudioSystem.Current.StopAll(this);
    protected internal override void OnDestroyed() => AudioSystem.Current.StopAll(this);

    internal void Forget(AudioVoice v) { if (main == v) main = null; }
}

/// <summary>The listener's master volume (0..1) of the running engine.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Engine.IsRunning ? AudioSystem.Current.MasterVolume : 1f;
        set => AudioSystem.Current.MasterVolume = Math.Clamp(value, 0, 1);
    }
}

/// <summary>The sounds of one engine (<see cref="Engine.Audio"/>); positions advance on real time after the components' frame steps.</summary>
public sealed class AudioSystem
{
    public static AudioSystem Current => Engine.Current.Audio;

    readonly Engine engine;
    readonly List<AudioVoice> voices = new();
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Playing voices (finished ones leave after the frame that ended them, so hosts can stop their copies).</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
        engine.AfterFrameSteps += Step;
    }

    internal void Add(AudioVoice v) => voices.Add(v);

    // One-shots come back once they have ended and the host has let go of its copy, so a knock or a click in
    // play allocates nothing.
    readonly Stack<AudioVoice> spareShots = new(SpareShots);
    const int SpareShots = 16;

    /// <summary>Voices made ahead, with the scene: the first knock or click of a scene allocates nothing either.</summary>
    internal void MakeRoom()
    {
        Room.For(voices);
        while (spareShots.Count < SpareShots) spareShots.Push(new AudioVoice(null!, null!, oneShot: true, 0));
    }

    internal void Shoot(AudioSource source, AudioClip clip, float volume)
    {
        if (spareShots.Count == 0) { voices.Add(new AudioVoice(source, clip, oneShot: true, volume)); return; }
        var v = spareShots.Pop();
        v.Reuse(source, clip, volume);
        voices.Add(v);
    }

    internal void StopAll(AudioSource s)
    {
        foreach (var v in voices) if (v.Source == s) v.IsFinished = true;
        s.Stop();
    }

    /// <summary>Drops the voices that ended; a host calls this after mirroring them.</summary>
    public void RemoveFinished()
    {
        int w = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.IsFinished) voices[w++] = v;
            else if (v.IsOneShot && v.HostHandle == null) { v.Retire(); spareShots.Push(v); }
        }
        voices.RemoveRange(w, voices.Count - w);
    }

    void Step()
    {
        double dt = engine.Clock.UnscaledFrameTime;
        RemoveFinished();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            v.Position += dt;
            var len = v.Clip.Length;
            if (v.Position < len) continue;
            if (v.Loop && len > 0) v.Position %= len;
            else { v.IsFinished = true; v.Source.Forget(v); }
        }
    }
}
