using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>The raw pointer and keys, in window pixels, read once per frame.</summary>
public struct RawInput
{
    public Vector2 PointerWindow;
    public bool PointerDown;
    public float Wheel;
    public bool BackPressed;
    public bool WindowFocused;
    public bool CloseRequested;
    public string? TypedText;
    public bool BackspacePressed;
    public bool EnterPressed;
    /// <summary>Letter keys released this frame, one bit per <see cref="LetterKey"/>.</summary>
    public uint KeysReleased;
    /// <summary>Function keys pressed this frame: bit n - 1 for Fn (developer tools bind to them).</summary>
    public int FunctionKeys;
}

/// <summary>The keys the game reads besides the pointer and text entry.</summary>
public enum LetterKey { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z }

/// <summary>Derived looks of a texture for sprite materials.</summary>
public enum TextureVariant { Grayscale, Silhouette }

/// <summary>RGBA pixels, top row first.</summary>
public sealed record CapturedPicture(int Width, int Height, byte[] Rgba);

/// <summary>The drawing back end. Every coordinate it receives is in reference pixels (1080 x 1920, y down);
/// the back end maps them into the window with <see cref="Mapping"/>.</summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }
    ScreenMapping Mapping { get; }

    RawInput PollInput();

    /// <summary>Seconds since the previous call, for the loop (headless: whatever the test steps).</summary>
    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>A frame that draws nothing: the window's events are still read, so input and the window stay live,
    /// and the last drawn picture stays on screen.</summary>
    void SkipFrame() { }

    /// <summary>Whether the next frame must be drawn whatever the drawing rate (a screenshot waits for it).</summary>
    bool FrameRequested => false;

    /// <summary>Waits out the rest of the frame to keep the target rate (no-op headless).</summary>
    void WaitForNextFrame(int targetFrameRate);

    /// <summary>The same, running <paramref name="idle"/> while it waits; it answers whether it found work to do,
    /// and the wait rests only when it found none.</summary>
    void WaitForNextFrame(int targetFrameRate, Func<bool> idle) => WaitForNextFrame(targetFrameRate);

    void PushClip(RectF rect);
    void PopClip();

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>A filled triangle (radial fills); the corners may come in either winding.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws a texture region into <paramref name="dest"/>, rotated by degrees about <paramref name="origin"/> (relative to dest's top-left).</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, Color tint);
    void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color);

    Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>The same, for a texture kept as long as the back end (an atlas of pictures made at start): the window
    /// back end packs it beside its own shapes and glyphs, so they draw together without a change of texture.</summary>
    Texture CreateLastingTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => CreateTexture(name, width, height, rgba);

    /// <summary>The same, for the pixels of a picture file: the back end may later upload a large picture at the size
    /// the window draws it (<see cref="FitPicturesToWindow"/>) and read it again when the window grows.</summary>
    Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba, string sourceFile) => CreateTexture(name, width, height, rgba);

    /// <summary>Large pictures made from files are read again at the window's scale, off the window's thread, and
    /// uploaded at that size at the start of a later frame: for a game whose start is over. The task ends when they
    /// are ready.</summary>
    Task FitPicturesToWindow() => Task.CompletedTask;
    Texture LoadTexture(string path);
    void DestroyTexture(Texture texture);
    /// <summary>The texture's RGBA pixels, or null when they cannot be read back.</summary>
    byte[]? ReadPixels(Texture texture);

    /// <summary>A new texture made from <paramref name="source"/>'s pixels (grey, or a white silhouette for flashes).
    /// Back ends that cannot read pixels hand the source back.</summary>
    Texture CreateTextureVariant(Texture source, TextureVariant variant) => source;
    Font LoadFont(string name, string? path);

    /// <summary>Saves the last drawn frame as PNG; false when it could not be written.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Draws what follows into a picture of the window's size instead of the window, until
    /// <see cref="EndPicture"/>; false where the back end has no such pictures.</summary>
    bool BeginPicture(Color clear) => false;

    /// <summary>Ends the picture <see cref="BeginPicture"/> started: its pixels, or null when they cannot be read.</summary>
    CapturedPicture? EndPicture() => null;

    /// <summary>The system clipboard's text; empty where there is none.</summary>
    string GetClipboardText() => string.Empty;
    void SetClipboardText(string text) { }
}
