using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Trunk
{
    /// <summary>The contents of one briefcase opening until each is granted: once, whichever of the reveal, the skip or
    /// the close comes first. What is not a content of the opening (the ad's extra card) is granted when asked.</summary>
    public sealed class BriefcaseGrants
    {
        private const string LogTag = nameof(TrunkCollectionPopup);

        private readonly List<IFactoryBriefcaseReward> mToGrant = new();
        private readonly HashSet<IFactoryBriefcaseReward> mContents = new(ReferenceEqualityComparer.Instance);
        private readonly List<RewardResponseItem> mGranted;

        /// <param name="granted">Where each grant's response is written, in order.</param>
        public BriefcaseGrants(List<RewardResponseItem> granted) => mGranted = granted;

        public void Clear()
        {
            mToGrant.Clear();
            mContents.Clear();
        }

        public void Add(IFactoryBriefcaseReward reward)
        {
            mContents.Add(reward);
            mToGrant.Add(reward);
        }

        public void Grant(IFactoryBriefcaseReward reward, OriginTrack origin)
        {
            // A content of this opening is granted once, whichever of the reveal, the skip or the teardown comes first.
            if (mContents.Contains(reward) && !mToGrant.Remove(reward)) return;
            try
            {
                mGranted.Add(reward.Collect(origin));
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "Grant", e);
            }
        }

        /// <summary>Grants, quietly and in order, the contents not granted yet: an opening that closes early (torn down
        /// with its scene) must not let the state be saved with the briefcase paid and its contents lost.</summary>
        public void GrantLeft(OriginTrack origin)
        {
            foreach (var reward in mToGrant.ToArray()) Grant(reward, origin);
            mToGrant.Clear();
        }

        /// <summary>Whether the ad for more research may be offered, and how much it adds: the research this opening
        /// gives (at least the configured minimum), within the window's ad count and under the cap.</summary>
        public static (bool CanShow, double Amount) AdOffer(FactorySetting? factory, IEnumerable<IFactoryBriefcaseReward> rewards, bool adClosed)
        {
            var research = factory?.DefaultResearchInventory?.ID;
            var x = 0d;
            foreach (var reward in rewards)
                if (reward is FactoryBriefcaseInventoryRewardParameter { InventorySetting: { } i } inventory && research is not null && i.ID == research)
                    x += inventory.Amount;
            var defaults = factory?.Defaults;
            var watched = factory?.State?.RemainingBriefcaseAds.Value ?? 0;
            var allowed = x > 1 && !adClosed && defaults is not null && watched < defaults.BriefcaseAdsCount
                && x * defaults.BriefcaseAdsMultiplier <= defaults.BriefcaseAdsMaxCap;
            return (allowed, Math.Max(defaults?.BriefcaseAdsMinCap ?? 0, x));
        }
    }
}
