namespace Pilgrimage.Platform.Engine;

/// <summary>A task's outcome, seen on the main thread: done, and then either a result or an error.</summary>
public sealed class TaskOperation<T> : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    public T? Result { get; private set; }
    public Exception? Error { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    internal void Complete(T result)
    {
        Result = result;
        Progress = 1;
        IsDone = true;
    }

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
    }
}
