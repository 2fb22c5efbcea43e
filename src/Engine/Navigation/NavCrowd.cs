using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// The agents walking on one navigation mesh: their path requests (a few worked out per frame), following
/// the paths, steering around each other and writing their places back to their objects.
/// </summary>
internal sealed class NavCrowd
{
    private readonly NavMesh _mesh;
    private readonly List<NavMeshAgent> _agents = [];
    // The triangles one step's move crosses; room for a long one, so a fast or far step grows nothing.
    private readonly List<int> _visited = new(64);
    private NavMeshAgent?[] _requests = new NavMeshAgent?[16];
    private int _requestHead;
    private int _requestCount;

    private readonly AgentNeighbours _neighbours;

    public NavCrowd(NavMesh mesh)
    {
        _mesh = mesh;
        _neighbours = new AgentNeighbours(_agents);
    }

    /// <summary>Agents switched on in this scene.</summary>
    public int Count => _agents.Count;

    /// <summary>One frame of walking for everyone: each stage runs for all agents before the next starts.</summary>
    public void Step(float dt)
    {
        int count = _agents.Count;
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            SyncAgent(_agents[i]);
        }

        ProcessRequests();
        _neighbours.Rebuild();
        for (int i = 0; i < count; i++)
        {
            PlanAgent(_agents[i]);
        }

        for (int i = 0; i < count; i++)
        {
            SteerAgent(i, _agents[i], dt);
        }

        for (int i = 0; i < count; i++)
        {
            _neighbours.Separate(i, _agents[i]);
        }

