using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Extension;
using Tarnwicks.Config;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization.Base;
using Tarnwicks.Serialization.Converters;

namespace Tarnwicks.Serialization;

/// <summary>The one way objects become JSON and back, and the factory that makes (and injects) every data object.</summary>
public class SerializationManager : BaseMonoManager
{
    private static int _jobId;
    private readonly object _collectorGate = new();
    private readonly List<ICollectTypeParameter> _globalCollectors = new();
    private JsonSerializerSettings? mDefaultSerializerSetting;
    private JsonSerializerSettings? mStateSerializerSetting;
    private DIContactResolver? mContractResolver;
    private Action<object>? _inject;
    private Func<string, object>? _contentTextFactory;

    public LocalizationManager? LocalizationManager { get; private set; }
    public DiContainer? DiContainer { get; private set; }

    public Queue<IDeserializationJob> QueueDeserializationJobs { get; } = new();
    public IDeserializationJob? CurrentJob { get; private set; }
    public static int JobID => Volatile.Read(ref _jobId);

    private CancellationToken? _applicationLifetime;

    /// <summary>Cancelled when the application quits; jobs run under it.</summary>
    public CancellationToken ApplicationLifetime
    {
        get => _applicationLifetime ?? AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
        set => _applicationLifetime = value;
    }

    [Inject]
    public void Construct(LocalizationManager localizationManager, DiContainer diContainer)
    {
        LocalizationManager = localizationManager;
        DiContainer = diContainer;
        Construct(diContainer is null ? null : diContainer.Inject,
            localizationManager is null ? null : localizationManager.CreateContentText);
    }

    /// <summary>The container's inject step and the content-text factory as plain functions (tests, tools).</summary>
    public void Construct(Action<object>? inject, Func<string, object>? contentTextFactory = null)
    {
        _inject = inject;
        _contentTextFactory = contentTextFactory ?? (static text => LocalizationManager.CreateDetachedContentText(text));
        ContentTextJsonConverter.ContentTextType ??= typeof(ContentText);
    }

    /// <summary>One queued reading may start each frame.</summary>
    protected override void Update() => ExecuteNextJob();

    // ---- object factory ----

    public T Create<T>() where T : new() => Inject(new T());

    public T Create<T>(Action<T>? initialize) where T : new()
    {
        var o = Create<T>();
        initialize?.Invoke(o);
        return o;
    }

    public T Create<T>(Func<T> creator) => Inject(creator());

    public T Create<T>(Func<T> creator, Action<T>? initialize)
    {
        var o = Create(creator);
        initialize?.Invoke(o);
        return o;
    }

    private T Inject<T>(T o)
    {
        if (o is not null) _inject?.Invoke(o);
        return o;
    }

    // ---- settings ----

    public DIContactResolver ContractResolver
    {
        get
        {
            if (mContractResolver is not null) return mContractResolver;
            // The process's first manager shares its resolver with the warm-ups, finished or not: the resolver's
            // cache takes contracts from several threads at once.
            var resolver = Interlocked.Exchange(ref s_warmResolverTaken, 1) == 0 ? WarmResolver : new DIContactResolver();
            Inject(resolver);
            resolver.Construct(this, _inject);
            return mContractResolver = resolver;
        }
    }

    private static DIContactResolver? s_warmResolver;
    private static int s_warmResolverTaken;

    private static DIContactResolver WarmResolver => LazyInitializer.EnsureInitialized(ref s_warmResolver, static () => new DIContactResolver());

    /// <summary>A new run of the game in the same process: its warm-ups fill a fresh resolver, which its first
    /// manager takes, instead of the one the previous run's manager holds.</summary>
    public static void RenewWarmUp()
    {
        Volatile.Write(ref s_warmResolver, new DIContactResolver());
        Volatile.Write(ref s_warmResolverTaken, 0);
    }

