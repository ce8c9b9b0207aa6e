using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.State.Entity.Goals
{
    /// <summary>What the season goal kinds share: their factory, their fixed title key and named parameters.</summary>
    public abstract class GoalKindState<TSetting> : BaseGoalState<TSetting>
        where TSetting : BaseGoalSetting
    {
        [JsonIgnore] protected TSetting? GoalKindSetting => Setting?.Value;

        [JsonIgnore] protected FactoryState? FactoryState => Setting?.Value?.Factory?.State;

        [JsonIgnore] protected double Amount => Setting?.Value?.Amount ?? 0;

        /// <summary>The localization key of the kind's own title.</summary>
        [JsonIgnore] protected abstract string TitleKey { get; }

        public override ContentText? GetTitleTextOriginal() => Content(TitleKey);

        /// <summary>The title's named parameters; kinds without any keep none.</summary>
        protected virtual (string Name, object? Value)[] TitleParameters() => Array.Empty<(string, object?)>();

        public override Observable<ContentTextParameterized> GenerateTitle(ContentText? text) =>
            Observable.Return(Titled(text, TitleParameters()));

        protected static string Formatted(double number) => CurrencyFormatter.ToFormatted(number, 0);

        protected static ContentTextParameterized Titled(ContentText? text, (string Name, object? Value)[] parameters)
        {
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (name, value) in parameters) values[name] = value;
            return new ContentTextParameterized(text, values);
        }

        protected static GoalProgress Flag(bool on) => new(on ? 1 : 0, 1);

        protected static Observable<GoalProgress> Flagged(Observable<bool>? flag) =>
            (flag ?? Observable.Return(false)).Select(static on => Flag(on));

        /// <summary>How many of the flags are on, whenever one changes once all have reported.</summary>
        protected static Observable<int> CountOn(IEnumerable<Observable<bool>> flags) =>
            flags.CombineLatestPatched().Select(static values =>
            {
                var count = 0;
                foreach (var on in values) if (on) count++;
                return count;
            });

        /// <summary>The workstations of the season's barriers in floor order; one listed under two barriers counts twice.</summary>
        protected WorkstationState[] SeasonWorkstations() =>
            (Setting?.Value?.Season?.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
            .Select(static entry => entry?.BarrierSetting)
            .SelectMany(static barrier => barrier?.Workstations ?? Array.Empty<WorkstationSetting>())
            .Select(static w => w?.State)
            .OfType<WorkstationState>()
            .ToArray();
    }

    /// <summary>Adds what its sources fire while the goal is Active to a saved counter, against the setting's amount.</summary>
    public abstract class CountingGoalState<TSetting> : GoalKindState<TSetting>
        where TSetting : BaseGoalSetting
    {
        /// <summary>The saved counter as a number.</summary>
        [JsonIgnore] protected abstract Observable<double> Counter { get; }

        protected abstract void Count(double amount);

        /// <summary>What each firing adds; built at every activation.</summary>
        protected abstract IEnumerable<Observable<double>> Sources();

        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Counter.Select(this, static (count, self) => new GoalProgress(count, self.Amount));

        protected override void OnGoalActivate(CompositeDisposable container)
        {
            foreach (var source in Sources())
                container.Add(source.Subscribe(this, static (amount, self) => self.Count(amount)));
        }

        protected static IEnumerable<Observable<double>> Once<T>(Observable<T>? source) =>
            source is null ? Array.Empty<Observable<double>>() : new[] { source.Select(static _ => 1d) };
    }

    /// <summary>Turns a flag on at the first firing of its source while Active. The flag is not saved: the Collectible
    /// status it leads to is.</summary>
    public abstract class EventFlagGoalState<TSetting> : GoalKindState<TSetting>
        where TSetting : BaseGoalSetting
    {
        [JsonIgnore] private readonly ReactiveProperty<bool> mFlag = new(false);

        [JsonIgnore] protected ReactiveProperty<bool> FlagValue => mFlag;

        protected abstract Observable<Unit>? Source();

        public override Observable<GoalProgress> GenerateProgressObservable() => Flagged(mFlag);

        protected override void OnGoalActivate(CompositeDisposable container)
        {
            if (Source() is { } source) container.Add(source.Subscribe(this, static (_, self) => self.mFlag.Value = true));
        }
    }

    /// <summary>Counts an amount against a target fixed at the first activation and saved; no target, no progress.</summary>
    public abstract class FixedTargetGoalState<TSetting> : GoalKindState<TSetting>
        where TSetting : BaseGoalSetting
    {
        [JsonProperty("requiredAmount")] public ReactiveProperty<double?> RequiredAmount { get; set; } = new(null);

        [JsonIgnore] protected abstract ReactiveProperty<double> Counted { get; }

        /// <summary>The target as the setting computes it now.</summary>
        protected abstract double ComputeRequiredAmount();

        /// <summary>What the title shows before the target is fixed.</summary>
        [JsonIgnore] protected abstract double MinAmount { get; }

        /// <summary>Each amount to count while Active.</summary>
        protected abstract Observable<double>? Source();

        /// <summary>The title's other parameters besides "amount".</summary>
        protected abstract (string Name, object? Value) Subject();

        public override Observable<ContentTextParameterized> GenerateTitle(ContentText? text) =>
            RequiredAmount.Select(this, (required, self) =>
                Titled(text, new[] { ("amount", (object?)Formatted(required ?? self.MinAmount)), self.Subject() }));

        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Counted.CombineLatest(RequiredAmount, static (counted, required) =>
                required is { } target ? new GoalProgress(counted, target) : GoalProgress.Empty);

        protected override void OnGoalActivate(CompositeDisposable container)
        {
            if (RequiredAmount.Value is null) RequiredAmount.Value = ComputeRequiredAmount();
            if (Source() is { } source) container.Add(source.Subscribe(this, static (amount, self) => self.Counted.Value += amount));
        }
    }

    /// <summary>Draws an entity's own skin where a goal skin would go.</summary>
    public sealed class SkinIcon<TSkin> : IAttachableIcon where TSkin : IIconSkin
    {
        private readonly GameSkinManager? mSkins;
        private readonly Func<string, Task<(IDisposable Handle, TSkin Skin)>> mLoader;
        private readonly string? mSkinName;

        public SkinIcon(GameSkinManager? skins, Func<string, Task<(IDisposable Handle, TSkin Skin)>> loader, string? skinName)
        {
            mSkins = skins;
            mLoader = loader;
            mSkinName = skinName;
        }

        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            mSkins is { } skins && !string.IsNullOrEmpty(mSkinName)
                ? skins.AttachSkinSprite(Target, Context, mLoader, mSkinName!, Size, DisplayAnimation)
                : Disposable.Empty;

        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            mSkins is { } skins && !string.IsNullOrEmpty(mSkinName)
                ? skins.AttachSkinSprite(Target, Context, mLoader, mSkinName!, Size, DisplayAnimation)
                : Disposable.Empty;

        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) =>
            AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);
    }
}
