using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Animation;

/// <summary>A headless scene with figures the test places, moves and reads bone by bone.</summary>
internal sealed class FigureRig : IDisposable
{
    private readonly TestScene _test;

    public FigureRig()
    {
        _test = new TestScene(_ => { });
    }

    public HeadlessHost Host => _test.Host;

    public Scene Scene => _test.Scene;

    public HumanoidFigure Add(Sex sex = Sex.Man, float x = 0f)
    {
        var gameObject = new GameObject("figure " + sex, Scene);
        gameObject.Transform.Position = new Vector3(x, 0f, 0f);
        gameObject.AddComponent<Animator>();
        gameObject.AddComponent<Mover>();
        var figure = gameObject.AddComponent(new HumanoidFigure { Sex = sex });
        figure.Variation = 0.3f;
        return figure;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Frame() => Host.RunFrames(1);

    public void Dispose() => _test.Dispose();

    /// <summary>How far a leg points ahead of straight down, in degrees (forwards positive).</summary>
    public static float Swing(HumanoidFigure figure, HumanBone bone)
    {
        var down = Vector3.Transform(-Vector3.UnitY, figure.GetBone(bone).LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * MathX.Rad2Deg;
    }

    /// <summary>Every bone's local rotation and the hips' place, to compare poses.</summary>
    public static (Quaternion[] Rotations, Vector3 Hips) Snapshot(HumanoidFigure figure)
    {
        var rotations = new Quaternion[HumanBones.Count];
        for (int i = 0; i < rotations.Length; i++)
        {
            rotations[i] = figure.GetBone((HumanBone)i).LocalRotation;
        }

        return (rotations, figure.GetBone(HumanBone.Hips).LocalPosition);
    }

    /// <summary>The largest angle any bone has turned between two snapshots.</summary>
    public static float MaxAngle((Quaternion[] Rotations, Vector3 Hips) a, (Quaternion[] Rotations, Vector3 Hips) b)
    {
        float max = 0f;
        for (int i = 0; i < a.Rotations.Length; i++)
        {
            max = MathF.Max(max, MathX.Angle(a.Rotations[i], b.Rotations[i]));
        }

        return max;
    }

    /// <summary>The lowest and highest points of every mesh drawn under an object, in the world.</summary>
    public static (float Bottom, float Top) VerticalExtent(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        float bottom = float.MaxValue;
        float top = float.MinValue;
        foreach (var renderer in renderers)
        {
            var world = renderer.Transform.World;
            foreach (var vertex in renderer.Mesh!.Vertices)
            {
                float y = Vector3.Transform(vertex, world).Y;
                bottom = MathF.Min(bottom, y);
                top = MathF.Max(top, y);
            }
        }

        return (bottom, top);
    }
}

/// <summary>Walks its object straight ahead at a set speed in its frame step, as a navigation agent would.</summary>
internal sealed class Mover : Component
{
    public float Speed { get; set; }

    protected internal override void Update() => Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime);
}
