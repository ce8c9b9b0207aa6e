using System.Globalization;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Skin;
using Tarnwicks.State;

namespace Tarnwicks.Scenes.Bootup.Loader
{
    /// <summary>Stops the boot: the application is older than the lowest version allowed.</summary>
    public class UpdateRequiredException : Exception
    {
        public UpdateRequiredException() : base("A newer version of the game is required.") { }
        public string? RequiredVersion { get; set; }
        public string? CurrentVersion { get; set; }
        /// <summary>It is the stored save that needs the newer version (kept as it is), not the server.</summary>
        public bool ForNewerSave { get; init; }
    }

    /// <summary>What the boot needs of the backend gateway: the two logins and plain web fetches.</summary>
    public interface IBootServer
    {
        /// <summary>A login with the saved player id, when nobody is logged in and the device is online.</summary>
        Task LoadAsync();
        /// <summary>The full login chain; true when a user is logged in afterwards.</summary>
        Task<bool> LoginAsync();
        Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut);
        Task<(BackendWebRequest? Result, string? Error)> HeadWebAsync(string url, TimeSpan timeOut);
        /// <summary>The address of a file on the content host.</summary>
        string ContentAddress(string file);
    }

    /// <summary>Web texts the boot will ask for later, fetched now on the thread pool; the first later ask for the same
    /// address takes the answer once. A fetch ahead that failed is asked again, so a failure seen too early (the
    /// backend still starting, a short drop) costs only the time it took. Call on the main thread.</summary>
    public sealed class WebTextsAhead
    {
        private readonly Dictionary<string, Task<(WebTextResponse? Result, string? Error)>> mAhead = new(StringComparer.Ordinal);
        private readonly Func<string, TimeSpan, Task<(WebTextResponse? Result, string? Error)>> mFetch;

        public WebTextsAhead(Func<string, TimeSpan, Task<(WebTextResponse? Result, string? Error)>> fetch) => mFetch = fetch;

        /// <param name="fetched">Runs on the pool with a text that came, before anyone takes it.</param>
        public void Start(string url, TimeSpan timeOut, Action<WebTextResponse>? fetched = null)
        {
            if (mAhead.ContainsKey(url)) return;
            mAhead[url] = AsyncExtensions.RunChainOnThreadPool(async () =>
            {
                var answer = await mFetch(url, timeOut);
                if (answer.Result is { } text) fetched?.Invoke(text);
                return answer;
            });
        }

        public async Task<(WebTextResponse? Result, string? Error)> GetAsync(string url, TimeSpan timeOut)
        {
            if (mAhead.Remove(url, out var ahead))
            {
                try
                {
                    var answer = await ahead;
                    if (answer.Result is not null) return answer;
                    Debugger.LogWarning("WebTextsAhead", "GetAsync:AskAgain", url, answer.Error);
                }
                catch (Exception e) { Debugger.LogException("WebTextsAhead", "GetAsync:AskAgain", e, url); }
            }
            return await mFetch(url, timeOut);
        }
    }

    /// <summary>One step of the boot. Steps never show views themselves: they ask the boot scene for its panels.</summary>
    public abstract class BaseLoader
    {
        private string? mTag;
        public BootupScene? BootupScene;
        [Inject] public GameEventManager? GameEventManager;

        public abstract string LoaderName { get; }
        /// <summary>The step's weight on the progress bar, in seconds.</summary>
        public abstract float EstimatedTime { get; }
        protected abstract Task StartInternal();

        public string Tag => mTag ??= LoaderName;

        public async Task Start(BootupScene scene)
        {
            BootupScene = scene;
            StartupClock.Mark(Tag + " started");
            await StartInternal();
            StartupClock.Mark(Tag + " ended");
        }

        protected BootupScene Scene => BootupScene ?? throw new InvalidOperationException($"{Tag} runs without a boot scene.");
    }

    /// <summary>Runs its children at once and ends when all have ended.</summary>
    public class ParallelLoader : BaseLoader
    {
        public string LoaderID = string.Empty;
        public BaseLoader[] Loaders = Array.Empty<BaseLoader>();
        public float EstimatedTimeInternal;

        public override string LoaderName => LoaderID;
        public override float EstimatedTime => EstimatedTimeInternal;

        public ParallelLoader Setup(string LoaderID, BaseLoader[] Loaders)
        {
            this.LoaderID = LoaderID;
            this.Loaders = Loaders;
            EstimatedTimeInternal = Loaders.Length == 0 ? 0 : Loaders.Sum(static l => l.EstimatedTime) / Loaders.Length;
            return this;
        }

        protected override Task StartInternal() => Task.WhenAll(Loaders.Select(l => l.Start(Scene)));
    }

    /// <summary>Loads the configuration; a failure shows the no-connection panel and tries again after the retry.</summary>
    public class GameConfigLoader : BaseLoader
    {
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        public override string LoaderName => "GameConfigLoader";
        public override float EstimatedTime => 5;
        protected override Task StartInternal() => ExecuteAsync();

        public async Task ExecuteAsync()
        {
            var manager = GameConfigManager ?? throw new InvalidOperationException("No configuration manager.");
            while (!await manager.LoadAsync(Scene.SelfDestroyCancellationTokenSource.Token))
                await Scene.ShowInternetConnectionPopupAsync();
        }
    }

    /// <summary>Starts the login with the saved player id and goes on at once.</summary>
    public class ServerLoader : BaseLoader
    {
        private IBootServer? ServerManager;

        [Inject]
        public void Construct(IBootServer serverManager) => ServerManager = serverManager;

        public override string LoaderName => "ServerLoader";
        public override float EstimatedTime => 5;

        protected override Task StartInternal()
        {
            ServerManager?.LoadAsync().ForgetWithException();
            return Task.CompletedTask;
        }
    }

    /// <summary>Loads the player state, then grants purchases paid but not yet rewarded.</summary>
    public class GameStateLoader : BaseLoader
    {
        private GameStateManager? GameStateManager;
        private Tarnwicks.IAP.IAPManager? IAPManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.IAP.IAPManager iapManager)
        {
            GameStateManager = gameStateManager;
            IAPManager = iapManager;
        }

        public override string LoaderName => "GameStateLoader";
        public override float EstimatedTime => 5;

        protected override async Task StartInternal()
        {
            var state = GameStateManager ?? throw new InvalidOperationException("No game state manager.");
            if (EditorPreferences.UseExternalState) await AllowUserToSelectedState();
            try { await state.LoadAsync(); }
            catch (NewerSaveException e)
            {
                throw new UpdateRequiredException { RequiredVersion = e.RequiredVersion, CurrentVersion = e.CurrentVersion, ForNewerSave = true };
            }
            if (state.KeptUnreadableSave.Value is { } kept) Tarnwicks.UI.SaveNotices.Instance.ShowUnreadableKept(kept);
            // A fresh boot plays the main factory; an event trip sets another one later.
            if (state.UserFactory.Value.Factory is null && state.DefaultFactory is { } main) state.UserFactory.Value = (main, null);
            if (IAPManager is { } iap) await iap.RecoverLostPurchases(state.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None);
        }

        /// <summary>The developer's chooser of save slots, under the boot screen: a slot, or none for the stored state.</summary>
        private async Task AllowUserToSelectedState()
        {
            var selector = await Scene.InstantiateDeveloperViewAsync<GameStateExternalSelector>(GameStateExternalManager.SelectorTemplate);
            if (selector is null) return;
            GameStateExternalManager.Select(await selector.ActivateAsync());
            selector.GameObject.SetActiveOptimized(false);
        }
    }

    /// <summary>Preloads the skins and views of the factory the player is in; the game scene releases them.</summary>
    public class GameSkinLoader : BaseLoader
    {
        private GameSkinManager? GameSkinManager;
        public IDisposable? SkinLoaderResponse;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public override string LoaderName => "GameSkinLoader";
        public override float EstimatedTime => 5;

        protected override async Task StartInternal()
        {
            var skins = GameSkinManager ?? throw new InvalidOperationException("No skin manager.");
            SkinLoaderResponse = await skins.LoadAsync();
        }
    }

    /// <summary>Starts the full login chain, the server time sync and the push registration, and goes on at once.</summary>
    public class ServerPostLoader : BaseLoader
    {
        private NotificationManager? NotificationManager;
        private GameStateManager? GameStateManager;
        private IBootServer? ServerManager;

        [Inject]
        public void Construct(NotificationManager notificationManager, GameStateManager gameStateManager, IBootServer serverManager)
        {
            NotificationManager = notificationManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
        }

        public override string LoaderName => "ServerPostLoader";
        public override float EstimatedTime => 0;

        protected override Task StartInternal()
        {
            StartAsync().ForgetWithException();
            return Task.CompletedTask;
        }

        public async Task StartAsync()
        {
            if (ServerManager is null || !await ServerManager.LoginAsync()) return;
            if (GameStateManager is { } state) await state.SyncTimeAsync(IdleIncomePopupStatus.Show);
            if (NotificationManager is IPushRegistration push)
                await push.RegisterPushAsync(NotificationManager.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None);
        }
    }

    /// <summary>What the notification manager offers the boot once it can register the device for push messages.</summary>
    public interface IPushRegistration
    {
        Task RegisterPushAsync(CancellationToken cancellation);
    }

    /// <summary>The content of "update.json".</summary>
    public class MinimumVersionControl
    {
        [JsonProperty("minAndroidVersion")] public string? minAndroidVersion;
        [JsonProperty("minIOSVersion")] public string? minIOSVersion;
    }

    /// <summary>Stops the boot when the lowest allowed version (fetched now, or kept from an earlier fetch) is above the
    /// application's.</summary>
    public class GameForceUpgradeLoader : BaseLoader
    {
        public const string FileName = "update.json";
        public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(5);

        private IBootServer? ServerManager;
        private GamePrefs? GamePrefs;

        [Inject]
        public void Contruct(IBootServer serverManager, GamePrefs gamePrefs)
        {
            ServerManager = serverManager;
            GamePrefs = gamePrefs;
        }

        public override string LoaderName => "GameForceUpgradeLoader";
        public override float EstimatedTime => 0;

        /// <summary>The application's version (tests set another).</summary>
        public Func<string> ApplicationVersion { get; set; } = static () => BuildPreferences.Version;

        protected override async Task StartInternal()
        {
            try { await FetchExternal(Scene.SelfDestroyCancellationTokenSource.Token); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e) { Debugger.LogException("GameForceUpgradeLoader", "StartInternal", e); }

            var required = (GamePrefs ?? new GamePrefs()).MinVersion;
            var current = ApplicationVersion();
            if (IsUpdateRequired(required, current))
                throw new UpdateRequiredException { RequiredVersion = required, CurrentVersion = current };
        }

        /// <summary>True when both texts read as versions and the minimum is a later release ("1.2.0" is "1.2").</summary>
        public static bool IsUpdateRequired(string? minimum, string? current) => minimum.IsLaterVersionThan(current);

        // Readings of "update.json" made on the pool right after its download ahead, by the text they read.
        private static readonly ConditionalWeakTable<string, Task<(MinimumVersionControl? Value, Exception? Error)>> s_readAhead = new();

        /// <summary>Reads a fetched "update.json" on the pool as soon as it came (from the download ahead's pool chain),
        /// so the check takes the reading of that same text instead of a second trip to the pool and back.</summary>
        public static void ReadAhead(WebTextResponse response)
        {
            if (string.IsNullOrEmpty(response.Content)) return;
            s_readAhead.AddOrUpdate(response.Content, SerializationManager.JsonDeserializeStaticAsync<MinimumVersionControl>(response.Content, CancellationToken.None));
        }

        public async Task FetchExternal(CancellationToken cancellation)
        {
            if (GameEventManager is { IsInternetAvailable: false } || ServerManager is null) return;
            var (response, _) = await ServerManager.GetWebTextAsync(ServerManager.ContentAddress(FileName), TimeOut);
            if (response is null || string.IsNullOrEmpty(response.Content)) return;
            var reading = s_readAhead.TryGetValue(response.Content, out var ahead) && s_readAhead.Remove(response.Content)
                ? ahead.WaitAsync(cancellation)
                : SerializationManager.JsonDeserializeStaticAsync<MinimumVersionControl>(response.Content, cancellation);
            var (control, error) = await reading;
            if (error is not null) Debugger.LogWarning("GameForceUpgradeLoader", "FetchExternal:Unreadable", error.Message);
            // The desktop build stands where the Android build stands.
            if (control?.minAndroidVersion is not { Length: > 0 } version || GamePrefs is null) return;
            // A minimum that does not read as a version would lift the one kept from an earlier fetch.
            if (!Version.TryParse(version, out _))
            {
                Debugger.LogWarning("GameForceUpgradeLoader", "FetchExternal:Unreadable", version);
                return;
            }
            GamePrefs.MinVersion = version;
        }
    }

    /// <summary>Asks for consent when the player has not accepted the configured privacy policy version.</summary>
    public class PolicyUpgradeLoader : BaseLoader
    {
        private GameConfigManager? GameConfigManager;
        private GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        public override string LoaderName => "PolicyUpgradeLoader";
        public override float EstimatedTime => 5;

        protected override async Task StartInternal()
        {
            var defaults = GameConfigManager?.Config?.Setting?.Defaults;
            var player = GameStateManager?.PlayerState;
            if (defaults is null || player is null || defaults.ConsentPrivacyPopupDisabled) return;
            var version = defaults.PrivacyPolicyVer;
            if (player.PrivacyPolicyVer == 0 || player.PrivacyPolicyVer < version)
            {
                var answer = await Scene.ShowConsentPrivacyPopupAsync();
                player.SetConsentResponse(answer);
                player.PrivacyPolicyVer = version;
                // The player's answer is kept even if the boot goes no further.
                GameStateManager!.SaveState(nameof(PolicyUpgradeLoader));
                return;
            }
            player.PrivacyPolicyVer = version;
        }
    }

    /// <summary>Downloads the "Events" assets after the player agrees, when anything of them is missing.</summary>
    public class AddressableDownloadLoader : BaseLoader
    {
        public override string LoaderName => "AddressableDownloadLoader";
        public override float EstimatedTime => 5;
        protected override Task StartInternal() => Scene.ShowAddressableDownloadComponentAsync();
    }

    /// <summary>Starts the ads service.</summary>
    public class AdsInitializeLoader : BaseLoader
    {
        private Tarnwicks.Ads.AdsManager? AdsManager;

        [Inject]
        public void Construct(Tarnwicks.Ads.AdsManager adsManager) => AdsManager = adsManager;

        public override string LoaderName => "AdsInitializeLoader";
        public override float EstimatedTime => 5;

        protected override Task StartInternal()
        {
            AdsManager?.InitializeSDK();
            return Task.CompletedTask;
        }
    }

    /// <summary>Starts fetching the gifts the server keeps for the player and goes on at once.</summary>
    public class AdminGiftLoader : BaseLoader
    {
        private IAdminGiftSource? AdminGifts;
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(IAdminGiftSource adminGifts, GameConfigManager gameConfigManager)
        {
            AdminGifts = adminGifts;
            GameConfigManager = gameConfigManager;
        }

        public override string LoaderName => "AdminGiftLoader";
        public override float EstimatedTime => 0;

        protected override Task StartInternal()
        {
            AdminGifts?.FetchAdminGiftsAsync(GameConfigManager?.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None).ForgetWithException();
            return Task.CompletedTask;
        }
    }

    /// <summary>Where the admin gifts come from; the admin-gift manager provides it.</summary>
    public interface IAdminGiftSource
    {
        Task FetchAdminGiftsAsync(CancellationToken cancellation);
    }

    /// <summary>A developer step: asks a player who has not chosen to skip the tutorials whether to; skipping finishes
    /// the tutorials of the factory the boot enters, so its floor opens with every feature they would switch on.</summary>
    public class TutorialSkipLoader : BaseLoader
    {
        private GameStateManager? GameStateManager;
        public TaskCompletionSource? CompletionSource;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public override string LoaderName => "TutorialSkipLoader";
        public override float EstimatedTime => 5;

        protected override async Task StartInternal()
        {
            var state = GameStateManager ?? throw new InvalidOperationException("No game state manager.");
            if (state.PlayerState is not { } player || player.IsTutorialSkip) return;
            CompletionSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            AllowUserToSelectSkipTutorial(Scene).ForgetWithException();
            await CompletionSource.Task;
            if (!player.IsTutorialSkip) return;
            state.PlayedFactory?.Tutorial.Finish();
            // The choice is kept even if the boot goes no further.
            state.SaveState(nameof(TutorialSkipLoader));
        }

        public async Task AllowUserToSelectSkipTutorial(BootupScene scene)
        {
            var source = CompletionSource;
            try
            {
                var panel = await scene.InstantiateDeveloperViewAsync<TutorialSkipContainer>(TutorialSkipContainer.Key);
                if (panel is null)
                {
                    // Without its panel the question cannot be asked: the tutorials stay.
                    Debugger.LogError(Tag, "AllowUserToSelectSkipTutorial:NoPanel", TutorialSkipContainer.Key);
                    source?.TrySetResult();
                    return;
                }
                if (source is not null) panel.Setup(source);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                source?.TrySetResult();
                throw;
            }
        }
    }

    /// <summary>Enters the game scene with the preloaded skins.</summary>
    public class GameSceneLoader : BaseLoader
    {
        private SceneManager? SceneManager;

        [Inject]
        public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

        public override string LoaderName => "GameSceneLoader";
        public override float EstimatedTime => 5;

        protected override async Task StartInternal()
        {
            var scenes = SceneManager ?? throw new InvalidOperationException("No scene manager.");
            Tarnwicks.Startup.GenericCodeAhead.FloorStarts();
            var parameters = new GameSceneParameters { DisposePreloadedAssetsGraph = Scene.GameSkinLoader.SkinLoaderResponse };
            await scenes.LoadSceneAsync<GameScene, GameSceneParameters>(parameters, Engine.LoadSceneMode.Single);
        }
    }
}
