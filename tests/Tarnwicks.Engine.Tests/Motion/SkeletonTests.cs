/*
 * Checks skeletal animation through a headless engine: playing, looping, queueing and mixing of
 * animations, then skins, tints, flash and flip. Most tests build the small two-bone figure from
 * Arm through Make, start an animation and move time on, either with Advance on the skeleton alone
 * or with StepFrames on the whole engine. Pose and timing are read from the skeleton, while
 * colours and shapes are read from the draw commands of the headless backend's last frame, so
 * those tests make a camera before stepping. Two tests measure allocation instead, after a
 * warm-up.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class SkeletonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own engine and
    /// Dispose ends it before the next test of this class starts.
    /// </summary>
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The shoulder rests at (0, 1) and carries a limb one unit long, which the expected positions
    /// below depend on. The outline slot starts with alpha 0, so it stays out of the drawing until
    /// something tints it. Swing turns the shoulder from 0 to 90 degrees in 1 s and Lift raises it
    /// one unit in 0.5 s, both linear, so values part way through can be worked out by hand.
    /// </summary>
    private static SkeletonData Arm() => new SkeletonBuilder("arm")
        .Bone("root")
        .Bone("shoulder", "root", 0, 1f)
        .Slot("arm", "shoulder", PartData.Limb(0.1f, 1f, Color.White))
        .Slot("arm-outline", "shoulder", PartData.Circle(0.5f, Color.White), new Color(255, 255, 255, 0))
        .Skin("red", s => s.Color("arm", new Color(255, 0, 0)))
        .Animation("Swing", 1f, a => a.Keys("shoulder", BoneProperty.Rotate, new Key(0, 0, Ease.Linear), new Key(1, 90, Ease.Linear)))
        .Animation("Lift", 0.5f, a => a.Keys("shoulder", BoneProperty.Y, new Key(0, 0, Ease.Linear), new Key(0.5f, 1, Ease.Linear)))
        .Build();

    private Skeleton Make(SkeletonData? data = null)
    {
        var s = new GameObject("s").AddComponent<Skeleton>();
        s.Data = data ?? Arm();
        // With no mixing time a newly played animation has full effect at once, so expected poses
        // need no blend weights. A test about mixing sets its own duration afterwards.
        s.MixDuration = 0f;
        return s;
    }

    /// <summary>
    /// Swing lasts 1 s. After 1.25 s the looping entry has wrapped to 1.25 - 1 = 0.25, while the
    /// one that does not loop is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(1.25f, true, 0.25f)]
    [InlineData(1.25f, false, 1f)]
    public void Play_loops_or_holds_the_last_frame(float seconds, bool loop, float expectedTime)
    {
        var s = Make();
        s.Play("Swing", loop);
        s.Advance(seconds);
        Assert.Equal("Swing", s.CurrentAnimation);
        Assert.Equal(expectedTime, s.GetCurrent(0)!.Time, 3);
    }

    [Fact]
    public void Bones_follow_the_animation_and_time_scale_speeds_it()
    {
        new GameObject("cam").AddComponent<Camera>();
        var s = Make();
        s.Play("Swing");
        s.TimeScale = 2f;
        _engine.StepFrames(15); // 0.25 s at double speed: half way, 45 degrees
        // Single also checks that the limb is the only line drawn, because it throws on none or on
        // several.
        var arm = ((HeadlessBackend)_engine.Backend).LastFrame.Single(c => c.Kind == DrawKind.Line);
        // The arm hangs 1 unit (100 reference px) from the shoulder, swung 45 degrees towards +x.
        Assert.Equal(70.7f, arm.Rect.Width, 0);
        // At 45 degrees a 100 px limb spans 100 x 0.707 = 70.7 px both across and down. Precision
        // 0 compares whole pixels.
        Assert.Equal(70.7f, arm.Rect.Height, 0);
        // Rotation turns the bone about its own origin, so the shoulder itself stays at its rest
        // position.
        Assert.Equal(new Vector2(0, 1), s.GetBoneWorldPosition("shoulder"));
    }

    /// <summary>
    /// Lift is 0.5 s long, so 0.4 s leaves it unfinished and the next 0.2 s carries it over the
    /// end. The event and the change to the queued Swing both happen inside that second Advance.
    /// </summary>
    [Fact]
    public void One_shot_completion_fires_once_and_the_queue_plays_next()
    {
        var s = Make();
        var done = 0;
        s.Play("Lift", loop: false)!.Completed += _ => done++;
        s.Queue("Swing");
        s.Advance(0.4f);
        Assert.Equal(0, done);
        s.Advance(0.2f);
        Assert.Equal(1, done);
        Assert.Equal("Swing", s.CurrentAnimation);
    }

    [Fact]
    public void Unknown_animation_or_skin_is_logged_and_changes_nothing()
    {
        var warnings = new List<string>();
        // The sink is static and outlives the test, so the finally block takes it away even when
        // an assertion fails. Otherwise later warnings would still go to this list.
        EngineLog.SetSink((l, m, _) => { if (l == EngineLogLevel.Warning) warnings.Add(m); });
        try
        {
            var s = Make();
            s.Play("Swing");
            Assert.Null(s.Play("Dance"));
            Assert.False(s.SetSkin("gold"));
            Assert.Equal("Swing", s.CurrentAnimation);
            Assert.Equal("default", s.SkinName);
            // One warning for the animation and one for the skin, so neither failure is silent or
            // reported twice.
            Assert.Equal(2, warnings.Count);
        }
        finally { EngineLog.SetSink(null); }
    }

    [Fact]
    public void Skins_and_slot_tints_colour_the_drawn_parts()
    {
        new GameObject("cam").AddComponent<Camera>();
        var s = Make();
        var backend = (HeadlessBackend)_engine.Backend;
        _engine.StepFrames(1);
        // At 100 px per unit the outline would be at least 50 px wide, so the 40 px limit tells it
        // apart from smaller circles in the frame.
        Assert.DoesNotContain(backend.LastFrame, c => c.Kind == DrawKind.FillCircle && c.Rect.Width > 40); // outline clear
        Assert.True(s.SetSkin("red"));
        // The text matches part of a slot name: "outline" finds "arm-outline" and not "arm", hence
        // a count of 1. The tint also replaces the clear colour, which is what makes the circle
        // appear.
        Assert.Equal(1, s.TintSlots("outline", new Color(255, 235, 4)));
        _engine.StepFrames(1);
        Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Line && c.Color == new Color(255, 0, 0));
        Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.FillCircle && c.Color == new Color(255, 235, 4));
        // Returning to the setup pose drops the slot tint, so the yellow must be gone from the
        // next frame.
        s.SetToSetupPose();
        _engine.StepFrames(1);
        Assert.DoesNotContain(backend.LastFrame, c => c.Color == new Color(255, 235, 4));
    }

    [Fact]
    public void Grayscale_and_flash_change_every_part_colour()
    {
        new GameObject("cam").AddComponent<Camera>();
        var s = Make();
        s.SetSkin("red");
        var backend = (HeadlessBackend)_engine.Backend;
        s.Grayscale = true;
        _engine.StepFrames(1);
        // The expected colour comes from Color's own Grayscale, so this checks that the skeleton
        // applies the conversion, not which weights it uses.
        Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Line && c.Color == new Color(255, 0, 0).Grayscale());
        s.Grayscale = false;
        // A flash of 0.2 s spans 12 frames at 60 per second, so frame 6 is its middle. Pure red
        // has no green, so a green above 200 can only come from the flash. Ten more frames make
        // 16, past the end, where the amount must be exactly 0.
        s.Flash(0.2f);
        _engine.StepFrames(6); // the peak of the flash
        Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Line && c.Color.G > 200);
        _engine.StepFrames(10);
        Assert.Equal(0f, s.FlashAmount);
    }

    [Fact]
    public void Flip_mirrors_the_parts_about_the_object()
    {
        new GameObject("cam").AddComponent<Camera>();
        // The eye sits one unit to the side of the root, so a flip has a visible effect; a part on
        // the axis would not move.
        var data = new SkeletonBuilder("dot").Bone("root").Bone("eye", "root", 1f, 0).Slot("eye", "eye", PartData.Circle(0.2f, Color.White)).Build();
        var s = Make(data);
        var backend = (HeadlessBackend)_engine.Backend;
        _engine.StepFrames(1);
        var right = backend.LastFrame.Single(c => c.Kind == DrawKind.FillCircle).Rect.Center.X;
        s.FlipX = true;
        _engine.StepFrames(1);
        var left = backend.LastFrame.Single(c => c.Kind == DrawKind.FillCircle).Rect.Center.X;
        // The object's own x is drawn at 540, and one unit is 100 px, so the eye moves from 640 to
        // 440 when mirrored.
        Assert.Equal(540f + 100f, right, 1);
        Assert.Equal(540f - 100f, left, 1);
    }

    /// <summary>
    /// Animations are looked up by string, and Play only logs an unknown name and returns null. A
    /// renamed animation would therefore go unnoticed at run time, and this test is what catches
    /// it.
    /// </summary>
    [Fact]
    public void Stock_figures_have_the_animations_the_views_ask_for()
    {
        var person = StockSkeletons.Person(new FigureLook(Color.White, Color.White, Color.White, Tie: Color.Black));
        foreach (var name in new[] { "Idle", "Work", "Walk", "Carry" }) Assert.NotNull(person.FindAnimation(name));
        Assert.True(person.Skins.Count >= 2);
        Assert.Equal("default", person.Skins[0].Name);
        // FindSlot gives an index into SlotList. The tie has a part here because the look passed
        // in names a tie colour.
        Assert.NotNull(person.SlotList[person.FindSlot("tie")].Part);
        var bird = StockSkeletons.Bird();
        foreach (var name in new[] { "Idle", "Walk", "Fly" }) Assert.NotNull(bird.FindAnimation(name));
    }

    /// <summary>
    /// None of these calls Build, so the names are checked as they are given. A parent bone must be
    /// added before its children, and bones before the slots and animations that use them.
    /// </summary>
    [Fact]
    public void Builder_rejects_unknown_bones()
    {
        Assert.Throws<ArgumentException>(() => new SkeletonBuilder("x").Bone("a", "missing"));
        Assert.Throws<ArgumentException>(() => new SkeletonBuilder("x").Bone("a").Slot("s", "b", null));
        Assert.Throws<ArgumentException>(() => new SkeletonBuilder("x").Bone("a").Animation("A", 1, c => c.Keys("b", BoneProperty.X)));
    }

    [Fact]
    public void Animated_figures_and_animators_allocate_nothing_per_frame()
    {
        new GameObject("cam").AddComponent<Camera>();
        var data = StockSkeletons.Person();
        // The "down" parameter is never set, so the animators stay in Up, where the key track
        // keeps moving the object and the transition's condition stays unmet.
        var controller = new AnimatorController("bob")
            .State("Up", 1f, true, new AnimationTrack("", AnimatedProperty.PositionY, new KeyTrack(new Key(0, 0), new Key(0.5f, 1), new Key(1, 0))))
            .State("Down", 1f)
            .Parameter("down", AnimatorParameterType.Bool)
            .Transition(new AnimatorTransition("Up", "Down", new[] { new AnimatorCondition("down", AnimatorConditionMode.If) }));
        // All twenty figures share one skeleton data and one controller, half of them walking and
        // half working.
        for (var i = 0; i < 20; i++)
        {
            var s = new GameObject("p").AddComponent<Skeleton>();
            s.Data = data;
            s.Play(i % 2 == 0 ? "Walk" : "Work");
            s.GameObject.AddComponent<Animator>().Controller = controller;
        }
        ((HeadlessBackend)_engine.Backend).Record = false;
        // The first frames may fill caches and grow buffers, so they run before the counter is
        // read. The counter covers the current thread only, the one that steps the engine.
        _engine.StepFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _engine.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Switching_between_animations_mixes_like_play_and_allocates_nothing_once_warm()
    {
        var s = Make();
        // Long enough to be cut short by the 0.05 s steps further down and to finish within the
        // 0.2 s ones.
        s.MixDuration = 0.1f;
        s.Switch("Swing");
        s.Advance(0.25f);
        s.Switch("Lift", loop: false);
        Assert.Equal("Lift", s.CurrentAnimation);
        Assert.Equal(0f, s.GetCurrent(0)!.Time);
        s.Advance(0.75f); // the one-shot lift holds its end; the swing has mixed out
        Assert.Equal(0.5f, s.GetCurrent(0)!.Time, 3);
        Assert.True(s.GetCurrent(0)!.IsComplete);
        // The rest height of 1 plus the full lift of 1 gives 2.
        Assert.Equal(new Vector2(0, 2), s.GetBoneWorldPosition("shoulder")); // lifted a unit above its rest

        // An entry that left the track starts afresh when it plays again.
        s.Switch("Swing");
        Assert.Equal(0f, s.GetCurrent(0)!.Time);
        Assert.False(s.GetCurrent(0)!.IsComplete);
        // Four switches bring each animation onto the track twice before measuring, so whatever
        // can be reused already exists.
        for (var i = 0; i < 4; i++) { s.Switch(i % 2 == 0 ? "Lift" : "Swing"); s.Advance(0.2f); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Every third step is shorter than the 0.1 s mix, so the next switch comes while the last
        // one is still blending. That path must not allocate either.
        for (var i = 0; i < 40; i++) { s.Switch(i % 2 == 0 ? "Lift" : "Swing"); s.Advance(i % 3 == 0 ? 0.05f : 0.2f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
