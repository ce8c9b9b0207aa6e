/*
 * Tests the boosts that cards give and how they are displayed, along with the fight rows of
 * character cards. The harness supplies a fixture factory with several cards; a test unlocks a
 * card, sets its level and then reads the boost's display values or the game state's profit
 * multiplier. A boost multiplies the factors of the levels applied so far, so display and state
 * have to agree on the same product.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class CardBoostTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The factors are 1.5, 2 and 2, giving 1.5, then 3, then 6. At the last level there is no next
    /// value: it shows as 0, and the difference is 0 too, not minus 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5, 3.0)]
    [InlineData(2, 3.0, 6.0)]
    [InlineData(3, 6.0, 0.0)]
    public void A_boost_shows_the_product_of_its_applied_factors_and_the_next_level_s(int level, double current, double next)
    {
        var hero = _c.Hero.State!;
        hero.Unlock();
        // The level is set directly, which skips the normal upgrade; the factors must follow from
        // the value change alone.
        hero.LevelInternal.Value = level;
        var status = _c.Hero.Boosts[0].GetMultipliers();
        Assert.Equal((current, next, level == 3), (status.Current, status.Next, status.IsMaxUpgraded));
        Assert.Equal(level == 3 ? 0 : next - current, status.Difference, 9);
    }

    [Fact]
    public void An_empty_factor_entry_changes_nothing_and_the_card_still_applies_its_other_levels()
    {
        var boost = _c.Hero.Boosts[0];
        // The upgrade list is replaced before the unlock, so the gap at level 2 is met while
        // levels are applied. The result at level 3 is 1.5 times 2, which is 3, in the state as
        // well as in the display.
        typeof(BaseCardBoostSetting).GetField("mUpgrades", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(boost, new[] { new CardBoostUpgradeSetting { Multiplier = 1.5 }, null!, new CardBoostUpgradeSetting { Multiplier = 2 } });
        var hero = _c.Hero.State!;
        hero.Unlock();
        hero.LevelInternal.Value = 3;
        Assert.Equal(3, _c.State.ProfitMultiplier.MultiplicativeInternal.Value, 9);
        Assert.Equal(3, boost.GetMultipliers().Current, 9);
    }

    [Fact]
    public void A_locked_card_s_boost_shows_one()
    {
        // The card is not unlocked here, so no factor applies and the product is the neutral 1.
        Assert.Equal(1, _c.Hero.Boosts[0].GetMultipliers().Current);
    }

    [Fact]
    public void Discount_factors_show_as_the_share_taken_off()
    {
        var plain = _c.Card<CharacterCardSetting>("plain");
        plain.State!.Unlock();
        var row = Assert.Single(plain.Boosts[0].GetBoostStatus());
        // A cost factor of 0.5 reads as 50.0% off and one of 0.25 as 75.0% off, so the difference
        // is positive although the factor falls.
        Assert.Equal(("50.0%", "75.0%", "+25.0%"), (row.TextCurrent, row.TextNext, row.TextDifference));
        Assert.False(row.IsMaxUpgraded);
    }

    [Fact]
    public void Titles_use_the_kind_s_key_with_its_parameter_unless_a_description_is_set()
    {
        var hero = _c.Hero.Boosts[0];
        Assert.Equal("Boost.FactoryProfit.Title", hero.GetTitle()!.Reference);
        var product = (ResourceProfitCardBoostSetting)_c.Card<ResourceCardSetting>("product").Boosts[0];
        var title = product.GetTitle()!;
        Assert.Equal("Boost.ResourceProfit.Title", title.Reference);
        Assert.True(title.Parameters!.ContainsKey("param"));
        hero.Description = new Tarnwicks.Config.ContentText { StaticText = "Own words" };
        // The same object must come back, so a description that is set takes precedence over the
        // generated title.
        Assert.Same(hero.Description, hero.GetTitle());
    }

    [Fact]
    public void A_product_boost_shows_the_product_s_sell_value()
    {
        var product = _c.Card<ResourceCardSetting>("product");
        product.State!.Unlock();
        var boost = product.Boosts[0];
        // Factors of 2 and 4 become 20 and 40, which corresponds to a base sell value of 10. The
        // unit text is emptied because these are amounts, not multipliers.
        Assert.Equal((string.Empty, 20.0, 40.0), boost.OverrideDisplayValues("x", 2, 4));
        Assert.False(Assert.Single(boost.GetBoostStatus()).TextCurrent.EndsWith('x'));
    }

    [Fact]
    public void Prestige_forgets_the_cached_card_states_but_keeps_their_factors()
    {
        _c.Hero.State!.Unlock();
        Assert.Equal(1.5, _c.State.ProfitMultiplier.MultiplicativeInternal.Value);
        // Drops the cached state objects, while the factors they added to the profit multiplier
        // have to remain at 1.5.
        foreach (var card in _c.Factory.Cards!) card.ClearState();
        Assert.Equal(1.5, _c.State.ProfitMultiplier.MultiplicativeInternal.Value);
        // Reading State after the clearing must give a card that still knows its first level is
        // applied.
        Assert.Equal(1, _c.Hero.State!.AppliedLevel);
    }

    [Fact]
    public void Fight_rows_follow_the_card_level_and_fall_back_on_the_last_row()
    {
        var plain = _c.Card<CharacterCardSetting>("plain");
        Assert.True(plain.GetAvailableToFight());
        Assert.False(_c.Hero.GetAvailableToFight());
        // Looking up a row directly doesn't fall back: level 3 has none and gives null. The
        // state's current and next rows below do fall back, so at level 3 both show the last row's
        // 30.
        Assert.Null(plain.GetFighterUpgradeSetting(3));
        var state = plain.State!;
        Assert.Equal((10d, 15d), (state.FightGameUpgrade.CurrentValue.Current!.FightPower, state.FightGameUpgrade.CurrentValue.Next!.FightPower));
        state.LevelInternal.Value = 3;
        Assert.Equal((30d, 30d), (state.FightGameUpgrade.CurrentValue.Current!.FightPower, state.FightGameUpgrade.CurrentValue.Next!.FightPower));
    }
}
