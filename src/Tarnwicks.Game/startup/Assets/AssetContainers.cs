/*
 * Finds the skins and popup templates of a factory look by name, passing a name the look lacks on
 * to its parent look. A lookup goes from a Get method to a collection checked against its public
 * array, then to the matching GetParent method, which asks the container from GetParentSkin the
 * same question. CommonSkin has no parent and answers shop sections and shop items with its
 * defaults. It also holds leaderboard, boost, side menu and story skins, which lie outside the
 * provider interface and so are asked of CommonSkin itself. The arrays must be filled before the
 * first lookup that needs them.
 */
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Shop;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>What a factory's skin container answers.</summary>
    public interface IFactorySkinProvider
    {
        TournamentSkin? GetTournamentSkin(string? SkinName);
        ShopSectionSkin? GetShopSectionSkin(string? SkinName);
        ShopItemSkin? GetShopItemSkin(string? SkinName);
        /// <summary>
        /// T is bound to classes only, not to Component, so a caller may also ask for an interface;
        /// the lookup then goes by the interface's own name.
        /// </summary>
        T? GetPopup<T>() where T : class;
    }
}

namespace Tarnwicks.Assets
{
    /// <summary>The skins of one factory look. A skin the container lacks is asked of its parent; the common skin ends
    /// every chain with its defaults.</summary>
    public abstract class BaseAssetContainerScriptableObject : IFactorySkinProvider
    {
        public TournamentSkin[]? TournamentSkin;
        /// <summary>
        /// Lookup built over the array above; it is passed to Validate by reference, so Validate
        /// can create or replace it. Read it through the property, since it is null until then.
        /// </summary>
        private SkinCollection<TournamentSkin>? _Tournament;
        public ShopSectionSkin[]? ShopSectionSkin;
        private SkinCollection<ShopSectionSkin>? _ShopSection;
        public ShopItemSkin[]? ShopItemSkin;
        private SkinCollection<ShopItemSkin>? _ShopItem;
        /// <summary>Popup templates, filed by their class name.</summary>
        public List<Component>? Popups;
        private PopupCollection? _Popup;

        protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        /// <summary>
        /// Each read hands Validate the current array along with the kept collection, so lookups
        /// should start here and not at the field.
        /// </summary>
        public SkinCollection<TournamentSkin> Tournament => SkinCollection<TournamentSkin>.Validate(ref _Tournament, TournamentSkin);
        public SkinCollection<ShopSectionSkin> ShopSection => SkinCollection<ShopSectionSkin>.Validate(ref _ShopSection, ShopSectionSkin);
        public SkinCollection<ShopItemSkin> ShopItem => SkinCollection<ShopItemSkin>.Validate(ref _ShopItem, ShopItemSkin);
        public PopupCollection Popup => PopupCollection.Validate(ref _Popup, Popups);

        /// <summary>
        /// The parent step is passed as a method, not called up front, so a parent is needed only
        /// when the collection turns to its fallback. Being virtual, that step can be overridden
        /// alone to change where the chain ends.
        /// </summary>
        public virtual TournamentSkin? GetTournamentSkin(string? SkinName) => Tournament.GetSkin(SkinName, GetParentTournamentSkin);
        public virtual TournamentSkin? GetParentTournamentSkin(string? SkinName) => Parent().GetTournamentSkin(SkinName);
        public virtual ShopSectionSkin? GetShopSectionSkin(string? SkinName) => ShopSection.GetSkin(SkinName, GetParentShopSectionSkin);
        public virtual ShopSectionSkin? GetParentShopSectionSkin(string? SkinName) => Parent().GetShopSectionSkin(SkinName);
        public virtual ShopItemSkin? GetShopItemSkin(string? SkinName) => ShopItem.GetSkin(SkinName, GetParentShopItemSkin);
        public virtual ShopItemSkin? GetParentShopItemSkin(string? SkinName) => Parent().GetShopItemSkin(SkinName);

        /// <summary>The popup template filed under T's class name; null when the one filed there is of another class.</summary>
        public virtual T? GetPopup<T>() where T : class => Popup.GetSkin(typeof(T).Name, _ => GetParentPopup<T>() as Component) as T;
        /// <summary>
        /// Asks by type, not by name, so the parent files and checks the popup under the same class
        /// name. The result is null when the parent's template is not a T.
        /// </summary>
        public virtual T? GetParentPopup<T>() where T : class => Parent().GetPopup<T>();

        /// <summary>
        /// The next container to ask, or null at the end of the chain. It must not lead back to
        /// this container, directly or through others: nothing here detects a loop, and a name that
        /// none of them has would be passed round without end.
        /// </summary>
        public abstract IFactorySkinProvider? GetParentSkin();

        // A missing parent ends the chain: the collection's fallback turns this failure into no skin.
        private IFactorySkinProvider Parent() => GetParentSkin() ?? throw new InvalidOperationException($"{GetType().Name} has no parent skin.");
    }

