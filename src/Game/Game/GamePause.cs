using Engine.Audio;
using Engine.Core;
using Engine.Platform;

namespace Game.Game;

/// <summary>Why the game stands still; several may hold at once.</summary>
[Flags]
public enum PauseReason
{
    None = 0,

    /// <summary>The pause panel is up.</summary>
    Menu = 1,

    /// <summary>The window lost its focus or was minimised.</summary>
    Window = 2,

    /// <summary>A full-screen ad covers the game.</summary>
    Ad = 4,
}

/// <summary>
/// The game's pause: while any reason holds, game time stands still (time scale 0, the hit pause
/// included), characters that run in real time stand still too, the sounds playing hold, and no
/// input reaches the player. Lifting the last reason lets time run again.
/// </summary>
public static class GamePause
{
    private sealed class State
    {
        public PauseReason Reasons;
    }

    public static PauseReason Reasons(Runtime runtime) => runtime.State<State>().Reasons;

    public static bool IsPaused(Runtime runtime) => runtime.State<State>().Reasons != PauseReason.None;

    /// <summary>The running game is paused.</summary>
    public static bool IsPaused() => Runtime.CurrentOrNull is { } r && IsPaused(r);

    public static void Set(Runtime runtime, PauseReason reason, bool on)
    {
        var s = runtime.State<State>();
        var was = s.Reasons != PauseReason.None;
        s.Reasons = on ? s.Reasons | reason : s.Reasons & ~reason;
        var now = s.Reasons != PauseReason.None;
        if (was == now) return;

        // Running again, time goes at its normal pace; a hit pause still under way takes it back
        // to 0 at its next step.
        runtime.Clock.TimeScale = now ? 0f : 1f;
        if (runtime.GetSystem<AudioSystem>() is { } audio) audio.Paused = now;
        runtime.Log.Log(now ? $"Game paused ({s.Reasons})" : "Game resumed");
    }
}

/// <summary>Keeps the pause in step with the window's focus and with full-screen ads, every frame.</summary>
public sealed class GamePauseSystem : RuntimeSystem
{
    protected override void BeginFrame() => Follow();

    protected override void EndFrame() => Follow();

    private void Follow()
    {
        var r = Runtime;
        var reasons = GamePause.Reasons(r);
        var window = r.IsPaused;
        if (window != ((reasons & PauseReason.Window) != 0)) GamePause.Set(r, PauseReason.Window, window);
        var ad = PlatformServices.BlocksGameInput(r);
        if (ad != ((reasons & PauseReason.Ad) != 0)) GamePause.Set(r, PauseReason.Ad, ad);
    }
}
