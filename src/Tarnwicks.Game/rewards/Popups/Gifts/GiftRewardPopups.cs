using R3;
using Tarnwicks.Config;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Skin.AdminReward;
using Tarnwicks.Skin.GameUpgradeReward;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Pays a package granted from the server: every reward in a row, one Claim, no other way out. Silent
    /// elements are paid at once, unshown; a package of only those shows nothing.</summary>
    public class AdminRewardPopup : BaseRewardClaimPopup<AdminRewardItemComponent>
    {
        public const string LockTag = "AdminRewardPopup.Show";
        public const string RatingSource = "Admin_Reward";

        [SerializeField] public Text? Tile;
        [SerializeField] public Text? Message;

        public AdminRewardSetting? AdminReward { get; private set; }
        public TaskCompletionSource? CompletionSource { get; private set; }

        protected override string StateLockTag => LockTag;
        protected override int RowsToPreload => Math.Max(1, AdminReward?.Elements.Count ?? 1);

        public Task Show(List<AdminRewardSetting>? Container, AdminRewardSetting? Element)
        {
            // No package: nothing to pay, and nothing to hold the state for.
            if (Element is null) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Taken at the call, off the pending list at once: a package waiting behind the one shown is neither picked
            // again nor saved as gone before it is paid.
            var stateLock = GameStateManager?.SyncLock.Lock(StateLockTag);
            var at = Container?.IndexOf(Element) ?? -1;
            if (at >= 0) Container!.RemoveAt(at);
            Turns.Ask(new Request(Element, done, stateLock, Container, at));
            return done.Task;
        }

        /// <summary>One caller's package, waiting for its turn; a second package asked for while one shows must not
        /// take its place, or the first would be neither paid nor answered. It remembers where it stood in the pending
        /// list, to go back there when it is never claimed.</summary>
        private sealed record Request(AdminRewardSetting Package, TaskCompletionSource Done, IDisposable? StateLock,
            List<AdminRewardSetting>? Pending, int Position);

        private Request? mShown;

        /// <summary>A package torn down before its claim goes back to the pending list, so the save that follows keeps it.</summary>
        private static void GiveBack(Request request)
        {
            if (request.Position < 0 || request.Pending is not { } pending || pending.Contains(request.Package)) return;
            pending.Insert(Math.Min(request.Position, pending.Count), request.Package);
        }

        private Tarnwicks.Skin.DailySpinGame.PopupTurns<Request>? mTurns;
        private Tarnwicks.Skin.DailySpinGame.PopupTurns<Request> Turns =>
            mTurns ??= new Tarnwicks.Skin.DailySpinGame.PopupTurns<Request>(IsVisible, () => PopupManager is not null, ShowTurn);

        private IDisposable? mShownLock;

        private void ShowTurn(Request request)
        {
            var package = request.Package;
            mShown = request;
            IsClaiming = false;
            CompletionSource = request.Done;
            mShownLock = request.StateLock;
            AdminReward = package;
            foreach (var element in package.Elements.Where(static e => e.CollectMethod == CollectMethod.Silent).ToList())
            {
                package.Elements.Remove(element);
                if (element.IsValid)
                    element.Entity.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.ADMIN_REWARD, (string?)null)).ForgetWithException();
            }
            if (package.Elements.Count > 0) ShowInternal();
            else Answer();
        }

        // The shown package's caller has its answer and its lock back; the next package may come.
        private void Answer()
        {
            var hold = mShownLock;
            mShownLock = null;
            hold?.Dispose();
            var done = CompletionSource;
            CompletionSource = null;
            done?.TrySetResult();
            if (done is not null) Turns.Answered();
        }

        protected override void ShowRewards()
        {
            if (AdminReward is not { } package) return;
            if (package.Title is { } title && !string.IsNullOrEmpty(title.StaticText ?? title.Reference)) Tile.SetLocalText(title);
            if (package.Message is { } message && !string.IsNullOrEmpty(message.StaticText ?? message.Reference)) Message.SetLocalText(message);
            foreach (var element in package.Elements.Where(static e => e.IsValid)) AddRow(row => row.Setup(element));
        }

        protected override RewardCollectionSystem CreateCollection() =>
            AdminReward?.CreateCollection() ?? new RewardCollectionSystem(OriginTrack.Create(OriginTrack.ADMIN_REWARD, (string?)null));

        protected override void OnClaimEnded()
        {
            if (AdminReward is { } package) AnalyticsManager?.OnAdminRewardClaimed(package);
        }

        public override void Hide()
        {
            if (CompletionSource is null) return;
            if (AdminReward is { CanShowRatingPopup: true }) GameStateManager?.PlayerState?.RatingState.Enqueue(RatingSource);
            base.Hide();
            Answer();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            var waiting = new List<Request>();
            while (mTurns?.TryTakeWaiting(out var next) == true) waiting.Add(next);
            // Packages never claimed are not lost with the popup: back to the pending list before the locks go, the
            // last taken out first so each finds its place again.
            for (var i = waiting.Count - 1; i >= 0; i--) GiveBack(waiting[i]);
            if (CompletionSource is not null && !IsClaiming && mShown is { } shown) GiveBack(shown);
            mShown = null;
            // A claim under way answers and gives its lock back when its last reward is paid (its close).
            if (!IsClaiming || CompletionSource is null)
            {
                mShownLock?.Dispose();
                mShownLock = null;
                CompletionSource?.TrySetResult();
            }
            foreach (var request in waiting)
            {
                request.StateLock?.Dispose();
                request.Done.TrySetResult();
            }
            mTurns?.Dispose();
        }
    }

    /// <summary>Pays the rewards of a new version of the game; the saved version moves only once all are paid, so an
    /// interrupted claim is offered again.</summary>
    public class GameUpgradeRewardPopup : BaseRewardClaimPopup<GameUpgradeRewardItemComponent>
    {
        public const string LockTag = "GameUpgradeRewardPopup";
        public const string RewardOrigin = "GameUpgradeReward";
        public const int PreloadedRows = 3;

        [SerializeField] public LayoutGroup? LayoutGroupRewards;
        [SerializeField] public ScrollRect? ScrollRect;

        public GameUpgradeRewardSetting? UpgradeSetting { get; private set; }
        public IRewardSetting[] UpgradeRewards { get; private set; } = Array.Empty<IRewardSetting>();
        /// <summary>The version written once all is paid; the build's own unless a test sets it.</summary>
        public Func<string?> CurrentVersion = static () => Tarnwicks.Build.BuildPreferences.Version;

        protected override string StateLockTag => LockTag;
        protected override int RowsToPreload => PreloadedRows;

        public void Show(GameUpgradeRewardSetting UpgradeSetting, IRewardSetting[] UpgradeRewards)
        {
            this.UpgradeSetting = UpgradeSetting;
            this.UpgradeRewards = UpgradeRewards ?? Array.Empty<IRewardSetting>();
            HoldStateLock();
            ShowInternal();
        }

        /// <summary>Up to three rewards fit side by side; more scroll.</summary>
        public static bool Scrolls(int rewards) => rewards > PreloadedRows;

        protected override void ShowRewards()
        {
            foreach (var reward in UpgradeRewards) AddRow(row => row.Setup(reward));
            if (!Scrolls(UpgradeRewards.Length))
            {
                if (ScrollRect is not null) ScrollRect.Horizontal = false;
                new[] { LayoutGroupRewards }.RefreshLayout();
            }
        }

        protected override RewardCollectionSystem CreateCollection()
        {
            var collection = new RewardCollectionSystem(OriginTrack.Create(RewardOrigin, UpgradeSetting?.ID));
            collection.Enqueue(UpgradeRewards);
            return collection;
        }

        protected override void OnPaid()
        {
            AnalyticsManager?.OnGameUpgradeRewardClaimed(UpgradeRewards);
            if (GameStateManager?.PlayerState is { } player && CurrentVersion() is { } version) player.CatchUpSavedVersion(version);
        }
    }
}

