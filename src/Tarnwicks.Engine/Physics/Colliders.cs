/*
 * Finds which 2D shapes touch, pushes moving bodies out of solid ones and tells game code when
 * touches start and end. Colliders put themselves in the current engine's PhysicsWorld list when
 * enabled and leave it when disabled. Each fixed step a Rigidbody2D moves, tests its own colliders
 * against that list through Physics2D.Contact, corrects its position and velocity, and compares
 * the touching pairs with those of the previous step to raise enter and exit calls. Only bodies do
 * this, so two colliders without a body raise no events. The Physics2D queries scan the same list
 * on demand and keep no state.
 */
using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Gets told when one of its object's colliders starts or stops touching a trigger (or, as a trigger, a body).</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Gets told when a moving body bumps into a solid collider (on both objects).</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collider2D other);
    void OnCollisionExit2D(Collider2D other);
}

/// <summary>A 2D shape for overlap tests, triggers and bodies. Shapes follow the object's position and scale; rotation is ignored.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }
    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger { get; set; }

    public Rigidbody2D? AttachedBody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World centre of the shape.</summary>
    public Vector2 Center
    {
        // The offset is scaled with its sign, so a mirrored object mirrors it too: position X 10,
        // offset 0.5 and scale -2 give 9.
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    /// <summary>World-space bounding box.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>
    /// Tests geometry only: enabled state, layers and IsTrigger are not looked at, and shapes that
    /// just share an edge count as overlapping.
    /// </summary>
    public bool Overlaps(Collider2D other) => Physics2D.Contact(this, other, out _, out _);

    /// <summary>
    /// Membership of the world's list is what makes a collider visible to queries and bodies, so a
    /// subclass overriding these two must call the base.
    /// </summary>
    protected override void OnEnable() => PhysicsWorld.Current.Add(this);
    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);

    /// <summary>
    /// Layer 3 matches a mask with bit 8 set. Layer 31 lands on the sign bit, which is why the test
    /// is for non-zero and not for greater than zero.
    /// </summary>
    internal bool InMask(int mask) => (mask & (1 << (GameObject.Layer & 31))) != 0;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// Absolute values keep the extents positive on a flipped object, which the overlap arithmetic
    /// and the clamp in CircleBox rely on: size (1, 2) at scale (-3, 1) gives (1.5, 1).
    /// </summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2f;
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = Center;
            var h = HalfExtents;
            return (c - h, c + h);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var (min, max) = Bounds;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// A circle stays a circle under uneven scale by taking the larger axis: radius 0.5 at scale
    /// (2, -3) gives 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = Center;
            var r = new Vector2(WorldRadius);
            return (c - r, c + r);
        }
    }

    public override bool OverlapPoint(Vector2 point) => Vector2.DistanceSquared(point, Center) <= WorldRadius * WorldRadius;
}

public enum RigidbodyType2D { Dynamic, Kinematic }

/// <summary>Moves its object by a velocity every fixed step: dynamic bodies fall with gravity and are pushed out of
/// solid colliders (losing the speed into them); kinematic ones just move. Both raise trigger and collision events.</summary>
public sealed class Rigidbody2D : Behaviour
{
    private readonly List<Collider2D> _own = new(2);
    /// <summary>
    /// Pairs touching at the end of the last finished step; the value says whether the pair counted
    /// as a trigger, so its exit goes to the same kind of handler.
    /// </summary>
    private readonly Dictionary<(Collider2D Own, Collider2D Other), bool> _contacts = new();
    /// <summary>
    /// Pairs found by the step in progress, copied into _contacts once the events are out.
    /// </summary>
    private readonly Dictionary<(Collider2D Own, Collider2D Other), bool> _current = new();
    /// <summary>
    /// Ended pairs are gathered here first, so no handler runs while _contacts is being enumerated.
    /// </summary>
    private readonly List<(Collider2D Own, Collider2D Other, bool Trigger)> _ended = new();

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>0: stops against walls; 1: bounces back at full speed.</summary>
    public float Bounciness { get; set; }

