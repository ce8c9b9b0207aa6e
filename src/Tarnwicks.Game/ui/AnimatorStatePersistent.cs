using Tarnwicks.Engine;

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
}

/// <summary>Sits beside an animator and keeps what could not reach it while its object was inactive (parameters, one
/// trigger, a speed, a random start), then hands all of it over when the object is enabled again.</summary>
public sealed class AnimatorStatePersistent : Behaviour
{
    private readonly Dictionary<string, (bool IsInteger, int Value)> _parameters = new(StringComparer.Ordinal);

    public IAnimatorTarget? Animator;
    public string? PendingTrigger;
    public float? PendingSpeed;
    public bool RandomizeOnEnable;

    public IReadOnlyDictionary<string, (bool IsInteger, int Value)> Parameters => _parameters;

    public void StoreBool(string name, bool value) => _parameters[name] = (false, value ? 1 : 0);
    public void StoreInteger(string name, int value) => _parameters[name] = (true, value);

    /// <summary>Starts the animator's current state at a random point now.</summary>
    public void Randomize()
    {
        RandomizeOnEnable = false;
        (Animator ?? GetComponent<IAnimatorTarget>())?.StartAtRandomTime();
    }

    protected override void OnEnable() => Apply();

    /// <summary>Hands everything kept to the animator and forgets it.</summary>
    public void Apply()
    {
        var animator = Animator ?? GetComponent<IAnimatorTarget>();
        if (animator is null || (animator is EngineObject o && o.IsDestroyed)) return;
        foreach (var (name, (isInteger, value)) in _parameters)
        {
            if (isInteger) animator.SetInteger(name, value);
            else animator.SetBool(name, value != 0);
        }
        _parameters.Clear();
        if (PendingSpeed is { } speed) animator.Speed = speed;
        PendingSpeed = null;
        if (PendingTrigger is { } trigger) animator.SetTrigger(trigger);
        PendingTrigger = null;
        if (RandomizeOnEnable) Randomize();
    }
}
