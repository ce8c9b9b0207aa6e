/*
 * Checks the animator's state machine with a shared JSON controller and with small ones made for
 * single tests: which state is entered, when a transition fires, how keyed tracks reach transforms
 * and sprites, and what bad input does. Make builds the usual rig, and tests then set parameters
 * and step frames, mostly of 0.1 s, before reading the state. The log sink is set through a static
 * call and gathers messages for the tests that count them, so Dispose has to unset it before the
 * next test.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class AnimatorTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly GameEngine _engine = GameEngine.CreateHeadless();
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Info messages are left out so that tests can count warnings exactly. Field initialisers run
    /// before this body, so nothing logged while the engine is created is collected.
    /// </summary>
    public AnimatorTests() => EngineLog.SetSink((l, m, _) => { if (l != EngineLogLevel.Info) _warnings.Add(m); });

    public void Dispose()
    {
        EngineLog.SetSink(null);
        _engine.Dispose();
    }

    // A transporter-like controller: triggers pick idle, move and load; a bool swaps the look; load returns by itself.
    private const string TransporterJson = """
    {
      "name": "transporter",
      "parameters": [
        { "name": "Idle", "type": "trigger" }, { "name": "Move", "type": "trigger" }, { "name": "LoadState", "type": "trigger" },
        { "name": "Has Bucket", "type": "bool", "default": false }, { "name": "Speed", "type": "float", "default": 1 }
      ],
      "states": [
        { "name": "Idle", "length": 1, "tracks": [ { "path": "Body", "property": "positionY", "keys": [[0, 0], [0.5, 0.2], [1, 0]] } ] },
        { "name": "Move", "length": 0.5, "tracks": [ { "path": "Body", "property": "rotation", "keys": [[0, -10], [0.25, 10], [0.5, -10]] } ] },
        { "name": "Load", "length": 0.4, "loop": false, "tracks": [ { "path": "", "property": "scale", "keys": [[0, 1], [0.4, 1.2]] } ] },
        { "name": "Carry", "length": 0.5, "tracks": [ { "path": "Body", "property": "color", "keys": [[0, "#FF0000"], [0.5, "#0000FF"]] } ] },
        { "name": "Fast", "length": 1 }
      ],
      "defaultState": "Idle",
      "transitions": [
        { "from": "any", "to": "Idle", "conditions": [ { "parameter": "Idle", "mode": "if" } ] },
        { "from": "Idle", "to": "Move", "conditions": [ { "parameter": "Move", "mode": "if" } ] },
        { "from": "any", "to": "Load", "conditions": [ { "parameter": "LoadState", "mode": "if" } ] },
        { "from": "Load", "to": "Idle", "exitTime": 1 },
        { "from": "Move", "to": "Carry", "conditions": [ { "parameter": "Has Bucket", "mode": "if" } ] },
        { "from": "Idle", "to": "Fast", "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 2 } ] }
      ]
    }
    """;

    /// <summary>
    /// Tracks find their target by path below the animator, so the child must be called Body; an
    /// empty path means the animator's own object. The SpriteRenderer gives the colour track
    /// something to tint. Assigning the controller enters its default state at once, before any
    /// frame.
    /// </summary>
    private Animator Make(out Transform body)
    {
        var go = new GameObject("transporter");
        var b = new GameObject("Body", null, parent: go);
        b.AddComponent<SpriteRenderer>();
        body = b.Transform;
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(TransporterJson);
        return animator;
    }

    [Fact]
    public void Starts_in_the_default_state_and_keys_its_motion()
    {
        var a = Make(out var body);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(1f, a.CurrentStateLength);
        // Five frames reach 0.5 s, the key at the top of the curve, where Y is 0.2.
        _engine.StepFrames(5, Dt);
        Assert.Equal(0.2f, body.LocalPosition.Y, 3);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        _engine.StepFrames(10, Dt);
        // Looping does not wrap this value: 15 frames are 1.5 s of a 1 s state, so 1.5 means
        // halfway through the second pass.
        Assert.Equal(1.5f, a.NormalizedTime, 3);
    }

    /// <summary>
    /// Each row holds the triggers to set in turn, the value of Has Bucket and the state expected
    /// at the end. Move then LoadState ends in Load because that transition starts from any state.
    /// Move with a bucket passes through Move and on to Carry. A bucket alone changes nothing,
    /// since only the transition out of Move reads it.
    /// </summary>
    public static TheoryData<string[], bool, string> TransitionTable => new()
    {
        { new[] { "Move" }, false, "Move" },
        { new[] { "LoadState" }, false, "Load" },
        { new[] { "Move", "LoadState" }, false, "Load" },
        { new[] { "Move" }, true, "Carry" },
        { Array.Empty<string>(), true, "Idle" },
    };

    [Theory]
    [MemberData(nameof(TransitionTable))]
    public void Parameter_changes_drive_transitions(string[] triggers, bool hasBucket, string expected)
    {
        var a = Make(out _);
        a.SetBool("Has Bucket", hasBucket);
        // Each trigger gets a frame of its own, so its transition is taken before the next trigger
        // is set.
        foreach (var t in triggers) { a.SetTrigger(t); _engine.StepFrames(1, Dt); }
        // One more frame leaves time for a follow-on transition such as Move to Carry, yet is too
        // short for the 0.4 s Load state to run out.
        _engine.StepFrames(1, Dt);
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void A_copied_animator_plays_the_same_controller_with_the_same_settings()
    {
        var a = Make(out _);
        a.Speed = 2f;
        a.Unscaled = true;
        // Moves the source out of Idle, so that finding the copy in Idle shows the playing state
        // is not carried over while the controller and settings are.
        a.SetTrigger("Move");
        _engine.StepFrames(1, Dt);

        var copy = Tarnwicks.Engine.UI.ObjectCopier.Copy(a.GameObject).GetComponent<Animator>()!;

        Assert.Same(a.Controller, copy.Controller);
        Assert.Equal("Idle", copy.CurrentStateName);
        Assert.Equal((2f, true), (copy.Speed, copy.Unscaled));
        copy.SetTrigger("Move");
        _engine.StepFrames(1, Dt);
        Assert.Equal("Move", copy.CurrentStateName);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition()
    {
        var a = Make(out _);
        a.SetTrigger("Move");
        _engine.StepFrames(1, Dt);
        Assert.False(a.IsTriggerSet("Move"));
        a.SetTrigger("Idle");
        _engine.StepFrames(1, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        // Idle has a transition to Move, so a Move trigger that was still set would pull the
        // animator away again during these frames.
        _engine.StepFrames(3, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_one_shot_state_holds_its_end_and_leaves_at_its_exit_time()
    {
        var a = Make(out _);
        a.SetTrigger("LoadState");
        _engine.StepFrames(1, Dt);
        // The frame that enters Load starts it at time 0, so three more bring it to 0.3 s of its
        // 0.4 s.
        _engine.StepFrames(3, Dt);
        Assert.Equal("Load", a.CurrentStateName);
        // This frame reaches the exit time of 1. The last key is written before the state is left,
        // and since Idle has no scale track the 1.2 stays on the transform.
        _engine.StepFrames(1, Dt);
        Assert.Equal(1.2f, a.Transform.LocalScale.X, 3);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Float_conditions_and_speed()
    {
        var a = Make(out _);
        // This property scales playback and is separate from the controller's float parameter of
        // the same name. Five frames of 0.1 s at double speed play 1 s, one full pass of Idle.
        a.Speed = 2f;
        _engine.StepFrames(5, Dt);
        Assert.Equal(1f, a.NormalizedTime, 3);
        // The threshold is 2 and the comparison is strict, so exactly 2 stays in Idle and 2.5
        // leaves it.
        a.SetFloat("Speed", 2f);
        _engine.StepFrames(1, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Speed", 2.5f);
        _engine.StepFrames(1, Dt);
        Assert.Equal("Fast", a.CurrentStateName);
    }

    [Fact]
    public void Values_set_while_inactive_are_kept_and_act_on_return()
    {
        var a = Make(out _);
        _engine.StepFrames(3, Dt);
        a.GameObject.SetActive(false);
        a.SetBool("Has Bucket", true);
        a.SetTrigger("Move");
        _engine.StepFrames(5, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        // The clock stands still while the object is inactive: 0.3 s was played before, and the
        // five frames since add nothing.
        Assert.Equal(0.3f, a.NormalizedTime, 3);
        a.GameObject.SetActive(true);
        // Two frames are enough for the kept trigger to lead from Idle to Move and the kept bool
        // from Move to Carry.
        _engine.StepFrames(2, Dt);
        Assert.Equal("Carry", a.CurrentStateName);
        Assert.True(a.GetBool("Has Bucket"));
    }

    [Fact]
    public void Colour_keys_tint_the_sprite()
    {
        var a = Make(out var body);
        // The second argument is a share of the state's length, not seconds: 0.5 of Carry is 0.25
        // s, halfway from red to blue, so 127.5 rounds to 128 in both channels. Play applies the
        // keys at once, with no frame stepped.
        a.Play("Carry", 0.5f);
        Assert.Equal(new Color(128, 0, 128), body.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void Random_start_offset_spreads_a_crowd()
    {
        var times = new HashSet<float>();
        for (var i = 0; i < 8; i++)
        {
            // Created inactive so that the offset setting is in place when the animator first
            // becomes active.
            var go = new GameObject("w", null, active: false);
            var a = go.AddComponent<Animator>();
            a.Controller = AnimatorController.FromJson(TransporterJson);
            a.RandomStartOffset = true;
            go.SetActive(true);
            times.Add(a.NormalizedTime);
        }
        // Without an offset the set would hold a single time. Asking for more than four out of
        // eight leaves room for chance repeats.
        Assert.True(times.Count > 4);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_once_and_ignored()
    {
        var a = Make(out _);
        a.SetTrigger("3");
        a.SetTrigger("3");
        a.SetBool("Idle", true); // a trigger, not a bool
        a.Play("Dance");
        _engine.StepFrames(1, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        // Four bad calls give three warnings: the repeated unknown trigger is reported once, then
        // the bool set on a trigger and the unknown state.
        Assert.Equal(3, _warnings.Count);
    }

    /// <summary>
    /// The cases are, in order: text that does not parse, an empty state list, a transition to an
    /// undeclared state, an unknown track property, and a colour key that is not a hex value.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{ "states": [] }""")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "Nowhere", "exitTime": 1 } ] }""")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "wobble", "keys": [] } ] } ] }""")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "color", "keys": [[0, "red"]] } ] } ] }""")]
    public void Broken_data_is_reported_and_gives_no_controller(string json)
    {
        Assert.Null(AnimatorController.FromJson(json, "broken.json"));
        Assert.Contains(_warnings, w => w.Contains("broken.json"));
    }

    [Fact]
    public void Controllers_built_in_code_work_the_same()
    {
        var c = new AnimatorController("door")
            .State("Closed", 1f)
            .State("Open", 0.5f, false, new AnimationTrack("", AnimatedProperty.Rotation, new KeyTrack(new Key(0, 0, Ease.Linear), new Key(0.5f, 90, Ease.Linear))))
            .Parameter("open", AnimatorParameterType.Bool)
            .Transition(new AnimatorTransition("Closed", "Open", new[] { new AnimatorCondition("open", AnimatorConditionMode.If) }))
            .Transition(new AnimatorTransition("Open", "Closed", new[] { new AnimatorCondition("open", AnimatorConditionMode.IfNot) }));
        var a = new GameObject("door").AddComponent<Animator>();
        a.Controller = c;
        var changes = new List<string>();
        // Added after the controller is assigned, so the list starts with the first change out of
        // the default state.
        a.StateChanged += changes.Add;
        a.SetBool("open", true);
        _engine.StepFrames(4, Dt);
        Assert.Equal(54f, a.Transform.LocalRotation, 3); // entered on the first frame, then 0.3 s of a 90-degree turn over 0.5 s
        a.SetBool("open", false);
        // Open is only 0.3 s into its 0.5 s, so leaving it here shows that a transition with a
        // condition and no exit time does not wait for the state to end.
        _engine.StepFrames(1, Dt);
        Assert.Equal(new[] { "Open", "Closed" }, changes);
    }

    [Fact]
    public void Sprite_keys_swap_the_sprite_through_the_resolver()
    {
        // Two pixels by one, at four bytes each, need 8 bytes.
        var texture = _engine.Backend.CreateTexture("frames", 2, 1, new byte[8]);
        var frames = new Dictionary<string, Sprite>
        {
            ["walk1"] = new("walk1", texture, new RectF(0, 0, 1, 1)),
            ["walk2"] = new("walk2", texture, new RectF(1, 0, 1, 1)),
        };
        var c = AnimatorController.FromJson("""
            { "states": [ { "name": "Walk", "length": 0.4, "tracks": [ { "property": "sprite", "keys": [[0, "walk1"], [0.2, "walk2"]] } ] } ] }
            """);
        var go = new GameObject("walker");
        var sr = go.AddComponent<SpriteRenderer>();
        var a = go.AddComponent<Animator>();
        // Keys hold only sprite names, and this lookup turns them into sprites; it gives null for
        // a name that is not in the dictionary.
        a.SpriteResolver = frames.GetValueOrDefault;
        a.Controller = c;
        _engine.StepFrames(1, Dt);
        Assert.Same(frames["walk1"], sr.Sprite);
        // This frame lands exactly on the key at 0.2 s, which already shows the new sprite. Two
        // more reach 0.4 s, the end of the loop, and wrap round to walk1.
        _engine.StepFrames(1, Dt);
        Assert.Same(frames["walk2"], sr.Sprite);
        _engine.StepFrames(2, Dt);
        Assert.Same(frames["walk1"], sr.Sprite);
    }
}
