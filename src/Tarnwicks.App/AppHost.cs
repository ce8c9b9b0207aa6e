using Tarnwicks.Engine;

namespace Tarnwicks.App;

/// <summary>Everything between a window and the first scene: the in-process backend, the engine, the demo scenes and
/// the game's managers. The game's entry point and the scripted player in the tests start the game the same way.</summary>
public sealed class AppHost : IDisposable
{
    private readonly Tarnwicks.Backend.BackendServer? _backend;

    private AppHost(GameEngine engine, Tarnwicks.Backend.BackendServer? backend)
    {
        Engine = engine;
        _backend = backend;
    }

    public GameEngine Engine { get; }

    /// <summary>Opens the window, starts the game in it and loads the scene (the boot scene when none is named).</summary>
    public static AppHost Start(Func<IRenderBackend> openWindow, string? scene)
    {
        Tarnwicks.Startup.GameProject.BeginRun();
        // On a cold process the boot's longest steps are first-time costs (the member database, the first readings
        // of the configuration and the saved state); the pool pays them beside the window and the managers.
        if (scene is null) Tarnwicks.Startup.StartupWarmup.Start();
        // The game's backend runs inside this process unless a shared one is named. It starts on the thread pool beside
        // the window, which takes as long to open; its address is waited for only before the first scene.
        var hosted = Tarnwicks.Server.BackendHost.ExternalAddress is null
            ? new Tarnwicks.Backend.BackendServer(new Tarnwicks.Backend.BackendServerOptions
            {
                DataDirectory = Path.Combine(PersistentData.Path, "Backend"),
                ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
                SettingsPath = Tarnwicks.Backend.ServerSettings.FindFile(),
            })
            : null;
        Task<string?> backendStart = hosted is null
            ? Task.FromResult(Tarnwicks.Server.BackendHost.ExternalAddress)
            : Task.Run<string?>(async () =>
            {
                var address = await hosted.StartAsync(0);
                _ = hosted.WarmUpAsync();
                return address;
            });

        // The engine reports through the game's logger: one log file, one crash queue.
        Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
        var engine = GameEngine.Create(openWindow());
        engine.Time.TargetFrameRate = 60;
        Tarnwicks.Diagnostics.StartupClock.Mark("Window open");
        try
        {
            // Blocking on purpose: an await here would resume off the window's thread.
            Tarnwicks.Server.BackendHost.Address = backendStart.GetAwaiter().GetResult();
            Tarnwicks.Diagnostics.StartupClock.Mark("Backend ready");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Without a backend the game still plays; its backend calls answer with connection errors.
            Console.Error.WriteLine($"The local backend could not start: {e.Message}");
        }
        engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
        engine.Scenes.Register("MotionDemo", _ => MotionDemo.Build());
        engine.Scenes.Register("PopupDemo", _ => PopupDemo.Build());
        engine.Scenes.Register("BarrierDemo", _ => BarrierDemo.Build());
        GeneralPopupsDemo.Register(engine);
        ManagerPopupsDemo.Register(engine);
        ShopPopupDemo.Register(engine);
        BriefcasePopupsDemo.Register(engine);
        engine.Scenes.Register("StartOfPlayDemo", _ => StartOfPlayDemo.Build());
        // Every manager of the game; the window adds its developer section.
        Tarnwicks.Startup.GameProject.Start(typeof(WindowDiagnostics));
        Tarnwicks.Diagnostics.StartupClock.Mark("Managers started");
        engine.Scenes.LoadScene(scene ?? Tarnwicks.Startup.GameProject.BootSceneName);
        return new AppHost(engine, hosted);
    }

    /// <summary>Synchronous on purpose: an async dispose would hand its caller back the engine's main-thread context,
    /// which nothing pumps any more, and the caller's continuation would never run. The backend stops on the pool.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        if (_backend is { } backend) Task.Run(async () => await backend.DisposeAsync()).GetAwaiter().GetResult();
    }
}
