using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization.Base;
using Tarnwicks.Serialization.Converters;

namespace Tarnwicks.Serialization;

/// <summary>Turns the game's object graphs into JSON and back, and makes every data object so that it is injected.
/// Readings of big texts go through a queue that runs one job at a time on the thread pool.</summary>
public class SerializationManager : BaseMonoManager
{
    private static int _jobId;

    private JsonSerializerSettings? mDefaultSerializerSetting;
    private JsonSerializerSettings? mStateSerializerSetting;
    private JsonSerializerSettings? mDefaultReadSetting;
    private JsonSerializerSettings? mStateReadSetting;
    private DIContactResolver? mContractResolver;
    private readonly Queue<IDeserializationJob> QueueDeserializationJobs = new();
    private readonly List<ICollectTypeParameter> CollectionProcessor = new();

    public IDeserializationJob? CurrentJob { get; private set; }
    public DiContainer? DiContainer { get; private set; }
    public static int JobID => Volatile.Read(ref _jobId);
    public int QueuedJobs => QueueDeserializationJobs.Count;

    [Inject]
    public void Construct(DiContainer diContainer) => DiContainer = diContainer;

    // ---- object factory ----

    public T Create<T>() where T : new() => Create<T>(static () => new T(), null);

    public T Create<T>(Action<T>? initialize) where T : new() => Create(static () => new T(), initialize);

    public T Create<T>(Func<T> create) => Create(create, null);

    public T Create<T>(Func<T> create, Action<T>? initialize)
    {
        var instance = create();
        if (instance is not null) DiContainer?.Inject(instance);
        initialize?.Invoke(instance);
        return instance;
    }

    // ---- settings ----

    public DIContactResolver ContractResolver => mContractResolver ??= Create(() => new DIContactResolver(), r =>
    {
        // Made without a container (tests, tools) it still knows its manager.
        r.SerializationManager ??= this;
        r.DiContainer ??= DiContainer;
    });

    /// <summary>The configuration graph: "$id"/"$ref" identity, "$type" where the class differs from the declared type.</summary>
    public JsonSerializerSettings DefaultSerializerSetting => mDefaultSerializerSetting ??= MakeSettings(graph: true);

    /// <summary>The player state: the same without ids; a member that would close a loop is left out.</summary>
    public JsonSerializerSettings StateSerializerSetting => mStateSerializerSetting ??= MakeSettings(graph: false);

    /// <summary>The reader's form of a setting. Defaults are left out when writing, but a value the text does give
    /// is always read: "DefaultValueHandling.Ignore" alone would skip an explicit 0 or false in a text and keep
    /// whatever the constructor set instead.</summary>
    private JsonSerializerSettings ReadForm(JsonSerializerSettings settings)
    {
        if (ReferenceEquals(settings, DefaultSerializerSetting)) return mDefaultReadSetting ??= MakeSettings(graph: true, DefaultValueHandling.Include);
        if (ReferenceEquals(settings, StateSerializerSetting)) return mStateReadSetting ??= MakeSettings(graph: false, DefaultValueHandling.Include);
        return settings;
    }

    private JsonSerializerSettings MakeSettings(bool graph, DefaultValueHandling defaults = DefaultValueHandling.Ignore) => new()
    {
        PreserveReferencesHandling = graph ? PreserveReferencesHandling.Objects : PreserveReferencesHandling.None,
        ReferenceLoopHandling = graph ? ReferenceLoopHandling.Serialize : ReferenceLoopHandling.Ignore,
        TypeNameHandling = TypeNameHandling.Auto,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = SerializationTypeBinder.Instance,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        DefaultValueHandling = defaults,
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
        ContractResolver = ContractResolver,
        ReferenceResolverProvider = static () => new CustomReferenceResolver(SerializationOperation.Current),
        Converters = { new EntitySettingReferenceConverter(this), new ReactivePropertyConverter() },
        MaxDepth = 256,
    };

    // ---- creation collectors ----

    public IDisposable CollectCreationType<T>(Action<T> callback)
    {
        var collector = new CollectTypeParameter<T>(callback);
        lock (CollectionProcessor) CollectionProcessor.Add(collector);
        return new Tarnwicks.Utils.DisposableAction(() =>
        {
            lock (CollectionProcessor) CollectionProcessor.Remove(collector);
        });
    }

