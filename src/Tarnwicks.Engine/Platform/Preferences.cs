using System.Globalization;
using System.Text.Json;

namespace Tarnwicks.Engine;

/// <summary>The key-value store of device preferences: typed values by key, kept in one JSON file in the data folder.
/// Nothing reaches the disk until <see cref="Save"/>; saving is atomic, and the newest snapshot always wins on disk.</summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    /// <summary>Added to the file's name (with a time and a random part) for copies of files that did not read.</summary>
    public const string KeptAsideMarker = ".broken-";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    // One disk write at a time; a snapshot older than the one on disk is never written over it.
    private readonly object _writeGate = new();
    // The file's bytes, written into the same buffer save after save (under the write gate): a store holding the
    // player's state is a few hundred kilobytes, and a new buffer each autosave is large-object garbage.
    private readonly System.Buffers.ArrayBufferWriter<byte> _bytes = new();
    private Utf8JsonWriter? _writer;
    private long _version;
    private long _writtenVersion;
    private volatile bool _saveFailing;
    // The file is there but could not be opened, and could not be moved aside either: writing would destroy it.
    private bool _unreadableInPlace;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    public Preferences(string? path = null)
    {
        FilePath = path ?? System.IO.Path.Combine(PersistentData.Path, FileName);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(FilePath));
        if (folder is not null) AtomicFile.RemoveStaleTemporaries(folder, System.IO.Path.GetFileName(FilePath));
        Load();
    }

    public string FilePath { get; }

    /// <summary>The last save did not reach the disk; the changes are kept until one does.</summary>
    public bool IsSaveFailing => _saveFailing;

    /// <summary>Why the last save failed, while saving fails.</summary>
    public Exception? SaveError { get; private set; }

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

    /// <summary>JSON has no infinity or NaN, so such a value could never be written: it is refused and the key keeps
    /// what it held.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.Warning($"Preferences: refused {value.ToString(CultureInfo.InvariantCulture)} for '{key}'; the key keeps its value.");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = e;
            _version++;
        }
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) _version++;
    }

    public void DeleteAll()
    {
        lock (_gate) { _values.Clear(); _version++; }
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    /// <summary>Writes the store to disk if anything changed. A failed write throws and leaves the store unsaved, so
    /// a later save writes it.</summary>
    public void Save()
    {
        lock (_writeGate)
        {
            long version;
            lock (_gate)
            {
                if (_version == _writtenVersion && File.Exists(FilePath)) return;
                if (_unreadableInPlace) MoveUnreadableAsideOrRefuse();
                Serialize();
                version = _version;
            }
            AtomicFile.WriteAllBytes(FilePath, _bytes.WrittenSpan);
            lock (_gate) if (version > _writtenVersion) _writtenVersion = version;
        }
    }

    /// <summary><see cref="Save"/> that never throws: the first failure of a run of them is logged as an error, and
    /// the next success says that saving works again. Answers whether the store is on disk.</summary>
    public bool TrySave()
    {
        try
        {
            Save();
        }
        catch (Exception e)
        {
            SaveError = e;
            if (!_saveFailing)
            {
                _saveFailing = true;
                EngineLog.Error($"Saving fails: the preferences could not be written to '{FilePath}' ({e.Message}). " +
                                "The changes stay in memory and are written as soon as the disk takes them.");
            }
            return false;
        }
        if (_saveFailing)
        {
            _saveFailing = false;
            SaveError = null;
            EngineLog.Info($"Saving works again: the preferences were written to '{FilePath}'.");
        }
        return true;
    }

    private void Serialize()
    {
        _bytes.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_bytes);
        else _writer.Reset(_bytes);
        var writer = _writer;
        {
            writer.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                writer.WritePropertyName(key);
                writer.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.Int: writer.WriteNumber("i", e.Int); break;
                    case Kind.Float: writer.WriteNumber("f", e.Float); break;
                    default: writer.WriteString("s", e.Text); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.Flush();
        }
    }

    private void MoveUnreadableAsideOrRefuse()
    {
        var aside = File.Exists(FilePath) ? KeepAside(move: true) : null;
        if (aside is null && File.Exists(FilePath))
            throw new IOException($"the preferences file '{FilePath}' could not be opened at start and is not written over");
        _unreadableInPlace = false;
        if (aside is not null) EngineLog.Error($"Preferences file '{FilePath}', unreadable since start, moved aside to '{aside}' before saving.");
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Reload()
    {
        lock (_gate) { _values.Clear(); _unreadableInPlace = false; }
        Load();
        lock (_gate) _writtenVersion = ++_version;
    }

    /// <summary>A text value read straight from the file, with no store made and nothing written or moved: for work
    /// that only looks ahead. Null when the file or the key is missing or does not read.</summary>
    public static string? PeekString(string key, string? path = null)
    {
        try
        {
            var file = path ?? System.IO.Path.Combine(PersistentData.Path, FileName);
            if (!File.Exists(file)) return null;
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            ReadInto(File.ReadAllBytes(file), loaded, new List<string>());
            return loaded.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            return null;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            // The player's save may be in there: an empty store must never be written over it.
            var aside = KeepAside(move: true);
            if (aside is null) lock (_gate) _unreadableInPlace = true;
            EngineLog.Error($"Preferences file '{FilePath}' could not be opened ({e.GetType().Name}: {e.Message}); " +
                            (aside is null ? "it could not be moved aside and saving will not write over it"
                                           : $"moved aside to '{aside}'") + ", starting empty.");
            return;
        }
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var problems = new List<string>();
        try
        {
            ReadInto(bytes, loaded, problems);
        }
        catch (Exception e)
        {
            // Whatever the reader throws, the file is kept for inspection and never overwritten by the next save.
            var aside = KeepAside(move: true);
            EngineLog.Error($"Preferences file '{FilePath}' could not be read ({e.GetType().Name}: {e.Message}); " +
                            (aside is null ? "it could not be moved aside" : $"moved aside to '{aside}'") + ", starting empty.");
            return;
        }
        if (problems.Count > 0)
        {
            var aside = KeepAside(move: false);
            EngineLog.Error($"Preferences file '{FilePath}': dropped {problems.Count} entr{(problems.Count == 1 ? "y" : "ies")} " +
                            $"that did not read ({string.Join("; ", problems)}); the original was " +
                            (aside is null ? "not copied (the copy failed)" : $"copied to '{aside}'") + ".");
        }
        lock (_gate)
            foreach (var (key, entry) in loaded) _values[key] = entry;
    }

    private static void ReadInto(byte[] bytes, Dictionary<string, Entry> loaded, List<string> problems)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var key = property.Name;
            if (!seen.Add(key)) throw new FormatException($"the key '{key}' appears twice");
            var problem = ReadEntry(property.Value, out var entry);
            if (problem is null) loaded[key] = entry;
            else problems.Add($"'{key}': {problem}");
        }
    }

    /// <summary>An entry is {"i": whole number}, {"f": finite number} or {"s": text}; answers what is wrong, or null.</summary>
    private static string? ReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return $"a {value.ValueKind} where an entry belongs";
        JsonElement? found = null;
        string? kind = null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in value.EnumerateObject())
        {
            if (!names.Add(member.Name)) throw new FormatException($"the member '{member.Name}' appears twice in an entry");
            if (member.Name is not ("i" or "f" or "s")) continue;
            if (kind is not null) return "more than one kind of value";
            kind = member.Name;
            found = member.Value;
        }
        if (found is not { } v) return "no value";
        switch (kind)
        {
            case "i":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var i)) return $"'{v.GetRawText()}' is not a whole number";
                entry = new Entry(Kind.Int, i, 0, null);
                return null;
            case "f":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var f) || !double.IsFinite(f)) return $"'{v.GetRawText()}' is not a finite number";
                entry = new Entry(Kind.Float, 0, f, null);
                return null;
            default:
                if (v.ValueKind != JsonValueKind.String) return $"a {v.ValueKind} where a text belongs";
                try { entry = new Entry(Kind.String, 0, 0, v.GetString()); }
                catch (InvalidOperationException e) { return e.Message; }
                return null;
        }
    }

    /// <summary>Moves or copies the file to a name no earlier copy holds; answers that name, or null when it failed.</summary>
    private string? KeepAside(bool move)
    {
        var aside = FilePath + KeptAsideMarker + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            if (move) File.Move(FilePath, aside, overwrite: false);
            else File.Copy(FilePath, aside, overwrite: false);
            return aside;
        }
        catch (Exception) when (move)
        {
            // A file that cannot be moved may still be copied.
            return KeepAside(move: false);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
