using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Reads and writes one animatable value of a target without allocating (a shared instance per property).</summary>
public interface ITweenProperty<T> where T : struct
{
    T Get(object target);
    void Set(object target, T value);
}

/// <summary>Creating, finding and ending tweens. Tweens run on the engine clock (scaled unless set unscaled), start at
/// the next frame, ease out-quad unless told otherwise and die when they complete.</summary>
public static class Tweens
{
    /// <summary>Tweens that are alive, not counting the children of sequences.</summary>
    public static int ActiveCount => TweenRunner.Existing?.ActiveCount ?? 0;

    /// <summary>Animates a value reached through a getter and setter (float, Vector2, Vector3 or Color).</summary>
    public static Tween To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Create<T>(endValue, duration);
        core.Bind(getter, setter);
        return Start(core);
    }

    /// <summary>Animates a property of a target; the tween is filed under the target for kill and complete.</summary>
    public static Tween To<T>(object target, ITweenProperty<T> property, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        var core = Create<T>(endValue, duration);
        core.Bind(target, property);
        return Start(core);
    }

    /// <summary>A number going from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame (counters).</summary>
    public static Tween Value<T>(T from, T to, float duration, Action<T> onValue) where T : struct
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var core = Create<T>(to, duration);
        core.Bind(null, onValue);
        core.From = TweenMath<T>.ToVector(from);
        core.HasFrom = true;
        return Start(core);
    }

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public static Sequence Sequence()
    {
        var core = SequenceCore.Rent();
        TweenRunner.Current.Add(core);
        return new Sequence(core);
    }

    /// <summary>Calls <paramref name="action"/> after a delay on the tween clock (killable like any tween).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        var s = Sequence().AppendInterval(seconds).AppendCallback(action).SetUnscaled(unscaled);
        return s;
    }

    /// <summary>Kills the tweens filed under <paramref name="target"/>, optionally completing them first. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        target is null ? 0 : TweenRunner.Existing?.KillWhere(target, null, complete) ?? 0;

    public static int KillById(object id, bool complete = false) =>
        id is null ? 0 : TweenRunner.Existing?.KillWhere(null, id, complete) ?? 0;

    public static int KillAll(bool complete = false) => TweenRunner.Existing?.KillWhere(null, null, complete) ?? 0;

    /// <summary>Completes the tweens filed under <paramref name="target"/>. Returns how many.</summary>
    public static int Complete(object target) => target is null ? 0 : TweenRunner.Existing?.CompleteWhere(target, null) ?? 0;

    public static bool IsTweening(object target) => target is not null && (TweenRunner.Existing?.Any(target) ?? false);

    internal static ValueTween<T> Create<T>(T endValue, float duration) where T : struct
    {
        if (!TweenMath<T>.Supported) throw new NotSupportedException($"Tweens animate float, Vector2, Vector3 and Color, not {typeof(T).Name}.");
        var core = ValueTween<T>.Rent();
        core.End = TweenMath<T>.ToVector(endValue);
        core.Duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
        return core;
    }

    internal static Tween Start<T>(ValueTween<T> core) where T : struct
    {
        var runner = TweenRunner.Current;
        core.Seed = runner.NextSeed();
        runner.Add(core);
        return new Tween(core);
    }
}

