using Newtonsoft.Json;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Config.Entity.Events
{
    // Game-wide configuration shapes of the event features.

    /// <summary>A rank reward table, shared by events, tournaments and puzzle tournaments.</summary>
    public class EventLeaderboardSetting : BaseEntitySetting
    {
        [JsonProperty("ranks")] public EventLeaderboardRewardSetting[]? LeaderboardRewards;

        /// <summary>The band of a rank: the first configured row that covers it, else none.</summary>
        public EventLeaderboardRewardSetting? GetRewardSetting(int rank) => FindBand(LeaderboardRewards, rank);

        public static T? FindBand<T>(T[]? bands, int rank) where T : EventLeaderboardRewardSetting
        {
            if (bands == null) return null;
            foreach (var band in bands)
                if (band != null && band.RangeFrom <= rank && rank <= band.RangeTo) return band;
            return null;
        }
    }

    /// <summary>One rank band, both ends inclusive.</summary>
    public class EventLeaderboardRewardSetting : BaseEntitySetting<LeaderboardRewardSkin>
    {
        [JsonProperty("from")] public int RangeFrom;
        [JsonProperty("to")] public int RangeTo;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("rewards")] public Tarnwicks.Config.Entity.Rewards.BaseRewardSetting[]? InternalRewards;

        /// <summary>Never null: a band without rewards keeps an empty array.</summary>
        [JsonIgnore] public Tarnwicks.Config.Entity.Rewards.BaseRewardSetting[] Rewards => InternalRewards ??= System.Array.Empty<Tarnwicks.Config.Entity.Rewards.BaseRewardSetting>();

        // Looked up on every access so a skin reload shows at once.
        protected override LeaderboardRewardSkin? GetEntitySkin() => GameSkinManager?.CommonSkin?.GetLeaderboardSkin(SkinName);
    }

    /// <summary>The rewards for taking part in a survey.</summary>
    public class EventSurveyRewardPreset : BaseEntitySetting
    {
        [JsonProperty("rewards")] public Tarnwicks.Config.Entity.Rewards.BaseRewardSetting[]? Rewards;
    }
}
