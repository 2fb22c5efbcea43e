using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Scenes.City;

/// <summary>Which object group a piece of static geometry belongs to; each group is its own scene object.</summary>
internal enum WorldPart
{
    /// <summary>Ground, roads, buildings, lamps and trees: always drawn (far ones by distance).</summary>
    City,

    /// <summary>Small street furniture a camera may stop drawing at a shorter distance.</summary>
    Props,

    /// <summary>The city's windows and doors, kept apart so a camera looking down can leave them out.</summary>
    Facade,

    /// <summary>Trees and street lamps, built in a full form and simpler ones that far chunks draw instead.</summary>
    Detailed,

    /// <summary>The hall under the city.</summary>
    Interior,

    /// <summary>The hall's lamps, switched on and off as one group by the doorways.</summary>
    InteriorLights,

    /// <summary>The garage room.</summary>
    Garage,
}

/// <summary>
/// One combined mesh ready to draw: which group, which map chunk, which surface. Simpler forms of a chunk
/// (<see cref="GeometryBatch.Detail"/> above 0) come as <see cref="Lods"/> of its full form, not as chunks of their own.
/// </summary>
internal sealed record MeshChunk(WorldPart Part, int ChunkX, int ChunkZ, Surface Surface, Mesh Mesh, MeshLod[]? Lods = null);

/// <summary>
/// Combines static geometry per group and map chunk into as few meshes as possible, so thousands of boxes
/// become a few hundred renderers. Opaque surfaces share one mesh per chunk, each vertex tinted with its
/// surface's colour and glow (software GL pays for every draw); see-through ones keep a mesh of their own.
/// Small chunks keep culling tight; a mesh is closed before it passes the vertex count a 16-bit index
/// buffer can address.
/// </summary>
internal sealed class GeometryBatch
{
    public const int MaxVertices = 60000;
    // Small enough that a view (and the minimap's small square) leaves most of the city's triangles out.
    public const float ChunkSize = 60f;

    private static readonly Lazy<Mesh> LowCylinder = new(() => Mesh.CreateCylinder(0.5f, 1f, 6));
    private static readonly Lazy<Mesh> LowSphere = new(() => Mesh.CreateSphere(0.5f, 8, 6));
    private static readonly Lazy<Mesh> RoundCylinder = new(() => Mesh.CreateCylinder(0.5f, 1f, 20));
    private static readonly Lazy<Mesh> HillSphere = new(() => Mesh.CreateSphere(0.5f, 14, 8));
    private static readonly Lazy<Mesh> PlainCylinder = new(() => Mesh.CreateCylinder(0.5f, 1f, 4));
    private static readonly Lazy<Mesh> PlainSphere = new(() => Mesh.CreateSphere(0.5f, 6, 4));
    private static readonly Lazy<Mesh> RoughSphere = new(() => Mesh.CreateSphere(0.5f, 4, 3));

    /// <summary>
    /// Beyond these distances from a chunk (to the nearest point of its bounds) its simpler forms are drawn:
    /// far enough that a tree there is a few dozen pixels tall, then a dozen.
    /// </summary>
    public static readonly float[] DetailDistances = [60f, 160f];

    private readonly Dictionary<(WorldPart Part, int Cx, int Cz, Surface Surface, int Detail), List<Mesh.Builder>> _builders = [];

    public WorldPart Part { get; set; } = WorldPart.City;

    /// <summary>Which form pieces added now belong to: 0 the full one, then each simpler one in turn.</summary>
    public int Detail { get; set; }

    /// <summary>The trunk and crown a tree has in each form, full first; a null is left out of that form.</summary>
    public static Mesh?[] TrunkForms => [TrunkMesh, PlainCylinder.Value, null];

    public static Mesh?[] CrownForms => [CrownMesh, PlainSphere.Value, RoughSphere.Value];

    /// <summary>A lamp's post, and the small boxes (its foot, its arm) that the farthest form leaves out.</summary>
    public static Mesh?[] PostForms => [TrunkMesh, PlainCylinder.Value, PlainCylinder.Value];

    public static Mesh?[] NearBoxForms => [Mesh.Box, Mesh.Box, null];

    public static Mesh?[] BoxForms => [Mesh.Box, Mesh.Box, Mesh.Box];

    public static Mesh?[] GlobeForms => [CrownMesh, PlainSphere.Value, RoughSphere.Value];

