using Engine.Audio;
using Engine.Core;
using Engine.Platform;

namespace Game.Audio;

/// <summary>
/// The player's volumes, kept in the preference store as floats 0..1 (default 1): master, music
/// and effects. Setting one stores it and applies it at once; every scene load applies the
/// stored values again. A stored value out of range is clamped, and one that is not a number, or
/// is stored as another type, counts as 1 (the store warns about the type).
/// </summary>
public static class AudioPreferences
{
    public const string MasterKey = "volume_master";
    public const string MusicKey = "volume_music";
    public const string EffectsKey = "volume_effects";

    public static float Master
    {
        get => Read(MasterKey);
        set => Write(MasterKey, value);
    }

    public static float Music
    {
        get => Read(MusicKey);
        set => Write(MusicKey, value);
    }

    public static float Effects
    {
        get => Read(EffectsKey);
        set => Write(EffectsKey, value);
    }

    /// <summary>Hands the stored volumes to the runtime's audio system.</summary>
    public static void Apply(Runtime runtime)
    {
        if (runtime.GetSystem<AudioSystem>() is not { } audio) return;
        var store = runtime.Preferences;
        audio.MasterVolume = Read(store, MasterKey);
        audio.MusicVolume = Read(store, MusicKey);
        audio.EffectsVolume = Read(store, EffectsKey);
    }

    private static float Read(string key) => Read(Runtime.CurrentOrNull?.Preferences, key);

    private static float Read(PreferenceStore? store, string key)
    {
        return store is null ? 1f : Sanitize(store.GetFloat(key, 1f));
    }

    private static float Sanitize(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private static void Write(string key, float value)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null) return;
        runtime.Preferences?.SetFloat(key, Sanitize(value));
        Apply(runtime);
    }
}
