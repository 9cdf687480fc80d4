/*
 * Checks how the host ends a run and handles failed saves: exit codes, error text and the files
 * left behind. Bad scenes, scripts and file options go through Run, which starts GameHost in this
 * process and gathers its error text; one theory starts the real program as a child, and the save
 * and crash tests set up their own host. Test files go into a temporary folder, except the crash
 * report, which lands in the user's log folder. Console streams belong to the whole process, so a
 * test that redirects one puts it back in a finally block.
 */
using System.Globalization;
using Engine.Hosting;
using Tests.Shared;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object for each test case, so each gets its own folder and sees no other
    /// case's preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "emberpath-host-" + Guid.NewGuid().ToString("N"));

    public HeadlessHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the host and returns its exit code with the text it wrote to the errors writer. Content
    /// root and preferences file are filled in only where the caller left them null, so a test can
    /// pass its own path; headless mode and the absence of a log file are forced.
    /// </summary>
    private (int Code, string Errors) Run(HostOptions o)
    {
        o.Headless = true;
        o.ContentRoot ??= TestGame.ContentRoot;
        o.PreferencesFile ??= Path.Combine(_dir, "prefs.json");
        o.WriteLogFile = false;
        using var errors = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            var code = GameHost.Run(o, new NoGame(), null, errors);
            return (code, errors.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
        }
    }

    [Theory]
    [InlineData("{\"format\":1,\"entities\":[{\"name\":", "broken.json:1:", "malformed JSON")]
    [InlineData("{\"format\":1,\"entities\":[\n{\"components\":[{\"type\":\"Ghost\"}]}]}", "broken.json:2:", "at $.entities[0].components[0].type: unknown component type \"Ghost\"")]
    public void BrokenStartScene_ExitsWithCode2_AndNamesThePlace(string text, string place, string words)
    {
        var file = Path.Combine(_dir, "broken.json");
        File.WriteAllText(file, text);
        var (code, errors) = Run(new HostOptions { Scene = file, Frames = 10 });
        Assert.Equal(GameHost.ExitBadInput, code);
        Assert.Contains(place, errors);
        Assert.Contains(words, errors);
    }

    [Theory]
    [InlineData("10 hold Left\n12 jump Space\n", ":2: unknown action \"jump\"")]
    [InlineData("# comment\nx press A\n", ":2: expected a frame number")]
    [InlineData("5 press Banana\n", ":1: unknown key \"Banana\"")]
    [InlineData("5 click 10\n", ":1: \"click\" takes the pixel position X Y")]
    [InlineData("5 click NaN 10\n", ":1: expected numbers for X and Y")]
    [InlineData("1 hold Space,Grave\n", ":1: \"Space,Grave\" names more than one key")]
    [InlineData("1 hold Left\n2 release Left,Right\n", ":2: \"Left,Right\" names more than one key")]
    [InlineData("1 hold PadBanana\n", ":1: unknown pad button \"PadBanana\"")]
    [InlineData("1 axis LeftX 2\n", ":1: expected an axis value from -1 to 1")]
    [InlineData("1 axis Wheel 0.5\n", ":1: unknown axis \"Wheel\"")]
    [InlineData("1 away now\n", ":1: \"away\" takes nothing after it")]
    [InlineData("1 size 10 720\n", ":1: \"size\" takes the screen's width and height in pixels")]
    public void MalformedInputScript_ExitsWithCode2_AndNamesTheLine(string script, string words)
    {
        var file = Path.Combine(_dir, "input.txt");
        File.WriteAllText(file, script);
        var (code, errors) = Run(new HostOptions { InputFile = file, Frames = 1 });
        Assert.Equal(GameHost.ExitBadInput, code);
        Assert.Contains("input.txt" + words, errors);
    }

    [Theory]
    [InlineData("input", "folder", "--input: \"{0}\" is a folder")]
    [InlineData("input", "missing.txt", "--input: there is no file")]
    [InlineData("trace", "folder", "--trace: \"{0}\" is a folder")]
    [InlineData("trace", "missing/t.jsonl", "--trace: the folder \"{1}\" does not exist")]
    [InlineData("screenshot", "folder", "--screenshot: \"{0}\" is a folder")]
    [InlineData("prefs", "folder", "--prefs: \"{0}\" is a folder")]
    [InlineData("record", "folder", "--record: \"{0}\" is a folder")]
    [InlineData("record", "missing/r.txt", "--record: the folder \"{1}\" does not exist")]
    [InlineData("record", "input.txt", "--record: \"{0}\" is also the --input script")]
    public void FileOptionsThatCannotWork_ExitWithCode2_AndOneLine(string option, string name, string words)
    {
        // Made for each case, so that "folder" is a real directory. The names "missing" and
        // "missing.txt" are not created.
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var path = Path.Combine(_dir, name);
        var o = new HostOptions { Frames = 1, Scene = "tests/render" };
        switch (option)
        {
            case "input": o.InputFile = path; break;
            case "trace": o.TraceFile = path; break;
            case "screenshot": o.ScreenshotFile = path; break;
            case "record":
                o.RecordFile = path;
                // A valid script stands beside the recording, so in the folder and missing cases
                // only the record path is at fault; in the input.txt case both options name this
                // same file.
                File.WriteAllText(Path.Combine(_dir, "input.txt"), "1 press Space\n");
                o.InputFile = Path.Combine(_dir, "input.txt");
                break;
            default: o.PreferencesFile = path; break;
        }

        var (code, errors) = Run(o);
        Assert.Equal(GameHost.ExitBadInput, code);
        Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, words, path, Path.GetDirectoryName(path)), errors);
        // Trim drops the final line break, so a second message or a stack trace would show up as a
        // second element.
        Assert.Single(errors.Trim().Split('\n'));
    }

    [Theory]
    [InlineData("--size 1x1", "--size: expected WxH with each side from 16 to 16384 pixels")]
    [InlineData("--input {0}", "--input: \"{0}\" is a folder")]
    public async Task TheExecutable_RefusesBadOptions_WithCode2_AndOneLine(string args, string words)
    {
        // A text file beside the test assembly holds the path of the built program, which is then
        // run through dotnet.
        var exe = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "desktop-path.txt")).Trim();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--headless");
        // The template is filled in before it is split, so "--input {0}" becomes two arguments,
        // the second being the test folder.
        foreach (var a in string.Format(CultureInfo.InvariantCulture, args, _dir).Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["EMBERPATH_DATA"] = _dir;
        psi.Environment["EMBERPATH_CONTENT"] = TestGame.ContentRoot;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read while the child runs: a full, unread pipe would block it, and the
        // wait would end in the timeout. Only the error text is awaited.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not finish within a minute");
        Assert.Equal(GameHost.ExitBadInput, p.ExitCode);
        var lines = (await stderr).Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, words, _dir), lines[0]);
    }

    private sealed class NoGame : IGameModule
    {
        public void Install(Engine.Core.Runtime runtime)
        {
        }
    }

    [Fact]
    public void A_save_that_fails_during_play_is_logged_once_and_shown_until_a_write_succeeds()
    {
        // A file where the folder should be: every write fails, even for root.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var options = new HostOptions { Headless = true, ContentRoot = TestGame.ContentRoot, PreferencesFile = Path.Combine(blocker, "prefs.json"), WriteLogFile = false };
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            using var runtime = GameHost.CreateRuntime(options, new NoGame(), null);
            var log = new Engine.Core.MemoryLogSink();
            runtime.Log.AddSink(log);
            var ui = runtime.GetSystem<Engine.UI.UiSystem>()!;
            var prefs = runtime.Preferences!;
            // Runs a new GUI pass and looks for the notice among its commands, so each call shows
            // the state after the latest write.
            bool NoticeShown()
            {
                ui.RunGuiPass();
                return ui.GuiCommands.Any(c => c.Text == Engine.UI.SaveNotice.Text);
            }

            Assert.False(NoticeShown());
            prefs.SetInt("Coins", 150);
            prefs.SetInt("Coins", 200);
            // Both writes above fail, yet only one error entry may come of them.
            Assert.Single(log.Entries, e => e.Level == Engine.Core.LogLevel.Error && e.Message.StartsWith("Could not save preferences", StringComparison.Ordinal));
            Assert.True(NoticeShown());

            // With the file gone, a folder can take its place, so the next write succeeds and the
            // notice goes away. A new store then reads 250 back from the disk.
            File.Delete(blocker);
            prefs.SetInt("Coins", 250);
            Assert.False(NoticeShown());
            Assert.Equal(250, new Engine.Platform.PreferenceStore(options.PreferencesFile).GetInt("Coins"));
        }
        finally
        {
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void MissingScene_ExitsWithCode2()
    {
        var (code, errors) = Run(new HostOptions { Scene = "NoSuchLevel", Frames = 1 });
        Assert.Equal(GameHost.ExitBadInput, code);
        Assert.Contains("no scene \"NoSuchLevel\"", errors);
    }

    /// <summary>A window whose drawing fails at one frame, as a lost graphics device would: outside every hook's guard.</summary>
    private sealed class FailingWindow(int failAt) : IGameWindow
    {
        private int _frames;

        public bool ShouldClose => false;

        public bool TryOpen(HostOptions options, Engine.Core.Runtime runtime, out string error)
        {
            error = "";
            return true;
        }

        public double BeginFrame(Engine.Core.Runtime runtime) => 1.0 / 60.0;

        public void Render(Engine.Core.Runtime runtime)
        {
            // Counts before it compares, so failAt 90 throws in the 90th Render, which is the
            // frame the report names.
            if (++_frames == failAt) throw new InvalidOperationException("the renderer lost its device");
        }

        public void SaveScreenshot(string path) { }

        public void Dispose() { }
    }

    [Fact]
    public void ExceptionOutOfTheFrameLoop_WritesACrashReport_KeepsThePreferences_AndExitsWith3()
    {
        var prefsPath = Path.Combine(_dir, "prefs.json");
        new Engine.Platform.PreferenceStore(prefsPath).SetInt("Coins", 777);
        using var errors = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        int code;
        try
        {
            // Headless stays unset, so the host takes its window from the factory. The 600 frames
            // reach well beyond 90, so a run that stops at 90 was ended by the exception.
            var o = new HostOptions { Scene = "tests/render", Frames = 600, PreferencesFile = prefsPath, ContentRoot = TestGame.ContentRoot, WriteLogFile = false };
            code = GameHost.Run(o, new NoGame(), () => new FailingWindow(failAt: 90), errors);
        }
        finally
        {
            Console.SetOut(stdout);
        }

        Assert.Equal(GameHost.ExitCrash, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("InvalidOperationException: the renderer lost its device", line);
        Assert.Contains("in scene \"tests/render\" at frame 90", line);

        // The report is in the user data folder's logs/, and names what a bug report needs.
        var path = line[(line.IndexOf("crash report: ", StringComparison.Ordinal) + "crash report: ".Length)..].Trim();
        Assert.Equal(Engine.Platform.UserDataPaths.LogFolder, Path.GetDirectoryName(path));
        var report = File.ReadAllText(path);
        // The report lies outside the test folder, where Dispose does not reach. It is deleted
        // before the content checks, since a failed one would leave it behind.
        File.Delete(path);
        Assert.Contains("scene: tests/render\n", report);
        Assert.Contains("frame: 90\n", report);
        Assert.Contains("System.InvalidOperationException: the renderer lost its device", report);
        Assert.Contains("FailingWindow.Render", report); // the stack trace
        Assert.Contains("Scene \"tests/render\" loaded", report); // the log's last lines

        // The preference file is whole: the coins are there, nothing was set aside as damaged.
        Assert.Equal(777, new Engine.Platform.PreferenceStore(prefsPath).GetInt("Coins"));
        // The wildcard also catches names with a suffix, so a damaged copy set aside as prefs.json
        // plus an ending would be a second entry.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir, "prefs.json*").Select(Path.GetFileName));
    }

    [Fact]
    public void CrashReport_KeepsOnlyTheLastLogLines()
    {
        // With room for 3, entries 4 and 5 push out 1 and 2. The rest print oldest first, with the
        // number padded to six places.
        var recent = new RecentLogSink(3);
        for (var i = 1; i <= 5; i++) recent.Write(new Engine.Core.LogEntry(Engine.Core.LogLevel.Log, $"line {i}", i));
        var text = CrashReport.Format(new InvalidOperationException("x"), "", 5, recent, DateTimeOffset.UnixEpoch);
        Assert.Contains("scene: (none)\n", text);
        Assert.Contains("last 3 log lines:\n[     3] Log     line 3\n[     4] Log     line 4\n[     5] Log     line 5\n", text);
    }
}
