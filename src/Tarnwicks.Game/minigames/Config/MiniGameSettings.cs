using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.MiniGames
{
    public class PuzzleGameSetting : BaseEntitySetting { }
    public partial class TruckGameSetting : BaseEntitySetting { }
    public class FightGameSetting : BaseEntitySetting { }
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

    public class PuzzleBackgroundSetting : BaseEntitySetting
    {
        [JsonProperty("skinName")] public string? SkinName;
        [JsonProperty("position")] public SafeVector3 Position;
        [JsonProperty("scale")] public SafeVector3 Scale;

        /// <summary>The stateless background used when a factory configures none.</summary>
        public static PuzzleBackgroundSetting GetDefaultSetting() => new()
        {
            SkinName = "Default",
            Position = new SafeVector3(0, 0, 0),
            Scale = new SafeVector3(1, 1, 1),
        };
    }
}

namespace Tarnwicks.Config.Entity.MiniGames
{
    /// <summary>A section of the fight game's map.</summary>
    public class FightGameSectionSetting : BaseEntitySetting
    {
        /// <summary>The section number shown to the player.</summary>
        [JsonProperty("section")] public int SectionID;
    }

    /// <summary>One level of a fight section.</summary>
    public class FightGameMapSetting : BaseEntitySetting
    {
        [JsonProperty("s")] public FightGameSectionSetting? FightGameSectionSetting;
        [JsonProperty("level")] public int Level;
    }
}
