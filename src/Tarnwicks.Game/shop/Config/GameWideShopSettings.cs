// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Tarnwicks.Extension;
using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A calendar window in which store items give more premium currency.</summary>
    public class SuperCashSaleSetting : BaseEntitySetting
    {
        [JsonProperty("multiplier")] public double Multiplier;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("comingSoonMessage")] public ContentText? ComingSoonMessage;
        [JsonProperty("notifyTime")] private double mNotifyTime;
        [JsonProperty("startTime")] private double mStartTime;
        [JsonProperty("endTime")] private double mEndTime;

        [JsonIgnore] private DateTime? mNotify, mStart, mEnd;

        [JsonIgnore] public DateTime NotifyTime => mNotify ??= FromUnix(mNotifyTime);
        [JsonIgnore] public DateTime StartTime => mStart ??= FromUnix(mStartTime);
        [JsonIgnore] public DateTime EndTime => mEnd ??= FromUnix(mEndTime);

        private static DateTime FromUnix(double seconds) => seconds.ToDateTimeUnixTime();

        public bool IsActive(DateTime time) => StartTime < time && EndTime > time;

        public bool IsUpcoming(DateTime time) => time < EndTime && time < StartTime && NotifyTime <= time;

        public TimeSpan GetTimeLeft(DateTime time) => time > EndTime ? TimeSpan.Zero : EndTime - time;

        public TimeSpan GetTimeUpcoming(DateTime time) => time > StartTime ? TimeSpan.Zero : StartTime - time;

        /// <summary>The first running sale of the list, else the upcoming one that starts first.</summary>
        public static (SuperCashSaleSetting? Sale, Tarnwicks.State.CashSaleStatus Status) StatusAt(IReadOnlyList<SuperCashSaleSetting>? sales, DateTime time)
        {
            if (sales is null) return (null, Tarnwicks.State.CashSaleStatus.None);
            // Plain loops: the clock asks once a second, and a query would make its garbage each time.
            for (var i = 0; i < sales.Count; i++)
                if (sales[i] is { } sale && sale.IsActive(time)) return (sale, Tarnwicks.State.CashSaleStatus.Active);
            SuperCashSaleSetting? upcoming = null;
            for (var i = 0; i < sales.Count; i++)
                if (sales[i] is { } sale && sale.IsUpcoming(time) && (upcoming is null || sale.StartTime < upcoming.StartTime)) upcoming = sale;
            return upcoming is null ? (null, Tarnwicks.State.CashSaleStatus.None) : (upcoming, Tarnwicks.State.CashSaleStatus.Upcoming);
        }
    }
}

namespace Tarnwicks.State
{
    public enum CashSaleStatus
    {
        None = 0,
        Active = 1,
        Upcoming = 2,
    }
}
