/*
 * Lists the given rewards as pooled cards, one per reward and in array order. Show stores the
 * rewards and Fill draws them, called either directly or through OnEnable. The pool is created on
 * the first Fill that finds a preset with a parent, and later fills reuse it.
 */
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>The list of everything the claim popup hands over.</summary>
    public class DailySpinRewardSummaryContainer : Behaviour
    {
        [SerializeField] public DailySpinRewardCardSummary? PresetItem;
        private ObjectPooler<DailySpinRewardCardSummary>? mPooler;
        public IRewardSetting[] Rewards { get; private set; } = Array.Empty<IRewardSetting>();
        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<DailySpinRewardCardSummary> Cards => mPooler?.RentedItems ?? (IReadOnlyList<DailySpinRewardCardSummary>)Array.Empty<DailySpinRewardCardSummary>();

        public void Show(IRewardSetting[]? Rewards)
        {
            // No list is an empty summary, and an empty entry is no card: neither may break the claim it closes.
            this.Rewards = Rewards?.Where(static r => r is not null).ToArray() ?? Array.Empty<IRewardSetting>();
            // An active object gets no new OnEnable, so it is filled here; otherwise activating it
            // runs Fill through OnEnable.
            if (GameObject.ActiveSelf) Fill();
            else GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Fill();

        private void Fill()
        {
            if (mPooler is null && PresetItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<DailySpinRewardCardSummary>.Create(SerializationManager, parent, PresetItem, 1, new OrderAsLast());
            // Without a preset or its parent nothing is drawn, though Rewards keeps the list.
            if (mPooler is not { } pool) return;
            // Must precede the renting, which adds this fill's cards.
            pool.Sweep();
            foreach (var reward in Rewards) pool.Rent(null, false, (card, _) => card.SetupReward(reward));
        }
    }
}
