/*
 * Checks MoveTowards, the MoveTo command that sets it up, and the InventoryCount label. The mover
 * tests place a goal, run frames and compare positions, with a small component recording the
 * OnFinishMove messages. The command test looks at the mover's settings without running any
 * frames, and the label test changes an inventory and the shown text between frames to see when
 * the text is written again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Scripting;

public sealed class MoverTests
{
    /// <summary>
    /// Records arrivals in order, so a test can tell one message from several or from none. The
    /// method is reached by its name and must keep it.
    /// </summary>
    private sealed class Arrivals : Component
    {
        public readonly List<Entity?> Seen = [];

        public void OnFinishMove(Entity? target) => Seen.Add(target);
    }

    /// <summary>
    /// The camera carries the main camera tag and stands ten units back on z, facing the objects
    /// the tests place around z = 0. The caller disposes the game.
    /// </summary>
    private static TestGame WithCamera()
    {
        var g = new TestGame();
        var cam = g.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        return g;
    }

    [Fact]
    public void Mover_EasesToItsTarget_SaysOnFinishMoveOnce_AndLetsGoOfTheTarget()
    {
        using var g = WithCamera();
        var goal = g.Spawn("Goal");
        goal.Transform.Position = new Vector3(3, 0, 0);
        var coin = g.Spawn("Coin");
        var arrivals = coin.AddComponent<Arrivals>();
        var mover = coin.AddComponent<MoveTowards>();
        mover.Speed = 2;
        mover.SetTargetSpeed(2);
        mover.Target = goal;
        // At 2 units a second, 60 frames cover 2 of the 3 units. The rest takes about 30 more, so
        // the next 40 frames run past the arrival; a mover that did not clear its target could
        // send the message again in those spare frames.
        g.Frame(60);
        Assert.Equal(2f, coin.Transform.Position.X, 2);
        g.Frame(40);
        // Compared exactly, without a tolerance, because the mover lands on the target's position
        // rather than merely near it.
        Assert.Equal(new Vector3(3, 0, 0), coin.Transform.Position);
        Assert.Equal([goal], arrivals.Seen);
        Assert.Null(mover.Target);
    }

    [Fact]
    public void Mover_ReachingItsTargetInTheFirstFrame_SnapsWithoutAMessage()
    {
        using var g = WithCamera();
        var goal = g.Spawn("Goal");
        // So close that the first frame already completes the move. The position is still set to
        // the goal, but a listener waiting for OnFinishMove gets no message in this case.
        goal.Transform.Position = new Vector3(0.01f, 0, 0);
        var coin = g.Spawn("Coin");
        var arrivals = coin.AddComponent<Arrivals>();
        var mover = coin.AddComponent<MoveTowards>();
        mover.Target = goal;
        g.Frame();
        Assert.Equal(goal.Transform.Position, coin.Transform.Position);
        Assert.Empty(arrivals.Seen);
    }

    [Fact]
    public void MoveToCommand_KeepsAnExistingMoversSpeed_AndOnlyRetargetsIt()
    {
        using var g = WithCamera();
        var trigger = g.Spawn("Lever").AddComponent<OnEnter>();
        var gate = g.Spawn("Gate");
        var open = g.Spawn("Gate Open");
        open.Transform.Position = new Vector3(0, 4, 0);
        var mover = gate.AddComponent<MoveTowards>();
        mover.Speed = 7;
        trigger.Commands = [new CommandDesc
        {
            // Float is the speed for a mover the command has to create. The gate already has one
            // set to 7, which wins over the 2; the bridge below has none, so it gets a new one
            // with speed 2.
            Command = Command.MoveTo, Float = 2,
            Object = new TargetDesc { Target = Target.Specific, Object = gate },
            Target = new TargetDesc { Target = Target.Specific, Object = open },
        }];
        trigger.Execute(null);
        Assert.Equal(7f, mover.Speed);
        Assert.Same(open, mover.Target);

        var fresh = g.Spawn("Bridge");
        trigger.Commands[0].Object.Object = fresh;
        trigger.Execute(null);
        Assert.Equal(2f, fresh.GetComponent<MoveTowards>()!.Speed);
    }

    [Fact]
    public void InventoryCount_ShowsPrefixAndCount_AndRewritesOnlyOnChange()
    {
        using var g = WithCamera();
        var hero = g.Spawn("Hero").AddComponent<CharacterInventory>();
        hero.Add(new InventoryItem { Name = "coin", Count = 3 });
        var label = g.Spawn("Coins");
        var text = label.AddComponent<Text>();
        var count = label.AddComponent<InventoryCount>();
        count.Inventory = hero;
        count.Item = "coin";
        count.Prefix = "Coins: ";
        g.Frame();
        Assert.Equal("Coins: 3", text.Value);
        // Serves as a marker: if the label were rewritten each frame, the next one would restore
        // "Coins: 3". It survives until the count goes from 3 to 4.
        text.Value = "scribbled";
        g.Frame();
        Assert.Equal("scribbled", text.Value); // nothing changed, nothing rewritten
        hero.Add(new InventoryItem { Name = "coin", Count = 1 });
        g.Frame();
        Assert.Equal("Coins: 4", text.Value);
    }
}
