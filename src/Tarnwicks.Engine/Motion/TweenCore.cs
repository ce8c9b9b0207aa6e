/*
 * Runs tweens, which change a value over time, and timelines made of them. GotoTime is the centre:
 * from a time it works out the loop and the fraction of it, has the subclass Apply that, then
 * fires callbacks. ValueTween turns the fraction into a value and writes it through a property or
 * setter; SequenceCore turns it into a place on its timeline and calls GotoTime on its children.
 * Bodies are pooled, so their life runs from Rent through setup, GotoTime and Kill to Recycle.
 * Start values are captured at the first GotoTime that reaches the end of the delay, so set the
 * start up before then.
 */
using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>How a tween repeats: from the start again, back and forth, or continuing from where the last loop ended.</summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>The pooled body of a tween or sequence. Game code holds <see cref="Tween"/> handles, which go quiet once
/// the body dies, so a stale handle can never touch a recycled tween.</summary>
internal abstract class TweenCore
{
    /// <summary>
    /// Goes up on each Kill and is kept by Reset. A handle remembers the number it was made with,
    /// so it stops matching even after the body is rented again.
    /// </summary>
    internal int Version;
    internal bool Alive;
    internal bool Playing;
    internal bool Started;
    /// <summary>
    /// Set when the end is reached. The body may still be Alive, as with AutoKill off, and Rewind
    /// clears this again.
    /// </summary>
    internal bool Finished;
    internal bool Listed;
    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Ease.OutQuad;
    internal Func<float, float>? CustomEase;
    internal bool Unscaled;
    /// <summary>How many seconds of the clock one real second advances (a hurried reveal runs at 15).</summary>
    internal float TimeScale = 1f;
    internal bool AutoKill = true;
    internal object? Target;
    internal object? Id;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    internal Action? Waiters;
    /// <summary>
    /// The sequence that drives this tween. While it is set, Complete does nothing here and the
    /// handle ignores Kill, Pause, Play and Restart.
    /// </summary>
    internal SequenceCore? Parent;
    internal long CreatedFrame;
    internal float Elapsed;
    /// <summary>
    /// Loop reached by the last GotoTime; the next call compares with it to see how many step
    /// callbacks are due.
    /// </summary>
    internal int LoopIndex;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal float Span => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal float EaseValue(float t)
    {
        // A custom ease wins over Ease. If it throws, it is logged once and dropped, and the tween
        // carries on with Ease.
        if (CustomEase is null) return Easing.Evaluate(Ease, t);
        try { return CustomEase(t); }
        catch (Exception e) { EngineLog.Exception(e, "Custom tween ease"); CustomEase = null; return Easing.Evaluate(Ease, t); }
    }

    protected abstract void CaptureStart();

    /// <summary>Sets the animated value for loop <paramref name="iteration"/> at fraction <paramref name="frac"/> of it.</summary>
    protected abstract void Apply(int iteration, float frac, bool callbacks);

