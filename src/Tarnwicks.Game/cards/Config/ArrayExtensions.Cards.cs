using Tarnwicks.Config.Entity.Cards;

namespace Tarnwicks.Extension;

public static partial class ArrayExtensions
{
    // A card whose missing levels are worth no more than this is not worth selling.
    private const double MinimumTriggerCardPrice = 0.1;

    private static (ICardSetting? Card, int Cards, double Research, double Price) PriceFor(ICardSetting card, int levels) =>
        card.State?.GetBundlePriceForUpgrade(levels) ?? (card, 0, 0, 0);

    private static List<(ICardSetting? Card, int Cards, double Research, double Price)> PricedCards(IEnumerable<ICardSetting>? cards, int levels)
    {
        var priced = new List<(ICardSetting? Card, int Cards, double Research, double Price)>();
        if (cards is null) return priced;
        foreach (var card in cards)
        {
            if (card is null) continue;
            var entry = PriceFor(card, levels);
            if (entry.Price > MinimumTriggerCardPrice) priced.Add(entry);
        }
        // List.Sort is not stable: order by index as well so the earlier card wins a tie.
        return priced.Select(static (e, i) => (e, i)).OrderBy(static p => p.e.Price).ThenBy(static p => p.i).Select(static p => p.e).ToList();
    }

    /// <summary>The card that costs least to raise by <paramref name="TargetLevel"/> levels; the empty entry when no
    /// card is worth selling.</summary>
    public static (ICardSetting? Card, int Cards, double Research, double Price) GetTriggerCardData(this IEnumerable<ICardSetting>? cards, int TargetLevel)
    {
        var priced = PricedCards(cards, TargetLevel);
        return priced.Count == 0 ? (null, 0, 0, 0) : priced[0];
    }

    /// <summary>Up to <paramref name="Count"/> cards, cheapest first. When fewer cards qualify, the shortfall is spread
    /// round-robin over them from the cheapest, each later round pricing one level more; null when none qualifies.</summary>
    public static List<(ICardSetting? Card, int Cards, double Research, double Price)>? GetTriggerCardData(this IEnumerable<ICardSetting>? cards,
        int TargetLevel, int Count)
    {
        var priced = PricedCards(cards, TargetLevel);
        if (priced.Count == 0) return null;
        if (priced.Count >= Count) return priced.GetRange(0, Math.Max(Count, 0));
        var n = priced.Count;
        for (var step = 0; step < Count - n; step++)
        {
            var index = step % n;
            if (priced[index].Card is { } card) priced[index] = PriceFor(card, TargetLevel + 1 + step / n);
        }
        return priced;
    }

    /// <summary>The cheapest unlocked card to raise, else the cheapest locked one, with the copies and research it
    /// misses; at least one copy while research is missing, so an offer always holds the card.</summary>
    public static (ICardSetting? Card, int Cards, double Research) GetSuitableTriggerCard(this IEnumerable<ICardSetting>? cards, int TargetLevel)
    {
        var all = cards?.Where(static c => c is not null).ToArray() ?? Array.Empty<ICardSetting>();
        var found = all.Where(static c => c.State?.IsUnlocked.CurrentValue == true).GetTriggerCardData(TargetLevel);
        if (found.Card is null) found = all.Where(static c => c.State?.IsUnlocked.CurrentValue != true).GetTriggerCardData(TargetLevel);
        if (found.Card is null) return (null, 0, 0);
        var missing = found.Cards == 0 && found.Research > 0 ? 1 : found.Cards;
        return (found.Card, missing, found.Research);
    }
}
