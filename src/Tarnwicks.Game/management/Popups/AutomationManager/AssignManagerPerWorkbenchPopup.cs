/*
 * Shows the single manager card of one workstation and lets the player step to neighbours that
 * qualify. Show stores the slot in SelectedAutomationManagerState before the popup opens;
 * OnActivate subscribes to that property, and each non-null value goes to SetupState, which
 * redraws everything. The arrows work the same way: Step only writes a new selection. SetupState
 * drops the previous workstation's subscriptions and makes new ones, and OnStatus nests a
 * shorter-lived timer subscription for the current boost phase. Setup must supply the workstations
 * in number order, because a neighbour is found by its position in that list.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>The one manager card of a workstation limited to a single card: its boost, its upgrade and arrows to
    /// the neighbouring workstations whose single card is assigned too.</summary>
    public class AssignManagerPerWorkbenchPopup : BaseDefaultPopup
    {
        public const string ManagerBoostSound = "ManagerBoost";

        [SerializeField] public UIButtonRenderer? ButtonCross;
        [SerializeField] public CardAvatarElement? CardAvatarElement;
        [SerializeField] public RarityBasedLayout? CardRarityLayout;
        [SerializeField] public GameObject[] ContainerAppliedManagerBoost = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostMultiplier = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostDuration = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostDescription = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerCooldownDuration = Array.Empty<LocalizedText>();
        [SerializeField] public Image[] ImageAssignedManagerBoostIcon = Array.Empty<Image>();
        [SerializeField] public GameObject[] ContainerHiredManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivatableBoost = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActiveBoost = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCoolDown = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextTimeLeft = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextRequiredManagerLevel = Array.Empty<LocalizedText>();
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public UIButtonRenderer? ButtonActivate;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public LocalizedText? TextWorkbenchNumber;
        [SerializeField] public GameObject? ContainerAutomationInfo;
        [SerializeField] public GameObject? ContainerAutomated;
        [SerializeField] public GameObject? ContainerNotAutomated;
        [SerializeField] public UIButtonRenderer? ButtonRightArrow;
        [SerializeField] public UIButtonRenderer? ButtonLeftArrow;

        /// <summary>
        /// Created on first use through the property below, since either Show or OnActivate may be
        /// the first to need it.
        /// </summary>
        private ReactiveProperty<AutomationManagerState?>? mSelectedAutomationManagerState;
        /// <summary>
        /// Holds the timer subscription of the current boost phase. It is emptied on each status
        /// change, so a countdown using an earlier phase's length cannot keep writing to the texts.
        /// </summary>
        public readonly CompositeDisposable CardStatusChangedDisposable = new();
        /// <summary>
        /// Holds what belongs to the workstation on show: its automation flag and its card's boost
        /// and status. SetupState empties it before binding the next one.
        /// </summary>
        public readonly CompositeDisposable WorkstationChangedDisposable = new();

        /// <summary>
        /// Follows the selection: Show sets it first, and SetupState replaces it on each step. The
        /// button handlers read it at the moment of the tap and so act on the workstation currently
        /// shown.
        /// </summary>
        public AutomationManagerState? ParentAutomationState { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        /// <summary>
        /// Order is part of the contract: workstation number n must sit at position n - 1. While
        /// the list is empty ShownNumber returns null and both arrows stay hidden.
        /// </summary>
        public IReadOnlyList<WorkstationComponent> WorkstationComponents { get; set; } = Array.Empty<WorkstationComponent>();
        public GameSkinManager? GameSkinManager { get; private set; }

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public ReactiveProperty<AutomationManagerState?> SelectedAutomationManagerState => mSelectedAutomationManagerState ??= new ReactiveProperty<AutomationManagerState?>(null);

        /// <summary>
        /// The selection is written before ShowInternal, so the subscription made in OnActivate
        /// receives this slot at once; a ReactiveProperty hands its current value to each new
        /// subscriber. This also covers reopening on the same slot, where writing an equal value
        /// raises no change.
        /// </summary>
        public void Show(AutomationManagerState ParentAutomationState, FactorySetting FactorySetting)
        {
            this.ParentAutomationState = ParentAutomationState;
            this.FactorySetting = FactorySetting;
            SelectedAutomationManagerState.Value = ParentAutomationState;
            ShowInternal();
        }

        /// <summary>
        /// Copies the sequence into a list, giving indexed access and keeping later changes to the
        /// caller's collection out of this popup.
        /// </summary>
        public void Setup(IEnumerable<WorkstationComponent> WorkstationComponents) => this.WorkstationComponents = WorkstationComponents.ToList();

        protected override void OnActivate()
        {
            ButtonActivate?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                p.ParentAutomationState?.Activate();
                p.SoundsManager?.PlaySound(ManagerBoostSound);
            }, this);
            ButtonUpgrade?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                if (p.ParentAutomationState?.AssignedCardSetting is { } card) p.ShowUpgradePopup(card);
            }, this);
            ButtonRightArrow?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Step(+1), this);
            ButtonLeftArrow?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Step(-1), this);
            // The property starts out as null, and that value is skipped. Any other one, from Show
            // or from an arrow, leads to a full redraw.
            SelectedAutomationManagerState.SubscribeWithStateUntilDisableOrDestroy(this, static (state, p) =>
            {
                if (state is not null) p.SetupState(state);
            }, this);
        }

        /// <summary>
        /// Clear ends the subscriptions but keeps both containers usable for the next opening.
        /// Dispose would not do here, as a disposed CompositeDisposable disposes whatever is added
        /// to it later.
        /// </summary>
        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            CardStatusChangedDisposable.Clear();
            WorkstationChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            CardStatusChangedDisposable.Dispose();
            WorkstationChangedDisposable.Dispose();
            // Goes through the field, not the property, so that a popup which was never shown does
            // not create the property just to dispose of it.
            mSelectedAutomationManagerState?.Dispose();
        }

        /// <summary>The manager card's popup, with its level-up.</summary>
        protected virtual void ShowUpgradePopup(ManagerCardSetting card) => PopupManager?.GetPopup<ManagerUpgradePopup>()?.Show(card, true);

        /// <summary>The shown workstation's number, when it reads as a whole number naming one of the listed
        /// workstations (1 to the count); anything else leads nowhere.</summary>
        private int? ShownNumber()
        {
            // Any slot that is not a WorkstationAutomationState yields null here, which fails the
            // parse, so such a slot has no arrows.
            var number = (ParentAutomationState as WorkstationAutomationState)?.Workstation?.Value?.Number;
            if (!int.TryParse(number, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return null;
            // With five workstations "3" gives 3, while "0", "6" and "A" give null. Callers may
            // therefore take a non-null result as a valid one-based number.
            return n >= 1 && n <= WorkstationComponents.Count ? n : null;
        }

        /// <summary>The view at a list position when it is there and qualifies.</summary>
        private WorkstationComponent? Neighbour(int position)
        {
            // Callers rely on this check and pass positions past either end: stepping left from
            // workstation 1 asks for -1, and stepping right from the last asks for the count.
            if (position < 0 || position >= WorkstationComponents.Count) return null;
            var view = WorkstationComponents[position];
            // A neighbour qualifies only if its view exists, it is unlocked, its slot is limited
            // to a single manager and a card is assigned there. The first failed condition rejects
            // it; the search does not skip ahead to a farther workstation.
            if (view.IsMissing() || view.State is not { } state || !state.IsUnlocked.Value) return null;
            var slot = view.AutomationManagerComponent;
            if (slot.IsMissing() || !slot!.CheckIfSingleManager(false)) return null;
            return slot.GetAutomationManagerState() is { } automation && !automation.AssignedCard.Value.IsEmpty() ? view : null;
        }

        private void Step(int direction)
        {
            // The workstation numbered n sits at position n - 1: the next is at n, the previous at n - 2.
            if (ShownNumber() is not { } n) return;
            // Applies the same Neighbour test as SetupArrows but at the moment of the tap, so a
            // neighbour that no longer qualifies leaves the selection alone. Otherwise the
            // assignment triggers SetupState through the subscription in OnActivate.
            if (Neighbour(direction > 0 ? n : n - 2)?.AutomationManagerComponent?.GetAutomationManagerState() is { } next)
                SelectedAutomationManagerState.Value = next;
        }

        public void SetupState(AutomationManagerState AutmationState)
        {
            // Both sets are emptied first, or the previous workstation's streams would go on
            // writing into the views bound below.
            WorkstationChangedDisposable.Clear();
            CardStatusChangedDisposable.Clear();
            // Must be set before the calls that follow: ManagerAssignedCard takes the card
            // description from it, and SetupArrows reads the workstation number from it.
            ParentAutomationState = AutmationState;
            // The assigned card and the required level are read once per selection; only the
            // automation flag and the card's boost and status are followed afterwards.
            ManagerAssignedCard(AutmationState.AssignedCard.Value);
            ContainerAutomationInfo.SetActiveOptimized(true);
            foreach (var text in TextRequiredManagerLevel)
                text.SetParmeter("requiredLevel", AutmationState.RequiredManagerLevel.CurrentValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            AutmationState.IsPermanentAutomated.Subscribe(this, static (automated, p) =>
            {
                p.ContainerAutomated.SetActiveOptimized(automated);
                p.ContainerNotAutomated.SetActiveOptimized(!automated);
            }).AddTo(WorkstationChangedDisposable);
            TextWorkbenchNumber?.SetParmeter("number", (AutmationState as WorkstationAutomationState)?.Workstation?.Value?.Number);
            SetupArrows();
            // The texts above may have changed size, so each layout group still present is marked
            // for a rebuild. Marking only queues the work for the layout pass.
            foreach (var group in LayoutGroups)
                if (!group.IsMissing() && group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        public void SetupArrows()
        {
            var n = ShownNumber();
            // With five workstations and number 2 on show, the right arrow tests position 2
            // (workstation 3) and the left arrow position 0 (workstation 1). Number 5 has no right
            // arrow and number 1 no left one.
            ButtonRightArrow.SetActiveOptimized(n is { } right && right < WorkstationComponents.Count && Neighbour(right) is not null);
            ButtonLeftArrow.SetActiveOptimized(n is { } left && left - 1 >= 1 && Neighbour(left - 2) is not null);
        }

        /// <summary>
        /// Draws the assigned card and adds its subscriptions to WorkstationChangedDisposable
        /// without emptying it. SetupState does that beforehand; calling this twice in a row would
        /// leave two sets of subscriptions running.
        /// </summary>
        public void ManagerAssignedCard(EntitySettingReference<ManagerCardSetting>? AssignedCard)
        {
            if (AssignedCard?.Value is not { } card || card.State is not { } state)
            {
                // Arrows only lead to assigned cards; an emptied slot shows no manager and no boost.
                ManagerAssignedGeneric(string.Empty, new ContentText());
                return;
            }
            // Shown explicitly because an empty slot selected earlier may have hidden it; the same
            // goes for the boost container. The phase containers are restored by OnStatus.
            ContainerHiredManager.SetActiveOptimized(true);
            var parameter = new RarityBasedLayoutCardParameter(card, ParentAutomationState?.GetManagerDescription());
            CardAvatarElement?.Setup(parameter);
            CardRarityLayout?.Setup(parameter);
            ContainerAppliedManagerBoost.SetActiveOptimized(true);
            foreach (var image in ImageAssignedManagerBoostIcon)
                if (!image.IsMissing()) image.Sprite = card.ManagerBoostSkin?.IconLarge;
            foreach (var text in TextAppliedManagerBoostDescription) text.SetLocalText(new ContentText { Reference = card.ManagerBoostDescriptionKey });
            state.BoostUpgrade.Subscribe((this, card), static (row, s) =>
            {
                foreach (var text in s.Item1.TextAppliedManagerBoostMultiplier) text.SetParmeter("multiplier", s.card.GetMultiplierText(row.Multiplier));
                foreach (var text in s.Item1.TextAppliedManagerBoostDuration) text.SetParmeter("time", Seconds(row.ActiveTime));
                foreach (var text in s.Item1.TextAppliedManagerCooldownDuration) text.SetParmeter("time", Seconds(row.CoolDownTime));
            }).AddTo(WorkstationChangedDisposable);
            // Status also decides which timer runs, so `state` is passed along for OnStatus to
            // read the phase length from.
            state.Status.Subscribe((this, state), static (status, s) => s.Item1.OnStatus(s.state, status)).AddTo(WorkstationChangedDisposable);
        }

        /// <summary>
        /// Switches the views to a new boost phase and restarts the countdown. The old timer is
        /// dropped first, even if the new phase turns out to have no length.
        /// </summary>
        private void OnStatus(ManagerCardState state, ManagerStatus status)
        {
            CardStatusChangedDisposable.Clear();
            ContainerActivatableBoost.SetActiveOptimized(status == ManagerStatus.Activatable);
            ContainerActiveBoost.SetActiveOptimized(status == ManagerStatus.Active);
            ContainerCoolDown.SetActiveOptimized(status == ManagerStatus.CoolDown);
            // A phase without a length needs no countdown, so no timer is subscribed and the time
            // texts keep their last value.
            if (state.StatusData.MaxTime is not { } max) return;
            // This lambda is not static because it captures `max`, fixing the length for the
            // phase. With a length of 90 and 30 passed it writes 60 seconds; past the end it stays
            // at zero.
            state.TimePassed.Subscribe(this, (passed, p) =>
            {
                foreach (var text in p.TextTimeLeft) text.SetParmeter("timeLeft", Seconds(Math.Max(0, max - passed)));
            }).AddTo(CardStatusChangedDisposable);
        }

        private static string Seconds(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToReadableString();

        /// <summary>
        /// Hides only the card area and leaves the boost and phase views as they are, unlike
        /// ManagerAssignedGeneric.
        /// </summary>
        public void ManagerAssignedNone() => ContainerHiredManager.SetActiveOptimized(false);

        /// <summary>
        /// The state without a real card. With no card there is no status subscription to drive the
        /// phase containers, so they are hidden here; otherwise those of the previously shown
        /// workstation would remain.
        /// </summary>
        public void ManagerAssignedGeneric(string ManagerSkinName, ContentText ManagerName)
        {
            ContainerHiredManager.SetActiveOptimized(false);
            ContainerAppliedManagerBoost.SetActiveOptimized(false);
            ContainerActivatableBoost.SetActiveOptimized(false);
            ContainerActiveBoost.SetActiveOptimized(false);
            ContainerCoolDown.SetActiveOptimized(false);
        }
    }
}