        for (int i = 0; i < count; i++)
        {
            FinishAgent(_agents[i], dt);
        }
    }

    /// <summary>The corners each agent is following, a little above the ground.</summary>
    public void DrawPaths(DebugLines lines)
    {
        var pathColor = new Color(1f, 0.85f, 0.1f);
        var raise = new Vector3(0f, 0.15f, 0f);
        for (int i = 0; i < _agents.Count; i++)
        {
            var path = _agents[i].CurrentPath;
            if (!_agents[i].HasPath)
            {
                continue;
            }

            for (int c = 1; c < path.CornerCount; c++)
            {
                lines.Line(path[c - 1] + raise, path[c] + raise, pathColor);
            }
        }
    }

    public void Clear()
    {
        _agents.Clear();
        Array.Clear(_requests);
        _requestCount = 0;
    }

    public void Add(NavMeshAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }

        agent.Slot = _agents.Count;
        _agents.Add(agent);
        agent.OnMesh = false;
        agent.MeshVersion = -1;
        SyncAgent(agent);
    }

    public void Remove(NavMeshAgent agent)
    {
        int slot = agent.Slot;
        if (slot < 0 || slot >= _agents.Count || _agents[slot] != agent)
        {
            agent.Slot = -1;
            return;
        }

        int last = _agents.Count - 1;
        if (slot != last)
        {
            _agents[slot] = _agents[last];
            _agents[slot].Slot = slot;
        }

        _agents.RemoveAt(last);
        agent.Slot = -1;
    }

    public void RequestPath(NavMeshAgent agent)
    {
        if (agent.Queued)
        {
            return;
        }

        if (_requestCount == _requests.Length)
        {
            var bigger = new NavMeshAgent?[_requests.Length * 2];
            for (int i = 0; i < _requestCount; i++)
            {
                bigger[i] = _requests[(_requestHead + i) % _requests.Length];
            }

            _requests = bigger;
            _requestHead = 0;
        }

        _requests[(_requestHead + _requestCount) % _requests.Length] = agent;
        _requestCount++;
        agent.Queued = true;
    }

    private void ProcessRequests()
    {
        int budget = _mesh.MaxPathsPerFrame;
        while (budget > 0 && _requestCount > 0)
        {
            var agent = _requests[_requestHead]!;
            _requests[_requestHead] = null;
            _requestHead = (_requestHead + 1) % _requests.Length;
            _requestCount--;
            agent.Queued = false;
            if (agent.Slot < 0 || !agent.PathPending)
            {
                continue;
            }

            budget--;
            agent.PathPending = false;
            if (!agent.OnMesh || !_mesh.SamplePosition(agent.DestinationPoint, _mesh.SnapDistance, agent.AreaMask, out var goal))
            {
                agent.HasPath = false;
                agent.Corridor.Clear();
                agent.CurrentPath.Clear();
                continue;
            }

            var status = _mesh.FindCorridor(agent.Triangle, agent.Position, goal.Triangle, goal.Position, agent.AreaMask, agent.Corridor, out var end);
            agent.DestinationPoint = goal.Position;
            agent.CorridorStart = 0;
            agent.PathEnd = end;
            agent.HasPath = true;
            agent.CurrentPath.Status = status;
        }
    }

    /// <summary>Takes the agent's place from its transform (a mover or a teleport may have moved it).</summary>
    private void SyncAgent(NavMeshAgent agent)
    {
        if (agent.MeshVersion != _mesh.Version)
        {
            bool wanted = agent.HasDestination && (agent.HasPath || agent.PathPending);
            agent.MeshVersion = _mesh.Version;
            agent.OnMesh = false;
            agent.Triangle = -1;
            agent.HasPath = false;
            agent.Corridor.Clear();
            agent.CurrentPath.Clear();
            if (wanted)
            {
                agent.PathPending = true;
                RequestPath(agent);
            }
        }

        if (_mesh.TriangleCount == 0)
        {
            return;
        }

        var place = agent.Transform.Position;
        if (!agent.OnMesh)
        {
            if (!_mesh.SamplePosition(place, _mesh.SnapDistance, agent.AreaMask, out var hit))
            {
                if (!agent.WarnedOffMesh)
                {
                    agent.WarnedOffMesh = true;
                    Log.Warning($"NavMeshAgent on '{agent.Name}' is not within {_mesh.SnapDistance} m of the navigation mesh at {place}.");
                }

                return;
            }

            agent.OnMesh = true;
            agent.Triangle = hit.Triangle;
            agent.Position = hit.Position;
            if (agent.UpdatePosition)
            {
                agent.Transform.Position = hit.Position;
            }

            return;
        }

        if (Vector3.DistanceSquared(place, agent.Position) > 1e-8f)
        {
            MoveAgentTo(agent, place, true);
        }
    }

    /// <summary>Moves the agent's mesh place over the surface and keeps its corridor in step.</summary>
    private void MoveAgentTo(NavMeshAgent agent, Vector3 target, bool mayJump)
    {
        int triangle = _mesh.MoveAlongSurface(agent.Triangle, agent.Position, target, agent.AreaMask, _visited, false, out var reached, out _);
        if (mayJump && NavGeometry.DistanceSquaredXZ(reached, target) > 0.25f &&
            _mesh.SamplePosition(target, _mesh.SnapDistance, agent.AreaMask, out var hit) &&
            Vector3.DistanceSquared(hit.Position, target) < Vector3.DistanceSquared(reached, target))
        {
            // Carried somewhere the surface does not lead (a teleport): start again from there.
            triangle = hit.Triangle;
            reached = hit.Position;
            _visited.Clear();
            _visited.Add(triangle);
        }

        agent.Triangle = triangle;
        agent.Position = reached;
        if (agent.HasPath && !FixCorridor(agent))
        {
            // Off the corridor altogether: ask for a fresh path, keep heading for the old corner meanwhile.
            agent.PathPending = true;
            RequestPath(agent);
        }
    }

    /// <summary>
    /// Lets the corridor start at the agent's triangle again after a move, using the triangles it
    /// passed through. False when none of them is on the corridor.
    /// </summary>
    private bool FixCorridor(NavMeshAgent agent)
    {
        var corridor = agent.Corridor;
        int start = agent.CorridorStart;
        int j;
        int k = -1;
        for (j = _visited.Count - 1; j >= 0; j--)
        {
            k = corridor.IndexOf(_visited[j], start);
            if (k >= 0)
            {
                break;
            }
        }

        if (k < 0)
        {
            return false;
        }

        int extra = _visited.Count - 1 - j;
        if (extra == 0)
        {
            agent.CorridorStart = k;
            return true;
        }

        if (k < extra)
        {
            corridor.RemoveRange(0, k);
            for (int q = 0; q < extra; q++)
            {
                corridor.Insert(0, 0);
            }

            k = extra;
        }

        for (int q = 0; q < extra; q++)
        {
            corridor[k - 1 - q] = _visited[j + 1 + q];
        }

        agent.CorridorStart = k - extra;
        return true;
    }

    /// <summary>How far a body moved by its own mover may be off the mesh before it is led back, and how hard.</summary>
    private const float StrayDistance = 0.15f;
    private const float StrayBackDistance = 0.05f;
    private const float StrayPull = 2f;

    /// <summary>Corners from the agent's place, remaining distance, and the velocity the path asks for.</summary>
    private void PlanAgent(NavMeshAgent agent)
    {
        agent.PreferredVelocity = Vector3.Zero;
        agent.Correction = Vector3.Zero;
        if (!agent.OnMesh || !agent.HasPath || agent.Corridor.Count == 0)
        {
            return;
        }

        var corners = agent.CurrentPath.CornerList;
        _mesh.StraightPath(agent.Position, agent.Corridor, agent.CorridorStart, agent.PathEnd, corners);
        float remaining = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            remaining += Vector3.Distance(corners[i - 1], corners[i]);
        }

        agent.Remaining = remaining;
        float toGo = remaining - agent.StoppingDistance;
        if (agent.IsStopped || agent.Speed <= 0f || toGo <= NavMeshAgent.ArriveDistance)
        {
            return;
        }

        var toCorner = corners[1] - agent.Position;
        toCorner.Y = 0f;
        float distance = toCorner.Length();
        if (distance < 1e-5f)
        {
            return;
        }

        float speed = agent.Speed;
        if (agent.AutoBraking && agent.Acceleration > 0f)
        {
            speed = MathF.Min(speed, MathF.Sqrt(2f * agent.Acceleration * toGo));
        }

        agent.PreferredVelocity = toCorner / distance * speed;
    }

    /// <summary>Adds steering around neighbours, accelerates towards the result and moves over the surface.</summary>
    private void SteerAgent(int index, NavMeshAgent agent, float dt)
    {
        if (!agent.OnMesh)
        {
            agent.DesiredVelocity = Vector3.Zero;
            agent.Velocity = Vector3.Zero;
            return;
        }

        var preferred = agent.PreferredVelocity;
        var desired = preferred;
        if (!agent.IsStopped && agent.Speed > 0f)
        {
            desired += _neighbours.Avoidance(index, agent, preferred);
            float limit = agent.Speed;
            float length = desired.Length();
            if (length > limit)
            {
                desired *= limit / length;
            }
        }

        agent.DesiredVelocity = desired;
        if (!agent.UpdatePosition && !agent.IsStopped && agent.Speed > 0f && preferred.LengthSquared() > 0f)
        {
            // A body moved by its own mover can be pushed off the walkway or cut a corner into a wall: what it is
            // told to do leads it back onto the mesh, where its path goes on from.
            // Once led back it is led all the way, not only to the edge of the allowance, where it would go
            // back and forth between the path's way and the way back.
            var stray = agent.Position - agent.Transform.Position;
            stray.Y = 0f;
            float strayed = stray.LengthSquared();
            agent.Straying = strayed > (agent.Straying ? StrayBackDistance * StrayBackDistance : StrayDistance * StrayDistance);
            if (agent.Straying)
            {
                var back = desired + (stray * StrayPull);
                float length = back.Length();
                agent.DesiredVelocity = length > agent.Speed ? back * (agent.Speed / length) : back;
            }
        }

        var velocity = agent.Acceleration > 0f ? MathX.MoveTowards(agent.Velocity, desired, agent.Acceleration * dt) : desired;
        var step = velocity * dt;
        float toGo = agent.HasPath ? agent.Remaining - agent.StoppingDistance : 0f;
        var corners = agent.CurrentPath;
        if (agent.HasPath && corners.CornerCount == 2 && step.Length() > toGo)
        {
            // Arriving: do not overshoot the end of the path.
            step = toGo > 0f ? Vector3.Normalize(step) * toGo : Vector3.Zero;
            velocity = dt > 0f ? step / dt : Vector3.Zero;
        }

        agent.Velocity = velocity;
        if (step.LengthSquared() > 0f)
        {
            MoveAgentTo(agent, agent.Position + step, false);
        }
    }

    /// <summary>Applies the push, writes the object's place and heading, and brings the remaining distance up to date.</summary>
    private void FinishAgent(NavMeshAgent agent, float dt)
    {
        if (!agent.OnMesh)
        {
            return;
        }

        if (agent.Correction.LengthSquared() > 0f)
        {
            MoveAgentTo(agent, agent.Position + agent.Correction, false);
        }

        if (agent.HasPath && agent.CurrentPath.CornerCount >= 2)
        {
            var corners = agent.CurrentPath.CornerList;
            float remaining = Vector3.Distance(agent.Position, corners[1]);
            for (int i = 2; i < corners.Count; i++)
            {
                remaining += Vector3.Distance(corners[i - 1], corners[i]);
            }

            agent.Remaining = remaining;
        }

        // Only a real move touches the transform, so standing agents do not look moved to renderers and physics.
        if (agent.UpdatePosition && Vector3.DistanceSquared(agent.Transform.Position, agent.Position) > 1e-10f)
        {
            agent.Transform.Position = agent.Position;
        }

        if (agent.UpdateRotation && dt > 0f)
        {
            var heading = agent.Velocity;
            heading.Y = 0f;
            if (heading.LengthSquared() > 0.01f)
            {
                var transform = agent.Transform;
                var target = MathX.LookRotation(heading);
                transform.Rotation = MathX.RotateTowards(transform.Rotation, target, agent.AngularSpeed * dt);
            }
        }
    }
}
