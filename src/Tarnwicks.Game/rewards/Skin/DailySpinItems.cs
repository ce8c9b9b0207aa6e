/*
 * Runs the parts of the prize wheel that show a reward slot, a pack of paid spins and a spin-count
 * bonus. The pack and the bonus share one cycle: Setup stores a parameter record in a reactive
 * property, OnEnable subscribes Bind to it, Bind rebuilds the view and its subscriptions, and
 * OnDisable drops them. A tap then ends in Buy or RewardUser, which check that the wheel is free
 * and take a lock from GameStateManager.SyncLock. Ownership of that lock moves on: Buy gives it to
 * the wheel's SpinWheelInitial, while RewardUser releases it in the callback that marks the bonus
 * collected.
 */
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>An icon the chances list shows for entries that name its key.</summary>
    [Serializable]
    public class DailySpinCustomIcon
    {
        public string? Key;
        public Sprite? Image;
    }

    /// <summary>Scales the view beside a world sprite so that any icon, whatever its pixel size, fits a
    /// <see cref="Size"/> by <see cref="Size"/> square. The built-in wheel draws its icons as UI images, which fit their
    /// rect by keeping the aspect instead; this is for slots drawn with world sprites.</summary>
    public class AdjustSpinItemSpriteSize : Behaviour, ISpinSpriteEventHandler
    {
        public float Size = 0.8f;

        public void Assigned(Sprite? Image)
        {
            // Without an image or a usable pixel density the earlier scale stays as it was.
            if (Image is null || Image.PixelsPerUnit <= 0) return;
            var height = Image.Size.Y / Image.PixelsPerUnit;
            var width = Image.Size.X / Image.PixelsPerUnit;
            // A sprite with no extent has nothing to fit; its scale would be infinite.
            if (height <= 0 || width <= 0) return;
            // The smaller factor wins so that both sides fit. A 200 by 100 pixel image at 100
            // pixels per unit is 2 by 1 units; with Size 0.8 the factors are 0.4 and 0.8, and 0.4
            // gives 0.8 by 0.4.
            var k = Math.Min(Size / height, Size / width);
            Transform.LocalScale = new Vector3(k, k, k);
        }
    }

    /// <summary>One slot of the wheel: the entry's reward picture and amount; the part that pulses when it wins.</summary>
    public class PresetSpinItem : Behaviour
    {
        [SerializeField] public Image? Sprite;
        [SerializeField] public Text? RewardAmount;
        [SerializeField] public Transform? ParentTweenObj;
        public float Size = 0.8f;
        /// <summary>
        /// Holds one icon attachment at a time: assigning a new one disposes the one before, so
        /// repeated Setup calls do not pile up.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        public DailySpinReward? SpinRewardSetting { get; set; }

        public void Setup(DailySpinReward? SpinReward)
        {
            // A null entry leaves the slot showing, and remembering, its previous reward.
            if (SpinReward is null) return;
            SpinRewardSetting = SpinReward;
            // An entry without a reward assigns null here, which still releases the previous
            // attachment.
            mIcon.Disposable = SpinReward.Reward?.AttachLargeIcon(Sprite, GameObject, AppearAnimation.Default);
            // The text is written only when the entry has an amount text; otherwise the slot keeps
            // the old one.
            if (SpinReward.GetAmountText() is { } amount) RewardAmount.SetLocalText(amount);
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }
}

/// <summary>A pack of paid spins on the wheel: its price, its spin count and its buy button.</summary>
public class PresetPurchaseItem : Behaviour
{
    public const string LockTag = "SpinningWheel";

    /// <summary>
    /// Records compare by their members, and the reactive property does not publish a value equal
    /// to its current one, so passing the same settings again causes no rebind.
    /// </summary>
    public sealed record Parameter(DailySpinPurchase Setting, DailySpinComponent? Parent, DailySpinEventSetting? EventSetting, BaseRewardSetting? BrienfCaseSetting);

    [SerializeField] public Text? BuyAmount;
    [SerializeField] public Text? SpinCount;
    [SerializeField] public Image? BuyCurrency;
    [SerializeField, Optional] public Image? IconBriefcase;
    [SerializeField] public UIButtonRenderer? ButtonBuy;

    public ReactiveProperty<Parameter?> Parameters { get; } = new(null);
    private readonly CompositeDisposable ParametersChangedDisposable = new();
    /// <summary>
    /// Kept apart from the bound subscriptions because it is replaced through a ref each time the
    /// wheel's lock flips; OnDisable has to release it separately.
    /// </summary>
    private IDisposable? BuyButtonDisableLock;
    private IDisposable? mWatch;

