using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Something drawn in the world by the cameras, sorted by layer, then order in layer.</summary>
public abstract class Renderer : Behaviour
{
    internal long RegistrationId;
    /// <summary>The nearest enabled <see cref="SortingGroup"/> above (or on) this object, found each drawn frame.</summary>
    internal SortingGroup? Group;

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Draws through <paramref name="ctx"/>, whose camera maps world to reference pixels.</summary>
    public abstract void Draw(RenderContext ctx);

    protected override void OnEnable() => GameEngine.Require().Rendering.Register(this);
    protected override void OnDisable() => GameEngine.Require().Rendering.Unregister(this);
}

/// <summary>A screen-space layer drawn above the world (the UI's canvases), sorted by <see cref="SortingOrder"/>.</summary>
public interface IOverlayRenderer
{
    int SortingOrder { get; }
    /// <summary>Registration order breaks ties.</summary>
    void DrawOverlay(RenderContext ctx);

    /// <summary>False for a layer drawn only into pictures (<see cref="RenderSystem.CapturePicture"/>), never in the window.</summary>
    bool DrawsInWindow => true;
}

/// <summary>How a sprite is shaded: as it is, in grey (locked things), or with a flash of colour filled over it.</summary>
public enum SpriteMaterial { Normal, Grayscale, FillFlash }

/// <summary>A sprite in the world, drawn at its transform with the sprite's pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Drawn size in world units; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Drawn as a plain rectangle of <see cref="Color"/> when no sprite is set.</summary>
    public bool DrawWhenEmpty { get; set; }
    public SpriteMaterial Material { get; set; }
    /// <summary>With <see cref="SpriteMaterial.FillFlash"/>: 0..1, how strongly <see cref="FlashColor"/> covers the sprite.</summary>
    public float FlashAmount { get; set; }
    public Color FlashColor { get; set; } = Color.White;

    public Vector2 WorldSize => Size ?? Sprite?.WorldSize ?? Vector2.One;

    public override void Draw(RenderContext ctx)
    {
        var cam = ctx.Camera;
        if (cam is null) return;
        var scale = Transform.LossyScale;
        var size = WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var pos = Transform.Position;
        var ppu = cam.PixelsPerUnit;
        var center = cam.WorldToReference(new Vector2(pos.X, pos.Y));
        var w = size.X * ppu;
        var h = size.Y * ppu;
        var dest = new RectF(center.X - pivot.X * w, center.Y - (1 - pivot.Y) * h, w, h);
        if (!dest.Overlaps(ctx.Mapping.ReferenceRect) && Transform.Rotation == 0) return;
        var flash = Material == SpriteMaterial.FillFlash ? Math.Clamp(FlashAmount, 0f, 1f) : 0f;
        if (Sprite is null)
        {
            if (!DrawWhenEmpty)
            {
                ctx.Misfit(this, "shows nothing: it has no picture");
                return;
            }
            var c = Material == SpriteMaterial.Grayscale ? Color.Grayscale() : Color;
            ctx.FillRect(dest, flash > 0 ? Color.Lerp(c, FlashColor with { A = c.A }, flash) : c);
            return;
        }
        var src = Sprite.Region;
        if (FlipX ^ (scale.X < 0)) src = src with { Width = -src.Width };
        if (FlipY ^ (scale.Y < 0)) src = src with { Height = -src.Height };
        var origin = new Vector2(pivot.X * w, (1 - pivot.Y) * h);
        var texture = Material == SpriteMaterial.Grayscale ? TextureVariants.Get(ctx.Backend, Sprite.Texture, TextureVariant.Grayscale) : Sprite.Texture;
        // Grey means the tint too: a white sprite tinted gold must come out grey.
        ctx.DrawTexture(texture, src, dest, origin, -Transform.Rotation, Material == SpriteMaterial.Grayscale ? Color.Grayscale() : Color);
        if (flash > 0)
        {
            // The silhouette drawn over the sprite in the flash colour fills its shape without touching the background.
            var silhouette = TextureVariants.Get(ctx.Backend, Sprite.Texture, TextureVariant.Silhouette);
            ctx.DrawTexture(silhouette, src, dest, origin, -Transform.Rotation, FlashColor.MultiplyAlpha(flash * Color.Alpha));
        }
    }
}
