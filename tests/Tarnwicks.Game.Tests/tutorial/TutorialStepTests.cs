/*
 * Runs the operations of a tutorial step against the scene, controller and skin of a
 * `TutorialFixture`, with frames stepped by hand. `OpenStep` republishes inherited operations so
 * that tests can call them directly. Operations that change the scene hand back a disposable, and
 * those tests note the state, apply the change, check it, dispose and check that the old state is
 * back. Waits are enumerators: a test calls `MoveNext` itself and steps a frame in between where
 * time matters. `Screen` builds something to tap and `HitAt` tells which graphic would receive the
 * tap.
 */
using System.Collections;
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>A step that lends its operations to the tests.</summary>
public sealed class OpenStep : TutorialEmptyStep
{
    public IDisposable Overlay(TutorialController c, float alpha) => ChangeOverlayAlpha(c, alpha);
    public IDisposable Lift(Component c) => SetupCanvas(c);
    public IEnumerator Timer(int frames, CompositeDisposable set) => AttachTimerFrame(frames, set);
    public IEnumerator Skip(CompositeDisposable set) => AttachToSkip(set);
    /// <summary>
    /// The returned set owns what the step opened: disposing it takes away the narration, its
    /// container and the interaction lock together.
    /// </summary>
    public CompositeDisposable Start(TutorialFixture f) => Setup(f.Scene, f.P.Factory, f.Skin, f.Controller);
    public IDisposable ShowThrough(Component c) => AddSortingGroup(c);
}

/// <summary>The waits, the blocking and lifting of interface elements, the overlay and the narration's pages.</summary>
public sealed class TutorialStepTests : IDisposable
{
    /// <summary>
    /// The configuration lists no elements, so the tests drive `_step` by hand.
    /// </summary>
    private readonly TutorialFixture _f = new("""{ "elements": [] }""");
    private readonly OpenStep _step = new();

    public void Dispose() => _f.Dispose();

    /// <summary>How many advances a routine takes to end, stepping a frame after each one that asks for more.</summary>
    private int Advances(IEnumerator routine, int limit = 100)
    {
        // The count includes the `MoveNext` that returns false, so a routine that ends at once
        // gives 1, and one that asks for three frames gives 4. A routine still running after
        // `limit` advances gives -1, which keeps a wait that never ends from hanging the test.
        for (var n = 1; n <= limit; n++)
        {
            if (!routine.MoveNext()) return n;
            _f.Frames();
        }
        return -1;
    }

    [Fact]
    public void A_wait_whose_condition_holds_ends_in_its_first_advance_and_an_event_wait_takes_the_next_event()
    {
        // A `ReactiveProperty` hands its current value to a new subscriber, so a condition that
        // already holds ends the wait without a single frame passing.
        var flag = new ReactiveProperty<bool>(true);
        Assert.Equal(1, Advances(_step.AttachToSubject(flag.Where(static v => v), new CompositeDisposable())));

        var subject = new Subject<Unit>();
        // A `Subject` keeps nothing for later subscribers. This event comes before the wait
        // exists, so the two advances below must still ask for more.
        subject.OnNext(Unit.Default);
        var wait = _step.AttachToSubject(subject, new CompositeDisposable());
        Assert.True(wait.MoveNext());
        Assert.True(wait.MoveNext());
        subject.OnNext(Unit.Default);
        Assert.False(wait.MoveNext());
        // A wait is good for one use: it cannot be rewound, and a step that waits again needs a
        // new one.
        Assert.Throws<NotSupportedException>(() => wait.Reset());
    }

    [Fact]
    public void Disposing_the_container_ends_the_subscription_of_a_wait_still_running()
    {
        var flag = new ReactiveProperty<bool>(false);
        var set = new CompositeDisposable();
        var wait = _step.AttachToSubject(flag.Where(static v => v), set);
        Assert.True(wait.MoveNext());
        set.Dispose();
        // The condition comes true only after the set is gone. The routine then still asks for
        // more: disposing silences the wait but does not finish it, so whoever drives the routine
        // has to stop advancing it.
        flag.Value = true;
        Assert.True(wait.MoveNext());
    }

