/*
 * Checks season goals built from JSON kind names: their classes, titles and skins, then what card,
 * activity, spending and speaker boost goals count. SeasonKindHarness takes tuples of id, name,
 * amount and extra members, and a goal counts only after Activate(id); until then its progress is
 * empty. Tests then raise factory events or change card states and read Progress, Shown or Status,
 * where a met goal is Collectible. SaveAndLoad in the middle of a test checks that targets and
 * counts are restored from the save.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Game.Tests.Model.Multipliers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals.State;

public class CardAndActivityGoalKindNameTests
{
    /// <summary>
    /// Columns are kind name, amount, extra JSON members, setting class, state class, title key and
    /// skin name. Play_FightGame_Goal_Setting appears twice because an amount of 1 selects the
    /// title key ending in Single. A null skin is an expected value too.
    /// </summary>
    public static TheoryData<string, double, string?, string, string, string, string?> Kinds => new()
    {
        { "Collect_X_Resource_Card_Goal", 2, null, "CollectXResourceCardGoalSetting", "CollectXResourceCardGoalState", "Goals.CollectXResource", "UpgradeXResourceGoal" },
        { "Reach_Card_X_Levels_Goal", 2, "\"c\": { \"$ref\": \"hero\" }", "ReachCardXLevelsGoalSetting", "ReachCardXLevelsGoalState", "Goals.ReachCardXLevel", null },
        { "Reach_X_Cards_Y_Levels_Goal", 2, "\"requiredCardLevel\": 2", "ReachXCardsYLevelsGoalSetting", "ReachXCardsYLevelsGoalState", "Goals.ReachXCardsYLevels", "CardsGoal" },
        { "Upgrade_Character_Goal", 2, "\"c\": { \"$ref\": \"hero\" }", "UpgradeCharacterCardGoalSetting", "UpgradeCharacterCardGoalState", "Goals.UpgradeCharacter", null },
        { "Upgrade_Resource_Goal", 2, "\"r\": { \"$ref\": \"bolt\" }", "UpgradeResourceGoalSetting", "UpgradeResourceGoalState", "Goals.UpgradeResource", null },
        { "Upgrade_X_Card_Goal", 2, null, "UpgradeXCardGoalSetting", "UpgradeXCardGoalState", "Goals.UpgradeXCard", "UpgradeXCardGoalSkin" },
        { "Upgrade_X_Character_Goal", 2, null, "UpgradeXCharacterCardGoalSetting", "UpgradeXCharacterCardGoalState", "Goals.UpgradeXCharacter", "UpgradeXCharacterGoal" },
        { "Upgrade_X_Resource_Goal", 2, null, "UpgradeXResourceCardGoalSetting", "UpgradeXResourceCardGoalState", "Goals.UpgradeXResource", "UpgradeXResourceGoal" },
        { "Play_FightGame_Goal_Setting", 3, null, "PlayFightGameGoalSetting", "PlayFightGameGoalState", "Goal.Play.FightGame", "PlayFightGameGoalSkin" },
        { "Play_FightGame_Goal_Setting", 1, null, "PlayFightGameGoalSetting", "PlayFightGameGoalState", "Goal.Play.FightGame.Single", "PlayFightGameGoalSkin" },
        { "Play_LostFiles_Goal_Setting", 2, null, "PlayLostFilesGoalSetting", "PlayLostFilesGoalState", "Goal.Play.LostGame", "PlayLostFilesGameGoalSkin" },
        { "Complete_LostFiles_Goal_Setting", 2, null, "CompleteLostFilesGoalSetting", "CompleteLostFilesGoalState", "Goal.Complete.LostGame", "PlayLostFilesGameGoalSkin" },
        { "Complete_Trade_Goal", 2, null, "CompleteTradeGoalSetting", "CompleteTradeGoalState", "Goals.CompleteTrade", "TradeGoal" },
        { "Spend_Inventory_Goal", 2, "\"i\": { \"$ref\": \"coins\" }", "SpendInventoryGoalSetting", "SpendInventoryGoalState", "Goals.SpendInventory", null },
        { "SpeakerBoost_Goal", 2, null, "SpeakerBoostActivateGoalSetting", "SpeakerBoostActivateGoalState", "Goals.SpeakerBoostActivate", "SpeakerBoostGoal" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_short_name_makes_its_kind_with_its_state_title_and_skin(string name, double amount, string? members, string setting, string state, string key, string? skin)
    {
        using var h = SeasonKindHarness.Cards(("g", name, amount, members));
        var goal = h.Season.Goals!.Single(g => g.ID == "g");
        Assert.Equal(name, goal.GetType().Name);
        Assert.Equal(setting, goal.GetType().BaseType!.Name);
        Assert.Equal("Tarnwicks.Config.Entity.Goal", goal.GetType().BaseType!.Namespace);
        Assert.Equal(state, h.Goal("g").GetType().Name);
        Assert.Equal(key, h.Title("g").Text!.Reference);
        // SkinName is found at run time through dynamic, so renaming it breaks this test only when
        // it runs.
        Assert.Equal(skin, ((dynamic)h.Goal("g")).SkinName);
    }

    /// <summary>
    /// Goal_Type in the report is the name from the JSON, not the shared class, so both names stay
    /// apart in analytics.
    /// </summary>
    [Fact]
    public void Both_big_upgrade_names_make_one_class_and_a_renamed_kind_keeps_the_regular_briefcase_and_reports_its_name()
    {
        using var h = new SeasonKindHarness(("a", "Reach_BigUpgrade_Goal", 1, null), ("b", "Reach_Workstation_BigUpgrade_Goal", 1, null),
            ("ad", "Adboost_Goal", 1, null));
        var goals = h.Season.Goals!;
        Assert.All(goals.Where(g => g.ID is "a" or "b"), g => Assert.IsAssignableFrom<Tarnwicks.Config.Entity.Goal.ReachWorkstationBigUpgradeGoalSetting>(g));
        Assert.Equal("Regular", goals.Single(g => g.ID == "ad").BriefcaseSkinName);

        // Set before activation, so activating a meets its target of 1 at once and sends the
        // event. The goal b is never activated, which is why a single event is expected.
        h.State.BigUpgradesClaimed.Value = 1;
        h.Activate("a");
        var completed = Assert.Single(h.P.H.Analytics.Events, e => e.Name == "Goal Completed");
        Assert.Equal("Reach_BigUpgrade_Goal", completed.Parameters["Goal_Type"]);
    }

    /// <summary>
    /// Tournament goals are read straight from JSON with the game's serializer settings, with no
    /// factory around them. In the $$ raw string only double braces insert a value.
    /// </summary>
    [Theory]
    [InlineData("Activate_Manager_Tournament_Goal", "ActivateManagerTournamentGoalSetting")]
    [InlineData("Collect_Card_Tournament_Goal", "CollectCardTournamentGoalSetting")]
    [InlineData("Prestige_Tournament_Goal", "PrestigeTournamentGoalSetting")]
    [InlineData("Unlock_Barrier_Tournament_Goal", "UnlockBarrierTournamentGoalSetting")]
    [InlineData("Unlock_New_Card_Tournament_Goal", "UnlockNewCardTournamentGoalSetting")]
    [InlineData("Unlock_Workstation_Tournament_Goal", "UnlockWorkstationTournamentGoalSetting")]
    [InlineData("Upgrade_Product_Card_Tournament_Goal", "UpgradeProductCardTournamentGoalSetting")]
    [InlineData("Upgrade_Workstation_Tournament_Goal", "UpgradeWorkstationTournamentGoalSetting")]
    public void A_tournament_goal_name_makes_its_tournament_goal_setting(string name, string setting)
    {
        using var h = new Model.ModelHarness();
        var goal = h.Serialization.JsonDeserialize<TournamentGoals>(
            $$"""{ "goals": [ { "$id": "t1", "$type": "{{name}}", "rewardPoint": 5 } ] }""", null, h.Serialization.DefaultSerializerSetting)!.Goals![0];
        Assert.Equal(setting, goal.GetType().BaseType!.Name);
        Assert.Equal(5, goal.RewardPoint);
    }

    public sealed class TournamentGoals
    {
        [Newtonsoft.Json.JsonProperty("goals")] public BaseTournamentGoalSetting[]? Goals;
    }

    /// <summary>
    /// Loading the remote text succeeds; the unknown type is turned down in Compile, which returns
    /// null and leaves the type name in the log.
    /// </summary>
    [Fact]
    public void A_goal_type_outside_the_game_is_refused_and_logged()
    {
        using var h = new Startup.ConfigHarness();
        // Replace changes nothing when the text is not found, so the spacing must match the config
        // text exactly.
        var hostile = Startup.ConfigHarness.WithHash("v1").Replace("\"$type\": \"Unlock_Workstation_Goal\"", "\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\"");
        h.ServeRemote("v1", hostile);
        var response = h.Run(h.Manager.RemoteConfigLoader.LoadAsync(CancellationToken.None))!;
        Assert.Null(h.Run(response.Compile(CancellationToken.None)));
        Assert.Contains(h.H.Scope.Log.Lines, l => l.Line.Contains("System.IO.FileInfo"));
    }
}

public class CardGoalKindTests
{
    private static ICardSetting Card(SeasonKindHarness h, string id) => h.P.Factory.Cards!.Single(c => c.ID == id);

    /// <summary>
    /// Writes the level directly instead of going through an upgrade. The member is reached through
    /// dynamic, so a rename shows only at run time.
    /// </summary>
    private static void SetLevel(ICardSetting card, int level) => ((dynamic)card.State!).LevelInternal.Value = level;

    /// <summary>
    /// A relative goal adds the amount to the level at activation: 3 + 2 = 5 with 3 shown. A fixed
    /// one requires level 2 itself, so level 3 is Collectible at once. The locked card gives 1 + 2
    /// = 3 but shows 0, then 1 when it is unlocked.
    /// </summary>
    [Theory]
    [InlineData(false, true, 3, 5d, 3d)]
    [InlineData(true, true, 3, 2d, 3d)]
    [InlineData(false, false, 1, 3d, 0d)]
    public void A_card_level_goal_fixes_its_level_at_activation_and_shows_a_locked_card_at_zero(bool fixedLevel, bool unlocked, int level, double required, double shown)
    {
        using var h = SeasonKindHarness.Cards(("g", "Upgrade_Character_Goal", 2, $"\"c\": {{ \"$ref\": \"hero\" }}, \"requiredFixedLevel\": {(fixedLevel ? "true" : "false")}"));
        var hero = Card(h, "hero");
        if (unlocked) hero.State!.Unlock();
        SetLevel(hero, level);
        Assert.Equal(GoalProgress.Empty, h.Progress("g"));
        h.Activate("g");
        Assert.Equal(required, h.Goal<UpgradeCharacterCardGoalState>("g").RequiredAmount.Value);
        Assert.Equal(shown, h.Progress("g").Collected);
        Assert.Equal(shown >= required ? GoalStatus.Collectible : GoalStatus.Active, h.Status("g"));
        if (!unlocked)
        {
            hero.State!.Unlock();
            Assert.Equal((1d, 3d), h.Shown("g"));
        }
    }

    /// <summary>
    /// The target is 1 + 2 = 3. The level is 2 at the load, so a target worked out again would be
    /// 4; the saved 3 is kept and level 3 completes the goal.
    /// </summary>
    [Fact]
    public void A_card_level_goal_keeps_its_saved_level_after_a_load_and_completes_by_upgrades()
    {
        using var h = SeasonKindHarness.Cards(("g", "Upgrade_Character_Goal", 2, "\"c\": { \"$ref\": \"hero\" }"));
        Card(h, "hero").State!.Unlock();
        h.Activate("g");
        Assert.Equal((1d, 3d), h.Shown("g"));

        SetLevel(Card(h, "hero"), 2);
        h.SaveAndLoad();
        Assert.Equal((2d, 3d), h.Shown("g"));
        SetLevel(Card(h, "hero"), 3);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The goal names the resource bolt, but what it watches is the card with id product. Unlocking
    /// that card is enough for the fixed level of 1.
    /// </summary>
    [Fact]
    public void A_product_goal_follows_the_product_card()
    {
        using var h = SeasonKindHarness.Cards(("g", "Upgrade_Resource_Goal", 1, "\"r\": { \"$ref\": \"bolt\" }, \"requiredFixedLevel\": true"));
        h.Activate("g");
        Assert.Equal((0d, 1d), h.Shown("g"));
        Card(h, "product").State!.Unlock();
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The upgrade sent before activation counts for none. A manager card counts as a character
    /// here, unlike in the achievement kinds, where it moves only the manager goal.
    /// </summary>
    [Fact]
    public void Upgrade_counts_go_by_the_upgraded_card_s_class()
    {
        using var h = SeasonKindHarness.Cards(("any", "Upgrade_X_Card_Goal", 5, null), ("character", "Upgrade_X_Character_Goal", 5, null),
            ("products", "Upgrade_X_Resource_Goal", 5, null));
        h.State.OnCardUpgraded.OnNext(Card(h, "depot-manager"));
        foreach (var id in new[] { "any", "character", "products" }) h.Activate(id);
        h.State.OnCardUpgraded.OnNext(Card(h, "depot-manager"));
        Assert.Equal((1d, 1d, 0d), (h.Progress("any").Collected, h.Progress("character").Collected, h.Progress("products").Collected));
        h.State.OnCardUpgraded.OnNext(Card(h, "product"));
        Assert.Equal((2d, 1d, 1d), (h.Progress("any").Collected, h.Progress("character").Collected, h.Progress("products").Collected));
    }

    /// <summary>
    /// Five copies added in one call count as 5, not as one event, and the running count is what
    /// gets saved.
    /// </summary>
    [Fact]
    public void Product_copies_count_all_at_once_and_character_copies_not_at_all()
    {
        using var h = SeasonKindHarness.Cards(("g", "Collect_X_Resource_Card_Goal", 10, null));
        h.Activate("g");
        Card(h, "product").State!.AddCard(5, false);
        Card(h, "hero").State!.AddCard(3, false);
        Assert.Equal(5, h.Progress("g").Collected);
        Assert.Equal(5, h.Saved("g")["resourceCollected"]!["Value"]!.Value<int>());
    }

    [Fact]
    public void The_x_cards_goal_counts_only_owned_cards_at_the_level()
    {
        using var h = SeasonKindHarness.Cards(("g", "Reach_X_Cards_Y_Levels_Goal", 20, "\"requiredCardLevel\": 1"));
        h.Activate("g");
        var owned = h.P.Factory.Cards!.Count(c => c.State!.IsUnlocked.CurrentValue);
        // At least two cards must still be locked, or unlocking hero and dandy could not raise the
        // count by two.
        Assert.True(owned < h.P.Factory.Cards!.Length - 1);
        Assert.Equal(owned, h.Progress("g").Collected);
        Card(h, "hero").State!.Unlock();
        Card(h, "dandy").State!.Unlock();
        Assert.Equal(owned + 2, h.Progress("g").Collected);
    }
}

public class ActivityGoalKindTests
{
    /// <summary>
    /// One event before activation is ignored, one after it gives 1 of 2, and one after the load
    /// completes the goal, so the first count must come from the save.
    /// </summary>
    [Theory]
    [InlineData("Play_FightGame_Goal_Setting")]
    [InlineData("Play_LostFiles_Goal_Setting")]
    [InlineData("Complete_LostFiles_Goal_Setting")]
    [InlineData("Complete_Trade_Goal")]
    public void An_activity_goal_counts_from_its_activation_on(string type)
    {
        using var h = new SeasonKindHarness(("g", type, 2, null));
        // Reads h.State on each call, so after a load it raises the event on the state now in use.
        void Fire()
        {
            var f = h.State;
            (type switch
            {
                "Play_FightGame_Goal_Setting" => f.FightGamePlayed,
                "Play_LostFiles_Goal_Setting" => f.LostFilesPlayed,
                "Complete_LostFiles_Goal_Setting" => f.LostFilesCompleted,
                _ => f.CardTradeState.OnTradeCompleted,
            }).OnNext(Unit.Default);
        }

        Fire();
        h.Activate("g");
        Fire();
        Assert.Equal((1d, 2d), h.Shown("g"));
        h.SaveAndLoad();
        Fire();
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    [Fact]
    public void A_started_puzzle_counts_for_playing_and_only_a_solved_one_for_completing()
    {
        using var h = new SeasonKindHarness(("play", "Play_LostFiles_Goal_Setting", 5, null), ("solve", "Complete_LostFiles_Goal_Setting", 5, null));
        h.Activate("play");
        h.Activate("solve");
        h.State.LostFilesPlayed.OnNext(Unit.Default);
        Assert.Equal((1d, 0d), (h.Progress("play").Collected, h.Progress("solve").Collected));
    }

    /// <summary>
    /// For gems the target is the larger of amount and minimum, with no idle income in it: 60 gives
    /// 1000, 2000 stays 2000. Before activation, the title shows the minimum in both cases.
    /// </summary>
    [Theory]
    [InlineData("gems", 60, 1000, 1000)]
    [InlineData("gems", 2000, 1000, 2000)]
    public void A_spending_goal_fixes_its_target_and_counts_what_the_currency_really_subtracts(string inventory, double amount, double min, double required)
    {
        using var h = new SeasonKindHarness(("g", "Spend_Inventory_Goal", amount, $"\"i\": {{ \"$ref\": \"{inventory}\" }}, \"minAmount\": {min}"));
        var gems = h.P.Factory.GetInventoryByID(inventory)!.State!;
        h.Give(inventory, 5000);
        Assert.Equal(Formatted(min), h.Title("g").Parameters!["amount"]);
        gems.Substract(100, OriginTrack.Create("Test", (string?)null));
        h.Activate("g");
        Assert.Equal(required, h.Goal<SpendInventoryGoalState>("g").RequiredAmount.Value);
        Assert.Equal(Formatted(required), h.Title("g").Parameters!["amount"]);
        // 10.4 counts as 10, and the refused 1e9 adds nothing. The 100 spent before activation is
        // left out too.
        gems.Substract(10.4, OriginTrack.Create("Test", (string?)null));
        Assert.False(gems.Substract(1e9, OriginTrack.Create("Test", (string?)null)));
        Assert.Equal(10, h.Progress("g").Collected);
    }

    /// <summary>
    /// For coins the amount is a number of seconds: the target is income * 60, but at least 10.
    /// </summary>
    [Fact]
    public void A_spending_goal_on_money_sizes_to_seconds_of_idle_income_and_keeps_it()
    {
        using var h = new SeasonKindHarness(("g", "Spend_Inventory_Goal", 60, "\"i\": { \"$ref\": \"coins\" }, \"minAmount\": 10"));
        h.AutomateShops();
        h.P.W1.IsUnlocked.Value = true;
        h.P.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        var income = h.State.GetIdleIncomeExceptBoost();
        // Without income the target would fall back to 10 and prove nothing about the
        // multiplication.
        Assert.True(income > 0);
        h.Activate("g");
        Assert.Equal(Math.Max(income * 60, 10), h.Goal<SpendInventoryGoalState>("g").RequiredAmount.Value);

        // Opening another workstation before the load can change the income, so an unchanged
        // target shows it was saved and not worked out again.
        h.P.W2.IsUnlocked.Value = true;
        h.SaveAndLoad();
        Assert.Equal(Math.Max(income * 60, 10), h.Goal<SpendInventoryGoalState>("g").RequiredAmount.Value);
    }

    private static string Formatted(double n) => Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(n, 0);
}

public class SpeakerBoostGoalTests
{
    private const double Duration = 60;

    /// <summary>
    /// The amount is 1 boost, but while one is followed, progress is shown in seconds out of
    /// Duration.
    /// </summary>
    private static SeasonKindHarness Make() =>
        new($"\"IdleIncomeMultiplier\": 1, \"SpeakerBoostDuration\": {Duration}", null, ("g", "SpeakerBoost_Goal", 1, null));

    /// <summary>
    /// The boost is added before the event, so it is already there under SpeakerBoostKey when the
    /// goal hears of it.
    /// </summary>
    private static void StartBoost(SeasonKindHarness h)
    {
        h.State.SpeedMultiplier.Add(new TimedBoostTests.Plain(SpeakerBoostActivateGoalState.SpeakerBoostKey, 2, Duration));
        h.State.OnSpeakerBoostActivated.OnNext(Unit.Default);
    }

    /// <summary>
    /// Ticks one second at a time, so a fraction of a second is rounded up to a whole tick.
    /// </summary>
    private static void Run(SeasonKindHarness h, double seconds)
    {
        for (var i = 0; i < seconds; i++) h.State.SpeedMultiplier.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
    }

    /// <summary>
    /// The first boost has 50 seconds left at activation and runs out uncounted, so 0 of 1 is
    /// shown. After 20 seconds of the next one, 20 of 60 is shown, and its end completes the goal.
    /// </summary>
    [Fact]
    public void A_boost_running_at_activation_does_not_count_and_the_next_one_completes_the_goal_when_it_ends()
    {
        using var h = Make();
        StartBoost(h);
        Run(h, 10);
        h.Activate("g");
        Run(h, 60);
        Assert.Equal((0d, 1d), h.Shown("g"));

        StartBoost(h);
        Run(h, 20);
        Assert.Equal((20d, Duration), h.Shown("g"));
        Run(h, 40);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// Shown seconds are Duration less the time left, not below zero. After the extension and one
    /// tick, 60 - 119 is negative and shows 0; 79 ticks later 40 seconds are left and 20 shows.
    /// </summary>
    [Fact]
    public void A_boost_extended_past_its_length_shows_no_negative_progress_and_completes_when_it_ends()
    {
        using var h = Make();
        h.Activate("g");
        StartBoost(h);
        Run(h, 20);
        h.State.SpeedMultiplier.Get(SpeakerBoostActivateGoalState.SpeakerBoostKey)!.SetTimeLeft(2 * Duration);
        Run(h, 1);
        Assert.Equal((0d, Duration), h.Shown("g"));
        Run(h, Duration + 19);
        Assert.Equal((20d, Duration), h.Shown("g"));
        Run(h, 40);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    [Fact]
    public void A_goal_saved_while_following_a_boost_resumes_after_a_load()
    {
        using var h = Make();
        h.Activate("g");
        StartBoost(h);
        Run(h, 30);
        var saved = h.Saved("g");
        // Saved as true while a boost is being followed, and the loaded goal goes on at 30 of 60
        // with no new activation event.
        Assert.True(saved["isActive"]!["Value"]!.Value<bool>());

        h.SaveAndLoad();
        Assert.Equal((30d, Duration), h.Shown("g"));
        Run(h, 30);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }
}
