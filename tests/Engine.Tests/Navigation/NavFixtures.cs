using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;

namespace Korvastad.Engine.Tests.Navigation;

/// <summary>Walkways and agents the navigation tests share.</summary>
internal static class NavFixtures
{
    public const float Tile = 6f;

    /// <summary>
    /// A district of square pavement tiles, each its own polygon, with every fourth tile of every fourth
    /// row left out as a building to walk round.
    /// </summary>
    public static List<NavPolygon> Blocks(int columns, int rows)
    {
        var polygons = new List<NavPolygon>(columns * rows);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                if (x % 4 == 2 && z % 4 == 2)
                {
                    continue;
                }

                polygons.Add(NavPolygon.FromCorners(new Vector3(x * Tile, 0, z * Tile), new Vector3((x + 1) * Tile, 0, (z + 1) * Tile)));
            }
        }

        return polygons;
    }

    /// <summary>A straight corridor along x, from 0 to <paramref name="length"/>, centred on z = 0.</summary>
    public static NavPolygon Corridor(float length, float width) =>
        NavPolygon.FromCorners(new Vector3(0, 0, -width / 2), new Vector3(length, 0, width / 2));

    public static NavMeshAgent Agent(Vector3 position, float speed = 3.5f, string name = "walker")
    {
        var gameObject = new GameObject(name);
        gameObject.Transform.Position = position;
        var agent = gameObject.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return agent;
    }
}
