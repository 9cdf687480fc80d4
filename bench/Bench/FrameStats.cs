/*
 * Times consecutive frames of a runtime that the caller has already warmed up, and formats the
 * result for the benchmarks' console lines.
 */
using System.Diagnostics;
using Engine.Core;

namespace Bench;

/// <summary>Times a run of headless frames: median and 95th percentile, and bytes allocated per frame.</summary>
internal readonly record struct FrameStats(double MedianMs, double P95Ms, double BytesPerFrame)
{
    /// <summary>
    /// Needs at least one frame, as the sorted times are indexed: 1,000 frames read entries 500 and
    /// 950. The callback runs inside the timed span, so its time and allocations count too.
    /// </summary>
    public static FrameStats Measure(Runtime runtime, int frames, Action? beforeEachFrame = null)
    {
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            beforeEachFrame?.Invoke();
            runtime.Frame(1 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new FrameStats(times[frames / 2], times[frames * 95 / 100], allocated / (double)frames);
    }

    public override string ToString() => $"median {MedianMs:F3} ms/frame, p95 {P95Ms:F3} ms, {BytesPerFrame:F1} B allocated/frame";
}
