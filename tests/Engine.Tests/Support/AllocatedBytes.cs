namespace Engine.Tests.Support;

/// <summary>Counts what a piece of code allocates on the calling thread.</summary>
public static class AllocatedBytes
{
    /// <summary>
    /// The fewest bytes <paramref name="run"/> allocated over several runs. A collection started by another
    /// thread mid-run can charge this thread with the unused rest of its allocation buffer (up to 8 KB) once;
    /// a real per-frame allocation shows in every run.
    /// </summary>
    public static long Fewest(Action run, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
