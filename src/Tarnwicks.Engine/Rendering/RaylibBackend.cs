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
    private readonly Dictionary<(int Font, int Size), Raylib_cs.Font> _atlases = new();
    private readonly Dictionary<int, byte[]> _fontFiles = new();
    private readonly Stack<RectF> _clips = new();
    private readonly RlColor _letterbox = new(24, 20, 18, 255);
    private int _nextTextureId = 1;
    private int _nextFontId = 1;
    private string? _pendingScreenshot;
    private bool _screenshotOk;
    private bool _disposed;

    public RaylibBackend(int width = 540, int height = 960, string title = "Tarnwicks")
    {
        // raylib warns about every oversized glyph of the atlas; only its errors matter to us.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        Raylib.SetTargetFPS(60);
        Mapping = new ScreenMapping(1080, 1920, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_letterbox);
        var r = Mapping.ToWindow(Mapping.ReferenceRect);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(clear));
        _clips.Clear();
        PushClip(Mapping.ReferenceRect);
    }

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        if (_pendingScreenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            try { _screenshotOk = Raylib.ExportImage(image, _pendingScreenshot); }
            finally { Raylib.UnloadImage(image); }
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    public void WaitForNextFrame(int targetFrameRate)
    {
        // raylib waits inside EndDrawing for the rate set here.
        Raylib.SetTargetFPS(targetFrameRate);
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
        Raylib.EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private void ApplyClip(RectF clip)
    {
        var w = Mapping.ToWindow(clip);
        var x = (int)MathF.Floor(w.X);
        var y = (int)MathF.Floor(w.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(w.Right) - x), Math.Max(0, (int)MathF.Ceiling(w.Bottom) - y));
    }

    public void FillRect(RectF rect, Color color)
    {
        var r = Mapping.ToWindow(rect);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        var r = Mapping.ToWindow(rect);
        var minSide = Math.Min(r.Width, r.Height);
        if (minSide <= 0) return;
        var roundness = Math.Clamp(2f * radius * Mapping.Scale / minSide, 0f, 1f);
        var segments = Math.Clamp((int)(radius * Mapping.Scale / 2f), 4, 16);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, segments, Rl(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Raylib.DrawCircleV(Mapping.ToWindow(center), radius * Mapping.Scale, Rl(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var wa = Mapping.ToWindow(a);
        var wb = Mapping.ToWindow(b);
        var wc = Mapping.ToWindow(c);
        // raylib fills counter-clockwise triangles only (as seen on screen, y down).
        var cross = (wb.X - wa.X) * (wc.Y - wa.Y) - (wb.Y - wa.Y) * (wc.X - wa.X);
        if (cross > 0) (wb, wc) = (wc, wb);
        Raylib.DrawTriangle(wa, wb, wc, Rl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(Mapping.ToWindow(from), Mapping.ToWindow(to), Math.Max(1f, thickness * Mapping.Scale), Rl(color));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var native)) return;
        var s = Mapping.Scale;
        var topLeft = Mapping.ToWindow(dest.Position);
        var o = origin * s;
        // raylib rotates about the origin placed at dest's position, so shift dest by the origin.
        var d = new Rectangle(topLeft.X + o.X, topLeft.Y + o.Y, dest.Width * s, dest.Height * s);
        Raylib.DrawTexturePro(native, new Rectangle(source.X, source.Y, source.Width, source.Height), d, o, rotation, Rl(tint));
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (text.IsEmpty) return;
        var pixelSize = size * Mapping.Scale;
        var atlas = Atlas(font, pixelSize);
        var codepoints = text.Length <= 512 ? stackalloc int[text.Length] : new int[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoints[n++] = char.ConvertToUtf32(ch, text[++i]);
            else codepoints[n++] = ch;
        }
        var p = Mapping.ToWindow(position);
        fixed (int* cps = codepoints)
            Raylib.DrawTextCodepoints(atlas, cps, n, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), pixelSize, 0f, Rl(color));
    }

    private Raylib_cs.Font Atlas(Font font, float pixelSize)
    {
        var size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (_atlases.TryGetValue((font.Id, size), out var atlas)) return atlas;
        if (_fontFiles.TryGetValue(font.Id, out var bytes))
        {
            var cps = FontMetrics.GameCodepoints;
            fixed (byte* data = bytes)
            fixed (int* c = cps)
            fixed (byte* e = ".ttf\0"u8)
                atlas = Raylib.LoadFontFromMemory((sbyte*)e, data, bytes.Length, size, c, cps.Length);
            Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        }
        else atlas = Raylib.GetFontDefault();
        _atlases[(font.Id, size)] = atlas;
        return atlas;
    }

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Texture2D native;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            native = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        var t = new Texture(_nextTextureId++, width, height, name);
        _textures[t.Id] = native;
        return t;
    }

    public Texture LoadTexture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Texture file '{path}' does not exist.", path);
        var native = Raylib.LoadTexture(path);
        if (native.Id == 0) throw new InvalidDataException($"Texture file '{path}' could not be read.");
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        var t = new Texture(_nextTextureId++, native.Width, native.Height, System.IO.Path.GetFileNameWithoutExtension(path));
        _textures[t.Id] = native;
        return t;
    }

    public byte[]? ReadPixels(Texture texture)
    {
        if (!_textures.TryGetValue(texture.Id, out var native)) return null;
        var image = Raylib.LoadImageFromTexture(native);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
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
        var image = Raylib.LoadImageFromTexture(native);
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return CreateTexture($"{source.Name}-{variant}", image.Width, image.Height, TextureVariants.Apply(bytes.ToArray(), variant));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void DestroyTexture(Texture texture)
    {
        if (_textures.Remove(texture.Id, out var native)) Raylib.UnloadTexture(native);
        texture.IsDisposed = true;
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

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var f in _atlases.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _textures.Clear();
        _atlases.Clear();
        Raylib.CloseWindow();
    }
}
