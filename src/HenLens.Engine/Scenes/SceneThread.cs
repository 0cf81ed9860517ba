namespace HenLens.Engine;

/// <summary>
/// Scene objects belong to the thread of the player that runs their scene: a change from any other thread would race
/// the frame (layout, drawing, the live lists) and is a bug. The mutators that mark things dirty check it; the check
/// is a field read and a thread id compare, so it is always on.
/// </summary>
internal static class SceneThread
{
    public static void Check(GameObject? go, string what)
    {
        var player = go?.scene?.player;
        if (player == null || player.OwnsCallingThread) return;
        var message = $"{what} of '{go!.name}' was changed on thread {Environment.CurrentManagedThreadId}, not on the thread that runs its scene";
        // Logged as well as thrown: a catch on the way up must not hide the bug.
        Log.Error("Off-thread touch: " + message + Environment.NewLine + Environment.StackTrace);
        throw new OffThreadTouchException(message);
    }
}
