/*
 * Lets the player pick the level-up multiplier and keeps the row's highlight in step with the
 * chosen value. A click goes through Trigger into the attached property, and the highlight follows
 * from the property's own notification, so a change made elsewhere shows up too.
 * UpgradeMultiplierHUDComponent attaches the played factory's property when it is enabled. It
 * makes no difference which of the two is enabled first, because Attached is itself reactive.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Elements
{
    /// <summary>One choice of the level-up multiplier row.</summary>
    public class UpgradeMultiplierElement : Behaviour
    {
        [SerializeField] public UpgradeMultipliers UpgradeMultiplier = UpgradeMultipliers.One;
        [SerializeField] public GameObject? ActiveContainer;
        [SerializeField] public GameObject? InActiveContainer;
        private UIButtonRenderer? mButton;

        public UIButtonRenderer? Button => mButton ??= GetComponent<UIButtonRenderer>();

        public void Activate() => ChangeStatus(true);
        public void Deactivate() => ChangeStatus(false);

        public void ChangeStatus(bool active)
        {
            ActiveContainer.SetActiveOptimized(active);
            InActiveContainer.SetActiveOptimized(!active);
        }
    }

    /// <summary>The x1 / x10 / x50 / Max row: writes the attached multiplier property and highlights what it holds.
    /// Every row is attached to the same property of the factory, so one choice serves every station.</summary>
    public class UpgradeMultiplierContainer : Behaviour
    {
        private UpgradeMultiplierElement[]? mElements;
        private ReactiveProperty<ReactiveProperty<UpgradeMultipliers>?>? mAttached;
        /// <summary>
        /// Subscription to the values of the property attached now; replaced whenever another
        /// property is attached.
        /// </summary>
        public IDisposable? AttachedDisposable;
        /// <summary>
        /// Turns the highlighted element off again when disposed; null while nothing is
        /// highlighted.
        /// </summary>
        public IDisposable? ButtonState;
        private readonly CompositeDisposable mShown = new();

        public UpgradeMultiplierElement[] Elements => mElements ??= GameObject.GetComponentsInChildren<UpgradeMultiplierElement>(includeInactive: true);

        public ReactiveProperty<ReactiveProperty<UpgradeMultipliers>?> Attached => mAttached ??= new ReactiveProperty<ReactiveProperty<UpgradeMultipliers>?>(null);

        /// <summary>Sets the attached property to the element's choice; without one, nothing.</summary>
        public void Trigger(UpgradeMultiplierElement element)
        {
            if (Attached.Value is { } property) property.Value = element.UpgradeMultiplier;
        }

        protected override void OnEnable()
        {
            foreach (var element in Elements)
                element.Button?.OnClickAsObservable().Subscribe((this, element), static (_, s) => s.Item1.Trigger(s.element)).AddTo(mShown);
            // Two levels: this subscription sees which property is attached, the inner one sees
            // its values. The old inner one is disposed first, or the former property would go on
            // moving the highlight.
            Attached.Subscribe(this, static (property, self) =>
            {
                self.AttachedDisposable?.Dispose();
                self.AttachedDisposable = property?.Subscribe(self, static (value, s) => s.Highlight(value));
            }).AddTo(mShown);
        }

        private void Highlight(UpgradeMultipliers value)
        {
            // Only the element lit before and the new one are touched, so the elements must start
            // out inactive. A value that no element carries leaves the row without a highlight.
            ButtonState?.Dispose();
            ButtonState = null;
            var element = Elements.FirstOrDefault(e => e.UpgradeMultiplier == value);
            if (element is null) return;
            element.Activate();
            ButtonState = new DisposableAction(element.Deactivate);
        }

        protected override void OnDisable()
        {
            // The outer subscription ends first so that it cannot create a new inner one. The
            // inner one is not in mShown and needs its own disposal. Attached keeps its property,
            // and the next OnEnable restores the highlight from it.
            mShown.Clear();
            AttachedDisposable?.Dispose();
            AttachedDisposable = null;
            ButtonState?.Dispose();
            ButtonState = null;
        }
    }

    /// <summary>The HUD's row: the played factory's choice.</summary>
    public class UpgradeMultiplierHUDComponent : Behaviour
    {
        [SerializeField] public UpgradeMultiplierContainer? UpgradeMultiplierContainer;
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override void OnEnable()
        {
            // Without a played factory the row keeps whatever was attached before.
            if (UpgradeMultiplierContainer is not null && GameStateManager?.PlayedFactory?.State is { } factory)
                UpgradeMultiplierContainer.Attached.Value = factory.UpgradeMultiplier;
        }
    }
}
