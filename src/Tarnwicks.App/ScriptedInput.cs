using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.App;

/// <summary>Wraps the window back end to play scripted taps and drags (for automated runs): each tap presses at
/// its frame and releases two frames later, at a point given in reference pixels. A driver can also move the pointer
/// live (<see cref="Pointer"/>), as a mouse would.</summary>
public sealed class ScriptedInput : IRenderBackend
{
    private readonly IRenderBackend _inner;
    private readonly IReadOnlyList<(Vector2 Point, long Frame)> _taps;
    private readonly IReadOnlyList<(int FunctionKey, long Frame)> _keys;
    private readonly IReadOnlyList<(Vector2 From, Vector2 To, long Frame)> _drags;

    /// <summary>Frames a scripted drag takes from its press to its last move; it is released on the frame after.</summary>
    public const int DragFrames = 20;
    private long _frame;

    public ScriptedInput(IRenderBackend inner, IReadOnlyList<(Vector2 Point, long Frame)> taps, IReadOnlyList<(int FunctionKey, long Frame)>? keys = null,
        IReadOnlyList<(Vector2 From, Vector2 To, long Frame)>? drags = null)
    {
        _inner = inner;
        _taps = taps;
        _keys = keys ?? [];
        _drags = drags ?? [];
    }

    /// <summary>Where the driven pointer is, in reference pixels, and whether it is pressed; null leaves the real mouse.</summary>
    public (Vector2 Point, bool Down)? Pointer { get; set; }

    public RawInput PollInput()
    {
        var raw = _inner.PollInput();
        _frame++;
        if (Pointer is { } live)
        {
            raw.PointerWindow = _inner.Mapping.ToWindow(live.Point);
            raw.PointerDown = live.Down;
        }
        foreach (var (point, frame) in _taps)
        {
            if (_frame < frame || _frame > frame + 2) continue;
            raw.PointerWindow = _inner.Mapping.ToWindow(point);
            raw.PointerDown = _frame < frame + 2;
        }
        foreach (var (from, to, frame) in _drags)
        {
            if (_frame < frame || _frame > frame + DragFrames + 1) continue;
            var t = Math.Clamp((_frame - frame) / (float)DragFrames, 0, 1);
            raw.PointerWindow = _inner.Mapping.ToWindow(Vector2.Lerp(from, to, t));
            raw.PointerDown = _frame <= frame + DragFrames;
        }
        foreach (var (key, frame) in _keys)
        {
            if (_frame != frame) continue;
            if (key == 0) raw.BackPressed = true;
            else raw.FunctionKeys |= 1 << (key - 1);
        }
        return raw;
    }

    public bool IsHeadless => _inner.IsHeadless;
    public ScreenMapping Mapping => _inner.Mapping;
    public void BeginFrame(Color clear) => _inner.BeginFrame(clear);
    public void EndFrame() => _inner.EndFrame();
    public void SkipFrame() => _inner.SkipFrame();
    public bool FrameRequested => _inner.FrameRequested;
    public void WaitForNextFrame(int targetFrameRate) => _inner.WaitForNextFrame(targetFrameRate);
    public void WaitForNextFrame(int targetFrameRate, Func<bool> idle) => _inner.WaitForNextFrame(targetFrameRate, idle);
    public void PushClip(RectF rect) => _inner.PushClip(rect);
    public void PopClip() => _inner.PopClip();
    public void FillRect(RectF rect, Color color) => _inner.FillRect(rect, color);
    public void FillRoundedRect(RectF rect, float radius, Color color) => _inner.FillRoundedRect(rect, radius, color);
    public void FillCircle(Vector2 center, float radius, Color color) => _inner.FillCircle(center, radius, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => _inner.DrawLine(from, to, thickness, color);
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, Color tint) => _inner.DrawTexture(texture, source, dest, origin, rotation, tint);
    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color) => _inner.DrawText(font, text, position, size, color);
    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(name, width, height, rgba);
    public Texture CreateLastingTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateLastingTexture(name, width, height, rgba);
    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba, string sourceFile) => _inner.CreateTexture(name, width, height, rgba, sourceFile);
    public Task FitPicturesToWindow() => _inner.FitPicturesToWindow();
    public Texture LoadTexture(string path) => _inner.LoadTexture(path);
    public void DestroyTexture(Texture texture) => _inner.DestroyTexture(texture);
    public byte[]? ReadPixels(Texture texture) => _inner.ReadPixels(texture);
    public Texture CreateTextureVariant(Texture source, TextureVariant variant) => _inner.CreateTextureVariant(source, variant);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _inner.FillTriangle(a, b, c, color);
    public Font LoadFont(string name, string? path) => _inner.LoadFont(name, path);
    public string GetClipboardText() => _inner.GetClipboardText();
    public void SetClipboardText(string text) => _inner.SetClipboardText(text);
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    public bool BeginPicture(Color clear) => _inner.BeginPicture(clear);
    public CapturedPicture? EndPicture() => _inner.EndPicture();
    public void Dispose() => _inner.Dispose();
}
