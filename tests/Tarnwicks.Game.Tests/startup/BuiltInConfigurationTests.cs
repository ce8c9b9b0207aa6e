using Newtonsoft.Json.Linq;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The configuration that ships in content/: it compiles, every link resolves, every value the simulation
/// reads is in range, the content host announces it under the build's id, and its economy starts fast and slows down.</summary>
public sealed class BuiltInConfigurationTests : IDisposable
{
    private static string ContentFile(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "content" }.Concat(parts).ToArray());

    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInConfigurationTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;

    [Fact]
    public void It_compiles_with_every_reference_resolved_and_every_value_in_range()
    {
        Assert.Empty(GameConfigValidator.FindUnresolvedReferences(ConfigHarness.BuiltIn));
        Assert.Empty(GameConfigValidator.Validate(_config));
        Assert.True(_config.IsValid());
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    [Fact]
    public void No_manager_a_station_hires_shares_a_name_with_a_manager_card()
    {
        // Hired for cash, the station's own manager heads the manager list; a card of the same name in the list below
        // read "Not found yet" beside him.
        var config = JObject.Parse(ConfigHarness.BuiltIn);
        var english = JObject.Parse(File.ReadAllText(ContentFile("Config", "Languages", "en.json")));
        string? English(string? key) => key is not null && key.StartsWith("@Content.", StringComparison.Ordinal)
            ? english.SelectToken(key["@Content.".Length..] + ".Text")?.Value<string>() : key;
        var hired = config.Descendants().OfType<JProperty>()
            .Where(p => p.Name is "managerName" or "AutomationWarehouseName" or "AutomationMarketName")
            .Select(p => English(p.Value.Value<string>())).ToHashSet();
        var cards = config.Descendants().OfType<JObject>()
            .Where(o => o["managerSkin"] is not null && o["ct"] is not null)
            .Select(o => English(o["title"]?.Value<string>())).ToHashSet();

        Assert.NotEmpty(hired);
        Assert.NotEmpty(cards);
        Assert.Empty(hired.Intersect(cards));
    }

    [Fact]
    public void The_build_description_the_packaged_hash_and_the_content_agree()
    {
        var buildID = Tarnwicks.Build.BuildPreferences.Load(ContentFile("BuildPreferences.json")).BuildID;
        var description = JObject.Parse(File.ReadAllText(ContentFile("Build", buildID + ".json")));
        var contentURL = Config.Loaders.RemoteConfigLoader.ResolveContentURL($"http://host/content/Build/{buildID}.json", (string?)description["Path"]);

        Assert.Equal("http://host/content/Config/Config.json", contentURL);
        Assert.Equal(_config.Hash, (string?)description["Hash"]);
        Assert.Equal(_config.Hash, File.ReadAllText(ContentFile("Config", "Config.Hash")).Trim());
        Assert.True(Config.Loaders.RemoteLoaderResponse.IsWholeObject(ConfigHarness.BuiltIn));
    }

    [Fact]
    public void Every_name_and_title_a_player_reads_is_a_text_of_the_languages_not_english_written_in()
    {
        var literal = JObject.Parse(ConfigHarness.BuiltIn).Descendants().OfType<JProperty>()
            .Where(p => p.Name is "title" or "titleOne" or "titleMany" or "description" && p.Value.Type == JTokenType.String)
            .Where(p => !((string)p.Value!).StartsWith(ContentText.ReferenceStartsWith, StringComparison.Ordinal))
            .Select(p => p.Path + " = " + p.Value).ToArray();
        Assert.True(literal.Length == 0, "Texts only English players could read: " + string.Join(", ", literal.Take(10)));
    }

    [Fact]
    public void A_tutorial_opens_the_vip_pass_and_the_shop_sells_it()
    {
        var steps = Main.TutorialCollection.Elements.SelectMany(t => t?.Steps ?? Enumerable.Empty<Tarnwicks.Config.Entity.Tutorial.BaseTutorialStepSetting?>());
        var opener = Assert.Single(steps, s => s?.Tags is { } tags && tags.TryGetValue("VIP_Offer", out var on) && on);
        Assert.IsAssignableFrom<Tarnwicks.Config.Entity.Tutorial.TutorialTriggerVIPOffer>(opener);
        Assert.Contains("\"Shop_VIP_Offer_Purchase\"", ConfigHarness.BuiltIn);
    }

    [Fact]
    public void The_first_chapter_ends_with_the_scripted_fight_and_its_story_and_saves_of_its_former_id_still_find_it()
    {
        var first = Main.Seasons![0];
        Assert.True(Tarnwicks.Seasons.SeasonEndFlow.HasScriptedFight(first, Main));
        Assert.All(Main.Seasons.Skip(1), s => Assert.False(Tarnwicks.Seasons.SeasonEndFlow.HasScriptedFight(s, Main)));
        Assert.NotNull(Tarnwicks.Config.Entity.Tutorial.StorySettingExtensions.GetByTrigger(Main.Story, Tarnwicks.Seasons.SeasonEndFlow.FightCompletedStory, null));
        Assert.NotNull(Main.FightGameSetting?.ScriptedSectionSetting);
        Assert.Same(first, _config.ResolveReference("season-1"));
    }

    [Fact]
    public void The_first_season_asks_for_product_quests_that_its_own_floor_can_make()
    {
        var quests = Main.Barriers!.SelectMany(b => b.SeasonBarrierSetting.QuestSetting).ToArray();
        Assert.NotEmpty(quests);
        Assert.All(quests, q =>
        {
            Assert.True(q.IsResourceCollectionQuest);
            Assert.True(q.SuperCashReward > 0);
            Assert.NotNull(q.State);
            var made = Main.Barriers!.SelectMany(b => b.Workstations)
                .Any(w => ReferenceEquals(Main.Seasons![0].GetResourceByWorkstation(w), q.ResourceSetting));
            Assert.True(made, q.ID + " asks for a product no workstation of the season makes");
        });
        Assert.NotNull(Main.DefaultUpgradeRewardInventory);
    }

    [Fact]
    public void Every_currency_and_boost_inventory_finds_its_icon_skin_in_the_built_in_catalogue()
    {
        var catalogue = JObject.Parse(File.ReadAllText(ContentFile("assets", "catalogue.json")));
        var keys = catalogue.Descendants().OfType<JProperty>().Where(p => p.Name == "key").Select(p => (string?)p.Value).ToHashSet();
        var inventories = JObject.Parse(ConfigHarness.BuiltIn).Descendants().OfType<JObject>()
            .Select(o => (string?)o["$id"]).Where(id => id is not null)
            .Select(id => _config.ResolveReference(id!)).OfType<Tarnwicks.Config.Entity.IInventorySetting>().ToArray();
        Assert.Contains(inventories, i => i.ID == "cobblewick-Coins");
        // A factory's currency is named under its factory's skin ("Cobblewick/Coins"), so both halves must be there.
        Assert.All(inventories, inventory => Assert.Contains("Remote/InventorySkin/" + inventory.SkinName, keys));
    }

    [Fact]
    public void The_main_factory_offers_a_daily_and_a_weekly_achievement_a_lifetime_ladder_and_medals_of_both_kinds()
    {
        var achievements = Main.AchievementSetting!;
        var timed = achievements.OfType<Tarnwicks.Config.Entity.Goals.TimedAchievementSetting>().ToArray();
        Assert.True(timed.Length >= 2);
        Assert.True(timed[0].Duration < timed[^1].Duration);
        Assert.All(timed, t =>
        {
            Assert.NotEmpty(t.SlotSetting);
            Assert.All(t.SlotSetting, slot => Assert.Same(t, slot.Parent));
            Assert.Equal(t.MilestoneSetting.Select(m => m.Amount).Order(), t.MilestoneSetting.Select(m => m.Amount));
            Assert.All(t.MilestoneSetting, m => Assert.NotEmpty(m.Rewards));
            Assert.Equal(1f, t.MilestoneSetting[^1].PlotLocation);
        });
        Assert.All(timed.SelectMany(t => t.SlotSetting), slot =>
        {
            Assert.NotEmpty(slot.AchievementGoals);
            Assert.All(slot.AchievementGoals, g => Assert.True(g.Chance > 0));
        });
        var ladders = achievements.OfType<Tarnwicks.Config.Entity.Goals.LifetimeAchievementSetting>().ToArray();
        Assert.NotEmpty(ladders);
        Assert.All(ladders.SelectMany(l => l.Tiers), tier =>
        {
            Assert.NotEmpty(tier.Rewards);
            Assert.NotNull(tier.Goal);
        });
        Assert.Contains(Main.FactoryMedalSetting!, m => m is Tarnwicks.Config.Entity.Goals.FactoryBadgeSetting);
        Assert.Contains(Main.FactoryMedalSetting!, m => m is Tarnwicks.Config.Entity.Goals.FactoryTrophySetting);
        Assert.All(achievements, a => Assert.NotNull(a.Title));
    }

    [Fact]
    public void From_the_second_chapter_every_built_in_slot_holds_a_counting_goal()
    {
        var state = Main.State!;
        state.InternalSeasonState.Value = state.CreateSeasonState(1);
        foreach (var timed in Main.AchievementSetting!.OfType<Tarnwicks.Config.Entity.Goals.TimedAchievementSetting>())
            foreach (var slot in timed.SlotSetting)
            {
                var goal = slot.State!.SelectedGoalSetting.Value?.Value;
                Assert.NotNull(goal);
                Assert.Equal(Tarnwicks.State.Entity.Goals.SlotStatus.Active, slot.State.Status.CurrentValue);
                Assert.StartsWith("Achievement.Goals.", goal!.State!.Title.Text!.Reference);
            }
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    [Fact]
    public void Every_season_has_goals_with_titles_in_every_language_and_known_goal_skins()
    {
        var catalogue = File.ReadAllText(ContentFile("assets", "catalogue.json"));
        var languages = Directory.GetFiles(ContentFile("Config", "Languages"), "*.json")
            .Select(f => JObject.Parse(File.ReadAllText(f))).ToArray();
        var state = Main.State!;
        foreach (var season in Main.Seasons!)
        {
            var seasonState = state.CreateSeasonState(season.Index - 1);
            state.InternalSeasonState.Value = seasonState;
            seasonState.Initialize();
            Assert.True(season.Goals!.Length > season.AllowedGoals, season.ID);
            Assert.Equal(season.AllowedGoals, state.SeasonState!.StateList.Count(g => g.Status.CurrentValue == Tarnwicks.State.Entity.Goals.GoalStatus.Active));
            foreach (var goal in season.Goals)
            {
                var goalState = state.SeasonState.GetGoalState(goal)!;
                Tarnwicks.Localization.ContentTextParameterized? title = null;
                using (R3.ObservableSubscribeExtensions.Subscribe(goalState.Title, t => title = t))
                {
                    var key = title!.Text!.Reference!;
                    Assert.All(languages, l => Assert.NotNull(l.SelectToken(key + ".Text")));
                }
                if (((dynamic)goalState).SkinName is string skin) Assert.Contains("\"Remote/GoalSkin/" + skin + "\"", catalogue);
                Assert.NotNull(goal.Reward);
            }
        }
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    [Fact]
    public void The_main_factory_has_what_a_session_of_play_needs()
    {
        var main = Main;
        Assert.IsType<Factory_Coin_Inventory>(main.DefaultInventory);
        Assert.NotNull(main.DefaultPremiumInventory);
        Assert.NotNull(main.DefaultAscensionInventory);
        Assert.True(main.Barriers!.Length >= 3);
        Assert.True(main.Seasons!.Length >= 2);
        Assert.All(main.Barriers, b => Assert.True(b.Workstations.Length >= 2));
        Assert.All(main.Barriers, b => Assert.False(string.IsNullOrEmpty(b.ManagerSkin)));
        Assert.All(main.Barriers.SelectMany(b => b.Workstations), w => Assert.True(w.ManagerCost > 0));
        Assert.NotNull(main.WarehouseBalanceProvider);
        Assert.NotNull(main.MarketBalanceProvider);
        Assert.NotEmpty(main.Boosts!);
        Assert.NotNull(_config.Setting!.Defaults);
        Assert.True(main.Defaults!.IdleIncomeMaxTime > 0);
        // Every big upgrade pays something.
        var rewards = main.WorkstationBalanceProviderPreset.SelectMany(p => p.Threshold!.Thresholds).Select(t => t.Reward).ToList();
        Assert.All(rewards, r => Assert.True(r is FixedInventoryRewardSetting { InventorySetting: not null }));
        Assert.NotEmpty(_config.Prestigables);
    }

    [Fact]
    public async Task The_main_factory_runs_a_pigeon_a_claimable_panorama_card_card_trades_from_the_smuggler_s_season_and_the_ad_milestone()
    {
        var main = Main;
        _h.GameState.DefaultFactory = main;
        var pigeon = main.PigeonRewardSetting!;
        Assert.All(main.PigeonRewardPreset, p => Assert.True(p.Rewards.Select(r => r.CombineID).Distinct().Count() >= 2));
        Assert.NotSame(pigeon, pigeon.Reward); // the first season has a preset
        Assert.True(main.State!.PigeonRewardState!.CreateStatusData(Tarnwicks.State.Entity.Rewards.PigeonStatus.Coming).MaxTime > 0);

        // A card paying currency and a card running a generator boost, each ready at once.
        var claimables = main.GlobalPanoramaSetting!.OfType<Tarnwicks.Config.Entity.Cards.PanoramaClaimableSetting>().ToArray();
        Assert.Equal(new[] { typeof(Tarnwicks.State.Entity.Cards.TimedInventoryRewardCardBoostState), typeof(Tarnwicks.State.Entity.Cards.TimedGeneratorBoostRewardState) },
            claimables.Select(c => c.BoostSetting!.State!.GetType()));
        foreach (var claimable in claimables)
        {
            var boost = claimable.BoostSetting!;
            Assert.Same(claimable.CardSetting, boost.CardSetting);
            var card = (Tarnwicks.Config.Entity.Cards.PanoramaCardSetting)boost.CardSetting!;
            Assert.True(card.State!.IsUnlocked.CurrentValue);
            card.State.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
            Assert.True(boost.State!.IsClaimable.Value);
            var paid = await boost.State.Claim();
            Assert.True(Assert.Single(paid.Elements).AmountRewarded > 0);
        }
        var generator = (Tarnwicks.State.Entity.Cards.TimedGeneratorBoostRewardState)claimables[1].BoostSetting!.State!;
        Assert.True(generator.IsActive.Value);

        Assert.Contains(main.GlobalPanoramaSetting!, p => p is Tarnwicks.Config.Entity.Cards.PanoramaSmugglerSetting { Message.Length: > 0 });
        Assert.True(main.State.CardTradeState.IsRequiredSeason.CurrentValue);
        Assert.NotEmpty(main.CardTrades!);
        Assert.True(main.Defaults!.CardTradeCoolDown > 0);
        Assert.True(main.AdProfitMilestoneSetting!.Rewards.Length >= 2);
    }
}
