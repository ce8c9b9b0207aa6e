/*
 * Closes a finished event for the player: it shows the final rank with its rewards and decides
 * what follows once the popup is hidden. Show stores the status and the completion data before the
 * popup opens, and OnActivate subscribes to that pair so that Fill can draw it. Hide does the real
 * work: it passes the rewards to ClaimEventRewardsPopup, whose callback leads to AfterReveal, or
 * it ends the event directly. CurrentEvent is the state these steps share, and a sync lock is held
 * from Show until Hide has started the next step.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Popup
{
    /// <summary>The player's final rank and its band's rewards; closing hands them over through the reveal, then
    /// asks the survey or ends the event. A rank without rewards ends the event at once.</summary>
    public class ClaimLeaderboardRewardsPopup : BaseEventPopup
    {
        public const string LockTag = "ClaimLeaderboardRewardsPopup.Show";
        public const string RateUsReasonSuffix = "_EventClaimed";

        [SerializeField] public EventRewardsContainer? ContainerYourRewardInLeaderboard;
        [SerializeField] public Text? TextRank;
        [SerializeField] public Image? ImagePrize;
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;
        [SerializeField] public UIButtonRenderer[] CloseButtons = Array.Empty<UIButtonRenderer>();
        [SerializeField] public GameObject? ContainerClaim;
        [SerializeField] public GameObject? ContainerNoRewards;

        /// <summary>
        /// Holds the sync lock of one claim. A SerialDisposable disposes its old content on each
        /// assignment, so a second Show replaces the lock, and assigning null gives it back.
        /// </summary>
        private readonly SerialDisposable RewardCollectionProcessDisposable = new();

        public ReactiveProperty<(EventStatusParameters Status, EventCompletionData? Data)> CurrentEvent { get; } = new((default, null));

        public GameConfigManager? GameConfigManager { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public EventManager? EventManager { get; set; }

        /// <summary>Opens the survey of an event that asks this player; false when there is none to open. The survey
        /// ends the chain itself.</summary>
        public Func<EventSetting, bool>? ShowSurvey { get; set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, EventManager eventManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            EventManager = eventManager;
        }

        public void Show(EventStatusParameters CurrentEvent) => Show(CurrentEvent, null);

        /// <summary>With completion data the claim shows; without it (opened after the end from the event button) the
        /// chain starts again from the event-complete popup.</summary>
        public void Show(EventStatusParameters CurrentEvent, EventCompletionData? CompletionData)
        {
            this.CurrentEvent.Value = (CurrentEvent, CompletionData);
            if (CompletionData is null)
            {
                if (CurrentEvent.EventSetting is { } ev) PopupManager?.GetPopup<EventCompletePopup>(ev)?.Show(CurrentEvent);
                return;
            }
            // Only the path with completion data takes the lock; the restart above returns without
            // one. Hide gives it back on both of its ways out.
            if (GameStateManager is { } states) RewardCollectionProcessDisposable.Disposable = states.SyncLock.Lock(LockTag);
            ShowInternal();
        }

        protected override void OnActivate()
        {
            foreach (var button in CloseButtons)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            // Subscribing delivers the current pair at once, so the popup is filled before the
            // layout is refreshed below.
            CurrentEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (value, p) => p.Fill(value.Data), this);
            LayoutGroup.RefreshLayout();
        }

        private void Fill(EventCompletionData? data)
        {
            // A missing leaderboard, player or band ends in an empty reward list and rank 0, which
            // shows the no-rewards container instead of the claim one.
            var player = data?.Leaderboard?.Player;
            var band = player.GetRewardBand();
            var rewards = band?.Rewards ?? Array.Empty<BaseRewardSetting>();
            ContainerYourRewardInLeaderboard?.Show(rewards, true, 0);
            TextRank.GetLocalizedTextComponent()?.SetParmeter("rank", player?.Rank ?? 0);
            ImagePrize.SetSprite(band?.Skin?.Icon);
            ContainerClaim.SetActiveOptimized(rewards.Length > 0);
            ContainerNoRewards.SetActiveOptimized(rewards.Length == 0);
        }

        public override void Hide()
        {
            // Read before base.Hide(), which may change it. Hiding a popup that is not shown stops
            // below, so the rewards do not go through the chain a second time.
            var wasShown = IsVisible.Value;
            base.Hide();
            if (!wasShown) return;
            var (_, data) = CurrentEvent.Value;
            var ev = CurrentEvent.Value.Status.EventSetting;
            var player = data?.Leaderboard?.Player;
            int? rank = player?.Rank;
            var band = player.GetRewardBand();
            // The reveal needs the event, its state and a band with at least one reward. Anything
            // less falls through to the end, where the event is wiped and left.
            if (ev?.State is { } state && band is { Rewards.Length: > 0 })
            {
                // Paid before the game closed: straight on to what follows the reveal.
                if (state.HasLeaderboardRewardsClaimed) AfterReveal(ev, rank, new());
                else if (PopupManager?.GetPopup<ClaimEventRewardsPopup>(ev) is { } reveal)
                {
                    // The claimed flag is set by the reveal's Granted callback and not on closing,
                    // so until the grant happens a later claim still takes the reveal path.
                    reveal.Granted = () => state.HasLeaderboardRewardsClaimed = true;
                    reveal.Show(new OriginTrack(OriginTrack.LEADERBOARD_REWARD, band.ID), band.Rewards,
                        collected => AfterReveal(ev, rank, collected), null, null);
                }
                RewardCollectionProcessDisposable.Disposable = null;
                return;
            }
            if (ev is not null) EventManager?.ClearAndSwitchToDefault(ev);
            RewardCollectionProcessDisposable.Disposable = null;
        }

        /// <summary>
        /// Stands in when ShowSurvey is not set. False means no survey opened, and AfterReveal then
        /// ends the event itself.
        /// </summary>
        private bool OpenSurvey(EventSetting ev)
        {
            if (PopupManager?.GetPopup<Tarnwicks.Survey.Config.EventSurveyPopup>() is not { } survey) return false;
            survey.Show(ev);
            return true;
        }

        private void AfterReveal(EventSetting ev, int? rank, List<(IRewardSetting Reward, RewardResponse Response)> collected)
        {
            // Read first, because ClearAndSwitchToDefault below wipes the event's progress.
            var reached = ev.State?.ActiveGoal.CurrentValue.Completed ?? 0;
            var asked = ev.SurveySetting is { } survey && survey.ShouldAsk(rank, reached) && (ShowSurvey ?? OpenSurvey)(ev);
            if (!asked) EventManager?.ClearAndSwitchToDefault(ev);
            AnalyticsManager?.OnEventLeaderboardRewardsClaimed(collected, ev, rank ?? 0);
            var limit = GameConfigManager?.Config?.Setting?.Defaults?.RateUsLeaderboardRankLimit ?? 50;
            // The limit itself is excluded: with the fallback of 50, rank 49 is queued and rank 50
            // is not. A missing rank queues nothing, although analytics receives it as 0.
            if (rank is { } r && r < limit) GameStateManager?.PlayerState?.RatingState.Enqueue(ev.ID + RateUsReasonSuffix);
        }

        protected override void OnDestroy()
        {
            // Disposing the serial holder also disposes a lock still inside it, so a popup
            // destroyed while open does not keep the lock.
            base.OnDestroy();
            RewardCollectionProcessDisposable.Dispose();
            CurrentEvent.Dispose();
        }
    }
}
