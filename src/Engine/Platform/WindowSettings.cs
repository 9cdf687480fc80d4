using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>What a window can change while it is open; the game's settings reach it through <see cref="WindowSettings"/>.</summary>
public interface IDisplay
{
    bool Fullscreen { get; set; }

    bool VSync { get; set; }

    /// <summary>The window's size, in pixels, while it is not full screen.</summary>
    (int Width, int Height) WindowedSize { get; }

    void Resize(int width, int height);

    /// <summary>Draws at this quality choice ("auto", "low", "medium" or "high") from the next frame on.</summary>
    void UseQuality(string choice);
}

/// <summary>
/// The player's window settings, kept in the preference store: "fullscreen" (0 or 1, default 0),
/// "window_size" ("1280x720"; absent: the size the window opened at), "vsync" (0 or 1, default 1),
/// and the graphics "quality" (see <see cref="QualitySetting"/>). A setter stores the value and
/// marks the settings changed; the open window (<see cref="IDisplay"/>) follows at its next frame,
/// and a window that opens applies them first. Headless runs keep them without a window.
/// </summary>
public sealed class WindowSettings
{
    public const string FullscreenKey = "fullscreen";
    public const string SizeKey = "window_size";
    public const string VSyncKey = "vsync";

    /// <summary>The window sizes a settings screen offers.</summary>
    public static readonly IReadOnlyList<string> Sizes = ["1280x720", "1600x900", "1920x1080", "2560x1440"];

    private PreferenceStore? _store;
    private int _sizeVersion = 1;

    public static WindowSettings Of(Runtime runtime)
    {
        var s = runtime.State<WindowSettings>();
        s._store = runtime.Preferences;
        return s;
    }

    /// <summary>Raised at every change; a window applies the settings when it differs from what it last applied.</summary>
    public int Version { get; private set; } = 1;

    public bool Fullscreen
    {
        get => (_store?.GetInt(FullscreenKey, 0) ?? 0) != 0;
        set => Store(FullscreenKey, value ? 1 : 0);
    }

    public bool VSync
    {
        get => (_store?.GetInt(VSyncKey, 1) ?? 1) != 0;
        set => Store(VSyncKey, value ? 1 : 0);
    }

    /// <summary>The stored window size, or null when none is stored (or it does not read as "WxH").</summary>
    public (int Width, int Height)? Size
    {
        get
        {
            if (_store is null || !_store.HasKey(SizeKey)) return null;
            return TryParseSize(_store.GetString(SizeKey, ""), out var w, out var h) ? (w, h) : null;
        }
    }

    public void SetSize(int width, int height)
    {
        if (_store is null) return;
        _store.SetString(SizeKey, FormatSize(width, height));
        _sizeVersion++;
        Version++;
    }

    public string Quality
    {
        get => QualitySetting.Read(_store);
        set
        {
            if (_store is null) return;
            QualitySetting.Write(_store, value);
            Version++;
        }
    }

    public static string FormatSize(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x');
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 180 and <= 16384;
    }

    /// <summary>
    /// Brings the window in line with the settings when they changed since <paramref name="applied"/>
    /// (a window starts from a fresh <see cref="Applied"/>). The stored size is applied once it is
    /// chosen (or at the first application, unless <paramref name="keepOpeningSize"/>: a size given
    /// on the command line wins), and waits while the window is full screen; a size the player gave
    /// the window by dragging it stays until another size is chosen.
    /// </summary>
    public void Follow(IDisplay display, ref Applied applied, bool keepOpeningSize = false)
    {
        if (applied.Version == Version) return;
        var first = applied.Version == 0;
        applied.Version = Version;
        if (first && keepOpeningSize) applied.SizeVersion = _sizeVersion;
        var fullscreen = Fullscreen;
        if (!fullscreen && applied.SizeVersion != _sizeVersion && Size is { } size)
        {
            // Out of full screen first, so the size is the window's own.
            if (display.Fullscreen) display.Fullscreen = false;
            if (display.WindowedSize != size) display.Resize(size.Width, size.Height);
            applied.SizeVersion = _sizeVersion;
        }

        if (display.Fullscreen != fullscreen) display.Fullscreen = fullscreen;
        if (display.VSync != VSync) display.VSync = VSync;
        display.UseQuality(Quality);
    }

    /// <summary>What one window has applied of the settings (start from default).</summary>
    public struct Applied
    {
        public int Version;
        public int SizeVersion;
    }

    private void Store(string key, int value)
    {
        if (_store is null) return;
        _store.SetInt(key, value);
        Version++;
    }
}
