using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>What a puzzle extra time costs the player.</summary>
    public enum ExtraTimePayment { Paid, Short, NotSold }

    /// <summary>The puzzle's rules, apart from its board: how a run is dealt (background, character, the reward card),
    /// how a stage is scored and earns its bonus, what extra time costs, and the geometry of the grid and the tray.</summary>
    public static class PuzzleRules
    {
        public const int PuzzleBenchmarkTime = 5000;
        public const string ExtraTimeOrigin = "PuzzleExtraTime";
        public const string ExtraTimeTournamentOrigin = "PuzzleExtraTimeTournament";
        public const string ExtraTimeLockTag = "PuzzleMiniGameComponent.BuyExtraTime";

        /// <summary>A tournament stage's cards: the one whose art is shown (the stage's own, else a drawn one; none on
        /// a picture that has its character) and the one the stage records, which is only the stage's own, so every
        /// player's attempt at the stage reports the same card.</summary>
        public static (ICardSetting? Art, ICardSetting? Recorded) TournamentStageCards(PuzzleStageSetting? own, PuzzleBackgroundSetting background, Func<ICardSetting?> draw)
        {
            var art = background.HasCharacterAttached ? null : own?.CardSetting ?? draw();
            return (art, own?.CardSetting);
        }

        /// <summary>The least-used background for the rarity, ties drawn at random; its use is counted at once.</summary>
        public static PuzzleBackgroundSetting GetPuzzleBackground(FactorySetting factory, string? rarity)
        {
            var candidates = factory.PuzzleBackgroundSetting.Where(b => b.IsSupported(rarity)).ToArray();
            if (candidates.Length == 0) throw new InvalidOperationException($"No puzzle background supports the rarity '{rarity}'.");
            var least = candidates.Min(static b => b.Uses);
            var pool = candidates.Where(b => b.Uses == least).ToArray();
            var chosen = pool[GameRandom.Range(0, pool.Length)];
            chosen.Uses++;
            return chosen;
        }

        /// <summary>A character card of the rarity, owned or not; none when the factory has none.</summary>
        public static ICardSetting? GetRandomCharacterSetting(FactorySetting factory, string? rarity)
        {
            var pool = (factory.Cards ?? Array.Empty<ICardSetting>())
                .Where(c => c.IsCharacterCard && string.Equals(c.CardType?.ID, rarity, StringComparison.Ordinal)).ToArray();
            return pool.Length == 0 ? null : pool[GameRandom.Range(0, pool.Length)];
        }

        /// <summary>One unlocked card drawn by its puzzle weight serves every card-pool reward of the stage, so what the
        /// summary shows is what is granted.</summary>
        public static ICardSetting? BindRewardCard(FactorySetting factory, PuzzleGameSetting stage)
        {
            var card = (factory.Cards ?? Array.Empty<ICardSetting>())
                .Where(static c => c.PuzzlePoolChances > 0 && c.State?.IsUnlocked.CurrentValue == true)
                .PoolRandom(static c => c.PuzzlePoolChances);
            if (card is null) return null;
            foreach (var entry in (stage.BonusRewards ?? Array.Empty<PuzzleRewards>()).Concat(stage.PuzzleCompleteRewards ?? Array.Empty<PuzzleRewards>()))
                if (entry?.Reward is CardRewardByCardPoolSetting pool) pool.Preset(card);
            return card;
        }

        /// <summary>Whether the stage earns its bonus: finished no later than the bonus window after its start.</summary>
        public static bool EarnsBonus(float roundTime, float bonusThreshold, float timeLeft) => timeLeft >= roundTime - bonusThreshold;

        /// <summary>A tournament stage's score: the benchmark minus the seconds used; bought time counts in full.</summary>
        public static double TournamentScore(float totalTime, float timeLeft, float timeAdded)
        {
            var used = timeAdded > 0 ? totalTime + timeAdded : totalTime - timeLeft;
            return PuzzleBenchmarkTime - used;
        }

        /// <summary>Cell centres, row-major from the top left, in a square frame of the given side centred on its origin.</summary>
        public static List<Vector3> CellCentres(int x, int y, float side)
        {
            var w = side / x;
            var h = side / y;
            var x0 = -(w * (x / 2) - (x % 2 == 0 ? w / 2 : 0));
            var y0 = h * (y / 2) - (y % 2 == 0 ? h / 2 : 0);
            var cells = new List<Vector3>(x * y);
            for (var k = 0; k < x * y; k++) cells.Add(new Vector3(x0 + w * (k % x), y0 - h * (k / x), 0));
            return cells;
        }

        /// <summary>The scale of a piece in the tray: bigger grids have smaller cells, so their pieces shrink less.</summary>
        public static float TrayScale(int x, int y) => MathF.Max(0.25f, 1 - MathF.Min(1f / x, 1f / y) + (x - 3) * 0.15f);

        /// <summary>The tray's slots, eight a page: four on the upper row, then four on the lower.</summary>
        public static List<Vector3> TraySlots(int count, float pageWidth)
        {
            var slots = new List<Vector3>(count);
            for (var p = 0; slots.Count < count; p++)
                for (var row = 0; row < 2 && slots.Count < count; row++)
                    for (var j = 0; j < 4 && slots.Count < count; j++)
                        slots.Add(new Vector3(-2 + 1.3f * j + pageWidth * p, row == 0 ? 0.8f : -0.8f, 0));
            return slots;
        }

        /// <summary>The last page index for a tray holding the given number of pieces.</summary>
        public static int LastPage(int pieces) => pieces < 9 ? 0 : (int)Math.Ceiling(pieces / 8.0) - 1;

        /// <summary>Extra time is paid in the main factory's premium currency, also during an event, under the save
        /// lock; short of it nothing is charged and the missing amount is told.</summary>
        public static (ExtraTimePayment Result, double Missing) PayExtraTime(FactorySetting? main, PuzzleGameSetting stage, PuzzleMode mode, ExecutionLock? saveLock)
        {
            if (main?.DefaultPremiumInventory is not { State: { } premium }) return (ExtraTimePayment.NotSold, 0);
            var price = stage.CashRequiredForExtraTime;
            if (!premium.Has(price)) return (ExtraTimePayment.Short, price - premium.Container.CurrentValue);
            var origin = mode == PuzzleMode.Regular ? ExtraTimeOrigin : ExtraTimeTournamentOrigin;
            using (saveLock?.Lock(ExtraTimeLockTag))
                if (!premium.Substract(price, new OriginTrack(origin, stage.ID))) return (ExtraTimePayment.NotSold, 0);
            return (ExtraTimePayment.Paid, 0);
        }
    }
}
