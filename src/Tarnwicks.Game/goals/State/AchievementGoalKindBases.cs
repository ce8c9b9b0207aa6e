using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Achievement;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.State.Entity.Achievement
{
    /// <summary>What the goal kinds share: their factory, their title parameters and the money icon some show.</summary>
    public abstract class AchievementGoalKindState<TState, TSetting> : BaseAchievementGoalState<TState, TSetting>
        where TState : AchievementGoalKindState<TState, TSetting>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
    {
        [JsonIgnore] protected FactoryState? FactoryState => Setting?.Value?.Factory?.State;

        [JsonIgnore] protected FactoryAnalytics? Analytics => FactoryState?.Analytics;

        /// <summary>The setting's amount.</summary>
        [JsonIgnore] protected double Amount => Setting?.Value?.Amount ?? 0;

        /// <summary>The required amount once fixed; the setting's amount until then.</summary>
        [JsonIgnore] protected double RequiredOrAmount => RequiredAmount.Value ?? Amount;

        protected static string Formatted(double number) => CurrencyFormatter.ToFormatted(number, 0);

        /// <summary>The title text with its named parameters.</summary>
        protected static ContentTextParameterized Titled(ContentText? text, params (string Name, object? Value)[] parameters)
        {
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (name, value) in parameters) values[name] = value;
            return new ContentTextParameterized(text, values);
        }

        /// <summary>The icon of the factory's money instead of a goal skin.</summary>
        protected IDisposable AttachInventoryIcon(IInventorySetting? inventory, Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(inventory?.SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadInventorySkin, inventory!.SkinName!, Size, DisplayAnimation)
                : Disposable.Empty;
    }

    /// <summary>Counts what a source fires after the goal's activation: 1 a firing unless the kind says how much.</summary>
    public abstract class EventCountAchievementGoalState<TState, TSetting> : AchievementGoalKindState<TState, TSetting>
        where TState : EventCountAchievementGoalState<TState, TSetting>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
    {
        /// <summary>What each firing adds; none when the factory has no such source.</summary>
        protected abstract Observable<double>? Source();

        protected override void OnGoalActivated(CompositeDisposable container)
        {
            if (Source() is { } source)
                container.Add(source.Subscribe(this, static (amount, self) => self.Collected.Value += amount));
        }

        protected static Observable<double> Once<T>(Observable<T> source) => source.Select(static _ => 1d);

        /// <summary>1 for each level gained by a card of the class (subclasses too); other cards add nothing.</summary>
        protected static Observable<double> Upgrades<TCard>(FactoryState factory) where TCard : ICardSetting =>
            factory.OnCardUpgraded.Where(static card => card is TCard).Select(static _ => 1d);
    }

    /// <summary>Measures a saved counter's growth since the first activation: the counter's value then is saved as
    /// "startValue" and the target is that plus the amount.</summary>
    public abstract class CounterAchievementGoalState<TState, TSetting> : AchievementGoalKindState<TState, TSetting>
        where TState : CounterAchievementGoalState<TState, TSetting>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
    {
        [JsonProperty("startValue")] public ReactiveProperty<double> StartValue { get; set; } = new(0);

        protected abstract ReadOnlyReactiveProperty<int>? Counter();

        protected override double GenerateRequiredAmount()
        {
            var start = Counter()?.CurrentValue ?? 0;
            StartValue.Value = start;
            return Amount + start;
        }

        protected override void OnGoalActivated(CompositeDisposable container)
        {
            if (Counter() is { } counter)
                container.Add(counter.Subscribe(this, static (value, self) => self.Collected.Value = value));
        }

        protected override ReadOnlyReactiveProperty<GoalProgress> GenerateProgressReactiveProperty() =>
            Collected.CombineLatest(RequiredAmount, StartValue, static (collected, required, start) =>
                    new GoalProgress(collected - start, required is { } r ? r - start : 0))
                .ToReadOnlyReactiveProperty();
    }

    /// <summary>Reads a total kept for the factory's (or player's) whole life: everything counted so far counts.</summary>
    public abstract class TotalAchievementGoalState<TState, TSetting> : AchievementGoalKindState<TState, TSetting>
        where TState : TotalAchievementGoalState<TState, TSetting>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
    {
        protected abstract Observable<double>? Total();

        protected override void OnGoalActivated(CompositeDisposable container)
        {
            if (Total() is { } total)
                container.Add(total.Subscribe(this, static (value, self) => self.Collected.Value = value));
        }

        protected static Observable<double> Of(ReactiveProperty<int> total) => total.Select(static v => (double)v);
    }

    /// <summary>Counts the entities at or above the setting's level, live, against the setting's amount.</summary>
    public abstract class LevelCountAchievementGoalState<TState, TSetting> : AchievementGoalKindState<TState, TSetting>
        where TState : LevelCountAchievementGoalState<TState, TSetting>, new()
        where TSetting : LevelCountAchievementGoalSetting<TState, TSetting>
    {
        /// <summary>Each entity's current level; none when it has no upgrade row at its level.</summary>
        protected abstract IEnumerable<Observable<int?>> Levels();

        [JsonIgnore] protected double RequiredLevel => Setting?.Value?.RequiredLevel ?? 0;

        protected override ReadOnlyReactiveProperty<GoalProgress> GenerateProgressReactiveProperty() =>
            Levels().ToArray().CombineLatestPatched()
                .Select(this, static (levels, self) =>
                {
                    var count = 0;
                    foreach (var level in levels)
                        if (level is { } l && l >= self.RequiredLevel) count++;
                    return new GoalProgress(count, self.Amount);
                })
                .ToReadOnlyReactiveProperty();

        /// <summary>The levels of the factory's cards of one class (subclasses too); a card not owned has none.</summary>
        protected IEnumerable<Observable<int?>> CardLevels<TCard>() where TCard : ICardSetting =>
            (Setting?.Value?.Factory?.Cards ?? Array.Empty<ICardSetting>())
            .Where(static c => c is TCard)
            .Select(static c => c.State is { } state
                ? state.CurrentUpgrade.CombineLatest(state.IsUnlocked, static (row, unlocked) => unlocked ? row?.Level : null)
                : Observable.Return<int?>(null));

        public override ContentTextParameterized GenerateTitle(ContentText? text) =>
            Titled(text, ("amount", Formatted(Amount)), ("level", Formatted(RequiredLevel)));
    }

    /// <summary>Counts the factory's unlocked cards of one class, live, against the setting's amount.</summary>
    public abstract class UnlockedCardAchievementGoalState<TState, TSetting, TCard> : AchievementGoalKindState<TState, TSetting>
        where TState : UnlockedCardAchievementGoalState<TState, TSetting, TCard>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
        where TCard : ICardSetting
    {
        protected override ReadOnlyReactiveProperty<GoalProgress> GenerateProgressReactiveProperty() =>
            (Setting?.Value?.Factory?.Cards ?? Array.Empty<ICardSetting>())
            .Where(static c => c is TCard)
            .Select(static c => c.State?.IsUnlocked ?? (Observable<bool>)Observable.Return(false))
            .ToArray()
            .CombineLatestPatched()
            .Select(this, static (flags, self) =>
            {
                var count = 0;
                foreach (var unlocked in flags) if (unlocked) count++;
                return new GoalProgress(count, self.Amount);
            })
            .ToReadOnlyReactiveProperty();

        public override ContentTextParameterized GenerateTitle(ContentText? text) => Titled(text, ("amount", Formatted(Amount)));

        public override string? SkinName => "AchievementCards";
    }
}
