/*
 * Buys products through the store's own buttons and checks what each purchase does to the
 * preferences. Garage() starts the scene, waits for the purchase manager and puts known values
 * into the keys; Buy then requests a product, confirms it and waits for the hand-over. Snapshot
 * taken before and after shows any other change as well. Further tests cover cancelling, unknown
 * products, a store not yet started, a change of scene and restoring, where the engine log tells
 * the outcome.
 */
using Lifeline.Game.Economy;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The purchase manager in the garage: each product's effect and nothing else, failures in the log only.</summary>
public sealed class PurchaseTests : IDisposable
{
    public void Dispose() => TestEngine.End();

    /// <summary>
    /// Keys a product may write, besides Vehicle1 to Vehicle8, which Garage() sets in a loop. A
    /// product that writes a new key needs it added here, so that the key has a known value
    /// beforehand.
    /// </summary>
    static readonly string[] Touched =
        { "BuyEverything", "BuyLevel", "BuyCar", "Purchasing", "UnlockedLevel", "TotalEarning" };

    static HeadlessHost Garage()
    {
        var host = GameHost.Start("Ambulance Selection");
        // The manager is ready after the first frame; a purchase before that would be refused as
        // not initialized.
        host.StepFrame();
        Assert.True(PurchasingScript.Instance!.IsInitialized());
        // Every key a purchase may write holds a known value first, so a change anywhere shows.
        foreach (var k in Touched) Prefs.SetInt(k, 0);
        for (int i = 1; i <= 8; i++) Prefs.SetInt("Vehicle" + i, 0);
        Prefs.SetInt("UnlockedLevel", 3);
        // An odd balance tells doubling from adding: product 9 must give 2468, while product 0
        // adds 10000 and gives 11234.
        Prefs.SetInt("TotalEarning", 1234);
        return host;
    }

    // The store's own mark of the last hand-over is its bookkeeping, not a product's effect.
    static Dictionary<string, string> Snapshot() =>
        Engine.Current.Prefs.Entries().Where(e => e.Key != StoreService.HandedOverKey).ToDictionary(e => e.Key, e => e.Kind + " " + e.Value);

    static void Buy(HeadlessHost host, string id)
    {
        // The request needs a frame to bring up the store's buttons before one can be tapped, and
        // the hand-over comes some time after the tap.
        PurchasingScript.Instance!.BuyProductID(id);
        host.StepFrame();
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
    }

