using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The barrier's quests: one row and one tick each, rebuilt on every status.</summary>
    public class BarrierQuestComponent : BarrierBoundView
    {
        [SerializeField] public BaseBarrierQuestItem[] PresetList = Array.Empty<BaseBarrierQuestItem>();
        [SerializeField] public QuestTick? PresetTickItem;
        /// <summary>A row that only shows in the editor; hidden once the barrier is bound.</summary>
        [SerializeField, Optional] public GameObject? PresetBarrierQuestItem;
        [SerializeField] public GameObject? ContainerTitle;
        /// <summary>The offer to start the unlock, kept after the rows so it draws over them.</summary>
        [SerializeField] public GameObject? ContainerUnlockable;
        /// <summary>The offer's own view, with the button that starts the timed unlock.</summary>
        public BarrierUnlockableComponent? ContainerUnlockableComponenet => ContainerUnlockable?.GetComponent<BarrierUnlockableComponent>();
        /// <summary>The card's height when the barrier asks for no quests and only the unlock offer shows; 0 keeps the
        /// template's height.</summary>
        public float HeightWithoutQuests;

        private float mHeightWithQuests = -1;
        private readonly Dictionary<Type, ObjectPooler<BaseBarrierQuestItem>> mItemPools = new();
        private ObjectPooler<QuestTick>? mTickPool;
        private SerializationManager? mSerializationManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(SerializationManager serializationManager) => mSerializationManager = serializationManager;

        protected override void Bind(BarrierState state)
        {
            PresetBarrierQuestItem.SetActiveOptimized(false);
            ContainerUnlockable?.SetAsLastSibling();
            state.UnlockStatus.SubscribeUntilDisableOrDestroy(_ => Rebuild(), this);
        }

        private void Rebuild()
        {
            var quests = BarrierState?.Setting?.Value?.SeasonBarrierSetting.QuestSetting ?? Array.Empty<IBarrierQuestSetting>();
            ContainerTitle.SetActiveOptimized(quests.Length > 0);
            // Without quests the card closes round the offer instead of standing half empty above it.
            if (HeightWithoutQuests > 0 && GetComponent<RectTransform>() is { } card)
            {
                if (mHeightWithQuests < 0) mHeightWithQuests = card.SizeDelta.Y;
                card.SizeDelta = card.SizeDelta with { Y = quests.Length > 0 ? mHeightWithQuests : HeightWithoutQuests };
            }
            foreach (var pool in mItemPools.Values) pool.Sweep();
            TickPool()?.Sweep();
            foreach (var quest in quests)
            {
                if (quest?.State is not { } state) continue;
                TickPool()?.Rent(initialize: (tick, _) =>
                {
                    tick.Setup(state);
                    tick.GameObject.SetAsLastSibling();
                });
                ItemPool(quest)?.Rent(initialize: (item, _) => item.Setup(quest));
            }
        }

        private ObjectPooler<T> MakePool<T>(T preset) where T : Component
        {
            var pool = mSerializationManager?.Create<ObjectPooler<T>>() ?? new ObjectPooler<T>();
            pool.Setup(preset.Transform.Parent!, preset, 0);
            return pool;
        }

        private ObjectPooler<QuestTick>? TickPool() => mTickPool ??= PresetTickItem is null ? null : MakePool(PresetTickItem);

        // Each quest kind has its own row template; the first that takes the quest's type is used.
        private ObjectPooler<BaseBarrierQuestItem>? ItemPool(IBarrierQuestSetting quest)
        {
            foreach (var preset in PresetList)
            {
                if (preset is null || !preset.SupportedSetting.IsInstanceOfType(quest)) continue;
                var key = preset.GetType();
                if (!mItemPools.TryGetValue(key, out var pool)) mItemPools[key] = pool = MakePool(preset);
                return pool;
            }
            return null;
        }
    }
}
