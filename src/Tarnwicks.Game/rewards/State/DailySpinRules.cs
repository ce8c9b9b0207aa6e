using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The wheel's rules, apart from its view: which entries a tag puts on the wheel, which one a turn draws,
    /// where the wheel stops for it, when free turns stop, and how the counters read.</summary>
    public static class DailySpinRules
    {
        /// <summary>The event's entries on the wheel under a tag: those of no tag always, the others only under theirs.</summary>
        public static DailySpinReward[] EntriesFor(DailySpinEventSetting? spinEvent, string tag) =>
            spinEvent?.SpinGameRewards?.SpinRewards?.Where(e => e is not null && (string.IsNullOrEmpty(e.Tag) || e.Tag == tag)).ToArray()
            ?? Array.Empty<DailySpinReward>();

        /// <summary>The angle that brings slot <paramref name="slot"/> of <paramref name="slots"/> under the pointer, with
        /// two or three whole turns before it.</summary>
        public static int TargetAngle(int slot, int slots)
        {
            var x = (1 - (double)slot / slots) * 360;
            return (int)(x + (x < 200 ? 1080 : 720));
        }

        /// <summary>Spins so far as the counter writes them: two digits at least.</summary>
        public static string SpinCountText(int count) => count <= 9 ? "0" + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>The spins a free turn gives, as configured: 2.25 reads 2.25, never rounded to the turns it runs.</summary>
        public static string FreeSpinCountText(double count) => NumberText.General(count);

        /// <summary>Every bonus of the event is collected or within reach of the spins made: free turns stop. Read from
        /// the count itself, since the bonuses' own flags may not have seen the newest count yet.</summary>
        public static bool AllBonusesReached(DailySpinEventSetting? spinEvent, int spins) =>
            spinEvent?.BonusRewards.All(b => b is null || b.State?.IsCollected.Value == true || spins >= b.SpinCountRequired) ?? true;

        /// <summary>The entry a turn draws, by the entries' weights; entries without a reward (the jackpot's mark) are
        /// never drawn.</summary>
        public static DailySpinReward? Draw(DailySpinReward[] entries) => entries.Where(e => e.Reward is not null).ToArray().PoolRandom();
    }
}
