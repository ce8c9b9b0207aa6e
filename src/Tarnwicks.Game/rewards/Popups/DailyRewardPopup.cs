/*
 * Runs two reward popups: a calendar whose ready day is granted by a claim, and a VIP payout that
 * is made on closing. Show stores the calendar before opening, and OnActivate subscribes to its
 * run, active day, completion and timer. A run becomes pooled rows in ShowItems, RefreshItems
 * marks them against the active day and publishes the claimable row, and ShowClaimState turns that
 * into the footer and the right to close. Claim grants that row first and moves the calendar on
 * afterwards. The VIP popup keeps its payment inside Hide, so its button and other callers of Hide
 * share one path.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailyReward;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The daily reward calendar: the days of the current run, the timer to the next day and the claim of
    /// the day that is ready. While a day waits to be claimed the popup cannot be closed.</summary>
    public class DailyRewardPopup : BaseDefaultPopup
    {
        public const string LogTag = nameof(DailyRewardPopup);
        public const string MissedOneKey = "Factory.General.Popup.DailyReward.Missed.One";
        public const string MissedManyKey = "Factory.General.Popup.DailyReward.Missed";
        /// <summary>
        /// In seconds, 24 × 60 × 60. A calendar whose day lasts at least this long gets the daily
        /// heading, so 86400 is daily and 3600 is hourly.
        /// </summary>
        public const double OneDay = 86400;
        public const string ClaimLockTag = "DailyRewardPopup.Claim";

        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? ButtonClose;
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerUnclaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDailyRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerHourlyRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRewardCompleted = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRewardMissed = Array.Empty<GameObject>();
        [SerializeField] public Transform? PresetContainer;
        [SerializeField] public ScrollRect? ScrollerRewards;
        [SerializeField] public ContentSizeFitter? ContentSizeFitter;
        [SerializeField] public Text? TextTimeLeft;
        [SerializeField] public Text? TextRewardsMissed;
        [SerializeField] public RectTransform? ContainerItems;
        [SerializeField] public DailyRewardItemComponent? PresetItem;

        /// <summary>
        /// The last row count that still grows without scrolling: 30 rows stay in the plain layout,
        /// 31 switch to the scrolling one.
        /// </summary>
        public const int ItemsLimit = 30;
        public const int ContainerMaxSize = 1400;

        private ObjectPooler<DailyRewardItemComponent>? mPooler;
        /// <summary>
        /// Assigning a new subscription disposes the one before it, and assigning null ends it
        /// while leaving the holder usable for the next opening. Only OnDestroy disposes the holder
        /// itself.
        /// </summary>
        private readonly SerialDisposable mClaimButtonDisposable = new();
        /// <summary>
        /// Doubles as the scrolling flag: it holds the undo step while the list scrolls and is null
        /// otherwise.
        /// </summary>
        private IDisposable? mScrollableDisposable;
        /// <summary>
        /// Size of ContainerItems before scrolling changed it, taken when the pool is made and put
        /// back when scrolling ends.
        /// </summary>
        private Vector2 mItemsSize;

        /// <summary>
        /// The row whose day can be claimed now, or null. RefreshItems writes it, Claim empties it,
        /// and the claim state follows it.
        /// </summary>
        public ReactiveProperty<DailyRewardItemComponent?> ClaimableRewardReactive { get; } = new(null);
        public IBaseDailyRewardState? DailyRewardState { get; private set; }
        public bool CanClosePopup { get; private set; } = true;
        public bool IsScrolling => mScrollableDisposable is not null;

        public SerializationManager? SerializationManager;
        public GameStateManager? GameStateManager;
        public GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        /// <summary>The calendar of the factory being played: an event's own while one is, else the factory's.</summary>
        public static IBaseDailyRewardState? CurrentCalendar(GameStateManager? states) =>
            states is null ? null : CalendarOf(states, states.UserFactory.Value);

        /// <summary>The calendar shown while the player stands where <paramref name="user"/> says.</summary>
        public static IBaseDailyRewardState? CalendarOf(GameStateManager states, (Tarnwicks.Config.Entity.FactorySetting? Factory, Tarnwicks.Config.Entity.Events.EventSetting? Event) user)
        {
            // An event that has a state decides alone: its calendar is returned even when null,
            // without falling back to the factory's.
            if (user.Event?.State is { } eventState) return eventState.DailyRewardState;
            return (user.Factory ?? states.DefaultFactory)?.GetDailyRewardState();
        }

        public void Show() => Show(CurrentCalendar(GameStateManager));

        public void Show(IBaseDailyRewardState? Calendar)
        {
            // Must be set before ShowInternal, since OnActivate reads it to choose what to
            // subscribe to.
            DailyRewardState = Calendar;
            ShowInternal();
        }

        /// <summary>Closes only once no day waits for its claim.</summary>
        public override void Hide()
        {
            // While a claim waits the call is dropped silently, so callers cannot assume the popup
            // is closed afterwards.
            if (CanClosePopup) base.Hide();
        }

        public IReadOnlyList<DailyRewardItemComponent> Items => mPooler?.RentedItems ?? (IReadOnlyList<DailyRewardItemComponent>)Array.Empty<DailyRewardItemComponent>();

        /// <summary>Periods of an event calendar that can no longer be reached before the event ends; 0 when none are lost.</summary>
        public static int MissedPeriods(IBaseDailyRewardState calendar, double timeLeft, DateTime now)
        {
            if (calendar is not EventDailyRewardState { Setting.Value: { } played }) return 0;
            // When the next period starts no later than the event ends, nothing counts as lost.
            // With 7200 seconds to wait and 3600 left in the event, the count below applies.
            if (timeLeft <= played.GetTimeLeft(now).TotalSeconds) return 0;
            // With MaxDays 7 and an active index of 4 the result is 3; an index at or past MaxDays
            // gives 0 instead of a negative count.
            return Math.Max(0, calendar.MaxDays - calendar.ActiveDay.CurrentValue.Index);
        }

        protected override void OnActivate()
        {
            var calendar = DailyRewardState;
            if (calendar is null)
            {
                Debugger.LogWarning(LogTag, "No calendar to show");
                // An earlier showing may have left this false, and then the Hide below would do
                // nothing and an empty popup would stay open.
                CanClosePopup = true;
                Hide();
                return;
            }


            var daily = calendar.DayDuration >= OneDay;
            ContainerDailyRewards.SetActiveOptimized(daily);
            ContainerHourlyRewards.SetActiveOptimized(!daily);

            // Subscribed before the active day, so that rows arriving at once are there to be
            // marked. A run that arrives later marks its own rows at the end of ShowItems.
            calendar.SelectedElements.SubscribeWithStateUntilDisableOrDestroy((popup: this, daily), static (run, s) => s.popup.ShowItems(run, s.daily), this);
            calendar.ActiveDay.SubscribeWithStateUntilDisableOrDestroy(this, static (day, popup) => popup.RefreshItems(day), this);

            // Kept in the serial holder instead of being tied to disabling, because ShowTimeLeft
            // has to end it while the popup is still open. OnPopupDisable therefore clears it by
            // hand.
            mClaimButtonDisposable.Disposable = ClaimableRewardReactive.CombineLatest(calendar.IsCompleted, static (item, done) => (item, done))
                .Subscribe(this, static (s, popup) => popup.ShowClaimState(s.item is not null, s.done));

            // After the claim states: a calendar that can no longer finish ends their subscription at once. A popup
            // shown again for one that can must not keep the last one's note.
            ContainerRewardMissed.SetActiveOptimized(false);
            // A claim restarts the timer before it moves the day on: the missed count follows the day as well.
            calendar.TimeLeft.CombineLatest(calendar.ActiveDay, static (left, _) => left)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (left, popup) => popup.ShowTimeLeft(left), this);

            ButtonClaim?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Claim().ForgetWithException(), this);
            if (ContainerItems is not null) LayoutRebuilder.MarkLayoutForRebuild(ContainerItems);
        }

        private void ShowTimeLeft(double left)
        {
            if (DailyRewardState is not { } calendar) return;
            // Uses the player state's clock, which the event's end is measured against, and the
            // device's UTC time only when there is no player state.
            var now = GameStateManager?.PlayerState?.Time.Value ?? DateTime.UtcNow;
            var missed = MissedPeriods(calendar, left, now);
            if (missed > 0)
            {
                var text = TextRewardsMissed.GetLocalizedTextComponent();
                // A count of 1 takes the singular text, 2 and above the plural; 0 never gets here.
                var key = missed >= 2 ? MissedManyKey : MissedOneKey;
                // If the finder is absent or has no entry, a content text carrying only the key
                // stands in, so the count is still passed along.
                text?.SetLocalText(text.TextFinder?.Find(key) ?? new ContentText { Reference = key }, new Dictionary<string, object?> { ["rewardsNum"] = missed });
                ContainerUnclaimable.SetActiveOptimized(false);
                ContainerClaimable.SetActiveOptimized(false);
                ContainerRewardMissed.SetActiveOptimized(true);
                // Ends the claim state updates; otherwise the next change of claimable row or
                // completion would switch the claim or wait panel on again beside the missed note.
                mClaimButtonDisposable.Disposable = null;
                return;
            }
            // A timer that has run below zero is shown as zero.
            TextTimeLeft.GetLocalizedTextComponent()?.SetParmeter("time", TimeSpan.FromSeconds(Math.Max(0, left)).ToReadableString());
        }

        private ObjectPooler<DailyRewardItemComponent>? Pool()
        {
            if (mPooler is not null) return mPooler;
            // Nothing is cached on this path, so a later call tries again once the container and
            // preset are set.
            if (PresetContainer is null || PresetItem is null) return null;
            // Read before the first SetScrolling call, which ShowItems makes only after getting
            // the pool, so this is the unscrolled size.
            mItemsSize = ContainerItems?.SizeDelta ?? Vector2.Zero;
            return mPooler = ObjectPooler<DailyRewardItemComponent>.Create(SerializationManager, PresetContainer, PresetItem,
                Math.Max(0, DailyRewardState?.MaxDays ?? 0), new OrderAsLast());
        }

        private void ShowItems(DailyRewardElementStateInternal[]? run, bool daily)
        {
            if (Pool() is not { } pool) return;
            // Old rows go first because RefreshItems compares a row's position in the rented list
            // with the day's index; leftovers would shift the days. A null run ends up as an empty
            // list.
            pool.SafeSweep();
            var index = 0;
            foreach (var element in run ?? Array.Empty<DailyRewardElementStateInternal>())
            {
                // A copy for the callback to capture: index itself is shared by the whole loop and
                // moves on.
                var at = index++;
                pool.Rent(null, false, (item, _) => item.Setup(element?.GetIDailyRewardSetting(), at, daily));
            }
            SetScrolling(pool.RentedItems.Count > ItemsLimit);
            // Fresh rows carry no marks yet, and the active day need not change again to trigger
            // them.
            if (DailyRewardState is { } calendar) RefreshItems(calendar.ActiveDay.CurrentValue);
        }

        private void SetScrolling(bool on)
        {
            // Repeated calls with the same value stop here, so the layout is not changed twice and
            // the undo step is not replaced before it has run.
            if (on == IsScrolling) return;
            if (on)
            {
                if (ScrollerRewards is not null) ScrollerRewards.Enabled = true;
                if (ContentSizeFitter is not null) ContentSizeFitter.Enabled = false;
                // Only the height is fixed; the width stays as it was.
                if (ContainerItems is { } items) items.SizeDelta = new Vector2(items.SizeDelta.X, ContainerMaxSize);
                mScrollableDisposable = Disposable.Create(this, static popup =>
                {
                    if (popup.ScrollerRewards is not null) popup.ScrollerRewards.Enabled = false;
                    if (popup.ContentSizeFitter is not null) popup.ContentSizeFitter.Enabled = true;
                    if (popup.ContainerItems is { } items)
                    {
                        items.SizeDelta = popup.mItemsSize;
                        LayoutRebuilder.MarkLayoutForRebuild(items);
                    }
                });
                return;
            }
            mScrollableDisposable?.Dispose();
            // Disposing does not clear the field, and IsScrolling would stay true without this.
            mScrollableDisposable = null;
        }

        private void RefreshItems(DailyRewardElementState day)
        {
            DailyRewardItemComponent? claimable = null;
            var items = Items;
            for (var i = 0; i < items.Count; i++)
            {
                // With index 2 collectible among 7 rows, rows 0 and 1 are past, row 2 is active
                // and claimable, and 3 to 6 lie ahead. An index beyond the last row makes them
                // past and leaves nothing claimable.
                var collectible = i == day.Index && day.IsCollectible;
                items[i].Refresh(i < day.Index, i == day.Index, i > day.Index, collectible);
                if (collectible) claimable ??= items[i];
            }
            // Written once after the loop, so subscribers see the final row and no passing null.
            // Writing the row it already holds notifies nobody.
            ClaimableRewardReactive.Value = claimable;
        }

        private void ShowClaimState(bool has, bool completed)
        {
            // Completion outranks a claimable row. Exactly one of the three panels is on:
            // completed, claimable when open with a row, or unclaimable when open without one.
            var open = !completed;
            CanClosePopup = !(open && has);
            ContainerClaimable.SetActiveOptimized(open && has);
            ButtonClose.SetActiveOptimized(CanClosePopup);
            ContainerUnclaimable.SetActiveOptimized(open && !has);
            ContainerRewardCompleted.SetActiveOptimized(completed);
        }

        /// <summary>Grants the ready day, then moves the calendar on; a failed grant leaves the calendar where it was.</summary>
        public async Task Claim()
        {
            if (ClaimableRewardReactive.Value is not { } item || DailyRewardState is not { } calendar) return;
            // A second tap while the first is granted finds nothing to claim.
            ClaimableRewardReactive.Value = null;
            // The grant and the calendar's step are saved together: a save between them (a reward whose own popup lets
            // go of the lock first) would pay the same day again after a restart.
            using var hold = GameStateManager?.SyncLock.Lock(ClaimLockTag);
            try
            {
                await item.Claim();
            }
            catch
            {
                // The claimable row was emptied before the grant, so it has to be worked out again
                // for the button to return. The state is read afresh because the popup may have
                // been given another calendar during the wait.
                if (DailyRewardState is { } still) RefreshItems(still.ActiveDay.CurrentValue);
                throw;
            }
            // Steps the calendar captured at the start, the one whose day was granted, whatever
            // the popup shows by now.
            calendar.Claimed();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mClaimButtonDisposable.Disposable = null;
            // Runs the undo step, so the next opening starts from the unscrolled size.
            SetScrolling(false);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mClaimButtonDisposable.Dispose();
            ClaimableRewardReactive.Dispose();
        }
    }

    /// <summary>Pays the VIP membership's daily research rewards that piled up; closing it by any way pays.</summary>
    public class DailyInfluenceRewardPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public Text? AmountText;
        [SerializeField] public Text? TextDaysLeft;
        [SerializeField] public Text? TextDaysReward;

        public double RewardAmount { get; private set; }
        public GameStateManager? GameStateManager;
        public Tarnwicks.Skin.Entity.DooperController? DooperController;

        [Inject]
        public void Contruct(GameStateManager gameStateManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            DooperController = dooperController;
        }

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            var offer = GameStateManager?.PlayerState?.VIPOffer;
            // Without a section there is no amount to pay; Hide then fails its own section check
            // and only closes.
            if (offer?.SectionSetting is not { } section)
            {
                Hide();
                return;
            }
            offer.PendingInfluenceRewards.SubscribeWithStateUntilDisableOrDestroy((popup: this, offer, section), static (pending, s) =>
            {
                // The whole sum for the piled-up days: an amount of 50 with 3 pending gives 150.
                // It is worked out again whenever the pending count changes.
                s.popup.RewardAmount = s.section.Amount * pending;
                s.popup.AmountText.SetLocalText(CurrencyFormatter.ToFormatted(s.popup.RewardAmount, 0));
                s.popup.TextDaysLeft.GetLocalizedTextComponent()?.SetParmeter("number", s.offer.TotalInfluenceRewards);
                var reward = s.popup.TextDaysReward.GetLocalizedTextComponent();
                reward?.SetParmeter("number", pending);
                reward?.SetParmeter("amount", CurrencyFormatter.ToFormatted(s.section.Amount, 0));
            }, this);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Hide(), this);
        }

        /// <summary>Pays what is pending once, flies it from the amount, then closes.</summary>
        public override void Hide()
        {
            // Hidden popups, a missing inventory and an empty backlog skip the payment but still
            // reach the base call below. The payment comes before that call because this check
            // needs the popup to be visible.
            if (IsVisible.Value && GameStateManager?.PlayerState?.VIPOffer is { SectionSetting: { InventorySetting: { } inventory } } offer
                && offer.PendingInfluenceRewards.Value > 0)
            {
                offer.ClaimInfluenceRewards();
                DailyRewardItemComponent.FlyInventory(DooperController, inventory, AmountText?.Transform, 0.5f);
            }
            base.Hide();
        }
    }
}
