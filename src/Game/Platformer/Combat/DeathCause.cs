namespace Game.Platformer.Combat;

/// <summary>What ended a character: the lose panel says it in its own words.</summary>
public enum DeathCause
{
    /// <summary>A fall too deep (a pit's death volume), and any death nothing else explains.</summary>
    Fell = 0,

    /// <summary>Deep water.</summary>
    Drowned = 1,

    /// <summary>The last blow came from another character (a guard).</summary>
    Beaten = 2,

    /// <summary>The last blow came from a hazard with no one behind it (a blade).</summary>
    Hurt = 3,

    /// <summary>A pit of spikes.</summary>
    Spiked = 4,
}
