using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin;

namespace Tarnwicks.State.Entity.Goals
{
    public enum GoalStatus
    {
        Queued = 0,
        Active = 1,
        Collectible = 2,
        Completed = 3,
    }

    /// <summary>How far a goal is: collected against required. The default value is a goal without a target yet.</summary>
    public readonly struct GoalProgress : IEquatable<GoalProgress>
    {
        public readonly float Progress;
        public readonly double Required;
        public readonly double Collected;
        public readonly bool HasDetails;

        /// <summary>A target of 0 or less divides by 1, so such a goal is reached at a collected value of 1.</summary>
        public GoalProgress(double collected, double required)
        {
            Required = required;
            Collected = collected;
            Progress = (float)(collected / (required > 0 ? required : 1));
            HasDetails = true;
        }

        public static GoalProgress Empty => default;

        /// <summary>The target is met: the collected amount reaches it (1 for a target of 0 or less), compared in full
        /// precision. <see cref="Progress"/> is single precision and reads 1 just short of a large target.</summary>
        public bool IsReached => HasDetails && Collected >= (Required > 0 ? Required : 1);

        public bool Equals(GoalProgress other) =>
            Progress.Equals(other.Progress) && Required.Equals(other.Required) && Collected.Equals(other.Collected) && HasDetails == other.HasDetails;

        public override bool Equals(object? obj) => obj is GoalProgress other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(Progress, Required, Collected, HasDetails);
        public override string ToString() => HasDetails ? $"{Collected}/{Required} ({Progress})" : "no target";
    }

    /// <summary>A season goal's run-time side as the rest of the game sees it.</summary>
    public interface IGoalState : IInitializable, IBaseEntityState<IGoalSetting>, IAttachableIcon
    {
        ReadOnlyReactiveProperty<GoalStatus> Status { get; }
        ReadOnlyReactiveProperty<GoalProgress> Progress { get; }
        Observable<ContentTextParameterized> Title { get; }
        bool IsCompleted { get; }
        bool IsCollected { get; }
        void Activate();
        void Collect();
        void ChangeGoalStatus(GoalStatus status);

        /// <summary>The goal's setting, whatever its kind.</summary>
        IGoalSetting? GoalSetting { get; }

        /// <summary>Points a new state at its setting; only the setting that creates the state calls it.</summary>
        void LinkSetting(IGoalSetting setting);
    }

    /// <summary>The status machine every goal kind shares. A goal follows its sources only while Active, through the
    /// progress observable its kind builds; it never ticks.</summary>
    public abstract class BaseGoalState<TSetting> : BaseEntityState<TSetting>, IGoalState
        where TSetting : class, IGoalSetting
    {
        [JsonProperty("status")] protected ReactiveProperty<GoalStatus> InternalStatus { get; set; } = new(GoalStatus.Queued);
        [JsonProperty("isCollected")] private bool mIsCollected;

        [JsonIgnore] protected readonly ReactiveProperty<GoalProgress> ProgressInternal = new(GoalProgress.Empty);
        [JsonIgnore] private ReadOnlyReactiveProperty<GoalStatus>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<GoalProgress>? mProgress;
        [JsonIgnore] private Observable<ContentTextParameterized>? mTitle;
        [JsonIgnore] private CompositeDisposable? mOnStatusChangedDisposable;
        [JsonIgnore] private bool mInitialized;
        [JsonIgnore] private int mPeriod;

        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, AnalyticsManager analyticsManager, GameSkinManager gameSkinManager)
        {
            GameConfigManager = gameConfigManager;
            AnalyticsManager = analyticsManager;
            GameSkinManager = gameSkinManager;
        }

        IEntitySettingReference<IGoalSetting>? IBaseEntityState<IGoalSetting>.Setting => Setting;

        [JsonIgnore] public IGoalSetting? GoalSetting => Setting?.Value;

        public void LinkSetting(IGoalSetting setting) =>
            Setting = EntitySettingReference.FromInstance((TSetting)setting);

        /// <summary>The saved status without repeats: a forced write of the value it holds reaches no subscriber.</summary>
        [JsonIgnore]
        public virtual ReadOnlyReactiveProperty<GoalStatus> Status
        {
            get
            {
                if (mStatus is not null) return mStatus;
                var view = Keep(new ReactiveProperty<GoalStatus>(InternalStatus.Value));
                Keep(InternalStatus.Subscribe(view, static (status, target) => target.Value = status));
                return mStatus = view;
            }
        }

        [JsonIgnore] public virtual ReadOnlyReactiveProperty<GoalProgress> Progress => mProgress ??= Keep(ProgressInternal.ToReadOnlyReactiveProperty());

        /// <summary>The configured title, else the kind's own text, with the kind's parameters; built once.</summary>
        [JsonIgnore]
        public virtual Observable<ContentTextParameterized> Title =>
            mTitle ??= GenerateTitle(Setting?.Value?.Title ?? GetTitleTextOriginal());

        [JsonIgnore]
        public virtual bool IsCompleted => InternalStatus.Value switch
        {
            GoalStatus.Collectible or GoalStatus.Completed => true,
            GoalStatus.Active => ProgressInternal.Value.IsReached,
            _ => false,
        };

        [JsonIgnore] public virtual bool IsCollected => mIsCollected;

        /// <summary>The subscriptions of the current Active period.</summary>
        [JsonIgnore]
        protected CompositeDisposable OnStatusChangedDisposable
        {
            get
            {
                if (mOnStatusChangedDisposable is not null) return mOnStatusChangedDisposable;
                mOnStatusChangedDisposable = new CompositeDisposable();
                SelfDisposableContainer.Add(mOnStatusChangedDisposable);
                return mOnStatusChangedDisposable;
            }
        }

