/*
 * Drives one manager slot from an automation state and a factory setting, which Setup has to store
 * before the object is enabled, because OnEnable does the binding. One subscription there switches
 * the automation containers, another decides between hire prompt and portrait, and the two buttons
 * lead to the assignment and the boost. Portraits load asynchronously, so the cached skin, its
 * requested name and a request counter together decide whether a finished load may still be shown.
 * The assignment click either assigns the only fitting card directly or opens one of two popups.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.State;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The manager slot of an automatable station on the floor: the hire prompt or the manager's portrait
    /// (the newest request wins), whether the station runs by itself, the way to the assignment and the boost button.</summary>
    public partial class AutomationManagerComponent : Behaviour
    {
        /// <summary>
        /// Joined with a skin name to form the asset path, so a skin named "Fox" would load from
        /// "Remote/ManagerSkin/Fox".
        /// </summary>
        public const string ManagerSkinPrefix = "Remote/ManagerSkin/";
        public const string ManagerBoostSound = "ManagerBoost";

        /// <summary>
        /// A slot with this flag switches itself off on enable unless the factory's defaults set
        /// IsManagerPerWorkbench; missing settings or defaults count as not set.
        /// </summary>
        [SerializeField] public bool IsWorkstationManager;
        /// <summary>
        /// Serves both as the root that is hidden while automation is unavailable and as the parent
        /// of the loaded portrait.
        /// </summary>
        [SerializeField] public GameObject? ManagerContainer;
        [SerializeField] public GameObject[] ContainerLocked = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        /// <summary>
        /// Active while the slot has neither a card nor the default manager, and switched off once
        /// a portrait has loaded.
        /// </summary>
        [SerializeField] public GameObject[] ContainerAssignedManager = Array.Empty<GameObject>();
        [SerializeField] public ButtonRenderer? ButtonAutomate;
        [SerializeField] public ButtonRenderer? ButtonActivateBoost;
        [SerializeField] public GameObject? ManagerParticle;
        [SerializeField] public ManagerBoostComponent? ManagerBoostComponent;
        [SerializeField] public AutomationPointerComponent? AutomationArrowComponent;
        [SerializeField] public InterfaceBasedVisibility? mInterfaceBasedVisibility;

        /// <summary>
        /// Filled only when a load has finished and been accepted, so it is null while a portrait
        /// is still loading.
        /// </summary>
        public ManagerSkin? CachedManagerSkin { get; private set; }
        /// <summary>
        /// Set when a load is requested, so it can run ahead of CachedManagerSkin. Null means no
        /// portrait is wanted, which also makes a load in progress fail its name check.
        /// </summary>
        public string? CachedManagerSkinName { get; private set; }
        public AutomationManagerState? AutomationManagerState { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }

        protected GameObjectManager? GameObjectManager;
        protected SoundsManager? SoundsManager;
        protected PopupManager? PopupManager;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager, SoundsManager soundsManager, PopupManager popupManager)
        {
            GameObjectManager = gameObjectManager;
            SoundsManager = soundsManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Falls back to a lookup on this object when nothing was assigned and keeps the result; as
        /// long as nothing is found, every access searches again.
        /// </summary>
        public InterfaceBasedVisibility? InterfaceBasedVisibility =>
            !mInterfaceBasedVisibility.IsMissing() ? mInterfaceBasedVisibility : mInterfaceBasedVisibility = GetComponent<InterfaceBasedVisibility>();

        /// <summary>
        /// Only stores the two values. Nothing is rebound here, so on an object that is already
        /// enabled the subscriptions stay with the earlier state until the next enable.
        /// </summary>
        public virtual void Setup(AutomationManagerState AutomationManagerState, FactorySetting FactorySetting)
        {
            this.AutomationManagerState = AutomationManagerState;
            this.FactorySetting = FactorySetting;
        }

        public AutomationManagerState? GetAutomationManagerState() => AutomationManagerState;

        protected override void OnEnable()
        {
            var state = AutomationManagerState;
            // Without a state there is nothing to bind, so the object deactivates itself; whoever
            // calls Setup afterwards has to activate it again.
            if (state is null || (IsWorkstationManager && !(FactorySetting?.Defaults?.IsManagerPerWorkbench ?? false)))
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            if (!AutomationArrowComponent.IsMissing() && FactorySetting is not null)
            {
                // Both properties must be set before OnActivate, which returns at once if either
                // is null.
                AutomationArrowComponent!.AutomationManagerState = state;
                AutomationArrowComponent.FactorySetting = FactorySetting;
                AutomationArrowComponent.OnActivate();
            }
            // IsDefaultUnlocked only triggers another pass here; the value itself is not handed
            // on.
            state.IsAutomationAvailable.CombineLatest(state.IsDefaultUnlocked, state.IsAutomated, static (a, d, u) => (a, d, u))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (t, v) => v.ShowAutomation(t.a, t.u), this);
            // IsDefaultUnlocked matters to the portrait as well: with no card assigned, it decides
            // between the generic manager and the hire prompt.
            state.AssignedCard.CombineLatest(state.IsDefaultUnlocked, static (c, d) => (c, d))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (t, v) => v.ShowPortrait(t.c, t.d), this);
            ButtonAutomate?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.ShowAssignManagerPopup(), this);
            ButtonActivateBoost?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.ActivateBoost(), this);
        }

        /// <summary>
        /// Clearing the name makes a load that finishes after destruction fail its comparison, so
        /// the new object is destroyed instead of being attached.
        /// </summary>
        protected override void OnDestroy() => CachedManagerSkinName = null;

        private void ShowAutomation(bool available, bool automated)
        {
            ManagerContainer.SetActiveOptimized(available);
            // With the root hidden, the locked and active containers keep their last setting until
            // automation becomes available again.
            if (!available) return;
            ContainerActive.SetActiveOptimized(automated);
            ContainerLocked.SetActiveOptimized(!automated);
        }

        private void ShowPortrait(EntitySettingReference<ManagerCardSetting>? assigned, bool defaultUnlocked)
        {
            // The old portrait goes first in every case, including the hire prompt, which loads
            // nothing that would replace it.
            SweepManagerSkin();
            ManagerCardSetting? card = null;
            string? name;
            if (assigned?.Value is { } assignedCard)
            {
                card = assignedCard;
                name = assignedCard.ManagerSkin;
            }
            else if (!defaultUnlocked)
            {
                // This path starts no new request and leaves the counter alone, so the null name
                // is what rejects a portrait still loading.
                CachedManagerSkinName = null;
                SetupManagerBoost(null, null);
                ContainerAssignedManager.SetActiveOptimized(true);
                return;
            }
            else name = AutomationManagerState?.GenericManagerParameter.ManagerSkinName;
            // Not awaited, since a subscription callback cannot wait. The card is null for the
            // generic manager, which leaves that slot without a boost view.
            SetupManagerSkin(card, name ?? string.Empty).ForgetWithException();
        }

        private void ActivateBoost()
        {
            AutomationManagerState?.Activate();
            SoundsManager?.PlaySound(ManagerBoostSound);
        }

        /// <summary>Loads the portrait under the slot; a load that a newer request overtook is thrown away.</summary>
        public async Task SetupManagerSkin(ManagerCardSetting? CardSetting, string ManagerSkinName)
        {
            // Repeated here because the method is public and can be called without going through
            // ShowPortrait.
            SweepManagerSkin();
            CachedManagerSkinName = ManagerSkinName;
            // Numbered, so that a newer request wins even when two managers share a portrait.
            var request = ++mSkinRequest;
            if (GameObjectManager is null || ManagerContainer.IsMissing()) return;
            var skin = await GameObjectManager.InstantiateAsync<ManagerSkin>(ManagerSkinPrefix + ManagerSkinName,
                new InstantiationParameter(ManagerContainer!.Transform, instantiateInWorldSpace: false));
            if (skin is null) return;
            // Everything may have changed during the await. If request 1 and request 2 both ask
            // for the same skin and 1 finishes last, the names match but 1 is not 2, so its object
            // is destroyed and the slot keeps a single portrait.
            if (request != mSkinRequest || !string.Equals(CachedManagerSkinName, ManagerSkinName, StringComparison.Ordinal) || IsMissing(this)
                || CachedManagerSkin is not null)
            {
                Destroy(skin.GameObject);
                return;
            }
            skin.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            skin.GameObject.SetActiveOptimized(true);
            // The prompt is hidden only now, so it stays visible while the portrait loads.
            ContainerAssignedManager.SetActiveOptimized(false);
            // Runs before CachedManagerSkin is assigned, so an override must use the skin it is
            // passed and not the property.
            SetupManagerBoost(CardSetting, skin);
            CachedManagerSkin = skin;
        }

        private int mSkinRequest;

        public void SweepManagerSkin()
        {
            // The object may already have been destroyed elsewhere; then only the reference is
            // dropped.
            if (CachedManagerSkin is { } shown && !shown.IsMissing()) Destroy(shown.GameObject);
            CachedManagerSkin = null;
        }

        /// <summary>Binds the manager boost view to the shown manager; a slot without a card has no boost to show.</summary>
        protected virtual void SetupManagerBoost(ManagerCardSetting? CardSetting, ManagerSkin? ManagerSkin)
        {
            if (ManagerBoostComponent.IsMissing()) return;
            ManagerBoostComponent!.Setup(CardSetting, ManagerSkin);
            if (CardSetting is null) ManagerBoostComponent.GameObject.SetActiveOptimized(false);
        }

        public void ShowAssignManagerPopup()
        {
            var state = AutomationManagerState;
            if (state is null) return;
            // An empty slot with exactly one fitting, unlocked card is filled by this call, and
            // the click ends without a popup.
            if (state.AssignedCard.Value.IsEmpty() && CheckIfSingleManager(true)) return;
            // Reached with a card in the slot, or when no single unlocked card fits. Only the
            // first case can pass here; locked or multiple candidates go on to the general popup.
            if (state is WorkstationAutomationState && CheckIfSingleManager(true))
            {
                OpenPerWorkstationPopup(state);
                return;
            }
            OpenAssignManagerPopup(state);
        }

        /// <summary>The popup of a workstation's one assigned card.</summary>
        protected virtual void OpenPerWorkstationPopup(AutomationManagerState state)
        {
            if (FactorySetting is { } factory)
                PopupManager?.GetPopup<Scenes.Game.Popups.AutomationManager.AssignManagerPerWorkbenchPopup>()?.Show(state, factory);
        }

        /// <summary>The general assignment of this slot's manager.</summary>
        protected virtual void OpenAssignManagerPopup(AutomationManagerState state)
        {
            if (FactorySetting is { } factory)
                PopupManager?.GetPopup<Scenes.Game.Popups.AutomationManager.AssignManagerPopup>()?.Show(state, factory);
        }

        /// <summary>When exactly one manager card can serve this workstation: whether it is unlocked, assigning it
        /// first when asked and the slot is empty.</summary>
        public bool CheckIfSingleManager(bool AssignIfUnlocked)
        {
            // Only workstation states qualify; for any other state the answer is false and nothing
            // is assigned.
            if (AutomationManagerState is not WorkstationAutomationState state) return false;
            var workstation = state.Workstation?.Value;
            ManagerCardSetting? single = null;
            var count = 0;
            foreach (var card in FactorySetting?.Cards ?? Array.Empty<Tarnwicks.Config.Entity.Cards.ICardSetting>())
            {
                // Cards not tied to a workstation are not counted, and without a workstation
                // nothing matches, so the count stays 0.
                if (card is not ManagerCardSetting manager || manager.WorkstationSetting is null || workstation is null) continue;
                if (!string.Equals(manager.WorkstationSetting.ID, workstation.ID, StringComparison.Ordinal)) continue;
                single = manager;
                count++;
            }
            // The choice must be unambiguous: two cards with this workstation's ID give a count of
            // 2 and false, just as no card does.
            if (count != 1 || single is null) return false;
            // A card without a state counts as locked.
            var unlocked = single.State?.IsUnlocked.CurrentValue ?? false;
            if (!unlocked || !AssignIfUnlocked) return unlocked;
            // An occupied slot is never overwritten, yet the result is still true, because it
            // reports that the single card is unlocked and not that it was assigned.
            if (state.AssignedCard.Value.IsEmpty()) state.Assign(single);
            return true;
        }
    }
}
