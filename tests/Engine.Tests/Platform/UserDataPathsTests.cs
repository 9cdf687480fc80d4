/*
 * Checks where the game keeps its user data on each kind of system and how one environment
 * variable overrides that. Most tests call Resolve with a made-up environment and made-up system
 * folders, so every platform's rule can be checked on any machine. The last test uses the real
 * properties instead and therefore has to change the variable of the running process and put it
 * back.
 */
using Engine.Platform;
using Xunit;
using static Engine.Platform.UserDataPaths;

namespace Engine.Tests.Platform;

public class UserDataPathsTests
{
    private const string Home = "/home/ember";
    private const string AppData = "/fake/AppData/Roaming";

    // The OS travels by name: the enum is internal and test methods must be public.
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // os, EMBERPATH_DATA, XDG_DATA_HOME, expected
        { nameof(HostOs.Xdg), null, null, "/home/ember/.local/share/Emberpath" },
        { nameof(HostOs.Xdg), null, "", "/home/ember/.local/share/Emberpath" },
        { nameof(HostOs.Xdg), null, "relative/data", "/home/ember/.local/share/Emberpath" },
        { nameof(HostOs.Xdg), null, "/srv/xdg", "/srv/xdg/Emberpath" },
        { nameof(HostOs.Xdg), "", "/srv/xdg", "/srv/xdg/Emberpath" },
        { nameof(HostOs.Xdg), "/ci/data", "/srv/xdg", "/ci/data" },
        { nameof(HostOs.MacOS), null, "/srv/xdg", "/home/ember/Library/Application Support/Emberpath" },
        { nameof(HostOs.Windows), null, "/srv/xdg", AppData + "/Emberpath" },
        { nameof(HostOs.Windows), "/ci/data", null, "/ci/data" },
    };

    /// <summary>
    /// An empty override counts as unset, and an empty or relative XDG_DATA_HOME falls back to
    /// .local/share under the home folder. A set override is used exactly as given: "/ci/data" gets
    /// no "/Emberpath" appended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Data_folder_follows_each_platforms_convention(string os, string? forced, string? xdg, string expected)
    {
        var environment = new Dictionary<string, string?> { [OverrideVariable] = forced, ["XDG_DATA_HOME"] = xdg };
        string folder = Resolve(Enum.Parse<HostOs>(os), name => environment.GetValueOrDefault(name), Known);

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData(nameof(HostOs.Xdg))]
    [InlineData(nameof(HostOs.MacOS))]
    [InlineData(nameof(HostOs.Windows))]
    public void A_missing_base_folder_is_an_error_rather_than_a_relative_path(string os)
    {
        // An empty string stands for a system folder that is not known. Joining onto it would give
        // a path relative to the current directory, so Resolve must throw, and the message must
        // name the variable that gets the user out.
        var error = Assert.Throws<InvalidOperationException>(() => Resolve(Enum.Parse<HostOs>(os), _ => null, _ => ""));
        Assert.Contains(OverrideVariable, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Override_drives_every_path_and_reading_them_creates_nothing()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "not", "yet");
        // The variable belongs to the whole process, so the old value is kept and restored in the
        // finally block even when an assertion fails.
        string? previous = Environment.GetEnvironmentVariable(OverrideVariable);
        Environment.SetEnvironmentVariable(OverrideVariable, root);
        try
        {
            Assert.Equal(root, DataFolder);
            Assert.Equal(Path.Combine(root, "prefs.json"), PreferencesFile);
            Assert.Equal(Path.Combine(root, "logs"), LogFolder);
            Assert.False(Directory.Exists(Path.Combine(temp.Path, "not")));

            // EnsureFolder is the step that creates the folder, missing parents included, and it
            // returns the path it was given.
            Assert.Equal(LogFolder, EnsureFolder(LogFolder));
            Assert.True(Directory.Exists(LogFolder));
        }
        finally
        {
            Environment.SetEnvironmentVariable(OverrideVariable, previous);
        }
    }

    /// <summary>
    /// Any other folder throws, so a new dependency on a system folder fails the tests instead of
    /// going unnoticed.
    /// </summary>
    private static string Known(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.ApplicationData => AppData,
        _ => throw new ArgumentOutOfRangeException(nameof(folder), folder, "not a folder the data paths should need"),
    };
}
