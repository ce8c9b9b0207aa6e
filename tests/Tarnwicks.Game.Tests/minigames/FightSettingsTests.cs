/*
 * Checks the fight configuration without a screen: how sections link up, how levels and rewards
 * are made between configured neighbours, how enemies are drawn, and how the current level's
 * enemies are kept on the device. Most tests ask a section for a level and compare the result with
 * the values of the test configuration. The enemy tests also read and write the stored preferences
 * directly, and there the player's current level must be set first, because it decides whose
 * enemies are stored.
 */
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.Utils;
using static Tarnwicks.Config.Entity.MiniGames.FightGameSectionSetting;

namespace Tarnwicks.Game.Tests.MiniGames;

public sealed class FightSettingsTests : IDisposable
{
    private readonly FightHarness _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_tutorial_section_is_kept_apart_and_still_stands_before_the_first_playable_one()
    {
        Assert.Equal(new[] { "sec-a", "sec-b", "sec-c" }, _f.Setting.FightGameSectionSetting.Select(s => s.ID));
        Assert.Equal("tutorial-Scripted", _f.Setting.ScriptedSectionSetting!.ID);
        // The tutorial section is missing from the list but still linked as the predecessor of
        // section 1, so code walking backwards reaches it and has to cope with its lack of levels.
        Assert.Same(_f.Setting.ScriptedSectionSetting, _f.Section(1).Previous);
        Assert.Equal(0, _f.Setting.ScriptedSectionSetting!.LastLevelNumber);
        Assert.Equal((10, 10, 3), (_f.Section(1).LastLevelNumber, _f.Section(2).LastLevelNumber, _f.Section(3).LastLevelNumber));
        Assert.Null(_f.Section(3).Next);
    }

