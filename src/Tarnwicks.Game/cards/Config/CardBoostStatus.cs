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
    }
}
