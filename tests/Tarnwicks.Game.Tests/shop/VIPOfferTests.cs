/*
 * Checks the timed VIP offer: Add buys seconds, Tick runs them down and moves rewards that fall
 * due from TotalInfluenceRewards to PendingInfluenceRewards, and a claim pays the pending ones
 * out. xUnit builds a new instance for each test, so the harness and the loaded configuration are
 * not shared between them. Expected values are written in days and compared with the offer's
 * public counters after each step.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class VIPOfferTests : IDisposable
{
    /// <summary>
    /// Seconds in a day, which is also the spacing between two rewards.
    /// </summary>
    private const double D = 86400;
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public VIPOfferTests()
    {
        _config = _h.LoadFixture("vip.json");
        // The default factory is set before a test reads PlayerState through Vip, so the state
        // under test belongs to the configured factory.
        _h.GameState.DefaultFactory = _config.Setting!.Factory!["main"];
    }

    public void Dispose() => _h.Dispose();

    private VIPOfferSale Vip => _h.GameState.PlayerState!.VIPOffer;

    private static void Tick(VIPOfferSale vip, double seconds) => vip.Tick(TimeSpan.FromSeconds(seconds), TickType.Sync);

    [Fact]
    public void A_week_bought_while_inactive_counts_seven_rewards_and_the_first_falls_due_on_the_next_tick()
    {
        // The timer counts up to a day and starts full, so the first reward needs no wait. After
        // 60 seconds it stands at D + 60: one reward falls due and 60 stays as the rest.
        Vip.Add(7 * D);
        Assert.Equal((7, D, 7 * D), (Vip.TotalInfluenceRewards, Vip.InfluneceRewardTimer, Vip.TimeRemaining.Value));
        Assert.True(Vip.IsActive.Value);

        Tick(Vip, 60);

        Assert.Equal((6, 1, 60d, 7 * D - 60), (Vip.TotalInfluenceRewards, Vip.PendingInfluenceRewards.Value, Vip.InfluneceRewardTimer, Vip.TimeRemaining.Value));
    }

    [Fact]
    public void Buying_again_while_active_adds_time_and_rewards_and_keeps_the_timer()
    {
        Vip.Add(7 * D);
        Tick(Vip, 600);
        var popups = 0;
        var wasActive = new List<bool>();
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(Vip.ShowClaimPopup, _ =>
        {
            popups++;
            wasActive.Add(Vip.IsActive.Value);
        });

        // One reward has fallen due already, so 6 + 3 whole days gives 9; the extra 100 seconds
        // add only time: 7 * D - 600 + 3 * D + 100 = 10 * D - 500.
        Vip.Add(3 * D + 100);

        Assert.Equal((9, 600d, 10 * D - 500), (Vip.TotalInfluenceRewards, Vip.InfluneceRewardTimer, Vip.TimeRemaining.Value));
        Assert.Equal(new[] { true }, wasActive);
        Assert.Equal(1, popups);
    }

    /// <summary>
    /// The timer's rest counts towards the first reward. From 0, 3.5 days pay three and leave half
    /// a day; from half a day they make exactly four and leave 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0.5 * D)]
    [InlineData(0.5 * D, 4, 0)]
    public void A_catch_up_of_three_and_a_half_days_moves_the_rewards_that_fell_due(double timer, int moved, double left)
    {
        Vip.Add(10 * D);
        Vip.TotalInfluenceRewards = 5;
        Vip.InfluneceRewardTimer = timer;

        Tick(Vip, 3.5 * D);

        Assert.Equal((moved, 5 - moved), (Vip.PendingInfluenceRewards.Value, Vip.TotalInfluenceRewards));
        Assert.Equal(left, Vip.InfluneceRewardTimer, 6);
    }

    [Fact]
    public void Less_than_a_period_adds_time_but_no_reward_and_running_out_ends_the_offer()
    {
        Vip.Add(D / 2);
        Assert.Equal(0, Vip.TotalInfluenceRewards);

        // The tick is twice as long as the time left, so this also holds that the remaining time
        // stops at 0 instead of going negative.
        Tick(Vip, D);

        Assert.False(Vip.IsActive.Value);
        Assert.Equal(0, Vip.TimeRemaining.Value);
        Assert.Null(Vip.GetNextRewards(new[] { 1, 2, 3 }));
    }

    [Fact]
    public void Removing_the_offer_keeps_due_rewards_claimable_and_the_claim_pays_the_section_inventory()
    {
        Vip.Add(7 * D);
        Tick(Vip, 2 * D);
        // The first reward falls due at once, then one a day.
        Assert.Equal(3, Vip.PendingInfluenceRewards.Value);

        // Removal stops new rewards, so the day ticked afterwards adds nothing, but the three
        // already pending survive and bring the inventory to 120.
        Vip.RemoveOffer();
        Tick(Vip, D);
        Vip.ClaimInfluenceRewards();

        Assert.False(Vip.IsActive.Value);
        Assert.Equal(0, Vip.PendingInfluenceRewards.Value);
        Assert.Equal(120, Vip.SectionSetting!.InventorySetting!.State!.Container.CurrentValue);
    }

    [Fact]
    public void The_next_rewards_list_each_asked_day_within_the_time_left()
    {
        Vip.Add(3 * D);
        Tick(Vip, 3600);

        // The first reward went out on the tick, leaving the timer at 3600. Day 3 would come at 3
        // * D - 3600, which is exactly the time left, and it is not listed; nor is day 7.
        Assert.Equal(new (int, double)[] { (1, D - 3600), (2, 2 * D - 3600) }, Vip.GetNextRewards(new[] { 1, 2, 3, 7 }));
    }

    [Fact]
    public void Without_a_vip_section_the_offer_is_never_active_nor_for_sale()
    {
        using var h = new ModelHarness();
        h.LoadFixture("small-factory.json");
        var vip = h.GameState.PlayerState!.VIPOffer;

        vip.Add(7 * D);
        Tick(vip, D);

        Assert.False(vip.IsActive.Value);
        Assert.False(vip.CanBuy.Value);
        Assert.Equal(0, vip.PendingInfluenceRewards.Value);
    }

    [Fact]
    public async Task The_configured_kinds_read_and_grant_or_end_the_time()
    {
        var section = Assert.IsType<Shop_VIP_Section>(_config.Setting!.GlobalShopSection.Single());
        var week = Assert.IsType<Shop_VIP_Offer_Purchase>(section.Elements.Single());
        var reward = _h.Serialization.Create<VipOffer_Reward>(r => r.Duration = 2 * D);
        Assert.Equal(0, week.ProductType);
        Assert.Same(section, Vip.SectionSetting);

        // The purchase grants seven days and the collected reward two more, which makes the nine.
        week.RewardUser();
        await reward.Collect(CollectMethod.Silent, default(OriginTrack));
        Assert.Equal(9 * D, Vip.TimeRemaining.Value);

        var remove = _h.Serialization.Create<RemoveVipOfferSetting>();
        await remove.Collect(CollectMethod.Silent, default(OriginTrack));
        Assert.False(Vip.IsActive.Value);
    }
}
