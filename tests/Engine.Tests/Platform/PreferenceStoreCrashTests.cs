using System.Diagnostics;
using Engine.Platform;
using Xunit;

namespace Engine.Tests.Platform;

/// <summary>
/// Kills a process that is rewriting a preference file, at random moments, and checks that what it leaves
/// is always one complete write. Each worker keeps one file across its runs, so every run also starts
/// from the previous kill's leftovers.
/// </summary>
public class PreferenceStoreCrashTests
{
    private const int Seed = 20_240_917;
    private const int Workers = 4;
    private const int RunsPerWorker = 25;
    private const int MaxDelayMs = 30;

    // Must match tests/PrefsWriter/Program.cs: eight digits of the generation, repeated.
    private const int ChunkLength = 8;
    private const int PayloadRepeats = 32 * 1024;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_the_old_or_the_new_values()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter", "Emberpath.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} is missing; the test project copies it there when it builds.");
        using var temp = new TempFolder();

        int[] killsDuringAWrite = await Task.WhenAll(Enumerable.Range(0, Workers)
            .Select(worker => Task.Run(() => RunWorker(writer, Path.Combine(temp.Path, $"worker{worker}"), worker))));

        // Without this the test could pass by only ever killing the writer between two writes.
        Assert.True(killsDuringAWrite.Sum() > 0, "No kill landed while a temporary file was being written.");
    }

    private static async Task<int> RunWorker(string writer, string folder, int worker)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        var random = new Random(Seed + worker);
        int completed = 0;
        int killsDuringAWrite = 0;

        for (int run = 0; run < RunsPerWorker; run++)
        {
            string where = $"worker {worker}, run {run}, seed {Seed + worker}";
            await KillWhileWriting(writer, path, random.Next(MaxDelayMs), where);

            if (Directory.EnumerateFiles(folder, "*.tmp").Any())
                killsDuringAWrite++;

            var errors = new List<string>();
            var store = new PreferenceStore(path, errors.Add);
            Assert.True(errors.Count == 0, $"{where}: {string.Join(" | ", errors)}");

            // The writer announced itself only after a whole generation past `completed` was saved.
            int generation = store.GetInt("gen", -1);
            Assert.True(generation > completed, $"{where}: gen is {generation} but {completed + 1} had been saved");
            int payloadGeneration = PayloadGeneration(store.GetString("payload"), where);
            Assert.True(payloadGeneration == generation || payloadGeneration == generation + 1,
                $"{where}: payload of generation {payloadGeneration} beside gen {generation}");

            Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp"));
            completed = generation;
        }
        return killsDuringAWrite;
    }

    private static async Task KillWhileWriting(string writer, string path, int delayMs, string where)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        using var process = Process.Start(start)!;
        try
        {
            Task<string> errorOutput = process.StandardError.ReadToEndAsync();
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout);
            if (line != "ready")
            {
                await process.WaitForExitAsync();
                Assert.Fail($"{where}: writer printed '{line}' and exited with {process.ExitCode}: {await errorOutput}");
            }

            await Task.Delay(delayMs);
            if (process.HasExited)
                Assert.Fail($"{where}: writer stopped by itself with {process.ExitCode}: {await errorOutput}");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>The generation a payload was written for; fails on anything stitched together from two writes.</summary>
    private static int PayloadGeneration(string payload, string where)
    {
        Assert.True(payload.Length == ChunkLength * PayloadRepeats, $"{where}: payload has {payload.Length} characters");
        ReadOnlySpan<char> first = payload.AsSpan(0, ChunkLength);
        for (int offset = ChunkLength; offset < payload.Length; offset += ChunkLength)
        {
            if (!payload.AsSpan(offset, ChunkLength).SequenceEqual(first))
                Assert.Fail($"{where}: payload starts with {first} but has {payload.AsSpan(offset, ChunkLength)} at {offset}");
        }
        return int.Parse(first);
    }

    // The same host that runs the tests, so the writer gets the runtime the engine was built for.
    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return "dotnet";
    }
}
