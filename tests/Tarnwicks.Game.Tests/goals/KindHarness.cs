/*
 * Loads a named fixture with a single lifetime achievement added, so that tests can exercise one
 * goal kind at a time. The constructor edits the JSON in order: defaults, then any missing seasons
 * and medals, then one tier per goal, and only then loads it and makes the factory the game's
 * default. Tests fetch a goal by id, feed it through Give or its own state, and read progress live
 * or from the serialized save. Asking for a goal creates its state, so the save readers do that
 * first.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals;

/// <summary>A fixture factory whose lifetime achievement "kinds" gives every listed goal a tier of its own, so each goal
/// exists and counts without a draw. Goals are (id, "$type", amount, extra members).</summary>
public sealed class KindHarness : IDisposable
{
    /// <summary>
    /// Passes season 1, so achievement goals count from the start.
    /// </summary>
    public KindHarness(string fixture, params (string Id, string Type, double Amount, string? Members)[] goals)
        : this(fixture, 1, goals)
    {
    }

    /// <param name="seasonRequired">the season from which achievement goals count</param>
    public KindHarness(string fixture, int seasonRequired, params (string Id, string Type, double Amount, string? Members)[] goals)
    {
        H = new ModelHarness();
        var root = JObject.Parse(ModelHarness.FixtureText(fixture));
        // Takes the first factory whatever its key, since fixtures may name it differently.
        var factory = (JObject)((JObject)root["Setting"]!["factory"]!).Properties().First().Value;
        var defaults = (JObject?)factory["defaults"] ?? new JObject();
        defaults["AchievementSeasonRequired"] = seasonRequired;
        // Set only if the fixture has no value, unlike the season above, which is overwritten.
        defaults["IdleIncomeMultiplier"] ??= 1;
        factory["defaults"] = defaults;
        // Adds two seasons only where the fixture has none; they refer to the factory as f1, so
        // the fixture must define that id.
        if (factory["season"] is null)
            factory["season"] = JArray.Parse("""[ { "$id": "kind-s1", "f": { "$ref": "f1" }, "index": 1 }, { "$id": "kind-s2", "f": { "$ref": "f1" }, "index": 2 } ]""");
        factory["medals"] ??= JArray.Parse("""
            [ { "$id": "badge", "$type": "Factory_Badge_Setting", "f": { "$ref": "f1" }, "titleMany": "Badges" },
              { "$id": "trophy", "$type": "Factory_Trophy_Setting", "f": { "$ref": "f1" }, "titleMany": "Trophies" } ]
            """);
        var tiers = new JArray();
        foreach (var (id, type, amount, members) in goals)
        {
            // Goal and tier refer to each other by id: goal "x" names "tier-x" as its parent.
            // Members is raw JSON without a leading comma, so "n": 2 is appended after the amount.
            var goal = JObject.Parse($$"""{ "$id": "{{id}}", "$type": "{{type}}", "f": { "$ref": "f1" }, "parent": { "$ref": "tier-{{id}}" }, "a2": {{amount}} {{(members is null ? "" : ", " + members)}} }""");
            tiers.Add(new JObject { ["$id"] = "tier-" + id, ["parent"] = new JObject { ["$ref"] = "kinds" }, ["goal"] = goal });
        }
        factory["achievement"] = new JArray(new JObject
        {
            ["$id"] = "kinds", ["$type"] = "Lifetime_Achievement", ["f"] = new JObject { ["$ref"] = "f1" }, ["tiers"] = tiers,
        });
        Config = H.LoadConfig(root.ToString());
        Factory = Config.Setting!.Factory!.Values.First();
        H.GameState.DefaultFactory = Factory;
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public FactoryState State => Factory.State!;

    /// <summary>
    /// An id that resolves to another type fails at the cast.
    /// </summary>
    public T Setting<T>(string id) where T : class => (T)Config.ResolveReference(id)!;

    /// <summary>The goal's state, made and activated on first ask.</summary>
    public IAchievementGoalState Goal(string id) => Setting<IAchievementGoalSetting>(id).State!;

    public TState Goal<TState>(string id) where TState : class => (TState)Goal(id);

    public GoalProgress Progress(string id)
    {
        GoalProgress progress = default;
        // Keeps the last value delivered during the subscription, which ends on return. If nothing
        // arrives at once, the result is the default progress.
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(Goal(id).Progress, p => progress = p);
        return progress;
    }

    public bool Completed(string id) => Goal(id).Status.CurrentValue == AchievementGoalStatus.Completed;

    /// <summary>
    /// Null means that the save holds no required amount.
    /// </summary>
    public double? Required(string id) => Saved(id)["requiredAmount"]?["Value"]?.Value<double?>();

    /// <summary>
    /// A missing entry reads as 0, so this cannot tell it from a saved zero.
    /// </summary>
    public double Collected(string id) => Saved(id)["collected"]?["Value"]?.Value<double>() ?? 0;

    /// <summary>The goal's state (made on first ask) as the save writes it.</summary>
    public JObject Saved(string id)
    {
        // The state must exist before the save is written, otherwise the search below finds no
        // match and Single throws.
        _ = Goal(id);
        var json = H.Serialization.JsonSerialize(H.GameState.PlayerState!, null, H.Serialization.StateSerializerSetting);
        // Finds goal states at any depth and picks the one whose saved setting reference carries
        // this id.
        return (JObject)JObject.Parse(json).SelectTokens("$..goalState").OfType<JObject>()
            .Single(g => (string?)g["$s"]?["$v"] == id);
    }

    public void Give(string inventory, double amount) =>
        Factory.GetInventoryByID(inventory)!.State!.Add(amount, true, OriginTrack.Create("Test", (string?)null));

    public void Dispose() => H.Dispose();
}
