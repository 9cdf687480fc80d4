using Engine.Core;
using Engine.Platform;
using Game.Platformer.Motor;

namespace Game.Game;

/// <summary>
/// The player's assists, kept in the preference store and applied every frame, so a change takes
/// effect at once: "assist_coyote" (int, 0 off / 1 on: <see cref="JumpAssists.DefaultCoyoteTime"/>),
/// "assist_jump_buffer" (int, 0 off / 1 on: <see cref="JumpAssists.DefaultJumpBufferTime"/>) and
/// "assist_game_speed" (float, 1 normal or 0.8; see <see cref="Clock.GameSpeed"/>). All are off when
/// absent. A toggle other than 0 counts as on; a speed outside 0.5..1 counts as 1.
/// </summary>
public sealed class AssistPreferences : RuntimeSystem
{
    public const string CoyoteKey = "assist_coyote";
    public const string JumpBufferKey = "assist_jump_buffer";
    public const string GameSpeedKey = "assist_game_speed";

    /// <summary>The slower game speed the settings offer.</summary>
    public const float SlowGameSpeed = 0.8f;

    public const float MinimumGameSpeed = 0.5f;

    public static bool Coyote
    {
        get => Store()?.GetInt(CoyoteKey) is { } v && v != 0;
        set => Write(store => store.SetInt(CoyoteKey, value ? 1 : 0));
    }

    public static bool JumpBuffer
    {
        get => Store()?.GetInt(JumpBufferKey) is { } v && v != 0;
        set => Write(store => store.SetInt(JumpBufferKey, value ? 1 : 0));
    }

    public static float GameSpeed
    {
        get => ReadSpeed(Store());
        set => Write(store => store.SetFloat(GameSpeedKey, Sanitize(value)));
    }

    protected override void BeginFrame() => Apply(Runtime);

    /// <summary>Hands the stored assists to the clock and the player's jump rules.</summary>
    public static void Apply(Runtime runtime)
    {
        var store = runtime.Preferences;
        runtime.Clock.GameSpeed = ReadSpeed(store);
        if (runtime.GetSystem<JumpAssists>() is not { } jumps) return;
        jumps.CoyoteTime = store?.GetInt(CoyoteKey) is { } c && c != 0 ? JumpAssists.DefaultCoyoteTime : 0f;
        jumps.JumpBufferTime = store?.GetInt(JumpBufferKey) is { } b && b != 0 ? JumpAssists.DefaultJumpBufferTime : 0f;
    }

    private static PreferenceStore? Store() => Runtime.CurrentOrNull?.Preferences;

    private static float ReadSpeed(PreferenceStore? store) => store is null ? 1f : Sanitize(store.GetFloat(GameSpeedKey, 1f));

    private static float Sanitize(float speed) => speed is >= MinimumGameSpeed and <= 1f ? speed : 1f;

    private static void Write(Action<PreferenceStore> write)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime?.Preferences is not { } store) return;
        write(store);
        Apply(runtime);
    }
}
