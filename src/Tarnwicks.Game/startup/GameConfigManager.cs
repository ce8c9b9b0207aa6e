using R3;
using Tarnwicks.Build;
using Tarnwicks.Config;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Outcome of asking the remote source whether a newer configuration exists.</summary>
    public enum DryLoadResult
    {
        AlreadyUpdated = 0,
        RequireUpdate = 1,
    }

    /// <summary>The popups the newest-configuration check shows; the game scene's popup manager provides them.</summary>
    public interface IConfigurationPrompts
    {
        void ShowNoInternet();
        /// <summary>Shows the loading popup; disposing the handle hides it.</summary>
        IDisposable ShowLoader();
        void ShowHotReload();
    }

    /// <summary>What a hot reload asks of the rest of the game: saving and dropping the player state, and the trip
    /// through the hot-reload scene.</summary>
    public interface IHotReloadSteps
    {
        void SaveState(string callerTag);
        void DisposeState();
        Task LoadHotReloadSceneAsync();
    }

    /// <summary>Owner of the active game configuration: the first load, the check for a newer one and the hot reload.</summary>
    public class GameConfigManager : BaseMonoManager
    {
        public static readonly TimeSpan RequiredReloadMemory = TimeSpan.FromSeconds(10);

        private const string LogTag = "GameConfigManager";

        private GameConfig? mConfig;
        private RemoteConfigLoader? mRemoteConfigLoader;
        private CacheConfigLoader? mCacheConfigLoader;
        private LocalConfigLoader? mLocalConfigLoader;

        protected SerializationManager? SerializationManager;
        protected GameStateManager? GameStateManager;
        protected BuildPreferences? BuildPreferences;
        protected GamePrefs? GamePrefs;
        protected IHotReloadSteps? HotReloadSteps;
        protected SceneManager? SceneManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, BuildPreferences buildPreferences,
            GamePrefs gamePrefs, IHotReloadSteps hotReloadSteps, SceneManager sceneManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            BuildPreferences = buildPreferences;
            GamePrefs = gamePrefs;
            HotReloadSteps = hotReloadSteps;
            SceneManager = sceneManager;
        }

        protected Tarnwicks.Server.IInternetAvailability? Internet;

        [Inject]
        public void ConstructInternet(Tarnwicks.Server.IInternetAvailability internet) => Internet = internet;

        /// <summary>The active configuration; null before the first load and after a hot reload.</summary>
        public GameConfig? Config => mConfig;

        /// <summary>The active configuration, settable as a whole (tests, tools); every change is published.</summary>
        public GameConfig? ConfigInternal
        {
            get => mConfig;
            set
            {
                mConfig = value;
                ConfigReactive.Value = value;
            }
        }

        public ReactiveProperty<GameConfig?> ConfigReactive { get; } = new(null);

        /// <summary>The candidate being compiled: its hash and loader id.</summary>
        public ReactiveProperty<(string? Hash, string? LoaderID)> TargetHash { get; } = new((null, null));

        public ReactiveProperty<DryLoadResult> RequiredReload { get; } = new(DryLoadResult.AlreadyUpdated);

        /// <summary>The last newest-configuration answer and when it expires (local clock).</summary>
        public (DryLoadResult Result, DateTime Expiry)? RequiredConfigurationReloadCache { get; private set; }

        /// <summary>The local clock; tests move it.</summary>
        public Func<DateTime> Now { get; set; } = static () => DateTime.UtcNow;

        public RemoteConfigLoader RemoteConfigLoader
        {
            get
            {
                if (mRemoteConfigLoader is not null) return mRemoteConfigLoader;
                var loader = Create<RemoteConfigLoader>();
                loader.Writable = CacheConfigLoader;
                return mRemoteConfigLoader = loader;
            }
        }

        public CacheConfigLoader CacheConfigLoader => mCacheConfigLoader ??= Create<CacheConfigLoader>();

        public LocalConfigLoader LocalConfigLoader => mLocalConfigLoader ??= Create<LocalConfigLoader>();

        private T Create<T>() where T : BaseConfigLoader, new()
        {
            return SerializationManager is { } manager ? manager.Create<T>() : new T();
        }

        // ---- loading ----

        /// <summary>The candidates in the order they are tried: the cache first when it holds what the remote
        /// announces, else the remote first; the packaged configuration is the last resort.</summary>
        public Task<List<BaseLoaderResponse>> GetLoaderSequence(CancellationToken cancellation) => GetLoaderSequence(cancellation, null);

        /// <param name="cacheFound">Told of the cache's candidate as soon as the cache has answered, before the remote
        /// may have.</param>
        private async Task<List<BaseLoaderResponse>> GetLoaderSequence(CancellationToken cancellation, Action<BaseLoaderResponse>? cacheFound)
        {
            var remoteTask = RemoteConfigLoader.LoadAsync(cancellation);
            var cacheTask = CacheConfigLoader.LoadAsync(cancellation);
            var told = cacheFound is null ? Task.CompletedTask : TellWhenAnswered(cacheTask, cacheFound);
            await Task.WhenAll(WhenEnded(remoteTask), WhenEnded(cacheTask), told);
            var remote = await Answer(remoteTask, "R");
            var cache = await Answer(cacheTask, "C");
            var sequence = new List<BaseLoaderResponse?>();
            if (remote is not null && cache is not null && string.Equals(cache.Hash, remote.Hash, StringComparison.Ordinal))
                sequence.AddRange(new[] { cache, remote });
            else if (remote is not null)
                sequence.AddRange(new[] { remote, cache });
            else if (cache is not null)
                sequence.Add(cache);
            return sequence.Where(r => r is not null).ToList()!;
        }

        private static async Task TellWhenAnswered(Task<BaseLoaderResponse?> task, Action<BaseLoaderResponse> tell)
        {
            BaseLoaderResponse? answer;
            try { answer = await task; }
            catch (Exception) { return; /* observed by the sequence */ }
            if (answer is not null) tell(answer);
        }

        private static async Task WhenEnded(Task task)
        {
            try { await task; }
            catch (Exception) { /* observed below */ }
        }

        // A loader that fails is a source without a candidate; only a cancellation ends the load.
        private static async Task<BaseLoaderResponse?> Answer(Task<BaseLoaderResponse?> task, string loader)
        {
            try { return await task; }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase(LogTag, "GetLoaderSequence", e, loader);
                return null;
            }
        }

        private Task<(List<BaseLoaderResponse> Sequence, bool[] Fetched)>? mPrefetch;

        /// <summary>Starts the next load's questions and downloads (the build description, the cache, every
        /// candidate's content) on the thread pool, beside the window and the boot screen, without waiting for the
        /// main thread on the way; the next <see cref="LoadAsync"/> takes what they found instead of asking again.
        /// Call on the main thread.</summary>
        public void PrefetchCandidates()
        {
            if (mPrefetch is not null) return;
            // Made here: the loaders are injected on first use.
            _ = RemoteConfigLoader;
            _ = CacheConfigLoader;
            var lifetime = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            mPrefetch = AsyncExtensions.RunChainOnThreadPool(async () =>
            {
                var found = await FetchCandidatesAsync(lifetime, readCacheAhead: true);
                // The load compiles the first candidate first: its reading starts now (the cache's already runs).
                found.Sequence.Where((_, i) => found.Fetched[i]).FirstOrDefault()?.CompileAhead(lifetime, Validate);
                return found;
            }, lifetime);
        }

        /// <param name="readCacheAhead">The cache's content is read and compiled as soon as the cache answers: a
        /// returning player's cache nearly always holds what the remote announces, and the remote's first answer
        /// is the slowest step of a start. When the remote goes first after all, the cache's reading waits as
        /// the fallback it is.</param>
        private async Task<(List<BaseLoaderResponse> Sequence, bool[] Fetched)> FetchCandidatesAsync(CancellationToken cancellation, bool readCacheAhead = false)
        {
            BaseLoaderResponse? early = null;
            Task<bool>? earlyFetch = null;
            var sequence = await GetLoaderSequence(cancellation, !readCacheAhead ? null : cache =>
            {
                early = cache;
                earlyFetch = FetchAndCompileAhead(cache, cancellation);
            });
            var fetched = await Task.WhenAll(sequence.Select(r =>
                ReferenceEquals(r, early) && earlyFetch is { } f ? f : FetchQuietly(r, cancellation)));
            return (sequence, fetched);
        }

        private static async Task<bool> FetchAndCompileAhead(BaseLoaderResponse response, CancellationToken cancellation)
        {
            var fetched = await FetchQuietly(response, cancellation);
            if (fetched) response.CompileAhead(cancellation, Validate);
            return fetched;
        }

        // The prefetched candidates, once; none when there is no prefetch or it ended without them.
        private async Task<(List<BaseLoaderResponse> Sequence, bool[] Fetched)?> TakePrefetch(CancellationToken cancellation)
        {
            if (mPrefetch is not { } prefetch) return null;
            mPrefetch = null;
            try { return await prefetch.WaitAsync(cancellation); }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested) { return null; }
        }

        /// <summary>Loads, validates and publishes a configuration; true when one was published.</summary>
        public async Task<bool> LoadAsync(CancellationToken cancellation)
        {
            Debugger.Log(LogTag, "LoadAsync()", "Start");
            var (sequence, fetched) = await TakePrefetch(cancellation) ?? await FetchCandidatesAsync(cancellation);
            cancellation.ThrowIfCancellationRequested();
            var candidates = sequence.Where((_, i) => fetched[i]).ToList();

            var accepted = await TryCandidates(candidates, cancellation);
            if (accepted is null && Internet is { IsInternetAvailable: false })
            {
                // A device without any network and without a usable cache: the configuration packaged with the game.
                // Online, a failing source is the boot's no-connection panel and its retry.
                var local = await Answer(LocalConfigLoader.LoadAsync(cancellation), "L");
                if (local is not null) accepted = await TryCandidates(new List<BaseLoaderResponse> { local }, cancellation);
            }
            if (accepted is not { } pair)
            {
                Debugger.LogError(LogTag, "LoadAsync()", "No valid configuration");
                return false;
            }
            SetConfig(pair.Config);
            pair.Response.OnAccepted(pair.Config);
            return true;
        }

        private static async Task<bool> FetchQuietly(BaseLoaderResponse response, CancellationToken cancellation)
        {
            try { return await response.FetchAsync(cancellation); }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase(LogTag, "LoadAsync", e, response.LoaderID, response.Hash);
                return false;
            }
        }

        private async Task<(BaseLoaderResponse Response, GameConfig Config)?> TryCandidates(List<BaseLoaderResponse> candidates, CancellationToken cancellation)
        {
            foreach (var candidate in candidates)
            {
                try
                {
                    var (compilable, message) = await candidate.IsCompilable(cancellation);
                    if (!compilable)
                    {
                        Debugger.LogWarning(LogTag, "LoadAsync:Compiling", candidate.LoaderID, compilable, message);
                        continue;
                    }
                    Debugger.Log(LogTag, "LoadAsync:Compiling", candidate.LoaderID);

                    Debugger.Log(LogTag, "LoadAsync:UpdateUI", candidate.Hash, candidate.LoaderID);
                    TargetHash.Value = (candidate.Hash, candidate.LoaderID);
                    candidate.DebugConfigurationContent();

                    StartupClock.Mark("Configuration compile " + candidate.LoaderID);
                    var compiled = await candidate.Compile(cancellation);
                    StartupClock.Mark("Configuration compiled " + candidate.LoaderID);
                    Debugger.Log(LogTag, "LoadAsync:Validation:Start");
                    // A pure walk of the text and the graph, published to nobody yet: off the main thread, and
                    // made with a reading ahead when there was one.
                    var problems = await candidate.ValidatedAheadAsync(compiled, cancellation) ?? await Task.Run(() => Validate(candidate, compiled), cancellation);
                    if (problems.Count == 0)
                    {
                        Debugger.Log(LogTag, "LoadAsync:Compiled", candidate.LoaderID);
                        return (candidate, compiled!);
                    }
                    Debugger.LogError(LogTag, "LoadAsync:Validation:Failed", candidate.LoaderID, candidate.Hash, string.Join("; ", problems.Take(10)));
                }
                catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { throw; }
                catch (Exception e)
                {
                    Debugger.LogExceptionExceptFirebase(LogTag, "LoadAsync", e, candidate.LoaderID, candidate.Hash);
                }
            }
            return null;
        }

        /// <summary>Why a compiled candidate cannot be played; empty when it can. Its content must name the hash its
        /// source announced, or the newer-configuration check would never settle.</summary>
        public static List<string> Validate(BaseLoaderResponse candidate, GameConfig? compiled)
        {
            if (compiled is null) return new List<string> { "The content did not compile" };
            if (!compiled.IsValid()) return new List<string> { "The configuration has no \"Setting\" or no \"Hash\"" };
            var problems = new List<string>();
            if (!string.Equals(compiled.Hash, candidate.Hash, StringComparison.Ordinal))
                problems.Add($"The content's hash '{compiled.Hash}' is not the announced '{candidate.Hash}'");
            if (candidate.LoadedConfig is { } content) problems.AddRange(GameConfigValidator.FindUnresolvedReferences(content));
            problems.AddRange(GameConfigValidator.Validate(compiled));
            return problems;
        }

        public Task<BaseLoaderResponse?> PerformLoadAsyncOnLoader(BaseConfigLoader loader, CancellationToken cancellation) => loader.LoadAsync(cancellation);

        /// <summary>Publishes a configuration unless it is none or already the active one.</summary>
        public void SetConfig(GameConfig? configuration)
        {
            if (configuration is null || ReferenceEquals(configuration, mConfig)) return;
            ConfigInternal = configuration;
            RequiredReload.Value = DryLoadResult.AlreadyUpdated;
            RequiredConfigurationReloadCache = null;
            SetEnvironmentVariables(configuration);
        }

        private void SetEnvironmentVariables(GameConfig configuration)
        {
            if (configuration.Setting?.Defaults is not { } defaults || GamePrefs is null) return;
            GamePrefs.DisableExceptionToFirebase = defaults.DisableExceptionToFirebase;
            GamePrefs.DisableFacebookEvents = defaults.DisableFacebookEvents;
        }

        // ---- newer configuration ----

        /// <summary>Whether the remote source announces a configuration other than the active one. A "require
        /// update" answer stays until a configuration is published or dropped.</summary>
        public async Task<DryLoadResult> DryLoadAsync(CancellationToken cancellation)
        {
            if (RequiredReload.Value == DryLoadResult.RequireUpdate) return DryLoadResult.RequireUpdate;
            var result = await DryLoadInternalAsync(cancellation);
            RequiredReload.Value = result;
            return result;
        }

        private async Task<DryLoadResult> DryLoadInternalAsync(CancellationToken cancellation)
        {
            var activeHash = mConfig?.Hash;
            if (string.IsNullOrEmpty(activeHash)) return DryLoadResult.AlreadyUpdated;
            var response = await RemoteConfigLoader.LoadAsync(cancellation);
            return response is { Hash: { Length: > 0 } hash } && !string.Equals(hash, activeHash, StringComparison.Ordinal)
                ? DryLoadResult.RequireUpdate
                : DryLoadResult.AlreadyUpdated;
        }

        /// <summary>True only when the active configuration is known to be the newest; answers from memory for
        /// 10 seconds after asking. Dispose the handle when done with the answer (it hides the loading popup).</summary>
        public async Task<(bool UpToDate, IDisposable Handle)> RequireLatestConfiguration(IConfigurationPrompts prompts, CancellationToken cancellation)
        {
            var handle = new CompositeDisposable();
            if (EventManager is { IsInternetAvailable: false })
            {
                prompts.ShowNoInternet();
                return (false, handle);
            }
            if (RequiredConfigurationReloadCache is { } cached && Now() >= cached.Expiry) RequiredConfigurationReloadCache = null;
            if (RequiredConfigurationReloadCache is null)
            {
                var loader = prompts.ShowLoader();
                handle.Add(loader);
                DryLoadResult result;
                try
                {
                    result = await DryLoadAsync(cancellation);
                }
                catch
                {
                    // The caller never gets the handle of a check that did not end: the loading popup goes here.
                    handle.Dispose();
                    throw;
                }
                RequiredConfigurationReloadCache = (result, Now() + RequiredReloadMemory);
            }
            if (RequiredConfigurationReloadCache!.Value.Result == DryLoadResult.RequireUpdate)
            {
                prompts.ShowHotReload();
                return (false, handle);
            }
            return (true, handle);
        }

        /// <summary>Checks for a newer configuration when the player comes back to the factory.</summary>
        public override void OnResumed(PauseReason reason)
        {
            if (reason == PauseReason.NativePopup || !SceneSupportsState()) return;
            DryLoadAsync(AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None).ForgetWithException();
        }

        /// <summary>Whether the current scene runs the game state (only the game scene does); the scene manager's
        /// answer unless set.</summary>
        public Func<bool>? SceneSupportsStateOverride { get; set; }

        private bool SceneSupportsState() => SceneSupportsStateOverride?.Invoke() ?? SceneManager?.DoesSupportStateOperation ?? false;

        // ---- hot reload ----

        /// <summary>Starts a hot reload and returns at once.</summary>
        public void HotReload()
        {
            PreHotReload();
            HotReloadInternalAsync().ForgetWithException();
        }

        /// <summary>The same hot reload, done when the configuration has been dropped.</summary>
        public async Task HotReloadAsync()
        {
            PreHotReload();
            await HotReloadInternalAsync();
        }

        private async Task HotReloadInternalAsync()
        {
            if (HotReloadSteps is { } steps) await steps.LoadHotReloadSceneAsync();
            PostHotReload();
        }

        public void PreHotReload() => HotReloadSteps?.SaveState("PreHotReload");

        /// <summary>Drops the whole configuration; the boot scene loads the next one afresh.</summary>
        public void PostHotReload()
        {
            HotReloadSteps?.SaveState("PostHotReload");
            HotReloadSteps?.DisposeState();
            ConfigInternal = null;
            RequiredReload.Value = DryLoadResult.AlreadyUpdated;
            RequiredConfigurationReloadCache = null;
        }
    }
}
