/*
 * Checks which quest advances when a delivery of products is paid into the coin inventory. Two
 * barriers both wait on quests, the first with one quest and the second with two, and a single Add
 * call has to reach just the matching quest on the later barrier. The same call also credits the
 * coins.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.State;

public sealed class BarrierQuestDeliveryTests : IDisposable
{

    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Deliveries_count_for_the_product_quests_of_the_latest_barrier_waiting_on_quests()
    {
        _e.PlaySeason(0);
        var (bolt, gear) = (_e.Factory.Resources![0], _e.Factory.Resources[1]);
        var (first, second) = (_e.Barrier(0), _e.Barrier(1));
        // The id joins barrier and product, which keeps the three quests distinct even though two
        // ask for the same product.
        BarrierResourceCollectionQuestSetting Quest(BarrierSetting barrier, IResourceSetting product) =>
            new() { ID = barrier.ID + product.ID, ResourceSetting = product, BarrierSetting = barrier, FactorySetting = _e.Factory };
        var earlier = Quest(first, bolt);
        var later = Quest(second, bolt);
        var other = Quest(second, gear);
        first.SeasonBarrierSetting.QuestSettingInternal = new IBarrierQuestSetting[] { earlier };
        second.SeasonBarrierSetting.QuestSettingInternal = new IBarrierQuestSetting[] { later, other };
        // The order of this array decides which barrier is the latest. Both are in the Quest
        // state, so position alone separates them.
        _e.Factory.State!.SeasonBarriers.Value = new[] { first, second };
        first.State!.UnlockStatus.Value = BarrierUnlockState.Quest;
        second.State!.UnlockStatus.Value = BarrierUnlockState.Quest;
        _e.Coins.State!.ProfitMultiplier.AddMultiplicative(2);

        _e.Coins.State.Add(new[] { new TransporterBucket(bolt, 3), new TransporterBucket(bolt, 4) },
            false, OriginTrack.Create(OriginTrack.GENERATION, (string?)null));

        Assert.Equal(6, later.State!.Current.Value);
        Assert.Equal(0, earlier.State!.Current.Value);
        Assert.Equal(0, other.State!.Current.Value);
        // The balance takes both buckets with the multiplier: (3 + 4) × 2 = 14.
        Assert.Equal(14, _e.Coins.State.Container.CurrentValue);
    }
}
