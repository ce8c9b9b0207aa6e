/*
 * Works out whether the camera should be led to this workstation and publishes the answer as
 * CanNavigate. OnEnable combines the unlock state, the barrier, the cash and the discount into one
 * flag, then registers the view with the camera navigation. The unlocked count and the discount
 * are ignored as values; they take part so that a change in either reruns IsFirstLocked and the
 * cost check. OnDisable ends that subscription, while the property and the registration stay for
 * the next enable.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A workstation wants the camera when it is the next one to buy behind an open barrier and the player
    /// has the cash for it.</summary>
    public partial class WorkstationComponent : ICameraNavigate
    {
        private ReactiveProperty<bool>? mCanNavigateInternal;
        private ReadOnlyReactiveProperty<bool>? mCanNavigate;
        private IDisposable? mNavigationSubscription;
        private bool mNavigationRegistered;

        public ReadOnlyReactiveProperty<bool> CanNavigate => mCanNavigate ??= (mCanNavigateInternal ??= new ReactiveProperty<bool>(false)).ToReadOnlyReactiveProperty();
        public Transform ComponentTransform => Transform;

        protected override void OnEnable()
        {
            base.OnEnable();
            // Reading the property creates mCanNavigateInternal, which the subscription below
            // writes to without a null check.
            _ = CanNavigate;
            LevelUpButton?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.FactoryComponent?.OpenWorkstationUpgrade(v), this);
            // Levels are bought only at an open workstation.
            State?.IsUnlocked.SubscribeWithStateUntilDisableOrDestroy(this, static (open, v) => v.LevelUpButton?.Transform.Parent?.GameObject.SetActiveOptimized(open), this);
            var state = State;
            var barrier = BarrierComponent?.BarrierState;
            var cash = FactorySetting?.DefaultInventory?.State?.Container;
            // Without any one of these there is neither a flag to compute nor a registration; the
            // button wiring above still holds.
            if (state is null || barrier is null || cash is null) return;
            // The price the buy button asks, the discount taken off: the hint comes when the button can be used.
            mNavigationSubscription = Observable.CombineLatest(state.IsUnlocked, barrier.UnlockStatus, barrier.UnlockedWorkstationCount, cash,
                    state.DiscountMultiplier.Multiplier,
                    (unlocked, status, _, money, _) => !unlocked && status == BarrierUnlockState.Unlocked && IsFirstLocked(state)
                        && state.Setting?.Value is not null && money >= state.UnlockCost)
                .Subscribe(this, static (can, self) => self.mCanNavigateInternal!.Value = can);
            // The flag outlives a disable, so showing the view again does not register it twice.
            // If no navigation component was there, it stays false and the next enable tries
            // again.
            if (!mNavigationRegistered && FactoryComponent?.CameraNavigationComponent is { } navigation)
            {
                mNavigationRegistered = true;
                navigation.RegisterComponenet(this);
            }
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            ClearWorker();
            ClearManager();
            // OnEnable subscribes anew each time, so without this an old subscription would keep
            // writing beside the new one.
            mNavigationSubscription?.Dispose();
            mNavigationSubscription = null;
        }

        /// <summary>
        /// The first workstation in the barrier's order that has a state and is locked decides.
        /// With open, locked, locked, the second gets true and the third false. No barrier, or none
        /// locked, gives false.
        /// </summary>
        private static bool IsFirstLocked(WorkstationState state)
        {
            var barrier = state.BarrierSetting;
            if (barrier is null) return false;
            foreach (var workstation in barrier.Workstations)
                if (workstation.State is { IsUnlocked.Value: false } locked) return ReferenceEquals(locked, state);
            return false;
        }
    }
}
