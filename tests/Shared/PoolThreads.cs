using System.Runtime.CompilerServices;

namespace HenLens.Testing;

/// <summary>
/// Tests side by side block pool threads in their waits (a player's start, a process's end); the pool adds threads
/// only slowly, so a test's own small task could wait seconds for one. Enough threads from the start.
/// </summary>
internal static class PoolThreads
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
