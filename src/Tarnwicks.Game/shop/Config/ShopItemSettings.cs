// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game;
using Tarnwicks.IAP;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>One entry of a shop section: sells its element for an inventory, a store product or nothing.</summary>
    public abstract class BaseFactoryShopItemSetting : BaseEntitySetting, Tarnwicks.State.IDataConnector, IStateCachingSetting
    {
        [JsonProperty("item")] protected IShoppable? ElementInternal;
        [JsonProperty("reward")] public double InternalReward;
        [JsonProperty("header")] private ContentText? mHeader;
        [JsonProperty("requiredSeason")] public int RequiredSeason;
        [JsonProperty("caption")] public ContentText? Caption;
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("skin")] public string? SkinName;

        /// <summary>The name of the item's view in its factory's skin container; offers show in a fixed container
        /// and use <see cref="SkinName"/> for the bundle inside it.</summary>
        [JsonIgnore] public virtual string? ItemSkinName => SkinName;
        [JsonProperty("requiredWorkstation")] public int RequiredWorkstation;
        [JsonProperty("animation")] public string? AnimationName;
        [JsonProperty("animationSound")] public string? AnimationSound;

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mRewardReactive;
        [JsonIgnore] private Observable<bool>? mIsPurchasable;
        [JsonIgnore] private ExecutionLock? mDisableAnimationLock;
        [JsonIgnore] private Subject<Unit>? mUserRewarded;
        [JsonIgnore] protected ReadOnlyReactiveProperty<bool>? mIsValid;
        [JsonIgnore] protected AnimationController? AnimationController;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(AnimationController animationController, AnalyticsManager analyticsManager)
        {
            AnimationController = animationController;
            AnalyticsManager = analyticsManager;
        }

        public const string OpeningLockTag = "Shop.BriefcaseOpening";

        [JsonIgnore] private GameStateManager? mSaves;
        [JsonIgnore] private IDisposable? mOpeningHold;

        [Inject]
        public void ConstructSaves(GameStateManager gameStateManager) => mSaves = gameStateManager;

        /// <summary>The saves' lock of the played game, none outside it.</summary>
        [JsonIgnore] protected ExecutionLock? SaveLock => mSaves?.SyncLock;

        /// <summary>A briefcase is paid for (or claimed) at once but handed over card by card in its opening view: the
        /// saves are held from before the payment until the opening is over, so a game closed on the way keeps
        /// neither the payment nor part of the contents. Call before paying; the grant lets go.</summary>
        protected void HoldSavesForOpening()
        {
            if (Element is Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting && mOpeningHold is null && mSaves is { } states)
                mOpeningHold = states.SyncLock.Lock(OpeningLockTag);
        }

        /// <summary>Lets go of a hold taken for a purchase that did not go through.</summary>
        protected void ReleaseOpeningHold()
        {
            var hold = mOpeningHold;
            mOpeningHold = null;
            hold?.Dispose();
        }

        private static async Task ReleasedAfter(Task grant, IDisposable hold)
        {
            try { await grant; }
            finally { hold.Dispose(); }
        }

        /// <summary>The section the item was read in; set by the section.</summary>
        [JsonIgnore] public virtual IShopSectionSetting? SectionSetting { get; set; }

        [JsonIgnore] public FactorySetting? Factory => SectionSetting?.Factory;

        [JsonIgnore] public virtual IShoppable? Element => ElementInternal;

        [JsonIgnore] public virtual string RewardText => CurrencyFormatter.ToFormatted(RewardReactive.CurrentValue, 0);

        [JsonIgnore] public virtual ContentText? Header => mHeader;

        [JsonIgnore] public ReadOnlyReactiveProperty<double> RewardReactive => mRewardReactive ??= GetRewardAmount();

        [JsonIgnore] public Observable<bool> IsPurchasable => mIsPurchasable ??= SetupIsPurchasable();

        /// <summary>While held, a purchase queues no reward animation.</summary>
        [JsonIgnore] public ExecutionLock DisableAnimationLock => mDisableAnimationLock ??= new ExecutionLock();

        /// <summary>Emits once after every grant.</summary>
        [JsonIgnore] public Observable<Unit> UserRewarded => mUserRewarded ??= new Subject<Unit>();

        public virtual ReadOnlyReactiveProperty<double> GetRewardAmount() => new ReactiveProperty<double>(InternalReward);

        /// <summary>The one purchase entry; a purchase that cannot be made does nothing. Answers whether the item was
        /// bought here and now: a store item answers false, its purchase completes when the store answers.</summary>
        public abstract bool Buy();

        /// <summary>Grants the element and reports it, then tells the views.</summary>
        public void RewardUser()
        {
            RewardUserInternal();
            OnUserRewarded();
        }

        public virtual void RewardUserInternal()
        {
            var amount = RewardReactive.CurrentValue;
            if (Element is not { } element)
            {
                Debugger.LogError(GetType().Name + ".RewardUserInternal", "The item sells nothing", ID);
                return;
            }
            var hold = mOpeningHold;
            mOpeningHold = null;
            Task grant;
            try { grant = Grant(element, amount); }
            catch
            {
                hold?.Dispose();
                throw;
            }
            (hold is null ? grant : ReleasedAfter(grant, hold)).ForgetWithException();
            LogAnalyticsEvent(amount);
        }

        /// <summary>The grant itself; an inventory item gives the payment back when it fails.</summary>
        protected virtual Task Grant(IShoppable element, double amount) => element.Shop(amount, new OriginTrack(OriginTrack.SHOP, ID));

        public virtual void OnUserRewarded()
        {
            mUserRewarded?.OnNext(Unit.Default);
            if (mDisableAnimationLock is { IsLocked: true } || AnimationController is not { } animations) return;
            if (Element is IInventorySetting inventory) animations.Enqueue(inventory, AnimationSound);
            else animations.Enqueue(AnimationName, AnimationSound);
        }

        public virtual void LogAnalyticsEvent(double Amount) { }

        public virtual Observable<bool> SetupIsPurchasable() => Observable.Never<bool>();

        [JsonIgnore] public virtual ReadOnlyReactiveProperty<bool> IsValid => mIsValid ??= CreateIsValidObservable();

        /// <summary>Offered from its season on, and in that season once enough workstations are unlocked.</summary>
        public virtual ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            if (Factory?.State is not { } state) return new ReactiveProperty<bool>(false);
            return state.InternalSeasonState.CombineLatest(state.UnlockedWorkstationCount,
                    (season, count) => IsValidFor(season?.Setting?.Value?.Index, count, RequiredSeason, RequiredWorkstation))
                .ToReadOnlyReactiveProperty(false);
        }

        public static bool IsValidFor(int? seasonIndex, int unlockedWorkstations, int requiredSeason, int requiredWorkstation) =>
            seasonIndex is { } index && (requiredSeason < index || (requiredSeason == index && unlockedWorkstations >= requiredWorkstation));

        public virtual void ClearState()
        {
            mIsValid = null;
            mIsPurchasable = null;
            mRewardReactive = null;
        }
    }

    /// <summary>An item with a saved state in its factory's custom states.</summary>
    public abstract class BaseFactoryShopItemSetting<TState, TSetting> : BaseFactoryShopItemSetting
        where TState : BaseFactoryShopItemState<TSetting>, new()
        where TSetting : BaseFactoryShopItemSetting<TState, TSetting>
    {
        [JsonIgnore] protected TState? mState;
        [JsonIgnore] protected Tarnwicks.Serialization.SerializationManager? SerializationManager;

        [Inject]
        public void Construct(Tarnwicks.Serialization.SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore]
        public virtual TState? State => mState ?? FindOrCreateState();

        // Apart from the getter: the closure below would otherwise be allocated on every read, found or not.
        private TState? FindOrCreateState()
        {
            if (Factory?.State?.DataStateCollection is not { } states) return null;
            var fresh = false;
            var state = states.GetOrCreateState(this, () =>
            {
                fresh = true;
                void Link(TState s) => s.Setting = EntitySettingReference.FromInstance((TSetting)this);
                return SerializationManager is { } manager ? manager.Create<TState>(Link) : Make(Link);
            });
            if (fresh && state is IInitializable initializable) initializable.Initialize();
            return mState = state;
        }

        private static TState Make(Action<TState> link)
        {
            var state = new TState();
            link(state);
            return state;
        }

        [JsonIgnore]
        public override ReadOnlyReactiveProperty<bool> IsValid => mIsValid ??= State?.AttachIsUnlocked(CreateIsValidObservable()) ?? CreateIsValidObservable();

        public override void ClearState()
        {
            base.ClearState();
            mState = null;
        }
    }

    /// <summary>What the inventory payment needs of an item.</summary>
    public interface IFactoryShopCardByInventory
    {
        IShopSectionSetting? SectionSetting { get; }
        IInventorySetting? SourceInventory { get; }
        ReadOnlyReactiveProperty<double> Cost { get; }
        string ID { get; }
    }

    /// <summary>Whether an inventory item can be bought now and, with the premium currency short, what sells enough of it.</summary>
    public readonly record struct RelatedIAPShopSetting(bool IsPurchasable, List<BaseFactoryShopItemSetting>? RelatedIAP);

    public static class IFactoryShopCardByInventoryExtension
    {
        /// <summary>Takes the cost; false, and nothing taken, when it is not held.</summary>
        public static bool Purchase(this IFactoryShopCardByInventory item)
        {
            if (item.SourceInventory?.State is not { } state) return false;
            if (!state.Has(item.Cost.CurrentValue)) return false;
            return state.Substract(item.Cost.CurrentValue, new OriginTrack(OriginTrack.SHOP_PURCHASED, item.ID));
        }

        public static Observable<RelatedIAPShopSetting> SetupRelatedIAP(this IFactoryShopCardByInventory item)
        {
            if (item.SourceInventory is not { State: { } state } inventory) return Observable.Return(new RelatedIAPShopSetting(false, null));
            return state.Container.CombineLatest(item.Cost, (amount, cost) =>
            {
                if (amount >= cost) return new RelatedIAPShopSetting(true, null);
                if (!inventory.IsPremiumInventory || item.SectionSetting?.Factory is not { } factory) return new RelatedIAPShopSetting(false, null);
                var related = inventory.GetRelatedShopItemSetting(cost - amount, factory);
                return related.Count > 0 ? new RelatedIAPShopSetting(true, related) : new RelatedIAPShopSetting(false, null);
            });
        }

        public static Observable<bool> IsPurchasable(this IFactoryShopCardByInventory item) => item.SetupRelatedIAP().Select(static r => r.IsPurchasable);
    }

    /// <summary>An item paid with an inventory.</summary>
    public abstract class BaseFactoryShopItemByInventorySetting : BaseFactoryShopItemSetting, IFactoryShopCardByInventory
    {
        [JsonProperty("srcInv")] private IInventorySetting? mSourceInventory;
        [JsonProperty("cost")] public double InternalCost;

        [JsonIgnore] private ExecutionLock? mTutorialPuchaseLock;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mCost;

        [JsonIgnore] public virtual IInventorySetting? SourceInventory => mSourceInventory;

        /// <summary>While held, the item costs nothing (a tutorial's first purchase).</summary>
        [JsonIgnore] public ExecutionLock TutorialPuchaseLock => mTutorialPuchaseLock ??= new ExecutionLock();

        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<double> Cost => mCost ??=
            TutorialPuchaseLock.LockCountReactive.Select(count => count > 0 ? 0 : InternalCost).ToReadOnlyReactiveProperty(InternalCost);

        public override bool Buy()
        {
            if (Element is null)
            {
                Debugger.LogError(GetType().Name + ".Buy", "The item sells nothing; nothing was taken", ID);
                return false;
            }
            var paid = Cost.CurrentValue;
            HoldSavesForOpening();
            if (!this.Purchase())
            {
                ReleaseOpeningHold();
                return false;
            }
            mPaid = paid;
            try { RewardUser(); }
            finally
            {
                mPaid = 0;
                ReleaseOpeningHold();
            }
            return true;
        }

        [JsonIgnore] private double mPaid;

        protected override Task Grant(IShoppable element, double amount)
        {
            var paid = mPaid;
            Task grant;
            try { grant = element.Shop(amount, new OriginTrack(OriginTrack.SHOP, ID)); }
            catch (Exception e) { grant = Task.FromException(e); }
            return paid > 0 ? RefundOnFailure(grant, paid) : grant;
        }

        // The player never pays for what did not arrive.
        private async Task RefundOnFailure(Task grant, double paid)
        {
            try { await grant; }
            catch (Exception e)
            {
                Debugger.LogException(GetType().Name, "Grant", e, ID);
                SourceInventory?.State?.Add(paid, true, new OriginTrack(OriginTrack.SHOP_REFUND, ID));
            }
        }

        public override void LogAnalyticsEvent(double Amount)
        {
            if (Element is FactoryBriefcaseSetting briefcase)
            {
                AnalyticsManager?.OnBriefcasePurchased(this, briefcase);
                if (briefcase.FactorySetting?.State is { } state) state.Analytics.NumOfPurchasedBriefcases.Value++;
            }
            else AnalyticsManager?.OnItemPurcashedByInventory(this, Element is IBaseEntitySetting e ? e.ID : null, Amount);
        }

        public override Observable<bool> SetupIsPurchasable() => this.IsPurchasable();
    }

    /// <summary>An item sold as a store product.</summary>
    public class FactoryShopItemByIAP : BaseFactoryShopItemSetting, IFactoryShopItemByIAP
    {
        [JsonProperty("googleID")] public string? GoogleID { get; set; }
        [JsonProperty("appleID")] public string? AppleID { get; set; }
        [JsonProperty("productType")] public virtual int ProductType { get; set; }
        [JsonProperty("defaultPrice")] public string? DefaultPrice { get; set; }
        [JsonProperty("defaultPriceDouble")] public double DefaultPriceDouble { get; set; }

        [JsonIgnore] private ReactiveProperty<FactoryShopItemByIAPStates>? mUIState;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, IAPManager iapManager)
        {
            GameStateManager = gameStateManager;
            IAPManager = iapManager;
        }

        [JsonIgnore] public IAPManager? IAPManager { get; set; }

        [JsonIgnore] public ReactiveProperty<FactoryShopItemByIAPStates> UIState => mUIState ??= new(FactoryShopItemByIAPStates.Available);

        /// <summary>The reward follows the premium-currency sale: multiplied while one runs.</summary>
        public override ReadOnlyReactiveProperty<double> GetRewardAmount()
        {
            if (GameStateManager?.PlayerState is not { } player) return base.GetRewardAmount();
            return player.SuperCashSaleStatus
                .Select(status => InternalReward * (status.Status == CashSaleStatus.Active && status.Sale is { } sale ? sale.Multiplier : 1))
                .ToReadOnlyReactiveProperty(InternalReward);
        }

        public override bool Buy()
        {
            if (UIState.Value == FactoryShopItemByIAPStates.Available) this.Purchase();
            return false;
        }

        void IFactoryShopItemByIAP.RewardUser() => RewardUser();

        public override Observable<bool> SetupIsPurchasable() => Observable.Return(true);
    }

    // Configuration type names.
    public class Shop_Inventory_Purchase : BaseFactoryShopItemByInventorySetting { }
    public class Shop_IAP_Purchase : FactoryShopItemByIAP { }
}