    public AnalyticsManager? AnalyticsManager;
    public GameStateManager? GameStateManager;
    public PopupManager? PopupManager;

    [Inject]
    public void Construct(AnalyticsManager analyticsManager, GameStateManager gameStateManager, PopupManager popupManager)
    {
        AnalyticsManager = analyticsManager;
        GameStateManager = gameStateManager;
        PopupManager = popupManager;
    }

    /// <summary>
    /// May be called while the object is disabled: the property keeps the value and hands it to
    /// Bind when OnEnable subscribes.
    /// </summary>
    public void Setup(Parameter Parameter) => Parameters.Value = Parameter;

    /// <summary>The price a pack shows: whole, halves away from zero.</summary>
    public static string PriceText(double cost) => CurrencyFormatter.ToFormatted(Math.Round(cost, MidpointRounding.AwayFromZero), 0);

    /// <summary>
    /// Subscribing delivers the current value at once, so the view is rebuilt on each enable.
    /// </summary>
    protected override void OnEnable() =>
        mWatch = Parameters.Subscribe(this, static (p, item) => item.Bind(p));

    protected override void OnDisable()
    {
        mWatch?.Dispose();
        mWatch = null;
        // Clear leaves the collection usable for the next enable; after Dispose, anything added to
        // it would be disposed immediately.
        ParametersChangedDisposable.Clear();
        BuyButtonDisableLock?.Dispose();
        BuyButtonDisableLock = null;
    }

    protected override void OnDestroy()
    {
        ParametersChangedDisposable.Dispose();
        Parameters.Dispose();
    }

    private void Bind(Parameter? p)
    {
        // The old bindings go first. Otherwise a second Setup would leave two click handlers and
        // one tap would call Buy twice. With null parameters the pack stays unbound and a tap does
        // nothing.
        ParametersChangedDisposable.Clear();
        if (p is null) return;
        if (p.Setting.SourceInventory is IAttachableIcon currency)
            currency.AttachIcon(BuyCurrency, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ParametersChangedDisposable);
        // The briefcase picture is hidden for packs without one, so an earlier pack's icon cannot
        // linger.
        IconBriefcase.SetActiveOptimized(p.BrienfCaseSetting is not null);
        p.BrienfCaseSetting?.AttachIcon(IconBriefcase, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ParametersChangedDisposable);
        BuyAmount.SetLocalText(PriceText(p.Setting.Cost));
        SpinCount.GetLocalizedTextComponent()?.SetParmeter("count", p.Setting.Count);
        // The button follows the wheel's purchase lock from the current state onwards. The flag
        // passed is the inverse of locked, and the same field goes in by ref each time.
        if (p.Parent is { } wheel)
            wheel.IsPurchasedButtonLocked.IsLockedReactive.Subscribe(this, static (locked, item) =>
                item.ButtonBuy?.CreateDisableLock(!locked, ref item.BuyButtonDisableLock)).AddTo(ParametersChangedDisposable);
        ButtonBuy?.OnClickAsObservable().Subscribe(this, static (_, item) => item.Buy()).AddTo(ParametersChangedDisposable);
    }

    /// <summary>Pays the pack and starts its turns; a player who cannot afford it is offered premium currency instead.</summary>
    public bool Buy()
    {
        // The lock is checked again at the tap, whatever the button shows. Missing parameters or a
        // missing wheel also refuse the purchase.
        if (Parameters.Value is not { } p || p.Parent is not { } wheel || wheel.IsPurchasedButtonLocked.IsLocked) return false;
        var pack = p.Setting;
        // Asked before the lock is taken, so the offer popup opens with nothing to release.
        if (!pack.HasAmount())
        {
            ShowNeedPremium(pack);
            return false;
        }
        // The lock is taken before paying. Without a manager an empty disposable stands in, so the
        // later steps need no null check.
        var hold = GameStateManager?.SyncLock.Lock(LockTag) ?? (IDisposable)Disposable.Empty;
        // Paying can still fail after the check above; the lock must then be returned here, as no
        // spin will do it.
        if (!pack.Purchase())
        {
            hold.Dispose();
            return false;
        }
        if (p.EventSetting is { } spinEvent) AnalyticsManager?.OnSpinPurchased(spinEvent, pack);
        wheel.OptionSelected = SpinPurchaseOption.SuperCash;
        // From here the wheel owns the lock, which is why Buy does not dispose it on success.
        wheel.SpinWheelInitial(pack.Tag ?? string.Empty, pack.Count, hold);
        return true;
    }

