// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Localization;
using Tarnwicks.Server.Classes;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Config.Entity.MiniGames
{
    public partial class TruckGameSetting : BaseEntitySetting { }

    /// <summary>A timed race over three puzzle stages, ranked on one leaderboard per stage and one for the three
    /// together; a stage scores the benchmark time minus the seconds it took.</summary>
    public class PuzzleTournamentSetting : BaseEntitySetting<PuzzleTournamentState, PuzzleTournamentSetting>
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting { get; set; }
        [JsonProperty("leaderboardPreset")] public PuzzleLeaderboardPresetSetting? LeaderboardPreset;
        [JsonProperty("leaderboardID")] public string? LeaderboardID;
        [JsonProperty("puzzleOneSetting")] protected PuzzleStageSetting? mStageOneSetting;
        [JsonProperty("puzzleTwoSetting")] protected PuzzleStageSetting? mStageTwoSetting;
        [JsonProperty("puzzleThreeSetting")] protected PuzzleStageSetting? mStageThreeSetting;
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonIgnore] private DateTime? _mStartTime;
        [JsonIgnore] private DateTime? _mEndTime;
        [JsonIgnore] private PuzzleTournamentLeaderboardBridge? mMain, mStageOne, mStageTwo, mStageThree;

        [JsonIgnore] public DateTime StartTime => _mStartTime ??= Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mStartTime);
        [JsonIgnore] public DateTime EndTime => _mEndTime ??= Tarnwicks.Extension.DateTimeExtension.ToDateTimeUnixTime(mEndTime);

        [JsonIgnore] public PuzzleStageSetting StageOneSetting => mStageOneSetting ??= new PuzzleStageSetting();
        [JsonIgnore] public PuzzleStageSetting StageTwoSetting => mStageTwoSetting ??= new PuzzleStageSetting();
        [JsonIgnore] public PuzzleStageSetting StageThreeSetting => mStageThreeSetting ??= new PuzzleStageSetting();

        public override StateCollection<PuzzleTournamentState, PuzzleTournamentSetting>? GetStateContainer() => FactorySetting?.State?.PuzzleTournaments;

        public override PuzzleTournamentState CreateState() => CreateStateOf<PuzzleTournamentState>();

        // Ends are excluded on both sides: at the start it is neither upcoming nor active, at the end neither active nor completed.
        public bool IsCompleted(DateTime Time) => EndTime < Time;
        public bool IsActive(DateTime Time) => StartTime < Time && EndTime > Time;
        public bool IsUpcoming(DateTime Time) => EndTime > Time && StartTime > Time;

        public TimeSpan GetTimeLeft(DateTime Time) => Time > EndTime ? TimeSpan.Zero : EndTime - Time;
        public TimeSpan GetTimeUpcoming(DateTime Time) => Time > StartTime ? TimeSpan.Zero : StartTime - Time;

        public PuzzleStageSetting? GetStageSetting(int StageIndex) => StageIndex switch
        {
            1 => StageOneSetting,
            2 => StageTwoSetting,
            3 => StageThreeSetting,
            _ => null,
        };

        [JsonIgnore] public PuzzleTournamentLeaderboardBridge MainLeaderboard => mMain ??= Bridge(LeaderboardPreset?.MainLeaderboardSetting);
        [JsonIgnore] public PuzzleTournamentLeaderboardBridge StageOneLeaderboard => mStageOne ??= Bridge(LeaderboardPreset?.StageOneLeaderboardSetting);
        [JsonIgnore] public PuzzleTournamentLeaderboardBridge StageTwoLeaderboard => mStageTwo ??= Bridge(LeaderboardPreset?.StageTwoLeaderboardSetting);
        [JsonIgnore] public PuzzleTournamentLeaderboardBridge StageThreeLeaderboard => mStageThree ??= Bridge(LeaderboardPreset?.StageThreeLeaderboardSetting);

        public PuzzleTournamentLeaderboardBridge? GetStageLeaderboard(int StageIndex) => StageIndex switch
        {
            1 => StageOneLeaderboard,
            2 => StageTwoLeaderboard,
            3 => StageThreeLeaderboard,
            _ => null,
        };

        /// <summary>The four leaderboards, main first, then the stages in order.</summary>
        [JsonIgnore] public PuzzleTournamentLeaderboardBridge[] Leaderboards => new[] { MainLeaderboard, StageOneLeaderboard, StageTwoLeaderboard, StageThreeLeaderboard };

        private PuzzleTournamentLeaderboardBridge Bridge(PuzzleLeaderboardSetting? leaderboard)
        {
            leaderboard ??= new PuzzleLeaderboardSetting();
            void Link(PuzzleTournamentLeaderboardBridge b)
            {
                b.TournamentSetting = this;
                b.LeaderboardSetting = leaderboard;
                b.ID = (LeaderboardID ?? string.Empty) + "-" + leaderboard.Tag;
            }
            if (SerializationManager is { } manager) return manager.Create<PuzzleTournamentLeaderboardBridge>(Link);
            var bridge = new PuzzleTournamentLeaderboardBridge();
            Link(bridge);
            return bridge;
        }
    }

    /// <summary>The four leaderboards of a tournament.</summary>
    public class PuzzleLeaderboardPresetSetting : BaseEntitySetting
    {
        [JsonProperty("mainLeaderboard")] public PuzzleLeaderboardSetting? MainLeaderboardSetting;
        [JsonProperty("stageOneLeaderboard")] public PuzzleLeaderboardSetting? StageOneLeaderboardSetting;
        [JsonProperty("stageTwoLeaderboard")] public PuzzleLeaderboardSetting? StageTwoLeaderboardSetting;
        [JsonProperty("stageThreeLeaderboard")] public PuzzleLeaderboardSetting? StageThreeLeaderboardSetting;
    }

    /// <summary>One leaderboard of a tournament: its tag (suffix of its server id, key of its saved record), its title
    /// and its rank reward rows, best ranks first.</summary>
    public class PuzzleLeaderboardSetting : BaseEntitySetting
    {
        [JsonProperty("ranks")] public PuzzleLeaderboardRewardSetting[]? InternalLeaderboardRewards;
        [JsonProperty("tag")] public string Tag = string.Empty;
        [JsonProperty("title")] public ContentText? Title;

        [JsonIgnore] public PuzzleLeaderboardRewardSetting[] LeaderboardRewards => InternalLeaderboardRewards ??= Array.Empty<PuzzleLeaderboardRewardSetting>();
    }

    /// <summary>A rank row that can also pay a medal.</summary>
    public class PuzzleLeaderboardRewardSetting : EventLeaderboardRewardSetting
    {
        [JsonProperty("rankReward")] public MedalsRewardSetting? MedalReward;
    }

    /// <summary>The picture of a tournament stage and the card shown with it; every player gets the same.</summary>
    public class PuzzleStageSetting
    {
        [JsonProperty("stageSetting")] public PuzzleCharacterSetting? StageSetting;
        [JsonProperty("card")] public ICardSetting? CardSetting;
    }

    /// <summary>One of a tournament's four leaderboards as the leaderboard service sees it.</summary>
    public class PuzzleTournamentLeaderboardBridge : ILeaderboardEntity
    {
        public PuzzleTournamentSetting? TournamentSetting;
        public PuzzleLeaderboardSetting? LeaderboardSetting;
        public string ID { get; set; } = string.Empty;

        public FactorySetting? FactorySetting => TournamentSetting?.FactorySetting;
        public string LeaderboardID => ID;
        public string PlayerID => TournamentSetting?.State?.PlayerID ?? string.Empty;
        public double GetDuration() => TournamentSetting is { } t ? (t.EndTime - t.StartTime).TotalSeconds : 0;

        public string Tag => LeaderboardSetting?.Tag ?? string.Empty;

        public PuzzleLeaderboardState? State => TournamentSetting?.State?.GetPuzzleLeaderboardState(Tag);

        private PuzzleLeaderboardRewardSetting[] Rows => LeaderboardSetting?.LeaderboardRewards ?? Array.Empty<PuzzleLeaderboardRewardSetting>();

        public PuzzleLeaderboardRewardSetting? GetLeaderboardRewardSetting(int Rank) => EventLeaderboardSetting.FindBand(Rows, Rank);

        /// <summary>The row just above the rank: the last one that ends before it.</summary>
        public PuzzleLeaderboardRewardSetting? GetNextLeaderRewardSetting(int Rank)
        {
            PuzzleLeaderboardRewardSetting? found = null;
            foreach (var row in Rows)
                if (row is not null && row.RangeTo < Rank) found = row;
            return found;
        }

        public FactoryMedalSetting? GetLeaderboardMedalSkin() => Rows.Length > 0 ? Rows[0]?.MedalReward?.MedalSetting : null;
    }
}
