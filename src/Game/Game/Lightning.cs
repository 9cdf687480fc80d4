using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>
/// Now and then the sky, the ambient light and the sun flash toward <see cref="FlashColor"/> for a
/// fraction of a second (a strike and a weaker after-flicker), then return exactly to the look's
/// own values. The gaps between flashes come from <see cref="Seed"/> and run on the game clock,
/// so a scripted run flashes at the same frames every time. Only light changes: nothing in play does.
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

    /// <summary>Seconds a flash lasts.</summary>
    public const float Duration = 0.36f;

    private Atmosphere? _atmosphere;
    private Light? _sun;
    private Color _top, _horizon, _bottom, _ambient, _ground, _sunColor;
    private float _intensity;
    private float _next;
    private float _started = float.NegativeInfinity;
    private uint _state;
    private bool _lit;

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
        _next = Time.CurrentTime + FirstDelay + Gap();
    }

    protected override void Update()
    {
        var now = Time.CurrentTime;
        if (now >= _next)
        {
            _started = _next;
            _next += Duration + Gap();
        }

        Level = Envelope(now - _started);
        if (Level <= 0f && !_lit) return;
        Apply(Level);
        _lit = Level > 0f;
    }

    protected override void OnDisable()
    {
        if (_lit) Apply(0f);
        _lit = false;
        Level = 0f;
    }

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
