/*
 * Finds the configuration announced for the current build over HTTP, in two stages. The loader
 * makes the description's address from the build id, downloads and parses the description,
 * publishes it through LatestBuildResponse and returns a candidate with the content's resolved
 * address and hash. The candidate downloads the content on request, checks it, and hands it to the
 * writable loader only once it has been accepted. Construct has to run before a load, because
 * without build preferences or a fetcher there is no candidate.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;

namespace Tarnwicks.Config.Loaders
{
    /// <summary>What the content host announces for a build: where its configuration is, its hash, and the texts of
    /// every language.</summary>
    public class BuildMetaResponse
    {
        /// <summary>
        /// May be relative, so it goes through ResolveContentURL before use.
        /// </summary>
        [JsonProperty("Path")] public string? ConfigURL;
        [JsonProperty("Hash")] public string? ConfigHash;
        /// <summary>
        /// Not used by the loader itself; it reaches the listeners of LatestBuildResponse along
        /// with the rest of the description.
        /// </summary>
        [JsonProperty("Languages")] public Dictionary<string, LanguageResponse>? Languages;
    }

    /// <summary>
    /// Both values are passed on as the description gives them: unlike the configuration's address,
    /// ContentURL is neither resolved nor checked here and may be relative.
    /// </summary>
    public class LanguageResponse
    {
        [JsonProperty("Path")] public string? ContentURL;
        [JsonProperty("Hash")] public string? Hash;
    }

    /// <summary>The remote source: the build description from the content host, then the content it names.</summary>
    public class RemoteConfigLoader : BaseConfigLoader
    {
        /// <summary>
        /// The "{0}" is filled in by a plain text replacement, not by string.Format, so other
        /// braces in an address do no harm.
        /// </summary>
        public const string BuildPath = "/Build/{0}.json";

        public static readonly TimeSpan BuildTimeOut = TimeSpan.FromMinutes(1);
        public static readonly TimeSpan ContentTimeOut = TimeSpan.FromMinutes(2);

        /// <summary>
        /// Names such as "$type" and "$ref" are read as ordinary properties, so a downloaded
        /// description cannot choose which .NET type is created.
        /// </summary>
        private static readonly JsonSerializerSettings PlainRead = new()
        {
            TypeNameHandling = TypeNameHandling.None,
            MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
            MaxDepth = 16,
        };

        /// <summary>
        /// These four stay null until Construct has run, which is why their readers check for null.
        /// </summary>
        [JsonIgnore] protected BuildPreferences? BuildPreferences;
        [JsonIgnore] protected GameEventManager? GameEventManager;
        [JsonIgnore] protected WebFetcher? WebFetcher;
        [JsonIgnore] protected BackendSettings? BackendSettings;

        [Inject]
        public void Construct(BuildPreferences buildPreferences, GameEventManager gameEventManager, WebFetcher webFetcher, BackendSettings backendSettings)
        {
            BuildPreferences = buildPreferences;
            GameEventManager = gameEventManager;
            WebFetcher = webFetcher;
            BackendSettings = backendSettings;
        }

        public override string LoaderID => "R";

        /// <summary>Where accepted remote content is kept (the cache loader).</summary>
        public IWritableLoader? Writable { get; set; }

        /// <summary>The last build description that was read; none before the first.</summary>
        public ReactiveProperty<BuildMetaResponse?> LatestBuildResponse { get; } = new(null);

        /// <summary>The address of the build description with "{0}" for the build id; by default the content host's
        /// "/Build/{0}.json".</summary>
        public string? ConfigURL { get; set; }

        /// <summary>
        /// With the pattern "/Build/{0}.json" and the build id "1.2 b" the result ends in
        /// "/Build/1.2%20b.json". Escaping keeps a slash or question mark in the id from changing
        /// the shape of the address. Null means that the pattern or the id is missing.
        /// </summary>
        public string? GetBuildDescriptionURL()
        {
            // Only a null ConfigURL falls back to the default; an empty one gives no address at
            // all.
            var pattern = ConfigURL ?? DefaultConfigURL();
            var buildID = BuildPreferences?.BuildID;
            if (string.IsNullOrEmpty(pattern) || string.IsNullOrEmpty(buildID)) return null;
            return pattern.Replace("{0}", Uri.EscapeDataString(buildID), StringComparison.Ordinal);
        }

        private string? DefaultConfigURL()
        {
            var host = BackendSettings?.ContentHost;
            if (string.IsNullOrEmpty(host)) return null;
            // The content host may be written in terms of the backend's address, known only at run
            // time. The external address wins over the plain one, and with neither there is no
            // default address.
            if (host.Contains(Server.BackendSettings.BackendPlaceholder, StringComparison.Ordinal))
            {
                var backend = BackendHost.ExternalAddress ?? BackendHost.Address;
                if (backend is null) return null;
                host = host.Replace(Server.BackendSettings.BackendPlaceholder, backend.TrimEnd('/'), StringComparison.Ordinal);
            }
            // BuildPath starts with a slash, so the host's trailing ones are cut to avoid a double
            // slash.
            return host.TrimEnd('/') + BuildPath;
        }

        protected override async Task<BaseLoaderResponse?> LoadInternalAsync(CancellationToken cancellation)
        {
            var url = GetBuildDescriptionURL();
            if (url is null)
            {
                Debugger.LogError("RemoteConfigLoader", "LoadFromWebAsync", "No content host or build id");
                return null;
            }
            if (WebFetcher is null)
            {
                Debugger.LogError("RemoteConfigLoader", "LoadFromWebAsync", "No web fetcher", url);
                return null;
            }

            var (response, error) = await WebFetcher.GetWebTextAsync(url, BuildTimeOut);
            // The fetcher is given a time limit but no token, so a cancellation during the
            // download takes effect here, before the answer is judged.
            cancellation.ThrowIfCancellationRequested();
            if (response is null || !string.IsNullOrEmpty(error)) return null;

            var text = response.Content;
            BuildMetaResponse meta;
            try
            {
                // Parsed on the thread pool to keep the work off the calling thread. Malformed
                // JSON and a wrong root are logged and give no candidate; other exceptions go on
                // to the caller.
                meta = await AsyncExtensions.RunOnThreadPool(() => ParseBuildDescription(text), cancellation);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { throw; }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                Debugger.LogError("RemoteConfigLoader", "LoadFromWebAsync", "Unreadable build description", url, e.Message);
                return null;
            }

            // Both the address and the hash are required before the description is published, so
            // listeners never receive one whose configuration cannot be requested.
            var contentURL = ResolveContentURL(url, meta.ConfigURL);
            if (contentURL is null || string.IsNullOrEmpty(meta.ConfigHash))
            {
                Debugger.LogError("RemoteConfigLoader", "LoadFromWebAsync", "The build description names no usable content address or hash", url, meta.ConfigURL);
                return null;
            }

            // Its listeners (the languages' downloads) live on the main thread, where a load made on the pool hands it.
            AsyncExtensions.OnMainThread(() => LatestBuildResponse.Value = meta);
            // Only the description has been downloaded by this method; the candidate fetches the
            // content later. The newer-configuration check needs no more than the hash.
            return new RemoteLoaderResponse(this, SerializationManager, contentURL, meta.ConfigHash, WebFetcher, Writable);
        }

        /// <summary>The build description must be one JSON object.</summary>
        public static BuildMetaResponse ParseBuildDescription(string text)
        {
            // Texts such as "[1]" or "3" are valid JSON but not objects and are refused here;
            // malformed text already throws a JsonException from Parse.
            if (JToken.Parse(text) is not JObject root) throw new InvalidDataException("The build description is not a JSON object.");
            return root.ToObject<BuildMetaResponse>(JsonSerializer.Create(PlainRead))
                ?? throw new InvalidDataException("The build description is empty.");
        }

        /// <summary>The content address: absolute, or relative to the build description's own address; only http and
        /// https, so a description cannot point the game at local files.</summary>
        public static string? ResolveContentURL(string descriptionURL, string? path)
        {
            // A blank path would otherwise resolve to the description's own address, and the
            // description would be downloaded as the content.
            if (string.IsNullOrWhiteSpace(path)) return null;
            if (!Uri.TryCreate(descriptionURL, UriKind.Absolute, out var baseUri)) return null;
            // For a description at "/Build/7.json", the path "a/b.json" resolves to
            // "/Build/a/b.json" and "/a/b.json" to the host's root. An absolute path replaces the
            // base completely, so the scheme has to be checked on the result.
            if (!Uri.TryCreate(baseUri, path, out var resolved)) return null;
            return resolved.Scheme == Uri.UriSchemeHttp || resolved.Scheme == Uri.UriSchemeHttps ? resolved.AbsoluteUri : null;
        }
    }

    /// <summary>A remote candidate: the content is downloaded on demand and kept in the cache once accepted.</summary>
    public class RemoteLoaderResponse : BaseLoaderResponse
    {
        public RemoteLoaderResponse(BaseConfigLoader parent, SerializationManager? serializationManager, string configURL, string configHash,
            WebFetcher? webFetcher, IWritableLoader? writable) : base(parent, serializationManager)
        {
            ConfigURL = configURL;
            ConfigHash = configHash;
            WebFetcher = webFetcher;
            Writable = writable;
        }

        public string ConfigURL { get; }
        public string ConfigHash { get; }
        public WebFetcher? WebFetcher { get; }
        public IWritableLoader? Writable { get; }

        /// <summary>
        /// GameConfigManager compares this with the cache's hash: when they are equal the cached
        /// candidate is tried first, otherwise this one is.
        /// </summary>
        public override string? Hash => ConfigHash;

        protected override async Task<string?> LoadConfigInternalAsync(CancellationToken cancellation)
        {
            // A failed download or check ends as null, so the manager can go on to another
            // candidate; only a requested cancellation leaves as an exception.
            try
            {
                if (WebFetcher is null) return null;
                var (response, error) = await WebFetcher.GetWebTextAsync(ConfigURL, RemoteConfigLoader.ContentTimeOut);
                cancellation.ThrowIfCancellationRequested();
                if (response is null || !string.IsNullOrEmpty(error)) return null;
                var text = response.Content;
                // A cheap test before the full parse: an HTML page or a text cut off before its
                // last brace fails here. So does an object followed by a newline, since nothing is
                // trimmed.
                if (!IsWholeObject(text))
                {
                    Debugger.LogError("RemoteConfigLoader", "LoadConfigInternalAsync", "The content is not one JSON object", ConfigURL, ConfigHash);
                    return null;
                }
                // The braces alone prove little: "{]}" passes the test above and is caught only by
                // this parse.
                if (!await SerializationManager.IsValidJsonAsync(text, cancellation))
                {
                    Debugger.LogError("RemoteConfigLoader", "LoadConfigInternalAsync", "The content is not valid JSON", ConfigURL, ConfigHash);
                    return null;
                }
                // The hash is not compared here; GameConfigManager.Validate does that after
                // compiling, against the hash the content names.
                return text;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { throw; }
            catch (Exception e)
            {
                Debugger.LogExceptionExceptFirebase("RemoteConfigLoader", "LoadConfigInternalAsync", e, ConfigURL, ConfigHash);
                return null;
            }
        }

        /// <summary>Exactly "{" first and "}" last, with nothing around them.</summary>
        public static bool IsWholeObject(string? text) => text is { Length: >= 2 } && text[0] == '{' && text[^1] == '}';

        /// <summary>Only content the manager accepted is cached, so a broken download never replaces a good cache.</summary>
        public override void OnAccepted(GameConfig configuration)
        {
            if (Writable is null || string.IsNullOrEmpty(LoadedConfig)) return;
            // Not awaited, so acceptance does not wait for the write, and given no token, so
            // cancelling the load does not stop it. By now Validate has found the announced hash
            // equal to the content's own.
            Writable.WriteAsync(ConfigHash, LoadedConfig, CancellationToken.None).ForgetWithException();
        }
    }
}
