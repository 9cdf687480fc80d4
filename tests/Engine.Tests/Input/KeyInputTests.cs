/*
 * Checks what key queries report frame by frame when input comes from a script or a hand-written
 * source, and that the raylib key table gives each key except None a positive code of its own. The
 * frame tests go through Run, which plays a fresh game on the given source and reads held, down
 * and up after each frame, so entry i of its list belongs to frame i + 1.
 */
using Engine.Input;
using Tests.Shared;

namespace Engine.Tests.Input;

public sealed class KeyInputTests
{
    /// <summary>What a key reads as on each frame: held, pressed this frame, released this frame.</summary>
    private static List<(bool Held, bool Down, bool Up)> Run(IInputSource source, Key key, int frames)
    {
        using var g = new TestGame(input: source);
        var seen = new List<(bool, bool, bool)>();
        for (var i = 0; i < frames; i++)
        {
            g.Frame();
            seen.Add((Engine.Input.Input.GetKey(key), Engine.Input.Input.GetKeyDown(key), Engine.Input.Input.GetKeyUp(key)));
        }

        return seen;
    }

    [Fact]
    public void HeldKey_IsPressedOnItsFirstFrameOnly_AndReleasedOnce()
    {
        // Hold on frame 2 and release on frame 5: down is true at index 1 only, held at indexes 1
        // to 3, and up at index 4, where held is already false.
        var seen = Run(ScriptedInput.Parse(["2 hold Space", "5 release Space"], "t"), Key.Space, 6);
        Assert.Equal(
            [(false, false, false), (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false)],
            seen);
    }

    [Fact]
    public void PressedKey_IsDownForOneFrame()
    {
        var seen = Run(ScriptedInput.Parse(["2 press Digit1"], "t"), Key.Digit1, 4);
        Assert.Equal([(false, false, false), (true, true, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>A key that went down and up between two samples (raylib's key queue) still counts as pressed.</summary>
    [Fact]
    public void TapWithinOneFrame_IsPressedAndReleasedWithoutBeingHeld()
    {
        var seen = Run(new TapOn(2, Key.Left), Key.Left, 3);
        Assert.Equal([(false, false, false), (false, true, true), (false, false, false)], seen);
    }

    private sealed class TapOn(long frame, Key key) : IInputSource
    {
        public void Sample(InputState input, long f)
        {
            if (f == frame) input.TapKey(key);
        }
    }

    [Fact]
    public void RaylibKeyTable_CoversEveryKeyOnce()
    {
        var codes = new HashSet<int>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var code = RaylibInputSource.CodeOf(key);
            Assert.True(code > 0, $"{key} has no raylib key code");
            // Add returns false for a code already in the set, so the message names the second key
            // of a clashing pair.
            Assert.True(codes.Add(code), $"{key} shares its code {code}");
        }
    }
}
