/*
 * Lets the player fill, empty or boost the manager post of one station. Show stores the station
 * and its factory before the popup opens, and OnActivate then wires the buttons and subscriptions.
 * A change of the assigned card or of the generic hire reaches OnManagerChanged, which picks one
 * of three displays; the card display follows the boost status, and OnStatusChanged follows the
 * countdown within it. These nested bindings sit in their own disposables, emptied before new ones
 * are made. RefreshListings fills the tabs with pooled rows apart from that flow.
 */
using R3;
using Tarnwicks.Common.Tab;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>A station's manager: who runs it now (a card, the hired generic manager or nobody), the card's boost
    /// to start, the generic manager to hire, and the station's manager cards to pick from, grouped in tabs by boost.
    /// The listing is built once per showing; rows and badges follow the assignments themselves.</summary>
    public class AssignManagerPopup : BaseDefaultPopup
    {
        public const string ActivateSound = "ManagerBoost";
        public const string HireSound = "StoryTransition";
        public const int PooledRows = 5;

        [SerializeField] public UIButtonRenderer? ButtonCross;
        [SerializeField] public AssignCardItem? PresetCardItem;
        [SerializeField] public TabContainer? TabContainer;
        /// <summary>
        /// Draws the assigned card, while CardDefaultLayout of the same type draws the generic
        /// manager; they differ only in the parameter object handed to Setup.
        /// </summary>
        [SerializeField] public CardAvatarElement? CardAvatarElement;
        /// <summary>
        /// Gets the same parameter as the avatar; when it is not set, the null check at Setup skips
        /// it.
        /// </summary>
        [SerializeField, Optional] public RarityBasedLayout? CardRarityLayout;
        [SerializeField] public CardAvatarElement? CardDefaultLayout;
        /// <summary>
        /// Arrays let one value appear in several places of the popup, and the empty default turns
        /// the loops over them into no-ops.
        /// </summary>
        [SerializeField] public GameObject[] ContainerAppliedManagerBoost = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostMultiplier = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostDuration = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerBoostDescription = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextAppliedManagerCooldownDuration = Array.Empty<LocalizedText>();
        [SerializeField] public Image[] ImageAssignedManagerBoostIcon = Array.Empty<Image>();
        /// <summary>
        /// Shown by ManagerAssignedGeneric, that is once the generic manager is hired and no card
        /// is assigned. The hire button is switched apart from it, by price.
        /// </summary>
        [SerializeField] public GameObject[] ContainerHireGenericManager = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] GenericManagerText = Array.Empty<LocalizedText>();
        [SerializeField] public Text[] TextGenericManagerCost = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerWarehouse = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMarket = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerBarrier = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerWorkbench = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextAutomationLevelRequired = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerEmptyManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRequiredLevel = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerHiredManager = Array.Empty<GameObject>();
        /// <summary>
        /// This and the next two stand for the boost phases Activatable, Active and CoolDown.
        /// OnStatusChanged shows the one that matches, and ManagerAssignedGeneric hides them all.
        /// </summary>
        [SerializeField] public GameObject[] ContainerActivatableBoost = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActiveBoost = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCoolDown = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextRequiredLevel = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextTimeLeft = Array.Empty<LocalizedText>();
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public UIButtonRenderer? ButtonHireGenericManager;
        /// <summary>
        /// Takes the place of the hire button while the price is zero or less.
        /// </summary>
        [SerializeField] public GameObject? GenericManagerrInJail;
        [SerializeField] public LocalizedText? GenericManagerrInJailText;
        [SerializeField] public Image? ImageGenericManagerIcon;
        [SerializeField] public Image? ImageGenericManagerInventoryIcon;
        [SerializeField] public Image? ImageGenericManagerInventoryGreyIcon;
        [SerializeField] public LocalizedText? TextWorkbench;
        [SerializeField] public GameObject? ContainerAutomationInfo;
        [SerializeField] public GameObject? ContainerAutomated;
        [SerializeField] public GameObject? ContainerNotAutomated;
        [SerializeField] public UIButtonRenderer? ButtonActivate;
        [SerializeField] public UIButtonRenderer? ButtonUnassign;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public UIButtonRenderer? ButtonGetManager;

        /// <summary>What belongs to the assigned card; ends when another manager takes the station.</summary>
        public readonly CompositeDisposable AssignedCardChangedDisposable = new();
        /// <summary>What belongs to the assigned card's current boost phase.</summary>
        public readonly CompositeDisposable CardStatusChangedDisposable = new();
        /// <summary>The hire part at the price it shows; made again when the price moves.</summary>
        private readonly CompositeDisposable mGenericManagerShown = new();
        /// <summary>
        /// The price ShowGenericManager drew last. Hire compares the state's current price with it
        /// and buys nothing when they differ.
        /// </summary>
        private double mShownHireCost;

        private ObjectPooler<AssignCardItem>? mPooler;
        private SerializationManager? mSerialization;
        private GameSkinManager? mSkins;
        private LocalizationManager? mLocalization;

        /// <summary>
        /// Set by Show together with FactorySetting; OnActivate, RefreshListings and the click
        /// handlers all return or skip their work while it is null.
        /// </summary>
        public AutomationManagerState? ParentAutomationState { get; set; }
        public FactorySetting? FactorySetting { get; set; }

        /// <summary>
        /// The services are nullable because they exist only after injection. Without skins the
        /// generic manager's picture is skipped, and without localization Content falls back to the
        /// bare key.
        /// </summary>
        [Inject]
        public void Construct(SerializationManager serializationManager, GameSkinManager gameSkinManager, LocalizationManager localizationManager)
        {
            mSerialization = serializationManager;
            mSkins = gameSkinManager;
            mLocalization = localizationManager;
        }

        /// <summary>
        /// Created at first use from the preset row and that row's parent, then kept for later
        /// showings, so RefreshListings sweeps the rows instead of building a new pool.
        /// </summary>
        public ObjectPooler<AssignCardItem> Pooler =>
            mPooler ??= ObjectPooler<AssignCardItem>.Create(mSerialization, PresetCardItem?.Transform.Parent, PresetCardItem, PooledRows);

        /// <summary>
        /// Both properties must be set before ShowInternal, since OnActivate reads them and wires
        /// nothing when either is null.
        /// </summary>
        public void Show(AutomationManagerState ParentAutomationState, FactorySetting FactorySetting)
        {
            this.ParentAutomationState = ParentAutomationState;
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Registered before the early return, so the three nested disposables empty along with
            // ActiveBindings. They are cleared rather than disposed because a disposed
            // CompositeDisposable would drop at once whatever the next showing adds.
            ActiveBindings.Add(Disposable.Create(this, static self =>
            {
                self.AssignedCardChangedDisposable.Clear();
                self.CardStatusChangedDisposable.Clear();
                self.mGenericManagerShown.Clear();
            }));
            if (ParentAutomationState is not { } state || FactorySetting is not { } factory) return;

            TabContainer?.Setup(state);
            var type = state.AllowedManagerCardType;
            // The four checks compare one value with different kinds, so at most one of these
            // containers is on; another kind leaves all four off.
            ContainerWarehouse.SetActiveOptimized(type == ManagerCardType.Warehouse);
            ContainerMarket.SetActiveOptimized(type == ManagerCardType.Market);
            ContainerBarrier.SetActiveOptimized(type == ManagerCardType.Barrier);
            ContainerWorkbench.SetActiveOptimized(type == ManagerCardType.Workstation);

            // The popup travels as the subscription's state, which lets the lambda be static and
            // capture nothing. The station is read at the tap, not when the handler is made.
            ButtonActivate?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                self.ParentAutomationState?.Activate();
                self.SoundsManager?.PlaySound(ActivateSound);
            }).AddTo(ActiveBindings);
            ButtonUnassign?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.ParentAutomationState is not { } s) return;
                // The signal on the next line is sent only after Unassign has returned, so its
                // listeners run once that call is done.
                s.Unassign(null);
                s.ManagerAssigned.OnNext(Unit.Default);
            }).AddTo(ActiveBindings);
            ButtonUpgrade?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The card is looked up at the tap, so the upgrade popup opens for whichever card
                // is assigned then; with none assigned the tap does nothing.
                if (self.ParentAutomationState?.AssignedCardSetting is { } card)
                    self.PopupManager?.GetPopup<ManagerUpgradePopup>()?.Show(card, true);
            }).AddTo(ActiveBindings);
            SetupGetManager();
            SetupGenericManager(state, factory);

            // Either source alone reruns the choice with the latest value of the other.
            // Unassigning a card while the generic manager is hired gives (null, true), and the
            // popup falls back to the generic display.
            state.AssignedCard.CombineLatest(state.IsDefaultUnlocked, static (card, hired) => (card, hired))
                .Subscribe(this, static (value, self) => self.OnManagerChanged(value.card, value.hired))
                .AddTo(ActiveBindings);
            // A required level of 0 means no requirement and hides the label, while 3 shows it
            // with requiredLevel set to 3.
            state.RequiredManagerLevel.Subscribe(this, static (level, self) =>
            {
                self.ContainerRequiredLevel.SetActiveOptimized(level > 0);
                self.TextRequiredLevel.SetParameter("requiredLevel", level);
            }).AddTo(ActiveBindings);

            // The rows have to be in their tabs before the layouts are marked, so the rebuild
            // measures the new content.
            RefreshListings();
            RefreshLayouts();
        }

        /// <summary>The case offers are the manager case popup's; a factory with one offer or none shows no button.</summary>
        private void SetupGetManager()
        {
            // If the case popup cannot be found, the null falls through to false and the button
            // stays hidden.
            var cases = PopupManager?.GetPopup<BuyManagerCasePopup>();
            ButtonGetManager.SetActiveOptimized(cases?.HasManagerCaseSetting ?? false);
            ButtonGetManager?.OnClickAsObservable().Subscribe(this, static (_, self) => self.PopupManager?.GetPopup<BuyManagerCasePopup>()?.Show())
                .AddTo(ActiveBindings);
        }

        // A barrier's price is set when its first workstation opens, maybe while the popup is open: the hire part
        // follows it, so a tap pays the price on screen.
        private void SetupGenericManager(AutomationManagerState state, FactorySetting factory) =>
            state.HireCostChanges.Subscribe((this, state, factory), static (cost, s) => s.Item1.ShowGenericManager(s.state, s.factory, cost))
                .AddTo(ActiveBindings);

        /// <summary>
        /// Runs for each price that HireCostChanges sends. Clearing first drops the previous click
        /// handler, inventory subscription and icons; without it, a second price would leave two
        /// handlers and one tap would call Hire twice.
        /// </summary>
        private void ShowGenericManager(AutomationManagerState state, FactorySetting factory, double cost)
        {
            mGenericManagerShown.Clear();
            mShownHireCost = cost;
            var generic = state.GenericManagerParameter;
            // A price moving from 0 to 250 swaps the jail notice for the hire button, and a move
            // back to 0 swaps them again.
            var purchasable = cost > 0;
            ButtonHireGenericManager.SetActiveOptimized(purchasable);
            GenericManagerrInJail.SetActiveOptimized(!purchasable);
            GenericManagerText.SetParameter("manager", generic.Name);
            if (purchasable)
                ButtonHireGenericManager?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hire()).AddTo(mGenericManagerShown);
            else
                GenericManagerrInJailText?.SetParmeter("name", generic.Name);

            var inventory = factory.DefaultInventory;
            // Reruns whenever the inventory's container changes, so the button becomes tappable,
            // and the grey icon gives way to the coloured one, as soon as Has accepts the price.
            inventory?.State?.Container.Subscribe((this, inventory, cost), static (_, s) =>
            {
                // The null-forgiving mark relies on the subscription being made only where State
                // was present.
                var has = s.inventory.State!.Has(s.cost);
                if (s.Item1.ButtonHireGenericManager is { } button) button.CanInteract = has;
                s.Item1.ImageGenericManagerInventoryGreyIcon.SetActiveOptimized(!has);
                s.Item1.ImageGenericManagerInventoryIcon.SetActiveOptimized(has);
            }).AddTo(mGenericManagerShown);
            if (inventory is not null)
            {
                // Both images get the same inventory icon because the subscription above merely
                // switches which of them is visible. The handles join mGenericManagerShown so that
                // the next price releases them.
                mGenericManagerShown.Add(inventory.AttachIcon(ImageGenericManagerInventoryIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
                mGenericManagerShown.Add(inventory.AttachIcon(ImageGenericManagerInventoryGreyIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
            }
            var costText = CurrencyFormatter.ToFormatted(cost, 0);
            foreach (var text in TextGenericManagerCost) text.SetLocalText(costText);
            if (mSkins is { } skins && !string.IsNullOrEmpty(generic.ManagerSkinName))
                mGenericManagerShown.Add(skins.AttachSkinSprite<Tarnwicks.Skin.Entity.CardSkin>(ImageGenericManagerIcon, GameObject, skins.LoadCardSkin, generic.ManagerSkinName, IconSize.Large, AppearAnimation.Default));
        }

        /// <summary>The station's buying place pays; the popup only plays the hire.</summary>
        private void Hire()
        {
            // The comparison is exact: any difference between the station's present price and the
            // drawn one stops the purchase, so the player does not pay a sum that was not on
            // screen.
            if (ParentAutomationState is not { } state || state.GenericManagerParameter.Cost != mShownHireCost) return;
            // A null result or any status other than Bought ends without a sound. The display is
            // not touched here; it changes through the IsDefaultUnlocked subscription.
            if (state.Hire() is { Status: PurchaseStatus.Bought })
                SoundsManager?.PlaySound(HireSound);
        }

        /// <summary>
        /// A card outranks the generic manager: a card with hired true shows the card, no card with
        /// hired true shows the generic manager, and no card with hired false shows the empty post.
        /// </summary>
        private void OnManagerChanged(EntitySettingReference<ManagerCardSetting>? card, bool hired)
        {
            // Must come first, or the former card's subscriptions would go on writing its
            // multiplier, times and countdown into the texts the new card uses.
            AssignedCardChangedDisposable.Clear();
            if (!card.IsEmpty()) ManagerAssignedCard(card!);
            else if (hired && ParentAutomationState is { } state)
                ManagerAssignedGeneric(state.GenericManagerParameter.ManagerSkinName, state.GenericManagerParameter.Name);
            else ManagerAssignedNone();
        }

        /// <summary>
        /// Callers pass exactly one true, which keeps the three displays exclusive; a new display
        /// should be added here so that the others switch it off.
        /// </summary>
        private void ShowDisplay(bool none, bool card, bool generic)
        {
            ContainerEmptyManager.SetActiveOptimized(none);
            ContainerHiredManager.SetActiveOptimized(card);
            ContainerHireGenericManager.SetActiveOptimized(generic);
        }

        public void ManagerAssignedNone() => ShowDisplay(none: true, card: false, generic: false);

        public void ManagerAssignedGeneric(string? ManagerSkinName, ContentText? ManagerName)
        {
            ShowDisplay(none: false, card: false, generic: true);
            // This parameter has no level, so the avatar hides its level badge.
            CardDefaultLayout?.Setup(new RarityBasedLayoutManagerParameter(ManagerSkinName, ManagerName, ParentAutomationState?.GetManagerDescription(), mSkins));
            // The boost parts are hidden by hand because a card shown earlier may have left them
            // on, and its status subscription has already ended.
            ContainerAppliedManagerBoost.SetActiveOptimized(false);
            ContainerActivatableBoost.SetActiveOptimized(false);
            ContainerActiveBoost.SetActiveOptimized(false);
            ContainerCoolDown.SetActiveOptimized(false);
        }

        public void ManagerAssignedCard(EntitySettingReference<ManagerCardSetting> AssignedCard)
        {
            ShowDisplay(none: false, card: true, generic: false);
            // Everything below needs the resolved card, its state and the station, so the method
            // stops if one is missing.
            if (AssignedCard.Value is not { State: { } cardState } card || ParentAutomationState is not { } state) return;
            var parameter = new RarityBasedLayoutCardParameter(card, state.GetManagerDescription());
            CardAvatarElement?.Setup(parameter);
            CardRarityLayout?.Setup(parameter);
            ContainerAppliedManagerBoost.SetActiveOptimized(true);
            var icon = card.ManagerBoostSkin?.IconLarge;
            foreach (var image in ImageAssignedManagerBoostIcon) image.Sprite = icon;
            TextAppliedManagerBoostDescription.SetLocalText(Content(card.ManagerBoostDescriptionKey));

            // Subscribed rather than read once, so an upgrade made while this popup is open renews
            // the multiplier and both times.
            cardState.BoostUpgrade.Subscribe((this, card), static (row, s) =>
            {
                s.Item1.TextAppliedManagerBoostMultiplier.SetParameter("multiplier", s.card.GetMultiplierText(row.Multiplier));
                s.Item1.TextAppliedManagerBoostDuration.SetParameter("time", Seconds(row.ActiveTime));
                s.Item1.TextAppliedManagerCooldownDuration.SetParameter("time", Seconds(row.CoolDownTime));
            }).AddTo(AssignedCardChangedDisposable);
            // OnStatusChanged sets up the phase's own countdown, which makes this the outer of two
            // nested subscriptions.
            cardState.Status.Subscribe((this, cardState), static (status, s) => s.Item1.OnStatusChanged(s.cardState, status))
                .AddTo(AssignedCardChangedDisposable);

            var workstation = state is WorkstationAutomationState;
            ContainerAutomationInfo.SetActiveOptimized(workstation);
            // Stations other than workstations end here with the automation info hidden, so the
            // IsAutomated subscription exists for workstations only.
            if (!workstation) return;
            TextAutomationLevelRequired.SetParameter("requiredLevel", state.RequiredManagerLevel.CurrentValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            state.IsAutomated.Subscribe(this, static (automated, self) =>
            {
                self.ContainerAutomated.SetActiveOptimized(automated);
                self.ContainerNotAutomated.SetActiveOptimized(!automated);
            }).AddTo(AssignedCardChangedDisposable);
        }

        /// <summary>
        /// Each status shows its own container and hides the other two; a status outside the three
        /// hides them all. The clear stops the previous phase's countdown before a new one writes
        /// to the same texts.
        /// </summary>
        private void OnStatusChanged(ManagerCardState cardState, ManagerStatus status)
        {
            CardStatusChangedDisposable.Clear();
            ContainerActivatableBoost.SetActiveOptimized(status == ManagerStatus.Activatable);
            ContainerActiveBoost.SetActiveOptimized(status == ManagerStatus.Active);
            ContainerCoolDown.SetActiveOptimized(status == ManagerStatus.CoolDown);
            // A phase without a maximum time has nothing to count down, so no timer is subscribed.
            if (cardState.StatusData.MaxTime is not { } max) return;
            // Time left is the maximum minus the time passed, held at zero: 30 with 12 passed
            // shows 18 seconds, and 30 with 31 passed shows 0 instead of a negative time.
            var countdown = cardState.TimePassed.Subscribe((this, max), static (passed, s) =>
                s.Item1.TextTimeLeft.SetParameter("timeLeft", Seconds(Math.Max(0, s.max - passed))));
            // Ends with the phase or with the card, whichever comes first.
            CardStatusChangedDisposable.Add(countdown);
            AssignedCardChangedDisposable.Add(countdown);
        }

        /// <summary>Rebuilds the tabs and their rows: every card of the station's kind in its boost type's tab, and in
        /// "All" those that can work here now, the others joining it as soon as they can.</summary>
        public void RefreshListings()
        {
            // All tabs go dark and the old rows are swept before the checks, so a tab lights up
            // again only when a card below claims it.
            TabContainer?.DisableAll();
            Pooler.Sweep();
            if (ParentAutomationState is not { } state || FactorySetting is not { } factory) return;
            var cards = StationCards(state, factory);
            if (state is WorkstationAutomationState { Workstation.Value: { } workstation })
                TextWorkbench?.SetParmeter("number", workstation.Number);

            foreach (var card in cards)
            {
                // Tabs are found by the boost type's name, so a tab's key must match it; a card
                // whose type has no tab gets no row in this loop. Cards sharing a tab each set its
                // icon and label, and the last one's remain.
                if (TabContainer?.GetElement(card.BoostType.ToString()) is not { } tab) continue;
                tab.SetDisabled(false);
                tab.SetIcon(card.ManagerBoostSkin?.IconLarge);
                foreach (var label in tab.TextLabel) label.SetLocalText(Content(card.ManagerBoostDescriptionKey));
                RentRow(card, tab);
            }

            var required = state.RequiredManagerLevel.CurrentValue;
            var all = TabContainer?.GetElement(TabContainer.AllKey);
            // Off until the first usable card arrives, either in the loop below or later through a
            // subscription. A usable card thus has two rows, one here and one in its boost tab.
            all?.SetDisabled(true);
            if (all is null) return;
            foreach (var card in cards)
            {
                if (card.State is not { } cardState) continue;
                // With a required level of 5, an unlocked card at level 5 gets its row now, while
                // an unlocked one at level 4 or a locked one at level 9 waits in the subscription
                // below.
                if (cardState.IsUnlocked.CurrentValue && cardState.Level.CurrentValue >= required)
                {
                    RentRow(card, all);
                    all.SetDisabled(false);
                    continue;
                }
                // Both conditions must hold together. Take(1) ends the wait at the first success,
                // since each further level would otherwise rent another row for the same card.
                cardState.IsUnlocked.CombineLatest(cardState.Level, (unlocked, level) => unlocked && level >= required)
                    .Where(static ready => ready).Take(1)
                    .Subscribe((this, card, all), static (_, s) =>
                    {
                        s.Item1.RentRow(s.card, s.all);
                        s.all.SetDisabled(false);
                        // The refresh in OnActivate has already run by the time this row arrives,
                        // so the layouts need marking again.
                        s.Item1.RefreshLayouts();
                    })
                    .AddTo(ActiveBindings);
            }
        }

        /// <summary>The manager cards of the station's kind in configuration order; a workstation's own cards only.</summary>
        public static List<ManagerCardSetting> StationCards(AutomationManagerState state, FactorySetting factory)
        {
            var result = new List<ManagerCardSetting>();
            // Null for stations of other kinds, which the ID check in the loop leaves out.
            var workstation = (state as WorkstationAutomationState)?.Workstation?.Value;
            // A factory without cards gives an empty list, never null.
            foreach (var card in factory.Cards ?? Array.Empty<ICardSetting>())
            {
                if (card is not ManagerCardSetting manager || manager.ManagerType != state.AllowedManagerCardType) continue;
                // For a workstation, the card must name a workstation setting with the same ID; a
                // card tied to none is dropped.
                if (state is WorkstationAutomationState && (manager.WorkstationSetting is null || manager.WorkstationSetting.ID != workstation?.ID)) continue;
                result.Add(manager);
            }
            return result;
        }

        /// <summary>
        /// The null-forgiving marks hold because RefreshListings, where the calls originate,
        /// returns early without a station or factory.
        /// </summary>
        private void RentRow(ManagerCardSetting card, TabElement tab) =>
            Pooler.Rent(tab.ContainerContent, initialize: (row, _) => row.Setup(ParentAutomationState!, card, FactorySetting!));

        /// <summary>
        /// Marking queues the rebuild instead of running it on the spot, so calling this after
        /// several rows costs one pass. Empty slots and groups without a RectTransform are skipped.
        /// </summary>
        private void RefreshLayouts()
        {
            foreach (var group in LayoutGroups)
                if (group is not null && group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        /// <summary>
        /// An unknown key still yields content, with the key as its reference, so callers need no
        /// null check.
        /// </summary>
        private ContentText Content(string key) => mLocalization?.Find(key) ?? new ContentText { Reference = key };

        /// <summary>
        /// Turns seconds into a duration first, so 90 is formatted as one and a half minutes.
        /// </summary>
        private static string Seconds(double seconds) => TimeSpan.FromSeconds(seconds).ToReadableString();

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Disposed here, not just cleared: the popup is gone for good, and anything added
            // afterwards is disposed at once.
            AssignedCardChangedDisposable.Dispose();
            CardStatusChangedDisposable.Dispose();
            mGenericManagerShown.Dispose();
        }
    }
}
