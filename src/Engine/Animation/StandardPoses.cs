using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Animation;

/// <summary>
/// The built-in cycles and clips: idle, walk and run beneath everything, three dances, and everyday
/// gestures (phone, drink, talk, wave, pick-up, fall, angry, no, nod, cheer) and sitting. Every one is a plain function
/// of time, so a hundred figures cost no more than the arithmetic.
/// </summary>
public static class StandardPoses
{
    // Where the hips stand at rest and how long the legs are, for a figure 1.75 m tall.
    private const float HipsHeight = 0.98f;
    private const float ThighLength = 0.435f;
    private const float ShinLength = 0.43f;

    /// <summary>The knee is never quite straight in a stride, in degrees.</summary>
    private const float GaitKnee = 4f;

    /// <summary>Beats per second of the dances (120 beats a minute).</summary>
    private const float DanceBeat = 2f;

    public static readonly PoseClip Dance1 = new("dance_1", BounceAndPunch) { Length = 4f, FadeSeconds = 0.3f };

    public static readonly PoseClip Dance2 = new("dance_2", SideSway) { Length = 4f, FadeSeconds = 0.3f };

    public static readonly PoseClip Dance3 = new("dance_3", TwistAndPoint) { Length = 4f, FadeSeconds = 0.3f };

    /// <summary>The phone held at the right ear, for as long as the parameter is true.</summary>
    public static readonly PoseClip Phone = new("phone", PhoneAtEar) { FadeSeconds = 0.3f };

    /// <summary>A drink from a bottle in the right hand, 4.5 s from one pulse.</summary>
    public static readonly PoseClip Drink = new("drink", DrinkFromBottle) { Length = 4.5f, FadeSeconds = 0.3f };

    /// <summary>Hands and head moving as in conversation, until the figure walks away.</summary>
    public static readonly PoseClip Talk = new("talk", Talking) { Length = float.PositiveInfinity, FadeSeconds = 0.3f, EndsWhenMoving = true };

    public static readonly PoseClip Wave = new("wave", WaveHand) { Length = 2.2f };

    /// <summary>A squat to pick something up from the ground, 1.8 s.</summary>
    public static readonly PoseClip Pickup = new("pickup", PickUp) { Length = 1.8f };

    /// <summary>Knocked over backwards, lying still, and back on the feet after 3 s.</summary>
    public static readonly PoseClip Fall = new("fall", FallAndGetUp) { Length = 3f, FadeSeconds = 0.1f };

    public static readonly PoseClip Angry = new("angry", ShakeFist) { Length = 2f };

    public static readonly PoseClip HeadShake = new("no", ShakeHead) { Length = 1.6f };

    public static readonly PoseClip Nod = new("nod", NodHead) { Length = 1.2f };

    public static readonly PoseClip Cheer = new("cheer", CheerArmsUp) { Length = 2.5f };

    /// <summary>Both arms thrown out to the sides, palms up, head pushed forward: "what are you doing?", 2 s.</summary>
    public static readonly PoseClip Outrage = new("outrage", ThrowArmsOut) { Length = 2f };

    /// <summary>The end of a talk: a nod and a small raised hand, 1.2 s.</summary>
    public static readonly PoseClip TalkEnd = new("talk_end", SayGoodbye) { Length = 1.2f, FadeSeconds = 0.25f };

    /// <summary>
    /// Eight ways of talking, each with its own gesture over the talking hands (open palms, pointing, a shrug,
    /// arms folded, a hand at the chin, a wide sweep, hands on the hips, counting on the fingers); each plays
    /// until the figure walks away.
    /// </summary>
    public static readonly IReadOnlyList<PoseClip> TalkGestures =
    [
        TalkClip(1, 55f, 25f, 70f, 50f, 25f, 70f, 0f),
        TalkClip(2, 85f, 5f, 10f, 15f, 8f, 60f, 0f),
        TalkClip(3, 30f, 45f, 100f, 30f, 45f, 100f, 0f),
        TalkClip(4, 35f, -15f, 120f, 35f, -15f, 120f, 0.2f),
        TalkClip(5, 40f, 0f, 150f, 25f, -5f, 95f, 0.1f),
        TalkClip(6, 60f, 70f, 20f, 15f, 8f, 60f, 0f),
        TalkClip(7, 10f, 35f, 110f, 10f, 35f, 110f, 0.3f),
        TalkClip(8, 45f, 10f, 95f, 50f, 10f, 85f, 0f),
    ];

