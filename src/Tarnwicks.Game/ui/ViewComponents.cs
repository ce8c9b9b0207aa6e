using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>Makes its object hop every few seconds while enabled.</summary>
public class BounceEffect : Behaviour
{
    [SerializeField] public float RepeatTime = 2;
    [SerializeField] public float BounceHeight = 0.4f;
    [SerializeField] public float BounceTime = 0.5f;
    public bool ToLoop;
    private IDisposable? mRoutine;

    protected override void OnEnable()
    {
        ToLoop = true;
        mRoutine?.Dispose();
        mRoutine = Wait.EverySeconds(RepeatTime).Subscribe(this, static (_, b) => { if (b.ToLoop) b.Bounce(); });
    }

    private void Bounce()
    {
        var up = Transform.Position.Y + BounceHeight;
        Transform.MoveYTo(up, BounceTime / 1.5f).SetEase(Ease.Linear).SetDelay(BounceTime)
            .OnComplete(() => { if (!IsMissing(this)) Transform.MoveYTo(Transform.Position.Y - BounceHeight, BounceTime * 1.5f).SetEase(Ease.OutBounce); });
    }

    protected override void OnDisable()
    {
        ToLoop = false;
        mRoutine?.Dispose();
        mRoutine = null;
    }
}

/// <summary>Fades its group in over two seconds each time it is enabled.</summary>
public class FadeEffect : Behaviour
{
    [SerializeField] public CanvasGroup? Group;

    protected override void OnEnable()
    {
        if (Group is not { } g || IsMissing(g)) return;
        g.Alpha = 0;
        Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, 2f).SetTarget(g);
    }

    protected override void OnDisable()
    {
        if (Group is not { } g || IsMissing(g)) return;
        Tweens.Kill(g);
        g.Alpha = 0;
    }
}

/// <summary>Pulses its object's scale back and forth while enabled.</summary>
public class ScaleEffect : Behaviour
{
    public const string TweenId = "scaleEffect";

    [SerializeField] public float Scale = 0.5f;
    [SerializeField] public float Time = 3;
    public Vector3 OriginalScale;
    // Each effect stops its own pulse: the tag is shared by every scale effect, so killing by it would freeze the others.
    private Tween mPulse;

    protected override void OnEnable()
    {
        OriginalScale = Transform.LocalScale;
        mPulse = Transform.ScaleTo(OriginalScale + new Vector3(Scale, Scale, 0), Time).SetId(TweenId).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        mPulse.Kill();
        mPulse = default;
        Transform.LocalScale = OriginalScale;
    }
}

/// <summary>Draws objects lower on the screen over those above them: the sorting order follows the world height.</summary>
public abstract class BaseAutoSorter<T> : Behaviour where T : Component
{
    protected T? mRenderer;
    private float mLastY = float.NaN;

    protected T? RendererComponent => mRenderer is not null && !IsMissing(mRenderer) ? mRenderer : mRenderer = GetComponent<T>();

    public static int OrderFor(float y) => (int)MathF.Round(y * -1000f, MidpointRounding.ToEven);

    protected override void OnEnable()
    {
        mLastY = float.NaN;
        Sort();
    }

    protected override void Update() => Sort();

    private void Sort()
    {
        var y = Transform.Position.Y;
        if (y == mLastY) return;
        mLastY = y;
        SetSortingOrder(OrderFor(y));
    }

    protected abstract void SetSortingOrder(int order);
}

public class RendererAutoSorter : BaseAutoSorter<Renderer>
{
    protected override void SetSortingOrder(int order)
    {
        if (RendererComponent is { } r) r.SortingOrder = order;
    }
}

public class SortingGroupAutoSorter : BaseAutoSorter<SortingGroup>
{
    protected override void SetSortingOrder(int order)
    {
        if (RendererComponent is { } g) g.SortingOrder = order;
    }
}

/// <summary>Puts its own canvas and sorting group one order above its parent's canvas or sorting group, on the
/// parent's layer.</summary>
public class AutoSorterBasedOnHierarcy : Behaviour
{
    [SerializeField, Optional] public Canvas? ParentCanvas;
    [SerializeField, Optional] public SortingGroup? ParentSortingGroup;
    [SerializeField, Optional] public Canvas? SelfCanvas;
    [SerializeField, Optional] public SortingGroup? SelfSortingGroup;

