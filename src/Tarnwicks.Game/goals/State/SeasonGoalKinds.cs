/*
 * Supplies the concrete kinds of season goal, each turning factory state or events into a progress
 * of a value against a target, with a title key, title parameters and usually a skin or icon.
 * Counting kinds add what their sources fire during activation to a saved counter, while state
 * kinds read the factory's present levels, unlocks and automation, so earlier play counts too.
 * Kinds with a fixed target report empty progress until their first activation computes and saves
 * it. A factory, card or station that has no state generally falls back to a constant or to no
 * source instead of an exception, so the goal simply does not advance.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Config.Entity.Goal;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.Goals
{
    // ---- boosts ----

    public class ActivateGeneratorBoostState : EventFlagGoalState<ActivateGeneratorBoostGoalSetting>
    {
        /// <summary>
        /// The same property object as the base's flag, so a write here moves the progress from 0
        /// of 1 to 1 of 1. It is not serialized and starts as false after a load.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<bool> IsActivated => FlagValue;

        /// <summary>
        /// Null when the factory has no state; the base then subscribes to nothing and the flag
        /// stays off for that activation. What the event carries is dropped, since the flag needs
        /// just the fact that it fired.
        /// </summary>
        protected override Observable<Unit>? Source() => FactoryState?.OnGeneratoryBoostActivated.AsUnitObservable();
        protected override string TitleKey => "Goal.Activate.Generator.Boost";
        public override string? SkinName => "ActivateGeneratorBoostGoalSkin";
    }

    public class BuyGeneratoryBoostGoalState : EventFlagGoalState<BuyGeneratorBoostGoalSetting>
    {
        /// <summary>
        /// Shares the base's unsaved flag, turned on by a purchase of the boost; activating it is
        /// followed by the other generator goal.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<bool> IsPurchased => FlagValue;

        protected override Observable<Unit>? Source() => FactoryState?.OnGeneratoryBoostPurchase;
        protected override string TitleKey => "Goal.Buy.Generator.Boost";
        public override string? SkinName => "BuyGeneratoryBoostGoalSkin";
    }

    public class ActivateXManagerBoostGoalState : CountingGoalState<ActivateXManagerBoostGoalSetting>
    {
        /// <summary>
        /// The JSON name is the key in the save data. Renaming it would make an existing save load
        /// as 0, while renaming the property alone is harmless.
        /// </summary>
        [JsonProperty("boostActivated")] public ReactiveProperty<int> BoostActivated { get; set; } = new(0);

        protected override Observable<double> Counter => BoostActivated.Select(static n => (double)n);
        /// <summary>
        /// The base hands amounts over as double. The cast cuts off fractions, which loses nothing
        /// here because Once sends exactly 1 for each firing.
        /// </summary>
        protected override void Count(double amount) => BoostActivated.Value += (int)amount;
        protected override IEnumerable<Observable<double>> Sources() => Once(FactoryState?.OnManagerBoostActive);
        protected override string TitleKey => "Goals.ActivateXManagerBoostGoal";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("number", (object?)Formatted(Amount)) };
        public override string? SkinName => "ActivateXManagerBoostGoalSkin";
    }

    public class AdBoostActivateGoalState : CountingGoalState<AdBoostActivateGoalSetting>
    {
        [JsonProperty("collected")] public ReactiveProperty<double> Collected { get; set; } = new(0);

        protected override Observable<double> Counter => Collected;
        protected override void Count(double amount) => Collected.Value += amount;

        /// <summary>
        /// Adds the number the event carries instead of 1 for each firing, which is why Once is not
        /// used: firings of 2 and 3 move the counter by 5. Without a factory state there are no
        /// sources and the counter stands still.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() =>
            FactoryState is { } factory ? new[] { factory.OnAdBoostActivated.Select(static n => (double)n) } : Array.Empty<Observable<double>>();

        protected override string TitleKey => "Goals.AdBoostActivate";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("amount", (object?)Formatted(Amount)) };
        public override string? SkinName => "AdBoostGoal";
    }

    // ---- automation ----

    /// <summary>The season's first barrier, the stockroom and the market automated, read as they are now.</summary>
    public class AutomationGoalState : GoalKindState<AutomationGoalSetting>
    {
        /// <summary>
        /// Kept so that repeated reads of IsAutomated share one stream; the stations found at the
        /// first read are the ones followed from then on.
        /// </summary>
        [JsonIgnore] private Observable<int>? mIsAutomated;
        /// <summary>
        /// The target of the progress. BuildIsAutomated replaces the starting 3 with the number of
        /// stations found, before the first progress is made from it.
        /// </summary>
        [JsonIgnore] private int mFlagCount = 3;

        /// <summary>How many of the three are automated; built once.</summary>
        [JsonIgnore]
        public Observable<int> IsAutomated => mIsAutomated ??= BuildIsAutomated();

        /// <summary>
        /// Collects one flag for each station that exists, notes how many there are and returns the
        /// running count of those that are on. It runs at the first read of IsAutomated, so the
        /// setting must be in place by then: whatever is missing at that moment stays missing in
        /// the cached stream.
        /// </summary>
        private Observable<int> BuildIsAutomated()
        {
            var flags = new List<Observable<bool>>();
            // A season without barriers has only the two shop stations to automate.
            var first = Setting?.Value?.Season?.SeasonBarrierSetting?.FirstOrDefault()?.BarrierSetting?.State;
            // Just the first barrier of the season is followed. If it has no state it adds no
            // flag, so the target shrinks with it and the goal can still be completed by the two
            // shop stations.
            if (first is not null) flags.Add(first.AutomationManagerState.IsAutomated);
            if (FactoryState is { } factory)
            {
                // A station without an automation manager still takes its place as a constant
                // false. It therefore stays in the target: with the barrier and the market
                // automated and no manager here, the progress is 2 of 3.
                flags.Add(factory.WarehouseState.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false));
                flags.Add(factory.MarketState.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false));
            }
            // Must come after the last Add. A barrier and both shop stations give 3, the shop
            // stations alone 2, the barrier alone 1; an empty list is raised to 1 so that the
            // target is not 0.
            mFlagCount = Math.Max(1, flags.Count);
            // Replay and RefCount let several subscribers share one subscription to the flags, and
            // a late subscriber gets the latest count at once instead of waiting for the next
            // change.
            return CountOn(flags).Replay(1).RefCount();
        }

        /// <summary>
        /// The order matters: reading IsAutomated runs the build, which sets mFlagCount, and the
        /// selector reads the field later, when a count arrives. Copying the field into a local
        /// before that read would capture the starting 3.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            IsAutomated.Select(this, static (n, self) => new GoalProgress(n, self.mFlagCount));

        protected override string TitleKey => "Goals.Automation";
        public override string? SkinName => "AutomationGoal";
    }

    public class BarrierAutomationGoalState : GoalKindState<BarrierAutomationGoalSetting>
    {
        /// <summary>
        /// Holds finished progress values and not bare counts, so the total travels with the count
        /// and no separate field has to be kept in step.
        /// </summary>
        [JsonIgnore] private Observable<GoalProgress>? mIsAutomated;

        /// <summary>
        /// Decides the mode of the whole goal: with a barrier it follows that one, with null it
        /// follows the season's barriers. The stream, the title key and the title parameters test
        /// it separately and must agree.
        /// </summary>
        [JsonIgnore] private BarrierSetting? Barrier => Setting?.Value?.BarrierSetting;

        /// <summary>
        /// Null entries and entries without a barrier setting are dropped, so they count neither in
        /// the total nor in the title's list.
        /// </summary>
        [JsonIgnore]
        private BarrierSetting[] SeasonBarriers =>
            (Setting?.Value?.Season?.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
            .Select(static entry => entry?.BarrierSetting).OfType<BarrierSetting>().ToArray();

        /// <summary>The automated barriers against the barriers followed; built once.</summary>
        [JsonIgnore]
        public Observable<GoalProgress> IsAutomated => mIsAutomated ??= BuildIsAutomated();

        /// <summary>
        /// Follows either the goal's own barrier, giving 0 of 1 or 1 of 1, or the season's
        /// barriers: with four of them and three automated it reports 3 of 4. The choice is made
        /// once, at the first read of IsAutomated.
        /// </summary>
        private Observable<GoalProgress> BuildIsAutomated()
        {
            var barriers = Barrier is { } one ? new[] { one } : SeasonBarriers;
            // A barrier without state becomes a constant false instead of being left out, so
            // flags.Length still equals the number of barriers and the goal cannot complete by
            // ignoring it.
            var flags = barriers.Select(static b => b.State?.AutomationManagerState.IsAutomated ?? (Observable<bool>)Observable.Return(false)).ToArray();
            var total = flags.Length;
            return CountOn(flags).Select(n => new GoalProgress(n, total)).Replay(1).RefCount();
        }

        public override Observable<GoalProgress> GenerateProgressObservable() => IsAutomated;

        /// <summary>
        /// Has to switch on the same test as TitleParameters, because the two texts are given
        /// different parameter names, "barrier" and "barriers".
        /// </summary>
        protected override string TitleKey => Barrier is null ? "Goals.AllBarriersAutomation" : "Goals.BarrierAutomation";

        /// <summary>
        /// The single barrier passes its title object on as it is, while the list needs plain
        /// strings and so resolves each title when the parameters are built. A barrier without a
        /// title keeps its place in the list as an empty string.
        /// </summary>
        protected override (string Name, object? Value)[] TitleParameters() => Barrier is { } barrier
            ? new[] { ("barrier", (object?)barrier.Title) }
            : new[] { ("barriers", (object?)BarrierList(SeasonBarriers.Select(static b => b.Title?.Resolve() ?? string.Empty))) };

        /// <summary>"A", "A and B", "A, B, and C": a single title stands alone.</summary>
        public static string BarrierList(IEnumerable<string> titles)
        {
            // Copied to an array because the length and the end indexes are needed, and so that a
            // lazy sequence is run once.
            var list = titles.ToArray();
            // From three titles on, the last is split off: for A, B, C and D, list[..^1] joins to
            // "A, B, C" and the last arm appends ", and D". Two titles have their own arm because
            // the general one would give "A, and B".
            return list.Length switch
            {
                0 => string.Empty,
                1 => list[0],
                2 => list[0] + " and " + list[1],
                _ => string.Join(", ", list[..^1]) + ", and " + list[^1],
            };
        }

        public override string? SkinName => "AutomationGoal";
    }

    // ---- collecting ----

    public class CollectBriefcaseGoalState : CountingGoalState<CollectBriefcaseGoalSetting>
    {
        [JsonProperty("collected")] public ReactiveProperty<int> Collected { get; set; } = new(0);

        /// <summary>
        /// Null is a valid setting here and means that the goal counts briefcases of the whole
        /// factory; the title key and the sources both branch on it.
        /// </summary>
        [JsonIgnore] private FactoryStatelessBriefcaseSetting? Briefcase => Setting?.Value?.BriefcaseSetting;

        protected override Observable<double> Counter => Collected.Select(static n => (double)n);
        protected override void Count(double amount) => Collected.Value += (int)amount;

        // Without a briefcase of its own the goal counts every briefcase of the factory; backpacks are not briefcases.
        protected override IEnumerable<Observable<double>> Sources()
        {
            // The type filter applies just to the factory-wide list. A briefcase named by the
            // goal's own setting is followed whatever its type.
            var briefcases = Briefcase is { } one
                ? new[] { one }
                : (Setting?.Value?.Factory?.Briefcases ?? Array.Empty<FactoryStatelessBriefcaseSetting>())
                    .Where(static b => b is not null && b.BriefcaseType == BriefcaseType.Briefcase);
            // One source for each briefcase. The base subscribes to them separately and they feed
            // the same counter, so collecting two different briefcases adds 2.
            return briefcases.Select(static b => b.OnBriefcaseCollected.Select(static _ => 1d)).ToArray();
        }

        protected override string TitleKey => Briefcase is null ? "Goals.CollectAllBriefcase" : "Goals.CollectBriefcase";

        /// <summary>
        /// The amount goes under the name "title" in this kind, while others use "amount" or
        /// "number"; the localized text refers to these names, so changing one here leaves its
        /// placeholder unfilled. "briefcase" is null when the goal counts them all.
        /// </summary>
        protected override (string Name, object? Value)[] TitleParameters() =>
            new[] { ("title", (object?)Formatted(Amount)), ("briefcase", Briefcase?.TitleMany) };

        public override string? SkinName => "BriefcaseGoal";
        public override IAttachableIcon? OverrideAttachableIcon => Briefcase;
    }

    public class CollectCardGoalState : CountingGoalState<CollectCardGoalSetting>
    {
        [JsonProperty("collected")] public ReactiveProperty<int> Collected { get; set; } = new(0);

        protected override Observable<double> Counter => Collected.Select(static n => (double)n);
        protected override void Count(double amount) => Collected.Value += (int)amount;

        /// <summary>
        /// OnCardCollect carries a number, and the counter grows by that number: a firing with 3
        /// moves the goal by 3, not by 1.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => CardSources(static card => card.OnCardCollect);

        protected override string TitleKey => "Goals.CollectCard";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("amount", (object?)Formatted(Amount)) };
        public override string? SkinName => "CardsGoal";

        /// <summary>
        /// Builds one source for each card of the factory that has a state, with the subject
        /// function picking which of the state's events to follow. The character and resource card
        /// goals use it as well. A null factory gives an empty array, and null cards are skipped.
        /// Because it runs at activation, a card that gains its state later is not picked up until
        /// the next one.
        /// </summary>
        internal static IEnumerable<Observable<double>> CardsOf(FactorySetting? factory, Func<ICardState, Observable<int>> subject) =>
            (factory?.Cards ?? Array.Empty<ICardSetting>())
            .Select(static c => c?.State).OfType<ICardState>()
            .Select(state => subject(state).Select(static n => (double)n))
            .ToArray();

        private IEnumerable<Observable<double>> CardSources(Func<ICardState, Observable<int>> subject) => CardsOf(Setting?.Value?.Factory, subject);
    }

    public class CollectXCharacterCardGoalState : CountingGoalState<CollectXCharacterCardGoalSetting>
    {
        [JsonProperty("characterCollected")] public ReactiveProperty<int> CharacterCollected { get; set; } = new(0);

        protected override Observable<double> Counter => CharacterCollected.Select(static n => (double)n);
        protected override void Count(double amount) => CharacterCollected.Value += (int)amount;

        /// <summary>
        /// No test for character cards is made here: sources are built for the factory's cards in
        /// general, and the choice of event does the filtering.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() =>
            CollectCardGoalState.CardsOf(Setting?.Value?.Factory, static card => card.OnCharacterCardCollected);

        protected override string TitleKey => "Goals.CollectXCharacter";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "UpgradeXCharacterGoal";
    }

    public class CollectInventoryGoalState : FixedTargetGoalState<CollectInventoryGoalSetting>, INotifiable
    {
        /// <summary>
        /// The counterpart of the saved requiredAmount in the base. The two belong together: the
        /// counter has meaning just against the target fixed when counting began.
        /// </summary>
        [JsonProperty("collected")] public ReactiveProperty<double> Collected { get; set; } = new(0);

        [JsonIgnore] private IInventorySetting? Inventory => Setting?.Value?.InventorySetting;

        /// <summary>
        /// Hands the base the property it adds deliveries to and reads progress from, so the
        /// counting itself has no code here.
        /// </summary>
        [JsonIgnore] protected override ReactiveProperty<double> Counted => Collected;
        /// <summary>
        /// Shown in the title while no target is fixed; once RequiredAmount has a value, the title
        /// uses that instead.
        /// </summary>
        [JsonIgnore] protected override double MinAmount => Setting?.Value?.MinAmount ?? 0;
        /// <summary>
        /// Called by the base at an activation that finds no saved target. Later activations keep
        /// the saved number, so a change in what the setting would compute does not move a goal
        /// already begun.
        /// </summary>
        protected override double ComputeRequiredAmount() => Setting?.Value?.GetRequiredAmount() ?? MinAmount;
        /// <summary>
        /// Deliveries are followed between activation and the disposal of its container, so what
        /// the player already holds does not count. Without an inventory state nothing is followed,
        /// though the target is still fixed.
        /// </summary>
        protected override Observable<double>? Source() => Inventory?.State?.OnInventoryDelievered;
        protected override (string Name, object? Value) Subject() => ("inventory", Inventory?.TitleMany);
        protected override string TitleKey => "Goals.CollectInventory";

        /// <summary>
        /// The goal shows the inventory's own picture. Each read makes a new icon object, and
        /// without a skin manager there is no override. An empty skin name is handled inside
        /// SkinIcon, which then attaches nothing.
        /// </summary>
        public override IAttachableIcon? OverrideAttachableIcon =>
            GameSkinManager is { } skins ? new SkinIcon<Tarnwicks.Skin.Entity.InventorySkin>(skins, skins.LoadInventorySkin, Inventory?.SkinName) : null;

        /// <summary>Money goals are announced by the notification manager itself; this goal adds nothing.</summary>
        public void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters) { }
    }

    public class CollectResourceGoalState : FixedTargetGoalState<CollectResourceGoalSetting>, INotifiable
    {
        public const string NotificationID = "N-CollectResourceGoal";

        [JsonProperty("collected")] public ReactiveProperty<double> Collected { get; set; } = new(0);

        [JsonIgnore] private IResourceSetting? Resource => Setting?.Value?.ResourceSetting;

        [JsonIgnore] protected override ReactiveProperty<double> Counted => Collected;
        [JsonIgnore] protected override double MinAmount => Setting?.Value?.MinAmount ?? 0;
        protected override double ComputeRequiredAmount() => Setting?.Value?.GetRequiredAmount() ?? MinAmount;

        /// <summary>
        /// One delivery brings several buckets of mixed resources, and AmountOf reduces it to the
        /// single number the base adds. A delivery without this goal's resource yields 0 and leaves
        /// the counter as it was.
        /// </summary>
        protected override Observable<double>? Source() =>
            (Setting?.Value?.Factory?.State?.DefaultInventoryState)?.OnResourcesDelievered.Select(this, static (buckets, self) => self.AmountOf(buckets));

        /// <summary>
        /// Used both for counting deliveries and for the idle rate in GenerateNotifications, so the
        /// two agree on what belongs to the goal. With buckets of 5 and 2 of the goal's resource
        /// and 3 of another, the sum is 7; null buckets are skipped.
        /// </summary>
        private double AmountOf(IEnumerable<TransporterBucket> buckets)
        {
            var sum = 0d;
            foreach (var bucket in buckets)
                if (bucket is not null && IsResource(bucket)) sum += bucket.Amount;
            return sum;
        }

        /// <summary>
        /// Matches by ID, case-sensitively, so a bucket need not hold the same setting object. A
        /// goal without a resource matches nothing.
        /// </summary>
        private bool IsResource(TransporterBucket bucket) =>
            Resource is { } resource && string.Equals(bucket.Resource?.Value?.ID, resource.ID, StringComparison.Ordinal);

        protected override (string Name, object? Value) Subject() => ("resource", Resource?.TitleMany);
        protected override string TitleKey => "Goals.CollectResource";

        public override IAttachableIcon? OverrideAttachableIcon =>
            GameSkinManager is { } skins ? new SkinIcon<Tarnwicks.Skin.Entity.ResourceSkin>(skins, skins.LoadResourceSkin, Resource?.SkinName) : null;

        /// <summary>When the rest will have been made at the factory's idle rate of this product; nothing before the
        /// target is fixed or while the factory makes none of it.</summary>
        public void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters)
        {
            // The target is null before the first activation, and without it the remainder cannot
            // be computed.
            if (RequiredAmount.Value is not { } required) return;
            // Deliveries can pass the target; the floor of 0 keeps the time below from becoming
            // negative.
            var remaining = Math.Max(0, required - Collected.Value);
            // The rate leaves boosts out, so a boost running now does not shorten the predicted
            // time. Without a factory state the list is empty, the rate is 0 and the next test
            // ends the method.
            var rate = AmountOf(FactoryState?.GetIdleIncomeBreakupExceptBoost() ?? Array.Empty<TransporterBucket>());
            // A rate of 0 would divide to infinity. NaN needs its own test because NaN <= 0 is
            // false.
            if (rate <= 0 || double.IsNaN(rate)) return;
            // With a target of 1000, 400 collected and a rate of 2, the value passed is 600 / 2 /
            // 60 = 5.
            requests.Add(NotificationRequest.Create(NotificationID, remaining / rate / 60, parameters));
        }
    }
}

namespace Tarnwicks.State.Entity.Goals
{
    using Tarnwicks.Config.Entity.Goal;

    // ---- stations: what the factory shows now, before the activation included ----

    /// <summary>The levels of the season's unlocked workstations added up; a locked one adds nothing.</summary>
    public class ReachTotalWorkstationLevelGoalState : GoalKindState<ReachTotalWorkstationLevelGoalSetting>
    {
        /// <summary>
        /// Each workstation gives one level, recomputed when its upgrade or its unlock changes, and
        /// the list is summed again at each change. Levels 10 and 25 beside a locked station give
        /// 35. Nothing is saved by the goal, since the sum can be read again from the factory after
        /// a load.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            SeasonWorkstations()
                .Select(static w => w.CurrentUpgrade.CombineLatest(w.IsUnlocked, static (row, unlocked) => unlocked ? row.Upgrade?.Level ?? 0 : 0))
                .CombineLatestPatched()
                .Select(this, static (levels, self) => new GoalProgress(levels.Sum(), self.Amount));

        protected override string TitleKey => "Goals.ReachTotalWorkstationLevelGoal";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "ReachTotalWorkstationLevelGoal";
    }

    /// <summary>How many of the season's opened workstations reached the level; a locked one counts as level 0.</summary>
    public class ReachXWorkstationsYLevelsGoalState : GoalKindState<ReachXWorkstationsYLevelsGoalSetting>
    {
        /// <summary>
        /// The level each workstation must reach, as opposed to Amount, which is how many
        /// workstations must reach it.
        /// </summary>
        [JsonIgnore] private double RequiredLevel => Setting?.Value?.RequiredLevel ?? 0;

        /// <summary>
        /// Passing a locked station as 0 makes it fail a positive required level without leaving
        /// the list. With a required level of 25, stations at 30, 25 and 10 give a count of 2,
        /// because reaching the level exactly is enough.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            SeasonWorkstations()
                .Select(static w => w.CurrentUpgrade.CombineLatest(w.IsUnlocked, static (row, unlocked) => unlocked ? row.Upgrade?.Level ?? 0 : 0))
                .CombineLatestPatched()
                .Select(this, static (levels, self) => new GoalProgress(levels.Count(l => l >= self.RequiredLevel), self.Amount));

        protected override string TitleKey => "Goals.ReachXWorkstationsYLevels";
        protected override (string Name, object? Value)[] TitleParameters() =>
            new[] { ("amount", (object?)Formatted(Amount)), ("level", Formatted(RequiredLevel)) };
        public override string? SkinName => "XWorkstationsYLevels";
    }

    /// <summary>The season's big-upgrade rewards claimed so far, those before the activation included.</summary>
    public class ReachWorkstationBigUpgradeGoalState : GoalKindState<ReachWorkstationBigUpgradeGoalSetting>
    {
        /// <summary>
        /// The factory keeps this count, so the goal saves nothing of its own. Without a factory
        /// state it reports a constant 0 of the amount.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            (FactoryState?.BigUpgradesClaimed ?? (Observable<int>)Observable.Return(0))
                .Select(this, static (n, self) => new GoalProgress(n, self.Amount));

        protected override string TitleKey => "Goals.CollectWorkstationBigUpgrade";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "WorkstationBigUpgradeGoal";
    }

    /// <summary>A station's whole level against the levels the idle income could buy at the first activation.</summary>
    public abstract class StationLevelGoalState<TSetting> : BaseStationUpgradeGoalState<TSetting>
        where TSetting : BaseStationUpgradeGoalSetting
    {
        /// <summary>The station's level as the goal counts it (0 for a locked workstation).</summary>
        protected abstract Observable<int> Level();

        protected abstract string TitleKey { get; }

        /// <summary>The station named in the title, if any.</summary>
        protected virtual (string Name, object? Value)[] Station() => Array.Empty<(string, object?)>();

        public override ContentText? GetTitleTextOriginal() => Content(TitleKey);

        /// <summary>
        /// Built from RequiredAmount, so the title is issued again when the first activation fixes
        /// the target; until then it shows the setting's MinAmount, or 0 without a setting.
        /// </summary>
        public override Observable<ContentTextParameterized> GenerateTitle(ContentText? text) =>
            RequiredAmount.Select(this, (required, self) =>
            {
                var values = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (name, value) in self.Station()) values[name] = value;
                // Written after the station's parameters, so a parameter of the same name from
                // Station would be overwritten by the amount.
                values["amount"] = Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(required ?? self.Setting?.Value?.MinAmount ?? 0, 0);
                return new ContentTextParameterized(text, values);
            });

        /// <summary>
        /// Both inputs are needed: a new level or a newly fixed target produces new progress. While
        /// the target is null the level is ignored and the progress is empty.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Level().CombineLatest(RequiredAmount, static (level, required) =>
                required is { } target ? new GoalProgress(level, target) : GoalProgress.Empty);

        /// <summary>
        /// For stations whose lock state is not considered. A missing station gives a constant 0,
        /// and a station that has no upgrade row yet counts as level 0.
        /// </summary>
        protected static Observable<int> LevelOf<TRow, TBoost>(ReadOnlyReactiveProperty<CurrentUpgradeResult<TRow, TBoost>>? current)
            where TRow : class, IBaseStationUpgradeSetting =>
            current?.Select(static row => row.Upgrade?.Level ?? 0) ?? Observable.Return(0);
    }

    public class UpgradeWorkstationGoalState : StationLevelGoalState<UpgradeWorkstationGoalSetting>
    {
        [JsonIgnore] private WorkstationSetting? Workstation => Setting?.Value?.WorkstationSetting;

        /// <summary>
        /// Does not use LevelOf because the lock matters here: a locked workstation may already
        /// have an upgrade row, whose level must not count. Combining with IsUnlocked also makes
        /// the level appear at the moment of unlocking, without waiting for an upgrade.
        /// </summary>
        protected override Observable<int> Level() => Workstation?.State is { } w
            ? w.CurrentUpgrade.CombineLatest(w.IsUnlocked, static (row, unlocked) => unlocked ? row.Upgrade?.Level ?? 0 : 0)
            : Observable.Return(0);

        protected override string TitleKey => "Goals.UpgradeWorkstation";
        protected override (string Name, object? Value)[] Station() => new[] { ("workstation", (object?)Workstation?.Title) };
        public override string? SkinName => "WorkstationGoal";
    }

    public class UpgradeMarketGoalState : StationLevelGoalState<UpgradeMarketGoalSetting>
    {
        protected override Observable<int> Level() => LevelOf(Setting?.Value?.Factory?.State?.MarketState.CurrentUpgrade);
        protected override string TitleKey => "Goals.UpgradeMarket";
        public override string? SkinName => "MarketGoal";
    }

    public class UpgradeWarehouseGoalState : StationLevelGoalState<UpgradeWarehouseGoalSetting>
    {
        protected override Observable<int> Level() => LevelOf(Setting?.Value?.Factory?.State?.WarehouseState.CurrentUpgrade);
        protected override string TitleKey => "Goals.UpgradeWarehouse";
        public override string? SkinName => "WarehouseGoal";
    }

    public class UnlockWorkstationGoalState : GoalKindState<UnlockWorkstationGoalSetting>
    {
        [JsonIgnore] private WorkstationSetting? Workstation => Setting?.Value?.WorkstationSetting;

        /// <summary>
        /// Reads the present state, so a workstation unlocked before the activation gives 1 of 1 at
        /// once. One without a state reads as locked.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() => Flagged(Workstation?.State?.IsUnlocked);

        protected override string TitleKey => "Goals.UnlockWorkstation";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("workstation", (object?)Workstation?.Title) };
        public override string? SkinName => "WorkstationGoal";
    }

    /// <summary>Waits for the factory's first unlocked workstation, then follows the barrier's unlock.</summary>
    public class UnlockBarrierGoalState : GoalKindState<UnlockBarrierGoalSetting>
    {
        [JsonIgnore] private BarrierSetting? Barrier => Setting?.Value?.BarrierSetting;

        /// <summary>
        /// Two conditions are chained. While no workstation is unlocked the result is a constant 0
        /// of 1, even if the barrier is already open; from the first one on, the barrier's status
        /// decides.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable()
        {
            var unlocked = FactoryState?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);
            // Missing barrier state is treated as Locked, so the goal stays at 0 of 1 instead of
            // failing.
            var status = Barrier?.State?.UnlockStatus ?? (Observable<BarrierUnlockState>)Observable.Return(BarrierUnlockState.Locked);
            // Each new workstation count makes a new inner stream, and Switch drops the previous
            // one, so an outdated answer cannot arrive late. Count 0 with an open barrier gives 0
            // of 1; count 1 with the same barrier gives 1 of 1.
            return unlocked.Select(status, static (count, barrier) => count > 0
                    ? barrier.Select(static s => Flag(s == BarrierUnlockState.Unlocked))
                    : Observable.Return(Flag(false)))
                .Switch();
        }

        protected override string TitleKey => "Goals.UnlockBarrier";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("barrier", (object?)Barrier?.Title) };
        public override string? SkinName => "BarrierGoal";
    }

    /// <summary>A workstation automated for good: a running manager boost does not count.</summary>
    public class WorkstationAutomationGoalState : GoalKindState<WorkstationAutomationGoalSetting>
    {
        [JsonIgnore] private WorkstationSetting? Workstation => Setting?.Value?.WorkstationSetting;

        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Flagged(Workstation?.State?.AutomationManagerState?.IsPermanentAutomated);

        protected override string TitleKey => "Goals.WorkbenchAutomation";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("workstation", (object?)Workstation?.Title) };
        public override string? SkinName => "WorkstationGoal";
    }

    public class MarketAutomationGoalState : GoalKindState<MarketAutomationGoalSetting>
    {
        /// <summary>
        /// Stays null until a manager is found, because ??= stores just what the lookup returns. A
        /// call made before the factory state exists gets a constant false, and the next call looks
        /// again.
        /// </summary>
        [JsonIgnore] private Observable<bool>? mIsAutomated;

        /// <summary>
        /// A caller that received the constant false keeps it: the stream does not change over when
        /// the manager appears, so progress has to be requested again.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Flagged(mIsAutomated ??= FactoryState?.MarketState.AutomationManagerState?.IsAutomated);

        protected override string TitleKey => "Goals.Market.Automation";
        public override string? SkinName => "AutomateMarketGoal";
    }

    public class StockroomAutomationGoalState : GoalKindState<StockroomAutomationGoalSetting>
    {
        [JsonIgnore] private Observable<bool>? mIsAutomated;

        /// <summary>
        /// Looks up the stream on the warehouse state and caches it the same way as the market
        /// goal, retrying at the next call while there is none.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Flagged(mIsAutomated ??= FactoryState?.WarehouseState.AutomationManagerState?.IsAutomated);

        protected override string TitleKey => "Goals.Stockroom.Automation";
        public override string? SkinName => "AutomateStockroomGoal";
    }
}

namespace Tarnwicks.State.Entity.Goals
{
    using Tarnwicks.Config.Entity.Goal;

    // ---- cards ----

    /// <summary>What the card goals share: the cards of the goal's factory and a card's level (1 until upgraded).</summary>
    internal static class GoalCards
    {
        /// <summary>
        /// Removes null entries, so callers can use the cards without a test; a null factory gives
        /// an empty array.
        /// </summary>
        public static ICardSetting[] Of(FactorySetting? factory) =>
            (factory?.Cards ?? Array.Empty<ICardSetting>()).Where(static c => c is not null).ToArray();

        /// <summary>
        /// The upgrade row's level wins when there is one, otherwise the card's own level property
        /// is used. Both are watched, so either changing gives a new value.
        /// </summary>
        public static Observable<int> Level(ICardState state) =>
            state.CurrentUpgrade.CombineLatest(state.Level, static (row, level) => row?.Level ?? level);

        /// <summary>The card's level while it is unlocked, else 0.</summary>
        public static Observable<int> UnlockedLevel(ICardSetting? card) => card?.State is { } state
            ? Level(state).CombineLatest(state.IsUnlocked, static (level, unlocked) => unlocked ? level : 0)
            : Observable.Return(0);

        /// <summary>1 for each level gained by a card the filter takes.</summary>
        public static IEnumerable<Observable<double>> Upgrades(FactoryState? factory, Func<ICardSetting, bool> take) =>
            factory is null
                ? Array.Empty<Observable<double>>()
                : new[] { factory.OnCardUpgraded.Where(take).Select(static _ => 1d) };
    }

    public class CollectXResourceCardGoalState : CountingGoalState<CollectXResourceCardGoalSetting>
    {
        [JsonProperty("resourceCollected")] public ReactiveProperty<int> ResourceCollected { get; set; } = new(0);

        protected override Observable<double> Counter => ResourceCollected.Select(static n => (double)n);
        protected override void Count(double amount) => ResourceCollected.Value += (int)amount;

        /// <summary>
        /// Uses the shared card sources with the resource event, so the counter grows by the number
        /// each firing carries.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() =>
            CollectCardGoalState.CardsOf(Setting?.Value?.Factory, static card => card.OnResourceCardCollected);

        protected override string TitleKey => "Goals.CollectXResource";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "UpgradeXResourceGoal";
    }

    public class ReachCardXLevelsGoalState : GoalKindState<ReachCardXLevelsGoalSetting>
    {
        [JsonIgnore] public ICardSetting? CardSetting => Setting?.Value?.CardSetting;

        /// <summary>
        /// Compares the card's present level with the amount, so levels gained before the
        /// activation count and nothing is saved. Without a card or its state the level is a
        /// constant 0.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            GoalCards.UnlockedLevel(CardSetting).Select(this, static (level, self) => new GoalProgress(level, self.Amount));

        protected override string TitleKey => "Goals.ReachCardXLevel";
        protected override (string Name, object? Value)[] TitleParameters() =>
            new[] { ("title", (object?)Formatted(Amount)), ("card", CardSetting?.Title) };
        public override IAttachableIcon? OverrideAttachableIcon => CardSetting;
    }

    /// <summary>How many of the cards the player owns reached the level.</summary>
    public class ReachXCardsYLevelsGoalState : GoalKindState<ReachXCardsYLevelsGoalSetting>
    {
        [JsonIgnore] private double RequiredLevel => Setting?.Value?.RequiredLevel ?? 0;

        /// <summary>
        /// Locked cards come through as 0 and so fail a positive required level. With a required
        /// level of 5, an unlocked card at 5, one at 3 and a locked one at 8 give a count of 1.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            GoalCards.Of(Setting?.Value?.Factory)
                .Select(static c => GoalCards.UnlockedLevel(c))
                .CombineLatestPatched()
                .Select(this, static (levels, self) => new GoalProgress(levels.Count(l => l >= self.RequiredLevel), self.Amount));

        protected override string TitleKey => "Goals.ReachXCardsYLevels";
        protected override (string Name, object? Value)[] TitleParameters() =>
            new[] { ("amount", (object?)Formatted(Amount)), ("level", Formatted(RequiredLevel)) };
        public override string? SkinName => "CardsGoal";
    }

    /// <summary>A card's level against a level fixed at the first activation; a locked card shows 0.</summary>
    public abstract class CardLevelGoalState<TSetting> : GoalKindState<TSetting>
        where TSetting : CardLevelGoalSetting
    {
        /// <summary>
        /// Null means not fixed yet, which differs from a target of 0. It is saved so that a load
        /// does not compute a new target from the level the card has reached since.
        /// </summary>
        [JsonProperty("requiredAmount")] public ReactiveProperty<double?> RequiredAmount { get; set; } = new(null);

        /// <summary>
        /// Follows the setting's GoalCard. The level is the whole level and not the gain since
        /// activation: a card at 4 with a target of 6 starts at 4 of 6.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            GoalCards.UnlockedLevel(Setting?.Value?.GoalCard).CombineLatest(RequiredAmount, static (level, required) =>
                required is { } target ? new GoalProgress(level, target) : GoalProgress.Empty);

        /// <summary>
        /// Subscribes to nothing and leaves the container alone, because the progress reads the
        /// level by itself; activation just has to fix the target.
        /// </summary>
        protected override void OnGoalActivate(CompositeDisposable container)
        {
            // Both tests matter: a saved target is kept, and without a setting the target stays
            // null, so a later activation can still fix it.
            if (RequiredAmount.Value is null && Setting?.Value is { } setting) RequiredAmount.Value = setting.GetRequiredAmount();
        }
    }

    public class UpgradeCharacterCardGoalState : CardLevelGoalState<UpgradeCharacterCardGoalSetting>
    {
        /// <summary>
        /// Used for the title and the icon; the level itself is read in the base from the setting's
        /// GoalCard.
        /// </summary>
        [JsonIgnore] public ICardSetting? CardSetting => Setting?.Value?.CardSetting;

        protected override string TitleKey => "Goals.UpgradeCharacter";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("card", (object?)CardSetting?.Title) };
        public override IAttachableIcon? OverrideAttachableIcon => CardSetting;
    }

    /// <summary>
    /// The player sees the resource, in title and icon, while the progress follows the card that
    /// the setting gives as GoalCard.
    /// </summary>
    public class UpgradeResourceGoalState : CardLevelGoalState<UpgradeResourceGoalSetting>
    {
        [JsonIgnore] private IResourceSetting? Resource => Setting?.Value?.ResourceSetting;

        protected override string TitleKey => "Goals.UpgradeResource";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("resource", (object?)Resource?.TitleOne) };

        public override IAttachableIcon? OverrideAttachableIcon =>
            GameSkinManager is { } skins ? new SkinIcon<Tarnwicks.Skin.Entity.ResourceSkin>(skins, skins.LoadResourceSkin, Resource?.SkinName) : null;
    }

    public class UpgradeXCardGoalState : CountingGoalState<UpgradeXCardGoalSetting>
    {
        [JsonProperty("cardUpgraded")] public ReactiveProperty<int> CardUpgraded { get; set; } = new(0);

        protected override Observable<double> Counter => CardUpgraded.Select(static n => (double)n);
        protected override void Count(double amount) => CardUpgraded.Value += (int)amount;
        /// <summary>
        /// The filter takes every card, so one upgrade event can advance this goal and the
        /// character or resource goal beside it. Each event adds 1 whichever card it concerns.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => GoalCards.Upgrades(FactoryState, static _ => true);
        protected override string TitleKey => "Goals.UpgradeXCard";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "UpgradeXCardGoalSkin";
    }

    public class UpgradeXCharacterCardGoalState : CountingGoalState<UpgradeXCharacterCardGoalSetting>
    {
        [JsonProperty("characterUpgraded")] public ReactiveProperty<int> CharacterUpgraded { get; set; } = new(0);

        protected override Observable<double> Counter => CharacterUpgraded.Select(static n => (double)n);
        protected override void Count(double amount) => CharacterUpgraded.Value += (int)amount;
        /// <summary>
        /// Filters by the card's own IsCharacterCard flag, evaluated at each upgrade event.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => GoalCards.Upgrades(FactoryState, static card => card.IsCharacterCard);
        protected override string TitleKey => "Goals.UpgradeXCharacter";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "UpgradeXCharacterGoal";
    }

    public class UpgradeXResourceCardGoalState : CountingGoalState<UpgradeXResourceCardGoalSetting>
    {
        [JsonProperty("resourceUpgraded")] public ReactiveProperty<int> ResourceUpgraded { get; set; } = new(0);

        protected override Observable<double> Counter => ResourceUpgraded.Select(static n => (double)n);
        protected override void Count(double amount) => ResourceUpgraded.Value += (int)amount;
        /// <summary>
        /// Here the setting's type decides, not a flag, so cards derived from ResourceCardSetting
        /// count as well.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => GoalCards.Upgrades(FactoryState, static card => card is ResourceCardSetting);
        protected override string TitleKey => "Goals.UpgradeXResource";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "UpgradeXResourceGoal";
    }

    // ---- activities ----

    /// <summary>Counts one for each firing of a factory event while Active, in a saved "collected".</summary>
    public abstract class ActivityGoalState<TSetting> : CountingGoalState<TSetting>
        where TSetting : BaseGoalSetting
    {
        /// <summary>
        /// Declared once for the derived kinds, which then just name their event. The type is
        /// double, so Count needs no cast.
        /// </summary>
        [JsonProperty("collected")] public ReactiveProperty<double> Collected { get; set; } = new(0);

        protected override Observable<double> Counter => Collected;
        protected override void Count(double amount) => Collected.Value += amount;
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("amount", (object?)Formatted(Amount)) };
    }

    public class PlayFightGameGoalState : ActivityGoalState<PlayFightGameGoalSetting>
    {
        public const string TitleKeyMany = "Goal.Play.FightGame";
        public const string TitleKeySingle = "Goal.Play.FightGame.Single";

        /// <summary>The title's text, chosen by the amount on first use and kept.</summary>
        [JsonIgnore] public ContentText? TitleGoal { get; private set; }

        /// <summary>
        /// Once turns each game played into 1, and a missing factory state into no source at all.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => Once(FactoryState?.FightGamePlayed);

        // One fight reads differently from several.
        protected override string TitleKey => Amount > 1 ? TitleKeyMany : TitleKeySingle;

        /// <summary>
        /// Overrides the base to keep the text. The setting must be present before the first call,
        /// because a later change of the amount no longer changes the wording.
        /// </summary>
        public override ContentText? GetTitleTextOriginal() => TitleGoal ??= Content(TitleKey);

        public override string? SkinName => "PlayFightGameGoalSkin";
    }

    public class PlayLostFilesGoalState : ActivityGoalState<PlayLostFilesGoalSetting>
    {
        protected override IEnumerable<Observable<double>> Sources() => Once(FactoryState?.LostFilesPlayed);
        protected override string TitleKey => "Goal.Play.LostGame";
        public override string? SkinName => "PlayLostFilesGameGoalSkin";
    }

    public class CompleteLostFilesGoalState : ActivityGoalState<CompleteLostFilesGoalSetting>
    {
        /// <summary>
        /// Listens to completion and not to play, so a game that is started but not finished does
        /// not advance this goal.
        /// </summary>
        protected override IEnumerable<Observable<double>> Sources() => Once(FactoryState?.LostFilesCompleted);
        protected override string TitleKey => "Goal.Complete.LostGame";
        public override string? SkinName => "PlayLostFilesGameGoalSkin";
    }

    public class CompleteTradeGoalState : CountingGoalState<CompleteTradeGoalSetting>
    {
        /// <summary>
        /// An int counter of its own, which is why this kind derives from the counting base
        /// directly; its title also takes the amount as "title" and not as "amount".
        /// </summary>
        [JsonProperty("collected")] public ReactiveProperty<int> Collected { get; set; } = new(0);

        protected override Observable<double> Counter => Collected.Select(static n => (double)n);
        protected override void Count(double amount) => Collected.Value += (int)amount;
        protected override IEnumerable<Observable<double>> Sources() => Once(FactoryState?.CardTradeState.OnTradeCompleted);
        protected override string TitleKey => "Goals.CompleteTrade";
        protected override (string Name, object? Value)[] TitleParameters() => new[] { ("title", (object?)Formatted(Amount)) };
        public override string? SkinName => "TradeGoal";
    }

    /// <summary>Counts what a currency really subtracts, whatever the purchase, against a target fixed at the first activation.</summary>
    public class SpendInventoryGoalState : FixedTargetGoalState<SpendInventoryGoalSetting>
    {
        /// <summary>
        /// Saved under its own name "spend", unlike the "collected" of most kinds here; the base
        /// works on it through Counted.
        /// </summary>
        [JsonProperty("spend")] public ReactiveProperty<double> Spend { get; set; } = new(0);

        [JsonIgnore] private IInventorySetting? Inventory => Setting?.Value?.InventorySetting;

        [JsonIgnore] protected override ReactiveProperty<double> Counted => Spend;
        [JsonIgnore] protected override double MinAmount => Setting?.Value?.MinAmount ?? 0;
        protected override double ComputeRequiredAmount() => Setting?.Value?.GetRequiredAmount() ?? MinAmount;
        /// <summary>
        /// Sums the amounts spent from activation on. Income does not lower the counter, so
        /// spending 30, earning 50 and spending 20 gives 50.
        /// </summary>
        protected override Observable<double>? Source() => Inventory?.State?.OnInventorySpend;
        protected override (string Name, object? Value) Subject() => ("inventory", Inventory?.TitleMany);
        protected override string TitleKey => "Goals.SpendInventory";

        public override IAttachableIcon? OverrideAttachableIcon =>
            GameSkinManager is { } skins ? new SkinIcon<Tarnwicks.Skin.Entity.InventorySkin>(skins, skins.LoadInventorySkin, Inventory?.SkinName) : null;
    }

    /// <summary>Follows the first speaker boost started after the activation until it ends; a boost already running at
    /// the activation does not count. Once a boost was seen ("isActive"), a load resumes following it.</summary>
    public class SpeakerBoostActivateGoalState : GoalKindState<SpeakerBoostActivateGoalSetting>
    {
        /// <summary>
        /// The key under which the boost's timer is looked up in the factory's SpeedMultiplier; a
        /// different string would find no timer and the goal would just log a warning.
        /// </summary>
        public const string SpeakerBoostKey = "BellSpeedBoost";

        /// <summary>
        /// Recomputed from the timer at each tick and not added up, so time that ran between save
        /// and load is included. With a duration of 600, a time left of 450 gives 150, none left
        /// gives 600, and 900 left after an extension gives 0.
        /// </summary>
        [JsonProperty("collected")] public ReactiveProperty<double> TimePassed { get; set; } = new(0);
        [JsonProperty("boostduration")] public ReactiveProperty<double?> Boostduration { get; set; } = new(null);
        /// <summary>
        /// Goes from false to true at the first boost and is not reset here. That change is the
        /// signal that starts Follow, and its saved value is what resumes it after a load.
        /// </summary>
        [JsonProperty("isActive")] public ReactiveProperty<bool> IsActive { get; set; } = new(false);

        /// <summary>
        /// Not saved, so it is null after a load until Follow finds the timer again. Null together
        /// with a true IsActive marks a goal that still has no timer.
        /// </summary>
        [JsonIgnore] private TimeBasedContainerState? mSpeakerBoostComponent;

        /// <summary>
        /// Before a boost was seen there is no duration, and 0 of 1 stands in so that the goal
        /// shows an unfilled bar instead of empty progress.
        /// </summary>
        public override Observable<GoalProgress> GenerateProgressObservable() =>
            TimePassed.CombineLatest(Boostduration, static (passed, duration) =>
                duration is { } d ? new GoalProgress(passed, d) : new GoalProgress(0, 1));

        /// <summary>
        /// Connects two subscriptions: a started boost sets IsActive, and IsActive starts Follow.
        /// Both go into the container, as does the timer subscription made later, so disposing of
        /// it stops them together.
        /// </summary>
        protected override void OnGoalActivate(CompositeDisposable container)
        {
            // A first boost sets IsActive and so starts Follow through the subscription below. A
            // further boost while a timer is followed writes true over true, which a
            // ReactiveProperty does not announce, so no second timer subscription is made. For the
            // same reason the retry without a timer must call Follow directly.
            if (FactoryState is { } factory)
                container.Add(factory.OnSpeakerBoostActivated.Subscribe((this, container), static (_, pair) =>
                {
                    // A goal that found no timer to follow tries again with the next boost.
                    if (pair.Item1.IsActive.Value && pair.Item1.mSpeakerBoostComponent is null) pair.Item1.Follow(true, pair.container);
                    else pair.Item1.IsActive.Value = true;
                }));
            // A ReactiveProperty sends its present value on subscribing: a saved true resumes the
            // boost at once, while false reaches Follow and returns there.
            container.Add(IsActive.Subscribe((this, container), static (active, pair) => pair.Item1.Follow(active, pair.container)));
        }

        private void Follow(bool active, CompositeDisposable container)
        {
            // Reached on a first activation, when IsActive is still false; the duration stays null
            // and the progress stays at 0 of 1.
            if (!active) return;
            // Set before the timer is subscribed, because the subscription subtracts the time left
            // from this value and may deliver its first value immediately.
            Boostduration.Value = Setting?.Value?.Factory?.Defaults?.SpeakerBoostDuration ?? 0;
            // A timer found earlier is kept; otherwise the lookup is made again, which is what
            // lets a later boost succeed after a failed try.
            mSpeakerBoostComponent ??= FactoryState?.SpeedMultiplier.Get(SpeakerBoostKey);
            if (mSpeakerBoostComponent is not { } boost)
            {
                // Without the boost's timer there is nothing to follow; the goal waits for the next boost.
                Tarnwicks.Diagnostics.Debugger.LogWarning("Goal", "SpeakerBoostActivateGoalState", "no " + SpeakerBoostKey + " timer for " + Setting?.Value?.ID);
                // Leaves mSpeakerBoostComponent null, and the boost handler tests exactly that to
                // try again.
                return;
            }
            // An extended boost has more time left than one boost lasts: nothing of it has passed yet, not less.
            container.Add(boost.TimeLeftObservable.Subscribe(this, static (left, self) =>
                self.TimePassed.Value = Math.Max(0, (self.Boostduration.Value ?? 0) - left)));
        }

        protected override string TitleKey => "Goals.SpeakerBoostActivate";
        public override string? SkinName => "SpeakerBoostGoal";
    }
}
