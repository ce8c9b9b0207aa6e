using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Services.CrashReports;

namespace Tarnwicks.Game.Tests.Foundations;

/// <summary>Keeps the lines the logger writes, with their channel: those of the work begun since it was made, on
/// whatever thread that work goes on. The logger is the whole process's, and work an earlier test left behind (a
/// cache write, a request still on its way) writes to it as well; those lines are not this test's to read.</summary>
public sealed class RecordingLogSink : ILogSink
{
    // Flows with the work, as the execution context does: into tasks, timers and continuations begun under it.
    private static readonly AsyncLocal<RecordingLogSink?> sOwner = new();

    private readonly object _gate = new();
    private readonly List<(LogChannel Channel, string Line)> _lines = new();
    private readonly RecordingLogSink? _outer;

    public RecordingLogSink()
    {
        _outer = sOwner.Value;
        sOwner.Value = this;
    }

    public IReadOnlyList<(LogChannel Channel, string Line)> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Write(LogChannel channel, string line)
    {
        if (!ReferenceEquals(sOwner.Value, this)) return;
        lock (_gate) _lines.Add((channel, line));
    }

    /// <summary>The work from here on is the earlier sink's again.</summary>
    public void Release()
    {
        if (ReferenceEquals(sOwner.Value, this)) sOwner.Value = _outer;
    }
}

/// <summary>A headless engine plus a recording logger and crash reporter, all put back on dispose.</summary>
public sealed class EngineScope : IDisposable
{
    private readonly ILogSink _previousSink;
    private readonly ICrashReporter _previousReporter;

    public EngineScope(bool withEngine = true, IRenderBackend? backend = null)
    {
        Log = new RecordingLogSink();
        Crashes = new LocalCrashReporter();
        _previousSink = Debugger.SetSink(Log);
        _previousReporter = Debugger.SetCrashReporter(Crashes);
        if (withEngine) Engine = backend is null ? GameEngine.CreateHeadless() : GameEngine.Create(backend);
    }

    public GameEngine? Engine { get; }
    public GameEngine E => Engine ?? throw new InvalidOperationException("No engine in this scope.");
    public RecordingLogSink Log { get; }
    public LocalCrashReporter Crashes { get; }

    public void Frames(int n = 1) => E.StepFrames(n);

    /// <summary>Steps frames until the condition holds. It gives up only once <paramref name="seconds"/> of the game's
    /// clock have passed and the wait looks stuck: what the game's timers bring gets its game time however slow the
    /// machine, and what the thread pool brings gets the real time a busy machine needs.</summary>
    public void FramesUntil(Func<bool> condition, double seconds = 10)
    {
        var frames = (long)Math.Ceiling(seconds * 60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 0; !condition(); frame++)
        {
            if (frame >= frames && clock.Elapsed > Tarnwicks.Tests.Shared.Stuck.After)
                throw new TimeoutException($"The condition did not hold within {frame} frames.");
            E.StepFrames(1);
            // Work on the thread pool gets a moment between frames, as it would beside a real frame.
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the task is done and gives its result (continuations need the frame pump).</summary>
    public T Await<T>(Task<T> task)
    {
        FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Engine?.Dispose();
        Log.Release();
        Debugger.SetSink(_previousSink);
        Debugger.SetCrashReporter(_previousReporter);
    }
}

/// <summary>The headless back end with a window focus the test controls (focus loss is the application's pause).</summary>
public sealed class FocusBackend : IRenderBackend
{
    private readonly HeadlessBackend _inner = new();

    public bool Focused { get; set; } = true;

    public bool IsHeadless => true;
    public ScreenMapping Mapping => _inner.Mapping;

    public RawInput PollInput()
    {
        var input = _inner.PollInput();
        input.WindowFocused = Focused;
        return input;
    }

    public void BeginFrame(Color clear) => _inner.BeginFrame(clear);
    public void EndFrame() => _inner.EndFrame();
    public void WaitForNextFrame(int targetFrameRate) { }
    public void PushClip(RectF rect) => _inner.PushClip(rect);
    public void PopClip() => _inner.PopClip();
    public void FillRect(RectF rect, Color color) => _inner.FillRect(rect, color);
    public void FillRoundedRect(RectF rect, float radius, Color color) => _inner.FillRoundedRect(rect, radius, color);
    public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) => _inner.FillCircle(center, radius, color);
    public void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) => _inner.DrawLine(from, to, thickness, color);
    public void DrawTexture(Texture texture, RectF source, RectF dest, System.Numerics.Vector2 origin, float rotation, Color tint) =>
        _inner.DrawTexture(texture, source, dest, origin, rotation, tint);
    public void DrawText(Font font, ReadOnlySpan<char> text, System.Numerics.Vector2 position, float size, Color color) => _inner.DrawText(font, text, position, size, color);
    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(name, width, height, rgba);
    public Texture LoadTexture(string path) => _inner.LoadTexture(path);
    public void DestroyTexture(Texture texture) => _inner.DestroyTexture(texture);
    public byte[]? ReadPixels(Texture texture) => _inner.ReadPixels(texture);
    public Texture CreateTextureVariant(Texture source, TextureVariant variant) => _inner.CreateTextureVariant(source, variant);
    public void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) => _inner.FillTriangle(a, b, c, color);
    public Font LoadFont(string name, string? path) => _inner.LoadFont(name, path);
    /// <summary>Answers screenshot requests; none refuses them.</summary>
    public Func<string, bool>? Screenshot { get; set; }
    public bool SaveScreenshot(string path) => Screenshot?.Invoke(path) ?? false;
    public void Dispose() => _inner.Dispose();
}
