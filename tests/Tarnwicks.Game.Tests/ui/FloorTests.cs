/*
 * Checks how presses are shared out between the swipe camera, the world buttons and the interface
 * above them. The constructor builds a camera between two markers and a station with a collider,
 * and the tests press at reference-screen points computed from world positions. A press reaches a
 * button only if no interface element covers it, the button is usable and the camera did not drag.
 * The dragging flag is static and so outlives a single test, and `target_position` and `flag` show
 * where the camera is heading and whether it is still on its way.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>The factory floor: the swipe camera over a strip between two markers, and a world button on it.</summary>
public sealed class FloorTests : IDisposable
{
    private readonly UIHarness _h = new();
    private readonly Camera _camera;
    private readonly SwipeCamera _swipe;
    private readonly ButtonRenderer _button;
    private readonly Behaviour _related;
    private int _clicks;
    private readonly IDisposable _subscription;

    public FloorTests()
    {
        // Created inactive so that the scene, the camera and the markers are in place before the
        // swipe component starts.
        var cameraObject = new GameObject("Main Camera", null, false) { Tag = "MainCamera" };
        _camera = cameraObject.AddComponent<Camera>();
        _camera.OrthographicSize = DefaultCamera.ClampedSize;
        _swipe = cameraObject.AddComponent<SwipeCamera>();
        _swipe.AttachedScene = _h.Scene;
        _swipe.AttachedCamera = _camera;
        _swipe.ClampMinY = new GameObject("Top").Transform;
        _swipe.ClampMinY.Position = new Vector3(0, 10, 0);
        _swipe.ClampMaxY = new GameObject("Bottom").Transform;
        _swipe.ClampMaxY.Position = new Vector3(0, -30, 0);
        cameraObject.SetActive(true);

        var station = new GameObject("Station", null, false);
        station.AddComponent<SpriteRenderer>();
        station.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
        _related = station.AddComponent<BounceEffect>();
        _button = station.AddComponent<ButtonRenderer>();
        _button.RelatedBehaviours = new Behaviour[] { _related };
        _h.Scene.DiContainer!.InjectGameObject(station);
        station.SetActive(true);
        _subscription = _button.OnClickAsObservable().Subscribe(_ => _clicks++);
        _h.Frames(1); // the camera's start takes its position as the target
        _h.Sounds.Played.Clear();
        // The flag is static: a drag left over from another test would make the first press here
        // count as part of it. `Dispose` clears it for the same reason.
        SwipeCamera.IsDragging = false;
    }

    public void Dispose()
    {
        _subscription.Dispose();
        SwipeCamera.IsDragging = false;
        _h.Dispose();
    }

    private Vector2 OnScreen(Vector2 world) => _camera.WorldToReference(world);
    /// <summary>
    /// Computed afresh on each use, because the button's place on the screen changes whenever the
    /// camera moves.
    /// </summary>
    private Vector2 ButtonPoint => OnScreen(new Vector2(_button.Transform.Position.X, _button.Transform.Position.Y));

    [Fact]
    public void A_floor_button_is_deaf_and_silent_for_five_frames_after_it_is_enabled()
    {
        // With the frame of the constructor these two leave the button within its first five
        // frames. The first tap's own frames bring it past them, so the second tap counts.
        _h.Frames(2);
        _h.Tap(ButtonPoint);
        Assert.Equal(0, _clicks);
        Assert.Empty(_h.Sounds.Played);

        _h.Tap(ButtonPoint);
        Assert.Equal(1, _clicks);
        Assert.Equal(new[] { "ButtonTap" }, _h.Sounds.Played);
        Assert.False(_button.DidPressedEffect);
    }

    // The perched pigeon stood over a cart: one press played the tap sound twice, once for each.
    [Fact]
    public void A_press_where_two_floor_buttons_overlap_goes_to_the_one_drawn_on_top_only()
    {
        var pigeon = new GameObject("Pigeon", null, false);
        pigeon.Transform.Position = _button.Transform.Position;
        pigeon.AddComponent<SpriteRenderer>().SortingOrder = 30;
        // Half as wide as the station's collider of 2 x 1 and centred on it, so the middle belongs
        // to both and the outer parts to the station alone.
        pigeon.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var top = pigeon.AddComponent<ButtonRenderer>();
        _h.Scene.DiContainer!.InjectGameObject(pigeon);
        pigeon.SetActive(true);
        var topClicks = 0;
        using var _ = top.OnClickAsObservable().Subscribe(_ => topClicks++);
        _h.Frames(6);

        _h.Tap(ButtonPoint);
        Assert.Equal((1, 0), (topClicks, _clicks));
        Assert.Equal(new[] { "ButtonTap" }, _h.Sounds.Played);

        // Off the top one's collider the one below takes the press as before.
        _h.Frames(12);
        // 0.8 from the centre lies outside the pigeon's half-width of 0.5 and inside the station's
        // of 1.
        _h.Tap(OnScreen(new Vector2(_button.Transform.Position.X + 0.8f, _button.Transform.Position.Y)));
        Assert.Equal((1, 1), (topClicks, _clicks));
    }

    [Fact]
    public void A_press_released_elsewhere_still_clicks_while_the_camera_did_not_drag()
    {
        _h.Frames(5);
        _h.Press(ButtonPoint, true);
        Assert.True(_button.DidPressedEffect);
        _h.Press(ButtonPoint + new Vector2(6, 0), true); // a few pixels: the strip hardly moves
        // What cancels a click is a drag of the camera, not the place of the release, so letting
        // go 400 pixels away still counts.
        _h.Press(ButtonPoint + new Vector2(400, 0), false);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_drag_of_the_strip_is_no_tap_and_the_camera_follows_the_finger_nearly_twice_as_fast()
    {
        _h.Frames(5);
        var start = ButtonPoint;
        _h.Press(start, true);
        for (var i = 1; i <= 10; i++) _h.Press(start + new Vector2(0, -20 * i), true);
        Assert.True(SwipeCamera.IsDragging);
        _h.Press(start + new Vector2(0, -200), false);

        Assert.Equal(0, _clicks);
        Assert.False(SwipeCamera.IsDragging);
        // A finger moved up by 200 pixels moves the strip's target down by 1.9 times that distance.
        var expected = -200 / _camera.PixelsPerUnit * 1.9f;
        // The target is compared and not the camera's position, which is still gliding after it.
        // At 100 pixels per unit, for example, the target would be -200 / 100 x 1.9 = -3.8.
        Assert.Equal(expected, _swipe.target_position.Y, 3);
    }

    [Fact]
    public void A_drag_released_while_a_glide_runs_does_not_swallow_the_next_floor_tap()
    {
        _h.Frames(5);
        var start = ButtonPoint;
        _h.Press(start, true);
        for (var i = 1; i <= 10; i++) _h.Press(start + new Vector2(0, -20 * i), true);
        Assert.True(SwipeCamera.IsDragging);
        // The glide starts while the finger is still down. The release has to clear the static
        // flag even so, or the next tap would be taken for the end of a drag.
        _swipe.MoveToPosition(-2);
        _h.Press(start + new Vector2(0, -200), false);
        Assert.False(SwipeCamera.IsDragging);
        // The camera has to stand still first, or the point computed for the tap would be out of
        // date by the time it lands.
        _h.FramesUntilSettled(_swipe);

        _h.Tap(ButtonPoint);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_tap_over_the_interface_or_on_a_locked_button_does_nothing_and_related_views_follow_usability()
    {
        _h.Frames(5);
        Assert.True(_related.Enabled);
        using (_button.DisabledLock())
        {
            Assert.False(_related.Enabled);
            _h.Tap(ButtonPoint);
        }
        Assert.True(_related.Enabled);
        _button.CanInteract = false;
        Assert.False(_related.Enabled);
        Assert.Equal(SpriteMaterial.Grayscale, _button.Renderer!.Material);
        _h.Tap(ButtonPoint);
        _button.CanInteract = true;

        // Covers the whole HUD with a graphic that has no button. It still has to stop the press
        // from reaching the floor.
        var cover = new GameObject("Cover", typeof(RectTransform), true, _h.HudButton.Transform.Parent!.GameObject);
        ((RectTransform)cover.Transform).Stretch();
        cover.AddComponent<Image>();
        _h.Tap(ButtonPoint);
        // One check for three taps: on the locked button, on the switched-off one and on the
        // covered one.
        Assert.Equal(0, _clicks);
        EngineObject.Destroy(cover);
        _h.Frames(1);
        _h.Tap(ButtonPoint);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void The_camera_stays_between_the_markers_and_glides_slower_before_the_first_drag()
    {
        // The limits are for the camera's centre, so each lies a half-height inside its marker and
        // the view ends at the marker. `MinY` is the upper limit and therefore the greater number.
        Assert.Equal(10 - DefaultCamera.ClampedSize, _swipe.MinY, 4);
        Assert.Equal(-30 + DefaultCamera.ClampedSize, _swipe.MaxY, 4);

        _swipe.MoveToPosition(100);
        Assert.Equal(_swipe.MinY, _swipe.target_position.Y, 4);
        _h.Frames(1);
        // Before the first drag a glide covers a quarter of the remaining way per frame, here from
        // 0 towards `MinY`.
        Assert.Equal(_swipe.MinY * 0.25f, _camera.Transform.Position.Y, 3);
        _h.FramesUntilSettled(_swipe);
        _swipe.MoveToPosition(-100);
        Assert.Equal(_swipe.MaxY, _swipe.target_position.Y, 4);

        _h.FramesUntilSettled(_swipe);
        _swipe.ResetPosition();
        // No frame is stepped in between: the reset puts the camera there at once instead of
        // gliding.
        Assert.Equal(_swipe.MinY, _camera.Transform.Position.Y, 4);

        // After a drag every glide covers 60 % of the way per frame.
        _h.Press(new Vector2(540, 900), true);
        _h.Press(new Vector2(540, 880), true);
        _h.Press(new Vector2(540, 880), false);
        _h.FramesUntilSettled(_swipe);
        var from = _camera.Transform.Position.Y;
        _swipe.MoveToPosition(from - 10);
        _h.Frames(1);
        // 60 % of the 10 units is 6 in the first frame, against the quarter of the way checked
        // above.
        Assert.Equal(from - 6, _camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_markers_the_camera_is_held_at_zero_and_a_popup_mode_takes_the_strip_from_the_player()
    {
        // A missing marker gives a limit of 0. With both gone the range is the single point 0, so
        // the request for -7 ends there too.
        _swipe.ClampMinY = null;
        _swipe.ClampMaxY = null;
        Assert.Equal(0, _swipe.MinY);
        Assert.Equal(0, _swipe.MaxY);
        _swipe.MoveToPosition(-7);
        Assert.Equal(0, _swipe.target_position.Y);
        _h.FramesUntilSettled(_swipe);

        _h.Scene.GameInterfaceController.SwitchInterface(GameInterfaces.Popup);
        Assert.True(_swipe.UserControlLock.IsLocked);
        _h.Press(new Vector2(540, 900), true);
        _h.Press(new Vector2(540, 700), true);
        // A move of 200 pixels would otherwise count as a drag and set a target. The finger is
        // lifted before gameplay returns, so the press cannot carry over into it.
        Assert.False(_swipe.flag);
        _h.Press(new Vector2(540, 700), false);
        _h.Scene.GameInterfaceController.SwitchInterface(GameInterfaces.Gameplay);
        Assert.False(_swipe.UserControlLock.IsLocked);
    }

    [Fact]
    public void A_glide_under_way_completes_while_the_player_is_locked_out()
    {
        _swipe.MoveToPosition(-20);
        // The lock shuts out the player's finger, not movements started by the game: a tutorial
        // can send the camera somewhere and lock it in the same breath.
        using (_swipe.UserControlLock.Lock("Tutorial"))
        {
            _h.FramesUntilSettled(_swipe);
            Assert.Equal(-20, _camera.Transform.Position.Y, 3);
            Assert.False(_swipe.IsMoving);
        }
    }
}

public static class SwipeCameraHarness
{
    /// <summary>
    /// Steps frames until `flag` drops, which is when the camera has reached its target. Use it
    /// before reading a final position or computing a point to tap.
    /// </summary>
    public static void FramesUntilSettled(this UIHarness h, SwipeCamera camera) => h.Scope.FramesUntil(() => !camera.flag);
}
