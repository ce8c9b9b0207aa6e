using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Outfits.State
{
    /// <summary>The saved side of one outfit: unlocked, pieces and level; every level reached applies its row to the
    /// outfit's boosts.</summary>
    public class CharacterOutfitState : BaseLevelledState<CharacterOutfitSetting>
    {
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUpgradeable;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Contruct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        [JsonIgnore] private CharacterOutfitSetting? Outfit => Setting?.Value;

        [JsonIgnore] protected override CardTypeUpgradeSetting[] Rows => Outfit?.Upgrades ?? Array.Empty<CardTypeUpgradeSetting>();

        /// <summary>The last preset row's level minus one: the last row is only ever the next one. An empty entry of a
        /// damaged preset is no row.</summary>
        protected override int ComputeMaxUpgradeLevel() => (Rows.LastOrDefault(static r => r is not null)?.Level ?? 0) - 1;

        protected override void ApplyRow(CardTypeUpgradeSetting row)
        {
            foreach (var boost in Outfit?.Boosts ?? Array.Empty<BaseOutfitBoostSetting>())
                boost?.Apply(row);
        }

        /// <summary>Never while the owning character is locked or the outfit is at its top level.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsUpgradeable => mIsUpgradeable ??= Collected
            .CombineLatest(ResearchAmount, NextUpgrade, IsMaxUpgraded, CardUnlocked, static (c, r, n, m, u) => (c, r, n, m, u))
            .Select(static v => v.u && !v.m && CanPay(v.c, v.r, v.n))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        private Observable<double> ResearchAmount =>
            (Observable<double>?)Outfit?.FactorySetting?.DefaultResearchInventory?.State?.Container ?? Observable.Return(0d);

        private Observable<bool> CardUnlocked =>
            (Observable<bool>?)Outfit?.CharacterCardSetting?.State?.IsUnlocked ?? Observable.Return(false);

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

        /// <summary>One level up for pieces only; the caller checked <see cref="BaseLevelledState{TSetting}.CanUpgrade"/>
        /// and paid the research.</summary>
        public virtual void Upgrade()
        {
            SpendForNextLevel();
            if (Outfit is { } outfit) AnalyticsManager?.OnOutfitUpgrade(outfit, Level.CurrentValue, CurrentUpgrade.CurrentValue);
        }
    }
}
