using Tarnwicks.Extension;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>Common base of every reward kind: a plain configuration object without id or state. Kinds say how they
    /// grant; the base draws the icon through the entity that stands for the reward, the kind's own skins, or the
    /// reward skin of its name.</summary>
    public abstract class BaseRewardSetting : IRewardSetting
    {
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        [JsonIgnore] public ContentText? Title => GenerateTitle();

        [JsonIgnore] public abstract string CombineID { get; }

        public abstract double GetRewardAmount();

        public abstract Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter);

        protected abstract ContentText? GenerateTitle();

        [JsonIgnore] public virtual string? RewardSkinName => null;

        [JsonIgnore] public virtual IAttachableIcon? OverrideAttachableIcon => null;

        [JsonIgnore] public virtual bool HasOverrideSkinProvider => false;

        public virtual Task<(IDisposable Handle, IIconSkin? Skin)> OverrideSkinProvider() =>
            Task.FromResult<(IDisposable, IIconSkin?)>((Disposable.Empty, null));

        public virtual Task<(IDisposable Handle, IBannerSkin? Skin)> OverrideBannerSkinProvider() =>
            Task.FromResult<(IDisposable, IBannerSkin?)>((Disposable.Empty, null));

        public abstract ContentTextContainer GetAmountText();

        public IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation)
        {
            if (OverrideAttachableIcon is { } icon) return icon.AttachIcon(Target, Context, Size, Animation);
            if (GameSkinManager is not { } skins) return Disposable.Empty;
            return HasOverrideSkinProvider
                ? skins.AttachSkinSprite<IIconSkin>(Target, Context, OverrideIconOrFail, Size, Animation)
                : skins.AttachSkinSprite<RewardSkin>(Target, Context, skins.LoadRewardSkin, RewardSkinName ?? string.Empty, Size, Animation);
        }

        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation)
        {
            if (OverrideAttachableIcon is { } icon) return icon.AttachIcon(Target, Context, Size, Animation);
            if (GameSkinManager is not { } skins) return Disposable.Empty;
            return HasOverrideSkinProvider
                ? skins.AttachSkinSprite<IIconSkin>(Target, Context, OverrideIconOrFail, Size, Animation)
                : skins.AttachSkinSprite<RewardSkin>(Target, Context, skins.LoadRewardSkin, RewardSkinName ?? string.Empty, Size, Animation);
        }

        public IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation)
        {
            if (OverrideAttachableIcon is { } icon) return icon.AttachLargeIcon(Target, Context, Animation);
            if (GameSkinManager is not { } skins) return Disposable.Empty;
            return HasOverrideSkinProvider
                ? skins.AttachSkinSprite<IBannerSkin>(Target, Context, OverrideBannerOrFail, Animation)
                : skins.AttachSkinSprite<RewardSkin>(Target, Context, skins.LoadRewardSkin, RewardSkinName ?? string.Empty, IconSize.Large, Animation);
        }

        // The skin manager reports a loader that gives no skin, so an empty provider shows as a failed load.
        private async Task<(IDisposable Handle, IIconSkin Skin)> OverrideIconOrFail()
        {
            var (handle, skin) = await OverrideSkinProvider();
            return (handle, skin!);
        }

        private async Task<(IDisposable Handle, IBannerSkin Skin)> OverrideBannerOrFail()
        {
            var (handle, skin) = await OverrideBannerSkinProvider();
            return (handle, skin!);
        }
    }

    // Configuration shapes of the reward features; their contents arrive with those features.

    /// <summary>The factory's carrier pigeon: how long each leg of its visit lasts, from which season it flies, and
    /// the rewards it brings by season. Without a preset for the season it brings its own fixed inventory amount.</summary>
    public class PigeonRewardSetting : FixedInventoryRewardSetting, IBaseEntitySetting
    {
        [JsonIgnore] public string ID { get; set; } = string.Empty;
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("startTime")] public double StartTime;
        [JsonProperty("moveTime")] public double MoveTime;
        [JsonProperty("coolDownTime")] public double CoolDownTime;
        [JsonProperty("activeTime")] public double ActiveTime;
        [JsonProperty("requiredSeason")] public int RequiredSeason;
        [JsonProperty("rewards")] private PigeonRewards[]? mPigeonRewards;
        [JsonIgnore] private BaseRewardSetting? mReward;

        [JsonIgnore] public PigeonRewards[] PigeonRewards { get => mPigeonRewards ??= Array.Empty<PigeonRewards>(); set => mPigeonRewards = value; }

        [JsonIgnore] public Tarnwicks.State.Entity.Rewards.PigeonRewardState? State => Factory?.State?.PigeonRewardState;

        [JsonIgnore] public int SeasonIndex => Factory?.State?.SeasonIndex ?? 0;

        /// <summary>The first band that covers the factory's current season.</summary>
        public PigeonRewards? CurrentBand()
        {
            var season = SeasonIndex;
            return PigeonRewards.FirstOrDefault(b => b is not null && b.FromSeason <= season && season <= b.ToSeason);
        }

        /// <summary>The reward of the pending visit: the saved pick when the season's preset still has it, else a
        /// draw unlike the last one whenever the preset has another.</summary>
        [JsonIgnore]
        public BaseRewardSetting Reward
        {
            get
            {
                if (mReward is not null) return mReward;
                var state = State;
                var preset = CurrentBand()?.PigeonRewardPreset;
                if (state is not null && !string.IsNullOrEmpty(state.LastRewardID) && preset is not null)
                {
                    var saved = preset.Rewards.FirstOrDefault(r => r is not null && r.CombineID == state.LastRewardID);
                    if (saved is not null) return mReward = saved;
                }
                var pick = Draw(preset, state?.CachedRewardID);
                mReward = pick;
                if (state is not null) state.LastRewardID = state.CachedRewardID = pick.CombineID;
                return pick;
            }
        }

        private BaseRewardSetting Draw(PigeonRewardPreset? preset, string? last)
        {
            if (preset is null) return this;
            var all = preset.Rewards.Where(static r => r is not null).ToArray();
            if (all.Length == 0)
            {
                Tarnwicks.Diagnostics.Debugger.LogError(nameof(PigeonRewardSetting), "A pigeon preset without rewards; the pigeon brings its own amount", preset.ID);
                return this;
            }
            var others = all.Where(r => r.CombineID != last).ToArray();
            var pool = others.Length > 0 ? others : all;
            return pool[Tarnwicks.Extension.GameRandom.Range(0, pool.Length)];
        }

        /// <summary>Forgets the pending reward, so the next visit draws again.</summary>
        public void ClearCache()
        {
            mReward = null;
            if (State is { } state) state.LastRewardID = string.Empty;
        }
    }

    /// <summary>The pigeon's rewards for a run of seasons.</summary>
    public class PigeonRewards
    {
        [JsonProperty("fromSeason")] public int FromSeason;
        [JsonProperty("toSeason")] public int ToSeason;
        [JsonProperty("minAmount")] public double MinAmount;
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("pigeonRewardPresetID")] public PigeonRewardPreset? PigeonRewardPreset;
    }

    /// <summary>A list of rewards the pigeon draws one from.</summary>
    public class PigeonRewardPreset : BaseEntitySetting
    {
        [JsonProperty("pigeonRewards")] private BaseRewardSetting[]? mRewards;

        [JsonIgnore] public BaseRewardSetting[] Rewards { get => mRewards ??= Array.Empty<BaseRewardSetting>(); set => mRewards = value; }
    }
    /// <summary>The factory's advertising-boost milestone: how many boost ads make a reward collectable, the cooldown
    /// after a collect, and the rewards one is drawn from.</summary>
    public class AdProfitMilestoneSetting : BaseEntitySetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("milestoneCount")] public int TotalMilestone;
        [JsonProperty("cooldownTime")] public double CooldownTime;
        [JsonProperty("adProfitRewards")] private BaseRewardSetting[]? mRewards;

        [JsonIgnore] public BaseRewardSetting[] Rewards => mRewards ??= Array.Empty<BaseRewardSetting>();

        /// <summary>The factory state keeps the milestone's state; the setting keeps none of its own.</summary>
        public Tarnwicks.State.Entity.Rewards.AdProfitMilestoneState? GetState() => FactorySetting?.State?.AdProfitMilestoneState;
    }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>A daily reward calendar: a drawn run of days claimed one after another, each a day length after the last.</summary>
    public interface IBaseDailyRewardState : ITickable
    {
        ReadOnlyReactiveProperty<DailyRewardElementState> ActiveDay { get; }
        Tarnwicks.Config.Entity.Rewards.DailyRewardSetting[] DailyRewardElements { get; }
        double DayDuration { get; }
        ReadOnlyReactiveProperty<bool> IsClaimable { get; }
        int MaxDays { get; }
        ReactiveProperty<DailyRewardElementStateInternal[]?> SelectedElements { get; }
        ReactiveProperty<double> TimePassed { get; }
        /// <summary>Seconds until the next reward can be claimed (0 or less when one is ready).</summary>
        ReadOnlyReactiveProperty<double> TimeLeft { get; }
        void Claimed();
        DailyRewardElementStateInternal[] RefreshElements();
        void ResetCalender();
        ReadOnlyReactiveProperty<bool> IsCompleted { get; }

        /// <summary>Fired after a day's reward was claimed, unless that day ended the calendar.</summary>
        Observable<Unit> OnDailyRewardClaimed { get; }
    }

    /// <summary>Something with a daily reward calendar (a factory, an event).</summary>
    public interface IDailyRewardContainer
    {
        IBaseDailyRewardState? GetDailyRewardState();
    }
}
