/*
 * Immutable values for colours, rectangles and the fit of the reference canvas into a window; each
 * operation returns a new value. ScreenMapping works out its scale and offsets from the four sizes
 * whenever they are read, and its two point conversions undo each other through them. The headless
 * back end starts from the mapping's canvas rectangle as its clip and narrows nested clips with
 * the rectangle intersection.
 */
using System.Globalization;
using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA).");
        return c;
    }

    /// <summary>
    /// A null string becomes an empty span, so it fails the length check and returns false instead
    /// of throwing.
    /// </summary>
    public static bool TryParseHex(string? hex, out Color color) => TryParseHex(hex.AsSpan(), out color);

    /// <summary>As the text overload, reading the colour where it stands (a text's tag) without a string of its own.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        var s = hex.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha, so both lengths unpack alike: FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Clamped before the cast so that values outside 0 to 1 cannot wrap round; 0.5 gives 128.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };
    public float Alpha => A / 255f;

    /// <summary>Component-wise product (tinting).</summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public Color MultiplyAlpha(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
        // The subtraction is done in int, so falling channels work: 200 to 100 at 0.25 gives 175.
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
    }

    /// <summary>Darker by a factor in [0, 1] (panel bottom edges).</summary>
    public Color Darken(float amount) => new(
        (byte)(R * (1 - amount)), (byte)(G * (1 - amount)), (byte)(B * (1 - amount)), A);

    public Color Grayscale()
    {
        // Weighted brightness with green counting most; the cast drops the fraction, so pure green
        // gives 149.
        var l = (byte)Math.Clamp(0.299f * R + 0.587f * G + 0.114f * B, 0, 255);
        return new Color(l, l, l, A);
    }
}

/// <summary>An axis-aligned rectangle in reference pixels (y grows downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static RectF FromMinMax(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    /// <summary>
    /// The right and bottom edges are excluded, so a point on the border of two adjoining
    /// rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons: rectangles that only touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        var l = Math.Max(X, o.X);
        var t = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Disjoint or touching rectangles give a zero size instead of a negative one, and
        // intersecting that again stays empty.
        return r <= l || b <= t ? new RectF(l, t, 0, 0) : FromMinMax(l, t, r, b);
    }

    /// <summary>
    /// The amount comes off all four sides, so a width of 100 inset by 10 becomes 80; a negative
    /// amount grows the rectangle.
    /// </summary>
    public RectF Inset(float amount) => new(X + amount, Y + amount, Width - 2 * amount, Height - 2 * amount);
    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

/// <summary>How the reference canvas (a phone held upright) sits in the window: uniformly scaled to fit, letterboxed.</summary>
public readonly record struct ScreenMapping(float ReferenceWidth, float ReferenceHeight, int WindowWidth, int WindowHeight)
{
    /// <summary>
    /// The smaller ratio wins so the whole canvas fits: 1080 x 1920 in a 1080 x 960 window gives
    /// 0.5. A window without area gives 1, which keeps ToReference from dividing by zero.
    /// </summary>
    public float Scale => WindowWidth <= 0 || WindowHeight <= 0 ? 1f : Math.Min(WindowWidth / ReferenceWidth, WindowHeight / ReferenceHeight);
    /// <summary>
    /// Half of the space left over goes on each side; in that same window the canvas is 540 wide
    /// and starts at 270.
    /// </summary>
    public float OffsetX => (WindowWidth - ReferenceWidth * Scale) / 2f;
    public float OffsetY => (WindowHeight - ReferenceHeight * Scale) / 2f;

    public Vector2 ToWindow(Vector2 reference) => new(OffsetX + reference.X * Scale, OffsetY + reference.Y * Scale);
    /// <summary>
    /// A window point in the letterbox bars maps outside the reference rectangle; it is not
    /// clamped.
    /// </summary>
    public Vector2 ToReference(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public RectF ToWindow(RectF r)
    {
        var p = ToWindow(r.Position);
        return new RectF(p.X, p.Y, r.Width * Scale, r.Height * Scale);
    }

    /// <summary>The visible reference area (the canvas itself).</summary>
    public RectF ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
