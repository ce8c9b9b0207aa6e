/*
 * Runs puzzle tournament tests against a leaderboard service kept in memory. The scripted manager
 * overrides the connectivity check and the three server calls, records each request in a list and
 * answers from its own fields, which tests change to bring about failures, rivals or delays. The
 * harness creates that manager on an inactive object while the fixture is still loading, so the
 * container hands out this very instance, and activates it only after the player, clock and
 * chapter are set. Tests then move the clock, let frames run and read the resulting status.
 */
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.MiniOps.PuzzleTournaments;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>A puzzle tournament manager whose leaderboard service is a small in-memory one: a join gives a group per
/// leaderboard, posts store the score, and a fetch ranks the player among the test's rivals.</summary>
public sealed class ScriptedPuzzleTournamentManager : PuzzleTournamentManager
{
    public bool Online = true;
    /// <summary>
    /// A failing post is still added to Posts but leaves Scores untouched, so a test can count
    /// attempts apart from stored results.
    /// </summary>
    public bool FailPosts;
    public bool LeaveMeOut;
    public readonly List<LeaderboardJoinRequest> Joins = new();
    public readonly List<(string Group, double Score)> Posts = new();
    public readonly List<LeaderboardRequest> Fetches = new();
    /// <summary>
    /// Keyed by assigned group. A join seeds 0, an accepted post overwrites it, and Answer reads
    /// the player's row from here.
    /// </summary>
    public readonly Dictionary<string, double> Scores = new();
    public (string Name, double Score)[] Rivals = Array.Empty<(string, double)>();

    protected override bool IsInternetAvailable() => Online;

    /// <summary>While set, leaving the tournament fails, as a step that breaks at the end of a claim.</summary>
    public bool FailClear;

    public override void ClearTournament()
    {
        // Throws before the base call, so the tournament stays joined and a later claim can try
        // again.
        if (FailClear) throw new InvalidOperationException("The tournament could not be left.");
        base.ClearTournament();
    }

    protected override Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> JoinAsync(LeaderboardJoinRequest request, CancellationToken token)
    {
        Joins.Add(request);
        // The group name follows the requested board: "cup-1-stage-1" gives "group-cup-1-stage-1",
        // which tests use as the key into Scores.
        var group = "group-" + request.EventLeaderboardID;
        // TryAdd keeps a score that was already posted if the same group is joined twice. The
        // score in the request is not stored; it can be read from Joins.
        Scores.TryAdd(group, 0);
        return Task.FromResult<(LeaderboardJoinResponse?, ServerlessError?)>((new LeaderboardJoinResponse { AssignedLeaderboardID = group, AssignedLeaderboardTitle = "Cup" }, null));
    }

    protected override Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> UpdateScoreAsync(LeaderboardUpdateScoreRequest request, CancellationToken token)
    {
        var group = request.AssignedLeaderboardID ?? string.Empty;
        Posts.Add((group, request.Score));
        if (FailPosts) return Task.FromResult<(LeaderboardUpdateScoreResponse?, ServerlessError?)>((null, new ServerlessError { ErrorMessage = "down" }));
        // The last accepted post wins, even a lower one; keeping the best score is left to the
        // caller.
        Scores[group] = request.Score;
        return Task.FromResult<(LeaderboardUpdateScoreResponse?, ServerlessError?)>((new LeaderboardUpdateScoreResponse(), null));
    }

    /// <summary>When set, fetches answer only once it completes (as a real service would, later), or end cancelled.</summary>
    public TaskCompletionSource? FetchGate;

    protected override async Task<(LeaderboardResponse? Result, ServerlessError? Error)> FetchAsync(LeaderboardRequest request, CancellationToken token)
    {
        Fetches.Add(request);
        if (FetchGate is { } gate)
        {
            await gate.Task.WaitAsync(token);
            // WaitAsync on a gate that has already completed returns without looking at the token,
            // so this check still ends a cancelled fetch.
            token.ThrowIfCancellationRequested();
        }
        return Answer(request);
    }

    private (LeaderboardResponse? Result, ServerlessError? Error) Answer(LeaderboardRequest request)
    {
        var rows = Rivals.Select(r => (r.Name, r.Score, Me: false)).ToList();
        // The player is added after the rivals and the sort below is stable, so on equal scores
        // the player ranks behind them. An unknown group counts as score 0.
        if (!LeaveMeOut) rows.Add(("Me", Scores.GetValueOrDefault(request.AssignedLeaderboardID ?? string.Empty), true));
        // Ranks are positions from 1, with no shared ranks on a tie. Rivals at 4950 and 100 with
        // the player at 4900 give the player rank 2.
        var entries = rows.OrderByDescending(r => r.Score).Select((r, i) => new LeaderboardEntry { Nickname = r.Name, Score = r.Score, Rank = i + 1, IsCurrentPlayer = r.Me, PlayerID = r.Name }).ToArray();
        return (new LeaderboardResponse { Leaderboard = entries, SurrondingPlayers = entries }, null);
    }
}