namespace Tarnwicks.Skin.AdminReward
{
    /// <summary>One reward of a server-granted package.</summary>
    public class AdminRewardItemComponent : BaseGiftRewardRow
    {
        [SerializeField] public GameObject? DisableImage;
        [SerializeField] public Image?[] ImageIcon = Array.Empty<Image?>();
        [SerializeField] public Text?[] TextRewardCount = Array.Empty<Text?>();

        public BaseAdminRewardSetting? Element { get; private set; }

        public override IRewardSetting? ClaimedReward => Element?.Entity;

        public void Setup(BaseAdminRewardSetting element)
        {
            Element = element;
            GameObject.SetActive(true);
        }

        protected override void OnEnable()
        {
            DisableImage.SetActiveOptimized(false);
            if (Element?.Entity is not { } reward) return;
            Icon.Disposable = reward.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
            TextRewardCount.SetLocalText(reward is BaseRewardSetting known ? known.GetAmountText() : new ContentTextContainer(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0)));
        }

        public override void Claim()
        {
            DisableImage.SetActiveOptimized(true);
            base.Claim();
        }
    }
}

namespace Tarnwicks.Skin.GameUpgradeReward
{
    /// <summary>One reward of a version's update: its icon, amount and kind, and the look of its kind.</summary>
    public class GameUpgradeRewardItemComponent : BaseGiftRewardRow
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text?[] TextRewardCount = Array.Empty<Text?>();
        [SerializeField] public Text?[] TextRewardType = Array.Empty<Text?>();
        [SerializeField] public (string Key, GameObject[] Elements)[] Skins = Array.Empty<(string, GameObject[])>();
        [SerializeField] public GameObject? ContainerRIP;

