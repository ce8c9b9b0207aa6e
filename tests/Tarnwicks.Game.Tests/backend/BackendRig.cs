/*
 * Runs the real backend in-process for tests and builds client installs that talk to it.
 * LocalBackend starts the server in a temporary folder and turns the address it gets into the
 * Settings that each ClientRig needs, so its InitializeAsync must finish before a rig is built. A
 * ClientRig then wires preferences, state, games sign-in, server and S3 managers onto one new
 * GameObject, all sharing one HttpClient. Its Await methods go through the engine scope, so a test
 * can call asynchronous managers from synchronous code.
 */
using Tarnwicks.AWS;
using Tarnwicks.Backend;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Services.GamesSignIn;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Backend;

/// <summary>The real backend server on a loopback port, shared by a test class.</summary>
public sealed class LocalBackend : IAsyncLifetime
{
    public readonly string Root = Directory.CreateTempSubdirectory("tw-backend-client-").FullName;
    public BackendServer Server = null!;
    public BackendSettings Settings = null!;
    public string DatabasePath => Path.Combine(Root, "server", "backend.db");

    public async Task InitializeAsync()
    {
        var settingsFile = BackendSettings.FindFile() ?? throw new InvalidOperationException("backend settings missing");
        Server = new BackendServer(new BackendServerOptions
        {
            DataDirectory = Path.Combine(Root, "server"),
            SettingsPath = settingsFile,
            AccountCreationLimit = 100_000,
            Log = _ => { },
        });
        // The address is only known once the server has started, so Settings is resolved after
        // this call and stays null until then.
        var address = await Server.StartAsync(0);
        Settings = BackendSettings.Load(settingsFile).Resolve(address);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        // A file that is still held open must not fail the test class, so an IOException leaves
        // the folder behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A games service that signs in, for the path a desktop never takes.</summary>
public sealed class SignedInPlatform(string code) : IGamesPlatform
{
    public int Authentications;
    public void Authenticate(bool allowPrompt, Action<bool> callback)
    {
        // The callback runs before Authenticate returns, so a sign-in never waits for a prompt
        // here.
        Authentications++;
        callback(true);
    }
    public ILocalUser? LocalUser { get; } = GameCenterEditorUser.Create("games-user");
    public string GetServerAuthCode() => code;
}

/// <summary>One install of the game against the local backend: its own data folder (preferences file), state
/// manager, games sign-in and gateway. Two rigs on one folder are two starts of the same install.</summary>
public sealed class ClientRig
{
    public ClientRig(LocalBackend backend, EngineScope scope, string folder, IGamesPlatform? platform = null, GameStateManager? state = null,
        Preferences? store = null, Tarnwicks.Serialization.SerializationManager? serialization = null)
    {
        Scope = scope;
        Folder = folder;
        Store = store ?? new Preferences(Path.Combine(folder, "prefs.json"));
        Prefs = new GamePrefs(Store);
        var go = new GameObject("Backend managers " + Guid.NewGuid().ToString("N")[..6]);
        State = state ?? go.AddComponent<GameStateManager>();
        // A state passed in is used as it stands: it is neither added to this GameObject nor given
        // these Prefs, so the caller must have constructed it.
        if (state is null) State.Construct(null!, Prefs);
        GameCenter = go.AddComponent<GameCenterManager>();
        if (platform is not null) GameCenter.ConstructPlatform(platform);
        Server = go.AddComponent<ServerManager>();
        Server.Construct(null!, serialization!, GameCenter, null!, State);
        Server.ConstructBackend(Http, backend.Settings, Prefs);
        S3 = go.AddComponent<S3Manager>();
        S3.Construct(Http, Server, backend.Settings);
    }

    public readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    public EngineScope Scope { get; }
    public string Folder { get; }
    public Preferences Store { get; }
    public GamePrefs Prefs { get; }
    public GameStateManager State { get; }
    public GameCenterManager GameCenter { get; }
    public ServerManager Server { get; }
    public S3Manager S3 { get; }

    public T Await<T>(Task<T> task) => Scope.Await(task);

    /// <summary>
    /// Wraps the plain task as a Task&lt;bool&gt; for the generic Await. GetResult rethrows the
    /// task's own exception, so a failure is not lost in the continuation.
    /// </summary>
    public void Await(Task task) => Scope.Await(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    public LoginResult Login() => Await(Server.LoginAsync()) ?? throw new InvalidOperationException("The login failed.");
}
