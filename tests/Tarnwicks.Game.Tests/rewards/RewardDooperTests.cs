/*
 * Checks how one granted reward becomes the parameters of a flying icon, without running the
 * flight. The local Fly hands the reward, a start transform and a GameSkin to RewardDoopers.ToHud,
 * and the test inspects what comes back. A currency gives a DooperParameterWithProvider, a card or
 * outfit gives a DooperParameterWithCardSetting aimed at one of the skin's two buttons, and a
 * reward with nothing to fly gives null.
 */
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The fly of a reward paid one by one (an achievement's tier, a tournament's block).</summary>
public sealed class RewardDooperTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_paid_reward_flies_a_currency_to_its_counter_and_a_card_or_outfit_to_its_collection_button()
    {
        var skin = new GameObject("GameSkin").AddComponent<GameSkin>();
        skin.CharacterCardButtonComponent = new GameObject("Characters").AddComponent<CharacterCardButtonComponent>();
        skin.ResourceCardButtonComponent = new GameObject("Products").AddComponent<ResourceCardButtonComponent>();
        var from = new GameObject("Item").Transform;
        var gems = (Tarnwicks.Config.Entity.IInventorySetting)new Tarnwicks.Config.Entity.FactoryInventorySetting { ID = "gems" };
        var product = new Tarnwicks.Config.Entity.Cards.ResourceCardSetting { ID = "c-product" };
        var character = new Tarnwicks.Config.Entity.Cards.CharacterCardSetting { ID = "c-character" };
        var outfit = new Tarnwicks.Outfits.Setting.CharacterOutfitSetting { ID = "o1" };
        DooperParameter? Fly(BaseRewardSetting reward) => RewardDoopers.ToHud(reward, from, skin);

        // The cast is part of the check, since another parameter type would throw here. Count is
        // expected to be 3 although no Amount is set on this reward.
        var currency = (DooperParameterWithProvider)Fly(new Reward_Inventory { InventorySetting = gems })!;
        Assert.Equal((gems, 3, 0.1f, 0.5f, 1.5f, true, 0.1f),
            (currency.Element, currency.Count, currency.Delay, currency.SpreadRadius, currency.Speed, currency.IsOverUI, currency.ShowBeforeDooperY));
        Assert.Same(from, currency.From);
        // The target depends on the kind of card: a product goes to the resource button, while a
        // character and an outfit share the character button. Their spread radius is 0.3, against
        // 0.5 for a currency.
        var cases = new (BaseRewardSetting Reward, object Element, Transform To)[]
        {
            (new Reward_Card { CardSetting = product }, product, skin.ResourceCardButtonComponent.Transform),
            (new Reward_Card { CardSetting = character }, character, skin.CharacterCardButtonComponent.Transform),
            (new CharacterOutfitRewardSetting { CharacterOutfit = outfit }, outfit, skin.CharacterCardButtonComponent.Transform),
        };
        foreach (var (reward, element, to) in cases)
        {
            var card = (DooperParameterWithCardSetting)Fly(reward)!;
            Assert.Equal((element, to, from, 3, 0.1f, 0.3f), ((object)card.Element!, card.To, card.From, card.Count, card.Delay, card.SpreadRadius));
        }
        // A card reward without a card and a briefcase both give null, so callers of ToHud have to
        // handle a missing flight.
        Assert.Null(Fly(new Reward_Card()));
        Assert.Null(Fly(new BriefcaseRewardSetting()));
    }
}
