using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD pieces the floor carries: counters, the idle read-out, the navigation buttons and the
    /// full-screen animation player, wired to the factory each time the floor is shown.</summary>
    public partial class GameSkin
    {
        public const string HudObjectName = "HUD";

        [SerializeField] public InventoryComponent[] InventoryComponents = Array.Empty<InventoryComponent>();
        [SerializeField] public IdleCashComponent? IdleCashComponent;
        [SerializeField] public AnimationComponent? AnimationComponent;
        [SerializeField] public CameraNavigationButtonsComponent? CameraNavigationComponent;
        [SerializeField] public SettingComponent? SettingComponent;
        [SerializeField, Optional] public TimeBasedBoost.AdBoostComponent? AdBoostComponent;
        [SerializeField] public TimeBasedBoost.BaseShortBoostComponent[] ShortBoostComponents = Array.Empty<TimeBasedBoost.BaseShortBoostComponent>();
        [SerializeField, Optional] public GeneratorBoostComponent? GeneratorBoostComponent;
        private bool mBoostButtonsHidden;

        private HUDComponent? mHUDComponent;
        public HUDComponent? HUDComponent => mHUDComponent;

        private Tarnwicks.UI.InterfaceBasedHUDInteraction? mInterfaceBasedHUDInteraction;
        /// <summary>The HUD's interaction gate, where the HUD carries one (the built-in HUD does not: its buttons follow
        /// the interface mode themselves).</summary>
        public Tarnwicks.UI.InterfaceBasedHUDInteraction? InterfaceBasedHUDInteraction =>
            mInterfaceBasedHUDInteraction is { } gate && !gate.IsMissing() ? gate
                : mInterfaceBasedHUDInteraction = (mHUDComponent is { } hud && !hud.IsMissing() ? hud.GameObject : GameObject)
                    .GetComponentInChildren<Tarnwicks.UI.InterfaceBasedHUDInteraction>(includeInactive: true);

        private SeasonComponent? mSeason;
        /// <summary>The season panel of the HUD (the chapter's goal rows and its finish button).</summary>
        public SeasonComponent? Season => mSeason is { } season && !season.IsMissing() ? season : mSeason = FindInOwnScene<SeasonComponent>();

        private StoryTransitionController? mStoryTransitionController;
        /// <summary>The cover between the floor and a story.</summary>
        public StoryTransitionController? StoryTransitionController =>
            mStoryTransitionController is { } cover && !cover.IsMissing() ? cover : mStoryTransitionController = FindInOwnScene<StoryTransitionController>();

        // Views of the game scene that are not under the floor itself, shown or not.
        private T? FindInOwnScene<T>() where T : Component
        {
            if (GameScene is { } scene && !scene.IsMissing() && scene.GetComponentInChildren<T>(includeInactive: true) is { } own) return own;
            foreach (var root in GameObject.Scene?.GetRootGameObjects() ?? new[] { GameObject })
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
            return null;
        }

        private void ShowHud()
        {
            // One root per scene: showing the floor again reuses it, so its buttons are not loaded twice.
            if (mHUDComponent.IsMissing() && (GameObject.Find(HudObjectName) ?? GameObject.FindInScenes(HudObjectName)) is { } hud)
                mHUDComponent = hud.GetComponent<HUDComponent>() ?? AddInjected<HUDComponent>(hud);
            // Hidden once; each shows itself when its boost applies to this factory.
            if (!mBoostButtonsHidden)
            {
                mBoostButtonsHidden = true;
                AdBoostComponent.SetActiveOptimized(false);
                ShortBoostComponents.SetActiveOptimized(false);
            }
            if (FactorySetting is not { } factory) return;
            // The panel's goal rows and its season end reach the floor through it (the season-complete preload).
            if (FactoryState is { } state && Season is { } season) season.Setup(this, state);
            AdBoostComponent?.Setup(factory, this);
            GeneratorBoostComponent?.Setup(factory, this);
            foreach (var boost in ShortBoostComponents)
                if (!boost.IsMissing()) boost.Setup(factory, this);
            SettingComponent?.Setup(factory);
            mHUDComponent?.GetComponentInChildren<ShopButtonComponent>(includeInactive: true)?.Setup(factory, this);
            CameraNavigationComponent?.Setup(this, factory, GameScene);
            foreach (var counter in InventoryComponents)
                if (!counter.IsMissing()) counter.Setup(factory);
            if (FactoryState is not null) IdleCashComponent?.Setup(FactoryState);
            SetupCardButtons(factory);
            SetupCheatMenuEntry();
        }

        private Tarnwicks.UI.TopHudCanvasOverrideComponent? mTopHudCanvasOverrideComponent;

        /// <summary>The top HUD's canvas, which popups that want the counters drawn over them raise above themselves:
        /// the first shown one under the floor, else under its HUD; looked up again while none is found.</summary>
        public Tarnwicks.UI.TopHudCanvasOverrideComponent? TopHudCanvasOverrideComponent
        {
            get
            {
                if (mTopHudCanvasOverrideComponent is { } kept && !kept.IsMissing()) return kept;
                mTopHudCanvasOverrideComponent = GetComponentInChildren<Tarnwicks.UI.TopHudCanvasOverrideComponent>()
                    ?? (mHUDComponent.IsMissing() ? null : mHUDComponent!.GetComponentInChildren<Tarnwicks.UI.TopHudCanvasOverrideComponent>());
                return mTopHudCanvasOverrideComponent;
            }
        }

        /// <summary>The HUD's card collection buttons, also where flying cards land.</summary>
        public CharacterCardButtonComponent? CharacterCardButtonComponent { get; internal set; }
        public ResourceCardButtonComponent? ResourceCardButtonComponent { get; internal set; }

        /// <summary>The HUD's card collection buttons that are there, characters first.</summary>
        public IEnumerable<BaseCardButtonComponent> CardCollectionButtonComponents
        {
            get
            {
                if (CharacterCardButtonComponent is { } character && !character.IsMissing()) yield return character;
                if (ResourceCardButtonComponent is { } resource && !resource.IsMissing()) yield return resource;
            }
        }

        private void SetupCardButtons(Tarnwicks.Config.Entity.FactorySetting factory)
        {
            if (mHUDComponent.IsMissing()) return;
            CharacterCardButtonComponent = mHUDComponent!.GameObject.GetComponentInChildren<CharacterCardButtonComponent>(includeInactive: true);
            ResourceCardButtonComponent = mHUDComponent.GameObject.GetComponentInChildren<ResourceCardButtonComponent>(includeInactive: true);
            CharacterCardButtonComponent?.Setup(factory);
            ResourceCardButtonComponent?.Setup(factory);
        }

        /// <summary>A card's detail popup: a manager card's own, else the card popup, with the level-up allowed.</summary>
        public void OpenCardUpgradePopup(Tarnwicks.Config.Entity.Cards.ICardSetting card) =>
            Tarnwicks.Scenes.Game.Popups.CardUpgradePopup.Open(DiContainer?.Resolve<Tarnwicks.UI.PopupManager>(), card);

        /// <summary>The level-up popup steps between the floor's workstations in this order.</summary>
        private void HandWorkstationsToPopups(IReadOnlyList<WorkstationComponent> workstations)
        {
            var popups = DiContainer?.Resolve<Tarnwicks.UI.PopupManager>();
            popups?.GetPopup<Tarnwicks.Scenes.Game.Popups.WorkstationUpgradePopup>()?.Setup(workstations);
            popups?.GetPopup<Tarnwicks.Scenes.Game.Popups.AutomationManager.AssignManagerPerWorkbenchPopup>()?.Setup(workstations);
        }

        /// <summary>The level-up popup of an open workstation.</summary>
        public void OpenWorkstationUpgrade(WorkstationComponent view)
        {
            if (view.State is not { IsUnlocked.Value: true } state) return;
            DiContainer?.Resolve<Tarnwicks.UI.PopupManager>()?.GetPopup<Tarnwicks.Scenes.Game.Popups.WorkstationUpgradePopup>()?.Show(state, view);
        }

        private T AddInjected<T>(GameObject target) where T : Component, new()
        {
            var component = target.AddComponent<T>();
            DiContainer?.Inject(component);
            return component;
        }
    }
}
