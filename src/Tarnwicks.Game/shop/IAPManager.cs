using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Shop
{
    /// <summary>The store purchases' front. The boot asks it to grant purchases paid but not yet rewarded; it does so
    /// only once no action holds the state.</summary>
    public class IAPManager : BaseMonoManager
    {
        private GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public virtual async Task RecoverLostPurchases(CancellationToken cancellation)
        {
            while (GameStateManager is { SyncLock.IsLocked: true }) await Engine.Wait.Frames(1, cancellation);
        }
    }
}
