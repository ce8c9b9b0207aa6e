/*
 * Turns the current action of one carrier's state into a clip, a facing, a position, a progress
 * bar and a goods effect. Setup hands over the state and must come before the view is enabled.
 * Enabling subscribes to automation, load and action; disabling drops the followed steps and the
 * tap area. A new action or a changed move speed picks clip and facing and makes the action the
 * running step, whose progress then places the figure. The base class holds this flow, while the
 * stockroom and market classes supply the speeds, the tap rule and the direction in which goods
 * fly.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One carrier of the stockroom or the market: follows its state's current action with its figure,
    /// lane position, facing, progress bar and load, and while the station has no manager a tap sends the station's
    /// idle carriers off.</summary>
    public abstract class BaseTransporterComponent<TTransporterContainer, TTransporterState> : Behaviour, IShopTransporterView, ITransporterBoostView
        where TTransporterContainer : class, IManualExecutable, ITransporterInteractive
        where TTransporterState : BaseTransporterState
    {
        /// <summary>
        /// OnBucketChanged compares with a strict greater-than, so an amount of 0.5 keeps the load
        /// hidden and 0.51 shows it.
        /// </summary>
        public const float ShowBucketAbove = 0.5f;
        public static readonly Vector2 TapOffset = new(0, 1);
        public static readonly Vector2 TapSize = new(1, 2);

        [SerializeField] public float AnimationSpeedMultiplier = 6f;
        [SerializeField] public Transform? TransformDooperReference;
        [SerializeField] public Behaviour[] GlowBehaviours = Array.Empty<Behaviour>();
        /// <summary>
        /// Setup overwrites this with a random value between MinOffset.Y and MaxOffset.Y, so a
        /// serialized value lasts only until then.
        /// </summary>
        [SerializeField] public float TrasporterYOffset;
        [SerializeField] public float TransporterStartX;
        [SerializeField] public Vector2 MinOffset;
        [SerializeField] public Vector2 MaxOffset;
        [SerializeField] public WorldText? TextBucket;
        [SerializeField] public SpriteRendererFillAmount? SpriteRendererProgressBar;
        [SerializeField] public GameObject? FrontObject;
        [SerializeField] public GameObject? BackObject;
        [SerializeField] public TransporterGlowComponent[] TransporterGlowComponent = Array.Empty<TransporterGlowComponent>();
        /// <summary>The figures, driven together: "Idle", "Move" and "LoadState" pick their clips.</summary>
        [SerializeField] public Skeleton[] Animators = Array.Empty<Skeleton>();
        /// <summary>Shown while the carrier holds goods.</summary>
        [SerializeField] public GameObject? LoadObject;
        [SerializeField] public GoodsStream? GoodsStream;

        public FactorySetting? FactorySetting { get; set; }
        public GameSkin? FactoryComponent { get; set; }
        public IStationComponent? ContainerComponent { get; private set; }
        public TTransporterContainer? ContainerState { get; set; }
        public TTransporterState? TransporterState { get; set; }
        /// <summary>
        /// Null while the station is automated or the view is hidden, so users of the button must
        /// test for it.
        /// </summary>
        public ClickableArea? ClickableArea { get; private set; }
        public bool IsBoostActive { get; set; }
        public string? Rarity { get; set; }
        /// <summary>
        /// Stays true for stockroom carriers; the market carrier sets it from CanWork. While false,
        /// MoveTransporter refuses to send anyone.
        /// </summary>
        public bool CanMove { get; set; } = true;
        /// <summary>
        /// Drawn once per Setup and used for both ends of a walk, so a carrier keeps its lane and
        /// only its Y and Z change.
        /// </summary>
        public float LaneX { get; private set; }
        public bool HasBucket { get; private set; }

        // The steps the view has followed, each for as long as the view is shown: a transporter reuses one walk and
        // one load turn by turn, so following each once allocates nothing per step, where a subscription per step
        // made three objects. Only the running step's progress reaches the view.
        private readonly List<(BaseTransporterActionState Action, IDisposable Subscription)> mFollowed = new();
        /// <summary>
        /// Null while idle or hidden. OnFollowedProgress compares against it by reference, which
        /// silences the steps that are still subscribed but not running.
        /// </summary>
        private BaseTransporterActionState? mRunning;
        /// <summary>
        /// Views of the two ends of the running step. The source is null for a load step, and
        /// either is null when the station has no view.
        /// </summary>
        private IStationComponent? mRunningSource, mRunningTarget;
        /// <summary>
        /// When four steps are followed, a fifth new one first disposes the entry at index 0, so
        /// the list never holds more than four.
        /// </summary>
        private const int MostFollowed = 4;
        /// <summary>
        /// Owns what exists only without a manager: the tap area's remover, the reset of
        /// ClickableArea and the idle watch. It is emptied with Clear on each automation change,
        /// because after Dispose it would dispose whatever is added next.
        /// </summary>
        protected readonly CompositeDisposable IsAutomatedChangedDisposable = new();
        /// <summary>
        /// Holds the CanWork subscription of the present idle period; assigning a new value, or
        /// null, disposes the one before.
        /// </summary>
        protected readonly SerialDisposable IsAutomatedActionChangedDisposable = new();

        protected GameSkinManager? GameSkinManager;
        protected GameScene? GameScene;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager, GameScene gameScene)
        {
            GameSkinManager = gameSkinManager;
            GameScene = gameScene;
        }

        public abstract float GetAnimationSpeedMultiplier();

        /// <summary>
        /// Called with the values of CanWork while the carrier is idle and without a manager. Here
        /// the button simply follows the status; the market version replaces this rule.
        /// </summary>
        public virtual void CanWork_Changed(bool Status)
        {
            if (ClickableArea?.Button is { } button) button.CanInteract = Status;
        }

        /// <summary>
        /// The tap area calls this on a tap, so it acts for the whole station and not just for the
        /// carrier that was hit.
        /// </summary>
        public abstract void MoveStationTransporters();

        /// <summary>
        /// OnIdleChanged asks for a fresh stream at the start of each idle period and drops it when
        /// an action begins.
        /// </summary>
        public abstract Observable<bool> CanWork();

        /// <summary>
        /// Combined with the action in OnEnable, so a speed change during a walk runs
        /// TransporterStateActionChanged again and the walk clip takes the new pace.
        /// </summary>
        protected abstract Observable<double> TransporterMoveSpeed { get; }

        protected abstract AutomationManagerState? AutomationManagerState { get; }

        public void Setup(FactorySetting FactorySetting, IStationComponent ContainerComponent, TTransporterContainer ContainerState,
            TTransporterState TransporterState, GameSkin FactoryComponent)
        {
            this.FactorySetting = FactorySetting;
            this.ContainerComponent = ContainerComponent;
            this.ContainerState = ContainerState;
            this.TransporterState = TransporterState;
            this.FactoryComponent = FactoryComponent;
            // A layer that is already set is kept; otherwise the goods fly under the factory's own
            // transform.
            if (GoodsStream is not null) GoodsStream.Layer ??= FactoryComponent.Transform;
            TrasporterYOffset = RandomRange(MinOffset.Y, MaxOffset.Y);
            var station = ContainerComponent.ReferencePosition;
            // With a station at X 10, TransporterStartX 1, offsets from -0.5 to 0.5 and a random
            // value of 0.25, the offset is -0.25 and the lane lies at 10.75.
            LaneX = station.X + TransporterStartX + RandomRange(MinOffset.X, MaxOffset.X);
            Transform.Position = new Vector3(LaneX, station.Y + TrasporterYOffset, station.Z);
        }

        /// <summary>
        /// A random value of 0 gives min and 1 gives max; equal bounds give that bound, which turns
        /// the scatter off.
        /// </summary>
        private static float RandomRange(float min, float max) => min + GameRandom.Value * (max - min);

        public bool HasAction() => TransporterState?.ActionState.CurrentValue is not null;

        /// <summary>Asks the station to send its idle carriers, when this one may be tapped now.</summary>
        public void MoveTransporter()
        {
            // The pattern also fails when there is no tap area or no button, so an automated or
            // hidden carrier sends nobody.
            if (ClickableArea?.Button is not { CanInteract: true } || !CanMove) return;
            ContainerState?.SetMoveNext(true);
        }

        /// <summary>
        /// Both values are stored as well as applied, because SetPlayerFrontMovement applies them
        /// again each time the facing is set.
        /// </summary>
        public void SetBoost(bool IsActive, string? Rarity)
        {
            IsBoostActive = IsActive;
            this.Rarity = Rarity;
            TransporterBoost(IsActive, Rarity);
        }

        public void TransporterBoost(bool IsActive, string? Rarity)
        {
            foreach (var glow in TransporterGlowComponent)
                if (!glow.IsMissing()) glow.EnableGlow(IsActive, Rarity);
        }

        // ---- shown ----

        protected override void OnEnable()
        {
            // A view enabled before Setup has nothing to follow, so it switches its object off and
            // subscribes to nothing. The code below relies on this check when it uses the states
            // without testing them.
            if (TransporterState is null || FactoryComponent is null || ContainerState is null)
            {
                GameObject.SetActive(false);
                return;
            }
            // Without an automation state there is no subscription, and then no tap area is
            // created either.
            AutomationManagerState?.IsAutomated.SubscribeWithStateUntilDisableOrDestroy(this, static (a, v) => v.OnAutomatedChanged(a), this);
            TransporterState.BucketSummary.SubscribeWithStateUntilDisableOrDestroy(this, static (amount, v) => v.OnBucketChanged(amount), this);
            // The speed is dropped by the selector; it takes part only to trigger the handler
            // again with the same action.
            TransporterState.ActionState.CombineLatest(TransporterMoveSpeed, static (action, _) => action)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (action, v) => v.TransporterStateActionChanged(action), this);
        }

        protected override void OnDisable()
        {
            // The lists are emptied but not disposed for good, since the view may be enabled again
            // and must be able to fill them anew.
            StopFollowing();
            IsAutomatedActionChangedDisposable.Disposable = null;
            IsAutomatedChangedDisposable.Clear();
            ClickableArea = null;
        }

        protected override void OnDestroy()
        {
            StopFollowing();
            IsAutomatedActionChangedDisposable.Dispose();
            IsAutomatedChangedDisposable.Dispose();
        }

        private void OnBucketChanged(double amount)
        {
            HasBucket = amount > ShowBucketAbove;
            LoadObject.SetActiveOptimized(HasBucket);
            if (TextBucket is null) return;
            TextBucket.GameObject.SetActiveOptimized(HasBucket);
            TextBucket.Text = CurrencyFormatter.ToFormatted(amount, 0);
        }

        private void OnAutomatedChanged(bool automated)
        {
            // Removes the previous tap area and its watch before a new one is made, so that two
            // areas never answer one tap. This also sets ClickableArea to null.
            IsAutomatedChangedDisposable.Clear();
            if (automated)
            {
                if (ClickableArea?.Button is { } button) button.CanInteract = false;
                return;
            }
            // The common skin's template wins if it is a ClickableArea; otherwise the factory's
            // own is used. With neither, the carrier cannot be tapped.
            var template = GameSkinManager?.CommonSkin?.ClickableArea as ClickableArea ?? FactoryComponent?.ClickableAreaTemplate;
            if (template is null || GameScene is null) return;
            var (area, remover) = ClickableArea.Create(template, GameScene, Transform, MoveStationTransporters, TapOffset, TapSize, GlowBehaviours);
            ClickableArea = area;
            IsAutomatedChangedDisposable.Add(remover);
            // Tied to the same lifetime as the remover, so the property does not keep pointing at
            // an area that was taken away.
            IsAutomatedChangedDisposable.Add(Disposable.Create(this, static v => v.ClickableArea = null));
            // Must come after ClickableArea is assigned: subscribing delivers the current action
            // at once, and OnIdleChanged may already need the button.
            IsAutomatedChangedDisposable.Add(TransporterState!.ActionState.Subscribe(this, static (action, v) => v.OnIdleChanged(action)));
        }

        private void OnIdleChanged(BaseTransporterActionState? action)
        {
            // Ends the watch of the last idle period first, so that a late CanWork value cannot
            // switch the button back on during an action.
            IsAutomatedActionChangedDisposable.Disposable = null;
            if (action is null)
            {
                IsAutomatedActionChangedDisposable.Disposable = CanWork().Subscribe(this, static (status, v) => v.CanWork_Changed(status));
                return;
            }
            if (ClickableArea?.Button is { } button) button.CanInteract = false;
        }

        public virtual void TransporterStateActionChanged(BaseTransporterActionState? Action)
        {
            // Silences the previous step before anything else changes; Follow sets the field again
            // once the new stations are known.
            mRunning = null;
            if (Action is null)
            {
                Play("Idle", 1f, randomStart: true);
                SetPlayerFrontMovement(true);
                return;
            }
            var target = StationView(Action.To?.Station);
            // Anything that is not a workstation counts as the shop, including an action without a
            // target.
            var atShop = Action.To?.Station is not WorkstationState;
            if (Action is TransporterActionMove move)
            {
                // The three factors are multiplied: 6 for the multiplier, a move speed of 0.5 and
                // a factor of 1 give a time scale of 3. A move speed of 0 freezes the clip.
                var speed = AnimationSpeedMultiplier * (float)(TransporterMoveSpeedNow) * GetAnimationSpeedMultiplier();
                Play("Move", speed);
                var source = StationView(move.From?.Station);
                // The front shows when the target has the higher Order: from 0 to 2 is front, from
                // 2 to 0 is back. Equal orders give back, and a missing view counts as 0.
                SetPlayerFrontMovement((source?.Order ?? 0) < (target?.Order ?? 0));
                Follow(move, source, target);
                return;
            }
            Play("LoadState", 1f);
            SetPlayerFrontMovement(true);
            var load = Action as TransporterActionLoadUnload;
            if (Action.To?.Station is ITransporterInteractive to) DooperInternal(atShop, to, Action);
            // An action that is neither a move nor a load step still plays the work clip, but no
            // progress is followed for it.
            if (load is not null) Follow(load, null, target);
        }

        /// <summary>Makes <paramref name="action"/> the running step and shows its progress now and as it changes.</summary>
        private void Follow(BaseTransporterActionState action, IStationComponent? source, IStationComponent? target)
        {
            // The three fields are set before any subscribing, because the first progress arrives
            // during Subscribe and is checked against them.
            mRunning = action;
            mRunningSource = source;
            mRunningTarget = target;
            foreach (var followed in mFollowed)
            {
                if (!ReferenceEquals(followed.Action, action)) continue;
                // A known step's subscription sends nothing merely because the step runs again, so
                // its present progress is shown by hand.
                ShowProgress(action, action.CurrentProgress());
                return;
            }
            // A step made new (not one of the transporter's two in turn) pushes out the oldest that is not running.
            if (mFollowed.Count >= MostFollowed)
            {
                mFollowed[0].Subscription.Dispose();
                mFollowed.RemoveAt(0);
            }
            // Subscribing shows the current progress at once.
            mFollowed.Add((action, action.Progress.Subscribe((this, action), static (p, s) => s.Item1.OnFollowedProgress(s.action, p))));
        }

        private void OnFollowedProgress(BaseTransporterActionState action, float progress)
        {
            if (ReferenceEquals(action, mRunning)) ShowProgress(action, progress);
        }

        private void ShowProgress(BaseTransporterActionState action, float progress)
        {
            if (action is TransporterActionMove move) OnMoveProgressChanged(progress, move, mRunningSource, mRunningTarget);
            else if (action is TransporterActionLoadUnload load) OnLoadProgressChanged(progress, load, mRunningTarget);
        }

        private void StopFollowing()
        {
            // Cleared before the subscriptions go, so no progress is shown from here on. A second
            // call, from OnDestroy after OnDisable, finds an empty list and does nothing more.
            mRunning = null;
            mRunningSource = mRunningTarget = null;
            foreach (var followed in mFollowed) followed.Subscription.Dispose();
            mFollowed.Clear();
        }

        /// <summary>
        /// The same speed as TransporterMoveSpeed, read directly, since the action handler receives
        /// only the action.
        /// </summary>
        protected abstract double TransporterMoveSpeedNow { get; }

        private IStationComponent? StationView(object? station) =>
            station is ITransporterInteractive s ? FactoryComponent?.GetComponentByState(s) : null;

        public virtual void SetPlayerFrontMovement(bool ActiveFront)
        {
            FrontObject.SetActiveOptimized(ActiveFront);
            BackObject.SetActiveOptimized(!ActiveFront);
            // Hands the stored boost to the glows again after the front and back objects have been
            // switched.
            TransporterBoost(IsBoostActive, Rarity);
        }

        public virtual void OnMoveProgressChanged(float Progress, TransporterActionMove Action, IStationComponent? FromStation, IStationComponent? ToStation)
        {
            SpriteRendererProgressBar?.Transform.Parent?.GameObject.SetActiveOptimized(false);
            // Without both ends there is no path to place the carrier on, so it stays where it is.
            if (FromStation is null || ToStation is null) return;
            var a = FromStation.ReferencePosition;
            var b = ToStation.ReferencePosition;
            var start = new Vector3(LaneX, a.Y + TrasporterYOffset, a.Z);
            var end = new Vector3(LaneX, b.Y + TrasporterYOffset, b.Z);
            // Going from station Y 0 to -4 with an offset of 0.5, progress 0.25 gives Y -0.5, a
            // quarter of the way from 0.5 to -3.5. Lerp does not clamp, so progress must stay
            // within 0 and 1.
            Transform.Position = Vector3.Lerp(start, end, Progress);
        }

        public virtual void OnLoadProgressChanged(float Progress, TransporterActionLoadUnload Action, IStationComponent? ToStation)
        {
            if (SpriteRendererProgressBar is { } bar)
            {
                bar.FillAmount = Progress;
                // The bar's parent shows only while work is under way: hidden at 0, shown at 0.5,
                // hidden again at 1.
                bar.Transform.Parent?.GameObject.SetActiveOptimized(Progress != 0 && Progress < 1);
            }
            if (ToStation is null) return;
            var at = ToStation.ReferencePosition;
            // Sets the carrier exactly on its station during a load, whatever position the last
            // progress of the walk left it at.
            Transform.Position = new Vector3(LaneX, at.Y + TrasporterYOffset, at.Z);
        }

        /// <summary>
        /// The flag is true when the target is not a workstation. Its meaning for the flight is
        /// opposite in the two subclasses: the stockroom hands goods to its carrier, while the
        /// market receives from it.
        /// </summary>
        public abstract void Dooper(bool IsInteractWithShop, ITransporterInteractive To, BaseTransporterActionState LoadUnloadAction);

        /// <summary>The goods fly effect; a failure never stops the view from following its carrier.</summary>
        public void DooperInternal(bool IsInteractWithShop, ITransporterInteractive To, BaseTransporterActionState LoadUnloadAction)
        {
            try { Dooper(IsInteractWithShop, To, LoadUnloadAction); }
            catch (Exception e) { Debugger.LogWarning(GetType().Name + ".Dooper", "The goods effect failed", e.Message); }
        }

        /// <summary>Fires one of the idle variations "0" to "4".</summary>
        public void PlayRandomIdleAnimation() => Play(GameRandom.Range(0, 5).ToString(System.Globalization.CultureInfo.InvariantCulture), 1f);

        // The built-in figures have clips named after what they do; a trigger picks one.
        private void Play(string trigger, float speed, bool randomStart = false)
        {
            // Names other than "Move" and "LoadState" fall through to "Idle", including the digits
            // that PlayRandomIdleAnimation passes.
            var clip = trigger switch { "Move" => "Walk", "LoadState" => "Work", _ => "Idle" };
            foreach (var figure in Animators)
            {
                if (figure.IsMissing()) continue;
                figure.TimeScale = speed;
                // A figure without this clip keeps the animation it has, though its time scale has
                // already been changed.
                if (figure.Data?.FindAnimation(clip) is not { } animation) continue;
                figure.Switch(clip);
                // Idle carriers should not bob in step.
                if (randomStart) figure.Advance(GameRandom.Value * animation.Duration);
            }
        }
    }

    /// <summary>A stockroom carrier: always tappable while idle and without a manager; turning back empties its load.</summary>
    public class WarehouseTransporterComponent : BaseTransporterComponent<WarehouseState, WarehouseTransporterState>
    {
        public override float GetAnimationSpeedMultiplier() => FactorySetting?.Defaults?.WarehouseTransporterAnimationMultiplier ?? 1f;

        public override void MoveStationTransporters() => FactoryComponent?.Warehouse?.MoveTransporters();

        /// <summary>
        /// Gives a single true, so CanWork_Changed makes the button tappable as soon as the carrier
        /// turns idle, and CanMove is left alone.
        /// </summary>
        public override Observable<bool> CanWork() => Observable.Return(true);

        protected override Observable<double> TransporterMoveSpeed => ContainerState?.TransporterMoveSpeed ?? (Observable<double>)Observable.Return(0d);
        protected override double TransporterMoveSpeedNow => ContainerState?.TransporterMoveSpeed.CurrentValue ?? 0;
        protected override AutomationManagerState? AutomationManagerState => ContainerState?.AutomationManagerState;

        /// <summary>
        /// Calling this with false changes the carrier's state and not only its picture. The base
        /// does so for a move whose source Order is not below the target's.
        /// </summary>
        public override void SetPlayerFrontMovement(bool ActiveFront)
        {
            base.SetPlayerFrontMovement(ActiveFront);
            // Walking back up to the stockroom: what was left is shared out already.
            if (!ActiveFront && TransporterState is not null) TransporterState.Bucket.Value = 0;
        }

        public override void Dooper(bool IsInteractWithShop, ITransporterInteractive To, BaseTransporterActionState LoadUnloadAction)
        {
            if (FactoryComponent?.GetComponentByState(To) is not { } station) return;
            IResourceSetting? resource = null;
            Sprite? icon = null;
            if (!IsInteractWithShop && To is WorkstationState workstation)
            {
                // A workstation is handed the input of what it currently makes; without a current
                // resource this stays null and no goods fly.
                resource = workstation.CurrentResource.CurrentValue?.InputResource;
                icon = (station as WorkstationComponent)?.InputResourceSkin.CurrentValue?.Icon100;
            }
            else if (station is WarehouseComponent warehouse && warehouse.RandomActiveEntry() is { } entry)
            {
                // At the stockroom one of the active entries is drawn at random, so the picture
                // stands for the load and need not match what is carried.
                resource = entry.Resource;
                icon = entry.ResourceSkin?.Icon100;
            }
            if (resource is null) return;
            // Goods fly from the stockroom to the carrier when loading, and from the carrier to
            // the workstation when delivering.
            var from = IsInteractWithShop ? station.TransformDooperReference : TransformDooperReference;
            var to = IsInteractWithShop ? TransformDooperReference : station.TransformDooperReference;
            // The action's time sets how long the stream runs, so an action without duration shows
            // none.
            if (from is null || to is null || LoadUnloadAction.Time <= 0) return;
            GoodsStream?.Stream(icon, ResourceColors.Of(resource), from, to, LoadUnloadAction.Time);
        }
    }

    /// <summary>A market carrier: a tap sends the market's carriers only while some workstation holds goods, else it
    /// answers with a line; every sale shows the amount floating over the market.</summary>
    public class MarketTransporterComponent : BaseTransporterComponent<MarketState, MarketTransporterState>
    {
        public const int GlowDelayFrames = 15;
        public static readonly string[] SpeechBubbleKeys = { "Market.Speech.Bubble.Message.1", "Market.Speech.Bubble.Message.2", "Market.Speech.Bubble.Message.3" };
        public static readonly Vector3 SpeechBubbleOffset = new(-1.4f, 1.85f, 0);
        public static readonly Vector2 SpeechBubbleScale = new(0.63f, 0.63f);

        public IInventorySetting? InventorySetting { get; private set; }
        public MarketComponent? MarketView { get; private set; }
        private IDisposable? mGlowTimer;
        /// <summary>
        /// Owns the loaded skin that CurrencyIcon comes from; the two are released together.
        /// </summary>
        private IDisposable? mCurrencyIconHandle;
        /// <summary>
        /// The skin wanted now, set before its load ends. A load that finishes compares its own
        /// name with this to learn whether it is still wanted.
        /// </summary>
        private string? mCurrencyIconSkin;

        /// <summary>The paying currency's own picture, flown on a sale; the plain coin until it has loaded.</summary>
        public Sprite? CurrencyIcon { get; private set; }

        /// <summary>
        /// Construct must have run before this, because the currency icon is loaded through the
        /// injected GameSkinManager.
        /// </summary>
        public void Setup(FactorySetting FactorySetting, MarketComponent ContainerComponent, MarketState ContainerState,
            MarketTransporterState TransporterState, GameSkin FactoryComponent, IInventorySetting? InventorySetting)
        {
            this.InventorySetting = InventorySetting;
            MarketView = ContainerComponent;
            LoadCurrencyIcon(InventorySetting?.SkinName);
            Setup(FactorySetting, ContainerComponent, ContainerState, TransporterState, FactoryComponent);
        }

        private void LoadCurrencyIcon(string? skin)
        {
            // The same name keeps the present icon or the load under way. Null equals the initial
            // null, so a first Setup without an inventory setting does nothing here.
            if (string.Equals(skin, mCurrencyIconSkin, StringComparison.Ordinal)) return;
            ReleaseCurrencyIcon();
            // Recorded before the load starts, since LoadCurrencyIconAsync drops its result if the
            // name does not match.
            mCurrencyIconSkin = skin;
            if (GameSkinManager is { } skins && !string.IsNullOrEmpty(skin)) LoadCurrencyIconAsync(skins, skin).ForgetWithException();
        }

        private async Task LoadCurrencyIconAsync(GameSkinManager skins, string skin)
        {
            var (handle, loaded) = await skins.LoadInventorySkin(skin);
            // A carrier set up again for another currency, or gone, keeps nothing of this load.
            if (this.IsMissing() || !string.Equals(skin, mCurrencyIconSkin, StringComparison.Ordinal) || mCurrencyIconHandle is not null)
            {
                // The third test matters for skins A, B, A set in quick turn. The first A load
                // finds its name wanted and is kept, B no longer matches, and the second A load
                // finds a handle already held; the last two are disposed here.
                handle.Dispose();
                return;
            }
            mCurrencyIconHandle = handle;
            CurrencyIcon = loaded.GetSprite(Tarnwicks.Config.Entity.Shop.IconSize.Small);
        }

        /// <summary>
        /// Forgetting the name also makes a load still under way count as unwanted, so it disposes
        /// its own handle when it ends.
        /// </summary>
        private void ReleaseCurrencyIcon()
        {
            mCurrencyIconHandle?.Dispose();
            mCurrencyIconHandle = null;
            mCurrencyIconSkin = null;
            CurrencyIcon = null;
        }

        protected override void OnDestroy()
        {
            ReleaseCurrencyIcon();
            base.OnDestroy();
        }

        public override float GetAnimationSpeedMultiplier() => FactorySetting?.Defaults?.MarketTransporterAnimationMultiplier ?? 1f;

        protected override Observable<double> TransporterMoveSpeed => ContainerState?.TransporterMoveSpeed ?? (Observable<double>)Observable.Return(0d);
        protected override double TransporterMoveSpeedNow => ContainerState?.TransporterMoveSpeed.CurrentValue ?? 0;
        protected override AutomationManagerState? AutomationManagerState => ContainerState?.AutomationManagerState;

        /// <summary>True while any workstation of the factory holds goods for the market.</summary>
        public override Observable<bool> CanWork()
        {
            // The lists are read once per call, so a workstation added later counts from the next
            // idle period on.
            var buckets = ContainerState?.FactoryState?.BarrierStateList
                .SelectMany(b => b.WorkstationStateList).Select(w => (Observable<double>)w.MarketBucket).ToArray() ?? Array.Empty<Observable<double>>();
            // With buckets of 0, 0 and 3 the result is true, with only zeros false. An empty list
            // is answered separately, as there would be no values to combine.
            return buckets.Length == 0 ? Observable.Return(false) : Observable.CombineLatest(buckets).Select(static all => all.Any(static b => b > 0));
        }

        public override void CanWork_Changed(bool Status)
        {
            // Takes effect at once, while the button and the glow wait for the timer. A tap in
            // between already follows the new status.
            CanMove = Status;
            // A newer status cancels the pending one, so after quick changes only the last reaches
            // the glow.
            mGlowTimer?.Dispose();
            mGlowTimer = Observable.TimerFrame(GlowDelayFrames, Utils.ExecutionLock.FrameProvider()).Subscribe((this, Status), static (_, s) =>
            {
                // The button turns on even when there is nothing to fetch, because such a tap
                // should bring up the speech bubble; only the glow follows the status.
                if (s.Item1.ClickableArea?.Button is { } button) button.CanInteract = true;
                foreach (var glow in s.Item1.GlowBehaviours)
                    if (!glow.IsMissing()) glow.Enabled = s.Status;
            });
        }

        protected override void OnDisable()
        {
            // Stopped before the base clears the tap area, so no late tick lights the glow of a
            // hidden carrier.
            mGlowTimer?.Dispose();
            mGlowTimer = null;
            base.OnDisable();
        }

        public override void MoveStationTransporters()
        {
            // A carrier on its way ignores the tap, before either sending others or speaking.
            if (HasAction()) return;
            if (CanMove)
            {
                FactoryComponent?.Market?.MoveTransporters();
                return;
            }
            MarketView?.ShowSpeechBubble(Transform, SpeechBubbleOffset, SpeechBubbleScale, SpeechBubbleKeys, "Right");
        }

        public override void OnLoadProgressChanged(float Progress, TransporterActionLoadUnload Action, IStationComponent? ToStation)
        {
            base.OnLoadProgressChanged(Progress, Action, ToStation);
            // Needs progress to arrive at exactly 1; a last value of 0.999 would show no amount.
            // Loading at a workstation is left out by the target test.
            if (Progress == 1f && Action.To?.Station is MarketState) ShowInventoryAnimation();
        }

        public void ShowInventoryAnimation()
        {
            // The sum is read at the moment the unloading completes, so the bucket must not be
            // emptied before progress reaches 1.
            var amount = TransporterBucketExtensions.Sum(TransporterState?.Bucket.Value);
            if (InventorySetting is not null) MarketView?.InventoryAnimationContainer?.ShowAnimation(InventorySetting, amount);
        }

        public override void Dooper(bool IsInteractWithShop, ITransporterInteractive To, BaseTransporterActionState LoadUnloadAction)
        {
            var view = FactoryComponent?.GetComponentByState(To);
            var station = view?.TransformDooperMarketReference;
            var own = TransformDooperReference;
            // Reverse of the stockroom: at the market goods leave the carrier, at a workstation
            // they come to it.
            var from = IsInteractWithShop ? own : station;
            var to = IsInteractWithShop ? station : own;
            if (from is null || to is null || LoadUnloadAction.Time <= 0) return;
            if (!IsInteractWithShop && To is WorkstationState workstation)
            {
                // The picture and colour come from the workstation's current product; without one
                // nothing flies.
                if (workstation.CurrentResource.CurrentValue is not { } product) return;
                GoodsStream?.Stream((view as WorkstationComponent)?.OutputResourceSkin.CurrentValue?.Icon100, ResourceColors.Of(product), from, to, LoadUnloadAction.Time);
                return;
            }
            // At the market the payment's picture flies instead of goods, drawn in white so that
            // no resource colour tints it.
            GoodsStream?.Stream(CurrencyIcon ?? UISystem.Current.Sprites.Get(GameSprites.CoinGold), Color.White, from, to, LoadUnloadAction.Time);
        }
    }
}