    /// <summary>Moves to a local time (delay included), firing start, step and complete callbacks it passes.</summary>
    internal void GotoTime(float time, bool callbacks)
    {
        Elapsed = time;
        if (!Started)
        {
            // Nothing is read during the delay, so the start value is the one in place when the
            // delay ends.
            if (time < Delay) return;
            Started = true;
            CaptureStart();
            if (callbacks) Fire(OnStart, "start");
            // The start callback may have killed the tween, so no value may be written after it.
            if (!Alive) return;
        }
        var t = MathF.Max(0f, time - Delay);
        int iteration;
        float frac;
        bool done;
        if (Duration <= 0f)
        {
            // A tween without length goes straight to the end of its last loop. Two yoyo loops
            // give iteration 1 at fraction 1, which Directed turns into 0, the start value.
            iteration = Loops < 0 ? 0 : Loops - 1;
            frac = 1f;
            done = true;
        }
        else if (Loops >= 0 && t >= Duration * Loops)
        {
            iteration = Loops - 1;
            frac = 1f;
            done = true;
        }
        else
        {
            // With Duration 0.6, a t of 1.5 gives iteration 2 and fraction 0.5.
            iteration = (int)(t / Duration);
            frac = (t - iteration * Duration) / Duration;
            done = false;
        }
        var previous = LoopIndex;
        LoopIndex = iteration;
        Apply(iteration, frac, callbacks);
        // Silent moves, used for rewinding and for running a sequence backwards, record the end
        // but fire no callbacks and release no waiters.
        if (!callbacks) { if (done) Finished = true; return; }
        Fire(OnUpdate, "update");
        // One step for each loop left behind; the last loop's step comes from the block below. A
        // jump from loop 0 to the end of 3 loops fires two here and one there.
        for (var k = previous; k < iteration && Alive; k++) Fire(OnStepComplete, "step");
        if (done && !Finished && Alive)
        {
            Finished = true;
            Fire(OnStepComplete, "step");
            Fire(OnComplete, "complete");
            ReleaseWaiters();
        }
    }

    /// <summary>Fraction of a loop after the loop direction (yoyo runs odd loops backwards).</summary>
    protected float Directed(int iteration, float frac) => LoopType == LoopType.Yoyo && (iteration & 1) == 1 ? 1f - frac : frac;

    internal void Complete()
    {
        if (!Alive || Parent is not null) return;
        var end = Loops < 0 ? Delay + Duration * (LoopIndex + 1) : Span;
        GotoTime(end, true);
        // GotoTime does not mark an endless tween with a length as done, so it is finished here.
        if (!Finished && Alive)
        {
            Finished = true;
            Fire(OnComplete, "complete");
            ReleaseWaiters();
        }
    }

    internal void Kill()
    {
        if (!Alive) return;
        // Alive and Version change before any callback runs, so an OnKill that calls Kill again
        // returns at once and old handles are already inactive.
        Alive = false;
        Playing = false;
        Version++;
        Fire(OnKill, "kill");
        ReleaseWaiters();
        KillChildren();
    }

    protected virtual void KillChildren() { }

    internal void Rewind()
    {
        // A tween that has not started has written nothing, so there is no value to put back.
        if (!Started) { Elapsed = 0; return; }
        // Writes the first loop's start value silently. Started stays true, so the captured start
        // is used again and not read anew; the flags are cleared afterwards because this move can
        // set Finished itself.
        GotoTime(Delay, false);
        Elapsed = 0;
        LoopIndex = 0;
        Finished = false;
    }

    internal void ReleaseWaiters()
    {
        // Cleared before firing, so waiters run once even when both the end and a later Kill
        // release them.
        var w = Waiters;
        Waiters = null;
        Fire(w, "wait");
    }

    /// <summary>
    /// Logs a callback's exception and goes on, so one failing callback cannot break the tween or
    /// those after it.
    /// </summary>
    protected static void Fire(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e, $"Tween {what} callback"); }
    }

    /// <summary>Clears everything but <see cref="Version"/> for the next rent.</summary>
    internal virtual void Reset()
    {
        Alive = Playing = Started = Finished = Listed = false;
        Delay = Duration = Elapsed = 0;
        Loops = 1;
        LoopIndex = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        CustomEase = null;
        Unscaled = false;
        TimeScale = 1f;
        AutoKill = true;
        Target = Id = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = Waiters = null;
        Parent = null;
        CreatedFrame = 0;
    }

    /// <summary>
    /// Resets the body and returns it to its pool. Call it once per Rent: a body pushed twice would
    /// be handed to two users.
    /// </summary>
    internal abstract void Recycle();

    /// <summary>The object whose destruction ends this tween (a tween on a destroyed object stops quietly).</summary>
    internal virtual bool TargetMissing => Target is EngineObject o && o.IsDestroyed;
}

/// <summary>
/// Lerp and Jump travel from Start to End. Punch and Shake swing around Start by Amount, ignore
/// End, and return to Start at full progress.
/// </summary>
internal enum TweenShape { Lerp, Punch, Shake, Jump }

