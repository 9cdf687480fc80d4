/*
 * Checks when and whom an armed weapon hits, and what a landed hit sets off. Tests built on Armed
 * write _attackTimer by hand and call TryHit directly, so no physics contact is needed; the others
 * lay a floor and let frames bring the bodies into contact. A HitProbe on a character records the
 * hits it takes, and on the weapon or the attacker the hits that landed. The timer ties it
 * together: it runs down from the attack's Duration after arming, a landed hit sets it to zero,
 * and a hazard strikes without it.
 */
using System.Numerics;
using Engine.Core;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Combat;

public sealed class WeaponTests
{
    /// <summary>An attacker at the origin facing +x and a weapon it has armed, the window already open.</summary>
    private static (TestGame G, CharacterMotor Attacker, Weapon Weapon) Armed(float hitDelay = 0f)
    {
        var g = new TestGame();
        var attacker = MotorWorld.Character(g, Vector3.Zero, "Attacker");
        // The volume sits at half a unit on +x and is tiny, so hits in these tests come from the
        // direct TryHit calls; its position also supplies the expected hit point.
        var weapon = CombatWorld.Volume<Weapon>(g, new Vector3(0.5f, 1f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
        var attack = Attack.Default();
        attack.Damage = 30f;
        attack.HitDelay = hitDelay;
        weapon.AttackBy(attacker, attack, Vector3.UnitX);
        return (g, attacker, weapon);
    }

    /// <summary>
    /// The target gets a HitProbe here, so tests can read its hits with GetComponent. The motor
    /// comes from MotorWorld.Character, and a body without one is not hit.
    /// </summary>
    private static CharacterMotor Target(TestGame g, float x, string name)
    {
        var t = MotorWorld.Character(g, new Vector3(x, 0f, 0f), name);
        t.Entity.AddComponent<HitProbe>();
        return t;
    }

    [Fact]
    public void TheWindow_OpensJustAfterArming_WaitsOutTheHitDelay_AndClosesWithTheFirstHit()
    {
        var (g, attacker, weapon) = Armed(hitDelay: 0.2f);
        // A deconstructed tuple cannot be declared with using, so this second local is what
        // disposes the game when the test ends.
        using var _ = g;
        var a = Target(g, 1f, "A");
        var b = Target(g, 2f, "B");
        var probe = weapon.Entity.AddComponent<HitProbe>();
        attacker.Entity.AddComponent<HitProbe>();

        // Within the hit delay (timer above Duration - HitDelay) nothing lands.
        weapon._attackTimer = 0.45f;
        // The default Duration is 0.6, so a delay of 0.2 puts the threshold at 0.4: 0.45 is still
        // too early, and 0.39 just past it.
        weapon.TryHit(a.Entity);
        Assert.Empty(a.GetComponent<HitProbe>()!.Hits);

        weapon._attackTimer = 0.39f;
        weapon.TryHit(a.Entity);
        var hit = Assert.Single(a.GetComponent<HitProbe>()!.Hits);
        Assert.Equal(30f, hit.Damage);
        Assert.Same(attacker.Entity, hit.Attacker);
        Assert.Equal(0.1f, hit.HitPauseDuration);
        Assert.Equal(0.05f, hit.HitPauseDelay);
        // The hit point is the weapon's position, not the target's.
        Assert.Equal(new Vector3(0.5f, 1f, 0f), hit.Position);
        // The normal points from the target to the weapon: (0.5, 1, 0) minus (1, 0, 0) gives
        // (-0.5, 1, 0), then normalized.
        Assert.Equal(Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)), hit.Normal);
        Assert.Single(probe.Landed);
        Assert.Single(attacker.GetComponent<HitProbe>()!.Landed);
        // Zeroing the timer on the first hit is what closes the window for the two calls that
        // follow.
        Assert.Equal(0f, weapon._attackTimer);

        // One attack lands on one target: a second body touching later is rejected, and so is the first again.
        weapon.TryHit(b.Entity);
        weapon.TryHit(a.Entity);
        Assert.Empty(b.GetComponent<HitProbe>()!.Hits);
        Assert.Single(a.GetComponent<HitProbe>()!.Hits);
        Assert.Contains(g.Log.Entries, e => e.Message == "androoni function working ");
    }

