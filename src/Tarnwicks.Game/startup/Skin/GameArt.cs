using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Shape = Tarnwicks.Engine.UI.GeneratedSprites.Shape;
using Mode = Tarnwicks.Engine.UI.GeneratedSprites.Mode;

namespace Tarnwicks.Skin;

/// <summary>The game's own colours beside the engine's house colours: its currencies'.</summary>
public static class GameColors
{
    /// <summary>The premium currency's purple.</summary>
    public static readonly Color Premium = Color.FromHex("#8B4DE8");
    /// <summary>The money's gold.</summary>
    public static readonly Color Coin = Color.FromHex("#F2B705");
}

/// <summary>The game's pictures drawn without art files, painted into the engine's generated atlas.</summary>
public static class GameSprites
{
    /// <summary>The money's coin in its own gold with a darker rim, for every place that shows the money: drawn
    /// untinted, it reads the same on green, orange, purple and cream.</summary>
    public const string CoinGold = "icon/coin-gold";
    /// <summary>The premium currency's gem in premium purple with a darker rim, drawn untinted.</summary>
    public const string GemPremium = "icon/gem-premium";
    /// <summary>The outfits of the characters: the person in the outfit's colour, its mark pressed in darker (a hard
    /// hat, a bib, a tie, a scarf), drawn untinted.</summary>
    public const string OutfitHardHat = "icon/outfit-hardhat";
    public const string OutfitOveralls = "icon/outfit-overalls";
    public const string OutfitSuit = "icon/outfit-suit";
    public const string OutfitScarf = "icon/outfit-scarf";
    /// <summary>The briefcases of the shop and the season end, each in its own colour (the suffix is the skin name
    /// in lower case), with a darker belt.</summary>
    public const string BriefcasePrefix = "icon/briefcase-";
    /// <summary>The rank badges of the leaderboards, each in its metal (the suffix), with a star pressed in.</summary>
    public const string MedalPrefix = "icon/medal-";
    public static readonly (string Metal, Color Colour)[] Medals =
    {
        ("gold", Color.FromHex("#F2B233")), ("silver", Color.FromHex("#AEB8C2")), ("bronze", Color.FromHex("#C07A3E")),
    };
    public static readonly (string Skin, Color Colour)[] Briefcases =
    {
        ("wooden", Color.FromHex("#A8713A")), ("silver", Color.FromHex("#AEB8C2")), ("golden", Color.FromHex("#F2B233")),
        ("managers", Color.FromHex("#3A8EE6")), ("bronzechest", Color.FromHex("#C07A3E")), ("silverchest", Color.FromHex("#9FB3C8")),
        ("goldchest", Color.FromHex("#FFC02E")),
    };

    // Handed to the engine as soon as the game's assembly is touched, before any picture is painted: every road into
    // the game (the app, the tests, the benches) paints them without having to remember to.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void AddToEngine() => GeneratedSprites.AddPictures(PaintAll);
#pragma warning restore CA2255

    internal static IEnumerable<GeneratedPicture> PaintAll()
    {
        var person = GeneratedSprites.PersonShape;
        var pictures = new[]
        {
            GeneratedSprites.Paint(OutfitHardHat, 128, 128, person, Shape.Box(64, 22, 30, 12, 6), Mode.Coin, fill: Color.FromHex("#F2B233")),
            GeneratedSprites.Paint(OutfitOveralls, 128, 128, person, Shape.Box(64, 104, 16, 18, 4), Mode.Coin, fill: UIColors.Secondary),
            GeneratedSprites.Paint(OutfitSuit, 128, 128, person, Shape.Polygon(new Vector2[] { new(58, 82), new(70, 82), new(74, 118), new(64, 126), new(54, 118) }), Mode.Coin, fill: Color.FromHex("#5B6470")),
            GeneratedSprites.Paint(OutfitScarf, 128, 128, person, Shape.Box(64, 80, 34, 7, 4), Mode.Coin, fill: UIColors.Danger),
            // The coloured currencies: the engine's shapes, their colour and a darker rim baked in (the engine's white
            // ones stay for glyphs tinted on coloured buttons).
            GeneratedSprites.Paint(CoinGold, 128, 128, Shape.Disc(64, 64, 62), Shape.Ring(64, 64, 46, 4), Mode.Coin, fill: GameColors.Coin),
            GeneratedSprites.Paint(GemPremium, 128, 128, GeneratedSprites.GemShape, default, Mode.Plain, fill: GameColors.Premium),
        };
        var cases = Briefcases.Select(static c => GeneratedSprites.Paint(BriefcasePrefix + c.Skin, 128, 128, BriefcaseShape, Shape.Box(64, 74, 50, 5, 0), Mode.Coin, fill: c.Colour));
        var medals = Medals.Select(static m => GeneratedSprites.Paint(MedalPrefix + m.Metal, 128, 128, Shape.Disc(64, 64, 62), Shape.Polygon(GeneratedSprites.StarPoints()), Mode.Coin, fill: m.Colour));
        return pictures.Concat(cases).Concat(medals);
    }

    // A case body with its handle on top.
    private static Shape BriefcaseShape => Shape.Polygon(new Vector2[]
    {
        new(12, 44), new(44, 44), new(48, 20), new(80, 20), new(84, 44), new(116, 44), new(116, 110), new(12, 110),
    });
}
