using System.Collections;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.UI;

/// <summary>Opens a drop-down's list where the last choice was made: on the tap that opens it, two frames later
/// (once the list is laid out) the list scrolls to the kept position, and each choice keeps the list's position.</summary>
public sealed class OnClickableDropDown : Behaviour
{
    public readonly CompositeDisposable Disposable = new();
    /// <summary>The list's vertical position, 1 at the top.</summary>
    [SerializeField] public float ScrollBarValue = 1;
    [SerializeField] public Button? OpenButton;

    private ScrollRect? mScrollbar;
    private ValuePicker? mDropdownMenu;
    private bool mLooked;

    public ValuePicker? DropdownMenu
    {
        get
        {
            Look();
            return mDropdownMenu;
        }
    }

    public ScrollRect? Scrollbar
    {
        get
        {
            Look();
            return mScrollbar;
        }
    }

    private void Look()
    {
        if (mLooked) return;
        mLooked = true;
        mDropdownMenu = GetComponentInParent<ValuePicker>(includeInactive: true);
        mScrollbar = mDropdownMenu?.GetComponentInChildren<ScrollRect>(includeInactive: true);
    }

    protected override void OnEnable() =>
        (OpenButton ?? GetComponent<Button>())?.OnClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.OnPointerClick(), this);

    public void OnPointerClick()
    {
        if (!GameObject.ActiveInHierarchy) return;
        this.StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return null;
        yield return null;
        Disposable.Clear();
        // Closed by the same tap, or hidden meanwhile: nothing to scroll.
        if (DropdownMenu is not { IsOpen: true } menu) yield break;
        if (Scrollbar is { } scroll) scroll.VerticalNormalizedPosition = ScrollBarValue;
        menu.OnValueChanged.Subscribe(this, static (_, v) =>
        {
            if (v.Scrollbar is { } s) v.ScrollBarValue = s.VerticalNormalizedPosition;
        }).AddTo(Disposable);
    }

    protected override void OnDisable() => Disposable.Clear();

    protected override void OnDestroy() => Disposable.Dispose();
}
