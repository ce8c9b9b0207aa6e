/*
 * Builds the list of boosts that act on a workstation, warehouse or market. Each Show calls Begin
 * to empty the list, collects matching boosts of unlocked cards into Sorted through Add, and ends
 * with Finish, which adds game-wide boosts during an event, rents headers and rows from two pools
 * and appends the speaker's rows. The product's own row is the exception: it is rented while
 * collecting, so it precedes the rest. BoostInfoItem fills a row and refreshes its values when the
 * card's upgrade popup opens or closes. Rows are reused, so each Setup must undo what an earlier
 * one left.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Boost;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>One boost of the list, the group it belongs to and the group's title.</summary>
    public class AppliedBoostInfoData
    {
        public IBaseCardBoostSetting Setting;
        /// <summary>
        /// Both the sort key and the group key: entries with equal numbers share one header.
        /// </summary>
        public int Order;
        /// <summary>
        /// Shown only if this entry ends up first in its group.
        /// </summary>
        public ContentText? TitleKey;

        public AppliedBoostInfoData(IBaseCardBoostSetting Setting, int Order, ContentText? TitleKey)
        {
            this.Setting = Setting;
            this.Order = Order;
            this.TitleKey = TitleKey;
        }
    }

    /// <summary>Every card and outfit boost acting on one station, grouped under headers, each with its value now and
    /// after its next level.</summary>
    public class AppliedBoostInfoPopup : BaseDefaultPopup
    {
        public const string ProductBoostKey = "Popup.AppliedBoostInfo.Production.Boost";
        public const string SpeakerBoostKey = "Popup.AppliedBoostInfo.Speaker.Boost";
        public const string SpeakerTitleKey = "Popup.SpeedBoost.Title";
        public const string SpeakerGoalSkin = "SpeakerBoostGoal";

        [SerializeField] public BoostInfoItem? PresetItem;
        [SerializeField] public BoostInfoHeader? PresetHeader;
        [SerializeField] public LocalizedText? TextNoBoostApplied;

        /// <summary>
        /// Zero means that no card, outfit or product boost was found, which is all UpdateNoBoost
        /// asks of it. The speaker is left out because it can start and stop while the popup is
        /// open.
        /// </summary>
        public int count;
        public bool speakerBoostStatus;
        private ObjectPooler<BoostInfoItem>? mPooler;
        private ObjectPooler<BoostInfoHeader>? mPoolerHeader;
        /// <summary>
        /// Holds the entries in the order they were added, with front entries inserted at the head;
        /// the ordering by group happens only in List.
        /// </summary>
        public readonly List<AppliedBoostInfoData> Sorted = new();
        private BoostInfoItem? mProductRow;
        /// <summary>
        /// Owns the speaker subscription and, through the SerialDisposable inside it, the speaker's
        /// rented rows; clearing it ends both.
        /// </summary>
        private readonly CompositeDisposable mSpeaker = new();

        public EventManager? EventManager;
        public GameStateManager? GameStateManager;
        public SerializationManager? SerializationManager;
        public GameConfigManager? GameConfigManager;
        public GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(EventManager eventManager, GameStateManager gameStateManager, SerializationManager serializationManager,
            GameConfigManager gameConfigManager, GameSkinManager gameSkinManager)
        {
            EventManager = eventManager;
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameSkinManager = gameSkinManager;
        }

        /// <summary>
        /// Created on first use, with the preset's parent as the parent of the rows. The list
        /// relies on the order of the Rent calls, so whatever is rented earlier stands higher.
        /// </summary>
        public ObjectPooler<BoostInfoItem> Pooler =>
            mPooler ??= ObjectPooler<BoostInfoItem>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, 1, new OrderAsLast());

        public ObjectPooler<BoostInfoHeader> PoolerHeader =>
            mPoolerHeader ??= ObjectPooler<BoostInfoHeader>.Create(SerializationManager, PresetHeader?.Transform.Parent, PresetHeader, 1, new OrderAsLast());

        protected override void OnActivate() { }

        /// <summary>The list for whichever station the level-up popup shows.</summary>
        public void Show<TState>(TState State, GameSkin? FactoryComponent)
        {
            // Chosen by the runtime type; any other state opens nothing. Each pattern variable has
            // a concrete type, so the calls bind to the overloads below and not back to this
            // generic method.
            switch (State)
            {
                case WorkstationState workstation: Show(workstation, FactoryComponent); break;
                case WarehouseState warehouse: Show(warehouse, FactoryComponent); break;
                case MarketState market: Show(market, FactoryComponent); break;
            }
        }

        /// <summary>
        /// Collects by kind and target: boosts aimed at a workstation, barrier or product must name
        /// this one, while factory-wide and global kinds are taken without a check. A kind without
        /// a case is left out, so a new boost type needs one here. A missing barrier setting means
        /// no factory, and so no cards from it.
        /// </summary>
        public void Show(WorkstationState State, GameSkin? FactoryComponent)
        {
            Begin();
            var workstation = State.Setting?.Value;
            var product = State.CurrentResource.CurrentValue;
            var barrier = State.BarrierSetting;
            foreach (var card in BoostedCards(barrier?.Factory))
            {
                foreach (var boost in card.Boosts)
                {
                    switch (boost)
                    {
                        case WorkstationSpeedCardBoostSetting s when Same(s.Workstation, workstation): Add(s); break;
                        case WorkstationProfitCardBoostSetting s when Same(s.Workstation, workstation): Add(s); break;
                        case WorkstationDiscountCardBoostSetting s when Same(s.Workstation, workstation): Add(s); break;
                        // Goes to the front of the list but keeps its own Ordering, so it leads
                        // its own group and does not move to another.
                        case ResourceWorkstationProfitCardBoostSetting s when Same(s.Resource, product): Add(s, front: true); break;
                        case FactoryProfitCardBoostSetting or GlobalProfitCardBoostSetting or GlobalDiscountCardBoostSetting
                            or FactoryDiscountCardBoostSetting or GlobalSpeedCardBoostSetting: Add(boost); break;
                        case BarrierDiscountCardBoostSetting s when Same(s.Barrier, barrier): Add(s); break;
                        case BarrierProfitCardBoostSetting s when Same(s.Barrier, barrier): Add(s); break;
                        case BarrierSpeedCardBoostSetting s when Same(s.Barrier, barrier): Add(s); break;
                        // With a card setting the boost is listed in group 1; without one it
                        // stands for the product's own card and becomes the plain row. The product
                        // cannot be null there, because Same has already refused a null on either
                        // side.
                        case ResourceProfitCardBoostSetting s when Same(s.Resource, product):
                            if (s.CardSetting is not null) Add(s, front: true, order: 1);
                            else AddProductRow(product!);
                            break;
                    }
                }
                // Outfits are looked at only for characters that BoostedCards lets through, and
                // each outfit must be unlocked in its own right. Only those raising this product's
                // profit are listed, in the same group 1 as the card boosts for the product.
                if (card is CharacterCardSetting { HasOutfits: true } character)
                    foreach (var outfit in character.CardOutfits)
                    {
                        if (outfit.State is not { IsUnlocked.CurrentValue: true }) continue;
                        foreach (var boost in outfit.Boosts)
                            if (boost is ResourceProfitOutfitBoostSetting s && Same(s.Resource, product)) Add(s, front: true, order: 1);
                    }
            }
            Finish(FactoryComponent);
        }

        /// <summary>
        /// The pattern is the whole rule for what a warehouse lists; a boost kind missing from it
        /// does not appear, even on an unlocked card.
        /// </summary>
        public void Show(WarehouseState State, GameSkin? FactoryComponent) => ShowShop(State.Setting?.Value, FactoryComponent, static boost =>
            boost is GlobalDiscountCardBoostSetting or GlobalProfitCardBoostSetting or FactoryDiscountCardBoostSetting or GlobalSpeedCardBoostSetting
                or WarehouseCapacityCardBoostSetting or WarehouseDiscountCardBoostSetting or WarehouseSpeedCardBoostSetting or FactoryProfitCardBoostSetting);

        /// <summary>
        /// Differs from the warehouse by its own three market kinds and the inventory profit; the
        /// global and factory-wide kinds are the same five.
        /// </summary>
        public void Show(MarketState State, GameSkin? FactoryComponent) => ShowShop(State.Setting?.Value, FactoryComponent, static boost =>
            boost is InventoryProfitCardBoostSetting or MarketCapacityCardBoostSetting or MarketDiscountCardBoostSetting or MarketSpeedCardBoostSetting
                or GlobalDiscountCardBoostSetting or FactoryDiscountCardBoostSetting or GlobalProfitCardBoostSetting or GlobalSpeedCardBoostSetting
                or FactoryProfitCardBoostSetting);

        /// <summary>A shop takes every boost of the kinds that act on it, wherever it points.</summary>
        private void ShowShop(FactorySetting? factory, GameSkin? skin, Func<BaseCardBoostSetting, bool> acts)
        {
            Begin();
            foreach (var card in BoostedCards(factory))
                foreach (var boost in card.Boosts)
                    if (acts(boost)) Add(boost);
            Finish(skin);
        }

        /// <summary>
        /// Compares IDs and not references, so two objects for the same entity match. A null on
        /// either side is no match, which keeps a station without a product from collecting boosts
        /// without a target.
        /// </summary>
        private static bool Same(IBaseEntitySetting? a, IBaseEntitySetting? b) => a is not null && b is not null && string.Equals(a.ID, b.ID, StringComparison.Ordinal);

        /// <summary>The unlocked cards with boosts of a factory, in its order.</summary>
        private static IEnumerable<ICardSetting> BoostedCards(FactorySetting? factory) =>
            (factory?.Cards ?? Array.Empty<ICardSetting>()).Where(static c => c?.State is { IsUnlocked.CurrentValue: true } && c.Boosts is { Length: > 0 });

        private void Begin()
        {
            count = 0;
            ShowInternal();
            // The speaker's rows are given back through their own handles before the pools are
            // swept, so no handle is left pointing at a row that Sweep has already taken back.
            mSpeaker.Clear();
            speakerBoostStatus = false;
            Pooler.Sweep();
            PoolerHeader.Sweep();
            mProductRow = null;
            Sorted.Clear();
        }

        private void Add(IBaseCardBoostSetting boost, bool front = false, int? order = null)
        {
            // A given order replaces the boost's own Ordering and so moves it to another group.
            var entry = new AppliedBoostInfoData(boost, order ?? boost.Ordering, boost.GetTitleForAppliedBoost());
            // Each front entry goes ahead of earlier ones: adding A and then B at the front of [X]
            // gives [B, A, X]. If all three share an order, B also supplies the header's title.
            if (front) Sorted.Insert(0, entry);
            else Sorted.Add(entry);
            count++;
        }

        /// <summary>The product's own card raises its price: one plain row, first in the list.</summary>
        private void AddProductRow(IResourceSetting product)
        {
            // Only the card's first boost is read. A product without a card or boosts gets no row.
            if (product.ResourceCard?.Boosts is not { Length: > 0 } boosts) return;
            var current = boosts[0].GetMultipliers().Current;
            // A factor of 1 changes nothing, so it gets no row and does not count: 1 is skipped,
            // 1.5 is shown.
            if (current <= 1) return;
            var detail = Content(ProductBoostKey);
            // Rented at once and not put into Sorted, so it stands above everything List rents
            // later and has no header.
            var (row, _) = Pooler.Rent(initialize: (item, _) => item.Setup(
                (image, context, size, _) => ProductPicture.Attach(GameSkinManager, product, image, context, size), product.TitleOne, current, detail));
            mProductRow = row;
            count++;
        }

        /// <summary>
        /// The order matters: the event's extra boosts must be in Sorted before List reads it, and
        /// the speaker's rows come after List so that they end up last. UpdateNoBoost is called
        /// here as well, because AddSpeakerRows returns early when the station has no speaker.
        /// </summary>
        private void Finish(GameSkin? skin)
        {
            // The main factory's game-wide boosts act on an event's factory too.
            if (EventManager?.ActiveEvent.Value is not null)
                foreach (var card in BoostedCards(GameStateManager?.DefaultFactory))
                    foreach (var boost in card.Boosts)
                        if (boost is GlobalDiscountCardBoostSetting or GlobalProfitCardBoostSetting or GlobalSpeedCardBoostSetting) Add(boost);
            List();
            AddSpeakerRows(skin);
            UpdateNoBoost();
        }

        /// <summary>The speaker's header and row, shown only while it runs: it speeds every station up.</summary>
        private void AddSpeakerRows(GameSkin? skin)
        {
            // Does nothing more without a skin, a speaker or a container state; the status then
            // stays false and the speaker has no say in the no-boost text.
            speakerBoostStatus = false;
            if (skin?.ShortBoostComponents.OfType<Tarnwicks.Skin.Entity.TimeBasedBoost.SpeakerBoostComponent>().FirstOrDefault() is not { } speaker) return;
            var title = Content(SpeakerTitleKey);
            var detail = Content(SpeakerBoostKey);
            var skins = GameSkinManager;
            if (speaker.ContainerState is not { } container) return;
            // Rented while it runs and given back when it stops, so the row's icon is attached afresh each time.
            var shown = new SerialDisposable().AddTo(mSpeaker);
            container.IsActive.Subscribe(active =>
            {
                // Assigning to the SerialDisposable disposes what it held. When the boost starts,
                // header and row are rented; when it stops, null gives both back, and the no-boost
                // text appears if the list is otherwise empty.
                shown.Disposable = active ? RentSpeakerRows(skins, title, speaker.Multiplier, detail) : null;
                speakerBoostStatus = active;
                UpdateNoBoost();
            }).AddTo(mSpeaker);
        }

        private IDisposable RentSpeakerRows(GameSkinManager? skins, ContentText title, double multiplier, ContentText detail)
        {
            // The header is rented first so that it stands above its row. The two handles are
            // combined, so they are returned together.
            var (_, header) = PoolerHeader.Rent(initialize: (h, _) => h.Setup(title));
            // Without a skin manager the row is still shown; the empty disposable gives the item
            // something to keep in place of an icon.
            var (_, row) = Pooler.Rent(initialize: (item, _) => item.Setup((image, context, size, animation) =>
                skins is null ? Disposable.Empty : skins.AttachSkinSprite(image, context, skins.LoadGoalSkin, SpeakerGoalSkin, size, animation),
                title, multiplier, detail));
            return Disposable.Combine(header, row);
        }

        /// <summary>Groups by order (a stable sort keeps the entries put in front at the head of their group), a header
        /// per group titled by its first entry.</summary>
        private void List()
        {
            // Only the headers are swept. The product row is already rented from the item pool,
            // and sweeping that pool here would lose it.
            PoolerHeader.Sweep();
            // GroupBy keeps the order in which keys first appear, so sorting first makes the
            // groups ascend. Orders 3, 1, 3 give group 1 with the second entry, then group 3 with
            // the first and third.
            foreach (var group in Sorted.OrderBy(static e => e.Order).GroupBy(static e => e.Order))
            {
                var title = group.First().TitleKey;
                PoolerHeader.Rent(initialize: (header, _) => header.Setup(title));
                foreach (var entry in group)
                {
                    Pooler.Rent(initialize: (item, _) => item.Setup(entry.Setting, PopupManager));
                    count++;
                }
            }
        }

        private void UpdateNoBoost() => TextNoBoostApplied.SetActiveOptimized(count == 0 && !speakerBoostStatus);

        /// <summary>
        /// If any part of the config is missing or the key is unknown, the text carries the key
        /// itself as its reference, so the rows always have a text to set.
        /// </summary>
        private ContentText Content(string key) => GameConfigManager?.ConfigInternal?.Content?.Find(key) ?? new ContentText { Reference = key };

        /// <summary>
        /// Ends the speaker subscription first, so it cannot rent rows into a closed popup. The
        /// fields are used and not the properties, which would create a pool just to sweep it.
        /// </summary>
        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mSpeaker.Clear();
            mPooler?.Sweep();
            mPoolerHeader?.Sweep();
        }
    }
}

/// <summary>The title over one group of boosts.</summary>
public class BoostInfoHeader : Behaviour
{
    [SerializeField] public LocalizedText? TextHeaderTitle;

    public void Setup(ContentText? Title) => TextHeaderTitle?.SetLocalText(Title);

    public void Setup() { }
}

/// <summary>One boost: the card's picture or its name, what it does, its value now and after the next level, and a
/// button to the card.</summary>
public class BoostInfoItem : Behaviour
{
    [SerializeField] public Image? ImageIcon;
    [SerializeField] public Image? ImageOuterSkin;
    [SerializeField] public Image? ImageInerSkin;
    [SerializeField] public LocalizedText? TextCardName;
    [SerializeField] public LocalizedText? TextCardDetail;
    [SerializeField] public LocalizedText? TextBoostValue;
    [SerializeField] public LocalizedText? TextBoostNextValue;
    [SerializeField] public GameObject? ArrowIcon;
    [SerializeField] public Tarnwicks.UI.UIButtonRenderer[] ButtonInfo = Array.Empty<Tarnwicks.UI.UIButtonRenderer>();

    /// <summary>
    /// Everything the current content holds on to: the icon, the button clicks and the watch on the
    /// upgrade popup. Each Setup clears it, or a reused row would still open the card it showed
    /// before.
    /// </summary>
    private readonly CompositeDisposable mShown = new();

    public void Setup(IBaseCardBoostSetting Boost, Tarnwicks.UI.PopupManager? PopupManager)
    {
        mShown.Clear();
        Boost.AttachIcon(ImageIcon, GameObject, IconSize.Medium).AddTo(mShown);
        // The first boost status decides the look: with a card skin the two card pictures are
        // shown, without one the name and detail texts take their place.
        var skin = Boost.GetBoostStatus().FirstOrDefault()?.CardBoostSkin;
        var hasSkin = skin is not null;
        if (skin is not null)
        {
            if (ImageOuterSkin is not null) ImageOuterSkin.Sprite = skin.IconOuterCard;
            if (ImageInerSkin is not null) ImageInerSkin.Sprite = skin.IconInnerCard;
        }
        ImageOuterSkin.SetActiveOptimized(hasSkin);
        ImageInerSkin.SetActiveOptimized(hasSkin);
        TextCardName.SetActiveOptimized(!hasSkin);
        TextCardDetail.SetActiveOptimized(!hasSkin);
        TextCardName?.SetLocalText(Boost.GetEntityTitle());
        SetCurrentAndNextValue(Boost);
        TextCardDetail?.SetLocalText(Boost.GetTitle());
        // The card's own popup, where the boost levels up; an upgrade made there shows here on return.
        var popup = PopupManager is null ? null : Boost.GetBoostUpgradePopup(PopupManager);
        // Without a popup manager or an upgrade popup the buttons are hidden. A popup is only
        // found through a manager, which is why the click handler can rely on it being there.
        foreach (var button in ButtonInfo)
        {
            button.SetActiveOptimized(popup is not null);
            if (popup is not null) button.OnClickAsObservable().Subscribe(_ => Boost.ShowBoostUpgradePopup(PopupManager!)).AddTo(mShown);
        }
        popup?.IsVisible.Subscribe((this, Boost), static (_, s) => s.Item1.SetCurrentAndNextValue(s.Boost)).AddTo(mShown);
    }

    /// <summary>A row that is not a card boost: an icon, a name, a factor and what it does.</summary>
    public void Setup(Func<Image?, GameObject?, IconSize, AppearAnimation, IDisposable> IconCallBack, ContentText? Name, double Multiplier, ContentText? Detail)
    {
        mShown.Clear();
        IconCallBack(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mShown);
        TextCardName?.SetLocalText(Name);
        TextBoostValue?.SetLocalText((string?)Multiplier.ToFormattedDecimal(2) + "X");
        TextCardDetail?.SetLocalText(Detail);
        // Each part is switched explicitly, because a reused row may come from a card boost that
        // hid its texts and showed the pictures, arrow and buttons.
        TextCardName.SetActiveOptimized(true);
        TextBoostValue.SetActiveOptimized(true);
        TextCardDetail.SetActiveOptimized(true);
        TextBoostNextValue.SetActiveOptimized(false);
        ArrowIcon.SetActiveOptimized(false);
        ImageOuterSkin.SetActiveOptimized(false);
        ImageInerSkin.SetActiveOptimized(false);
        foreach (var button in ButtonInfo) button.SetActiveOptimized(false);
    }

    public void SetCurrentAndNextValue(IBaseCardBoostSetting Boost)
    {
        // Reads the multipliers afresh on each call, which is how an upgrade made in the card's
        // popup reaches the row. The boost may replace the default "X" and both numbers with its
        // own display form.
        var status = Boost.GetMultipliers();
        var (notation, current, next) = Boost.OverrideDisplayValues("X", status.Current, status.Next);
        TextBoostValue?.SetLocalText((string?)CurrencyFormatter.ToFormatted(current, 2) + notation);
        TextBoostNextValue?.SetLocalText((string?)CurrencyFormatter.ToFormatted(next, 2) + notation);
        // At the top level there is no next value to compare with, so the text and the arrow are
        // hidden together.
        TextBoostNextValue.SetActiveOptimized(!status.IsMaxUpgraded);
        ArrowIcon.SetActiveOptimized(!status.IsMaxUpgraded);
    }

    /// <summary>
    /// Nothing is bound again on enable, so a row that was disabled needs a new Setup before its
    /// buttons and values respond.
    /// </summary>
    protected override void OnDisable() => mShown.Clear();
}
