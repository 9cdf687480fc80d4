using System.Diagnostics;

namespace Bench;

/// <summary>
/// A benchmark whose variants each need a fresh window: raylib keeps a window's settings (its
/// multisampling among them) for the next window of the same process, so each variant runs in a
/// process of its own and the parent prints what the children print.
/// </summary>
public interface IWindowVariants : IBenchmark
{
    /// <summary>Measures one variant in this process and prints its line.</summary>
    void RunVariant(string variant);
}

internal static class WindowVariants
{
    public const string Flag = "--variant";

    /// <summary>Runs `variant` of `bench` in a child process, relaying its output; false when it failed.</summary>
    public static bool Run(IBenchmark bench, string variant)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(WindowVariants).Assembly.Location);
        }

        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(bench.Name);
        start.ArgumentList.Add(variant);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("cannot start a benchmark process");
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null) Console.WriteLine(line);
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine($"{variant}: the benchmark process failed (exit {child.ExitCode})");
        return child.ExitCode == 0;
    }
}
