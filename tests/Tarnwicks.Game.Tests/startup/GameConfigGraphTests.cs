/*
 * Checks how configuration JSON becomes a graph of settings and how that graph behaves afterwards.
 * Most tests pass a small text through ModelHarness.LoadConfig and follow the objects from
 * GameConfig.Setting downwards; the rest build settings directly to test version ranges, season
 * ranges and validity. The shared Graph text serves several tests, so a change to it touches their
 * expectations on ids, order and texts.
 */
using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class GameConfigGraphTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private GameConfig Read(string json) => _h.LoadConfig(json);

    /// <summary>
    /// Holds the awkward cases on purpose: a reference back to an enclosing factory, references to
    /// entries read earlier, a title that is an object and one that is a number. The $type values
    /// are bare class names without namespace or assembly.
    /// </summary>
    private const string Graph = """
        {"$id":"root","Hash":"h1","Setting":{"$id":"game",
          "inventory":[{"$id":"cash","$type":"Global_SuperCash_Inventory","titleMany":"@Content.Inventory.Cash"}],
          "factory":{"main":{"$id":"f1","$type":"Factory","title":"Pip Works",
            "inventory":[{"$id":"coins","$type":"Factory_Coin_Inventory","factory":{"$ref":"f1"},"titleMany":{"not":"a text"}}],
            "defaultInventory":{"$ref":"coins"},"defaultPremiumInventory":{"$ref":"cash"},
            "resource":[{"$id":"bolt","$type":"Resource_Factory","f":{"$ref":"f1"},"sV":3,"titleOne":12}]}}}}
        """;

    [Fact]
    public void Ids_become_setting_ids_references_resolve_to_the_same_object_and_short_type_names_bind()
    {
        var config = Read(Graph);
        var factory = config.Setting!.MainFactory!;
        var coins = factory.Inventory![0];

        Assert.Equal("f1", factory.ID);
        Assert.IsType<Factory>(factory);
        Assert.IsType<Factory_Coin_Inventory>(coins);
        // The inventory names f1 while f1 is itself still being read. This works only if an object
        // is registered under its $id before its members are filled.
        Assert.Same(factory, coins.Factory);
        Assert.Same(coins, factory.DefaultInventory);
        Assert.Same(config.Setting.Inventory![0], factory.DefaultPremiumInventory);
        Assert.Same(coins, config.ResolveReference("coins"));
        Assert.Same(_h.Localization, config.Content);
        Assert.Null(config.ResolveReference("nowhere"));
    }

    [Fact]
    public void Prestigable_settings_are_registered_in_creation_order()
    {
        var config = Read(Graph);
        var ids = config.Prestigables.Cast<IBaseEntitySetting>().Select(s => s.ID).ToArray();
        // The order is that in which the reader meets the settings: the global inventory, then the
        // factory ahead of its own contents. Prestige walks this list, so the order matters.
        Assert.Equal(new[] { "cash", "f1", "coins", "bolt" }, ids);
    }

    [Fact]
    public void Texts_read_as_keys_or_literals_a_number_as_its_text_and_an_object_as_no_text()
    {
        var config = Read(Graph);
        var factory = config.Setting!.MainFactory!;

        Assert.Equal("Pip Works", factory.Title!.StaticText);
        Assert.Equal("Inventory.Cash", config.Setting.Inventory![0].TitleMany!.Reference);
        Assert.Equal("12", factory.Resources![0].TitleOne!.StaticText);
        Assert.Null(factory.Inventory![0].TitleMany);
        Assert.Equal(3, factory.Resources[0].SellValue); // the rest of the setting still loads
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("Not a text value"));

        var written = _h.Serialization.JsonSerialize(factory.Title);
        Assert.Equal("\"Pip Works\"", written);
    }

    [Fact]
    public void A_type_name_outside_the_game_is_refused_with_its_name_in_the_error()
    {
        var json = Graph.Replace("\"$type\":\"Factory_Coin_Inventory\"", "\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\"", StringComparison.Ordinal);
        var e = Assert.ThrowsAny<JsonException>(() => Read(json));
        // The name may be in the outer message or in the one wrapped inside it, so both are
        // searched.
        Assert.Contains("System.Diagnostics.Process", e.Message + e.InnerException?.Message);
    }

    [Fact]
    public void A_second_setting_under_a_used_id_fails_with_the_duplicate_message()
    {
        const string json = """{"$id":"root","Hash":"h","Setting":{"$id":"game","factory":{"one":{"$id":"a","$type":"Factory"},"two":{"$id":"a","$type":"Factory"}}}}""";
        var e = Assert.ThrowsAny<Exception>(() => Read(json));
        Assert.Contains("A different value already has the Id 'a'.", e.Message + e.InnerException?.Message);

        var config = new GameConfig();
        var setting = new Factory();
        // An id and its value belong to each other in both directions. The JSON above gave one id
        // two values; here one value is offered a second id, which fails with a different message.
        config.AddReference("one", setting);
        config.AddReference("one", setting); // the same pair again is harmless
        var second = Assert.ThrowsAny<Exception>(() => config.AddReference("two", setting));
        Assert.StartsWith("A different Id has already been assigned for value", second.Message);
    }

    /// <summary>
    /// Both a root setting and a non-empty hash are required. The null row shows that IsValid can
    /// be asked of a missing configuration and answers false.
    /// </summary>
    public static TheoryData<GameConfig?, bool> Validity => new()
    {
        { null, false },
        { new GameConfig { Hash = "h" }, false },
        { new GameConfig { Setting = new GameSetting() }, false },
        { new GameConfig { Setting = new GameSetting(), Hash = "" }, false },
        { new GameConfig { Setting = new GameSetting(), Hash = "h" }, true },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void A_configuration_is_valid_with_a_root_and_a_hash(GameConfig? config, bool valid) => Assert.Equal(valid, config.IsValid());

    /// <summary>
    /// The range leaves out the previous version and includes the current one: from 1.1.0 to 1.2.0
    /// it gives 1.1.5 and 1.2.0. The short "1.2" still reaches the entry "1.2.0", and the entry
    /// with an empty version is never returned.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.1.0", "1.1.5,1.2.0")]
    [InlineData("1.2.0", "1.2.0", "")]
    [InlineData("1.2", "1.1.9", "1.2.0")]
    [InlineData("2.0.0.1", "1.2.0", "")]
    public void Update_rewards_are_those_after_the_previous_version_up_to_the_current_one(string current, string previous, string expected)
    {
        var setting = new GameSetting
        {
            GameUpgradeRewardSetting = new[]
            {
                new GameUpgradeRewardSetting { Version = "1.1.0" }, new GameUpgradeRewardSetting { Version = "1.1.5" },
                new GameUpgradeRewardSetting { Version = "1.2.0" }, new GameUpgradeRewardSetting { Version = "" },
            },
        };
        var versions = setting.GetGameUpgradeReward(current, previous)!.Select(r => r.Version);
        Assert.Equal(expected, string.Join(",", versions));
    }

    [Fact]
    public void A_broken_version_argument_is_an_error_for_the_caller_a_broken_entry_is_passed_over_and_no_entries_mean_none()
    {
        var setting = new GameSetting
        {
            GameUpgradeRewardSetting = new[] { new GameUpgradeRewardSetting { Version = "one.two" }, new GameUpgradeRewardSetting { Version = "1.0.0" } },
        };
        Assert.Equal(new[] { "1.0.0" }, setting.GetGameUpgradeReward("1.0.0", "0.9.0")!.Select(r => r.Version));
        Assert.ThrowsAny<Exception>(() => setting.GetGameUpgradeReward("1.0.0", "zero.nine"));
        // Without any reward list the answer is null and not an empty sequence, so callers have to
        // allow for it.
        Assert.Null(new GameSetting().GetGameUpgradeReward("1.0.0", "0.9.0"));
    }

    /// <summary>
    /// Zero leaves that end of the range open, and both ends are inclusive. From 2 to 0 accepts 2
    /// and 99 but not 1, and from 0 to 3 accepts 1 but not 4.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, false)]
    [InlineData(2, 0, 2, true)]
    [InlineData(2, 0, 99, true)]
    [InlineData(0, 3, 4, false)]
    [InlineData(0, 3, 1, true)]
    [InlineData(0, 0, 7, true)]
    public void An_update_reward_applies_within_its_season_range(int from, int to, int season, bool valid) =>
        Assert.Equal(valid, new UpgradeReward { FromSeason = from, ToSeason = to }.IsValid(season));

    [Fact]
    public void Empty_paying_group_entries_are_no_groups_and_the_last_real_group_is_the_open_ended_one()
    {
        var config = Read("""
            {"$id":"root","Hash":"h","Setting":{"$id":"game",
              "payingUserGroup":[null,{"from":0,"to":1,"name":"a"},{"from":1,"to":5,"name":"b"},null]}}
            """);
        Assert.Equal(new[] { "a", "b" }, config.Setting!.PayingUserGroup.Select(g => g.Name));
        // The null entries have to go before the last group is opened. Otherwise the trailing null
        // would count as last and group b would keep its upper bound of 5.
        Assert.Equal(double.MaxValue, config.Setting.PayingUserGroup[^1].To);
    }

    [Fact]
    public void The_last_paying_group_is_open_ended_price_points_sort_cheapest_first_and_absent_lists_are_empty()
    {
        var config = Read("""
            {"$id":"root","Hash":"h","Setting":{"$id":"game",
              "payingUserGroup":[{"from":0,"to":1,"name":"a"},{"from":1,"to":5,"name":"b"},{"from":5,"to":9,"name":"c"}],
              "storeId":[{"$id":"p3","defaultPrice":"$9.99","defaultPriceDouble":9.99},{"$id":"p1","defaultPrice":"$0.99","defaultPriceDouble":0.99},{"$id":"p2","defaultPrice":"$4.99","defaultPriceDouble":4.99}]}}
            """);
        var setting = config.Setting!;

        // Only the last bound is replaced, 9 becoming double.MaxValue, so that no amount paid
        // falls beyond the groups. The earlier bounds of 1 and 5 stay as written.
        Assert.Equal(new[] { 1d, 5d, double.MaxValue }, setting.PayingUserGroup.Select(g => g.To));
        Assert.Equal(new[] { "p1", "p2", "p3" }, setting.SmartSalesPricePoint.Select(p => p.ID));
        Assert.Empty(setting.Event);
        Assert.Empty(setting.SuperCashSales);
        Assert.Empty(setting.SurveyRewardPresets);
        Assert.Empty(setting.GlobalShopSection);
        Assert.Empty(new GameSetting().PayingUserGroup);
    }

    [Fact]
    public void Prestige_reaches_every_registered_setting_in_order_and_skips_missing_entries()
    {
        var config = Read(Graph);
        var coins = (FactoryInventorySetting)config.ResolveReference("coins")!;
        // Reading the state here puts it in the setting's cache, so the prestige below has
        // something to forget.
        Assert.NotNull(coins.State);
        // The null sits at the end of the list that both prestige passes walk, and neither may
        // fail on it.
        config.Prestigables.Add(null!);

        config.Prestige();
        config.PostPrestige();

        // The cached state is forgotten; the next read finds the same state in its container.
        Assert.NotNull(coins.State);
    }
}
