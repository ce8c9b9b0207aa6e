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
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Skin.AdminReward;
using Tarnwicks.Skin.GameUpgradeReward;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>What the gift rows share: the flight of a granted reward from its row to its counter.</summary>
    public static class GiftRewardFlight
    {
        public const int Icons = 3;

        public static void Fly(DooperController? dooper, SoundsManager? sounds, IRewardSetting? reward, Transform? from)
        {
            if (dooper is null || reward is not InventoryRewardSetting { InventorySetting: { } inventory }) return;
            dooper.Dooper(new DooperParameterWithProvider
            {
                Element = inventory, From = from, Count = Icons, Delay = 0.1f, SpreadRadius = 0.1f, Speed = 1.5f, IsOverUI = true,
            }).OnComplete(() => sounds?.PlaySound(inventory.GetCollectSoundName()));
        }
    }

    /// <summary>Pays a package granted from the server: every reward in a row, one Claim, no other way out. Silent
    /// elements are paid at once, unshown; a package of only those shows nothing.</summary>
    public class AdminRewardPopup : BaseDefaultPopup
    {
        public const string LockTag = "AdminRewardPopup.Show";
        public const string RatingSource = "Admin_Reward";

        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? ButtonDisable;
        [SerializeField] public AdminRewardItemComponent? PresetItem;
        public readonly CompositeDisposable Disposables = new();
        [SerializeField] public LayoutGroup? LayoutGroup;
        [SerializeField] public Text? Tile;
        [SerializeField] public Text? Message;

        private ObjectPooler<AdminRewardItemComponent>? mPooler;
        private readonly CompositeDisposable mBindings = new();

        public AdminRewardSetting? AdminReward { get; private set; }
        public TaskCompletionSource? CompletionSource { get; private set; }

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        public Task Show(List<AdminRewardSetting>? Container, AdminRewardSetting Element)
        {
            CompletionSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (GameStateManager is { } state) Disposables.Add(state.SyncLock.Lock(LockTag));
            AdminReward = Element;
            Container?.Remove(Element);
            foreach (var element in Element.Elements.Where(static e => e.CollectMethod == CollectMethod.Silent).ToList())
            {
                Element.Elements.Remove(element);
                if (element.IsValid)
                    element.Entity.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.ADMIN_REWARD, (string?)null)).ForgetWithException();
            }
            if (Element.Elements.Count > 0) ShowInternal();
            else
            {
                Disposables.Clear();
                CompletionSource.TrySetResult();
            }
            return CompletionSource.Task;
        }

        private ObjectPooler<AdminRewardItemComponent> Pooler => mPooler ??=
            ObjectPooler<AdminRewardItemComponent>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, Math.Max(1, AdminReward?.Elements.Count ?? 1));

        protected override void OnActivate()
        {
            mBindings.Clear();
            ButtonClaim?.GameObject.SetActiveOptimized(true);
            ButtonDisable.SetActiveOptimized(false);
            if (AdminReward is not { } package) return;
            if (package.Title is { } title && !string.IsNullOrEmpty(title.StaticText ?? title.Reference)) Tile.SetLocalText(title);
            if (package.Message is { } message && !string.IsNullOrEmpty(message.StaticText ?? message.Reference)) Message.SetLocalText(message);
            ButtonClaim?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Claim()).AddTo(mBindings);
            Pooler.Sweep();
            foreach (var element in package.Elements.Where(static e => e.IsValid))
                Pooler.Rent(initialize: (row, _) => row.Setup(element)).Item.Transform.SiblingIndex = int.MaxValue;
            new[] { LayoutGroup }.RefreshLayout();
        }

        public void Claim()
        {
            ButtonClaim?.GameObject.SetActiveOptimized(false);
            ButtonDisable.SetActiveOptimized(true);
            ClaimAsync().ForgetWithException();
        }

        private async Task ClaimAsync()
        {
            if (AdminReward is not { } package) return;
            var collection = package.CreateCollection();
            collection.Each((reward, _) =>
            {
                foreach (var row in Pooler.RentedItems)
                    if (ReferenceEquals(row.Element?.Entity, reward)) row.Claim();
            });
            try { await collection.CollectEach(static (reward, e) => Tarnwicks.Diagnostics.Debugger.LogException(nameof(AdminRewardPopup), "Claim", e, reward.CombineID)); }
            finally
            {
                AnalyticsManager?.OnAdminRewardClaimed(package);
                Hide();
            }
        }

        public override void Hide()
        {
            if (AdminReward is { CanShowRatingPopup: true }) GameStateManager?.PlayerState?.RatingState.Enqueue(RatingSource);
            Disposables.Clear();
            base.Hide();
            CompletionSource?.TrySetResult();
        }

        public override void OnPopupDisable()
        {
            mBindings.Clear();
            base.OnPopupDisable();
        }

        protected override void OnDestroy()
        {
            mBindings.Dispose();
            Disposables.Dispose();
            CompletionSource?.TrySetResult();
            base.OnDestroy();
        }
    }

    /// <summary>Pays the rewards of a new version of the game; the saved version moves only once all are paid, so an
    /// interrupted claim is offered again.</summary>
    public class GameUpgradeRewardPopup : BaseDefaultPopup
    {
        public const string LockTag = "GameUpgradeRewardPopup";
        public const string RewardOrigin = "GameUpgradeReward";
        public const int PreloadedRows = 3;

        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? ButtonDisable;
        [SerializeField] public GameUpgradeRewardItemComponent? PresetItem;
        [SerializeField] public LayoutGroup? LayoutGroup;
        [SerializeField] public LayoutGroup? LayoutGroupRewards;
        [SerializeField] public ScrollRect? ScrollRect;

        private ObjectPooler<GameUpgradeRewardItemComponent>? mPooler;
        public readonly CompositeDisposable SelfDisposables = new();
        private readonly CompositeDisposable mBindings = new();

        public GameUpgradeRewardSetting? UpgradeSetting { get; private set; }
        public IRewardSetting[] UpgradeRewards { get; private set; } = Array.Empty<IRewardSetting>();
        /// <summary>The version written once all is paid; the build's own unless a test sets it.</summary>
        public Func<string?> CurrentVersion = static () => Tarnwicks.Build.BuildPreferences.Version;

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        private ObjectPooler<GameUpgradeRewardItemComponent> Pooler => mPooler ??=
            ObjectPooler<GameUpgradeRewardItemComponent>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, PreloadedRows);

        public void Show(GameUpgradeRewardSetting UpgradeSetting, IRewardSetting[] UpgradeRewards)
        {
            this.UpgradeSetting = UpgradeSetting;
            this.UpgradeRewards = UpgradeRewards ?? Array.Empty<IRewardSetting>();
            if (GameStateManager is { } state) SelfDisposables.Add(state.SyncLock.Lock(LockTag));
            ShowInternal();
        }

        /// <summary>Up to three rewards fit side by side; more scroll.</summary>
        public static bool Scrolls(int rewards) => rewards > PreloadedRows;

        protected override void OnActivate()
        {
            mBindings.Clear();
            Pooler.Sweep();
            ButtonClaim?.GameObject.SetActiveOptimized(true);
            ButtonDisable.SetActiveOptimized(false);
            ButtonClaim?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Claim()).AddTo(mBindings);
            foreach (var reward in UpgradeRewards)
                Pooler.Rent(initialize: (row, _) => row.Setup(reward)).Item.Transform.SiblingIndex = int.MaxValue;
            if (!Scrolls(UpgradeRewards.Length))
            {
                if (ScrollRect is not null) ScrollRect.Horizontal = false;
                new[] { LayoutGroupRewards }.RefreshLayout();
            }
            new[] { LayoutGroup }.RefreshLayout();
        }

        public void Claim()
        {
            ButtonClaim?.GameObject.SetActiveOptimized(false);
            ButtonDisable.SetActiveOptimized(true);
            ClaimAsync().ForgetWithException();
        }

        private async Task ClaimAsync()
        {
            var collection = new RewardCollectionSystem(OriginTrack.Create(RewardOrigin, UpgradeSetting?.ID));
            collection.Enqueue(UpgradeRewards);
            collection.Each((reward, _) =>
            {
                foreach (var row in Pooler.RentedItems)
                    if (ReferenceEquals(row.Reward, reward)) row.Claim();
            });
            // A reward that fails is logged and the others are still paid; the popup closes and gives the lock back
            // whatever happens, or nothing would be saved again.
            try
            {
                await collection.CollectEach(static (reward, e) => Tarnwicks.Diagnostics.Debugger.LogException(nameof(GameUpgradeRewardPopup), "Claim", e, reward.CombineID));
                AnalyticsManager?.OnGameUpgradeRewardClaimed(UpgradeRewards);
                if (GameStateManager?.PlayerState is { } player && CurrentVersion() is { } version) player.SavedGameVersion = version;
            }
            finally { Hide(); }
        }

        public override void Hide()
        {
            SelfDisposables.Clear();
            base.Hide();
        }

        public override void OnPopupDisable()
        {
            mBindings.Clear();
            base.OnPopupDisable();
        }

        protected override void OnDestroy()
        {
            mBindings.Dispose();
            SelfDisposables.Dispose();
            base.OnDestroy();
        }
    }
}

