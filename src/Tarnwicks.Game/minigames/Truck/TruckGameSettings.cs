using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.Config.Entity.MiniGames
{
    /// <summary>One course of the truck game: its checkpoints in driving order and the seasons it may be chosen in.</summary>
    public partial class TruckGameSetting
    {
        [JsonProperty("truckGameCheckpointSetting")] private Tarnwicks.MiniOps.TruckDriving.Setting.TruckGameCheckPointsSetting[]? mTruckGameCheckPointsSetting;
        [JsonProperty("fromSeason")] public int FromSeason;
        [JsonProperty("toSeason")] public int ToSeason;

        [JsonIgnore]
        public Tarnwicks.MiniOps.TruckDriving.Setting.TruckGameCheckPointsSetting[] TruckGameCheckPointsSetting =>
            mTruckGameCheckPointsSetting ??= Array.Empty<Tarnwicks.MiniOps.TruckDriving.Setting.TruckGameCheckPointsSetting>();

        /// <summary>Both bounds inclusive; 0 or less is no bound.</summary>
        public bool IsValid(int SeasonIndex) =>
            !(ToSeason > 0 && SeasonIndex > ToSeason) && !(FromSeason > 0 && SeasonIndex < FromSeason);
    }
}

namespace Tarnwicks.MiniOps.TruckDriving.Setting
{
    /// <summary>One stretch of road up to its check post (distances in scene units).</summary>
    public class TruckGameCheckPointsSetting
    {
        [JsonProperty("index")] public int Index;
        [JsonProperty("speed")] public int Speed;
        [JsonProperty("obstacleCount")] public int ObstacleCount;
        [JsonProperty("obstacleDistance")] public int ObstacleDistance;
        [JsonProperty("initialDistance")] public int InitialDistance;
        [JsonProperty("reward")] public BaseRewardSetting? Reward;

        /// <summary>From the checkpoint's start to its post.</summary>
        [JsonIgnore] public int TotalDistance => InitialDistance + ObstacleDistance * ObstacleCount;
    }
}
