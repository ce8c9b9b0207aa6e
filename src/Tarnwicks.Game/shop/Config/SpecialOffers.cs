// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Extension;
using Tarnwicks.IAP;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A bundle of several rewards sold as one.</summary>
    public interface IBundle
    {
        FactorySetting? Factory { get; }
        ContentText? Header { get; }
        ContentText? BadgeText { get; }
        IBundleItem[] Items { get; }
        string? GetPrice();
        void Buy();
    }

    /// <summary>One reward of a bundle: an amount of something shoppable.</summary>
    public interface IBundleItem
    {
        IShoppable? Element { get; }
        double Reward { get; }
    }

    /// <summary>What the bundle views need: the skin, the bundle, its time left (none when not timed).</summary>
    public interface IBundleSetting
    {
        Task<(IDisposable Handle, BundleSkin Skin)> GetBundleSkin();
        IBundle GetBundle();
        Observable<double>? GetTimeLeft();
        bool IsPermanentOffer { get; }
    }

    public interface ISpecialOfferSetting
    {
        IShopSectionSetting? SectionSetting { get; }
        ISpecialOfferState? State { get; }
    }

    public interface ISpecialOfferState
    {
        ReadOnlyReactiveProperty<bool> IsPurchasedReadOnly { get; }
        bool AppearOnlyOnce { get; }
    }

    /// <summary>One entry of an offer's bundle.</summary>
    public class FactorySpecialOfferItemSetting : IBundleItem
    {
        [JsonProperty("item")] protected IShoppable? ElementInternal;
        [JsonProperty("reward")] public double Reward { get; set; }

        [JsonIgnore] public virtual IShoppable? Element => ElementInternal;
    }

    /// <summary>A bundle sold as one store product; buying it marks it purchased and queues it in its factory, whose
    /// claim popup grants the entries.</summary>
    public abstract class BaseSpecialOfferByIAPSetting<TState, TSetting> : BaseFactoryShopItemSetting<TState, TSetting>,
        IPoolElement, ISpecialOfferSetting, IFactoryShopItemByIAP, IBundle, IBundleSetting
        where TState : BaseFactorySpecialOfferByIAPState<TState, TSetting>, new()
        where TSetting : BaseSpecialOfferByIAPSetting<TState, TSetting>
    {
        [JsonProperty("reqOffer")] public ISpecialOfferSetting? RequiredSpecialOffer;
        [JsonProperty("reqSpending")] public double? RequiredSpending;
        [JsonProperty("googleID")] public string? GoogleID { get; set; }
        [JsonProperty("appleID")] public string? AppleID { get; set; }
        [JsonProperty("productType")] public int ProductType { get; set; }
        [JsonProperty("defaultPrice")] public string? DefaultPrice { get; set; }
        [JsonProperty("defaultPriceDouble")] public double DefaultPriceDouble { get; set; }
        [JsonProperty("items")] private FactorySpecialOfferItemSetting[]? mItems;
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("badgeText")] public ContentText? BadgeText { get; set; }

        [JsonIgnore] private ReactiveProperty<FactoryShopItemByIAPStates>? mUIState;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected Tarnwicks.Skin.GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(IAPManager iapManager, GameStateManager gameStateManager, Tarnwicks.Skin.GameSkinManager gameSkinManager)
        {
            IAPManager = iapManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        [JsonIgnore] public IAPManager? IAPManager { get; set; }

        [JsonIgnore] public ReactiveProperty<FactoryShopItemByIAPStates> UIState => mUIState ??= new(FactoryShopItemByIAPStates.Available);

        [JsonIgnore] public FactorySpecialOfferItemSetting[] Items { get => mItems ??= Array.Empty<FactorySpecialOfferItemSetting>(); set => mItems = value; }

        IBundleItem[] IBundle.Items => Items;

        ISpecialOfferState? ISpecialOfferSetting.State => State;

        /// <summary>A hot sale stays until bought; other offers are shown for a while.</summary>
        [JsonIgnore] public virtual bool IsPermanentOffer => false;

        public const string BundleSkinContainer = "BundleSkinContainer";

        [JsonIgnore] public override string? ItemSkinName => BundleSkinContainer;

        public string? GetPrice() => this.GetPriceExtension();

        public override bool Buy()
        {
            if (UIState.Value == FactoryShopItemByIAPStates.Available) this.Purchase();
            return false;
        }

        void IBundle.Buy() => Buy();

        void IFactoryShopItemByIAP.RewardUser() => RewardUser();

        /// <summary>Marks the offer bought and queues it for the claim popup; the entries are granted there.</summary>
        public override void RewardUserInternal()
        {
            State?.SetIsPurchased(true);
            Factory?.State?.PurchasedOffers.Add(EntitySettingReference.FromInstance<BaseEntitySetting>(this));
            AnalyticsManager?.OnSpecialOfferPurchased(this);
        }

        public override Observable<bool> SetupIsPurchasable() => Observable.Return(true);

        public Task<(IDisposable Handle, BundleSkin Skin)> GetBundleSkin() =>
            GameSkinManager is { } skins ? skins.LoadBundleSkin(SkinName ?? string.Empty) : Task.FromException<(IDisposable, BundleSkin)>(new InvalidOperationException("No skin manager."));

        public IBundle GetBundle() => this;

        public virtual Observable<double>? GetTimeLeft() => null;

        /// <summary>Shown while not bought, its required offer is bought and the player has spent enough; the season
        /// rule decides only whether the section may draw it.</summary>
        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            if (State is not { } state || GameStateManager?.PlayerState is not { } player) return new ReactiveProperty<bool>(false);
            Observable<bool> required = RequiredSpecialOffer?.State?.IsPurchasedReadOnly ?? (Observable<bool>)Observable.Return(RequiredSpecialOffer is null);
            return player.Spending.CombineLatest(state.IsPurchasedReadOnly, required, (spending, purchased, requiredBought) =>
                    !purchased && requiredBought && (RequiredSpending is not { } needed || spending.Amount >= needed))
                .ToReadOnlyReactiveProperty(false);
        }

        /// <summary>Whether the section may draw the offer now.</summary>
        [JsonIgnore]
        public virtual bool IsValidOffer
        {
            get
            {
                if (Factory?.State?.SeasonState?.Setting?.Value is not { } season || State is not { } state) return false;
                if (state.IsPurchasedReadOnly.CurrentValue || state.AppearOnlyOnce) return false;
                return IsValidFor(season.Index, Factory.State.UnlockedWorkstationCount.CurrentValue, RequiredSeason, RequiredWorkstation);
            }
        }

        /// <summary>The purchased flag as the shop sees it; most offers read the saved one.</summary>
        public virtual ReadOnlyReactiveProperty<bool> SetupIsPurchased(ReactiveProperty<bool> IsPurchased) => IsPurchased;
    }

    /// <summary>A timed special offer of the special offer section.</summary>
    public class FactorySpecialOfferByIAPSetting : BaseSpecialOfferByIAPSetting<FactorySpecialOfferByIAPState, FactorySpecialOfferByIAPSetting>, ITickable
    {
        /// <summary>The wait after this offer before the section draws again.</summary>
        [JsonProperty("cooldownTime")] public double CoolDownTime;
        /// <summary>How long the offer is shown.</summary>
        [JsonProperty("time")] public double Time;
        [JsonProperty("appearOnlyOnce")] public bool AppearOnlyOnce;

        public override Observable<double>? GetTimeLeft() => State?.TimeLeft;

        public void Tick(TimeSpan delta, TickType type)
        {
            if (IsPermanentOffer) return;
            State?.Tick(delta, type);
        }

        public override void RewardUserInternal()
        {
            State?.SetTimeLeft(0);
            base.RewardUserInternal();
        }
    }

    /// <summary>An offer bought at most once per season.</summary>
    public class SpecialOfferOncePerChapter : FactorySpecialOfferByIAPSetting
    {
        public override void RewardUserInternal()
        {
            // The season goes in before the flag, so the flag's readers see this season's purchase.
            if (State is { } state) state.PurchasedSeasonIndex = Factory?.State?.SeasonIndex ?? 0;
            base.RewardUserInternal();
        }

        /// <summary>Purchased only in the season it was bought in.</summary>
        public override ReadOnlyReactiveProperty<bool> SetupIsPurchased(ReactiveProperty<bool> IsPurchased)
        {
            if (Factory?.State is not { } factory) return IsPurchased;
            return IsPurchased.CombineLatest(factory.InternalSeasonState, (purchased, season) =>
                    purchased && State is { } state && (season?.Setting?.Value?.Index ?? 0) == state.PurchasedSeasonIndex)
                .ToReadOnlyReactiveProperty(false);
        }
    }

    /// <summary>A bundle on sale until bought; it has no timer.</summary>
    public class FacoryShopHotSaleItemSetting : FactorySpecialOfferByIAPSetting
    {
        [JsonIgnore] public override bool IsPermanentOffer => true;

        public const string HotSaleBundleSkinContainer = "HotSaleBundleSkinContainer";

        [JsonIgnore] public override string? ItemSkinName => HotSaleBundleSkinContainer;
    }

    /// <summary>A section that shows one offer at a time, or none.</summary>
    public interface IOfferOnShowSection
    {
        Observable<BaseFactoryShopItemSetting?> OfferOnShow { get; }
        BaseFactoryShopItemSetting? CurrentOfferOnShow { get; }
    }

    /// <summary>Shows at most one offer at a time, each for its time, with the shown offer's cooldown between them.</summary>
    public class FactoryShopSpecialOfferSectionSetting
        : BaseFactoryShopSectionSetting<FactorySpecialOfferByIAPSetting, FactorySpecialOfferSectionState, FactoryShopSpecialOfferSectionSetting>, ITickable,
        IOfferOnShowSection
    {
        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);

        [JsonIgnore]
        public Observable<BaseFactoryShopItemSetting?> OfferOnShow =>
            State?.SelectedOffer.Select(static o => (BaseFactoryShopItemSetting?)o) ?? Observable.Return<BaseFactoryShopItemSetting?>(null);

        [JsonIgnore] public BaseFactoryShopItemSetting? CurrentOfferOnShow => State?.SelectedOffer.CurrentValue;
    }

    /// <summary>An offer of a running event, shown by priority once the event's milestones reach its own.</summary>
    public class EventDealsByIAPSetting : BaseSpecialOfferByIAPSetting<EventDealsByIAPState, EventDealsByIAPSetting>
    {
        [JsonProperty("requiredMilestones")] public int RequiredMilestones;
        [JsonProperty("priority")] public int Priority;

        [JsonIgnore] protected Tarnwicks.Managers.EventManager? EventManager;

        [Inject]
        public void ConstructEvents(Tarnwicks.Managers.EventManager eventManager) => EventManager = eventManager;

        /// <summary>Only inside a running event: no event shown, no deal.</summary>
        [JsonIgnore]
        public override bool IsValidOffer =>
            base.IsValidOffer && EventManager?.ActiveEvent.Value?.State is { } run && run.Completed.Value >= RequiredMilestones;
    }

    /// <summary>The deals of an event factory; the game scene's offer controller picks the one on show.</summary>
    public class EventDealsSectionSetting : BaseFactoryShopSectionSetting<EventDealsByIAPSetting, EventDealsSectionState, EventDealsSectionSetting>,
        IOfferOnShowSection
    {
        [JsonIgnore]
        public Observable<BaseFactoryShopItemSetting?> OfferOnShow =>
            State?.SelectedOffer.Select(static o => (BaseFactoryShopItemSetting?)o) ?? Observable.Return<BaseFactoryShopItemSetting?>(null);

        [JsonIgnore] public BaseFactoryShopItemSetting? CurrentOfferOnShow => State?.SelectedOffer.CurrentValue;
    }

    /// <summary>Lists its hot sales, each while it is valid.</summary>
    public class FactoryShopHotSaleSectionSetting : BaseFactoryShopSectionSetting<FacoryShopHotSaleItemSetting> { }

    // Configuration type names.
    public class Shop_SpecialOffer_IAP_Purchase : FactorySpecialOfferByIAPSetting { }
    public class Shop_SpecialOffer_Once_Per_Chapter : SpecialOfferOncePerChapter { }
    public class Hot_Sale_Shop_Item : FacoryShopHotSaleItemSetting { }
    public class Factory_Shop_SpecialOffer_Section : FactoryShopSpecialOfferSectionSetting { }
    public class Factory_Shop_Hot_Sale_Section : FactoryShopHotSaleSectionSetting { }
    public class Event_Deals_IAP_Purchase : EventDealsByIAPSetting { }
    public class Factory_Shop_Event_Deals_Section : EventDealsSectionSetting { }
}

