/*
 * Checks how distance from the main player puts a character to sleep or wakes it, and what sleep
 * does to its body, collider and AI. Sleeper builds the character, MainPlayer registers the one it
 * is measured against, and the tests then step frames and read the state. The player stands at x =
 * 0, so a sleeper's x is its distance.
 */
using System.Numerics;
using Engine.Physics;
using Game.Platformer.Combat;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.AI;

public sealed class CharacterSleepTests
{
    private static (CharacterSleep Sleep, Rigidbody Body) Sleeper(TestGame g, float x)
    {
        var m = MotorWorld.Character(g, new Vector3(x, 0f, 0f), "Sleeper", setup: motor =>
        {
            motor.Entity.AddComponent<AIController>();
            motor.Entity.AddComponent<CharacterSleep>();
        });
        return (m.GetComponent<CharacterSleep>()!, m.GetComponent<Rigidbody>()!);
    }

    private static void MainPlayer(TestGame g, float x)
    {
        var player = MotorWorld.Character(g, new Vector3(x, 0f, 0f), "Player");
        g.Runtime.MakeCurrent();
        Characters.MainPlayer = Characters.Get(player.Entity);
    }

    [Fact]
    public void FarFromThePlayer_SleepsFromTheFirstFrame_AndWakesWhenThePlayerComesNear()
    {
        using var g = new TestGame();
        MainPlayer(g, 0f);
        var (sleep, body) = Sleeper(g, 100f);
        g.Frame(1);
        Assert.False(sleep.IsAwake);
        Assert.True(body.IsKinematic);
        Assert.False(body.DetectCollisions);
        Assert.False(sleep.GetComponent<AIController>()!.Enabled);
        Assert.False(sleep.GetComponent<CapsuleCollider>()!.Enabled);

        // Moving from 100 to 50 must wake it within one frame, and the ten frames further down
        // prove that 50 is also close enough to stay awake.
        sleep.Transform.Position = new Vector3(50f, 0f, 0f);
        g.Frame(1);
        Assert.True(sleep.IsAwake);
        Assert.False(body.IsKinematic);
        Assert.True(body.DetectCollisions);
        Assert.True(sleep.GetComponent<AIController>()!.Enabled);
        g.Frame(10);
        Assert.True(sleep.IsAwake);
    }

    [Fact]
    public void BetweenOffAndOn_FlipsEveryFrame_AndWithoutAPlayerItSleeps()
    {
        using var g = new TestGame();
        MainPlayer(g, 0f);
        // At 75 an awake character falls asleep and a sleeping one wakes, so neither state
        // outlives a frame.
        var (sleep, _) = Sleeper(g, 75f);
        g.Frame(1);
        Assert.True(sleep.IsAwake);
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            g.Frame(1);
            seen.Add(sleep.IsAwake);
        }

        Assert.Equal([false, true, false, true], seen);

        g.Runtime.MakeCurrent();
        Characters.MainPlayer = default;
        // The last recorded state is awake, so plain flipping would end awake again after two
        // frames; ending asleep shows that sleep holds without a player.
        g.Frame(2);
        Assert.False(sleep.IsAwake);
    }
}
