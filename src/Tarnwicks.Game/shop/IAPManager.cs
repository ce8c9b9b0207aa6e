using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Serialization;
using Tarnwicks.Services.Store;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.IAP
{
    /// <summary>The game's copy of a purchase the store reported.</summary>
    public class AdaptedPurchaseEventArgs
    {
        public string? TransactionID { get; set; }
        public string? StoreSpecificID { get; set; }
        public decimal LocalizedPrice { get; set; }
        public string? LocalizedPriceString { get; set; }
        public string? IsoCurrencyCode { get; set; }
        public string? ProductID { get; set; }
        public int ProductType { get; set; }
        public string? Receipt { get; set; }

        public static AdaptedPurchaseEventArgs From(StorePurchase e) => new()
        {
            TransactionID = e.TransactionID,
            StoreSpecificID = e.StoreSpecificID,
            LocalizedPrice = e.LocalizedPrice,
            LocalizedPriceString = e.LocalizedPriceString,
            IsoCurrencyCode = e.IsoCurrencyCode,
            ProductID = e.ProductID,
            ProductType = (int)e.ProductType,
            Receipt = e.Receipt,
        };
    }

    public enum ReceiptCheck
    {
        Valid,
        /// <summary>Forged, or another player's: it pays nothing.</summary>
        Refused,
        /// <summary>No answer now; the store delivers the purchase again later.</summary>
        Unavailable,
        /// <summary>This player was paid for the transaction before: the store forgets it and nothing is paid again.</summary>
        AlreadyGranted,
    }

    /// <summary>How a store purchase the player started ended without what it bought, as the player is told.</summary>
    public enum PurchaseOutcome
    {
        /// <summary>Paid or awaiting approval, not yet handed over: it comes once the store or the check confirms it.</summary>
        Pending,
        /// <summary>It did not go through: nothing was charged.</summary>
        Failed,
        /// <summary>The receipt was refused: nothing was given.</summary>
        Refused,
    }

    /// <summary>Asks whether a receipt may pay.</summary>
    public interface IReceiptValidator
    {
        Task<ReceiptCheck> Check(AdaptedPurchaseEventArgs purchase);
    }

    /// <summary>The store purchases' front: the catalogue of everything sold for money, the store's callbacks, the grants,
    /// the spending totals and the recovery of purchases whose grant may not have been saved.</summary>
    public class IAPManager : BaseMonoManager, IStoreListener
    {
        private const string LogTag = "IAPManager";

        /// <summary>The store stand-in is the only store here, so there is no fake one to switch to: reads false, ignores writes.</summary>
        public static bool UseFakeStore { get => false; set { } }
        public const string LastPurchaseKey = "LastPurchase";
        public static readonly TimeSpan RestoreTimeOut = TimeSpan.FromSeconds(30);
        /// <summary>How long a purchase whose receipt could not be checked waits before it is checked again.</summary>
        public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(30);

        [JsonIgnore] public Dictionary<string, List<IFactoryShopItemByIAP>> Elements { get; } = new(StringComparer.Ordinal);

        private IStoreController? mController;
        private LostIAPTrackViaPrefs? mLostIAPTrackViaPrefs;
        private SerializationManager? SerializationManager;
        private GameConfigManager? GameConfigManager;
        private GameEventManager? GameEventManager;
        private GameStateManager? GameStateManager;
        private AnalyticsManager? AnalyticsManager;
        private ServerManager? ServerManager;
        private SceneManager? SceneManager;
        private IStoreService? Store;
        private GamePrefs? GamePrefs;
        private IReceiptValidator? ReceiptValidator;
        private readonly HashSet<string> mHandling = new(StringComparer.Ordinal);
        // Paid purchases whose receipt found no backend to check it, by transaction: checked again on a timer and
        // at every login, so they are paid as soon as the connection is back rather than at the next start.
        private readonly Dictionary<string, StorePurchase> mUnchecked = new(StringComparer.Ordinal);
        private IDisposable? mRecheck;
        // Products whose purchase the player started in this session and has not had an answer for: each ends with what
        // it bought on screen, or with why nothing came.
        private readonly HashSet<string> mStarted = new(StringComparer.Ordinal);
        private readonly Subject<PurchaseOutcome> mUnfinished = new();

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameEventManager gameEventManager,
            GameStateManager gameStateManager, AnalyticsManager analyticsManager, ServerManager serverManager, SceneManager sceneManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            ServerManager = serverManager;
            SceneManager = sceneManager;
        }

        [Inject]
        public void Construct(IStoreService store, GamePrefs gamePrefs, IReceiptValidator receiptValidator)
        {
            Store = store;
            GamePrefs = gamePrefs;
            ReceiptValidator = receiptValidator;
        }

        /// <summary>Saves the state now and answers whether it reached the store; the state manager's save unless set.</summary>
        public Func<bool>? SaveNow { get; set; }

        public bool IsInitialized => mController is not null;

        private LostIAPTrackViaPrefs LostIAPTrackViaPrefs => mLostIAPTrackViaPrefs ??=
            SerializationManager?.Create<LostIAPTrackViaPrefs>() ?? new LostIAPTrackViaPrefs();

        protected override void Start()
        {
            var config = GameConfigManager?.ConfigReactive ?? new ReactiveProperty<GameConfig?>(null);
            var state = GameStateManager?.PlayerStateReactive ?? new ReactiveProperty<PlayerState?>(null);
            config.CombineLatest(state, static (c, s) => (c, s))
                .Where(static pair => pair.c is not null && pair.s is not null)
                .SubscribeUntilDisableOrDestroy(pair => Load(pair.c!, pair.s!), this);
            ServerManager?.LoggedUser.Where(static user => user is not null)
                .SubscribeUntilDisableOrDestroy(_ => RecheckReceipts(), this);
        }

        protected override void OnDestroy()
        {
            mRecheck?.Dispose();
            mRecheck = null;
            base.OnDestroy();
        }

        /// <summary>A purchase the player started that gave nothing now, with why.</summary>
        public Observable<PurchaseOutcome> Unfinished => mUnfinished;

        /// <summary>Tells the player why the purchase they started gave nothing, once per purchase; purchases the store
        /// hands over by itself (at the start, on a recheck) are not the player's to be told of.</summary>
        private void TellPlayer(string? productId, PurchaseOutcome outcome)
        {
            if (productId is null || !mStarted.Remove(productId)) return;
            Debugger.Log(LogTag, "Purchase ended without its grant now", productId, outcome.ToString());
            ShowOutcome(outcome);
        }

        private void ShowOutcome(PurchaseOutcome outcome)
        {
            mUnfinished.OnNext(outcome);
            ScenePopups()?.GetPopup<Tarnwicks.UI.PurchaseResultPopup>()?.Show(outcome);
        }

        private Tarnwicks.UI.PopupManager? ScenePopups() => SceneManager?.CurrentScene.CurrentValue is Tarnwicks.Scenes.GameScene scene
            ? scene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true)
            : null;

        /// <summary>Purchases waiting for a receipt check that could not be made.</summary>
        public int UncheckedCount => mUnchecked.Count;

        private void RecheckLater(StorePurchase purchase)
        {
            if (string.IsNullOrEmpty(purchase.TransactionID)) return;
            mUnchecked[purchase.TransactionID] = purchase;
            if (mRecheck is not null) return;
            var clock = (TimeProvider?)Tarnwicks.Engine.GameEngine.Current?.UnscaledTimeProvider ?? TimeProvider.System;
            mRecheck = Observable.Timer(RecheckInterval, clock).Subscribe(this, static (_, self) => self.RecheckReceipts());
        }

        /// <summary>Checks again the receipts that found no backend; one still without an answer waits for the next try.</summary>
        public void RecheckReceipts()
        {
            mRecheck?.Dispose();
            mRecheck = null;
            if (mUnchecked.Count == 0) return;
            var waiting = mUnchecked.Values.ToArray();
            mUnchecked.Clear();
            foreach (var purchase in waiting) Process(purchase);
        }

        /// <summary>Builds the catalogue from every item sold for money and starts the store on it.</summary>
        public void Load(GameConfig Config, PlayerState State)
        {
            Elements.Clear();
            mController = null;
            var definitions = new List<StoreProductDefinition>();
            foreach (var item in CollectCatalogue(Config, State))
            {
                var key = item.GoogleID;
                if (string.IsNullOrEmpty(key)) continue;
                if (!Elements.TryGetValue(key, out var list))
                {
                    Elements[key] = list = new List<IFactoryShopItemByIAP>();
                    definitions.Add(new StoreProductDefinition(key, (StoreProductType)item.ProductType, new Dictionary<string, string>
                    {
                        ["AppleAppStore"] = item.AppleID ?? key,
                        ["GooglePlay"] = key,
                    }));
                }
                list.Add(item);
                item.IAPManager = this;
            }
            Store?.Initialize(this, definitions);
        }

        private static List<IFactoryShopItemByIAP> CollectCatalogue(GameConfig config, PlayerState state)
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var items = new List<IFactoryShopItemByIAP>();
            void Take(IEnumerable<IShopSectionSetting>? sections)
            {
                foreach (var section in sections ?? Array.Empty<IShopSectionSetting>())
                    foreach (var element in section?.Elements ?? Array.Empty<BaseFactoryShopItemSetting>())
                        if (element is IFactoryShopItemByIAP item && seen.Add(item) && !string.IsNullOrEmpty(item.ID)) items.Add(item);
            }
            foreach (var factory in config.Setting?.Factory?.Values ?? Enumerable.Empty<FactorySetting>()) Take(factory?.FactoryShopSections);
            // Event factories sell their deals through the same store.
            foreach (var e in config.Setting?.Event ?? Array.Empty<Tarnwicks.Config.Entity.Events.EventSetting>()) Take(e?.FactorySetting?.FactoryShopSections);
            Take(config.Setting?.GlobalShopSection);
            foreach (var point in config.Setting?.SmartSalesPricePoint ?? Array.Empty<SmartSalesPricePointSetting>())
                if ((object?)point is IFactoryShopItemByIAP item && seen.Add(item) && !string.IsNullOrEmpty(item.ID)) items.Add(item);
            var gift = state.PreregistrationRewardState;
            gift.Setup();
            items.Add(gift);
            return items;
        }

        public void OnInitialized(IStoreController controller)
        {
            mController = controller;
            Debugger.LogWarning(LogTag, "On Initialize Completed");
        }

        public void OnInitializeFailed(StoreInitializationFailureReason reason)
        {
            if (reason == StoreInitializationFailureReason.AppNotKnown)
                Debugger.LogError(LogTag, "Is your App correctly uploaded on the relevant publisher console?");
            AnalyticsManager?.OnIAPInitizationFailed(reason.ToString());
        }

        /// <summary>The catalogue item of a product; several items under one id are told apart by the element id, else by
        /// the item whose purchase was started last.</summary>
        public IFactoryShopItemByIAP? GetProductFromStoreID(string? StoreID, string? ElementID)
        {
            if (StoreID is null || !Elements.TryGetValue(StoreID, out var list) || list.Count == 0) return null;
            if (list.Count == 1) return list[0];
            var wanted = string.IsNullOrEmpty(ElementID) ? GamePrefs?.GetString(LastPurchaseKey, null) : ElementID;
            return list.FirstOrDefault(i => string.Equals(i.ID, wanted, StringComparison.Ordinal));
        }

        public string? GetStoreSpecificID(IFactoryShopItemByIAP Element) => Element.GoogleID;

        public string? GetPriceWithID(IFactoryShopItemByIAP Element)
        {
            try
            {
                return Element.GoogleID is { } id && mController?.WithID(id) is { } product && product.LocalizedPriceString.Length > 0
                    ? product.LocalizedPriceString
                    : null;
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "GetPriceWithID", e);
                return null;
            }
        }

        public void InitiatePurchase(IFactoryShopItemByIAP Element) => InitiatePurchaseAsync(Element).ForgetWithException();

        private async Task InitiatePurchaseAsync(IFactoryShopItemByIAP element)
        {
            if (element is null || string.IsNullOrEmpty(element.ID)) return;
            GamePrefs?.SetString(LastPurchaseKey, element.ID);
            if (mController is not { } controller)
            {
                ShowOutcome(PurchaseOutcome.Failed);
                throw new InvalidOperationException("The store is not initialized.");
            }
            if (element.GoogleID is not { } id || controller.WithID(id) is not { } product)
            {
                Debugger.LogError(LogTag, "The store sells no such product", element.ID, element.GoogleID);
                ShowOutcome(PurchaseOutcome.Failed);
                return;
            }
            var (ready, _, _, _) = await GetIAPRequiredParameters();
            if (ready && (GameEventManager?.IsInternetAvailable ?? true))
            {
                if (GameEventManager is { } events) events.PauseReason = PauseReason.NativePopup;
                element.UIState.Value = FactoryShopItemByIAPStates.Processing;
                mStarted.Add(product.Definition.Id);
                try
                {
                    await controller.InitiatePurchase(product);
                }
                catch
                {
                    // The store broke off without an answer of any kind, so none will come to free the item.
                    element.UIState.Value = FactoryShopItemByIAPStates.Available;
                    TellPlayer(product.Definition.Id, PurchaseOutcome.Failed);
                    throw;
                }
                return;
            }
            ScenePopups()?.GetPopup<Tarnwicks.UI.NoInternetAvailablePopup>()?.Show(null);
        }

        public Task<(bool Ready, string? AttributionID, string? PlayerID, string? AdvertisingID)> GetIAPRequiredParameters()
        {
            var player = GameStateManager?.PlayerID.CurrentValue ?? "";
            return Task.FromResult((player.Length > 0, (string?)null, (string?)player, (string?)null));
        }

        /// <summary>Answered pending: the grant is checked and saved first, and the store is told only then.</summary>
        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
        {
            if (mRestoring) mRestoredCount++;
            return Process(purchase);
        }

        private PurchaseProcessingResult Process(StorePurchase purchase)
        {
            var adapted = AdaptedPurchaseEventArgs.From(purchase);
            // Paid here before and saved, but never confirmed (the game stopped while the grant waited for its save,
            // a bundle's reveal for one): only the confirmation is owed, whatever the item can tell now.
            if (!string.IsNullOrEmpty(adapted.TransactionID)
                && GameStateManager?.PlayerState?.LostIAPTrack.GrantedTransactions.Contains(adapted.TransactionID) == true)
            {
                ConfirmWhenSaved(purchase);
                return PurchaseProcessingResult.Pending;
            }
            var item = GetProductFromStoreID(adapted.StoreSpecificID, null);
            if (item is null || !item.CanRewardPurchase)
            {
                Debugger.LogError("IsUnrewardedPurchase()", item is null ? "No item sells this product" : "The item cannot tell what this purchase pays",
                    adapted.ProductID, adapted.StoreSpecificID);
                AnalyticsManager?.OnUnrewardedPurchase(adapted.ProductID, adapted.StoreSpecificID);
                TellPlayer(adapted.ProductID, PurchaseOutcome.Pending);
                return PurchaseProcessingResult.Pending;
            }
            if (!string.IsNullOrEmpty(adapted.TransactionID) && mHandling.Add(adapted.TransactionID))
                HandlePurchase(purchase, adapted, item).ForgetWithException();
            return PurchaseProcessingResult.Pending;
        }

        private async Task HandlePurchase(StorePurchase purchase, AdaptedPurchaseEventArgs adapted, IFactoryShopItemByIAP item)
        {
            var transaction = adapted.TransactionID!;
            try
            {
                if (GameStateManager?.PlayerState is not { } player) return;
                if (!player.LostIAPTrack.GrantedTransactions.Contains(transaction))
                {
                    var check = ReceiptValidator is { } validator ? await validator.Check(adapted) : ReceiptCheck.Unavailable;
                    // The backend saw this player's transaction before, yet this save never granted it: the store only
                    // delivers what was never confirmed, and it is confirmed only once its grant is saved, so the game
                    // stopped between the check and the save. Paying it now is paying it once.
                    if (check == ReceiptCheck.AlreadyGranted)
                        Debugger.Log(LogTag, "Receipt seen by the backend before but never granted here; granted now", adapted.ProductID, transaction);
                    else if (check != ReceiptCheck.Valid)
                    {
                        if (check == ReceiptCheck.Refused)
                        {
                            Debugger.LogError(LogTag, "Receipt refused; nothing granted", adapted.ProductID, transaction);
                            TellPlayer(adapted.ProductID, PurchaseOutcome.Refused);
                        }
                        else
                        {
                            Debugger.LogWarning(LogTag, "Receipt not checked now; checked again when the backend answers", adapted.ProductID, transaction);
                            RecheckLater(purchase);
                            TellPlayer(adapted.ProductID, PurchaseOutcome.Pending);
                        }
                        return;
                    }
                    // The state may have been replaced, or the purchase granted by another road, while the check ran.
                    if (GameStateManager?.PlayerState is not { } current) return;
                    player = current;
                    if (!player.LostIAPTrack.GrantedTransactions.Contains(transaction))
                    {
                        var gift = item as Tarnwicks.State.Entity.Rewards.PreregistrationRewardState;
                        player.LostIAPTrack.GrantedTransactions.Add(transaction);
                        try
                        {
                            if (gift is not null) gift.RewardUser();
                            else RewardUser(adapted, item);
                        }
                        catch
                        {
                            // Not granted, so not marked granted: the store keeps the purchase and delivers it again.
                            player.LostIAPTrack.GrantedTransactions.Remove(transaction);
                            throw;
                        }
                        if (gift is null) ReportSpending(item.DefaultPriceDouble);
                    }
                }
                // Granted: what it bought is on screen (its reveal, its reward animation).
                if (adapted.ProductID is { } granted) mStarted.Remove(granted);
                ConfirmWhenSaved(purchase);
            }
            finally
            {
                item.UIState.Value = FactoryShopItemByIAPStates.Available;
                mHandling.Remove(transaction);
            }
        }

        // Told to the store only once the grant is on disk: until then a crash delivers the purchase again.
        private void ConfirmWhenSaved(StorePurchase purchase)
        {
            if (GameStateManager?.SyncLock is { IsLocked: true } sync)
            {
                sync.OnReleased.Take(1).Subscribe(this, (_, self) => self.ConfirmWhenSaved(purchase));
                return;
            }
            var saved = SaveNow?.Invoke() ?? GameStateManager?.TrySaveState("IAPManager.Confirm") ?? false;
            if (saved) mController?.ConfirmPendingPurchase(purchase);
            else Debugger.LogWarning(LogTag, "Grant not saved; the purchase stays with the store", purchase.ProductID, purchase.TransactionID);
        }

        /// <summary>Grants the item; a grant while the state is held is parked on the device and in the state.</summary>
        public void RewardUser(AdaptedPurchaseEventArgs Event, IFactoryShopItemByIAP Element)
        {
            var locked = GameStateManager?.SyncLock.IsLocked ?? false;
            Element.RewardUser();
            if (!locked) return;
            LostIAPTrackViaPrefs.Add(Event, Element.ID);
            GameStateManager?.PlayerState?.LostIAPTrack.Add(Event, Element.ID);
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason)
        {
            var id = product?.Definition.Id;
            if (id is not null && Elements.TryGetValue(id, out var list))
                foreach (var item in list) item.UIState.Value = FactoryShopItemByIAPStates.Available;
            Debugger.LogError("OnPurchaseFailed()", "Purchase failed", id, product?.Definition.StoreSpecificId, reason.ToString());
            AnalyticsManager?.OnIAPFailed(id, reason.ToString());
            // The player's own cancel on the store's sheet needs no word from the game.
            if (reason == PurchaseFailureReason.UserCancelled) mStarted.Remove(id ?? string.Empty);
            else TellPlayer(id, reason == PurchaseFailureReason.ExistingPurchasePending ? PurchaseOutcome.Pending : PurchaseOutcome.Failed);
        }

        public void OnPurchaseDeferred(StoreProduct product)
        {
            if (Elements.TryGetValue(product.Definition.Id, out var list))
                foreach (var item in list) item.UIState.Value = FactoryShopItemByIAPStates.Available;
            Debugger.LogWarning(LogTag, "Purchase awaits approval; it is delivered when the store approves it", product.Definition.Id);
            TellPlayer(product.Definition.Id, PurchaseOutcome.Pending);
        }

        public void ReportSpending(double Price)
        {
            if (GameStateManager?.PlayerState is not { } player) return;
            var (total, count) = player.Spending.Value;
            player.Spending.Value = (total + Price, count + 1);
            var (newTotal, newCount) = player.NewSpending.Value;
            player.NewSpending.Value = (newTotal + Price, newCount + 1);
        }

        public async Task<bool> RestorePurchase()
        {
            var answer = new TaskCompletionSource<bool>();
            // Frame seconds, not game seconds: a sped-up or paused game must not change how long the store is given.
            using var timeOut = (Tarnwicks.Engine.GameEngine.Current is { } engine ? Observable.Timer(RestoreTimeOut, engine.UnscaledTimeProvider) : Observable.Timer(RestoreTimeOut))
                .Subscribe(_ => answer.TrySetResult(false));
            if (mController is { } controller) controller.RestoreTransactions(ok => answer.TrySetResult(ok));
            else answer.TrySetResult(false);
            var restored = await answer.Task;
            if (restored) AnalyticsManager?.OnRestorePurchaseSuccess();
            else AnalyticsManager?.OnRestorePurchaseFailed();
            return restored;
        }

        /// <summary>After the state has loaded: purchases parked on the device whose grant never reached the saved state
        /// are granted again, once; parked records the save shows are dropped.</summary>
        public virtual async Task RecoverLostPurchases(CancellationToken cancellation)
        {
            while (GameStateManager is { SyncLock.IsLocked: true })
            {
                if (cancellation.IsCancellationRequested) return;
                await Engine.Wait.Frames(1, cancellation);
            }
            if (cancellation.IsCancellationRequested || GameStateManager?.PlayerState is not { } player) return;
            var device = LostIAPTrackViaPrefs;
            var saved = player.LostIAPTrack;
            if (device.Purchases.Count == 0 && saved.Purchases.Count == 0) return;
            foreach (var record in saved.Purchases)
                if (!device.HasTransaction(record)) saved.BatchRemove(record);
            foreach (var record in device.Purchases)
            {
                if (saved.HasTransaction(record, out var match))
                {
                    device.BatchRemove(record);
                    saved.BatchRemove(match!);
                    continue;
                }
                if (record.TransactionID is { } id && saved.GrantedTransactions.Contains(id))
                {
                    device.BatchRemove(record);
                    continue;
                }
                if (GetProductFromStoreID(record.StoreID, record.ElementID) is not { } item)
                {
                    // Paid for: kept on the device until an item sells it again.
                    Debugger.LogError(LogTag, "A parked purchase names no item of the catalogue; kept", record.StoreID, record.ElementID, record.TransactionID);
                    continue;
                }
                if (record.TransactionID is { } transaction) saved.GrantedTransactions.Add(transaction);
                try { item.RewardUser(); }
                catch (Exception e)
                {
                    // Not granted: it stays parked on the device, unmarked, for the next start; the others still go.
                    if (record.TransactionID is { } failed) saved.GrantedTransactions.Remove(failed);
                    Debugger.LogException(LogTag, nameof(RecoverLostPurchases), e);
                    continue;
                }
                // The first grant's spending went with the state that was never saved.
                if (item is not Tarnwicks.State.Entity.Rewards.PreregistrationRewardState) ReportSpending(item.DefaultPriceDouble);
                device.BatchRemove(record);
            }
            saved.Commit();
            device.Commit();
        }

        private bool mRestoring;
        private int mRestoredCount;

        /// <summary>Asks the store for the player's earlier purchases and answers what really came back: how many the
        /// store handed back, or a failure (no store, a refusal, no answer in time), never a success on failure.</summary>
        public virtual async Task<RestorePurchaseResult> RestorePurchasesAsync(CancellationToken cancellation)
        {
            if (mRestoring) return RestorePurchaseResult.Failed("A restore is already running.");
            mRestoring = true;
            mRestoredCount = 0;
            try
            {
                var restored = await RestorePurchase();
                cancellation.ThrowIfCancellationRequested();
                return restored ? RestorePurchaseResult.Found(mRestoredCount) : RestorePurchaseResult.Failed("The store did not restore.");
            }
            finally { mRestoring = false; }
        }
    }

    /// <summary>What a restore found: nothing, some purchases, or a failure with its reason.</summary>
    public readonly record struct RestorePurchaseResult(bool Succeeded, int Restored, string? Error)
    {
        public static RestorePurchaseResult Failed(string reason) => new(false, 0, reason);
        public static RestorePurchaseResult Found(int restored) => new(true, Math.Max(0, restored), null);
    }
}