    /// <summary>
    /// Answers from the last finished step and counts trigger overlaps too; inside an enter call
    /// raised by a step, the new pair is not in it yet.
    /// </summary>
    public bool IsTouching(Collider2D other)
    {
        foreach (var k in _contacts.Keys) if (ReferenceEquals(k.Other, other)) return true;
        return false;
    }

    /// <summary>
    /// Goes straight into velocity with no mass or time step, so (3, 0) adds 3 units per second at
    /// once.
    /// </summary>
    public void AddForce(Vector2 impulse) => Velocity += impulse;

    /// <summary>Places the body (teleport); contacts are found on the next step.</summary>
    public void MovePosition(Vector2 position) => Transform.Position = new Vector3(position, Transform.Position.Z);

    protected override void FixedUpdate() => Step(GameEngine.Require().Time.FixedDeltaTime);

    protected override void OnDisable()
    {
        // Leaving the world ends every touch, so nothing stays "inside" a trigger forever.
        foreach (var (key, trigger) in _contacts) _ended.Add((key.Own, key.Other, trigger));
        // Emptied before the handlers run, so IsTouching already answers false inside these exit
        // calls.
        _contacts.Clear();
        foreach (var (own, other, trigger) in _ended) Notify(own, other, trigger, enter: false);
        _ended.Clear();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            // Velocity changes before position, so this step's gravity already moves the body:
            // from rest with a step of 0.02 and default gravity, velocity becomes -0.1962 and the
            // body drops by 0.003924.
            Velocity += Physics2D.Gravity * (GravityScale * dt);
            // The floor at zero makes heavy drag stop the body instead of reversing it: drag 60
            // with a step of 0.02 would otherwise give a factor of -0.2.
            if (Drag > 0f) Velocity *= MathF.Max(0f, 1f - Drag * dt);
        }
        if (Velocity != Vector2.Zero)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        }

        // Gathered afresh each step, so child colliders added or removed since the last one are
        // taken into account.
        _own.Clear();
        GameObject.GetComponentsInChildren(_own);
        var world = PhysicsWorld.Current;
        _current.Clear();
        foreach (var own in _own)
        {
            if (!own.IsActiveAndEnabled) continue;
            foreach (var other in world.Colliders)
            {
                // Colliders attached to this same body are skipped, otherwise the parts of a
                // compound body would push against each other.
                if (ReferenceEquals(other, own) || !other.IsActiveAndEnabled || other.AttachedBody == this) continue;
                if (!Physics2D.Contact(own, other, out var normal, out var depth)) continue;
                var trigger = own.IsTrigger || other.IsTrigger;
                // The body is moved by the full depth at once and the other collider stays put.
                // Later tests in this scan use the corrected position, so the order of the list
                // can affect the result. Triggers and kinematic bodies only record the contact.
                if (!trigger && BodyType == RigidbodyType2D.Dynamic && depth > 0f)
                {
                    var pos = Transform.Position;
                    Transform.Position = new Vector3(pos.X + normal.X * depth, pos.Y + normal.Y * depth, pos.Z);
                    var into = Vector2.Dot(Velocity, normal);
                    // Only speed into the surface is changed; speed along it stays. With velocity
                    // (2, -5) and normal (0, 1), bounciness 0 leaves (2, 0) and bounciness 0.5
                    // gives (2, 2.5). A body already moving away is left alone.
                    if (into < 0f) Velocity -= normal * into * (1f + Math.Clamp(Bounciness, 0f, 1f));
                }
                _current[(own, other)] = trigger;
            }
        }

        // Events wait until the scan is over, so a handler that enables or disables colliders does
        // not change the world's list while it is being enumerated.
        foreach (var (key, trigger) in _current)
            if (!_contacts.ContainsKey(key)) Notify(key.Own, key.Other, trigger, enter: true);
        // A collider disabled since the last step was not scanned, so its pairs are missing from
        // _current and end here.
        foreach (var (key, trigger) in _contacts)
            if (!_current.ContainsKey(key)) _ended.Add((key.Own, key.Other, trigger));
        foreach (var (own, other, trigger) in _ended) Notify(own, other, trigger, enter: false);
        _ended.Clear();
        _contacts.Clear();
        foreach (var kv in _current) _contacts[kv.Key] = kv.Value;
    }

    private static void Notify(Collider2D own, Collider2D other, bool trigger, bool enter)
    {
        Tell(own, other, trigger, enter);
        Tell(other, own, trigger, enter);
    }

    /// <summary>
    /// Handlers are looked up on the object holding the collider itself, not on its parents. The
    /// index loop tolerates components being added or removed by a handler, and the try sits inside
    /// it so that one failing handler is logged and the rest are still told.
    /// </summary>
    private static void Tell(Collider2D at, Collider2D other, bool trigger, bool enter)
    {
        if (at.IsDestroyed) return;
        var components = at.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            try
            {
                if (trigger && components[i] is ITriggerHandler2D t)
                {
                    if (enter) t.OnTriggerEnter2D(other); else t.OnTriggerExit2D(other);
                }
                else if (!trigger && components[i] is ICollisionHandler2D c)
                {
                    if (enter) c.OnCollisionEnter2D(other); else c.OnCollisionExit2D(other);
                }
            }
            catch (Exception e) { EngineLog.Exception(e, $"Contact handler on '{at.Name}'"); }
        }
    }
}

