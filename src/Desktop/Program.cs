/*
 * Turns the command line into HostOptions and hands them to GameHost with the game module and a
 * window factory. Main first declares the options and an action that reads them, then parses; the
 * action runs only from the final Invoke, once parsing has reported no errors. Values that parse
 * but make no sense, such as a negative frame count, are refused inside the action. Either way the
 * message goes to standard error and the exit code is GameHost.ExitBadInput.
 */
using System.CommandLine;
using Engine.Hosting;
using Engine.Rendering;
using Game;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: a build-list name (Level01), a path under content/scenes without extension (tests/motor-run), or a scene file." };
        var headless = new Option<bool>("--headless") { Description = "No window, no audio; every frame lasts exactly 1/60 s." };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames with exit code 0." };
        var input = new Option<string?>("--input") { Description = "Scripted input file (FRAME ACTION CONTROL per line)." };
        var record = new Option<string?>("--record") { Description = "Write the run's input (keys, mouse) to this file as a script that --input plays back; the run keeps the fixed 1/60 s clock." };
        var trace = new Option<string?>("--trace") { Description = "Write one JSON object per frame to this file." };
        // Each path needs its own flag: in `--trace-entity a b`, b isn't taken as a second path.
        var traceEntity = new Option<string[]>("--trace-entity") { Description = "Also trace the entity at this path (repeatable).", AllowMultipleArgumentsPerToken = false };
        var prefs = new Option<string?>("--prefs") { Description = "Use this preference file instead of the user's." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Windowed: save the last frame as a PNG before exiting." };
        var size = new Option<string?>("--size") { Description = "Window size, or the virtual screen of a headless run (default 1280x720)." };
        var device = new Option<string?>("--device") { Description = "The operating-system description the ad network's device filter sees (such as \"Android OS 8.1.0 / API-27\")." };
        var deviceMemory = new Option<int?>("--device-memory") { Description = "The system memory in MB the device filter sees." };
        var ping = new Option<string?>("--ping") { Description = "Scripted ping: every ping answers in MS milliseconds, or \"none\" for no answer." };

        // An option left out of this list isn't recognised on the command line, even if the action
        // reads it.
        var root = new RootCommand("Emberpath: a 2.5D action platformer.") { scene, headless, frames, input, record, trace, traceEntity, prefs, screenshot, size, device, deviceMemory, ping };
        root.SetAction(parse =>
        {
            var options = new HostOptions
            {
                Scene = parse.GetValue(scene),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                InputFile = parse.GetValue(input),
                RecordFile = parse.GetValue(record),
                TraceFile = parse.GetValue(trace),
                PreferencesFile = parse.GetValue(prefs),
                ScreenshotFile = parse.GetValue(screenshot),
            };
            options.TraceEntities.AddRange(parse.GetValue(traceEntity) ?? []);
            // Without --size, the width and height stay as HostOptions sets them.
            if (parse.GetValue(size) is { } s)
            {
                if (!HostOptions.TryParseSize(s, out var w, out var h))
                {
                    Console.Error.WriteLine(HostOptions.SizeProblem(s));
                    return GameHost.ExitBadInput;
                }

                options.Width = w;
                options.Height = h;
                // Kept apart from the numbers, because a typed size can equal the default one.
                options.SizeFromCommandLine = true;
            }

            options.DeviceOperatingSystem = parse.GetValue(device);
            options.DeviceMemoryMb = parse.GetValue(deviceMemory);
            // An absent option is null, which doesn't match this pattern, so only a given negative
            // number is refused and 0 is accepted.
            if (options.DeviceMemoryMb is < 0)
            {
                Console.Error.WriteLine("--device-memory: expected 0 or more MB");
                return GameHost.ExitBadInput;
            }

            // Parsed here and not by the option itself, since the value may be a number or the
            // word "none".
            if (parse.GetValue(ping) is { } p)
            {
                if (!HostOptions.TryParsePing(p, out var ms))
                {
                    Console.Error.WriteLine($"--ping: expected milliseconds (0 or more) or \"none\", found \"{p}\"");
                    return GameHost.ExitBadInput;
                }

                options.PingMilliseconds = ms;
            }

            // As with the memory, null and 0 both pass.
            if (options.Frames is < 0)
            {
                Console.Error.WriteLine("--frames: expected 0 or more");
                return GameHost.ExitBadInput;
            }

            // The window is passed as a factory, so none exists until the host asks for it; the
            // host's result becomes the exit code.
            return GameHost.Run(options, new GameModule(), () => new RaylibWindow());
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Lists all parse errors at once, before anything of the game has started.
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return GameHost.ExitBadInput;
        }

        // Runs the action above, or the library's own one for --help, and returns its exit code.
        return parsed.Invoke();
    }
}