    /// <summary>Offers a created object to the collectors in force: those registered here, then those of the reading
    /// running on this thread.</summary>
    public void ProcessCreatedType(object element)
    {
        ICollectTypeParameter[] global;
        lock (CollectionProcessor) global = CollectionProcessor.Count == 0 ? Array.Empty<ICollectTypeParameter>() : CollectionProcessor.ToArray();
        var type = element.GetType();
        foreach (var c in global)
            if (c.SubType.IsAssignableFrom(type)) c.Trigger(element);
        var operation = SerializationOperation.Current;
        if (operation is null || operation.Collectors.Count == 0) return;
        foreach (var c in operation.Collectors.ToArray())
            if (c.SubType.IsAssignableFrom(type)) c.Trigger(element);
    }

    // ---- manager-bound JSON work ----

    public string JsonSerialize(object? element, IGraphContainer? graph = null, JsonSerializerSettings? settings = null)
    {
        var operation = new SerializationOperation(graph);
        using var _ = operation.Enter();
        return JsonConvert.SerializeObject(element, settings ?? DefaultSerializerSetting);
    }

    /// <summary>Reads the text into a new root made by <see cref="Create{T}()"/>. The root hears of every object created
    /// inside it through the containers it implements; all of that ends with the reading, also when it fails.</summary>
    public T JsonDeserialize<T>(string json, IGraphContainer? graph = null, JsonSerializerSettings? settings = null) where T : new()
    {
        var operation = new SerializationOperation(graph);
        using var _ = operation.Enter();
        var root = Create<T>();
        if (root is IGraphContainer container) operation.AddReferenceCallBack = container.AddReference;
        if (root is IInitializableContainer initializables) operation.Collectors.Add(new CollectTypeParameter<IInitializable>(initializables.AddInitializable));
        if (root is IDisposableContainer disposables) operation.Collectors.Add(new CollectTypeParameter<IDisposable>(disposables.AddDisposable));
        if (root is IPrestigableContainer prestigables) operation.Collectors.Add(new CollectTypeParameter<IPrestigableSetting>(prestigables.AddPrestigable));

        var serializer = JsonSerializer.Create(ReadForm(settings ?? DefaultSerializerSetting));
        using var reader = new JsonTextReader(new StringReader(json));
        serializer.Populate(reader, root!);
        // Anything after the top-level value means the text is not what it claims to be.
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException($"Additional text after the JSON value. Path '{reader.Path}', line {reader.LineNumber}, position {reader.LinePosition}.",
                reader.Path, reader.LineNumber, reader.LinePosition, null);
        return root;
    }

    /// <summary>Queues a reading and waits for it. A text that cannot be read gives none (the error is logged); a
    /// cancellation by the caller ends the wait with a cancellation.</summary>
    public Task<T?> JsonDeserializeAsync<T>(string tag, string json, CancellationToken token, IGraphContainer? graph = null,
        JsonSerializerSettings? settings = null) where T : class, new()
    {
        var id = Interlocked.Increment(ref _jobId);
        var job = Create(() => new DeserializationJob<T>());
        job.SerializationManager ??= this;
        job.Setup(tag, id, json, graph, settings, token);
        QueueDeserializationJobs.Enqueue(job);
        return job.WaitAsync();
    }

    protected override void Update() => ExecuteNextJob();

    public void ExecuteNextJob()
    {
        if (CurrentJob is not null)
        {
            if (!CurrentJob.IsCompleted) return;
            CurrentJob = null;
        }
        if (QueueDeserializationJobs.Count == 0) return;
        var job = CurrentJob = QueueDeserializationJobs.Dequeue();
        if (job.IsCompleted) return;
        if (job.CallerCancellationToken.IsCancellationRequested)
        {
            // Never run, but retired, so the queue goes on with the next job.
            job.Retire();
            return;
        }
        var lifetime = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
        job.Run(lifetime).ForgetWithException(true);
    }

    // ---- static operations ----

