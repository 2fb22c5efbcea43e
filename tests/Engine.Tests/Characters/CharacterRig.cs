using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.Tests.Physics;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Characters;

/// <summary>
/// A headless run with a ground slab (top at 0), a walking player at the origin facing +z and the
/// "Main Camera" following it. Extra scenery is built by the test in the same scene.
/// </summary>
internal sealed class CharacterRig : IDisposable
{
    public CharacterRig(Action<Scene>? scenery = null, double frameSeconds = 1.0 / 60.0, Vector3? start = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), FrameSeconds = frameSeconds, OpenStore = _ => new MemoryPrefStore() });
        Host.Runtime.Scenes.Register(0, "characters", scene =>
        {
            Build.Ground(400f);
            var player = new GameObject("player") { Tag = "Player" };
            player.Transform.Position = start ?? Vector3.Zero;
            player.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
            Body = player.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
            Animator = player.AddComponent<Animator>();
            Mover = player.AddComponent<ThirdPersonMover>();
            Walker = player.AddComponent<PlayerWalker>();
            Walker.Controls = Keys;
            Player = player;

            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            camera.AddComponent<Camera>();
            Camera = camera.AddComponent<PlayerCamera>();
            Camera.Target = player.Transform;
            Camera.Controls = Keys;
            JoystickAxes.For(Host.Runtime).Controls = Keys;
            scenery?.Invoke(scene);
        });
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }

    public DeskControls Keys { get; } = new();

    public GameObject Player { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    public ThirdPersonMover Mover { get; private set; } = null!;

    public PlayerWalker Walker { get; private set; } = null!;

    public PlayerCamera Camera { get; private set; } = null!;

    public Vector3 Feet => Player.Transform.Position;

    /// <summary>Which way the player faces, in degrees of yaw (-180..180].</summary>
    public float Facing => MathX.Wrap180(MathX.ToEuler(Player.Transform.Rotation).Y);

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Hold(Key key, bool down = true) => Host.Input.SetKey(key, down);

    public void Dispose() => Host.Dispose();

    public static GameObject Wall(string name, Vector3 center, Vector3 size) => Build.StaticBox(name, center, size);
}

/// <summary>The game's side of the jump: a flag the walker may consume, and the control mode.</summary>
internal sealed class JumpFlag : IJumpRequest
{
    public bool Jump { get; set; }

    public ControlMode ControlMode { get; set; } = ControlMode.touch;

    public int Consumed { get; private set; }

    public bool ConsumeJump()
    {
        if (!Jump)
        {
            return false;
        }

        Jump = false;
        Consumed++;
        return true;
    }
}

/// <summary>Calls the mover every frame with a fixed wish, as a pedestrian's behaviour would.</summary>
internal sealed class MoveDriver : Component
{
    public Vector3 Move { get; set; }

    public bool Crouch { get; set; }

    protected internal override void Update() => GetComponent<ThirdPersonMover>()!.Move(Move, Crouch, false);
}

/// <summary>A pedestrian's walk: half the agent's desired velocity while the path goes on, as the city's people do.</summary>
internal sealed class AgentDriver : Component
{
    protected internal override void Update()
    {
        var agent = GetComponent<NavMeshAgent>()!;
        var move = agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity * 0.5f : Vector3.Zero;
        GetComponent<ThirdPersonMover>()!.Move(move, false, false);
    }
}
