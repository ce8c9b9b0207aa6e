/*
 * Ends the joined tournament in two steps, one per class. TournamentClaimPopup.Load fetches the
 * player's group, switches between loader, rewards and failure, and hands the answer, null
 * included, to PresetClaimTournament.Setup. That panel looks up the row for the player's rank and
 * offers the claim or the way on. Continuing clears the tournament at once, claiming clears it
 * from the claim popup's callback, and closing the popup leaves it joined. mDone is the guard
 * shared by both taps.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Tournaments.UserInterface
{
    /// <summary>The end of the joined tournament: the final group is fetched, the reward of the player's rank is
    /// claimed (or the player goes on without one), and the tournament is cleared.</summary>
    public class TournamentClaimPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerRewards;
        [SerializeField] public GameObject? ContainerFailed;
        [SerializeField] public PresetClaimTournament? ContainerReward;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public UIButtonRenderer? ButtonRetry;

        private CancellationTokenProvider? mTournamentChangedCancellationProvider;

        public TournamentManager? TournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager, GameStateManager gameStateManager)
        {
            TournamentManager = tournamentManager;
            GameStateManager = gameStateManager;
        }

        private CancellationTokenProvider Provider => mTournamentChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            // Taken once per activation and handed to the retry as well, so a retry asks for the
            // same tournament. A null one ends in ContainerFailed.
            var tournament = GameStateManager?.UserFactory.Value.Factory?.State?.JoinedTournament.Value?.Value;
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Hide(), this);
            ButtonRetry?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, tournament), static (_, s) => s.self.Load(s.tournament).ForgetWithException(), this);
            Load(tournament).ForgetWithException();
        }

        private async Task Load(TournamentSetting? tournament)
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerRewards.SetActiveOptimized(false);
            ContainerFailed.SetActiveOptimized(false);
            // Cancels a load still under way, such as the one before a quick retry, and only then
            // takes the token for this one. Load relies on Token being a live one again after
            // Cancel.
            Provider.Cancel();
            var token = Provider.Token;
            // The answer may come from the manager's cache. It is null without a tournament, a
            // connection, an assigned group, a fetched answer or a row of the player, and each of
            // these cases shows ContainerFailed.
            var answer = TournamentManager is { } manager ? await manager.GetTournamentLeaderboard(tournament, token) : null;
            // A superseded load must not touch the containers, since the newer one has already set
            // them to loading.
            if (token.IsCancellationRequested) return;
            ContainerLoader.SetActiveOptimized(false);
            // Comes before the container is switched on, so that an OnEnable caused by that draws
            // the new answer and not the last one.
            ContainerReward?.Setup(tournament?.LeaderboardSetting, this, answer);
            ContainerRewards.SetActiveOptimized(answer is not null);
            ContainerFailed.SetActiveOptimized(answer is null);
        }
    }

    /// <summary>The rewards of the final rank with the claim, or the way on without any.</summary>
    public class PresetClaimTournament : Behaviour
    {
        public const string OriginReason = "TournamentLeaderboardReward";

        [SerializeField] public GameObject? ContainerRewards;
        [SerializeField] public GameObject? ContainerNoRewards;
        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public ItemTournamentReward? PresetRewardItem;

        public EventLeaderboardSetting? LeaderboardSetting;
        public LeaderboardResponse? LeaderboardResponse;
        public TournamentClaimPopup? TournamentPopup;
        private ObjectPooler<ItemTournamentReward>? mPool;
        // A claim or a continue happens once per showing, however fast the taps come.
        private bool mDone;

        public TournamentManager? TournamentManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager, AnalyticsManager analyticsManager, SerializationManager serializationManager, PopupManager popupManager)
        {
            TournamentManager = tournamentManager;
            AnalyticsManager = analyticsManager;
            SerializationManager = serializationManager;
            PopupManager = popupManager;
        }

        public void Setup(EventLeaderboardSetting? leaderboardSetting, TournamentClaimPopup popup, LeaderboardResponse? answer)
        {
            LeaderboardSetting = leaderboardSetting;
            TournamentPopup = popup;
            LeaderboardResponse = answer;
            // While the panel is inactive the fields are just stored, and OnEnable draws them
            // later.
            if (GameObject.ActiveInHierarchy) Draw();
        }

        private ObjectPooler<ItemTournamentReward>? Pool =>
            mPool ??= TournamentViews.PoolUnderParent(SerializationManager, PresetRewardItem);

        /// <summary>The row of the final rank when it pays: a covering row and a score above 0.</summary>
        public static EventLeaderboardRewardSetting? ClaimableRow(EventLeaderboardSetting? setting, PlayerLeaderboardEntry? player) =>
            player is { Score: > 0 } ? setting?.GetRewardSetting(player.Rank) : null;

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            // Reset with each draw, so a panel shown again accepts a tap again. Draw can run from
            // OnEnable and from Setup and binds the buttons each time; mDone lets only the first
            // handler of a tap act.
            mDone = false;
            // A rank alone does not pay: rank 1 with a score of 0 gives no row and shows
            // ContainerNoRewards, as does a missing answer or a rank that no row covers.
            var row = ClaimableRow(LeaderboardSetting, LeaderboardResponse?.Player);
            ContainerRewards.SetActiveOptimized(row is not null);
            ContainerNoRewards.SetActiveOptimized(row is null);
            // Bound ahead of the early return, because without a row the claim is not bound and
            // this is the way to clear the tournament.
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.Continue(), this);
            if (row is null) return;
            if (Pool is { } pool)
            {
                // Sweep runs before the first Rent because the same pool serves repeated draws.
                pool.Sweep();
                foreach (var reward in row.Rewards)
                    if (reward is not null) pool.Rent(initialize: (tile, _) => tile.Setup(reward));
            }
            ButtonClaim?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, row), static (_, s) => s.self.Claim(s.row), this);
        }

        private void Continue()
        {
            if (mDone) return;
            mDone = true;
            TournamentPopup?.Hide();
            SendAnalyticsEvent();
            TournamentManager?.ClearTournament();
        }

        private void Claim(EventLeaderboardRewardSetting row)
        {
            if (mDone) return;
            mDone = true;
            TournamentPopup?.Hide();
            var rewards = row.Rewards.Cast<IRewardSetting>().ToArray();
            var popup = PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>();
            if (popup is null)
            {
                // Nothing is granted or cleared on this path: the tournament stays joined, and the
                // next Draw resets mDone.
                Tarnwicks.Diagnostics.Debugger.LogError(nameof(PresetClaimTournament), "Claim:NoClaimPopup");
                return;
            }
            // Cleared while the claim still holds the state lock, so the save that follows the grant has it too
            // and a restart cannot pay the rank twice.
            popup.Show(Tarnwicks.Utils.OriginTrack.Create(OriginReason, (string?)null), rewards, null, false, _ =>
            {
                SendAnalyticsEvent();
                TournamentManager?.ClearTournament();
            }, null, null, null);
        }

        /// <summary>
        /// Has to run before ClearTournament, as both callers do: the tournament is read from
        /// TournamentStatus, which moves on to another tournament or none once the joined one is
        /// cleared.
        /// </summary>
        public void SendAnalyticsEvent()
        {
            var tournament = TournamentManager?.TournamentStatus.CurrentValue.Tournament;
            if (tournament?.State is not { } state) return;
            // Score and rank are sent as 0 when the answer or the player's row is missing, which
            // can happen on the way through Continue.
            AnalyticsManager?.OnTournamentClaimed(state, LeaderboardResponse?.Player?.Score ?? 0, LeaderboardResponse?.Player?.Rank ?? 0);
        }
    }
}
