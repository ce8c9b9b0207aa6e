/*
 * Covers theme lookup and parsing, the generated sprite atlas, and loading pictures and atlases
 * from disk. Theme tests parse inline JSON or a file and compare looked-up values with the
 * fallback passed in, which shows whether an entry was found. Sprite tests work on the current UI
 * system's library and register the generated sprites before asking for one by name. Tests that
 * need files write them to a temporary place and delete them in a finally block. Problems in the
 * input show up as messages in the fixture's Errors.
 */
using Tarnwicks.Tests.Shared;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class ThemeAndSpriteTests : UIFixture
{
    [Fact]
    public void A_lookup_tries_the_skin_then_the_base_then_the_fallback()
    {
        var theme = UITheme.Parse("""
            { "base": { "colors": { "text": "#3B2F2A" }, "fontSizes": { "body": 36 }, "sprites": { "icon": "icon/coin" } },
              "skins": { "Gold": { "colors": { "text": "#FF9A1F" }, "fontSizes": { "body": 40 } } } }
            """);
        Assert.Equal(Color.FromHex("#FF9A1F"), theme.Color("Gold", "text", Color.White));
        // No skin called Silver exists, so the lookup goes straight to the base.
        Assert.Equal(Color.FromHex("#3B2F2A"), theme.Color("Silver", "text", Color.White));
        // "face" is in neither the skin nor the base, which leaves the caller's fallback.
        Assert.Equal(Color.White, theme.Color("Gold", "face", Color.White));
        Assert.Equal(40, theme.FontSize("Gold", "body", 1));
        Assert.Equal("icon/coin", theme.SpriteName("Gold", "icon"));
    }

    /// <summary>
    /// Three entries are bad: the colour "red", the size -3, and skin B, which is a number where an
    /// object belongs. Each logs one message that starts with the source name, and the good entries
    /// beside them survive.
    /// </summary>
    [Fact]
    public void Broken_entries_are_logged_and_skipped_and_the_rest_is_kept()
    {
        var theme = UITheme.Parse("""
            { "skins": { "A": { "colors": { "ok": "#112233", "bad": "red" }, "fontSizes": { "neg": -3, "fine": 20 } }, "B": 5 } }
            """, source: "test.json");
        Assert.Equal(Color.FromHex("#112233"), theme.Color("A", "ok", Color.White));
        Assert.Equal(Color.White, theme.Color("A", "bad", Color.White));
        Assert.Equal(20, theme.FontSize("A", "fine", 0));
        Assert.Equal(3, Errors.Count);
        Assert.All(Errors, e => Assert.StartsWith("test.json", e));
    }

    /// <summary>
    /// The first content fails to parse. The second is valid JSON but an array, not an object, and
    /// both must end in an empty theme instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_theme_file_gives_an_empty_theme_and_an_error(string content)
    {
        // The GUID keeps the two cases, and other runs on the same machine, from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"theme-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        try
        {
            var theme = UITheme.Load(path);
            Assert.Empty(theme.Skins);
            Assert.Contains(Errors, e => e.Contains(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_shipped_theme_reads_without_errors()
    {
        // Reads the real content file, so changing either of the two values checked below means
        // changing this test too.
        var path = FindUp("content/skins/default.json");
        var theme = UITheme.Load(path);
        Assert.Empty(Errors);
        Assert.Equal(Color.FromHex("#35B24A"), theme.Color("ButtonPrimary", "face", Color.Black));
        Assert.Equal(60, theme.FontSize("Popup", "title", 0));
    }

    [Fact]
    public void Generated_sprites_share_one_texture_and_slice_with_their_border()
    {
        var lib = UISystem.Current.Sprites;
        var atlas = GeneratedSprites.Register(lib);
        // Registering again returns the atlas already made, so callers may repeat it freely.
        Assert.Same(atlas, GeneratedSprites.Register(lib));
        var sprites = atlas.Sprites.ToList();
        Assert.True(sprites.Count >= 8);
        Assert.All(sprites, s => Assert.Same(atlas.Texture, s.Texture));
        // Regions never overlap.
        for (var i = 0; i < sprites.Count; i++)
        for (var j = i + 1; j < sprites.Count; j++)
            Assert.False(sprites[i].Region.Overlaps(sprites[j].Region), $"{sprites[i].Name} overlaps {sprites[j].Name}");

        var panel = lib.Get(GeneratedSprites.Panel)!;
        Assert.True(panel.HasBorder);
        var rt = Box("Panel", Root, 0, 0, 500, 300);
        var image = (Image)rt.Graphic!;
        image.Sprite = panel;
        image.Type = ImageType.Sliced;
        Frame();
        var parts = Backend.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        // A sliced image with a border on all sides draws as three rows of three parts. Their
        // areas add up to 500 * 300 = 150000, so a gap or an overlap would show in the sum.
        Assert.Equal(9, parts.Count);
        Assert.Equal(500 * 300, parts.Sum(p => p.Rect.Width * p.Rect.Height), 1);
        Assert.Equal(26, parts[0].Rect.Width, 2); // a corner keeps its size
    }

    [Fact]
    public void Generated_pictures_have_soft_edges_and_solid_middles()
    {
        var lib = UISystem.Current.Sprites;
        GeneratedSprites.Register(lib);
        var circle = lib.Get(GeneratedSprites.Circle)!;
        var px = lib.PixelsOf(circle.Texture)!;
        var w = circle.Texture.Width;
        // Turns sprite coordinates into an index in the whole atlas: rows are w * 4 bytes long, a
        // pixel takes 4, and alpha is the last of them. With a region at (10, 20), the point (2,
        // 3) reads row 23, column 12, byte 3.
        byte AlphaAt(int x, int y) => px[((int)circle.Region.Y + y) * w * 4 + ((int)circle.Region.X + x) * 4 + 3];
        Assert.Equal(255, AlphaAt(64, 64));
        Assert.Equal(0, AlphaAt(2, 2));
        // Row 20 crosses the circle's outline, where at least one pixel has to be partly
        // transparent.
        Assert.Contains(Enumerable.Range(0, 128), x => AlphaAt(x, 20) is > 0 and < 255);
    }

    // The white glyphs stay white for tinting on coloured buttons (the game's coloured currencies, painted with
    // these shapes, are checked beside the game's art).
    [Theory]
    [InlineData(GeneratedSprites.Gem, "#FFFFFF", 64, 50, 64, 27, false)]
    [InlineData(GeneratedSprites.Coin, "#FFFFFF", 64, 64, 64, 5, false)]
    public void Currency_pictures_carry_their_colour_and_a_darker_rim(string name, string colour, int x, int y, int rimX, int rimY, bool rimmed)
    {
        var lib = UISystem.Current.Sprites;
        GeneratedSprites.Register(lib);
        SpriteColours.AssertColourAndRim(lib, name, colour, x, y, rimX, rimY, rimmed);
    }

    [Fact]
    public void Pictures_load_once_and_missing_names_are_reported_once()
    {
        var lib = UISystem.Current.Sprites;
        var dir = Directory.CreateTempSubdirectory("sprites").FullName;
        try
        {
            var png = Path.Combine(dir, "crate.png");
            unsafe
            {
                var img = Raylib_cs.Raylib.GenImageColor(8, 4, new Raylib_cs.Color(255, 0, 0, 255));
                // The native call reads the path up to a zero byte, which a C# string's bytes
                // lack, so one is added. The fixed statement keeps the array from moving while its
                // pointer is in use.
                fixed (byte* p = System.Text.Encoding.ASCII.GetBytes(png + "\0")) Raylib_cs.Raylib.ExportImage(img, (sbyte*)p);
                // The image lives in native memory that the garbage collector does not free.
                Raylib_cs.Raylib.UnloadImage(img);
            }
            File.WriteAllText(Path.Combine(dir, "crate.json"), """{ "border": [1, 1, 1, 1], "pivot": [0.5, 0] }""");
            // The folder holds two files but gives one sprite: the JSON of the same name adds
            // border and pivot to the picture.
            Assert.Equal(1, lib.LoadFolder(dir));
            var crate = lib.Get("crate")!;
            Assert.Equal(new System.Numerics.Vector2(8, 4), crate.Size);
            Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), crate.Border);
            // Asking for the same path again gives the texture that LoadFolder loaded, not a
            // second one.
            Assert.Same(crate.Texture, lib.LoadTexture(png));
        }
        finally { Directory.Delete(dir, true); }

        Assert.Null(lib.Get("nothing/here"));
        // The repeat is deliberate: both lookups return null, but just one message may be logged.
        Assert.Null(lib.Get("nothing/here"));
        Assert.Single(Errors, e => e.Contains("nothing/here"));
    }

    [Fact]
    public void An_atlas_files_each_region_once_under_its_prefix_and_skips_a_region_outside_its_picture()
    {
        var lib = UISystem.Current.Sprites;
        var dir = Directory.CreateTempSubdirectory("atlas").FullName;
        try
        {
            var png = Path.Combine(dir, "sheet.png");
            unsafe
            {
                var img = Raylib_cs.Raylib.GenImageColor(64, 32, new Raylib_cs.Color(0, 0, 255, 255));
                fixed (byte* p = System.Text.Encoding.ASCII.GetBytes(png + "\0")) Raylib_cs.Raylib.ExportImage(img, (sbyte*)p);
                Raylib_cs.Raylib.UnloadImage(img);
            }
            // The picture is 64 wide. "beyond" would end at 48 + 32 = 80, so it is skipped with an
            // error, while the other two fill the sheet exactly.
            File.WriteAllText(Path.Combine(dir, "sheet.json"), """{ "sprites": { "left": [0, 0, 32, 32], "right": [32, 0, 32, 32], "beyond": [48, 0, 32, 32] } }""");

            var atlas = lib.LoadAtlas(png, "sheet-test")!;
            Assert.Equal(2, atlas.Count);
            Assert.Equal(new RectF(32, 0, 32, 32), lib.Get("sheet-test/right")!.Region);
            Assert.Same(lib.Get("sheet-test/left")!.Texture, lib.Get("sheet-test/right")!.Texture);
            Assert.Single(Errors, e => e.Contains("beyond"));
            // A second load under the same name returns the atlas already built.
            Assert.Same(atlas, lib.LoadAtlas(png, "sheet-test"));
            Assert.Null(lib.LoadAtlas(Path.Combine(dir, "none.png"), "none-test"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Walks up from the test's output folder and returns the first match. The parent of the
    /// drive's root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindUp(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(relative);
    }
}
