namespace Tarnwicks.Engine;

/// <summary>One key of a track: a value at a time, reached from the previous key with <see cref="Ease"/>.</summary>
public readonly record struct Key(float Time, float Value, Ease Ease = Ease.InOutSine);

/// <summary>Keyed values over time, held constant before the first key and after the last.</summary>
public sealed class KeyTrack
{
    private readonly Key[] _keys;

    public KeyTrack(params Key[] keys)
    {
        _keys = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Key> Keys => _keys;
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var lo = 0;
        var hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        var t = span <= 0f ? 1f : (time - a.Time) / span;
        return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Ease, t);
    }
}

/// <summary>Colour keys, blended linearly.</summary>
public sealed class ColorTrack
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorTrack(params (float Time, Color Color)[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public Color Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span <= 0 ? 1f : (time - a.Time) / span);
        }
        return keys[^1].Color;
    }
}

/// <summary>Step keys: the value of the last key at or before the time (sprite swaps).</summary>
public sealed class StepTrack<T>
{
    private readonly (float Time, T Value)[] _keys;

    public StepTrack(params (float Time, T Value)[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public T? Evaluate(float time)
    {
        if (_keys.Length == 0) return default;
        var v = _keys[0].Value;
        foreach (var k in _keys)
        {
            if (k.Time > time) break;
            v = k.Value;
        }
        return v;
    }
}