    [Fact]
    public void ARightAfterArming_NoHitLands_UntilTheTimerHasRunDownInFrames()
    {
        var (g, _, weapon) = Armed();
        using var __ = g;
        var a = Target(g, 1f, "A");
        // The timer still stands at its full 0.6 here, and a hit needs it to have dropped below
        // Duration minus HitDelay, which is 0.6 with no delay.
        weapon.TryHit(a.Entity);
        Assert.Empty(a.GetComponent<HitProbe>()!.Hits);

        // One frame of an animation 0.6 s long takes 1/36 of the window.
        weapon.InputDuration(0.6f);
        g.Frame();
        // The timer counts in fractions of the animation, not seconds: a frame of 1/60 s over 0.6
        // s is 1/36, leaving about 0.572.
        Assert.Equal(0.6f - (1f / 36f), weapon._attackTimer, 4);
        weapon.TryHit(a.Entity);
        Assert.Single(a.GetComponent<HitProbe>()!.Hits);
    }

    [Theory]
    [InlineData(-1f, 0f, false)]    // behind
    [InlineData(0f, 1f, true)]      // level with the attacker: dot product 0
    [InlineData(0.5f, -3f, true)]   // ahead, off to the side
    public void OnlyBodiesNotBehindTheFacingAtArming_AreHit_WhateverIgnoreBehindSays(float x, float z, bool hit)
    {
        // The side test compares the direction given to AttackBy with the offset to the body.
        // Along +x, an offset of (-1, 5, 0) gives -1 and is refused, (0, 5, 1) gives 0 and passes,
        // and (0.5, 5, -3) gives 0.5 and passes.
        var (g, attacker, weapon) = Armed();
        using var _ = g;
        var attack = weapon._attack;
        attack.IgnoreBehind = false;
        weapon.AttackBy(attacker, attack, Vector3.UnitX);
        // Set after the second AttackBy, because a freshly armed weapon does not hit yet; 0.3 lies
        // inside the window.
        weapon._attackTimer = 0.3f;
        var t = MotorWorld.Character(g, new Vector3(x, 5f, z), "T");
        var probe = t.Entity.AddComponent<HitProbe>();

        // The attacker turning round after arming does not matter.
        attacker.Angle = -90f;
        weapon.TryHit(t.Entity);
        Assert.Equal(hit ? 1 : 0, probe.Hits.Count);
        if (!hit) Assert.Contains(g.Log.Entries, e => e.Message == "Side wala issue ");
    }

    [Fact]
    public void TheAttacker_AndBodiesWithoutAMotor_AreNeverHit()
    {
        var (g, attacker, weapon) = Armed();
        using var _ = g;
        var self = attacker.Entity.AddComponent<HitProbe>();
        var crate = g.Spawn("Crate");
        // The crate stands where a character is hit in the other tests, so its missing motor is
        // the reason it is spared, not its place.
        crate.Transform.Position = new Vector3(1f, 0f, 0f);
        var crateProbe = crate.AddComponent<HitProbe>();
        weapon._attackTimer = 0.3f;
        weapon.TryHit(attacker.Entity);
        weapon.TryHit(crate);
        weapon.TryHit(null);
        Assert.Empty(self.Hits);
        Assert.Empty(crateProbe.Hits);
        // Refused bodies do not use up the attack: the timer keeps its 0.3, where a landed hit
        // would have zeroed it.
        Assert.Equal(0.3f, weapon._attackTimer);
    }

    [Fact]
    public void ThroughThePhysics_AnArmedWeaponHitsTheTargetInItsVolumeOnce()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var attacker = MotorWorld.Character(g, Vector3.Zero, "Attacker");
        var weapon = CombatWorld.Arm<Weapon>(attacker, new Vector3(1f, 1f, 1f));
        var target = Target(g, 0.8f, "Target");
        g.Frame(5);
        // The weapon has not been armed yet, so five frames of physics beside the target must land
        // nothing.
        Assert.Empty(target.GetComponent<HitProbe>()!.Hits);

