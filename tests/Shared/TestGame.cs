using Engine.Content;
using Engine.Core;
using Engine.Platform;
using Xunit;

namespace Tests.Shared;

/// <summary>
/// A small game instance for one test: a deterministic runtime on the repository's content, a
/// memory log, a throwaway preference file. Disposing it fails the test when an error was logged
/// that the test did not declare with <see cref="ExpectError"/>, so faults cannot hide in the log.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly List<string> _expected = [];
    private readonly string _folder;
    private bool _disposed;

    public TestGame(ProjectSettings? settings = null, Engine.Input.IInputSource? input = null, int width = 1280, int height = 720, bool? withGame = null, string? contentRoot = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "emberpath-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Log = new MemoryLogSink();
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? ContentRoot,
            Deterministic = true,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
            InputSource = input,
            Preferences = new PreferenceStore(Path.Combine(_folder, "prefs.json")),
        });
        Runtime.Log.AddSink(Log);
#if ENGINE_TESTS
        // The engine tests run the engine alone and do not reference the game.
        if (withGame == true) throw new ArgumentException("the engine tests do not have the game module", nameof(withGame));
#else
        if (withGame ?? true) new Game.GameModule().Install(Runtime);
#endif
    }

    static TestGame()
    {
        // Nothing a test runs may write into the real user data folder (analytics, logs, prefs).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(UserDataPaths.OverrideVariable)))
        {
            var data = Path.Combine(Path.GetTempPath(), "emberpath-tests-" + Environment.ProcessId);
            Directory.CreateDirectory(data);
            Environment.SetEnvironmentVariable(UserDataPaths.OverrideVariable, data);
        }
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; }

    /// <summary>A folder of this test's own, removed on dispose.</summary>
    public string Folder => _folder;

    public static string ContentRoot { get; } = FindContent();

    /// <summary>Declares that an error containing this text is part of the test.</summary>
    public void ExpectError(string text) => _expected.Add(text);

    /// <summary>A window that follows the window settings before every frame, as the game's window does.</summary>
    public TestWindow? Window { get; set; }

    private WindowSettings.Applied _windowApplied;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            if (Window is not null) WindowSettings.Of(Runtime).Follow(Window, ref _windowApplied);
            Runtime.Frame(1.0 / 60.0);
        }
    }

    public void Load(string scene) => Runtime.Scenes.LoadNow(scene);

    public Entity Spawn(string name = "Entity")
    {
        Runtime.MakeCurrent();
        return new Entity(name);
    }

    public IEnumerable<string> UnexpectedErrors() =>
        Log.Entries.Where(e => e.Level == LogLevel.Error && !_expected.Any(x => e.Message.Contains(x, StringComparison.Ordinal)))
            .Select(e => e.Message);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }

        var unexpected = UnexpectedErrors().ToList();
        Assert.True(unexpected.Count == 0, "Unexpected errors were logged:\n" + string.Join("\n", unexpected));
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "build.json"))) return c;
        }

        throw new InvalidOperationException("content/ not found above the test assembly");
    }
}
