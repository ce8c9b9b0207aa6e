using Newtonsoft.Json;
using R3;

namespace Tarnwicks.State
{
    public enum MultiplierType
    {
        Additive = 0,
        Multiplicative = 1,
    }

    /// <summary>Which additive bucket a contribution goes to; multiplicative contributions ignore it.</summary>
    public enum MultiplierContainer
    {
        Cards = 0,
        Boost = 1,
    }

    /// <summary>One multiplier of a chain that runs from a station up to the player. Its value combines its own parts
    /// with every ancestor's; static parts count for this node only. Nothing of it is saved.</summary>
    public abstract class MultiplierState : IDisposable
    {
        [JsonIgnore] private ReactiveProperty<double>? mMultiplicativeInternal;
        [JsonIgnore] private ReactiveProperty<double>? mAdditiveCardsInternal;
        [JsonIgnore] private ReactiveProperty<double>? mAdditiveBoostInternal;
        [JsonIgnore] private Observable<double>? mStaticAdditiveMultiplier;
        [JsonIgnore] private ReactiveProperty<double>? mStaticMultiplicativeMultiplier;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mMultiplicativeCombined;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mAdditiveCardsCombined;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mAdditiveBoostCombined;
        [JsonIgnore] protected ReadOnlyReactiveProperty<double>? mMultiplier;

        [JsonIgnore] public CompositeDisposable SelfDisposables { get; } = new();

        [JsonIgnore] public ReactiveProperty<double> MultiplicativeInternal => mMultiplicativeInternal ??= new ReactiveProperty<double>(1);
        [JsonIgnore] public ReactiveProperty<double> AdditiveCardsInternal => mAdditiveCardsInternal ??= new ReactiveProperty<double>(0);
        [JsonIgnore] public ReactiveProperty<double> AdditiveBoostInternal => mAdditiveBoostInternal ??= new ReactiveProperty<double>(0);

        [JsonIgnore]
        public Observable<double> StaticAdditiveMultiplier
        {
            get => mStaticAdditiveMultiplier ??= Observable.Return(0d);
            set => mStaticAdditiveMultiplier = value;
        }

        [JsonIgnore] public ReactiveProperty<double> StaticMultiplicativeMultiplier => mStaticMultiplicativeMultiplier ??= new ReactiveProperty<double>(0);

        [JsonIgnore] public MultiplierState? Parent { get; set; }

        // The combined parts are shared values, so a long chain subscribes each link once, not once per reader.
        [JsonIgnore]
        public Observable<double> MultiplicativeCombined => mMultiplicativeCombined ??= Keep(Parent is null
            ? MultiplicativeInternal.Select(static m => Safe(m))
            : MultiplicativeInternal.CombineLatest(Parent.MultiplicativeCombined, static (own, up) => Safe(own) * Safe(up)));

        [JsonIgnore]
        public Observable<double> AdditiveCardsCombined => mAdditiveCardsCombined ??= Keep(Parent is null
            ? AdditiveCardsInternal
            : AdditiveCardsInternal.CombineLatest(Parent.AdditiveCardsCombined, static (own, up) => own + up));

        [JsonIgnore]
        public Observable<double> AdditiveBoostCombined => mAdditiveBoostCombined ??= Keep(Parent is null
            ? AdditiveBoostInternal
            : AdditiveBoostInternal.CombineLatest(Parent.AdditiveBoostCombined, static (own, up) => own + up));

        /// <summary>The final value of this node; built on first read and kept.</summary>
        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<double> Multiplier => mMultiplier ??= Keep(
            MultiplicativeCombined.CombineLatest(AdditiveCardsCombined, AdditiveBoostCombined, StaticAdditiveMultiplier,
                StaticMultiplicativeMultiplier,
                static (m, c, b, sa, sm) => Math.Max(sm, 1) * Core(m, c, b) + sa));

        protected ReadOnlyReactiveProperty<double> Keep(Observable<double> source)
        {
            var property = source.ToReadOnlyReactiveProperty();
            SelfDisposables.Add(property);
            return property;
        }

        /// <summary>A cards sum is a bonus fraction (0.25 is x1.25); boost-bucket values add as whole multipliers.</summary>
        protected static double Core(double multiplicative, double cards, double boost)
        {
            var x = cards > 0 ? cards + 1 : 0;
            var a = boost > 0 ? x + boost : x;
            return SafeResponse(multiplicative, a);
        }

        public static double Safe(double x) => x < 1 ? 1 : x;

        public static double SafeResponse(double multiplicative, double additive) =>
            multiplicative > 1 ? Math.Max(additive, 1) * multiplicative : Math.Max(additive, 1);

