/*
 * Shows one quest's product and what still blocks it, in a row rented by BarrierPreQuestComponent.
 * Setup only stores the quest and the floor; OnEnable reads them, fills the labels and picture and
 * subscribes, so Setup has to run before the row is enabled. Each research report then goes
 * through ShowResearch, which picks the visible parts and looks up the workstation view that the
 * unlock button moves the camera to. Disabling the row ends the subscriptions and clears mShown.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One product a pre-quest waits on: the research level it needs, or the workstation that makes it, with
    /// the ways there: its card, and the camera to that workstation.</summary>
    public class BarrierPreQuestItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public Text? TextLabel;
        [SerializeField] public Text? TextRequiredLabel;
        [SerializeField] public Text? TextRequiredWorkstationCaption;
        [SerializeField] public GameObject? ContainersRequiredResearch;
        [SerializeField] public GameObject? ContainersRequiredWorkstation;
        [SerializeField] public GameObject? ContainersResearchCompleted;
        [SerializeField] public GameObject? ContainersResearchIcon;
        [SerializeField] public GameObject? ContainersWorkstationIcon;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public UIButtonRenderer? ButtonUnlock;

        public IBarrierQuestSetting? BarrierQuestSetting { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        /// <summary>
        /// Null until a research report names a workstation with a view on the floor; a click on
        /// the unlock button does nothing until then.
        /// </summary>
        public WorkstationComponent? FirstWorkstationWithResource { get; private set; }
        /// <summary>Whether the item tells research still to do from research done; without it only the workstation
        /// to open is told.</summary>
        public bool AllowContainerResearch { get; private set; }
        /// <summary>
        /// Holds the picture's attachment. Clear disposes it but leaves the container usable for
        /// the next enabling, which Dispose would not.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        private GameSkinManager? mSkins;
        private PopupManager? mPopups;

        [Tarnwicks.Injection.Inject]
        public void Construct(GameSkinManager skins, PopupManager popups)
        {
            mSkins = skins;
            mPopups = popups;
        }

        public void Setup(IBarrierQuestSetting quest, GameSkin? factoryComponent, bool AllowContainerResearch = false)
        {
            BarrierQuestSetting = quest;
            FactoryComponent = factoryComponent;
            this.AllowContainerResearch = AllowContainerResearch;
            // ShowResearch fills this only while it is null, so a view kept from an earlier quest
            // would send the camera to the wrong workstation.
            FirstWorkstationWithResource = null;
        }

        protected override void OnEnable()
        {
            mShown.Clear();
            // A row without a quest, or whose quest has no state, stays unbound: no label is set
            // and nothing is subscribed.
            if (BarrierQuestSetting is not { } quest || quest.State is not { } state) return;
            // A required level of 0 reads as 1, while 5 stays 5.
            TextLabel.GetLocalizedTextComponent()?.SetParmeter("level", Math.Max(1, quest.RequiredLevel));
            TextLabel.GetLocalizedTextComponent()?.SetParmeter("product", quest.ResourceSetting?.TitleMany);
            ProductPicture.Attach(mSkins, quest.ResourceSetting, Icon, GameObject, IconSize.Large).AddTo(mShown);
            var card = quest.ResourceSetting?.ResourceCard;
            // With a card state the label follows the card's level as it changes; without one it
            // shows a fixed 1.
            if (card?.State is { } cardState)
                cardState.Level.SubscribeUntilDisableOrDestroy(level => TextRequiredLabel.GetLocalizedTextComponent()?.SetParmeter("level", level), this);
            else TextRequiredLabel.GetLocalizedTextComponent()?.SetParmeter("level", 1);
            BarrierCards.BindCardButton(ButtonUpgrade, card, mPopups, this);
            ButtonUnlock?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => GoToWorkstation(), this);
            state.ResearchStatus.SubscribeUntilDisableOrDestroy(ShowResearch, this);
        }

        public void ShowResearch(ResearchResponse report)
        {
            // A locked workstation outranks research: when both are required, only the workstation
            // part shows. With research alone required, the research part shows if
            // AllowContainerResearch is set; otherwise neither it nor the completed part does.
            var unlock = report.IsWorkstationUnlockRequired;
            var research = report.IsResearchRequired;
            ContainersRequiredWorkstation.SetActiveOptimized(unlock);
            ContainersRequiredResearch.SetActiveOptimized(AllowContainerResearch && research && !unlock);
            ContainersResearchCompleted.SetActiveOptimized(AllowContainerResearch && !research && !unlock);
            TextRequiredLabel?.GameObject.SetActiveOptimized(!unlock);
            ContainersResearchIcon.SetActiveOptimized(!unlock);
            ContainersWorkstationIcon.SetActiveOptimized(unlock);
            TextRequiredWorkstationCaption.GetLocalizedTextComponent()?.SetParmeter("workstation", report.WorkstationSetting?.Title);
            // A failed search leaves null, so the next report searches again; a found view is kept
            // until Setup clears it.
            FirstWorkstationWithResource ??= FindWorkstation(report.WorkstationSetting);
        }

        /// <summary>The first view on the floor, barrier after barrier, of the workstation that makes the product.</summary>
        private WorkstationComponent? FindWorkstation(WorkstationSetting? workstation)
        {
            // Views are matched by the very same state object, so a workstation without state, or
            // a row without a floor, finds nothing.
            if (workstation?.State is not { } target || FactoryComponent is null) return null;
            foreach (var view in FactoryComponent.AllWorkstationComponents)
                if (ReferenceEquals(view.State, target)) return view;
            return null;
        }

        private void GoToWorkstation()
        {
            if (FirstWorkstationWithResource is { } view) FactoryComponent?.MoveCamera(view.Transform.Position.Y);
        }

        protected override void OnDisable() => mShown.Clear();
    }
}
