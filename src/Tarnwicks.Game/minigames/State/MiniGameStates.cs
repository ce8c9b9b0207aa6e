using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.MiniOps.State;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Serialization;
using Tarnwicks.Reactive;

namespace Tarnwicks.State.Entity.MiniGames
{
    /// <summary>The regular picture puzzle of the main factory: the cooldown between two plays, and whether the game
    /// is open and waits for the player.</summary>
    public class PuzzleGameState : BaseFactoryFeatureState, IMiniGameState
    {
        public const string PuzzleTag = "MiniOps_Puzzle";

        [JsonProperty("coolDownTimePassed")] public ReactiveProperty<double> CoolDownTimePassed { get; set; } = new(0);

        [JsonIgnore] private ReadOnlyReactiveProperty<(bool Ready, TimeSpan TimeLeft)>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUnlocked;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mHasNotification;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager? PuzzleTournamentManager;

        [Inject]
        public void Construct(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager puzzleTournamentManager, GameConfigManager gameConfigManager,
            GameStateManager gameStateManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>Seconds between two regular plays, read afresh so a new configuration applies at once.</summary>
        [JsonIgnore] public double CoolDownTime => GameConfigManager?.ConfigInternal?.Setting?.Defaults?.PuzzleCoolDownTime ?? 43200;

        [JsonIgnore] public string Tag => PuzzleTag;

        /// <summary>The puzzle belongs to the main factory, whichever factory is played.</summary>
        [JsonIgnore] public FactorySetting? FactorySetting => GameStateManager?.DefaultFactory ?? Setting?.Value;

        [JsonIgnore] public int UnlockAtChapter => FactorySetting?.Defaults?.PuzzleGameChapterRequired ?? 5;

        /// <summary>Ready with under a second to go, and the time left.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<(bool Ready, TimeSpan TimeLeft)> Status =>
            mStatus ??= Keep(CoolDownTimePassed.Select(this, static (passed, self) => Evaluate(self.CoolDownTime, passed)).ToReadOnlyReactiveProperty());

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsUnlocked => mIsUnlocked ??= Keep(this.GenerateBaseIsUnlockedObservable().ToReadOnlyReactiveProperty());

        /// <summary>Ready to play, or a puzzle tournament waits past its chapter: its free attempt, its rewards to
        /// claim, or one to join.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> HasNotification => mHasNotification ??= Keep(this.GenerateBaseHasNotification()
            .CombineLatest(Status, TournamentStatus, (unlocked, status, tournament) => unlocked && (status.Ready || TournamentWaits(FactorySetting, tournament)))
            .ToReadOnlyReactiveProperty());

        private Observable<(PuzzleTournamentSetting? Tournament, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum Status)> TournamentStatus =>
            PuzzleTournamentManager?.TournamentStatus ?? Observable.Return(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager.DefaultTournamentStatus);

        public static bool TournamentWaits(FactorySetting? main, (PuzzleTournamentSetting? Tournament, Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum Status) tournament)
        {
            if (tournament.Status == Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.None) return false;
            var required = main?.Defaults?.PuzzleTournamentChapterRequired ?? 4;
            if ((main?.State?.SeasonIndex ?? 0) < required) return false;
            return tournament.Tournament?.State?.HasFreeAttemptUsed == false
                || tournament.Status is Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Completed or Tarnwicks.Config.Entity.Tournaments.TournamentStatusEnum.Active;
        }

        public static (bool Ready, TimeSpan TimeLeft) Evaluate(double coolDown, double passed)
        {
            var left = coolDown - passed;
            return (left < 1.0, TimeSpan.FromSeconds(Math.Max(0, left)));
        }

        /// <summary>A new player can play at once.</summary>
        public virtual void Setup() => CoolDownTimePassed = new ReactiveProperty<double>(CoolDownTime);

        /// <summary>Runs the cooldown down, catch-up of time away included; a finished cooldown is left alone.</summary>
        public override void Tick(TimeSpan delta, TickType type)
        {
            if (CoolDownTimePassed.Value < CoolDownTime) CoolDownTimePassed.Value += delta.TotalSeconds;
        }

        /// <summary>Starts the cooldown of a new regular play.</summary>
        public void Reset() => CoolDownTimePassed.Value = 0;

