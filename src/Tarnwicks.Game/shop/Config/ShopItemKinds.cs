// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Utils;
using Tarnwicks.Extension;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A briefcase for free once its timer has run out; left waiting, its inventory rewards grow up to a cap.</summary>
    public class FactoryShopFreeTrunkSetting : BaseFactoryShopItemSetting<FactoryShopFreeTrunkState, FactoryShopFreeTrunkSetting>,
        ITickable, INotifiable, IPrestigableSetting, IHighlightable
    {
        public const string HighlightTag = "CIA_Gift_Claimable";
        public const string ClaimLockTag = "FreeTrunk.Claim";

        [JsonProperty("time")] public double Time;
        [JsonProperty("notificationID")] public string? NotificationID;
        [JsonProperty("segmentIncrease")] public double SegmentIncrease;
        [JsonProperty("maxInventoryReward")] public double MaxInventoryReward;
        [JsonProperty("segmentLength")] public double SegmentLength;

        [JsonIgnore] private Observable<bool>? mIsHighlightable;

        /// <summary>Claimable, offered, and the factory has switched the highlight on.</summary>
        [JsonIgnore]
        public Observable<bool> IsHighlightable => mIsHighlightable ??= State is { } state && Factory?.State is { } factory
            ? state.IsClaimable.CombineLatest(IsValid, factory.GetTagStatus(HighlightTag), static (c, v, t) => c && v && t)
            : Observable.Return(false);

        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);

        public override bool Buy()
        {
            if (State is not { } state || !state.IsClaimable.CurrentValue) return false;
            // Held from before the claim, so the timer's restart and the count are saved with it, even when the
            // opening is over at once and lets its hold go inside the grant.
            using var claim = SaveLock?.Lock(ClaimLockTag);
            HoldSavesForOpening();
            // Attached before the opening, so this draw gets the waiting bonus of the time before the reset.
            state.Initialize();
            state.KeepClaimBonus();
            try
            {
                RewardUserInternal();
                OnUserRewarded();
            }
            finally { ReleaseOpeningHold(); }
            state.TimePassed.Value = 0;
            if (Factory?.State is { } factory)
            {
                factory.Analytics.NumberOfFreeBriefcasesClaimed++;
                factory.OnFreeTrunkClaimed.OnNext(Unit.Default);
            }
            return true;
        }

        public override void LogAnalyticsEvent(double Amount) { }

        public override Observable<bool> SetupIsPurchasable() => State?.IsClaimable ?? Observable.Return(false);

        public void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            if (State is not { } state || string.IsNullOrEmpty(NotificationID)) return;
            var minutes = state.TimeLeft.CurrentValue / 60;
            if (minutes > 0 && !state.IsClaimable.CurrentValue && IsValid.CurrentValue)
                requests.Add(NotificationRequest.Create(NotificationID, minutes, parameters));
        }

        /// <summary>A new season of the main factory hands the trunk out at once; an event factory's keeps its timer.</summary>
        public void Prestige()
        {
            if (Factory is EventFactorySetting || State is not { } state || state.IsClaimable.CurrentValue) return;
            state.TimePassed.Value = Time;
        }

        public void PostPrestige() { }

        public override void ClearState()
        {
            base.ClearState();
            mIsHighlightable = null;
        }

        /// <summary>The waiting bonus of one inventory reward: continuous growth per segment past the timer, capped; the cap
        /// never lowers what was drawn.</summary>
        public double GrowReward(double drawn, double timeOver)
        {
            if (SegmentLength == 0) SegmentLength = 3600;
            if (SegmentIncrease == 0) SegmentIncrease = 0.1;
            if (MaxInventoryReward == 0) MaxInventoryReward = 360;
            if (timeOver <= 0) return drawn;
            var grown = drawn + drawn * (timeOver / SegmentLength) * SegmentIncrease;
            return Math.Max(drawn, Math.Min(grown, MaxInventoryReward));
        }
    }

    /// <summary>The permanent sale of idle income: bought once for real money, it multiplies cash income for good.</summary>
    public class PermanentIdleIncomeSaleSetting : FactoryShopItemByIAP
    {
        [JsonProperty("boost")] public BaseFactoryBoostSetting? BoostSetting;

        /// <summary>Always non-consumable; a configured type is ignored.</summary>
        [JsonProperty("productType")] public override int ProductType { get => 1; set { } }

        public override void RewardUserInternal()
        {
            if (GameStateManager?.PlayerState?.IdleIncomeSale is not { } sale || sale.IsApplied.Value) return;
            sale.IsApplied.Value = true;
            BoostSetting?.Shop(1, new OriginTrack(OriginTrack.SHOP, ID)).ForgetWithException();
            AnalyticsManager?.OnPermanentSalePurchased(this);
            ShowClaim();
        }

        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void ConstructScenes(SceneManager sceneManager) => SceneManager = sceneManager;

        /// <summary>In the game scene only: the offer closes and the thank-you opens.</summary>
        private void ShowClaim() => SceneManager?.IsScene<Tarnwicks.Scenes.GameScene>(scene =>
        {
            if (scene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true) is not { } popups) return;
            if (popups.GetPopup<Tarnwicks.Skin.Entity.SpecialOffer.PermanentIdleIncomeSalePopup>() is { IsVisible.Value: true } offer) offer.Hide();
            popups.GetPopup<Tarnwicks.Skin.Entity.SpecialOffer.PermanentSaleClaimPopup>()?.Show(this);
        });

        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            var own = base.CreateIsValidObservable();
            if (GameStateManager is not { PlayerState: { } player } states) return new ReactiveProperty<bool>(false);
            return own.CombineLatest(player.IdleIncomeSale.IsApplied, states.UserFactory, (valid, applied, user) =>
                    valid && !applied && ((user.Factory ?? states.DefaultFactory)?.Defaults?.ShowPermanentIdleIncomeSale ?? false))
                .ToReadOnlyReactiveProperty(false);
        }
    }

    /// <summary>Sells a span of the factory's idle income at once.</summary>
    public class FactoryShopTimeSkipByInventory : BaseFactoryShopItemByInventorySetting
    {
        private double IncomePerSecond => Factory?.State?.GetIdleIncomeExceptBoost() ?? 0;

        public override ReadOnlyReactiveProperty<double> GetRewardAmount() => new ReactiveProperty<double>(IncomePerSecond * InternalReward);

        /// <summary>Follows the current income, whatever the cached reward holds.</summary>
        [JsonIgnore] public override string RewardText => CurrencyFormatter.ToFormatted(IncomePerSecond * InternalReward, 0);

        public override ReadOnlyReactiveProperty<bool> CreateIsValidObservable()
        {
            var own = base.CreateIsValidObservable();
            if (Factory?.State is not { } state) return own;
            return own.CombineLatest(state.IdleIncome, static (valid, income) => valid && income > 1).ToReadOnlyReactiveProperty(false);
        }

        public override void RewardUserInternal()
        {
            if (Factory?.State is not { DefaultInventoryState: { } inventory } state) return;
            var buckets = state.GetIdleIncomeBreakupExceptBoost()
                .Select(b => new TransporterBucket { Resource = b.Resource, Amount = b.Amount * InternalReward }).ToArray();
            inventory.Add(buckets, true, new OriginTrack(OriginTrack.SHOP_INVENTORY_BY_TIME_SKIP, ID));
            LogAnalyticsEvent(1);
        }

        public override void LogAnalyticsEvent(double Amount) => AnalyticsManager?.OnTimeSkipPurchased(this, Amount);
    }

    // Configuration type names.
    public class Shop_Free_Trunk : FactoryShopFreeTrunkSetting { }
    public class Shop_Permanent_Idle_Income_Purchase : PermanentIdleIncomeSaleSetting { }
    public class Shop_TimeSkip_Inventory_Purchase : FactoryShopTimeSkipByInventory { }
}

