using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Something drawn in the world by the cameras, sorted by layer, then order in layer.</summary>
public abstract class Renderer : Behaviour
{
    internal long RegistrationId;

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
}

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
        if (Sprite is null)
        {
            if (DrawWhenEmpty) ctx.FillRect(dest, Color);
            return;
        }
        var src = Sprite.Region;
        if (FlipX ^ (scale.X < 0)) src = src with { Width = -src.Width };
        if (FlipY ^ (scale.Y < 0)) src = src with { Height = -src.Height };
        ctx.DrawTexture(Sprite.Texture, src, dest, new Vector2(pivot.X * w, (1 - pivot.Y) * h), -Transform.Rotation, Color);
    }
}
