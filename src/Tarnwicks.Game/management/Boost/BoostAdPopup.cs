using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.TimeBasedBoost
{
    /// <summary>A popup that starts or extends a HUD boost after a rewarded ad. It keeps the boost view and the factory
    /// it was shown for, binds its ad button to the boost's placement and drops every binding when it is hidden.</summary>
    public abstract class BaseBoostAdPopup<TBoost> : BaseDefaultPopup where TBoost : class
    {
        [SerializeField] public GameObject[] ContainerWatchAd = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();

        protected readonly CompositeDisposable Shown = new();
        protected GameConfigManager? GameConfigManager;
        protected AdsManager? AdsManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, AdsManager adsManager)
        {
            GameConfigManager = gameConfigManager;
            AdsManager = adsManager;
        }

        public FactorySetting? FactorySetting { get; private set; }

        protected TBoost? Boost { get; private set; }

        /// <summary>The game-wide defaults, where the house-ad switches of the boosts live.</summary>
        protected GameDefaultSetting? GameDefaults => GameConfigManager?.ConfigInternal?.Setting?.Defaults;

        protected void ShowFor(TBoost boost, FactorySetting factory)
        {
            Boost = boost;
            FactorySetting = factory;
            ShowInternal();
        }

        public override void OnPopupDisable()
        {
            Shown.Clear();
            base.OnPopupDisable();
        }

        protected sealed override void OnActivate()
        {
            Shown.Clear();
            if (Boost is not { } boost || FactorySetting is not { } factory) return;
            Fill(boost, factory);
        }

        /// <summary>Fills the view each time it becomes active; what it binds goes into <see cref="Shown"/>.</summary>
        protected abstract void Fill(TBoost boost, FactorySetting factory);

        /// <summary>The reward step of the boost's ad.</summary>
        public abstract AdActionResponse AdSuccess();

        /// <summary>Binds the ad button to the boost's placement: watch or take, and the reward step on a reward.</summary>
        protected void MapAdButton(UIButtonRenderer button, string? placement, string? reward, string location, bool houseAds) =>
            AdsManager?.MapButton(button, ContainerWatchAd, ContainerActivate, this, placement, reward, location, houseAds, _ => AdSuccess()).AddTo(Shown);
    }
}
