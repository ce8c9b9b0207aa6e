using R3;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>
/// The base of every popup: its sounds, its visibility, the interface mode it switches to, the sorting above the
/// popup beneath it, the show step and the deferred hide step. A concrete popup offers its own Show(...) that stores
/// its inputs and calls <see cref="ShowInternal"/>, and fills its view in <see cref="OnActivate"/>.
/// </summary>
public abstract class BasePopup : Behaviour, ISkin
{
    public const string DefaultOpenSound = "DefaultPopupOpen";
    public const string DefaultHideSound = "ButtonClose";
    public const string DefaultTapSound = "ButtonTap";
    /// <summary>How many sorting orders a popup draws above the one it covers.</summary>
    public const int SortingStep = 100;
    public const int DisableButtonsFrames = 10;

    [SerializeField] public string? mSkinName;
    private ButtonPopupClose? mButtonCloseRef;
    private ReactiveProperty<bool>? mIsVisible;
    protected string mHideSoundTrigger = DefaultHideSound;
    protected string mTapButtonSoundTrigger = DefaultTapSound;
    private ExecutionLock<IGameInterface>? mOverrideInterfaceLock;
    private IDisposable? mPendingHide;
    /// <summary>The show step is activating the popup, which is not yet counted as shown.</summary>
    private bool mOpening;
    private bool mHideWhenShown;

    /// <summary>What lasts from a show to its hide: the popup's place in the stack, and what a Show method holds before
    /// the popup activates (a lock, the task its caller awaits). What <see cref="OnActivate"/> binds goes into
    /// <see cref="ActiveBindings"/> instead.</summary>
    public readonly CompositeDisposable ShownBindings = new();
    /// <summary>What <see cref="OnActivate"/> binds for as long as the popup is active: cleared before each
    /// activation and when the popup is disabled, disposed with it.</summary>
    protected readonly CompositeDisposable ActiveBindings = new();

    public AnalyticsManager? AnalyticsManager { get; private set; }
    public SoundsManager? SoundsManager { get; private set; }
    public PopupManager? PopupManager { get; private set; }
    public DiContainer? DiContainer { get; private set; }

    [Inject]
    public void Construct(AnalyticsManager analyticsManager, SoundsManager soundsManager, PopupManager popupManager, DiContainer container)
    {
        AnalyticsManager = analyticsManager;
        SoundsManager = soundsManager;
        PopupManager = popupManager;
        DiContainer = container;
    }

    public string SkinName => string.IsNullOrEmpty(mSkinName) ? mSkinName = GetType().Name : mSkinName;

    /// <summary>True for a template: a popup nobody injected.</summary>
    public bool IsTemplate => PopupManager is null;

    public bool CanChangeInterface { get; protected set; } = true;

    public ReactiveProperty<bool> IsVisible => mIsVisible ??= new ReactiveProperty<bool>(false);

    public ExecutionLock<IGameInterface> OverrideInterfaceLock => mOverrideInterfaceLock ??= new ExecutionLock<IGameInterface>();

    /// <summary>The mode the game is in while this popup shows.</summary>
    public virtual IGameInterface Interface
    {
        get
        {
            if (mOverrideInterfaceLock is { IsLocked: true } own) return own.Last!;
            if (PopupManager?.OverrideDefaultPopupInterfaceLock is { IsLocked: true } shared) return shared.Last!;
            return GameInterfaces.Popup;
        }
    }

    protected virtual string OpenSoundTrigger => DefaultOpenSound;
    protected virtual string HideSoundTrigger { get => mHideSoundTrigger; set => mHideSoundTrigger = value; }
    public virtual string TapButtonSoundTrigger { get => mTapButtonSoundTrigger; set => mTapButtonSoundTrigger = value; }

    /// <summary>The popup's close button, the one the back key presses; looked for again while there is none.</summary>
    public ButtonPopupClose? ButtonCloseRef
    {
        get
        {
            if (!mButtonCloseRef.IsMissing()) return mButtonCloseRef;
            foreach (var close in GetComponentsInChildren<ButtonPopupClose>(includeInactive: false))
                return mButtonCloseRef = close;
            return mButtonCloseRef = GetComponent<ButtonPopupClose>();
        }
    }

    /// <summary>Fills the view from the inputs given to Show; runs every time the popup becomes active.</summary>
    protected abstract void OnActivate();

    protected sealed override void OnEnable()
    {
        ActiveBindings.Clear();
        SoundsManager?.PlaySound(OpenSoundTrigger);
        OnActivate();
    }

    protected sealed override void OnDisable()
    {
        ActiveBindings.Clear();
        OnPopupDisable();
    }

    /// <summary>Runs whenever the popup is disabled.</summary>
    public virtual void OnPopupDisable() => SoundsManager?.PlaySound(HideSoundTrigger);

    /// <summary>Sorts the popup above the one it covers and pushes it on the stack, unless it is shown already.</summary>
    protected virtual void ShowInternal()
    {
        if (PopupManager is not { } manager) return;
        if (IsVisible.Value) return;
        SortAbove(manager);
        mOpening = true;
        mHideWhenShown = false;
        try { ShownBindings.Add(manager.ShowPopup(this)); }
        finally { mOpening = false; }
        IsVisible.Value = true;
        // Its activation found nothing to show and asked to close: it closes now that it counts as shown.
        if (mHideWhenShown)
        {
            mHideWhenShown = false;
            Hide();
        }
    }

