using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>
/// A short shake of the main camera (the heaviest hits). The displacement is added after every
/// late update and the camera put back exactly at the start of the next frame, so the camera controllers
/// never see it: they follow, turn and zoom by their own rules, and only the drawn view shakes.
/// It runs on real time, so it also shakes through a hit pause.
/// </summary>
public sealed class CameraShake : RuntimeSystem
{
    private double _start;
    private float _duration;
    private float _amplitude;
    private Transform? _shaken;
    private Vector3 _unshaken;

    /// <summary>Shakes by up to <paramref name="amplitude"/> units, dying away over <paramref name="duration"/> real seconds. A weaker shake does not cut a stronger one short.</summary>
    public static void Shake(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f)) return;
        var runtime = Runtime.Current;
        var s = runtime.GetSystem<CameraShake>() ?? runtime.AddSystem(new CameraShake());
        if (s.Strength(runtime.Clock.RealtimeAsDouble) > amplitude) return;
        s._start = runtime.Clock.RealtimeAsDouble;
        s._duration = duration;
        s._amplitude = amplitude;
    }

    /// <summary>How far the drawn view is moved off where the camera controllers put it this frame (zero when still).</summary>
    public static Vector3 Displacement => Runtime.CurrentOrNull?.GetSystem<CameraShake>() is { _shaken: { } t } s ? t.Position - s._unshaken : Vector3.Zero;

    /// <summary>The shake's amplitude at this moment (0 when still).</summary>
    public static float Current => Runtime.CurrentOrNull?.GetSystem<CameraShake>() is { } s ? s.Strength(s.Runtime.Clock.RealtimeAsDouble) : 0f;

    private float Strength(double now)
    {
        if (_duration <= 0f) return 0f;
        var left = 1f - (float)((now - _start) / _duration);
        return left <= 0f ? 0f : _amplitude * left * left;
    }

    protected override void BeginFrame() => Restore();

    protected override void AfterLateUpdate()
    {
        var now = Runtime.Clock.RealtimeAsDouble;
        var a = Strength(now);
        if (a <= 0f) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var t = (float)(now - _start);
        var right = MathF.Sin(t * 71f) + (0.5f * MathF.Sin(t * 113f + 1.3f));
        var up = MathF.Sin(t * 89f + 0.7f) + (0.5f * MathF.Sin(t * 131f + 2.1f));
        _shaken = cam.Transform;
        _unshaken = _shaken.Position;
        _shaken.Position = _unshaken + (((_shaken.Right * right) + (_shaken.Up * up)) * (a / 1.5f));
    }

    private void Restore()
    {
        if (_shaken is null) return;
        if (!_shaken.Entity.IsDestroyed) _shaken.Position = _unshaken;
        _shaken = null;
    }

    protected override void SceneUnloading()
    {
        Restore();
        _duration = 0f;
    }
}
