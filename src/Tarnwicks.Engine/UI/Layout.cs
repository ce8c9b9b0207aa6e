/*
 * Computes sizes and positions for UI rects from what their contents ask for. A change to a layout
 * component marks the topmost rect it can affect, and RunPending later rebuilds each marked root
 * once. Per axis, a rebuild first lets groups store their totals on their RectTransform, children
 * before parents, and then lets fitters and groups set sizes, parents before children.
 * LayoutUtility is the one place where a rect's request is read, so groups and fitters see the
 * same numbers. Components register themselves on their RectTransform when enabled, and the passes
 * find them there.
 */
using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>Inner margins of a layout group, in reference pixels.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Runs layout passes for the rects marked dirty: sizes are gathered bottom-up and set top-down, first
/// horizontally, then vertically (so wrapped text knows its width before it reports its height).
/// Nothing runs while nothing changed.</summary>
public sealed class LayoutRebuilder
{
    /// <summary>
    /// Roots waiting for RunPending. The LayoutQueued flag on each rect keeps it from being added
    /// twice.
    /// </summary>
    private readonly List<RectTransform> _queue = new();
    /// <summary>
    /// Rects with a layout group or a fitter. This list and the next two are parallel: an index
    /// means the same rect in all three, so entries must be added and removed together.
    /// </summary>
    private readonly List<RectTransform> _watched = new();
    private readonly List<Vector2> _watchedSizes = new();
    private readonly List<int> _watchedCounts = new();
    /// <summary>
    /// True during a rebuild. Marks made meanwhile are dropped, since placing children would
    /// otherwise queue the very layout that is running.
    /// </summary>
    private bool _running;

    /// <summary>Layout passes run so far (tests and benchmarks check that idle frames run none).</summary>
    public int RebuildCount { get; private set; }

    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        // Without a running engine there is no UI system to ask, so properties can be set then and
        // the mark is simply skipped.
        if (GameEngine.Current is null) return;
        UISystem.Current.Layout.Mark(rt);
    }

    /// <summary>Lays out the layout root above <paramref name="rt"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => UISystem.Current.Layout.Rebuild(FindRoot(rt));

    internal void Mark(RectTransform rt)
    {
        if (_running || rt.IsDestroyed) return;
        var root = FindRoot(rt);
        if (root.LayoutQueued) return;
        root.LayoutQueued = true;
        _queue.Add(root);
    }

    /// <summary>
    /// Climbs while the direct parent has an enabled layout group or fitter and stops at the first
    /// that has neither. A row inside a column inside a plain panel gives the column; a label
    /// directly in the plain panel gives the label itself.
    /// </summary>
    private static RectTransform FindRoot(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
        {
            if (p.LayoutGroup is { IsActiveAndEnabled: true } || p.Fitter is { IsActiveAndEnabled: true }) root = p;
            else break;
        }
        return root;
    }

    internal void Watch(RectTransform rt)
    {
        if (_watched.Contains(rt)) return;
        _watched.Add(rt);
        // NaN equals nothing, not even itself, so the first RunPending after this sees a changed
        // size and marks the rect.
        _watchedSizes.Add(new Vector2(float.NaN));
        _watchedCounts.Add(-1);
    }

    internal void Unwatch(RectTransform rt)
    {
        var i = _watched.IndexOf(rt);
        if (i < 0) return;
        _watched.RemoveAt(i);
        _watchedSizes.RemoveAt(i);
        _watchedCounts.RemoveAt(i);
    }

    /// <summary>Lays out everything marked since the last call. A controller whose rect changed size, or whose child
    /// count changed (a child moved away or was destroyed), counts as marked.</summary>
    public void RunPending()
    {
        // A call from inside a rebuild returns at once, leaving the queue for the next call.
        if (_running) return;
        for (var i = 0; i < _watched.Count; i++)
            if (_watched[i].Size != _watchedSizes[i] || _watched[i].ChildCount != _watchedCounts[i]) Mark(_watched[i]);
        if (_queue.Count == 0) return;
        for (var i = 0; i < _queue.Count; i++)
        {
            var rt = _queue[i];
            // Cleared before the skip below, so that a root which is inactive now can be queued
            // again later.
            rt.LayoutQueued = false;
            if (rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            Rebuild(rt);
        }
        _queue.Clear();
        // Recorded only after the roots are done, because a rebuild itself resizes watched rects.
        // With sizes taken earlier, the next call would take its own results for a change and lay
        // out again.
        for (var i = 0; i < _watched.Count; i++)
        {
            _watchedSizes[i] = _watched[i].Size;
            _watchedCounts[i] = _watched[i].ChildCount;
        }
    }

    /// <summary>
    /// Rebuilds one root at once, whether or not it is queued. It leaves LayoutQueued alone, so a
    /// root forced through ForceRebuildLayoutImmediate while queued is laid out again by
    /// RunPending.
    /// </summary>
    internal void Rebuild(RectTransform root)
    {
        if (_running) return;
        _running = true;
        try
        {
            RebuildCount++;
            Calculate(root, RectTransform.Axis.Horizontal);
            Apply(root, RectTransform.Axis.Horizontal);
            Calculate(root, RectTransform.Axis.Vertical);
            Apply(root, RectTransform.Axis.Vertical);
        }
        catch (Exception e)
        {
            // Logged and not passed on, so that one failing root does not stop the others in the
            // queue.
            EngineLog.Exception(e, $"Layout of '{root.GameObject.GetPath()}'");
        }
        finally
        {
            // Must be reset even after a failure, or later marks and rebuilds would be ignored for
            // good.
            _running = false;
        }
    }

    private static void Calculate(RectTransform rt, RectTransform.Axis axis)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        // Children go first because a group's totals are built from the totals its children have
        // just stored.
        for (var i = 0; i < go.ChildCount; i++)
            if (go.GetChild(i).Transform is RectTransform c) Calculate(c, axis);
        if (rt.LayoutGroup is { IsActiveAndEnabled: true } g) g.CalculateLayoutInput(axis);
    }

    private static void Apply(RectTransform rt, RectTransform.Axis axis)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        // The fitter goes before the group because the group divides the rect's size among its
        // children and needs the final one. The children follow last, once their parent has sized
        // them.
        if (rt.Fitter is { IsActiveAndEnabled: true } f) f.SetLayout(axis);
        if (rt.LayoutGroup is { IsActiveAndEnabled: true } g) g.SetLayout(axis);
        for (var i = 0; i < go.ChildCount; i++)
            if (go.GetChild(i).Transform is RectTransform c) Apply(c, axis);
    }
}

