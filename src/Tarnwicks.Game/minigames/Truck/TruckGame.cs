/*
 * Runs a swipe-controlled truck game in which the truck stays at a fixed height and the road strip
 * slides down past it. TruckGameComponent.OnActivate picks a course, has the road lay its
 * checkpoints and places the truck; StartGame then makes the first checkpoint current. The road
 * subscribes to CurrentCheckPoint, so setting it lays that checkpoint's obstacles and sets the
 * strip's speed. Game logic works in scene units, turned into pixels by UnitPixels when a view is
 * placed. A passed last post or a crash leads to GameOver, whose popup is handed QuitGame to reset
 * the run and release whoever awaits it.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.MiniOps.TruckDriving.Setting;
using Tarnwicks.MiniOps.TruckDriving.UserInterface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.TruckDriving.Components
{
    /// <summary>
    /// The numbers agree with the obstacleLane of TruckRules.Layout, where 0 is left and any other
    /// value right. Left is negative x, for the truck as for the obstacles.
    /// </summary>
    public enum Lane
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The rules of a run that do not depend on the views.</summary>
    public static class TruckRules
    {
        /// <summary>
        /// Patches are laid exactly this far apart, in scene units, so a patch view of another
        /// length would leave gaps or overlaps.
        /// </summary>
        public const float RoadPatchLength = 17.5f;
        public const float ChangeLaneProbability = 0.75f;

        /// <summary>Road patches for a course of the given length: enough to cover it and three more.</summary>
        public static int RoadPatchCount(float courseLength) => (int)Math.Ceiling(courseLength / RoadPatchLength) + 3;

        /// <summary>A horizontal move of at least the share of the screen's width is a lane change: -1 left, 1 right, 0 none.</summary>
        public static int Swipe(float fromX, float toX, float screenWidth, float minShare)
        {
            // With a width of 1080 and a share of 0.05 the limit is 54: a move from 500 to 560
            // gives 60 / 1080 = 0.056 and returns 1, while one to 540 gives 0.037 and returns 0. A
            // move of exactly the share counts.
            var d = (toX - fromX) / screenWidth;
            if (d > -minShare && d < minShare) return 0;
            return d > 0 ? 1 : -1;
        }

        /// <summary>A full change takes the whole duration; one from halfway, half of it.</summary>
        public static float LaneChangeSeconds(float duration, float fromX, float toX, float laneDistance) =>
            laneDistance <= 0 ? 0 : duration * Math.Abs(toX - fromX) / (2 * laneDistance);

        /// <summary>The courses a season may play.</summary>
        public static TruckGameSetting[] ValidLayouts(IEnumerable<TruckGameSetting> layouts, int seasonIndex) =>
            layouts.Where(l => l is not null && l.IsValid(seasonIndex)).ToArray();

        /// <summary>Local y of each obstacle and of the post; the lane flips with the given chance before each obstacle.</summary>
        public static (float[] Obstacles, bool[] RightLane, float Post) Layout(TruckGameCheckPointsSetting setting, ref int obstacleLane, Func<double> random)
        {
            // A negative count is treated as no obstacles, and the post then stands at
            // InitialDistance.
            var ys = new float[Math.Max(0, setting.ObstacleCount)];
            var lanes = new bool[ys.Length];
            float y = setting.InitialDistance;
            for (var i = 0; i < ys.Length; i++)
            {
                // The flip is drawn before the first obstacle too, so the lane handed in is the
                // one before it, not its own. The ref carries the last lane back to the caller,
                // where the next layout goes on from it.
                if (random() < ChangeLaneProbability) obstacleLane = obstacleLane == 0 ? 1 : 0;
                ys[i] = y;
                lanes[i] = obstacleLane != 0;
                y += setting.ObstacleDistance;
            }
            // By now y is one ObstacleDistance past the last obstacle, and that is where the post
            // goes. With InitialDistance 10, ObstacleDistance 6 and 3 obstacles, the obstacles
            // stand at 10, 16 and 22 and the post at 28.
            return (ys, lanes, y);
        }
    }

    /// <summary>A two-lane runner the player gets as a reward: swipe to change lane, pass the check posts, touch nothing.
    /// Each post passed earns its reward, paid in the game-over popup.</summary>
    public class TruckGameComponent : BaseMiniGameComponent
    {
        /// <summary>
        /// Pixels to one scene unit. Truck, strip, checkpoints, obstacles and shake share this
        /// factor; the hit and post tests stay in scene units, so changing it alters the picture
        /// but not the rules.
        /// </summary>
        public const float UnitPixels = 160f;
        public const float TruckY = 2.6f;
        public const string SwipeSound = "DefaultPopupOpen";
        public const string PostSound = "FightWin";
        public const string CrashSound = "Section Unlock";
        public const string Music = "FightBGM";
        public const float ReferenceWidth = 1080f;

        [SerializeField] public TruckEnvironmentComponent? TruckEnvironmentComponent;
        [SerializeField] public TruckGameHUDComponent? TruckGameHUDComponent;
        [SerializeField] public TruckComponent? TruckComponent;
        [SerializeField] public UIButtonRenderer? ButtonStartGame;
        [SerializeField] public RectTransform? ContainerShake;
        [SerializeField] public GameObject[] ContainerInstructions = Array.Empty<GameObject>();
        [SerializeField] public Burst? ParticleSystemConfetti;
        [SerializeField] public Canvas? ScreenCanvas;

        /// <summary>
        /// Distance of a lane from the middle of the road: 1.2 puts the lanes at -1.2 and 1.2. The
        /// truck copies it in its Setup, while obstacles read it when their checkpoint becomes
        /// current, so a change during a run would set the two on different lines.
        /// </summary>
        public float LaneDistance = 1.2f;
        public float SwipeMinDistance = 0.05f;
        public bool IsPlaying;
        public TruckGameSetting? TruckGameSetting;
        public List<TruckCheckPointComponent> CheckPointsCollection = new();
        /// <summary>
        /// Setting a checkpoint here makes the road's subscription lay its obstacles and take over
        /// its speed before the assignment returns. Null stops the strip and the hit test.
        /// </summary>
        public readonly ReactiveProperty<TruckCheckPointComponent?> CurrentCheckPoint = new(null);
        /// <summary>
        /// Index of the current checkpoint and, at the same time, the number of posts passed, which
        /// GameOver hands to the popup. It equals the checkpoint count once the last post is
        /// passed.
        /// </summary>
        public int CurrentCheckPointIndex;
        public Vector2 InitialPosition;
        public bool IsMouseDown;
        /// <summary>
        /// Goes false at a passed post and true again once the next checkpoint is set. After the
        /// last post it stays false until ResetGame, which keeps that post from being counted
        /// again.
        /// </summary>
        public bool CanUpdateCheckPoint = true;
        public readonly ReactiveProperty<bool> IsQuitted = new(false);

        private float mShakeLeft;
        private IDisposable? mGameOverTimer;

        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void ConstructTruck(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public override bool DisableMiniOpPopupOnHide => true;

        /// <summary>The run is a reward, often collected from a popup that waits for it: the road goes over that popup,
        /// and the popups of the run (sorted above the top one) over the road.</summary>
        public override void OnBeforeShow()
        {
            // Without a screen canvas or a present top popup with a canvas of its own, the sorting
            // is left as it is.
            if (ScreenCanvas is null || PopupManager?.ActivePopup.CurrentValue is not { } top || top.IsMissing() || top.GetComponent<Canvas>() is not { } canvas) return;
            ScreenCanvas.OverrideSorting = true;
            ScreenCanvas.SortingLayerName = canvas.SortingLayerName;
            // Half a sorting step leaves room for the next popup above the road: with a step of 10
            // the road goes 5 above the top popup. The minimum of 1 keeps it above that popup even
            // when the halved step rounds down to 0.
            ScreenCanvas.SortingOrder = canvas.SortingOrder + Math.Max(1, BasePopup.SortingStep / 2);
        }

        /// <summary>Completes the first time the player has left the game.</summary>
        public Task WaitForCompletion()
        {
            if (IsQuitted.Value) return Task.CompletedTask;
            // Callers that wait before the quit share one task. Its continuations run
            // asynchronously, so a waiter's code does not run inside QuitGame or OnDestroy.
            mQuitted ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return mQuitted.Task;
        }

        private TaskCompletionSource? mQuitted;

        public override void OnActivate()
        {
            // Must come before the road's Setup: it empties CheckPointsCollection, takes the strip
            // back to offset 0 and clears the current checkpoint, so the new subscription starts
            // from null and lays no obstacles yet.
            ResetGame();
            var factory = GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.DefaultFactory;
            var season = factory?.State?.SeasonState?.Index ?? 0;
            var valid = TruckRules.ValidLayouts(factory?.TruckGameSetting ?? Array.Empty<TruckGameSetting>(), season);
            // The configuration is meant to cover every season; without a course the road stays empty and the start
            // leads out again, since nothing on an empty road would ever end the run.
            HasNoCourse = valid.Length == 0;
            if (HasNoCourse) Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(TruckGameComponent), "No course for the season", season);
            // The empty setting used when no course is valid gives no checkpoints, so the road's
            // Setup still lays the three spare patches.
            TruckGameSetting = valid.Length > 0 ? valid[Random.Shared.Next(valid.Length)] : new TruckGameSetting();
            CheckPointsCollection = TruckEnvironmentComponent?.Setup(this) ?? new List<TruckCheckPointComponent>();
            TruckComponent?.Setup(this);
            TruckGameHUDComponent?.Setup(this, TruckComponent, CheckPointsCollection);
            ContainerInstructions.SetActiveOptimized(true);
        }

        private void ResetGame()
        {
            // A pending game-over timer would otherwise open its popup over a game already reset
            // or shown anew.
            mGameOverTimer?.Dispose();
            IsPlaying = false;
            CurrentCheckPoint.Value = null;
            CurrentCheckPointIndex = 0;
            CanUpdateCheckPoint = true;
            IsMouseDown = false;
            mShakeLeft = 0;
            if (ContainerShake is not null) ContainerShake.AnchoredPosition = Vector2.Zero;
            TruckEnvironmentComponent?.ResetRoad();
            CheckPointsCollection = new List<TruckCheckPointComponent>();
        }

        public override void OnFocus(CompositeDisposable Container) =>
            ButtonStartGame?.OnClickAsObservable().Subscribe(this, static (_, game) =>
            {
                // The instructions stay up from OnActivate until this press. The subscription
                // belongs to the focus container and ends when that is disposed.
                game.ContainerInstructions.SetActiveOptimized(false);
                game.StartGame();
            }).AddTo(Container);

        /// <summary>No course of the factory is valid for its season: this showing has nothing to drive.</summary>
        public bool HasNoCourse { get; private set; }

        public void StartGame()
        {
            if (IsPlaying) return;
            if (HasNoCourse)
            {
                QuitGame();
                return;
            }
            SoundsManager?.FadeBGM(0);
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlayMiniGamesBackgroundMusic(Music);
            CurrentCheckPointIndex = 0;
            // Set before IsPlaying, so the obstacles and the speed are in place when the strip is
            // first allowed to move.
            CurrentCheckPoint.Value = CheckPointsCollection.Count > 0 ? CheckPointsCollection[0] : null;
            IsPlaying = true;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            // Runs ahead of the IsPlaying check because a crash clears IsPlaying at once, and the
            // shake has to play out after it.
            UpdateShake(dt);
            if (!IsPlaying) return;
            HandleInput();
            if (CurrentCheckPoint.Value is { } current && TruckComponent is { } truck)
            {
                // The post is tested first, so a frame that both passes the post and touches an
                // obstacle counts as passed. After the last post this branch keeps being taken and
                // CheckPointCompleted returns early, so no crash can spoil a finished run in the
                // second before its popup.
                if (current.CheckPostCurrentPosition < truck.WorldY) CheckPointCompleted();
                else if (TruckEnvironmentComponent?.Hits(truck) == true) OnCrash();
            }
        }

        private void HandleInput()
        {
            if (Input.PointerDown)
            {
                InitialPosition = Input.PointerPosition;
                IsMouseDown = true;
                return;
            }
            if (Input.PointerUp)
            {
                IsMouseDown = false;
                return;
            }
            if (!IsMouseDown) return;
            var way = TruckRules.Swipe(InitialPosition.X, Input.PointerPosition.X, ReferenceWidth, SwipeMinDistance);
            if (way == 0) return;
            // Ends the drag as soon as it has counted, while the pointer is still down: one press
            // gives at most one lane change, and the next needs a new press.
            IsMouseDown = false;
            SoundsManager?.PlaySound(SwipeSound);
            if (way > 0) TruckComponent?.MoveRight();
            else TruckComponent?.MoveLeft();
        }

        public void CheckPointCompleted()
        {
            if (!CanUpdateCheckPoint) return;
            CanUpdateCheckPoint = false;
            SoundsManager?.PlaySound(PostSound);
            CurrentCheckPointIndex++;
            if (CurrentCheckPointIndex >= CheckPointsCollection.Count)
            {
                // CurrentCheckPoint and IsPlaying are left as they are here, so the road rolls on
                // under the confetti until the game-over timer stops it.
                ParticleSystemConfetti?.Play();
                GameOver(true);
                return;
            }
            CheckPointsCollection[CurrentCheckPointIndex - 1].Particles?.Play();
            // This lays the next checkpoint's obstacles and sets its speed. From here on the
            // passed checkpoint's obstacles are out of the hit test.
            CurrentCheckPoint.Value = CheckPointsCollection[CurrentCheckPointIndex];
            CanUpdateCheckPoint = true;
        }

        /// <summary>Any touch of an obstacle; before the start it only shows the hit.</summary>
        public void OnCrash()
        {
            TruckComponent?.Hit();
            if (!IsPlaying) return;
            SoundsManager?.PlaySound(CrashSound);
            mShakeLeft = 1f;
            // Stops the strip, the input and further hit tests in the same frame, so one touch
            // gives one crash. The posts passed so far stay counted in CurrentCheckPointIndex.
            IsPlaying = false;
            CurrentCheckPoint.Value = null;
            GameOver(false);
        }

        public void GameOver(bool IsDeliveryComplete)
        {
            SoundsManager?.StopMiniGamesBackgroundMusic();
            mGameOverTimer?.Dispose();
            // The one-second wait lets the confetti or the shake be seen. A later call replaces
            // the timer, so a run gets one popup.
            mGameOverTimer = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe((self: this, IsDeliveryComplete), static (_, s) =>
            {
                var game = s.self;
                if (game.IsDestroyed) return;
                // A crash has already done this; after a finished run it is what halts the road.
                game.IsPlaying = false;
                game.CurrentCheckPoint.Value = null;
                var settings = game.TruckGameSetting?.TruckGameCheckPointsSetting ?? Array.Empty<TruckGameCheckPointsSetting>();
                // With 5 checkpoints, a crash on the third gives 2 and a finished run gives 5.
                var passed = game.CurrentCheckPointIndex;
                game.PopupManager?.GetPopup<TruckGameOverPopup>()?.Show(settings, passed, s.IsDeliveryComplete, game.QuitGame);
            });
        }

        public void QuitGame()
        {
            SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
            Hide();
            // Reset comes before the two signals below, so whoever reacts to them finds the run
            // already cleared.
            ResetGame();
            IsQuitted.Value = true;
            mQuitted?.TrySetResult();
        }

        private void UpdateShake(float dt)
        {
            if (ContainerShake is null || mShakeLeft <= 0) return;
            mShakeLeft = Math.Max(0, mShakeLeft - dt);
            // Fades out over the second; 0.2 units at the start.
            var strength = 0.2f * UnitPixels * mShakeLeft;
            // With half a second left the strength is 0.2 * 160 * 0.5 = 16 pixels either way on
            // both axes. The step that reaches zero puts the container back exactly in place.
            ContainerShake.AnchoredPosition = mShakeLeft <= 0 ? Vector2.Zero
                : new Vector2((float)(Random.Shared.NextDouble() * 2 - 1) * strength, (float)(Random.Shared.NextDouble() * 2 - 1) * strength);
        }

        protected override void OnDestroy()
        {
            // A game torn down with the scene leaves nobody waiting.
            mQuitted?.TrySetResult();
            mGameOverTimer?.Dispose();
            CurrentCheckPoint.Dispose();
            IsQuitted.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>The truck: two lanes, a lane change that tilts the body, and the hit.</summary>
    public class TruckComponent : Behaviour
    {
        public const float TiltDegrees = 15f;
        public const float HalfWidth = 0.42f;
        public const float HalfLength = 0.8f;

        public const string TurnLeftTrigger = "Turn_Left";
        public const string TurnRightTrigger = "Turn_Right";
        public const string HitTrigger = "Hit";

        [SerializeField] public RectTransform? Truck;
        [SerializeField] public Burst? Explosion;
        /// <summary>The body's lean into a lane change and its jolt on a crash.</summary>
        [SerializeField] public Animator? TruckAnimator;

        public Lane CurrentLane = Lane.Left;
        public float LaneDistance = 1.2f;
        public float Duration = 0.3f;
        public TruckGameComponent? TruckGameComponent;

        /// <summary>Local x in scene units; the view follows it.</summary>
        public float X { get; private set; }
        /// <summary>
        /// The truck's height is constant; the strip's Offset brings posts and obstacles down to
        /// it.
        /// </summary>
        public float WorldY => TruckGameComponent.TruckY;

        private float mMoveFrom, mMoveTo, mMoveTime, mMoveElapsed;
        private bool mMoving;

        public void Setup(TruckGameComponent game)
        {
            TruckGameComponent = game;
            LaneDistance = game.LaneDistance;
            CurrentLane = Lane.Left;
            StopMoves();
            X = -LaneDistance;
            Place();
        }

        public void MoveLeft() => Move(Lane.Left, -LaneDistance);

        public void MoveRight() => Move(Lane.Right, LaneDistance);

        private void Move(Lane lane, float target)
        {
            // CurrentLane names the lane being driven to from the moment a move starts, so a
            // second swipe the same way is ignored, while one the other way turns the truck round
            // from where it is.
            if (CurrentLane == lane) return;
            StopMoves();
            CurrentLane = lane;
            mMoveFrom = X;
            mMoveTo = target;
            // Timed by the distance still to go: turning back from X = 0 with the lanes at 1.2 and
            // a duration of 0.3 takes 0.15 seconds.
            mMoveTime = TruckRules.LaneChangeSeconds(Duration, X, target, LaneDistance);
            mMoveElapsed = 0;
            mMoving = true;
            TruckAnimator?.SetTrigger(lane == Lane.Left ? TurnLeftTrigger : TurnRightTrigger);
        }

        /// <summary>The lane move's duration now running; 0 when none.</summary>
        public float MoveSeconds => mMoving ? mMoveTime : 0;

        public void StopMoves()
        {
            mMoving = false;
            if (Truck is not null) Truck.LocalRotation = 0;
        }

        public void Hit()
        {
            TruckAnimator?.SetTrigger(HitTrigger);
            // Freezes the truck where it was hit, possibly between lanes. X and CurrentLane are
            // put right by the next Setup.
            StopMoves();
            Explosion?.Play();
        }

        /// <summary>Advances the lane move by the time; also what the frame does.</summary>
        public void Advance(float dt)
        {
            if (!mMoving) return;
            mMoveElapsed += dt;
            // A move without duration counts as finished, which also avoids dividing by zero.
            var t = mMoveTime <= 0 ? 1 : Math.Clamp(mMoveElapsed / mMoveTime, 0, 1);
            // Fast at first, then slowing. Halfway through the time of a move from -1.2 to 1.2,
            // eased is 0.75 and X is 0.6, while the tilt is at its full 15 degrees.
            var eased = 1 - (1 - t) * (1 - t);
            X = mMoveFrom + (mMoveTo - mMoveFrom) * eased;
            // Up to the tilt in the first half, back in the second; to the right for a right move.
            var tilt = (t < 0.5f ? t * 2 : (1 - t) * 2) * TiltDegrees * (mMoveTo > mMoveFrom ? -1 : 1);
            if (Truck is not null) Truck.LocalRotation = tilt;
            if (t >= 1) StopMoves();
            Place();
        }

        protected override void Update() => Advance(Time.DeltaTime);

        private void Place()
        {
            if (Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(X * TruckGameComponent.UnitPixels, rect.AnchoredPosition.Y);
        }
    }

    /// <summary>The road: the moving strip that carries the checkpoints and the road patches.</summary>
    public class TruckEnvironmentComponent : Behaviour
    {
        [SerializeField] public RectTransform? ContainerObstacle;
        [SerializeField] public TruckCheckPointComponent? TruckCheckpointPreset;
        [SerializeField] public TruckRoadComponent? RoadPatchPreset;

        public int Speed;
        public TruckGameComponent? TruckGameComponent;
        /// <summary>How far the strip has moved down, in scene units.</summary>
        public float Offset { get; private set; }

        private ObjectPooler<TruckCheckPointComponent>? mCheckpoints;
        private ObjectPooler<TruckRoadComponent>? mRoad;
        /// <summary>
        /// Holds one subscription at a time: a repeated Setup drops the earlier one, which would
        /// otherwise lay the obstacles a second time at each change of checkpoint.
        /// </summary>
        private readonly SerialDisposable mCurrent = new();

        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        private ObjectPooler<TruckCheckPointComponent> Checkpoints => mCheckpoints ??=
            ObjectPooler<TruckCheckPointComponent>.Create(SerializationManager, ContainerObstacle, TruckCheckpointPreset, 1);

        private ObjectPooler<TruckRoadComponent> Road => mRoad ??=
            ObjectPooler<TruckRoadComponent>.Create(SerializationManager, ContainerObstacle, RoadPatchPreset, 1);

        public void ResetRoad()
        {
            Speed = 0;
            Offset = 0;
            Place();
        }

        public List<TruckCheckPointComponent> Setup(TruckGameComponent game)
        {
            TruckGameComponent = game;
            Checkpoints.Sweep();
            var laid = new List<TruckCheckPointComponent>();
            var y = 0f;
            foreach (var setting in game.TruckGameSetting?.TruckGameCheckPointsSetting ?? Array.Empty<TruckGameCheckPointsSetting>())
            {
                var (checkpoint, _) = Checkpoints.Rent(initialize: (c, _) => { });
                // Each checkpoint starts where the one before it ends: total distances of 30 and
                // 40 give starts at 0 and 30 and a course length of 70.
                y = checkpoint.Setup(setting, y);
                laid.Add(checkpoint);
            }
            Road.Sweep();
            // A course of 70 needs 70 / 17.5 = 4 patches and gets 7, so the road does not run out
            // while the strip rolls on past the last post.
            var patches = TruckRules.RoadPatchCount(y);
            for (var i = 0; i < patches; i++)
            {
                var (patch, _) = Road.Rent(initialize: (p, _) => { });
                patch.Setup(new Vector2(0, TruckRules.RoadPatchLength * i));
                // Puts the patch ahead of the checkpoints in the container they share.
                patch.Transform.SiblingIndex = 0;
            }
            mCurrent.Disposable = game.CurrentCheckPoint.Subscribe((self: this, game), static (checkpoint, s) =>
            {
                // Null arrives at once on subscribing, and again on a crash or a reset. Speed then
                // keeps its value, and Advance stands still because there is no current
                // checkpoint.
                if (checkpoint is null) return;
                checkpoint.SetupCheckPoint(s.game.LaneDistance);
                s.self.Speed = checkpoint.Setting?.Speed ?? 0;
            });
            return laid;
        }

        /// <summary>Moves the strip for the frame while a checkpoint runs.</summary>
        public void Advance(float dt)
        {
            if (TruckGameComponent is not { IsPlaying: true, CurrentCheckPoint.Value: not null } || Speed == 0) return;
            // Offset runs on across checkpoints and goes back to 0 in ResetRoad. At speed 8 a
            // frame of 0.05 seconds adds 0.4 units, or 64 pixels.
            Offset += Speed * dt;
            Place();
        }

        protected override void Update() => Advance(Time.DeltaTime);

        private void Place()
        {
            if (ContainerObstacle is not null) ContainerObstacle.AnchoredPosition = new Vector2(0, -Offset * TruckGameComponent.UnitPixels);
        }

        /// <summary>True when the truck touches an obstacle of the current checkpoint.</summary>
        public bool Hits(TruckComponent truck)
        {
            if (TruckGameComponent?.CurrentCheckPoint.Value is not { } checkpoint) return false;
            foreach (var (x, y) in checkpoint.ObstaclePositions())
            {
                var worldY = y - Offset;
                // Boxes around the two centres: they touch when closer than 0.8 + 0.38 = 1.18 in
                // height and 0.42 + 0.38 = 0.8 across. With lanes at 1.2, a truck coming from the
                // left hits an obstacle on the right once its X passes 0.4.
                if (Math.Abs(worldY - truck.WorldY) < TruckComponent.HalfLength + TruckObstaclePreset.HalfSize
                    && Math.Abs(x - truck.X) < TruckComponent.HalfWidth + TruckObstaclePreset.HalfSize) return true;
            }
            return false;
        }

        protected override void OnDestroy() => mCurrent.Dispose();
    }

    /// <summary>One checkpoint: its obstacles and its check post.</summary>
    public class TruckCheckPointComponent : Behaviour
    {
        [SerializeField] public Text? TextCheckPost;
        [SerializeField] public RectTransform? ContainerObstacle;
        [SerializeField] public TruckObstaclePreset? TruckObstaclePreset;
        [SerializeField] public Burst? Particles;
        [SerializeField] public RectTransform? CheckPost;

        public TruckGameCheckPointsSetting? Setting;
        /// <summary>
        /// Lane of the last obstacle laid. It is not reset in Setup, so a checkpoint laid again
        /// goes on from the lane it ended with.
        /// </summary>
        public int ObstacleLane;
        public float StartPosition;
        /// <summary>The post's local y in scene units.</summary>
        public float PostY { get; private set; }

        private ObjectPooler<TruckObstaclePreset>? mObstacles;
        private TruckEnvironmentComponent? mRoad;

        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        private ObjectPooler<TruckObstaclePreset> Obstacles => mObstacles ??=
            ObjectPooler<TruckObstaclePreset>.Create(SerializationManager, ContainerObstacle, TruckObstaclePreset, 10);

        /// <summary>The post's height on the screen (scene units), the strip's movement included.</summary>
        public float CheckPostCurrentPosition => StartPosition + PostY - (mRoad ??= GetComponentInParent<TruckEnvironmentComponent>())?.Offset ?? 0;

        public float Setup(TruckGameCheckPointsSetting setting, float CheckPointStartYPos)
        {
            Obstacles.Sweep();
            StartPosition = CheckPointStartYPos;
            TextCheckPost.GetLocalizedTextComponent()?.SetParmeter("number", setting.Index);
            if (Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(0, CheckPointStartYPos * TruckGameComponent.UnitPixels);
            Setting = setting;
            // A first value from the configuration; SetupCheckPoint replaces it with the post's
            // place from the layout. The returned end, where the next checkpoint starts, rests on
            // TotalDistance too.
            PostY = setting.TotalDistance;
            // The post stays hidden until this checkpoint becomes current and SetupCheckPoint has
            // placed it.
            CheckPost?.GameObject.SetActiveOptimized(false);
            return CheckPointStartYPos + setting.TotalDistance;
        }

        public void SetupCheckPoint(float LaneDistance)
        {
            if (Setting is not { } setting) return;
            Obstacles.Sweep();
            // Needs Setup to have run, since it reads Setting. The lanes are drawn anew here, so
            // the same course differs from run to run.
            var (ys, right, post) = TruckRules.Layout(setting, ref ObstacleLane, Random.Shared.NextDouble);
            for (var i = 0; i < ys.Length; i++)
            {
                var (obstacle, _) = Obstacles.Rent(initialize: (o, _) => { });
                obstacle.Setup(new Vector2(right[i] ? LaneDistance : -LaneDistance, ys[i]));
            }
            PostY = post;
            if (CheckPost is not null)
            {
                CheckPost.AnchoredPosition = new Vector2(0, post * TruckGameComponent.UnitPixels);
                CheckPost.GameObject.SetActiveOptimized(true);
            }
        }

        /// <summary>Where the shown obstacles stand, in the strip's units.</summary>
        public IEnumerable<(float X, float Y)> ObstaclePositions()
        {
            // Reads the field rather than the property, so asking for positions does not create a
            // pool.
            if (mObstacles is null) yield break;
            foreach (var o in mObstacles.RentedItems)
                if (o.GameObject.ActiveSelf) yield return (o.Position.X, StartPosition + o.Position.Y);
        }
    }

    /// <summary>One obstacle; shows one of its looks.</summary>
    public class TruckObstaclePreset : Behaviour
    {
        /// <summary>
        /// Half the side of the box used in the hit test, the same whichever look is shown.
        /// </summary>
        public const float HalfSize = 0.38f;

        [SerializeField] public GameObject[] ContainerObstacles = Array.Empty<GameObject>();

        public float YPositionLimit = -16f;
        public Vector2 Position { get; private set; }

        public void Setup(Vector2 Position)
        {
            // Kept in scene units for the hit test, while the view gets pixels: (1.2, 10) is
            // placed at (192, 1600).
            this.Position = Position;
            GameObject.SetActiveOptimized(true);
            if (Transform is RectTransform rect) rect.AnchoredPosition = Position * TruckGameComponent.UnitPixels;
            // With no looks set up the index is -1 and the loop below has nothing to switch; the
            // obstacle still counts for hits.
            var shown = ContainerObstacles.Length == 0 ? -1 : Random.Shared.Next(ContainerObstacles.Length);
            for (var i = 0; i < ContainerObstacles.Length; i++) ContainerObstacles[i].SetActiveOptimized(i == shown);
        }
    }

    /// <summary>One stretch of road surface.</summary>
    public class TruckRoadComponent : Behaviour
    {
        public float YPositionLimit = -16f;

        public void Setup(Vector2 Position)
        {
            GameObject.SetActiveOptimized(true);
            if (Transform is RectTransform rect) rect.AnchoredPosition = Position * TruckGameComponent.UnitPixels;
        }
    }

    /// <summary>A short flash in place of a particle effect: shown, grown and faded out.</summary>
    public class Burst : Behaviour
    {
        public const float Seconds = 0.6f;

        [SerializeField] public CanvasGroup? Group;

        private float mLeft;

        public void Play()
        {
            // Playing again during a flash starts it over from the beginning.
            mLeft = Seconds;
            GameObject.SetActiveOptimized(true);
        }

        protected override void Update()
        {
            if (mLeft <= 0) return;
            mLeft -= Time.DeltaTime;
            // Runs from 0 to 1 over the flash. With 0.3 seconds left it is 0.5, which gives an
            // alpha of 0.5 and a scale of 1.1; the last step ends at alpha 0 and scale 1.6, and
            // the object is then switched off.
            var t = 1 - Math.Max(0, mLeft) / Seconds;
            if (Group is not null) Group.Alpha = 1 - t;
            Transform.LocalScale = new Vector3(0.6f + t, 0.6f + t, 1);
            if (mLeft <= 0) GameObject.SetActiveOptimized(false);
        }
    }
}
