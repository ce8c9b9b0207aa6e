/*
 * Tests the extension helpers for game objects, components, images, animators, scroll views,
 * layout groups and canvases, along with the animator companion and the reversed row layout. Each
 * test opens its own EngineScope before it makes any object, builds a small hierarchy, calls the
 * helper and compares the result. Several helpers put their work off, so those tests check once
 * right after the call and again after stepping frames. HookCounter and RecordingAnimator are the
 * probes that show what reached a component, and ScrollList builds the scroll view that the snap
 * tests share.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Foundations.Views;

public class GameObjectExtensionsTests
{
    private sealed class HookCounter : Behaviour
    {
        /// <summary>
        /// A component added to an active object already stands at one enable, and the expected
        /// counts include it. Some tests also add to these fields from a callback, to show that the
        /// callback ran.
        /// </summary>
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    /// <summary>An animator that records what reached it.</summary>
    public sealed class RecordingAnimator : Behaviour, IAnimatorTarget
    {
        /// <summary>
        /// The tests compare whole sequences, so both the order of the entries and any extra entry
        /// matter.
        /// </summary>
        public readonly List<string> Calls = new();
        private float _speed = 1;
        /// <summary>
        /// The setter logs even when the value is unchanged, so setting the same speed twice shows
        /// as two entries.
        /// </summary>
        public float Speed { get => _speed; set { _speed = value; Calls.Add($"speed:{value}"); } }
        public float CurrentStateLength => 1.5f;
        public void SetTrigger(string name) => Calls.Add($"trigger:{name}");
        public void SetBool(string name, bool value) => Calls.Add($"bool:{name}={value}");
        public void SetInteger(string name, int value) => Calls.Add($"int:{name}={value}");
        public void StartAtRandomTime() => Calls.Add("random");
    }

    [Fact]
    public void SetActiveOptimized_switches_only_on_a_change_and_ignores_missing_objects()
    {
        using var scope = new EngineScope();
        var counter = new GameObject("View").AddComponent<HookCounter>();
        // Already active, so nothing changes. Of the two calls below that switch it off only the
        // first has an effect, which leaves one enable, from being added, and one disable.
        counter.GameObject.SetActiveOptimized(true);
        counter.SetActiveOptimized(false);
        counter.SetActiveOptimized(false);
        Assert.Equal((1, 1), (counter.Enables, counter.Disables));

        var gone = new GameObject("Gone");
        EngineObject.DestroyImmediate(gone);
        // The reference is not null but its object is destroyed, and the helper has to skip it as
        // it skips null.
        gone.SetActiveOptimized(false);
        ((GameObject?)null).SetActiveOptimized(true);
        // This turns the counter's object back on, its second enable, past a destroyed and a null
        // entry. The component array on the next line finds it active and adds nothing.
        new[] { gone, null, counter.GameObject }.SetActiveOptimized(true);
        new HookCounter?[] { null, counter }.SetActiveOptimized(true);
        ((GameObject[]?)null).SetActiveOptimized(true);
        Assert.True(gone.ActiveSelf); // untouched: it was active when destroyed
        Assert.Equal((2, 1), (counter.Enables, counter.Disables));
    }

    /// <summary>
    /// An index outside the three children, here -1 or 3, is not an error: it turns all of them
    /// off.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]
    public void ActivateOnlyChildWithIndex_leaves_only_that_child_on(int index, bool[] expected)
    {
        using var scope = new EngineScope();
        var parent = new GameObject("Tabs");
        var children = Enumerable.Range(0, 3).Select(i => new GameObject($"Tab {i}", null, true, parent)).ToArray();
        parent.Transform.ActivateOnlyChildWithIndex(index);
        Assert.Equal(expected, children.Select(c => c.ActiveSelf).ToArray());
    }

    [Fact]
    public void SetSprite_from_a_list_takes_the_first_present_sprite_or_clears()
    {
        using var scope = new EngineScope();
        var images = new[] { new GameObject("A", typeof(RectTransform)).AddComponent<Image>(), new GameObject("B", typeof(RectTransform)).AddComponent<Image>() };
        var sprite = new Sprite("coin", null!, new RectF(0, 0, 8, 8));
        // The null entry is passed over and the coin goes to both images. A list without any
        // sprite, as given to the single image below, sets null instead of keeping the coin.
        images.SetSprite(new Sprite?[] { null, sprite });
        Assert.All(images, i => Assert.Same(sprite, i.Sprite));
        images[0].SetSprite(new Sprite?[] { null });
        Assert.Null(images[0].Sprite);
    }

    [Fact]
    public void SetColor_skips_missing_images_instead_of_failing()
    {
        using var scope = new EngineScope();
        var image = new GameObject("A", typeof(RectTransform)).AddComponent<Image>();
        new Image?[] { null, image }.SetColor(Color.Black);
        Assert.Equal(Color.Black, image.Color);
    }

    [Fact]
    public void An_inactive_animator_keeps_the_last_trigger_and_every_parameter_until_its_object_is_active()
    {
        using var scope = new EngineScope();
        // While the object is inactive, the array helpers leave the animator alone and keep the
        // values in an AnimatorStatePersistent on the same object, which passes them on at enable.
        var go = new GameObject("Worker", null, active: false);
        var animator = go.AddComponent<RecordingAnimator>();
        IAnimatorTarget[] animators = { animator };

        animators.SetTrigger("Work");
        // Takes the place of Work: one trigger is kept, whereas the bool and the integer are kept
        // beside it.
        animators.SetTrigger("Idle");
        animators.SetBool("Happy", true);
        animators.SetInteger("Level", 3);
        animators.SetSpeed(2);
        Assert.Empty(animator.Calls);

        go.SetActive(true);
        // The parameters arrive before the trigger, so a transition that the trigger starts
        // already sees the new values. The speed comes last.
        Assert.Equal(new[] { "bool:Happy=True", "int:Level=3", "trigger:Idle", "speed:2" }, animator.Calls);
        Assert.Same(animator, go.GetComponent<AnimatorStatePersistent>()!.Animator);

        animator.Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "speed:2" }, animator.Calls); // parameters and trigger once; the speed at every enable

        animator.Calls.Clear();
        // The object is active now, so the trigger goes straight through, while the random start
        // still waits for the end of the frame.
        animators.SetTrigger("Work");
        animators.Randomize();
        // The random start comes at the end of the frame, once the animator has taken its state.
        Assert.Equal(new[] { "trigger:Work" }, animator.Calls);
        scope.Frames(1);
        Assert.Equal(new[] { "trigger:Work", "random" }, animator.Calls);
    }

    [Fact]
    public void A_random_start_moves_the_engine_animator_to_a_whole_hundredth_of_its_loop_at_the_end_of_the_frame()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Fan", null, active: true);
        var engineAnimator = go.AddComponent<Tarnwicks.Engine.Animator>();
        engineAnimator.Controller = new AnimatorController("fan").State("Spin", 1f);
        // One frame lets the animator enter Spin. The speed of zero set after it holds the time
        // still, so a later change can only come from the random start.
        scope.Frames(1);
        engineAnimator.Speed = 0;
        var companion = go.AddComponent<AnimatorStatePersistent>();

        var before = engineAnimator.NormalizedTime;
        companion.Randomize();
        var right = engineAnimator.NormalizedTime;
        scope.Frames(1);

        Assert.Equal(before, right);
        // In hundredths the position must lie from 1 to 99 and be whole to three decimals; the
        // small margins allow for float rounding. A position of 0.37 gives 37 and passes, 0.375
        // gives 37.5 and fails.
        var t = engineAnimator.NormalizedTime * 100;
        Assert.InRange(t, 0.99f, 99.01f);
        Assert.Equal(MathF.Round(t), t, 3);
    }

    [Fact]
    public void The_companion_drives_the_engine_animator_when_no_other_target_is_given()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Door", null, active: false);
        var engineAnimator = go.AddComponent<Tarnwicks.Engine.Animator>();
        engineAnimator.Controller = new AnimatorController("door")
            .State("Closed", 1f)
            .State("Open", 1f)
            .Parameter("open", AnimatorParameterType.Bool)
            .Transition(new AnimatorTransition("Closed", "Open", new[] { new AnimatorCondition("open", AnimatorConditionMode.If) }));
        // No target is assigned, so the companion has to fall back on the Animator of its own
        // object. Both values are stored while the object is inactive and reach the animator once
        // it is enabled.
        var companion = go.AddComponent<AnimatorStatePersistent>();
        companion.StoreBool("open", true);
        companion.PendingSpeed = 2f;

        go.SetActive(true);
        // The frames give the animator time to act on the open flag and move from Closed to Open.
        scope.Frames(2);
        Assert.True(engineAnimator.GetBool("open"));
        Assert.Equal(2f, engineAnimator.Speed);
        Assert.Equal("Open", engineAnimator.CurrentStateName);
    }

    [Fact]
    public void The_single_speed_setter_reaches_an_inactive_animator_now_and_again_when_enabled()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Worker", null, active: false);
        var animator = go.AddComponent<RecordingAnimator>();
        // Unlike the array helper, which holds the speed back from an inactive animator, the
        // single setter writes it at once and has it written again at enable; hence the two speed
        // entries.
        animator.SetSpeed(0.5f);
        // Nothing is recorded yet: the random start is kept until the object is active and then
        // comes at the end of the frame.
        new IAnimatorTarget[] { animator }.Randomize();
        Assert.Equal(new[] { "speed:0.5" }, animator.Calls);
        go.SetActive(true);
        scope.Frames(1);
        Assert.Equal(new[] { "speed:0.5", "speed:0.5", "random" }, animator.Calls);
        Assert.Equal(1.5f, animator.CurrentAnimationDuration());
    }

    /// <summary>
    /// The content is 3000 high in a view of 900, so its own height would allow a move of 600. The
    /// limit comes from the item count and cell height instead: twelve items allow the full 600,
    /// seven stop at 456, three do not move, and nine in a grid with cells 100 high stop at 100
    /// though the target lies 250 down.
    /// </summary>
    public static TheoryData<int, float?, float, float> SnapCases => new()
    {
        // items, grid cell height (none: no grid), target depth below the content's top, resulting content y
        { 7, null, 600, 456 },
        { 3, null, 600, 0 },
        { 12, null, 600, 600 },
        { 9, 100, 250, 100 },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void SnapToVertical2_glides_to_the_target_within_the_list_range(int items, float? cell, float depth, float expected)
    {
        using var scope = new EngineScope();
        var (scroll, content, target) = ScrollList(depth);
        if (cell is { } h) content.GameObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(100, h);
        // Keeps the grid from placing the card, so it stays at the depth the case asks for.
        target.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        scroll.SnapToVertical2(content, target, items);
        Assert.False(scroll.Enabled);
        // The scroll view is off while the glide runs, checked right after the start and ten
        // frames in. After forty frames the glide must be over and the view enabled again.
        scope.Frames(10);
        Assert.False(scroll.Enabled);
        scope.Frames(30);
        Assert.True(scroll.Enabled);
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_snap_cut_short_by_the_content_going_away_gives_the_scroll_view_back()
    {
        using var scope = new EngineScope();
        var (scroll, content, target) = ScrollList(600);
        scroll.SnapToVertical2(content, target, 12);
        scope.Frames(5);
        // Five frames in, the glide is still running and now loses its content. It can no longer
        // reach the target but must still enable the scroll view, or the list would stay stuck.
        EngineObject.Destroy(content.GameObject);
        scope.Frames(1);
        Assert.True(scroll.Enabled);
    }

    [Fact]
    public void SnapToVertical_puts_the_target_where_the_content_began_at_the_end_of_the_frame()
    {
        using var scope = new EngineScope();
        var (scroll, content, target) = ScrollList(300);
        // Only schedules the move, so y is still 0 right after the call. The card lies 300 below
        // the top of the content, so raising the content by 300 brings the card to where the
        // content began.
        scroll.SnapToVertical(content, target);
        Assert.Equal(0, content.AnchoredPosition.Y);
        scope.Frames(1);
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Builds a scroll view of 800 by 900 that is its own viewport, with content 3000 high hung
    /// from its top edge and a card 100 high inside. Y points up, so the card's depth goes in as a
    /// negative y, while scrolling down shows as a positive y on the content.
    /// </summary>
    private static (ScrollRect, RectTransform, RectTransform) ScrollList(float targetDepth)
    {
        var canvas = UIControls.CreateCanvas("Canvas");
        var view = new GameObject("Scroll", typeof(RectTransform), true, canvas.GameObject);
        ((RectTransform)view.Transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 900));
        var scroll = view.AddComponent<ScrollRect>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform), true, view).Transform;
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 3000));
        var target = (RectTransform)new GameObject("Card", typeof(RectTransform), true, content.GameObject).Transform;
        target.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -targetDepth), new(0, 100));
        scroll.Content = content;
        scroll.Viewport = (RectTransform)view.Transform;
        return (scroll, content, target);
    }

    [Fact]
    public void RefreshLayout_rebuilds_two_frames_later_unless_the_object_was_destroyed()
    {
        using var scope = new EngineScope();
        var canvas = UIControls.CreateCanvas("Canvas");
        var kept = new GameObject("Kept", typeof(RectTransform), true, canvas.GameObject).AddComponent<VerticalLayoutGroup>();
        var dropped = new GameObject("Dropped", typeof(RectTransform), true, canvas.GameObject).AddComponent<VerticalLayoutGroup>();
        // Lets the rebuilds caused by creating the groups finish, so the count read next is a
        // steady baseline.
        scope.Frames(2);
        var layout = UISystem.Current.Layout;
        var before = layout.RebuildCount;

        new LayoutGroup?[] { kept, null }.RefreshLayout();
        dropped.RefreshLayout();
        // Destroyed while its refresh is still waiting, so that request comes to nothing. The
        // count stays the same after the first frame and is up by exactly one after the third, for
        // the kept group.
        EngineObject.Destroy(dropped.GameObject);
        scope.Frames(1);
        Assert.Equal(before, layout.RebuildCount);
        scope.Frames(2);
        Assert.Equal(before + 1, layout.RebuildCount);
    }

    [Fact]
    public void SetOverrideSorting_applies_a_frame_later_and_is_dropped_by_a_disable()
    {
        using var scope = new EngineScope();
        var applied = UIControls.CreateCanvas("Applied");
        var dropped = UIControls.CreateCanvas("Dropped");
        applied.SetOverrideSorting(true);
        dropped.SetOverrideSorting(true);
        Assert.False(applied.OverrideSorting);
        // Disabled while its change is still waiting, which drops the change; the other canvas has
        // received its own by the second frame.
        dropped.GameObject.SetActive(false);
        scope.Frames(2);
        Assert.True(applied.OverrideSorting);
        Assert.False(dropped.OverrideSorting);
    }

    public sealed class Injected : Behaviour
    {
        /// <summary>
        /// Set only by the injected method, so a value here shows that the helper ran the new
        /// component through the container.
        /// </summary>
        public Marker? Got;
        [Inject] public void Construct(Marker marker) => Got = marker;
    }

    public sealed class Marker { }

    [Fact]
    public void GetOrAddComponent_returns_an_existing_component_without_the_callback_and_injects_a_new_one()
    {
        using var scope = new EngineScope();
        var host = new GameObject("Host").Transform;
        var container = new DiContainer();
        var marker = new Marker();
        container.Bind<Marker>().FromInstance(marker).AsSingle();
        var created = new List<Injected>();

        var first = host.GetOrAddComponent<Injected>(container, created.Add);
        // Finds the component made by the line above, so it adds nothing and does not call back;
        // the list keeps its single entry.
        var second = host.GetOrAddComponent<Injected>(container, created.Add);
        // Without a container there is no injection, but the callback still runs. Being added to
        // an active object counts one enable and the callback adds 100, giving 101.
        var plain = host.GetOrAddComponent<HookCounter>(c => c.Enables += 100);

        Assert.Same(first, second);
        Assert.Equal(new[] { first }, created);
        Assert.Same(marker, first.Got);
        Assert.Equal(101, plain.Enables);
    }

    [Fact]
    public void Component_lookups_over_arrays_keep_array_order_and_Perform_reaches_inactive_ones()
    {
        using var scope = new EngineScope();
        var a = new GameObject("A");
        var b = new GameObject("B");
        // Inactive and below A, which comes second in the array: it is found only when inactive
        // ones are included, and then after the one on B.
        var hidden = new GameObject("Hidden", null, false, a).AddComponent<HookCounter>();
        var inB = b.AddComponent<HookCounter>();
        var objects = new[] { b, a };

        Assert.Same(inB, objects.GetComponentInChildren<HookCounter>(includeInactive: false));
        Assert.Equal(new[] { inB, hidden }, objects.GetComponentsInChildren<HookCounter>(includeInactive: true));
        Assert.Equal(new[] { inB }, objects.GetComponentsInChildren<HookCounter>(includeInactive: false));
        // Takes no flag for inactive objects and still reaches the hidden one. The engine has
        // disabled neither component, so both counts are exactly the ten added here.
        objects.Perform<HookCounter>(c => c.Disables += 10);
        Assert.Equal((10, 10), (hidden.Disables, inB.Disables));
    }

    [Fact]
    public void EachComponent_reverts_only_where_the_change_applied_with_the_saved_state()
    {
        using var scope = new EngineScope();
        var images = Enumerable.Range(0, 3).Select(i => new GameObject($"I{i}", typeof(RectTransform)).AddComponent<Image>()).ToArray();
        images[1].Color = Color.Black;
        // The first callback returns, for each image, whether it is to be reverted and the colour
        // to give back. The black image answers false, so on dispose the outer two return to white
        // and the middle one keeps the colour set in between.
        var handle = images.EachComponent(
            i => i.Color == Color.Black ? new DisposableActionState<Color>(false, i.Color) : new DisposableActionState<Color>(true, i.Color),
            (i, saved) => i.Color = saved);
        foreach (var i in images) i.Color = UIColors.Danger;
        handle.Dispose();
        Assert.Equal(new[] { Color.White, UIColors.Danger, Color.White }, images.Select(i => i.Color).ToArray());
    }

    [Fact]
    public void Helpers_given_no_list_or_an_empty_entry_do_what_they_can_instead_of_failing()
    {
        using var scope = new EngineScope();
        var image = new GameObject("A", typeof(RectTransform)).AddComponent<Image>();
        image.Sprite = new Sprite("coin", null!, new RectF(0, 0, 8, 8));
        var animator = new GameObject("Worker").AddComponent<RecordingAnimator>();

        image.SetSprite((Sprite?[]?)null);
        Assert.Null(image.Sprite);
        Assert.Null(((GameObject?[]?)null).GetComponentInChildren<HookCounter>(includeInactive: true));
        Assert.Empty(((GameObject?[]?)null).GetComponentsInChildren<HookCounter>(includeInactive: true));
        var applied = new List<Image>();
        // A missing list calls nothing, and the next line skips its null entry, so the image is
        // noted once in all.
        using (((Image?[]?)null).EachComponent(i => { applied.Add(i); return true; }, _ => { })) { }
        using (new Image?[] { null, image }.EachComponent(i => { applied.Add(i); return true; }, _ => { })) { }
        Assert.Equal(new[] { image }, applied);
        ((IEnumerable<IAnimatorTarget?>?)null).SetTrigger("Hop");
        new IAnimatorTarget?[] { null, animator }.SetTrigger("Hop");
        new IAnimatorTarget?[] { null, animator }.SetBool("run", true);
        new IAnimatorTarget?[] { null, animator }.SetInteger("level", 2);
        new IAnimatorTarget?[] { null, animator }.SetSpeed(2);
        new IAnimatorTarget?[] { null, animator }.Randomize();
        // The comparison covers the first four entries; of Randomize the test asks only that it
        // does not fail on the null entry.
        Assert.Equal(new[] { "trigger:Hop", "bool:run=True", "int:level=2", "speed:2" }, animator.Calls.Take(4));
    }

    [Fact]
    public void ToWorldPosition_of_none_is_the_centre_of_the_main_camera_at_depth_zero()
    {
        using var scope = new EngineScope();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 5, -10);
        // With no transform, x and y come from the camera and its z of -10 gives way to 0. A
        // transform that is given returns its own position, z included.
        var centre = ((Transform?)null).ToWorldPosition();
        Assert.Equal(new Vector3(2, 5, 0), centre);
        var point = new GameObject("P");
        point.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), point.Transform.ToWorldPosition());
    }

    [Fact]
    public void The_reverse_horizontal_group_lays_the_last_child_out_first()
    {
        using var scope = new EngineScope();
        var canvas = UIControls.CreateCanvas("Canvas");
        var row = new GameObject("Row", typeof(RectTransform), true, canvas.GameObject);
        ((RectTransform)row.Transform).Set(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(300, 100));
        var group = row.AddComponent<ReverseHorizontalGroupLayout>();
        // Lets the cells keep their own width of 100. Three of them fill the row of 300, so the
        // first child lands at 200 and the last at 0.
        group.ChildControlWidth = false;
        var cells = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = (RectTransform)new GameObject($"C{i}", typeof(RectTransform), true, row).Transform;
            rt.SizeDelta = new Vector2(100, 100);
            return rt;
        }).ToArray();
        scope.Frames(1);
        Assert.Equal(new[] { 200f, 100f, 0f }, cells.Select(c => c.CanvasRect.X).ToArray());
    }
}
