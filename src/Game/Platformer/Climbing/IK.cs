using Engine.Core;

namespace Game.Platformer.Climbing;

// The body inverse kinematics types that the motor holds. The solver itself arrives with the
// inverse-kinematics work; until then the motor keeps its solvers and settings but never runs them.

/// <summary>One bone of a chain and its share of each correction.</summary>
[Serializable]
public struct IKBone
{
    public Transform? Transform;

    public float Weight;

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

/// <summary>Working copy of one transform during a solve.</summary>
public sealed class IKTransform
{
}

/// <summary>One chain solver.</summary>
public sealed class IK
{
}
