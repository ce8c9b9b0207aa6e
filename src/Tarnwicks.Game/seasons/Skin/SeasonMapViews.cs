using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Story;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Where the season end's full-screen views come up (the map, the season-complete screen and the tap
    /// game), above the floor and its HUD and under the popups. The back key reaches the open map through it.</summary>
    public class MapContainer : Behaviour
    {
        private readonly Subject<Unit> mBackButtonClicked = new();
        private int mListeners;

        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(GameScene gameScene) => GameScene = gameScene;

        public Observable<Unit> BackButtonClicked => Observable.Create<Unit>(observer =>
        {
            mListeners++;
            var subscription = mBackButtonClicked.Subscribe(observer);
            return Disposable.Create(() =>
            {
                mListeners--;
                subscription.Dispose();
            });
        });

        /// <summary>Hands the back key to the open map; false when nothing listens.</summary>
        public bool OnBackButtonClicked()
        {
            if (mListeners == 0) return false;
            mBackButtonClicked.OnNext(Unit.Default);
            return true;
        }

        public T? Instantiate<T>(ViewTemplate template) where T : Component
        {
            var view = GameScene?.InstantiatePrefabForComponent<T>(template, Transform);
            view?.GameObject.SetAsLastSibling();
            return view;
        }

        /// <summary>Readies the map ahead of the season end and answers what releases it; the map is a built-in template,
        /// so there is nothing to fetch and nothing to release.</summary>
        public Task<IDisposable> PreloadMapAsync() => Task.FromResult(Disposable.Empty);

        /// <summary>Opens a fresh map; with a transition the marker walks to the next season and the callback runs once.</summary>
        public MapComponent? ShowMap(FactorySetting FactorySetting, bool ShowTransition, Action? CallBack, SeasonComplete? SeasonComplete)
        {
            var map = Instantiate<MapComponent>(SeasonEndTemplates.Map);
            if (map is null)
            {
                CallBack?.Invoke();
                return null;
            }
            map.Show(this, FactorySetting, ShowTransition, CallBack, SeasonComplete);
            return map;
        }

        protected override void OnDestroy() => mBackButtonClicked.Dispose();
    }

    /// <summary>The map button of the factory view: the map without a transition.</summary>
    public class MapButtonComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? Button;

        public GameStateManager? GameStateManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameScene gameScene)
        {
            GameStateManager = gameStateManager;
            GameScene = gameScene;
        }

        protected override void OnEnable() =>
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, b) => b.Open(), this);

        public void Open()
        {
            var factory = GameStateManager?.UserFactory.CurrentValue.Item1 ?? GameStateManager?.PlayedFactory;
            var container = GameScene?.GetComponentInChildren<MapContainer>(includeInactive: true);
            if (factory is null || container is null) return;
            container.ShowMap(factory, false, null, null);
        }
    }

    /// <summary>The map view: the seasons as nodes on a tall picture that scrolls up and down, the player's marker,
    /// and after a season end the marker's walk to the next season. It lives only while shown.</summary>
    public class MapComponent : Behaviour
    {
        /// <summary>Reference pixels per map unit of the configured positions.</summary>
        public const float MapUnit = 100;

        [SerializeField] public RectTransform? ContainerNodes;
        [SerializeField] public MapItemComponent? PresetNode;
        /// <summary>The player's marker, with its picture.</summary>
        [SerializeField] public ProfilePicture ProfilePicture = new();
        [SerializeField] public GameObject? ButtonCloseObject;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public RectTransform? Particles;
        [SerializeField] public SwipeMap? SwipeMap;

        private readonly List<MapItemComponent> mNodes = new();
        private MapContainer? mContainer;
        private FactorySetting? mFactory;
        private Action? mCallBack;
        private SeasonComplete? mSeasonComplete;
        private IGameInterface? mCacheInterface;
        private SeasonMapWalk? mWalk;

        public bool ShowTransition { get; private set; }
        public Action? CallBack => mCallBack;
        public SeasonComplete? SeasonComplete => mSeasonComplete;
        public MapSetting[] MapSetting => mFactory?.MapSetting ?? Array.Empty<MapSetting>();
        /// <summary>The interface mode the map was opened from, back when it closes.</summary>
        public IGameInterface? CacheInterface => mCacheInterface;
        /// <summary>The walk's progress from the previous season's node to the next.</summary>
        public float Duration => mWalk?.Duration ?? 0;
        public float MoveSpeed => SeasonMapWalk.MoveSpeed;
        public Vector3 AvatarStartPos => mWalk?.Start ?? PositionOffset;
        public Vector3 PreviousSeasonPos => (mWalk?.Start ?? PositionOffset) - PositionOffset;
        public Vector3 TargetSeasonPos => (mWalk?.Target ?? PositionOffset) - PositionOffset;
        public RectTransform? Marker => ProfilePicture.Container;
        public Vector3 PositionOffset => ProfilePicture.PositionOffset;

        public GameScene? GameScene { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }
        public Tarnwicks.Server.GameCenterManager? GameCenterManager { get; private set; }
        public Tarnwicks.IO.RemoteSpriteManager? RemoteSpriteManager { get; private set; }

        [Inject]
        public void ConstructPicture(Tarnwicks.Server.GameCenterManager gameCenterManager, Tarnwicks.IO.RemoteSpriteManager remoteSpriteManager)
        {
            GameCenterManager = gameCenterManager;
            RemoteSpriteManager = remoteSpriteManager;
        }

        [Inject]
        public void Construct(GameScene gameScene, SoundsManager soundsManager)
        {
            GameScene = gameScene;
            SoundsManager = soundsManager;
        }

        public IReadOnlyList<MapItemComponent> Nodes => mNodes;
        public SeasonMapWalk? Walk => mWalk;

        public void Show(MapContainer container, FactorySetting factory, bool showTransition, Action? callBack, SeasonComplete? seasonComplete)
        {
            mContainer = container;
            mFactory = factory;
            ShowTransition = showTransition;
            mCallBack = callBack;
            mSeasonComplete = seasonComplete;
            GameObject.SetActiveOptimized(true);
            Open();
        }

        public void Hide() => GameObject.SetActiveOptimized(false);

        private void Open()
        {
            var controller = GameScene?.GameInterfaceController;
            mCacheInterface = controller?.Current.CurrentValue;
            ButtonCloseObject.SetActiveOptimized(!ShowTransition);
            Particles?.GameObject.SetActiveOptimized(ShowTransition);
            mSeasonComplete?.GameObject.SetActiveOptimized(false);
            controller?.SwitchInterface(GameInterfaces.Map);
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) =>
            {
                m.SoundsManager?.PlaySound(BasePopup.DefaultTapSound);
                m.Hide();
            }, this);
            BuildNodes();
            if (!ShowTransition)
            {
                mContainer?.BackButtonClicked.SubscribeWithStateUntilDisableOrDestroy(this, static (_, m) => m.Hide(), this);
                return;
            }
            StartWalk();
        }

        private int CurrentSeasonIndex => mFactory?.State?.SeasonState?.Index ?? 0;

        private void BuildNodes()
        {
            foreach (var node in mNodes) if (!node.IsMissing()) EngineObject.Destroy(node.GameObject);
            mNodes.Clear();
            var current = mFactory?.State?.SeasonState;
            if (PresetNode is { } preset && ContainerNodes is { } parent)
            {
                foreach (var entry in SeasonMap.Nodes(mFactory))
                {
                    var node = GameScene?.InstantiatePrefabForComponent<MapItemComponent>(preset.GameObject, parent);
                    if (node is null) continue;
                    node.Setup(entry, current);
                    node.GameObject.SetActiveOptimized(true);
                    mNodes.Add(node);
                }
            }
            if (Marker is null) return;
            Marker.AnchoredPosition = ToCanvas(SeasonMap.CurrentPosition(mFactory, CurrentSeasonIndex) + PositionOffset);
            ProfilePicture.Follow(GameCenterManager?.UserProfilePicture, RemoteSpriteManager is { } sprites ? sprites.GetSprite : null,
                this.GetCancellationTokenOnDisableOrDestroy()).DisposeWhenDisableOrDestroy(this);
            if (!ShowTransition && SwipeMap is { } swipe)
            {
                var y = SeasonMap.CurrentPosition(mFactory, CurrentSeasonIndex).Y * MapUnit;
                Wait.SecondsObservable(0.05f).SubscribeWithStateUntilDisableOrDestroy((swipe, y), static (_, s) => s.swipe.MoveToPosition(s.y), this);
            }
        }

        private void StartWalk()
        {
            var current = mNodes.FirstOrDefault(n => n.IsCurrent);
            mWalk = new SeasonMapWalk(mFactory, mFactory?.State, current?.Setting?.Season?.Index, PositionOffset, () =>
            {
                ShowTransition = false;
                var callBack = mCallBack;
                mCallBack = null;
                callBack?.Invoke();
            });
            if (Marker is { } marker) marker.AnchoredPosition = ToCanvas(mWalk.Start);
            if (current is not null)
            {
                var t = current.Transform;
                t.LocalScale = new Vector3(0, 0, 1);
                t.ScaleTo(1.5f, 0.7f).SetEase(Ease.OutSine).OnComplete(() => t.ScaleTo(1f, 0.7f).SetEase(Ease.OutSine));
            }
            if (Particles is { } particles) particles.AnchoredPosition = ToCanvas(mWalk.Target - PositionOffset);
        }

        public static Vector2 ToCanvas(Vector3 mapPosition) => new(mapPosition.X * MapUnit, mapPosition.Y * MapUnit);

        protected override void Update()
        {
            if (!ShowTransition || mWalk is not { IsDone: false } walk) return;
            var position = walk.Update(Time.DeltaTime);
            if (Marker is { } marker) marker.AnchoredPosition = ToCanvas(position);
            if (walk.IsWalking || walk.Duration < 1) SwipeMap?.MoveToPosition((walk.Target - PositionOffset).Y * MapUnit);
        }

        protected override void OnDisable()
        {
            if (GameScene is { } scene && !scene.IsMissing())
                scene.GameInterfaceController?.SwitchInterface(mCacheInterface ?? GameInterfaces.Gameplay);
            Destroy(GameObject);
        }
    }

    /// <summary>The player's marker on the map: the default picture until the player's own arrives, from the games
    /// platform or, when that has none, from <see cref="AvatarURL"/>. A picture that does not load leaves the default.</summary>
    public sealed class ProfilePicture
    {
        /// <summary>Added to a node's position to place the marker.</summary>
        public Vector3 PositionOffset = SeasonMap.DefaultMarkerOffset;
        public RectTransform? Container;
        public Image? ImageIcon;
        public Image? RawIcon;
        public string? AvatarURL;

        /// <summary>Shows the default picture, then follows the platform picture; the download stops with the token.</summary>
        public IDisposable Follow(Observable<Sprite?>? platformPicture, Func<string, CancellationToken, Task<Sprite?>>? download, CancellationToken token)
        {
            Show(null);
            if (platformPicture is null)
            {
                Download(download, token).ForgetWithException();
                return Disposable.Empty;
            }
            return platformPicture.Subscribe((self: this, download, token), static (picture, s) =>
            {
                if (picture is not null) s.self.Show(picture);
                else s.self.Download(s.download, s.token).ForgetWithException();
            });
        }

        private async Task Download(Func<string, CancellationToken, Task<Sprite?>>? download, CancellationToken token)
        {
            if (string.IsNullOrEmpty(AvatarURL) || download is null) return;
            var picture = await download(AvatarURL, token);
            if (picture is not null && !token.IsCancellationRequested) Show(picture);
        }

        /// <summary>The player's own picture, or the default one for none.</summary>
        public void Show(Sprite? picture)
        {
            ImageIcon.SetActiveOptimized(picture is null);
            if (RawIcon is null) return;
            if (picture is not null) RawIcon.Sprite = picture;
            RawIcon.SetActiveOptimized(picture is not null);
        }
    }

    /// <summary>One season on the map: completed, current (pulsing, with its tap area) or not shown yet.</summary>
    public class MapItemComponent : Behaviour
    {
        [SerializeField] public GameObject? StateCurrent;
        [SerializeField] public GameObject? StateCompleted;
        [SerializeField] public UIButtonRenderer? ClickArea;
        [SerializeField] public Text? TextNumber;
        [SerializeField] public Text? TextTitle;

        public MapSetting? Setting { get; private set; }
        public SeasonState? SeasonState { get; private set; }
        public bool IsCurrent { get; private set; }
        public MapNodeLook Look { get; private set; } = MapNodeLook.Hidden;

        public void Setup(MapSetting setting, SeasonState? seasonState)
        {
            Setting = setting;
            SeasonState = seasonState;
            if (ClickArea is { } click) click.CanInteract = false;
            var entry = setting.Season;
            var current = seasonState?.Setting?.Value;
            if (entry is null || current is null)
            {
                Look = MapNodeLook.Hidden;
                GameObject.SetActiveOptimized(false);
                return;
            }
            Look = SeasonMap.LookOf(entry.Index, seasonState!.Index);
            IsCurrent = Look == MapNodeLook.Current;
            StateCurrent.SetActiveOptimized(IsCurrent);
            StateCompleted.SetActiveOptimized(Look == MapNodeLook.Completed);
            // Through its kept state: a button first shown after this would otherwise come up usable.
            if (ClickArea is { } area) area.CanInteract = IsCurrent;
            TextNumber.SetLocalText(entry.Index);
            TextTitle.SetLocalText(entry.Title);
            ((RectTransform)Transform).AnchoredPosition = MapComponent.ToCanvas(setting.Position.ToVector3());
        }

        protected override void OnEnable()
        {
            if (Look == MapNodeLook.Hidden && Setting is not null) GameObject.SetActiveOptimized(false);
        }
    }

    /// <summary>The map's camera: drags move the picture up and down only, between its two ends, and
    /// <see cref="MoveToPosition"/> glides to a height. Drags do nothing outside the map mode.</summary>
    public class SwipeMap : UIBehaviour, IDragHandler
    {
        public const float ScrollStrength = 0.5f;

        [SerializeField] public RectTransform? Content;
        [SerializeField] public RectTransform? Viewport;

        private float mHeight;
        private float mTarget;
        private float mPressHeight;
        private bool mMoving;

        public float LerpVal = 0.25f;
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(GameScene gameScene) => GameScene = gameScene;

        /// <summary>The lowest height: the bottom of the picture.</summary>
        public float ClampMaxY => 0;

        /// <summary>The highest height: the top of the picture at the top of the view.</summary>
        public float ClampMinY => Math.Max(0, (Content?.Rect.Height ?? 0) - (Viewport?.Rect.Height ?? 0));

        public float Height => mHeight;

        private bool UserControl => GameScene?.GameInterfaceController is not { } c || c.Current.CurrentValue.IsSupported(GameInterfaces.Map);

        private float Clamp(float y) => Math.Clamp(y, ClampMaxY, ClampMinY);

        /// <summary>Centres the view on a height of the picture.</summary>
        public void MoveToPosition(float y)
        {
            mTarget = Clamp(y - (Viewport?.Rect.Height ?? 0) / 2);
            mMoving = true;
        }

        public void ResetPosition()
        {
            mHeight = mTarget = ClampMinY;
            Apply();
        }

        public void OnBeginDrag(in PointerEvent e) => mPressHeight = mHeight;

        public void OnDrag(in PointerEvent e)
        {
            if (!UserControl) return;
            // Canvas y grows downwards: pulling the picture down shows what lies above.
            mTarget = Clamp(mPressHeight + (e.Position.Y - e.PressPosition.Y) * (ScrollStrength + 0.9f));
            LerpVal = 0.6f;
            mMoving = true;
        }

        public void OnEndDrag(in PointerEvent e) { }

        protected override void Update()
        {
            if (!mMoving) return;
            mHeight += (mTarget - mHeight) * LerpVal;
            if (Math.Abs(mTarget - mHeight) < 0.5f)
            {
                mHeight = mTarget;
                mMoving = false;
            }
            Apply();
        }

        private void Apply()
        {
            if (Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -mHeight);
        }
    }

    /// <summary>The screen after a season's prestige: the chapter done, its characters, and the way to the map.</summary>
    public class SeasonComplete : Behaviour
    {
        /// <summary>The layer interface views draw on; the characters' renderers move there to show over the screen.</summary>
        public const int InterfaceLayer = 5;
        public const float CharacterAppearSeconds = 0.3f;

        [SerializeField] public Text? TextSeason;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        /// <summary>Where the season's story characters stand.</summary>
        [SerializeField, Optional] public Transform? CharacterContainer;
        /// <summary>Stand-ins shown while the season names no story characters of its own.</summary>
        [SerializeField, Optional] public GameObject? ContainerPlaceholders;

        private SeasonSetting? mSeason;
        private Action? mCallBack;
        private Func<FactorySetting, bool, Action?, SeasonComplete?, MapComponent?>? mShowMap;
        private readonly List<StoryCharacterComponent> mCharacters = new();

        /// <summary>The story stage that makes the characters' views.</summary>
        public StageComponent? StageComponent { get; private set; }

        [Tarnwicks.Injection.Inject]
        public void Construct(StageComponent? stageComponent) => StageComponent = stageComponent;

        /// <summary>The season's characters as they stand on the screen: centre, left, right; the ones configured.</summary>
        public static StorySceneCharacter[] Characters(SeasonSetting season) =>
            new[] { season.CharacterCenter, season.CharacterLeft, season.CharacterRight }
                .Where(static c => c is not null && !string.IsNullOrEmpty(c.Skin)).Cast<StorySceneCharacter>().ToArray();

        public IReadOnlyList<StoryCharacterComponent> ShownCharacters => mCharacters;

        public void Show(SeasonSetting SeasonSetting, Action CallBack, Func<FactorySetting, bool, Action?, SeasonComplete?, MapComponent?> ShowMap)
        {
            mSeason = SeasonSetting;
            mCallBack = CallBack;
            mShowMap = ShowMap;
            TextSeason.SetLocalText(SeasonSetting.Title);
            var characters = Characters(SeasonSetting);
            ContainerPlaceholders.SetActiveOptimized(characters.Length == 0);
            SetupCharactersAsync(characters).ForgetWithException();
            GameObject.SetActiveOptimized(true);
            Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
            ButtonContinue?.OnClickAsObservable().Take(1).SubscribeWithStateUntilDisableOrDestroy(this, static (_, s) => s.Continue(), this);
        }

        /// <summary>All three at once: each made by the story stage, placed as configured, drawn on the interface layer
        /// and grown from nothing to its own scale.</summary>
        private async Task SetupCharactersAsync(StorySceneCharacter[] characters)
        {
            foreach (var shown in mCharacters) if (!shown.IsMissing()) EngineObject.Destroy(shown.GameObject);
            mCharacters.Clear();
            if (characters.Length == 0 || CharacterContainer is not { } parent) return;
            if (StageComponent is not { } stage || stage.IsMissing())
            {
                Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(SeasonComplete), "No story stage to make the season's characters");
                ContainerPlaceholders.SetActiveOptimized(true);
                return;
            }
            var views = await Task.WhenAll(characters.Select(c => stage.CreateCharacterAsync(c.Skin, parent)));
            for (var i = 0; i < views.Length; i++)
            {
                if (views[i] is not { } view || view.IsMissing())
                {
                    Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(SeasonComplete), "A season character did not load", characters[i].Skin);
                    continue;
                }
                if (this.IsMissing())
                {
                    EngineObject.Destroy(view.GameObject);
                    continue;
                }
                view.Setup(characters[i]);
                foreach (var data in view.Renderers) data.Renderer.GameObject.Layer = InterfaceLayer;
                var scale = view.Transform.LocalScale;
                view.Transform.LocalScale = Vector3.Zero;
                view.GameObject.SetActiveOptimized(true);
                _ = view.Transform.ScaleTo(scale, CharacterAppearSeconds);
                mCharacters.Add(view);
            }
        }

        private void Continue()
        {
            if (mSeason?.Factory is not { } factory || mShowMap is null)
            {
                mCallBack?.Invoke();
                return;
            }
            mShowMap(factory, true, mCallBack, this);
        }
    }
}
