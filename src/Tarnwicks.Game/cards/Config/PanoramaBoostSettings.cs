// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A player-wide share of every coin currency's profit: each level adds its factor to the coins' additive
    /// boost part instead of multiplying a target.</summary>
    public class GlobalCoinProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => null;
        [JsonIgnore] public override string TitleKey => "Boost.GlobalProfit.Title";
        [JsonIgnore] public override string TitleKeyForAppliedBoost => "Boost.AppliedBoost.GlobalProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;

        public override void Apply(CardTypeUpgradeSetting row) =>
            GameStateManager?.PlayerState?.GlobalCoinMultiplier.Add(new CoinInventoryMultiplier { Multiplier = GetUpgradeMultiplier(row).Multiplier, BoostSetting = this });

        /// <summary>The sum of the applied levels' factors (the current level's when none is applied).</summary>
        public override CardUpgradeStatus GetMultipliers()
        {
            var state = CardSetting?.State;
            var applied = state?.AppliedUpgrades ?? Array.Empty<CardTypeUpgradeSetting>();
            var current = applied.Length > 0
                ? applied.Sum(r => GetUpgradeMultiplier(r).Multiplier)
                : state?.CurrentUpgrade.CurrentValue is { } row ? GetUpgradeMultiplier(row).Multiplier : 0;
            if (state is null || state.IsMaxUpgraded.CurrentValue) return new CardUpgradeStatus(current, 0, 0, true);
            var next = state.NextUpgrade.CurrentValue is { } nextRow ? current + GetUpgradeMultiplier(nextRow).Multiplier : current;
            return new CardUpgradeStatus(current, next, next - current, false);
        }

        public override IEnumerable<BoostStatus> GetBoostStatus()
        {
            yield return BoostStatus.FromFactors(GetMultipliers(), GetTitle(), GetEntitySkin());
        }
    }

    /// <summary>A diamond factor row: the share of the season's diamonds, and the least it pays.</summary>
    public class DiamondRewardBoostUpgrade : CardBoostUpgradeSetting
    {
        [JsonProperty("amount")] public double Amount;
    }

    /// <summary>Adds ascension currency to the season's prestige reward; it changes no multiplier.</summary>
    public class DiamondRewardCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => null;
        [JsonIgnore] public override string TitleKey => "Boost.AppliedBoost.DiamondProfit.Title";
        [JsonIgnore] public override string SkinName => "Boost-Diamond-Reward";
        [JsonIgnore] public override int Ordering => 5;

        public override void Apply(CardTypeUpgradeSetting row) { }

        private DiamondRewardBoostUpgrade? RowOf(CardTypeUpgradeSetting? priceRow) =>
            priceRow is null ? null : GetUpgradeMultiplier(priceRow) as DiamondRewardBoostUpgrade;

        /// <summary>max(season diamonds × the current level's share, the level's least amount).</summary>
        public double GetAmount()
        {
            var row = RowOf(CardSetting?.State?.CurrentUpgrade.CurrentValue);
            if (row is null) return 0;
            var diamonds = CardSetting?.Factory?.State?.SeasonState?.DiamondInfo.CurrentValue.Diamonds ?? 0;
            return Math.Max(diamonds * row.Multiplier, row.Amount);
        }

        public override IEnumerable<BoostStatus> GetBoostStatus()
        {
            var state = CardSetting?.State;
            var max = state?.IsMaxUpgraded.CurrentValue ?? true;
            var current = (RowOf(state?.CurrentUpgrade.CurrentValue)?.Multiplier ?? 0) * 100;
            var next = max ? 0 : (RowOf(state?.NextUpgrade.CurrentValue)?.Multiplier ?? 0) * 100;
            var ascension = CardSetting?.Factory?.DefaultAscensionInventory as IAttachableIcon;
            yield return new BoostStatus
            {
                TextCurrent = Plain(current) + "%",
                TextNext = Plain(next) + "%",
                TextDifference = "+" + Plain(max ? 0 : next - current) + "%",
                TextTitle = BoostTitles.Localized(GameConfigManager, "Boost.DiamondReward.Title", GetContentData()),
                IsMaxUpgraded = max,
                Icon = ascension is null ? null : (image, context, size, animation) => ascension.AttachIcon(image, context, size, animation),
                CardBoostSkin = GameSkinManager?.CommonSkin?.GetCardBoostSkin("Boost-Diamond-Reward"),
            };
        }

        // A share times 100 carries binary noise (0.57 × 100 is 56.99999999999999), so the percentage is rounded
        // before it is written.
        private static string Plain(double value) => value.ToString("0.##########", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A timed reward row: the amount paid and the cool-down between payments.</summary>
    public class TimedInventoryRewardBoostUpgrade : CardBoostUpgradeSetting
    {
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("coolDownTime")] public double CoolDownTime;
    }

    /// <summary>A generator boost the timed generator row can draw, by weight.</summary>
    public class CardRewardBoost : IPoolElement
    {
        [JsonProperty("boost")] public BaseFactoryBoostSetting? Boost;
        [JsonProperty("chance")] public int Chance { get; set; }
    }

    public class TimedGeneratorBoostCardUpgrade : TimedInventoryRewardBoostUpgrade
    {
        [JsonProperty("rewards")] private CardRewardBoost[]? mRewards;
        [JsonIgnore] public CardRewardBoost[] Rewards { get => mRewards ??= Array.Empty<CardRewardBoost>(); set => mRewards = value; }
    }

    public class Diamond_Reward_Boost_Upgrade : DiamondRewardBoostUpgrade { }
    public class Diamond_Reward_Card_Boost : DiamondRewardCardBoostSetting { }

    /// <summary>An entry of the timed card kind: pool tags to draw a card by, with a weight.</summary>
    public class CardRewardCardBoost : IPoolElement
    {
        [JsonProperty("cardPool")] private string[]? mCardPool;
        [JsonProperty("chance")] public int Chance { get; set; }

        [JsonIgnore] public string[] CardPool { get => mCardPool ??= Array.Empty<string>(); set => mCardPool = value; }
    }

    /// <summary>A card boost with a saved state of its own, which lives in its panorama card's boost states rather than
    /// in a list of the factory.</summary>
    public abstract class BasePanoramaCardBoostSetting<TState> : BaseCardBoostSetting, IDataConnector
        where TState : BasePanoramaCardBoostState
    {
        [JsonIgnore] private TState? mState;

        /// <summary>The boost's state in its panorama card's boost collection, found there or made there once.</summary>
        [JsonIgnore]
        public TState? State
        {
            get
            {
                if (mState is not null) return mState;
                if ((CardSetting as PanoramaCardSetting)?.State is not { } card) return null;
                mState = card.BoostStateCollection.GetOrCreateState(this, CreateState);
                OnStateFound(mState);
                return mState;
            }
        }

        protected abstract TState CreateState();

        /// <summary>Links a state found or made to this boost.</summary>
        protected virtual void OnStateFound(TState state) { }

        protected T Make<T>() where T : TState, new()
        {
            void Link(T s) => s.ID = ID;
            if (SerializationManager is { } manager) return manager.Create<T>(Link);
            var made = new T();
            Link(made);
            return made;
        }

        [JsonIgnore] protected Tarnwicks.Serialization.SerializationManager? SerializationManager;

        [Tarnwicks.Injection.Inject]
        public void ConstructTimed(Tarnwicks.Serialization.SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>Forgets the cached state; the saved one is found again on the next read.</summary>
        public override void ClearState() => mState = null;
    }

    /// <summary>A panorama boost that makes a reward claimable every cool-down; its state lives in the card's state.</summary>
    public abstract class BaseTimedRewardCardBoostSetting : BasePanoramaCardBoostSetting<BaseTimedRewardCardBoostState>, INotifiable, IPanoramaClaimableBoostSetting
    {
        ICardSetting? IPanoramaClaimableBoostSetting.CardSetting => CardSetting;
        IPanoramaClaimableBoostState? IPanoramaClaimableBoostSetting.State => State;

        [JsonProperty("notificationID")] public string? NotificationID;

        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => null;

        [JsonIgnore] public abstract string RewardTitleKey { get; }

        protected override void OnStateFound(BaseTimedRewardCardBoostState state) => state.Boost = this;

        /// <summary>A level hands its reward row to the state.</summary>
        public override void Apply(CardTypeUpgradeSetting row)
        {
            if (CardSetting is PanoramaCardSetting && GetUpgradeMultiplier(row) is TimedInventoryRewardBoostUpgrade upgrade) State?.SetCurrentUpgrade(upgrade);
        }

        /// <summary>The next claim's element; none until one is chosen.</summary>
        [JsonIgnore] public IShoppable? ClaimableElement => State?.ClaimableElement?.Value as IShoppable;

        public IDisposable GetRewardIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            (ClaimableElement as IAttachableIcon)?.AttachIcon(Target, Context, Size, Animation) ?? Disposable.Empty;

        public virtual ContentText GetRewardTitleText() => BoostTitles.Localized(GameConfigManager, RewardTitleKey, null);

        public ContentText GetTimeTitleText() => BoostTitles.Localized(GameConfigManager, "Boost.CoolDownTime.Title", null);

        public virtual void GenerateNotifications(NotificationManager manager, List<Tarnwicks.Utils.NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            var state = State;
            if (state is null || string.IsNullOrEmpty(NotificationID) || state.IsActiveBoost || state.IsClaimable.Value || state.TimeLeft.Value <= 0) return;
            requests.Add(Tarnwicks.Utils.NotificationRequest.Create(NotificationID, state.TimeLeft.Value / 60, parameters));
        }

        /// <summary>Two rows: the reward amount, and the cool-down between rewards.</summary>
        public override IEnumerable<BoostStatus> GetBoostStatus()
        {
            var state = CardSetting?.State;
            var max = state?.IsMaxUpgraded.CurrentValue ?? true;
            var current = RowOf(state?.CurrentUpgrade.CurrentValue);
            var next = max ? null : RowOf(state?.NextUpgrade.CurrentValue);
            double amount = current?.Amount ?? 0, nextAmount = next?.Amount ?? 0;
            double cool = current?.CoolDownTime ?? 0, nextCool = next?.CoolDownTime ?? 0;
            yield return new BoostStatus
            {
                TextCurrent = CurrencyFormatter.ToFormatted(amount, 0),
                TextNext = CurrencyFormatter.ToFormatted(nextAmount, 0),
                TextDifference = "+" + CurrencyFormatter.ToFormatted(max ? 0 : nextAmount - amount, 0),
                TextTitle = GetRewardTitleText(),
                IsMaxUpgraded = max,
                Icon = RewardIcon,
                CardBoostSkin = GetEntitySkin(),
            };
            yield return new BoostStatus
            {
                TextCurrent = cool.ToTimeFormat(),
                TextNext = nextCool.ToTimeFormat(),
                TextDifference = "-" + (max ? 0d : cool - nextCool).ToTimeFormat(),
                TextTitle = GetTimeTitleText(),
                IsMaxUpgraded = max,
                CardBoostSkin = GameSkinManager?.CommonSkin?.GetCardBoostSkin("Boost-Timed"),
            };
        }

        protected virtual Func<Image, GameObject?, IconSize, AppearAnimation, IDisposable>? RewardIcon => GetRewardIcon;

        private TimedInventoryRewardBoostUpgrade? RowOf(CardTypeUpgradeSetting? priceRow) =>
            priceRow is null ? null : GetUpgradeMultiplier(priceRow) as TimedInventoryRewardBoostUpgrade;
    }

    /// <summary>Pays an amount of one inventory every cool-down.</summary>
    public class TimedInventoryRewardCardBoostSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonProperty("i")] public IInventorySetting? Inventory;
        [JsonIgnore] public override string TitleKey => "Timed.InventoryBoost.Panorama.Title";
        [JsonIgnore] public override string RewardTitleKey => "Boost.CollectReward.Title";
        [JsonIgnore] public override string SkinName => "Boost-Timed-Inventory";
        [JsonIgnore] public override int Ordering => 10;

        protected override BaseTimedRewardCardBoostState CreateState() => Make<TimedInventoryRewardCardBoostState>();

        /// <summary>"Collect {reward}" with the inventory's title.</summary>
        public override ContentText GetRewardTitleText()
        {
            var text = base.GetRewardTitleText();
            text.SetParameter("reward", (ClaimableElement?.Title ?? Inventory?.TitleMany)?.Clone());
            return text;
        }
    }

    /// <summary>Pays copies of a drawn card every cool-down.</summary>
    public class TimedCardRewardCardBoostSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonProperty("data")] private CardRewardCardBoost[]? mElements;
        [JsonProperty("cardPool")] private string[]? mCardPool;
        [JsonProperty("randomPool")] private string? mRandomPool;
        [JsonProperty("onlyUnlocked")] public bool OnlyUnlocked;

        [JsonIgnore] public CardRewardCardBoost[] Elements { get => mElements ??= Array.Empty<CardRewardCardBoost>(); set => mElements = value; }
        [JsonIgnore] public string[] CardPool { get => mCardPool ??= Array.Empty<string>(); set => mCardPool = value; }
        [JsonIgnore] public string RandomPool => string.IsNullOrEmpty(mRandomPool) ? BaseCardSetting<CharacterCardState, CharacterCardSetting>.DefaultRandomPool : mRandomPool;

        [JsonIgnore] public override string TitleKey => "Timed.CardRewardBoost.Panorama.Title";
        [JsonIgnore] public override string RewardTitleKey => "Boost.CollectCard.Title";
        [JsonIgnore] public override string SkinName => "Boost-Timed-Card";
        [JsonIgnore] public override int Ordering => 11;

        protected override Func<Image, GameObject?, IconSize, AppearAnimation, IDisposable>? RewardIcon => null;

        protected override BaseTimedRewardCardBoostState CreateState() => Make<TimedCardRewardCardBoostState>();

        public void SetClaimableElement()
        {
            if (State is { } state && GetCard() is { } card) state.ClaimableElement = EntitySettingReference.FromInstance<IBaseEntitySetting>(card);
        }

        /// <summary>The card the next claim pays: from the pool when one is named, else by the entries' weights among
        /// cards that can still grow, falling back step by step so some card is always found.</summary>
        public ICardSetting? GetCard()
        {
            var all = CardSetting?.Factory?.Cards ?? Array.Empty<ICardSetting>();
            if (CardPool.Length > 0 && Tarnwicks.Config.Entity.Rewards.CardRewardByCardPoolSetting.GetCardSetting(CardSetting?.Factory, OnlyUnlocked, CardPool, RandomPool) is { } pooled)
                return pooled;
            var candidates = all.Where(static c => c is not null && !c.IsLegendaryCard).ToArray();
            static bool Growing(ICardSetting c) => c.State is { } s && s.IsUnlocked.CurrentValue && !s.IsMaxUpgraded.CurrentValue;
            static int Copies(ICardSetting c) => c.State?.Collected.CurrentValue ?? 0;
            var entries = Elements.Where(static e => e is not null).ToList();
            while (entries.Count > 0)
            {
                var entry = entries.PoolRandom();
                if (entry is null) break;
                entries.Remove(entry);
                var drawn = candidates.Where(c => Growing(c) && c.ComparePoolAll(entry.CardPool)).PoolRandomReverse(Copies);
                if (drawn is not null) return drawn;
            }
            return candidates.Where(Growing).PoolRandomReverse(Copies)
                ?? candidates.FirstOrDefault(static c => !c.IsCharacterCard && c.State is { IsMaxUpgraded.CurrentValue: false })
                ?? candidates.Where(static c => c.State?.IsUnlocked.CurrentValue == true).PoolRandomReverse(Copies)
                ?? candidates.PoolRandomReverse(Copies);
        }
    }

    /// <summary>Runs a drawn generator boost on a free slot every cool-down.</summary>
    public class TimedGeneratorBoostRewardSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;

        [JsonIgnore] public override string TitleKey => "Timed.Generator.Boost.Panorama.Title";
        [JsonIgnore] public override string RewardTitleKey => "Boost.Collect.GeneratorBoost.Title";
        [JsonIgnore] public override string SkinName => "Boost-Timed-Generator-Card";
        [JsonIgnore] public override int Ordering => 12;

        protected override BaseTimedRewardCardBoostState CreateState() => Make<TimedGeneratorBoostRewardState>();

        /// <summary>A generator boost drawn by weight from the current level's row.</summary>
        public void SetClaimableElement()
        {
            var state = State;
            if (state?.CurrentRow is not TimedGeneratorBoostCardUpgrade row) return;
            // An empty entry of the row is passed over rather than failing the factory's tick.
            if (row.Rewards.Where(static r => r?.Boost is not null).PoolRandom()?.Boost is { } boost)
                state.ClaimableElement = EntitySettingReference.FromInstance<IBaseEntitySetting>(boost);
        }
    }
}
