/*
 * Checks how the audio system starts, scales, ends and reuses voices, without listening to any
 * output. Tests put an AudioSource on a scene object, give it a clip made by Tone, advance the
 * engine with Run, and look at the source or at AudioSystem.Current.Voices. A clip ends as frames
 * pass, so a test must run longer than the clip before it expects the voice to be gone. The last
 * two tests deal with the voices of ended one-shots, which serve as spares for later shots.
 */
using Lifeline.Runtime.Tests.Rendering;

namespace Lifeline.Runtime.Tests.Audio;

public sealed class AudioTests : RenderTestBase
{
    const double Frame = 1.0 / 60;
    void Run(double seconds) { for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) engine.Frame(Frame); }

    /// <summary>A plain tone; the runtime only plays clips, it makes none of its own.</summary>
    static AudioClip Tone(string name, float seconds)
    {
        // The sample count sets the length: 0.05 s at 22050 samples a second gives 1102, with the
        // fraction cut off.
        var s = new float[(int)(seconds * 22050)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 22050);
        return AudioClip.FromFloats(name, 22050, s);
    }

    [Fact]
    public void A_played_clip_ends_after_its_length_on_real_time_even_when_the_clock_crawls()
    {
        var src = new SceneObject("Main Camera").AddComponent<AudioSource>();
        src.Clip = Tone("horn", 0.45f);
        // At this scale 0.6 s of frames is 0.0006 s of game time, so a clip timed by the game
        // clock would still be playing at the last check.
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
        var src = new SceneObject("Siren").AddComponent<AudioSource>(s => { s.Clip = Tone("siren", 2f); s.Loop = true; s.PlayOnEnable = true; });
        // Two and a half laps of the 2 s clip, which PlayOnEnable started without a call to Play.
        Run(5);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_mute_and_master_volume_scale_what_is_heard()
    {
        var src = new SceneObject("Cam").AddComponent<AudioSource>(s => { s.Clip = Tone("music", 8f); s.Loop = true; s.Volume = 0.8f; });
        src.Play();
        src.PlayOneShot(Tone("click", 0.06f), 0.5f);
        var voices = AudioSystem.Current.Voices;
        Assert.Equal(2, voices.Count);
        var shot = voices.Single(v => v.IsOneShot);
        // Source volume times shot volume: 0.8 x 0.5 = 0.4. The listener's 0.5 then halves it to
        // 0.2.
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
        var src = obj.AddComponent<AudioSource>(s => { s.Clip = Tone("engine", 1f); s.Loop = true; });
        src.Play();
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        // On a hidden object both calls start nothing, so no voice exists even after some frames.
        src.Play();
        src.PlayOneShot(Tone("click", 0.06f));
        Run(0.05);
        Assert.Empty(AudioSystem.Current.Voices);
        obj.SetActive(true);
        src.Enabled = false;
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_finished_one_shot_comes_back_as_a_new_voice_and_one_a_host_still_holds_does_not()
    {
        var src = new SceneObject("Horn").AddComponent<AudioSource>();
        var click = Tone("click", 0.05f);
        src.PlayOneShot(click, 0.5f);
        var first = AudioSystem.Current.Voices.Single();
        // Copied now, because the same voice object carries another id once it is reused.
        int firstId = first.Id;
        Run(0.2);
        Assert.Empty(AudioSystem.Current.Voices);

        var knock = Tone("knock", 1f);
        src.PlayOneShot(knock, 0.9f);
        var second = AudioSystem.Current.Voices.Single();
        Assert.Same(first, second);                // the ended shot's voice, made new
        Assert.NotEqual(firstId, second.Id);       // a host keys its copies by id: this is another sound
        Assert.Equal(knock, second.Clip);
        Assert.Equal(0.9f, second.ShotVolume);
        Assert.False(second.IsFinished);
        Assert.Null(second.HostHandle);

        // A copy the host has not let go of keeps its voice out of the spares.
        second.HostHandle = new object();
        // Outlasts the 1 s knock, so the voice has ended and the handle still set on it is what
        // keeps it from being reused.
        Run(1.2);
        src.PlayOneShot(click);
        Assert.NotSame(second, AudioSystem.Current.Voices.Single());
    }

    [Fact]
    public void A_spare_one_shot_keeps_nothing_of_the_scene_it_was_played_in_alive()
    {
        var gone = ShootOnceAndDestroy();
        Run(0.2);
        Assert.True(Collected.Gone(gone));

        // The spare still serves the next shot.
        var src = new SceneObject("Horn").AddComponent<AudioSource>();
        var knock = Tone("knock", 0.2f);
        src.PlayOneShot(knock);
        // The spare must carry the new source and clip, having let go of the old ones.
        Assert.Same(src, AudioSystem.Current.Voices.Single().Source);
        Assert.Same(knock, AudioSystem.Current.Voices.Single().Clip);
    }

    // Out of line, so no local of the test keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference ShootOnceAndDestroy()
    {
        var o = new SceneObject("Click");
        o.AddComponent<AudioSource>().PlayOneShot(Tone("click", 0.05f));
        // Lets the 0.05 s click end before its object is destroyed, so a reference that remained
        // would belong to the spare and not to a playing voice.
        Run(0.2);
        Assert.Empty(AudioSystem.Current.Voices);
        engine.DestroyNow(o);
        return new WeakReference(o);
    }
}
