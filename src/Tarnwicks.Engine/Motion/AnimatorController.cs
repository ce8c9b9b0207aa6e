/*
 * Describes animations as data: states with keyed tracks, typed parameters, and transitions that
 * test them. The builder methods fill one controller and return it for chaining, and FromJson goes
 * through the same methods, so both routes meet the same checks. Parameters and states must be
 * added before the transitions that name them, because Transition looks them up at once. Animator
 * reads the result when its Controller is assigned and on each step, keeping the current state,
 * time and parameter values itself, so finish building before assigning.
 */
using System.Text.Json;

namespace Tarnwicks.Engine;

/// <summary>
/// Animator stores Bool, Int and Float values as floats, with a bool as 1 or 0. A trigger is a set
/// flag instead, cleared when a transition that tests it is taken.
/// </summary>
public enum AnimatorParameterType { Trigger, Bool, Int, Float }

/// <summary>
/// If and IfNot test for nonzero and zero and ignore the threshold. Greater and Less are strict,
/// and Equals compares floats exactly, so it suits ints better than computed floats.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A property a clip can key. Positions, scale and rotation are local; colour, alpha and sprite act on the
/// object's sprite renderer (colour and alpha also on a skeleton).</summary>
public enum AnimatedProperty { PositionX, PositionY, PositionZ, ScaleX, ScaleY, Scale, Rotation, Alpha, Color, Sprite }

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state (null: from any state) to another when every condition holds, and, with an exit
/// time, once the state's normalized time has reached it.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, IEnumerable<AnimatorCondition>? conditions = null, float? exitTime = null)
    {
        From = from;
        To = to;
        // Copied to an array, so later changes to the caller's collection don't reach the
        // transition. With no conditions and no exit time, Animator skips the transition.
        Conditions = (conditions ?? Array.Empty<AnimatorCondition>()).ToArray();
        ExitTime = exitTime;
    }

    /// <summary>
    /// Null-source transitions are checked before those of the current state, wherever they stand
    /// in the list.
    /// </summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    /// <summary>
    /// Compared with a normalized time that keeps counting across loops: 2.5 on a 2-second state is
    /// reached after 5 seconds, not halfway through each loop.
    /// </summary>
    public float? ExitTime { get; }
}

/// <summary>One keyed property of an object under the animator (empty path: the animator's own object).</summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// For numeric properties only: Animator reads Colors for Color and Sprites for Sprite, and
    /// this constructor leaves both null.
    /// </summary>
    public AnimationTrack(string path, AnimatedProperty property, KeyTrack keys)
    {
        Path = path; Property = property; Keys = keys;
    }

    public AnimationTrack(string path, ColorTrack colors)
    {
        Path = path; Property = AnimatedProperty.Color; Colors = colors;
    }

    public AnimationTrack(string path, StepTrack<string> sprites)
    {
        Path = path; Property = AnimatedProperty.Sprite; Sprites = sprites;
    }

    /// <summary>
    /// Looked up from the animator's object on first use; Animator then caches the result per
    /// track, a missing object included.
    /// </summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public KeyTrack? Keys { get; }
    public ColorTrack? Colors { get; }
    public StepTrack<string>? Sprites { get; }
}

/// <summary>A named state: keyed motion over <see cref="Length"/> seconds, looping or held at its end.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = true, float speed = 1f, IEnumerable<AnimationTrack>? tracks = null)
    {
        Name = name;
        // Must stay positive and finite because Animator divides by it and wraps looping time with
        // it. Zero, negative, NaN or infinite input becomes 1.
        Length = length > 0 && float.IsFinite(length) ? length : 1f;
        Loop = loop;
        // Zero freezes the state, and a negative speed runs time back until Animator stops it at
        // 0.
        Speed = float.IsFinite(speed) ? speed : 1f;
        Tracks = (tracks ?? Array.Empty<AnimationTrack>()).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    /// <summary>
    /// When false, the pose holds at Length but time runs on, so normalized time can still pass 1
    /// and satisfy a later exit time.
    /// </summary>
    public bool Loop { get; }
    public float Speed { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }
}

