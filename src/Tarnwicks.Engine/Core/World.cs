/*
 * Runs the lifecycle of behaviours: awake, enable, start, the per-frame updates, disable and
 * destroy. Activation changes flow down the tree from RefreshActivation, and Enable and Disable
 * put behaviours into the per-frame lists or take them out. Progress is recorded in flags on the
 * behaviours themselves, which are set before the matching hook runs because hooks may call back
 * into this class. RunStarts has to come before the update passes, as they skip behaviours that
 * have not started. Destruction is either immediate or queued until ProcessDestroyQueue.
 */
namespace Tarnwicks.Engine;

/// <summary>The live state of the scene tree: activation, the lifecycle hooks, per-frame hook lists and the destroy queue.</summary>
internal sealed class World
{
    private readonly HookList _updates = new(HookKind.Update);
    private readonly HookList _lateUpdates = new(HookKind.LateUpdate);
    private readonly HookList _fixedUpdates = new(HookKind.FixedUpdate);
    /// <summary>
    /// Each queue is a pair of lists that are swapped before processing, so hooks can add to one
    /// while the other is walked, and both are reused.
    /// </summary>
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startWork = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroyWork = new();

    public World()
    {
        Scenes = new SceneManager();
    }

    public SceneManager Scenes { get; }
    public int UpdateCount => _updates.Count;

    // ---- activation ----

    public void OnComponentAdded(GameObject go, Component c)
    {
        if (c is not Behaviour b) { (c as IActivationAware)?.OnHierarchyActiveChanged(go.ActiveInHierarchyFlag); return; }
        // On an inactive object Awake waits until SetHierarchyActive first turns the object on.
        if (!go.ActiveInHierarchyFlag) { go.AwakeDeferred = true; return; }
        RunAwake(b);
        // Checked after Awake, which may have disabled or destroyed the behaviour, turned the
        // object off, or already led to Enable.
        if (go.ActiveInHierarchyFlag && b.Enabled && !b.HookEnabled && !b.IsDestroyed && !b.IsDestroyRequested) Enable(b);
    }

    public void RefreshActivation(GameObject go)
    {
        // An object is active only if its own switch and all its parents are on. Hooks run only
        // when the combined result changes, so toggling a child below an inactive parent does
        // nothing yet.
        var desired = go.ActiveSelf && (go.Parent is null || go.Parent.ActiveInHierarchyFlag);
        if (desired != go.ActiveInHierarchyFlag) SetHierarchyActive(go, desired);
    }

    private void SetHierarchyActive(GameObject go, bool value)
    {
        // Set before any hook runs, so hooks see the new state and a nested change can be noticed
        // in the loops below.
        go.ActiveInHierarchyFlag = value;
        var components = go.Components;
        if (value)
        {
            for (var i = 0; i < components.Count; i++)
            {
                // A hook may have switched the object off again; the nested call has then done the
                // disabling, and going on would enable the rest wrongly.
                if (!go.ActiveInHierarchyFlag) break;
                var c = components[i];
                if (c is Behaviour b)
                {
                    if (b.IsDestroyed) continue;
                    if (!b.Awoken) RunAwake(b);
                    if (go.ActiveInHierarchyFlag && b.Enabled && !b.HookEnabled && !b.IsDestroyed && !b.IsDestroyRequested) Enable(b);
                }
                else (c as IActivationAware)?.OnHierarchyActiveChanged(true);
            }
            go.AwakeDeferred = false;
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (go.ActiveInHierarchyFlag) break;
                var c = components[i];
                if (c is Behaviour b) { if (b.HookEnabled) Disable(b); }
                else (c as IActivationAware)?.OnHierarchyActiveChanged(false);
            }
        }

