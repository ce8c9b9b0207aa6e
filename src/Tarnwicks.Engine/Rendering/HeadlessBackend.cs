using System.Numerics;

namespace Tarnwicks.Engine;

public enum DrawKind { FillRect, FillRoundedRect, FillCircle, Line, Texture, Text, PushClip, PopClip, FillTriangle }

/// <summary>One recorded draw call of the headless back end.</summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Color Color, string? Text = null, Texture? Texture = null, RectF Clip = default, float Size = 0);

/// <summary>A back end with no display: it measures text like the window would and records what would be drawn,
/// so tests can assert on layout. Input is whatever the test sets in <see cref="Input"/>.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly List<DrawCommand> _lastFrame = new(1024);
    private readonly Stack<RectF> _clips = new();
    private readonly Dictionary<int, byte[]> _pixels = new();
    private int _nextTextureId = 1;
    private int _nextFontId = 1;

    public HeadlessBackend(int windowWidth = 540, int windowHeight = 960)
    {
        Mapping = new ScreenMapping(1080, 1920, windowWidth, windowHeight);
    }

    public bool IsHeadless => true;
    public ScreenMapping Mapping { get; set; }

    /// <summary>What the next <see cref="PollInput"/> reports.</summary>
    public RawInput Input;

    /// <summary>Whether the pretend window has focus (losing it is the application's pause).</summary>
    public bool Focused = true;

    /// <summary>Draw calls of the frame being drawn.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;
    /// <summary>Draw calls of the last finished frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _lastFrame;

    /// <summary>Record draw calls (off for benchmarks that only want the traversal cost).</summary>
    public bool Record { get; set; } = true;

    public RawInput PollInput()
    {
        var i = Input;
        i.WindowFocused = Focused;
        Input.Wheel = 0;
        Input.BackPressed = false;
        Input.TypedText = null;
        Input.BackspacePressed = false;
        Input.EnterPressed = false;
        Input.KeysReleased = 0;
        Input.FunctionKeys = 0;
        return i;
    }

    public void BeginFrame(Color clear)
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void EndFrame()
    {
        _lastFrame.Clear();
        _lastFrame.AddRange(_commands);
        DrawnFrames++;
    }

    /// <summary>Frames drawn and frames that drew nothing (the drawing rate left them out).</summary>
    public int DrawnFrames { get; private set; }
    public int SkippedFrames { get; private set; }

    public void SkipFrame() => SkippedFrames++;

    /// <summary>Set to have the next frame drawn whatever the drawing rate.</summary>
    public bool FrameRequested { get; set; }

    public void WaitForNextFrame(int targetFrameRate) { }

    private RectF CurrentClip => _clips.Count > 0 ? _clips.Peek() : Mapping.ReferenceRect;

    private void Add(in DrawCommand c)
    {
        if (Record) _commands.Add(c with { Clip = CurrentClip });
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Add(new DrawCommand(DrawKind.PushClip, clip, Color.Clear));
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Add(new DrawCommand(DrawKind.PopClip, default, Color.Clear));
    }

    public void FillRect(RectF rect, Color color) => Add(new DrawCommand(DrawKind.FillRect, rect, color));
    public void FillRoundedRect(RectF rect, float radius, Color color) => Add(new DrawCommand(DrawKind.FillRoundedRect, rect, color, Size: radius));
    public void FillCircle(Vector2 center, float radius, Color color) => Add(new DrawCommand(DrawKind.FillCircle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), color));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new DrawCommand(DrawKind.FillTriangle, RectF.FromMinMax(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(new DrawCommand(DrawKind.Line, RectF.FromMinMax(from.X, from.Y, to.X, to.Y), color, Size: thickness));
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, Color tint) => Add(new DrawCommand(DrawKind.Texture, dest, tint, Texture: texture, Size: rotation));

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (!Record) return;
        var w = font.MeasureWidth(text, size);
        // The string is kept for assertions; headless runs are tests, not the steady-state game.
        Add(new DrawCommand(DrawKind.Text, new RectF(position.X, position.Y, w, font.LineHeight(size)), color, Text: text.ToString(), Size: size));
    }

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var t = new Texture(_nextTextureId++, width, height, name);
        _pixels[t.Id] = rgba.ToArray();
        return t;
    }

    public Texture LoadTexture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Texture file '{path}' does not exist.", path);
        var decoded = ImageCodec.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"'{path}' is not a PNG or JPEG file.");
        var t = new Texture(_nextTextureId++, decoded.Width, decoded.Height, System.IO.Path.GetFileNameWithoutExtension(path));
        _pixels[t.Id] = decoded.Rgba;
        return t;
    }

    /// <summary>Pixels of a texture made from memory (tests check generated sprites).</summary>
    public byte[]? GetPixels(Texture t) => _pixels.TryGetValue(t.Id, out var p) ? p : null;

    public byte[]? ReadPixels(Texture texture) => GetPixels(texture);

    public void DestroyTexture(Texture texture)
    {
        texture.IsDisposed = true;
        _pixels.Remove(texture.Id);
    }

    public Texture CreateTextureVariant(Texture source, TextureVariant variant)
    {
        if (!_pixels.TryGetValue(source.Id, out var px)) return new Texture(_nextTextureId++, source.Width, source.Height, $"{source.Name}-{variant}");
        return CreateTexture($"{source.Name}-{variant}", source.Width, source.Height, TextureVariants.Apply(px, variant));
    }

    public Font LoadFont(string name, string? path)
    {
        var metrics = path is not null && File.Exists(path) ? FontMetrics.Load(path) : FontMetrics.Fixed();
        return new Font(_nextFontId++, name, path ?? string.Empty, metrics);
    }

    public bool SaveScreenshot(string path) => false;

    private readonly List<DrawCommand> _pictureCommands = new();
    private List<DrawCommand>? _windowCommands;

    /// <summary>Draw calls of the last picture (<see cref="BeginPicture"/>); its pixels are all clear.</summary>
    public IReadOnlyList<DrawCommand> LastPicture => _pictureCommands;

    /// <summary>Whether pictures can be drawn; off stands for a back end without them.</summary>
    public bool DrawsPictures { get; set; } = true;

    public bool BeginPicture(Color clear)
    {
        if (!DrawsPictures || _windowCommands is not null) return false;
        _windowCommands = new List<DrawCommand>(_commands);
        _commands.Clear();
        _clips.Clear();
        return true;
    }

    public CapturedPicture? EndPicture()
    {
        if (_windowCommands is null) return null;
        _pictureCommands.Clear();
        _pictureCommands.AddRange(_commands);
        _commands.Clear();
        _commands.AddRange(_windowCommands);
        _windowCommands = null;
        _clips.Clear();
        return new CapturedPicture(Mapping.WindowWidth, Mapping.WindowHeight, new byte[Mapping.WindowWidth * Mapping.WindowHeight * 4]);
    }

    private string _clipboard = string.Empty;
    public string GetClipboardText() => _clipboard;
    public void SetClipboardText(string text) => _clipboard = text ?? string.Empty;

    public void Dispose() { }
}
