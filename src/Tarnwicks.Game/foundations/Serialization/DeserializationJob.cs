/*
 * Carries one queued reading from Setup to its end. Construct and Setup must come before Run,
 * which uses the manager, content and settings they store. Run ends in one of two ways: it
 * publishes through Result, or it retires the job and completes Retired, so a waiter has to watch
 * both.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Serialization;

public interface IDeserializationJob
{
    bool IsCompleted { get; }
    CancellationToken CallerCancellationToken { get; }
    Task Run(CancellationToken token);
    /// <summary>Retires a job whose caller gave up, so the queue moves on.</summary>
    void Retire();
}

/// <summary>One queued reading: runs its reading step on the thread pool and publishes (completed, value).</summary>
public sealed class DeserializationJob<T> : IDeserializationJob where T : new()
{
    public string Tag { get; private set; } = string.Empty;
    public int JobID { get; private set; }
    public string? Content { get; private set; }
    public IGraphContainer? ReferenceResolver { get; private set; }
    public JsonSerializerSettings? SerializerSetting { get; private set; }
    public CancellationToken CallerCancellationToken { get; private set; }
    public ReactiveProperty<(bool Completed, T? Value)> Result { get; } = new((false, default));
    public SerializationManager SerializationManager { get; private set; } = null!;
    private bool _retired;

    /// <summary>
    /// A retired job counts as completed although its Result still says false.
    /// </summary>
    public bool IsCompleted => Result.Value.Completed || _retired;

    public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

    public void Setup(string tag, int jobId, string content, IGraphContainer? graph, JsonSerializerSettings? settings, CancellationToken token)
    {
        Tag = tag;
        JobID = jobId;
        Content = content;
        ReferenceResolver = graph;
        SerializerSetting = settings;
        CallerCancellationToken = token;
    }

    /// <summary>
    /// Continuations run asynchronously, so a waiter's code does not run inside the call to Retire.
    /// </summary>
    private readonly TaskCompletionSource mRetired = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends when the job was given up without publishing a value (its caller or the application stopped it,
    /// or its run failed), so that whoever waits for the value is not left waiting.</summary>
    public Task Retired => mRetired.Task;

    public void Retire()
    {
        // The flag is set before the signal, so whoever Retired wakes already sees IsCompleted as
        // true. A second call changes nothing.
        _retired = true;
        Release();
        mRetired.TrySetResult();
    }

    public async Task Run(CancellationToken token)
    {
        // Either token, the caller's or the runner's, stops the job.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(CallerCancellationToken, token);
        var ct = linked.Token;
        if (ct.IsCancellationRequested) { Retire(); return; }
        T? value = default;
        // The reading step captures these locals, not the properties, because Retire may clear the
        // properties while the pool thread is still at work.
        var content = Content!;
        var graph = ReferenceResolver;
        var settings = SerializerSetting;
        try
        {
            value = await Tarnwicks.Extension.AsyncExtensions.RunOnThreadPool(
                () => SerializationManager.JsonDeserialize<T>(content, graph, settings), ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Only a cancellation of the linked token retires the job here; any other
            // OperationCanceledException falls to the general catch below.
            Retire();
            return;
        }
        catch (JsonReaderException e)
        {
            // Malformed JSON is logged with its position, and the job still publishes (true,
            // default), so the waiter is released.
            Tarnwicks.Diagnostics.Debugger.LogError("SerializationManager", "[Job]", JobID, Tag, e.LineNumber, e.LinePosition, e.Path);
            value = default;
        }
        catch (Exception e)
        {
            Tarnwicks.Diagnostics.Debugger.LogError("SerializationManager", "[Job]", JobID, Tag, e.Message);
            value = default;
        }
        // A cancellation that arrives as the reading ends still wins: the value is dropped and the
        // job retires.
        if (ct.IsCancellationRequested) { Retire(); return; }
        Result.Value = (true, value);
        Release();
    }

    private void Release()
    {
        // Lets the text and graph be collected while a waiter still holds the finished job; Tag
        // and JobID stay readable.
        Content = null;
        ReferenceResolver = null;
        SerializerSetting = null;
    }
}
