using R3;

namespace Tarnwicks.Engine;

/// <summary>The running engine: the scene tree, the frame loop, the clock, input, drawing and the preferences store.
/// One engine runs at a time; <see cref="Current"/> is what static helpers such as <see cref="Time"/> read.</summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? _current;
    private readonly SynchronizationContext? _previousContext;
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Action> _endOfFrameWork = new();
    private Preferences? _preferences;
    private double _fixedAccumulator;
    private bool _seenFocus;
    private bool _paused;
    private bool _disposed;

    private GameEngine(IRenderBackend backend)
    {
        Backend = backend;
        Time = new GameTime();
        World = new World();
        Input = new InputState();
        Rendering = new RenderSystem(backend);
        Fonts = new FontLibrary(backend);
        MainThread = new MainThreadContext();
        FrameProvider = new GameFrameProvider();
        TimeProvider = new GameTimeProvider(scaled: true);
        UnscaledTimeProvider = new GameTimeProvider(scaled: false);
        _previousContext = SynchronizationContext.Current;
        MainThread.BindToCurrentThread();
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => EngineLog.Exception(e, "Unhandled reactive error"));
    }

    public static GameEngine? Current => _current;

    /// <summary>The running engine, or a clear error when code runs outside one.</summary>
    public static GameEngine Require() =>
        _current ?? throw new InvalidOperationException("No engine is running: create one with GameEngine.Create before using scene objects.");

    /// <summary>Starts an engine on the calling thread (which becomes the main thread), replacing any earlier one.</summary>
    public static GameEngine Create(IRenderBackend backend)
    {
        _current?.Dispose();
        var engine = new GameEngine(backend);
        _current = engine;
        return engine;
    }

    /// <summary>An engine with the headless back end, for tests and benchmarks.</summary>
    public static GameEngine CreateHeadless(int windowWidth = 540, int windowHeight = 960) => Create(new HeadlessBackend(windowWidth, windowHeight));

    public IRenderBackend Backend { get; }
    public GameTime Time { get; }
    internal World World { get; }
    public SceneManager Scenes => World.Scenes;
    public InputState Input { get; }
    public RenderSystem Rendering { get; }
    public FontLibrary Fonts { get; }
    public MainThreadContext MainThread { get; }
    public GameFrameProvider FrameProvider { get; }
    public GameTimeProvider TimeProvider { get; }
    public GameTimeProvider UnscaledTimeProvider { get; }
    public int ActiveUpdateCount => World.UpdateCount;

    /// <summary>Where each frame's time goes, kept while set (benchmarks); none by default.</summary>
    public FrameTimings? Timings
    {
        get => _timings;
        set { _timings = value; Rendering.Timings = value; }
    }

    private FrameTimings? _timings;

    /// <summary>The key-value preferences store, opened on first use from the data folder.</summary>
    public Preferences Preferences => _preferences ??= new Preferences();

    public bool QuitRequested { get; private set; }
    public bool IsPaused => _paused;

    /// <summary>The window lost focus (true) or got it back (false): the application's pause and resume.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Raised once when the loop is about to stop.</summary>
    public event Action? Quitting;

    public void Quit() => QuitRequested = true;

    /// <summary>Asked before the player's own quit (the window's close button, a quit button): false keeps the game
    /// running, because it asks the player first and quits through <see cref="Quit"/> on the answer.</summary>
    public Func<bool>? QuitGate { get; set; }

    /// <summary>The player's quit: it goes through <see cref="QuitGate"/>.</summary>
    public void RequestQuit()
    {
        if (QuitGate?.Invoke() ?? true) QuitRequested = true;
    }

    // The window reports its close from the first press on; it is asked once.
    private bool _closeSeen;

    /// <summary>Runs <paramref name="action"/> after this frame's drawing and destroy pass.</summary>
    public void RunAtEndOfFrame(Action action)
    {
        lock (_endOfFrame) _endOfFrame.Add(action);
    }

    /// <summary>One frame: input, clock, main-thread continuations, fixed updates, starts, updates, reactive frame work
    /// and timers, late updates, drawing, then the deferred destroys.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        var timings = _timings;
        timings?.Begin(FramePhase.Input);
        var raw = Backend.PollInput();
        Input.Update(raw, Backend.Mapping, Time.UnscaledElapsed);
        if (raw.CloseRequested && !_closeSeen)
        {
            _closeSeen = true;
            RequestQuit();
        }
        TrackFocus(raw.WindowFocused);

        timings?.Switch(FramePhase.Update);
        Time.Advance(unscaledDeltaSeconds);
        MainThread.Pump();

        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps++ < 8)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            World.RunFixedUpdates();
        }
        if (steps >= 8) _fixedAccumulator = 0;

        World.RunStarts();
        World.RunUpdates();
        timings?.Switch(FramePhase.Reactive);
        FrameProvider.Run(Time.FrameCount);
        TimeProvider.AdvanceTo(Time.Elapsed);
        UnscaledTimeProvider.AdvanceTo(Time.UnscaledElapsed);
        timings?.Switch(FramePhase.LateUpdate);
        World.RunLateUpdates();

        timings?.Switch(FramePhase.Draw);
        if (Backend.FrameRequested || Rendering.PictureRequested || Rendering.DrawDue(Time.UnscaledElapsed)) Rendering.Draw();
        else Backend.SkipFrame();
        timings?.Switch(FramePhase.EndOfFrame);
        World.ProcessDestroyQueue();
        RunEndOfFrame();
        Input.EndFrame();
        timings?.End();
    }

    private void RunEndOfFrame()
    {
        lock (_endOfFrame)
        {
            if (_endOfFrame.Count == 0) return;
            _endOfFrameWork.AddRange(_endOfFrame);
            _endOfFrame.Clear();
        }
        var sites = _timings?.Sites;
        foreach (var a in _endOfFrameWork)
        {
            var since = sites is null ? 0 : AllocationSites.Now;
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "End-of-frame callback"); }
            sites?.Add(a, "end of frame", since);
        }
        _endOfFrameWork.Clear();
        World.ProcessDestroyQueue();
    }

    private void TrackFocus(bool focused)
    {
        // Some displays (a bare X server) never give focus; only a real loss after focus counts as a pause.
        if (focused) _seenFocus = true;
        if (!_seenFocus) return;
        var paused = !focused;
        if (paused == _paused) return;
        _paused = paused;
        try { PauseChanged?.Invoke(paused); }
        catch (Exception e) { EngineLog.Exception(e, "Pause handler"); }
    }

    /// <summary>Steps the engine with a fixed frame time (tests, headless runs).</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Runs the loop at the target frame rate until quit (or <paramref name="maxFrames"/>).
    /// <paramref name="beforeLastFrame"/> runs before the final frame is drawn (screenshots).</summary>
    public void Run(long? maxFrames = null, Action? beforeLastFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long frames = 0;
        while (!QuitRequested)
        {
            if (maxFrames is { } max && frames == max - 1) beforeLastFrame?.Invoke();
            // Continuations queued for the main thread run while the frame waits out its slot.
            Backend.WaitForNextFrame(Time.TargetFrameRate, MainThread.PumpOne);
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            Step(frames == 0 ? 1f / Time.TargetFrameRate : dt);
            frames++;
            if (maxFrames is { } m && frames >= m) break;
        }
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "Quit handler"); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.UnloadScene(scene);
        foreach (var root in Scenes.Persistent.RootsInternal.ToArray()) World.DestroyNow(root);
        _preferences?.TrySave();
        Backend.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
        if (ReferenceEquals(SynchronizationContext.Current, MainThread)) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
