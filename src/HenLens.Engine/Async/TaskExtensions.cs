namespace HenLens.Engine;

public static class TaskExtensions
{
    /// <summary>
    /// Starts work without waiting for it. A failure is written to the debug log; a cancellation
    /// (the owning view went away) is normal and only noted.
    /// </summary>
    public static void Forget(this Task task, string? what = null)
    {
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }
        task.ContinueWith(t => Report(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Report(Task t, string? what)
    {
        if (t.IsCanceled)
        {
            Log.Debug($"Async operation cancelled{Label(what)}");
        }
        else if (t.IsFaulted)
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (e is OperationCanceledException) Log.Debug($"Async operation cancelled{Label(what)}");
            else Log.Error($"Async operation failed{Label(what)}: {e}");
        }
    }

    static string Label(string? what) => string.IsNullOrEmpty(what) ? "" : $" ({what})";
}
