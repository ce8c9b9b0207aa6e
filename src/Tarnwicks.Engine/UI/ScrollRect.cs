using System.Numerics;
using R3;

namespace Tarnwicks.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>A scroll view: the content moves inside the viewport by drag (with inertia) and by the wheel; elastic ends
/// pull back after a drag past them; <see cref="ScrollTo"/> brings a child into view; with <see cref="SnapToChildren"/>
/// it settles with a child at the start edge.</summary>
public sealed class ScrollRect : UIBehaviour, IDragHandler, IScrollHandler
{
    private readonly Subject<Vector2> _changed = new();
    [SerializeField] private RectTransform? _content;
    [SerializeField, Optional] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 120f;
    [SerializeField] private bool _snapToChildren;

    private bool _dragging;
    private Vector2 _dragMoved;
    private Vector2? _target;
    private Vector2 _lastNotified = new(float.NaN);

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible window (default: this rect).</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType MovementType { get => _movementType; set => _movementType = value; }
    /// <summary>Seconds-ish it takes an elastic end to pull back.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = Math.Max(0.01f, value); }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Math.Clamp(value, 0, 1); }
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public bool SnapToChildren { get => _snapToChildren; set => _snapToChildren = value; }

    /// <summary>Canvas pixels per second (y down).</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    /// <summary>Normalized position: (0..1 left to right, 0..1 bottom to top).</summary>
    public Observable<Vector2> OnValueChanged => _changed;

