/*
 * Defines rewards that give something other than a plain inventory amount: generator boosts,
 * medals, a skipped tutorial, a one-time gift, an income sale and a truck game. Each type
 * overrides Collect, which either changes player or factory state through its settings and
 * GameStateManager, or hands over to the presenter that RewardPresenters.Current finds for the
 * SceneManager. The managers arrive through the Inject methods, so these must run before a reward
 * is collected; until then the null checks turn state changes and presentation into no-ops. The
 * mystery boost reuses the plain boost's Collect and replaces only where the boost and its count
 * come from.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>One owned generator boost; collected normally it also shows the boost reward popup and completes when
    /// that closes.</summary>
    public class BoostRewardSetting : BaseRewardSetting
    {
        [JsonProperty("boost")] private BaseFactoryBoostSetting? mBoostSetting;
        [JsonIgnore] protected SceneManager? SceneManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void ConstructBoost(SceneManager sceneManager, GameStateManager gameStateManager)
        {
            SceneManager = sceneManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// The id, icon, title and Collect of this class go through this property and not the
        /// field, so a subclass that overrides it changes what is granted as well as what is shown.
        /// </summary>
        [JsonIgnore] public virtual BaseFactoryBoostSetting? BoostSetting { get => mBoostSetting; set => mBoostSetting = value; }

        [JsonIgnore] public virtual double BoostCount => 1;

        /// <summary>
        /// In the by-pool subclass BoostSetting draws on its first read, so asking for this id is
        /// enough to fix the mystery boost.
        /// </summary>
        [JsonIgnore] public override string CombineID => BoostSetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => BoostSetting as IAttachableIcon;

        protected override ContentText? GenerateTitle() => BoostSetting?.Title;

        public override double GetRewardAmount() => BoostCount;

        public override ContentTextContainer GetAmountText() => new(Title);

        public override async Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var count = BoostCount;
            var response = new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = count } });
            // One local copy keeps the granted boost and the boost in the popup the same object.
            var boost = BoostSetting;
            // The cast drops any fraction, so a count of 2.5 adds 2. The grant comes before any
            // presentation, so it does not depend on a popup being shown.
            boost?.State?.Add((int)count);
            if (Method == CollectMethod.Silent || boost is null) return response;
            // With no current presenter the method goes straight to the response; the boost has
            // been added by then.
            if (RewardPresenters.Current(SceneManager) is { } presenter) await presenter.ShowBoostReward(boost);
            return response;
        }
    }

    /// <summary>A mystery boost: drawn once from the played factory's boosts (by a named pool's weights when one is
    /// named) and the same for every collect of this object.</summary>
    public class BoostRewardByPoolChanceSetting : BoostRewardSetting
    {
        public const string UnknownTitleKey = "Boost.Unknown.Title";

        /// <summary>
        /// Stays 0 when the configuration leaves it out; read it through BoostCount, which raises
        /// it to at least 1.
        /// </summary>
        [JsonProperty("count")] public double mBoostCount;
        /// <summary>
        /// Key looked up in each boost's PoolData, where it gives the draw weight. Null or empty
        /// means an even draw over the factory's boosts.
        /// </summary>
        [JsonProperty("pool")] public string? SelectedPool;
        [JsonIgnore] private BaseFactoryBoostSetting? mDrawn;
        /// <summary>
        /// A separate flag is needed because null is a possible draw result; testing mDrawn for
        /// null would draw again on each read when nothing was found.
        /// </summary>
        [JsonIgnore] private bool mDrew;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        [Inject]
        public void ConstructMystery(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        /// <summary>
        /// A missing count of 0 or a negative one gives 1, while 3 stays 3.
        /// </summary>
        [JsonIgnore] public override double BoostCount => Math.Max(mBoostCount, 1);

        [JsonIgnore]
        public override BaseFactoryBoostSetting? BoostSetting
        {
            get
            {
                if (!mDrew)
                {
                    // Set before the draw, so if the draw throws, later reads return null instead
                    // of drawing again.
                    mDrew = true;
                    mDrawn = SelectBoostReward();
                }
                return mDrawn;
            }
            set
            {
                // An assigned value counts as the draw, even when it is null, so a later read does
                // not replace it with a random boost.
                mDrew = true;
                mDrawn = value;
            }
        }

        [JsonIgnore] public override string? RewardSkinName => "MysteryBoostReward";

        /// <summary>
        /// Does not read BoostSetting, so showing the reward neither triggers the draw nor reveals
        /// its result; the title below keeps to the same rule.
        /// </summary>
        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => null;

        protected override ContentText? GenerateTitle() => BoostTitles.Localized(GameConfigManager, UnknownTitleKey, null);

        /// <summary>
        /// Draws afresh on each call and stores nothing. The BoostSetting getter is what keeps a
        /// single result, so go through it to learn which boost will be granted.
        /// </summary>
        public BaseFactoryBoostSetting? SelectBoostReward()
        {
            // Without a state manager, a played factory or a boost list this is an empty array,
            // and the result is null. Null entries are removed first so that they cannot be drawn.
            var boosts = (GameStateManager?.PlayedFactory?.Boosts ?? Array.Empty<BaseFactoryBoostSetting>()).Where(static b => b is not null).ToArray();
            // The length test keeps the index valid. With 4 boosts the index must be 0 to 3, so
            // this relies on Range leaving out its upper bound.
            if (string.IsNullOrEmpty(SelectedPool))
                return boosts.Length == 0 ? null : boosts[GameRandom.Range(0, boosts.Length)];
            var pool = SelectedPool;
            // Boosts without the key are filtered out before the weights are read, since the
            // indexer needs the key to be present.
            var drawn = boosts.Where(b => b.PoolData.ContainsKey(pool)).PoolRandom(b => b.PoolData[pool]);
            // The null is logged and passed on; BoostSetting keeps it, and Collect then adds
            // nothing.
            if (drawn is null) Tarnwicks.Diagnostics.Debugger.LogWarning("BoostRewardByPoolChanceSetting.SelectBoostReward", "no boost in the pool", pool);
            return drawn;
        }
    }

    /// <summary>One more medal.</summary>
    public class MedalsRewardSetting : BaseRewardSetting
    {
        [JsonProperty("medal")] public FactoryMedalSetting? MedalSetting;

        /// <summary>
        /// Feeds both the state change and the response, so the two agree. GetAmountText has its
        /// own fixed text and must be changed along with it.
        /// </summary>
        [JsonIgnore] public int Amount => 1;

        [JsonIgnore] public override string CombineID => MedalSetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => MedalSetting;

        protected override ContentText? GenerateTitle() => MedalSetting?.TitleOne;

        public override double GetRewardAmount() => Amount;

        public override ContentTextContainer GetAmountText() => new("1");

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            MedalSetting?.State?.Add(Amount);
            return RewardResponse.Completed(null, Amount);
        }
    }

    /// <summary>Ends the tutorial: every tutorial tag on, then the running tutorial finished.</summary>
    public class SkipTutorialRewardSetting : BaseRewardSetting
    {
        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void Construct(SceneManager sceneManager) => SceneManager = sceneManager;

        [JsonIgnore] public override string CombineID => "SkipTutorial";

        protected override ContentText? GenerateTitle() => null;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new("Skip Tutorial");

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // Does nothing when there is no current presenter. The call is not awaited, so the
            // returned task is already complete.
            RewardPresenters.Current(SceneManager)?.SkipTutorial();
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>The pre-registration gift, claimed once per player.</summary>
    public class PreRegistrationRewardSetting : BaseRewardSetting
    {
        public const string ItemName = "Pre-registration Gift";

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void ConstructGift(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] public override string CombineID => "PreRegistration";

        [JsonIgnore] public override string? RewardSkinName => "PreRegistrationRewardSkin";

        protected override ContentText? GenerateTitle() => null;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new(ItemName);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // The once-only rule rests on this test: when IsClaimed is true RewardUser is skipped,
            // and the caller still gets an empty response.
            if (GameStateManager?.PlayerState?.PreregistrationRewardState is { } gift && !gift.IsClaimed.Value) gift.RewardUser();
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>Applies the permanent idle-income sale; built only for server-granted gifts.</summary>
    public class IdleIncomeSaleRewardSetting : BaseRewardSetting
    {
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void ConstructSale(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] public override string CombineID => "IdleIncomeSale";

        /// <summary>
        /// Null when no factory is played or when its default inventory does not implement the icon
        /// interface.
        /// </summary>
        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => GameStateManager?.PlayedFactory?.DefaultInventory as IAttachableIcon;

        protected override ContentText? GenerateTitle() => null;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new("Idle Income Sale");

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // Sets a flag instead of adding an amount, so collecting the reward twice leaves the
            // same state as collecting it once.
            if (GameStateManager?.PlayerState is { } player) player.IdleIncomeSale.IsApplied.Value = true;
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>Starts a play of the truck game, which pays its own rewards; completes when the game ends.</summary>
    public class TruckGameRewardSetting : BaseRewardSetting
    {
        public const string TitleKey = "Reward.TruckDrivingGame.Title";

        [JsonIgnore] private ContentText? mRewardTitle;
        [JsonIgnore] protected SceneManager? SceneManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(SceneManager sceneManager, GameConfigManager gameConfigManager)
        {
            SceneManager = sceneManager;
            GameConfigManager = gameConfigManager;
        }

        /// <summary>
        /// The first non-null result is kept for the life of the object, so read it only after
        /// Construct has supplied the configuration manager.
        /// </summary>
        [JsonIgnore] public ContentText RewardTitle => mRewardTitle ??= BoostTitles.Localized(GameConfigManager, TitleKey, null);

        [JsonIgnore] public override string CombineID => "TruckDrivingGame";

        [JsonIgnore] public override string? RewardSkinName => "TruckGameRewardSkin";

        protected override ContentText? GenerateTitle() => RewardTitle;

        public override double GetRewardAmount() => 1;

        public override ContentTextContainer GetAmountText() => new(string.Empty);

        public override async Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // Without a presenter no game starts and the same empty response comes back at once.
            if (RewardPresenters.Current(SceneManager) is { } presenter) await presenter.PlayTruckGame();
            return new RewardResponse();
        }
    }

    /// <summary>
    /// This and the types below add only a type name; their behaviour is changed in the base class.
    /// </summary>
    public class Reward_Boost : BoostRewardSetting { }
    public class Boost_Reward_By_PoolChance : BoostRewardByPoolChanceSetting { }
    public class Medals_Reward_Setting : MedalsRewardSetting { }
    public class SkipTutorial_Reward : SkipTutorialRewardSetting { }
    // Configurations name the skip-tutorial reward so too; the idle income sale itself is only ever a server gift's.
    public class Idle_Income_Sale_Reward : SkipTutorialRewardSetting { }
    public class PreRegistration_Reward : PreRegistrationRewardSetting { }
    public class Truck_Game_Reward : TruckGameRewardSetting { }
}
