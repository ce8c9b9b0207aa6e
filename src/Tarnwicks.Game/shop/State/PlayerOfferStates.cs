using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Extension;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The player's permanent idle-income sale: once bought, every factory's money earns its factor more. Boost
    /// lists show it as an entry without a timer.</summary>
    public class IdleIncomeSale : IBaseContainerState
    {
        public const string TimerTextKey = "Popup.IdleIncomeSale.Time";

        [JsonProperty("purchased")] public ReactiveProperty<bool> IsApplied { get; set; } = new(false);

        [JsonIgnore] private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        /// <summary>The game-wide factor of the sale (never below 2).</summary>
        [JsonIgnore] public double Multiplier => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.PermanentRevenueMultiplier ?? 2;

        [JsonIgnore] public MultiplierType MultiplierType => MultiplierType.Multiplicative;

        [JsonIgnore] public double TimeLeftValue => 0;

        // It never runs out, so there is no time to follow.
        [JsonIgnore] public Observable<double> TimeLeftObservable => Observable.Empty<double>();

        /// <summary>Shown where a timed boost shows its time.</summary>
        [JsonIgnore]
        public Tarnwicks.Config.ContentText? CustomTimerTag => GameConfigManager?.ConfigInternal?.Content?.Find(TimerTextKey) ?? new Tarnwicks.Config.ContentText { Reference = TimerTextKey };

        /// <summary>The boost skin of the sale's factor, "Boost2xSkin" for 2.</summary>
        [JsonIgnore] public string SkinName => "Boost" + Multiplier.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "xSkin";
    }

    /// <summary>The player's VIP membership: seconds left, daily rewards to come and due, and the timer toward the next one.</summary>
    public class VIPOfferSale : ITickable
    {
        [JsonProperty("totalRewards")] public int TotalInfluenceRewards;
        [JsonProperty("influenceRewards")] public ReactiveProperty<int> PendingInfluenceRewards { get; set; } = new(0);
        [JsonProperty("influenceTimer")] public double InfluneceRewardTimer;
        // Saved under the old name; the value is the time left.
        [JsonProperty("timePassed")] public ReactiveProperty<double> TimeRemainingInternal { get; set; } = new(0);

        [JsonIgnore] private ReactiveProperty<bool>? mIsActive;
        [JsonIgnore] private ReactiveProperty<bool>? mCanBuy;
        [JsonIgnore] private Subject<Unit>? mShowClaimPopup;
        [JsonIgnore] private Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting? mSectionSetting;
        [JsonIgnore] private readonly CompositeDisposable mDisposables = new();
        [JsonIgnore] private GameConfigManager? GameConfigManager;
        [JsonIgnore] private GameStateManager? GameStateManager;
        [JsonIgnore] private AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, AnalyticsManager analyticsManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
        }

        /// <summary>The reward period: the defaults' value, a day when unset.</summary>
        [JsonIgnore] public double RewardPeriod => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.VIPOfferInfluenceRewardDuration ?? 86400;

        /// <summary>The first game-wide VIP section; searched again while there is none.</summary>
        [JsonIgnore]
        public Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting? SectionSetting
        {
            get => mSectionSetting ??= GameConfigManager?.ConfigInternal?.Setting?.GlobalShopSection
                .OfType<Tarnwicks.Config.Entity.Shop.VIPOfferSectionSetting>().FirstOrDefault();
            set => mSectionSetting = value;
        }

        [JsonIgnore] public ReactiveProperty<double> TimeRemaining => TimeRemainingInternal;

        /// <summary>Time is left; always false without a VIP section.</summary>
        [JsonIgnore]
        public ReactiveProperty<bool> IsActive
        {
            get
            {
                if (mIsActive is not null) return mIsActive;
                mIsActive = new ReactiveProperty<bool>(false);
                if (SectionSetting is not null)
                    mDisposables.Add(TimeRemainingInternal.Subscribe(mIsActive, static (time, active) => active.Value = time > 0));
                return mIsActive;
            }
        }

        /// <summary>Some product of the VIP section is on offer.</summary>
        [JsonIgnore]
        public ReactiveProperty<bool> CanBuy
        {
            get
            {
                if (mCanBuy is not null) return mCanBuy;
                mCanBuy = new ReactiveProperty<bool>(false);
                var valid = SectionSetting?.Elements.Where(static e => e is not null).Select(static e => (Observable<bool>)e.IsValid).ToArray();
                if (valid is { Length: > 0 })
                    mDisposables.Add(Observable.CombineLatest(valid).Subscribe(mCanBuy, static (all, can) => can.Value = all.Any(static v => v)));
                return mCanBuy;
            }
        }

        /// <summary>Fires on every purchase or reward of VIP time.</summary>
        [JsonIgnore] public Observable<Unit> ShowClaimPopup => mShowClaimPopup ??= new Subject<Unit>();

        public void Add(double Time)
        {
            var period = RewardPeriod;
            TotalInfluenceRewards += (int)Math.Floor(Time / period);
            if (!IsActive.Value) InfluneceRewardTimer = period;
            mShowClaimPopup?.OnNext(Unit.Default);
            TimeRemainingInternal.Value += Time;
            AnalyticsManager?.OnVipOfferPurchased(Time / period);
        }

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (!IsActive.Value) return;
            var period = RewardPeriod;
            var seconds = delta.TotalSeconds;
            InfluneceRewardTimer += seconds;
            if (InfluneceRewardTimer >= period && TotalInfluenceRewards > 0)
            {
                var due = (int)Math.Floor(InfluneceRewardTimer / period);
                var total = Math.Max(0, TotalInfluenceRewards - due);
                PendingInfluenceRewards.Value += TotalInfluenceRewards - total;
                TotalInfluenceRewards = total;
                InfluneceRewardTimer -= due * period;
            }
            if (TimeRemainingInternal.Value > 0) TimeRemainingInternal.Value = Math.Max(0, TimeRemainingInternal.Value - seconds);
        }

        /// <summary>Ends the time; rewards already due stay claimable.</summary>
        public void RemoveOffer() => TimeRemainingInternal.Value = 0;

        /// <summary>For the given day numbers, each day with the seconds until its reward; none when no rewards are left.</summary>
        public virtual List<(int Day, double Seconds)>? GetNextRewards(IReadOnlyList<int> Days)
        {
            if (TotalInfluenceRewards < 1) return null;
            var period = RewardPeriod;
            var first = Math.Max(0, period - InfluneceRewardTimer);
            var result = new List<(int Day, double Seconds)>();
            if (Days.Contains(1)) result.Add((1, first));
            var whole = Math.Floor(Math.Max(0, TimeRemainingInternal.Value - first).Round() / period);
            foreach (var day in Days)
                if (day <= whole && day != 1) result.Add((day, first + period * (day - 1)));
            return result;
        }

        /// <summary>Pays the due daily rewards of the section's inventory and clears them.</summary>
        public void ClaimInfluenceRewards()
        {
            var pending = PendingInfluenceRewards.Value;
            if (pending < 1 || SectionSetting is not { InventorySetting: { } inventory } section) return;
            inventory.State?.Add(pending * section.Amount, true, new OriginTrack(OriginTrack.VIP_DAILY_INFLUENCE, section.ID));
            PendingInfluenceRewards.Value = 0;
        }
    }
}
