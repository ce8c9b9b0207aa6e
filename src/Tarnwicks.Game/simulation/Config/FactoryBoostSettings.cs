// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A generator boost: an owned item that, used, multiplies a target for a while. Its id is its boost key.</summary>
    public abstract class BaseFactoryBoostSetting : BaseEntitySetting<FactoryBoostState, BaseFactoryBoostSetting>, IShoppable, IExtendableTimeBoost,
        Tarnwicks.Config.Entity.Shop.IAttachableIcon
    {
        /// <summary>
        /// PoolData adds this pool when the configuration does not list it, so a lookup by this
        /// name finds an entry on every boost.
        /// </summary>
        public const string DefaultPool = "_Default";
        /// <summary>
        /// Used only when the configuration gives the default pool no weight of its own.
        /// </summary>
        public const int DefaultPoolWeight = 10;

        [JsonProperty("notificationID")] public string? NotificationID;
        /// <summary>
        /// The factory whose state holds this boost's state; the boost inventory popup is also
        /// opened for it.
        /// </summary>
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("ef")] public double Effect;
        [JsonProperty("multiplierType")] public MultiplierType MultiplierType { get; set; }
        [JsonProperty("title")] public ContentText? Title { get; set; }
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("information")] public ContentText? Information;
        [JsonProperty("t")] public double Time { get; set; }
        [JsonProperty("skin")] public string? SkinName { get; set; }
        /// <summary>
        /// The weights as configured, null when there are none. Read them through PoolData, which
        /// copies them and adds the default pool.
        /// </summary>
        [JsonProperty("poolData")] private Dictionary<string, int>? mPoolData;
        [JsonProperty("dollarConversion")] public double DollarValue { get; set; }

        /// <summary>
        /// Built on the first read of PoolData and kept from then on, so a later change to
        /// mPoolData would not show.
        /// </summary>
        [JsonIgnore] private Dictionary<string, int>? mPoolDataResolved;

        [JsonIgnore] public string BoostKey => ID;
        [JsonIgnore] public double Multiplier => Effect;
        /// <summary>
        /// Files the boost in the same container as the sale and global coin multipliers that the
        /// coin inventory links to its own multiplier.
        /// </summary>
        [JsonIgnore] public MultiplierContainer MultiplierContainer => MultiplierContainer.Boost;
        /// <summary>
        /// The largest finite double, so in effect extending the boost has no upper limit.
        /// </summary>
        [JsonIgnore] public double MaxTime => double.MaxValue;
        [JsonIgnore] public bool SupportServerTimeForBoostTime => true;
        [JsonIgnore] public bool SupportServerTimeForCooldownTime => true;
        [JsonIgnore] public bool SupportDiscount => true;

        /// <summary>
        /// Without a skin manager the result is an empty disposable rather than null, so callers
        /// can dispose what they get without a check. A missing skin name is passed on as an empty
        /// string.
        /// </summary>
        public IDisposable AttachIcon(Tarnwicks.Engine.SpriteRenderer? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.IconSize Size, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.BoostSkin>(Target, Context, GameSkinManager.LoadBoostSkin, SkinName ?? string.Empty, Size, Animation) ?? R3.Disposable.Empty;

        public IDisposable AttachIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.IconSize Size, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.BoostSkin>(Target, Context, GameSkinManager.LoadBoostSkin, SkinName ?? string.Empty, Size, Animation) ?? R3.Disposable.Empty;

        /// <summary>
        /// The large icon comes from the banner skin with its own loader, not from the boost skin
        /// the other pictures use, and it takes no size.
        /// </summary>
        public IDisposable AttachLargeIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.BoostBannerSkin>(Target, Context, GameSkinManager.LoadBoostBannerSkin, SkinName ?? string.Empty, Animation) ?? R3.Disposable.Empty;

        /// <summary>The boost's picture on the scenery; disposing it gives the skin back.</summary>
        public IDisposable AttachPanoramaIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<Tarnwicks.Skin.Entity.BoostSkin>(Target, Context, GameSkinManager.LoadBoostSkin, SkinName ?? string.Empty,
                static skin => skin.Panorama_Boost_Icon, Animation) ?? R3.Disposable.Empty;

        /// <summary>The scenery picture on every image; one handle takes them all off.</summary>
        public IDisposable AttachPanoramaIcon(Tarnwicks.Engine.UI.Image?[]? Targets, Tarnwicks.Engine.GameObject? Context, Tarnwicks.Config.Entity.Shop.AppearAnimation Animation)
        {
            // A null array and an empty one both end here, so the code below has at least one
            // image to work on.
            if (Targets is not { Length: > 0 }) return R3.Disposable.Empty;
            // The length only sets the starting capacity; disposing the composite disposes each
            // handle added to it.
            var all = new R3.CompositeDisposable(Targets.Length);
            // Null entries are not filtered out; they go to the single-image overload, whose
            // target may be null.
            foreach (var target in Targets) all.Add(AttachPanoramaIcon(target, Context, Animation));
            return all;
        }

        /// <summary>
        /// Null while the boost has no factory or the factory has no state yet.
        /// </summary>
        public override StateCollection<FactoryBoostState, BaseFactoryBoostSetting>? GetStateContainer() => Factory?.State?.BoostStateList;

        public override FactoryBoostState CreateState() => CreateStateOf<FactoryBoostState>();

        /// <summary>The timed multiplier this boost feeds.</summary>
        [JsonIgnore] public abstract TimeBasedMultiplierState? MultiplierState { get; }

        /// <summary>This boost's timer in its target, made when missing.</summary>
        [JsonIgnore] public TimeBasedContainerState? MultiplierContainerState => MultiplierState?.Get(this);

        /// <summary>Starts or extends the boost for its own time or the given one.</summary>
        public void Attach(double? duration = null) => MultiplierState?.Add(this, duration);

        /// <summary>Grants whole boosts (halves to even); the response carries the count as asked.</summary>
        public Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            // A count halfway between two whole numbers goes to the even one: 2.5 adds 2 and 3.5
            // adds 4, while 2.6 adds 3. For 2.5 the response below still reports 2.5.
            State?.Add((int)Math.Round(Count, MidpointRounding.ToEven));
            return Task.FromResult(new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = Count } }));
        }

        /// <summary>Weights in the named reward pools, always with a default pool.</summary>
        [JsonIgnore]
        public IReadOnlyDictionary<string, int> PoolData
        {
            get
            {
                if (mPoolDataResolved is not null) return mPoolDataResolved;
                // Works on a copy, so adding the default pool leaves the configured dictionary as
                // it was read. Names compare ordinally, which makes "_default" a different pool
                // from "_Default".
                var pools = mPoolData is null ? new Dictionary<string, int>(StringComparer.Ordinal) : new Dictionary<string, int>(mPoolData, StringComparer.Ordinal);
                // TryAdd keeps a configured weight: a default pool configured with 3 stays at 3,
                // and one left out gets 10.
                pools.TryAdd(DefaultPool, DefaultPoolWeight);
                return mPoolDataResolved = pools;
            }
        }
    }

    /// <summary>A boost of one inventory's profit.</summary>
    public class InventoryProfitBoostSetting : BaseFactoryBoostSetting, IInventoryItem
    {
        public const string DefaultInformationKey = "Popup.Information.Boost.Description";
        public const string UseCaptionKey = "Popup.Information.Boost.Use";

        /// <summary>
        /// The inventory whose profit is boosted; it decides which multiplier Attach feeds.
        /// </summary>
        [JsonProperty("i")] public IInventorySetting? Inventory;

        /// <summary>
        /// Null while the inventory is unset or has no state; Attach then does nothing and
        /// MultiplierContainerState is null too.
        /// </summary>
        [JsonIgnore] public override TimeBasedMultiplierState? MultiplierState => Inventory?.State?.ProfitMultiplier;

        /// <summary>The configured information, else the shared boost description.</summary>
        [JsonIgnore]
        public ContentText InformationText =>
            Information is not null && !string.IsNullOrEmpty(Information.Resolve()) ? Information : new ContentText { Reference = DefaultInformationKey };

        /// <summary>
        /// The interface allows null, but the public property falls back to the shared description,
        /// so the popup gets a text here even when none is configured.
        /// </summary>
        ContentText? IInventoryItem.InformationText => InformationText;

        /// <summary>One action: leave the inventory's information for the boost inventory of the boost's factory, where it is used.</summary>
        public Tarnwicks.UI.ButtonParameter[] GetInformationPopupButtons() => new[]
        {
            new Tarnwicks.UI.ButtonParameter
            {
                Caption = new Tarnwicks.Localization.ContentTextComponent(UseCaptionKey),
                CallBack = scene =>
                {
                    // Inactive objects are searched as well, so the manager is found even while
                    // its own object is switched off.
                    var popups = scene.GetComponentInChildren<Tarnwicks.UI.PopupManager>(includeInactive: true);
                    if (popups is null) return;
                    // Hides a snapshot of the open information popups, because hiding one may
                    // change the active list and break an enumeration still running over it.
                    foreach (var shown in popups.ActivePopups.OfType<Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopup>().ToArray()) shown.Hide();
                    // The factory is read at the tap, not when the button is made. Without one,
                    // the information popup still closes and nothing opens in its place.
                    if (Factory is { } factory) popups.GetPopup<Tarnwicks.Scenes.Game.Popups.BoostInventoryPopup>()?.Show(factory);
                },
            },
        };
    }

    /// <summary>The boost kind that card-boost rewards grant.</summary>
    public class InventoryProfitCardBoostRewardSetting : InventoryProfitBoostSetting { }

    /// <summary>
    /// Adds no behaviour of its own. The card variant below derives from the card reward type, so a
    /// type check for that type matches it and not this one, while both count as
    /// InventoryProfitBoostSetting.
    /// </summary>
    public class Inventory_Profit_Boost : InventoryProfitBoostSetting { }
    public class Inventory_Profit_Card_Boost : InventoryProfitCardBoostRewardSetting { }
}