    /// <summary>Reads a text once into a throwaway root on the calling thread, nothing injected or collected, so
    /// that the first real reading of the same kinds of objects finds their contracts made and the reader's code
    /// compiled: on a cold process that is most of a reading's cost. The process's first manager to need a contract
    /// resolver takes the one these readings fill. Gives the throwaway root.</summary>
    /// <param name="state">Read with the player state's settings instead of the configuration graph's.</param>
    /// <param name="resolver">The resolver to fill; the one the process's first manager takes unless given.</param>
    public static T WarmUp<T>(string json, bool state = false, DIContactResolver? resolver = null) where T : new()
    {
        var manager = new SerializationManager { mContractResolver = resolver ?? WarmResolver };
        manager.Construct(inject: null);
        DIContactResolver.t_warmingUp = true;
        try { return manager.JsonDeserialize<T>(json, null, state ? manager.StateSerializerSetting : null); }
        finally { DIContactResolver.t_warmingUp = false; }
    }

    /// <summary>Makes the contracts of the classes a text names ("$type"), from its end backwards, into the resolver
    /// the process's first manager takes: beside a warm-up reading of the same text, which meets them from the start,
    /// the two make half each (a contract one of them is making, the other waits for). Names that do not bind are
    /// left to the reading to report.</summary>
    public static void WarmUpContractsFromEnd(string json, DIContactResolver? resolver = null)
    {
        resolver ??= WarmResolver;
        var names = TypeNamesOf(json);
        for (var i = names.Count - 1; i >= 0; i--)
        {
            var (assembly, name) = names[i];
            try { resolver.ResolveContract(GameTypeBinder.Instance.BindToType(assembly, name)); }
            catch (Exception e) when (e is JsonException or TypeLoadException or ArgumentException or InvalidOperationException) { }
        }
    }

    /// <summary>The distinct plain class names of a text's "$type" entries ("Name" or "Name, Assembly"), in the
    /// order they first come; generic names are left out.</summary>
    internal static List<(string? Assembly, string Name)> TypeNamesOf(string json)
    {
        const string Key = "\"$type\"";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<(string?, string)>();
        for (var at = json.IndexOf(Key, StringComparison.Ordinal); at >= 0; at = json.IndexOf(Key, at, StringComparison.Ordinal))
        {
            at += Key.Length;
            while (at < json.Length && json[at] is ' ' or '\t' or '\r' or '\n' or ':') at++;
            if (at >= json.Length || json[at] != '"') continue;
            var end = json.IndexOf('"', at + 1);
            if (end < 0) break;
            var full = json.Substring(at + 1, end - at - 1);
            at = end;
            if (full.Length == 0 || full.Contains('[') || full.Contains('\\') || !seen.Add(full)) continue;
            var comma = full.IndexOf(',');
            names.Add(comma < 0 ? (null, full.Trim()) : (full[(comma + 1)..].Trim(), full[..comma].Trim()));
        }
        return names;
    }

    public JsonSerializerSettings DefaultSerializerSetting => mDefaultSerializerSetting ??= BuildSettings(graph: true);
    public JsonSerializerSettings StateSerializerSetting => mStateSerializerSetting ??= BuildSettings(graph: false);

    private JsonSerializerSettings BuildSettings(bool graph)
    {
        var settings = new JsonSerializerSettings
        {
            ContractResolver = ContractResolver,
            TypeNameHandling = TypeNameHandling.Auto,
            TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
            SerializationBinder = GameTypeBinder.Instance,
            ObjectCreationHandling = ObjectCreationHandling.Auto,
            DefaultValueHandling = DefaultValueHandling.Ignore,
            NullValueHandling = NullValueHandling.Ignore,
            Formatting = Formatting.None,
            PreserveReferencesHandling = graph ? PreserveReferencesHandling.Objects : PreserveReferencesHandling.None,
            ReferenceLoopHandling = graph ? ReferenceLoopHandling.Serialize : ReferenceLoopHandling.Ignore,
            ReferenceResolverProvider = () => new CustomReferenceResolver(SerializationContext.Current ?? new SerializationContext()),
            MaxDepth = 256,
        };
        if (graph && _contentTextFactory is not null) settings.Converters.Add(new ContentTextJsonConverter(_contentTextFactory));
        settings.Converters.Add(new EntitySettingReferenceConverter(this));
        settings.Converters.Add(new ReactivePropertyConverter());
        return settings;
    }

