namespace Prismhop.Testing;

/// <summary>
/// Counts the bytes the code under test allocates on this thread. A collection started by another
/// thread retires this thread's allocation buffer and can shift its count by up to the buffer's
/// unused rest (a few KB) though nothing was allocated, so runs during which a collection happened
/// are left out and the rest are summed; background collections, which show no count while they
/// run, are switched off in the test projects. Other threads' allocations never count.
/// </summary>
public static class AllocationMeter
{
    /// <summary>Runs <paramref name="run"/> for 0..<paramref name="runs"/>-1 and returns the bytes allocated by the runs that saw no collection.</summary>
    public static long Bytes(int runs, Action<int> run) => Bytes(runs, run, out _);

    public static long Bytes(int runs, Action<int> run, out int measured)
    {
        long total = 0;
        measured = 0;
        for (int i = 0; i < runs; i++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run(i);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (GC.CollectionCount(0) != collections) continue;
            total += after - before;
            measured++;
        }
        // A machine so busy that most runs saw a collection measured too little to tell.
        if (measured < runs / 2) throw new InvalidOperationException($"only {measured} of {runs} runs could be measured");
        return total;
    }
}
