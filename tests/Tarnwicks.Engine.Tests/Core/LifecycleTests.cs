/*
 * Pins down when the hooks of a Behaviour run and in which order. Probe writes its object's name
 * and the hook to the static Log, and the tests compare that list with the expected one after
 * changing activity, stepping a Frame or destroying something. Build makes the usual three-level
 * tree of probes. Since Log is shared by the tests of this class, a test that reads it has to
 * clear it first.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static because AddComponent creates the probes and leaves no way to hand them a list.
    /// </summary>
    private static readonly List<string> Log = new();

    private sealed class Probe : Behaviour
    {
        protected override void Awake() => Log.Add($"{Name}.Awake");
        protected override void OnEnable() => Log.Add($"{Name}.Enable");
        protected override void Start() => Log.Add($"{Name}.Start");
        protected override void Update() => Log.Add($"{Name}.Update");
        protected override void OnDisable() => Log.Add($"{Name}.Disable");
        protected override void OnDestroy() => Log.Add($"{Name}.Destroy");
    }

    /// <summary>A parent P with child C and grandchild G, each with a probe, built in the given state.</summary>
    public sealed class Tree
    {
        public GameObject P = null!, C = null!, G = null!;
    }

    /// <summary>
    /// Activity is set before the probes are added, so AddComponent itself decides whether Awake
    /// and OnEnable run. The probes go on from parent to grandchild, which is the order seen in the
    /// log of an active tree. G is active on its own and sleeps only through its parents.
    /// </summary>
    private static Tree Build(bool parentActive, bool childActive)
    {
        var t = new Tree { P = new GameObject("P") };
        t.P.SetActive(parentActive);
        t.C = new GameObject("C", null, active: childActive, parent: t.P);
        t.G = new GameObject("G", null, active: true, parent: t.C);
        t.P.AddComponent<Probe>();
        t.C.AddComponent<Probe>();
        t.G.AddComponent<Probe>();
        return t;
    }

    /// <summary>
    /// A row holds the reason, the starting activity of P and C, the act and the hooks expected. A
    /// probe that has not been awake logs nothing when it is switched off: in the grandchild case G
    /// goes off silently, and activating C then logs C.Awake and C.Enable alone.
    /// </summary>
    public static TheoryData<string, bool, bool, Action<Tree>, string[]> ActivationCases => new()
    {
        { "adding to an active tree awakes and enables at once", true, true, _ => { }, new[] { "P.Awake", "P.Enable", "C.Awake", "C.Enable", "G.Awake", "G.Enable" } },
        { "adding to an inactive tree defers everything", false, true, _ => { }, Array.Empty<string>() },
        { "activating the root wakes parents before children", false, true, t => t.P.SetActive(true), new[] { "P.Awake", "P.Enable", "C.Awake", "C.Enable", "G.Awake", "G.Enable" } },
        { "an inactive child stays asleep when its parent wakes", false, false, t => t.P.SetActive(true), new[] { "P.Awake", "P.Enable" } },
        { "activating the child under an inactive parent changes nothing", false, false, t => t.C.SetActive(true), Array.Empty<string>() },
        { "deactivating the parent disables down the tree", true, true, t => t.P.SetActive(false), new[] { "P.Disable", "C.Disable", "G.Disable" } },
        { "deactivating a child leaves the parent alone", true, true, t => t.C.SetActive(false), new[] { "C.Disable", "G.Disable" } },
        { "re-activation enables again without a second awake", true, true, t => { t.P.SetActive(false); t.P.SetActive(true); }, new[] { "P.Disable", "C.Disable", "G.Disable", "P.Enable", "C.Enable", "G.Enable" } },
        { "an inactive grandchild stays asleep when its parent wakes", true, false, t => { t.G.SetActive(false); t.C.SetActive(true); }, new[] { "C.Awake", "C.Enable" } },
        { "disabling a component runs only its disable", true, true, t => t.C.GetComponent<Probe>()!.Enabled = false, new[] { "C.Disable" } },
        { "moving an active child under an inactive parent disables it", true, true, t => { var other = new GameObject("O"); other.SetActive(false); t.C.SetParent(other); }, new[] { "C.Disable", "G.Disable" } },
    };

    /// <summary>
    /// The reason text also steers the test: a row that begins with "adding" keeps the hooks logged
    /// during Build. Rewording a row can therefore change what it checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Activation_runs_hooks_in_order(string because, bool parentActive, bool childActive, Action<Tree> act, string[] expected)
    {
        // The "adding" cases check the hooks that run while the tree is built; the others what the act runs.
        var checksBuild = because.StartsWith("adding", StringComparison.Ordinal);
        Log.Clear();
        var tree = Build(parentActive, childActive);
        if (!checksBuild) Log.Clear();
        act(tree);
        Assert.True(expected.SequenceEqual(Log), $"{because}: got [{string.Join(", ", Log)}]");
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_waits_while_disabled()
    {
        Log.Clear();
        var a = new GameObject("A");
        var probe = a.AddComponent<Probe>();
        // Switched off before the first frame, so Awake and OnEnable have run but Start has not.
        // It stays owed until the first frame in which the probe is enabled.
        probe.Enabled = false;
        Frame();
        Assert.Equal(new[] { "A.Awake", "A.Enable", "A.Disable" }, Log);

        Log.Clear();
        probe.Enabled = true;
        Frame();
        Frame();
        Assert.Equal(new[] { "A.Enable", "A.Start", "A.Update", "A.Update" }, Log);

        Log.Clear();
        a.SetActive(false);
        a.SetActive(true);
        Frame();
        // Going off and on again brings OnEnable back but not Start, which has had its one run.
        Assert.Equal(new[] { "A.Disable", "A.Enable", "A.Update" }, Log);
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? Spawned;
        protected override void Update()
        {
            // Spawns once; without this check the second frame would add another probe and its
            // hooks to the log.
            if (Spawned is not null) return;
            Spawned = new GameObject("S");
            Spawned.AddComponent<Probe>();
        }
    }

    [Fact]
    public void A_behaviour_made_during_update_starts_and_updates_from_the_next_frame()
    {
        Log.Clear();
        new GameObject("X").AddComponent<Spawner>();
        Frame();
        // Awake and OnEnable run inside AddComponent, even in the middle of an update. Start and
        // Update wait for the next frame, so the spawned probe has no part in the round that made
        // it.
        Assert.Equal(new[] { "S.Awake", "S.Enable" }, Log);
        Frame();
        Assert.Equal(new[] { "S.Awake", "S.Enable", "S.Start", "S.Update" }, Log);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_update_does_not_stop_the_others()
    {
        var errors = new List<string>();
        // Keeps the messages that come with an exception, so ordinary log lines do not disturb the
        // count of one.
        EngineLog.SetSink((level, msg, e) => { if (e is not null) errors.Add(msg); });
        try
        {
            Log.Clear();
            // The thrower is made before the probe, so that the failure has a chance to come first
            // and B.Update shows that the round went on.
            new GameObject("T").AddComponent<Thrower>();
            new GameObject("B").AddComponent<Probe>();
            Frame();
            Assert.Contains("B.Update", Log);
            Assert.Single(errors);
            Assert.Contains("Thrower.Update", errors[0]);
        }
        finally
        {
            // The sink is static, so it is reset even when an assert fails; otherwise later tests
            // would report into this list.
            EngineLog.SetSink(null);
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_children_first()
    {
        var tree = Build(true, true);
        var childProbe = tree.C.GetComponent<Probe>()!;
        Log.Clear();
        EngineObject.Destroy(tree.P);
        // Destroy just marks the object: until the frame ends it is not missing, and no hook has
        // run.
        Assert.False(tree.P.IsMissing());
        Assert.Empty(Log);

        Frame();
        // It still updated this frame: destroy waits for the end of the frame.
        var tail = Log.SkipWhile(l => !l.EndsWith("Disable", StringComparison.Ordinal)).ToArray();
        // The whole tree is disabled first and destroyed second, from the deepest object up.
        // Switching a parent off with SetActive goes the other way, parent first.
        Assert.Equal(new[] { "G.Disable", "C.Disable", "P.Disable", "G.Destroy", "C.Destroy", "P.Destroy" }, tail);
        Assert.Contains("P.Update", Log);
        Assert.True(tree.P.IsMissing());
        Assert.True(tree.G.IsMissing());
        Assert.True(childProbe.IsMissing());
        Assert.DoesNotContain(tree.P, Engine.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Null(GameObject.FindInScenes("P"));

        Log.Clear();
        // Another frame must log nothing, which shows that the destroyed probes were also taken
        // off the update list.
        Frame();
        Assert.Empty(Log);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var go = new GameObject("K");
        var probe = go.AddComponent<Probe>();
        Frame();
        Log.Clear();
        EngineObject.Destroy(probe);
        EngineObject.Destroy(probe); // twice is harmless
        Frame();
        // The probe still updates in the frame that destroys it, and the two Destroy calls lead to
        // one OnDisable and one OnDestroy.
        Assert.Equal(new[] { "K.Update", "K.Disable", "K.Destroy" }, Log);
        Assert.True(probe.IsMissing());
        Assert.False(go.IsMissing());
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Missing_covers_null_and_destroyed()
    {
        GameObject? none = null;
        var live = new GameObject("L");
        // IsMissing can be called on a null reference and answers true, so callers need no null
        // check of their own.
        Assert.True(none.IsMissing());
        Assert.False(live.IsMissing());
        EngineObject.DestroyImmediate(live);
        Assert.True(live.IsMissing());
        // OrNull turns a destroyed object into a real null. DestroyImmediate took effect at once,
        // so no frame is needed before this.
        Assert.Null(live.OrNull());
    }

    [Fact]
    public void An_object_that_was_never_active_is_destroyed_without_hooks()
    {
        var go = new GameObject("N");
        // The object has to be inactive before the probe is added, or Awake would run. A probe
        // that was never awake gets neither OnDisable nor OnDestroy, yet its object is gone after
        // the frame.
        go.SetActive(false);
        go.AddComponent<Probe>();
        Log.Clear();
        EngineObject.Destroy(go);
        Frame();
        Assert.Empty(Log);
        Assert.True(go.IsMissing());
    }
}
