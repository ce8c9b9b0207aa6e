/*
 * Drives one manager card's row for one station's assignment slot. Setup stores the slot, the card
 * and the factory setting; OnEnable then draws the fixed parts and subscribes to the card's and
 * slot's streams, so Setup has to come before the object is enabled. OnAssignmentChanged turns the
 * unlock flag, level and current assignments into an AssignCardRowState and toggles the action
 * containers from it, while OnPhaseChanged follows the boost's phase and timer. The subscriptions
 * end on disable or destroy, and the next enable makes them afresh. A tap on assign or reassign
 * runs Assign, which writes to the slot; the row itself is redrawn through its streams.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>What a manager card's row offers for one station.</summary>
    public readonly record struct AssignCardRowState(bool CannotAssign, bool Upgrade, bool Assignable, bool Reassignable, bool Assigned)
    {
        /// <param name="unlocked">the card is owned</param>
        /// <param name="levelMet">its level reaches the station's requirement</param>
        /// <param name="here">it runs this station</param>
        /// <param name="anywhere">it runs some station, this one included</param>
        public static AssignCardRowState Of(bool unlocked, bool levelMet, bool here, bool anywhere)
        {
            // An unowned card counts as below the level whatever the caller passes, so Assignable
            // and Reassignable, which both need levelMet, cannot be true together with
            // CannotAssign.
            levelMet &= unlocked;
            // CannotAssign, Upgrade, Assignable and Reassignable exclude one another, but Assigned
            // only copies `here`. An owned card with its level met that runs another station gives
            // (here false, anywhere true) Reassignable alone; the same card running this station
            // gives Assigned alone. An owned card below the level that runs this station gives
            // Upgrade and Assigned together, so do not treat the flags as a single choice.
            return new AssignCardRowState(
                CannotAssign: !unlocked,
                Upgrade: unlocked && !levelMet,
                Assignable: levelMet && !anywhere,
                Reassignable: levelMet && anywhere && !here,
                Assigned: here);
        }
    }

    /// <summary>One manager card in the assignment list: its picture and boost, its progress to the next level, and
    /// what it can do for the station now (unlock, upgrade, assign, move here, or it is the one here).</summary>
    public class AssignCardItem : Behaviour
    {
        public const string AssignSound = "SpecialOfferPopup";

        /// <summary>
        /// The view arrays start empty, so the loops over them simply do nothing when no element is
        /// bound. Each role may have several targets, and they all receive the same value.
        /// </summary>
        [SerializeField] public LocalizedText[] TextCardName = Array.Empty<LocalizedText>();
        [SerializeField] public Image[] ImageBoostIcon = Array.Empty<Image>();
        [SerializeField] public LocalizedText[] TextBoostDuration = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextBoostMultiplier = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextCooldownDuration = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerUnlocked = Array.Empty<GameObject>();
        [SerializeField] public Text[] TextUpgradeProgress = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerCardLocked = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerUnlocksAtChapter = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextUnlocksAtChapter = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerCannotAssign = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerAssignable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerReassignable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerAssigned = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCoolDown = Array.Empty<GameObject>();
        [SerializeField] public Text[] TextTimers = Array.Empty<Text>();
        [SerializeField] public Image[] ImageGrayscalable = Array.Empty<Image>();
        [SerializeField] public CardAvatarElement? CardAvatarElement;
        [SerializeField, Optional] public RarityBasedLayout? CardRarityLayout;
        [SerializeField] public Slider? SliderUpgradeProgress;
        [SerializeField] public UIButtonRenderer? ButtonUnlock;
        [SerializeField] public UIButtonRenderer? ButtonAssign;
        [SerializeField] public UIButtonRenderer? ButtonReassign;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public UIButtonRenderer? ButtonInfo;

        /// <summary>
        /// These three are the row's input, written by Setup. The click and stream callbacks read
        /// them again when they run instead of capturing them, which is why those methods repeat
        /// the null checks.
        /// </summary>
        public AutomationManagerState? ParentAutomationState;
        public ManagerCardSetting? CardSetting;
        public FactorySetting? FactorySetting;

        private PopupManager? mPopups;
        private SoundsManager? mSounds;
        private AssetReferences? mAssets;

        [Inject]
        public void Construct(PopupManager popupManager, SoundsManager soundsManager, AssetReferences assetReferences)
        {
            mPopups = popupManager;
            mSounds = soundsManager;
            mAssets = assetReferences;
        }

        /// <summary>
        /// Only stores the references and draws nothing. The streams are chosen in OnEnable, so to
        /// show another card call this while the row is disabled, or disable and enable it
        /// afterwards.
        /// </summary>
        public void Setup(AutomationManagerState ParentAutomationState, ManagerCardSetting CardSetting, FactorySetting FactorySetting)
        {
            this.ParentAutomationState = ParentAutomationState;
            this.CardSetting = CardSetting;
            this.FactorySetting = FactorySetting;
        }

        /// <summary>The row's state at this moment, as its views show it.</summary>
        public AssignCardRowState CurrentState { get; private set; }

        protected override void OnEnable()
        {
            // Without a slot, a card or the card's state there is nothing to bind, so the row
            // hides itself and returns before any subscription is made. Below this point `card`,
            // `cardState` and `slot` are known to be non-null.
            if (CardSetting is not { State: { } cardState } card || ParentAutomationState is not { } slot)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }

            // Title, icon, avatar and rarity layout are set once per enable; they follow no stream
            // and change only when the row is enabled again.
            TextCardName.SetLocalText(card.Title);
            var icon = card.ManagerBoostSkin?.IconSmall;
            foreach (var image in ImageBoostIcon) image.Sprite = icon;
            var parameter = new RarityBasedLayoutCardParameter(card, slot.GetManagerDescription());
            CardAvatarElement?.Setup(parameter);
            CardRarityLayout?.Setup(parameter);

            // Assigning and reassigning share one handler, because Assign covers both a free card
            // and one taken from another station. The row is passed as state so the lambdas can be
            // static and capture nothing.
            ButtonAssign?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.Assign(), this);
            ButtonReassign?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.Assign(), this);
            // The unlock flag is read at the moment of the tap, so a card unlocked while the row
            // is showing opens its popup with the upgrade button. A missing card or state counts
            // as locked.
            ButtonInfo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) =>
                row.ShowUpgrade(row.CardSetting?.State?.IsUnlocked.CurrentValue ?? false), this);
            ButtonUpgrade?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.ShowUpgrade(true), this);
            ButtonUnlock?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) =>
                row.mPopups?.GetPopup<BuyManagerCasePopup>()?.Show(), this);

            // The values of AssignedCard and Status are thrown away; they are combined in only so
            // that a change in either runs OnAssignmentChanged again. That method asks the slot
            // and the card for the assignment itself, and dropping these sources would leave the
            // containers as they were after such a change.
            slot.AssignedCard.CombineLatest(slot.RequiredManagerLevel, cardState.IsUnlocked, cardState.Level, cardState.Status,
                    static (_, required, unlocked, level, _) => (required, unlocked, level))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (v, row) => row.OnAssignmentChanged(v.required, v.unlocked, v.level), this);

            // Status and elapsed time arrive as a pair, but MaxTime is read from StatusData on
            // every emission, so the remaining time is worked out against the length held at that
            // moment.
            cardState.Status.CombineLatest(cardState.TimePassed, static (status, passed) => (status, passed))
                .SubscribeWithStateUntilDisableOrDestroy((this, cardState), static (v, s) => s.Item1.OnPhaseChanged(v.status, s.cardState.StatusData.MaxTime, v.passed), this);

            // Runs again whenever the card's boost values change, so duration, multiplier and
            // cooldown follow a level-up without the row being enabled again. ActiveTime and
            // CoolDownTime are taken as seconds.
            cardState.BoostUpgrade.SubscribeWithStateUntilDisableOrDestroy((this, card), static (row, s) =>
            {
                s.Item1.TextBoostDuration.SetParameter("time", TimeSpan.FromSeconds(row.ActiveTime).ToReadableString());
                s.Item1.TextBoostMultiplier.SetParameter("multiplier", s.card.GetMultiplierText(row.Multiplier));
                s.Item1.TextCooldownDuration.SetParameter("time", TimeSpan.FromSeconds(row.CoolDownTime).ToReadableString());
            }, this);

            cardState.IsUnlocked.SubscribeWithStateUntilDisableOrDestroy(this, static (unlocked, row) =>
            {
                row.ContainerUnlocked.SetActiveOptimized(unlocked);
                row.ContainerCardLocked.SetActiveOptimized(!unlocked);
                if (row.ButtonInfo is { } info) info.CanInteract = unlocked;
                // The conditional spans the whole right side: an unlocked card gets null, which
                // removes the grey material, and a locked one gets the asset's material or, when
                // that is absent, the built-in grayscale.
                var grey = unlocked ? null : row.mAssets?.MaterialImageGrayscale ?? UIMaterial.Grayscale;
                foreach (var image in row.ImageGrayscalable) image.Material = grey;
            }, this);

            // Depends only on the card's own setting, not on whether it is unlocked. A
            // SeasonRequired of 0 or less hides the requirement.
            ContainerUnlocksAtChapter.SetActiveOptimized(card.SeasonRequired > 0);
            TextUnlocksAtChapter.SetParameter("season", card.SeasonRequired);

            // With 3 collected and a next upgrade needing 10 the text is "3/10". When there is no
            // next upgrade the needed count falls back to 0, so it reads "3/0". The invariant
            // culture keeps the digits independent of the device's language.
            cardState.NextUpgrade.CombineLatest(cardState.Collected, static (next, collected) => (next, collected))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (v, row) =>
                {
                    var text = v.collected.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                        + (v.next?.CardRequired ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    foreach (var t in row.TextUpgradeProgress) t.SetLocalText(text);
                }, this);
            cardState.Progress.SubscribeWithStateUntilDisableOrDestroy(this, static (progress, row) =>
            {
                if (row.SliderUpgradeProgress is { } slider) slider.Value = progress;
            }, this);
        }

        /// <summary>
        /// Recomputes the whole row state from the three values and from what the slot and card
        /// report now, then applies it. CurrentState is stored before the views are touched, so it
        /// matches what they are about to show.
        /// </summary>
        private void OnAssignmentChanged(int required, bool unlocked, int level)
        {
            if (CardSetting is not { } card || ParentAutomationState is not { } slot) return;
            // With managers per workstation, a workstation card works below the level too (its boost automates).
            var perWorkstation = card.ManagerType == ManagerCardType.Workstation && (FactorySetting?.Defaults?.IsManagerPerWorkbench ?? false);
            // `perWorkstation` stands in for a sufficient level. A workstation card at level 2 for
            // a requirement of 5 is normally Upgrade; with managers per workbench it counts as met
            // and becomes Assignable, or Reassignable when it runs another station. It still has
            // to be unlocked, as Of enforces that.
            var state = AssignCardRowState.Of(unlocked, perWorkstation || level >= required, slot.IsAssigned(card), card.GetAutomationState() is not null);
            CurrentState = state;
            ContainerCannotAssign.SetActiveOptimized(state.CannotAssign);
            // The unlock button is decided only while the card is locked, and shows only if the
            // case popup exists and has a case to offer. For an owned card its active flag stays
            // as it was, and the container above is what gets switched off.
            if (state.CannotAssign) ButtonUnlock.SetActiveOptimized(mPopups?.GetPopup<BuyManagerCasePopup>()?.HasManagerCaseSetting ?? false);
            ButtonUpgrade.SetActiveOptimized(state.Upgrade);
            ContainerAssignable.SetActiveOptimized(state.Assignable);
            ContainerReassignable.SetActiveOptimized(state.Reassignable);
            ContainerAssigned.SetActiveOptimized(state.Assigned);
        }

        /// <summary>
        /// Shows the container of the current phase and writes the time left to all timers. With a
        /// length of 60 and 45 passed the result is 15; a missing length counts as 0, and the clamp
        /// keeps an overrun from showing a negative time.
        /// </summary>
        private void OnPhaseChanged(ManagerStatus status, double? maxTime, double timePassed)
        {
            ContainerActivable.SetActiveOptimized(status == ManagerStatus.Activatable);
            ContainerActive.SetActiveOptimized(status == ManagerStatus.Active);
            ContainerCoolDown.SetActiveOptimized(status == ManagerStatus.CoolDown);
            var text = Math.Max(0, (maxTime ?? 0) - timePassed).ToTimeFormat();
            foreach (var timer in TextTimers) timer.SetLocalText(text);
        }

        /// <summary>Moves the card here (out of the station that had it) and tells the popup's badges.</summary>
        private void Assign()
        {
            // The order matters: stopping the effects after PlaySound would cut off the assign
            // sound too, and ManagerAssigned is raised last so that its listeners already find the
            // card in the slot.
            if (CardSetting is not { } card || ParentAutomationState is not { } slot) return;
            mSounds?.StopAllSfx();
            mSounds?.PlaySound(AssignSound);
            slot.Assign(card);
            slot.ManagerAssigned.OnNext(Unit.Default);
        }

        private void ShowUpgrade(bool withUpgradeButton)
        {
            if (CardSetting is { } card) mPopups?.GetPopup<ManagerUpgradePopup>()?.Show(card, withUpgradeButton);
        }
    }
}
