using Newtonsoft.Json;
using Tarnwicks.State;

namespace Tarnwicks.Server.Classes;

public class LeaderboardEntry
{
    [JsonProperty("avatarURL")] public string? AvatarURL;
    [JsonProperty("nickname")] public string? Nickname;
    [JsonProperty("score")] public double Score;
    [JsonProperty("rank")] public int Rank;
    [JsonProperty("current_player")] public bool IsCurrentPlayer;
    [JsonProperty("player_uid")] public string? PlayerID;

    /// <summary>The other player's id, only while social features are open to the local player, so that a row
    /// cannot open a profile before then.</summary>
    public string? GetPlayerID(int currentSeasonIndex, int socialFeatureChapterRequired, bool activateSocialFeatures) =>
        activateSocialFeatures && currentSeasonIndex >= socialFeatureChapterRequired ? PlayerID : null;

    /// <summary>The same, read from the default factory: its current season and its defaults.</summary>
    public string? GetPlayerID(Tarnwicks.Managers.GameStateManager? gameStateManager, Tarnwicks.Managers.GameConfigManager? gameConfigManager)
    {
        var factory = gameStateManager?.DefaultFactory;
        if (factory?.Defaults is not { } defaults) return null;
        return GetPlayerID(factory.State?.SeasonState?.Index ?? 0, defaults.SocialFeatureChapterRequired, defaults.ActivateSocialFeatures);
    }
}

public class PlayerLeaderboardEntry : LeaderboardEntry
{
    /// <summary>The reward of this rank; filled by the caller when it maps a response.</summary>
    [JsonIgnore] public object? RewardSetting;
}

public class LeaderboardResponse : BaseResponse
{
    [JsonIgnore] public PlayerLeaderboardEntry? Player;
    [JsonProperty("leaderboard")] public LeaderboardEntry[]? Leaderboard;
    [JsonProperty("surrounding_players")] public LeaderboardEntry[]? SurrondingPlayers;

    /// <summary>The developer's rank override from the device preferences (0: none).</summary>
    [JsonIgnore] public int OverrideRank => (Prefs ?? new GamePrefs()).OverrideRank;

    /// <summary>The device preferences read for <see cref="OverrideRank"/>; the engine's unless set.</summary>
    [JsonIgnore] public GamePrefs? Prefs;

    /// <summary>Sets <see cref="Player"/> from the current player's row among the surrounding ones, with the reward of
    /// its rank; false when the answer holds no such row.</summary>
    public bool MapCurrentPlayer(Func<int, object?> rewardOfRank, bool keepPlayerID = true)
    {
        if (SurrondingPlayers is not { Length: > 0 } around) return false;
        var me = Array.Find(around, static e => e is { IsCurrentPlayer: true });
        if (me is null) return false;
        Player = new PlayerLeaderboardEntry
        {
            IsCurrentPlayer = me.IsCurrentPlayer,
            Nickname = me.Nickname,
            AvatarURL = me.AvatarURL,
            Rank = me.Rank,
            Score = me.Score,
            PlayerID = keepPlayerID ? me.PlayerID : null,
            RewardSetting = rewardOfRank(me.Rank),
        };
        return true;
    }
}

public class LeaderboardJoinResponse : BaseResponse
{
    [JsonProperty("leaderboard_group_uid")] public string? AssignedLeaderboardID;
    [JsonProperty("title")] public string? AssignedLeaderboardTitle;
}

public class LeaderboardUpdateScoreResponse : BaseResponse
{
    [JsonProperty("nickname")] public string? Nickname;
}

public class ProfanityCheckResponse : BaseResponse
{
    [JsonProperty("nickname")] public string? Nickname;
}

public class GameAnalyticsResponse : BaseResponse { }

public class EmailOptInResponse : BaseResponse { }
