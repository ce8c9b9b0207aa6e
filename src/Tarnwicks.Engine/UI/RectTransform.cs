using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>
/// The pose of a screen-space object as a rectangle inside its parent's rectangle.
/// <para>Conventions (the familiar UI-toolkit ones): <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of
/// the parent rect with x to the right and y UP (0,0 is the parent's bottom-left, 1,1 its top-right);
/// <see cref="Pivot"/> is a fraction of this rect, also y up; <see cref="AnchoredPosition"/> is the pivot's offset from
/// the anchor reference point in reference pixels, y up; <see cref="SizeDelta"/> is the size minus the anchors' span;
/// <see cref="OffsetMin"/>/<see cref="OffsetMax"/> are the bottom-left and top-right corners relative to the anchor corners.
/// Rotation (degrees, counter-clockwise on screen) and scale act about the pivot and reach the whole subtree.</para>
/// <para>The anchored position is stored in the transform's local position, so anything that moves
/// <see cref="Transform.LocalPosition"/> (tweens) moves the rect. Drawing and hit testing use canvas space:
/// reference pixels with y DOWN, the same space <see cref="RenderContext"/> draws in.</para>
/// </summary>
public sealed class RectTransform : Transform, IActivationAware
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    // Cached results, valid while !_rectDirty.
    private bool _rectDirty = true;
    private Vector2 _size;
    private Matrix3x2 _toCanvas = Matrix3x2.Identity;
    private Matrix3x2 _fromCanvas = Matrix3x2.Identity;
    private RectF _canvasRect;
    private bool _axisAligned = true;

    // Parts on this object the canvas needs each frame, registered by the parts themselves so that
    // traversal never searches component lists.
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? OwnCanvas;
    internal LayoutGroup? LayoutGroup;
    internal ContentSizeFitter? Fitter;
    internal LayoutElement? Element;
    internal bool LayoutQueued;

    // Layout inputs computed by the last pass (per axis: min, preferred, flexible).
    internal Vector3 LayoutInputX, LayoutInputY;

    /// <summary>When this rect is the canvas's root the canvas supplies the parent rect.</summary>
    internal RectF? RootRect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }

    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = LocalPosition; LocalPosition = new Vector3(value, p.Z); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    /// <summary>Bottom-left corner relative to the bottom-left anchor (y up).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Top-right corner relative to the top-right anchor (y up).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            AnchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rect's size in its own (unscaled) pixels.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    /// <summary>The rect in its own space, y up, relative to the pivot (x, y of the bottom-left corner).</summary>
    public RectF Rect { get { var s = Size; return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y); } }

    /// <summary>The rect's bounds in canvas space (reference pixels, y down).</summary>
    public RectF CanvasRect { get { Refresh(); return _canvasRect; } }

    /// <summary>No rotation anywhere above: <see cref="CanvasRect"/> is the exact shape.</summary>
    public bool IsAxisAligned { get { Refresh(); return _axisAligned; } }

    /// <summary>Maps this rect's own space (origin at its top-left corner, y down, unscaled pixels) to canvas space.</summary>
    public Matrix3x2 ToCanvas { get { Refresh(); return _toCanvas; } }

    /// <summary>Sets anchors and offsets in one call (layout groups and builders).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        var p = LocalPosition;
        if (p.X != anchoredPosition.X || p.Y != anchoredPosition.Y) LocalPosition = new Vector3(anchoredPosition, p.Z);
        Changed();
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Sets the size along an axis keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var sd = _sizeDelta;
        var span = axis == Axis.Horizontal ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rect <paramref name="inset"/> from it with the given size
    /// (what layout groups do with their children).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var sd = _sizeDelta;
        var pos = AnchoredPosition;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        if (aMin == _anchorMin && aMax == _anchorMax && sd == _sizeDelta && pos == AnchoredPosition) return;
        _anchorMin = aMin;
        _anchorMax = aMax;
        _sizeDelta = sd;
        AnchoredPosition = pos;
        Changed();
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Refresh();
        var s = _size;
        corners[0] = Vector2.Transform(new Vector2(0, s.Y), _toCanvas);
        corners[1] = Vector2.Transform(Vector2.Zero, _toCanvas);
        corners[2] = Vector2.Transform(new Vector2(s.X, 0), _toCanvas);
        corners[3] = Vector2.Transform(s, _toCanvas);
    }

    /// <summary>Whether a canvas point (reference pixels, y down) lies inside this rect, rotation and scale included.</summary>
    public bool ContainsCanvasPoint(Vector2 point)
    {
        Refresh();
        if (_axisAligned) return _canvasRect.Contains(point);
        var local = Vector2.Transform(point, _fromCanvas);
        return local.X >= 0 && local.Y >= 0 && local.X < _size.X && local.Y < _size.Y;
    }

    /// <summary>A canvas point in this rect's <see cref="Rect"/> space (y up, relative to the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 point)
    {
        Refresh();
        var own = Vector2.Transform(point, _fromCanvas);
        return new Vector2(own.X - _pivot.X * _size.X, (_size.Y - own.Y) - _pivot.Y * _size.Y);
    }

    /// <summary>A point of <see cref="Rect"/> space (y up, relative to the pivot) in canvas space.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        Refresh();
        var own = new Vector2(local.X + _pivot.X * _size.X, _size.Y - (local.Y + _pivot.Y * _size.Y));
        return Vector2.Transform(own, _toCanvas);
    }

    /// <summary>A window point (pixels of the window) in canvas space; the canvas is the reference resolution.</summary>
    public static Vector2 ScreenToCanvas(Vector2 window) => GameEngine.Require().Backend.Mapping.ToReference(window);
    public static Vector2 CanvasToScreen(Vector2 canvas) => GameEngine.Require().Backend.Mapping.ToWindow(canvas);

    /// <summary>A canvas point in world space through a camera (null: the main camera).</summary>
    public static Vector2 CanvasToWorld(Vector2 canvas, Camera? camera = null) => (camera ?? Camera.Main)?.ReferenceToWorld(canvas) ?? canvas;
    public static Vector2 WorldToCanvas(Vector2 world, Camera? camera = null) => (camera ?? Camera.Main)?.WorldToReference(world) ?? world;

    private void Changed() => MarkDirty();

    // Size changes reach layout through the rebuilder's per-frame size check, so moving a rect (scrolling) never
    // triggers a layout pass.
    protected override void OnTransformChanged() => _rectDirty = true;

    protected override void OnParentChanged()
    {
        _rectDirty = true;
        MarkParentLayout();
    }

    protected override void OnSiblingOrderChanged() => MarkParentLayout();

    void IActivationAware.OnHierarchyActiveChanged(bool active) => MarkParentLayout();

    private void MarkParentLayout()
    {
        if (GameObject.Parent?.Transform is RectTransform p && p.LayoutGroup is not null) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    private Vector2 ParentSize()
    {
        if (Parent is RectTransform p) return p.Size;
        return (RootRect ?? GameEngine.Current?.Backend.Mapping.ReferenceRect ?? new RectF(0, 0, 1080, 1920)).Size;
    }

    private void Refresh()
    {
        if (!_rectDirty) return;
        Vector2 parentSize;
        Matrix3x2 parentToCanvas;
        bool parentAligned;
        if (Parent is RectTransform p)
        {
            parentSize = p.Size;
            parentToCanvas = p.ToCanvas;
            parentAligned = p.IsAxisAligned;
        }
        else
        {
            var root = RootRect ?? GameEngine.Current?.Backend.Mapping.ReferenceRect ?? new RectF(0, 0, 1080, 1920);
            parentSize = root.Size;
            parentToCanvas = Matrix3x2.CreateTranslation(root.X, root.Y);
            parentAligned = true;
        }

        _size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        // Pivot in the parent's own space (y down from the parent's top-left).
        var ap = AnchoredPosition;
        var pivotX = (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X) * parentSize.X + ap.X;
        var pivotYUp = (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y) * parentSize.Y + ap.Y;
        var pivotInParent = new Vector2(pivotX, parentSize.Y - pivotYUp);
        var pivotInSelf = new Vector2(_pivot.X * _size.X, (1 - _pivot.Y) * _size.Y);

        var scale = LocalScale;
        var rotation = LocalRotation;
        Matrix3x2 local;
        if (rotation == 0 && scale.X == 1 && scale.Y == 1)
            local = Matrix3x2.CreateTranslation(pivotInParent - pivotInSelf);
        else
            local = Matrix3x2.CreateTranslation(-pivotInSelf) * Matrix3x2.CreateScale(scale.X, scale.Y) *
                    Matrix3x2.CreateRotation(-rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotInParent);
        _toCanvas = local * parentToCanvas;
        Matrix3x2.Invert(_toCanvas, out _fromCanvas);
        _axisAligned = parentAligned && rotation % 360 == 0;

        var a = Vector2.Transform(Vector2.Zero, _toCanvas);
        var b = Vector2.Transform(_size, _toCanvas);
        if (_axisAligned)
        {
            _canvasRect = RectF.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        else
        {
            var c = Vector2.Transform(new Vector2(_size.X, 0), _toCanvas);
            var d = Vector2.Transform(new Vector2(0, _size.Y), _toCanvas);
            _canvasRect = RectF.FromMinMax(
                MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
        _rectDirty = false;
    }

    internal override void CopyPoseFrom(Transform other)
    {
        base.CopyPoseFrom(other);
        if (other is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _sizeDelta = r._sizeDelta;
        _rectDirty = true;
    }
}
