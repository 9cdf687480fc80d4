using Engine.Core;
using Engine.UI;
using Game.Platformer.Combat;

namespace Game.Game;

/// <summary>On the lose panel: its <see cref="Heading"/> says what ended the player, each time the panel shows.</summary>
public sealed class LoseMessage : Component
{
    public Text? Heading;

    /// <summary>The text key of each cause.</summary>
    public static string KeyOf(DeathCause cause) => cause switch
    {
        DeathCause.Drowned => "lose.drowned",
        DeathCause.Beaten => "lose.beaten",
        DeathCause.Hurt => "lose.hurt",
        DeathCause.Spiked => "lose.spiked",
        _ => "lose.fell",
    };

    protected override void OnEnable()
    {
        if (!Heading.IsAlive()) return;
        var cause = Entity.FindWithTag("Player")?.GetComponent<ResetOnDeath>()?.Cause ?? DeathCause.Fell;
        Heading!.Value = Texts.Get(KeyOf(cause));
    }
}