        public IRewardSetting? Reward { get; private set; }
        private readonly SerialDisposable mRip = new();

        public override IRewardSetting? ClaimedReward => Reward;

        public void Setup(IRewardSetting reward)
        {
            Reward = reward;
            GameObject.SetActive(true);
            Refresh();
        }

        /// <summary>The look a reward's row takes.</summary>
        public static string SkinKey(IRewardSetting? reward) => reward switch
        {
            CardRewardSetting card => card.CardSetting?.CardType?.ID ?? string.Empty,
            CharacterOutfitRewardSetting outfit => outfit.CharacterOutfit?.GetRarityKey() ?? string.Empty,
            BriefcaseRewardSetting => "Briefcase",
            InventoryRewardSetting => "Inventory",
            _ => "Common",
        };

        public void Refresh()
        {
            if (Reward is not { } reward) return;
            Icon.Disposable = reward.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
            ContainerRIP.SetActiveOptimized(false);
            mRip.Disposable = reward is CardRewardSetting { CardSetting.State: { } card }
                ? card.HasRipTag.Subscribe(this, static (rip, row) => row.ContainerRIP.SetActiveOptimized(rip))
                : null;
            TextRewardCount.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            TextRewardType.SetLocalText(reward is BoostRewardSetting { BoostSetting: { } boost }
                ? new ContentTextContainer(TimeSpan.FromSeconds(boost.Time).ToReadableString())
                : new ContentTextContainer(reward.Title));
            var key = SkinKey(reward);
            foreach (var (skin, elements) in Skins) elements.SetActiveOptimized(string.Equals(skin, key, StringComparison.Ordinal));
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mRip.Dispose();
        }
    }
}

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The credits earned in the offerwall. Collecting or closing pays them, once.</summary>
    public class OfferwalRewardPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? Rewards_Text;
        /// <summary>The picture of the currency the credits are paid in.</summary>
        [SerializeField] public Image? ImageInventory;
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public UIButtonRenderer? ButtonClose;


        public GameConfigManager? GameConfigManager { get; private set; }
        public Tarnwicks.Ads.AdsManager? AdsManager { get; private set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, Tarnwicks.Ads.AdsManager adsManager)
        {
            GameConfigManager = gameConfigManager;
            AdsManager = adsManager;
        }

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            AdsManager?.PendingOfferwallCredits.Subscribe(this, static (credits, popup) =>
                popup.Rewards_Text.SetLocalText(credits.ToString(System.Globalization.CultureInfo.InvariantCulture))).AddTo(ActiveBindings);
            ButtonCollect?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
            if (ImageInventory is not null && PaidIn is { } inventory)
                inventory.AttachIcon(ImageInventory, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ActiveBindings);
        }

        /// <summary>The first game-wide currency, which the credits are paid in.</summary>
        private IInventorySetting? PaidIn => GameConfigManager?.ConfigInternal?.Setting?.Inventory?.FirstOrDefault();

        public override void Hide()
        {
            if (AdsManager is { } ads && ads.PendingOfferwallCredits.Value > 0)
            {
                var credits = ads.PendingOfferwallCredits.Value;
                // Earned credits stay pending until there is a currency to pay them in.
                if (PaidIn?.State is { } state)
                {
                    state.Add(credits, true, OriginTrack.Create(OriginTrack.OFFER_WALL_REWARD, (string?)null));
                    ads.PendingOfferwallCredits.Value = 0;
                }
                else Tarnwicks.Diagnostics.Debugger.LogError(nameof(OfferwalRewardPopup), "No game-wide currency to pay the offerwall credits in; kept", credits.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            base.Hide();
        }
    }
}
