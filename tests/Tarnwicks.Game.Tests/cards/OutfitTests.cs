/*
 * Checks how a character outfit's unlock, level and pieces turn into a factory speed bonus, and
 * what its rows, prices and titles report. The tests act on the hero's first outfit through its
 * state, then read either the outfit's boost setting or the additive boost part of the factory's
 * speed. All of it hangs on one card fixture made for each test, and a reload builds a second one
 * to see what a saved outfit brings back.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Outfits.Boost;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Outfits.State;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class OutfitTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Looked up again on each use, so Suit, State and Boost all lead to the same first outfit of
    /// the hero.
    /// </summary>
    private CharacterOutfitSetting Suit => _c.Hero.CardOutfits[0];
    private CharacterOutfitState State => Suit.State!;
    private FactorySpeedOutfitBoostSetting Boost => (FactorySpeedOutfitBoostSetting)Suit.Boosts[0];
    private double SpeedBoostPart => _c.State.SpeedMultiplier.AdditiveBoostInternal.Value;

    [Fact]
    public void A_boost_adds_its_multiplier_at_level_one_and_its_increment_at_each_later_level()
    {
        Assert.Equal(0, SpeedBoostPart);
        State.AddOutfit(3, false);
        Assert.Equal(0.5, SpeedBoostPart);
        // The three pieces added before pay for this step to level 2, and the five below pay for
        // level 3. The bonus grows from 0.5 by 0.25 twice, which gives 1.0.
        State.Upgrade();
        State.AddOutfit(5, false);
        State.Upgrade();
        Assert.Equal(1.0, SpeedBoostPart, 9);
        // The bonus must land in the additive boost part alone. In the cards' part or the
        // multiplicative part it would combine differently with other bonuses.
        Assert.Equal(0, _c.State.SpeedMultiplier.AdditiveCardsInternal.Value);
        Assert.Equal(1, _c.State.SpeedMultiplier.MultiplicativeInternal.Value);
    }

    /// <summary>
    /// The method gives what one level adds, not the running total: 0.5 for level 1 and 0.25 for
    /// each later level tried, so level 4 does not read 1.25.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.25)]
    [InlineData(4, 0.25)]
    public void The_level_number_chooses_multiplier_or_increment(int level, double value) =>
        Assert.Equal(value, Boost.GetUpgradeMultiplier(new CardTypeUpgradeSetting { Level = level }));

    [Fact]
    public void The_last_row_is_only_ever_the_next_one()
    {
        // The top level is 3 although a row "s4" exists: the last row only serves as the next one
        // of a fully upgraded outfit.
        Assert.Equal(3, State.MaxUpgradeLevel);
        State.LevelInternal.Value = 3;
        Assert.True(State.IsMaxUpgraded.CurrentValue);
        Assert.Equal("s3", State.CurrentUpgrade.CurrentValue!.ID);
        Assert.Equal("s4", State.NextUpgrade.CurrentValue!.ID);
        // A stored level above the top is read back as the top, so 9 gives 3.
        State.LevelInternal.Value = 9;
        Assert.Equal(3, State.Level.CurrentValue);
    }

    [Fact]
    public void An_empty_entry_at_the_end_of_the_preset_is_no_row()
    {
        var preset = _c.Hero.CardOutfits[0].OutfitUpgradePreset!;
        // The null is appended after the last real row. If it counted as a row, the top level
        // would rise to 4 and the next row at level 3 would no longer be the last one.
        preset.PriceSettings = preset.PriceSettings.Append(null!).ToArray();
        Assert.Equal(3, State.MaxUpgradeLevel);
        State.LevelInternal.Value = 3;
        Assert.True(State.IsMaxUpgraded.CurrentValue);
        Assert.Equal("s4", State.NextUpgrade.CurrentValue!.ID);
    }

    [Fact]
    public void Shown_values_start_at_one_and_stop_at_the_top_level()
    {
        // Still locked, the boost shows 1 with 1.25 as its next value, although it applies
        // nothing. Unlocking at level 1 changes this to the real 0.5, then 0.75 after the 0.25
        // step. At the top the next value and the step are both 0.
        Assert.Equal(new CardUpgradeStatus(1, 1.25, 0.25, false), Boost.GetMultipliers());
        State.AddOutfit(0, false);
        Assert.Equal(new CardUpgradeStatus(0.5, 0.75, 0.25, false), Boost.GetMultipliers());
        State.LevelInternal.Value = 3;
        Assert.Equal(new CardUpgradeStatus(1.0, 0, 0, true), Boost.GetMultipliers());
        Assert.True(Assert.Single(Boost.GetBoostStatus()).IsMaxUpgraded);
    }

    [Fact]
    public void A_loaded_outfit_applies_its_reached_rows_once()
    {
        State.AddOutfit(0, false);
        State.LevelInternal.Value = 3;
        Assert.Equal(1.0, SpeedBoostPart, 9);

        using var restarted = _c.Reload();
        var part = restarted.State.SpeedMultiplier.AdditiveBoostInternal.Value;
        Assert.Equal(1.0, part, 9);
        // Initializing a second time must not apply the rows again, or the part would read 2.0 in
        // place of 1.0.
        restarted.Hero.CardOutfits[0].State!.Initialize();
        Assert.Equal(1.0, restarted.State.SpeedMultiplier.AdditiveBoostInternal.Value, 9);
    }

    [Fact]
    public void Adding_no_pieces_still_unlocks_once_and_a_locked_outfit_applies_nothing()
    {
        // The level is stored before the unlock, so nothing applies yet. Unlocking then applies
        // both reached rows at once: 0.5 + 0.25 = 0.75.
        State.LevelInternal.Value = 2;
        Assert.Equal(0, SpeedBoostPart);
        State.AddOutfit(0, false);
        // The repeated call finds the outfit already unlocked. It must neither report the unlock
        // again nor add the bonus twice.
        State.AddOutfit(0, false);
        Assert.True(State.IsUnlocked.CurrentValue);
        Assert.Single(_c.H.Analytics.Events, e => e.Name == "Character Outfit Unlocked");
        Assert.Equal(0.75, SpeedBoostPart, 9);
    }

    [Fact]
    public void Upgrading_with_too_few_pieces_spends_what_there_is_never_a_negative_count_and_reports_the_new_level()
    {
        State.AddOutfit(1, false);
        // The level asks for 3 pieces and only 1 is there. Upgrade does not refuse: it takes the
        // one, stops at 0 instead of -2, and still reports the full 3 as required.
        State.Upgrade();
        Assert.Equal(0, State.Collected.CurrentValue);
        var report = Assert.Single(_c.H.Analytics.Events, e => e.Name == "Character Outfit Upgrade");
        Assert.Equal(2f, report.Parameters["Level"]);
        Assert.Equal(3f, report.Parameters["Card Required"]);
    }

    [Fact]
    public void An_outfit_of_a_locked_character_is_never_upgradeable()
    {
        State.AddOutfit(10, false);
        // Pieces and research are both plentiful here, so the locked character is the only thing
        // left that can hold the upgrade back.
        _c.GiveResearch(100);
        Assert.False(State.IsUpgradeable.CurrentValue);
        _c.Hero.State!.Unlock();
        Assert.True(State.IsUpgradeable.CurrentValue);
    }

    [Fact]
    public void A_description_replaces_the_kind_s_title_and_its_parameters()
    {
        Assert.Equal("Boost.FactorySpeed.Title", Boost.GetTitle()!.Reference);
        Boost.Description = new ContentText { StaticText = "Quick feet" };
        Assert.Same(Boost.Description, Boost.GetTitle());
    }

    [Fact]
    public void An_outfit_s_premium_price_falls_back_to_its_rarity()
    {
        // The first 5 comes from the Common rarity, as the outfit sets no price of its own. Once
        // it does, its 8 wins.
        Assert.Equal(5, Suit.PremiumConversion);
        Suit.mPremiumConversion = 8;
        Assert.Equal(8, Suit.PremiumConversion);
        Assert.Equal("Common", Suit.GetRarityKey());
    }
}
