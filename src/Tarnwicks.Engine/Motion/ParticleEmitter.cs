using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>A range picked uniformly at random.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float value) => new(value, value);
    internal float Pick(ref uint state) => Min + (Max - Min) * ParticleRandom.Next01(ref state);
}

/// <summary>A number of particles emitted at a time of each emitter cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>Emits sprite (or round) particles in bursts or continuously, each with a lifetime, a speed in a cone,
/// gravity, drag, and size and colour over its life. Particles live in a fixed buffer of <see cref="MaxParticles"/>,
/// so a running emitter allocates nothing.</summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _alive;
    private float _cycleTime;
    private float _emitDebt;
    private bool _emitting;
    private static uint _seeds = 0x2545F491u;
    // Each emitter gets its own sequence, so neighbouring effects do not burst in the same pattern.
    private uint _rng = _seeds = _seeds * 1664525u + 1013904223u | 1u;
    private int _maxParticles = 64;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
    }

    /// <summary>The buffer size; emission beyond it is dropped, never grown.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            var n = Math.Clamp(value, 1, 100_000);
            if (n == _maxParticles) return;
            _maxParticles = n;
            Array.Resize(ref _particles, n);
            _alive = Math.Min(_alive, n);
        }
    }

    /// <summary>Seconds of one emission cycle; bursts are timed within it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    public FloatRange Lifetime { get; set; } = new(1f);
    /// <summary>World units per second.</summary>
    public FloatRange Speed { get; set; } = new(2f);
    /// <summary>World units across.</summary>
    public FloatRange StartSize { get; set; } = new(0.2f);
    public FloatRange StartRotation { get; set; } = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange Spin { get; set; } = new(0f);
    /// <summary>Direction of emission in degrees (90: up) and the full cone angle around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float Radius { get; set; }
    /// <summary>World units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float SizeAtEnd { get; set; } = 1f;
    public Ease SizeEase { get; set; } = Ease.Linear;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Ease ColorEase { get; set; } = Ease.Linear;
    /// <summary>Null draws round particles.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>In world space particles stay where they were emitted when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public bool Unscaled { get; set; }
    public ParticleStopAction StopAction { get; set; }

    public int AliveCount => _alive;
    public bool IsEmitting => _emitting;
    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => _emitting || _alive > 0;

    public void Seed(uint seed) => _rng = seed == 0 ? 1u : seed;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _emitting = false;
    }

    /// <summary>Starts a new cycle (bursts at time 0 go off on the next update).</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstCursor = -1f;
    }

    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    private float _burstCursor = -1f;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        var origin = WorldSpace ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;
        for (var i = 0; i < count && _alive < _maxParticles; i++)
        {
            ref var p = ref _particles[_alive++];
            var angle = (Direction + (ParticleRandom.Next01(ref _rng) - 0.5f) * Spread) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var offset = Vector2.Zero;
            if (Radius > 0)
            {
                var a = ParticleRandom.Next01(ref _rng) * MathF.PI * 2f;
                var r = MathF.Sqrt(ParticleRandom.Next01(ref _rng)) * Radius;
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            p.Position = origin + offset;
            p.Velocity = dir * Speed.Pick(ref _rng);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime.Pick(ref _rng));
            p.Size = StartSize.Pick(ref _rng);
            p.Rotation = StartRotation.Pick(ref _rng);
            p.Spin = Spin.Pick(ref _rng);
        }
    }

    protected override void Update()
    {
        var time = GameEngine.Require().Time;
        Simulate(Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting) EmitFor(dt);

        var drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var g = Gravity * dt;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive]; // swap the last one in; order does not matter
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }

        if (!_emitting && _alive == 0 && StopAction != ParticleStopAction.None && _playedOnce)
        {
            var action = StopAction;
            StopAction = ParticleStopAction.None;
            if (action == ParticleStopAction.Destroy) Destroy(GameObject);
            else GameObject.SetActive(false);
        }
    }

    private bool _playedOnce;

    private void EmitFor(float dt)
    {
        _playedOnce = true;
        var duration = MathF.Max(0.0001f, Duration);
        var remaining = dt;
        // Walk the cycle in pieces so bursts and loop wraps inside one long frame all happen.
        while (remaining > 0f && _emitting)
        {
            var step = MathF.Min(remaining, duration - _cycleTime);
            var end = _cycleTime + step;
            foreach (var b in Bursts)
                if (b.Time > _burstCursor && b.Time <= end) Emit(b.Count);
            _burstCursor = end;
            if (EmissionRate > 0)
            {
                _emitDebt += EmissionRate * step;
                var n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
            }
            _cycleTime = end;
            remaining -= step;
            if (_cycleTime >= duration)
            {
                if (Looping) { _cycleTime = 0f; _burstCursor = -1f; if (step <= 0f) break; }
                else _emitting = false;
            }
        }
    }

    public override void Draw(RenderContext ctx)
    {
        var cam = ctx.Camera;
        if (cam is null || _alive == 0) return;
        var ppu = cam.PixelsPerUnit;
        var view = ctx.Mapping.ReferenceRect;
        var local = !WorldSpace;
        var m = local ? Transform.WorldMatrix : Matrix3x2.Identity;
        var scale = local ? Transform.LossyScale.X : 1f;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * (1f + (SizeAtEnd - 1f) * Easing.Evaluate(SizeEase, life)) * scale * ppu;
            if (size <= 0.1f) continue;
            var color = Color.Lerp(StartColor, EndColor, Easing.Evaluate(ColorEase, life));
            if (color.A == 0) continue;
            var world = local ? Vector2.Transform(p.Position, m) : p.Position;
            var c = cam.WorldToReference(world);
            var dest = new RectF(c.X - size / 2, c.Y - size / 2, size, size);
            if (!dest.Overlaps(view)) continue;
            if (Sprite is { } s) ctx.DrawTexture(s.Texture, s.Region, dest, new Vector2(size / 2, size / 2), -p.Rotation, color);
            else ctx.FillCircle(c, size / 2, color);
        }
    }
}

internal static class ParticleRandom
{
    // xorshift32: cheap, allocation-free and repeatable from a seed.
    public static float Next01(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }
}
