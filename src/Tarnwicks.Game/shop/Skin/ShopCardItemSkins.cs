/*
 * Draws shop items that sell cards: plain card slots, whose purchase goes through a card popup,
 * and the manager of the day, with its paid or ad-driven redraws. Both bind to the item's reactive
 * state when shown and put their subscriptions in Shown, so that hiding the view can release them
 * together. The views do not draw cards themselves: a slot asks its section to refresh, while the
 * manager view calls RefreshElement on the item's state, and the new card comes back through the
 * card subscription. Shorter-lived subscriptions, tied to one card or one redraw price, are kept
 * apart and replaced on each change.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>A card slot: the card drawn into it; when the slot stops being valid the view hides and asks its section
    /// to draw again (the section hides too once no slot is left).</summary>
    public abstract class BaseShopCardItemSkin<TSetting> : BaseShopItemSkin<TSetting> where TSetting : class
    {
        /// <summary>
        /// Inactive while the slot is empty, and filled before it is made active.
        /// </summary>
        [SerializeField] public UICard? Card;

        /// <summary>Whether the card view shows its card even while the player has not unlocked it.</summary>
        protected abstract bool ForceShow { get; }

        /// <summary>
        /// The reactive slot whose card is drawn and sold; null when the item has no state, in
        /// which case nothing is bound and Buy falls back to the base purchase.
        /// </summary>
        protected abstract ReactiveProperty<EntitySettingReference<ICardSetting>?>? SlotCard(TSetting Setting);

        protected override void OnActivate(TSetting Setting)
        {
            // The property hands over its current card on subscribing and each later draw after
            // that, so one handler serves both the first picture and the redraws.
            SlotCard(Setting)?.Subscribe(this, static (slot, view) =>
            {
                // An empty reference and a reference without a value both end as null, which hides
                // the card view.
                var card = slot.IsEmpty() ? null : slot!.Value;
                if (card is not null) view.Card?.Setup(card, false, null, null, view.ForceShow, false);
                view.Card.SetActiveOptimized(card is not null);
            }).AddTo(Shown);
            ElementSetting?.IsValid.Where(static valid => !valid).Subscribe(this, static (_, view) => view.Withdraw()).AddTo(Shown);
            // The projection made in Buy lives outside Shown, so this entry ends it together with
            // the view's other subscriptions.
            Disposable.Create(this, static view =>
            {
                view.mOffered?.Dispose();
                view.mOffered = null;
            }).AddTo(Shown);
        }

        /// <summary>The card purchase popup sells the slot's card and follows it when the slot draws again; it runs the
        /// purchase itself, so no confirmation comes first.</summary>
        public override void Buy()
        {
            var popup = PopupManager?.GetPopup<CardPurchasePopup>();
            // All four parts are needed to sell through the popup; if one is missing, the tap
            // takes the base class's ordinary purchase path.
            if (popup is null || ElementSetting is not { } item || Setting is not { } setting || SlotCard(setting) is not { } slot)
            {
                base.Buy();
                return;
            }
            // A second tap builds a new projection, so the earlier one is released first or it
            // would stay subscribed to the slot.
            mOffered?.Dispose();
            // Turns the slot's reference into the bare card, or null when empty. The popup gets
            // this live property rather than one card, so a draw made while it is open reaches it;
            // the view remains the one that disposes it.
            mOffered = slot.Select(static s => s.IsEmpty() ? null : s!.Value).ToReadOnlyReactiveProperty();
            popup.Show(item, mOffered);
        }

        private ReadOnlyReactiveProperty<ICardSetting?>? mOffered;

        private void Withdraw()
        {
            // The section is read before the view hides, so the request below does not depend on
            // what hiding does to ElementSetting. In a section of another kind the view only
            // hides.
            var section = ElementSetting?.SectionSetting as IFactoryShopCardSectionSetting;
            GameObject.SetActiveOptimized(false);
            section?.State?.RequestRefresh();
        }
    }

    /// <summary>A crew card slot; its card view keeps the locked look of cards the player has not unlocked.</summary>
    public class ShopCardItemSkin : BaseShopCardItemSkin<FactoryShopCardByInventorySetting>
    {
        protected override bool ForceShow => false;
        protected override ReactiveProperty<EntitySettingReference<ICardSetting>?>? SlotCard(FactoryShopCardByInventorySetting Setting) => Setting.State?.Card;
    }

    /// <summary>The legendary slot: its card is always shown, locked or not.</summary>
    public class ShopLegendaryCardItemSkin : BaseShopCardItemSkin<FactoryShopLegendaryCardByInventorySetting>
    {
        protected override bool ForceShow => true;
        protected override ReactiveProperty<EntitySettingReference<ICardSetting>?>? SlotCard(FactoryShopLegendaryCardByInventorySetting Setting) => Setting.State?.Card;
    }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>The manager of the day: the offered card with its boost, the offer's time left and the early redraw, by
    /// a rewarded ad or for premium currency; confetti after a confirmed purchase.</summary>
    public class SingleManagerItemSkin : ShopItemSkin
    {
        public const string ConfirmationKey = "Factory.General.Confirmation.Popup.Manager.Case.Message";
        public const string RedrawOrigin = "SingleManagerRedraw";
        public const string AdLocation = "ShopManagerPurchase";
        public const string ConfettiSound = "Confetti";

        /// <summary>
        /// Layouts to recompute after the redraw texts change, since the new texts can differ in
        /// width.
        /// </summary>
        [SerializeField] public LayoutGroup[] LayoutItems = Array.Empty<LayoutGroup>();
        [SerializeField] public GameObject[] ContainerWatchAd = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextBoostMultiplier = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextBoostDuration = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextBoostDescription = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextCooldownDuration = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextRedrawCountSuperCash = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextRedrawCountAdWatch = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextSuperCashAmount = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerRedrawViaAds = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRedrawViaSuperCash = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerTimer;
        [SerializeField] public LocalizedText? Timer;
        [SerializeField] public UIButtonRenderer? AdWatchButton;
        [SerializeField] public UIButtonRenderer? SuperCashButton;
        [SerializeField] public GameObject? SuperCashButtonDisabled;
        [SerializeField] public LocalizedText? TextMarketManager;
        [SerializeField] public LocalizedText? TextSectionManager;
        [SerializeField] public LocalizedText? TextStockroomManager;
        [SerializeField] public LocalizedText? TextWorkstationManager;
        [SerializeField] public Image? BoostIcon;
        [SerializeField] public GameObject? NewTagContainer;
        [SerializeField] public UICard? Card;
        [SerializeField, Optional] public ParticleEmitter? ParticleConfetti;

        /// <summary>
        /// Holds the balance subscription for the current redraw price. It is cleared rather than
        /// disposed, because a cleared CompositeDisposable can take new entries and a disposed one
        /// cannot.
        /// </summary>
        public readonly CompositeDisposable PremiumInventoryDisposable = new();
        /// <summary>
        /// Holds the subscriptions to the shown card's own state, replaced whenever another card is
        /// drawn.
        /// </summary>
        public readonly CompositeDisposable CardStateDisposable = new();
        public AdsManager? AdsManager { get; private set; }

        [Inject]
        public void Construct(AdsManager adsManager) => AdsManager = adsManager;

        public override string ConfirmationMessageReference => ConfirmationKey;

        /// <summary>
        /// Null when the item is of another kind; the redraw methods then do nothing.
        /// </summary>
        public FactoryShopSingleManagerCardSetting? FactoryCardSetting => ElementSetting as FactoryShopSingleManagerCardSetting;

        /// <summary>
        /// The currency of the factory the player is in comes first; the item's own factory is used
        /// only when that one has none. The price check and the payment both read it here, so they
        /// look at the same balance.
        /// </summary>
        public IInventorySetting? PremiumInventory => GameStateManager?.UserFactory.Value.Factory?.DefaultPremiumInventory ?? FactorySetting?.DefaultPremiumInventory;

        public override void RefreshLayoutItems() => LayoutItems.RefreshLayout();

        protected override void OnShow()
        {
            base.OnShow();
            // Without a state there is no offer to follow, so neither the timer nor the redraw
            // buttons are bound.
            if (FactoryCardSetting?.State is not { } state) return;
            state.RedrawState.Subscribe(this, static (redraw, view) => view.OnRedrawState(redraw)).AddTo(Shown);
            state.TimeRemaining.Subscribe(this, static (seconds, view) => view.Timer?.SetLocalText(seconds.ToTimeFormat())).AddTo(Shown);
            // An emptied slot is skipped, so the previous card stays on screen until the next one
            // is drawn.
            state.Card.Where(static c => !c.IsEmpty()).Subscribe(this, static (card, view) => view.OnCard(card!.Value as ManagerCardSetting)).AddTo(Shown);
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            // The ad button is bound only when both the button and the ads manager exist;
            // AdSuccess runs as the reward callback.
            if (AdWatchButton is { } ad && AdsManager is { } ads)
                ads.MapButton(ad, ContainerWatchAd, ContainerActivate, this, defaults?.SingleManagerCardShopPlacementName, defaults?.SingleManagerCardShopRewardName,
                    AdLocation, defaults?.SingleManagerCardShop_HouseAds ?? false, _ => AdSuccess()).AddTo(Shown);
            SuperCashButton?.OnClickAsObservable().Subscribe(this, static (_, view) => view.SuperCashRedrawSuccess()).AddTo(Shown);
            // The two inner groups are not members of Shown, so they are cleared from here;
            // otherwise their handlers would go on writing to a view no longer shown.
            Disposable.Create(this, static view =>
            {
                view.PremiumInventoryDisposable.Clear();
                view.CardStateDisposable.Clear();
            }).AddTo(Shown);
        }

        private void OnRedrawState((int Count, double Cost, FactoryShopSingleManagerCardState.RedrawMode Mode, int RedrawCostCount) redraw)
        {
            // Read afresh for each redraw state and not watched on its own. When it is false, both
            // redraw containers and the timer hide; when it is true and the mode is neither ads
            // nor premium currency, only the timer stays.
            var available = FactoryCardSetting?.State?.IsRequireCardAvailable() ?? false;
            ContainerRedrawViaAds.SetActiveOptimized(redraw.Mode == FactoryShopSingleManagerCardState.RedrawMode.Ads && available);
            ContainerRedrawViaSuperCash.SetActiveOptimized(redraw.Mode == FactoryShopSingleManagerCardState.RedrawMode.SuperCash && available);
            ContainerTimer.SetActiveOptimized(available);
            // The handler below carries its price with it, so the one for the old price must go
            // first or both would switch the same buttons.
            PremiumInventoryDisposable.Clear();
            // With a count of 1 and a redraw cost count of 3 both count texts read 1/3.
            var count = redraw.Count + "/" + redraw.RedrawCostCount;
            foreach (var text in TextRedrawCountAdWatch) text.SetLocalText(count);
            foreach (var text in TextRedrawCountSuperCash) text.SetLocalText(count);
            foreach (var text in TextSuperCashAmount) text.SetLocalText(redraw.Cost.ToString(System.Globalization.CultureInfo.CurrentCulture));
            RefreshLayoutItems();
            if (PremiumInventory?.State is not { } premium) return;
            // The emitted value is ignored: a change of the container is only the signal to ask
            // again whether the balance covers the price. Exactly one of the two button looks is
            // switched on each time.
            premium.Container.Subscribe((view: this, cost: redraw.Cost, premium), static (_, s) =>
            {
                var has = s.premium.Has(s.cost);
                s.view.SuperCashButton.SetActiveOptimized(has);
                s.view.SuperCashButtonDisabled.SetActiveOptimized(!has);
            }).AddTo(PremiumInventoryDisposable);
        }

        private void OnCard(ManagerCardSetting? card)
        {
            // Cleared before the null check, so a slot holding something other than a manager card
            // also stops following the old card.
            CardStateDisposable.Clear();
            if (card is null) return;
            // The card view is switched off, filled and switched on again, so it becomes active
            // with the new card already in place. The true argument stands where the card slots
            // pass ForceShow, so a locked manager is shown too.
            Card.SetActiveOptimized(false);
            Card?.Setup(card, false, null, null, true, false);
            Card.SetActiveOptimized(true);
            // At most one of the four labels is on. Note the differing names: Warehouse lights the
            // stockroom label and Barrier the section label.
            TextStockroomManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Warehouse);
            TextMarketManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Market);
            TextSectionManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Barrier);
            TextWorkstationManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Workstation);
            if (card.State is { } state)
            {
                // The tag marks a card the player does not own yet, and goes out by itself when
                // the card is unlocked while on screen.
                state.IsUnlocked.Subscribe(this, static (unlocked, view) => view.NewTagContainer.SetActiveOptimized(!unlocked)).AddTo(CardStateDisposable);
                // Runs again whenever the card's upgrade row changes, so multiplier, active time
                // and cooldown come from the same row.
                state.BoostUpgrade.Subscribe((view: this, card), static (row, s) =>
                {
                    var multiplier = s.card.GetMultiplierText(row.Multiplier);
                    foreach (var text in s.view.TextBoostMultiplier) text.SetParmeter("multiplier", multiplier);
                    foreach (var text in s.view.TextBoostDuration) text.SetParmeter("time", row.ActiveTime.ToTimeFormat());
                    foreach (var text in s.view.TextCooldownDuration) text.SetParmeter("time", row.CoolDownTime.ToTimeFormat());
                }).AddTo(CardStateDisposable);
            }
            if (BoostIcon is not null) BoostIcon.Sprite = card.ManagerBoostSkin?.IconLarge;
            var description = TextFinder?.Find(card.ManagerBoostDescriptionKey);
            foreach (var text in TextBoostDescription) text.SetLocalText(description);
        }

        /// <summary>The reward of the ad button: a new card, one redraw more.</summary>
        public AdActionResponse AdSuccess()
        {
            // Only the redraw the period offers by ad: past it, an ad (or a member's free tap) draws nothing more.
            if (FactoryCardSetting?.State is { } state && state.RedrawState.CurrentValue.Mode == FactoryShopSingleManagerCardState.RedrawMode.Ads
                && state.IsRequireCardAvailable())
            {
                // Draw and count go together: a reward refused by the check above changes neither,
                // so a late callback cannot use up a redraw.
                state.RefreshElement();
                state.RedrawCount.Value++;
            }
            // The same response goes back whether or not a card was drawn.
            return new AdActionResponse("Shop Manager Item", "Manager Card Purchase");
        }

        /// <summary>Pays the next redraw in premium currency; draws only when the payment went through.</summary>
        public void SuperCashRedrawSuccess()
        {
            // Both the offer and a premium balance must exist before anything is charged.
            if (FactoryCardSetting is not { State: { } state } item || PremiumInventory?.State is not { } premium) return;
            // A redraw the period prices in premium currency, and only that one: the disabled mode's cost of -1 would
            // pay the player, and the ad redraw's 0 would give it away.
            var (_, cost, mode, _) = state.RedrawState.CurrentValue;
            if (mode != FactoryShopSingleManagerCardState.RedrawMode.SuperCash || cost <= 0 || !state.IsRequireCardAvailable()) return;
            // The payment comes before the draw, and a refused one ends the method, so a short
            // balance leaves both card and count as they were. The origin records the redraw and
            // the item's ID.
            if (!premium.Substract(cost, new OriginTrack(RedrawOrigin, item.ID))) return;
            state.RefreshElement();
            state.RedrawCount.Value++;
        }

        public override bool BuyInternal()
        {
            // The confetti depends on the base purchase's result, so a failed purchase stays
            // silent and the caller still learns of it.
            if (!base.BuyInternal()) return false;
            SoundsManager?.PlaySound(ConfettiSound);
            ParticleConfetti?.Play();
            return true;
        }
    }
}
