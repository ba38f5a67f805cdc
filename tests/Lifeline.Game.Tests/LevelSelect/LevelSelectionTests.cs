/*
 * Checks the level selection screen from opening to leaving it: which levels are open, what a tap
 * or the back key does, the rate-us card, the shop, the settings and the typed description. Tests
 * start the game in its first scene, write the stored values and only then load the screen,
 * because it reads them as it comes up. They tap objects by name, step frames and read the outcome
 * from the store, the visible panels, the loading overlay and the device's record of links and
 * toasts. The second class covers the typing and the file its texts come from.
 */
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.Mission;
using Lifeline.Game.Settings;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Mission;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.LevelSelect;

/// <summary>
/// The screen and the managers are reached through static instances, so each test starts its own
/// host first and reads them only afterwards.
/// </summary>
public class LevelSelectionTests
{
    /// <summary>The screen on a store holding <paramref name="unlocked"/> (nothing written for null), after its first frame.</summary>
    static HeadlessHost Open(int? unlocked = null, Action? before = null)
    {
        // The game starts elsewhere and runs a frame, so its own start-up is over before the store
        // is changed.
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // With null the key is left unwritten, which is how a first visit is played.
        if (unlocked is { } u) Prefs.SetInt("UnlockedLevel", u);
        before?.Invoke();
        host.Engine.LoadSceneNow(LevelSelectionScene.Name);
        host.StepFrame();
        return host;
    }

    /// <summary>
    /// Looked up again at each use, so it follows the current instance after the scene is loaded
    /// anew.
    /// </summary>
    static LevelSelection Screen => LevelSelection.instance!;
    /// <summary>
    /// Levels count from 1 and the list from 0, so level 4 is entry 3.
    /// </summary>
    static SceneObject Button(int n) => Screen.levelButtonsHolder[n - 1];
    /// <summary>
    /// The lock has to stay the second child of its button, or this reads the wrong object.
    /// </summary>
    static bool LockShown(int n) => Button(n).Transform.GetChild(1).Owner.ActiveSelf;
    static bool Pulsing(int n) => Button(n).GetComponent<BubbleFast>()!.Enabled;

    /// <summary>
    /// The second frame runs with the key up, so a later call counts as a new press. The shop
    /// visits rely on that.
    /// </summary>
    static void BackKey(HeadlessHost host)
    {
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
    }