namespace Tarnwicks.State.Entity.Shop
{
    using Tarnwicks.Config.Entity.Shop;

    /// <summary>Whether an offer was bought, and whether it may only be shown once.</summary>
    public abstract class BaseFactorySpecialOfferByIAPState<TState, TSetting> : BaseFactoryShopItemState<TSetting>, ISpecialOfferState
        where TState : BaseFactorySpecialOfferByIAPState<TState, TSetting>, new()
        where TSetting : BaseSpecialOfferByIAPSetting<TState, TSetting>
    {
        [JsonProperty("puchased")] public ReactiveProperty<bool> IsPurchased { get; set; } = new(false);
        [JsonProperty("appearOnlyOnce")] public bool AppearOnlyOnce { get; set; }

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsPurchasedReadOnly;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsPurchasedReadOnly => mIsPurchasedReadOnly ??= Setting?.Value is { } offer
            ? Keep(offer.SetupIsPurchased(IsPurchased))
            : IsPurchased;

        /// <summary>Tells every reader, even when the flag does not change.</summary>
        public void SetIsPurchased(bool value) => IsPurchased.OnNext(value);

        public void SetAppearOnlyOnce(bool value) => AppearOnlyOnce = value;
    }

    /// <summary>The time an offer stays shown (saved on every tick, shown at most once a second) and the season of its
    /// last purchase.</summary>
    public class FactorySpecialOfferByIAPState : BaseFactorySpecialOfferByIAPState<FactorySpecialOfferByIAPState, FactorySpecialOfferByIAPSetting>
    {
        [JsonProperty("purchasedSeason")] public int PurchasedSeasonIndex { get; set; }
        [JsonProperty("time")] public ReactiveProperty<double> TimeLeftInternal { get; set; } = new(0);

