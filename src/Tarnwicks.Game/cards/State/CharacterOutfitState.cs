using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.State;

namespace Tarnwicks.Outfits.State
{
    /// <summary>The saved side of one outfit: unlocked, pieces and level. Every level reached applies its row to the
    /// outfit's boosts once per loaded state; the applied level is not saved, so a load applies them again.</summary>
    public class CharacterOutfitState : BaseEntityState<CharacterOutfitSetting>, IInitializable
    {
        [JsonProperty("isUnlocked")] private ReactiveProperty<bool>? mIsUnlockedInternal;
        [JsonProperty("level")] public ReactiveProperty<int> LevelInternal { get; set; } = new(1);
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsMaxUpgraded;
        [JsonIgnore] private ReadOnlyReactiveProperty<float>? mProgress;
        [JsonProperty("collectedCount")] public ReactiveProperty<int> CollectedInternal { get; set; } = new(0);
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mLevel;
        [JsonIgnore] private int? mMaxUpgradeLevel;
        [JsonIgnore] private ReadOnlyReactiveProperty<CardTypeUpgradeSetting?>? mCurrentUpgrade;
        [JsonIgnore] private ReadOnlyReactiveProperty<CardTypeUpgradeSetting?>? mNextUpgrade;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUpgradeable;
        [JsonIgnore] private int AppliedLevelInternal;
        [JsonIgnore] private CardTypeUpgradeSetting[]? AppliedUpgradesInternal;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Contruct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        [JsonIgnore] private CharacterOutfitSetting? Outfit => Setting?.Value;

        [JsonIgnore] private CardTypeUpgradeSetting[] Rows => Outfit?.Upgrades ?? Array.Empty<CardTypeUpgradeSetting>();

        [JsonIgnore] private ReactiveProperty<bool> IsUnlockedInternal => mIsUnlockedInternal ??= new ReactiveProperty<bool>(false);

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsUnlocked => IsUnlockedInternal;

        [JsonIgnore] public ReadOnlyReactiveProperty<int> Collected => CollectedInternal;

        /// <summary>The last preset row's level minus one: the last row is only ever the next one.</summary>
        [JsonIgnore]
        public int MaxUpgradeLevel => mMaxUpgradeLevel ??= (Rows.Length == 0 ? 0 : Rows[^1].Level) - 1;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> Level => mLevel ??= LevelInternal
            .Select(this, static (level, self) => Math.Min(level, self.MaxUpgradeLevel))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsMaxUpgraded => mIsMaxUpgraded ??= Level
            .Select(this, static (level, self) => level >= self.MaxUpgradeLevel)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> CurrentUpgrade => mCurrentUpgrade ??= Level
            .Select(this, static (level, self) => self.Rows.LastOrDefault(r => r is not null && r.Level == level))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> NextUpgrade => mNextUpgrade ??= Level
            .Select(this, static (level, self) => self.Rows.FirstOrDefault(r => r is not null && r.Level > level))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<float> Progress => mProgress ??= Collected
            .CombineLatest(NextUpgrade, static (collected, next) => next is null || next.CardRequired <= 0 ? 1f : (float)collected / next.CardRequired)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>Never while the owning character is locked or the outfit is at its top level.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsUpgradeable => mIsUpgradeable ??= Collected
            .CombineLatest(ResearchAmount, NextUpgrade, IsMaxUpgraded, CardUnlocked, static (c, r, n, m, u) => (c, r, n, m, u))
            .Select(this, static (v, self) => v.u && !v.m && self.CanUpgrade(v.c, v.r, v.n))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        private Observable<double> ResearchAmount =>
            (Observable<double>?)Outfit?.FactorySetting?.DefaultResearchInventory?.State?.Container ?? Observable.Return(0d);

        private Observable<bool> CardUnlocked =>
            (Observable<bool>?)Outfit?.CharacterCardSetting?.State?.IsUnlocked ?? Observable.Return(false);

        [JsonIgnore]
        public int AppliedLevel
        {
            get => AppliedLevelInternal;
            set
            {
                AppliedLevelInternal = value;
                AppliedUpgradesInternal = null;
            }
        }

        [JsonIgnore] public CardTypeUpgradeSetting[] AppliedUpgrades => AppliedUpgradesInternal ??= GetUpgradeSetting(AppliedLevel, 0);

        /// <summary>The rows with <paramref name="Skip"/> &lt; level ≤ <paramref name="Level"/>, in preset order.</summary>
        public CardTypeUpgradeSetting[] GetUpgradeSetting(int Level, int Skip) =>
            Rows.Where(r => r is not null && r.Level > Skip && r.Level <= Level).ToArray();

        public bool CanUpgrade(double Research) => !IsMaxUpgraded.CurrentValue && CanUpgrade(Collected.CurrentValue, Research, NextUpgrade.CurrentValue);

        private bool CanUpgrade(int collected, double research, CardTypeUpgradeSetting? next) =>
            next is not null && collected >= next.CardRequired && research >= next.InfluenceRequired;

        public void Initialize()
        {
            SelfDisposableContainer.Add(IsUnlocked
                .CombineLatest(CurrentUpgrade, static (unlocked, row) => (unlocked, row))
                .Subscribe(this, static (pair, self) =>
                {
                    if (pair.unlocked && pair.row is not null) self.OnCurrentUpgradeChanged(pair.row);
                }));
        }

        private void OnCurrentUpgradeChanged(CardTypeUpgradeSetting row)
        {
            if (AppliedLevel >= row.Level) return;
            var boosts = Outfit?.Boosts ?? Array.Empty<Tarnwicks.Outfits.Boost.Base.BaseOutfitBoostSetting>();
            foreach (var level in GetUpgradeSetting(row.Level, AppliedLevel))
                foreach (var boost in boosts)
                    boost?.Apply(level);
            AppliedLevel = row.Level;
        }

        /// <summary>Unlocks a locked outfit, then adds the pieces.</summary>
        public virtual void AddOutfit(int Amount, bool SendToAnalytics)
        {
            Unlock();
            CollectedInternal.Value += Amount;
        }

        public void Unlock()
        {
            if (IsUnlockedInternal.Value) return;
            IsUnlockedInternal.Value = true;
            if (Outfit is { } outfit) AnalyticsManager?.OnOutfitUnlock(outfit);
        }

        /// <summary>One level up for pieces only; the caller checked <see cref="CanUpgrade(double)"/> and paid the research.</summary>
        public virtual void Upgrade()
        {
            CollectedInternal.Value -= NextUpgrade.CurrentValue?.CardRequired ?? 0;
            LevelInternal.Value += 1;
            if (Outfit is { } outfit) AnalyticsManager?.OnOutfitUpgrade(outfit, Level.CurrentValue, CurrentUpgrade.CurrentValue);
        }
    }
}
