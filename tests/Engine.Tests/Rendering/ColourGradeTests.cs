/*
 * Checks the colour grade an Atmosphere applies: neutral by default, then lift, gain and gamma one
 * at a time, then channels with different settings. The tests set the controls, grade known
 * colours and compare the results with values worked out by hand.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ColourGradeTests
{
    [Fact]
    public void DefaultGrade_LeavesColoursAsTheyAre()
    {
        var a = new Atmosphere();
        Assert.True(a.GradeIsNeutral);
        foreach (var c in new[] { Color.Black, Color.White, new Color(0.2f, 0.5f, 0.9f, 0.4f) })
        {
            AssertNear(c, a.Grade(c));
        }
    }

    [Theory]
    [InlineData("lift", 0.1f, 0f, 0.1f)] // black rises to the lift
    [InlineData("lift", 0.1f, 1f, 1f)] // white stays
    [InlineData("gain", 0.5f, 1f, 0.5f)] // white scales
    [InlineData("gain", 0.5f, 0f, 0f)] // black stays
    [InlineData("gamma", 2f, 0.25f, 0.5f)] // above 1 brightens the middle
    [InlineData("gamma", 0.5f, 0.5f, 0.25f)]
    [InlineData("gamma", 2f, 1f, 1f)]
    public void EachControl_MovesItsEndOfTheRange(string control, float value, float input, float expected)
    {
        var a = new Atmosphere();
        var v = new Color(value, value, value);
        switch (control)
        {
            case "lift": a.GradeLift = v; break;
            case "gain": a.GradeGain = v; break;
            // The expected values follow input to the power 1 / gamma: 0.25 at gamma 2 gives 0.5,
            // and 0.5 at gamma 0.5 gives 0.25.
            default: a.GradeGamma = v; break;
        }

        Assert.False(a.GradeIsNeutral);
        // Alpha goes in as 0.3 and must come out as 0.3, since only the colour channels are
        // graded.
        AssertNear(new Color(expected, expected, expected, 0.3f), a.Grade(new Color(input, input, input, 0.3f)));
    }

    [Fact]
    public void Channels_AreGradedApart_AndNothingGoesNegative()
    {
        var a = new Atmosphere { GradeGain = new Color(1.1f, 1f, 0.8f), GradeLift = new Color(-0.5f, 0f, 0f) };
        // Red starts at 0 and its lift of -0.5 would take it lower, so it is held at exactly 0.
        // Green has neutral settings, and blue is 0.5 × 0.8 = 0.4.
        var c = a.Grade(new Color(0f, 0.5f, 0.5f));
        Assert.Equal(0f, c.R);
        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(0.4f, c.B, 4);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
