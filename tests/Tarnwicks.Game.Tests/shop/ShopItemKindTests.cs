/*
 * Checks the shop items that have rules of their own: the free trunk with its timer, the permanent
 * idle income sale and the time skip. The tests share one pattern: take an item from a fresh
 * harness, move its state by setting TimePassed, ticking or buying, then compare balances,
 * validity and what was published. The saved-state test also builds a second harness from edited
 * JSON to see how a mismatched entry is restored. xUnit makes a new instance of the class per test
 * case, so no state carries over.
 */
using R3;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class ShopItemKindTests : IDisposable
{
    private readonly ShopHarness _s = new();

    public void Dispose() => _s.Dispose();

    private FactoryShopFreeTrunkSetting Trunk => _s.Item<FactoryShopFreeTrunkSetting>("trunk");

    /// <summary>
    /// With a draw of 100, one hour late gives 110 and three hours give 130. A draw of 300 stops at
    /// the cap of 360 after ten hours, while 500 is already above the cap and stays 500 instead of
    /// being cut down.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100)]
    [InlineData(100, 3600, 110)]
    [InlineData(100, 3 * 3600, 130)]
    [InlineData(300, 10 * 3600, 360)]
    [InlineData(500, 0, 500)]
    [InlineData(500, 1, 500)]
    public void A_late_trunk_grows_its_inventory_rewards_up_to_the_cap_but_never_below_the_draw(double drawn, double late, double granted)
    {
        var state = Trunk.State!;
        // Lateness counts from the moment the trunk became claimable, so the timer is set to its
        // full length plus the extra seconds.
        state.TimePassed.Value = Trunk.Time + late;
        var reward = new FactoryBriefcaseInventoryRewardParameter { Amount = drawn };

        state.ApplyModifier(new List<IFactoryBriefcaseReward> { reward });

        Assert.Equal(granted, reward.Amount, 9);
    }

    [Fact]
    public void A_new_trunk_is_claimable_at_once_and_a_claim_restarts_its_timer()
    {
        var claimed = 0;
        using var sub = _s.Factory.State!.OnFreeTrunkClaimed.Subscribe(_ => claimed++);
        Assert.True(Trunk.State!.IsClaimable.CurrentValue);

        // Two claims in a row: the first restarts the timer, so the second must do nothing. That
        // is why five gems, one event and one counted claim are expected below, not double.
        Trunk.Buy();
        Trunk.Buy();

        Assert.Equal(5, _s.Held("inv-gems"));
        Assert.Equal((1, 1), (claimed, _s.Factory.State.Analytics.NumberOfFreeBriefcasesClaimed));
        Assert.False(Trunk.State.IsClaimable.CurrentValue);
        var requests = new List<Tarnwicks.Utils.NotificationRequest>();
        Trunk.GenerateNotifications(new NotificationManager(), requests, new Dictionary<string, string>());
        Assert.Equal(60, Assert.Single(requests).TimeInternal, 6);

        Trunk.Tick(TimeSpan.FromSeconds(3600), TickType.Sync);
        Assert.True(Trunk.State.IsClaimable.CurrentValue);
    }

    [Fact]
    public void A_saved_entry_of_another_kind_is_replaced_by_a_new_state_with_an_error_and_the_rest_of_the_save_stays()
    {
        // Leaves a value behind that the damaged entry would carry along. The replacement must be
        // claimable at once, which shows that it starts afresh and does not take over the 42.
        Trunk.State!.TimePassed.Value = 42;
        _s.Give("inv-gems", 70);
        var json = Newtonsoft.Json.Linq.JObject.Parse(_s.H.Serialization.JsonSerialize(_s.Player, _s.Config, _s.H.Serialization.StateSerializerSetting));
        var entry = json.SelectTokens("$..custom.trunk").Single();
        // The id names another kind of item in this save (a damaged save, or an id given to another kind since).
        entry["$type"] = typeof(Tarnwicks.State.Entity.Shop.FactoryShopCardByInventoryState).FullName + ", Tarnwicks";

        using var next = new ShopHarness(savedState: json.ToString());
        var trunk = next.Item<FactoryShopFreeTrunkSetting>("trunk");

        Assert.True(trunk.State!.IsClaimable.CurrentValue);
        // The item and the factory's collection must share one object. Otherwise the factory's
        // tick would advance a state the item doesn't read.
        Assert.Same(trunk.State, next.Factory.State!.DataStateCollection["trunk"]);
        Assert.Contains(next.H.Scope.Log.Lines, static l => l.Line.StartsWith("[Error] [DataStateCollection.GetOrCreateState]") && l.Line.Contains("trunk"));
        Assert.Equal(70, next.Held("inv-gems"));
        next.Factory.State!.TickCommon(TimeSpan.FromSeconds(5), TickType.Tick);
        // A new state starts with TimePassed equal to the trunk's full time, so five seconds of
        // ticking give Time + 5.
        Assert.Equal(trunk.Time + 5, trunk.State.TimePassed.Value);
    }

    [Fact]
    public void A_prestige_of_the_main_factory_hands_the_trunk_out_at_once()
    {
        // The claim empties the timer first, so the trunk being claimable afterwards can only come
        // from Prestige.
        Trunk.Buy();

        Trunk.Prestige();

        Assert.True(Trunk.State!.IsClaimable.CurrentValue);
        Assert.Equal(Trunk.Time, Trunk.State.TimePassed.Value);
    }

    [Fact]
    public void The_permanent_sale_applies_once_and_hides_itself()
    {
        var sale = _s.Item<PermanentIdleIncomeSaleSetting>("sale-perm");
        var applied = _s.Player.IdleIncomeSale.IsApplied;
        var changes = 0;
        // A reactive property hands its current value to a new subscriber. Skip(1) drops that one,
        // so only later changes are counted, and the second RewardUser must add none.
        using var sub = applied.Skip(1).Subscribe(_ => changes++);
        // The factory has to show the sale before it can be valid; without this switch it stays
        // hidden even when it has not been applied.
        _s.Factory.Defaults!.ShowPermanentIdleIncomeSale = true;
        Assert.Equal(1, sale.ProductType);
        Assert.True(sale.IsValid.CurrentValue);

        sale.RewardUser();
        sale.RewardUser();

        Assert.True(applied.Value);
        Assert.Equal(1, changes);
        Assert.False(sale.IsValid.CurrentValue);
        Assert.Equal("Boost2xSkin", _s.Player.IdleIncomeSale.SkinName);
    }

    [Fact]
    public void The_sale_stands_in_boost_lists_as_an_untimed_multiplicative_entry()
    {
        Tarnwicks.State.IBaseContainerState entry = _s.Player.IdleIncomeSale;
        var times = new List<double>();
        using var sub = entry.TimeLeftObservable.Subscribe(times.Add);

        Assert.Equal((2d, Tarnwicks.State.MultiplierType.Multiplicative, 0d), (entry.Multiplier, entry.MultiplierType, entry.TimeLeftValue));
        // Subscribing to the time left must deliver nothing, not even a first zero, because the
        // entry has no running time. The label comes from the custom timer tag instead.
        Assert.Empty(times);
        Assert.Equal("Popup.IdleIncomeSale.Time", entry.CustomTimerTag?.Reference);
        Assert.Equal("Boost2xSkin", entry.SkinName);
    }

    [Fact]
    public void The_sale_stays_hidden_where_the_factory_does_not_show_it() =>
        Assert.False(_s.Item<PermanentIdleIncomeSaleSetting>("sale-perm").IsValid.CurrentValue);

    [Fact]
    public void A_time_skip_is_hidden_without_idle_income_and_shows_a_zero_reward()
    {
        var skip = _s.Item<FactoryShopTimeSkipByInventory>("skip-hour");

        Assert.False(skip.IsValid.CurrentValue);
        // The reward text must still be readable on a hidden item, so no income gives a formatted
        // zero rather than an empty text.
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(0, 0), skip.RewardText);
    }
}