namespace Tarnwicks.Skin.AdminReward
{
    /// <summary>One reward of a server-granted package.</summary>
    public class AdminRewardItemComponent : Behaviour
    {
        [SerializeField] public GameObject? DisableImage;
        [SerializeField] public Image?[] ImageIcon = Array.Empty<Image?>();
        [SerializeField] public Text?[] TextRewardCount = Array.Empty<Text?>();

        public BaseAdminRewardSetting? Element { get; private set; }
        private readonly SerialDisposable mIcon = new();

        public DooperController? DooperController { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController, SoundsManager soundsManager)
        {
            DooperController = dooperController;
            SoundsManager = soundsManager;
        }

        public void Setup(BaseAdminRewardSetting element)
        {
            Element = element;
            GameObject.SetActive(true);
        }

        protected override void OnEnable()
        {
            DisableImage.SetActiveOptimized(false);
            if (Element?.Entity is not { } reward) return;
            mIcon.Disposable = reward.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
            TextRewardCount.SetLocalText(reward is BaseRewardSetting known ? known.GetAmountText() : new ContentTextContainer(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0)));
        }

        public void Claim()
        {
            DisableImage.SetActiveOptimized(true);
            Tarnwicks.Scenes.Game.Popups.GiftRewardFlight.Fly(DooperController, SoundsManager, Element?.Entity, Transform);
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }
}

