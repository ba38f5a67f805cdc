using Lifeline.Runtime.Tests.Rendering;

namespace Lifeline.Runtime.Tests.Audio;

[Collection("Engine")]
public sealed class AudioTests : RenderTestBase
{
    const double Frame = 1.0 / 60;
    void Run(double seconds) { for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) engine.Frame(Frame); }

    public static TheoryData<string> Names => new() { "click", "siren", "timewarning", "engine", "music", "cash", "horn", "door" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_synthesised_audible_and_unclipped(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        Assert.Same(clip, SoundLibrary.Get(name.ToUpperInvariant()));
        Assert.InRange(clip.Length, 0.03f, 20f);
        double sum = 0; int peak = 0;
        foreach (var s in clip.Samples) { sum += s * (double)s; peak = Math.Max(peak, Math.Abs((int)s)); }
        double rms = Math.Sqrt(sum / clip.Samples.Length) / 32767;
        Assert.InRange(rms, 0.02, 0.7);
        Assert.True(peak < 32767, "clipped");
    }

    [Fact]
    public void An_unknown_sound_is_null_and_logged()
    {
        using var log = EngineLog.StartCapture();
        Assert.Null(SoundLibrary.Get("kazoo"));
        Assert.True(log.Contains("'kazoo'"));
    }

    [Fact]
    public void A_played_clip_ends_after_its_length_on_real_time_even_when_the_clock_crawls()
    {
        var src = new SceneObject("Main Camera").AddComponent<AudioSource>();
        src.Clip = SoundLibrary.Get("horn");
        engine.Clock.Scale = 0.001;
        src.Play();
        Assert.True(src.IsPlaying);
        Run(0.3);
        Assert.True(src.IsPlaying);
        Run(0.3);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_stop_ends_it()
    {
        var src = new SceneObject("Siren").AddComponent<AudioSource>(s => { s.Clip = SoundLibrary.Get("siren"); s.Loop = true; s.PlayOnEnable = true; });
        Run(5);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_mute_and_master_volume_scale_what_is_heard()
    {
        var src = new SceneObject("Cam").AddComponent<AudioSource>(s => { s.Clip = SoundLibrary.Get("music"); s.Loop = true; s.Volume = 0.8f; });
        src.Play();
        src.PlayOneShot(SoundLibrary.Get("click"), 0.5f);
        var voices = AudioSystem.Current.Voices;
        Assert.Equal(2, voices.Count);
        var shot = voices.Single(v => v.IsOneShot);
        Assert.Equal(0.4f, shot.EffectiveVolume, 4);
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.2f, shot.EffectiveVolume, 4);
        src.Mute = true;
        Assert.Equal(0f, shot.EffectiveVolume);
        Run(0.2);
        Assert.Single(AudioSystem.Current.Voices);   // the click ended
        Assert.True(src.IsPlaying);                  // muted still plays
    }

    [Fact]
    public void Disabled_or_hidden_sources_play_nothing_and_stop_what_they_played()
    {
        var obj = new SceneObject("Sfx");
        var src = obj.AddComponent<AudioSource>(s => { s.Clip = SoundLibrary.Get("engine"); s.Loop = true; });
        src.Play();
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(SoundLibrary.Get("click"));
        Run(0.05);
        Assert.Empty(AudioSystem.Current.Voices);
        obj.SetActive(true);
        src.Enabled = false;
        src.Play();
        Assert.False(src.IsPlaying);
    }
}
