using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Event.Components;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>A backend that answers leaderboard calls from what a test sets and records what was asked.</summary>
public sealed class FakeLeaderboardServer : ServerManager
{
    public readonly List<string> Calls = new();
    public Func<LeaderboardJoinRequest, LeaderboardJoinResponse?> Join = r => new LeaderboardJoinResponse { AssignedLeaderboardID = r is LeaderboardJoinRequestDev ? "dev-g" : "g1", AssignedLeaderboardTitle = "Crew 1" };
    public Func<LeaderboardRequest, LeaderboardResponse?> List = _ => null;

    private static ServerlessError? ErrorFor(object? answer) => answer is null ? new ServerlessError() : null;

    public override Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> LeaderboardJoin(LeaderboardJoinRequest r, CancellationToken token)
    {
        Calls.Add((r is LeaderboardJoinRequestDev ? "join-dev " : "join ") + r.Score);
        var answer = Join(r);
        return Task.FromResult((answer, ErrorFor(answer)));
    }

    /// <summary>What a score post waits for before it is answered; answered at once when none.</summary>
    public Func<LeaderboardUpdateScoreRequest, Task?> Hold = _ => null;

    public override async Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> LeaderboardUpdateScore(LeaderboardUpdateScoreRequest r, CancellationToken token)
    {
        Calls.Add((r is LeaderboardUpdateScoreRequestDev ? "post-dev " : "post ") + r.AssignedLeaderboardID + " " + r.Score);
        if (Hold(r) is { } wait) await wait;
        return (new LeaderboardUpdateScoreResponse(), null);
    }

    public override Task<(LeaderboardResponse? Result, ServerlessError? Error)> Leaderboard(LeaderboardRequest r, CancellationToken token)
    {
        Calls.Add("list " + r.AssignedLeaderboardID + " " + r.PlayerID);
        var answer = List(r);
        return Task.FromResult((answer, ErrorFor(answer)));
    }
}

/// <summary>One event on the small factory with rank bands 1-3, 4-10 and 11-50, a leaderboard controller on a
/// fake backend, and helpers to put the player inside the event's factory.</summary>
public sealed class EventFixture : IDisposable
{
    public readonly ModelHarness H = new();
    public readonly FactorySetting Factory;
    public readonly EventSetting Event;
    public readonly FakeLeaderboardServer Server = new();
    public readonly LeaderboardController Controller;
    public readonly EventManager Events = new();
    public readonly GameEventManager Lifecycle = new();

    public EventFixture(bool haveLeaderboard = true, int refreshSeconds = 3)
    {
        var config = H.LoadFixture();
        Factory = config.Setting!.Factory!.Values.First();
        Factory.Defaults!.LeaderboardRefreshTime = refreshSeconds;
        H.Container.Bind<EventManager>().FromInstance(Events).AsSingle();
        Event = H.Serialization.Create<EventSetting>(e =>
        {
            e.ID = "fair";
            e.FactorySetting = Factory;
            e.HaveLeaderboard = haveLeaderboard;
            e.LeaderboardID = "Fair";
            e.LeaderboardSetting = new EventLeaderboardSetting { LeaderboardRewards = new[] { Band("top", 1, 3), Band("mid", 4, 10), Band("low", 11, 50) } };
        });
        Controller = new LeaderboardController { Clock = H.Scope.E.TimeProvider };
        Controller.Construct(H.Serialization, Lifecycle, H.GameState, Server);
        H.GameState.SetPlayerID("me");
    }

    public static EventLeaderboardRewardSetting Band(string id, int from, int to, params BaseRewardSetting[] rewards) =>
        new() { ID = id, RangeFrom = from, RangeTo = to, InternalRewards = rewards.Length == 0 ? null : rewards };

    public EventState State => Event.State!;

    /// <summary>The player stands in the event's factory (or, with false, in the main factory).</summary>
    public void Inside(bool inside = true) => H.GameState.UserFactory.Value = inside ? (Factory, Event) : (Factory, null);

    /// <summary>A list of the given (rank, score) rows with the player's own row at the given rank.</summary>
    public static LeaderboardResponse ListWithMe(int myRank, int rows = 5)
    {
        var entries = Enumerable.Range(1, Math.Max(rows, myRank))
            .Select(r => new LeaderboardEntry { Rank = r, Score = 1000 - r, Nickname = r == myRank ? "Me" : "P" + r, IsCurrentPlayer = r == myRank, PlayerID = r == myRank ? "me" : "p" + r })
            .ToArray();
        return new LeaderboardResponse { Leaderboard = entries, SurrondingPlayers = entries.Where(e => Math.Abs(e.Rank - myRank) <= 2).ToArray() };
    }

    /// <summary>Moves the game clock on by whole seconds of frames.</summary>
    public void Seconds(int n) => H.Scope.E.StepFrames(n * 20, 0.05f);

    public void Dispose()
    {
        Controller.Setup(null);
        H.Dispose();
    }
}
