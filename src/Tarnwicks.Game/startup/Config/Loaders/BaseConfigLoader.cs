using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;

namespace Tarnwicks.Config.Loaders
{
    /// <summary>A source of candidate configurations. Every load makes a new response with its own id (R1, R2, C1).</summary>
    public abstract class BaseConfigLoader
    {
        private int mGeneratedResponse;

        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>Responses made so far.</summary>
        public int GeneratedResponse => Volatile.Read(ref mGeneratedResponse);

        public abstract string LoaderID { get; }

        protected abstract Task<BaseLoaderResponse?> LoadInternalAsync(CancellationToken cancellation);

        /// <summary>A new candidate, or none when this source has nothing to offer now.</summary>
        public Task<BaseLoaderResponse?> LoadAsync(CancellationToken cancellation) => LoadInternalAsync(cancellation);

        public int GetResponseNumber() => Interlocked.Increment(ref mGeneratedResponse);
    }

    /// <summary>One candidate configuration: its hash is known at once, its content is fetched once on demand, and it
    /// compiles into a <see cref="GameConfig"/>.</summary>
    public abstract class BaseLoaderResponse
    {
        protected BaseLoaderResponse(BaseConfigLoader parent, SerializationManager? serializationManager)
        {
            LoaderID = parent.LoaderID + parent.GetResponseNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
            SerializationManager = serializationManager;
        }

        public string LoaderID { get; }
        public string? LoadedConfig { get; protected set; }
        public SerializationManager? SerializationManager { get; }

        public abstract string? Hash { get; }

        protected abstract Task<string?> LoadConfigInternalAsync(CancellationToken cancellation);

        /// <summary>Fetches the content unless it is already here; true when there is content.</summary>
        public async Task<bool> FetchAsync(CancellationToken cancellation)
        {
            if (string.IsNullOrEmpty(LoadedConfig)) LoadedConfig = await LoadConfigInternalAsync(cancellation);
            return !string.IsNullOrEmpty(LoadedConfig);
        }

        public virtual async Task<(bool Compilable, string Message)> IsCompilable(CancellationToken cancellation)
        {
            if (string.IsNullOrEmpty(LoadedConfig)) await FetchAsync(cancellation);
            return string.IsNullOrEmpty(LoadedConfig) ? (false, "Config Not Loaded") : (true, string.Empty);
        }

        private Task<GameConfig?>? mCompileAhead;
        private Task<(GameConfig? Config, List<string>? Problems)>? mValidateAhead;

        /// <summary>Starts reading the fetched content on the pool now, outside the serializer's job queue, so the next
        /// <see cref="Compile"/> answers with it (the boot's prefetch does this for the cache and its first candidate
        /// while the boot screen comes up); a reading that fails is reported by that <see cref="Compile"/>. Nothing
        /// happens without content.</summary>
        /// <param name="validate">Run on what was read, right after it, for <see cref="ValidatedAheadAsync"/>. A check
        /// that fails keeps nothing, so the caller's own check meets the fault and reports it.</param>
        public void CompileAhead(CancellationToken cancellation, Func<BaseLoaderResponse, GameConfig, List<string>>? validate = null)
        {
            if (mCompileAhead is not null || string.IsNullOrEmpty(LoadedConfig) || SerializationManager is not { } serializer) return;
            var text = LoadedConfig;
            var reading = Task.Run(() => (GameConfig?)serializer.JsonDeserialize<GameConfig>(text), cancellation);
            mCompileAhead = reading;
            if (validate is null) return;
            mValidateAhead = reading.ContinueWith(read =>
            {
                if (!read.IsCompletedSuccessfully || read.Result is not { } config) return (null, null);
                try { return (config, validate(this, config)); }
                catch (Exception) { return ((GameConfig?)null, (List<string>?)null); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        /// <summary>The problems the check made beside the reading ahead found, when <paramref name="compiled"/> is what
        /// that reading gave; none otherwise (no such check, another reading, or the check failed).</summary>
        public async Task<List<string>?> ValidatedAheadAsync(GameConfig? compiled, CancellationToken cancellation)
        {
            if (mValidateAhead is not { } ahead || compiled is null) return null;
            var (config, problems) = await ahead.WaitAsync(cancellation);
            return ReferenceEquals(config, compiled) ? problems : null;
        }

        /// <summary>The content read into a new configuration graph on the serializer's job queue (or the reading
        /// started ahead); none when there is no content or it does not read.</summary>
        public virtual async Task<GameConfig?> Compile(CancellationToken cancellation)
        {
            if (mCompileAhead is { } ahead)
            {
                mCompileAhead = null;
                GameConfig? early;
                try { early = await ahead.WaitAsync(cancellation); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    SerializationManager.ReportFailedReading(LoaderID + ":Compile", e);
                    early = null;
                }
                cancellation.ThrowIfCancellationRequested();
                return early;
            }
            var (compilable, _) = await IsCompilable(cancellation);
            if (!compilable) return null;
            var serializer = SerializationManager ?? throw new InvalidOperationException("The loader has no serialization manager.");
            return await serializer.JsonDeserializeAsync<GameConfig>(LoaderID + ":Compile", LoadedConfig!, cancellation);
        }

        /// <summary>Called once the manager accepted this candidate's compiled configuration.</summary>
        public virtual void OnAccepted(GameConfig configuration) { }

        /// <summary>One information line about the content: its size and hash, never the text itself (it is the
        /// whole configuration, hundreds of kilobytes on every start).</summary>
        public void DebugConfigurationContent() =>
            Debugger.Log("GameConfigManager:Loader", LoaderID, $"{LoadedConfig?.Length ?? 0} characters", Hash);
    }

    /// <summary>A store that keeps an accepted configuration for the next start.</summary>
    public interface IWritableLoader
    {
        Task<bool> WriteAsync(string hash, string content, CancellationToken cancellation);
    }

    /// <summary>Published by the boot scene when no configuration could be loaded.</summary>
    public class ConfigLoadException : Exception
    {
        public ConfigLoadException() { }
        public ConfigLoadException(string message) : base(message) { }
    }
}
