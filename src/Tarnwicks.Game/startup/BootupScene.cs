using R3;
using Tarnwicks.Assets;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes
{
    /// <summary>
    /// The scene the application starts in (and comes back to after a hot reload): it starts the lifecycle hub,
    /// shows the boot screen and runs the ten boot steps one after the other, moving the progress bar by each step's
    /// estimate, then unloads itself once the game scene is in. A step that demands an update stops the boot behind the
    /// upgrade panel; a step that fails otherwise is logged and shown with a retry.
    /// </summary>
    [Scene("Bootup", isRemoteScene: false)]
    public class BootupScene : BaseScene
    {
        public const string DefaultContainerReference = "Remote/Bootup/BootupContainer";
        public const string DownloadLabel = "Events";
        private const string LogTag = nameof(BootupScene);

        [SerializeField] public string BootupContainerReference = DefaultContainerReference;
        [SerializeField, Optional] public GameObject? Loader;
        [SerializeField, Optional] public Transform? Container;

        private BaseLoader[]? mLoaders;
        private GameSkinLoader? mGameSkinLoader;
        private IDisposable? DisposableProgressAsync;
        private (float From, float To, float Duration, float Passed)? mAnimation;

        public ReactiveProperty<float> Progress { get; } = new(0);
        public ReactiveProperty<string?> BuildVersion { get; } = new(null);
        public ReactiveProperty<UpdateRequiredException?> UpdateRequiredException { get; } = new(null);
        public ReactiveProperty<BootupContainer?> BootupContainer { get; } = new(null);

        public SerializationManager? SerializationManager { get; private set; }
        public GameObjectManager? GameObjectManager { get; set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public BuildPreferences? BuildPreferences { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        /// <summary>Set when the pipeline has run its last step.</summary>
        public bool IsFinished { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameObjectManager gameObjectManager, GameConfigManager gameConfigManager,
            BuildPreferences buildPreferences, GameEventManager gameEventManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameObjectManager = gameObjectManager;
            GameConfigManager = gameConfigManager;
            BuildPreferences = buildPreferences;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
        }

        public override bool DoesSupportStateOperation => false;
        public override string SceneName => "Bootup";
        public override SceneLoadPriority IOSThreadLoadPriority => SceneLoadPriority.Normal;
        public override SceneLoadPriority AndroidThreadLoadPriority => SceneLoadPriority.High;

        public GameSkinLoader GameSkinLoader => mGameSkinLoader ??= Create<GameSkinLoader>();

        /// <summary>Set by a developer host: the boot asks a player who has not chosen yet whether to skip the
        /// tutorials, just before the game scene.</summary>
        public static bool OfferTutorialSkip { get; set; }

        /// <summary>The ten steps, in the order they run (eleven when the tutorial skip is offered).</summary>
        public BaseLoader[] Loaders => mLoaders ??= StandardLoaders();

        /// <summary>Only a developer build asks, like the rest of the developer tools.</summary>
        public bool IsTutorialSkipOffered => OfferTutorialSkip && BuildPreferences?.IsDefined(Tarnwicks.Build.BuildPreferences.PREPROCESSOR_DEBUGGABLE) == true;

        private BaseLoader[] StandardLoaders() => new BaseLoader?[]
        {
            Create<ParallelLoader>().Setup("Config-Server", new BaseLoader[] { Create<GameConfigLoader>(), Create<ServerLoader>() }),
            Create<GameStateLoader>(),
            GameSkinLoader,
            Create<ServerPostLoader>(),
            Create<GameForceUpgradeLoader>(),
            Create<PolicyUpgradeLoader>(),
            Create<AddressableDownloadLoader>(),
            Create<AdsInitializeLoader>(),
            Create<AdminGiftLoader>(),
            IsTutorialSkipOffered ? Create<TutorialSkipLoader>() : null,
            Create<GameSceneLoader>(),
        }.OfType<BaseLoader>().ToArray();

        /// <summary>Steps for tests and tools; set before the pipeline starts.</summary>
        public void OverrideLoaders(BaseLoader[] loaders) => mLoaders = loaders;

        private T Create<T>() where T : class, new() => SerializationManager is { } s ? s.Create<T>() : InjectHere(new T());

        private T InjectHere<T>(T o) where T : class
        {
            (DiContainer ?? (ProjectContext.HasInstance ? ProjectContext.Instance.Container : null))?.Inject(o);
            return o;
        }

        protected override void Start()
        {
            base.Start();
            GameEngine.Require().Time.TargetFrameRate = 60;
            GameEventManager?.GameInitialize();
            BindBuildVersion();
            StartAsync().ForgetWithException();
        }

        private void BindBuildVersion()
        {
            var hashes = GameConfigManager?.TargetHash ?? new ReactiveProperty<(string? Hash, string? LoaderID)>((null, null));
            if (GameStateManager is not { } state)
            {
                hashes.Select(h => BuildVersionText(BuildPreferences.Version, BuildPreferences?.BuildID, h.Hash, h.LoaderID, null, null))
                    .SubscribeWithStateUntilDisableOrDestroy(this, static (text, s) => s.BuildVersion.Value = text, this);
                return;
            }
            state.PlayerID.CombineLatest(state.UserGroup, hashes, static (player, group, h) => (player, group, h))
                .Select(v => BuildVersionText(BuildPreferences.Version, BuildPreferences?.BuildID, v.h.Hash, v.h.LoaderID, v.player, v.group))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (text, s) => s.BuildVersion.Value = text, this);
        }

        public static string BuildVersionText(string? version, string? buildId, string? hash, string? loaderId, string? playerId, string? userGroup)
        {
            var line2 = (hash ?? string.Empty) + (string.IsNullOrEmpty(loaderId) ? string.Empty : " (" + loaderId + ")");
            var line3 = (playerId ?? string.Empty) + (string.IsNullOrEmpty(userGroup) ? string.Empty : " (" + userGroup + ")");
            return version + "-" + buildId + Environment.NewLine + line2 + Environment.NewLine + line3;
        }

        public Task StartAsync()
        {
            LoadBootupContainerAsync().ForgetWithException();
            ExecuteLoadersRoutine().ForgetWithException();
            return Task.CompletedTask;
        }

        private async Task ExecuteLoadersRoutine()
        {
            await Wait.EndOfFrame(SelfDestroyCancellationTokenSource.Token);
            ExecuteLoaders().ForgetWithException();
        }

        public async Task LoadBootupContainerAsync()
        {
            Loader.SetActiveOptimized(true);
            if (Container is not null) Container.GameObject.SetActiveOptimized(false);
            if (GameObjectManager is not { } objects)
            {
                Debugger.LogWarning(LogTag, "LoadBootupContainerAsync:NoInstantiation");
                return;
            }
            var container = await objects.InstantiateAsync<BootupContainer>(BootupContainerReference, new InstantiationParameter(Container ?? Transform, instantiateInWorldSpace: false));
            if (container is null)
            {
                Debugger.LogError(LogTag, "LoadBootupContainerAsync:NoBootScreen", BootupContainerReference);
                return;
            }
            container.GameObject.SetActiveOptimized(true);
            if (Container is not null) Container.GameObject.SetActiveOptimized(true);
            Loader.SetActiveOptimized(false);
        }

        /// <summary>The estimated seconds of every step, and of the steps finished so far: the bar's scale.</summary>
        public float TimeSum { get; private set; }
        public float TimePassedSum { get; private set; }

        public async Task ExecuteLoaders()
        {
            var loaders = Loaders;
            TimeSum = loaders.Sum(static l => l.EstimatedTime);
            TimePassedSum = 0f;
            foreach (var loader in loaders)
            {
                SetProgressAsync(TimeSum <= 0 ? 1 : (TimePassedSum + loader.EstimatedTime) / TimeSum, loader.EstimatedTime);
                while (true)
                {
                    try
                    {
                        await loader.Start(this);
                        break;
                    }
                    catch (UpdateRequiredException e)
                    {
                        Debugger.LogError("UpdateRequiredException");
                        UpdateRequiredException.Value = e;
                        return;
                    }
                    catch (OperationCanceledException) { return; }
                    catch (Exception e)
                    {
                        // A failed step is not left to stall the boot unseen: it is reported and tried again after the retry.
                        Debugger.LogException(LogTag, "ExecuteLoaders:" + loader.Tag, e);
                        await ShowInternetConnectionPopupAsync(isError: true);
                    }
                }
                TimePassedSum += loader.EstimatedTime;
                SetProgress(TimeSum <= 0 ? 1 : TimePassedSum / TimeSum);
            }
            IsFinished = true;
            // The game scene came in single mode and took the boot scene with it; otherwise it goes now.
            if (!IsDestroyed && !GameObject.IsDestroyRequested) Dispose();
        }

        public void SetProgress(float value)
        {
            DisposableProgressAsync?.Dispose();
            DisposableProgressAsync = null;
            if (!Progress.IsDisposed) Progress.Value = value;
        }

        /// <summary>Moves the bar towards <paramref name="target"/>, planned to arrive after <paramref name="duration"/>
        /// seconds, and holds it there until <see cref="SetProgress"/>.</summary>
        public void SetProgressAsync(float target, float duration)
        {
            mAnimation = (Progress.Value, target, duration, 0f);
            DisposableProgressAsync = Disposable.Create(this, static s => s.mAnimation = null);
        }

        /// <summary>Seconds between two pictures while the boot screen only shows the bar moving: every picture costs
        /// the renderer's threads processor time that the loaders beside it need, and the bar reads as smooth at 30 a
        /// second. A panel that asks the player something gets every frame.</summary>
        public const double LoadingDrawInterval = 1.0 / 30;

        /// <summary>Whether the boot screen is up and only waits for its steps (no panel or developer view shown).</summary>
        public bool IsOnlyLoading => !IsFinished && BootupContainer.Value is { } c && !c.IsMissing() && !c.IsAskingPlayer
                                     && mDeveloperViews.TrueForAll(static v => v.IsMissing() || !v.ActiveInHierarchy);

        private readonly List<GameObject> mDeveloperViews = new();

        protected override void LateUpdate()
        {
            GameEngine.Require().Rendering.MinimumDrawInterval = IsOnlyLoading ? LoadingDrawInterval : 0;
            if (mAnimation is not { } a) return;
            var passed = a.Passed + Time.DeltaTime;
            mAnimation = a with { Passed = passed };
            var fraction = a.Duration <= 0 ? 1f : Math.Clamp(passed / a.Duration, 0f, 1f);
            if (!Progress.IsDisposed) Progress.Value = a.From + (a.To - a.From) * fraction;
        }

        /// <summary>A developer view under the boot screen, destroyed when hidden; none without the object manager.</summary>
        public async Task<T?> InstantiateDeveloperViewAsync<T>(string key) where T : class
        {
            if (GameObjectManager is not { } objects) return null;
            var view = await objects.InstantiateAsync<T>(key, new InstantiationParameter(Container ?? Transform, instantiateInWorldSpace: false, destroyOnDisable: true));
            if (view is Component { GameObject: { } shown }) mDeveloperViews.Add(shown);
            return view;
        }

        public async Task<BootupContainer> WaitForBootupContainerAsync()
        {
            if (BootupContainer.Value is { } ready && !ready.IsMissing()) return ready;
            return (await BootupContainer.Where(static c => c is not null && !c.IsMissing()).FirstAsync(SelfDestroyCancellationTokenSource.Token))!;
        }

        /// <summary>Shows the no-connection panel (or, for a failed step, the error panel) and completes on retry.</summary>
        public async Task ShowInternetConnectionPopupAsync(bool isError = false)
        {
            var container = await WaitForBootupContainerAsync();
            if (container.InternetConnectionPopup is { } panel) await panel.ShowAsync(isError);
        }

        public async Task<ConsentPrivacyPopup.Response> ShowConsentPrivacyPopupAsync()
        {
            var container = await WaitForBootupContainerAsync();
            return await container.ConsentPrivacyPopup!.ShowAsync();
        }

        /// <summary>Asks how much of the "Events" assets is missing and downloads it after the player agrees; a failed
        /// question retries after the no-connection panel.</summary>
        public async Task ShowAddressableDownloadComponentAsync()
        {
            var prefs = new GamePrefs();
            AssetSystem.Current.MarkDownloaded(prefs.DownloadedAssets);
            while (true)
            {
                long size;
                var request = AssetSystem.Current.GetDownloadSizeAsync(DownloadLabel);
                try { size = await request; }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Debugger.LogWarning(LogTag, "ShowAddressableDownloadComponentAsync:SizeFailed", e.Message);
                    await ShowInternetConnectionPopupAsync();
                    continue;
                }
                finally { request.Release(); }
                if (size < 1) return;
                var container = await WaitForBootupContainerAsync();
                if (container.AddressableDownloadComponent is { } download) await download.ShowAsync(size);
                prefs.DownloadedAssets = AssetSystem.Current.DownloadedKeys.ToArray();
                return;
            }
        }

        protected override void OnDestroy()
        {
            if (GameEngine.Current is { } engine) engine.Rendering.MinimumDrawInterval = 0;
            DisposableProgressAsync?.Dispose();
            Progress.Dispose();
            BuildVersion.Dispose();
            UpdateRequiredException.Dispose();
            BootupContainer.Dispose();
        }
    }
}
