using R3;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>What both kinds of buttons share.</summary>
public interface IButtonRenderer
{
    bool CanInteract { get; set; }
}

/// <summary>A tap sound that replaces the one a button would otherwise play.</summary>
public interface IOverrideSound
{
    string Trigger { get; }
}

/// <summary>The screen button of popups and the HUD. Its listeners see only taps that pass the shared tap gate, so
/// two buttons never fire in quick succession; it greys out while it cannot be used.</summary>
public class UIButtonRenderer : Button, IButtonRenderer
{
    public const string UpdateDisableLockTag = "UpdateDisableLock";

    private Subject<Unit>? mClickObservable;
    private ExecutionLock? mDisableLock;
    private IDisposable? mDisableLockSubscription;

    [SerializeField] public bool CanInteractState = true;
    public bool InternalAllowMultipleTaps = true;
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

    public virtual bool CanInteract
    {
        get => CanInteractState;
        set
        {
            CanInteractState = value;
            RefreshInteractable();
        }
    }

    /// <summary>Usable: interactable and not locked.</summary>
    public bool IsAvailable => CanInteract && !(mDisableLock?.IsLocked ?? false);

    /// <summary>While held, the button is non-interactable and grey.</summary>
    public ExecutionLock DisableLock
    {
        get
        {
            if (mDisableLock is not null) return mDisableLock;
            mDisableLock = ExecutionLock.Create();
            mDisableLockSubscription = mDisableLock.OnLockChanged.Subscribe(this, static (_, b) => b.RefreshInteractable());
            return mDisableLock;
        }
    }

    /// <summary>Exempts this button from the gate; its taps still close it for every other button.</summary>
    public UIButtonRenderer AllowMultipleTaps()
    {
        InternalAllowMultipleTaps = false;
        return this;
    }

    /// <summary>Keeps one hold of <see cref="DisableLock"/> in the caller's slot while <paramref name="value"/> is
    /// false; true only when it took a new hold.</summary>
    public bool CreateDisableLock(bool value, ref IDisposable? slot)
    {
        var took = false;
        if (value && slot is not null)
        {
            slot.Dispose();
            slot = null;
        }
        else if (!value && slot is null)
        {
            slot = DisableLock.Lock(UpdateDisableLockTag);
            took = true;
        }
        RefreshInteractable();
        return took;
    }

    /// <summary>The gated taps.</summary>
    public new virtual Observable<Unit> OnClickAsObservable() => ClickObservable;

    // Every tap runs the gate step, listened to or not, so a tap on any button holds off the others.
    private Subject<Unit> ClickObservable
    {
        get
        {
            if (mClickObservable is not null) return mClickObservable;
            mClickObservable = new Subject<Unit>();
            OnClick.SubscribeWithStateUntilDestroy(this, static (_, b) => b.GateStep(), this);
            return mClickObservable;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = ClickObservable;
        RefreshInteractable();
    }

    private void GateStep()
    {
        // The repeats of a held press belong to the tap that passed; they still hold off every other button.
        if (SceneManager is { } gate && !gate.TryPassTapGate(InternalAllowMultipleTaps && !IsRepeatingClick)) return;
        mClickObservable?.OnNext(Unit.Default);
    }

    protected internal void RefreshInteractable()
    {
        if (IsDestroyed) return;
        var interactable = IsAvailable;
        Interactable = interactable;
        if (TargetGraphic is { } graphic && !IsMissing(graphic))
            graphic.Material = interactable ? null : AssetReferences?.MaterialImageGrayscale ?? UIMaterial.Grayscale;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mDisableLockSubscription?.Dispose();
        mClickObservable?.Dispose();
    }
}

public static class UIButtonRendererExtension
{
    /// <summary>Holds every button's disable lock under one tag; one token releases them all.</summary>
    public static IDisposable DisableLock(this UIButtonRenderer?[]? buttons, string tag)
    {
        var tokens = new CompositeDisposable();
        foreach (var button in buttons ?? Array.Empty<UIButtonRenderer?>())
            if (!Engine.EngineObject.IsMissing(button)) tokens.Add(button!.DisableLock.Lock(tag));
        return tokens;
    }
}

/// <summary>A fixed tap sound for a button, wherever it sits.</summary>
public sealed class ButtonOverrideSound : Engine.Behaviour, IOverrideSound
{
    [SerializeField] public string _Trigger = string.Empty;

    public string Trigger => _Trigger;
}

/// <summary>The tap sound of a screen button; scenes add one to every button they prepare. The button's own override
/// wins, else the sound of the popup it sits in; a button outside popups without an override is silent.</summary>
public sealed class ButtonSoundComponent : Engine.Behaviour
{
    private UIButtonRenderer? mButton;
    private SoundsManager? mSoundsManager;

    [Inject]
    public void Construct(SoundsManager soundsManager) => mSoundsManager = soundsManager;

    public UIButtonRenderer? Button => mButton ??= GetComponent<UIButtonRenderer>();

    private IOverrideSound? mOverride;
    private BasePopup? mPopup;

    protected override void OnEnable()
    {
        var button = Button;
        if (button is null) return;
        mOverride = GetComponent<IOverrideSound>();
        mPopup = GetComponentInParent<BasePopup>();
        button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.PlayTapSound(), this);
    }

    /// <summary>The sound a tap plays: the override's, else the popup's tap sound, else none.</summary>
    public string TapSound => mOverride is not null ? mOverride.Trigger : mPopup is not null ? mPopup.TapButtonSoundTrigger : string.Empty;

    private void PlayTapSound()
    {
        var sound = TapSound;
        if (!string.IsNullOrEmpty(sound)) mSoundsManager?.PlaySound(sound);
    }
}
