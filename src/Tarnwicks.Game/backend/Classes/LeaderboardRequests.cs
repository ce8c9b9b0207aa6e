/*
 * Builds the calls to the leaderboard, event and sign-up services: joining a group, posting a
 * score, reading a group, checking a name, sending an analytics event and signing up an e-mail.
 * For joins and score posts, the constructor copies the player's figures from a snapshot into
 * public fields, and Populate later writes those fields into the map that PrepareRequest
 * serializes as the body. The nickname is the exception: it is fetched while the body is built,
 * and the score request compares it with the server's answer afterwards. The Dev variants reuse
 * the same body but go to the event host with the event credential.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Server.Classes;

/// <summary>What a leaderboard belongs to: an event, a tournament or a puzzle tournament.</summary>
public interface ILeaderboardEntity
{
    /// <summary>The factory whose inventories and analytics a post reports.</summary>
    FactorySetting? FactorySetting { get; }
    /// <summary>
    /// Sent as "event_id", while LeaderboardID is sent as "leaderboard_id" with its spaces removed.
    /// </summary>
    string ID { get; }
    string LeaderboardID { get; }
    string PlayerID { get; }
    /// <summary>The entity's length in seconds.</summary>
    double GetDuration();
}

/// <summary>The player's figures at the moment a leaderboard request is built, and where its name comes from.</summary>
public sealed class LeaderboardPlayerSnapshot
{
    public string? PayingUserGroup { get; init; }
    public double CurrentSuperCash { get; init; }
    public double SuperCashSpent { get; init; }
    public double FreeSuperCash { get; init; }
    public double PaidSuperCash { get; init; }
    public double EstimatedPurchasesAmount { get; init; }
    public int EstimatedPurchasesCount { get; init; }
    public double CurrentInfluence { get; init; }
    public double InfluenceSpent { get; init; }
    public int FreeBriefcaseClaimCount { get; init; }
    public double RealtimeSpentInGame { get; init; }
    public double RealtimeSpentInEvent { get; init; }
    /// <summary>The player's leaderboard name (the guest name when it has none).</summary>
    public Func<Task<string?>> GetUsername { get; init; } = static () => Task.FromResult<string?>(null);
    /// <summary>Checks and stores a name the server changed.</summary>
    public Func<string, CancellationToken, Task>? SetUsername { get; init; }

    /// <summary>The figures of the game state manager's player and of the entity's factory, at this moment.</summary>
    public static LeaderboardPlayerSnapshot Take(GameStateManager gameStateManager, ILeaderboardEntity entity)
    {
        // The player, the factory and its inventories may each be missing; their figures then fall
        // back to zero or null instead of failing the request.
        var player = gameStateManager.PlayerState;
        var factory = entity.FactorySetting;
        // Only a GlobalInventoryState knows the free and paid parts. With any other state the
        // whole amount counts as free: a container of 50 gives (50, 0), and no state at all gives
        // (0, 0).
        var premium = factory?.DefaultPremiumInventory?.State;
        (double Free, double Paid) bucket = premium is GlobalInventoryState split ? split.Bucket.CurrentValue : (premium?.Container.CurrentValue ?? 0, 0);
        // These analytics belong to the entity's factory, so the spending, briefcase and
        // event-time figures cover that factory, while the time in game comes from the player's
        // own container.
        var analytics = factory?.State?.Analytics;
        var spending = player?.Spending.Value ?? (0, 0);
        // The figures are read now and do not follow later changes. The two name members are
        // delegates, so the name is looked up only when a request asks for it.
        return new LeaderboardPlayerSnapshot
        {
            PayingUserGroup = player?.PayingUserGroup.CurrentValue?.Name,
            CurrentSuperCash = premium?.Container.CurrentValue ?? 0,
            SuperCashSpent = analytics?.AmountOfSuperCashSpent ?? 0,
            FreeSuperCash = bucket.Free,
            PaidSuperCash = bucket.Paid,
            EstimatedPurchasesAmount = spending.Amount,
            EstimatedPurchasesCount = spending.Count,
            CurrentInfluence = factory?.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0,
            InfluenceSpent = analytics?.AmountOfInfluenceSpent ?? 0,
            FreeBriefcaseClaimCount = analytics?.NumberOfFreeBriefcasesClaimed ?? 0,
            RealtimeSpentInGame = player?.StateAnalyticsContainer.TimePassedInGame ?? 0,
            RealtimeSpentInEvent = analytics?.TimePassedInGame ?? 0,
            GetUsername = gameStateManager.GetLeaderboardUsername,
            SetUsername = gameStateManager.SetUsername,
        };
    }
}

/// <summary>The player snapshot every leaderboard join and score post carries.</summary>
public abstract class BaseLeaderboardParameterRequest<T> : BasePostRequest<T>, IRequestRequiredAuthorization, IRequestRequiredSession where T : BaseResponse
{
    /// <summary>
    /// These fields are read when the body is built, not when the request is constructed, so a
    /// value assigned in between is the one sent.
    /// </summary>
    public string? PayingUserGroup;
    public string? EventID;
    public string? EventLeaderboardID;
    public string? PlayerID;
    public Func<Task<string?>> GetUsername;
    /// <summary>
    /// Null until Populate has fetched the name, then kept so that the answer can be compared with
    /// what was sent.
    /// </summary>
    public string? Nickname;
    public double EventTime;
    public bool LiveUser;
    public double CurrentSuperCash;
    public double SuperCashSpent;
    public double FreeSuperCash;
    public double PaidSuperCash;
    public double EstimatedPurchasesAmount;
    public int EstimatedPurchasesCount;
    public double CurrentInfluence;
    public double InfluenceSpent;
    public int FreeBriefcaseClaimCount;
    public double RealtimeSpentInGame;
    public double RealtimeSpentInEvent;
    public double Score;

    /// <summary>
    /// The snapshot is taken in the constructor chain, so the figures are those of the moment the
    /// request was created, even if it is sent later.
    /// </summary>
    protected BaseLeaderboardParameterRequest(SerializationManager? serializationManager, GameStateManager gameStateManager, ILeaderboardEntity entity, double score)
        : this(entity, LeaderboardPlayerSnapshot.Take(gameStateManager, entity), score)
    {
        SerializationManager = serializationManager;
        GameStateManager = gameStateManager;
    }

    /// <summary>
    /// Works without a game state manager: GameStateManager and SerializationManager stay null
    /// here, and Populate needs only the copied fields and the name delegate.
    /// </summary>
    protected BaseLeaderboardParameterRequest(ILeaderboardEntity entity, LeaderboardPlayerSnapshot snapshot, double score)
    {
        Snapshot = snapshot;
        PayingUserGroup = snapshot.PayingUserGroup;
        EventID = entity.ID;
        EventLeaderboardID = entity.LeaderboardID;
        PlayerID = entity.PlayerID;
        GetUsername = snapshot.GetUsername;
        EventTime = entity.GetDuration();
        LiveUser = true;
        CurrentSuperCash = snapshot.CurrentSuperCash;
        SuperCashSpent = snapshot.SuperCashSpent;
        FreeSuperCash = snapshot.FreeSuperCash;
        PaidSuperCash = snapshot.PaidSuperCash;
        EstimatedPurchasesAmount = snapshot.EstimatedPurchasesAmount;
        EstimatedPurchasesCount = snapshot.EstimatedPurchasesCount;
        CurrentInfluence = snapshot.CurrentInfluence;
        InfluenceSpent = snapshot.InfluenceSpent;
        FreeBriefcaseClaimCount = snapshot.FreeBriefcaseClaimCount;
        RealtimeSpentInGame = snapshot.RealtimeSpentInGame;
        RealtimeSpentInEvent = snapshot.RealtimeSpentInEvent;
        Score = score;
    }

    /// <summary>
    /// Kept after its figures are copied because the score request still needs its SetUsername when
    /// the answer arrives.
    /// </summary>
    protected LeaderboardPlayerSnapshot Snapshot { get; }

    public GameStateManager? GameStateManager { get; }

    /// <summary>
    /// Looked up on each access, so a request uses the configuration current when its address or
    /// header is read, not when it was created.
    /// </summary>
    protected static LeaderboardServerConfiguration Configuration => LeaderboardServerConfiguration.Current;

    /// <summary>
    /// The credential is appended unchanged. No Base64 encoding happens here, so the configured
    /// value has to be in the form the header needs already.
    /// </summary>
    public virtual string GetAuthorization() => "Basic " + Configuration.LeaderboardCredential;

    /// <summary>
    /// Makes no check: it clears the flag the constructor set to true. It has an effect only if
    /// called before the body is built.
    /// </summary>
    public void CheckLiveUser() => LiveUser = false;

    /// <summary>
    /// The keys are the service's wire names and often differ from the fields: PayingUserGroup goes
    /// as "group_name" and PlayerID as "player_uid". Renaming a field is harmless, renaming a key
    /// changes the protocol. Null values are still written, except for the nickname.
    /// </summary>
    public override async Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        map["current_super_cash"] = CurrentSuperCash;
        map["event_super_cash_spent"] = SuperCashSpent;
        map["free_super_cash"] = FreeSuperCash;
        map["paid_super_cash"] = PaidSuperCash;
        map["total_currency_spent_in_dollar"] = EstimatedPurchasesAmount;
        map["inapp_purchase_count"] = EstimatedPurchasesCount;
        map["current_influence"] = CurrentInfluence;
        map["event_influence_spent"] = InfluenceSpent;
        map["free_briefcase_claim_count"] = FreeBriefcaseClaimCount;
        map["realtime_spent_in_game"] = RealtimeSpentInGame;
        map["realtime_spent_in_event"] = RealtimeSpentInEvent;
        map["event_id"] = EventID;
        map["group_name"] = PayingUserGroup;
        // Only the space character is removed: "Gold Cup 2" is sent as "GoldCup2". A null id stays
        // null.
        map["leaderboard_id"] = RemoveBlanks(EventLeaderboardID);
        map["player_uid"] = PlayerID;
        // Stored in the field before use, since OnRequestCompleted needs the exact name that was
        // sent. An empty name leaves the key out altogether.
        Nickname = await GetUsername();
        if (!string.IsNullOrEmpty(Nickname)) map["nickname"] = Nickname;
        map["live_user"] = LiveUser;
        map["event_time"] = EventTime;
        map["score"] = Score;
    }

    private static string? RemoveBlanks(string? text) => text?.Replace(" ", "", StringComparison.Ordinal);
}

/// <summary>
/// Joins with the shared body unchanged and the inherited POST method; only the address is its own.
/// </summary>
public class LeaderboardJoinRequest : BaseLeaderboardParameterRequest<LeaderboardJoinResponse>
{
    public LeaderboardJoinRequest(SerializationManager? serializationManager, GameStateManager gameStateManager, ILeaderboardEntity entity, double score)
        : base(serializationManager, gameStateManager, entity, score) { }

    public LeaderboardJoinRequest(ILeaderboardEntity entity, LeaderboardPlayerSnapshot snapshot, double score)
        : base(entity, snapshot, score) { }

    public override string URL => Configuration.LeaderboardHost + "/join_leaderboard_group";
}

/// <summary>The event service's join, with the event credential.</summary>
public class LeaderboardJoinRequestDev : LeaderboardJoinRequest
{
    public LeaderboardJoinRequestDev(SerializationManager? serializationManager, GameStateManager gameStateManager, ILeaderboardEntity entity, double score)
        : base(serializationManager, gameStateManager, entity, score) { }

    public LeaderboardJoinRequestDev(ILeaderboardEntity entity, LeaderboardPlayerSnapshot snapshot, double score)
        : base(entity, snapshot, score) { }

    /// <summary>
    /// Both the host and the credential come from the event service's settings, so the two
    /// overrides have to change together.
    /// </summary>
    public override string URL => Configuration.EventHost + "/api/join_leaderboard_group";
    public override string GetAuthorization() => "Basic " + Configuration.EventCredential;
}

/// <summary>
/// Posts a score to the group the player was assigned to. The group id is part of the address,
/// while the body still carries the entity's own leaderboard id.
/// </summary>
public class LeaderboardUpdateScoreRequest : BaseLeaderboardParameterRequest<LeaderboardUpdateScoreResponse>
{
    public LeaderboardUpdateScoreRequest(SerializationManager? serializationManager, GameStateManager gameStateManager, ILeaderboardEntity entity,
        string assignedLeaderboardID, double score)
        : base(serializationManager, gameStateManager, entity, score) => AssignedLeaderboardID = assignedLeaderboardID;

    public LeaderboardUpdateScoreRequest(ILeaderboardEntity entity, LeaderboardPlayerSnapshot snapshot, string assignedLeaderboardID, double score)
        : base(entity, snapshot, score) => AssignedLeaderboardID = assignedLeaderboardID;

    /// <summary>
    /// The group's id, as opposed to EventLeaderboardID, which names the entity's leaderboard.
    /// </summary>
    public string AssignedLeaderboardID { get; }

    public override string Method => "PUT";

    /// <summary>
    /// With group "a/b" and player "p 1" the path ends in
    /// "/leaderboard_groups/a%2Fb/players/p%201". Escaping also encodes braces, so a group id
    /// containing "{playerID}" is not filled in by the second replacement. A null id leaves an
    /// empty segment.
    /// </summary>
    public override string URL => TransformURL(Configuration.LeaderboardHost + "/leaderboard_groups/{leaderboardID}/players/{playerID}");

    // Ids come from the server and the configuration; escaped so none can change the path.
    public virtual string TransformURL(string url) => url
        .Replace("{leaderboardID}", Uri.EscapeDataString(AssignedLeaderboardID ?? ""), StringComparison.Ordinal)
        .Replace("{playerID}", Uri.EscapeDataString(PlayerID ?? ""), StringComparison.Ordinal);

    /// <summary>
    /// Takes over a name the server changed. The transport step runs after failures too, so a
    /// missing response has to be accepted here.
    /// </summary>
    public override async Task OnRequestCompleted(LeaderboardUpdateScoreResponse? response, ServerlessError? error, CancellationToken cancellation)
    {
        // When no name was sent there is nothing to compare, so a name in the answer is then
        // ignored.
        if (response is null || string.IsNullOrEmpty(response.Nickname) || string.IsNullOrEmpty(Nickname)) return;
        // The comparison is case-sensitive: sending "Rex" and getting "Rex7" or "rex" stores the
        // new name, while "Rex" changes nothing. A snapshot without SetUsername leaves the name as
        // it is.
        if (response.Nickname == Nickname || Snapshot.SetUsername is null) return;
        await Snapshot.SetUsername(response.Nickname, cancellation);
    }
}

/// <summary>The event service's score post: a POST to a fixed address naming the assigned group in the body.</summary>
public class LeaderboardUpdateScoreRequestDev : LeaderboardUpdateScoreRequest
{
    public LeaderboardUpdateScoreRequestDev(SerializationManager? serializationManager, GameStateManager gameStateManager, ILeaderboardEntity entity,
        string assignedLeaderboardID, double score)
        : base(serializationManager, gameStateManager, entity, assignedLeaderboardID, score) { }

    public LeaderboardUpdateScoreRequestDev(ILeaderboardEntity entity, LeaderboardPlayerSnapshot snapshot, string assignedLeaderboardID, double score)
        : base(entity, snapshot, assignedLeaderboardID, score) { }

    /// <summary>
    /// Returns to POST, because the parent class switched the method to PUT.
    /// </summary>
    public override string Method => "POST";
    /// <summary>
    /// Has no placeholders, so TransformURL plays no part and the group has to be named in the
    /// body.
    /// </summary>
    public override string URL => Configuration.EventHost + "/api/player_leaderboard_group";
    public override string GetAuthorization() => "Basic " + Configuration.EventCredential;

    public override async Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        // The shared members go in first, then the group id is added, which this address does not
        // contain.
        await base.Populate(map, cancellation);
        map["leaderboard_group_uid"] = AssignedLeaderboardID;
    }

    /// <summary>
    /// Overrides the parent's name handling, so a nickname in this service's answer is not stored.
    /// </summary>
    public override Task OnRequestCompleted(LeaderboardUpdateScoreResponse? response, ServerlessError? error, CancellationToken cancellation) =>
        Task.CompletedTask;
}

/// <summary>
/// Reads the players of one group as seen by the given player. The caller sets both ids before the
/// address is read; the request asks for a session but sets no authorization header of its own.
/// </summary>
public class LeaderboardRequest : BaseRequest<LeaderboardResponse>, IRequestRequiredSession
{
    public string? AssignedLeaderboardID;
    public string? PlayerID;

    public override string Method => "GET";

    /// <summary>
    /// Both ids are escaped, so a player id such as "a&amp;b" becomes "a%26b" and cannot add a
    /// query parameter. A null player id leaves "current_player_id=" with no value.
    /// </summary>
    public override string URL => (LeaderboardServerConfiguration.Current.LeaderboardHost
            + "/leaderboard_groups/{leaderboardID}/players?current_player_id={playerID}")
        .Replace("{leaderboardID}", Uri.EscapeDataString(AssignedLeaderboardID ?? ""), StringComparison.Ordinal)
        .Replace("{playerID}", Uri.EscapeDataString(PlayerID ?? ""), StringComparison.Ordinal);

    /// <summary>
    /// Everything is in the address, so no body is set.
    /// </summary>
    public override Task PrepareRequest(BackendWebRequest request, CancellationToken cancellation) => Task.CompletedTask;
}

/// <summary>
/// Sends a nickname to be checked. It implements neither the authorization nor the session
/// interface, so it asks the transport for neither.
/// </summary>
public class ProfanityCheckRequest : BasePostRequest<ProfanityCheckResponse>
{
    public string? Nickname;

    public override string URL => LeaderboardServerConfiguration.Current.LeaderboardHost + "/profanity_check";

    public override Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        map["nickname"] = Nickname;
        return Task.CompletedTask;
    }
}

/// <summary>One analytics event for the game's webhook: the caller's parameter map is the body.</summary>
public class GameAnalyticsRequest : BasePostRequest<GameAnalyticsResponse>, IRequestRequiredAuthorization
{
    /// <summary>
    /// The map is kept by reference, not copied, so changes the caller makes before sending are
    /// sent too.
    /// </summary>
    public GameAnalyticsRequest(string eventName, Dictionary<string, object?> parameters)
    {
        EventName = eventName;
        Parameters = parameters;
    }

    public string EventName { get; }
    public Dictionary<string, object?> Parameters { get; }

    public override string URL => LeaderboardServerConfiguration.Current.EventHost + "/api/webhooks/ostrel_events";

    public string GetAuthorization() => "Basic " + LeaderboardServerConfiguration.Current.EventCredential;

    /// <summary>
    /// Returns the caller's own map instead of a new one, so Populate writes into it. The caller
    /// should not change it while the request is being prepared, because it is serialized on
    /// another thread.
    /// </summary>
    public override Dictionary<string, object?> CreateDictionary() => Parameters;

    public override Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        // Overwrites an entry of the same key and stays in the caller's map afterwards. Preparing
        // the request again writes the same value, so repeats do no harm.
        map["$eventName"] = EventName;
        return Task.CompletedTask;
    }
}

public class EmailOptInRequest : BasePostRequest<EmailOptInResponse>, IRequestRequiredAuthorization, IRequestRequiredSession
{
    /// <summary>
    /// Called while the body is built, so the name sent is the current one, unlike the e-mail and
    /// id, which are captured at construction.
    /// </summary>
    private readonly Func<Task<string?>> mGetUsername;

    public string? Email;
    public string? UserID;

    /// <summary>The player's e-mail and player id as they are now, and its leaderboard name when sent.</summary>
    public EmailOptInRequest(SerializationManager? serializationManager, GameStateManager gameStateManager)
        : this(gameStateManager.PlayerState?.UserEmail.Value, gameStateManager.PlayerID.CurrentValue, gameStateManager.GetLeaderboardUsername)
    {
        SerializationManager = serializationManager;
    }

    /// <summary>
    /// Lets a caller supply the three sources directly, without a game state manager.
    /// </summary>
    public EmailOptInRequest(string? email, string? playerID, Func<Task<string?>> getUsername)
    {
        Email = email;
        UserID = playerID;
        mGetUsername = getUsername;
    }

    public override string URL => LeaderboardServerConfiguration.Current.SignupHost + "/api/email_signup";

    /// <summary>
    /// The sign-up host has an address of its own but uses the event service's credential.
    /// </summary>
    public string GetAuthorization() => "Basic " + LeaderboardServerConfiguration.Current.EventCredential;

    public override async Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        // Awaited before the map is filled, so a failing lookup leaves it empty. Unlike the
        // leaderboard nickname, a missing name is still sent, as null.
        var name = await mGetUsername();
        map["email"] = Email;
        map["player_uid"] = UserID;
        map["name"] = name;
    }
}
