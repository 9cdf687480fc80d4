using System.Diagnostics;
using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// Where the time from launch to the first frame on screen goes: the process's own start (the
/// runtime, loading the code) up to <see cref="Begin"/>, then each stage the host marks. The sum,
/// with the wall-clock time of the first frame, is one quiet line in the log file.
/// </summary>
internal sealed class StartupTimes
{
    private readonly List<(string Stage, double Seconds)> _stages = [];
    private readonly double _beforeBegin;
    private long _last;

    private StartupTimes(double beforeBegin)
    {
        _beforeBegin = beforeBegin;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Starts counting now; what came before is measured from the process's start time, where the system tells it.</summary>
    public static StartupTimes Begin()
    {
        double before;
        try
        {
            using var self = Process.GetCurrentProcess();
            before = Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            before = double.NaN;
        }

        return new StartupTimes(before);
    }

    public void Mark(string stage)
    {
        var now = Stopwatch.GetTimestamp();
        _stages.Add((stage, Stopwatch.GetElapsedTime(_last, now).TotalSeconds));
        _last = now;
    }

    /// <summary>"Startup: the first frame was shown at 12:00:00.123Z, 0.612 s after launch (the process 0.080, ...)".</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var total = double.IsNaN(_beforeBegin) ? 0 : _beforeBegin;
        var parts = new List<string>();
        if (!double.IsNaN(_beforeBegin)) parts.Add(string.Create(c, $"the process {_beforeBegin:0.000}"));
        foreach (var (stage, seconds) in _stages)
        {
            total += seconds;
            parts.Add(string.Create(c, $"{stage} {seconds:0.000}"));
        }

        var at = DateTime.UtcNow.ToString("HH:mm:ss.fff", c);
        return string.Create(c, $"Startup: the first frame was shown at {at}Z UTC, {total:0.000} s after launch ({string.Join(", ", parts)})");
    }
}