    /// <summary>
    /// The same forms as levels of detail of a piece drawn on its own (a street prop that can fall), switching
    /// at the chunks' distances; null when every form is the full one.
    /// </summary>
    public static MeshLod[]? LodsOf(Mesh?[] forms)
    {
        var lods = new List<MeshLod>();
        for (int d = 1; d < forms.Length && d <= DetailDistances.Length; d++)
        {
            if (forms[d] != forms[d - 1])
            {
                lods.Add(new MeshLod(DetailDistances[d - 1], forms[d]));
            }
        }

        return lods.Count > 0 ? [.. lods] : null;
    }

    public static Mesh TrunkMesh => LowCylinder.Value;

    public static Mesh CrownMesh => LowSphere.Value;

    public static Mesh BasinMesh => RoundCylinder.Value;

    public static Mesh HillMesh => HillSphere.Value;

    public int TriangleCount { get; private set; }

    public void Box(Surface surface, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(center);
        Append(surface, Mesh.Box, transform, center);
    }

    /// <summary>A box given by its ground rectangle and its bottom and top heights.</summary>
    public void Slab(Surface surface, RectXZ rect, float bottom, float top) =>
        Box(surface, new Vector3(rect.CenterX, (bottom + top) / 2f, rect.CenterZ), new Vector3(rect.Width, top - bottom, rect.Depth));

    /// <summary>A piece in each of its forms (see <see cref="Detail"/>): the full mesh first, then the simpler ones.</summary>
    public void Scaled(Surface surface, ReadOnlySpan<Mesh?> forms, Vector3 center, Vector3 scale, float yaw = 0f)
    {
        int detail = Detail;
        for (int d = 0; d < forms.Length; d++)
        {
            if (forms[d] is { } form)
            {
                Detail = d;
                Scaled(surface, form, center, scale, yaw);
            }
        }

        Detail = detail;
    }

    public void Scaled(Surface surface, Mesh mesh, Vector3 center, Vector3 scale, float yaw = 0f)
    {
        var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(center);
        Append(surface, mesh, transform, center);
    }

    /// <summary>A flat rectangle facing up, for markings, lawns and paths laid on a surface.</summary>
    public void Decal(Surface surface, RectXZ rect, float height)
    {
        var b = Builder(surface, rect.Center(height), 4);
        int start = b.Count;
        b.Add(new Vector3(rect.MinX, height, rect.MinZ), Vector3.UnitY, new Vector2(0, 0));
        b.Add(new Vector3(rect.MaxX, height, rect.MinZ), Vector3.UnitY, new Vector2(1, 0));
        b.Add(new Vector3(rect.MaxX, height, rect.MaxZ), Vector3.UnitY, new Vector2(1, 1));
        b.Add(new Vector3(rect.MinX, height, rect.MaxZ), Vector3.UnitY, new Vector2(0, 1));
        b.Quad(start, start + 1, start + 2, start + 3, Vector3.UnitY);
        TriangleCount += 2;
    }

    /// <summary>A flat rectangle facing down, seen from below (a ceiling over a room).</summary>
    public void Overhead(Surface surface, RectXZ rect, float height)
    {
        var b = Builder(surface, rect.Center(height), 4);
        int start = b.Count;
        var down = -Vector3.UnitY;
        b.Add(new Vector3(rect.MinX, height, rect.MinZ), down, new Vector2(0, 0));
        b.Add(new Vector3(rect.MaxX, height, rect.MinZ), down, new Vector2(1, 0));
        b.Add(new Vector3(rect.MaxX, height, rect.MaxZ), down, new Vector2(1, 1));
        b.Add(new Vector3(rect.MinX, height, rect.MaxZ), down, new Vector2(0, 1));
        b.Quad(start, start + 1, start + 2, start + 3, down);
        TriangleCount += 2;
    }

    /// <summary>A flat upright rectangle facing <paramref name="normal"/> (a window or a door on a wall).</summary>
    public void Panel(Surface surface, Vector3 center, Vector3 normal, float width, float height)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * (width / 2f);
        var up = new Vector3(0f, height / 2f, 0f);
        var part = Part;
        if (part == WorldPart.City)
        {
            Part = WorldPart.Facade;
        }

