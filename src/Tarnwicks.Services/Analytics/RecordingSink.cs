using System.Text.Json;

namespace Tarnwicks.Services.Analytics;

/// <summary>Where the local stand-ins of the outside services write what they would have sent: one JSON object a
/// line, one file per service, under "Analytics" in the data folder. Safe from any thread; a failed write is dropped
/// (the stand-ins must never stop the game). Lines are made and appended on the thread pool, in the order they were
/// written: the callers are mostly the main thread, and a start writes dozens. What is still queued is written before
/// <see cref="ReadAll"/> reads and when the process exits.</summary>
public sealed class RecordingSink
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<RecordingSink, byte> s_writing = new();

    static RecordingSink() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
    {
        foreach (var sink in s_writing.Keys) sink.Flush();
    };

    private readonly object mGate = new();
    private Task mTail = Task.CompletedTask;
    private int mQueued;

    public RecordingSink(string folder, string service)
    {
        FilePath = Path.Combine(folder, "Analytics", service + ".jsonl");
    }

    public string FilePath { get; }

    public void Write(string kind, string? name, object? values = null)
    {
        var line = new Line(this, DateTime.UtcNow, kind, name, Snapshot(values));
        lock (mGate)
        {
            if (mQueued++ == 0) s_writing[this] = 0;
            mTail = mTail.ContinueWith(static (_, state) => ((Line)state!).Sink.Append((Line)state), line,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every line written so far is in the file.</summary>
    public void Flush()
    {
        Task tail;
        lock (mGate) tail = mTail;
        tail.Wait();
    }

    private sealed record Line(RecordingSink Sink, DateTime Time, string Kind, string? Name, object? Values);

    private void Append(Line line)
    {
        try
        {
            var text = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = line.Time.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
                ["kind"] = line.Kind,
                ["name"] = line.Name,
                ["values"] = line.Values,
            }, Json);
            lock (mGate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, text + "\n");
            }
        }
        catch (Exception)
        {
            // Dropped: a stand-in never stops the game.
        }
        finally
        {
            lock (mGate)
                if (--mQueued == 0) s_writing.TryRemove(this, out _);
        }
    }

    // What the line will say, taken now: the caller may change its values once this returns. Texts, numbers and
    // other plain values are kept as they are, a table of them is copied; anything else is written out now, on
    // the caller's thread, as it always was (and fails there).
    private static object? Snapshot(object? values)
    {
        if (IsPlain(values)) return values;
        if (values is System.Collections.IDictionary table)
        {
            var copy = new Dictionary<string, object?>(table.Count, StringComparer.Ordinal);
            foreach (System.Collections.DictionaryEntry entry in table)
            {
                if (entry.Key is not string key || !IsPlain(entry.Value)) return JsonSerializer.SerializeToElement(values, Json);
                copy[key] = entry.Value;
            }
            return copy;
        }
        return JsonSerializer.SerializeToElement(values, Json);
    }

    private static bool IsPlain(object? value) => value is null or string or ValueType;

    /// <summary>Every line written so far, for tools and tests.</summary>
    public IReadOnlyList<JsonElement> ReadAll()
    {
        Flush();
        lock (mGate)
        {
            if (!File.Exists(FilePath)) return [];
            return File.ReadAllLines(FilePath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        }
    }
}

/// <summary>The product-analytics service: a user, user properties and events with typed values.</summary>
public interface IProductAnalytics
{
    void Start(string apiKey);
    void SetUserId(string userId);
    void SetUserProperty(string key, object value);
    void LogEvent(string name, IReadOnlyDictionary<string, object> values);
}

/// <summary>The engine's own analytics service: a user id and one named value per user property.</summary>
public interface IEngineAnalytics
{
    void SetUserId(string userId);
    void SetValue(string name, object value, int version, string prefix);
}

