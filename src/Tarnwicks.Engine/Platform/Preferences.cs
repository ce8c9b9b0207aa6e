using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwicks.Engine;

/// <summary>The key-value store of device preferences: typed values by key, kept in one JSON file in the data folder.
/// Nothing reaches the disk until <see cref="Save"/>; saving is atomic.</summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    public Preferences(string? path = null)
    {
        FilePath = path ?? System.IO.Path.Combine(PersistentData.Path, FileName);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) ? e.Kind switch
            {
                Kind.Int => (int)e.Int,
                Kind.Float => (int)e.Float,
                _ => defaultValue,
            } : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) ? e.Kind switch
            {
                Kind.Float => (float)e.Float,
                Kind.Int => e.Int,
                _ => defaultValue,
            } : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;
    }

    /// <summary>Booleans are kept as ints (0 or 1).</summary>
    public bool GetBool(string key, bool defaultValue = false) => HasKey(key) ? GetInt(key, defaultValue ? 1 : 0) != 0 : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = e;
            _dirty = true;
        }
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate) { _values.Clear(); _dirty = true; }
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    /// <summary>Writes the store to disk if anything changed.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            foreach (var (key, e) in _values)
                root[key] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["i"] = e.Int },
                    Kind.Float => new JsonObject { ["f"] = e.Float },
                    _ => new JsonObject { ["s"] = e.Text },
                };
            bytes = JsonSerializer.SerializeToUtf8Bytes(root);
            _dirty = false;
        }
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = false;
        }
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            lock (_gate)
                foreach (var (key, value) in node)
                {
                    if (value is not JsonObject o) continue;
                    if (o["i"] is { } i) _values[key] = new Entry(Kind.Int, i.GetValue<long>(), 0, null);
                    else if (o["f"] is { } f) _values[key] = new Entry(Kind.Float, 0, f.GetValue<double>(), null);
                    else if (o["s"] is { } s) _values[key] = new Entry(Kind.String, 0, 0, s.GetValue<string>());
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // Keep the unreadable file for inspection instead of overwriting it at the next save.
            var aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            EngineLog.Error($"Preferences file '{FilePath}' could not be read ({e.Message}); moved aside to '{aside}', starting empty.");
            lock (_gate) _values.Clear();
        }
    }
}