        var children = go.Children;
        if (children.Count == 0) return;
        // Hooks may move or destroy children during the walk, so it runs over a snapshot. The
        // rented array can be longer than asked for, hence the separate count n.
        var snapshot = System.Buffers.ArrayPool<GameObject>.Shared.Rent(children.Count);
        var n = children.Count;
        for (var i = 0; i < n; i++) snapshot[i] = children[i];
        try
        {
            for (var i = 0; i < n; i++)
            {
                var child = snapshot[i];
                // Skips children that an earlier sibling's hooks moved elsewhere or destroyed.
                if (!ReferenceEquals(child.Parent, go) || child.IsDestroyed) continue;
                RefreshActivation(child);
            }
        }
        finally
        {
            // Cleared before return so that the shared pool does not keep objects alive.
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<GameObject>.Shared.Return(snapshot);
        }
    }

    public void TryEnable(Behaviour b)
    {
        if (b.IsDestroyed || b.IsDestroyRequested || b.HookEnabled) return;
        var go = b.GameObject;
        if (!go.ActiveInHierarchyFlag) return;
        if (!b.Awoken) RunAwake(b);
        // Awake may have changed any of these, including having enabled the behaviour already.
        if (b.Enabled && !b.HookEnabled && go.ActiveInHierarchyFlag) Enable(b);
    }

    public void TryDisable(Behaviour b)
    {
        if (b.HookEnabled) Disable(b);
    }

    private static void RunAwake(Behaviour b)
    {
        // Set first, so a nested activation from within Awake cannot run it twice.
        b.Awoken = true;
        Invoke(b, HookKind.Awake);
    }

    private void Enable(Behaviour b)
    {
        // The flag and the list entries are in place before the enable hook, so a behaviour that
        // disables itself there is fully taken out again by Disable.
        b.HookEnabled = true;
        if (b.Hooks.Update) _updates.Add(b);
        if (b.Hooks.LateUpdate) _lateUpdates.Add(b);
        if (b.Hooks.FixedUpdate) _fixedUpdates.Add(b);
        // Start runs once in a lifetime. StartQueued prevents a second entry when a behaviour is
        // switched off and on before its start.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        Invoke(b, HookKind.Enable);
    }

    private void Disable(Behaviour b)
    {
        b.HookEnabled = false;
        // Remove ignores a behaviour that is not in the list, so the hooks it has need no check
        // here.
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _fixedUpdates.Remove(b);
        Invoke(b, HookKind.Disable);
    }

    // ---- frame phases ----

    public void RunStarts()
    {
        // Starts queued while starting run in this pass too, so nothing updates before it started.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startWork) = (_startWork, _startQueue);
            for (var i = 0; i < _startWork.Count; i++)
            {
                var b = _startWork[i];
                b.StartQueued = false;
                // One disabled before its turn is dropped without starting; as StartQueued is now
                // false, its next Enable queues it again.
                if (b.Started || !b.IsActiveAndEnabled || b.IsDestroyed) continue;
                b.Started = true;
                Invoke(b, HookKind.Start);
            }
            _startWork.Clear();
        }
    }

    public void RunUpdates() => Run(_updates);
    public void RunLateUpdates() => Run(_lateUpdates);
    public void RunFixedUpdates() => Run(_fixedUpdates);

    private static void Run(HookList list)
    {
        // Behaviours enabled during this pass wait for the next frame; removed ones leave holes.
        var n = list.Slots;
        var items = list.Items;
        var sites = GameEngine.Current?.Timings?.Sites;
        for (var i = 0; i < n; i++)
        {
            var b = items[i];
            // Null is a hole left by a removal. A behaviour enabled after RunStarts waits here
            // until it has started.
            if (b is null || !b.Started) continue;
            // Measuring happens only if the engine supplies a timing sink; otherwise the hook is
            // called directly.
            if (sites is null) Invoke(b, list.Kind);
            else
            {
                var since = AllocationSites.Now;
                Invoke(b, list.Kind);
                sites.Add(b.GetType(), HookNames[(int)list.Kind], since);
            }
        }
        // Holes may be closed only now, since moving entries during the walk would shift them past
        // the index.
        list.Compact();
    }

    // ---- destroy ----

    public void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    public void ProcessDestroyQueue()
    {
        // Repeats until nothing is left, so objects queued by destroy hooks go in the same call.
        while (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
            foreach (var obj in _destroyWork) DestroyNow(obj);
            _destroyWork.Clear();
        }
    }

    /// <summary>
    /// Case order matters: Transform and Behaviour must be matched before the general Component. An
    /// object already destroyed is left alone.
    /// </summary>
    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.IsDestroyed) return;
                go.IsDestroyRequested = true;
                // The whole tree is disabled before any destroy hook runs, and detached last, so
                // hooks still find the parent links in place.
                DisableTree(go);
                DestroyTree(go);
                go.DetachFromParentForDestroy();
                break;
            case Transform t:
                // A transform cannot go alone; destroying it takes its whole object.
                DestroyNow(t.GameObject);
                break;
            case Behaviour b:
                if (b.IsDestroyed) return;
                if (b.HookEnabled) Disable(b);
                // A behaviour that never awoke gets no destroy hook.
                if (b.Awoken) Invoke(b, HookKind.Destroy);
                b.IsDestroyed = true;
                b.GameObject.RemoveComponentInternal(b);
                break;
            case Component c:
                if (c.IsDestroyed) return;
                (c as IActivationAware)?.OnHierarchyActiveChanged(false);
                c.IsDestroyed = true;
                c.GameObject.RemoveComponentInternal(c);
                break;
        }
    }

    private void DisableTree(GameObject go)
    {
        var children = go.Children;
        // Children go first, from last to first. The inner check guards against hooks that shrink
        // the list during the walk.
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DisableTree(children[i]);
        // An object that was already inactive had its disable hooks run when it was turned off.
        if (!go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) { if (b.HookEnabled) Disable(b); }
            else (components[i] as IActivationAware)?.OnHierarchyActiveChanged(false);
        }
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DestroyTree(children[i]);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour { Awoken: true, IsDestroyed: false } b) Invoke(b, HookKind.Destroy);
        }
        // Marked only after all destroy hooks of this object have run, so its components do not
        // yet see each other as destroyed. Children are already marked by then.
        foreach (var c in components) c.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    // ---- hooks ----

    internal enum HookKind { Awake, Enable, Start, Update, LateUpdate, FixedUpdate, Disable, Destroy }

    /// <summary>
    /// Indexed by the numeric value of HookKind, so the enum must keep counting from 0 without
    /// gaps.
    /// </summary>
    private static readonly string[] HookNames = Enum.GetNames<HookKind>();

    /// <summary>
    /// All hooks pass through here, so an exception is logged and the caller carries on as if the
    /// hook had returned.
    /// </summary>
    private static void Invoke(Behaviour b, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Awake: b.CallAwake(); break;
                case HookKind.Enable: b.CallOnEnable(); break;
                case HookKind.Start: b.CallStart(); break;
                case HookKind.Update: b.CallUpdate(); break;
                case HookKind.LateUpdate: b.CallLateUpdate(); break;
                case HookKind.FixedUpdate: b.CallFixedUpdate(); break;
                case HookKind.Disable: b.CallOnDisable(); break;
                case HookKind.Destroy: b.CallOnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty behaviour must not stop the frame for everyone else.
            EngineLog.Exception(e, $"{b.GetType().Name}.{kind} on '{b.Name}'");
        }
    }

    /// <summary>A list with stable slots: removal leaves a hole that is closed after the pass that walks it.</summary>
    private sealed class HookList
    {
        public readonly HookKind Kind;
        public Behaviour?[] Items = new Behaviour?[64];
        /// <summary>
        /// End of the used part, holes included, while Count has live entries only: Slots equals
        /// Count plus _holes.
        /// </summary>
        public int Slots;
        public int Count;
        private int _holes;

        public HookList(HookKind kind) => Kind = kind;

        /// <summary>
        /// Returns a reference to the index stored on the behaviour itself, one per list, so adding
        /// and removing need no search. A negative index means not in this list.
        /// </summary>
        private ref int SlotOf(Behaviour b)
        {
            switch (Kind)
            {
                case HookKind.Update: return ref b.UpdateSlot;
                case HookKind.LateUpdate: return ref b.LateUpdateSlot;
                default: return ref b.FixedUpdateSlot;
            }
        }

        public void Add(Behaviour b)
        {
            ref var slot = ref SlotOf(b);
            if (slot >= 0) return;
            // Doubles when full, from 64 to 128 and so on; holes count as used until Compact.
            if (Slots == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Slots] = b;
            slot = Slots++;
            Count++;
        }

        public void Remove(Behaviour b)
        {
            ref var slot = ref SlotOf(b);
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            Count--;
            _holes++;
        }

        /// <summary>
        /// Moves live entries forward in their order and updates their stored indexes. [A, hole, C]
        /// becomes [A, C]: the index of C goes from 2 to 1 and Slots from 3 to 2.
        /// </summary>
        public void Compact()
        {
            if (_holes == 0) return;
            var w = 0;
            for (var r = 0; r < Slots; r++)
            {
                var b = Items[r];
                if (b is null) continue;
                Items[w] = b;
                SlotOf(b) = w;
                w++;
            }
            // Empties the tail so that stale references do not keep behaviours alive.
            Array.Clear(Items, w, Slots - w);
            Slots = w;
            _holes = 0;
        }
    }
}

/// <summary>Non-behaviour components that care when their object turns active or inactive (renderers register themselves this way).</summary>
public interface IActivationAware
{
    void OnHierarchyActiveChanged(bool active);
}
