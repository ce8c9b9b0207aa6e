/*
 * Fills a barrier quest row that asks for an amount of a product. The title and picture come from
 * the quest's resource, while the total is subscribed to, so it is rewritten whenever the required
 * amount changes.
 */
using R3;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Config.Entity;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A product quest's row: the amount to deliver, which follows the quest's required amount.</summary>
    public class ResourceBarrierQuestItem : BaseBarrierQuestItem
    {
        public override Type SupportedSetting => typeof(BarrierResourceCollectionQuestSetting);

        protected override void ShowRequired(IBarrierQuestSetting quest)
        {
            TextTitle.SetLocalText(quest.ResourceSetting?.TitleMany);
            // A quest whose state is missing or of another type leaves the total untouched.
            if (quest.State is BarrierResourceCollectionQuestState state)
                state.RequiredAmount.SubscribeUntilDisableOrDestroy(
                    amount => TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("total", CurrencyFormatter.ToFormatted(amount, 0)), this);
        }

        /// <summary>
        /// Shown takes ownership of the picture's handle.
        /// </summary>
        protected override void SetItemIcon(IBarrierQuestSetting quest) =>
            ProductPicture.Attach(GameSkinManager, quest.ResourceSetting, ImageMainIcon, GameObject, IconSize.Large).AddTo(Shown);
    }
}
