using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Skin;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The game's own pictures are painted into the engine's generated atlas.</summary>
public sealed class GameArtTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    // The currencies come in their own colour, drawn untinted, with a darker rim that keeps their outline on a
    // background of the same hue.
    [Theory]
    [InlineData(GameSprites.CoinGold, "#F2B705", 64, 64, 64, 5, true)]
    [InlineData(GameSprites.GemPremium, "#8B4DE8", 64, 50, 64, 27, true)]
    public void Currency_pictures_carry_their_colour_and_a_darker_rim(string name, string colour, int x, int y, int rimX, int rimY, bool rimmed)
    {
        var lib = UISystem.Current.Sprites;
        GeneratedSprites.Register(lib);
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

    [Fact]
    public void The_outfits_briefcases_and_medals_are_in_the_atlas()
    {
        var lib = UISystem.Current.Sprites;
        GeneratedSprites.Register(lib);
        var names = new[] { GameSprites.OutfitHardHat, GameSprites.OutfitOveralls, GameSprites.OutfitSuit, GameSprites.OutfitScarf }
            .Concat(GameSprites.Briefcases.Select(c => GameSprites.BriefcasePrefix + c.Skin))
            .Concat(GameSprites.Medals.Select(m => GameSprites.MedalPrefix + m.Metal));
        Assert.All(names, n => Assert.NotNull(lib.Get(n)));
    }
}
