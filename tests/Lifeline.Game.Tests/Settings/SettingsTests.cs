/*
 * Drives the garage's settings panel by tapping its buttons on a headless host, then compares the
 * values stored in Prefs, the live state they steer (camera far distance, quality level, audio
 * sources, steering flags) and the labels and highlights on screen. All tests but one open the
 * panel through OpenGaragePanel, which lets a test store values before the scene loads. For sound
 * and music a stored 0 means on and 1 means off. Prefs, the panel, the music and the steering
 * options are reached through static members, so each test closes with TestEngine.End.
 */
using Lifeline.Game.Settings;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Settings;

public class SettingsTests
{
    /// <summary>The garage with its settings panel open; the panel has had its first frame.</summary>
    static (HeadlessHost host, GameSettingsManager panel) OpenGaragePanel(Action? before = null)
    {
        var host = GameHost.Start("FirstScene");
        // The caller's values go in after the engine is up but before the garage loads, so the
        // panel's start already finds them.
        before?.Invoke();
        Prefs.SetInt("isfirst", 1);   // past the first-run privacy panel
        host.Engine.LoadSceneNow("Ambulance Selection");
        host.StepFrame();
        host.Tap("SettignsPanelTrue");
        host.StepFrame();
        var panel = GameSettingsManager.instance!;
        Assert.True(panel.IsActiveAndEnabled);
        return (host, panel);
    }


    /// <summary>
    /// The label follows the stored 2, but the arrows count from tempValueofGraphics, which starts
    /// at 0. So the first right step goes from 0 to 1 (Medium, 300) and the second from 1 to 2
    /// (High, 400), where the right arrow switches off. The left arrow is off at the start for the
    /// same reason, although the label reads High.
    /// </summary>
    [Fact]
    public void Stored_High_shows_High_but_steps_from_Low_and_one_right_step_gives_Medium_at_300()
    {
        var (host, panel) = OpenGaragePanel(() => Prefs.SetInt("Graphics", 2));
        var cam = Camera.Main!;
        Assert.Equal("MainCamera", cam.Owner.Name);
        host.StepFrame();
        Assert.Equal(400, cam.FarClip);   // the garage's own; the panel's start leaves it alone
        Assert.Equal("High", panel.gfxText!.Text);
        Assert.Equal(0, panel.tempValueofGraphics);
        Assert.Equal(2, Device.QualityLevel);
        Assert.False(Button("leftGfxButton").Interactable);
        Assert.True(Button("rightGfxButton").Interactable);

        host.Tap("rightGfxButton");
        Assert.Equal("Medium", panel.gfxText.Text);
        Assert.Equal(300, cam.FarClip);
        Assert.Equal(1, Device.QualityLevel);
        Assert.Equal(1, Prefs.GetInt("Graphics"));
        Assert.True(Button("leftGfxButton").Interactable);

        host.Tap("rightGfxButton");
        Assert.Equal("High", panel.gfxText.Text);
        Assert.Equal(400, cam.FarClip);
        Assert.False(Button("rightGfxButton").Interactable);
        TestEngine.End();
    }

    /// <summary>
    /// Sound and music are stored as off, so the panel's start has to write 0 over them. Cancel
    /// must bring back what was stored before the panel opened, so both return to 1 and not to the
    /// 0 that the start wrote.
    /// </summary>
    [Fact]
    public void Each_start_switches_sound_and_music_on_and_cancel_restores_what_was_stored()
    {
        var (host, panel) = OpenGaragePanel(() =>
        {
            Prefs.SetInt("Sound", 1); Prefs.SetInt("Music", 1); Prefs.SetInt("Controls", 1); Prefs.SetInt("Graphics", 1);
        });
        Assert.Equal(0, Prefs.GetInt("Sound"));
        Assert.Equal(0, Prefs.GetInt("Music"));
        Assert.True(panel.musicAudioSource!.Owner.ActiveSelf);

        host.Tap("SetControls 0");
        host.Tap("rightGfxButton");
        host.Tap("CancelSettings");
        Assert.Equal((1, 1, 1, 1), (Prefs.GetInt("Sound"), Prefs.GetInt("Music"), Prefs.GetInt("Controls"), Prefs.GetInt("Graphics")));
        Assert.Null(SceneObject.Find(SettingsPanel.Name));
        // Only the stored values go back: what is live stays.
        Assert.False(SteeringSettings.UseTilt);
        TestEngine.End();
    }

