/*
 * Grants a fixed list of rewards as one opened briefcase. Injection supplies the scene manager,
 * and Collect uses it to look for a current presenter: if there is one, the whole opening is
 * handed to it, otherwise the opening is reported and the listed rewards are collected here. The
 * skin name is at once the combine key, the name both skin loaders ask for and part of the origin
 * of the grant.
 */
using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A briefcase that holds exactly the rewards it lists: the opening view shows its card and inventory
    /// rewards, granted with the briefcase's own origin.</summary>
    public class ScriptedBriefcaseRewardSetting : BaseRewardSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("briefcaseSkin")] public string? BriefcaseSkin;
        [JsonProperty("rewards")] public BaseRewardSetting[] Rewards = Array.Empty<BaseRewardSetting>();
        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void ConstructScripted(SceneManager sceneManager) => SceneManager = sceneManager;

        /// <summary>
        /// Rewards with equal keys are summed for display, so two briefcases of one skin become a
        /// single entry of amount 2, even when their reward lists differ. A missing skin gives the
        /// empty key.
        /// </summary>
        [JsonIgnore] public override string CombineID => BriefcaseSkin ?? string.Empty;

        [JsonIgnore] public override bool HasOverrideSkinProvider => true;

        public override async Task<(IDisposable Handle, IIconSkin? Skin)> OverrideSkinProvider()
        {
            var (handle, skin) = await Skins.LoadBriefcaseSkin(BriefcaseSkin ?? string.Empty);
            return (handle, skin);
        }

        public override async Task<(IDisposable Handle, IBannerSkin? Skin)> OverrideBannerSkinProvider()
        {
            var (handle, skin) = await Skins.LoadBriefcaseSkin(BriefcaseSkin ?? string.Empty);
            return (handle, skin);
        }

        /// <summary>
        /// Both loaders are async, so this exception surfaces when their task is awaited, not at
        /// the call.
        /// </summary>
        private GameSkinManager Skins => GameSkinManager ?? throw new InvalidOperationException("No skin manager.");

        protected override ContentText? GenerateTitle() => null;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new(string.Empty);

        public override async Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var origin = OriginTrack.Create(OriginTrack.SCRIPTED_BRIEFCASE_REWARD, BriefcaseSkin);
            if (RewardPresenters.Current(SceneManager) is { } presenter) return await presenter.OpenBriefcase(FactorySetting, Rewards, BriefcaseSkin, origin);
            Tarnwicks.Config.Entity.Briefcase.BriefcaseOpening.ReportOpened(FactorySetting, BriefcaseSkin);
            var items = new List<RewardResponseItem>();
            // Reached only without a presenter. Rewards are collected one after another, so the
            // response keeps the list's order, and other kinds are passed over: of a card, a time
            // skip and an inventory reward, the first and third are collected.
            foreach (var reward in Rewards)
                if (reward is InventoryRewardSetting or CardRewardSetting)
                    items.AddRange((await reward.Collect(CollectMethod.Silent, origin)).Elements);
            return new RewardResponse(items);
        }
    }

    public class Scripted_Briefcase_Reward : ScriptedBriefcaseRewardSetting { }
}
