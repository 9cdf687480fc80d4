using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Climbing;

/// <summary>One bone of a chain and its share of each correction.</summary>
[Serializable]
public struct IKBone
{
    public Transform? Transform;

    public float Weight;

    /// <summary>The working copy attached while solving; none outside a solve.</summary>
    [NonSerialized]
    public IKTransform? Link;

    public IKBone(Transform transform, float weight)
    {
        Transform = transform;
        Weight = weight;
        Link = null;
    }
}

/// <summary>The bones from the root of a chain to its end, and how many solver passes it gets.</summary>
[Serializable]
public struct IKChain
{
    public int Iterations;

    public IKBone[]? Bones;

    public readonly bool IsEmpty => Bones is null || Bones.Length == 0 || Iterations < 1;

    public IKChain()
    {
        Iterations = 2;
        Bones = null;
    }

    public static IKChain Default() => new();
}

/// <summary>The motor's inverse-kinematics setting: the chains and their end transforms.</summary>
[Serializable]
public struct IKSettings
{
    public IKChain LeftArmChain;

    public IKChain RightArmChain;

    public IKChain UpperBodyChain;

    public Transform? LeftHand;

    public Transform? RightHand;

    public Transform? Head;

    public IKSettings()
    {
        LeftArmChain = IKChain.Default();
        RightArmChain = IKChain.Default();
        UpperBodyChain = IKChain.Default();
    }

    public static IKSettings Default() => new();
}

/// <summary>
/// Working copy of one transform during a solve: where the transform would be, and how it would
/// be turned, with every correction found so far applied from the root of the chain down to it.
/// </summary>
public sealed class IKTransform
{
    /// <summary>The world-space correction found for this transform.</summary>
    public Quaternion Change = Quaternion.Identity;

    /// <summary>The transform this copy mirrors.</summary>
    public Transform? Link;

    public IKTransform? Parent;

    public IKTransform? Child;

    public Vector3 Position;

    public Quaternion Rotation = Quaternion.Identity;

    internal Quaternion _storedTotalChange = Quaternion.Identity;

    public void Reset(Transform link)
    {
        Change = Quaternion.Identity;
        Link = link;
        Parent = null;
        Child = null;
    }

    /// <summary>Recomputes this copy and every copy below it from the corrections above.</summary>
    public void Calc()
    {
        for (var t = this; t is not null; t = t.Child)
        {
            var link = t.Link!;
            var p = t.Parent;
            if (p is not null)
            {
                // The parent's correction turns the offset to this transform about the parent.
                t._storedTotalChange = p._storedTotalChange * t.Change;
                t.Position = p.Position + Vector3.Transform(link.Position - p.Link!.Position, p._storedTotalChange);
            }
            else
            {
                t._storedTotalChange = t.Change;
                t.Position = link.Position;
            }

            t.Rotation = t._storedTotalChange * link.Rotation;
        }
    }

    /// <summary>The mirrored transform's forward axis with the corrections applied.</summary>
    public Vector3 Forward => Vector3.Transform(Link!.Forward, _storedTotalChange);
}

/// <summary>
/// A cyclic-coordinate-descent solver for one chain: turns the chain's bones so that
/// <see cref="Target"/> (a hand or the head) approaches a point, or points its forward axis at it.
/// One instance may serve different chains: the target and bones are set before each call.
/// </summary>
public sealed class IK
{
    /// <summary>Working copies: the target and at most 15 of its ancestors.</summary>
    public const int MaxTransforms = 16;

    /// <summary>The end transform to bring to the target point.</summary>
    public Transform? Target;

    /// <summary>The bones that may turn, from the root of the chain to its end.</summary>
    public IKBone[]? Bones;

    private readonly IKTransform[] _transforms = new IKTransform[MaxTransforms];
    private IKTransform? _target;
    private float _updateTime = float.NegativeInfinity;

    public IK()
    {
        for (var i = 0; i < _transforms.Length; i++) _transforms[i] = new IKTransform();
    }

