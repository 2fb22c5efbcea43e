using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Rendering;

/// <summary>
/// Lines for whoever tunes the city (colliders, volumes, the navigation mesh). Systems add lines while
/// <see cref="Enabled"/> is on; the window draws and clears them every frame; the headless host just clears.
/// </summary>
public sealed class DebugLines
{
    private readonly List<(Vector3 A, Vector3 B, Color Color)> _lines = [];

    /// <summary>Switched with F3 in the window.</summary>
    public bool Enabled { get; set; }

    public IReadOnlyList<(Vector3 A, Vector3 B, Color Color)> Lines => _lines;

    public void Line(Vector3 a, Vector3 b, Color color)
    {
        if (Enabled)
        {
            _lines.Add((a, b, color));
        }
    }

    /// <summary>The twelve edges of a box given by its centre, half sizes and rotation.</summary>
    public void Box(Vector3 center, Vector3 halfSize, Quaternion rotation, Color color)
    {
        if (!Enabled)
        {
            return;
        }

        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -halfSize.X : halfSize.X, (i & 2) == 0 ? -halfSize.Y : halfSize.Y, (i & 4) == 0 ? -halfSize.Z : halfSize.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    _lines.Add((c[i], c[i | bit], color));
                }
            }
        }
    }

    /// <summary>Three rings around a sphere.</summary>
    public void Sphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled)
        {
            return;
        }

        const int Segments = 16;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments;
            float a1 = (i + 1) * MathF.Tau / Segments;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            _lines.Add((center + (new Vector3(c0, s0, 0) * radius), center + (new Vector3(c1, s1, 0) * radius), color));
            _lines.Add((center + (new Vector3(c0, 0, s0) * radius), center + (new Vector3(c1, 0, s1) * radius), color));
            _lines.Add((center + (new Vector3(0, c0, s0) * radius), center + (new Vector3(0, c1, s1) * radius), color));
        }
    }

    public void Clear() => _lines.Clear();
}
