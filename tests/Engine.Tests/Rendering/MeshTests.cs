/*
 * Checks how the mesh builder stores tint and glow per vertex. Both are settings on the builder
 * that apply to vertices added later, directly or through Append, and a mesh that never used them
 * has no such arrays at all.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void A_builders_tint_and_glow_go_with_the_vertices_added_after_them()
    {
        // Two surfaces in one mesh: a grey wall, then a lit window panel appended from a box.
        var builder = new Mesh.Builder { Tint = Color.Grey };
        builder.Add(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        builder.Add(Vector3.UnitX, Vector3.UnitY, Vector2.UnitX);
        builder.Add(Vector3.UnitZ, Vector3.UnitY, Vector2.UnitY);
        builder.Triangle(0, 1, 2);
        builder.Tint = Color.Yellow;
        // Glow is first set after three vertices exist, so those must come out as 0 and the array
        // still match the vertices one for one.
        builder.Glow = 0.85f;
        builder.Append(Mesh.Box, Matrix4x4.CreateTranslation(0f, 2f, 0f));

        var mesh = builder.Build("wall");

        Assert.Equal(3 + Mesh.Box.Vertices.Length, mesh.Tints!.Length);
        Assert.Equal([Color.Grey, Color.Grey, Color.Grey], mesh.Tints[..3]);
        Assert.All(mesh.Tints[3..], t => Assert.Equal(Color.Yellow, t));
        Assert.Equal([0f, 0f, 0f], mesh.Glows![..3]);
        Assert.All(mesh.Glows[3..], g => Assert.Equal(0.85f, g));
    }

    [Fact]
    public void A_mesh_nobody_tinted_carries_no_vertex_looks()
    {
        var builder = new Mesh.Builder();
        builder.Append(Mesh.Box, Matrix4x4.Identity);

        var mesh = builder.Build("plain");

        Assert.Null(mesh.Tints);
        Assert.Null(mesh.Glows);
        // Appending copies from the shared box, which must itself stay without tints.
        Assert.Null(Mesh.Box.Tints);
    }
}
