using Lifeline.Game.Economy;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>
/// The game's sounds, synthesised in code on first use and looked up by name:
/// "click", "siren", "timewarning", "engine", "music", "cash", "horn", "door", "impact".
/// </summary>
public static class GameSounds
{
    public const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, Func<AudioClip>> makers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["click"] = Click,
        ["siren"] = Siren,
        ["timewarning"] = TimeWarning,
        ["engine"] = EngineLoop,
        ["music"] = Music,
        ["cash"] = Cash,
        ["horn"] = Horn,
        ["door"] = Door,
        ["impact"] = Impact,
    };

    public static IEnumerable<string> Names => makers.Keys;

    /// <summary>The clip of that name; null (and one log line) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            if (!makers.TryGetValue(name, out var make))
            {
                EngineLog.Warning($"There is no sound named '{name}'.");
                return null;
            }
            c = make();
            clips[name] = c;
            return c;
        }
    }

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A short soft tick with a quick fall.</summary>
    static AudioClip Click()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 90);
            s[i] = env * (0.6f * MathF.Sin(MathF.Tau * 1800 * t) + 0.3f * MathF.Sin(MathF.Tau * 900 * t));
        }
        return AudioClip.FromFloats("click", Rate, s);
    }

    /// <summary>Two tones swapping twice a second: the ambulance siren (loops seamlessly at 2 s).</summary>
    static AudioClip Siren()
    {
        var s = Buffer(2f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = (t % 1f) < 0.5f ? 960 : 770;
            phase += MathF.Tau * f / Rate;
            // A rounded square wave: harsher than a sine, still soft on the ear.
            float v = MathF.Tanh(3 * MathF.Sin((float)phase));
            float edge = MathF.Min(1, MathF.Min((t % 0.5f) / 0.01f, (0.5f - t % 0.5f) / 0.01f));
            s[i] = 0.35f * v * (0.8f + 0.2f * edge);
        }
        return AudioClip.FromFloats("siren", Rate, s);
    }

    /// <summary>A double beep for the last seconds of the mission clock.</summary>
    static AudioClip TimeWarning()
    {
        var s = Buffer(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float local = t < 0.25f ? t : t - 0.25f;
            float env = local < 0.12f ? MathF.Min(1, local / 0.005f) * MathF.Exp(-local * 12) : 0;
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * 1320 * t);
        }
        return AudioClip.FromFloats("timewarning", Rate, s);
    }

    /// <summary>A low rumble with whole periods only, so it loops without a click.</summary>
    static AudioClip EngineLoop()
    {
        var s = Buffer(1f);
        var rng = new Random(7);
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            noise = noise * 0.97f + (float)(rng.NextDouble() * 2 - 1) * 0.03f;
            float firing = MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 40 * t), 4);
            s[i] = 0.4f * (0.6f * MathF.Sin(MathF.Tau * 40 * t) + 0.3f * MathF.Sin(MathF.Tau * 80 * t) + 0.4f * firing * MathF.Sin(MathF.Tau * 120 * t)) + noise * 2;
        }
        // Fade the noise seam over the last few milliseconds.
        int fade = Rate / 200;
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return AudioClip.FromFloats("engine", Rate, s);
    }

    /// <summary>An upbeat eight-bar loop: bass, chords and a plucked lead in C major at 120 beats a minute.</summary>
    static AudioClip Music()
    {
        const float beat = 0.5f;
        int[] chordRoots = { 48, 55, 57, 53, 48, 55, 53, 55 };     // C G Am F C G F G (MIDI)
        bool[] minor = { false, false, true, false, false, false, false, false };
        int[] lead = { 72, 76, 79, 76, 74, 71, 74, 79, 76, 72, 69, 72, 77, 74, 72, 71,
                       72, 76, 79, 84, 83, 79, 74, 71, 77, 76, 74, 72, 74, 71, 67, 71 };
        var s = Buffer(8 * 4 * beat);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            int bar = (int)(t / (4 * beat)) % 8;
            float inBeat = t % beat;
            int beatIndex = (int)(t / beat);
            float root = Hz(chordRoots[bar]);
            float third = Hz(chordRoots[bar] + (minor[bar] ? 3 : 4)), fifth = Hz(chordRoots[bar] + 7);
            float bass = 0.25f * MathF.Sin(MathF.Tau * root / 2 * t) * MathF.Exp(-inBeat * 4);
            float pad = 0.06f * (MathF.Sin(MathF.Tau * root * t) + MathF.Sin(MathF.Tau * third * t) + MathF.Sin(MathF.Tau * fifth * t));
            float offbeat = (inBeat > beat / 2) ? MathF.Exp(-(inBeat - beat / 2) * 18) : 0;
            float chordStab = 0.08f * offbeat * (Tri(third * 2 * t) + Tri(fifth * 2 * t));
            int note = lead[beatIndex % lead.Length];
            float pluck = 0.16f * MathF.Exp(-inBeat * 7) * (MathF.Sin(MathF.Tau * Hz(note) * t) + 0.3f * MathF.Sin(MathF.Tau * Hz(note) * 2 * t));
            float hat = inBeat < 0.02f ? 0.04f * (float)Math.Sin(i * 12.9898 % 6.283) * (1 - inBeat / 0.02f) : 0;
            s[i] = bass + pad + chordStab + pluck + hat;
        }
        return AudioClip.FromFloats("music", Rate, s);

        static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
        static float Tri(float x) { float f = x - MathF.Floor(x); return 4 * MathF.Abs(f - 0.5f) - 1; }
    }

    /// <summary>A bright rising arpeggio with a shimmer: a reward landed.</summary>
    static AudioClip Cash()
    {
        var s = Buffer(0.7f);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * 0.06f;
                if (t < start) continue;
                float lt = t - start;
                v += 0.22f * MathF.Exp(-lt * 6) * (MathF.Sin(MathF.Tau * notes[n] * lt) + 0.25f * MathF.Sin(MathF.Tau * notes[n] * 3.01f * lt));
            }
            s[i] = v;
        }
        return AudioClip.FromFloats("cash", Rate, s);
    }

    /// <summary>A two-note car horn.</summary>
    static AudioClip Horn()
    {
        var s = Buffer(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.01f) * MathF.Min(1, (0.45f - t) / 0.03f);
            float v = MathF.Tanh(2.5f * (MathF.Sin(MathF.Tau * 400 * t) + MathF.Sin(MathF.Tau * 500 * t)));
            s[i] = 0.3f * env * v;
        }
        return AudioClip.FromFloats("horn", Rate, s);
    }

    /// <summary>A door swinging shut: a short slide, then a dull thud.</summary>
    static AudioClip Door()
    {
        var s = Buffer(0.5f);
        var rng = new Random(3);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp = lp * 0.9f + (float)(rng.NextDouble() * 2 - 1) * 0.1f;
            float slide = t < 0.25f ? 0.3f * lp * (t / 0.25f) : 0;
            float tt = t - 0.25f;
            float thud = tt >= 0 ? MathF.Exp(-tt * 25) * (0.7f * MathF.Sin(MathF.Tau * 85 * tt) + 0.6f * lp) : 0;
            s[i] = slide + thud;
        }
        return AudioClip.FromFloats("door", Rate, s);
    }

    /// <summary>A hard knock: a deep body thump under a short crunch of metal and glass.</summary>
    static AudioClip Impact()
    {
        var s = Buffer(0.6f);
        var rng = new Random(11);
        float lp = 0, hp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp = lp * 0.82f + white * 0.18f;
            hp = 0.7f * (hp + white - prev);
            prev = white;
            // The thump falls in pitch as the panel gives; the crunch is noise that rattles for a moment.
            float thump = MathF.Exp(-t * 14) * MathF.Sin(MathF.Tau * (70 + 60 * MathF.Exp(-t * 30)) * t);
            float crunch = MathF.Exp(-t * 22) * (0.6f * lp + 0.25f * hp * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 31 * t)));
            float attack = MathF.Min(1, t / 0.002f);
            s[i] = attack * MathF.Tanh(1.6f * (0.55f * thump + crunch)) * 0.8f;
        }
        return AudioClip.FromFloats("impact", Rate, s);
    }
}
