using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.UI;

/// <summary>A choice among texts stepped through with two arrow buttons; entry 0 is the placeholder that means
/// nothing is chosen. It stands where a drop-down list would sit on a phone.</summary>
public sealed class ValuePicker : Behaviour
{
    [SerializeField] public Text? Caption;
    [SerializeField] public Button? Previous;
    [SerializeField] public Button? Next;

    private readonly List<string> mOptions = new();
    private readonly Subject<int> mChanged = new();
    private int mValue;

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
        Show();
    }

    private void Step(int by)
    {
        if (mOptions.Count == 0) return;
        Value = ((mValue + by) % mOptions.Count + mOptions.Count) % mOptions.Count;
    }

    protected override void OnDestroy() => mChanged.Dispose();
}
