using System.Collections;
using System.Numerics;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>One scripted step of a tutorial. A step is configuration shared by every run, so what one run needs
    /// lives in its routine; every operation that changes the scene hands back the disposable that undoes it.</summary>
    public abstract class BaseTutorialStepSetting
    {
        public const string SortingLayer = "Tutorial";
        public const int SortingOrder = 10;
        public const string DisableInteractionTag = "DisableInteraction";
        public const string CameraLockTag = "BaseTutorialStepSetting";
        /// <summary>The tag of a step's hold on a button's disable lock.</summary>
        public const string ButtonLockTag = CameraLockTag;
        /// <summary>Releases in this first part of a tap-to-continue wait do not count.</summary>
        public const double SkipGraceSeconds = 0.1;
        /// <summary>The overlay's opacity a step asks for when it gives none.</summary>
        public const float DefaultOverlayAlpha = 0.25f;
        /// <summary>A release this far (reference pixels) from its press ends a drag of the floor, not a tap.</summary>
        public const float DragSlop = 40;
        /// <summary>The band of the screen's height, from the top, where a floor element the hand points at can be
        /// reached; one outside it is brought to <see cref="ViewTargetAt"/>, clear of the narration above.</summary>
        public const float ViewTop = 0.3f, ViewBottom = 0.85f, ViewTargetAt = 0.7f;

        static BaseTutorialStepSetting() => DefineLayers();

        /// <summary>The tutorial's layer, after the layers whose views a step lifts (a mini-game's popups).</summary>
        public static void DefineLayers() => SortingLayers.Define(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer.PopupSortingLayer, SortingLayer);

        [JsonProperty("cameraPosition")] public float? CameraPosition;
        [JsonProperty("goal")] public IGoalSetting? GoalSetting;
        [JsonProperty("tags")] public TagSettingCollection? Tags;

        [JsonIgnore] public Scenes.SceneManager? SceneManager;
        [JsonIgnore] public Tarnwicks.Managers.EventManager? EventManager;
        [JsonIgnore] public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(Scenes.SceneManager sceneManager, Tarnwicks.Managers.EventManager eventManager, GameStateManager gameStateManager)
        {
            SceneManager = sceneManager;
            EventManager = eventManager;
            GameStateManager = gameStateManager;
        }

        public virtual bool ShouldLockPlayerState() => true;

        /// <summary>What the scene-changing operations of the step's current run hold (set by the runner for the run):
        /// a run that breaks off with an error is undone through it, so its input block or hand does not stay.</summary>
        [JsonIgnore] public CompositeDisposable? RunHold;

        protected T Held<T>(T disposable) where T : IDisposable
        {
            RunHold?.Add(disposable);
            return disposable;
        }

        public abstract IEnumerator ActivateAsync(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController);

        /// <summary>The camera move of the step, two frames on; the highlight layer is hidden.</summary>
        protected virtual CompositeDisposable Setup(GameScene GameScene, FactorySetting FactorySetting, GameSkin FactoryComponent, TutorialController TutorialController)
        {
            var set = new CompositeDisposable();
            if (CameraPosition is { } y)
                Observable.TimerFrame(2).Subscribe((GameScene, y), static (_, s) => s.GameScene.GameCamera?.MoveToPosition(s.y)).AddTo(set);
            TutorialController.HighlightContainer.SetActiveOptimized(false);
            return Held(set);
        }

        // ---- waits: each ends inside its first advance when its condition already holds ----

        /// <summary>Ends at the first value of the observable (the current one of a reactive value included).</summary>
        public IEnumerator AttachToSubject<T>(Observable<T> Observable, CompositeDisposable Container)
        {
            var holder = new WaitFlag();
            var subscription = Observable.Subscribe(holder, static (_, h) => h.Continue = true);
            Container.Add(subscription);
            while (!holder.Continue) yield return null;
            subscription.Dispose();
            Container.Remove(subscription);
        }

        /// <summary>Ends when the interface mode is current.</summary>
        protected IEnumerator WaitForInterface(GameScene GameScene, IGameInterface Interface, CompositeDisposable Container) =>
            AttachToSubject(GameScene.GameInterfaceController.Current.Where(Interface, static (current, wanted) => current.IsSupported(wanted)), Container);

        /// <summary>Ends the advance after the frames have passed.</summary>
        public IEnumerator AttachTimerFrame(int FrameCount, CompositeDisposable Container)
        {
            var holder = new WaitFlag();
            Observable.TimerFrame(FrameCount).Subscribe(holder, static (_, h) => h.Continue = true).AddTo(Container);
            do yield return null;
            while (!holder.Continue);
        }

        /// <summary>Ends the advance after the game seconds have passed.</summary>
        protected IEnumerator AttachTimer(double Time, CompositeDisposable Container)
        {
            var holder = new WaitFlag();
            Observable.Timer(TimeSpan.FromSeconds(Time)).Subscribe(holder, static (_, h) => h.Continue = true).AddTo(Container);
            do yield return null;
            while (!holder.Continue);
        }

        /// <summary>Ends only when the mode was reached and is still current the frames later.</summary>
        protected IEnumerator AttachTimerFrameOnInterface(int FrameCount, GameScene GameScene, IGameInterface Interface, CompositeDisposable Container)
        {
            while (true)
            {
                var wait = WaitForInterface(GameScene, Interface, Container);
                while (wait.MoveNext()) yield return wait.Current;
                var frames = AttachTimerFrame(FrameCount, Container);
                while (frames.MoveNext()) yield return frames.Current;
                if (ReferenceEquals(GameScene.GameInterfaceController.Current.CurrentValue, Interface)) yield break;
            }
        }

        /// <summary>Tap to continue: the first release of the pointer anywhere after a short grace, read from the raw
        /// input so it counts while every button is blocked.</summary>
        protected IEnumerator AttachToSkip(CompositeDisposable Container)
        {
            var grace = AttachTimer(SkipGraceSeconds, Container);
            while (grace.MoveNext()) yield return grace.Current;
            Vector2? pressedAt = null;
            while (true)
            {
                var input = GameEngine.Require().Input;
                if (input.PointerDown) pressedAt = input.PointerPosition;
                // The floor can be dragged under the narration; a drag's release pages nothing.
                if (input.PointerUp && !(pressedAt is { } from && Vector2.Distance(from, input.PointerPosition) > DragSlop)) break;
                if (input.PointerUp) pressedAt = null;
                yield return null;
            }
            yield return null;
        }

        private sealed class WaitFlag
        {
            public bool Continue;
        }

        // ---- lifting, blocking and pointing ----

        /// <summary>Draws the element above the overlay through a canvas of its own (its existing canvas, changed).</summary>
        protected IDisposable SetupCanvas(Component Element)
        {
            if (Element.GetComponent<Canvas>() is { } canvas) return Held(ModifyCanvas(canvas));
            var added = Element.GameObject.AddComponent<Canvas>();
            added.OverrideSorting = true;
            added.SortingLayerName = SortingLayer;
            added.SortingOrder = SortingOrder;
            return Held(new DisposableAction(() => { if (!EngineObject.IsMissing(added)) EngineObject.Destroy(added); }));
        }

        private static IDisposable ModifyCanvas(Canvas Element)
        {
            var (layer, order, overriding) = (Element.SortingLayerName, Element.SortingOrder, Element.OverrideSorting);
            Element.OverrideSorting = true;
            Element.SortingLayerName = SortingLayer;
            Element.SortingOrder = SortingOrder;
            return new DisposableAction(() =>
            {
                if (EngineObject.IsMissing(Element)) return;
                Element.SortingLayerName = layer;
                Element.SortingOrder = order;
                Element.OverrideSorting = overriding;
            });
        }

        /// <summary>Lifts a floor element: its sorting group goes to the tutorial's layer and order (one made for it
        /// when it has none), so it draws over the floor around it; and as the world is drawn below every screen layer,
        /// the overlay leaves the element's area clear.</summary>
        protected IDisposable AddSortingGroup(Component Element)
        {
            var set = new CompositeDisposable();
            if (EngineObject.IsMissing(Element)) return set;
            if (Element.GetComponent<SortingGroup>() is { } group) set.Add(ModifySortingGroup(group));
            else
            {
                var added = Element.GameObject.AddComponent<SortingGroup>();
                added.SortingLayerName = SortingLayer;
                added.SortingOrder = SortingOrder;
                set.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(added)) EngineObject.Destroy(added); }));
            }
            if (TutorialOverlay.Current is { } overlay) set.Add(overlay.AddHole(Element));
            return Held(set);
        }

        private static IDisposable ModifySortingGroup(SortingGroup Element)
        {
            var (layer, order) = (Element.SortingLayerName, Element.SortingOrder);
            Element.SortingLayerName = SortingLayer;
            Element.SortingOrder = SortingOrder;
            return new DisposableAction(() =>
            {
                if (EngineObject.IsMissing(Element)) return;
                Element.SortingLayerName = layer;
                Element.SortingOrder = order;
            });
        }

        protected CompositeDisposable AddSortingGroup(IEnumerable<Component> Elements)
        {
            var set = new CompositeDisposable();
            foreach (var element in Elements) set.Add(AddSortingGroup(element));
            return set;
        }

        protected CompositeDisposable ElementDisable(GameObject Element)
        {
            var set = new CompositeDisposable();
            Element.SetActiveOptimized(false);
            set.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(Element)) Element.SetActiveOptimized(true); }));
            return Held(set);
        }

        /// <summary>Holds the button off through its disable lock, so the undo gives back only this hold: a button
        /// that was off before, or that something else switched off meanwhile, stays off.</summary>
        public CompositeDisposable DisableButtonInteractability(UIButtonRenderer? Element)
        {
            var set = new CompositeDisposable();
            if (Element is null || EngineObject.IsMissing(Element)) return set;
            var wasInteractable = Element.Interactable;
            var hold = Element.DisableLock.Lock(ButtonLockTag);
            Element.Interactable = false;
            set.Add(new DisposableAction(() =>
            {
                hold.Dispose();
                if (!wasInteractable && !EngineObject.IsMissing(Element)) Element.Interactable = false;
            }));
            return Held(set);
        }

        /// <summary>Lifts the element and gives it a tap switch of its own, made after the block and so switched on. A
        /// switch the block itself put there (on a canvas that had none) counts as none: it is switched on for the lift
        /// and off again after it, while the block lasts.</summary>
        public CompositeDisposable UIElementEnableInteraction(Component? Element)
        {
            var set = new CompositeDisposable();
            if (Element is null || EngineObject.IsMissing(Element)) return set;
            var canvas = SetupCanvas(Element);
            var tester = Element.GetComponent<HitTester>();
            var added = tester is null ? Element.GameObject.AddComponent<HitTester>() : null;
            var freed = tester is { Enabled: false } && sBlockTesters.TryGetValue(tester, out _) ? tester : null;
            if (freed is not null) freed.Enabled = true;
            set.Add(new DisposableAction(() =>
            {
                if (added is not null && !EngineObject.IsMissing(added)) EngineObject.Destroy(added);
                if (freed is not null && !EngineObject.IsMissing(freed) && sBlockTesters.TryGetValue(freed, out _)) freed.Enabled = false;
                canvas.Dispose();
            }));
            return Held(set);
        }

        /// <summary>The tap switches a block added to canvases that had none, while it lasts.</summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HitTester, object> sBlockTesters = new();

        /// <summary>Frees the floor buttons for good: every holder of their disable lock lets go.</summary>
        protected CompositeDisposable SetupRendererObjectInteraction(ButtonRenderer? Element) =>
            SetupRendererObjectInteraction(Element is null ? Array.Empty<ButtonRenderer>() : new[] { Element });

        protected CompositeDisposable SetupRendererObjectInteraction(IEnumerable<ButtonRenderer> Elements)
        {
            foreach (var button in Elements)
                if (!EngineObject.IsMissing(button)) button.ReleaseAllDisabledLock();
            return new CompositeDisposable();
        }

        /// <summary>Blocks every input of the scene as it is now: the screen layers' taps, the floor's buttons, the
        /// HUD, the back key and, unless the caller leaves it free, the camera's drag. What opens later takes taps.</summary>
        public CompositeDisposable DisableOtherItemsInteraction(GameScene GameScene, bool LockCamera = true)
        {
            var set = new CompositeDisposable();
            var canvases = new List<Canvas>();
            var buttons = new List<ButtonRenderer>();
            foreach (var root in GameScene.GameObject.Scene?.GetRootGameObjects() ?? new[] { GameScene.GameObject })
            {
                root.GetComponentsInChildren(canvases);
                root.GetComponentsInChildren(buttons);
            }
            if (GameScene.GameSkin?.InterfaceBasedHUDInteraction is { } hud)
                set.Add(hud.ForceDisableLock.Lock(DisableInteractionTag));
            if (GameScene.TutorialController is { } controller) set.Add(controller.IsDisabledInteraction.Lock(DisableInteractionTag));
            foreach (var canvas in canvases)
            {
                if (!canvas.DrawsSeparately || canvas.GetComponent<TutorialLayer>() is not null) continue;
                var tester = canvas.GetComponent<HitTester>();
                if (tester is null)
                {
                    var added = canvas.GameObject.AddComponent<HitTester>();
                    added.Enabled = false;
                    sBlockTesters.AddOrUpdate(added, added);
                    set.Add(new DisposableAction(() =>
                    {
                        sBlockTesters.Remove(added);
                        if (!EngineObject.IsMissing(added)) EngineObject.DestroyImmediate(added);
                    }));
                }
                else if (tester.Enabled)
                {
                    tester.Enabled = false;
                    set.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(tester)) tester.Enabled = true; }));
                }
            }
            foreach (var button in buttons) set.Add(button.DisabledLock());
            if (LockCamera && GameScene.GameCamera is { } camera) set.Add(camera.UserControlLock.Lock(CameraLockTag));
            return Held(set);
        }

        public CompositeDisposable DisableScrollInteractability(IEnumerable<ScrollRect> Elements)
        {
            var set = new CompositeDisposable();
            foreach (var scroll in Elements)
            {
                if (scroll is null || EngineObject.IsMissing(scroll) || !scroll.Enabled) continue;
                scroll.Enabled = false;
                set.Add(new DisposableAction(() => { if (!EngineObject.IsMissing(scroll)) scroll.Enabled = true; }));
            }
            return Held(set);
        }

        /// <summary>Lifts and frees the season panel's row of the step's goal, when it is shown.</summary>
        protected CompositeDisposable BringGoalToForward(GameSkin FactoryComponent)
        {
            var set = new CompositeDisposable();
            if (GoalSetting is not { } goal) return set;
            var panel = FindInScene<SeasonComponent>(FactoryComponent.GameObject);
            if (panel?.GetGoalByGoalSetting(goal) is { } row) set.Add(UIElementEnableInteraction(row));
            return set;
        }

        /// <summary>Sets the overlay's opacity for the step (an unset opacity gives the default one).</summary>
        protected IDisposable ChangeOverlayAlpha(TutorialController TutorialController, float amount)
        {
            if (TutorialController.ImageOverlay is not { } overlay) return Disposable.Empty;
            var before = overlay.Color;
            overlay.Color = before with { A = (byte)Math.Round(Math.Clamp(amount == 0 ? DefaultOverlayAlpha : amount, 0f, 1f) * 255) };
            return Held(new DisposableAction(() => overlay.Color = before));
        }

        /// <summary>Points the hand at the element; a floor element out of reach is brought into view first.</summary>
        public IDisposable SetHandPointer(TutorialController TutorialController, Component? Element, Vector2 Offset, float Rotation)
        {
            if (TutorialController.TutorialPointer is not { } pointer || Element is null) return Disposable.Empty;
            BringIntoView(TutorialController.GameScene, Element);
            return Held(pointer.Create(Element.Transform, new Vector3(Offset.X, Offset.Y, 0), Rotation));
        }

        protected void InterfaceBasedHandPointer(TutorialController TutorialController, CompositeDisposable Container, IGameInterface Interface, GameScene GameScene,
            Component? Element, Observable<bool> CanActive, Vector2 Offset, float Rotation)
        {
            if (TutorialController.TutorialPointer is not { } pointer || Element is null) return;
            BringIntoView(GameScene, Element);
            pointer.Create(Interface, GameScene, Element.Transform, new Vector3(Offset.X, Offset.Y, 0), Rotation, CanActive, Container);
        }

        /// <summary>Glides the floor's camera so that an element of the floor stands where a finger reaches it, clear
        /// of the narration; an element already there, or one on a screen layer, needs nothing. Where the camera is
        /// heading counts, so a glide under way to elsewhere does not carry the element off.</summary>
        public static void BringIntoView(GameScene? GameScene, Component Element)
        {
            if (EngineObject.IsMissing(Element) || Element.Transform is RectTransform || Element.GetComponentInParent<GameSkin>(includeInactive: true) is null) return;
            if (GameScene?.GameCamera is not { AttachedCamera: { } camera } swipe || EngineObject.IsMissing(swipe) || EngineObject.IsMissing(camera)) return;
            var half = camera.OrthographicSize;
            if (half <= 0) return;
            var cameraY = swipe.flag ? swipe.target_position.Y : camera.Transform.Position.Y;
            // Where a finger presses it: the middle of its tap area, which can stand well away from its origin.
            var area = Element.GetComponent<BoxCollider2D>() ?? Element.GetComponentInChildren<BoxCollider2D>(includeInactive: true);
            var y = area is not null ? (area.Bounds.Min.Y + area.Bounds.Max.Y) / 2 : Element.Transform.Position.Y;
            var fromTop = 0.5f + (cameraY - y) / (2 * half);
            if (fromTop is >= ViewTop and <= ViewBottom) return;
            swipe.MoveToPosition(y + (ViewTargetAt - 0.5f) * 2 * half);
        }

        /// <summary>The first component of the type in the scene of the object, shown or not.</summary>
        protected static T? FindInScene<T>(GameObject near) where T : class
        {
            foreach (var root in near.Scene?.GetRootGameObjects() ?? new[] { near })
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
            return null;
        }
    }
}
