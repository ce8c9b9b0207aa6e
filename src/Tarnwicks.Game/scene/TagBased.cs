using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Tag
{
    /// <summary>A view bound to feature tags of the factory the player is in: active while all of them are on.</summary>
    public abstract class BaseTagBased : Behaviour
    {
        [SerializeField] public Behaviour[] CustomBehaviours = Array.Empty<Behaviour>();
        [SerializeField] public ScriptableTag[] Tags = Array.Empty<ScriptableTag>();
        /// <summary>Revert actions of the inactive treatment; empty while active.</summary>
        protected readonly List<IDisposable> DisableDisposables = new();

        protected GameStateManager? GameStateManager;
        protected AssetReferences? AssetReferences;
        protected DiContainer? DiContainer;

        [Inject]
        public void Construct(GameStateManager gameStateManager, AssetReferences assetReferences, DiContainer diContainer)
        {
            GameStateManager = gameStateManager;
            AssetReferences = assetReferences;
            DiContainer = diContainer;
        }

        public void SwitchStatus(bool IsActive) => SwitchStatusInternal(IsActive);

        protected abstract void SwitchStatusInternal(bool IsActive);

        protected override void OnEnable() => EvaluateTags();

        /// <summary>Follows the tags of the factory the player is in now, until the view is hidden.</summary>
        protected void EvaluateTags()
        {
            var setting = GameStateManager?.UserFactory.Value.Factory;
            var factory = setting?.State;
            if (factory is null) return;
            var names = new List<string>();
            foreach (var tag in Tags)
                if (tag is not null && !string.IsNullOrEmpty(tag.TagName) && Holds(setting!, tag.TagName)) names.Add(tag.TagName);
            // A view with no tag has nothing holding it back.
            if (names.Count == 0)
            {
                SwitchStatusInternal(true);
                return;
            }
            var flags = names.Select(name => (Observable<bool>)factory.GetTagStatus(name)).ToArray();
            Observable.CombineLatest(flags)
                .Select(static values => Array.TrueForAll(values, static v => v))
                .DistinctUntilChanged()
                .SubscribeWithStateUntilDisableOrDestroy(this, static (active, view) => view.SwitchStatusInternal(active), this);
        }

        /// <summary>Whether the tag holds the view back in this factory; every tag does, unless a kind says otherwise.</summary>
        protected virtual bool Holds(FactorySetting factory, string tag) => true;

        protected void ReleaseDisableDisposables()
        {
            var held = DisableDisposables.ToArray();
            DisableDisposables.Clear();
            foreach (var disposable in held) disposable.Dispose();
        }
    }

    /// <summary>Treats the components under its object while inactive; where several managers hold one object the one
    /// with the highest priority decides.</summary>
    public abstract class BaseTagBasedComponents : BaseTagBased
    {
        public abstract int Priority { get; }
        public abstract void AddressBehaviour(Behaviour behaviour, List<IDisposable> reverts);
        public abstract void AddressImage(Image image, List<IDisposable> reverts);
        public abstract void AddressRenderer(SpriteRenderer renderer, List<IDisposable> reverts);

        /// <summary>Greys a text in both treatments: 0.3 R + 0.59 G + 0.11 B, alpha kept.</summary>
        public void AddressText(Text text, List<IDisposable> reverts)
        {
            var before = text.Color;
            var grey = (byte)Math.Clamp(MathF.Round(0.3f * before.R + 0.59f * before.G + 0.11f * before.B), 0, 255);
            text.Color = new Color(grey, grey, grey, before.A);
            reverts.Add(new DisposableAction(() => text.Color = before));
        }

        protected static void DisableBehaviour(Behaviour behaviour, List<IDisposable> reverts)
        {
            // One already off stays off when the treatment ends.
            if (!behaviour.Enabled) return;
            behaviour.Enabled = false;
            reverts.Add(new DisposableAction(() => behaviour.Enabled = true));
        }

        protected override void SwitchStatusInternal(bool IsActive)
        {
            if (IsActive)
            {
                ReleaseDisableDisposables();
                return;
            }
            if (DisableDisposables.Count > 0) return;
            foreach (var component in TagInternalComponent.Parse(GameObject))
            {
                var holder = DiContainer is not null
                    ? component.GetOrAddComponent<TagInternalComponent>(DiContainer)
                    : component.GetOrAddComponent<TagInternalComponent>();
                DisableDisposables.Add(holder.AddDependency(this));
            }
            foreach (var behaviour in CustomBehaviours)
                if (!behaviour.IsMissing()) DisableBehaviour(behaviour, DisableDisposables);
        }
    }

    /// <summary>Greys out and disables.</summary>
    public class TagBasedInteractibility : BaseTagBasedComponents
    {
        public override int Priority => 0;

        public override void AddressBehaviour(Behaviour behaviour, List<IDisposable> reverts) => DisableBehaviour(behaviour, reverts);

        public override void AddressImage(Image image, List<IDisposable> reverts)
        {
            var before = image.Material;
            image.Material = AssetReferences?.MaterialImageGrayscale ?? UIMaterial.Grayscale;
            reverts.Add(new DisposableAction(() => image.Material = before));
        }

        public override void AddressRenderer(SpriteRenderer renderer, List<IDisposable> reverts)
        {
            var before = renderer.Material;
            renderer.Material = AssetReferences?.MaterialSpriteGrayscale ?? SpriteMaterial.Grayscale;
            reverts.Add(new DisposableAction(() => renderer.Material = before));
        }
    }

    /// <summary>Hides (renderers and images off, texts grey, the rest disabled).</summary>
    public class TagBasedVisibility : BaseTagBasedComponents
    {
        public override int Priority => 100;

        public override void AddressBehaviour(Behaviour behaviour, List<IDisposable> reverts) => DisableBehaviour(behaviour, reverts);
        public override void AddressImage(Image image, List<IDisposable> reverts) => DisableBehaviour(image, reverts);
        public override void AddressRenderer(SpriteRenderer renderer, List<IDisposable> reverts) => DisableBehaviour(renderer, reverts);
    }

    /// <summary>Shows its containers while active, hides them otherwise.</summary>
    public class TagBasedVisibilityGameObject : BaseTagBased
    {
        [SerializeField] public GameObject[] Containers = Array.Empty<GameObject>();

        protected override void SwitchStatusInternal(bool IsActive) => Containers.SetActiveOptimized(IsActive);
    }

    /// <summary>A HUD feature that its tutorial brings in: hidden until the tutorial step that presents it sets its tag.
    /// A tag that none of the factory's tutorials sets (an event's factory has tutorials of its own) never would be set,
    /// so there it holds nothing back.</summary>
    public class TutorialTagVisibility : TagBasedVisibilityGameObject
    {
        /// <summary>Whether the feature is shown, as the tags last decided.</summary>
        public bool IsOpen { get; private set; } = true;

        protected override bool Holds(FactorySetting factory, string tag) => Tarnwicks.Story.TutorialTags.IsSetByTutorials(factory, tag);

        protected override void SwitchStatusInternal(bool IsActive)
        {
            IsOpen = IsActive;
            base.SwitchStatusInternal(IsActive);
        }
    }

    /// <summary>A HUD button of a feature that opens with the seasons: while its tags are off it shows its locked look,
    /// and a tap explains for 2 seconds when the feature opens instead of acting.</summary>
    public abstract class BaseTagBasedButtonToolTip : BaseTagBased
    {
        public const string ToolTipCurrentChapterTextKey = "HUD.Button.Current.Chapter.Tooltip";
        public const float ToolTipSeconds = 2f;

        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInActive = Array.Empty<GameObject>();
        [SerializeField] public Transform? ContainerToolTip;

        private UIButtonRenderer? mButtonComponent;
        protected GameScene? GameScene;
        protected GameConfigManager? GameConfigManager;

        [Inject]
        public void ConstructToolTip(GameScene gameScene, GameConfigManager gameConfigManager)
        {
            GameScene = gameScene;
            GameConfigManager = gameConfigManager;
        }

        public UIButtonRenderer? ButtonComponent => mButtonComponent ??= GetComponent<UIButtonRenderer>();
        public bool CurrentStatus { get; private set; } = true;

        protected abstract string ToolTipTextKey { get; }
        protected abstract ContentTextParameterized ToolTipContentTextComponent { get; }
        protected abstract void OnButtonClicked();
        protected abstract void Setup();

        protected override void SwitchStatusInternal(bool IsActive)
        {
            CurrentStatus = IsActive;
            ContainerActive.SetActiveOptimized(IsActive);
            ContainerInActive.SetActiveOptimized(!IsActive);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Setup();
            ButtonComponent?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, button) => button.OnTapped(), this);
        }

        private void OnTapped()
        {
            if (CurrentStatus)
            {
                OnButtonClicked();
                return;
            }
            var anchor = ContainerToolTip ?? Transform;
            GameScene?.ToolTipComponent?.ShowToolTip(ToolTipContentTextComponent, anchor.Position, ToolTipSeconds);
        }
    }

    /// <summary>Put on an object whose components tag managers treat; applies the treatment of the strongest holder
    /// and reverts it exactly when the holders change.</summary>
    public class TagInternalComponent : Behaviour
    {
        [SerializeField] public Component[] IgnoreComponents = Array.Empty<Component>();

        private ExecutionLock<BaseTagBasedComponents>? mManagerLocks;
        private readonly List<IDisposable> LockedDisposable = new();
        protected AssetReferences? AssetReferences;

        [Inject]
        public void Construct(AssetReferences assetReferences) => AssetReferences = assetReferences;

        private ExecutionLock<BaseTagBasedComponents> ManagerLocks
        {
            get
            {
                if (mManagerLocks is not null) return mManagerLocks;
                mManagerLocks = new ExecutionLock<BaseTagBasedComponents>();
                mManagerLocks.OnLocksChanged.Subscribe(this, static (holders, c) => c.Arbitrate(holders));
                return mManagerLocks;
            }
        }

        public IDisposable AddDependency(BaseTagBasedComponents ManagerComponent) => ManagerLocks.Lock(ManagerComponent);

        /// <summary>Every button, 2D collider, animator, image, sprite renderer and text on the view or below it,
        /// inactive ones included, kind by kind.</summary>
        public static List<Component> Parse(GameObject view)
        {
            var found = new List<Component>();
            found.AddRange(view.GetComponentsInChildren<Button>(includeInactive: true));
            found.AddRange(view.GetComponentsInChildren<Collider2D>(includeInactive: true));
            found.AddRange(view.GetComponentsInChildren<Animator>(includeInactive: true));
            found.AddRange(view.GetComponentsInChildren<Image>(includeInactive: true));
            found.AddRange(view.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
            found.AddRange(view.GetComponentsInChildren<Text>(includeInactive: true));
            return found;
        }

        private void Arbitrate(BaseTagBasedComponents[] holders)
        {
            BaseTagBasedComponents? chosen = null;
            foreach (var holder in holders)
                if (chosen is null || holder.Priority > chosen.Priority) chosen = holder;
            var applied = LockedDisposable.ToArray();
            LockedDisposable.Clear();
            // Undone newest first, so a component treated twice gets back what it had before the first.
            for (var i = applied.Length - 1; i >= 0; i--) applied[i].Dispose();
            if (chosen is null) return;
            foreach (var component in OwnComponents())
            {
                switch (component)
                {
                    case Text text: chosen.AddressText(text, LockedDisposable); break;
                    case SpriteRenderer renderer: chosen.AddressRenderer(renderer, LockedDisposable); break;
                    case Image image: chosen.AddressImage(image, LockedDisposable); break;
                    case Behaviour behaviour: chosen.AddressBehaviour(behaviour, LockedDisposable); break;
                }
            }
        }

        private IEnumerable<Component> OwnComponents()
        {
            Component?[] own =
            {
                GetComponent<UIButtonRenderer>() ?? (Component?)GetComponent<Button>(),
                GetComponent<Collider2D>(),
                GetComponent<Animator>(),
                GetComponent<Image>(),
                GetComponent<SpriteRenderer>(),
                GetComponent<Text>(),
            };
            foreach (var component in own)
                if (!component.IsMissing() && Array.IndexOf(IgnoreComponents, component) < 0) yield return component!;
        }
    }
}
