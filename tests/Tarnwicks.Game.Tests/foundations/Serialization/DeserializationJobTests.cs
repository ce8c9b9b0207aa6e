/*
 * Checks the queued side of SerializationManager: JsonDeserializeAsync puts a job in the queue and
 * returns a task, and ExecuteNextJob takes the work up. A test queues its texts, then steps engine
 * frames through Pump until the task it waits for has completed. A job ends with the object read,
 * with null and one "[Job]" log line, or as a cancelled task. JobID is static, so the tests
 * compare it with a number read beforehand or take it right after queueing.
 */
using Tarnwicks.Serialization;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class DeserializationJobTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly SerializationManager _manager = new();

    public DeserializationJobTests()
    {
        GameTypeBinder.Instance.RegisterAssembly(typeof(DeserializationJobTests).Assembly);
        _manager.Construct(inject: null);
        _scope.E.FrameProvider.GetFrameCount(); // the engine drives the queue through the test loop below
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// ExecuteNextJob runs inside the frame condition and before until is asked, so a job waiting
    /// behind another is taken up on a later check without the test asking for it.
    /// </summary>
    private void Pump(Func<bool> until) => _scope.FramesUntil(() => { _manager.ExecuteNextJob(); return until(); });

    /// <summary>Runs a job that cannot be read: it yields none and logs one job line, returned with the job's number.</summary>
    private async Task<(int Id, string Line)> FailedJob(string json)
    {
        var task = _manager.JsonDeserializeAsync<TestConfig>("Loader:Compile", json, CancellationToken.None);
        // The counter rises by one with each queued call, so it must be read before another job is
        // queued to give this job's number.
        var id = SerializationManager.JobID;
        Pump(() => task.IsCompleted);
        Assert.Null(await task);
        return (id, Assert.Single(_scope.Log.Lines, l => l.Line.Contains("[Job]")).Line);
    }

    [Fact]
    public async Task Jobs_run_one_at_a_time_in_order()
    {
        var before = SerializationManager.JobID;
        var first = _manager.JsonDeserializeAsync<TestConfig>("first", """{"$id":"1","a":{"$id":"2","name":"one"}}""", CancellationToken.None);
        var second = _manager.JsonDeserializeAsync<TestConfig>("second", """{"$id":"1","a":{"$id":"2","name":"two"}}""", CancellationToken.None);
        // Numbers are given when a job is queued, not when it runs: two calls add 2 before
        // anything has been executed.
        Assert.Equal(before + 2, SerializationManager.JobID);
        Assert.Equal(2, _manager.QueueDeserializationJobs.Count);

        _manager.ExecuteNextJob();
        Assert.Single(_manager.QueueDeserializationJobs); // the second waits for the first to publish
        Pump(() => first.IsCompleted);
        // Pump stops at the first check that finds the first task complete, so the second job must
        // still be unfinished here.
        Assert.False(second.IsCompleted);
        Pump(() => second.IsCompleted);
        Assert.Equal("one", (await first)!.A!.Name);
        Assert.Equal("two", (await second)!.A!.Name);
    }

    [Fact]
    public async Task A_syntax_error_logs_the_job_line_and_yields_none()
    {
        var (id, line) = await FailedJob("{\"$id\":\"1\",\n\"a\":{\"$id\":\"2\",\"lvl\":x}}");
        // Where the reading stopped, field by field: the line, the position in it and the member's path.
        Assert.Equal($"[Error] [SerializationManager] -  | [Job] | {id} | Loader:Compile | 2 | 22 | a.lvl", line);
    }

    [Fact]
    public async Task Any_other_reading_error_logs_the_job_line_with_the_error_s_message_and_yields_none()
    {
        // The syntax is valid, but the root and its member both claim id 1, so the reading fails
        // on the ids.
        var (id, line) = await FailedJob("{\"$id\":\"1\",\"a\":{\"$id\":\"1\"}}");
        var fields = line.Split(" | ");
        Assert.Equal(new[] { "[Error] [SerializationManager] - ", "[Job]", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Loader:Compile" }, fields[..4]);
        // Five fields instead of the seven of a syntax error: the message stands where line,
        // position and path would be.
        Assert.Equal(5, fields.Length);
        Assert.Contains("'1'", fields[4]);
    }

    [Fact]
    public async Task A_job_stopped_by_the_application_ends_its_caller_s_wait_as_a_cancellation_and_the_queue_moves_on()
    {
        using var quitting = new CancellationTokenSource();
        // The caller's own token is None, so the cancellation can come only from
        // ApplicationLifetime.
        quitting.Cancel();
        _manager.ApplicationLifetime = quitting.Token;
        var stopped = _manager.JsonDeserializeAsync<TestConfig>("stopped", """{"$id":"1"}""", CancellationToken.None);
        Pump(() => stopped.IsCompleted);
        Assert.True(stopped.IsCanceled);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stopped);

        // The manager holds this token between jobs, so it is replaced before the next one is
        // queued.
        _manager.ApplicationLifetime = CancellationToken.None;
        var next = _manager.JsonDeserializeAsync<TestConfig>("next", """{"$id":"1","a":{"$id":"2","name":"two"}}""", CancellationToken.None);
        Pump(() => next.IsCompleted);
        Assert.Equal("two", (await next)!.A!.Name);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Line.Contains("[Job]"));
    }

    [Fact]
    public async Task A_cancelled_job_is_retired_and_the_queue_moves_on()
    {
        using var cts = new CancellationTokenSource();
        var cancelled = _manager.JsonDeserializeAsync<TestConfig>("gone", "{}", cts.Token);
        var next = _manager.JsonDeserializeAsync<TestConfig>("next", """{"$id":"1"}""", CancellationToken.None);
        // Both jobs are queued and neither has been executed, so the first is cancelled while it
        // waits. Pumping for the second alone shows that the first does not hold up the queue.
        cts.Cancel();
        Pump(() => next.IsCompleted);
        Assert.True(cancelled.IsCanceled);
        Assert.NotNull(await next);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Line.Contains("[Job]"));
    }
}
