using System.Diagnostics;
using Game.Audio;
using Game.Platformer.Motor;

namespace Bench;

/// <summary>What making the sounds costs, once per process: every effect sound, then each music loop (made when a level with it loads).</summary>
public sealed class SoundBenchmark : IBenchmark
{
    public string Name => "sounds";

    public void Run()
    {
        var t0 = Stopwatch.GetTimestamp();
        foreach (var kind in Enum.GetValues<EffectSoundKind>()) GameSounds.Clip(kind);
        Console.WriteLine($"all {Enum.GetValues<EffectSoundKind>().Length} effect sounds: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
        foreach (var name in MusicTracks.Names)
        {
            t0 = Stopwatch.GetTimestamp();
            var clip = MusicTracks.Get(name)!;
            Console.WriteLine($"music \"{name}\": {clip.Length:F1} s of sound, {clip.Samples.Length * 4 / 1024} KiB, made in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
        }
    }
}
