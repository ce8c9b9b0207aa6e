/*
 * Covers the grid that sums up the rewards of an event claim, first one card at a time and then
 * through the whole popup. A reward is built by kind from the card fixture together with the title
 * its card must show, and is then given to the grid's preset card. The last test instead shows the
 * popup with three rewards, skips the animation and reads the cards that the grid created.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Event.Popup;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The summary grid of the event claim: which face, name and markers each kind of reward gets.</summary>
public sealed class EventRewardSummaryTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Creates rewards through the harness's serialization manager rather than with a plain
    /// constructor call.
    /// </summary>
    private T Make<T>(Action<T> fill) where T : new() => _c.H.Serialization.Create(fill);
    private CharacterCardSetting Legend => _c.Card<CharacterCardSetting>("legend");

    private ClaimEventRewardsPopup Popup()
    {
        var go = EventLeaderboardTemplates.Reveal.Instantiate();
        // The template is instantiated outside the container, so its localized texts get their
        // dependencies here, inactive ones included, before a card sets a title.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _c.H.Container.Inject(text);
        var popup = go.GetComponent<ClaimEventRewardsPopup>()!;
        popup.SummaryContianer!.Construct(_c.H.Serialization);
        return popup;
    }

    /// <summary>Builds a reward of the fixture and says which title the card must show.</summary>
    private (IRewardSetting Reward, ContentText? Title) Reward(string kind) => kind switch
    {
        "inventory" => Of(Make<Reward_Inventory>(r => { r.InventorySetting = (IInventorySetting)_c.Factory.DefaultInventory!; r.Amount = 40; })),
        "boost" => Of(Make<Reward_Boost>(r => r.BoostSetting = _c.Factory.Boosts!.First())),
        "briefcase" => Of(Make<BriefcaseRewardSetting>(r => r.BriefcaseSetting = _c.Factory.Briefcases!.OfType<FactoryBriefcaseSetting>().First())),
        "card" => Of(Make<Reward_Card>(r => { r.CardSetting = _c.Hero; r.CardCount = 2; })),
        "outfit" => Of(Make<Character_Outfit_Reward>(r => { r.CharacterOutfit = _c.Hero.CardOutfits[0]; r.CardCount = 1; })),
        "pool" => Pool(_c.Hero, static (pool, card) => card.Title),
        "pool-static" => Pool(_c.Hero, static (pool, card) => card.Title, isStatic: true),
        "pool-locked-legendary" => Pool(Legend, (pool, card) => _c.Token.Title),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// For rewards with a fixed content the expected title is the reward's own, read before the
    /// card is set up.
    /// </summary>
    private static (IRewardSetting, ContentText?) Of(IRewardSetting reward) => (reward, reward.Title);

    /// <summary>
    /// A pool reward would otherwise have no known card. Preset fixes the one it yields, so the
    /// title can be named beforehand: normally the card's own, but for the locked legendary that of
    /// the token.
    /// </summary>
    private (IRewardSetting, ContentText?) Pool(ICardSetting card, Func<CardRewardByCardPoolSetting, ICardSetting, ContentText?> title, bool isStatic = false)
    {
        CardRewardByCardPoolSetting pool = isStatic
            ? Make<Card_Reward_Card_Pool_Static>(r => { r.Factory = _c.Factory; r.CardAmount = 2; })
            : Make<Card_Reward_Card_Pool>(r => { r.Factory = _c.Factory; r.CardAmount = 2; });
        pool.Preset(card);
        return (pool, title(pool, card));
    }

    [Theory]
    [InlineData("inventory", "Inventory", false)]
    [InlineData("boost", "Product", false)]
    [InlineData("briefcase", "Product", false)]
    [InlineData("card", "Common", false)]
    [InlineData("outfit", "Common", true)]
    [InlineData("pool", "Common", false)]
    [InlineData("pool-static", "Common", false)]
    [InlineData("pool-locked-legendary", "Legendary", false)]
    public void Each_reward_shows_the_face_of_its_kind_and_names_what_was_won(string kind, string face, bool costume)
    {
        var (reward, title) = Reward(kind);
        // The preset item is used directly, so no grid has to be filled to test a single card.
        var card = (EventRewardCardSummary)Popup().SummaryContianer!.PresetItem!;

        card.SetupReward(reward);

        // Comparing the whole list of active faces also proves that the other faces are switched
        // off.
        Assert.Equal(new[] { face }, card.AllItems.Where(static f => f.ActiveSelf).Select(static f => f.Name));
        // Compared by reference, so a different text object with the same wording would fail.
        Assert.Same(title, card.TextCardName[0].GetLocalizedTextComponent()!.DynamicText);
        Assert.Equal(costume, card.ContainerCostume!.ActiveSelf);
        Assert.False(card.ContainerRIP!.ActiveSelf);
    }

    [Fact]
    public void A_skipped_event_claim_fills_its_summary_with_event_cards_in_the_order_given()
    {
        var popup = Popup();
        // The collaborators have to be in place before Show, which receives the rewards.
        popup.Construct(_c.H.Serialization, _c.H.GameState);
        var rewards = new[] { Reward("card").Reward, Reward("inventory").Reward, Reward("boost").Reward };
        popup.Show(new OriginTrack(OriginTrack.EVENT_MILESTONE_REWARD, "event"), rewards, null, null, null);
        popup.IsVisible.Value = true;
        popup.GameObject.SetActive(true);

        // Skipping runs over several frames, so the task is started and the game's frames are
        // stepped until it completes.
        var skip = popup.SkipAnimation();
        _c.H.Scope.FramesUntil(() => skip.IsCompleted);

        Assert.IsType<EventRewardSummaryContainer>(popup.SummaryContianer);
        Assert.IsType<ClaimEventRewardItem>(popup.PresetBottomItem);
        var cards = popup.SummaryContianer!.Cards;
        Assert.All(cards, static c => Assert.IsType<EventRewardCardSummary>(c));
        // The faces follow the order of the rewards: card, inventory, boost. Single throws if a
        // card has no active face or more than one.
        Assert.Equal(new[] { "Common", "Inventory", "Product" }, cards.Select(c => c.AllItems.Single(static f => f.ActiveSelf).Name));
        // Skipping must still count all three rewards as collected.
        Assert.Equal(3, popup.RewardCollected.Count);
    }
}