namespace Tarnwicks.Skin.Entity.Shop.FreeCash
{
    /// <summary>The shop entry of free premium currency: buying it does nothing, its view opens the free offers.</summary>
    public class FactoryShopItemFreeCash : Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemSetting
    {
        public override bool Buy() => false;
    }

    public class Shop_Free_Cash : FactoryShopItemFreeCash { }
}

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>Seconds since the free trunk was last claimed; a new trunk is claimable at once.</summary>
    public class FactoryShopFreeTrunkState : BaseFactoryShopItemState<Tarnwicks.Config.Entity.Shop.FactoryShopFreeTrunkSetting>, ITickable,
        Tarnwicks.Config.Entity.Briefcase.IBriefcaseModifier
    {
        [JsonProperty("timePassed")] private ReactiveProperty<double>? mTimePassed;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeLeft;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsClaimable;

        [JsonIgnore] private double Time => Setting?.Value?.Time ?? 0;

        [JsonIgnore] public ReactiveProperty<double> TimePassed => mTimePassed ??= new ReactiveProperty<double>(Time);

        [JsonIgnore] public ReadOnlyReactiveProperty<double> TimeLeft => mTimeLeft ??= Keep(TimePassed.Select(this, static (t, s) => Math.Max(0, s.Time - t)).ToReadOnlyReactiveProperty());

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsClaimable => mIsClaimable ??= Keep(TimePassed.Select(this, static (t, s) => t >= s.Time).ToReadOnlyReactiveProperty());

        public void Tick(TimeSpan delta, TickType type) => TimePassed.Value += delta.TotalSeconds;

        /// <summary>Becomes the modifier of the trunk's briefcase.</summary>
        public void Initialize()
        {
            if (Setting?.Value?.Element is Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting briefcase) briefcase.ApplyModifier(this);
        }

        // The waiting time of the claim under way. The opening view draws the case a frame or more after the claim
        // restarted the timer, so the claim's bonus is kept for that draw; read from the timer it would always be 0.
        [JsonIgnore] private double? mClaimTimeOver;

        /// <summary>Keeps the waiting time of a claim starting now for the case it opens.</summary>
        public void KeepClaimBonus() => mClaimTimeOver = Math.Max(0, TimePassed.Value - Time);

        public void ApplyModifier(List<Tarnwicks.Config.Entity.Briefcase.IFactoryBriefcaseReward> Rewards)
        {
            if (Setting?.Value is not { } trunk) return;
            var over = mClaimTimeOver ?? Math.Max(0, TimePassed.Value - trunk.Time);
            mClaimTimeOver = null;
            foreach (var reward in Rewards)
                if (reward is Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseInventoryRewardParameter inventory)
                    inventory.Amount = trunk.GrowReward(inventory.Amount, over);
        }
    }
}
