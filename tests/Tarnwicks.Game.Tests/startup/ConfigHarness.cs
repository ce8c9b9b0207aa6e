using System.Net;
using System.Text;
using Tarnwicks.Build;
using Tarnwicks.Config;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Answers GET requests from a table of addresses; everything else is a 404. Counts the hits per address.</summary>
public sealed class StubContentHost : HttpMessageHandler
{
    /// <summary>
    /// Keyed by full address, so a path given to Serve needs its leading slash. Requests may run on
    /// other threads than the test, hence the locks; the one on _bodies guards _held as well.
    /// </summary>
    private readonly Dictionary<string, string> _bodies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);

    public const string Host = "http://content.test";

    public void Serve(string path, string body) { lock (_bodies) _bodies[Host + path] = body; }
    public void Remove(string path) { lock (_bodies) _bodies.Remove(Host + path); }
    public int Hits(string path) { lock (_hits) return _hits.TryGetValue(Host + path, out var n) ? n : 0; }

    /// <summary>
    /// Gates by address. A released gate stays in the table as a completed task, so later requests
    /// pass it without waiting.
    /// </summary>
    private readonly Dictionary<string, Task> _held = new(StringComparer.Ordinal);

    /// <summary>Requests for the path wait until the returned action lets them through.</summary>
    public Action Hold(string path)
    {
        // Waiting requests resume asynchronously and not inside the caller of the release action.
        // TrySetResult lets that action be called twice without throwing.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_bodies) _held[Host + path] = gate.Task;
        return () => gate.TrySetResult();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.AbsoluteUri;
        // Counted before the wait and the lookup, so held requests and those answered with a 404
        // are included.
        lock (_hits) _hits[url] = _hits.GetValueOrDefault(url) + 1;
        Task? held;
        lock (_bodies) _held.TryGetValue(url, out held);
        // Waits outside the lock, so the test can go on serving content meanwhile. Cancelling the
        // request ends the wait with an exception.
        if (held is not null) await held.WaitAsync(cancellationToken);
        string? body;
        // Looked up after the gate opens: a held request gets the body that is served at its
        // release, not at its start.
        lock (_bodies) _bodies.TryGetValue(url, out body);
        return body is null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
    }
}

public sealed class SwitchableInternet : IInternetAvailability
{
    public bool Online = true;
    public bool IsInternetAvailable => Online;
}

/// <summary>Records the hot-reload steps in order.</summary>
public sealed class RecordingHotReload : IHotReloadSteps
{
    public readonly List<string> Steps = new();
    public void SaveState(string callerTag) => Steps.Add("save:" + callerTag);
    public void DisposeState() => Steps.Add("dispose");
    public Task LoadHotReloadSceneAsync() { Steps.Add("scene"); return Task.CompletedTask; }
}

public sealed class RecordingPrompts : IConfigurationPrompts
{
    /// <summary>
    /// Disposing the handle from ShowLoader raises LoadersHidden, so a loader is still showing
    /// while Loaders is the larger of the two.
    /// </summary>
    public int NoInternet, Loaders, LoadersHidden, HotReloads;
    public void ShowNoInternet() => NoInternet++;
    public IDisposable ShowLoader() { Loaders++; return R3.Disposable.Create(() => LoadersHidden++); }
    public void ShowHotReload() => HotReloads++;
}

/// <summary>A configuration manager wired to a stub content host, a cache folder and a packaged folder of its own.</summary>
public sealed class ConfigHarness : IDisposable
{
    public const string BuildID = "test-build";
    /// <summary>
    /// Built from the constant and not from the constructor's buildID, as is CacheFolder, so the
    /// serving and cache helpers go with a harness that has the default build ID.
    /// </summary>
    public const string DescriptionPath = "/Build/" + BuildID + ".json";
    public const string ContentPath = "/Config/Config.json";

    /// <summary>
    /// Read from disk on first use and then shared by the tests of the process.
    /// </summary>
    private static string? sBuiltIn;

