using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>What a ray found: where, the surface's outward normal, how far along the ray, and which collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider?.Transform;
}

/// <summary>Physics queries over the running scene's world.</summary>
public static class PhysicsQueries
{
    /// <summary>Every layer.</summary>
    public const uint AllLayers = uint.MaxValue;

    /// <summary>The running scene's gravity in m/s² (0, −9.81, 0 unless changed).</summary>
    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            var scene = Runtime.Current.Scenes.ActiveScene;
            if (scene != null)
            {
                scene.GetSystem<PhysicsWorld>().Gravity = value;
            }
        }
    }

    private static PhysicsWorld? World => Runtime.Current.Scenes.ActiveScene?.FindSystem<PhysicsWorld>();

    /// <summary>The nearest collider along a ray that starts outside it; triggers only when asked.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, uint layerMask = AllLayers, bool hitTriggers = false)
    {
        var world = World;
        if (world == null)
        {
            hit = default;
            return false;
        }

        return world.Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, out _, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = AllLayers, bool includeTriggers = false)
    {
        var world = World;
        if (world == null)
        {
            results.Clear();
            return 0;
        }

        return world.OverlapSphere(center, radius, results, layerMask, includeTriggers);
    }

    /// <summary>A layer mask holding the given layers.</summary>
    public static uint Layers(params int[] layers)
    {
        uint mask = 0;
        foreach (int layer in layers)
        {
            mask |= 1u << (layer & 31);
        }

        return mask;
    }
}
