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
    private readonly HashSet<Texture> _made = new();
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

    /// <summary>Makes a texture from RGBA pixels. The pixels are not kept: once uploaded they would only double the
    /// memory the picture takes (its grey twin is made from the texture).</summary>
    public Texture CreateTexture(string name, int width, int height, byte[] rgba)
    {
        var t = _backend.CreateTexture(name, width, height, rgba);
        _made.Add(t);
        return t;
    }

    /// <summary>The same for a texture kept as long as the library (an atlas made at start), which the back end may
    /// pack beside its own.</summary>
    public Texture CreateLastingTexture(string name, int width, int height, byte[] rgba)
    {
        var t = _backend.CreateLastingTexture(name, width, height, rgba);
        _made.Add(t);
        return t;
    }

    /// <summary>The same for the pixels of a picture file, which the back end may later upload at the size the window
    /// draws them.</summary>
    public Texture CreateTexture(string name, int width, int height, byte[] rgba, string sourceFile)
    {
        var t = _backend.CreateTexture(name, width, height, rgba, sourceFile);
        _made.Add(t);
        return t;
    }

    /// <summary>The texture's pixels as the back end reads them back; null where it cannot.</summary>
    public byte[]? PixelsOf(Texture t) => _backend.ReadPixels(t);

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
        t = CreateTexture(Path.GetFileNameWithoutExtension(full), w, h, pixels, full);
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

    /// <summary>Registers the regions of a picture atlas: a PNG and, beside it, a JSON file of its regions
    /// ({"sprites": {"coin": [x, y, width, height], ...}}), each a sprite named prefix + "/" + its name. Once per
    /// prefix; gives the atlas, or none (logged) when either file cannot be read.</summary>
    public SpriteAtlas? LoadAtlas(string png, string prefix)
    {
        lock (_atlases)
        {
            if (_atlases.TryGetValue(prefix, out var loaded)) return loaded;
            var table = Path.ChangeExtension(png, ".json");
            if (!File.Exists(table))
            {
                EngineLog.Error($"Atlas regions '{table}' do not exist.");
                return null;
            }
            System.Text.Json.Nodes.JsonObject? regions;
            try { regions = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(table))?["sprites"] as System.Text.Json.Nodes.JsonObject; }
            catch (System.Text.Json.JsonException e)
            {
                EngineLog.Error($"Atlas regions '{table}' could not be read ({e.Message}).");
                return null;
            }
            if (regions is null || LoadTexture(png) is not { } texture)
            {
                if (regions is null) EngineLog.Error($"Atlas regions '{table}' have no \"sprites\" table.");
                return null;
            }
            var atlas = new SpriteAtlas(prefix, texture);
            foreach (var (name, value) in regions)
            {
                if (value is not System.Text.Json.Nodes.JsonArray { Count: 4 } r
                    || r.Any(n => n is not System.Text.Json.Nodes.JsonValue)
                    || (float)r[0]! < 0 || (float)r[1]! < 0 || (float)r[0]! + (float)r[2]! > texture.Width || (float)r[1]! + (float)r[3]! > texture.Height)
                {
                    EngineLog.Error($"Atlas region '{name}' of '{table}' is not [x, y, width, height] inside the picture; skipped.");
                    continue;
                }
                var sprite = new Sprite(prefix + "/" + name, texture, new RectF((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!), null, Vector4.Zero);
                atlas.Add(sprite);
                Register(sprite);
            }
            _atlases[prefix] = atlas;
            return atlas;
        }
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
        var texture = CreateLastingTexture(atlasName, width, height, rgba);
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

    /// <summary>The texture to draw a sprite with: under the grayscale material, the grey twin of a texture this
    /// library made (made once, from the texture, as the world's sprites make theirs), else its own.</summary>
    internal Texture TextureFor(Sprite sprite, bool grayscale) =>
        grayscale && _made.Contains(sprite.Texture) ? TextureVariants.Get(_backend, sprite.Texture, TextureVariant.Grayscale) : sprite.Texture;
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

/// <summary>A picture drawn by code: white shapes on transparent, tinted by whatever draws them (or, for a few,
/// already in their own colour).</summary>
public sealed record GeneratedPicture(string Name, int Width, int Height, byte[] Rgba, Vector4 Border = default, Vector2? Pivot = null);

/// <summary>The pictures the interface draws without art files: rounded panels (sliceable), circles and icons.
/// Shapes are signed distances in pixels; a pixel's coverage is its centre's distance, clamped to one pixel, so edges
/// are smooth at any tint. Every picture goes through one painting loop, compiled once and fully at start-up (a loop
/// per shape would be compiled once per shape, or run unoptimised while start-up waits).</summary>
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
    /// <summary>A head over rounded shoulders: the placeholder portrait of people.</summary>
    public const string Person = "icon/person";
    /// <summary>A timed boost: an orange disc with a darker arrow, drawn untinted.</summary>
    public const string Boost = "icon/boost";
    /// <summary>A playing card's outline, for rows that count cards.</summary>
    public const string Card = "icon/card";
    /// <summary>A cup on a stem and a foot, for tournaments and their points.</summary>
    public const string Trophy = "icon/trophy";
    /// <summary>A delivery truck from the side, cargo box and cab, drawn untinted.</summary>
    public const string Truck = "icon/truck";
    private static Task<(GeneratedPicture[] Pictures, int Painters)>? s_paintedAhead;
    private static readonly List<Func<IEnumerable<GeneratedPicture>>> s_painters = new();

    /// <summary>Adds pictures painted beside the engine's into its atlas: the game's own art, whose names and colours
    /// are the game's. Add them before the first <see cref="PaintAhead"/> or <see cref="Register"/>.</summary>
    public static void AddPictures(Func<IEnumerable<GeneratedPicture>> painter)
    {
        lock (s_painters) s_painters.Add(painter);
    }

    /// <summary>Starts painting the pictures on the thread pool (a start does it while the window opens); the next
    /// <see cref="Register"/> takes them instead of painting on its own thread.</summary>
    public static void PaintAhead() => Interlocked.CompareExchange(ref s_paintedAhead, Task.Run(PaintEverything), null);

    /// <summary>Makes the pictures and registers them in the library (once per engine).</summary>
    public static SpriteAtlas Register(SpriteLibrary library)
    {
        if (library.GetAtlas(AtlasName) is { } existing) return existing;
        var (pictures, painted) = TakePaintedAhead() ?? PaintEverything();
        // Painters added after the pictures were painted ahead are painted here.
        var painters = Painters();
        if (painted < painters.Length) pictures = pictures.Concat(painters.Skip(painted).SelectMany(static p => p())).ToArray();
        return library.BuildAtlas(AtlasName, pictures);
    }

    private static Func<IEnumerable<GeneratedPicture>>[] Painters()
    {
        lock (s_painters) return s_painters.ToArray();
    }

    private static (GeneratedPicture[] Pictures, int Painters) PaintEverything()
    {
        var painters = Painters();
        return (PaintAll().Concat(painters.SelectMany(static p => p())).ToArray(), painters.Length);
    }

    // The pictures painted ahead, once; none when nothing was started or the painting failed (painted again here).
    private static (GeneratedPicture[] Pictures, int Painters)? TakePaintedAhead()
    {
        if (Interlocked.Exchange(ref s_paintedAhead, null) is not { } ahead) return null;
        try { return ahead.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            EngineLog.Error($"The generated sprites painted ahead failed ({e.Message}); painting them again.");
            return null;
        }
    }

    internal static GeneratedPicture[] PaintAll()
    {
        const int edge = 6;
        var pictures = new[]
        {
            // 24 px corners at reference size, sliced so one picture serves every panel size.
            Paint(Panel, 64, 64, Shape.Box(32, 32, 32, 32, 24), default, Mode.Plain, new Vector4(26, 26, 26, 26)),
            // A panel with its darker bottom edge baked in (for sliced sprites tinted by one colour).
            Paint(PanelEdged, 64, 70, Shape.Box(32, 35, 32, 35, 24), Shape.Box(32, 32, 32, 32, 24), Mode.Edged, new Vector4(26, 26 + edge, 26, 26)),
            Paint(Circle, 128, 128, Shape.Disc(64, 64, 62), default, Mode.Plain),
            Paint(Star, 128, 128, Shape.Polygon(StarPoints()), default, Mode.Plain),
            Paint(Check, 128, 128, Shape.Strokes(9, new(26, 66, 52, 92), new(52, 92, 102, 38)), default, Mode.Plain),
            Paint(Cross, 128, 128, Shape.Strokes(9, new(32, 32, 96, 96), new(96, 32, 32, 96)), default, Mode.Plain),
            Paint(Plus, 128, 128, Shape.Strokes(10, new(64, 24, 64, 104), new(24, 64, 104, 64)), default, Mode.Plain),
            Paint(ArrowUp, 128, 128, Shape.Strokes(9, new(64, 28, 64, 104), new(64, 26, 30, 60), new(64, 26, 98, 60)), default, Mode.Plain),
            // A coin: a disc with a shaded ring inside its rim.
            Paint(Coin, 128, 128, Shape.Disc(64, 64, 62), Shape.Ring(64, 64, 46, 4), Mode.Coin),
            Paint(Person, 128, 128, PersonShape, default, Mode.Plain),
            Paint(Gem, 128, 128, GemShape, default, Mode.Plain),
            Paint(Boost, 128, 128, Shape.Disc(64, 64, 62), Shape.Strokes(10, new(64, 34, 64, 96), new(64, 32, 38, 58), new(64, 32, 90, 58)), Mode.Coin, fill: UIColors.Boost),
            Paint(Card, 128, 128, Shape.Box(64, 64, 38, 52, 12), Shape.Box(64, 64, 24, 38, 6), Mode.Coin),
            Paint(Trophy, 128, 128, TrophyShape, default, Mode.Plain),
            Paint(Truck, 128, 128, TruckShape, Shape.Box(104, 60, 7, 7, 2), Mode.Coin, fill: UIColors.Secondary),
        };
        return pictures;
    }

    /// <summary>A head over rounded shoulders.</summary>
    public static Shape PersonShape => Shape.Strokes(23, new(64, 36, 64, 38), new(40, 100, 88, 100));

    private static Shape TrophyShape => Shape.Polygon(new Vector2[]
    {
        new(26, 16), new(102, 16), new(98, 46), new(88, 64), new(72, 76), new(72, 92), new(90, 98), new(90, 112),
        new(38, 112), new(38, 98), new(56, 92), new(56, 76), new(40, 64), new(30, 46),
    });

    // Cargo box, cab with a sloped front, and the wheel arches cut in below.
    private static Shape TruckShape => Shape.Polygon(new Vector2[]
    {
        new(8, 30), new(80, 30), new(80, 44), new(100, 44), new(120, 66), new(120, 98), new(108, 98), new(100, 88), new(88, 88), new(80, 98),
        new(48, 98), new(40, 88), new(28, 88), new(20, 98), new(8, 98),
    });

    public static Shape GemShape => Shape.Polygon(new Vector2[] { new(34, 24), new(94, 24), new(116, 50), new(64, 110), new(12, 50) });

    public static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 60f : 25f;
            points[i] = new Vector2(64 + MathF.Cos(a) * r, 66 + MathF.Sin(a) * r);
        }
        return points;
    }

    /// <summary>How the two shapes make a picture: the first alone is the alpha; Edged shades what lies outside the
    /// second (the face) darker; Coin shades the second (a ring) darker inside the first.</summary>
    public enum Mode { Plain, Edged, Coin }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static GeneratedPicture Paint(string name, int w, int h, Shape alpha, Shape second, Mode mode, Vector4 border = default, Color? fill = null)
    {
        // A filled picture darkens the band along its outline, so it keeps its edge on a background of its own hue.
        const float rimWidth = 7, rimShade = 0.62f, lightWidth = 2, lightMix = 0.8f;
        var (fr, fg, fb) = fill is { } f ? (f.R / 255f, f.G / 255f, f.B / 255f) : (1f, 1f, 1f);
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            var a = Coverage(alpha.Distance(px, py));
            var shade = 1f;
            if (mode == Mode.Edged)
            {
                var face = Coverage(second.Distance(px, py));
                shade = face + (1 - face) * 0.75f;
                a = MathF.Max(a, face);
            }
            else if (mode == Mode.Coin) shade = 1 - Coverage(second.Distance(px, py)) * 0.3f;
            var light = 0f;
            if (fill is not null)
            {
                var inside = alpha.Distance(px, py);
                shade *= 1 - (1 - Coverage(inside - rimWidth)) * (1 - rimShade);
                // A thin light line outside the dark rim keeps the outline on a darker background of the same hue
                // (the gem on the premium button).
                light = (1 - Coverage(inside - lightWidth)) * lightMix;
            }
            var i = (y * w + x) * 4;
            rgba[i] = (byte)MathF.Round(255 * (shade * fr * (1 - light) + light));
            rgba[i + 1] = (byte)MathF.Round(255 * (shade * fg * (1 - light) + light));
            rgba[i + 2] = (byte)MathF.Round(255 * (shade * fb * (1 - light) + light));
            rgba[i + 3] = (byte)MathF.Round(a * 255);
        }
        return new GeneratedPicture(name, w, h, rgba, border);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Coverage(float distance) => Math.Clamp(distance + 0.5f, 0f, 1f);

    public readonly record struct Line(float Ax, float Ay, float Bx, float By)
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float DistanceTo(float x, float y)
        {
            var p = new Vector2(x - Ax, y - Ay);
            var d = new Vector2(Bx - Ax, By - Ay);
            var t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0, 1);
            return (p - d * t).Length();
        }
    }

    /// <summary>One shape: its signed distance in pixels, positive inside.</summary>
    public readonly struct Shape
    {
        private enum Kind : byte { None, Box, Disc, Ring, Strokes, Polygon }

        private readonly Kind _kind;
        private readonly float _cx, _cy, _hx, _hy, _r;
        private readonly Line[]? _lines;
        private readonly Vector2[]? _points;

        private Shape(Kind kind, float cx, float cy, float hx, float hy, float r, Line[]? lines = null, Vector2[]? points = null)
        {
            _kind = kind;
            (_cx, _cy, _hx, _hy, _r) = (cx, cy, hx, hy, r);
            _lines = lines;
            _points = points;
        }

        /// <summary>A box centred at (cx, cy) with half sizes (hx, hy) and corners of radius r.</summary>
        public static Shape Box(float cx, float cy, float hx, float hy, float r) => new(Kind.Box, cx, cy, hx, hy, r);
        public static Shape Disc(float cx, float cy, float r) => new(Kind.Disc, cx, cy, 0, 0, r);
        public static Shape Ring(float cx, float cy, float r, float halfWidth) => new(Kind.Ring, cx, cy, halfWidth, 0, r);
        /// <summary>Round-capped strokes of one half width.</summary>
        public static Shape Strokes(float halfWidth, params Line[] lines) => new(Kind.Strokes, 0, 0, halfWidth, 0, 0, lines);
        /// <summary>A closed polygon (even-odd rule).</summary>
        public static Shape Polygon(Vector2[] points) => new(Kind.Polygon, 0, 0, 0, 0, 0, points: points);

        // Compiled fully at once: start-up runs it a few hundred thousand times before any tiering would.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public float Distance(float x, float y)
        {
            switch (_kind)
            {
                case Kind.Box:
                {
                    var qx = MathF.Abs(x - _cx) - (_hx - _r);
                    var qy = MathF.Abs(y - _cy) - (_hy - _r);
                    var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0);
                    return _r - outside;
                }
                case Kind.Disc:
                    return _r - Vector2.Distance(new Vector2(x, y), new Vector2(_cx, _cy));
                case Kind.Ring:
                    return _hx - MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(_cx, _cy)) - _r);
                case Kind.Strokes:
                {
                    var nearest = float.MaxValue;
                    foreach (var line in _lines!) nearest = MathF.Min(nearest, line.DistanceTo(x, y));
                    return _hx - nearest;
                }
                case Kind.Polygon:
                {
                    var pts = _points!;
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
                default:
                    return -1;
            }
        }
    }
}
