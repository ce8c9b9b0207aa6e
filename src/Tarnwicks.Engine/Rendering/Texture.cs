using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>An image held by the drawing back end. Textures live once and are shared by every sprite cut from them.</summary>
public sealed class Texture
{
    internal Texture(int id, int width, int height, string name)
    {
        Id = id; Width = width; Height = height; Name = name;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public bool IsDisposed { get; internal set; }
    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}

/// <summary>A named region of a texture, with a pivot (0..1 from the bottom-left), a border for slicing
/// (left, bottom, right, top, in texture pixels) and pixels-per-unit for world drawing.</summary>
public class Sprite
{
    public Sprite(string name, Texture texture, RectF? region = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Region in texture pixels, y down from the texture's top.</summary>
    public RectF Region { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Size => Region.Size;
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => Region.Size / PixelsPerUnit;
    public bool HasBorder => Border != Vector4.Zero;
    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A TrueType face. Metrics are read on the CPU, so text measures the same with or without a window.</summary>
public sealed class Font
{
    internal Font(int id, string name, string path, FontMetrics metrics)
    {
        Id = id; Name = name; Path = path; Metrics = metrics;
    }

    public int Id { get; }
    public string Name { get; }
    public string Path { get; }
    public FontMetrics Metrics { get; }

    public float LineHeight(float size) => Metrics.LineHeight * size;
    public float MeasureWidth(ReadOnlySpan<char> text, float size) => Metrics.MeasureWidth(text, size);
    public override string ToString() => $"Font({Name})";
}
