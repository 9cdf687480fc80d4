using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Combat;

/// <summary>A volume that kills whatever enters it; the player's death is put down to its <see cref="Cause"/>.</summary>
public sealed class DeathTrigger : Component
{
    /// <summary>A pit's volume is a fall; water's is <see cref="DeathCause.Drowned"/>, spikes' <see cref="DeathCause.Spiked"/>.</summary>
    public DeathCause Cause = DeathCause.Fell;

    protected override void OnTriggerEnter(Collider other)
    {
        other.Entity.GetComponent<ResetOnDeath>()?.NoteCause(Cause);
        other.Entity.SendMessage("Die");
    }
}
