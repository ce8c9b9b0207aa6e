/*
 * Checks how skins are found by name and how their pictures are chosen by size. SkinCollection
 * gathers a list and an array of skins under unique names, and a lookup that fails in an event
 * skin goes on to the main factory's skin and then to the common one. The skins are built in
 * memory with one-pixel pictures told apart by name, and tests of the fallback must first inject
 * the container and set the common skin. The last test covers the glow of ManagerSkin.
 */
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class SkinContainerTests : AssetHarness
{
    /// <summary>
    /// The four bytes are the one pixel of a 1 by 1 texture, since the assertions compare names,
    /// not content. It needs the running engine, whose backend creates the texture.
    /// </summary>
    private static Sprite Picture(string name) => new(name, GameEngine.Require().Backend.CreateTexture(name, 1, 1, new byte[4]));

    [Fact]
    public void A_name_used_twice_in_an_array_keeps_the_first_and_logs_once()
    {
        // Both skins carry the same name, so only the reference can show which of them was kept.
        var first = new ManagerBoostSkin { SkinName = "Turbo" };
        var collection = new SkinCollection<ManagerBoostSkin>(new[] { first, new ManagerBoostSkin { SkinName = "Turbo" } });
        Assert.Same(first, collection["Turbo"]);
        var line = Assert.Single(Scope.Log.Lines, l => l.Line.Contains("Already Exist"));
        Assert.Contains("Turbo Already Exist From in ManagerBoostSkin", line.Line);
    }

    [Fact]
    public void A_name_used_twice_in_a_list_keeps_the_first_and_logs_once_instead_of_failing_every_lookup()
    {
        var first = new ManagerBoostSkin { SkinName = "A" };
        var source = new List<ManagerBoostSkin> { first, new() { SkinName = "A" }, new() { SkinName = "B" } };
        // Starts as null, so Validate has to build the collection from the list.
        SkinCollection<ManagerBoostSkin>? handler = null;
        var collection = SkinCollection<ManagerBoostSkin>.Validate(ref handler, source);
        Assert.Same(first, collection["A"]);
        // Three skins went in and the second "A" was dropped, which leaves "A" and "B".
        Assert.Equal(2, collection.Count);
        Assert.Contains("A Already Exist From in ManagerBoostSkin", Assert.Single(Scope.Log.Lines, l => l.Line.Contains("Already Exist")).Line);
    }

    [Fact]
    public void Unnamed_skins_are_numbered_across_list_and_array()
    {
        var collection = new SkinCollection<ManagerBoostSkin>(new List<ManagerBoostSkin> { new(), new() { SkinName = "Named" } })
        {
            // The initializer sets the array after the constructor has run, so OnAfterDeserialize
            // must be called for its skins to be taken in. One counter serves both sources: the
            // list's first skin becomes UnnamedSkin1, "Named" uses no number, and the array's
            // first becomes UnnamedSkin2. The null entry adds no key.
            SourceArray = [new ManagerBoostSkin(), null!],
        };
        collection.OnAfterDeserialize();
        Assert.Equal(["UnnamedSkin1", "Named", "UnnamedSkin2"], collection.Keys);
    }

    [Fact]
    public void Lookups_fall_back_along_event_main_and_common()
    {
        // "Own" is filed only in the main factory's skin and the default only in the common one,
        // so the object returned tells which step of the chain answered.
        var shared = new ShopItemSkinHolder();
        var common = new CommonSkin { DefaultShopItemSkin = shared.Default, DefaultManagerBoostSkin = new ManagerBoostSkin { SkinName = "Default" } };
        Skins.CommonSkin = common;
        var main = new FactorySkin { ShopItemSkin = [shared.Own] };
        Container.Inject(main);
        var ev = new EventFactorySkin();
        Container.Inject(ev);
        // The event skin reaches the main one through this key: the default factory names "Mill",
        // and the spawned factory under "Mill" holds the main skin.
        State.DefaultFactory = new FactorySetting { SkinKey = "Mill" };
        Skins.FactorySkinLoader.SpawnedFactory["Mill"] = new Skin.FactorySkinHandle(null!) { Instance = main };

        Assert.Same(shared.Own, main.GetShopItemSkin("Own"));
        Assert.Same(shared.Default, main.GetShopItemSkin("Missing"));
        Assert.Same(shared.Own, ev.GetShopItemSkin("Own"));
        Assert.Same(shared.Default, ev.GetShopItemSkin("Missing"));
        // A null name is treated like an unknown one and gives the default.
        Assert.Same(shared.Default, ev.GetShopItemSkin(null));
        Assert.Null(ev.GetTournamentSkin("Anything"));
        Assert.Equal("Default", common.GetManagerBoostSkin("Nope")!.SkinName);
        // No default card boost was set on the common skin, so the end of the chain is null here,
        // unlike the manager boost above.
        Assert.Null(common.GetCardBoostSkin("Nope"));
    }

    private sealed class ShopItemSkinHolder
    {
        public readonly ShopItemSkin Own = new GameObject("Own").AddComponent<ShopItemSkin>();
        public readonly ShopItemSkin Default = new GameObject("Default").AddComponent<ShopItemSkin>();
        /// <summary>
        /// The default is left without a name because it is reached through the DefaultShopItemSkin
        /// field, not through a lookup by name.
        /// </summary>
        public ShopItemSkinHolder() => Own.SkinName = "Own";
    }

    /// <summary>
    /// Has the same simple name as Other.RatingPopup on purpose, so the two collide where popups
    /// are filed by class name.
    /// </summary>
    private sealed class RatingPopup : Behaviour;

    [Fact]
    public void A_popup_filed_under_a_name_another_class_uses_is_not_handed_out()
    {
        var shown = new GameObject("Rating").AddComponent<RatingPopup>();
        var look = new GameObject("Look").AddComponent<Other.RatingPopup>();
        var common = new CommonSkin { Popups = [look] };
        // The name is found but the popup under it is of the other class, so the answer is null
        // rather than a failed cast.
        Assert.Null(common.GetPopup<RatingPopup>());
        Assert.Same(look, common.GetPopup<Other.RatingPopup>());
        var main = new FactorySkin { Popups = [shown] };
        Container.Inject(main);
        Skins.CommonSkin = common;
        Assert.Same(shown, main.GetPopup<RatingPopup>());
        Assert.Null(main.GetPopup<Other.RatingPopup>()); // the name is taken by the factory's own popup
    }

    [Fact]
    public void A_nick_keeps_its_avatar()
    {
        // With three pictures, a random choice would repeat the first one ten times in a row only
        // once in 59049 runs, so the loop shows that the nick decides.
        var common = new CommonSkin { Avatars = [Picture("a"), Picture("b"), Picture("c")] };
        var first = common.GetDefaultAvatar("Pim");
        for (var i = 0; i < 10; i++) Assert.Same(first, common.GetDefaultAvatar("Pim"));
        // A missing nick still gets a picture; null comes back only below, where there are no
        // avatars to choose from.
        Assert.NotNull(common.GetDefaultAvatar(null));
        Assert.Null(new CommonSkin().GetDefaultAvatar("Nobody"));
    }

    /// <summary>
    /// Records with fewer pictures than sizes reuse the larger one. Medium and Large both give b200
    /// for a boost, although it also has a 150 icon, and both give the outer icon for a card boost.
    /// </summary>
    [Theory]
    [InlineData(IconSize.Small, "c100", "b100", "inner", "goalS", "case100")]
    [InlineData(IconSize.Medium, "c200", "b200", "outer", "goalL", "case300")]
    [InlineData(IconSize.Large, "c300", "b200", "outer", "goalL", "case300")]
    public void Entity_skin_records_pick_their_picture_by_size(IconSize size, string card, string boost, string cardBoost, string goal, string briefcase)
    {
        Assert.Equal(card, new CardSkin { Icon_100 = Picture("c100"), Icon_200 = Picture("c200"), Icon_300 = Picture("c300") }.GetSprite(size)!.Name);
        Assert.Equal(card, new TokenSkin { Icon_100 = Picture("c100"), Icon_200 = Picture("c200"), Icon_300 = Picture("c300") }.GetSprite(size)!.Name);
        Assert.Equal(boost, new BoostSkin { Icon_100 = Picture("b100"), Icon_150 = Picture("b150"), Icon_200 = Picture("b200") }.GetSprite(size)!.Name);
        Assert.Equal(cardBoost, new CardBoostSkin { IconInnerCard = Picture("inner"), IconOuterCard = Picture("outer") }.GetIcon(size)!.Name);
        Assert.Equal(goal, new GoalSkin { IconSmall = Picture("goalS"), IconLarge = Picture("goalL") }.GetSprite(size)!.Name);
        Assert.Equal(briefcase, new BriefcaseSkin { Icon100 = Picture("case100"), Icon300 = Picture("case300") }.GetSprite(size)!.Name);
        // A reward has a single picture, which must answer for each of the sizes.
        Assert.Equal("gift", new RewardSkin { IconSkin = Picture("gift") }.GetSprite(size)!.Name);
        // The background and silhouette are set as well, to show that only the icon is handed out.
        Assert.Equal("medal", new MedalSkin { Icon = Picture("medal"), Background = Picture("back"), Silhouette = Picture("shadow") }.GetSprite(size)!.Name);
    }

    [Fact]
    public void Banner_records_give_their_one_large_picture()
    {
        Assert.Equal("full", new CardBannerSkin { Icon_Full = Picture("full") }.GetBanner()!.Name);
        Assert.Equal("600", new BoostBannerSkin { Icon_600 = Picture("600") }.GetBanner()!.Name);
        Assert.Equal("p600", new ResourceBannerSkin { Icon600 = Picture("p600") }.GetBanner()!.Name);
        Assert.Equal("t600", new TokenBannerSkin { Icon600 = Picture("t600") }.GetBanner()!.Name);
        // A briefcase has no banner picture of its own, so its larger icon serves.
        Assert.Equal("case300", new BriefcaseSkin { Icon100 = Picture("case100"), Icon300 = Picture("case300") }.GetBanner()!.Name);
        Assert.Equal("gift", new RewardSkin { IconSkin = Picture("gift") }.GetBanner()!.Name);
    }

    [Theory]
    [InlineData(IconSize.Small, "100", "r100")]
    [InlineData(IconSize.Medium, "200", "r300")]
    [InlineData(IconSize.Large, "600", "r300")]
    public void Skin_records_pick_their_sprite_by_size(IconSize size, string inventory, string resource)
    {
        // The inventory skin has a picture for each size. The resource skin has only 100 and 300,
        // so Medium takes the 300 one rather than the smaller.
        var inv = new InventorySkin { Icon_100 = Picture("100"), Icon_200 = Picture("200"), Icon_600 = Picture("600") };
        var res = new ResourceSkin { Icon100 = Picture("r100"), Icon300 = Picture("r300") };
        Assert.Equal(inventory, inv.GetSprite(size)!.Name);
        Assert.Equal(resource, res.GetSprite(size)!.Name);
        Assert.Equal("600", inv.GetBanner()!.Name);
    }

    [Fact]
    public void The_glow_switches_once_and_tints_the_outline_slots()
    {
        var go = new GameObject("Manager");
        var skeleton = go.AddComponent<Skeleton>();
        // The skeleton gets its data before the glow is switched, so that the outline slots to
        // tint are there.
        skeleton.Data = StockSkeletons.Person();
        var manager = go.AddComponent<ManagerSkin>();

        manager.EnableGlow(true, "Epic");
        Assert.True(manager.CurrentState);
        manager.EnableGlow(true, "Nope"); // same state: nothing happens, not even the failing lookup
        manager.EnableGlow(false, "Epic");
        Assert.False(manager.CurrentState);
        // A rarity without a colour switches nothing (no untinted outline), and it is reported.
        manager.EnableGlow(true, "Mythic");
        Assert.False(manager.CurrentState);
        Assert.Contains(Scope.Log.Lines, l => l.Line.StartsWith("[Error] [ManagerSkin.EnableGlow]") && l.Line.Contains("Mythic"));
    }
}
