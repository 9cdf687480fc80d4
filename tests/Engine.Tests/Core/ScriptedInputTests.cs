/*
 * Plays a seven-frame input script through a test game and checks what the game reads in each
 * frame: a hold lasts until its release, while a press and a click last one frame.
 */
using System.Numerics;
using Engine.Input;
using Tests.Shared;

namespace Engine.Tests.Core;

public sealed class ScriptedInputTests
{
    [Fact]
    public void Script_HoldsPressesAndReleasesOnTheirFrames()
    {
        var script = ScriptedInput.Parse(
        [
            "# walk, tap jump, stop",
            "2 hold Right",
            "3 press Space   # jump",
            "5 release Right",
            "6 click 100 200",
        ], "t.txt");
        using var g = new TestGame(input: script);
        var seen = new List<string>();
        for (var f = 1; f <= 7; f++)
        {
            g.Frame();
            var i = g.Runtime.Input;
            seen.Add($"{(i.GetKey(Key.Right) ? "R" : "-")}{(i.GetKeyDown(Key.Space) ? "J" : "-")}{(i.GetKey(Key.Space) ? "s" : "-")}{(i.GetKeyUp(Key.Right) ? "^" : "-")}{(i.GetMouseButtonDown(MouseButton.Left) ? "c" : "-")}");
        }

        // Index 0 is frame 1. Space goes down in frame 3 and is already up in frame 4, without a
        // release line.
        Assert.Equal(["-----", "R----", "RJs--", "R----", "---^-", "----c", "-----"], seen);
        Assert.Equal(new Vector2(100, 200), g.Runtime.Input.MousePosition);
    }
}
