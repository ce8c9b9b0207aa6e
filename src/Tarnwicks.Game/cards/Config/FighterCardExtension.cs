using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A card that can take part in the fight mode.</summary>
    public interface IFighterCardSetting : ICardSetting
    {
        string? FighterSkinName { get; }
        FightGameUpgradePreset? FightGameUpgradePreset { get; }
    }

    /// <summary>A fighter card's state: its fight rows now and at the next level.</summary>
    public interface IFighterCardState
    {
        ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)> FightGameUpgrade { get; }
    }

    public static class FighterCardExtension
    {
        public static bool GetAvailableToFight(this IFighterCardSetting card) => card.FightGameUpgradePreset is not null;

        public static FightGameUpgradeSetting? GetFighterUpgradeSetting(this IFighterCardSetting card, int level) =>
            card.FightGameUpgradePreset?.Upgrades.FirstOrDefault(r => r is not null && r.Level == level);

        /// <summary>(row of the level, first row above it), each falling back on the preset's last row.</summary>
        public static ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)> GenerateFightGameUpgradeObservable(
            this IFighterCardSetting card, ICardState state, CompositeDisposable container)
        {
            var rows = card.FightGameUpgradePreset?.Upgrades ?? Array.Empty<FightGameUpgradeSetting>();
            var last = rows.Length > 0 ? rows[^1] : null;
            return state.Level
                .Select(level => (rows.FirstOrDefault(r => r is not null && r.Level == level) ?? last,
                    rows.FirstOrDefault(r => r is not null && r.Level > level) ?? last))
                .ToReadOnlyReactiveProperty(container);
        }
    }
}
