/*
 * Opens, pays out and saves what the shipped main factory gives a player. The constructor loads
 * the configuration, makes its main factory the default one and initializes that factory's state;
 * the tests then ask the settings for their contents or collect rewards into that state. xUnit
 * builds a new instance for every test, so rewards collected in one do not reach another.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The briefcases that ship with the main factory open into valid contents, every season pays a prestige chest,
/// and every reward of the shipped achievements can be collected.</summary>
public sealed class BuiltInRewardTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInRewardTests()
    {
        // Has to come first, since Main reads _config.
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = Main;
        Main.State!.Initialize();
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;

    [Fact]
    public void Every_shop_briefcase_opens_into_valid_contents_with_at_least_its_copies()
    {
        var shop = Main.Briefcases!.OfType<FactoryBriefcaseSetting>().ToArray();
        Assert.True(shop.Length >= 4);
        Assert.Contains(shop, b => b is FactoryManagerBriefcaseSetting);
        // Each briefcase is opened 25 times, so one good result is not enough to pass.
        foreach (var briefcase in shop)
            for (var i = 0; i < 25; i++)
            {
                var contents = briefcase.GetRewards();
                Assert.All(contents, c => Assert.True(c.IsValid(), briefcase.ID));
                // Adds up the copies over all card rewards of one opening; other kinds of reward
                // do not count towards MinCards.
                Assert.True(contents.OfType<FactoryBriefcaseCardRewardParameter>().Sum(c => c.CardCount) >= briefcase.MinCards, briefcase.ID);
            }
    }

    [Theory]
    [InlineData(1, "chest-bronze")]
    [InlineData(3, "chest-silver")]
    [InlineData(4, "chest-gold")]
    public void Every_season_pays_the_chest_of_its_tier(int tiers, string chest)
    {
        Assert.All(Main.Seasons!, s => Assert.Equal(chest, s.RewardPreset!.GetBriefcaseSetting(tiers)!.ID));
        Assert.All(Main.DefaultPrestigeBriefcase!.GetRewards(5), c => Assert.True(c.IsValid()));
    }

    /// <summary>A course no chapter's golden goal reaches is never driven: after chapter 1 no goal paid a truck run,
    /// and the courses of the later chapters stood unused.</summary>
    [Fact]
    public void Every_truck_course_is_driven_in_a_chapter_whose_goal_pays_a_truck_run()
    {
        // The indices of the seasons in which at least one goal pays a truck run.
        var golden = Main.Seasons!.Where(s => s.Goals!.Any(g => g.Reward is TruckGameRewardSetting)).Select(s => s.Index).ToArray();
        Assert.NotEmpty(Main.TruckGameSetting);
        // Checked both ways: each course must be valid in one of these seasons, and each of these
        // seasons must have a course. The check for an empty list comes first because Assert.All
        // passes on one.
        Assert.All(Main.TruckGameSetting, course => Assert.Contains(golden, course.IsValid));
        Assert.All(golden, index => Assert.Contains(Main.TruckGameSetting, course => course.IsValid(index)));
    }

    [Fact]
    public async Task Every_achievement_reward_can_be_collected()
    {
        var achievements = Main.AchievementSetting!;
        var all = achievements.OfType<Tarnwicks.Config.Entity.Goals.TimedAchievementSetting>().SelectMany(a => a.MilestoneSetting).SelectMany(m => m.Rewards)
            .Concat(achievements.OfType<Tarnwicks.Config.Entity.Goals.LifetimeAchievementSetting>().SelectMany(a => a.Tiers).SelectMany(t => t.Rewards))
            .ToArray();
        // Makes sure each of these kinds, subclasses included, occurs among the rewards, so that
        // the loop below really collects it.
        foreach (var kind in new[] { typeof(BriefcaseRewardSetting), typeof(CardRewardByCardPoolSetting), typeof(TimeSkipRewardSetting), typeof(TokenRewardSetting), typeof(MedalsRewardSetting), typeof(BoostRewardByPoolChanceSetting) })
            Assert.Contains(all, r => kind.IsInstanceOfType(r));
        foreach (var reward in all)
        {
            Assert.False(string.IsNullOrEmpty(reward.CombineID), reward.GetType().Name);
            // Awaited one at a time, so a reward that throws fails the test before the next is
            // collected.
            await reward.Collect(CollectMethod.Silent, default);
        }
        // Shows that collecting changed the factory's state, and the log check after it catches
        // errors that were logged instead of thrown.
        Assert.NotEmpty(Main.State!.TimeSkipRewardState.StateList);
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    [Fact]
    public void A_new_players_save_holds_the_daily_calendar_as_references_not_as_configuration()
    {
        // The calendar draws its days on first use.
        Assert.NotEmpty(Main.State!.DailyRewardState!.SelectedElements.Value!);

        var json = _h.Serialization.JsonSerialize(_h.GameState.PlayerState!, null, _h.Serialization.StateSerializerSetting);

        Assert.DoesNotContain("\"DailyRewardElements\"", json);
        // The size limit also catches configuration copied into the save under some other property
        // name.
        Assert.True(json.Length < 200_000, $"a new player's save is {json.Length} characters");
    }
}
