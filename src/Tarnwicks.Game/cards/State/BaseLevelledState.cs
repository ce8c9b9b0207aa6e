using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;

namespace Tarnwicks.State.Entity.Cards
{
    /// <summary>What a level-up popup follows on a card's or an outfit's state.</summary>
    public interface ILevelledState
    {
        ReadOnlyReactiveProperty<int> Level { get; }
        ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> NextUpgrade { get; }
        ReadOnlyReactiveProperty<bool> IsUnlocked { get; }
        ReadOnlyReactiveProperty<float> Progress { get; }
        ReadOnlyReactiveProperty<int> Collected { get; }
        ReadOnlyReactiveProperty<bool> IsMaxUpgraded { get; }
    }

    /// <summary>What cards and outfits share: an unlock flag, copies or pieces and a level along price rows, and the
    /// rule that each row reached while unlocked is applied once per loaded state. Neither the applied level nor what
    /// the rows changed is saved, so a load applies them again from level 1.</summary>
    public abstract class BaseLevelledState<TSetting> : BaseEntityState<TSetting>, IInitializable, ILevelledState
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("isUnlocked")] private ReactiveProperty<bool>? mIsUnlockedInternal;
        [JsonProperty("level")] public ReactiveProperty<int> LevelInternal { get; set; } = new(1);
        [JsonProperty("collectedCount")] public ReactiveProperty<int> CollectedInternal { get; set; } = new(0);
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mLevel;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsMaxUpgraded;
        [JsonIgnore] private int? mMaxUpgradeLevel;
        [JsonIgnore] private int AppliedLevelInternal;
        [JsonIgnore] private CardTypeUpgradeSetting[]? AppliedUpgradesInternal;
        [JsonIgnore] private ReadOnlyReactiveProperty<float>? mProgress;
        [JsonIgnore] private ReadOnlyReactiveProperty<CardTypeUpgradeSetting?>? mCurrentUpgrade;
        [JsonIgnore] private ReadOnlyReactiveProperty<CardTypeUpgradeSetting?>? mNextUpgrade;

        /// <summary>The price rows, in configured order.</summary>
        [JsonIgnore] protected abstract CardTypeUpgradeSetting[] Rows { get; }

        /// <summary>The flag a state starts with when its save has none.</summary>
        [JsonIgnore] protected virtual bool DefaultUnlocked => false;

        /// <summary>The level-1 row is left out of the rows applied.</summary>
        [JsonIgnore] protected virtual bool SkipFirstLevelRow => false;

        protected abstract int ComputeMaxUpgradeLevel();

        /// <summary>Applies one reached row to what the state raises.</summary>
        protected abstract void ApplyRow(CardTypeUpgradeSetting row);

        [JsonIgnore] protected ReactiveProperty<bool> IsUnlockedInternal => mIsUnlockedInternal ??= new ReactiveProperty<bool>(DefaultUnlocked);

        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsUnlocked => IsUnlockedInternal;

        [JsonIgnore] public ReadOnlyReactiveProperty<int> Collected => CollectedInternal;

        /// <summary>Computed once.</summary>
        [JsonIgnore] public int MaxUpgradeLevel => mMaxUpgradeLevel ??= ComputeMaxUpgradeLevel();

        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> Level => mLevel ??= LevelInternal
            .Select(this, static (level, self) => Math.Min(level, self.MaxUpgradeLevel))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsMaxUpgraded => mIsMaxUpgraded ??= Level
            .Select(this, static (level, self) => level >= self.MaxUpgradeLevel)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>The last row of the current level, or none.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> CurrentUpgrade => mCurrentUpgrade ??= Level
            .Select(this, static (level, self) => self.Rows.LastOrDefault(r => r is not null && r.Level == level))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>The first row above the current level, or none.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<CardTypeUpgradeSetting?> NextUpgrade => mNextUpgrade ??= Level
            .Select(this, static (level, self) => self.Rows.FirstOrDefault(r => r is not null && r.Level > level))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        // Without a next row (or one that asks for nothing) there is nothing left to collect toward.
        [JsonIgnore]
        public ReadOnlyReactiveProperty<float> Progress => mProgress ??= Collected
            .CombineLatest(NextUpgrade, static (collected, next) => next is null || next.CardRequired <= 0 ? 1f : (float)collected / next.CardRequired)
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>The highest level whose row was applied in this run.</summary>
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

        /// <summary>The rows with <paramref name="Skip"/> &lt; level ≤ <paramref name="Level"/>, in configured order.</summary>
        public CardTypeUpgradeSetting[] GetUpgradeSetting(int Level, int Skip)
        {
            var skipFirst = SkipFirstLevelRow;
            return Rows.Where(r => r is not null && r.Level > Skip && r.Level <= Level && !(skipFirst && r.Level == 1)).ToArray();
        }

        public bool CanUpgrade(double Research) => !IsMaxUpgraded.CurrentValue && CanPay(Collected.CurrentValue, Research, NextUpgrade.CurrentValue);

        protected static bool CanPay(int collected, double research, CardTypeUpgradeSetting? next) =>
            next is not null && collected >= next.CardRequired && research >= next.InfluenceRequired;

        /// <summary>Starts applying the rows of the levels reached while unlocked.</summary>
        public virtual void Initialize()
        {
            SelfDisposableContainer.Add(IsUnlocked
                .CombineLatest(CurrentUpgrade, static (unlocked, row) => (unlocked, row))
                .Subscribe(this, static (pair, self) =>
                {
                    if (pair.unlocked && pair.row is not null) self.OnCurrentUpgradeChanged(pair.row);
                }));
        }

        protected virtual void OnCurrentUpgradeChanged(CardTypeUpgradeSetting CurrentUpgrade)
        {
            if (AppliedLevel >= CurrentUpgrade.Level) return;
            foreach (var row in GetUpgradeSetting(CurrentUpgrade.Level, AppliedLevel)) ApplyRow(row);
            AppliedLevel = CurrentUpgrade.Level;
        }

        /// <summary>One level up for copies or pieces only; the caller checked <see cref="CanUpgrade"/> and paid the research.</summary>
        protected void SpendForNextLevel()
        {
            // Never below nothing: a count of copies or pieces the player owes would be saved and shown as such.
            CollectedInternal.Value = Math.Max(0, CollectedInternal.Value - (NextUpgrade.CurrentValue?.CardRequired ?? 0));
            LevelInternal.Value += 1;
        }
    }
}
