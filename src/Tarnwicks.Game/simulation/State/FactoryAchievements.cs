/*
 * Merges the collectable state of all the factory's achievements into one shared flag, built on
 * the first call from the settings present then and reused by every later call.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Extension;

namespace Tarnwicks.State.Entity
{
    public partial class FactoryState
    {
        [JsonIgnore] private Observable<bool>? mAchievementNotifiable;

        /// <summary>True while any lifetime tier, timed milestone or timed slot of the factory waits to be collected.</summary>
        public Observable<bool> GetAchievementNotifiableObservable()
        {
            // Achievements missing from the setting at the first call are not added later.
            if (mAchievementNotifiable is not null) return mAchievementNotifiable;
            var sources = new List<Observable<bool>>();
            foreach (var achievement in Setting?.Value?.AchievementSetting ?? Array.Empty<IAchievementSetting>())
            {
                switch (achievement)
                {
                    case LifetimeAchievementSetting lifetime:
                        foreach (var tier in lifetime.Tiers)
                            if (tier?.State is { } tierState) sources.Add(tierState.IsNotifiable);
                        break;
                    case TimedAchievementSetting timed:
                        // Milestones carry the flag themselves, while tiers and slots hold it in a
                        // state and are skipped without one.
                        foreach (var milestone in timed.MilestoneSetting) sources.Add(milestone.IsNotifiable);
                        foreach (var slot in timed.SlotSetting)
                            if (slot?.State is { } slotState) sources.Add(slotState.IsNotifiable);
                        break;
                }
            }
            // Replay gives a late subscriber the latest value at once; RefCount shares one
            // subscription and releases it when the last subscriber leaves.
            return mAchievementNotifiable = sources.CombineLatestValuesAreAnyTrue().DistinctUntilChanged().Replay(1).RefCount();
        }
    }
}
