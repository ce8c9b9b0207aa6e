/*
 * Shows a timed event's milestones in a goal panel and in a popup that lists the goals' rewards.
 * While enabled, EventGoalComponent follows the event manager's active event, rebuilds its inner
 * subscriptions whenever that event changes, and opens the popup for it on a button click.
 * EventMilestonePopup keeps the event given to Show and refills its tiles as the active goal moves
 * on. Both create a pool on first need and sweep it before each refill. Throughout, a goal counts
 * as reached when its index is below the number of completed goals.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Components
{
    /// <summary>One marker of the goal strip: reached or still open.</summary>
    public class EventGoalItem : Behaviour
    {
        [SerializeField] public GameObject? ContainerCompleted;
        [SerializeField] public GameObject? ContainerActive;

        public void Setup(bool IsCompleted)
        {
            ContainerCompleted.SetActiveOptimized(IsCompleted);
            ContainerActive.SetActiveOptimized(!IsCompleted);
        }
    }

    /// <summary>The event factory's goal panel: the current milestone's progress and reward, a marker per milestone, the
    /// time left, and the way to the milestone list.</summary>
    public class EventGoalComponent : Behaviour
    {
        public const string GoalStatusKey = "Factory.{location}.Goal.GoalStatus";
        public const string GoalsCompleteKey = "Factory.{location}.Goal.GoalsComplete";
        public const int MarkersMadeAhead = 10;

        [SerializeField] public GameObject? Container;
        [SerializeField] public Image? SliderProgress;
        [SerializeField] public EventGoalItem? PresetEventGoalItem;
        [SerializeField] public Image? ImageRewardIcon;
        [SerializeField] public UIButtonRenderer? ButtonMilestone;
        [SerializeField] public LocalizedText? TextGoalStatus;
        [SerializeField] public LocalizedText? TextEventRemainingTime;

        /// <summary>
        /// Holds the subscriptions that belong to the current event. It is cleared on a change of
        /// event or a disable and disposed only on destroy, because a disposed CompositeDisposable
        /// disposes at once whatever is added to it later.
        /// </summary>
        public readonly CompositeDisposable ActiveEventDisposable = new();
        /// <summary>
        /// Holds the reward icon's attachment, which lives for one goal and so needs a bag apart
        /// from the event's: OnGoal clears this one while the event's subscriptions run on.
        /// </summary>
        public readonly CompositeDisposable ActiveGoalChangedDisposable = new();
        public readonly Dictionary<string, object?> DictGoalContentParams = new(StringComparer.Ordinal);
        private ContentText? mGoalStatusContentText;
        private ContentText? mGoalCompleteContentText;
        private ObjectPooler<EventGoalItem>? mMarkers;

        public SerializationManager? SerializationManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public EventManager? EventManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            EventManager eventManager, PopupManager popupManager, LocalizationManager localizationManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            EventManager = eventManager;
            PopupManager = popupManager;
            LocalizationManager = localizationManager;
        }

        /// <summary>
        /// Looked up on first read and then kept. A null result is not kept, so a read made while
        /// LocalizationManager is null does no harm and the next read tries again.
        /// </summary>
        public ContentText? GoalStatusContentText => mGoalStatusContentText ??= LocalizationManager?.Find(GoalStatusKey);
        public ContentText? GoalCompleteContentText => mGoalCompleteContentText ??= LocalizationManager?.Find(GoalsCompleteKey);

        /// <summary>The markers now shown, in goal order.</summary>
        public IReadOnlyList<EventGoalItem> Markers => mMarkers?.RentedItems ?? (IReadOnlyList<EventGoalItem>)Array.Empty<EventGoalItem>();

        /// <summary>The goals-complete text shows only once the score is past the target.</summary>
        public static bool IsPastTarget(double collected, double required) => collected > required;

        protected override void OnEnable()
        {
            // Hidden before subscribing, so the panel stays out of sight until OnEvent receives an
            // event that is not null.
            Container.SetActiveOptimized(false);
            EventManager?.ActiveEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (e, self) => self.OnEvent(e), this);
        }

        protected override void OnDisable()
        {
            // The subscription to the active event ends by its own binding to disable, but the
            // inner ones live in these bags and would keep updating a disabled panel if they were
            // not cleared here.
            ActiveGoalChangedDisposable.Clear();
            ActiveEventDisposable.Clear();
        }

        private void OnEvent(EventSetting? e)
        {
            // Drops the former event's subscriptions before any early return, so that a null
            // event, or one without State, leaves none of them running.
            ActiveGoalChangedDisposable.Clear();
            ActiveEventDisposable.Clear();
            Container.SetActiveOptimized(e is not null);
            if (e?.State is not { } state) return;
            state.ActiveGoal.Subscribe((self: this, e), static (goal, s) => s.self.OnGoal(s.e, goal.Goal, goal.Completed)).AddTo(ActiveEventDisposable);
            state.Progress.Subscribe(this, static (p, self) => self.OnProgress(p.Fraction, p.Collected, p.Required)).AddTo(ActiveEventDisposable);
            GameStateManager?.PlayerState?.TimeDelayed.Subscribe((self: this, e), static (now, s) =>
                s.self.TextEventRemainingTime?.SetParmeter("time", s.e.GetTimeLeft(now).ToReadableString())).AddTo(ActiveEventDisposable);
            // The event travels with the click as state, so the popup opens for the event this
            // subscription was made for.
            ButtonMilestone?.OnClickAsObservable().Subscribe((self: this, e), static (_, s) =>
                s.self.PopupManager?.GetPopup<Tarnwicks.Event.Popup.EventMilestonePopup>(s.e)?.Show(s.e)).AddTo(ActiveEventDisposable);
        }

        private void OnGoal(EventSetting e, EventGoalSetting? goal, int reached)
        {
            ActiveGoalChangedDisposable.Clear();
            // Made at the first goal and reused for later goals and events. Without a preset or a
            // parent the pool stays null, and the method ends after the icon is set.
            if (mMarkers is null && PresetEventGoalItem?.Transform.Parent is { } parent)
                mMarkers = ObjectPooler<EventGoalItem>.Create(SerializationManager, parent, PresetEventGoalItem, MarkersMadeAhead, null);
            // Comes before the rents below, so that each goal change starts the strip over instead
            // of adding a second set of markers to it.
            mMarkers?.Sweep();
            // A null goal, or one without a reward, attaches no icon, yet the markers are still
            // filled in.
            if (goal?.Reward is { } reward && ImageRewardIcon is not null)
                ActiveGoalChangedDisposable.Add(reward.AttachIcon(ImageRewardIcon, GameObject, IconSize.Large, AppearAnimation.Default));
            if (mMarkers is not { } pool) return;
            foreach (var g in e.Goals)
            {
                // A position is compared with a count: when reached is 2, the goals with Index 0
                // and 1 are done and the one with Index 2 is open. The local is declared inside
                // the loop, so each callback captures its own value.
                var done = g.Index < reached;
                pool.Rent(null, false, (marker, _) => marker.Setup(done));
            }
        }

        private void OnProgress(float fraction, double collected, double required)
        {
            if (SliderProgress is not null) SliderProgress.FillAmount = fraction;
            DictGoalContentParams["collected"] = CurrencyFormatter.ToFormatted(collected, 0);
            DictGoalContentParams["required"] = CurrencyFormatter.ToFormatted(required, 0);
            // Reaching the target exactly keeps the status text: 100 of 100 still uses
            // GoalStatusKey, and 101 of 100 switches to GoalsCompleteKey.
            var text = IsPastTarget(collected, required) ? GoalCompleteContentText : GoalStatusContentText;
            // Passes a copy, because the shared dictionary is overwritten on the next progress
            // update and the text would otherwise hold the same instance.
            TextGoalStatus?.SetLocalText(text, new Dictionary<string, object?>(DictGoalContentParams, StringComparer.Ordinal));
        }

        protected override void OnDestroy()
        {
            ActiveGoalChangedDisposable.Dispose();
            ActiveEventDisposable.Dispose();
        }
    }

    /// <summary>One goal's reward as a row, with an info button for card and outfit rewards.</summary>
    public class ItemMilestoneEntry : Behaviour
    {
        [SerializeField] public Image? ImageRewardIcon;
        [SerializeField] public Text? TextRewardAmount;
        [SerializeField] public GameObject[] CollectedSkins = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] NotCollectedSkins = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonInfo;

        /// <summary>
        /// Holds the icon attachment and the info click of the goal last set up, so that both can
        /// be dropped together.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public void Setup(EventSetting Event, EventGoalSetting Goal, PopupManager? PopupManager, int GoalIndex, int CompletedGoals)
        {
            // Makes a repeated Setup possible: without it the former goal's click handler would
            // stay on the button and open its popup along with the new one.
            mShown.Clear();
            var collected = GoalIndex < CompletedGoals;
            CollectedSkins.SetActiveOptimized(collected);
            NotCollectedSkins.SetActiveOptimized(!collected);
            var reward = Goal.Reward;
            if (reward is not null && ImageRewardIcon is not null) mShown.Add(reward.AttachIcon(ImageRewardIcon, GameObject, IconSize.Large, AppearAnimation.Default));
            // A goal without a reward shows the formatted amount for 0.
            TextRewardAmount.SetLocalText(CurrencyFormatter.ToFormatted(reward?.GetRewardAmount() ?? 0, 0));
            // The patterns also require the card or outfit itself, so a reward of either kind
            // whose setting is null falls through to null and gets no info button, like the other
            // reward kinds. The popup is fetched on the click, not during Setup.
            Action? info = reward switch
            {
                CardRewardSetting { CardSetting: { } card } => () => PopupManager?.GetPopup<CardUpgradePopup>()?.Show(card, false),
                CharacterOutfitRewardSetting { CharacterOutfit: { } outfit } => () => PopupManager?.GetPopup<OutfitUpgradePopup>()?.Show(outfit, false),
                _ => null,
            };
            ButtonInfo.SetActiveOptimized(info is not null);
            if (info is not null) ButtonInfo?.OnClickAsObservable().Subscribe(info, static (_, act) => act()).AddTo(mShown);
        }

        /// <summary>
        /// Nothing here restores the icon or the click on enable, so a row that has been disabled
        /// needs a new Setup.
        /// </summary>
        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}

namespace Tarnwicks.Event.Popup
{
    /// <summary>Every milestone's reward, the reached ones marked, and the time left.</summary>
    public class EventMilestonePopup : BaseEventPopup
    {
        [SerializeField] public EventRewardItemComponent? PresetMilestoneEntry;
        [SerializeField] public LocalizedText? TextActiveTimers;
        [SerializeField] public LayoutGroup? LayoutGroup;

        private ObjectPooler<EventRewardItemComponent>? mTiles;

        public EventSetting? EventSetting { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void ConstructEvent(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        public IReadOnlyList<EventRewardItemComponent> Tiles => mTiles?.RentedItems ?? (IReadOnlyList<EventRewardItemComponent>)Array.Empty<EventRewardItemComponent>();

        public void Show(EventSetting Event)
        {
            // Set before ShowInternal, because OnActivate reads the event from this property and
            // does nothing while it is null.
            EventSetting = Event;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (EventSetting is not { } e) return;
            // Bound to disable, so each activation has to subscribe anew, and it does so with the
            // event held at that moment. A goal reached while the popup is open runs Fill again
            // with the new count.
            e.State?.ActiveGoal.SubscribeWithStateUntilDisableOrDestroy((self: this, e), static (goal, s) => s.self.Fill(s.e, goal.Completed), this);
            GameStateManager?.PlayerState?.TimeDelayed.SubscribeWithStateUntilDisableOrDestroy((self: this, e), static (now, s) =>
                s.self.TextActiveTimers?.SetParmeter("time", s.e.GetTimeLeft(now).ToReadableString()), this);
            // Follows the goal subscription, so that tiles already filled in while subscribing are
            // part of the layout being refreshed.
            if (LayoutGroup is not null) new[] { LayoutGroup }.RefreshLayout();
        }

        private void Fill(EventSetting e, int reached)
        {
            // The preset's parent holds the tiles, and the pool is kept for later fills, including
            // those for another event. If it cannot be made, the next check ends the fill.
            if (mTiles is null && PresetMilestoneEntry?.Transform.Parent is { } parent)
                mTiles = ObjectPooler<EventRewardItemComponent>.Create(SerializationManager, parent, PresetMilestoneEntry, 1, null);
            if (mTiles is not { } pool) return;
            pool.Sweep();
            foreach (var goal in e.Goals)
            {
                // Worked out again for each tile on every fill: when reached goes from 1 to 2, the
                // goal with Index 1 turns from open to done.
                var done = goal.Index < reached;
                pool.Rent(null, false, (tile, _) => tile.Setup(goal.Reward, false, true, done));
            }
        }
    }
}
