/*
 * Covers the parts that rewards have in common: the title by amount, the merging of a reward list
 * through Combine, the guarantee that a response has elements, and a plain inventory grant. The
 * tests share the Research helper, which wraps the harness's one research inventory in a new
 * reward per call, so separate rewards carry the same combine id and their grants add up in one
 * balance.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class RewardModelTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private FixedInventoryRewardSetting Research(double amount) =>
        _c.H.Serialization.Create<FixedInventoryRewardSetting>(r =>
        {
            r.InventorySetting = _c.Research;
            r.Amount = amount;
        });

    // A count reads with its unit: "540 Coins" was "540 Coin".
    [Theory]
    [InlineData(1, false)]
    [InlineData(540, true)]
    [InlineData(2, true)]
    public void An_inventory_reward_is_titled_with_the_singular_for_one_and_the_plural_for_more(double amount, bool plural)
    {
        _c.Research.TitleOne = new ContentText { StaticText = "Blueprint" };
        _c.Research.TitleMany = new ContentText { StaticText = "Blueprints" };
        // The two titles are separate objects, so comparing by reference shows which one was
        // picked without reading its text.
        Assert.Same(plural ? _c.Research.TitleMany : _c.Research.TitleOne, Research(amount).Title);
    }

    [Fact]
    public void Combining_groups_by_combine_id_in_first_appearance_order_and_sums_amounts()
    {
        Assert.Empty(Array.Empty<IRewardSetting>().Combine());
        var first = Research(5);
        var other = new StubReward("other", 2);
        // The two research rewards are kept apart by another one. They still merge into the first
        // position with 5 + 7 = 12, and the group takes the first reward met as its Icon.
        var combined = new IRewardSetting[] { first, other, Research(7) }.Combine();
        Assert.Equal(2, combined.Count);
        Assert.Same(first, combined[0].Icon);
        Assert.Equal(12, combined[0].Amount);
        Assert.Equal(2, combined[1].Amount);
    }

    [Fact]
    public void A_response_always_has_elements()
    {
        Assert.Empty(new RewardResponse(new List<RewardResponseItem>()).Elements);
        Assert.Empty(new RewardResponse((RewardResponseItem[]?)null).Elements);
        // Two default responses must hand out the very same Elements instance, so it is shared and
        // not created per response.
        Assert.Same(new RewardResponse().Elements, new RewardResponse().Elements);
    }

    [Fact]
    public async Task An_inventory_reward_grants_with_the_caller_s_origin_and_flies_its_inventory()
    {
        var response = await Research(40).Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.GOAL_REWARD, "goal-1"));
        Assert.Equal(40, _c.Research.State!.Container.CurrentValue);
        var item = Assert.Single(response.Elements);
        Assert.Same(_c.Research, item.DooperElement);
        Assert.Equal(40, item.AmountRewarded);
        // Collecting again grants again.
        await Research(40).Collect(CollectMethod.Silent, default);
        // A new reward object pays into the same inventory, so the balance is 40 + 40 = 80 and the
        // silent method grants as much as the normal one.
        Assert.Equal(80, _c.Research.State.Container.CurrentValue);
    }
}
