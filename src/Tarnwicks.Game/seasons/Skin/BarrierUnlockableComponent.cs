using R3;
using Tarnwicks.Ads;
using Tarnwicks.Core;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Managers;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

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
