using R3;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Opens the idle-income popup for the time away a server time sync credited: once per such sync, when
    /// the time is worth it and no tutorial is waiting to run. Time away with no idle income to pay is dropped.</summary>
    public class IdleIncomeController : BaseIdleController
    {
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        public PopupQueue? PopupQueue;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        public override TimeSpan Time => TimeSpan.FromSeconds(0.1);

        public override void Trigger()
        {
            if (GameStateManager?.UserFactory.Value.Factory?.State is not { } factory)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            factory.TimeAway.SubscribeWithStateUntilDisableOrDestroy((self: this, factory), static (away, s) => s.self.OnTimeAway(s.factory, away), this);
        }

        private void OnTimeAway(FactoryState factory, TimeSpan away)
        {
            if (GameStateManager is not { } states || states.SyncedType != IdleIncomePopupStatus.Show) return;
            states.ResetSyncedType();
            if (!(factory.IdleIncome.CurrentValue > 0))
            {
                factory.TimeAway.Value = TimeSpan.Zero;
                return;
            }
            if (away.TotalSeconds > (factory.Setting?.Value?.Defaults?.IdleIncomeMinTime ?? 0)
                && factory.TutorialContainerState.Index.Value.Status != TriggerStatuses.Active)
                PopupQueue.Offer(PopupQueue, nameof(IdleIncomePopup), PopupQueue.WelcomeBackPriority, () =>
                {
                    // Collected meanwhile (another sync's popup, a time skip): nothing is left to welcome back to.
                    if (!(factory.TimeAway.Value > TimeSpan.Zero)) return false;
                    OpenPopup(factory);
                    return true;
                });
        }

        protected virtual void OpenPopup(FactoryState factory) => PopupManager?.GetPopup<IdleIncomePopup>()?.Show(factory);
    }
}
