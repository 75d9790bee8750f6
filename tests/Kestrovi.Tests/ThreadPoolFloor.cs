using System.Runtime.CompilerServices;

namespace Kestrovi.Tests;

static class ThreadPoolFloor
{
    // Hundreds of tests run at once in this process, many of them blocking a pool thread while a game plays, beside
    // real servers hosted in the same process. The pool adds threads only slowly once starved, which left
    // a server's keep-alive and its clock ticks waiting past the six seconds after which it cuts a silent player.
    // Starting with enough threads keeps the servers' timing what it is for a player.
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), Math.Max(io, 8 * Environment.ProcessorCount));
    }
}
