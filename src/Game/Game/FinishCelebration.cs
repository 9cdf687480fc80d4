using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// On the player: reaching the finish (a volume tagged "Finish") throws confetti over the flag,
/// raises the player's arms (the animation trigger "Victory") and brings the platformer camera in
/// closer for the moment before the win panel. Once per life.
/// </summary>
public sealed class FinishCelebration : Component
{
    public Entity? Confetti;

    /// <summary>Where the confetti bursts, from the finish volume's position.</summary>
    public Vector3 ConfettiOffset = new(0, 1.5f, 0);

    /// <summary>Seconds the confetti stays.</summary>
    public float ConfettiLifetime = 4f;

    /// <summary>The camera's zoom goal (1 is its normal distance; less is closer).</summary>
    public float Zoom = 0.7f;

    /// <summary>Rate of the zoom, per second.</summary>
    public float ZoomSpeed = 1.5f;

    private bool _done;

    /// <summary>True once the finish has been celebrated.</summary>
    public bool HasCelebrated => _done;

    // The confetti is made with the level, not in the frame the finish is reached.
    protected override void Start() => EffectPool.Prewarm(Confetti, 1);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_done || !other.CompareTag("Finish")) return;
        _done = true;
        EffectPool.Spawn(Confetti, other.Transform.Position + ConfettiOffset, ConfettiLifetime);
        Camera.Main?.GetComponent<PlatformerCamera>()?.ZoomTo(Zoom, ZoomSpeed);
        if (GetComponent<Animator>() is { } animator && animator.HasParameter(VictoryTrigger)) animator.SetTrigger(VictoryTrigger);
    }

    private const string VictoryTrigger = "Victory";
}
