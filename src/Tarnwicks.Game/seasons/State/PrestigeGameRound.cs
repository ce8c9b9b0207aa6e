using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.State.Entity
{
    /// <summary>What one round of the season's tap game earned.</summary>
    public sealed record PrestigeGameResult(
        int Tier,
        BaseRewardSetting[] SeasonRewards,
        int BriefcaseTiers,
        int CardsEarned,
        FactoryPrestigeBriefcaseSetting? Briefcase,
        int BriefcaseCards);

    /// <summary>The rules of the season's tap game: the clock in whole seconds, the taps of the current tier and the
    /// tiers they pass. The view feeds it taps and seconds and shows its values.</summary>
    public sealed class PrestigeGameRound : IDisposable
    {
        public const int DefaultMaxTier = 99;
        private const string LogTag = nameof(PrestigeGameRound);

        private readonly CompositeDisposable mDisposables = new();
        private bool mWarnedTarget;

        public PrestigeGameRound()
        {
            TimeElapsed = new ReactiveProperty<int>(0).AddTo(mDisposables);
            TapCount = new ReactiveProperty<double>(0).AddTo(mDisposables);
            CurrentTier = new ReactiveProperty<int>(1).AddTo(mDisposables);
            Progress = TapCount.CombineLatest(CurrentTier, (taps, tier) => ProgressOf(taps, tier))
                .ToReadOnlyReactiveProperty().AddTo(mDisposables);
        }

        public SeasonSetting? Season { get; private set; }

        /// <summary>Seconds left, counting down.</summary>
        public ReactiveProperty<int> TimeElapsed { get; }

        /// <summary>Taps counted in the current tier, each worth the tap multiplier.</summary>
        public ReactiveProperty<double> TapCount { get; }

        public ReactiveProperty<int> CurrentTier { get; }

        /// <summary>The current tier's taps over its target.</summary>
        public ReadOnlyReactiveProperty<double> Progress { get; }

        public int MaxTier { get; private set; } = DefaultMaxTier;

        /// <summary>Taps count only while this is true.</summary>
        public bool IsPlaying { get; private set; }

        public bool IsOver { get; private set; }

        /// <summary>Fires with the new tier each time one is passed.</summary>
        public Subject<int> OnTierPassed { get; } = new();

        /// <summary>Fires once when the clock runs out or the last tier is reached.</summary>
        public Subject<Unit> OnGameEnded { get; } = new();

        /// <summary>The tap target of a tier: tier t uses entry t - 1, later tiers the last entry. No target (or one
        /// of 0 or less) means the tier cannot be passed.</summary>
        public double TargetOf(int tier)
        {
            var taps = Season?.PrestigeTaps;
            if (taps is not { Length: > 0 }) return 0;
            return taps[Math.Clamp(tier - 1, 0, taps.Length - 1)];
        }

        // Tiers past the list reuse its last target; taps that just passed one such tier would pass every later one
        // too and end the round at the top at once, so those tiers are passed only by taps of their own.
        private bool HasOwnTarget(int tier) => tier <= (Season?.PrestigeTaps?.Length ?? 0);

        private double ProgressOf(double taps, int tier)
        {
            var target = TargetOf(tier);
            return target > 0 ? taps / target : 0;
        }

        /// <summary>The values a round starts from: no taps, tier 1, the season's whole time on the clock.</summary>
        public void Reset(SeasonSetting season)
        {
            Season = season;
            IsPlaying = false;
            IsOver = false;
            TapCount.Value = 0;
            CurrentTier.Value = 1;
            TimeElapsed.Value = Math.Max(0, season.PrestigeGameTime);
        }

        /// <summary>The end of the countdown: taps count from now. <paramref name="maxTier"/> of 0 or less reads as 99.
        /// A round with no time ends at once.</summary>
        public void Start(int maxTier)
        {
            if (IsOver) return;
            MaxTier = maxTier <= 0 ? DefaultMaxTier : maxTier;
            IsPlaying = true;
            if (TimeElapsed.Value <= 0) End();
        }

        /// <summary>One tap worth <paramref name="multiplier"/>. Passing a tier keeps its taps for the check of the next
        /// one, so a tap that covers several targets climbs several tiers; the taps are cleared after. The round ends
        /// on reaching the last tier.</summary>
        public void Tap(double multiplier)
        {
            if (!IsPlaying) return;
            if (TargetOf(CurrentTier.Value) <= 0 && !mWarnedTarget)
            {
                mWarnedTarget = true;
                Debugger.LogWarning(LogTag, "The season has no tap target", Season?.ID, CurrentTier.Value);
            }
            var taps = TapCount.Value + multiplier;
            var passed = false;
            while (CurrentTier.Value < MaxTier && (!passed || HasOwnTarget(CurrentTier.Value))
                   && TargetOf(CurrentTier.Value) is > 0 and var target && taps >= target)
            {
                passed = true;
                CurrentTier.Value++;
                OnTierPassed.OnNext(CurrentTier.Value);
            }
            TapCount.Value = passed ? 0 : taps;
            if (CurrentTier.Value >= MaxTier) End();
        }

        /// <summary>One second of the clock; the round ends at 0.</summary>
        public void Second()
        {
            if (!IsPlaying) return;
            TimeElapsed.Value = Math.Max(0, TimeElapsed.Value - 1);
            if (TimeElapsed.Value == 0) End();
        }

        private void End()
        {
            if (IsOver) return;
            TimeElapsed.Value = 0;
            IsPlaying = false;
            IsOver = true;
            OnGameEnded.OnNext(Unit.Default);
        }

        /// <summary>The rewards of the tier reached: the season's rewards of every tier up to it (in configured order),
        /// one briefcase card for each reached tier without a reward, and at least one card in all.</summary>
        public PrestigeGameResult Result() => ResultFor(Season, CurrentTier.Value);

        public static PrestigeGameResult ResultFor(SeasonSetting? season, int tier)
        {
            var earned = new List<BaseRewardSetting>();
            var tiers = new HashSet<int>();
            foreach (var entry in season?.Rewards ?? Array.Empty<SeasonRewardSetting>())
            {
                if (entry?.Reward is not { } reward || entry.RequiredTier > tier) continue;
                earned.Add(reward);
                tiers.Add(entry.RequiredTier);
            }
            var briefcaseTiers = Math.Max(0, tier - tiers.Count);
            var cards = briefcaseTiers + earned.Count;
            if (cards == 0) cards = 1;
            var briefcase = season?.RewardPreset?.GetBriefcaseSetting(tier) ?? season?.Factory?.DefaultPrestigeBriefcase;
            var briefcaseCards = briefcaseTiers == 0 && earned.Count == 0 ? 1 : briefcaseTiers;
            return new PrestigeGameResult(tier, earned.ToArray(), briefcaseTiers, cards, briefcase, briefcaseCards);
        }

        public void Dispose()
        {
            OnTierPassed.Dispose();
            OnGameEnded.Dispose();
            mDisposables.Dispose();
        }
    }
}
