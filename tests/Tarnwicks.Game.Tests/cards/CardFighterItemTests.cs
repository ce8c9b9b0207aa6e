/*
 * Drives the upgrade and manager popups through the card view fixture and reads back the fight
 * numbers they display. RowsAt, which picks the current and next row for a level, is tested on its
 * own; the other tests record a card as owned, attach a preset to its configuration and then call
 * Show. They judge the result by texts, localization parameters and active flags, and one test
 * changes the level while the popup stays open. Presets are written straight into the
 * configuration, which is harmless to other cases because xUnit builds this class, and so a new
 * fixture, for each case.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Numerics;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>The fight stats row of the card and manager popups, on fixture cards given three fight rows.</summary>
public sealed class CardFighterItemTests : IDisposable
{
    private readonly CardViewFixture _f = new();
    private readonly FightPowerInfoPopup _info;

    /// <summary>
    /// The info popup is built here and put in the default context's cache so that a click on the
    /// info button opens this very instance, whose visibility the last test reads.
    /// </summary>
    public CardFighterItemTests()
    {
        _info = _f.Make(FightTemplates.PowerInfo).GetComponent<FightPowerInfoPopup>()!;
        _f.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_info);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rows must stand in ascending level order, because they are looked up by position and not by
    /// their Level value. The fractional 30.5 shows that aim keeps its decimals.
    /// </summary>
    private static FightGameUpgradePreset Preset() => new()
    {
        Upgrades = new[]
        {
            new FightGameUpgradeSetting { Level = 1, FightPower = 10, Health = 100, FocusAimSkill = 20 },
            new FightGameUpgradeSetting { Level = 2, FightPower = 12, Health = 120, FocusAimSkill = 25 },
            new FightGameUpgradeSetting { Level = 3, FightPower = 15, Health = 150, FocusAimSkill = 30.5 },
        },
    };

    /// <summary>
    /// Callers record the hero's state with Own first; the preset has to be attached before Show so
    /// that the popup finds rows to display.
    /// </summary>
    private CardFighterItem OpenHero()
    {
        _f.C.Hero.FightGameUpgradePreset = Preset();
        _f.Upgrade.Show(_f.C.Hero, true);
        return _f.Upgrade.PresetFighterItem!;
    }

    private static string? Text(Engine.UI.Text? text) => CardViewFixture.Text(text!);

    // Amounts go through the game's number format.
    private static string Amount(double value) => CurrencyFormatter.ToFormatted(value, 0);

    [Theory]
    // level -> indices of the current and next rows (each the last row past the end; a card not owned reads the first)
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 2)]
    [InlineData(7, 2, 2)]
    public void The_rows_of_a_level_are_taken_by_position(int level, int current, int next)
    {
        var rows = Preset().Upgrades;
        // Level n reads index n - 1 and the next row index n, both held inside the array: level 2
        // of three rows gives 1 and 2, while level 7 gives 2 twice.
        var (now, after) = CardFighterItem.RowsAt(rows, level);
        // Same compares identity, so RowsAt has to hand back the array's own elements and not
        // equal copies.
        Assert.Same(rows[current], now);
        Assert.Same(rows[next], after);
    }

    /// <summary>
    /// With no rows there is no last one to fall back on, so both results are null instead of an
    /// index error.
    /// </summary>
    [Fact]
    public void A_card_without_fight_rows_has_no_rows() =>
        Assert.Equal((null, null), CardFighterItem.RowsAt(Array.Empty<FightGameUpgradeSetting>(), 2));

    [Theory]
    // stored level -> power, health, aim now and next, whether the next level's line shows
    [InlineData(1, 10, 100, "20", 12, 120, "25", true)]
    [InlineData(2, 12, 120, "25", 15, 150, "30.5", true)]
    [InlineData(99, 15, 150, "30.5", 15, 150, "30.5", false)] // capped at the top level, which has no next
    public void The_row_shows_the_fighter_now_and_at_the_next_level(int level, double power, double health, string aim,
        double nextPower, double nextHealth, string nextAim, bool nextShown)
    {
        _f.Own("hero", level: level);
        var row = OpenHero();
        Assert.True(row.GameObject.ActiveSelf);
        Assert.Equal(Amount(power), Text(row.TextFightPowerValue));
        Assert.Equal(Amount(health), Text(row.TextHealthPowerValue));
        // Aim reaches the label as a ready-made string in the "value" parameter, without the
        // rounding format that power and health use.
        Assert.Equal(aim, row.TextFocusValue!.Parameters!["value"]);
        Assert.Equal(Amount(nextPower), Text(row.TextNextFightPowerValue));
        Assert.Equal(Amount(nextHealth), Text(row.TextNextHealthPowerValue));
        Assert.Equal(nextAim, row.TextNextFocusValue!.Parameters!["value"]);
        // Go by the flag and not the name: this container is active while a next level exists and
        // inactive at the top.
        Assert.Equal(nextShown, row.ContainerMaxedOut!.ActiveSelf);
    }

    [Fact]
    public void A_level_up_while_the_popup_is_open_moves_the_row_on_and_the_top_level_hides_the_next_line()
    {
        var state = _f.Own("hero", level: 1);
        var row = OpenHero();
        // Show is not called again, so the row has to follow the stored level by itself. Level 2
        // selects the second row, with power 12.
        CardViewFixture.Levelled(state).LevelInternal.Value = 2;
        Assert.Equal(Amount(12), Text(row.TextFightPowerValue));
        Assert.True(row.ContainerMaxedOut!.ActiveSelf);
        CardViewFixture.Levelled(state).LevelInternal.Value = 99;
        Assert.False(row.ContainerMaxedOut.ActiveSelf);
    }

    [Theory]
    [InlineData("hero", false)]    // a character card with no fight rows
    [InlineData("product", false)] // a product card never fights
    [InlineData("hero", true)]
    public void Only_a_card_that_can_fight_shows_the_row(string id, bool fights)
    {
        _f.Own(id);
        // The cast holds because only the "hero" case sets the flag; the product never reaches it.
        if (fights) ((CharacterCardSetting)_f.Card(id)).FightGameUpgradePreset = Preset();
        _f.Upgrade.Show(_f.Card(id), true);
        Assert.Equal(fights, _f.Upgrade.PresetFighterItem!.GameObject.ActiveSelf);
        Assert.Equal(fights, _f.Upgrade.Image_FighterIcon[0].GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_manager_card_shows_the_row_when_it_can_fight(bool fights)
    {
        var manager = _f.C.Card<ManagerCardSetting>("depot-manager");
        _f.Own(manager.ID!, level: 2);
        if (fights) manager.FightGameUpgradePreset = Preset();
        _f.Manager.Show(manager, true);
        var row = _f.Manager.PresetFighterItem!;
        Assert.Equal(fights, row.GameObject.ActiveSelf);
        // The manager is owned at level 2, so the second row's power, 12, is expected. Without a
        // preset the row is hidden and its texts are not checked.
        if (fights) Assert.Equal(Amount(12), Text(row.TextFightPowerValue));
    }

    [Fact]
    public void The_info_button_opens_the_fight_power_popup()
    {
        _f.Own("hero");
        OpenHero().InfoButton!.Click();
        Assert.True(_info.IsVisible.Value);
    }
}
