/*
 * Runs the tournament model for the tests without a network. ScriptedTournamentManager overrides
 * the internet check and the three service calls: it records the requests in lists and answers
 * joins and fetches from delegates that a test can swap at any moment. TournamentHarness loads the
 * fixture through ModelHarness, wires that manager to the game state and then sets the clock.
 * Tests move time with At and the season with Season, and call Settle before checking results that
 * depend on awaited work.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>A tournament manager whose leaderboard service answers from the test.</summary>
public sealed class ScriptedTournamentManager : TournamentManager
{
    public bool Online = true;
    public readonly List<LeaderboardJoinRequest> Joins = new();
    public readonly List<LeaderboardUpdateScoreRequest> Posts = new();
    public readonly List<LeaderboardRequest> Fetches = new();
    public Func<LeaderboardJoinRequest, LeaderboardJoinResponse?> JoinAnswer = _ => new LeaderboardJoinResponse { AssignedLeaderboardID = "group-1", AssignedLeaderboardTitle = "Cup #1" };
    public Func<LeaderboardRequest, LeaderboardResponse?> FetchAnswer = _ => Group(("Me", 10, true));

    /// <summary>A group answer: rows ranked in the order given.</summary>
    public static LeaderboardResponse Group(params (string Name, double Score, bool Me)[] rows)
    {
        // Rank is the position plus one, so callers pass rows best first; scores are neither
        // sorted nor checked. The nickname doubles as PlayerID. One array fills both lists below,
        // so SurrondingPlayers holds the whole group and not a window around the player.
        var entries = rows.Select((r, i) => new LeaderboardEntry { Nickname = r.Name, Score = r.Score, Rank = i + 1, IsCurrentPlayer = r.Me, PlayerID = r.Name }).ToArray();
        return new LeaderboardResponse { Leaderboard = entries, SurrondingPlayers = entries };
    }

    protected override bool IsInternetAvailable() => Online;

    protected override Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> JoinAsync(LeaderboardJoinRequest request, CancellationToken token)
    {
        Joins.Add(request);
        var answer = JoinAnswer(request);
        // A null from JoinAnswer becomes a failed call: no result plus an error. The request is in
        // Joins by then, so failed attempts count there too.
        return Task.FromResult(answer is null ? ((LeaderboardJoinResponse?)null, new ServerlessError { ErrorMessage = "down" }) : (answer, (ServerlessError?)null));
    }

    /// <summary>While set, a score post is answered only when the test completes it.</summary>
    public TaskCompletionSource? HoldPosts;

    protected override async Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> UpdateScoreAsync(LeaderboardUpdateScoreRequest request, CancellationToken token)
    {
        // Recorded before the wait, so a held post shows up in Posts while its answer is still
        // pending.
        Posts.Add(request);
        if (HoldPosts is { } hold) await hold.Task;
        return (new LeaderboardUpdateScoreResponse(), null);
    }

    protected override Task<(LeaderboardResponse? Result, ServerlessError? Error)> FetchAsync(LeaderboardRequest request, CancellationToken token)
    {
        Fetches.Add(request);
        // A null answer comes back without an error, unlike in JoinAsync, so the caller has to
        // notice the missing result itself.
        return Task.FromResult<(LeaderboardResponse?, ServerlessError?)>((FetchAnswer(request), null));
    }
}

/// <summary>The tournament fixture as the active configuration, the main factory played, and a scripted manager
/// bound before the configuration is read (so the money's multiplier follows it).</summary>
public sealed class TournamentHarness : IDisposable
{
    public static readonly DateTime Epoch = DateTime.UnixEpoch;

    public TournamentHarness(bool synced = true, double at = 4000, string? save = null, string playerID = "me-1")
    {
        H = new ModelHarness();
        // The holder stays inactive until the last line of the constructor, so the manager is not
        // enabled before it has its dependencies, state, player ID and clock.
        var holder = new GameObject("Tournaments", null, active: false);
        Manager = holder.AddComponent<ScriptedTournamentManager>();
        H.Container.Bind<TournamentManager>().FromInstance(Manager).AsSingle();
        Config = H.LoadFixture("tournament-factory.json");
        Factory = Config.Setting!.Factory!["main"];
        // Config is passed along so that saved references resolve to the setting instances of this
        // fixture, which means it has to be loaded first.
        if (save is not null) H.GameState.PlayerState = H.Serialization.JsonDeserialize<PlayerState>(save, Config, H.Serialization.StateSerializerSetting);
        H.GameState.DefaultFactory = Factory;
        H.GameState.UserFactory.Value = (Factory, null);
        H.GameState.SetPlayerID(playerID);
        Manager.Construct(H.Serialization, H.ConfigManager, null!, H.GameState, H.Analytics, null!);
        At(at);
        Player.TimeSynced.Value = synced;
        holder.SetActive(true);
    }

    public ModelHarness H { get; }
    public ScriptedTournamentManager Manager { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    /// <summary>
    /// Read through GameState on each access, because loading a save replaces the PlayerState
    /// object.
    /// </summary>
    public PlayerState Player => H.GameState.PlayerState!;
    public FactoryState State => Factory.State!;

    public TournamentSetting Tournament(string id) => Factory.Tournaments.Single(t => t.ID == id);
    public TournamentPresetSetting Cup => Factory.TournamentPresets!.Single(p => p.ID == "cup");
    /// <summary>
    /// Single throws on a missing or duplicate id and the cast throws on another goal kind, so a
    /// fixture that does not match fails at the lookup.
    /// </summary>
    public T Goal<T>(string id) where T : BaseTournamentGoalSetting => (T)Cup.Goals.Single(g => g.ID == id);
    /// <summary>
    /// The detour through object lets T be an interface such as ICardSetting as well as a concrete
    /// card class.
    /// </summary>
    public T Card<T>(string id) where T : class => (T)(object)Factory.Cards!.Single(c => c.ID == id);

    public (TournamentSetting? Tournament, TournamentStatusEnum Status) Status => Manager.TournamentStatus.CurrentValue;

    /// <summary>Moves the game clock to a moment in Unix seconds.</summary>
    public void At(double seconds) => Player.Time.Value = Epoch.AddSeconds(seconds);

    /// <summary>Moves the factory to the season with that position in its list.</summary>
    public void Season(int position) => State.InternalSeasonState.Value = State.CreateSeasonState(position);

    /// <summary>Lets awaited continuations run.</summary>
    public void Settle() => H.Scope.Frames(2);

    /// <summary>The player state as a save writes it.</summary>
    public string Save() => H.Serialization.JsonSerialize(Player, null, H.Serialization.StateSerializerSetting);

    public void Dispose() => H.Dispose();
}
