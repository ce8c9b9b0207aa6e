/*
 * Connects the workstation view to its manager state. OnManagerShown puts the own manager slot
 * under a visibility lock and subscribes to the assigned card. Each card passes through
 * OnAssignedCardChanged into the badge, whose callback stores IsActiveBoost and Rarity and hands
 * them to the glow. ChangeAnimation reads the same two values when a cycle switches the clip, so
 * both paths draw the same outline. ClearManager undoes the badge and the lock when the view is
 * disabled.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A workstation's own manager slot (when each workstation has its manager), hidden while the
    /// workstation is locked, and the manager-boost badge over the worker.</summary>
    public partial class WorkstationComponent
    {
        public const string WorkstationUnlockKey = "WorkstationUnlock";

        [SerializeField] public AutomationManagerComponent? AutomationManagerComponent;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public SpriteRenderer? ImageIcon;
        [SerializeField] public Color DefaultColor = Color.White;
        [SerializeField] public TransporterGlowComponent? TransporterGlowComponent;

        public bool IsActiveBoost { get; private set; }
        public string? Rarity { get; private set; }

        private ManagerBoostBadge? mBadge;
        private IDisposable? mUnlockLock;

        private bool IsManagerPerWorkbench => FactorySetting?.Defaults?.IsManagerPerWorkbench ?? false;
        private bool HasOwnManager => IsManagerPerWorkbench && !AutomationManagerComponent.IsMissing();

        private void OnManagerShown()
        {
            var state = State!;
            if (HasOwnManager)
            {
                // The handle of an earlier show is disposed first, so mUnlockLock holds just the
                // newest one.
                mUnlockLock?.Dispose();
                mUnlockLock = AutomationManagerComponent!.InterfaceBasedVisibility?.LockStatus(WorkstationUnlockKey, state.IsUnlocked.Value);
            }
            var manager = state.AutomationManagerState;
            manager?.AssignedCard.SubscribeWithStateUntilDisableOrDestroy(this, static (card, v) => v.OnAssignedCardChanged(card?.Value), this);
            if (HasOwnManager) AutomationManagerComponent!.CheckIfSingleManager(true);
        }

        /// <summary>
        /// The release must use the key that OnManagerShown locked with; a different key would not
        /// match that lock.
        /// </summary>
        private void OnManagerUnlockChanged(bool unlocked)
        {
            if (!HasOwnManager) return;
            AutomationManagerComponent!.GameObject.SetActiveOptimized(unlocked);
            if (unlocked) AutomationManagerComponent.InterfaceBasedVisibility?.ReleaseLock(WorkstationUnlockKey);
        }

        private void OnAssignedCardChanged(ManagerCardSetting? card)
        {
            // One badge serves every card of this view. Its targets are copied in before Bind, so
            // the binding starts with the current fields.
            var badge = mBadge ??= new ManagerBoostBadge();
            badge.ContainerActive = ContainerActive;
            badge.ImageIcon = ImageIcon;
            badge.DefaultColor = DefaultColor;
            badge.Bind(card, (active, rarity) =>
            {
                // Only a flip of the flag goes on: a report of false while IsActiveBoost is
                // already false ends here and leaves the glow's animation alone.
                if (active == IsActiveBoost) return;
                IsActiveBoost = active;
                Rarity = rarity;
                // The plain clip: the skeleton's own name carries the outline while a boost runs.
                TransporterGlowComponent?.UpdateAnimation(active, rarity, mWorkerClip ?? Worker?.CurrentAnimation);
            });
        }

        /// <summary>
        /// Clearing the field after disposal makes a second call harmless for the lock, and the
        /// next show takes a new one.
        /// </summary>
        private void ClearManager()
        {
            mBadge?.Clear();
            mUnlockLock?.Dispose();
            mUnlockLock = null;
        }
    }
}
