using Tarnwicks.Tests.Shared;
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
        SpriteColours.AssertColourAndRim(lib, name, colour, x, y, rimX, rimY, rimmed);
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