    private void SortAbove(PopupManager manager)
    {
        string? layer;
        int order;
        if (manager.ActivePopup.CurrentValue is { } top && !top.IsMissing() && top.GetComponent<Canvas>() is { } topCanvas)
        {
            layer = topCanvas.SortingLayerName;
            order = topCanvas.SortingOrder;
        }
        else if (manager.OverrideSortingLock is { IsLocked: true } sorting && sorting.Last is { } imposed)
        {
            layer = imposed.SortingLayerName;
            order = imposed.SortingOrder;
        }
        else return;

        IDisposable revert;
        if (GetComponent<Canvas>() is { } canvas)
        {
            var (oldLayer, oldOrder, oldOverride) = (canvas.SortingLayerName, canvas.SortingOrder, canvas.OverrideSorting);
            Apply(canvas, layer, order + SortingStep);
            revert = Disposable.Create(() =>
            {
                if (canvas.IsMissing()) return;
                canvas.SortingLayerName = oldLayer;
                canvas.SortingOrder = oldOrder;
                canvas.OverrideSorting = oldOverride;
            });
        }
        else
        {
            var added = GameObject.AddComponent<Canvas>();
            Apply(added, layer, order + SortingStep);
            revert = Disposable.Create(() => { if (!added.IsMissing()) EngineObject.Destroy(added); });
        }
        revert.DisposeWhenDisableOrDestroy(GameObject);
    }

    private static void Apply(Canvas canvas, string? layer, int order)
    {
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layer ?? string.Empty;
        canvas.SortingOrder = order;
    }

    /// <summary>Hides the popup once it is the top one: at once when it is, else when every popup above it has gone.
    /// A popup that is not shown is left alone; one asked while it opens closes as soon as it is shown.</summary>
    public virtual void Hide()
    {
        if (PopupManager is not { } manager) return;
        if (!IsVisible.Value)
        {
            if (mOpening) mHideWhenShown = true;
            return;
        }
        mPendingHide?.Dispose();
        mPendingHide = manager.ActivePopup.SubscribeWithStateUntilDisableOrDestroy(this, static (top, p) =>
        {
            if (!ReferenceEquals(top, p) || !p.IsVisible.Value) return;
            p.mPendingHide = null;
            p.ShownBindings.Clear();
            p.IsVisible.Value = false;
        }, this);
        // Hidden at once: the subscription went with the popup's disable.
        if (!IsVisible.Value) mPendingHide = null;
    }

    /// <summary>True while a hide waits for the popups above this one to go.</summary>
    protected bool IsHidePending => mPendingHide is not null && IsVisible.Value;

    /// <summary>Takes back a hide that still waits under another popup: the popup stays where it is in the stack.</summary>
    protected void CancelPendingHide()
    {
        mPendingHide?.Dispose();
        mPendingHide = null;
    }

    /// <summary>Makes the popup's interactable buttons deaf for a few frames, then gives exactly those back.</summary>
    public void DisableButtons()
    {
        var disabled = new List<Button>();
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: false))
        {
            if (!button.Interactable) continue;
            button.Interactable = false;
            disabled.Add(button);
        }
        if (disabled.Count == 0) return;
        Observable.TimerFrame(DisableButtonsFrames).SubscribeWithStateUntilDestroy(disabled, static (_, list) =>
        {
            foreach (var button in list)
            {
                if (button.IsMissing()) continue;
                // A button that was locked or switched off meanwhile stays so: it answers for itself.
                if (button is UIButtonRenderer own) own.RefreshInteractable();
                else button.Interactable = true;
            }
        }, this);
    }

    protected override void OnDestroy()
    {
        ActiveBindings.Dispose();
        ShownBindings.Dispose();
        mIsVisible?.Dispose();
    }
}

/// <summary>The base of ordinary popups.</summary>
public abstract class BaseDefaultPopup : BasePopup { }

/// <summary>The base of the popups of timed events, asked for with their event so the event's own skin is used.</summary>
public abstract class BaseEventPopup : BasePopup { }

/// <summary>A sorting layer and order imposed on popups shown with no popup beneath them.</summary>
public class PopupSorting
{
    public string SortingLayerName = string.Empty;
    public int SortingOrder;
}

/// <summary>Options of a popup loaded from its own asset.</summary>
public struct AsyncPopupParameters
{
    /// <summary>When set, the asset key the popup is loaded from.</summary>
    public string? OverrideSkinName;
}

/// <summary>The close button of a popup: it hides its popup, and the back key presses it.</summary>
public sealed class ButtonPopupClose : Behaviour, IOverrideSound
{
    private BasePopup? mPopup;
    private UIButtonRenderer? mButton;

    public BasePopup? Popup => !mPopup.IsMissing() ? mPopup : mPopup = GetComponentInParent<BasePopup>();
    public UIButtonRenderer? Button => !mButton.IsMissing() ? mButton : mButton = GetComponent<UIButtonRenderer>();

    /// <summary>None: the popup's hide sound plays as it closes.</summary>
    public string Trigger => string.Empty;

    protected override void OnEnable()
    {
        Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.Popup?.Hide(), this);
    }
}

/// <summary>A popup shown around a wait; its owner hides it when the wait ends.</summary>
public class LoaderPopup : BaseDefaultPopup
{
    public void Show() => ShowInternal();
    protected override void OnActivate() { }
}

/// <summary>Asks before a time skip is used.</summary>
public class TimeSkipUsePopup : BaseDefaultPopup
{
    [SerializeField] public UIButtonRenderer? ButtonUse;
    private Action? mCallbackSuccess;

    /// <summary>Asked again while it shows, the latest ask is the one a tap answers: one tap uses one skip.</summary>
    public void Show(Action CallbackSuccess)
    {
        mCallbackSuccess = CallbackSuccess;
        if (IsVisible.Value) return;
        ShowInternal();
        GameObject.SetActiveOptimized(true);
        ButtonUse?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) =>
        {
            var success = popup.mCallbackSuccess;
            popup.mCallbackSuccess = null;
            popup.Hide();
            success?.Invoke();
        }, this);
    }

    protected override void OnActivate() { }
}
