using R3;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Server;
using Tarnwicks.Utils;

namespace Tarnwicks.Localization;

/// <summary>Downloads a language's texts when the build description names a version other than the active one.
/// It has no hash or content of its own to fetch: it works through <see cref="Start"/>.</summary>
public sealed class RemoteLanguageLoader : BaseLanguageLoader
{
    private const string Tag = nameof(RemoteLanguageLoader);

    public static readonly TimeSpan DownloadTimeOut = TimeSpan.FromMinutes(1);

    private WebFetcher? mWebFetcher;

    public CancellationTokenProvider? LatestBuildResponseChangedCancellationProvider { get; private set; }

    [Inject]
    public void Construct(WebFetcher webFetcher) => mWebFetcher = webFetcher;

    protected override Task<string?> LoadInternalHash(string code, CancellationToken token) => Task.FromResult<string?>(null);

    protected override Task<string?> FetchInternalAsync(string code, CancellationToken token) => Task.FromResult<string?>(null);

    /// <summary>Examines the download each time the build description or the active database changes, while the
    /// scene object lives; a newer examination cancels the one in progress.</summary>
    public void Start(Observable<BuildMetaResponse?> buildResponse, Observable<LanguageDatabase?> activeDatabase,
        IWritableLanguageLoader writable, Action<LanguageDatabase> activate, GameObject sceneObject)
    {
        LatestBuildResponseChangedCancellationProvider?.Dispose();
        var provider = CancellationTokenProvider.Create(sceneObject, cancelOnDisable: false);
        LatestBuildResponseChangedCancellationProvider = provider;
        buildResponse.CombineLatest(activeDatabase, static (description, database) => (description, database))
            .Where(static pair => pair.description is not null && pair.database is not null)
            .SubscribeUntilDisableOrDestroy(pair =>
            {
                provider.Cancel();
                ProcessAsync(pair.description!, pair.database!, writable, activate, provider.Token).ForgetWithException();
            }, sceneObject);
    }

    public async Task ProcessAsync(BuildMetaResponse description, LanguageDatabase database, IWritableLanguageLoader writable,
        Action<LanguageDatabase> activate, CancellationToken token)
    {
        var code = database.Key;
        // A description that names no languages at all offers no downloads.
        if (description.Languages is null || description.Languages.Count == 0) return;
        if (!description.Languages.TryGetValue(code, out var entry) || entry is null)
        {
            Debugger.LogError(Tag, "The build description names no texts for the language", code);
            return;
        }
        if (string.Equals(entry.Hash, database.Hash, StringComparison.Ordinal)) return;
        if (string.IsNullOrEmpty(entry.Hash))
        {
            Debugger.LogError(Tag, "The build description gives the language's texts no version; nothing is downloaded", code);
            return;
        }
        // The address comes from the server: only web addresses are fetched.
        if (!Uri.TryCreate(entry.ContentURL, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debugger.LogError(Tag, "The language's download address is not a web address; nothing is downloaded", code, entry.ContentURL);
            return;
        }
        if (mWebFetcher is null)
        {
            Debugger.LogError(Tag, "No web fetcher; the language's texts are not downloaded", code);
            return;
        }

        token.ThrowIfCancellationRequested();
        var (response, error) = await mWebFetcher.GetWebTextAsync(address.AbsoluteUri, DownloadTimeOut);
        token.ThrowIfCancellationRequested();
        if (response is null || !string.IsNullOrEmpty(error))
        {
            Debugger.LogWarning(Tag, "The language's texts could not be downloaded; the active texts stay", code, error);
            return;
        }

        var downloaded = await Deserialize(code, entry.Hash, response.Content, token);
        if (downloaded is null)
        {
            Debugger.LogError(Tag, "The downloaded texts could not be read; the active texts stay and nothing is cached", code, entry.ContentURL);
            return;
        }
        activate(downloaded);
        // Activating starts the next examination, which cancels this token; the cache must still be written.
        await writable.WriteAsync(code, entry.Hash, response.Content, CancellationToken.None);
    }
}
