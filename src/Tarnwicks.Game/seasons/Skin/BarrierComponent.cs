using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One barrier of the season on the floor: its workstations stacked under it, and a locked cover until
    /// the barrier is unlocked.</summary>
    public class BarrierComponent : Behaviour, IAutomationManagerContainer
    {
        public const string AutomatedEventName = "Barrier Automated";

        [SerializeField] public string SkinName = string.Empty;
        public IGameObjectTemplate[] WorkstationPresets = Array.Empty<IGameObjectTemplate>();
        [SerializeField] public float BarriersEndOffset;
        [SerializeField] public float YPositionWorkstationStart = -2.5f;
        /// <summary>The base height; <see cref="Setup"/> adds the workstations' heights.</summary>
        [SerializeField] public float BarrierHeight;
        [SerializeField] public GameObject[] SepratorItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerLocked;
        [SerializeField] public GameObject? ContainerUnlocked;
        /// <summary>The cards of the unlock steps over the floor; made from the panel template when the skin has none.</summary>
        [Optional] public BarrierPanel? Panel;
        /// <summary>The barrier's manager slot, shown once the barrier is open; skins whose workstations carry their own
        /// managers leave it out.</summary>
        [SerializeField, Optional] public AutomationManagerComponent? AutomationManagerComponent;

        // The unlock steps live on the panel over the floor; reached here by the names the barrier's views know them by.
        public BarrierPreQuestComponent? ContainerPreQuest => Panel?.ContainerPreQuest;
        public BarrierQuestComponent? ContainerQuest => Panel?.ContainerQuest;
        public BarrierUnlockableComponent? ContainerUnlockable => Panel?.ContainerUnlockable;
        public BarrierUnlockingComponent? ContainerUnlocking => Panel?.ContainerUnlocking;
        public Tarnwicks.UI.UIButtonRenderer? Button_Unlock => Panel?.Button_Unlock;
        public GameObject? QuestLockedItems => Panel?.QuestLockedItems;
        public GameObject? QuestUnlockedItems => Panel?.QuestUnlockedItems;

        /// <summary>Finishes an unlock whose time has run: the unlock button's and the barrier tutorial's step.</summary>
        public void UnlockBarrier() => Panel?.UnlockBarrier();

        public BarrierState? BarrierState { get; private set; }
        public BarrierSetting? BarrierSetting { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public readonly List<WorkstationComponent> WorkstationComponents = new();

        public Observable<bool> IsAutomated => BarrierState?.AutomationManagerState.IsAutomated ?? (Observable<bool>)Observable.Return(false);
        public string AnalyticsEventName => AutomatedEventName;
        public string AnalyticsEntityID => BarrierSetting?.ID ?? string.Empty;

        /// <summary>Lays the barrier's workstations out under it and answers the barrier's height.</summary>
        public float Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, BarrierSetting BarrierSetting, BarrierState? BarrierState, bool IsFirst, bool IsLast)
        {
            this.FactoryComponent = FactoryComponent;
            this.FactorySetting = FactorySetting;
            this.BarrierSetting = BarrierSetting;
            this.BarrierState = BarrierState;
            WorkstationComponents.Clear();
            var next = new Vector3(0, YPositionWorkstationStart, 0);
            foreach (var workstation in BarrierSetting.Workstations)
            {
                var template = GetWorkstationSkin(workstation.SkinName);
                if (template is null || workstation.State is not { } state) continue;
                var view = FactoryComponent.Instantiate<WorkstationComponent>(template, Transform);
                if (view is null) continue;
                WorkstationComponents.Add(view);
                view.Setup(FactoryComponent, FactorySetting, this, state);
                view.Transform.LocalPosition = next;
                next.Y -= view.WorkstationHeight;
                BarrierHeight += view.WorkstationHeight;
            }
            if (IsFirst) SepratorItems.SetActiveOptimized(false);
            if (BarrierState is not null) SetupPanel(FactoryComponent, BarrierState);
            if (!IsLast) BarrierHeight += BarriersEndOffset;
            if (!AutomationManagerComponent.IsMissing() && BarrierState is not null)
                AutomationManagerComponent!.Setup(BarrierState.AutomationManagerState, FactorySetting);
            return BarrierHeight;
        }

        // The panel stays centred on the barrier's floor as the camera moves.
        private void SetupPanel(GameSkin floor, BarrierState state)
        {
            Panel ??= floor.Instantiate<BarrierPanel>(new ViewTemplateSource(BarrierTemplate.Template), Transform);
            if (Panel is null) return;
            var anchor = new GameObject("PanelAnchor", null, true, GameObject);
            // Over the first workstation row, right under the barrier's header.
            anchor.Transform.LocalPosition = new Vector3(0, YPositionWorkstationStart, 0);
            Panel.WorldAnchor = anchor.Transform;
            Panel.FactoryComponent = floor;
            Panel.Setup(state);
            Panel.GameObject.SetActiveOptimized(true);
        }

        /// <summary>The workstation template of that skin name, else the last one.</summary>
        public IGameObjectTemplate? GetWorkstationSkin(string? skinName)
        {
            if (WorkstationPresets.Length == 0) return null;
            foreach (var preset in WorkstationPresets)
                if (preset.Name == skinName) return preset;
            return WorkstationPresets[^1];
        }

        protected override void OnEnable()
        {
            BarrierState?.UnlockStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, view) =>
            {
                var unlocked = status == BarrierUnlockState.Unlocked;
                view.ContainerLocked.SetActiveOptimized(!unlocked);
                view.ContainerUnlocked.SetActiveOptimized(unlocked);
                if (!view.AutomationManagerComponent.IsMissing()) view.AutomationManagerComponent!.GameObject.SetActiveOptimized(unlocked);
            }, this);
        }
    }
}
