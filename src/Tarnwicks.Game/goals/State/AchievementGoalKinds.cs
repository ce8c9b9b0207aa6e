/*
 * Defines the achievement goal kinds as small classes that supply what differs between them: a
 * stream to measure, a localization key, title parameters and a skin or icon. The bulk of the work
 * sits in generic bases, closed over the goal's own type and its setting type. Event kinds give a
 * Source stream, counter kinds a Counter, lifetime kinds a Total, and level kinds a sequence of
 * Levels. Two current-value kinds instead write Collected on activation or build the progress
 * property themselves. Streams are reached through nullable links such as FactoryState, Analytics
 * or Setting, and where one is missing the hook generally returns null instead of throwing.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Achievement;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.State.Entity.Achievement
{
    // ---- event-count kinds: what fires after the activation ----

    public class ActivateManagerAchievementGoalState : EventCountAchievementGoalState<ActivateManagerAchievementGoalState, ActivateManagerAchievementGoalSetting>
    {
        /// <summary>
        /// Once reduces the event to a single count and drops whatever it carries, so three boosts
        /// give three counts. Without a factory state there is nothing to listen to, and null is
        /// returned in place of a stream.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnManagerBoostActive);

        /// <summary>
        /// The string is a localization key, so it has to match the entry in the content rather
        /// than the class name. Some keys in these classes differ from the class they serve, and
        /// renaming a class is no reason to touch its key.
        /// </summary>
        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ActivateManagerBoostGoal");

        /// <summary>
        /// The text to fill arrives as an argument and may be null. The number is passed under the
        /// name "amt", which must agree with the placeholder in the localized text. Other kinds use
        /// "amount" or "chapter", so these names can't be unified here without changing the texts
        /// too.
        /// </summary>
        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AchievementActivateManager";
    }

    /// <summary>
    /// Listens to the same OnSpeakerBoostActivated event as
    /// SpeakerBoostActivateAchievementGoalState. The two stay separate because each is bound to its
    /// own setting type and title key, so a change to how speaker boosts are counted has to be made
    /// in both.
    /// </summary>
    public class ActivateSpeakerBoostAchievementGoalState : EventCountAchievementGoalState<ActivateSpeakerBoostAchievementGoalState, ActivateSpeakerBoostAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnSpeakerBoostActivated);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ActivateSpeakerBoost");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "SpeakerBoostGoal";
    }

    public class ActivateTVBoostAchievementGoalState : EventCountAchievementGoalState<ActivateTVBoostAchievementGoalState, ActivateTVBoostAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnAdBoostActivated);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ActivateTvBoost");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AdBoostGoal";
    }

    public class CardTradeAchievementGoalState : EventCountAchievementGoalState<CardTradeAchievementGoalState, CardTradeAchievementGoalSetting>
    {
        /// <summary>
        /// The trade event hangs off CardTradeState, which is read without a null check of its own.
        /// A factory state that is present must therefore also have its CardTradeState in place
        /// before this is called.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.CardTradeState.OnTradeCompleted);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CardTradeGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "TradeGoal";
    }

    public class CollectDailyRewardAchievementGoalState : EventCountAchievementGoalState<CollectDailyRewardAchievementGoalState, CollectDailyRewardAchievementGoalSetting>
    {
        /// <summary>
        /// Two links may be absent here, the factory and its DailyRewardState, and either one
        /// yields null. The pattern captures the state that exists at the moment of the call, so a
        /// DailyRewardState assigned later is not picked up by a stream already returned.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : FactoryState.DailyRewardState is { } daily ? Once(daily.OnDailyRewardClaimed) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectDailyReward");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AchievementActivateManager";
    }

    public class CollectGovernmentGiftAchievementGoalState : EventCountAchievementGoalState<CollectGovernmentGiftAchievementGoalState, CollectGovernmentGiftAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnFreeTrunkClaimed);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectGovernmentGift");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "BriefcaseGoal";
    }

    public class CollectPigeonRewardAchievementGoalState : EventCountAchievementGoalState<CollectPigeonRewardAchievementGoalState, CollectPigeonRewardAchievementGoalSetting>
    {
        /// <summary>
        /// PigeonRewardState is optional in the same way as the daily reward state, so it is
        /// captured and tested before its event is touched. Reading OnPigeonCollected straight from
        /// a missing state would throw.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : FactoryState.PigeonRewardState is { } pigeon ? Once(pigeon.OnPigeonCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectPigeonGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AchievementPigeon";
    }

    public class CompleteChaptersAchievementGoalState : EventCountAchievementGoalState<CompleteChaptersAchievementGoalState, CompleteChaptersAchievementGoalSetting>
    {
        /// <summary>
        /// Counts season completions as they happen, so it depends on being subscribed when the
        /// event fires. CompleteChapterXAchievementGoalState answers the related question from the
        /// current season index and needs no event to have been seen.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnSeasonComplete);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CompleteChapters");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AchievementPrestige";
    }

    /// <summary>
    /// Differs from ActivateSpeakerBoostAchievementGoalState in its setting type and title key;
    /// event, title parameter and skin are the same.
    /// </summary>
    public class SpeakerBoostActivateAchievementGoalState : EventCountAchievementGoalState<SpeakerBoostActivateAchievementGoalState, SpeakerBoostActivateAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnSpeakerBoostActivated);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ActivateSpeakerBoostGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "SpeakerBoostGoal";
    }

    public class UpgradeAnyWorkstationAchievementGoalState : EventCountAchievementGoalState<UpgradeAnyWorkstationAchievementGoalState, UpgradeAnyWorkstationAchievementGoalSetting>
    {
        /// <summary>
        /// The number carried by the event is kept here instead of being reduced by Once. An event
        /// carrying 10 levels is emitted as 10.0, while Once would make it a single count. The cast
        /// is needed because the stream must be of doubles.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : FactoryState.OnWorkstationUpgraded.Select(static levels => (double)levels);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.UpgradeAnyWorkstation");

        /// <summary>
        /// This title takes Amount under the name "amount", where the neighbouring event kinds pass
        /// RequiredOrAmount. Copying a title line from another kind would change both the value
        /// shown and the placeholder it fills.
        /// </summary>
        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "WorkstationGoal";
    }

    public class UpgradeCharacterCardAchievementGoalState : EventCountAchievementGoalState<UpgradeCharacterCardAchievementGoalState, UpgradeCharacterCardAchievementGoalSetting>
    {
        /// <summary>
        /// The type argument picks the card family whose upgrades are let through. The manager and
        /// resource card kinds below make the same call with their own setting type, so that
        /// argument is what keeps the three goals apart.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : Upgrades<CharacterCardSetting>(FactoryState);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.UpgradeCharacterCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "UpgradeXCharacterGoal";
    }

    /// <summary>
    /// The global:: qualifier starts the lookup of the setting type in the global namespace, so a
    /// type of the same name in an enclosing or imported namespace can't be bound instead.
    /// </summary>
    public class UpgradeManagerCardAchievementGoalState : EventCountAchievementGoalState<UpgradeManagerCardAchievementGoalState, global::UpgradeManagerCardAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Upgrades<ManagerCardSetting>(FactoryState);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.UpgradeManagerCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "UpgradeXCardGoalSkin";
    }

    public class UpgradeResourceCardAchievementGoalState : EventCountAchievementGoalState<UpgradeResourceCardAchievementGoalState, global::UpgradeResourceCardAchievementGoalSetting>
    {
        protected override Observable<double>? Source() => FactoryState is null ? null : Upgrades<ResourceCardSetting>(FactoryState);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.UpgradeResourceCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "UpgradeXResourceGoal";
    }

    public class WorkstationBigUpgradeAchievementGoalState : EventCountAchievementGoalState<WorkstationBigUpgradeAchievementGoalState, WorkstationBigUpgradeAchievementGoalSetting>
    {
        /// <summary>
        /// Passes on the number the event carries, as the any-workstation kind does. One big
        /// upgrade that reports 2 is emitted as 2.0, so progress can move by more than one for a
        /// single event.
        /// </summary>
        protected override Observable<double>? Source() => FactoryState is null ? null : FactoryState.OnWorkstationBigUpgrade.Select(static rewards => (double)rewards);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.WorkstationBigUpgrade");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(RequiredOrAmount)));

        public override string? SkinName => "WorkstationGoal";
    }

    public class CollectInventoryAchievementGoalState : EventCountAchievementGoalState<CollectInventoryAchievementGoalState, CollectInventoryAchievementGoalSetting>
    {
        /// <summary>
        /// Takes its stream from the state of the inventory item named in the setting, so
        /// FactoryState plays no part. The stream is already one of doubles and is forwarded
        /// unchanged, which keeps the delivered quantity instead of counting deliveries. A gap
        /// anywhere along the chain, such as a setting without an InventorySetting, gives null.
        /// </summary>
        protected override Observable<double>? Source() => Setting?.Value?.InventorySetting?.State?.OnInventoryDelievered;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectInventoryGoal");

        /// <summary>
        /// Fills two placeholders, the number and the item's plural title. The item title is null
        /// when the setting names no inventory, and that null is handed to Titled as it is.
        /// </summary>
        public override ContentTextParameterized GenerateTitle(ContentText? text) =>
            Titled(text, ("amt", Formatted(RequiredOrAmount)), ("inventory", Setting?.Value?.InventorySetting?.TitleMany));

        /// <summary>
        /// The goal is about one particular item, so its picture comes from that item's setting and
        /// no SkinName is overridden. The icon therefore follows the configuration without a skin
        /// for every inventory.
        /// </summary>
        public override IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            AttachInventoryIcon(Setting?.Value?.InventorySetting, Target, Context, Size, DisplayAnimation);
    }

    public class IdleIncomeCollectedAchievementGoalState : EventCountAchievementGoalState<IdleIncomeCollectedAchievementGoalState, global::IdleIncomeCollectedAchievementGoalSetting>
    {
        // A collection counts once, whatever money it brought.
        protected override Observable<double>? Source() => FactoryState is null ? null : Once(FactoryState.OnIdleIncomeCollected);

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.IdleIncomeCollectedAchievementGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        /// <summary>
        /// The icon is that of the default inventory of the factory named in the setting, reached
        /// through the configuration and not through FactoryState. It can thus be resolved even
        /// while no factory state is available.
        /// </summary>
        public override IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            AttachInventoryIcon(Setting?.Value?.Factory?.DefaultInventory, Target, Context, Size, DisplayAnimation);
    }

    // ---- counter kinds: a saved counter's growth since the first activation ----

    public class ActivateGeneratorBoostAchievementGoalState : CounterAchievementGoalState<ActivateGeneratorBoostAchievementGoalState, ActivateGeneratorBoostAchievementGoalSetting>
    {
        /// <summary>
        /// A reactive property is required here, not a plain event stream, because growth can be
        /// measured only against a value that can be read at activation. If the counter stood at 12
        /// on first activation and stands at 15 now, the goal has gained 3. Missing analytics give
        /// null.
        /// </summary>
        protected override ReadOnlyReactiveProperty<int>? Counter() => Analytics?.NumOfGeneratorBoostActivated;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ActivateGeneratorBoost");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(Amount)));

        public override string? SkinName => "GeneratorBoostGoal";
    }

    public class DailySpinAchievementGoalState : CounterAchievementGoalState<DailySpinAchievementGoalState, DailySpinAchievementGoalSetting>
    {
        protected override ReadOnlyReactiveProperty<int>? Counter() => Analytics?.DailySpinCount;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.Spin");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementDailySpin";
    }

    public class PurchaseAnyBriefcaseAchievementGoalState : CounterAchievementGoalState<PurchaseAnyBriefcaseAchievementGoalState, PurchaseAnyBriefcaseAchievementGoalSetting>
    {
        /// <summary>
        /// LifetimePurchaseAnyBriefcaseAchievementGoalState reads this same counter. With 12
        /// purchases at activation and 15 now, this kind stands at 3 and the lifetime kind at 15,
        /// so a change to what the counter records affects both goals.
        /// </summary>
        protected override ReadOnlyReactiveProperty<int>? Counter() => Analytics?.NumOfPurchasedBriefcases;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.PurchaseAnyBriefcase");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(Amount)));

        public override string? SkinName => "PurchaseAnyBriefcaseGoal";
    }

    public class WinFightAchievementGoalState : CounterAchievementGoalState<WinFightAchievementGoalState, WinFightAchievementGoalSetting>
    {
        protected override ReadOnlyReactiveProperty<int>? Counter() => Analytics?.FightGameWinCount;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.Fight");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementFightGame";
    }

    public class WinPuzzleAchievementGoalState : CounterAchievementGoalState<WinPuzzleAchievementGoalState, WinPuzzleAchievementGoalSetting>
    {
        protected override ReadOnlyReactiveProperty<int>? Counter() => Analytics?.PuzzleWinCount;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.Puzzle");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementPuzzle";
    }

    public class JoinEventsAchievementGoalState : CounterAchievementGoalState<JoinEventsAchievementGoalState, JoinEventsAchievementGoalSetting>
    {
        /// <summary>
        /// Holds a service supplied at run time, so it is marked to stay out of the JSON. After a
        /// goal is loaded the field is null until injection has run again.
        /// </summary>
        [JsonIgnore] private GameStateManager? GameStateManager;

        /// <summary>
        /// Injection has to run before Counter is called. Until then the null-conditional chain
        /// ends early and Counter returns null, and filling the field later does not alter a result
        /// already handed out. A manager without a PlayerState gives null in the same way.
        /// </summary>
        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        // Events are joined by the player, not by a factory.
        protected override ReadOnlyReactiveProperty<int>? Counter() => GameStateManager?.PlayerState?.StateAnalyticsContainer.NumOfJoinedEvents;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.JoinEvent");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(Amount)));

        public override string? SkinName => "AchievementEvent";
    }

    // ---- level-count kinds: live levels of what the player owns ----

    public class ReachXCharacterYLevelAchievementGoalState : LevelCountAchievementGoalState<ReachXCharacterYLevelAchievementGoalState, ReachXCharacterYLevelAchievementGoalSetting>
    {
        /// <summary>
        /// Supplies one stream per card of the character family, and the base decides how many have
        /// reached the wanted level. A null level means there is nothing to count for that entry,
        /// which is why the element type is int? and not int.
        /// </summary>
        protected override IEnumerable<Observable<int?>> Levels() => CardLevels<CharacterCardSetting>();

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ReachXCharacterYLevels");

        /// <summary>
        /// No GenerateTitle is overridden in the level-count kinds. Their title parameters come
        /// from the base, so a new placeholder in one of these texts has to be supported there.
        /// </summary>
        public override string? SkinName => "XCharacterYLevels";
    }

    public class ReachXManagerYLevelAchievementGoalState : LevelCountAchievementGoalState<ReachXManagerYLevelAchievementGoalState, ReachXManagerYLevelAchievementGoalSetting>
    {
        protected override IEnumerable<Observable<int?>> Levels() => CardLevels<ManagerCardSetting>();

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ReachXManagerYLevels");

        public override string? SkinName => "XManagerYLevels";
    }

    public class ReachXProductYLevelAchievementGoalState : LevelCountAchievementGoalState<ReachXProductYLevelAchievementGoalState, ReachXProductYLevelAchievementGoalSetting>
    {
        /// <summary>
        /// Products are configured as ResourceCardSetting, so the type argument says resource
        /// although the title key and skin say product.
        /// </summary>
        protected override IEnumerable<Observable<int?>> Levels() => CardLevels<ResourceCardSetting>();

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ReachXProductYLevels");

        public override string? SkinName => "XProductYLevels";
    }

    /// <summary>
    /// A missing factory or barrier list gives an empty sequence, and null barriers are skipped,
    /// but a workstation without state still keeps its place with a constant null. For the others,
    /// a change in either the upgrade or the unlock flag emits again: level 25 gives 25 when
    /// unlocked and null while locked. An unlocked one with no Upgrade also gives null. The chain
    /// is lazy, so states are looked up when the caller enumerates it and looked up again on a
    /// second enumeration.
    /// </summary>
    public class ReachXWorkstationYLevelAchievementGoalState : LevelCountAchievementGoalState<ReachXWorkstationYLevelAchievementGoalState, ReachXWorkstationYLevelAchievementGoalSetting>
    {
        // Every workstation of every barrier, in floor order; a locked one has no level to count.
        protected override IEnumerable<Observable<int?>> Levels() =>
            (Setting?.Value?.Factory?.Barriers ?? Array.Empty<Tarnwicks.Config.Entity.BarrierSetting>())
            .Where(static b => b is not null)
            .SelectMany(static b => b.Workstations)
            .Select(static w => w?.State is { } state
                ? state.CurrentUpgrade.CombineLatest(state.IsUnlocked, static (row, unlocked) => unlocked ? row.Upgrade?.Level : null)
                : Observable.Return<int?>(null));

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.ReachXWorkstationsYLevels");

        public override string? SkinName => "XWorkstationsYLevels";
    }

    // ---- current-value kinds ----

    public class CompleteChapterXAchievementGoalState : AchievementGoalKindState<CompleteChapterXAchievementGoalState, CompleteChapterXAchievementGoalSetting>
    {
        // Chapter n is completed once the season being played is n + 1.
        protected override void OnGoalActivated(CompositeDisposable container)
        {
            // Collected is overwritten, not added to, so repeated emissions or a second activation
            // can't count a chapter twice. Season index 4 gives 3 completed chapters; a null
            // season is treated as index 1 and gives 0. Passing this as the subscription state
            // lets the lambda be static and capture nothing. The container owns the subscription,
            // so disposing it stops the updates. With no factory state, Collected keeps the value
            // it had.
            if (FactoryState is { } factory)
                container.Add(factory.InternalSeasonState.Subscribe(this, static (season, self) => self.Collected.Value = (season?.Index ?? 1) - 1));
        }

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CompleteChapterX");

        /// <summary>
        /// Amount is the chapter number itself in this kind, not a quantity, because Collected
        /// holds the number of the last completed chapter. Hence the placeholder is named
        /// "chapter".
        /// </summary>
        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("chapter", Formatted(Amount)));

        public override string? SkinName => "CompleteChapterX";
    }

    /// <summary>
    /// Replaces the progress property outright instead of feeding Collected, because the level
    /// already lives in the workstation's state. Progress is computed from that state, so levels
    /// gained before the goal was activated count as well.
    /// </summary>
    public class UpgradeWorkstationAchievementGoalState : AchievementGoalKindState<UpgradeWorkstationAchievementGoalState, UpgradeWorkstationAchievementGoalSetting>
    {
        // A locked workstation shows 0 until it opens, then its level.
        protected override ReadOnlyReactiveProperty<GoalProgress> GenerateProgressReactiveProperty()
        {
            // The state is looked up once, when the property is built. A workstation state that
            // appears later is not noticed by a property already created.
            var workstation = Setting?.Value?.WorkstationSetting?.State;
            // Callers still get a live property when no workstation state exists. It is driven by
            // RequiredAmount, but each value maps to Empty, so a goal that can't be resolved shows
            // no progress and does not return null.
            if (workstation is null) return RequiredAmount.Select(static _ => GoalProgress.Empty).ToReadOnlyReactiveProperty();
            // Progress is recomputed when the upgrade, the unlock flag or the required amount
            // changes. Level 12 with 25 required gives 12 of 25, the same workstation while locked
            // gives 0 of 25, and an unlocked one with no Upgrade also gives 0. A null requirement
            // gives Empty, whatever the level. ToReadOnlyReactiveProperty subscribes at once, so
            // the returned property holds these subscriptions until it is disposed.
            return workstation.CurrentUpgrade.CombineLatest(workstation.IsUnlocked, RequiredAmount, static (row, unlocked, required) =>
                    required is { } r ? new GoalProgress(unlocked ? row.Upgrade?.Level ?? 0 : 0, r) : GoalProgress.Empty)
                .ToReadOnlyReactiveProperty();
        }

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.UpgradeWorkstation");

        /// <summary>
        /// The workstation's title comes from its setting and not from its state, so the goal can
        /// be named before the workstation has any state. It is null if the setting names no
        /// workstation.
        /// </summary>
        public override ContentTextParameterized GenerateTitle(ContentText? text) =>
            Titled(text, ("workstation", Setting?.Value?.WorkstationSetting?.Title), ("amount", Formatted(Amount)));

        public override string? SkinName => "WorkstationGoal";
    }

    // ---- lifetime total kinds: the whole total counts ----

    public class LifetimeActivateSpeakerBoostAchievementGoalState : TotalAchievementGoalState<LifetimeActivateSpeakerBoostAchievementGoalState, LifetimeActivateSpeakerBoostAchievementGoalSetting>
    {
        /// <summary>
        /// Of adapts the saved counter to the stream of doubles the base expects. The pattern test
        /// comes first so that Of is never handed a counter read from missing analytics; in that
        /// case the result is null.
        /// </summary>
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.SpeakerBoostCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeActivateSpeakerBoost");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "SpeakerBoostGoal";
    }

    public class LifetimeActivateTVBoostAchievementGoalState : TotalAchievementGoalState<LifetimeActivateTVBoostAchievementGoalState, LifetimeActivateTVBoostAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.TVBoostCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeActivateTvBoost");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "AdBoostGoal";
    }

    public class LifetimeCollectCharacterCardAchievementGoalState : TotalAchievementGoalState<LifetimeCollectCharacterCardAchievementGoalState, LifetimeCollectCharacterCardAchievementGoalSetting>
    {
        /// <summary>
        /// Card totals are kept per family in analytics, so the character, manager and product
        /// kinds are told apart by the counter they read, with no type argument involved as there
        /// is in the upgrade kinds.
        /// </summary>
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.CharacterCardsCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectCharacterCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "CollectCharacterGoal";
    }

    public class LifetimeCollectManagerCardAchievementGoalState : TotalAchievementGoalState<LifetimeCollectManagerCardAchievementGoalState, LifetimeCollectManagerCardAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.ManagerCardsCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectManagerCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "CollectManagerGoal";
    }

    public class LifetimeCollectProductCardAchievementGoalState : TotalAchievementGoalState<LifetimeCollectProductCardAchievementGoalState, LifetimeCollectProductCardAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.ProductCardsCollected) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectProductCardGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "CollectProductGoal";
    }

    public class LifetimeDailySpinAchievementGoalState : TotalAchievementGoalState<LifetimeDailySpinAchievementGoalState, LifetimeDailySpinAchievementGoalSetting>
    {
        /// <summary>
        /// Uses the same DailySpinCount as DailySpinAchievementGoalState, but hands over the whole
        /// total. Spins made before the achievement became active therefore count towards it.
        /// </summary>
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.DailySpinCount) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeSpin");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementDailySpin";
    }

    public class LifetimeGetAwayCardsCollectedAchievementGoalState : TotalAchievementGoalState<LifetimeGetAwayCardsCollectedAchievementGoalState, LifetimeGetAwayCardsCollectedAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.GetAwayCards) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeGetAwayCardsCollect");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override string? SkinName => "CollectXGetAwayCards";
    }

    public class LifetimePurchaseAnyBriefcaseAchievementGoalState : TotalAchievementGoalState<LifetimePurchaseAnyBriefcaseAchievementGoalState, LifetimePurchaseAnyBriefcaseAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.NumOfPurchasedBriefcases) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimePurchaseAnyBriefcase");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(Amount)));

        public override string? SkinName => "PurchaseAnyBriefcaseGoal";
    }

    public class LifetimeWinFightAchievementGoalState : TotalAchievementGoalState<LifetimeWinFightAchievementGoalState, LifetimeWinFightAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.FightGameWinCount) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeFight");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementFightGame";
    }

    public class LifetimeWinPuzzleAchievementGoalState : TotalAchievementGoalState<LifetimeWinPuzzleAchievementGoalState, LifetimeWinPuzzleAchievementGoalSetting>
    {
        protected override Observable<double>? Total() => Analytics is { } a ? Of(a.PuzzleWinCount) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimePuzzle");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementPuzzle";
    }

    public class LifetimeCollectIdleIncomeAchievementGoalState : TotalAchievementGoalState<LifetimeCollectIdleIncomeAchievementGoalState, LifetimeCollectIdleIncomeAchievementGoalSetting>
    {
        /// <summary>
        /// This total is already a stream of doubles, so it goes through without Of and a
        /// null-conditional access is enough. IdleIncomeCollectedAchievementGoalState differs in
        /// counting one per collection event, so the two goals need requirements of different
        /// scale.
        /// </summary>
        protected override Observable<double>? Total() => Analytics?.IdleIncomeCollected;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeIdleIncomeCollect");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(RequiredOrAmount)));

        public override IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            AttachInventoryIcon(Setting?.Value?.Factory?.DefaultInventory, Target, Context, Size, DisplayAnimation);
    }

    public class LifetimeJoinEventsAchievementGoalState : TotalAchievementGoalState<LifetimeJoinEventsAchievementGoalState, LifetimeJoinEventsAchievementGoalSetting>
    {
        [JsonIgnore] private GameStateManager? GameStateManager;

        /// <summary>
        /// Must run before Total is called, since Total reads the manager at that moment and
        /// returns null if it has not been injected yet.
        /// </summary>
        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>
        /// Joined events are recorded in the player's analytics container and not in the factory's
        /// Analytics, hence the separate manager. The pattern checks the manager and its
        /// PlayerState together before the counter is read.
        /// </summary>
        protected override Observable<double>? Total() =>
            GameStateManager?.PlayerState is { } player ? Of(player.StateAnalyticsContainer.NumOfJoinedEvents) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeJoinEvent");

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amt", Formatted(Amount)));

        public override string? SkinName => "AchievementEvent";
    }

    public class LifetimeCollectMedalAchievementGoalState : TotalAchievementGoalState<LifetimeCollectMedalAchievementGoalState, LifetimeCollectMedalAchievementGoalSetting>
    {
        /// <summary>
        /// Reads the Inventory of the medal's own state instead of an analytics counter, so
        /// progress follows the value held there. A setting without a medal, or a medal without
        /// state, gives null.
        /// </summary>
        protected override Observable<double>? Total() =>
            Setting?.Value?.MedalSetting?.State is { } medal ? Of(medal.Inventory) : null;

        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.CollectTrophyGoal");

        public override ContentTextParameterized GenerateTitle(ContentText? text) =>
            Titled(text, ("amount", Formatted(RequiredOrAmount)), ("medal", Setting?.Value?.MedalSetting?.TitleMany));

        /// <summary>
        /// The medal setting builds its own icon, so this kind has no SkinName. With no medal
        /// configured, Disposable.Empty is returned, which lets the caller dispose the result
        /// without a null check.
        /// </summary>
        public override IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            Setting?.Value?.MedalSetting is { } medal ? medal.AttachIcon(Target, Context, Size, DisplayAnimation) : Disposable.Empty;
    }

    // ---- lifetime unlocked-card kinds: cards unlocked now ----

    public class LifetimeAquireCharacterCardAchievementGoalState : UnlockedCardAchievementGoalState<LifetimeAquireCharacterCardAchievementGoalState, LifetimeAquireCharacterCardAchievementGoalSetting, CharacterCardSetting>
    {
        /// <summary>
        /// The title key is the one thing supplied here. The card family is chosen by the third
        /// type argument in the class declaration, so a kind for another family needs that argument
        /// and a key of its own. The spelling "Aquire" is part of the key and has to stay in step
        /// with the localization entry.
        /// </summary>
        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeAquireCharacter");
    }

    public class LifetimeAquireManagerCardAchievementGoalState : UnlockedCardAchievementGoalState<LifetimeAquireManagerCardAchievementGoalState, LifetimeAquireManagerCardAchievementGoalSetting, ManagerCardSetting>
    {
        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeAquireManager");
    }

    /// <summary>
    /// Counts cards of the ResourceCardSetting family, which the class name and the title key call
    /// products.
    /// </summary>
    public class LifetimeAquireProductCardAchievementGoalState : UnlockedCardAchievementGoalState<LifetimeAquireProductCardAchievementGoalState, LifetimeAquireProductCardAchievementGoalSetting, ResourceCardSetting>
    {
        public override ContentText? GetTitleTextOriginal() => Content("Achievement.Goals.LifetimeAquireProduct");
    }
}