    public static JsonSerializerSettings PlainSettings() => new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        PreserveReferencesHandling = PreserveReferencesHandling.None,
    };

    /// <summary>Plain settings that honour "$type" on every object, through the game's binder only.</summary>
    public static JsonSerializerSettings PlainTypedSettings() => new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.Objects,
        SerializationBinder = SerializationTypeBinder.Instance,
    };

    public static string JsonSerializeStatic(object? value, JsonSerializerSettings? settings = null) =>
        JsonConvert.SerializeObject(value, settings ?? PlainSettings());

    public static T? JsonDeserializeStatic<T>(string json, JsonSerializerSettings? settings = null) =>
        JsonConvert.DeserializeObject<T>(json, settings ?? PlainSettings());

    public static Task<(string? Text, Exception? Error)> JsonSerializeStaticAsync(object? value, CancellationToken token) =>
        Pair(() => JsonSerializeStatic(value, PlainSettings()), token);

    public static Task<(T? Value, Exception? Error)> JsonDeserializeStaticAsync<T>(string json, JsonSerializerSettings? settings, CancellationToken token) =>
        Pair(() => JsonDeserializeStatic<T>(json, settings), token);

    public static Task<(T? Value, Exception? Error)> JsonDeserializeStaticAsync<T>(string json, CancellationToken token) =>
        Pair(() => JsonDeserializeStatic<T>(json, PlainTypedSettings()), token);

    private static async Task<(T? Value, Exception? Error)> Pair<T>(Func<T> work, CancellationToken token)
    {
        try { return (await AsyncExtensions.RunOnThreadPool(work, token), null); }
        catch (OperationCanceledException) { throw; }
        catch (Exception e) { return (default, e); }
    }

    public static Task<bool> IsValidJsonAsync(string? json, CancellationToken token) =>
        AsyncExtensions.RunOnThreadPool(() => IsValidJson(json), token);

    public static bool IsValidJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            if (json.StartsWith('{') && json.EndsWith('}')) { JToken.Parse(json); return true; }
            if (json.StartsWith('[') && json.EndsWith(']')) { JArray.Parse(json); return true; }
        }
        catch (JsonException) { }
        return false;
    }
}

public interface IDeserializationJob
{
    bool IsCompleted { get; }
    CancellationToken CallerCancellationToken { get; }
    Task Run(CancellationToken token);

    /// <summary>Ends the job without a result (its caller cancelled).</summary>
    void Retire();
}

/// <summary>One queued reading.</summary>
public class DeserializationJob<T> : IDeserializationJob where T : class, new()
{
    private readonly TaskCompletionSource<T?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _retired;

    public string? Tag;
    public int JobID;
    public string? Content;
    public IGraphContainer? ReferenceResolver;
    public JsonSerializerSettings? SerializerSetting;
    public CancellationToken CallerCancellationToken { get; private set; }
    public SerializationManager? SerializationManager;
    public readonly ReactiveProperty<(bool Completed, T? Value)> Result = new((false, null));

    [Inject]
    public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

    public bool IsCompleted => _retired || Result.Value.Completed;

    public void Setup(string tag, int id, string json, IGraphContainer? graph, JsonSerializerSettings? settings, CancellationToken token)
    {
        Tag = tag;
        JobID = id;
        Content = json;
        ReferenceResolver = graph;
        SerializerSetting = settings;
        CallerCancellationToken = token;
    }

    public Task<T?> WaitAsync() => _done.Task.WaitAsync(CallerCancellationToken);

    public async Task Run(CancellationToken token)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(CallerCancellationToken, token);
        try
        {
            if (linked.IsCancellationRequested) { Retire(); return; }
            T? value = null;
            var manager = SerializationManager!;
            var json = Content ?? string.Empty;
            var graph = ReferenceResolver;
            var settings = SerializerSetting;
            try { value = await AsyncExtensions.RunOnThreadPool(() => manager.JsonDeserialize<T>(json, graph, settings), linked.Token); }
            catch (OperationCanceledException) when (linked.IsCancellationRequested) { Retire(); return; }
            catch (JsonReaderException e) { Debugger.LogError("SerializationManager", "[Job]", JobID, Tag, e.LineNumber, e.LinePosition, e.Path); }
            catch (Exception e) { Debugger.LogError("SerializationManager", "[Job]", JobID, Tag, MessageChain(e)); }
            if (linked.IsCancellationRequested) { Retire(); return; }
            Result.Value = (true, value);
            _done.TrySetResult(value);
        }
        finally
        {
            Content = null;
            ReferenceResolver = null;
            SerializerSetting = null;
        }
    }

    /// <summary>The message with those of its causes: the reader wraps the real reason (a duplicate id) inside.</summary>
    private static string MessageChain(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) text += " ---> " + inner.Message;
        return text;
    }

    public void Retire()
    {
        _retired = true;
        _done.TrySetCanceled();
    }
}