    /// <summary>The container shared by every factory ("Remote/CommonSkin"): the defaults at the end of every parent
    /// chain and the skins every factory uses.</summary>
    public class CommonSkin : BaseAssetContainerScriptableObject
    {
        /// <summary>
        /// Answer for a section name that no container on the way here has; left unset, such a
        /// lookup gives null.
        /// </summary>
        public ShopSectionSkin? DefaultShopSectionSkin;
        public ShopItemSkin? DefaultShopItemSkin;
        public LeaderboardRewardSkin[]? LeaderboardSkin;
        private SkinCollection<LeaderboardRewardSkin>? _LeaderboardReward;
        public LeaderboardRewardSkin? DefaultLeaderboardSkin;
        public CardBoostSkin[]? CardBoostSkins;
        private SkinCollection<CardBoostSkin>? _CardBoost;
        public ManagerBoostSkin[]? ManagerBoostSkin;
        private SkinCollection<ManagerBoostSkin>? _ManagerBoost;
        public ManagerBoostSkin? DefaultManagerBoostSkin;
        public BaseSideMenuController[]? SideMenuButtonSkin;
        private SkinCollection<BaseSideMenuController>? _SideMenuButton;
        public StorySpeechComponent[]? StorySpeechSkin;
        private SkinCollection<StorySpeechComponent>? _StorySpeech;
        public StorySpeechComponent? DefaultStorySpeechSkin;
        /// <summary>The shared tap-area template.</summary>
        public Component? ClickableArea;
        public BaseDooperableComponent[]? DooperableComponents;
        public Sprite[]? Avatars;
        /// <summary>
        /// Holds null draws as well as sprites. Names are compared ordinally, so "Ann" and "ann"
        /// are two players with a draw each.
        /// </summary>
        public readonly Dictionary<string, Sprite?> CachedAvatar = new(StringComparer.Ordinal);

        public SkinCollection<LeaderboardRewardSkin> LeaderboardReward => SkinCollection<LeaderboardRewardSkin>.Validate(ref _LeaderboardReward, LeaderboardSkin);
        public SkinCollection<CardBoostSkin> CardBoost => SkinCollection<CardBoostSkin>.Validate(ref _CardBoost, CardBoostSkins);
        public SkinCollection<ManagerBoostSkin> ManagerBoost => SkinCollection<ManagerBoostSkin>.Validate(ref _ManagerBoost, ManagerBoostSkin);
        public SkinCollection<BaseSideMenuController> SideMenuButton => SkinCollection<BaseSideMenuController>.Validate(ref _SideMenuButton, SideMenuButtonSkin);
        public SkinCollection<StorySpeechComponent> StorySpeech => SkinCollection<StorySpeechComponent>.Validate(ref _StorySpeech, StorySpeechSkin);

        /// <summary>
        /// With no parent, the inherited tournament and popup steps fail in Parent(), whereas the
        /// shop steps below are overridden and never get there.
        /// </summary>
        public override IFactorySkinProvider? GetParentSkin() => null;
        /// <summary>
        /// Ignores the name. For example, a factory container without "Gems" asks its parent; if
        /// that is this container and its own list lacks "Gems" too, the default section comes back
        /// through both calls.
        /// </summary>
        public override ShopSectionSkin? GetParentShopSectionSkin(string? SkinName) => DefaultShopSectionSkin;
        public override ShopItemSkin? GetParentShopItemSkin(string? SkinName) => DefaultShopItemSkin;

        public LeaderboardRewardSkin? GetLeaderboardSkin(string? SkinName) => LeaderboardReward.GetSkin(SkinName, GetParentLeaderboardSkin);
        public virtual LeaderboardRewardSkin? GetParentLeaderboardSkin(string? SkinName) => DefaultLeaderboardSkin;
        public CardBoostSkin? GetCardBoostSkin(string? SkinName) => CardBoost.GetSkin(SkinName, GetParentCardBoostSkin);
        /// <summary>
        /// Card boosts have no default, so callers must expect null for an unknown name, unlike
        /// leaderboard or manager boost skins, which fall back to a set default.
        /// </summary>
        public virtual CardBoostSkin? GetParentCardBoostSkin(string? SkinName) => null;
        public ManagerBoostSkin? GetManagerBoostSkin(string? SkinName) => ManagerBoost.GetSkin(SkinName, GetParentManagerBoostSkin);
        public virtual ManagerBoostSkin? GetParentManagerBoostSkin(string? SkinName) => DefaultManagerBoostSkin;
        public BaseSideMenuController? GetSideMenuButtonSkin(string? SkinName) => SideMenuButton.GetSkin(SkinName, GetParentSideMenuButtonSkin);
        public virtual BaseSideMenuController? GetParentSideMenuButtonSkin(string? SkinName) => null;
        public StorySpeechComponent? GetStorySpeechSkin(string? SkinName) => StorySpeech.GetSkin(SkinName, GetParentStorySpeechSkin);
        public virtual StorySpeechComponent? GetParentStorySpeechSkin(string? SkinName) => DefaultStorySpeechSkin;

        /// <summary>The placeholder avatar of a player nick, drawn once at random and kept for the run. A null nick
        /// gets a fresh draw each time instead of failing.</summary>
        public Sprite? GetDefaultAvatar(string? PlayerNick)
        {
            // A hit returns even when the stored value is null, so a nick first asked for while
            // Avatars was empty stays without a picture.
            if (PlayerNick is not null && CachedAvatar.TryGetValue(PlayerNick, out var kept)) return kept;
            var avatars = Avatars;
            // An empty or unset list gives null instead of an index error. With three avatars the
            // index has to be 0, 1 or 2, so this relies on Range leaving out its upper bound.
            var avatar = avatars is { Length: > 0 } ? avatars[Tarnwicks.Extension.GameRandom.Range(0, avatars.Length)] : null;
            if (PlayerNick is not null) CachedAvatar[PlayerNick] = avatar;
            return avatar;
        }
    }
}