    /// <summary>
    /// Finishes a load that is already under way: waits up to three seconds for the overlay's
    /// button, taps it and gives the scene change one frame.
    /// </summary>
    static void Continue(HeadlessHost host, string scene)
    {
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 3));
        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal(scene, SceneLoader.ActiveSceneName);
    }

    /// <summary>
    /// The label shows the value found in the store, before any repair: nothing stored reads 0 and
    /// a damaged count reads -4, though both are written back as 1. A stored 21 is kept, and only
    /// the label and the buttons are capped at 20.
    /// </summary>
    [Theory]
    // stored, label, open levels, pulsing, stored afterwards
    [InlineData(null, "0", 1, 1, 1)]     // first visit
    [InlineData(5, "5", 5, 5, 5)]
    [InlineData(20, "20", 20, 20, 20)]
    [InlineData(21, "20", 20, 20, 21)]   // after the last level: every button open, the last one pulsing, never "21 of 20"
    [InlineData(-4, "-4", 1, 1, 1)]      // a damaged count still leaves level 1 playable
    public void The_buttons_open_up_to_the_stored_count_and_only_the_newest_pulses(int? stored, string label, int open, int pulsing, int after)
    {
        using var log = EngineLog.StartCapture();
        Open(stored);
        Assert.Equal(20, Screen.levelButtonsHolder.Count);
        Assert.Same(SceneObject.FindWithTag("Parent"), Screen.parent);
        Assert.Equal(label, Text("missiontxt"));
        Assert.Equal(after, Prefs.GetInt("UnlockedLevel"));
        for (int n = 1; n <= 20; n++)
        {
            Assert.Equal(n > open, LockShown(n));
            Assert.Equal(n == pulsing, Pulsing(n));
        }
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception"));
        // Comparing null with 0 gives false, so a first visit expects no warning and only the -4
        // row does.
        Assert.Equal(stored < 0, log.Lines.Any(l => l.Contains("UnlockedLevel -4")));
    }

    [Fact]
    public void The_pulse_shrinks_to_0_92_and_grows_back_on_real_time_and_stops_when_disabled()
    {
        var host = Open(3);
        var t = Button(3).Transform;
        // At this scale 0.2 seconds of stepping gives only 0.0002 seconds of game time, so a pulse
        // tied to the game clock would hardly move.
        GameClock.Scale = 0.001;
        host.StepSeconds(0.2);
        // Shrinking takes 0.2 seconds and growing back as long again. The ranges allow for a frame
        // that does not land exactly on the turning point.
        Assert.InRange(t.LocalScale.X, 0.919f, 0.93f);
        host.StepSeconds(0.2);
        Assert.InRange(t.LocalScale.X, 0.99f, 1.001f);
        var pulse = Button(3).GetComponent<BubbleFast>()!;
        pulse.Enabled = false;
        // The pulse is made of two tweens, and both must end, or the one left over would go on
        // scaling a button that should be still.
        Assert.False(Tweens.IsRunning(pulse.id1));
        Assert.False(Tweens.IsRunning(pulse.id2));
        host.StepSeconds(0.1);
        pulse.Enabled = true;
        // Checked with no frame in between: switching the pulse on again puts the button at full
        // size at once, wherever the last pulse stopped.
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(Tweens.IsRunning(pulse.id1));
    }

    [Fact]
    public void Tapping_an_open_level_stores_it_and_loads_the_mission_through_the_overlay()
    {
        var host = Open(7);
        host.Tap("LoadLevel 4");
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.True(Visible("loading"));
        Assert.Contains(AudioSystem.Current.Voices, v => v.Clip.Name == "click");
        var overlay = LoadingManager.instance!;
        Assert.Equal("Level1", overlay.loadingSceneName);
        Assert.Equal(LevelSelectionScene.Name, overlay.unloadSceneName);
        // Kept so that the check below can tell the same load from a second one that replaced it.
        var first = overlay.operation;

        // Once the screen is on its way out, nothing starts a second load.
        BackKey(host);
        // Called directly instead of through a tap, so the refusal is tested in the method itself.
        // The stored level must stay 4, or the mission would open on the wrong one.
        Screen.LoadLevel(2);
        Assert.Same(first, overlay.operation);
        Assert.Equal(4, Prefs.GetInt("Level"));
        Continue(host, "Level1");
        // The choice reaches the mission through the store: the HUD reads back the 4 written by
        // the tap.
        Assert.Equal(4, HudCameraScript.instance!.levelpref);
    }

    [Fact]
    public void Tapping_a_locked_level_stores_it_and_punches_the_notice_without_loading()
    {
        var host = Open(5);
        host.Tap("LoadLevel 6");
        Assert.Equal(6, Prefs.GetInt("Level"));
        Assert.True(Visible("locked"));
        // No operation means the overlay was never asked to load, which is stronger than seeing
        // the screen still there.
        Assert.Null(LoadingManager.instance!.operation);
        var notice = Screen.locked!.Transform;
        Assert.NotEqual(1f, notice.LocalScale.X);

        // A second tap mid-punch ends on the notice's own size, not on the swing it caught.
        host.StepSeconds(0.05);
        host.Tap("LoadLevel 9");
        host.StepSeconds(1);
        Assert.Equal(new Vector3(1, 1, 1), notice.LocalScale);
        Assert.Equal(9, Prefs.GetInt("Level"));
        // The notice names the level before the one tapped, so tapping 9 asks for level 8.
        Assert.Contains("level 8", Text("LockedText"));

        host.Tap("Ok");
        Assert.False(Visible("locked"));
        Assert.Equal(LevelSelectionScene.Name, SceneLoader.ActiveSceneName);
    }

    /// <summary>
    /// A null scene means that no load may start. The back key goes one step at a time: free cash
    /// alone falls back to the shop alone, and only with all flags off does it leave for the
    /// garage.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string?, bool, bool, bool> BackKeyRules => new()
    {
        // open with taps, then flags as set, the scene loaded, flags after, and which panel stays open
        // opened, isSetting, isShop, IsFreeCash, overlay load, isSetting, isShop, IsFreeCash
        { "", false, false, false, "Ambulance Selection", false, false, false },
        { "settings", true, false, false, null, false, false, false },
        { "shop", false, true, false, null, false, false, false },
        { "freecash", false, false, true, null, false, true, false },
        { "", true, true, false, null, true, true, false },   // any other combination: nothing
        { "", true, false, true, null, true, false, true },
        { "", false, true, true, null, false, true, true },
    };

    [Theory]
    [MemberData(nameof(BackKeyRules))]
    public void The_back_key_follows_exactly_one_rule_by_the_panel_flags(string opened, bool setting, bool shop, bool free,
        string? load, bool settingAfter, bool shopAfter, bool freeAfter)
    {
        var host = Open(3);
        switch (opened)
        {
            case "settings": host.Tap("Onsetting"); break;
            case "shop": host.Tap("OnShop"); break;
            case "freecash": host.Tap("OnShop"); host.Tap("FreeCashPanelShow"); break;
        }
        // Set after the taps, so the rows can also try combinations with no panel open, such as
        // settings and shop together.
        Screen.isSetting = setting; Screen.isShop = shop; Screen.IsFreeCash = free;
        // Opening the panels by tapping may leave clicks playing, so the number before the key is
        // compared with the number after it.
        int voices = AudioSystem.Current.Voices.Count(v => v.Clip.Name == "click");
        BackKey(host);

        Assert.Equal(load ?? "", LoadingManager.instance!.loadingSceneName);
        Assert.Equal(load != null, Visible("loading"));
        Assert.Equal((settingAfter, shopAfter, freeAfter), (Screen.isSetting, Screen.isShop, Screen.IsFreeCash));
        if (opened == "settings") Assert.False(Visible(SettingsPanel.Name));
        if (opened == "shop") Assert.False(Visible("shopPanel"));
        if (opened == "freecash")
        {
            Assert.False(Visible("freePanel"));
            Assert.True(Visible("shopPanel"));
        }
        // The back key makes no click.
        Assert.Equal(voices, AudioSystem.Current.Voices.Count(v => v.Clip.Name == "click"));
        if (load != null) Continue(host, load);
    }

    [Fact]
    public void The_back_button_clicks_and_goes_home_to_the_garage()
    {
        var host = Open(3);
        host.Tap("BackButton");
        Assert.Contains(AudioSystem.Current.Voices, v => v.Clip.Name == "click");
        Assert.True(Visible("loading"));
        Continue(host, "Ambulance Selection");
    }

    [Fact]
    public void After_a_won_level_one_the_result_panels_next_leads_back_to_level_two_open_and_pulsing()
    {
        // Nothing is stored here, so level 1 is the newest and level 2 starts locked.
        var host = Open();
        Assert.True(Pulsing(1));
        Assert.True(LockShown(2));
        host.Tap("LoadLevel 1");
        Continue(host, "Level1");
        // The mission's end as the HUD stores it.
        Prefs.SetString("GameOver", "LevelComplete");
        Prefs.SetInt("Earning", 450);
        Prefs.SetInt("Time", 140);
        host.Engine.LoadSceneNow("Game Over");
        host.StepFrame();
        // Read before next is pressed: the result screen itself raises the count from 1 to 2 as it
        // comes up.
        Assert.Equal(2, Prefs.GetInt("UnlockedLevel"));
        host.Tap("nextButton");
        Continue(host, LevelSelectionScene.Name);
        host.StepFrame();

        Assert.Equal("2", Text("missiontxt"));
        Assert.False(LockShown(2));
        Assert.True(LockShown(3));
        Assert.True(Pulsing(2));
        Assert.False(Pulsing(1));
        Assert.Equal("LEVEL 2", Text("NewestText"));
    }

    /// <summary>
    /// The panel needs ShowRateUsPanel at 1. A RateUs of 1, which submitting stores, still lets the
    /// card come but without its star dialog, while 2 keeps the whole card away.
    /// </summary>
    [Theory]
    // ShowRateUsPanel, RateUs, shown
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]    // the count is still the scene's 0 when the rule runs: even
    [InlineData(0, 0, false)]
    [InlineData(1, 2, false)]
    public void The_rate_us_panel_comes_three_quarters_of_a_second_after_a_next_press(int show, int rated, bool shown)
    {
        var host = Open(4, () => { Prefs.SetInt("ShowRateUsPanel", show); Prefs.SetInt("RateUs", rated); });
        // The request is used up as the screen opens, so one next press brings the card once.
        Assert.Equal(0, Prefs.GetInt("ShowRateUsPanel"));
        host.StepSeconds(0.6);
        // Looking at 0.6 and again at 0.9 seconds brackets the delay of three quarters of a
        // second.
        Assert.False(Visible("rateUs"));
        host.StepSeconds(0.3);
        Assert.Equal(shown, Visible("rateUs"));
        // The star dialog is offered only to players who have not rated yet.
        Assert.Equal(shown && rated == 0, Visible("MainPanel"));
        if (!shown) return;
        host.Tap("Later");
        Assert.False(Visible("rateUs"));
        // Putting it off stores nothing, so a player who has not rated still counts as such.
        Assert.Equal(rated, Prefs.GetInt("RateUs"));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_offer_the_submit_button(int stars, bool submit)
    {
        var host = Open(2, () => Prefs.SetInt("ShowRateUsPanel", 1));
        host.StepSeconds(1);
        host.Tap("Rate " + stars);
        Assert.Equal(submit, Visible("Submit"));
        // Three stars or fewer: a thank-you that closes the card, and no store page.
        Assert.Equal(!submit, Visible("Thanks"));
        var faces = RateUs.instance!.Stars.Select(s => s.GetComponentInChildren<UiText>()!.Text).ToArray();
        // For 3 stars the expected faces are ★★★☆☆: the stars fill from the left up to the one
        // tapped.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars ? "★" : "☆"), faces);
        // The link count is compared with this one, so only a link opened by the closing tap
        // matters.
        int links = host.Engine.Device.OpenedLinks.Count;
        host.Tap(submit ? "Submit" : "Thanks");
        Assert.False(Visible("rateUs"));
        Assert.Equal(submit ? 1 : 0, Prefs.GetInt("RateUs"));
        Assert.Equal(submit ? links + 1 : links, host.Engine.Device.OpenedLinks.Count);
    }

    [Fact]
    public void Submitting_opens_the_store_on_the_web_marks_the_game_rated_and_closes_the_card()
    {
        var host = Open(2, () => Prefs.SetInt("ShowRateUsPanel", 1));
        host.StepSeconds(1);
        host.Tap("Rate 5");
        host.Tap("Submit");
        Assert.Equal(1, Prefs.GetInt("RateUs"));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.lifeline.ambulancerescue", host.Engine.Device.OpenedLinks[^1]);
        Assert.False(Visible("rateUs"));

        host.Engine.LoadSceneNow(LevelSelectionScene.Name);
        // The rating is still stored from the first part, so bringing the card up by hand must
        // leave the star dialog out.
        Prefs.SetInt("ShowRateUsPanel", 1);
        Screen.RateUsPanelShow();
        host.StepFrame();
        Assert.False(Visible("MainPanel"));
    }

    [Fact]
    public void Rate_us_opens_the_apps_store_page_and_a_toast_says_so()
    {
        var host = Open(2);
        Screen.RateUsPanelShow();
        host.StepFrame();
        // This button follows the market link, while Submit opens the web address. The two are set
        // separately in the level file.
        host.Tap("RateUs");
        Assert.Equal("market://details?id=com.lifeline.ambulancerescue", host.Engine.Device.OpenedLinks[^1]);
        Assert.Contains(host.Engine.Device.Toasts, t => t.Text == "Opened market://details?id=com.lifeline.ambulancerescue");
    }

    /// <summary>
    /// The identifier is percent-escaped before it goes in: &amp; becomes %26, = becomes %3D, /
    /// becomes %2F and ? becomes %3F, while dots stay. It can therefore add neither a parameter nor
    /// a path to the link.
    /// </summary>
    [Theory]
    [InlineData("com.lifeline.ambulancerescue", "market://details?id=com.lifeline.ambulancerescue")]
    [InlineData("com.x&referrer=evil", "market://details?id=com.x%26referrer%3Devil")]
    [InlineData("a/../b?c", "market://details?id=a%2F..%2Fb%3Fc")]
    public void The_package_identifier_fills_its_place_in_a_store_link_and_nothing_more(string package, string link)
    {
        // StoreLink reads the package from the current engine's device, so a host must be running
        // first.
        GameHost.Start("FirstScene");
        Engine.Current.Device.Settings.PackageId = package;
        Assert.Equal(link, LevelSelectData.StoreLink("market://details?id={package}"));
    }

    [Fact]
    public void Free_cash_without_internet_only_says_so()
    {
        var host = Open(2);
        host.Tap("OnShop");
        host.Tap("FreeCashPanelShow");
        // Cut only once the panel is open, so the watch button is the one step that meets a
        // missing connection.
        Device.InternetReachable = false;
        host.Tap("WatchAdShow");
        Assert.Contains(host.Engine.Device.Toasts, t => t.Text == "No Internet Connection");
        Assert.Equal(0, Prefs.GetInt("FreeCash"));
        Assert.True(Visible("freePanel"));
        Assert.True(Screen.IsFreeCash);
    }

    [Fact]
    public void Free_cash_asks_for_the_video_and_goes_back_to_the_shop()
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        // The order matters: the running ads object goes first, a frame lets its removal finish,
        // and only then does the recording one take its place, before the screen loads.
        if (AdsLoader.instance != null) SceneObject.Destroy(AdsLoader.instance.Owner);
        host.StepFrame();
        var ads = new SceneObject("RecordingAds").AddComponent<GameOverTests.RecordingAds>();
        host.Engine.LoadSceneNow(LevelSelectionScene.Name);
        host.StepFrame();
        host.Tap("OnShop");
        host.Tap("FreeCashPanelShow");
        host.Tap("WatchAdShow");
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.Equal("Yes", Prefs.GetString("IsFreeCash"));
        // One tap must ask for exactly one video. The two stored values record that the request
        // was for free cash.
        Assert.Single(ads.Calls);
        Assert.False(Visible("freePanel"));
        Assert.True(Visible("shopPanel"));
        Assert.True(Screen.isShop);
        Assert.False(Screen.IsFreeCash);
    }

    [Fact]
    public void A_shop_purchase_brings_up_the_stores_sheet_and_pays_once_confirmed()
    {
        var host = Open(2, () => Prefs.SetInt("TotalEarning", 50));
        host.Tap("OnShop");
        // Started after the shop is open, so the purchase line found below can only come from the
        // tap that follows.
        using var log = EngineLog.StartCapture();
        host.Tap("OnPurchase cash10000");
        host.StepFrame();
        Assert.Contains(log.Lines, l => l.Contains("Purchasing product asychronously: 'cash10000'"));
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
        // 50 held at the start plus the 10,000 bought. The label must follow without the screen
        // being opened again.
        Assert.Equal(10050, Prefs.GetInt("TotalEarning"));
        Assert.Equal("10050", Text("TotalEarningText"));

        host.Tap("OnPurchase unlockalllevels");
        host.StepFrame();
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
        // Buying all levels raises the count from 2 to 20, one for each button.
        Assert.Equal(20, Prefs.GetInt("UnlockedLevel"));
    }

    [Fact]
    public void The_levels_offer_comes_up_on_every_fourth_shop_visit_and_closes_with_the_shop()
    {
        var host = Open(2);
        // The back key closes shop and offer together, so each round begins with the shop shut and
        // counts as a new visit.
        for (int visit = 1; visit <= 4; visit++)
        {
            host.Tap("OnShop");
            Assert.Equal(visit == 4, Visible("LevelsOffer"));
            BackKey(host);
            Assert.False(Visible("shopPanel"));
        }
        host.Tap("OnShop");
        // On the fifth visit the offer is gone again, so it goes by the count of visits and does
        // not stay on once shown.
        Assert.False(Visible("LevelsOffer"));
        host.Tap("OnSpecialOffers");
        Assert.True(Visible("RotationCarsOffer"));
    }

    [Fact]
    public void Settings_open_from_the_gear_and_close_with_done()
    {
        var host = Open(2);
        host.Tap("Onsetting");
        Assert.True(Screen.isSetting);
        Assert.True(Visible(SettingsPanel.Name));
        host.Tap("Onsave");
        // Flag and panel must change together. The back key goes by the flag alone, so one left
        // set would use up the next press instead of leaving the screen.
        Assert.False(Screen.isSetting);
        Assert.False(Visible(SettingsPanel.Name));
    }
}

