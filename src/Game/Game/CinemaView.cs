using Engine.Core;

namespace Game.Game;

/// <summary>Switches the cinema view on: the follow camera lifts away.</summary>
public sealed class CinemaView : Component
{
    protected override void Start() => GlobalValues.Cenima_View = true;
}