/// <summary>The enabled colliders of the running engine.</summary>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? _current;
    private readonly GameEngine _engine;
    internal readonly List<Collider2D> Colliders = new();

    private PhysicsWorld(GameEngine engine) => _engine = engine;

    /// <summary>
    /// A different running engine gets a new, empty world, so colliders registered under the
    /// previous one do not show up in its queries.
    /// </summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = GameEngine.Require();
            if (_current is null || !ReferenceEquals(_current._engine, engine)) _current = new PhysicsWorld(engine);
            return _current;
        }
    }

    /// <summary>
    /// A duplicate entry would appear twice in query results, and Remove would take out only one of
    /// the two.
    /// </summary>
    public void Add(Collider2D c) { if (!Colliders.Contains(c)) Colliders.Add(c); }
    public void Remove(Collider2D c) => Colliders.Remove(c);
}

/// <summary>Overlap queries against every enabled collider, filtered by layer mask.</summary>
public static class Physics2D
{
    public static Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>
    /// Returns the first match in the order colliders were enabled, not the nearest, and triggers
    /// count as well.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        foreach (var c in PhysicsWorld.Current.Colliders)
            if (c.IsActiveAndEnabled && c.InMask(layerMask) && c.OverlapPoint(point)) return c;
        return null;
    }

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0)
    {
        foreach (var c in PhysicsWorld.Current.Colliders)
            if (c.IsActiveAndEnabled && c.InMask(layerMask) && CircleHits(c, center, radius)) return c;
        return null;
    }

    /// <summary>
    /// The caller's list is emptied first, so one list can be reused between calls; the answer is
    /// its new count.
    /// </summary>
    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        foreach (var c in PhysicsWorld.Current.Colliders)
            if (c.IsActiveAndEnabled && c.InMask(layerMask) && CircleHits(c, center, radius)) results.Add(c);
        return results.Count;
    }

    /// <summary>
    /// Takes the full size and halves it, since the box tests work with half extents.
    /// </summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, int layerMask = ~0)
    {
        foreach (var c in PhysicsWorld.Current.Colliders)
            if (c.IsActiveAndEnabled && c.InMask(layerMask) && BoxHits(c, center, size / 2f)) return c;
        return null;
    }

    public static int OverlapBoxAll(Vector2 center, Vector2 size, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        foreach (var c in PhysicsWorld.Current.Colliders)
            if (c.IsActiveAndEnabled && c.InMask(layerMask) && BoxHits(c, center, size / 2f)) results.Add(c);
        return results.Count;
    }

    /// <summary>
    /// Unknown shapes never hit, so a new collider type needs a case here, in BoxHits and in
    /// Contact.
    /// </summary>
    private static bool CircleHits(Collider2D c, Vector2 center, float r) => c switch
    {
        CircleCollider2D cc => Vector2.DistanceSquared(cc.Center, center) <= (cc.WorldRadius + r) * (cc.WorldRadius + r),
        BoxCollider2D b => CircleBox(center, r, b.Center, b.HalfExtents, out _, out _),
        _ => false,
    };

    private static bool BoxHits(Collider2D c, Vector2 center, Vector2 half) => c switch
    {
        BoxCollider2D b => BoxBox(b.Center, b.HalfExtents, center, half, out _, out _),
        CircleCollider2D cc => CircleBox(cc.Center, cc.WorldRadius, center, half, out _, out _),
        _ => false,
    };

    /// <summary>Whether two colliders touch; <paramref name="normal"/> pushes <paramref name="a"/> out of <paramref name="b"/> by <paramref name="depth"/>.</summary>
    internal static bool Contact(Collider2D a, Collider2D b, out Vector2 normal, out float depth)
    {
        switch (a, b)
        {
            case (BoxCollider2D x, BoxCollider2D y): return BoxBox(x.Center, x.HalfExtents, y.Center, y.HalfExtents, out normal, out depth);
            case (CircleCollider2D x, CircleCollider2D y):
            {
                var d = x.Center - y.Center;
                var r = x.WorldRadius + y.WorldRadius;
                var len = d.Length();
                // Coinciding centres give no direction, so up is chosen, which also avoids
                // dividing by zero.
                normal = len > 1e-6f ? d / len : Vector2.UnitY;
                // Negative when the circles are apart, so depth means something only when the
                // method returns true.
                depth = r - len;
                return len <= r;
            }
            case (CircleCollider2D x, BoxCollider2D y): return CircleBox(x.Center, x.WorldRadius, y.Center, y.HalfExtents, out normal, out depth);
            case (BoxCollider2D x, CircleCollider2D y):
            {
                var hit = CircleBox(y.Center, y.WorldRadius, x.Center, x.HalfExtents, out var n, out depth);
                // CircleBox's normal points towards the circle, but here the box is the one to be
                // pushed out, so it is turned round.
                normal = -n;
                return hit;
            }
        }
        normal = Vector2.Zero;
        depth = 0;
        return false;
    }

    private static bool BoxBox(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb, out Vector2 normal, out float depth)
    {
        var d = ca - cb;
        // Overlap on each axis; the boxes touch only if neither is negative, and the push takes
        // the axis with less overlap. Two boxes with half extents (1, 1) and centres (1.5, 0.5)
        // apart overlap by 0.5 and 1.5, giving normal (1, 0) and depth 0.5. A tie goes to the
        // vertical axis.
        var ox = ha.X + hb.X - MathF.Abs(d.X);
        var oy = ha.Y + hb.Y - MathF.Abs(d.Y);
        if (ox < 0 || oy < 0) { normal = Vector2.Zero; depth = 0; return false; }
        if (ox < oy) { normal = new Vector2(d.X < 0 ? -1 : 1, 0); depth = ox; }
        else { normal = new Vector2(0, d.Y < 0 ? -1 : 1); depth = oy; }
        return true;
    }

    // Normal points from the box towards the circle.
    private static bool CircleBox(Vector2 c, float r, Vector2 bc, Vector2 h, out Vector2 normal, out float depth)
    {
        var local = c - bc;
        // The box point nearest the circle's centre, relative to the box; it equals the centre
        // itself only when that lies inside the box or on its edge.
        var closest = Vector2.Clamp(local, -h, h);
        var inside = closest == local;
        if (inside)
        {
            // Centre inside the box: push out through the nearest face.
            var dx = h.X - MathF.Abs(local.X);
            var dy = h.Y - MathF.Abs(local.Y);
            // The radius is added so the whole circle clears the face, not just its centre: half
            // extents (2, 1), centre (1.5, 0) and radius 0.5 give depth 1, moving the centre to
            // 2.5.
            if (dx < dy) { normal = new Vector2(local.X < 0 ? -1 : 1, 0); depth = dx + r; }
            else { normal = new Vector2(0, local.Y < 0 ? -1 : 1); depth = dy + r; }
            return true;
        }
        // With the centre outside, the push runs from the nearest point to the centre, diagonally
        // at a corner: an offset of (3, 4) and radius 6 give normal (0.6, 0.8) and depth 1.
        var diff = local - closest;
        var dist = diff.Length();
        normal = dist > 1e-6f ? diff / dist : Vector2.UnitY;
        depth = r - dist;
        return dist <= r;
    }
}
