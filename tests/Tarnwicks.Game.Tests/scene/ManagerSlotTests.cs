/*
 * Checks the manager slot of a workstation or the stockroom and the arrow that hints at hiring.
 * Make must run first in each test: it builds the production harness, the object manager, the
 * tutorial controller and the portrait assets. View and Arrow then bind a component to an
 * automation state, and the tests change cards, levels or cash and look at which containers,
 * portraits or popups result. Portrait loads are asynchronous, so those tests step frames before
 * they look.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A manager slot that notes which assignment it would open.</summary>
public sealed class RecordingSlot : AutomationManagerComponent
{
    /// <summary>
    /// Filled by the two overrides in place of real popups, so a test can tell which assignment was
    /// chosen and that an empty list means none was opened.
    /// </summary>
    public readonly List<string> Opened = new();
    protected override void OpenAssignManagerPopup(AutomationManagerState state) => Opened.Add("general");
    protected override void OpenPerWorkstationPopup(AutomationManagerState state) => Opened.Add("workstation");

    /// <summary>The card the manager boost view was last bound to.</summary>
    public ManagerCardSetting? BoundCard;
    /// <summary>
    /// Notes the card and then runs the normal binding, so the slot behaves as usual while the test
    /// can see which request came last.
    /// </summary>
    protected override void SetupManagerBoost(ManagerCardSetting? CardSetting, ManagerSkin? ManagerSkin)
    {
        BoundCard = CardSetting;
        base.SetupManagerBoost(CardSetting, ManagerSkin);
    }
}

/// <summary>The production factory with a manager per workstation: w1 has one manager card (mc1), w2 two (mc3, mc4).</summary>
public sealed class ManagerSlotTests : IDisposable
{
    /// <summary>
    /// These stay null until Make runs, since each test chooses its own settings and the
    /// constructor cannot know them.
    /// </summary>
    private ProductionHarness _p = null!;
    private GameObjectManager _objects = null!;
    private TutorialController _tutorial = null!;

    /// <summary>
    /// The text in defaults is appended directly after another JSON property, so it has to start
    /// with a comma, as in the season test.
    /// </summary>
    private void Make(string defaults = "")
    {
        _p = new ProductionHarness("\"IsManagerPerWorkbench\": true" + defaults, root =>
        {
            var cards = (JArray)root["Setting"]!["factory"]!["main"]!["card"]!;
            // The first card gets a portrait name, so assigning it makes the slot load Alpha. The
            // two cards added for w2 carry none, and tests that need a portrait for them pass the
            // name themselves.
            cards[0]["managerSkin"] = "Alpha";
            foreach (var id in new[] { "mc3", "mc4" })
                cards.Add(JObject.Parse($$"""
                    { "$id": "{{id}}", "$type": "Manager_Workbench_Speed_Card", "f": { "$ref": "f1" }, "w": { "$ref": "w2" }, "ct": { "$ref": "Common" } }
                    """));
        });
        _objects = new GameObject("Objects").AddComponent<GameObjectManager>();
        _tutorial = new GameObject("Tutorial").AddComponent<TutorialController>();
        // Each asset creates an object under the parent it is given and writes its name into the
        // skin, which is how Portraits can tell them apart.
        foreach (var name in new[] { "Alpha", "Beta", "Depot" })
            AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue(AutomationManagerComponent.ManagerSkinPrefix + name,
                new InstantiableAsset(name, parent =>
                {
                    var go = new GameObject("Portrait " + name, null, true, parent?.GameObject);
                    go.AddComponent<ManagerSkin>().SkinName = name;
                    return go;
                })));
    }

    /// <summary>
    /// The harness is still null if a test fails before Make has created it.
    /// </summary>
    public void Dispose() => _p?.Dispose();

    private WorkstationAutomationState Slot1 => _p.W1.OwnAutomationManagerState!;
    private WorkstationAutomationState Slot2 => _p.W2.OwnAutomationManagerState!;

    /// <summary>
    /// Builds a slot in the order it relies on: containers, then Construct, then Setup, then
    /// activation. The prompt, hire label and automated mark are children of the manager container,
    /// so their own flags can be read even while that container is hidden.
    /// </summary>
    private RecordingSlot View(AutomationManagerState state, bool workstation = true)
    {
        var go = new GameObject("Slot", null, active: false);
        var slot = go.AddComponent<RecordingSlot>();
        slot.IsWorkstationManager = workstation;
        slot.ManagerContainer = new GameObject("Manager", null, true, go);
        slot.ContainerAssignedManager = new[] { new GameObject("Prompt", null, true, slot.ManagerContainer) };
        slot.ContainerLocked = new[] { new GameObject("Hire", null, true, slot.ManagerContainer) };
        slot.ContainerActive = new[] { new GameObject("Automated", null, true, slot.ManagerContainer) };
        slot.Construct(_objects, null!, null!);
        slot.Setup(state, _p.Factory);
        go.SetActive(true);
        return slot;
    }

    /// <summary>
    /// Runs three frames so that finished loads are attached and replaced portraits are gone.
    /// Inactive children are included because the container is hidden until automation is
    /// available.
    /// </summary>
    private string[] Portraits(AutomationManagerComponent slot)
    {
        _p.H.Scope.Frames(3);
        return slot.ManagerContainer!.GetComponentsInChildren<ManagerSkin>(includeInactive: true).Select(s => s.SkinName).ToArray();
    }

    /// <summary>
    /// Raises w1 alone, yet the arrow tests for the stockroom and for w2 depend on it too.
    /// </summary>
    private void MakeAutomationAvailable() => _p.W1.SetLevelIndex(5);

    [Fact]
    public void A_workstation_slot_hides_itself_when_the_factory_has_no_manager_per_workstation()
    {
        Make();
        // This harness lacks the setting for a manager per workstation that Make turns on, while
        // the slot is marked as a workstation's. The slot must therefore switch itself off,
        // although SetActive has just been called with true.
        using var p = new ProductionHarness();
        var go = new GameObject("Slot", null, active: false);
        var slot = go.AddComponent<AutomationManagerComponent>();
        slot.IsWorkstationManager = true;
        slot.Setup(p.Barrier(0).State!.AutomationManagerState, p.Factory);
        go.SetActive(true);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void The_prompt_shows_until_a_manager_is_there_then_the_portrait_replaces_it()
    {
        Make();
        _p.W1.IsUnlocked.Value = true;
        var slot = View(Slot1);
        Assert.Empty(Portraits(slot));
        Assert.True(slot.ContainerAssignedManager[0].ActiveSelf);

        // The portrait name comes from the card, and the same assignment has to hide the prompt.
        Slot1.Assign(_p.Card("mc1"));
        Assert.Equal(new[] { "Alpha" }, Portraits(slot));
        Assert.False(slot.ContainerAssignedManager[0].ActiveSelf);

        // Without the card the slot is empty again; hiring the generic manager shows its own portrait.
        Slot1.Unassign(null);
        Assert.Empty(Portraits(slot));
        Assert.True(slot.ContainerAssignedManager[0].ActiveSelf);
        // The stockroom slot has no card here, so its portrait can come only from the generic
        // manager being hired.
        var stockroom = View(_p.State.WarehouseState.AutomationManagerState!, workstation: false);
        _p.State.WarehouseState.AutomationManagerState!.IsDefaultUnlocked.Value = true;
        Assert.Equal(new[] { "Depot" }, Portraits(stockroom));
    }

    [Fact]
    public void Of_two_portraits_asked_for_in_a_row_only_the_later_one_stays()
    {
        Make();
        var slot = View(Slot1);
        var first = slot.SetupManagerSkin(null, "Alpha");
        // Starts before any frame has run for the first request, so both may be loading at once
        // and the later one has to win whichever load ends first.
        var second = slot.SetupManagerSkin(null, "Beta");
        // The continuation completes however the two requests end, so a superseded request that is
        // cancelled or fails does not break the wait.
        _p.H.Scope.Await(Task.WhenAll(first, second).ContinueWith(t => t));
        Assert.Equal(new[] { "Beta" }, Portraits(slot));
        Assert.Equal("Beta", slot.CachedManagerSkin!.SkinName);
    }

    [Fact]
    public void Of_two_managers_sharing_a_portrait_asked_for_in_a_row_the_later_one_is_bound()
    {
        Make();
        var slot = View(Slot2);
        var first = slot.SetupManagerSkin(_p.Card("mc3"), "Alpha");
        // Both requests use one portrait, so the picture cannot show which of them won. The bound
        // card can: a slot that skips the second request because Alpha is already loading would
        // keep mc3.
        var second = slot.SetupManagerSkin(_p.Card("mc4"), "Alpha");
        _p.H.Scope.Await(Task.WhenAll(first, second).ContinueWith(t => t));
        Assert.Equal(new[] { "Alpha" }, Portraits(slot));
        Assert.Same(_p.Card("mc4"), slot.BoundCard);
    }

    [Fact]
    public void Automation_shows_the_slot_and_switches_between_the_hire_label_and_the_check()
    {
        Make();
        _p.W1.IsUnlocked.Value = true;
        var slot = View(Slot1);
        // An unlocked workstation is not enough; the container appears once automation becomes
        // available.
        Assert.False(slot.ManagerContainer!.ActiveSelf);

        MakeAutomationAvailable();
        Assert.True(slot.ManagerContainer.ActiveSelf);
        Assert.True(slot.ContainerLocked[0].ActiveSelf);
        Assert.False(slot.ContainerActive[0].ActiveSelf);

        // Hiring the generic manager swaps the hire label for the automated mark without another
        // Setup.
        Slot1.IsDefaultUnlocked.Value = true;
        Assert.False(slot.ContainerLocked[0].ActiveSelf);
        Assert.True(slot.ContainerActive[0].ActiveSelf);
    }

    [Theory]
    // card of w1 unlocked, already assigned -> what opens, whether it is assigned after
    [InlineData(true, false, null, true)] // the one unlocked card is assigned at once
    [InlineData(false, false, "general", false)] // a locked single card: the general assignment
    [InlineData(true, true, "workstation", true)] // assigned already: the workstation's own popup
    public void A_tap_on_a_single_card_workstation(bool unlocked, bool assigned, string? opens, bool assignedAfter)
    {
        Make();
        var card = _p.Card("mc1");
        // The card is unlocked and assigned before the view is built, so the slot meets the
        // finished state as it would on entering the scene.
        if (unlocked) card.State!.Unlock();
        if (assigned) Slot1.Assign(card);
        var slot = View(Slot1);

        slot.ShowAssignManagerPopup();

        // In the first row no popup opens, because the tap assigns the card directly; the
        // assignment check below then confirms it. In the last row the card must still be assigned
        // after the popup is asked for.
        Assert.Equal(opens is null ? Array.Empty<string>() : new[] { opens }, slot.Opened);
        Assert.Equal(assignedAfter, Slot1.IsAssigned(card));
    }

    [Fact]
    public void Two_cards_for_one_workstation_always_open_the_general_assignment()
    {
        Make();
        // Both cards are unlocked, so the choice between them is real. The slot must leave it to
        // the player and assign nothing by itself.
        _p.Card("mc3").State!.Unlock();
        _p.Card("mc4").State!.Unlock();
        var slot = View(Slot2);
        slot.ShowAssignManagerPopup();
        Assert.Equal(new[] { "general" }, slot.Opened);
        Assert.True(Slot2.AssignedCard.Value.IsEmpty());
        Assert.False(slot.CheckIfSingleManager(true));
    }

    /// <summary>
    /// The arrow object starts hidden, so a visible one is the component's doing. The tutorial
    /// controller is passed in because a running tutorial suppresses the arrow.
    /// </summary>
    private AutomationPointerComponent Arrow(AutomationManagerState state)
    {
        var go = new GameObject("Hint");
        var pointer = go.AddComponent<AutomationPointerComponent>();
        pointer.Container = new GameObject("Arrow", null, false, go);
        pointer.Construct(_tutorial);
        pointer.Setup(state, _p.Factory);
        return pointer;
    }

    [Fact]
    public void The_arrow_points_once_cash_reaches_the_generic_price_and_hides_while_a_tutorial_runs()
    {
        Make();
        MakeAutomationAvailable();
        var stockroom = _p.State.WarehouseState.AutomationManagerState!;
        var arrow = Arrow(stockroom);
        var cost = stockroom.GenericManagerParameter.Cost;
        // Tests the exact boundary: at one below the price the arrow stays dark, and at the price
        // itself it lights.
        _p.Give(cost - 1);
        Assert.False(arrow.Container!.ActiveSelf);
        _p.Give(1);
        Assert.True(arrow.Container.ActiveSelf);

        // Stands in for a running tutorial until it is disposed. One frame must be enough to hide
        // the arrow, while its return is given eight.
        var tutorial = _tutorial.IsActiveLock.Lock("Test");
        _p.H.Scope.Frames(1);
        Assert.False(arrow.Container.ActiveSelf);
        tutorial.Dispose();
        _p.H.Scope.Frames(8);
        Assert.True(arrow.Container.ActiveSelf);

        // The cash is still there, but once the generic manager is hired there is nothing left to
        // point at.
        stockroom.IsDefaultUnlocked.Value = true;
        Assert.False(arrow.Container.ActiveSelf);
    }

    [Fact]
    public void Before_the_configured_season_the_arrow_is_never_driven()
    {
        Make(", \"ShowAutomationArrowAfterSeason\": 2");
        MakeAutomationAvailable();
        var stockroom = _p.State.WarehouseState.AutomationManagerState!;
        // Ten times the price rules out lack of cash as the reason for the hidden arrow, leaving
        // the season setting.
        _p.Give(stockroom.GenericManagerParameter.Cost * 10);
        var arrow = Arrow(stockroom);
        Assert.False(arrow.Container!.ActiveSelf);
        Assert.False(arrow.AvailableManagerCard.Value);
    }

    [Fact]
    public void An_owned_card_of_the_required_level_lights_the_arrow_even_without_cash()
    {
        Make();
        MakeAutomationAvailable();
        _p.W2.IsUnlocked.Value = true;
        // A card counts once it reaches the required level; owning it is watched from then on.
        var card = _p.Card("mc3").State!;
        card.LevelInternal.Value = Slot2.RequiredManagerLevel.CurrentValue;
        var arrow = Arrow(Slot2);
        // The card has the required level but is not owned yet, and no cash was given, so nothing
        // lights the arrow. Unlocking the card must then do so with no further Setup.
        Assert.False(arrow.Container!.ActiveSelf);
        card.Unlock();
        Assert.True(arrow.AvailableManagerCard.Value);
        Assert.True(arrow.Container.ActiveSelf);
    }
}