        [JsonIgnore] private ReactiveProperty<double>? mTimeLeft;
        [JsonIgnore] public double DeltaTimePassed;

        [JsonIgnore] public ReactiveProperty<double> TimeLeft => mTimeLeft ??= new ReactiveProperty<double>(TimeLeftInternal.Value);

        /// <summary>The offer goes on show for its time.</summary>
        public void Assign() => SetTimeLeft(Setting?.Value?.Time ?? 0);

        public void SetTimeLeft(double seconds)
        {
            TimeLeftInternal.Value = seconds;
            TimeLeft.Value = seconds;
        }

        public void Tick(TimeSpan delta, TickType type)
        {
            var seconds = delta.TotalSeconds;
            DeltaTimePassed += seconds;
            if (TimeLeftInternal.Value > 0) TimeLeftInternal.Value = Math.Max(0, TimeLeftInternal.Value - seconds);
            if (DeltaTimePassed < 1) return;
            if (TimeLeft.Value != TimeLeftInternal.Value) TimeLeft.Value = TimeLeftInternal.Value;
            DeltaTimePassed = 0;
        }
    }

    public static class SelectedOfferExtension
    {
        /// <summary>The chosen offer while it is neither bought nor invalid, else none (also for a reference that no
        /// longer resolves).</summary>
        public static ReadOnlyReactiveProperty<T?> OfferOnShow<T>(this ReactiveProperty<EntitySettingReference<T>?> selected)
            where T : BaseFactoryShopItemSetting, ISpecialOfferSetting =>
            selected
                .Select(static reference => reference.IsEmpty() || reference!.Value!.State is not { } state
                    ? Observable.Return<T?>(null)
                    : state.IsPurchasedReadOnly.CombineLatest(reference.Value.IsValid,
                        (purchased, valid) => !purchased && valid ? reference.Value : null))
                .Switch()
                .ToReadOnlyReactiveProperty();
    }

