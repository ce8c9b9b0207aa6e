/*
 * Keeps a canvas in step with the camera of whichever scene is current. Enabling subscribes to
 * AssignedCamera, which derives a camera from the scene manager's current scene; each camera it
 * yields goes to Follow, which listens to that camera's match value and passes it to the scaler.
 * AssignedCameraChanged holds that inner subscription, so at most one camera drives the scaler.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes;

/// <summary>Ties its canvas to the current scene's camera: the canvas follows the camera's match value and, unless
/// told not to, takes the camera as its world camera.</summary>
public class CanvasCameraResolver : Behaviour
{
    [SerializeField] public DefaultCamera? OverrideCamera;
    [SerializeField] public bool DontAttachCameraToCanvas;

    private Canvas? mCanvas;
    private CanvasScaler? mCanvasScaler;
    private ReadOnlyReactiveProperty<DefaultCamera?>? mAssignedCamera;
    private readonly SerialDisposable AssignedCameraChanged = new();
    public SceneManager? SceneManager;

    [Inject]
    public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

    public Canvas? Canvas => mCanvas ??= GetComponent<Canvas>();
    public CanvasScaler? CanvasScaler => mCanvasScaler ??= GetComponent<CanvasScaler>();

    /// <summary>The camera to follow: the override while it is alive, else the current scene's.</summary>
    public ReadOnlyReactiveProperty<DefaultCamera?> AssignedCamera
    {
        get
        {
            if (mAssignedCamera is not null) return mAssignedCamera;
            var scenes = SceneManager ??= ProjectContext.HasInstance ? ProjectContext.Instance.Container.Resolve<SceneManager>() : null;
            Observable<DefaultCamera?> source = scenes is null
                ? Observable.Return<DefaultCamera?>(null)
                : scenes.CurrentScene.Select(this, static (scene, r) => r.Pick(scene));
            mAssignedCamera = source.ToReadOnlyReactiveProperty();
            ReactiveExtensions.AddToDestroy(mAssignedCamera, GameObject);
            ReactiveExtensions.AddToDestroy(AssignedCameraChanged, GameObject);
            return mAssignedCamera;
        }
    }

    /// <summary>
    /// Evaluated when the current scene changes, not when OverrideCamera is assigned: an override
    /// set after the property was built counts from the next scene change.
    /// </summary>
    private DefaultCamera? Pick(BaseScene? scene) =>
        !OverrideCamera.IsMissing() ? OverrideCamera : scene.IsMissing() ? null : scene!.DefaultCamera.IsMissing() ? null : scene.DefaultCamera;

    /// <summary>
    /// The property replays its current value to a new subscriber, so Follow runs at once and
    /// restores the match subscription that OnDisable dropped.
    /// </summary>
    protected override void OnEnable() =>
        AssignedCamera.SubscribeWithStateUntilDisableOrDestroy(this, static (camera, r) => r.Follow(camera), this);

    protected override void OnDisable() => AssignedCameraChanged.Disposable = null;

    private void Follow(DefaultCamera? camera)
    {
        // Assigning null disposes the held subscription, so the former camera stops driving the
        // scaler even when no camera replaces it; the canvas then keeps its last world camera and
        // match value.
        AssignedCameraChanged.Disposable = null;
        if (camera is null) return;
        AssignedCameraChanged.Disposable = camera.MatchDimension.Subscribe(this, static (match, r) => r.OnSizeChanged(match));
        if (!DontAttachCameraToCanvas && Canvas is { } canvas) canvas.WorldCamera = camera.Camera;
    }

    public void OnSizeChanged(float match)
    {
        if (CanvasScaler is { } scaler) scaler.MatchWidthOrHeight = match;
    }
}
