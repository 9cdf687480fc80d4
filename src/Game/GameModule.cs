using Engine.Core;
using Engine.Hosting;

namespace Game;

/// <summary>Installs the game into a runtime: its component types, and later its systems.</summary>
public sealed class GameModule : IGameModule
{
    public void Install(Runtime runtime)
    {
        runtime.Content.ComponentTypes.RegisterAssembly(typeof(GameModule).Assembly);
        runtime.AddSystem(new global::Game.Game.GamePauseSystem());
    }
}
