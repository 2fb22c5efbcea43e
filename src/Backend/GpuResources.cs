using Korvastad.Engine.Core;
using Raylib_cs;
using Color = Korvastad.Engine.Core.Color;

namespace Korvastad.Backend;

/// <summary>A mesh on the graphics card: one part per 65,535 vertices (raylib indexes with 16 bits).</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuResources owner, Raylib_cs.Mesh[] parts)
    {
        Owner = owner;
        Parts = parts;
    }

    public GpuResources Owner { get; }

    public Raylib_cs.Mesh[] Parts { get; }
}

/// <summary>A picture or a render target on the graphics card.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuResources owner)
    {
        Owner = owner;
    }

    public GpuResources Owner { get; }

    /// <summary>
    /// The picture to draw with; for a render target this is the target's own colour texture and is
    /// not unloaded separately.
    /// </summary>
    public Texture2D Texture { get; set; }

    public RenderTexture2D Target { get; set; }

    public bool IsTarget { get; set; }

    /// <summary>
    /// The engine texture's version when its pixels were last considered; not used for render
    /// targets.
    /// </summary>
    public int Version { get; set; }
}

/// <summary>
/// Uploads engine meshes and textures once and keeps them, keyed on the engine object's backend slot.
/// A slot filled by another window (an earlier one in the same process) is stale and uploaded again.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int MaxPartVertices = 65535;

    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];

    /// <summary>
    /// Returns the stored parts or uploads the mesh. Unlike Texture, a hit compares no version, so
    /// the first upload is what keeps being drawn.
    /// </summary>
    public GpuMesh Mesh(Korvastad.Engine.Rendering.Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh existing && existing.Owner == this)
        {
            return existing;
        }

        var uploaded = new GpuMesh(this, Upload(mesh));
        mesh.BackendHandle = uploaded;
        _meshes.Add(uploaded);
        return uploaded;
    }

    /// <summary>The picture of a texture with pixels, uploaded again whenever its version changes.</summary>
    public Texture2D Texture(Korvastad.Engine.Rendering.Texture texture)
    {
        // A texture without pixels is something a camera draws into, so its picture is that of the
        // render target, created here if drawing asks for it first.
        if (texture.Pixels == null)
        {
            return Target(texture).Texture;
        }

        // A handle made while the texture was still a render target does not count. It is replaced
        // below, and the old target stays in _textures until Dispose.
        if (texture.BackendHandle is GpuTexture existing && existing.Owner == this && !existing.IsTarget)
        {
            if (existing.Version != texture.Version)
            {
                // Recorded before the pixels are checked, so an array that is too short is passed
                // over once, not examined again on every draw.
                existing.Version = texture.Version;
                if (HasAllPixels(texture))
                {
                    fixed (byte* pixels = texture.Pixels)
                    {
                        Raylib.UpdateTexture(existing.Texture, pixels);
                    }
                }
            }

            return existing.Texture;
        }

        var gpu = new GpuTexture(this) { Version = texture.Version };
        if (HasAllPixels(texture))
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Log.Warning($"Texture '{texture.Name}' has {texture.Pixels.Length} bytes, not {texture.Width} × {texture.Height} × 4; it is drawn blank.");
            gpu.Texture = DefaultTexture;
        }

        // The blank fallback is stored as well, so the warning above is not repeated at each draw.
        texture.BackendHandle = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>The render target behind a texture with no pixels (a camera draws into it).</summary>
    public RenderTexture2D Target(Korvastad.Engine.Rendering.Texture texture)
    {
        if (texture.BackendHandle is GpuTexture existing && existing.Owner == this && existing.IsTarget)
        {
            return existing.Target;
        }

        // At least one pixel a side, so a texture of size 0 × 0 still gets a 1 × 1 target.
        var target = Raylib.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        var gpu = new GpuTexture(this) { IsTarget = true, Target = target, Texture = target.Texture };
        texture.BackendHandle = gpu;
        _textures.Add(gpu);
        return target;
    }

    /// <summary>The render target to draw into now, with its depth buffer (made again if it was let go).</summary>
    public RenderTexture2D DrawTarget(Korvastad.Engine.Rendering.Texture texture)
    {
        var target = Target(texture);
        if (target.Depth.Id != 0 || texture.BackendHandle is not GpuTexture gpu)
        {
            return target;
        }

        uint depth = Rlgl.LoadTextureDepth(target.Texture.Width, target.Texture.Height, true);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        target.Depth = new Texture2D { Id = depth, Width = target.Texture.Width, Height = target.Texture.Height, Mipmaps = 1 };
        gpu.Target = target;
        return target;
    }

    /// <summary>
    /// Lets a drawn-once target's depth buffer go: a picture taken once (the minimap's city) is only sampled
    /// afterwards, and its depth held as much memory as its colours (16 MB at 2048 pixels square).
    /// </summary>
    public void ReleaseTargetDepth(Korvastad.Engine.Rendering.Texture texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu || gpu.Owner != this || !gpu.IsTarget || gpu.Target.Depth.Id == 0 || !NativeGl.CanDeleteRenderbuffers)
        {
            return;
        }

        var target = gpu.Target;
        Rlgl.FramebufferAttach(target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        NativeGl.DeleteRenderbuffer(target.Depth.Id);
        target.Depth = default;
        gpu.Target = target;
    }

    /// <summary>
    /// Describes raylib's built-in white texel without loading anything. raylib owns that texture,
    /// so Dispose compares ids and leaves it alone.
    /// </summary>
    public static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Releases what the lists hold and empties them, so a second call finds nothing. Engine
    /// objects keep their handles; another GpuResources sees a different owner and uploads anew.
    /// </summary>
    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            foreach (var part in mesh.Parts)
            {
                Raylib.UnloadMesh(part);
            }
        }

        foreach (var texture in _textures)
        {
            if (texture.IsTarget)
            {
                Raylib.UnloadRenderTexture(texture.Target);
            }
            else if (texture.Texture.Id != Rlgl.GetTextureIdDefault())
            {
                Raylib.UnloadTexture(texture.Texture);
            }
        }

        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// Once the card has a part's vertices, raylib's own copy of them is dead weight (the engine's mesh keeps the
    /// original, and a part is never written again): a city's worth was tens of megabytes. The indices stay,
    /// as the draw calls take their presence to mean an indexed draw.
    /// </summary>
    private static void ReleaseUploadedCopies(ref Raylib_cs.Mesh part)
    {
        Raylib.MemFree(part.Vertices);
        Raylib.MemFree(part.Normals);
        Raylib.MemFree(part.TexCoords);
        Raylib.MemFree(part.Colors);
        Raylib.MemFree(part.Tangents);
        part.Vertices = null;
        part.Normals = null;
        part.TexCoords = null;
        part.Colors = null;
        part.Tangents = null;
    }

    /// <summary>
    /// Four bytes a pixel: a 4 × 4 picture needs at least 64 bytes, and a longer array is accepted.
    /// The size checks reject 0 × 0, which would otherwise pass with an empty array.
    /// </summary>
    private static bool HasAllPixels(Korvastad.Engine.Rendering.Texture texture) =>
        texture.Pixels != null && texture.Pixels.Length >= texture.Width * texture.Height * 4 && texture.Width > 0 && texture.Height > 0;

    /// <summary>
    /// Walks the triangles and gathers them into a part until the next one would bring in too many
    /// vertices, then starts another. Vertices shared across the border are copied into both parts.
    /// A mesh without triangles still yields one empty part.
    /// </summary>
    private static Raylib_cs.Mesh[] Upload(Korvastad.Engine.Rendering.Mesh mesh)
    {
        var parts = new List<Raylib_cs.Mesh>();
        // Maps a mesh vertex to its index in the current part, with -1 for not there yet; used is
        // the reverse map.
        var remap = new int[mesh.Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var triangles = new List<int>();
        var indices = mesh.Indices;
        // One or two indices left over at the end are ignored: 7 indices make 2 triangles.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // Counts the corners that would be new to this part, so a triangle is never split. At
            // 65,534 vertices one new corner still fits, while two would make 65,536 and close the
            // part.
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (remap[indices[t + k]] < 0)
                {
                    fresh++;
                }
            }

            if (used.Count + fresh > MaxPartVertices)
            {
                parts.Add(BuildPart(mesh, used, triangles));
                // Clears just the entries this part set, which is cheaper than refilling the whole
                // map for each part.
                foreach (int v in used)
                {
                    remap[v] = -1;
                }

                used.Clear();
                triangles.Clear();
            }

            // The world is left-handed, so a face counter-clockwise from outside turns clockwise on screen:
            // the winding is reversed here so the graphics card's back-face culling keeps the outside.
            AddCorner(indices[t], remap, used, triangles);
            AddCorner(indices[t + 2], remap, used, triangles);
            AddCorner(indices[t + 1], remap, used, triangles);
        }

        if (triangles.Count > 0 || parts.Count == 0)
        {
            parts.Add(BuildPart(mesh, used, triangles));
        }

        return [.. parts];
    }

    /// <summary>
    /// Adds one corner, giving the vertex the next free index at its first appearance. In an empty
    /// part the triangle 10, 11, 12 arrives as 10, 12, 11: used becomes 10, 12, 11 and the stored
    /// indices are 0, 1, 2.
    /// </summary>
    private static void AddCorner(int vertex, int[] remap, List<int> used, List<int> triangles)
    {
        if (remap[vertex] < 0)
        {
            remap[vertex] = used.Count;
            used.Add(vertex);
        }

        triangles.Add(remap[vertex]);
    }

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.5 becomes 128, 1 becomes 255, and brighter values
    /// stay at 255.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)((value * 255f) + 0.5f), 0, 255);

    private static Raylib_cs.Mesh BuildPart(Korvastad.Engine.Rendering.Mesh mesh, List<int> used, List<int> triangles)
    {
        int count = Math.Max(used.Count, 1);
        var part = new Raylib_cs.Mesh
        {
            VertexCount = used.Count,
            TriangleCount = triangles.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),

            // Every mesh gets the pattern attribute too (zero: none), so the lighting program never reads a missing one.
            Tangents = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(triangles.Count, 3) * sizeof(ushort))),
        };
        bool hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        bool hasUvs = mesh.Uvs.Length == mesh.Vertices.Length;
        var tints = mesh.Tints;
        var glows = mesh.Glows;
        var patterns = mesh.Patterns;
        for (int i = 0; i < used.Count; i++)
        {
            int source = used[i];
            var p = mesh.Vertices[source];
            var n = hasNormals ? mesh.Normals[source] : System.Numerics.Vector3.UnitY;
            var uv = hasUvs ? mesh.Uvs[source] : System.Numerics.Vector2.Zero;
            part.Vertices[(i * 3) + 0] = p.X;
            part.Vertices[(i * 3) + 1] = p.Y;
            part.Vertices[(i * 3) + 2] = p.Z;
            part.Normals[(i * 3) + 0] = n.X;
            part.Normals[(i * 3) + 1] = n.Y;
            part.Normals[(i * 3) + 2] = n.Z;

            // Our texture coordinates start at the bottom of a picture; the card's start at its top row.
            part.TexCoords[(i * 2) + 0] = uv.X;
            part.TexCoords[(i * 2) + 1] = 1f - uv.Y;

            // Every mesh gets colours, white when it has none, so the lighting program never reads a missing
            // attribute. Alpha holds one minus the glow: plain white means no glow of its own.
            var tint = tints != null ? tints[source] : Color.White;
            float glow = glows != null ? Math.Clamp(glows[source], 0f, 1f) : 0f;
            part.Colors[(i * 4) + 0] = ToByte(tint.R);
            part.Colors[(i * 4) + 1] = ToByte(tint.G);
            part.Colors[(i * 4) + 2] = ToByte(tint.B);
            part.Colors[(i * 4) + 3] = ToByte(1f - glow);
            var pattern = patterns != null ? patterns[source] : System.Numerics.Vector4.Zero;
            part.Tangents[(i * 4) + 0] = pattern.X;
            part.Tangents[(i * 4) + 1] = pattern.Y;
            part.Tangents[(i * 4) + 2] = pattern.Z;
            part.Tangents[(i * 4) + 3] = pattern.W;
        }

        for (int i = 0; i < triangles.Count; i++)
        {
            part.Indices[i] = (ushort)triangles[i];
        }

        Raylib.UploadMesh(ref part, false);
        ReleaseUploadedCopies(ref part);
        return part;
    }
}
