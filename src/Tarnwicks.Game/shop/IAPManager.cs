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

        /// <summary>Asks the store for the player's earlier purchases and answers what really came back. Without a
        /// store there is nothing to ask, which is a failure, never a success.</summary>
        public virtual Task<RestorePurchaseResult> RestorePurchasesAsync(CancellationToken cancellation) =>
            Task.FromResult(RestorePurchaseResult.Failed("No store is available."));
    }

    /// <summary>What a restore found: nothing, some purchases, or a failure with its reason.</summary>
    public readonly record struct RestorePurchaseResult(bool Succeeded, int Restored, string? Error)
    {
        public static RestorePurchaseResult Failed(string reason) => new(false, 0, reason);
        public static RestorePurchaseResult Found(int restored) => new(true, Math.Max(0, restored), null);
    }
}