        /// <summary>Queued to Active, or on to Collectible when the target is already met; nothing in any other status.</summary>
        public virtual void Activate()
        {
            if (InternalStatus.Value != GoalStatus.Queued) return;
            InternalStatus.Value = GoalStatus.Active;
            if (IsCompleted)
            {
                InternalStatus.OnNext(GoalStatus.Collectible);
                return;
            }
            Setting?.Value?.StartedObservable.OnNext(Unit.Default);
        }

        /// <summary>Marks the goal collected; only a Collectible goal moves on to Completed.</summary>
        /// <summary>Takes a reached goal: a goal still Queued or Active has nothing to collect, and marking it collected
        /// would let the goals that wait for it into the queue.</summary>
        public virtual void Collect()
        {
            var status = InternalStatus.Value;
            if (status is GoalStatus.Queued or GoalStatus.Active)
            {
                Tarnwicks.Diagnostics.Debugger.Log("Goal", nameof(Collect), "goal " + Setting?.Value?.ID + " is " + status + ", not collectible");
                return;
            }
            mIsCollected = true;
            if (status == GoalStatus.Collectible) InternalStatus.Value = GoalStatus.Completed;
        }

        public virtual void ChangeGoalStatus(GoalStatus status) => InternalStatus.Value = status;

        public virtual void Initialize()
        {
            if (mInitialized) return;
            mInitialized = true;
            // The public view listens first, so its subscribers see Active before the Collectible that completing it writes.
            _ = Status;
            SelfDisposableContainer.Add(InternalStatus.Subscribe(this, static (status, self) => self.OnStatusWritten(status)));
        }

        // Runs on every write of the status, forced ones included, and re-enters when a progress value completes the goal.
        private void OnStatusWritten(GoalStatus status)
        {
            var period = ++mPeriod;
            var container = OnStatusChangedDisposable;
            container.Clear();
            if (status != GoalStatus.Active) return;
            var subscription = GenerateProgressObservable().Subscribe(p =>
            {
                if (period == mPeriod) OnProgress(p);
            });
            // A first value that completed the goal has already ended this period.
            if (period != mPeriod)
            {
                subscription.Dispose();
                return;
            }
            container.Add(subscription);
            OnGoalActivate(container);
            if (InternalStatus.Value != GoalStatus.Active) container.Clear();
        }

        private void OnProgress(GoalProgress progress)
        {
            ProgressInternal.Value = progress;
            if (!progress.IsReached) return;
            InternalStatus.OnNext(GoalStatus.Collectible);
            AnalyticsManager?.OnGoalCompleted(this);
        }

        // ---- icons ----

        /// <summary>The goal skin of the kind; none in the base.</summary>
        [JsonIgnore] public virtual string? SkinName => null;

        /// <summary>An entity whose own icon the goal shows instead of its skin.</summary>
        [JsonIgnore] public virtual IAttachableIcon? OverrideAttachableIcon => null;

        public virtual IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
        {
            if (OverrideAttachableIcon is { } icon) return icon.AttachIcon(Target, Context, Size, DisplayAnimation);
            if (GameSkinManager is not { } skins || string.IsNullOrEmpty(SkinName)) return Disposable.Empty;
            return skins.AttachSkinSprite(Target, Context, skins.LoadGoalSkin, SkinName, Size, DisplayAnimation);
        }

        public virtual IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
        {
            if (OverrideAttachableIcon is { } icon) return icon.AttachIcon(Target, Context, Size, DisplayAnimation);
            if (GameSkinManager is not { } skins || string.IsNullOrEmpty(SkinName)) return Disposable.Empty;
            return skins.AttachSkinSprite(Target, Context, skins.LoadGoalSkin, SkinName, Size, DisplayAnimation);
        }

        public virtual IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation) =>
            OverrideAttachableIcon is { } icon
                ? icon.AttachLargeIcon(Target, Context, DisplayAnimation)
                : AttachIcon(Target, Context, IconSize.Large, DisplayAnimation);

        // ---- what each kind provides ----

        /// <summary>The kind's own title text.</summary>
        public abstract ContentText? GetTitleTextOriginal();

        /// <summary>The title with the kind's named parameters; a new value whenever a parameter changes.</summary>
        public abstract Observable<ContentTextParameterized> GenerateTitle(ContentText? text);

        /// <summary>Built at the start of every Active period from the factory's events and values.</summary>
        public abstract Observable<GoalProgress> GenerateProgressObservable();

        /// <summary>Called after the progress subscription of an Active period exists; kinds subscribe what they count
        /// into the container and fix their targets here.</summary>
        protected virtual void OnGoalActivate(CompositeDisposable container) { }

        /// <summary>The content text of a localization key.</summary>
        protected ContentText? Content(string key) => GameConfigManager?.ConfigInternal?.LocalizationManager?.Find(key);
    }

    /// <summary>A station-upgrade goal: its number of levels is fixed at the first activation and saved.</summary>
    public abstract class BaseStationUpgradeGoalState<TSetting> : BaseGoalState<TSetting>
        where TSetting : BaseStationUpgradeGoalSetting
    {
        [JsonProperty("requiredAmount")] public ReactiveProperty<double?> RequiredAmount { get; set; } = new(null);

        protected override void OnGoalActivate(CompositeDisposable container)
        {
            if (RequiredAmount.Value is null && Setting?.Value is { } setting) RequiredAmount.Value = setting.GetRequiredAmount();
        }
    }
}
