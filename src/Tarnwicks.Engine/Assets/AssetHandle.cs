using System.Runtime.CompilerServices;

namespace Tarnwicks.Engine.Assets;

public enum AssetOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>One load operation of the asset system. Awaiting it gives the result or the load's error; releasing it
/// gives back what it holds (once; later releases do nothing).</summary>
public abstract class AssetOperationHandle
{
    private Action? _release;

    protected AssetOperationHandle(Action? release) => _release = release;

    /// <summary>How far a download has come, 0 to 1 (1 once it succeeded); 0 for operations that report nothing.</summary>
    public float PercentComplete => BaseTask.IsCompletedSuccessfully ? 1f : Math.Clamp(Percent?.Value ?? 0f, 0f, 1f);

    internal PercentReport? Percent { get; init; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    public abstract Task BaseTask { get; }
    public bool IsDone => BaseTask.IsCompleted;

    public AssetOperationStatus Status => !BaseTask.IsCompleted ? AssetOperationStatus.None
        : BaseTask.IsCompletedSuccessfully ? AssetOperationStatus.Succeeded : AssetOperationStatus.Failed;

    public Exception? OperationException => BaseTask.IsFaulted ? BaseTask.Exception?.GetBaseException()
        : BaseTask.IsCanceled ? new TaskCanceledException(BaseTask) : null;

    public bool Release()
    {
        if (!IsValid) return false;
        IsValid = false;
        var release = _release;
        _release = null;
        release?.Invoke();
        return true;
    }
}

/// <summary>Keeps the last progress a running operation reported, and passes it on to the caller's own progress.</summary>
internal sealed class PercentReport(IProgress<float>? next) : IProgress<float>
{
    public float Value { get; private set; }

    public void Report(float value)
    {
        Value = value;
        next?.Report(value);
    }
}

public sealed class AssetHandle<T> : AssetOperationHandle
{
    internal AssetHandle(Task<T> task, Action? release) : base(release) => Task = task;

    public Task<T> Task { get; }
    public override Task BaseTask => Task;

    /// <summary>The loaded value; default until the load has succeeded.</summary>
    public T? Result => Task.IsCompletedSuccessfully ? Task.Result : default;

    public TaskAwaiter<T> GetAwaiter() => Task.GetAwaiter();
}
