using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.App;

/// <summary>Everything between a window and the first scene: the in-process backend, the engine, the demo scenes and
/// the game's managers. The game's entry point and the scripted player in the tests start the game the same way.</summary>
public sealed class AppHost : IDisposable
{
    // The in-process backend, typed loosely: a game that talks to a shared backend never loads the server's code.
    private readonly IAsyncDisposable? _backend;
    private readonly Task _backendStart;

    private AppHost(GameEngine engine, IAsyncDisposable? backend, Task backendStart)
    {
        Engine = engine;
        _backend = backend;
        _backendStart = backendStart;
    }

    public GameEngine Engine { get; }

    /// <summary>Opens the window, starts the game in it and loads the scene (the boot scene when none is named).</summary>
    public static AppHost Start(Func<IRenderBackend> openWindow, string? scene)
    {
        Tarnwicks.Startup.GameProject.BeginRun();
        // On a cold process the boot's longest steps are first-time costs (the first readings
        // of the configuration and the saved state); the pool pays them beside the window and the managers.
        if (scene is null) Tarnwicks.Startup.StartupWarmup.Start();
        // What the first frames need that wants no window (pictures painted, the asset catalogue read, the fonts
        // found): made on the pool while the window opens.
        Tarnwicks.Engine.UI.GeneratedSprites.PaintAhead();
        Tarnwicks.Assets.RemoteAssetCatalogue.ReadAhead();
        _ = FontLocator.FindAhead(FontLibrary.DefaultFamily);
        // The game's backend runs inside this process unless a shared one is named. Its socket is opened here, so its
        // address is known at once; the server itself starts on the thread pool beside the window and the managers,
        // and the first calls wait in the socket's queue until it is up.
        var (hosted, backendStart) = StartBackend();
        // The engine reports through the game's logger: one log file, one crash queue.
        Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
        var engine = GameEngine.Create(openWindow());
        engine.Time.TargetFrameRate = 60;
        Tarnwicks.Diagnostics.StartupClock.Mark("Window open");
        engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
        engine.Scenes.Register("MotionDemo", _ => MotionDemo.Build());
        engine.Scenes.Register("PopupDemo", _ => PopupDemo.Build());
        engine.Scenes.Register("BarrierDemo", _ => BarrierDemo.Build());
        GeneralPopupsDemo.Register(engine);
        ManagerPopupsDemo.Register(engine);
        ShopPopupDemo.Register(engine);
        BriefcasePopupsDemo.Register(engine);
        SeasonEndDemo.Register(engine);
        engine.Scenes.Register("StartOfPlayDemo", _ => StartOfPlayDemo.Build());
        // Every manager of the game; the window adds its developer section.
        var project = Tarnwicks.Startup.GameProject.Start(typeof(WindowDiagnostics));
        Tarnwicks.Diagnostics.StartupClock.Mark("Managers started");
        // The boot's first step asks for the configuration; the questions and downloads start now, on the pool, and
        // run beside the boot screen's first frames.
        if (scene is null) project.Container.Resolve<Tarnwicks.Managers.GameConfigManager>()?.PrefetchCandidates();
        if (scene is null) (project.Container.Resolve<Tarnwicks.Scenes.Bootup.Loader.IBootServer>() as Tarnwicks.Startup.BootServer)?.FetchUpdateRulesAhead();
        // The floor's generic code that the last start compiled is compiled ahead once the configuration is in.
        if (scene is null && project.Container.Resolve<Tarnwicks.Managers.GameConfigManager>() is { } configs)
            Tarnwicks.Startup.GenericCodeAhead.Start(PersistentData.Path, configs.ConfigReactive.FirstAsync(c => c is not null));
        if (scene is null) project.Container.Resolve<Tarnwicks.Skin.GameSkinManager>()?.LoadCommonSkinAhead();
        engine.Scenes.LoadScene(scene ?? Tarnwicks.Startup.GameProject.BootSceneName);
        return new AppHost(engine, hosted, backendStart);
    }

    private static (IAsyncDisposable? Server, Task Started) StartBackend()
    {
        if (Tarnwicks.Server.BackendHost.ExternalAddress is { } external)
        {
            Tarnwicks.Server.BackendHost.Address = external;
            return (null, Task.CompletedTask);
        }
        return StartInProcess();
    }

    // Never inlined into the start: compiling it loads the server and its web host.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (IAsyncDisposable? Server, Task Started) StartInProcess()
    {
        System.Net.Sockets.Socket socket;
        try
        {
            socket = Tarnwicks.Backend.BackendServer.OpenListenSocket();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // Without a backend the game still plays; its backend calls answer with connection errors.
            Console.Error.WriteLine($"The local backend could not start: {e.Message}");
            Tarnwicks.Server.BackendHost.Address = null;
            return (null, Task.CompletedTask);
        }
        Tarnwicks.Server.BackendHost.Address = Tarnwicks.Backend.BackendServer.AddressOf(socket);
        var server = new Tarnwicks.Backend.BackendServer(new Tarnwicks.Backend.BackendServerOptions
        {
            DataDirectory = Path.Combine(PersistentData.Path, "Backend"),
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            SettingsPath = Tarnwicks.Backend.ServerSettings.FindFile(),
            ListenSocket = socket,
        });
        var started = Task.Run(async () =>
        {
            try
            {
                await server.StartAsync();
                Tarnwicks.Diagnostics.StartupClock.Mark("Backend ready");
                _ = server.WarmUpAsync();
            }
            catch (Exception e)
            {
                // The calls already queued on the socket are refused with it, so nothing waits for a server that
                // never comes; the game plays on with connection errors.
                socket.Dispose();
                Console.Error.WriteLine($"The local backend could not start: {e.Message}");
            }
        });
        return (server, started);
    }

    /// <summary>Synchronous on purpose: an async dispose would hand its caller back the engine's main-thread context,
    /// which nothing pumps any more, and the caller's continuation would never run. The backend stops on the pool.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        // A server still starting is let finish first, or it would come up after the stop.
        if (_backend is { } backend) Task.Run(async () =>
        {
            await _backendStart;
            await backend.DisposeAsync();
        }).GetAwaiter().GetResult();
    }
}
