/*
 * Tests camera navigation buttons and two animation components on a simulated engine whose frames
 * are run by hand. The navigation tests register views at chosen heights and check which one above
 * and below the camera becomes the target, and when a camera move refreshes that choice. The other
 * tests play clips of a small made-up skeleton to check that glow updates are merged and that a
 * full-screen animation holds its lock for the right time. Each test class owns an engine scope,
 * which it disposes at the end.
 */
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>
/// A navigation target reduced to its two inputs: a height, fixed at construction, and a reactive
/// wish to be visited, which starts as true and which tests switch off.
/// </summary>
public sealed class NavigableView : ICameraNavigate
{
    public readonly ReactiveProperty<bool> Wants = new(true);

    public NavigableView(float y)
    {
        ComponentTransform = new GameObject("View").Transform;
        ComponentTransform.Position = new Vector3(0, y, 0);
    }

    public ReadOnlyReactiveProperty<bool> CanNavigate => Wants;
    public Transform ComponentTransform { get; }
}

public sealed class CameraNavigationTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly CameraNavigationButtonsComponent _nav;
    private readonly Camera _camera;

    /// <summary>
    /// Assembles the component from bare objects. The navigation root stays inactive until its
    /// buttons are assigned and Setup has run, so it does not wake up half wired. With the camera
    /// at y 0, the margins of 4 make the visible band run from -4 to 4.
    /// </summary>
    public CameraNavigationTests()
    {
        var sceneObject = new GameObject("Scene", null, active: false);
        var scene = sceneObject.AddComponent<GameScene>();
        _camera = new GameObject("Camera").AddComponent<Camera>();
        var swipe = new GameObject("Swipe", null, active: false).AddComponent<SwipeCamera>();
        swipe.AttachedCamera = _camera;
        scene.GameCamera = swipe;
        var root = new GameObject("Navigation", null, active: false);
        _nav = root.AddComponent<CameraNavigationButtonsComponent>();
        _nav.ActionableTopButton = new GameObject("Top", null, true, root);
        _nav.SimpleTopButton = new GameObject("TopSimple", null, true, root);
        _nav.ActionableBottomButton = new GameObject("Bottom", null, true, root);
        _nav.SimpleBottomButton = new GameObject("BottomSimple", null, true, root);
        var skin = FloorFixture.Dress(new GameObject("GameSkin", null, active: false));
        _nav.Setup(skin, null!, scene);
        root.SetActive(true);
        _nav.TopMargin = _nav.BottomMargin = 4;
    }

    public void Dispose() => _scope.Dispose();

    private NavigableView[] Register(params float[] heights)
    {
        var views = heights.Select(y => new NavigableView(y)).ToArray();
        foreach (var view in views) _nav.RegisterComponenet(view);
        return views;
    }

    private (bool Top, bool TopSimple, bool Bottom, bool BottomSimple) Shown() =>
        (_nav.ActionableTopButton!.ActiveSelf, _nav.SimpleTopButton!.ActiveSelf, _nav.ActionableBottomButton!.ActiveSelf, _nav.SimpleBottomButton!.ActiveSelf);

    [Fact]
    public void The_nearest_wanting_views_above_and_below_the_visible_band_are_the_targets()
    {
        // In the band from -4 to 4 the view at 3 is already visible and is no target. Of 10 and 6
        // above it the nearer one, 6, wins; below it there is just -8.
        var views = Register(10, 3, 6, -8);

        Assert.Equal(6f, _nav.UpTargetPosition);
        Assert.Equal(-8f, _nav.BottomTargetPosition);
        Assert.Equal((true, false, true, false), Shown());
        // The list is kept from top to bottom, whatever the order of registration.
        Assert.Equal(new[] { 10f, 6f, 3f, -8f }, _nav.ActiveComponenetList.Select(v => v.ComponentTransform.Position.Y));

        // Changing the wish is enough to update targets and buttons; the camera does not move.
        // Without a target, the simple button replaces the actionable one on that side.
        foreach (var view in views) view.Wants.Value = false;
        Assert.Null(_nav.UpTargetPosition);
        Assert.Null(_nav.BottomTargetPosition);
        Assert.Equal((false, true, false, true), Shown());
    }

    [Theory]
    // camera y -> refreshed: only a move of a unit or more that brings the target at 6 inside the band (y + 4)
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(2.5f, true)]
    public void The_camera_following_refreshes_only_after_a_unit_and_a_target_entering_view(float moveTo, bool refreshed)
    {
        Register(6, -8);
        // With the target at 6, moving to 0.5 is too short a move. Moving to 1 is long enough, but
        // the band ends at 5; moving to 2.5 extends it to 6.5, which takes the target in.
        _camera.Transform.Position = new Vector3(0, moveTo, 0);
        _nav.FollowCamera();

        Assert.Equal(refreshed ? null : 6f, _nav.UpTargetPosition);
        // The stored position changes with a refresh and not with each call, so small moves add up
        // against the last refresh.
        Assert.Equal(refreshed ? moveTo : 0f, _nav.CameraLastPosition);
    }
}

