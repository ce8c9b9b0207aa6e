/*
 * Fills the shared level-up detail popup with what is particular to a card. Open picks the popup
 * for a card, and Show hands the card to the base class, which keeps it as Shown and calls back
 * the overrides here: some once during activation, others at each change of level, requirements or
 * progress. Bindings made here go into ActiveBindings beside the base's own. The pair of panorama
 * pictures is held in mTransformation as well, since it has to be replaced while the popup stays
 * open.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The detail popup of one card (character, product, panorama or collector card): its picture, rarity,
    /// level, copies towards the next level, what that level needs, its boosts, and the level-up, which the upgrade
    /// confirmation pays. Everything follows the card while the popup is open.</summary>
    public class CardUpgradePopup : BaseLevelUpDetailPopup<ICardSetting, CardBoostItem>
    {
        [SerializeField] public GameObject? Container_Transformation;
        [SerializeField] public Image? Image_CurrentAvatar;
        [SerializeField] public Image? Image_NextAvatar;
        [SerializeField, Optional] public CardFighterItem? PresetFighterItem;
        [SerializeField] public CardBoostItem? PresetBoostItem;
        [SerializeField, Optional] public UIButtonRenderer? ButtonViewAllStats;
        [SerializeField, Optional] public Tarnwicks.Outfits.Skin.OutfitComponent? OutfitComponent;

        public readonly ContentTextComponent InfluenceMissingText = new(InfluenceMissingKey);
        public readonly ContentTextComponent InfluenceText = new(InfluenceKey);
        public readonly ContentTextComponent CardMissingText = new(CardMissingKey);
        public readonly ContentTextComponent CardText = new(CardKey);

        public ICardSetting? CardSetting => Shown;

        protected override CardBoostItem? BoostRowPreset => PresetBoostItem;

        /// <summary>The popup a card's tile or button opens: a manager card's own popup, else this one; both with the
        /// level-up allowed unless told otherwise.</summary>
        public static void Open(PopupManager? popups, ICardSetting card, bool ShowLevelButton = true)
        {
            // The manager test comes first because a manager card is an ICardSetting too, and the
            // general branch would accept it. With no popup manager, or no popup of the type,
            // nothing opens and no error is raised.
            if (card is ManagerCardSetting manager) popups?.GetPopup<ManagerUpgradePopup>()?.Show(manager, ShowLevelButton);
            else popups?.GetPopup<CardUpgradePopup>()?.Show(card, ShowLevelButton);
        }

        public virtual void Show(ICardSetting Card, bool ShowLevelButton) => ShowSetting(Card, ShowLevelButton);

        protected override ILevelledState? StateOf(ICardSetting card) => card.State;
        protected override ContentText? TitleOf(ICardSetting card) => card.Title;
        protected override ContentText? DetailsOf(ICardSetting card) => card.Detail;
        protected override FactorySetting? FactoryOf(ICardSetting card) => card.Factory;
        protected override string? RarityOf(ICardSetting card) => card.CardType?.ID;
        protected override bool IsCharacter(ICardSetting card) => card.IsCharacterCard;
        protected override bool IsLegendary(ICardSetting card) => card.IsLegendaryCard;
        /// <summary>
        /// Null makes the base clear the badge icon. A product card and a legendary character both
        /// give null; a character card that is not legendary keeps its badges.
        /// </summary>
        protected override ICardSetting? BadgesOf(ICardSetting card) => card.IsLegendaryCard || !card.IsCharacterCard ? null : card;
        protected override Observable<bool>? RipOf(ICardSetting card) => card.State?.HasRipTag;
        /// <summary>
        /// The base asks this when a level arrives and at no other time, so a change in
        /// availability shows with the next level or the next opening.
        /// </summary>
        protected override bool IsFighter(ICardSetting card) => card is IFighterCardSetting f && f.GetAvailableToFight();

        protected override void OpenConfirmation(UpgradeConfirmationPopup confirmation, FactorySetting factory, ICardSetting card) =>
            confirmation.Show(factory, card);

        protected override void OnActivateMore(ICardSetting card)
        {
            // A card with no factory passes the second test too, because null is not an
            // EventFactorySetting. For other kinds of card the section and its button are hidden.
            var outfits = card is CharacterCardSetting && card.Factory is not EventFactorySetting;
            OutfitComponent.SetActiveOptimized(outfits);
            ButtonViewAllStats.SetActiveOptimized(outfits);
            if (outfits) OutfitComponent?.Setup(card as CharacterCardSetting);
            // Bound even where the button is hidden, so the handler tests the card's type again.
            // It reads CardSetting at the click instead of capturing the card, which lets the
            // lambda be static.
            ButtonViewAllStats?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.CardSetting is CharacterCardSetting c) self.PopupManager?.GetPopup<Tarnwicks.Outfits.Popup.OutfitAllStatsPopup>()?.Show(c);
            }).AddTo(ActiveBindings);
        }

        protected override void RentBoostRows(ICardSetting card)
        {
            // One boost can give several statuses, and each gets its own row; null entries in
            // Boosts are passed over. The base sweeps the pool before calling this, so rows do not
            // pile up from level to level.
            foreach (var boost in card.Boosts)
                if (boost is not null)
                    foreach (var status in boost.GetBoostStatus())
                        BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.BoostStatus = status);
        }

        protected override void OnLevelShown(ICardSetting card, bool fighter) => PresetFighterItem?.Setup(card, fighter);

        protected override void OnRequirementsShown(ICardSetting card, CardTypeUpgradeSetting? next)
        {
            // The entry for a level sits one lower in Upgrades: level 3 reads Upgrades[2]. Level
            // 0, which also stands for a missing state, and a level past the array, such as 4 with
            // three upgrades, skip the parameters. Only the first boost is looked at.
            var level = card.State?.Level.CurrentValue ?? 0;
            if (card.Boosts.Length > 0 && card.Boosts[0] is { } first && level >= 1 && level - 1 < first.Upgrades.Length
                && first.Upgrades[level - 1] is TimedInventoryRewardBoostUpgrade timed)
            {
                Text_Details.SetParameter("amount", CurrencyFormatter.ToFormatted(timed.Amount, 0));
                Text_Details.SetParameter("time", TimeSpan.FromSeconds(timed.CoolDownTime).ToReadableString());
            }
            // Filled-in values can change the size of the text, so the layout is marked on every
            // pass, with or without a timed boost.
            RefreshLayout();
        }

        protected override void ShowPicture(ICardSetting card)
        {
            Image_Character.SetActiveOptimized(card.IsCharacterCard);
            Image_Resource.SetActiveOptimized(!card.IsCharacterCard);
            // Visibility of the two smaller images hangs on IsCharacterCard, that of the full
            // picture on the card's type. Just one icon is attached below: to the resource image
            // for a resource card, to the full picture for a character or collector card, and to
            // Image_Character for the rest.
            var full = card is CharacterCardSetting or CollectorCardSetting;
            Image_CharacterFull.SetActiveOptimized(full);
            UICard.Tint(Image_Resource, card);
            if (card is ResourceCardSetting)
                ActiveBindings.Add(card.AttachIcon(Image_Resource, GameObject, IconSize.Medium, AppearAnimation.Default));
            else if (full)
                ActiveBindings.Add(card.AttachEquippedLargeIcon(Image_CharacterFull, GameObject, AppearAnimation.Default));
            else
                ActiveBindings.Add(card.AttachIcon(Image_Character, GameObject, IconSize.Medium, AppearAnimation.Default));
        }

        /// <summary>
        /// Assigning to a SerialDisposable disposes what it held, so at most one pair of pictures
        /// is live however often the progress callback runs.
        /// </summary>
        private readonly SerialDisposable mTransformation = new();

        /// <summary>A card that tokens unlock shows its bar before it is owned; a legendary panorama shows the picture
        /// its next level brings.</summary>
        protected override void OnProgressVisibility(ICardSetting card, bool max, bool unlocked, int level)
        {
            // Below the maximum, a locked card with a TokenSetting gives true and one without
            // gives false; at the maximum both give false.
            var bar = !max && (unlocked || card.TokenSetting is not null);
            Slider_ProgressBar.SetActiveOptimized(bar);
            Slider_ProgressBarCharacter.SetActiveOptimized(bar);
            var transformation = bar && card.IsLegendaryCard && card is PanoramaCardSetting;
            Container_Transformation.SetActiveOptimized(transformation);
            // Released before the test, so the pictures also go when the card reaches its maximum
            // and no new pair is attached.
            mTransformation.Disposable = null;
            if (transformation && card is PanoramaCardSetting panorama)
            {
                var group = new CompositeDisposable();
                group.Add(panorama.AttachLargeIcon(Image_CurrentAvatar, GameObject, AppearAnimation.Default));
                // At level 2 this asks for the picture of level 3. The maximum has already been
                // ruled out through bar, so there is a next level to ask for.
                group.Add(panorama.AttachIcon(level + 1, Image_NextAvatar, GameObject, IconSize.Large, AppearAnimation.Default));
                mTransformation.Disposable = group;
                // Empties the holder when the active bindings are disposed, without disposing the
                // holder itself: a disposed SerialDisposable disposes whatever it is given later,
                // and the pictures could not be shown at the next opening. Repeated entries add
                // nothing, as clearing an empty holder has no effect.
                ActiveBindings.Add(Disposable.Create(mTransformation, static t => t.Disposable = null));
            }
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Final disposal: anything assigned to the holder from here on is disposed at once.
            mTransformation.Dispose();
        }
    }
}
