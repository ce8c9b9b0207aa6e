/*
 * Keeps a tick in step with its quest's progress reports, showing it while the latest one says
 * completed.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A tick shown once its quest is complete.</summary>
    public class QuestTick : Behaviour
    {
        [SerializeField] public GameObject? Tick;

        public IBarrierQuestState? BarrierQuestState { get; private set; }

        public void Setup(IBarrierQuestState state) => BarrierQuestState = state;

        /// <summary>
        /// Setup must come before enabling: the state is read here once, and without one nothing is
        /// subscribed.
        /// </summary>
        protected override void OnEnable() =>
            BarrierQuestState?.ProgressStatus.SubscribeUntilDisableOrDestroy(report => Tick.SetActiveOptimized(report.IsCompleted), this);
    }
}
