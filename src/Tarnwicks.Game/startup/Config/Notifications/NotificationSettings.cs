using Newtonsoft.Json;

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
    }

    /// <summary>A notification some minutes after its request, with alternative texts.</summary>
    public class NotificationData
    {
        [JsonProperty("time")] public double OffetTime;
        [JsonProperty("content")] public NotificationContent[]? Content;
    }

    public class NotificationContent
    {
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("message")] public ContentText? Message;
    }
}