    // ---- collectors ----

    /// <summary>Objects of type T created by readings from now on are handed to the callback, until disposed.</summary>
    public IDisposable CollectCreationType<T>(Action<T> callBack)
    {
        var collector = new CollectTypeParameter<T>(callBack);
        var context = SerializationContext.Current;
        if (context is not null) return context.AddCollector(collector);
        lock (_collectorGate) _globalCollectors.Add(collector);
        return Disposable.Create(() => { lock (_collectorGate) _globalCollectors.Remove(collector); });
    }

    /// <summary>Offers an object the reader just created to the collectors of the reading in progress.</summary>
    public void ProcessCreatedType(object element)
    {
        ICollectTypeParameter[]? global = null;
        lock (_collectorGate)
            if (_globalCollectors.Count > 0) global = _globalCollectors.ToArray();
        if (global is not null)
        {
            var type = element.GetType();
            foreach (var c in global)
                if (c.SubType.IsAssignableFrom(type)) c.Trigger(element);
        }
        SerializationContext.Current?.Offer(element);
    }

    // ---- manager-bound JSON ----

    public string JsonSerialize(object element, IGraphContainer? graphContainer = null, JsonSerializerSettings? settings = null)
    {
        var context = new SerializationContext { ActiveGraphContainer = graphContainer };
        using var scope = SerializationContext.Enter(context);
        var serializer = JsonSerializer.Create(settings ?? DefaultSerializerSetting);
        // The builder is kept between writings: a save text grows it once, not on every save.
        var sb = t_builder ?? new StringBuilder(256);
        t_builder = null;
        try
        {
            using (var sw = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
            using (var writer = new JsonTextWriter(sw) { Formatting = serializer.Formatting })
                serializer.Serialize(writer, element);
            return sb.ToString();
        }
        finally
        {
            if (sb.Capacity <= MaxKeptBuilder)
            {
                sb.Clear();
                t_builder = sb;
            }
        }
    }

    /// <summary>Walks the element into a tape (see <see cref="JsonTape"/>) as <see cref="JsonSerialize"/> would write
    /// it; playing the tape makes the same text, and can be done on another thread while the element changes.
    /// The tape goes back with <see cref="JsonTape.Return"/> once played.</summary>
    public JsonTape JsonRecord(object element, IGraphContainer? graphContainer = null, JsonSerializerSettings? settings = null)
    {
        var context = new SerializationContext { ActiveGraphContainer = graphContainer };
        using var scope = SerializationContext.Enter(context);
        settings ??= DefaultSerializerSetting;
        return Record(ContractWalker.For(settings), JsonSerializer.Create, settings, element);
    }

    // The walker makes the serializer's calls from plans made once per type; where it cannot, the serializer walks.
    private static JsonTape Record(ContractWalker? walker, Func<JsonSerializerSettings, JsonSerializer> create,
        JsonSerializerSettings settings, object? element)
    {
        var tape = JsonTape.Rent();
        if (walker is not null && walker.TryRecord(tape, element)) return tape;
        var serializer = create(settings);
        tape.Formatting = serializer.Formatting;
        try { serializer.Serialize(tape, element); }
        catch
        {
            JsonTape.Return(tape);
            throw;
        }
        return tape;
    }

    /// <summary>Makes the recording plans of a type ahead of its first recording; any thread, no value is read.</summary>
    public static void PrepareRecording(Type type, JsonSerializerSettings settings) => ContractWalker.For(settings)?.Prepare(type);

    /// <summary><see cref="PrepareRecording"/> for <see cref="JsonRecordStatic"/>'s own settings.</summary>
    public static void PrepareStaticRecording(Type type)
    {
        if (JsonConvert.DefaultSettings is null) ContractWalker.For(PlainWrite)?.Prepare(type);
    }

    /// <summary>Its collaborators are in place, so its settings can be built.</summary>
    public bool IsConstructed => _contentTextFactory is not null;

    private const int MaxKeptBuilder = 4 << 20;
    [ThreadStatic] private static StringBuilder? t_builder;

    /// <summary>The reading step: makes the root through the factory, lets a graph container root and its collectors
    /// see every object the reader creates, and fills the root from the text.</summary>
    public T JsonDeserialize<T>(string json, IGraphContainer? graphContainer = null, JsonSerializerSettings? settings = null) where T : new()
    {
        var context = new SerializationContext { ActiveGraphContainer = graphContainer };
        using var scope = SerializationContext.Enter(context);
        var root = Create<T>();
        if (root is IGraphContainer g) context.AddReferenceCallBack = g.AddReference;
        var collectors = new List<IDisposable>(3);
        try
        {
            if (root is IInitializableContainer ic) collectors.Add(context.AddCollector(new CollectTypeParameter<IInitializable>(ic.AddInitializable)));
            if (root is IDisposableContainer dc) collectors.Add(context.AddCollector(new CollectTypeParameter<IDisposable>(dc.AddDisposable)));
            if (root is IPrestigableContainer pc) collectors.Add(context.AddCollector(new CollectTypeParameter<Tarnwicks.Config.IPrestigableSetting>(pc.AddPrestigable)));
            var serializer = JsonSerializer.Create(settings ?? DefaultSerializerSetting);
            using var sr = new StringReader(json);
            using var reader = new CheckedJsonTextReader(sr) { MaxDepth = serializer.MaxDepth };
            try
            {
                serializer.Populate(reader, root!);
            }
            catch (Exception e) when (e is not (JsonException or OperationCanceledException))
            {
                // The library's own faults carry no place; tell where the reading stopped.
                throw new JsonSerializationException(
                    $"Reading stopped at '{reader.Path}', line {reader.LineNumber}, position {reader.LinePosition}: {e.GetType().Name}: {e.Message}", e);
            }
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"Additional text after the JSON value, line {reader.LineNumber}, position {reader.LinePosition}.");
        }
        finally
        {
            foreach (var c in collectors) c.Dispose();
            context.AddReferenceCallBack = null;
            context.ActiveGraphContainer = null;
        }
        return root;
    }

