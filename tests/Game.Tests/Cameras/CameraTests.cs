/*
 * Moves a target, steps frames and reads where the two follow cameras end up. The platformer
 * camera tests share a builder that wires up camera and target, then look at world positions for
 * movement and at viewport positions for framing, where 0 is the left or bottom edge and 1 the
 * right or top. The CameraFollow tests cover its offset, stop and resume calls, and the lift
 * switched on through a static flag.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Game;
using Game.Platformer.Combat;
using Tests.Shared;

namespace Game.Tests.Cameras;

public sealed class CameraTests
{
    /// <summary>
    /// The caller receives the game along with the camera and must dispose it, which the tests do
    /// with a using on the discarded-looking name.
    /// </summary>
    private static (TestGame Game, PlatformerCamera Camera, Entity Target) Platformer(Vector3 cameraAt)
    {
        var g = new TestGame();
        var target = g.Spawn("Target");
        var cam = g.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The entity stays inactive while its components are added and Target is assigned, so the
        // camera first becomes active with its setup complete.
        cam.SetActive(false);
        cam.Transform.Position = cameraAt;
        cam.AddComponent<Camera>();
        var pc = cam.AddComponent<PlatformerCamera>();
        pc.Target = target;
        cam.SetActive(true);
        return (g, pc, target);
    }

    [Fact]
    public void TargetInsideTheDeadZone_KeepsTheCameraAcrossAndUp_OnlyDepthFollows()
    {
        var (g, pc, target) = Platformer(new Vector3(0, 2, -10));
        using var _ = g;
        g.Frame();
        // The starting position is taken after one frame, so any initial placement by the camera
        // is not mistaken for following.
        var start = pc.Transform.Position;
        target.Transform.Position = new Vector3(0.5f, 0.3f, 1f);
        g.Frame(2);
        var now = pc.Transform.Position;
        Assert.Equal(start.X, now.X, 3);
        Assert.Equal(start.Y, now.Y, 3);
        Assert.Equal(start.Z + 1f, now.Z, 3);
    }

    [Fact]
    public void WalkingIntoTheRightMargin_ShiftsTheViewAhead_Gently()
    {
        var (g, pc, target) = Platformer(new Vector3(0, 2, -10));
        using var _ = g;
        g.Frame();
        var cam = pc.GetComponent<Camera>()!;
        var xs = new List<float>();
        for (var i = 0; i < 240; i++)
        {
            // At 60 frames a second this is 5 units per second, 20 units over the whole loop.
            target.Transform.Position += new Vector3(5f / 60f, 0, 0);
            g.Frame();
            xs.Add(pc.Transform.Position.X);
        }

        // The camera ends ahead of the target, which stands near the left margin, looking the way it walks.
        var v = cam.WorldToViewportPoint(target.Transform.Position);
        // Below 0.5 the target is left of the middle, leaving more of the view open in its walking
        // direction.
        Assert.InRange(v.X, 0.2f, 0.45f);
        Assert.True(xs[^1] > target.Transform.Position.X);
        // Finds the first frame in which the camera moved. With 240 samples the index runs from 1
        // to 228, so k + 10 stays within the list; if it never moves, FirstOrDefault gives 0,
        // which the next assertion rejects.
        var k = Enumerable.Range(1, xs.Count - 12).FirstOrDefault(i => xs[i] > xs[i - 1] + 1e-4f);
        // Compares the first step of the slide with the step ten frames later, which must be
        // larger.
        Assert.True(k > 0 && xs[k] - xs[k - 1] < xs[k + 10] - xs[k + 9], "the slide starts gently");
    }

    [Fact]
    public void VerticalMargins_CorrectAtOnce()
    {
        var (g, pc, target) = Platformer(new Vector3(0, 0, -10));
        using var _ = g;
        g.Frame();
        var cam = pc.GetComponent<Camera>()!;
        target.Transform.Position = new Vector3(0, 6, 0);
        g.Frame();
        g.Frame(); // the correction uses last frame's pose, then places the camera
        var v = cam.WorldToViewportPoint(target.Transform.Position);
        // The target is brought just to the edge of the margin, not to the middle: a top border of
        // 0.1 would put it at 0.9.
        Assert.Equal(1f - pc.Borders.Top, v.Y, 2);
    }

    [Theory]
    [InlineData(0f, 2.5f, 10f)]  // at once: from still to the target's speed between two frames
    [InlineData(6f, 0.1f, 1f)]   // at a rate: the speed is picked up over a few frames
    public void VerticalMargins_AtARate_PickUpTheTargetsSpeedGradually(float rate, float minKick, float maxKick)
    {
        var (g, pc, target) = Platformer(new Vector3(0, 0, -10));
        using var _ = g;
        pc.VerticalFollow = rate;
        g.Frame();
        var cam = pc.GetComponent<Camera>()!;
        float previousY = pc.Transform.Position.Y, previousSpeed = 0f, kick = 0f;
        for (var i = 0; i < 120; i++)
        {
            target.Transform.Position += new Vector3(0, 6f / 60f, 0);
            g.Frame();
            // Movement per frame times 60 gives units per second. A camera that goes from rest to
            // 0.1 units per frame shows a speed of 6 and thus a kick of 6, inside the range for a
            // rate of 0 and far above the limit of 1 for a gradual pick-up.
            var speed = (pc.Transform.Position.Y - previousY) * 60f;
            kick = MathF.Max(kick, MathF.Abs(speed - previousSpeed));
            previousY = pc.Transform.Position.Y;
            previousSpeed = speed;
        }

        Assert.InRange(kick, minKick, maxKick);
        Assert.Equal(6f, previousSpeed, 1);  // it keeps up in the end
        // A following camera may trail, so the target can ride above the margin line, but it must
        // stay below 0.95 and so remain in view.
        Assert.InRange(cam.WorldToViewportPoint(target.Transform.Position).Y, 1f - pc.Borders.Top, 0.95f);
    }

    [Fact]
    public void FightFraming_StandsBackWhileAGuardFightsNearby_AndLeavesOtherZoomsAlone()
    {
        var (g, pc, target) = Platformer(new Vector3(0, 2, -10));
        using var _ = g;
        target.Tag = "Player";
        var framing = pc.Entity.AddComponent<FightFraming>();
        var guard = g.Spawn("Guard").AddComponent<AIController>();
        guard.Transform.Position = new Vector3(4, 0, 0);
        g.Frame();
        Assert.Equal(1f, pc.ZoomTarget);

        guard.Attack(target);
        g.Frame();
        Assert.Equal(framing.FightZoom, pc.ZoomTarget);

        // The guard is still attacking here, so distance alone has to bring the zoom back to 1.
        guard.Transform.Position = new Vector3(framing.Reach + 1, 0, 0); // out of reach
        g.Frame();
        Assert.Equal(1f, pc.ZoomTarget);

        // A zoom someone else asked for (the finish) is not undone when the fight starts or ends.
        guard.Transform.Position = new Vector3(4, 0, 0);
        pc.ZoomTo(0.7f, 1.5f);
        g.Frame();
        Assert.Equal(0.7f, pc.ZoomTarget);
        // Ending the fight would return the framing's own zoom to 1; the 0.7 requested elsewhere
        // has to survive it.
        guard.CalmDown();
        g.Frame();
        Assert.Equal(0.7f, pc.ZoomTarget);
    }

    [Theory]
    [InlineData(0f, 3f, 1f)]   // a speed of 0 freezes the zoom
    [InlineData(60f, 3f, 3f)]  // speed × dt of 1 reaches it in one frame
    public void ZoomTo_EasesTheZoom_AtItsSpeed(float speed, float target, float expected)
    {
        var (g, pc, _) = Platformer(new Vector3(0, 2, -10));
        using var __ = g;
        pc.ZoomTo(target, speed);
        g.Frame();
        Assert.Equal(expected, pc.Zoom, 3);
    }

    [Fact]
    public void FollowCamera_ZoomAddsDepthEachTime_StopsResumes_AndCinemaViewLiftsThenStops()
    {
        using var g = new TestGame();
        var target = g.Spawn("Hero");
        var cam = g.Spawn("Follow").AddComponent<CameraFollow>();
        cam.target = target.Transform;
        g.Frame();
        Assert.Same(cam, CameraFollow.instance);
        cam.ZoomTo(2, 5);
        cam.ZoomTo(2, 5);
        // The calls add up, 2 + 2 = 4, where a plain assignment would leave 2.
        Assert.Equal(4f, cam.offset.Z);
        Assert.Equal(1f, cam.smoothSpeed);
        g.Frame();
        // A single frame is enough to reach the exact place, with no smoothing lag left over.
        Assert.Equal(target.Transform.Position + cam.offset, cam.Transform.Position);

        cam.StopCameraFollow();
        target.Transform.Position = new Vector3(5, 0, 0);
        g.Frame();
        // The target moved 5 along x while following was stopped, so the camera no longer stands
        // at target plus offset.
        Assert.NotEqual(target.Transform.Position + cam.offset, cam.Transform.Position);
        cam.ResumeCameraFollow();
        g.Frame();
        Assert.Equal(target.Transform.Position + cam.offset, cam.Transform.Position);

        cam.offset = new Vector3(0, 40, 30);
        GlobalValues.Cenima_View = true;
        // The first frame with the flag set raises the offset by 0.25 and brings its depth down by
        // 0.25.
        g.Frame();
        Assert.Equal(40.25f, cam.offset.Y);
        Assert.Equal(29.75f, cam.offset.Z);
        g.Frame();
        // The second frame stops the camera instead of lifting again, so the height stays at 40.25
        // and does not reach 40.5.
        Assert.True(cam.stop_Cam);
        Assert.Equal(40.25f, cam.offset.Y);
        Assert.Contains(g.Log.Entries, e => e.Message == "camera command working");
    }

    [Fact]
    public void FollowCamera_WithoutATarget_WarnsAndStaysPut()
    {
        using var g = new TestGame();
        var cam = g.Spawn("Follow").AddComponent<CameraFollow>();
        g.Frame(3);
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "CameraFollow: Target object not assigned.");
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }
}
