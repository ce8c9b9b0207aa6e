/*
 * Drives an event's leaderboard popup from opening to leaving. Show stores the event and its
 * optional completion data in CurrentEvent, and the subscription made in OnActivate hands the pair
 * to OnCurrentEventChanged, which drops the previous event's work and starts SetupEvent. That step
 * takes the list from the completion data or fetches it, fills pooled rows and connects the
 * buttons, plus the refresh countdown while the event runs. Cancellation sources, subscriptions
 * and the state lock belong to the event on show, so they are dropped when it changes or the popup
 * is disabled. FixedUpdate keeps the pinned copy of the player's row in place.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Popup
{
    /// <summary>An event's leaderboard. During the event it lists the player's group, counts down to the next refresh
    /// and refreshes itself; after the event it is a step of the claim chain: the final list, and whether the player's
    /// rank earned rewards, leading to the reward claim or back to the main factory.</summary>
    public class EventLeaderboardPopup : BaseEventPopup
    {
        public const string LockTag = "EventLeaderboardPopup.OnCurrentEventChanged";

        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public GameObject? ContainerRewards;
        [SerializeField] public GameObject? ContainerNoRewards;
        [SerializeField] public GameObject? ContainerShowRewards;
        [SerializeField] public GameObject? ContainerNoRewardsPopup;
        [SerializeField] public GameObject? ContainerNote;
        [SerializeField] public GameObject? ContainerRefreshTimer;
        [SerializeField] public UIButtonRenderer? ButtonClaimRewards;
        [SerializeField] public UIButtonRenderer? ButtonShowRewards;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public UIButtonRenderer? ButtonGoBack;
        [SerializeField] public UIButtonRenderer? ButtonChangeUsername;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public Text? TextRefreshesIn;
        [SerializeField] public Text? TextCrew;
        [SerializeField] public Image? LoadingImage;
        [SerializeField] public ItemLeaderboardEntry? PresetItem;
        [SerializeField] public ItemLeaderboardEntry? PresetCurrentPlayer;
        [SerializeField] public RectTransform? PivotLower;
        [SerializeField] public RectTransform? PivotUpper;

        private ObjectPooler<ItemLeaderboardEntry>? mPooler;
        /// <summary>
        /// Holds the button handlers and the countdown of the event on show. It is cleared before
        /// each set-up; otherwise one click would run the handlers of the earlier event as well.
        /// </summary>
        private readonly CompositeDisposable CurrentEventChangedDisposable = new();
        /// <summary>
        /// Holds the state lock of a completed event. Assigning null disposes the lock held at that
        /// moment, and assigning null again does nothing, so several exits may release it without
        /// checking each other.
        /// </summary>
        private readonly SerialDisposable RewardCollectionProcessDisposable = new();
        /// <summary>
        /// Cancels the set-up of the event on show. Refreshes have their own source below, so
        /// starting a new refresh does not cancel a set-up.
        /// </summary>
        private CancellationTokenSource mEventWork = new();
        private CancellationTokenSource mRefreshWork = new();
        private float mFillSeconds;
        private bool mFilling;

        /// <summary>
        /// A new subscriber receives the current value at once, so Show can set the pair before the
        /// popup is active. Setting an equal pair notifies nobody, so it does not start the set-up
        /// again.
        /// </summary>
        public ReactiveProperty<(EventStatusParameters Status, EventCompletionData? Data)> CurrentEvent { get; } = new((default, null));
        public LeaderboardResponse? CacheLeaderboardResponse { get; private set; }
        public ItemLeaderboardEntry? CurrentPlayerItem { get; private set; }
        public bool IsRefreshingLeaderboard { get; private set; }
        /// <summary>The set-up of the shown event, for whoever waits on it.</summary>
        public Task Loading { get; private set; } = Task.CompletedTask;

        public LeaderboardController? LeaderboardController { get; set; }
        public SerializationManager? SerializationManager { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public GameSkinManager? GameSkinManager { get; set; }
        public EventManager? EventManager { get; set; }

        [Inject]
        public void Construct(LeaderboardController leaderboardController, SerializationManager serializationManager, GameStateManager gameStateManager,
            GameSkinManager gameSkinManager, EventManager eventManager)
        {
            LeaderboardController = leaderboardController;
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
            EventManager = eventManager;
        }

        /// <summary>
        /// The rows now rented from the pool, or an empty list before the first RefreshLeaderboard
        /// has created the pool.
        /// </summary>
        public IReadOnlyList<ItemLeaderboardEntry> Rows => mPooler?.RentedItems ?? (IReadOnlyList<ItemLeaderboardEntry>)Array.Empty<ItemLeaderboardEntry>();

        public void Show(EventStatusParameters CurrentEvent) => Show(CurrentEvent, null);

        /// <summary>
        /// Without completion data SetupEvent fetches the list itself. The value is set before
        /// ShowInternal, so that a subscription made during activation already finds the new event.
        /// </summary>
        public void Show(EventStatusParameters CurrentEvent, EventCompletionData? CompletionData)
        {
            this.CurrentEvent.Value = (CurrentEvent, CompletionData);
            ShowInternal();
        }

        protected override void OnActivate()
        {
            LoadingImage.SetFillAmount(0);
            // Subscribing delivers the stored pair immediately, so the set-up starts here on
            // activation and not only on later changes. The fill is put back to zero first, before
            // a fetch can begin to move it.
            CurrentEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (value, p) => p.OnCurrentEventChanged(value.Status, value.Data), this);
            // The note depends on the manager's active event, not on the event passed to Show. It
            // is read once per activation and shown only if that event has a state whose Completed
            // is below 1.
            var shown = EventManager?.ActiveEvent.Value;
            ContainerNote.SetActiveOptimized(shown?.State is { } state && state.Completed.Value < 1);
        }

        private void OnCurrentEventChanged(EventStatusParameters status, EventCompletionData? data)
        {
            // The old work is stopped before anything new starts: a list still loading for the
            // previous event is thrown away at its token check, and the previous lock is released
            // before SetupEvent may take its own.
            mEventWork.Cancel();
            mEventWork.Dispose();
            mEventWork = new CancellationTokenSource();
            CancelRefresh();
            CurrentEventChangedDisposable.Clear();
            RewardCollectionProcessDisposable.Disposable = null;
            Loading = SetupEvent(status, data, mEventWork.Token);
            Loading.ForgetWithException();
        }

        /// <summary>
        /// Runs without interruption up to the fetch, so the loader is visible and the lock is
        /// taken before control returns to the caller. With completion data there is no fetch, and
        /// the whole set-up finishes in that first run.
        /// </summary>
        private async Task SetupEvent(EventStatusParameters status, EventCompletionData? data, CancellationToken token)
        {
            var ev = status.EventSetting;
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            ContainerNoRewardsPopup.SetActiveOptimized(false);
            var completed = status.EventStatus == EventStatusEnum.Completed;
            // The end of the chain holds the state until the player claims or leaves.
            if (completed && GameStateManager is { } states) RewardCollectionProcessDisposable.Disposable = states.SyncLock.Lock(LockTag);
            // A completed event is left by its claim or go-back button, so the close button is
            // hidden, and with no refresh to wait for the timer goes too.
            ButtonClose.SetActiveOptimized(!completed);
            ContainerRefreshTimer.SetActiveOptimized(!completed);

            LeaderboardResponse? response;
            if (data is not null) response = data.Leaderboard;
            else
            {
                StartFill();
                response = await GetLeaderboard(status, token);
            }
            // The popup may have moved to another event or been disabled during the fetch.
            // Stopping here keeps the late answer from overwriting the cache and rows of the newer
            // event.
            token.ThrowIfCancellationRequested();
            CacheLeaderboardResponse = response;
            if (response is null)
            {
                StopFill();
                // Nothing can be claimed from here: the state is given back, the event stays joined for another try.
                RewardCollectionProcessDisposable.Disposable = null;
                Hide();
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
                return;
            }
            RefreshLeaderboard(status, response);
            // Exactly one of the three bottom areas is switched on: completed with a band shows
            // the claim, completed without one shows the no-rewards text, and a running event
            // shows the way to the rank rewards.
            var band = response.Player.GetRewardBand();
            ContainerRewards.SetActiveOptimized(completed && band is not null);
            ContainerNoRewards.SetActiveOptimized(completed && band is null);
            ContainerShowRewards.SetActiveOptimized(!completed);

            if (!completed && LeaderboardController is { } controller)
            {
                // Either a new remaining time or a change of the lock calls OnCountdown with the
                // latest value of both.
                controller.LeaderboardRefreshTime.CombineLatest(controller.RefreshLock.IsLockedReactive, static (time, locked) => (time, locked))
                    .Subscribe((popup: this, status), static (pair, s) => s.popup.OnCountdown(s.status, pair.time, pair.locked))
                    .AddTo(CurrentEventChangedDisposable);
                ButtonShowRewards?.OnClickAsObservable().Subscribe((popup: this, ev), static (_, s) =>
                {
                    // The cached response is read at the click, not at subscription, so the rank
                    // rewards get the list of the latest refresh.
                    if (s.ev is not null) s.popup.PopupManager?.GetPopup<LeaderboardRankRewardsPopup>(s.ev)?.Show(s.ev, s.popup.CacheLeaderboardResponse);
                }).AddTo(CurrentEventChangedDisposable);
            }
            ButtonClaimRewards?.OnClickAsObservable().Subscribe((popup: this, status, data), static (_, s) => s.popup.ClaimRewards(s.status, s.data)).AddTo(CurrentEventChangedDisposable);
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, p) => p.ContainerNoRewardsPopup.SetActiveOptimized(true)).AddTo(CurrentEventChangedDisposable);
            ButtonGoBack?.OnClickAsObservable().Subscribe((popup: this, ev), static (_, s) => s.popup.GoBack(s.ev)).AddTo(CurrentEventChangedDisposable);
            ButtonChangeUsername?.OnClickAsObservable().Subscribe(this, static (_, p) => p.PopupManager?.GetPopup<SetUserNamePopup>()?.Show()).AddTo(CurrentEventChangedDisposable);

            TextCrew.GetLocalizedTextComponent()?.SetParmeter("value", ev?.State?.AssignedLeaderboardTitle ?? string.Empty);
            // The content replaces the loader only after rows, buttons and texts are set, so a
            // half-filled list is not shown.
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            StopFill();
        }

        /// <summary>
        /// Without a controller the result is null, which SetupEvent treats like a failed fetch.
        /// </summary>
        public Task<LeaderboardResponse?> GetLeaderboard(EventStatusParameters CurrentEvent, CancellationToken token) =>
            LeaderboardController?.GetLeaderboard(CurrentEvent.EventSetting, token) ?? Task.FromResult<LeaderboardResponse?>(null);

        private void OnCountdown(EventStatusParameters status, int time, bool locked)
        {
            // Countdown values that arrive while a refresh is running are dropped, so one expiry
            // does not start several fetches.
            if (IsRefreshingLeaderboard) return;
            TextRefreshesIn.GetLocalizedTextComponent()?.SetParmeter("time", StringExtensions.ToTimeFormat((double)time));
            // Only a remaining time of at least 1 together with a held lock means the list is
            // still current: (30, true) just updates the text, while (0, true) and (30, false)
            // both go on to fetch.
            if (time >= 1 && locked) return;
            // The controller let its cache go (or never counted): fetch again.
            CancelRefresh();
            RefreshLeaderboardAsync(status, mRefreshWork.Token).ForgetWithException();
        }

        private void CancelRefresh()
        {
            // A cancelled source cannot be used again, so a fresh one takes its place and the next
            // refresh gets a live token.
            mRefreshWork.Cancel();
            mRefreshWork.Dispose();
            mRefreshWork = new CancellationTokenSource();
        }

        public async Task RefreshLeaderboardAsync(EventStatusParameters CurrentEvent, CancellationToken token)
        {
            if (IsRefreshingLeaderboard) return;
            // Set before the first await and reset in the finally block, so a failed or cancelled
            // fetch does not block later refreshes.
            IsRefreshingLeaderboard = true;
            try
            {
                var response = await GetLeaderboard(CurrentEvent, token);
                token.ThrowIfCancellationRequested();
                CacheLeaderboardResponse = response;
                RefreshLeaderboard(CurrentEvent, response);
            }
            finally
            {
                IsRefreshingLeaderboard = false;
            }
        }

        /// <summary>Fills the list from the response's rows in order and pins the player's own row; a missing
        /// response leaves the shown list as it was.</summary>
        public void RefreshLeaderboard(EventStatusParameters CurrentEvent, LeaderboardResponse? response)
        {
            if (response is null) return;
            // The pool is created at the first list and rents rows under the preset's own parent,
            // so the preset must already stand inside the list's content.
            if (mPooler is null && PresetItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<ItemLeaderboardEntry>.Create(SerializationManager, parent, PresetItem, 1, new OrderAsLast());
            mPooler?.Sweep();
            CurrentPlayerItem = null;
            var ev = CurrentEvent.EventSetting;
            var avatars = GameSkinManager?.CommonSkin;
            LeaderboardEntry? own = null;
            foreach (var entry in response.Leaderboard ?? Array.Empty<LeaderboardEntry>())
            {
                if (entry is null) continue;
                var rented = mPooler?.Rent(null, false, (row, _) => row.Setup(entry, avatars?.GetDefaultAvatar(entry.Nickname), ev).ForgetWithException());
                // Remembers both the row and its entry: the row is what PinCurrentPlayer measures,
                // and the entry fills the pinned copy with the same data. A list without the
                // player leaves CurrentPlayerItem null, which hides the copy.
                if (entry.IsCurrentPlayer && CurrentPlayerItem is null)
                {
                    CurrentPlayerItem = rented?.Item;
                    own = entry;
                }
            }
            if (own is not null && PresetCurrentPlayer is not null)
                PresetCurrentPlayer.Setup(own, avatars?.GetDefaultAvatar(own.Nickname), ev).ForgetWithException();
            PinCurrentPlayer();
        }

        /// <summary>
        /// The popup hides even when there is no event setting; only the claim popup is then left
        /// out. The completion data is passed on as received, so it is null when the list was
        /// fetched here.
        /// </summary>
        private void ClaimRewards(EventStatusParameters status, EventCompletionData? data)
        {
            Hide();
            var ev = status.EventSetting;
            if (ev is not null) PopupManager?.GetPopup<ClaimLeaderboardRewardsPopup>(ev)?.Show(status, data);
            RewardCollectionProcessDisposable.Disposable = null;
        }

        /// <summary>
        /// Also closes the no-rewards panel, so it is not left open over the list at the next
        /// showing, and has the event manager clear this event and switch to its default.
        /// </summary>
        private void GoBack(EventSetting? ev)
        {
            Hide();
            ContainerNoRewardsPopup.SetActiveOptimized(false);
            if (ev is not null) EventManager?.ClearAndSwitchToDefault(ev);
            RewardCollectionProcessDisposable.Disposable = null;
        }

        protected override void FixedUpdate() => PinCurrentPlayer();

        /// <summary>Keeps the player's row in sight: scrolled below the lower pivot or above the upper one, the pinned
        /// copy stands at that pivot; in between it is hidden.</summary>
        public void PinCurrentPlayer()
        {
            if (PresetCurrentPlayer is not { } pinned) return;
            if (CurrentPlayerItem is not { } row || row.IsMissing() || !row.GameObject.ActiveInHierarchy || PivotLower is null || PivotUpper is null)
            {
                pinned.SetActiveOptimized(false);
                return;
            }
            // Canvas space grows downwards: below the lower pivot is a larger y.
            var y = Centre((RectTransform)row.Transform);
            // With pivot centres at 200 and 800, a row centred at 900 pins the copy to the lower
            // pivot, one at 150 to the upper, and one at 500 hides it.
            var at = y > Centre(PivotLower) ? PivotLower : y < Centre(PivotUpper) ? PivotUpper : null;
            pinned.SetActiveOptimized(at is not null);
            // Moved by the gap on the canvas, whatever anchors the pinned row and the pivots have.
            if (at is not null && pinned.Transform is RectTransform rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - (Centre(at) - Centre(rect)));
        }

        /// <summary>
        /// The middle of a rectangle on the canvas, the common measure for rows and pivots: a top
        /// at 100 and a height of 112 give 156.
        /// </summary>
        private static float Centre(RectTransform rect) => rect.CanvasRect.Y + rect.CanvasRect.Height / 2;

        private void StartFill()
        {
            mFillSeconds = 0;
            mFilling = true;
        }

        private void StopFill() => mFilling = false;

        protected override void Update()
        {
            if (!mFilling) return;
            // A straight fill over the backend's time-out (the same for every request), while a fetch runs.
            mFillSeconds += Time.DeltaTime;
            // The whole seconds are at least 1, so a time-out below a second cannot divide by
            // zero. With a time-out of 20 seconds, 5 seconds of waiting give 0.25, and longer
            // waits stop at 1.
            var total = Math.Max(1, (int)ServerManager.DefaultTimeOut.TotalSeconds);
            LoadingImage.SetFillAmount(Math.Clamp(mFillSeconds / total, 0, 1));
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Hidden any other way than by claim or go back: the state lock goes with the popup.
            RewardCollectionProcessDisposable.Disposable = null;
            // The event source is only cancelled here; the next OnCurrentEventChanged disposes and
            // replaces it. An unfinished set-up then ends at its token check instead of filling a
            // hidden popup.
            mEventWork.Cancel();
            CancelRefresh();
            CurrentEventChangedDisposable.Clear();
            StopFill();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            CurrentEventChangedDisposable.Dispose();
            RewardCollectionProcessDisposable.Dispose();
            mEventWork.Dispose();
            mRefreshWork.Dispose();
            CurrentEvent.Dispose();
        }
    }
}
