/*
 * Tests the solver that bends a chain of bones so that its end reaches a target point. Chain
 * builds a straight column of transforms and Bones wraps some of them at full weight. CalcMove
 * works the rotations out on the bones' links and AssignTransforms writes them to the transforms,
 * while UpdateMove does the whole job for a given weight and number of passes. The column starts
 * unrotated, so a bone that was left alone still has the identity rotation.
 */
using System.Numerics;
using Engine.Core;
using Game.Platformer.Climbing;
using Tests.Shared;
using Solver = Game.Platformer.Climbing.IK;

namespace Game.Tests.Kinematics;

public sealed class IKSolverTests
{
    /// <summary>A straight chain up the y axis: Root at the origin, then B0, B1, B2 and End one unit apart.</summary>
    private static Transform[] Chain(TestGame g, int links = 4)
    {
        var list = new List<Transform>();
        Transform? parent = null;
        // Makes links + 1 transforms. With four links, index 0 is Root, 1 to 3 are the bones and 4
        // is End, at y = 4.
        for (var i = 0; i <= links; i++)
        {
            var e = g.Spawn(i == 0 ? "Root" : i == links ? "End" : $"B{i - 1}");
            if (parent is not null) e.Transform.SetParent(parent, false);
            e.Transform.LocalPosition = i == 0 ? Vector3.Zero : Vector3.UnitY;
            list.Add(e.Transform);
            parent = e.Transform;
        }

        return [.. list];
    }

    private static IKBone[] Bones(params Transform[] t) => [.. t.Select(x => new IKBone(x, 1f))];

    [Fact]
    public void OnePass_TurnsTheFirstBoneAThirdOfTheWay_AndTheLastBonePointsTheEndAtTheTarget()
    {
        using var g = new TestGame(withGame: false);
        var c = Chain(g);
        var target = new Vector3(1.5f, 2f, 0.5f);
        var ik = new Solver { Target = c[4], Bones = Bones(c[1], c[2], c[3]) };
        // The whole turn that would swing the end onto the target's direction as seen from the
        // first bone. With three bones in the chain, the first takes a third of it.
        var full = MathUtil.FromToRotation(c[4].Position - c[1].Position, target - c[1].Position);
        ik.CalcMove(target, 1);
        var first = ik.Bones![0].Link!.Change;
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(first, MathUtil.Nlerp(Quaternion.Identity, full, 1f / 3f))) > 0.99999f);

        ik.AssignTransforms(1f);
        var last = c[3].Position;
        // Both directions are normalised, so this is the cosine of the angle between them, and 1
        // means that the end lies on the line to the target.
        var along = Vector3.Dot(Vector3.Normalize(c[4].Position - last), Vector3.Normalize(target - last));
        Assert.True(along > 0.9999f, $"end off the line to the target by {along}");

        // A few more passes reach it: the chain is long enough.
        ik.UpdateMove(target, 0f, 1f, 4);
        Assert.True(Vector3.Distance(c[4].Position, target) < 0.01f, c[4].Position.ToString());
    }

    [Fact]
    public void WeightZero_LeavesThePose_AndHalfWeightGoesPartOfTheWay()
    {
        using var g = new TestGame(withGame: false);
        var c = Chain(g);
        var target = new Vector3(2f, 1.5f, 0f);
        var ik = new Solver { Target = c[4], Bones = Bones(c[1], c[2], c[3]) };
        var start = c[4].Position;
        ik.UpdateMove(target, 0f, 0f, 3);
        Assert.Equal(start, c[4].Position);
        ik.UpdateMove(target, 0f, 0.5f, 3);
        var moved = Vector3.Distance(c[4].Position, start);
        // The target is about 2.06 from the first bone and so within reach. Stopping short of it
        // comes from the half weight and not from the chain's length.
        Assert.True(moved > 0.1f && Vector3.Distance(c[4].Position, target) > 0.1f, c[4].Position.ToString());
    }

    [Fact]
    public void BonesThatCannotBeMatched_AreNotTurned_AndAnEmptyChainDoesNothing()
    {
        using var g = new TestGame(withGame: false);
        var c = Chain(g);
        // Not an ancestor of the end, so turning it could not move the end. It gets no link, while
        // the two real bones are still solved.
        var stranger = g.Spawn("Stranger").Transform;
        var ik = new Solver { Target = c[4], Bones = Bones(stranger, c[2], c[3]) };
        ik.UpdateMove(new Vector3(2f, 1f, 0f), 0f, 1f, 2);
        Assert.Null(ik.Bones![0].Link);
        Assert.Equal(Quaternion.Identity, stranger.Rotation);
        Assert.NotEqual(Quaternion.Identity, c[2].Rotation);

        var empty = new Solver { Target = c[4], Bones = [] };
        var before = c[4].Position;
        empty.UpdateMove(Vector3.Zero, 0f, 1f, 2);
        // A solver with no end transform has to return quietly as well, without an exception.
        new Solver { Target = null, Bones = Bones(c[1]) }.UpdateMove(Vector3.Zero, 0f, 1f, 2);
        Assert.Equal(before, c[4].Position);

        // Twenty levels up is past the sixteen working copies: the root is out of reach and stays.
        var deep = Chain(g, 20);
        // deep[1] lies nineteen levels above the end, while deep[18] and deep[19] are two and one
        // above it. The distant bone is skipped without stopping the near ones from being linked.
        var far = new Solver { Target = deep[20], Bones = Bones(deep[1], deep[18], deep[19]) };
        far.UpdateMove(new Vector3(1f, 19f, 0f), 0f, 1f, 2);
        Assert.Null(far.Bones![0].Link);
        Assert.Equal(Quaternion.Identity, deep[1].LocalRotation);
        Assert.NotNull(far.Bones[2].Link);
    }
}
