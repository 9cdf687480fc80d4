using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// On a water volume (a trigger): whatever body falls in throws up a pooled <see cref="Effect"/>
/// (spray and its sound) on the surface, where it went in. The surface is the top of the
/// volume's collider, or <see cref="Surface"/> when that is authored.
/// </summary>
public sealed class Splash : Component
{
    public Entity? Effect;

    /// <summary>The water's height in world space; NaN takes the top of the trigger.</summary>
    public float Surface = float.NaN;

    /// <summary>Seconds a splash stays.</summary>
    public float Lifetime = 0.9f;

    // Two spares, so a fall (or two at once) does not grow the pool while the level plays.
    protected override void Start() => EffectPool.Prewarm(Effect, 2);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || (other.AttachedRigidbody is null && other.Entity.GetComponent<CharacterMotor>() is null)) return;
        var at = other.Transform.Position;
        var surface = float.IsNaN(Surface) ? (GetComponent<Collider>()?.Bounds.Max.Y ?? Transform.Position.Y) : Surface;
        EffectPool.Spawn(Effect, new Vector3(at.X, surface, at.Z), Lifetime);
    }
}
