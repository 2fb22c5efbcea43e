using Korvastad.Engine.Core;

namespace Korvastad.Engine.Animation;

/// <summary>
/// The bones of a humanoid figure, parents before children. Each is a scene object of the same name under
/// the figure, so a ragdoll can later hang bodies and colliders on them and a prop can be held in a hand.
/// </summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Which side of the body a limb is on.</summary>
public enum BodySide
{
    Left,
    Right,
}

/// <summary>Whether a figure is built as a man or as a woman.</summary>
public enum Sex
{
    Man,
    Woman,
}

/// <summary>The colours a figure is dressed in; figures with equal colours share their materials.</summary>
public readonly record struct FigureColors(Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes)
{
    public static FigureColors DefaultMan => new(
        Color.FromBytes(224, 172, 138),
        Color.FromBytes(58, 40, 28),
        Color.FromBytes(46, 92, 160),
        Color.FromBytes(44, 48, 60),
        Color.FromBytes(30, 26, 24));

    public static FigureColors DefaultWoman => new(
        Color.FromBytes(236, 188, 160),
        Color.FromBytes(196, 150, 72),
        Color.FromBytes(196, 52, 72),
        Color.FromBytes(40, 36, 70),
        Color.FromBytes(120, 30, 40));

    public static FigureColors DefaultFor(Sex sex) => sex == Sex.Woman ? DefaultWoman : DefaultMan;
}

/// <summary>Bone names and counts, so nothing builds strings from the enumeration at run time.</summary>
public static class HumanBones
{
    public const int Count = 17;

    private static readonly string[] Names =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    ];

    private static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    /// <summary>The scene object name of a bone, such as "LeftUpperArm".</summary>
    public static string NameOf(HumanBone bone) => Names[(int)bone];

    /// <summary>The bone a bone hangs from; the hips hang from the figure's own object.</summary>
    public static HumanBone? ParentOf(HumanBone bone)
    {
        int parent = Parents[(int)bone];
        return parent < 0 ? null : (HumanBone)parent;
    }

    public static HumanBone UpperArm(BodySide side) => side == BodySide.Left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;

    public static HumanBone LowerArm(BodySide side) => side == BodySide.Left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;

    public static HumanBone Hand(BodySide side) => side == BodySide.Left ? HumanBone.LeftHand : HumanBone.RightHand;

    public static HumanBone UpperLeg(BodySide side) => side == BodySide.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;

    public static HumanBone LowerLeg(BodySide side) => side == BodySide.Left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;

    public static HumanBone Foot(BodySide side) => side == BodySide.Left ? HumanBone.LeftFoot : HumanBone.RightFoot;
}
