/*
 * Decides whether a player who lost the last fight would lose again with the strongest unlocked
 * fighters, and estimates what would turn it. IsValid compares squad and enemy totals, then
 * GetBundle hands the squad and the locked fighters to Search, which adds fighters and levels on
 * paper only. CreateBundle converts the result into missing cards and at most one research item.
 * The outcome is kept in ItemBundle, which GenerateBundleItems returns, so IsValid has to run
 * first.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>One fighter of the estimated squad at a number of levels above its own.</summary>
    public class CacheFighterRewardSetting
    {
        public IFighterCardSetting? CardSetting;
        /// <summary>
        /// The card's own level, which stays fixed while LevelsToUpgrade grows; the target is their
        /// sum. At level 4 with 2 to upgrade, the entry stands for level 6.
        /// </summary>
        public int Level;
        public int LevelsToUpgrade;
        public double Health;
        public double Damage;
    }

    /// <summary>Offers fighter cards and research after a lost fight the current squad would lose again.</summary>
    public class FighterCardsSaleTriggerSetting : BaseSmartSalesTriggerSetting
    {
        public const int MaxPasses = 19;

        [JsonIgnore] private IFighterCardSetting[]? mFighterCards;
        [JsonIgnore] public List<SmartBundleItemState> ItemBundle { get; private set; } = new();

        /// <summary>
        /// Built on first read and then kept, so availability to fight is judged once; unlocking
        /// and strength are read afresh from each card's state.
        /// </summary>
        [JsonIgnore]
        public IFighterCardSetting[] FighterCards => mFighterCards ??=
            (FactorySetting?.Cards ?? Array.Empty<ICardSetting>()).OfType<IFighterCardSetting>().Where(static c => c.GetAvailableToFight()).ToArray();

        /// <summary>A squad wins when it survives more enemy attacks than it needs to defeat the enemies.</summary>
        public static bool Wins(double health, double damage, double enemyHealth, double enemyDamage) =>
            health / enemyDamage > enemyHealth / damage;

        private static ICardState? StateOf(IFighterCardSetting card) => card.State;

        private static FightGameUpgradeSetting? Current(IFighterCardSetting card) =>
            (StateOf(card) as IFighterCardState)?.FightGameUpgrade.CurrentValue.Current;

        private static double Strength(IFighterCardSetting card) => Current(card) is { } row ? row.Health * row.FightPower : 0;

        private static bool Unlocked(IFighterCardSetting card) => StateOf(card)?.IsUnlocked.CurrentValue ?? false;

        public override (bool Valid, string Reason) IsValid()
        {
            ItemBundle = new();
            var factory = FactorySetting;
            var season = factory?.State?.SeasonIndex ?? 0;
            if (factory?.FightGameSetting is null || season < (factory.Defaults?.FightGameSeasonRequired ?? 4)) return (false, "Fight Game Not Available");
            var fight = factory.State!.FightGameState;
            if (fight.HasWonLastFight) return (false, "Player Did Not Lose Last Fight");
            var enemies = fight.CurrentLevelEnemies;
            // The floor of 1 on both damage totals keeps the divisions in Wins finite. A squad of
            // 100 health and 10 damage against 80 health and 5 damage survives 20 attacks and
            // needs 8, so there is no sale.
            var (eh, ed) = (enemies.Sum(static e => e.Health), Math.Max(1, enemies.Sum(static e => e.Damage)));
            var top = FighterCards.Where(Unlocked).OrderByDescending(Strength).Take(enemies.Length).ToArray();
            var h = top.Sum(c => Current(c)?.Health ?? 0);
            var dm = Math.Max(1, top.Sum(c => Current(c)?.FightPower ?? 0));
            if (Wins(h, dm, eh, ed)) return (false, "Player Can Win Next Fight");
            ItemBundle = GetBundle(top, enemies.Length, eh, ed);
            return ItemBundle.Count > 0 ? (true, string.Empty) : (false, "No Suitable Card To Reward");
        }

        public override List<SmartBundleItemState> GenerateBundleItems() => ItemBundle;

        private List<SmartBundleItemState> GetBundle(IFighterCardSetting[] top, int enemyCount, double eh, double ed)
        {
            CacheFighterRewardSetting Make(IFighterCardSetting card, int levels)
            {
                var level = StateOf(card)?.Level.CurrentValue ?? 0;
                // A target level without a row of its own falls back to the current figures, and
                // to zeros if those are missing too.
                var row = levels == 0 ? Current(card) : card.GetFighterUpgradeSetting(level + levels) ?? Current(card);
                return new CacheFighterRewardSetting { CardSetting = card, Level = level, LevelsToUpgrade = levels, Health = row?.Health ?? 0, Damage = row?.FightPower ?? 0 };
            }
            var squad = top.Select(c => Make(c, 0)).ToList();
            // Locked fighters start one level up, because CreateBundle skips entries with no
            // levels to upgrade and would otherwise sell nothing for them.
            var locked = FighterCards.Where(c => !Unlocked(c)).OrderByDescending(Strength).Select(c => Make(c, 1)).ToList();
            var found = Search(squad, locked, enemyCount, eh, ed,
                c => c.CardSetting?.GetFighterUpgradeSetting(c.Level + c.LevelsToUpgrade + 1) is { } r ? (r.Health, r.FightPower) : null);
            return CreateBundle(found);
        }

        /// <summary>Adds locked fighters while the squad is short, then raises levels one at a time, strongest first,
        /// until the squad would win or <see cref="MaxPasses"/> passes are made. Locked fighters that run out before the
        /// squad is full leave the rest of the search to the levels.</summary>
        public static List<CacheFighterRewardSetting> Search(List<CacheFighterRewardSetting> squad, IReadOnlyList<CacheFighterRewardSetting> locked,
            int enemyCount, double enemyHealth, double enemyDamage, Func<CacheFighterRewardSetting, (double Health, double Damage)?> nextLevel)
        {
            // The list is copied but its entries are not: the level loop below changes the
            // caller's objects.
            var candidates = new List<CacheFighterRewardSetting>(squad);
            // Zero squad damage divides to infinity or NaN, and the comparison is then false, so
            // an empty or powerless squad has not won.
            bool Won() => Wins(candidates.Sum(static c => c.Health), candidates.Sum(static c => c.Damage), enemyHealth, enemyDamage);
            for (var i = 0; candidates.Count < enemyCount && i < locked.Count; i++)
            {
                candidates.Add(locked[i]);
                if (Won()) return candidates;
            }
            candidates = candidates.OrderByDescending(static c => c.Health * c.Damage).ToList();
            // Each pass adds at most one level per fighter, and the win test follows every step,
            // so the search can stop in mid-pass: A, B, then A again leaves A two levels up and B
            // one. A fighter with no next level keeps its figures.
            for (var pass = 0; pass < MaxPasses; pass++)
            {
                foreach (var candidate in candidates)
                {
                    if (nextLevel(candidate) is { } row)
                    {
                        candidate.LevelsToUpgrade++;
                        (candidate.Health, candidate.Damage) = row;
                    }
                    if (Won()) return candidates;
                }
            }
            // Reaching the pass limit still returns the squad, so a bundle can be built from
            // levels that do not reach a win.
            return candidates;
        }

        private List<SmartBundleItemState> CreateBundle(List<CacheFighterRewardSetting> candidates)
        {
            var items = new List<SmartBundleItemState>();
            double research = 0;
            foreach (var candidate in candidates)
            {
                if (candidate.LevelsToUpgrade <= 0 || candidate.CardSetting is not { } card || StateOf(card) is not { } state) continue;
                var (_, missing, needed) = state.IsCardUpgradeableToXLevel(candidate.Level + candidate.LevelsToUpgrade);
                if (missing > 0) items.Add(CreateBundleItem(card, RoundCardForReward(missing)));
                research += needed;
            }
            // Research is totalled over the squad before the owned amount is taken off once: 500
            // needed with 350 owned sells 150. Deducting it per fighter would count the same stock
            // repeatedly.
            var owned = FactorySetting?.DefaultResearchInventory?.State?.Container.CurrentValue ?? 0;
            if (owned < research && FactorySetting?.DefaultResearchInventory is IShoppable currency)
                items.Add(CreateBundleItem(currency, RoundInfluenceForReward(research - owned)));
            return items;
        }
    }
}

public class Fighter_Cards_Sale_Trigger_Setting : Tarnwicks.Config.Entity.Shop.FighterCardsSaleTriggerSetting { }
