/*
 * Shows an event's closing survey and makes sure the event ends afterwards. Show stores the event
 * and takes the state lock, then activation fills the texts and rents a tile for each reward. A
 * tap opens the page and, if a reward is due, hands it to the claim popup; every tap then goes
 * through Hide. End releases the lock and wipes the event, called either by Hide or, when the
 * claim popup was opened, by that popup's callback.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Survey.Config
{
    /// <summary>The last link of an event's reward chain: asks the player to answer an outside survey, pays the
    /// preset for opening it when the game may, and ends the event whichever way the popup closes.</summary>
    public class EventSurveyPopup : BaseDefaultPopup
    {
        public const string LockTag = "EventSurveyCollection.Show";
        public const string RewardReason = "EventSurveyReward";

        [SerializeField] public UIButtonRenderer? ButtonSurvey;
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public LocalizedText? TextInstruction;
        [SerializeField] public EventRewardItemComponent? PresetRewardItem;
        [SerializeField] public GameObject? AdminRewardDescription;
        [SerializeField] public GameObject? ContainerNoRewards;

        public readonly CompositeDisposable DisposableSurveyCollection = new();
        /// <summary>
        /// Created on the first activation that finds a preset with a parent, then reused for later
        /// showings.
        /// </summary>
        private ObjectPooler<EventRewardItemComponent>? mTiles;
        /// <summary>
        /// Collected once and reused. Inactive groups are included because the rewards block may be
        /// switched off at the time of the first search.
        /// </summary>
        private LayoutGroup[]? mLayoutGroups;
        /// <summary>
        /// Tells Hide that the claim popup now owns the ending. Without it the event would be wiped
        /// while its reward is still being shown, and End would run twice.
        /// </summary>
        private bool mRewardPopupOpened;

        public EventSetting? EventSetting { get; private set; }
        /// <summary>
        /// Means that the survey was tapped while online, not that it was answered. Hide reports a
        /// failure when it is still false.
        /// </summary>
        public bool IsSurveyCompleted { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameEventManager? GameEventManager { get; private set; }
        public EventManager? EventManager { get; private set; }

        /// <summary>Opens the page; the desktop's browser by default.</summary>
        public Func<string?, bool> OpenURL { get; set; } = PlatformExtensions.OpenURL;

        /// <summary>Whether the device is online; the lifecycle hub's answer unless set.</summary>
        public Func<bool>? IsOnline { get; set; }

        [Inject]
        public void ConstructSurvey(SerializationManager serializationManager, GameStateManager gameStateManager, GameEventManager gameEventManager,
            EventManager eventManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            GameEventManager = gameEventManager;
            EventManager = eventManager;
        }

        public IReadOnlyList<EventRewardItemComponent> Tiles => mTiles?.RentedItems ?? (IReadOnlyList<EventRewardItemComponent>)Array.Empty<EventRewardItemComponent>();

        private EventSurveySetting? Survey => EventSetting?.SurveySetting;

        /// <summary>Rewards are there when the survey names a preset with at least one reward.</summary>
        public static bool HasRewards(EventSurveySetting? survey) => survey?.RewardPreset?.Rewards is { Length: > 0 };

        /// <summary>
        /// Clear releases a lock left from an earlier showing but keeps the collection usable,
        /// which Dispose would not. The event is set before ShowInternal because OnActivate reads
        /// it.
        /// </summary>
        public void Show(EventSetting Event)
        {
            EventSetting = Event;
            mRewardPopupOpened = false;
            DisposableSurveyCollection.Clear();
            if (GameStateManager is { } states) DisposableSurveyCollection.Add(states.SyncLock.Lock(LockTag));
            ShowInternal();
        }

        protected override void OnActivate()
        {
            IsSurveyCompleted = false;
            if (mTiles is null && PresetRewardItem?.Transform.Parent is { } parent)
                mTiles = ObjectPooler<EventRewardItemComponent>.Create(SerializationManager, parent, PresetRewardItem, 1, null);
            // Runs before any renting, so tiles from an earlier showing do not add up with the new
            // ones.
            mTiles?.Sweep();
            var title = EventSetting?.TitleResolved ?? string.Empty;
            TextTitle?.SetParmeter("event", title);
            TextInstruction?.SetParmeter("event", title);
            var survey = Survey;
            var rewards = HasRewards(survey);
            // Shown when there are rewards, whatever its name says.
            ContainerNoRewards.SetActiveOptimized(rewards);
            // Independent of the rewards block. A survey with three rewards and CanReward false
            // shows three tiles and this note, and a tap then pays nothing; with no survey at all,
            // both stay hidden.
            AdminRewardDescription.SetActiveOptimized(survey is { CanReward: false });
            if (rewards && mTiles is { } pool)
                foreach (var reward in survey!.RewardPreset!.Rewards!)
                    pool.Rent(null, false, (tile, _) => tile.Setup(reward, false, false, true));
            ButtonSurvey?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.OnSurveyTapped(), this);
            (mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true)).RefreshLayout();
        }

        /// <summary>
        /// The reward is for opening the page, so nothing here waits for an answer. An offline tap
        /// is not counted: Hide then reports the failure and ends the event unpaid.
        /// </summary>
        public void OnSurveyTapped()
        {
            var survey = Survey;
            // A set IsOnline decides alone; otherwise the event manager answers, and with neither
            // the device counts as offline.
            var online = IsOnline?.Invoke() ?? GameEventManager?.IsInternetAvailable ?? false;
            if (online && survey is not null)
            {
                IsSurveyCompleted = true;
                AnalyticsManager?.OnEventSurveySuccess(survey);
            }
            OpenURL(survey?.SurveyURL);
            if (online && survey is { CanReward: true } && HasRewards(survey) && EventSetting is { } e)
            {
                // If no claim popup is available the flag stays false, and the Hide below ends the
                // event as usual.
                var claim = PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>();
                if (claim is not null)
                {
                    // Set before Show and before Hide, so Hide leaves the lock and the event to
                    // the callback. The callback keeps the event captured here, so it ends the
                    // right one even if EventSetting has changed since.
                    mRewardPopupOpened = true;
                    claim.Show(new OriginTrack(RewardReason, (string?)null), survey.RewardPreset!.Rewards!.Cast<IRewardSetting>().ToArray(),
                        () => End(e), false, null, null, null, null);
                }
            }
            Hide();
        }

        public override void Hide()
        {
            // A repeated call stops here, so a single showing reports at most one failure and ends
            // the event only once from this method.
            if (!IsVisible.Value) return;
            if (!IsSurveyCompleted && Survey is { } survey) AnalyticsManager?.OnEventSurveyFailed(survey);
            if (!mRewardPopupOpened && EventSetting is { } e) End(e);
            base.Hide();
        }

        // The state manager outlives the scene: a popup torn down with its lock would keep every save away.
        protected override void OnDestroy()
        {
            base.OnDestroy();
            DisposableSurveyCollection.Dispose();
        }

        /// <summary>The lock goes and the event is wiped and left, once.</summary>
        private void End(EventSetting e)
        {
            // The lock is released first, so the wipe runs without this popup still holding the
            // state manager.
            DisposableSurveyCollection.Clear();
            EventManager?.ClearAndSwitchToDefault(e);
        }
    }
}
