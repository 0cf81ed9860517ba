namespace HenLens.Engine;

/// <summary>
/// The one way work leaves the main thread. Every job has a name and the lifetime token of whoever waits for it;
/// its failure is always observed: logged here (Debug when someone awaits the job and decides what the user sees,
/// Error when nobody does), never left to surface as an unobserved task exception.
/// What runs here touches no component, graphic or scene object: it reads and writes files, parses, builds records,
/// decodes; the result comes back to the main thread through the await.
/// </summary>
public static class Worker
{
    /// <summary>Runs <paramref name="work"/> on a worker; the task ends with its result or its failure.</summary>
    public static Task<T> Run<T>(string what, Func<T> work, CancellationToken token) => Observed(Task.Run(work, token), what);

    public static Task Run(string what, Action work, CancellationToken token) => Observed(Task.Run(work, token), what);

    public static Task<T> Run<T>(string what, Func<Task<T>> work, CancellationToken token) => Observed(Task.Run(work, token), what);

    public static Task Run(string what, Func<Task> work, CancellationToken token) => Observed(Task.Run(work, token), what);

    /// <summary>Starts work nobody awaits (a server's accept loop, a clean-up): a failure is logged as an error.</summary>
    public static void Start(string what, Func<Task> work, CancellationToken token = default) => Task.Run(work, token).Forget(what);

    public static void Start(string what, Action work, CancellationToken token = default) => Task.Run(work, token).Forget(what);

    /// <summary>
    /// A dedicated background thread for a loop that blocks (a process's pipe, an audio pump): named, and its
    /// failure logged instead of ending the process.
    /// </summary>
    public static Thread StartThread(string what, Action loop)
    {
        var thread = new Thread(() =>
        {
            try { loop(); }
            catch (Exception e) { Log.Error($"Worker thread failed ({what}): {e}"); }
        }) { IsBackground = true, Name = what };
        thread.Start();
        return thread;
    }

    static T Observed<T>(T task, string what) where T : Task
    {
        if (task.IsCompleted) Note(task, what);
        else task.ContinueWith(t => Note(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    static void Note(Task t, string what)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (e is OperationCanceledException) return;
        Log.Debug($"Worker failed ({what}): {e.GetType().Name}: {e.Message}");
    }
}