    protected override void OnEnable()
    {
        string layer;
        int order;
        // The parent's group wins over its canvas when both are set.
        if (ParentSortingGroup is { } parentGroup && !IsMissing(parentGroup)) (layer, order) = (parentGroup.SortingLayerName, parentGroup.SortingOrder);
        else if (ParentCanvas is { } parent && !IsMissing(parent)) (layer, order) = (parent.SortingLayerName, parent.SortingOrder);
        else return;
        if (SelfCanvas is { } self && !IsMissing(self) && (self.SortingLayerName != layer || self.SortingOrder != order))
        {
            self.SortingLayerName = layer;
            self.SortingOrder = order + 1;
        }
        if (SelfSortingGroup is { } selfGroup && !IsMissing(selfGroup) && (selfGroup.SortingLayerName != layer || selfGroup.SortingOrder != order))
        {
            selfGroup.SortingLayerName = layer;
            selfGroup.SortingOrder = order + 1;
        }
    }
}

/// <summary>Marks a text field as a choice of sorting layer.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SortingLayerAttribute : Attribute { }

/// <summary>A canvas whose sorting other views can take over: the most recent holder of the lock decides, and the
/// default comes back when nobody holds it.</summary>
public class CanvasOverrideComponent : Behaviour
{
    public sealed class CanvasOverride
    {
        public bool OverrideSorting;
        public string LayerName = string.Empty;
        public int Order;

        public CanvasOverride() { }

        /// <summary>The canvas's sorting now, its order moved by <paramref name="Offset"/>.</summary>
        public CanvasOverride(Canvas canvas, int Offset)
        {
            OverrideSorting = canvas.OverrideSorting;
            LayerName = canvas.SortingLayerName;
            Order = canvas.SortingOrder + Offset;
        }

        public void Apply(Canvas canvas)
        {
            canvas.OverrideSorting = OverrideSorting;
            canvas.SortingLayerName = LayerName;
            canvas.SortingOrder = Order;
        }
    }

    [SerializeField, Optional] public Canvas? ObjectCanvas;
    public CanvasOverride? Default;
    private ExecutionLock<CanvasOverride>? mCanvasOrderLock;

    public ExecutionLock<CanvasOverride> CanvasOrderLock => mCanvasOrderLock ??= new ExecutionLock<CanvasOverride>();

    protected override void OnEnable()
    {
        if (ObjectCanvas is null || IsMissing(ObjectCanvas))
        {
            ObjectCanvas = GetComponent<Canvas>();
            if (ObjectCanvas is not null) Default = new CanvasOverride(ObjectCanvas, 0);
        }
        // A hold given back while the canvas was off would leave it at that holder's sorting for good: once anything
        // was applied, coming back applies what stands now.
        if (mApplied) Apply(CanvasOrderLock.Last ?? Default);
        CanvasOrderLock.OnLocksChanged.SubscribeWithStateUntilDisableOrDestroy(this, static (held, c) =>
            c.Apply(held.Length > 0 ? held[^1] : c.Default), this);
    }

    private bool mApplied;

    private void Apply(CanvasOverride? chosen)
    {
        if (ObjectCanvas is not { } canvas || IsMissing(canvas) || chosen is null) return;
        chosen.Apply(canvas);
        mApplied = true;
    }
}

/// <summary>The canvas of the top HUD, which some popups draw below.</summary>
public class TopHudCanvasOverrideComponent : CanvasOverrideComponent { }

/// <summary>A font of ready-made character views.</summary>
public class TextPoolerAsset
{
    public TextPoolerCharacterComponent[] Characters = Array.Empty<TextPoolerCharacterComponent>();
}

/// <summary>A view that draws one character.</summary>
public class TextPoolerCharacterComponent : Behaviour
{
    [SerializeField] public string Key = string.Empty;
}

/// <summary>A text made of pooled character views, shrunk to fit its own width.</summary>
public class TextPoolerComponent : UIBehaviour
{
    [SerializeField] public TextPoolerAsset? FontAsset;
    [SerializeField] public RectTransform? Container;
    private ObjectCollector<string, TextPoolerCharacterComponent>? mCharacterPooler;
    public string? CurrentText;
    public bool AppliedTextLength1;
    public bool AppliedTextLength2;
    public SceneManager? SceneManager;

