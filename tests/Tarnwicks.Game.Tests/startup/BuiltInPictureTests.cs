/*
 * Follows the built-in content from what it names to the pixels drawn for it. The constructor
 * reads the skin catalogue into _skins and the atlas layout into _regions; SkinsAskedFor lists the
 * skin keys the content needs, Pictures takes the picture names out of a skin, and the tests look
 * those names up in _regions. Two tests load the atlas image itself and sample its pixels, and
 * another builds the floor, truck and fight objects and reads the sprites they hold.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Every character, manager, product, currency, briefcase and reward of the built-in content shows a picture
/// of the picture atlas: one that is there, not blank, not a stand-in shape, and a currency's is its own.</summary>
public sealed class BuiltInPictureTests : IDisposable
{
    private static string ContentFile(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "content" }.Concat(parts).ToArray());

    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;
    /// <summary>
    /// Catalogue key to the entry's data. Entries whose data is not an object are left out, so a
    /// lookup treats them as missing.
    /// </summary>
    private readonly Dictionary<string, JObject> _skins;
    /// <summary>
    /// Picture name to its place in the atlas in pixels: left, top, width, height.
    /// </summary>
    private readonly Dictionary<string, int[]> _regions;

    public BuiltInPictureTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _skins = JObject.Parse(File.ReadAllText(ContentFile("assets", "catalogue.json")))["assets"]!.OfType<JObject>()
            .Where(a => a["data"] is JObject).ToDictionary(a => (string)a["key"]!, a => (JObject)a["data"]!);
        // The layout file's names lack the folder, so "pictures/" is put in front to make them
        // match the names the skins use.
        _regions = JObject.Parse(File.ReadAllText(ContentFile("assets", "sprites", "pictures.json")))["sprites"]!.OfType<JProperty>()
            .ToDictionary(p => "pictures/" + p.Name, p => p.Value.Values<int>().ToArray());
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Collects the distinct $id values from the raw JSON and resolves each through the loaded
    /// configuration, so T may be an interface that many setting classes share; whatever resolves
    /// to another type is dropped. Each call parses the JSON again.
    /// </summary>
    private T[] All<T>() => JObject.Parse(ConfigHarness.BuiltIn).Descendants().OfType<JObject>()
        .Select(o => (string?)o["$id"]).Where(id => id is not null).Distinct()
        .Select(id => _config.ResolveReference(id!)).OfType<T>().ToArray();

    // Every picture a skin names (its name, its colours and a medal's backing and locked outline aside).
    private static string[] Pictures(JObject skin) => skin.Properties()
        .Where(p => p.Name is not ("SkinName" or "HeaderColor" or "Background" or "Silhouette") && p.Value.Type == JTokenType.String).Select(p => (string)p.Value!).ToArray();

    /// <summary>The skins the built-in content asks for, each with what asks for it.</summary>
    private IEnumerable<(string Who, string Key)> SkinsAskedFor()
    {
        // The method is an iterator, so its work is done again on each enumeration; a caller that
        // needs the list more than once should keep an array.
        foreach (var inventory in All<IInventorySetting>()) yield return (inventory.ID, "Remote/InventorySkin/" + inventory.SkinName);
        foreach (var resource in All<IResourceSetting>())
        {
            yield return (resource.ID, "Remote/ResourceSkin/" + resource.SkinName);
            yield return (resource.ID, "Remote/ResourceBannerSkin/" + resource.SkinName);
        }
        foreach (var card in All<ICardSetting>().Where(c => c.OriginalSkinName is not null))
        {
            yield return (card.ID, "Remote/CardSkin/" + card.OriginalSkinName);
            // A banner is optional: it is listed only when the catalogue has it, whereas a missing
            // card skin is still listed and reported as a fault.
            if (_skins.ContainsKey("Remote/CardBannerSkin/" + card.OriginalSkinName)) yield return (card.ID, "Remote/CardBannerSkin/" + card.OriginalSkinName);
        }
        foreach (var briefcase in All<FactoryStatelessBriefcaseSetting>()) yield return (briefcase.ID, "Remote/BriefcaseSkin/" + briefcase.SkinName);
        // A reward that names a skin of its own (a card pack) shows that one.
        foreach (var reward in JObject.Parse(ConfigHarness.BuiltIn).Descendants().OfType<JObject>()
                     .Where(o => ((string?)o["$type"])?.Contains("Reward", StringComparison.Ordinal) == true && o["skin"]?.Type == JTokenType.String))
            yield return (reward.Path, "Remote/RewardSkin/" + (string)reward["skin"]!);
        // These keys come from the catalogue itself, so they cannot be missing from it; listing
        // them puts their pictures through the same checks.
        foreach (var key in _skins.Keys.Where(k => k.StartsWith("Remote/RewardSkin/", StringComparison.Ordinal) || k.StartsWith("Remote/BoostSkin/", StringComparison.Ordinal)
                     || k.StartsWith("Remote/MedalSkin/", StringComparison.Ordinal)))
            yield return (key, key);
        // The running speaker's row among a station's boosts.
        yield return ("the speaker boost", "Remote/GoalSkin/" + Tarnwicks.Scenes.Game.Popups.AppliedBoostInfoPopup.SpeakerGoalSkin);
    }

    [Fact]
    public void No_two_characters_products_briefcases_boosts_or_rewards_of_one_kind_share_a_picture()
    {
        // Keys are made distinct first, since two things asking for the same skin is no clash;
        // only two different skins with one picture are. Keys without a skin are passed over here
        // and reported by the atlas test. The kind is the key up to its last slash, so
        // "Remote/CardSkin/Character-Foreman" is compared within "Remote/CardSkin" and may share a
        // picture with its banner. Only the first picture of a skin counts.
        var shared = SkinsAskedFor().Select(a => a.Key).Distinct().Where(_skins.ContainsKey)
            .Select(k => (Kind: k[..k.LastIndexOf('/')], Key: k, Picture: Pictures(_skins[k]).FirstOrDefault()))
            .Where(s => s.Picture is not null)
            .GroupBy(s => (s.Kind, s.Picture)).Where(g => g.Count() > 1)
            .Select(g => string.Join(" and ", g.Select(s => s.Key)) + " share " + g.Key.Picture).ToArray();
        Assert.True(shared.Length == 0, string.Join("\n", shared));
    }

    [Fact]
    public void Every_character_product_currency_briefcase_and_reward_shows_a_picture_of_the_atlas()
    {
        var asked = SkinsAskedFor().ToArray();
        // Two known keys must be in the list, or the loop below could pass by having nothing to
        // check.
        Assert.Contains(asked, a => a.Key == "Remote/CardSkin/Character-Foreman");
        Assert.Contains(asked, a => a.Key == "Remote/ResourceSkin/music-box");
        // Faults are gathered instead of asserted one by one, so a single run names them all.
        var faults = new List<string>();
        foreach (var (who, key) in asked)
        {
            if (!_skins.TryGetValue(key, out var skin)) { faults.Add($"{who}: no skin '{key}'"); continue; }
            foreach (var picture in Pictures(skin))
                if (!_regions.ContainsKey(picture)) faults.Add($"{who}: '{key}' shows '{picture}', not a picture of the atlas");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void No_two_currencies_share_a_picture()
    {
        // Compares currencies and not skins, so two currencies that use the same skin name count
        // as sharing. Those without a skin are skipped, which is why two expected ones are
        // asserted below.
        var currencies = All<IInventorySetting>().Where(i => _skins.ContainsKey("Remote/InventorySkin/" + i.SkinName))
            .Select(i => (i.ID, Picture: (string)_skins["Remote/InventorySkin/" + i.SkinName]["Icon_100"]!)).ToArray();
        Assert.Contains(currencies, c => c.ID == "tarnbucks");
        Assert.Contains(currencies, c => c.ID == "cobblewick-Gems");
        var shared = currencies.GroupBy(c => c.Picture).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g.Select(c => c.ID)) + " share " + g.Key);
        Assert.Empty(shared);
    }

    [Fact]
    public void Every_picture_of_the_atlas_is_drawn_inside_the_atlas_and_none_is_blank_or_a_copy_of_another()
    {
        // The image lives in raylib's unmanaged memory, which the garbage collector does not free,
        // hence the finally block.
        var image = Raylib_cs.Raylib.LoadImage(ContentFile("assets", "sprites", "pictures.png"));
        try
        {
            // A file that cannot be loaded gives an image of zero size instead of an exception.
            Assert.True(image.Width > 0 && image.Height > 0);
            var looks = new Dictionary<string, string>();
            foreach (var (name, r) in _regions)
            {
                Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= image.Width && r[1] + r[3] <= image.Height, name + " lies outside the atlas");
                var covered = 0;
                var look = new System.Text.StringBuilder();
                // Samples every eighth pixel both ways: a picture of 256 by 256 gives 32 * 32 =
                // 1024 samples.
                for (var y = r[1]; y < r[1] + r[3]; y += 8)
                for (var x = r[0]; x < r[0] + r[2]; x += 8)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.A > 0) covered++;
                    // Rounds each sample to four digits, colours to 0-7 and alpha to 0-3, so that
                    // (200, 100, 50, 255) becomes 6313. The joined digits serve as a fingerprint
                    // in which small colour differences can vanish, so near copies are caught as
                    // well as exact ones.
                    look.Append(c.R / 32).Append(c.G / 32).Append(c.B / 32).Append(c.A / 64);
                }
                // At least a tenth of the samples must not be fully transparent: 103 of 1024 for a
                // picture of 256 by 256.
                Assert.True(covered * 10 >= r[2] / 8 * (r[3] / 8), name + " is nearly blank");
                Assert.False(looks.TryGetValue(look.ToString(), out var twin), $"{name} is the same picture as {twin}");
                looks[look.ToString()] = name;
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Finds objects by exact name, inactive ones included, and takes the sprite of the renderer or
    /// else of the UI image; null when neither has one. Callers use Single, so a name that is
    /// missing or appears twice fails the test.
    /// </summary>
    private static IEnumerable<Sprite?> SpritesUnder(GameObject root, string name) =>
        root.GetComponentsInChildren<Tarnwicks.Engine.Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name)
            .Select(g => g.GetComponent<SpriteRenderer>()?.Sprite ?? g.GetComponent<Tarnwicks.Engine.UI.Image>()?.Sprite);

    [Fact]
    public void The_pigeon_the_windmill_the_fighters_the_truck_and_its_road_s_pieces_and_the_puzzle_s_pictures_are_pictures_of_the_atlas()
    {
        var floor = Skin.Entity.BuiltInFloor.BuildGameSkin(null);
        var truck = Tarnwicks.MiniOps.TruckDriving.TruckGameTemplates.Game.Instantiate();
        var shown = new (string What, Sprite? Sprite, string Picture)[]
        {
            ("the perched pigeon", SpritesUnder(floor, "Perched").Single(), "pigeon"),
            ("the flying pigeon", SpritesUnder(floor, "Flying").Single(), "pigeon"),
            ("the windmill", SpritesUnder(Skin.Entity.BuiltInFloor.BuildWindmill(null), "Tower").Single(), "panorama-windmill"),
            ("the truck", SpritesUnder(truck, "Picture").Single(), "truck"),
            ("the truck run's rock", SpritesUnder(truck, "Crate").Single(), "truck-obstacle-rock"),
            ("the truck run's barrier", SpritesUnder(truck, "Cone").Single(), "truck-obstacle-barrier"),
            ("the check post's flags", SpritesUnder(truck, "FlagLeft").Single(), "truck-checkpost-flag"),
            ("the check post's flags", SpritesUnder(truck, "FlagRight").Single(), "truck-checkpost-flag"),
        };
        var fight = Tarnwicks.Scenes.Game.MiniGames.Fight.FightTemplates.Screen.Instantiate().GetComponentInChildren<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameSkins>(includeInactive: true)!;
        // The expected picture follows from the skin's name in lower case, so renaming a fighter
        // or enemy skin also calls for a matching picture name in the atlas.
        shown = shown
            .Concat(fight.FighterSkins.Select(l => ("the fighter " + l.SkinName, l.Picture, "character-" + l.SkinName.ToLowerInvariant())))
            .Concat(fight.EnemySkins.Select(l => ("the enemy " + l.SkinName, l.Picture, "enemy-" + l.SkinName.ToLowerInvariant()))).ToArray();
        // The counts are fixed because an empty or shortened skin list would otherwise pass the
        // loop below; adding a fighter or enemy means changing them.
        Assert.Equal(6, fight.FighterSkins.Length);
        Assert.Equal(7, fight.EnemySkins.Length);
        foreach (var (what, sprite, picture) in shown)
            Assert.True(sprite?.Name == "pictures/" + picture, $"{what} shows '{sprite?.Name}', not pictures/{picture}");

        foreach (var name in Skin.Entity.PuzzlePictures.Names)
        {
            var background = Skin.Entity.PuzzlePictures.Make(name).Background!;
            // A puzzle name without a matching atlas entry throws here and fails the test.
            var region = _regions["pictures/puzzle-" + name.ToLowerInvariant()];
            Assert.Equal(new RectF(region[0], region[1], region[2], region[3]), background.Region);
            // As large on the board as the pictures it stands for.
            Assert.Equal(Skin.Entity.PuzzlePictures.Size / Skin.Entity.PuzzlePictures.PixelsPerUnit, background.Region.Width / background.PixelsPerUnit, 3);
        }
    }

    [Fact]
    public void A_puzzle_picture_fills_its_square_to_the_corners_so_no_piece_is_cut_from_empty_space()
    {
        var image = Raylib_cs.Raylib.LoadImage(ContentFile("assets", "sprites", "pictures.png"));
        try
        {
            var puzzles = _regions.Where(r => r.Key.StartsWith("pictures/puzzle-", StringComparison.Ordinal)).ToArray();
            // The counts must agree, so a puzzle picture in the atlas that Names does not list
            // fails too.
            Assert.Equal(Skin.Entity.PuzzlePictures.Names.Length, puzzles.Length);
            // Tests the four corners two pixels in from the edges. For a region starting at 100
            // and 64 wide, whose last column is 163, those are columns 102 and 161.
            foreach (var (name, r) in puzzles)
                foreach (var (x, y) in new[] { (r[0] + 2, r[1] + 2), (r[0] + r[2] - 3, r[1] + 2), (r[0] + 2, r[1] + r[3] - 3), (r[0] + r[2] - 3, r[1] + r[3] - 3) })
                    Assert.True(Raylib_cs.Raylib.GetImageColor(image, x, y).A == 255, $"{name} is see-through at ({x - r[0]}, {y - r[1]})");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
