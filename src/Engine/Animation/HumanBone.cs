namespace Engine.Animation;

/// <summary>
/// The bones of the humanoid skeleton that clips animate and gameplay code asks for. A rig names
/// its bone entities exactly like these values; the animator finds them among its descendants.
/// </summary>
public enum HumanBone
{
    Hips = 0,
    Spine = 1,
    Chest = 2,
    Neck = 3,
    Head = 4,
    LeftUpperArm = 5,
    LeftLowerArm = 6,
    LeftHand = 7,
    RightUpperArm = 8,
    RightLowerArm = 9,
    RightHand = 10,
    LeftUpperLeg = 11,
    LeftLowerLeg = 12,
    LeftFoot = 13,
    RightUpperLeg = 14,
    RightLowerLeg = 15,
    RightFoot = 16,
}

public static class HumanBones
{
    public const int Count = 17;

    private static readonly string[] s_names = Enum.GetNames<HumanBone>();

    public static string NameOf(HumanBone bone) => s_names[(int)bone];

    public static string NameOf(int bone) => s_names[bone];

    public static bool TryParse(string name, out HumanBone bone)
    {
        for (var i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] == name)
            {
                bone = (HumanBone)i;
                return true;
            }
        }

        bone = default;
        return false;
    }

    public static string AllNames => string.Join(", ", s_names);
}
