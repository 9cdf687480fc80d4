/*
 * Plays the character against hanging ropes: catching, swinging, climbing, jumping off and what
 * the rest of the motor may do meanwhile. A test calls Scene for a loaded world, usually Catch to
 * get the player hanging, then changes the held keys and steps frames. Keys are shared state: they
 * stay down until removed, so a tap is an add, a frame and a remove. Many checks read the motor's
 * internal fields straight after a frame, so the number and order of frames matter. Times are
 * counted in frames of 1/60 s.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Ropes;

/// <summary>
/// Played in the rope scene: floors to x = 4 and from x = 16, tops at y = 0, a pit between them;
/// RopeA hangs from (8, 8, 0) and RopeB from (11.5, 8, 0), each twelve 0.5 m segments down to y = 2.
/// The player's body is 1.8 high: its hand point is 1.44 above its feet.
/// </summary>
public sealed class RopeTests
{
    /// <summary>
    /// Subtracted from a wanted hand height to get the feet position that Teleport needs: a hand at
    /// 5.6 means feet at 4.16.
    /// </summary>
    private const float Hand = 1.44f;
    /// <summary>
    /// The game samples this same object, so a change to Held takes effect on the next frame. xUnit
    /// makes a new instance of the class per test, so no key carries over.
    /// </summary>
    private readonly TestKeys _keys = new();

    /// <summary>
    /// Loads the scene and lets it settle for five frames. The caller owns the game and has to
    /// dispose it.
    /// </summary>
    private (TestGame G, CharacterMotor M) Scene()
    {
        var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-rope");
        g.Frame(5);
        return (g, m);
    }

    private static Rigidbody Body(CharacterMotor m) => m.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Clears the velocity too, or speed from an earlier fall would carry on from the new place.
    /// </summary>
    private static void Teleport(CharacterMotor m, Vector3 feet)
    {
        m.Transform.Position = feet;
        Body(m).Velocity = Vector3.Zero;
    }

    /// <summary>Drops the player beside a rope with its hand at <paramref name="handY"/> and waits until the hang has settled.</summary>
    private static void Catch(TestGame g, CharacterMotor m, float ropeX = 8f, float handY = 5.6f)
    {
        // 0.3 to the left of the rope is where a character facing right ends up hanging, so the
        // grip pulls it sideways very little.
        Teleport(m, new Vector3(ropeX - 0.3f, handY - Hand, 0f));
        for (var i = 0; i < 30 && !m.IsHangingOnRope; i++) g.Frame();
        Assert.True(m.IsHangingOnRope);
        // Tests that compare heights or offsets afterwards rely on the body having come to rest in
        // these frames.
        g.Frame(40);
    }

    /// <summary>
    /// Ordered from the top down, so index 0 is the segment at the anchor. Segments are nested in
    /// one another, which is why a search through the children finds the whole rope.
    /// </summary>
    private static List<Rope> Segments(string rope)
    {
        var list = new List<Rope>();
        Entity.Find(rope)!.GetComponentsInChildren(list);
        return list;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    /// <summary>
    /// The lowest hold wins: leg, then hip, then hand. Call it only while hanging, since without a
    /// hand hold there is no segment to return.
    /// </summary>
    private static Rope Lowest(CharacterMotor m) => m._legGrabbedRope ?? m._nearestHipRope ?? m._handGrabbedRope.Object!;

    /// <summary>Holds Right for a second and Left for the next, <paramref name="swings"/> times: the rope is pumped up.</summary>
    private void Pump(TestGame g, int swings, Action? eachFrame = null)
    {
        for (var s = 0; s < swings; s++)
        {
            // Clears whatever the caller was holding as well, so other keys must be added after
            // the pump.
            _keys.Held.Clear();
            _keys.Held.Add(s % 2 == 0 ? Key.Right : Key.Left);
            for (var i = 0; i < 60; i++)
            {
                g.Frame();
                // Runs after the frame, so the callback sees the state that frame produced.
                eachFrame?.Invoke();
            }
        }

        _keys.Held.Clear();
    }

    [Fact]
    public void RunningAndJumpingAtThePitsEdge_CatchesRopeA_AndHangsThereWithoutGravity()
    {
        var (g, m) = Scene();
        using var _ = g;
        // The jump frames 45 and 68 below are counted from this press and fit the run-up in the
        // scene. A different walking speed, start position or settling time shifts them.
        _keys.Held.Add(Key.Right);
        for (var f = 0; f < 200 && !m.IsHangingOnRope; f++)
        {
            // The first jump at the edge, the second at the top of the first.
            if (f is 45 or 68) _keys.Held.Add(Key.Space);
            else _keys.Held.Remove(Key.Space);
            g.Frame();
        }

        Assert.True(m.IsHangingOnRope);
        Assert.StartsWith("RopeA/", m._handGrabbedRope.Object!.Entity.Path);
        _keys.Held.Clear();
        g.Frame(40);

        // Held by the grip alone: the body gets no velocity and the character does not sink.
        var y = m.Transform.Position.Y;
        // Velocity is checked on every frame and height only at the end, so a slow sink of more
        // than 5 cm in a second would still show.
        for (var i = 0; i < 60; i++)
        {
            g.Frame();
            Assert.True(m.IsHangingOnRope);
            Assert.Equal(Vector3.Zero, Body(m).Velocity);
        }

        Assert.InRange(m.Transform.Position.Y, y - 0.05f, y + 0.05f);
        Assert.Equal(Vector3.Zero, Body(m).Velocity);
    }

    [Fact]
    public void SegmentChoice_TakesTheFirstTouchedSegmentWhoseSpanHoldsThePoint()
    {
        var (g, m) = Scene();
        using var _ = g;
        var a = Segments("RopeA");
        var b = Segments("RopeB");
        // Far from both ropes, and one frame there ends the real contacts. With the list cleared,
        // only the Grab calls below decide what counts as touched.
        m.Transform.Position = new Vector3(20f, 0f, 0f);
        g.Frame();
        m._collidedRopeBits.Clear();

        // Segment k of a rope spans y = 8 - 0.5 (k + 1) to 8 - 0.5 k; the hand point is 1.44 above the feet.
        float Feet(float hand) => hand - Hand;
        (float HandY, Rope[] Touched, Rope? Expected)[] cases =
        [
            (7.9f, [a[0], a[1]], a[0]),
            (7.2f, [a[0], a[1], a[2]], a[1]),
            (8.3f, [a[0], a[1]], null),          // above every touched segment
            (6.6f, [a[0], a[1]], null),          // below every touched segment
            (7.75f, [b[0], a[0]], b[0]),         // both span it: the one entered first
            (7.75f, [a[0], b[0]], a[0]),
        ];
        foreach (var (handY, touched, expected) in cases)
        {
            m._collidedRopeBits.Clear();
            foreach (var r in touched) m.Grab(r);
            // Touching a segment twice must not list it twice, which the count below confirms.
            m.Grab(touched[0]);
            Assert.Equal(touched.Length, m._collidedRopeBits.Count);
            // x = 9.75 lies between the ropes and no frame runs, so the choice depends on height
            // and order of entry alone. A hand at 7.2 falls in segment 1, which spans 7.0 to 7.5.
            m.Transform.Position = new Vector3(9.75f, Feet(handY), 0f);
            Assert.Same(expected, m.idealHandGrabbedRope);
        }

        // The last case left a[0] and b[0] in the list. Releasing the first must move the other up
        // to the front.
        m.Release(a[0]);
        Assert.Same(b[0], m._collidedRopeBits[0].Object);
    }

    [Fact]
    public void FallingPastTheRopesEnd_WithTheHandBelowIt_CatchesNothing()
    {
        var (g, m) = Scene();
        using var _ = g;

        // The body brushes the lowest segments on the way down, the hand point never reaches them.
        Teleport(m, new Vector3(7.8f, 0.5f, 0f));
        var touched = false;
        for (var i = 0; i < 40; i++)
        {
            g.Frame();
            touched |= m._collidedRopeBits.Count > 0;
            Assert.False(m.IsHangingOnRope);
        }

        // Without a real contact the test would pass for a player that missed the rope altogether.
        Assert.True(touched);
    }

    [Fact]
    public void HoldingRightOnTheRope_SwingsItsLowestGrabbedSegment_AndTheSwingParameterFollows()
    {
        var (g, m) = Scene();
        using var _ = g;
        Catch(g, m);
        var animator = m.GetComponent<Animator>()!;
        Assert.Equal(0f, animator.GetFloat("Swing"), 2);
        Assert.Equal("Rope Hang", animator.GetCurrentStateInfo(0).Name);

        _keys.Held.Add(Key.Right);
        // The peak is kept because the speed drops to zero at both ends of a swing, so a single
        // reading could miss it.
        var fastest = 0f;
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            fastest = MathF.Max(fastest, Horizontal(Lowest(m).Velocity));
        }

        Assert.True(fastest > 1f, $"fastest {fastest}");
        Assert.True(MathF.Abs(animator.GetFloat("Swing")) > 0.05f, $"Swing {animator.GetFloat("Swing")}");
        Assert.True(m.IsHangingOnRope);

        // Pressing left and right on a rope swings it; it does not turn the character.
        _keys.Held.Clear();
        _keys.Held.Add(Key.Left);
        g.Frame(30);
        Assert.Equal(CharacterDirection.Right, m.Direction);
    }

    [Fact]
    public void OnACalmRope_UpClimbsFromSegmentToSegment_DownDescends_AndBelowTheLastSegmentItLetsGo()
    {
        var (g, m) = Scene();
        using var _ = g;
        // A hand at 5.3 is in the segment from 5.0 to 5.5, leaving room to climb above and several
        // segments to descend below.
        Catch(g, m, handY: 5.3f);
        var animator = m.GetComponent<Animator>()!;
        var start = m.Transform.Position.Y;
        var first = m._handGrabbedRope.Object;

        _keys.Held.Add(Key.Up);
        g.Frame(90);
        Assert.True(m.IsRopeClimbing);
        Assert.Equal("Rope Climb", animator.GetCurrentStateInfo(0).Name);
        Assert.True(m.Transform.Position.Y > start + 0.8f, $"rose to {m.Transform.Position.Y} from {start}");
        Assert.NotSame(first, m._handGrabbedRope.Object);
        Assert.StartsWith("RopeA/", m._handGrabbedRope.Object!.Entity.Path);

        _keys.Held.Clear();
        _keys.Held.Add(Key.Down);
        var top = m.Transform.Position.Y;
        g.Frame(60);
        Assert.True(m.Transform.Position.Y < top - 0.3f, $"went down to {m.Transform.Position.Y} from {top}");

        // Down past the end of the rope: the character lets go and falls.
        for (var i = 0; i < 600 && m.IsHangingOnRope; i++) g.Frame();
        Assert.False(m.IsHangingOnRope);
        // The ignored rope is remembered by its top segment, so letting go of the last one shuts
        // out the whole rope and not just that piece.
        Assert.Same(Segments("RopeA")[0], m._freeTimedRope);
        _keys.Held.Clear();
        g.Frame(30);
        Assert.False(m.IsHangingOnRope);
        // Feet below 0.56 mean that the hand has passed the rope's end.
        Assert.True(m.Transform.Position.Y < 2f - Hand);
    }

    /// <summary>
    /// Three swings bring the rope past at least one of the two limits checked first: a horizontal
    /// speed of 1.2 or a sideways offset of 1.
    /// </summary>
    [Fact]
    public void ClimbInput_WhileTheRopeSwingsFast_StartsNoClimb_AndAClimbUnderWayFadesAtRateDt()
    {
        var (g, m) = Scene();
        using var _ = g;
        Catch(g, m);
        Pump(g, 3);
        var lowest = Lowest(m);
        Assert.True(Horizontal(lowest.Velocity) > 1.2f || Horizontal(lowest.OffsetToParent) > 1f);

        _keys.Held.Add(Key.Up);
        // Set by hand to stand for a climb under way. One frame must scale it by 1 - 1/60, from
        // 0.8 to about 0.7867, even though Up is held.
        m._ropeClimb = 0.8f;
        g.Frame();
        Assert.Equal(0.8f * (1f - (1f / 60f)), m._ropeClimb, 4);

        // Holding Up calms the rope from the grip upwards, but while the lowest grabbed segment still
        // swings fast the climb value does not rise.
        m._ropeClimb = 0f;
        for (var i = 0; i < 3; i++)
        {
            g.Frame();
            Assert.Equal(0f, m._ropeClimb);
        }

        Assert.False(m.IsRopeClimbing);
    }

    /// <summary>
    /// The hand trails the rope by 0.3 while hanging and by half of that while climbing. Facing
    /// left mirrors the sign.
    /// </summary>
    [Theory]
    [InlineData(CharacterDirection.Right, false, -0.3f)]
    [InlineData(CharacterDirection.Left, false, 0.3f)]
    [InlineData(CharacterDirection.Right, true, -0.15f)]
    [InlineData(CharacterDirection.Left, true, 0.15f)]
    public void TheHandHangsBehindTheRope_OnTheSideOfTheFacing(CharacterDirection facing, bool climbing, float offset)
    {
        var (g, m) = Scene();
        using var _ = g;
        m.Direction = facing;
        // Turned at once to the walking angle, so the offset is not measured in the middle of a
        // turn.
        m.Transform.EulerAngles = new Vector3(0f, m.WalkAngle, 0f);
        // Catch starts the player 0.3 left of the x it is given, so 8.6 places it at 8.3, to the
        // right of the rope and behind it when facing left.
        Catch(g, m, ropeX: facing == CharacterDirection.Right ? 8f : 8.6f);
        if (climbing)
        {
            _keys.Held.Add(Key.Up);
            g.Frame(40);
            Assert.True(m.IsRopeClimbing);
        }
        else
        {
            g.Frame(30);
        }

        var held = m._handGrabbedRope.Object!;
        Assert.Equal(offset, m.handPosition.X - held.Transform.Position.X, 0.04f);
        Assert.Equal(facing, m.Direction);
    }

    [Fact]
    public void AJumpOffAFastRope_AddsExactlyRopeJumpStrength_AlongTheRopesVelocity_AndThatRopeIsIgnoredForAWhile()
    {
        var (g, m) = Scene();
        using var _ = g;
        // Half of the rope speed waited for below, so the cap and not the rope's own speed decides
        // the strength of the push.
        m.Climbing.RopeJumpStrength = 0.75f;
        Catch(g, m);
        _keys.Held.Add(Key.Right);
        Rope? held = null;
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            // Remembered here because the hand hold is gone after the jump, and its velocity and
            // position are still needed.
            held = m._handGrabbedRope.Object;
            if (held!.Velocity.Length() > 1.5f) break;
        }

        Assert.True(held!.Velocity.Length() > 1.5f);

        _keys.Held.Add(Key.Space);
        g.Frame();
        _keys.Held.Remove(Key.Space);
        g.Frame();
        Assert.False(m.IsHangingOnRope);

        // Read before the next physics step: the jump's own vertical speed plus the capped rope velocity.
        var u = Body(m).Velocity - new Vector3(0f, m.Air.AirJumpStrength, 0f);
        // Taking off the plain jump leaves only what the rope gave: exactly the cap in length and,
        // checked next, the rope's direction.
        Assert.Equal(0.75f, u.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(held.Velocity)) > 0.999f, $"{u} vs {held.Velocity}");

        // Put back on RopeA at once and held there: nothing is caught until the ignore time has run out.
        var frames = 0;
        while (!m.IsHangingOnRope && frames < 120)
        {
            // The rope keeps swinging, so the player is put back beside the segment before each
            // frame. Only the ignore time can then prevent a catch.
            var grip = held.Transform.Position;
            Teleport(m, new Vector3(grip.X - 0.3f, grip.Y - Hand, 0f));
            g.Frame();
            frames++;
        }

        // 55 to 70 frames is roughly one second.
        Assert.InRange(frames, 55, 70);
    }

    [Fact]
    public void APlayerCrossesThePit_RopeA_ThenRopeB_ThenTheFarFloor()
    {
        var (g, m) = Scene();
        using var _ = g;
        // Low on the rope the swing is wider and faster, which the gap of 3.5 between the ropes
        // needs.
        Catch(g, m, handY: 3.2f);
        var visited = new List<string>();

        // Swing, jump at the forward end of the swing, catch the next rope, and again.
        for (var leg = 0; leg < 2; leg++)
        {
            _keys.Held.Clear();
            _keys.Held.Add(Key.Right);
            var frames = 0;
            while (frames++ < 600)
            {
                g.Frame();
                var held = m._handGrabbedRope.Object;
                // Waits for a fast forward swing with the body less than 0.2 behind its segment.
                // It hangs 0.3 behind at rest, so it has begun to swing ahead. Should 600 frames
                // pass first, the jump is made anyway.
                if (held is not null && held.Velocity.X > 1.5f && m.Transform.Position.X > held.Transform.Position.X - 0.2f) break;
            }

            visited.Add(m._handGrabbedRope.Object!.Entity.Path.Split('/')[0]);
            _keys.Held.Add(Key.Space);
            g.Frame();
            _keys.Held.Remove(Key.Space);
            g.Frame();
            Assert.False(m.IsHangingOnRope);
            // Ends at a new rope or on the ground, whichever comes first; after the first jump it
            // must be RopeB.
            for (var i = 0; i < 120 && !m.IsHangingOnRope && !m.IsGrounded; i++) g.Frame();

            if (leg == 0)
            {
                Assert.True(m.IsHangingOnRope);
                Assert.StartsWith("RopeB/", m._handGrabbedRope.Object!.Entity.Path);
                g.Frame(30);
            }
        }

        // The second jump may still be in the air, so it gets up to two more seconds to land.
        for (var i = 0; i < 120 && !m.IsGrounded; i++) g.Frame();
        Assert.Equal(["RopeA", "RopeB"], visited);
        Assert.True(m.IsGrounded);
        Assert.True(m.Transform.Position.X > 16f, m.Transform.Position.ToString());
        Assert.True(m.IsAlive);
    }

    [Fact]
    public void TheRopeHoldsTogether_OverAMinuteOfSwingingWithThePlayerOnIt()
    {
        var (g, m) = Scene();
        using var _ = g;
        Catch(g, m);
        var sockets = new List<BallSocketJoint>();
        Entity.Find("RopeA")!.GetComponentsInChildren(sockets);
        // One joint for each of the twelve segments. The count guards the gap check below, which
        // would pass on an empty list.
        Assert.Equal(12, sockets.Count);
        var largest = 0f;
        var fastest = 0f;
        // 60 swings of 60 frames are the full minute. The largest gap is taken over every frame,
        // since a joint may open only briefly at the fastest point.
        Pump(g, 60, () =>
        {
            foreach (var s in sockets) largest = MathF.Max(largest, s.Separation);
            fastest = MathF.Max(fastest, Horizontal(Lowest(m).Velocity));
        });
        Assert.True(m.IsHangingOnRope);
        // A rope that hardly moved would hold together without proving anything.
        Assert.True(fastest > 2f, $"fastest {fastest}");
        Assert.True(largest < 0.02f, $"largest gap {largest}");
    }

    [Fact]
    public void TheTrace_NamesTheHeldSegment_AndWhereTheHandsAndHeadAre()
    {
        var (g, m) = Scene();
        using var _ = g;
        // Writes one trace frame to memory and returns the player's part. The clone is needed
        // because the document is disposed on return.
        JsonElement Player()
        {
            using var stream = new MemoryStream();
            // The writer is disposed before the stream is read, so the bytes it still holds are
            // written out first.
            using (var writer = new TraceWriter(stream, [])) writer.WriteFrame(g.Runtime);
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
            return doc.RootElement.GetProperty("entities").GetProperty("Player").Clone();
        }

        var free = Player().GetProperty("CharacterMotor");
        Assert.Equal(JsonValueKind.Null, free.GetProperty("Rope").ValueKind);
        Assert.False(free.GetProperty("IsRopeClimbing").GetBoolean());

        Catch(g, m);
        var player = Player();
        var rope = player.GetProperty("CharacterMotor").GetProperty("Rope").GetString()!;
        Assert.Equal(m._handGrabbedRope.Object!.Entity.Path, rope);
        Assert.StartsWith("RopeA/Link0/", rope);
        var hand = player.GetProperty("animator").GetProperty("bones").GetProperty("LeftHand");
        var left = m.IK.LeftHand!.Position;
        // Compared without a tolerance: the trace must write the coordinates so that they read
        // back as the very same floats.
        Assert.Equal(left.X, hand[0].GetSingle());
        Assert.Equal(left.Y, hand[1].GetSingle());
        Assert.Equal(left.Z, hand[2].GetSingle());
        Assert.Equal(3, player.GetProperty("animator").GetProperty("bones").GetProperty("Head").GetArrayLength());
    }

    [Fact]
    public void OnARope_TheWeaponIsPutAway_AttacksAreDropped_AndNoLedgeOrWallCounts()
    {
        var (g, m) = Scene();
        using var _ = g;
        Catch(g, m);
        Assert.False(m.Weapon!.Entity.ActiveSelf);

        // A press of one frame, followed by 20 frames in which a delayed attack would show. The
        // wish must be gone as well, or the attack could break out after the rope is released.
        _keys.Held.Add(Key.Digit1);
        g.Frame();
        _keys.Held.Clear();
        g.Frame(20);
        Assert.False(m.IsAttacking);
        Assert.False(m._wantsToAttack);

        // A ledge volume's offer is refused, and a wall beside the rope is no wall to slide or jump from.
        var ledge = g.Spawn("Ledge");
        ledge.AddComponent<BoxCollider>().IsTrigger = true;
        m.Grab(ledge.AddComponent<Edge>());
        Assert.Null(m._edge);
        // Set directly in place of a real contact, with a normal pointing back at the character as
        // a wall straight ahead would have. It is cleared again so that the jump below is only a
        // jump off the rope.
        m._wall = ledge;
        m._wallNormal = -m.Transform.Forward;
        Assert.False(m.IsOnWall);
        m._wall = null;

        // Let go with a jump: the weapon comes back.
        _keys.Held.Add(Key.Space);
        g.Frame(2);
        _keys.Held.Clear();
        g.Frame();
        Assert.False(m.IsHangingOnRope);
        Assert.True(m.Weapon.Entity.ActiveSelf);
    }
}
