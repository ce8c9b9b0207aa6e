/*
 * Checks the feature tutorials' steps at two levels. A JSON text with one tutorial goes through
 * TutorialFixture, and Read returns its steps, either to compare their types and data or to run a
 * few that have nothing to show. The remaining tests call the rules behind the steps directly, on
 * settings and views built in place: the mystery boost's price and offer, the barrier states that
 * may be taught, and the moving of the price text. What these rules return decides whether a step
 * may wait for the player at all.
 */
using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Config;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The feature tutorials' steps as the configuration names them, and the rules they lean on: the free
/// mystery boost, the floor step's free price and when it may teach, and steps that end without a trace.</summary>
public sealed class FeatureStepTests : IDisposable
{
    /// <summary>
    /// The tests reach steps by their position in this list, such as 4 for the barrier unlock and
    /// 13 and 14 for the manager boosts, so a step inserted in the middle shifts the indices below.
    /// </summary>
    private const string Steps = """
        { "elements": [ { "$id": "t", "step": [
          { "$type": "Tutorial_Fight_HUD_Button", "data": { "ForcePlay": true } },
          { "$type": "Tutorial_FightGame_PrepareBattle", "data": { "SicarioOneID": "a", "SicarioTwoID": "b" } },
          { "$type": "Tutorial_Fight_Success_Popup" },
          { "$type": "Tutorial_Highlight_MiniOps_Button" },
          { "$type": "Tutorial_Barrier_Unlock" },
          { "$type": "Tutorial_Prestige" },
          { "$type": "Tutorial_Ad_Boost" },
          { "$type": "Tutorial_Ad_Boost_Step_Two" },
          { "$type": "Tutorial_Activate_SpeakerBoost", "data": { "CanActivate": true } },
          { "$type": "Tutorial_Boost_Inventory", "data": { "BoostID": "x2" } },
          { "$type": "Tutorial_Purchase_Boost", "data": { "BoostID": "x3", "OverlayOpacity": 0.6 } },
          { "$type": "Tutorial_Activate_Boost", "data": { "BoostID": "x5" } },
          { "$type": "Tutorial_Boost_Status_Highlight" },
          { "$type": "Tutorial_Activate_Workbench_Manager_Boost", "data": { "TabName": "Speed" } },
          { "$type": "Tutorial_Activate_Manager_Boost" } ] } ] }
        """;

    private readonly TutorialFixture _f = new(Steps);

    public void Dispose() => _f.Dispose();

    private List<BaseTutorialStepSetting?> Read() => _f.P.Factory.TutorialCollection.Elements.Single()!.Steps;

    [Fact]
    public void Every_data_name_reads_into_its_step_with_its_own_fields()
    {
        var steps = Read();
        // Each data name has a class of its own, and the comparison is with its direct base:
        // Tutorial_Prestige must derive straight from TutorialPrestige, with no class in between.
        Assert.Equal(
            [typeof(TutorialFightHUDButton), typeof(TutorialFightGamePrepareBattle), typeof(TutorialFightSuccessPopup), typeof(TutorialHighlightMiniOpsButton),
             typeof(TutorialBarrierUnlock), typeof(TutorialPrestige), typeof(TutorialAdBoost), typeof(TutorialAdBoostStepTwo), typeof(TutorialActivateSpeakerBoost),
             typeof(TutorialBoostInventory), typeof(TutorialPurchaseGeneratorBoost), typeof(TutorialActivateGeneratorBoost), typeof(TutorialBoostStatusHighlight),
             typeof(TutorialActivateWorkbenchManagerBoost), typeof(TutorialActivateManagerBoost)],
            steps.Select(s => s!.GetType().BaseType));
        // The flat names under "data" land in an object nested in the step, as ForcePlay does in
        // DirectPlayGame and BoostID in BoostData.
        Assert.True(((TutorialFightHUDButton)steps[0]!).DirectPlayGame.ForcePlay);
        Assert.Equal(("a", "b"), (((TutorialFightGamePrepareBattle)steps[1]!).BattleCharacterData.SicarioOneID, ((TutorialFightGamePrepareBattle)steps[1]!).BattleCharacterData.SicarioTwoID));
        Assert.True(((TutorialActivateSpeakerBoost)steps[8]!).ForceActivateBoost.CanActivate);
        Assert.Equal("x2", ((TutorialBoostInventory)steps[9]!).BoostData.BoostID);
        Assert.Equal(("x3", 0.6f), (((TutorialPurchaseGeneratorBoost)steps[10]!).BoostData.BoostID, ((TutorialPurchaseGeneratorBoost)steps[10]!).BoostData.OverlayOpacity));
        Assert.Equal("Speed", ((TutorialActivateWorkbenchManagerBoost)steps[13]!).AssignManagerTab.TabName);
        // Every one of them holds the state lock while its tutorial runs.
        Assert.All(steps, s => Assert.True(s!.ShouldLockPlayerState()));
    }

    [Fact]
    public void The_mystery_boost_is_free_only_while_held_and_gives_the_boost_it_was_set_to()
    {
        var x2 = new Inventory_Profit_Boost { ID = "x2" };
        var x3 = new Inventory_Profit_Boost { ID = "x3" };
        // A pool with a single entry leaves the draw no choice, so the first Element is certain to
        // be x2.
        var item = new FactoryShopMysteryBoostItemByInventorySetting
        {
            InternalCost = 20,
            Items = [new FactoryBoostItemSetting { Element = x2, Chance = 1 }],
        };
        Assert.Same(x2, item.Element);
        // Even a boost the pool does not list is the one given.
        item.SetElement(x3);
        Assert.Same(x3, item.Element);
        Assert.Equal(20, item.Cost.CurrentValue);
        // The price follows the lock at once when it is taken: 20 becomes 0 inside this block
        // without a frame passing.
        using (item.TutorialPuchaseLock.Lock(BaseTutorialPopupStep.PurchaseLockTag))
            Assert.Equal(0, item.Cost.CurrentValue);
        // A released lock reports a few frames later.
        _f.Frames(5);
        Assert.Equal(20, item.Cost.CurrentValue);
    }

