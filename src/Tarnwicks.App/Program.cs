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

// The game's backend runs inside this process unless a shared one is named.
await using var hostedBackend = Tarnwicks.Server.BackendHost.ExternalAddress is null
    ? new Tarnwicks.Backend.BackendServer(new Tarnwicks.Backend.BackendServerOptions
    {
        DataDirectory = Path.Combine(PersistentData.Path, "Backend"),
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        SettingsPath = Tarnwicks.Backend.ServerSettings.FindFile(),
    })
    : null;
try
{
    Tarnwicks.Server.BackendHost.Address = hostedBackend is null ? Tarnwicks.Server.BackendHost.ExternalAddress : await hostedBackend.StartAsync(0);
}
catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
{
    // Without a backend the game still plays; its backend calls answer with connection errors.
    Console.Error.WriteLine($"The local backend could not start: {e.Message}");
}

// The engine reports through the game's logger: one log file, one crash queue.
Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
IRenderBackend backend = new RaylibBackend(540, 960, "Tarnwicks");
if (options.Taps.Count > 0) backend = new ScriptedInput(backend, options.Taps);
using var engine = GameEngine.Create(backend);
engine.Time.TargetFrameRate = 60;
engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
engine.Scenes.Register("MotionDemo", _ => MotionDemo.Build());
engine.Scenes.Register("PopupDemo", _ => PopupDemo.Build());
engine.Scenes.Register("BarrierDemo", _ => BarrierDemo.Build());
DeveloperProject.Start();
engine.Scenes.LoadScene(options.Scene ?? "FirstScreen");
if (options.Diagnostics) Tarnwicks.Diagnostics.DiagnosticWindow.Instance.Show();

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
