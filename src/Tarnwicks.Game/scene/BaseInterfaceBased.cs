using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Interface
{
    /// <summary>A keyed override of a view's mode rule; disposing it removes it.</summary>
    public sealed class InterfaceBasedLock<TKey, TValue> : IDisposable
    {
        public InterfaceBasedLock(TKey key, TValue value, Action<InterfaceBasedLock<TKey, TValue>>? removeCallBack)
        {
            Key = key;
            Value = value;
            RemoveCallBack = removeCallBack;
        }

        public TKey Key { get; }
        public TValue Value { get; set; }
        public Action<InterfaceBasedLock<TKey, TValue>>? RemoveCallBack;

        public void Dispose() => RemoveCallBack?.Invoke(this);
    }

    /// <summary>A view ruled by the interface mode: shown (or enabled) in the modes it lists, unless a keyed lock
    /// decides; the newest lock's value wins over the mode rule.</summary>
    public abstract class BaseInterfaceBased : Behaviour
    {
        public readonly List<InterfaceBasedLock<string, bool>> Locks = new();
        private IGameInterface[]? mCachedInterfaces;
        private IGameInterface[]? mCachedExceptInterfaces;

        public IGameInterface? LastStatus { get; private set; }
        public GameInterfaceController? GameInterfaceController { get; private set; }

        [Inject]
        public void Construct(GameInterfaceController gameInterfaceController) => GameInterfaceController = gameInterfaceController;

        protected abstract bool ExcludeInternal { get; }
        protected abstract IEnumerable<IGameInterface> InterfacesInternal { get; }
        protected abstract IEnumerable<IGameInterface> ExceptInterfacesInternal { get; }
        protected abstract void StatusChanged(bool Status);

        public IGameInterface[] CachedInterfaces => mCachedInterfaces ??= InterfacesInternal.ToArray();
        public IGameInterface[] CachedExceptInterfaces => mCachedExceptInterfaces ??= ExceptInterfacesInternal.ToArray();

        public void InterfaceChanged(IGameInterface Interface)
        {
            LastStatus = Interface;
            Evaluate(Interface);
        }

        private void Evaluate(IGameInterface? Interface)
        {
            if (Locks.Count > 0)
            {
                GameObject.SetActiveOptimized(Locks[^1].Value);
                return;
            }
            // Before any mode reached it the scene's current one stands in; with neither there is nothing to decide.
            Interface ??= GameInterfaceController.IsMissing() ? null : GameInterfaceController!.Current.CurrentValue;
            if (Interface is null) return;
            var match = CachedInterfaces.HasInterface(Interface)
                && (CachedExceptInterfaces.Length == 0 || !CachedExceptInterfaces.HasInterface(Interface));
            StatusChanged(ExcludeInternal ^ match);
        }

        public void Refresh() => Evaluate(LastStatus);

        public void SetDirty()
        {
            mCachedInterfaces = null;
            mCachedExceptInterfaces = null;
        }

        /// <summary>Adds a lock under the key, or changes the value of the one already there (keeping its place).</summary>
        public IDisposable LockStatus(string Key, bool Value)
        {
            foreach (var existing in Locks)
            {
                if (existing.Key != Key) continue;
                existing.Value = Value;
                Refresh();
                return existing;
            }
            var created = new InterfaceBasedLock<string, bool>(Key, Value, RemoveLock);
            Locks.Add(created);
            Refresh();
            return created;
        }

        private void RemoveLock(InterfaceBasedLock<string, bool> target)
        {
            if (Locks.Remove(target)) Refresh();
        }

        public void ReleaseLock(string Key)
        {
            if (Locks.RemoveAll(l => l.Key == Key) > 0) Refresh();
        }
    }

    /// <summary>Shown in the listed modes (or, with <see cref="Exclude"/>, outside them).</summary>
    public class InterfaceBasedVisibility : BaseInterfaceBased
    {
        [SerializeField] public bool Exclude;
        [SerializeField] public BaseGameInterface[] Interfaces = Array.Empty<BaseGameInterface>();
        [SerializeField] public BaseGameInterface[] ExceptInterfaces = Array.Empty<BaseGameInterface>();

        protected override bool ExcludeInternal => Exclude;
        protected override IEnumerable<IGameInterface> InterfacesInternal => Interfaces.Where(i => i is not null).Select(i => i.Interface);
        protected override IEnumerable<IGameInterface> ExceptInterfacesInternal => ExceptInterfaces.Where(i => i is not null).Select(i => i.Interface);

        protected override void StatusChanged(bool Status) => GameObject.SetActiveOptimized(Status);
    }

    /// <summary>Tappable in the listed modes; stays visible.</summary>
    public class InterfaceBasedInteractibility : InterfaceBasedVisibility
    {
        private UIButtonRenderer? mButtonRenderer;
        private Button? mButton;
        private bool mLookedUp;

        protected override void StatusChanged(bool Status)
        {
            if (!mLookedUp)
            {
                mLookedUp = true;
                mButtonRenderer = GetComponent<UIButtonRenderer>();
                if (mButtonRenderer is null) mButton = GetComponent<Button>();
            }
            if (!mButtonRenderer.IsMissing()) mButtonRenderer!.CanInteract = Status;
            else if (!mButton.IsMissing()) mButton!.Interactable = Status;
        }
    }

    /// <summary>Hides its object again 5 frames after each time it is shown.</summary>
    public class InterfaceBlocker : Behaviour
    {
        public const int HideAfterFrames = 5;
        private IDisposable? mTimer;

        protected override void OnEnable()
        {
            mTimer?.Dispose();
            mTimer = R3.Observable.TimerFrame(HideAfterFrames, Utils.ExecutionLock.FrameProvider())
                .SubscribeUntilDestroy(_ => GameObject.SetActiveOptimized(false), this);
        }
    }

    /// <summary>Shows its container only while no tutorial runs (the runner's lock reads free five frames after its
    /// last release).</summary>
    public class TutorialBasedVisibility : Behaviour
    {
        [SerializeField] public GameObject? Container;
        public Story.TutorialController? TutorialController { get; private set; }

        [Inject]
        public void Construct(Story.TutorialController tutorialController) => TutorialController = tutorialController;

        protected override void OnEnable() =>
            TutorialController?.IsActiveLock.IsLockedReactive.SubscribeWithStateUntilDisableOrDestroy(this,
                static (active, view) => view.Container.SetActiveOptimized(!active), this);
    }
}