    [Fact]
    public void The_switches_silence_their_sources()
    {
        var (host, panel) = OpenGaragePanel();
        var music = panel.musicAudioSource!;
        var sounds = panel.soundAudioSource!;
        Assert.Same(GameAudio.instance!.source, music);
        Assert.True(music.IsPlaying);

        host.Tap("SetMusic 1");
        Assert.False(music.Owner.ActiveSelf);
        // A voice can still be listed once it has finished, so only unfinished ones count as
        // sounding.
        Assert.DoesNotContain(host.Engine.Audio.Voices, v => v.Source == music && !v.IsFinished);
        Assert.Equal(1, Prefs.GetInt("Music"));
        Assert.True(SceneObject.Find("musicglow1") != null && SceneObject.Find("musicglow0") == null);

        host.Tap("SetSound 1");
        Assert.False(sounds.Owner.ActiveSelf);
        host.Tap("SetMusic 0");               // a click with sound off plays nothing
        Assert.DoesNotContain(host.Engine.Audio.Voices, v => v.Source == sounds && !v.IsFinished);
        Assert.True(music.Owner.ActiveSelf);
        Assert.True(music.IsPlaying);

        host.Tap("SetSound 0");
        Assert.True(sounds.Owner.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Sound"));
        TestEngine.End();
    }

    /// <summary>
    /// The row with two choices goes through tilt and back, so it fails if choosing the wheel
    /// leaves the tilt flag set.
    /// </summary>
    public static TheoryData<int[], bool, bool, int> ControlCases => new()
    {
        // choices in turn, wheel, tilt, highlight shown
        { new[] { 1 }, false, true, 1 },
        { new[] { 1, 0 }, true, false, 0 },     // back from tilt: the wheel steers again
        { new[] { 0 }, true, false, 0 },
    };

    [Theory, MemberData(nameof(ControlCases))]
    public void The_controls_choice_reaches_the_steering_settings(int[] choices, bool wheel, bool tilt, int glow)
    {
        var (host, _) = OpenGaragePanel();
        foreach (var c in choices) host.Tap("SetControls " + c);
        Assert.Equal(wheel, SteeringOptions.Current.UseSteeringWheel);
        Assert.Equal(tilt, SteeringOptions.Current.UseTilt);
        Assert.NotNull(SceneObject.Find("controlsGlow" + glow));
        Assert.Null(SceneObject.Find("controlsGlow" + (1 - glow)));
        Assert.Equal(choices[^1], Prefs.GetInt("Controls"));
        TestEngine.End();
    }

    /// <summary>
    /// The flags are preset to the pair that choice 1 gives. If the start took the stored 2 for
    /// choice 0, the flags would flip; if it took it for choice 1, the flags would look right but
    /// controlsGlow1 would show. So both checks are needed.
    /// </summary>
    [Fact]
    public void Controls_2_from_the_main_menu_changes_no_steering_flag_and_no_highlight()
    {
        var (_, _) = OpenGaragePanel(() =>
        {
            Prefs.SetInt("Controls", 2);
            SteeringOptions.Current.UseSteeringWheel = false;
            SteeringOptions.Current.UseTilt = true;
        });
        Assert.False(SteeringOptions.Current.UseSteeringWheel);
        Assert.True(SteeringOptions.Current.UseTilt);
        Assert.Null(SceneObject.Find("controlsGlow0"));
        Assert.Null(SceneObject.Find("controlsGlow1"));
        TestEngine.End();
    }

    [Fact]
    public void A_second_GameAudio_removes_itself_and_the_next_scenes_panel_finds_the_surviving_music()
    {
        var host = GameHost.Start("Ambulance Selection");
        host.StepFrame();
        var first = GameAudio.instance!;
        Assert.True(first.source!.IsPlaying);

        host.Engine.LoadSceneNow("Level Selection");
        host.StepFrames(2);
        Assert.Same(first, GameAudio.instance);
        // Hidden objects are counted too, so a duplicate that merely switched itself off would
        // fail here.
        Assert.Single(SceneObject.FindComponents<GameAudio>(includeHidden: true));
        Assert.Single(host.Engine.Audio.Voices, v => v.Clip.Name == "music" && !v.IsFinished);

        host.Tap("Onsetting");
        host.StepFrame();
        Assert.Same(first.source, GameSettingsManager.instance!.musicAudioSource);
        host.Tap("Onsave");
        Assert.Null(SceneObject.Find(SettingsPanel.Name));
        TestEngine.End();
    }

    /// <summary>
    /// No panel is opened in the second scene, because a panel's start switches the music on again.
    /// </summary>
    [Fact]
    public void Music_switched_off_stays_off_in_the_next_scene()
    {
        var (host, _) = OpenGaragePanel();
        host.Tap("SetMusic 1");
        host.Engine.LoadSceneNow("Level Selection");
        host.StepFrames(2);
        Assert.False(GameAudio.instance!.Owner.ActiveSelf);
        Assert.DoesNotContain(host.Engine.Audio.Voices, v => v.Clip.Name == "music" && !v.IsFinished);
        TestEngine.End();
    }

    [Fact]
    public void The_back_key_closes_the_open_settings_panel()
    {
        var (host, _) = OpenGaragePanel();
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
        Assert.Null(SceneObject.Find(SettingsPanel.Name));
        // Shows that the same key press did not also leave the garage.
        Assert.Equal("Ambulance Selection", SceneLoader.ActiveSceneName);
        TestEngine.End();
    }
}
