using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>Plays an <see cref="AnimatorController"/>: one current state whose keyed motion it applies every frame,
/// parameters (trigger, bool, int, float) and transitions checked each frame, a speed, and the current state's name,
/// normalized time and length. Parameters set while the object is inactive are kept and act when it comes back;
/// the state and its time are kept too.</summary>
public sealed class Animator : Behaviour
{
    // Serialized so a copied view (pooled rows, cached popups) plays the same controller with the same settings.
    [UI.SerializeField] private AnimatorController? _controller;
    [UI.SerializeField] private float _speed = 1f;
    [UI.SerializeField] private bool _randomStartOffset;
    [UI.SerializeField] private bool _unscaled;
    [UI.SerializeField] private Func<string, Sprite?>? _spriteResolver;
    private AnimatorState? _state;
    private float _time;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationTrack, Transform?> _bound = new();
    private bool _randomPending;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _triggers.Clear();
            _bound.Clear();
            _state = null;
            _time = 0f;
            if (value is null) return;
            foreach (var (name, p) in value.Parameters)
                if (p.Type != AnimatorParameterType.Trigger) _values[name] = p.Default;
            if (value.DefaultState is { } d) Enter(value.FindState(d)!, 0f);
        }
    }

    public float Speed { get => _speed; set => _speed = value; }
    /// <summary>Start the first state at a random point, so a crowd does not move in step.</summary>
    public bool RandomStartOffset { get => _randomStartOffset; set => _randomStartOffset = value; }
    /// <summary>Finds sprites by name for sprite keys.</summary>
    public Func<string, Sprite?>? SpriteResolver { get => _spriteResolver; set => _spriteResolver = value; }
    public bool Unscaled { get => _unscaled; set => _unscaled = value; }

    public string CurrentStateName => _state?.Name ?? string.Empty;
    /// <summary>Seconds into the state over its length; the whole part counts finished loops.</summary>
    public float NormalizedTime => _state is null ? 0f : _time / _state.Length;
    public float CurrentStateLength => _state?.Length ?? 0f;
    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>Raised with the new state's name after each state change.</summary>
    public event Action<string>? StateChanged;

    public void SetTrigger(string name) { if (Check(name, AnimatorParameterType.Trigger)) _triggers.Add(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) { if (Check(name, AnimatorParameterType.Bool)) _values[name] = value ? 1f : 0f; }
    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0f;
    public void SetInteger(string name, int value) { if (Check(name, AnimatorParameterType.Int)) _values[name] = value; }
    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);
    public void SetFloat(string name, float value) { if (Check(name, AnimatorParameterType.Float)) _values[name] = value; }
    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    /// <summary>Jumps to a state at a normalized time; unknown names are reported and ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(state);
        if (s is null) { Warn($"Animator '{_controller?.Name}' has no state '{state}'."); return; }
        Enter(s, normalizedTime * s.Length);
        Apply();
    }

    /// <summary>Moves the current state to a point of its loop, 0 its start and 1 its end.</summary>
    public void StartAtNormalizedTime(float normalizedTime)
    {
        if (_state is null) return;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * _state.Length;
        Apply();
    }

    /// <summary>Moves the current state to a random point of its loop.</summary>
    public void StartAtRandomTime()
    {
        if (_state is null) return;
        _time = Random.Shared.NextSingle() * _state.Length;
        Apply();
    }

    protected override void Awake()
    {
        // A copy gets the controller's field alone: it starts from the default state and parameter values.
        if (_controller is { } copied && _state is null) Controller = copied;
        _randomPending = RandomStartOffset;
    }

    protected override void OnEnable()
    {
        if (_randomPending) { _randomPending = false; StartAtRandomTime(); }
    }

    protected override void Update()
    {
        var time = GameEngine.Require().Time;
        Step((Unscaled ? time.UnscaledDeltaTime : time.DeltaTime) * Speed);
    }

    /// <summary>Advances the state by <paramref name="dt"/> seconds (the animator speed already applied), takes at most one transition, and applies the pose.</summary>
    public void Step(float dt)
    {
        if (_controller is null || _state is null) return;
        _time += dt * _state.Speed;
        if (_time < 0f) _time = 0f;
        // The state shows its pose for this time first, so a one-shot ends on its last key before it leaves.
        Apply();
        if (TryTransition()) Apply();
    }

    private bool TryTransition()
    {
        var transitions = _controller!.Transitions;
        // Transitions from any state win over the current state's own, as they are listed.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From is not null : t.From != _state!.Name) continue;
                if (pass == 0 && t.To == _state!.Name && t.Conditions.Count == 0) continue;
                if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
                if (t.Conditions.Count == 0 && t.ExitTime is null) continue;
                if (!Holds(t)) continue;
                for (var k = 0; k < t.Conditions.Count; k++)
                {
                    var c = t.Conditions[k];
                    if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) _triggers.Remove(c.Parameter);
                }
                Enter(_controller.FindState(t.To)!, 0f);
                return true;
            }
        return false;
    }

    private bool Holds(AnimatorTransition t)
    {
        for (var k = 0; k < t.Conditions.Count; k++)
        {
            var c = t.Conditions[k];
            var isTrigger = _controller!.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger;
            var v = isTrigger ? (_triggers.Contains(c.Parameter) ? 1f : 0f) : _values.GetValueOrDefault(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state, float time)
    {
        var changed = !ReferenceEquals(_state, state);
        _state = state;
        _time = time;
        if (!changed) return;
        try { StateChanged?.Invoke(state.Name); }
        catch (Exception e) { EngineLog.Exception(e, "Animator state change handler"); }
    }

    private void Apply()
    {
        var s = _state;
        if (s is null || s.Tracks.Count == 0 || IsDestroyed) return;
        var t = s.Loop ? _time % s.Length : MathF.Min(_time, s.Length);
        var tracks = s.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!_bound.TryGetValue(track, out var target))
            {
                target = track.Path.Length == 0 ? Transform : GameObject.Find(track.Path)?.Transform;
                if (target is null) Warn($"Animator '{_controller?.Name}' keys a missing object '{track.Path}'.");
                _bound[track] = target;
            }
            if (target is null || target.IsDestroyed) continue;
            ApplyTrack(track, target, t);
        }
    }

    private void ApplyTrack(AnimationTrack track, Transform target, float t)
    {
        switch (track.Property)
        {
            case AnimatedProperty.Color:
            {
                var c = track.Colors!.Evaluate(t);
                if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = c;
                else if (target.GetComponent<Skeleton>() is { } sk) sk.Color = c;
                return;
            }
            case AnimatedProperty.Sprite:
            {
                var name = track.Sprites!.Evaluate(t);
                if (name is null || target.GetComponent<SpriteRenderer>() is not { } sr) return;
                var sprite = SpriteResolver?.Invoke(name);
                if (sprite is null) { Warn($"Animator '{_controller?.Name}' could not find sprite '{name}'."); return; }
                sr.Sprite = sprite;
                return;
            }
        }
        var v = track.Keys!.Evaluate(t);
        var p = target.LocalPosition;
        var s = target.LocalScale;
        switch (track.Property)
        {
            case AnimatedProperty.PositionX: target.LocalPosition = p with { X = v }; break;
            case AnimatedProperty.PositionY: target.LocalPosition = p with { Y = v }; break;
            case AnimatedProperty.PositionZ: target.LocalPosition = p with { Z = v }; break;
            case AnimatedProperty.ScaleX: target.LocalScale = s with { X = v }; break;
            case AnimatedProperty.ScaleY: target.LocalScale = s with { Y = v }; break;
            case AnimatedProperty.Scale: target.LocalScale = new Vector3(v, v, s.Z); break;
            case AnimatedProperty.Rotation: target.LocalRotation = v; break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = sr.Color.WithAlpha(v);
                else if (target.GetComponent<Skeleton>() is { } sk) sk.Color = sk.Color.WithAlpha(v);
                break;
        }
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        if (_controller is null) return false;
        if (!_controller.Parameters.TryGetValue(name, out var p)) { Warn($"Animator '{_controller.Name}' has no parameter '{name}'."); return false; }
        if (p.Type != type) { Warn($"Animator '{_controller.Name}' parameter '{name}' is a {p.Type}, not a {type}."); return false; }
        return true;
    }

    private void Warn(string message)
    {
        if (_warned.Add(message)) EngineLog.Warning(message);
    }
}
