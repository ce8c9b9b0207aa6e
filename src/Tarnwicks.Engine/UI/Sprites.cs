using System.Numerics;
using Raylib_cs;

namespace Tarnwicks.Engine.UI;

/// <summary>Sprites by name, each a region of a shared texture. Textures live once: loading the same file twice gives
/// the same texture, and every sprite of an atlas points into one texture.</summary>
public sealed class SpriteLibrary
{
    private readonly IRenderBackend _backend;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _filesLoaded = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, byte[]> _pixels = new();
    private readonly Dictionary<Texture, Texture> _grey = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    internal SpriteLibrary(IRenderBackend backend) => _backend = backend;

    public IReadOnlyCollection<string> Names => _sprites.Keys;
    public int Count => _sprites.Count;

    public void Register(Sprite sprite) => _sprites[sprite.Name] = sprite;

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite, or null with one logged error per missing name (a configuration names a sprite that is not there).</summary>
    public Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_reportedMissing.Add(name)) EngineLog.Error($"Sprite '{name}' is not in the sprite library.");
        return null;
    }

    public SpriteAtlas? GetAtlas(string name) => _atlases.GetValueOrDefault(name);

    /// <summary>Makes a texture from RGBA pixels and keeps the pixels (for the grey twin and tests).</summary>
    public Texture CreateTexture(string name, int width, int height, byte[] rgba)
    {
        var t = _backend.CreateTexture(name, width, height, rgba);
        _pixels[t] = rgba;
        return t;
    }

    public byte[]? PixelsOf(Texture t) => _pixels.GetValueOrDefault(t);

    /// <summary>Loads a PNG once; a second call with the same path gives the same texture. Null (logged) when unreadable.</summary>
    public Texture? LoadTexture(string path)
    {
        var full = Path.GetFullPath(path);
        if (_filesLoaded.TryGetValue(full, out var t)) return t;
        if (!File.Exists(full))
        {
            EngineLog.Error($"Picture '{full}' does not exist.");
            return null;
        }
        var pixels = DecodePng(full, out var w, out var h);
        if (pixels is null)
        {
            EngineLog.Error($"Picture '{full}' could not be read as PNG.");
            return null;
        }
        t = CreateTexture(Path.GetFileNameWithoutExtension(full), w, h, pixels);
        _filesLoaded[full] = t;
        return t;
    }

    /// <summary>Registers every PNG under a folder as a sprite named by its path without extension ("icons/coin").
    /// A JSON file next to a PNG ("coin.json": {"border":[l,b,r,t],"pivot":[x,y],"pixelsPerUnit":100}) adds slicing data.</summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var tex = LoadTexture(file);
            if (tex is null) continue;
            var name = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace('\\', '/');
            var (border, pivot, ppu) = ReadSpriteInfo(Path.ChangeExtension(file, ".json"));
            Register(new Sprite(name, tex, null, pivot, border, ppu));
            n++;
        }
        return n;
    }

    private static (Vector4, Vector2?, float) ReadSpriteInfo(string path)
    {
        if (!File.Exists(path)) return (Vector4.Zero, null, 100f);
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path));
            var b = node?["border"]?.AsArray();
            var p = node?["pivot"]?.AsArray();
            var border = b is { Count: 4 } ? new Vector4((float)b[0]!, (float)b[1]!, (float)b[2]!, (float)b[3]!) : Vector4.Zero;
            Vector2? pivot = p is { Count: 2 } ? new Vector2((float)p[0]!, (float)p[1]!) : null;
            var ppu = (float?)node?["pixelsPerUnit"] ?? 100f;
            return (border, pivot, ppu);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Sprite settings '{path}' could not be read ({e.Message}); the picture is used without them.");
            return (Vector4.Zero, null, 100f);
        }
    }

    private static unsafe byte[]? DecodePng(string path, out int width, out int height)
    {
        // raylib's image loader runs on the CPU, so this works without a window.
        var bytes = File.ReadAllBytes(path);
        width = height = 0;
        Raylib_cs.Image image;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)ext, data, bytes.Length);
        if (image.Data == null) return null;
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var result = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, result.Length).CopyTo(result);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Packs generated pictures into one texture and registers each as a sprite.</summary>
    public SpriteAtlas BuildAtlas(string atlasName, IReadOnlyList<GeneratedPicture> pictures)
    {
        // Shelf packing in rows of the tallest picture, 2 px apart so bilinear filtering never bleeds.
        const int pad = 2;
        var width = 512;
        foreach (var p in pictures) width = Math.Max(width, p.Width + pad * 2);
        int x = pad, y = pad, rowH = 0;
        var places = new (int X, int Y)[pictures.Count];
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (x + p.Width + pad > width) { x = pad; y += rowH + pad; rowH = 0; }
            places[i] = (x, y);
            x += p.Width + pad;
            rowH = Math.Max(rowH, p.Height);
        }
        var height = y + rowH + pad;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            for (var row = 0; row < p.Height; row++)
                Array.Copy(p.Rgba, row * p.Width * 4, rgba, ((places[i].Y + row) * width + places[i].X) * 4, p.Width * 4);
        }
        var texture = CreateTexture(atlasName, width, height, rgba);
        var atlas = new SpriteAtlas(atlasName, texture);
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var sprite = new Sprite(p.Name, texture, new RectF(places[i].X, places[i].Y, p.Width, p.Height), p.Pivot, p.Border);
            atlas.Add(sprite);
            Register(sprite);
        }
        _atlases[atlasName] = atlas;
        return atlas;
    }

    /// <summary>The texture to draw a sprite with: its grey twin under the grayscale material (made once from the
    /// kept pixels), else its own.</summary>
    internal Texture TextureFor(Sprite sprite, bool grayscale)
    {
        if (!grayscale) return sprite.Texture;
        if (_grey.TryGetValue(sprite.Texture, out var g)) return g;
        if (!_pixels.TryGetValue(sprite.Texture, out var px)) return sprite.Texture;
        var copy = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            var l = (byte)Math.Clamp(0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2], 0, 255);
            copy[i] = copy[i + 1] = copy[i + 2] = l;
            copy[i + 3] = px[i + 3];
        }
        g = _backend.CreateTexture(sprite.Texture.Name + "-grey", sprite.Texture.Width, sprite.Texture.Height, copy);
        _grey[sprite.Texture] = g;
        return g;
    }
}

