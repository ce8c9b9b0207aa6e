/*
 * Runs a prize wheel from the choice of its entries to the release of its locks. The latest lock
 * on a tag decides which of the event's entries fill the slots. SpinWheelInitial takes the
 * caller's lock and a tag lock and starts a countdown; Advance, driven by Update, then leads
 * through SpinWheel, a WheelTurn and CompleteTurn, which repeat until no turns are left.
 * HandOverRewards passes the winnings to a popup, whose callback ReleaseSequence drops the locks.
 * SkipAnimation takes the same path in one call. An event change first resolves a running
 * sequence, then rebuilds packs, bonuses and timers.
 */
using System.Numerics;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

/// <summary>The prize wheel of the factory's current spin event: the free turn (after a rewarded ad, at once for VIP
/// members), the paid packs, the bonus rewards by spin count, and the turns themselves, drawn, turned and handed to
/// the reward popups, which grant them.</summary>
public class DailySpinComponent : BaseMiniGameComponent
{
    public const string TAG_IDLE = "Idle";
    public const string TAG_FREE = "Free";
    public const string AdLocation = "DailySpin";
    public const string AdPlace = "Daily Spin AdReward";
    public const string FreeSpinLockTag = "SpinningWheelFromAdOrFree";
    public const string PurchaseLockTag = "SpinStart";
    /// <summary>
    /// Seconds between the start of a sequence and its first draw.
    /// </summary>
    public const float StartDelay = 0.7f;
    /// <summary>
    /// Seconds the purchase lock outlasts the other locks of a sequence.
    /// </summary>
    public const float ReleaseDelay = 1f;
    /// <summary>
    /// Seconds between two slot changes, and also the length of the flash played on a changed slot.
    /// </summary>
    public const float SlotStepPause = 0.3f;

