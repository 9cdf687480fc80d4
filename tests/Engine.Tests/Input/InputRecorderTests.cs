/*
 * Checks that input recorded in one run can be played back as a script with the same effect.
 * InputRecorder wraps a source, is sampled by the game in its place and writes script lines;
 * ScriptedInput.Parse turns that text back into a source. The first test compares what the game
 * reads in both runs, frame by frame, while the last calls the recorder by hand to check window
 * size and focus.
 */
using System.Numerics;
using Engine.Input;
using Tests.Shared;

namespace Engine.Tests.Input;

public sealed class InputRecorderTests
{
    /// <summary>A window's input, frame by frame: keys held and tapped, the mouse pressed, dragged, clicked.</summary>
    private sealed class Player : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            // The ranges leave out their upper end: Right is held in frames 2 to 8 and is up from
            // 9.
            input.SetKey(Key.Right, frame is >= 2 and < 9);
            input.SetKey(Key.LeftShift, frame is >= 3 and < 5);
            if (frame == 4) input.TapKey(Key.Space);
            input.SetMouseButton(MouseButton.Left, frame is >= 5 and < 8);
            // One third has no exact decimal form, so it tests that a position survives the trip
            // through text: it is written as 0.33333334 and must parse to the same float.
            input.SetMousePosition(frame switch
            {
                < 6 => new Vector2(100.25f, 200f),
                6 => new Vector2(110.125f, 190f),
                _ => new Vector2(1f / 3f, 719f),
            });
            if (frame == 10) input.TapMouseButton(MouseButton.Left);
            input.GamepadConnected = true;
            input.SetGamepadButton(GamepadButton.South, frame is 6 or 7);
            // Changes in each frame from 3 to 7, from -0.43 to -0.47, and is back at rest in 8.
            input.SetGamepadAxis(GamepadAxis.LeftX, frame < 3 ? 0f : frame < 8 ? -0.4f - (frame * 0.01f) : 0f);
        }
    }

    private static readonly Key[] s_keys = [Key.Right, Key.LeftShift, Key.Space];

    /// <summary>What the game reads each frame: keys pressed and held, the button and, while it counts, where.</summary>
    private static List<string> Watch(IInputSource source, int frames)
    {
        using var g = new TestGame(input: source);
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            g.Frame();
            var line = "";
            foreach (var k in s_keys) line += $"{k}:{Engine.Input.Input.GetKeyDown(k)}/{Engine.Input.Input.GetKeyUp(k)} ";
            line += $"pad {Engine.Input.Input.GetGamepadButtonDown(GamepadButton.South)}/{Engine.Input.Input.GetGamepadButton(GamepadButton.South)} {Engine.Input.Input.GetGamepadAxis(GamepadAxis.LeftX):R} ";
            line += $"Right held {Engine.Input.Input.GetKey(Key.Right)}, mouse {Engine.Input.Input.GetMouseButton(MouseButton.Left)}/{Engine.Input.Input.GetMouseButtonDown(MouseButton.Left)}";
            // The position is compared only while the button is down or just pressed, so a
            // recording may leave out mouse movement at other times.
            if (Engine.Input.Input.GetMouseButton(MouseButton.Left) || Engine.Input.Input.GetMouseButtonDown(MouseButton.Left))
            {
                line += $" at {Engine.Input.Input.MousePosition.X:R},{Engine.Input.Input.MousePosition.Y:R}";
            }

            seen.Add(line);
        }

        return seen;
    }

    [Fact]
    public void ARecording_PlaysBackAsTheGameSawIt()
    {
        using var text = new StringWriter();
        using var recorder = new InputRecorder(new Player(), text, ["test run"]);
        // The recorder passes the player's input on to the game while it writes, so this run
        // yields both the script and the result to compare with.
        var played = Watch(recorder, 12);
        var script = text.ToString();
        Assert.StartsWith("# test run\n", script.Replace("\r\n", "\n", StringComparison.Ordinal));

        var replayed = Watch(ScriptedInput.Parse(script.Split('\n'), "recorded"), 12);
        Assert.Equal(played, replayed);
        Assert.Contains("4 tap Space", script);
        Assert.Contains("10 tap 0.33333334 719", script);
        Assert.Contains("6 hold PadSouth", script);
        Assert.Contains("3 axis LeftX -0.43", script);
    }

    [Fact]
    public void ARunWithoutInput_RecordsOnlyItsHeader()
    {
        using var text = new StringWriter();
        using var recorder = new InputRecorder(null, text, ["nothing"]);
        // With no source and no changes, five frames add no line after the header.
        Watch(recorder, 5);
        Assert.Equal("# nothing", text.ToString().Trim());
    }

    [Fact]
    public void TheWindowsSizeAndFocus_AreRecorded_AndPlayedBackAtTheFrameTheyHappened()
    {
        var away = false;
        var size = (1280, 720);
        using var text = new StringWriter();
        using (var recorder = new InputRecorder(null, text, null, () => away, () => size))
        {
            var input = new InputState();
            for (var frame = 1; frame <= 8; frame++)
            {
                // The recorder's lambdas read these locals when it samples, so they must be set
                // before the call.
                away = frame is >= 3 and < 6;
                if (frame == 5) size = (800, 600);
                recorder.Sample(input, frame);
            }
        }

        var lines = text.ToString().Trim().Split('\n');
        Assert.Equal(["1 size 1280 720", "3 away", "5 size 800 600", "6 back"], lines);
        var script = ScriptedInput.Parse(lines, "recorded");
        var seen = Enumerable.Range(1, 8).Select(f => (script.FocusChangeAt(f), script.SizeAt(f))).ToList();
        // Focus is true in the frame the player leaves, false on return and null when nothing
        // changes. Size is null too, except in frames 1 and 5, which have a size line.
        Assert.Equal([(null, (1280, 720)), (null, null), (true, null), (null, null), (null, (800, 600)), (false, null), (null, null), (null, null)], seen);
    }
}