/// <summary>States, parameters and transitions shared by every animator that uses them; built in code or read from JSON.</summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Names compare ordinally, so "Idle" and "idle" are two states.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public string? DefaultState { get; private set; }
    public IReadOnlyCollection<AnimatorState> States => _states.Values;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => _parameters;

    public AnimatorController Parameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        // Declaring a name again replaces its type and default. Animator ignores the default of a
        // trigger, which starts unset.
        _parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds a state; the first one added is the default unless <see cref="Default"/> says otherwise.</summary>
    public AnimatorController State(AnimatorState state)
    {
        // A repeated name replaces the earlier state, while transitions and DefaultState, which
        // hold names, then lead to the new one.
        _states[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorController State(string name, float length, bool loop = true, params AnimationTrack[] tracks) => State(new AnimatorState(name, length, loop, 1f, tracks));

    public AnimatorController Default(string state)
    {
        if (!_states.ContainsKey(state)) throw new ArgumentException($"Animator '{Name}' has no state '{state}'.");
        DefaultState = state;
        return this;
    }

    public AnimatorController Transition(AnimatorTransition t)
    {
        // Animator enters the target without a null check and relies on this test; states can be
        // replaced but not removed.
        if (!_states.ContainsKey(t.To)) throw new ArgumentException($"Animator '{Name}': a transition goes to an unknown state '{t.To}'.");
        if (t.From is not null && !_states.ContainsKey(t.From)) throw new ArgumentException($"Animator '{Name}': a transition leaves an unknown state '{t.From}'.");
        // An undeclared parameter would read as 0 in Animator, so IfNot would hold without anyone
        // having set it.
        foreach (var c in t.Conditions)
            if (!_parameters.ContainsKey(c.Parameter)) throw new ArgumentException($"Animator '{Name}': a transition tests an unknown parameter '{c.Parameter}'.");
        // List order is priority: among transitions with the same kind of source, the first that
        // qualifies wins.
        _transitions.Add(t);
        return this;
    }

    /// <summary>On a trigger (or a bool turning true) go from a state (null: any) to another.</summary>
    public AnimatorController On(string parameter, string? from, string to)
    {
        // An undeclared parameter is declared as a trigger before Transition checks it; a declared
        // one keeps its type, so an int fires on any nonzero value.
        var type = _parameters.TryGetValue(parameter, out var p) ? p.Type : AnimatorParameterType.Trigger;
        if (!_parameters.ContainsKey(parameter)) Parameter(parameter, type);
        return Transition(new AnimatorTransition(from, to, new[] { new AnimatorCondition(parameter, AnimatorConditionMode.If) }));
    }

    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Reads a controller from JSON. Broken input is reported through the engine log and gives null.</summary>
    public static AnimatorController? FromJson(string json, string sourceName = "animator")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var c = new AnimatorController(Str(root, "name") ?? sourceName);
            if (root.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    var name = Str(p, "name") ?? throw new FormatException("a parameter has no \"name\"");
                    var type = Enum.Parse<AnimatorParameterType>(Str(p, "type") ?? "trigger", ignoreCase: true);
                    // Maps true to 1 and false to 0, as Animator stores bools; a string or null
                    // counts as 0.
                    var def = p.TryGetProperty("default", out var d) ? d.ValueKind switch
                    {
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        JsonValueKind.Number => d.GetSingle(),
                        _ => 0f,
                    } : 0f;
                    c.Parameter(name, type, def);
                }
            if (!root.TryGetProperty("states", out var states) || states.GetArrayLength() == 0) throw new FormatException("there are no \"states\"");
            foreach (var s in states.EnumerateArray())
            {
                var name = Str(s, "name") ?? throw new FormatException("a state has no \"name\"");
                var tracks = new List<AnimationTrack>();
                if (s.TryGetProperty("tracks", out var ts))
                    foreach (var t in ts.EnumerateArray()) tracks.Add(ReadTrack(t, name));
                // Only a literal false turns looping off; a missing or null "loop" still loops.
                c.State(new AnimatorState(name, Num(s, "length", 1f), !s.TryGetProperty("loop", out var l) || l.ValueKind != JsonValueKind.False, Num(s, "speed", 1f), tracks));
            }
            // Read after the states, since Default rejects a name not yet added.
            if (Str(root, "defaultState") is { } ds) c.Default(ds);
            if (root.TryGetProperty("transitions", out var trs))
                foreach (var t in trs.EnumerateArray())
                {
                    var from = Str(t, "from");
                    // A missing "from" also means any state.
                    if (from is "any" or "*") from = null;
                    var to = Str(t, "to") ?? throw new FormatException("a transition has no \"to\"");
                    var conds = new List<AnimatorCondition>();
                    if (t.TryGetProperty("conditions", out var cs))
                        foreach (var cd in cs.EnumerateArray())
                            conds.Add(new AnimatorCondition(Str(cd, "parameter") ?? throw new FormatException("a condition has no \"parameter\""),
                                Enum.Parse<AnimatorConditionMode>(Str(cd, "mode") ?? "if", ignoreCase: true), Num(cd, "threshold", 0f)));
                    // Stays null rather than 0 when absent: without conditions, an exit time of 0
                    // would let the transition fire at once.
                    float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
                    c.Transition(new AnimatorTransition(from, to, conds, exit));
                }
            return c;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            EngineLog.Error($"Animator '{sourceName}' could not be read: {e.Message}");
            return null;
        }
    }

    private static AnimationTrack ReadTrack(JsonElement t, string state)
    {
        var path = Str(t, "path") ?? string.Empty;
        var prop = Enum.Parse<AnimatedProperty>(Str(t, "property") ?? throw new FormatException($"a track of state '{state}' has no \"property\""), ignoreCase: true);
        var keys = t.TryGetProperty("keys", out var k) ? k : throw new FormatException($"a track of state '{state}' has no \"keys\"");
        switch (prop)
        {
            case AnimatedProperty.Color:
                // Each key is [time, hex colour]. ToArray runs the lazy query here, while the
                // document is still open and errors are still caught by FromJson.
                return new AnimationTrack(path, new ColorTrack(keys.EnumerateArray().Select(x => (x[0].GetSingle(), Color.FromHex(x[1].GetString() ?? ""))).ToArray()));
            case AnimatedProperty.Sprite:
                // Sprite names are resolved during playback, so an unknown one passes here.
                return new AnimationTrack(path, new StepTrack<string>(keys.EnumerateArray().Select(x => (x[0].GetSingle(), x[1].GetString() ?? "")).ToArray()));
            default:
                // Each key is [time, value] or [time, value, ease]; without the third item the
                // ease is Linear.
                return new AnimationTrack(path, prop, new KeyTrack(keys.EnumerateArray().Select(x =>
                    new Key(x[0].GetSingle(), x[1].GetSingle(), x.GetArrayLength() > 2 ? Enum.Parse<Ease>(x[2].GetString() ?? "Linear", true) : Ease.Linear)).ToArray()));
        }
    }

    /// <summary>
    /// A value of another kind counts as missing, so the caller's fallback or error applies.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    private static float Num(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
