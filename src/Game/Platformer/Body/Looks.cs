using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static Game.Platformer.Body.BodyKit;

namespace Game.Platformer.Body;

/// <summary>Which character a body is modelled as.</summary>
public enum CharacterLook
{
    /// <summary>The player: bare head with hair, a teal tunic and scarf (the hero's own hue, kept out of the scenery), a short sword.</summary>
    Hero = 0,

    /// <summary>A guard: a crested steel helmet with a visor slit, shoulder plates, a crimson tabard, a round shield on the left arm.</summary>
    Guard = 1,
}

/// <summary>
/// The pieces of each look, in the rig's rest pose (bones unrotated; the character faces +z, its
/// right is +x; a limb hangs from its bone toward −y). Built once and shared.
/// The rig's bones sit at: hips 0.95, spine 1.05, chest 1.25, neck 1.47, head 1.55 (top 1.75);
/// shoulders (±0.19, 1.41), elbows 1.12, wrists 0.86; hips joints (±0.1, 0.91), knees 0.49, ankles 0.08.
/// </summary>
internal static class Looks
{
    /// <summary>A piece of a look: the bone it rides on and the part.</summary>
    public readonly record struct Slot(string Bone, BodyPart Part);

    private static readonly Lazy<Slot[]> s_hero = new(BuildHero);
    private static readonly Lazy<Slot[]> s_guard = new(BuildGuard);

    /// <summary>The hero's reserved hue (tunic); no colour in the levels' palettes lies within 25 degrees of its hue.</summary>
    public static readonly Color HeroTeal = Hex("#17998B");

    public static readonly Color Scarf = Hex("#8AF2DF");

    public static Slot[] For(CharacterLook look) => look == CharacterLook.Guard ? s_guard.Value : s_hero.Value;

    /// <summary>Length of one link of the hero's scarf tail.</summary>
    public const float ScarfLink = 0.1f;

    /// <summary>The scarf tail's link, hanging from its joint toward −y: a flat ribbon, its broad side to the sides (the camera).</summary>
    public static readonly Lazy<BodyPart> ScarfTail = new(() => new BodyKit().Box(0f, -ScarfLink, new Vector2(0.035f, 0.095f), new Vector2(0.03f, 0.085f), Scarf).Build("ScarfLink"));

    private static Slot[] BuildHero()
    {
        var skin = Hex("#E8B58E");
        var hair = Hex("#3A2820");
        var tunic = HeroTeal;
        var trousers = Hex("#3A3F4A");
        var boots = Hex("#4A3528");
        var belt = Hex("#5A4030");
        var eye = Hex("#15161C");
        var list = new List<Slot>();
        Torso(list, tunic, tunic, trousers, belt, shoulders: 0.38f);
        list.Add(new Slot("Neck", new BodyKit().Limb(-0.02f, 0.1f, 0.045f, 0.04f, skin).Limb(0.0f, 0.06f, 0.08f, 0.075f, Scarf, sides: 8).Build("Neck")));

        // Head: a faceted lump, hair over the crown and back, two eyes and a nose on the face (+z).
        list.Add(new Slot("Head", new BodyKit()
            .Rounded(new Vector3(0f, 0.1f, 0.005f), new Vector3(0.19f, 0.22f, 0.21f), skin)
            .Rounded(new Vector3(0f, 0.145f, -0.02f), new Vector3(0.205f, 0.16f, 0.2f), hair, 0.5f)
            .Block(new Vector3(-0.05f, 0.105f, 0.085f), new Vector3(0.06f, 0.04f, 0.045f), eye)
            .Block(new Vector3(0.05f, 0.105f, 0.085f), new Vector3(0.06f, 0.04f, 0.045f), eye)
            .Block(new Vector3(0f, 0.14f, 0.098f), new Vector3(0.15f, 0.018f, 0.03f), hair)
            .Block(new Vector3(0f, 0.075f, 0.11f), new Vector3(0.03f, 0.045f, 0.03f), skin)
            .Build("Head")));
        Arms(list, tunic, skin, skin);
        Legs(list, trousers, boots);

        // A short sword in the right fist, its blade along the forearm's line, seen flat from the side.
        list.Add(new Slot("RightHand", new BodyKit()
            .Block(new Vector3(0f, -0.06f, 0f), new Vector3(0.035f, 0.1f, 0.035f), belt)
            .Block(new Vector3(0f, -0.115f, 0f), new Vector3(0.04f, 0.025f, 0.14f), Hex("#8C8F96"))
            .Box(-0.125f, -0.55f, new Vector2(0.018f, 0.06f), new Vector2(0.012f, 0.03f), Hex("#D8DEE6"))
            .Build("Sword")));
        return [.. list];
    }

