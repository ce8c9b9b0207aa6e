/*
 * Runs tutorial steps as coroutines that point the player at a control, wait for the game state to
 * change, then undo what they set up. The abstract bases hold the order of events, while their
 * subclasses supply the component, state, cost or popup to work on. A step pumps each nested wait
 * by hand with MoveNext, passing every yielded value up to whoever drives the step. The hire and
 * station steps wait for the gameplay interface first, so state and components are read only once
 * the floor is showing. CompositeDisposable sets mark the stages: Clear ends a stage and keeps the
 * set usable, Dispose ends its use.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>Whether a hire step instructs (narration, everything else blocked, the state lock held) or only hints.</summary>
    public struct ShowInstructions
    {
        /// <summary>
        /// True selects the instructing mode. Step data that leaves it out gives false, the struct
        /// default, so the step only hints.
        /// </summary>
        public bool CanWait;
    }

    /// <summary>Leads the player to hire a station's manager: with instructions from the manager slot through the
    /// assignment popup's hire button, or as a silent hand over the slot while the manager is affordable.</summary>
    public abstract class BaseTutorialAutomation : BaseTutorialInstructionalSetting
    {
        public static readonly Vector2 SlotPointerOffset = new(0, 0.5f);
        public static readonly Vector2 HirePointerOffset = new(0.7f, 0.2f);
        public const float HirePointerRotation = -60;

        [JsonProperty("data")] public ShowInstructions ShowInstructions;

        /// <summary>
        /// A null result ends the step before anything is set up.
        /// </summary>
        public abstract AutomationManagerComponent? GetManager(GameSkin GameSkin);
        /// <summary>
        /// Asked once per run, and the result's CurrentValue is then polled each frame, so it has
        /// to keep itself up to date. The run disposes it only when OwnsIsAutomated is true.
        /// </summary>
        public abstract ReadOnlyReactiveProperty<bool> GetIsAutomated(FactorySetting FactorySetting);
        /// <summary>
        /// Read again on each cash value, so a changed cost takes effect at the next change of
        /// cash.
        /// </summary>
        public abstract double GetManagerCost(GameSkin GameSkin, FactorySetting FactorySetting);

        public override bool ShouldLockPlayerState() => ShowInstructions.CanWait;

        /// <summary>
        /// Goes through two stages when instructing, slot then hire button, and one when hinting.
        /// Hiring is detected from the automation flag and not from a tap, so the step moves on
        /// however the flag was set.
        /// </summary>
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            // Inactive objects are searched as well, since a popup manager may be switched off
            // while nothing is open. A null popup does not stop the step; it takes the shorter
            // path below.
            var popup = GameScene.GetComponentInChildren<PopupManager>(includeInactive: true)?.GetPopup<Tarnwicks.Scenes.Game.Popups.AutomationManager.AssignManagerPopup>();
            var floorSet = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, floorSet);
            while (floor.MoveNext()) yield return floor.Current;
            floorSet.Dispose();
            var automated = GetIsAutomated(FactorySetting);
            // A flag made for this run alone is let go with the run; a state's own flag is the state's.
            var owned = OwnsIsAutomated ? automated : null;
            // With the manager already hired, or no slot to point at, the step counts as done.
            // This comes before Setup, so the owned flag is the only thing to release.
            if (automated.CurrentValue || GetManager(FactoryComponent) is not { } manager)
            {
                owned?.Dispose();
                yield break;
            }

            // The container lasts for the whole step, while sub lasts only until the slot has
            // served its purpose. When hinting, the container stays empty until the final wait
            // uses it.
            var container = new CompositeDisposable();
            var sub = new CompositeDisposable();
            if (ShowInstructions.CanWait)
            {
                // Replaces the empty set made above, so everything Setup holds is released through
                // the same variable on both paths.
                container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
                var lifted = AddSortingGroup(manager);
                // The lifted sorting and the freed button go into both sets: sub ends them with
                // the slot stage, and the container covers them for the step as a whole.
                sub.Add(lifted);
                container.Add(lifted);
                var freed = SetupRendererObjectInteraction(manager.ButtonAutomate);
                sub.Add(freed);
                container.Add(freed);
                sub.Add(BringGoalToForward(FactoryComponent));
            }
            // Without a default inventory state cash counts as a constant 0, so the hand shows
            // only for a manager that costs nothing.
            Observable<double> cash = FactorySetting.DefaultInventory?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            // Compares with >=, so exact cash is enough: at a cost of 50, an amount of 40 gives
            // false and 50 gives true. The tuple carries what the static lambda needs without
            // capturing it.
            var affordable = cash.Select((self: this, FactoryComponent, FactorySetting), static (amount, s) => amount >= s.self.GetManagerCost(s.FactoryComponent, s.FactorySetting))
                .ToReadOnlyReactiveProperty();
            // Both hands follow it, the slot's and then the hire button's, so it outlives the slot's set.
            Held(affordable);
            // Registered in sub, so this hand goes when the slot stage ends and does not linger
            // behind the popup's hand.
            InterfaceBasedHandPointer(TutorialController, sub, GameInterfaces.Gameplay, GameScene, manager, affordable, SlotPointerOffset, 0);

            // Taken when hinting, and also when instructing without an assignment popup to follow.
            // Both then wait only for the flag.
            if (!ShowInstructions.CanWait || popup is null)
            {
                while (!automated.CurrentValue) yield return null;
                // Takes the hand and slot highlights away as soon as the manager is hired, while
                // whatever Setup holds in the container stays until the gameplay interface is
                // back.
                sub.Clear();
                var back = WaitForInterface(GameScene, GameInterfaces.Gameplay, container);
                while (back.MoveNext()) yield return back.Current;
                sub.Dispose();
                container.Dispose();
                affordable.Dispose();
                owned?.Dispose();
                yield break;
            }

            var opened = AttachToSubject(popup.IsVisible.Where(static v => v), sub);
            while (opened.MoveNext()) yield return opened.Current;
            // The slot's narration and highlights end here, before the second hand appears, so the
            // two stages do not overlap.
            NarrationDispoable.Dispose();
            sub.Dispose();
            // Uses the same affordable flag as the slot's hand, so the pointer follows the
            // player's cash inside the popup too.
            InterfaceBasedHandPointer(TutorialController, container, GameInterfaces.Popup, GameScene, popup.ButtonHireGenericManager, affordable, HirePointerOffset, HirePointerRotation);
            // Setup blocks the rest of the interface, so the hire button has to be opened up
            // explicitly.
            container.Add(UIElementEnableInteraction(popup.ButtonHireGenericManager));
            while (!automated.CurrentValue) yield return null;
            // Cleared, not disposed, because the next wait registers in the same set, and a
            // disposed CompositeDisposable disposes at once whatever is added to it. Clearing also
            // releases Setup's holds before the popup has to close.
            container.Clear();
            var closed = AttachToSubject(popup.IsVisible.Where(static v => !v), container);
            while (closed.MoveNext()) yield return closed.Current;
            container.Dispose();
            affordable.Dispose();
            owned?.Dispose();
        }

        /// <summary>True when <see cref="GetIsAutomated"/> makes a flag of its own for each run.</summary>
        protected virtual bool OwnsIsAutomated => false;

        /// <summary>
        /// Takes the current season's defaults, and the factory's own when any link on the way
        /// there is null. The result can still be null, which callers turn into a cost of 0.
        /// </summary>
        protected static DefaultSetting? SeasonDefaults(FactorySetting factory) =>
            factory.State?.InternalSeasonState.Value?.Setting?.Value?.Defaults ?? factory.Defaults;
    }

    /// <summary>
    /// Reads its slot, flag and cost from the market. The flag belongs to the market's state, so
    /// OwnsIsAutomated stays false and the run leaves it alone.
    /// </summary>
    public class TutorialHireMarketManager : BaseTutorialAutomation
    {
        public override AutomationManagerComponent? GetManager(GameSkin GameSkin) => GameSkin.Market?.AutomationManagerComponent;

        public override ReadOnlyReactiveProperty<bool> GetIsAutomated(FactorySetting FactorySetting) =>
            FactorySetting.State?.MarketState.AutomationManagerState?.IsAutomated ?? new ReactiveProperty<bool>(false);

        public override double GetManagerCost(GameSkin GameSkin, FactorySetting FactorySetting) => SeasonDefaults(FactorySetting)?.AutomationMarketCost ?? 0;
    }

    public class TutorialHireStockroomManager : BaseTutorialAutomation
    {
        public override AutomationManagerComponent? GetManager(GameSkin GameSkin) => GameSkin.Warehouse?.AutomationManagerComponent;

        public override ReadOnlyReactiveProperty<bool> GetIsAutomated(FactorySetting FactorySetting) =>
            FactorySetting.State?.WarehouseState.AutomationManagerState?.IsAutomated ?? new ReactiveProperty<bool>(false);

        /// <summary>
        /// Missing defaults give a cost of 0, which any cash amount from 0 upwards covers.
        /// </summary>
        public override double GetManagerCost(GameSkin GameSkin, FactorySetting FactorySetting) => SeasonDefaults(FactorySetting)?.AutomationWarehouseCost ?? 0;
    }

    /// <summary>The first floor's manager: the barrier's slot, or on a floor with a manager per workstation the first
    /// workstation's.</summary>
    public class TutorialHireWorkbenchManager : BaseTutorialAutomation
    {
        public override AutomationManagerComponent? GetManager(GameSkin GameSkin) => FirstFloorManager(GameSkin);

        public static AutomationManagerComponent? FirstFloorManager(GameSkin GameSkin)
        {
            // With no barrier on the floor this is null, the null checks below carry it through,
            // and the step ends early.
            var first = GameSkin.BarrierComponents.FirstOrDefault();
            // The child search can land on a workstation's slot, so its result counts as the
            // barrier's own only when IsWorkstationManager is false. Otherwise the first
            // workstation is asked directly.
            return first?.GetComponentInChildren<AutomationManagerComponent>() is { IsWorkstationManager: false } own ? own
                : first?.WorkstationComponents.FirstOrDefault()?.AutomationManagerComponent;
        }

        /// <summary>
        /// The property built below subscribes to the season's barriers, so the run has to dispose
        /// it to end that subscription.
        /// </summary>
        protected override bool OwnsIsAutomated => true;

        // Built once per run and let go at its end: the first barrier's flag of each new barrier list, true values only.
        public override ReadOnlyReactiveProperty<bool> GetIsAutomated(FactorySetting FactorySetting)
        {
            if (FactorySetting.State is not { } state) return new ReactiveProperty<bool>(false);
            // Switch follows only the newest barrier list, and the filter lets only true through,
            // so the value cannot fall back. If the first barrier's flag turns true and a new list
            // then arrives with false, the property stays true and the hire still counts.
            return state.SeasonBarriers
                .Select(static barriers => barriers.Length > 0 && barriers[0]?.State is { } first ? (Observable<bool>)first.AutomationManagerState.IsAutomated : Observable.Return(false))
                .Switch().Where(static on => on).ToReadOnlyReactiveProperty(false);
        }

        /// <summary>
        /// Only the first barrier's price matters, matching the flag above. An empty list or a
        /// barrier without state gives 0.
        /// </summary>
        public override double GetManagerCost(GameSkin GameSkin, FactorySetting FactorySetting) =>
            FactorySetting.State?.SeasonBarriers.Value is { Length: > 0 } barriers && barriers[0]?.State is { } first ? first.ManagerCost.CurrentValue : 0;
    }

    /// <summary>Makes the player start a station by hand (a cart or the worker), then waits, with input blocked,
    /// until that cycle has delivered.</summary>
    public abstract class BaseStationWorker<TState, TComponent> : BaseTutorialInstructionalSetting
        where TState : class, IManualExecutable
        where TComponent : Component
    {
        public static readonly Vector2 WorkerPointerOffset = new(0, 1.1f);

        /// <summary>
        /// An empty list ends the step. The first entry is also where the hand goes when no button
        /// is found.
        /// </summary>
        public abstract IReadOnlyList<TComponent> GetComponent(GameSkin GameSkin);
        public abstract TState? GetState(FactorySetting FactorySetting);
        /// <summary>
        /// Called twice per run, once to free the buttons and once to place the hand, so both calls
        /// should give the same buttons in the same order.
        /// </summary>
        public abstract IEnumerable<ButtonRenderer> GetWorketButton(IReadOnlyList<TComponent> Components);
        /// <summary>
        /// Called for each component after Setup. What it adds to the set is undone as soon as the
        /// station starts.
        /// </summary>
        public virtual void SetupComponent(TComponent Component, CompositeDisposable Disposables) { }

        /// <summary>
        /// Called only after the start signal. Null means there is no delivery to wait for, and the
        /// step goes straight on to the gameplay interface.
        /// </summary>
        public virtual IEnumerator? WaitForCompletion(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController,
            CompositeDisposable DisposableContainer, TState CurrentState, IReadOnlyList<TComponent> Components) => null;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var floorSet = new CompositeDisposable();
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, floorSet);
            while (floor.MoveNext()) yield return floor.Current;
            floorSet.Dispose();
            var state = GetState(FactorySetting);
            var components = GetComponent(FactoryComponent);
            // Leaves before Setup, so no block or highlight is left behind.
            if (state is null || components.Count == 0) yield break;

            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            foreach (var component in components) SetupComponent(component, container);
            container.Add(AddSortingGroup(components));
            container.Add(SetupRendererObjectInteraction(GetWorketButton(components)));
            // The hand stands over what takes the tap (a station's origin can sit well away from its worker).
            var buttons = GetWorketButton(components).ToArray();
            container.Add(SetHandPointer(TutorialController, buttons.Length > 0 ? buttons[0] : components[0], WorkerPointerOffset, 0));
            // The state's own signal ends this wait, not the button's tap.
            var started = AttachToSubject(state.OnMoveNext, container);
            while (started.MoveNext()) yield return started.Current;

            // Has to come before the block on the next line, since clearing afterwards would lift
            // that block again. It also removes the hand and restores what SetupComponent changed.
            container.Clear();
            container.Add(DisableOtherItemsInteraction(GameScene));
            if (WaitForCompletion(GameScene, FactorySetting, FactoryComponent, TutorialController, container, state, components) is { } done)
                while (done.MoveNext()) yield return done.Current;
            var back = WaitForInterface(GameScene, GameInterfaces.Gameplay, container);
            while (back.MoveNext()) yield return back.Current;
            // Input is released only here, once the cycle is done and the gameplay interface is
            // showing.
            container.Dispose();
        }

        /// <summary>
        /// Skips missing areas and areas without a button, so the result can be shorter than the
        /// input: three carts of which one has no button give two.
        /// </summary>
        protected static IEnumerable<ButtonRenderer> TapButtons(IEnumerable<ClickableArea?> areas)
        {
            foreach (var area in areas)
                if (area?.Button is { } button) yield return button;
        }
    }

    /// <summary>The market's cart, tapped to sell; ends once the sale's money has come in.</summary>
    public class TutorialMarketTransporter : BaseStationWorker<MarketState, MarketTransporterComponent>
    {
        /// <summary>
        /// Copies the active carts into an array, so the step keeps working on the same ones if the
        /// active set changes. No market gives an empty array, which ends the step.
        /// </summary>
        public override IReadOnlyList<MarketTransporterComponent> GetComponent(GameSkin GameSkin) =>
            GameSkin.Market?.ActiveTransporters.ToArray() ?? Array.Empty<MarketTransporterComponent>();

        public override MarketState? GetState(FactorySetting FactorySetting) => FactorySetting.State?.MarketState;

        public override IEnumerable<ButtonRenderer> GetWorketButton(IReadOnlyList<MarketTransporterComponent> Components) => TapButtons(Components.Select(static c => c.ClickableArea));

        /// <summary>
        /// Watches the default inventory, the same one the hire steps read as cash. Without its
        /// state the wait is skipped.
        /// </summary>
        public override IEnumerator? WaitForCompletion(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController,
            CompositeDisposable DisposableContainer, MarketState CurrentState, IReadOnlyList<MarketTransporterComponent> Components) =>
            FactorySetting.DefaultInventory?.State is { } cash ? AttachToSubject(cash.OnInventoryDelievered, DisposableContainer) : null;
    }

    /// <summary>The stockroom's cart, tapped to bring stock; ends once the first workstation holds some.</summary>
    public class TutorialWarehouseTransporter : BaseStationWorker<WarehouseState, WarehouseTransporterComponent>
    {
        public override IReadOnlyList<WarehouseTransporterComponent> GetComponent(GameSkin GameSkin) =>
            GameSkin.Warehouse?.ActiveTransporters.ToArray() ?? Array.Empty<WarehouseTransporterComponent>();

        public override WarehouseState? GetState(FactorySetting FactorySetting) => FactorySetting.State?.WarehouseState;

        public override IEnumerable<ButtonRenderer> GetWorketButton(IReadOnlyList<WarehouseTransporterComponent> Components) => TapButtons(Components.Select(static c => c.ClickableArea));

        public override IEnumerator? WaitForCompletion(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController,
            CompositeDisposable DisposableContainer, WarehouseState CurrentState, IReadOnlyList<WarehouseTransporterComponent> Components)
        {
            // Walks the barriers in order and takes the first workstation that has a state,
            // passing over those without one.
            var first = FactorySetting.Barriers?.SelectMany(static b => b.Workstations).Select(static w => w.State).FirstOrDefault(static s => s is not null);
            // A bucket value of 0 is ignored and the first value above it ends the wait. With no
            // workstation state there is nothing to watch.
            return first is null ? null : AttachToSubject(first.WarehouseBucket.Where(static stock => stock > 0), DisposableContainer);
        }
    }

    /// <summary>A workstation's worker, tapped to run one cycle; its level-up button is hidden until the tap, and the
    /// step ends once that cycle has finished.</summary>
    public class TutorialWorkbenchWorker : BaseStationWorker<WorkstationState, WorkstationComponent>
    {
        /// <summary>
        /// Names the workstation to tap. Left empty, it gives no components and no state, so the
        /// step ends at once.
        /// </summary>
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;

        public override IReadOnlyList<WorkstationComponent> GetComponent(GameSkin GameSkin)
        {
            if (WorkstationSetting is null) return Array.Empty<WorkstationComponent>();
            // Matches by ID and not by reference, because the component reaches its setting
            // through its own state.
            return GameSkin.BarrierComponents.SelectMany(static b => b.WorkstationComponents)
                .Where(v => v.State?.Setting?.Value?.ID == WorkstationSetting.ID).ToArray();
        }

        public override WorkstationState? GetState(FactorySetting FactorySetting) => WorkstationSetting?.State;

        public override IEnumerable<ButtonRenderer> GetWorketButton(IReadOnlyList<WorkstationComponent> Components) => TapButtons(Components.Select(static c => c.ClickableArea));

        public override void SetupComponent(WorkstationComponent Component, CompositeDisposable Disposables)
        {
            // Hides the button through the step's set, so clearing that set after the tap brings
            // it back.
            if (Component.LevelUpButton is { } button) Disposables.Add(ElementDisable(button.GameObject));
        }

        /// <summary>
        /// ActionState is null when no action is running, which is why this wait may begin only
        /// after the start signal: an idle worker would satisfy it straight away.
        /// </summary>
        public override IEnumerator? WaitForCompletion(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController,
            CompositeDisposable DisposableContainer, WorkstationState CurrentState, IReadOnlyList<WorkstationComponent> Components) =>
            AttachToSubject(CurrentState.ActionState.Where(static action => action is null), DisposableContainer);
    }

    /// <summary>Opens a mini-game's teaser popup and ends once it shows; the popup stays open for the player.</summary>
    public abstract class BaseTutorialAdPopupTriggers<TAdPopup> : BaseTutorialStepSetting where TAdPopup : Tarnwicks.Skin.Ads.BaseAdPopup
    {
        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            if (GameScene.GetComponentInChildren<PopupManager>(includeInactive: true) is not { } popups) yield break;
            // The loader covers the time until the popup is ready, and the step works without one.
            var loader = popups.GetPopup<LoaderPopup>();
            loader?.Show();
            TAdPopup? shown = null;
            // The callback hides the loader before showing the popup and hands the popup out
            // through shown. The task is polled once per frame because an iterator cannot await
            // it.
            var task = popups.ShowPopupAsync<TAdPopup>(popup =>
            {
                loader?.Hide();
                shown = popup;
                popup?.Show();
            });
            while (!task.IsCompleted) yield return null;
            // Without a popup there is nothing to wait on; the loader goes rather than covering the floor for good.
            if (shown is null)
            {
                // Needed when the load ends without the callback having run, as the callback is
                // the only other place that hides the loader.
                loader?.Hide();
                yield break;
            }
            var visible = AttachToSubject(shown.IsVisible.Where(static v => v), new CompositeDisposable());
            while (visible.MoveNext()) yield return visible.Current;
        }
    }

    /// <summary>
    /// The type argument alone decides which popup opens; the steps below differ from this one in
    /// nothing else.
    /// </summary>
    public class TutorialTriggerSpinGame : BaseTutorialAdPopupTriggers<Tarnwicks.Skin.Ads.SpinGameAdPopup> { }
    public class TutorialTriggerPuzzleGame : BaseTutorialAdPopupTriggers<Tarnwicks.Skin.Ads.PuzzleGameAdPopup> { }
    public class TutorialTriggerTournament : BaseTutorialAdPopupTriggers<Tarnwicks.Skin.Ads.TournamentAdPopup> { }
}