    /// <summary>Seated with the hands forward, as at a steering wheel, for as long as the parameter is true;
    /// the seat is 0.45 m below where the hips stand.</summary>
    public static readonly PoseClip Sit = new("sit", SitDown) { FadeSeconds = 0.3f };

    /// <summary>Standing: breathing, weight shifting from foot to foot, looking about, arms down.</summary>
    public static void Idle(in PoseContext context, HumanPose pose)
    {
        float t = context.Time;
        float v = context.Variation * MathF.Tau;
        float breath = MathF.Sin((MathF.Tau * t / 4.2f) + v);
        float shift = MathF.Sin((MathF.Tau * t / 9f) + (v * 1.7f));
        pose.Clear();
        pose.HipsOffset = new Vector3(0.012f * shift * context.Scale, 0.003f * breath * context.Scale, 0f);
        pose.SetTrunk(HumanBone.Hips, 0f, 2f * shift, -1.5f * shift);
        pose.SetTrunk(HumanBone.Spine, 1f, -1f * shift, 1.5f * shift);
        pose.SetTrunk(HumanBone.Chest, -1.2f * breath, 0f, 0.5f * shift);
        float look = 10f * MathF.Sin((MathF.Tau * t / 11f) + (v * 3f)) * MathF.Sin((MathF.Tau * t / 7f) + v);
        pose.SetTrunk(HumanBone.Head, 2f + (1.5f * MathF.Sin((MathF.Tau * t / 6f) + v)), look, 0f);
        pose.SetArm(BodySide.Left, 2f, 6f + (1f * breath), 10f);
        pose.SetArm(BodySide.Right, 2f, 6f + (1f * breath), 10f);
        float leftKnee = 2f + (2f * MathF.Max(0f, -shift));
        float rightKnee = 2f + (2f * MathF.Max(0f, shift));
        pose.SetLeg(BodySide.Left, 0f, leftKnee, -leftKnee, 3f);
        pose.SetLeg(BodySide.Right, 0f, rightKnee, -rightKnee, 3f);
    }

    /// <summary>
    /// One walking stride per cycle: each foot planted for 60 % of it and drawn back under the body exactly as
    /// fast as the body moves on, so it keeps its place on the ground; arms swing against the legs.
    /// </summary>
    public static void Walk(in PoseContext context, HumanPose pose)
    {
        float p = MathF.Tau * context.Phase;
        float s = MathF.Sin(p);
        float amp = Math.Clamp(context.Speed / 1.4f, 0.3f, 1.3f);
        float scale = context.Scale;
        const float Stance = 0.6f;
        float step = Stance * WalkCycleLength(context.Speed) * scale;
        float stanceKnee = 8f * amp;
        var left = PlanFoot(context.Phase, Stance, 0.05f * amp * scale, 0.8f);
        var right = PlanFoot(context.Phase + 0.5f, Stance, 0.05f * amp * scale, 0.8f);
        float ground = GroundBelowHips(left, right, step, stanceKnee, scale);
        pose.Clear();
        pose.HipsOffset = new Vector3(0f, ground - ((ThighLength + ShinLength) * scale), 0f);
        PlaceLeg(pose, BodySide.Left, left, step, ground, scale);
        PlaceLeg(pose, BodySide.Right, right, step, ground, scale);
        pose.SetTrunk(HumanBone.Hips, 0f, 6f * amp * s, 2f * MathF.Cos(2f * p));
        pose.SetTrunk(HumanBone.Spine, 3f, -3f * amp * s, 0f);
        pose.SetTrunk(HumanBone.Chest, 1f, -6f * amp * s, 0f);
        pose.SetTrunk(HumanBone.Head, -2f, 0f, 0f);
        float swing = 2f * left.Ahead;
        pose.SetArm(BodySide.Left, -20f * amp * swing, 6f, 14f + (12f * amp * MathF.Max(0f, -swing)));
        pose.SetArm(BodySide.Right, 20f * amp * swing, 6f, 14f + (12f * amp * MathF.Max(0f, swing)));
    }

