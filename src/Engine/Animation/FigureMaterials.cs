using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Animation;

/// <summary>
/// One shared material per colour for the scene's figures, so a crowd dressed from a few colours draws in
/// a few instanced groups.
/// </summary>
public sealed class FigureMaterials : SceneSystem
{
    private readonly Dictionary<Color, Material> _byColor = [];

    public Material For(Color color)
    {
        if (!_byColor.TryGetValue(color, out var material))
        {
            material = new Material("figure " + ToHex(color), color);
            _byColor.Add(color, material);
        }

        return material;
    }

    private static string ToHex(Color c)
    {
        var bytes = Vector4.Clamp(c.ToVector4(), Vector4.Zero, Vector4.One) * 255f;
        return $"#{(int)MathF.Round(bytes.X):X2}{(int)MathF.Round(bytes.Y):X2}{(int)MathF.Round(bytes.Z):X2}";
    }
}

/// <summary>The few meshes a figure is made of beyond the engine's unit primitives; geometry only, shared by all.</summary>
internal static class FigureMeshes
{
    private static readonly Lazy<Mesh> SkirtMesh = new(() => CreateFrustum(0.6f, 1f, 20));

    private static readonly Lazy<Mesh> SmallSphereMesh = new(() => Mesh.CreateSphere(0.5f, 8, 6));
    private static readonly Lazy<Mesh> SmallCapsuleMesh = new(() => Mesh.CreateCapsule(0.5f, 2f, 6, 2));

    /// <summary>A unit sphere of few sides, for parts a few centimetres across (eyes, lips, ears).</summary>
    public static Mesh SmallSphere => SmallSphereMesh.Value;

    /// <summary>A unit capsule of few sides (as <see cref="Mesh.Capsule"/>), for fingers.</summary>
    public static Mesh SmallCapsule => SmallCapsuleMesh.Value;

    /// <summary>A flared tube from radius 0.6 at y = 0 down to radius 1 at y = -1, closed at the top.</summary>
    public static Mesh Skirt => SkirtMesh.Value;

    private static Mesh CreateFrustum(float topRadius, float bottomRadius, int segments)
    {
        var b = new Mesh.Builder();
        float slope = bottomRadius - topRadius;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            var radial = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            var normal = Vector3.Normalize(radial + new Vector3(0f, slope, 0f));
            b.Add(radial * topRadius, normal, new Vector2((float)s / segments, 1f));
            b.Add((radial * bottomRadius) - Vector3.UnitY, normal, new Vector2((float)s / segments, 0f));
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.Triangle(a, a + 1, a + 3);
            b.Triangle(a, a + 3, a + 2);
        }

        int center = b.Count;
        b.Add(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            b.Add(new Vector3(MathF.Cos(theta) * topRadius, 0f, MathF.Sin(theta) * topRadius), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        }

        for (int s = 0; s < segments; s++)
        {
            b.Triangle(center, center + 1 + s, center + 2 + s, Vector3.UnitY);
        }

        return b.Build("skirt");
    }
}
