using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes
{
    /// <summary>What the game scene is handed when a transit scene enters it.</summary>
    public class GameSceneParameters
    {
        /// <summary>The factory's preloaded assets; the game scene releases them when it is done with them.</summary>
        public IDisposable? DisposePreloadedAssetsGraph;
    }

    /// <summary>The scene of the factory floor, the only one that runs the game state. Each entry builds the floor
    /// from scratch in a fixed order while the state locks are held, and only then lets saving and actions go on.</summary>
    [Scene("Game")]
    public class GameScene : BaseScene<GameSceneParameters>
    {
        private const string LogTag = nameof(GameScene);
        public const string PauseLockTag = "GameScene.PauseLock";
        public const string PrimaryLockTag = "GameScene.PrimaryLock";
        public const string FirstRunLockTag = "GameScene.OnEnable.1";
        public const string FirstRunStoryLockTag = "GameScene.OnEnable.2";
        public const string PrivacyLockTag = "GameScene.OnEnable.3";
        public const double PreloadedAssetsReleaseMilliseconds = 2000;
        /// <summary>The cloud-upload clock at start, so the first asynchronous save of a session can upload.</summary>
        public const double CloudSyncClockAtStart = 200;

        /// <summary>The root of the scene's interface, shown at the end of the start-up.</summary>
        [SerializeField] public GameObject? Container;
        [SerializeField] public StoryController? StoryController;
        /// <summary>The camera over the factory floor.</summary>
        [SerializeField] public Tarnwicks.UI.SwipeCamera? GameCamera;
        [SerializeField] public Tarnwicks.UI.ToolTipComponent? ToolTipComponent;
        [SerializeField] public Skin.Entity.WorkstationAnimationComponent? WorkstationAnimationComponent;
        [SerializeField, Optional] public Game.CheatMenu.CheatMenuController? CheatMenuController;

        private Game.MiniGames.MiniGameContainer? mMiniGameContainer;

        /// <summary>The host the mini-games are loaded into and shown over the factory from.</summary>
        [Newtonsoft.Json.JsonIgnore]
        public Game.MiniGames.MiniGameContainer? MiniGameContainer
        {
            get => mMiniGameContainer.IsMissing() ? mMiniGameContainer = GetComponentInChildren<Game.MiniGames.MiniGameContainer>(includeInactive: true) : mMiniGameContainer;
            set => mMiniGameContainer = value;
        }

        public override bool DoesSupportStateOperation => true;
        public override string SceneName => "Game";
        public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Low;
        public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.Normal;

        /// <summary>The views that rewards open (briefcase, boost reward, truck game, tutorial end); set by the scene's
        /// reward controller. Without one, rewards are granted without their views.</summary>
        [Newtonsoft.Json.JsonIgnore] public Tarnwicks.Config.Entity.Rewards.IRewardPresenter? RewardPresenter { get; set; }

        /// <summary>Shows the season-complete screen and the map walk of a season end, completing when the walk hands
        /// back; set by the season end just before its prestige and used once.</summary>
        [Newtonsoft.Json.JsonIgnore] public Func<SeasonSetting?, Task>? SeasonCompletePresenter { get; set; }

        public GameSkin? GameSkin { get; private set; }
        public bool WillShowThreePanStory { get; private set; }
        public bool ShouldShowEventIntroStory { get; private set; }

        public GameStateIOManager? GameStateIOManager { get; private set; }
        public TutorialController? TutorialController { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameObjectManager? GameObjectManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }
        public StageComponent? StageComponent { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }

        [Inject]
        public void Construct(GameStateIOManager gameStateIOManager, TutorialController tutorialController, GameConfigManager gameConfigManager,
            GameObjectManager gameObjectManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager, StageComponent stageComponent,
            GameEventManager gameEventManager)
        {
            GameStateIOManager = gameStateIOManager;
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
            StageComponent = stageComponent;
            GameEventManager = gameEventManager;
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            OnInitialize().ForgetWithException();
        }

        protected override void ExecuteSceneParameters()
        {
            if (SceneParameters?.DisposePreloadedAssetsGraph is null) return;
            ReleasePreloadedAssets().ForgetWithException();
        }

        private async Task ReleasePreloadedAssets()
        {
            await Wait.Seconds((float)(PreloadedAssetsReleaseMilliseconds / 1000), cancellationToken: SelfDestroyCancellationTokenSource.Token);
            var parameters = SceneParameters;
            var handle = parameters?.DisposePreloadedAssetsGraph;
            if (parameters is null || handle is null) return;
            parameters.DisposePreloadedAssetsGraph = null;
            handle.Dispose();
        }

        /// <summary>Builds the floor, takes the two state locks and hands over to the second half of the start-up.</summary>
        public async Task OnInitialize()
        {
            var state = GameStateManager ?? throw new InvalidOperationException("The game scene has no state manager.");
            var gameDefaults = GameConfigManager?.Config?.Setting?.Defaults;
            var (factory, Event) = state.UserFactory.Value;
            factory ??= state.PlayedFactory ?? throw new InvalidOperationException("There is no factory to show.");
            var factoryState = factory.State ?? throw new InvalidOperationException($"The factory '{factory.ID}' has no state.");
            var player = state.PlayerState ?? throw new InvalidOperationException("There is no player state.");

            CheatMenuController?.Setup(factory);
            var skin = await InstantiateHidden<GameSkin>((GameSkinManager ?? throw new InvalidOperationException("No skin manager.")).GetGameSkinKey(factory))
                ?? throw new InvalidOperationException($"The floor of '{factory.SkinKey}' did not load.");
            GameSkin = skin;
            await skin.Setup(factory, factoryState);

            var factoryDefaults = factory.Defaults;
            WillShowThreePanStory = player.IsFirstRun && factoryDefaults is { Show3PaneStory: true };
            if (GameCamera is not null)
            {
                GameCamera.ClampMinY = skin.CameraClampMinY;
                GameCamera.ClampMaxY = skin.CameraClampMaxY;
            }
            ThreePanStoryComponent? threePanStory = null;
            IntroStoryComponent? introStory = null;
            ShouldShowEventIntroStory = false;
            if (WillShowThreePanStory)
            {
                threePanStory = await InstantiateHidden<ThreePanStoryComponent>(GameSkinManager!.GetIntroStoryKey());
            }
            else if (Event is { IntroStorySkin: { Length: > 0 } introSkin })
            {
                ShouldShowEventIntroStory = Event.State is { HasOpenedEvent: false };
                if (ShouldShowEventIntroStory) introStory = await InstantiateHidden<IntroStoryComponent>(GameSkinManager!.GetIntroStoryKey(introSkin));
            }

            skin.GameObject.SetActive(true);
            GameCamera?.ResetPosition();

            var skipSave = state.SyncPauseLock.Lock(PauseLockTag);
            var primary = state.SyncLock.Lock(PrimaryLockTag);
            // State token first: its release (the last holder of the state lock) finds the pause lock still held, so
            // it saves nothing; the next autosave writes the state.
            var locks = new R3.CompositeDisposable(primary, skipSave);
            try
            {
                if (ShouldShowEventIntroStory && Event?.State is { } eventState)
                {
                    eventState.HasOpenedEvent = true;
                    if (introStory is not null) await introStory.Setup();
                }

                if (player.IsFirstRun)
                {
                    player.IsFirstRun = false;
                    if (gameDefaults is { CanShowPrivacyPopup: true }) ShowFirstRunNotice(factory, gameDefaults, factoryDefaults, threePanStory);
                    else if (factoryDefaults is { Show3PaneStory: true }) threePanStory?.Show();
                    player.StateAnalyticsContainer.GameStartTime = DateTime.Now;
                }
                else if (gameDefaults is { CanShowPrivacyPopup: true } && player.PrivacyPolicyVersion < gameDefaults.PrivacyPolicyVersion)
                {
                    ShowPrivacyPolicy(factory, gameDefaults);
                }

                if (GameStateIOManager is not null) GameStateIOManager.TimeSinceLastCloudSync = CloudSyncClockAtStart;
                Container.SetActiveOptimized(true);
            }
            catch
            {
                locks.Dispose();
                throw;
            }
            OnEnableAsync(factory, locks).ForgetWithException();
        }

        /// <summary>Season and admin rewards, the tutorial runner, then the locks go (whatever happened before).</summary>
        public async Task OnEnableAsync(FactorySetting FactorySetting, IDisposable PrimaryStateLock)
        {
            try
            {
                if (StageComponent is not null) await StageComponent.WaitForExecution();
                await GrantSeasonRewards(FactorySetting);
                await OfferAdminRewards(FactorySetting);
                if (GameSkin is not null) TutorialController?.Setup(FactorySetting, GameSkin);
            }
            finally
            {
                PrimaryStateLock.Dispose();
            }
            DiContainer.InjectionBenchmarker.Dispose();
        }

        private async Task GrantSeasonRewards(FactorySetting factory)
        {
            var factoryState = factory.State;
            var rewards = factoryState?.NextSeasonReward;
            if (factoryState is null || rewards is null || rewards.Length == 0) return;
            var limit = GameConfigManager?.Config?.Setting?.Defaults?.SeasonRewardsPopupLimit ?? 0;
            try
            {
                if ((factoryState.SeasonState?.Index ?? 0) > limit)
                {
                    foreach (var reward in rewards)
                        reward.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.SEASON_REWARD, (string?)null)).ForgetWithException();
                }
                else
                {
                    await ShowSeasonRewards(factory, rewards);
                }
            }
            finally
            {
                factoryState.NextSeasonReward = Array.Empty<IRewardSetting>();
            }
        }

        /// <summary>The popup that hands the last season's rewards out; without it they are granted silently.</summary>
        protected virtual Task ShowSeasonRewards(FactorySetting factory, IRewardSetting[] rewards)
        {
            var popup = GetComponentInChildren<UI.PopupManager>(includeInactive: true)?.GetPopup<SeasonRewardsPopup>();
            if (popup is not null && factory.State?.SeasonState?.Setting?.Value is { } season) return popup.Show(season, rewards);
            foreach (var reward in rewards)
                reward.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.SEASON_REWARD, (string?)null)).ForgetWithException();
            return Task.CompletedTask;
        }

        private Task OfferAdminRewards(FactorySetting factory)
        {
            var gifts = GameStateManager?.PlayerState?.AdminReward;
            var mine = gifts?.FirstOrDefault(g => g.FactoryID == factory.ID);
            return gifts is null || mine is null ? Task.CompletedTask : ShowAdminRewards(gifts, mine);
        }

        /// <summary>The popup of server-granted gifts; the start goes on once it has paid.</summary>
        protected virtual Task ShowAdminRewards(List<AdminRewardSetting> gifts, AdminRewardSetting gift)
        {
            if (GetComponentInChildren<UI.PopupManager>(includeInactive: true)?.GetPopup<Tarnwicks.Scenes.Game.Popups.AdminRewardPopup>() is { } popup) return popup.Show(gifts, gift);
            Debugger.Log(LogTag, "A gift waits for its popup", gift.FactoryID);
            return Task.CompletedTask;
        }

        /// <summary>The start-of-game notice; while it is open the state and the stories wait, and the first-run story
        /// follows its close.</summary>
        protected virtual void ShowFirstRunNotice(FactorySetting factory, GameDefaultSetting gameDefaults, DefaultSetting? factoryDefaults, ThreePanStoryComponent? story)
        {
            var locks = new R3.CompositeDisposable();
            if (GameStateManager is { } state) locks.Add(state.SyncLock.Lock(FirstRunLockTag));
            if (StoryController is { } stories) locks.Add(stories.PauseLock.Lock(FirstRunStoryLockTag));
            var closed = false;
            var shown = OpenNotice(factory, privacyOnly: false, () =>
            {
                if (closed) return;
                closed = true;
                locks.Dispose();
                // Torn down before the player was through: nothing is accepted, the notice comes at the next start.
                if (Notice is { IsTornDown: true }) return;
                AcceptPrivacyPolicy(gameDefaults);
                if (factoryDefaults is { Show3PaneStory: true }) story?.Show();
            });
            if (shown) return;
            // Without the notice the story goes on and the privacy version stays unaccepted, so the notice comes once
            // it can be shown.
            locks.Dispose();
            if (factoryDefaults is { Show3PaneStory: true }) story?.Show();
        }

        /// <summary>The privacy-policy panel of the notice; the state waits until it is closed.</summary>
        protected virtual void ShowPrivacyPolicy(FactorySetting factory, GameDefaultSetting gameDefaults)
        {
            var token = GameStateManager?.SyncLock.Lock(PrivacyLockTag);
            var closed = false;
            var shown = OpenNotice(factory, privacyOnly: true, () =>
            {
                if (closed) return;
                closed = true;
                token?.Dispose();
                if (Notice is { IsTornDown: true }) return;
                AcceptPrivacyPolicy(gameDefaults);
            });
            if (!shown && !closed) token?.Dispose();
        }

        private void AcceptPrivacyPolicy(GameDefaultSetting gameDefaults)
        {
            if (GameStateManager?.PlayerState is { } player) player.PrivacyPolicyVersion = gameDefaults.PrivacyPolicyVersion;
        }

        /// <summary>The notice popup last opened, to tell a close from a teardown.</summary>
        protected UI.WarningPopup? Notice { get; set; }

        /// <summary>Opens the notice popup (all its panels, or the privacy panel alone), which calls <paramref name="closed"/>
        /// when the player is through; false when the scene has no such popup.</summary>
        protected virtual bool OpenNotice(FactorySetting factory, bool privacyOnly, Action closed)
        {
            var popup = GetComponentInChildren<UI.PopupManager>(includeInactive: true)?.GetPopup<UI.WarningPopup>();
            if (popup is null) return false;
            Notice = popup;
            if (privacyOnly) popup.ShowPrivacyPolicy(factory, closed);
            else popup.Show(factory, closed);
            return true;
        }

        /// <summary>The season end's last screens before the prestige leaves the scene; nothing for other prestiges.</summary>
        public Task DOSeasonComplete(SeasonSetting? completed)
        {
            var presenter = SeasonCompletePresenter;
            SeasonCompletePresenter = null;
            return presenter?.Invoke(completed) ?? Task.CompletedTask;
        }

        /// <summary>Hides the interface; the prestige does it just before the scene is loaded again.</summary>
        public void HideContainer() => Container.SetActiveOptimized(false);

        // These templates start hidden; hiding one here would destroy it, since it goes when disabled.
        private Task<T?> InstantiateHidden<T>(string key) where T : Component =>
            (GameObjectManager ?? throw new InvalidOperationException("The game scene has no object manager."))
                .InstantiateAsync<T>(key, new InstantiationParameter(destroyOnDisable: true));
    }

    /// <summary>The game scene's installer: the scene root and its interface controller.</summary>
    public class GameSceneInstaller : BaseSceneInstaller<GameScene> { }
}
