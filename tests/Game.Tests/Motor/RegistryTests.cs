/*
 * Checks the static Characters registry and the Character records it hands out. Motors enter the
 * registry when they are spawned or enabled and leave it when disabled, or in the frame after
 * their death. Count and All can therefore differ for a moment, and the tests read both. The exact
 * counts depend on each test beginning with an empty registry. The remaining tests cover what a
 * record answers: whose side it is on, a point at a given height, and whether the camera sees a
 * position.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

public sealed class RegistryTests
{
    [Fact]
    public void Registering_IsKeptInStepWithLifeAndEnabling_AndNeverDoubles()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var a = MotorWorld.Character(g, Vector3.Zero, "A");
        var b = MotorWorld.Character(g, new Vector3(3, 0, 0), "B");
        // Spawning alone registered both; no test code has called Register yet.
        Assert.Equal(2, Characters.Count);

        Characters.Register(a);
        Characters.Register(a);
        Assert.Equal(2, Characters.Count);

        // Dead but not yet unregistered: still listed, never yielded.
        b.Die();
        Assert.Equal(2, Characters.Count);
        Assert.Equal(["A"], Names());

        // The next frame takes the dead character off the list and moves it to the fallen layer,
        // so Count and the yielded names agree again.
        g.Frame();
        Assert.Equal(1, Characters.Count);
        Assert.Equal(CharacterMotor.FallenLayer, b.Entity.Layer);

        // Enabling and disabling act at once, with no frame in between.
        a.Enabled = false;
        Assert.Equal(0, Characters.Count);
        a.Enabled = true;
        Assert.Equal(["A"], Names());

        Characters.Register(null);
        Characters.Unregister(null);
        Assert.Equal(1, Characters.Count);
    }

    [Fact]
    public void MainPlayer_IsNotTakenByAnotherMotor()
    {
        using var g = new TestGame();
        var a = MotorWorld.Character(g, Vector3.Zero, "A");
        // Registering an ordinary character does not fill the player's slot.
        Assert.False(Characters.MainPlayer.Object.IsAlive());

        Characters.MainPlayer = Characters.Get(a.Entity);
        var b = MotorWorld.Character(g, new Vector3(3, 0, 0), "B");
        // B was already registered by its spawn, so the slot has to withstand both registrations.
        Characters.Register(b);
        Assert.Same(a.Entity, Characters.MainPlayer.Object);
    }

    [Fact]
    public void Get_CachesRecordsEvenForUnregisteredCharacters()
    {
        using var g = new TestGame();
        var a = MotorWorld.Character(g, Vector3.Zero, "A");
        a.Enabled = false;
        var record = Characters.Get(a.Entity);
        Assert.Same(a, record.Motor);
        Assert.Equal(0, Characters.Count);
        // Added after the record was cached, the side goes unseen by later Get calls, which is how
        // the test tells a cached record from a fresh one.
        a.Entity.AddComponent<CharacterSide>().Side = 4;

        // The cached record is returned, not a rebuilt one.
        Assert.False(Characters.Get(a.Entity).HasSide);
    }

    /// <summary>
    /// The AI rule says that two characters are on the same side when both have an AIController or
    /// neither has. In the fourth row only A has a side, so its value is ignored and AI against
    /// player gives false.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, false, 0, false, true)]    // two players without sides
    [InlineData(true, 0, false, false, 0, false, false)]    // an enemy and the player
    [InlineData(true, 0, false, true, 0, false, true)]      // two enemies
    [InlineData(true, 1, true, false, 0, false, false)]     // one side only: the AI rule
    [InlineData(true, 2, true, false, 2, true, true)]       // the same side, player or not
    [InlineData(true, 1, true, true, 2, true, false)]       // different sides
    public void IsSameSide_UsesSidesWhenBothHaveThem_ElseTheAIRule(bool aiA, int sideA, bool hasA, bool aiB, int sideB, bool hasB, bool same)
    {
        using var g = new TestGame();
        var a = Record(g, "A", aiA, sideA, hasA);
        var b = Record(g, "B", aiB, sideB, hasB);
        Assert.Equal(same, a.IsSameSide(b));
        // Asked both ways round, because the answer must not depend on which of the two is asked.
        Assert.Equal(same, b.IsSameSide(a));
    }

    [Fact]
    public void PositionAtHeight_IsAFractionOfTheCapsule_OrWorldUnitsWithoutOne()
    {
        using var g = new TestGame();
        var withCapsule = g.Spawn("Capsule");
        withCapsule.Transform.Position = new Vector3(1, 2, 3);
        withCapsule.AddComponent<CapsuleCollider>().Height = 2f;
        var plain = g.Spawn("Plain");
        plain.Transform.Position = new Vector3(1, 2, 3);

        var c = new Character { Object = withCapsule };
        var p = new Character { Object = plain };
        Assert.Equal(new Vector3(1, 2, 3), c.PositionAtHeight(0f));
        // The capsule is 2 high, so a height of 1 means its full length: 2 + 2 = 4. Without a
        // capsule the same 1 is one world unit: 2 + 1 = 3.
        Assert.Equal(new Vector3(1, 4, 3), c.PositionAtHeight(1f));
        Assert.Equal(new Vector3(1, 3, 3), p.PositionAtHeight(1f));

        // The vertical scale counts as well: 2 × 1.5 = 3 units above the feet.
        withCapsule.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        Assert.Equal(new Vector3(1, 2 + 3, 3), c.PositionAtHeight(1f));

        // A record without an entity answers with the origin and is out of sight, instead of
        // throwing.
        Assert.Equal(Vector3.Zero, default(Character).PositionAtHeight(1f));
        Assert.False(default(Character).IsInSight(0.5f, 0f));
    }

    [Fact]
    public void Sight_NeedsTheScreenAndAClearLineOfPlainGeometry()
    {
        using var g = new TestGame();
        // With no camera spawned yet, no position counts as seen.
        Assert.False(Character.CanSeePosition(Vector3.Zero, 0f));

        TestCamera.Spawn(g, new Vector3(0, 1, -10));
        var target = new Vector3(0, 1, 0);
        Assert.True(Character.CanSeePosition(target, 0f));
        // This point lies behind the camera, where even a wide margin does not help.
        Assert.False(Character.CanSeePosition(new Vector3(0, 1, -20), 0.5f));

        // Just past the right edge: seen only with a margin that covers it.
        var cam = Engine.Rendering.Camera.Main!;
        // At 1.02 the point is 0.02 of the screen width outside, which a margin of 0.1 covers.
        var edge = cam.ViewportToWorldPoint(new Vector3(1.02f, 0.5f, 10f));
        Assert.False(Character.CanSeePosition(edge, 0f));
        Assert.True(Character.CanSeePosition(edge, 0.1f));

        // Triggers and characters never hide anybody; level geometry does, unless right at the target.
        var trigger = MotorWorld.Box(g, "Trigger", new Vector3(0, 1, -5), new Vector3(4, 4, 0.5f));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        MotorWorld.Box(g, "Other character", new Vector3(0, 1, -4), new Vector3(4, 4, 0.5f), layer: CharacterMotor.StandingLayer);
        Assert.True(Character.CanSeePosition(target, 0f));

        // The box spans z from -0.4 to -0.2, so its near face is only 0.4 in front of the target.
        var close = MotorWorld.Box(g, "Close", new Vector3(0, 1, -0.3f), new Vector3(4, 4, 0.2f));
        Assert.True(Character.CanSeePosition(target, 0f));
        // Removed at once, so that only the wall can cause the last result.
        Entity.DestroyImmediate(close);

        MotorWorld.Box(g, "Wall", new Vector3(0, 1, -3), new Vector3(4, 4, 0.5f));
        Assert.False(Character.CanSeePosition(target, 0f));
    }

    /// <summary>
    /// Side and AI components go in through setup, so the motor has them by the time Build reads
    /// it. The two characters stand 5 apart.
    /// </summary>
    private static Character Record(TestGame g, string name, bool ai, int side, bool hasSide)
    {
        var m = MotorWorld.Character(g, new Vector3(name == "A" ? 0 : 5, 0, 0), name, setup: motor =>
        {
            if (ai) motor.Entity.AddComponent<AIController>();
            if (hasSide) motor.Entity.AddComponent<CharacterSide>().Side = side;
        });
        return Characters.Build(m);
    }

    /// <summary>
    /// Lists what a loop over All yields, which leaves out dead characters that Count still
    /// includes.
    /// </summary>
    private static List<string> Names()
    {
        var names = new List<string>();
        foreach (var c in Characters.All) names.Add(c.Object!.Name);
        return names;
    }
}
