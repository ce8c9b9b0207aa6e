/*
 * Turns the game's state into local notifications that fall due while the player is away. A pause
 * or quit leads to SetupNotifications, which has GatherRequests collect requests from the
 * producers into one list and passes those with a matching setting to Register.
 * RegisterNotification is where a request becomes text and a fire time and goes to the device
 * service. Request times are minutes counted on the game clock and are added to the device clock
 * at the end. Resuming and starting cancel what was scheduled, so each pause begins afresh. Push
 * token registration is a separate path that shares only the preferences.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Notifications;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.IO;
using Tarnwicks.Injection;
using Tarnwicks.Server;
using Tarnwicks.Services.Notifications;
using Tarnwicks.State;
using Tarnwicks.Config.Entity.Goal;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Managers
{
    /// <summary>
    /// The answer of SetupNotifications: the first check that stopped it, or Success. Success means
    /// the requests were gone through, not that something was scheduled, since requests without a
    /// setting are skipped and send failures are only logged.
    /// </summary>
    public enum SetupNotificationResponse
    {
        Success = 0,
        Configuration_Not_Loaded = 1,
        Scene_Doesnt_Support = 2,
        User_Disabled = 3,
        System_Popup = 4,
        Unknown = 5,
    }

    /// <summary>A season goal that collects money, with the minutes until it completes (-1 when unknown) and the
    /// latest its notification may come (0: no limit).</summary>
    public struct CollectInventoryGoalData
    {
        public FactorySetting? Factory;
        public IInventorySetting? Inventory;
        public double Time;
        public double NotificationCapTime;
    }

    /// <summary>Schedules the device's local notifications while the game is in the background: gathered from the
    /// game's state when it pauses or quits, all cancelled when it comes back and when it starts.</summary>
    public class NotificationManager : BaseMonoManager, Tarnwicks.Scenes.Bootup.Loader.IPushRegistration
    {
        public const string ChannelID = "channel1";
        public const string SmallIcon = "icon_small";
        public const string LargeIcon = "icon_large";
        public const string AllowNotificationKey = "AllowNotification";
        public const string HasRegisterPushNotificationKey = "HasRegisterPushNotification";
        public const string CollectInventoryGoalNotificationID = "N-CollectInventoryGoal";
        public const string AdProfitBoostKey = "AdProfitBoost";

        /// <summary>
        /// Registered in Start under the same ChannelID that RegisterNotification puts on each
        /// notification it sends, so the two must stay in step.
        /// </summary>
        public static readonly NotificationChannel Channel = new(ChannelID, "Default Channel", "Generic notifications", NotificationImportance.High);

        /// <summary>
        /// Created on the first read of AllowNotification from the saved preference; without a
        /// saved value or without preferences the switch is on.
        /// </summary>
        private ReactiveProperty<bool>? mAllowNotification;
        private ILocalNotificationService? mLocalNotifications;
        private GameEngine? mEngine;
        /// <summary>
        /// True once SetupNotifications has run to its end, false again after
        /// CancelAllNotifications. A setup that stopped at one of its checks leaves it unchanged,
        /// so OnQuit may still try.
        /// </summary>
        private bool mScheduledSinceResume;

        protected GameConfigManager? GameConfigManager;
        protected GameStateManager? GameStateManager;
        protected EventManager? EventManagerInternal;
        protected SceneManager? SceneManager;
        protected GamePrefs? GamePrefs;
        protected ServerManager? ServerManager;
        protected FirebaseManager? FirebaseManager;
        protected AttributionManager? AttributionManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, EventManager eventManager,
            SceneManager sceneManager, GamePrefs gamePrefs)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            EventManagerInternal = eventManager;
            SceneManager = sceneManager;
            GamePrefs = gamePrefs;
        }

        /// <summary>
        /// These three serve push registration alone; gathering and scheduling local notifications
        /// does not use them.
        /// </summary>
        [Inject]
        public void ConstructPush(ServerManager serverManager, FirebaseManager firebaseManager, AttributionManager attributionManager)
        {
            ServerManager = serverManager;
            FirebaseManager = firebaseManager;
            AttributionManager = attributionManager;
        }

        /// <summary>The device's notification service; the desktop stand-in unless one was set.</summary>
        public ILocalNotificationService LocalNotifications
        {
            // The desktop service is created on first use, so a platform service assigned before
            // that keeps it from being created at all.
            get => mLocalNotifications ??= CreateDesktopService();
            set => mLocalNotifications = value;
        }

        /// <summary>The player's notification switch.</summary>
        public ReadOnlyReactiveProperty<bool> AllowNotification =>
            mAllowNotification ??= new ReactiveProperty<bool>(GamePrefs?.GetBool(AllowNotificationKey, true) ?? true);

        public void SetAllowNotification(bool status)
        {
            GamePrefs?.SetBool(AllowNotificationKey, status);
            // Reading the property creates the backing field if nobody has asked for it yet, which
            // is what makes the null-forgiving access on the next line valid.
            _ = AllowNotification;
            mAllowNotification!.Value = status;
        }

        /// <summary>The game clock notifications are counted from.</summary>
        public DateTime Now => GameStateManager?.PlayerState?.Time.Value ?? DateTime.UtcNow;

        /// <summary>The device clock fire times are set on.</summary>
        public Func<DateTime> DeviceNow { get; set; } = static () => DateTime.Now;

        protected override void Awake()
        {
            // The engine is remembered so that OnDestroy detaches from the same instance it
            // attached to, whatever GameEngine.Current is by then.
            mEngine = GameEngine.Current;
            if (mEngine is not null) mEngine.Quitting += OnQuit;
        }

        protected override void Start()
        {
            // A failed channel registration is logged and not passed on, so the cancelling below
            // still happens and clears what an earlier run left scheduled.
            try
            {
                LocalNotifications.RegisterChannel(Channel);
            }
            catch (Exception e)
            {
                Debugger.LogException("NotificationManager", "Start", e);
            }
            CancelAllNotifications();
        }

        protected override void OnDestroy()
        {
            // Without this the engine would keep the destroyed manager reachable and call its
            // OnQuit.
            if (mEngine is not null) mEngine.Quitting -= OnQuit;
            (mLocalNotifications as IDisposable)?.Dispose();
        }

        public override void OnPaused(PauseReason reason)
        {
            // A native popup does not count as leaving the game. Nothing is scheduled and the flag
            // stays as it was, so a quit while the popup is open can still schedule.
            if (reason == PauseReason.NativePopup) return;
            SetupNotifications();
        }

        /// <summary>
        /// Cancels for any reason, including the end of a native popup, where there is normally
        /// nothing to cancel; this also makes the next quit eligible to schedule.
        /// </summary>
        public override void OnResumed(PauseReason reason) => CancelAllNotifications();

        // A desktop window can be closed without losing focus first: schedule then, unless a pause already did.
        public void OnQuit()
        {
            if (!mScheduledSinceResume) SetupNotifications();
        }

        public void CancelAllNotifications()
        {
            // Reset before the service call, so that a failing CancelAll does not keep the next
            // quit from scheduling.
            mScheduledSinceResume = false;
            try
            {
                LocalNotifications.CancelAll();
            }
            catch (Exception e)
            {
                Debugger.LogException("NotificationManager", "CancelAllNotifications", e);
            }
        }

        public SetupNotificationResponse SetupNotifications()
        {
            // The checks run from scene to player switch to configuration, and the first that
            // fails decides the answer. They all come before gathering, so a scene that does not
            // support state operations has no state read from it.
            if (SceneManager is null || !SceneManager.DoesSupportStateOperation) return SetupNotificationResponse.Scene_Doesnt_Support;
            if (!AllowNotification.CurrentValue) return SetupNotificationResponse.User_Disabled;
            if (GameConfigManager?.Config is not { } config) return SetupNotificationResponse.Configuration_Not_Loaded;

            var requests = GatherRequests(config);
            var settings = config.Setting?.Notifications;
            foreach (var request in requests)
            {
                // A request counts only if the configuration has a setting for its ID; otherwise
                // it is dropped without a log. Producers may therefore offer an ID that is not
                // configured.
                if (string.IsNullOrEmpty(request.NotificationID)) continue;
                if (settings?.SearchByID(request.NotificationID) is not { } setting) continue;
                Register(setting, request);
            }
            // Set after the loop, so it stands for a completed pass. OnQuit reads it to avoid
            // scheduling the same notifications a second time.
            mScheduledSinceResume = true;
            return SetupNotificationResponse.Success;
        }

        /// <summary>Every producer's requests, in the order they are scheduled.</summary>
        public List<NotificationRequest> GatherRequests(GameConfig config)
        {
            var requests = new List<NotificationRequest>();
            // Read once, so the event filter and the producers that take it as an argument measure
            // from the same moment.
            var now = Now;
            var main = config.Setting?.MainFactory;
            Produce(nameof(FactorySetting.GenerateNotifications), () => main?.GenerateNotifications(this, requests, NewParameters()));
            if (EventManagerInternal is { } events)
            {
                // An event that ends exactly now still passes. Events without a factory are left
                // out, and each remaining one gets its own Produce call, so one failing event does
                // not silence the next.
                foreach (var setting in config.Setting?.Event ?? Array.Empty<EventSetting>())
                    if (setting is not null && setting.EndTime >= now && setting.FactorySetting is not null)
                        Produce("GenerateEventsNotifications", () => events.GenerateEventsNotifications(this, requests, NewParameters(), setting));
                Produce("EventGenerateNotifications", () => events.GenerateNotifications(this, requests, NewParameters()));
            }
            Produce(nameof(GenerateSaleNotifications), () => GenerateSaleNotifications(config, requests, now));
            Produce(nameof(GenerateVipOfferNotifications), () => GenerateVipOfferNotifications(requests));
            Produce(nameof(GenerateDailyInfluenceNotifications), () => GenerateDailyInfluenceNotifications(requests));
            Produce(nameof(GenerateSpinNotifications), () => GenerateSpinNotifications(requests, now));
            Produce(nameof(GeneratePuzzleNotifications), () => GeneratePuzzleNotifications(requests));
            Produce(nameof(GenerateFightBonusNotifications), () => GenerateFightBonusNotifications(requests));
            Produce(nameof(GenerateGoalNotifications), () => GenerateGoalNotifications(requests));
            Produce(nameof(GenerateMainFactoryBoostNotifications), () => GenerateMainFactoryBoostNotifications(requests));
            Produce(nameof(GenerateEventFactoryBoostNotifications), () => GenerateEventFactoryBoostNotifications(requests));
            Produce(nameof(GenerateTournamentNotifications), () => GenerateTournamentNotifications(requests, now));
            return requests;
        }

        // One feature whose state cannot be read costs only its own notifications, not every other one of the pause.
        private static void Produce(string producer, Action produce)
        {
            // The producers append straight to the shared list, so whatever one added before it
            // threw stays in and is still scheduled.
            try { produce(); }
            catch (Exception e)
            {
                Debugger.LogException("NotificationManager", "GatherRequests:" + producer, e);
            }
        }

        /// <summary>
        /// A new dictionary for each call, with case-sensitive keys, so parameters one producer
        /// writes do not show up in another's requests.
        /// </summary>
        private static Dictionary<string, string> NewParameters() => new(StringComparer.Ordinal);

        /// <summary>
        /// Null without a player state even when the configuration is loaded. Producers that start
        /// from this property thereby skip themselves when there is no player.
        /// </summary>
        private FactorySetting? MainFactory => GameStateManager?.PlayerState is null ? null : GameConfigManager?.Config?.Setting?.MainFactory;

        /// <summary>
        /// Offers a start and an end notification for each sale whose moment still lies ahead. At
        /// 12:00, a sale from 13:00 to 15:00 gives requests at 60 and 180 minutes; one already
        /// running gives just the end. An empty ID switches that half off.
        /// </summary>
        protected virtual void GenerateSaleNotifications(GameConfig config, List<NotificationRequest> requests, DateTime now)
        {
            if (MainFactory is not { } factory) return;
            var start = factory.SaleStartNotificationID;
            var end = factory.SaleEndNotificationID;
            var sales = config.Setting?.SuperCashSales ?? Array.Empty<Tarnwicks.Config.Entity.Shop.SuperCashSaleSetting>();
            if (!string.IsNullOrEmpty(start))
            {
                var parameters = NewParameters();
                foreach (var sale in sales)
                    if (sale is not null && sale.StartTime > now) requests.Add(NotificationRequest.Create(start, (sale.StartTime - now).TotalMinutes, parameters));
            }
            if (!string.IsNullOrEmpty(end))
            {
                var parameters = NewParameters();
                foreach (var sale in sales)
                    if (sale is not null && sale.EndTime > now) requests.Add(NotificationRequest.Create(end, (sale.EndTime - now).TotalMinutes, parameters));
            }
        }

        protected virtual void GenerateVipOfferNotifications(List<NotificationRequest> requests)
        {
            if (MainFactory is not { } factory || GameStateManager?.PlayerState is not { } player) return;
            if (string.IsNullOrEmpty(factory.VipOfferNotificationID)) return;
            var seconds = player.VIPOffer.TimeRemaining.Value;
            // The remaining time is in seconds and requests are in minutes, so 90 becomes 1.5.
            // Values from 2 to 59 still make a request, but RegisterNotification drops it unless
            // the offset lifts it to a full minute.
            if (seconds < 2) return;
            requests.Add(NotificationRequest.Create(factory.VipOfferNotificationID, seconds / 60, NewParameters()));
        }

        protected virtual void GenerateDailyInfluenceNotifications(List<NotificationRequest> requests)
        {
            if (MainFactory is not { } factory || GameStateManager?.PlayerState is not { } player) return;
            var id = factory.DailyInfluenceNotificationID;
            if (string.IsNullOrEmpty(id) || factory.DailyInfluenceNotificationDays is not { Count: > 0 } days) return;
            // Rewards are announced only while the VIP offer is active; the days to ask for come
            // from the factory setting.
            if (!player.VIPOffer.IsActive.Value) return;
            var parameters = NewParameters();
            foreach (var (day, seconds) in player.VIPOffer.GetNextRewards(days) ?? new List<(int, double)>())
            {
                // Each request needs its own dictionary because "day" differs. The day is also
                // part of the ID: day 3, due in 7200 seconds, is requested as the base ID plus
                // ".3" at 120 minutes, and SetupNotifications looks up that full ID. Invariant
                // formatting keeps the ID the same in every language.
                var own = new Dictionary<string, string>(parameters, StringComparer.Ordinal)
                {
                    ["day"] = day.ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
                requests.Add(NotificationRequest.Create(id + "." + own["day"], seconds / 60, own));
            }
        }

        protected virtual void GenerateSpinNotifications(List<NotificationRequest> requests, DateTime now)
        {
            if (MainFactory is not { } factory || factory.State is not { } state) return;
            // The spin feature's tag must be on in the factory state, otherwise neither the events
            // nor the free spin is announced.
            if (!state.GetTagStatus("MiniOps_Spin").Value) return;
            if (string.IsNullOrEmpty(factory.SpinEventStartNotificationID) && string.IsNullOrEmpty(factory.SpinEventEndNotificationID)) return;
            var events = factory.DailySpinEventSettings;
            if (events.Length == 0) return;
            if (!string.IsNullOrEmpty(factory.SpinEventStartNotificationID))
            {
                var parameters = NewParameters();
                // Events already under way are skipped here but can still get an end notification
                // from the loop below.
                foreach (var spin in events)
                    if (spin is not null && spin.StartTime > now)
                        requests.Add(NotificationRequest.Create(factory.SpinEventStartNotificationID, (spin.StartTime - now).TotalMinutes, parameters));
            }
            if (!string.IsNullOrEmpty(factory.SpinEventEndNotificationID))
            {
                var parameters = NewParameters();
                foreach (var spin in events)
                    if (spin is not null && spin.EndTime > now)
                        requests.Add(NotificationRequest.Create(factory.SpinEventEndNotificationID, (spin.EndTime - now).TotalMinutes, parameters));
            }
            var spinState = state.DailySpinState;
            if (spinState.CurrentSpinEvent.Value.Status != DailySpinStatus.Active || string.IsNullOrEmpty(factory.FreeSpinNotificationID)) return;
            var (_, remaining, available) = spinState.FreeSpinStatus.Value;
            // Nothing to announce if a free spin is waiting already, or if the next would come
            // when the event is over. With 3600 seconds of event left, a spin due in 1800 is
            // requested at 30 minutes and one due in 3600 is dropped.
            if (available || remaining >= spinState.SpinEventTimeLeft.Value) return;
            requests.Add(NotificationRequest.Create(factory.FreeSpinNotificationID, remaining / 60, NewParameters()));
        }

        protected virtual void GeneratePuzzleNotifications(List<NotificationRequest> requests)
        {
            if (MainFactory is not { } factory || factory.State is not { } state) return;
            if (string.IsNullOrEmpty(factory.PuzzleAvailableNotificationID)) return;
            var (ready, timeLeft) = state.PuzzleGameState.Status.CurrentValue;
            // A puzzle that is ready now needs no reminder; otherwise the request falls due when
            // the time left runs out.
            if (ready) return;
            requests.Add(NotificationRequest.Create(factory.PuzzleAvailableNotificationID, timeLeft.TotalSeconds / 60, NewParameters()));
        }

        protected virtual void GenerateFightBonusNotifications(List<NotificationRequest> requests)
        {
            if (MainFactory is not { } factory || factory.State is not { } state) return;
            if (string.IsNullOrEmpty(factory.FightGameBonusNotificationID)) return;
            var bonus = state.FightGameState.FreeBonusRewardState;
            // The bonus timer counts only in its Active state; its remaining seconds are then
            // turned into minutes.
            if (bonus.Status.Value != BonusTimerRewardStatus.Active) return;
            requests.Add(NotificationRequest.Create(factory.FightGameBonusNotificationID, bonus.TimeRemaining.CurrentValue / 60, NewParameters()));
        }

        /// <summary>
        /// Goals of the joined event and of the main factory go into one list before spacing, so
        /// the gap holds across both. Event goals are capped by the event's time left, main goals
        /// have no cap. Goals that write their own notifications are asked afterwards and take no
        /// part in the spacing.
        /// </summary>
        protected virtual void GenerateGoalNotifications(List<NotificationRequest> requests)
        {
            var data = new List<CollectInventoryGoalData>();
            // Without an event manager the pair falls back to no event and None, so the event
            // branches are skipped.
            var (setting, status) = EventManagerInternal?.EventStatus.CurrentValue ?? (null, EventStatusEnum.None);
            if (status == EventStatusEnum.Joined && setting?.FactorySetting is { } eventFactory)
                data.AddRange(GatherGoalData(eventFactory, setting.GetTimeLeft(Now).TotalMinutes));
            if (MainFactory is { } main) data.AddRange(GatherGoalData(main, 0));
            AddGoalNotifications(requests, data);
            if (status == EventStatusEnum.Joined && setting?.FactorySetting is { } joined) AskNotifiableGoals(joined, requests);
            if (MainFactory is { } played) AskNotifiableGoals(played, requests);
        }

        /// <summary>Every Active goal of the factory's current season that offers notifications of its own.</summary>
        protected virtual void AskNotifiableGoals(FactorySetting factory, List<NotificationRequest> requests)
        {
            // The goal's interface decides whether it is asked, its status whether it matters now.
            // Each goal receives a fresh parameter dictionary and appends to the shared list
            // itself.
            foreach (var goal in SeasonGoals(factory))
                if (goal is INotifiable notifiable && goal.Status.CurrentValue == GoalStatus.Active)
                    notifiable.GenerateNotifications(this, requests, NewParameters());
        }

        /// <summary>
        /// A factory without a state or without a current season yields an empty sequence, so
        /// callers need no null checks.
        /// </summary>
        private static IEnumerable<IGoalState> SeasonGoals(FactorySetting factory) =>
            factory.State?.SeasonState?.StateList ?? Enumerable.Empty<IGoalState>();

        /// <summary>The season's collect-inventory goals as goal data.</summary>
        private static IEnumerable<(IInventorySetting? Inventory, double Required, double Collected, bool IsActive)> SeasonInventoryGoals(FactorySetting factory)
        {
            foreach (var goal in SeasonGoals(factory).OfType<CollectInventoryGoalState>())
            {
                // Progress is read once, so the required and collected amounts belong to the same
                // snapshot. A goal setting of another type gives a null inventory, for which
                // GatherGoalData finds no completion time.
                var progress = goal.Progress.CurrentValue;
                yield return ((goal.GoalSetting as CollectInventoryGoalSetting)?.InventorySetting, progress.Required, progress.Collected,
                    goal.Status.CurrentValue == GoalStatus.Active && progress.HasDetails);
            }
        }

        /// <summary>The collect-money goals of the factory's current season that are under way: the season's own
        /// collect-inventory goals, then any other <see cref="GoalDataSources"/>.</summary>
        protected virtual IEnumerable<CollectInventoryGoalData> GatherGoalData(FactorySetting factory, double cap)
        {
            // The built-in season source is put in front on each call and is not in
            // GoalDataSources itself, so changing that list cannot remove it.
            foreach (var source in GoalDataSources.Prepend(SeasonInventoryGoals))
            foreach (var goal in source(factory))
            {
                if (!goal.IsActive) continue;
                // A time can be worked out for coin goals alone, from the idle income without
                // boosts. Needing 10000 with 4000 collected at 1 per second gives 6000 seconds, or
                // 100 minutes. Other inventories get -1, which AddGoalNotifications skips, and so
                // does a factory without a state, because its income counts as 0.
                yield return new CollectInventoryGoalData
                {
                    Factory = factory,
                    Inventory = goal.Inventory,
                    Time = goal.Inventory is FactoryCoinInventorySetting
                        ? GetCompletionMinutes(goal.Required - goal.Collected, factory.State?.GetIdleIncomeExceptBoost() ?? 0)
                        : -1,
                    NotificationCapTime = cap,
                };
            }
        }

        /// <summary>Where season goals are read from, one source per goal feature.</summary>
        public List<Func<FactorySetting, IEnumerable<(IInventorySetting? Inventory, double Required, double Collected, bool IsActive)>>> GoalDataSources { get; } = new();

        /// <summary>Minutes until a goal that still needs <paramref name="remaining"/> completes at <paramref name="incomePerSecond"/>;
        /// -1 when it never will, is a minute or less away, or too far to be a time span.</summary>
        public static double GetCompletionMinutes(double remaining, double incomePerSecond)
        {
            // An overfilled goal counts as needing nothing, which gives 0 minutes and so -1 below.
            remaining = Math.Max(0, remaining);
            if (incomePerSecond <= 0 || double.IsNaN(incomePerSecond)) return -1;
            // Seconds to minutes: 7200 still needed at 0.5 per second takes 14400 seconds, so 240
            // minutes.
            var minutes = remaining / incomePerSecond / 60;
            // NaN needs its own test because comparisons with it are false, so it would slip past
            // both limits.
            if (minutes <= 1 || double.IsNaN(minutes) || minutes >= TimeSpan.MaxValue.TotalMinutes) return -1;
            return minutes;
        }

        /// <summary>Spaces goal notifications out: each comes at least an hour after the one before, and one that would
        /// pass its cap is left out without moving the others.</summary>
        public static void AddGoalNotifications(List<NotificationRequest> requests, IEnumerable<CollectInventoryGoalData> goals)
        {
            // Zero means that no notification has been accepted yet; accepted times are at least
            // 1, so the two cannot be confused.
            var last = 0.0;
            // Shortest first. The sort is stable, so goals with equal times keep the order in
            // which they were gathered, event before main.
            foreach (var goal in goals.OrderBy(static g => g.Time))
            {
                var time = goal.Time;
                // Drops the -1 of goals without a known completion time.
                if (time < 1) continue;
                // After the first, a goal's own time is added to the last accepted one, with 60
                // minutes as the smallest step. Goals at 30, 40 and 100 come out at 30, 90 (the
                // larger of 70 and 90) and 190 (the larger of 190 and 150).
                if (last > 0) time = Math.Max(time + last, last + 60);
                // The cap is tested against the shifted time, and skipping leaves the last
                // accepted time alone. If the 40-minute goal above had a cap of 80, its 90 would
                // be dropped and the 100-minute goal would land at 130.
                if (goal.NotificationCapTime > 0 && time > goal.NotificationCapTime) continue;
                last = time;
                // Missing titles become empty strings, so both keys are present for the text. The
                // plural inventory title is preferred over the singular.
                requests.Add(NotificationRequest.Create(CollectInventoryGoalNotificationID, time, new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["factory"] = goal.Factory?.TitleResolved ?? string.Empty,
                    ["inventory"] = (goal.Inventory?.TitleMany ?? goal.Inventory?.TitleOne)?.Resolve() ?? string.Empty,
                }));
            }
        }

        protected virtual void GenerateMainFactoryBoostNotifications(List<NotificationRequest> requests)
        {
            if (MainFactory is not { } factory) return;
            if (string.IsNullOrEmpty(factory.TVBoostNotificationID)) return;
            var minutes = AdBoostMinutesLeft(factory);
            // Covers both a factory without a boost, which reports 0, and one whose boost ends
            // within the minute.
            if (minutes < 1) return;
            requests.Add(NotificationRequest.Create(factory.TVBoostNotificationID, minutes, NewParameters()));
        }

        protected virtual void GenerateEventFactoryBoostNotifications(List<NotificationRequest> requests)
        {
            if (GameStateManager?.PlayerState is null || EventManagerInternal is null) return;
            var (setting, status) = EventManagerInternal.EventStatus.CurrentValue;
            if (status != EventStatusEnum.Joined || setting?.FactorySetting is not { } eventFactory) return;
            var minutes = AdBoostMinutesLeft(eventFactory);
            // A boost that outlasts the event is not announced, since its end would no longer
            // matter: 45 minutes of boost with 30 minutes of event left gives nothing.
            if (minutes < 1 || minutes > setting.GetTimeLeft(Now).TotalMinutes) return;
            // The event factory may name its own notification; if it does not, the main factory's
            // is used.
            var id = !string.IsNullOrEmpty(eventFactory.TVBoostNotificationID) ? eventFactory.TVBoostNotificationID : MainFactory?.TVBoostNotificationID;
            if (string.IsNullOrEmpty(id)) return;
            requests.Add(NotificationRequest.Create(id, minutes, NewParameters()));
        }

        // Minutes left on the factory's advertising profit boost, 0 without one.
        private static double AdBoostMinutesLeft(FactorySetting factory)
        {
            // A factory without an inventory state and one without a boost under this key both
            // answer 0, which the callers turn away as less than a minute. The boost's time is in
            // seconds.
            var money = factory.DefaultInventory?.State;
            if (money?.ProfitMultiplier.Get(AdProfitBoostKey) is not { } boost) return 0;
            return boost.TimeLeftInternal.Value / 60;
        }

        protected virtual void GenerateTournamentNotifications(List<NotificationRequest> requests, DateTime now)
        {
            if (MainFactory is not { } factory || factory.State is not { } state) return;
            // The tournament button's tag must be on, so tournaments are not announced to a player
            // whose state does not have it.
            if (!state.GetTagStatus("Hud_Tournament_Button").Value) return;
            var upcoming = factory.TournamentUpcomingNotificationID;
            var complete = factory.TournamentCompleteNotificationID;
            if (string.IsNullOrEmpty(upcoming) && string.IsNullOrEmpty(complete)) return;
            if (factory.Tournaments.Length == 0) return;
            // Unlike the sale loops, each request gets its own parameters, because the text can
            // name the tournament. A running tournament gives no upcoming request but can still
            // give a complete one.
            if (!string.IsNullOrEmpty(upcoming))
                foreach (var tournament in factory.Tournaments)
                    if (tournament is not null && tournament.StartTime > now)
                        requests.Add(NotificationRequest.Create(upcoming, (tournament.StartTime - now).TotalMinutes, TournamentParameters(tournament)));
            if (!string.IsNullOrEmpty(complete))
                foreach (var tournament in factory.Tournaments)
                    if (tournament is not null && tournament.EndTime > now)
                        requests.Add(NotificationRequest.Create(complete, (tournament.EndTime - now).TotalMinutes, TournamentParameters(tournament)));
        }

        private static Dictionary<string, string> TournamentParameters(TournamentSetting tournament) => new(StringComparer.Ordinal)
        {
            ["title"] = tournament.TournamentPreset?.TournamentTitle?.Resolve() ?? string.Empty,
        };

        /// <summary>Schedules each of the setting's notifications for the request, with one of its texts drawn at random.</summary>
        public void Register(NotificationSetting setting, NotificationRequest request)
        {
            // A configuration compiled without this manager at hand (tools, tests) still schedules through it.
            foreach (var data in setting.Notifications ?? Array.Empty<NotificationData>())
                if (data is not null) data.NotificationManager ??= this;
            // Comes after the loop so the entries have a manager by the time the setting handles
            // the request. An entry that already had one keeps it.
            setting.Register(request);
        }

        /// <summary>
        /// The offset is in minutes and shifts the request's own time: 120 with an offset of -15
        /// fires in 105. The player's switch is tested again here because this method can be called
        /// without going through SetupNotifications.
        /// </summary>
        public void RegisterNotification(double offset, NotificationRequest request, NotificationContent? content)
        {
            if (!AllowNotification.CurrentValue || content is null) return;
            var minutes = request.TimeInternal + offset;
            // Less than a minute ahead, or already past after the offset, is not worth scheduling;
            // NaN would pass the first test, hence the second.
            if (minutes < 1 || double.IsNaN(minutes)) return;
            // The resolver takes object values, so the string parameters are copied into a new
            // dictionary; with none given it receives null.
            IReadOnlyDictionary<string, object?>? parameters = request.Parameters is { Count: > 0 } given
                ? given.ToDictionary(static p => p.Key, static p => (object?)p.Value, StringComparer.Ordinal)
                : null;
            var title = content.Title?.Resolve(parameters) ?? string.Empty;
            var message = content.Message?.Resolve(parameters) ?? string.Empty;
            // A notification needs a message. A missing title is acceptable and is sent as null.
            if (string.IsNullOrEmpty(message)) return;
            try
            {
                // The wait was measured on the game clock but is added to the device clock, since
                // the device decides when to fire. A time beyond the range of DateTime throws
                // inside this try, so it is logged and the remaining requests go on.
                LocalNotifications.Send(new LocalNotification
                {
                    ChannelId = ChannelID,
                    Title = string.IsNullOrEmpty(title) ? null : title,
                    Text = message,
                    SmallIcon = SmallIcon,
                    LargeIcon = LargeIcon,
                    BigTextStyle = true,
                    FireTime = DeviceNow().AddMinutes(minutes),
                });
            }
            catch (Exception e)
            {
                Debugger.LogException("NotificationManager", "RegisterNotification", e);
            }
        }

        /// <summary>Registers the device's push token with the backend once per installation; a failed registration is
        /// tried again at the next start.</summary>
        public async Task SetupPlayFabPushNotificationAsync(CancellationToken cancellation)
        {
            // The saved flag makes this a no-op after the first success. Without preferences it
            // also stops, as success could not be remembered.
            if (GamePrefs is null || GamePrefs.GetBool(HasRegisterPushNotificationKey, false)) return;
            // The backend stores the token for a logged-in user, so without one the flag stays
            // unset and a later call can try again.
            if (ServerManager?.LoggedUser.Value is null) return;
            Debugger.LogWarning("NotificationManager", "SetupPlayFabPushNotificationAsync() RequestForDeviceTokenAsync Sent");
            var token = await RequestForDeviceTokenAsync(cancellation);
            if (string.IsNullOrEmpty(token)) return;
            var (_, error) = await ServerManager.RegisterPushNotification(token);
            // The flag is not saved when cancellation arrives during the call, even if the backend
            // accepted the token, so registration is repeated another time.
            if (cancellation.IsCancellationRequested) return;
            // The attribution service gets the token whether or not the backend reported an error.
            AttributionManager?.RegisterUninstall(token);
            if (error is not null)
            {
                Debugger.LogWarning("NotificationManager", "SetupPlayFabPushNotificationAsync()", Newtonsoft.Json.JsonConvert.SerializeObject(error));
                return;
            }
            // Reached only without an error; the early returns above leave the flag unset, which
            // is what allows another attempt.
            GamePrefs.SetBool(HasRegisterPushNotificationKey, true);
        }

        public Task RegisterPushAsync(CancellationToken cancellation) => SetupPlayFabPushNotificationAsync(cancellation);

        /// <summary>The first non-empty push token the messaging wrapper publishes.</summary>
        public async Task<string> RequestForDeviceTokenAsync(CancellationToken cancellation)
        {
            // An empty string stands for no token, and the caller stops on it.
            if (FirebaseManager is null) return string.Empty;
            // There is no time limit here: the wait can last until a non-empty token is published
            // or the cancellation token ends it, and cancelling surfaces as an exception to the
            // caller.
            return await FirebaseManager.TokenRecieved.Where(static t => !string.IsNullOrEmpty(t)).FirstAsync(cancellation) ?? string.Empty;
        }

        /// <summary>
        /// The failure handler can be attached only after construction, so an error met while
        /// reading the stored data is picked up separately from ReadError. Both are logged, and the
        /// service is returned either way.
        /// </summary>
        private static DesktopNotificationService CreateDesktopService()
        {
            var service = new DesktopNotificationService(IOManager.PersistentDataPath);
            service.Failed = static e => Debugger.LogException("NotificationManager", "DesktopNotificationService", e);
            if (service.ReadError is { } error) Debugger.LogException("NotificationManager", "DesktopNotificationService", error);
            return service;
        }
    }
}