public class LevelDescriptionTests
{
    /// <summary>
    /// Unlike the opening helper of the class above, this one runs no frame after loading, so tests
    /// can time the typing from its start or change the component before it begins.
    /// </summary>
    static HeadlessHost Open(int unlocked)
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        Prefs.SetInt("UnlockedLevel", unlocked);
        host.Engine.LoadSceneNow(LevelSelectionScene.Name);
        return host;
    }

    static UiText Label => SceneObject.Find("LevelObjectiveText")!.GetComponent<UiText>()!;

    [Fact]
    public void The_newest_open_levels_description_is_typed_one_character_every_fifth_of_a_second()
    {
        var host = Open(3);
        // Level 3 is the newest, and its text is entry 2 of the list.
        var expected = LevelSelectData.Shipped.Descriptions[2]!;
        host.StepSeconds(0.1);
        Assert.Equal(expected[..1], Label.Text);
        host.StepSeconds(0.9);
        // One character at once and five more in a second make six. The range allows one either
        // way.
        Assert.InRange(Label.Text.Length, 5, 7);
        Assert.StartsWith(Label.Text, expected);
        host.StepSeconds(expected.Length * 0.2);
        // At exactly a fifth of a second each, the text would be complete by now with over a
        // second to spare. The test expects the typing to run a little behind that pace and to
        // finish within the next second.
        Assert.NotEqual(expected, Label.Text);
        host.StepSeconds(1);
        Assert.Equal(expected, Label.Text);
    }

    [Fact]
    public void Not_writing_leaves_the_label_empty()
    {
        var host = Open(3);
        // Set before the first frame has run, so not even the first character may appear.
        SceneObject.FindComponent<TypeWriterEffects>()!.isWriting = false;
        host.StepSeconds(1);
        Assert.Equal("", Label.Text);
    }

    /// <summary>
    /// Both orders must give the same text, so the typing cannot count on the selection screen
    /// having started first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_typing_finds_the_stored_level_whichever_component_starts_first(bool typingFirst)
    {
        var host = GameHost.Start("FirstScene");
        host.StepFrame();
        Prefs.SetInt("UnlockedLevel", 6);
        var label = new SceneObject("Label").AddComponent<UiText>();
        // Each text names its level, so D6 for a stored 6 proves that entry 5 was picked, and a
        // slip of one would show as D5 or D7.
        var descriptions = Enumerable.Range(1, 21).Select(n => "D" + n).ToArray<string?>();
        void Typing() => new SceneObject("Typing").AddComponent<TypeWriterEffects>(t => { t.LevelObjectiveText = label; t.LevelsDescription = descriptions; });
        if (typingFirst) Typing();
        new SceneObject("Screen").AddComponent<LevelSelection>();
        if (!typingFirst) Typing();
        host.StepSeconds(1);
        Assert.Equal("D6", label.Text);
    }

    /// <summary>
    /// Winning the last level stores 21, one more than there are levels, so the file needs a
    /// twenty-first text.
    /// </summary>
    [Theory]
    [InlineData(21, "Every call in town answered")]   // after the last level: the closing line
    [InlineData(20, "The big one")]
    public void The_shipped_file_covers_every_level_that_can_be_the_newest(int unlocked, string start)
    {
        var d = LevelSelectData.Shipped.Descriptions;
        Assert.All(d, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        var host = Open(unlocked);
        // Three seconds type about 15 characters, enough to compare the first five with the
        // expected opening without waiting for the whole text.
        host.StepSeconds(3);
        Assert.StartsWith(Label.Text, d[unlocked - 1]!);
        Assert.StartsWith(start[..5], Label.Text);
    }

    [Fact]
    public void A_level_without_a_description_types_nothing_and_fails_nothing()
    {
        using var log = EngineLog.StartCapture();
        var host = Open(9);
        // Level 9 would be entry 8, past the end of a list of two. The list is swapped before the
        // first frame, so the typing starts with the short one.
        SceneObject.FindComponent<TypeWriterEffects>()!.LevelsDescription = new string?[] { "one", "two" };
        host.StepSeconds(1);
        Assert.Equal("", Label.Text);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void A_damaged_file_keeps_what_it_can_and_says_one_line_for_each_fault()
    {
        var errors = new List<string>();
        var d = LevelSelectData.Parse("""
            level 1 = First.
            level 0 = Zero.
            level 22 = Too far.
            level two = Words.
            level 3 =
            rate = javascript:alert(1)
            rateweb = https://example.com/{package}
            colour = red
            no equals here
            """, errors.Add);
        Assert.Equal("First.", d.Descriptions[0]);
        // A level with nothing after the equals sign is a fault and stays null, without stopping
        // the lines after it.
        Assert.Null(d.Descriptions[2]);
        // The refused link leaves the default in place, while the valid web link further down is
        // still taken.
        Assert.Equal("market://details?id={package}", d.RateLink);
        Assert.Equal("https://example.com/{package}", d.RateWebLink);
        // The seven are levels 0, 22 and two, the empty level 3, the refused rate link, the
        // unknown colour and the line without an equals sign.
        Assert.Equal(7, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("levelselect.txt line ", e));
    }
}
