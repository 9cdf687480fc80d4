/*
 * Plays audio clips through raylib and decodes sound files into clips. Attach opens the device and
 * hands it to the runtime's AudioSystem; Play then uploads a clip on first use, picks an idle
 * voice or makes an alias, and returns a handle. A handle is an index into _sounds and _isAlias,
 * which grow together and never shrink, so it stays in range, though a later Play of the same clip
 * may reuse it once its sound is idle. After Close, Play returns -1 and the other playback calls
 * have no effect.
 */
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Audio;

/// <summary>
/// The raylib sound device. Each clip becomes one sound, with aliases (sharing its samples) so
/// one clip can play several times at once. Only used on the window's thread.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Compares clips by reference, so two clips with equal samples get separate sounds. A clip's
    /// first handle is its uploaded sound; the aliases made from it follow.
    /// </summary>
    private readonly Dictionary<AudioClip, List<int>> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _sounds = [];
    private readonly List<bool> _isAlias = [];
    private bool _closed;

    private RaylibAudio()
    {
    }

    /// <summary>Opens the default device; null (and the reason) when there is none.</summary>
    public static RaylibAudio? Open(out string reason)
    {
        // raylib's own warning would repeat the one line the audio system logs.
        NativeLog.Install();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        // The level is global to raylib and becomes Warning here, whatever it was before.
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            reason = "no audio device could be opened";
            return null;
        }

        reason = "";
        return new RaylibAudio();
    }

    public int Play(AudioClip clip, float volume, float pan, float pitch)
    {
        if (_closed) return -1;
        if (!_byClip.TryGetValue(clip, out var handles))
        {
            handles = [];
            _byClip[clip] = handles;
            var main = Upload(clip);
            if (!IsSoundValid(main)) return -1;
            handles.Add(Register(main, alias: false));
        }

        // Takes the first voice that is not playing: with handles 0 and 3, where 0 still sounds, 3
        // is reused; if both sound, a new alias is registered.
        var handle = -1;
        foreach (var h in handles)
        {
            if (!IsSoundPlaying(_sounds[h]))
            {
                handle = h;
                break;
            }
        }

        if (handle < 0)
        {
            handle = Register(LoadSoundAlias(_sounds[handles[0]]), alias: true);
            handles.Add(handle);
        }

        var s = _sounds[handle];
        // Set before PlaySound, since a reused voice still carries the values of its last play.
        SetSoundVolume(s, volume);
        SetSoundPan(s, pan);
        SetSoundPitch(s, pitch);
        PlaySound(s);
        return handle;
    }

    public void Set(int handle, float volume, float pan, float pitch)
    {
        // Play's -1 is accepted here and by the methods below, which skip the lists for it.
        if (_closed || handle < 0) return;
        var s = _sounds[handle];
        SetSoundVolume(s, volume);
        SetSoundPan(s, pan);
        SetSoundPitch(s, pitch);
    }

    public bool IsPlaying(int handle) => !_closed && handle >= 0 && IsSoundPlaying(_sounds[handle]);

    public void Stop(int handle)
    {
        if (!_closed && handle >= 0) StopSound(_sounds[handle]);
    }

    public void Pause(int handle)
    {
        if (!_closed && handle >= 0) PauseSound(_sounds[handle]);
    }

    public void Resume(int handle)
    {
        if (!_closed && handle >= 0) ResumeSound(_sounds[handle]);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // Aliases go first because they use the samples that UnloadSound frees with the main
        // sound.
        for (var i = _sounds.Count - 1; i >= 0; i--)
        {
            if (_isAlias[i]) UnloadSoundAlias(_sounds[i]);
        }

        for (var i = 0; i < _sounds.Count; i++)
        {
            if (!_isAlias[i]) UnloadSound(_sounds[i]);
        }

        CloseAudioDevice();
    }

    private int Register(Sound s, bool alias)
    {
        _sounds.Add(s);
        _isAlias.Add(alias);
        return _sounds.Count - 1;
    }

    private static Sound Upload(AudioClip clip)
    {
        var wave = new Wave
        {
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = (uint)clip.Channels,
            SampleCount = (uint)clip.FrameCount,
        };
        var bytes = clip.Samples.Length * sizeof(float);
        // Comes from raylib's allocator because UnloadWave frees it; an empty clip still gets 4
        // bytes. LoadSoundFromWave copies the samples, so the wave can go at once.
        wave.Data = MemAlloc((uint)Math.Max(4, bytes));
        clip.Samples.AsSpan().CopyTo(new Span<float>(wave.Data, clip.Samples.Length));
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    /// <summary>Decodes a file with raylib's decoders (OGG); works without a device.</summary>
    public static AudioClip? DecodeFile(string fullPath, string name)
    {
        NativeLog.Install();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = LoadWave(fullPath);
        // Logs the decoder's messages now if a runtime is current; otherwise they stay queued for
        // a later Drain.
        if (Runtime.CurrentOrNull is { } runtime) NativeLog.Drain(runtime.Log);
        if (!IsWaveValid(wave)) return null;
        try
        {
            var frames = (int)wave.SampleCount;
            var channels = (int)wave.Channels;
            var data = LoadWaveSamples(wave);
            var samples = new float[frames * channels];
            new Span<float>(data, samples.Length).CopyTo(samples);
            UnloadWaveSamples(data);
            if (channels > 2) return null;
            return AudioClip.Create(name, samples, channels, (int)wave.SampleRate);
        }
        finally
        {
            UnloadWave(wave);
        }
    }

    /// <summary>Connects the runtime's audio to the device, or records why it stays silent.</summary>
    public static void Attach(Runtime runtime)
    {
        var system = runtime.GetSystem<AudioSystem>();
        if (system is null) return;
        var device = Open(out var reason);
        // Also called when Open failed: device is then null and reason says why.
        system.UseBackend(device, reason);
    }
}
