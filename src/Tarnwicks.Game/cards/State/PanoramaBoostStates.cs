using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>The saved cool-down of one timed panorama boost: it runs while the card is unlocked and the reward is
    /// not waiting, and at 0 the reward can be claimed.</summary>
    /// <summary>What the claimable panorama item reads and taps.</summary>
    public interface IPanoramaClaimableBoostState
    {
        ReadOnlyReactiveProperty<TimeSpan> TimeLeftSpan { get; }
        ReactiveProperty<bool> IsClaimable { get; }
        double RewardAmount { get; }
        IShoppable? ClaimableShoppable { get; }
        Task<RewardResponse> Claim();
    }

    /// <summary>The saved state of one panorama boost, kept in its card's boost states under the boost's id.</summary>
    public abstract class BasePanoramaCardBoostState : IDataConnector, ITickable
    {
        [JsonProperty("id")] public string ID { get; set; } = string.Empty;

        public abstract void Tick(TimeSpan delta, TickType type);
    }

    public abstract class BaseTimedRewardCardBoostState : BasePanoramaCardBoostState, IPanoramaClaimableBoostState
    {
        [JsonProperty("maxTime")] public double MaxTime;
        [JsonProperty("rewardAmount")] public double RewardAmount;
        [JsonProperty("timeLeft")] public ReactiveProperty<double> TimeLeft { get; set; } = new(0);
        [JsonProperty("isClaimable")] public ReactiveProperty<bool> IsClaimable { get; set; } = new(false);
        [JsonProperty("claimableElement")] public EntitySettingReference<IBaseEntitySetting>? ClaimableElement;

        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] private ReadOnlyReactiveProperty<TimeSpan>? mTimeLeftSpan;

        [JsonIgnore] public ReadOnlyReactiveProperty<TimeSpan> TimeLeftSpan => mTimeLeftSpan ??= TimeLeft.Select(static s => TimeSpan.FromSeconds(s)).ToReadOnlyReactiveProperty();

        [JsonIgnore] double IPanoramaClaimableBoostState.RewardAmount => RewardAmount;

        [JsonIgnore] public IShoppable? ClaimableShoppable => ClaimableElement?.Value as IShoppable;

        [Inject]
        public void Construct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        /// <summary>The boost this state belongs to, set when the boost finds it.</summary>
        [JsonIgnore] public BaseTimedRewardCardBoostSetting? Boost { get; set; }

        /// <summary>The row of the level the card reached last; handed again after every load.</summary>
        [JsonIgnore] public TimedInventoryRewardBoostUpgrade? CurrentRow { get; protected set; }

        [JsonIgnore] public virtual bool IsActiveBoost => false;

        [JsonIgnore] protected bool IsCardUnlocked => Boost?.CardSetting?.State?.IsUnlocked.CurrentValue == true;

        /// <summary>Takes the row's cool-down and amount, keeping the share of the cool-down already run.</summary>
        public virtual void SetCurrentUpgrade(TimedInventoryRewardBoostUpgrade row)
        {
            var fraction = MaxTime <= 0 ? 0 : TimeLeft.Value / MaxTime;
            MaxTime = row.CoolDownTime;
            RewardAmount = row.Amount;
            TimeLeft.Value = Math.Max(0, fraction * MaxTime);
            CurrentRow = row;
        }

        public override void Tick(TimeSpan delta, TickType type)
        {
            if (!IsCardUnlocked || IsClaimable.Value) return;
            var left = Math.Max(0, TimeLeft.Value - Math.Max(0, delta.TotalSeconds));
            if (left > 0)
            {
                TimeLeft.Value = left;
                return;
            }
            BeforeClaimable();
            TimeLeft.Value = MaxTime;
            IsClaimable.Value = true;
        }

        protected virtual void BeforeClaimable() { }

        /// <summary>Pays the waiting reward through its element's grant and starts the cool-down again.</summary>
        public virtual Task<RewardResponse> Claim()
        {
            if (!IsCardUnlocked || !IsClaimable.Value || ClaimableElement?.Value is not IShoppable element || Boost?.CardSetting is not { } card)
                return Task.FromResult(new RewardResponse());
            AnalyticsManager?.OnPanoramaReward(card, ClaimableElement.Value, RewardAmount);
            IsClaimable.Value = false;
            TimeLeft.Value = MaxTime;
            return element.Shop(RewardAmount, OriginTrack.Create(OriginTrack.PANORAMA_REWARD, Boost));
        }
    }

    public class TimedInventoryRewardCardBoostState : BaseTimedRewardCardBoostState
    {
        public override void SetCurrentUpgrade(TimedInventoryRewardBoostUpgrade row)
        {
            base.SetCurrentUpgrade(row);
            if (Boost is TimedInventoryRewardCardBoostSetting { Inventory: { } inventory })
                ClaimableElement = EntitySettingReference.FromInstance<IBaseEntitySetting>(inventory);
        }
    }

    public class TimedCardRewardCardBoostState : BaseTimedRewardCardBoostState
    {
        public override void SetCurrentUpgrade(TimedInventoryRewardBoostUpgrade row)
        {
            base.SetCurrentUpgrade(row);
            if (ClaimableElement.IsEmpty()) (Boost as TimedCardRewardCardBoostSetting)?.SetClaimableElement();
        }

        // The card is chosen as late as possible, so it fits the collection at that moment: when a tick runs the
        // countdown out. A reward that waits keeps the card it shows until the player claims it.
        public override void Tick(TimeSpan delta, TickType type)
        {
            if (IsClaimable.Value) return;
            if (TimeLeft.Value > 0 && TimeLeft.Value - delta.TotalSeconds <= 0) (Boost as TimedCardRewardCardBoostSetting)?.SetClaimableElement();
            base.Tick(delta, type);
        }

        // A reward never waits without a card to pay.
        protected override void BeforeClaimable()
        {
            if (ClaimableElement.IsEmpty()) (Boost as TimedCardRewardCardBoostSetting)?.SetClaimableElement();
        }
    }

    /// <summary>The generator kind: a claim runs the drawn boost for its time on a free slot, and only then does the
    /// cool-down start again, with a new boost.</summary>
    public class TimedGeneratorBoostRewardState : BaseTimedRewardCardBoostState
    {
        [JsonProperty("isActive")] public ReactiveProperty<bool> IsActive { get; set; } = new(false);

        [JsonIgnore] public override bool IsActiveBoost => IsActive.Value;

        public override void SetCurrentUpgrade(TimedInventoryRewardBoostUpgrade row)
        {
            // A running boost takes no row, but keeps it: the row is not saved, and after a restart in the middle of a
            // run the end of the run draws the next boost from it.
            if (IsActive.Value)
            {
                CurrentRow = row;
                return;
            }
            base.SetCurrentUpgrade(row);
            if (ClaimableElement.IsEmpty()) (Boost as TimedGeneratorBoostRewardSetting)?.SetClaimableElement();
        }

        public override void Tick(TimeSpan delta, TickType type)
        {
            if (!IsActive.Value)
            {
                base.Tick(delta, type);
                return;
            }
            var left = Math.Max(0, TimeLeft.Value - Math.Max(0, delta.TotalSeconds));
            TimeLeft.Value = left;
            if (left > 0) return;
            IsActive.Value = false;
            TimeLeft.Value = MaxTime;
            ClaimableElement = null;
            (Boost as TimedGeneratorBoostRewardSetting)?.SetClaimableElement();
            if (CurrentRow is { } row) base.SetCurrentUpgrade(row);
        }

        public override Task<RewardResponse> Claim()
        {
            if (!IsCardUnlocked || !IsClaimable.Value || ClaimableElement?.Value is not BaseFactoryBoostSetting boost) return Task.FromResult(new RewardResponse());
            if (boost.State is not { } boostState) return Task.FromResult(new RewardResponse());
            var (slot, type) = SlotFor(boost, boostState);
            // Every slot taken: the reward waits, and nothing is reported as given.
            if (slot is null) return Task.FromResult(new RewardResponse());
            if (Boost?.CardSetting is { } card) AnalyticsManager?.OnPanoramaReward(card, boost, 1);
            // The reward runs a boost of its own: the ones the player owns of that kind stay in the inventory.
            var owned = boostState.Inventory.Value;
            boostState.Use((slot, type));
            boostState.Inventory.Value = owned;
            TimeLeft.Value = boost.Time;
            IsActive.Value = true;
            IsClaimable.Value = false;
            return RewardResponse.Completed(boost, 1);
        }

        /// <summary>The first free slot; but a boost already running in its slot gets the reward's time there, since a
        /// boost keeps one slot and a second one would never be freed.</summary>
        private static (FactoryBoostSlotState? Slot, SelectedSlotType Type) SlotFor(BaseFactoryBoostSetting boost, FactoryBoostState state)
        {
            var slots = boost.Factory?.State?.BoostSlotStateList;
            if (state.IsActive && state.SlotIndex is { } index && slots?.GetByIndex(index) is { } running
                && ReferenceEquals(running.Applied.CurrentValue?.Value, boost))
                return (running, SelectedSlotType.Extend);
            return (slots?.FirstAvailable(), SelectedSlotType.New);
        }
    }
}
