using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Story
{
    /// <summary>Between tutorials, lights the level-up button of a station the player can pay for: the market or the
    /// stockroom first when it holds production back, else the last workstation that can level. 20 seconds of rest,
    /// 10 of light, over and over while no tutorial runs. It blocks and writes nothing.</summary>
    public class ProductionSoftTutorialController : Behaviour
    {
        public const double IdleSeconds = 20;
        public const double HighlightSeconds = 10;

        public FactorySetting? FactorySetting;
        public readonly CompositeDisposable SoftTutorialDisposables = new();
        private readonly CompositeDisposable mShown = new();

        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        public GameScene? GameScene;

        [Inject]
        public void Construct(TutorialController tutorialController, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            PopupManager popupManager, GameScene gameScene)
        {
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        protected override void OnEnable()
        {
            FactorySetting = GameStateManager?.UserFactory.Value.Factory;
            if (FactorySetting is null || GameConfigManager?.Config?.Setting?.Defaults is { DisableShowSoftTutorial: true } || TutorialController is null)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            TutorialController.IsActiveLock.IsLockedReactive.Subscribe(this, static (locked, self) =>
            {
                self.SoftTutorialDisposables.Clear();
                if (!locked) self.StartIdleTimer();
            }).AddTo(mShown);
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            SoftTutorialDisposables.Clear();
        }

        private void StartIdleTimer() =>
            Observable.Timer(TimeSpan.FromSeconds(IdleSeconds)).Subscribe(this, static (_, self) => self.PickAndHighlight()).AddTo(SoftTutorialDisposables);

        /// <summary>Tries the market, the stockroom, then the workstations; restarts the rest when none lights.</summary>
        public void PickAndHighlight()
        {
            SoftTutorialDisposables.Clear();
            if (FactorySetting?.State is not { } state || GameScene?.GameSkin is not { } skin)
            {
                StartIdleTimer();
                return;
            }
            if (Now(state.MarketState.HasBottleneckAndCanUpgrade) && TryHighlight(skin.Market is { } market ? market.HighlightLevelUpButton : null, state.MarketState.HasBottleneckAndCanUpgrade)) return;
            if (Now(state.WarehouseState.HasBottleneckAndCanUpgrade) && TryHighlight(skin.Warehouse is { } warehouse ? warehouse.HighlightLevelUpButton : null, state.WarehouseState.HasBottleneckAndCanUpgrade)) return;
            var candidate = LastUpgradeable(skin);
            if (candidate?.State is not { } workstation || !TryHighlight(candidate.HighlightLevelUpButton, workstation.CanUpgradeNextLevel)) StartIdleTimer();
        }

        /// <summary>The last open workstation down the floor whose next level the cash pays.</summary>
        public static WorkstationComponent? LastUpgradeable(GameSkin skin)
        {
            WorkstationComponent? last = null;
            foreach (var barrier in skin.BarrierComponents)
                foreach (var view in barrier.WorkstationComponents)
                    if (view.State is { } s && s.IsUnlocked.Value && Now(s.CanUpgradeNextLevel)) last = view;
            return last;
        }

        private bool TryHighlight(Func<IDisposable?>? highlightButton, Observable<bool> canUpgrade)
        {
            if (highlightButton is null) return false;
            // The station is watched from the moment it is tried, whether or not its button lights.
            canUpgrade.Skip(1).Where(static can => !can).Subscribe(this, static (_, self) =>
            {
                self.SoftTutorialDisposables.Clear();
                self.StartIdleTimer();
            }).AddTo(SoftTutorialDisposables);
            if (highlightButton() is not { } highlight) return false;
            SoftTutorialDisposables.Add(highlight);
            Observable.Timer(TimeSpan.FromSeconds(HighlightSeconds)).Subscribe(this, static (_, self) =>
            {
                self.SoftTutorialDisposables.Clear();
                self.StartIdleTimer();
            }).AddTo(SoftTutorialDisposables);
            return true;
        }

        /// <summary>The value an observable gives at once on subscription; false when it gives none.</summary>
        public static bool Now(Observable<bool> source)
        {
            var value = false;
            source.Take(1).Subscribe(v => value = v).Dispose();
            return value;
        }
    }
}