/// <summary>The puzzle fixture with two puzzle tournaments (one running from 1000 s to 2000 s, one from 3000 s),
/// their four leaderboards (main rows 1, 2-3 and 4-10 with medals and rewards), two medal kinds, coins as the diamond currency,
/// the tournaments from chapter 2, and the scripted manager.</summary>
public sealed class PuzzleTournamentHarness : IDisposable
{
    /// <summary>
    /// Starts with a comma because it is spliced after existing members of the factory JSON; "f1",
    /// "gems" and "coins" are ids that JSON has to define. The gaps matter to tests: row m3 carries
    /// a medal but no rewards, stage one rewards only rank 1, and stages two and three have no
    /// rows.
    /// </summary>
    public const string Tournaments = """
        , "defaultAscensionInventory": { "$ref": "coins" },
          "medals": [
            { "$id": "gold", "$type": "Factory_Trophy_Setting", "f": { "$ref": "f1" }, "skin": "GoldenWhistle" },
            { "$id": "bronze", "$type": "Factory_Badge_Setting", "f": { "$ref": "f1" }, "skin": "BronzeGear" } ],
          "puzzleLeaderboardPresets": [ { "$id": "boards",
            "mainLeaderboard": { "$id": "lb-main", "tag": "main", "ranks": [
              { "$id": "m1", "from": 1, "to": 1, "rankReward": { "$type": "Medals_Reward_Setting", "medal": { "$ref": "gold" } },
                "rewards": [ { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "amount": 100 } ] },
              { "$id": "m2", "from": 2, "to": 3, "rankReward": { "$type": "Medals_Reward_Setting", "medal": { "$ref": "bronze" } },
                "rewards": [ { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "amount": 50 } ] },
              { "$id": "m3", "from": 4, "to": 10, "rankReward": { "$type": "Medals_Reward_Setting", "medal": { "$ref": "bronze" } } } ] },
            "stageOneLeaderboard": { "$id": "lb-1", "tag": "stage-1", "ranks": [
              { "$id": "r1", "from": 1, "to": 1, "rewards": [ { "$type": "Reward_Inventory", "i": { "$ref": "coins" }, "amount": 10 } ] } ] },
            "stageTwoLeaderboard": { "$id": "lb-2", "tag": "stage-2" },
            "stageThreeLeaderboard": { "$id": "lb-3", "tag": "stage-3" } } ],
          "puzzletournaments": [
            { "$id": "cup-1", "f": { "$ref": "f1" }, "leaderboardPreset": { "$ref": "boards" }, "leaderboardID": "cup-1", "startTime": 1000, "endTime": 2000 },
            { "$id": "cup-2", "f": { "$ref": "f1" }, "leaderboardPreset": { "$ref": "boards" }, "leaderboardID": "cup-2", "startTime": 3000, "endTime": 4000 } ]
        """;

    public readonly PuzzleFixture F;
    public readonly ScriptedPuzzleTournamentManager Manager;

    /// <summary>
    /// The default clock of 1500 lies midway through cup-1, which runs from 1000 to 2000.
    /// </summary>
    public PuzzleTournamentHarness(double at = 1500, bool synced = true)
    {
        ScriptedPuzzleTournamentManager? manager = null;
        F = new PuzzleFixture(extraFactoryDefaults: ", \"PuzzleTournamentChapterRequired\": 2, \"PuzzleTournamentDiamondAttemptCost\": 30, \"PuzzleTournamentCashAttemptCost\": 10, \"LeaderboardRefreshTime\": 5",
            extraFactory: Tournaments, beforeLoad: h =>
            {
                // Kept inactive so that the component is not live before Construct has given it
                // its services.
                var holder = new GameObject("PuzzleTournaments", null, active: false);
                manager = holder.AddComponent<ScriptedPuzzleTournamentManager>();
                h.Container.Bind<PuzzleTournamentManager>().FromInstance(manager).AsSingle();
            });
        // Relies on the fixture running beforeLoad inside its own constructor; otherwise manager
        // would still be null here.
        Manager = manager!;
        Manager.Construct(F.H.Serialization, F.H.ConfigManager, F.H.Analytics, null!, F.H.GameState, null!);
        F.H.GameState.SetPlayerID("me-1");
        At(at);
        Player.TimeSynced.Value = synced;
        // Chapter 2 is exactly the PuzzleTournamentChapterRequired configured above.
        F.EnterSeason(2);
        Manager.GameObject.SetActive(true);
    }

    public PlayerState Player => F.H.GameState.PlayerState!;
    public PuzzleTournamentSetting Cup(string id) => F.Factory.PuzzleTournaments!.Single(t => t.ID == id);
    public (PuzzleTournamentSetting? Tournament, TournamentStatusEnum Status) Status => Manager.TournamentStatus.CurrentValue;
    /// <summary>
    /// Only sets the clock value; call Settle afterwards when popups need frames to react.
    /// </summary>
    public void At(double seconds) => Player.Time.Value = DateTime.UnixEpoch.AddSeconds(seconds);
    public void Settle() => F.H.Scope.Frames(2);

    /// <summary>
    /// Passes Active whatever the clock says, so a test can join even before the time is synced.
    /// </summary>
    public void Join(string id = "cup-1") => Manager.JoinTournament(Cup(id), TournamentStatusEnum.Active);

    public void Dispose()
    {
        // The manager's object goes first, while the game state it was constructed with still
        // exists.
        EngineObject.DestroyImmediate(Manager.GameObject);
        F.Dispose();
    }
}
