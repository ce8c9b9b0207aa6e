// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A collectible card of a factory, as every feature outside the cards sees it.</summary>
    public interface ICardSetting : IBaseEntitySetting, IDooperableRaritySetting, IAttachableIcon, IPoolElement, IShoppable
    {
        FactorySetting? Factory { get; set; }
        int DisplayOrder { get; set; }
        CardTypeSetting? CardType { get; }
        ContentText? Detail { get; }
        ICardState? State { get; }
        BaseCardBoostSetting[] Boosts { get; }
        int SeasonRequired { get; }
        int SeasonEligible { get; }
        int RipAfterSeason { get; }
        double PremiumConversion { get; }
        int RipAfterSeasonGoalCompleted { get; }
        /// <summary>
        /// Set this before BigUpgradeReward is first read, because the reward takes over the chance
        /// when it is built and is then kept.
        /// </summary>
        int BigUpgradeRewardPoolChance { get; set; }
        BigUpgradeReward BigUpgradeReward { get; }
        Dictionary<string, int> CardPoolData { get; }
        bool IsCharacterCard { get; }
        bool IsLegendaryCard { get; }
        bool IsExcludeTrade { get; }
        bool HasOutfits { get; }
        FactoryTokenSetting? TokenSetting { get; }
        /// <summary>
        /// The two comparisons differ on an absent or empty request: this one answers false and
        /// ComparePoolAll answers true. For a card tagged "a" and "b", a request for "a" and "c" is
        /// true here and false there.
        /// </summary>
        bool ComparePoolAny(IEnumerable<string>? RequestPool);
        bool ComparePoolAll(IEnumerable<string>? RequestPool);
        void ClearState();
        int Order { get; }
        CardBoostUpgradeSetting[] Upgrades { get; }
        CardTypeUpgradeSetting[] CustomUpgrades { get; }
        int PuzzlePoolChances { get; }
        ReadOnlyReactiveProperty<string?> SkinName { get; }
        string? OriginalSkinName { get; }
        /// <summary>
        /// The equipped variants follow SkinName and attach again when it changes, whereas
        /// AttachIcon and AttachLargeIcon use OriginalSkinName once.
        /// </summary>
        IDisposable AttachEquippedIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation);
        IDisposable AttachEquippedIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation);
        IDisposable AttachEquippedLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation);
    }

    /// <summary>What every card kind shares: identity and rarity, price and boost rows, pool tags and weights, money
    /// value, icons and granting itself.</summary>
    public abstract class BaseCardSetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, ICardSetting
        where TState : BaseCardState<TState, TSetting>
        where TSetting : BaseCardSetting<TState, TSetting>
    {
        public const string DefaultRandomPool = "_Default";
        public const int DefaultRandomPoolWeight = 10;

        [JsonProperty("f")] public FactorySetting? Factory { get; set; }
        [JsonProperty("ct")] public CardTypeSetting? CardType { get; set; }
        [JsonProperty("displayOrder")] public int DisplayOrder { get; set; }
        /// <summary>
        /// Holds just the configured tags; tags added by the card kind live in mInternalCardPool,
        /// and HasTag searches both.
        /// </summary>
        [JsonProperty("cardPool")] private string[]? mCardPool;
        [JsonIgnore] private List<string>? mInternalCardPool;
        [JsonProperty("title")] public ContentText? Title { get; set; }
        [JsonProperty("detail")] public ContentText? Detail { get; set; }
        [JsonProperty("skin")] public string? Skin;
        [JsonIgnore] private ReadOnlyReactiveProperty<string?>? mSkinName;
        [JsonProperty("dU")] public bool DefaultUnlock;
        [JsonProperty("boosts")] private BaseCardBoostSetting[]? mBoosts;
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("seasonRequired")] public int SeasonRequired { get; set; }
        [JsonProperty("seasonEligible")] public int SeasonEligible { get; set; }
        [JsonProperty("ripAfterSeason")] public int RipAfterSeason { get; set; }
        [JsonProperty("ripAfterSeasonGoalsCompleted")] public int RipAfterSeasonGoalCompleted { get; set; }
        [JsonProperty("token")] public FactoryTokenSetting? TokenSetting { get; set; }
        [JsonProperty("bigUpgradeRewardChance")] public int BigUpgradeRewardPoolChance { get; set; }
        [JsonProperty("isExcludeTrade")] public bool IsExcludeTrade { get; set; }
        [JsonProperty("order")] public int Order { get; set; }
        /// <summary>
        /// Nullable so that a configured 0 stays apart from an absent value: 0 is used as it
        /// stands, and null falls back to the card type. The dollar conversion works alike with the
        /// factory's pricing table as its fallback.
        /// </summary>
        [JsonProperty("premiumConversion")] private double? mPremiumConversion;
        [JsonProperty("dollarConversion")] private double? mDollarConversion;
        /// <summary>
        /// Null means not worked out yet. A computed 0 is stored too, so the table is not searched
        /// again for a card without a match.
        /// </summary>
        [JsonIgnore] private double? mDollarValue;
        [JsonIgnore] private BigUpgradeReward? mBigUpgradeReward;
        [JsonProperty("cardUpgradePricePreset")] public CardUpgradePricingPreset? CardUpgradePricingPreset;
        /// <summary>
        /// Null and empty differ here: an empty list counts as the card's own and stops the
        /// fallback to the rarity's rows. The same holds for mUpgrades and its fallbacks.
        /// </summary>
        [JsonProperty("customUpgrades")] private CardTypeUpgradeSetting[]? mCustomUpgrades;
        [JsonProperty("upgrades")] private CardBoostUpgradeSetting[]? mUpgrades;
        [JsonProperty("cardUpgradePreset")] public CardUpgradePreset? CardUpgradePreset;
        [JsonProperty("puzzlePoolChances")] public int PuzzlePoolChances { get; set; }
        [JsonProperty("randompool")] private Dictionary<string, int>? mRandomPool;
        [JsonIgnore] private Dictionary<string, int>? mCardPoolData;
        /// <summary>
        /// Kept so that repeated reads of Upgrades return the same row object instead of a new one
        /// each time.
        /// </summary>
        [JsonIgnore] private CardBoostUpgradeSetting[]? mDefaultUpgrades;

        /// <summary>
        /// The base class exposes State as TState, and the interface needs it as ICardState, so
        /// this explicit member passes on the same object under the wider type.
        /// </summary>
        ICardState? ICardSetting.State => State;

        /// <summary>Configured pool tags; an absent list reads as empty and is kept.</summary>
        [JsonIgnore] public string[] CardPool => mCardPool ??= Array.Empty<string>();

        /// <summary>Tags the kind adds to the configured ones, defined once.</summary>
        [JsonIgnore]
        public List<string> InternalCardPool
        {
            get
            {
                if (mInternalCardPool is not null) return mInternalCardPool;
                // The field is assigned before the hook runs, so a hook that reads
                // InternalCardPool gets the list under construction instead of starting the
                // definition over. Callers receive this very list, and a tag added to it later
                // would count in pool comparisons.
                mInternalCardPool = new List<string>();
                DefineInternalCardPool(mInternalCardPool);
                return mInternalCardPool;
            }
        }

        /// <summary>
        /// Override to add the tags of a card kind. It runs on the first read of InternalCardPool,
        /// which may come from a pool comparison, so whatever it reads has to be filled in by then.
        /// </summary>
        protected virtual void DefineInternalCardPool(List<string> list) { }

        [JsonIgnore] public virtual BaseCardBoostSetting[] Boosts => mBoosts ??= Array.Empty<BaseCardBoostSetting>();

        /// <summary>The price rows: a named pricing preset first (even over the card's own rows), then the card's own
        /// rows, then its rarity's.</summary>
        [JsonIgnore]
        public CardTypeUpgradeSetting[] CustomUpgrades =>
            CardUpgradePricingPreset is { } preset ? preset.PriceSettings
            : mCustomUpgrades ?? CardType?.Upgrades ?? Array.Empty<CardTypeUpgradeSetting>();

        /// <summary>The boost rows: the card's own, else a non-empty preset's, else one factor of 2.</summary>
        [JsonIgnore]
        public CardBoostUpgradeSetting[] Upgrades =>
            mUpgrades
            ?? (CardUpgradePreset is { Upgrades.Length: > 0 } preset ? preset.Upgrades : null)
            ?? (mDefaultUpgrades ??= new[] { new CardBoostUpgradeSetting { Multiplier = 2.0 } });

        /// <summary>
        /// With 5 on the card type, a card without a value of its own gives 5, a card configured
        /// with 0 gives 0, and a card with neither value nor type gives 0.
        /// </summary>
        [JsonIgnore] public double PremiumConversion => mPremiumConversion ?? CardType?.PremiumConversion ?? 0;

        /// <summary>
        /// Compares the card type's ID exactly, case included, so "legendary" does not match, and a
        /// card without a type is not legendary.
        /// </summary>
        [JsonIgnore] public virtual bool IsLegendaryCard => string.Equals(CardType?.ID, "Legendary", StringComparison.Ordinal);

        [JsonIgnore] public abstract bool IsCharacterCard { get; }

        [JsonIgnore] public abstract bool HasOutfits { get; }

        /// <summary>True when the kind does not apply its level-1 row on unlocking.</summary>
        [JsonIgnore] public abstract bool SkipFirstLevelReward { get; }

        public string GetRarityKey() => CardType?.ID ?? string.Empty;

        [JsonIgnore] public virtual bool SupportDiscount => true;

        /// <summary>
        /// Built on first read and then kept. A later change of BigUpgradeRewardPoolChance does not
        /// rebuild it.
        /// </summary>
        [JsonIgnore]
        public BigUpgradeReward BigUpgradeReward => mBigUpgradeReward ??= new BigUpgradeReward { Setting = this, Chance = BigUpgradeRewardPoolChance };

        /// <summary>The configured weights per named pool plus "_Default" of 10, built once.</summary>
        [JsonIgnore]
        public Dictionary<string, int> CardPoolData
        {
            get
            {
                if (mCardPoolData is not null) return mCardPoolData;
                // Works on a copy, so the configured weights stay as they were read. A
                // configuration of { "A": 3 } yields { "A": 3, "_Default": 10 }, and no
                // configuration yields the default entry alone. Names are case-sensitive. The
                // cached dictionary itself is handed out, so treat it as read-only.
                var data = mRandomPool is null ? new Dictionary<string, int>(StringComparer.Ordinal) : new Dictionary<string, int>(mRandomPool, StringComparer.Ordinal);
                // A configured "_Default" would be overwritten silently; keep it visible in the log instead.
                if (data.ContainsKey(DefaultRandomPool))
                    Tarnwicks.Diagnostics.Debugger.LogWarning("BaseCardSetting.CardPoolData", ID, "configures its own " + DefaultRandomPool + " weight; it is replaced by " + DefaultRandomPoolWeight);
                data[DefaultRandomPool] = DefaultRandomPoolWeight;
                return mCardPoolData = data;
            }
        }

        /// <summary>The money value of one copy: configured, else the best matching row of the factory's card pricing
        /// table, else 0; computed once.</summary>
        [JsonIgnore]
        public double DollarValue
        {
            get
            {
                // The first read fixes the value for good. Factory and the card's tags must be in
                // place by then, because a read without a factory stores 0 unless a dollar
                // conversion is configured.
                if (mDollarValue is { } known) return known;
                if (mDollarConversion is { } configured) return (mDollarValue = configured).Value;
                Tarnwicks.Config.Entity.Shop.SmartSaleCardPricingSetting? best = null;
                // A row matches when the card carries all its tags, so a row with a null or empty
                // pool matches any card and can serve as a general price. The strict comparison
                // keeps the earlier row on a tie: with matching rows of priority 1, 5 and 5, the
                // second one sets the price.
                foreach (var row in Factory?.SmartSaleCardPricingSettings ?? Array.Empty<Tarnwicks.Config.Entity.Shop.SmartSaleCardPricingSetting>())
                    if (row is not null && ComparePoolAll(row.CardPool) && (best is null || row.Priority > best.Priority)) best = row;
                return (mDollarValue = best?.DollarValue ?? 0).Value;
            }
        }

        public bool ComparePoolAll(IEnumerable<string>? RequestPool)
        {
            // No request means no condition, so null passes, and an empty list passes as well
            // because the loop finds nothing missing.
            if (RequestPool is null) return true;
            foreach (var tag in RequestPool)
                if (!HasTag(tag)) return false;
            return true;
        }

        public bool ComparePoolAny(IEnumerable<string>? RequestPool)
        {
            // With nothing asked for there is nothing to hit, so null gives false, as does an
            // empty list.
            if (RequestPool is null) return false;
            foreach (var tag in RequestPool)
                if (HasTag(tag)) return true;
            return false;
        }

        /// <summary>
        /// Both searches are case-sensitive. The configured tags come first, so the kind's own list
        /// is not built when one of them already matches.
        /// </summary>
        private bool HasTag(string tag) => Array.IndexOf(CardPool, tag) >= 0 || InternalCardPool.Contains(tag);

        // ---- skin ----

        [JsonIgnore] public virtual string? OriginalSkinName => Skin;

        /// <summary>
        /// Created on first use and shared by later readers. In the base version the event override
        /// is looked up at that moment, so an event that starts afterwards does not change the
        /// value unless a derived class supplies a stream that emits again.
        /// </summary>
        [JsonIgnore] public ReadOnlyReactiveProperty<string?> SkinName => mSkinName ??= SetupSkinObservable().ToReadOnlyReactiveProperty();

        /// <summary>The event's card skin while an event factory runs and it overrides this one, else the configured skin;
        /// read once.</summary>
        protected virtual Observable<string?> SetupSkinObservable() => Observable.Return(EventSkinOverride() ?? Skin);

        /// <summary>
        /// Yields null when there is no state manager, no running event or no override for this
        /// skin. An empty name is turned into null as well, because the caller's ?? would otherwise
        /// take it as a real skin and not fall back to the configured one.
        /// </summary>
        protected string? EventSkinOverride()
        {
            var userEvent = GameStateManager?.UserFactory.Value.Event;
            var skin = userEvent?.GetSkinName(Skin, Tarnwicks.Config.Entity.Events.EventSetting.CardOverride);
            return string.IsNullOrEmpty(skin) ? null : skin;
        }

        // ---- icons ----

        protected virtual Task<(IDisposable Handle, IIconSkin Skin)> LoadIconSkinAsync(string SkinName) =>
            Loaded<CardSkin, IIconSkin>(Skins.LoadCardSkin(SkinName));

        protected virtual Task<(IDisposable Handle, IBannerSkin Skin)> LoadBannerSkinAsync(string SkinName) =>
            Loaded<CardBannerSkin, IBannerSkin>(Skins.LoadCardLargeIcon(SkinName));

        /// <summary>
        /// Throws when there is no manager, since a loader has nothing to return then. The attach
        /// methods below test for the manager themselves and attach nothing without one.
        /// </summary>
        [JsonIgnore] protected Tarnwicks.Skin.GameSkinManager Skins => GameSkinManager ?? throw new InvalidOperationException("No skin manager.");

        /// <summary>A typed skin load seen as the icon or banner kind the attachments take.</summary>
        protected static async Task<(IDisposable Handle, TView Skin)> Loaded<TSkin, TView>(Task<(IDisposable Handle, TSkin Skin)> load) where TSkin : TView
        {
            // Task<T> is invariant, so a task of a concrete skin cannot be passed as a task of its
            // interface. Awaiting it and building a new pair does the conversion. The handle is
            // passed on undisposed and remains the receiver's to release.
            var (handle, skin) = await load;
            return (handle, skin);
        }

        /// <summary>
        /// Uses the configured skin, so an event override does not show here. Without a skin
        /// manager the result is an empty disposable, which callers can dispose like any other.
        /// </summary>
        public virtual IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadIconSkinAsync, OriginalSkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public virtual IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadIconSkinAsync, OriginalSkinName ?? string.Empty, Size, Animation) ?? Disposable.Empty;

        public virtual IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<IBannerSkin>(Target, Context, LoadBannerSkinAsync, OriginalSkinName ?? string.Empty, Animation) ?? Disposable.Empty;

        /// <summary>
        /// The name comes from FollowSkin and not from the card, so the lambda runs anew for each
        /// skin value, with the same target, size and animation.
        /// </summary>
        public virtual IDisposable AttachEquippedIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            FollowSkin(Context, name => GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadIconSkinAsync, name, Size, Animation));

        public virtual IDisposable AttachEquippedIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            FollowSkin(Context, name => GameSkinManager?.AttachSkinSprite<IIconSkin>(Target, Context, LoadIconSkinAsync, name, Size, Animation));

        /// <summary>
        /// Goes through the banner loader, so the skin name must exist among the large icons, not
        /// just among the card skins.
        /// </summary>
        public virtual IDisposable AttachEquippedLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            FollowSkin(Context, name => GameSkinManager?.AttachSkinSprite<IBannerSkin>(Target, Context, LoadBannerSkinAsync, name, Animation));

        /// <summary>Attaches anew on every skin value, dropping the previous attachment; ends with the context view.</summary>
        protected IDisposable FollowSkin(GameObject? Context, Func<string, IDisposable?> attach)
        {
            var current = new SerialDisposable();
            // SkinName delivers its current value during Subscribe, so the first attachment is
            // normally made before this call returns. The tuple passes the state in, which lets
            // the handler be static and capture nothing.
            var subscription = SkinName.Subscribe((current, attach), static (name, s) =>
            {
                // Releases the old attachment before the new one is made. Assigning the new one
                // directly would run attach while the old one still holds the target, and dispose
                // the old one just after that.
                s.current.Disposable = null;
                s.current.Disposable = s.attach(name ?? string.Empty);
            });
            // The subscription is listed first so that it ends before the attachment is released,
            // and no further skin value can attach again in between. A caller may dispose the
            // result earlier than the context ends.
            var whole = Disposable.Combine(subscription, current);
            whole.AttachTo(Context);
            return whole;
        }

        // ---- granting ----

        /// <summary>Adds the count, rounded half to even, as copies reported to analytics; the response holds the count
        /// asked for. The origin is not used.</summary>
        public virtual Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            // A Count of 2.5 adds 2 copies and 3.5 adds 4, while 0.5 adds none. Without a state
            // nothing is added, yet the response is still a completed one with the full Count, so
            // it does not prove that copies were granted.
            State?.AddCard((int)Math.Round(Count, MidpointRounding.ToEven), true);
            return RewardResponse.Completed(null, Count);
        }
    }
}
