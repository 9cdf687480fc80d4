/*
 * Checks the level's moving pieces by comparing their heights with those read right after loading.
 * The walkthrough test steps the script frame by frame and latches each event, because a gate or
 * door may have moved back by the end. The plate test runs without input and places the player and
 * crate by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>The quarry's scripted pieces as the walkthrough meets them: the plate, the levers, the lifts and the ledges.</summary>
public sealed class Level04Tests
{
    /// <summary>
    /// Finds the entity by path on each call, so the height is the current one; a wrong path
    /// throws.
    /// </summary>
    private static float Y(string path) => Entity.Find(path)!.Transform.Position.Y;

    [Fact]
    public void Walkthrough_TheCrateOpensTheGate_TheLeverSendsTheLift_TheLedgesAreClimbed_AndTheDoorShutsAgain()
    {
        using var g = new TestGame(input: Walkthroughs.Script("Level04"));
        g.Load("Level04");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var gate = Y("Course/Gate");
        var lift = Y("Course/Lift");
        var door = Y("Course/Door");
        bool gateOpened = false, doorOpened = false, doorShut = false;
        var hangs = 0;
        var wasHanging = false;
        var liftMovedBeforeTheLever = false;
        var highest = 0f;
        var last = Walkthroughs.LastFrame("Level04");
        for (var f = 0; f < last; f++)
        {
            g.Frame();
            gateOpened |= Y("Course/Gate") > gate + 3.5f;
            // Checked only while the player is left of X 45; movement beyond that point is not
            // held against the lift.
            if (player.Transform.Position.X < 45f) liftMovedBeforeTheLever |= Math.Abs(Y("Course/Lift") - lift) > 0.01f;
            doorOpened |= Y("Course/Door") > door + 3.5f;
            // Needs doorOpened first: the door starts at its shut height, so the distance test
            // alone would be true before it ever moved.
            doorShut |= doorOpened && Math.Abs(Y("Course/Door") - door) < 0.05f;
            if (motor.IsHangingOnEdge && !wasHanging) hangs++;
            wasHanging = motor.IsHangingOnEdge;
            highest = Math.Max(highest, player.Transform.Position.Y);
            // Asserted in each frame so a failure names the frame and place of death, not just the
            // outcome.
            Assert.True(motor.IsAlive, $"frame {f}: alive at {player.Transform.Position}");
        }

        Assert.True(gateOpened, "the crate on the plate lifts the gate");
        Assert.False(liftMovedBeforeTheLever, "the lift waits at the bottom for the lever");
        Assert.True(doorOpened && doorShut, "the lever's door opens, then shuts again after its wait");
        Assert.Equal(2, hangs);
        Assert.True(highest > 15.5f, $"up on the last tier (highest {highest})");
        g.Frame(150);
        Assert.True(g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity.ActiveSelf);
    }

    [Fact]
    public void ThePlate_TakesACrate_NotThePlayer()
    {
        using var g = new TestGame();
        g.Load("Level04");
        // Lets two frames run before the gate's resting height is taken.
        g.Frame(2);
        var gate = Y("Course/Gate");
        var player = Entity.FindWithTag("Player")!;

        // The player standing on the plate opens nothing.
        player.Transform.Position = new Vector3(17.3f, 0.1f, 0);
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        g.Frame(120);
        Assert.Equal(gate, Y("Course/Gate"), 2);

        // The crate dropped on it does.
        var crate = Entity.Find("Course/Crate")!;
        // Moves the player off the plate first, so only the crate can be what opens the gate.
        player.Transform.Position = new Vector3(5f, 0.1f, 0);
        crate.Transform.Position = new Vector3(17.3f, 0.6f, 0);
        g.Frame(120);
        Assert.True(Y("Course/Gate") > gate + 3.5f);
    }
}
