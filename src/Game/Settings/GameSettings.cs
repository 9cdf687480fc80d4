using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Game.Audio;
using Game.Game;

namespace Game.Settings;

/// <summary>Whether the on-screen stick and buttons show: as the input in use says, always, or never.</summary>
public enum OnScreenControlsMode
{
    Auto,
    Always,
    Never,
}

/// <summary>
/// The settings the settings screen offers, each by its preference key, each stored and applied
/// at once: the volumes (sliders, 0..1), and the choices: "fullscreen", "window_size", "vsync",
/// "quality", "onscreen_controls" (auto, always, never) and the assists "assist_coyote",
/// "assist_jump_buffer" (0 off, 1 on) and "assist_game_speed" (1 normal, 0.8), which the game's
/// motor and clock read themselves.
/// </summary>
public static class GameSettings
{
    public const string OnScreenControlsKey = "onscreen_controls";
    public const string CoyoteKey = AssistPreferences.CoyoteKey;
    public const string JumpBufferKey = AssistPreferences.JumpBufferKey;
    public const string GameSpeedKey = AssistPreferences.GameSpeedKey;

    private static readonly string[] OnScreenChoices = ["auto", "always", "never"];
    private static readonly float[] Speeds = [1f, 0.8f];

    private sealed class Cache
    {
        public bool Read;
        public OnScreenControlsMode OnScreen;
    }

    /// <summary>Whether a slider setting is this name.</summary>
    public static bool IsVolume(string setting) =>
        setting is AudioPreferences.MasterKey or AudioPreferences.MusicKey or AudioPreferences.EffectsKey;

    public static float Volume(string setting) => setting switch
    {
        AudioPreferences.MasterKey => AudioPreferences.Master,
        AudioPreferences.MusicKey => AudioPreferences.Music,
        AudioPreferences.EffectsKey => AudioPreferences.Effects,
        _ => throw Unknown(setting),
    };

    /// <summary>Stores a volume (rounded to a hundredth, clamped to 0..1) and hands it to the audio at once.</summary>
    public static void SetVolume(string setting, float value)
    {
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        switch (setting)
        {
            case AudioPreferences.MasterKey: AudioPreferences.Master = value; break;
            case AudioPreferences.MusicKey: AudioPreferences.Music = value; break;
            case AudioPreferences.EffectsKey: AudioPreferences.Effects = value; break;
            default: throw Unknown(setting);
        }
    }

    /// <summary>How many values a choice setting has.</summary>
    public static int ChoiceCount(string setting) => setting switch
    {
        WindowSettings.FullscreenKey or WindowSettings.VSyncKey or CoyoteKey or JumpBufferKey => 2,
        WindowSettings.SizeKey => WindowSettings.Sizes.Count,
        QualitySetting.Key => QualitySetting.Choices.Count,
        OnScreenControlsKey => OnScreenChoices.Length,
        GameSpeedKey => Speeds.Length,
        _ => throw Unknown(setting),
    };

    /// <summary>The index of the setting's current value among its choices.</summary>
    public static int Current(Runtime runtime, string setting)
    {
        var window = WindowSettings.Of(runtime);
        var prefs = runtime.Preferences;
        switch (setting)
        {
            case WindowSettings.FullscreenKey: return window.Fullscreen ? 1 : 0;
            case WindowSettings.VSyncKey: return window.VSync ? 1 : 0;
            case CoyoteKey or JumpBufferKey: return (prefs?.GetInt(setting, 0) ?? 0) != 0 ? 1 : 0;
            case QualitySetting.Key: return IndexOf(QualitySetting.Choices, window.Quality);
            case OnScreenControlsKey: return (int)OnScreen(runtime);
            case GameSpeedKey: return (prefs?.GetFloat(GameSpeedKey, 1f) ?? 1f) < 0.9f ? 1 : 0;
            case WindowSettings.SizeKey:
                var (w, h) = window.Size ?? (runtime.Screen.Width, runtime.Screen.Height);
                var at = IndexOf(WindowSettings.Sizes, WindowSettings.FormatSize(w, h));
                return at;
            default: throw Unknown(setting);
        }
    }

    /// <summary>Stores choice <paramref name="index"/> of a setting and applies it.</summary>
    public static void Choose(Runtime runtime, string setting, int index)
    {
        var count = ChoiceCount(setting);
        index = ((index % count) + count) % count;
        var window = WindowSettings.Of(runtime);
        var prefs = runtime.Preferences;
        switch (setting)
        {
            case WindowSettings.FullscreenKey: window.Fullscreen = index == 1; break;
            case WindowSettings.VSyncKey: window.VSync = index == 1; break;
            case CoyoteKey or JumpBufferKey: prefs?.SetInt(setting, index); break;
            case QualitySetting.Key: window.Quality = QualitySetting.Choices[index]; break;
            case GameSpeedKey: prefs?.SetFloat(GameSpeedKey, Speeds[index]); break;
            case OnScreenControlsKey:
                prefs?.SetString(OnScreenControlsKey, OnScreenChoices[index]);
                runtime.State<Cache>().Read = false;
                break;
            case WindowSettings.SizeKey:
                WindowSettings.TryParseSize(WindowSettings.Sizes[index], out var w, out var h);
                window.SetSize(w, h);
                break;
            default: throw Unknown(setting);
        }

        runtime.Log.Log($"Setting {setting}: {Describe(setting, index)}");
    }

    /// <summary>The words for choice <paramref name="index"/> of a setting, from the text table.</summary>
    public static string ChoiceText(string setting, int index)
    {
        switch (setting)
        {
            case WindowSettings.SizeKey:
                return index < 0 ? Texts.Get("settings.size.other") : WindowSettings.Sizes[index].Replace("x", " × ", StringComparison.Ordinal);
            case QualitySetting.Key: return Texts.Get("settings.quality." + QualitySetting.Choices[Math.Max(0, index)]);
            case OnScreenControlsKey: return Texts.Get("settings.onscreen." + OnScreenChoices[index]);
            case GameSpeedKey: return Texts.Get(index == 0 ? "settings.speed.normal" : "settings.speed.slow");
            default: return Texts.Get(index == 1 ? "settings.on" : "settings.off");
        }
    }

    /// <summary>The stored on-screen controls mode (an unknown text reads as auto), kept between reads until it changes.</summary>
    public static OnScreenControlsMode OnScreen(Runtime runtime)
    {
        var cache = runtime.State<Cache>();
        if (cache.Read) return cache.OnScreen;
        cache.Read = true;
        var stored = runtime.Preferences?.GetString(OnScreenControlsKey, "auto") ?? "auto";
        cache.OnScreen = (OnScreenControlsMode)Math.Max(0, IndexOf(OnScreenChoices, stored));
        return cache.OnScreen;
    }

    private static string Describe(string setting, int index) => setting switch
    {
        WindowSettings.SizeKey => WindowSettings.Sizes[index],
        QualitySetting.Key => QualitySetting.Choices[index],
        OnScreenControlsKey => OnScreenChoices[index],
        GameSpeedKey => Speeds[index].ToString(CultureInfo.InvariantCulture),
        _ => index == 1 ? "on" : "off",
    };

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value) return i;
        }

        return -1;
    }

    private static ArgumentException Unknown(string setting) => new($"no setting \"{setting}\"", nameof(setting));
}
