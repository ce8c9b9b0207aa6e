/*
 * Defines the interface modes and keeps the scene's current one. Each mode is a single shared
 * object, and mode assets only point to it, so modes can be compared by identity, with a cached
 * type test for derived kinds. The controller holds the current mode in a reactive property and a
 * list of registered views. A switch first stores the mode and then tells each view, while
 * registering a view tells it the current mode straight away. A held lock blocks public switches,
 * and its release goes through the internal switch, which skips that test.
 */
using R3;
using System.Collections.Concurrent;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Interface
{
    /// <summary>An interface mode marker; one instance per kind for the whole run, compared by identity.</summary>
    public interface IGameInterface
    {
        /// <summary>
        /// The direction matters: true when this mode's kind is Other's kind or derives from it,
        /// not the reverse.
        /// </summary>
        bool IsSupported(IGameInterface Other);
    }

    /// <summary>The six interface modes of the game scene.</summary>
    public static class GameInterfaces
    {
        public abstract class _BaseInterface : IGameInterface
        {
            public bool IsSupported(IGameInterface Other) => IsSupportedInternal(this, Other);
            /// <summary>
            /// Turns _MiniGameInterface into "MiniGame".
            /// </summary>
            public override string ToString() => GetType().Name.TrimStart('_').Replace("Interface", string.Empty);
        }

        public class _GameplayInterface : _BaseInterface { }
        public class _PopupInterface : _BaseInterface { }
        public class _MapInterface : _BaseInterface { }
        public class _StoryInterface : _BaseInterface { }
        public class _MiniGameInterface : _BaseInterface { }
        public class _PrestigeInterface : _BaseInterface { }

        private static readonly ConcurrentDictionary<Type, IGameInterface> _Container = new();
        /// <summary>
        /// Whether one type derives from another does not change during a run, so answers are kept
        /// without ever being cleared.
        /// </summary>
        private static readonly ConcurrentDictionary<string, bool> _ResolvedResults = new(StringComparer.Ordinal);

        /// <summary>
        /// GetOrAdd may build a second object when threads race, but it stores and returns just
        /// one, which keeps the identity comparison valid.
        /// </summary>
        public static T Instance<T>() where T : _BaseInterface, new() =>
            (T)_Container.GetOrAdd(typeof(T), static _ => new T());

        public static IGameInterface Gameplay => Instance<_GameplayInterface>();
        public static IGameInterface Popup => Instance<_PopupInterface>();
        public static IGameInterface Map => Instance<_MapInterface>();
        public static IGameInterface Story => Instance<_StoryInterface>();
        public static IGameInterface MiniGame => Instance<_MiniGameInterface>();
        public static IGameInterface Prestige => Instance<_PrestigeInterface>();

        /// <summary>Whether <paramref name="OtherInterface"/>'s kind is the current one's kind or one of its bases.</summary>
        public static bool IsSupportedInternal<TCurrent, TOther>(TCurrent CurrentInterface, TOther OtherInterface)
            where TCurrent : IGameInterface
            where TOther : IGameInterface
        {
            // Settles the common case without a lookup. It stands before the null test, so two
            // nulls count as equal while a single null gives false.
            if (ReferenceEquals(CurrentInterface, OtherInterface)) return true;
            if (CurrentInterface is null || OtherInterface is null) return false;
            var current = CurrentInterface.GetType();
            var other = OtherInterface.GetType();
            // The order is part of the key, because the answer for a pair can differ from the
            // answer for the same pair reversed.
            var key = other.FullName + "=" + current.FullName;
            return _ResolvedResults.GetOrAdd(key, static (_, types) => types.other.IsAssignableFrom(types.current), (current, other));
        }
    }

    public static class GameInterfaceExtensions
    {
        /// <summary>Whether some mode of the list is supported by <paramref name="OtherInterface"/>; false for none.</summary>
        public static bool HasInterface(this IEnumerable<IGameInterface>? Container, IGameInterface OtherInterface)
        {
            if (Container is null) return false;
            // The list names the accepted modes and OtherInterface is the one being tested. A list
            // with Gameplay therefore also accepts a mode derived from it, while a list with only
            // the derived mode does not accept Gameplay. Null entries are skipped.
            foreach (var element in Container)
                if (element is not null && OtherInterface.IsSupported(element)) return true;
            return false;
        }
    }

    /// <summary>A mode asset that views, popups, stories and tutorial steps refer to.</summary>
    public abstract class BaseGameInterface
    {
        /// <summary>
        /// Separate assets of one kind return the same shared mode, so callers compare this value
        /// and not the assets.
        /// </summary>
        public abstract IGameInterface Interface { get; }
    }
}

