/*
 * Runs three outfit popups: the details and level-up of one outfit, the list of boosts a character
 * brings, and the notice that hands out the introductory outfits. The detail popup answers its
 * base class's questions from the outfit and, where there is one, its character card, and leaves
 * payment to UpgradeConfirmationPopup. The other two start with a Show that ends in ShowInternal
 * and do their work in OnActivate, which binds buttons into ActiveBindings. The boost list needs
 * its card stored before it activates, and the notice passes its rewards on to
 * ClaimDailySpinRewardsPopup.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Outfits.Popup
{
    /// <summary>The detail popup of one outfit: name, rarity, level, its boosts now and next, the pieces and research
    /// the next level needs, and the level-up that the upgrade confirmation pays.</summary>
    public class OutfitUpgradePopup : BaseLevelUpDetailPopup<CharacterOutfitSetting, PresetOutfitBoost>
    {
        [SerializeField] public PresetOutfitBoost? PresetOutfitBoost;

        public CharacterOutfitSetting? OutfitSetting => Shown;

        /// <summary>
        /// Hands the serialized row template to the base class, while RentBoostRows below decides
        /// which boosts get a row.
        /// </summary>
        protected override PresetOutfitBoost? BoostRowPreset => PresetOutfitBoost;

        public virtual void Show(CharacterOutfitSetting Outfit, bool ShowLevelUpButton) => ShowSetting(Outfit, ShowLevelUpButton);

        protected override ILevelledState? StateOf(CharacterOutfitSetting outfit) => outfit.State;
        protected override ContentText? TitleOf(CharacterOutfitSetting outfit) => outfit.Title;
        protected override ContentText? DetailsOf(CharacterOutfitSetting outfit) => outfit.Description;
        protected override FactorySetting? FactoryOf(CharacterOutfitSetting outfit) => outfit.FactorySetting;
        protected override string? RarityOf(CharacterOutfitSetting outfit) => outfit.GetRarityKey();
        /// <summary>
        /// An outfit counts as a character's when it has a character card; without one, the
        /// card-based answers below fall back to false or null.
        /// </summary>
        protected override bool IsCharacter(CharacterOutfitSetting outfit) => outfit.CharacterCardSetting is not null;
        protected override bool IsLegendary(CharacterOutfitSetting outfit) => outfit.CharacterCardSetting?.IsLegendaryCard ?? false;
        /// <summary>
        /// Only a non-legendary card is passed on: a legendary card and an outfit without a card
        /// both give null.
        /// </summary>
        protected override ICardSetting? BadgesOf(CharacterOutfitSetting outfit) =>
            outfit.CharacterCardSetting is { IsLegendaryCard: false } card ? card : null;
        protected override Observable<bool>? RipOf(CharacterOutfitSetting outfit) => outfit.CharacterCardSetting?.State?.HasRipTag;
        protected override bool IsFighter(CharacterOutfitSetting outfit) => outfit.CharacterCardSetting is { } card && card.GetAvailableToFight();

        /// <summary>
        /// The argument types pick the outfit overload of Show, which clears any card or shop item
        /// left from an earlier use of the same popup and ignores the tutorials' skip lock.
        /// </summary>
        protected override void OpenConfirmation(UpgradeConfirmationPopup confirmation, FactorySetting factory, CharacterOutfitSetting outfit) =>
            confirmation.Show(factory, outfit);

        protected override void ShowPicture(CharacterOutfitSetting outfit)
        {
            var card = outfit.CharacterCardSetting;
            Image_Character.SetActiveOptimized(card is not null);
            Image_Resource.SetActiveOptimized(card is null);
            if (card is not null) ActiveBindings.Add(outfit.AttachLargeIcon(Image_CharacterFull, GameObject, AppearAnimation.Default));
            else ActiveBindings.Add(outfit.AttachIcon(Image_Character, GameObject, IconSize.Medium, AppearAnimation.Default));
        }

        /// <summary>
        /// Gives one row to each boost and skips null entries, so an array of three with one null
        /// rents two rows.
        /// </summary>
        protected override void RentBoostRows(CharacterOutfitSetting outfit)
        {
            foreach (var boost in outfit.Boosts)
                if (boost is not null)
                    BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.Setup(boost));
        }

        /// <summary>
        /// Boost rows take up space in the content, so the layout is refreshed only for an outfit
        /// that has boosts. The length counts null entries as well, and the next upgrade row plays
        /// no part here.
        /// </summary>
        protected override void OnRequirementsShown(CharacterOutfitSetting outfit, CardTypeUpgradeSetting? next)
        {
            if (outfit.Boosts.Length > 0) RefreshLayout();
        }
    }

    /// <summary>Every boost a character brings: its card's own, then those of its unlocked outfits.</summary>
    public class OutfitAllStatsPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? Button_Close;
        [SerializeField] public PresetOutfitBoost? PresetOutfitBoost;
        [SerializeField] public PresetCardOutfitHeader? PresetCardOutfitHeader;
        [SerializeField] public CardBoostItem? PresetBoostItem;
        [SerializeField] public GameObject? ContainerNoOutfitUnlocked;
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;
        /// <summary>Where each group's heading and rows go; a group of its own keeps a row that sorts itself last
        /// inside its group.</summary>
        [SerializeField, Optional] public Transform? ContainerCharacterBoosts;
        [SerializeField, Optional] public Transform? ContainerOutfitBoosts;

        /// <summary>
        /// The three pools stay null until first used and are then kept, so later showings reuse
        /// them.
        /// </summary>
        private ObjectPooler<PresetCardOutfitHeader>? mHeaders;
        private ObjectPooler<PresetOutfitBoost>? mOutfitRows;
        private ObjectPooler<CardBoostItem>? mCardRows;
        private SerializationManager? mSerialization;

        public CharacterCardSetting? CharacterCardSetting { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        /// <summary>
        /// Takes the field by ref so that the pool created on first use is stored in it. Rows are
        /// created beside their template, under its parent, unless Rent names another container.
        /// Construct must have run before the first access, because the serialization manager is
        /// read at that moment and not again.
        /// </summary>
        private ObjectPooler<T> Pool<T>(ref ObjectPooler<T>? pool, T? preset) where T : Component =>
            pool ??= ObjectPooler<T>.Create(mSerialization, preset?.Transform.Parent, preset, 1);

        public ObjectPooler<PresetCardOutfitHeader> Headers => Pool(ref mHeaders, PresetCardOutfitHeader);
        public ObjectPooler<PresetOutfitBoost> OutfitRows => Pool(ref mOutfitRows, PresetOutfitBoost);
        public ObjectPooler<CardBoostItem> CardRows => Pool(ref mCardRows, PresetBoostItem);

        /// <summary>
        /// The card is stored before ShowInternal because OnActivate reads it to build the list.
        /// </summary>
        public void Show(CharacterCardSetting Card)
        {
            CharacterCardSetting = Card;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            // Sweeping comes before the card check and before any Rent, so rows of an earlier card
            // do not mix with the new ones.
            Headers.Sweep();
            OutfitRows.Sweep();
            CardRows.Sweep();
            if (CharacterCardSetting is not { } card) return;

            // One boost can report several statuses and each gets its own row: two boosts
            // reporting three and one make four rows. Outfit boosts further down get one row per
            // boost instead.
            var statuses = card.Boosts.Where(static b => b is not null).SelectMany(static b => b.GetBoostStatus()).ToList();
            if (statuses.Count > 0)
            {
                // A heading is rented only when its group has rows. Pooled objects can sit
                // anywhere among their siblings, so it is moved to the front to stand above them.
                Headers.Rent(ContainerCharacterBoosts, initialize: (h, _) => { h.Setup(true); h.GameObject.SetAsFirstSibling(); });
                foreach (var status in statuses) CardRows.Rent(ContainerCharacterBoosts, initialize: (row, _) => row.BoostStatus = status);
            }
            // An outfit that is null or has no state counts as locked. The unlocked flag is read
            // once here, so an outfit unlocked while the popup is open appears only at the next
            // showing.
            var boosts = card.CardOutfits.Where(static o => o?.State?.IsUnlocked.CurrentValue == true).SelectMany(static o => o.Boosts)
                .Where(static b => b is not null).ToList();
            if (boosts.Count > 0)
            {
                Headers.Rent(ContainerOutfitBoosts, initialize: (h, _) => { h.Setup(false); h.GameObject.SetAsFirstSibling(); });
                foreach (var boost in boosts) OutfitRows.Rent(ContainerOutfitBoosts, initialize: (row, _) => row.Setup(boost));
            }
            // Depends on both groups: a card with two statuses of its own and no unlocked outfit
            // keeps this hidden, while unlocked outfits without boosts do not.
            ContainerNoOutfitUnlocked.SetActiveOptimized(statuses.Count == 0 && boosts.Count == 0);
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    /// <summary>Says that outfits have opened; its button hands out the factory's introductory outfits.</summary>
    public class OutfitUnlockedPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Both keys supply texts for the claim popup opened from here, not for this popup's own
        /// labels.
        /// </summary>
        public const string ClaimTitleKey = "Outfit.Popup.ClaimRewards.Title";
        public const string ClaimContinueKey = "Outfit.Popup.ClaimRewards.Continue";

        [SerializeField] public UIButtonRenderer? ButtonEquip;

        public GameStateManager? GameStateManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        public void Show() => ShowInternal();

        protected override void OnActivate() =>
            ButtonEquip?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The claim popup opens first, so this popup's hide waits beneath it and completes
                // once that one has closed.
                self.ClaimOutfitRewards();
                self.Hide();
            }).AddTo(ActiveBindings);

        /// <summary>Hands the first outfits out and records the introduction as had in the same step: the claim popup
        /// holds the state lock until it closes, so the grants and the record are saved together, and a game closed
        /// later in the introduction neither offers them again nor loses them.</summary>
        public void ClaimOutfitRewards()
        {
            // A missing manager, factory or reward list ends as an empty array, so the code below
            // needs no null check on it.
            var rewards = GameStateManager?.DefaultFactory?.IntroductoryOutfitReward ?? Array.Empty<CharacterOutfitRewardSetting>();
            // Must stay ahead of the flag: when no claim popup can be had, nothing is recorded as
            // claimed and nothing is granted.
            if (PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>() is not { } claim) return;
            if (GameStateManager?.PlayerState is { } player) player.OutfitRewardClaimed = true;
            claim.Show(new OriginTrack(OriginTrack.INTRODUCTORY_OUTFIT_REWARD, (string?)null),
                rewards.Where(static r => r is not null).Cast<IRewardSetting>().ToArray(), null, false, null, null,
                BoostTitles.Localized(GameConfigManager, ClaimTitleKey, null), BoostTitles.Localized(GameConfigManager, ClaimContinueKey, null));
        }
    }
}