    private void ShowNeedPremium(DailySpinPurchase pack)
    {
        // The user's current factory is preferred, and the default one is used when there is none.
        var factory = GameStateManager is { } states ? states.UserFactory.Value.Factory ?? states.DefaultFactory : null;
        if (factory?.DefaultPremiumInventory is not { } premium) return;
        // With a cost of 50 and a balance of 20 the popup asks for 30; a premium inventory without
        // state counts as 0, so it asks for 50.
        var missing = pack.Cost - (premium.State?.Container.CurrentValue ?? 0);
        PopupManager?.GetPopup<NeedSuperCashPopup>()?.Show(factory, premium, missing, premium.GetRelatedShopItemSetting(missing, factory));
    }
}

/// <summary>A bonus of the spin event: reached at a spin count, then collected once through the single reward popup.</summary>
public class PresetSpinBonusReward : Behaviour
{
    public const string LockTag = "DailySpinBonusReward";
    /// <summary>
    /// Seconds of rest at the head of each pulse loop; with 0.3 up and 0.27 down, one loop lasts
    /// 1.22 seconds.
    /// </summary>
    public const float PulseDelay = 0.65f;

    public sealed record Parameter(DailySpinBonusRewardSetting Setting, DailySpinComponent? Parent, DailySpinEventSetting? EventSetting);

    [SerializeField] public Image? Icon;
    [SerializeField] public Text? SpinCountRequiredText;
    [SerializeField] public Text? AmountText;
    [SerializeField] public GameObject[] ContainerInventory = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerCard = Array.Empty<GameObject>();
    [SerializeField] public GameObject[] ContainerBoost = Array.Empty<GameObject>();
    [SerializeField] public GameObject? CompletedContainer;
    [SerializeField] public GameObject[] ContainerCollectible = Array.Empty<GameObject>();
    [SerializeField] public Transform? ContainerCollectAnim;
    [SerializeField] public UIButtonRenderer? ButtonCollect;
    [SerializeField, Optional] public Image? GlowObject;

    public ReactiveProperty<Parameter?> Parameters { get; } = new(null);
    private readonly CompositeDisposable mBound = new();
    private IDisposable? CollectButtonDisableLock;
    /// <summary>
    /// True from an accepted tap until Collected runs, so only one collection can be under way.
    /// </summary>
    private bool mCollecting;
    private IDisposable? mWatch;
    private Sequence? AnimationTweenReward;
    private Sequence? AnimationTweenGlow;

    public GameStateManager? GameStateManager;
    public AnalyticsManager? AnalyticsManager;
    public PopupManager? PopupManager;

    [Inject]
    public void Construct(GameStateManager gameStateManager, AnalyticsManager analyticsManager, PopupManager popupManager)
    {
        GameStateManager = gameStateManager;
        AnalyticsManager = analyticsManager;
        PopupManager = popupManager;
    }

    public void Setup(Parameter Parameter) => Parameters.Value = Parameter;

    /// <summary>
    /// Looks at the scale pulse only; a running glow does not count.
    /// </summary>
    public bool IsAnimating => AnimationTweenReward is { IsActive: true };

    protected override void OnEnable() => mWatch = Parameters.Subscribe(this, static (p, item) => item.Bind(p));

    protected override void OnDisable()
    {
        mWatch?.Dispose();
        mWatch = null;
        mBound.Clear();
        // The tweens loop without end, so they have to be killed when the bonus is hidden.
        StopAnimation();
        CollectButtonDisableLock?.Dispose();
        CollectButtonDisableLock = null;
    }

    protected override void OnDestroy()
    {
        mBound.Dispose();
        Parameters.Dispose();
    }

    private void Bind(Parameter? p)
    {
        mBound.Clear();
        StopAnimation();
        if (p is null) return;
        var bonus = p.Setting;
        bonus.Reward?.AttachIcon(Icon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mBound);
        SpinCountRequiredText.GetLocalizedTextComponent()?.SetParmeter("count", bonus.SpinCountRequired);
        if (bonus.GetRewardAmount() is { } amount) AmountText.SetLocalText(amount);
        // The three backgrounds are switched off first and then one is switched on, so a reused
        // bonus never shows two.
        ContainerCard.SetActiveOptimized(false);
        ContainerInventory.SetActiveOptimized(false);
        ContainerBoost.SetActiveOptimized(false);
        // Boosts are matched by the type's name as text, so renaming that class would send them to
        // the card, which also serves a missing reward.
        if (bonus.Reward?.GetType().Name == "Reward_Boost") ContainerBoost.SetActiveOptimized(true);
        else if (bonus.Reward is Tarnwicks.Config.Entity.Rewards.InventoryRewardSetting) ContainerInventory.SetActiveOptimized(true);
        else ContainerCard.SetActiveOptimized(true);

        // Both properties hold a current value, so ShowState runs once right away and again
        // whenever either changes.
        if (bonus.State is { } state)
            state.IsCollected.CombineLatest(state.IsCollectible, static (collected, collectible) => (collected, collectible))
                .Subscribe(this, static (s, item) => item.ShowState(s.collected, s.collectible)).AddTo(mBound);
        if (p.Parent is { } wheel)
            wheel.IsSpinning.Subscribe(this, static (spinning, item) => item.ButtonCollect?.CreateDisableLock(!spinning, ref item.CollectButtonDisableLock)).AddTo(mBound);
        ButtonCollect?.OnClickAsObservable().Subscribe(this, static (_, item) => item.RewardUser()).AddTo(mBound);
    }

