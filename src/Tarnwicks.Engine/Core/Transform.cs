/*
 * Holds an object's local pose and derives its world pose on demand. A setter that changes a value
 * calls MarkDirty, which flags this transform and all its descendants; the next read of
 * WorldMatrix or Position then runs Refresh, which brings the parents up to date first and caches
 * the result. Rotation and LossyScale are not cached and walk up the parents on each read. World
 * setters convert into the parent's space and store only local values.
 */
using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Pose of an object in its parent's space: position, rotation about z (degrees) and scale.
/// World y points up. The world matrix is recomputed only when this or a parent changed.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    /// <summary>
    /// Depth is kept beside the matrix because Matrix3x2 covers x and y only. It adds up along the
    /// parents and is not scaled by them.
    /// </summary>
    private float _worldZ;
    /// <summary>
    /// Starts true so that the first read computes the matrix.
    /// </summary>
    private bool _dirty = true;

    public Transform? Parent => GameObject.Parent?.Transform;
    public int ChildCount => GameObject.ChildCount;
    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;
    public Transform Root { get { var t = this; while (t.Parent is not null) t = t.Parent; return t; } }

    public void SetParent(Transform? parent, bool worldPositionStays = true) => GameObject.SetParent(parent?.GameObject, worldPositionStays);
    public Transform? Find(string path) => GameObject.Find(path)?.Transform;
    public int SiblingIndex { get => GameObject.SiblingIndex; set => GameObject.SiblingIndex = value; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // Writing an equal value skips MarkDirty, and with it the walk over all descendants.
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so factors apply left to right: scale, rotate,
    /// translate. With scale 2, rotation 90 and position (10, 0), the point (1, 0) goes to (2, 0),
    /// then (0, 2), then (10, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.Translation, _worldZ); }
        set
        {
            var parent = Parent;
            if (parent is null) { LocalPosition = value; return; }
            // Takes the world point into the parent's space. Under an unrotated parent at (10, 0,
            // 5) with scale 2, world (14, 0, 7) becomes local (2, 0, 2); z is only subtracted.
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - parent.Position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        // A plain sum that is not wrapped: 350 under a parent at 20 reads as 370.
        get => (Parent?.Rotation ?? 0f) + _localRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent?.LossyScale ?? Vector3.One;
            // Multiplies per axis up the parents, without regard to rotation between them.
            return new Vector3(p.X * _localScale.X, p.Y * _localScale.Y, p.Z * _localScale.Z);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Bumped whenever the world pose may have changed; views cache against it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Version rises and the children are visited even when the flag was already set, because views
    /// compare versions and may not have read the matrix in between.
    /// </summary>
    internal void MarkDirty()
    {
        if (!_dirty) { _dirty = true; }
        Version++;
        OnTransformChanged();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++) go.GetChild(i).Transform.MarkDirty();
    }

    /// <summary>Called when this pose or a parent's changes (rect layout marks itself dirty here).</summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }
    /// <summary>
    /// Lets engine code outside this class hierarchy raise the protected hooks.
    /// </summary>
    internal void OnParentChangedInternal() => OnParentChanged();
    internal void OnSiblingOrderChangedInternal() => OnSiblingOrderChanged();

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = Parent;
        var local = LocalMatrix;
        if (parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
        }
        else
        {
            // Local comes first, so a point passes through this pose before the parent's. Reading
            // parent.WorldMatrix refreshes the parent, and so on up to the root.
            _world = local * parent.WorldMatrix;
            _worldZ = parent.Position.Z + _localPosition.Z;
        }
        _dirty = false;
    }

    internal readonly record struct WorldPose(Vector3 Position, float Rotation, Vector3 Scale);

    internal WorldPose CaptureWorldPose() => new(Position, Rotation, LossyScale);

    /// <summary>
    /// Solves for the local values that give the captured pose under whatever parent is set now, so
    /// the parent must already have been changed.
    /// </summary>
    internal void RestoreWorldPose(WorldPose pose)
    {
        var parent = Parent;
        var ps = parent?.LossyScale ?? Vector3.One;
        // World scale 3 under a parent scale of 2 gives local 1.5. A parent scale of 0 cannot be
        // divided out, so the world value is taken as it is.
        _localScale = new Vector3(Div(pose.Scale.X, ps.X), Div(pose.Scale.Y, ps.Y), Div(pose.Scale.Z, ps.Z));
        _localRotation = pose.Rotation - (parent?.Rotation ?? 0f);
        _dirty = true;
        Position = pose.Position;
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Copies local values, so the world pose matches only if both parents have the same one.
    /// </summary>
    internal virtual void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _dirty = true;
    }
}
