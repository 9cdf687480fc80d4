using System.Numerics;
using Engine.Core;
using Game.Platformer.Combat;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// Pulls the level camera back while a guard fights its target, so both stay in the frame, and
/// returns to the normal distance when the fight is over. It only moves the zoom it set itself:
/// a zoom another command asked for (a level script, the finish) is left alone.
/// </summary>
public sealed class FightFraming : Component
{
    /// <summary>The zoom during a fight (1 is the normal distance).</summary>
    public float FightZoom = 1.3f;

    /// <summary>The normal zoom, returned to when the fight ends.</summary>
    public float NormalZoom = 1f;

    /// <summary>Rate of the zoom, per second.</summary>
    public float ZoomSpeed = 0.4f;

    /// <summary>A guard fights when it attacks the target from no farther than this, along the ground.</summary>
    public float Reach = 9f;

    private PlatformerCamera? _camera;

    protected override void Awake() => _camera = GetComponent<PlatformerCamera>();

    protected override void LateUpdate()
    {
        var camera = _camera;
        if (camera is null || !camera.Target.IsAlive()) return;
        var fighting = IsFighting(camera.Target);
        if (fighting && camera.ZoomTarget == NormalZoom) camera.ZoomTo(FightZoom, ZoomSpeed);
        else if (!fighting && camera.ZoomTarget == FightZoom) camera.ZoomTo(NormalZoom, ZoomSpeed);
    }

    private bool IsFighting(Entity target)
    {
        var at = target.Transform.Position;
        var guards = EnemyRoster.Of(Runtime).Enabled;
        for (var i = 0; i < guards.Count; i++)
        {
            var guard = guards[i];
            if (guard.State != AIState.Attack || guard.Target != target) continue;
            if (guard.GetComponent<CharacterMotor>() is { IsAlive: false }) continue;
            var d = guard.Transform.Position - at;
            if (new Vector2(d.X, d.Z).LengthSquared() <= Reach * Reach) return true;
        }

        return false;
    }
}
