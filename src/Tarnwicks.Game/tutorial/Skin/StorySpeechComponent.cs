using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Core;
using Tarnwicks.Managers;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A view the stage can pool: its return action gives it back.</summary>
    public interface IBaseStoryComponentCachable
    {
        void SetReturnAction(Action<StorySpeechComponent> CallBack);
    }

    /// <summary>A view a story puts on its stage, known by its own name (a bubble's is its pool's key).</summary>
    public abstract class BaseStoryComponent : Behaviour
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;

        public string Skin { get => _skinName; set => _skinName = value; }
        public string SkinName { get => _skinName; set => _skinName = value; }
    }

    /// <summary>A story speech bubble's view; its template is filed by name in the common skin. A text too long for
    /// the bubble is split into pages shown one at a time.</summary>
    public class StorySpeechComponent : BaseStoryComponent, ISkin, IBaseStoryComponentCachable, IDisposable
    {
        [Engine.UI.SerializeField] public Text? TextDialogue;
        [Engine.UI.SerializeField] public RectTransform? Bubble;
        /// <summary>The tails, told apart by object name.</summary>
        [Engine.UI.SerializeField] public GameObject[] Notches = Array.Empty<GameObject>();
        [Engine.UI.SerializeField] public GameObject? DefaultNotch;
        [Engine.UI.SerializeField] public Vector2 DefaultSize = new(BuiltInNarration.BubbleWidth, BuiltInNarration.BubbleHeight);

        private Vector2? mSizeOffset;

        /// <summary>The margin around the text: the text area is the bubble's size less this. Unless set, the margin
        /// the view was made with.</summary>
        public Vector2 SizeOffset
        {
            get => mSizeOffset ??= Bubble is not null && TextDialogue is not null ? Bubble.Size - TextDialogue.RectTransform.Size : Vector2.Zero;
            set => mSizeOffset = value;
        }

        private readonly List<string> mPages = new();
        private int mCurrentPage = 1;
        private Action<StorySpeechComponent>? ReturnAction;

        /// <summary>The entry shown last.</summary>
        public StorySceneSpeech? Speech { get; private set; }
        /// <summary>The first page has been counted.</summary>
        public bool StartPaging { get; private set; }
        public int PageCount => Math.Max(1, mPages.Count);

        /// <summary>The page shown, from 1.</summary>
        public int CurrentPage
        {
            get => mCurrentPage;
            set
            {
                mCurrentPage = value;
                if (TextDialogue is not null && mPages.Count > 0) TextDialogue.Value = mPages[Math.Clamp(value, 1, mPages.Count) - 1];
            }
        }

        /// <summary>Places the bubble under the parent (at its position, with its extra size and turn), shows the
        /// entry's text from its first page and the tail it names.</summary>
        public void Setup(StorySceneSpeech Speech, Transform Parent)
        {
            this.Speech = Speech;
            if (!ReferenceEquals(Transform.Parent, Parent)) Transform.SetParent(Parent, false);
            StartPaging = false;
            if (Transform is RectTransform rt)
            {
                rt.AnchoredPosition = Speech.Position.ToVector2();
                rt.LocalRotation = Speech.Rotation.z;
                rt.LocalScale = Vector3.One;
                if (Bubble is not null)
                {
                    var margin = SizeOffset;
                    Bubble.SizeDelta = DefaultSize + Speech.Scale.ToVector2();
                    FitTextArea(margin);
                }
            }
            Paginate(Speech.Dialogue?.Resolve() ?? string.Empty);
            CurrentPage = 1;
            ShowNotch(Speech.Notch);
        }

        // A text stretched over the bubble keeps its left and top margins and takes the rest of the margin on its
        // right and bottom, so its area is the bubble's size less the margin.
        private void FitTextArea(Vector2 margin)
        {
            if (TextDialogue?.RectTransform is not { AnchorMin: var from, AnchorMax: var to } area || from != Vector2.Zero || to != Vector2.One) return;
            var (left, top) = (area.OffsetMin.X, -area.OffsetMax.Y);
            area.OffsetMin = new Vector2(left, margin.Y - top);
            area.OffsetMax = new Vector2(-(margin.X - left), -top);
        }

        private void ShowNotch(string? name)
        {
            GameObject? shown = null;
            foreach (var notch in Notches)
            {
                var on = shown is null && !string.IsNullOrEmpty(name) && string.Equals(notch.Name, name, StringComparison.Ordinal);
                if (on) shown = notch;
                notch.SetActiveOptimized(on);
            }
            DefaultNotch.SetActiveOptimized(shown is null);
        }

        /// <summary>Splits the text at spaces so that each page fits the text area at its font size; one page when
        /// the area has no size yet.</summary>
        private void Paginate(string text)
        {
            mPages.Clear();
            if (TextDialogue is not { } element)
            {
                mPages.Add(text);
                return;
            }
            element.Value = text;
            // A text that shrinks to fit needs pages only when it overflows even at its smallest size; the pages
            // are then measured at that size.
            var (bestFit, fontSize) = (element.BestFit, element.FontSize);
            var size = bestFit ? element.FittedSize : fontSize;
            var lines = MaxLines(element, size);
            if (lines <= 0 || element.LineCount <= lines)
            {
                mPages.Add(text);
                return;
            }
            element.BestFit = false;
            element.FontSize = size;
            try { SplitPages(element, text, lines); }
            finally
            {
                element.BestFit = bestFit;
                element.FontSize = fontSize;
            }
        }

        private void SplitPages(Text element, string text, int lines)
        {
            var words = text.Split(' ');
            var page = string.Empty;
            foreach (var word in words)
            {
                var candidate = page.Length == 0 ? word : page + " " + word;
                element.Value = candidate;
                if (page.Length > 0 && element.LineCount > lines)
                {
                    mPages.Add(page);
                    page = word;
                }
                else page = candidate;
            }
            if (page.Length > 0) mPages.Add(page);
        }

        private static int MaxLines(Text element, float fontSize)
        {
            var height = element.RectTransform.Size.Y;
            var line = element.Font.LineHeight(fontSize) * element.LineSpacing;
            return height <= 0 || line <= 0 ? 0 : Math.Max(1, (int)MathF.Floor(height / line));
        }

        /// <summary>The first call counts the first page as shown; each later call turns a page and tells whether there
        /// was one to turn to.</summary>
        public bool HasPageMoveNext()
        {
            if (!StartPaging)
            {
                StartPaging = true;
                return true;
            }
            var next = CurrentPage + 1;
            if (next > PageCount)
            {
                mCurrentPage = next;
                return false;
            }
            CurrentPage = next;
            return true;
        }

        public void SetReturnAction(Action<StorySpeechComponent> CallBack) => ReturnAction = CallBack;

        /// <summary>Gives the bubble back to its pool.</summary>
        public void Dispose() => ReturnAction?.Invoke(this);
    }

    /// <summary>A story character's view: placed by a character entry, showing one expression, drawn over the
    /// characters placed higher than it.</summary>
    public class StoryCharacterComponent : BaseStoryComponent
    {
        /// <summary>One expression: its name and the objects shown while it is.</summary>
        public sealed class ExpressionData
        {
            public string Key = string.Empty;
            public GameObject[] Containers = Array.Empty<GameObject>();
        }

        [Engine.UI.SerializeField] public ExpressionData[] Expressions = Array.Empty<ExpressionData>();
        /// <summary>Shown with any known expression (a face's base), hidden otherwise.</summary>
        [Engine.UI.SerializeField] public GameObject[] CommonExpression = Array.Empty<GameObject>();

        public StorySceneCharacter? Character { get; private set; }
        /// <summary>Higher draws later; a character placed lower draws over one placed higher.</summary>
        public int SortingOrder { get; private set; }

        /// <summary>A world renderer of the view with the order it had when first collected.</summary>
        public sealed class RendererData
        {
            public Renderer Renderer = null!;
            public int SortingOrder;
        }

        private RendererData[]? mRenderers;
        /// <summary>Every world renderer of the view (inactive ones included), collected once, so placing the view again
        /// starts from the same orders instead of piling up.</summary>
        public RendererData[] Renderers => mRenderers ??= GetComponentsInChildren<Renderer>(includeInactive: true)
            .Select(static r => new RendererData { Renderer = r, SortingOrder = r.SortingOrder }).ToArray();

        public void Setup(StorySceneCharacter Character)
        {
            this.Character = Character;
            if (Transform is RectTransform rt)
            {
                rt.AnchoredPosition = Character.Position.ToVector2();
                rt.LocalScale = new Vector3(1 + Character.Scale.x, 1 + Character.Scale.y, 1);
                rt.LocalRotation = Character.Rotation.z;
                SortingOrder = -(int)MathF.Round(rt.AnchoredPosition.Y * 100);
            }
            else
            {
                // A world-space character (sprites rather than interface images).
                Transform.LocalPosition = new Vector3(Character.Position.x, Character.Position.y, 0);
                Transform.LocalScale = new Vector3(1 + Character.Scale.x, 1 + Character.Scale.y, 1);
                Transform.LocalRotation = Character.Rotation.z;
            }
            SortSiblings();
            // World sprites of the view sort by the height the view stands at: lower draws over higher.
            var offset = (int)MathF.Round(Transform.Position.Y * 100, MidpointRounding.AwayFromZero);
            foreach (var data in Renderers) data.Renderer.SortingOrder = data.SortingOrder - offset;
            SetExpression(Character.Expression);
            Character.AssignedComponent = this;
        }

        // Sibling order is drawing order here, so the characters under one parent are kept sorted by depth.
        private void SortSiblings()
        {
            if (Transform.Parent is not { } parent) return;
            var characters = new List<StoryCharacterComponent>();
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.GetComponent<StoryCharacterComponent>() is { } c) characters.Add(c);
            if (characters.Count < 2) return;
            var slots = characters.Select(c => c.Transform.SiblingIndex).OrderBy(i => i).ToList();
            var ordered = characters.OrderBy(c => c.SortingOrder).ToList();
            for (var i = 0; i < ordered.Count; i++) ordered[i].Transform.SiblingIndex = slots[i];
        }

        /// <summary>Shows the expression named (any letter case); an empty name means the entry's own one. A name no
        /// expression has shows none.</summary>
        public void SetExpression(string? RequestExpression)
        {
            if (string.IsNullOrEmpty(RequestExpression)) RequestExpression = Character?.Expression ?? string.Empty;
            var any = false;
            foreach (var expression in Expressions)
            {
                var on = string.Equals(expression.Key, RequestExpression, StringComparison.OrdinalIgnoreCase);
                any |= on;
                foreach (var container in expression.Containers) container.SetActiveOptimized(on);
            }
            foreach (var common in CommonExpression) common.SetActiveOptimized(any);
        }

        public void ResetExpressions()
        {
            foreach (var expression in Expressions)
                foreach (var container in expression.Containers) container.SetActiveOptimized(false);
            foreach (var common in CommonExpression) common.SetActiveOptimized(false);
        }
    }

    /// <summary>A named spot of a scene view that the stage's camera can move to.</summary>
    public class StorySceneCameraPlacement : Behaviour
    {
        [Engine.UI.SerializeField] public bool Default;
        [Engine.UI.SerializeField] public string Placement = string.Empty;
    }

    /// <summary>One story scene's view: its backdrop, its caption and the skip button. The camera placements are
    /// found in it once.</summary>
    public class StorySceneComponent : BaseStoryComponent
    {
        public const string LastSpeechTag = "LastSpeech";

        [Engine.UI.SerializeField] public Text? Caption;
        [Engine.UI.SerializeField] public GameObject? ContainerCaption;
        [Engine.UI.SerializeField, Optional] public UIButtonRenderer? ButtonSkip;
        /// <summary>Characters are placed under it; the scene itself when none is set.</summary>
        [Engine.UI.SerializeField, Optional] public RectTransform? CharacterContainer;

        private StorySceneCameraPlacement[]? mCameraPlacements;
        private StorySceneCameraPlacement? mDefaultCameraPlacement;
        private ReadOnlyReactiveProperty<bool>? mCanShowSkipButton;
        private ExecutionLock? mForceHideSkipButton;
        protected GameStateManager? GameStateManager;
        protected PopupManager? PopupManager;

        public StageComponent? StageComponent { get; private set; }
        public StoryScene? Scene { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public StorySceneCameraPlacement[] CameraPlacements => mCameraPlacements ??= GetComponentsInChildren<StorySceneCameraPlacement>(includeInactive: true);

        public StorySceneCameraPlacement? DefaultCameraPlacement =>
            mDefaultCameraPlacement ??= CameraPlacements.FirstOrDefault(p => p.Default) ?? CameraPlacements.FirstOrDefault();

        public ExecutionLock ForceHideSkipButton => mForceHideSkipButton ??= ExecutionLock.Create();

        /// <summary>Outside events, with the skip lock free, for players who have the VIP offer or can buy it.</summary>
        public ReadOnlyReactiveProperty<bool> CanShowSkipButton => mCanShowSkipButton ??= MakeCanShowSkipButton();

        private ReadOnlyReactiveProperty<bool> MakeCanShowSkipButton()
        {
            if (GameStateManager?.PlayerState?.VIPOffer is not { } vip) return new ReactiveProperty<bool>(false);
            var property = GameStateManager.UserFactory
                .CombineLatest(vip.IsActive, vip.CanBuy, ForceHideSkipButton.IsLockedReactive,
                    static (user, active, canBuy, hidden) => user.Event is null && !hidden && (active || canBuy))
                .ToReadOnlyReactiveProperty();
            ReactiveExtensions.AddToDestroy(property, GameObject);
            return property;
        }

        public Transform CharacterParent => CharacterContainer is not null ? CharacterContainer : Transform;

        public void Setup(StageComponent StageComponent, StoryScene Scene, StorySetting SelectedStory)
        {
            this.StageComponent = StageComponent;
            this.Scene = Scene;
            if (Scene.Caption is not null) Caption.SetLocalText(Scene.Caption);
            ContainerCaption.SetActiveOptimized(Scene.Caption is not null);
        }

        protected override void OnEnable()
        {
            if (ButtonSkip is not { } skip) return;
            CanShowSkipButton.SubscribeWithStateUntilDisableOrDestroy(skip, static (show, b) => b.GameObject.SetActiveOptimized(show), this);
            skip.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, s) => s.OnSkip(), this);
        }

        /// <summary>A VIP skips the story; anyone else is offered the VIP offer instead.</summary>
        public void OnSkip()
        {
            if (GameStateManager?.PlayerState?.VIPOffer.IsActive.Value == true) StageComponent?.Skip();
            else PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show();
        }

        /// <summary>Moves the stage camera to the named placement, or to the scene's default one.</summary>
        public void SetCameraTween(string? Placement, bool CanTween)
        {
            var target = CameraPlacements.FirstOrDefault(p => string.Equals(p.Placement, Placement, StringComparison.Ordinal)) ?? DefaultCameraPlacement;
            if (target is not null) StageComponent?.TweenCamera(target.Transform, CanTween);
        }
    }

    /// <summary>The cover that closes over the screen before a story and opens on it ("In" covers, "Out" reveals).</summary>
    public class StoryTransitionController : Behaviour
    {
        public const string InTrigger = "In";
        public const string OutTrigger = "Out";
        public const string Sound = "StoryTransition";
        /// <summary>How long one transition lasts at speed 1.</summary>
        public const float Length = 1f;

        [Engine.UI.SerializeField] public CanvasGroup? Cover;
        /// <summary>An animation of the cover's own, played by the same triggers ("In", "Out") at the same speed.</summary>
        [Engine.UI.SerializeField, Optional] public Animator? StoryTransitionAnimator;

        protected SoundsManager? SoundsManager;
        public float AnimationSpeed { get; private set; } = 1f;
        public string? LastTrigger { get; private set; }

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public void SetAnimationSpeed(float speed)
        {
            AnimationSpeed = speed > 0 && float.IsFinite(speed) ? speed : 1f;
            if (StoryTransitionAnimator is { } animator && !animator.IsMissing()) animator.Speed = AnimationSpeed;
        }

        public void In(float StartDelay) => Run(InTrigger, StartDelay);
        public void Out(float StartDelay) => Run(OutTrigger, StartDelay);

        /// <summary>The cover as a routine: the delay, then the closing.</summary>
        public System.Collections.IEnumerator InE(float StartDelay) => Routine(InTrigger, StartDelay);

        /// <summary>The reveal as a routine: the delay, then the opening.</summary>
        public System.Collections.IEnumerator OutE(float StartDelay) => Routine(OutTrigger, StartDelay);

        private System.Collections.IEnumerator Routine(string trigger, float delay)
        {
            if (delay > 0) yield return new WaitForSeconds(delay);
            if (!this.IsMissing()) Fire(trigger);
        }

        private void Run(string trigger, float delay)
        {
            if (delay > 0) Tweens.DelayedCall(delay, () => { if (!this.IsMissing()) Fire(trigger); }).SetTarget(this);
            else Fire(trigger);
        }

        private void Fire(string trigger)
        {
            LastTrigger = trigger;
            SoundsManager?.PlaySound(Sound);
            if (StoryTransitionAnimator is { } animator && !animator.IsMissing()) animator.SetTrigger(trigger);
            if (Cover is not { } cover) return;
            Tweens.Kill(cover);
            var covering = trigger == InTrigger;
            cover.GameObject.SetActiveOptimized(true);
            // The cover takes taps only while it closes or stays closed.
            cover.BlocksRaycasts = covering;
            Tweens.To(() => cover.Alpha, a => cover.Alpha = a, covering ? 1f : 0f, Length / AnimationSpeed).SetTarget(cover)
                .OnComplete(() => { if (!covering && !cover.IsMissing()) cover.GameObject.SetActiveOptimized(false); });
        }
    }
}
