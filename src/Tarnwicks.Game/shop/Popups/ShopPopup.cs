/*
 * Draws a factory's shop as a list of section views and scrolls to a requested place in it. Show
 * stores the request, and OnActivate calls Refresh, which sweeps both pools, rents a view for each
 * section worth showing and then navigates to the section asked for. Templates are looked up
 * through the skin provider, and pools create missing views through MakeView, which prefers
 * injected copies. Sections receive this popup in Setup, and other popups call RentItem, so the
 * item pool is shared beyond this class.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A factory's shop: one section view per section that has a view and something to sell, in a vertical
    /// list, scrolled to a section on request. Section and item views come from two pools keyed by skin name and are
    /// reused on every drawing; other popups rent item views from <see cref="ItemPooler"/> too.</summary>
    public class ShopPopup : BaseDefaultPopup
    {
        /// <summary>
        /// OnActivate finds the free briefcase's view among the rented items by this skin name.
        /// </summary>
        public const string FreeBriefcaseSkinName = "FreeBriefcaseItemSkin";
        public const string VisibilityKey = "ShopPopup";
        private const string LogTag = nameof(ShopPopup);

        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public ScrollRect? ScrollRect;
        [SerializeField] public RectTransform? Container;

        private ObjectCollector<string, ShopSectionSkin>? mSectionPooler;
        private ObjectCollector<string, ShopItemSkin>? mItemPooler;
        /// <summary>
        /// Bindings of one showing. Clear empties it but leaves it usable for the next activation,
        /// while Dispose in OnDestroy ends it for good.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public string? SectionID { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public bool IsFreeBriefcaseAvailable { get; private set; }

        public GameScene? GameScene { get; private set; }
        public OfferwallController? OfferwallController { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public Tarnwicks.Story.TutorialController? TutorialController { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }

        /// <summary>Where the views' templates are looked up; by default the skin container of the shown factory.</summary>
        public IFactorySkinProvider? SkinProvider { get; set; }

        [Inject]
        public void Construct(GameScene gameScene, OfferwallController offerwallController, SerializationManager serializationManager,
            Tarnwicks.Story.TutorialController tutorialController, GameSkinManager gameSkinManager)
        {
            GameScene = gameScene;
            OfferwallController = offerwallController;
            SerializationManager = serializationManager;
            TutorialController = tutorialController;
            GameSkinManager = gameSkinManager;
        }

        protected override string OpenSoundTrigger => "ButtonShop";

        /// <summary>
        /// Built on first use because MakePool asks the injected SerializationManager for the pool;
        /// used before Construct, it would get a plain new one and keep it.
        /// </summary>
        public ObjectCollector<string, ShopSectionSkin> SectionPooler => mSectionPooler ??= MakePool<ShopSectionSkin>(static s => s.SkinName);

        public ObjectCollector<string, ShopItemSkin> ItemPooler => mItemPooler ??= MakePool<ShopItemSkin>(static s => s.SkinName);

        /// <summary>
        /// Views are pooled by SkinName, so a returned view can serve any setting with the same
        /// skin. This is why Setup has to run on every rent.
        /// </summary>
        private ObjectCollector<string, T> MakePool<T>(Func<T, string> key) where T : Component
        {
            var pool = SerializationManager?.Create<ObjectCollector<string, T>>() ?? new ObjectCollector<string, T>();
            pool.Setup(key, template => MakeView(template), new OrderAsLast());
            return pool;
        }

        // Made through the game scene so the copy receives its collaborators.
        private T MakeView<T>(T template) where T : Component
        {
            // Without a container the popup's own transform is the parent, so a view can still be
            // made.
            var parent = Container ?? Transform;
            T? made = null;
            // A destroyed scene can still be a non-null reference, hence the second check; the
            // popup's own container is tried next.
            if (GameScene is { } scene && !scene.IsMissing()) made = scene.InstantiatePrefabForComponent<T>(new GameObjectTemplate(template.GameObject), parent);
            made ??= DiContainer?.InstantiatePrefabForComponent<T>(new GameObjectTemplate(template.GameObject), parent);
            // Last resort: a plain copy, made without going through injection.
            made ??= new GameObjectTemplate(template.GameObject).Instantiate(parent.GameObject).GetComponent<T>();
            // Fails here with the template's name instead of handing the pool a null view.
            return made ?? throw new InvalidOperationException($"The template '{template.GameObject.Name}' has no {typeof(T).Name}.");
        }

        /// <summary>
        /// An assigned SkinProvider wins over everything. Otherwise the factory's own skin is used,
        /// and the common skin stands in both when the loader returns null and when it throws for
        /// an unknown key. Null comes back only when there is no provider to ask.
        /// </summary>
        private IFactorySkinProvider? Skins(FactorySetting factory)
        {
            if (SkinProvider is not null) return SkinProvider;
            if (GameSkinManager is not { } skins) return null;
            try { return skins.FactorySkinLoader.GetFactorySkin(factory.SkinKey) ?? (IFactorySkinProvider?)skins.CommonSkin; }
            catch (KeyNotFoundException) { return skins.CommonSkin; }
        }

        /// <summary>
        /// An item without a skin name has no view, which RentItem passes on as null so that
        /// callers skip it.
        /// </summary>
        public ShopItemSkin? ItemTemplate(FactorySetting factory, BaseFactoryShopItemSetting item) =>
            string.IsNullOrEmpty(item.ItemSkinName) ? null : Skins(factory)?.GetShopItemSkin(item.ItemSkinName);

        public ShopSectionSkin? SectionTemplate(FactorySetting factory, IShopSectionSetting section) =>
            string.IsNullOrEmpty(section.SkinName) ? null : Skins(factory)?.GetShopSectionSkin(section.SkinName);

        /// <summary>An item view of the item's skin under <paramref name="parent"/>, set up before it shows; none when
        /// the skin has no view. The token returns the view to the pool.</summary>
        public (ShopItemSkin View, IDisposable Token)? RentItem(FactorySetting factory, BaseFactoryShopItemSetting item, Transform? parent)
        {
            if (ItemTemplate(factory, item) is not { } template) return null;
            var (view, token) = ItemPooler.Rent(template, parent, (v, _) => v.Setup(factory, item));
            return (view, token);
        }

        public void Show(FactorySetting FactorySetting, string? SectionID, bool IsFreeBriefcaseAvailable)
        {
            this.FactorySetting = FactorySetting;
            this.SectionID = SectionID;
            this.IsFreeBriefcaseAvailable = IsFreeBriefcaseAvailable;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Empties what an earlier activation left, so a repeated activation does not hold two
            // layout bindings or two visibility locks.
            mShown.Clear();
            Container.RefreshLayout()?.AddTo(mShown);
            // The special offers' and the offerwall's controllers keep working while the shop covers the game.
            OfferwallController?.GetComponent<InterfaceBasedVisibility>()?.LockStatus(VisibilityKey, true).AddTo(mShown);
            Refresh();
            // Has to follow Refresh, which draws the views being searched. It also comes after
            // Refresh's own scroll to SectionID, so a free briefcase takes precedence over the
            // requested section.
            if (IsFreeBriefcaseAvailable && ItemPooler.RentedItems.FirstOrDefault(static v => v.SkinName == FreeBriefcaseSkinName) is { } free)
                NavigateToSection(free.Transform);
        }

        /// <summary>Draws every section again, in the factory's order.</summary>
        public void Refresh()
        {
            // Both pools are swept before anything is rented, and also when there is no factory to
            // draw.
            SectionPooler.Sweep();
            ItemPooler.Sweep();
            if (FactorySetting is not { } factory) return;
            foreach (var section in factory.ShopSections)
            {
                if (section is null || SectionTemplate(factory, section) is not { } template) continue;
                // Must come before AnyValidElement is read, so the check sees the state this call
                // leaves behind.
                section.PrepareRender();
                if (!section.AnyValidElement.CurrentValue) continue;
                SectionPooler.Rent(template, Container, (view, _) => view.Setup(this, factory, section));
            }
            // Last, because the target is searched among the section views rented above.
            NavigateToSection(SectionID);
        }

        /// <summary>Scrolls to the first shown section whose id contains <paramref name="sectionID"/>.</summary>
        public void NavigateToSection(string? sectionID)
        {
            // Needed because every string contains the empty one: without this check an empty id
            // would match the first section that has an id.
            if (string.IsNullOrEmpty(sectionID)) return;
            // A case-sensitive part of the id is enough: "Cash" finds "HardCash" but not
            // "hardcash". With several matches the first rented view wins.
            var view = SectionPooler.RentedItems.FirstOrDefault(v => v.SectionSetting?.ID?.Contains(sectionID, StringComparison.Ordinal) == true);
            // The section's first child is the scroll target, so a section without children is
            // left alone.
            if (view is null || view.Transform.ChildCount == 0) return;
            NavigateToSection(view.Transform.GetChild(0));
        }

        /// <summary>
        /// Scrolls at once when the scroll view is active. Otherwise it tries once more a frame
        /// later, checking again that the view is active and the target still exists; if not, the
        /// request is dropped without another try.
        /// </summary>
        public void NavigateToSection(Transform? destination)
        {
            if (destination is not RectTransform target || ScrollRect is not { } scroll || Container is not { } content) return;
            if (scroll.IsActiveAndEnabled) scroll.SnapToVertical(content, target);
            // Still coming up: the scroll view starts moving once it is shown.
            else Observable.TimerFrame(1).SubscribeWithStateUntilDisableOrDestroy((scroll, content, target),
                static (_, s) => { if (s.scroll.IsActiveAndEnabled && !s.target.IsMissing()) s.scroll.SnapToVertical(s.content, s.target); }, this);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Releases the layout binding and the visibility lock as soon as the shop closes, not
            // only when it is destroyed.
            mShown.Clear();
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            base.OnDestroy();
        }
    }
}