/// <summary>A tween of one value (float, Vector2, Vector3 or Color), computed in a Vector4 so one body serves every type.</summary>
internal sealed class ValueTween<T> : TweenCore, IValueTween where T : struct
{
    public void SetRelative(bool relative) => Relative = relative;

    /// <summary>
    /// A static field of a generic type exists once per T, so float and Color tweens have separate
    /// pools.
    /// </summary>
    private static readonly Stack<ValueTween<T>> Pool = new();

    private object? _target;
    private ITweenProperty<T>? _property;
    private Func<T>? _getter;
    private Action<T>? _setter;
    internal Vector4 Start, End;
    internal Vector4 From;
    internal bool HasFrom;
    internal bool Relative;
    internal TweenShape Shape;
    internal Vector4 Amount;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    internal int Jumps = 1;
    internal float Height;
    internal uint Seed;

    internal static ValueTween<T> Rent()
    {
        var t = Pool.Count > 0 ? Pool.Pop() : new ValueTween<T>();
        t.Alive = true;
        return t;
    }

    /// <summary>
    /// Target is what the tween is filed under and can be changed later through the handle; reads
    /// and writes keep using _target.
    /// </summary>
    internal void Bind(object target, ITweenProperty<T> property)
    {
        _target = target;
        _property = property;
        Target = target;
    }

    internal void Bind(Func<T>? getter, Action<T> setter)
    {
        _getter = getter;
        _setter = setter;
    }

    /// <summary>
    /// A bound property comes before the getter. With neither, the start counts as zero.
    /// </summary>
    private Vector4 Read()
    {
        if (_property is not null && _target is not null) return TweenMath<T>.ToVector(_property.Get(_target));
        return _getter is null ? Vector4.Zero : TweenMath<T>.ToVector(_getter());
    }

    private void Write(Vector4 v)
    {
        var value = TweenMath<T>.FromVector(v);
        if (_property is not null && _target is not null)
        {
            // The target may be destroyed while the tween still runs; the write is then skipped.
            if (_target is EngineObject { IsDestroyed: true }) return;
            _property.Set(_target, value);
        }
        else _setter?.Invoke(value);
    }

    protected override void CaptureStart()
    {
        try
        {
            Start = HasFrom ? From : Read();
            // Turns a relative end into an absolute one: start 3 and given end 2 make 5. This
            // changes End itself, which is sound because GotoTime captures the start once per
            // life.
            if (Relative && Shape is TweenShape.Lerp or TweenShape.Jump) End = Start + End;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Reading a tween's start value");
            // With Start equal to End a lerp has no distance left and writes End throughout.
            Start = End;
        }
    }

    protected override void Apply(int iteration, float frac, bool callbacks)
    {
        var d = Directed(iteration, frac);
        var e = EaseValue(d);
        Vector4 v;
        switch (Shape)
        {
            case TweenShape.Punch:
                v = Start + Amount * Punch(e);
                break;
            case TweenShape.Shake:
                v = Start + Amount * ShakeOffset(e);
                break;
            case TweenShape.Jump:
            {
                v = Vector4.Lerp(Start, End, e);
                // The travel is eased, but the hops follow the uneased fraction, so they take
                // equal time. Each is a parabola, 4f(1-f), with its peak at f = 0.5: with 2 jumps
                // and d = 0.25, f is 0.5 and the full Height is added.
                var f = d * Jumps;
                f -= MathF.Floor(f);
                if (d >= 1f) f = 0f;
                v.Y += Height * 4f * f * (1f - f);
                break;
            }
            default:
                // Incremental stacks whole loops: from 0 to 10, loop 2 at progress 0.5 gives 25.
                // Vector4.Lerp does not clamp, so an ease that passes 1 overshoots the end.
                v = LoopType == LoopType.Incremental
                    ? Start + (End - Start) * (iteration + e)
                    : Vector4.Lerp(Start, End, e);
                break;
        }
        try { Write(v); }
        catch (Exception ex) { EngineLog.Exception(ex, "Setting a tweened value"); Kill(); }
    }

