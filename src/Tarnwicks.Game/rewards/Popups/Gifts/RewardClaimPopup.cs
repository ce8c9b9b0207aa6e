using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A popup that pays a list of granted rewards with one Claim: the state lock is held from Show until it
    /// closes, one row stands per reward, and the claim swaps its button for the greyed one while the rewards are paid
    /// in order; a reward that fails is logged and the next still paid.</summary>
    public abstract class BaseRewardClaimPopup<TRow> : BaseDefaultPopup where TRow : BaseGiftRewardRow
    {
        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? ButtonDisable;
        [SerializeField] public TRow? PresetItem;
        [SerializeField] public LayoutGroup? LayoutGroup;

        private ObjectPooler<TRow>? mPooler;
        private readonly CompositeDisposable mStateLock = new();

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        protected abstract string StateLockTag { get; }
        protected abstract int RowsToPreload { get; }

        /// <summary>The rewards to pay, queued in the order they are paid.</summary>
        protected abstract RewardCollectionSystem CreateCollection();

        /// <summary>Fills the rows (through <see cref="AddRow"/>) and the texts around them.</summary>
        protected abstract void ShowRewards();

        /// <summary>After every reward had its turn.</summary>
        protected virtual void OnPaid() { }

        /// <summary>When the claim ends, paid or not, just before the popup closes.</summary>
        protected virtual void OnClaimEnded() { }

        protected ObjectPooler<TRow> Pooler => mPooler ??=
            ObjectPooler<TRow>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, RowsToPreload);

        protected void HoldStateLock()
        {
            if (GameStateManager is { } state) mStateLock.Add(state.SyncLock.Lock(StateLockTag));
        }

        protected void ReleaseStateLock() => mStateLock.Clear();

        protected void AddRow(Action<TRow> setup) =>
            Pooler.Rent(initialize: (row, _) => setup(row)).Item.Transform.SiblingIndex = int.MaxValue;

        protected override void OnActivate()
        {
            IsClaiming = false;
            Pooler.Sweep();
            ButtonClaim?.GameObject.SetActiveOptimized(true);
            ButtonDisable.SetActiveOptimized(false);
            ButtonClaim?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Claim()).AddTo(ActiveBindings);
            ShowRewards();
            new[] { LayoutGroup }.RefreshLayout();
        }

        /// <summary>True from the claim until the popup is shown again.</summary>
        protected bool IsClaiming { get; set; }

        public void Claim()
        {
            IsClaiming = true;
            ButtonClaim?.GameObject.SetActiveOptimized(false);
            ButtonDisable.SetActiveOptimized(true);
            ClaimAsync().ForgetWithException();
        }

        private async Task ClaimAsync()
        {
            var collection = CreateCollection();
            collection.Each((reward, _) =>
            {
                foreach (var row in Pooler.RentedItems)
                    if (ReferenceEquals(row.ClaimedReward, reward)) row.Claim();
            });
            // The popup closes and gives the lock back whatever happens, or nothing would be saved again.
            try
            {
                await collection.CollectEach((reward, e) => Tarnwicks.Diagnostics.Debugger.LogException(GetType().Name, "Claim", e, reward.CombineID));
                OnPaid();
            }
            finally
            {
                OnClaimEnded();
                Hide();
            }
        }

        public override void Hide()
        {
            ReleaseStateLock();
            base.Hide();
        }

        protected override void OnDestroy()
        {
            // A claim under way goes on without its view: the lock stays until its last reward is paid and it closes,
            // so no save falls between two of its grants.
            if (!IsClaiming) mStateLock.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>One row of a reward claim popup: its icon, and the flight of the granted reward from the row to its
    /// counter once it is paid.</summary>
    public abstract class BaseGiftRewardRow : Behaviour
    {
        public const int FlyingIcons = 3;

        protected readonly SerialDisposable Icon = new();

        public DooperController? DooperController { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController, SoundsManager soundsManager)
        {
            DooperController = dooperController;
            SoundsManager = soundsManager;
        }

        /// <summary>The reward this row stands for, as the claim pays it.</summary>
        public abstract IRewardSetting? ClaimedReward { get; }

        public virtual void Claim()
        {
            if (DooperController is not { } dooper || ClaimedReward is not InventoryRewardSetting { InventorySetting: { } inventory }) return;
            var sounds = SoundsManager;
            dooper.Dooper(new DooperParameterWithProvider
            {
                Element = inventory, From = Transform, Count = FlyingIcons, Delay = 0.1f, SpreadRadius = 0.1f, Speed = 1.5f, IsOverUI = true,
            }).OnComplete(() => sounds?.PlaySound(inventory.GetCollectSoundName()));
        }

        protected override void OnDestroy() => Icon.Dispose();
    }
}
