using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Cards;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One row of a card's boost list: the boost's title, its value now and after the next level, the step
    /// between them and the boost's icon or badge.</summary>
    public class CardBoostItem : Behaviour
    {
        [SerializeField] public LocalizedText? TextCurrentTitle;
        [SerializeField] public Text? TextCurrentAmount;
        [SerializeField] public Text? TextNextAmount;
        /// <summary>What only a level below the top shows: the next value and the step to it.</summary>
        [SerializeField] public GameObject? ContainerMaxUpgrade;
        [SerializeField, Optional] public Text? TextDifferenceAmount;
        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public BoostIconCard? BoostIconCard;
        [SerializeField, Optional] public GameObject? ContainerBoostIcon;

        public BoostStatus? BoostStatus;

        protected override void OnEnable()
        {
            if (BoostStatus is not { } status) return;
            TextCurrentTitle?.SetLocalText(status.TextTitle);
            TextCurrentAmount.SetLocalText(status.TextCurrent);
            TextNextAmount.SetLocalText(status.TextNext);
            TextDifferenceAmount.SetLocalText(status.TextDifference);
            ImageIcon.SetActiveOptimized(false);
            ContainerBoostIcon.SetActiveOptimized(status.CardBoostSkin is not null);
            if (status.Icon is { } icon && ImageIcon is not null)
            {
                ImageIcon.SetActiveOptimized(true);
                icon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
            }
            if (status.CardBoostSkin is { } skin) BoostIconCard?.Setup(BoostIconCard.IconOf(skin, IconPlacement.Inner), true);
            SetNextUpgradeStatus(!status.IsMaxUpgraded);
            GameObject.SetAsLastSibling();
        }

        public void SetNextUpgradeStatus(bool Status) => ContainerMaxUpgrade.SetActiveOptimized(Status);
    }
}
