using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.MiniGame.Puzzle;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.MiniOps
{
    /// <summary>The mini-games overview behind the HUD's mini-game button: one row per game, built fresh on every
    /// showing, each with its lock, its dot, its status line and its launch button.</summary>
    public class MiniGameOperationsPopup : BaseDefaultPopup
    {
        public const string AddressPrefix = "Remote/MiniOpsOverview/";
        public const string MusicEvent = "MiniOpsPopup";
        private const string LogTag = nameof(MiniGameOperationsPopup);

        [SerializeField] public Transform? ContainerPresets;
        [SerializeField] public GameObject? ContainerLoading;
        [SerializeField] public List<string> PresetsName = new() { "Preset DailySpinGameOverview", "Preset PuzzleGameOverview" };

        public GameObjectManager? GameObjectManager;
        public GameStateManager? GameStateManager;
        public GameSkinManager? GameSkinManager;
        public GameScene? GameScene;
        public GameConfigManager? GameConfigManager;

        [Inject]
        public void ConstructConfig(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        [Inject]
        public void ConstructOperations(GameObjectManager gameObjectManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager, GameScene gameScene)
        {
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
            GameScene = gameScene;
        }

        /// <summary>Every layout group under the popup, looked up on each use (rows come and go).</summary>
        public LayoutGroup[] Layouts => GetComponentsInChildren<LayoutGroup>(includeInactive: true);

        /// <summary>Not inside an event's factory: the overview is the main factory's.</summary>
        public void Show()
        {
            if (GameStateManager?.UserFactory.Value.Event is not null) return;
            ShowInternal();
        }

        /// <summary>Back from a mini-game: the overview comes again only where the HUD button would open it, so a game
        /// played before the mini-games open (the prize wheel from its own button) goes back to the floor.</summary>
        public void ShowAfterGame()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } state || GameConfigManager?.ConfigInternal?.Setting?.Defaults is not { } defaults) return;
            var unlocked = MiniGameButtonComponent.MiniGamesOf(state).Any(static g => g.IsUnlocked.CurrentValue);
            if (MiniGameButtonComponent.Evaluate(unlocked, state.SeasonState?.Index ?? 0, defaults.MiniGameSeasonRequired)) Show();
            // Straight back to the floor: the overview's close is not there to bring the floor's music back.
            else SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
        }

        public override void Hide()
        {
            base.Hide();
            SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
            if (SoundsManager is not null) SoundsManager.IsMiniGameRunning = false;
        }

        protected override void OnActivate()
        {
            SoundsManager?.FadeBGM(0);
            SoundsManager?.PlayMiniGamesBackgroundMusic(MusicEvent);
            if (SoundsManager is not null) SoundsManager.IsMiniGameRunning = true;
            BuildPresets().ForgetWithException();
        }

        /// <summary>One row after the other, in order; a row that fails ends the building and leaves the loader up.</summary>
        public async Task BuildPresets()
        {
            ContainerLoading.SetActiveOptimized(true);
            foreach (var name in PresetsName)
            {
                if (GameObjectManager is not { } objects) throw new InvalidOperationException("The overview has no object manager.");
                var row = await objects.InstantiateAsync<BaseMiniOpsPreset>(AddressPrefix + name, new InstantiationParameter(ContainerPresets, false, true))
                    ?? throw new InvalidOperationException($"The overview row '{name}' did not load.");
                row.GameObject.SetActiveOptimized(true);
            }
            RefreshLayouts();
            ContainerLoading.SetActiveOptimized(false);
        }

        public void RefreshLayouts()
        {
            if (Transform is RectTransform root) LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        }

        /// <summary>The fight's row opens the fight's start popup, which comes with the fight mode.</summary>
        public static bool ShowPopupByName(PopupManager? popups, string typeName)
        {
            var type = typeof(MiniGameOperationsPopup).Assembly.GetTypes()
                .FirstOrDefault(t => t.Name == typeName && typeof(BasePopup).IsAssignableFrom(t));
            if (popups is null || type is null)
            {
                Debugger.LogWarning(LogTag, "Not available", typeName);
                return false;
            }
            var get = typeof(PopupManager).GetMethod(nameof(PopupManager.GetPopup), Type.EmptyTypes)!.MakeGenericMethod(type);
            var popup = get.Invoke(popups, null);
            var show = type.GetMethod("Show", Type.EmptyTypes);
            if (popup is null || show is null)
            {
                Debugger.LogWarning(LogTag, "Not available", typeName);
                return false;
            }
            show.Invoke(popup, null);
            return true;
        }
    }

    /// <summary>The non-generic base of the overview's rows: it finds its popup and rebuilds the popup's layout.</summary>
    public abstract class BaseMiniOpsPreset : Behaviour
    {
        private MiniGameOperationsPopup? mParentPopup;

        public MiniGameOperationsPopup? ParentPopup => !mParentPopup.IsMissing() ? mParentPopup : mParentPopup = GetComponentInParent<MiniGameOperationsPopup>();

        public void RefreshPopupLayout() => ParentPopup?.RefreshLayouts();
    }

    /// <summary>A row of one mini-game: its dot while the game waits for the player, the unlock chapter while it is
    /// locked, and its launch button while it is open.</summary>
    public abstract class BaseMiniOpsPreset<TGame, TState> : BaseMiniOpsPreset
        where TGame : BaseMiniGameComponent
        where TState : class, IMiniGameState
    {
        public const string UnlockChapterKey = SeasonGatedButton.CurrentChapterToolTipKey;

        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public GameObject? ContainerUnlockChapter;
        [SerializeField] public Text? TextUnlockChapter;
        [SerializeField] public UIButtonRenderer? ButtonLaunchSpinGame;

        public FactorySetting? FactorySetting;
        public readonly CompositeDisposable UnlockStatusChangedDisposable = new();

        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public GameEventManager? GameEventManager;
        public GameScene? GameScene;
        public MiniGameContainer? MiniGameContainer;

        [Inject]
        public void ConstructMiniGames(MiniGameContainer miniGameContainer) => MiniGameContainer = miniGameContainer;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, GameEventManager gameEventManager, GameScene gameScene)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            GameEventManager = gameEventManager;
            GameScene = gameScene;
        }

        public abstract TState? GameState { get; }

        public abstract void OnUnlockStatusChanged(bool IsUnlocked, CompositeDisposable Container);

        protected override void OnEnable()
        {
            FactorySetting = GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.DefaultFactory;
            if (GameState is not { } state) return;
            state.HasNotification.SubscribeWithStateUntilDisableOrDestroy(this, static (on, row) => row.ContainerNotification.SetActiveOptimized(on), this);
            state.IsUnlocked.SubscribeWithStateUntilDisableOrDestroy(this, static (open, row) => row.OnUnlocked(open), this);
            FillUnlockText(state);
        }

        private void OnUnlocked(bool open)
        {
            UnlockStatusChangedDisposable.Clear();
            ContainerUnlockChapter.SetActiveOptimized(!open);
            if (open) ButtonLaunchSpinGame?.OnClickAsObservable().Subscribe(this, static (_, row) => row.OpenGame()).AddTo(UnlockStatusChangedDisposable);
            OnUnlockStatusChanged(open, UnlockStatusChangedDisposable);
        }

        private void FillUnlockText(TState state)
        {
            if (TextUnlockChapter.GetLocalizedTextComponent() is not { } text) return;
            var season = state.FactorySetting?.State?.SeasonState?.Index ?? 0;
            if (season == state.UnlockAtChapter) text.SetLocalText(text.TextFinder?.Find(UnlockChapterKey), new Dictionary<string, object?> { ["chapter"] = state.UnlockAtChapter });
            else text.SetParmeter("chapter", state.UnlockAtChapter);
        }

        public virtual void OpenGame() => OpenGameAsync().ForgetWithException();

        /// <summary>Opens the game in the host; the overview goes just before the game is shown.</summary>
        public async Task OpenGameAsync()
        {
            if (MiniGameContainer is not { } host)
            {
                Debugger.LogError(GetType().Name, "No mini-game host to open the game in");
                return;
            }
            // The row stays up while the game loads: a second tap then opens no second game.
            if (mOpening) return;
            mOpening = true;
            try
            {
                await host.ShowMiniGameAsync<TGame>(game =>
                {
                    Prepare(game);
                    ParentPopup?.PopupManager?.ActivePopup.CurrentValue?.Hide();
                    return Task.CompletedTask;
                });
            }
            finally
            {
                mOpening = false;
            }
        }

        private bool mOpening;

        /// <summary>What the game is told before it is shown.</summary>
        protected virtual void Prepare(TGame game) { }

        protected override void OnDisable() => UnlockStatusChangedDisposable.Clear();

        protected override void OnDestroy() => UnlockStatusChangedDisposable.Dispose();
    }

    /// <summary>A row with a status line: its game running, coming later with the time to wait, or nothing planned.</summary>
    public abstract class BaseStatusMiniOpsPreset<TGame, TState> : BaseMiniOpsPreset<TGame, TState>, PuzzleTemplates.IStatusRow
        where TGame : BaseMiniGameComponent
        where TState : class, IMiniGameState
    {
        [SerializeField] public GameObject? ContainerSpinUpcoming;
        [SerializeField] public GameObject? ContainerSpinComingSoon;
        [SerializeField] public GameObject? ContainerSpinActive;
        [SerializeField] public Text? TextSpinActiveTime;
        [SerializeField] public Text? TextSpinComingSoonTime;

        void PuzzleTemplates.IStatusRow.Wire(UIBuilder b, UINode node, UIButtonRenderer play) => PuzzleTemplates.Wire(b, node, this, play);

        void PuzzleTemplates.IStatusRow.SetStatus((GameObject Active, GameObject Soon, GameObject None, Text ActiveTime, Text SoonTime) parts) =>
            (ContainerSpinActive, ContainerSpinComingSoon, ContainerSpinUpcoming, TextSpinActiveTime, TextSpinComingSoonTime) = parts;
    }

    /// <summary>The prize wheel's row: running with its time left, coming with its time to start, or nothing planned.</summary>
    public class DailySpinMiniOpsPreset : BaseStatusMiniOpsPreset<DailySpinComponent, DailySpinState>
    {
        public CompositeDisposable OnSpinEventChangedDisposable = new();

        public override DailySpinState? GameState => FactorySetting?.State?.DailySpinState;

        public override void OnUnlockStatusChanged(bool IsUnlocked, CompositeDisposable Container)
        {
            if (OnSpinEventChangedDisposable.IsDisposed) OnSpinEventChangedDisposable = new CompositeDisposable();
            if (!IsUnlocked || GameState is not { } spin)
            {
                ContainerSpinActive.SetActiveOptimized(false);
                ContainerSpinComingSoon.SetActiveOptimized(false);
                ContainerSpinUpcoming.SetActiveOptimized(false);
                return;
            }
            OnSpinEventChangedDisposable.AddTo(Container);
            spin.CurrentSpinEvent.Subscribe(this, static (current, row) => row.OnSpinEvent(current.Event, current.Status)).AddTo(Container);
        }

        private void OnSpinEvent(DailySpinEventSetting? current, DailySpinStatus status)
        {
            OnSpinEventChangedDisposable.Clear();
            ContainerSpinActive.SetActiveOptimized(status == DailySpinStatus.Active);
            ContainerSpinComingSoon.SetActiveOptimized(status == DailySpinStatus.Upcoming);
            ContainerSpinUpcoming.SetActiveOptimized(status == DailySpinStatus.None);
            RefreshPopupLayout();
            if (current is null || GameStateManager?.PlayerState is not { } player) return;
            player.TimeDelayed.Subscribe((row: this, current), static (time, s) =>
            {
                if (s.row.TextSpinComingSoonTime is { } soon) soon.Value = s.current.GetTimeUpcoming(time).ToReadableString();
                s.row.TextSpinActiveTime.GetLocalizedTextComponent()?.SetParmeter("time", s.current.GetTimeLeft(time).ToReadableString());
            }).AddTo(OnSpinEventChangedDisposable);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            OnSpinEventChangedDisposable.Dispose();
        }
    }

    /// <summary>The picture puzzle's row: ready, or cooling down with the time left. While the tournaments are
    /// offered the row leads to the choice between the regular puzzle and the tournament instead.</summary>
    public class PuzzleMiniOpsPreset : BaseStatusMiniOpsPreset<PuzzleMiniGameComponent, PuzzleGameState>
    {
        public PopupManager? PopupManager;
        private IDisposable? mCoolingLock;

        [Inject]
        public void ConstructPuzzle(PopupManager popupManager) => PopupManager = popupManager;

        public override PuzzleGameState? GameState => FactorySetting?.State?.PuzzleGameState;

        private bool HideTournament => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.HidePuzzleTournament ?? true;

        public override void OnUnlockStatusChanged(bool Status, CompositeDisposable Container)
        {
            ContainerSpinActive.SetActiveOptimized(true);
            if (!Status)
            {
                ContainerSpinUpcoming.SetActiveOptimized(false);
                ContainerSpinActive.SetActiveOptimized(false);
                ContainerSpinComingSoon.SetActiveOptimized(false);
            }
            else if (HideTournament && GameState is { } puzzle)
            {
                puzzle.Status.Subscribe(this, static (status, row) =>
                {
                    if (row.TextSpinComingSoonTime is { } soon) soon.Value = status.TimeLeft.ToReadableString();
                    row.ContainerSpinActive.SetActiveOptimized(status.Ready);
                    row.ContainerSpinComingSoon.SetActiveOptimized(!status.Ready);
                    // A cooling puzzle's button looks as dead as it is.
                    row.ButtonLaunchSpinGame?.CreateDisableLock(status.Ready, ref row.mCoolingLock);
                }).AddTo(Container);
                Disposable.Create(this, static row => row.ButtonLaunchSpinGame?.CreateDisableLock(true, ref row.mCoolingLock)).AddTo(Container);
            }
            RefreshPopupLayout();
        }

        public override void OpenGame()
        {
            if (!HideTournament)
            {
                // The choice with the tournament opens over the overview.
                PopupManager?.GetPopup<PuzzleModeSelectionPopup>()?.Show();
                return;
            }
            if (GameState is not { } puzzle || !puzzle.Status.CurrentValue.Ready) return;
            // A board that does not open gives the cooldown back.
            puzzle.StartRegularPlay(OpenGameAsync).ForgetWithException();
        }

        protected override void Prepare(PuzzleMiniGameComponent game) => game.Setup(PuzzleMode.Regular);
    }

    /// <summary>The fight's row: it hands over to the fight's start popup.</summary>
    public class FightMiniOpsPreset : BaseMiniOpsPreset
    {
        public const string StartPopupName = "StartFightGamePopup";

        [SerializeField] public UIButtonRenderer? ButtonLaunchSpinGame;

        public PopupManager? PopupManager;

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        protected override void OnEnable() =>
            ButtonLaunchSpinGame?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.OpenGame(), this);

        public void OpenGame() => MiniGameOperationsPopup.ShowPopupByName(PopupManager, StartPopupName);
    }
}
