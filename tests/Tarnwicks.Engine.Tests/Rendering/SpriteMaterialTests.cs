/*
 * Checks what a sprite's material and flash settings put on screen by stepping a headless engine
 * and reading the draw commands its backend kept. The constructor sets up a camera and one sprite
 * with a tiny hand-made texture, and each test changes that sprite, then steps frames to see the
 * effect. Disposing the test disposes its engine.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Rendering;

public sealed class SpriteMaterialTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// first GameObject, which is not handed an engine, is made.
    /// </summary>
    private readonly GameEngine _engine = GameEngine.CreateHeadless();
    private readonly HeadlessBackend _backend;
    private readonly SpriteRenderer _sprite;

    public SpriteMaterialTests()
    {
        _backend = (HeadlessBackend)_engine.Backend;
        new GameObject("cam").AddComponent<Camera>();
        var px = new byte[4 * 4 * 4];
        // Four bytes a pixel: offsets below 32 are the first eight pixels, the first two rows,
        // which are opaque; the other eight have alpha 0. The grayscale test reads both kinds.
        for (var i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 40; px[i + 2] = 10; px[i + 3] = (byte)(i < 32 ? 255 : 0); }
        _sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        _sprite.Sprite = new Sprite("red", _backend.CreateTexture("red", 4, 4, px));
    }

    public void Dispose() => _engine.Dispose();

    private List<DrawCommand> Textures()
    {
        _engine.StepFrames(1);
        return _backend.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
    }

    [Fact]
    public void Grayscale_draws_a_grey_copy_made_once()
    {
        _sprite.Material = SpriteMaterial.Grayscale;
        _sprite.Color = new Color(255, 210, 63);
        var draw = Textures().Single();
        Assert.Equal(_sprite.Color.Grayscale(), draw.Color);
        var first = draw.Texture!;
        var second = Textures().Single().Texture!;
        Assert.Same(first, second);
        Assert.NotSame(_sprite.Sprite!.Texture, first);
        var px = _backend.GetPixels(first)!;
        Assert.Equal(px[0], px[1]);
        Assert.Equal(px[1], px[2]);
        Assert.Equal(255, px[3]);
        Assert.Equal(0, px[^1]); // transparency kept
    }

    [Fact]
    public void Fill_flash_covers_the_shape_in_the_flash_colour_by_its_amount()
    {
        Assert.Single(Textures());
        _sprite.Material = SpriteMaterial.FillFlash;
        _sprite.FlashColor = new Color(255, 255, 255);
        _sprite.FlashAmount = 0.5f;
        var draws = Textures();
        Assert.Equal(2, draws.Count);
        Assert.Same(_sprite.Sprite!.Texture, draws[0].Texture);
        // Half of 255 is 127.5, which is rounded up.
        Assert.Equal(128, draws[1].Color.A);
        Assert.Equal(255, _backend.GetPixels(draws[1].Texture!)![0]);
    }

    [Fact]
    public void Flash_tween_comes_and_goes()
    {
        _sprite.Flash(0.2f);
        _engine.StepFrames(6);
        Assert.True(_sprite.FlashAmount > 0.9f);
        _engine.StepFrames(8);
        Assert.Equal(0f, _sprite.FlashAmount);
        Assert.Single(Textures());
    }
}
