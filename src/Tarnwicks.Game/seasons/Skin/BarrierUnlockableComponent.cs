using Tarnwicks.Localization;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The offer to start the timed unlock once the quests are done.</summary>
    public class BarrierUnlockableComponent : BarrierBoundView
    {
        [SerializeField] public Text? TextUnlockDuration;
        [SerializeField] public UIButtonRenderer? ButtonPurchase;
        /// <summary>The offer's wording: a tap on it starts the unlock too.</summary>
        [SerializeField] public UIButtonRenderer? ButtonPurchaseTitle;

        protected override void Bind(BarrierState state)
        {
            TextUnlockDuration.SetLocalText((state.Setting?.Value?.SeasonBarrierSetting.Duration ?? 0).ToTimeFormat());
            foreach (var button in new[] { ButtonPurchase, ButtonPurchaseTitle })
                button?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => state.StartUnlock(), this);
        }
    }
}