    /// <summary>Running: each foot down for a third of the cycle, both off the ground between, heels kicked
    /// up behind, a forward lean and bent elbows pumping.</summary>
    public static void Run(in PoseContext context, HumanPose pose)
    {
        float p = MathF.Tau * context.Phase;
        float s = MathF.Sin(p);
        float amp = Math.Clamp(context.Speed / 4f, 0.7f, 1.3f);
        float scale = context.Scale;
        const float Stance = 0.35f;
        float step = Stance * RunCycleLength(context.Speed) * scale;
        var left = PlanFoot(context.Phase, Stance, 0.32f * amp * scale, 0.6f);
        var right = PlanFoot(context.Phase + 0.5f, Stance, 0.32f * amp * scale, 0.6f);

        // Between the two stances both feet are off the ground and the body rises a little.
        float half = ((context.Phase + 0.75f) % 0.5f) * 2f;
        float flight = half > Stance * 2f ? 0.05f * amp * scale * MathF.Sin(MathF.PI * (half - (Stance * 2f)) / (1f - (Stance * 2f))) : 0f;
        float ground = GroundBelowHips(left, right, step, 25f, scale);
        pose.Clear();
        pose.HipsOffset = new Vector3(0f, ground + flight - ((ThighLength + ShinLength) * scale), 0f);
        PlaceLeg(pose, BodySide.Left, left, step, ground + flight, scale);
        PlaceLeg(pose, BodySide.Right, right, step, ground + flight, scale);
        // The lean comes from the spine: a tilted pelvis would lift a planted foot as it passes under the body.
        pose.SetTrunk(HumanBone.Hips, 0f, 8f * amp * s, 0f);
        pose.SetTrunk(HumanBone.Spine, 12f, -6f * amp * s, 0f);
        pose.SetTrunk(HumanBone.Chest, 4f, -8f * amp * s, 0f);
        pose.SetTrunk(HumanBone.Head, -10f, 0f, 0f);
        float swing = 2f * left.Ahead;
        pose.SetArm(BodySide.Left, -40f * amp * swing, 10f, 85f + (10f * swing));
        pose.SetArm(BodySide.Right, 40f * amp * swing, 10f, 85f - (10f * swing));
    }

    /// <summary>
    /// Metres one walk cycle (two steps) covers at a speed, for a figure 1.75 m tall: 1.5 m at 1.4 m/s, shorter
    /// steps when slower, longer when faster, as people walk.
    /// </summary>
    internal static float WalkCycleLength(float speed) => speed / (0.6f + (0.24f * speed));

    /// <summary>Metres one run cycle covers: about 2.6 m at 4 m/s.</summary>
    internal static float RunCycleLength(float speed) => speed / (1.25f + (0.07f * speed));

    private static void BounceAndPunch(in PoseContext context, HumanPose pose)
    {
        float beat = context.Time * DanceBeat;
        float bounce = 0.5f - (0.5f * MathF.Cos(MathF.Tau * beat));
        float r = 0.5f + (0.5f * MathF.Sin(MathF.PI * beat));
        pose.Clear();
        Crouch(pose, 0.12f + (0.22f * bounce), context.Scale);
        pose.SetTrunk(HumanBone.Spine, 6f * bounce, 0f, 0f);
        pose.SetTrunk(HumanBone.Chest, 4f, 8f * (r - 0.5f), 0f);
        pose.SetTrunk(HumanBone.Head, 12f * bounce, 0f, 0f);
        pose.SetArm(BodySide.Right, 20f + (150f * r), 20f, 80f * (1f - r));
        pose.SetArm(BodySide.Left, 20f + (150f * (1f - r)), 20f, 80f * r);
    }

