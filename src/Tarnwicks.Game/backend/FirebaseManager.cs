using R3;

namespace Tarnwicks.Managers
{
    /// <summary>The messaging wrapper: publishes the device's push token once the messaging service hands one out.</summary>
    public class FirebaseManager : BaseMonoManager
    {
        public ReactiveProperty<string?> TokenRecieved { get; } = new(null);
    }

    /// <summary>The attribution wrapper: the push token also serves its uninstall tracking.</summary>
    public class AttributionManager : BaseMonoManager
    {
        public virtual void RegisterUninstall(string token) { }
    }
}