/// <summary>The attribution service: events whose values are texts, and the install's conversion data.</summary>
public interface IAttributionService
{
    void Start(string developerKey, string appId, Action<IReadOnlyDictionary<string, string>> onConversionData);
    void SetCustomerUserId(string userId);
    void LogEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>The social network's app events: names only, and the user's id and properties.</summary>
public interface ISocialAppEvents
{
    void LogAppEvent(string name);
    void SetUserId(string userId);
    void SetUserProperty(string key, string value);
}

/// <summary>The messaging suite: push token and topic, crash reports, invite links and its light analytics.</summary>
public interface IMessagingAnalytics
{
    void LogEvent(string name);
}

public interface IMessagingSuite : IMessagingAnalytics
{
    /// <summary>Whether the suite's dependencies are there; nothing of it is used otherwise.</summary>
    bool CheckDependencies();
    void Start(Action<string> onToken, Action<string> onInviteLink);
    /// <summary>Unregisters the handlers given to <see cref="Start"/>.</summary>
    void Stop() { }
    void Subscribe(string topic);
    void SetCrashUserId(string userId);
    void SetCrashKey(string key, string value);
    void RecordException(Exception exception);
    /// <summary>A short link for the long one, or null when none could be made.</summary>
    Task<string?> CreateShortLinkAsync(Uri longLink);

    /// <summary>The short link with the warnings the service gave about the request; none by default.</summary>
    async Task<(string? Link, IReadOnlyList<string> Warnings)> CreateShortLinkWithWarningsAsync(Uri longLink) =>
        (await CreateShortLinkAsync(longLink), Array.Empty<string>());
}

/// <summary>Local stand-ins of the four outside analytics services, each recording what it would send. Nothing
/// leaves the machine. Keys handed to <c>Start</c> are never recorded.</summary>
public sealed class LocalProductAnalytics(RecordingSink sink) : IProductAnalytics, IEngineAnalytics
{
    public bool Started { get; private set; }
    public RecordingSink Sink => sink;
    public void Start(string apiKey) { Started = !string.IsNullOrEmpty(apiKey); sink.Write("start", null); }
    public void SetUserId(string userId) => sink.Write("user", userId);
    public void SetUserProperty(string key, object value) => sink.Write("property", key, value);
    public void LogEvent(string name, IReadOnlyDictionary<string, object> values) => sink.Write("event", name, values);
    public void SetValue(string name, object value, int version, string prefix) => sink.Write("value", name, value);
}

public sealed class LocalAttribution(RecordingSink sink) : IAttributionService
{
    public RecordingSink Sink => sink;
    /// <summary>What the stand-in reports as the install's conversion data: an organic install.</summary>
    public IReadOnlyDictionary<string, string> ConversionData { get; set; } = new Dictionary<string, string> { ["af_status"] = "Organic" };
    public void Start(string developerKey, string appId, Action<IReadOnlyDictionary<string, string>> onConversionData)
    {
        sink.Write("start", appId);
        onConversionData(ConversionData);
    }
    public void SetCustomerUserId(string userId) => sink.Write("user", userId);
    public void LogEvent(string name, IReadOnlyDictionary<string, string> values) => sink.Write("event", name, values);
}

public sealed class LocalSocialAppEvents(RecordingSink sink) : ISocialAppEvents
{
    public RecordingSink Sink => sink;
    public void LogAppEvent(string name) => sink.Write("event", name);
    public void SetUserId(string userId) => sink.Write("user", userId);
    public void SetUserProperty(string key, string value) => sink.Write("property", key, value);
}

/// <summary>The messaging stand-in: one push token per install (given at start), short links that are the long ones,
/// crash reports recorded as their type and message.</summary>
public sealed class LocalMessagingSuite(RecordingSink sink, string token) : IMessagingSuite
{
    private Action<string>? mOnInviteLink;
    public RecordingSink Sink => sink;
    public bool CheckDependencies() => true;
    public void Start(Action<string> onToken, Action<string> onInviteLink)
    {
        mOnInviteLink = onInviteLink;
        onToken(token);
    }
    public void Stop() => mOnInviteLink = null;
    public void Subscribe(string topic) => sink.Write("topic", topic);
    public void SetCrashUserId(string userId) => sink.Write("crash-user", userId);
    public void SetCrashKey(string key, string value) => sink.Write("crash-key", key, value);
    public void RecordException(Exception exception) => sink.Write("crash", exception.GetType().FullName, exception.Message);
    public Task<string?> CreateShortLinkAsync(Uri longLink) => Task.FromResult<string?>(longLink.AbsoluteUri);
    public void LogEvent(string name) => sink.Write("event", name);
    /// <summary>What the platform does when the player opens an invite link.</summary>
    public void Open(string link) => mOnInviteLink?.Invoke(link);
}
