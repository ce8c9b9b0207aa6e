/*
 * Checks how GameEventManager passes pauses, resumes and quitting on to the managers and to the
 * ads receiver. The constructor builds an engine scope, a project tree with an installer, a hub
 * and three test managers, then binds and injects them. The tests drive the hub directly, through
 * the window focus or by stepping frames, and read the order of the calls from Log. Log and the
 * quit flags are static and outlive a test instance, so the constructor resets both and Dispose
 * resets the flags again.
 */
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Game.Tests.Foundations.Managers;

public sealed class GameEventManagerTests : IDisposable
{
    /// <summary>
    /// Shared by the nested receivers, which hold no reference to the test instance. xUnit makes a
    /// new instance per test, so the constructor has to empty the list or entries would carry over.
    /// </summary>
    private static readonly List<string> Log = new();

    public sealed class Ads : IAdsPauseReceiver
    {
        public void OnAdsApplicationPause(bool paused) => Log.Add($"ads:{paused}");
    }

    public sealed class ManagerA : BaseMonoManager
    {
        public bool Throws;

        public override void OnPaused(PauseReason reason)
        {
            // Logged before the throw, so the list still shows that a failing manager was called.
            Log.Add($"A.paused:{reason}");
            if (Throws) throw new InvalidOperationException("A fails");
        }

        public override void OnResumed(PauseReason reason)
        {
            // Writes the argument and then the reason the hub holds at that moment. The second
            // part shows whether the hub clears its reason before or after the managers are told.
            Log.Add($"A.resumed:{reason}:{EventManager!.PauseReason}");
            if (Throws) throw new InvalidOperationException("A fails");
        }
    }

    public sealed class ManagerB : BaseMonoManager
    {
        public override void OnPaused(PauseReason reason) => Log.Add($"B.paused:{reason}");
        public override void OnResumed(PauseReason reason) => Log.Add($"B.resumed:{reason}");
    }

    public sealed class Scriptable : BaseScriptableManager
    {
        public override void OnHotReload() { }
        public override void OnInitialize() => Log.Add("S.init");
        public override void OnPaused(PauseReason reason) => Log.Add($"S.paused:{reason}");
        public override void OnResumed(PauseReason reason) => Log.Add($"S.resumed:{reason}");
    }

    private readonly FocusBackend _window = new();
    private readonly EngineScope _scope;
    private readonly GameEventManager _hub;
    private readonly ManagerA _a;

    public GameEventManagerTests()
    {
        _scope = new EngineScope(backend: _window);
        Log.Clear();
        GameEventManager.ResetQuitFlags();
        var root = new GameObject("Project");
        var installer = root.AddComponent<GameInstaller>();
        installer.ScriptableManagers = new BaseScriptableManager[] { new Scriptable() };
        _hub = new GameObject("Hub", null, true, root).AddComponent<GameEventManager>();
        _a = new GameObject("A", null, true, root).AddComponent<ManagerA>();
        new GameObject("B", null, true, root).AddComponent<ManagerB>();
        var container = new DiContainer();
        container.Bind<IAdsPauseReceiver>().FromInstance(new Ads()).AsSingle();
        // The order counts here: the ads receiver is bound and the container handed over before
        // InstallBindings uses it, and the queued injections run last, when the bindings they ask
        // for are in place.
        installer.Container = container;
        installer.InstallBindings();
        container.ProcessQueuedInjections();
    }

    public void Dispose()
    {
        _scope.Dispose();
        GameEventManager.ResetQuitFlags();
    }

    [Fact]
    public void Pause_and_resume_fan_out_in_manager_order_then_reach_the_ads()
    {
        // Component managers rank 1 and keep their order under the installer; asset managers rank 0 and come last.
        Assert.IsType<Scriptable>(_hub.Managers[^1]);
        // No reason was set, so the managers are handed None. ManagerA's resume entry shows None
        // twice, once from the argument and once from the hub.
        _hub.OnApplicationPause(true);
        _hub.OnApplicationPause(false);
        Assert.Equal(new[]
        {
            "A.paused:None", "B.paused:None", "S.paused:None", "ads:True",
            "A.resumed:None:None", "B.resumed:None", "S.resumed:None", "ads:False",
        }, Log);
    }

    [Fact]
    public void A_manager_that_throws_keeps_the_pause_and_the_resume_from_no_other_manager()
    {
        // ManagerA now throws from both callbacks. The full list below shows that the hub contains
        // the exception per manager, and the cleared reason at the end shows that its own clean-up
        // still runs.
        _a.Throws = true;
        _hub.PauseReason = PauseReason.NativePopup;
        _hub.OnApplicationPause(true);
        _hub.OnApplicationPause(false);
        Assert.Equal(new[]
        {
            "A.paused:NativePopup", "B.paused:NativePopup", "S.paused:NativePopup", "ads:True",
            "A.resumed:NativePopup:NativePopup", "B.resumed:NativePopup", "S.resumed:NativePopup", "ads:False",
        }, Log);
        Assert.Equal(PauseReason.None, _hub.PauseReason);
    }