/// <summary>The animatable properties of the engine's own components.</summary>
public static class TweenProperties
{
    public static readonly ITweenProperty<Vector3> Position = new P3(static t => ((Transform)t).Position, static (t, v) => ((Transform)t).Position = v);
    public static readonly ITweenProperty<Vector3> LocalPosition = new P3(static t => ((Transform)t).LocalPosition, static (t, v) => ((Transform)t).LocalPosition = v);
    public static readonly ITweenProperty<Vector3> LocalScale = new P3(static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v);
    public static readonly ITweenProperty<float> PositionX = new P1(static t => ((Transform)t).Position.X, static (t, v) => { var tr = (Transform)t; var p = tr.Position; tr.Position = p with { X = v }; });
    public static readonly ITweenProperty<float> PositionY = new P1(static t => ((Transform)t).Position.Y, static (t, v) => { var tr = (Transform)t; var p = tr.Position; tr.Position = p with { Y = v }; });
    public static readonly ITweenProperty<float> LocalPositionX = new P1(static t => ((Transform)t).LocalPosition.X, static (t, v) => { var tr = (Transform)t; tr.LocalPosition = tr.LocalPosition with { X = v }; });
    public static readonly ITweenProperty<float> LocalPositionY = new P1(static t => ((Transform)t).LocalPosition.Y, static (t, v) => { var tr = (Transform)t; tr.LocalPosition = tr.LocalPosition with { Y = v }; });
    public static readonly ITweenProperty<float> LocalPositionZ = new P1(static t => ((Transform)t).LocalPosition.Z, static (t, v) => { var tr = (Transform)t; tr.LocalPosition = tr.LocalPosition with { Z = v }; });
    public static readonly ITweenProperty<float> Rotation = new P1(static t => ((Transform)t).Rotation, static (t, v) => ((Transform)t).Rotation = v);
    public static readonly ITweenProperty<float> LocalRotation = new P1(static t => ((Transform)t).LocalRotation, static (t, v) => ((Transform)t).LocalRotation = v);
    public static readonly ITweenProperty<Color> SpriteColor = new PC(static t => ((SpriteRenderer)t).Color, static (t, v) => ((SpriteRenderer)t).Color = v);
    public static readonly ITweenProperty<float> SpriteAlpha = new P1(static t => ((SpriteRenderer)t).Color.Alpha, static (t, v) => { var r = (SpriteRenderer)t; r.Color = r.Color.WithAlpha(v); });
    public static readonly ITweenProperty<float> SpriteFlash = new P1(static t => ((SpriteRenderer)t).FlashAmount, static (t, v) => ((SpriteRenderer)t).FlashAmount = Math.Clamp(v, 0f, 1f));
    public static readonly ITweenProperty<float> SkeletonFlash = new P1(static t => ((Skeleton)t).FlashAmount, static (t, v) => ((Skeleton)t).FlashAmount = Math.Clamp(v, 0f, 1f));
    public static readonly ITweenProperty<Color> SkeletonColor = new PC(static t => ((Skeleton)t).Color, static (t, v) => ((Skeleton)t).Color = v);
    public static readonly ITweenProperty<float> OrthographicSize = new P1(static t => ((Camera)t).OrthographicSize, static (t, v) => ((Camera)t).OrthographicSize = MathF.Max(0.01f, v));

    /// <summary>A shared property from a getter and a setter of a target type, for widgets' own tween shortcuts
    /// (a fill amount, a slider value): made once, it tweens any number of targets without allocating.</summary>
    public static ITweenProperty<T> Of<TTarget, T>(Func<TTarget, T> get, Action<TTarget, T> set) where TTarget : class where T : struct =>
        new Typed<TTarget, T>(get, set);

    private sealed class Typed<TTarget, T>(Func<TTarget, T> get, Action<TTarget, T> set) : ITweenProperty<T> where TTarget : class where T : struct
    {
        public T Get(object target) => get((TTarget)target);
        public void Set(object target, T value) => set((TTarget)target, value);
    }

    private sealed class P1(Func<object, float> get, Action<object, float> set) : ITweenProperty<float>
    {
        public float Get(object target) => get(target);
        public void Set(object target, float value) => set(target, value);
    }

    private sealed class P3(Func<object, Vector3> get, Action<object, Vector3> set) : ITweenProperty<Vector3>
    {
        public Vector3 Get(object target) => get(target);
        public void Set(object target, Vector3 value) => set(target, value);
    }

    private sealed class PC(Func<object, Color> get, Action<object, Color> set) : ITweenProperty<Color>
    {
        public Color Get(object target) => get(target);
        public void Set(object target, Color value) => set(target, value);
    }
}

