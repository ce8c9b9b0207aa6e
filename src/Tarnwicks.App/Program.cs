using Tarnwicks.App;
using Tarnwicks.Engine;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.Backend)
{
    using var stop = new CancellationTokenSource();
    // Both stop the server cleanly: the database is closed and the port given back.
    void Stop(System.Runtime.InteropServices.PosixSignalContext signal)
    {
        signal.Cancel = true;
        stop.Cancel();
    }
    using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
    using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
    var settingsPath = Tarnwicks.Backend.ServerSettings.FindFile();
    var port = options.Port ?? Tarnwicks.Backend.ServerSettings.Load(settingsPath).Port;
    await using var server = new Tarnwicks.Backend.BackendServer(new Tarnwicks.Backend.BackendServerOptions
    {
        DataDirectory = Path.Combine(PersistentData.Path, "Backend"),
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        SettingsPath = settingsPath,
    });
    await server.RunAsync(port, stop.Token);
    return 0;
}

// The game's backend runs inside this process unless a shared one is named. It starts on the thread pool beside the
// window, which takes as long to open; its address is waited for only before the first scene.
await using var hostedBackend = Tarnwicks.Server.BackendHost.ExternalAddress is null
    ? new Tarnwicks.Backend.BackendServer(new Tarnwicks.Backend.BackendServerOptions
    {
        DataDirectory = Path.Combine(PersistentData.Path, "Backend"),
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        SettingsPath = Tarnwicks.Backend.ServerSettings.FindFile(),
    })
    : null;
Task<string?> backendStart = hostedBackend is null
    ? Task.FromResult(Tarnwicks.Server.BackendHost.ExternalAddress)
    : Task.Run<string?>(async () => await hostedBackend.StartAsync(0));

// The engine reports through the game's logger: one log file, one crash queue.
Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
IRenderBackend backend = new RaylibBackend(540, 960, "Tarnwicks", RaylibBackend.MultisamplingFromEnvironment());
if (options.Taps.Count > 0 || options.Keys.Count > 0) backend = new ScriptedInput(backend, options.Taps, options.Keys);
using var engine = GameEngine.Create(backend);
engine.Time.TargetFrameRate = 60;
try
{
    // Blocking on purpose: an await here would resume off the window's thread.
    Tarnwicks.Server.BackendHost.Address = backendStart.GetAwaiter().GetResult();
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
engine.Scenes.Register("StartOfPlayDemo", _ => StartOfPlayDemo.Build());
// Every manager of the game; the window adds its developer section.
Tarnwicks.Startup.GameProject.Start(typeof(WindowDiagnostics));
engine.Scenes.LoadScene(options.Scene ?? Tarnwicks.Startup.GameProject.BootSceneName);
if (options.Diagnostics) Tarnwicks.Diagnostics.DiagnosticWindow.Instance.Show();

// How long a player waits for the first picture; the start-up benchmark reads this line.
engine.RunAtEndOfFrame(() => Tarnwicks.Diagnostics.Debugger.Log("Startup", "First frame after ms",
    (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds));
engine.Run(options.Frames, beforeLastFrame: () =>
{
    if (options.ScreenshotPath is { } path) engine.Backend.SaveScreenshot(path);
});

if (options.ScreenshotPath is { } shot && !File.Exists(shot))
{
    Console.Error.WriteLine($"The screenshot '{shot}' was not written.");
    return 1;
}
return 0;
