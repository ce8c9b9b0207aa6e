using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.MiniGames
{
    public partial class TruckGameSetting : BaseEntitySetting { }
    public class PuzzleTournamentSetting : BaseEntitySetting
    {
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonIgnore] private DateTime? _mStartTime;
        [JsonIgnore] private DateTime? _mEndTime;

        [JsonIgnore] public DateTime StartTime => _mStartTime ??= Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mStartTime);
        [JsonIgnore] public DateTime EndTime => _mEndTime ??= Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mEndTime);
    }
    public class PuzzleLeaderboardPresetSetting : BaseEntitySetting { }
}
