/*
 * Checks an event reward tile: which details popup its info button opens, which markers Setup
 * changes and which skin key a reward maps to. The card fixture lives for one test and supplies
 * the cards, the token and the popups whose visibility is read afterwards. A test builds a reward
 * with Reward and a tile with Tile, then passes the reward to Setup with three flags, seen here to
 * mean claimable, in a collectable list and completed. The skin test needs no tile, because
 * SkinKey is static.
 */
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Skin.Entity.EventReward;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The reward tile of the event lists: the look of its kind, the milestone markers only in collectable
/// lists, and the details of the card, token or outfit it gives.</summary>
public sealed class EventRewardTileTests : IDisposable
{
    private readonly CardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly ViewTemplate TileTemplate = new("Tests/EventRewardTile", b =>
    {
        var root = b.Root("Tiles");
        Tarnwicks.Event.Popup.EventLeaderboardTemplates.Tile(b, root);
        return root;
    });

    /// <summary>
    /// The template returns the "Tiles" root and the tile is built under it, so the component is
    /// searched for among the children, inactive ones included.
    /// </summary>
    private EventRewardItemComponent Tile() => _f.Make(TileTemplate).GetComponentInChildren<EventRewardItemComponent>(includeInactive: true)!;

    private T Make<T>(Action<T> fill) where T : new() => _f.C.H.Serialization.Create(fill);

    /// <summary>
    /// A kind other than "token" and "manager" is used as the card's ID, so "hero" gives two copies
    /// of the card "hero".
    /// </summary>
    private IRewardSetting Reward(string kind) => kind switch
    {
        "token" => Make<TokenRewardSetting>(r => { r.TokenSetting = _f.C.Token; r.Amount = 5; }),
        "manager" => Make<FixedCardRewardSetting>(r => { r.CardSetting = _f.Card("depot-manager"); r.CardCount = 2; }),
        _ => Make<FixedCardRewardSetting>(r => { r.CardSetting = _f.Card(kind); r.CardCount = 2; }),
    };

    [Theory]
    // reward, its card owned, opened, with its level-up button
    [InlineData("token", false, "token", true)]     // a locked token card offers its unlock on a tile in no list
    [InlineData("token", true, "card", false)]
    [InlineData("hero", false, "card", false)]
    [InlineData("manager", false, "manager", false)]
    public void The_info_button_opens_the_details_of_what_the_tile_gives_without_its_level_up(string kind, bool owned, string opened, bool levelButton)
    {
        // Owning one copy of the token's card is enough to turn the expected popup from the
        // token's to the card's.
        if (owned) _f.Own(_f.C.Token.CardSetting!.ID, copies: 1);
        var tile = Tile();
        tile.Setup(Reward(kind), false, true, false);

        Assert.True(tile.ButtonInfo!.GameObject.ActiveSelf);
        tile.ButtonInfo.Click();

        Assert.Equal(opened == "card", _f.Upgrade.IsVisible.Value);
        Assert.Equal(opened == "token", _f.Token.IsVisible.Value);
        Assert.Equal(opened == "manager", _f.Manager.IsVisible.Value);
        if (opened == "token") Assert.Equal(levelButton, _f.Token.DefaultShowLevelButton);
        if (opened == "card") Assert.False(_f.Upgrade.DefaultShowLevelButton);
        if (opened == "manager") Assert.False(_f.Manager.ShowUpgradeButton);
    }

    [Fact]
    public void A_claimable_tile_offers_no_details_and_a_tile_outside_a_collectable_list_leaves_its_markers_alone()
    {
        var tile = Tile();
        tile.Setup(Reward("hero"), true, false, false);
        Assert.False(tile.ButtonInfo!.GameObject.ActiveSelf);

        // The marker is switched on by hand first, so a Setup that reset it outside a collectable
        // list would fail the next assertion.
        tile.Completed!.SetActive(true);
        tile.Setup(Reward("hero"), false, false, false);
        Assert.True(tile.Completed.ActiveSelf);
        Assert.True(tile.ButtonInfo.GameObject.ActiveSelf);

        // With the list flag set, Setup writes both markers, and Completed follows the last
        // argument: off for false, on for true.
        tile.Setup(Reward("hero"), false, true, false);
        Assert.True(tile.Collectable!.ActiveSelf);
        Assert.False(tile.Completed.ActiveSelf);
        tile.Setup(Reward("hero"), false, true, true);
        Assert.True(tile.Completed.ActiveSelf);
    }

    [Fact]
    public void A_tile_takes_the_look_of_its_reward_s_kind()
    {
        Assert.Equal("Legendary", EventRewardItemComponent.SkinKey(Reward("token")));
        // A fixed card reward takes its key from the card's type, so the expected value is read
        // from the fixture.
        Assert.Equal(_f.Card("hero").CardType!.ID, EventRewardItemComponent.SkinKey(Reward("hero")));
        Assert.Equal("Inventory", EventRewardItemComponent.SkinKey(new FixedInventoryRewardSetting()));
        Assert.Equal("Briefcase", EventRewardItemComponent.SkinKey(new BriefcaseRewardSetting()));
        Assert.Equal("Common", EventRewardItemComponent.SkinKey(new MedalsRewardSetting()));
    }
}
