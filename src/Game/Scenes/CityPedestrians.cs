using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Life;
using Korvastad.Platform;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>
/// The city's pedestrians as templates: men and women in their own clothes, each a humanoid figure on a
/// navigation agent and the character mover, with a capsule body, a voice, a ragdoll of jointed bone bodies
/// that lies idle until death, and a phone and a bottle for the right hand.
/// </summary>
internal static class CityPedestrians
{
    /// <summary>Eight looks: skin, hair, top, trousers or skirt, shoes; then the hair style and the cut of the clothes.</summary>
    private static readonly (string Name, Sex Sex, FigureColors Colors, FigureStyle Style)[] Looks =
    [
        ("pedestrian_man_blue", Sex.Man, new FigureColors(C(224, 172, 138), C(58, 40, 28), C(46, 92, 160), C(44, 48, 60), C(30, 26, 24)), new FigureStyle(HairStyle.Short, false, LegWear.Trousers)),
        ("pedestrian_man_green", Sex.Man, new FigureColors(C(141, 95, 66), C(22, 18, 16), C(62, 110, 64), C(120, 104, 80), C(70, 50, 35)), new FigureStyle(HairStyle.Cropped, true, LegWear.Trousers)),
        ("pedestrian_man_grey", Sex.Man, new FigureColors(C(236, 196, 170), C(150, 150, 150), C(128, 128, 132), C(34, 36, 42), C(20, 20, 22)), new FigureStyle(HairStyle.Short, true, LegWear.Trousers)),
        ("pedestrian_man_orange", Sex.Man, new FigureColors(C(92, 62, 44), C(14, 12, 12), C(214, 120, 40), C(60, 70, 96), C(230, 230, 230)), new FigureStyle(HairStyle.Curly, false, LegWear.Shorts)),
        ("pedestrian_woman_red", Sex.Woman, new FigureColors(C(236, 188, 160), C(196, 150, 72), C(196, 52, 72), C(40, 36, 70), C(120, 30, 40)), new FigureStyle(HairStyle.Long, false, LegWear.Skirt)),
        ("pedestrian_woman_teal", Sex.Woman, new FigureColors(C(176, 120, 88), C(40, 26, 20), C(40, 140, 140), C(52, 52, 56), C(28, 28, 30)), new FigureStyle(HairStyle.Ponytail, true, LegWear.Trousers)),
        ("pedestrian_woman_yellow", Sex.Woman, new FigureColors(C(246, 210, 186), C(120, 60, 30), C(228, 196, 70), C(84, 110, 160), C(200, 200, 205)), new FigureStyle(HairStyle.Bob, false, LegWear.Skirt)),
        ("pedestrian_woman_purple", Sex.Woman, new FigureColors(C(110, 74, 52), C(30, 22, 20), C(118, 70, 150), C(30, 30, 34), C(90, 30, 60)), new FigureStyle(HairStyle.Bun, true, LegWear.Skirt)),
    ];

    /// <summary>
    /// Made on first use and then shared by all the pedestrians, so a clip added or replaced in it
    /// shows on every figure, not on one look.
    /// </summary>
    private static readonly Lazy<PoseLibrary> Poses = new(MakePoses);

    /// <summary>The props' offsets are a quarter as long on this figure's hand as they were made.</summary>
    private const float GripScale = 0.25f;

    /// <summary>The templates the spawner draws from; each pedestrian counts for the traffic's clean-up.</summary>
    public static Template[] Walkers(Scene scene) => Make(scene, countsForTraffic: true);

    /// <summary>The same people for the talking pairs, which the spawner did not make and so does not count.</summary>
    public static Template[] Talkers(Scene scene) => Make(scene, countsForTraffic: false);

    /// <summary>Which clip each of the pedestrians' animator parameters plays.</summary>
    public static PoseLibrary PoseLibrary => Poses.Value;

    private static Template[] Make(Scene scene, bool countsForTraffic)
    {
        var phone = PhoneTemplate();
        var bottle = BottleTemplate();
        var templates = new Template[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            templates[i] = new Template(look.Name, root => Build(root, look.Sex, look.Colors, look.Style, phone, bottle, countsForTraffic));
        }

        return templates;
    }