    private static Slot[] BuildGuard()
    {
        var steel = Hex("#A7B0BA");
        var dark = Hex("#101014");
        var tabard = Hex("#B3283A");
        var mail = Hex("#666C75");
        var boots = Hex("#3A2A22");
        var gloves = Hex("#4A3A30");
        var wood = Hex("#7A5634");
        var list = new List<Slot>();
        Torso(list, tabard, tabard, tabard, boots, shoulders: 0.42f);
        list.Add(new Slot("Neck", new BodyKit().Limb(-0.02f, 0.1f, 0.055f, 0.05f, mail).Build("Neck")));

        // A helmet over the whole head: dome, cheek plates, a crest front to back and a dark visor slit on the face (+z).
        list.Add(new Slot("Head", new BodyKit()
            .Rounded(new Vector3(0f, 0.105f, 0f), new Vector3(0.22f, 0.235f, 0.23f), steel, 0.45f)
            .Block(new Vector3(0f, 0.11f, 0.108f), new Vector3(0.15f, 0.028f, 0.03f), dark)
            .Block(new Vector3(-0.098f, 0.11f, 0.075f), new Vector3(0.04f, 0.028f, 0.06f), dark)
            .Block(new Vector3(0.098f, 0.11f, 0.075f), new Vector3(0.04f, 0.028f, 0.06f), dark)
            .Block(new Vector3(0f, 0.065f, 0.112f), new Vector3(0.025f, 0.06f, 0.02f), dark)
            .Box(0.2f, 0.245f, new Vector2(0.03f, 0.2f), new Vector2(0.02f, 0.16f), tabard)
            .Build("Helmet")));
        Arms(list, mail, gloves, gloves);

        // Shoulder plates.
        foreach (var side in new[] { "Left", "Right" })
        {
            var s = side == "Left" ? -1f : 1f;
            list.Add(new Slot(side + "UpperArm", new BodyKit().Box(-0.07f, 0.05f, new Vector2(0.12f, 0.14f), new Vector2(0.09f, 0.11f), steel, cx: s * 0.012f).Build(side + "Pauldron")));
        }

        Legs(list, mail, boots);

        // A round shield strapped to the left forearm, facing out; a steel boss in its middle.
        list.Add(new Slot("LeftLowerArm", new BodyKit()
            .Limb(-0.015f, 0.015f, 0.135f, 0.135f, wood, sides: 8)
            .Limb(0.015f, 0.03f, 0.045f, 0.035f, steel, sides: 6)
            .Transform(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.045f, -0.14f, 0.01f))
            .Build("Shield")));

        // A short, heavy blade.
        list.Add(new Slot("RightHand", new BodyKit()
            .Block(new Vector3(0f, -0.06f, 0f), new Vector3(0.035f, 0.1f, 0.035f), gloves)
            .Block(new Vector3(0f, -0.115f, 0f), new Vector3(0.045f, 0.03f, 0.12f), mail)
            .Box(-0.13f, -0.5f, new Vector2(0.022f, 0.085f), new Vector2(0.016f, 0.05f), Hex("#9098A2"))
            .Build("Blade")));
        return [.. list];
    }

    private static void Torso(List<Slot> list, Color chest, Color belly, Color pelvis, Color belt, float shoulders)
    {
        list.Add(new Slot("Hips", new BodyKit()
            .Box(-0.1f, 0.06f, new Vector2(0.27f, 0.19f), new Vector2(0.29f, 0.2f), pelvis)
            .Box(0.04f, 0.1f, new Vector2(0.3f, 0.21f), new Vector2(0.3f, 0.21f), belt)
            .Build("Pelvis")));
        list.Add(new Slot("Spine", new BodyKit().Box(0f, 0.21f, new Vector2(0.28f, 0.19f), new Vector2(0.3f, 0.21f), belly).Build("Belly")));
        list.Add(new Slot("Chest", new BodyKit()
            .Box(0f, 0.2f, new Vector2(0.3f, 0.21f), new Vector2(shoulders, 0.23f), chest, topShift: -0.01f)
            .Box(0.2f, 0.25f, new Vector2(shoulders, 0.23f), new Vector2(shoulders - 0.12f, 0.16f), chest, cz: -0.01f)
            .Build("Chest")));
    }

    private static void Arms(List<Slot> list, Color sleeve, Color forearm, Color hand)
    {
        foreach (var side in new[] { "Left", "Right" })
        {
            list.Add(new Slot(side + "UpperArm", new BodyKit().Limb(0.03f, -0.3f, 0.058f, 0.048f, sleeve).Build(side + "UpperArm")));
            list.Add(new Slot(side + "LowerArm", new BodyKit().Limb(0.0f, -0.26f, 0.047f, 0.04f, forearm).Build(side + "LowerArm")));
            list.Add(new Slot(side + "Hand", new BodyKit().Box(0.01f, -0.1f, new Vector2(0.07f, 0.08f), new Vector2(0.06f, 0.07f), hand).Build(side + "Hand")));
        }
    }

    private static void Legs(List<Slot> list, Color trousers, Color boots)
    {
        foreach (var side in new[] { "Left", "Right" })
        {
            list.Add(new Slot(side + "UpperLeg", new BodyKit().Limb(0.02f, -0.43f, 0.078f, 0.062f, trousers).Build(side + "UpperLeg")));
            list.Add(new Slot(side + "LowerLeg", new BodyKit().Limb(0.0f, -0.3f, 0.058f, 0.05f, trousers).Limb(-0.26f, -0.41f, 0.062f, 0.055f, boots).Build(side + "LowerLeg")));

            // The foot bone is the ankle, 0.08 above the ground; the toes reach 0.15 forward.
            list.Add(new Slot(side + "Foot", new BodyKit().Box(-0.08f, 0.02f, new Vector2(0.095f, 0.24f), new Vector2(0.085f, 0.12f), boots, cz: 0.045f, topShift: -0.05f).Build(side + "Foot")));
        }
    }
}
