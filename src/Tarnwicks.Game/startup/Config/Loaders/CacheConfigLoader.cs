/*
 * Keeps one accepted configuration on disk as a content file and a hash file, and offers it back
 * as a candidate. A load reads just the hash and wraps it with the content path in a response; the
 * content is read later, when the response's FetchAsync calls LoadConfigInternalAsync. WriteAsync
 * fills the same two paths. File errors arrive as values beside the result and end as null or
 * false, while a cancelled load throws. Injection and any TemporaryRoot must come before the first
 * use of a path, because both paths are remembered.
 */
using Newtonsoft.Json;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Serialization;

namespace Tarnwicks.Config.Loaders
{
    /// <summary>The disk cache of the last accepted remote configuration: "Content.dat" and "Hash.dat" in
    /// "Temp/{build id}/Config", so every build keeps its own.</summary>
    public class CacheConfigLoader : BaseConfigLoader, IWritableLoader
    {
        public const string FolderName = "Config";
        public const string ContentFileName = "Content.dat";
        public const string HashFileName = "Hash.dat";

        private string? mHashPath;
        private string? mConfigPath;

        [JsonIgnore] protected BuildPreferences? BuildPreferences;

        [Inject]
        public void Construct(BuildPreferences buildPreferences) => BuildPreferences = buildPreferences;

        /// <summary>
        /// The base response puts its number after this prefix, so the first cached candidate is
        /// "C1". A load that finds no hash makes no response and uses up no number.
        /// </summary>
        public override string LoaderID => "C";

        /// <summary>The folder the build folders sit in; the data folder's "Temp" unless set.</summary>
        public string? TemporaryRoot { get; set; }

        /// <summary>
        /// The fallback id stands in when there are no preferences or they hold no build id. With
        /// root "/tmp/x" and build id "b7" the result is "/tmp/x/b7/Config".
        /// </summary>
        private string Folder => Path.Combine(TemporaryRoot ?? IOManager.TemporaryPersistentPath,
            BuildPreferences?.BuildID ?? Build.BuildPreferences.FallbackBuildID, FolderName);

        public string HashPath => mHashPath ??= Path.Combine(Folder, HashFileName);
        public string ConfigPath => mConfigPath ??= Path.Combine(Folder, ContentFileName);

        protected override async Task<BaseLoaderResponse?> LoadInternalAsync(CancellationToken cancellation)
        {
            Debugger.Log("CacheConfigLoader", "LoadInternalAsync:Path", HashPath);
            var (hash, error) = await IOManager.LoadStringAsync(HashPath, cancellation);
            // Comes before the error check, so a cancelled load ends as a cancellation and is not
            // logged as an unreadable cache.
            cancellation.ThrowIfCancellationRequested();
            if (error is not null)
            {
                // No cache yet is the usual first start: an information line; only an unreadable cache is a fault.
                if (error is FileNotFoundException or DirectoryNotFoundException)
                    Debugger.Log("CacheConfigLoader", "LoadInternalAsync", "No cached configuration yet");
                else Debugger.LogExceptionExceptFirebase("CacheConfigLoader", "LoadInternalAsync", error);
                return null;
            }
            if (string.IsNullOrEmpty(hash)) return null;
            Debugger.Log("CacheConfigLoader", "LoadInternalAsync:Path:Response", hash, ConfigPath);
            return new CacheLoaderResponse(this, SerializationManager, ConfigPath, hash);
        }

        /// <summary>The content first, then its hash: a hash file only ever names content that was written whole.</summary>
        public async Task<bool> WriteAsync(string hash, string content, CancellationToken cancellation)
        {
            Debugger.Log("CacheConfigLoader", "WriteAsync()", hash, ConfigPath);
            var (written, error) = await IOManager.SaveStringAsync(ConfigPath, content, cancellation);
            // Stopping here leaves the hash file untouched: when a first write fails, no hash
            // exists and the next load offers no candidate.
            if (!written || error is not null)
            {
                Debugger.LogExceptionExceptFirebase("CacheConfigLoader", "WriteAsync[Config]", error);
                return false;
            }
            Debugger.Log("CacheConfigLoader", "WriteAsync()", HashPath);
            (written, error) = await IOManager.SaveStringAsync(HashPath, hash, cancellation);
            if (!written || error is not null)
            {
                Debugger.LogExceptionExceptFirebase("CacheConfigLoader", "WriteAsync[Hash]", error);
                return false;
            }
            return true;
        }
    }

    public class CacheLoaderResponse : BaseLoaderResponse
    {
        public CacheLoaderResponse(BaseConfigLoader parent, SerializationManager? serializationManager, string configPath, string configHash)
            : base(parent, serializationManager)
        {
            ConfigPath = configPath;
            ConfigHash = configHash;
        }

        public string ConfigPath { get; }
        public string ConfigHash { get; }

        public override string? Hash => ConfigHash;

        /// <summary>
        /// FetchAsync calls this only while LoadedConfig is empty. A null result leaves it empty,
        /// so FetchAsync answers false and a later call reads the file again.
        /// </summary>
        protected override async Task<string?> LoadConfigInternalAsync(CancellationToken cancellation)
        {
            Debugger.Log("CacheLoaderResponse", "LoadConfigInternalAsync:Path", ConfigPath);
            var (text, error) = await IOManager.LoadStringAsync(ConfigPath, cancellation);
            cancellation.ThrowIfCancellationRequested();
            if (error is not null)
            {
                Debugger.LogExceptionExceptFirebase("CacheLoaderResponse", "LoadConfigInternalAsync[Load]", error);
                return null;
            }
            // An empty file counts as no content, just as a missing one does, but without an error
            // being logged.
            if (string.IsNullOrEmpty(text)) return null;
            Debugger.Log("CacheLoaderResponse", "LoadConfigInternalAsync:Response", $"{text.Length} characters");
            return text;
        }
    }
}
