// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Achievement;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Achievement
{
    /// <summary>An achievement goal kind whose setting only makes its state; most kinds need nothing more.</summary>
    public abstract class AchievementGoalSetting<TState, TSetting> : BaseAchievementGoalSetting<TState, TSetting>
        where TState : BaseEntityState<TSetting>, IAchievementGoalState, new()
        where TSetting : class, IBaseEntitySetting
    {
        /// <summary>
        /// GetState in the base calls this when the provider holds no goal state, and again when
        /// CompareSetting says the held state belongs to another setting. It disposes a rejected
        /// state just before that second call, so each call has to yield a fresh object, never a
        /// cached one. TState is fixed by the derived kind, so this one override serves every class
        /// below that extends this type.
        /// </summary>
        public override TState CreateState() => CreateStateOf<TState>();
    }

    /// <summary>A kind that counts the entities that reached a level.</summary>
    public abstract class LevelCountAchievementGoalSetting<TState, TSetting> : AchievementGoalSetting<TState, TSetting>
        where TState : BaseEntityState<TSetting>, IAchievementGoalState, new()
        where TSetting : class, IBaseEntitySetting
    {
        /// <summary>
        /// The level threshold is kept apart from the inherited Amount, and GetRequiredAmount is
        /// not overridden here, so the goal's target stays a number of entities. With a2 at 5 and
        /// requiredLevel at 10, GetRequiredAmount returns 5, and the 10 is only available through
        /// this field. It stays 0 when the configuration leaves the key out.
        /// </summary>
        [JsonProperty("requiredLevel")] public double RequiredLevel;
    }

    /// <summary>Counts the gains of a currency; on the factory's money the amount is seconds of idle income.</summary>
    public class CollectInventoryAchievementGoalSetting : AchievementGoalSetting<CollectInventoryAchievementGoalState, CollectInventoryAchievementGoalSetting>
    {
        /// <summary>
        /// Decides which way GetRequiredAmount works: when set, the currency converts the amount;
        /// when null, the plain numbers are used. The declared type is an interface, so the
        /// configuration reader has to supply the concrete object.
        /// </summary>
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        /// <summary>
        /// A lower bound for the target, passed to the currency's GetReward or applied directly
        /// when no currency is set. Left at 0, it does not alter a positive Amount in the direct
        /// case.
        /// </summary>
        [JsonProperty("minAmount")] public double MinAmount;

        /// <summary>
        /// Replaces the base rule of returning Amount as it is. Without a currency the larger
        /// number wins: Amount 50 with MinAmount 200 gives 200, and Amount 500 gives 500. With a
        /// currency, GetReward receives both numbers and its result is returned with no further
        /// floor applied here. Nothing is cached, so the currency is asked on each call and the
        /// target may differ between calls if its answer does.
        /// </summary>
        public override double GetRequiredAmount() => InventorySetting?.GetReward(Amount, MinAmount) ?? Math.Max(Amount, MinAmount);
    }

    /// <summary>Follows one workstation's level.</summary>
    public class UpgradeWorkstationAchievementGoalSetting : AchievementGoalSetting<UpgradeWorkstationAchievementGoalState, UpgradeWorkstationAchievementGoalSetting>
    {
        /// <summary>
        /// Picks the workstation only; the target is still the inherited Amount. It is null when
        /// the configuration names none, so code that reads it must allow for that.
        /// </summary>
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;
    }

    /// <summary>Follows how many of one medal the player owns.</summary>
    public class LifetimeCollectMedalAchievementGoalSetting : AchievementGoalSetting<LifetimeCollectMedalAchievementGoalState, LifetimeCollectMedalAchievementGoalSetting>
    {
        /// <summary>
        /// Null when the configuration gives no medal. The number to own comes from Amount through
        /// the base GetRequiredAmount, not from the medal's setting.
        /// </summary>
        [JsonProperty("m")] public FactoryMedalSetting? MedalSetting;
    }

    /// <summary>
    /// The body can be empty because the provider link, chance, title and amount are inherited, and
    /// CreateState follows from the first type argument. The second argument is the class itself,
    /// which ties the state to this exact setting type. When adding a kind in this form, change
    /// both arguments together: GetState casts the provider's state to the first one, and a
    /// mismatched state would throw there.
    /// </summary>
    public class ActivateGeneratorBoostAchievementGoalSetting : AchievementGoalSetting<ActivateGeneratorBoostAchievementGoalState, ActivateGeneratorBoostAchievementGoalSetting> { }

    public class ActivateManagerAchievementGoalSetting : AchievementGoalSetting<ActivateManagerAchievementGoalState, ActivateManagerAchievementGoalSetting> { }

    public class ActivateSpeakerBoostAchievementGoalSetting : AchievementGoalSetting<ActivateSpeakerBoostAchievementGoalState, ActivateSpeakerBoostAchievementGoalSetting> { }

    public class ActivateTVBoostAchievementGoalSetting : AchievementGoalSetting<ActivateTVBoostAchievementGoalState, ActivateTVBoostAchievementGoalSetting> { }

    public class CardTradeAchievementGoalSetting : AchievementGoalSetting<CardTradeAchievementGoalState, CardTradeAchievementGoalSetting> { }

    /// <summary>
    /// As with the other kinds, its state is null until the slot or tier named as its parent has a
    /// state of its own.
    /// </summary>
    public class CollectDailyRewardAchievementGoalSetting : AchievementGoalSetting<CollectDailyRewardAchievementGoalState, CollectDailyRewardAchievementGoalSetting> { }

    public class CollectGovernmentGiftAchievementGoalSetting : AchievementGoalSetting<CollectGovernmentGiftAchievementGoalState, CollectGovernmentGiftAchievementGoalSetting> { }

    public class CollectPigeonRewardAchievementGoalSetting : AchievementGoalSetting<CollectPigeonRewardAchievementGoalState, CollectPigeonRewardAchievementGoalSetting> { }

    /// <summary>
    /// No field here names a particular chapter, so the inherited Amount is the only target number
    /// this setting offers its state.
    /// </summary>
    public class CompleteChapterXAchievementGoalSetting : AchievementGoalSetting<CompleteChapterXAchievementGoalState, CompleteChapterXAchievementGoalSetting> { }

    public class CompleteChaptersAchievementGoalSetting : AchievementGoalSetting<CompleteChaptersAchievementGoalState, CompleteChaptersAchievementGoalSetting> { }

    public class DailySpinAchievementGoalSetting : AchievementGoalSetting<DailySpinAchievementGoalState, DailySpinAchievementGoalSetting> { }

    public class JoinEventsAchievementGoalSetting : AchievementGoalSetting<JoinEventsAchievementGoalState, JoinEventsAchievementGoalSetting> { }

    public class PurchaseAnyBriefcaseAchievementGoalSetting : AchievementGoalSetting<PurchaseAnyBriefcaseAchievementGoalState, PurchaseAnyBriefcaseAchievementGoalSetting> { }

    /// <summary>
    /// Not interchangeable with ActivateSpeakerBoostAchievementGoalSetting despite the similar
    /// name: each is bound to its own state type.
    /// </summary>
    public class SpeakerBoostActivateAchievementGoalSetting : AchievementGoalSetting<SpeakerBoostActivateAchievementGoalState, SpeakerBoostActivateAchievementGoalSetting> { }

    public class UpgradeAnyWorkstationAchievementGoalSetting : AchievementGoalSetting<UpgradeAnyWorkstationAchievementGoalState, UpgradeAnyWorkstationAchievementGoalSetting> { }

    public class UpgradeCharacterCardAchievementGoalSetting : AchievementGoalSetting<UpgradeCharacterCardAchievementGoalState, UpgradeCharacterCardAchievementGoalSetting> { }

    public class WinFightAchievementGoalSetting : AchievementGoalSetting<WinFightAchievementGoalState, WinFightAchievementGoalSetting> { }

    public class WinPuzzleAchievementGoalSetting : AchievementGoalSetting<WinPuzzleAchievementGoalState, WinPuzzleAchievementGoalSetting> { }

    public class WorkstationBigUpgradeAchievementGoalSetting : AchievementGoalSetting<WorkstationBigUpgradeAchievementGoalState, WorkstationBigUpgradeAchievementGoalSetting> { }

    /// <summary>
    /// Nothing in this setting makes it a lifetime goal. How long progress is kept depends on the
    /// owner reached through the parent link, a slot or a tier, and on the state type chosen here.
    /// </summary>
    public class LifetimeActivateSpeakerBoostAchievementGoalSetting : AchievementGoalSetting<LifetimeActivateSpeakerBoostAchievementGoalState, LifetimeActivateSpeakerBoostAchievementGoalSetting> { }

    public class LifetimeActivateTVBoostAchievementGoalSetting : AchievementGoalSetting<LifetimeActivateTVBoostAchievementGoalState, LifetimeActivateTVBoostAchievementGoalSetting> { }

    public class LifetimeAquireCharacterCardAchievementGoalSetting : AchievementGoalSetting<LifetimeAquireCharacterCardAchievementGoalState, LifetimeAquireCharacterCardAchievementGoalSetting> { }

    public class LifetimeAquireManagerCardAchievementGoalSetting : AchievementGoalSetting<LifetimeAquireManagerCardAchievementGoalState, LifetimeAquireManagerCardAchievementGoalSetting> { }

    public class LifetimeAquireProductCardAchievementGoalSetting : AchievementGoalSetting<LifetimeAquireProductCardAchievementGoalState, LifetimeAquireProductCardAchievementGoalSetting> { }

    public class LifetimeCollectCharacterCardAchievementGoalSetting : AchievementGoalSetting<LifetimeCollectCharacterCardAchievementGoalState, LifetimeCollectCharacterCardAchievementGoalSetting> { }

    /// <summary>
    /// The target is the raw Amount, with no currency conversion and no minimum, unlike
    /// CollectInventoryAchievementGoalSetting: an a2 of 3600 gives 3600.
    /// </summary>
    public class LifetimeCollectIdleIncomeAchievementGoalSetting : AchievementGoalSetting<LifetimeCollectIdleIncomeAchievementGoalState, LifetimeCollectIdleIncomeAchievementGoalSetting> { }

    public class LifetimeCollectManagerCardAchievementGoalSetting : AchievementGoalSetting<LifetimeCollectManagerCardAchievementGoalState, LifetimeCollectManagerCardAchievementGoalSetting> { }

    public class LifetimeCollectProductCardAchievementGoalSetting : AchievementGoalSetting<LifetimeCollectProductCardAchievementGoalState, LifetimeCollectProductCardAchievementGoalSetting> { }

    public class LifetimeDailySpinAchievementGoalSetting : AchievementGoalSetting<LifetimeDailySpinAchievementGoalState, LifetimeDailySpinAchievementGoalSetting> { }

    public class LifetimeGetAwayCardsCollectedAchievementGoalSetting : AchievementGoalSetting<LifetimeGetAwayCardsCollectedAchievementGoalState, LifetimeGetAwayCardsCollectedAchievementGoalSetting> { }

    public class LifetimeJoinEventsAchievementGoalSetting : AchievementGoalSetting<LifetimeJoinEventsAchievementGoalState, LifetimeJoinEventsAchievementGoalSetting> { }

    public class LifetimePurchaseAnyBriefcaseAchievementGoalSetting : AchievementGoalSetting<LifetimePurchaseAnyBriefcaseAchievementGoalState, LifetimePurchaseAnyBriefcaseAchievementGoalSetting> { }

    public class LifetimeWinFightAchievementGoalSetting : AchievementGoalSetting<LifetimeWinFightAchievementGoalState, LifetimeWinFightAchievementGoalSetting> { }

    public class LifetimeWinPuzzleAchievementGoalSetting : AchievementGoalSetting<LifetimeWinPuzzleAchievementGoalState, LifetimeWinPuzzleAchievementGoalSetting> { }

    /// <summary>
    /// Extends the level-count base, so its configuration carries two numbers: a2 for how many and
    /// requiredLevel for the threshold.
    /// </summary>
    public class ReachXCharacterYLevelAchievementGoalSetting : LevelCountAchievementGoalSetting<ReachXCharacterYLevelAchievementGoalState, ReachXCharacterYLevelAchievementGoalSetting> { }

    public class ReachXManagerYLevelAchievementGoalSetting : LevelCountAchievementGoalSetting<ReachXManagerYLevelAchievementGoalState, ReachXManagerYLevelAchievementGoalSetting> { }

    public class ReachXProductYLevelAchievementGoalSetting : LevelCountAchievementGoalSetting<ReachXProductYLevelAchievementGoalState, ReachXProductYLevelAchievementGoalSetting> { }

    public class ReachXWorkstationYLevelAchievementGoalSetting : LevelCountAchievementGoalSetting<ReachXWorkstationYLevelAchievementGoalState, ReachXWorkstationYLevelAchievementGoalSetting> { }
}

