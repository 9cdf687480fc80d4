namespace Tests.Shared;

/// <summary>Measures what code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes one run of <paramref name="work"/> allocated over <paramref name="rounds"/>
    /// rounds (every round runs). Code that allocates does so in every round; a one-off of the
    /// runtime's own (lazy set-up on a loaded machine) does not, so the quietest round is the measure.
    /// </summary>
    public static long Quietest(int rounds, Action work)
    {
        var quietest = long.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return quietest;
    }
}
