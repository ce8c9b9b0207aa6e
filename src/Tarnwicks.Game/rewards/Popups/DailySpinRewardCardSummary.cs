/*
 * Fills one card of the claim summary from whatever reward it is given. SetupReward first lets
 * ShowBase wipe what an earlier reward left on the card and write the common parts, then a switch
 * on the reward's type replaces the texts or picture where that kind differs and turns on its
 * face. Cards and outfits go on through ShowRarityFace to SetCharacterCardRip, which picks the
 * face by rarity. The picture and the ribbon subscription are held in two disposables, so setting
 * up the card again releases the old ones first.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>One reward of the summary: its picture, name, amount and the look of its kind.</summary>
    public class DailySpinRewardCardSummary : Behaviour
    {
        [SerializeField] public Text[] TextCardName = Array.Empty<Text>();
        [SerializeField] public Text[] TextCardValue = Array.Empty<Text>();
        [SerializeField] public Image? ImageIcon;
        /// <summary>
        /// Has to contain the objects of the face lists below: the kinds only turn their own face
        /// on, and ShowBase relies on this list to turn the previous one off.
        /// </summary>
        [SerializeField] public GameObject[] AllItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] InventoryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] BoostItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] BriefcaseItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ProductItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardCommonItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardRareItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardEpicItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardLegendaryItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] CardTokenItems = Array.Empty<GameObject>();
        [SerializeField, Optional] public GameObject? ContainerRIP;
        [SerializeField, Optional] public GameObject? ContainerCostume;

        /// <summary>
        /// Assigning a new handle disposes the one before, so the card holds one picture at a time.
        /// </summary>
        private readonly SerialDisposable ImageDisposable = new();
        /// <summary>
        /// Emptied with Clear, which leaves it usable for the next reward; Dispose comes only with
        /// the card's destruction.
        /// </summary>
        private readonly CompositeDisposable mRip = new();

        /// <summary>The parts every kind shares: markers off (the outfit star for outfits), the reward's own picture
        /// when <paramref name="drawIcon"/>, its name and amount, and every face hidden.</summary>
        protected void ShowBase(IRewardSetting reward, bool drawIcon)
        {
            ContainerRIP.SetActiveOptimized(false);
            ContainerCostume.SetActiveOptimized(reward is CharacterOutfitRewardSetting);
            // Released even when no icon is drawn below, so a mystery without a drawn boost does
            // not keep the former reward's picture.
            ImageDisposable.Disposable = null;
            mRip.Clear();
            if (drawIcon) ShowIcon(reward);
            TextCardName.SetLocalText(new ContentTextContainer(reward.Title));
            TextCardValue.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            // Comes before the kind's own face is turned on; run after it, this would hide that
            // face again.
            AllItems.SetActiveOptimized(false);
        }

        protected void ShowIcon(IAttachableIcon? icon)
        {
            // A null icon leaves the current picture as it is.
            if (icon is not null) ImageDisposable.Disposable = icon.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
        }

        /// <summary>A mystery boost shows the boost it drew, by picture and name.</summary>
        protected void ShowDrawnBoost(BoostRewardByPoolChanceSetting mystery)
        {
            // With nothing drawn the card keeps the mystery's own title from ShowBase and stays
            // without a picture.
            if (mystery.BoostSetting is not { } drawn) return;
            ShowIcon(drawn);
            TextCardName.SetLocalText(new ContentTextContainer(drawn.Title));
        }

        public virtual void SetupReward(IRewardSetting reward)
        {
            // These two kinds attach another picture in their case below, so their own is not
            // attached only to be replaced at once.
            ShowBase(reward, reward is not (BoostRewardByPoolChanceSetting or CardRewardByCardPoolStaticSetting));

            switch (reward)
            {
                case InventoryRewardSetting:
                    InventoryItems.SetActiveOptimized(true);
                    break;
                case BoostRewardByPoolChanceSetting mystery:
                    ShowDrawnBoost(mystery);
                    BoostItems.SetActiveOptimized(true);
                    break;
                // Matches only when the boost is present; a boost reward without one falls to the
                // default case and gets the product face. The multiplier takes the name's place
                // and the duration the amount's: an effect formatted as 2 reads "2x", and a Time
                // of 90 is a span of one and a half minutes.
                case BoostRewardSetting { BoostSetting: { } boost }:
                    TextCardName.SetLocalText(CurrencyFormatter.ToFormatted(boost.Effect, 1) + "x");
                    TextCardValue.SetLocalText(TimeSpan.FromSeconds(boost.Time).ToReadableString());
                    BoostItems.SetActiveOptimized(true);
                    break;
                case BriefcaseRewardSetting:
                    BriefcaseItems.SetActiveOptimized(true);
                    break;
                case CardRewardByCardPoolStaticSetting pool:
                    // Tokens take the token face alone; without them the card gets the face of its
                    // rarity and its ribbon.
                    var tokens = pool.ShouldRewardToken;
                    CardTokenItems.SetActiveOptimized(tokens);
                    ImageDisposable.Disposable = pool.AttachCardIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
                    TextCardName.SetLocalText(new ContentTextContainer(pool.GetCardTitle()));
                    if (!tokens) SetCharacterCardRip(pool.CardSetting?.GetRarityKey(), pool.CardSetting);
                    break;
                default:
                    // Rarity is tried first, and the product face is the fallback for kinds that
                    // have none.
                    if (!ShowRarityFace(reward)) ProductItems.SetActiveOptimized(true);
                    break;
            }
        }

        /// <summary>A card or outfit shows the face of its rarity (a card also its retired ribbon); false for other kinds.</summary>
        protected bool ShowRarityFace(IRewardSetting reward)
        {
            // The answer depends on the type alone: a card whose setting is missing still returns
            // true, so it shows no face rather than the product one.
            switch (reward)
            {
                case CardRewardSetting card:
                    SetCharacterCardRip(card.CardSetting?.GetRarityKey(), card.CardSetting);
                    return true;
                case CardRewardByCardPoolSetting pooled:
                    SetCharacterCardRip(pooled.CardSetting?.GetRarityKey(), pooled.CardSetting);
                    return true;
                case CharacterOutfitRewardSetting outfit:
                    // No card is passed, so an outfit gets no ribbon subscription.
                    SetCharacterCardRip(outfit.CharacterOutfit?.GetRarityKey(), null);
                    return true;
                default:
                    return false;
            }
        }

        private void SetCharacterCardRip(string? rarity, ICardSetting? card)
        {
            // Keys must match exactly, case included; null or an unlisted rarity turns on no face.
            switch (rarity)
            {
                case "Common": CardCommonItems.SetActiveOptimized(true); break;
                case "Rare": CardRareItems.SetActiveOptimized(true); break;
                case "Epic": CardEpicItems.SetActiveOptimized(true); break;
                case "Legendary": CardLegendaryItems.SetActiveOptimized(true); break;
            }
            // A missing card or state ends the whole chain, AddTo included, and the ribbon stays
            // hidden as ShowBase left it. The marker travels as the subscription's state, so the
            // static lambda captures nothing.
            card?.State?.HasRipTag.Subscribe(ContainerRIP, static (rip, marker) => marker.SetActiveOptimized(rip)).AddTo(mRip);
        }

        /// <summary>
        /// A disabled card stops following the tag; the next SetupReward subscribes again.
        /// </summary>
        protected override void OnDisable() => mRip.Clear();

        protected override void OnDestroy()
        {
            ImageDisposable.Dispose();
            mRip.Dispose();
        }
    }
}
