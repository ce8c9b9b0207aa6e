namespace Tarnwicks.App;

/// <summary>The backend run on its own (<c>--backend</c>), for several clients; it stops cleanly on an interrupt or a
/// terminate signal: the database is closed and the port given back.</summary>
internal static class StandaloneBackend
{
    public static async Task<int> RunAsync(AppOptions options)
    {
        using var stop = new CancellationTokenSource();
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
            DataDirectory = Path.Combine(Tarnwicks.Engine.PersistentData.Path, "Backend"),
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            SettingsPath = settingsPath,
        });
        await server.RunAsync(port, stop.Token);
        return 0;
    }
}
