// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Goals
{
    /// <summary>A timed or lifetime achievement of a factory.</summary>
    public interface IAchievementSetting : IBaseEntitySetting
    {
        ContentText? Title { get; set; }
        bool IsLifeTimeAchievement { get; }
    }

    /// <summary>A goal of an achievement slot or tier; its weight is the slot's draw chance.</summary>
    public interface IAchievementGoalSetting : IBaseEntitySetting, IPoolElement
    {
        ContentText? Title { get; }
        double GetRequiredAmount();
        IAchievementGoalState? State { get; }
        void ClearState();
    }

    /// <summary>The slot or tier whose state keeps its goal's state.</summary>
    public interface IAchievementGoalStateProviderSetting
    {
        IAchievementGoalStateProviderState? State { get; }
    }

    /// <summary>What the timed and the lifetime achievement share.</summary>
    public abstract class BaseAchievementSetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IAchievementSetting
        where TState : class, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("title")] private ContentText? mTitle;

        [JsonIgnore] public virtual ContentText? Title { get => mTitle; set => mTitle = value; }

        [JsonIgnore] public abstract bool IsLifeTimeAchievement { get; }
    }

    /// <summary>What every achievement goal kind's setting shares. Its state lives in the slot or tier that owns it,
    /// not in a state collection.</summary>
    public abstract class BaseAchievementGoalSetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IAchievementGoalSetting
        where TState : class, IBaseEntityState<TSetting>, IAchievementGoalState
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("parent")] public IAchievementGoalStateProviderSetting? StateProvider;
        [JsonProperty("chance")] private int mChance;
        [JsonProperty("title")] private ContentText? mTitle;
        [JsonProperty("a2")] public double Amount;

        [JsonIgnore] public int Chance => mChance;
        [JsonIgnore] public ContentText? Title => mTitle;

        IAchievementGoalState? IAchievementGoalSetting.State => State;

        public virtual double GetRequiredAmount() => Amount;

        public override StateCollection<TState, TSetting>? GetStateContainer() => null;

        /// <summary>The provider's goal state when it is this goal's; otherwise a new one replaces what it held.</summary>
        public override TState? GetState()
        {
            var provider = StateProvider?.State;
            if (provider is null) return null;
            var state = provider.GetGoalState();
            var isNew = false;
            if (state is null)
            {
                state = CreateState();
                isNew = true;
            }
            if (!state.CompareSetting(this))
            {
                state.Dispose();
                state = CreateState();
                provider.SetGoalState(state);
            }
            else if (isNew)
            {
                provider.SetGoalState(state);
            }
            state.Initialize();
            return (TState)state;
        }
    }

    /// <summary>A repeating period whose slots draw goals; collected slots give points that fill milestones.</summary>
    public class TimedAchievementSetting : BaseAchievementSetting<TimedAchievementState, TimedAchievementSetting>, ITickable
    {
        [JsonProperty("duration")] public double Duration;
        [JsonProperty("slots")] private AchievementSlotSetting[]? mSlotSetting;
        [JsonProperty("milestones")] public AchievementMilestoneSetting[]? MilestoneSourceSetting;

        [JsonIgnore] private AchievementMilestoneSetting[]? mMilestoneSetting;

        [JsonIgnore] public override bool IsLifeTimeAchievement => false;

        [JsonIgnore] public AchievementSlotSetting[] SlotSetting => mSlotSetting ??= Array.Empty<AchievementSlotSetting>();

        /// <summary>The milestones placed on the bar: each at its amount over the last one's.</summary>
        [JsonIgnore]
        public AchievementMilestoneSetting[] MilestoneSetting
        {
            get
            {
                if (mMilestoneSetting is not null) return mMilestoneSetting;
                var milestones = MilestoneSourceSetting?.Where(static m => m is not null).ToArray() ?? Array.Empty<AchievementMilestoneSetting>();
                var last = milestones.Length > 0 ? milestones[^1].Amount : 0;
                foreach (var milestone in milestones) milestone.Setup((float)(last == 0 ? 0 : milestone.Amount / last));
                return mMilestoneSetting = milestones;
            }
        }

        public override StateCollection<TimedAchievementState, TimedAchievementSetting>? GetStateContainer() =>
            FactorySetting?.State?.TimedAchievementStateList;

        public override TimedAchievementState CreateState() => CreateStateOf<TimedAchievementState>();

        public void Tick(TimeSpan delta, TickType type) => State?.Tick(delta, type);
    }

    /// <summary>One place of a timed achievement's period, holding one drawn goal at a time.</summary>
    public class AchievementSlotSetting : BaseEntitySetting<AchievementSlotState, AchievementSlotSetting>, IAchievementGoalStateProviderSetting
    {
        [JsonProperty("parent")] public TimedAchievementSetting? Parent;
        [JsonProperty("goals")] private IAchievementGoalSetting[]? mAchievementGoals;
        [JsonProperty("rewardCount")] public double RewardCount;

        [JsonIgnore] public IAchievementGoalSetting[] AchievementGoals => mAchievementGoals ??= Array.Empty<IAchievementGoalSetting>();

        IAchievementGoalStateProviderState? IAchievementGoalStateProviderSetting.State => State;

        /// <summary>A weighted draw over the slot's goals; none for an empty list.</summary>
        public IAchievementGoalSetting? SelectRandomGoal() => AchievementGoals.Where(static g => g is not null).PoolRandom();

        public override StateCollection<AchievementSlotState, AchievementSlotSetting>? GetStateContainer() => Parent?.State?.AchievementSlotStates;

        public override AchievementSlotState CreateState() => CreateStateOf<AchievementSlotState>();
    }

    /// <summary>A mark on a timed achievement's points bar with its rewards.</summary>
    public class AchievementMilestoneSetting : BaseEntitySetting<AchievementMilestoneState, AchievementMilestoneSetting>
    {
        [JsonProperty("parent")] public TimedAchievementSetting? Parent;
        [JsonProperty("rewards")] private IRewardSetting[]? mRewards;
        [JsonProperty("amount")] public double Amount;

        [JsonIgnore] public IRewardSetting[] Rewards => mRewards ??= Array.Empty<IRewardSetting>();

        /// <summary>Where the mark sits on the bar, from 0 to 1.</summary>
        [JsonIgnore] public float PlotLocation { get; private set; }

        public void Setup(float plotLocation) => PlotLocation = plotLocation;

        /// <summary>Reached and not yet collected.</summary>
        [JsonIgnore] public R3.Observable<bool> IsNotifiable => State?.IsNotifiable ?? R3.Observable.Return(false);

        public override StateCollection<AchievementMilestoneState, AchievementMilestoneSetting>? GetStateContainer() => Parent?.State?.MilestoneStates;

        public override AchievementMilestoneState CreateState() => CreateStateOf<AchievementMilestoneState>();
    }

    /// <summary>A ladder of tiers that never resets.</summary>
    public class LifetimeAchievementSetting : BaseAchievementSetting<LifetimeAchievementState, LifetimeAchievementSetting>
    {
        [JsonProperty("tiers")] private LifetimeAchievementTierSetting[]? mTiers;

        [JsonIgnore] public override bool IsLifeTimeAchievement => true;

        [JsonIgnore] public LifetimeAchievementTierSetting[] Tiers => mTiers ??= Array.Empty<LifetimeAchievementTierSetting>();

        public override StateCollection<LifetimeAchievementState, LifetimeAchievementSetting>? GetStateContainer() =>
            FactorySetting?.State?.LifeTimeAchievementStateList;

        public override LifetimeAchievementState CreateState() => CreateStateOf<LifetimeAchievementState>();
    }

    /// <summary>One step of a lifetime achievement: its goal and the rewards its collection grants.</summary>
    public class LifetimeAchievementTierSetting : BaseEntitySetting<LifeTimeAchievementTiersState, LifetimeAchievementTierSetting>, IAchievementGoalStateProviderSetting
    {
        [JsonProperty("parent")] public LifetimeAchievementSetting? Parent;
        [JsonProperty("goal")] public IAchievementGoalSetting? Goal;
        [JsonProperty("rewards")] private IRewardSetting[]? mRewards;

        [JsonIgnore] public IRewardSetting[] Rewards => mRewards ??= Array.Empty<IRewardSetting>();

        IAchievementGoalStateProviderState? IAchievementGoalStateProviderSetting.State => State;

        public override StateCollection<LifeTimeAchievementTiersState, LifetimeAchievementTierSetting>? GetStateContainer() => Parent?.State?.TiersState;

        public override LifeTimeAchievementTiersState CreateState() => CreateStateOf<LifeTimeAchievementTiersState>();
    }
}