        /// <summary>A regular play: the cooldown starts at once, so a second press finds it cooling, and a play
        /// whose board never opens gives the cooldown back.</summary>
        public async Task StartRegularPlay(Func<Task> open)
        {
            var before = CoolDownTimePassed.Value;
            Reset();
            try { await open(); }
            catch
            {
                CoolDownTimePassed.Value = Math.Max(before, CoolDownTimePassed.Value);
                throw;
            }
        }
    }

    /// <summary>The saved record of one puzzle tournament: one record per leaderboard, whether its free attempt is
    /// spent, and the player id it was first played under.</summary>
    public class PuzzleTournamentState : BaseEntityState<PuzzleTournamentSetting>
    {
        [JsonProperty("puzzleLeaderboardState")] public ReactiveCollection<PuzzleLeaderboardState>? PuzzleLeaderboardStateInternal;
        [JsonProperty("isFirstAttempt")] public bool HasFreeAttemptUsed;
        [JsonProperty("playerID")] private string? mPlayerID;

        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        /// <summary>The record of the leaderboard with the tag, made and kept on first use.</summary>
        public PuzzleLeaderboardState GetPuzzleLeaderboardState(string Tag)
        {
            var list = PuzzleLeaderboardStateInternal ??= new ReactiveCollection<PuzzleLeaderboardState>();
            foreach (var record in list)
                if (record is not null && string.Equals(record.Tag, Tag, StringComparison.Ordinal)) return record;
            var created = SerializationManager is { } manager ? manager.Create<PuzzleLeaderboardState>() : new PuzzleLeaderboardState();
            created.Tag = Tag;
            list.Add(created);
            return created;
        }

        /// <summary>Frozen at first use, so a later login under another id does not split the player's rows.</summary>
        [JsonIgnore]
        public string PlayerID
        {
            get
            {
                if (!string.IsNullOrEmpty(mPlayerID)) return mPlayerID;
                var current = GameStateManager?.PlayerID.CurrentValue;
                if (string.IsNullOrEmpty(current)) return string.Empty;
                return mPlayerID = current;
            }
        }

        /// <summary>Forgets the leaderboards once the tournament is claimed; the spent free attempt and the id stay.</summary>
        public void ClearState()
        {
            if (PuzzleLeaderboardStateInternal is { } list)
                foreach (var record in list) record?.Dispose();
            PuzzleLeaderboardStateInternal = null;
        }
    }

    /// <summary>The saved record of one leaderboard of one tournament: the group the service gave, the best score and
    /// the last score the service took.</summary>
    public class PuzzleLeaderboardState : BaseCompositeDisposableContainer
    {
        [JsonProperty("tag")] public string Tag = string.Empty;
        [JsonProperty("leaderboardID")] public string? AssignedLeaderboardID;
        [JsonProperty("leaderboardTitle")] public string? AssignedLeaderboardTitle;
        [JsonProperty("postedScore")] public double PostedScore;
        [JsonProperty("bestScore")] private double mBestScore;
        /// <summary>How many payments of this leaderboard's claim block (its medal first, then its rewards) are made.</summary>
        [JsonProperty("paidRewards")] public int PaidRewards;

        [JsonIgnore] protected Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager? PuzzleTournamentManager;

        [Inject]
        public void Construct(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager puzzleTournamentManager) => PuzzleTournamentManager = puzzleTournamentManager;

        /// <summary>Only ever rises.</summary>
        [JsonIgnore]
        public double BestScore
        {
            get => mBestScore;
            set { if (value > mBestScore) mBestScore = value; }
        }

        /// <summary>The seconds the best score stands for; none before a first score.</summary>
        [JsonIgnore]
        public double? LeaderboardTime => mBestScore == 0 ? null : Tarnwicks.MiniGame.Puzzle.PuzzleRules.PuzzleBenchmarkTime - mBestScore;

        /// <summary>Posts the best score when the service has not taken it yet; a failure leaves it for the next post.</summary>
        public async Task<bool> PostScoreAsync(PuzzleTournamentLeaderboardBridge Leaderboard)
        {
            if (PostedScore == BestScore) return true;
            if (PuzzleTournamentManager is not { } manager) return false;
            var best = BestScore;
            if (!await manager.PostTournamnetScoreAsync(Leaderboard.TournamentSetting, Leaderboard, best, manager.LifetimeToken)) return false;
            PostedScore = best;
            return true;
        }
    }
}
