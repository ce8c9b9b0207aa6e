/*
 * Tests boost purchases from the mystery item and the rotating section on the shop-kinds fixture.
 * Coins are granted through the harness, Buy is called on the settings themselves, and the result
 * is read from each boost's inventory. Slots in the rotating section are empty until a first Tick
 * fills them, so those tests tick before they read or buy. The restart test carries the saved
 * state into a second harness.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class ShopBoostItemTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopMysteryBoostItemByInventorySetting Mystery => _s.Item<FactoryShopMysteryBoostItemByInventorySetting>("mystery");
    private FactoryShopRotateBoostSectionSetting Rotating => _s.Section<FactoryShopRotateBoostSectionSetting>("sec-rotate");

    private int Owned(string boost) => _s.Factory.Boosts!.Single(b => b.ID == boost).State!.Inventory.Value;

    [Fact]
    public void The_mystery_item_grants_one_of_the_boost_it_showed_whatever_its_reward_then_draws_anew()
    {
        // The box costs 30, so fifty purchases use up exactly 1500 coins and the balance ends at
        // zero.
        _s.Give("coins", 30 * 50);
        var draws = new HashSet<string>();

        for (var i = 0; i < 50; i++)
        {
            // Held in a local because Buy draws the next boost, after which Mystery.Boost may be a
            // different one.
            var shown = Mystery.Boost!;
            Assert.Same(shown, Mystery.Element);
            var before = Owned(shown.ID);
            Mystery.Buy();
            Assert.Equal(before + 1, Owned(shown.ID));
            draws.Add(shown.ID);
        }

        Assert.Equal(0, _s.Held("coins"));
        Assert.Equal(new[] { "boost-a", "boost-b" }, draws.Order());
        Assert.Equal(50, Owned("boost-a") + Owned("boost-b"));
    }

    [Fact]
    public void A_tutorial_mystery_purchase_takes_nothing_and_still_grants_the_boost()
    {
        var shown = Mystery.Boost!.ID;
        // No coins are given, so the purchase depends on the lock bringing the cost to 0.
        // Disposing the lock ends that state.
        using (Mystery.TutorialPuchaseLock.Lock("TutorialPuchaseLock"))
        {
            Assert.Equal(0, Mystery.Cost.CurrentValue);
            Mystery.Buy();
        }

        Assert.Equal(1, Owned(shown));
    }

    [Fact]
    public void Rotating_slots_never_share_a_boost_and_a_slot_with_none_left_stays_empty_and_hidden()
    {
        var refreshes = 0;
        using var sub = Rotating.State!.OnRefresh.Subscribe(_ => refreshes++);

        for (var i = 0; i < 30; i++)
        {
            // Each tick spans a whole 600-second period, which gives one refresh per pass. Two
            // boosts are available for three slots, so the last slot gets none.
            Rotating.Tick(TimeSpan.FromSeconds(600), TickType.Tick);
            var shown = Rotating.Elements.Select(e => e.Boost?.ID).ToArray();
            Assert.Equal(new[] { "boost-a", "boost-b" }, shown.Take(2).Order());
            Assert.Null(shown[2]);
        }

        Assert.Equal(30, refreshes);
        Assert.Equal(new[] { true, true, false }, Rotating.Elements.Select(e => e.IsValid.CurrentValue));
        Assert.Equal(0, Rotating.Elements[2].Cost.CurrentValue);
    }

    [Fact]
    public void A_rotating_slot_sells_single_units_at_its_price_until_the_next_rotation()
    {
        // The first tick fills the slots and starts a full 600-second period; its own second is
        // not deducted.
        Rotating.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        var slot = Rotating.Elements[0];
        var boost = slot.Boost!.ID;
        var price = slot.Cost.CurrentValue;
        // Enough for two units with one coin over, so the third Buy has to fail and leave that
        // coin.
        _s.Give("coins", price * 2 + 1);
        // The mark is set before buying to show that Buy itself does not refuse a marked slot.
        slot.State!.PurchasedOnce.Value = true;

        slot.Buy();
        slot.Buy();
        slot.Buy();

        Assert.Equal(2, Owned(boost));
        Assert.Equal(1, _s.Held("coins"));
        // One second of the period is left after this tick, so boost and mark must both still
        // stand.
        Rotating.Tick(TimeSpan.FromSeconds(599), TickType.Tick);
        Assert.Equal(boost, slot.Boost!.ID);
        Assert.True(slot.State.PurchasedOnce.Value);

        Rotating.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        // The mark is checked rather than the boost, because a rotation can draw the same boost
        // again.
        Assert.False(slot.State.PurchasedOnce.Value);
    }

    [Fact]
    public void The_slots_and_the_rotation_timer_survive_a_restart()
    {
        Rotating.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        // After the first tick starts the period at 600, these 100 seconds leave the 500 expected
        // after the restart.
        Rotating.Tick(TimeSpan.FromSeconds(100), TickType.Sync);
        var shown = Rotating.Elements.Select(e => e.Boost?.ID).ToArray();

        using var next = _s.Restart(_s.SaveState());
        var section = next.Section<FactoryShopRotateBoostSectionSetting>("sec-rotate");

        Assert.Equal(500, section.State!.TimeLeft.Value);
        Assert.Equal(shown, section.Elements.Select(e => e.Boost?.ID));
    }
}
