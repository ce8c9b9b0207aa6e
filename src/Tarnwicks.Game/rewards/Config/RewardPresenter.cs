using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>What the game scene offers the reward kinds that show something: the briefcase opening, the boost
    /// reward popup, the truck game and the end of the tutorial. Each task completes when its view is done.</summary>
    public interface IRewardPresenter
    {
        Task<RewardResponse> OpenBriefcase(FactoryBriefcaseSetting Briefcase);
        Task<RewardResponse> OpenBriefcase(FactorySetting? Factory, BaseRewardSetting[] Rewards, string? BriefcaseSkin, OriginTrack OriginateParameter);
        Task ShowBoostReward(BaseFactoryBoostSetting Boost);
        Task PlayTruckGame();
        void SkipTutorial();

        /// <summary>The season end's briefcase with the season rewards earned; an opening view that does not show it
        /// grants both at once, the season rewards first.</summary>
        Task<RewardResponse> OpenPrestigeBriefcase(int EarnedCards, FactoryPrestigeBriefcaseSetting? Briefcase, BaseRewardSetting[] SeasonRewards, OriginTrack OriginateParameter) =>
            BriefcaseOpening.GrantPrestige(EarnedCards, Briefcase, SeasonRewards, OriginateParameter);
    }

    public static class RewardPresenters
    {
        /// <summary>The game scene's presenter while the game scene is current; none elsewhere.</summary>
        public static IRewardPresenter? Current(SceneManager? scenes)
        {
            IRewardPresenter? presenter = null;
            scenes?.IsScene<GameScene>(scene => presenter = scene.RewardPresenter);
            return presenter;
        }
    }
}