    [Inject]
    public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

    public ObjectCollector<string, TextPoolerCharacterComponent> CharacterPooler
    {
        get
        {
            if (mCharacterPooler is not null) return mCharacterPooler;
            mCharacterPooler = new ObjectCollector<string, TextPoolerCharacterComponent>();
            mCharacterPooler.Setup(static c => c.Key, MakeCharacter, new OrderAsLast());
            return mCharacterPooler;
        }
    }

    private TextPoolerCharacterComponent MakeCharacter(TextPoolerCharacterComponent template)
    {
        var scene = SceneManager?.CurrentScene.CurrentValue;
        var made = scene is not null && !IsMissing(scene)
            ? scene.InstantiatePrefabForComponent<TextPoolerCharacterComponent>(template.GameObject, Container)
            : null;
        return made ?? new GameObjectTemplate(template.GameObject).Instantiate(Container?.GameObject).GetComponent<TextPoolerCharacterComponent>()!;
    }

    public void SetText(string? Text)
    {
        Text ??= string.Empty;
        if (Text == CurrentText) return;
        CurrentText = Text;
        CharacterPooler.Sweep();
        var characters = FontAsset?.Characters ?? Array.Empty<TextPoolerCharacterComponent>();
        foreach (var ch in Text)
        {
            var key = ch.ToString();
            var template = Array.Find(characters, c => c is not null && c.Key == key);
            if (template is not null) CharacterPooler.Rent(template, Container);
        }
        AppliedTextLength1 = true;
    }

    // The container's width is known only after layout, one frame after the characters were placed.
    protected override void LateUpdate()
    {
        if (AppliedTextLength1 && !AppliedTextLength2)
        {
            AppliedTextLength2 = true;
            return;
        }
        if (Container is null) return;
        var width = RectTransform.Size.X;
        var content = Container.Size.X;
        var factor = content > width && content > 0 ? width / content : 1f;
        Container.LocalScale = new Vector3(factor, factor, 0);
        AppliedTextLength1 = AppliedTextLength2 = false;
    }
}

/// <summary>Lays the children out on a grid of <see cref="Rows"/> items per row (0: one row).</summary>
public class TransformGridLayout : Behaviour
{
    [SerializeField] public Vector2 Spacing;
    [SerializeField] public int Rows;
    private int mLastCount = -1;

    protected override void OnEnable()
    {
        mLastCount = -1;
        Update();
    }

    protected override void Update()
    {
        if (GameObject.ChildCount == mLastCount) return;
        mLastCount = GameObject.ChildCount;
        Arrange();
    }

    public void Arrange()
    {
        var column = 0;
        var y = 0f;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            var nextColumn = column + 1;
            var nextY = y;
            if (Rows != 0 && nextColumn % Rows == 0)
            {
                nextColumn = 0;
                nextY = y + Spacing.Y;
            }
            GameObject.GetChild(i).Transform.LocalPosition = new Vector3(Spacing.X * column, y, 0);
            column = nextColumn;
            y = nextY;
        }
    }
}

/// <summary>A bubble with a text shown at a world point for a while; hidden at once when the interface mode changes.</summary>
public class ToolTipComponent : Behaviour
{
    public const float EdgeDistance = 1.5f;

    [SerializeField] public Transform? ContainerToolTip;
    [SerializeField] public Text? TextToolTip;
    [SerializeField] public float Duration;
    private IDisposable? mRoutine;
    public IGameInterface? CurrentGameInterface;
    public GameInterfaceController? GameInterfaceController;

    [Inject]
    public void Construct(GameInterfaceController gameInterfaceController) => GameInterfaceController = gameInterfaceController;

    public void ShowToolTip(ContentTextParameterized Key, Vector3 position, float Duration)
    {
        CurrentGameInterface = GameInterfaceController?.Current.CurrentValue;
        TextToolTip.GetLocalizedTextComponent()?.SetLocalText(Key);
        this.Duration = Duration;
        if (ContainerToolTip is not null) ContainerToolTip.Position = position;
        mRoutine?.Dispose();
        mRoutine = Display();
    }

