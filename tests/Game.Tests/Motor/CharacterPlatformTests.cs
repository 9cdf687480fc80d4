/*
 * Checks how CharacterPlatform ties a rider to the collider beneath it: still ground leaves the
 * position exactly as it was, while a moved or turned platform takes the rider along. The tests
 * place a box and a rider, set transforms by hand and step whole frames. Stage gives the rider no
 * motor or body, so a change of position comes from the carrying alone. Frame counts matter,
 * because the first frame on a platform only records the contact and later frames apply the
 * difference.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Climbing;
using Tests.Shared;

namespace Game.Tests.Motor;

public sealed class CharacterPlatformTests
{
    /// <summary>
    /// The box is centred at y -0.25 and 0.5 high, so its top lies at y 0, where the rider spawns.
    /// The caller takes over the game and has to dispose it.
    /// </summary>
    private static (TestGame Game, Entity Platform, CharacterPlatform Rider) Stage(bool trigger = false)
    {
        var g = new TestGame();
        var platform = MotorWorld.Box(g, "Platform", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
        platform.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        var rider = g.Spawn("Rider");
        var carry = rider.AddComponent<CharacterPlatform>();
        return (g, platform, carry);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(33f, 0.37f, -0.0098f, 0.13f)] // a turned object and a spot off its grid: no round-off creeps in
    public void OnAStaticObject_TheCharacterIsNeverMoved(float yaw, float x, float y, float z)
    {
        var (g, platform, rider) = Stage();
        using var __ = g;
        platform.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var at = new Vector3(x, y, z);
        rider.Transform.Position = at;
        g.Frame(100);
        Assert.Equal(at, rider.Transform.Position);
        Assert.Equal("Platform", rider.Platform!.Name);
    }

    [Fact]
    public void OnAThinScaledStaticBlock_TheCharacterDoesNotCreep()
    {
        // Going through a thin block's local space and back is not exact: a rider must not drift.
        using var g = new TestGame();
        // The top is at 0.04 + 0.08 / 2 = 0.08, so the rider at 0.07 starts 0.01 inside the block.
        MotorWorld.Box(g, "Grass", new Vector3(2, 0.04f, 0.9f), new Vector3(20.04f, 0.08f, 4.24f));
        var rider = g.Spawn("Rider").AddComponent<CharacterPlatform>();
        var at = new Vector3(0, 0.07f, 0);
        rider.Transform.Position = at;
        g.Frame(300);
        Assert.Equal("Grass", rider.Platform!.Name);
        Assert.Equal(at, rider.Transform.Position);
    }

    [Fact]
    public void APlatformThatMoves_CarriesTheCharacter_FromTheSecondFrameOn()
    {
        var (g, platform, rider) = Stage();
        using var __ = g;
        g.Frame(); // first frame on it: only recorded
        platform.Transform.Position += new Vector3(0.5f, 0.05f, 0);
        g.Frame();
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.05f, 0), rider.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void APlatformThatTurns_CarriesTheContactPointRound()
    {
        var (g, platform, rider) = Stage();
        using var __ = g;
        rider.Transform.Position = new Vector3(1, 0, 0);
        g.Frame();
        platform.Transform.Rotation = MathUtil.FromEuler(0, 90, 0); // +x turns to -z
        g.Frame();
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), rider.Transform.Position) < 1e-4f, $"{rider.Transform.Position}");
    }

    [Fact]
    public void TriggersAndTheCharactersOwnColliders_AreNoPlatform()
    {
        var (g, _, rider) = Stage(trigger: true);
        using var __ = g;
        // With a box of its own the rider has two colliders within reach, this one and the
        // trigger, and both must be passed over.
        rider.Entity.AddComponent<BoxCollider>();
        g.Frame(3);
        Assert.Null(rider.Platform);
    }

    [Fact]
    public void JumpingOffAndLandingAgain_RecordsAnewWithoutAJump()
    {
        var (g, platform, rider) = Stage();
        using var __ = g;
        g.Frame();
        rider.Transform.Position = new Vector3(0, 1, 0); // higher than the probe reaches
        g.Frame();
        Assert.Null(rider.Platform);
        // The box now spans x 0 to 4, so 1.5 is on it again. A contact kept from before the jump
        // would add the 2 units and give 3.5.
        platform.Transform.Position += new Vector3(2, 0, 0);
        rider.Transform.Position = new Vector3(1.5f, 0, 0);
        g.Frame();
        Assert.Equal(new Vector3(1.5f, 0, 0), rider.Transform.Position);
    }
}
