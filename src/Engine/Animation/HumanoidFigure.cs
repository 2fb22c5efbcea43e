using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Animation;

/// <summary>
/// A man or a woman built in code from named bone objects (see <see cref="HumanBone"/>), each carrying child
/// objects with mesh renderers, standing with the feet at this object's origin. Every late frame step the
/// figure poses itself: idle, walk or run by its speed, with the clips of its animator's true parameters on top
/// (<see cref="PoseLibrary"/>). Its speed is the animator's float "speed" once a mover sets it, otherwise the
/// measured ground speed of this object. A switched-off animator freezes the pose.
/// </summary>
public sealed class HumanoidFigure : Component
{
    /// <summary>The animator float a mover may set with its speed in metres per second; measured when never set.</summary>
    public const string SpeedParameter = "speed";

    /// <summary>Faster than this between two frames is a teleport, not a step.</summary>
    private const float TeleportSpeed = 25f;

    /// <summary>Above this speed a clip that ends when moving (a talk) ends.</summary>
    private const float MovingSpeed = 0.5f;

    private const float SpeedSmoothing = 0.12f;
    private const float RestartBlendSeconds = 0.2f;

    private static readonly Color EyeColor = new(0.08f, 0.06f, 0.05f);
    private static readonly Color EyeWhiteColor = new(0.93f, 0.92f, 0.88f);
    private static readonly Color LipColor = Color.FromBytes(156, 76, 78);

    /// <summary>Fingers and the thumb: drawn only as near as the face's details.</summary>
    private const float FingerLength = 0.075f;

    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Vector3[] _restPositions = new Vector3[HumanBones.Count];
    private readonly List<(MeshRenderer Renderer, ColorRole Role)> _renderers = [];

    /// <summary>Frames between poses of a figure that no camera sees.</summary>
    private const int OffScreenPoseEvery = 4;

    private float _unposedTime;
    private RenderWorld? _world;
    private int _unposedFrames;
    private readonly HumanPose _pose = new();
    private readonly HumanPose _layer = new();
    private readonly HumanPose _snapshot = new();
    private readonly HumanPose _shown = new();
    private ClipSlot[] _slots = [];
    private int[] _order = [];
    private PoseLibrary _poses = PoseLibrary.Standard;
    private int _boundLibraryVersion = -1;
    private Animator? _boundAnimator;
    private int _speedId = -1;
    private Sex _sex;
    private FigureColors? _colors;
    private FigureStyle? _style;
    private bool _built;
    private bool _frozen;
    private bool _hasLastPosition;
    private Vector3 _lastPosition;
    private float _speed;
    private float _phase;
    private float _clock;
    private float _variation;
    private float _snapshotWeight;

    private enum ColorRole
    {
        Skin,
        Hair,
        Top,
        Bottom,
        Shoes,
        Eyes,
        EyeWhites,
        Lips,
    }

    /// <summary>Man or woman; changing it on a built figure builds it again.</summary>
    public Sex Sex
    {
        get => _sex;
        set
        {
            if (_sex == value)
            {
                return;
            }

            _sex = value;
            if (_built)
            {
                Rebuild();
            }
        }
    }

    /// <summary>Skin, hair and clothes; until set, the default colours of the figure's sex.</summary>
    public FigureColors Colors
    {
        get => _colors ?? FigureColors.DefaultFor(_sex);
        set
        {
            _colors = value;
            if (_built)
            {
                ApplyMaterials();
            }
        }
    }

    /// <summary>Hair and the cut of the clothes; until set, the default of the figure's sex. Changing it on a built figure builds it again.</summary>
    public FigureStyle Style
    {
        get => _style ?? FigureStyle.DefaultFor(_sex);
        set
        {
            if (_style == value)
            {
                return;
            }

            _style = value;
            if (_built)
            {
                Rebuild();
            }
        }
    }

    /// <summary>Metres from the soles to the top of the head: 1.75 for a man, 1.65 for a woman.</summary>
    public float Height => _sex == Sex.Woman ? 1.65f : 1.75f;

