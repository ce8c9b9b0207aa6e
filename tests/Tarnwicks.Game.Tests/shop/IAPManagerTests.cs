/*
 * Drives the in-app purchase path from a tap on a shop item, through the store's answer, the
 * receipt check and the grant, to the confirmation that lets the store forget the payment. A test
 * starts a ShopHarness, sets how its payment sheet, receipt source, validator or save behaves,
 * buys, and then compares the balance, the store's unconfirmed purchases and the granted
 * transactions. A second start takes over the earlier harness and a chosen save, which is how a
 * crash, a lost save or a late approval is played out. The rule behind most cases is that a paid
 * purchase is granted once, and confirmed after its grant is saved.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.IAP;
using Tarnwicks.Services.Store;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class IAPManagerTests : IDisposable
{
    /// <summary>
    /// A test that builds a ShopHarness itself instead of calling Start must add it here, or
    /// Dispose will not reach it.
    /// </summary>
    private readonly List<ShopHarness> _harnesses = new();

    public void Dispose()
    {
        foreach (var h in _harnesses) h.Dispose();
    }

    /// <summary>
    /// When previous is given, savedState must be given too, since the null-forgiving operator
    /// checks nothing at run time. The earlier harness stays undisposed until the test ends, so
    /// both can still be read after a restart.
    /// </summary>
    private ShopHarness Start(ShopHarness? previous = null, string? savedState = null, bool loadStore = true)
    {
        var h = previous is null ? new ShopHarness(loadStore: loadStore) : previous.Restart(savedState!, loadStore);
        _harnesses.Add(h);
        return h;
    }

    /// <summary>
    /// Looks the item up by its own id, not its store id: super-80 is sold as pack.80, costs $0.99
    /// and pays 80 of inv-super.
    /// </summary>
    private static FactoryShopItemByIAP Pack(ShopHarness h, string id = "super-80") => h.Item<FactoryShopItemByIAP>(id);

    /// <summary>
    /// Reads the parked purchases straight from the device prefs, past the manager, so a test sees
    /// what was really written. A stored null counts as an empty list.
    /// </summary>
    private static List<LostIAP> DeviceRecords(ShopHarness h) =>
        h.Prefs.GetObject<List<LostIAP>>(LostIAPTrackViaPrefs.PrefsKey, static () => new List<LostIAP>()) ?? new List<LostIAP>();

    [Fact]
    public void The_catalogue_is_keyed_by_the_store_id_and_registers_a_shared_id_once()
    {
        var h = Start();

        // super-500 and super-500-bonus are both sold as pack.500, so the store gets one product
        // for them while Elements keeps both items under that key.
        Assert.Equal(new[] { "pack.80", "pack.500", "sale.499" }, h.Store.Products.Select(p => p.Definition.Id));
        Assert.Equal(new[] { "super-500", "super-500-bonus" }, h.IAP.Elements["pack.500"].Select(i => i.ID));
        Assert.False(h.IAP.Elements.ContainsKey(""));
        Assert.Equal("$0.99", Pack(h).GetPriceExtension());
    }

    [Fact]
    public void An_event_factorys_deal_is_sold_through_the_store_and_queued_for_its_own_factory()
    {
        // The edit adds an event to the configuration the harness starts from. The deal's section
        // points back to fair-factory by reference, which ties the purchase to that factory and
        // not to the main one.
        var h = new ShopHarness(edit: root => root["Setting"]!["event"] = Newtonsoft.Json.Linq.JArray.Parse("""
            [{ "$id": "fair", "factory": { "$id": "fair-factory", "$type": "Event_Factory", "shop": [
                { "$id": "fair-deals", "$type": "Factory_Shop_Event_Deals_Section", "f": { "$ref": "fair-factory" },
                  "elements": [{ "$id": "deal", "$type": "Event_Deals_IAP_Purchase", "googleID": "deal.fair", "defaultPrice": "$1.99" }] }] } }]
            """));
        _harnesses.Add(h);
        var fair = h.Config.Setting!.Event.Single().FactorySetting!;
        var deal = (EventDealsByIAPSetting)fair.FactoryShopSections.Single().Elements.Single();

        Assert.Contains("deal.fair", h.Store.Products.Select(p => p.Definition.Id));
        deal.Buy();
        h.H.Scope.Frames(3);

        Assert.True(deal.State!.IsPurchasedReadOnly.CurrentValue);
        // The offer is looked up in the event factory's own state, so a deal queued for another
        // factory would fail here.
        Assert.Equal("deal", fair.State!.PurchasedOffers.Single().Value!.ID);
    }

    /// <summary>
    /// Columns are the sheet's answer, the inv-super granted and the purchases left unconfirmed.
    /// Pending leaves zero as well, because a payment still awaiting approval is not yet listed as
    /// unconfirmed.
    /// </summary>
    public static TheoryData<StorePaymentAnswer, double, int> Answers => new()
    {
        { StorePaymentAnswer.Complete, 80, 0 },
        { StorePaymentAnswer.Declined, 0, 0 },
        { StorePaymentAnswer.Cancelled, 0, 0 },
        { StorePaymentAnswer.Pending, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_purchase_grants_only_what_the_store_completed_and_frees_the_item(StorePaymentAnswer answer, double granted, int leftWithStore)
    {
        var h = Start();
        h.Sheet.Answer = answer;

        Pack(h).Buy();

        Assert.Equal(granted, h.Held("inv-super"));
        Assert.Equal(FactoryShopItemByIAPStates.Available, Pack(h).UIState.Value);
        Assert.Equal(leftWithStore, h.Store.Unconfirmed.Count);
        // Spending pairs the money spent with the number of purchases, so one completed pack gives
        // (0.99, 1) and the other answers leave (0, 0).
        Assert.Equal(granted > 0 ? (0.99, 1) : (0, 0), h.Player.Spending.Value);
        // The key is written for each of the four answers, so it records the purchase last
        // started, not the last one paid. It holds the item id, not the store id.
        Assert.Equal("super-80", h.Prefs.GetString(IAPManager.LastPurchaseKey, null));
    }

    /// <summary>
    /// A null outcome means no message is sent. That covers a cancelled purchase too, although it
    /// grants nothing.
    /// </summary>
    public static TheoryData<StorePaymentAnswer, ReceiptCheck, bool, PurchaseOutcome?> Outcomes => new()
    {
        // the sheet's answer, the receipt check, the store can sign -> what the player is told (none: the grant shows)
        { StorePaymentAnswer.Complete, ReceiptCheck.Valid, true, null },
        { StorePaymentAnswer.Cancelled, ReceiptCheck.Valid, true, null },
        { StorePaymentAnswer.Declined, ReceiptCheck.Valid, true, PurchaseOutcome.Failed },
        { StorePaymentAnswer.Pending, ReceiptCheck.Valid, true, PurchaseOutcome.Pending },
        { StorePaymentAnswer.Complete, ReceiptCheck.Refused, true, PurchaseOutcome.Refused },
        { StorePaymentAnswer.Complete, ReceiptCheck.Unavailable, true, PurchaseOutcome.Pending },
        { StorePaymentAnswer.Complete, ReceiptCheck.Valid, false, PurchaseOutcome.Pending }, // paid, no receipt now
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_purchase_the_player_starts_ends_with_its_grant_or_a_word_on_why_nothing_came(StorePaymentAnswer answer, ReceiptCheck check, bool signs,
        PurchaseOutcome? told)
    {
        var h = Start();
        h.Sheet.Answer = answer;
        h.Validator.Answer = check;
        h.Receipts.Reachable = signs;
        // Outcomes are collected as they are emitted, so the subscription has to stand before the
        // first tap.
        var outcomes = new List<PurchaseOutcome>();
        using var _ = h.IAP.Unfinished.Subscribe(outcomes.Add);

        Pack(h).Buy();
        Pack(h).Buy(); // tapped again once it is free: a second answer of its own
        h.H.Scope.Frames(3);

        // Two taps must give two equal answers: a declined sheet yields Failed, Failed. A single
        // entry would mean that the first purchase had not freed the item for the second.
        Assert.Equal(told is { } t ? new[] { t, t } : Array.Empty<PurchaseOutcome>(), outcomes);
        Assert.Equal(FactoryShopItemByIAPStates.Available, Pack(h).UIState.Value);
    }

    [Fact]
    public void A_purchase_the_store_hands_over_by_itself_at_the_start_tells_the_player_nothing()
    {
        var h = Start();
        // With no answer on the receipt, the purchase stays with the store, so the restarted game
        // gets it from there and not from a tap.
        h.Validator.Answer = ReceiptCheck.Unavailable;
        Pack(h).Buy();

        var next = Start(h, h.SaveState());
        var outcomes = new List<PurchaseOutcome>();
        using var _ = next.IAP.Unfinished.Subscribe(outcomes.Add);
        // Asks for the recheck directly, so a message caused by it would land in the list.
        next.IAP.RecheckReceipts();

        Assert.Empty(outcomes);
    }

    [Fact]
    public void A_store_that_breaks_off_the_purchase_without_an_answer_leaves_the_item_to_be_bought_again()
    {
        var h = Start();
        // The store cannot write its ledger, so its purchase call throws before it answers anything.
        using var full = Tarnwicks.Engine.AtomicFile.FailWritesUnder(Path.Combine(h.Folder, "store"), static _ => new IOException("No space left on device", 28));

        Pack(h).Buy();

        // The exception must not escape Buy, and the item must leave its busy state; otherwise the
        // player could not tap it again.
        Assert.Equal(FactoryShopItemByIAPStates.Available, Pack(h).UIState.Value);
        Assert.Equal(0, h.Held("inv-super"));
    }

    [Fact]
    public void A_payment_awaiting_approval_is_delivered_at_the_next_start()
    {
        var h = Start();
        h.Sheet.Answer = StorePaymentAnswer.Pending;
        Pack(h).Buy();

        // The approval takes effect at the restart: the save carries the player's state over, and
        // the store's ledger on disk carries the payment.
        var next = Start(h, h.SaveState());

        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(next.Store.Unconfirmed);
    }

    [Fact]
    public void A_start_on_a_full_disk_leaves_the_ledger_as_it_was_and_the_next_start_that_can_write_delivers()
    {
        var h = Start();
        h.Sheet.Answer = StorePaymentAnswer.Pending;
        Pack(h).Buy();
        var store = Path.Combine(h.Folder, "store");
        // Taken after the pending purchase, so the ledger already holds the payment that the
        // failing start must not damage.
        var ledger = File.ReadAllText(Path.Combine(store, LocalStore.FileName));

        ShopHarness full;
        // Writes fail under the whole harness folder, but just for the length of this start. The
        // checks and the later start run with the disk working again.
        using (Tarnwicks.Engine.AtomicFile.FailWritesUnder(h.Folder, static _ => new IOException("No space left on device", 28)))
            full = Start(h, h.SaveState());

        // The approval could not be written down, so it pays nothing yet. The later start from the
        // same ledger pays the 80.
        Assert.Equal(0, full.Held("inv-super"));
        Assert.Equal(ledger, File.ReadAllText(Path.Combine(store, LocalStore.FileName)));
        // The ledger must be the sole file in the folder, which shows that the broken write left
        // no temporary file behind.
        Assert.Equal(new[] { LocalStore.FileName }, Directory.GetFiles(store).Select(Path.GetFileName));

        var next = Start(full, full.SaveState());

        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(next.Store.Unconfirmed);
    }

    [Fact]
    public void A_payment_approved_while_its_product_is_not_offered_waits_and_is_delivered_once_the_product_is_back()
    {
        var h = Start();
        h.Sheet.Answer = StorePaymentAnswer.Pending;
        Pack(h).Buy();

        // A start whose catalogue sells the pack under another store id: the approval has nothing to pay yet.
        var retired = new ShopHarness(h.Folder, h.SaveState(), edit: root => root["Setting"]!["shop"]![0]!["elements"]![0]!["googleID"] = "pack.80-retired");
        // Start takes no configuration edit, so this harness is built by hand and registered here.
        // It reuses the first one's folder and therefore meets the same pending payment.
        _harnesses.Add(retired);
        Assert.Equal(0, retired.Held("inv-super"));

        // This start has the unedited catalogue, so pack.80 is on offer again and the payment that
        // outlived the previous start finds its item.
        var next = Start(retired, retired.SaveState());

        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(next.Store.Unconfirmed);
    }

    [Fact]
    public void Two_items_under_one_store_id_grant_the_one_whose_purchase_was_started()
    {
        var h = Start();

        Pack(h, "super-500-bonus").Buy();

        // The product id pack.500 fits two items, so the grant has to follow the item that was
        // tapped. 650 is what super-500-bonus pays.
        Assert.Equal(650, h.Held("inv-super"));
    }

    [Fact]
    public void A_product_no_item_sells_stays_pending_with_the_store()
    {
        var h = Start();

        // Calls the manager the way the store does, with a product id that has no entry in
        // Elements. Answering Pending keeps the payment with the store, while Complete would let
        // it go with nothing granted.
        var answer = h.IAP.ProcessPurchase(new StorePurchase { TransactionID = "t-1", ProductID = "pack.gone", StoreSpecificID = "pack.gone" });

        Assert.Equal(PurchaseProcessingResult.Pending, answer);
        Assert.Equal(0, h.Held("inv-super"));
    }

    /// <summary>
    /// Both answers must leave the same state behind: no grant, the payment unconfirmed and the
    /// item free. They differ in what the player is told, which the Outcomes table covers.
    /// </summary>
    [Theory]
    [InlineData(ReceiptCheck.Refused)]
    [InlineData(ReceiptCheck.Unavailable)]
    public void A_receipt_the_backend_does_not_accept_pays_nothing_and_stays_with_the_store(ReceiptCheck check)
    {
        var h = Start();
        h.Validator.Answer = check;

        Pack(h).Buy();

        Assert.Equal(0, h.Held("inv-super"));
        Assert.Single(h.Store.Unconfirmed);
        Assert.Equal(FactoryShopItemByIAPStates.Available, Pack(h).UIState.Value);
    }

    [Fact]
    public void A_transaction_the_backend_saw_before_the_game_stopped_is_paid_once_by_the_save_that_never_granted_it()
    {
        // The backend answered the first check, then the game stopped before the grant was saved: the store delivers
        // the purchase again and the backend now calls it already granted. A paid purchase is never lost.
        var h = Start();
        // The backend's word that a transaction was granted does not stop the grant by itself. The
        // save's own GrantedTransactions decides, and here it is still empty.
        h.Validator.Answer = ReceiptCheck.AlreadyGranted;

        Pack(h).Buy();

        Assert.Equal(80, h.Held("inv-super"));
        Assert.Empty(h.Store.Unconfirmed);
        Assert.Single(h.Player.LostIAPTrack.GrantedTransactions);

        // Delivered once more to the save that has it: nothing more is paid.
        var transaction = h.Player.LostIAPTrack.GrantedTransactions.Single();
        // Reuses the transaction id that the save recorded, so the manager must recognise it: the
        // balance stays at 80 instead of reaching 160.
        h.IAP.ProcessPurchase(new StorePurchase { TransactionID = transaction, ProductID = Pack(h).GoogleID!, StoreSpecificID = Pack(h).GoogleID! });
        h.H.Scope.Frames(3);
        Assert.Equal(80, h.Held("inv-super"));
    }

    /// <summary>A store item whose grant breaks off with an error, as a broken configuration would.</summary>
    private sealed class FailingItem : IFactoryShopItemByIAP
    {
        /// <summary>
        /// Lets a test tell a grant that was tried and broke off from one that was not tried at
        /// all.
        /// </summary>
        public int Attempts;
        /// <summary>
        /// The item and store ids equal those of the real pack, so this item can take the pack's
        /// place in Elements and be found by the same purchase.
        /// </summary>
        public string ID => "super-80";
        public string? AppleID => "pack.80";
        public string? GoogleID => "pack.80";
        public string? DefaultPrice => "$0.99";
        public double DefaultPriceDouble => 0.99;
        public int ProductType => 0;
        public IAPManager? IAPManager { get; set; }
        public R3.ReactiveProperty<FactoryShopItemByIAPStates> UIState { get; } = new(FactoryShopItemByIAPStates.Available);

        public void RewardUser()
        {
            // Counted ahead of the throw, so a failed attempt still shows.
            Attempts++;
            throw new InvalidOperationException("grant broke off");
        }
    }

    [Fact]
    public void A_purchase_whose_grant_fails_is_not_marked_granted_and_is_paid_when_the_store_delivers_it_again()
    {
        var h = Start();
        var item = new FailingItem();
        h.IAP.Elements["pack.80"] = new List<IFactoryShopItemByIAP> { item };
        // The same purchase is delivered three times below. Its fixed transaction id is what links
        // the failed attempt to the later ones.
        var purchase = new StorePurchase { TransactionID = "t-broken", ProductID = "pack.80", StoreSpecificID = "pack.80" };

        h.IAP.ProcessPurchase(purchase);
        h.H.Scope.Frames(3);

        Assert.Equal(1, item.Attempts);
        // The mark has to follow a successful grant. Set beforehand, it would make the next
        // delivery look paid and the player would get nothing.
        Assert.DoesNotContain("t-broken", h.Player.LostIAPTrack.GrantedTransactions);
        Assert.Equal(0, h.Player.Spending.Value.Item2);

        // Delivered again, to the catalogue's own pack this time: it is paid, once.
        h.IAP.Elements["pack.80"] = new List<IFactoryShopItemByIAP> { Pack(h) };
        h.IAP.ProcessPurchase(purchase);
        h.H.Scope.Frames(3);
        // The third delivery meets a transaction now marked as granted, so the balance stays at 80
        // and the purchase count at 1.
        h.IAP.ProcessPurchase(purchase);
        h.H.Scope.Frames(3);

        Assert.Equal(80, h.Held("inv-super"));
        Assert.Contains("t-broken", h.Player.LostIAPTrack.GrantedTransactions);
        Assert.Equal(1, h.Player.Spending.Value.Item2);
    }

    [Fact]
    public void A_purchase_whose_receipt_the_store_could_not_give_waits_and_is_paid_once_it_comes()
    {
        var h = Start();
        h.Receipts.Reachable = false;

        Pack(h).Buy();
        // Both values are captured before the restart, so the later grant cannot blur what
        // happened while no receipt was available.
        var heldWithout = h.Held("inv-super");
        var checkedWithout = h.Validator.Checked;
        var next = Start(h, h.SaveState());

        // A purchase without a receipt pays nothing and is not sent to the validator either, hence
        // zero checks.
        Assert.Equal((0.0, 0), (heldWithout, checkedWithout));
        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(next.Store.Unconfirmed);
        // The restarted game checks one receipt, and it carries the store's signature.
        Assert.Contains("\"Signature\":\"store\"", next.Validator.Receipts.Single());
    }

    [Fact]
    public void A_receipt_that_found_no_backend_is_checked_again_once_it_answers_and_paid_once()
    {
        var h = Start();
        h.Validator.Answer = ReceiptCheck.Unavailable;
        Pack(h).Buy();
        // The purchase is counted as waiting for a check, which is what the timed recheck works
        // through.
        Assert.Equal(1, h.IAP.UncheckedCount);

        // Still no answer: it keeps waiting.
        h.H.Scope.Frames((int)(IAPManager.RecheckInterval.TotalSeconds * 60) + 2);
        Assert.Equal(0, h.Held("inv-super"));
        Assert.Equal(1, h.IAP.UncheckedCount);

        h.Validator.Answer = ReceiptCheck.Valid;
        // Turns the interval into frames at 60 per second and adds two as a margin: an interval of
        // 10 seconds would give 602 frames.
        h.H.Scope.Frames((int)(IAPManager.RecheckInterval.TotalSeconds * 60) + 2);
        Assert.Equal(80, h.Held("inv-super"));
        Assert.Empty(h.Store.Unconfirmed);
        Assert.Equal(0, h.IAP.UncheckedCount);
        Assert.Equal(1, h.Player.Spending.Value.Item2);

        // A login checks at once, and a purchase already paid is not paid again.
        h.IAP.RecheckReceipts();
        Assert.Equal(80, h.Held("inv-super"));
    }

    /// <summary>The fixture's price point with the least premium currency it pays.</summary>
    private static void PointPays(Newtonsoft.Json.Linq.JObject root, double least) => root["Setting"]!["storeId"]![0]!["minSChReward"] = least;

    [Theory]
    // the least premium currency the point pays -> paid (rounded up to the factory's step of 5), left with the store
    [InlineData(48, 50, 0)]
    [InlineData(0, 0, 1)] // worth nothing: a configuration fault, kept with the store rather than confirmed unpaid
    public void A_price_point_bought_with_no_bundle_waiting_pays_its_price_in_premium_currency_and_is_confirmed(double least, double paid, int left)
    {
        // The edit sets what the fixture's price point pays at least, which is the one thing that
        // differs between the two rows.
        var h = new ShopHarness(edit: root => PointPays(root, least));
        _harnesses.Add(h);
        var point = h.Config.Setting!.SmartSalesPricePoint.Single();

        // The price point is bought without OnPurchaseStarted, so no bundle is waiting and the
        // payment has to be turned into premium currency.
        h.IAP.InitiatePurchase(point);
        h.H.Scope.Frames(3);

        Assert.Equal(paid, h.Held("inv-super"));
        Assert.Equal(left, h.Store.Unconfirmed.Count);
        // The transaction is marked as granted exactly when nothing is left with the store. With
        // 48 it is marked and confirmed; with 0 it is neither.
        Assert.Equal(left == 0, h.Player.LostIAPTrack.GrantedTransactions.Count == 1);
        // The event is expected just in the row that pays nothing, where it reports a payment left
        // without a reward.
        Assert.Equal(left == 1, h.H.Analytics.Events.Any(e => e.Name == "Unrewarded Purchase"));
    }

    [Fact]
    public void A_bundle_paid_and_granted_during_a_reveal_the_game_quit_in_is_confirmed_at_the_next_start_and_not_granted_again()
    {
        var h = Start();
        var point = h.Config.Setting!.SmartSalesPricePoint.Single();
        var bundle = new Tarnwicks.State.Entity.Shop.SmartBundleState { BundleID = 7, PricePointSetting = Tarnwicks.State.EntitySettingReference.FromInstance(point) };
        // Has to come before the purchase: it names the bundle that the payment is for. Without it
        // the price point would pay premium currency, as in the test above.
        h.State.SmartSaleState.OnPurchaseStarted(bundle, point);
        // The reveal holds the state from the grant on; the game quits before it ends, with the grant saved.
        h.H.GameState.SyncLock.Lock("SpecialOfferRewardController.Trigger");
        h.IAP.InitiatePurchase(point);
        h.H.Scope.Frames(3);
        // The bundle is granted although the state is locked, while the confirmation waits for a
        // release that does not come in this run.
        Assert.Single(h.State.PurchasedBundle);
        Assert.Single(h.Store.Unconfirmed);

        var next = Start(h, h.SaveState());
        next.H.Scope.Frames(3);

        Assert.Empty(next.Store.Unconfirmed);
        Assert.Single(next.State.PurchasedBundle);
        // At the second delivery no bundle is waiting any more. The purchase must be recognised as
        // granted and must not fall back to paying premium currency.
        Assert.Equal(0, next.Held("inv-super"));
        Assert.DoesNotContain(next.H.Analytics.Events, e => e.Name == "Unrewarded Purchase");
    }

    [Fact]
    public void A_purchase_under_the_state_lock_is_granted_at_once_parked_twice_and_confirmed_after_the_release()
    {
        var h = Start();
        // The handle is kept so that the test can choose the moment of release.
        var hold = h.H.GameState.SyncLock.Lock("ShopItemSkin.BuyInternal");

        Pack(h).Buy();

        Assert.Equal(80, h.Held("inv-super"));
        // While the lock is held, one record goes to the device prefs and one to the player's
        // state. Recovery later compares the two to learn whether the grant reached the save.
        Assert.Single(DeviceRecords(h));
        Assert.Single(h.Player.LostIAPTrack.Purchases);
        Assert.Single(h.Store.Unconfirmed);

        hold.Dispose();

        // The release alone brings the confirmation; no frames are stepped in between.
        Assert.Empty(h.Store.Unconfirmed);
    }

    [Fact]
    public void A_game_that_dies_between_payment_and_grant_is_paid_once_at_the_next_start()
    {
        var h = Start();
        // The validator gives no answer, so the game is left between a taken payment and its
        // grant.
        h.Validator.Hang = true;
        // Saved before the purchase, so the next start knows nothing of it and depends on the
        // store to deliver it.
        var before = h.SaveState();
        Pack(h).Buy();
        Assert.Equal(0, h.Held("inv-super"));

        var next = Start(h, before);
        var third = Start(next, next.SaveState());

        Assert.Equal(80, next.Held("inv-super"));
        // The third start begins from a save that holds the grant, so another payment would show
        // as 160.
        Assert.Equal(80, third.Held("inv-super"));
        Assert.Empty(third.Store.Unconfirmed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grant_whose_save_failed_is_kept_by_the_store_and_paid_once_whatever_the_save_held(bool grantReachedTheSave)
    {
        var h = Start();
        var before = h.SaveState();
        // The grant goes through but its save is reported as failed, so the purchase must stay
        // unconfirmed and the store can deliver it again.
        h.SaveSucceeds = false;
        Pack(h).Buy();
        Assert.Single(h.Store.Unconfirmed);

        // With true the save already holds the 80 and the delivery must add nothing. With false
        // the save is older and the delivery must pay. Both end at 80.
        var next = Start(h, grantReachedTheSave ? h.SaveState() : before);

        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(next.Store.Unconfirmed);
    }

    [Fact]
    public async Task A_restore_brings_back_what_the_store_kept_without_paying_it_twice()
    {
        var h = Start();
        h.SaveSucceeds = false;
        Pack(h).Buy();
        h.SaveSucceeds = true;

        // The running game has granted this transaction already, so the restore has to confirm it
        // without adding a second 80.
        Assert.True(await h.IAP.RestorePurchase());

        Assert.Equal(80, h.Held("inv-super"));
        Assert.Empty(h.Store.Unconfirmed);
    }

    /// <summary>A store that never answers a restore.</summary>
    private sealed class SilentRestoreStore(IStoreController store) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products => store.Products;
        public StoreProduct? WithID(string id) => store.WithID(id);
        public Task InitiatePurchase(StoreProduct product) => store.InitiatePurchase(product);
        public void ConfirmPendingPurchase(StorePurchase purchase) => store.ConfirmPendingPurchase(purchase);
        /// <summary>
        /// The callback is dropped, so the restore can end just by the manager's own time limit.
        /// </summary>
        public void RestoreTransactions(Action<bool> done) { }
    }

    [Theory]
    // game time scale, frame seconds waited -> the restore has given up
    [InlineData(1f, 29.5f, false)]
    [InlineData(1f, 30.5f, true)]
    [InlineData(4f, 20f, false)]
    [InlineData(0f, 30.5f, true)]
    public void A_restore_the_store_never_answers_gives_up_after_thirty_frame_seconds_whatever_the_game_speed(float scale, float seconds, bool failed)
    {
        var h = Start();
        // Hands the manager a new store controller, which replaces the one the harness gave it.
        h.IAP.OnInitialized(new SilentRestoreStore(h.Store));
        var engine = h.H.Scope.E;
        // The limit must ignore this scale: at 4, twenty frame seconds are eighty of game time and
        // the restore still waits; at 0, game time stands still and it gives up all the same. The
        // finally block resets the scale even when a check fails.
        engine.Time.TimeScale = scale;
        try
        {
            var restore = h.IAP.RestorePurchase();
            // Steps frames of 0.1 seconds, so 30.5 seconds make 305. Rounding guards against a
            // float quotient just under the whole number, which the cast would cut to one frame
            // less.
            engine.StepFrames((int)Math.Round(seconds / 0.1f), 0.1f);
            Assert.Equal(failed, restore.IsCompleted);
            if (failed) Assert.False(h.H.Scope.Await(restore));
        }
        finally { engine.Time.TimeScale = 1; }
    }

    /// <summary>
    /// With true the harness starts without loading the store and Load runs before the recovery.
    /// With false the harness loads it and Load runs again afterwards. Either order must end with
    /// one grant.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_grant_under_the_lock_lost_with_the_game_is_granted_once_at_the_next_start(bool recoverFirst)
    {
        var h = Start();
        var before = h.SaveState();
        // The lock is not released, as in a game that is killed, so the purchase stays unconfirmed
        // and its device record stays in place.
        h.H.GameState.SyncLock.Lock("Killed");
        Pack(h).Buy();

        var next = Start(h, before, loadStore: !recoverFirst);
        if (recoverFirst) next.IAP.Load(next.Config, next.Player);
        await next.IAP.RecoverLostPurchases(CancellationToken.None);
        if (!recoverFirst) next.IAP.Load(next.Config, next.Player);

        // Both the device record and the store can now lead to a grant for the same payment;
        // paying for each would give 160.
        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(DeviceRecords(next));
        Assert.Empty(next.Store.Unconfirmed);
        // The recovered purchase counts in the spending totals, once.
        Assert.Equal((Pack(next).DefaultPriceDouble, 1), next.Player.Spending.Value);
        Assert.Equal((Pack(next).DefaultPriceDouble, 1), next.Player.NewSpending.Value);
    }

    [Fact]
    public async Task A_grant_under_the_lock_that_was_saved_drops_both_records_and_grants_nothing_more()
    {
        var h = Start();
        // The lock ends right after the purchase, and the save taken below holds both the grant
        // and its record.
        using (h.H.GameState.SyncLock.Lock("ShopItemSkin.BuyInternal")) Pack(h).Buy();

        var next = Start(h, h.SaveState());
        await next.IAP.RecoverLostPurchases(CancellationToken.None);

        Assert.Equal(80, next.Held("inv-super"));
        Assert.Empty(DeviceRecords(next));
        Assert.Empty(next.Player.LostIAPTrack.Purchases);
    }

    /// <summary>
    /// The defaults name the real pack, so recovering such a record would add 80 to the balance.
    /// </summary>
    private static LostIAP Record(string transaction, string element = "super-80", string store = "pack.80") =>
        new() { TransactionID = transaction, StoreID = store, ElementID = element };

    [Fact]
    public async Task Twin_device_records_of_a_saved_transaction_are_all_dropped_without_a_grant()
    {
        var h = Start();
        // t-1 stands twice on the device and once in the save, which marks its grant as saved. t-2
        // stands in the save alone.
        h.Prefs.SetObject(LostIAPTrackViaPrefs.PrefsKey, new List<LostIAP> { Record("t-1"), Record("t-1") });
        h.Player.LostIAPTrack.Purchases.Add(Record("t-1"));
        h.Player.LostIAPTrack.Purchases.Add(Record("t-2"));

        await h.IAP.RecoverLostPurchases(CancellationToken.None);

        // The records were written by hand with no grant behind them, so zero shows that neither
        // twin was paid.
        Assert.Equal(0, h.Held("inv-super"));
        Assert.Empty(DeviceRecords(h));
        // t-2 goes as well, although the device list has no record to match it.
        Assert.Empty(h.Player.LostIAPTrack.Purchases);
    }

    [Fact]
    public async Task A_parked_purchase_whose_item_left_the_catalogue_is_kept_on_the_device()
    {
        var h = Start();
        // t-9 names an item and a store id that the catalogue lacks, while t-10 names the real
        // pack and can be paid.
        h.Prefs.SetObject(LostIAPTrackViaPrefs.PrefsKey, new List<LostIAP> { Record("t-9", "super-gone", "pack.gone"), Record("t-10") });

        await h.IAP.RecoverLostPurchases(CancellationToken.None);

        Assert.Equal(80, h.Held("inv-super"));
        // The record that cannot be resolved stays, so the payment behind it is not forgotten.
        Assert.Equal(new[] { "t-9" }, DeviceRecords(h).Select(r => r.TransactionID));
    }

    [Fact]
    public async Task A_parked_purchase_whose_grant_fails_stays_parked_unmarked_and_the_others_are_still_granted()
    {
        var h = Start();
        var failing = new FailingItem();
        // FailingItem shares the id super-80 with the real pack, so the store id pack.broken is
        // what leads t-11 to it.
        h.IAP.Elements["pack.broken"] = new List<IFactoryShopItemByIAP> { failing };
        // The failing record comes first, so an exception that broke off the whole recovery would
        // leave t-12 unpaid.
        h.Prefs.SetObject(LostIAPTrackViaPrefs.PrefsKey, new List<LostIAP> { Record("t-11", "super-80", "pack.broken"), Record("t-12") });

        await h.IAP.RecoverLostPurchases(CancellationToken.None);

        Assert.Equal(1, failing.Attempts);
        Assert.Equal(80, h.Held("inv-super"));
        Assert.Equal(new[] { "t-11" }, DeviceRecords(h).Select(r => r.TransactionID));
        Assert.Equal(new[] { "t-12" }, h.Player.LostIAPTrack.GrantedTransactions);
    }

    [Fact]
    public async Task Unreadable_parked_purchases_are_kept_aside_and_the_device_list_starts_empty()
    {
        var h = Start();
        // The text is cut short and is not valid JSON, so the list cannot be read back.
        h.Prefs.SetString(LostIAPTrackViaPrefs.PrefsKey, "[{\"TransactionID\": broken");
        h.Player.LostIAPTrack.Purchases.Add(Record("t-3"));

        await h.IAP.RecoverLostPurchases(CancellationToken.None);

        Assert.Empty(h.Player.LostIAPTrack.Purchases);
        // The original text must survive unchanged under a new key. The key is matched by its
        // prefix, as the part after it is not fixed here.
        Assert.Contains(h.Prefs.Store.Keys, k => k.StartsWith(LostIAPTrackViaPrefs.PrefsKey + ".broken-", StringComparison.Ordinal)
                                                 && h.Prefs.GetString(k, null) == "[{\"TransactionID\": broken");
    }
}