    /// <summary>
    /// Health and idle reward run evenly between levels 1 and 10: level 4 is 3/9 of the way, so 100
    /// to 200 gives about 133.33. Slots are not blended: level 4 keeps the 3 and 2 of level 1, and
    /// level 5 brings 5 and 4. The fraction is a float widened to double because a double division
    /// would differ in the sixth decimal, 133.333333 against 133.333334.
    /// </summary>
    public static TheoryData<int, int, double?, double, int, int> Levels => new()
    {
        // section, level, enemy health (none: no level), idle reward, player slots, enemies
        { 1, 1, 100, 5, 3, 2 },
        { 1, 4, 100 + 100 * (double)(3f / 9), 5 + 45 * (double)(3f / 9), 3, 2 },
        { 1, 5, 100 + 100 * (double)(4f / 9), 5 + 45 * (double)(4f / 9), 5, 4 },
        { 1, 10, 200, 50, 5, 4 },
        { 1, 11, null, 0, 0, 0 },
        { 1, 0, null, 0, 0, 0 },
        { 2, 7, 300 + 100 * (double)(6f / 9), 0, 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_is_configured_or_made_between_its_neighbours_with_the_slots_in_force(int section, int level, double? health, double idle, int players, int enemies)
    {
        var map = _f.Section(section).GetMapSetting(level);

        // Levels 0 and 11 lie outside the section and give null; the zeros in their rows are only
        // fillers and are not compared.
        if (health is null)
        {
            Assert.Null(map);
            return;
        }
        Assert.Equal(health.Value, map!.EnemyHealth, 6);
        Assert.Equal(idle, map.IdleReward, 6);
        Assert.Equal((players, enemies, level), (map.PlayerSlot, map.EnemyCount, map.Level));
        Assert.Same(_f.Section(section), map.FightGameSectionSetting);
        // A second request returns the same object, so a level made on demand is kept, along with
        // whatever it has already drawn.
        Assert.Same(map, _f.Section(section).GetMapSetting(level));
    }

    /// <summary>
    /// Level 7 lies 2/5 of the way from the 3000 of level 5 to the 8000 of level 10, which gives
    /// about 5000. The amounts are compared without a tolerance, so the expected value has to
    /// repeat the same float division.
    /// </summary>
    public static TheoryData<int, double?, string?> Rewards => new()
    {
        { 1, 1000, "coins" },
        { 2, 7, "gems" },
        // The gem reward at level 2 is no bracket for the levels around it.
        { 3, 2000, "coins" },
        { 7, 3000 + 5000 * (double)(2f / 5), "coins" },
        { 10, 8000, "coins" },
        { 11, null, null },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_level_pays_its_own_reward_or_one_between_two_default_rewards(int level, double? amount, string? inventory)
    {
        var reward = _f.Section(1).GetReward(level);

        Assert.Equal(amount, reward?.Amount);
        Assert.Equal(inventory, reward?.FightRewardSetting.InventorySetting?.ID);
    }

    [Fact]
    public void Collecting_a_level_reward_adds_exactly_its_amount()
    {
        var before = _f.Balance("coins");

        // Level 3 pays 2000 coins, as in the table above. Collecting is asynchronous, so it is
        // awaited before the balance is read.
        _f.H.Scope.Await(_f.Map(1, 3).FightMapReward!.FightRewardSetting.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.FIGHT_GAME_OVER, _f.Map(1, 3))));

        Assert.Equal(before + 2000, _f.Balance("coins"));
    }

    /// <summary>
    /// The current level sits in the middle, and an even length puts the extra place after it:
    /// length 4 gives one before and two after. Levels run on over a section's end, so 1.10 is
    /// followed by 2.1.
    /// </summary>
    public static TheoryData<int, int, int, string[]> Strips => new()
    {
        // base section, base level, length: the strip as section.level (or - for a place with no level) and P/C/N
        { 1, 4, 5, new[] { "1.2P", "1.3P", "1.4C", "1.5N", "1.6N" } },
        { 1, 10, 5, new[] { "1.8P", "1.9P", "1.10C", "2.1N", "2.2N" } },
        { 2, 1, 5, new[] { "1.9P", "1.10P", "2.1C", "2.2N", "2.3N" } },
        // The tutorial section before section 1 has no levels: its places stay, empty.
        { 1, 1, 5, new[] { "-P", "-P", "1.1C", "1.2N", "1.3N" } },
        // The last section runs out: the strip reaches back into section 2.
        { 3, 3, 5, new[] { "2.9P", "2.10P", "3.1P", "3.2P", "3.3C" } },
        { 3, 3, 3, new[] { "3.1P", "3.2P", "3.3C" } },
        { 2, 5, 4, new[] { "2.4P", "2.5C", "2.6N", "2.7N" } },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void The_level_strip_runs_across_sections_and_fills_up_at_the_ends(int section, int level, int length, string[] expected)
    {
        var strip = _f.Section(section).GetSurroundingLevels(level, length);

        // The status is shown by the first letter of its enum name, so renaming a member changes
        // the expected strips.
        Assert.Equal(expected, strip.Select(e =>
            (e.Map is { } m ? $"{m.FightGameSectionSetting!.SectionID}.{m.Level}" : "-") + e.Status.ToString()[0]));
    }

    [Fact]
    public void Without_spread_every_drawn_enemy_has_the_level_values_and_no_two_share_a_skin()
    {
        Assert.All(_f.Map(1, 1).Generate(), e => Assert.Equal((100d, 10d), (e.Health, e.Damage)));
        var four = _f.Map(1, 5).Generate();
        // Sorted because the order of the draw is random. Four enemies against four different
        // names means that one repeated skin would fail the comparison.
        Assert.Equal(new[] { "Crow", "Mole", "Rat", "Toad" }, four.Select(e => e.SkinName).OrderBy(n => n));
    }

    [Fact]
    public void Fixed_enemies_take_their_place_and_an_empty_skin_still_draws_from_the_pool()
    {
        var enemies = _f.Map(1, 3).Generate();

        Assert.Equal(("Boss", 500d, 30d), (enemies[0].SkinName, enemies[0].Health, enemies[0].Damage));
        Assert.Contains(enemies[1].SkinName, new[] { "Rat", "Crow", "Toad", "Mole" });
        // Only the skin of the second enemy is drawn; its health and damage stay the fixed ones.
        Assert.Equal((10d, 1d), (enemies[1].Health, enemies[1].Damage));
    }

    [Fact]
    public void A_spread_of_a_half_draws_whole_healths_within_half_the_value_either_side()
    {
        // Level 10 has a health of 200, so half either way gives 100 to 300. Two hundred draws of
        // four enemies make 800 values, enough to show more than 20 different ones and rule out a
        // fixed result.
        var healths = Enumerable.Range(0, 200).SelectMany(_ => _f.Map(1, 10).Generate()).Select(e => e.Health).ToArray();

        Assert.All(healths, h => Assert.InRange(h, 100, 300));
        Assert.All(healths, h => Assert.Equal(Math.Round(h), h));
        Assert.True(healths.Distinct().Count() > 20);
    }

    [Fact]
    public void The_current_levels_enemies_survive_a_restart_until_the_player_moves_on_or_the_configuration_changes()
    {
        var prefs = new GamePrefs();
        _f.At(2, 7);
        var map = _f.Map(2, 7);
        var first = Describe(map.EnemySettings);
        // Reading another level's enemies must not replace the stored ones: the player is still on
        // level 7, and the keys have to say so.
        _ = _f.Map(2, 8).EnemySettings;
        Assert.Equal(("fight-1", 2, 7), Keys(prefs));

        // A new configuration object has no enemies of its own yet: it reads the device's.
        map.EnemySettings = null!;
        Assert.Equal(first, Describe(map.EnemySettings));

        prefs.SetString(FightGameMapSetting.EnemyCacheKey, """[ { "SkinName": "Kept", "Health": 1, "Damage": 1 } ]""");
        // The stored hash no longer matches the configuration, so the stored enemy must be ignored
        // although section and level still fit. The new draw then writes the current hash back.
        prefs.SetString(FightGameMapSetting.HashCacheKey, "older");
        map.EnemySettings = null!;
        Assert.DoesNotContain("Kept", Describe(map.EnemySettings));
        Assert.Equal(("fight-1", 2, 7), Keys(prefs));

        _f.At(2, 8);
        // Level 8 already drew its enemies further up. Clearing them forces a new lookup, which
        // now stores them because the player has reached that level.
        _f.Map(2, 8).EnemySettings = null!;
        _ = _f.Map(2, 8).EnemySettings;
        Assert.Equal(("fight-1", 2, 8), Keys(prefs));
    }

    private static (string?, int, int) Keys(GamePrefs prefs) =>
        (prefs.GetString(FightGameMapSetting.HashCacheKey, null), prefs.GetInt(FightGameMapSetting.StageCacheKey, 0), prefs.GetInt(FightGameMapSetting.LevelCacheKey, 0));

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_matching_cache_that_does_not_read_draws_the_enemies_again(string stored)
    {
        _f.At(1, 4);
        var prefs = new GamePrefs();
        // Hash, section and level all match, so the stored text is really read and only its
        // content can cause the new draw.
        prefs.SetString(FightGameMapSetting.HashCacheKey, "fight-1");
        prefs.SetInt(FightGameMapSetting.StageCacheKey, 1);
        prefs.SetInt(FightGameMapSetting.LevelCacheKey, 4);
        prefs.SetString(FightGameMapSetting.EnemyCacheKey, stored);

        Assert.Equal(2, _f.Map(1, 4).EnemySettings.Length);
    }

    /// <summary>
    /// Flattens the enemies to text, in order, so that two separately created arrays can be
    /// compared by value.
    /// </summary>
    private static string Describe(MapEnemySetting[] enemies) => string.Join(";", enemies.Select(e => $"{e.SkinName}:{e.Health}:{e.Damage}"));

    /// <summary>
    /// Spaces around a number are ignored, and an entry that is no number becomes 0 instead of
    /// being dropped, so the locks after it keep their positions. A null list gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("1,3,6", new[] { 1, 3, 6 })]
    [InlineData(null, new int[0])]
    [InlineData("2, x ,4", new[] { 2, 0, 4 })]
    public void Speed_locks_are_read_from_the_comma_list(string? text, int[] expected)
    {
        Assert.Equal(expected, new FightGameDefaults { FightSpeedChapterLock = text }.FightSpeedChapterLocks);
    }

    /// <summary>
    /// Section 2 is tried on both sides of its boundary: closed in season 1 and open from season 2
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    public void A_section_opens_at_its_season(int section, int season, bool open)
    {
        _f.Season(season);

        Assert.Equal(open, _f.Section(section).IsValidSection);
    }
}
