using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Rendering;

/// <summary>
/// Triangles with normals and texture coordinates, generated in code. The window uploads each mesh once;
/// many renderers share one mesh, which is what lets repeated objects be drawn in one instanced call.
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> UnitBox = new(() => CreateBox(Vector3.One));
    private static readonly Lazy<Mesh> UnitPlane = new(() => CreatePlane(1f, 1f));
    private static readonly Lazy<Mesh> UnitSphere = new(() => CreateSphere(0.5f, 16, 12));
    private static readonly Lazy<Mesh> UnitCylinder = new(() => CreateCylinder(0.5f, 1f, 16));
    private static readonly Lazy<Mesh> UnitCapsule = new(() => CreateCapsule(0.5f, 2f, 16, 6));

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
        : this(name, vertices, normals, uvs, indices, null, null)
    {
    }

    /// <summary>
    /// A mesh whose vertices carry their own look: <paramref name="tints"/> multiply the material's colour
    /// (alpha unused) and <paramref name="glows"/> add to its emission, so surfaces of many colours can share
    /// one mesh and one draw. Either may be null (white, no glow).
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? tints, float[]? glows)
        : this(name, vertices, normals, uvs, indices, tints, glows, null)
    {
    }

    /// <summary>
    /// As above, with per-vertex <paramref name="patterns"/>: parameters of a pattern the lighting program
    /// paints over the surface from its texture coordinates (see <see cref="FacadePattern"/>); zero is none.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? tints, float[]? glows, Vector4[]? patterns)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Tints = tints != null && tints.Length == vertices.Length ? tints : null;
        Glows = glows != null && glows.Length == vertices.Length ? glows : null;
        Patterns = patterns != null && patterns.Length == vertices.Length ? patterns : null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Three indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] Indices { get; }

    /// <summary>Per-vertex colour multiplied into the material's (null: white).</summary>
    public Color[]? Tints { get; }

    /// <summary>Per-vertex light given off, added to the material's emission (null: none).</summary>
    public float[]? Glows { get; }

    /// <summary>Per-vertex parameters of a painted pattern (null: none anywhere).</summary>
    public Vector4[]? Patterns { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>A slot the window backend uses to keep its uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A 1 × 1 × 1 box centred on the origin.</summary>
    public static Mesh Box => UnitBox.Value;

    /// <summary>A 1 × 1 plane facing up, centred on the origin.</summary>
    public static Mesh Plane => UnitPlane.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => UnitSphere.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    public static Mesh Cylinder => UnitCylinder.Value;

    /// <summary>A capsule of diameter 1 and height 2 along y, centred on the origin.</summary>
    public static Mesh Capsule => UnitCapsule.Value;

    public int TriangleCount => Indices.Length / 3;

    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face, chosen so that u × v points along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var center = n * h;
            var du = u * h;
            var dv = v * h;
            int start = b.Count;
            b.Add(center - du - dv, n, new Vector2(0, 0));
            b.Add(center + du - dv, n, new Vector2(1, 0));
            b.Add(center + du + dv, n, new Vector2(1, 1));
            b.Add(center - du + dv, n, new Vector2(0, 1));
            b.Quad(start, start + 1, start + 2, start + 3, n);
        }

        return b.Build("box");
    }

    public static Mesh CreatePlane(float width, float depth)
    {
        var b = new Builder();
        float hx = width / 2f;
        float hz = depth / 2f;
        b.Add(new Vector3(-hx, 0, -hz), Vector3.UnitY, new Vector2(0, 0));
        b.Add(new Vector3(hx, 0, -hz), Vector3.UnitY, new Vector2(1, 0));
        b.Add(new Vector3(hx, 0, hz), Vector3.UnitY, new Vector2(1, 1));
        b.Add(new Vector3(-hx, 0, hz), Vector3.UnitY, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3, Vector3.UnitY);
        return b.Build("plane");
    }

    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s;
                int c = a + segments + 1;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
        }

        return b.Build("sphere");
    }

    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add((n * radius) + new Vector3(0, -h, 0), n, new Vector2((float)s / segments, 0));
            b.Add((n * radius) + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.Triangle(a, a + 1, a + 3);
            b.Triangle(a, a + 3, a + 2);
        }

        Cap(b, radius, h, segments, Vector3.UnitY);
        Cap(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("cylinder");
    }

    public static Mesh CreateCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0f, (height / 2f) - radius);
        int rows = (capRings * 2) + 1;
        for (int r = 0; r <= rows; r++)
        {
            // The upper cap's rings, then the lower cap's; the seam between them is the straight side.
            bool upper = r <= capRings;
            float phi = upper ? MathF.PI / 2f * r / capRings : MathF.PI / 2f * (1f + ((float)(r - capRings - 1) / capRings));
            float offset = upper ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add((n * radius) + new Vector3(0, offset, 0), n, new Vector2((float)s / segments, (float)r / rows));
            }
        }

        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s;
                int c = a + segments + 1;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
        }

        return b.Build("capsule");
    }

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 normal)
    {
        int center = b.Count;
        b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            b.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), normal, new Vector2(0.5f + (MathF.Cos(theta) / 2f), 0.5f + (MathF.Sin(theta) / 2f)));
        }

        for (int s = 0; s < segments; s++)
        {
            b.Triangle(center, center + 1 + s, center + 2 + s, normal);
        }
    }

    /// <summary>Collects vertices and triangles; winds each triangle so its face points outwards.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];
        private readonly List<Color> _tints = [];
        private readonly List<float> _glows = [];
        private readonly List<Vector4> _patterns = [];
        private bool _looks;
        private bool _painted;

        public int Count => _vertices.Count;

        /// <summary>The colour vertices added from now on carry (see <see cref="Mesh.Tints"/>).</summary>
        public Color Tint { get; set; } = Color.White;

        /// <summary>The glow vertices added from now on carry (see <see cref="Mesh.Glows"/>).</summary>
        public float Glow { get; set; }

        /// <summary>The pattern vertices added from now on carry (see <see cref="Mesh.Patterns"/>).</summary>
        public Vector4 Pattern { get; set; }

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            _tints.Add(Tint);
            _glows.Add(Glow);
            _patterns.Add(Pattern);
            _looks |= Tint != Color.White || Glow != 0f;
            _painted |= Pattern != Vector4.Zero;
        }

        /// <summary>A triangle facing the way its vertices' normals point.</summary>
        public void Triangle(int a, int b, int c) => Triangle(a, b, c, _normals[a] + _normals[b] + _normals[c]);

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            if (Vector3.Dot(face, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        /// <summary>Appends another mesh moved by a matrix (for composing models into one mesh).</summary>
        public void Append(Mesh mesh, Matrix4x4 transform)
        {
            int start = Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                Add(Vector3.Transform(mesh.Vertices[i], transform), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)), mesh.Uvs[i]);
            }

            foreach (int index in mesh.Indices)
            {
                _indices.Add(start + index);
            }
        }

        /// <summary>A copy of what this builder holds so far, to build on separately (one form of a piece among several).</summary>
        public Builder Copy()
        {
            var copy = new Builder();
            copy.AppendAll(this);
            copy.Tint = Tint;
            copy.Glow = Glow;
            copy.Pattern = Pattern;
            return copy;
        }

        /// <summary>The corners of a box round every vertex so far (zero when there are none).</summary>
        public (Vector3 Min, Vector3 Max) Bounds()
        {
            if (_vertices.Count == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }

        /// <summary>Appends everything another builder holds, each vertex keeping its own tint, glow and pattern.</summary>
        public void AppendAll(Builder other)
        {
            int start = Count;
            _vertices.AddRange(other._vertices);
            _normals.AddRange(other._normals);
            _uvs.AddRange(other._uvs);
            _tints.AddRange(other._tints);
            _glows.AddRange(other._glows);
            _patterns.AddRange(other._patterns);
            _looks |= other._looks;
            _painted |= other._painted;
            foreach (int index in other._indices)
            {
                _indices.Add(start + index);
            }
        }

        /// <summary>The mesh so far; it carries per-vertex looks only if some vertex was given a tint or a glow.</summary>
        public Mesh Build(string name) => _looks || _painted
            ? new(name, [.. _vertices], [.. _normals], [.. _uvs], [.. _indices], [.. _tints], [.. _glows], _painted ? [.. _patterns] : null)
            : new(name, [.. _vertices], [.. _normals], [.. _uvs], [.. _indices]);
    }
}
