namespace Tarnwicks.Engine;

/// <summary>What one frame sent to raylib. Raylib ends a draw call (a batch) at each change of texture or of its
/// draw mode and at each flush (a scissor or a shader set or ended); the area filled counts every quad's pixels
/// inside its scissor, in screens (the window's area), the clear not included.</summary>
public readonly record struct DrawStats(int Batches, double ScreensFilled, double ScreensFilledByRectangles)
{
    /// <summary>Batch breaks: the batches after the first.</summary>
    public int Breaks => Math.Max(0, Batches - 1);
}

/// <summary>Counts a frame's batches and fill as the back end draws it, while a benchmark asks (off, it costs one
/// test a call).</summary>
internal sealed class DrawCounter
{
    private const uint None = uint.MaxValue;

    private uint _key = None;
    private int _batches;
    private double _filled, _rectangles, _screen = 1;
    private float _clipX, _clipY, _clipRight, _clipBottom;

    public bool On { get; set; }
    public DrawStats Last { get; private set; }

    public void BeginFrame(float windowWidth, float windowHeight)
    {
        _key = None;
        _batches = 0;
        _filled = _rectangles = 0;
        _screen = Math.Max(1f, windowWidth * windowHeight);
        Clip(0, 0, windowWidth, windowHeight);
    }

    public void EndFrame() => Last = new DrawStats(_batches, _filled / _screen, _rectangles / _screen);

    public void Clip(float x, float y, float width, float height)
    {
        _clipX = x;
        _clipY = y;
        _clipRight = x + width;
        _clipBottom = y + height;
    }

    /// <summary>A flush: the next draw starts a batch.</summary>
    public void Flush() => _key = None;

    /// <summary>A draw of <paramref name="area"/> window pixels whose place is not a rectangle (a triangle, a turned
    /// quad, a line): its pixels are not clipped.</summary>
    public void Draw(uint texture, float area)
    {
        if (texture != _key) { _batches++; _key = texture; }
        _filled += area;
    }

    /// <summary>A quad of <paramref name="texture"/> over the window rectangle given.</summary>
    public void Draw(uint texture, float x, float y, float width, float height, bool rectangle = false)
    {
        if (texture != _key) { _batches++; _key = texture; }
        var w = MathF.Min(x + width, _clipRight) - MathF.Max(x, _clipX);
        var h = MathF.Min(y + height, _clipBottom) - MathF.Max(y, _clipY);
        if (w <= 0 || h <= 0) return;
        _filled += w * h;
        if (rectangle) _rectangles += w * h;
    }
}
