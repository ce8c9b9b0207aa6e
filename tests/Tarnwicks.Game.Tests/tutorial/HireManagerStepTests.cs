/*
 * Takes the hire-manager step from its first pointer to the closing of the popup, with all it
 * waits on in the test's hands. The constructor builds the popup with its hire button and files it
 * with the popup manager, and TestHire answers the step from its own fields. The test then changes
 * one thing at a time, popup, interface mode or automated flag, and advances the routine between
 * changes to see each phase by itself.
 */
using System.Collections;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The hire-manager step with instructions, on a manager slot and an assign-manager popup of the test's own.</summary>
public sealed class HireManagerStepTests : IDisposable
{
    private readonly TutorialFixture _f = new("""{ "elements": [] }""");
    private readonly AssignManagerPopup _popup;
    private readonly UIButtonRenderer _hire;
    private readonly AutomationManagerComponent _slot;

    /// <summary>
    /// Overrides the lookups of slot, flag and cost so that the step runs without a market in the
    /// factory or skin; the arguments it is given are ignored.
    /// </summary>
    private sealed class TestHire : TutorialHireMarketManager
    {
        public readonly ReactiveProperty<bool> Automated = new(false);
        public AutomationManagerComponent? Slot;
        public double Cost;

        public override AutomationManagerComponent? GetManager(GameSkin GameSkin) => Slot;
        public override ReadOnlyReactiveProperty<bool> GetIsAutomated(FactorySetting FactorySetting) => Automated;
        public override double GetManagerCost(GameSkin GameSkin, FactorySetting FactorySetting) => Cost;
    }

    public HireManagerStepTests()
    {
        var popups = new GameObject("PopupManager", null, true, _f.Scene.GameObject).AddComponent<PopupManager>();
        var screen = new GameObject("Screen", typeof(RectTransform));
        screen.AddComponent<Canvas>();
        _popup = new GameObject("AssignManagerPopup", typeof(RectTransform), true, screen).AddComponent<AssignManagerPopup>();
        _hire = new GameObject("Hire", typeof(RectTransform), true, _popup.GameObject).AddComponent<UIButtonRenderer>();
        _popup.ButtonHireGenericManager = _hire;
        // Filed under the default context, the popup can be found by the step without being loaded
        // or opened.
        popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_popup);
        _slot = new GameObject("Slot").AddComponent<AutomationManagerComponent>();
        _f.Scene.GameInterfaceController.SwitchInterface(GameInterfaces.Gameplay);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The condition is checked before an advance, so one already met costs none. When the routine
    /// ends or the limit is reached, the answer is still the condition, not whether the routine
    /// ended.
    /// </summary>
    private bool AdvanceUntil(IEnumerator routine, Func<bool> condition, int limit = 30)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            if (!routine.MoveNext()) return condition();
            _f.Frames();
        }
        return condition();
    }

    [Fact]
    public void With_instructions_the_hand_moves_to_the_hire_button_once_the_popup_opens_and_the_step_ends_when_it_closes()
    {
        var step = new TestHire { ShowInstructions = new ShowInstructions { CanWait = true }, Slot = _slot, Cost = 0 };
        var routine = step.ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);
        var pointer = _f.Controller.TutorialPointer!;
        Assert.True(AdvanceUntil(routine, () => ReferenceEquals(pointer.Target, _slot.Transform) && pointer.GameObject.ActiveSelf));
        Assert.True(_f.Controller.IsDisabledInteraction.IsLocked);

        // Nothing really opens the popup, so the test sets both signs of an open one: its visible
        // flag and the popup interface mode.
        _popup.IsVisible.Value = true;
        _f.Scene.GameInterfaceController.SwitchInterface(GameInterfaces.Popup);
        Assert.True(AdvanceUntil(routine, () => ReferenceEquals(pointer.Target, _hire.Transform)));
        // One more advance with the flag still false shows that the hand and its arrow stay up
        // while the step waits for the hire.
        Assert.True(routine.MoveNext());
        Assert.True(pointer.GameObject.ActiveSelf);
        Assert.True(pointer.ArrowImage!.ActiveSelf);
        // The constructor puts no HitTester on the button itself.
        Assert.NotNull(_hire.GetComponent<HitTester>());

        step.Automated.Value = true;
        Assert.True(AdvanceUntil(routine, () => !_f.Controller.IsDisabledInteraction.IsLocked));
        Assert.False(pointer.GameObject.ActiveSelf);
        // The hire frees the screen and hides the hand, yet the routine must go on: it ends only
        // when the popup is hidden below.
        Assert.True(routine.MoveNext());

        _popup.IsVisible.Value = false;
        Assert.False(routine.MoveNext());
    }
}