        weapon.AttackBy(attacker, Attack.Default(), Vector3.UnitX);
        weapon.InputDuration(0.6f);
        // Thirty frames take 30/36, about 0.83, off a window of 0.6, so the whole window passes
        // with the target in reach and still gives one hit.
        g.Frame(30);
        Assert.Single(target.GetComponent<HitProbe>()!.Hits);
        Assert.Contains(g.Log.Entries, e => e.Message == "Damage workiing");
    }

    [Fact]
    public void AnIdleWeaponRestingOnACharacter_ReportsTheRejectionOnce_NotEveryStep()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var owner = MotorWorld.Character(g, Vector3.Zero, "Owner");
        CombatWorld.Arm<Weapon>(owner, new Vector3(1f, 1f, 1f));
        var neighbour = Target(g, 0.8f, "Neighbour");
        // Sixty frames hold many physics steps, so a message logged per step would break the
        // single-entry checks below.
        g.Frame(60);
        Assert.Empty(neighbour.GetComponent<HitProbe>()!.Hits);
        Assert.Single(g.Log.Entries, e => e.Message == "Damage workiing");
        Assert.Single(g.Log.Entries, e => e.Message == "issue ");
    }

    [Fact]
    public void AHazard_HitsEveryCharacterInItsVolume_EveryPhysicsStep()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var hazard = CombatWorld.Volume<HurdleWeapon>(g, new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 2f));
        var a = Target(g, -1f, "A");
        var b = Target(g, 1f, "B");
        var outside = Target(g, 6f, "Outside");
        g.Frame(30);

        // Thirty frames are half a second, divided by the fixed step; a step of 0.02 s, for
        // example, would give 25. The range below allows a few steps of slack for when contact
        // begins and how steps fall within frames.
        var steps = (int)Math.Round(30 * (1f / 60f) / Time.FixedDeltaTime);
        foreach (var t in new[] { a, b })
        {
            var hits = t.GetComponent<HitProbe>()!.Hits;
            Assert.InRange(hits.Count, steps - 2, steps + 1);
            // A hazard was armed by nobody, so its hits carry no attacker.
            Assert.Null(hits[0].Attacker);
            Assert.Equal(50f, hits[0].Damage);
        }

        Assert.Empty(outside.GetComponent<HitProbe>()!.Hits);
        // The timer is at zero although hits landed in step after step, so a hazard does not
        // depend on the attack window.
        Assert.Equal(0f, hazard._attackTimer);
    }

    [Fact]
    public void ALandedHit_WithPausesOn_RunsFor50ms_FreezesFor100ms_ThenResumes()
    {
        var (g, attacker, weapon) = Armed();
        using var _ = g;
        weapon.Entity.AddComponent<WeaponEffects>().PerformPauses = true;
        var a = Target(g, 1f, "A");
        weapon._attackTimer = 0.3f;
        var clock = g.Runtime.Clock;
        // Real time is measured, since scaled time stands still while TimeScale is 0. The moment
        // is taken before TryHit because the pause delay counts from the hit.
        var landed = clock.RealtimeAsDouble;
        weapon.TryHit(a.Entity);

        var frozen = new List<double>();
        // Twenty frames are about 333 ms, well past the 150 ms at which the pause ends, so the
        // last check can see time running again.
        for (var i = 0; i < 20; i++)
        {
            g.Frame();
            if (clock.TimeScale == 0f) frozen.Add(clock.RealtimeAsDouble - landed);
        }

        Assert.NotEmpty(frozen);
        // Frames sample the clock every 1/60 s, so the first frozen one may come up to a frame
        // late, between 50 and 66.7 ms, and the last up to a frame early, between 133.3 and 150
        // ms. The 1e-6 absorbs rounding.
        Assert.True(frozen[0] >= 0.05 - 1e-6, $"froze at {frozen[0]}");
        Assert.True(frozen[0] < 0.05 + (1.0 / 60.0) + 1e-6);
        Assert.True(frozen[^1] <= 0.15 + 1e-6);
        Assert.True(frozen[^1] > 0.15 - (1.0 / 60.0) - 1e-6);
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void Effects_SpawnTheirTemplates_AndDriveTheTrailFromInitiateToFinish()
    {
        var (g, attacker, weapon) = Armed();
        using var _ = g;
        var effects = weapon.Entity.AddComponent<WeaponEffects>();
        var trail = g.Spawn("Trail").AddComponent<Trail>();
        effects.Trail = trail;
        var spark = g.Spawn("Spark");
        // The tag is how the spawned copy is found: the clone carries it over from the template,
        // which is then left out by reference.
        spark.Tag = "Respawn";
        spark.SetActive(false);
        effects.Hit = spark;

        weapon.InitiateAttack();
        Assert.Equal(1f, trail._fadeTarget);
        var a = Target(g, 1f, "A");
        weapon._attackTimer = 0.3f;
        weapon.TryHit(a.Entity);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);   // no pauses asked for
        var found = new List<Entity>();
        Entity.FindAllWithTag("Respawn", found);
        var clone = Assert.Single(found, e => e != spark);
        Assert.Equal(weapon.Transform.Position, clone.Transform.Position);

        // The landed hit did not end the trail; fading out waits for FinishAttack.
        weapon.FinishAttack();
        Assert.Equal(0f, trail._fadeTarget);
    }
}
