/*
 * Checks how a JSON catalogue becomes loadable assets: RemoteAssetCatalogue.Register files the
 * entries under their keys, and the asset and skin loaders build the objects when asked. Tests
 * that pass no folder use the built-in catalogue, while the others write a small catalogue.json
 * into a temporary folder and register that. A malformed entry is logged and skipped at filing,
 * whereas an unknown field inside a skin's data shows only when that skin is loaded.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class RemoteAssetCatalogueTests : AssetHarness
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-catalogue").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_built_in_asset_loads()
    {
        var filed = RemoteAssetCatalogue.Register(Assets.Catalogue);
        // Without this an empty catalogue would pass, since the loop below would have nothing to
        // check.
        Assert.True(filed > 0);
        Assert.DoesNotContain(Scope.Log.Lines, l => l.Line.Contains("[Error]"));
        // Walks a copy, so the loop does not depend on the entries staying unchanged while assets
        // load.
        foreach (var entry in Assets.Catalogue.Entries.ToArray())
        {
            var handle = Assets.LoadAssetAsync<object>(entry.Key);
            Assert.NotNull(Await(handle.Task));
            handle.Release();
        }
        Assert.DoesNotContain(Scope.Log.Lines, l => l.Line.Contains("[Error]"));
    }

    [Fact]
    public void Built_in_skins_carry_their_sprites()
    {
        RemoteAssetCatalogue.Register(Assets.Catalogue);
        Await(Skins.LoadCommonSkin());
        Assert.Equal(6, Skins.CommonSkin!.Avatars!.Length);
        Assert.Equal("icon/coin", Skins.CommonSkin.GetManagerBoostSkin("Profit")!.IconSmall!.Name);
        // An unknown boost name gives the default skin, not null.
        Assert.Equal("Default", Skins.CommonSkin.GetManagerBoostSkin("Unknown")!.SkinName);
        var (handle, coins) = Await(Skins.LoadInventorySkin("Coins"));
        Assert.Equal("pictures/coins", coins.GetSprite(IconSize.Large)!.Name);
        handle.Dispose();
        var (caseHandle, briefcase) = Await(Skins.LoadBriefcaseSkin("Regular"));
        Assert.Equal(Color.FromHex("#3A8EE6"), briefcase.HeaderColor);
        caseHandle.Dispose();
        Assert.True(Await(Assets.GetDownloadSizeAsync("Events").Task) > 0);
    }

    [Fact]
    public void Every_currency_has_its_reward_animation_with_its_own_icon_and_a_clip_to_wait_for()
    {
        RemoteAssetCatalogue.Register(Assets.Catalogue);
        // The currencies are taken from the catalogue's own keys, so a newly added inventory skin
        // is held to the same rules without touching this test.
        var currencies = Assets.Catalogue.Entries.Select(static e => e.Key).Where(static k => k.StartsWith("Remote/InventorySkin/", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(currencies);
        foreach (var key in currencies)
        {
            // Cuts the prefix off the key: "Remote/InventorySkin/Coins" leaves "Coins", the name
            // that the animation key is made from.
            var name = key["Remote/InventorySkin/".Length..];
            var instance = Await(Assets.InstantiateAsync(GameSkinManager.GetInventoryAnimationSkin(name)).Task);
            var skeleton = instance.GetComponent<Skeleton>();
            Assert.True(skeleton is not null, $"{name}: no skeleton to play");
            Assert.True(skeleton.GetAnimationDuration(AnimationComponent.ClipName) > 0, $"{name}: no clip to wait for");
            var skin = Await(Assets.LoadAssetAsync<InventorySkin>(key).Task);
            // Takes the first image that has a sprite, skipping empty ones, and compares by sprite
            // name with the large icon of the same currency.
            var icon = instance.GetComponentsInChildren<Tarnwicks.Engine.UI.Image>().Select(static i => i.Sprite).FirstOrDefault(static s => s is not null);
            Assert.Equal(skin.GetSprite(IconSize.Large)!.Name, icon?.Name);
            // Drawn over the popup it was bought in (the shop over a few others), under the story's panels.
            var canvas = instance.GetComponent<Tarnwicks.Engine.UI.Canvas>();
            Assert.True(canvas is { OverrideSorting: true }, $"{name}: drawn with the HUD, under every popup");
            // InRange includes both ends, hence the minus one: the animation must stay strictly
            // below the story's order. The lower end leaves room for five popup steps above 10.
            Assert.InRange(canvas.SortingOrder, 10 + 5 * Tarnwicks.UI.BasePopup.SortingStep, BuiltInStory.SortingOrder - 1);
            Assets.ReleaseInstance(instance);
        }
        Assert.DoesNotContain(Scope.Log.Lines, l => l.Line.Contains("[Error]"));
    }

    /// <summary>
    /// The cases cover a type outside the allowed skin classes, picture paths that climb out of the
    /// folder or start at the root, a missing key, an entry with neither type nor sprite, and an
    /// entry that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "key": "Remote/X", "type": "System.IO.File", "data": {} }""")]
    [InlineData("""{ "key": "Remote/X", "type": "GameSkinManager", "data": {} }""")]
    [InlineData("""{ "key": "Remote/X", "sprite": "../../etc/secret.png" }""")]
    [InlineData("""{ "key": "Remote/X", "sprite": "/etc/secret.png" }""")]
    [InlineData("""{ "type": "InventorySkin" }""")]
    [InlineData("""{ "key": "Remote/X" }""")]
    [InlineData("""[1, 2]""")]
    public void A_broken_entry_is_logged_and_skipped(string broken)
    {
        // The good entry stands after the broken one, so a count of 1 shows that filing carries on
        // past a failure instead of stopping there.
        File.WriteAllText(Path.Combine(_folder, "catalogue.json"),
            $$"""{ "assets": [ {{broken}}, { "key": "Remote/InventorySkin/Ok", "type": "InventorySkin", "data": { "SkinName": "Ok" } } ] }""");
        Assert.Equal(1, RemoteAssetCatalogue.Register(Assets.Catalogue, _folder));
        Assert.Equal(["Remote/InventorySkin/Ok"], Assets.Catalogue.Entries.Select(e => e.Key));
        Assert.Contains(Scope.Log.Lines, l => l.Line.Contains("Entry skipped"));
    }

    // Asked by class name, a skin is found without going through every class; anything that is not a plain skin or
    // container class of the two skin namespaces is still refused.
    [Theory]
    [InlineData("CardSkin", typeof(CardSkin))]
    [InlineData("PrivacyBannerSkin", typeof(PrivacyBannerSkin))]
    [InlineData("CommonSkin", typeof(CommonSkin))]
    [InlineData("ManagerSkin", null)]
    [InlineData("BaseAssetContainerScriptableObject", null)]
    [InlineData("Tarnwicks.Skin.Entity.CardSkin", null)]
    [InlineData("File", null)]
    public void A_catalogue_type_is_found_by_its_class_name(string name, Type? expected)
    {
        Assert.Equal(expected, RemoteAssetCatalogue.ResolveType(name));
        // Asked a second time because a repeated lookup has to give the same answer, for a refused
        // name as well as for a found one.
        Assert.Equal(expected, RemoteAssetCatalogue.ResolveType(name));
    }

    [Fact]
    public void A_skin_with_an_unknown_field_fails_its_load_with_its_key()
    {
        // The field name is spelled with two capital letters O where Icon_100 has zeros, so it
        // matches no field of the skin. Registering still succeeds; the load throws, and the
        // message must carry the key so that the entry can be found.
        File.WriteAllText(Path.Combine(_folder, "catalogue.json"),
            """{ "assets": [ { "key": "Remote/InventorySkin/Typo", "type": "InventorySkin", "data": { "Icon_1OO": "icon/coin" } } ] }""");
        RemoteAssetCatalogue.Register(Assets.Catalogue, _folder);
        var error = Assert.Throws<InvalidDataException>(() => Await(Skins.LoadInventorySkin("Typo")));
        Assert.Contains("Remote/InventorySkin/Typo", error.Message);
    }

    // The start reads the catalogue on the pool while the window opens: the read is taken by the first filing of
    // that folder only, with its broken entries still logged, and any later filing reads the file again.
    [Fact]
    public void A_catalogue_read_ahead_is_filed_once_and_only_for_its_own_folder()
    {
        // Each catalogue built here starts with an entry that has neither type nor sprite; the
        // count of skipped entries at the end rests on that.
        static string Catalogue(params string[] keys) =>
            $$"""{ "assets": [ { "key": "Remote/X" }, {{string.Join(", ", keys.Select(k => $$"""{ "key": "{{k}}", "type": "InventorySkin", "data": { "SkinName": "Ok" } }"""))}} ] }""";
        var other = Directory.CreateDirectory(Path.Combine(_folder, "other")).FullName;
        File.WriteAllText(Path.Combine(_folder, "catalogue.json"), Catalogue("Remote/InventorySkin/A"));
        File.WriteAllText(Path.Combine(other, "catalogue.json"), Catalogue("Remote/InventorySkin/O"));
        // Only the second folder is read ahead. Registering the first folder next must neither use
        // that read nor return its entries.
        RemoteAssetCatalogue.ReadAhead(other);

        Assert.Equal(1, RemoteAssetCatalogue.Register(Assets.Catalogue, _folder));
        Assert.Equal(1, RemoteAssetCatalogue.Register(Assets.Catalogue, other));
        // The file changes after its early read was used. If that read were served again, the next
        // call would file O and return 1 instead of filing P and Q and returning 2.
        File.WriteAllText(Path.Combine(other, "catalogue.json"), Catalogue("Remote/InventorySkin/P", "Remote/InventorySkin/Q"));
        Assert.Equal(2, RemoteAssetCatalogue.Register(Assets.Catalogue, other));

        Assert.Equal(["Remote/InventorySkin/A", "Remote/InventorySkin/O", "Remote/InventorySkin/P", "Remote/InventorySkin/Q"],
            Assets.Catalogue.Entries.Select(e => e.Key).Order());
        // Three filings with one broken entry each make three lines, so an entry found broken
        // during the early read is reported once, neither lost nor doubled.
        Assert.Equal(3, Scope.Log.Lines.Count(l => l.Line.Contains("Entry skipped")));
    }

    [Fact]
    public void A_missing_catalogue_is_logged_and_files_nothing()
    {
        // The folder was never created, which must end in a log line and a count of 0 rather than
        // an exception.
        Assert.Equal(0, RemoteAssetCatalogue.Register(Assets.Catalogue, Path.Combine(_folder, "none")));
        Assert.Contains(Scope.Log.Lines, l => l.Line.Contains("Catalogue unreadable"));
    }
}
