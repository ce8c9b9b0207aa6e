using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Where a paid reward's icons fly on the HUD, for the popups that pay out rewards one by one.</summary>
    public static class RewardDoopers
    {
        /// <summary>A currency flies to its own counter, a card or an outfit to its collection button; none for a reward
        /// that flies nothing (or a card reward with no card yet).</summary>
        public static DooperParameter? ToHud(IRewardSetting reward, Transform? from, GameSkin? skin)
        {
            var destination = Counter(reward);
            if (destination is not null)
                return new DooperParameterWithProvider
                {
                    Element = destination, From = from, Count = 3, Delay = 0.1f, SpreadRadius = 0.5f, Speed = 1.5f,
                    IsOverUI = true, ShowBeforeDooperY = 0.1f,
                };
            IDooperableRaritySetting? element = reward switch
            {
                CardRewardSetting single => single.CardSetting,
                CardRewardByCardPoolSetting pool => pool.CardSetting,
                CharacterOutfitRewardSetting outfit => outfit.CharacterOutfit,
                _ => null,
            };
            if (element is null) return null;
            // Product cards have their own button; characters and their outfits share one.
            var toCharacters = element is not ICardSetting card || card.IsCharacterCard;
            var to = toCharacters ? skin?.CharacterCardButtonComponent?.Transform : skin?.ResourceCardButtonComponent?.Transform;
            return new DooperParameterWithCardSetting { Element = element, From = from, To = to, Count = 3, Delay = 0.1f, SpreadRadius = 0.3f };
        }

        /// <summary>The counter a reward's icons fly to: its own, or its inventory's; none for a reward that knows no
        /// counter.</summary>
        public static IDooperElementWithDestination? Counter(IRewardSetting? reward) => reward switch
        {
            IDooperElementWithDestination own => own,
            InventoryRewardSetting { InventorySetting: IDooperElementWithDestination inventory } => inventory,
            _ => null,
        };
    }
}