/// <summary>Reads what a rect asks of a layout: its layout group's totals, else its graphic's own size (text, sprite),
/// overridden by a <see cref="LayoutElement"/>.</summary>
public static class LayoutUtility
{
    /// <summary>(minimum, preferred, flexible) along an axis.</summary>
    public static Vector3 GetSizes(RectTransform rt, RectTransform.Axis axis)
    {
        var v = Vector3.Zero;
        // An enabled group hides the graphic's own size: a panel with a sprite and a layout group
        // asks for what its children need, not for the sprite's size.
        if (rt.LayoutGroup is { IsActiveAndEnabled: true })
            v = axis == RectTransform.Axis.Horizontal ? rt.LayoutInputX : rt.LayoutInputY;
        else if (rt.Graphic is { IsActiveAndEnabled: true } and ILayoutSource source)
        {
            v = source.GetLayoutInput(axis);
            // A graphic reports a negative flexible size for no opinion; groups add these values
            // up, so it must become 0.
            if (v.Z < 0) v.Z = 0;
        }
        if (rt.Element is { IsActiveAndEnabled: true } e)
        {
            var h = axis == RectTransform.Axis.Horizontal;
            var min = h ? e.MinWidth : e.MinHeight;
            var pref = h ? e.PreferredWidth : e.PreferredHeight;
            var flex = h ? e.FlexibleWidth : e.FlexibleHeight;
            // Only negative values mean no override, so 0 is a real request and can bring a
            // sprite's preferred size down to the minimum.
            if (min >= 0) v.X = min;
            if (pref >= 0) v.Y = pref;
            if (flex >= 0) v.Z = flex;
        }
        // Keeps preferred at or above minimum, which the groups rely on when they clamp and
        // interpolate. A minimum of 120 on a picture 80 wide gives a preferred width of 120.
        v.Y = MathF.Max(v.X, v.Y);
        return v;
    }