    private static void SideSway(in PoseContext context, HumanPose pose)
    {
        float beat = context.Time * DanceBeat;
        float sway = MathF.Sin(MathF.PI * beat);
        float flap = MathF.Sin(MathF.Tau * beat);
        pose.Clear();
        pose.HipsOffset = new Vector3(0.09f * sway * context.Scale, -0.03f * context.Scale, 0f);
        pose.SetTrunk(HumanBone.Hips, 0f, 8f * sway, -8f * sway);
        pose.SetTrunk(HumanBone.Spine, 2f, -4f * sway, 12f * sway);
        pose.SetTrunk(HumanBone.Chest, 0f, -4f * sway, 5f * sway);
        pose.SetTrunk(HumanBone.Head, 0f, 12f * sway, 10f * sway);
        pose.SetLeg(BodySide.Left, 4f, 10f + (18f * MathF.Max(0f, sway)), 0f, 8f + (6f * sway));
        pose.SetLeg(BodySide.Right, 4f, 10f + (18f * MathF.Max(0f, -sway)), 0f, 8f - (6f * sway));
        pose.SetArm(BodySide.Left, 10f, 75f + (20f * flap), 30f + (30f * MathF.Cos(MathF.Tau * beat)));
        pose.SetArm(BodySide.Right, 10f, 75f - (20f * flap), 30f - (30f * MathF.Cos(MathF.Tau * beat)));
    }

    private static void TwistAndPoint(in PoseContext context, HumanPose pose)
    {
        float beat = context.Time * DanceBeat;
        float twist = MathF.Sin(MathF.PI * beat);
        float up = 0.5f + (0.5f * MathF.Sin(MathF.PI * beat / 2f));
        pose.Clear();
        Crouch(pose, 0.22f, context.Scale);
        pose[HumanBone.Hips].Y = 30f * twist;
        pose.SetTrunk(HumanBone.Spine, 4f, -12f * twist, 0f);
        pose.SetTrunk(HumanBone.Chest, 0f, -10f * twist, -6f * (up - 0.5f));
        pose.SetTrunk(HumanBone.Head, MathX.Lerp(12f, -18f, up), MathX.Lerp(-12f, 22f, up), 0f);
        pose.SetArm(BodySide.Right, MathX.Lerp(35f, 165f, up), MathX.Lerp(-25f, 35f, up), 5f);
        pose.SetArm(BodySide.Left, -10f, 35f, 95f, 40f);
    }

    private static void PhoneAtEar(in PoseContext context, HumanPose pose)
    {
        float t = context.Time;
        pose.SetArm(BodySide.Right, 30f, 22f, 150f, 20f);
        pose[HumanBone.RightHand] = new Vector3(-10f, 0f, 0f);
        pose.SetArm(BodySide.Left, 18f, 4f, 75f, 45f);
        pose.SetTrunk(HumanBone.Head, 6f + (3f * MathF.Sin(MathF.Tau * t / 3.1f)), 6f * MathF.Sin(MathF.Tau * t / 7f), -10f);
    }

