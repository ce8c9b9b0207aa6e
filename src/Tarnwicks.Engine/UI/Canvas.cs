using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>Base of the interface's components: makes sure its object has a <see cref="RectTransform"/>.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform
    {
        get
        {
            if (Transform is RectTransform rt) return rt;
            return GameObject.AddComponent<RectTransform>();
        }
    }

    protected override void Awake() { _ = RectTransform; }
}

/// <summary>Marks a field that templates set and that copies of a live tree carry over. References to objects and
/// components inside the copied tree are pointed at their counterparts in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A serialized reference that may stay empty (the template check does not report it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalAttribute : Attribute { }

/// <summary>Named sorting layers in drawing order ("Default" first). Canvases name a layer; the index orders them.</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default" };

    public static IReadOnlyList<string> All => Names;

    /// <summary>Adds layers after the existing ones (for example "HUD", "Popups", "Overlay").</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names) if (!Names.Contains(n)) Names.Add(n);
    }

    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var i = Names.IndexOf(name);
        if (i >= 0) return i;
        EngineLog.Warning($"Sorting layer '{name}' is not defined; drawing it with the default layer.");
        Names.Add(name); // logged once, then ordered after the known ones
        return Names.Count - 1;
    }
}

/// <summary>A screen-space surface that draws its subtree over the world. A root canvas (or a nested one with
/// <see cref="OverrideSorting"/>) draws on its own in the order of its sorting layer and <see cref="SortingOrder"/>,
/// so popups sort above the HUD; other nested canvases draw as part of their parent.</summary>
public sealed class Canvas : UIBehaviour, IOverlayRenderer
{
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private string _sortingLayerName = "Default";
    private bool _registered;
    private int _layerIndex;
    /// <summary>Set while the canvas's <see cref="HitTester"/> is disabled: its subtree takes no taps.</summary>
    internal bool HitTestOff;
    internal long RegistrationId;
    private Canvas? _parentCanvas;

    public int SortingOrder
    {
        get => _overrideSorting || _parentCanvas is null ? _sortingOrder : _parentCanvas.SortingOrder;
        set => _sortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; if (IsActiveAndEnabled) { Unhook(); Hook(); } }
    }

    public string SortingLayerName
    {
        get => _overrideSorting || _parentCanvas is null ? _sortingLayerName : _parentCanvas.SortingLayerName;
        set { _sortingLayerName = value ?? "Default"; _layerIndex = SortingLayers.IndexOf(_sortingLayerName); }
    }

    /// <summary>The world camera the canvas belongs with (the scene's camera); layout stays in reference pixels.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>False for a canvas drawn only into captured pictures, never in the window.</summary>
    public bool DrawsInWindow { get; set; } = true;

    /// <summary>Drawn on its own rather than by a parent canvas.</summary>
    public bool DrawsSeparately => _registered;
    public bool IsRootCanvas => _parentCanvas is null;
    public Canvas? ParentCanvas => _parentCanvas;

    /// <summary>The reference resolution the canvas lays out in (the window scales it to fit).</summary>
    public Vector2 ReferenceResolution => GameEngine.Require().Backend.Mapping.ReferenceRect.Size;

    internal long SortingKey => ((long)EffectiveLayer << 32) + SortingOrder;

    private int EffectiveLayer => _overrideSorting || _parentCanvas is null ? _layerIndex : _parentCanvas.EffectiveLayer;

    // One number for the renderer's overlay order: the layer dominates, the order breaks ties within it.
    int IOverlayRenderer.SortingOrder => (int)Math.Clamp((long)EffectiveLayer * 100_000 + Math.Clamp(SortingOrder, -49_999, 49_999), int.MinValue, int.MaxValue);

    protected override void OnEnable()
    {
        var rt = RectTransform;
        rt.OwnCanvas = this;
        _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
        Hook();
    }

    protected override void OnDisable()
    {
        Unhook();
        if (ReferenceEquals(RectTransform.OwnCanvas, this)) RectTransform.OwnCanvas = null;
    }

    private void Hook()
    {
        _parentCanvas = GameObject.Parent?.GetComponentInParent<Canvas>();
        if (_parentCanvas is null)
        {
            var rt = RectTransform;
            rt.RootRect = GameEngine.Require().Backend.Mapping.ReferenceRect;
            if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != Vector2.Zero) rt.Stretch();
        }
        if (_parentCanvas is null || _overrideSorting)
        {
            _registered = true;
            GameEngine.Require().Rendering.RegisterOverlay(this);
            UISystem.Current.AddCanvas(this);
        }
    }

    private void Unhook()
    {
        if (!_registered) return;
        _registered = false;
        GameEngine.Current?.Rendering.UnregisterOverlay(this);
        if (GameEngine.Current is not null) UISystem.Current.RemoveCanvas(this);
    }

    /// <summary>Runs any pending layout now (before reading sizes that layout sets).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.Layout.RunPending();

    public void DrawOverlay(RenderContext ctx)
    {
        var ui = UISystem.Current;
        var timings = ctx.Timings;
        timings?.Enter(FramePhase.Layout);
        ui.Layout.RunPending();
        timings?.Exit();
        var rt = RectTransform;
        if (rt.RootRect is { } r && r != ctx.Mapping.ReferenceRect) { rt.RootRect = ctx.Mapping.ReferenceRect; rt.MarkDirty(); }
        var alpha = CanvasGroup.AlphaAbove(rt);
        if (alpha <= 0) return;
        DrawNode(ctx, rt, rt, alpha, ctx.Mapping.ReferenceRect);
    }

    private static void DrawNode(RenderContext ctx, RectTransform rt, RectTransform root, float alpha, RectF clip)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!ReferenceEquals(rt, root) && rt.OwnCanvas is { DrawsSeparately: true }) return;
        if (rt.Group is { IsActiveAndEnabled: true } group)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0) return;
        }
        var masked = rt.Mask is { IsActiveAndEnabled: true };
        if (masked)
        {
            var r = rt.CanvasRect;
            clip = clip.Intersect(r);
            if (clip.IsEmpty) return;
            ctx.PushClip(r);
        }
        var g = rt.Graphic;
        if (g is { IsActiveAndEnabled: true } && rt.CanvasRect.Overlaps(clip))
        {
            if (ctx.Timings?.Sites is not { } sites) g.DrawInternal(ctx, alpha);
            else
            {
                var since = AllocationSites.Now;
                g.DrawInternal(ctx, alpha);
                sites.Add(g.GetType(), "draw", since);
            }
        }
        for (var i = 0; i < go.ChildCount; i++)
            if (go.GetChild(i).Transform is RectTransform child) DrawNode(ctx, child, root, alpha, clip);
        if (masked) ctx.PopClip();
    }
}

