using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>One tab of a card collection: its button, its two looks, its notification mark and the lists it shows
    /// while active.</summary>
    public class CardTabElement : Behaviour
    {
        [SerializeField] public CardContainer[] CardContainer = Array.Empty<CardContainer>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public UIButtonRenderer? Button;

        public CardTabContainer? Container { get; private set; }

        public void Setup(CardTabContainer Container) => this.Container = Container;

        public void SetActiveTab(bool Status)
        {
            ContainerActive.SetActiveOptimized(Status);
            ContainerInactive.SetActiveOptimized(!Status);
        }

        public void OnActivateClicked()
        {
            if (Container is { } container) container.ActiveTabElement = this;
        }

        /// <summary>The tab has something to list: its first list holds a card.</summary>
        public bool HasCards => CardContainer.Length > 0 && CardContainer[0] is { } first && first.GetCardsCount() > 0;

        protected override void OnEnable()
        {
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, tab) => tab.OnActivateClicked(), this);
            var flags = CardContainer.Where(static c => c is not null).Select(static c => (Observable<bool>)c.HasNotification).ToArray();
            if (flags.Length == 0)
            {
                ContainerNotification.SetActiveOptimized(false);
                return;
            }
            Observable.CombineLatest(flags).Select(static all => Array.IndexOf(all, true) >= 0)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (on, tab) => tab.ContainerNotification.SetActiveOptimized(on), this);
        }
    }

    /// <summary>The tab strip: one element active at a time; the first shown element when none was chosen.</summary>
    public class CardTabContainer : Behaviour
    {
        [SerializeField] public CardTabElement[] TabElements = Array.Empty<CardTabElement>();

        private CardTabElement? mActiveTabElement;

        public bool HasInitilized { get; private set; }

        public CardTabElement? ActiveTabElement
        {
            get => mActiveTabElement;
            set
            {
                mActiveTabElement = value;
                foreach (var element in TabElements)
                    element?.SetActiveTab(ReferenceEquals(element, value));
            }
        }

        public void Setup()
        {
            if (HasInitilized) return;
            HasInitilized = true;
            foreach (var element in TabElements) element?.Setup(this);
            if (mActiveTabElement is null || !mActiveTabElement.GameObject.ActiveSelf)
                ActiveTabElement = TabElements.FirstOrDefault(static e => e is not null && e.GameObject.ActiveSelf);
            else ActiveTabElement = mActiveTabElement;
        }

        protected override void OnEnable() => Setup();

        protected override void OnDisable() => HasInitilized = false;
    }

    /// <summary>The base of the card collections: the close button, the views of the season or of the event, and the
    /// open sound.</summary>
    public abstract class BaseCardCollectionPopup : BaseDefaultPopup
    {
        public const string OpenSound = "CardShop";

        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public GameObject[] ContainerSeasonItem = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEventItem = Array.Empty<GameObject>();

        public FactorySetting? FactorySetting { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void ConstructCollection(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override string OpenSoundTrigger => OpenSound;

        /// <summary>An event runs: the factory played now is an event's.</summary>
        public bool InEvent => GameStateManager?.UserFactory.Value.Event is not null;

        public virtual void Show(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            var inEvent = InEvent;
            ContainerSeasonItem.SetActiveOptimized(!inEvent);
            ContainerEventItem.SetActiveOptimized(inEvent);
            // The top HUD's counters stay readable over the collection: a frame later, once the popup stack has given
            // this canvas its order, the HUD is drawn ten orders above it until the popup goes.
            if (Canvas is null) return;
            var raised = new SerialDisposable().AddTo(ActiveBindings);
            Observable.TimerFrame(1).Subscribe((this, raised), static (_, s) => s.raised.Disposable = s.Item1.RaiseTopHud()).AddTo(ActiveBindings);
        }

        private Canvas? mCanvas;
        private bool mCanvasLooked;

        /// <summary>The popup's own canvas, looked up once.</summary>
        public Canvas? Canvas
        {
            get
            {
                if (!mCanvasLooked) (mCanvas, mCanvasLooked) = (GetComponent<Canvas>(), true);
                return mCanvas;
            }
        }

        private IDisposable? RaiseTopHud()
        {
            if (Canvas is not { } canvas || PopupManager?.GameScene?.GameSkin?.TopHudCanvasOverrideComponent is not { } hud) return null;
            return hud.CanvasOrderLock.Lock(new CanvasOverrideComponent.CanvasOverride(canvas, TopHudOffset) { OverrideSorting = true });
        }

        /// <summary>How many orders above the collection the top HUD is drawn.</summary>
        public const int TopHudOffset = 10;

        /// <summary>Shows only the tab elements whose first list holds a card.</summary>
        protected static void ShowTabsWithCards(CardTabContainer? tabs)
        {
            if (tabs is null) return;
            foreach (var element in tabs.TabElements)
                element?.GameObject.SetActiveOptimized(element.HasCards);
        }
    }

    /// <summary>The character collection's tabs, by position.</summary>
    public enum CardTab
    {
        CharacterCard = 0,
        ManagerCard = 1,
        LegendaryCard = 2,
        SicarioCard = 3,
    }

    /// <summary>The character cards of the factory played now, in tabs, with a way to the shop's briefcases.</summary>
    public class CharacterCardCollectionPopup : BaseCardCollectionPopup
    {
        public const string StoreSection = "Shop-Section-Trunk";

        [SerializeField, Optional] public UIButtonRenderer? ButtonStore;
        [SerializeField, Optional] public GameObject? ContainerBanner;
        [SerializeField] public CardTabContainer? CardTabContainer;

        public int Tab { get; private set; }

        public void Show(FactorySetting FactorySetting, CardTab Tab) => Show(FactorySetting, (int)Tab);

        public void Show(FactorySetting FactorySetting, int Tab)
        {
            this.Tab = Tab;
            Show(FactorySetting);
            if (CardTabContainer is { } tabs && Tab >= 0 && Tab < tabs.TabElements.Length && tabs.TabElements[Tab] is { } element
                && element.GameObject.ActiveSelf)
                tabs.ActiveTabElement = element;
        }

        protected override void OnActivate()
        {
            base.OnActivate();
            ContainerBanner.SetActiveOptimized(FactorySetting?.Defaults?.CanShopBannerCardsPopup ?? false);
            ButtonStore?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OpenStore()).AddTo(ActiveBindings);
            ShowTabsWithCards(CardTabContainer);
            CloseUpTabButtons(CardTabContainer);
        }

        // The strip as built, before any closing up moved the buttons: where it starts, how wide it is, the gap.
        private (float From, float Span, float Gap)? mTabStrip;

        /// <summary>The buttons of the tabs shown share the strip that all of them span as built, so a tab without
        /// cards leaves no gap.</summary>
        private void CloseUpTabButtons(CardTabContainer? tabs)
        {
            if (tabs is null || tabs.TabElements.Length == 0) return;
            var buttons = tabs.TabElements.Select(static t => t?.Button?.Transform as RectTransform).ToArray();
            if (buttons.Any(static b => b is null)) return;
            if (mTabStrip is null)
            {
                var first = buttons[0]!;
                var last = buttons[^1]!;
                var gap = buttons.Length > 1 ? buttons[1]!.AnchoredPosition.X - first.AnchoredPosition.X - first.SizeDelta.X : 0;
                mTabStrip = (first.AnchoredPosition.X, last.AnchoredPosition.X + last.SizeDelta.X - first.AnchoredPosition.X, gap);
            }
            var (from, span, space) = mTabStrip.Value;
            var shown = buttons.Where((_, i) => tabs.TabElements[i].GameObject.ActiveSelf).ToArray();
            if (shown.Length == 0) return;
            var width = (span - space * (shown.Length - 1)) / shown.Length;
            for (var i = 0; i < shown.Length; i++)
            {
                shown[i]!.AnchoredPosition = new System.Numerics.Vector2(from + i * (width + space), shown[i]!.AnchoredPosition.Y);
                shown[i]!.SizeDelta = new System.Numerics.Vector2(width, shown[i]!.SizeDelta.Y);
            }
        }

        /// <summary>The shop, scrolled to its briefcases.</summary>
        protected virtual void OpenStore()
        {
            if (FactorySetting is { } factory) PopupManager?.GetPopup<ShopPopup>()?.Show(factory, StoreSection, false);
        }
    }

    /// <summary>The product cards of the factory played now; during an event only this chapter's products.</summary>
    public class ResourceCardCollectionPopup : BaseCardCollectionPopup
    {
        [SerializeField] public CardTabContainer? CardTabContainer;

        protected override void OnActivate()
        {
            base.OnActivate();
            if (CardTabContainer is not { } tabs) return;
            var inEvent = InEvent;
            foreach (var element in tabs.TabElements)
            {
                if (element is null) continue;
                // The popup outlives an event: the tab of all products it hid there comes back after it.
                if (element.CardContainer.Any(static c => c is ProductAllCardTab)) element.GameObject.SetActiveOptimized(!inEvent);
                if (inEvent && element.CardContainer.Any(static c => c is ProductSeasonCardTab)) tabs.ActiveTabElement = element;
            }
        }
    }

    /// <summary>The manager card tabs: only kinds that have cards, and the strip only when it offers a real choice.</summary>
    public class ManagerCardTabContainer : Behaviour
    {
        [SerializeField] public CardTabContainer? CardTabContainer;
        [SerializeField, Optional] public GameObject? TabBar;

        protected override void OnEnable()
        {
            if (CardTabContainer is not { } tabs) return;
            var shown = 0;
            foreach (var element in tabs.TabElements)
            {
                if (element is null) continue;
                var has = element.HasCards;
                element.GameObject.SetActiveOptimized(has);
                // A button kept in a shared strip goes with its tab.
                if (element.Button is { } button && !IsWithin(button.GameObject, element.GameObject)) button.GameObject.SetActiveOptimized(has);
                if (has) shown++;
            }
            TabBar.SetActiveOptimized(shown > 2);
            tabs.Setup();
        }

        private static bool IsWithin(GameObject child, GameObject ancestor)
        {
            for (var at = child; at is not null; at = at.Parent)
                if (ReferenceEquals(at, ancestor)) return true;
            return false;
        }
    }
}