        var b = Builder(surface, center, 4);
        Part = part;
        int start = b.Count;
        b.Add(center - right - up, normal, new Vector2(0, 0));
        b.Add(center + right - up, normal, new Vector2(1, 0));
        b.Add(center + right + up, normal, new Vector2(1, 1));
        b.Add(center - right + up, normal, new Vector2(0, 1));
        b.Quad(start, start + 1, start + 2, start + 3, normal);
        TriangleCount += 2;
    }

    /// <summary>
    /// A wall whose windows and door the lighting program paints: one upright rectangle from
    /// <paramref name="start"/> to <paramref name="end"/> along its foot, facing <paramref name="normal"/>,
    /// its texture coordinates in metres along the wall and up from its foot.
    /// </summary>
    public void PaintedWall(Surface surface, Vector3 start, Vector3 end, float height, Vector3 normal, FacadePattern pattern)
    {
        var b = Builder(surface, (start + end) / 2f, 4);
        float length = Vector3.Distance(start, end);
        var up = new Vector3(0f, height, 0f);
        b.Pattern = pattern.Pack();
        int first = b.Count;
        b.Add(start, normal, new Vector2(0f, 0f));
        b.Add(end, normal, new Vector2(length, 0f));
        b.Add(end + up, normal, new Vector2(length, height));
        b.Add(start + up, normal, new Vector2(0f, height));
        b.Quad(first, first + 1, first + 2, first + 3, normal);
        b.Pattern = Vector4.Zero;
        TriangleCount += 2;
    }

    /// <summary>A gable roof over a rectangle, its ridge along x (or along z), from the eaves up to the ridge.</summary>
    public void GableRoof(Surface surface, RectXZ rect, float eaves, float ridge, bool ridgeAlongX)
    {
        var b = Builder(surface, rect.Center(eaves), 18);
        Vector3 P(float x, float y, float z) => new(x, y, z);
        Vector3 a0, a1, a2, a3, r0, r1;
        if (ridgeAlongX)
        {
            a0 = P(rect.MinX, eaves, rect.MinZ);
            a1 = P(rect.MaxX, eaves, rect.MinZ);
            a2 = P(rect.MaxX, eaves, rect.MaxZ);
            a3 = P(rect.MinX, eaves, rect.MaxZ);
            r0 = P(rect.MinX, ridge, rect.CenterZ);
            r1 = P(rect.MaxX, ridge, rect.CenterZ);
            Face(b, [a0, a1, r1, r0]);
            Face(b, [a2, a3, r0, r1]);
            Face(b, [a0, r0, a3]);
            Face(b, [a1, a2, r1]);
        }
        else
        {
            a0 = P(rect.MinX, eaves, rect.MinZ);
            a1 = P(rect.MinX, eaves, rect.MaxZ);
            a2 = P(rect.MaxX, eaves, rect.MaxZ);
            a3 = P(rect.MaxX, eaves, rect.MinZ);
            r0 = P(rect.CenterX, ridge, rect.MinZ);
            r1 = P(rect.CenterX, ridge, rect.MaxZ);
            Face(b, [a0, a1, r1, r0]);
            Face(b, [a2, a3, r0, r1]);
            Face(b, [a0, r0, a3]);
            Face(b, [a1, a2, r1]);
        }

        TriangleCount += 6;

        void Face(Mesh.Builder builder, Vector3[] corners)
        {
            var centre = rect.Center((eaves + ridge) / 2f);
            var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            var faceCentre = Vector3.Zero;
            foreach (var c in corners)
            {
                faceCentre += c;
            }

            faceCentre /= corners.Length;
            if (Vector3.Dot(normal, faceCentre - centre) < 0f)
            {
                normal = -normal;
            }

            int start = builder.Count;
            for (int i = 0; i < corners.Length; i++)
            {
                builder.Add(corners[i], normal, new Vector2(i & 1, i >> 1));
            }

            builder.Triangle(start, start + 1, start + 2, normal);
            if (corners.Length == 4)
            {
                builder.Triangle(start, start + 2, start + 3, normal);
            }
        }
    }

    public void Append(Surface surface, Mesh mesh, Matrix4x4 transform, Vector3 anchor)
    {
        Builder(surface, anchor, mesh.Vertices.Length).Append(mesh, transform);
        if (Detail == 0)
        {
            TriangleCount += mesh.TriangleCount;
        }
    }

    public List<MeshChunk> Build()
    {

        MergeDetailedIntoCity();
        var chunks = new List<MeshChunk>();
        foreach (var ((part, cx, cz, surface, detail), builders) in _builders)
        {
            if (detail != 0)
            {
                continue;
            }

            for (int i = 0; i < builders.Count; i++)
            {
                string name = $"{part}_{cx}_{cz}_{surface}_{i}".ToLowerInvariant();
                chunks.Add(new MeshChunk(part, cx, cz, surface, builders[i].Build(name), Lods(part, cx, cz, surface, i, name)));
            }
        }

        return chunks;
    }

    /// <summary>
    /// Each draw costs software GL as much as many triangles: where a chunk's trees and lamps fit in its city
    /// mesh, every form of the city chunk is the city geometry with that form of them, one draw.
    /// </summary>
    private void MergeDetailedIntoCity()
    {
        var detailed = new List<(int Cx, int Cz)>();
        foreach (var key in _builders.Keys)
        {
            if (key.Part == WorldPart.Detailed && key.Detail == 0 && key.Surface == Surface.Tinted)
            {
                detailed.Add((key.Cx, key.Cz));
            }
        }

        foreach (var (cx, cz) in detailed)
        {
            var cityKey = (WorldPart.City, cx, cz, Surface.Tinted, 0);
            if (!_builders.TryGetValue(cityKey, out var city) || city.Count != 1)
            {
                continue;
            }

            var forms = new List<Mesh.Builder>[DetailDistances.Length + 1];
            int largest = 0;
            bool single = true;
            for (int d = 0; d < forms.Length; d++)
            {
                forms[d] = _builders.TryGetValue((WorldPart.Detailed, cx, cz, Surface.Tinted, d), out var list) ? list : [];
                single &= forms[d].Count <= 1;
                largest = Math.Max(largest, forms[d].Count == 1 ? forms[d][0].Count : 0);
            }

            // A chunk whose city mesh reaches far past it (a long road, a hill) would judge its trees' distance
            // by that reach and keep them in full far too long: those keep their trees apart, at a draw's cost.
            var (min, max) = city[0].Bounds();
            bool compact = max.X - min.X <= ChunkSize * 1.5f && max.Z - min.Z <= ChunkSize * 1.5f;
            if (!single || !compact || city[0].Count + largest > MaxVertices)
            {
                continue;
            }

            var plain = city[0];
            for (int d = 0; d < forms.Length; d++)
            {
                var merged = d == forms.Length - 1 ? plain : plain.Copy();
                if (forms[d].Count == 1)
                {
                    merged.AppendAll(forms[d][0]);
                }

                _builders[(WorldPart.City, cx, cz, Surface.Tinted, d)] = [merged];
                _builders.Remove((WorldPart.Detailed, cx, cz, Surface.Tinted, d));
            }
        }
    }

    private MeshLod[]? Lods(WorldPart part, int cx, int cz, Surface surface, int index, string name)
    {
        MeshLod[]? lods = null;
        for (int d = 1; d <= DetailDistances.Length; d++)
        {
            // A simpler form split at other vertex counts than the full one pairs up by position in the list;
            // where it has no counterpart the chunk is left out at that distance.
            Mesh? form = _builders.TryGetValue((part, cx, cz, surface, d), out var list) && index < list.Count ? list[index].Build($"{name}_lod{d}") : null;
            lods ??= new MeshLod[DetailDistances.Length];
            lods[d - 1] = new MeshLod(DetailDistances[d - 1], form);
        }

        return _builders.ContainsKey((part, cx, cz, surface, 1)) ? lods : null;
    }

    private Mesh.Builder Builder(Surface surface, Vector3 anchor, int vertices)
    {
        bool chunked = Part is WorldPart.City or WorldPart.Props or WorldPart.Facade or WorldPart.Detailed;
        int cx = chunked ? (int)MathF.Floor((anchor.X - CityLayout.GroundArea.MinX) / ChunkSize) : 0;
        int cz = chunked ? (int)MathF.Floor((anchor.Z - CityLayout.GroundArea.MinZ) / ChunkSize) : 0;
        var (color, emission, transparent) = CityMaterials.Look(surface);
        var key = (Part, cx, cz, transparent ? surface : Surface.Tinted, Detail);
        if (!_builders.TryGetValue(key, out var list))
        {
            list = [new Mesh.Builder()];
            _builders[key] = list;
        }

        if (list[^1].Count + vertices > MaxVertices)
        {
            list.Add(new Mesh.Builder());
        }

        var builder = list[^1];
        builder.Tint = transparent ? Color.White : color with { A = 1f };
        builder.Glow = transparent ? 0f : emission;
        return builder;
    }
}
