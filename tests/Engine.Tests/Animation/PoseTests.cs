/*
 * Checks the bone rotations and root movement that Animator.Update produces, and how clip files
 * are read. Three tests build clips and a bare rig through AnimationFixture, call Update by hand
 * and read back pitch angles or displacements; another uses the humanoid prefab. Clip time passes
 * through those calls, so an expected value often depends on the updates before it. The curve and
 * bad-file tests need no rig and parse JSON through AnimationClipTestAccess.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Tests.Shared;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public sealed class PoseTests
{
    [Fact]
    public void The_upper_body_layer_poses_its_masked_bones_and_leaves_the_legs_to_the_base_layer()
    {
        using var g = new TestGame(withGame: false);
        var all = new (HumanBone, Vector3)[HumanBones.Count];
        // Every bone gets 30 degrees, the legs too, so a layer that ignored its mask would show 30
        // where the checks below expect -20 or 0.
        for (var i = 0; i < all.Length; i++) all[i] = ((HumanBone)i, new Vector3(30, 0, 0));
        var clips = new Dictionary<string, AnimationClip>
        {
            ["legs"] = Hold(1f, (HumanBone.LeftUpperLeg, new Vector3(-20, 0, 0)), (HumanBone.LeftUpperArm, new Vector3(5, 0, 0))),
            ["everything"] = Hold(1f, all),
        };
        // Upper begins in Empty, which has no clip. The transition's duration of 0 makes Flinch
        // take over in full within one update, so the expected angles need no allowance for a
        // blend.
        var a = Rig(g, Controller("""
            {"format":1,"parameters":[{"name":"hit","type":"trigger"}],"layers":[
              {"name":"Base","states":[{"name":"Run","clip":"legs"}]},
              {"name":"Upper","weight":1,"mask":["Spine","Chest","LeftUpperArm","RightUpperArm"],"states":[
                {"name":"Empty","transitions":[{"to":"Flinch","conditions":["hit"],"duration":0}]},
                {"name":"Flinch","clip":"everything"}]}]}
            """, clips));
        a.Update(0.1f);
        Assert.Equal(5f, PitchOf(a, HumanBone.LeftUpperArm), 1); // an empty upper layer shows the base pose
        a.SetTrigger("hit");
        a.Update(0.1f);
        Assert.Equal(30f, PitchOf(a, HumanBone.LeftUpperArm), 1);
        Assert.Equal(30f, PitchOf(a, HumanBone.Chest), 1);
        Assert.Equal(-20f, PitchOf(a, HumanBone.LeftUpperLeg), 1);
        Assert.Equal(0f, PitchOf(a, HumanBone.LeftLowerLeg), 1);
        Assert.Equal(0f, PitchOf(a, HumanBone.Hips), 1);

        a.SetLayerWeight(1, 0.5f);
        a.Update(0.1f);
        // Half weight lies midway between the base's 5 and the layer's 30 degrees, at 17.5; the
        // range leaves some room around it.
        Assert.InRange(PitchOf(a, HumanBone.LeftUpperArm), 15f, 20f);
    }

    [Fact]
    public void Every_update_rewrites_the_pose_so_bending_after_it_never_accumulates()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("[]"));
        a.Update(0.1f);
        var arm = a.GetBoneTransform(HumanBone.LeftUpperArm)!;
        // Turns the arm a further 80 degrees on top of the clip's 10. With Speed 0 the clip's time
        // stands still, yet Update must still write the pose, giving 10 again and not the bent
        // arm.
        arm.LocalRotation = MathUtil.FromEuler(80, 0, 0) * arm.LocalRotation;
        a.Speed = 0f;
        a.Update(0.1f);
        Assert.Equal(10f, PitchOf(a, HumanBone.LeftUpperArm), 1);
    }

    [Fact]
    public void Bones_of_the_humanoid_rig_are_found_by_name()
    {
        using var g = new TestGame(withGame: false);
        var template = g.Runtime.Content.LoadPrefabTemplate("prefabs/rig/humanoid");
        var rig = Entity.Instantiate(template);
        var a = rig.GetComponent<Animator>()!;
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var t = a.GetBoneTransform(bone);
            Assert.NotNull(t);
            Assert.Equal(bone.ToString(), t!.Entity.Name);
        }

        // A 1.8 m figure standing on the entity's origin.
        var head = a.GetBoneTransform(HumanBone.Head)!.Position;
        Assert.InRange(head.Y, 1.45f, 1.7f);
        Assert.InRange(rig.Transform.Find("Skeleton/Hips/Spine/Chest/Neck/Head/HeadTop")!.Position.Y, 1.72f, 1.78f); // plus the drawn radius: 1.8 m
        Assert.InRange(a.GetBoneTransform(HumanBone.LeftFoot)!.Position.Y, 0.05f, 0.12f);
        Assert.True(a.GetBoneTransform(HumanBone.LeftHand)!.Position.X < 0f); // left is −x when facing +z

        // A bare entity has no bones, and says so without failing.
        var bare = g.Spawn("Bare").AddComponent<Animator>();
        bare.Controller = a.Controller;
        Assert.Null(bare.GetBoneTransform(HumanBone.Head));
        bare.Update(0.1f);
    }

    [Fact]
    public void A_clip_with_a_root_curve_reports_its_displacement_per_update()
    {
        using var g = new TestGame(withGame: false);
        var climb = new AnimationClip(1f, loop: true);
        // The curve moves evenly, 0.5 up and 0.2 forward per cycle. The first 0.25 s therefore
        // give 0.125 up and 0.05 forward, which the heading of 90 degrees turns from +z to +x.
        climb.SetRootMotionKeys([0f, 0.5f, 1f], [Vector3.Zero, new Vector3(0, 0.25f, 0.1f), new Vector3(0, 0.5f, 0.2f)]);
        var clips = new Dictionary<string, AnimationClip> { ["climb"] = climb, ["still"] = Hold(1f) };
        var a = Rig(g, Controller("""
            {"format":1,"layers":[{"name":"Base","states":[{"name":"Climb","clip":"climb"},{"name":"Still","clip":"still"}]}]}
            """, clips));
        a.Transform.Rotation = MathUtil.Heading(90); // forward is now +x
        a.Update(0.25f);
        AssertNear(new Vector3(0.05f, 0.125f, 0f), a.DeltaPosition);

        // Across the end of a loop the whole cycle counts: 0.25 -> 1.25 is one cycle's rise.
        a.Update(1f);
        // Subtracting the clip positions at start and end would give 0 here, as 1.25 wraps to
        // 0.25. The value is also this update's alone: the 0.05 and 0.125 from the update before
        // are not added, though no new frame has begun.
        AssertNear(new Vector3(0.2f, 0.5f, 0f), a.DeltaPosition);
        Assert.Equal(Vector3.Zero, a.Transform.Position); // reported, not applied

        a.ApplyRootMotion = true;
        a.Update(0.5f);
        // Half a cycle's movement, and nothing from the 1.25 s played before ApplyRootMotion was
        // set.
        AssertNear(new Vector3(0.1f, 0.25f, 0f), a.Transform.Position);

        // A frozen update keeps this frame's displacement; a new frame starts from zero.
        a.Speed = 0f;
        a.Update(0.1f);
        AssertNear(new Vector3(0.1f, 0.25f, 0f), a.DeltaPosition);
        g.Frame();
        Assert.Equal(Vector3.Zero, a.DeltaPosition);

        a.Speed = 1f;
        a.Play("Still");
        a.Update(0.25f);
        Assert.Equal(Vector3.Zero, a.DeltaPosition);
    }

    /// <summary>
    /// Compares by distance, within a thousandth of a unit, because the turned and interpolated
    /// values carry small rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Clip_curves_pass_through_their_keys_smoothly()
    {
        var clip = AnimationClipTestAccess.Parse("""
            {"format":1,"length":1,"loop":false,"bones":{
              "Spine":{"rotation":[[0,0,0,0],[0.5,40,0,0],[1,0,0,0]]},
              "Hips":{"position":[[0,0,0,0],[1,0,-0.5,0]]}}}
            """);
        Assert.True(clip.Animates(HumanBone.Spine) && clip.Animates(HumanBone.Hips) && !clip.Animates(HumanBone.Head));
        var spine = clip.RotationOf((int)HumanBone.Spine)!;
        Assert.Equal(40f, MathUtil.ToEuler(spine.Sample(0.5f)).X, 2);
        var nearPeak = MathUtil.ToEuler(spine.Sample(0.45f)).X;
        Assert.InRange(nearPeak, 38f, 40f); // a spline rounds the peak instead of a straight ramp's 36
        Assert.Equal(-0.25f, clip.HipsPosition!.Sample(0.5f).Y, 3);
    }

    /// <summary>
    /// Each row holds one fault and a fragment of the message it must cause. Head may not have a
    /// position, though Hips has one in the test above; keys at 0.5 and then 0.2 run backwards; a
    /// key at 2 lies past the length of 1.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { """{"format":1,"length":0}""", "length must be above 0" },
        { """{"format":1,"length":1,"bones":{"Tail":{"rotation":[[0,0,0,0]]}}}""", "unknown key \"Tail\"" },
        { """{"format":1,"length":1,"bones":{"Head":{"position":[[0,0,0,0]]}}}""", "unknown key \"position\"" },
        { """{"format":1,"length":1,"bones":{"Head":{"rotation":[[0.5,0,0,0],[0.2,0,0,0]]}}}""", "key times must increase" },
        { """{"format":1,"length":1,"root":[[2,0,0,0]]}""", "outside the clip" },
        { """{"format":1,"length":1,"root":[[0,0,0]]}""", "expected a key [time, x, y, z]" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_file_names_its_fault(string json, string message)
    {
        // Throws asks for exactly ContentException, so another exception type escaping the parser
        // fails the test even if its text matches.
        var e = Assert.Throws<ContentException>(() => AnimationClipTestAccess.Parse(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

internal static class AnimationClipTestAccess
{
    /// <summary>
    /// Encodes the text as UTF-8 and parses it under a made-up file name before AnimationClip.Parse
    /// reads the result, so an exception from either step reaches the calling test.
    /// </summary>
    public static AnimationClip Parse(string json) => AnimationClip.Parse(JsonNode.Parse(System.Text.Encoding.UTF8.GetBytes(json), "test.clip.json"));
}
