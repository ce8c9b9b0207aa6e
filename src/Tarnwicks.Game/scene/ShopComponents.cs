/*
 * Drives the two shop stations on the factory floor, the stockroom and the market, with the pooled
 * items they show. ShopStationComponent decides at each showing whether the station runs at all;
 * for a running one it subscribes the level-up button and passes the assigned manager card on to a
 * boost badge. The stockroom groups the workstations' input goods and rents a list entry per
 * group, whose icon loads asynchronously. The market holds a container that rents floating sale
 * texts, which give themselves back after their rise. Pooled items need their Setup before
 * OnEnable, because OnEnable works from what Setup stored.
 */
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>What the stockroom and the market views share beyond the shop base: the switch for a factory that runs
    /// without the station, and the manager-boost indicator.</summary>
    public abstract class ShopStationComponent<TState, TUpgradeSetting, TTransporterComponent, TTransporterState>
        : BaseShopComponent<TState, TUpgradeSetting, TTransporterComponent, TTransporterState>
        where TState : BaseShopState<TState, TUpgradeSetting, TTransporterState>
        where TUpgradeSetting : BaseShopUpgradeSetting, new()
        where TTransporterComponent : Component, IShopTransporterView
        where TTransporterState : BaseTransporterState
    {
        public const double BlinkBelowSeconds = ManagerBoostBadge.BlinkBelowSeconds;
        public const float BlinkInterval = ManagerBoostBadge.BlinkInterval;

        private ManagerBoostBadge? mBadge;
        private IDisposable? mDisabledLevelUpLock;
        private IDisposable? mDisabledManagerLock;

        /// <summary>The factory runs without this station.</summary>
        protected abstract bool IsDisabled { get; }
        /// <summary>The key of the locks that hide the level-up button and the manager slot of a disabled station.</summary>
        protected abstract string DisabledLockKey { get; }

        protected override void OnShown()
        {
            // A disabled station takes its locks and leaves before base.OnShown, so the base's
            // showing, OnShopShown and the subscriptions below are all skipped for it. A running
            // station goes on in this order: base, its own additions, level-up button, manager
            // card.
            var disabled = IsDisabled;
            LevelUpButton?.Transform.Parent?.GameObject.SetActiveOptimized(!disabled);
            if (disabled)
            {
                // A station can be shown many times, and ??= keeps it from stacking a second lock
                // under the same key. Where the visibility helper is missing the field stays null,
                // and the next showing tries again.
                mDisabledLevelUpLock ??= LevelUpButtonInterfaceBasedVisibility?.LockStatus(DisabledLockKey, false);
                mDisabledManagerLock ??= AutomationManagerComponent?.InterfaceBasedVisibility?.LockStatus(DisabledLockKey, false);
                return;
            }
            base.OnShown();
            OnShopShown();
            LevelUpButton?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.OpenUpgradePopup(), this);
            // An empty manager slot arrives as null and goes on to the badge as null. The
            // subscription ends at each disable, so OnShown has to make it anew.
            var assigned = State?.AutomationManagerState?.AssignedCard;
            assigned?.SubscribeWithStateUntilDisableOrDestroy(this, static (card, v) => v.OnAssignedCardChanged(card?.Value), this);
        }

        /// <summary>What the station adds to its showing (the stockroom's stock list).</summary>
        protected virtual void OnShopShown() { }

        /// <summary>The station's level-up popup.</summary>
        protected abstract void OpenUpgradePopup();

        protected override void OnDisable()
        {
            base.OnDisable();
            // Reads the field and not the Badge property, so hiding a station that never had a
            // badge does not create one just to clear it.
            mBadge?.Clear();
        }

        private ManagerBoostBadge Badge => mBadge ??= new ManagerBoostBadge();

        /// <summary>
        /// The badge's targets are handed over again before each Bind, so it works on the current
        /// references. The callback walks ActiveTransporters when it runs, not when it is bound, so
        /// it reaches the carriers in use at that moment and passes over views without
        /// ITransporterBoostView.
        /// </summary>
        private void OnAssignedCardChanged(ManagerCardSetting? card)
        {
            var badge = Badge;
            badge.ContainerActive = ContainerActive;
            badge.ImageIcon = ImageIcon;
            badge.DefaultColor = DefaultColor;
            badge.Bind(card, (active, rarity) =>
            {
                foreach (var view in ActiveTransporters)
                    if (view is ITransporterBoostView boost) boost.SetBoost(active, rarity);
            });
        }

        /// <summary>A boost without a length counts as one second long.</summary>
        public static double RemainingSeconds(double? maxTime, double timePassed) => ManagerBoostBadge.RemainingSeconds(maxTime, timePassed);
    }

    /// <summary>Lets a shop light its carriers' glow for the manager boost.</summary>
    public interface ITransporterBoostView
    {
        void SetBoost(bool IsActive, string? Rarity);
    }

    /// <summary>The stockroom on the floor: its carriers, the stock list of input goods and the manager-boost badge.</summary>
    public class WarehouseComponent : ShopStationComponent<WarehouseState, WarehouseUpgradeSetting, WarehouseTransporterComponent, WarehouseTransporterState>
    {
        public const int MaxEntries = 9;
        public const int PooledEntries = 10;
        public const string DisableManagerKey = "DisableWareHouseManager";

        [SerializeField] public Transform? InputResourcesContainer;
        [SerializeField] public WarehouseResourceItem? Preset;
        public IGameObjectTemplate? PresetTemplate;

        private ObjectPooler<WarehouseResourceItem>? mResourcePooler;
        public WarehouseTransporterComponent? TransporterComponent { get; private set; }

        protected override bool IsDisabled => FactorySetting?.Defaults?.DisableWarehouseSetting ?? false;
        protected override string DisabledLockKey => DisableManagerKey;

        public override string AnalyticsEventName => "Stockroom Automated";
        public override string AnalyticsEntityID => "Stockroom";
        public override ManagerCardType SupportedManagerType => ManagerCardType.Warehouse;
        public override ContentText? AutomateMessage => TextFinder?.Find("Factory.General.Manager.Popup.Message.Warehouse");
        public override ContentText? ManagerUnlockMessage => TextFinder?.Find("Factory.General.Warehouse.Automate2");

        /// <summary>
        /// Made on first use and then kept. Until then, a missing container, or neither template
        /// nor preset, gives null and leaves the field empty, so a later read tries again. A
        /// template wins over a serialized preset and replaces Preset with the pool's own.
        /// </summary>
        public ObjectPooler<WarehouseResourceItem>? ResourcePooler
        {
            get
            {
                if (mResourcePooler is not null || InputResourcesContainer.IsMissing()) return mResourcePooler;
                if (PresetTemplate is not null)
                {
                    mResourcePooler = TemplatePooler<WarehouseResourceItem>.Make(SerializationManager, PresetTemplate, InputResourcesContainer!, Transform, PooledEntries);
                    Preset = mResourcePooler.Preset;
                    return mResourcePooler;
                }
                if (Preset.IsMissing()) return null;
                mResourcePooler = SerializationManager?.Create<ObjectPooler<WarehouseResourceItem>>() ?? new ObjectPooler<WarehouseResourceItem>();
                mResourcePooler.Setup(InputResourcesContainer!, Preset!, PooledEntries);
                return mResourcePooler;
            }
        }

        public override void SetupTransporterComponent(WarehouseTransporterComponent TransporterComponent, WarehouseTransporterState TransporterState)
        {
            // Holds the carrier that was set up last, as each call overwrites it. The boost values
            // the carrier already has are applied again before its Setup.
            this.TransporterComponent = TransporterComponent;
            TransporterComponent.TransporterBoost(TransporterComponent.IsBoostActive, TransporterComponent.Rarity);
            TransporterComponent.Setup(FactorySetting!, this, State!, TransporterState, FactoryComponent!);
        }

        protected override void OnShopShown() => BuildStockList();

        protected override void OpenUpgradePopup()
        {
            if (State is { } state) PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.WarehouseUpgradePopup>()?.Show(state, this);
        }

        /// <summary>One entry per input good of the season's workstations, in their order, at most nine.</summary>
        public void BuildStockList()
        {
            // Without a pool or season barriers nothing is touched, not even entries already
            // shown. The list is a snapshot: a workstation that changes its product later is seen
            // only at the next build.
            var pool = ResourcePooler;
            var barriers = State?.FactoryState?.SeasonBarriers.CurrentValue;
            if (pool is null || barriers is null) return;
            // Swept first: showing the stockroom again must not add the same goods twice.
            pool.Sweep();
            foreach (var group in StockGroups(barriers))
            {
                if (pool.RentedItems.Count >= MaxEntries) break;
                // Setup goes in as the initializer because WarehouseResourceItem.OnEnable gives up
                // when it finds no Resource.
                pool.Rent(initialize: (item, _) => item.Setup(group.Resource, group.Workstations));
            }
        }

        /// <summary>The input goods of the workstations' current products, grouped in order of first use.</summary>
        public static List<(IResourceSetting Resource, WorkstationSetting[] Workstations)> StockGroups(IEnumerable<BarrierSetting?> barriers)
        {
            // Workstations A, B and C that need wood, iron and wood give two groups: wood with A
            // and C, then iron with B. A group's place is fixed by its first workstation, and the
            // workstations inside keep the order they were walked in.
            var groups = new List<(IResourceSetting Resource, List<WorkstationSetting> Workstations)>();
            foreach (var barrier in barriers)
            {
                if (barrier is null) continue;
                foreach (var workstation in barrier.Workstations)
                {
                    // Skips a workstation that is null, has no state, has no current product or
                    // makes one without an input good.
                    if (workstation?.State?.CurrentResource.CurrentValue?.InputResource is not { } input) continue;
                    // Goods are matched by reference, so two setting objects with equal contents
                    // would get two entries.
                    var index = groups.FindIndex(g => ReferenceEquals(g.Resource, input));
                    if (index < 0) groups.Add((input, new List<WorkstationSetting> { workstation }));
                    else groups[index].Workstations.Add(workstation);
                }
            }
            return groups.Select(g => (g.Resource, g.Workstations.ToArray())).ToList();
        }

        /// <summary>A shown entry that is in use and has its icon, at random; none when no entry qualifies.</summary>
        public WarehouseResourceItem? RandomActiveEntry()
        {
            // Reading ResourcePooler may create the pool here. An entry still waiting for its icon
            // has no ResourceSkin and is left out, as is a grey one. The empty case is answered
            // before the draw, because an empty array has no index to pick.
            var items = ResourcePooler?.RentedItems;
            if (items is null) return null;
            var ready = items.Where(i => i.IsActiveResource && i.ResourceSkin is not null).ToArray();
            return ready.Length == 0 ? null : ready[GameRandom.Range(0, ready.Length)];
        }
    }

    /// <summary>One entry of the stockroom's stock list: a good's icon, grey while no workstation that needs it is unlocked.</summary>
    public class WarehouseResourceItem : Behaviour
    {
        [SerializeField] public SpriteRenderer? Icon;
        [SerializeField] public SpriteRenderer? Swatch;

        public bool IsActiveResource { get; private set; }
        public IResourceSetting? Resource { get; private set; }
        public ResourceSkin? ResourceSkin { get; private set; }
        public WorkstationSetting[] AssignedWorkstations { get; private set; } = Array.Empty<WorkstationSetting>();

        private AssetReferences? mAssetReferences;
        private GameSkinManager? mSkins;
        private IDisposable? mSkinHandle;
        /// <summary>
        /// Ticket of the newest icon load. LoadIcon and OnDisable both raise it, so a load that
        /// finishes late can tell that it is out of date.
        /// </summary>
        private int mLoad;

        [Inject]
        public void Construct(AssetReferences assetReferences, GameSkinManager gameSkinManager)
        {
            mAssetReferences = assetReferences;
            mSkins = gameSkinManager;
        }

        public void Setup(IResourceSetting Resource, WorkstationSetting[] AssignedWorkstations)
        {
            this.Resource = Resource;
            this.AssignedWorkstations = AssignedWorkstations;
        }

        protected override void OnEnable()
        {
            if (Resource is null) return;
            if (Swatch is not null) Swatch.Color = ResourceColors.Of(Resource);
            LoadIcon(Resource).ForgetWithException();
            // Workstations without a state drop out. Combining no flags at all would give no
            // value, so an empty list is replaced by a single false and the entry turns grey.
            // Flags of false and true make the entry active, false and false leave it grey, and a
            // change of any flag works this out again.
            var flags = AssignedWorkstations.Select(w => w.State?.IsUnlocked).OfType<ReactiveProperty<bool>>().Select(p => (Observable<bool>)p).ToArray();
            var any = flags.Length == 0 ? Observable.Return(false) : Observable.CombineLatest(flags).Select(static all => all.Any(static u => u));
            any.SubscribeWithStateUntilDisableOrDestroy(this, static (active, v) => v.SetActiveResource(active), this);
        }

        private void SetActiveResource(bool active)
        {
            IsActiveResource = active;
            var material = active ? mAssetReferences?.MaterialSpriteDefault ?? SpriteMaterial.Normal : mAssetReferences?.MaterialSpriteGrayscale ?? SpriteMaterial.Grayscale;
            if (Icon is not null) Icon.Material = material;
            if (Swatch is not null) Swatch.Material = material;
        }

        private async Task LoadIcon(IResourceSetting resource)
        {
            // Enabling takes ticket 1, hiding raises the counter to 2 and showing again takes 3.
            // When load 1 arrives it compares 1 with 3 and disposes its handle, so it cannot put
            // an old good's icon on a reused entry.
            var load = ++mLoad;
            // Cleared before the wait, so a pooled entry does not show the previous good's icon
            // while the new one loads, or when the good has no skin.
            if (Icon is not null) Icon.Sprite = null;
            if (mSkins is null || string.IsNullOrEmpty(resource.SkinName)) return;
            var (handle, skin) = await mSkins.LoadResourceSkin(resource.SkinName!);
            // A newer load or a hide since: this one is let go.
            if (load != mLoad || !GameObject.ActiveInHierarchy)
            {
                handle.Dispose();
                return;
            }
            // From here the entry owns the handle, and OnDisable disposes it.
            mSkinHandle = handle;
            ResourceSkin = skin;
            if (Icon is not null) Icon.Sprite = skin.Icon100;
        }

        protected override void OnDisable()
        {
            mLoad++;
            // Dropping the skin also takes the entry out of RandomActiveEntry's choice until its
            // icon has loaded again.
            ResourceSkin = null;
            mSkinHandle?.Dispose();
            mSkinHandle = null;
        }
    }

    /// <summary>The market on the floor: its carriers, the floating sale amounts and the manager-boost badge.</summary>
    public class MarketComponent : ShopStationComponent<MarketState, MarketUpgradeSetting, MarketTransporterComponent, MarketTransporterState>
    {
        public const string DisableManagerKey = "DisableMarketManager";

        [SerializeField] public InventoryAnimationContainerComponent? InventoryAnimationContainer;

        public MarketTransporterComponent? TransporterComponent { get; private set; }

        protected override bool IsDisabled => FactorySetting?.Defaults?.DisableMarketSetting ?? false;

        protected override void OpenUpgradePopup()
        {
            if (State is { } state) PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.MarketUpgradePopup>()?.Show(state, this);
        }
        protected override string DisabledLockKey => DisableManagerKey;

        public override string AnalyticsEventName => "Market Automated";
        public override string AnalyticsEntityID => "Market";
        public override ManagerCardType SupportedManagerType => ManagerCardType.Market;
        public override ContentText? AutomateMessage => TextFinder?.Find("Factory.General.Manager.Popup.Message.Market");
        public override ContentText? ManagerUnlockMessage => TextFinder?.Find("Factory.General.Market.Automate2");

        public override void SetupTransporterComponent(MarketTransporterComponent Transporter, MarketTransporterState TransporterState)
        {
            TransporterComponent = Transporter;
            Transporter.TransporterBoost(Transporter.IsBoostActive, Transporter.Rarity);
            // The default inventory of the state's own setting comes first; the component's
            // factory setting is asked only if that chain ends in null. Both may be missing, and
            // the carrier then gets null.
            var inventory = State?.FactoryState?.Setting?.Value?.DefaultInventory ?? FactorySetting?.DefaultInventory;
            Transporter.Setup(FactorySetting!, this, State!, TransporterState, FactoryComponent!, inventory);
        }
    }

    /// <summary>The floating sale amounts over the market.</summary>
    public class InventoryAnimationContainerComponent : Behaviour
    {
        public const int PooledElements = 5;

        [SerializeField] public InventoryAnimationComponent? AnimationComponentPreset;
        public IGameObjectTemplate? AnimationComponentTemplate;

        private ObjectPooler<InventoryAnimationComponent>? mPool;
        private SerializationManager? mSerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerializationManager = serializationManager;

        /// <summary>
        /// Same scheme as the stockroom's pool: template first, then preset, else null with another
        /// try at the next read. This object's own Transform serves for both transforms that Make
        /// asks for.
        /// </summary>
        public ObjectPooler<InventoryAnimationComponent>? Pool
        {
            get
            {
                if (mPool is not null) return mPool;
                if (AnimationComponentTemplate is not null)
                {
                    mPool = TemplatePooler<InventoryAnimationComponent>.Make(mSerializationManager, AnimationComponentTemplate, Transform, Transform, PooledElements);
                    AnimationComponentPreset = mPool.Preset;
                    return mPool;
                }
                if (AnimationComponentPreset.IsMissing()) return null;
                mPool = mSerializationManager?.Create<ObjectPooler<InventoryAnimationComponent>>() ?? new ObjectPooler<InventoryAnimationComponent>();
                mPool.Setup(Transform, AnimationComponentPreset!, PooledElements);
                return mPool;
            }
        }

        /// <summary>
        /// The pool's token travels into the element, which disposes it after its rise. With no
        /// pool the call does nothing.
        /// </summary>
        public void ShowAnimation(IInventorySetting InventorySetting, double Amount) =>
            Pool?.Rent(initialize: (element, token) => element.Setup(InventorySetting, Amount, token));
    }

    /// <summary>One floating sale amount: the sum, the currency's icon and its profit multiplier, rising for a second.</summary>
    public class InventoryAnimationComponent : Behaviour
    {
        /// <summary>
        /// At two decimals a multiplier of 1.004 would read "x 1.00", so values that small show the
        /// amount alone.
        /// </summary>
        public const double ShowMultiplierFrom = 1.01;
        public const float RiseSeconds = 1f;

        [SerializeField] public SpriteRenderer? Sprite_InventoryIcon;
        [SerializeField] public WorldText? Text_Amount;

        public IDisposable? Cancel { get; private set; }
        private GameSkinManager? mSkins;
        private IDisposable? mIcon;
        private Tween? mRise;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => mSkins = gameSkinManager;

        /// <summary>"1,200" alone, or "1,200 x 2.50" from a multiplier of 1.01.</summary>
        public static string AmountText(double amount, double multiplier) =>
            CurrencyFormatter.ToFormatted(amount, 0) + (multiplier >= ShowMultiplierFrom ? " x " + multiplier.ToFormattedDecimal(2) : string.Empty);

        public void Setup(IInventorySetting InventorySetting, double Amount, IDisposable disposable)
        {
            // A reused element still stands where its last rise left it, and OnEnable starts from
            // the position it finds. Without this reset each use would begin one unit higher.
            Transform.LocalPosition = Vector3.Zero;
            Cancel = disposable;
            var multiplier = InventorySetting.State?.ProfitMultiplier.Multiplier.CurrentValue ?? 1;
            if (Text_Amount is not null) Text_Amount.Text = AmountText(Amount, multiplier);
            mIcon?.Dispose();
            if (mSkins is not null && !string.IsNullOrEmpty(InventorySetting.SkinName))
                mIcon = mSkins.AttachSkinSprite(Sprite_InventoryIcon, GameObject, mSkins.LoadInventorySkin, InventorySetting.SkinName!, IconSize.Small, AppearAnimation.Default);
        }

        protected override void OnEnable()
        {
            var start = Transform.LocalPosition;
            mRise = Tweens.To(Transform, TweenProperties.LocalPositionY, start.Y + 1f, RiseSeconds).OnComplete(() =>
            {
                // Cancel is emptied before the token is disposed, so anything that reads it during
                // the dispose finds null and the token is used once.
                var cancel = Cancel;
                Cancel = null;
                cancel?.Dispose();
            });
        }

        protected override void OnDisable()
        {
            // Stops a rise cut short by hiding, so the tween does not go on moving an element that
            // may already be in use again.
            mRise?.Kill();
            mRise = null;
            mIcon?.Dispose();
            mIcon = null;
        }
    }

    /// <summary>The one colour of each good, used on its station, its stock entry and its flying icons.</summary>
    public static class ResourceColors
    {
        private static readonly Color[] Palette =
        {
            Color.FromHex("#E5484D"), Color.FromHex("#3A8EE6"), Color.FromHex("#FF9A1F"), Color.FromHex("#8B4DE8"),
            Color.FromHex("#35B24A"), Color.FromHex("#2EC4B6"), Color.FromHex("#F2C94C"), Color.FromHex("#EB5E9B"),
        };

        /// <summary>By the good's place in its list, so neighbours differ; a good without one by its name.</summary>
        public static Color Of(IResourceSetting resource)
        {
            // Order counts from 1: order 1 gives index 0, order 8 gives index 7, and order 9 wraps
            // round to the first colour. An order of zero or less falls back to the hash of the
            // ID.
            var index = resource.Order > 0 ? resource.Order - 1 : StableHash(resource.ID);
            // The hash can be negative, and a negative remainder is no array index; the cast to
            // uint keeps the result between 0 and 7.
            return Palette[(int)((uint)index % Palette.Length)];
        }

        /// <summary>
        /// In .NET string.GetHashCode differs from process to process, which would give a good
        /// another colour at each start; this sum depends on the characters alone. "a" gives 17 *
        /// 31 + 97 = 624, and 624 % 8 = 0 picks the first colour. Long names overflow and wrap
        /// without an exception.
        /// </summary>
        private static int StableHash(string? s)
        {
            var h = 17;
            foreach (var c in s ?? string.Empty) h = unchecked(h * 31 + c);
            return h;
        }
    }
}