public sealed class SceneViewTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The smallest skeleton these tests can use: a body with an outline slot to colour, clips with
    /// and without the outline suffix, and the 2 s clip that the animation component looks up by
    /// name.
    /// </summary>
    private static SkeletonData Figure() => new SkeletonBuilder("figure")
        .Bone("root")
        .Slot("body", "root", PartData.Box(1, 1, Color.White))
        .Slot("body-outline", "root", PartData.Box(1.1f, 1.1f, Color.White))
        .Skin("default")
        .Animation("A", 1, _ => { }).Animation("A-outline", 1, _ => { }).Animation("B", 1, _ => { })
        .Animation(AnimationComponent.ClipName, 2, _ => { })
        .Build();

    [Theory]
    [InlineData(false, "A")]
    [InlineData(true, "A-outline")]
    public void Quick_glow_updates_merge_into_one_change_five_frames_after_the_first(bool lastCondition, string played)
    {
        var go = new GameObject("Worker", null, active: false);
        var skeleton = go.AddComponent<Skeleton>();
        skeleton.Data = Figure();
        var glow = go.AddComponent<TransporterGlowComponent>();
        go.SetActive(true);
        var changes = 0;
        // Starts on a clip other than the expected ones, so that the merged change is visible.
        skeleton.Play("B");

        glow.UpdateAnimation(false, "Epic", "A");
        _scope.Frames(1);
        glow.UpdateAnimation(true, "Epic", "B");
        _scope.Frames(1);
        glow.UpdateAnimation(lastCondition, "Epic", "A");
        var before = skeleton.CurrentAnimation;
        // Two frames have passed since the first request, so these three reach the fifth. Exactly
        // one change must fall within them, and it must use the arguments of the last request.
        for (var i = 0; i < 3; i++)
        {
            _scope.Frames(1);
            if (skeleton.CurrentAnimation != before) changes++;
            before = skeleton.CurrentAnimation;
        }
        Assert.Equal(1, changes);
        Assert.Equal(played, skeleton.CurrentAnimation);
        Assert.Equal(lastCondition ? new Color(255, 0, 0, 255) : Color.White, skeleton.GetSlotColor("body-outline"));
        // Runs past five frames after the last request as well, to show that no leftover update
        // switches the clip later.
        _scope.Frames(10);
        Assert.Equal(played, skeleton.CurrentAnimation);
    }

    [Fact]
    public void The_rarity_colours_pair_up()
    {
        var colours = TransporterGlowComponent.RarityBasedColor;
        Assert.Equal(colours["Common"], colours["Rare"]);
        Assert.Equal(colours["Epic"], colours["Legendary"]);
        Assert.Equal(new Color(255, 235, 4, 255), colours["Common"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_screen_animation_releases_its_lock_at_its_end_or_when_hidden_before(bool hideEarly)
    {
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Tests/Burst", new InstantiableAsset("Burst", parent =>
        {
            var go = new GameObject("Burst", null, active: false, parent?.GameObject);
            go.AddComponent<Skeleton>().Data = Figure();
            return go;
        }, activeOnInstantiate: false)));
        var player = new GameObject("Animations").AddComponent<AnimationComponent>();
        player.GameObjectManager = new GameObject("Objects").AddComponent<GameObjectManager>();

        var playing = player.PlayAnimationAsync("Tests/Burst", null);
        // The task completes once the animation has started, not when it ends, which is why the
        // lock is still held on the next line.
        _scope.FramesUntil(() => playing.IsCompleted);
        Assert.True(player.PlayingLock.IsLocked);
        if (hideEarly)
        {
            // Hidden before the clip's 2 s are over: the queue behind it must not wait for ever.
            player.GameObject.SetActive(false);
        }
        else
        {
            // 60 frames are less than the clip's 2 s and the lock must hold; the further 70 bring
            // the total to 130, past its end.
            _scope.Frames(60);
            Assert.True(player.PlayingLock.IsLocked);
            _scope.Frames(70);
        }

        // In the early case no frame has run since the player was hidden, so deactivation itself
        // has to release the lock.
        Assert.False(player.PlayingLock.IsLocked);
    }
}