    /// <summary>
    /// The key is the product's position, the text lists the values expected afterwards. Products 0
    /// to 4 add 10000, 30000, 45000, 60000 and 70000 to 1234; product 9 doubles the balance.
    /// </summary>
    public static TheoryData<int, string> Effects => new()
    {
        { 0, "TotalEarning=11234" },
        { 1, "TotalEarning=31234" },
        { 2, "TotalEarning=46234" },
        { 3, "TotalEarning=61234" },
        { 4, "TotalEarning=71234" },
        { 5, "BuyEverything=1 BuyLevel=1 BuyCar=1 Purchasing=1 UnlockedLevel=20 Vehicle1=1 Vehicle2=1 Vehicle3=1 Vehicle4=1 Vehicle5=1 Vehicle6=1 Vehicle7=1 Vehicle8=1" },
        { 6, "BuyLevel=1 UnlockedLevel=20" },
        { 7, "BuyCar=1 Vehicle1=1 Vehicle2=1 Vehicle3=1 Vehicle4=1 Vehicle5=1 Vehicle6=1 Vehicle7=1 Vehicle8=1" },
        { 8, "Purchasing=1" },
        { 9, "TotalEarning=2468" },
        { 10, "Vehicle2=1" },
        { 11, "Vehicle3=1" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_product_changes_what_its_position_says_and_nothing_else(int position, string changes)
    {
        var host = Garage();
        var before = Snapshot();
        Buy(host, PurchasingScript.Instance!.At(position)!.productID);
        var after = Snapshot();

        // The expectation starts as a copy of the state before, so a key not named in the row has
        // to stay exactly as it was.
        var expected = new Dictionary<string, string>(before);
        foreach (var c in changes.Split(' '))
        {
            var (k, v) = (c.Split('=')[0], c.Split('=')[1]);
            // Written as Snapshot writes entries, kind first, so a number stored as a string would
            // fail too.
            expected[k] = "int " + v;
        }
        Assert.Equal(expected.OrderBy(e => e.Key), after.OrderBy(e => e.Key));
    }

    [Fact]
    public void The_scenes_list_holds_the_twelve_products_in_their_places()
    {
        Garage();
        var list = PurchasingScript.Instance!.productsList;
        Assert.Equal(12, list.Length);
        Assert.Equal("car2ambulance", list[10].productID);
        Assert.Equal("car3ambulance", list[11].productID);
        for (int i = 0; i < 12; i++)
        {
            // Type 0 is for the cash products at 0 to 4 and 9, which can be bought again; the
            // lasting unlocks have type 1.
            Assert.Equal(i is <= 4 or 9 ? 0 : 1, list[i].productType);
            Assert.StartsWith("$", list[i].productPrice);
            Assert.False(string.IsNullOrWhiteSpace(list[i].productName));
        }
    }

    [Theory]
    [InlineData("Ambulance Selection")]
    [InlineData("Level Selection")]
    [InlineData("Level1")]
    public void Every_scene_with_a_shop_carries_the_manager_with_the_twelve_products(string scene)
    {
        var host = GameHost.Start(scene);
        host.StepFrame();
        Assert.Equal(12, PurchasingScript.Instance!.productsList.Length);
        Assert.True(PurchasingScript.Instance.IsInitialized());
    }

    /// <summary>
    /// Doubling 0 gives 0. Half the top plus 10 is 1073741833, and its double would be 19 past
    /// int.MaxValue; the third row adds 70000 where just 5 fit. Both must stop at the top.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0)]
    [InlineData(9, int.MaxValue / 2 + 10, int.MaxValue)]
    [InlineData(4, int.MaxValue - 5, int.MaxValue)]
    public void Cash_never_wraps_past_the_top(int position, int balance, int expected)
    {
        var host = Garage();
        Prefs.SetInt("TotalEarning", balance);
        Buy(host, PurchasingScript.Instance!.At(position)!.productID);
        Assert.Equal(expected, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void The_everything_pack_sets_the_unlocked_level_to_20_even_from_above()
    {
        var host = Garage();
        // The pack writes 20 outright and does not keep the higher of the two values, so 21 goes
        // down.
        Prefs.SetInt("UnlockedLevel", 21);
        Buy(host, "unlockeverything");
        Assert.Equal(20, Prefs.GetInt("UnlockedLevel"));
    }

    [Fact]
    public void Cancelling_changes_nothing_and_logs_the_reason()
    {
        var host = Garage();
        var before = Snapshot();
        using var capture = EngineLog.StartCapture();
        PurchasingScript.Instance!.BuyProductID("unlockeverything");
        host.StepFrame();
        host.Tap(StoreService.CancelButton);
        host.StepSeconds(1);
        Assert.Equal(before.OrderBy(e => e.Key), Snapshot().OrderBy(e => e.Key));
        Assert.Contains("OnPurchaseFailed: FAIL. Product: 'unlockeverything', PurchaseFailureReason: UserCancelled", capture.Lines);
    }

    [Fact]
    public void A_completed_purchase_the_list_does_not_know_changes_nothing()
    {
        var host = Garage();
        var before = Snapshot();
        var manager = PurchasingScript.Instance!;
        // The request is made while the product is still listed, so it reaches the store. The list
        // is cut before the confirmation, so the store's answer is what meets the unknown id.
        manager.BuyProductID("removeads");
        host.StepFrame();
        manager.productsList = manager.productsList.Take(8).ToArray();   // the list no longer has it when the store answers
        using var capture = EngineLog.StartCapture();
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
        Assert.Contains("ProcessPurchase: FAIL. Unrecognized product: 'removeads'", capture.Lines);
        Assert.Equal(before.OrderBy(e => e.Key), Snapshot().OrderBy(e => e.Key));
    }

    [Fact]
    public void Before_the_store_starts_buying_and_restoring_only_log()
    {
        TestEngine.Boot();
        using var capture = EngineLog.StartCapture();
        // A bare scene with nothing but the manager, and no frame is run, so its store has not
        // started when the calls come.
        var manager = TestEngine.LoadScene(_ => new SceneObject("P").AddComponent<PurchasingScript>()).Roots[0].GetComponent<PurchasingScript>()!;
        manager.BuyProductID("cash10000");
        manager.RestorePurchases();
        manager.BuyProductID("nothing");
        // The unknown id gets the same message as the known one, so the check for a started store
        // comes before the product is looked up.
        Assert.Equal(new[] { "BuyProductID FAIL. Not initialized.", "RestorePurchases FAIL. Not initialized.", "BuyProductID FAIL. Not initialized." },
            capture.Lines.Where(l => l.Contains("FAIL")).ToArray());
    }

    [Fact]
    public void A_manager_of_a_later_scene_reuses_the_started_store()
    {
        var host = Garage();
        // Captured after the garage has started its store, so an "OnInitialized" line here could
        // come only from a second start.
        using var capture = EngineLog.StartCapture();
        SceneLoader.Load("Level Selection");
        host.StepFrames(3);
        Assert.DoesNotContain(capture.Lines, l => l.Contains("OnInitialized"));
        Buy(host, "cash10000");
        // The 1234 set in the garage plus 10000: the purchase made in the new scene still reaches
        // the balance.
        Assert.Equal(11234, Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void Restoring_on_ios_brings_the_non_consumables_back_into_a_wiped_store()
    {
        // Both runs use this folder. The first one buys; the second starts there with its game
        // data cleared, as after a new installation.
        var dir = GameHost.NewDataDir();
        var host = GameHost.Start("Ambulance Selection", dataDir: dir, persistent: true, platform: DevicePlatform.Ios);
        host.StepFrame();
        Buy(host, "unlockallcars");
        Buy(host, "removeads");
        Buy(host, "cash10000");
        // The first engine has to end before a second one opens the same folder.
        TestEngine.End();

        host = GameHost.Start(null, clearData: true, dataDir: dir, persistent: true, platform: DevicePlatform.Ios);
        // Started without a scene name, the game goes its normal way, so the test waits up to 6
        // seconds for the garage to come up.
        Assert.True(host.RunUntil(() => SceneLoader.ActiveSceneName == "Ambulance Selection", 6));
        host.StepFrame();
        // Shows that the wipe worked; without it, the values checked after restoring could be left
        // over from the first run.
        Assert.Equal(0, Prefs.GetInt("BuyCar"));
        using var capture = EngineLog.StartCapture();
        PurchasingScript.Instance!.RestorePurchases();
        host.StepSeconds(0.5);
        // The vehicles and the ad removal come back. The balance stays 0, because cash is a
        // consumable and is not handed out again by restoring.
        Assert.Equal((1, 1, 1, 0), (Prefs.GetInt("BuyCar"), Prefs.GetInt("Vehicle8"), Prefs.GetInt("Purchasing"), Prefs.GetInt("TotalEarning")));
        Assert.Contains("RestorePurchases started ...", capture.Lines);
        Assert.Contains("RestorePurchases continuing: True. If no further messages, no purchases available to restore.", capture.Lines);
    }

    [Fact]
    public void Restoring_elsewhere_is_refused_in_the_log()
    {
        Garage();
        using var capture = EngineLog.StartCapture();
        PurchasingScript.Instance!.RestorePurchases();
        Assert.Contains("RestorePurchases FAIL. Not supported on this platform. Current = Android", capture.Lines);
    }

    /// <summary>
    /// The Mac flag counts only together with the desktop platform: Android with the flag set is
    /// still not Apple, and iOS is without it.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Ios, false, true)]
    [InlineData(DevicePlatform.Desktop, true, true)]    // the game on a Mac
    [InlineData(DevicePlatform.Desktop, false, false)]
    [InlineData(DevicePlatform.Android, true, false)]
    public void Purchases_are_restored_on_an_apple_phone_and_on_a_mac(DevicePlatform platform, bool macOS, bool apple) =>
        Assert.Equal(apple, PurchasingScript.IsApple(platform, macOS));
}
