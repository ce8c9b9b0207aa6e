/*
 * Turns the per-frame pointer state into calls on UI handlers or clickable world objects. Update
 * works in a fixed order: a press picks its targets, a drag may take the press away from them, and
 * a release sends the closing calls and clears the fields. Those fields carry the choice from
 * frame to frame, so later calls go to what was pressed, not to what the pointer has since moved
 * over. Handlers are searched from the hit object up through its parents.
 */
using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>What a pointer handler is told, in canvas space (reference pixels, y down).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta, float Scroll);

public interface IPointerDownHandler { void OnPointerDown(in PointerEvent e); }
/// <summary><paramref name="cancelled"/>: the press turned into a drag of something else, or left the target.</summary>
public interface IPointerUpHandler { void OnPointerUp(in PointerEvent e, bool cancelled); }
public interface IPointerClickHandler { void OnPointerClick(in PointerEvent e); }
/// <summary>
/// A drag brings one OnBeginDrag, then OnDrag in frames with movement, then OnEndDrag on release
/// unless the handler has gone missing.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}
public interface IScrollHandler { void OnScroll(in PointerEvent e); }

/// <summary>Routes the pointer each frame: press, release and tap go to the topmost graphic's handlers (by canvas
/// sorting and sibling order, blocked by canvas groups, clipped by masks); a press that moves beyond the drag threshold
/// becomes a drag of the nearest drag handler and is no tap; the wheel goes to the nearest scroll handler.
/// Taps that meet no interface reach world objects with a <see cref="WorldClickable"/> through the main camera.</summary>
public sealed class EventSystem : Behaviour
{
    private Component? _press;        // the press handler (down/up/click) under the press
    private IDragHandler? _drag;      // the drag handler above the press
    /// <summary>
    /// Set as soon as the input reports a drag, even with no drag handler, so that the release
    /// cannot count as a click.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// True when the press began on a graphic, even one without handlers, so the whole press is
    /// consumed.
    /// </summary>
    private bool _pressOverUI;
    private WorldClickable? _worldPress;

    protected override void Update()
    {
        var ui = UISystem.Current;
        var input = ui.Engine.Input;
        var point = input.PointerPosition;
        var consumed = false;

        if (input.PointerDown)
        {
            Reset();
            var hit = ui.Raycast(point);
            _pressOverUI = hit is not null;
            if (hit is not null)
            {
                _press = FindPressHandler(hit.GameObject);
                // Searched apart from the press handler, so the two may differ: a button inside a
                // scrolling list gets the press, the list gets the drag.
                _drag = FindUp<IDragHandler>(hit.GameObject);
                if (_press is IPointerDownHandler down) down.OnPointerDown(Event(input));
                // Runs after OnPointerDown, so a handler that selects itself there keeps the
                // selection.
                if (ui.Selected is { } sel && !ReferenceEquals(sel, _press)) ui.Select(null);
            }
            else
            {
                ui.Select(null);
                _worldPress = WorldHit(ui, point);
                _worldPress?.SetPressed(true);
            }
        }

        if (_pressOverUI && (input.PointerHeld || input.PointerUp)) consumed = true;

        if (input.Dragging && !_dragging)
        {
            _dragging = true;
            if (_worldPress is not null) { _worldPress.SetPressed(false); _worldPress = null; }
            if (_drag is not null)
            {
                // A press handler that is also the drag handler keeps the press and later gets its
                // OnPointerUp with cancelled false.
                if (_press is IPointerUpHandler up && !ReferenceEquals(_press, _drag)) { up.OnPointerUp(Event(input), cancelled: true); _press = null; }
                _drag.OnBeginDrag(Event(input));
            }
        }
        // The release frame is left out because the release branch sends that last movement
        // itself, before OnEndDrag; otherwise the delta would arrive twice.
        if (_dragging && _drag is not null && input.DragDelta != Vector2.Zero && !input.PointerUp)
        {
            if (((Component)_drag).IsMissing()) _drag = null;
            else _drag.OnDrag(Event(input));
        }

        if (input.PointerUp)
        {
            var e = Event(input);
            if (_press is not null && !_press.IsMissing())
            {
                // A click needs the release to resolve to the same handler as the press, though
                // the graphic hit may be another child of it.
                var clicked = input.Tap && !_dragging && ReferenceEquals(FindPressHandlerAt(ui, point), _press);
                (_press as IPointerUpHandler)?.OnPointerUp(e, cancelled: !clicked && !ReferenceEquals(_press, _drag));
                if (clicked) (_press as IPointerClickHandler)?.OnPointerClick(e);
            }
            if (_dragging && _drag is not null && !((Component)_drag).IsMissing())
            {
                if (input.DragDelta != Vector2.Zero) _drag.OnDrag(e);
                _drag.OnEndDrag(e);
            }
            if (_worldPress is not null)
            {
                _worldPress.SetPressed(false);
                if (input.Tap && !input.PointerConsumed && ReferenceEquals(WorldHit(ui, point), _worldPress)) _worldPress.Click();
            }
            Reset();
        }

        if (input.Scroll != 0)
        {
            var hit = ui.Raycast(point);
            if (hit is not null)
            {
                // A graphic under the pointer consumes the wheel even when no scroll handler is
                // found above it.
                consumed = true;
                FindUp<IScrollHandler>(hit.GameObject)?.OnScroll(Event(input));
            }
        }

        // Only ever raised here, so a mark set earlier by other code is kept.
        if (consumed) input.PointerConsumed = true;
    }

    private void Reset()
    {
        _press = null;
        _drag = null;
        _dragging = false;
        _pressOverUI = false;
        _worldPress = null;
    }

    private static PointerEvent Event(InputState input) => new(input.PointerPosition, input.PressPosition, input.DragDelta, input.Scroll);

    private static Component? FindPressHandlerAt(UISystem ui, Vector2 point)
    {
        var hit = ui.Raycast(point);
        return hit is null ? null : FindPressHandler(hit.GameObject);
    }

    /// <summary>
    /// The nearest object with any of the three interfaces ends the search, so a child that only
    /// handles OnPointerDown keeps the click from a button above it.
    /// </summary>
    private static Component? FindPressHandler(GameObject from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is Behaviour { IsActiveAndEnabled: true } b && (b is IPointerClickHandler || b is IPointerDownHandler || b is IPointerUpHandler))
                    return b;
        }
        return null;
    }

    internal static T? FindUp<T>(GameObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is Behaviour { IsActiveAndEnabled: true } b && b is T t) return t;
        }
        return null;
    }

    private static WorldClickable? WorldHit(UISystem ui, Vector2 point)
    {
        var targets = ui.WorldTargets;
        if (targets.Count == 0) return null;
        var cam = Camera.Main;
        if (cam is null) return null;
        var world = cam.ReferenceToWorld(point);
        WorldClickable? best = null;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.IsActiveAndEnabled || !t.Contains(world)) continue;
            // With equal sorting orders the later target in the list wins, because of the >=.
            if (best is null || t.SortingOrder >= best.SortingOrder) best = t;
        }
        return best;
    }
}
