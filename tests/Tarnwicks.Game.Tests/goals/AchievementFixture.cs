/*
 * Supplies the achievement tests with a production harness whose configuration JSON has its
 * achievements and medals replaced by a small known set. Goals count whatever a test pushes into
 * their setting's Source, and rewards write to a static list instead of paying out, so a test
 * drives progress by hand and then reads the grants. Settings are found by their JSON id, and
 * their states are reached through the settings. The grant list is shared by all fixtures in the
 * process and is emptied when a fixture is constructed.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals;

/// <summary>An achievement goal kind that adds what its setting's source sends while it is Active.</summary>
public class CountAchievementGoalSetting : BaseAchievementGoalSetting<CountAchievementGoalState, CountAchievementGoalSetting>
{
    /// <summary>
    /// A plain Subject keeps no past values: an amount sent before the goal has subscribed is lost.
    /// It stays out of the JSON because it is only a test's input channel.
    /// </summary>
    [JsonIgnore] public Subject<double> Source { get; } = new();

    public override CountAchievementGoalState CreateState() => CreateStateOf<CountAchievementGoalState>();
}

public class CountAchievementGoalState : BaseAchievementGoalState<CountAchievementGoalState, CountAchievementGoalSetting>
{
    [JsonIgnore] public bool Disposed;

    public override ContentTextParameterized GenerateTitle(ContentText? text) => new(text);

    public override ContentText? GetTitleTextOriginal() => null;

    /// <summary>
    /// The subscription belongs to the container handed in, so disposing that container stops the
    /// counting. The goal is passed as state, which lets the lambda be static and capture nothing.
    /// </summary>
    protected override void OnGoalActivated(CompositeDisposable container) =>
        container.Add(Setting!.Value!.Source.Subscribe(this, static (amount, self) => self.Collected.Value += amount));

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }
}

/// <summary>A reward that remembers every grant and its origin.</summary>
public class RecordingReward : Tarnwicks.Game.Tests.Rewards.StubReward
{
    /// <summary>
    /// Static because the reward objects are created by the deserializer and a test holds no
    /// reference to them. Access goes through a lock on the list itself.
    /// </summary>
    public static readonly List<(string Id, string? Reason, string? Source)> Grants = new();

    [JsonProperty("name")] public string Name = string.Empty;

    public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
    {
        // Records the grant before the completed task is returned, so it is visible as soon as
        // Collect returns.
        lock (Grants) Grants.Add((Name, OriginateParameter.Reason, OriginateParameter.SourceID));
        return Task.FromResult(new RewardResponse());
    }
}

/// <summary>The production fixture with a daily achievement (a slot of two goals, a slot of one, an empty slot and two
/// milestones), a ladder of two tiers, a ladder without tiers, a badge and a trophy.</summary>
public sealed class AchievementFixture : IDisposable
{
    /// <summary>
    /// Seconds in a day, 24 * 60 * 60, written into the daily achievement as its duration.
    /// </summary>
    public const double Day = 86400;

    public AchievementFixture(int seasonRequired = 1)
    {
        // The callback edits the parsed JSON tree, so the replacements have to be made there and
        // not on the built settings.
        P = new ProductionHarness("\"AchievementSeasonRequired\": " + seasonRequired, root =>
        {
            var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
            factory["achievement"] = JArray.Parse(Achievements);
            factory["medals"] = JArray.Parse("""
                [ { "$id": "badge", "$type": "Factory_Badge_Setting", "f": { "$ref": "f1" }, "skin": "Star" },
                  { "$id": "trophy", "$type": "Factory_Trophy_Setting", "f": { "$ref": "f1" }, "skin": "Star" } ]
                """);
        });
        // Drops what earlier tests recorded, since the list outlives any single fixture.
        lock (RecordingReward.Grants) RecordingReward.Grants.Clear();
    }

    /// <summary>
    /// The parent is a reference by id, so the id passed here must be that of the slot or tier that
    /// holds the goal.
    /// </summary>
    private static string Goal(string id, string parent, double amount, int chance = 1) =>
        $$"""{ "$id": "{{id}}", "$type": "CountAchievementGoalSetting", "f": { "$ref": "f1" }, "parent": { "$ref": "{{parent}}" }, "chance": {{chance}}, "a2": {{amount}} }""";

    private static string Reward(string id) => $$"""{ "$type": "RecordingReward", "name": "{{id}}" }""";

    /// <summary>
    /// The slots are worth 10 + 25 + 5 = 40 points, exactly the amount of m2, while slot2 alone
    /// passes m1 at 10. The tests rely on these numbers, on m2 having no rewards, on slot3 having
    /// no goals and on the ladder called bare having no tiers, so changing one of them changes what
    /// several tests prove.
    /// </summary>
    private static readonly string Achievements = $$"""
        [ { "$id": "daily", "$type": "Timed_Achievement", "f": { "$ref": "f1" }, "duration": {{Day}},
            "slots": [
              { "$id": "slot1", "parent": { "$ref": "daily" }, "rewardCount": 10, "goals": [ {{Goal("a1", "slot1", 3)}}, {{Goal("b9", "slot1", 3, 0)}} ] },
              { "$id": "slot2", "parent": { "$ref": "daily" }, "rewardCount": 25, "goals": [ {{Goal("a2", "slot2", 1)}} ] },
              { "$id": "slot3", "parent": { "$ref": "daily" }, "rewardCount": 5 } ],
            "milestones": [
              { "$id": "m1", "parent": { "$ref": "daily" }, "amount": 10, "rewards": [ {{Reward("m1r")}} ] },
              { "$id": "m2", "parent": { "$ref": "daily" }, "amount": 40 } ] },
          { "$id": "ladder", "$type": "Lifetime_Achievement", "f": { "$ref": "f1" },
            "tiers": [
              { "$id": "t1", "parent": { "$ref": "ladder" }, "goal": {{Goal("lg1", "t1", 2)}}, "rewards": [ {{Reward("t1a")}}, {{Reward("t1b")}} ] },
              { "$id": "t2", "parent": { "$ref": "ladder" }, "goal": {{Goal("lg2", "t2", 1)}}, "rewards": [ {{Reward("t2a")}} ] } ] },
          { "$id": "bare", "$type": "Lifetime_Achievement", "f": { "$ref": "f1" } } ]
        """;

    public ProductionHarness P { get; }

    /// <summary>
    /// The id is the $id from the JSON. Asking for the wrong setting type fails on the cast.
    /// </summary>
    public T Setting<T>(string id) where T : class => (T)P.Config.ResolveReference(id)!;

    public TimedAchievementSetting Daily => Setting<TimedAchievementSetting>("daily");
    /// <summary>
    /// This and the accessors below look the state up on each use instead of keeping it, so a call
    /// made after SaveAndLoad does not return an object remembered from before it.
    /// </summary>
    public TimedAchievementState Period => Daily.State!;
    public AchievementSlotState Slot(string id) => Setting<AchievementSlotSetting>(id).State!;
    public AchievementMilestoneState Milestone(string id) => Setting<AchievementMilestoneSetting>(id).State!;
    public CountAchievementGoalSetting Goal(string id) => Setting<CountAchievementGoalSetting>(id);
    public CountAchievementGoalState GoalState(string id) => (CountAchievementGoalState)Goal(id).State!;
    public LifetimeAchievementSetting Ladder => Setting<LifetimeAchievementSetting>("ladder");
    public LifeTimeAchievementTiersState Tier(string id) => Setting<LifetimeAchievementTierSetting>(id).State!;

    /// <summary>
    /// Sets the flag that the first opening of the popup would set, for tests that need it earlier.
    /// </summary>
    public void StartClock() => P.State.isAchievementInitialized = true;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while further grants are
    /// recorded.
    /// </summary>
    public static List<(string Id, string? Reason, string? Source)> Grants()
    {
        lock (RecordingReward.Grants) return RecordingReward.Grants.ToList();
    }

    /// <summary>Writes the player state and reads it back as the active one, with every cached state forgotten.</summary>
    public void SaveAndLoad()
    {
        // The order matters: the old state is written out and read back first, then the settings
        // and the factory forget their states, and only then does the copy become the active
        // player state and get initialized.
        var s = P.H.Serialization;
        var json = s.JsonSerialize(P.H.GameState.PlayerState!, null, s.StateSerializerSetting);
        var back = s.JsonDeserialize<PlayerState>(json, P.Config, s.StateSerializerSetting);
        P.Config.Prestige();
        P.Factory.ClearState();
        P.H.GameState.PlayerState = back;
        back.Initialize();
    }

    public void Dispose() => P.Dispose();
}