    /// <summary>The animator whose parameters pose the figure; found on this object, a parent or a child when not given.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Which clip each parameter plays; the built-in library unless given another.</summary>
    public PoseLibrary Poses
    {
        get => _poses;
        set => _poses = value ?? PoseLibrary.Standard;
    }

    /// <summary>The ground speed the figure poses for, in metres per second (smoothed).</summary>
    public float Speed => _speed;

    /// <summary>Where the walk or run cycle is, 0 to 1; it moves on by distance travelled.</summary>
    public float CyclePhase => _phase;

    public bool IsBuilt => _built;

    /// <summary>The figure's own 0-to-1 offset for idle and talk movements, drawn when it is built; tests pin it.</summary>
    internal float Variation
    {
        get => _variation;
        set => _variation = value;
    }

    /// <summary>The scene object of a bone (built now if the figure is not yet).</summary>
    public Transform GetBone(HumanBone bone)
    {
        Build();
        return _bones[(int)bone]!;
    }

    /// <summary>How much of a parameter's clip shows now, from 0 to 1.</summary>
    public float GetClipWeight(string parameter)
    {
        for (int i = 0; i < _slots.Length && i < _poses.Count; i++)
        {
            if (_poses.ParameterAt(i) == parameter)
            {
                return _slots[i].Weight;
            }
        }

        return 0f;
    }

    /// <summary>Makes the bones and their meshes if they are not there yet.</summary>
    public void Build()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        _variation = GameRandom.Cosmetic.Value;
        var body = BodyPlan.For(_sex);
        MakeSkeleton(body);
        MakeShapes(body);
        if (GetComponent<BlobShadow>() == null)
        {
            // The figure's origin is at its feet: the patch under it where the sun casts no shadows.
            GameObject.AddComponent(new BlobShadow { Size = new Vector2(0.4f, 0.32f) });
        }

