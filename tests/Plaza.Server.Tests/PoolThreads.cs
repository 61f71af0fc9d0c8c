using System.Runtime.CompilerServices;

namespace Plaza.Server.Tests;

/// <summary>
/// The tests run side by side and block their threads on sockets and sleeps; a relay's report to its backend
/// completes on the thread pool, so the pool starts wide enough that the report never waits for it to grow.
/// </summary>
internal static class PoolThreads
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}
