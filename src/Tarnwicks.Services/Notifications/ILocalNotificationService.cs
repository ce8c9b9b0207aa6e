namespace Tarnwicks.Services.Notifications;

public enum NotificationImportance
{
    Default = 0,
    High = 1,
}

/// <summary>A channel the game's notifications are posted on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>One notification handed to the device, shown at <see cref="FireTime"/> (the device's local clock).</summary>
public sealed record LocalNotification
{
    public required string ChannelId { get; init; }

    /// <summary>None when the notification has no title.</summary>
    public string? Title { get; init; }

    public required string Text { get; init; }
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public bool BigTextStyle { get; init; }
    public DateTime FireTime { get; init; }
}

/// <summary>The device's local-notification service as the game sees it.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules the notification; throws when the device refuses it.</summary>
    void Send(LocalNotification notification);

    /// <summary>Cancels every scheduled notification and takes back the shown ones.</summary>
    void CancelAll();
}
