namespace Engine.Core;

/// <summary>
/// Frame, fixed and real time. In deterministic (headless) runs every frame lasts exactly one
/// tick of the frame rate and times are derived from integer-like tick sums, so a run repeats
/// bit for bit; fixed steps are counted in ticks, never by adding floats.
/// </summary>
public sealed class Clock
{
    /// <summary>Real frame times above this are cut, so a stall never becomes a jump.</summary>
    public const double MaxFrameTime = 0.1;

    /// <summary>At most this many fixed steps run in one frame; the backlog beyond it is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private float _timeScale = 1f;
    private float _gameSpeed = 1f;
    private readonly float _baseFixedDeltaTime;
    private double _scaledTicks;
    private double _fixedTicks;
    private long _realTicks;
    private double _time;
    private double _realtime;
    private double _fixedAccumulator;
    private float _frameDelta;
    private float _unscaledFrameDelta;

    public Clock(bool deterministic, int frameRate, int physicsRate)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate));
        if (physicsRate <= 0) throw new ArgumentOutOfRangeException(nameof(physicsRate));
        Deterministic = deterministic;
        FrameRate = frameRate;
        PhysicsRate = physicsRate;
        _baseFixedDeltaTime = FixedDeltaTime = (float)(1.0 / physicsRate);
    }

    public bool Deterministic { get; }

    /// <summary>Frames per second of a deterministic run.</summary>
    public int FrameRate { get; }

    public int PhysicsRate { get; }

    public float FixedDeltaTime { get; private set; }

    /// <summary>
    /// How fast the whole game runs against real time (1 normal, 0.8 a slower game). Unlike the time
    /// scale, which the game itself sets (a hit pause, the pause panel), this is the player's choice
    /// beneath it: scaled time and each fixed step shrink by it, while the number of fixed steps per
    /// frame stays as at full speed, so motion stays as smooth. Real time does not change.
    /// Values outside (0, 1] are taken as 1.
    /// </summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set
        {
            var speed = float.IsFinite(value) && value > 0f && value <= 1f ? value : 1f;
            if (speed == _gameSpeed) return;
            _gameSpeed = speed;
            FixedDeltaTime = speed == 1f ? _baseFixedDeltaTime : (float)(speed / (double)PhysicsRate);
        }
    }

    /// <summary>Scale of game time against real time; 0 freezes game time (hit pause).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled frame time; inside a fixed step, the fixed delta time.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime => _unscaledFrameDelta;

    /// <summary>Scaled seconds since start-up, at the current frame.</summary>
    public double TimeAsDouble => _time;

    public float Time => (float)_time;

    /// <summary>Seconds since start-up, independent of the time scale.</summary>
    public double RealtimeAsDouble => _realtime;

    public float RealtimeSinceStartup => (float)_realtime;

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Advances to a new frame; returns the number of fixed steps it owes.</summary>
    internal int BeginFrame(double realDelta)
    {
        FrameCount++;
        var scale = _timeScale;
        var speed = _gameSpeed;
        if (Deterministic)
        {
            _realTicks++;
            _scaledTicks += scale * speed;
            _realtime = _realTicks / (double)FrameRate;
            _time = _scaledTicks / FrameRate;
            _unscaledFrameDelta = (float)(1.0 / FrameRate);
            _frameDelta = (float)(scale * speed / FrameRate);

            // Fixed steps in units of frame ticks: one physics step is FrameRate/PhysicsRate ticks.
            // The game speed shortens the steps, not their count.
            _fixedTicks += scale;
            var stepTicks = FrameRate / (double)PhysicsRate;
            var steps = 0;
            while (_fixedTicks >= stepTicks - 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                _fixedTicks -= stepTicks;
                steps++;
            }

            if (steps == MaxFixedStepsPerFrame && _fixedTicks >= stepTicks) _fixedTicks = 0;
            return steps;
        }

        var dt = Math.Clamp(realDelta, 0, MaxFrameTime);
        _realtime += realDelta < 0 ? 0 : realDelta;
        _unscaledFrameDelta = (float)dt;
        _frameDelta = (float)(dt * scale * speed);
        _time += dt * scale * speed;
        _fixedAccumulator += dt * scale;
        var fixedDt = 1.0 / PhysicsRate;
        var count = 0;
        while (_fixedAccumulator >= fixedDt && count < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            count++;
        }

        if (count == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedDt) _fixedAccumulator = 0;
        return count;
    }
}

/// <summary>The running game's time, as components read it.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float FixedDeltaTime => C.FixedDeltaTime;

    public static float CurrentTime => C.Time;

    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;

    public static long FrameCount => C.FrameCount;

    public static bool InFixedStep => C.InFixedStep;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    /// <summary>The player's chosen speed of the whole game, beneath the time scale (see <see cref="Clock.GameSpeed"/>).</summary>
    public static float GameSpeed => C.GameSpeed;
}
