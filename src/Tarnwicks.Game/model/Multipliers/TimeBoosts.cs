using R3;
using Tarnwicks.Config;

namespace Tarnwicks.State
{
    /// <summary>How a boost describes itself to a timed multiplier.</summary>
    public interface ITimeBoost
    {
        string BoostKey { get; }
        double Multiplier { get; }
        MultiplierType MultiplierType { get; }
        MultiplierContainer MultiplierContainer { get; }
        /// <summary>Seconds.</summary>
        double Time { get; }
        bool SupportServerTimeForBoostTime { get; }
        bool SupportServerTimeForCooldownTime { get; }
        string? SkinName { get; }
    }

    /// <summary>Starting it again while it runs adds time, up to <see cref="MaxTime"/>.</summary>
    public interface IExtendableTimeBoost : ITimeBoost
    {
        double MaxTime { get; }
    }

    /// <summary>After it ends it cannot start again until the cooldown has run down.</summary>
    public interface ICoolDownTimeBoost : ITimeBoost
    {
        double CoolDownTime { get; }
    }

    /// <summary>The read view of a running boost for lists and the HUD.</summary>
    public interface IBaseContainerState
    {
        double Multiplier { get; }
        MultiplierType MultiplierType { get; }
        double TimeLeftValue { get; }
        Observable<double> TimeLeftObservable { get; }
        ContentText? CustomTimerTag { get; }
        string? SkinName { get; }
    }
}