    public class EventDealsByIAPState : BaseFactorySpecialOfferByIAPState<EventDealsByIAPState, EventDealsByIAPSetting> { }

    /// <summary>The event deal chosen by the offer controller.</summary>
    public class EventDealsSectionState : BaseFactoryShopSectionState<EventDealsSectionSetting>
    {
        [JsonProperty("selectedOffer")] public ReactiveProperty<EntitySettingReference<EventDealsByIAPSetting>?> SelectedOfferInternal { get; set; } = new(null);

        [JsonIgnore] private ReadOnlyReactiveProperty<EventDealsByIAPSetting?>? mSelectedOffer;

        /// <summary>The chosen deal while it is neither bought nor invalid, else none.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<EventDealsByIAPSetting?> SelectedOffer => mSelectedOffer ??= Keep(SelectedOfferInternal.OfferOnShow());
    }

    /// <summary>The offer chosen by the special offer section and the wait before the next draw.</summary>
    public class FactorySpecialOfferSectionState : BaseFactoryShopSectionState<FactoryShopSpecialOfferSectionSetting>, ITickable
    {
        [JsonProperty("selectedOffer")] public ReactiveProperty<EntitySettingReference<FactorySpecialOfferByIAPSetting>?> SelectedOfferInternal { get; set; } = new(null);
        [JsonProperty("cooldownTime")] public ReactiveProperty<double> CoolDownTime { get; set; } = new(0);

