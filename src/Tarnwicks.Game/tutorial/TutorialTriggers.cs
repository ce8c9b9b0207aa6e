/*
 * Turns the conditions of a tutorial into observable verdicts: Pending to wait, Trigger to start,
 * Skip to pass it over. A caller enters through GetObservableTrigger, and its Disposables own what
 * the trigger subscribes to for itself. Simple triggers map a game state's observable straight to
 * a verdict, while the frame and goal triggers write into a Verdict property they keep. Triggers
 * that must remember something go through BaseTutorialTriggerWithState, which finds or creates
 * their entry in the tutorial's State before asking the subclass for the verdict. Missing
 * settings, scene or skin still give a verdict, either Pending or Skip.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>One condition of a tutorial, as an observable verdict. What a trigger subscribes to for itself goes
    /// into the evaluation's disposables, which the runner disposes when the evaluation ends.</summary>
    public abstract class BaseTutorialTrigger : BaseEntitySetting
    {
        /// <summary>
        /// Created on the first read of DefaultSkip and then shared by the triggers that return it.
        /// It is handed out read-only because a write here would change the verdict for all of them
        /// at once.
        /// </summary>
        private static ReactiveProperty<TutorialExecution>? sDefaultSkip;

        /// <summary>One shared value fixed at Skip.</summary>
        public static ReadOnlyReactiveProperty<TutorialExecution> DefaultSkip => sDefaultSkip ??= new ReactiveProperty<TutorialExecution>(TutorialExecution.Skip);

        /// <summary>
        /// Implementations must cope with a null GameScene and GameSkin. The verdict may change
        /// more than once: a condition that stops holding can go from Trigger back to Pending.
        /// </summary>
        public abstract Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin);

        /// <summary>Whether the factory floor with its HUD is what the player sees: the gameplay mode, and no story
        /// on the stage (the first-run story plays over the floor without a mode of its own). Always false without a
        /// scene.</summary>
        public static Observable<bool> IsGameplayShown(GameScene? scene)
        {
            if (scene is null) return Observable.Return(false);
            var floor = scene.GameInterfaceController.Current.Select(static mode => mode.IsSupported(GameInterfaces.Gameplay));
            // Both inputs must have emitted before a verdict comes out. DistinctUntilChanged drops
            // repeats: a move between two modes that both support Gameplay would otherwise emit
            // true twice and restart the count of a trigger that waits for frames.
            return scene.StageComponent is { } stage
                ? floor.CombineLatest(stage.IsExecuting.IsLockedReactive, static (gameplay, story) => gameplay && !story).DistinctUntilChanged()
                : floor;
        }
    }

    /// <summary>A trigger's saved state, keyed in the tutorial index by the trigger's id.</summary>
    public class TutorialTriggerState<TStatus> : IDataConnector
    {
        [JsonProperty("id")] public string ID { get; set; } = string.Empty;
        /// <summary>
        /// The private field carries the JSON attribute and the public property is ignored, so the
        /// status is stored once. It stays null until loaded or until Status is first read.
        /// </summary>
        [JsonProperty("status")] private ReactiveProperty<TStatus>? mStatus;

        /// <summary>
        /// Without a loaded status this starts at the type's default, which is false for a bool and
        /// the zero member for an enum.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<TStatus> Status => mStatus ??= new ReactiveProperty<TStatus>(default!);
    }

    /// <summary>A trigger that keeps a saved state while its tutorial is current.</summary>
    public abstract class BaseTutorialTriggerWithState<TState> : BaseTutorialTrigger where TState : class, IDataConnector, new()
    {
        /// <summary>
        /// Null until Construct has run; CreateState allows for that.
        /// </summary>
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Subclasses implement GetObservableTriggerInternal instead, and so receive a state that
        /// is already registered with the tutorial.
        /// </summary>
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Without an ID the runtime type's name is the key. Two triggers of one type without
            // IDs in the same tutorial therefore share one state, and renaming such a class loses
            // touch with what was saved under the old name.
            var key = string.IsNullOrEmpty(ID) ? GetType().Name : ID;
            // An entry of another type counts as missing and is replaced below.
            if (!Active.State.TryGetValue(key, out var found) || found is not TState state)
            {
                state = CreateState();
                // Registered before use, so that later changes to the status land in the instance
                // the tutorial holds.
                Active.State[key] = state;
            }
            return GetObservableTriggerInternal(Active, Disposables, GameScene, FactorySetting, GameSkin, state);
        }

        protected abstract Observable<TutorialExecution> GetObservableTriggerInternal(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin, TState State);

        /// <summary>
        /// Goes through the serialization manager when one was injected, and falls back to a plain
        /// instance otherwise.
        /// </summary>
        protected virtual TState CreateState() => SerializationManager is { } manager ? manager.Create(static () => new TState()) : new TState();
    }

    public class TutorialBoolTriggerState : TutorialTriggerState<bool> { }

    public class TutorialExecutionTriggerState : TutorialTriggerState<TutorialExecution> { }

    /// <summary>Starts when the configured workstation is open.</summary>
    public class TutorialWorkstationUnlockTrigger : BaseTutorialTrigger
    {
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;

        /// <summary>
        /// The workstation's state is looked up once, when this is called. If there is none, the
        /// single Pending stands until the trigger is evaluated again.
        /// </summary>
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin) =>
            WorkstationSetting?.State is { } state
                ? state.IsUnlocked.Select(static open => open ? TutorialExecution.Trigger : TutorialExecution.Pending)
                : Observable.Return(TutorialExecution.Pending);
    }

    /// <summary>Starts when the inventory holds the amount.</summary>
    public class TutorialInventoryCollectedTrigger : BaseTutorialTrigger
    {
        [JsonProperty("inventory")] public IInventorySetting? Inventory;
        /// <summary>
        /// Read when the observable is built, so a later change needs a new evaluation.
        /// </summary>
        [JsonProperty("amount")] public double Amount;

        /// <summary>
        /// A change of the container serves as the signal to ask again; the amount it carries is
        /// ignored and Has decides. Falling below the amount returns the verdict to Pending.
        /// </summary>
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin) =>
            Inventory?.State is { } state
                ? state.Container.Select((state, Amount), static (_, s) => s.state.Has(s.Amount) ? TutorialExecution.Trigger : TutorialExecution.Pending)
                : Observable.Return(TutorialExecution.Pending);
    }

    /// <summary>Starts once the factory floor has been shown for a number of frames in a row; leaving it starts the
    /// count again.</summary>
    public class TutorialWaitForGameInterfaceTrigger : BaseTutorialTrigger
    {
        /// <summary>
        /// Configured as a fraction but used through Frames: 2.5 gives 2, 3.5 gives 4, and a
        /// negative value gives 0.
        /// </summary>
        [JsonProperty("amount")] public double WaitFrames;
        [JsonIgnore] private ReactiveProperty<TutorialExecution>? mVerdict;

        [JsonIgnore] public ReactiveProperty<TutorialExecution> Verdict => mVerdict ??= new ReactiveProperty<TutorialExecution>(TutorialExecution.Pending);

        /// <summary>The frames waited: the nearest whole number, halves to the even one.</summary>
        public int Frames => (int)Math.Max(0, Math.Round(WaitFrames, MidpointRounding.ToEven));

        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Holds the running timer apart from the outer subscription, so it can be cancelled
            // without ending the watch on the floor. Being in Disposables, it also ends with the
            // evaluation.
            var inner = new CompositeDisposable();
            Disposables.Add(inner);
            IsGameplayShown(GameScene).Subscribe((self: this, inner), static (shown, s) =>
            {
                // Clear cancels the timer but leaves the container usable, where Dispose would
                // not. With 30 frames to wait and the floor hidden after 20, the next showing
                // counts from zero.
                s.inner.Clear();
                if (!shown)
                {
                    // Also takes back a Trigger that was already given.
                    s.self.Verdict.Value = TutorialExecution.Pending;
                    return;
                }
                Observable.TimerFrame(s.self.Frames).Subscribe(s.self, static (_, self) => self.Verdict.Value = TutorialExecution.Trigger).AddTo(s.inner);
            }).AddTo(Disposables);
            return Verdict;
        }
    }

    /// <summary>Starts when the story has been played; skips without a story.</summary>
    public class TutorialStoryEndedTrigger : BaseTutorialTriggerWithState<TutorialExecutionTriggerState>
    {
        [JsonProperty("story")] public StorySetting? StorySetting;

        protected override Observable<TutorialExecution> GetObservableTriggerInternal(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin, TutorialExecutionTriggerState State)
        {
            // The verdict lives in the saved state. A story not yet completed writes nothing, so a
            // Trigger saved earlier is kept.
            if (StorySetting is null) State.Status.Value = TutorialExecution.Skip;
            else
                StorySetting.IsCompleted.Subscribe(State, static (done, state) => { if (done) state.Status.Value = TutorialExecution.Trigger; }).AddTo(Disposables);
            return State.Status;
        }
    }

    /// <summary>Starts when the goal reaches a status in its season; skips without a goal and once the goal's season
    /// is over.</summary>
    public class TutorialGoalActiveTrigger : BaseTutorialTrigger
    {
        [JsonProperty("goal")] public IGoalSetting? GoalSetting;
        /// <summary>
        /// Belongs to the trigger and not to one evaluation, so it keeps its last value until
        /// OnSeason or the status handler writes again.
        /// </summary>
        [JsonIgnore] private ReactiveProperty<TutorialExecution>? mVerdict;

        [JsonIgnore] public ReactiveProperty<TutorialExecution> Verdict => mVerdict ??= new ReactiveProperty<TutorialExecution>(TutorialExecution.Pending);

        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Holds the subscription to the goal's status in the current season, which is replaced
            // at each season change.
            var inner = new CompositeDisposable();
            Disposables.Add(inner);
            // Without a factory state one null season is emitted, which OnSeason turns into
            // Pending, or Skip if no goal is set.
            Observable<SeasonState?> seasons = FactorySetting.State?.InternalSeasonState ?? (Observable<SeasonState?>)Observable.Return<SeasonState?>(null);
            seasons.Subscribe((self: this, inner), static (season, s) => s.self.OnSeason(season, s.inner)).AddTo(Disposables);
            return Verdict;
        }

        private void OnSeason(SeasonState? season, CompositeDisposable inner)
        {
            // Must come first: a status from the season before could otherwise still overwrite the
            // verdict chosen below.
            inner.Clear();
            // Checked ahead of the season, so a trigger without a goal skips even while no season
            // is known.
            if (GoalSetting is not { } goal)
            {
                Verdict.Value = TutorialExecution.Skip;
                return;
            }
            if (season is null)
            {
                Verdict.Value = TutorialExecution.Pending;
                return;
            }
            // A missing season or index counts as 0 on both sides. For a goal of season 3, current
            // season 2 waits, 4 skips, and 3 goes on to the goal's own status.
            var current = season.Setting?.Value?.Index ?? 0;
            var ofGoal = goal.Season?.Index ?? 0;
            if (current < ofGoal) { Verdict.Value = TutorialExecution.Pending; return; }
            if (current > ofGoal) { Verdict.Value = TutorialExecution.Skip; return; }
            // The goal has no state in its season yet; the next look happens when the season
            // observable emits again.
            if (season.GetGoalState(goal) is not { } state)
            {
                Verdict.Value = TutorialExecution.Pending;
                return;
            }
            // Calls the virtual handler, which is where the derived goal triggers differ; the
            // season rules above are common to them.
            state.Status.Subscribe(this, static (status, self) => self.OnGoalStatusChanged(status)).AddTo(inner);
        }

        /// <summary>A goal already past Active has been active: found so late the tutorial still starts rather than
        /// hold the tutorials after it for ever.</summary>
        public virtual void OnGoalStatusChanged(GoalStatus status)
        {
            if (status is GoalStatus.Active or GoalStatus.Collectible or GoalStatus.Completed) Verdict.Value = TutorialExecution.Trigger;
        }
    }

    /// <summary>
    /// Starts while the goal waits to be collected. Completed means that moment has passed, so it
    /// skips; other statuses leave the verdict as it was.
    /// </summary>
    public class TutorialGoalCollectibleTrigger : TutorialGoalActiveTrigger
    {
        public override void OnGoalStatusChanged(GoalStatus status)
        {
            if (status == GoalStatus.Collectible) Verdict.Value = TutorialExecution.Trigger;
            else if (status == GoalStatus.Completed) Verdict.Value = TutorialExecution.Skip;
        }
    }

    /// <summary>
    /// Starts on Completed alone; earlier statuses leave the verdict as it was, and the inherited
    /// season check still skips once the season is over.
    /// </summary>
    public class TutorialGoalCompleteTrigger : TutorialGoalActiveTrigger
    {
        public override void OnGoalStatusChanged(GoalStatus status)
        {
            if (status == GoalStatus.Completed) Verdict.Value = TutorialExecution.Trigger;
        }
    }

    /// <summary>Remembers that the goal's event fired while the tutorial was current, and starts once the floor is
    /// shown as well.</summary>
    public abstract class BaseTutorialGoalEventTrigger : BaseTutorialTriggerWithState<TutorialBoolTriggerState>
    {
        [JsonProperty("goal")] public IGoalSetting? GoalSetting;

        /// <summary>
        /// Null means there is no event to listen to; a flag saved earlier still counts.
        /// </summary>
        protected abstract Observable<Unit>? GoalEvent(IGoalSetting goal);

        protected override Observable<TutorialExecution> GetObservableTriggerInternal(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin, TutorialBoolTriggerState State)
        {
            // The flag is set and not cleared here, so an event that fires while the floor is
            // hidden is not lost.
            if (GoalSetting is { } goal && GoalEvent(goal) is { } fired)
                fired.Subscribe(State, static (_, state) => state.Status.Value = true).AddTo(Disposables);
            // With the event fired but a story playing this is Pending; when the story ends it
            // becomes Trigger, and hiding the floor again returns it to Pending.
            return State.Status.CombineLatest(IsGameplayShown(GameScene),
                static (happened, shown) => happened && shown ? TutorialExecution.Trigger : TutorialExecution.Pending);
        }
    }

    public class TutorialGoalStartedTrigger : BaseTutorialGoalEventTrigger
    {
        protected override Observable<Unit>? GoalEvent(IGoalSetting goal) => goal.StartedObservable;
    }

    /// <summary>
    /// Ended here means collected: the event comes from CollectedObservable.
    /// </summary>
    public class TutorialGoalEndedTrigger : BaseTutorialGoalEventTrigger
    {
        protected override Observable<Unit>? GoalEvent(IGoalSetting goal) => goal.CollectedObservable;
    }

    /// <summary>Starts once the cash covers a manager; skips when the station is automated already.</summary>
    public abstract class BaseTutorialHireManagerTrigger : BaseTutorialTrigger
    {
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Without an inventory the cash is a fixed 0, which covers a manager only at a cost of
            // 0 or less.
            Observable<double> cash = FactorySetting.DefaultInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            // The cost is read afresh whenever the automation or the cash emits. A change of price
            // alone is noticed at the next of these.
            return StationAutomation(FactorySetting).CombineLatest(cash, (automated, amount) => Verdict(automated, amount, ManagerCost(GameSkin, FactorySetting)));
        }

        /// <summary>
        /// Automation outranks cash. At a cost of 500, cash of 499 gives Pending and 500 gives
        /// Trigger, but an automated station gives Skip at any amount.
        /// </summary>
        public static TutorialExecution Verdict(bool automated, double cash, double cost) =>
            automated ? TutorialExecution.Skip : cash >= cost ? TutorialExecution.Trigger : TutorialExecution.Pending;

        public abstract Observable<bool> StationAutomation(FactorySetting FactorySetting);

        public abstract double ManagerCost(GameSkin? GameSkin, FactorySetting FactorySetting);

        /// <summary>
        /// The current season's defaults win over the factory's. The result can be null, and the
        /// cost then counts as 0.
        /// </summary>
        protected static DefaultSetting? SeasonDefaults(FactorySetting factory) =>
            factory.State?.InternalSeasonState.Value?.Setting?.Value?.Defaults ?? factory.Defaults;
    }

    public class TutorialMarketManagerTrigger : BaseTutorialHireManagerTrigger
    {
        /// <summary>
        /// A missing state or automation manager reads as not automated.
        /// </summary>
        public override Observable<bool> StationAutomation(FactorySetting FactorySetting) =>
            FactorySetting.State?.MarketState.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false);

        public override double ManagerCost(GameSkin? GameSkin, FactorySetting FactorySetting) => SeasonDefaults(FactorySetting)?.AutomationMarketCost ?? 0;
    }

    public class TutorialStockroomManagerTrigger : BaseTutorialHireManagerTrigger
    {
        /// <summary>
        /// The stockroom's automation is kept in WarehouseState, and its cost likewise under the
        /// warehouse name.
        /// </summary>
        public override Observable<bool> StationAutomation(FactorySetting FactorySetting) =>
            FactorySetting.State?.WarehouseState.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false);

        public override double ManagerCost(GameSkin? GameSkin, FactorySetting FactorySetting) => SeasonDefaults(FactorySetting)?.AutomationWarehouseCost ?? 0;
    }

    public class TutorialWorkstationManagerTrigger : BaseTutorialHireManagerTrigger
    {
        /// <summary>
        /// Switch drops the old barrier's subscription when a new list arrives. An empty list, or a
        /// first barrier without state, reads as not automated.
        /// </summary>
        public override Observable<bool> StationAutomation(FactorySetting FactorySetting)
        {
            if (FactorySetting.State is not { } state) return Observable.Return(false);
            // Only the current list's first barrier counts, the one whose price is asked: a barrier of a list gone
            // (a season before) could otherwise skip the tutorial or start it for a manager it does not sell.
            return state.SeasonBarriers.Select(static barriers => barriers.Length > 0 && barriers[0]?.State is { } first
                    ? (Observable<bool>)first.AutomationManagerState.IsAutomated
                    : Observable.Return(false))
                .Switch();
        }

        /// <summary>
        /// Must look at the same first barrier as StationAutomation, or the price and the
        /// automation would belong to different managers. Without that barrier the cost is 0.
        /// </summary>
        public override double ManagerCost(GameSkin? GameSkin, FactorySetting FactorySetting)
        {
            var barriers = FactorySetting.State?.SeasonBarriers.Value;
            return barriers is { Length: > 0 } && barriers[0]?.State is { } first ? first.ManagerCost.CurrentValue : 0;
        }
    }

    /// <summary>Starts while the floor's advertising boost can be watched for; skips once it has ever been.</summary>
    public class TutorialAdBoostAvailableTrigger : BaseTutorialTrigger
    {
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Checked once per evaluation, before the skin is looked at.
            if (FactorySetting.State is { HasAdBoostActivated: true }) return DefaultSkip;
            if (GameSkin?.AdBoostComponent?.ContainerState is not { } container) return DefaultSkip;
            // A boost that cannot be activated gives Skip, not Pending, so the tutorial does not
            // wait for it.
            return container.IsActivableReactive().Select(static ok => ok ? TutorialExecution.Trigger : TutorialExecution.Skip);
        }
    }

    /// <summary>Starts while the floor's speaker boost can be used; skips when the floor has none.</summary>
    public class TutorialSpeakerBoostAvailableTrigger : BaseTutorialTrigger
    {
        public override Observable<TutorialExecution> GetObservableTrigger(TutorialState Active, CompositeDisposable Disposables, GameScene? GameScene,
            FactorySetting FactorySetting, GameSkin? GameSkin)
        {
            // Takes the first speaker boost of the skin; a missing skin or component leads to the
            // shared Skip below.
            var speaker = GameSkin?.ShortBoostComponents.OfType<Tarnwicks.Skin.Entity.TimeBasedBoost.SpeakerBoostComponent>().FirstOrDefault();
            if (speaker?.ContainerState is not { } container) return DefaultSkip;
            // Unlike the advertising boost, one that exists but cannot be used yet is waited for.
            return container.IsActivableReactive().Select(static ok => ok ? TutorialExecution.Trigger : TutorialExecution.Pending);
        }
    }
}
