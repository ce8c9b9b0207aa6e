/*
 * Shows details of one inventory item and a row of buttons for its actions. Show stores the item
 * and count, then OnActivate fills the header and rents one ItemInformationButton from the pool
 * for each ButtonParameter the item returns. A click on a row leads to ButtonTrigger, which may
 * first close the popups and then invokes the parameter's callback with the game scene.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>A picture for the icon key an item gives one of its buttons.</summary>
    public class IconCollection
    {
        /// <summary>
        /// Compared ordinally with a parameter's IconKey, so letter case counts, and the first
        /// match wins.
        /// </summary>
        public string? Key;
        public Sprite? Icon;
    }

    /// <summary>Explains one inventory: its icon, title, information text, the amount owned and the actions it offers.</summary>
    public class ItemInformationPopup : BaseDefaultPopup
    {
        [SerializeField, Optional] public GameObject? ContainerBanner;
        [SerializeField, Optional] public GameObject? ContainerIcon;
        [SerializeField, Optional] public Image? ImageBanner;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextDescription;
        [SerializeField] public Text? TextInventoryCount;
        [SerializeField] public GameObject? ContainerButtons;
        [SerializeField] public GameObject? ContainerInventoryCount;
        [SerializeField] public ItemInformationButton? ItemInformationButtonPreset;
        public IconCollection[] IconCollection = Array.Empty<IconCollection>();

        private ObjectPooler<ItemInformationButton>? mPool;
        /// <summary>
        /// Collected on the first fill and then reused. Layout groups added afterwards are not in
        /// it; each row marks its own in Setup.
        /// </summary>
        private LayoutGroup[]? mLayoutGroups;
        /// <summary>
        /// Holds the current icon attachment. Assigning a new value disposes the previous one, so
        /// an earlier item's icon does not stay attached.
        /// </summary>
        private readonly SerialDisposable mIcon = new();
        protected SerializationManager? SerializationManager;
        protected GameStateManager? GameStateManager;

        public IInventoryItem? Item { get; private set; }
        public double InventoryCount { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        /// <summary>
        /// Created on first use from the preset and the preset's parent, so both the injection and
        /// the preset must be in place by then.
        /// </summary>
        public ObjectPooler<ItemInformationButton> Pool =>
            mPool ??= ObjectPooler<ItemInformationButton>.Create(SerializationManager, ItemInformationButtonPreset?.Transform.Parent, ItemInformationButtonPreset, 5);

        public void Show(IInventoryItem Item, double InventoryCount)
        {
            // Both values must be set before ShowInternal, since OnActivate reads them and takes
            // no arguments.
            this.Item = Item;
            this.InventoryCount = InventoryCount;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Runs before anything is rented, and ahead of the item check, so that rows from an
            // earlier item do not linger beside new ones.
            Pool.Sweep();
            if (Item is not { } item) return;
            // An item that cannot attach an icon assigns null, which still releases the previous
            // attachment.
            mIcon.Disposable = item is IAttachableIcon icon ? icon.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default) : null;
            // Only an IShoppable has a title; for other items null is passed on.
            TextTitle.SetLocalText((item as IShoppable)?.Title);
            TextDescription.SetLocalText(item.InformationText);
            // A count of zero or less hides the whole counter, so the text set next is not seen.
            ContainerInventoryCount.SetActiveOptimized(InventoryCount > 0);
            TextInventoryCount.SetLocalText(CurrencyFormatter.ToFormatted(InventoryCount, 0));
            // An item may return null for "no actions"; it is treated as an empty array and the
            // button area is hidden.
            var buttons = item.GetInformationPopupButtons() ?? Array.Empty<ButtonParameter>();
            ContainerButtons.SetActiveOptimized(buttons.Length > 0);
            foreach (var parameter in buttons)
            {
                if (parameter is null) continue;
                // An icon key with no entry in IconCollection gives null, and the row then hides
                // its image instead of failing.
                var picture = parameter.HasIcon
                    ? IconCollection.FirstOrDefault(c => string.Equals(c.Key, parameter.IconKey, StringComparison.Ordinal))?.Icon
                    : null;
                Pool.Rent(initialize: (row, _) => row.Setup(parameter, picture));
            }
            // Done last, once texts and rows are in place, because their sizes decide the layout.
            foreach (var group in mLayoutGroups ??= GameObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true))
                if (group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        protected override void OnDestroy()
        {
            mIcon.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>One action of the information popup.</summary>
    public class ItemInformationButton : Behaviour
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TestMessage;
        [SerializeField] public UIButtonRenderer? ButtonConfirmation;

        private LayoutGroup[]? mLayoutGroups;
        /// <summary>
        /// Replaced on each Setup and read at click time, so a reused row acts for its latest
        /// parameter.
        /// </summary>
        private ButtonParameter? mParameter;
        protected GameScene? GameScene;

        [Inject]
        public void Construct(GameScene gameScene) => GameScene = gameScene;

        /// <summary>
        /// Rows are pooled, so image and caption are switched explicitly both on and off; otherwise
        /// a row could keep showing parts of its previous action.
        /// </summary>
        public void Setup(ButtonParameter parameter, Sprite? Icon)
        {
            mParameter = parameter;
            ImageIcon?.GameObject.SetActiveOptimized(Icon is not null);
            if (ImageIcon is not null && Icon is not null) ImageIcon.Sprite = Icon;
            TestMessage?.GameObject.SetActiveOptimized(parameter.HasCaption);
            if (parameter.HasCaption) TestMessage.GetLocalizedTextComponent()?.SetLocalText(parameter.Caption);
            foreach (var group in mLayoutGroups ??= GameObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true))
                if (group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        /// <summary>
        /// Subscribes on each enable and lets go on disable, so a row going in and out of the pool
        /// keeps a single handler. The null check covers a click on a row that has not been set up.
        /// </summary>
        protected override void OnEnable() =>
            ButtonConfirmation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) =>
            {
                if (row.mParameter is { } parameter) row.ButtonTrigger(parameter);
            }, this);

        public void ButtonTrigger(ButtonParameter parameter)
        {
            if (parameter.ClosePopupBeforePerformingAction)
            {
                var information = GameObject.GetComponentInParent<ItemInformationPopup>();
                // Taken before Hide, so finding the overviews does not depend on a popup that is
                // already closing. The list is copied with ToArray because hiding a popup may
                // change ActivePopups during the loop.
                var popups = information?.PopupManager;
                information?.Hide();
                // The inventory overview the information was opened from goes as well: the action leads elsewhere.
                if (popups is not null)
                    foreach (var overview in popups.ActivePopups.OfType<Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopup>().ToArray())
                        overview.Hide();
            }
            // Comes after the closing, so whatever the action opens is not caught by the loop
            // above. Without a game scene the callback is not invoked.
            if (GameScene is { } scene) parameter.CallBack?.Invoke(scene);
        }
    }
}
