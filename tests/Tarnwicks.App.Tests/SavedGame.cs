using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarnwicks.App.Tests;

/// <summary>Edits of the save a closed game left in its data folder, as a player's clock or a developer would make them.</summary>
internal static class SavedGame
{
    /// <summary>Changes the saved main factory and writes the save back.</summary>
    public static void EditFactory(string dataDir, Action<JsonNode> edit)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(path))!;
        var player = JsonNode.Parse(prefs["statev20"]!["s"]!.GetValue<string>())!;
        edit(player["factory"]![0]!);
        prefs["statev20"]!["s"] = player.ToJsonString();
        File.WriteAllText(path, prefs.ToJsonString());
    }

    /// <summary>Today's daily reward taken, so the calendar does not open over the floor before the next day.</summary>
    public static void ClaimDailyReward(JsonNode factory)
    {
        var calendar = factory["dailyRewardv2"] as JsonObject ?? new JsonObject { ["$s"] = new JsonObject { ["$v"] = "cobblewick" } };
        calendar["timePassed"] = new JsonObject { ["Value"] = 0d, ["HasValue"] = true };
        factory["dailyRewardv2"] = calendar;
    }

    /// <summary>The smart sale just offered and let go, so its offer does not open over the floor for half an hour.</summary>
    public static void CoolDownSmartSale(JsonNode factory)
    {
        var sale = factory["smartSaleState"] as JsonObject ?? new JsonObject { ["$s"] = new JsonObject { ["$v"] = "cobblewick" } };
        sale["status"] = new JsonObject { ["Value"] = new JsonObject { ["status"] = 2, ["maxTime"] = 1800d }, ["HasValue"] = true };
        sale["time"] = new JsonObject { ["Value"] = 1800d, ["HasValue"] = true };
        factory["smartSaleState"] = sale;
    }

    /// <summary>The quest a slot of a timed achievement holds, picked instead of drawn, so a step that collects one
    /// does not depend on the draw.</summary>
    public static void PickQuest(JsonNode factory, string achievement, string slot, string goal)
    {
        var list = factory["timedAchievements"] as JsonArray ?? new JsonArray();
        factory["timedAchievements"] = list;
        var held = Entry(list, achievement);
        var slots = held["slotStates"] as JsonArray ?? new JsonArray();
        held["slotStates"] = slots;
        var picked = Entry(slots, slot);
        picked["selectedGoal"] = new JsonObject { ["Value"] = new JsonObject { ["$v"] = goal }, ["HasValue"] = true };
        picked.Remove("goalState");
    }

    private static JsonObject Entry(JsonArray list, string id)
    {
        if (list.OfType<JsonObject>().FirstOrDefault(e => e["$s"]?["$v"]?.GetValue<string>() == id) is { } found) return found;
        var made = new JsonObject { ["$s"] = new JsonObject { ["$v"] = id } };
        list.Add(made);
        return made;
    }

    /// <summary>Every tutorial of the factory played, as a player past the first minutes has them.</summary>
    public static void FinishTutorials(JsonNode factory)
    {
        var tutorials = factory["tutorialState"] as JsonObject ?? new JsonObject();
        // A number past the list: no tutorial is left, and every feature tag takes its final value.
        tutorials["index"] = new JsonObject { ["Value"] = new JsonObject { ["Item1"] = 1000, ["Item2"] = 0, ["Item3"] = new JsonObject() }, ["HasValue"] = true };
        factory["tutorialState"] = tutorials;
        // The outfit introduction is the player's, not the factory's.
        if (factory.Parent?.Parent is JsonObject player) player["outfitRewardClaimed"] = true;
    }

    /// <summary>Moves the factory's clock back, as if the game had been closed that much longer.</summary>
    public static void MoveClockBack(JsonNode factory, double seconds)
    {
        var stamp = DateTime.Parse(factory["_stamp"]!.GetValue<string>(), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        factory["_stamp"] = stamp.AddSeconds(-seconds).ToString("o", CultureInfo.InvariantCulture);
    }
}