    private IDisposable? Display()
    {
        if (ContainerToolTip is not { } container) return null;
        var mirrored = Orient(container);
        container.LocalScale = Vector3.Zero;
        container.GameObject.SetActiveOptimized(true);
        // It grows into its orientation: grown to a plain 1 it would lose its turn and leave the text backwards.
        container.ScaleTo(new Vector3(mirrored ? -1f : 1f, 1f, 1f), 0.2f);
        return Wait.SecondsObservable(Duration).Subscribe(this, static (_, t) =>
        {
            t.ContainerToolTip.SetActiveOptimized(false);
            t.mRoutine = null;
            t.CurrentGameInterface = null;
        });
    }

    /// <summary>Near the right edge the bubble points the other way.</summary>
    public static bool MirrorsAt(float x, float rightEdge) => x > 0 && rightEdge - x < EdgeDistance;

    private bool Orient(Transform container)
    {
        var camera = Camera.Main;
        var right = camera is null ? float.MaxValue : camera.ReferenceToWorld(new Vector2(GameEngine.Require().Backend.Mapping.ReferenceRect.Width, 0)).X;
        var mirrored = MirrorsAt(container.Position.X, right);
        var scale = container.LocalScale;
        // A turn of 180 degrees about the vertical axis is a horizontal mirror in 2D.
        container.LocalScale = scale with { X = MathF.Abs(scale.X) * (mirrored ? -1 : 1) };
        if (TextToolTip is not null) TextToolTip.Transform.LocalScale = TextToolTip.Transform.LocalScale with { X = MathF.Abs(TextToolTip.Transform.LocalScale.X) * (mirrored ? -1 : 1) };
        return mirrored;
    }

    protected override void OnEnable()
    {
        GameInterfaceController?.Current.SubscribeWithStateUntilDisableOrDestroy(this, static (mode, t) =>
        {
            if (t.CurrentGameInterface is null || ReferenceEquals(mode, t.CurrentGameInterface)) return;
            t.mRoutine?.Dispose();
            t.mRoutine = null;
            t.ContainerToolTip.SetActiveOptimized(false);
            t.CurrentGameInterface = null;
        }, this);
    }

    protected override void OnDestroy() => mRoutine?.Dispose();
}

/// <summary>Highlights a renderer while enabled (and while it may glow).</summary>
public class MeshRendererHighlightComponent : Behaviour
{
    [SerializeField] public SpriteRenderer? Renderer;
    [SerializeField] public SpriteMaterial HighlightMaterial = SpriteMaterial.FillFlash;
    public SpriteMaterial? DefaultMaterial;
    [SerializeField] public bool CanGlow = true;

    protected override void OnEnable()
    {
        if (Renderer is not null) DefaultMaterial ??= Renderer.Material;
        LateUpdate();
    }

    // Just before drawing.
    protected override void LateUpdate()
    {
        if (Renderer is null || IsMissing(Renderer)) return;
        var wanted = CanGlow ? HighlightMaterial : DefaultMaterial ?? SpriteMaterial.Normal;
        if (Renderer.Material != wanted) Renderer.Material = wanted;
    }

    protected override void OnDisable()
    {
        if (Renderer is not null && !IsMissing(Renderer) && DefaultMaterial is { } material) Renderer.Material = material;
    }
}

/// <summary>A fill bar made by scaling the object along one axis.</summary>
public class SpriteRendererFillAmount : Behaviour
{
    [SerializeField] public FillMethod FillMethod = FillMethod.Horizontal;
    private float mFillAmount;

    public float FillAmount
    {
        get => mFillAmount;
        set
        {
            mFillAmount = value;
            var s = Transform.LocalScale;
            Transform.LocalScale = FillMethod == FillMethod.Horizontal ? s with { X = value } : s with { Y = value };
        }
    }
}

/// <summary>Relays the events of animation clips.</summary>
public class CustomAnimationEvent : Behaviour
{
    public Action? AnimationEvent;
    public Action? AnimationEndEvent;

    public void AnimationEventTrigger() => AnimationEvent?.Invoke();
    public void AnimationEndTrigger() => AnimationEndEvent?.Invoke();
}

/// <summary>An event without payload, for wiring in scenes.</summary>
public sealed class CustomTriggerEvent
{
    private Action? mListeners;
    public void AddListener(Action listener) => mListeners += listener;
    public void RemoveListener(Action listener) => mListeners -= listener;
    public void Invoke() => mListeners?.Invoke();
}
