using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Navigation;

/// <summary>The navigation mesh's triangle edges as debug lines, coloured by area.</summary>
internal static class NavMeshDebugDraw
{
    /// <summary>Worked out once, when the debug lines are first shown.</summary>
    public static (Vector3 A, Vector3 B, Color Color)[] MakeEdges(NavMesh mesh)
    {
        var edges = new List<(Vector3, Vector3, Color)>(mesh.TriangleCount * 3);
        Span<Vector3> corners = stackalloc Vector3[3];
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var color = AreaColor(mesh.AreaOf(t));
            mesh.GetTriangle(t, out corners[0], out corners[1], out corners[2]);
            for (int e = 0; e < 3; e++)
            {
                int other = mesh.NeighbourOf(t, e);
                // A shared edge is drawn once, by the lower-numbered triangle; open edges in full strength.
                if (other >= 0 && other < t)
                {
                    continue;
                }

                edges.Add((corners[e], corners[(e + 1) % 3], other < 0 ? color : color * 0.6f));
            }
        }

        return edges.ToArray();
    }

    public static void DrawEdges(DebugLines lines, (Vector3 A, Vector3 B, Color Color)[] edges)
    {
        var lift = new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < edges.Length; i++)
        {
            var (a, b, color) = edges[i];
            lines.Line(a + lift, b + lift, color);
        }
    }

    /// <summary>A steady, well-spread colour per area number (golden-ratio hues).</summary>
    private static Color AreaColor(int area)
    {
        float hue = (0.55f + (area * 0.618034f)) % 1f;
        float h = hue * 6f;
        float f = h - MathF.Floor(h);
        float q = 1f - f;
        return ((int)h % 6) switch
        {
            0 => new Color(1f, f, 0f),
            1 => new Color(q, 1f, 0f),
            2 => new Color(0f, 1f, f),
            3 => new Color(0f, q, 1f),
            4 => new Color(f, 0f, 1f),
            _ => new Color(1f, 0f, q),
        };
    }
}
