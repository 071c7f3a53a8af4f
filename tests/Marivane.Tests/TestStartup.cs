using System.Runtime.CompilerServices;

namespace Marivane.Tests;

static class TestStartup
{
    /// <summary>
    /// The suite runs many CPU-bound games side by side on the thread pool, while the bus tests
    /// wait on replies whose continuations need a pool thread too. The pool adds threads slowly
    /// once its minimum is used up, so under a full suite such a reply could wait for seconds;
    /// a higher minimum keeps a thread free for it.
    /// </summary>
#pragma warning disable CA2255 // a test assembly's own start-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RaiseThreadPoolMinimum()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Environment.ProcessorCount * 4;
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