namespace Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces
{
    public sealed class GameplayInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.Gameplay; }
    public sealed class MapInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.Map; }
    public sealed class MiniGameInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.MiniGame; }
    public sealed class PopupInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.Popup; }
    public sealed class PrestigeInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.Prestige; }
    public sealed class StoryInterface : BaseGameInterface { public override IGameInterface Interface => GameInterfaces.Story; }
}


namespace Tarnwicks.Scenes.Game.Interface
{
    /// <summary>The scene's interface mode: one at a time, told to every registered mode-ruled view on each switch.
    /// While <see cref="InterfaceLocker"/> is held switches are ignored; its last release returns to the mode it found.</summary>
    public sealed class GameInterfaceController : Behaviour
    {
        private ReactiveProperty<IGameInterface>? mCurrentWritable;
        private ReadOnlyReactiveProperty<IGameInterface>? mCurrent;
        private ExecutionLockWithState<IGameInterface>? mInterfaceLocker;
        /// <summary>
        /// Keeps the order of registration, in which views are told of a switch; the set beside it
        /// only keeps duplicates out. Both must be added to together.
        /// </summary>
        private readonly List<BaseInterfaceBased> mCollection = new();
        private readonly HashSet<BaseInterfaceBased> mCollectionSet = new();

        public bool IsInitialize { get; private set; }

        private ReactiveProperty<IGameInterface> CurrentWritable =>
            mCurrentWritable ??= new ReactiveProperty<IGameInterface>(GameInterfaces.Gameplay);

        public ReadOnlyReactiveProperty<IGameInterface> Current
        {
            get
            {
                if (mCurrent is not null) return mCurrent;
                // Callers get a read-only view, so the mode can change only through the switch
                // methods. It is created on first use and goes with the game object.
                mCurrent = CurrentWritable.ToReadOnlyReactiveProperty(GameInterfaces.Gameplay);
                ReactiveExtensions.AddToDestroy(mCurrent, GameObject);
                return mCurrent;
            }
        }

        /// <summary>
        /// The function reads the mode through Current, which is how the lock learns the mode to
        /// return to.
        /// </summary>
        public ExecutionLockWithState<IGameInterface> InterfaceLocker =>
            mInterfaceLocker ??= ExecutionLockWithState<IGameInterface>.Create(() => Current.CurrentValue);

        public IReadOnlyList<BaseInterfaceBased> Collection => mCollection;

        protected override void OnEnable()
        {
            // The subscription lasts until the object is destroyed, so enabling it again must not
            // add a second one, or each release would switch twice.
            if (IsInitialize) return;
            IsInitialize = true;
            InterfaceLocker.OnLockStatusChanged.SubscribeUntilDestroy(SwitchInterfaceInternal, this);
        }

        public void SwitchInterface(IGameInterface Interface)
        {
            // A blocked request is dropped, not queued: with the lock taken in Gameplay, a switch
            // to Map is lost and the last release goes back to Gameplay.
            if (InterfaceLocker.IsLocked) return;
            SwitchInterfaceInternal(Interface);
        }

        private void SwitchInterfaceInternal(IGameInterface Interface)
        {
            // Stored before the views are told, so a view that reads Current while it reacts sees
            // the new mode. Setting the same mode again does not notify observers of Current, but
            // the registered views are still told.
            CurrentWritable.Value = Interface;
            var current = Current.CurrentValue;
            // Works on a copy, since a view may register others while it reacts, and adding to a
            // list during its own loop throws. Such a newcomer is told by Register. Views
            // destroyed since they registered are skipped.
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
            // The missing test comes first, so null never reaches the set. A view already
            // registered stops here and is not told the mode a second time, which makes it
            // harmless to register overlapping object trees.
            if (element.IsMissing() || !mCollectionSet.Add(element!)) return;
            mCollection.Add(element!);
            element!.InterfaceChanged(Current.CurrentValue);
        }
    }
}
