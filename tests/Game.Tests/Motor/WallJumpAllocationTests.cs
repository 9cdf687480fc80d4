using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>
/// Jumping into a wall again and again is steady play: each jump slides down the wall and lets the
/// slide effect go while the last one still fades, and none of it may grow the effect pool.
/// </summary>
public sealed class WallJumpAllocationTests
{
    private const int JumpEvery = 90;

    /// <summary>Holds Right against the wall and taps Space every <see cref="JumpEvery"/> frames.</summary>
    private sealed class RunAndJump : IInputSource
    {
        public void Sample(InputState input, long frame)
        {
            input.SetKey(Key.Right, true);
            if (frame % JumpEvery == 0) input.TapKey(Key.Space);
        }
    }

    private static (TestGame Game, CharacterEffects Effects) AtTheWall()
    {
        var g = new TestGame(input: new RunAndJump());
        MotorWorld.Floor(g);
        MotorWorld.Box(g, "Wall", new Vector3(2.5f, 3f, 0f), new Vector3(1f, 6f, 4f));
        var effects = MotorWorld.Player(g, Vector3.Zero).GetComponent<CharacterEffects>()!;

        // The test's memory sink keeps every line, so it is out while measuring.
        g.Runtime.Log.RemoveSink(g.Log);
        return (g, effects);
    }

    [Fact]
    public void EachJumpsSlide_TakesBackTheTrailStillFading_SoOneTrailServesEverySlide()
    {
        var (g, effects) = AtTheWall();
        using var _ = g;
        Entity? trail = null;
        var slides = 0;
        var sliding = false;
        for (var frame = 0; frame < JumpEvery * 8; frame++)
        {
            g.Frame();
            var now = effects._slide;
            if (now is not null && !sliding)
            {
                slides++;
                trail ??= now;
                Assert.Same(trail, now);
                Assert.True(now.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying, "each slide plays its sound again");
            }

            sliding = now is not null;
        }

        Assert.True(slides >= 6, $"the player slides down the wall after each jump ({slides} slides)");
        Assert.Equal(1, Clones(g, "SlideTrail(Clone)"));
    }

    [Fact]
    public void AfterThreeJumps_JumpingIntoAWall_AllocatesNothing()
    {
        // Each round is a fresh world, so the pool would have to grow again in every round.
        var quietest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var (g, _) = AtTheWall();
            using (g)
            {
                g.Frame(JumpEvery * 3); // JIT, first showings, and the sound voices the jumps keep going at once
                quietest = Math.Min(quietest, Allocations.Quietest(1, () => g.Frame(JumpEvery * 5)));
            }
        }

        Assert.Equal(0, quietest);
    }

    private static int Clones(TestGame g, string name)
    {
        var all = new List<Entity>();
        g.Runtime.CollectEntities(all, includeInactive: true);
        var n = 0;
        foreach (var e in all)
        {
            if (e.Name == name) n++;
        }

        return n;
    }
}
