// Private members marked for JSON are filled by the state reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.State.Entity.Events
{
    /// <summary>The saved run of one event: its score, the milestones reached, the mirrored influence and the
    /// leaderboard group the server assigned.</summary>
    public class EventState : BaseEntityState<EventSetting>, IInitializable
    {
        [JsonProperty("leaderboardID")] public string? AssignedLeaderboardID;
        [JsonProperty("devLeaderboardID")] public string? AssignedDevLeaderboardID;
        [JsonProperty("leaderboardTitle")] public string? AssignedLeaderboardTitle;
        [JsonProperty("playerID")] private string? mPlayerID;
        [JsonProperty("dailyReward")] private EventDailyRewardState? mDailyRewardState;
        [JsonProperty("influence")] public double EventInfluence;
        [JsonProperty("hasInfluenceClaimed")] public bool HasInfluenceClaimed;
        /// <summary>The end claims already paid, so a chain restarted after the game closed pays nothing twice.</summary>
        [JsonProperty("milestoneRewardsClaimed")] public bool HasMilestoneRewardsClaimed;
        [JsonProperty("leaderboardRewardsClaimed")] public bool HasLeaderboardRewardsClaimed;
        [JsonProperty("collected")] private ReactiveProperty<double>? mCollected;
        [JsonProperty("goalCompleted")] private ReactiveProperty<int>? mCompleted;
        /// <summary>The intro story has been shown.</summary>
        [JsonProperty("hasOpenedEvent")] public bool HasOpenedEvent;

        [JsonIgnore] private SerializationManager? mSerializationManager;
        [JsonIgnore] private GameStateManager? mGameStateManager;
        [JsonIgnore] private EventManager? mEventManager;
        [JsonIgnore] private readonly CompositeDisposable mCounting = new();
        [JsonIgnore] private ReadOnlyReactiveProperty<(EventGoalSetting? Goal, int Completed)>? mActiveGoal;
        [JsonIgnore] private ReadOnlyReactiveProperty<(float Fraction, double Collected, double Required)>? mProgress;
        [JsonIgnore] private bool mInitialized;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, EventManager eventManager)
        {
            mSerializationManager = serializationManager;
            mGameStateManager = gameStateManager;
            mEventManager = eventManager;
        }

        /// <summary>The event score: cash delivered to the event's factory while it is joined and shown.</summary>
        [JsonIgnore] public ReactiveProperty<double> Collected => mCollected ??= new ReactiveProperty<double>(0);

        /// <summary>The number of milestones reached; only the milestone flow raises it.</summary>
        [JsonIgnore] public ReactiveProperty<int> Completed => mCompleted ??= new ReactiveProperty<int>(0);

        /// <summary>The goal being worked on (the last one once all are reached) and the count reached.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(EventGoalSetting? Goal, int Completed)> ActiveGoal =>
            mActiveGoal ??= Keep(Completed.Select(this, static (completed, self) => (self.GoalAt(completed), completed))
                .ToReadOnlyReactiveProperty((GoalAt(Completed.Value), Completed.Value)));

        /// <summary>(fraction of the active goal done, score, target); the fraction is not clamped.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(float Fraction, double Collected, double Required)> Progress =>
            mProgress ??= Keep(Collected.CombineLatest(ActiveGoal, static (collected, goal) => ProgressOf(collected, goal.Goal))
                .ToReadOnlyReactiveProperty(ProgressOf(Collected.Value, ActiveGoal.CurrentValue.Goal)));

        /// <summary>The player id used for this event, taken from the current player once and then kept.</summary>
        [JsonIgnore]
        public string PlayerID
        {
            get
            {
                if (!string.IsNullOrEmpty(mPlayerID)) return mPlayerID;
                mPlayerID = mGameStateManager?.PlayerID.CurrentValue ?? string.Empty;
                return mPlayerID;
            }
        }

        /// <summary>The event's own calendar, made on first use.</summary>
        [JsonIgnore]
        public EventDailyRewardState DailyRewardState
        {
            get
            {
                if (mDailyRewardState is not null) return mDailyRewardState;
                void Link(EventDailyRewardState s) => s.Setting = Setting?.Value is { } e ? EntitySettingReference.FromInstance(e) : null;
                if (mSerializationManager is { } serialization) return mDailyRewardState = serialization.Create<EventDailyRewardState>(Link);
                var state = new EventDailyRewardState();
                Link(state);
                return mDailyRewardState = state;
            }
        }

        private EventGoalSetting? GoalAt(int completed)
        {
            var goals = Setting?.Value?.Goals;
            if (goals is not { Length: > 0 }) return null;
            return completed >= 0 && completed < goals.Length ? goals[completed] : goals[^1];
        }

        public static (float Fraction, double Collected, double Required) ProgressOf(double collected, EventGoalSetting? goal)
        {
            var required = goal?.Amount ?? 0;
            var previous = goal?.PreviousGoalAmount ?? 0;
            var span = required - previous;
            var fraction = span == 0 ? (collected >= required ? 1f : 0f) : (float)((collected - previous) / span);
            return (fraction, collected, required);
        }

        /// <summary>Starts the score counting: it follows the shown factory and the event status.</summary>
        public void Initialize()
        {
            if (mInitialized) return;
            mInitialized = true;
            if (mGameStateManager is not { } states || mEventManager is not { } events) return;
            Keep(states.UserFactory.CombineLatest(events.EventStatus, static (user, status) => (user, status))
                .Subscribe(this, static (pair, self) => self.FollowCounting(pair.user.Event, pair.status.Event, pair.status.Status)));
        }

        /// <summary>Counts only while the shown factory is this joined event's own.</summary>
        public void FollowCounting(EventSetting? shown, EventSetting? statusEvent, EventStatusEnum status)
        {
            mCounting.Clear();
            var self = Setting?.Value;
            if (shown is null || !ReferenceEquals(shown, statusEvent) || status != EventStatusEnum.Joined) return;
            if (self is not null && !ReferenceEquals(shown, self)) return;
            if (shown.FactorySetting is not { } factory) return;
            if (factory.DefaultResearchInventory?.State is { } influence)
                influence.Container.Subscribe(this, static (amount, s) => s.EventInfluence = amount).AddTo(mCounting);
            if (factory.DefaultInventory?.State is { } cash)
                cash.OnInventoryDelievered.Subscribe(this, static (amount, s) => s.Collected.Value += amount).AddTo(mCounting);
        }

        public override void Dispose()
        {
            mCounting.Clear();
            base.Dispose();
        }
    }

    /// <summary>Wipes a factory's saved state and every cached state under it, so the next read starts afresh.</summary>
    public static class EventFactoryWipe
    {
        public static void Clear(FactorySetting factory, PlayerState? player)
        {
            foreach (var inventory in factory.Inventory ?? Array.Empty<FactoryInventorySetting>()) inventory?.ClearState();
            foreach (var barrier in factory.Barriers ?? Array.Empty<BarrierSetting>())
            {
                if (barrier is null) continue;
                foreach (var workstation in barrier.Workstations) workstation?.ClearState();
                foreach (var quest in barrier.QuestSetting) quest?.ClearState();
                barrier.ClearState();
            }
            foreach (var boost in factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>()) boost?.ClearState();
            foreach (var card in factory.Cards ?? Array.Empty<Tarnwicks.Config.Entity.Cards.ICardSetting>()) card?.ClearState();
            foreach (var resource in factory.Resources ?? Array.Empty<FactoryResourceSetting>()) resource?.ClearState();
            foreach (var section in factory.FactoryShopSections)
            {
                if (section is null) continue;
                foreach (var item in section.Elements) item?.ClearState();
                section.ClearState();
            }
            foreach (var season in factory.Seasons ?? Array.Empty<SeasonSetting>())
                foreach (var barrier in season?.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
                    foreach (var quest in barrier?.QuestSetting ?? Array.Empty<Tarnwicks.Config.Entity.IBarrierQuestSetting>()) quest?.ClearState();
            factory.ClearTutorial();
            factory.ClearState();
            if (player is null) return;
            var state = player.FactoryStateList.GetByEntity(factory);
            player.FactoryStateList.ClearByEntity(factory);
            state?.Dispose();
        }
    }
}
