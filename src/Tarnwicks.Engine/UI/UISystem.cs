/*
 * Keeps one set of interface state per engine and answers which graphic lies under a point.
 * Canvases and world targets add and remove themselves through the internal methods, and the first
 * to arrive brings the event system into being. Raycast settles pending layout, sorts the canvases
 * and walks them from the top down, descending into each tree until a graphic accepts the point.
 * Drawing order and hit testing share the same sort, so what is seen on top is also what is tapped
 * first.
 */
using System.Runtime.CompilerServices;

namespace Tarnwicks.Engine.UI;

/// <summary>The user interface's state for one running engine: its canvases, the layout queue, the pointer routing,
/// the focused widget and the sprite library. Made on first use.</summary>
public sealed class UISystem
{
    /// <summary>
    /// Weak keys: the table itself does not keep an engine alive, even though each UISystem refers
    /// back to its own.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, UISystem> Systems = new();
    /// <summary>
    /// Remembers the last lookup so that repeated calls skip the table. Both fields must change
    /// together, since the getter returns _last without a null check once the engine matches.
    /// </summary>
    private static GameEngine? _lastEngine;
    private static UISystem? _last;

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// One buffer refilled by each sort. CanvasesInDrawOrder hands out this very list, so a later
    /// read or Raycast rewrites it; do not keep it or raycast while looping over it.
    /// </summary>
    private readonly List<Canvas> _sorted = new();
    private readonly List<WorldClickable> _worldTargets = new();
    private EventSystem? _events;
    /// <summary>
    /// Only ever counts up. A canvas that is removed and added again gets a higher id, and so moves
    /// above others with the same sorting key.
    /// </summary>
    private long _nextCanvasId;

    private UISystem(GameEngine engine)
    {
        Engine = engine;
        Layout = new LayoutRebuilder();
        Sprites = new SpriteLibrary(engine.Backend);
    }

    public static UISystem Current
    {
        get
        {
            var engine = GameEngine.Require();
            if (ReferenceEquals(engine, _lastEngine)) return _last!;
            var system = Systems.GetValue(engine, static e => new UISystem(e));
            _lastEngine = engine;
            _last = system;
            return system;
        }
    }

    public GameEngine Engine { get; }
    public LayoutRebuilder Layout { get; }
    public SpriteLibrary Sprites { get; }

    /// <summary>The widget that has keyboard focus (an input field), if any.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Canvases drawn on their own (root canvases and those overriding sorting), in drawing order.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder { get { SortCanvases(); return _sorted; } }

    internal void AddCanvas(Canvas c)
    {
        // A second add keeps the first id, and with it the canvas's place among equals.
        if (_canvases.Contains(c)) return;
        c.RegistrationId = _nextCanvasId++;
        _canvases.Add(c);
        EnsureEventSystem();
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddWorldTarget(WorldClickable w)
    {
        if (!_worldTargets.Contains(w)) _worldTargets.Add(w);
        EnsureEventSystem();
    }

    internal void RemoveWorldTarget(WorldClickable w) => _worldTargets.Remove(w);
    internal IReadOnlyList<WorldClickable> WorldTargets => _worldTargets;

    public void Select(Selectable? s)
    {
        if (ReferenceEquals(Selected, s)) return;
        var old = Selected;
        // Selected changes before the callbacks, so both widgets already see the new one. Going
        // from A to B, A is told first and then B; null only deselects, and choosing the same
        // widget again does nothing.
        Selected = s;
        old?.OnDeselectInternal();
        s?.OnSelectInternal();
    }

    private void EnsureEventSystem()
    {
        // A non-null reference is not enough, as the object may have been destroyed; then a new
        // one is made. DontDestroyOnLoad keeps it through scene changes.
        if (_events is not null && !_events.IsMissing()) return;
        var go = new GameObject("EventSystem");
        go.DontDestroyOnLoad();
        _events = go.AddComponent<EventSystem>();
    }

    private void SortCanvases()
    {
        // Works on a copy, leaving _canvases in registration order. Canvases 0, 1 and 2 with keys
        // high, low and high come out as 1, 0, 2.
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Same order as the renderer: sorting key, then registration (insertion sort: stable, no allocation).
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], item) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var c = a.SortingKey.CompareTo(b.SortingKey);
        return c != 0 ? c : a.RegistrationId.CompareTo(b.RegistrationId);
    }

    /// <summary>The topmost graphic under a canvas point that takes taps, or null.</summary>
    public Graphic? Raycast(System.Numerics.Vector2 point)
    {
        // Without this, the test would use rects from before the latest layout changes.
        Layout.RunPending();
        SortCanvases();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            // Hit looks at groups from the canvas downwards, so a group further up that turns
            // raycasts off has to be asked for here.
            if (!c.IsActiveAndEnabled || c.HitTestOff || !CanvasGroup.BlocksAbove(c.RectTransform)) continue;
            var hit = Hit(c.RectTransform, c.RectTransform, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a graphic that takes taps.</summary>
    public bool IsPointerOverUI => Raycast(Engine.Input.PointerPosition) is not null;

    /// <summary>
    /// Searches depth first, last child first, because later children are drawn over earlier ones
    /// and children over their parent. A null from one of the early checks drops the whole subtree.
    /// </summary>
    private static Graphic? Hit(RectTransform rt, RectTransform root, System.Numerics.Vector2 point)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return null;
        // Such a nested canvas gets its own turn in Raycast, at its own sorting place. The root is
        // exempt, or every separately drawn canvas would reject itself.
        if (!ReferenceEquals(rt, root) && rt.OwnCanvas is { DrawsSeparately: true }) return null;
        if (rt.Group is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        // Only a mask confines children to the parent's rect; without one, a child that sticks out
        // can still be hit.
        if (rt.Mask is { IsActiveAndEnabled: true } && !rt.ContainsCanvasPoint(point)) return null;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            if (go.GetChild(i).Transform is not RectTransform child) continue;
            var hit = Hit(child, root, point);
            if (hit is not null) return hit;
        }
        var g = rt.Graphic;
        if (g is { IsActiveAndEnabled: true, RaycastTarget: true } && rt.ContainsCanvasPoint(point)) return g;
        return null;
    }
}
