/*
 * Drives a row of milestone nodes from a shared milestone state: the component watches the state's
 * status and remaining time, while each node watches the collected count and animates its own
 * fill. Setup stores the setting and Bind then rents one node per milestone and subscribes, so a
 * setting must be present before anything shows. The last node links the two classes, because its
 * end-of-fill signal, read together with the status, decides which container shows and when the
 * reward can be taken. A full row holds a state lock until the collect, a new Setup or hiding
 * releases it. Collecting moves the state to its cool-down, and that status change redraws the row
 * through the same subscriptions.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.TimeBasedBoost
{
    /// <summary>The TV popup's row of ad nodes: each TV ad fills one, a full row offers its reward, and after the
    /// collect the row rests for a while and starts empty with a new reward.</summary>
    public class AdProfitBoostMilestoneComponent : Behaviour
    {
        public const string LockTag = "TVBoostMilestoneReward";
        public const string RewardOrigin = "TVBoostMilestone";

        [SerializeField] public AdProfitBoostMilestonePreset? Preset;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCooldown = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCollectible = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? Button_CollectReward;
        [SerializeField] public Text? TextTimeRemaining;
        [SerializeField] public LocalizedText? TextDescription;
        [SerializeField] public LocalizedText? TextRewardAmount;
        [SerializeField] public Image? ImageReward;
        [SerializeField, Optional] public ParticleEmitter? PartyParticle;

        private ObjectPooler<AdProfitBoostMilestonePreset>? mNodes;
        /// <summary>
        /// Subscriptions that live for one showing. Bind and OnDisable empty it with Clear, which
        /// leaves it usable for the next showing; only OnDestroy disposes it for good.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Assigning a new icon handle disposes the one before, so repeated status changes do not
        /// pile up icons.
        /// </summary>
        private readonly SerialDisposable mRewardIcon = new();
        /// <summary>
        /// True from the start of a collect until its finally block, across the await, where the
        /// status still reads Collectable and a second tap would otherwise pass the check.
        /// </summary>
        private bool mCollecting;

        /// <summary>
        /// Holds the subscription to the watched node's signal, kept apart from mShown because
        /// Refresh replaces it in the middle of a showing.
        /// </summary>
        public readonly CompositeDisposable TweenEndDisposable = new();
        /// <summary>Holds the state lock while a full row waits for its collect.</summary>
        public readonly CompositeDisposable RewardCollectDisposable = new();

        public AdProfitMilestoneSetting? AdProfitMilestoneSetting { get; private set; }

        protected SerializationManager? SerializationManager;
        protected GameStateManager? GameStateManager;
        protected DooperController? DooperController;
        protected AnalyticsManager? AnalyticsManager;
        protected GameScene? GameScene;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, DooperController dooperController,
            AnalyticsManager analyticsManager, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            DooperController = dooperController;
            AnalyticsManager = analyticsManager;
            GameScene = gameScene;
        }

        /// <summary>
        /// Looked up from the current setting at each read, so it follows a new Setup; null until a
        /// setting is there.
        /// </summary>
        private AdProfitMilestoneState? State => AdProfitMilestoneSetting?.GetState();

        /// <summary>
        /// Created at first use and then kept, sized by the setting of that moment. Read it only
        /// after Setup, or the size falls back to 0; WatchedNode reads the field instead, so asking
        /// for the watched node does not create the pool.
        /// </summary>
        public ObjectPooler<AdProfitBoostMilestonePreset> Nodes => mNodes ??=
            ObjectPooler<AdProfitBoostMilestonePreset>.Create(SerializationManager, Preset?.Transform.Parent, Preset, AdProfitMilestoneSetting?.TotalMilestone ?? 0);

        /// <summary>The last milestone's node: the row is full once its fill has ended.</summary>
        public AdProfitBoostMilestonePreset? WatchedNode => mNodes is { RentedItems.Count: > 0 } nodes ? nodes.RentedItems[0] : null;

        /// <summary>
        /// The setting is stored first because activating the object runs OnEnable, which binds
        /// from it. An object that is already visible gets no OnEnable, so it is bound directly.
        /// The old lock is dropped here, and Bind takes a new one if the new row is full.
        /// </summary>
        public void Setup(AdProfitMilestoneSetting AdProfitMilestoneSetting)
        {
            this.AdProfitMilestoneSetting = AdProfitMilestoneSetting;
            RewardCollectDisposable.Clear();
            if (GameObject.ActiveInHierarchy) Bind();
            else GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Bind();

        private void Bind()
        {
            mShown.Clear();
            TweenEndDisposable.Clear();
            // Enabling before Setup ends here with the old subscriptions cleared and nothing new
            // bound.
            if (AdProfitMilestoneSetting is not { } setting || State is not { } state) return;
            BuildNodes(setting);
            TextDescription?.SetParmeter("Amount", setting.TotalMilestone);
            // A remaining time below zero is shown as zero, so -3 reads the same as 0.
            state.TimeRemaining.Subscribe(this, static (t, c) => c.TextTimeRemaining.SetLocalText(Math.Max(0, t).ToTimeFormat())).AddTo(mShown);
            // Subscribing delivers the current status at once, and OnStatus may call Refresh, so
            // the nodes have to be built before this line.
            state.Status.Subscribe(this, static (s, c) => c.OnStatus(s)).AddTo(mShown);
            Button_CollectReward?.OnClickAsObservable().Subscribe(this, static (_, c) => c.CollectReward().ForgetWithException()).AddTo(mShown);
            // Needed for a row that is already full when shown: OnStatus skips Refresh for
            // Collectable, so this call snaps the nodes to filled and brings up the collect button
            // and the lock.
            Refresh();
        }

        /// <summary>Rented from the last milestone down, so the first rented node is the one the row watches.</summary>
        private void BuildNodes(AdProfitMilestoneSetting setting)
        {
            if (Preset is null) return;
            var nodes = Nodes;
            // Hands back the nodes of the previous showing, so the first rented item is again the
            // last milestone.
            nodes.Sweep();
            for (var index = setting.TotalMilestone; index >= 1; index--)
                nodes.Rent(initialize: (node, _) => node.Setup(setting, index));
        }

        private void OnStatus(AdProfitMilestoneStatus status)
        {
            ContainerCooldown.SetActiveOptimized(status == AdProfitMilestoneStatus.CoolDown);
            if (State?.Reward is { } reward)
            {
                mRewardIcon.Disposable = reward.AttachIcon(ImageReward, GameObject, IconSize.Small, AppearAnimation.Default);
                TextRewardAmount?.SetParmeter("Amount", reward.GetRewardAmount());
            }
            // A row that just became full waits for its last node's own fill to end.
            if (status != AdProfitMilestoneStatus.Collectable) Refresh();
        }

        private void Refresh()
        {
            if (WatchedNode is not { } watched) return;
            // Unsubscribed before the forced fills, so their signals do not reach OnWatchedFill.
            // The new subscription below then delivers the watched node's settled value once.
            TweenEndDisposable.Clear();
            foreach (var node in Nodes.RentedItems) node.ForceFill();
            watched.TweenEndTrigger.Subscribe(this, static (ended, c) => c.OnWatchedFill(ended)).AddTo(TweenEndDisposable);
        }

        /// <summary>
        /// False means the last node is unfilled: the active container shows only in the Active
        /// status, so it stays hidden during the cool-down. True hides it and offers the reward
        /// only if the status is Collectable, so a filled row that is already resting shows
        /// neither.
        /// </summary>
        private void OnWatchedFill(bool ended)
        {
            var state = State;
            var status = state?.Status.Value;
            if (!ended)
            {
                ContainerActive.SetActiveOptimized(status == AdProfitMilestoneStatus.Active);
                ContainerCollectible.SetActiveOptimized(false);
                return;
            }
            ContainerActive.SetActiveOptimized(false);
            var collectable = status == AdProfitMilestoneStatus.Collectable;
            ContainerCollectible.SetActiveOptimized(collectable);
            if (!collectable) return;
            // One lock however often the fill reports its end.
            RewardCollectDisposable.Clear();
            if (GameStateManager is { } manager) RewardCollectDisposable.Add(manager.SyncLock.Lock(LockTag));
            // The flag is true while the burst is still due and is cleared once it has been
            // played, so closing and reopening a full row does not play it again.
            if (state!.IsPlayedParticle)
            {
                PartyParticle?.Play();
                state.IsPlayedParticle = false;
            }
        }

        /// <summary>Flies the reward from the full row, grants it, then starts the cool-down. A second tap while one
        /// collect runs does nothing, so the reward is never paid twice.</summary>
        public async Task CollectReward()
        {
            // The state and reward are held in locals, so the code after the await acts on the row
            // that was tapped even if Setup has since changed the setting.
            if (mCollecting || State is not { Status.Value: AdProfitMilestoneStatus.Collectable } state || state.Reward is not { } reward) return;
            mCollecting = true;
            try
            {
                var from = WatchedNode?.Transform;
                // Started before the grant, while the full row is still on screen as the starting
                // point.
                Fly(reward, from);
                await reward.Collect(CollectMethod.Normal, OriginTrack.Create(RewardOrigin, (string?)null));
                // Paid: the row rests before the lock's release saves, so that save carries both the reward and the
                // rest, and a report that fails can never leave the row collectable a second time.
                state.ChangeStatus(AdProfitMilestoneStatus.CoolDown);
                RewardCollectDisposable.Clear();
                try { AnalyticsManager?.OnTVBoostMilestonesComplete(AdProfitMilestoneSetting?.ID, reward); }
                catch (Exception e) { Debugger.LogException(nameof(AdProfitBoostMilestoneComponent), "CollectReward:Report", e); }
            }
            catch (Exception e)
            {
                // A collect that throws leaves the status Collectable and the lock held, and the
                // finally block lets the player tap again.
                Debugger.LogException(nameof(AdProfitBoostMilestoneComponent), nameof(CollectReward), e);
            }
            finally
            {
                mCollecting = false;
            }
        }

        /// <summary>
        /// Only looks, nothing is granted here. Inventory rewards and the two card rewards have a
        /// flight; other kinds return without one, and CollectReward still pays them.
        /// </summary>
        private void Fly(BaseRewardSetting reward, Transform? from)
        {
            if (DooperController is not { } dooper || dooper.IsMissing()) return;
            if (reward is InventoryRewardSetting { InventorySetting: IDooperElementProvider inventory })
            {
                dooper.Dooper(new DooperParameterWithProvider
                {
                    Element = inventory, From = from, Count = 5, Delay = 0, SpreadRadius = 1, IsOverUI = true,
                });
                return;
            }
            var card = reward switch
            {
                CardRewardSetting c => c.CardSetting,
                CardRewardByCardPoolSetting pool => pool.CardSetting,
                _ => null,
            };
            if (card is null) return;
            var skin = GameScene?.GameSkin;
            // Character cards fly to the character card button, other cards to the resource card
            // button; the target is null when there is no skin or button.
            var to = card.IsCharacterCard ? skin?.CharacterCardButtonComponent?.Transform : skin?.ResourceCardButtonComponent?.Transform;
            dooper.Dooper(new DooperParameterWithCardSetting
            {
                Element = card, From = from, To = to, Count = 3, Delay = 0.1f, SpreadRadius = 0.3f, IsOverUI = true,
            });
        }

        /// <summary>A closed popup gives the lock back, so saving goes on while the reward waits; the next showing takes
        /// it again.</summary>
        protected override void OnDisable()
        {
            mShown.Clear();
            TweenEndDisposable.Clear();
            RewardCollectDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            TweenEndDisposable.Dispose();
            RewardCollectDisposable.Dispose();
            mRewardIcon.Dispose();
        }
    }

    /// <summary>One node of the row: its number, the bar from the node before, and the filled look once its ad was
    /// watched; the last node carries the reward marker.</summary>
    public class AdProfitBoostMilestonePreset : Behaviour
    {
        /// <summary>
        /// A node with a bar takes 0.5 for the bar, 0.5 to grow and 0.2 to settle, 1.2 in all; the
        /// first node has no bar and takes 0.7.
        /// </summary>
        public const float BarTime = 0.5f, PopTime = 0.5f, SettleTime = 0.2f, PopScale = 1.2f;

        [SerializeField] public Image? ImageFiller;
        [SerializeField] public Slider? SliderProgress;
        [SerializeField] public RectTransform? RewardNode;
        [SerializeField] public Text? TextIndex;

        private ReactiveProperty<bool>? mTweenEndTrigger;
        private IDisposable? mCollected;
        private Tween? mTween;

        public int Index { get; private set; }
        public AdProfitMilestoneSetting? Setting { get; private set; }

        /// <summary>Raised (also when already raised) when the node's fill has ended, with or without animation.</summary>
        public ReactiveProperty<bool> TweenEndTrigger => mTweenEndTrigger ??= new ReactiveProperty<bool>(false);

        public bool IsLastNode => Index == Setting?.TotalMilestone;

        /// <summary>
        /// Read from the filler's active flag, which FillNodeTween sets as the pop starts, so it
        /// turns true before the pop has ended.
        /// </summary>
        private bool Filled => ImageFiller is { } filler && filler.GameObject.ActiveSelf;

        /// <summary>
        /// Both values are set before activation, because OnEnable places, numbers and subscribes
        /// the node from them.
        /// </summary>
        public void Setup(AdProfitMilestoneSetting Setting, int Index)
        {
            this.Setting = Setting;
            this.Index = Index;
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable()
        {
            if (Setting is not { } setting) return;
            Place(setting.TotalMilestone);
            TextIndex.SetLocalText(Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The first node has no node before it to be joined to, so its bar is hidden.
            SliderProgress.SetActiveOptimized(Index > 1);
            RewardNode.SetActiveOptimized(IsLastNode);
            mCollected?.Dispose();
            // The current count arrives on subscribing, so a node already passed starts its
            // animation at once; the component's Refresh then cuts it short with ForceFill. Later,
            // a count of 3 reaches nodes 1 to 3, of which the filled ones only repeat their
            // signal.
            mCollected = setting.GetState()?.Collected.Where(this, static (n, node) => n >= node.Index).Subscribe(this, static (_, node) => node.Tween());
        }

        /// <summary>Each node takes an equal share of the row, numbered from the left.</summary>
        private void Place(int total)
        {
            if (Transform is not RectTransform rect || total <= 0) return;
            // With a total of 5, node 2 spans 0.2 to 0.4 of the parent's width. The 1f and the
            // cast keep the division in floating point; whole-number division would put nearly
            // every edge at 0. Zero offsets make the node fit its anchors exactly.
            rect.AnchorMin = new Vector2((Index - 1f) / total, 0);
            rect.AnchorMax = new Vector2((float)Index / total, 1);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        public void Tween()
        {
            if (Filled)
            {
                TweenEndTrigger.OnNext(true);
                return;
            }
            Stop();
            if (Index == 1 || SliderProgress is not { } bar)
            {
                FillNodeTween();
                return;
            }
            // Runs from the bar's present value, so a call during a running fill goes on from
            // where the bar stands instead of jumping back.
            mTween = Tweens.To(() => bar.Value, v => bar.Value = v, 1f, BarTime).SetEase(Ease.Linear).SetTarget(bar).OnComplete(FillNodeTween);
        }

        public void FillNodeTween()
        {
            ImageFiller.SetActiveOptimized(true);
            // The last node pops its reward marker, the others their filler. With neither to
            // scale, the end is signalled at once so that the row does not wait for it.
            Transform? target = IsLastNode && RewardNode is not null ? RewardNode : ImageFiller?.Transform;
            if (target is null)
            {
                TweenEndTrigger.OnNext(true);
                return;
            }
            mTween = Tweens.Sequence()
                .Append(target.ScaleTo(PopScale, PopTime))
                .Append(target.ScaleTo(1f, SettleTime))
                .OnComplete(() => TweenEndTrigger.OnNext(true));
        }

        /// <summary>Shows the node as the count stands, without animation; a fill still running is cut short.</summary>
        public void ForceFill()
        {
            // The running tween is stopped first, or it would go on writing the bar value that is
            // set below.
            Stop();
            var filled = (Setting?.GetState()?.Collected.Value ?? 0) >= Index;
            ImageFiller.SetActiveOptimized(filled);
            if (SliderProgress is { } bar) bar.Value = filled ? 1 : 0;
            TweenEndTrigger.OnNext(Filled);
        }

        private void Stop()
        {
            mTween?.Kill();
            mTween = null;
            // A pop cut short would leave its target enlarged, so both possible targets go back to
            // normal size. The bar and filler are left as they are for the caller to set.
            if (RewardNode is { } marker && !marker.IsMissing()) marker.LocalScale = Vector3.One;
            if (ImageFiller is { } filler && !filler.IsMissing()) filler.Transform.LocalScale = Vector3.One;
        }

        protected override void OnDisable()
        {
            mCollected?.Dispose();
            mCollected = null;
            Stop();
        }

        /// <summary>
        /// Goes through the field, as the property would create a trigger just to dispose it.
        /// </summary>
        protected override void OnDestroy() => mTweenEndTrigger?.Dispose();
    }
}