    /// <summary>Reports a reading made outside the job queue (on the pool, ahead of its use) that failed, the way a
    /// failed job is: the fault is logged and the caller takes no answer. Reported when its answer is asked for, so a
    /// reading made ahead and never used says nothing.</summary>
    public static void ReportFailedReading(string tag, Exception e)
    {
        var id = Interlocked.Increment(ref _jobId);
        if (e is JsonReaderException reader)
            Tarnwicks.Diagnostics.Debugger.LogError("SerializationManager", "[Job]", id, tag, reader.LineNumber, reader.LinePosition, reader.Path);
        else
            Tarnwicks.Diagnostics.Debugger.LogError("SerializationManager", "[Job]", id, tag, e.Message);
    }

    /// <summary>Queues a reading; jobs run one at a time, in order, on the thread pool.</summary>
    public async Task<T?> JsonDeserializeAsync<T>(string tag, string json, CancellationToken token,
        IGraphContainer? graphContainer = null, JsonSerializerSettings? settings = null) where T : new()
    {
        var id = Interlocked.Increment(ref _jobId);
        var job = Create(() => new DeserializationJob<T>());
        job.Construct(this);
        job.Setup(tag, id, json, graphContainer, settings, token);
        QueueDeserializationJobs.Enqueue(job);
        var published = job.Result.Where(r => r.Completed).FirstAsync(token);
        // A job given up without a value (the application quitting, or a run that failed) ends the wait as a
        // cancellation; an empty value would read as a broken text.
        if (await Task.WhenAny(published, job.Retired) != published && !published.IsCompleted)
        {
            token.ThrowIfCancellationRequested();
            throw new OperationCanceledException("The reading " + tag + " was given up before it gave a value.");
        }
        var (_, value) = await published;
        return value;
    }

