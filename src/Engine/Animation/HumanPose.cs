using System.Numerics;

namespace Korvastad.Engine.Animation;

/// <summary>
/// One pose of a humanoid figure: per bone, Euler angles in degrees away from the standing rest pose
/// (arms hanging, legs straight), and how far the hips are moved. Angles compose like every Euler angle
/// of the engine (z, then x, then y); the helpers below name the usual movements so poses read plainly.
/// </summary>
public sealed class HumanPose
{
    private readonly Vector3[] _angles = new Vector3[HumanBones.Count];

    /// <summary>Metres the hips are moved from where they stand at rest, in the figure's own space.</summary>
    public Vector3 HipsOffset { get; set; }

    /// <summary>A bone's angles, to read or change in place.</summary>
    public ref Vector3 this[HumanBone bone] => ref _angles[(int)bone];

    /// <summary>Back to the rest pose.</summary>
    public void Clear()
    {
        Array.Clear(_angles);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other._angles, _angles, _angles.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose towards another by a weight from 0 (unchanged) to 1 (the other pose).</summary>
    public void BlendToward(HumanPose target, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        if (weight >= 1f)
        {
            CopyFrom(target);
            return;
        }

        for (int i = 0; i < _angles.Length; i++)
        {
            _angles[i] = Vector3.Lerp(_angles[i], target._angles[i], weight);
        }

        HipsOffset = Vector3.Lerp(HipsOffset, target.HipsOffset, weight);
    }

    /// <summary>
    /// An arm: <paramref name="forward"/> raises it in front (90 points it ahead, 180 straight up),
    /// <paramref name="outward"/> raises it away from the body to the side, <paramref name="elbow"/> bends
    /// the forearm forwards and up, <paramref name="twist"/> turns the upper arm about itself (inwards positive).
    /// </summary>
    public void SetArm(BodySide side, float forward, float outward, float elbow, float twist = 0f)
    {
        float mirror = side == BodySide.Left ? -1f : 1f;
        this[HumanBones.UpperArm(side)] = new Vector3(-forward, -twist * mirror, outward * mirror);
        this[HumanBones.LowerArm(side)] = new Vector3(-elbow, 0f, 0f);
    }

    /// <summary>A leg: <paramref name="forward"/> lifts the thigh ahead, <paramref name="knee"/> bends the shin back,
    /// <paramref name="foot"/> points the toes down, <paramref name="outward"/> spreads the leg to the side.</summary>
    public void SetLeg(BodySide side, float forward, float knee, float foot, float outward = 0f)
    {
        float mirror = side == BodySide.Left ? -1f : 1f;
        this[HumanBones.UpperLeg(side)] = new Vector3(-forward, 0f, outward * mirror);
        this[HumanBones.LowerLeg(side)] = new Vector3(knee, 0f, 0f);
        this[HumanBones.Foot(side)] = new Vector3(foot, 0f, 0f);
    }

    /// <summary>Bends a bone of the trunk or the head: <paramref name="forward"/> leans or looks down,
    /// <paramref name="turn"/> turns to the figure's right, <paramref name="tilt"/> leans to its left.</summary>
    public void SetTrunk(HumanBone bone, float forward, float turn, float tilt) =>
        this[bone] = new Vector3(forward, turn, tilt);
}
