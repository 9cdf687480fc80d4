using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Body;

/// <summary>
/// Dresses the humanoid rig under this entity in the pieces of its <see cref="Look"/>: each piece
/// rides on its bone through the entity's <see cref="BodyRenderer"/>, so the body follows the
/// animation and never moves a bone. The rig's stick figure is switched off. The hero also gets
/// its scarf tail from <see cref="ScarfChain"/>.
/// </summary>
public sealed class CharacterModel : Component
{
    public CharacterLook Look = CharacterLook.Hero;

    /// <summary>Where the rig's bones hang (the child entity holding them).</summary>
    public string Rig = "Skeleton";

    protected override void Awake()
    {
        var rig = Transform.Find(Rig);
        var body = GetComponent<BodyRenderer>() ?? AddComponent<BodyRenderer>();
        if (rig is null) return;
        if (rig.Entity.GetComponent<SkeletonRenderer>() is { } sticks) sticks.Enabled = false;
        foreach (var slot in Looks.For(Look))
        {
            var bone = FindBone(rig, slot.Bone);
            if (bone is not null) body.Add(slot.Part, bone, Matrix4x4.Identity);
        }
    }

    /// <summary>The bone of that name anywhere under the rig.</summary>
    public static Transform? FindBone(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Entity.Name == name) return c;
            if (FindBone(c, name) is { } deeper) return deeper;
        }

        return null;
    }
}
