using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Game.Audio;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// Now and then the sky, the ambient light and the sun flash toward <see cref="FlashColor"/> for a
/// fraction of a second (a strike and a weaker after-flicker), then return exactly to the look's
/// own values. The gaps between flashes come from <see cref="Seed"/> and run on the game clock,
/// so a scripted run flashes at the same frames every time. Each strike draws a bolt far behind the
/// play area for its first few frames (<see cref="LightningBolt"/>), and thunder rolls in a moment
/// later, through the effects volume; the bolt's shape, place and the thunder's delay come from a
/// sequence of their own, so they leave the flashes' rhythm alone. Only light and sound change:
/// nothing in play does.
/// </summary>
public sealed class Lightning : Component
{
    public uint Seed = 3;

    /// <summary>Scaled seconds between flashes, at least and at most.</summary>
    public float MinInterval = 4f;

    public float MaxInterval = 10f;

    /// <summary>The first flash comes no sooner than this.</summary>
    public float FirstDelay = 2.5f;

    public Color FlashColor = new(0.86f, 0.9f, 1f);

    /// <summary>How far (0..1) the sky and ambient go toward the flash colour at the peak.</summary>
    public float Strength = 0.55f;

    /// <summary>Added to the sun's intensity at the peak.</summary>
    public float SunBoost = 0.6f;

    /// <summary>Whether a strike draws a bolt in the sky.</summary>
    public bool Bolt = true;

    /// <summary>Scaled seconds from a strike to its thunder, at least and at most.</summary>
    public float ThunderDelayMin = 0.6f;

    public float ThunderDelayMax = 1.8f;

    /// <summary>The thunder's volume after the nearest strike (farther ones, heard later, are quieter); 0 is silent.</summary>
    public float ThunderVolume = 0.8f;

    /// <summary>Seconds a flash lasts.</summary>
    public const float Duration = 0.36f;

    /// <summary>Seconds from the start of a flash during which its bolt is drawn (the strike and its flicker).</summary>
    public const float BoltTime = 0.24f;

    private Atmosphere? _atmosphere;
    private Light? _sun;
    private Color _top, _horizon, _bottom, _ambient, _ground, _sunColor;
    private float _intensity;
    private float _next;
    private float _started = float.NegativeInfinity;
    private uint _state;
    private uint _boltState;
    private bool _lit;
    private LightningBolt? _bolt;
    private AudioClip? _thunder;
    private float _thunderAt = float.PositiveInfinity;
    private float _thunderVolume;

    /// <summary>0 (none) to 1 (the peak): how bright the flash is now.</summary>
    public float Level { get; private set; }

    /// <summary>
    /// The shape of one flash at <paramref name="t"/> seconds after it starts: a sharp strike, a
    /// short dip and a weaker second flicker that fades out; 0 outside it.
    /// </summary>
    public static float Envelope(float t)
    {
        if (t < 0f || t >= Duration) return 0f;
        if (t < 0.06f) return t / 0.06f;
        if (t < 0.12f) return 1f - (0.75f * (t - 0.06f) / 0.06f);
        if (t < 0.16f) return 0.25f + (0.45f * (t - 0.12f) / 0.04f);
        return 0.7f * (1f - ((t - 0.16f) / (Duration - 0.16f)));
    }

    protected override void Start()
    {
        _atmosphere = GetComponent<Atmosphere>() ?? Runtime.GetSystem<RenderSystem>()?.Atmosphere;
        _sun = Runtime.GetSystem<RenderSystem>()?.MainLight;
        if (_atmosphere is { } a)
        {
            (_top, _horizon, _bottom, _ambient, _ground) = (a.SkyTop, a.SkyHorizon, a.SkyBottom, a.AmbientSky, a.AmbientGround);
        }

        if (_sun is { } s) (_intensity, _sunColor) = (s.Intensity, s.Color);
        _state = (Seed * 2654435761u) + 1u;
        _boltState = (Seed * 0x9E3779B9u) ^ 0x5BD1E995u;
        _next = Time.CurrentTime + FirstDelay + Gap();

        // Made with the level, so the first strike neither builds a mesh nor synthesises a sound.
        if (Bolt) _bolt = new LightningBolt();
        if (ThunderVolume > 0f) _thunder = GameSounds.Clip(EffectSoundKind.Thunder);
    }

    /// <summary>The bolt's entity, while it has one.</summary>
    internal LightningBolt? BoltShown => _bolt;

    /// <summary>How bright the bolt is <paramref name="t"/> seconds after its flash starts: it follows the strike and its flicker, then is gone.</summary>
    public static float BoltBrightness(float t) => t < 0f || t >= BoltTime ? 0f : MathF.Min(1f, Envelope(t) * 1.4f);

    protected override void Update()
    {
        var now = Time.CurrentTime;
        if (now >= _next)
        {
            _started = _next;
            _next += Duration + Gap();
            Strike();
        }

        if (now >= _thunderAt)
        {
            _thunderAt = float.PositiveInfinity;
            AudioSource.PlayClipFlat(_thunder, _thunderVolume);
        }

        _bolt?.Show(BoltBrightness(now - _started));
        Level = Envelope(now - _started);
        if (Level <= 0f && !_lit) return;
        Apply(Level);
        _lit = Level > 0f;
    }

    protected override void OnDisable()
    {
        _bolt?.Show(0f);
        _thunderAt = float.PositiveInfinity;
        if (_lit) Apply(0f);
        _lit = false;
        Level = 0f;
    }

    protected override void OnDestroy()
    {
        if (_bolt is not null) Entity.Destroy(_bolt.Entity);
        _bolt = null;
    }

    /// <summary>A new bolt somewhere across the view, and its thunder on the way.</summary>
    private void Strike()
    {
        var across = Signed(ref _boltState) * 0.8f;
        var delay = Unit(ref _boltState);
        if (_bolt is not null)
        {
            var eye = Camera.Main?.Transform;
            _bolt.Strike(eye?.Position ?? Transform.Position, eye?.Forward ?? System.Numerics.Vector3.UnitZ, across, ref _boltState);
        }

        if (_thunder is null) return;
        _thunderAt = _started + ThunderDelayMin + ((MathF.Max(ThunderDelayMin, ThunderDelayMax) - ThunderDelayMin) * delay);
        _thunderVolume = ThunderVolume * (1f - (0.35f * delay));
    }

    private static float Unit(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / (float)(1 << 24);
    }

    private static float Signed(ref uint state) => (Unit(ref state) * 2f) - 1f;

    private void Apply(float k)
    {
        var w = k * Strength;
        if (_atmosphere is { } a)
        {
            a.SkyTop = Color.Lerp(_top, FlashColor, w);
            a.SkyHorizon = Color.Lerp(_horizon, FlashColor, w);
            a.SkyBottom = Color.Lerp(_bottom, FlashColor, w * 0.6f);
            a.AmbientSky = Color.Lerp(_ambient, FlashColor, w);
            a.AmbientGround = Color.Lerp(_ground, FlashColor, w * 0.5f);
        }

        if (_sun is { } s)
        {
            s.Intensity = _intensity + (SunBoost * k);
            s.Color = Color.Lerp(_sunColor, FlashColor, w);
        }
    }

    private float Gap()
    {
        _state = (_state * 1664525u) + 1013904223u;
        var u = (_state >> 8) / (float)(1 << 24);
        return MinInterval + ((MathF.Max(MinInterval, MaxInterval) - MinInterval) * u);
    }
}
