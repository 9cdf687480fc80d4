using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Animation;

/// <summary>Small controllers and clips built in code, and a bare humanoid rig to play them on.</summary>
internal static class AnimationFixture
{
    /// <summary>A clip holding every given bone at one rotation for its whole length.</summary>
    public static AnimationClip Hold(float length, params (HumanBone Bone, Vector3 Euler)[] bones)
    {
        var clip = new AnimationClip(length, loop: true);
        foreach (var (bone, euler) in bones) clip.SetRotationKeys(bone, [0f, length], [euler, euler]);
        return clip;
    }

    /// <summary>Clips by name: "a", "b", "c" hold the left upper arm at 10, 20, 30 degrees about x, each 1 s long.</summary>
    public static Dictionary<string, AnimationClip> Clips() => new()
    {
        ["a"] = Hold(1f, (HumanBone.LeftUpperArm, new Vector3(10, 0, 0))),
        ["b"] = Hold(1f, (HumanBone.LeftUpperArm, new Vector3(20, 0, 0))),
        ["c"] = Hold(1f, (HumanBone.LeftUpperArm, new Vector3(30, 0, 0))),
    };

    public static AnimatorController Controller(string json, Dictionary<string, AnimationClip>? clips = null)
    {
        var c = clips ?? Clips();
        return AnimatorController.FromJson(json, path => c[path]);
    }

    /// <summary>
    /// A controller with the usual parameters (f float, i int, b bool, t trigger) and one layer of
    /// states A, B, C (clips a, b, c), with the given transitions of A as JSON.
    /// </summary>
    public static AnimatorController Simple(string transitionsOfA, string transitionsOfB = "[]", string anyState = "[]") => Controller($$"""
        {"format":1,
         "parameters":[{"name":"f","type":"float"},{"name":"i","type":"int"},{"name":"b","type":"bool"},{"name":"t","type":"trigger"}],
         "layers":[{"name":"Base","anyState":{{anyState}},"states":[
            {"name":"A","clip":"a","transitions":{{transitionsOfA}}},
            {"name":"B","clip":"b","transitions":{{transitionsOfB}}},
            {"name":"C","clip":"c"}]}]}
        """);

    /// <summary>A rig with every humanoid bone as a child entity, and an animator on its root.</summary>
    public static Animator Rig(TestGame g, AnimatorController controller, string name = "Rig")
    {
        var root = g.Spawn(name);
        var hips = Bone(root.Transform, HumanBone.Hips, new Vector3(0, 0.95f, 0));
        var spine = Bone(hips, HumanBone.Spine, new Vector3(0, 0.1f, 0));
        var chest = Bone(spine, HumanBone.Chest, new Vector3(0, 0.2f, 0));
        var neck = Bone(chest, HumanBone.Neck, new Vector3(0, 0.22f, 0));
        Bone(neck, HumanBone.Head, new Vector3(0, 0.08f, 0));
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = Bone(chest, Parse(side + "UpperArm"), new Vector3(0.19f * s, 0.16f, 0));
            var lower = Bone(upper, Parse(side + "LowerArm"), new Vector3(0, -0.29f, 0));
            Bone(lower, Parse(side + "Hand"), new Vector3(0, -0.26f, 0));
            var thigh = Bone(hips, Parse(side + "UpperLeg"), new Vector3(0.1f * s, -0.04f, 0));
            var shin = Bone(thigh, Parse(side + "LowerLeg"), new Vector3(0, -0.42f, 0));
            Bone(shin, Parse(side + "Foot"), new Vector3(0, -0.41f, 0));
        }

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static HumanBone Parse(string name) => Enum.Parse<HumanBone>(name);

    private static Transform Bone(Transform parent, HumanBone bone, Vector3 offset)
    {
        var e = new Entity(bone.ToString());
        e.Transform.SetParent(parent, worldPositionStays: false);
        e.Transform.LocalPosition = offset;
        return e.Transform;
    }

    /// <summary>The x angle of a bone's local rotation in degrees (−180..180).</summary>
    public static float PitchOf(Animator a, HumanBone bone) => MathUtil.WrapAngle(MathUtil.ToEuler(a.GetBoneTransform(bone)!.LocalRotation).X);
}