namespace Tarnwicks.Skin.GameUpgradeReward
{
    /// <summary>One reward of a version's update: its icon, amount and kind, and the look of its kind.</summary>
    public class GameUpgradeRewardItemComponent : Behaviour
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text?[] TextRewardCount = Array.Empty<Text?>();
        [SerializeField] public Text?[] TextRewardType = Array.Empty<Text?>();
        [SerializeField] public (string Key, GameObject[] Elements)[] Skins = Array.Empty<(string, GameObject[])>();
        [SerializeField] public GameObject? ContainerRIP;

        public IRewardSetting? Reward { get; private set; }
        private readonly SerialDisposable mIcon = new();
        private readonly SerialDisposable mRip = new();

        public DooperController? DooperController { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController, SoundsManager soundsManager)
        {
            DooperController = dooperController;
            SoundsManager = soundsManager;
        }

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
            mIcon.Disposable = reward.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default);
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

        public void Claim() => Tarnwicks.Scenes.Game.Popups.GiftRewardFlight.Fly(DooperController, SoundsManager, Reward, Transform);

        protected override void OnDestroy()
        {
            mIcon.Dispose();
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
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public UIButtonRenderer? ButtonClose;

        private readonly CompositeDisposable mBindings = new();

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
            mBindings.Clear();
            AdsManager?.PendingOfferwallCredits.Subscribe(this, static (credits, popup) =>
                popup.Rewards_Text.SetLocalText(credits.ToString(System.Globalization.CultureInfo.InvariantCulture))).AddTo(mBindings);
            ButtonCollect?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(mBindings);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(mBindings);
        }

        public override void Hide()
        {
            if (AdsManager is { } ads && ads.PendingOfferwallCredits.Value > 0)
            {
                var credits = ads.PendingOfferwallCredits.Value;
                GameConfigManager?.ConfigInternal?.Setting?.Inventory?.FirstOrDefault()?.State
                    ?.Add(credits, true, OriginTrack.Create(OriginTrack.OFFER_WALL_REWARD, (string?)null));
                ads.PendingOfferwallCredits.Value = 0;
            }
            base.Hide();
        }

        public override void OnPopupDisable()
        {
            mBindings.Clear();
            base.OnPopupDisable();
        }

        protected override void OnDestroy()
        {
            mBindings.Dispose();
            base.OnDestroy();
        }
    }
}
