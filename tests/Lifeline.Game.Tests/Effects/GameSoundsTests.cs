/*
 * Checks the synthesised sounds that GameSounds hands out by name: each listed clip is measured
 * for length, loudness and peak, and an unknown name must give null and a log line.
 */
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Effects;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Names => new() { "click", "siren", "timewarning", "engine", "music", "cash", "horn", "door", "impact" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_synthesised_audible_and_unclipped(string name)
    {
        var clip = GameSounds.Get(name)!;
        // Names ignore case, and a second request returns the same clip object rather than a new
        // one.
        Assert.Same(clip, GameSounds.Get(name.ToUpperInvariant()));
        Assert.InRange(clip.Length, 0.03f, 20f);
        double sum = 0; int peak = 0;
        // Widening to int before Abs matters, as the lowest 16-bit value, -32768, has no positive
        // 16-bit counterpart.
        foreach (var s in clip.Samples) { sum += s * (double)s; peak = Math.Max(peak, Math.Abs((int)s)); }
        // Dividing by 32767 puts the loudness on a scale from 0 to 1, where a full-scale sine
        // would give about 0.707, just over the upper limit.
        double rms = Math.Sqrt(sum / clip.Samples.Length) / 32767;
        Assert.InRange(rms, 0.02, 0.7);
        Assert.True(peak < 32767, "clipped");
    }

    [Fact]
    public void An_unknown_sound_is_null_and_logged()
    {
        TestEngine.Boot();
        using var log = EngineLog.StartCapture();
        Assert.Null(GameSounds.Get("kazoo"));
        Assert.True(log.Contains("'kazoo'"));
    }
}