/// <summary>Tween shortcuts on transforms, sprites and cameras. Each tween is filed under the component, so
/// <c>transform.KillTweens()</c> ends them, and dies quietly if the component is destroyed.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => Tweens.To(t, TweenProperties.Position, end, duration);
    public static Tween MoveXTo(this Transform t, float x, float duration) => Tweens.To(t, TweenProperties.PositionX, x, duration);
    public static Tween MoveYTo(this Transform t, float y, float duration) => Tweens.To(t, TweenProperties.PositionY, y, duration);
    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) => Tweens.To(t, TweenProperties.LocalPosition, end, duration);
    public static Tween LocalMoveXTo(this Transform t, float x, float duration) => Tweens.To(t, TweenProperties.LocalPositionX, x, duration);
    public static Tween LocalMoveYTo(this Transform t, float y, float duration) => Tweens.To(t, TweenProperties.LocalPositionY, y, duration);
    public static Tween LocalMoveZTo(this Transform t, float z, float duration) => Tweens.To(t, TweenProperties.LocalPositionZ, z, duration);
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Tweens.To(t, TweenProperties.LocalScale, end, duration);
    public static Tween ScaleTo(this Transform t, float end, float duration) => Tweens.To(t, TweenProperties.LocalScale, new Vector3(end), duration);
    /// <summary>World rotation about z, degrees.</summary>
    public static Tween RotateTo(this Transform t, float degrees, float duration) => Tweens.To(t, TweenProperties.Rotation, degrees, duration);
    public static Tween LocalRotateTo(this Transform t, float degrees, float duration) => Tweens.To(t, TweenProperties.LocalRotation, degrees, duration);

    /// <summary>Kicks the scale by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Shaped(t, TweenProperties.LocalScale, punch, duration, TweenShape.Punch, vibrato, elasticity);
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Shaped(t, TweenProperties.LocalPosition, punch, duration, TweenShape.Punch, vibrato, elasticity);
    public static Tween PunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Shaped(t, TweenProperties.LocalRotation, degrees, duration, TweenShape.Punch, vibrato, elasticity);

    /// <summary>Shakes the local position in the plane by up to <paramref name="strength"/>, fading out, and ends where it began.</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 0.5f, int vibrato = 10) =>
        Shaped(t, TweenProperties.LocalPosition, new Vector3(strength, strength, 0), duration, TweenShape.Shake, vibrato, 1f);
    public static Tween ShakeScale(this Transform t, float duration, float strength = 0.2f, int vibrato = 10) =>
        Shaped(t, TweenProperties.LocalScale, new Vector3(strength, strength, 0), duration, TweenShape.Shake, vibrato, 1f);
    public static Tween ShakeRotation(this Transform t, float duration, float degrees = 15f, int vibrato = 10) =>
        Shaped(t, TweenProperties.LocalRotation, degrees, duration, TweenShape.Shake, vibrato, 1f);

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="jumps"/> hops of <paramref name="height"/>.</summary>
    public static Tween JumpTo(this Transform t, Vector3 end, float height, int jumps, float duration) =>
        Jump(t, TweenProperties.Position, end, height, jumps, duration);
    public static Tween LocalJumpTo(this Transform t, Vector3 end, float height, int jumps, float duration) =>
        Jump(t, TweenProperties.LocalPosition, end, height, jumps, duration);

    public static Tween ColorTo(this SpriteRenderer r, Color end, float duration) => Tweens.To(r, TweenProperties.SpriteColor, end, duration);
    public static Tween FadeTo(this SpriteRenderer r, float alpha, float duration) => Tweens.To(r, TweenProperties.SpriteAlpha, alpha, duration);
    /// <summary>Flashes the sprite with its flash colour and back; the sprite switches to the fill-flash material.</summary>
    public static Tween Flash(this SpriteRenderer r, float duration = 0.2f)
    {
        r.Material = SpriteMaterial.FillFlash;
        return Tweens.To(r, TweenProperties.SpriteFlash, 1f, duration / 2f).SetFrom(0f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad);
    }

    public static Tween ColorTo(this Skeleton s, Color end, float duration) => Tweens.To(s, TweenProperties.SkeletonColor, end, duration);
    /// <summary>Flashes the figure with its flash colour and back (a hit or a tap).</summary>
    public static Tween Flash(this Skeleton s, float duration = 0.2f) =>
        Tweens.To(s, TweenProperties.SkeletonFlash, 1f, duration / 2f).SetFrom(0f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad);
    public static Tween SizeTo(this Camera c, float orthographicSize, float duration) => Tweens.To(c, TweenProperties.OrthographicSize, orthographicSize, duration);

    /// <summary>Kills the tweens filed under this object. Returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
    public static int CompleteTweens(this EngineObject target) => Tweens.Complete(target);

    private static Tween Shaped<T>(object target, ITweenProperty<T> property, T amount, float duration, TweenShape shape, int vibrato, float elasticity) where T : struct
    {
        var core = Tweens.Create(default(T), duration);
        core.Bind(target, property);
        core.Shape = shape;
        core.Amount = TweenMath<T>.ToVector(amount);
        core.Vibrato = Math.Max(1, vibrato);
        core.Elasticity = elasticity;
        core.Ease = Ease.Linear;
        return Tweens.Start(core);
    }

    private static Tween Jump(Transform t, ITweenProperty<Vector3> property, Vector3 end, float height, int jumps, float duration)
    {
        var core = Tweens.Create(end, duration);
        core.Bind(t, property);
        core.Shape = TweenShape.Jump;
        core.Height = height;
        core.Jumps = Math.Max(1, jumps);
        core.Ease = Ease.Linear;
        return Tweens.Start(core);
    }
}
