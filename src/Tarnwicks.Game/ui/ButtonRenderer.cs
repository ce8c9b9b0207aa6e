using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>
/// A button on the factory floor: a sprite with a box collider. A press on the collider tints it and plays its tap
/// sound; the release (wherever the pointer is) clicks through the shared tap gate. It is deaf for a few frames after
/// each enable, during camera drags and over the interface, and keeps its related components enabled only while usable.
/// Where buttons overlap (the perched pigeon before a cart) a press goes to the one drawn on top only.
/// </summary>
public class ButtonRenderer : Behaviour, IButtonRenderer
{
    public const int DeafFramesAfterEnable = 5;
    public const string DefaultSoundEvent = "ButtonTap";

    private bool mIsInteractable = true;
    [SerializeField] public Color PressedColor = new(200, 200, 200, 255);
    [SerializeField] public string SoundEvent = string.Empty;
    [SerializeField] public bool PlaySoundEvent = true;
    private bool mDidClicked;
    private readonly Subject<Unit> m_OnClick = new();
    [SerializeField] public BoxCollider2D? Collider;
    [SerializeField] public SpriteRenderer? Renderer;
    public bool CanInteractInternal { get; private set; }
    private ExecutionLock? mDisableLock;
    private Behaviour[] mRelatedBehaviours = Array.Empty<Behaviour>();
    public bool InternalAllowMultipleTaps = true;
    private IDisposable? mDeafTimer;
    private bool mPressedHere;
    private bool mDraggedDuringPress;

    private static readonly List<ButtonRenderer> sEnabled = new();
    private static GameEngine? sPressEngine;
    private static long sPressFrame = -1;
    private static ButtonRenderer? sPressed;

    public AssetReferences? AssetReferences;
    public SoundsManager? SoundsManager;
    public SceneManager? SceneManager;

    [Inject]
    public void Construct(AssetReferences assetReferences, SoundsManager soundsManager, SceneManager sceneManager)
    {
        AssetReferences = assetReferences;
        SoundsManager = soundsManager;
        SceneManager = sceneManager;
    }

    public Observable<Unit> onClick => m_OnClick;

    public virtual bool CanInteract
    {
        get => mIsInteractable;
        set
        {
            mIsInteractable = value;
            if (Renderer is { } r && !IsMissing(r))
                r.Material = value ? AssetReferences?.MaterialSpriteDefault ?? SpriteMaterial.Normal : AssetReferences?.MaterialSpriteGrayscale ?? SpriteMaterial.Grayscale;
            RefreshRelated();
        }
    }

    protected virtual string mSoundEvent => string.IsNullOrEmpty(SoundEvent) ? DefaultSoundEvent : SoundEvent;

    public bool DidPressedEffect
    {
        get => mDidClicked;
        set
        {
            mDidClicked = value;
            if (Renderer is { } r && !IsMissing(r)) r.Color = value ? PressedColor : Color.White;
        }
    }

    public ExecutionLock DisableLock
    {
        get
        {
            if (mDisableLock is not null) return mDisableLock;
            mDisableLock = ExecutionLock.Create();
            mDisableLock.OnFirst.Subscribe(this, static (_, b) => b.RefreshRelated());
            mDisableLock.OnReleased.Subscribe(this, static (_, b) => b.RefreshRelated());
            return mDisableLock;
        }
    }

    /// <summary>Disabled, with no collider, or not interactable.</summary>
    public bool IsLocked => (mDisableLock?.IsLocked ?? false) || Collider is null || IsMissing(Collider) || !Collider.Enabled || !CanInteract;

    public Behaviour[] RelatedBehaviours
    {
        get => mRelatedBehaviours;
        set
        {
            mRelatedBehaviours = value ?? Array.Empty<Behaviour>();
            RefreshRelated();
        }
    }

    public BoxCollider2D? ButtonCollider => GetComponent<BoxCollider2D>();

    public IDisposable DisabledLock()
    {
        var token = DisableLock.Lock(GameObject.Name + ".ButtonRenderer.DisabledLock");
        RefreshRelated();
        return token;
    }

    public void ReleaseAllDisabledLock()
    {
        mDisableLock?.ReleaseAll();
        RefreshRelated();
    }

    public ButtonRenderer AllowMultipleTaps()
    {
        InternalAllowMultipleTaps = false;
        return this;
    }

    protected override void OnEnable()
    {
        sEnabled.Add(this);
        DidPressedEffect = false;
        if (Collider is null || IsMissing(Collider)) Collider = GetComponent<BoxCollider2D>() ?? GameObject.AddComponent<BoxCollider2D>();
        if (Renderer is null || IsMissing(Renderer)) Renderer = GetComponent<SpriteRenderer>();
        mDeafTimer?.Dispose();
        mDeafTimer = Observable.TimerFrame(DeafFramesAfterEnable).Subscribe(this, static (_, b) => b.CanInteractInternal = true);
        RefreshRelated();
    }

