/*
 * Plays the older menu route, from the main menu through the mode and vehicle screens to the truck
 * screen, as a player would: by taps, the back key and passing time. Open boots the game, lets a
 * test write its preferences and only then loads the screen, because the screens take their state
 * from Prefs when they open. The same Prefs are also where most results are read. Sliding dialogs
 * are judged by their last animation clip, ExitDown for brought in and ExitUp for sent away, and
 * panels by Visible. Each test closes its engine with TestEngine.End.
 */
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Settings;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Mission;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.OlderRoute;

public class OlderRouteTests
{
    /// <summary>
    /// The order matters: before runs once FirstScene has had its first frame, so nothing done
    /// there can overwrite the preferences, and ahead of the load, so the screen starts with them.
    /// Without it the screen opens as on a first launch. The last frame lets the new scene's
    /// scripts start.
    /// </summary>
    static HeadlessHost Open(string scene, Action? before = null)
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        before?.Invoke();
        host.Engine.LoadSceneNow(scene);
        host.StepFrame();
        return host;
    }

    /// <summary>Taps an object of the world at its collider's centre, seen through the main camera.</summary>
    static void WorldTap(HeadlessHost host, string name)
    {
        // The collider's centre is used because it is what a tap has to hit, and it may lie away
        // from the object's own position. An unknown name or a missing collider ends the test with
        // an exception.
        var collider = SceneObject.Find(name)!.GetComponent<Collider>()!;
        var (min, max) = collider.WorldBounds;
        var p = Camera.Main!.WorldToScreenPoint((min + max) / 2);
        host.TapAt(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    static void Back(HeadlessHost host)
    {
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
    }

    /// <summary>
    /// Hidden objects are searched too, so a dialog can be asked for its clip while it is off the
    /// screen.
    /// </summary>
    static Animation Anim(string name) => SceneObject.FindIncludingHidden(name)!.GetComponent<Animation>()!;

    // ---------------------------------------------------------------- main menu

    [Fact]
    public void First_launch_opens_the_set_up_and_the_splash_fills_its_bar_then_hides_after_3_seconds()
    {
        var host = Open("Main Menu");
        Assert.True(Visible("SettingsDlg"));
        // Stored as soon as the dialog has opened, so it comes up by itself only once; tests that
        // want a plain menu write this 1 beforehand.
        Assert.Equal(1, Prefs.GetInt("setting"));
        Assert.True(Visible("Splash"));
        Assert.Equal(4, Prefs.GetInt("LevelComplition"));
        foreach (var k in new[] { "LevelComplitionRed", "LevelComplitionOrange", "LevelComplitionWhite" }) Assert.Equal(1, Prefs.GetInt(k));
        Assert.False(SceneObject.FindComponent<MainMenuScript>()!.GetComponent<AudioSource>()!.Enabled);

        // Three moments pin the timing: at 1 second the bar shows, at 2.9 it has gone while the
        // splash remains, and at 3.1 the splash has gone too. The menu's sound stays off until
        // then.
        host.StepSeconds(1);
        Assert.True(Visible("progressBar"));
        host.StepSeconds(1.9);
        Assert.False(Visible("progressBar"));
        Assert.True(Visible("Splash"));
        host.StepSeconds(0.2);
        Assert.False(Visible("Splash"));
        Assert.Equal(1, Prefs.GetInt("Splash"));
        Assert.True(SceneObject.FindComponent<MainMenuScript>()!.GetComponent<AudioSource>()!.Enabled);
        TestEngine.End();
    }

    [Fact]
    public void Quitting_through_the_exit_dialog_brings_the_splash_back_and_leaving_otherwise_does_not()
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        Assert.False(Visible("Splash"));
        Assert.False(Visible("SettingsDlg"));

        Back(host);
        Assert.True(Anim("exitDialog").IsPlayingClip("ExitDown") || Anim("exitDialog").CurrentClip?.Name == "ExitDown");
        // The clip needs this time to bring the dialog to rest; its buttons move with it, so a tap
        // sent earlier could miss them.
        host.StepSeconds(0.6);
        host.Tap("ExitNobtn");
        Assert.Equal("ExitUp", Anim("exitDialog").CurrentClip?.Name);
        host.StepSeconds(0.6);

        Back(host);
        host.StepSeconds(0.6);
        host.Tap("ExitYesBtn");
        // Yes clears the mark that the splash was seen, so the next start shows it again.
        Assert.Equal(0, Prefs.GetInt("Splash"));
        Assert.True(host.Engine.QuitRequested);
        TestEngine.End();
    }

    [Fact]
    public void Holding_the_back_key_replays_ExitDown_every_frame()
    {
        // Past the first run, so no settings dialog is open to take the key.
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrames(10);
        var anim = Anim("exitDialog");
        Assert.Equal("ExitDown", anim.CurrentClip?.Name);
        // Each frame with the key down starts the clip afresh, so its time stays near zero. Had it
        // run on from the first press, ten frames at 60 a second would give about 0.17 seconds.
        // After the release it plays through and the dialog rests at its zero position.
        Assert.True(anim.Time < 0.05f);
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepSeconds(0.6);
        Assert.Equal(Vector2.Zero, SceneObject.Find("exitDialog")!.GetComponent<UiRect>()!.AnchoredPosition);
        TestEngine.End();
    }

    /// <summary>
    /// Stored sound runs against intuition: 0 means on, with volume 1, and 1 means off, with volume
    /// 0. Controls are 0 for steering, 1 for tilt, which the tap below stores, and 2 for buttons.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "SteeringFunHighlight", 1f)]
    [InlineData(2, 1, "ButtonsFunHighlight", 0f)]
    public void Stored_controls_and_sound_are_shown_and_applied(int controls, int sound, string highlight, float volume)
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Controls", controls); Prefs.SetInt("Sound", sound); Prefs.SetInt("Splash", 1); });
        host.Tap("ShowSettings");
        Assert.True(Visible(highlight));
        // Exactly one highlight may be lit, so choosing a control has to put out the one before.
        Assert.Single(SceneObject.FindComponent<MainMenuScript>()!.Highlights, h => h!.ActiveSelf);
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Equal(sound == 0, Visible("SoundOn") && SceneObject.Find("SoundOn")!.GetComponent<UiImage>() != null);
        host.Tap("TiltFun");
        Assert.Equal(1, Prefs.GetInt("Controls"));
        Assert.True(Visible("TiltFunHighlight"));
        host.Tap("SoundOffFun");
        Assert.Equal(0f, AudioListener.Volume);
        host.Tap("SoundOnFun");
        Assert.Equal(1f, AudioListener.Volume);
        host.Tap("Cross");
        Assert.False(Visible("SettingsDlg"));
        TestEngine.End();
    }

    /// <summary>
    /// Pairs each button with the start of the link it must open. The rating link is given only up
    /// to its package id, which a test of its own checks in full.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { "MoreAppsBtn", MenuData.Shipped.DeveloperPage },
        { "FaceBook", MenuData.Shipped.FacebookPage },
        { "OnRateUs", "market://details?id=" },
        { "OnPrivacyPolicyYes", MenuData.Shipped.PrivacyPage },
    };

    [Theory, MemberData(nameof(Links))]
    public void Links_open_through_the_device_with_a_toast(string button, string link)
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        // This button sits in the privacy panel, so the panel has to be opened before it can be
        // tapped.
        if (button == "OnPrivacyPolicyYes") host.Tap("OnPrivacyPolicy");
        host.Tap(button);
        var opened = Assert.Single(host.Engine.Device.OpenedLinks);
        Assert.StartsWith(link, opened);
        Assert.Contains(host.Engine.Device.Toasts, t => t.Text.Contains(opened));
        TestEngine.End();
    }

    [Fact]
    public void The_store_link_carries_the_apps_package()
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        // The PlayStore button belongs to the exit dialog, which must be down and at rest first.
        Back(host);
        host.StepSeconds(0.6);
        host.Tap("PlayStore");
        Assert.Equal("market://details?id=" + Device.PackageId, Assert.Single(host.Engine.Device.OpenedLinks));
        TestEngine.End();
    }

    [Fact]
    public void The_managers_panels_open_and_close_and_play_goes_to_the_garage()
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        host.Tap("OnSetting");
        Assert.True(Visible(SettingsPanel.Name));
        host.Tap("OnSave");
        Assert.False(Visible(SettingsPanel.Name));
        // OnQuit opens exitPanel, which is a different object from the exitDialog that the back
        // key brings down.
        host.Tap("OnQuit");
        host.Tap("OnQuitNo");
        Assert.False(Visible("exitPanel"));
        host.Tap("OnPrivacyPolicy");
        host.Tap("OnPrivacyPolicyAccept");
        Assert.False(Visible("privacyPolicy"));
        host.Tap("PlayBtn");
        Assert.Equal("Ambulance Selection", SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    [Theory]
    [InlineData("ShowSettings", "SettingsDlg")]
    [InlineData("OnSetting", SettingsPanel.Name)]
    [InlineData("OnQuit", "exitPanel")]
    public void The_back_key_closes_an_open_settings_dialog_or_panel_and_brings_no_exit_dialog(string opener, string panel)
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        host.Tap(opener);
        Assert.True(Visible(panel));
        // A press held for a few frames, as a player presses it.
        host.Engine.Input.SetKey(Key.Escape, true);
        // The hold is the point of the test. The first frame closes the panel, and the key is
        // still down in the frames after it with nothing open. If those counted as new presses the
        // exit dialog would come down, since a held key replays ExitDown in the plain menu.
        host.StepFrames(6);
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepSeconds(0.6);
        Assert.False(Visible(panel));
        Assert.NotEqual("ExitDown", Anim("exitDialog").CurrentClip?.Name);
        // With nothing open the back key brings the exit dialog as before.
        Back(host);
        Assert.Equal("ExitDown", Anim("exitDialog").CurrentClip?.Name);
        TestEngine.End();
    }

    [Fact]
    public void Sound_off_in_the_menu_settings_keeps_the_showroom_camera_drawing()
    {
        var host = Open("Main Menu", () => { Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1); });
        var camera = SceneObject.FindComponent<MainMenuScript>()!.HudCamera!;
        host.Tap("OnSetting");
        // In this setting 1 is off, as in the stored preference. The call goes to the manager
        // directly, and the camera is looked at a frame later so that any reaction to the change
        // has happened.
        SceneObject.FindComponent<GameSettingsManager>()!.SetSound(1);
        host.StepFrame();
        Assert.True(camera.IsActiveAndEnabled, "the showroom camera stays on with the sound off");
        TestEngine.End();
    }

    [Fact]
    public void Continue_asks_for_the_main_menu_ad_and_loads_Pause_in_the_background()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // A recording copy made first stays the ad manager; the menu's own copy removes itself.
        if (AdsLoader.instance != null) SceneObject.Destroy(AdsLoader.instance.Owner);
        // The old manager is gone only after this frame, and the recording copy can take its place
        // only then. The test does not use Open, because the swap has to come between the boot and
        // the loading of the menu.
        host.StepFrame();
        var ads = new SceneObject("RecordingAds").AddComponent<GameOverTests.RecordingAds>();
        Prefs.SetInt("Splash", 1); Prefs.SetInt("setting", 1);
        host.Engine.LoadSceneNow("Main Menu");
        host.StepFrame();
        host.Tap("MainMenuPlay");
        Assert.Equal("MainMenu_Ads", Assert.Single(ads.Calls).placement);
        // Right after the tap the menu is still the active scene, which shows that the load runs
        // in the background; Pause then has five seconds to arrive.
        Assert.Equal("Main Menu", SceneLoader.ActiveSceneName);
        Assert.True(host.RunUntil(() => SceneLoader.ActiveSceneName == "Pause", 5));
        Back(host);
        Assert.Equal("Main Menu", SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    // ---------------------------------------------------------------- mode and vehicle screens

    [Theory]
    [InlineData("carrerButton", "Truck Selection", 1)]
    [InlineData("freemodeButton", "Truck Selection", 0)]
    [InlineData("backButton", "Main Menu", 7)]
    public void Mode_boards_store_the_mode_and_go_on(string board, string scene, int level)
    {
        // Level starts at 7, a value neither mode writes. The career board stores 1 and the free
        // mode board 0, while a 7 left after the back button proves that it stores nothing.
        var host = Open("Mode Selection", () => Prefs.SetInt("Level", 7));
        WorldTap(host, board);
        host.StepFrame();
        Assert.Equal(scene, SceneLoader.ActiveSceneName);
        Assert.Equal(level, Prefs.GetInt("Level"));
        TestEngine.End();
    }

    [Theory]
    [InlineData("Mode Selection", "Main Menu")]
    [InlineData("Vehicle Selection", "Mode Selection")]
    public void The_back_key_leaves_the_world_button_screens(string from, string to)
    {
        var host = Open(from);
        Back(host);
        Assert.Equal(to, SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    [Theory]
    [InlineData(0, "Level0")]
    [InlineData(1, "Level Selection")]
    public void The_vehicle_screen_browses_and_selects(int level, string scene)
    {
        // Level 0 is the free mode and goes straight to its scene, while 1 goes by way of the
        // level list.
        var host = Open("Vehicle Selection", () => Prefs.SetInt("Level", level));
        var screen = SceneObject.FindComponent<VehicleSelection>()!;
        Assert.False(Visible("leftButton"));
        WorldTap(host, "rightButton");
        // The screen opens on vehicle 0 of three. The arrows stop at the ends: the left one is
        // hidden at 0 and the right one at 2.
        Assert.Equal(1, screen.selectedBus);
        Assert.True(Visible("leftButton") && Visible("rightButton"));
        WorldTap(host, "rightButton");
        Assert.Equal(2, screen.selectedBus);
        Assert.False(Visible("rightButton"));
        Assert.Single(screen.List, v => v.ActiveSelf);
        Assert.True(screen.List[2].ActiveSelf);
        WorldTap(host, "leftButton");
        WorldTap(host, "selectButton");
        host.StepFrame();
        // Two steps right and one left end on index 1, and 2 is stored: the Truck preference
        // counts from one, the list from zero.
        Assert.Equal(2, Prefs.GetInt("Truck"));
        Assert.Equal(scene, SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    // ---------------------------------------------------------------- truck screen

    static TruckSelectionScript Truck => SceneObject.FindComponent<TruckSelectionScript>()!;

    /// <summary>Brings card <paramref name="index"/> into the list's slot, as a drag would.</summary>
    static void ShowCard(HeadlessHost host, int index)
    {
        SceneObject.Find("TruckList")!.GetComponent<UiScrollView>()!.SnapTo(index);
        // Gives the list time to come to rest, so that the card can be tapped where it lies.
        host.StepSeconds(1);
    }
    /// <summary>
    /// An empty string means that no clip has played, so the dialog has not been opened on this
    /// visit; ExitUp means it was opened and closed again.
    /// </summary>
    static string In(string dialog) => Anim(dialog).CurrentClip?.Name ?? "";

    /// <summary>
    /// Pins the edge of the price check: a balance equal to the price is enough, and one dollar
    /// less is not.
    /// </summary>
    [Theory]
    [InlineData(0, "ExitDown", "")]
    [InlineData(-1, "", "ExitDown")]
    public void A_balance_equal_to_the_price_opens_the_unlock_dialog_and_one_less_the_cash_dialog(int offset, string unlock, string cash)
    {
        var host = Open("Truck Selection", () => Prefs.SetInt("TotalEarning", MenuData.Shipped.Truck2Price + offset));
        // Lock pictures count from the second card: lockedImage0 belongs to the red ambulance and
        // lockedImage1 to the white one. The orange one is owned from the start and needs none.
        Assert.True(Visible("lockedImage0") && Visible("lockedImage1"));
        Assert.Equal(1, Prefs.GetInt("AmbulanceOrange"));
        host.Tap("RedAmbulanceFun");
        Assert.Equal(unlock, In("unlockDialog"));
        Assert.Equal(cash, In("cashDialog"));
        if (offset == 0) Assert.Contains("$ " + MenuData.Shipped.Truck2Price, Truck.unlockDialogText!.Text);
        Assert.True(Visible("Details1"));
        Assert.False(Visible("nextbutton"));
        TestEngine.End();
    }

    [Fact]
    public void Unlocking_pays_once_and_then_no_dialog_opens_until_the_next_visit()
    {
        // Prices come from the shipped data, so the sums below hold when a price is changed.
        int p2 = MenuData.Shipped.Truck2Price, p3 = MenuData.Shipped.Truck3Price;
        var host = Open("Truck Selection", () => Prefs.SetInt("TotalEarning", p2 + p3 + 10));
        host.Tap("RedAmbulanceFun");
        host.StepSeconds(0.6);
        host.Tap("UnlockYesbtnDlg");
        // From p2 + p3 + 10 the red ambulance takes p2 and leaves p3 + 10. AmbulanceRed records
        // that it is owned; Red, white and orange record the choice, with a single 1 among them.
        Assert.Equal(p3 + 10, Prefs.GetInt("TotalEarning"));
        Assert.Equal((1, 1, 0, 0), (Prefs.GetInt("AmbulanceRed"), Prefs.GetInt("Red"), Prefs.GetInt("white"), Prefs.GetInt("orange")));
        Assert.False(Visible("lockedImage0"));
        Assert.True(Visible("nextbutton"));
        Assert.Equal("ExitUp", In("unlockDialog"));
        host.StepSeconds(0.6);

        ShowCard(host, 2);
        host.Tap("WhiteAmbulanceFun");
        // The balance of p3 + 10 would pay for the white ambulance, so it is not the money that
        // keeps the dialog away. After one unlock the screen opens no further dialog, and the clip
        // is still the ExitUp from before.
        Assert.Equal("ExitUp", In("unlockDialog"));
        Assert.Equal("", In("cashDialog"));
        Assert.Equal(p3 + 10, Prefs.GetInt("TotalEarning"));

        ShowCard(host, 0);
        host.Tap("OrangeAmbulanceFun");
        // Choosing an owned ambulance still works after the unlock, and it clears the earlier
        // choice of red.
        Assert.Equal((0, 0, 1), (Prefs.GetInt("Red"), Prefs.GetInt("white"), Prefs.GetInt("orange")));
        host.Tap("nextbutton");
        Assert.Equal("Level Selection", SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_truck_screen_dialog_or_not()
    {
        int price = MenuData.Shipped.Truck3Price;
        // A balance of exactly the price makes the unlock dialog open later, so the back key is
        // tried both without a dialog and with one standing open.
        var host = Open("Truck Selection", () => Prefs.SetInt("TotalEarning", price));
        Back(host);
        Assert.Equal("Truck Selection", host.Engine.ActiveScene?.Name);
        ShowCard(host, 2);
        host.Tap("WhiteAmbulanceFun");
        host.StepSeconds(0.6);
        Assert.Equal("ExitDown", In("unlockDialog"));
        Back(host);
        host.StepSeconds(0.6);
        Assert.Equal("ExitDown", In("unlockDialog"));
        Assert.Equal("Truck Selection", host.Engine.ActiveScene?.Name);
        TestEngine.End();
    }

    [Fact]
    public void An_owned_ambulance_is_chosen_without_a_dialog()
    {
        // With a balance of 0 a price check of any kind would bring the cash dialog, so two empty
        // clip names show that owned ambulances skip the check.
        var host = Open("Truck Selection", () => { Prefs.SetInt("AmbulanceWhite", 1); Prefs.SetInt("TotalEarning", 0); });
        Assert.False(Visible("lockedImage1"));
        ShowCard(host, 2);
        host.Tap("WhiteAmbulanceFun");
        Assert.Equal("", In("unlockDialog"));
        Assert.Equal("", In("cashDialog"));
        Assert.Equal((0, 1, 0), (Prefs.GetInt("Red"), Prefs.GetInt("white"), Prefs.GetInt("orange")));
        Assert.True(Visible("nextbutton"));
        Assert.True(Visible("Details2"));
        TestEngine.End();
    }

    [Fact]
    public void Yes_checks_the_balance_at_the_moment_of_the_spend_and_never_leaves_it_negative()
    {
        int price = MenuData.Shipped.Truck3Price;
        var host = Open("Truck Selection", () => Prefs.SetInt("TotalEarning", price));
        ShowCard(host, 2);
        host.Tap("WhiteAmbulanceFun");
        host.StepSeconds(0.6);
        // The cash went elsewhere while the dialog stood open.
        Prefs.SetInt("TotalEarning", price - 1);
        host.Tap("UnlockYesbtnDlg");
        // Paying now would leave -1. Yes refuses instead: balance, ownership and lock stay as they
        // were, and the cash dialog takes the place of the unlock dialog.
        Assert.Equal(price - 1, Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, Prefs.GetInt("AmbulanceWhite"));
        Assert.True(Visible("lockedImage1"));
        Assert.Equal("ExitUp", In("unlockDialog"));
        Assert.Equal("ExitDown", In("cashDialog"));
        TestEngine.End();
    }

    [Fact]
    public void The_cash_label_follows_the_balance_and_a_dialog_closes_by_its_own_button()
    {
        var host = Open("Truck Selection", () => Prefs.SetInt("TotalEarning", 10));
        Assert.Equal(" 10 $", Truck.totalEarningTxt!.Text);
        Prefs.SetInt("TotalEarning", 25);
        // The preference is changed behind the screen's back, and one frame is enough for the
        // label to follow, so it is refreshed from the stored balance as the screen runs.
        host.StepFrame();
        Assert.Equal(" 25 $", Truck.totalEarningTxt!.Text);
        host.Tap("RedAmbulanceFun");
        host.StepSeconds(0.6);
        Assert.Equal("ExitDown", In("cashDialog"));
        host.Tap("CashOkbtnDlg");
        Assert.Equal("ExitUp", In("cashDialog"));
        Assert.Equal("Truck Selection", SceneLoader.ActiveSceneName);
        TestEngine.End();
    }

    [Fact]
    public void Dragging_the_card_list_settles_on_a_card_and_only_that_card_shows_its_details()
    {
        var host = Open("Truck Selection");
        host.StepSeconds(0.5);
        Assert.True(Visible("TruckName0"));
        Assert.False(Visible("TruckName1"));
        var view = SceneObject.Find("TruckList")!.GetComponent<UiRect>()!.ScreenRect;
        var input = host.Engine.Input;
        var from = new Vector2(view.Center.X + 60, view.Center.Y);
        input.SetPointer(from, true);
        host.StepFrame();
        // Ten steps of 18, each with its own frame, make a drag of 180 to the left. The release
        // comes at the last point reached, so it adds no jump, and the list then has 1.5 seconds
        // to settle on the second card.
        for (int i = 1; i <= 10; i++) { input.SetPointer(from - new Vector2(i * 18, 0), true); host.StepFrame(); }
        input.SetPointer(from - new Vector2(180, 0), false);
        host.StepSeconds(1.5);
        Assert.False(Visible("TruckName0"));
        Assert.True(Visible("TruckName1"));
        Assert.True(Visible("TruckColour0"));     // the picture stays
        TestEngine.End();
    }
}