        /// <summary>Only the first parent counts: the combined values capture the chain when they are built.</summary>
        public void SetParent(MultiplierState? parent)
        {
            if (Parent is null) Parent = parent;
        }

        /// <summary>The multiplier kept in <paramref name="slot"/>, made on first use and chained to
        /// <paramref name="parent"/> as soon as the parent exists.</summary>
        public static T Linked<T>(ref T? slot, MultiplierState? parent) where T : MultiplierState, new()
        {
            slot ??= new T();
            slot.SetParent(parent);
            return slot;
        }

        public void Add(double factor, MultiplierType type, MultiplierContainer container)
        {
            if (type == MultiplierType.Multiplicative) AddMultiplicative(factor);
            else if (type == MultiplierType.Additive) AddAdditive(factor, container);
        }

        public void Substract(double factor, MultiplierType type, MultiplierContainer container)
        {
            if (type == MultiplierType.Multiplicative) SubstractMultiplicative(factor);
            else if (type == MultiplierType.Additive) SubstractAdditive(factor, container);
        }

        // A factor of 0 would zero the product for good (every later factor lost, and its removal 0/0 poisoning the
        // whole chain); a negative or endless one is no factor either. Such factors are refused both ways, so an add and
        // its removal stay a pair.
        private static bool IsUsableFactor(double factor, string operation)
        {
            if (double.IsFinite(factor) && factor > 0) return true;
            Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(MultiplierState) + "." + operation, "Refusing a factor that is not a positive number", factor);
            return false;
        }

        private static bool IsUsableAmount(double amount, string operation)
        {
            if (double.IsFinite(amount)) return true;
            Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(MultiplierState) + "." + operation, "Refusing an amount that is not a number", amount);
            return false;
        }

        public void AddMultiplicative(double factor)
        {
            if (IsUsableFactor(factor, nameof(AddMultiplicative))) MultiplicativeInternal.Value *= factor;
        }

        public void SubstractMultiplicative(double factor)
        {
            if (IsUsableFactor(factor, nameof(SubstractMultiplicative))) MultiplicativeInternal.Value /= factor;
        }

        public void AddAdditive(double amount, MultiplierContainer container)
        {
            if (!IsUsableAmount(amount, nameof(AddAdditive))) return;
            if (container == MultiplierContainer.Boost) AdditiveBoostInternal.Value += amount;
            else AdditiveCardsInternal.Value += amount;
        }

        public void SubstractAdditive(double amount, MultiplierContainer container)
        {
            if (!IsUsableAmount(amount, nameof(SubstractAdditive))) return;
            if (container == MultiplierContainer.Boost) AdditiveBoostInternal.Value -= amount;
            else AdditiveCardsInternal.Value -= amount;
        }

        /// <summary>The running timed boosts of this node and its ancestors: (sum of additive, product of multiplicative).</summary>
        public (double Additive, double Multiplicative) GetMultiplierOnlyBoost()
        {
            double additive = 0, multiplicative = 1;
            for (var node = this; node is not null; node = node.Parent)
            {
                if (node is not TimeBasedMultiplierState timed) continue;
                foreach (var timer in timed.TimeBasedContainer.Values)
                {
                    if (timer is null || !timer.IsActive.CurrentValue) continue;
                    // A factor the multiplier refused is not in its value, so it is not taken out either (a 0 here
                    // would divide the value by nothing and make every rate without boosts endless).
                    var factor = timer.Multiplier;
                    if (timer.MultiplierType == MultiplierType.Additive && double.IsFinite(factor)) additive += factor;
                    else if (timer.MultiplierType == MultiplierType.Multiplicative && double.IsFinite(factor) && factor > 0) multiplicative *= factor;
                }
            }
            return (additive, multiplicative);
        }

        /// <summary>The value as it would be without running timed boosts, never below 1.</summary>
        public double GetMultiplierExceptBoost()
        {
            var (additive, multiplicative) = GetMultiplierOnlyBoost();
            return Math.Max(Multiplier.CurrentValue / multiplicative - additive, 1);
        }

        public virtual void Dispose() => SelfDisposables.Dispose();
    }

    /// <summary>A workstation's profit multiplier: the static factor takes no part in workstation profit.</summary>
    public class WorkstationProfitMultiplierState : TimeBasedMultiplierState
    {
        [JsonIgnore]
        public override ReadOnlyReactiveProperty<double> Multiplier => mMultiplier ??= Keep(
            MultiplicativeCombined.CombineLatest(AdditiveCardsCombined, AdditiveBoostCombined, StaticAdditiveMultiplier,
                static (m, c, b, sa) => Core(m, c, b) + sa));
    }
}
