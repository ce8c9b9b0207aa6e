/*
 * Holds the scene's current mode in a reactive property and pushes each switch to the registered
 * views. Outside requests enter through SwitchInterface, which checks the lock, while mode changes
 * from the locker go straight to SwitchInterfaceInternal. Both write the value first and then
 * notify the views, so a view that reads Current during its callback sees the new mode. The
 * property and the locker are created on first use, so views can register before OnEnable has run.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Interface
{
    /// <summary>The scene's interface mode: one at a time, told to every registered mode-ruled view on each switch.
    /// While <see cref="InterfaceLocker"/> is held switches are ignored; its last release returns to the mode it found.</summary>
    public sealed class GameInterfaceController : Behaviour
    {
        private ReactiveProperty<IGameInterface>? mCurrentWritable;
        private ReadOnlyReactiveProperty<IGameInterface>? mCurrent;
        private ExecutionLockWithState<IGameInterface>? mInterfaceLocker;
        private readonly List<BaseInterfaceBased> mCollection = new();
        /// <summary>
        /// Rejects duplicates, while mCollection keeps the registration order in which views are
        /// notified; Register has to fill both together.
        /// </summary>
        private readonly HashSet<BaseInterfaceBased> mCollectionSet = new();

        public bool IsInitialize { get; private set; }

        private ReactiveProperty<IGameInterface> CurrentWritable =>
            mCurrentWritable ??= new ReactiveProperty<IGameInterface>(GameInterfaces.Gameplay);

        public ReadOnlyReactiveProperty<IGameInterface> Current
        {
            get
            {
                if (mCurrent is not null) return mCurrent;
                mCurrent = CurrentWritable.ToReadOnlyReactiveProperty(GameInterfaces.Gameplay);
                ReactiveExtensions.AddToDestroy(mCurrent, GameObject);
                return mCurrent;
            }
        }

        public ExecutionLockWithState<IGameInterface> InterfaceLocker =>
            mInterfaceLocker ??= ExecutionLockWithState<IGameInterface>.Create(() => Current.CurrentValue);

        public IReadOnlyList<BaseInterfaceBased> Collection => mCollection;

        protected override void OnEnable()
        {
            // The subscription lasts until destroy, not until disable, so subscribing again on a
            // later enable would notify every view twice per lock change.
            if (IsInitialize) return;
            IsInitialize = true;
            InterfaceLocker.OnLockStatusChanged.SubscribeUntilDestroy(SwitchInterfaceInternal, this);
        }

        public void SwitchInterface(IGameInterface Interface)
        {
            if (InterfaceLocker.IsLocked) return;
            SwitchInterfaceInternal(Interface);
        }

        private void SwitchInterfaceInternal(IGameInterface Interface)
        {
            // Setting an equal mode publishes nothing through Current, yet the loop below still
            // calls every view.
            CurrentWritable.Value = Interface;
            var current = Current.CurrentValue;
            // Iterates over a copy because a callback may register more views, and changing the
            // list during the loop would throw. Destroyed views remain listed and are skipped.
            foreach (var element in mCollection.ToArray())
                if (!element.IsMissing()) element.InterfaceChanged(current);
        }

        public void Register(IEnumerable<GameObject> objects)
        {
            foreach (var root in objects) Register(root);
        }

        /// <summary>Every mode-ruled view under the object, inactive ones included.</summary>
        public void Register(GameObject? root)
        {
            if (root.IsMissing()) return;
            foreach (var element in root!.GetComponentsInChildren<BaseInterfaceBased>(includeInactive: true)) Register(element);
        }

        public void Register(IEnumerable<BaseInterfaceBased> elements)
        {
            foreach (var element in elements) Register(element);
        }

        /// <summary>A new element is told the current mode at once, so it never waits for a switch.</summary>
        public void Register(BaseInterfaceBased? element)
        {
            if (element.IsMissing() || !mCollectionSet.Add(element!)) return;
            mCollection.Add(element!);
            element!.InterfaceChanged(Current.CurrentValue);
        }
    }
}
