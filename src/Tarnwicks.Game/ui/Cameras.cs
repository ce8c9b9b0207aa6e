using System.Numerics;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>
/// The game camera's controller: the player drags the tall factory strip up and down (the strip follows the finger
/// 1.9 times as fast), other views move it to a height, and it stays between two markers. Publishes whether a drag
/// is under way, and ignores the player while the interface mode is not gameplay.
/// </summary>
public class SwipeCamera : Behaviour
{
    public const float DragThreshold = 0.2f;
    public const float FirstLerp = 0.25f;
    public const float DragLerp = 0.6f;

    [SerializeField] public BaseScene? AttachedScene;
    [SerializeField] public Camera? AttachedCamera;
    [SerializeField] public Transform? ClampMinY;
    [SerializeField] public Transform? ClampMaxY;

    public Vector3 hit_position;
    public Vector3 current_position;
    public Vector3 camera_position;
    public Vector3 target_position;
    public Vector3 direction;
    public float LerpVal = FirstLerp;
    public bool flag;
    public bool IsMoving;

    public static bool IsDragging;
    public static float ScrollStrength = 1;

    private ExecutionLock? mUserControlLock;
    private IDisposable? Disposable;
    private bool mFollowing;

    /// <summary>While held, presses and drags are ignored (a move under way still completes).</summary>
    public ExecutionLock UserControlLock => mUserControlLock ??= ExecutionLock.Create();

    private Transform? CameraTransform => AttachedCamera is { } c && !IsMissing(c) ? c.Transform : null;

    public float MinY => ClampMinY is null || IsMissing(ClampMinY) || AttachedCamera is null || IsMissing(AttachedCamera) ? 0 : ClampMinY.Position.Y - AttachedCamera.OrthographicSize;
    public float MaxY => ClampMaxY is null || IsMissing(ClampMaxY) || AttachedCamera is null || IsMissing(AttachedCamera) ? 0 : ClampMaxY.Position.Y + AttachedCamera.OrthographicSize;

    protected override void OnEnable()
    {
        if (mFollowing || AttachedScene is null || IsMissing(AttachedScene)) return;
        mFollowing = true;
        AttachedScene.GameInterfaceController.Current.SubscribeWithStateUntilDestroy(this, static (mode, c) => c.Follow(mode), this);
    }

    private void Follow(IGameInterface mode)
    {
        var gameplay = mode.IsSupported(GameInterfaces.Gameplay);
        if (!gameplay && Disposable is null) Disposable = UserControlLock.Lock(nameof(SwipeCamera));
        else if (gameplay && Disposable is not null)
        {
            Disposable.Dispose();
            Disposable = null;
        }
    }

    protected override void Start()
    {
        if (CameraTransform is { } t) target_position = t.Position;
    }

    protected override void Update()
    {
        var camera = CameraTransform;
        if (camera is null) return;
        var input = GameEngine.Require().Input;
        var locked = mUserControlLock is { IsLocked: true };
        if (!IsMoving && !locked && input.PointerDown)
        {
            hit_position = new Vector3(input.PointerPosition, 0);
            camera_position = camera.Position;
        }
        if (!IsMoving && !locked && input.PointerHeld)
        {
            current_position = new Vector3(input.PointerPosition, 0);
            Drag(ScrollStrength + 0.9f);
            LerpVal = DragLerp;
            flag = true;
            var p = camera.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(target_position.X, target_position.Y)) > DragThreshold) IsDragging = true;
        }
        // A release always ends the drag, a glide under way or not: a flag left set would swallow the next floor tap.
        if (input.PointerUp) IsDragging = false;
        if (flag)
        {
            camera.Position = Vector3.Lerp(camera.Position, target_position, LerpVal);
            if (Vector3.Distance(camera.Position, target_position) < 0.00001f)
            {
                flag = false;
                IsMoving = false;
            }
        }
    }

    private void Drag(float factor)
    {
        var c = AttachedCamera!;
        var current = c.ReferenceToWorld(new Vector2(current_position.X, current_position.Y));
        var hit = c.ReferenceToWorld(new Vector2(hit_position.X, hit_position.Y));
        var d = current - hit;
        direction = new Vector3(0, -d.Y, 0);
        var target = camera_position + direction * factor;
        target.Z = c.Transform.Position.Z;
        target.Y = Clamp(target.Y);
        target_position = target;
    }

    // The markers are placed so that MaxY lies below MinY.
    private float Clamp(float y) => y < MaxY ? MaxY : y > MinY ? MinY : y;

    /// <summary>Glides the camera to a height (clamped); the player cannot drag until it arrives.</summary>
    public void MoveToPosition(float YPosition)
    {
        var camera = CameraTransform;
        if (camera is null) return;
        IsMoving = true;
        var p = camera.Position;
        target_position = new Vector3(p.X, Clamp(YPosition), p.Z);
        flag = true;
    }

    /// <summary>Puts the camera at the top of the strip at once.</summary>
    public void ResetPosition()
    {
        if (CameraTransform is not { } camera) return;
        var p = camera.Position;
        camera.Position = new Vector3(p.X, MinY, p.Z);
    }

    protected override void OnDestroy()
    {
        Disposable?.Dispose();
        IsDragging = false;
    }
}

