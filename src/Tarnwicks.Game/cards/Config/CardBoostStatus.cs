using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A boost's values now and after the next level, and whether there is a next level.</summary>
    public readonly record struct CardUpgradeStatus(double Current, double Next, double Difference, bool IsMaxUpgraded)
    {
        public double CurrentDisplay => Current;
        public double NextDisplay => Next;
    }

    /// <summary>One display row of a boost in the card and outfit popups.</summary>
    public class BoostStatus
    {
        public ContentText? TextTitle;
        public string TextNext = string.Empty;
        public string TextCurrent = string.Empty;
        public string TextDifference = string.Empty;
        public bool IsMaxUpgraded;
        public Func<Image, GameObject?, IconSize, AppearAnimation, IDisposable>? Icon;
        public CardBoostSkin? CardBoostSkin;

        /// <summary>A row of factors in the currency format with 2 decimals and a unit ("x" unless scaled to money).</summary>
        public static BoostStatus FromFactors(CardUpgradeStatus status, ContentText? title, CardBoostSkin? skin, double scale = 1, string unit = "x") => new()
        {
            TextCurrent = Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(scale * status.Current, 2) + unit,
            TextNext = Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(scale * status.Next, 2) + unit,
            TextDifference = "+" + Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(scale * status.Difference, 2) + unit,
            TextTitle = title,
            IsMaxUpgraded = status.IsMaxUpgraded,
            CardBoostSkin = skin,
        };
    }

    public static class BoostTitles
    {
        /// <summary>The localized text of a boost title key, with the boost's title parameters.</summary>
        public static ContentText Localized(Tarnwicks.Managers.GameConfigManager? configuration, string key, Dictionary<string, object?>? parameters)
        {
            var text = configuration?.ConfigInternal?.Content?.Find(key) ?? new ContentText { Reference = key };
            if (parameters is not null)
                foreach (var (name, value) in parameters) text.SetParameter(name, value);
            return text;
        }
    }
}
