/*
 * Tests the search that works out which fighters and how many levels a squad needs to beat its
 * enemies, the win rule it stops on, and the trigger's answer when there is no fight mode. The
 * search and the rule are called directly with made-up fighters and level rows, so only the last
 * test loads a factory.
 */
using Tarnwicks.Config.Entity.Shop;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

public class FighterSaleTriggerTests
{
    private static CacheFighterRewardSetting F(double health, double damage, int levels = 0) =>
        new() { Level = 1, LevelsToUpgrade = levels, Health = health, Damage = damage };

    // Each level adds 10 health and 1 damage, up to level `top` (null: every level).
    private static Func<CacheFighterRewardSetting, (double, double)?> Rows(int? top) =>
        c => top is { } t && c.Level + c.LevelsToUpgrade + 1 > t ? null : (c.Health + 10, c.Damage + 1);

    /// <summary>
    /// In the last case 10 passes take the fighter from 10 health and 1 damage to 110 and 11, and
    /// 110/10 = 11 beats 100/11; with the level it started with, that makes 11. The enemy figures
    /// are totals and are not multiplied by the enemy count.
    /// </summary>
    public static TheoryData<string, double[], double[], int, double, double, int?, int[]> Searches => new()
    {
        // why, squad (h, d pairs), locked (h, d pairs), enemies, enemy health, enemy damage, last level, levels found
        { "one level wins", new double[] { 100, 10 }, new double[0], 1, 100, 10, null, new[] { 1 } },         // 110/10 = 11 > 100/11
        { "never wins: 19 passes at most", new double[] { 1, 1 }, new double[0], 1, 1e9, 1e9, null, new[] { 19 } },
        { "no further rows: values kept", new double[] { 1, 1 }, new double[0], 1, 1e9, 1e9, 1, new[] { 0 } },
        { "a locked fighter fills the squad and wins", new double[0], new double[] { 500, 50 }, 1, 100, 10, null, new[] { 1 } },
        { "too few locked fighters: levels do the rest", new double[0], new double[] { 10, 1 }, 3, 100, 10, null, new[] { 11 } },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_adds_fighters_then_levels_until_the_squad_would_win(string why, double[] squad, double[] locked,
        int enemies, double enemyHealth, double enemyDamage, int? lastLevel, int[] levels)
    {
        // Squad members start at 0 added levels and locked fighters at 1, so a locked fighter that
        // wins at once is still reported with one level.
        static List<CacheFighterRewardSetting> Of(double[] pairs, int levels) =>
            Enumerable.Range(0, pairs.Length / 2).Select(i => F(pairs[2 * i], pairs[2 * i + 1], levels)).ToList();

        var found = FighterCardsSaleTriggerSetting.Search(Of(squad, 0), Of(locked, 1), enemies, enemyHealth, Math.Max(1, enemyDamage), Rows(lastLevel));

        // Compares level counts in order and prints the case's name with the levels found, since a
        // bare sequence mismatch would not tell which case failed.
        Assert.True(levels.SequenceEqual(found.Select(c => c.LevelsToUpgrade)), why + ": " + string.Join(",", found.Select(c => c.LevelsToUpgrade)));
    }

    /// <summary>
    /// The comparison is strict, so a tie loses: 101/10 = 10.1 is above 100/10, while 100/10 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 100, 10, false)] // 100/10 is not above 100/10
    [InlineData(101, 10, 100, 10, true)]
    [InlineData(100, 0, 100, 1, false)]   // no damage never wins
    public void A_squad_wins_when_it_outlasts_the_enemies(double health, double damage, double enemyHealth, double enemyDamage, bool wins) =>
        Assert.Equal(wins, FighterCardsSaleTriggerSetting.Wins(health, damage, enemyHealth, enemyDamage));

    [Fact]
    public void Without_a_fight_mode_the_trigger_is_not_valid()
    {
        using var h = new SmartSaleHarness("""[ { "$id": "t", "$type": "Fighter_Cards_Sale_Trigger_Setting", "f": { "$ref": "f1" } } ]""");
        Assert.Equal((false, "Fight Game Not Available"), h.Trigger("t").IsValid());
    }
}
