/*
 * Drives the tweens of one engine from its frame loop. New tweens wait in a pending list; each
 * update moves them to the active list, advances those that are due, then sweeps out the dead and
 * recycles them. Kills and completions only change a tween's state, so the lists keep their
 * entries until the sweep. Tweens with a parent are skipped throughout and dropped from the list.
 */
using R3;

namespace Tarnwicks.Engine;

/// <summary>Advances every running tween once a frame, from the engine loop (after the updates). Lists and bodies
/// are reused, so a frame of running tweens allocates nothing.</summary>
internal sealed class TweenRunner : IFrameRunnerWorkItem
{
    private static TweenRunner? _current;
    private readonly GameEngine _engine;
    private readonly List<TweenCore> _active = new(256);
    private readonly List<TweenCore> _pending = new(64);
    /// <summary>
    /// Scratch list for Sweep, empty between calls.
    /// </summary>
    private readonly List<TweenCore> _dead = new(64);
    private bool _running;
    private uint _seed = 1;

    private TweenRunner(GameEngine engine) => _engine = engine;

    /// <summary>The running engine's runner, made and hooked into its loop on first use.</summary>
    internal static TweenRunner Current
    {
        get
        {
            var engine = GameEngine.Require();
            if (_current is null || !ReferenceEquals(_current._engine, engine))
            {
                _current = new TweenRunner(engine);
                engine.FrameProvider.Register(_current);
            }
            return _current;
        }
    }

    /// <summary>
    /// Unlike Current, this never creates a runner, so queries and kills with no tweens made yet
    /// cost nothing; it is null if the runner belongs to another engine.
    /// </summary>
    internal static TweenRunner? Existing => _current is { } r && ReferenceEquals(r._engine, GameEngine.Current) ? r : null;

    /// <summary>
    /// Linear congruential step on uint: the first call gives 1 * 1664525 + 1013904223 =
    /// 1015568748.
    /// </summary>
    internal uint NextSeed() => _seed = _seed * 1664525u + 1013904223u;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.Alive && t.Parent is null) n++;
            foreach (var t in _pending) if (t.Alive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(TweenCore core)
    {
        if (!_engine.MainThread.IsMainThread)
            throw new InvalidOperationException("Tweens are made on the main thread; post the work there first.");
        core.CreatedFrame = _engine.Time.FrameCount;
        core.Playing = true;
        core.Listed = true;
        _pending.Add(core);
    }

    bool IFrameRunnerWorkItem.MoveNext(long frameCount)
    {
        // Returning false makes the frame provider drop this item, so a runner whose engine is no
        // longer current stops by itself.
        if (!ReferenceEquals(GameEngine.Current, _engine)) return false;
        Update(frameCount);
        return true;
    }

    internal void Update(long frame)
    {
        // A nested call, say from a tween callback, returns at once; otherwise it would sweep the
        // list the outer loop is walking.
        if (_running) return;
        _running = true;
        try
        {
            if (_pending.Count > 0)
            {
                _active.AddRange(_pending);
                _pending.Clear();
            }
            var dt = _engine.Time.DeltaTime;
            var udt = _engine.Time.UnscaledDeltaTime;
            // Tweens added by callbacks go to the pending list, so this count holds for the whole
            // loop.
            var n = _active.Count;
            for (var i = 0; i < n; i++)
            {
                var t = _active[i];
                // A tween made in frame 10 first advances in frame 11.
                if (!t.Alive || t.Parent is not null || !t.Playing || t.CreatedFrame >= frame) continue;
                if (t.TargetMissing) { t.Kill(); continue; }
                t.GotoTime(t.Elapsed + (t.Unscaled ? udt : dt) * t.TimeScale, true);
                // Advancing can leave the tween dead, hence the second Alive check. Without
                // AutoKill it stays listed but stopped.
                if (t.Finished && t.Alive)
                {
                    if (t.AutoKill) t.Kill();
                    else t.Playing = false;
                }
            }
            Sweep();
        }
        finally
        {
            // Reset even if a callback throws, or every later update would return early.
            _running = false;
        }
    }

    /// <summary>
    /// Compacts in place, keeping order: from live A, dead B, child C, live D, it keeps A and D and
    /// recycles only B. C is just unlisted. Recycling waits until the list no longer holds the dead
    /// bodies.
    /// </summary>
    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.Alive && t.Parent is null) { _active[w++] = t; continue; }
            t.Listed = false;
            if (!t.Alive && t.Parent is null) _dead.Add(t);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        foreach (var t in _dead) t.Recycle();
        _dead.Clear();
    }

    internal int KillWhere(object? target, object? id, bool complete)
    {
        // Bodies are recycled by the next frame's sweep, never here: a callback may be running inside one.
        return Visit(_active, target, id, complete) + Visit(_pending, target, id, complete);
    }

    /// <summary>
    /// A null target or id matches everything. Targets compare by reference, ids by Equals. The
    /// index loop tolerates callbacks that add tweens to the list.
    /// </summary>
    private static int Visit(List<TweenCore> list, object? target, object? id, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.Alive || t.Parent is not null) continue;
            if (target is not null && !ReferenceEquals(t.Target, target)) continue;
            if (id is not null && !Equals(t.Id, id)) continue;
            if (complete) t.Complete();
            t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Matches like Visit, but a tween without AutoKill survives, stopped at its completed state.
    /// </summary>
    internal int CompleteWhere(object? target, object? id)
    {
        var n = 0;
        foreach (var list in new[] { _active, _pending })
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.Alive || t.Parent is not null) continue;
                if (target is not null && !ReferenceEquals(t.Target, target)) continue;
                if (id is not null && !Equals(t.Id, id)) continue;
                t.Complete();
                if (t.AutoKill) t.Kill();
                else t.Playing = false;
                n++;
            }
        return n;
    }

    internal bool Any(object target)
    {
        foreach (var t in _active) if (t.Alive && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _pending) if (t.Alive && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
