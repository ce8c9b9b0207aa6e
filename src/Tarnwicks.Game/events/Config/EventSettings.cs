/*
 * Describes tournaments as read from the JSON configuration: each points to a preset, which holds
 * the title, and to a rank reward table, and exposes its stored times as dates.
 */
using Tarnwicks.Extension;
using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Events
{
    public class LeaderboardSetting : BaseEntitySetting { }
    /// <summary>A tournament of a factory, between two moments; the tournament feature adds its leaderboard.</summary>
    public partial class TournamentSetting : BaseEntitySetting<Tarnwicks.State.Entity.Events.TournamentState, TournamentSetting>
    {
        [JsonProperty("preset")] public TournamentPresetSetting? TournamentPreset;
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonProperty("leaderboard")] public EventLeaderboardSetting? LeaderboardSetting;
        /// <summary>
        /// Converted from the raw Unix number on every read, so it follows the field; a startTime
        /// missing from the JSON leaves that number at 0.
        /// </summary>
        [JsonIgnore] public DateTime StartTime => mStartTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime EndTime => mEndTime.ToDateTimeUnixTime();
    }

    public partial class TournamentPresetSetting : BaseEntitySetting<Tarnwicks.State.Entity.Events.TournamentPresetState, Tarnwicks.Skin.Entity.TournamentSkin, TournamentPresetSetting>
    {
        [JsonProperty("tournamentTitle")] public ContentText? TournamentTitle;
    }

}
