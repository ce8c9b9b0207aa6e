using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Extension;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Notifications
{
    /// <summary>The configured local notifications, found by the id that requests name.</summary>
    public class NotificationSettingCollection : List<NotificationSetting>
    {
        public NotificationSetting? SearchByID(string? id)
        {
            if (string.IsNullOrEmpty(id)) return null;
            foreach (var setting in this)
                if (setting is not null && string.Equals(setting.ID, id, StringComparison.Ordinal)) return setting;
            return null;
        }
    }

    /// <summary>One notification id and the notifications it schedules.</summary>
    public class NotificationSetting : BaseEntitySetting
    {
        [JsonProperty("notification")] public NotificationData[]? Notifications;

        /// <summary>Schedules each of its notifications for the request, in order.</summary>
        public void Register(NotificationRequest request)
        {
            foreach (var data in Notifications ?? Array.Empty<NotificationData>()) data?.Register(request);
        }
    }

    /// <summary>A notification some minutes after its request, with alternative texts.</summary>
    public class NotificationData
    {
        [JsonProperty("time")] public double OffetTime;
        [JsonProperty("content")] public NotificationContent[]? Content;

        [JsonIgnore] public NotificationManager? NotificationManager;

        [Inject]
        public void Construct(NotificationManager notificationManager) => NotificationManager = notificationManager;

        /// <summary>Schedules this notification for the request with one of its texts drawn at random.</summary>
        public void Register(NotificationRequest request) => NotificationManager?.RegisterNotification(OffetTime, request, DrawContent());

        // An empty entry among the texts is no text: drawn, it would drop the notification without a word.
        public NotificationContent? DrawContent()
        {
            if (Content is null) return null;
            var count = 0;
            foreach (var c in Content) if (c is not null) count++;
            if (count == 0) return null;
            var pick = GameRandom.Range(0, count);
            foreach (var c in Content)
            {
                if (c is null) continue;
                if (pick-- == 0) return c;
            }
            return null;
        }
    }

    public class NotificationContent
    {
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("message")] public ContentText? Message;
    }
}
