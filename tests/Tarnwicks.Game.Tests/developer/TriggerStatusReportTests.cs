using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Shop.SmartSales;
using Tarnwicks.Scenes.Game.CheatMenu;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Game.Tests.Developer;

public class TriggerStatusReportTests
{
    // Two ink triggers, both valid while the factory holds less than 1000 ink (it holds none). 3500 ink is worth
    // $3.50: the $4.99 point, topped up with 150 premium currency, so the premium item adds nothing of its own.
    private const string Triggers = """
        [ { "$id": "t-a", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000, "rewardAmounts": [ 3500 ], "notPurchasedCooldownTime": 900, "purchasedCooldownTime": 2400 },
          { "$id": "t-b", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000, "rewardAmounts": [ 3500 ], "notPurchasedCooldownTime": 900, "purchasedCooldownTime": 2400 } ]
        """;

    private static readonly string Nl = Environment.NewLine;

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    [Fact]
    public void The_selected_bundle_is_reported_once_and_a_cooling_trigger_shows_its_time_and_no_bundle()
    {
        using var h = new SmartSaleHarness(Triggers, "\"SmartSaleSeasonPreloadTime\": 120, \"SmartSaleCooldownTime\": 300");
        h.Tick(0.1);
        var selected = h.Bundle!.Trigger!.Value!;
        var other = h.Factory.SmartSalesTriggerSettings.Single(t => !ReferenceEquals(t, selected));
        other.State!.OnBundleSkipped();

        var report = CheatMenuController.TriggerStatusText(h.Factory);

        var name = "Trigger Name: " + selected.GetType().FullName + Nl;
        Assert.StartsWith("==== Current Bundle ====" + Nl + name + "Bundle Items" + Nl, report);
        // The selected trigger once, under the current bundle; the other one after it.
        Assert.Equal(2, Count(report, name));
        Assert.Contains("Items Dollar Value: ", report);
        Assert.Contains("Bundle Dollar Price: 4.99$," + Nl, report);
        Assert.Contains("Adjusted Super Cash: 150." + Nl + Nl + "---------" + Nl + Nl, report);
        // The premium item equals the top-up: not listed.
        Assert.DoesNotContain(": 150" + Nl, report.Replace("Adjusted Super Cash: 150.", string.Empty));
        Assert.Contains(": 7000" + Nl, report);

        var cooling = report[report.IndexOf("Trigger Status:", StringComparison.Ordinal)..];
        Assert.StartsWith("Trigger Status: <color=red>False</color>," + Nl + "Reason: " + "Cool Down Status" + "," + Nl
            + "Time Remaining: " + other.State.TimeRemaining.ToDateFormat() + Nl + Nl + "---------" + Nl + Nl, cooling);
        Assert.Equal(1, Count(report, "Bundle Items"));
    }
}
