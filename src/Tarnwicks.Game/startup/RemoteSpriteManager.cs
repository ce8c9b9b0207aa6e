using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;

namespace Tarnwicks.IO
{
    /// <summary>
    /// Turns picture addresses (news banners, avatars, ad art) into sprites. One shared job per address fetches the
    /// picture once and keeps a PNG copy under "Temp/Images", named by the address's hash, so later runs read it from
    /// disk. A job that ends without a picture is forgotten, so a later request of the address tries again.
    /// </summary>
    public class RemoteSpriteManager : BaseMonoManager
    {
        public readonly ConcurrentDictionary<string, Job> Jobs = new(StringComparer.Ordinal);
        protected SerializationManager? SerializationManager;
        private WebFetcher? mWebFetcher;

        [Inject]
        public void Construct(SerializationManager serializationManager, WebFetcher webFetcher)
        {
            SerializationManager = serializationManager;
            mWebFetcher = webFetcher;
        }

        /// <summary>The picture at the address, or null when neither the disk nor the network gave one.</summary>
        public Task<Sprite?> GetSprite(string? URL, CancellationToken cancellationToken)
        {
            // A picture the configuration or the backend left out: no picture, no job.
            if (string.IsNullOrEmpty(URL)) return Task.FromResult<Sprite?>(null);
            if (!Jobs.TryGetValue(URL, out var job))
            {
                job = SerializationManager is { } s ? s.Create(() => new Job()) : new Job();
                job.WebFetcher ??= mWebFetcher;
                if (Jobs.TryAdd(URL, job))
                {
                    var lifetime = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
                    job.Forget = () => Jobs.TryRemove(new KeyValuePair<string, Job>(URL, job));
                    job.StartJobAsync(URL, lifetime).ForgetWithException(SendExceptionToFirebase: false);
                }
                else job = Jobs[URL];
            }
            return job.ExecuteAsync(cancellationToken);
        }

        /// <summary>The cache file of an address.</summary>
        public static string CachePath(string URL) =>
            Path.Combine(IOManager.TemporaryPersistentPath, "Images", GetStableHash(URL).ToString(CultureInfo.InvariantCulture));

        /// <summary>The address's hash that names its cache file. Fixed across runs and versions (unlike the runtime's
        /// randomised string hash), so files written by earlier versions are found again.</summary>
        public static int GetStableHash(string text)
        {
            unchecked
            {
                int h1 = 5381, h2 = 5381;
                for (var i = 0; i < text.Length; i += 2)
                {
                    var first = text[i];
                    if (first == 0) break;
                    h1 = (h1 * 33) ^ first;
                    if (i + 1 >= text.Length) break;
                    var second = text[i + 1];
                    if (second == 0) break;
                    h2 = (h2 * 33) ^ second;
                }
                return h1 + h2 * 1566083941;
            }
        }

        /// <summary>The fetch of one address, shared by every caller waiting for it.</summary>
        public class Job
        {
            public readonly ReactiveProperty<(bool Done, Sprite? Sprite)> Result = new((false, null));
            public WebFetcher? WebFetcher;
            internal Action? Forget;

            [Inject]
            public void Construct(WebFetcher webFetcher) => WebFetcher = webFetcher;

            public async Task<Sprite?> ExecuteAsync(CancellationToken cancellationToken)
            {
                if (Result.Value.Done) return Result.Value.Sprite;
                var done = await Result.Where(static r => r.Done).FirstAsync(cancellationToken);
                return done.Sprite;
            }

            /// <summary>Starts the fetch without waiting for it.</summary>
            public void Setup(string URL, CancellationToken cancellationToken) =>
                StartJobAsync(URL, cancellationToken).ForgetWithException(SendExceptionToFirebase: false);

            /// <summary>Disk first, then the network; whatever happens, the waiting callers are answered.</summary>
            public async Task StartJobAsync(string URL, CancellationToken cancellationToken)
            {
                try
                {
                    await FetchAsync(URL, cancellationToken);
                }
                finally
                {
                    // A cancelled or broken fetch still answers its callers (with nothing) instead of leaving them waiting.
                    if (!Result.Value.Done) ProcessTexture2D(null);
                }
            }

            private async Task FetchAsync(string URL, CancellationToken cancellationToken)
            {
                if (!IsWebAddress(URL))
                {
                    Debugger.LogError("RemoteSpriteManager", "Not a web address", URL);
                    ProcessTexture2D(null);
                    return;
                }
                var path = CachePath(URL);
                if (File.Exists(path))
                {
                    var cached = await ReadCachedAsync(path);
                    cancellationToken.ThrowIfCancellationRequested();
                    if (cached is not null)
                    {
                        ProcessTexture2D(cached);
                        return;
                    }
                    Debugger.LogWarning("RemoteSpriteManager", "Cached picture unreadable, fetching again", URL);
                }
                if (WebFetcher is null)
                {
                    Debugger.LogError("RemoteSpriteManager", "No web fetcher", URL);
                    ProcessTexture2D(null);
                    return;
                }
                var (texture, error) = await WebFetcher.GetWebTexture2DAsync(URL, TimeSpan.FromMinutes(5), cancellationToken);
                cancellationToken.ThrowIfCancellationRequested();
                if (texture is null)
                {
                    Debugger.LogWarning("RemoteSpriteManager", "Fetch gave no picture", URL, error);
                    ProcessTexture2D(null);
                    return;
                }
                ProcessTexture2D(texture);
                await IOManager.SaveTexture2D(path, texture);
                cancellationToken.ThrowIfCancellationRequested();
            }

            // Only http(s): an address from outside must never make the client read a local file.
            private static bool IsWebAddress(string? url) =>
                Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

            /// <summary>The cached picture, or null when the file cannot be read or is not a picture.</summary>
            private static async Task<Texture?> ReadCachedAsync(string path)
            {
                var (bytes, _) = await IOManager.LoadBytesAsync(path);
                if (bytes is null) return null;
                var decoded = await AsyncExtensions.RunOnThreadPool(() => ImageCodec.Decode(bytes));
                if (decoded is not { } picture) return null;
                return GameEngine.Require().Backend.CreateTexture(path, picture.Width, picture.Height, picture.Rgba);
            }

            public void ProcessTexture2D(Texture? texture)
            {
                var sprite = texture is null
                    ? null
                    : new Sprite(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
                Result.Value = (true, sprite);
                if (sprite is null) Forget?.Invoke();
            }
        }
    }
}
