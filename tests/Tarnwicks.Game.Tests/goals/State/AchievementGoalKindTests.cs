/*
 * Builds achievement goals from JSON kind names, raises the events, counters and levels they
 * watch, and checks what they count. Each test gives KindHarness tuples of id, kind name, target
 * and extra JSON members. The first read of an id through Goal, Progress, Collected, Required or
 * Completed also starts that goal if the season allows, so its place among the events decides what
 * is counted. Event goals count from that start, counter goals measure growth from a saved start
 * value, and lifetime and live-value goals read current totals.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals.State;

public class EventCountGoalKindTests
{
    private const string Production = "production-factory.json";

    /// <summary>
    /// A payload is not always the amount counted: the 7 and the 123456 each count as one firing,
    /// while the workstation payloads 4 and 2 count in full. A kind without a case throws, so a new
    /// InlineData row needs one here.
    /// </summary>
    private static void Fire(KindHarness h, string type)
    {
        var f = h.State;
        switch (type)
        {
            case "ActivateManager_Achievement_Goal": f.FireManagerBoostActive(h.Setting<ManagerCardSetting>("mc1")); break;
            case "Activate_Speaker_Boost_Achievement_Goal" or "SpeakerBoost_Achievement_Goal": f.OnSpeakerBoostActivated.OnNext(Unit.Default); break;
            case "Activate_TVBoost_Achievement_Goal": f.OnAdBoostActivated.OnNext(7); break;
            case "CardTrade_Achievement_Goal": f.CardTradeState.OnTradeCompleted.OnNext(Unit.Default); break;
            case "Collect_GovernmentGift_Achievement_Goal": f.OnFreeTrunkClaimed.OnNext(Unit.Default); break;
            case "CompleteChapter_Achievement_Goal": f.OnSeasonComplete.OnNext(1); break;
            case "IdleIncome_Collected_Achievement_Goal": f.OnIdleIncomeCollected.OnNext(123456); break;
            case "Upgrade_Any_Workstation_Achievement_Goal": f.OnWorkstationUpgraded.OnNext(4); break;
            case "Workbench_BigUpgrade_Achievement_Goal": f.OnWorkstationBigUpgrade.OnNext(2); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    /// <summary>
    /// The second argument is what one firing adds. For step 4 the target is 12: the firing before
    /// activation is ignored, the next two give 8, and the last reaches 12.
    /// </summary>
    [Theory]
    [InlineData("ActivateManager_Achievement_Goal", 1)]
    [InlineData("Activate_Speaker_Boost_Achievement_Goal", 1)]
    [InlineData("SpeakerBoost_Achievement_Goal", 1)]
    [InlineData("Activate_TVBoost_Achievement_Goal", 1)]
    [InlineData("CardTrade_Achievement_Goal", 1)]
    [InlineData("Collect_GovernmentGift_Achievement_Goal", 1)]
    [InlineData("CompleteChapter_Achievement_Goal", 1)]
    [InlineData("IdleIncome_Collected_Achievement_Goal", 1)]
    [InlineData("Upgrade_Any_Workstation_Achievement_Goal", 4)]
    [InlineData("Workbench_BigUpgrade_Achievement_Goal", 2)]
    public void An_event_count_goal_counts_what_fires_after_its_activation(string type, double step)
    {
        using var h = new KindHarness(Production, ("g", type, 3 * step, null));
        Fire(h, type);
        // Looked up only to start the goal between the first firing and the second.
        _ = h.Goal("g");
        Fire(h, type);
        Fire(h, type);
        Assert.Equal(2 * step, h.Collected("g"));
        Assert.False(h.Completed("g"));
        Fire(h, type);
        Assert.True(h.Completed("g"));
    }

    /// <summary>
    /// In the first season, a goal required from season 1 starts and fixes its target at the
    /// minimum of 1000, as there is no idle income yet. One required from season 2 has not started,
    /// so its title shows the configured 60.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 60)]
    public void A_title_shows_the_fixed_required_amount_and_the_configured_amount_before(int seasonRequired, double shown)
    {
        using var h = new KindHarness(Production, seasonRequired, ("g", "Collect_Inventory_Achievement_Goal", 60, "\"i\": { \"$ref\": \"coins\" }, \"minAmount\": 1000"));
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(shown, 0), h.Goal("g").Title.Parameters!["amt"]);
    }

    /// <summary>
    /// A target of zero is not met by a count of zero. The first Completed call starts the goal, so
    /// it must come before the event.
    /// </summary>
    [Fact]
    public void With_no_target_an_event_count_goal_completes_at_the_first_firing_not_at_once()
    {
        using var h = new KindHarness(Production, ("g", "SpeakerBoost_Achievement_Goal", 0, null));
        Assert.False(h.Completed("g"));
        h.State.OnSpeakerBoostActivated.OnNext(Unit.Default);
        Assert.True(h.Completed("g"));
    }

    [Theory]
    [InlineData("Collect_PigeonReward_Achievement_Goal")]
    [InlineData("Collect_DailyReward_Achievement_Goal")]
    public void A_goal_on_a_feature_the_factory_lacks_stays_at_zero(string type)
    {
        using var h = new KindHarness(Production, ("g", type, 1, null));
        Assert.Null(h.State.PigeonRewardState);
        Assert.Equal(new GoalProgress(0, 1), h.Progress("g"));
    }

    [Theory]
    [InlineData("product", "r")]
    [InlineData("hero", "c")]
    [InlineData("depot-manager", "m")]
    public void A_card_upgrade_moves_only_the_goal_of_its_card_class(string card, string moved)
    {
        using var h = new KindHarness("cards-factory.json",
            ("c", "Upgrade_CharacterCard_Achievement_Goal", 1, null),
            ("m", "Upgrade_ManagerCard_Achievement_Goal", 1, null),
            ("r", "Upgrade_ResourceCard_Achievement_Goal", 1, null));
        // Start all three before the upgrade; a goal started later would miss the event and look
        // unmoved for the wrong reason.
        foreach (var id in new[] { "c", "m", "r" }) _ = h.Goal(id);
        h.State.OnCardUpgraded.OnNext(h.Factory.Cards!.Single(c => c.ID == card));
        foreach (var id in new[] { "c", "m", "r" }) Assert.Equal(id == moved, h.Completed(id));
    }

    /// <summary>
    /// The target is 60 seconds of idle income, but not less than minAmount. With no income early
    /// gets 1000; at 100/3 a second late gets 60 * 100/3 = 2000, and early keeps its 1000.
    /// </summary>
    [Fact]
    public void A_currency_goal_fixes_its_target_from_the_idle_income_at_activation()
    {
        using var h = new KindHarness(Production,
            ("early", "Collect_Inventory_Achievement_Goal", 60, "\"i\": { \"$ref\": \"coins\" }, \"minAmount\": 1000"),
            ("late", "Collect_Inventory_Achievement_Goal", 60, "\"i\": { \"$ref\": \"coins\" }, \"minAmount\": 1000"));
        _ = h.Goal("early");
        Assert.Equal(1000, h.Required("early"));

        // The production fixture's first workstation then earns 100/3 a second while idle.
        h.Give("coins", 100);
        // The hires, the open workstation and the barrier's manager must be in place before late
        // is looked up, as its target is taken from the income at that moment.
        Assert.True(h.State.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(h.State.MarketState.AutomationManagerState!.Hire().IsBought);
        h.Factory.Barriers![0].Workstations[0].State!.IsUnlocked.Value = true;
        h.Factory.Barriers[0].State!.AutomationManagerState.RestoreDepreciatedManager();
        _ = h.Goal("late");
        Assert.Equal(2000, h.Required("late")!.Value, 6);
        Assert.Equal(1000, h.Required("early"));

        // Each counts the gains since its own activation: the early one also saw the 100 given before the late one began.
        h.Give("coins", 400);
        Assert.Equal(400, h.Collected("late"));
        Assert.Equal(new GoalProgress(500, 1000), h.Progress("early"));
    }
}

public class CounterAndTotalGoalKindTests
{
    private const string Production = "production-factory.json";

    /// <summary>
    /// A kind and its lifetime twin share one counter, so one write moves both goals. Joined events
    /// are kept on the player's state and not in the factory's Analytics.
    /// </summary>
    private static ReactiveProperty<int> Counter(KindHarness h, string type) => type switch
    {
        "Activate_Generator_Boost_Achievement_Goal" => h.State.Analytics.NumOfGeneratorBoostActivated,
        "Daily_Spin_Achievement_Goal" or "Lifetime_Daily_Spin_Achievement_Goal" => h.State.Analytics.DailySpinCount,
        "Purchase_Any_Briefcase_Achievement_Goal" or "Lifetime_Purchase_Any_Briefcase_Achievement_Goal" => h.State.Analytics.NumOfPurchasedBriefcases,
        "Win_Fight_Achievement_Goal" or "Lifetime_Win_Fight_Achievement_Goal" => h.State.Analytics.FightGameWinCount,
        "Win_Puzzle_Achievement_Goal" or "Lifetime_Win_Puzzle_Achievement_Goal" => h.State.Analytics.PuzzleWinCount,
        "Join_Event_Achievement_Goal" or "Lifetime_Join_Event_Achievement_Goal" => h.H.GameState.PlayerState!.StateAnalyticsContainer.NumOfJoinedEvents,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>
    /// The plain goal saves the counter at its start and adds its target: 40 + 5 = 45 is required,
    /// and 44 shows as 44 - 40 = 4 of 5. The twin compares the whole counter with 45, so both
    /// complete on the same write.
    /// </summary>
    [Theory]
    [InlineData("Activate_Generator_Boost_Achievement_Goal", null)]
    [InlineData("Daily_Spin_Achievement_Goal", "Lifetime_Daily_Spin_Achievement_Goal")]
    [InlineData("Purchase_Any_Briefcase_Achievement_Goal", "Lifetime_Purchase_Any_Briefcase_Achievement_Goal")]
    [InlineData("Win_Fight_Achievement_Goal", "Lifetime_Win_Fight_Achievement_Goal")]
    [InlineData("Win_Puzzle_Achievement_Goal", "Lifetime_Win_Puzzle_Achievement_Goal")]
    [InlineData("Join_Event_Achievement_Goal", "Lifetime_Join_Event_Achievement_Goal")]
    public void A_counter_goal_measures_growth_since_its_activation_while_its_lifetime_twin_counts_the_whole_total(string type, string? twin)
    {
        // Without a twin, t repeats the plain kind and is never looked up, so it plays no part.
        using var h = new KindHarness(Production, ("g", type, 5, null), ("t", twin ?? type, 45, null));
        var counter = Counter(h, type);
        counter.Value = 40;
        _ = h.Goal("g");
        var saved = h.Saved("g");
        Assert.Equal(40, (double)saved["startValue"]!["Value"]!);
        Assert.Equal(45, h.Required("g"));
        if (twin is not null) Assert.Equal(40, h.Collected("t"));

        counter.Value = 44;
        Assert.Equal(new GoalProgress(4, 5), h.Progress("g"));
        counter.Value = 45;
        Assert.True(h.Completed("g"));
        if (twin is not null) Assert.True(h.Completed("t"));
    }

    /// <summary>
    /// Both goals start at 40. Progress is the difference from the start, so the single write to 43
    /// counts three, and a target of zero needs that first rise before it completes.
    /// </summary>
    [Fact]
    public void With_no_target_a_counter_goal_completes_at_the_next_step_and_a_spin_of_three_counts_three()
    {
        using var h = new KindHarness(Production, ("zero", "Daily_Spin_Achievement_Goal", 0, null), ("five", "Daily_Spin_Achievement_Goal", 5, null));
        h.State.Analytics.DailySpinCount.Value = 40;
        Assert.False(h.Completed("zero"));
        Assert.Equal(new GoalProgress(0, 5), h.Progress("five"));
        h.State.Analytics.DailySpinCount.Value += 3;
        Assert.True(h.Completed("zero"));
        Assert.Equal(new GoalProgress(3, 5), h.Progress("five"));
    }

    /// <summary>
    /// The total of 12 already passes 10, so no further win is needed, and Collected keeps the full
    /// 12 instead of stopping at the target.
    /// </summary>
    [Fact]
    public void A_lifetime_goal_already_met_completes_at_once_with_the_total_saved()
    {
        using var h = new KindHarness(Production, ("g", "Lifetime_Win_Fight_Achievement_Goal", 10, null));
        h.State.Analytics.FightGameWinCount.Value = 12;
        Assert.True(h.Completed("g"));
        Assert.Equal(12, h.Collected("g"));
    }

    /// <summary>
    /// 600,000 before the prestige and 400,000 after it just reach the target, so the test fails if
    /// the counter or the goal starts over with the new season.
    /// </summary>
    [Fact]
    public void Lifetime_totals_and_progress_outlive_a_prestige()
    {
        using var h = new KindHarness(Production, ("g", "Lifetime_Collect_IdleIncome_Achievement_Goal", 1_000_000, null));
        h.State.ConstructPrestige(new NoReload());
        h.State.Analytics.IdleIncomeCollected.Value = 600_000;
        _ = h.Goal("g");
        Assert.True(h.State.Prestige(null));
        Assert.Equal(2, h.State.SeasonState!.Index);
        h.State.Analytics.IdleIncomeCollected.Value += 400_000;
        Assert.True(h.Completed("g"));
    }

    /// <summary>
    /// The returned task never completes, so whatever awaits the scene load stays suspended and the
    /// test goes on with the same harness state.
    /// </summary>
    private sealed class NoReload : IPrestigeSceneLoader
    {
        public Task LoadAsync(SeasonSetting? CompletedSeason) => new TaskCompletionSource().Task;
    }

    [Fact]
    public void The_medal_goal_counts_its_own_medal_and_names_it_in_its_title()
    {
        using var h = new KindHarness(Production, ("g", "Lifetime_Collect_Medal_Achievement_Goal", 2, "\"m\": { \"$ref\": \"badge\" }"));
        var title = h.Goal("g").Title;
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(2, 0), title.Parameters!["amount"]);
        Assert.Same(h.Setting<Tarnwicks.Config.Entity.Goals.FactoryMedalSetting>("badge").TitleMany, title.Parameters["medal"]);
        h.Setting<Tarnwicks.Config.Entity.Goals.FactoryMedalSetting>("trophy").State!.Add(5);
        h.Setting<Tarnwicks.Config.Entity.Goals.FactoryMedalSetting>("badge").State!.Add(2);
        Assert.True(h.Completed("g"));
    }
}

public class LiveValueGoalKindTests
{
    /// <summary>
    /// A level is its index plus one, so index 1 meets requiredLevel 2. The third station reaches
    /// index 3 while locked and is left out; opening it brings it in with no new upgrade.
    /// </summary>
    [Fact]
    public void Workstation_levels_are_counted_live_for_opened_workstations_only()
    {
        using var h = new KindHarness("production-factory.json", ("g", "Reach_X_Workstation_Y_Level_Achievement_Goal", 2, "\"requiredLevel\": 2"));
        Assert.Equal(new GoalProgress(0, 2), h.Progress("g"));
        var stations = h.Factory.Barriers!.SelectMany(b => b.Workstations).Select(w => w.State!).ToArray();
        stations[0].IsUnlocked.Value = true;
        stations[0].SetLevelIndex(1);
        Assert.Equal(new GoalProgress(1, 2), h.Progress("g"));
        Assert.False(stations[2].IsUnlocked.Value);
        stations[2].SetLevelIndex(3);
        Assert.Equal(new GoalProgress(1, 2), h.Progress("g"));
        Assert.False(h.Completed("g"));
        stations[2].IsUnlocked.Value = true;
        Assert.True(h.Completed("g"));
    }

    /// <summary>
    /// The target of 99 stays out of reach, so only the count matters, and requiredLevel 1 lets
    /// each owned card of the class count.
    /// </summary>
    [Theory]
    // kind -> a card of its class (or a subclass) that starts locked
    [InlineData("Reach_X_Character_Y_Level_Achievement_Goal", typeof(CharacterCardSetting), "hero")]
    [InlineData("Reach_X_Manager_Y_Level_Achievement_Goal", typeof(ManagerCardSetting), "depot-manager")]
    [InlineData("Reach_X_Product_Y_Level_Achievement_Goal", typeof(ResourceCardSetting), "product")]
    public void Card_levels_count_only_owned_cards_of_the_class(string type, Type cardClass, string lockedCard)
    {
        using var h = new KindHarness("cards-factory.json", ("g", type, 99, "\"requiredLevel\": 1"));
        var card = h.Factory.Cards!.Single(c => c.ID == lockedCard);
        Assert.False(card.State!.IsUnlocked.CurrentValue);
        var owned = h.Progress("g").Collected;
        Assert.Equal(h.Factory.Cards!.Count(c => cardClass.IsInstanceOfType(c) && c.State!.IsUnlocked.CurrentValue), owned);
        card.State.Unlock();
        Assert.Equal(owned + 1, h.Progress("g").Collected);
    }

    /// <summary>
    /// Guards the empty case: no owned character means 0 of 1, which must not pass as all of them
    /// being at the level.
    /// </summary>
    [Fact]
    public void A_character_level_goal_does_not_complete_while_no_character_is_owned()
    {
        using var h = new KindHarness("cards-factory.json", ("g", "Reach_X_Character_Y_Level_Achievement_Goal", 1, "\"requiredLevel\": 1"));
        foreach (var c in h.Factory.Cards!.OfType<CharacterCardSetting>()) Assert.False(c.State!.IsUnlocked.CurrentValue);
        Assert.False(h.Completed("g"));
        h.Factory.Cards!.Single(c => c.ID == "hero").State!.Unlock();
        Assert.True(h.Completed("g"));
    }

    /// <summary>
    /// The first copy opens a locked card, so adding 1 and then 2 copies raises the unlocked count
    /// by one and the copy count by 3. The copies goal is first looked up afterwards, so its 3
    /// comes from a total kept before it started.
    /// </summary>
    [Fact]
    public void Unlocked_card_goals_follow_unlocks_while_collected_card_goals_follow_copies()
    {
        using var h = new KindHarness("cards-factory.json",
            ("unlocked", "Lifetime_Aquire_Character_Achievement_Goal", 99, null),
            ("copies", "Lifetime_Collect_CharacterCard_Achievement_Goal", 99, null));
        var before = h.Progress("unlocked").Collected;
        var hero = h.Factory.Cards!.Single(c => c.ID == "hero");
        Assert.False(hero.State!.IsUnlocked.CurrentValue);
        hero.State.AddCard(1, false);
        hero.State.AddCard(2, false);
        Assert.Equal(before + 1, h.Progress("unlocked").Collected);
        Assert.Equal(3, h.Collected("copies"));
    }

    /// <summary>
    /// The goal named first is running when the season changes and has to react to it; second is
    /// made by the check afterwards and completes from the value it finds.
    /// </summary>
    [Fact]
    public void A_chapter_goal_reads_the_season_being_played()
    {
        using var h = new KindHarness("production-factory.json", ("first", "CompleteChapter_X_Achievement_Goal", 1, null), ("second", "CompleteChapter_X_Achievement_Goal", 2, null));
        Assert.False(h.Completed("first"));
        h.State.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(h.Factory.Seasons![1]), Index = 4 };
        Assert.True(h.Completed("first"));
        Assert.True(h.Completed("second"));
    }

    /// <summary>
    /// The amount is Index less one, so 4 gives 3 and passes the target of 2. The setting is the
    /// second season's, which shows the number comes from Index.
    /// </summary>
    [Fact]
    public void A_chapter_goal_made_in_a_late_season_completes_at_once()
    {
        using var h = new KindHarness("production-factory.json", ("g", "CompleteChapter_X_Achievement_Goal", 2, null));
        h.State.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(h.Factory.Seasons![1]), Index = 4 };
        Assert.True(h.Completed("g"));
        Assert.Equal(3, h.Collected("g"));
    }

    /// <summary>
    /// Index 2 on the closed workstation is level 3, yet 0 of 5 is shown until it opens. Index 4 is
    /// then level 5, the target.
    /// </summary>
    [Fact]
    public void A_workstation_goal_shows_nothing_until_its_workstation_opens()
    {
        using var h = new KindHarness("production-factory.json", ("g", "Upgrade_Workstation_Achievement_Goal", 5, "\"workstation\": { \"$ref\": \"w3\" }"));
        var w3 = h.Factory.Barriers!.SelectMany(b => b.Workstations).Single(w => w.ID == "w3").State!;
        w3.SetLevelIndex(2);
        Assert.Equal(new GoalProgress(0, 5), h.Progress("g"));
        w3.IsUnlocked.Value = true;
        Assert.Equal(new GoalProgress(3, 5), h.Progress("g"));
        w3.SetLevelIndex(4);
        Assert.True(h.Completed("g"));
    }
}

public class GoalKindNameTests
{
    /// <summary>
    /// Each fixture line gives a kind name, one space and the stem of its class names. Lines that
    /// do not split into exactly two parts, such as empty ones, are skipped without an error.
    /// </summary>
    public static TheoryData<string, string> Names()
    {
        var data = new TheoryData<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "fixtures", "achievement-goal-names.txt")))
            if (line.Split(' ') is [var name, var stem]) data.Add(name, stem);
        return data;
    }

    /// <summary>
    /// The kind name is itself a class, derived from the setting named after the stem:
    /// IdleIncomeCollected stands for IdleIncomeCollectedAchievementGoalSetting and
    /// IdleIncomeCollectedAchievementGoalState.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_short_name_makes_its_kind_with_its_state_and_own_title_text(string name, string stem)
    {
        using var h = new KindHarness("production-factory.json", ("g", name, 1, null));
        var setting = h.Setting<object>("g");
        Assert.Equal(name, setting.GetType().Name);
        Assert.Equal(stem + "AchievementGoalSetting", setting.GetType().BaseType!.Name);
        var state = h.Goal("g");
        Assert.Equal(stem + "AchievementGoalState", state.GetType().Name);
        Assert.Equal("Tarnwicks.State.Entity.Achievement", state.GetType().Namespace);
        // These three base settings are in the global namespace, for which reflection returns
        // null.
        var expectedNamespace = stem is "IdleIncomeCollected" or "UpgradeManagerCard" or "UpgradeResourceCard" ? null : "Tarnwicks.Config.Entity.Achievement";
        Assert.Equal(expectedNamespace, setting.GetType().BaseType!.Namespace);
        var title = state.Title;
        Assert.StartsWith("Achievement.Goals.", title.Text!.Reference);
        Assert.NotEmpty(title.Parameters!);
    }
}
