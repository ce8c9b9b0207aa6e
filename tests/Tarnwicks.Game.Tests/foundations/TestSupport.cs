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

    public EngineScope(bool withEngine = true)
    {
        Log = new RecordingLogSink();
        Crashes = new LocalCrashReporter();
        _previousSink = Debugger.SetSink(Log);
        _previousReporter = Debugger.SetCrashReporter(Crashes);
        if (withEngine) Engine = GameEngine.CreateHeadless();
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
