using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.State.Entity
{
    /// <summary>The state of the season being played: one goal state per goal of the season, the queue that keeps the
    /// allowed number of them active, and the money the factory earned this season with the diamonds it is worth.</summary>
    public class SeasonState : BaseEntityState<SeasonSetting>, IInitializable
    {
        /// <summary>The season's number, counting from 1.</summary>
        [JsonProperty("index")] public int Index;

        /// <summary>The goal states, in the order of the season's goals.</summary>
        [JsonProperty("goalState")] public StateCollection<IGoalState, IGoalSetting> StateList { get; set; } = new();

        /// <summary>Everything delivered to the factory's money while this state ran.</summary>
        [JsonProperty("seasonCoins")] public ReactiveProperty<double> SeasonCoin { get; set; } = new(0);

        [JsonIgnore] private Observable<bool>? mIsCompleted;
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mCompletedCount;
        [JsonIgnore] private Observable<IReadOnlyDictionary<GoalStatus, int>>? mProgress;
        [JsonIgnore] private ReadOnlyReactiveProperty<(double Diamonds, double VipBonus)>? mDiamondInfo;
        [JsonIgnore] private bool mInitialized;

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] private SeasonSetting? SeasonSetting => Setting?.Value;

        // ---- derived figures ----

        private Observable<IList<GoalStatus>> Statuses() =>
            StateList.Select(static s => (Observable<GoalStatus>)s.Status).ToArray().CombineLatestPatched();

        /// <summary>Whether enough goals are Completed for the season's end, other goals still running or not.</summary>
        [JsonIgnore]
        public Observable<bool> IsCompleted => mIsCompleted ??= Statuses()
            .Select(this, static (statuses, self) => CountCompleted(statuses) >= (self.SeasonSetting?.RequiredGoals ?? 0))
            .DistinctUntilChanged()
            .Replay(1).RefCount();

        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> CompletedCount => mCompletedCount ??= Keep(Statuses()
            .Select(static statuses => CountCompleted(statuses))
            .ToReadOnlyReactiveProperty(0));

        /// <summary>The goals counted by status, the highest status first; absent statuses have no entry.</summary>
        [JsonIgnore]
        public Observable<IReadOnlyDictionary<GoalStatus, int>> Progress => mProgress ??= Statuses()
            .Select(static statuses =>
            {
                var counts = new Dictionary<GoalStatus, int>();
                for (var status = GoalStatus.Completed; status >= GoalStatus.Queued; status--)
                {
                    var n = 0;
                    foreach (var s in statuses) if (s == status) n++;
                    if (n > 0) counts.Add(status, n);
                }
                return (IReadOnlyDictionary<GoalStatus, int>)counts;
            })
            .Replay(1).RefCount();

        /// <summary>The prestige's diamonds for the season's money so far, and the VIP offer's bonus on top.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(double Diamonds, double VipBonus)> DiamondInfo => mDiamondInfo ??= Keep(SeasonCoin
            .Select(this, static (coins, self) => self.ComputeDiamonds(coins))
            .ToReadOnlyReactiveProperty());

        private static int CountCompleted(IList<GoalStatus> statuses)
        {
            var n = 0;
            foreach (var s in statuses) if (s == GoalStatus.Completed) n++;
            return n;
        }

        /// <summary>No money gives log10 of minus infinity, so the cap, the reward's lower bound, applies.</summary>
        public (double Diamonds, double VipBonus) ComputeDiamonds(double coins)
        {
            var defaults = SeasonSetting?.Factory?.Defaults;
            var diamonds = Math.Max(defaults?.AcsentionCutCap ?? 0, (defaults?.AcsentionCutMultiplier ?? 0) * Math.Log10(coins));
            var vip = GameStateManager?.PlayerState?.VIPOffer;
            var bonus = vip is not null && (vip.CanBuy.Value || vip.IsActive.Value)
                ? Math.Max(defaults?.VipOfferBonusMultiplierCap ?? 0, diamonds * (vip.SectionSetting?.BonusMultiplier ?? 0))
                : 0;
            return (diamonds, bonus);
        }

        // ---- lookups ----

        public IGoalState? GetGoalState(IGoalSetting goal) => StateList.GetByEntity(goal);

        /// <summary>A goal this season has no state for counts as done, so a dangling requirement never blocks the queue.</summary>
        public bool IsGoalCompleted(IGoalSetting goal) => GetGoalState(goal) is not { } state || state.IsCollected;

        // ---- start-up and the goal queue ----

        public virtual void Initialize()
        {
            if (mInitialized) return;
            mInitialized = true;
            // An empty entry of a damaged save has nothing to dispose; the collection's cleanup drops it.
            var removable = StateList.OfType<IGoalState>().ToList();
            StateList.Initialize();
            var goals = SeasonSetting?.Goals ?? Array.Empty<IGoalSetting>();
            for (var i = 0; i < goals.Length; i++)
            {
                var goal = goals[i];
                if (goal is null) continue;
                var existing = StateList.GetByEntity(goal);
                if (existing is not null)
                {
                    removable.Remove(existing);
                    continue;
                }
                var created = goal.CreateState();
                StateList.Insert(Math.Min(i, StateList.Count), created);
                created.Initialize();
            }

            if (SeasonSetting?.Factory?.DefaultInventory?.State is { } money)
                Keep(money.OnInventoryDelievered.Subscribe(this, static (amount, self) => self.SeasonCoin.Value += amount));

            foreach (var gone in removable)
            {
                gone.Dispose();
                StateList.Remove(gone);
            }

            foreach (var state in StateList.ToArray())
                Keep(state.Status.Subscribe((this, state), static (status, pair) => pair.Item1.OnGoalStatusChanged(status, pair.state)));
        }

        /// <summary>Lets the first eligible queued goals in until the allowed number is active. Activations re-enter it.</summary>
        public virtual void OnGoalStatusChanged(GoalStatus status, IGoalState state)
        {
            var active = 0;
            foreach (var goal in StateList)
                if (goal.Status.CurrentValue is GoalStatus.Active or GoalStatus.Collectible) active++;
            var free = (SeasonSetting?.AllowedGoals ?? 3) - active;
            if (free <= 0) return;
            var candidates = new List<IGoalState>(free);
            foreach (var goal in StateList)
            {
                if (candidates.Count == free) break;
                if (goal.Status.CurrentValue != GoalStatus.Queued) continue;
                var required = goal.GoalSetting?.RequiredGoal;
                if (required is null || IsGoalCompleted(required)) candidates.Add(goal);
            }
            foreach (var goal in candidates) goal.Activate();
        }

        public override void Dispose()
        {
            base.Dispose();
            foreach (var state in StateList) state?.Dispose();
        }
    }
}
