using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level01Tests
{
    [Fact]
    public void Walkthrough_CrossesTheWholeCourse_UsingEveryMove()
    {
        var script = Walkthroughs.Script("Level01");
        using var g = new TestGame(input: script);
        g.Load("Level01");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var crate = Entity.Find("Course/Crate")!;
        var gate = Entity.Find("Course/Gate")!;
        var bridge = g.Runtime.Roots.Single(r => r.Name == "Course").Transform.Find("Bridge")!.Entity;
        var crateStart = crate.Transform.Position;
        var button = g.Runtime.Roots.Single(r => r.Name == "Play Screen").Transform.Find("Action")!.Entity;
        var buttonShown = 0;
        bool wall = false, slope = false, pushed = false, sawAction = false;
        var highest = 0f;
        for (var frame = 1; frame <= 2200; frame++)
        {
            g.Frame();
            wall |= motor.IsOnWall;
            slope |= motor.IsOnSlope;
            pushed |= motor.IsPushing;
            sawAction |= motor.Action is not null;
            if (button.ActiveSelf) buttonShown++;
            if (frame == 1759) Assert.True(button.ActiveSelf, "the action button shows at the lever");
            highest = MathF.Max(highest, player.Transform.Position.Y);
            if (frame == 345) Assert.Equal(3.5f, player.Transform.Position.Y, 1);   // up the ledge with a second jump
            if (frame == 700) Assert.Equal(5.5f, player.Transform.Position.Y, 1);   // over the tall step with a wall jump
            if (frame == 1200) Assert.Equal(180f, motor.Angle);                      // round the corner
        }

        Assert.True(wall && slope && pushed && sawAction);
        Assert.False(button.ActiveSelf); // used once, the lever offers nothing more
        Assert.InRange(buttonShown, 10, 200);
        Assert.True(crate.Transform.Position.X > crateStart.X + 3, "the crate was pushed along");
        Assert.Equal(0f, crate.Transform.Position.Z, 2);
        Assert.True(bridge.ActiveSelf, "the lever lowered the bridge");
        Assert.True(gate.Transform.Position.Y > 8f, "the lever raised the gate");
        var end = player.Transform.Position;
        Assert.Equal(78f, end.X, 1);
        Assert.True(end.Z < -58f, $"the player reached the flag (z = {end.Z})");
        Assert.Equal(2.2f, end.Y, 1);
        Assert.Null(Entity.Find("Course/Lever Volume")); // the lever works once
    }
}
