namespace Gubbo.Engine;

/// <summary>
/// Reads the outcome of background work from frame code without ever blocking: frame code polls a task each frame
/// and takes its result only once it has finished.
/// </summary>
public static class TaskResults
{
    /// <summary>
    /// True with the result when the task ran to completion; false while it runs, and false with the error when it
    /// failed or was cancelled. Never waits.
    /// </summary>
    public static bool TryTake<T>(this Task<T> task, out T result, out Exception? error)
    {
        result = default!;
        error = null;
        if (!task.IsCompleted) return false;
        if (task.IsCompletedSuccessfully)
        {
            // Finished: reading the result returns at once.
#pragma warning disable RS0030 // banned elsewhere because it blocks; here the task has completed
            result = task.Result;
#pragma warning restore RS0030
            return true;
        }
        error = task.Exception?.GetBaseException() ?? new OperationCanceledException("The work was cancelled");
        return false;
    }
}
