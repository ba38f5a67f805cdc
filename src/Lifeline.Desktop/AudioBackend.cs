using System.Runtime.InteropServices;
using Lifeline.Runtime;
using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// Mirrors the runtime's playing voices to Raylib's sound device. Without a device (as on build
/// machines) it says so once in the engine log and the game runs silent.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    sealed class ClipSound { public Sound Sound; public bool Valid; }
    sealed class VoiceSound { public Sound Sound; public bool Started; }

    bool ready;
    readonly List<Sound> aliases = new();
    readonly List<ClipSound> clips = new();

    public bool Ready => ready;

    public void Init()
    {
        // Without a device the library and the system's sound layer print their complaints to the console;
        // the engine log's one line below is the whole story.
        var level = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeStderr.Quiet(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(level);
        ready = Raylib.IsAudioDeviceReady();
        EngineLog.Write(ready ? "Audio: sound device ready" : "Audio: no sound device; the game runs silent");
    }

    bool paused;

    public void Update(Engine engine)
    {
        var sys = engine.Audio;
        var voices = sys.Voices;
        // A full-screen system item pauses the game's sound, as a phone does under an ad.
        if (engine.IsSuspended != paused)
        {
            paused = engine.IsSuspended;
            if (ready)
                for (int i = 0; i < voices.Count; i++)
                    if (voices[i].HostHandle is VoiceSound p && p.Started)
                    {
                        if (paused) Raylib.PauseSound(p.Sound); else Raylib.ResumeSound(p.Sound);
                    }
        }
        if (paused) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!ready) continue;
            var vs = v.HostHandle as VoiceSound;
            if (v.IsFinished)
            {
                if (vs != null) { Raylib.StopSound(vs.Sound); Raylib.UnloadSoundAlias(vs.Sound); v.HostHandle = null; }
                continue;
            }
            if (vs == null)
            {
                var cs = Clip(v.Clip);
                if (!cs.Valid) continue;
                vs = new VoiceSound { Sound = Raylib.LoadSoundAlias(cs.Sound) };
                v.HostHandle = vs;
            }
            Raylib.SetSoundVolume(vs.Sound, v.EffectiveVolume);
            if (!vs.Started) { Raylib.PlaySound(vs.Sound); vs.Started = true; }
            else if (v.Loop && !Raylib.IsSoundPlaying(vs.Sound)) Raylib.PlaySound(vs.Sound);
        }
    }

    ClipSound Clip(AudioClip clip)
    {
        if (clip.HostHandle is ClipSound c) return c;
        c = new ClipSound();
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            c.Sound = Raylib.LoadSoundFromWave(wave);   // copies the samples
        }
        c.Valid = Raylib.IsSoundValid(c.Sound);
        clip.HostHandle = c;
        clips.Add(c);
        return c;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var c in clips) if (c.Valid) Raylib.UnloadSound(c.Sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}

/// <summary>Points the process's own standard error (file 2) at /dev/null for a moment, for native code that writes there.</summary>
internal static class NativeStderr
{
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "open")] static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

    const int StdErr = 2, WriteOnly = 1;

    public static void Quiet(Action action)
    {
        int saved = -1, sink = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                saved = Dup(StdErr);
                sink = OpenFile("/dev/null", WriteOnly);
                if (saved < 0 || sink < 0 || Dup2(sink, StdErr) < 0) { Restore(ref saved, ref sink); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = sink = -1; }
        }
        try { action(); }
        finally { Restore(ref saved, ref sink); }
    }

    static void Restore(ref int saved, ref int sink)
    {
        if (saved >= 0) { Dup2(saved, StdErr); Close(saved); }
        if (sink >= 0) Close(sink);
        saved = sink = -1;
    }
}
