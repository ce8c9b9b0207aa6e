using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>An orthographic camera looking at the world (y up). <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 9.6f;
    /// <summary>Lower depth draws first.</summary>
    public int Depth { get; set; }
    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    public Color? Background { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => GameEngine.Require().Rendering.MainCamera;

    private static ScreenMapping Mapping => GameEngine.Require().Backend.Mapping;

    /// <summary>Reference pixels per world unit.</summary>
    public float PixelsPerUnit => Mapping.ReferenceHeight / 2f / OrthographicSize;

    /// <summary>Half of the visible width in world units.</summary>
    public float HalfWidth => Mapping.ReferenceWidth / 2f / PixelsPerUnit;

    public Vector2 WorldToReference(Vector2 world)
    {
        var m = Mapping;
        var cam = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(m.ReferenceWidth / 2f + (world.X - cam.X) * ppu, m.ReferenceHeight / 2f - (world.Y - cam.Y) * ppu);
    }

    public Vector2 ReferenceToWorld(Vector2 reference)
    {
        var m = Mapping;
        var cam = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(cam.X + (reference.X - m.ReferenceWidth / 2f) / ppu, cam.Y - (reference.Y - m.ReferenceHeight / 2f) / ppu);
    }

    public Vector2 WindowToWorld(Vector2 window) => ReferenceToWorld(Mapping.ToReference(window));
    public Vector2 WorldToWindow(Vector2 world) => Mapping.ToWindow(WorldToReference(world));

    /// <summary>The visible world rectangle (x, y of the bottom-left corner, width, height).</summary>
    public (Vector2 Min, Vector2 Max) VisibleWorld
    {
        get
        {
            var c = Transform.Position;
            var hw = HalfWidth;
            return (new Vector2(c.X - hw, c.Y - OrthographicSize), new Vector2(c.X + hw, c.Y + OrthographicSize));
        }
    }

    protected override void OnEnable() => GameEngine.Require().Rendering.Register(this);
    protected override void OnDisable() => GameEngine.Require().Rendering.Unregister(this);
}