/// <summary>Sprites that share one texture, by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture) { Name = name; Texture = texture; }

    public string Name { get; }
    public Texture Texture { get; }
    public int Count => _sprites.Count;
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    internal void Add(Sprite s) => _sprites[s.Name] = s;
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>A picture drawn by code: white shapes on transparent, tinted by whatever draws them.</summary>
public sealed record GeneratedPicture(string Name, int Width, int Height, byte[] Rgba, Vector4 Border = default, Vector2? Pivot = null);

/// <summary>The pictures the interface draws without art files: rounded panels (sliceable), circles and icons.
/// Shapes are signed distances in pixels; a pixel's coverage is its centre's distance, clamped to one pixel, so edges
/// are smooth at any tint. Each shape is a struct, so the per-pixel loops compile without a call per pixel.</summary>
public static class GeneratedSprites
{
    public const string AtlasName = "generated";
    public const string Panel = "ui/panel";
    public const string PanelEdged = "ui/panel-edged";
    public const string Circle = "ui/circle";
    public const string Star = "icon/star";
    public const string Check = "icon/check";
    public const string Cross = "icon/cross";
    public const string Plus = "icon/plus";
    public const string ArrowUp = "icon/arrow-up";
    public const string Coin = "icon/coin";
    public const string Gem = "icon/gem";

    /// <summary>Makes the pictures and registers them in the library (once per engine).</summary>
    public static SpriteAtlas Register(SpriteLibrary library)
    {
        if (library.GetAtlas(AtlasName) is { } existing) return existing;
        var makers = new Func<GeneratedPicture>[]
        {
            // 24 px corners at reference size, sliced so one picture serves every panel size.
            () => Make(Panel, 64, 64, new RoundedBox(32, 32, 32, 32, 24), new Vector4(26, 26, 26, 26)),
            () => MakeEdged(PanelEdged, 64, 70, 24, 6),
            () => Make(Circle, 128, 128, new Disc(64, 64, 62)),
            () => Make(Star, 128, 128, Polygon.Star()),
            () => Make(Check, 128, 128, new Strokes(9, new(26, 66, 52, 92), new(52, 92, 102, 38))),
            () => Make(Cross, 128, 128, new Strokes(9, new(32, 32, 96, 96), new(96, 32, 32, 96))),
            () => Make(Plus, 128, 128, new Strokes(10, new(64, 24, 64, 104), new(24, 64, 104, 64))),
            () => Make(ArrowUp, 128, 128, new Strokes(9, new(64, 28, 64, 104), new(64, 26, 30, 60), new(64, 26, 98, 60))),
            MakeCoin,
            () => Make(Gem, 128, 128, Polygon.Gem()),
        };
        // Independent pictures: made side by side, packed in their fixed order.
        var pictures = new GeneratedPicture[makers.Length];
        Parallel.For(0, makers.Length, i => pictures[i] = makers[i]());
        return library.BuildAtlas(AtlasName, pictures);
    }

