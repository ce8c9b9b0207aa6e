using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Xunit;

namespace Tarnwicks.Tests.Shared;

/// <summary>A generated picture's colour at a point, and the rim at another that keeps its outline: the engine's white
/// glyphs and the game's coloured currencies are checked the same way.</summary>
internal static class SpriteColours
{
    public static void AssertColourAndRim(SpriteLibrary lib, string name, string colour, int x, int y, int rimX, int rimY, bool rimmed)
    {
        var sprite = lib.Get(name)!;
        var px = lib.PixelsOf(sprite.Texture)!;
        var w = sprite.Texture.Width;
        Color At(int cx, int cy)
        {
            var i = ((int)sprite.Region.Y + cy) * w * 4 + ((int)sprite.Region.X + cx) * 4;
            return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(Color.FromHex(colour), At(x, y));
        var rim = At(rimX, rimY);
        Assert.Equal(255, rim.A);
        var fill = Color.FromHex(colour);
        if (rimmed) Assert.True(rim.R < fill.R * 0.8f + 1 && rim.G < fill.G * 0.8f + 1 && rim.B < fill.B * 0.8f + 1, $"rim {rim} is not darker than {fill}");
        else Assert.Equal(fill, rim);
    }
}
