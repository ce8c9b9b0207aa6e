using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The shop that ships with the main factory: Tarnbucks packs for money, gems and cases for Tarnbucks, and a
/// double-Tarnbucks sale.</summary>
public sealed class BuiltInShopTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInShopTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = Main;
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;
    private BaseFactoryShopItemSetting[] Items => Main.ShopSections.SelectMany(s => s.Elements).ToArray();

    [Fact]
    public void The_packs_come_first_and_each_sells_tarnbucks_under_its_own_store_id()
    {
        Assert.Equal("shop-tarnbucks", Main.ShopSections[0].ID);
        var packs = Items.OfType<FactoryShopItemByIAP>().ToArray();
        Assert.Equal(4, packs.Length);
        Assert.Equal(packs.Length, packs.Select(p => p.GoogleID).Distinct().Count());
        Assert.All(packs, p =>
        {
            Assert.Equal("tarnbucks", ((IInventorySetting)p.Element!).ID);
            Assert.True(p.DefaultPriceDouble > 0);
            Assert.StartsWith("$", p.DefaultPrice);
        });
        Assert.Equal(packs.Select(p => p.InternalReward / p.DefaultPriceDouble).Order(), packs.Select(p => p.InternalReward / p.DefaultPriceDouble));
    }

    [Fact]
    public void Everything_else_costs_tarnbucks_and_something_is_on_offer_from_the_first_season()
    {
        var paid = Items.OfType<BaseFactoryShopItemByInventorySetting>().ToArray();
        Assert.NotEmpty(paid);
        Assert.All(paid, i =>
        {
            Assert.Equal("tarnbucks", i.SourceInventory!.ID);
            Assert.True(i.InternalCost > 0);
            Assert.NotNull(i.Element);
        });
        // The smart-sale section shows only while an offer is up.
        Assert.All(Main.ShopSections.Where(static s => s is not SmartSaleShopSectionSetting), s => Assert.True(s.AnyValidElement.CurrentValue, s.ID));
        Assert.All(Items, i => Assert.Same(Main, i.Factory));
    }

    [Fact]
    public void The_sale_doubles_the_packs_for_its_window()
    {
        var sale = Assert.Single(_config.Setting!.SuperCashSales);
        Assert.Equal(2, sale.Multiplier);
        Assert.True(sale.NotifyTime < sale.StartTime && sale.StartTime < sale.EndTime);
        Assert.True(sale.IsActive(sale.StartTime.AddHours(1)));
    }
}
