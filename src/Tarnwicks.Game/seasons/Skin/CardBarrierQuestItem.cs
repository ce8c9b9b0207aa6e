/*
 * Fills a barrier quest row for a card that must reach a level. Both overrides cast the quest to
 * the card setting; for another kind the card is null, so the title gets null and the icon is
 * skipped.
 */
using R3;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A card quest's row: the level to reach, and the way to the card.</summary>
    public class CardBarrierQuestItem : BaseBarrierQuestItem
    {
        [SerializeField] public UIButtonRenderer? CardUpgradeButton;

        public override Type SupportedSetting => typeof(BarrierCardUpgradeQuestSetting);

        protected override void ShowRequired(IBarrierQuestSetting quest)
        {
            var card = (quest as BarrierCardUpgradeQuestSetting)?.CardSetting;
            TextTitle.SetLocalText(card?.Title);
            // The total comes from the quest itself, so it is set even when the cast above gave no
            // card.
            TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("total", quest.RequiredLevel);
            BarrierCards.BindCardButton(CardUpgradeButton, card, PopupManager, this);
        }

        protected override void SetItemIcon(IBarrierQuestSetting quest)
        {
            if ((quest as BarrierCardUpgradeQuestSetting)?.CardSetting is not { } card) return;
            // The icon's handle goes into Shown, which owns it from here on.
            card.AttachIcon(ImageMainIcon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(Shown);
        }
    }
}
