namespace Zendra.Tests.Shared;

/// <summary>
/// What steady work allocates on the calling thread. On a busy machine the runtime's background
/// work (optimised code arriving, type loading on a first late path) can land inside one measured
/// window and count a few kilobytes the work itself never asks for; work that really allocates does
/// so in every window. So a window that allocates is measured again, a bounded number of times, with
/// a short pause for the background work to finish.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>Bytes the last of up to <paramref name="windows"/> runs of <paramref name="work"/> allocated; 0 as soon as one run allocates nothing.</summary>
    public static long Measure(Action work, int windows = 5)
    {
        long allocated = 0;
        for (var i = 0; i < windows; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0)
            {
                return 0;
            }

            Thread.Sleep(200);
        }

        return allocated;
    }
}
