using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Localization;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals
{
    /// <summary>A goal kind that follows a value of its setting: reached when the value is at least the goal's amount.</summary>
    public class CountGoalSetting : BaseGoalSetting
    {
        [JsonIgnore] public ReactiveProperty<double> Value { get; } = new(0);

        public override IGoalState CreateState() => CreateStateOf<CountGoalState>();
    }

    public class CountGoalState : BaseGoalState<CountGoalSetting>
    {
        /// <summary>Active periods that reached <see cref="OnGoalActivate"/>.</summary>
        [JsonIgnore] public int Activations;

        public override ContentText? GetTitleTextOriginal() => null;

        public override Observable<ContentTextParameterized> GenerateTitle(ContentText? text) =>
            Observable.Return(new ContentTextParameterized(text));

        public override Observable<GoalProgress> GenerateProgressObservable() =>
            Setting!.Value!.Value.Select(Setting.Value.Amount, static (v, amount) => new GoalProgress(v, amount));

        protected override void OnGoalActivate(CompositeDisposable container) => Activations++;
    }

    /// <summary>A station-upgrade kind over a list of level costs, with the idle income given.</summary>
    public class StepsGoalSetting : BaseStationUpgradeGoalSetting
    {
        [JsonIgnore] public double[] Costs = Array.Empty<double>();
        [JsonIgnore] public int Level = 1;
        [JsonIgnore] public double Income;

        public override IGoalState CreateState() => CreateStateOf<StepsGoalState>();

        // Costs[0] is the price of level + 1.
        public override double? NextUpgrade(int Level, double Discount)
        {
            var i = Level - this.Level - 1;
            return i >= 0 && i < Costs.Length ? Costs[i] / Discount : null;
        }

        public override (int Level, double Discount) GetStatus() => (Level, 1);

        protected override double GetIdleIncome() => Income;
    }

    public class StepsGoalState : BaseStationUpgradeGoalState<StepsGoalSetting>
    {
        public override ContentText? GetTitleTextOriginal() => null;

        public override Observable<ContentTextParameterized> GenerateTitle(ContentText? text) =>
            Observable.Return(new ContentTextParameterized(text));

        public override Observable<GoalProgress> GenerateProgressObservable() =>
            RequiredAmount.Select(static r => r is { } amount ? new GoalProgress(0, amount) : GoalProgress.Empty);
    }
}

/// <summary>The configuration's short name of the counting kind.</summary>
public class Count_Goal : Tarnwicks.Game.Tests.Goals.CountGoalSetting
{
}
