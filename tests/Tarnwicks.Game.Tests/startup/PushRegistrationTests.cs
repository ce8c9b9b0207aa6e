/*
 * Exercises push token registration against a backend server that runs inside the test. The
 * constructor starts the server, waits for its address, then wires the gateway, messaging and
 * attribution managers into the notification manager of the harness. Each test calls
 * SetupPlayFabPushNotificationAsync while pumping frames, and judges the outcome by the stored
 * preference and by the log.
 */
using Tarnwicks.Backend;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Server;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class PushRegistrationTests : IDisposable
{
    private readonly NotificationHarness _h = new("[]");
    private readonly string _root = Directory.CreateTempSubdirectory("tw-push-").FullName;
    private readonly BackendServer _server;
    private readonly ServerManager _gateway;
    private readonly FirebaseManager _messaging = new();
    private readonly AttributionManager _attribution = new();
    /// <summary>
    /// Set when a test has shut the server down itself, so that Dispose does not do it again.
    /// </summary>
    private bool _stopped;

    public PushRegistrationTests()
    {
        _server = new BackendServer(new BackendServerOptions { DataDirectory = _root, SettingsPath = BackendSettings.FindFile(), Log = _ => { } });
        var address = Await(_server.StartAsync(0));
        _gateway = new GameObject("Server").AddComponent<ServerManager>();
        _gateway.ConstructBackend(new HttpClient(), BackendSettings.Load(BackendSettings.FindFile()).Resolve(address), _h.Prefs);
        _h.Manager.ConstructPush(_gateway, _messaging, _attribution);
    }

    public void Dispose()
    {
        if (!_stopped) Await(_server.DisposeAsync().AsTask());
        _h.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs engine frames until the task is done, because work that continues on the frame loop
    /// would never finish under a plain blocking wait.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        _h.H.Scope.FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Wraps a plain task as a Task of int so that the generic overload can pump it; GetResult in
    /// the continuation passes a failure on.
    /// </summary>
    private void Await(Task task) => Await(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));

    private void LogIn()
    {
        var (login, error) = Await(_gateway.Transport.MakeAsync<LoginWithCustomIDRequest, LoginResult>(_gateway.Client.LoginWithCustomID,
            new LoginWithCustomIDRequest { CustomId = "push-" + Guid.NewGuid().ToString("N"), CreateAccount = true }));
        Assert.Null(error);
        _gateway.LoggedUser.Value = login;
    }

    private int Requests() => _h.H.Scope.Log.Lines.Count(l => l.Line.Contains("RequestForDeviceTokenAsync Sent"));

    [Fact]
    public void The_token_registers_once_after_the_login()
    {
        Await(_h.Manager.SetupPlayFabPushNotificationAsync(CancellationToken.None));
        Assert.Equal(0, Requests());

        LogIn();
        var run = _h.Manager.SetupPlayFabPushNotificationAsync(CancellationToken.None);
        // With no token yet the call has to stay pending, however many frames pass; setting the
        // token below releases it.
        _h.H.Scope.Frames(3);
        Assert.False(run.IsCompleted);
        _messaging.TokenRecieved.Value = "device-token-1";
        Await(run);
        Assert.True(_h.Prefs.GetBool(NotificationManager.HasRegisterPushNotificationKey, false));

        Await(_h.Manager.SetupPlayFabPushNotificationAsync(CancellationToken.None));
        Assert.Equal(1, Requests());
    }

    [Fact]
    public void A_refused_registration_leaves_the_switch_unset_for_the_next_start()
    {
        LogIn();
        _messaging.TokenRecieved.Value = "device-token-2";
        // The server goes down only after the login, so it is the registration that fails.
        Await(_server.DisposeAsync().AsTask());
        _stopped = true;
        Await(_h.Manager.SetupPlayFabPushNotificationAsync(CancellationToken.None));
        Assert.False(_h.Prefs.GetBool(NotificationManager.HasRegisterPushNotificationKey, false));
        Assert.Contains(_h.H.Scope.Log.Lines, l => l.Line.Contains("SetupPlayFabPushNotificationAsync()") && !l.Line.Contains("Sent"));
    }
}
