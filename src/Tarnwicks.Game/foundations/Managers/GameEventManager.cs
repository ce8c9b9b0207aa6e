using System.Diagnostics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Utils;

namespace Tarnwicks.Managers;

/// <summary>The lifecycle hub: fans the application's pause, resume and quit out to the managers in their order,
/// keeps why the application was paused, and owns the application-lifetime cancellation.</summary>
public class GameEventManager : BaseMonoManager
{
    public const double NativePopupResetSeconds = 5;

    private static bool _IsQuitting;
    public static readonly Dictionary<string, Stopwatch> Timers = new();

    private IDisposable? PauseDisposable;
    private PauseReason mPauseReason = PauseReason.None;
    private CancellationTokenProvider? mSelfDestroyCancellationTokenSource;
    private GameEngine? _engine;

    public readonly Subject<Unit> OnApplicationPaused = new();
    public bool IsPaused { get; private set; }
    public IManager[] Managers = Array.Empty<IManager>();
    public DiContainer? DiContainer { get; set; }
    public IAdsPauseReceiver? AdsManager;

    /// <summary>Whether the network is reachable; the game's own backend runs in-process, so by default it is.</summary>
    public static Func<bool> NetworkReachable { get; set; } = static () => true;

    [Inject]
    public void Construct(DiContainer container, IAdsPauseReceiver adsManager, IManager[] managers)
    {
        DiContainer = container;
        AdsManager = adsManager;
        Managers = managers ?? Array.Empty<IManager>();
    }

    public static bool IsQuitting
    {
        get => _IsQuitting || AppQuitObserver.IsQuitting;
        set => _IsQuitting = value;
    }

    public bool IsInternetAvailable => NetworkReachable();

    public PauseReason PauseReason
    {
        get => mPauseReason;
        set
        {
            PauseDisposable?.Dispose();
            PauseDisposable = null;
            mPauseReason = value;
            if (value != PauseReason.NativePopup) return;
            // Real seconds: a native overlay may come with the game clock stopped.
            var clock = (TimeProvider?)GameEngine.Current?.UnscaledTimeProvider ?? TimeProvider.System;
            PauseDisposable = Observable.Timer(TimeSpan.FromSeconds(NativePopupResetSeconds), clock)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) => m.PauseReason = PauseReason.None, this);
        }
    }

    public CancellationTokenProvider SelfDestroyCancellationTokenSource
    {
        get
        {
            if (mSelfDestroyCancellationTokenSource is not null) return mSelfDestroyCancellationTokenSource;
            var provider = mSelfDestroyCancellationTokenSource = CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);
            // Work started during shutdown must see the application already gone.
            if (IsQuitting) provider.Dispose();
            return provider;
        }
    }

    public override CancellationTokenProvider? AppDestoryCancellationTokenSource => SelfDestroyCancellationTokenSource;

    protected override void Awake()
    {
        _engine = GameEngine.Current;
        if (_engine is null) return;
        _engine.PauseChanged += OnApplicationPause;
        _engine.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        if (_engine is null) return;
        _engine.PauseChanged -= OnApplicationPause;
        _engine.Quitting -= OnApplicationQuit;
    }

    public void GameInitialize()
    {
        // The boot scene initialises again after every hot reload; one observer is enough.
        if (GameObject.GetComponent<AppQuitObserver>() is null) GameObject.AddComponent<AppQuitObserver>();
        foreach (var manager in Managers)
            if (manager is BaseScriptableManager scriptable) scriptable.OnInitialize();
    }

    /// <summary>The engine's pause callback: true when the window loses focus, false when it gets it back.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (IsQuitting) return;
        if (paused)
        {
            IsPaused = true;
            OnApplicationPaused.OnNext(Unit.Default);
            foreach (var manager in Managers) Tell(manager, paused: true);
        }
        else if (IsPaused)
        {
            IsPaused = false;
            foreach (var manager in Managers) Tell(manager, paused: false);
            PauseReason = PauseReason.None;
        }
        try { AdsManager?.OnAdsApplicationPause(paused); }
        catch (Exception e) { Tarnwicks.Diagnostics.Debugger.LogException(nameof(GameEventManager), nameof(OnApplicationPause), e, "Ads"); }
    }

    // Each manager on its own: one that throws must not keep the pause or the resume (its save, its time sync) from the
    // managers after it.
    private void Tell(IManager manager, bool paused)
    {
        try
        {
            if (paused) manager.OnPaused(PauseReason);
            else manager.OnResumed(PauseReason);
        }
        catch (Exception e)
        {
            Tarnwicks.Diagnostics.Debugger.LogException(nameof(GameEventManager), nameof(OnApplicationPause), e, manager.GetType().Name, paused);
        }
    }

    public void OnApplicationQuit()
    {
        _IsQuitting = true;
        mSelfDestroyCancellationTokenSource?.Dispose();
    }

    public static T[] CollectManagers<T>(IManager[]? managers) where T : class
    {
        if (managers is null) return Array.Empty<T>();
        var result = new List<T>(managers.Length);
        foreach (var m in managers)
            if (m is T t) result.Add(t);
        return result.ToArray();
    }

    public static void StartTimer(string name)
    {
        lock (Timers) Timers[name] = Stopwatch.StartNew();
    }

    public static void StopTimer(string name)
    {
        lock (Timers)
            if (Timers.TryGetValue(name, out var watch)) watch.Stop();
    }

    /// <summary>The quitting flags live for the process; tests that start over clear them.</summary>
    internal static void ResetQuitFlags()
    {
        _IsQuitting = false;
        AppQuitObserver.IsQuitting = false;
    }
}
