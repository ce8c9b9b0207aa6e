/*
 * Draws the face of one briefcase reward in two steps: Setup stores the reward and decides whether
 * the card counts as owned, and enabling the object then fills texts, icons and frames from it.
 * Setup draws nothing, so it has to come before the object is enabled; a reward set while the face
 * is shown appears only at the next enable.
 */
using R3;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The face of a card a briefcase reveals: title, copies, picture, rarity frame, and the "new" badge for a
    /// card the player did not own before this briefcase.</summary>
    public class CharacterCard : Behaviour
    {
        [SerializeField] public Text[] TextTitle = Array.Empty<Text>();
        [SerializeField] public Text[] TextAmount = Array.Empty<Text>();
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public GameObject? CardCharacter;
        [SerializeField] public GameObject? CardProduct;
        [SerializeField] public GameObject? CardCommon;
        [SerializeField] public GameObject? CardRare;
        [SerializeField] public GameObject? CardEpic;
        [SerializeField] public GameObject? CardLegendary;
        [SerializeField] public GameObject[] NewCard = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerRIP;

        public bool IsUnlocked { get; private set; }
        public FactoryBriefcaseCardRewardParameter? CardRewardSetting { get; private set; }

        /// <summary>
        /// Assigning a new set disposes the one before it, so re-enabling or disabling releases the
        /// earlier icons.
        /// </summary>
        private readonly SerialDisposable mIcons = new();

        /// <summary>Keeps the card; it counts as owned when an earlier card of the same briefcase unlocked it or the
        /// player owns it already.</summary>
        public void Setup(FactoryBriefcaseCardRewardParameter CardRewardSetting, bool UnlockedInSameTrunk)
        {
            this.CardRewardSetting = CardRewardSetting;
            // Read once here, so a later unlock of the card does not take the "new" badge away. A
            // card without a state counts as new unless the flag is set.
            IsUnlocked = UnlockedInSameTrunk || CardRewardSetting.CardSetting?.State?.IsUnlocked.CurrentValue == true;
        }

        protected override void OnEnable()
        {
            if (CardRewardSetting?.CardSetting is not { } card) return;
            foreach (var title in TextTitle) title.SetLocalText(card.Title);
            foreach (var badge in NewCard) badge.SetActiveOptimized(!IsUnlocked);
            // Amount texts without a localized component are skipped.
            foreach (var amount in TextAmount) amount.GetLocalizedTextComponent()?.SetParmeter("count", CardRewardSetting.CardCount);
            var icons = new CompositeDisposable();
            foreach (var image in ImageIcon)
            {
                icons.Add(card.AttachIcon(image, GameObject, IconSize.Large, AppearAnimation.Default));
                Tarnwicks.Scenes.Game.Popups.Cards.UICard.Tint(image, card);
            }
            mIcons.Disposable = icons;
            CardCharacter?.SetActiveOptimized(card.IsCharacterCard);
            CardProduct?.SetActiveOptimized(!card.IsCharacterCard);
            var type = card.CardType?.ID;
            // Shows the frame whose id equals the card type's exactly, case included, and hides
            // the others; a type of "rare" would show none. A product card leaves the four frames
            // untouched.
            void Frame(GameObject? frame, string id) => frame?.SetActiveOptimized(card.IsCharacterCard && string.Equals(type, id, StringComparison.Ordinal));
            if (card.IsCharacterCard)
            {
                Frame(CardCommon, "Common");
                Frame(CardRare, "Rare");
                Frame(CardEpic, "Epic");
                Frame(CardLegendary, "Legendary");
            }
            if (ContainerRIP is { } rip && card.State is { } state)
                state.HasRipTag.SubscribeWithStateUntilDisableOrDestroy(rip, static (on, r) => r.SetActiveOptimized(on), this);
        }

        protected override void OnDisable() => mIcons.Disposable = null;

        protected override void OnDestroy() => mIcons.Dispose();
    }
}
