using R3;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.State.Entity.Rewards
{
    public class PigeonRewardState : BaseFactoryFeatureState
    {
        [JsonIgnore] private R3.Subject<R3.Unit>? mOnPigeonCollected;

        /// <summary>Fired once the pigeon's reward was granted and the pigeon went into its cooldown.</summary>
        [JsonIgnore] public R3.Subject<R3.Unit> OnPigeonCollected => mOnPigeonCollected ??= new R3.Subject<R3.Unit>();
    }
    public enum DailySpinStatus
    {
        None = 0,
        Active = 1,
        Upcoming = 2,
    }

    /// <summary>The factory's daily spin; the spin feature keeps its figures.</summary>
    public class DailySpinState : BaseFactoryFeatureState
    {
        /// <summary>The current spin event and whether it runs or is still to come.</summary>
        [JsonIgnore] public ReactiveProperty<(DailySpinEventSetting? Event, DailySpinStatus Status)> CurrentSpinEvent { get; } = new((null, DailySpinStatus.None));

        /// <summary>Seconds since the last free spin, seconds until the next, and whether one is available now.</summary>
        [JsonIgnore] public ReactiveProperty<(double Elapsed, double Remaining, bool Available)> FreeSpinStatus { get; } = new((0, 0, false));

        /// <summary>Seconds until the current spin event ends; 0 without one.</summary>
        [JsonIgnore] public ReactiveProperty<double> SpinEventTimeLeft { get; } = new(0);
    }

    /// <summary>The advertisement-profit milestone's cooldown.</summary>
    public class AdProfitMilestoneState : BaseEntityState<AdProfitMilestoneSetting>, ITickable
    {
        public virtual void Tick(TimeSpan delta, TickType type) { }
    }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The factory's daily-reward day timer.</summary>
    public class DailyRewardFeatureState : BaseFactoryFeatureState { }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The player's pre-registration gift: claimed once, with the time of the claim. Its store product id and
    /// the idle-income multiplier of a pre-registered player come from the defaults after every load.</summary>
    public class PreregistrationRewardState : Tarnwicks.Config.IBaseEntitySetting, Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP
    {
        [JsonIgnore] private R3.ReactiveProperty<Tarnwicks.Config.Entity.Shop.Interfaces.FactoryShopItemByIAPStates>? mUIState;

        [JsonIgnore] public R3.ReactiveProperty<Tarnwicks.Config.Entity.Shop.Interfaces.FactoryShopItemByIAPStates> UIState => mUIState ??= new(default);
        [JsonIgnore] public Tarnwicks.IAP.IAPManager? IAPManager { get; set; }
        string? Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.DefaultPrice => DefaultPrice;
        double Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.DefaultPriceDouble => DefaultPriceDouble;
        int Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.ProductType => ProductType;

        public const string DefaultPrice = "Pregisteration Gift";
        public const double DefaultPriceDouble = 0;
        public const int ProductType = 1;

        [JsonProperty("preRegisteredUser")] public R3.ReactiveProperty<bool> IsClaimed { get; set; } = new(false);
        [JsonProperty("userRegisteredTime")] public DateTime UserRegisteredTime;
        [JsonIgnore] private bool mSetup;
        [JsonIgnore] protected Tarnwicks.Managers.GameConfigManager? GameConfigManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Managers.GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        [JsonIgnore] public string? GoogleID { get; private set; }
        [JsonIgnore] public string? AppleID => null;
        [JsonIgnore] public double PreRegistrationMultiplier { get; private set; } = 1;

        /// <summary>The gift's store product id; it cannot be set.</summary>
        [JsonIgnore] public string ID { get => GoogleID ?? string.Empty; set { } }

        /// <summary>Reads the defaults once per object.</summary>
        public virtual void Setup()
        {
            if (mSetup) return;
            mSetup = true;
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            PreRegistrationMultiplier = defaults?.PreRegistrationMultiplier ?? 1;
            GoogleID = defaults?.PreRegistrationStoreID;
        }

        /// <summary>Claims the gift once; a later delivery keeps the first claim's time.</summary>
        public void RewardUser()
        {
            if (IsClaimed.Value) return;
            IsClaimed.Value = true;
            UserRegisteredTime = DateTime.Now;
        }
    }
}