    private static void Build(GameObject root, Sex sex, FigureColors colors, FigureStyle style, Template phone, Template bottle, bool countsForTraffic)
    {
        root.Tag = Tags.Human;
        root.Layer = CityLayout.LayerPeople;
        var animator = root.AddComponent<Animator>();
        // Styled before it is added, so the style costs no second build.
        var figure = root.AddComponent(new HumanoidFigure { Style = style });
        figure.Sex = sex;
        figure.Colors = colors;
        figure.Animator = animator;
        figure.Poses = PoseLibrary;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = figure.Height;
        capsule.Center = new Vector3(0f, figure.Height / 2f, 0f);
        var mover = root.AddComponent<ThirdPersonMover>();
        // The pedestrian passes half its agent's velocity: 1.35 m/s walks at a move of 0.675, an afraid 5 runs.
        mover.WalkSpeed = 1.35f;
        mover.WalkMoveLength = 0.675f;
        mover.RunSpeed = 4.8f;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.2f;
        agent.Acceleration = 6f;
        agent.StoppingDistance = 0.5f;
        agent.Radius = 0.3f;
        agent.AreaMask = (1 << WalkArea.Pavement) | (1 << WalkArea.Crossing) | (1 << WalkArea.ParkOrSquare);
        var voice = root.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MinDistance = 3f;
        voice.MaxDistance = 50f;
        CitySounds.PedestrianSteps(root, voice);

        var hips = figure.GetBone(HumanBone.Hips);
        Ragdoll(figure, ++RunState.Current.RagdollGroups);

        var control = root.AddComponent<AICharacterControl>();
        control.playerRoot = hips;
        control.my_right_hand = Grip(figure.GetBone(HumanBone.RightHand));
        control.phone_pref = phone;
        control.bootle_pref = bottle;
        control.deathSoundClips = [ClipSynth.CryHigh, ClipSynth.CryLow, ClipSynth.Groan, ClipSynth.Shriek, ClipSynth.Oof];

        var cleanUp = root.AddComponent<DestroySceneObject>();
        cleanUp.clearDistance = CityLayout.TrafficClearDistance;
        cleanUp.myRoot = root;
        cleanUp.myBody = figure.GetBone(HumanBone.Chest).Find("ChestShape")!.GameObject.GetComponent<MeshRenderer>()!;
        cleanUp.human = countsForTraffic;
        control.CleanUp = cleanUp;
    }

    /// <summary>
    /// Where the hand holds its props. The phone's and the bottle's offsets were made for a rig whose hand bone is
    /// laid out at another size and place than this figure's: the grip, on the hand at the palm, is that rig's
    /// hand in this one's terms, so the offsets bring either prop into the palm. Props keep their own size, as
    /// they are put on the grip keeping their size in the world.
    /// </summary>
    private static Transform Grip(Transform hand)
    {
        var palm = hand.Find("RightHandShape")?.LocalPosition ?? new Vector3(0f, -0.075f, 0f);
        var held = (AICharacterControl.PhoneLocalPosition + AICharacterControl.BottleLocalPosition) / 2f;
        var grip = new GameObject("RightHandGrip", hand.GameObject.Scene) { Layer = hand.GameObject.Layer };
        grip.Transform.SetParent(hand, false);
        grip.Transform.LocalScale = new Vector3(GripScale);
        grip.Transform.LocalPosition = palm - (held * GripScale);
        return grip.Transform;
    }

    /// <summary>
    /// Bodies and colliders on the bones, held together by joints: balls for the hips, shoulders, neck and
    /// waist, hinges for knees and elbows. Kinematic, switched off and with colliders off until the pedestrian dies.
    /// </summary>
    private static void Ragdoll(HumanoidFigure figure, int group)
    {
        // Parents come before children, since each joint takes the parent's rigid body as an
        // argument: hips, then chest, then head and limbs. The eleven bodies weigh 65 together, 31
        // for hips, chest and head and 17 for each side, apart from the 70 of the root body.
        var hips = Bone(figure, HumanBone.Hips, 12f, group, new Vector3(0f, 0f, 0f), 0.13f, 0.22f, upright: true);
        var chest = Bone(figure, HumanBone.Chest, 14f, group, new Vector3(0f, 0.12f, 0f), 0.15f, 0.36f, upright: true);
        Ball(chest, hips, 25f, upward: true);
        var head = Bone(figure, HumanBone.Head, 5f, group, new Vector3(0f, 0.1f, 0f), 0.11f, 0.22f, upright: true);
        Ball(head, chest, 40f, upward: true);
        foreach (var side in (ReadOnlySpan<BodySide>)[BodySide.Left, BodySide.Right])
        {
            // Each limb's centre lies half its length below the bone, so the capsule starts at the
            // joint and hangs down: 0.29 long gives -0.145 here, and 0.5 gives -0.25 for the lower
            // leg. Change length and centre together.
            var upperArm = Bone(figure, HumanBones.UpperArm(side), 2.5f, group, new Vector3(0f, -0.145f, 0f), 0.05f, 0.29f);
            Ball(upperArm, chest, 85f);
            var lowerArm = Bone(figure, HumanBones.LowerArm(side), 2f, group, new Vector3(0f, -0.17f, 0f), 0.045f, 0.34f);
            // Elbow and knee turn about the same X axis but bend opposite ways, so their ranges
            // have opposite signs: -140 to 3 here, -3 to 135 for the knee. The 3 is the little
            // play past straight.
            Hinge(lowerArm, upperArm, -140f, 3f);
            var upperLeg = Bone(figure, HumanBones.UpperLeg(side), 8f, group, new Vector3(0f, -0.22f, 0f), 0.08f, 0.44f);
            Ball(upperLeg, hips, 70f);
            var lowerLeg = Bone(figure, HumanBones.LowerLeg(side), 4.5f, group, new Vector3(0f, -0.25f, 0f), 0.06f, 0.5f);
            Hinge(lowerLeg, upperLeg, -3f, 135f);
        }
    }

