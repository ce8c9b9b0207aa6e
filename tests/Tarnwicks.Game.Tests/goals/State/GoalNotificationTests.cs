/*
 * Runs the notification pass of NotificationManager over a season of three goals and checks which
 * requests come out. The harness supplies the config, the game state and the idle production,
 * Manager builds the component on them, and the result of GatherRequests is searched for one
 * request of the resource kind and one of the money kind.
 */
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Goals;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.Goals.State;

public class GoalNotificationTests
{
    private static NotificationManager Manager(SeasonKindHarness h)
    {
        var manager = new GameObject("Notifications").AddComponent<NotificationManager>();
        manager.Construct(h.P.H.ConfigManager, h.P.H.GameState, new EventManager(), new SceneManager(), new GamePrefs());
        return manager;
    }

    [Fact]
    public void The_notification_pass_asks_the_active_resource_goals_and_reads_the_money_goals_of_the_season()
    {
        // bolts and idle are set up alike, but idle is left unactivated, so Assert.Single on the
        // resource ID also shows that a queued goal adds no request.
        using var h = new SeasonKindHarness(("bolts", "Collect_Resource_Goal", 60, "\"r\": { \"$ref\": \"bolt\" }, \"minAmount\": 50"),
            ("idle", "Collect_Resource_Goal", 60, "\"r\": { \"$ref\": \"bolt\" }, \"minAmount\": 50"),
            ("money", "Collect_Inventory_Goal", 1, "\"i\": { \"$ref\": \"coins\" }, \"minAmount\": 1e9"));
        h.AutomateShops();
        h.P.W1.IsUnlocked.Value = true;
        h.P.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        h.Activate("bolts");
        h.Activate("money");

        var requests = Manager(h).GatherRequests(h.P.Config);
        var resource = Assert.Single(requests, r => r.NotificationID == CollectResourceGoalState.NotificationID);
        Assert.True(resource.TimeInternal > 0);
        var money = Assert.Single(requests, r => r.NotificationID == NotificationManager.CollectInventoryGoalNotificationID);
        // Income is the divisor of the expected time, so the production set up above is needed for
        // a finite value.
        var income = h.State.GetIdleIncomeExceptBoost();
        Assert.Equal((1e9 - h.Progress("money").Collected) / income / 60, money.TimeInternal, 6);
    }
}