    private RectTransform View => _viewport.OrNull() ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get
        {
            if (_content.IsMissing()) return Vector2.Zero;
            var v = View.CanvasRect;
            var c = _content!.CanvasRect;
            var x = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0;
            var y = c.Height > v.Height ? 1 - (v.Y - c.Y) / (c.Height - v.Height) : 1;
            return new Vector2(x, y);
        }
        set
        {
            if (_content.IsMissing()) return;
            var v = View.CanvasRect;
            var c = _content!.CanvasRect;
            var dx = _horizontal && c.Width > v.Width ? (v.X - value.X * (c.Width - v.Width)) - c.X : 0;
            var dy = _vertical && c.Height > v.Height ? (v.Y - (1 - value.Y) * (c.Height - v.Height)) - c.Y : 0;
            Move(new Vector2(dx, dy));
            Velocity = Vector2.Zero;
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = NormalizedPosition with { X = value }; }

    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _target = null;
    }

    /// <summary>Brings <paramref name="item"/> (a rect inside the content) to the start edge of the viewport, as far as the
    /// ends allow; animated unless <paramref name="immediate"/>.</summary>
    public void ScrollTo(RectTransform item, bool immediate = false)
    {
        if (_content.IsMissing() || item.IsMissing()) return;
        UISystem.Current.Layout.RunPending();
        var v = View.CanvasRect;
        var r = item.CanvasRect;
        var delta = new Vector2(_horizontal ? v.X - r.X : 0, _vertical ? v.Y - r.Y : 0);
        if (_movementType != MovementType.Unrestricted) delta += OutOfBounds(delta);
        Velocity = Vector2.Zero;
        if (immediate) { Move(delta); _target = null; }
        else _target = _content!.CanvasRect.Position + delta;
    }

    private void Move(Vector2 canvasDelta)
    {
        if (canvasDelta == Vector2.Zero || _content.IsMissing()) return;
        if (!_horizontal) canvasDelta.X = 0;
        if (!_vertical) canvasDelta.Y = 0;
        // Anchored positions are y up; canvas deltas are y down.
        _content!.AnchoredPosition += new Vector2(canvasDelta.X, -canvasDelta.Y);
    }

    /// <summary>The correction that would bring the content back within the ends after moving it by <paramref name="delta"/>.</summary>
    private Vector2 OutOfBounds(Vector2 delta)
    {
        if (_content.IsMissing()) return Vector2.Zero;
        var v = View.CanvasRect;
        var c = _content!.CanvasRect.Offset(delta.X, delta.Y);
        return new Vector2(_horizontal ? Axis(v.X, v.Right, c.X, c.Right) : 0, _vertical ? Axis(v.Y, v.Bottom, c.Y, c.Bottom) : 0);

        static float Axis(float vMin, float vMax, float cMin, float cMax)
        {
            // Content shorter than the view rests at the start edge.
            if (cMax - cMin <= vMax - vMin) return vMin - cMin;
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0;
        }
    }

    public void OnBeginDrag(in PointerEvent e)
    {
        _dragging = true;
        _target = null;
        Velocity = Vector2.Zero;
        _dragMoved = Vector2.Zero;
    }

    public void OnDrag(in PointerEvent e)
    {
        var delta = e.Delta;
        if (!_horizontal) delta.X = 0;
        if (!_vertical) delta.Y = 0;
        var over = OutOfBounds(Vector2.Zero);
        if (_movementType == MovementType.Elastic)
        {
            // Past an end the content follows the finger at a fraction, more reluctantly the further it is.
            var view = View.CanvasRect.Size;
            if (over.X != 0) delta.X *= 1f / (1f + MathF.Abs(over.X) / MathF.Max(1, view.X) * 6f);
            if (over.Y != 0) delta.Y *= 1f / (1f + MathF.Abs(over.Y) / MathF.Max(1, view.Y) * 6f);
        }
        Move(delta);
        if (_movementType == MovementType.Clamped) Move(OutOfBounds(Vector2.Zero));
        _dragMoved += delta;
    }

    public void OnEndDrag(in PointerEvent e) => _dragging = false;

    public void OnScroll(in PointerEvent e)
    {
        // A wheel notch away from the player shows what is above (or to the left).
        var amount = e.Scroll * _scrollSensitivity;
        var delta = _vertical ? new Vector2(0, amount) : new Vector2(amount, 0);
        _target = null;
        Velocity = Vector2.Zero;
        Move(delta);
        if (_movementType != MovementType.Unrestricted) Move(OutOfBounds(Vector2.Zero));
    }

    protected override void LateUpdate()
    {
        if (_content.IsMissing()) return;
        UISystem.Current.Layout.RunPending();
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;

        if (_dragging)
        {
            var frameVelocity = _dragMoved / dt;
            Velocity = Vector2.Lerp(Velocity, frameVelocity, Math.Min(1f, dt * 10f));
            _dragMoved = Vector2.Zero;
            Notify();
            return;
        }

        if (_target is { } target)
        {
            var rest = target - _content!.CanvasRect.Position;
            if (rest.LengthSquared() < 0.25f) { Move(rest); _target = null; }
            else Move(rest * (1 - MathF.Exp(-dt * 14f)));
            Notify();
            return;
        }

        var over = OutOfBounds(Vector2.Zero);
        var move = Vector2.Zero;
        var v = Velocity;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? over.X : over.Y;
            var vel = axis == 0 ? v.X : v.Y;
            float m;
            if (o != 0 && _movementType == MovementType.Elastic)
            {
                m = MathF.Abs(o) < 0.5f ? o : o * (1 - MathF.Exp(-dt / (_elasticity * 0.35f)));
                vel = 0;
            }
            else if (_inertia && vel != 0)
            {
                vel *= MathF.Pow(_decelerationRate, dt);
                if (MathF.Abs(vel) < 5f) vel = 0;
                m = vel * dt;
            }
            else { m = 0; vel = 0; }
            if (axis == 0) { move.X = m; v.X = vel; } else { move.Y = m; v.Y = vel; }
        }
        if (!_inertia) v = Vector2.Zero;
        Velocity = v;
        Move(move);
        if (_movementType == MovementType.Clamped) Move(OutOfBounds(Vector2.Zero));

        if (_snapToChildren && Velocity.LengthSquared() < 200f * 200f && OutOfBounds(Vector2.Zero) == Vector2.Zero) SnapToNearest();
        Notify();
    }

    private void SnapToNearest()
    {
        var content = _content!;
        var v = View.CanvasRect;
        RectTransform? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            var r = c.CanvasRect;
            var d = _vertical ? MathF.Abs(r.Y - v.Y) : MathF.Abs(r.X - v.X);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        if (best is null) return;
        var r2 = best.CanvasRect;
        var delta = new Vector2(_horizontal ? v.X - r2.X : 0, _vertical ? v.Y - r2.Y : 0);
        delta += OutOfBounds(delta);
        // Already resting as close as the ends allow.
        if (delta.LengthSquared() < 0.25f) { Velocity = Vector2.Zero; return; }
        ScrollTo(best);
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == _lastNotified) return;
        _lastNotified = n;
        _changed.OnNext(n);
    }

    protected override void OnDestroy() => _changed.Dispose();
}
