/*
 * Drives the title screen from saved preferences: the first frame reads them to set the splash,
 * the highlighted control scheme and the volume, and the button handlers save a new choice as they
 * show it. On each frame the back key goes first to the settings dialog, then to the panels of a
 * MainMenuManager on the same object, and only then to the exit dialog. The manager closes its own
 * panels, while MainMenuScript just asks it whether one is open. MainMenuScripts stands apart,
 * with one action that asks for an ad and then starts a background load.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>
/// The title screen: a splash overlay on a fresh start, the first-run settings dialog (controls and sound),
/// store and social links, and an exit dialog that slides in on the back key.
/// </summary>
public class MainMenuScript : Component
{
    public Camera? HudCamera;
    public SceneObject? exitDialog;
    RayHit hit;
    bool myRay;
    public SceneObject? Splash;
    public SceneObject? SettingsDlg;
    public SceneObject? Tilt, SteeringBtn, RightLeftbtn;
    public SceneObject? SoundOn, SoundOff;
    public SceneObject? loading;
    public SceneObject?[] Highlights = new SceneObject?[3];
    public AudioClip? ClickSound;

    protected override void OnFirstFrame()
    {
        // A value of 0 means the dialog has not yet opened by itself; storing 1 at once limits
        // that to a single start.
        if (Prefs.GetInt("setting") == 0)
        {
            SettingsDlg?.SetActive(true);
            Prefs.SetInt("setting", 1);
        }
        // Puts time back to normal speed in case the scene before this one left it scaled.
        GameClock.Scale = 1;
        EngineLog.Write("orange level Pref = " + Prefs.GetInt("LevelComplitionOrange"));
        // Splash holds 1 once wait has run and goes back to 0 in ExitYesBtn, so returning here
        // from another scene skips this block.
        if (Prefs.GetInt("Splash") == 0)
        {
            CallLater(nameof(wait), 3);
            // The setLevelValues marker lets the starting progress be written once; without it a
            // later start would overwrite what the player has reached.
            if (Prefs.GetInt("setLevelValues") == 0) { Prefs.SetInt("LevelComplition", 4); Prefs.SetInt("setLevelValues", 1); }
            if (Prefs.GetInt("firstLevelPref") == 0) { Prefs.SetInt("firstLevelComplete", 1); Prefs.SetInt("firstLevelPref", 0); }
            // Levelprefes guards the three colour counters in the same way.
            if (Prefs.GetInt("Levelprefes") == 0)
            {
                Prefs.SetInt("LevelComplitionRed", 1);
                Prefs.SetInt("LevelComplitionOrange", 1);
                Prefs.SetInt("LevelComplitionWhite", 1);
                Prefs.SetInt("Levelprefes", 1);
            }
        }
        // On a fresh start the value is still 0 here, because wait has only been scheduled, so the
        // overlay stays up until that call.
        if (Prefs.GetInt("Splash") == 1) Splash?.SetActive(false);
        Device.SleepTimeout = -1; // never sleep
        Highlight(Prefs.GetInt("Controls"));
        ApplySound(Prefs.GetInt("Sound"));
    }

    protected override void FrameStep()
    {
        var cam = HudCamera;
        myRay = cam != null && cam.IsActiveAndEnabled && WorldPointer.Raycast(cam, Input.PointerPosition, out hit);
        // With a settings dialog or panel open the back key closes it, and the press that did so does not go on
        // to bring in the exit dialog. (This component steps before the panels' manager on the same object.)
        if (!Input.BackKeyHeld) backTaken = false;
        if (SettingsDlg != null && SettingsDlg.ActiveSelf)
        {
            if (Input.BackKeyDown) { Cross(); backTaken = true; }
            return;
        }
        // Looked up on demand and kept. Without a manager the field stays null, the pattern below
        // fails and the back key goes on to the exit dialog.
        panels ??= GetComponent<MainMenuManager>();
        // This only marks the press as used; the manager closes the panel in its own FrameStep.
        // Were the manager to step first, the panel would already read as closed here.
        if (panels is { AnyPanelOpen: true }) { if (Input.BackKeyDown) backTaken = true; return; }
        if (Input.BackKeyHeld && !backTaken) exitDialog?.GetComponent<Animation>()?.Play("ExitDown");
    }

    /// <summary>
    /// Stays true from the press that closed something until the key is released. If Cross closes
    /// the settings on one frame, the key is usually still held on the next, when the dialog is no
    /// longer active; without this flag that frame would play ExitDown.
    /// </summary>
    bool backTaken;
    MainMenuManager? panels;

    void Click()
    {
        // The click plays through the camera's AudioSource, so with no camera or no source the
        // button works silently.
        if (HudCamera?.GetComponent<AudioSource>() is { } s) s.PlayOneShot(ClickSound);
    }

    public void PlayBtn()
    {
        Click();
        loading?.SetActive(true);
        SceneLoader.Load("Ambulance Selection");
    }

    /// <summary>The career and free-ride route: mode, then truck.</summary>
    public void ModesBtn()
    {
        Click();
        SceneLoader.Load("Mode Selection");
    }

    public void MoreAppsBtn() { Click(); Device.OpenLink(MenuData.Shipped.DeveloperPage); }
    public void FaceBook() { Click(); Device.OpenLink(MenuData.Shipped.FacebookPage); }
    public void PlayStore() { Click(); Device.OpenLink(MenuData.Shipped.AppStoreLink); }
    public void ShowSettings() { Click(); SettingsDlg?.SetActive(true); }
    public void Cross() { Click(); SettingsDlg?.SetActive(false); }

    /// <summary>
    /// The number is both the saved value and the index into Highlights: 0 steering, 1 tilt, 2
    /// buttons. The array has to be filled in that order.
    /// </summary>
    public void SteeringFun() { Prefs.SetInt("Controls", 0); Highlight(0); }
    public void TiltFun() { Prefs.SetInt("Controls", 1); Highlight(1); }
    public void ButtonsFun() { Prefs.SetInt("Controls", 2); Highlight(2); }
    /// <summary>
    /// The saved value runs opposite to the wording: 0 is audible and 1 is muted.
    /// </summary>
    public void SoundOnFun() { Prefs.SetInt("Sound", 0); ApplySound(0); }
    public void SoundOffFun() { Prefs.SetInt("Sound", 1); ApplySound(1); }

    public void ExitNobtn() => exitDialog?.GetComponent<Animation>()?.Play("ExitUp");

    public void ExitYesBtn()
    {
        // Cleared before quitting so that the next start shows the splash again.
        Prefs.SetInt("Splash", 0);
        Device.Quit();
    }

    /// <summary>
    /// Scheduled by name from OnFirstFrame. The 1 saved here is what lets later visits to the menu
    /// skip the splash.
    /// </summary>
    public void wait()
    {
        Splash?.SetActive(false);
        Prefs.SetInt("Splash", 1);
        if (GetComponent<AudioSource>() is { } own) own.Enabled = true;
    }

    void Highlight(int controls)
    {
        // A saved value outside 0 to 2 leaves the highlights as they are. Highlight(1) sets the
        // three to off, on, off.
        if (controls is < 0 or > 2) return;
        for (int i = 0; i < Highlights.Length; i++) Highlights[i]?.SetActive(i == controls);
    }

    /// <summary>
    /// Values other than 0 and 1 change neither the volume nor the icons.
    /// </summary>
    void ApplySound(int sound)
    {
        if (sound == 0) { AudioListener.Volume = 1; SoundOn?.SetActive(true); SoundOff?.SetActive(false); }
        else if (sound == 1) { AudioListener.Volume = 0; SoundOn?.SetActive(false); SoundOff?.SetActive(true); }
    }
}

/// <summary>A plainer main menu's panels: settings, privacy policy and quitting.</summary>
public class MainMenuManager : Component
{
    public SceneObject? loading, settingPanel, exitPanel, privacyPolicy;

    public void OnPlay()
    {
        loading?.SetActive(true);
        SceneLoader.Load("Ambulance Selection");
    }

    public void OnRateUs() => Device.OpenLink("market://details?id=" + Device.PackageId);
    public void OnMoreGame() => Device.OpenLink(MenuData.Shipped.DeveloperPage);
    public void OnPrivacyPolicyYes() => Device.OpenLink(MenuData.Shipped.PrivacyPage);
    public void OnPrivacyPolicy() => privacyPolicy?.SetActive(true);
    public void OnPrivacyPolicyAccept() => privacyPolicy?.SetActive(false);
    public void OnSetting() => settingPanel?.SetActive(true);
    public void OnSave() => settingPanel?.SetActive(false);
    public void OnQuit() => exitPanel?.SetActive(true);
    public void OnQuitNo() => exitPanel?.SetActive(false);
    public void OnQuitYes() => Device.Quit();
    public void OnSharing() { }
    public void OnUnlockAll() { }

    /// <summary>
    /// MainMenuScript reads this to hold back its exit dialog; the loading picture does not count
    /// as a panel.
    /// </summary>
    public bool AnyPanelOpen => Open(settingPanel) || Open(exitPanel) || Open(privacyPolicy);

    static bool Open(SceneObject? panel) => panel != null && panel.ActiveSelf;

    /// <summary>The back key closes the open panel; the settings panel as its CANCEL does.</summary>
    protected override void FrameStep()
    {
        if (!Input.BackKeyDown) return;
        // One press closes one panel, in the order settings, exit, privacy. With settings and exit
        // both open, the first press leaves exit showing.
        if (Open(settingPanel))
        {
            // Cancelling comes before hiding, while the panel is still active; a panel without a
            // settings manager is simply hidden.
            settingPanel!.GetComponent<Lifeline.Game.Settings.GameSettingsManager>()?.CancelSettings();
            OnSave();
        }
        else if (Open(exitPanel)) OnQuitNo();
        else if (Open(privacyPolicy)) OnPrivacyPolicyAccept();
    }
}

/// <summary>A single play action: the main-menu placement ad, then the "Pause" scene in the background.</summary>
public class MainMenuScripts : Component
{
    public void MainMenuPlay()
    {
        // With no ads loader the ad is skipped and the scene load still starts.
        AdsLoader.instance?.MainMenu_Ads();
        SceneLoader.LoadInBackground("Pause");
    }
}
