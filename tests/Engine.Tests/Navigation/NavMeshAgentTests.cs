using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Tests.Core;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    [Fact]
    public void An_agent_walks_to_its_destination_in_the_time_its_speed_allows()
    {
        NavMeshAgent? agent = null;
        using var test = new TestScene(scene =>
        {
            scene.GetSystem<NavMesh>().Build([NavFixtures.Corridor(20, 2)]);
            agent = NavFixtures.Agent(new Vector3(1, 0, 0), speed: 3f);
        });

        Assert.True(agent!.SetDestination(new Vector3(16, 0, 0)));
        Assert.True(agent.PathPending);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));

        test.Host.RunFrames(1);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(15f, agent.RemainingDistance, 0.1f);

        // 15 m at 3 m/s, plus what speeding up and braking at 8 m/s² cost (3 / 8 s between them).
        float last = agent.RemainingDistance;
        double seconds = 0;
        while (agent.RemainingDistance > 0.02f && seconds < 10)
        {
            test.Host.RunFrames(1);
            seconds += test.Host.FrameSeconds;
            Assert.True(agent.RemainingDistance <= last + 1e-4f, "the remaining distance went up");
            last = agent.RemainingDistance;
        }

        Assert.InRange(seconds, 5.2, 5.6);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(16, 0, 0)) < 0.05f);

        // Arrived: it stands, and its desired velocity says so (what a wandering pedestrian waits for).
        test.Host.RunSeconds(0.5);
        Assert.True(agent.DesiredVelocity.Length() < 0.1f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.02f);

        // A new destination: the old path's distance is no answer while the new one is pending.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 0)));
        Assert.True(agent.PathPending);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        test.Host.RunFrames(1);
        Assert.Equal(14f, agent.RemainingDistance, 0.1f);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_stands_and_goes_on_when_let_go()
    {
        NavMeshAgent? agent = null;
        using var test = new TestScene(scene =>
        {
            scene.GetSystem<NavMesh>().Build([NavFixtures.Corridor(30, 2)]);
            agent = NavFixtures.Agent(new Vector3(1, 0, 0), speed: 2f);
        });
        agent!.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(25, 0, 0));
        test.Host.RunSeconds(2);
        Assert.True(agent.Velocity.X > 1.9f);

        agent.IsStopped = true;
        test.Host.RunSeconds(0.5);
        var stood = agent.Transform.Position;
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        test.Host.RunSeconds(2);
        Assert.Equal(stood, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        test.Host.RunSeconds(0.5);
        Assert.True(agent.Transform.Position.X > stood.X + 0.5f);
        test.Host.RunSeconds(15);
        Assert.Equal(24f, agent.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Two_agents_walking_at_each_other_along_a_corridor_pass_without_overlapping()
    {
        NavMeshAgent? east = null;
        NavMeshAgent? west = null;
        using var test = new TestScene(scene =>
        {
            scene.GetSystem<NavMesh>().Build([NavFixtures.Corridor(20, 3)]);
            east = NavFixtures.Agent(new Vector3(2, 0, 0), speed: 1.35f, name: "east");
            west = NavFixtures.Agent(new Vector3(18, 0, 0), speed: 1.35f, name: "west");
        });
        east!.SetDestination(new Vector3(18, 0, 0));
        west!.SetDestination(new Vector3(2, 0, 0));

        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            test.Host.RunFrames(1);
            var a = east.Transform.Position;
            var b = west.Transform.Position;
            closest = MathF.Min(closest, MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z))));
            Assert.InRange(a.Z, -1.5f, 1.5f);
            Assert.InRange(b.Z, -1.5f, 1.5f);
        }

        Assert.True(closest >= east.Radius + west.Radius - 0.01f, $"they came within {closest}");
        Assert.True(Vector3.Distance(east.Transform.Position, new Vector3(18, 0, 0)) < 0.1f, $"east ended at {east.Transform.Position}");
        Assert.True(Vector3.Distance(west.Transform.Position, new Vector3(2, 0, 0)) < 0.1f, $"west ended at {west.Transform.Position}");
    }

    [Fact]
    public void A_disabled_agent_stays_put_and_others_walk_on_as_if_it_were_not_there()
    {
        NavMeshAgent? idle = null;
        NavMeshAgent? walker = null;
        using var test = new TestScene(scene =>
        {
            scene.GetSystem<NavMesh>().Build([NavFixtures.Corridor(20, 3)]);
            idle = NavFixtures.Agent(new Vector3(10, 0, 0), name: "idle");
            walker = NavFixtures.Agent(new Vector3(2, 0, 0), speed: 2f);
        });
        idle!.SetDestination(new Vector3(1, 0, 0));
        idle.Enabled = false;
        Assert.False(idle.SetDestination(new Vector3(1, 0, 0)));
        walker!.SetDestination(new Vector3(18, 0, 0));

        float sideways = 0f;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            test.Host.RunFrames(1);
            sideways = MathF.Max(sideways, MathF.Abs(walker.Transform.Position.Z));
        }

        Assert.Equal(new Vector3(10, 0, 0), idle.Transform.Position);
        Assert.False(idle.HasPath);
        Assert.Equal(Vector3.Zero, idle.DesiredVelocity);
        Assert.True(sideways < 0.01f, $"the walker swerved {sideways} round a switched-off agent");
        Assert.Equal(18f, walker.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void An_agent_that_only_reports_its_desired_velocity_arrives_when_a_mover_follows_it()
    {
        NavMeshAgent? agent = null;
        HalfSpeedMover? mover = null;
        using var test = new TestScene(scene =>
        {
            scene.GetSystem<NavMesh>().Build([NavPolygon.FromCorners(new(0, 0, 0), new(10, 0, 2)), NavPolygon.FromCorners(new(8, 0, 2), new(10, 0, 10))]);
            agent = NavFixtures.Agent(new Vector3(1, 0, 1), speed: 1.35f);
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            mover = agent.GameObject.AddComponent<HalfSpeedMover>();
            mover.Enabled = false;
        });
        agent!.SetDestination(new Vector3(9, 0, 9));

        // Nobody moves the body: the agent keeps wanting to go, towards the inner corner first.
        test.Host.RunSeconds(1);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
        var towards = Vector3.Normalize(new Vector3(8, 0, 2) - new Vector3(1, 0, 1));
        Assert.True(Vector3.Dot(agent.DesiredVelocity, towards) > 1.3f, $"desired {agent.DesiredVelocity}");
        Assert.True(Vector3.Distance(agent.NextPosition, agent.Transform.Position) < 0.1f, "the agent's place stays with the body");

        mover!.Enabled = true;
        test.Host.RunSeconds(40);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(9, 0, 9)) < 0.2f, $"ended at {agent.Transform.Position}");
        Assert.True(agent.RemainingDistance < 0.2f);
    }

    [Fact]
    public void A_crowd_asking_at_once_gets_its_paths_a_few_per_frame()
    {
        var agents = new List<NavMeshAgent>();
        using var test = new TestScene(scene =>
        {
            var mesh = scene.GetSystem<NavMesh>();
            mesh.Build(NavFixtures.Blocks(8, 8));
            mesh.MaxPathsPerFrame = 4;
            for (int i = 0; i < 10; i++)
            {
                agents.Add(NavFixtures.Agent(new Vector3(1 + (i * 4), 0, 1)));
            }
        });
        foreach (var agent in agents)
        {
            Assert.True(agent.SetDestination(new Vector3(40, 0, 44)));
        }

        int[] pending = new int[3];
        for (int frame = 0; frame < 3; frame++)
        {
            test.Host.RunFrames(1);
            pending[frame] = agents.Count(a => a.PathPending);
        }

        Assert.Equal([6, 2, 0], pending);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
    }

    [Fact]
    public void Agents_walking_a_district_allocate_nothing_frame_to_frame()
    {
        var agents = new List<NavMeshAgent>();
        NavMesh? mesh = null;
        using var test = new TestScene(scene =>
        {
            mesh = scene.GetSystem<NavMesh>();
            mesh.Build(NavFixtures.Blocks(12, 12));
            for (int i = 0; i < 30; i++)
            {
                agents.Add(NavFixtures.Agent(new Vector3(1 + ((i % 6) * 12), 0, 1 + ((i / 6) * 12)), speed: 1.35f));
            }
        });
        test.Host.Runtime.DebugLines.Enabled = true;
        int seed = TestSeed.Pick(3);
        var random = new Random(seed);

        void Wander()
        {
            foreach (var agent in agents)
            {
                if (agent.DesiredVelocity.Length() < 0.1f && !agent.PathPending)
                {
                    agent.SetDestination(new Vector3((float)random.NextDouble() * 72, 0, (float)random.NextDouble() * 72));
                }
            }
        }

        for (int frame = 0; frame < 600; frame++)
        {
            Wander();
            mesh!.EarlyFrameStep(1f / 60f);
            mesh.LateFrameStep(1f / 60f);
            test.Host.Runtime.DebugLines.Clear();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 600; frame++)
        {
            Wander();
            mesh!.EarlyFrameStep(1f / 60f);
            mesh.LateFrameStep(1f / 60f);
            test.Host.Runtime.DebugLines.Clear();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 600 frames ({TestSeed.Repeat(seed)})");
    }

    /// <summary>Stands in for the character kit's mover: follows half the agent's desired velocity, as pedestrians do.</summary>
    private sealed class HalfSpeedMover : Component
    {
        private NavMeshAgent? _agent;

        protected internal override void Start() => _agent = GetComponent<NavMeshAgent>();

        protected internal override void Update()
        {
            if (_agent!.RemainingDistance > _agent.StoppingDistance)
            {
                Transform.Position += _agent.DesiredVelocity * 0.5f * Time.DeltaTime;
            }
        }
    }
}