        [JsonIgnore] private ReadOnlyReactiveProperty<FactorySpecialOfferByIAPSetting?>? mSelectedOffer;

        /// <summary>The offer on show: the chosen one while it is neither bought nor invalid, else none.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<FactorySpecialOfferByIAPSetting?> SelectedOffer => mSelectedOffer ??= Keep(SelectedOfferInternal.OfferOnShow());

        public void Tick(TimeSpan delta, TickType type)
        {
            if (SelectedOffer.CurrentValue is { } shown)
            {
                MarkSeen(shown);
                // Its time is over: the cooldown set when it was drawn runs from now on.
                if (shown.State?.TimeLeftInternal.Value is not > 0) SelectedOfferInternal.Value = null;
                return;
            }
            if (CoolDownTime.Value != 0)
            {
                CoolDownTime.Value = Math.Max(0, CoolDownTime.Value - delta.TotalSeconds);
                return;
            }
            var elements = Setting?.Value?.Elements ?? Array.Empty<FactorySpecialOfferByIAPSetting>();
            // Most ticks find no offer to draw: the pool is built (and allocated) only when one is.
            if (!Array.Exists(elements, static o => o is not null && o.IsValidOffer)) return;
            var drawn = elements.Where(static o => o is not null && o.IsValidOffer).PoolRandom(static o => o.Chance);
            if (drawn is not null) AssignOffer(drawn);
        }

        public void AssignOffer(FactorySpecialOfferByIAPSetting offer)
        {
            SelectedOfferInternal.Value = EntitySettingReference.FromInstance(offer);
            CoolDownTime.Value = offer.CoolDownTime;
            offer.State?.Assign();
            offer.State?.SetAppearOnlyOnce(false);
            if (SelectedOffer.CurrentValue is { } shown && ReferenceEquals(shown, offer)) MarkSeen(offer);
        }

        // A show-once offer is used up when the player gets to see it, not when it is drawn: one drawn while it
        // cannot show stays in the draw.
        private static void MarkSeen(FactorySpecialOfferByIAPSetting offer)
        {
            if (offer.AppearOnlyOnce && offer.State is { AppearOnlyOnce: false } state) state.SetAppearOnlyOnce(true);
        }
    }
}
