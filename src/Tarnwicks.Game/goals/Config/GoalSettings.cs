// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Goals
{
    /// <summary>A season goal as the rest of the game sees it.</summary>
    public interface IGoalSetting : IBaseEntitySetting
    {
        IGoalState CreateState();

        /// <summary>The goal that must be collected before this one may be activated.</summary>
        IGoalSetting? RequiredGoal { get; }

        /// <summary>Fires when an activation finds the target not yet reached.</summary>
        Subject<Unit> StartedObservable { get; }

        /// <summary>Fired by whoever paid the goal's reward.</summary>
        Subject<Unit> CollectedObservable { get; }

        bool NotifyOnStart { get; }
        ContentText? Title { get; }
        BaseRewardSetting? Reward { get; }

        /// <summary>The season the goal belongs to.</summary>
        SeasonSetting? Season { get; }

        FactorySetting? Factory { get; }
        string BriefcaseSkinName { get; }
    }

    /// <summary>One of several rewards of a goal.</summary>
    public class NestedRewardsSetting
    {
        [JsonProperty("reward")] public BaseRewardSetting? Reward;
    }

    /// <summary>What every goal kind's setting shares: links, title, reward and the target number.</summary>
    public abstract class BaseGoalSetting : IBaseEntitySetting, IGoalSetting
    {
        public const string DefaultBriefcaseSkin = "Regular";

        [JsonProperty("f")] private FactorySetting? mFactory;
        [JsonProperty("s")] private SeasonSetting? mSeason;
        [JsonProperty("notify")] private bool mNotifyOnStart;
        [JsonProperty("title")] private ContentText? mTitle;
        [JsonProperty("reward")] protected BaseRewardSetting? mReward;
        [JsonProperty("rewards")] public NestedRewardsSetting[]? Rewards;
        [JsonProperty("requiredGoal")] private IGoalSetting? mRequiredGoal;
        [JsonProperty("briefcaseSkin")] private string? mBriefcaseSkinName;
        [JsonProperty("a2")] public double Amount;

        [JsonIgnore] protected BaseRewardSetting? InternalReward;
        [JsonIgnore] private bool mRewardBuilt;
        [JsonIgnore] private Subject<Unit>? mStartedObservable;
        [JsonIgnore] private Subject<Unit>? mCollectedObservable;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore] public virtual string ID { get; set; } = string.Empty;

        IGoalState IGoalSetting.CreateState() => CreateState();

        [JsonIgnore] public virtual IGoalSetting? RequiredGoal => mRequiredGoal;
        [JsonIgnore] public virtual Subject<Unit> StartedObservable => mStartedObservable ??= new Subject<Unit>();
        [JsonIgnore] public virtual Subject<Unit> CollectedObservable => mCollectedObservable ??= new Subject<Unit>();
        [JsonIgnore] public virtual bool NotifyOnStart => mNotifyOnStart;
        [JsonIgnore] public virtual ContentText? Title => mTitle;

        /// <summary>Several configured rewards are paid as one briefcase; otherwise the single reward. Built once.</summary>
        [JsonIgnore]
        public virtual BaseRewardSetting? Reward
        {
            get
            {
                if (mRewardBuilt) return InternalReward;
                mRewardBuilt = true;
                if (Rewards is { Length: > 0 } nested)
                {
                    void Fill(ScriptedBriefcaseRewardSetting briefcase)
                    {
                        briefcase.FactorySetting = Factory;
                        briefcase.BriefcaseSkin = BriefcaseSkinName;
                        briefcase.Rewards = nested.Select(static n => n?.Reward).OfType<BaseRewardSetting>().ToArray();
                    }
                    InternalReward = SerializationManager is { } manager
                        ? manager.Create<ScriptedBriefcaseRewardSetting>(Fill)
                        : Made(new ScriptedBriefcaseRewardSetting(), Fill);
                }
                else
                {
                    InternalReward = mReward;
                }
                return InternalReward;
            }
        }

        [JsonIgnore] public virtual SeasonSetting? Season => mSeason;
        [JsonIgnore] public virtual FactorySetting? Factory => mFactory;
        [JsonIgnore] public virtual string BriefcaseSkinName => string.IsNullOrEmpty(mBriefcaseSkinName) ? DefaultBriefcaseSkin : mBriefcaseSkinName;

        public abstract IGoalState CreateState();

        /// <summary>A new state of the kind made through the injecting factory, linked back to this setting.</summary>
        protected T CreateStateOf<T>() where T : class, IGoalState, new()
        {
            void Link(T state) => state.LinkSetting(this);
            return SerializationManager is { } manager ? manager.Create<T>(Link) : Made(new T(), Link);
        }

        private static T Made<T>(T value, Action<T> initialize)
        {
            initialize(value);
            return value;
        }
    }

    /// <summary>A goal on a station's upgrades whose target is the levels that some seconds of idle income pay for.</summary>
    public abstract class BaseStationUpgradeGoalSetting : BaseGoalSetting
    {
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>The cost of the goal station's upgrade to that level with that discount; none past the last level.</summary>
        public abstract double? NextUpgrade(int Level, double Discount);

        /// <summary>The station's level and discount multiplier now.</summary>
        public abstract (int Level, double Discount) GetStatus();

        /// <summary>Levels that <see cref="BaseGoalSetting.Amount"/> seconds of idle income (without timed boosts) pay for,
        /// at least <see cref="MinAmount"/>; any failure gives the minimum.</summary>
        public virtual double GetRequiredAmount()
        {
            try
            {
                return Math.Max(CalculatePossibleUpgrade(GetIdleIncome() * Amount), MinAmount);
            }
            catch (Exception e)
            {
                Diagnostics.Debugger.LogException("Goal", nameof(GetRequiredAmount), e, ID);
                return MinAmount;
            }
        }

        /// <summary>The factory's idle income per second without timed boosts.</summary>
        protected virtual double GetIdleIncome() => Factory?.State?.GetIdleIncomeExceptBoost() ?? 0;

        /// <summary>How many of the next levels the budget pays for, one after the other.</summary>
        public virtual double CalculatePossibleUpgrade(double Budget)
        {
            var (level, discount) = GetStatus();
            var remaining = Budget;
            var count = 0;
            while (true)
            {
                var cost = NextUpgrade(level + 1 + count, discount);
                if (cost is not { } price || price > remaining) break;
                remaining -= price;
                count++;
            }
            return count;
        }
    }
}