    private float Punch(float t)
    {
        // Also keeps an overshooting ease from giving Pow a negative base.
        if (t >= 1f) return 0f;
        // The exponent runs from 1 at Elasticity 1 to 3 at 0, so low elasticity dies out faster.
        // Vibrato counts half waves: 10 gives five swings to each side.
        var decay = MathF.Pow(1f - t, 1f + 2f * (1f - Math.Clamp(Elasticity, 0f, 1f)));
        return MathF.Sin(t * MathF.PI * Math.Max(1, Vibrato)) * decay;
    }

    private Vector4 ShakeOffset(float t)
    {
        if (t >= 1f) return Vector4.Zero;
        var steps = Math.Max(1, Vibrato);
        // Glides between neighbouring points. With Vibrato 10 and t = 0.25, x is 2.5, halfway
        // between point 2 (fade 0.8) and point 3 (fade 0.7).
        var x = t * steps;
        var k = (int)x;
        var a = ShakePoint(k, steps);
        var b = ShakePoint(k + 1, steps);
        return Vector4.Lerp(a, b, x - k);
    }

    private Vector4 ShakePoint(int k, int steps)
    {
        // The first and last points are zero, so the shake leaves from Start and returns to it
        // without a jump.
        if (k <= 0 || k >= steps) return Vector4.Zero;
        var h = Hash(Seed, (uint)k);
        // The low 16 bits choose the direction as a share of a full turn: 16384 is a quarter turn.
        var angle = (h & 0xFFFF) / 65536f * MathF.PI * 2f;
        var fade = 1f - k / (float)steps;
        return new Vector4(MathF.Cos(angle), MathF.Sin(angle), 0, 0) * fade;
    }

    /// <summary>
    /// Mixes seed and point number without stored state, so the same seed gives the same shake
    /// whenever a time is visited again.
    /// </summary>
    private static uint Hash(uint a, uint b)
    {
        var h = a * 0x9E3779B1u ^ b * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Watches the object being written as well as the one the tween is filed under, since the two
    /// can differ.
    /// </summary>
    internal override bool TargetMissing => _target is EngineObject { IsDestroyed: true } || base.TargetMissing;

    internal override void Reset()
    {
        base.Reset();
        _target = null; _property = null; _getter = null; _setter = null;
        Start = End = From = Amount = Vector4.Zero;
        HasFrom = Relative = false;
        Shape = TweenShape.Lerp;
        Vibrato = 10; Elasticity = 1f; Jumps = 1; Height = 0; Seed = 0;
    }

    internal override void Recycle()
    {
        Reset();
        Pool.Push(this);
    }
}

/// <summary>A timeline of tweens and callbacks placed at start times.</summary>
internal sealed class SequenceCore : TweenCore
{
    private static readonly Stack<SequenceCore> Pool = new();

    private struct Entry
    {
        public TweenCore? Tween;
        public Action? Callback;
        public float Start;
        public float End => Tween is null ? Start : Start + Tween.Span;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Timeline time reached so far. It starts at -1 so that entries placed at 0 count as not yet
    /// passed.
    /// </summary>
    private float _cursor = -1f;
    private int _iteration;
    /// <summary>
    /// Start of the tween added last, used by Join. Callbacks and intervals do not become the thing
    /// joined to.
    /// </summary>
    private float _lastStart;

    internal static SequenceCore Rent()
    {
        var s = Pool.Count > 0 ? Pool.Pop() : new SequenceCore();
        s.Alive = true;
        // The ease bends the whole timeline, so the OutQuad left by Reset would shift each child's
        // timing.
        s.Ease = Ease.Linear;
        return s;
    }