    private void ShowState(bool collected, bool collectible)
    {
        CompletedContainer.SetActiveOptimized(collected);
        ContainerCollectible.SetActiveOptimized(collectible);
        // Only a bonus that is reached and not yet collected pulses; the other three combinations
        // stop the animation.
        if (collected || !collectible) StopAnimation();
        else PlayAnimation();
    }

    private void PlayAnimation()
    {
        // Stops any running pair first; overwriting the fields would leave the old endless
        // sequences running with nothing to kill them.
        StopAnimation();
        if (ContainerCollectAnim is { } target)
            AnimationTweenReward = Tweens.Sequence()
                .AppendInterval(PulseDelay)
                .Append(target.ScaleTo(new Vector3(1.15f, 1.15f, 0), 0.3f).SetEase(Ease.OutSine))
                .Append(target.ScaleTo(new Vector3(1, 1, 0), 0.27f).SetEase(Ease.InSine))
                .SetLoops(-1).SetTarget(this);
        // The colour stores alpha as 0 to 255 while the tween works in 0 to 1, hence the division.
        // The glow then swings between 1 and 0.7.
        if (GlowObject is { } glow)
            AnimationTweenGlow = Tweens.Sequence()
                .Append(Tweens.To(() => glow.Color.A / 255f, a => glow.Color = glow.Color.WithAlpha(a), 1f, 0.45f))
                .Append(Tweens.To(() => glow.Color.A / 255f, a => glow.Color = glow.Color.WithAlpha(a), 0.7f, 0.45f))
                .SetLoops(-1).SetTarget(this);
    }

    private void StopAnimation()
    {
        AnimationTweenReward?.Kill();
        AnimationTweenGlow?.Kill();
        AnimationTweenReward = null;
        AnimationTweenGlow = null;
        // A pulse cut short leaves the part at an in-between scale, so it is reset. The missing
        // check covers a target already destroyed when this runs during teardown.
        if (ContainerCollectAnim is { } target && !EngineObject.IsMissing(target)) target.LocalScale = Vector3.One;
    }

    /// <summary>Collects a reached bonus once: the single reward popup grants it and marks it collected when it closes.</summary>
    public bool RewardUser()
    {
        // Needs a reward, a state, a reached bonus and a wheel at rest; having no parent wheel
        // counts as at rest.
        if (Parameters.Value is not { Setting: { Reward: { } reward } bonus } p || bonus.State is not { } state
            || !state.IsCollectible.CurrentValue || p.Parent?.IsSpinning.Value == true) return false;
        // The bonus stays collectible until its popup closes: a second tap meanwhile would show the popup again over
        // its own callback, and the first tap's lock would never be given back.
        if (mCollecting) return false;
        mCollecting = true;
        StopAnimation();
        var hold = GameStateManager?.SyncLock.Lock(LockTag) ?? (IDisposable)Disposable.Empty;
        var origin = new OriginTrack(OriginTrack.DAILY_SPIN_BONUS_REWARD, bonus.ID);
        var popup = PopupManager?.GetPopup<Tarnwicks.Skin.DailySpinGame.DailySpinSingleRewardPopup>();
        if (p.EventSetting is { } spinEvent) AnalyticsManager?.OnSpinBonusCollected(spinEvent, bonus);
        void Collected()
        {
            // Setting IsCollected notifies ShowState through Bind's subscription, so the tick
            // appears before the lock is released.
            mCollecting = false;
            state.IsCollected.Value = true;
            hold.Dispose();
        }
        if (popup is not null) popup.Show(origin, reward, Collected);
        else
        {
            // Without a popup the reward is collected silently and not awaited; the bonus is
            // marked and the lock returned straight away.
            reward.Collect(CollectMethod.Silent, origin).ForgetWithException();
            Collected();
        }
        return true;
    }
}