    /// <summary>Solves towards <paramref name="targetPosition"/> at most every <paramref name="delay"/> real seconds, then applies the corrections with <paramref name="weight"/>.</summary>
    public void UpdateMove(Vector3 targetPosition, float delay, float weight, int iterations) => update(targetPosition, delay, weight, iterations, aim: false);

    /// <summary>As <see cref="UpdateMove"/>, but turning the target's forward axis towards the point.</summary>
    public void UpdateAim(Vector3 targetPosition, float delay, float weight, int iterations) => update(targetPosition, delay, weight, iterations, aim: true);

    private void update(Vector3 targetPosition, float delay, float weight, int iterations, bool aim)
    {
        var now = Time.RealtimeSinceStartup;
        if (now - _updateTime >= delay)
        {
            calc(targetPosition, iterations, aim);
            _updateTime = now;
        }

        AssignTransforms(weight);
    }

    public void CalcMove(Vector3 targetPosition, int iterations) => calc(targetPosition, iterations, aim: false);

    public void CalcAim(Vector3 targetPosition, int iterations) => calc(targetPosition, iterations, aim: true);

    private void calc(Vector3 targetPosition, int iterations, bool aim)
    {
        if (!prepareTransforms()) return;
        var bones = Bones!;
        var n = bones.Length;
        for (var pass = 1; pass <= iterations; pass++)
        {
            var m = pass / (float)n;
            for (var i = 0; i < n - 1; i++) solveBone(targetPosition, ref bones[i], m, aim);
            solveBone(targetPosition, ref bones[n - 1], 1f, aim);
        }
    }

    /// <summary>Applies each bone's correction, from the end of the chain to its root, so each carries the already corrected children with it.</summary>
    public void AssignTransforms(float weight)
    {
        var bones = Bones;
        if (bones is null) return;
        var w = Math.Clamp(weight, 0f, 1f);
        for (var i = bones.Length - 1; i >= 0; i--)
        {
            var t = bones[i].Transform;
            var link = bones[i].Link;
            if (t is null || link is null) continue;
            var current = t.Rotation;
            t.Rotation = MathUtil.Nlerp(current, link.Change * current, w);
        }
    }

    /// <summary>Builds the working copies from the target up to the first bone of the chain.</summary>
    internal bool prepareTransforms()
    {
        var bones = Bones;
        if (bones is null || bones.Length == 0 || Target is null) return false;
        for (var i = 0; i < bones.Length; i++) bones[i].Link = null;

        _target = _transforms[0];
        _target.Reset(Target);
        var remaining = bones.Length;
        findBone(_target, ref remaining);

        // A bone more than 15 levels above the target is out of reach: it keeps no copy and does not turn.
        var t = Target.Parent;
        var previous = _target;
        var k = 1;
        while (t is not null && remaining >= 1 && k < MaxTransforms)
        {
            var x = _transforms[k];
            x.Reset(t);
            findBone(x, ref remaining);
            previous.Parent = x;
            x.Child = previous;
            t = t.Parent;
            k++;
            previous = x;
        }

        previous.Calc();
        return true;
    }

    /// <summary>Matches <paramref name="t"/> with the nearest unmatched bone below <paramref name="last"/>, walking towards the root.</summary>
    internal void findBone(IKTransform t, ref int last)
    {
        var bones = Bones!;
        for (var i = last - 1; i >= 0; i--)
        {
            if (bones[i].Transform != t.Link) continue;
            bones[i].Link = t;
            last = i;
            return;
        }
    }

    private void solveBone(Vector3 targetPosition, ref IKBone bone, float m, bool aim)
    {
        var link = bone.Link;
        if (link is null) return;
        var end = _target!;
        Vector3 from, to;
        if (aim)
        {
            from = end.Forward;
            to = MathUtil.Normalized(targetPosition - end.Position);
        }
        else
        {
            var b = link.Position;
            from = MathUtil.Normalized(end.Position - b);
            to = MathUtil.Normalized(targetPosition - b);
        }

        var q = MathUtil.FromToRotation(from, to);
        link.Change = MathUtil.Nlerp(link.Change, q * link.Change, Math.Clamp(bone.Weight * m, 0f, 1f));
        link.Calc();
    }
}