/// <summary>How a canvas weighs the window's width against its height when it scales: 0 matches the width, 1 the
/// height. The letterboxed window keeps the whole reference rectangle, so the value is for layouts that choose by it.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private float _matchWidthOrHeight;

    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
}

/// <summary>Fades, disables and makes tap-through a whole subtree; nested groups multiply their alpha and combine
/// their flags unless <see cref="IgnoreParentGroups"/>.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    /// <summary>False: taps pass through the subtree to whatever lies below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    protected override void OnEnable() => RectTransform.Group = this;
    protected override void OnDisable() { if (ReferenceEquals(RectTransform.Group, this)) RectTransform.Group = null; }

    /// <summary>The alpha the groups above <paramref name="rt"/> give it (a nested canvas drawn on its own still fades with them).</summary>
    public static float AlphaAbove(RectTransform rt)
    {
        var alpha = 1f;
        for (var o = rt.GameObject.Parent; o is not null; o = o.Parent)
        {
            if (o.Transform is not RectTransform { Group: { IsActiveAndEnabled: true } g }) continue;
            alpha *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether the groups above <paramref name="rt"/> let taps reach it.</summary>
    public static bool BlocksAbove(RectTransform rt)
    {
        for (var o = rt.GameObject.Parent; o is not null; o = o.Parent)
        {
            if (o.Transform is not RectTransform { Group: { IsActiveAndEnabled: true } g }) continue;
            if (!g._blocksRaycasts) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every group from <paramref name="go"/> up allows interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.Transform is RectTransform { Group: { IsActiveAndEnabled: true } g })
            {
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips drawing and taps of its subtree to its rect; nested masks clip to their intersection.</summary>
public sealed class RectMask : UIBehaviour
{
    protected override void OnEnable() => RectTransform.Mask = this;
    protected override void OnDisable() { if (ReferenceEquals(RectTransform.Mask, this)) RectTransform.Mask = null; }
}

/// <summary>Fits its rect into the screen's safe area (the reference canvas minus <see cref="UIScreen.SafeInsets"/>).</summary>
public sealed class SafeArea : UIBehaviour
{
    private Vector4 _applied = new(float.NaN);

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var insets = UIScreen.SafeInsets;
        if (insets == _applied) return;
        _applied = insets;
        RectTransform.Stretch(insets.X, insets.W, insets.Z, insets.Y);
    }
}

/// <summary>Screen facts for layout.</summary>
public static class UIScreen
{
    /// <summary>Unsafe bands at the reference size: left, top, right, bottom. Desktops have no notch; the
    /// house margins stand in for one so layouts are checked against it.</summary>
    public static Vector4 SafeInsets { get; set; } = new(32, 32, 32, 32);

    /// <summary>The safe rect in canvas space.</summary>
    public static RectF SafeRect
    {
        get
        {
            var r = GameEngine.Require().Backend.Mapping.ReferenceRect;
            var s = SafeInsets;
            return RectF.FromMinMax(r.X + s.X, r.Y + s.Y, r.Right - s.Z, r.Bottom - s.W);
        }
    }
}

/// <summary>A world object the player can tap through the main camera when no interface lies on top: a box or circle
/// in world units around the transform.</summary>
public sealed class WorldClickable : Behaviour
{
    private readonly R3.Subject<R3.Unit> _clicked = new();

    public enum ShapeKind { Box, Circle }

    [SerializeField] public ShapeKind Shape = ShapeKind.Box;
    [SerializeField] public Vector2 Size = Vector2.One;
    [SerializeField] public float Radius = 0.5f;
    [SerializeField] public Vector2 Offset;
    /// <summary>Higher wins where targets overlap.</summary>
    [SerializeField] public int SortingOrder;

    public bool IsPressed { get; private set; }
    public R3.Observable<R3.Unit> OnClick => _clicked;
    public event Action<bool>? PressedChanged;

    public bool Contains(Vector2 world)
    {
        var p = Transform.Position;
        var s = Transform.LossyScale;
        var c = new Vector2(p.X, p.Y) + Offset * new Vector2(s.X, s.Y);
        var d = world - c;
        if (Shape == ShapeKind.Circle)
        {
            var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return d.LengthSquared() <= r * r;
        }
        var half = Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        PressedChanged?.Invoke(pressed);
    }

    internal void Click() => _clicked.OnNext(R3.Unit.Default);

    protected override void OnEnable() => UISystem.Current.AddWorldTarget(this);
    protected override void OnDisable() { SetPressed(false); UISystem.Current.RemoveWorldTarget(this); }
    protected override void OnDestroy() => _clicked.Dispose();
}
