using Tarnwicks.Managers;

namespace Tarnwicks.Ads
{
    /// <summary>The ads service's front. For now it is started by the boot and told of pauses; the placements come
    /// with the ads mediation.</summary>
    public class AdsManager : BaseMonoManager, IAdsPauseReceiver
    {
        public bool IsInitialized { get; private set; }
        public bool IsApplicationPaused { get; private set; }

        public virtual void InitializeSDK() => IsInitialized = true;

        public virtual void OnAdsApplicationPause(bool paused) => IsApplicationPaused = paused;
    }
}
