namespace Tarnwicks.Engine;

/// <summary>The frame clock of the running engine.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Elapsed { get; internal set; }
    public double UnscaledElapsed { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Wall-clock seconds since the engine started, whatever the frame loop did.</summary>
    public double RealtimeSinceStartup => StartClock.Elapsed.TotalSeconds;
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Frames are never longer than this for the simulation; a stall does not become a jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal System.Diagnostics.Stopwatch StartClock { get; } = System.Diagnostics.Stopwatch.StartNew();

    internal void Advance(float unscaledSeconds)
    {
        var dt = Math.Min(Math.Max(unscaledSeconds, 0f), MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        Elapsed += DeltaTime;
        UnscaledElapsed += dt;
        FrameCount++;
    }
}

/// <summary>Static access to the running engine's clock, for game code that reads it everywhere.</summary>
public static class Time
{
    private static GameTime Clock => GameEngine.Require().Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double Elapsed => Clock.Elapsed;
    public static double UnscaledElapsed => Clock.UnscaledElapsed;
    public static long FrameCount => Clock.FrameCount;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
