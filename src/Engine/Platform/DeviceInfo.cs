using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>What the platform says about the device: its operating system and its memory.</summary>
public sealed record DeviceInfo(string OperatingSystem, int SystemMemorySize)
{
    /// <summary>The machine the game runs on.</summary>
    public static DeviceInfo Current()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        var mb = bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
        return new DeviceInfo(RuntimeInformation.OSDescription, mb);
    }
}

/// <summary>A UTC clock that moves only when told to: expiry rules can then be tested without waiting.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    public ManualTimeProvider()
        : this(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public DateTimeOffset Now { get; set; } = start;

    public void Advance(TimeSpan by) => Now += by;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>UTC time of a deterministic run: a fixed start plus the run's simulated real time.</summary>
public sealed class SimulatedUtcClock(Engine.Core.Clock clock) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(clock.RealtimeAsDouble);
}