/// <summary>Sizes a scene's camera from the screen's aspect and publishes how much the canvases should match the
/// width (0) or the height (1).</summary>
public class DefaultCamera : Behaviour
{
    public const float ClampedSize = 5.525f;
    public const float ClampedRatio = 0.5620438f;
    public const float SizeMultiplier = 11.933855f;
    public const float MaxSize = 6.718269f;

    private Camera? mCamera;
    private ReactiveProperty<float>? mMatchDimension;
    private float mAspectRatio;

    public Camera? Camera => mCamera is not null && !IsMissing(mCamera) ? mCamera : mCamera = GetComponent<Camera>();
    /// <summary>From 0 (match the width) to 1 (match the height); the scene's canvases follow it.</summary>
    public ReactiveProperty<float> MatchDimension => mMatchDimension ??= new ReactiveProperty<float>(0);

    public static float SizeFor(float aspect) => aspect >= ClampedRatio ? ClampedSize : ClampedSize + (ClampedRatio - aspect) * SizeMultiplier;

    public static float MatchFor(float size) => Math.Clamp((size - MaxSize) / (ClampedSize - MaxSize), 0f, 1f);

    protected override void OnEnable()
    {
        var reference = GameEngine.Require().Backend.Mapping.ReferenceRect;
        Apply(reference.Width / reference.Height);
    }

    /// <summary>Applies an aspect (width over height); nothing when it is the one applied last.</summary>
    public void Apply(float aspect)
    {
        if (aspect == mAspectRatio) return;
        mAspectRatio = aspect;
        var size = SizeFor(aspect);
        if (Camera is { } camera) camera.OrthographicSize = size;
        MatchDimension.Value = MatchFor(size);
    }

    protected override void OnDestroy() => mMatchDimension?.Dispose();
}

/// <summary>A rect in screen pixels, y up from the bottom-left corner.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height);

/// <summary>Reapplies whenever the platform's safe area changes.</summary>
public abstract class BaseSafeArea : Behaviour
{
    public ScreenRect LastSafeArea;

    /// <summary>The screen's size in pixels: the reference canvas, which the window letterboxes.</summary>
    public static Vector2 ScreenSize => GameEngine.Require().Backend.Mapping.ReferenceRect.Size;

    /// <summary>The safe area in screen pixels (y up): the screen minus the unsafe bands.</summary>
    public static ScreenRect PlatformSafeArea
    {
        get
        {
            var size = ScreenSize;
            var insets = UIScreen.SafeInsets; // left, top, right, bottom
            return new ScreenRect(insets.X, insets.W, size.X - insets.X - insets.Z, size.Y - insets.Y - insets.W);
        }
    }

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var area = PlatformSafeArea;
        if (area == LastSafeArea) return;
        LastSafeArea = area;
        ApplySafeArea(area);
    }

    public abstract void ApplySafeArea(ScreenRect r);
}

/// <summary>Fits an interface panel into the safe area.</summary>
public class SafeArea : BaseSafeArea
{
    [SerializeField] public RectTransform? Panel;
    [SerializeField] public bool ConformX = true;
    [SerializeField] public bool ConformY = true;

    protected override void OnEnable()
    {
        Panel = Transform as RectTransform;
        if (Panel is null)
        {
            Debugger.LogError(nameof(SafeArea), "The object has no rect transform", GameObject.Name);
            Destroy(GameObject);
            return;
        }
        base.OnEnable();
    }

    public override void ApplySafeArea(ScreenRect r)
    {
        if (Panel is null) return;
        var screen = ScreenSize;
        if (!ConformX) r = r with { x = 0, width = screen.X };
        if (!ConformY) r = r with { y = 0, height = screen.Y };
        Panel.AnchorMin = new Vector2(r.x / screen.X, r.y / screen.Y);
        Panel.AnchorMax = new Vector2((r.x + r.width) / screen.X, (r.y + r.height) / screen.Y);
    }
}

/// <summary>Moves a floor element down by the height of the unsafe band at the top of the screen.</summary>
public class SafeAreaTopNotch : BaseSafeArea
{
    public GameScene? GameScene;

    [Inject]
    public void Construct(GameScene gameScene) => GameScene = gameScene;

    protected float OrthographicSize => GameScene?.GameCamera?.AttachedCamera?.OrthographicSize ?? Camera.Main?.OrthographicSize ?? 0;

    public override void ApplySafeArea(ScreenRect r)
    {
        var s = OrthographicSize;
        var h = ScreenSize.Y;
        var world = Transform.Position;
        Transform.LocalPosition = new Vector3(world.X, 2 * s - ((r.y + r.height) / h) * 2 * s, world.Z);
    }
}

/// <summary>Moves a floor element up by the height of the unsafe band at the bottom of the screen.</summary>
public class SafeAreaBottomNotch : SafeAreaTopNotch
{
    public override void ApplySafeArea(ScreenRect r)
    {
        var s = OrthographicSize;
        var world = Transform.Position;
        Transform.LocalPosition = new Vector3(world.X, r.y / ScreenSize.Y * (-2 * s), world.Z);
    }
}

public static class UIUtilities
{
    /// <summary>Whether this frame's press, hold or release is over an interface element.</summary>
    public static bool IsOverUI
    {
        get
        {
            var input = GameEngine.Require().Input;
            if (!input.PointerDown && !input.PointerHeld && !input.PointerUp) return false;
            return UISystem.Current.IsPointerOverUI;
        }
    }
}
