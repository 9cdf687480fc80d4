using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>
/// Runs the game: builds the runtime, loads the start scene and drives frames, in a window or
/// headless (a fixed clock of exactly 1/60 s a frame, no window, no audio).
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitBadInput = 2;

    /// <summary>An exception escaped the frame loop: a crash report was written (see <see cref="CrashReport"/>).</summary>
    public const int ExitCrash = 3;

    /// <summary>Builds a runtime for these options, with the module installed and no scene loaded.</summary>
    public static Runtime CreateRuntime(HostOptions options, IGameModule module, IInputSource? input, TextWriter? errors = null)
    {
        var contentRoot = options.ContentRoot ?? ContentLocator.Find()
            ?? throw new ContentException("the content folder was not found (set EMBERPATH_CONTENT, or run from the repository)");
        var prefsPath = options.PreferencesFile ?? UserDataPaths.PreferencesFile;
        // What the store reports while it opens waits for the log; later reports (a failed save) go straight to it.
        var pendingErrors = new List<string>();
        DebugLog? log = null;
        var prefs = new PreferenceStore(prefsPath, message =>
        {
            if (log is null) pendingErrors.Add(message);
            else log.LogError(message);
        });
        var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            // Scripted input counts frames, so a windowed run that plays or records a script keeps the fixed clock too.
            Deterministic = options.FixedClock,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Preferences = prefs,
            InputSource = input,
        });
        runtime.Log.AddSink(new ConsoleLogSink());
        if (options.WriteLogFile)
        {
            try
            {
                runtime.Log.AddFileSink(Path.Combine(UserDataPaths.LogFolder, "emberpath.log"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                (errors ?? Console.Error).WriteLine($"Warning: no log file: {e.Message}");
            }
        }

        foreach (var e in pendingErrors) runtime.Log.LogError(e);
        log = runtime.Log;
        try
        {
            module.Install(runtime);
            if (options.ChoosesDevice) InstallChosenDevice(runtime, options);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }

        return runtime;
    }

    // The device the ad filter sees and the ping answers, as the command line chose them.
    private static void InstallChosenDevice(Runtime runtime, HostOptions options)
    {
        var machine = DeviceInfo.Current();
        var device = new DeviceInfo(options.DeviceOperatingSystem ?? machine.OperatingSystem, options.DeviceMemoryMb ?? machine.SystemMemorySize);
        IPingFacility? ping = options.PingMilliseconds is { } ms ? new ScriptedPingFacility { AnswerMilliseconds = ms >= 0 ? ms : null } : null;
        PlatformServices.Install(runtime, new PlatformOptions
        {
            Device = device,
            Ping = ping,
            UtcClock = runtime.Clock.Deterministic ? new SimulatedUtcClock(runtime.Clock) : null,
        });
        var answer = options.PingMilliseconds switch
        {
            null => "real",
            < 0 => "never answered",
            { } p => $"{p} ms",
        };
        runtime.Log.Log($"Device: \"{device.OperatingSystem}\", {device.SystemMemorySize} MB; ping: {answer}");
    }

    public static int Run(HostOptions options, IGameModule module, Func<IGameWindow>? windowFactory = null, TextWriter? errors = null)
    {
        var startup = options.Headless ? null : StartupTimes.Begin();
        errors ??= Console.Error;
        if (options.FindProblem() is { } problem)
        {
            errors.WriteLine(problem);
            return ExitBadInput;
        }

        ScriptedInput? script = null;
        if (options.InputFile is not null)
        {
            try
            {
                script = ScriptedInput.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                errors.WriteLine(e.Message);
                return ExitBadInput;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{options.InputFile}: cannot be read: {e.Message}");
                return ExitBadInput;
            }
        }

        IGameWindow? window = null;
        if (!options.Headless)
        {
            if (windowFactory is null)
            {
                errors.WriteLine("This build has no window; run with --headless.");
                return ExitError;
            }

            window = windowFactory();
        }

        startup?.Mark("window layer");
        using var runtime = TryCreateRuntime(options, module, script, errors);
        startup?.Mark("engine and game");
        using (window)
        {
            if (runtime is null) return ExitBadInput;
            var recent = new RecentLogSink();
            runtime.Log.AddSink(recent);
            if (window is not null && !window.TryOpen(options, runtime, out var why))
            {
                errors.WriteLine(why);
                return ExitError;
            }

            startup?.Mark("window and sound");

            // Only a player at the window sees a browser open: headless and scripted runs record links.
            if (window is not null && script is null) ExternalLinks.Of(runtime).UseSystemBrowser();

            using var recorder = options.RecordFile is null ? null : OpenRecorder(options, runtime, errors);
            if (options.RecordFile is not null && recorder is null) return ExitBadInput;

            try
            {
                return RunFrames(options, runtime, window, script, errors, startup);
            }
            catch (Exception e)
            {
                // Past this point no game code runs: the teardown's hooks are skipped, so nothing
                // half-updated reaches the preference store (every earlier change is on disk already).
                runtime.Abandon();
                errors.WriteLine(ReportCrash(e, runtime, recent));
                return ExitCrash;
            }
        }
    }

    private static Runtime? TryCreateRuntime(HostOptions options, IGameModule module, IInputSource? input, TextWriter errors)
    {
        try
        {
            return CreateRuntime(options, module, input, errors);
        }
        catch (ContentException e)
        {
            errors.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Records what the run reads (the window, or the script) into --record's file.</summary>
    private static InputRecorder? OpenRecorder(HostOptions options, Runtime runtime, TextWriter errors)
    {
        try
        {
            var writer = new StreamWriter(File.Create(options.RecordFile!), new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            var header = new List<string>
            {
                "Emberpath input, recorded " + (options.Headless ? "headless" : "in a window") + "; play it back with --input",
                $"--scene {options.Scene ?? "(build index 0)"}",
            };
            var recorder = new InputRecorder(runtime.Input.Source, writer, header, () => runtime.IsPaused, () => (runtime.Screen.Width, runtime.Screen.Height));
            runtime.Input.Source = recorder;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--record: cannot write \"{options.RecordFile}\": {e.Message}");
            return null;
        }
    }

    private static TraceWriter? OpenTrace(HostOptions options, Runtime runtime, TextWriter errors)
    {
        runtime.Log.KeepFrameLines = true;
        try
        {
            return new TraceWriter(File.Create(options.TraceFile!), options.TraceEntities);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--trace: cannot write \"{options.TraceFile}\": {e.Message}");
            return null;
        }
    }

    private static int RunFrames(HostOptions options, Runtime runtime, IGameWindow? window, ScriptedInput? script, TextWriter errors, StartupTimes? startup)
    {
        try
        {
            if (options.Scene is null) runtime.Scenes.LoadNow(0);
            else runtime.Scenes.LoadNow(options.Scene);
        }
        catch (ContentException e)
        {
            errors.WriteLine(e.Message);
            return ExitBadInput;
        }

        startup?.Mark("start scene");
        using var trace = options.TraceFile is null ? null : OpenTrace(options, runtime, errors);
        if (options.TraceFile is not null && trace is null) return ExitBadInput;

        var frameTime = 1.0 / runtime.Clock.FrameRate;
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            double dt;
            if (window is not null)
            {
                if (window.ShouldClose) break;
                dt = window.BeginFrame(runtime);
            }
            else
            {
                dt = frameTime;
            }

            // A script replays the window going to the background and back, and its resizing, before
            // the frame as a window does. A window's own resizing follows the window again.
            var next = runtime.Clock.FrameCount + 1;
            if (script?.FocusChangeAt(next) is { } away) runtime.SetPaused(away);
            if (script?.SizeAt(next) is { } size && window is null) runtime.Screen.Resize(size.Width, size.Height);

            runtime.Frame(dt);
            trace?.WriteFrame(runtime);
            window?.Render(runtime);
            if (startup is not null)
            {
                startup.Mark("first frame");
                runtime.Log.LogQuietly(startup.Describe());
                startup = null;
            }
        }

        if (window is not null && options.ScreenshotFile is not null) window.SaveScreenshot(options.ScreenshotFile);

        return ExitOk;
    }

    /// <summary>Writes the crash report into the user data folder's logs/ and returns the line for standard error.</summary>
    private static string ReportCrash(Exception e, Runtime runtime, RecentLogSink recent)
    {
        var scene = runtime.Scenes.ActiveName;
        var frame = runtime.Clock.FrameCount;
        string? path = null;
        string? why;
        try
        {
            path = CrashReport.Write(UserDataPaths.LogFolder, e, scene, frame, recent, DateTimeOffset.UtcNow, out why);
        }
        catch (InvalidOperationException noFolder)
        {
            why = noFolder.Message;
        }

        return CrashReport.StderrLine(e, scene, frame, path, why);
    }
}
