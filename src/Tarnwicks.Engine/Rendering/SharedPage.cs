using Raylib_cs;

namespace Tarnwicks.Engine;

/// <summary>One glyph of an atlas: its region with the atlas's padding around it, and where it stands from the pen
/// at the atlas's size, as raylib places a glyph.</summary>
internal readonly record struct GlyphQuad(Rectangle Source, float OffsetX, float OffsetY);

/// <summary>A font rasterised at one size: the texture its glyphs are in, and each glyph in the game's codepoint order.</summary>
internal sealed class GlyphAtlas(Texture2D texture, int baseSize, int padding, GlyphQuad[] glyphs, Dictionary<int, int>? index = null)
{
    // Most of the game's codepoints are below this: looked up in an array, the rest in a table.
    private const int Direct = 0x3000;
    private static readonly int[] GameDirect = new int[Direct];
    private static readonly Dictionary<int, int> GameOther = new();
    private static readonly int GameFallback;

    static GlyphAtlas()
    {
        Array.Fill(GameDirect, -1);
        var cps = FontMetrics.GameCodepoints;
        for (var i = 0; i < cps.Length; i++)
        {
            if (cps[i] >= 0 && cps[i] < Direct) GameDirect[cps[i]] = i;
            else GameOther[cps[i]] = i;
        }
        GameFallback = Math.Max(0, GameDirect['?']);
    }

    /// <summary>The glyph of a codepoint; one the atlas lacks draws as its question mark, as raylib draws it.</summary>
    public ref readonly GlyphQuad Glyph(int codepoint)
    {
        int i;
        if (index is not null) i = index.TryGetValue(codepoint, out var j) ? j : index.GetValueOrDefault('?');
        else if (codepoint >= 0 && codepoint < Direct) i = GameDirect[codepoint] is >= 0 and var k ? k : GameFallback;
        else i = GameOther.TryGetValue(codepoint, out var j) ? j : GameFallback;
        return ref glyphs[i];
    }

    /// <summary>Raylib's own font (a game without font files), its glyphs in its order.</summary>
    public static unsafe GlyphAtlas Of(Raylib_cs.Font font)
    {
        var quads = new GlyphQuad[font.GlyphCount];
        var map = new Dictionary<int, int>();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            var pad = font.GlyphPadding;
            quads[i] = new GlyphQuad(new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad), font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY);
            map.TryAdd(font.Glyphs[i].Value, i);
        }
        return new GlyphAtlas(font.Texture, font.BaseSize, font.GlyphPadding, quads, map) { Width = font.Texture.Width, Height = font.Texture.Height };
    }

    public Texture2D Texture { get; } = texture;
    public int BaseSize { get; } = baseSize;
    public int Padding { get; } = padding;
    public int Width { get; init; }
    public int Height { get; init; }
}

/// <summary>The textures that plain shapes, discs, glyphs and the lasting picture atlases share: a white block
/// (raylib's shapes texture), white discs at a few sizes (corners and circles, smooth at any size without mipmaps),
/// every font atlas and the atlases of pictures made at start, packed in pages of 2048 x 2048. Drawn together, a
/// panel, its icon, its label and its badge need no change of texture. Each place is cut from the free rectangle it
/// fits best, the rest split in two; a font atlas that fits no page opens another.</summary>
internal sealed unsafe class SharedPage : IDisposable
{
    private const int Size = 2048;
    private const int Gap = 2;
    // Discs by diameter, largest first; a disc is drawn from the smallest that is not smaller than it.
    private static readonly int[] DiscSizes = { 128, 64, 32, 16, 8 };
    private const int WhiteSize = 8;

    private readonly List<Page> _pages = new();
    private readonly Rectangle[] _discs = new Rectangle[DiscSizes.Length];

    private sealed class Page(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public List<(int X, int Y, int Width, int Height)> Free { get; } = new() { (Gap, Gap, texture.Width - Gap, texture.Height - Gap) };

        // The free rectangle with the least left over on its shorter side; what it does not use is split into the
        // rest of its row and all below, which keeps the whole width: a large font's atlas is as wide as a page.
        public (int X, int Y)? Take(int width, int height)
        {
            int w = width + Gap, h = height + Gap, best = -1, fit = int.MaxValue;
            for (var i = 0; i < Free.Count; i++)
            {
                var f = Free[i];
                if (f.Width < w || f.Height < h) continue;
                var left = Math.Min(f.Width - w, f.Height - h);
                if (left < fit) { fit = left; best = i; }
            }
            if (best < 0) return null;
            var r = Free[best];
            Free.RemoveAt(best);
            Add((r.X + w, r.Y, r.Width - w, h));
            Add((r.X, r.Y + h, r.Width, r.Height - h));
            return (r.X, r.Y);
        }

        private void Add((int X, int Y, int Width, int Height) r)
        {
            if (r.Width > Gap && r.Height > Gap) Free.Add(r);
        }
    }