    [Fact]
    public void A_native_popup_reason_is_delivered_at_resume_and_cleared_after_the_managers_saw_it()
    {
        _hub.PauseReason = PauseReason.NativePopup;
        _hub.OnApplicationPause(true);
        // Two seconds is less than the five-second expiry, so the reason is still set at the
        // resume whether or not the time away counts.
        _scope.E.StepFrames(20, 0.1f); // 2 seconds away
        _hub.OnApplicationPause(false);
        Assert.Contains("A.resumed:NativePopup:NativePopup", Log);
        Assert.Contains("S.resumed:NativePopup", Log);
        Assert.Equal(PauseReason.None, _hub.PauseReason);
    }

    [Theory]
    // seconds of frames stepped -> reason still NativePopup
    [InlineData(4.8f, true)]
    [InlineData(5.2f, false)]
    public void A_native_popup_reason_without_a_pause_runs_out_after_five_seconds(float seconds, bool stillSet)
    {
        _scope.E.Time.TimeScale = 0; // real seconds count, not game seconds
        _hub.PauseReason = PauseReason.NativePopup;
        // 4.8 seconds becomes 48 frames and 5.2 becomes 52, one case on either side of the limit.
        // Rounding matters because a float division can land just under the whole number, and a
        // bare cast would then drop a frame.
        _scope.E.StepFrames((int)Math.Round(seconds / 0.1f), 0.1f);
        Assert.Equal(stillSet ? PauseReason.NativePopup : PauseReason.None, _hub.PauseReason);
    }

    [Fact]
    public void Setting_the_reason_again_restarts_the_wait()
    {
        _hub.PauseReason = PauseReason.NativePopup;
        // 40 frames are 4 seconds. After the second set and 40 more frames, 8 seconds have passed
        // since the first set but 4 since the second, so the reason holds. Another 12 frames make
        // 5.2 seconds since the second, and it expires.
        _scope.E.StepFrames(40, 0.1f);
        _hub.PauseReason = PauseReason.NativePopup;
        _scope.E.StepFrames(40, 0.1f);
        Assert.Equal(PauseReason.NativePopup, _hub.PauseReason);
        _scope.E.StepFrames(12, 0.1f);
        Assert.Equal(PauseReason.None, _hub.PauseReason);
    }

    [Fact]
    public void Losing_and_regaining_the_window_focus_is_the_pause_and_the_resume()
    {
        _scope.Frames();
        _window.Focused = false;
        // Setting Focused changes nothing but the backend; the stepped frames let the engine
        // notice the change and call the hub.
        _scope.Frames();
        Assert.True(_hub.IsPaused);
        Assert.Contains("A.paused:None", Log);
        _window.Focused = true;
        _scope.Frames();
        Assert.False(_hub.IsPaused);
        // The ads receiver comes after the managers, so its entry in last place shows that the
        // resume ran to the end of the chain.
        Assert.Equal("ads:False", Log[^1]);
    }

    [Fact]
    public void A_resume_without_a_pause_reaches_only_the_ads()
    {
        // The hub is not paused, so the managers have nothing to resume from and are skipped,
        // while the ads receiver is still told.
        _hub.OnApplicationPause(false);
        Assert.Equal(new[] { "ads:False" }, Log);
    }

    [Fact]
    public void Quit_cancels_the_application_lifetime_and_silences_later_pauses()
    {
        var provider = _a.AppDestoryCancellationTokenSource!;
        Assert.Same(_hub.SelfDestroyCancellationTokenSource, provider);
        Assert.Same(provider, _hub.AppDestoryCancellationTokenSource);
        // Taken before the quit, to prove that a token already handed out gets cancelled.
        var token = provider.Token;

        _scope.E.Run(maxFrames: 1); // the loop raises Quitting when it stops
        Assert.True(GameEventManager.IsQuitting);
        Assert.True(token.IsCancellationRequested);
        _hub.OnApplicationPause(true);
        _hub.OnApplicationPause(false);
        // Empty means that the ads receiver is silenced too, unlike in a resume without a pause.
        Assert.Empty(Log);
    }

    [Fact]
    public void A_lifetime_token_first_asked_for_after_quit_is_already_cancelled()
    {
        // Nothing has read a lifetime source yet, so the reads below come after the quit and must
        // not yield a live token.
        _scope.E.Run(maxFrames: 1);
        Assert.True(GameEventManager.IsQuitting);
        Assert.True(_a.AppDestoryCancellationTokenSource!.Token.IsCancellationRequested);
        Assert.True(_hub.SelfDestroyCancellationTokenSource.Token.IsCancellationRequested);
    }

    [Fact]
    public void GameInitialize_adds_a_quit_observer_and_initializes_scriptable_managers()
    {
        _hub.GameInitialize();
        // The second call must reuse the quit observer, yet it initializes the scriptable managers
        // again, hence one observer and two S.init entries.
        _hub.GameInitialize(); // again after a hot reload
        Assert.Single(_hub.GameObject.GetComponents<AppQuitObserver>());
        Assert.Equal(new[] { "S.init", "S.init" }, Log);
        // The collected length is 3: ManagerA, ManagerB and one further component manager, which
        // the subtraction takes off.
        Assert.Equal(2, GameEventManager.CollectManagers<BaseMonoManager>(_hub.Managers).Length - 1);
        _scope.E.Run(maxFrames: 1);
        Assert.True(AppQuitObserver.IsQuitting);
    }
}
