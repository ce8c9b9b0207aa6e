namespace Tarnwicks.Engine;

/// <summary>Scrolls the camera on its object up and down a tall strip: drag with the pointer (the floor follows the
/// finger), fling with inertia, the wheel, and smooth moves to a height; the centre stays between
/// <see cref="MinY"/> and <see cref="MaxY"/>. Runs on unscaled time, so a paused game still scrolls.</summary>
public sealed class CameraController : Behaviour
{
    private Camera? _camera;
    private float? _target;
    private float _smoothVelocity;
    private bool _dragging;
    private Action? _arrived;

    /// <summary>Lowest and highest camera centre.</summary>
    public float MinY { get; set; } = float.NegativeInfinity;
    public float MaxY { get; set; } = float.PositiveInfinity;
    public bool DragEnabled { get; set; } = true;
    public bool WheelEnabled { get; set; } = true;
    /// <summary>World units per wheel notch.</summary>
    public float WheelStep { get; set; } = 1.5f;
    /// <summary>How fast a fling slows down (per second; higher stops sooner).</summary>
    public float InertiaDamping { get; set; } = 4f;
    /// <summary>Roughly the seconds a smooth move takes.</summary>
    public float SmoothTime { get; set; } = 0.25f;
    /// <summary>Below this speed (world units per second) a fling stops.</summary>
    public float StopSpeed { get; set; } = 0.05f;

    /// <summary>Vertical speed in world units per second (from a drag or a fling).</summary>
    public float Velocity { get; private set; }
    public bool IsDragging => _dragging;
    public bool IsMoving => _dragging || _target is not null || Velocity != 0f;
    public float Y => Transform.Position.Y;
    public float? TargetY => _target;

    public Camera? Camera => _camera ??= GetComponent<Camera>();

    public void SetClamp(float minY, float maxY)
    {
        if (minY > maxY) (minY, maxY) = (maxY, minY);
        MinY = minY;
        MaxY = maxY;
        SetY(Y);
    }

    /// <summary>Clamps so the visible band never leaves a strip from <paramref name="bottom"/> to <paramref name="top"/>
    /// (a strip shorter than the view keeps the camera at its middle).</summary>
    public void SetClampToStrip(float top, float bottom)
    {
        if (top < bottom) (top, bottom) = (bottom, top);
        var half = Camera?.OrthographicSize ?? 0f;
        var min = bottom + half;
        var max = top - half;
        if (min > max) min = max = (top + bottom) / 2f;
        SetClamp(min, max);
    }

    /// <summary>Glides to a height (clamped); a drag takes over. <paramref name="arrived"/> runs when it gets there.</summary>
    public void MoveTo(float y, Action? arrived = null)
    {
        _target = Math.Clamp(y, MinY, MaxY);
        _smoothVelocity = Velocity;
        Velocity = 0f;
        _arrived = arrived;
    }

    /// <summary>Jumps to a height (clamped) and stops any motion.</summary>
    public void SnapTo(float y)
    {
        _target = null;
        _arrived = null;
        Velocity = 0f;
        _smoothVelocity = 0f;
        SetY(y);
    }

    /// <summary>Starts a fling at a speed, as a released drag would.</summary>
    public void Fling(float velocity)
    {
        _target = null;
        Velocity = velocity;
    }

    // Late, so the interface has had its turn to take the pointer this frame.
    protected override void LateUpdate()
    {
        var engine = GameEngine.Require();
        var dt = engine.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var input = engine.Input;
        var cam = Camera;
        var ppu = cam?.PixelsPerUnit ?? 100f;

        if (DragEnabled && (input.Dragging || _dragging) && !input.PointerConsumed)
        {
            // The floor follows the finger: dragging down (reference y grows) moves the camera up.
            var dy = input.DragDelta.Y / ppu;
            if (input.PointerHeld)
            {
                _dragging = true;
                _target = null;
                _arrived = null;
                var moved = SetY(Y + dy);
                var v = moved / dt;
                Velocity = Velocity == 0f ? v : Velocity * 0.4f + v * 0.6f;
                if (moved == 0f && dy != 0f) Velocity = 0f;
                return;
            }
            if (_dragging)
            {
                _dragging = false;
                SetY(Y + dy);
                if (MathF.Abs(Velocity) < StopSpeed) Velocity = 0f;
                return;
            }
        }
        _dragging = false;

        if (WheelEnabled && input.Scroll != 0f && !input.PointerConsumed)
        {
            MoveTo((_target ?? Y) + input.Scroll * WheelStep);
        }

        if (_target is { } target)
        {
            var y = SmoothDamp(Y, target, ref _smoothVelocity, MathF.Max(0.01f, SmoothTime), dt);
            if (MathF.Abs(target - y) < 0.001f)
            {
                SetY(target);
                _target = null;
                _smoothVelocity = 0f;
                var done = _arrived;
                _arrived = null;
                try { done?.Invoke(); }
                catch (Exception e) { EngineLog.Exception(e, "Camera arrival callback"); }
            }
            else SetY(y);
            return;
        }

        if (Velocity != 0f)
        {
            var moved = SetY(Y + Velocity * dt);
            Velocity *= MathF.Exp(-InertiaDamping * dt);
            if (MathF.Abs(Velocity) < StopSpeed || moved == 0f) Velocity = 0f;
        }
    }

    /// <summary>Sets the clamped height; returns how far it actually moved.</summary>
    private float SetY(float y)
    {
        var p = Transform.Position;
        var clamped = Math.Clamp(y, MinY, MaxY);
        if (clamped == p.Y) return 0f;
        Transform.Position = p with { Y = clamped };
        return clamped - p.Y;
    }

    // Critically damped spring, as game engines smooth a follow camera.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