        ApplyMaterials();
        ApplyPose(_pose);
    }

    protected internal override void Awake() => Build();

    /// <summary>
    /// A figure built ahead and kept switched off (a spare passer-by) is bound to its animator's parameters
    /// now, so its first pose on the street makes no slots.
    /// </summary>
    protected internal override void PrepareAhead()
    {
        var animator = FindAnimator();
        if (animator != _boundAnimator || _poses.Version != _boundLibraryVersion || _slots.Length != _poses.Count)
        {
            Bind(animator);
        }
    }

    private Animator? FindAnimator() =>
        Animator ?? GetComponent<Animator>() ?? GameObject.GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>(true);

    protected internal override void Start()
    {
        Animator ??= FindAnimator();
        _lastPosition = Transform.Position;
        _hasLastPosition = true;
    }

    protected internal override void LateUpdate()
    {
        var animator = Animator;
        if (animator != null && !animator.IsActiveAndEnabled)
        {
            _frozen = true;
            return;
        }

        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // A figure no camera saw last frame is posed every few frames, on the time gathered meanwhile: a street
        // of passers-by mostly behind the camera or beyond the people's draw distance then costs little.
        _unposedTime += dt;
        if (!_frozen && !SeenLastFrame() && ++_unposedFrames < OffScreenPoseEvery)
        {
            return;
        }

        dt = _unposedTime;
        _unposedTime = 0f;
        _unposedFrames = 0;

        if (animator != _boundAnimator || _poses.Version != _boundLibraryVersion || _slots.Length != _poses.Count)
        {
            Bind(animator);
        }

        if (_frozen)
        {
            Resume(animator);
        }

        UpdateSpeed(animator, dt);
        _clock += dt;
        var context = new PoseContext
        {
            Time = _clock,
            Phase = _phase,
            Speed = _speed,
            Variation = _variation,
            Scale = Height / 1.75f,
            Sex = _sex,
        };
        ComposeLocomotion(context);
        ComposeClips(animator, context, dt);

        if (_snapshotWeight > 0f)
        {
            _snapshotWeight = MathF.Max(0f, _snapshotWeight - (dt / RestartBlendSeconds));
            _layer.CopyFrom(_pose);
            _pose.CopyFrom(_snapshot);
            _pose.BlendToward(_layer, 1f - _snapshotWeight);
        }

        _shown.CopyFrom(_pose);
        ApplyPose(_pose);
    }

    private bool SeenLastFrame()
    {
        // Only a frame that was drawn from some camera says anything about being seen.
        _world ??= GameObject.Scene.FindSystem<RenderWorld>();
        if (_world == null || _world.Views.Count == 0 || _world.ComputedFrame < Time.FrameCount - 1)
        {
            return true;
        }

        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i].Renderer.IsVisible)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateSpeed(Animator? animator, float dt)
    {
        var position = Transform.Position;
        float target;
        float distance;
        if (animator != null && animator.HasParameter(_speedId))
        {
            target = MathF.Max(0f, animator.GetFloat(_speedId));
            distance = target * dt;
        }
        else if (_hasLastPosition)
        {
            float dx = position.X - _lastPosition.X;
            float dz = position.Z - _lastPosition.Z;
            distance = MathF.Sqrt((dx * dx) + (dz * dz));
            target = distance / dt;
            if (target > TeleportSpeed)
            {
                distance = 0f;
                target = _speed;
            }
        }
        else
        {
            target = 0f;
            distance = 0f;
        }

        _lastPosition = position;
        _hasLastPosition = true;
        _speed += (target - _speed) * (1f - MathF.Exp(-dt / SpeedSmoothing));
        if (_speed < 1e-3f)
        {
            _speed = 0f;
        }

        // The cycle moves on by the ground covered this frame, over the stride of this frame's own speed, so a
        // planted foot stays put even while the smoothed speed is still catching up.
        if (distance > 0f)
        {
            float cycle = MathX.Lerp(StandardPoses.WalkCycleLength(target), StandardPoses.RunCycleLength(target), RunWeight(target)) * (Height / 1.75f);
            _phase += distance / MathF.Max(cycle, 0.05f);
            _phase -= MathF.Floor(_phase);
        }
    }

    private void ComposeLocomotion(in PoseContext context)
    {
        _poses.Idle(context, _pose);
        float walk = Smooth(0.05f, 0.9f, _speed);
        if (walk > 0f)
        {
            _poses.Walk(context, _layer);
            _pose.BlendToward(_layer, walk);
        }

        float run = RunWeight(_speed);
        if (run > 0f)
        {
            _poses.Run(context, _layer);
            _pose.BlendToward(_layer, run);
        }
    }

    private void ComposeClips(Animator? animator, in PoseContext locomotion, float dt)
    {
        if (animator == null)
        {
            return;
        }

        // Note every start first, so a clip that starts this frame already sits on top of older ones.
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            int rises = animator.GetRiseCount(slot.ParamId);
            if (rises != slot.SeenRises || (!slot.Started && animator.GetBool(slot.ParamId)))
            {
                slot.SeenRises = rises;
                StartClip(i, animator);
            }
        }

        for (int k = 0; k < _order.Length; k++)
        {
            int i = _order[k];
            ref var slot = ref _slots[i];
            if (!slot.Started)
            {
                continue;
            }

            var clip = _poses.ClipAt(i);
            bool held = animator.GetBool(slot.ParamId);
            if (!held && clip.EndsWhenMoving && _speed > MovingSpeed)
            {
                slot.PlayUntil = 0f;
            }

            bool playing = held || slot.Time < slot.PlayUntil;
            float fade = MathF.Max(clip.FadeSeconds, 1e-3f);
            slot.Weight = MathX.MoveTowards(slot.Weight, playing ? 1f : 0f, dt / fade);
            if (slot.Weight <= 0f && !playing)
            {
                slot.Started = false;
                continue;
            }

            var context = locomotion with { Time = slot.Time, Length = clip.Length };
            slot.Time += dt;
            _layer.CopyFrom(_pose);
            clip.Pose(context, _layer);
            _pose.BlendToward(_layer, slot.Weight);
        }
    }

    private void StartClip(int index, Animator animator)
    {
        ref var slot = ref _slots[index];
        var clip = _poses.ClipAt(index);
        if (slot.Started && slot.Weight > 0f)
        {
            // Playing again from its start would jump: fade from the pose last shown instead.
            _snapshot.CopyFrom(_shown);
            _snapshotWeight = 1f;
        }
        else
        {
            slot.Weight = 0f;
        }

        slot.Started = true;
        slot.Time = 0f;
        slot.PlayUntil = clip.Length;
        if (animator.IsTrigger(slot.ParamId))
        {
            animator.ResetTrigger(slot.ParamId);
        }

        // The newest clip goes on top.
        int at = Array.IndexOf(_order, index);
        for (int k = at; k < _order.Length - 1; k++)
        {
            _order[k] = _order[k + 1];
        }

        _order[^1] = index;
    }

    private void Bind(Animator? animator)
    {
        _boundAnimator = animator;
        _boundLibraryVersion = _poses.Version;
        _speedId = animator?.GetParameterId(SpeedParameter) ?? -1;
        int count = _poses.Count;
        if (_slots.Length != count)
        {
            _slots = new ClipSlot[count];
            _order = new int[count];
        }

        for (int i = 0; i < count; i++)
        {
            int id = animator?.GetParameterId(_poses.ParameterAt(i)) ?? -1;
            _slots[i] = new ClipSlot { ParamId = id, SeenRises = animator?.GetRiseCount(id) ?? 0 };
            _order[i] = i;
        }
    }

    /// <summary>Back from a freeze: what was pulsed meanwhile is past; what is held now plays (see the start rule).</summary>
    private void Resume(Animator? animator)
    {
        _frozen = false;
        _lastPosition = Transform.Position;
        if (animator == null)
        {
            return;
        }

        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].SeenRises = animator.GetRiseCount(_slots[i].ParamId);
        }
    }

    private void ApplyPose(HumanPose pose)
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = _bones[i];
            if (bone == null)
            {
                continue;
            }

            var rotation = MathX.Euler(pose[(HumanBone)i]);
            if (i == (int)HumanBone.Hips)
            {
                bone.SetLocalPositionAndRotation(_restPositions[i] + pose.HipsOffset, rotation);
            }
            else
            {
                bone.LocalRotation = rotation;
            }
        }
    }

    private void Rebuild()
    {
        var hips = _bones[(int)HumanBone.Hips];
        if (hips != null)
        {
            // Off and out of the hierarchy now, so nobody finds the old bones during the rest of this frame.
            hips.SetParent(null, false);
            hips.GameObject.SetActive(false);
            GameObject.Destroy(hips.GameObject);
        }

        Array.Clear(_bones);
        _renderers.Clear();
        _built = false;
        Build();
    }

    private void MakeSkeleton(BodyPlan body)
    {
        float k = body.Scale;
        Bone(HumanBone.Hips, Transform, new Vector3(0f, body.HipsHeight, 0f));
        Bone(HumanBone.Spine, HumanBone.Hips, new Vector3(0f, 0.10f * k, 0f));
        Bone(HumanBone.Chest, HumanBone.Spine, new Vector3(0f, 0.17f * k, 0f));
        Bone(HumanBone.Neck, HumanBone.Chest, new Vector3(0f, 0.21f * k, 0f));
        Bone(HumanBone.Head, HumanBone.Neck, new Vector3(0f, 0.075f * k, 0f));
        foreach (var side in Sides)
        {
            float x = side == BodySide.Left ? -1f : 1f;
            Bone(HumanBones.UpperArm(side), HumanBone.Chest, new Vector3(x * body.ShoulderX, 0.185f * k, 0f));
            Bone(HumanBones.LowerArm(side), HumanBones.UpperArm(side), new Vector3(0f, -0.29f * k, 0f));
            Bone(HumanBones.Hand(side), HumanBones.LowerArm(side), new Vector3(0f, -0.26f * k, 0f));
            Bone(HumanBones.UpperLeg(side), HumanBone.Hips, new Vector3(x * body.HipX, -0.03f * k, 0f));
            Bone(HumanBones.LowerLeg(side), HumanBones.UpperLeg(side), new Vector3(0f, -0.435f * k, 0f));
            Bone(HumanBones.Foot(side), HumanBones.LowerLeg(side), new Vector3(0f, -0.43f * k, 0f));
        }
    }

    private void MakeShapes(BodyPlan body)
    {
        float k = body.Scale;
        var style = Style;
        bool skirt = style.Legs == LegWear.Skirt;
        Shape(HumanBone.Hips, "HipsShape", Mesh.Sphere, new Vector3(0f, 0f, 0f), new Vector3(body.PelvisWidth, 0.2f * k, 0.2f), ColorRole.Bottom);
        Shape(HumanBone.Spine, "SpineShape", Mesh.Sphere, new Vector3(0f, 0.09f * k, 0f), new Vector3(body.WaistWidth, 0.26f * k, 0.17f), ColorRole.Top);
        Shape(HumanBone.Chest, "ChestShape", Mesh.Capsule, new Vector3(0f, 0.11f * k, 0f), new Vector3(body.ChestWidth, 0.16f * k, 0.21f), ColorRole.Top);
        Shape(HumanBone.Neck, "NeckShape", Mesh.Cylinder, new Vector3(0f, 0.04f * k, 0f), new Vector3(0.085f, 0.12f * k, 0.085f), ColorRole.Skin);
        MakeHead(body, style.Hair);
        if (skirt)
        {
            Shape(HumanBone.Hips, "Skirt", FigureMeshes.Skirt, new Vector3(0f, 0.05f * k, 0f), new Vector3(0.27f, 0.47f * k, 0.23f), ColorRole.Bottom);
        }

        if (_sex == Sex.Man)
        {
            // A bar across the top of the chest gives the man his broad, square shoulders.
            Shape(HumanBone.Chest, "Shoulders", Mesh.Capsule, new Vector3(0f, 0.18f * k, 0f), new Vector3(0.13f, 0.25f, 0.13f), ColorRole.Top, new Vector3(0f, 0f, 90f));
        }

        foreach (var side in Sides)
        {
            string prefix = side == BodySide.Left ? "Left" : "Right";
            var upperLegRole = skirt ? ColorRole.Skin : ColorRole.Bottom;
            var lowerLegRole = style.Legs == LegWear.Trousers ? ColorRole.Bottom : ColorRole.Skin;
            Limb(HumanBones.UpperArm(side), prefix + "UpperArmShape", 0.29f * k, body.ArmThickness, ColorRole.Top);
            Limb(HumanBones.LowerArm(side), prefix + "LowerArmShape", 0.26f * k, body.ArmThickness * 0.82f, style.LongSleeves ? ColorRole.Top : ColorRole.Skin);
            MakeHand(side, prefix, k);
            Limb(HumanBones.UpperLeg(side), prefix + "UpperLegShape", 0.435f * k, body.LegThickness, upperLegRole);
            Limb(HumanBones.LowerLeg(side), prefix + "LowerLegShape", 0.43f * k, body.LegThickness * 0.75f, lowerLegRole);
            float ankle = 0.085f * k;
            Shape(HumanBones.Foot(side), prefix + "Shoe", Mesh.Box, new Vector3(0f, -ankle / 2f, 0.045f * k), new Vector3(0.1f, ankle, 0.25f * k), ColorRole.Shoes);
        }
    }

    /// <summary>The head, its face (eyes, brows, nose, mouth, ears) and the hair of the given style.</summary>
    private void MakeHead(BodyPlan body, HairStyle hair)
    {
        float k = body.Scale;
        var head = body.HeadSize;
        var center = new Vector3(0f, 0.1f * k, 0.005f);
        Shape(HumanBone.Head, "HeadShape", Mesh.Sphere, center, head, ColorRole.Skin);

        // Each feature sits on the head's surface where it is, so the face fits either head.
        float Face(float x, float y) => FaceDepth(center, head, x, y);
        float nose = 0.085f * k;
        Detail(HumanBone.Head, "Nose", FigureMeshes.SmallSphere, new Vector3(0f, nose, Face(0f, nose) - 0.01f), new Vector3(0.032f, 0.05f, 0.045f), ColorRole.Skin);
        float eyes = 0.118f * k;
        float brows = 0.145f * k;
        float mouth = 0.05f * k;
        foreach (var side in Sides)
        {
            float x = side == BodySide.Left ? -1f : 1f;
            string prefix = side == BodySide.Left ? "Left" : "Right";
            float eyeX = x * 0.037f;
            float front = Face(eyeX, eyes);
            Detail(HumanBone.Head, prefix + "EyeWhite", FigureMeshes.SmallSphere, new Vector3(eyeX, eyes, front - 0.006f), new Vector3(0.032f, 0.022f, 0.018f), ColorRole.EyeWhites);
            Detail(HumanBone.Head, prefix + "Eye", FigureMeshes.SmallSphere, new Vector3(eyeX, eyes, front + 0.0015f), new Vector3(0.016f, 0.017f, 0.008f), ColorRole.Eyes);
            float browX = x * 0.039f;
            Detail(HumanBone.Head, prefix + "Brow", Mesh.Box, new Vector3(browX, brows, Face(browX, brows) + 0.001f), new Vector3(0.042f, 0.009f, 0.012f), ColorRole.Hair, new Vector3(0f, 0f, x * -8f));
            Detail(HumanBone.Head, prefix + "Ear", FigureMeshes.SmallSphere, new Vector3(x * head.X / 2f, 0.105f * k, -0.005f), new Vector3(0.025f, 0.06f, 0.045f), ColorRole.Skin);
        }

        Detail(HumanBone.Head, "Mouth", FigureMeshes.SmallSphere, new Vector3(0f, mouth, Face(0f, mouth) - 0.004f), new Vector3(0.048f, 0.013f, 0.016f), ColorRole.Lips);
        MakeHair(head, k, hair);
    }

    /// <summary>How far forward the head's surface lies above or below its centre at a point of the face.</summary>
    private static float FaceDepth(Vector3 center, Vector3 size, float x, float y)
    {
        float u = x / (size.X / 2f);
        float v = (y - center.Y) / (size.Y / 2f);
        return center.Z + ((size.Z / 2f) * MathF.Sqrt(MathF.Max(0f, 1f - (u * u) - (v * v))));
    }

    // Every style keeps to the short cap's top, so the figure's height is its height whatever its hair.
    private void MakeHair(Vector3 head, float k, HairStyle hair)
    {
        switch (hair)
        {
            case HairStyle.Cropped:
                Shape(HumanBone.Head, "Hair", Mesh.Sphere, new Vector3(0f, 0.165f * k, -0.018f), new Vector3(head.X + 0.008f, 0.11f * k, head.Z + 0.012f), ColorRole.Hair);
                return;
            case HairStyle.Curly:
                Shape(HumanBone.Head, "Hair", Mesh.Sphere, new Vector3(0f, 0.15f * k, -0.03f), new Vector3(head.X + 0.06f, 0.14f * k, head.Z + 0.05f), ColorRole.Hair);
                Shape(HumanBone.Head, "BackHair", Mesh.Sphere, new Vector3(0f, 0.085f * k, -0.06f), new Vector3(head.X + 0.05f, 0.15f * k, 0.14f), ColorRole.Hair);
                return;
        }

        Shape(HumanBone.Head, "Hair", Mesh.Sphere, new Vector3(0f, 0.16f * k, -0.025f), new Vector3(head.X + 0.02f, 0.12f * k, head.Z + 0.025f), ColorRole.Hair);
        float back = -(head.Z / 2f);
        switch (hair)
        {
            case HairStyle.Long:
                Shape(HumanBone.Head, "LongHair", Mesh.Sphere, new Vector3(0f, -0.01f * k, -0.07f), new Vector3(head.X + 0.07f, 0.44f * k, 0.12f), ColorRole.Hair);
                break;
            case HairStyle.Ponytail:
                Shape(HumanBone.Head, "BackHair", Mesh.Sphere, new Vector3(0f, 0.11f * k, -0.04f), new Vector3(head.X + 0.025f, 0.14f * k, head.Z - 0.02f), ColorRole.Hair);
                Shape(HumanBone.Head, "Ponytail", Mesh.Capsule, new Vector3(0f, 0.03f * k, back - 0.035f), new Vector3(0.065f, 0.1f * k, 0.06f), ColorRole.Hair, new Vector3(-18f, 0f, 0f));
                break;
            case HairStyle.Bun:
                Shape(HumanBone.Head, "BackHair", Mesh.Sphere, new Vector3(0f, 0.11f * k, -0.04f), new Vector3(head.X + 0.025f, 0.14f * k, head.Z - 0.02f), ColorRole.Hair);
                Shape(HumanBone.Head, "Bun", Mesh.Sphere, new Vector3(0f, 0.16f * k, back - 0.025f), new Vector3(0.095f, 0.09f, 0.085f), ColorRole.Hair);
                break;
            case HairStyle.Bob:
                Shape(HumanBone.Head, "Bob", Mesh.Sphere, new Vector3(0f, 0.085f * k, -0.03f), new Vector3(head.X + 0.05f, 0.21f * k, head.Z + 0.03f), ColorRole.Hair);
                break;
        }
    }

    /// <summary>A palm, four fingers and a thumb; the palm keeps its place, where held things are put.</summary>
    private void MakeHand(BodySide side, string prefix, float k)
    {
        var hand = HumanBones.Hand(side);
        Shape(hand, prefix + "HandShape", Mesh.Sphere, new Vector3(0f, -0.075f * k, 0f), new Vector3(0.045f, 0.11f * k, 0.085f), ColorRole.Skin);
        Detail(hand, prefix + "Fingers", FingersMesh(_sex, side, k), Vector3.Zero, Vector3.One, ColorRole.Skin);
    }

    private static readonly Mesh?[] FingerMeshes = new Mesh?[4];

    /// <summary>
    /// The four fingers and the thumb of one hand as one mesh in the hand's own space, made once for each
    /// sex and side and shared: five parts a hand are five renderers on every figure of a crowd otherwise.
    /// </summary>
    private static Mesh FingersMesh(Sex sex, BodySide side, float k)
    {
        int slot = ((int)sex * 2) + (int)side;
        lock (FingerMeshes)
        {
            if (FingerMeshes[slot] is { } made)
            {
                return made;
            }

            float x = side == BodySide.Left ? 1f : -1f;
            var b = new Mesh.Builder();
            for (int f = 0; f < 4; f++)
            {
                float z = -0.027f + (f * 0.018f);
                float length = FingerLength * (f == 3 ? 0.85f : f == 0 ? 0.8f : 1f);
                b.Append(FigureMeshes.SmallCapsule, Part(new Vector3(x * 0.004f, (-0.12f * k) - (length / 2f), z), new Vector3(0.019f, length / 2f, 0.019f), new Vector3(8f, 0f, 0f)));
            }

            // The thumb stands forward and in towards the body, as a relaxed hand holds it.
            b.Append(FigureMeshes.SmallCapsule, Part(new Vector3(x * 0.012f, -0.085f * k, 0.045f), new Vector3(0.022f, 0.03f, 0.022f), new Vector3(35f, 0f, x * 15f)));
            return FingerMeshes[slot] = b.Build("fingers");
        }
    }

    private static Matrix4x4 Part(Vector3 position, Vector3 scale, Vector3 euler) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);

    private static readonly BodySide[] Sides = [BodySide.Left, BodySide.Right];

    private void Bone(HumanBone bone, HumanBone parent, Vector3 localPosition) =>
        Bone(bone, _bones[(int)parent]!, localPosition);

    private void Bone(HumanBone bone, Transform parent, Vector3 localPosition)
    {
        var gameObject = new GameObject(HumanBones.NameOf(bone), GameObject.Scene) { Layer = GameObject.Layer };
        gameObject.Transform.SetParent(parent, false);
        gameObject.Transform.LocalPosition = localPosition;
        _bones[(int)bone] = gameObject.Transform;
        _restPositions[(int)bone] = localPosition;
    }

    // Each limb reaches a little past both of its joints, so a bent knee or elbow shows no gap.
    private void Limb(HumanBone bone, string name, float length, float thickness, ColorRole role) =>
        Shape(bone, name, Mesh.Capsule, new Vector3(0f, -length / 2f, 0f), new Vector3(thickness, (length + (thickness * 0.7f)) / 2f, thickness), role);

    private void Shape(HumanBone bone, string name, Mesh mesh, Vector3 position, Vector3 scale, ColorRole role, Vector3 euler = default) =>
        Shape(bone, name, mesh, position, scale, role, euler, StockLods.For(mesh));

    /// <summary>A small part (a feature of the face, a finger), not drawn beyond the distance where it would be a pixel.</summary>
    private void Detail(HumanBone bone, string name, Mesh mesh, Vector3 position, Vector3 scale, ColorRole role, Vector3 euler = default) =>
        Shape(bone, name, mesh, position, scale, role, euler, StockLods.SmallDetail);

    private void Shape(HumanBone bone, string name, Mesh mesh, Vector3 position, Vector3 scale, ColorRole role, Vector3 euler, MeshLod[]? lods)
    {
        var gameObject = new GameObject(name, GameObject.Scene) { Layer = GameObject.Layer };
        var transform = gameObject.Transform;
        transform.SetParent(_bones[(int)bone], false);
        transform.SetLocalPositionAndRotation(position, MathX.Euler(euler));
        transform.LocalScale = scale;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Lods = lods;
        _renderers.Add((renderer, role));
    }

    private void ApplyMaterials()
    {
        var materials = GameObject.Scene.GetSystem<FigureMaterials>();
        var colors = Colors;
        foreach (var (renderer, role) in _renderers)
        {
            renderer.SharedMaterial = materials.For(role switch
            {
                ColorRole.Skin => colors.Skin,
                ColorRole.Hair => colors.Hair,
                ColorRole.Top => colors.Top,
                ColorRole.Bottom => colors.Bottom,
                ColorRole.Shoes => colors.Shoes,
                ColorRole.EyeWhites => EyeWhiteColor,
                ColorRole.Lips => LipColor,
                _ => EyeColor,
            });
        }
    }

    private static float RunWeight(float speed) => Smooth(2.2f, 3.8f, speed);

    private static float Smooth(float from, float to, float x)
    {
        float t = MathX.InverseLerp(from, to, x);
        return t * t * (3f - (2f * t));
    }

    private struct ClipSlot
    {
        public int ParamId;
        public int SeenRises;
        public bool Started;
        public float Time;
        public float PlayUntil;
        public float Weight;
    }

    /// <summary>The measures that differ between the man and the woman; lengths along the body scale with height.</summary>
    private sealed record BodyPlan(
        float Scale,
        float HipsHeight,
        float ShoulderX,
        float HipX,
        float ChestWidth,
        float WaistWidth,
        float PelvisWidth,
        float ArmThickness,
        float LegThickness,
        Vector3 HeadSize)
    {
        public static BodyPlan For(Sex sex)
        {
            if (sex == Sex.Woman)
            {
                const float WomanScale = 1.65f / 1.75f;
                return new BodyPlan(WomanScale, 0.98f * WomanScale, 0.17f, 0.09f, 0.34f, 0.24f, 0.36f, 0.085f, 0.15f, new Vector3(0.18f, 0.215f, 0.2f));
            }

            return new BodyPlan(1f, 0.98f, 0.205f, 0.095f, 0.42f, 0.29f, 0.32f, 0.105f, 0.165f, new Vector3(0.19f, 0.225f, 0.21f));
        }
    }
}
