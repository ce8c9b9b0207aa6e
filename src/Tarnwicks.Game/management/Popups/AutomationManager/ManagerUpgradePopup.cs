/*
 * Fills a generic level-up detail popup with the data of one manager card. Show hands the card and
 * the wish for a level-up button to the inherited ShowSetting, and the inherited flow calls back
 * into the overrides here for the state, title, rarity, picture, boost rows and level figures.
 * OnActivateMore picks the containers for the kind of station, while OnLevelShown writes the
 * current and next boost figures. Nothing here pays or changes the card: OpenConfirmation only
 * passes the factory and the card on to the confirmation popup.
 */
using R3;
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
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>One manager card in full: name, rarity, level, the kind of station it runs, its boost now and at the
    /// next level, its card boosts, and what the next level needs. The level-up goes through the card upgrade
    /// confirmation, which pays; this popup follows the card's values while it stays open.</summary>
    public class ManagerUpgradePopup : BaseLevelUpDetailPopup<ManagerCardSetting, CardBoostItem>
    {
        [SerializeField] public GameObject[] ContainerMarketManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerWarehouseManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerBarrierManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMaxedOut = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLevelUp = Array.Empty<GameObject>();
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public LocalizedText? Text_CurrentBoostTime;
        [SerializeField] public LocalizedText? Text_NextBoostTime;
        [SerializeField] public LocalizedText? Text_CurrentCoolDownTime;
        [SerializeField] public LocalizedText? Text_NextCoolDownTime;
        [SerializeField] public LocalizedText? Text_CurrentBoostValue;
        [SerializeField] public LocalizedText? Text_NextBoostValue;
        [SerializeField] public LocalizedText? BosstType;
        [SerializeField] public Image? Image_Manager;
        [SerializeField] public Image? ManagerBoostIcon;
        [SerializeField, Optional] public CardFighterItem? PresetFighterItem;
        [SerializeField] public CardBoostItem? PresetBoostItem;

        /// <summary>
        /// The boost type text built for the card in mBoostTypeOf; the two fields change together,
        /// or the text would belong to another card.
        /// </summary>
        private ContentTextComponent? _BoostTypeContext;
        /// <summary>
        /// Compared by reference in OnLevelShown, so a different card object rebuilds the text even
        /// if its content is equal.
        /// </summary>
        private ManagerCardSetting? mBoostTypeOf;

        /// <summary>The card shown; set before the popup activates.</summary>
        public ManagerCardSetting? CardSetting { get => Shown; set => Shown = value; }

        /// <summary>Whether the level-up is offered; set before the popup activates.</summary>
        public bool ShowUpgradeButton { get => DefaultShowLevelButton; set => DefaultShowLevelButton = value; }

        public void Show(ManagerCardSetting CardSetting, bool ShowUpgradeButton) => ShowSetting(CardSetting, ShowUpgradeButton);

        protected override CardBoostItem? BoostRowPreset => PresetBoostItem;

        protected override ILevelledState? StateOf(ManagerCardSetting card) => card.State;
        protected override ContentText? TitleOf(ManagerCardSetting card) => card.Title;
        /// <summary>
        /// Null because a manager card brings no details text to the shared layout.
        /// </summary>
        protected override ContentText? DetailsOf(ManagerCardSetting card) => null;
        protected override FactorySetting? FactoryOf(ManagerCardSetting card) => card.Factory;
        /// <summary>
        /// The card type's ID serves as the rarity; a card without a type gives null.
        /// </summary>
        protected override string? RarityOf(ManagerCardSetting card) => card.CardType?.ID;
        protected override bool IsCharacter(ManagerCardSetting card) => false;
        protected override bool IsLegendary(ManagerCardSetting card) => card.IsLegendaryCard;
        // A legendary manager's badges stay empty.
        protected override ICardSetting? BadgesOf(ManagerCardSetting card) => card.IsLegendaryCard ? null : card;
        protected override Observable<bool>? RipOf(ManagerCardSetting card) => null;
        protected override bool IsFighter(ManagerCardSetting card) => card.GetAvailableToFight();

        protected override void OpenConfirmation(UpgradeConfirmationPopup confirmation, FactorySetting factory, ManagerCardSetting card) =>
            confirmation.Show(factory, card);

        /// <summary>
        /// The picture's binding joins ActiveBindings, so it ends together with the other bindings
        /// collected there and needs no cleanup of its own.
        /// </summary>
        protected override void ShowPicture(ManagerCardSetting card) =>
            ActiveBindings.Add(card.AttachIcon(Image_Manager, GameObject, IconSize.Medium, AppearAnimation.Default));

        /// <summary>
        /// One row per status, not per boost: a card with two boosts that report one and three
        /// statuses gets four rows. Null entries in the boost list are skipped. Each row receives
        /// its status through the pooler's initialize callback.
        /// </summary>
        protected override void RentBoostRows(ManagerCardSetting card)
        {
            foreach (var boost in card.Boosts)
                if (boost is not null)
                    foreach (var status in boost.GetBoostStatus())
                        BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.BoostStatus = status);
        }

        // The bar keeps showing at the top level and before the unlock.
        protected override void OnProgressVisibility(ManagerCardSetting card, bool max, bool unlocked, int level) { }

        // The requirements show below the top level; the level-up only where it was asked for.
        protected override void ShowLevelButton(bool show)
        {
            ContainerMaxedOut.SetActiveOptimized(show);
            // With show true these containers follow ShowUpgradeButton, on or off; with show false
            // they are left as they are here.
            if (show) ContainerLevelUp.SetActiveOptimized(ShowUpgradeButton);
        }

        protected override void OnRequirementsShown(ManagerCardSetting card, CardTypeUpgradeSetting? next) { }

        /// <summary>
        /// Reads the card's state as it is at the moment of the call and subscribes to nothing, so
        /// the figures move on only when this is called again. A card without state leaves the
        /// texts and the icon untouched.
        /// </summary>
        protected override void OnLevelShown(ManagerCardSetting card, bool fighter)
        {
            if (card.State is not { } state) return;
            // A card without a boost skin clears the sprite, so the icon of a card shown earlier
            // does not stay behind.
            if (ManagerBoostIcon is not null) ManagerBoostIcon.Sprite = card.ManagerBoostSkin?.IconSmall;
            // The text depends on the card and not on its level, so a repeated call for the same
            // card reuses it.
            if (!ReferenceEquals(mBoostTypeOf, card))
            {
                mBoostTypeOf = card;
                _BoostTypeContext = new ContentTextComponent(card.ManagerBoostDescriptionKey);
            }
            BosstType?.SetLocalText(_BoostTypeContext);
            // Current and next figures go through the same method, with a different upgrade row
            // and different target texts, so both sides are formatted alike.
            ShowBoost(card, state.BoostUpgrade.CurrentValue, Text_CurrentBoostTime, Text_CurrentCoolDownTime, Text_CurrentBoostValue);
            PresetFighterItem?.Setup(card, fighter);
            // At the top level the next-level figures keep what they showed.
            if (state.IsMaxUpgraded.CurrentValue) return;
            ShowBoost(card, state.NextBoostUpgrade.CurrentValue, Text_NextBoostTime, Text_NextCoolDownTime, Text_NextBoostValue);
        }

        /// <summary>
        /// The three comparisons are separate, so at most one kind's containers are on, and a
        /// manager of another type switches all three off.
        /// </summary>
        protected override void OnActivateMore(ManagerCardSetting card)
        {
            ContainerMarketManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Market);
            ContainerWarehouseManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Warehouse);
            ContainerBarrierManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Barrier);
            // Marked after the containers were switched, because showing or hiding them changes
            // the space that the layout groups have to share out.
            foreach (var group in LayoutGroups)
                if (group is not null && group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        /// <summary>
        /// Writes one boost row into up to three texts; a text that is not assigned is skipped.
        /// </summary>
        private static void ShowBoost(ManagerCardSetting card, ManagerBoostUpgrade row, LocalizedText? time, LocalizedText? coolDown, LocalizedText? value)
        {
            // The row holds seconds: an ActiveTime of 90 becomes a TimeSpan of one and a half
            // minutes before it is made readable. Duration and cooldown use the same parameter
            // name, which works because they are separate texts.
            time?.SetParmeter("time", TimeSpan.FromSeconds(row.ActiveTime).ToReadableString());
            coolDown?.SetParmeter("time", TimeSpan.FromSeconds(row.CoolDownTime).ToReadableString());
            // The card itself words the multiplier, so the raw number should not be formatted
            // here.
            value?.SetParmeter("multiplier", card.GetMultiplierText(row.Multiplier));
        }
    }
}
