namespace Lifeline.Runtime;

/// <summary>Sound as mono 16-bit samples. Hosts upload it once and keep their copy in <see cref="HostHandle"/>.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public object? HostHandle { get; set; }

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; SampleRate = sampleRate; Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A clip from float samples −1..1 (clipped).</summary>
    public static AudioClip FromFloats(string name, int sampleRate, float[] samples)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767, 32767);
        return new AudioClip(name, sampleRate, s);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.00} s)";
}
