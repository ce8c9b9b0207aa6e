/*
 * Checks that the outfit introduction ends cleanly when the scene has none of its views, and how
 * the briefcase step picks its view. The first runs the tutorial through the fixture from trigger
 * to saved index; the second calls the choosing method directly with views made by View.
 */
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.Shop;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The outfit and briefcase steps in a factory whose scene has none of the views they lead through.</summary>
public sealed class OutfitStepTests : IDisposable
{
    /// <summary>
    /// One tutorial with two steps, started by 50 collected coins. The tag stands on the first
    /// step, so finding it set later shows that this step was gone through.
    /// </summary>
    private const string Introduction = """
        { "elements": [
          { "$id": "outfits", "triggers": [ { "$id": "outfits-cash", "$type": "Tutorial_Inventory_Collected_Trigger", "inventory": { "$ref": "coins" }, "amount": 50 } ],
            "step": [ { "$type": "Tutorial_Trigger_Outfit_Unlocked", "tags": { "Character_Outfit": true } },
                      { "$type": "Tutorial_Trigger_Equipped_Outfit" } ] } ] }
        """;

    private readonly TutorialFixture _f = new(Introduction);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_outfit_introduction_the_step_loads_on_its_own_is_filed_with_the_game_s_views()
    {
        var catalogue = new Tarnwicks.Engine.UI.AssetCatalogue();
        // A new catalogue holds just what RegisterAssets puts in, so a popup dropped from that
        // registration fails here.
        Tarnwicks.Startup.GameProject.RegisterAssets(catalogue);
        Assert.True(catalogue.Contains(Tarnwicks.UI.PopupManager.AsyncPopupKey<Tarnwicks.Outfits.Popup.OutfitUnlockedPopup>(null, default)!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_views_to_lead_through_the_introduction_ends_and_does_not_come_again(bool claimedBefore)
    {
        var player = _f.P.H.GameState.PlayerState!;
        player.OutfitRewardClaimed = claimedBefore;
        // The tutorial is started before the coins come, and the 50 given meet the trigger's
        // amount exactly.
        _f.Start();
        _f.P.Give(50);
        _f.Frames(20);

        // The list holds a single tutorial, so a saved index of 1 means it is behind the player.
        Assert.Equal(1, _f.Saved.Index);
        Assert.True(_f.Tag("Character_Outfit"));
        Assert.True(player.OutfitRewardClaimed);
        // Both locks must be free, or a tutorial that showed nothing would leave the game held.
        Assert.False(_f.Controller.IsActiveLock.IsLockedReactive.Value);
        Assert.False(_f.P.H.GameState.SyncLock.IsLockedReactive.Value);
    }

    private ShopItemSkin View<T>(string skin) where T : ShopItemSkin, new()
    {
        var view = new GameObject(skin).AddComponent<T>();
        view.SkinName = skin;
        return view;
    }

    [Fact]
    public void The_free_briefcase_step_takes_the_view_named_for_it_then_any_free_briefcase_view()
    {
        var pack = View<ShopItemSkin>("Pack");
        var trunk = View<ShopFreeTrunkItemSkin>("FreeTrunk");
        var named = View<ShopItemSkin>(ShopPopup.FreeBriefcaseSkinName);

        // The named view stands last in the list, so it wins by its name and not by coming first;
        // without it the trunk wins by its type.
        Assert.Same(named, TutorialFreeBriefcase.FreeBriefcase([pack, trunk, named]));
        Assert.Same(trunk, TutorialFreeBriefcase.FreeBriefcase([pack, trunk]));
        Assert.Null(TutorialFreeBriefcase.FreeBriefcase([pack]));
    }
}
