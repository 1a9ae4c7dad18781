using System.Runtime.CompilerServices;

namespace Chuhan.Game.Tests;

internal static class TestThreadPool
{
    /// <summary>
    /// Many test classes run at once and several pump their main thread while a job, an engine thread or a
    /// loopback server works; a pool that grows one thread at a time would then starve those helpers long
    /// enough to hit a real network time-out.
    /// </summary>
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
