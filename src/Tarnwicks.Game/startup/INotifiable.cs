using Tarnwicks.Utils;

namespace Tarnwicks.Managers
{
    /// <summary>A setting or state that offers local notifications.</summary>
    public interface INotifiable
    {
        void GenerateNotifications(NotificationManager manager, List<NotificationRequest> requests, Dictionary<string, string> parameters);
    }
}
