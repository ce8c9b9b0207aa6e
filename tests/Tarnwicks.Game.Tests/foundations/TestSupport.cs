using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Services.CrashReports;

namespace Tarnwicks.Game.Tests.Foundations;

/// <summary>Keeps every line the logger writes, with its channel.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogChannel Channel, string Line)> _lines = new();

    public IReadOnlyList<(LogChannel Channel, string Line)> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Write(LogChannel channel, string line)
    {
        lock (_gate) _lines.Add((channel, line));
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

    /// <summary>Steps frames until the condition holds; fails after a few real seconds.</summary>
    public void FramesUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not hold in time.");
            E.StepFrames(1);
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
    public bool SaveScreenshot(string path) => false;
    public void Dispose() => _inner.Dispose();
}
