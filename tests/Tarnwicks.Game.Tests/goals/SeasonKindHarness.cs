using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals;

/// <summary>The production fixture (barriers b1: w1, w2 and b2: w3; product "bolt"; money "coins") with season goals in
/// its first season. Each goal (id, "$type", amount, extra members) waits behind a goal that never completes, so it
/// stays Queued until a test activates it.</summary>
public sealed class SeasonKindHarness : IDisposable
{
    public SeasonKindHarness(params (string Id, string Type, double Amount, string? Members)[] goals)
        : this(null, null, goals)
    {
    }

    public SeasonKindHarness(string? factoryDefaults, Action<JObject>? edit, params (string Id, string Type, double Amount, string? Members)[] goals)
        : this("production-factory.json", factoryDefaults, edit, goals)
    {
    }

    /// <summary>The cards fixture (characters "hero", "plain", "legend", "preset-priced", product card "product" of
    /// "bolt", manager "depot-manager", panorama "vista", collector "starter"; money "coins") with the goals.</summary>
    public static SeasonKindHarness Cards(params (string Id, string Type, double Amount, string? Members)[] goals) =>
        new("cards-factory.json", null, null, goals);

    private SeasonKindHarness(string fixture, string? factoryDefaults, Action<JObject>? edit, (string Id, string Type, double Amount, string? Members)[] goals)
    {
        P = new ProductionHarness(factoryDefaults ?? "\"IdleIncomeMultiplier\": 1", root =>
        {
            var season = (JObject)root["Setting"]!["factory"]!["main"]!["season"]![0]!;
            var seasonId = (string)season["$id"]!;
            season["allowedGoals"] = goals.Length + 1;
            var list = new JArray(JObject.Parse("""{ "$id": "gate", "$type": "Count_Goal", "f": { "$ref": "f1" }, "s": { "$ref": "SEASON" }, "a2": 1 }""".Replace("SEASON", seasonId)));
            foreach (var (id, type, amount, members) in goals)
                list.Add(JObject.Parse($$"""{ "$id": "{{id}}", "$type": "{{type}}", "f": { "$ref": "f1" }, "s": { "$ref": "{{seasonId}}" }, "requiredGoal": { "$ref": "gate" }, "a2": {{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}} {{(members is null ? "" : ", " + members)}} }"""));
            season["goals"] = list;
            edit?.Invoke(root);
        }, fixture);
    }

    public ProductionHarness P { get; }
    public FactoryState State => P.State;
    public SeasonSetting Season => P.Factory.Seasons![0];

    public IGoalState Goal(string id) => P.State.SeasonState!.GetGoalState(Season.Goals!.Single(g => g.ID == id))!;

    public T Goal<T>(string id) where T : class => (T)Goal(id);

    public IGoalState Activate(string id)
    {
        var goal = Goal(id);
        goal.Activate();
        return goal;
    }

    public GoalStatus Status(string id) => Goal(id).Status.CurrentValue;

    public GoalProgress Progress(string id) => Goal(id).Progress.CurrentValue;

    public (double Collected, double Required) Shown(string id) => (Progress(id).Collected, Progress(id).Required);

    public Tarnwicks.Localization.ContentTextParameterized Title(string id)
    {
        Tarnwicks.Localization.ContentTextParameterized? title = null;
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(Goal(id).Title, t => title = t);
        return title!;
    }

    /// <summary>Stockroom and market automated by their hired managers.</summary>
    public void AutomateShops()
    {
        P.Give(1000);
        Assert.True(State.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(State.MarketState.AutomationManagerState!.Hire().IsBought);
    }

    public void Give(string inventory, double amount) =>
        P.Factory.GetInventoryByID(inventory)!.State!.Add(amount, true, OriginTrack.Create("Test", (string?)null));

    /// <summary>Writes the player state and reads it back as the active one, initialised the way a load does.</summary>
    public void SaveAndLoad(Action<JObject>? editSave = null) => P.SaveAndLoad(editSave);

    /// <summary>The goal's state as the save writes it.</summary>
    public JObject Saved(string id)
    {
        _ = Goal(id);
        var s = P.H.Serialization;
        var json = s.JsonSerialize(P.H.GameState.PlayerState!, null, s.StateSerializerSetting);
        return (JObject)JObject.Parse(json).SelectTokens("$..goalState..[?(@.$s)]").OfType<JObject>()
            .Single(g => (string?)g["$s"]?["$v"] == id);
    }

    public void Dispose() => P.Dispose();
}
