namespace Tarnwicks.Utils;

/// <summary>A local notification to schedule: which one, in how many minutes, with which text parameters.</summary>
public struct NotificationRequest
{
    public string NotificationID { get; set; }

    /// <summary>Minutes until the notification.</summary>
    public double TimeInternal { get; set; }

    public Dictionary<string, string> Parameters { get; set; }

    public static NotificationRequest Create(string notificationID, double minutes, Dictionary<string, string>? parameters) => new()
    {
        NotificationID = notificationID,
        TimeInternal = minutes,
        Parameters = parameters ?? new Dictionary<string, string>(),
    };
}