    /// <summary>The per-frame step of the job queue (main thread).</summary>
    public void ExecuteNextJob()
    {
        if (CurrentJob is not null)
        {
            if (!CurrentJob.IsCompleted) return;
            CurrentJob = null;
        }
        if (QueueDeserializationJobs.Count == 0) return;
        var job = QueueDeserializationJobs.Dequeue();
        CurrentJob = job;
        if (job.IsCompleted) return;
        if (job.CallerCancellationToken.IsCancellationRequested)
        {
            job.Retire();
            return;
        }
        _ = RunJob(job);
    }

    private async Task RunJob(IDeserializationJob job)
    {
        try { await job.Run(ApplicationLifetime); }
        catch (Exception e)
        {
            Tarnwicks.Diagnostics.Debugger.LogException("SerializationManager", "ExecuteNextJob", e);
            job.Retire();
        }
    }

    // ---- static, stateless ----

    private static readonly JsonSerializerSettings PlainWrite = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        PreserveReferencesHandling = PreserveReferencesHandling.None,
        DefaultValueHandling = DefaultValueHandling.Include,
        NullValueHandling = NullValueHandling.Include,
    };

    // Made on first use: the binder scans the game's types (tens of milliseconds), which a start does on the pool.
    private static JsonSerializerSettings? s_plainReadTyped;
    private static JsonSerializerSettings PlainReadTyped => s_plainReadTyped ??= new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.Objects,
        SerializationBinder = GameTypeBinder.Instance,
    };

    public static string JsonSerializeStatic(object? value, JsonSerializerSettings? settings = null) =>
        JsonConvert.SerializeObject(value, settings ?? PlainWrite);

    /// <summary>Walks the value into a tape that plays the text <see cref="JsonSerializeStatic"/> makes.</summary>
    public static JsonTape JsonRecordStatic(object? value, JsonSerializerSettings? settings = null)
    {
        settings ??= PlainWrite;
        // Library-wide defaults would change what the serializer makes of these settings.
        var walker = JsonConvert.DefaultSettings is null ? ContractWalker.For(settings) : null;
        return Record(walker, JsonSerializer.CreateDefault, settings, value);
    }

    public static T? JsonDeserializeStatic<T>(string text, JsonSerializerSettings? settings = null) =>
        JsonConvert.DeserializeObject<T>(text, Safe(settings));

    // Any "$type" honoured from outside text must pass the game's binder.
    private static JsonSerializerSettings? Safe(JsonSerializerSettings? s)
    {
        if (s is null || s.TypeNameHandling == TypeNameHandling.None || s.SerializationBinder is GameTypeBinder) return s;
        return new JsonSerializerSettings(s) { SerializationBinder = GameTypeBinder.Instance };
    }

    public static async Task<(string? Text, Exception? Error)> JsonSerializeStaticAsync(object? value, CancellationToken token)
    {
        try { return (await AsyncExtensions.RunOnThreadPool(() => JsonSerializeStatic(value), token), null); }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception e) { return (null, e); }
    }

    public static async Task<(T? Value, Exception? Error)> JsonDeserializeStaticAsync<T>(string text, JsonSerializerSettings? settings, CancellationToken token)
    {
        try { return (await AsyncExtensions.RunOnThreadPool(() => JsonDeserializeStatic<T>(text, settings), token), null); }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception e) { return (default, e); }
    }

    public static Task<(T? Value, Exception? Error)> JsonDeserializeStaticAsync<T>(string text, CancellationToken token) =>
        JsonDeserializeStaticAsync<T>(text, PlainReadTyped, token);

    public static async Task<bool> IsValidJsonAsync(string? text, CancellationToken token)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try { return await AsyncExtensions.RunOnThreadPool(() => IsValidJson(text), token); }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception) { return false; }
    }

    internal static bool IsValidJson(string text)
    {
        var t = text.Trim();
        try
        {
            if (t.StartsWith('{') && t.EndsWith('}')) { JToken.Parse(t); return true; }
            if (t.StartsWith('[') && t.EndsWith(']')) return JToken.Parse(t) is JArray;
        }
        catch (JsonException) { }
        return false;
    }
}