    protected override void OnDisable()
    {
        sEnabled.Remove(this);
        mDeafTimer?.Dispose();
        mDeafTimer = null;
        CanInteractInternal = false;
        mPressedHere = false;
        RefreshRelated();
    }

    // Presses and releases on the collider, read from the pointer through the main camera.
    protected override void Update()
    {
        var input = GameEngine.Require().Input;
        if (input.PointerDown && ReferenceEquals(PressedBy(input.PointerPosition), this))
        {
            mPressedHere = true;
            mDraggedDuringPress = false;
            OnPress();
        }
        if (mPressedHere && SwipeCamera.IsDragging) mDraggedDuringPress = true;
        if (input.PointerUp)
        {
            if (mPressedHere)
            {
                mPressedHere = false;
                OnRelease();
            }
            else if (DidPressedEffect) DidPressedEffect = false;
        }
    }

    /// <summary>The one button a press at the point goes to this frame: of those it hits and that would answer,
    /// the one drawn on top (the first found among equals); worked out once a frame.</summary>
    private static ButtonRenderer? PressedBy(Vector2 reference)
    {
        var engine = GameEngine.Require();
        var frame = engine.Time.FrameCount;
        if (frame == sPressFrame && ReferenceEquals(engine, sPressEngine)) return sPressed;
        (sPressEngine, sPressFrame) = (engine, frame);
        sPressed = null;
        var top = (Layer: int.MinValue, Order: int.MinValue);
        foreach (var button in sEnabled)
        {
            if (button.IgnoresPresses || !button.HitsCollider(reference)) continue;
            var drawn = button.DrawnAt();
            if (sPressed is not null && drawn.CompareTo(top) <= 0) continue;
            (sPressed, top) = (button, drawn);
        }
        return sPressed;
    }

    /// <summary>Where the button's face draws: its highest renderer beside it (its own, or its node's siblings').</summary>
    private (int Layer, int Order) DrawnAt()
    {
        var best = (Layer: int.MinValue, Order: int.MinValue);
        var around = GameObject.Parent ?? GameObject;
        foreach (var renderer in around.GetComponentsInChildren<Renderer>(includeInactive: false))
            if ((renderer.SortingLayer, renderer.SortingOrder).CompareTo(best) > 0) best = (renderer.SortingLayer, renderer.SortingOrder);
        return best;
    }

    private bool HitsCollider(Vector2 reference)
    {
        if (Collider is null || IsMissing(Collider) || !Collider.IsActiveAndEnabled || Camera.Main is not { } camera) return false;
        return Collider.OverlapPoint(camera.ReferenceToWorld(reference));
    }

    private bool Ignored => IgnoresPresses || mDraggedDuringPress;

    private bool IgnoresPresses => (mDisableLock?.IsLocked ?? false) || !CanInteractInternal || !CanInteract || SwipeCamera.IsDragging || UIUtilities.IsOverUI;

    private void OnPress()
    {
        if (Ignored) return;
        if (PlaySoundEvent && !string.IsNullOrEmpty(mSoundEvent)) SoundsManager?.PlaySound(mSoundEvent);
        DidPressedEffect = true;
    }

    private void OnRelease()
    {
        DidPressedEffect = false;
        if (Ignored) return;
        if (SceneManager is { } gate && !gate.TryPassTapGate(InternalAllowMultipleTaps)) return;
        m_OnClick.OnNext(Unit.Default);
    }

    private void RefreshRelated()
    {
        var usable = Enabled && IsActiveAndEnabled && !(mDisableLock?.IsLocked ?? false) && CanInteract;
        foreach (var behaviour in mRelatedBehaviours)
            if (behaviour is not null && !IsMissing(behaviour)) behaviour.Enabled = usable;
    }

    protected override void OnDestroy()
    {
        mDeafTimer?.Dispose();
        m_OnClick.Dispose();
    }
}

public static class ButtonRendererExtensions
{
    public static Observable<Unit> OnClickAsObservable(this ButtonRenderer button) => button.onClick;
}

/// <summary>An invisible tap area on the floor, built on <see cref="ButtonRenderer"/>.</summary>
public class ClickableArea : Behaviour
{
    [SerializeField] public BoxCollider2D? Collider;
    public Action? Trigger;
    private ButtonRenderer? mButton;

    public ButtonRenderer? Button => mButton is not null && !IsMissing(mButton) ? mButton : mButton = Collider?.GetComponent<ButtonRenderer>();

