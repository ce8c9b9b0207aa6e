// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A timed race in a factory's own production: goals of ordinary play earn points, ranked on a
    /// leaderboard group and paid by rank.</summary>
    public partial class TournamentSetting : ILeaderboardEntity
    {
        /// <summary>Players of a block of this many seasons share their leaderboard groups.</summary>
        public const int SeasonBlock = 5;

        [JsonProperty("f")] public FactorySetting? FactorySetting { get; set; }
        [JsonProperty("tournamentMultiplier")] public double TournamentMultiplier;
        [JsonProperty("leaderboardID")] protected string? mLeaderboardID;

        public override StateCollection<TournamentState, TournamentSetting>? GetStateContainer() => FactorySetting?.State?.Tournaments;

        public override TournamentState CreateState() => CreateStateOf<TournamentState>();

        // Ends are excluded on both sides: at the start it is neither upcoming nor active, at the end neither active nor completed.
        public bool IsActive(DateTime time) => StartTime < time && EndTime > time;
        public bool IsUpcoming(DateTime time) => EndTime > time && StartTime > time;
        public bool IsCompleted(DateTime time) => EndTime < time;

        public TimeSpan GetTimeLeft(DateTime time) => time > EndTime ? TimeSpan.Zero : EndTime - time;
        public TimeSpan GetTimeUpcoming(DateTime time) => time > StartTime ? TimeSpan.Zero : StartTime - time;

        public double GetDuration() => (EndTime - StartTime).TotalSeconds;

        /// <summary>The group asked for on joining: the base id and the block of the season the player was in when it
        /// was first needed. Kept in the state, so a later season does not move the player to another group.</summary>
        [JsonIgnore]
        public string LeaderboardID
        {
            get
            {
                var state = State;
                if (state is not null && !string.IsNullOrEmpty(state.RequestLeaderboardID)) return state.RequestLeaderboardID;
                var requested = RequestedLeaderboardID(mLeaderboardID, FactorySetting?.State?.SeasonIndex ?? 0);
                if (state is not null) state.RequestLeaderboardID = requested;
                return requested;
            }
        }

        public static string RequestedLeaderboardID(string? baseID, int seasonIndex) =>
            (baseID ?? string.Empty) + (seasonIndex / SeasonBlock).ToString(System.Globalization.CultureInfo.InvariantCulture);

        [JsonIgnore] public string PlayerID => State?.PlayerID ?? string.Empty;

        private EventLeaderboardRewardSetting[]? Rows => LeaderboardSetting?.LeaderboardRewards;

        /// <summary>The row that covers the rank, else none.</summary>
        public EventLeaderboardRewardSetting? GetLeaderboardRewardSetting(int rank) => EventLeaderboardSetting.FindBand(Rows, rank);

        /// <summary>The nearest better-ranked row: the last one that ends above the rank; none inside the first row.</summary>
        public EventLeaderboardRewardSetting? GetNextLeaderRewardSetting(int rank)
        {
            EventLeaderboardRewardSetting? found = null;
            if (Rows is { } rows)
                foreach (var row in rows)
                    if (row is not null && row.RangeTo < rank) found = row;
            return found;
        }
    }

    /// <summary>The goals, texts and look of a tournament; its points live in its state, shared by the tournaments
    /// that use it.</summary>
    public partial class TournamentPresetSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("goals")] private BaseTournamentGoalSetting[]? mGoals;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("rewardTitle")] public ContentText? RewardTitle;
        [JsonProperty("rewardTitleShort")] public ContentText? RewardTitleShort;
        [JsonProperty("tournamentDescrip")] public ContentText? TournamentDescription;

        [JsonIgnore] public BaseTournamentGoalSetting[] Goals { get => mGoals ??= Array.Empty<BaseTournamentGoalSetting>(); set => mGoals = value; }

        public override StateCollection<TournamentPresetState, TournamentPresetSetting>? GetStateContainer() => Factory?.State?.TournamentPresetState;

        public override TournamentPresetState CreateState() => CreateStateOf<TournamentPresetState>();

        protected override TournamentSkin? GetEntitySkin()
        {
            if (Factory is null || GameSkinManager is not { } skins) return null;
            // The factory's container once loaded; it asks the common skin for what it lacks.
            var own = Factory.SkinKey is { } key && skins.FactorySkinLoader.SpawnedFactory.TryGetValue(key, out var entry) ? entry.Instance : null;
            return own?.GetTournamentSkin(SkinName) ?? skins.CommonSkin?.GetTournamentSkin(SkinName);
        }
    }
}

namespace Tarnwicks.Skin.Entity
{
    public partial class TournamentSkin
    {
        /// <summary>The icon of the tournament points, beside every point amount.</summary>
        [Newtonsoft.Json.JsonIgnore] public Tarnwicks.Engine.Sprite? IconReward => Icon;
    }
}