    /// <summary>
    /// Both sides must be unstarted, because start times and Duration are settled while building.
    /// The reason is returned for the caller to log.
    /// </summary>
    internal bool CanAdd(TweenCore child, out string why)
    {
        why = string.Empty;
        if (ReferenceEquals(child, this)) why = "a sequence cannot hold itself";
        else if (!child.Alive) why = "the tween was already killed";
        else if (child.Parent is not null) why = "the tween already belongs to a sequence";
        else if (child.Started) why = "the tween has already started";
        else if (Started) why = "the sequence has already started";
        return why.Length == 0;
    }

    internal void Insert(float at, TweenCore child)
    {
        if (child.Loops < 0)
        {
            EngineLog.Warning("An endless tween inside a sequence plays one loop.");
            child.Loops = 1;
        }
        child.Parent = this;
        child.Playing = true;
        at = MathF.Max(0, at);
        _entries.Add(new Entry { Tween = child, Start = at });
        _lastStart = at;
        // The sequence lasts until its latest end. Appending 1 s, appending 0.5 s and joining 0.8
        // s gives starts 0, 1 and 1 and a Duration of 1.8.
        Duration = MathF.Max(Duration, at + child.Span);
    }

    internal void Append(TweenCore child) => Insert(Duration, child);
    internal void Join(TweenCore child) => Insert(_lastStart, child);
    internal void AppendInterval(float seconds) => Duration += MathF.Max(0, seconds);

    internal void PrependInterval(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            // Entry is a struct, so the changed copy must be stored back.
            _entries[i] = e;
        }
        _lastStart += seconds;
        Duration += seconds;
    }

    internal void InsertCallback(float at, Action callback)
    {
        at = MathF.Max(0, at);
        _entries.Add(new Entry { Callback = callback, Start = at });
        Duration = MathF.Max(Duration, at);
    }

    /// <summary>
    /// Children capture their own start when first reached, so a later tween of the same value
    /// continues from where the earlier one left it.
    /// </summary>
    protected override void CaptureStart()
    {
        _cursor = -1f;
        _iteration = 0;
    }

    protected override void Apply(int iteration, float frac, bool callbacks)
    {
        if (iteration != _iteration)
        {
            // Finish the loop we were in, then either rewind (restart) or turn round (yoyo).
            var wasBackward = LoopType == LoopType.Yoyo && (_iteration & 1) == 1;
            // Plays out what remains of the old loop; otherwise a frame that crosses the boundary
            // would skip late callbacks and leave children short of their end.
            MoveTo(wasBackward ? 0f : Duration, callbacks);
            _iteration = iteration;
            if (LoopType == LoopType.Yoyo)
            {
                // A new forward pass begins. Children's flags are cleared so they can complete
                // again, and the cursor returns to -1 after the silent move so that callbacks at 0
                // fire.
                if ((iteration & 1) == 0) { ResetChildren(); _cursor = -1f; MoveTo(0f, false); _cursor = -1f; }
            }
            else
            {
                RewindChildren();
                _cursor = -1f;
            }
        }
        var backward = LoopType == LoopType.Yoyo && (iteration & 1) == 1;
        var time = EaseValue(backward ? 1f - frac : frac) * Duration;
        // Callbacks fire on forward passes; a yoyo's way back is silent.
        MoveTo(time, callbacks && !backward);
    }

    private void MoveTo(float time, bool callbacks)
    {
        if (time >= _cursor)
        {
            for (var i = 0; i < _entries.Count && Alive; i++)
            {
                var e = _entries[i];
                if (e.Tween is null)
                {
                    if (e.Start > _cursor && e.Start <= time && callbacks) Fire(e.Callback, "sequence");
                    continue;
                }
                // Includes children whose end lies between the cursor and time, and stops them
                // exactly there. For a child from 1 to 1.5, moving from 1.4 to 1.7 sends it to
                // 0.5; the next move skips it.
                if (time >= e.Start && _cursor < e.End)
                    e.Tween.GotoTime(MathF.Min(time - e.Start, e.Tween.Span), callbacks);
            }
        }
        else
        {
            // Runs in reverse so that, where children share a value, the one added first writes
            // last. Unstarted children are skipped, since they have nothing to undo.
            for (var i = _entries.Count - 1; i >= 0 && Alive; i--)
            {
                var e = _entries[i];
                if (e.Tween is null || !e.Tween.Started) continue;
                if (_cursor > e.Start && time < e.End)
                    e.Tween.GotoTime(Math.Clamp(time - e.Start, 0f, e.Tween.Span), false);
            }
        }
        _cursor = time;
    }

