/*
 * Shows the manager popups over a factory whose cards and balances are set to known values.
 * Register hands the scene name, the popup names and the view template to the base class, and the
 * template builds one button per name. Prepare writes the fixture into the factory, and Open turns
 * a name into a popup fed from that same factory, so what the popups show depends on Prepare
 * having run first.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The manager popups on the built-in factory: a player who owns three of the market's four managers (one below the
/// market's level), cash for the generic manager and a button per station. "ManagerPopups/NAME" opens one at start.
/// </summary>
public sealed class ManagerPopupsDemo : BuiltInDemoScene
{
    public const string SceneName = "ManagerPopups";

    /// <summary>Each popup the demo opens, by the name the scene takes.</summary>
    public static readonly string[] Popups = { "Market", "Stockroom", "Card", "Confirmation", "Collection" };

    /// <summary>
    /// The same array names the scenes, the buttons and the cases in Open, so a new popup needs an
    /// entry here, a title key and a case.
    /// </summary>
    protected override IReadOnlyList<string> Parts => Popups;

    public static void Register(GameEngine engine) => Register<ManagerPopupsDemo>(engine, SceneName, Popups, SceneTemplate);

    private static readonly ViewTemplate SceneTemplate = new("App/ManagerPopupsDemo", b =>
    {
        var root = Root<ManagerPopupsDemo>(b, "ManagerPopupsDemo", out var demo);
        // Titles by index, in the order of Popups. The "Stockroom" entry takes its title from a
        // key that says Warehouse.
        var keys = new[] { "Popup.Manager.Assign.Market", "Popup.Manager.Assign.Warehouse", "Popup.Manager.Upgrade.Title", "Popup.Card.Confirmation.Title", "Popup.Card.Collection.Tab.Managers" };
        demo.Buttons = DemoMenuScene.Build(b, root, Popups, keys, 760);
        return root;
    });

    /// <summary>
    /// Gives the three owned cards different levels, 5, 2 and 6, then adds 2500 to the default
    /// inventory and 40 to the research inventory. An inventory that is missing, or has no state,
    /// is passed over.
    /// </summary>
    protected override void Prepare(FactorySetting factory)
    {
        Own(factory, "manager-market-common", 5);
        Own(factory, "manager-market-rare", 2);
        Own(factory, "manager-market-legendary", 6);
        factory.DefaultInventory?.State?.Add(2500, true, default);
        factory.DefaultResearchInventory?.State?.Add(40, true, default);
    }

    /// <summary>
    /// Finds the card by ID and marks it owned. An unknown ID, a card that isn't a manager or one
    /// without state is left alone silently, so a mistyped ID shows up only as a card still locked.
    /// </summary>
    private static void Own(FactorySetting factory, string id, int level)
    {
        if (factory.Cards?.FirstOrDefault(c => c.ID == id) is not ManagerCardSetting { State: { } state }) return;
        state.Unlock();
        // Written after Unlock, so the given level and the collected count of 3 replace whatever
        // unlocking left there.
        state.LevelInternal.Value = level;
        state.CollectedInternal.Value = 3;
    }

    /// <summary>
    /// Needs the factory's state and returns without it. Unknown names and popups that GetPopup
    /// doesn't return do nothing.
    /// </summary>
    protected override void Open(PopupManager popups, FactorySetting factory, string name)
    {
        if (factory.State is not { } state) return;
        switch (name)
        {
            // Market and Stockroom share one popup type; only the station's manager state passed
            // in differs. The "!" assumes that the station has such a state.
            case "Market": popups.GetPopup<AssignManagerPopup>()?.Show(state.MarketState.AutomationManagerState!, factory); break;
            case "Stockroom": popups.GetPopup<AssignManagerPopup>()?.Show(state.WarehouseState.AutomationManagerState!, factory); break;
            case "Card":
                // The rare manager is the card Prepare leaves at level 2, the lowest of the three
                // owned. The Confirmation case uses it as well.
                if (factory.Cards?.FirstOrDefault(c => c.ID == "manager-market-rare") is ManagerCardSetting card)
                    popups.GetPopup<ManagerUpgradePopup>()?.Show(card, true);
                break;
            case "Confirmation":
                if (factory.Cards?.FirstOrDefault(c => c.ID == "manager-market-rare") is ManagerCardSetting rare)
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup>()?.Show(factory, rare);
                break;
            case "Collection":
                popups.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CharacterCardCollectionPopup>()?.Show(factory, 1);
                break;
        }
    }
}
