using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Reactive;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.TimeSkip
{
    /// <summary>Owned time skips of one length.</summary>
    public class StateTimeSkip
    {
        [JsonProperty("id")] public string ID = string.Empty;
        [JsonProperty("skipTime")] public double SkipTime;
        [JsonProperty("count")] public ReactiveProperty<int> Count { get; set; } = new(0);
    }

    /// <summary>The factory's owned time skips: won now, used later for the idle income of their length.</summary>
    public class TimeSkipRewardState : BaseFactoryFeatureState
    {
        [JsonProperty("stateList")] private ReactiveCollection<StateTimeSkip>? mStateList;

        [JsonIgnore] public ReactiveCollection<StateTimeSkip> StateList => mStateList ??= new ReactiveCollection<StateTimeSkip>();

        public void Add(TimeSkipRewardSetting Setting)
        {
            var id = Setting.TimeSkipID;
            var entry = StateList.FirstOrDefault(e => string.Equals(e.ID, id, StringComparison.Ordinal));
            if (entry is not null)
            {
                entry.Count.Value += 1;
                return;
            }
            var added = new StateTimeSkip { ID = id, SkipTime = Setting.SkipTime };
            added.Count.Value = 1;
            StateList.Add(added);
        }

        /// <summary>Pays max(idle income per second × length, length) into the factory's money and uses one skip of
        /// that length. A skip no longer owned (used up, or from an old list) pays nothing; false then.</summary>
        public bool Use(StateTimeSkip State)
        {
            var owned = StateList.FirstOrDefault(e => string.Equals(e.ID, State.ID, StringComparison.Ordinal));
            if (owned is null || owned.Count.Value < 1) return false;
            var factory = Setting?.Value?.State;
            var amount = Math.Max((factory?.GetIdleIncomeExceptBoost() ?? 0) * owned.SkipTime, owned.SkipTime);
            Setting?.Value?.DefaultInventory?.State?.Add(amount, true, OriginTrack.Create(OriginTrack.TIME_SKIP_USED, (string?)null));
            owned.Count.Value -= 1;
            if (owned.Count.Value <= 0) StateList.Remove(owned);
            return true;
        }
    }
}
