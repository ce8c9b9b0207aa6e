using System.Collections;
using System.Numerics;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>The story stage of the game scene: plays one story at a time over the factory (scenes, characters,
    /// bubbles paged by taps, a camera between named spots, the cover between the floor and the story), and lends its
    /// bubbles and characters to the tutorial's narration. Its object is inactive while no story plays.</summary>
    public class StageComponent : BaseMonoManager
    {
        private const string LogTag = nameof(StageComponent);
        public const string SyncLockTag = "StageComponent.Activate";
        public const string TapSound = "StoryTap";
        public const float CameraSeconds = 0.5f;

        public static string MapStoryCharacterSkin(string name) => "Remote/StoryCharacters/" + name;
        public static string MapStorySceneSkin(string name) => "Remote/StoryScenes/" + name;

        /// <summary>Hidden while a popup is shown over the story.</summary>
        [SerializeField] public GameObject[] DisableGameObjectWhenPaused = Array.Empty<GameObject>();
        /// <summary>Moved between the scene's camera placements.</summary>
        [SerializeField, Optional] public RectTransform? StageCamera;
        /// <summary>Parent of the scene views and of new bubbles.</summary>
        [SerializeField, Optional] public RectTransform? Container;
        [SerializeField, Optional] public Text? TextStoryLog;
        [SerializeField, Optional] public StoryTransitionController? TransitionController;

        private ExecutionLock? mIsExecuting;
        private ReactiveProperty<bool>? mAnyPopupVisible;
        private ReadOnlyReactiveProperty<bool>? mIsAvailable;
        private readonly Dictionary<string, Queue<StorySpeechComponent>> SpeechContainer = new(StringComparer.Ordinal);
        private readonly CompositeDisposable Disposables = new();
        private readonly CompositeDisposable ShownDisposables = new();
        private IDisposable? mPreloads;
        private IDisposable? mLastSpeechLock;
        private StoryIntroPopup? mStoryIntroPopup;
        private FactorySetting? FactorySettingInternal;
        private bool mCanContinue;
        private Tween? ActiveTweener;

        protected GameObjectManager? GameObjectManager;
        protected GameStateManager? GameStateManager;
        protected StoryController? StoryController;
        protected GameSkinManager? GameSkinManager;
        protected SoundsManager? SoundsManager;
        protected EventManager? Events;
        protected PopupManager? PopupManager;
        protected AdsManager? AdsManager;
        protected GameInterfaceController? GameInterfaceController;
        protected Scenes.GameScene? GameScene;

        /// <summary>The interface a story plays in, and the one its end goes back to.</summary>
        public IGameInterface StoryInterface { get; set; } = GameInterfaces.Story;
        public IGameInterface GameInterface { get; set; } = GameInterfaces.Gameplay;

        public bool CanTap { get; set; }
        public StorySetting? CachedStory { get; private set; }
        public Action? OnComplete { get; private set; }
        public bool SkipTriggers { get; private set; }
        public FrameRoutine? ActivatedRoutine { get; private set; }
        public StorySetting? ActivatedStorySetting { get; private set; }
        public StorySceneComponent? ActivatedScene { get; private set; }
        public StorySpeechComponent? ActivatedSpeech { get; private set; }
        /// <summary>The playback counters: chapter, scenes with speech started, bubbles shown in the scene.</summary>
        public (int Chapter, int Scene, int Frame) StoryData { get; private set; }

        [Inject]
        public void ConstructStage(GameObjectManager gameObjectManager) => GameObjectManager = gameObjectManager;

        [Inject]
        public void ConstructPlayback(GameStateManager gameStateManager, StoryController storyController, GameSkinManager gameSkinManager,
            SoundsManager soundsManager, EventManager eventManager, PopupManager popupManager, AdsManager adsManager,
            GameInterfaceController gameInterfaceController, Scenes.GameScene gameScene)
        {
            GameStateManager = gameStateManager;
            StoryController = storyController;
            GameSkinManager = gameSkinManager;
            SoundsManager = soundsManager;
            Events = eventManager;
            PopupManager = popupManager;
            AdsManager = adsManager;
            GameInterfaceController = gameInterfaceController;
            GameScene = gameScene;
        }

        /// <summary>Held, with the story's id, from the start of a story to its end.</summary>
        public ExecutionLock IsExecuting => mIsExecuting ??= ExecutionLock.Create();

        public ReactiveProperty<bool> AnyPopupVisible
        {
            get
            {
                if (mAnyPopupVisible is not null) return mAnyPopupVisible;
                mAnyPopupVisible = new ReactiveProperty<bool>(PopupManager?.ActivePopup.CurrentValue is not null);
                if (PopupManager is { } popups)
                    ReactiveExtensions.AddToDestroy(popups.ActivePopup.Subscribe(mAnyPopupVisible, static (top, visible) => visible.Value = top is not null), GameObject);
                return mAnyPopupVisible;
            }
        }

        /// <summary>Nothing queued, playing or being handed over (the locks settle five frames after release).</summary>
        public ReadOnlyReactiveProperty<bool> IsAvailable => mIsAvailable ??= MakeIsAvailable();

        private ReadOnlyReactiveProperty<bool> MakeIsAvailable()
        {
            var queued = FactorySetting?.State?.StoryState.Have ?? (Observable<bool>)Observable.Return(false);
            var processing = StoryController?.IsProcessing.IsLockedReactive ?? (Observable<bool>)Observable.Return(false);
            // The first-run story borrows the playing hold (the back key and the start-of-play popups wait for it),
            // but it is no story of the stage: the start-up must not keep the state locked through it.
            var playing = IsExecuting.IsLockedReactive.CombineLatest(IsExecuting.OnLockChanged.Prepend(Unit.Default),
                (locked, _) => locked && IsExecuting.Locks.Any(static l => l.Tag != ThreePanStoryComponent.PlayingTag));
            var property = queued.CombineLatest(playing, processing, static (have, stage, busy) => !have && !stage && !busy)
                .ToReadOnlyReactiveProperty();
            ReactiveExtensions.AddToDestroy(property, GameObject);
            return property;
        }

        /// <summary>Completes the first moment the stage is available, now included.</summary>
        public virtual Task WaitForExecution()
        {
            if (IsAvailable.CurrentValue) return Task.CompletedTask;
            var done = new TaskCompletionSource();
            IsAvailable.Where(static free => free).Take(1).Subscribe(done, static (_, d) => d.TrySetResult());
            return done.Task;
        }

        public FactorySetting? FactorySetting => FactorySettingInternal ??= GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.PlayedFactory;
        public GameSkin? FactoryComponent => GameScene?.GameSkin;

        public StoryIntroPopup? StoryIntroPopup => mStoryIntroPopup ??= PopupManager?.GetPopup<StoryIntroPopup>();

        /// <summary>A waiting tap; reading it takes it.</summary>
        public bool CanContinue
        {
            get
            {
                var value = mCanContinue;
                mCanContinue = false;
                return value;
            }
            set => mCanContinue = value;
        }

        /// <summary>The developer read-out of the counters; playback never shows it.</summary>
        public void ShowStoryData((int Chapter, int Scene, int Frame) data)
        {
            if (TextStoryLog is null) return;
            TextStoryLog.Value = "(Dev) Chapter" + data.Chapter.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " Scene" + data.Scene.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " Frame" + data.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            TextStoryLog.GameObject.SetActiveOptimized(true);
        }

        // ---- starting and ending ----

        /// <summary>Starts the request's story, or refuses it (a VIP who switched stories off outside events, no story
        /// or no scenes), and then calls its callback at once.</summary>
        public virtual bool Activate(StageActivateParameter Parameter)
        {
            var refused = StoryPlaybackRules.Refuses(GameStateManager?.PlayerState?.CanSkipStory.CurrentValue == true,
                Events?.ActiveEvent.Value is not null, Parameter.SelectedStory, IsExecuting.IsLocked);
            if (refused)
            {
                if (IsExecuting.IsLocked) Debugger.LogWarning(LogTag, "A story already plays", Parameter.SelectedStory?.ID);
                Parameter.OnComplete?.Invoke();
                if (!IsExecuting.IsLocked) Disposables.Clear();
                return false;
            }
            var story = Parameter.SelectedStory!;
            if (!mTearDownWatched)
            {
                mTearDownWatched = true;
                ReactiveExtensions.AddToDestroy(new DisposableAction(TearDown), GameObject);
            }
            CachedStory = story;
            OnComplete = Parameter.OnComplete;
            if (GameStateManager is { } state) Disposables.Add(state.SyncLock.Lock(SyncLockTag));
            Disposables.Add(IsExecuting.Lock(story.ID));
            SkipTriggers = Parameter.SkipTriggers;
            try
            {
                if (story.HasStartPopup && StoryIntroPopup is { } popup) popup.Show(story.StartTitle, story.StartDescription, BringUp);
                else BringUp();
            }
            catch (Exception e)
            {
                Abandon(story, nameof(Activate), e);
                return false;
            }
            return true;
        }

        /// <summary>A story that breaks off on its way ends as skipped: its caller hears back and the state lock and
        /// the playing lock go, or no story would play and nothing would be saved again.</summary>
        private void Abandon(StorySetting story, string where, Exception e)
        {
            Debugger.LogException(LogTag, where, e, story.ID);
            CachedStory = null;
            var callback = OnComplete;
            try { OnRoutineComplete(story, Skipped: true); }
            catch (Exception again)
            {
                Debugger.LogException(LogTag, where, again, story.ID);
                if (callback is not null && ReferenceEquals(OnComplete, callback))
                {
                    OnComplete = null;
                    try { callback(); }
                    catch (Exception inCallback) { Debugger.LogException(LogTag, where, inCallback, story.ID); }
                }
                ShownDisposables.Clear();
                Disposables.Clear();
            }
        }

        /// <summary>Runs the playback and ends the story when a step of it throws (the routine runner would only log it).</summary>
        private IEnumerator Guarded(StorySetting story)
        {
            var body = PlayStory(story);
            while (true)
            {
                object? current;
                try
                {
                    if (!body.MoveNext()) yield break;
                    current = body.Current;
                }
                catch (Exception e)
                {
                    // Once its end has begun the story is no longer this routine's to end (its caller may have
                    // started the next one from its callback).
                    if (!ReferenceEquals(mRunning, story))
                    {
                        Debugger.LogException(LogTag, nameof(PlayStory), e, story.ID);
                        yield break;
                    }
                    ActivatedRoutine = null;
                    Abandon(story, nameof(PlayStory), e);
                    yield break;
                }
                yield return current;
            }
        }

        private void BringUp()
        {
            GameInterfaceController?.SwitchInterface(StoryInterface);
            if (GameObject.ActiveSelf) ComeUp();
            else GameObject.SetActive(true);
        }

        protected override void OnEnable() => ComeUp();

        protected override void OnDisable() => ShownDisposables.Clear();

        /// <summary>A scene torn down with a story under way (an event over, a reload) still answers the story's caller
        /// and lets go of the state lock: the state manager outlives the scene, and would never save again. The stage
        /// may never have been shown (a start title still up), so its lifetime trigger watches for this.</summary>
        private void TearDown()
        {
            var callback = OnComplete;
            OnComplete = null;
            CachedStory = null;
            try { callback?.Invoke(); }
            catch (Exception e) { Debugger.LogException(LogTag, nameof(OnDestroy), e); }
            finally
            {
                mLastSpeechLock?.Dispose();
                mLastSpeechLock = null;
                mPreloads?.Dispose();
                mPreloads = null;
                ShownDisposables.Clear();
                Disposables.Clear();
            }
        }

        private bool mTearDownWatched;

        /// <summary>The story whose playback routine runs and has not begun its end.</summary>
        private StorySetting? mRunning;
        // A scene's end title put up by the playback: a story that ends under it (skipped, torn down) takes it down.
        private bool mSceneTitleUp;

        private void ComeUp()
        {
            if (CachedStory is not { } story)
            {
                GameObject.SetActive(false);
                return;
            }
            ShownDisposables.Clear();
            AnyPopupVisible.Subscribe(this, static (visible, stage) =>
            {
                foreach (var o in stage.DisableGameObjectWhenPaused) o.SetActiveOptimized(!visible);
            }).AddTo(ShownDisposables);
            if (PopupManager is { } popups) ShownDisposables.Add(popups.OverrideDefaultPopupInterfaceLock.Lock(StoryInterface));
            mRunning = story;
            try { ActivatedRoutine = this.StartRoutine(Guarded(story)); }
            catch (Exception e) { Abandon(story, nameof(ComeUp), e); }
            CachedStory = null;
        }

        /// <summary>Ends the playing story as skipped.</summary>
        public void Skip()
        {
            if (ActivatedStorySetting is { } story) OnRoutineComplete(story, Skipped: true);
        }

        private void OnRoutineComplete(StorySetting SelectedStory, bool Skipped)
        {
            if (ReferenceEquals(mRunning, SelectedStory)) mRunning = null;
            if (ActivatedRoutine is { IsDone: false } routine) this.StopRoutine(routine);
            ActivatedRoutine = null;
            if (mSceneTitleUp)
            {
                mSceneTitleUp = false;
                if (StoryIntroPopup is { } title && !title.IsMissing()) title.Hide();
            }
            if (ActivatedSpeech is { } speech) speech.Dispose();
            ActivatedSpeech = null;
            if (ActivatedScene is { } scene && !scene.IsMissing()) EngineObject.Destroy(scene.GameObject);
            ActivatedScene = null;
            ActivatedStorySetting = null;
            CanTap = false;
            mLastSpeechLock?.Dispose();
            mLastSpeechLock = null;
            mPreloads?.Dispose();
            mPreloads = null;
            ActiveTweener?.Kill();
            ActiveTweener = null;
            GameInterfaceController?.SwitchInterface(GameInterface);
            HideLater();

            var callback = OnComplete;
            var skipTriggers = SkipTriggers;
            void Completion()
            {
                OnComplete = null;
                try { callback?.Invoke(); }
                finally
                {
                    if (!skipTriggers) SelectedStory.OnComplete();
                    Disposables.Clear();
                }
            }
            if (!Skipped && SelectedStory.HasEndPopup && StoryIntroPopup is { } popup)
            {
                popup.Show(SelectedStory.EndTitle, SelectedStory.EndDescription, Completion);
                return;
            }
            Completion();
            if (SelectedStory.AllowInterstitial) AdsManager?.ShowInterstitial();
        }

        // The routine that ends the story runs on this object, so it is switched off once the frame is over; a story
        // started meanwhile keeps it on.
        private void HideLater() => GameEngine.Require().RunAtEndOfFrame(() =>
        {
            if (this.IsMissing() || CachedStory is not null || ActivatedRoutine is { IsDone: false }) return;
            GameObject.SetActive(false);
        });

        // ---- playback ----

        private float Speed => StoryPlaybackRules.Speed(FactorySetting?.Defaults?.StoryTransitionSpeed);

        private float Delay => StoryPlaybackRules.Delay(FactorySetting?.Defaults?.DelayBetweenStoryTranition);

        private IEnumerator PlayStory(StorySetting story)
        {
            var speed = Speed;
            TransitionController?.SetAnimationSpeed(speed);
            CanTap = false;
            // A tap left waiting by the story before (or set by the developer run) does not page this one.
            mCanContinue = false;
            TransitionController?.In(0);
            yield return new WaitForSeconds(1 / speed);

            var preload = PreloadAsync(story);
            while (!preload.IsCompleted) yield return null;
            if (preload.IsCompletedSuccessfully) mPreloads = preload.Result;

            ActivatedStorySetting = story;
            CanTap = true;
            StoryData = (story.SeasonNumber, 0, 0);
            var scenes = story.Scene!;
            for (var i = 0; i < scenes.Length; i++)
            {
                var config = scenes[i];
                if (config is null || !config.HasSpeech) continue;
                var startScene = StoryData.Scene == 0;
                StoryData = (StoryData.Chapter, StoryData.Scene + 1, 0);
                var endScene = i == scenes.Length - 1;

                var build = BuildScene(config, story);
                while (!build.IsCompleted) yield return null;
                if (!build.IsCompletedSuccessfully || build.Result is not { } scene)
                {
                    Debugger.LogError(LogTag, "A story scene did not load", config.Skin);
                    continue;
                }
                ActivatedScene = scene;
                var speeches = config.Speech!;
                scene.SetCameraTween(speeches[0]?.Camera, CanTween: false);

                if (startScene)
                {
                    if (Delay > 0) yield return new WaitForSeconds(Delay);
                    TransitionController?.Out(0);
                    yield return new WaitForSeconds(1 / speed);
                }

                for (var j = 0; j < speeches.Length; j++)
                {
                    if (speeches[j] is not { } entry) continue;
                    StoryData = (StoryData.Chapter, StoryData.Scene, StoryData.Frame + 1);
                    var bubble = GetSpeechPrefab(entry.Skin);
                    bubble.Setup(entry, scene.Transform);
                    bubble.GameObject.SetActiveOptimized(true);
                    foreach (var change in entry.ExpressionData ?? Array.Empty<ExpressionData?>())
                        if (change?.Character?.AssignedComponent is { } view && !view.IsMissing()) view.SetExpression(change.Expression);
                    ActivatedSpeech = bubble;
                    scene.SetCameraTween(entry.Camera, CanTween: j > 0);
                    if (endScene && j == speeches.Length - 1) mLastSpeechLock = scene.ForceHideSkipButton.Lock(StorySceneComponent.LastSpeechTag);

                    bubble.HasPageMoveNext();
                    while (true)
                    {
                        while (!mCanContinue) yield return null;
                        mCanContinue = false;
                        SoundsManager?.PlaySound(TapSound);
                        if (!bubble.HasPageMoveNext()) break;
                    }
                    bubble.Dispose();
                    ActivatedSpeech = null;
                }

                if (config.HasEndPopup && StoryIntroPopup is { } popup)
                {
                    var closed = false;
                    mSceneTitleUp = true;
                    popup.Show(config.EndTitle, config.EndDescription, () => { closed = true; mSceneTitleUp = false; });
                    while (!closed) yield return null;
                }
                var closing = endScene && story.EndTransition;
                if (closing)
                {
                    TransitionController?.In(0);
                    yield return new WaitForSeconds(1 / speed);
                }
                EngineObject.Destroy(scene.GameObject);
                ActivatedScene = null;
                if (closing) TransitionController?.Out(Delay);
            }
            // Stories that end without the closing cover lift it here, so the floor never stays covered.
            if (TransitionController?.LastTrigger == StoryTransitionController.InTrigger) TransitionController.Out(0);
            ActivatedRoutine = null;
            OnRoutineComplete(story, Skipped: false);
        }

        private async Task<IDisposable> PreloadAsync(StorySetting story)
        {
            var keys = new List<string>();
            foreach (var scene in story.Scene ?? Array.Empty<StoryScene>())
            {
                if (scene is null) continue;
                if (!string.IsNullOrEmpty(scene.Skin)) Add(MapStorySceneSkin(scene.Skin));
                foreach (var character in scene.Character ?? Array.Empty<StorySceneCharacter?>())
                    if (character?.Skin is { Length: > 0 } skin) Add(MapStoryCharacterSkin(skin));
            }
            var tokens = new CompositeDisposable();
            if (GameObjectManager is null) return tokens;
            foreach (var token in await Task.WhenAll(keys.Select(GameObjectManager.PreloadAsync))) tokens.Add(token);
            return tokens;

            void Add(string key)
            {
                if (!keys.Contains(key, StringComparer.Ordinal)) keys.Add(key);
            }
        }

        private async Task<StorySceneComponent?> BuildScene(StoryScene config, StorySetting story)
        {
            if (Container is null) return null;
            var scene = await CreateSceneAsync(config.Skin ?? string.Empty, Container);
            if (scene is null) return null;
            if (scene.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
            scene.Transform.LocalScale = Vector3.One;
            if (scene.Transform is RectTransform turned) turned.LocalRotation = 0;
            scene.Setup(this, config, story);
            foreach (var character in config.Character ?? Array.Empty<StorySceneCharacter?>())
            {
                if (character is null) continue;
                var view = await CreateCharacterAsync(character.Skin, scene.CharacterParent);
                if (view is null) continue;
                view.Setup(character);
                view.GameObject.SetActiveOptimized(true);
            }
            scene.GameObject.SetActiveOptimized(true);
            return scene;
        }

        /// <summary>Taps page the story, except taps on buttons, taps while a popup is up, and taps before the story's
        /// views are loaded. A tap also finishes a camera move at once.</summary>
        protected override void Update()
        {
            if (!CanTap || AnyPopupVisible.Value) return;
            var input = GameEngine.Require().Input;
            if (!input.PointerDown) return;
            if (UISystem.Current.Raycast(input.PointerPosition) is { } hit && hit.GetComponentInParent<UIButtonRenderer>() is not null) return;
            mCanContinue = true;
            if (ActiveTweener is { } tween)
            {
                tween.Complete();
                ActiveTweener = null;
            }
        }

        /// <summary>Brings the anchor to the middle of the stage: over half a second, or at once.</summary>
        public void TweenCamera(Transform Anchor, bool CanTween)
        {
            if (StageCamera is null || Anchor is not RectTransform anchor) return;
            ActiveTweener?.Kill();
            ActiveTweener = null;
            var target = -anchor.AnchoredPosition;
            if (!CanTween)
            {
                StageCamera.AnchoredPosition = target;
                return;
            }
            var camera = StageCamera;
            ActiveTweener = Tweens.To(() => camera.AnchoredPosition, p => camera.AnchoredPosition = p, target, CameraSeconds).SetTarget(camera)
                .OnComplete(() => ActiveTweener = null);
        }

        // ---- views ----

        /// <summary>The character's view under the parent, loaded by its name; none when the name is empty or the view
        /// does not load.</summary>
        public virtual async Task<StoryCharacterComponent?> CreateCharacterAsync(string? Skin, Transform Parent)
        {
            if (string.IsNullOrEmpty(Skin) || GameObjectManager is null) return null;
            return await GameObjectManager.InstantiateAsync<StoryCharacterComponent>(MapStoryCharacterSkin(Skin), new InstantiationParameter(Parent, false));
        }

        public virtual async Task<StorySceneComponent?> CreateSceneAsync(string Skin, Transform Container)
        {
            if (string.IsNullOrEmpty(Skin) || GameObjectManager is null) return null;
            return await GameObjectManager.InstantiateAsync<StorySceneComponent>(MapStorySceneSkin(Skin), new InstantiationParameter(Container, false));
        }

        /// <summary>A bubble of the skin from the pool (the one idle longest) or newly made; disposing it hides it and
        /// gives it back.</summary>
        public StorySpeechComponent GetSpeechPrefab(string? SkinName)
        {
            var common = GameSkinManager?.CommonSkin;
            var name = string.IsNullOrEmpty(SkinName) ? common?.DefaultStorySpeechSkin?.SkinName ?? string.Empty : SkinName;
            if (SpeechContainer.TryGetValue(name, out var pool))
            {
                while (pool.Count > 0)
                {
                    var candidate = pool.Dequeue();
                    if (candidate.IsMissing()) continue;
                    candidate.SetReturnAction(ReturnSpeech);
                    return candidate;
                }
            }
            var template = common?.GetStorySpeechSkin(name) ?? common?.DefaultStorySpeechSkin;
            StorySpeechComponent? speech = null;
            if (template is not null && GameScene is { } scene && !scene.IsMissing())
            {
                // Copies start hidden.
                template.GameObject.SetActive(false);
                speech = scene.InstantiatePrefabForComponent<StorySpeechComponent>(template.GameObject, Container ?? Transform);
            }
            speech ??= BuiltInNarration.CreateSpeech(Container ?? Transform, name);
            speech.GameObject.SetActiveOptimized(false);
            speech.SetReturnAction(ReturnSpeech);
            return speech;
        }

        private void ReturnSpeech(StorySpeechComponent speech)
        {
            if (speech.IsMissing()) return;
            speech.GameObject.SetActiveOptimized(false);
            if (!SpeechContainer.TryGetValue(speech.SkinName, out var pool)) SpeechContainer[speech.SkinName] = pool = new Queue<StorySpeechComponent>();
            if (!pool.Contains(speech)) pool.Enqueue(speech);
        }

        /// <summary>A pooled bubble placed under the parent, for the tutorial's narration; disposing the token gives
        /// it back.</summary>
        public virtual (StorySpeechComponent? Speech, IDisposable Token) GetSpeechPrefab(string? Skin, Transform Parent)
        {
            var speech = GetSpeechPrefab(Skin);
            speech.Transform.SetParent(Parent, false);
            return (speech, new DisposableAction(speech.Dispose));
        }
    }

    /// <summary>What the stage is asked to play: the story, whether its end leaves its completion unmarked, and what
    /// runs when it is over.</summary>
    public class StageActivateParameter
    {
        public StorySetting? SelectedStory;
        public bool SkipTriggers;
        public Action? OnComplete;
    }
}
