/*
 * Reads reward packages from JSON as an admin would deliver them and checks what they finally
 * grant. Read deserializes with the production config, so "$v" references resolve to real
 * settings. A package then goes through two steps: ApplySilentAsync applies and removes the
 * elements that need no claim, and CreateCollection followed by Collect grants the rest. Results
 * are mostly read from the gem balance, which starts at zero.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Simulation;

namespace Tarnwicks.Game.Tests.Model.Config;

public class AdminRewardSettingTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    // Gems rather than money: a money reward counts seconds of idle income.
    private double Gems => _p.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    private AdminRewardSetting Read(string json) =>
        _p.H.Serialization.JsonDeserialize<AdminRewardSetting>(json, _p.Config, _p.H.Serialization.DefaultSerializerSetting);

    /// <summary>
    /// The grant is the largest of amount, minimum and one: 0 and 0 give 1, 5 and 0 give 5, 5 and
    /// 20 give 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(5, 0, 5)]
    [InlineData(5, 20, 20)]
    public async Task A_currency_element_grants_at_least_its_minimum_and_never_less_than_one(double amount, double min, double granted)
    {
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        var package = Read($$"""{"rewards":[{"$type":"AdminInventoryRewardSetting","inventory":{"$v":"gems"},"amount":{{amount}},"minAmount":{{min}}}]}""");
        var collection = package.CreateCollection();
        await collection.Collect();
        Assert.Equal(granted, Gems);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void A_card_element_grants_at_least_one_card(int count, int granted)
    {
        var package = Read($$"""{"rewards":[{"$type":"AdminCardRewardSetting","c":{"$v":"mc1"},"cardCount":{{count}}}]}""");
        var reward = Assert.IsType<Reward_Card>(package.Elements[0].Entity);
        Assert.Equal(granted, reward.CardCount);
        // Same instance as in the config, so the reference was resolved and not copied.
        Assert.Same(_p.Card("mc1"), reward.CardSetting);
    }

    [Fact]
    public async Task Silent_elements_are_applied_unlisted_and_the_rest_waits_for_the_claim()
    {
        var package = Read("""{"rewards":[{"$type":"AdminSkipTutorialRewardSetting"},{"$type":"AdminInventoryRewardSetting","inventory":{"$v":"gems"},"amount":50}]}""");
        await package.ApplySilentAsync();
        var left = Assert.Single(package.Elements);
        Assert.IsType<AdminInventoryRewardSetting>(left);
        // Still zero: applying the silent part must not pay out elements that await the claim.
        Assert.Equal(0, Gems);
        await package.CreateCollection().Collect();
        Assert.Equal(50, Gems);
    }

    [Fact]
    public async Task Elements_whose_settings_are_gone_grant_nothing_and_the_others_are_granted()
    {
        var package = Read("""{"rewards":[{"$type":"AdminBoostRewardSetting","boost":{"$v":"boost-gone"}},{"$type":"AdminInventoryRewardSetting","inventory":{"$v":"gems"},"amount":7}]}""");
        // An unknown boost ID still deserializes to an element, but an invalid one, and
        // CreateCollection leaves it out: two elements give one reward.
        Assert.False(package.Elements[0].IsValid);
        var collection = package.CreateCollection();
        Assert.Single(collection.Collection);
        await collection.Collect();
        Assert.Equal(7, Gems);
    }

    [Fact]
    public async Task An_empty_entry_of_a_delivered_package_is_no_element_and_the_others_are_applied_and_granted()
    {
        // Of four entries two are null and one is silent, so exactly one is left after
        // ApplySilentAsync.
        var package = Read("""{"rewards":[null,{"$type":"AdminSkipTutorialRewardSetting"},null,{"$type":"AdminInventoryRewardSetting","inventory":{"$v":"gems"},"amount":9}]}""");
        await package.ApplySilentAsync();
        Assert.IsType<AdminInventoryRewardSetting>(Assert.Single(package.Elements));
        await package.CreateCollection().Collect();
        Assert.Equal(9, Gems);
    }

    [Fact]
    public void A_package_without_rewards_has_an_empty_list()
    {
        var package = Read("""{"factoryID":"main","title":"Thanks"}""");
        Assert.NotNull(package.Elements);
        Assert.Empty(package.Elements);
        // Repeated reads must return one list, or changes made through the property would be lost.
        Assert.Same(package.Elements, package.Elements);
    }
}
