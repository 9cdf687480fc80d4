using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>Which volume control a sound answers to, besides the master volume.</summary>
public enum AudioBus
{
    Effects = 0,
    Music = 1,
}

/// <summary>The sound device behind the audio system (raylib in a window; none headless).</summary>
internal interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle, or -1 when nothing could play.</summary>
    int Play(AudioClip clip, float volume, float pan, float pitch);

    void Set(int handle, float volume, float pan, float pitch);

    bool IsPlaying(int handle);

    void Stop(int handle);

    void Pause(int handle);

    void Resume(int handle);

    void Close();
}

/// <summary>
/// Plays clips from sources and at points, heard from the listener (an <see cref="AudioListener"/>,
/// else the main camera). With no audio device, and always in headless runs, it keeps every
/// voice's timing (a clip plays for its length) but makes no sound, and says so once in the log.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    private struct Voice
    {
        public bool Active;
        public AudioClip Clip;
        public AudioSource? Source;
        public bool OneShot;
        public Vector3 Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public float Spatial;
        public float MinDistance;
        public float MaxDistance;
        public double Start;
        public int Handle;
        public bool Paused;
        public AudioBus Bus;
    }

    private const int RecentCapacity = 64;

    private readonly List<AudioListener> _listeners = [];
    private Voice[] _voices = new Voice[32];
    private IAudioBackend? _backend;
    private string _silentReason = "a headless run has no audio";
    private bool _announced;
    private bool _paused;
    private double _pausedAt;
    private float _master = 1f, _music = 1f, _effects = 1f;
    private int _musicVoice = -1;
    private readonly string[] _recent = new string[RecentCapacity];
    private long _startCount;

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice => _backend is not null;

    /// <summary>
    /// The game is paused: every voice playing now holds where it is (looping ones too) until
    /// this is cleared, and its clip then goes on from there. Sounds started while paused (a
    /// button's click, say) play as usual; only music started meanwhile (a scene loaded under a
    /// full-screen ad) waits at its beginning for the game to go on.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (value) _pausedAt = Now;
            var held = Now - _pausedAt;
            for (var i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Active || v.Paused == value) continue;
                if (value && Finished(ref v)) continue;
                v.Paused = value;
                if (!value) v.Start += held;
                if (_backend is null || v.Handle < 0) continue;
                if (value) _backend.Pause(v.Handle);
                else _backend.Resume(v.Handle);
            }
        }
    }

    /// <summary>Scales every sound, 0..1 (anything else is clamped; not a number counts as 1).</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Level(value);
    }

    /// <summary>Scales the music, 0..1, on top of the master volume.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Level(value);
    }

    /// <summary>Scales every sound that is not music, 0..1, on top of the master volume.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Level(value);
    }

    private static float Level(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    /// <summary>The music clip that is playing, if any.</summary>
    public AudioClip? Music => IsMusicVoice(_musicVoice) ? _voices[_musicVoice].Clip : null;

    /// <summary>Seconds the music has played (0 with none).</summary>
    internal float MusicTime
    {
        get
        {
            if (!IsMusicVoice(_musicVoice)) return 0f;
            ref var v = ref _voices[_musicVoice];
            return (float)(((v.Paused ? _pausedAt : Now) - v.Start) * v.Pitch);
        }
    }

    private bool IsMusicVoice(int i) => i >= 0 && _voices[i] is { Active: true, Source: null, Bus: AudioBus.Music, Loop: true };

    /// <summary>Sounds started since the game began (with a device or without).</summary>
    public long StartedCount => _startCount;

    /// <summary>
    /// The name of a recently started clip: 0 the latest, up to 63 back (null further back or
    /// before that many have started). Shows which cues fire, also in a silent run.
    /// </summary>
    public string? RecentClip(int back)
    {
        if (back < 0 || back >= RecentCapacity || back >= _startCount) return null;
        return _recent[(int)((_startCount - 1 - back) % RecentCapacity)];
    }

    internal AudioListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
            {
                if (l.IsActiveAndEnabled) return l;
            }

            return null;
        }
    }

    internal void Add(AudioListener l) => _listeners.Add(l);

    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>Called by the window: use this device, or stay silent for the given reason.</summary>
    internal void UseBackend(IAudioBackend? backend, string silentReason)
    {
        _backend = backend;
        _silentReason = silentReason;
    }

    protected internal override void BeginFrame()
    {
        if (_announced) return;
        _announced = true;
        if (_backend is null) Runtime.Log.Log($"Audio: silent, {_silentReason}; the game runs without sound.");
    }

    private double Now => Runtime.Clock.RealtimeAsDouble;

    internal void Play(AudioSource source)
    {
        Stop(source);
        source.Voice = Start(source.Clip!, source, oneShot: false, source.Transform.Position, 1f);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Start(clip, source, oneShot: true, source.Transform.Position, volumeScale);

    internal void PlayAt(AudioClip clip, Vector3 position, float volume, float minDistance = 1f)
    {
        var i = Start(clip, null, oneShot: true, position, volume);
        if (i < 0) return;
        _voices[i].Spatial = 1f;
        _voices[i].MinDistance = minDistance;
        Apply(ref _voices[i]);
    }

    /// <summary>Plays a clip once, not positional (interface sounds, stings).</summary>
    public void PlayFlat(AudioClip clip, float volume)
    {
        var i = Start(clip, null, oneShot: true, default, volume);
        _voices[i].Spatial = 0f;
        Apply(ref _voices[i]);
    }

    /// <summary>
    /// Loops <paramref name="clip"/> as the music, which goes on across scene loads. The same clip
    /// again keeps playing where it is (only its volume follows); another one replaces it; none stops it.
    /// </summary>
    public void PlayMusic(AudioClip? clip, float volume = 1f)
    {
        if (IsMusicVoice(_musicVoice))
        {
            ref var m = ref _voices[_musicVoice];
            if (clip is not null && ReferenceEquals(m.Clip, clip))
            {
                m.Volume = volume;
                Apply(ref m);
                return;
            }

            End(ref m);
        }

        _musicVoice = -1;
        if (clip is null) return;
        var i = Start(clip, null, oneShot: false, default, volume, AudioBus.Music, loop: true);
        _voices[i].Spatial = 0f;
        Apply(ref _voices[i]);
        _musicVoice = i;
        if (_paused)
        {
            // Held as if it had started the moment the game paused: it goes on from its beginning.
            ref var v = ref _voices[i];
            v.Paused = true;
            v.Start = _pausedAt;
            if (_backend is not null && v.Handle >= 0) _backend.Pause(v.Handle);
        }
    }

    internal void Stop(AudioSource source)
    {
        var i = source.Voice;
        source.Voice = -1;
        if (i < 0 || i >= _voices.Length || !_voices[i].Active || _voices[i].Source != source || _voices[i].OneShot) return;
        End(ref _voices[i]);
    }

    internal bool IsPlaying(AudioSource source)
    {
        var i = source.Voice;
        if (i < 0 || i >= _voices.Length) return false;
        ref var v = ref _voices[i];
        if (!v.Active || v.Source != source || v.OneShot) return false;
        if (Finished(ref v))
        {
            End(ref v);
            source.Voice = -1;
            return false;
        }

        return true;
    }

    internal float TimeOf(AudioSource source)
    {
        if (!IsPlaying(source)) return 0f;
        ref var v = ref _voices[source.Voice];
        var t = (float)(((v.Paused ? _pausedAt : Now) - v.Start) * v.Pitch);
        return v.Loop && v.Clip.Length > 0 ? t % v.Clip.Length : Math.Min(t, v.Clip.Length);
    }

    private int Start(AudioClip clip, AudioSource? source, bool oneShot, Vector3 position, float volumeScale, AudioBus bus = AudioBus.Effects, bool loop = false)
    {
        _recent[(int)(_startCount % RecentCapacity)] = clip.Name;
        _startCount++;
        var i = FreeSlot();
        ref var v = ref _voices[i];
        v = new Voice
        {
            Active = true,
            Clip = clip,
            Source = source,
            OneShot = oneShot,
            Position = position,
            Volume = (source?.Volume ?? 1f) * volumeScale,
            Pitch = Math.Max(0.01f, source?.Pitch ?? 1f),
            Loop = loop || (!oneShot && (source?.Loop ?? false)),
            Spatial = source?.SpatialBlend ?? 1f,
            MinDistance = source?.MinDistance ?? 1f,
            MaxDistance = source?.MaxDistance ?? 500f,
            Start = Now,
            Handle = -1,
            Bus = source?.Bus ?? bus,
        };
        if (_backend is not null && !(source?.Mute ?? false))
        {
            Levels(in v, out var vol, out var pan);
            v.Handle = _backend.Play(clip, vol, pan, v.Pitch);
        }

        return i;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active) return i;
        }

        var n = _voices.Length;
        Array.Resize(ref _voices, n * 2);
        return n;
    }

    private bool Finished(ref Voice v)
    {
        if (v.Paused) return false;
        if (_backend is not null && v.Handle >= 0)
        {
            if (_backend.IsPlaying(v.Handle)) return false;
            if (!v.Loop) return true;
            Levels(in v, out var vol, out var pan);
            _backend.Stop(v.Handle);
            v.Handle = _backend.Play(v.Clip, vol, pan, v.Pitch);
            return false;
        }

        return !v.Loop && (Now - v.Start) * v.Pitch >= v.Clip.Length;
    }

    private void End(ref Voice v)
    {
        if (_backend is not null && v.Handle >= 0) _backend.Stop(v.Handle);
        v.Active = false;
        v.Source = null;
        v.Handle = -1;
    }

    /// <summary>Follows moving sources and the listener, and retires finished voices.</summary>
    protected internal override void EndFrame()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.Source is { } s)
            {
                if (s.IsDestroyed)
                {
                    End(ref v);
                    continue;
                }

                v.Position = s.Transform.Position;
                if (!v.OneShot)
                {
                    v.Volume = s.Volume;
                    v.Loop = s.Loop;
                }
            }

            if (Finished(ref v))
            {
                if (v.Source is { } owner && owner.Voice == i) owner.Voice = -1;
                End(ref v);
                continue;
            }

            Apply(ref v);
        }
    }

    private void Apply(ref Voice v)
    {
        if (_backend is null || v.Handle < 0) return;
        Levels(in v, out var vol, out var pan);
        _backend.Set(v.Handle, (v.Source?.Mute ?? false) ? 0 : vol, pan, v.Pitch);
    }

    /// <summary>Volume after distance fall-off and the pan (0.5 centre, 1 left, 0 right, as raylib counts).</summary>
    private void Levels(in Voice v, out float volume, out float pan)
    {
        volume = Math.Clamp(v.Volume, 0f, 1f) * _master * (v.Bus == AudioBus.Music ? _music : _effects);
        pan = 0.5f;
        if (v.Spatial <= 0f) return;
        Vector3 at, right;
        var l = Listener;
        if (l is not null)
        {
            at = l.Transform.Position;
            right = l.Transform.Right;
        }
        else if (Runtime.GetSystem<RenderSystem>()?.MainCamera is { } cam)
        {
            at = cam.Transform.Position;
            right = cam.Transform.Right;
        }
        else
        {
            return;
        }

        var d = v.Position - at;
        var dist = d.Length();
        var min = Math.Max(0.01f, v.MinDistance);
        var fall = dist <= min ? 1f : min / Math.Min(dist, Math.Max(min, v.MaxDistance));
        var side = dist > 1e-4f ? Vector3.Dot(d / dist, right) : 0f;
        volume *= 1f + ((fall - 1f) * v.Spatial);
        pan = 0.5f - (0.5f * side * v.Spatial);
    }

    protected internal override void Shutdown()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active) End(ref _voices[i]);
        }

        _musicVoice = -1;
        _backend?.Close();
        _backend = null;
    }
}
