/*
 * Wires the game into the engine through one call, Install, which registers component types, adds
 * the game's systems, then adjusts the interface.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Audio;
using Game.Platformer.Motor;

namespace Game;

/// <summary>Installs the game into a runtime: its component types, the music and the interface's click.</summary>
public sealed class GameModule : IGameModule
{
    public void Install(Runtime runtime)
    {
        runtime.Content.ComponentTypes.RegisterAssembly(typeof(GameModule).Assembly);
        runtime.AddSystem(new global::Game.Game.GamePauseSystem());
        runtime.AddSystem(new MusicPlayer());
        runtime.AddSystem(new JumpAssists());
        runtime.AddSystem(new global::Game.Game.AssistPreferences());
        runtime.AddSystem(new global::Game.Platformer.Input.InputDevices());
        // Looked up once, here: without a UiSystem in the runtime by now, this is skipped and one
        // added later gets no click from it.
        if (runtime.GetSystem<UiSystem>() is { } ui) ui.ClickSound = GameSounds.Clip(EffectSoundKind.Click);
    }
}
