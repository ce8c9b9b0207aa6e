/*
 * Defines the configured card kinds of a factory: characters, products and scenery, each pairing a
 * setting type with its own state type through the shared generic base. A kind names the factory
 * state list that holds its states and supplies an observable of skin names, which is where the
 * kinds differ most. Characters follow the worn outfit, products keep their product's skin, and
 * scenery follows the card's level. The empty classes at the end add no behaviour; they give
 * configuration names to these kinds and to the manager cards.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A character of the factory; it can wear outfits, and its skin follows the one it wears.</summary>
    public class CharacterCardSetting : BaseCardSetting<CharacterCardState, CharacterCardSetting>, IFighterCardSetting
    {
        [JsonProperty("fighterSkin")] public string? FighterSkinName { get; set; }
        [JsonProperty("fightGameUpgradePreset")] public Tarnwicks.Config.Entity.MiniGames.FightGameUpgradePreset? FightGameUpgradePreset { get; set; }
        /// <summary>
        /// Stays null when the configuration has no "outfits"; read it through CardOutfits, which
        /// replaces null with an empty array.
        /// </summary>
        [JsonProperty("outfits")] private CharacterOutfitSetting[]? mCardOutfits;

        [JsonIgnore] public CharacterOutfitSetting[] CardOutfits => mCardOutfits ??= Array.Empty<CharacterOutfitSetting>();

        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => CardOutfits.Length > 0;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        public override StateCollection<CharacterCardState, CharacterCardSetting>? GetStateContainer() => Factory?.State?.CharacterCardStateList;

        public override CharacterCardState CreateState() => CreateStateOf<CharacterCardState>();

        /// <summary>An event's override stays; otherwise the worn outfit's skin, or the card's own when it wears none.</summary>
        protected override Observable<string?> SetupSkinObservable()
        {
            // Checked first so that an event's skin wins over the outfit; the result is then a
            // single fixed value, and changing outfits does not alter it.
            var eventSkin = EventSkinOverride();
            if (eventSkin is not null) return Observable.Return<string?>(eventSkin);
            var equipped = State?.EquippedOutfit;
            // Without a state there is no outfit to follow, so the card's own skin is emitted
            // once.
            if (equipped is null) return Observable.Return(Skin);
            // The fallback applies when nothing is worn or the outfit reference has no value. An
            // outfit that resolves but has no skin name emits null, not the card's skin.
            return equipped.Select(this, static (outfit, self) => outfit?.Value is { } o ? o.SkinName : self.Skin);
        }
    }

    /// <summary>A product card; its one boost raises its product's profit, and its icons are the product's.</summary>
    public class ResourceCardSetting : BaseCardSetting<ResourceCardState, ResourceCardSetting>
    {
        [JsonProperty("r")] public IResourceSetting? ResouceSetting;
        [JsonProperty("multiplier")] public double Multiplier;
        /// <summary>
        /// Built on the first read of Boosts and then kept, so ResouceSetting must be filled before
        /// that; a product assigned later does not reach the boost.
        /// </summary>
        [JsonIgnore] private BaseCardBoostSetting[]? mResourceBoosts;

        [JsonIgnore] public override bool IsCharacterCard => false;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        [JsonIgnore] public override string? OriginalSkinName => ResouceSetting?.SkinName;

        /// <summary>Always exactly the product-profit boost of its own product, whatever "boosts" says.</summary>
        [JsonIgnore]
        public override BaseCardBoostSetting[] Boosts => mResourceBoosts ??= new BaseCardBoostSetting[]
        {
            Make<ResourceProfitCardBoostSetting>(b =>
            {
                b.CardSetting = this;
                // Passes on the product held at this moment, null included.
                b.Resource = ResouceSetting;
            }),
        };

        /// <summary>
        /// Prefers the serialization manager for creating the object; without one it uses the plain
        /// constructor and runs the fill before returning, so callers get a filled boost either
        /// way.
        /// </summary>
        private T Make<T>(Action<T> fill) where T : new()
        {
            if (SerializationManager is { } manager) return manager.Create(fill);
            var made = new T();
            fill(made);
            return made;
        }

        public override StateCollection<ResourceCardState, ResourceCardSetting>? GetStateContainer() => Factory?.State?.ResourceCardStateList;

        public override ResourceCardState CreateState() => CreateStateOf<ResourceCardState>();

        /// <summary>
        /// A product card's look depends on neither level nor outfit, so one value is enough; it is
        /// null when no product is set.
        /// </summary>
        protected override Observable<string?> SetupSkinObservable() => Observable.Return(OriginalSkinName);

        /// <summary>
        /// The skin name comes from the product, so it has to be loaded as a product skin rather
        /// than a card skin; the banner below follows the same rule.
        /// </summary>
        protected override Task<(IDisposable Handle, IIconSkin Skin)> LoadIconSkinAsync(string SkinName) =>
            Loaded<ResourceSkin, IIconSkin>(Skins.LoadResourceSkin(SkinName));

        protected override Task<(IDisposable Handle, IBannerSkin Skin)> LoadBannerSkinAsync(string SkinName) =>
            Loaded<ResourceBannerSkin, IBannerSkin>(Skins.LoadResourceBannerSkin(SkinName));

        /// <summary>
        /// With no outfits, the equipped look is the plain icon. PanoramaCardSetting forwards the
        /// opposite way; doing both in one class would make the two methods call each other
        /// endlessly.
        /// </summary>
        public override IDisposable AttachEquippedIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            AttachIcon(Target, Context, Size, Animation);

        public override IDisposable AttachEquippedLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            AttachLargeIcon(Target, Context, Animation);
    }

    /// <summary>A card shown as scenery of the factory; its skin changes with its level.</summary>
    public class PanoramaCardSetting : BaseCardSetting<PanoramaCardState, PanoramaCardSetting>
    {
        [JsonProperty("maxSkins")] public int MaxSkinCount;

        /// <summary>
        /// True for scenery as well, so this flag alone does not tell a panorama card from a
        /// character.
        /// </summary>
        [JsonIgnore] public override bool IsCharacterCard => true;
        [JsonIgnore] public override bool HasOutfits => false;
        [JsonIgnore] public override bool SkipFirstLevelReward => false;

        public override StateCollection<PanoramaCardState, PanoramaCardSetting>? GetStateContainer() => Factory?.State?.PanoramaCardStateList;

        public override PanoramaCardState CreateState() => CreateStateOf<PanoramaCardState>();

        /// <summary>The configured skin at level 1 (or without level skins), else the skin with "-" and the level, at
        /// most the number of level skins.</summary>
        public string? GetSkinNameByLevel(int level)
        {
            // Zero level skins must leave here, or the cap below would produce a "-0" suffix.
            if (level == 1 || MaxSkinCount == 0) return OriginalSkinName;
            // With MaxSkinCount 3, level 2 gives "-2", while levels 3 and 5 both give "-3".
            var shown = MaxSkinCount >= level ? level : MaxSkinCount;
            return OriginalSkinName + "-" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Each level change emits the matching skin name; without a state the unsuffixed name is
        /// emitted once.
        /// </summary>
        protected override Observable<string?> SetupSkinObservable() =>
            State?.Level.Select(this, static (level, self) => self.GetSkinNameByLevel(level)) ?? Observable.Return(OriginalSkinName);

        // Scenery shows the level's look everywhere.
        public override IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            AttachEquippedIcon(Target, Context, Size, Animation);

        public override IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            AttachEquippedIcon(Target, Context, Size, Animation);

        public override IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation Animation) =>
            AttachEquippedLargeIcon(Target, Context, Animation);

        /// <summary>The card's skin of a given level on the image.</summary>
        public IDisposable AttachIcon(int Level, Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager?.AttachSkinSprite<CardSkin>(Target, Context, GameSkinManager.LoadCardSkin, GetSkinNameByLevel(Level) ?? string.Empty, Size, Animation)
            ?? Disposable.Empty;

        /// <summary>Forgets the card's state and its boosts' states; each is found again on the next read.</summary>
        public override void ClearState()
        {
            base.ClearState();
            // Boosts keep state references of their own, so clearing only the card would leave
            // them on the old states. Null entries in the list are skipped.
            foreach (var boost in Boosts) boost?.ClearState();
        }
    }

    /// <summary>
    /// Inherits the panorama state list too, so collector and panorama states live in the same
    /// collection.
    /// </summary>
    public class CollectorCardSetting : PanoramaCardSetting { }

    // The configuration's names of the card kinds.
    public class Card_Character : CharacterCardSetting { }
    public class Card_Resource : ResourceCardSetting { }
    public class Collector_Card : CollectorCardSetting { }
    public class Panorama_Card : PanoramaCardSetting { }
    public class Manager_Barrier_Discount_Card : ManagerBarrierDiscountCardSetting { }
    public class Manager_Barrier_Profit_Card : ManagerBarrierProfitCardSetting { }
    public class Manager_Barrier_Speed_Card : ManagerBarrierSpeedCardSetting { }
    public class Manager_Market_Discount_Card : ManagerMarketDiscountCardSetting { }
    /// <summary>
    /// Named for profit but built on the capacity card, as is the warehouse one below; the barrier
    /// and workbench profit names map to real profit cards.
    /// </summary>
    public class Manager_Market_Profit_Card : ManagerMarketCapacityCardSetting { }
    public class Manager_Market_Speed_Card : ManagerMarketSpeedCardSetting { }
    public class Manager_Warehouse_Discount_Card : ManagerWarehouseDiscountCardSetting { }
    public class Manager_Warehouse_Profit_Card : ManagerWarehouseCapacityCardSetting { }
    public class Manager_Warehouse_Speed_Card : ManagerWarehouseSpeedCardSetting { }
    /// <summary>
    /// The configuration says workbench where the classes say workstation; both mean the same card
    /// kind.
    /// </summary>
    public class Manager_Workbench_Discount_Card : ManagerWorkstationDiscountCardSetting { }
    public class Manager_Workbench_Profit_Card : ManagerWorkstationProfitCardSetting { }
    public class Manager_Workbench_Speed_Card : ManagerWorkstationSpeedCardSetting { }


}
