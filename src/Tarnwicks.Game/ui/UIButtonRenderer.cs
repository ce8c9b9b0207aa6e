using R3;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;

namespace Tarnwicks.UI;

/// <summary>The screen button of popups and the HUD. Its listeners see only taps that pass the shared tap gate, so
/// two buttons never fire in quick succession.</summary>
public class UIButtonRenderer : Engine.UI.Button
{
    private Subject<Unit>? mClickObservable;
    public bool InternalAllowMultipleTaps = true;
    public SceneManager? SceneManager;

    [Inject]
    public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

    /// <summary>Exempts this button from the gate; its taps still close it for every other button.</summary>
    public void AllowMultipleTaps() => InternalAllowMultipleTaps = false;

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
    }

    private void GateStep()
    {
        var gate = SceneManager;
        if (gate is not null)
        {
            if (InternalAllowMultipleTaps && !gate.CanInteractButton) return;
            gate.CanInteractButton = false;
        }
        mClickObservable?.OnNext(Unit.Default);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mClickObservable?.Dispose();
    }
}

/// <summary>The tap sound of a screen button; scenes add one to every button they prepare.</summary>
public sealed class ButtonSoundComponent : Engine.Behaviour
{
    private UIButtonRenderer? mButton;

    public UIButtonRenderer? Button => mButton ??= GetComponent<UIButtonRenderer>();
}
