using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.EventReward
{
    /// <summary>Hands the rewards of an ended event over one reveal at a time (a tap speeds a reveal up, the next
    /// takes the reward), then grants them all under a summary; skip grants them at once. Milestone rewards name the
    /// goal they came from.</summary>
    public class ClaimEventRewardsPopup : ClaimDailySpinRewardsPopup
    {
        public const string EventLockTag = "ClaimEventRewardsPopup.Show1";
        public const string EventLogTag = nameof(ClaimEventRewardsPopup);

        public EventGoalSetting[]? EventGoalSetting { get; private set; }

        /// <summary>Told as soon as the rewards are granted, so the caller can mark them paid before the player continues.</summary>
        public Action? Granted { get; set; }

        public void Show(OriginTrack OriginateParameter, IRewardSetting[] Rewards, Action<List<(IRewardSetting Reward, RewardResponse Response)>>? Callback,
            IDisposable? ExecutionLock, EventGoalSetting[]? EventGoalSetting)
        {
            // Kept with this show: a show waiting its turn must not take the goals or the grant notice of the one on screen.
            var granted = Granted;
            Granted = null;
            Show(OriginateParameter, Rewards, null, false, Callback, ExecutionLock, null, null, () =>
            {
                this.EventGoalSetting = EventGoalSetting;
                Granted = granted;
            });
        }

        protected override void OnRewardsGranted()
        {
            var granted = Granted;
            Granted = null;
            granted?.Invoke();
        }

        protected override string StateLockTag => EventLockTag;
        protected override string CollectLogTag => EventLogTag;

        // Every reward of an event is revealed, not only briefcases.
        protected override bool RevealsEachReward => Rewards.Length > 0;

        /// <summary>A milestone reward is put down to the goal at its place (the last goal past the end).</summary>
        protected override OriginTrack OriginFor(int index)
        {
            var origin = OriginateParameter;
            if (origin.Reason != OriginTrack.EVENT_MILESTONE_REWARD || EventGoalSetting is not { Length: > 0 } goals) return origin;
            return new OriginTrack(origin.Reason, goals[Math.Min(index, goals.Length - 1)]?.ID);
        }
    }

    /// <summary>A reward waiting in the event claim's bottom row.</summary>
    public class ClaimEventRewardItem : ClaimDailySpinRewardItem { }

    /// <summary>The grid of everything an ended event handed over, in the order given.</summary>
    public class EventRewardSummaryContainer : DailySpinRewardSummaryContainer { }

    /// <summary>One reward of the event summary: cards and outfits show their rarity's face, the won card of a pool
    /// by its own picture and name; boosts and anything else share the plain product face.</summary>
    public class EventRewardCardSummary : DailySpinRewardCardSummary
    {
        public override void SetupReward(IRewardSetting reward)
        {
            ShowBase(reward, drawIcon: true);

            switch (reward)
            {
                case InventoryRewardSetting:
                    InventoryItems.SetActiveOptimized(true);
                    break;
                case BoostRewardByPoolChanceSetting mystery:
                    ShowDrawnBoost(mystery);
                    ProductItems.SetActiveOptimized(true);
                    break;
                case CardRewardByCardPoolSetting pool:
                    // The static kind pictures its pool; the summary names what was drawn from it.
                    ShowIcon(pool.WonIcon);
                    TextCardName.SetLocalText(new ContentTextContainer(pool.WonTitle));
                    ShowRarityFace(pool);
                    break;
                default:
                    if (!ShowRarityFace(reward)) ProductItems.SetActiveOptimized(true);
                    break;
            }
        }
    }

    /// <summary>A plain list of reward tiles; with a count collected, every tile can be collected and the first
    /// ones show as done.</summary>
    public class EventRewardsContainer : Behaviour
    {
        [SerializeField] public EventRewardItemComponent? PresetRewardItem;
        private ObjectPooler<EventRewardItemComponent>? mPooler;
        public SerializationManager? SerializationManager { get; set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<EventRewardItemComponent> Tiles => mPooler?.RentedItems ?? (IReadOnlyList<EventRewardItemComponent>)Array.Empty<EventRewardItemComponent>();

        public void Show(IReadOnlyList<IRewardSetting>? Setting, bool IsClaimable, int CollectedCount)
        {
            if (mPooler is null && PresetRewardItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<EventRewardItemComponent>.Create(SerializationManager, parent, PresetRewardItem, 1, null);
            if (mPooler is not { } pool) return;
            pool.Sweep();
            if (Setting is null) return;
            for (var i = 0; i < Setting.Count; i++)
            {
                var reward = Setting[i];
                var completed = CollectedCount >= 1 && i < CollectedCount;
                pool.Rent(null, false, (tile, _) => tile.Setup(reward, IsClaimable, CollectedCount >= 1, completed));
            }
        }
    }

    /// <summary>A one-button note: claim closes it.</summary>
    public class EventRewardClaimConfirmationPopup : BaseEventPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonClaim;

        public void Show() => ShowInternal();

        protected override void OnActivate() =>
            ButtonClaim?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
    }
}