    /// <summary>A new area from the template under the container; the token hides it.</summary>
    public static (ClickableArea? Area, IDisposable Token) Create(ClickableArea Template, BaseScene Scene, Transform Container, Action CallBack,
        Vector2 Offset, Vector2 Size, Behaviour[]? RelatedBehaviours = null)
    {
        var area = Scene.InstantiatePrefabForComponent<ClickableArea>(Template.GameObject, Container);
        if (area is null) return (null, Disposable.Empty);
        area.Transform.LocalPosition = Vector3.Zero;
        area.Transform.LocalScale = Vector3.One;
        area.Setup(CallBack, Offset, Size, RelatedBehaviours ?? Array.Empty<Behaviour>());
        return (area, Disposable.Create(area, static a => { if (!IsMissing(a)) a.GameObject.SetActiveOptimized(false); }));
    }

    public void Setup(Action CallBack, Vector2 Offset, Vector2 Size, Behaviour[] RelatedBehaviours)
    {
        if (Collider is not null)
        {
            Collider.Size = Size;
            Collider.Offset = Offset;
        }
        Trigger = CallBack;
        if (Button is { } button) button.RelatedBehaviours = RelatedBehaviours;
    }

    protected override void OnEnable()
    {
        Button?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, a) => a.Trigger?.Invoke(), this);
    }
}

/// <summary>A screen button that works only in the gameplay mode: its clicks are dropped while another mode is
/// current and come back a few frames after gameplay returns.</summary>
public class InterfaceBasedUIButton : UIButtonRenderer
{
    public const int GameplayDelayFrames = 5;

    private IDisposable? Disposable;
    public bool IsGameplayInterface { get; private set; } = true;
    public Scenes.Game.Interface.GameInterfaceController? GameInterfaceController;

    [Inject]
    public void Construct(Scenes.Game.Interface.GameInterfaceController controller) => GameInterfaceController = controller;

    /// <summary>The gated clicks, and of those only the ones made in the gameplay interface.</summary>
    public override Observable<Unit> OnClickAsObservable() => base.OnClickAsObservable().Where(this, static (_, b) => b.IsGameplayInterface);

    protected override void OnEnable()
    {
        base.OnEnable();
        GameInterfaceController?.Current.SubscribeWithStateUntilDisableOrDestroy(this, static (mode, b) =>
        {
            b.Disposable?.Dispose();
            b.Disposable = null;
            if (mode.IsSupported(Scenes.Game.Interface.GameInterfaces.Gameplay))
                b.Disposable = Observable.TimerFrame(GameplayDelayFrames).Subscribe(b, static (_, x) => x.IsGameplayInterface = true);
            else b.IsGameplayInterface = false;
        }, this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Disposable?.Dispose();
        Disposable = null;
    }
}

/// <summary>Lets the HUD take taps only in the gameplay mode (a few frames after it returns) and never while
/// <see cref="ForceDisableLock"/> is held.</summary>
public class InterfaceBasedHUDInteraction : Behaviour
{
    private readonly CompositeDisposable Disposables = new();
    private CanvasGroup? mRaycaster;
    private ExecutionLock? mForceDisableLock;
    private IDisposable? mTimer;
    public Scenes.Game.Interface.GameInterfaceController? GameInterfaceController;

    [Inject]
    public void Construct(Scenes.Game.Interface.GameInterfaceController controller) => GameInterfaceController = controller;

    public ExecutionLock ForceDisableLock => mForceDisableLock ??= ExecutionLock.Create();

    /// <summary>What stands for the HUD's input: the nearest canvas group, made on this object when there is none.</summary>
    public CanvasGroup Raycaster => mRaycaster is not null && !IsMissing(mRaycaster) ? mRaycaster
        : mRaycaster = GetComponentInParent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (GameInterfaceController is null) return;
        GameInterfaceController.Current.CombineLatest(ForceDisableLock.IsLockedReactive, static (mode, locked) => (mode, locked))
            .Subscribe(this, static (s, h) => h.Apply(s.mode, s.locked)).AddTo(Disposables);
    }

    private void Apply(Scenes.Game.Interface.IGameInterface mode, bool locked)
    {
        mTimer?.Dispose();
        mTimer = null;
        if (locked) Raycaster.BlocksRaycasts = false;
        else if (mode.IsSupported(Scenes.Game.Interface.GameInterfaces.Gameplay))
            mTimer = Observable.TimerFrame(InterfaceBasedUIButton.GameplayDelayFrames).Subscribe(this, static (_, h) => h.Raycaster.BlocksRaycasts = true);
        else Raycaster.BlocksRaycasts = false;
    }

    protected override void OnDisable()
    {
        Disposables.Clear();
        mTimer?.Dispose();
        mTimer = null;
    }
}
