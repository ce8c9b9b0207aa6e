/*
 * Keeps the running totals saved with a factory, some as plain numbers and some as reactive
 * properties that others can watch. The reactive ones are saved through nullable private fields,
 * and public getters create them at 0 on first read. A save that lacks a key therefore loads as a
 * zero counter.
 */
using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State.Entity
{
    /// <summary>Lifetime counters of one factory; a prestige never resets them.</summary>
    public class FactoryAnalytics
    {
        /// <summary>
        /// The plain counters raise no change notice, so a view must read them again.
        /// </summary>
        [JsonProperty("superCashSpent")] public double AmountOfSuperCashSpent;
        [JsonProperty("influenceSpent")] public double AmountOfInfluenceSpent;
        [JsonProperty("numFreeBriefcaseClaimed")] public int NumberOfFreeBriefcasesClaimed;
        [JsonProperty("realtimeSpent")] public double TimePassedInGame;
        /// <summary>
        /// The key is part of the save format and must keep this spelling, or stored counts are
        /// lost.
        /// </summary>
        [JsonProperty("adsViewedFactoryVise")] public double AdsViewed;
        /// <summary>
        /// May be null until its getter runs, so go through the property, even inside this class.
        /// </summary>
        [JsonProperty("generatorBoostActivated")] private ReactiveProperty<int>? mNumOfGeneratorBoostActivated;
        [JsonProperty("purchasedBriefcases")] private ReactiveProperty<int>? mNumOfPurchasedBriefcases;
        [JsonProperty("productCardsCollected")] private ReactiveProperty<int>? mProductCardsCollected;
        [JsonProperty("managerCardsCollected")] private ReactiveProperty<int>? mManagerCardsCollected;
        [JsonProperty("characterCardsCollected")] private ReactiveProperty<int>? mCharacterCardsCollected;
        /// <summary>
        /// Key and property name differ here (activated against collected); the key is what saves
        /// depend on.
        /// </summary>
        [JsonProperty("speakerBoostActivated")] private ReactiveProperty<int>? mSpeakerBoostCollected;
        [JsonProperty("tvBoostActivated")] private ReactiveProperty<int>? mTVBoostCollected;
        [JsonProperty("getAwayCards")] private ReactiveProperty<int>? mGetAwayCards;
        /// <summary>
        /// A double, since it sums money; CollectIdleIncome skips an addition that would reach
        /// double.MaxValue.
        /// </summary>
        [JsonProperty("idleIncomeCollected")] private ReactiveProperty<double>? mIdleIncomeCollected;
        [JsonProperty("puzzleWinCount")] private ReactiveProperty<int>? mPuzzleWinCount;
        [JsonProperty("fightGameWinCount")] private ReactiveProperty<int>? mFightGameWinCount;
        [JsonProperty("dailySpinCount")] private ReactiveProperty<int>? mDailySpinCount;

        /// <summary>
        /// JsonIgnore keeps the getters out of the save, where the fields already write the same
        /// values.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<int> NumOfGeneratorBoostActivated => mNumOfGeneratorBoostActivated ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> NumOfPurchasedBriefcases => mNumOfPurchasedBriefcases ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> ProductCardsCollected => mProductCardsCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> ManagerCardsCollected => mManagerCardsCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> CharacterCardsCollected => mCharacterCardsCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> SpeakerBoostCollected => mSpeakerBoostCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> TVBoostCollected => mTVBoostCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> GetAwayCards => mGetAwayCards ??= new(0);
        [JsonIgnore] public ReactiveProperty<double> IdleIncomeCollected => mIdleIncomeCollected ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> PuzzleWinCount => mPuzzleWinCount ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> FightGameWinCount => mFightGameWinCount ??= new(0);
        [JsonIgnore] public ReactiveProperty<int> DailySpinCount => mDailySpinCount ??= new(0);
    }
}
