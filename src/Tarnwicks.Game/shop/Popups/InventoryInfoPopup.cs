/*
 * Fills the inventory popup with pooled cards and lets a tap on a card act on what it shows. Each
 * activation runs RefreshElement, which sweeps the pool and then rents cards for the factory's
 * currencies, its owned boosts and its time skip entries, in that order. Currencies and boosts go
 * through Rent, which picks a template by type and calls the card's Setup; time skips go through
 * CreateElement and SetValue instead. A card keeps its subscriptions in Shown, which is emptied
 * before a new binding and when the card is disabled, so a reused card does not react to its
 * former element.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.TimeSkip;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Inventory
{
    /// <summary>What the player owns in the played factory: its currencies, its boosts and its time skips, one card
    /// each; a card explains its currency or uses its boost or skip.</summary>
    public class InventoryInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonClose;
        /// <summary>One template per card kind; new cards are copies made beside the first.</summary>
        [SerializeField] public List<BaseInventoryInfoCard> PresetList = new();

        /// <summary>
        /// The key is the card's SupportedSetting, so two card classes must not return the same
        /// type: a rent could then hand back a card of the wrong class, and the cast in
        /// CreateElement would throw.
        /// </summary>
        private ObjectCollector<Type, BaseInventoryInfoCard>? mPooler;
        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public AnimationController? AnimationController { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, AnimationController animationController, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            AnimationController = animationController;
            GameScene = gameScene;
        }

        /// <summary>
        /// Built on first use, so that PresetList and the injected managers can be set before then.
        /// Without a SerializationManager a plain collector is created; either way Setup runs
        /// before the pool is handed out.
        /// </summary>
        public ObjectCollector<Type, BaseInventoryInfoCard> Pooler
        {
            get
            {
                if (mPooler is not null) return mPooler;
                mPooler = SerializationManager?.Create<ObjectCollector<Type, BaseInventoryInfoCard>>() ?? new ObjectCollector<Type, BaseInventoryInfoCard>();
                mPooler.Setup(static card => card.SupportedSetting, MakeCard, new OrderAsLast());
                return mPooler;
            }
        }

        /// <summary>
        /// The scene makes the copy while it exists; if there is no scene, or it yields null, the
        /// popup's own container is tried. When neither gives a card the method throws, so a null
        /// never reaches the pool.
        /// </summary>
        private BaseInventoryInfoCard MakeCard(BaseInventoryInfoCard template)
        {
            var parent = PresetList.FirstOrDefault()?.Transform.Parent ?? Transform;
            BaseInventoryInfoCard? made = null;
            if (GameScene is { } scene && !scene.IsMissing()) made = scene.InstantiatePrefabForComponent<BaseInventoryInfoCard>(new GameObjectTemplate(template.GameObject), parent);
            made ??= DiContainer?.InstantiatePrefabForComponent<BaseInventoryInfoCard>(new GameObjectTemplate(template.GameObject), parent);
            return made ?? throw new InvalidOperationException($"The card template '{template.GameObject.Name}' could not be copied.");
        }

        public void Show() => ShowInternal();

        protected override void OnActivate() => RefreshElement();

        public override void OnPopupDisable()
        {
            // Sweeping at closing, and not just at the next refresh, keeps cards from staying
            // bound to the factory's state while the popup is hidden.
            Pooler.Sweep();
            base.OnPopupDisable();
        }

        /// <summary>
        /// Rebuilds the whole list instead of patching it, so a boost used up since the last pass
        /// drops out. Without a factory in play the list stays empty, but the popup can still be
        /// closed, because the close button is bound before the early return.
        /// </summary>
        public void RefreshElement()
        {
            Pooler.Sweep();
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.Hide(), this);
            if (GameStateManager?.UserFactory.Value.Factory is not { } factory) return;
            foreach (var currency in Currencies(factory))
                if (currency is IShoppable shown) Rent(shown, factory);
            // A boost without state counts as zero and gets no card. Owning five of one boost
            // gives one card with the number in its detail line, not five cards.
            foreach (var boost in factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>())
                if (boost is not null && (boost.State?.Inventory.Value ?? 0) > 0) Rent(boost, factory);
            // The entries are copied to an array first, so the loop holds even if StateList
            // changes while cards are being bound.
            if (factory.State?.TimeSkipRewardState is { } skips)
                foreach (var entry in skips.StateList.ToArray()) CreateElement(entry, skips);
        }

        /// <summary>The factory's main currencies in the order they are listed; the friends currency only where the
        /// social features are on and their chapter is reached.</summary>
        public static IEnumerable<IInventorySetting> Currencies(FactorySetting factory)
        {
            var list = new List<IInventorySetting?> { factory.DefaultInventory, factory.DefaultResearchInventory, factory.DefaultPremiumInventory, factory.DefaultAscensionInventory };
            // The index comes from the season's setting, or from the state itself when no setting
            // is resolved, and is 0 without a season state. With FriendsSeasonRequired at 3, index
            // 2 leaves the friends currency out and index 3 adds it.
            var season = factory.State?.InternalSeasonState.CurrentValue is { } s ? s.Setting?.Value?.Index ?? s.Index : 0;
            if (factory.Defaults is { ActivateSocialFeatures: true } defaults && season >= defaults.FriendsSeasonRequired) list.Add(factory.DefaultFriendsInventory);
            // One card per currency, where two defaults name the same one.
            return list.Where(static i => i is not null).Distinct()!;
        }

        /// <summary>
        /// Takes the first template in PresetList whose supported type accepts the element, so the
        /// list's order decides if two would match. Time skip templates are passed over because
        /// their SetDetailParameter does nothing, and Setup would leave the texts unset. An element
        /// that no template accepts is skipped without an error.
        /// </summary>
        private void Rent(IShoppable element, FactorySetting factory)
        {
            var type = element.GetType();
            if (PresetList.FirstOrDefault(t => t is not TimeSkipInventoryCard && t.SupportedSetting.IsAssignableFrom(type)) is not { } template) return;
            Pooler.Rent(template, null, (card, _) => card.Setup(element, this, factory));
        }

        /// <summary>The card of one owned time skip.</summary>
        public void CreateElement(StateTimeSkip Item, TimeSkipRewardState TimeSkipRewardState)
        {
            if (PresetList.OfType<TimeSkipInventoryCard>().FirstOrDefault() is not { } template) return;
            Pooler.Rent(template, null, (card, _) => ((TimeSkipInventoryCard)card).SetValue(TimeSkipRewardState, Item, AnimationController));
        }
    }

    /// <summary>One card of the inventory popup: an icon, a title, a detail line, and a tap.</summary>
    public abstract class BaseInventoryInfoCard : Behaviour
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public UIButtonRenderer? ButtonClick;
        [SerializeField] public LocalizedText[] TextTitle = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextDetail = Array.Empty<LocalizedText>();

        public ItemInformationPopup? ItemInformationPopup { get; protected set; }
        public InventoryInfoPopup? InventoryInfoPopup { get; protected set; }
        public IShoppable? InventoryInfoSetting { get; protected set; }
        public FactorySetting? FactorySetting { get; protected set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        /// <summary>
        /// Holds what lives as long as the card shows one element. Clear disposes the contents and
        /// leaves the container usable for the next element, while Dispose ends it for good:
        /// anything added afterwards is disposed at once.
        /// </summary>
        protected readonly CompositeDisposable Shown = new();

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, PopupManager popupManager)
        {
            GameConfigManager = gameConfigManager;
            PopupManager = popupManager;
        }

        /// <summary>The kind of element this card shows.</summary>
        public abstract Type SupportedSetting { get; }

        /// <summary>
        /// The fields must be set before Activate, which reads the element from them and passes it
        /// on to the card's own override.
        /// </summary>
        public void Setup(IShoppable InventoryInfoSetting, InventoryInfoPopup InventoryInfoPopup, FactorySetting FactorySetting)
        {
            this.InventoryInfoSetting = InventoryInfoSetting;
            this.InventoryInfoPopup = InventoryInfoPopup;
            this.FactorySetting = FactorySetting;
            Activate();
        }

        private void Activate()
        {
            Shown.Clear();
            if (InventoryInfoSetting is not { } element) return;
            if (element is IAttachableIcon icon) icon.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(Shown);
            ButtonClick?.OnClickAsObservable().Subscribe(this, static (_, card) => card.OnClick()).AddTo(Shown);
            SetDetailParameter(element, ImageIcon);
        }

        public abstract void OnClick();

        /// <summary>
        /// Called by Activate after Shown is cleared, so an override can add its own subscriptions
        /// there and have them end together with the card's binding.
        /// </summary>
        public abstract void SetDetailParameter(IShoppable Setting, Image? Icon);

        protected void SetTitle(ContentText? text)
        {
            foreach (var t in TextTitle) t.SetLocalText(text);
        }

        protected override void OnDisable() => Shown.Clear();

        protected override void OnDestroy() => Shown.Dispose();
    }

    /// <summary>A currency: its name and amount; a tap explains it.</summary>
    public class InventoryInfoCard : BaseInventoryInfoCard
    {
        public IInventorySetting? InventorySetting { get; private set; }

        public override Type SupportedSetting => typeof(IInventorySetting);

        public override void SetDetailParameter(IShoppable Setting, Image? Icon)
        {
            InventorySetting = Setting as IInventorySetting;
            SetTitle(Setting.Title);
            // Keeps the amount live while the card is shown. The card is passed in as state, so
            // the static lambda captures nothing.
            InventorySetting?.State?.InventoryToDisplay.Subscribe(this, static (amount, card) =>
            {
                var text = CurrencyFormatter.ToFormatted(amount, 0);
                foreach (var t in card.TextDetail) t.SetLocalText(text);
            }).AddTo(Shown);
        }

        public override void OnClick()
        {
            if (InventorySetting is not IInventoryItem item || PopupManager is not { } popups) return;
            // Read at the tap, so the information popup gets this figure even if the currency
            // changes while the popup loads.
            var amount = InventorySetting.State?.InventoryToDisplay.CurrentValue ?? 0;
            // The information popup loads on first use.
            popups.ShowPopupAsync<ItemInformationPopup>(popup =>
            {
                ItemInformationPopup = popup;
                popup?.Show(item, amount);
            }).ForgetWithException();
        }
    }

    /// <summary>An owned boost: how long it lasts and how many are owned; a tap asks how many to use.</summary>
    public class BoostInfoCard : BaseInventoryInfoCard
    {
        public InventoryProfitBoostSetting? BoostSetting { get; private set; }

        public override Type SupportedSetting => typeof(InventoryProfitBoostSetting);

        public override void SetDetailParameter(IShoppable Setting, Image? Icon)
        {
            BoostSetting = Setting as InventoryProfitBoostSetting;
            if (BoostSetting is not { } boost) return;
            foreach (var t in TextTitle) t.SetParmeter("duration", boost.Time.ToTimeFormat());
            // The count is read once and not followed. After a use, the popup's RefreshElement
            // rebuilds the cards, which shows the new number or drops the boost.
            foreach (var t in TextDetail) t.SetParmeter("count", boost.State?.Inventory.Value ?? 0);
        }

        public override void OnClick()
        {
            if (BoostSetting is not { } boost || PopupManager?.GetPopup<BoostConfirmationPopup>() is not { } confirmation) return;
            // Taken into a local because the callback runs later, when this pooled card may
            // already have been set up for another element.
            var owner = InventoryInfoPopup;
            confirmation.Show(boost, () =>
            {
                BoostInventoryPopup.UseOne(boost);
                owner?.RefreshElement();
            });
        }
    }

    /// <summary>Owned time skips of one length: the length and the count; a tap asks, then pays the skip's income.
    /// The card goes as soon as the last one is used.</summary>
    public class TimeSkipInventoryCard : BaseInventoryInfoCard
    {
        public StateTimeSkip? StateTimeSkip { get; private set; }
        public TimeSkipRewardState? TimeSkipRewardState { get; private set; }
        public AnimationController? AnimationController { get; private set; }

        /// <summary>
        /// Serves as the pool key for these cards. Rent leaves their template out, so the type is
        /// not matched against elements there.
        /// </summary>
        public override Type SupportedSetting => typeof(TimeSkipRewardSetting);

        /// <summary>
        /// CreateElement calls this in place of Setup, so it has to do what Activate does for the
        /// other cards: clear Shown and bind the tap. It attaches no icon, so the card keeps the
        /// one from its template.
        /// </summary>
        public void SetValue(TimeSkipRewardState TimeSkipRewardState, StateTimeSkip StateTimeSkip, AnimationController? AnimationController)
        {
            Shown.Clear();
            this.TimeSkipRewardState = TimeSkipRewardState;
            this.StateTimeSkip = StateTimeSkip;
            this.AnimationController = AnimationController;
            FactorySetting = TimeSkipRewardState.Setting?.Value;
            StateTimeSkip.Count.Subscribe(this, static (count, card) =>
            {
                foreach (var t in card.TextDetail) t.SetParmeter("count", count);
                // Deactivating the card runs OnDisable, which clears Shown, so a used-up card also
                // stops listening for taps and counts.
                if (count <= 0) card.GameObject.SetActiveOptimized(false);
            }).AddTo(Shown);
            foreach (var t in TextTitle) t.SetParmeter("time", StateTimeSkip.ID);
            ButtonClick?.OnClickAsObservable().Subscribe(this, static (_, card) => card.OnClick()).AddTo(Shown);
        }

        public override void SetDetailParameter(IShoppable Setting, Image? Icon) { }

        public override void OnClick()
        {
            if (PopupManager?.GetPopup<TimeSkipUsePopup>() is not { } popup || StateTimeSkip is not { } entry || TimeSkipRewardState is not { } skips) return;
            // The entry and its state are held in locals, so the answer uses the skip that was
            // tapped. No refresh follows, unlike for boosts: the Count subscription updates the
            // number and hides the card at zero.
            popup.Show(() =>
            {
                AnimationController?.Enqueue(FactorySetting?.DefaultInventory, TimeSkipPurchasePopup.ContinueSound);
                skips.Use(entry);
            });
        }
    }
}
