/*
 * Checks that boosts and products load the right skin, put the right sprite on images and release
 * the skin when the returned handle is disposed. The constructor registers fake skins under their
 * asset keys, and AssetHarness supplies the asset store, the skin manager and the frame stepping.
 * Loading and release are spread over frames, so tests call Frames or Await before they look at
 * the result.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Simulation.Config;

/// <summary>The pictures that boosts and products put on images through the skin manager.</summary>
public sealed class SettingPictureTests : AssetHarness
{
    /// <summary>
    /// Sprites by name, filled once in the constructor, so tests can compare by reference which one
    /// an image received.
    /// </summary>
    private readonly Dictionary<string, Sprite> _pictures = new();

    public SettingPictureTests()
    {
        foreach (var name in new[] { "boost-icon", "boost-panorama", "bolt-small", "bolt-medium", "bolt-banner" })
            _pictures[name] = new Sprite(name, Scope.E.Backend.CreateTexture(name, 1, 1, new byte[4]));
        // Both icon slots share one sprite while the panorama has its own, so a boost that picked
        // an icon by mistake would fail the comparison.
        Add("Remote/BoostSkin/Coins", () => new BoostSkin
        {
            SkinName = "Coins", Icon_100 = _pictures["boost-icon"], Icon_200 = _pictures["boost-icon"], Panorama_Boost_Icon = _pictures["boost-panorama"],
        });
        // Every slot has a different sprite, and the banner lives in a separate skin under its own
        // key, so a test can tell both the slot and the skin that was loaded.
        Add("Remote/ResourceSkin/Bolt", () => new ResourceSkin { SkinName = "Bolt", Icon100 = _pictures["bolt-small"], Icon300 = _pictures["bolt-medium"] });
        Add("Remote/ResourceBannerSkin/Bolt", () => new ResourceBannerSkin { SkinName = "Bolt", Icon600 = _pictures["bolt-banner"] });
    }

    private static Image NewImage(string name) => new GameObject(name, typeof(RectTransform)).AddComponent<Image>();

    private bool Held(string key) => Assets.IsLoaded(key);

    [Fact]
    public void A_boost_s_scenery_picture_goes_on_every_image_and_one_handle_takes_them_all_off()
    {
        var boost = new InventoryProfitBoostSetting { ID = "boost", SkinName = "Coins" };
        // The first dependency is null because attaching pictures, as tested here, gets by with
        // the state and the skin manager.
        boost.Construct(null!, State, Skins);
        var images = new[] { NewImage("a"), NewImage("b"), NewImage("c") };

        // One call covers all three images and returns a single handle; disposing it must clear
        // each image and let go of the skin.
        var attachment = boost.AttachPanoramaIcon(images, images[0].GameObject, AppearAnimation.None);
        Frames(3);
        Assert.All(images, image => Assert.Same(_pictures["boost-panorama"], image.Sprite));
        Assert.True(Held("Remote/BoostSkin/Coins"));

        attachment.Dispose();
        Frames(2);
        Assert.All(images, image => Assert.Null(image.Sprite));
        Assert.False(Held("Remote/BoostSkin/Coins"));
    }

    [Fact]
    public void An_empty_list_of_images_gets_no_scenery_picture_and_loads_nothing()
    {
        var boost = new InventoryProfitBoostSetting { ID = "boost", SkinName = "Coins" };
        boost.Construct(null!, State, Skins);
        boost.AttachPanoramaIcon(Array.Empty<Image>(), null, AppearAnimation.None).Dispose();
        Frames(3);
        // The load count is checked instead of IsLoaded, because the handle is already disposed
        // and a skin loaded and released again would look the same as one never loaded.
        Assert.Equal(0, Assets.LoadCount("Remote/BoostSkin/Coins"));
    }

    public static TheoryData<string, string, string> ProductPictures => new()
    {
        // how the picture is attached, which sprite it must show, which skin holds it
        { "small icon", "bolt-small", "Remote/ResourceSkin/Bolt" },
        { "medium icon", "bolt-medium", "Remote/ResourceSkin/Bolt" },
        { "banner", "bolt-banner", "Remote/ResourceBannerSkin/Bolt" },
    };

    [Theory]
    [MemberData(nameof(ProductPictures))]
    public void A_product_shows_its_own_skin_s_picture_until_the_attachment_ends(string how, string sprite, string skin)
    {
        var bolt = new FactoryResourceSetting { ID = "bolt", SkinName = "Bolt" };
        bolt.Construct(null!, State, Skins);
        var image = NewImage("row");
        // The default arm handles "banner", so a new row with a misspelt name would silently test
        // the banner.
        var attachment = how switch
        {
            "small icon" => bolt.AttachIcon(image, image.GameObject, IconSize.Small, AppearAnimation.None),
            "medium icon" => bolt.AttachIcon(image, image.GameObject, IconSize.Medium, AppearAnimation.None),
            _ => bolt.AttachLargeIcon(image, image.GameObject, AppearAnimation.None),
        };
        Frames(3);
        Assert.Same(_pictures[sprite], image.Sprite);
        Assert.True(Held(skin));

        attachment.Dispose();
        Frames(2);
        Assert.False(Held(skin));
    }

    [Fact]
    public void A_flying_product_uses_the_small_picture_and_keeps_the_skin_until_its_handle_ends()
    {
        var bolt = new FactoryResourceSetting { ID = "bolt", SkinName = "Bolt" };
        bolt.Construct(null!, State, Skins);
        // The caller gets the sprite together with the handle that keeps its skin loaded, and must
        // hold on to the handle for as long as the sprite is shown.
        var (handle, picture) = Await(bolt.LoadDooperAsync());
        Assert.Same(_pictures["bolt-small"], picture);
        Assert.True(Held("Remote/ResourceSkin/Bolt"));
        handle.Dispose();
        Frames(2);
        Assert.False(Held("Remote/ResourceSkin/Bolt"));

        var (bannerHandle, banner) = Await(bolt.LoadBannerSkin());
        Assert.Same(_pictures["bolt-banner"], banner?.GetBanner());
        bannerHandle.Dispose();

        // A product without a skin name yields a null skin but still a usable handle, so callers
        // can dispose it without a check.
        var nameless = new FactoryResourceSetting { ID = "nameless" };
        nameless.Construct(null!, State, Skins);
        var (none, nothing) = Await(nameless.LoadSkin());
        Assert.Null(nothing);
        none.Dispose();
    }
}