    /// <summary>
    /// Puts a capsule and a body on one bone and returns the body for the joints. The height is
    /// never less than twice the radius: the hips ask for 0.22 with a radius of 0.13 and get 0.26,
    /// which makes them a ball.
    /// </summary>
    private static Rigidbody Bone(HumanoidFigure figure, HumanBone bone, float mass, int group, Vector3 center, float radius, float length, bool upright = false)
    {
        var gameObject = figure.GetBone(bone).GameObject;
        gameObject.AddComponent(new CapsuleCollider { Radius = radius, Height = MathF.Max(length, radius * 2f), Center = center, Enabled = false });
        _ = upright;
        return gameObject.AddComponent(new Rigidbody { Mass = mass, IsKinematic = true, CollisionGroup = group, AngularDrag = 6f, Drag = 0.6f, Enabled = false });
    }

    /// <summary>
    /// The axis points along the bone away from its joint: up for chest and head, which stand on
    /// their parent, down for the arms and legs, which hang from theirs.
    /// </summary>
    private static void Ball(Rigidbody bone, Rigidbody parent, float cone, bool upward = false) =>
        bone.GameObject.AddComponent(new BallJoint { ConnectedBody = parent, ConeLimit = cone, Axis = upward ? Vector3.UnitY : -Vector3.UnitY });

    private static void Hinge(Rigidbody bone, Rigidbody parent, float min, float max) =>
        bone.GameObject.AddComponent(new HingeJoint { ConnectedBody = parent, Axis = Vector3.UnitX, MinAngle = min, MaxAngle = max });

    /// <summary>
    /// The keys are the animator's parameter names, so they must match the names the behaviour
    /// sets, letter for letter. They are added on top of the standard set.
    /// </summary>
    private static PoseLibrary MakePoses()
    {
        var library = PoseLibrary.CreateStandard();
        library.Add("phone_look", StandardPoses.Phone);
        library.Add("drink", StandardPoses.Drink);
        library.Add("podbor", StandardPoses.Pickup);
        library.Add("padenie", StandardPoses.Fall);
        library.Add("hello_anim01", StandardPoses.Wave);
        library.Add("talk_no_anim", StandardPoses.HeadShake);
        library.Add("angry1_anim", StandardPoses.Angry);
        library.Add("angry2_anim", StandardPoses.Outrage);
        for (int k = 0; k < StandardPoses.TalkGestures.Count; k++)
        {
            // Numbers start at one: gesture 0 becomes "talk_anim01". The zero is fixed text, not
            // padding.
            library.Add("talk_anim0" + (k + 1), StandardPoses.TalkGestures[k]);
        }

        library.Add("talk_stop", StandardPoses.TalkEnd);
        return library;
    }

    /// <summary>A phone: a dark slab with a lit screen on one face, held upright at the ear.</summary>
    private static Template PhoneTemplate()
    {
        // Made outside the lambda, so all phones from this template share the two materials.
        var body = new Material("phone_body", new Color(0.08f, 0.08f, 0.1f));
        var screen = new Material("phone_screen", new Color(0.45f, 0.7f, 0.95f)) { Emission = 0.6f };
        return new Template("pedestrian_phone", root =>
        {
            root.Layer = CityLayout.LayerPeople;
            Piece(root, "phone_case", Mesh.Box, body, Vector3.Zero, new Vector3(0.075f, 0.15f, 0.012f));
            // The case's face is at 0.006 and the screen reaches from 0.0055 to 0.0075, so it
            // sinks in slightly and stands out by 0.0015 instead of flickering in the same plane.
            Piece(root, "phone_screen", Mesh.Box, screen, new Vector3(0f, 0f, 0.0065f), new Vector3(0.065f, 0.13f, 0.002f));
        });
    }

    /// <summary>A green glass bottle with a pale label and a cap.</summary>
    private static Template BottleTemplate()
    {
        var glass = new Material("bottle_glass", new Color(0.18f, 0.45f, 0.22f));
        var label = new Material("bottle_label", new Color(0.92f, 0.88f, 0.75f));
        return new Template("pedestrian_bottle", root =>
        {
            root.Layer = CityLayout.LayerPeople;
            Piece(root, "bottle_body", Mesh.Cylinder, glass, Vector3.Zero, new Vector3(0.065f, 0.17f, 0.065f));
            // A little wider than the glass, 0.068 against 0.065, so that the label shows outside
            // it.
            Piece(root, "bottle_label", Mesh.Cylinder, label, new Vector3(0f, -0.01f, 0f), new Vector3(0.068f, 0.07f, 0.068f));
            Piece(root, "bottle_neck", Mesh.Cylinder, glass, new Vector3(0f, 0.12f, 0f), new Vector3(0.025f, 0.08f, 0.025f));
        });
    }

    private static void Piece(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        // The layer is copied from the parent at this moment, so the parent's layer must be set
        // before its first piece is added.
        var piece = new GameObject(name, parent.Scene) { Layer = parent.Layer };
        piece.Transform.SetParent(parent.Transform, false);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalScale = scale;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
    }

    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
