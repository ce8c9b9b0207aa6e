namespace Tarnwicks.Engine;

/// <summary>A handle to a running tween or sequence. Every setter returns the handle for chaining. Once the tween is
/// killed (or completes with auto-kill on) the handle is inactive and every call on it does nothing.</summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core is { Alive: true } c && c.Version == Version ? c : null;

    /// <summary>Not yet killed.</summary>
    public bool IsActive => Live is not null;
    public bool IsPlaying => Live is { Playing: true, Finished: false };
    /// <summary>Reached its end (only observable with auto-kill off).</summary>
    public bool IsComplete => Live is { Finished: true };
    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live?.Duration ?? 0f;
    /// <summary>Seconds since it started, delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;
    public int CompletedLoops => Live?.LoopIndex ?? 0;
    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease) { if (Live is { } c) { c.Ease = ease; c.CustomEase = null; } return this; }
    /// <summary>A custom ease: a function from 0..1 to the progress.</summary>
    public Tween SetEase(Func<float, float> ease) { if (Live is { } c) c.CustomEase = ease; return this; }
    public Tween SetDelay(float seconds) { if (Live is { Started: false } c) c.Delay = MathF.Max(0, seconds); return this; }

    /// <summary>Loop count (-1: endless) and how loops repeat.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is not { } c) return this;
        c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (c.Loops < 0 && c.Duration <= 0f) c.Loops = 1; // an endless loop of nothing would spin forever
        c.LoopType = type;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale (pause menus, popups).</summary>
    public Tween SetUnscaled(bool unscaled = true) { if (Live is { } c) c.Unscaled = unscaled; return this; }
    /// <summary>Runs the tween faster (above 1) or slower; a running tween keeps where it is and goes on at the new pace.</summary>
    public Tween SetTimeScale(float scale) { if (Live is { } c) c.TimeScale = float.IsFinite(scale) ? MathF.Max(0, scale) : 1f; return this; }
    /// <summary>The object the tween is filed under for kill and complete by target.</summary>
    public Tween SetTarget(object? target) { if (Live is { } c) c.Target = target; return this; }
    public Tween SetId(object? id) { if (Live is { } c) c.Id = id; return this; }
    /// <summary>With auto-kill off a finished tween stays alive (paused at its end) until killed, and can restart.</summary>
    public Tween SetAutoKill(bool autoKill) { if (Live is { } c) c.AutoKill = autoKill; return this; }

    /// <summary>The end value counts from the start value (end = start + given end).</summary>
    public Tween SetRelative(bool relative = true) { if (Live is { Started: false } c && c is IValueTween v) v.SetRelative(relative); return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the current value.</summary>
    public Tween SetFrom<T>(T value) where T : struct
    {
        if (Live is { Started: false } c)
        {
            if (c is ValueTween<T> v) { v.From = TweenMath<T>.ToVector(value); v.HasFrom = true; }
            else EngineLog.Warning($"SetFrom<{typeof(T).Name}> does not match this tween's value type.");
        }
        return this;
    }

    public Tween OnStart(Action? action) { if (Live is { } c) c.OnStart = action; return this; }
    public Tween OnUpdate(Action? action) { if (Live is { } c) c.OnUpdate = action; return this; }
    public Tween OnStepComplete(Action? action) { if (Live is { } c) c.OnStepComplete = action; return this; }
    public Tween OnComplete(Action? action) { if (Live is { } c) c.OnComplete = action; return this; }
    /// <summary>Runs when the tween dies, completed or not.</summary>
    public Tween OnKill(Action? action) { if (Live is { } c) c.OnKill = action; return this; }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c || c.Parent is not null) return;
        if (complete) c.Complete();
        c.Kill();
    }

    /// <summary>Jumps to the end, fires on-complete, and dies unless auto-kill is off.</summary>
    public void Complete()
    {
        if (Live is not { } c || c.Parent is not null) return;
        c.Complete();
        if (c.AutoKill) c.Kill();
        else c.Playing = false;
    }

    public void Pause() { if (Live is { Parent: null } c) c.Playing = false; }
    public void Play() { if (Live is { Parent: null, Finished: false } c) c.Playing = true; }

    /// <summary>Back to the start values and playing again (needs auto-kill off once finished).</summary>
    public void Restart()
    {
        if (Live is not { Parent: null } c) return;
        c.Rewind();
        c.Playing = true;
    }

    /// <summary>Completes when the tween completes or dies. Cancelling the token kills the tween.</summary>
    public Task AsTask(CancellationToken cancellationToken = default)
    {
        if (Live is not { } c) return Task.CompletedTask;
        if (c.Finished) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        var handle = this;
        CancellationTokenRegistration reg = default;
        if (cancellationToken.CanBeCanceled)
            reg = cancellationToken.Register(() =>
            {
                tcs.TrySetCanceled(cancellationToken);
                if (GameEngine.Current?.MainThread is { IsMainThread: false } main) main.Post(_ => handle.Kill(), null);
                else handle.Kill();
            });
        c.Waiters += () =>
        {
            reg.Dispose();
            tcs.TrySetResult();
        };
        return tcs.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

internal interface IValueTween
{
    void SetRelative(bool relative);
}

/// <summary>A timeline of tweens and callbacks. Build it before it starts (at the next frame); once started its
/// content is fixed. Children are driven by the sequence: kill or complete the sequence, not its children.</summary>
public readonly struct Sequence
{
    private readonly Tween _handle;

    internal Sequence(SequenceCore core) => _handle = new Tween(core);

    private SequenceCore? Core => _handle.Live as SequenceCore;

    public static implicit operator Tween(Sequence s) => s._handle;
    public Tween AsTween() => _handle;

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public float Duration => _handle.Duration;

    /// <summary>Adds the tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(tween, static (s, c, _) => s.Append(c), 0);
    /// <summary>Adds the tween to start with the one added last.</summary>
    public Sequence Join(Tween tween) => Add(tween, static (s, c, _) => s.Join(c), 0);
    /// <summary>Adds the tween at a time from the start of the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(tween, static (s, c, at) => s.Insert(at, c), atSeconds);

    public Sequence AppendInterval(float seconds) { Core?.AppendInterval(seconds); return this; }
    public Sequence PrependInterval(float seconds) { Core?.PrependInterval(seconds); return this; }
    public Sequence AppendCallback(Action callback) { if (Core is { } s) s.InsertCallback(s.Duration, callback); return this; }
    public Sequence InsertCallback(float atSeconds, Action callback) { Core?.InsertCallback(atSeconds, callback); return this; }

    private Sequence Add(Tween tween, Action<SequenceCore, TweenCore, float> add, float at)
    {
        if (Core is not { } s) return this;
        if (tween.Live is not { } child)
        {
            EngineLog.Warning("A tween added to a sequence was no longer active; it is left out.");
            return this;
        }
        if (!s.CanAdd(child, out var why))
        {
            EngineLog.Warning($"A tween could not join the sequence: {why}.");
            return this;
        }
        add(s, child, at);
        return this;
    }

    public Sequence SetEase(Ease ease) { _handle.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _handle.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _handle.SetLoops(loops, type); return this; }
    public Sequence SetUnscaled(bool unscaled = true) { _handle.SetUnscaled(unscaled); return this; }
    public Sequence SetTimeScale(float scale) { _handle.SetTimeScale(scale); return this; }
    public Sequence SetTarget(object? target) { _handle.SetTarget(target); return this; }
    public Sequence SetId(object? id) { _handle.SetId(id); return this; }
    public Sequence SetAutoKill(bool autoKill) { _handle.SetAutoKill(autoKill); return this; }
    public Sequence OnStart(Action? action) { _handle.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { _handle.OnUpdate(action); return this; }
    public Sequence OnStepComplete(Action? action) { _handle.OnStepComplete(action); return this; }
    public Sequence OnComplete(Action? action) { _handle.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { _handle.OnKill(action); return this; }
    public void Kill(bool complete = false) => _handle.Kill(complete);
    public void Complete() => _handle.Complete();
    public void Pause() => _handle.Pause();
    public void Play() => _handle.Play();
    public void Restart() => _handle.Restart();
    public Task AsTask(CancellationToken cancellationToken = default) => _handle.AsTask(cancellationToken);
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _handle.GetAwaiter();
}
