using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames
{
    /// <summary>The root component of every mini-game: what it shows, the mode it plays in and how it answers the
    /// back key and the popups opened over it.</summary>
    public abstract class BaseMiniGameComponent : Behaviour
    {
        public const string LogTag = nameof(BaseMiniGameComponent);

        public readonly CompositeDisposable ActivePopupChangedDisposables = new();
        public GameScene? GameScene;
        public PopupManager? PopupManager;
        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(GameScene gameScene, PopupManager popupManager, SoundsManager soundsManager)
        {
            GameScene = gameScene;
            PopupManager = popupManager;
            SoundsManager = soundsManager;
        }

        /// <summary>False: closing the game opens the mini-games overview.</summary>
        public virtual bool DisableMiniOpPopupOnHide => false;

        public virtual IGameInterface Interface => GameInterfaces.MiniGame;

        /// <summary>Called whenever the top popup changes, with a fresh container for what it subscribes.</summary>
        public virtual void OnFocus(CompositeDisposable Container) { }

        /// <summary>Called each time the game's view is shown.</summary>
        public virtual void OnActivate() { }

        /// <summary>Called when the back key reaches the game in front.</summary>
        public virtual void OnBackButtonClicked() { }

        /// <summary>Called once, just before the loaded game is shown.</summary>
        public virtual void OnBeforeShow() { }

        protected override void OnEnable()
        {
            if (SoundsManager is not null) SoundsManager.IsMiniGameRunning = true;
            OnActivate();
            if (PopupManager is null)
            {
                OnFocus(ActivePopupChangedDisposables);
                return;
            }
            PopupManager.ActivePopup.SubscribeWithStateUntilDisableOrDestroy(this, static (_, game) =>
            {
                game.ActivePopupChangedDisposables.Clear();
                game.OnFocus(game.ActivePopupChangedDisposables);
            }, this);
        }

        protected override void OnDisable() => ActivePopupChangedDisposables.Clear();

        protected override void OnDestroy() => ActivePopupChangedDisposables.Dispose();

        /// <summary>The game's own way out.</summary>
        public virtual void Hide()
        {
            if (SoundsManager is not null) SoundsManager.IsMiniGameRunning = false;
            GameObject.SetActiveOptimized(false);
            if (!DisableMiniOpPopupOnHide) ShowOperationsPopup();
        }

        protected virtual void ShowOperationsPopup() =>
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.MiniOps.MiniGameOperationsPopup>()?.ShowAfterGame();
    }

    /// <summary>A sample game no code opens: two popups to try over a game, and its close.</summary>
    public class DemoMiniGame : BaseMiniGameComponent
    {
        [SerializeField] public UIButtonRenderer? ButtonCharacterPopup;
        [SerializeField] public UIButtonRenderer? ButtonDailyRewardPopup;
        [SerializeField] public UIButtonRenderer? ButtonClose;

        public override void OnFocus(CompositeDisposable Container)
        {
            ButtonCharacterPopup?.OnClickAsObservable().Subscribe(this, static (_, game) => game.OpenCharacterCards()).AddTo(Container);
            ButtonDailyRewardPopup?.OnClickAsObservable().Subscribe(this, static (_, game) =>
                game.PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyRewardPopup>()?.Show()).AddTo(Container);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, game) => game.Hide()).AddTo(Container);
        }

        /// <summary>The character cards of the factory the player is in, on their first tab.</summary>
        public void OpenCharacterCards()
        {
            if (GameScene?.GameStateManager?.UserFactory.Value.Factory is not { } factory) return;
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CharacterCardCollectionPopup>()?.Show(factory,
                Tarnwicks.Scenes.Game.Popups.Cards.CardTab.CharacterCard);
        }
    }

    /// <summary>A mini-game loading now and shown later; a failed load fails the show, so its caller can go on.</summary>
    public class PreloadedMiniGameInstance<T> where T : BaseMiniGameComponent
    {
        private readonly TaskCompletionSource<Action> mLoaded = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The show action once the game is loaded.</summary>
        public ReactiveProperty<Action?> ShowCallBack { get; } = new(null);

        /// <summary>Why the load failed; none while it runs or after it succeeded.</summary>
        public Exception? Failure { get; private set; }

        /// <summary>The game once it is loaded, before its set-up step has run.</summary>
        public T? Game { get; private set; }

        internal PreloadedMiniGameInstance(MiniGameContainer container, Func<T, Task>? initialization) =>
            Load(container, async game =>
            {
                Game = game;
                if (initialization is not null) await initialization(game);
            }).ForgetWithException();

        private async Task Load(MiniGameContainer container, Func<T, Task>? initialization)
        {
            try
            {
                var show = await container.PreloadMiniGameAsyncInternal(initialization);
                ShowCallBack.Value = show;
                mLoaded.TrySetResult(show);
            }
            catch (Exception e)
            {
                Failure = e;
                mLoaded.TrySetException(e);
                throw;
            }
        }

        /// <summary>Shows the game once it is loaded (at once when it is); fails when the load failed.</summary>
        public async Task ShowAsync()
        {
            var show = await mLoaded.Task;
            show();
        }
    }

    /// <summary>Loads mini-games by type under the scene, shows them over the factory, keeps the open ones, plays in
    /// the newest one's mode and sends it the back key; popups opened meanwhile use its mode and drawing layer.</summary>
    public class MiniGameContainer : BaseMonoManager
    {
        public const string AddressPrefix = "Remote/MiniGames/";
        public const string PopupSortingLayer = "Mini Game [Popups]";

        [SerializeField] public GameObject? ContentContainer;
        [SerializeField] public Transform? RootContainer;

        private ExecutionLock<BaseMiniGameComponent>? mActiveGame;
        private IDisposable? mInterfaceOverride;
        private IDisposable? mSortingOverride;

        public IGameInterface? StartedGameInterface { get; private set; }
        public readonly PopupSorting OverridePopupSorting = new() { SortingLayerName = PopupSortingLayer };
        public ReactiveProperty<BaseMiniGameComponent?> OnMiniGameActivated { get; } = new(null);

        public GameObjectManager? GameObjectManager;
        public GameEventManager? GameEventManager;
        public GameSkinManager? GameSkinManager;
        public PopupManager? PopupManager;
        public GameScene? GameScene;
        public GameInterfaceController? GameInterfaceController;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager, GameEventManager gameEventManager, GameSkinManager gameSkinManager,
            PopupManager popupManager, GameScene gameScene)
        {
            GameObjectManager = gameObjectManager;
            GameEventManager = gameEventManager;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        [Inject]
        public void ConstructInterface(GameInterfaceController gameInterfaceController) => GameInterfaceController = gameInterfaceController;

        /// <summary>The open games; the newest is in front.</summary>
        public ExecutionLock<BaseMiniGameComponent> ActiveGame
        {
            get
            {
                if (mActiveGame is not null) return mActiveGame;
                mActiveGame = new ExecutionLock<BaseMiniGameComponent>();
                mActiveGame.OnLocksChanged.Subscribe(this, static (open, self) => self.RefreshPopupOverrides(open));
                return mActiveGame;
            }
        }

        public static string GetMiniGameAddress<T>() where T : BaseMiniGameComponent => AddressPrefix + typeof(T).Name;

        /// <summary>Loads, sets up and shows; completes once the game is shown, fails when it did not load.</summary>
        public async Task ShowMiniGameAsync<T>(Func<T, Task>? InitializationCallBack) where T : BaseMiniGameComponent
        {
            var show = await PreloadMiniGameAsyncInternal(InitializationCallBack);
            show();
        }

        /// <summary>Starts loading now; the caller shows the game later.</summary>
        public PreloadedMiniGameInstance<T> PreloadMiniGame<T>(Func<T, Task>? InitializationCallBack) where T : BaseMiniGameComponent =>
            new(this, InitializationCallBack);

        internal async Task<Action> PreloadMiniGameAsyncInternal<T>(Func<T, Task>? InitializationCallBack) where T : BaseMiniGameComponent
        {
            var key = GetMiniGameAddress<T>();
            var manager = GameObjectManager ?? throw new InvalidOperationException("The mini-games have no object manager.");
            var game = await manager.InstantiateAsync<T>(key, new InstantiationParameter(RootContainer, false, true))
                ?? throw new InvalidOperationException($"The mini-game '{key}' did not load.");
            if (InitializationCallBack is not null) await InitializationCallBack(game);
            return () =>
            {
                game.OnBeforeShow();
                Show(game);
            };
        }

        public void Show(BaseMiniGameComponent MiniGame)
        {
            MiniGame.GameObject.SetActiveOptimized(true);
            OnMiniGameActivated.Value = MiniGame;
            Register(MiniGame).DisposeWhenDisableOrDestroy(MiniGame.GameObject);
        }

        /// <summary>Adds the game to the open ones; the mode in force is kept when it is the first.</summary>
        public IDisposable Register(BaseMiniGameComponent Game)
        {
            if (!ActiveGame.IsLocked) StartedGameInterface = GameInterfaceController?.Current.CurrentValue;
            return ActiveGame.Lock(Game);
        }

        // Popups opened during a game take the front game's mode and the mini-games' layer, for as long as one is open.
        // The container holds these once for all open games: two games of one mode would otherwise share one token, and
        // the first to close would take the other's overrides with it.
        private void RefreshPopupOverrides(BaseMiniGameComponent[] open)
        {
            mInterfaceOverride?.Dispose();
            mInterfaceOverride = null;
            if (open.Length == 0)
            {
                mSortingOverride?.Dispose();
                mSortingOverride = null;
                return;
            }
            if (PopupManager is not { } popups) return;
            mInterfaceOverride = popups.OverrideDefaultPopupInterfaceLock.Lock(open[^1].Interface);
            mSortingOverride ??= popups.OverrideSortingLock.Lock(OverridePopupSorting);
        }

        /// <summary>True when a game is open: the front one gets the key.</summary>
        public bool OnBackButtonClicked()
        {
            if (ActiveGame.Last is not { } front) return false;
            front.OnBackButtonClicked();
            return true;
        }

        protected override void OnEnable()
        {
            ContentContainer.SetActiveOptimized(true);
            ActiveGame.OnLocksChanged.SubscribeWithStateUntilDisableOrDestroy(this, static (open, self) => self.FollowMode(open), this);
        }

        private void FollowMode(BaseMiniGameComponent[] open)
        {
            var mode = open.Length > 0 ? open[^1].Interface : StartedGameInterface;
            if (mode is not null) GameInterfaceController?.SwitchInterface(mode);
        }

        // Games appear in front of the part of the factory the camera shows.
        protected override void LateUpdate()
        {
            if (GameScene?.GameCamera is not { } camera || camera.IsMissing()) return;
            var position = Transform.Position;
            var y = camera.Transform.Position.Y;
            if (position.Y != y) Transform.Position = new Vector3(position.X, y, position.Z);
        }

        protected override void OnDestroy()
        {
            mInterfaceOverride?.Dispose();
            mSortingOverride?.Dispose();
            OnMiniGameActivated.Dispose();
        }
    }
}
