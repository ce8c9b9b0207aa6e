/*
 * Fills the card that BarrierPanel shows while a barrier's status is PreQuest. The panel calls
 * Setup before it activates the card; Setup writes one localized sentence with the barrier,
 * workstation and level, then rents a BarrierPreQuestItem for each resource collection quest. The
 * rows come from a pool that is made on first use and kept in mPool for later calls.
 */
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>What the barrier waits for before its quests open: a workstation's level, and the research of the
    /// products its quests ask for.</summary>
    public class BarrierPreQuestComponent : Behaviour
    {
        public const string ContentTextPreQuestTitle = "Factory.General.Barrier.PreQuest.Message";
        public const string ContentTextPreQuestTitleWithoutQuest = "Factory.General.Barrier.PreQuest.Message.WithoutQuest";

        [SerializeField] public Text? TextRequiredWorkstation;
        [SerializeField] public BarrierPreQuestItem? PresetPreQuestItem;
        [SerializeField, Optional] public GameObject? ContainerRequiredResearch;

        private ObjectPooler<BarrierPreQuestItem>? mPool;
        private SerializationManager? mSerializationManager;
        private Tarnwicks.Localization.LocalizationManager? mLocalization;

        [Tarnwicks.Injection.Inject]
        public void Construct(SerializationManager serializationManager, Tarnwicks.Localization.LocalizationManager localization)
        {
            mSerializationManager = serializationManager;
            mLocalization = localization;
        }

        /// <summary>
        /// Without a floor the rows are still rented, but they find no workstation to move the
        /// camera to.
        /// </summary>
        public void Setup(BarrierState state, GameSkin? factoryComponent = null)
        {
            var barrier = state.Setting?.Value;
            if (barrier is null) return;
            var o = barrier.SeasonBarrierSetting;
            // The wording goes by the number of quests, not of rows: with one quest that collects
            // no resource, Length is 1 and the first wording shows above an empty list.
            var key = o.QuestSetting.Length > 0 ? ContentTextPreQuestTitle : ContentTextPreQuestTitleWithoutQuest;
            var text = mLocalization?.CreateContentText(ContentText.ReferenceStartsWith + key) ?? new ContentText { Reference = key };
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                // Texts as parameters resolve when shown, so they follow the language and its loading.
                ["barrier"] = barrier.Title,
                ["workstation"] = o.RequiredWorkstation?.Title,
                ["level"] = o.RequiredWorkstationLevel,
            };
            TextRequiredWorkstation.GetLocalizedTextComponent()?.SetLocalText(text, parameters);
            var pool = Pool();
            ContainerRequiredResearch.SetActiveOptimized(false);
            if (pool is null) return;
            // Swept before renting, so a second Setup doesn't add its rows to those of the first.
            pool.Sweep();
            foreach (var quest in o.QuestSetting)
                if (quest is { IsResourceCollectionQuest: true }) pool.Rent(initialize: (item, _) => item.Setup(quest, factoryComponent, AllowContainerResearch: true));
        }

        private ObjectPooler<BarrierPreQuestItem>? Pool()
        {
            // Without a preset the result is null and the next call tries again; once made, the
            // pool is reused.
            if (mPool is not null || PresetPreQuestItem is null) return mPool;
            var pool = mSerializationManager?.Create<ObjectPooler<BarrierPreQuestItem>>() ?? new ObjectPooler<BarrierPreQuestItem>();
            // Rows go under the preset's own parent, so the preset has to sit in the list it
            // fills.
            pool.Setup(PresetPreQuestItem.Transform.Parent!, PresetPreQuestItem, 3);
            return mPool = pool;
        }
    }
}
