/*
 * Checks how the per-workstation manager popup steps between neighbouring workstations and how it
 * presents a boost's phases. The constructor builds one view for each of three workstations and
 * passes the list to the popup, which finds neighbours by a workstation's number as a position in
 * that list. Tests prepare workstations with Hire, open the popup on one of them with Open, then
 * tap its buttons or change the state behind it.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Scene;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The per-workstation manager popup over three workstations; w1 and w2 each have one manager card.</summary>
public sealed class PerWorkstationManagerPopupTests : IDisposable
{
    /// <summary>
    /// The extra card gives w2 a manager of its own, so that w1 has a neighbour that can qualify.
    /// The callback edits the configuration while the harness is being built, before any state is
    /// read from it.
    /// </summary>
    private readonly ProductionHarness _p = new("\"IsManagerPerWorkbench\": true", root =>
    {
        var cards = (JArray)root["Setting"]!["factory"]!["main"]!["card"]!;
        cards.Add(JObject.Parse("""
            { "$id": "mc5", "$type": "Manager_Workbench_Profit_Card", "f": { "$ref": "f1" }, "w": { "$ref": "w2" }, "ct": { "$ref": "Common" },
              "managerBoosts": [ { "multiplier": 2, "activeTime": 30, "coolDownTime": 60 } ] }
            """));
    });
    private readonly AssignManagerPerWorkbenchPopup _popup;
    private readonly List<WorkstationComponent> _views = new();

    public PerWorkstationManagerPopupTests()
    {
        var skin = new GameObject("Floor", null, active: false).AddComponent<GameSkin>();
        // The order matters: w1, w2 and w3 become positions 1, 2 and 3 of the list the popup steps
        // through.
        foreach (var state in new[] { _p.W1, _p.W2, _p.W3 })
        {
            var go = new GameObject("Workstation", null, active: false);
            var view = go.AddComponent<WorkstationComponent>();
            view.AutomationManagerComponent = new GameObject("Slot", null, true, go).AddComponent<RecordingSlot>();
            view.Setup(skin, _p.Factory, null!, state);
            _views.Add(view);
        }
        var popup = AssignManagerPerWorkbenchPopupTemplate.Template.Instantiate();
        foreach (var text in popup.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _popup = popup.GetComponent<AssignManagerPerWorkbenchPopup>()!;
        _popup.Setup(_views);
    }

    public void Dispose() => _p.Dispose();

    /// <summary>Owns the workstation's card and puts it there.</summary>
    private ManagerCardState Hire(WorkstationState workstation, string card)
    {
        workstation.IsUnlocked.Value = true;
        var setting = _p.Card(card);
        setting.State!.Unlock();
        workstation.OwnAutomationManagerState!.Assign(setting);
        return setting.State;
    }

    private void Open(WorkstationState workstation)
    {
        // The workstation is selected before the popup is activated, so the popup opens on the
        // intended one.
        _popup.SelectedAutomationManagerState.Value = workstation.OwnAutomationManagerState;
        _popup.GameObject.SetActive(true);
    }

    /// <summary>A tap, then long enough for the shared tap gate to open again.</summary>
    private void Tap(Tarnwicks.UI.UIButtonRenderer? button)
    {
        button!.Click();
        _p.H.Scope.Frames(12);
    }

    private (bool Left, bool Right) Arrows() => (_popup.ButtonLeftArrow!.GameObject.ActiveSelf, _popup.ButtonRightArrow!.GameObject.ActiveSelf);

    [Fact]
    public void Only_a_qualifying_neighbour_gets_an_arrow_and_stepping_decides_both_afresh()
    {
        Hire(_p.W1, "mc1");
        Hire(_p.W2, "mc5");
        Open(_p.W1);
        Assert.Equal((false, true), Arrows());

        Tap(_popup.ButtonRightArrow);
        Assert.Same(_p.W2.OwnAutomationManagerState, _popup.ParentAutomationState);
        // w3 has no card of its own: no way further right.
        Assert.Equal((true, false), Arrows());
    }

    [Fact]
    public void A_neighbour_whose_card_is_not_assigned_or_which_is_locked_gives_no_arrow()
    {
        Hire(_p.W1, "mc1");
        _p.W2.IsUnlocked.Value = true;
        // The card is owned but not yet assigned, which is not enough for an arrow.
        _p.Card("mc5").State!.Unlock();
        Open(_p.W1);
        Assert.Equal((false, false), Arrows());

        _p.W2.OwnAutomationManagerState!.Assign(_p.Card("mc5"));
        // The popup is already open, so the test asks for a new decision itself after each change.
        _popup.SetupArrows();
        Assert.Equal((false, true), Arrows());
        _p.W2.IsUnlocked.Value = false;
        _popup.SetupArrows();
        Assert.Equal((false, false), Arrows());
    }

    /// <summary>
    /// The number is text, so it can fail in two ways. "two", the empty text and "99999999999" do
    /// not give an int, while "0", "-1" and "4" do but lie outside positions 1 to 3.
    /// </summary>
    [Theory]
    [InlineData("two")]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("4")]
    [InlineData("99999999999")]
    public void A_workstation_number_that_is_not_a_list_position_shows_no_arrow_and_taps_change_nothing(string number)
    {
        Hire(_p.W1, "mc1");
        Hire(_p.W2, "mc5");
        _p.Workstation(0, 1).Number = number;
        // With a proper number w2 would show a left arrow, since w1 qualifies, so its absence is
        // due to the number.
        Open(_p.W2);
        Assert.Equal((false, false), Arrows());

        Tap(_popup.ButtonLeftArrow);
        Tap(_popup.ButtonRightArrow);
        Assert.Same(_p.W2.OwnAutomationManagerState, _popup.ParentAutomationState);
    }

    [Fact]
    public void The_boost_shows_its_phase_and_the_time_left_counts_down()
    {
        var card = Hire(_p.W1, "mc1");
        Open(_p.W1);
        Assert.True(_popup.ContainerActivatableBoost[0].ActiveSelf);
        Assert.False(_popup.ContainerActiveBoost[0].ActiveSelf);

        Tap(_popup.ButtonActivate);
        Assert.Equal(ManagerStatus.Active, card.Status.CurrentValue);
        Assert.True(_popup.ContainerActiveBoost[0].ActiveSelf);
        Assert.False(_popup.ContainerActivatableBoost[0].ActiveSelf);
        var max = card.StatusData.MaxTime!.Value;
        // Setting the elapsed time to three seconds before the end gives "3s" whatever the boost's
        // length, without waiting for it.
        card.InternalTimePassed.Value = max - 3;
        Assert.Equal("3s", _popup.TextTimeLeft[0].Parameters?["timeLeft"]);

        card.SetStatus(ManagerStatus.CoolDown);
        Assert.True(_popup.ContainerCoolDown[0].ActiveSelf);
        Assert.False(_popup.ContainerActiveBoost[0].ActiveSelf);
    }
}
