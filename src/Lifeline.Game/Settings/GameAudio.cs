using Lifeline.Game.Effects;
using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Settings;

/// <summary>
/// The menu music, kept across scene loads so it plays on unbroken from screen to screen. Every menu scene
/// carries a copy; a copy made while another lives removes itself at once, so the music never doubles.
/// Settings panels reach the surviving copy's source through <see cref="instance"/>.
/// </summary>
public class GameAudio : Component
{
    public static GameAudio? instance { get => GameSession.Running?.GameAudio; set => GameSession.Current.GameAudio = value; }

    /// <summary>The music source on this object (switching music off deactivates the object).</summary>
    public AudioSource? source;

    internal bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        source ??= GetComponent<AudioSource>();
        if (instance != null && instance.IsAlive && instance != this)
        {
            IsDuplicate = true;
            // Silenced before its source can start, then gone at the end of the frame.
            if (source != null) source.Enabled = false;
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
    }

    protected override void OnEnabled()
    {
        if (!IsDuplicate && source != null && !source.IsPlaying) source.Play();
    }

    protected override void OnFirstFrame()
    {
        if (IsDuplicate) return;
        SceneObject.KeepAcrossLoads(Owner);
        // A player who switched the music off hears none after a relaunch either.
        if (Prefs.GetInt("Music") == 1) Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The music object a menu scene carries.</summary>
    public static GameAudio Create()
    {
        var o = new SceneObject("GameAudio");
        var music = o.AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("music"); a.Loop = true; a.Volume = 0.3f; });
        return o.AddComponent<GameAudio>(g => g.source = music);
    }
}