    public static float GetMinSize(RectTransform rt, RectTransform.Axis axis) => GetSizes(rt, axis).X;
    public static float GetPreferredSize(RectTransform rt, RectTransform.Axis axis) => GetSizes(rt, axis).Y;
    public static float GetFlexibleSize(RectTransform rt, RectTransform.Axis axis) => GetSizes(rt, axis).Z;

    internal static bool IsIgnored(RectTransform rt) => rt.Element is { IsActiveAndEnabled: true, IgnoreLayout: true };
}

/// <summary>Overrides what a rect asks of its layout group (-1: no override).</summary>
public sealed class LayoutElement : UIBehaviour
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }

    private void Dirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }

    protected override void OnEnable() { RectTransform.Element = this; Dirty(); }
    /// <summary>
    /// Clears the slot only if it still holds this element, so another one registered in the
    /// meantime stays in force.
    /// </summary>
    protected override void OnDisable() { if (ReferenceEquals(RectTransform.Element, this)) RectTransform.Element = null; Dirty(); }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its content's minimum or preferred size (a list's content, a label's box).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; Dirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; Dirty(); } }

    private void Dirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }

    protected override void OnEnable()
    {
        RectTransform.Fitter = this;
        UISystem.Current.Layout.Watch(RectTransform);
        Dirty();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(RectTransform.Fitter, this)) RectTransform.Fitter = null;
        // A fitter and a layout group on one rect share a single watch entry, so it goes only when
        // the group is gone too. LayoutGroup does the same check the other way round.
        if (RectTransform.LayoutGroup is null) UISystem.Current.Layout.Unwatch(RectTransform);
    }

    internal void SetLayout(RectTransform.Axis axis)
    {
        var fit = axis == RectTransform.Axis.Horizontal ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // Reads the totals stored earlier in the same pass when the rect has a group, else the
        // size of its graphic, either one overridden by a LayoutElement.
        var s = LayoutUtility.GetSizes(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, fit == FitMode.MinSize ? s.X : s.Y);
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the children it arranges (active, not ignored).</summary>
public abstract class LayoutGroup : UIBehaviour
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Working list, refilled at the start of both the measuring and the placing step. Between
    /// passes it holds the last result and may be out of date.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }

    protected override void OnEnable()
    {
        RectTransform.LayoutGroup = this;
        UISystem.Current.Layout.Watch(RectTransform);
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(RectTransform.LayoutGroup, this)) RectTransform.LayoutGroup = null;
        if (RectTransform.Fitter is null) UISystem.Current.Layout.Unwatch(RectTransform);
        SetDirty();
    }

    /// <summary>Fills <see cref="Children"/> with the rects to arrange, in the order they are laid out.</summary>
    protected virtual void CollectChildren()
    {
        Children.Clear();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var c = go.GetChild(i);
            if (!c.ActiveSelf || c.IsDestroyed || c.Transform is not RectTransform rt || LayoutUtility.IsIgnored(rt)) continue;
            Children.Add(rt);
        }
    }

    /// <summary>0, 0.5 or 1 along an axis from <see cref="ChildAlignment"/>.</summary>
    protected float AlignmentOn(RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? ((int)_childAlignment % 3) / 2f : ((int)_childAlignment / 3) / 2f;

    /// <summary>
    /// Stores the totals on the rect, where the parent's group reads them through LayoutUtility and
    /// this group's own SetLayout reads them again.
    /// </summary>
    protected void SetTotals(RectTransform.Axis axis, float min, float preferred, float flexible)
    {
        var v = new Vector3(min, MathF.Max(min, preferred), flexible);
        if (axis == RectTransform.Axis.Horizontal) RectTransform.LayoutInputX = v;
        else RectTransform.LayoutInputY = v;
    }

    /// <summary>
    /// Vertical insets are measured from the top edge, so a growing position moves down the column.
    /// </summary>
    protected static void Place(RectTransform child, RectTransform.Axis axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == RectTransform.Axis.Horizontal ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, size);

    protected static float SizeOf(RectTransform rt, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? rt.Size.X : rt.Size.Y;

    internal abstract void CalculateLayoutInput(RectTransform.Axis axis);
    internal abstract void SetLayout(RectTransform.Axis axis);
}

/// <summary>Arranges children in a row or a column with spacing; optionally sizes them (min, preferred, flexible)
/// along and across its axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _childForceExpandWidth;
    [SerializeField] private bool _childForceExpandHeight;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    private bool Controls(RectTransform.Axis a) => a == RectTransform.Axis.Horizontal ? _childControlWidth : _childControlHeight;
    private bool Expands(RectTransform.Axis a) => a == RectTransform.Axis.Horizontal ? _childForceExpandWidth : _childForceExpandHeight;
    /// <summary>
    /// The main axis is the one along which children follow each other: horizontal for a row,
    /// vertical for a column.
    /// </summary>
    private bool IsMain(RectTransform.Axis a) => (a == RectTransform.Axis.Vertical) == IsVertical;

    private Vector3 ChildSizes(RectTransform child, RectTransform.Axis axis)
    {
        Vector3 s;
        // A child whose size is not controlled asks for exactly its current size, as both minimum
        // and preferred, and does not stretch.
        if (Controls(axis)) s = LayoutUtility.GetSizes(child, axis);
        else { var cur = SizeOf(child, axis); s = new Vector3(cur, cur, 0); }
        // Expansion gives every child a weight of at least 1; a larger weight of its own is kept.
        if (Expands(axis)) s.Z = MathF.Max(s.Z, 1);
        return s;
    }

    internal override void CalculateLayoutInput(RectTransform.Axis axis)
    {
        CollectChildren();
        var pad = axis == RectTransform.Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        float min = pad, pref = pad, flex = 0;
        var main = IsMain(axis);
        for (var i = 0; i < Children.Count; i++)
        {
            var s = ChildSizes(Children[i], axis);
            // Along the main axis requests add up, across it the largest counts. With padding 20,
            // spacing 10 and minimums of 50 and 30, the group asks for 20 + 50 + 10 + 30 = 110
            // along and 50 + 20 = 70 across.
            if (main)
            {
                min += s.X + (i > 0 ? Spacing : 0);
                pref += s.Y + (i > 0 ? Spacing : 0);
                flex += s.Z;
            }
            else
            {
                min = MathF.Max(min, s.X + pad);
                pref = MathF.Max(pref, s.Y + pad);
                flex = MathF.Max(flex, s.Z);
            }
        }
        SetTotals(axis, min, pref, flex);
    }

    internal override void SetLayout(RectTransform.Axis axis)
    {
        CollectChildren();
        var rt = RectTransform;
        var size = SizeOf(rt, axis);
        var h = axis == RectTransform.Axis.Horizontal;
        var start = h ? Padding.Left : Padding.Top;
        var pad = h ? Padding.Horizontal : Padding.Vertical;
        var align = AlignmentOn(axis);
        // Vertical alignment factor counts from the top, which is where children are inset from.
        var controls = Controls(axis);

        if (!IsMain(axis))
        {
            var inner = size - pad;
            foreach (var c in Children)
            {
                var s = ChildSizes(c, axis);
                // A flexible child fills the inner size, others stop at their preferred size. With
                // inner 180, minimum 40 and preferred 100 it gets 100, or 180 if flexible. A
                // minimum above the inner size wins and the child overflows. The clamp needs its
                // upper bound not below the minimum, which GetSizes ensures.
                var childSize = controls ? Math.Clamp(inner, s.X, s.Z > 0 ? MathF.Max(size, s.X) : s.Y) : SizeOf(c, axis);
                Place(c, axis, start + (inner - childSize) * align, childSize);
            }
            return;
        }

        var totals = h ? rt.LayoutInputX : rt.LayoutInputY;
        float minMaxLerp = 0, flexMultiplier = 0;
        if (size < totals.Y)
        {
            var span = totals.Y - totals.X;
            // How far between minimum and preferred the children can go. Totals of 100 and 200 in
            // a size of 150 give 0.5, so a child asking for 20 to 60 gets 40. Below the total
            // minimum it stays 0 and the children run over the end.
            minMaxLerp = span > 0 ? Math.Clamp((size - totals.X) / span, 0, 1) : 0;
        }
        else if (controls && totals.Z > 0) flexMultiplier = (size - totals.Y) / totals.Z;

        var pos = start;
        // Alignment matters only when no child takes up the spare room: 100 left over with a
        // factor of 0.5 moves the row by 50.
        if (flexMultiplier == 0 && size > totals.Y) pos += (size - totals.Y) * align;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            var s = ChildSizes(c, axis);
            var childSize = controls ? s.X + (s.Y - s.X) * (size < totals.Y ? minMaxLerp : 1) + s.Z * flexMultiplier : SizeOf(c, axis);
            Place(c, axis, pos, childSize);
            pos += childSize + Spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => false; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => true; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>Arranges children in cells of one size, filling rows (or columns) from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridAxis _startAxis;
    [SerializeField] private GridConstraint _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because the cell counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>
    /// Works on Children, so CollectChildren must run first. The flexible case also reads the
    /// rect's current width.
    /// </summary>
    private (int Columns, int Rows) Cells()
    {
        var n = Children.Count;
        int cols;
        if (_constraint == GridConstraint.FixedColumnCount) cols = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) cols = Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
        else
        {
            var width = RectTransform.Size.X - Padding.Horizontal;
            // A row of n cells has only n - 1 gaps, so one spacing is added before dividing: width
            // 320, cell 100 and spacing 10 give 330 / 110 = 3. The small constant keeps rounding
            // from losing a column that just fits.
            cols = Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }
        // Columns beyond the number of children are dropped, so that two children in room for five
        // are aligned as a block of two.
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, n)));
        var rows = _constraint == GridConstraint.FixedRowCount ? _constraintCount : Math.Max(1, (n + cols - 1) / cols);
        // A fixed column count is restored after the rows are counted, so the grid keeps its full
        // width even with few children.
        if (_constraint == GridConstraint.FixedColumnCount) cols = _constraintCount;
        return (cols, rows);
    }

    internal override void CalculateLayoutInput(RectTransform.Axis axis)
    {
        CollectChildren();
        var n = Children.Count;
        if (axis == RectTransform.Axis.Horizontal)
        {
            int minCols, prefCols;
            if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _constraintCount;
            else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
            else { minCols = 1; prefCols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))); }
            SetTotals(axis, Padding.Horizontal + Span(minCols, _cellSize.X, _spacing.X), Padding.Horizontal + Span(prefCols, _cellSize.X, _spacing.X), 0);
        }
        else
        {
            // The horizontal pass has already set the width, so the number of rows matches the
            // columns that really fit.
            var rows = Cells().Rows;
            var h = Padding.Vertical + Span(rows, _cellSize.Y, _spacing.Y);
            SetTotals(axis, h, h, 0);
        }
    }

    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;

    internal override void SetLayout(RectTransform.Axis axis)
    {
        CollectChildren();
        var (cols, rows) = Cells();
        var h = axis == RectTransform.Axis.Horizontal;
        var size = SizeOf(RectTransform, axis);
        var inner = size - (h ? Padding.Horizontal : Padding.Vertical);
        var used = h ? Span(cols, _cellSize.X, _spacing.X) : Span(rows, _cellSize.Y, _spacing.Y);
        // Centres or shifts the used block as a whole: inner 400 and used 320 with a factor of 0.5
        // add 40. A block larger than the inner size makes this negative and sticks out on both
        // sides when centred.
        var start = (h ? Padding.Left : Padding.Top) + (inner - used) * AlignmentOn(axis);
        for (var i = 0; i < Children.Count; i++)
        {
            int x, y;
            // With 3 columns, child 4 goes to column 1, row 1. Filling by columns swaps the roles
            // and divides by the row count instead.
            if (_startAxis == GridAxis.Horizontal) { x = i % cols; y = i / cols; }
            else { y = i % rows; x = i / rows; }
            // Each pass sets one axis only, and the cell size replaces whatever the child asks
            // for.
            if (h) Place(Children[i], axis, start + x * (_cellSize.X + _spacing.X), _cellSize.X);
            else Place(Children[i], axis, start + y * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }
}
