/*
 * Runs the tab strips of the manager popups: which tab is active, and which tabs carry a badge.
 * Setup stores the station's automation state and judges each tab through OnActivate; clicks only
 * write ActiveElement, whose subscription then switches the tabs' looks through SetStatus. A tab
 * with cards but none assignable leaves a watch in mBadgeWatches that lights the badge later, and
 * a ManagerAssigned event judges the tabs again. OnDisable drops the watches and that
 * subscription. ManagerTab stands apart and only moves a marker.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Common.Tab
{
    /// <summary>One tab of a <see cref="TabContainer"/>: its button, its two looks, its badge, where its rows go and
    /// its icon. A component on the tab's node, so that a copied popup gets tabs pointing into the copy.</summary>
    public class TabElement : Behaviour
    {
        /// <summary>A manager boost type's name, or "All".</summary>
        [SerializeField] public string Key = string.Empty;
        [SerializeField] public GameObject[] ContainerButton = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotification = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? TriggerButton;
        [SerializeField] public Text[] TextLabel = Array.Empty<Text>();
        [SerializeField] public Transform? ContainerContent;
        [SerializeField] public Image[] TabIcon = Array.Empty<Image>();
        /// <summary>
        /// The badge is wanted; it is visible only while the tab is also inactive, so this can be
        /// true with no badge on screen.
        /// </summary>
        [SerializeField] public bool IsAssignable;
        [SerializeField] public bool IsActive;
        [SerializeField] public bool IsDisabled;

        /// <summary>
        /// Works the badge out again from the stored IsAssignable, so the cards need not be read on
        /// a tab change. With IsAssignable true, SetStatus(true) hides the badge and
        /// SetStatus(false) brings it back.
        /// </summary>
        public void SetStatus(bool Status)
        {
            ContainerActive.SetActiveOptimized(Status);
            ContainerInactive.SetActiveOptimized(!Status);
            ContainerNotification.SetActiveOptimized(!Status && IsAssignable);
            IsActive = Status;
        }

        /// <summary>
        /// Stores the flag even when the active tab shows no badge, because SetStatus needs it once
        /// the player moves to another tab.
        /// </summary>
        public void SetAssignable(bool Status)
        {
            IsAssignable = Status;
            ContainerNotification.SetActiveOptimized(Status && !IsActive);
        }

        /// <summary>
        /// Hides or shows only the button and records the flag. A disabled tab that is still the
        /// active one is replaced the next time TabContainer.OnEnable runs.
        /// </summary>
        public void SetDisabled(bool Status)
        {
            ContainerButton.SetActiveOptimized(!Status);
            IsDisabled = Status;
        }

        public void SetIcon(Sprite? Icon)
        {
            foreach (var image in TabIcon)
                if (image is not null) image.Sprite = Icon;
        }
    }

    /// <summary>The tab strip of the manager assignment: one tab active at a time, and a badge on every tab holding a
    /// card the player could put on the station now, while none of that tab's cards works anywhere.</summary>
    public class TabContainer : Behaviour
    {
        public const string AllKey = "All";

        [SerializeField] public TabElement[] Elements = Array.Empty<TabElement>();

        private ReactiveProperty<TabElement?>? mActiveElement;
        /// <summary>
        /// Holds one watch at most per tab, compared by reference. OnActivate adds an entry;
        /// EndWatch and OnDisable remove it and dispose the watch.
        /// </summary>
        private readonly Dictionary<TabElement, CompositeDisposable> mBadgeWatches = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Assigning a new subscription disposes the one before, so repeated Setup calls do not
        /// stack ManagerAssigned handlers.
        /// </summary>
        private readonly SerialDisposable mManagerAssigned = new();

        public AutomationManagerState? CurrentAutomationState { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>Kept across showings: the player comes back to the tab they left.</summary>
        public ReactiveProperty<TabElement?> ActiveElement => mActiveElement ??= new ReactiveProperty<TabElement?>(null);

        /// <summary>
        /// The comparison is case-sensitive, the first match wins, and an unknown key gives null.
        /// </summary>
        public TabElement? GetElement(string Key)
        {
            foreach (var element in Elements)
                if (element is not null && string.Equals(element.Key, Key, StringComparison.Ordinal)) return element;
            return null;
        }

        public void DisableAll()
        {
            foreach (var element in Elements)
                element?.SetDisabled(true);
        }

        public void Setup(AutomationManagerState AutomationManagerState)
        {
            // Stored first, because both the evaluation and the ManagerAssigned subscription read
            // it. On a disabled strip only the badges are worked out here; OnEnable subscribes
            // later.
            CurrentAutomationState = AutomationManagerState;
            EvaluateAll();
            if (IsActiveAndEnabled) BindManagerAssigned();
        }

        private void EvaluateAll()
        {
            foreach (var element in Elements)
                if (element is not null) OnActivate(element);
        }

        private void BindManagerAssigned() =>
            mManagerAssigned.Disposable = CurrentAutomationState?.ManagerAssigned.Subscribe(this, static (_, self) => self.EvaluateAll());

        /// <summary>Decides the tab's badge, and watches its cards when none can be assigned yet.</summary>
        public void OnActivate(TabElement TabElement)
        {
            // An older watch may belong to another state or set of cards, and left running it
            // could light the badge after this evaluation.
            EndWatch(TabElement);
            TabElement.SetAssignable(false);
            var state = CurrentAutomationState;
            if (state is null) return;
            var cards = CardsOf(state, TabElement.Key);
            var assignableNow = false;
            var anyAssigned = false;
            foreach (var card in cards)
            {
                // The loop does not stop at the first hit, because anyAssigned has to be known for
                // the whole tab as well.
                assignableNow |= card.IsAssignable(state).GetValue();
                anyAssigned |= card.GetAutomationState() is not null;
            }
            // Example: one card is assignable and another already has an automation state, so true
            // && !true leaves the badge off.
            TabElement.SetAssignable(assignableNow && !anyAssigned);
            // A watch waits only for the change from not assignable to assignable. The change back
            // is noticed when OnActivate runs again.
            if (assignableNow || cards.Count == 0) return;

            var watch = new CompositeDisposable();
            // Registered before subscribing, so that a card emitting at once already finds the
            // watch to end.
            mBadgeWatches[TabElement] = watch;
            foreach (var card in cards)
                card.IsAssignable(state).Where(static assignable => assignable).Take(1)
                    .Subscribe((this, TabElement), static (_, s) =>
                    {
                        // Ends the waiting on the tab's other cards too, since one assignable card
                        // settles the badge.
                        s.Item1.EndWatch(s.TabElement);
                        s.TabElement.SetAssignable(true);
                    })
                    .AddTo(watch);
        }

        /// <summary>The manager cards of the tab for this station: of its kind and boost type; a workstation only
        /// counts its own cards, the ones its list shows.</summary>
        private List<ManagerCardSetting> CardsOf(AutomationManagerState state, string key)
        {
            var result = new List<ManagerCardSetting>();
            var cards = GameStateManager?.PlayedFactory?.Cards;
            // Without a played factory the list is empty, so the tab gets neither a badge nor a
            // watch.
            if (cards is null) return result;
            // Null for stations of other kinds, which switches off the workstation filter in the
            // loop.
            var workstation = (state as WorkstationAutomationState)?.Workstation?.Value;
            foreach (var card in cards)
            {
                if (card is not ManagerCardSetting manager || manager.ManagerType != state.AllowedManagerCardType) continue;
                // The tab's Key has to equal the boost type's name exactly, including case.
                if (!string.Equals(manager.BoostType.ToString(), key, StringComparison.Ordinal)) continue;
                if (workstation is not null && manager.WorkstationSetting?.ID != workstation.ID) continue;
                result.Add(manager);
            }
            return result;
        }

        private void EndWatch(TabElement element)
        {
            if (mBadgeWatches.Remove(element, out var watch)) watch.Dispose();
        }

        protected override void OnEnable()
        {
            // The tab left earlier is kept unless it has been disabled since, or none was ever
            // chosen.
            var active = ActiveElement.Value;
            if (active is null || active.IsDisabled)
            {
                TabElement? last = null;
                // Each hit overwrites the one before, so the last enabled tab wins: of three tabs
                // with the third disabled, the second is chosen. With no enabled tab the result is
                // null and each tab shows its inactive look.
                foreach (var element in Elements)
                    if (element is not null && !element.IsDisabled) last = element;
                ActiveElement.Value = last;
            }
            foreach (var element in Elements)
                element?.TriggerButton?.OnClickAsObservable()
                    .SubscribeWithStateUntilDisableOrDestroy((this, element), static (_, s) => s.Item1.ActiveElement.Value = s.element, this);
            // A reactive property hands its current value to a new subscriber, so the looks are
            // right at once. That is why the default is chosen before this point.
            ActiveElement.SubscribeWithStateUntilDisableOrDestroy(this, static (active, self) =>
            {
                foreach (var element in self.Elements)
                    element?.SetStatus(ReferenceEquals(element, active));
            }, this);
            if (CurrentAutomationState is not null) BindManagerAssigned();
        }

        protected override void OnDisable()
        {
            mManagerAssigned.Disposable = null;
            // Disposing a watch only unsubscribes and does not change the dictionary, so it can be
            // walked here and cleared afterwards.
            foreach (var watch in mBadgeWatches.Values) watch.Dispose();
            mBadgeWatches.Clear();
        }

        protected override void OnDestroy()
        {
            // Runs before the disposals below, because it still assigns to mManagerAssigned.
            OnDisable();
            mManagerAssigned.Dispose();
            mActiveElement?.Dispose();
        }
    }
}

namespace Tarnwicks.Scenes.Game.Popups.Tabs
{
    /// <summary>A strip of four manager-kind buttons that only moves its marker to the chosen one.</summary>
    public class ManagerTab : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonWarehouseManager;
        [SerializeField] public UIButtonRenderer? ButtonMarketManager;
        [SerializeField] public UIButtonRenderer? ButtonWorkstationManager;
        [SerializeField] public UIButtonRenderer? ButtonAllManager;
        [SerializeField] public GameObject? ContainerActiveWarehouseManager;
        [SerializeField] public GameObject? ContainerActiveMarketManager;
        [SerializeField] public GameObject? ContainerActiveWorkstationManager;
        [SerializeField] public GameObject? ContainerActiveAllManager;
        [SerializeField] public GameObject? ContainerManagerTypeTab;

        /// <summary>
        /// The order must match the buttons array in OnEnable, since Mark pairs a button with its
        /// marker by index.
        /// </summary>
        private GameObject?[] Markers => new[] { ContainerActiveWarehouseManager, ContainerActiveMarketManager, ContainerActiveWorkstationManager, ContainerActiveAllManager };

        /// <summary>
        /// Shows the strip and binds the clicks but sets no marker, so the markers stay as they
        /// were until a button is pressed.
        /// </summary>
        protected override void OnEnable()
        {
            ContainerManagerTypeTab.SetActiveOptimized(true);
            var buttons = new[] { ButtonWarehouseManager, ButtonMarketManager, ButtonWorkstationManager, ButtonAllManager };
            // The index travels in the state tuple by value, so each click handler keeps its own
            // number. The workstation button carries 2, and Mark(2) lights the third marker and
            // turns the other three off.
            for (var i = 0; i < buttons.Length; i++)
                buttons[i]?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((this, i), static (_, s) => s.Item1.Mark(s.i), this);
        }

        private void Mark(int chosen)
        {
            var markers = Markers;
            for (var i = 0; i < markers.Length; i++) markers[i].SetActiveOptimized(i == chosen);
        }

        protected override void OnDisable() => ContainerManagerTypeTab.SetActiveOptimized(false);
    }
}