    private static void DrinkFromBottle(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.6f, 0.6f);
        float sip = t is > 1.1f and < 3.7f ? MathF.Sin(MathF.PI * (t - 1.1f) / 2.6f) : 0f;
        ArmToward(pose, BodySide.Right, 30f + (35f * sip), 16f, 125f + (15f * sip), 25f, e);
        TrunkToward(pose, HumanBone.Head, -22f * sip, 0f, 0f, e);
        TrunkToward(pose, HumanBone.Chest, -6f * sip, 0f, 0f, e);
    }

    private static void Talking(in PoseContext context, HumanPose pose)
    {
        float t = context.Time;
        float v = context.Variation;
        float g1 = MathF.Sin(MathF.Tau * ((t * 0.9f) + v));
        float g2 = MathF.Sin(MathF.Tau * ((t * 1.3f) + 0.37f + v));
        pose.SetArm(BodySide.Right, 22f + (18f * MathF.Max(0f, g1)), 10f, 75f + (25f * g1), 25f);
        pose.SetArm(BodySide.Left, 18f + (12f * MathF.Max(0f, g2)), 8f, 65f + (20f * g2), 25f);
        pose.SetTrunk(HumanBone.Head, 3f + (4f * MathF.Sin(MathF.Tau * t * 1.7f)), 8f * MathF.Sin((MathF.Tau * t * 0.3f) + (v * 6f)), 3f * g2);
        pose.SetTrunk(HumanBone.Chest, 1f, 3f * g1, 0f);
    }

    private static PoseClip TalkClip(int number, float rightForward, float rightOut, float rightElbow, float leftForward, float leftOut, float leftElbow, float stillness)
    {
        void Pose(in PoseContext context, HumanPose pose)
        {
            float t = context.Time;
            float v = context.Variation + (number * 0.13f);
            float fade = Smooth(0f, 0.4f, t);
            float g1 = MathF.Sin(MathF.Tau * ((t * (0.8f + (number * 0.07f))) + v)) * (1f - stillness);
            float g2 = MathF.Sin(MathF.Tau * ((t * 1.2f) + 0.37f + v)) * (1f - stillness);
            ArmToward(pose, BodySide.Right, rightForward + (15f * MathF.Max(0f, g1)), rightOut + (6f * g2), rightElbow + (20f * g1), 20f, fade);
            ArmToward(pose, BodySide.Left, leftForward + (10f * MathF.Max(0f, g2)), leftOut + (5f * g1), leftElbow + (15f * g2), 20f, fade);
            TrunkToward(pose, HumanBone.Head, 3f + (5f * MathF.Sin(MathF.Tau * t * 1.6f)), 9f * MathF.Sin((MathF.Tau * t * 0.3f) + (v * 6f)), 3f * g2, fade);
            TrunkToward(pose, HumanBone.Chest, 1f, 4f * g1, 0f, fade);
        }

        return new PoseClip("talk_" + number, Pose) { Length = float.PositiveInfinity, FadeSeconds = 0.3f, EndsWhenMoving = true };
    }

    private static void ThrowArmsOut(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.25f, 0.35f);
        float pump = MathF.Sin(MathF.Tau * 1.5f * t);
        ArmToward(pose, BodySide.Right, 35f, 55f + (10f * pump), 60f, -30f, e);
        ArmToward(pose, BodySide.Left, 35f, 55f + (10f * pump), 60f, -30f, e);
        TrunkToward(pose, HumanBone.Chest, 6f, 0f, 0f, e);
        TrunkToward(pose, HumanBone.Head, 12f + (5f * pump), 0f, 0f, e);
    }

    private static void SayGoodbye(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.2f, 0.3f);
        ArmToward(pose, BodySide.Right, 40f, 30f, 100f, 0f, e);
        TrunkToward(pose, HumanBone.Head, 14f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.6f, 0f, 1f)), 0f, 0f, e);
    }

    private static void WaveHand(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.35f, 0.35f);
        ArmToward(pose, BodySide.Right, 15f, 145f, 20f, 0f, e);
        pose[HumanBone.RightLowerArm].Z += 28f * e * MathF.Sin(MathF.Tau * 2.5f * t);
        TrunkToward(pose, HumanBone.Head, -4f, 0f, -5f, e);
    }

    private static void PickUp(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.6f, 0.6f);
        Crouch(pose, 0.75f * e, context.Scale);
        TrunkToward(pose, HumanBone.Spine, 30f, 0f, 0f, e);
        TrunkToward(pose, HumanBone.Chest, 15f, 0f, 0f, e);
        TrunkToward(pose, HumanBone.Head, 12f, 0f, 0f, e);
        ArmToward(pose, BodySide.Right, 60f, 8f, 10f, 0f, e);
        ArmToward(pose, BodySide.Left, 30f, 10f, 35f, 0f, e);
    }

    private static void FallAndGetUp(in PoseContext context, HumanPose pose)
    {
        float t = context.Time;
        float lie = Smooth(0f, 0.55f, t) * (1f - Smooth(2.2f, 3f, t));
        float flail = t < 0.6f ? MathF.Sin(MathF.PI * t / 0.6f) : 0f;
        float scale = context.Scale;
        pose.HipsOffset = Vector3.Lerp(pose.HipsOffset, new Vector3(0f, (0.11f - HipsHeight) * scale, -0.45f * scale), lie);
        TrunkToward(pose, HumanBone.Hips, -88f, 0f, 0f, lie);
        TrunkToward(pose, HumanBone.Spine, 0f, 0f, 0f, lie);
        TrunkToward(pose, HumanBone.Chest, 0f, 0f, 0f, lie);
        TrunkToward(pose, HumanBone.Head, 15f, 10f, 0f, lie);
        float w = MathF.Max(lie, flail);
        ArmToward(pose, BodySide.Left, 10f + (70f * flail), 70f * lie, 20f, 0f, w);
        ArmToward(pose, BodySide.Right, 10f + (60f * flail), 75f * lie, 25f, 0f, w);
        LegToward(pose, BodySide.Left, 8f, 22f, -20f, lie);
        LegToward(pose, BodySide.Right, 2f, 4f, -25f, lie);
    }

    private static void ShakeFist(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.3f, 0.3f);
        float shake = MathF.Sin(MathF.Tau * 4f * t);
        ArmToward(pose, BodySide.Right, 80f, 15f, 70f + (25f * shake), 10f, e);
        ArmToward(pose, BodySide.Left, 15f, 10f, 45f, 20f, e);
        TrunkToward(pose, HumanBone.Chest, 8f, -5f, 0f, e);
        TrunkToward(pose, HumanBone.Head, 6f + (4f * shake), 0f, 0f, e);
    }

    private static void ShakeHead(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.2f, 0.3f);
        TrunkToward(pose, HumanBone.Head, 4f, 25f * MathF.Sin(MathF.Tau * 2.2f * t), 0f, e);
        ArmToward(pose, BodySide.Right, 40f, 20f, 65f, -20f, e);
        ArmToward(pose, BodySide.Left, 40f, 20f, 65f, -20f, e);
    }

    private static void NodHead(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.15f, 0.25f);
        TrunkToward(pose, HumanBone.Head, 14f * (0.5f - (0.5f * MathF.Cos(MathF.Tau * 2f * t))), 0f, 0f, e);
        TrunkToward(pose, HumanBone.Chest, 3f, 0f, 0f, e);
    }

    private static void CheerArmsUp(in PoseContext context, HumanPose pose)
    {
        float t = Repeat(context);
        float e = Envelope(t, context.Length, 0.3f, 0.4f);
        float bounce = 0.5f - (0.5f * MathF.Cos(MathF.Tau * 2f * t));
        Crouch(pose, (0.05f + (0.12f * bounce)) * e, context.Scale);
        ArmToward(pose, BodySide.Right, 160f, 25f, 15f + (15f * bounce), 0f, e);
        ArmToward(pose, BodySide.Left, 160f, 25f, 15f + (15f * bounce), 0f, e);
        TrunkToward(pose, HumanBone.Head, -12f, 0f, 0f, e);
    }

    private static void SitDown(in PoseContext context, HumanPose pose)
    {
        pose.Clear();
        pose.HipsOffset = new Vector3(0f, -0.45f * context.Scale, -0.05f * context.Scale);
        pose.SetLeg(BodySide.Left, 85f, 80f, -5f, 6f);
        pose.SetLeg(BodySide.Right, 85f, 80f, -5f, 6f);
        pose.SetTrunk(HumanBone.Spine, -6f, 0f, 0f);
        pose.SetTrunk(HumanBone.Head, 4f, 0f, 0f);
        pose.SetArm(BodySide.Left, 50f, 12f, 35f, 20f);
        pose.SetArm(BodySide.Right, 50f, 12f, 35f, 20f);
    }

    /// <summary>
    /// Bends both knees by <paramref name="depth"/> (0 standing, 1 a deep squat) and lowers the hips so the feet
    /// stay flat where they were.
    /// </summary>
    private static void Crouch(HumanPose pose, float depth, float scale)
    {
        float knee = 120f * Math.Clamp(depth, 0f, 1f);
        float thigh = knee * 0.62f;
        float shin = knee - thigh;
        pose.SetLeg(BodySide.Left, thigh, knee, -shin, 4f);
        pose.SetLeg(BodySide.Right, thigh, knee, -shin, 4f);
        float th = thigh * MathX.Deg2Rad;
        float sh = shin * MathX.Deg2Rad;
        float lt = ThighLength * scale;
        float ls = ShinLength * scale;
        float drop = lt + ls - ((lt * MathF.Cos(th)) + (ls * MathF.Cos(sh)));
        float ahead = (lt * MathF.Sin(th)) - (ls * MathF.Sin(sh));
        pose.HipsOffset = new Vector3(pose.HipsOffset.X, -drop, -ahead);
    }

    private static void ArmToward(HumanPose pose, BodySide side, float forward, float outward, float elbow, float twist, float weight)
    {
        float mirror = side == BodySide.Left ? -1f : 1f;
        ref var upper = ref pose[HumanBones.UpperArm(side)];
        upper = Vector3.Lerp(upper, new Vector3(-forward, -twist * mirror, outward * mirror), weight);
        ref var lower = ref pose[HumanBones.LowerArm(side)];
        lower = Vector3.Lerp(lower, new Vector3(-elbow, 0f, 0f), weight);
    }

    private static void LegToward(HumanPose pose, BodySide side, float forward, float knee, float foot, float weight)
    {
        ref var upper = ref pose[HumanBones.UpperLeg(side)];
        upper = Vector3.Lerp(upper, new Vector3(-forward, 0f, 0f), weight);
        ref var lower = ref pose[HumanBones.LowerLeg(side)];
        lower = Vector3.Lerp(lower, new Vector3(knee, 0f, 0f), weight);
        ref var f = ref pose[HumanBones.Foot(side)];
        f = Vector3.Lerp(f, new Vector3(foot, 0f, 0f), weight);
    }

    private static void TrunkToward(HumanPose pose, HumanBone bone, float forward, float turn, float tilt, float weight)
    {
        ref var angles = ref pose[bone];
        angles = Vector3.Lerp(angles, new Vector3(forward, turn, tilt), weight);
    }

    /// <summary>The time into the current play of a gesture that repeats while its parameter is held.</summary>
    private static float Repeat(in PoseContext context) =>
        context.Length > 0f && float.IsFinite(context.Length) ? context.Time % context.Length : context.Time;

    /// <summary>0 to 1 and back over a clip's length, with soft edges.</summary>
    private static float Envelope(float t, float length, float fadeIn, float fadeOut) =>
        Smooth(0f, fadeIn, t) * (1f - Smooth(length - fadeOut, length, t));

    private static float Smooth(float from, float to, float x)
    {
        float k = MathX.InverseLerp(from, to, x);
        return k * k * (3f - (2f * k));
    }

    /// <summary>
    /// Where a foot is at a point of its gait. <paramref name="phase"/> is 0.25 when the foot comes down ahead;
    /// for the <paramref name="stance"/> share of the cycle after that it moves back in a straight line as the
    /// body passes over it, then swings forwards, lifted by up to <paramref name="lift"/> metres
    /// (earlier in the swing the smaller <paramref name="liftPeak"/> is).
    /// </summary>
    private static FootPlan PlanFoot(float phase, float stance, float lift, float liftPeak)
    {
        float u = phase - 0.25f;
        u -= MathF.Floor(u);
        if (u < stance)
        {
            float w = u / stance;
            return new FootPlan(0.5f - w, 0f, w < 0.15f ? -10f * (1f - (w / 0.15f)) : 0f, w, true);
        }

        float v = (u - stance) / (1f - stance);
        float ahead = -0.5f + (0.5f - (0.5f * MathF.Cos(MathF.PI * v)));
        float height = lift * MathF.Sin(MathF.PI * MathF.Pow(v, liftPeak));
        return new FootPlan(ahead, height, (15f * (1f - v) * (1f - v)) - (8f * v * v), v, false);
    }

    /// <summary>
    /// How high the hips stand over the ground: as high as the planted feet allow with their knees softly bent
    /// (a swinging leg must not lift the body); with both feet off the ground, as where a foot leaves it.
    /// </summary>
    private static float GroundBelowHips(FootPlan left, FootPlan right, float step, float stanceKnee, float scale)
    {
        float ground = float.MaxValue;
        if (left.Planted)
        {
            ground = MathF.Min(ground, StandingHeight(left.Ahead * step, GaitKnee + (stanceKnee * MathF.Sin(MathF.PI * left.Progress)), scale));
        }

        if (right.Planted)
        {
            ground = MathF.Min(ground, StandingHeight(right.Ahead * step, GaitKnee + (stanceKnee * MathF.Sin(MathF.PI * right.Progress)), scale));
        }

        return ground == float.MaxValue ? StandingHeight(step / 2f, GaitKnee, scale) : ground;
    }

    /// <summary>The height of the hip over the ankle for a foot that far ahead with the knee bent that much.</summary>
    private static float StandingHeight(float ahead, float knee, float scale)
    {
        float thigh = ThighLength * scale;
        float shin = ShinLength * scale;
        float reach2 = (thigh * thigh) + (shin * shin) + (2f * thigh * shin * MathF.Cos(knee * MathX.Deg2Rad));
        return MathF.Sqrt(MathF.Max(0f, reach2 - (ahead * ahead)));
    }

    /// <summary>Bends hip, knee and ankle so the ankle lands where the foot's plan puts it, the sole level
    /// but for the plan's toe pitch.</summary>
    private static void PlaceLeg(HumanPose pose, BodySide side, FootPlan foot, float step, float ground, float scale)
    {
        float thigh = ThighLength * scale;
        float shin = ShinLength * scale;
        float x = foot.Ahead * step;
        float drop = ground - foot.Lift;
        float reach = Math.Clamp(MathF.Sqrt((x * x) + (drop * drop)), MathF.Abs(thigh - shin) + 1e-4f, thigh + shin - 1e-5f);
        float cosKnee = ((reach * reach) - (thigh * thigh) - (shin * shin)) / (2f * thigh * shin);
        float knee = MathF.Acos(Math.Clamp(cosKnee, -1f, 1f));
        float toward = MathF.Atan2(x, drop);
        float bend = MathF.Atan2(shin * MathF.Sin(knee), thigh + (shin * MathF.Cos(knee)));
        float forward = (toward + bend) * MathX.Rad2Deg;
        float kneeDegrees = knee * MathX.Rad2Deg;
        pose.SetLeg(side, forward, kneeDegrees, forward - kneeDegrees + foot.Toes);
    }

    /// <summary>A foot in its gait: how far ahead of the hip (a share of the step, 0.5 to -0.5), how high off the
    /// ground, its toe pitch, how far through its stance or swing (0 to 1), and whether it is down.</summary>
    private readonly record struct FootPlan(float Ahead, float Lift, float Toes, float Progress, bool Planted);
}