    [SerializeField] public Transform? SpinWheelObject;
    [SerializeField] public PresetSpinItem[] SpinPresetItems = Array.Empty<PresetSpinItem>();
    [SerializeField] public DailySpinCustomIcon[] CustomIcons = Array.Empty<DailySpinCustomIcon>();
    [SerializeField, Optional] public GameObject? ContainerPointer;
    [SerializeField] public Transform? PresetSpinBonusRewardParent;
    [SerializeField] public PresetSpinBonusReward? PresetSpinBonusReward;
    [SerializeField] public Transform? PresetSpinJackpotItem;
    [SerializeField] public GameObject[] SpinJackpotItems = Array.Empty<GameObject>();
    [SerializeField, Optional] public GameObject? JackpotPresetParticle;
    [SerializeField, Optional] public Transform? JackpotPresetParticleParent;
    [SerializeField] public Transform? ContainerPurchaseSpin;
    [SerializeField] public PresetPurchaseItem? PresetPurchaseItem;
    [SerializeField] public Text? TextSpinCount;
    [SerializeField] public Text? TextDisplayTime;
    [SerializeField, Optional] public Text? TextNoSpinTime;
    [SerializeField] public Text? SuperCashInventory;
    /// <summary>The premium currency's own picture beside its amount.</summary>
    [SerializeField, Optional] public Image? ImageSuperCash;
    [SerializeField, Optional] public GameObject? ContainerTimer;
    [SerializeField] public Image? BriefcaseFree;
    [SerializeField] public UIButtonRenderer? ButtonClose;
    [SerializeField, Optional] public UIButtonRenderer? ButtonInfo;
    [SerializeField] public UIButtonRenderer? ButtonSkip;
    [SerializeField] public UIButtonRenderer? ButtonAdWatchSpin;
    [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerAdWatch = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerAvailable = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerTimeAdSpin = Array.Empty<GameObject>();
    [SerializeField] public Text? TextSpinCountForFree;
    [SerializeField] public Text? TextTimeForFreeAvailable;
    [SerializeField] public GameObject[] ContainerNoSpin = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerSpin = Array.Empty<GameObject>();

    private ObjectPooler<PresetSpinBonusReward>? mSpinBonusRewardPooler;
    private ObjectPooler<PresetPurchaseItem>? mSpinPurchaseItemPooler;
    /// <summary>
    /// The winnings of the current sequence, one for each draw. Both a new sequence and an event
    /// change empty it.
    /// </summary>
    private readonly List<IRewardSetting> mRewardList = new();
    private List<RewardChanceProperties>? mRewardChanceList;
    /// <summary>
    /// Locked from the start of a sequence until ReleaseDelay after its rewards were handed over,
    /// so it outlasts IsSpinning.
    /// </summary>
    private readonly ExecutionLock mIsPurchasedButtonLocked = new();
    private bool isFirstTimeSetItems = true;
    private IDisposable? ButtonAdWatchDisableLock, ButtonCloseDisableLock, ButtonInfoDisableLock;
    /// <summary>
    /// Lives as long as one spin event is shown: cleared at each event change and on disable.
    /// </summary>
    private readonly CompositeDisposable OnCurrentSpinEventChangedDisposable = new();
    /// <summary>
    /// Lives from OnActivate to OnDisable, across changes of the event.
    /// </summary>
    private readonly CompositeDisposable mEnabled = new();
    private FrameRoutine? CacheRewardRoutine;
    /// <summary>
    /// The tag of the newest lock, or TAG_IDLE while no lock is held.
    /// </summary>
    private readonly ReactiveProperty<string> mSelectedRewardsTag = new(TAG_IDLE);
    private readonly ReactiveProperty<DailySpinReward[]> mSelectedRewards = new(Array.Empty<DailySpinReward>());
    /// <summary>
    /// The entries a sequence started on, kept so that its later draws do not follow a change of
    /// mSelectedRewards. Null between sequences, or when the wheel was empty at the start;
    /// SpinWheel then takes the current entries at its first draw.
    /// </summary>
    private DailySpinReward[]? mSequenceEntries;
    private readonly ExecutionLock<string> mOverrideRewardTagLock = new();
    /// <summary>
    /// Holds the lock passed in by the caller and the wheel's tag lock; clearing it releases both.
    /// </summary>
    private readonly CompositeDisposable SpinCompleteDisposable = new();
    /// <summary>
    /// Set only while the wheel is turning or a won slot is pulsing.
    /// </summary>
    private WheelTurn? mTurn;
    /// <summary>
    /// Includes the turn in progress: during the last turn it is 1.
    /// </summary>
    private int mTurnsLeft;
    /// <summary>
    /// Seconds left; any negative value means that no countdown is running. The same holds for
    /// mReleaseCountdown.
    /// </summary>
    private float mStartCountdown = -1;
    private float mReleaseCountdown = -1;

    public ReactiveProperty<bool> IsSpinning { get; } = new(false);
    public bool IsAnimationSkipped { get; private set; }
    /// <summary>
    /// Used as seconds per degree, despite the name: at 0.007 a turn of 1000 degrees rotates for 7
    /// seconds.
    /// </summary>
    public float AngleRotatePerSecond { get; private set; } = 0.007f;
    public SpinPurchaseOption OptionSelected { get; set; }
    /// <summary>
    /// Multiplies the time given to the running turn only; the start and release countdowns keep
    /// their normal pace.
    /// </summary>
    public float SpeedFactor { get; private set; } = 1;
    /// <summary>
    /// The angle beyond which the next flip sound is due.
    /// </summary>
    public int AngleToPass { get; private set; } = 25;

    public AdsManager? AdsManager;
    public AnalyticsManager? AnalyticsManager;
    public GameStateManager? GameStateManager;
    public SerializationManager? SerializationManager;
    public GamePrefs? GamePrefs;

    [Inject]
    public void ConstructSpin(AdsManager adsManager, AnalyticsManager analyticsManager, GameStateManager gameStateManager, SerializationManager serializationManager,
        GamePrefs gamePrefs)
    {
        GamePrefs = gamePrefs;
        AdsManager = adsManager;
        AnalyticsManager = analyticsManager;
        GameStateManager = gameStateManager;
        SerializationManager = serializationManager;
    }

    public ExecutionLock IsPurchasedButtonLocked => mIsPurchasedButtonLocked;
    public ReadOnlyReactiveProperty<DailySpinReward[]> SelectedRewards => mSelectedRewards;
    public IReadOnlyList<IRewardSetting> RewardList => mRewardList;
    public string ActiveTag => mSelectedRewardsTag.Value;

    /// <summary>The factory being played: an event's own factory while one is.</summary>
    public FactorySetting? FactorySetting => GameStateManager is { } states ? states.UserFactory.Value.Factory ?? states.DefaultFactory : null;

    public DailySpinState? SpinState => FactorySetting?.State?.DailySpinState;

    public DailySpinEventSetting? CurrentEvent => SpinState?.CurrentSpinEvent.Value.Event;

    private bool IsDailySpinFirstVisited
    {
        // Without preferences this counts as a later visit, so the pointer stays hidden.
        get => GamePrefs?.IsDailySpinFirstVisited ?? false;
        set
        {
            if (GamePrefs is { } prefs) prefs.IsDailySpinFirstVisited = value;
        }
    }

    public Sprite? GetCustomIcon(string? Key) => CustomIcons.FirstOrDefault(i => string.Equals(i.Key, Key, StringComparison.Ordinal))?.Image;

    // ---- what the wheel shows ----

    // ---- activation ----

    public override void OnActivate()
    {
        // The first fill of each activation is immediate; later changes go slot by slot.
        isFirstTimeSetItems = true;
        SoundsManager?.StopAllSfxLoop();
        SoundsManager?.FadeBGM(0);
        SoundsManager?.PlayMiniGamesBackgroundMusic("CasinoMusic");

        // Tag locks may overlap. The newest one wins, and when it is released the wheel falls back
        // to the one before it or to the idle tag.
        mOverrideRewardTagLock.OnLocksChanged.Subscribe(this, static (tags, wheel) =>
            wheel.mSelectedRewardsTag.Value = tags.Length > 0 ? tags[^1] : TAG_IDLE).AddTo(mEnabled);

        if (SpinState is not { } spin)
        {
            Debugger.LogWarning(nameof(DailySpinComponent), "No spin state to show");
            HideGame();
            return;
        }
        // Entries are chosen again when the event or the tag changes. An event that is not active
        // yields an empty array, which hides the slots.
        spin.CurrentSpinEvent.CombineLatest(mSelectedRewardsTag, static (current, tag) => (current, tag))
            .Subscribe(this, static (s, wheel) => wheel.mSelectedRewards.Value = s.current.Status == DailySpinStatus.Active
                ? DailySpinRules.EntriesFor(s.current.Event, s.tag) : Array.Empty<DailySpinReward>()).AddTo(mEnabled);
        spin.CurrentSpinEvent.Subscribe(this, static (current, wheel) => wheel.OnSpinEventChanged(current.Event, current.Status)).AddTo(mEnabled);
        // Subscribed after the entries were computed above, so the immediate first fill already
        // shows the right ones.
        mSelectedRewards.Subscribe(this, static (entries, wheel) => wheel.RefreshSlots(entries)).AddTo(mEnabled);

        if (ButtonAdWatchSpin is { } watch && AdsManager is { } ads)
        {
            var defaults = FactorySetting?.Defaults;
            // The free turn is started from the answer callback, not from the click, so an
            // advertisement that gives no answer starts nothing.
            ads.MapButton(watch, ContainerAdWatch, ContainerActivate, this, defaults?.DailySpinRewardPlacementName, defaults?.DailySpinRewardName,
                AdLocation, defaults?.DailySpin_HouseAds ?? false, _ => FreeTurn()).AddTo(mEnabled);
        }
    }

    /// <summary>
    /// The click handlers belong to the container passed in, so its owner decides when the buttons
    /// stop answering.
    /// </summary>
    public override void OnFocus(CompositeDisposable Container)
    {
        SoundsManager?.StopAllSfxLoop();
        ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, wheel) => wheel.OnBackButtonClicked()).AddTo(Container);
        ButtonInfo?.OnClickAsObservable().Subscribe(this, static (_, wheel) =>
            wheel.PopupManager?.GetPopup<RewardChanceInfoPopup>()?.Show(wheel.RewardChances().ToArray())).AddTo(Container);
        ButtonSkip?.OnClickAsObservable().Subscribe(this, static (_, wheel) => wheel.SkipAnimation()).AddTo(Container);
    }

    public override void OnBackButtonClicked()
    {
        // The close is greyed through its disable lock while turns run, so its availability is what counts here.
        if (ButtonClose is not { } close || !close.GameObject.ActiveInHierarchy || !close.IsAvailable) return;
        HideGame();
    }

    /// <summary>Leaves the wheel: the music stops and the first visit is over.</summary>
    public void HideGame()
    {
        SoundsManager?.StopAllSfxLoop();
        SoundsManager?.StopMiniGamesBackgroundMusic();
        if (IsDailySpinFirstVisited) IsDailySpinFirstVisited = false;
        Hide();
    }

    /// <summary>
    /// Ends what belongs to this activation. A sequence in progress and its locks are not touched
    /// here; an event notification, including the one on the next activation, or OnDestroy resolves
    /// them.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        mEnabled.Clear();
        OnCurrentSpinEventChangedDisposable.Clear();
        if (CacheRewardRoutine is { } routine) this.StopRoutine(routine);
        CacheRewardRoutine = null;
        ButtonAdWatchDisableLock?.Dispose();
        ButtonCloseDisableLock?.Dispose();
        ButtonInfoDisableLock?.Dispose();
        // The fields are passed by reference to CreateDisableLock, so they are emptied to keep a
        // disposed lock from being taken for a live one.
        ButtonAdWatchDisableLock = ButtonCloseDisableLock = ButtonInfoDisableLock = null;
    }

    protected override void OnDestroy()
    {
        // Turns still running were paid for (a pack, an ad): they are granted before their lock goes, or the save that
        // follows its release would keep the payment without them. No popup is left to show them.
        if (IsSpinning.Value)
        {
            // Has to be set before the skip, because the skip reaches HandOverRewards in the same
            // call and the flag is what turns it away from the popups.
            mTornDown = true;
            SkipAnimation();
        }
        base.OnDestroy();
        mEnabled.Dispose();
        OnCurrentSpinEventChangedDisposable.Dispose();
        SpinCompleteDisposable.Dispose();
    }

    private bool mTornDown;

    private void OnSpinEventChanged(DailySpinEventSetting? spinEvent, DailySpinStatus status)
    {
        // Turns still running were paid for (a pack, an ad) and hold the game's lock: they resolve at once and hand
        // their rewards over before the wheel moves on or hides, instead of being dropped with the lock never let go.
        SkipAnimation();
        OnCurrentSpinEventChangedDisposable.Clear();
        if (spinEvent is null || status != DailySpinStatus.Active || SpinState is not { } spin)
        {
            HideGame();
            return;
        }
        IsSpinning.Value = false;
        IsAnimationSkipped = false;
        // The popup of a sequence resolved just above works on its own array, so emptying the list
        // does not take its rewards away.
        mRewardList.Clear();
        mRewardChanceList = null;
        ButtonSkip.SetActiveOptimized(false);
        var defaults = FactorySetting?.Defaults;
        TextSpinCountForFree.GetLocalizedTextComponent()?.SetParmeter("count", DailySpinRules.FreeSpinCountText(defaults?.DailySpinFreeSpinCount ?? 1));

        var purchases = mSpinPurchaseItemPooler ??= ObjectPooler<PresetPurchaseItem>.Create(SerializationManager, ContainerPurchaseSpin, PresetPurchaseItem, 1, new OrderAsLast());
        // The rows of the previous event are swept before new ones are rented, so that the two
        // sets do not mix. The bonus rows below follow the same order.
        purchases.Sweep();
        var entries = spinEvent.SpinGameRewards?.SpinRewards ?? Array.Empty<DailySpinReward>();
        foreach (var pack in spinEvent.DailySpinPurchaseSettings?.PurchaseSettings ?? Array.Empty<DailySpinPurchase>())
        {
            if (pack is null || PresetPurchaseItem is null) continue;
            // A pack is matched with its prize by tag: a Count of 10 looks for "10xCash". The
            // invariant culture keeps the digits independent of the player's language. The prize
            // is null when no entry has that tag.
            var prize = entries.FirstOrDefault(e => e?.Tag == pack.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "xCash")?.Reward;
            purchases.Rent(null, false, (item, _) => item.Setup(new PresetPurchaseItem.Parameter(pack, this, spinEvent, prize)));
        }

        var bonuses = mSpinBonusRewardPooler ??= ObjectPooler<PresetSpinBonusReward>.Create(SerializationManager, PresetSpinBonusRewardParent, PresetSpinBonusReward, 1, new OrderAsLast());
        bonuses.Sweep();
        foreach (var bonus in spinEvent.BonusRewards)
        {
            if (bonus is null || PresetSpinBonusReward is null) continue;
            bonuses.Rent(null, false, (item, _) => item.Setup(new PresetSpinBonusReward.Parameter(bonus, this, spinEvent)));
        }

        // The free turn's picture comes from the first entry tagged Free; without a reward there,
        // the image is hidden.
        var free = entries.FirstOrDefault(e => e?.Tag == TAG_FREE)?.Reward;
        BriefcaseFree.SetActiveOptimized(free is not null);
        free?.AttachIcon(BriefcaseFree, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(OnCurrentSpinEventChangedDisposable);

        spin.SpinEventTimeLeft.Subscribe(this, static (seconds, wheel) =>
        {
            var text = TimeSpan.FromSeconds(Math.Max(0, seconds)).ToReadableString();
            wheel.TextDisplayTime.GetLocalizedTextComponent()?.SetParmeter("time", text);
            wheel.TextNoSpinTime.GetLocalizedTextComponent()?.SetParmeter("time", text);
        }).AddTo(OnCurrentSpinEventChangedDisposable);

        // Three sources decide the free button, and a change in any of them evaluates all three
        // again.
        spin.FreeSpinStatus.CombineLatest(IsSpinning, mIsPurchasedButtonLocked.IsLockedReactive, static (free, spinning, locked) => (free, spinning, locked))
            .Subscribe(this, static (s, wheel) => wheel.ShowFreeTurn(s.free.Remaining, s.free.Available, s.spinning, s.locked))
            .AddTo(OnCurrentSpinEventChangedDisposable);

        // The wheel and event travel as subscription state, so the static callback captures
        // nothing. Reaching the last bonus swaps the spin containers for the no-spin ones.
        spin.SpinCount.Subscribe((wheel: this, spinEvent), static (count, s) =>
        {
            s.wheel.TextSpinCount.GetLocalizedTextComponent()?.SetParmeter("count", DailySpinRules.SpinCountText(count));
            var reached = DailySpinRules.AllBonusesReached(s.spinEvent, count);
            s.wheel.ContainerNoSpin.SetActiveOptimized(reached);
            s.wheel.ContainerSpin.SetActiveOptimized(!reached);
        }).AddTo(OnCurrentSpinEventChangedDisposable);

        // The balance is bound only if the factory has a premium inventory with a state; otherwise
        // its text and picture are left alone.
        if (FactorySetting?.DefaultPremiumInventory is { State: { } premium } premiumSetting)
        {
            premium.InventoryToDisplay.Subscribe(this, static (amount, wheel) => wheel.SuperCashInventory.SetLocalText(CurrencyFormatter.ToFormatted(amount, 0)))
                .AddTo(OnCurrentSpinEventChangedDisposable);
            if (ImageSuperCash is not null)
                premiumSetting.AttachIcon(ImageSuperCash, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(OnCurrentSpinEventChangedDisposable);
        }

        // Close and info are usable only between sequences. The current value arrives on
        // subscribing, so locks are also right after an event change.
        IsSpinning.Subscribe(this, static (spinning, wheel) =>
        {
            wheel.ButtonClose?.CreateDisableLock(!spinning, ref wheel.ButtonCloseDisableLock);
            wheel.ButtonInfo?.CreateDisableLock(!spinning, ref wheel.ButtonInfoDisableLock);
        }).AddTo(OnCurrentSpinEventChangedDisposable);
    }

    private void ShowFreeTurn(double remaining, bool available, bool spinning, bool locked)
    {
        TextTimeForFreeAvailable.GetLocalizedTextComponent()?.SetParmeter("time", TimeSpan.FromSeconds(Math.Max(0, remaining)).ToReadableString());
        ContainerAvailable.SetActiveOptimized(available);
        // The pointer is a first-visit hint and disappears as soon as a turn starts.
        ContainerPointer.SetActiveOptimized(IsDailySpinFirstVisited && available && !spinning);
        ContainerTimeAdSpin.SetActiveOptimized(!available);
        // The button may be used only when all three conditions hold. The last one keeps it
        // disabled after the spinning has ended, until the purchase lock is released as well.
        ButtonAdWatchSpin?.CreateDisableLock(available && !spinning && !locked, ref ButtonAdWatchDisableLock);
    }

    // ---- the slots ----

    private void RefreshSlots(DailySpinReward[] entries)
    {
        // A slow refresh still under way is stopped first, or two routines would write different
        // entries to the same slots.
        if (CacheRewardRoutine is { } running) this.StopRoutine(running);
        CacheRewardRoutine = null;
        // An inactive object cannot play the step-by-step change, so its slots are filled at once.
        if (isFirstTimeSetItems || !GameObject.ActiveInHierarchy)
        {
            FillSlotsNow(entries);
            isFirstTimeSetItems = false;
            return;
        }
        CacheRewardRoutine = this.StartRoutine(RefreshSlotsSlowly(entries));
    }

    private void FillSlotsNow(DailySpinReward[] entries)
    {
        // SpinWheel also calls this in the middle of a slow refresh, so the routine is stopped
        // here too.
        if (CacheRewardRoutine is { } running) this.StopRoutine(running);
        CacheRewardRoutine = null;
        for (var i = 0; i < SpinPresetItems.Length; i++) SetSlot(i, entries, animate: false);
    }

    private System.Collections.IEnumerator RefreshSlotsSlowly(DailySpinReward[] entries)
    {
        for (var i = 0; i < SpinPresetItems.Length; i++)
        {
            // Only a slot that played its change costs a pause; unchanged or silent slots pass
            // without delay. With three changed slots the refresh pauses three times, 0.9 seconds
            // in all.
            if (SetSlot(i, entries, animate: true)) yield return new WaitForSeconds(SlotStepPause);
        }
        CacheRewardRoutine = null;
    }

    /// <summary>Shows entry i on slot i, or moves the jackpot marker there for an entry without a reward; answers
    /// whether a change was played.</summary>
    private bool SetSlot(int i, DailySpinReward[] entries, bool animate)
    {
        var item = SpinPresetItems[i];
        // Slots beyond the last entry get null and are hidden.
        var entry = i < entries.Length ? entries[i] : null;
        if (entry is null)
        {
            item.SetActiveOptimized(false);
            return false;
        }
        // Read before the slot takes the entry, since comparing afterwards would find no
        // difference. The test is by reference, so an equal but different entry object counts as
        // changed.
        var changed = !ReferenceEquals(item.SpinRewardSetting, entry);
        if (entry.Reward is not null)
        {
            item.Setup(entry);
            // An entry without a tag is swapped in without a flash, and the return value below
            // then asks for no pause.
            if (!string.IsNullOrEmpty(entry.Tag) && animate && changed) PlayParticle(item.Transform.LocalRotation);
            item.SetActiveOptimized(true);
            return animate && changed && !string.IsNullOrEmpty(entry.Tag);
        }
        // The marker takes the slot's rotation and stands in its place, while the slot itself is
        // hidden.
        if (PresetSpinJackpotItem is { } jackpot) jackpot.LocalRotation = item.Transform.LocalRotation;
        if (animate && changed) PlayParticle(item.Transform.LocalRotation);
        // Stored by hand because Setup is not called for a jackpot; without it the next refresh
        // would see the slot as changed again.
        item.SpinRewardSetting = entry;
        SpinJackpotItems.SetActiveOptimized(true);
        item.SetActiveOptimized(false);
        return animate && changed;
    }

    private void PlayParticle(float rotation)
    {
        if (JackpotPresetParticleParent is { } parent) parent.LocalRotation = rotation;
        if (JackpotPresetParticle is not { } flash) return;
        flash.SetActiveOptimized(true);
        var t = flash.Transform;
        // Ends a flash still playing, so two tweens do not scale the same object. SetTarget below
        // is what lets this call find the tween.
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.4f, 0.4f, 1);
        t.ScaleTo(new Vector3(1.4f, 1.4f, 1), SlotStepPause).SetEase(Ease.OutSine).SetTarget(t).OnComplete(() => flash.SetActiveOptimized(false));
    }

    // ---- turns ----

    /// <summary>The ads service's answer after a rewarded ad (at once for VIP members): one free turn.</summary>
    public AdActionResponse? FreeTurn()
    {
        // One turn when there is no spin state to name another count.
        var count = SpinState?.FreeSpinCount ?? 1;
        // Held until the rewards are handed over. Without a state manager an empty disposable
        // takes its place, so the sequence can release it in the same way.
        var hold = GameStateManager?.SyncLock.Lock(FreeSpinLockTag) ?? (IDisposable)Disposable.Empty;
        // Set before the start because each draw reports this option to analytics.
        OptionSelected = SpinPurchaseOption.Adview;
        SpinWheelInitial(TAG_FREE, count, hold);
        SpinState?.SetFreeSpinTimer();
        return new AdActionResponse(AdPlace, "Daily Spin Rewarded Count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Starts <paramref name="SpinCount"/> turns under a wheel tag; <paramref name="Lock"/> is released once
    /// their rewards have been handed over.</summary>
    public void SpinWheelInitial(string SpinTag, int SpinCount, IDisposable Lock)
    {
        // Set first, since SkipAnimation and OnDestroy recognize a sequence by this flag.
        IsSpinning.Value = true;
        // Skipping is offered from three turns upward.
        ButtonSkip.SetActiveOptimized(SpinCount > 2);
        SpinCompleteDisposable.Add(Lock);
        SpinCompleteDisposable.Add(mOverrideRewardTagLock.Lock(SpinTag));
        // Longer sequences turn faster: 1000 degrees take 5 seconds instead of 7.
        AngleRotatePerSecond = SpinCount > 2 ? 0.005f : 0.007f;
        mRewardList.Clear();
        // The tag lock above has just put the sequence's entries on the wheel.
        mSequenceEntries = mSelectedRewards.Value.Length > 0 ? mSelectedRewards.Value : null;
        // Cancels a release still pending from the previous sequence, whose ReleaseAll would
        // otherwise free the purchase lock taken on the next line.
        mReleaseCountdown = -1;
        mIsPurchasedButtonLocked.Lock(PurchaseLockTag);
        // The whole number of turns is added here at the start, while SpinState.SpinCount grows by
        // one as each turn completes.
        if (FactorySetting?.State?.Analytics is { } analytics) analytics.DailySpinCount.Value += SpinCount;
        mTurnsLeft = SpinCount;
        // Nothing is drawn yet; Advance makes the first draw when this runs out.
        mStartCountdown = StartDelay;
    }

    /// <summary>Moves the wheel on by game time: the start's pause, the running turn, the release after the rewards.</summary>
    public void Advance(float seconds)
    {
        // The pause and the turn exclude each other within one step, so the turn begins to move
        // only with the following call.
        if (mStartCountdown >= 0)
        {
            mStartCountdown -= seconds;
            if (mStartCountdown < 0) SpinWheel(mTurnsLeft);
        }
        else if (mTurn is { } turn && turn.Advance(seconds * SpeedFactor, this)) CompleteTurn();

        // Runs beside the rest, as the release is due after the sequence has ended.
        if (mReleaseCountdown >= 0)
        {
            mReleaseCountdown -= seconds;
            if (mReleaseCountdown < 0) mIsPurchasedButtonLocked.ReleaseAll();
        }
    }

    protected override void Update()
    {
        var running = mTurn is not null || mStartCountdown >= 0;
        // Each release of the pointer during a run adds a tenth: five taps raise the pace from 1
        // to 1.5. It returns to 1 after the sequence ends, so later turns of the same sequence
        // keep the gain.
        if (running && GameEngine.Current?.Input.PointerUp == true) SpeedFactor += 0.1f;
        else if (!running && !IsSpinning.Value && SpeedFactor > 1) SpeedFactor = 1;
        Advance(Time.DeltaTime);
    }

    /// <summary>
    /// Draws one turn, or ends the sequence when none is left. CompleteTurn calls back with one
    /// turn fewer, so a count of 3 passes through 3, 2, 1 and 0.
    /// </summary>
    private void SpinWheel(int left)
    {
        mTurnsLeft = left;
        if (left <= 0)
        {
            // Reset at the end of the sequence, so the next one is animated again.
            IsAnimationSkipped = false;
            ButtonSkip.SetActiveOptimized(false);
            HandOverRewards();
            return;
        }
        // Entries without a reward mark the jackpot's slot; there is nothing to stop at or grant, so they are not drawn.
        // A sequence draws from the wheel it started on, even when its event changes on the way.
        var entries = mSequenceEntries ??= mSelectedRewards.Value;
        var entry = DailySpinRules.Draw(entries);
        // Slots are matched by reference, because two entries may hold similar rewards.
        var slot = entry is null ? -1 : Array.FindIndex(SpinPresetItems, s => ReferenceEquals(s.SpinRewardSetting, entry));
        // The slots are refilled only if the wheel still shows this sequence's entries; otherwise
        // they would be overwritten with those of an earlier event or tag.
        if (entry is not null && slot < 0 && !IsAnimationSkipped && ReferenceEquals(entries, mSelectedRewards.Value))
        {
            // The wheel is still turning its slots over to the sequence's entries, one by one: a paid turn must not be
            // lost to that, so the rest are put in place at once and the drawn entry is found again.
            FillSlotsNow(entries);
            slot = Array.FindIndex(SpinPresetItems, s => ReferenceEquals(s.SpinRewardSetting, entry));
        }
        // A skipped turn needs no slot, so only a missing entry stops it. Stopping ends the
        // remaining turns too, but SpinWheel(0) still hands over what was won before.
        if (entry is null || (slot < 0 && !IsAnimationSkipped))
        {
            Debugger.LogError(nameof(DailySpinComponent), "The wheel has no slot to stop at", CurrentEvent?.ID, ActiveTag);
            mTurnsLeft = 0;
            SpinWheel(0);
            return;
        }
        // Entries without a reward are left out of the draw, which is what the null-forgiving mark
        // relies on.
        mRewardList.Add(entry.Reward!);
        // Reported at the draw, before the wheel moves, so a skipped turn is reported in the same
        // way.
        if (CurrentEvent is { } spinEvent) AnalyticsManager?.OnSpined(spinEvent, OptionSelected, entry.ID);
        // With the skip flag set, CompleteTurn and SpinWheel call each other until no turns are
        // left, all within this call.
        if (IsAnimationSkipped)
        {
            CompleteTurn();
            return;
        }
        // Each turn measures its angle from zero, so the flip marks start over.
        AngleToPass = 25;
        mTurn = new WheelTurn(DailySpinRules.TargetAngle(slot, SpinPresetItems.Length), AngleRotatePerSecond, SpinPresetItems[slot].ParentTweenObj);
    }

    private void CompleteTurn()
    {
        // Cleared before SpinWheel, which may put the next turn in this field.
        mTurn = null;
        if (SpinState is { } spin) spin.SpinCount.Value++;
        SpinWheel(mTurnsLeft - 1);
    }

    /// <summary>The running sequence resolves without animation: every turn is still drawn, reported and counted.</summary>
    public void SkipAnimation()
    {
        // Makes the call harmless when no sequence is running, as on most event changes.
        if (!IsSpinning.Value) return;
        // Set before SpinWheel runs, because that is where it replaces the animation.
        IsAnimationSkipped = true;
        ButtonSkip.SetActiveOptimized(false);
        // Still in the opening pause, so nothing has been drawn and every turn goes through
        // SpinWheel. In the other case the current turn is already drawn and reported, and only
        // has to be finished and counted.
        if (mStartCountdown >= 0)
        {
            mStartCountdown = -1;
            SpinWheel(mTurnsLeft);
        }
        else if (mTurn is { } turn)
        {
            turn.Finish(this);
            CompleteTurn();
        }
    }

    internal void PassAngle(float angle)
    {
        // A loop, because one long step may cross several marks. At an angle of 90 with the first
        // mark at 25, it plays for 25, 55 and 85 and leaves the next mark at 115.
        while (angle > AngleToPass)
        {
            SoundsManager?.PlaySound("SpinWheelFlip");
            AngleToPass += 30;
        }
    }

    internal void SetWheelAngle(float angle)
    {
        if (SpinWheelObject is { } wheel) wheel.LocalRotation = angle;
    }

    internal void PlayStopSound() => SoundsManager?.PlaySound("SpinEnd");

    private void HandOverRewards()
    {
        // Ended before a popup opens, so a skip or an event change during the popup does not hand
        // the same rewards over again.
        IsSpinning.Value = false;
        mSequenceEntries = null;
        // A copy, because the next sequence or event change empties the list while a popup may
        // still be using the rewards.
        var rewards = mRewardList.ToArray();
        var origin = new OriginTrack(OriginTrack.DAILY_SPIN_REWARD, (string?)null);
        // A sequence that drew nothing has nothing to show, but its locks still have to be
        // released.
        if (rewards.Length == 0)
        {
            ReleaseSequence();
            return;
        }
        if (mTornDown)
        {
            GrantQuietly(rewards, origin);
            ReleaseSequence();
            return;
        }
        // The release is passed on as a callback, so the locks stay held until the popup has
        // finished with the rewards.
        ShowRewards(rewards, origin, ReleaseSequence);
    }

    /// <summary>One reward shows in the single popup, more in the claim popup; both grant and then call back.</summary>
    protected virtual void ShowRewards(IRewardSetting[] rewards, OriginTrack origin, Action complete)
    {
        // The array must not be empty; HandOverRewards filters that case out. A single reward that
        // is not a BaseRewardSetting falls through to the claim popup. An override has to call
        // complete as well, since that is what releases the sequence's locks.
        if (rewards.Length < 2 && rewards[0] is BaseRewardSetting single && PopupManager?.GetPopup<DailySpinSingleRewardPopup>() is { } one)
            one.Show(origin, single, complete);
        else if (PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>() is { } many)
            many.Show(origin, rewards, complete, false, null, null, null, null);
        else
        {
            Debugger.LogError(nameof(DailySpinComponent), "No reward popup; the rewards are granted quietly", rewards.Length);
            GrantQuietly(rewards, origin);
            complete();
        }
    }

    private static void GrantQuietly(IRewardSetting[] rewards, OriginTrack origin)
    {
        // Collects are started without being awaited, so the caller carries on at once.
        foreach (var reward in rewards) reward.Collect(CollectMethod.Silent, origin).ForgetWithException();
    }

    private void ReleaseSequence()
    {
        // Releasing the tag lock also returns the wheel to its earlier entries, normally the idle
        // ones. Clear, unlike Dispose, leaves the container ready for the next sequence.
        SpinCompleteDisposable.Clear();
        // The purchase lock is not in that container; Advance releases it when this countdown
        // ends.
        mReleaseCountdown = ReleaseDelay;
    }

    // ---- the chances list ----

    /// <summary>The rows of the chances list, from the event's entries of every tag; made once.</summary>
    public List<RewardChanceProperties> RewardChances()
    {
        // Built once for each event, as OnSpinEventChanged drops the list.
        if (mRewardChanceList is not null) return mRewardChanceList;
        var list = new List<RewardChanceProperties>();
        foreach (var entry in CurrentEvent?.SpinGameRewards?.SpinRewards ?? Array.Empty<DailySpinReward>())
        {
            if (entry is null || entry.HideInPoolChances) continue;
            // An entry can give two rows, one for its reward and one for its icon. An entry
            // without a reward, such as a jackpot, appears only through its icon key.
            if (entry.Reward is { } reward) list.Add(new RewardChanceProperties(reward, entry.Order));
            if (!string.IsNullOrEmpty(entry.IconKey)) list.Add(new RewardChanceProperties(GetCustomIcon(entry.IconKey), entry.Caption, entry.Order));
        }
        return mRewardChanceList = list;
    }

    /// <summary>One turn of the wheel: the rotation to its angle with a cubic ease-out, then the won slot's pulse.</summary>
    private sealed class WheelTurn(int target, float secondsPerDegree, Transform? pulse)
    {
        private const float PulseUp = 0.13f, PulseDown = 0.1f;
        /// <summary>
        /// Time for the rotation alone, in seconds, so a farther target takes proportionally
        /// longer.
        /// </summary>
        private readonly float mRotation = secondsPerDegree * target;
        private float mElapsed;
        private bool mStopPlayed;

        public float Duration => mRotation + PulseUp + PulseDown;

        /// <summary>Answers true once the turn is over.</summary>
        public bool Advance(float seconds, DailySpinComponent wheel)
        {
            mElapsed += seconds;
            // A target of zero gives a rotation time of zero and never enters this branch, so the
            // division below has a positive divisor.
            if (mElapsed < mRotation)
            {
                // The cubic ease-out covers most of the way early: halfway through the time it is
                // at 0.875, or 875 of 1000 degrees.
                var angle = target * Easing.Evaluate(Ease.OutCubic, mElapsed / mRotation);
                wheel.SetWheelAngle(angle);
                wheel.PassAngle(angle);
                return false;
            }
            // Sets the exact angle, because the last eased step usually stops a little short of
            // it.
            wheel.SetWheelAngle(target);
            // This part runs on each step of the pulse, so the flag keeps the stop sound to one
            // play.
            if (!mStopPlayed)
            {
                mStopPlayed = true;
                wheel.PlayStopSound();
            }
            var pulseTime = mElapsed - mRotation;
            // The slot grows from 1 to 1.15 in 0.13 seconds, then shrinks back to 1 in 0.1
            // seconds.
            if (pulseTime < PulseUp) Scale(1 + 0.15f * Easing.Evaluate(Ease.OutSine, pulseTime / PulseUp));
            else if (pulseTime < PulseUp + PulseDown) Scale(1.15f - 0.15f * Easing.Evaluate(Ease.InSine, (pulseTime - PulseUp) / PulseDown));
            else
            {
                // A step may jump past the end of the pulse, so the normal size is set explicitly.
                Scale(1);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Jumps to the end state without the flip and stop sounds; the caller completes the turn.
        /// </summary>
        public void Finish(DailySpinComponent wheel)
        {
            wheel.SetWheelAngle(target);
            Scale(1);
        }

        private void Scale(float s)
        {
            // The slot may already be destroyed when a turn is finished during teardown.
            if (pulse is not null && !EngineObject.IsMissing(pulse)) pulse.LocalScale = new Vector3(s, s, 1);
        }
    }
}
