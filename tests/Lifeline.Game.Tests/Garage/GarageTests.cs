/*
 * Drives the garage scene headless. A test boots it through GameHost, acts by tapping objects by
 * name, pressing keys or writing Prefs, steps frames so the scene can react, and then reads
 * CarChange, what is visible, Prefs, the log or the simulated device. Prefs, the clock and the
 * device are reached through statics that belong to the running engine, so Dispose has to end that
 * engine before another test boots its own. Start leaves the first frame to the test, while
 * GameHost.Garage has run it and closed the privacy panel. The second class measures what idle
 * frames allocate.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Garage;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;
using static Lifeline.Game.Tests.OnScreen;

namespace Lifeline.Game.Tests.Garage;

/// <summary>The garage "Ambulance Selection": browsing, buying, its panels and the back key.</summary>
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it even when an assertion has
    /// thrown, so a failed test leaves no engine running.
    /// </summary>
    public void Dispose() => TestEngine.End();

    /// <summary>
    /// Looks the component up in the running scene, so a host must have been started first.
    /// </summary>
    static CarChange Garage() => SceneObject.FindComponent<CarChange>()!;

    /// <summary>
    /// One whole key press: a frame with the key down, then a frame with it up. Without the second
    /// frame two calls in a row would look like one long press, and tests that press twice would
    /// see only the first.
    /// </summary>
    static void Back(HeadlessHost host)
    {
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrame();
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrame();
    }

    /// <summary>
    /// The kind is part of the text, so an entry that kept its value but changed its type still
    /// counts as a change.
    /// </summary>
    static Dictionary<string, string> Snapshot() =>
        Engine.Current.Prefs.Entries().ToDictionary(e => e.Key, e => e.Kind + " " + e.Value);

    [Fact]
    public void A_fresh_install_shows_the_privacy_panel_hides_the_native_ad_and_owns_the_first_vehicle()
    {
        // Start and not GameHost.Garage, which would already have closed the privacy panel this
        // test looks for.
        var host = GameHost.Start(GarageScene.Name);
        host.StepFrame();
        var g = Garage();
        Assert.True(Visible("privacyPolicyPanel"));
        Assert.False(Visible("NativeAds"));
        Assert.Equal(1, Prefs.GetInt("Vehicle1"));
        // The index counts from 0 while the ownership keys count from 1, so index 0 goes with
        // "Vehicle1".
        Assert.Equal(0, g.activeObjectIdx);
        // "Vehicle", without a number, holds the chosen vehicle and stays absent until one is
        // played.
        Assert.False(Prefs.HasKey("Vehicle"));
        Assert.Equal(-1, Device.SleepTimeout);
        Assert.Equal("$ 0", g.totalEarningTxt!.Text);
    }

    [Fact]
    public void A_returning_player_sees_the_native_ad_and_no_privacy_panel()
    {
        var host = GameHost.Start(GarageScene.Name);
        // Has to be written between Start and the first frame, because the scene decides during
        // that frame which of the two to show.
        Prefs.SetInt("isfirst", 1);
        host.StepFrame();
        Assert.False(Visible("privacyPolicyPanel"));
        Assert.True(Visible("NativeAds"));
    }

    /// <summary>Flags as a bit set: 1 exit, 2 settings, 4 privacy, 8 free cash, 16 shop.</summary>
    static void SetFlags(CarChange g, int flags)
    {
        // Sets only the flags and leaves the panels alone, so a caller must raise the matching
        // panels itself. For example, 18 is 16 + 2: shop and settings.
        g.isExit = (flags & 1) != 0;
        g.isSettingsPanel = (flags & 2) != 0;
        g.isPrivacyPolicy = (flags & 4) != 0;
        g.isfreeCashPanel = (flags & 8) != 0;
        g.isShop = (flags & 16) != 0;
    }

    /// <summary>
    /// The inverse of SetFlags with the same bits, so setting 24 and reading back gives 24. Both
    /// must change together with the rows of BackKeyRules.
    /// </summary>
    static int Flags(CarChange g) =>
        (g.isExit ? 1 : 0) | (g.isSettingsPanel ? 2 : 0) | (g.isPrivacyPolicy ? 4 : 0) | (g.isfreeCashPanel ? 8 : 0) | (g.isShop ? 16 : 0);

    /// <summary>
    /// Closing free cash (8) leads back to the shop (16) and not to the bare garage. The mixed rows
    /// that name exitPanel as hidden prove that the key did not fall through to the rule for no
    /// flags, which opens it.
    /// </summary>
    public static TheoryData<int, int, string, string> BackKeyRules => new()
    {
        // flags before, flags after, panel shown after ("" none), panel hidden after ("" none)
        { 0, 1, "exitPanel", "" },
        { 1, 0, "", "exitPanel" },
        { 2, 0, "", "settingsPanel" },
        { 4, 0, "", "privacyPolicyPanel" },
        { 8, 16, "", "freeCashPanel" },
        { 16, 0, "", "shopPanel" },
        // Any other combination does nothing.
        { 16 | 2, 16 | 2, "shopPanel", "exitPanel" },
        { 16 | 8, 16 | 8, "shopPanel", "exitPanel" },
        { 1 | 4, 1 | 4, "exitPanel", "" },
        { 1 | 2 | 4 | 8 | 16, 1 | 2 | 4 | 8 | 16, "exitPanel", "" },
    };

    [Theory]
    [MemberData(nameof(BackKeyRules))]
    public void The_back_key_applies_exactly_one_rule_for_exactly_matching_flags(int before, int after, string shown, string hidden)
    {
        // The garage is taken past its first-run panel, so the panels and flags raised below are
        // the only ones up.
        var host = GameHost.Garage();
        var g = Garage();
        // Every panel a flag names is up, as its button would have left it.
        if ((before & 1) != 0) g.exitPanel!.SetActive(true);
        if ((before & 2) != 0) g.settingsPanel!.SetActive(true);
        if ((before & 4) != 0) g.privacyPolicyPanel!.SetActive(true);
        if ((before & 8) != 0) g.freeCashPanel!.SetActive(true);
        if ((before & 16) != 0) g.shopPanel!.SetActive(true);
        SetFlags(g, before);
        // Raising the panels directly skips the buttons that also hide the ad, so the ad is
        // compared with its own earlier state and not with a fixed one.
        bool adBefore = Visible("NativeAds");
        // Put back to 0 so that a 1 found afterwards can only come from the back key.
        Prefs.SetInt("isfirst", 0);
        // The notice stands for a vehicle not yet owned.
        g.activeObjectIdx = 1;
        // Shown in all rows, also those without the shop, to tell which rule takes it down.
        g.insuficientCash!.SetActive(true);

        // The press takes two frames, so the checks below also show that the frame after the
        // release changes nothing more.
        Back(host);

        Assert.Equal(after, Flags(g));
        if (shown != "") Assert.True(Visible(shown), shown + " should be shown");
        if (hidden != "") Assert.False(Visible(hidden), hidden + " should be hidden");
        Assert.Equal(adBefore, Visible("NativeAds"));   // the back key never touches the native ad
        // Only the privacy flag alone marks the policy as seen; 1 | 4 contains that flag too and
        // must leave the 0.
        Assert.Equal(before == 4 ? 1 : 0, Prefs.GetInt("isfirst"));
        Assert.Equal(before != 16, Visible("insuficientCash"));   // only closing the shop hides the notice
        // No rule leaves the scene, not even the one that opens the exit panel.
        Assert.Equal(GarageScene.Name, SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Over_the_first_run_privacy_panel_the_back_key_opens_the_exit_panel_and_a_second_press_closes_it()
    {
        var host = GameHost.Start(GarageScene.Name);
        host.StepFrame();
        // The first-run panel comes up without its flag, so the key sees flags 0 and applies the
        // rule that opens the exit panel.
        Back(host);
        Assert.True(Visible("exitPanel"));
        Assert.True(Visible("privacyPolicyPanel"));
        // Now only the exit flag is set, so this press closes that panel and leaves the privacy
        // panel under it.
        Back(host);
        Assert.False(Visible("exitPanel"));
        Assert.True(Visible("privacyPolicyPanel"));
        // Neither press counts as accepting the policy: the key is still absent, as on a fresh
        // install.
        Assert.False(Prefs.HasKey("isfirst"));
    }

    [Fact]
    public void Settings_closed_by_the_back_key_leave_the_native_ad_hidden_and_closed_by_its_button_show_it()
    {
        var host = GameHost.Garage();
        host.Tap("SettignsPanelTrue");
        Assert.False(Visible("NativeAds"));
        Back(host);
        Assert.False(Visible("settingsPanel"));
        Assert.False(Visible("NativeAds"));
        // The ad is already hidden when the settings open this second time, so the closing button
        // must show it itself and cannot just restore what it found.
        host.Tap("SettignsPanelTrue");
        host.Tap("SettignsPanelFalse");
        Assert.False(Visible("settingsPanel"));
        Assert.True(Visible("NativeAds"));
    }

    [Fact]
    public void The_daily_rewards_panel_takes_the_back_key_for_itself_and_covers_the_native_ad()
    {
        var host = GameHost.Garage();
        host.Tap("DailyRewardButton");
        Assert.True(Visible("dailyRewardPanel"));
        Assert.False(Visible("NativeAds"));
        // This one press must not be used twice: if the garage saw it too, its flags of 0 would
        // open the exit panel at once.
        Back(host);
        Assert.False(Visible("dailyRewardPanel"));
        Assert.False(Visible("exitPanel"));
        Assert.False(Garage().isExit);
        Assert.True(Visible("NativeAds"));
        // With the rewards panel gone, the next press reaches the garage's own rules again.
        Back(host);
        Assert.True(Visible("exitPanel"));
    }

    [Fact]
    public void After_sixty_browses_past_a_locked_ambulance_the_play_button_still_pulses_up_to_full_size()
    {
        var host = GameHost.Garage();
        var play = SceneObject.Find("playbtnl")!.Transform;
        // The play button is hidden at the locked second vehicle and comes back at the first, so
        // its pulse is broken off and started again 60 times. A restart that took the half-way
        // size as the full one would drift a little further each round.
        for (int i = 0; i < 60; i++)
        {
            // Each stop is cut short mid-pulse, as a player browsing quickly does.
            host.Tap("rightButton");
            host.StepSeconds(0.13);
            host.Tap("leftButton");
            host.StepSeconds(0.13);
        }
        float peak = 0;
        // The pulse swings, so one frame could catch it at a low point; the largest of 60 frames,
        // about one second, is what counts.
        for (int f = 0; f < 60; f++) { host.StepFrame(); peak = MathF.Max(peak, play.LocalScale.X); }
        Assert.Equal(1f, peak, 3);   // the button's own size
    }

    [Fact]
    public void The_arrows_stop_at_both_ends_and_the_cards_follow_the_vehicle_on_show()
    {
        var host = GameHost.Garage();
        var g = Garage();
        var left = g.leftButton!;
        var right = g.rightButton!;
        // At index 0 there is nothing to the left, so only the right arrow works.
        Assert.False(left.Interactable);
        Assert.True(right.Interactable);
        host.Tap("leftButton");   // not interactable: nothing moves
        Assert.Equal(0, g.activeObjectIdx);

        host.Tap("rightButton");
        Assert.Equal(1, g.activeObjectIdx);
        Assert.True(left.Interactable);
        Assert.True(right.Interactable);
        // Card names count from 1, so index 1 shows Stats2 and Price2, and the first vehicle's
        // cards must go.
        Assert.True(Visible("Stats2"));
        Assert.True(Visible("Price2"));
        Assert.False(Visible("Stats1"));
        Assert.False(Visible("Price1"));

        host.Tap("rightButton");
        Assert.Equal(2, g.activeObjectIdx);
        Assert.True(left.Interactable);
        Assert.False(right.Interactable);
        // A third tap to the right must stay at index 2, the last vehicle, and not wrap round or
        // run past carList.
        host.Tap("rightButton");
        Assert.Equal(2, g.activeObjectIdx);
    }

    [Fact]
    public void Browsing_springs_the_vehicles_over_one_second_of_real_time_whatever_the_clock_scale()
    {
        var host = GameHost.Garage();
        var g = Garage();
        // Lets the opening slide end first; x = 200 is where the vehicle on show comes to rest.
        host.StepSeconds(1.1);
        Near(new Vector2(200, 0), Rect(g, 0));

        // On scaled time, 1.05 seconds would move the slide on by only about 0.001 seconds, so
        // arriving at all proves that it runs on real time.
        GameClock.Scale = 0.001;
        g.RightFun();
        host.StepSeconds(1.05);
        // Browsing right sends the outgoing vehicle to x = 2000; browsing left, below, sends it to
        // -2000.
        Near(new Vector2(2000, 0), Rect(g, 0));
        Near(new Vector2(200, 0), Rect(g, 1));
        g.LeftFun();
        host.StepSeconds(1.05);
        Near(new Vector2(-2000, 0), Rect(g, 1));
        Near(new Vector2(200, 0), Rect(g, 0));

        // Two quick taps: the middle vehicle turns back mid-slide and the last one settles on show.
        g.RightFun();
        host.StepSeconds(0.2);
        // Comes 0.2 seconds into a one-second slide, when vehicle 1 is still on its way to 200 and
        // has to change its target to 2000.
        g.RightFun();
        host.StepSeconds(1.05);
        Near(new Vector2(2000, 0), Rect(g, 1));
        Near(new Vector2(200, 0), Rect(g, 2));
    }

    static UiRect Rect(CarChange g, int i) => g.carList[i]!.GetComponent<UiRect>()!;

    /// <summary>
    /// Half a unit of slack allows for where a spring ends in floating point; the message gives
    /// both positions.
    /// </summary>
    static void Near(Vector2 expected, UiRect r) =>
        Assert.True(Vector2.Distance(expected, r.AnchoredPosition) < 0.5f, $"expected {expected}, at {r.AnchoredPosition}");

    [Fact]
    public void Only_the_camera_of_a_vehicle_on_or_near_the_screen_films_its_stage()
    {
        var host = GameHost.Garage();
        // During the opening slide more than one vehicle may be near the screen, so the slide has
        // to end first.
        host.StepSeconds(1.1);
        // Hidden objects are searched too, so no stage is missed. The ordinal order of the names
        // puts the cameras in a fixed order, so that cams[0] belongs to the vehicle on show.
        var cams = SceneObject.FindComponents<Camera>(includeHidden: true).Where(c => c.TargetTexture != null && c.Owner.Name.StartsWith("Stage", StringComparison.Ordinal)).OrderBy(c => c.Owner.Name).ToArray();
        Assert.Equal(3, cams.Length);
        Assert.True(cams[0].Enabled);
        Assert.False(cams[1].Enabled);
        Assert.False(cams[2].Enabled);
        // The mask holds one bit, the stage layer's, so these cameras draw nothing of the other
        // layers.
        Assert.All(cams, c => Assert.Equal(1 << GarageScene.StageLayer, c.CullingMask));
        // A mask of 0 draws no layer, so the main camera does not film the vehicles a second time.
        Assert.Equal(0, Camera.Main!.CullingMask);
    }

    [Theory]
    [InlineData(1, 5000, "Vehicle2")]
    [InlineData(2, 12000, "Vehicle3")]
    public void Cash_at_exactly_the_price_buys_the_vehicle(int index, int price, string key)
    {
        var host = GameHost.Garage();
        var g = Garage();
        // Ties the price in the test data to the scene's own, so that "exactly" stays true if the
        // shipped prices change.
        Assert.Equal(price, index == 1 ? g.Vehicle2Price : g.Vehicle3Price);
        for (int i = 0; i < index; i++) host.Tap("rightButton");
        Prefs.SetInt("TotalEarning", price);
        // Gives the garage a frame to take in the new balance before the lock is checked.
        host.StepFrame();
        Assert.True(Visible("lockButton"));
        host.Tap("buyBtn");
        Assert.Equal(1, Prefs.GetInt(key));
        // 5000 - 5000 or 12000 - 12000: a balance equal to the price is enough, and the whole
        // price is taken.
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
        Assert.True(Visible("playbtnl"));
        Assert.False(Visible("buyBtn"));
        Assert.False(Visible("lockButton"));
        Assert.False(Visible("insuficientCash"));
        // With enough cash the store's sheet must not come up at all.
        Assert.Null(Engine.Current.Ui.FindVisibleElement(StoreService.BuyButton));
    }

    [Theory]
    [InlineData(1, "car2ambulance", "Vehicle2")]
    [InlineData(2, "car3ambulance", "Vehicle3")]
    public void Short_of_cash_the_buy_button_brings_up_the_store_and_buying_there_owns_the_vehicle(int index, string product, string key)
    {
        var host = GameHost.Garage();
        for (int i = 0; i < index; i++) host.Tap("rightButton");
        int price = index == 1 ? Garage().Vehicle2Price : Garage().Vehicle3Price;
        // One short, 4999 or 11999, the nearest balance that must still be refused; hence the "$1
        // more" in the notice.
        Prefs.SetInt("TotalEarning", price - 1);
        using var log = EngineLog.StartCapture();
        host.Tap("buyBtn");
        // The misspelt word is what the log really says, and the match depends on it.
        Assert.Contains(log.Lines, l => l.Contains($"Purchasing product asychronously: '{product}'"));
        Assert.NotNull(Engine.Current.Ui.FindVisibleElement(StoreService.BuyButton));
        Assert.True(Visible("insuficientCash"));   // under the store's sheet, naming what is missing
        Assert.Contains("$1 more", SceneObject.Find("insuficientCashCardBody")!.GetComponent<UiText>()!.Text);

        host.Tap(StoreService.BuyButton);
        // The purchase is not finished within the tap; its result gets a second of frames to
        // arrive.
        host.StepSeconds(1);
        Assert.Equal(1, Prefs.GetInt(key));
        // The store was paid and not the cash balance, so the 4999 or 11999 is still there.
        Assert.Equal(price - 1, Prefs.GetInt("TotalEarning"));
        Assert.False(Visible("insuficientCash"));   // gone once the vehicle is the player's
        Assert.True(Visible("playbtnl"));
    }

    [Fact]
    public void The_price_cards_store_button_buys_the_vehicle_through_the_purchase_manager_whatever_the_balance()
    {
        var host = GameHost.Garage();
        host.Tap("rightButton");
        // Far above the price of 5000, so going to the store cannot be put down to missing cash.
        Prefs.SetInt("TotalEarning", 99999);
        using var log = EngineLog.StartCapture();
        // The product id is part of the object's name, so a product renamed in the scene has to be
        // renamed here too.
        host.Tap("OnPurchase car2ambulance");
        Assert.Contains(log.Lines, l => l.Contains("Purchasing product asychronously: 'car2ambulance'"));
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
        Assert.Equal(1, Prefs.GetInt("Vehicle2"));
        Assert.Equal(99999, Prefs.GetInt("TotalEarning"));
        Assert.False(Visible("OnPurchase car2ambulance"));   // owned: the card says so instead
        Assert.Equal("OWNED ✓", SceneObject.Find("Price2Value")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_cash_notice_goes_away_by_itself_and_its_delayed_call_ends_with_the_ok_button()
    {
        var host = GameHost.Garage();
        var g = Garage();
        host.Tap("rightButton");
        // The balance of a fresh install is 0, so this tap opens the store's sheet with the notice
        // under it. Cancelling closes the sheet and leaves the notice up.
        host.Tap("buyBtn");
        host.Tap(StoreService.CancelButton);
        Assert.True(Visible("insuficientCash"));
        Assert.True(g.IsCallPending(nameof(CarChange.InsufficientBack)));
        // The 0.2 seconds on top carry the clock safely past the delayed call.
        host.StepSeconds(CashNotice.ShowSeconds + 0.2);
        Assert.False(Visible("insuficientCash"));

        host.Tap("buyBtn");
        host.Tap(StoreService.CancelButton);
        host.Tap("InsufficientShop");
        Assert.False(Visible("insuficientCash"));
        // The call has to be cancelled as well: left pending, it would still fire later, when the
        // player is already in the shop.
        Assert.False(g.IsCallPending(nameof(CarChange.InsufficientBack)));
        Assert.True(Visible("shopPanel"));
        Assert.True(g.isShop);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_hand_edited_ownership_value_reads_as_locked_and_can_still_be_bought(int stored)
    {
        var host = GameHost.Garage();
        // Only exactly 1 means owned; 2 and -1 are neither 0 nor 1, and both must show the lock.
        Prefs.SetInt("Vehicle2", stored);
        Prefs.SetInt("TotalEarning", 5000);
        host.Tap("rightButton");
        Assert.True(Visible("lockButton"));
        host.Tap("buyBtn");
        // Buying overwrites the odd value with 1 and does not add to it.
        Assert.Equal(1, Prefs.GetInt("Vehicle2"));
        Assert.Equal(0, Prefs.GetInt("TotalEarning"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Buying_the_first_vehicle_or_an_owned_one_changes_nothing(int index)
    {
        var host = GameHost.Garage();
        var g = Garage();
        // Index 0 is owned from the first frame; this makes index 1 owned too.
        Prefs.SetInt("Vehicle2", 1);
        // More than any price here, so a lack of cash cannot be the reason why nothing happens.
        Prefs.SetInt("TotalEarning", 50000);
        for (int i = 0; i < index; i++) host.Tap("rightButton");
        var before = Snapshot();
        // Called directly, because an owned vehicle has no buy button on show to tap.
        g.UnlockVehicle();
        host.StepFrame();
        Assert.Equal(before, Snapshot());
        Assert.Null(Engine.Current.Ui.FindVisibleElement(StoreService.BuyButton));
    }

    [Fact]
    public void Next_stores_the_vehicle_on_show_asks_for_the_placement_and_goes_on_through_the_overlay()
    {
        var host = GameHost.Garage();
        // Without ownership the third vehicle's play button would be hidden and the tap below
        // would find nothing.
        Prefs.SetInt("Vehicle3", 1);
        host.Tap("rightButton");
        host.Tap("rightButton");
        Assert.False(Prefs.HasKey("Vehicle"));   // browsing writes nothing
        using var log = EngineLog.StartCapture();
        host.Tap("playbtnl");
        // Index 2 is stored as 3, the same count from 1 as in the ownership keys.
        Assert.Equal(3, Prefs.GetInt("Vehicle"));
        Assert.True(Visible("loading"));
        Assert.Contains(log.Lines, l => l.Contains("MainMenu_Ads"));
        Assert.Equal("Level Selection", LoadingManager.instance!.loadingSceneName);
        Assert.Equal(GarageScene.Name, LoadingManager.instance.unloadSceneName);
        // The overlay offers its button only after a while, so frames run until it shows, for 5
        // seconds at most; the scene changes only after the tap on it.
        Assert.True(host.RunUntil(() => Visible("LoadButton"), 5));
        host.Tap("LoadButton");
        host.StepFrame();
        Assert.Equal("Level Selection", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void A_locked_vehicle_cannot_be_chosen_because_its_play_button_is_hidden()
    {
        var host = GameHost.Garage();
        host.Tap("rightButton");
        Assert.False(Visible("playbtnl"));
        Assert.True(Visible("buyBtn"));
        // Prices are grouped by thousands, unlike the balance label, which shows 1250 as "$ 1250".
        Assert.Equal("BUY  $5,000", SceneObject.Find("buyBtn")!.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal("$5,000", SceneObject.Find("Price2Value")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Free_cash_offline_shows_the_toast_and_keeps_the_panel_open_online_it_asks_for_a_video()
    {
        var host = GameHost.Garage();
        var g = Garage();
        host.Tap("OnShop");
        host.Tap("FreeCashPanelShow");
        // The free cash flag replaces the shop's and does not join it; with both set, the back key
        // would match no rule.
        Assert.True(g.isfreeCashPanel);
        Assert.False(g.isShop);
        Device.InternetReachable = false;
        host.Tap("WatchAdShow");
        // [^1] is the newest toast.
        Assert.Equal("No Internet Connection", Engine.Current.Device.Toasts[^1].Text);
        Assert.True(Visible("freeCashPanel"));
        Assert.Equal(0, Prefs.GetInt("FreeCash"));

        Device.InternetReachable = true;
        host.Tap("WatchAdShow");
        Assert.Equal(1, Prefs.GetInt("FreeCash"));
        Assert.False(Visible("freeCashPanel"));
        Assert.False(g.isfreeCashPanel);
        // Ends in the shop, from where the panel was opened, just as the back key's rule for flag
        // 8 does.
        Assert.True(g.isShop);
    }

    [Fact]
    public void Links_open_through_the_device_and_the_privacy_link_marks_the_policy_seen()
    {
        var host = GameHost.Start(GarageScene.Name);
        host.StepFrame();
        var g = Garage();
        // The page is part of the button's name, so the name is built from the shipped data and
        // follows it when the page changes.
        host.Tap("PrivacyPolicy " + MenuData.Shipped.PrivacyPage);
        Assert.Equal(MenuData.Shipped.PrivacyPage, Engine.Current.Device.OpenedLinks[^1]);
        Assert.Equal(1, Prefs.GetInt("isfirst"));
        Assert.False(g.isPrivacyPolicy);
        Assert.True(Visible("privacyPolicyPanel"));   // the panel itself stays
        // The link left the panel up over the garage, so it is closed before the garage's own
        // buttons are tapped.
        host.Tap("PrivacyPolicyHidePanel");

        host.Tap("OnRateUs");
        Assert.Equal("market://details?id=" + Device.PackageId, Engine.Current.Device.OpenedLinks[^1]);
        Assert.StartsWith("Opened market://", Engine.Current.Device.Toasts[^1].Text);
        host.Tap("MoreApps " + GarageData.Shipped.MoreAppsPage);
        Assert.Equal(GarageData.Shipped.MoreAppsPage, Engine.Current.Device.OpenedLinks[^1]);
        Back(host);   // the exit panel carries the studio's page
        host.Tap("MoreGameLink");
        Assert.Equal(MenuData.Shipped.DeveloperPage, Engine.Current.Device.OpenedLinks[^1]);
    }

    [Fact]
    public void Quitting_from_the_exit_panel_asks_the_device_to_quit()
    {
        var host = GameHost.Garage();
        Back(host);
        using var log = EngineLog.StartCapture();
        host.Tap("YesExit");
        // Headless, the request shows as a log line and the test process goes on.
        Assert.Contains(log.Lines, l => l.Contains("Application quit requested"));
    }

    [Fact]
    public void The_cash_label_follows_the_balance()
    {
        var host = GameHost.Garage();
        Prefs.SetInt("TotalEarning", 1250);
        host.StepFrame();
        Assert.Equal("$ 1250", Garage().totalEarningTxt!.Text);
    }

    [Theory]
    [InlineData("garage-back-keys.txt")]
    [InlineData("garage-buy.txt")]
    [InlineData("garage-screenshots.txt")]   // headless, its screenshots are skipped but its taps must all land
    public void The_studio_script_passes_from_a_fresh_install(string name)
    {
        // The scripts begin with the first-run panel still up, so GameHost.Garage would take them
        // a step too far.
        var host = GameHost.Start(GarageScene.Name);
        host.StepFrame();
        StudioScripts.Passes(host, name);
    }
}

/// <summary>The garage's steady frames, their bytes counted on the test's own thread apart from the tests that run side by side.</summary>
[Collection("Process")]
public sealed class GarageSteadyFrameTests : IDisposable
{
    public void Dispose() => TestEngine.End();

    [Fact]
    public void Steady_garage_frames_allocate_about_nothing()
    {
        // A device that scheduled its reminders before: a first start's one-off scheduling is no steady frame.
        var host = GameHost.Garage(beforeFirstFrame: () => Prefs.SetInt("NotificationsSent", 1));
        // Warm-up: one-off work such as first use of code and filling caches is done before
        // counting.
        host.StepFrames(120);
        // The promotion's refused download ends in real time, which a busy machine stretches past the first frames.
        WebPump.Until(host, () => host.Engine.Downloads.Running == 0, 10);
        // Lets what follows the end of the download settle before the count begins.
        host.StepFrames(10);
        // The counter covers this thread alone and only grows, so the difference belongs to the
        // frames in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        // Fewer than 64 bytes a frame over 300 frames means less than 19200 in all: room for a
        // rare small allocation, but not for one of that size in each frame.
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
