using Tarnwicks.Engine;
using Tarnwicks.Extension;

namespace Tarnwicks.UI;

/// <summary>What the view helpers need of an animator: its parameters, speed, the length of the state it plays and
/// a random start. The engine's animator is driven through this, so views never care which animator they hold.</summary>
public interface IAnimatorTarget
{
    GameObject GameObject { get; }
    bool IsActiveAndEnabled { get; }
    float Speed { get; set; }
    /// <summary>Seconds of the state playing on the first layer.</summary>
    float CurrentStateLength { get; }
    void SetTrigger(string name);
    void SetBool(string name, bool value);
    void SetInteger(string name, int value);
    void StartAtRandomTime();
    /// <summary>Moves the playing state to a point of its loop (0 to 1); a target without that control starts at random.</summary>
    void StartAtNormalizedTime(float normalizedTime) => StartAtRandomTime();
}

/// <summary>Sits beside an animator and keeps what could not reach it while its object was inactive (parameters, one
/// trigger, a speed, a random start), then hands all of it over when the object is enabled again.</summary>
public sealed class AnimatorStatePersistent : Behaviour
{
    private readonly Dictionary<string, (bool IsInteger, int Value)> _parameters = new(StringComparer.Ordinal);

    public IAnimatorTarget? Animator;
    public string? PendingTrigger;
    /// <summary>Applied at every enable, not only the next one.</summary>
    public float? PendingSpeed;
    public bool RandomizeOnEnable;

    public IReadOnlyDictionary<string, (bool IsInteger, int Value)> Parameters => _parameters;

    /// <summary>The kept parameters by name, each a boxed bool or int.</summary>
    public IReadOnlyDictionary<string, object> ParameterStates =>
        _parameters.ToDictionary(static p => p.Key, static p => p.Value.IsInteger ? (object)p.Value.Value : p.Value.Value != 0, StringComparer.Ordinal);

    /// <summary>The one trigger kept for the next enable.</summary>
    public string? TriggerState { get => PendingTrigger; set => PendingTrigger = value; }

    /// <summary>The animator served.</summary>
    public IAnimatorTarget? Component { get => Animator; set => Animator = value; }

    public float? Speed { get => PendingSpeed; set => PendingSpeed = value; }

    public bool RandomAtStart { get => RandomizeOnEnable; set => RandomizeOnEnable = value; }

    /// <summary>A random start now when the animator runs, else at its next enable.</summary>
    public void Random()
    {
        if (Resolve() is { IsActiveAndEnabled: true }) Randomize();
        else RandomizeOnEnable = true;
    }

    public void StoreBool(string name, bool value) => _parameters[name] = (false, value ? 1 : 0);
    public void StoreInteger(string name, int value) => _parameters[name] = (true, value);

    /// <summary>Starts the animator's current state at a random point at the end of this frame, once the animator has
    /// taken the state it enters: a whole hundredth from 1 to 99 of its loop, drawn from the game's own random.</summary>
    public void Randomize()
    {
        RandomizeOnEnable = false;
        if (Resolve() is not { } animator) return;
        void Start()
        {
            if (IsMissing(this) || animator is EngineObject { IsDestroyed: true }) return;
            animator.StartAtNormalizedTime(GameRandom.Range(1, 100) / 100f);
        }
        if (GameEngine.Current is { } engine) engine.RunAtEndOfFrame(Start);
        else Start();
    }

    protected override void OnEnable() => Apply();

    // The engine's own animator on this object serves when no other target was given.
    private IAnimatorTarget? Resolve()
    {
        if (Animator is not null) return Animator;
        if (GetComponent<IAnimatorTarget>() is { } target) return target;
        return GetComponent<Engine.Animator>() is { } engineAnimator ? Animator = new EngineAnimatorTarget(engineAnimator) : null;
    }

    /// <summary>Hands everything kept to the animator and forgets it.</summary>
    public void Apply()
    {
        var animator = Resolve();
        if (animator is null || (animator is EngineObject o && o.IsDestroyed)) return;
        foreach (var (name, (isInteger, value)) in _parameters)
        {
            if (isInteger) animator.SetInteger(name, value);
            else animator.SetBool(name, value != 0);
        }
        _parameters.Clear();
        if (PendingTrigger is { } trigger) animator.SetTrigger(trigger);
        PendingTrigger = null;
        if (PendingSpeed is { } speed) animator.Speed = speed;
        if (RandomizeOnEnable) Randomize();
    }
}

/// <summary>The engine's animator seen through <see cref="IAnimatorTarget"/>.</summary>
public sealed class EngineAnimatorTarget : IAnimatorTarget
{
    private readonly Engine.Animator _animator;

    public EngineAnimatorTarget(Engine.Animator animator) => _animator = animator;

    public GameObject GameObject => _animator.GameObject;
    public bool IsActiveAndEnabled => _animator.IsActiveAndEnabled && !_animator.IsDestroyed;
    public float Speed { get => _animator.Speed; set => _animator.Speed = value; }
    public float CurrentStateLength => _animator.CurrentStateLength;
    public void SetTrigger(string name) => _animator.SetTrigger(name);
    public void SetBool(string name, bool value) => _animator.SetBool(name, value);
    public void SetInteger(string name, int value) => _animator.SetInteger(name, value);
    public void StartAtRandomTime() => _animator.StartAtRandomTime();
    public void StartAtNormalizedTime(float normalizedTime) => _animator.StartAtNormalizedTime(normalizedTime);
}
