/*
 * Leads the player through upgrading and unlocking stations, and makes a floor button pulse while
 * its goal is affordable. The non-generic BaseTutorialStationUpgrade holds the whole flow in
 * ActivateAsync and asks abstract members for the popup, buttons, level and multiplier; the
 * generic class answers most of them from a popup type, and the stockroom, market and workbench
 * classes add the floor button and the level source. TutorialUnlockWorkstation is a separate
 * one-stage step that borrows the workbench's view lookup. TutorialStationUpgradeButtonAnimation
 * is added to the floor button by the flow but then lives by itself, driven by its goal's status
 * and the cash amount.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Elements;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>What a station upgrade step asks: the pulse on the floor button, the multiplier to pick (1 One, 2
    /// Ten, 3 Max, anything else none) and whether the level-up is held at the target and the popup must be closed.</summary>
    public struct StationUpgradeData
    {
        public bool AnimateButton;
        public int SelectButton;
        public bool ForceUpgrade;
    }

    /// <summary>Leads the player from a station's floor button through its level-up popup to a target level: the
    /// multiplier asked for, the level-up button, and the close button when the step forces the upgrade.</summary>
    public abstract class BaseTutorialStationUpgrade : BaseTutorialInstructionalSetting
    {
        public static readonly Vector2 FloorPointerOffset = new(0, 0.5f);

        [JsonProperty("data")] public StationUpgradeData UpgradeData;
        [JsonProperty("level")] public int Level;

        public abstract BasePopup? GetPopup(GameScene GameScene);
        public abstract ButtonRenderer? GetLevelUpButton(GameSkin GameSkin);
        public abstract Component? GetPopupLevelUpButton(GameScene GameScene);
        public abstract Component? GetCrossButton(GameScene GameScene);
        /// <summary>
        /// Expected to emit the present level on subscription as well as later changes:
        /// ActivateAsync waits on it for a value of at least Level, so a player already there
        /// passes at once.
        /// </summary>
        public abstract Observable<int> GetCurrentLevel(FactorySetting FactorySetting);
        public abstract Vector2 GetPointerOffset();
        public abstract UpgradeMultiplierElement? GetMaxButton(GameScene GameScene);
        public abstract UpgradeMultiplierElement? GetRequiredMultiplierButton(GameScene GameScene, UpgradeMultipliers RequiredMultiplier);
        public abstract IEnumerable<UpgradeMultiplierElement> GetUpgradeMultiplierButtons(GameScene GameScene, UpgradeMultipliers Ignore);
        public abstract UpgradeMultipliers GetCurrentMultiplier(GameScene GameScene);
        public abstract void AttachToUpgradeLevel(GameScene GameScene, int Level, CompositeDisposable Disposables);

        private UpgradeMultipliers SelectedMultiplier(int Index, GameScene GameScene) => Index switch
        {
            1 => UpgradeMultipliers.One,
            2 => UpgradeMultipliers.Ten,
            3 => UpgradeMultipliers.Max,
            _ => GetCurrentMultiplier(GameScene),
        };

        /// <summary>
        /// Has to cover the same numbers as the switch in SelectedMultiplier: 0 or 4 means the
        /// current multiplier is kept and no button is pointed at.
        /// </summary>
        public static bool AsksForMultiplier(int SelectButton) => SelectButton is >= 1 and <= 3;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            // Two lifetimes: sub holds the hand and enabled control of the present stage and is
            // cleared between stages, while container holds what spans stages, from Setup until
            // the target level is reached, and is then reused for closing.
            var sub = new CompositeDisposable();
            var popup = GetPopup(GameScene);
            var levelUpButton = GetLevelUpButton(FactoryComponent);
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            // Without its popup or floor button the step has nothing to show; holding the player there would be worse.
            if (popup is null || levelUpButton is null)
            {
                container.Dispose();
                yield break;
            }
            // Attached before the player is led to the popup, so the hold already applies to the
            // first offer; container.Clear lifts it once the level is reached.
            if (UpgradeData.ForceUpgrade) AttachToUpgradeLevel(GameScene, Level, container);
            if (UpgradeData.AnimateButton && GoalSetting is BaseStationUpgradeGoalSetting goal)
            {
                var animation = GameScene.DiContainer is { } di
                    ? levelUpButton.GetOrAddComponent<TutorialStationUpgradeButtonAnimation>(di)
                    : levelUpButton.GetOrAddComponent<TutorialStationUpgradeButtonAnimation>();
                animation.Setup(goal);
            }
            var floor = WaitForInterface(GameScene, GameInterfaces.Gameplay, container);
            while (floor.MoveNext()) yield return floor.Current;

            sub.Add(BringGoalToForward(FactoryComponent));
            sub.Add(AddSortingGroup(levelUpButton));
            sub.Add(SetupRendererObjectInteraction(levelUpButton));
            sub.Add(SetHandPointer(TutorialController, levelUpButton, FloorPointerOffset, 0));
            var opened = AttachToSubject(popup.IsVisible.Where(static v => v), sub);
            while (opened.MoveNext()) yield return opened.Current;

            NarrationDispoable.Dispose();
            sub.Clear();
            var multiplier = SelectedMultiplier(UpgradeData.SelectButton, GameScene);
            // These go in container, so they stay disabled through both the multiplier and the
            // level-up stage. With SelectButton 2, One and Max are disabled and Ten stays; with 0
            // while One is selected, the others are disabled and One remains the choice.
            foreach (var element in GetUpgradeMultiplierButtons(GameScene, multiplier)) container.Add(DisableButtonInteractability(element.Button));
            if (AsksForMultiplier(UpgradeData.SelectButton))
            {
                // The loop below polls the popup's multiplier rather than the button's tap, so one
                // that is already selected passes without waiting a frame.
                var required = GetRequiredMultiplierButton(GameScene, multiplier);
                sub.Add(UIElementEnableInteraction(required));
                sub.Add(SetHandPointer(TutorialController, required, FloorPointerOffset, 0));
                while (GetCurrentMultiplier(GameScene) != multiplier) yield return null;
                sub.Clear();
            }

            var button = GetPopupLevelUpButton(GameScene);
            sub.Add(UIElementEnableInteraction(button));
            sub.Add(SetHandPointer(TutorialController, button, GetPointerOffset(), 0));
            // At or above, because a level-up can jump past the target: going from 8 to 18 still
            // ends a wait for 10. The target is passed as state, so the lambda captures nothing.
            var reached = AttachToSubject(GetCurrentLevel(FactorySetting).Where(Level, static (level, target) => level >= target), sub);
            while (reached.MoveNext()) yield return reached.Current;

            // Lifts what has held until now: Setup's own arrangements, the disabled multipliers
            // and the upgrade hold. Clearing keeps container usable for the closing stage, where
            // it carries the close button's hand and the last wait.
            container.Clear();
            sub.Dispose();
            if (UpgradeData.ForceUpgrade)
            {
                var cross = GetCrossButton(GameScene);
                container.Add(UIElementEnableInteraction(cross));
                container.Add(SetHandPointer(TutorialController, cross, FloorPointerOffset, 0));
            }
            var closed = AttachToSubject(popup.IsVisible.Where(static v => !v), container);
            while (closed.MoveNext()) yield return closed.Current;
            container.Dispose();
        }

        /// <summary>The scene's popup manager.</summary>
        protected static PopupManager? Popups(GameScene scene) => scene.GetComponentInChildren<PopupManager>(includeInactive: true);

        /// <summary>Whether the offer would end at or below the target level (a level's index is its level minus one).</summary>
        public static bool AllowsUpTo(IBaseStationUpgradeSetting? last, int level) => last is null || last.GetLevelIndex() < level;
    }

    /// <summary>The station-specific answers shared by the stockroom, market and workbench steps, over the station's
    /// level-up popup.</summary>
    public abstract class BaseTutorialStationUpgrade<TPopup, TComponent, TState, TUpgradeSetting, TBoost> : BaseTutorialStationUpgrade
        where TPopup : BaseStationPopup<TComponent, TState, TUpgradeSetting, TBoost>
        where TState : BaseStationState<TState, TUpgradeSetting, TBoost>
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TBoost : INextUpgradeBoostContainer
        where TComponent : Component
    {
        public override BasePopup? GetPopup(GameScene GameScene) => Popups(GameScene)?.GetPopup<TPopup>();

        private TPopup? Popup(GameScene GameScene) => GetPopup(GameScene) as TPopup;

        public override Component? GetPopupLevelUpButton(GameScene GameScene) => Popup(GameScene)?.ButtonLevelUp;

        public override Component? GetCrossButton(GameScene GameScene) => Popup(GameScene)?.ButtonCross;

        /// <summary>
        /// A missing source gives a stream that never emits, while a result without an upgrade
        /// counts as level 0. Being built on a reactive property, the stream starts with the
        /// current level.
        /// </summary>
        protected static Observable<int> LevelOf<TUpgrade, TB>(ReadOnlyReactiveProperty<CurrentUpgradeResult<TUpgrade, TB>>? current) where TUpgrade : class, IBaseStationUpgradeSetting =>
            current is null ? Observable.Never<int>() : current.Select(static c => c.Upgrade?.Level ?? 0);

        public override Vector2 GetPointerOffset() => FloorPointerOffset;

        /// <summary>
        /// An empty array stands in when the popup, its multiplier container or the elements are
        /// missing, so the lookups below need no null checks.
        /// </summary>
        private IEnumerable<UpgradeMultiplierElement> Elements(GameScene GameScene) =>
            Popup(GameScene)?.UpgradeMultiplierContainer?.Elements ?? Array.Empty<UpgradeMultiplierElement>();

        public override UpgradeMultiplierElement? GetMaxButton(GameScene GameScene) => GetRequiredMultiplierButton(GameScene, UpgradeMultipliers.Max);

        public override UpgradeMultiplierElement? GetRequiredMultiplierButton(GameScene GameScene, UpgradeMultipliers RequiredMultiplier) =>
            Elements(GameScene).FirstOrDefault(e => e.UpgradeMultiplier == RequiredMultiplier);

        public override IEnumerable<UpgradeMultiplierElement> GetUpgradeMultiplierButtons(GameScene GameScene, UpgradeMultipliers Ignore) =>
            Elements(GameScene).Where(e => e.UpgradeMultiplier != Ignore).ToArray();

        public override UpgradeMultipliers GetCurrentMultiplier(GameScene GameScene) =>
            Popup(GameScene)?.UpgradeMultiplierContainer?.Attached.Value?.Value ?? UpgradeMultipliers.One;

        public override void AttachToUpgradeLevel(GameScene GameScene, int Level, CompositeDisposable Disposables)
        {
            if (Popup(GameScene) is not { } popup) return;
            // The predicate tests the last upgrade an offer would reach. For Level 10, an offer
            // ending at index 9 (level 10) passes, one ending at index 10 (level 11) is refused,
            // and an offer with no last upgrade passes. Disposing what Create returns is what ends
            // the hold.
            Disposables.Add(popup.UpgradePredicate.Create(result => AllowsUpTo(result.LastUpgrade, Level)));
        }
    }

    public class TutorialStockroomUpgrade : BaseTutorialStationUpgrade<WarehouseUpgradePopup, WarehouseComponent, WarehouseState, WarehouseUpgradeSetting, ShopBoostContainer>
    {
        public override ButtonRenderer? GetLevelUpButton(GameSkin GameSkin) => GameSkin.Warehouse?.LevelUpButton;
        public override Observable<int> GetCurrentLevel(FactorySetting FactorySetting) => LevelOf(FactorySetting.State?.WarehouseState.CurrentUpgrade);
    }

    public class TutorialMarketUpgrade : BaseTutorialStationUpgrade<MarketUpgradePopup, MarketComponent, MarketState, MarketUpgradeSetting, ShopBoostContainer>
    {
        public override ButtonRenderer? GetLevelUpButton(GameSkin GameSkin) => GameSkin.Market?.LevelUpButton;
        public override Observable<int> GetCurrentLevel(FactorySetting FactorySetting) => LevelOf(FactorySetting.State?.MarketState.CurrentUpgrade);
    }

    public class TutorialWorkbenchUpgrade : BaseTutorialStationUpgrade<WorkstationUpgradePopup, WorkstationComponent, WorkstationState, WorkstationUpgradeSetting, WorkstationBoostContainer>
    {
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;

        public override ButtonRenderer? GetLevelUpButton(GameSkin GameSkin) => FindWorkstation(GameSkin, WorkstationSetting)?.LevelUpButton;
        public override Observable<int> GetCurrentLevel(FactorySetting FactorySetting) => LevelOf(WorkstationSetting?.State?.CurrentUpgrade);

        /// <summary>The floor view of the workstation, barrier by barrier down the floor.</summary>
        public static WorkstationComponent? FindWorkstation(GameSkin GameSkin, WorkstationSetting? setting)
        {
            if (setting is null) return null;
            // Views are matched by the ID of the setting behind them, not by object identity, and
            // the first match in barrier order is returned.
            foreach (var barrier in GameSkin.BarrierComponents)
                foreach (var view in barrier.WorkstationComponents)
                    if (view.State?.Setting?.Value?.ID == setting.ID) return view;
            return null;
        }
    }

    /// <summary>Points at a locked workstation's price button until the player has bought it.</summary>
    public class TutorialUnlockWorkstation : BaseTutorialInstructionalSetting
    {
        [JsonProperty("workstation")] public WorkstationSetting? WorkstationSetting;

        public override IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var view = TutorialWorkbenchUpgrade.FindWorkstation(FactoryComponent, WorkstationSetting);
            if (view?.State is not { } state) yield break;
            var container = Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            container.Add(BringGoalToForward(FactoryComponent));
            container.Add(AddSortingGroup(view.PurchaseButton ?? (Component)view));
            container.Add(SetupRendererObjectInteraction(view.PurchaseButton));
            container.Add(SetHandPointer(TutorialController, view.PurchaseButton, BaseTutorialStationUpgrade.FloorPointerOffset, 0));
            // False values are filtered out, so the step ends on the unlock itself and not on the
            // tap.
            var unlocked = AttachToSubject(state.IsUnlocked.Where(static open => open), container);
            while (unlocked.MoveNext()) yield return unlocked.Current;
            container.Dispose();
        }
    }

    /// <summary>Makes a floor level-up button pulse while the cash covers its goal's least number of levels, and goes
    /// once the goal can be collected. It stays after the step that added it.</summary>
    public class TutorialStationUpgradeButtonAnimation : Behaviour
    {
        public const float PulseScale = 1.1f;
        /// <summary>
        /// Time for one leg of the yoyo: 0.4 s up to 1.1 and 0.4 s back, so a full pulse takes 0.8
        /// s.
        /// </summary>
        public const float PulseSeconds = 0.4f;

        /// <summary>
        /// Set from the first goal and kept for later ones, so StopTween can find the pulse under
        /// the same name after the goal changes.
        /// </summary>
        public string TweenID = string.Empty;
        /// <summary>
        /// Subscriptions to the present goal's status and cash. Emptied on each new goal and on
        /// disable, disposed for good in DestoryAndCleanup.
        /// </summary>
        public readonly CompositeDisposable ContainerDisposable = new();
        public bool isTweening;
        public bool isDestroyed;
        private ReactiveProperty<BaseStationUpgradeGoalSetting?>? mGoalSetting;
        /// <summary>
        /// Holds the subscription to GoalSetting itself, apart from ContainerDisposable, because
        /// OnGoalChanged clears that one while running inside this subscription.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>
        /// Created on first use, so it doesn't matter whether Setup or OnEnable comes first.
        /// </summary>
        public ReactiveProperty<BaseStationUpgradeGoalSetting?> GoalSetting => mGoalSetting ??= new ReactiveProperty<BaseStationUpgradeGoalSetting?>(null);

        public void Setup(BaseStationUpgradeGoalSetting goal) => GoalSetting.Value = goal;

        protected override void OnEnable()
        {
            if (isDestroyed) return;
            // Subscribing delivers the current goal at once: null before Setup, which
            // OnGoalChanged ignores, or the kept goal when the component is enabled again, which
            // rebuilds the status and cash subscriptions.
            GoalSetting.Subscribe(this, static (goal, self) => self.OnGoalChanged(goal)).AddTo(mShown);
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            ContainerDisposable.Clear();
        }

        private void OnGoalChanged(BaseStationUpgradeGoalSetting? goal)
        {
            if (goal is null || isDestroyed) return;
            if (string.IsNullOrEmpty(TweenID)) TweenID = GameObject.Name + goal.ID;
            // Drops the former goal's subscriptions, or its status and cash would still steer the
            // pulse.
            ContainerDisposable.Clear();
            var factory = goal.Factory?.State;
            if (factory?.SeasonState?.GetGoalState(goal) is { } state)
                state.Status.Subscribe(this, static (status, self) => self.OnGoalStatusChanged(status)).AddTo(ContainerDisposable);
            // The status subscription can call back during Subscribe and clean the component up;
            // the cash must then not be subscribed to.
            if (isDestroyed) return;
            if (goal.Factory?.DefaultInventory?.State is { } cash)
                cash.Container.Subscribe((self: this, goal), static (amount, s) => s.self.OnInventoryChanged(amount, s.goal)).AddTo(ContainerDisposable);
        }

        /// <summary>The pulse goes once its goal can be collected, or is found already collected: a goal past its
        /// collectible turn would otherwise keep the button pulsing for good.</summary>
        public void OnGoalStatusChanged(GoalStatus status)
        {
            // The pattern takes in both statuses before && applies, so it reads (Collectible or
            // Completed) and not yet destroyed.
            if (status is GoalStatus.Collectible or GoalStatus.Completed && !isDestroyed) DestoryAndCleanup();
        }

        public static bool CheckFullUpgradeAvailable(double amount, BaseStationUpgradeGoalSetting goal) => goal.CalculatePossibleUpgrade(amount) >= goal.MinAmount;

        public void OnInventoryChanged(double amount, BaseStationUpgradeGoalSetting goal)
        {
            if (isDestroyed) return;
            // Runs on each cash change, but StartTween returns while a pulse is already going, so
            // the rhythm isn't restarted; falling below the needed amount stops it.
            if (CheckFullUpgradeAvailable(amount, goal)) StartTween();
            else StopTween();
        }

        public void StartTween()
        {
            if (isDestroyed || isTweening) return;
            // Kills any tween left under the same ID and puts the scale back to one, so the pulse
            // starts from normal size.
            StopTween();
            Transform.ScaleTo(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo).SetId(TweenID);
            isTweening = true;
        }

        public void StopTween()
        {
            if (!string.IsNullOrEmpty(TweenID)) Tweens.KillById(TweenID, complete: true);
            // Set by hand after the kill, so the button ends at normal size wherever the tween
            // left it.
            Transform.LocalScale = Vector3.One;
            isTweening = false;
        }

        public void DestoryAndCleanup()
        {
            // The flag comes first so that a callback arriving during cleanup returns early, and
            // the subscriptions go before StopTween so that no cash change can start the pulse
            // again. Destroy(this) takes away this component and leaves the button.
            isDestroyed = true;
            ContainerDisposable.Dispose();
            StopTween();
            Destroy(this);
        }
    }
}