    [Theory]
    // what the shop shows, the configured boost id -> whether the step can make it free (else it must not wait for a purchase)
    [InlineData("mystery", "x2", true)]
    [InlineData("mystery", "x9", false)]
    [InlineData("mystery", null, false)]
    [InlineData("plain", "x2", false)]
    [InlineData("unset", "x2", false)]
    [InlineData("none", "x2", false)]
    public void The_mystery_boost_is_offered_free_only_when_the_shop_lists_it_and_the_boost_exists(string shown, string? boostId, bool free)
    {
        // The floor knows x2 alone, so x9 names a boost that does not exist there and null names
        // none; neither may lead to an offer.
        var x2 = new Inventory_Profit_Boost { ID = "x2" };
        var factory = new FactorySetting { Boosts = [x2] };
        var item = new FactoryShopMysteryBoostItemByInventorySetting { InternalCost = 20, Items = [new FactoryBoostItemSetting { Element = x2, Chance = 1 }] };
        ShopItemSkin View(ShopItemSkin view, bool setUp)
        {
            // Both kinds of view get the mystery item's skin name, so the plain one differs only
            // in its component type and must be turned down for that.
            view.SkinName = ShopMysteryBoostItemSkin.SimpleSkinName;
            if (setUp) view.Setup(factory, item);
            return view;
        }
        // The unset view has the right type but was never given its setting, so there is no price
        // on it that could be made free. The last arm stands for a shop without items.
        ShopItemSkin[] items = shown switch
        {
            "mystery" => [View(new GameObject("Mystery", null, active: false).AddComponent<ShopMysteryBoostItemSkin>(), true)],
            "plain" => [View(new GameObject("Plain", null, active: false).AddComponent<ShopItemSkin>(), true)],
            "unset" => [View(new GameObject("Unset", null, active: false).AddComponent<ShopMysteryBoostItemSkin>(), false)],
            _ => [],
        };
        var offer = BaseTutorialPopupStep.FreeMysteryBoost(items, factory, boostId);
        Assert.Equal(free, offer is not null);
        // The offer has to carry the same view, setting and boost objects that went in, since the
        // step acts on what the shop is showing.
        if (offer is { } o) Assert.Equal((items[0], item, (BaseFactoryBoostSetting)x2), ((ShopItemSkin)o.Item, o.Setting, o.Boost));
    }

    /// <summary>
    /// Of the six states only Unlockable and Unlocking pass; in the others there is no unlock to
    /// press or to watch, and a step that started would hold the player for nothing.
    /// </summary>
    [Theory]
    [InlineData(BarrierUnlockState.Locked, false)]
    [InlineData(BarrierUnlockState.Quest, false)]
    [InlineData(BarrierUnlockState.Unlockable, true)]
    [InlineData(BarrierUnlockState.Unlocking, true)]
    [InlineData(BarrierUnlockState.PreUnlock, false)]
    [InlineData(BarrierUnlockState.Unlocked, false)]
    public void The_floor_step_teaches_only_an_unlock_on_offer_or_running(BarrierUnlockState status, bool teaches) =>
        Assert.Equal(teaches, TutorialBarrierUnlock.CanTeach(status));

    [Fact]
    public void The_free_price_stands_centred_at_the_top_and_goes_back_to_its_place()
    {
        var node = new GameObject("Price", typeof(RectTransform));
        var price = node.AddComponent<Text>();
        price.Alignment = TextAnchor.MiddleLeft;
        // The left offset of 56 differs from the centred value of 0, so the checks can tell
        // whether it was moved and later put back.
        price.RectTransform.OffsetMin = new Vector2(56, 8);
        // CentrePrice changes the text at once and returns a disposable that undoes it, so the
        // caller must keep that until the free price is over.
        var centred = TutorialBarrierUnlock.CentrePrice(price);
        Assert.Equal((TextAnchor.UpperCenter, Vector2.Zero), (price.Alignment, price.RectTransform.OffsetMin));
        centred.Dispose();
        // Alignment and the left offset of 56 return, while the bottom offset is expected at 0 and
        // not at the 8 it started with.
        Assert.Equal((TextAnchor.MiddleLeft, new Vector2(56, 0)), (price.Alignment, price.RectTransform.OffsetMin));
    }

    [Fact]
    public void Steps_with_nothing_to_show_end_at_once_and_leave_no_dimming_or_block_behind()
    {
        var steps = Read();
        _f.Skin.GameObject.SetActive(true);
        // No manager card, no barrier view, no popups: each ends within its first advances.
        foreach (var step in new[] { steps[14], steps[13], steps[4], steps[5] })
        {
            var routine = step!.ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);
            // Counts the advances after which the routine was still running. One that ends on its
            // first advance leaves 0; one that never ends runs five frames, fails the comparison
            // on the sixth advance and leaves 6, outside the accepted range of 0 to 4.
            var advances = 0;
            while (routine.MoveNext() && advances++ < 5) _f.Frames();
            Assert.InRange(advances, 0, 4);
            // The steps share one controller, so a lock or highlight left by one would also spoil
            // the checks of the next; hence the look after each step and not just at the end.
            Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
            Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
        }
    }
}
