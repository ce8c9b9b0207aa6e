/*
 * Sets up the surroundings the localization tests run in. LocalizationFixture points the static
 * path and device settings at a temporary folder, builds the managers, binds and injects them, and
 * undoes the settings in Dispose. Tests write language files, run frames through Scope and wait
 * with WaitForActive. LoopbackServer answers requests from a background task, so the state it
 * shares with the test thread is read and written under locks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwicks.Build;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

/// <summary>A headless engine with a localization manager wired as the project does it, over a data folder and a
/// built-in content folder of its own. The manager starts at the first frame.</summary>
public sealed class LocalizationFixture : IDisposable
{
    public const string BuildID = "test-build";

    /// <summary>
    /// A new folder per fixture, so files from one test cannot be found by another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tw-loc-").FullName;

    public LocalizationFixture(SystemLanguage device = SystemLanguage.English, bool useShippedTexts = false)
    {
        // Set before the manager exists, because the active language is already decided when the
        // constructor returns.
        DeviceLanguage.Override = device;
        Scope = new EngineScope();
        DataPath = Path.Combine(_root, "data");
        ContentPath = useShippedTexts ? Path.Combine(AppContext.BaseDirectory, "content") : Path.Combine(_root, "content");
        // The override comes before ResetPaths and before anything that reads or writes data, so
        // no path is taken from the real data folder.
        PersistentData.SetOverride(DataPath);
        IOManager.ResetPaths();
        BuiltInResources.ContentPath = ContentPath;

        Prefs = new GamePrefs(new Preferences(Path.Combine(DataPath, "prefs.json")));
        Container = new DiContainer();
        var project = new GameObject("Project");
        Serialization = project.AddComponent<SerializationManager>();
        Manager = project.AddComponent<LocalizationManager>();
        ConfigManager = project.AddComponent<GameConfigManager>();
        // All bindings come before the first Inject: a dependency that nobody has bound is
        // injected as null rather than reported.
        Container.Bind<DiContainer>().FromInstance(Container).AsSingle();
        Container.Bind<SerializationManager>().FromInstance(Serialization).AsSingle();
        Container.Bind<LocalizationManager>().FromInstance(Manager).AsSingle();
        Container.Bind<GamePrefs>().FromInstance(Prefs).AsSingle();
        Container.Bind<BuildPreferences>().FromInstance(new BuildPreferences(BuildID, [])).AsSingle();
        Container.Bind<GameConfigManager>().FromInstance(ConfigManager).AsSingle();
        Container.Bind<WebFetcher>().FromInstance(new WebFetcher(Http, new AlwaysOnline())).AsSingle();
        Container.Inject(Serialization);
        Container.Inject(ConfigManager);
        // Injected last, when the other two components already hold their dependencies.
        Container.Inject(Manager);
    }

    public EngineScope Scope { get; }
    public string DataPath { get; }
    public string ContentPath { get; }
    public GamePrefs Prefs { get; }
    public DiContainer Container { get; }
    public SerializationManager Serialization { get; }
    public LocalizationManager Manager { get; }
    public GameConfigManager ConfigManager { get; }
    public RemoteConfigLoader Remote => ConfigManager.RemoteConfigLoader;
    /// <summary>
    /// The initializer runs before the constructor body, so the client exists when WebFetcher is
    /// built. With an infinite timeout, HttpClient itself never cancels a slow request.
    /// </summary>
    public HttpClient Http { get; } = new() { Timeout = Timeout.InfiniteTimeSpan };

    public string CacheFolder => Path.Combine(DataPath, "Temp", BuildID, "Langs");

    /// <summary>
    /// A null hash leaves out the version file. The hash is written with a line break, which the
    /// reader has to trim for "b1" to match. Not for use with useShippedTexts, where ContentPath is
    /// the shared output folder.
    /// </summary>
    public void WriteBuiltIn(string code, string json, string? hash)
    {
        var folder = Path.Combine(ContentPath, "Config", "Languages");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, code + ".json"), json);
        if (hash is not null) File.WriteAllText(Path.Combine(folder, code + ".Hash.txt"), hash + "\n");
    }

    /// <summary>
    /// A null argument skips that file, which gives a cache with content but no version, or the
    /// reverse.
    /// </summary>
    public void WriteCache(string code, string? json, string? hash)
    {
        Directory.CreateDirectory(CacheFolder);
        if (json is not null) File.WriteAllText(Path.Combine(CacheFolder, "L" + code + "Cache.dat"), json);
        if (hash is not null) File.WriteAllText(Path.Combine(CacheFolder, "L" + code + "Hash.dat"), hash);
    }

    /// <summary>{"Greeting": {"Text": text}}.</summary>
    public static string Greeting(string text) => "{\"Greeting\":{\"Text\":\"" + text + "\"}}";

    /// <summary>Runs frames until the active database is the language's and has the hash.</summary>
    public LanguageDatabase WaitForActive(string code, string? hash = null)
    {
        // Without a hash any database of the language will do. Pass one to wait for a replacement
        // in the same language, as from "b1" to "r2"; otherwise the wait ends at once with the old
        // database.
        Scope.FramesUntil(() => Manager.ActiveDatabase.Value is { } db && db.Key == code && (hash is null || db.Hash == hash));
        return Manager.ActiveDatabase.Value!;
    }

    public string Resolve(string key) => Manager.Find(key).Resolve();

    /// <summary>
    /// A copy made at each call, so fetch it again after running more frames.
    /// </summary>
    public IReadOnlyList<string> Lines => Scope.Log.Lines.Select(static l => l.Line).ToArray();

    public void Dispose()
    {
        // The engine stops before the client, the overrides and the folder it works with are taken
        // away.
        Scope.Dispose();
        Http.Dispose();
        DeviceLanguage.Override = null;
        PersistentData.SetOverride(null);
        IOManager.ResetPaths();
        // Static like the other overrides, so it goes back to the shipped content for whatever
        // runs next.
        BuiltInResources.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        // A file that is still open leaves the temporary folder behind but does not fail the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A web server on 127.0.0.1 that answers fixed bodies by path and counts what it was asked.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Keys are absolute paths with a leading slash, which Route adds. Also the lock object for
    /// itself.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> _routes = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task _serving;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Off the engine's main-thread context: the server answers whether or not frames are being pumped.
        _serving = Task.Run(Serve);
    }

    public int Port { get; }
    /// <summary>
    /// Takes the path without a leading slash, in the same form as Route.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// Copies under the lock, so a caller can go through the list while the server adds to it.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>
    /// A second call for the same path replaces the answer for later requests.
    /// </summary>
    public void Route(string path, string body, int status = 200)
    {
        lock (_routes) _routes["/" + path] = (status, body);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The probe is stopped before the number is
        // returned, so that the listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is the normal end of this
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url!.AbsolutePath;
            // Noted before the answer is sent, so a client that has its response is sure to be in
            // the list. Paths without a route are noted too.
            lock (_requests) _requests.Add(path);
            (int Status, string Body) answer;
            lock (_routes) answer = _routes.TryGetValue(path, out var found) ? found : (404, "not found");
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            // Counted in bytes, not characters, since non-ASCII text is longer in UTF-8; it has to
            // be set before the body is written.
            context.Response.ContentLength64 = bytes.Length;
            // A client that hangs up early costs this answer but does not stop the server.
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Close(); }
        catch (ObjectDisposedException) { }
        // Waits for the loop to finish, but no longer than five seconds, so a stuck answer cannot
        // hang the test run.
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
