using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The detail popup of one card. Until a skin carries its view the popup manager finds none, and the
    /// buttons that would open it stay hidden.</summary>
    public class CardUpgradePopup : BaseDefaultPopup
    {
        public ICardSetting? CardSetting { get; private set; }
        public bool DefaultShowLevelButton { get; private set; }

        public virtual void Show(ICardSetting Card, bool ShowLevelButton)
        {
            CardSetting = Card;
            DefaultShowLevelButton = ShowLevelButton;
            ShowInternal();
        }

        protected override void OnActivate() { }
    }
}

namespace Tarnwicks.Outfits.Popup
{
    /// <summary>The detail popup of one outfit; like the card popup, shown only where a skin carries its view.</summary>
    public class OutfitUpgradePopup : BaseDefaultPopup
    {
        public CharacterOutfitSetting? OutfitSetting { get; private set; }
        public bool DefaultShowLevelButton { get; private set; }

        public virtual void Show(CharacterOutfitSetting Outfit, bool ShowLevelUpButton)
        {
            OutfitSetting = Outfit;
            DefaultShowLevelButton = ShowLevelUpButton;
            ShowInternal();
        }

        protected override void OnActivate() { }
    }
}
