namespace Engine.Platform;

/// <summary>
/// Where the game keeps what belongs to the player: preferences, saves and logs.
/// Reading these properties never touches the disk, so asking for a path at startup
/// cannot fail on a read-only home; whoever writes calls <see cref="EnsureFolder"/>.
/// </summary>
public static class UserDataPaths
{
    public const string AppName = "Emberpath";

    /// <summary>
    /// Points the data folder elsewhere. Tests and CI set it so that nothing they run
    /// ever writes into the real home of whoever runs them.
    /// </summary>
    public const string OverrideVariable = "EMBERPATH_DATA";

    /// <summary>
    /// <c>$XDG_DATA_HOME/Emberpath</c> (or <c>~/.local/share/Emberpath</c>) on Linux and other Unixes,
    /// <c>%APPDATA%\Emberpath</c> on Windows, <c>~/Library/Application Support/Emberpath</c> on macOS.
    /// </summary>
    public static string DataFolder => Resolve(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public static string PreferencesFile => Path.Combine(DataFolder, "prefs.json");

    public static string LogFolder => Path.Combine(DataFolder, "logs");

    /// <summary>Creates the folder and any missing parents; returns it so a write can go straight on.</summary>
    public static string EnsureFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    internal enum HostOs
    {
        /// <summary>Linux and every other Unix that follows the XDG base directory rules.</summary>
        Xdg,
        Windows,
        MacOS,
    }

    internal static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Xdg;

    /// <summary>
    /// The lookup behind <see cref="DataFolder"/>, with the environment and the OS's known folders passed in
    /// so each platform's rule can be checked from any machine.
    /// </summary>
    internal static string Resolve(HostOs os, Func<string, string?> environment, Func<Environment.SpecialFolder, string> knownFolder)
    {
        string? forced = environment(OverrideVariable);
        if (!string.IsNullOrEmpty(forced))
            return Path.GetFullPath(forced);

        switch (os)
        {
            case HostOs.Windows:
                return Path.Combine(Required(knownFolder(Environment.SpecialFolder.ApplicationData), "%APPDATA%"), AppName);
            case HostOs.MacOS:
                return Path.Combine(Required(knownFolder(Environment.SpecialFolder.UserProfile), "the home folder"),
                    "Library", "Application Support", AppName);
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored, not resolved
                // against whatever the current directory happens to be.
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                    return Path.Combine(xdg, AppName);
                return Path.Combine(Required(knownFolder(Environment.SpecialFolder.UserProfile), "the home folder"),
                    ".local", "share", AppName);
        }
    }

    // A blank base would silently turn the data folder into a path relative to the working directory,
    // scattering the player's files wherever the game was started from.
    private static string Required(string folder, string what) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException($"Cannot locate {what} for the user data folder; set {OverrideVariable} to choose one.")
            : folder;
}
