/*
 * Builds a production-factory game whose first season is filled with counting goals, and gives
 * tests short access to those goals and their states. The constructor passes the harness a
 * callback that rewrites the configuration JSON. A test then moves a goal by setting the reactive
 * Value on its setting, and reads the outcome from the season state, which looks the goal up by
 * that same setting.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals;

/// <summary>The production fixture with counting goals in its first season: each goal is (id, target, required goal).</summary>
public sealed class GoalFixture : IDisposable
{
    /// <summary>
    /// Only g4 has a prerequisite, g1. All targets are 10, so a Value of 10 reaches any of them.
    /// </summary>
    public static readonly (string Id, double Amount, string? Requires)[] SixGoals =
    {
        ("g1", 10, null), ("g2", 10, null), ("g3", 10, null), ("g4", 10, "g1"), ("g5", 10, null), ("g6", 10, null),
    };

    public GoalFixture(IEnumerable<(string Id, double Amount, string? Requires)>? goals = null, int allowedGoals = 0,
        int requiredGoals = 2, string? factoryDefaults = null, Action<JObject>? edit = null)
    {
        P = new ProductionHarness(factoryDefaults, root =>
        {
            // The goals are written before the caller's edit runs, so an edit can change entries
            // by index, for example to attach a reward to goals[0].
            AddGoals(root, goals ?? SixGoals, allowedGoals, requiredGoals);
            edit?.Invoke(root);
        });
    }

    public static void AddGoals(JObject root, IEnumerable<(string Id, double Amount, string? Requires)> goals, int allowedGoals = 0, int requiredGoals = 2)
    {
        var season = (JObject)root["Setting"]!["factory"]!["main"]!["season"]![0]!;
        season["allowedGoals"] = allowedGoals;
        season["requiredGoals"] = requiredGoals;
        // Replaces the season's goal list instead of adding to it, so the ids passed in are the
        // whole list.
        season["goals"] = Goals(goals);
    }

    /// <summary>Another configuration of the same fixture, as an update would bring it.</summary>
    public Tarnwicks.Config.GameConfig LoadOtherConfig(IEnumerable<(string Id, double Amount, string? Requires)> goals)
    {
        // Starts again from the fixture text, so the constructor's factoryDefaults and edit are
        // not carried over, and AddGoals uses its default limits of 0 and 2.
        var root = JObject.Parse(Tarnwicks.Game.Tests.Model.ModelHarness.FixtureText("production-factory.json"));
        AddGoals(root, goals);
        return P.H.LoadConfig(root.ToString());
    }

    public static JArray Goals(IEnumerable<(string Id, double Amount, string? Requires)> goals) =>
        new(goals.Select(g =>
        {
            var o = new JObject
            {
                ["$id"] = g.Id,
                ["$type"] = "Count_Goal",
                ["f"] = new JObject { ["$ref"] = "f1" },
                ["s"] = new JObject { ["$ref"] = "s1" },
                ["a2"] = g.Amount,
            };
            // The key is left out when there is no prerequisite, so no null reference is written.
            if (g.Requires is not null) o["requiredGoal"] = new JObject { ["$ref"] = g.Requires };
            return o;
        }));

    public ProductionHarness P { get; }

    public SeasonSetting Season => P.Factory.Seasons![0];
    /// <summary>
    /// Single makes an unknown or repeated id throw instead of returning a wrong goal.
    /// </summary>
    public CountGoalSetting Goal(string id) => (CountGoalSetting)Season.Goals!.Single(g => g.ID == id);
    public SeasonState SeasonState => P.State.SeasonState!;
    public IGoalState State(string id) => SeasonState.GetGoalState(Goal(id))!;
    public GoalStatus Status(string id) => State(id).Status.CurrentValue;

    /// <summary>Ids of the goals in a status, in season order.</summary>
    public string[] In(GoalStatus status) =>
        SeasonState.StateList.Where(s => s.Status.CurrentValue == status).Select(s => s.GoalSetting!.ID).ToArray();

    /// <summary>Reaches the goal's target, then collects it.</summary>
    public void Finish(string id)
    {
        // The target must be reached first, since Collect acts on a goal that is ready to be
        // collected.
        Goal(id).Value.Value = Goal(id).Amount;
        State(id).Collect();
    }

    /// <summary>Writes the player state and reads it back as the active one, initialised the way a load does.</summary>
    public PlayerState SaveAndLoad(Action<JObject>? editSave = null) => P.SaveAndLoad(editSave);

    public PlayerState Load(string json, Tarnwicks.Config.GameConfig config) => P.Load(json, config);

    public void Dispose() => P.Dispose();
}