    private void RewindChildren()
    {
        for (var i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween?.Rewind();
    }

    private void ResetChildren()
    {
        foreach (var e in _entries)
            if (e.Tween is { } t) { t.Finished = false; t.LoopIndex = 0; }
    }

    protected override void KillChildren()
    {
        foreach (var e in _entries) e.Tween?.Kill();
    }

    internal override bool TargetMissing => false;

    internal override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _cursor = -1f;
        _iteration = 0;
        _lastStart = 0;
    }

    internal override void Recycle()
    {
        // Children go back to their own pools first, because Reset clears the list that holds
        // them. Kill does nothing for those already dead.
        foreach (var e in _entries)
            if (e.Tween is { } t) { t.Kill(); t.Recycle(); }
        Reset();
        Pool.Push(this);
    }
}

/// <summary>Conversion of the tweenable types to and from Vector4, resolved per type by the JIT.</summary>
internal static class TweenMath<T> where T : struct
{
    /// <summary>
    /// Must name the same types as the branches in ToVector and FromVector, which throw for others.
    /// </summary>
    public static readonly bool Supported =
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Color) || typeof(T) == typeof(Vector4);

    /// <summary>
    /// Unsafe.As reinterprets the value without converting it, which is valid here because each
    /// typeof test has proved the type. Unused components are zero.
    /// </summary>
    public static Vector4 ToVector(T value)
    {
        if (typeof(T) == typeof(float)) return new Vector4(System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value), 0, 0, 0);
        if (typeof(T) == typeof(Vector2)) { var v = System.Runtime.CompilerServices.Unsafe.As<T, Vector2>(ref value); return new Vector4(v, 0, 0); }
        if (typeof(T) == typeof(Vector3)) return new Vector4(System.Runtime.CompilerServices.Unsafe.As<T, Vector3>(ref value), 0);
        if (typeof(T) == typeof(Vector4)) return System.Runtime.CompilerServices.Unsafe.As<T, Vector4>(ref value);
        if (typeof(T) == typeof(Color)) { var c = System.Runtime.CompilerServices.Unsafe.As<T, Color>(ref value); return new Vector4(c.R, c.G, c.B, c.A); }
        throw new NotSupportedException($"Tweens animate float, Vector2, Vector3 and Color, not {typeof(T).Name}.");
    }

    public static T FromVector(Vector4 v)
    {
        if (typeof(T) == typeof(float)) { var f = v.X; return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) { var x = new Vector2(v.X, v.Y); return System.Runtime.CompilerServices.Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = new Vector3(v.X, v.Y, v.Z); return System.Runtime.CompilerServices.Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Vector4)) return System.Runtime.CompilerServices.Unsafe.As<Vector4, T>(ref v);
        if (typeof(T) == typeof(Color))
        {
            var c = new Color(B(v.X), B(v.Y), B(v.Z), B(v.W));
            return System.Runtime.CompilerServices.Unsafe.As<Color, T>(ref c);
        }
        throw new NotSupportedException($"Tweens animate float, Vector2, Vector3 and Color, not {typeof(T).Name}.");
    }

    /// <summary>
    /// Colour channels travel as 0 to 255. Rounding and clamping keep an overshoot such as 270 at
    /// 255, where a plain cast could wrap.
    /// </summary>
    private static byte B(float x) => (byte)Math.Clamp(MathF.Round(x), 0f, 255f);
}