    public ConfigHarness(string buildID = BuildID, BackendSettings? contentHost = null)
    {
        H = new ModelHarness();
        Root = Directory.CreateTempSubdirectory("tw-config-").FullName;
        Http = new StubContentHost();
        // Without a content host, requests end in the stub; with one, they go out over a real
        // client to the bound settings, and the ConfigURL below is left alone.
        Fetcher = new WebFetcher(contentHost is null ? new HttpClient(Http) : new HttpClient(), Internet);
        if (contentHost is not null) H.Container.Bind<BackendSettings>().FromInstance(contentHost).AsSingle();
        HotReload = new RecordingHotReload();
        H.Container.Bind<BuildPreferences>().FromInstance(new BuildPreferences(buildID, [])).AsSingle();
        H.Container.Bind<WebFetcher>().FromInstance(Fetcher).AsSingle();
        H.Container.Bind<IInternetAvailability>().FromInstance(Internet).AsSingle();
        H.Container.Bind<IHotReloadSteps>().FromInstance(HotReload).AsSingle();
        H.Container.Bind<GamePrefs>().FromInstance(new GamePrefs(H.Scope.E.Preferences)).AsSingle();
        // Injection comes after the bindings, since the manager's dependencies are resolved from
        // them.
        H.Container.Inject(Manager);
        // The loader puts the build ID in place of {0}: test-build gives /Build/test-build.json,
        // which is DescriptionPath.
        if (contentHost is null) Manager.RemoteConfigLoader.ConfigURL = StubContentHost.Host + "/Build/{0}.json";
        Manager.CacheConfigLoader.TemporaryRoot = Path.Combine(Root, "Temp");
        Manager.LocalConfigLoader.ResourceRoot = Path.Combine(Root, "packaged");
    }

    public ModelHarness H { get; }
    public string Root { get; }
    public StubContentHost Http { get; }
    public SwitchableInternet Internet { get; } = new();
    public WebFetcher Fetcher { get; }
    public RecordingHotReload HotReload { get; }
    public GameConfigManager Manager => H.ConfigManager;

    /// <summary>The configuration that ships with the game.</summary>
    public static string BuiltIn => sBuiltIn ??= File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json"));

    /// <summary>The built-in configuration under another hash.</summary>
    public static string WithHash(string hash, string? content = null) =>
        (content ?? BuiltIn).Replace($"\"Hash\": \"{BuiltInHash}\"", $"\"Hash\": \"{hash}\"", StringComparison.Ordinal);

    /// <summary>The hash the packaged configuration announces.</summary>
    public static string BuiltInHash => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.Hash")).Trim();

    /// <summary>
    /// Publishes a description and its content. The path is relative to the description, so
    /// "../Config/Config.json" seen from /Build/test-build.json resolves to ContentPath. Content
    /// passed in is served as it stands, without the hash being written into it.
    /// </summary>
    public void ServeRemote(string hash, string? content = null)
    {
        Http.Serve(DescriptionPath, "{\"Path\": \".." + ContentPath + "\", \"Hash\": \"" + hash + "\", \"Languages\": {}}");
        Http.Serve(ContentPath, content ?? WithHash(hash));
    }

    public string CacheFolder => Path.Combine(Root, "Temp", BuildID, "Config");

    /// <summary>
    /// Writes the two files directly, bypassing the cache loader, so a test can set up a cache
    /// without relying on the code it checks.
    /// </summary>
    public void WriteCache(string hash, string? content = null)
    {
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(Path.Combine(CacheFolder, "Content.dat"), content ?? WithHash(hash));
        File.WriteAllText(Path.Combine(CacheFolder, "Hash.dat"), hash);
    }

    public string? CachedHash => File.Exists(Path.Combine(CacheFolder, "Hash.dat")) ? File.ReadAllText(Path.Combine(CacheFolder, "Hash.dat")) : null;

    public void WritePackaged(string hash)
    {
        var dir = Path.Combine(Root, "packaged", "Config");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Config.json"), WithHash(hash));
        File.WriteAllText(Path.Combine(dir, "Config.Hash"), hash + "\n");
    }

    /// <summary>Steps frames (and the reading queue) until the task ends.</summary>
    public T Run<T>(Task<T> task)
    {
        // Executes a queued serialization job on each check, so that a task waiting for one can
        // finish.
        H.Scope.FramesUntil(() =>
        {
            H.Serialization.ExecuteNextJob();
            return task.IsCompleted;
        }, 30);
        // Rethrows the task's own exception instead of wrapping it in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Turns the task into a Task&lt;bool&gt; for the overload above. GetResult inside the
    /// continuation passes a failure on, and the default scheduler runs it on the thread pool,
    /// independent of the stepped frames.
    /// </summary>
    public void Run(Task task) => Run(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>Waits for background work (the cache write) to land.</summary>
    public void Until(Func<bool> condition) => H.Scope.FramesUntil(condition, 10);

    public void Dispose()
    {
        H.Dispose();
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