    [Fact]
    public void A_frame_wait_counts_update_frames_and_a_tap_wait_ignores_releases_in_its_first_tenth_of_a_second()
    {
        // Three advances that ask for a frame plus the one that ends make 4. The fifth leaves room
        // for one frame of difference in where the count starts.
        Assert.InRange(Advances(_step.Timer(3, new CompositeDisposable())), 4, 5);

        var skip = _step.Skip(new CompositeDisposable());
        Assert.True(skip.MoveNext());
        // This tap falls in the first tenth of a second, so that the release which opened the step
        // cannot also dismiss it. The twenty frames below go well past that time and still ask for
        // more, which shows that the tap was dropped and not kept for later.
        _f.Tap();
        for (var i = 0; i < 20; i++)
        {
            Assert.True(skip.MoveNext());
            _f.Frames();
        }
        _f.Tap();
        // The advance that sees the release asks for one more.
        Assert.True(skip.MoveNext());
        _f.Frames();
        Assert.False(skip.MoveNext());
    }

    /// <summary>
    /// Builds a canvas with one 100 x 100 image on it. The anchors and the pivot are at zero, so
    /// `at` is measured from the bottom left corner upwards, while hit points run downwards: take a
    /// point from `CanvasRect`, not from `at`. The image must be a raycast target or `HitAt` would
    /// look through it.
    /// </summary>
    private static (GameObject Root, Image Button) Screen(string name, Vector2 at, int order)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.AddComponent<Canvas>().SortingOrder = order;
        var node = new GameObject("Button", typeof(RectTransform), true, root);
        var rect = (RectTransform)node.Transform;
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, at, new Vector2(100, 100));
        var image = node.AddComponent<Image>();
        image.RaycastTarget = true;
        return (root, image);
    }

    private static Graphic? HitAt(Vector2 canvasPoint) => UISystem.Current.Raycast(canvasPoint);

    [Fact]
    public void Blocking_takes_the_taps_of_what_is_shown_lifting_frees_one_element_and_the_undo_restores_both()
    {
        var (_, hud) = Screen("Hud", new Vector2(100, 100), 0);
        var (_, goal) = Screen("Panel", new Vector2(400, 100), 0);
        var (_, off) = Screen("Off", new Vector2(700, 100), 0);
        // This canvas is deaf before the block begins. It is here for the last checks: an undo
        // that simply switched every tester on would make it take taps it never took before.
        var offTester = off.GameObject.Parent!.AddComponent<HitTester>();
        offTester.Enabled = false;
        // Canvas points are y down: the 100 x 100 squares stand at the bottom of the reference screen.
        Vector2 Centre(Image i) => i.RectTransform.CanvasRect.Center;
        Assert.Same(hud, HitAt(Centre(hud)));
        Assert.Null(HitAt(Centre(off)));

        var blocked = _step.DisableOtherItemsInteraction(_f.Scene);
        Assert.Null(HitAt(Centre(hud)));
        Assert.True(_f.Controller.IsDisabledInteraction.IsLocked);
        // `goal` has no canvas of its own, so lifting gives it a `Canvas` and a `HitTester`, which
        // raise it to the tutorial layer and let it take taps while its parent canvas stays
        // blocked.
        var lifted = _step.UIElementEnableInteraction(goal);
        Assert.Same(goal, HitAt(Centre(goal)));
        Assert.Null(HitAt(Centre(hud)));
        Assert.Equal(BaseTutorialStepSetting.SortingLayer, goal.GetComponent<Canvas>()!.SortingLayerName);
        // What opens after the block takes taps.
        var (_, popup) = Screen("Popup", new Vector2(100, 400), 100);
        Assert.Same(popup, HitAt(Centre(popup)));

        // The undos run in the reverse order of the calls: the lift was laid over the block, so it
        // comes off first.
        lifted.Dispose();
        blocked.Dispose();
        // A frame passes before the checks, which expect the added `Canvas` and `HitTester` to be
        // gone from the element and not merely switched off.
        _f.Frames();
        Assert.Same(hud, HitAt(Centre(hud)));
        Assert.Same(goal, HitAt(Centre(goal)));
        Assert.Null(goal.GetComponent<Canvas>());
        Assert.Null(goal.GetComponent<HitTester>());
        Assert.Null(HitAt(Centre(off)));
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Fact]
    public void An_element_with_a_canvas_of_its_own_lifted_after_the_block_takes_taps_and_is_blocked_again_after_the_lift()
    {
        var (root, hud) = Screen("Hud", new Vector2(100, 100), 0);
        Vector2 Centre(Image i) => i.RectTransform.CanvasRect.Center;
        var node = new GameObject("Own", typeof(RectTransform), true, root);
        ((RectTransform)node.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(100, 100));
        // A nested canvas that overrides sorting is a hit target apart from the root's, so the
        // block has to find it as well as the root canvas.
        var own = node.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = 5;
        var image = new GameObject("Img", typeof(RectTransform), true, node).AddComponent<Image>();
        // Stretched over the whole parent with no size of its own, so the centre of the image is
        // the centre of the nested canvas.
        image.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.RaycastTarget = true;
        var c = image.RectTransform.CanvasRect.Center;
        Assert.Same(image, HitAt(c));
        var blocked = _step.DisableOtherItemsInteraction(_f.Scene);
        Assert.Null(HitAt(c));
        var lifted = _step.UIElementEnableInteraction(own);
        Assert.Same(image, HitAt(c));
        Assert.Null(HitAt(Centre(hud)));

        // Only the lift is undone here. It has to return the canvas to the blocked state it found,
        // not to the state before the block, or the element would take taps while the tutorial
        // still holds the rest.
        lifted.Dispose();
        Assert.Null(HitAt(c));
        blocked.Dispose();
        Assert.Same(image, HitAt(c));
        Assert.Same(hud, HitAt(Centre(hud)));
    }

    [Fact]
    public void Lifting_an_element_with_a_canvas_of_its_own_changes_its_sorting_and_the_undo_restores_it_exactly()
    {
        var (root, _) = Screen("Own", new Vector2(0, 0), 0);
        var canvas = root.GetComponent<Canvas>()!;
        // Any order other than the default will do: with 7 the check after the undo can tell a
        // restored value from one that was merely reset.
        canvas.SortingOrder = 7;
        var undo = _step.Lift(canvas);
        Assert.True(canvas.OverrideSorting);
        Assert.Equal((BaseTutorialStepSetting.SortingLayer, BaseTutorialStepSetting.SortingOrder), (canvas.SortingLayerName, canvas.SortingOrder));
        undo.Dispose();
        Assert.Equal(("Default", 7), (canvas.SortingLayerName, canvas.SortingOrder));
        // The flag has to go back along with the layer and the order, since the lift switched it
        // on.
        Assert.False(canvas.OverrideSorting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lifting_a_floor_element_sorts_it_on_the_tutorial_layer_and_the_undo_restores_its_sorting_group_or_removes_the_one_made(bool ownGroup)
    {
        var element = new GameObject("Cart").AddComponent<SpriteRenderer>();
        // With a group of its own the element keeps the same component, whose layer and order are
        // changed and put back. Without one the lift adds a group and the undo has to remove it.
        // Order 3 differs from the default, so a reset would not pass for a restore.
        if (ownGroup)
        {
            var own = element.GameObject.AddComponent<SortingGroup>();
            own.SortingOrder = 3;
        }

        var undo = _step.ShowThrough(element);
        var group = element.GetComponent<SortingGroup>()!;
        Assert.Equal((BaseTutorialStepSetting.SortingLayer, BaseTutorialStepSetting.SortingOrder), (group.SortingLayerName, group.SortingOrder));

        undo.Dispose();
        // The frame lets the removal of an added group take effect before the element is searched
        // for it.
        _f.Frames();
        if (ownGroup) Assert.Equal(("Default", 3), (group.SortingLayerName, group.SortingOrder));
        else Assert.Null(element.GetComponent<SortingGroup>());
    }

    [Theory]
    [InlineData(0f, 64)]
    [InlineData(0.6f, 153)]
    public void The_overlay_takes_the_steps_opacity_an_unset_one_gives_a_quarter_and_the_undo_restores_the_colour(float asked, byte alpha)
    {
        var overlay = _f.Controller.ImageOverlay!;
        // The whole colour is kept for the last check. In between only the alpha may differ: 0.6 x
        // 255 = 153, and an opacity of 0 counts as unset and gives a quarter, 255 / 4 = 63.75,
        // rounded to 64.
        var before = overlay.Color;
        var undo = _step.Overlay(_f.Controller, asked);
        Assert.Equal(alpha, overlay.Color.A);
        Assert.Equal((before.R, before.G, before.B), (overlay.Color.R, overlay.Color.G, overlay.Color.B));
        undo.Dispose();
        Assert.Equal(before, overlay.Color);
    }

    [Fact]
    public void The_overlay_leaves_the_shown_element_clear_and_covers_the_whole_screen_again_after_the_undo()
    {
        var overlay = _f.Layer.Overlay!;
        _f.Controller.HighlightContainer.SetActiveOptimized(true);
        var (_, target) = Screen("Floor", new Vector2(200, 300), 0);
        var undo = _step.ShowThrough(target);
        _f.Frames();
        var clear = target.RectTransform.CanvasRect;
        // Parts that are not needed have an empty rectangle instead of being removed, so they are
        // filtered out before counting. Here four are left, and none of them may reach into the
        // element.
        var covered = overlay.Parts.Select(p => p.RectTransform.CanvasRect).Where(r => !r.IsEmpty).ToArray();
        Assert.Equal(4, covered.Length);
        Assert.DoesNotContain(covered, r => r.Overlaps(clear));
        undo.Dispose();
        _f.Frames();
        // With nothing to leave clear the first part alone spans the 1080 x 1920 screen and the
        // others shrink to nothing. Were they to keep their size, the half-transparent parts would
        // overlap and darken the screen in patches.
        Assert.Equal(new RectF(0, 0, 1080, 1920), overlay.Parts[0].RectTransform.CanvasRect);
        Assert.All(overlay.Parts.Skip(1), p => Assert.True(p.RectTransform.CanvasRect.IsEmpty));
    }

    // how the button stood before, what switched it off meanwhile -> interactable after the undo
    [Theory]
    [InlineData("on", "", true)]
    [InlineData("off", "", false)]
    [InlineData("cannot interact", "", false)]
    [InlineData("on", "cannot interact", false)]
    [InlineData("on", "locked", false)]
    public void Undoing_a_button_block_gives_back_only_that_block(string before, string meanwhile, bool interactable)
    {
        var button = new GameObject("B", typeof(RectTransform)).AddComponent<UIButtonRenderer>();
        // `Interactable` can be off for separate reasons: its own setter, `CanInteract` and a
        // lock. The tutorial's block has to be one more reason beside them, so that taking it away
        // cannot clear another.
        if (before == "off") button.Interactable = false;
        if (before == "cannot interact") button.CanInteract = false;
        var block = _step.DisableButtonInteractability(button);
        Assert.False(button.Interactable);
        // The button's own view refreshing it does not lift the tutorial's block.
        button.CanInteract = button.CanInteract;
        Assert.False(button.Interactable);
        if (meanwhile == "cannot interact") button.CanInteract = false;
        // The `using` holds this lock until the method ends, so it is still in force at the last
        // check. In the other cases it holds null, which `using` accepts.
        using var other = meanwhile == "locked" ? button.DisableLock.Lock("Other") : null;

        block.Dispose();

        Assert.Equal(interactable, button.Interactable);
    }

    [Fact]
    public void The_narration_shows_one_page_per_advance_keeps_the_last_and_is_gone_with_its_set()
    {
        var stage = new GameObject("Stage").AddComponent<StageComponent>();
        _f.Scene.Construct(null!, _f.Controller, null!, null!, _f.P.H.GameState, null!, stage, null!);
        _step.Speech = new StorySceneSpeech();
        _step.Dialogue = [new ContentText { StaticText = "one" }, new ContentText { StaticText = "two" }, new ContentText { StaticText = "three" }];
        var set = _step.Start(_f);
        // Gives null when no speech stands under the narration container, which is how the test
        // tells that the bubble is gone and not just empty.
        string? Shown() => _f.Controller.NarrationContainer!.GameObject.GetComponentInChildren<StorySpeechComponent>()?.TextDialogue?.Value;
        // The set-up itself shows the first page, so three pages take two advances that return
        // true. The third returns false and changes nothing, which leaves the last page readable
        // until the set is disposed.
        Assert.Equal("one", Shown());
        Assert.True(_f.Controller.HighlightContainer!.ActiveInHierarchy);
        Assert.True(_step.NarrationEnumerator!.MoveNext());
        Assert.Equal("two", Shown());
        Assert.True(_step.NarrationEnumerator.MoveNext());
        Assert.Equal("three", Shown());
        Assert.False(_step.NarrationEnumerator.MoveNext());
        Assert.Equal("three", Shown());
        set.Dispose();
        Assert.Null(Shown());
        Assert.False(_f.Controller.HighlightContainer.ActiveInHierarchy);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    /// <summary>A floor camera of half-height 5 at the height 0, far from its limits, on the fixture's scene.</summary>
    private SwipeCamera FloorCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var swipe = new GameObject("Swipe").AddComponent<SwipeCamera>();
        swipe.AttachedCamera = camera;
        // `ClampMinY` takes the upper marker and `ClampMaxY` the lower one. At 100 and -100 with a
        // half-height of 5 the camera can go to 95 either way, so no height used here is cut off.
        swipe.ClampMinY = new GameObject("Top").Transform;
        swipe.ClampMinY.Position = new Vector3(0, 100, 0);
        swipe.ClampMaxY = new GameObject("Bottom").Transform;
        swipe.ClampMaxY.Position = new Vector3(0, -100, 0);
        _f.Scene.GameCamera = swipe;
        return swipe;
    }

    // where the element stands (on the floor or not), where the camera is heading -> the height it glides to
    [Theory]
    [InlineData("floor", -2f, null, null)]          // 70 % down the screen: in reach
    [InlineData("floor", -6f, null, -4f)]           // below the screen
    [InlineData("floor", 4f, null, 6f)]             // behind the narration at the top
    [InlineData("floor", -2f, 20f, 0f)]             // in view now, but the camera is gliding away to the panorama
    [InlineData("floor, tapped below", -2f, null, -5f)] // its origin in view, the tap area it takes presses on 5 lower
    [InlineData("off the floor", -6f, null, null)]
    [InlineData("screen", -6f, null, null)]
    public void The_hand_brings_a_floor_element_out_of_reach_into_view(string where, float y, float? heading, float? glidesTo)
    {
        var swipe = FloorCamera();
        // Reach is judged by where the camera will come to rest, not by where it stands now, so
        // this glide has to be under way before the hand is set.
        if (heading is { } h) swipe.MoveToPosition(h);
        // What counts as being on the floor is a `GameSkin` among the element's parents. The other
        // two kinds of element have none and must leave the camera alone.
        var floor = new GameObject("Floor", null, active: false).AddComponent<GameSkin>();
        Component element = where switch
        {
            "floor" => new GameObject("Buy", null, true, floor.GameObject).Transform,
            "floor, tapped below" => new GameObject("Worker", null, true, floor.GameObject).Transform,
            "off the floor" => new GameObject("Elsewhere").Transform,
            _ => new GameObject("Hud", typeof(RectTransform)).Transform,
        };
        element.Transform.Position = new Vector3(0, y, 0);
        // The collider sits 5 below the element's origin, so with the origin at -2 the point to be
        // pressed is at -7, which is off the screen.
        if (where == "floor, tapped below")
            new GameObject("TapArea", null, true, element.GameObject).AddComponent<BoxCollider2D>().Transform.LocalPosition = new Vector3(0, -5, 0);

        using var hand = _step.SetHandPointer(_f.Controller, element, Vector2.Zero, 0);

        // A glide ends with the point to be pressed 2 below the camera's centre, 70 % down the
        // screen: -6 gives -4, 4 gives 6, and the tap area at -7 gives -5. With no new glide an
        // earlier heading stays, and with neither `flag` is down and 0 is compared.
        Assert.Equal(glidesTo ?? heading ?? 0f, swipe.flag ? swipe.target_position.Y : 0f, 3);
        Assert.Equal(glidesTo is not null || heading is not null, swipe.IsMoving);
    }

    [Fact]
    public void The_floor_can_be_dragged_under_the_narration_and_a_drag_does_not_page_it()
    {
        var swipe = FloorCamera();
        var stage = new GameObject("Stage").AddComponent<StageComponent>();
        _f.Scene.Construct(null!, _f.Controller, null!, null!, _f.P.H.GameState, null!, stage, null!);
        // Set once more after `Construct`, so that the scene holds this camera whatever
        // `Construct` has assigned.
        _f.Scene.GameCamera = swipe;
        // A block by itself also takes the floor from the player. The `using` ends with this
        // statement, so its lock is gone before the narration starts and cannot blur the check
        // that the narration leaves the camera free.
        using (_step.DisableOtherItemsInteraction(_f.Scene)) Assert.True(swipe.UserControlLock.IsLocked);
        var narration = _step.Start(_f);
        Assert.True(_f.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(swipe.UserControlLock.IsLocked);

        var skip = _step.Skip(new CompositeDisposable());
        // Twelve frames bring the wait past its first tenth of a second. Otherwise the release
        // below would be ignored for coming too early, and the test would say nothing about drags.
        for (var i = 0; i < 12; i++)
        {
            Assert.True(skip.MoveNext());
            _f.Frames();
        }
        var input = (HeadlessBackend)_f.P.H.Scope.E.Backend;
        input.Input.PointerWindow = new Vector2(500, 1500);
        input.Input.PointerDown = true;
        // The pointer is moved after each frame, so a frame sees the position set in the turn
        // before. It goes from 1500 to 900 in steps of 100, far more than the wobble of a tap.
        for (var i = 0; i <= 6; i++)
        {
            Assert.True(skip.MoveNext());
            _f.Frames();
            input.Input.PointerWindow = new Vector2(500, 1500 - i * 100);
        }
        input.Input.PointerDown = false;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(skip.MoveNext(), "the drag's release paged the narration");
            _f.Frames();
        }
        // A plain tap still ends the wait, so the drag was passed over and did not break it.
        _f.Tap();
        Assert.True(skip.MoveNext());
        _f.Frames();
        Assert.False(skip.MoveNext());
        narration.Dispose();
    }

    /// <summary>
    /// The setting's `Level` is the last level the offer leads to. The middle row is the boundary:
    /// an offer that ends exactly at the target, 5 against 5, is let through.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    public void The_level_hold_lets_through_only_offers_that_end_at_or_below_the_target(int lastLevel, int target, bool allowed) =>
        Assert.Equal(allowed, BaseTutorialStationUpgrade.AllowsUpTo(new Tarnwicks.Config.Entity.WorkstationUpgradeSetting { Level = lastLevel }, target));
}
