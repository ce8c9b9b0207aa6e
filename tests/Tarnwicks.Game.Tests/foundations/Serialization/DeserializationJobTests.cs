using Tarnwicks.Serialization;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public sealed class DeserializationJobTests : IDisposable
{
    private readonly SerializationScope _s = new();
    private SerializationManager M => _s.Manager;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Jobs_get_increasing_ids_and_run_one_after_the_other()
    {
        var first = M.JsonDeserializeAsync<TestConfig>("Config:Compile", "{\"a\":{\"Cost\":1}}", CancellationToken.None);
        var id = SerializationManager.JobID;
        var second = M.JsonDeserializeAsync<TestConfig>("JsonToPlayerState", "{\"a\":{\"Cost\":2}}", CancellationToken.None);
        Assert.Equal(id + 1, SerializationManager.JobID);
        Assert.Equal(2, M.QueuedJobs);

        _s.Scope.FramesUntil(() => first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.Equal((1, 2), (_s.Scope.Await(first)!.a!.Cost, _s.Scope.Await(second)!.a!.Cost));
    }

    [Fact]
    public void A_syntax_error_logs_the_job_line_and_gives_none()
    {
        var task = M.JsonDeserializeAsync<TestConfig>("Main:Compile", "{\n  \"a\": {\"Cost\": 1,,}\n}", CancellationToken.None);
        var id = SerializationManager.JobID;
        Assert.Null(_s.Scope.Await(task));
        var line = Assert.Single(_s.Scope.Log.Lines).Line;
        Assert.Equal($"[Error] [SerializationManager] -  | [Job] | {id} | Main:Compile | 2 | 18 | a.Cost", line);
    }

    [Fact]
    public void Other_reading_errors_log_their_message()
    {
        var task = M.JsonDeserializeAsync<TestConfig>("Dup", "{\"a\":{\"$id\":\"1\"},\"b\":{\"$id\":\"1\"}}", CancellationToken.None);
        Assert.Null(_s.Scope.Await(task));
        var line = Assert.Single(_s.Scope.Log.Lines).Line;
        Assert.StartsWith($"[Error] [SerializationManager] -  | [Job] | {SerializationManager.JobID} | Dup | ", line);
        Assert.Contains("A different value already has the Id '1'.", line);
    }

    [Fact]
    public void A_cancelled_job_is_retired_unlogged_and_the_queue_moves_on()
    {
        using var cts = new CancellationTokenSource();
        var cancelled = M.JsonDeserializeAsync<TestConfig>("Gone", "{}", cts.Token);
        var next = M.JsonDeserializeAsync<TestConfig>("Next", "{\"a\":{\"Cost\":3}}", CancellationToken.None);
        cts.Cancel();
        _s.Scope.FramesUntil(() => cancelled.IsCompleted && next.IsCompleted);
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(3, _s.Scope.Await(next)!.a!.Cost);
        Assert.Empty(_s.Scope.Log.Lines);
    }
}
