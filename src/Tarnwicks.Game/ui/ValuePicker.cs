using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.UI;

/// <summary>A drop-down choice among texts: a tap on the caption opens the list of every entry, and two arrow
/// buttons step through them; entry 0 is the placeholder that means nothing is chosen.</summary>
public sealed class ValuePicker : Behaviour
{
    [SerializeField] public Text? Caption;
    [SerializeField] public Button? Previous;
    [SerializeField] public Button? Next;
    /// <summary>The caption's tap area, which opens and closes the list.</summary>
    [SerializeField] public Button? OpenButton;
    /// <summary>The list shown while open, scrolled by <see cref="ListScroll"/>, one copy of <see cref="RowTemplate"/> per entry.</summary>
    [SerializeField] public GameObject? List;
    [SerializeField] public ScrollRect? ListScroll;
    [SerializeField] public Button? RowTemplate;

    private readonly List<string> mOptions = new();
    private readonly Subject<int> mChanged = new();
    private readonly List<Button> mRows = new();
    private readonly CompositeDisposable mRowTaps = new();
    private bool mRowsDirty = true;
    private int mValue;

    public bool IsOpen => List is not null && !IsMissing(List) && List.ActiveSelf;
    public IReadOnlyList<Button> Rows => mRows;

    public IReadOnlyList<string> Options => mOptions;
    public Observable<int> OnValueChanged => mChanged;

    /// <summary>The chosen entry (0: the placeholder).</summary>
    public int Value
    {
        get => mValue;
        set
        {
            var clamped = mOptions.Count == 0 ? 0 : Math.Clamp(value, 0, mOptions.Count - 1);
            if (clamped == mValue) { Show(); return; }
            mValue = clamped;
            Show();
            mChanged.OnNext(mValue);
        }
    }

    public void SetOptions(IEnumerable<string> options)
    {
        mOptions.Clear();
        mOptions.AddRange(options);
        mRowsDirty = true;
        // A choice past the new end moves to the last entry, and says so.
        if (mValue >= mOptions.Count) Value = Math.Max(0, mOptions.Count - 1);
        Show();
    }

    private void Show()
    {
        if (Caption is not null && !IsMissing(Caption)) Caption.Value = mValue < mOptions.Count ? mOptions[mValue] : string.Empty;
    }

    protected override void OnEnable()
    {
        // Stepping wraps, so the placeholder is one tap from either end.
        Previous?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Step(-1), this);
        Next?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Step(1), this);
        OpenButton?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Toggle(), this);
        Close();
        Show();
    }

    protected override void OnDisable() => Close();

    /// <summary>Opens the list (made anew when the entries changed), or closes it.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
            return;
        }
        if (List is null || RowTemplate is null) return;
        if (mRowsDirty) BuildRows();
        List.SetActiveOptimized(true);
    }

    public void Close() => List.SetActiveOptimized(false);

    private void BuildRows()
    {
        mRowsDirty = false;
        mRowTaps.Clear();
        foreach (var row in mRows)
            if (!IsMissing(row)) Destroy(row.GameObject);
        mRows.Clear();
        var template = RowTemplate!;
        template.GameObject.SetActiveOptimized(false);
        for (var i = 0; i < mOptions.Count; i++)
        {
            var row = ObjectCopier.Copy(template.GameObject, template.Transform.Parent, active: true).GetComponent<Button>()!;
            if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = mOptions[i];
            row.OnClick.Subscribe((picker: this, index: i), static (_, s) => s.picker.Choose(s.index)).AddTo(mRowTaps);
            mRows.Add(row);
        }
    }

    /// <summary>A row's tap: that entry, and the list closes.</summary>
    public void Choose(int index)
    {
        Value = index;
        Close();
    }

    private void Step(int by)
    {
        if (mOptions.Count == 0) return;
        Value = ((mValue + by) % mOptions.Count + mOptions.Count) % mOptions.Count;
    }

    protected override void OnDestroy()
    {
        mRowTaps.Dispose();
        mChanged.Dispose();
    }
}

public static class ValuePickerList
{
    /// <summary>Gives a picker its drop-down: the caption between the arrows opens a list of
    /// <paramref name="visibleRows"/> rows, upwards (over what lies above the picker, drawn before it) or downwards.</summary>
    public static OnClickableDropDown Add(UIBuilder b, UINode picker, ValuePicker view, float left, float right, float fontSize, int visibleRows = 5,
        float rowHeight = 76, bool upwards = true)
    {
        picker.Child("Open", out var open);
        open.Stretch(left, 0, right, 0).Image(Color.Clear, out var hit).Add<Button>(out var button).Add<OnClickableDropDown>(out var remember);
        hit.RaycastTarget = true;
        button.TargetGraphic = hit;
        button.PressedScale = 1;
        remember.OpenButton = button;
        var height = visibleRows * rowHeight + 16;
        picker.Child("List", out var list, active: false);
        (upwards ? list.Anchor(AnchorPreset.StretchTop, 0, height + 8, 0, height) : list.Anchor(AnchorPreset.StretchBottom, 0, -height - 8, 0, height)).Panel(b.Color("list", Color.White), radius: 20, edge: 6)
            .Add<ScrollRect>(out var scroll);
        list.Child("Viewport", out var viewport);
        viewport.Stretch(6, 8, 6, 8).Add<RectMask>().Image(Color.Clear);
        viewport.Child("Content", out var content);
        content.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0)
            .Add<VerticalLayoutGroup>(g => { g.Spacing = 0; g.ChildControlHeight = true; g.ChildControlWidth = true; g.ChildForceExpandWidth = true; })
            .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        content.Child("Row", out var row, active: false);
        row.LayoutElement(preferredHeight: rowHeight).Image(Color.Clear, out var rowHit).Add<Button>(out var rowButton);
        rowHit.RaycastTarget = true;
        rowButton.TargetGraphic = rowHit;
        rowButton.PressedScale = 1;
        row.Child("Label").Stretch(12, 4, 12, 6).Text(string.Empty, fontSize, b.Color("text", UIColors.Ink), out var label, bold: true);
        label.Wrap = false;
        label.RaycastTarget = false;
        view.OpenButton = button;
        view.List = list.GameObject;
        view.ListScroll = scroll;
        view.RowTemplate = rowButton;
        return remember;
    }
}
