using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The cards that ship with the main factory: every station kind has a manager of each rarity, every product
/// its card, and every card can climb its ten levels at a price.</summary>
public sealed class BuiltInCardTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInCardTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = Main;
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;
    private ICardSetting[] Cards => Main.Cards!;

    [Fact]
    public void Every_station_kind_has_a_manager_card_of_each_rarity()
    {
        var managers = Cards.OfType<ManagerCardSetting>().ToArray();
        foreach (var kind in Enum.GetValues<ManagerCardType>())
            Assert.Equal(new[] { "Common", "Epic", "Legendary", "Rare" },
                managers.Where(m => m.ManagerType == kind).Select(m => m.GetRarityKey()).Order(StringComparer.Ordinal));
        Assert.All(managers.Where(m => m.ManagerType == ManagerCardType.Workstation), m => Assert.NotNull(m.WorkstationSetting));
        Assert.All(managers, m => Assert.Equal(10, m.ManagerUpgrades.Length));
    }

    [Fact]
    public void Every_product_has_its_own_card_and_characters_bring_their_boosts()
    {
        var products = Cards.OfType<ResourceCardSetting>().Select(c => c.ResouceSetting!.ID).ToArray();
        Assert.Equal(Main.Resources!.Select(r => r.ID).Order(StringComparer.Ordinal), products.Order(StringComparer.Ordinal));
        var characters = Cards.OfType<CharacterCardSetting>().ToArray();
        Assert.True(characters.Length >= 4);
        Assert.All(characters, c => Assert.Single(c.Boosts));
        Assert.Contains(characters, c => c.IsLegendaryCard && c.TokenSetting is { RequiredToUnlockCard: > 0 });
    }

    [Fact]
    public void Every_card_climbs_ten_levels_each_costing_copies_and_research()
    {
        Assert.Same(Main.DefaultResearchInventory, Main.GetInventoryByID("cobblewick-Renown"));
        foreach (var card in Cards)
        {
            var state = card.State!;
            Assert.Equal(10, state.MaxUpgradeLevel);
            Assert.True(card.PremiumConversion > 0, card.ID);
            Assert.All(card.CustomUpgrades.Where(r => r.Level > 1), r => Assert.True(r.CardRequired > 0 && r.InfluenceRequired > 0, card.ID));
            Assert.False(string.IsNullOrEmpty(card.Title?.Reference), card.ID);
        }
    }

    [Fact]
    public void Unlocking_a_built_in_card_applies_its_first_level()
    {
        var foreman = Cards.OfType<CharacterCardSetting>().First(c => c.Boosts[0] is FactorySpeedCardBoostSetting);
        var speed = Main.State!.SpeedMultiplier.MultiplicativeInternal;
        foreman.State!.AddCard(1, false);
        Assert.Equal(1.25, speed.Value, 9);
        var product = Cards.OfType<ResourceCardSetting>().First();
        product.State!.AddCard(1, false);
        Assert.Equal(1.5, product.ResouceSetting!.State!.ProfitMultiplier.MultiplicativeInternal.Value, 9);
    }
}
