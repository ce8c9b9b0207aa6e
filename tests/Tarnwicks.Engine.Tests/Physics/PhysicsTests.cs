/*
 * Drives 2D colliders and bodies in a headless engine and checks overlaps, layer-masked queries,
 * falling, trigger contacts and bouncing. The Box and Circle helpers place one collider each on a
 * new GameObject; a test adds a Rigidbody2D where something must move, then steps frames and reads
 * positions, velocities and contacts. ContactLog turns the contact callbacks into text, so the
 * object names given by the helpers are part of the expected results.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so no colliders carry over. The
    /// initializer runs before the test body, so the engine exists before the first GameObject.
    /// </summary>
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The position is the centre of the box: a height of 1 at y = -0.5 puts the top at y = 0.
    /// Renaming the object breaks the contact texts that end in "box".
    /// </summary>
    private static BoxCollider2D Box(float x, float y, float w, float h, int layer = 0, bool trigger = false)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var b = go.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        b.IsTrigger = trigger;
        return b;
    }

    private static CircleCollider2D Circle(float x, float y, float r, bool trigger = false)
    {
        var go = new GameObject("circle");
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The text is both the label and the switch key in the test below. A name without its own case
    /// falls to the default branch and tests the scaled box instead.
    /// </summary>
    public static TheoryData<string, bool> OverlapCases => new()
    {
        { "box-box apart", false },
        { "box-box overlapping", true },
        { "box-box touching edges", true },
        { "circle-circle apart", false },
        { "circle-circle overlapping", true },
        { "circle near box corner, outside", false },
        { "circle over box edge", true },
        { "circle inside box", true },
        { "scaled box reaches", true },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Collider_overlap_cases(string shape, bool expected)
    {
        Collider2D a, b;
        switch (shape)
        {
            case "box-box apart": a = Box(0, 0, 1, 1); b = Box(1.5f, 0, 1, 1); break;
            case "box-box overlapping": a = Box(0, 0, 1, 1); b = Box(0.8f, 0.8f, 1, 1); break;
            // The centres are 1 apart and the half widths add up to exactly 1, so shared edges
            // count as an overlap.
            case "box-box touching edges": a = Box(0, 0, 1, 1); b = Box(1f, 0, 1, 1); break;
            case "circle-circle apart": a = Circle(0, 0, 0.5f); b = Circle(1.1f, 0, 0.5f); break;
            case "circle-circle overlapping": a = Circle(0, 0, 0.5f); b = Circle(0.9f, 0, 0.5f); break;
            // On each axis alone the gap is 0.4, less than the radius, so comparing bounding boxes
            // would wrongly report a hit; only the distance to the corner gives false.
            case "circle near box corner, outside": a = Circle(0.9f, 0.9f, 0.5f); b = Box(0, 0, 1, 1); break; // corner 0.57 away
            case "circle over box edge": a = Circle(0.8f, 0, 0.5f); b = Box(0, 0, 1, 1); break;
            // No outlines cross here: the circle ends 1.9 short of the nearest side, so
            // containment alone has to count.
            case "circle inside box": a = Circle(0, 0, 0.1f); b = Box(0, 0, 4, 4); break;
            default:
                a = Box(0, 0, 1, 1);
                b = Box(1.4f, 0, 1, 1); // reaches 0.9 unscaled, 0.4 at double width
                b.Transform.LocalScale = new Vector3(2, 1, 1);
                break;
        }
        // Both orders are asked because the answer must not depend on which shape is the caller,
        // notably for circle against box.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Queries_find_colliders_by_point_circle_and_box_within_the_layer_mask()
    {
        var floor = Box(0, -1, 10, 1, layer: 0);
        var coin = Circle(3, 2, 0.3f);
        var ghost = Box(-3, 2, 1, 1, layer: 4);
        Assert.Same(floor, Physics2D.OverlapPoint(new Vector2(4, -1)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(4, 1)));
        // The centres are 0.5 apart and the radii add up to 0.55, so the query only just reaches
        // the coin.
        Assert.Same(coin, Physics2D.OverlapCircle(new Vector2(3.5f, 2), 0.25f));
        // The query lies right on the ghost, but bit 0 selects layer 0 while the ghost is on layer
        // 4. The floor is on layer 0 but out of reach.
        Assert.Null(Physics2D.OverlapBox(new Vector2(-3, 2), Vector2.One, layerMask: 1 << 0));
        Assert.Same(ghost, Physics2D.OverlapBox(new Vector2(-3, 2), Vector2.One, layerMask: 1 << 4));
        var hits = new List<Collider2D>();
        // No mask is passed, so the ghost on layer 4 is counted along with the two others.
        Assert.Equal(3, Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(20, 20), hits));
        // The list still holds three hits from the previous query; the next count must be 0
        // regardless.
        coin.Enabled = false;
        Assert.Equal(0, Physics2D.OverlapCircleAll(new Vector2(3, 2), 0.1f, hits));
    }

    [Fact]
    public void A_dynamic_body_falls_and_lands_on_a_solid_floor()
    {
        Box(0, -0.5f, 20, 1); // top at y = 0
        var crate = Box(0, 3, 1, 1);
        var body = crate.GameObject.AddComponent<Rigidbody2D>();
        var hits = crate.GameObject.AddComponent<ContactLog>();
        _engine.StepFrames(120);
        // A crate of height 1 rests with its centre 0.5 above the floor's top. The checks allow
        // for rounding to two decimals.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 2);
        Assert.Equal(0f, body.Velocity.Y, 2);
        // The whole list is compared, so a resting contact that reported enter again on later
        // frames would fail.
        Assert.Equal(new[] { "collision enter box" }, hits.Events);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_through_triggers_with_enter_and_exit()
    {
        var zone = Box(2, 0, 1, 1, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var truck = Circle(0, 0, 0.25f);
        var body = truck.GameObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(2, 0);
        var truckLog = truck.GameObject.AddComponent<ContactLog>();
        _engine.StepFrames(60); // 1 s: x = 2, inside
        Assert.Equal(2f, truck.Transform.Position.X, 1);
        Assert.True(body.IsTouching(zone));
        // The circle leaves the zone when its centre passes 2.5 + 0.25 = 2.75; another second at
        // speed 2 takes it to about 4.
        _engine.StepFrames(60);
        Assert.Equal(new[] { "trigger enter box", "trigger exit box" }, truckLog.Events);
        Assert.Equal(new[] { "trigger enter circle", "trigger exit circle" }, zoneLog.Events);
    }

    [Fact]
    public void Disabling_a_body_inside_a_trigger_reports_the_exit()
    {
        var zone = Box(0, 0, 4, 4, trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var ball = Circle(0, 0, 0.5f);
        var body = ball.GameObject.AddComponent<Rigidbody2D>();
        // Without gravity the ball stays in the zone, so the exit can only come from the
        // deactivation.
        body.GravityScale = 0;
        _engine.StepFrames(5);
        // No frame is stepped after this, so the exit has to be reported during the call itself.
        ball.GameObject.SetActive(false);
        Assert.Equal(new[] { "trigger enter circle", "trigger exit circle" }, log.Events);
    }

    [Fact]
    public void A_bouncy_ball_comes_back_up_from_a_wall()
    {
        Box(5, 0, 1, 10);
        var ball = Circle(3, 0, 0.5f);
        var body = ball.GameObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Bounciness = 1f;
        body.Velocity = new Vector2(5, 0);
        // The wall's face is at x = 4.5, so the ball touches it with its centre at 4, after 1 unit
        // or about 12 frames. The remaining frames carry it back.
        _engine.StepFrames(40);
        Assert.True(body.Velocity.X < -4.9f);
        Assert.True(ball.Transform.Position.X < 4.5f);
    }

    /// <summary>
    /// Records callbacks in arrival order, with the name of the other collider, so both sides of a
    /// contact can be checked separately.
    /// </summary>
    private sealed class ContactLog : Behaviour, ITriggerHandler2D, ICollisionHandler2D
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("trigger exit " + other.Name);
        public void OnCollisionEnter2D(Collider2D other) => Events.Add("collision enter " + other.Name);
        public void OnCollisionExit2D(Collider2D other) => Events.Add("collision exit " + other.Name);
    }
}