    private interface IShape
    {
        /// <summary>Signed distance from the shape's edge in pixels, positive inside.</summary>
        float Distance(float x, float y);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Coverage<T>(in T shape, int x, int y) where T : struct, IShape =>
        Math.Clamp(shape.Distance(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static GeneratedPicture Make<T>(string name, int w, int h, T shape, Vector4 border = default) where T : struct, IShape
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(Coverage(shape, x, y) * 255);
        }
        return new GeneratedPicture(name, w, h, rgba, border);
    }

    /// <summary>A panel with its darker bottom edge baked in (for sliced sprites tinted by one colour).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static GeneratedPicture MakeEdged(string name, int w, int h, float radius, int edge)
    {
        var rgba = new byte[w * h * 4];
        var whole = new RoundedBox(w / 2f, h / 2f, w / 2f, h / 2f, radius);
        var top = new RoundedBox(w / 2f, (h - edge) / 2f, w / 2f, (h - edge) / 2f, radius);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var full = Coverage(whole, x, y);
            var face = Coverage(top, x, y);
            var shade = (byte)MathF.Round(255 * (face + (1 - face) * 0.75f));
            var i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
            rgba[i + 3] = (byte)MathF.Round(MathF.Max(full, face) * 255);
        }
        return new GeneratedPicture(name, w, h, rgba, new Vector4(26, 26 + edge, 26, 26));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static GeneratedPicture MakeCoin()
    {
        const int s = 128;
        var rgba = new byte[s * s * 4];
        var outer = new Disc(64, 64, 62);
        var ring = new Ring(64, 64, 46, 4);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            var shade = (byte)MathF.Round(255 * (1 - Coverage(ring, x, y) * 0.3f));
            var i = (y * s + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
            rgba[i + 3] = (byte)MathF.Round(Coverage(outer, x, y) * 255);
        }
        return new GeneratedPicture(Coin, s, s, rgba);
    }

    /// <summary>A box centred at (cx, cy) with half sizes (hx, hy) and rounded corners.</summary>
    private readonly record struct RoundedBox(float Cx, float Cy, float Hx, float Hy, float R) : IShape
    {
        public float Distance(float x, float y)
        {
            var qx = MathF.Abs(x - Cx) - (Hx - R);
            var qy = MathF.Abs(y - Cy) - (Hy - R);
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0);
            return R - outside;
        }
    }

    private readonly record struct Disc(float Cx, float Cy, float R) : IShape
    {
        public float Distance(float x, float y) => R - Vector2.Distance(new Vector2(x, y), new Vector2(Cx, Cy));
    }

    private readonly record struct Ring(float Cx, float Cy, float R, float HalfWidth) : IShape
    {
        public float Distance(float x, float y) => HalfWidth - MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(Cx, Cy)) - R);
    }

    private readonly record struct Line(float Ax, float Ay, float Bx, float By)
    {
        public float DistanceTo(float x, float y)
        {
            var p = new Vector2(x - Ax, y - Ay);
            var d = new Vector2(Bx - Ax, By - Ay);
            var t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0, 1);
            return (p - d * t).Length();
        }
    }

    /// <summary>Up to three round-capped strokes of one half width.</summary>
    private readonly struct Strokes : IShape
    {
        private readonly float _halfWidth;
        private readonly Line _a, _b, _c;
        private readonly int _count;

        public Strokes(float halfWidth, Line a, Line b)
        {
            _halfWidth = halfWidth;
            (_a, _b, _c, _count) = (a, b, b, 2);
        }

        public Strokes(float halfWidth, Line a, Line b, Line c)
        {
            _halfWidth = halfWidth;
            (_a, _b, _c, _count) = (a, b, c, 3);
        }

        public float Distance(float x, float y)
        {
            var d = MathF.Min(_a.DistanceTo(x, y), _b.DistanceTo(x, y));
            if (_count > 2) d = MathF.Min(d, _c.DistanceTo(x, y));
            return _halfWidth - d;
        }
    }

    /// <summary>A closed polygon: the distance to its nearest edge, positive inside (even-odd rule).</summary>
    private readonly struct Polygon : IShape
    {
        private readonly Vector2[] _points;

        private Polygon(Vector2[] points) => _points = points;

        public static Polygon Star()
        {
            var points = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? 60f : 25f;
                points[i] = new Vector2(64 + MathF.Cos(a) * r, 66 + MathF.Sin(a) * r);
            }
            return new Polygon(points);
        }

        public static Polygon Gem() => new(new Vector2[] { new(34, 24), new(94, 24), new(116, 50), new(64, 110), new(12, 50) });

        public float Distance(float x, float y)
        {
            var pts = _points;
            var inside = false;
            var nearest = float.MaxValue;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
                nearest = MathF.Min(nearest, new Line(pts[j].X, pts[j].Y, pts[i].X, pts[i].Y).DistanceTo(x, y));
            }
            return inside ? nearest : -nearest;
        }
    }
}
