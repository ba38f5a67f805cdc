using System.Text;

namespace Lifeline.Runtime.Tests.Purchasing;

/// <summary>The simulated store as a game's listener sees it: start, buy, cancel, receipts, restore, hand-over after a stop.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>Records every answer of the store, with the game-clock frame it came in.</summary>
    sealed class Listener : IPurchaseListener
    {
        /// <summary>
        /// Null until OnInitialized has been called, so a test may buy only after Start has
        /// returned.
        /// </summary>
        public StoreController? Controller;
        public ExtensionProvider? Extensions;
        public readonly List<string> Heard = new();
        /// <summary>
        /// What ProcessPurchase returns: Complete settles the purchase, Pending leaves it to be
        /// offered again at the next start. A test sets it before the hand-over.
        /// </summary>
        public PurchaseAnswer Answer = PurchaseAnswer.Complete;
        /// <summary>
        /// Makes ProcessPurchase fail before it notes anything, so a purchase lost this way leaves
        /// no line in Heard.
        /// </summary>
        public bool Throw;

        public void OnInitialized(StoreController controller, ExtensionProvider extensions)
        {
            Controller = controller; Extensions = extensions;
            Heard.Add("initialized");
        }
        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("init failed " + reason);
        public PurchaseAnswer ProcessPurchase(PurchaseEvent p)
        {
            if (Throw) throw new InvalidOperationException("boom");
            Heard.Add((p.Restored ? "restored " : "bought ") + p.PurchasedProduct.Id);
            // The product may reach the game only once the sheet has closed and the game runs
            // again.
            Assert.False(Engine.Current.IsSuspended);
            return Answer;
        }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Heard.Add($"failed {product.Id} {reason}");
    }

    /// <summary>Starts the store in its first frame, as the game's purchase manager does.</summary>
    sealed class Starter : Component
    {
        public Listener L = new();
        protected internal override void OnFirstFrame() => PurchaseClient.Initialize(L, Setup());
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder, while the
    /// engines that one case boots in turn share it.
    /// </summary>
    readonly string dir = TestFolders.NewDir("store");
    /// <summary>
    /// The engine ends first, since it still works on files in the folder that is then removed.
    /// </summary>
    public void Dispose() { TestEngine.End(); TestFolders.Remove(dir); }

    static PurchaseSetup Setup() => new PurchaseSetup()
        .AddProduct("cash", ProductType.Consumable, new StoreIds().Add("cash", StoreNames.AppleAppStore, StoreNames.GooglePlay), new ProductMetadata("Bag of Cash", "$0.99"))
        .AddProduct("noads", ProductType.NonConsumable, null, new ProductMetadata("Remove Ads", "$2.99"))
        .AddProduct("cars", ProductType.NonConsumable, null, new ProductMetadata("All Ambulances", "$4.99"));

    (HeadlessHost host, Listener l) Start(DevicePlatform platform = DevicePlatform.Android, bool persistent = false)
    {
        var host = TestEngine.Boot(configure: o => { o.DataDir = dir; o.Platform = platform; o.PersistentPrefs = persistent; });
        Starter s = null!;
        TestEngine.LoadScene(_ => s = new SceneObject("Shop").AddComponent<Starter>());
        host.StepFrame();
        return (host, s.L);
    }

    /// <summary>
    /// Needs a listener that has been initialized. The sheet is up one frame after the request. On
    /// return the button has been tapped but the product is not handed over yet: the caller must
    /// step past the confirm time.
    /// </summary>
    static void Buy(HeadlessHost host, Listener l, string id, string button = StoreService.BuyButton)
    {
        l.Controller!.StartPurchase(id);
        host.StepFrame();
        Assert.NotNull(Engine.Current.SystemLayer.Find(StoreService.DialogName));
        host.Tap(button);
    }

    string ReceiptFile => Path.Combine(dir, ReceiptBook.FileName);

    [Fact]
    public void The_store_answers_in_the_first_frame_of_the_scene_that_starts_it()
    {
        var (_, l) = Start();
        Assert.Equal(new[] { "initialized" }, l.Heard);
        Assert.Equal(3, l.Controller!.All.Count);
        Assert.Equal("$0.99", l.Controller.WithId("cash")!.Metadata.Price);
    }

    [Fact]
    public void A_store_with_no_products_reports_that_it_could_not_start()
    {
        TestEngine.Boot(configure: o => o.DataDir = dir);
        var l = new Listener();
        PurchaseClient.Initialize(l, new PurchaseSetup());
        TestEngine.LoadScene(_ => { });
        Engine.Current.Frame(HeadlessHost.FrameTime);
        Assert.Equal(new[] { "init failed NoProductsAvailable" }, l.Heard);
    }

    [Theory]
    [InlineData(DevicePlatform.Android)]
    [InlineData(DevicePlatform.Ios)]
    [InlineData(DevicePlatform.Desktop)]
    public void Buying_suspends_the_game_under_the_sheet_and_hands_the_product_over_on_a_later_frame(DevicePlatform platform)
    {
        var (host, l) = Start(platform);
        l.Controller!.StartPurchase("noads");
        host.StepFrame();
        Assert.True(Engine.Current.IsSuspended);
        Assert.Equal("Remove Ads", SceneObject.Find("StoreProduct")!.GetComponent<UiText>()!.Text);
        Assert.Equal("$2.99", SceneObject.Find("StorePrice")!.GetComponent<UiText>()!.Text);
        var time = GameClock.Time;
        host.StepSeconds(2);
        Assert.Equal(time, GameClock.Time);   // the game stands still under the sheet

        host.Tap(StoreService.BuyButton);
        Assert.False(Engine.Current.IsSuspended);
        // The tap closes the sheet and resumes the game, but the hand-over waits for the confirm
        // time, so a game must not expect its product at once.
        Assert.DoesNotContain("bought noads", l.Heard);
        Assert.Contains("pending\tnoads", File.ReadAllText(ReceiptFile));   // paid for before the game hears of it
        // The wait is read from the store, so the test still holds if the confirm time changes;
        // the extra 0.1 seconds takes it safely past the end.
        host.StepSeconds(Engine.Current.Store.ConfirmSeconds + 0.1);
        Assert.Equal(1, l.Heard.Count(h => h == "bought noads"));
        // The record turns from pending to owned once the game has answered Complete.
        Assert.Contains("owned\tnoads", File.ReadAllText(ReceiptFile));
    }

    [Fact]
    public void A_purchase_the_full_disk_cannot_record_is_not_made_the_sheet_says_so_and_the_game_hears_a_failure()
    {
        var (host, l) = Start();
        Buy(host, l, "cars");
        host.StepSeconds(1);
        var kept = File.ReadAllBytes(ReceiptFile);
        using var log = EngineLog.StartCapture();
        using (DiskFaults.Inject(DiskFaults.Fault.Full, dir))
        {
            Buy(host, l, "noads");
            var sheet = SceneObject.Find(StoreService.NotRecordedName + "Message")!.GetComponent<UiText>()!.Text;
            Assert.Contains("the disk is full", sheet);
            Assert.Contains("Nothing was charged", sheet);
            host.Tap(StoreService.NotRecordedButton);
            host.StepSeconds(3);
            Assert.Equal(new[] { "failed noads PurchasingUnavailable" }, l.Heard.Where(h => h.Contains("noads")));
            Assert.False(Engine.Current.Store.Receipts.Owns("noads"));
            Assert.Equal(kept, File.ReadAllBytes(ReceiptFile));
            Assert.Single(log.Lines, x => x.Contains("the receipts could not be kept"));
        }
        host.StepSeconds(1.1);
        Assert.DoesNotContain("noads", File.ReadAllText(ReceiptFile));
        Assert.Contains("owned\tcars", File.ReadAllText(ReceiptFile));
        Assert.Contains("Toast: Progress is saved again", log.Lines);
    }

    [Fact]
    public void A_purchase_recorded_before_the_disk_filled_is_handed_over_and_its_receipt_is_kept_once_the_disk_frees()
    {
        var (host, l) = Start();
        l.Controller!.StartPurchase("noads");
        host.StepFrame();
        host.Tap(StoreService.BuyButton);
        Assert.Contains("pending\tnoads", File.ReadAllText(ReceiptFile));
        using (DiskFaults.Inject(DiskFaults.Fault.Full, dir))
        {
            host.StepSeconds(Engine.Current.Store.ConfirmSeconds + 0.5);
            Assert.Equal(1, l.Heard.Count(h => h == "bought noads"));
            Assert.Contains("pending\tnoads", File.ReadAllText(ReceiptFile));   // a kill now hands it over again
        }
        host.StepSeconds(1.1);
        Assert.Contains("owned\tnoads", File.ReadAllText(ReceiptFile));
    }

    [Fact]
    public void A_bought_consumable_is_used_up_and_keeps_no_receipt()
    {
        var (host, l) = Start();
        Buy(host, l, "cash");
        host.StepSeconds(1);
        Buy(host, l, "cash");
        host.StepSeconds(1);
        Assert.Equal(2, l.Heard.Count(h => h == "bought cash"));
        // Lines starting with # are skipped and the rest is split at tabs, so only a whole field
        // equal to "cash" counts as a receipt.
        Assert.DoesNotContain("cash", File.ReadAllText(ReceiptFile).Split('\n').Where(x => !x.StartsWith('#')).SelectMany(x => x.Split('\t')));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancelling_by_button_or_back_key_reports_the_reason_and_buys_nothing(bool backKey)
    {
        var (host, l) = Start();
        l.Controller!.StartPurchase("cars");
        host.StepFrame();
        if (backKey) { Engine.Current.Input.SetKey(Key.Escape, true); host.StepFrame(); Engine.Current.Input.SetKey(Key.Escape, false); }
        else host.Tap(StoreService.CancelButton);
        host.StepSeconds(1);
        Assert.Equal(new[] { "initialized", "failed cars UserCancelled" }, l.Heard);
        Assert.False(Engine.Current.IsSuspended);
        // The receipt file first appears when something is paid for, so a cancelled purchase
        // leaves no file at all.
        Assert.False(File.Exists(ReceiptFile));
    }

    [Fact]
    public void A_second_purchase_while_one_is_open_is_refused()
    {
        var (host, l) = Start();
        l.Controller!.StartPurchase("cars");
        // The request for "cash" comes while the one for "cars" is still open. It is refused
        // through OnPurchaseFailed, and the tap below then pays for "cars", which must be
        // unharmed.
        l.Controller.StartPurchase("cash");
        host.Tap(StoreService.BuyButton);
        host.StepSeconds(1);
        Assert.Contains("failed cash ExistingPurchasePending", l.Heard);
        Assert.Contains("bought cars", l.Heard);
    }

    [Fact]
    public void An_owned_item_bought_again_is_handed_over_free_with_its_first_receipt()
    {
        var (host, l) = Start();
        Buy(host, l, "cars");
        host.StepSeconds(1);
        var first = File.ReadAllText(ReceiptFile);
        Buy(host, l, "cars");
        host.StepSeconds(1);
        Assert.Equal(2, l.Heard.Count(h => h == "bought cars"));
        // The whole file is compared, so the second hand-over may neither add a record nor change
        // the first one.
        Assert.Equal(first, File.ReadAllText(ReceiptFile));
    }

    [Fact]
    public void A_purchase_the_game_never_took_is_handed_over_at_the_next_start_and_only_once()
    {
        var (host, l) = Start();
        l.Throw = true;   // the game fails to take it, as if it had stopped before its callback
        Buy(host, l, "cars");
        host.StepSeconds(1);
        Buy(host, l, "cash");
        host.StepSeconds(1);
        Assert.DoesNotContain("bought cars", l.Heard);

        var (host2, l2) = Start();
        // Both untaken purchases come back in the order they were paid for, as "bought" and not
        // "restored", the consumable included. This listener answers Complete, which settles them,
        // so the third start brings nothing.
        Assert.Equal(new[] { "initialized", "bought cars", "bought cash" }, l2.Heard);
        var (_, l3) = Start();
        Assert.Equal(new[] { "initialized" }, l3.Heard);
        _ = host2;
    }

    void PlantPending(int count, bool withOwned)
    {
        var book = ReceiptBook.Open(dir);
        using (book.Batch())
        {
            if (withOwned) { book.AddPending("noads", "tx-noads", ProductType.NonConsumable); book.Finish("tx-noads"); }
            for (int i = 0; i < count; i++) book.AddPending("cash", "tx-" + i, ProductType.Consumable);
        }
    }

    [Fact]
    public void Purchases_left_from_an_earlier_run_are_handed_over_with_one_write_of_the_receipts()
    {
        PlantPending(ReceiptBook.MaxPending, withOwned: false);
        var (host, l) = Start();
        Assert.Equal(ReceiptBook.MaxPending, l.Heard.Count(h => h == "bought cash"));
        Assert.Equal(1, host.Engine.Store.Receipts.Writes);
        Assert.DoesNotContain(host.Engine.Store.Receipts.All, r => r.Pending);
        var (_, l2) = Start();
        Assert.Equal(["initialized"], l2.Heard);
    }

    [Fact]
    public void A_kill_between_hand_overs_at_start_pays_none_of_them_twice()
    {
        PlantPending(3, withOwned: false);
        // The game took all three in an earlier start, whose run died before the receipts were written.
        var before = TestEngine.Boot(configure: o => { o.DataDir = dir; o.PersistentPrefs = true; }).Engine;
        before.Prefs.SetString(StoreService.HandedOverKey, "tx-0,tx-1,tx-2");
        TestEngine.Shutdown(before);
        var (host, l) = Start(persistent: true);
        Assert.Equal(["initialized"], l.Heard);
        Assert.Empty(host.Engine.Store.Receipts.All);
    }

    [Fact]
    public void More_than_a_hundred_purchases_never_handed_over_is_damage_and_none_is_handed_over()
    {
        PlantPending(ReceiptBook.MaxPending + 1, withOwned: true);
        using var log = EngineLog.StartCapture();
        var (host, l) = Start();
        Assert.Equal(["initialized"], l.Heard);
        Assert.True(host.Engine.Store.Receipts.Owns("noads"));
        Assert.DoesNotContain(host.Engine.Store.Receipts.All, r => r.Pending);
        Assert.Single(log.Lines, x => x.Contains("more than 100: it is damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir, ReceiptBook.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_purchase_answered_pending_waits_for_the_next_start()
    {
        var (host, l) = Start();
        l.Answer = PurchaseAnswer.Pending;
        Buy(host, l, "noads");
        host.StepSeconds(1);
        // Unlike a failed callback, a Pending answer means that the game did hear of the purchase.
        // It is offered again all the same, so a game that answers this way must cope with hearing
        // it twice.
        Assert.Contains("bought noads", l.Heard);
        var (_, l2) = Start();
        Assert.Contains("bought noads", l2.Heard);
    }

    [Theory]
    [InlineData(DevicePlatform.Ios, true)]
    [InlineData(DevicePlatform.Android, false)]
    public void Restoring_replays_the_kept_non_consumables_on_the_ios_phone_only(DevicePlatform platform, bool restores)
    {
        var (host, l) = Start(platform);
        Buy(host, l, "noads");
        host.StepSeconds(1);
        Buy(host, l, "cash");
        host.StepSeconds(1);

        var (host2, l2) = Start(platform);
        // Null means that no answer has come, so the check below also fails if the callback is
        // never called.
        bool? answer = null;
        l2.Extensions!.AppleStore.RestoreTransactions(ok => answer = ok);
        host2.StepFrames(2);
        Assert.Equal(restores, answer);
        // On iOS only "noads" returns, marked as restored, because the consumable was used up. On
        // Android the callback gets false and nothing is replayed.
        Assert.Equal(restores ? new[] { "initialized", "restored noads" } : new[] { "initialized" }, l2.Heard);
        _ = host;
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "a flipped byte", "flip" },
        { "a cut last line", "cut" },
        { "a line of garbage", "garbage" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_receipt_file_costs_one_log_line_and_keeps_the_sound_receipts(string what, string how)
    {
        var (host, l) = Start();
        Buy(host, l, "noads");
        host.StepSeconds(1);
        Buy(host, l, "cars");
        host.StepSeconds(1);
        // The engine must be stopped before the file is changed by hand, so that it cannot write
        // its own state over the damage.
        TestEngine.End();

        var text = File.ReadAllText(ReceiptFile);
        int cars = text.IndexOf("owned\tcars", StringComparison.Ordinal);
        // "cars" was bought last, so the damage falls on its record. "owned" and the tab take 6
        // characters, so offset 7 is the first "a" and the flip makes "cXrs". The cut takes 6
        // characters off the end of the text. The garbage adds a line and leaves both records
        // whole.
        text = how switch
        {
            "flip" => text[..(cars + 7)] + "X" + text[(cars + 8)..],
            "cut" => text[..(text.Length - 6)],
            _ => text + "\u0001\u0002 nonsense\n",
        };
        File.WriteAllText(ReceiptFile, text, new UTF8Encoding(false));

        using var capture = EngineLog.StartCapture();
        var (_, l2) = Start(DevicePlatform.Ios);
        var lines = capture.Lines.Where(x => x.Contains(ReceiptBook.FileName)).ToList();
        Assert.True(lines.Count == 1, what + ": " + string.Join(" | ", lines));
        Assert.True(Engine.Current.Store.Receipts.Owns("noads"), what);
        // Only the added garbage leaves the "cars" record sound. A flipped or cut record must be
        // dropped, not read as far as it goes.
        Assert.Equal(how == "garbage", Engine.Current.Store.Receipts.Owns("cars"));
        // The damaged file is set aside under a name of its own, once, so what was dropped can
        // still be looked at.
        Assert.Single(Directory.GetFiles(dir, ReceiptBook.FileName + ".damaged-*"));
        _ = l2;
    }
}
