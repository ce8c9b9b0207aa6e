// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A section of a shop: an ordered, titled list of items.</summary>
    public abstract class BaseFactoryShopSectionSetting<TElement> : BaseEntitySetting, IShopSectionSetting, Tarnwicks.State.IDataConnector, IStateCachingSetting
        where TElement : BaseFactoryShopItemSetting
    {
        [JsonProperty("f")] private FactorySetting? mFactory;
        [JsonProperty("title")] private ContentText? mTitle;
        [JsonProperty("order")] private int mOrder;
        [JsonProperty("description")] private ContentText? mDescription;
        [JsonProperty("skin")] private string? mSkinName;
        [JsonProperty("elements")] private TElement[]? mElements;

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mAnyValidElement;
        [JsonIgnore] private bool mLinked;

        [JsonIgnore] public virtual FactorySetting? Factory => mFactory;
        [JsonIgnore] public virtual int Order => mOrder;
        [JsonIgnore] public virtual ContentText? Title => mTitle;
        [JsonIgnore] public virtual ContentText? Description => mDescription;
        [JsonIgnore] public virtual string? SkinName => mSkinName;

        /// <summary>The items, each told its section on first read (an item shared by two sections keeps the first).</summary>
        [JsonIgnore]
        public virtual TElement[] Elements
        {
            get
            {
                var elements = mElements ??= Array.Empty<TElement>();
                if (mLinked) return elements;
                mLinked = true;
                foreach (var element in elements)
                    if (element is not null && element.SectionSetting is null) element.SectionSetting = this;
                return elements;
            }
        }

        BaseFactoryShopItemSetting[] IShopSectionSetting.Elements => Elements;

        [JsonIgnore] public virtual ReadOnlyReactiveProperty<bool> AnyValidElement => mAnyValidElement ??= CreateAnyValidElementObservable();

        /// <summary>True while at least one item is valid; never for a section without items.</summary>
        protected virtual ReadOnlyReactiveProperty<bool> CreateAnyValidElementObservable()
        {
            var valid = Elements.Where(static e => e is not null).Select(static e => (Observable<bool>)e.IsValid).ToArray();
            if (valid.Length == 0) return new ReactiveProperty<bool>(false);
            return Observable.CombineLatest(valid).Select(static all => all.Any(static v => v)).ToReadOnlyReactiveProperty(false);
        }

        public virtual void ClearState() => mAnyValidElement = null;

        public virtual void PrepareRender() { }
    }

    /// <summary>A section with a saved state and a timer period.</summary>
    public abstract class BaseFactoryShopSectionSetting<TElement, TState, TSetting> : BaseFactoryShopSectionSetting<TElement>
        where TElement : BaseFactoryShopItemSetting
        where TState : BaseFactoryShopSectionState<TSetting>, new()
        where TSetting : BaseFactoryShopSectionSetting<TElement, TState, TSetting>
    {
        [JsonProperty("time")] public double Time;

        [JsonIgnore] protected TState? mState;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore]
        public virtual TState? State
        {
            get
            {
                if (mState is not null) return mState;
                if (Factory?.State?.DataStateCollection is not { } states) return null;
                return mState = states.GetOrCreateState(this, () =>
                {
                    void Link(TState s) => s.Setting = EntitySettingReference.FromInstance((TSetting)this);
                    if (SerializationManager is { } manager) return manager.Create<TState>(Link);
                    var state = new TState();
                    Link(state);
                    return state;
                });
            }
        }

        public override void ClearState()
        {
            base.ClearState();
            mState = null;
        }
    }

    /// <summary>A plain section of items of any kind.</summary>
    public class FactoryShopSectionSetting : BaseFactoryShopSectionSetting<BaseFactoryShopItemSetting> { }

    /// <summary>The section of cases bought for friends: shown only from the social features' chapter on, and only
    /// while the social features are switched on. Its chances are only shown, in the reward-chance popup.</summary>
    public class FactoryShopFriendInventoryCaseSectionSetting : FactoryShopSectionSetting
    {
        [JsonProperty("rewardChances")] private Tarnwicks.Config.Entity.Briefcase.CategorialTypeChance[]? mRewardChances;

        [JsonIgnore]
        public Tarnwicks.Config.Entity.Briefcase.CategorialTypeChance[] RewardChances
        {
            get => mRewardChances ??= Array.Empty<Tarnwicks.Config.Entity.Briefcase.CategorialTypeChance>();
            set => mRewardChances = value;
        }

        protected override ReadOnlyReactiveProperty<bool> CreateAnyValidElementObservable()
        {
            var any = base.CreateAnyValidElementObservable();
            if (Factory is not { State: { } state } factory) return new ReactiveProperty<bool>(false);
            return any.CombineLatest(state.InternalSeasonState, (valid, season) =>
                {
                    var defaults = factory.Defaults;
                    if (season is null || defaults is null) return false;
                    var index = season.Setting?.Value?.Index ?? season.Index;
                    return index >= defaults.SocialFeatureChapterRequired && valid && defaults.ActivateSocialFeatures;
                })
                .ToReadOnlyReactiveProperty(false);
        }
    }

    // Configuration type names.
    public class Factory_Shop_Section : FactoryShopSectionSetting { }
    public class Factory_Shop_Section_Friend_Inventory : FactoryShopFriendInventoryCaseSectionSetting { }

    /// <summary>A row of the factory's card pricing table: cards matching all its pool tags are worth its dollar value.</summary>
    public class SmartSaleCardPricingSetting : BaseEntitySetting
    {
        [JsonProperty("cardPool")] public string[]? CardPool;
        [JsonProperty("scValue")] public int SuperCashValue;
        [JsonProperty("dollarValue")] public double DollarValue;
        [JsonProperty("priority")] public int Priority;
    }

    /// <summary>The game-wide shop section of the VIP offer and its daily reward.</summary>
    public class VIPOfferSectionSetting : FactoryShopSectionSetting
    {
        public const string VipOfferTag = "VIP_Offer";

        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        [JsonProperty("amount")] public double Amount;
        /// <summary>The share of a season's diamonds the VIP offer adds.</summary>
        [JsonProperty("bonusMultiplier")] public double BonusMultiplier;

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>Shown while the offer is not running, a product is on offer and the factory has switched the offer on.</summary>
        protected override ReadOnlyReactiveProperty<bool> CreateAnyValidElementObservable()
        {
            var any = base.CreateAnyValidElementObservable();
            var tag = GameStateManager?.PlayedFactory?.State?.GetTagStatus(VipOfferTag);
            var active = GameStateManager?.PlayerState?.VIPOffer.IsActive;
            if (tag is null || active is null) return new ReactiveProperty<bool>(false);
            return any.CombineLatest(tag, active, static (valid, on, running) => valid && on && !running).ToReadOnlyReactiveProperty(false);
        }
    }

    /// <summary>A VIP product: a store item granting seconds of VIP time.</summary>
    public class VIPOfferSetting : FactoryShopItemByIAP
    {
        [JsonProperty("time")] public double Time;
        [JsonProperty("timeToDisplay")] public ContentText? TimeToDisplay;

        /// <summary>Always consumable; a configured type is ignored.</summary>
        [JsonProperty("productType")] public override int ProductType { get => 0; set { } }

        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            var own = base.CreateIsValidObservable();
            var tag = GameStateManager?.PlayedFactory?.State?.GetTagStatus(VIPOfferSectionSetting.VipOfferTag);
            return tag is null ? new ReactiveProperty<bool>(false) : own.CombineLatest(tag, static (valid, on) => valid && on).ToReadOnlyReactiveProperty(false);
        }

        public override void RewardUserInternal() => GameStateManager?.PlayerState?.VIPOffer.Add(Time);
    }

    // Configuration type names.
    public class Shop_VIP_Section : VIPOfferSectionSetting { }
    public class Shop_VIP_Offer_Purchase : VIPOfferSetting { }
}
