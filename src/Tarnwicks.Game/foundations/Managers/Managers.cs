using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Utils;

namespace Tarnwicks.Managers;

public enum PauseReason
{
    None = 0,
    /// <summary>A native overlay (an advertisement, a store dialog, a platform sign-in) covers the game.</summary>
    NativePopup = 1,
}

/// <summary>A long-lived service under the project context.</summary>
public interface IManager
{
    /// <summary>Rank in the sorted manager array, highest first.</summary>
    int ExecutionOrder { get; }
    void OnPaused(PauseReason reason);
    void OnResumed(PauseReason reason);
    void OnHotReload();
    DiagnosticInstruction? CompileDiagnostic();
}

/// <summary>What the pause fan-out tells the ads service.</summary>
public interface IAdsPauseReceiver
{
    void OnAdsApplicationPause(bool paused);
}

/// <summary>The component base of every manager.</summary>
public abstract class BaseMonoManager : Behaviour, IManager
{
    public GameEventManager? EventManager;

    [Inject]
    public void Construct(GameEventManager eventManager) => EventManager = eventManager;

    public int ExecutionOrder => 1;

    public virtual void OnHotReload() { }
    public virtual void OnPaused(PauseReason reason) { }
    public virtual void OnResumed(PauseReason reason) { }
    public virtual DiagnosticInstruction? CompileDiagnostic() => null;

    /// <summary>The application-lifetime cancellation provider, shared by every manager.</summary>
    public virtual CancellationTokenProvider? AppDestoryCancellationTokenSource => EventManager?.SelfDestroyCancellationTokenSource;
}

/// <summary>A manager that is an asset object rather than a component; ranked after the component managers.</summary>
public abstract class BaseScriptableManager : IManager
{
    public int ExecutionOrder => 0;
    public DiagnosticInstruction? CompileDiagnostic() => null;
    public abstract void OnHotReload();
    public virtual void OnInitialize() { }
    public virtual void OnPaused(PauseReason reason) { }
    public virtual void OnResumed(PauseReason reason) { }
}

/// <summary>Sets a static flag when the application quits.</summary>
public sealed class AppQuitObserver : Behaviour
{
    private GameEngine? _engine;

    public static bool IsQuitting { get; internal set; }

    protected override void Awake()
    {
        _engine = GameEngine.Current;
        if (_engine is not null) _engine.Quitting += OnQuit;
    }

    protected override void OnDestroy()
    {
        if (_engine is not null) _engine.Quitting -= OnQuit;
    }

    private static void OnQuit() => IsQuitting = true;
}
