using System.Numerics;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// Who walks near whom in a crowd, filed in a grid rebuilt every frame, and the steering that comes of it:
/// turning aside from someone about to be walked into, and pushing apart those who overlap.
/// </summary>
internal sealed class AgentNeighbours
{
    /// <summary>Seconds ahead in which agents look for someone they are about to walk into.</summary>
    private const float AvoidanceHorizon = 3f;

    private readonly List<NavMeshAgent> _agents;

    // Neighbour grid over the agents, rebuilt each frame from their places at its start.
    private Vector3[] _agentPosition = new Vector3[16];
    private Vector3[] _agentVelocity = new Vector3[16];
    private int[] _agentCellX = new int[16];
    private int[] _agentCellZ = new int[16];
    private int[] _nextInCell = new int[16];
    private int[] _cellHead = new int[64];

    /// <summary>Works on the crowd's own list of agents; an agent's index is its place in that list.</summary>
    public AgentNeighbours(List<NavMeshAgent> agents) => _agents = agents;

    /// <summary>Files every agent by where it stands at the start of the frame, with a cell wide enough for its reach.</summary>
    public void Rebuild()
    {
        int count = _agents.Count;
        if (_agentPosition.Length < count)
        {
            int size = Math.Max(count, _agentPosition.Length * 2);
            _agentPosition = new Vector3[size];
            _agentVelocity = new Vector3[size];
            _agentCellX = new int[size];
            _agentCellZ = new int[size];
            _nextInCell = new int[size];
        }

        int buckets = _cellHead.Length;
        while (buckets < count * 2)
        {
            buckets *= 2;
        }

        if (buckets != _cellHead.Length)
        {
            _cellHead = new int[buckets];
        }

        Array.Fill(_cellHead, -1);

        // A cell wide enough that everyone an agent might steer around lies in its 3 x 3 block.
        float cell = 0.5f;
        for (int i = 0; i < count; i++)
        {
            var agent = _agents[i];
            _agentPosition[i] = agent.Position;
            _agentVelocity[i] = agent.Velocity;
            cell = MathF.Max(cell, (agent.Radius * 2.4f) + (agent.Speed * AvoidanceHorizon * 2f));
        }

        cell = MathF.Min(cell, 50f);
        int mask = buckets - 1;
        for (int i = 0; i < count; i++)
        {
            var p = _agentPosition[i];
            int x = (int)MathF.Floor(Math.Clamp(p.X / cell, -1e8f, 1e8f));
            int z = (int)MathF.Floor(Math.Clamp(p.Z / cell, -1e8f, 1e8f));
            _agentCellX[i] = x;
            _agentCellZ[i] = z;
            int bucket = CellHash(x, z) & mask;
            _nextInCell[i] = _cellHead[bucket];
            _cellHead[bucket] = i;
        }
    }

    private static int CellHash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    /// <summary>
    /// Steering away from neighbours: a push when they overlap, and a turn aside when the two are about
    /// to meet. Head-on, both turn to their own right, so two walkers pass instead of blocking.
    /// </summary>
    public Vector3 Avoidance(int index, NavMeshAgent agent, Vector3 preferred)
    {
        var steer = Vector3.Zero;
        var position = _agentPosition[index];
        int cx = _agentCellX[index];
        int cz = _agentCellZ[index];
        int mask = _cellHead.Length - 1;
        float speed = MathF.Max(agent.Speed, 0.5f);
        for (int z = cz - 1; z <= cz + 1; z++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                for (int other = _cellHead[CellHash(x, z) & mask]; other >= 0; other = _nextInCell[other])
                {
                    if (other == index || _agentCellX[other] != x || _agentCellZ[other] != z)
                    {
                        continue;
                    }

                    var them = _agents[other];
                    var otherPosition = _agentPosition[other];
                    if (MathF.Abs(otherPosition.Y - position.Y) > (agent.Height + them.Height) * 0.5f)
                    {
                        continue;
                    }

                    var offset = position - otherPosition;
                    offset.Y = 0f;
                    float distance = offset.Length();
                    float reach = agent.Radius + them.Radius;
                    if (distance < reach)
                    {
                        var away = distance > 1e-4f ? offset / distance : RightOf(preferred, index < other);
                        steer += away * (speed * (reach - distance) / reach);
                    }

                    var relative = preferred - _agentVelocity[other];
                    relative.Y = 0f;
                    float closing = relative.LengthSquared();
                    if (closing < 1e-6f)
                    {
                        continue;
                    }

                    float time = -Vector3.Dot(offset, relative) / closing;
                    if (time <= 0f || time >= AvoidanceHorizon)
                    {
                        continue;
                    }

                    var miss = offset + (relative * time);
                    float missDistance = miss.Length();
                    float margin = reach * 1.2f;
                    if (missDistance >= margin)
                    {
                        continue;
                    }

                    var aside = missDistance > 1e-3f * reach ? miss / missDistance : RightOf(preferred, index < other);
                    // Sooner meetings steer harder, but even a distant one starts the turn while it is still gentle.
                    steer += aside * (speed * (margin - missDistance) / margin * (1f - (0.5f * time / AvoidanceHorizon)));
                }
            }
        }

        return steer;
    }

    /// <summary>The walker's right-hand side, or a fixed side for someone standing.</summary>
    private static Vector3 RightOf(Vector3 heading, bool first)
    {
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-8f)
        {
            return first ? Vector3.UnitX : -Vector3.UnitX;
        }

        heading = Vector3.Normalize(heading);
        return new Vector3(heading.Z, 0f, -heading.X);
    }

    /// <summary>Pushes overlapping agents apart, each by its share, after everyone has moved.</summary>
    public void Separate(int index, NavMeshAgent agent)
    {
        if (!agent.OnMesh || !agent.UpdatePosition)
        {
            return;
        }

        var position = agent.Position;
        int cx = _agentCellX[index];
        int cz = _agentCellZ[index];
        int mask = _cellHead.Length - 1;
        var push = Vector3.Zero;
        for (int z = cz - 1; z <= cz + 1; z++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                for (int other = _cellHead[CellHash(x, z) & mask]; other >= 0; other = _nextInCell[other])
                {
                    if (other == index || _agentCellX[other] != x || _agentCellZ[other] != z)
                    {
                        continue;
                    }

                    var them = _agents[other];
                    if (!them.OnMesh || MathF.Abs(them.Position.Y - position.Y) > (agent.Height + them.Height) * 0.5f)
                    {
                        continue;
                    }

                    var offset = position - them.Position;
                    offset.Y = 0f;
                    float distance = offset.Length();
                    float overlap = agent.Radius + them.Radius - distance;
                    if (overlap <= 0f)
                    {
                        continue;
                    }

                    var away = distance > 1e-4f ? offset / distance : RightOf(agent.Velocity, index < other);
                    push += away * (overlap * (them.UpdatePosition ? 0.5f : 1f));
                }
            }
        }

        float limit = agent.Radius * 0.5f;
        float length = push.Length();
        agent.Correction = length > limit ? push * (limit / length) : push;
    }
}
