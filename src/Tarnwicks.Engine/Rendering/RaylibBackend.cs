using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tarnwicks.Engine;

/// <summary>The window back end: a resizable window holding the upright reference canvas, scaled to fit and letterboxed.</summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    // Atlas sizes a font is rasterised at; text picks the smallest that is not smaller than it needs.
    private static readonly int[] AtlasSizes = { 14, 18, 22, 26, 30, 36, 42, 50, 60, 72, 86, 104, 128 };

    private readonly Dictionary<int, Texture2D> _textures = new();
    // Textures packed into a shared page (looks of them too): where their pixels start in it.
    private readonly Dictionary<int, (int X, int Y, int Width, int Height)> _placed = new();
    private readonly Dictionary<int, string> _textureNames = new();
    // Grey and silhouette looks of a texture: another id for the same pixels, drawn through a shader that makes the
    // look, so a picture atlas is not held twice.
    private readonly Dictionary<int, (int Source, TextureVariant Variant)> _views = new();
    // Compiled when the first look is asked for, not while the window opens.
    private Shader?[]? _variantShaders;
    private int _shaderOn = -1;
    // Large pictures read from a file: uploaded whole while the game starts, then, once it asks
    // (FitPicturesToWindow), read again and resampled on the pool to the window's scale and uploaded at that size:
    // a picture atlas made for the reference canvas is drawn at half size in the default window, so its full pixels
    // would only sit in the driver. Read again, larger, when the window grows.
    private readonly Dictionary<int, Reduced> _reduced = new();
    private sealed class Reduced(string file, int width, int height)
    {
        public string File { get; } = file;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public float Scale { get; set; } = 1f;
        public Task<Image?>? Pending { get; set; }
        public float PendingScale { get; set; }
    }

    // Pictures smaller than this are uploaded whole: what a smaller upload would save is not worth its resampling.
    internal const long ReduceFromPixels = 1024 * 1024;
    private readonly Dictionary<(int Font, int Size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<int, byte[]> _fontFiles = new();
    private readonly Stack<RectF> _clips = new();
    private readonly RlColor _letterbox = new(24, 20, 18, 255);
    private int _nextTextureId = 1;
    private int _nextFontId = 1;
    private string? _pendingScreenshot;
    private bool _screenshotOk;
    private bool _disposed;

    /// <summary>The environment variable that sets multisampling: "on", "off", or unset for the choice by renderer.</summary>
    public const string MultisamplingVariable = "TARNWICKS_MSAA";

    // Shapes, discs and glyphs share these pages; every quad waits in the queue until a flush.
    private readonly SharedPage _page;
    private readonly DrawQueue _queue;
    private readonly DrawCounter _counter = new();

    /// <summary>Whether frames count their batches and fill (<see cref="LastFrame"/>); a benchmark turns it on.</summary>
    public bool CountDraws { get => _counter.On; set => _counter.On = value; }

    /// <summary>What the last frame drawn sent to raylib, while <see cref="CountDraws"/> is on.</summary>
    public DrawStats LastFrame => _counter.Last;

    /// <param name="multisampling">4x multisampling on or off; none chooses: on with a graphics card, off on a software
    /// renderer, which pays it in full on every pixel. Panels and circles are smooth either way (drawn from an
    /// anti-aliased texture); only lines and triangles lose their smoothing without it.</param>
    public RaylibBackend(int width = 540, int height = 960, string title = "Tarnwicks", bool? multisampling = null)
    {
        // raylib warns about every oversized glyph of the atlas; only its errors matter to us.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Open(width, height, title, multisampling ?? false);
        if (multisampling is null && !IsSoftwareRenderer())
        {
            // The renderer is known only once a window is open: a graphics card gets the window again, multisampled.
            Raylib.CloseWindow();
            Open(width, height, title, true);
        }
        Multisampling = multisampling ?? !IsSoftwareRenderer();
        _page = new SharedPage();
        // raylib's rectangles and triangles then draw from the page's white, in the same batch as panels and text.
        Raylib.SetShapesTexture(_page.Texture, _page.White);
        _queue = new DrawQueue(_counter, UseShader);
        Mapping = new ScreenMapping(1080, 1920, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // Fragment shaders over raylib's default vertex shader, one per TextureVariant, in its order: the texel's look,
    // then the tint, as the copies made from pixels drew.
    private const string VariantShaderHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    private const string GrayscaleShader = VariantShaderHead + """
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(vec3(dot(t.rgb, vec3(0.299, 0.587, 0.114))), t.a) * colDiffuse * fragColor;
        }
        """;

    private const string SilhouetteShader = VariantShaderHead + """
        void main()
        {
            finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a) * colDiffuse * fragColor;
        }
        """;

    // Null where the driver does not take the shader: that look is then a copy of the pixels.
    private static Shader? LoadVariantShader(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(null, fragment);
        return Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
    }

    /// <summary>The shader a texture is drawn through (its look's), or none for a texture drawn as it is.</summary>
    internal Shader? ShaderFor(Texture texture) =>
        _views.TryGetValue(texture.Id, out var view) ? _variantShaders![(int)view.Variant] : null;

    // Draws that follow go through this look's shader (-1: none). raylib flushes its batch on a change, as it does
    // on a change of texture, so a grey picture costs what its grey copy did.
    private void UseShader(int variant)
    {
        if (_shaderOn == variant) return;
        // Called by the queue's flush as it draws: a change of shader ends raylib's batch.
        _counter.Flush();
        if (_shaderOn >= 0) Raylib.EndShaderMode();
        if (variant >= 0) Raylib.BeginShaderMode(_variantShaders![variant]!.Value);
        _shaderOn = variant;
    }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampling { get; }

    /// <summary>The setting of <see cref="MultisamplingVariable"/>: true, false, or none to choose by renderer.</summary>
    public static bool? MultisamplingFromEnvironment() => Environment.GetEnvironmentVariable(MultisamplingVariable)?.Trim().ToLowerInvariant() switch
    {
        "on" or "1" or "true" => true,
        "off" or "0" or "false" => false,
        _ => null,
    };

    private static void Open(int width, int height, string title, bool multisampling)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampling ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        Raylib.SetTargetFPS(60);
    }

    /// <summary>The OpenGL renderer's name, read from the driver of the open window ("llvmpipe ..." for Mesa's
    /// software renderer); empty when it cannot be asked.</summary>
    public static string RendererName()
    {
        try
        {
            var name = glGetString(0x1F01); // GL_RENDERER
            return name == IntPtr.Zero ? string.Empty : System.Runtime.InteropServices.Marshal.PtrToStringAnsi(name) ?? string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    private static bool IsSoftwareRenderer()
    {
        var name = RendererName();
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || name.Contains("Software", StringComparison.OrdinalIgnoreCase);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    // What the window benchmark's raw replay of a recorded frame draws with.
    internal Texture2D Page => _page.Texture;
    internal Rectangle White => _page.White;
    internal Rectangle Disc(float diameter) => _page.Disc(diameter);
    internal bool TryGetNative(Texture texture, out Texture2D native) => _textures.TryGetValue(texture.Id, out native);
    internal string? TextureName(uint native) => _textures.Where(t => t.Value.Id == native).Select(t => _textureNames.GetValueOrDefault(t.Key)).FirstOrDefault();

    /// <summary>Textures held and the bytes of their pixels as uploaded (mipmaps included).</summary>
    internal (int Count, long Bytes) TextureMemory()
    {
        long bytes = 0;
        var count = 0;
        foreach (var (id, t) in _textures)
            if (!_views.ContainsKey(id) && !_placed.ContainsKey(id)) { bytes += PixelBytes(t); count++; }
        return (count, bytes);
    }

    /// <summary>Each texture held: its name, size and the bytes of its pixels, largest first.</summary>
    internal IEnumerable<(string Name, int Width, int Height, long Bytes)> Textures() =>
        _textures.Where(t => !_views.ContainsKey(t.Key) && !_placed.ContainsKey(t.Key)).Select(t => (_textureNames.GetValueOrDefault(t.Key) ?? "?", t.Value.Width, t.Value.Height, PixelBytes(t.Value)))
            .OrderByDescending(t => t.Item4);

    /// <summary>Font atlases made and the bytes of the pages that hold them (with the shapes' white and discs).</summary>
    internal (int Count, long TextureBytes, string Sizes) AtlasMemory()
    {
        var sizes = new System.Text.StringBuilder();
        foreach (var ((fontId, size), f) in _atlases)
            sizes.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(sizes.Length > 0 ? ", " : "")}font {fontId} at {size} px: {f.Width} x {f.Height}");
        return (_atlases.Count, _page.Textures.Sum(PixelBytes), sizes.ToString());
    }

    private static long PixelBytes(Texture2D t)
    {
        long bytes = 0;
        int w = t.Width, h = t.Height;
        for (var level = 0; level < Math.Max(1, t.Mipmaps); level++)
        {
            bytes += Raylib.GetPixelDataSize(Math.Max(1, w), Math.Max(1, h), t.Format);
            w /= 2;
            h /= 2;
        }
        return bytes;
    }

    public bool IsHeadless => false;
    public ScreenMapping Mapping { get; private set; }

    public RawInput PollInput()
    {
        var input = new RawInput
        {
            PointerWindow = Raylib.GetMousePosition(),
            PointerDown = PointerDownThisFrame(),
            Wheel = Raylib.GetMouseWheelMove(),
            BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
            WindowFocused = Raylib.IsWindowFocused(),
            CloseRequested = Raylib.WindowShouldClose(),
            BackspacePressed = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            EnterPressed = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
        };
        for (var key = LetterKey.A; key <= LetterKey.Z; key++)
            if (Raylib.IsKeyReleased(KeyboardKey.A + (int)key)) input.KeysReleased |= 1u << (int)key;
        for (var n = 0; n < 12; n++)
            if (Raylib.IsKeyPressed(KeyboardKey.F1 + n)) input.FunctionKeys |= 1 << n;
        var ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            var sb = new System.Text.StringBuilder();
            while (ch != 0) { sb.Append(char.ConvertFromUtf32(ch)); ch = Raylib.GetCharPressed(); }
            input.TypedText = sb.ToString();
        }
        return input;
    }

    private bool _releasePending;

    // A click shorter than one frame is pressed and released between two polls: report it held for this frame
    // and released at the next, so it still counts as a tap.
    private bool PointerDownThisFrame()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_releasePending)
        {
            _releasePending = false;
            return down;
        }
        if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _releasePending = true;
            return true;
        }
        return down;
    }

    public void BeginFrame(Color clear)
    {
        Mapping = new ScreenMapping(1080, 1920, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_reduced.Count > 0) { GrowReduced(); TakeFittedPictures(); }
        Raylib.BeginDrawing();
        var r = Mapping.ToWindow(Mapping.ReferenceRect);
        if (_counter.On) _counter.BeginFrame(Mapping.WindowWidth, Mapping.WindowHeight);
        // Without bars the canvas is the window: one clear, not a clear and a window-sized fill on top of it.
        if (r.X < 0.5f && r.Y < 0.5f && r.Right > Mapping.WindowWidth - 0.5f && r.Bottom > Mapping.WindowHeight - 0.5f)
            _queue.BeginFrame(Rl(clear), Mapping.WindowWidth, Mapping.WindowHeight);
        else
        {
            _queue.BeginFrame(_letterbox, Mapping.WindowWidth, Mapping.WindowHeight);
            Solid(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(clear));
        }
        _clips.Clear();
        PushClip(Mapping.ReferenceRect);
    }

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        _queue.Flush(clear: true);
        UseShader(-1);
        Rlgl.DrawRenderBatchActive();
        if (_counter.On) _counter.EndFrame();
        if (_pendingScreenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            try { _screenshotOk = Raylib.ExportImage(image, _pendingScreenshot); }
            finally { Raylib.UnloadImage(image); }
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    // EndDrawing reads the window's events; a frame that draws nothing reads them here.
    public void SkipFrame() => Raylib.PollInputEvents();

    public bool FrameRequested => _pendingScreenshot is not null;

    public void WaitForNextFrame(int targetFrameRate)
    {
        // raylib waits inside EndDrawing for the rate set here.
        Raylib.SetTargetFPS(targetFrameRate);
    }

    private readonly FramePacer _pacer = new(static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency, Rest);

    // The last stretch of a frame's wait is a sleep of microseconds, not a spin: a spin kept a core busy for up to
    // two milliseconds of every frame, and on a machine whose threads share their cores that is taken from the game.
    private static void Rest(double left)
    {
        if (left > 0.002) Thread.Sleep(1);
        else if (OperatingSystem.IsLinux()) usleep((uint)Math.Max(50, left * 1e6));
        else Thread.SpinWait(64);
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern int usleep(uint microseconds);

    /// <summary>Paces the frames itself instead of raylib, so the wait can do the idle work: a frame that ends early
    /// leaves the rest of its slot to whatever is queued for the main thread.</summary>
    public void WaitForNextFrame(int targetFrameRate, Func<bool> idle)
    {
        Raylib.SetTargetFPS(0);
        _pacer.Wait(targetFrameRate, idle);
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _queue.Flush(clear: false);
        Raylib.EndScissorMode();
        _counter.Flush();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private void ApplyClip(RectF clip)
    {
        var w = Mapping.ToWindow(clip);
        var x = (int)MathF.Floor(w.X);
        var y = (int)MathF.Floor(w.Y);
        var width = Math.Max(0, (int)MathF.Ceiling(w.Right) - x);
        var height = Math.Max(0, (int)MathF.Ceiling(w.Bottom) - y);
        _queue.Flush(clear: !_queue.IsWindow(x, y, width, height));
        Raylib.BeginScissorMode(x, y, width, height);
        _counter.Flush();
        _counter.Clip(x, y, width, height);
        _queue.Clip(x, y, width, height);
    }

    public void FillRect(RectF rect, Color color)
    {
        var r = Mapping.ToWindow(rect);
        Solid(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(color));
    }

    private void Solid(Rectangle dest, RlColor color) => _queue.Quad(_page.Texture, -1, _page.White, dest, Vector2.Zero, 0f, color, solid: true);

    // Corners are a disc's quarters and the rest solid: seven quads of the shared page, smooth edges without
    // multisampling.
    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        var r = Mapping.ToWindow(rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = Rl(color);
        var rad = MathF.Min(radius * Mapping.Scale, MathF.Min(r.Width, r.Height) / 2f);
        if (rad < 0.5f)
        {
            Solid(new Rectangle(r.X, r.Y, r.Width, r.Height), c);
            return;
        }
        var disc = _page.Disc(2 * rad);
        var half = disc.Width / 2f;
        Quad(new Rectangle(disc.X, disc.Y, half, half), r.X, r.Y, rad, rad, c);
        Quad(new Rectangle(disc.X + half, disc.Y, half, half), r.Right - rad, r.Y, rad, rad, c);
        Quad(new Rectangle(disc.X, disc.Y + half, half, half), r.X, r.Bottom - rad, rad, rad, c);
        Quad(new Rectangle(disc.X + half, disc.Y + half, half, half), r.Right - rad, r.Bottom - rad, rad, rad, c);
        Middle(r.X + rad, r.Y, r.Width - 2 * rad, r.Height, c);
        Middle(r.X, r.Y + rad, rad, r.Height - 2 * rad, c);
        Middle(r.Right - rad, r.Y + rad, rad, r.Height - 2 * rad, c);
    }

    private void Quad(Rectangle source, float x, float y, float w, float h, RlColor color)
    {
        if (w <= 0 || h <= 0) return;
        _queue.Quad(_page.Texture, -1, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, color);
    }

    private void Middle(float x, float y, float w, float h, RlColor color)
    {
        if (w <= 0 || h <= 0) return;
        Solid(new Rectangle(x, y, w, h), color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        var c = Mapping.ToWindow(center);
        var r = radius * Mapping.Scale;
        if (r <= 0) return;
        Quad(_page.Disc(2 * r), c.X - r, c.Y - r, 2 * r, 2 * r, Rl(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var wa = Mapping.ToWindow(a);
        var wb = Mapping.ToWindow(b);
        var wc = Mapping.ToWindow(c);
        // raylib fills counter-clockwise triangles only (as seen on screen, y down).
        var cross = (wb.X - wa.X) * (wc.Y - wa.Y) - (wb.Y - wa.Y) * (wc.X - wa.X);
        if (cross > 0) (wb, wc) = (wc, wb);
        _queue.Triangle(_page.Texture, wa, wb, wc, Rl(color));
    }

    // A line is a turned quad of the page's white (raylib's own lines are triangles, a draw mode that ends a batch).
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var a = Mapping.ToWindow(from);
        var b = Mapping.ToWindow(to);
        var thick = Math.Max(1f, thickness * Mapping.Scale);
        var length = Vector2.Distance(a, b);
        if (length <= 0) return;
        var degrees = MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI);
        _queue.Quad(_page.Texture, -1, _page.White, new Rectangle(a.X, a.Y, length, thick), new Vector2(0, thick / 2f), degrees, Rl(color));
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var native)) return;
        var shader = _views.TryGetValue(texture.Id, out var view) ? (int)view.Variant : -1;
        var s = Mapping.Scale;
        var topLeft = Mapping.ToWindow(dest.Position);
        var o = origin * s;
        // raylib rotates about the origin placed at dest's position, so shift dest by the origin.
        var d = new Rectangle(topLeft.X + o.X, topLeft.Y + o.Y, dest.Width * s, dest.Height * s);
        _queue.Quad(native, shader, NativeSource(texture, native, source), d, o, rotation, Rl(tint));
    }

    /// <summary>The region in the uploaded pixels: a picture uploaded smaller than it is keeps its sprites' regions,
    /// one packed into a page is moved to its place there.</summary>
    internal Rectangle NativeSource(Texture texture, Texture2D native, RectF source)
    {
        if (_placed.Count > 0 && _placed.TryGetValue(texture.Id, out var at)) return new Rectangle(at.X + source.X, at.Y + source.Y, source.Width, source.Height);
        if (native.Width == texture.Width && native.Height == texture.Height) return new Rectangle(source.X, source.Y, source.Width, source.Height);
        var fx = native.Width / (float)texture.Width;
        var fy = native.Height / (float)texture.Height;
        return new Rectangle(source.X * fx, source.Y * fy, source.Width * fx, source.Height * fy);
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        var sink = new QueueGlyphs(_queue, Rl(color));
        LayGlyphs(font, text, position, size, ref sink);
    }

    /// <summary>Where a text's glyphs are drawn: each glyph's quad of its atlas, in window pixels.</summary>
    internal interface IGlyphSink
    {
        void Glyph(Texture2D texture, Rectangle source, Rectangle dest);
    }

    private readonly struct QueueGlyphs(DrawQueue queue, RlColor color) : IGlyphSink
    {
        public void Glyph(Texture2D texture, Rectangle source, Rectangle dest) => queue.Quad(texture, -1, source, dest, Vector2.Zero, 0f, color);
    }

    internal void LayGlyphs<TSink>(Font font, ReadOnlySpan<char> text, Vector2 position, float size, ref TSink sink) where TSink : struct, IGlyphSink
    {
        if (text.IsEmpty) return;
        var pixelSize = size * Mapping.Scale;
        var atlas = Atlas(font, pixelSize);
        var p = Mapping.ToWindow(position);
        // Each glyph stands where the font's metrics put it: the atlas's whole-pixel advances run short of the widths
        // layout measured, which opened gaps before coloured runs and links and pulled centred lines off centre.
        var metrics = font.Metrics;
        var scale = pixelSize / atlas.BaseSize;
        var pad = atlas.Padding * scale;
        float x = MathF.Round(p.X), y = MathF.Round(p.Y), left = x;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n') { x = left; y += MathF.Round(metrics.LineHeight * pixelSize); continue; }
            if (cp != ' ' && cp != '\t')
            {
                ref readonly var glyph = ref atlas.Glyph(cp);
                var gx = MathF.Round(x);
                sink.Glyph(atlas.Texture, glyph.Source,
                    new Rectangle(gx + glyph.OffsetX * scale - pad, y + glyph.OffsetY * scale - pad, glyph.Source.Width * scale, glyph.Source.Height * scale));
            }
            x += metrics.Advance(cp) * pixelSize;
        }
    }

    private GlyphAtlas Atlas(Font font, float pixelSize)
    {
        var size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (_atlases.TryGetValue((font.Id, size), out var atlas)) return atlas;
        atlas = _fontFiles.TryGetValue(font.Id, out var bytes) ? _page.AddFont(bytes, size, GlyphPadding) : null;
        atlas ??= GlyphAtlas.Of(Raylib.GetFontDefault());
        _atlases[(font.Id, size)] = atlas;
        return atlas;
    }

    // A gap of one pixel around each glyph is all bilinear sampling needs; raylib's own loader leaves four, which at
    // the small sizes a window uses makes the atlas up to twice as large.
    private const int GlyphPadding = 1;

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Texture2D native;
        fixed (byte* p = rgba)
            native = Upload(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var t = new Texture(_nextTextureId++, width, height, name);
        _textures[t.Id] = native;
        _textureNames[t.Id] = name;
        return t;
    }

    public Texture CreateLastingTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4 || _page.AddPicture(width, height, rgba) is not { } placed) return CreateTexture(name, width, height, rgba);
        var t = new Texture(_nextTextureId++, width, height, name);
        _textures[t.Id] = placed.Texture;
        _textureNames[t.Id] = name;
        _placed[t.Id] = (placed.X, placed.Y, width, height);
        return t;
    }

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba, string sourceFile)
    {
        var t = CreateTexture(name, width, height, rgba);
        if ((long)width * height >= ReduceFromPixels) _reduced[t.Id] = new Reduced(sourceFile, width, height);
        return t;
    }

    /// <summary>Starts reading the large pictures again at the window's scale, on the pool; each is uploaded at that
    /// size at the start of a frame once it is ready. The task ends when every one is ready (or could not be read).</summary>
    public Task FitPicturesToWindow()
    {
        var scale = UploadScale();
        var work = new List<Task>();
        foreach (var reduced in _reduced.Values)
        {
            if (scale >= reduced.Scale) continue;
            if (reduced.Pending is { } pending && reduced.PendingScale == scale) { work.Add(pending); continue; }
            var (file, width, height) = (reduced.File, reduced.Width, reduced.Height);
            reduced.PendingScale = scale;
            reduced.Pending = Task.Run(() => LoadScaled(file, width, height, scale));
            work.Add(reduced.Pending);
        }
        return Task.WhenAll(work);
    }

    // The window's scale in quarters, rounded up (never above the picture's own size): a window dragged larger
    // uploads a picture again at most a few times.
    private float UploadScale() => Math.Clamp(MathF.Ceiling(Mapping.Scale * 4f - 0.01f) / 4f, 0.25f, 1f);

    // The picture's file decoded and resampled (raylib's resampler weighs colours by their alpha) in raylib's own
    // memory: none of it passes through the managed heap. None when the file is gone or no longer the picture.
    private static Image? LoadScaled(string file, int width, int height, float scale)
    {
        if (!File.Exists(file)) return null;
        var image = Raylib.LoadImage(file);
        if (image.Data == null) return null;
        if (image.Width != width || image.Height != height)
        {
            Raylib.UnloadImage(image);
            return null;
        }
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        if (scale < 1f) Raylib.ImageResize(&image, Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale)));
        return image;
    }

    private static Texture2D Upload(Image image)
    {
        var native = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        return native;
    }

    // The texture's pixels replaced by a new upload; its looks (the same pixels through a shader) follow it.
    private void Replace(int id, Texture2D native)
    {
        if (_textures.TryGetValue(id, out var old)) Raylib.UnloadTexture(old);
        _textures[id] = native;
        foreach (var (viewId, view) in _views)
            if (view.Source == id) _textures[viewId] = native;
    }

    // Pictures resampled on the pool are uploaded here, on the window's thread, between frames; one resampled for a
    // window that has grown since is dropped.
    private void TakeFittedPictures()
    {
        foreach (var (id, reduced) in _reduced)
        {
            if (reduced.Pending is not { IsCompleted: true } pending) continue;
            reduced.Pending = null;
            if (!pending.IsCompletedSuccessfully || pending.Result is not { } image) continue;
            if (reduced.PendingScale < reduced.Scale && reduced.PendingScale >= UploadScale())
            {
                Replace(id, Upload(image));
                reduced.Scale = reduced.PendingScale;
            }
            Raylib.UnloadImage(image);
        }
    }

    // The window grew past the scale a picture was uploaded at: it is read again at once and uploaded anew.
    private void GrowReduced()
    {
        var scale = UploadScale();
        foreach (var (id, reduced) in _reduced)
        {
            if (scale <= reduced.Scale) continue;
            reduced.Scale = scale;
            if (LoadScaled(reduced.File, reduced.Width, reduced.Height, scale) is not { } image)
            {
                EngineLog.Error($"Picture '{reduced.File}' could not be read again for the larger window; it stays as it was.");
                continue;
            }
            Replace(id, Upload(image));
            Raylib.UnloadImage(image);
        }
    }

    public Texture LoadTexture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Texture file '{path}' does not exist.", path);
        var native = Raylib.LoadTexture(path);
        if (native.Id == 0) throw new InvalidDataException($"Texture file '{path}' could not be read.");
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        var t = new Texture(_nextTextureId++, native.Width, native.Height, System.IO.Path.GetFileNameWithoutExtension(path));
        _textures[t.Id] = native;
        _textureNames[t.Id] = t.Name;
        return t;
    }

    public byte[]? ReadPixels(Texture texture)
    {
        if (_views.TryGetValue(texture.Id, out var view))
            return ReadPixels(view.Source) is { } source ? TextureVariants.Apply(source, view.Variant, inPlace: true) : null;
        return ReadPixels(texture.Id);
    }

    private byte[]? ReadPixels(int textureId)
    {
        if (!_textures.TryGetValue(textureId, out var native)) return null;
        // A picture uploaded smaller reads as it is, from its file.
        if (_reduced.TryGetValue(textureId, out var reduced) && reduced.Scale < 1f
            && LoadScaled(reduced.File, reduced.Width, reduced.Height, 1f) is { } whole)
        {
            try { return new ReadOnlySpan<byte>(whole.Data, whole.Width * whole.Height * 4).ToArray(); }
            finally { Raylib.UnloadImage(whole); }
        }
        var image = Raylib.LoadImageFromTexture(native);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (_placed.TryGetValue(textureId, out var at)) Raylib.ImageCrop(ref image, new Rectangle(at.X, at.Y, at.Width, at.Height));
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Texture CreateTextureVariant(Texture source, TextureVariant variant)
    {
        if (!_textures.TryGetValue(source.Id, out var native)) return source;
        if (_views.TryGetValue(source.Id, out var of)) source = new Texture(of.Source, source.Width, source.Height, source.Name);
        _variantShaders ??= new[] { LoadVariantShader(GrayscaleShader), LoadVariantShader(SilhouetteShader) };
        if ((int)variant < _variantShaders.Length && _variantShaders[(int)variant] is not null)
        {
            var view = new Texture(_nextTextureId++, source.Width, source.Height, $"{source.Name}-{variant}");
            _textures[view.Id] = native;
            _textureNames[view.Id] = view.Name;
            _views[view.Id] = (source.Id, variant);
            if (_placed.TryGetValue(source.Id, out var at)) _placed[view.Id] = at;
            return view;
        }
        if (ReadPixels(source.Id) is not { } pixels) return source;
        return CreateTexture($"{source.Name}-{variant}", source.Width, source.Height, TextureVariants.Apply(pixels, variant, inPlace: true));
    }

    public void DestroyTexture(Texture texture)
    {
        _textureNames.Remove(texture.Id);
        texture.IsDisposed = true;
        // A look holds no pixels of its own; its source's go with the source, and so do its looks.
        if (_views.Remove(texture.Id)) { _textures.Remove(texture.Id); _placed.Remove(texture.Id); return; }
        _reduced.Remove(texture.Id);
        if (!_textures.Remove(texture.Id, out var native)) return;
        // A texture packed into a shared page leaves its place unused; the page stays.
        if (!_placed.Remove(texture.Id)) Raylib.UnloadTexture(native);
        foreach (var (id, view) in _views.ToArray())
        {
            if (view.Source != texture.Id) continue;
            _views.Remove(id);
            _textures.Remove(id);
            _textureNames.Remove(id);
            _placed.Remove(id);
        }
    }

    public Font LoadFont(string name, string? path)
    {
        FontMetrics metrics;
        var id = _nextFontId++;
        if (path is not null && File.Exists(path))
        {
            metrics = FontMetrics.Load(path);
            _fontFiles[id] = File.ReadAllBytes(path);
        }
        else metrics = FontMetrics.Fixed();
        return new Font(id, name, path ?? string.Empty, metrics);
    }

    /// <summary>Takes the screenshot at the end of the next drawn frame.</summary>
    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;
    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? string.Empty);

    public bool SaveScreenshot(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        _pendingScreenshot = full;
        return true;
    }

    public bool LastScreenshotSucceeded => _screenshotOk;

    private RenderTexture2D? _picture;

    public bool BeginPicture(Color clear)
    {
        if (_picture is not null) return false;
        Mapping = new ScreenMapping(1080, 1920, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var target = Raylib.LoadRenderTexture(Mapping.WindowWidth, Mapping.WindowHeight);
        if (target.Id == 0) return false;
        _picture = target;
        _queue.Flush(clear: true);
        Raylib.BeginTextureMode(target);
        var r = Mapping.ToWindow(Mapping.ReferenceRect);
        _queue.BeginFrame(_letterbox, Mapping.WindowWidth, Mapping.WindowHeight);
        Solid(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(clear));
        _clips.Clear();
        PushClip(Mapping.ReferenceRect);
        return true;
    }

    public CapturedPicture? EndPicture()
    {
        if (_picture is not { } target) return null;
        while (_clips.Count > 0) PopClip();
        _queue.Flush(clear: true);
        UseShader(-1);
        Raylib.EndTextureMode();
        _picture = null;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null) return null;
            // The target's rows come bottom first.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return new CapturedPicture(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (id, t) in _textures) if (!_views.ContainsKey(id) && !_placed.ContainsKey(id)) Raylib.UnloadTexture(t);
        _views.Clear();
        foreach (var s in _variantShaders ?? []) if (s is { } shader) Raylib.UnloadShader(shader);
        _page.Dispose();
        _textures.Clear();
        _atlases.Clear();
        Raylib.CloseWindow();
    }
}
