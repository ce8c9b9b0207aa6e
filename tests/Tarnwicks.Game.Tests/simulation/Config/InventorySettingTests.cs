/*
 * Checks the currencies of the economy fixture: their types and server tracking, skin and sound
 * names, related shop items, reward sizes and texts, and the buttons of their information popup.
 * Most tests read the currencies from EconomyHarness; the shop test puts its own section into the
 * configuration, and the sound test swaps in a recording sound manager.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Game.Tests.Shop;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class InventorySettingTests : IDisposable
{
    /// <summary>
    /// A minimal shop item that only carries what it sells and how much. Buy refuses, because the
    /// search for related items must not purchase anything.
    /// </summary>
    private sealed class Item : BaseFactoryShopItemSetting
    {
        public Item(IShoppable element, double reward)
        {
            ElementInternal = element;
            InternalReward = reward;
        }

        public override bool Buy() => false;
    }

    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Kinds_and_their_tracking_come_from_the_configuration_type_names()
    {
        Assert.IsType<Factory_Coin_Inventory>(_e.Coins);
        Assert.False(_e.Coins.TrackOnServer);
        Assert.True(_e.Diamonds.TrackOnServer);
        Assert.True(_e.SuperCash.TrackOnServer);
        Assert.IsType<Global_SuperCash_Inventory>(_e.SuperCash);
    }

    [Fact]
    public void Skin_names_join_the_factory_key_unless_an_absolute_one_is_given()
    {
        Assert.Equal("Harbour/Coins", _e.Coins.SkinName);
        Assert.Equal("Shared/Diamond", _e.Diamonds.SkinName);
        Assert.Equal("SuperCash", _e.SuperCash.SkinName);
    }

    /// <summary>
    /// The part after the hyphen names the sound; an ID without a hyphen is used whole.
    /// </summary>
    [Theory]
    [InlineData("harbour-Diamond", "Diamond[Collected]")]
    [InlineData("coins", "coins[Collected]")]
    public void The_collect_sound_is_named_after_the_last_part_of_the_id(string id, string sound) =>
        Assert.Equal(sound, new Factory_Inventory { ID = id }.GetCollectSoundName());

    /// <summary>
    /// For 500 only the item paying 1000 is enough, so the one paying 100 is dropped. For 5000
    /// neither is enough, so both are offered. The 9000 item sells diamonds and must not appear for
    /// coins, however large it is.
    /// </summary>
    [Theory]
    [InlineData(500, new[] { 1000d })]
    [InlineData(5000, new[] { 100d, 1000d })]
    public void Related_shop_items_prefer_those_that_cover_the_missing_amount(double cost, double[] rewards)
    {
        var section = new TestShopSection { ID = "s" };
        section.Items.Add(new Item(_e.Coins, 100));
        section.Items.Add(new Item(_e.Diamonds, 9000));
        section.Items.Add(new Item(_e.Coins, 1000));
        _e.Config.Setting!.GlobalShopSection = new IShopSectionSetting[] { section };

        Assert.Equal(rewards, _e.Coins.GetRelatedShopItemSetting(cost, _e.Factory).Select(i => i.RewardReactive.CurrentValue));
        // No item sells influence, and the answer is an empty list rather than null.
        Assert.Empty(_e.Influence.GetRelatedShopItemSetting(1, _e.Factory));
    }

    [Fact]
    public void Reward_sizes_and_texts()
    {
        // The larger of the two numbers wins: 1000 over 10, then 20 over 1.
        Assert.Equal(1000, _e.Diamonds.GetReward(10, 1000));
        Assert.Equal(20, _e.Diamonds.GetReward(20, 1));
        // With a minimum of 0 the text gives hours of income: 5400 / 3600 = 1.5.
        Assert.Equal(Tarnwicks.Extension.MathExtension.ToFormattedDecimal(1.5, 1) + "x", _e.Coins.GetPercentageRewardText(5400, 0));
        // With no income yet the minimum pays, and the text says that amount rather than hours of nothing.
        Assert.Equal(0, _e.Factory.State!.GetIdleIncomeExceptBoost());
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(350, 0), _e.Coins.GetPercentageRewardText(1800, 350));
    }

    [Fact]
    public void Clearing_the_money_state_forgets_the_sale_boost_flag()
    {
        var coins = (FactoryCoinInventorySetting)_e.Coins;
        coins.HasAppliedSaleRevenueBoost = true;
        coins.ClearState();
        Assert.False(coins.HasAppliedSaleRevenueBoost);
    }

    [Fact]
    public void The_information_popup_leads_to_the_shop_section_of_the_currencies_it_sells()
    {
        Assert.Empty(_e.Diamonds.GetInformationPopupButtons());
        // Both currencies must offer exactly one button. The callback is only checked for
        // presence, since running it would open the shop.
        foreach (var currency in new IInventoryItem[] { _e.Influence, _e.SuperCash })
        {
            var store = Assert.Single(currency.GetInformationPopupButtons());
            Assert.Equal("Store", store.IconKey);
            Assert.Equal("Popup.Information.Button.Store", store.Caption?.Key);
            Assert.NotNull(store.CallBack);
        }
    }

    [Fact]
    public void A_boost_explained_in_the_information_popup_offers_to_be_used()
    {
        var boost = Assert.IsAssignableFrom<IInventoryItem>(_e.Boost("boost-x2"));
        var use = Assert.Single(boost.GetInformationPopupButtons());
        Assert.Equal("Popup.Information.Boost.Use", use.Caption?.Key);
        Assert.NotNull(use.CallBack);
    }

    /// <summary>
    /// Keeps the requested names in order instead of playing them, so a test can compare the whole
    /// list.
    /// </summary>
    private sealed class RecordingSounds : Tarnwicks.Core.SoundsManager
    {
        public readonly List<string?> Played = new();
        public override void PlaySound(string? name) => Played.Add(name);
    }

    [Fact]
    public void A_currency_plays_its_own_collect_sound()
    {
        // The sound manager is an engine component, so it is created through a game object and not
        // with new.
        var sounds = new Tarnwicks.Engine.GameObject("Sounds").AddComponent<RecordingSounds>();
        // Hands the recorder to the currency; this has to come before the sound is played, or the
        // recorder would not hear it.
        _e.Diamonds.ConstructSounds(sounds);
        _e.Diamonds.PlayCollectSound();
        Assert.Equal(new[] { "Diamond[Collected]" }, sounds.Played);
    }
}