// These three stay out of any namespace, beside the configuration's short names.
public class IdleIncomeCollectedAchievementGoalSetting : Tarnwicks.Config.Entity.Goals.BaseAchievementGoalSetting<Tarnwicks.State.Entity.Achievement.IdleIncomeCollectedAchievementGoalState, IdleIncomeCollectedAchievementGoalSetting>
{
    /// <summary>
    /// This class extends BaseAchievementGoalSetting directly and so does not get the CreateState
    /// that AchievementGoalSetting gives the other kinds; it needs its own override with the same
    /// duty to return a new state.
    /// </summary>
    public override Tarnwicks.State.Entity.Achievement.IdleIncomeCollectedAchievementGoalState CreateState() => CreateStateOf<Tarnwicks.State.Entity.Achievement.IdleIncomeCollectedAchievementGoalState>();
}

/// <summary>
/// A type test against AchievementGoalSetting does not match this class; code that handles all goal
/// kinds alike should go through IAchievementGoalSetting, which the shared base implements.
/// </summary>
public class UpgradeManagerCardAchievementGoalSetting : Tarnwicks.Config.Entity.Goals.BaseAchievementGoalSetting<Tarnwicks.State.Entity.Achievement.UpgradeManagerCardAchievementGoalState, UpgradeManagerCardAchievementGoalSetting>
{
    /// <summary>
    /// The type created here must stay the same as the first type argument of the base, since
    /// GetState casts its result to that argument.
    /// </summary>
    public override Tarnwicks.State.Entity.Achievement.UpgradeManagerCardAchievementGoalState CreateState() => CreateStateOf<Tarnwicks.State.Entity.Achievement.UpgradeManagerCardAchievementGoalState>();
}

/// <summary>
/// Moving this class into a namespace would change its full type name, so a lookup by the bare name
/// would no longer find it.
/// </summary>
public class UpgradeResourceCardAchievementGoalSetting : Tarnwicks.Config.Entity.Goals.BaseAchievementGoalSetting<Tarnwicks.State.Entity.Achievement.UpgradeResourceCardAchievementGoalState, UpgradeResourceCardAchievementGoalSetting>
{
    /// <summary>
    /// Only state creation is specific to this kind; the target is the inherited Amount, and
    /// GetState handles storing the new state in the provider and initializing it.
    /// </summary>
    public override Tarnwicks.State.Entity.Achievement.UpgradeResourceCardAchievementGoalState CreateState() => CreateStateOf<Tarnwicks.State.Entity.Achievement.UpgradeResourceCardAchievementGoalState>();
}
