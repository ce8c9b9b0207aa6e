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
    /// <summary>A tick shown once its quest is complete.</summary>
    public class QuestTick : Behaviour
    {
        [SerializeField] public GameObject? Tick;

        public IBarrierQuestState? BarrierQuestState { get; private set; }

        public void Setup(IBarrierQuestState state) => BarrierQuestState = state;

        protected override void OnEnable() =>
            BarrierQuestState?.ProgressStatus.SubscribeUntilDisableOrDestroy(report => Tick.SetActiveOptimized(report.IsCompleted), this);
    }
}
