using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    public enum PurchaseStatus
    {
        Bought = 0,
        NotEnoughMoney = 1,
        /// <summary>Nothing to buy: the last level, a workstation already open or behind a locked barrier, a manager
        /// already hired or not offered, or an offer that no longer matches the station.</summary>
        Unavailable = 2,
    }

    /// <summary>What one purchase at a station did. Every level-up, workstation unlock and manager hire goes through
    /// <see cref="Pay"/>: it checks the default inventory, holds the state lock, pays and only then changes the state.</summary>
    public sealed class StationPurchase
    {
        private static readonly Task<CollectedReward[]> NoRewards = Task.FromResult(Array.Empty<CollectedReward>());

        public static readonly StationPurchase Unavailable = new(PurchaseStatus.Unavailable, 0);

        public StationPurchase(PurchaseStatus status, double cost)
        {
            Status = status;
            Cost = cost;
        }

        public PurchaseStatus Status { get; }

        /// <summary>The price asked (paid when bought).</summary>
        public double Cost { get; }

        /// <summary>Levels gained by a level-up.</summary>
        public int Levels { get; init; }

        /// <summary>Big upgrades inside the levels bought.</summary>
        public int BigUpgrades { get; init; }

        /// <summary>The big-upgrade rewards being collected: those granted, in list order (a failed one is left out).</summary>
        public Task<CollectedReward[]> Rewards { get; init; } = NoRewards;

        /// <summary>The rewards the purchase pays, in list order.</summary>
        public IReadOnlyList<IRewardSetting> Offered { get; init; } = Array.Empty<IRewardSetting>();

        public bool IsBought => Status == PurchaseStatus.Bought;

        /// <summary>Pays the cost from the factory's default inventory and then runs the change; short money changes
        /// nothing. A cost that is negative or not a number is never charged: it would pay the player instead.</summary>
        public static StationPurchase Pay(FactoryState? factory, double cost, OriginTrack origin, string tag, Func<StationPurchase> apply) =>
            Pay(factory, factory?.DefaultInventoryState, cost, origin, tag, apply);

        /// <summary>The same, paid from another inventory.</summary>
        public static StationPurchase Pay(FactoryState? factory, IInventoryState? money, double cost, OriginTrack origin, string tag,
            Func<StationPurchase> apply)
        {
            if (factory is null || money is null || !double.IsFinite(cost) || cost < 0) return Unavailable;
            if (!money.Has(cost)) return new StationPurchase(PurchaseStatus.NotEnoughMoney, cost);
            using var _ = factory.LockState(tag);
            if (!money.Substract(cost, origin)) return new StationPurchase(PurchaseStatus.NotEnoughMoney, cost);
            return apply();
        }

        /// <summary>Collects the rewards quietly, one after the other in list order (the level-up shows them flying
        /// instead of their own popups). Each is collected on its own: one that fails is logged and the ones after it
        /// are still paid, since the levels that earned them are already bought.</summary>
        internal static Task<CollectedReward[]> Collect(IReadOnlyList<IRewardSetting>? rewards, OriginTrack origin, FactoryState? factory = null)
        {
            if (rewards is null || rewards.Count == 0) return NoRewards;
            return CollectInOrder(rewards.ToArray(), origin, factory);
        }

        public const string RewardsLockTag = "StationPurchase.Rewards";

        private static async Task<CollectedReward[]> CollectInOrder(IRewardSetting[] rewards, OriginTrack origin, FactoryState? factory)
        {
            // Taken before the first await, inside the purchase's own lock: a reward that takes frames (a briefcase
            // opening) must not let the payment and levels be saved without the rewards still to come.
            using var hold = factory?.LockState(RewardsLockTag);
            var collected = new List<CollectedReward>(rewards.Length);
            foreach (var reward in rewards)
            {
                if (reward is null) continue;
                try
                {
                    collected.Add(new CollectedReward(reward, await reward.Collect(CollectMethod.Silent, origin)));
                }
                catch (Exception e)
                {
                    Debugger.LogException(nameof(StationPurchase), "Collect", e, reward.CombineID);
                }
            }
            return collected.ToArray();
        }
    }

    /// <summary>A reward granted by a purchase, with what it gave.</summary>
    public readonly record struct CollectedReward(IRewardSetting Reward, RewardResponse Response);
}