    public SharedPage()
    {
        var image = new Image { Data = Raylib.MemAlloc((uint)(Size * Size * 4)), Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var pixels = (byte*)image.Data;
        var x = Gap;
        for (var i = 0; i < DiscSizes.Length; i++)
        {
            PaintDisc(pixels, x, Gap, DiscSizes[i]);
            _discs[i] = new Rectangle(x, Gap, DiscSizes[i], DiscSizes[i]);
            x += DiscSizes[i] + Gap;
        }
        for (var row = 0; row < WhiteSize; row++)
        for (var col = 0; col < WhiteSize; col++)
        {
            var p = pixels + ((Gap + row) * Size + x + col) * 4;
            p[0] = p[1] = p[2] = p[3] = 255;
        }
        // The middle of the block: bilinear samples there read white only.
        White = new Rectangle(x + 2, Gap + 2, WhiteSize - 4, WhiteSize - 4);
        x += WhiteSize + Gap;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var first = new Page(texture);
        first.Take(x - Gap, DiscSizes[0]);
        _pages.Add(first);
    }

    public Texture2D Texture => _pages[0].Texture;

    /// <summary>A region of solid white.</summary>
    public Rectangle White { get; }

    /// <summary>The disc to draw one of <paramref name="diameter"/> window pixels from.</summary>
    public Rectangle Disc(float diameter)
    {
        for (var i = DiscSizes.Length - 1; i > 0; i--)
            if (DiscSizes[i] >= diameter) return _discs[i];
        return _discs[0];
    }

    // White, its edge anti-aliased: a pixel's cover is its centre's distance inside the edge, clamped to one pixel.
    private static void PaintDisc(byte* pixels, int left, int top, int size)
    {
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = r - MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var p = pixels + ((top + y) * Size + left + x) * 4;
            p[0] = p[1] = p[2] = 255;
            p[3] = (byte)MathF.Round(Math.Clamp(d + 0.5f, 0f, 1f) * 255);
        }
    }

    /// <summary>Rasterises the font file at <paramref name="size"/> pixels (the game's codepoints) into a page; null
    /// when the file cannot be read as a font.</summary>
    public GlyphAtlas? AddFont(byte[] file, int size, int padding)
    {
        var cps = FontMetrics.GameCodepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, padding, 0);
        try
        {
            if (image.Data == null || recs == null) return null;
            // The packer rounds the atlas up to a power of two: only what it filled is kept.
            float right = 0, bottom = 0;
            for (var i = 0; i < cps.Length; i++)
            {
                right = MathF.Max(right, recs[i].X + recs[i].Width + padding);
                bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + padding);
            }
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageCrop(&image, new Rectangle(0, 0, Math.Min(image.Width, (int)MathF.Ceiling(right) + 1), Math.Min(image.Height, (int)MathF.Ceiling(bottom) + 1)));
            var height = image.Height;
            var (texture, x, y) = Place(image.Width, height);
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, image.Width, height), image.Data);
            var quads = new GlyphQuad[cps.Length];
            for (var i = 0; i < cps.Length; i++)
            {
                var rec = recs[i];
                quads[i] = new GlyphQuad(new Rectangle(x + rec.X - padding, y + rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding), glyphs[i].OffsetX, glyphs[i].OffsetY);
            }
            return new GlyphAtlas(texture, size, padding, quads) { Width = image.Width, Height = height };
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>RGBA pixels placed in a page that has room (none is opened for them): the page and where they
    /// are, or none.</summary>
    public (Texture2D Texture, int X, int Y)? AddPicture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        foreach (var page in _pages)
        {
            if (page.Take(width, height) is not { } at) continue;
            fixed (byte* p = rgba) Raylib.UpdateTextureRec(page.Texture, new Rectangle(at.X, at.Y, width, height), p);
            return (page.Texture, at.X, at.Y);
        }
        return null;
    }

    // A place of width x height in the first page with room, else in a new page (its own size, when larger).
    private (Texture2D Texture, int X, int Y) Place(int width, int height)
    {
        foreach (var page in _pages)
            if (page.Take(width, height) is { } at) return (page.Texture, at.X, at.Y);
        var fresh = new Page(Blank(Math.Max(Size, width + 2 * Gap), Math.Max(Size, height + 2 * Gap)));
        _pages.Add(fresh);
        var (x, y) = fresh.Take(width, height)!.Value;
        return (fresh.Texture, x, y);
    }

    private static Texture2D Blank(int width, int height)
    {
        var image = new Image { Data = Raylib.MemAlloc((uint)(width * height * 4)), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The pages and the bytes of their pixels.</summary>
    public IEnumerable<Texture2D> Textures => _pages.Select(p => p.Texture);

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
    }
}
