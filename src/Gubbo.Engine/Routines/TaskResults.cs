namespace Gubbo.Engine;

/// <summary>
/// Reading background work from the main thread without blocking it: a routine waits with
/// <c>yield return Wait.Until(() =&gt; task.IsCompleted)</c> (or a component checks <see cref="Task.IsCompleted"/> each
/// frame), then takes the outcome here. Blocking waits on tasks are banned in game and engine code.
/// </summary>
public static class TaskResults
{
    /// <summary>
    /// The result of a task that finished successfully; false (and the default) while it runs or when it failed or was
    /// cancelled. Never waits.
    /// </summary>
    public static bool TryGetResult<T>(this Task<T> task, out T result)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompletedSuccessfully)
        {
            result = default!;
            return false;
        }
#pragma warning disable RS0030 // the task has completed: reading its result cannot block
        result = task.Result;
#pragma warning restore RS0030
        return true;
    }

    /// <summary>Why a finished task failed, in one line; null while it runs or when it succeeded.</summary>
    public static string? FailureMessage(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsFaulted) return task.Exception?.GetBaseException().Message;
        return task.IsCanceled ? "cancelled" : null;
    }
}
