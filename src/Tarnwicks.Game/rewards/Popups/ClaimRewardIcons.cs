using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity.SpecialOffer;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>How the claim views picture a reward: cards, outfits and drawn boosts by what they stand for.</summary>
    public static class ClaimRewardIcons
    {
        public static bool IsCardLike(IRewardSetting reward) => reward is CardRewardSetting or CardRewardByCardPoolSetting or CharacterOutfitRewardSetting;

        /// <summary>The rarity id of the card or outfit a reward gives; none for other kinds.</summary>
        public static string? RarityKey(IRewardSetting reward) => reward switch
        {
            CardRewardByCardPoolSetting pool => pool.CardSetting?.GetRarityKey(),
            CardRewardSetting card => card.CardSetting?.GetRarityKey(),
            CharacterOutfitRewardSetting outfit => outfit.CharacterOutfit?.GetRarityKey(),
            _ => null,
        };

        /// <summary>Puts the reward's picture on the images and shows the card frame and the rarity that fit it;
        /// answers the title to show instead of the reward's own, when there is one.</summary>
        public static ContentText? Apply(IRewardSetting reward, Image[] images, GameObject? context, GameObject? containerCard, CharacterCardSkin[] cardItems,
            GameObject? containerRip, GameObject? containerCostume, IconSize size, CompositeDisposable bindings)
        {
            containerCard.SetActiveOptimized(IsCardLike(reward));
            containerRip.SetActiveOptimized(false);
            containerCostume.SetActiveOptimized(reward is CharacterOutfitRewardSetting);
            ContentText? title = null;
            IAttachableIcon icon = reward;
            var large = size == IconSize.Large;
            switch (reward)
            {
                case BoostRewardByPoolChanceSetting mystery when mystery.BoostSetting is { } drawn:
                    icon = drawn;
                    title = drawn.Title;
                    break;
                case CardRewardByCardPoolSetting pool when pool.CardSetting is { } card:
                    icon = card;
                    title = card.Title;
                    break;
                case CardRewardSetting { CardSetting.State: { } state }:
                    state.HasRipTag.Subscribe(containerRip, static (rip, marker) => marker.SetActiveOptimized(rip)).AddTo(bindings);
                    break;
            }
            var rarity = RarityKey(reward);
            foreach (var frame in cardItems)
                frame.Elements.SetActiveOptimized(rarity is not null && string.Equals(frame.Key, rarity, StringComparison.Ordinal));
            foreach (var image in images)
                (large ? icon.AttachLargeIcon(image, context, AppearAnimation.Default) : icon.AttachIcon(image, context, size, AppearAnimation.Default)).AddTo(bindings);
            return title;
        }
    }
}
