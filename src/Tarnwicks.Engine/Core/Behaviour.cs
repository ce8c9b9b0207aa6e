using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwicks.Engine;

/// <summary>
/// A component with lifecycle hooks. Order: <see cref="Awake"/> once when the object first becomes active in the
/// hierarchy (or at once when added to an active object), <see cref="OnEnable"/> each time it becomes active and enabled,
/// <see cref="Start"/> once before its first update, then <see cref="Update"/>/<see cref="LateUpdate"/>/<see cref="FixedUpdate"/>
/// every frame, <see cref="OnDisable"/> when it stops being active and enabled, <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool HookEnabled;      // OnEnable ran and OnDisable has not
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal readonly HookMask Hooks;

    protected Behaviour()
    {
        Hooks = HookMask.For(GetType());
    }

    internal override bool IsBehaviour => true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            var world = GameEngine.Require().World;
            if (value) world.TryEnable(this);
            else world.TryDisable(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && HookEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Which per-frame hooks a type overrides, found once per type so the loop only visits behaviours that do work.</summary>
    internal readonly struct HookMask
    {
        private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();
        public readonly bool Update, LateUpdate, FixedUpdate;

        private HookMask(bool update, bool late, bool fixedUpdate)
        {
            Update = update; LateUpdate = late; FixedUpdate = fixedUpdate;
        }

        public static HookMask For(Type type) => Cache.GetOrAdd(type, static t => new HookMask(
            Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.LateUpdate)), Overrides(t, nameof(Behaviour.FixedUpdate))));

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
