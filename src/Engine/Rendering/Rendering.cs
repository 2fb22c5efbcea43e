using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Rendering;

/// <summary>How a surface looks: a colour, optionally a picture, optionally glowing (lit windows, lamps).</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting (0 = none).</summary>
    public float Emission { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>Drawn after opaque surfaces with its alpha (tinted glass).</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// How much of the sky a glossy surface mirrors (0 = none): most toward the top of each face (its v
    /// coordinate), so a dark window reads as glass with the sky on it and not as a hole.
    /// </summary>
    public float Sheen { get; set; }

    public Material Clone() => new(Name, Color) { Emission = Emission, Texture = Texture, Transparent = Transparent, Sheen = Sheen };
}

/// <summary>A picture made in code (pixels, RGBA bytes) or a render target; the window uploads it.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes; null for a render target.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Bumped when the pixels change so the window uploads them again.</summary>
    public int Version { get; set; }

    public object? BackendHandle { get; set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _ownMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material shared with every renderer that uses it; changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made on first use so the change stays here.</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial == null)
            {
                _ownMaterial = (SharedMaterial ?? new Material("default", Color.White)).Clone();
                SharedMaterial = _ownMaterial;
            }

            return _ownMaterial;
        }

        set
        {
            _ownMaterial = value;
            SharedMaterial = value;
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Simpler forms of the mesh for farther away, nearest first: beyond a level's distance (from the camera to
    /// the nearest point of the mesh's bounding sphere; shortened at low quality like every draw distance) its
    /// mesh is drawn instead, or nothing when that mesh is null. Opaque surfaces only; set it before the
    /// renderer is enabled, or assign a new array to change it.
    /// </summary>
    public MeshLod[]? Lods { get; set; }

    internal int RenderSlot { get; set; } = -1;

    /// <summary>The world matrix this frame draws it at: between the last two physics states of the body it rides on.</summary>
    public Matrix4x4 DrawnWorld { get; internal set; } = Matrix4x4.Identity;

    // The body found above this renderer, with its transform's version and body stamp then.
    internal Physics.Rigidbody? MotionBody;

    internal int MotionVersion = int.MinValue;

    internal int MotionStamp = -1;

    /// <summary>The transform's version when the sun's pass last looked, and the frame it last saw it change.</summary>
    internal int ShadowVersion { get; set; } = -1;

    internal long ShadowMovedFrame { get; set; }

    /// <summary>Whether the sun's picture of still things holds this caster (or left it out as outside its square).</summary>
    internal ShadowBake ShadowBaked { get; set; }

    /// <summary>The mesh and material this renderer was counted under when it joined the render world.</summary>
    internal Mesh? GroupMesh { get; set; }

    internal Material? GroupMaterial { get; set; }

    internal MeshLod[]? GroupLods { get; set; }

    /// <summary>Its group keeps room for it while it is put away (<see cref="RenderWorld.KeepRoomFor"/>).</summary>
    internal bool RoomKept { get; set; }

    /// <summary>Its group counts it among those that may be drawn at once, from its first showing until it is destroyed.</summary>
    internal bool RoomCounted { get; set; }

    /// <summary>Seen by at least one enabled camera in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Centre and radius of a sphere around the mesh in the world, for culling.</summary>
    public (Vector3 Center, float Radius) WorldBoundingSphere()
    {
        if (Mesh == null)
        {
            return (Transform.Position, 0f);
        }

        var local = (Mesh.BoundsMin + Mesh.BoundsMax) / 2f;
        var extent = (Mesh.BoundsMax - Mesh.BoundsMin) / 2f;
        var scale = Transform.LossyScale;
        float radius = (extent * Vector3.Abs(scale)).Length();
        return (Transform.TransformPoint(local), radius);
    }

    internal void SetVisible(bool visible) => IsVisible = visible;

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable()
    {
        GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);
        IsVisible = false;
    }

    protected internal override void OnDestroy() => GameObject.Scene.FindSystem<RenderWorld>()?.Retire(this);
}

/// <summary>One level of detail: beyond <paramref name="Distance"/> metres, <paramref name="Mesh"/> is drawn (null: nothing).</summary>
public readonly record struct MeshLod(float Distance, Mesh? Mesh);

/// <summary>A point of view the window draws from, into the window or into a texture (the minimap).</summary>
public sealed class Camera : Component
{
    public const int LayerCount = 32;

    /// <summary>The object that carries the camera the world is seen through, and the kits' cameras on foot and at the wheel.</summary>
    public const string MainObjectName = "Main Camera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Per layer, how far objects on it are still drawn (0 means the far clip).</summary>
    public float[] LayerCullDistances { get; } = new float[LayerCount];

    /// <summary>Cameras draw in order of depth; the highest draws last (on top).</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 50f;

    public Color Background { get; set; } = new(0.53f, 0.72f, 0.9f);

    /// <summary>Draw into this texture instead of the window (the minimap).</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>
    /// How the window's view differs from where the camera stands this frame: the motion of what it follows
    /// between the last physics step and the drawn moment. The camera itself stands where the game's state puts
    /// it, so everything that asks where it is or what it sees (culling included) gets the same answer in a
    /// window and headless; only the picture is moved.
    /// </summary>
    public Matrix4x4 DrawnCorrection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The frame <see cref="DrawnCorrection"/> was set for; on any other frame the view is the camera's own.</summary>
    public long DrawnCorrectionFrame { get; private set; } = -1;

    /// <summary>Moves this frame's picture by <paramref name="correction"/> (see <see cref="DrawnCorrection"/>).</summary>
    public void SetDrawnCorrection(Matrix4x4 correction, long frame)
    {
        DrawnCorrection = correction;
        DrawnCorrectionFrame = frame;
    }

    /// <summary>A camera drawing into a texture redraws it every this many frames (a minimap need not keep up with 60).</summary>
    public int RenderInterval { get; set; } = 1;

    /// <summary>
    /// A camera drawing into a texture draws only in the frame after <see cref="RequestRender"/> (a picture of
    /// something that does not move, such as the city's map), instead of every <see cref="RenderInterval"/> frames.
    /// Until then it costs nothing, not even culling.
    /// </summary>
    public bool RenderOnRequest { get; set; }

    /// <summary>Asks a camera that renders on request for one picture, taken this frame.</summary>
    public void RequestRender() => RenderRequested = true;

    /// <summary>A picture was asked for and not yet taken.</summary>
    public bool RenderRequested { get; internal set; }

    /// <summary>Stretches the distances at which this camera switches to simpler meshes (a one-off map picture wants the full ones).</summary>
    public float LodScale { get; set; } = 1f;

    /// <summary>Which layers this camera sees (bit per layer).</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>What the camera paints before the scene: the sky, or just its background colour.</summary>
    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>The enabled camera tagged "MainCamera" in the running scene.</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Runtime.Current.Scenes.ActiveScene;
            if (scene == null)
            {
                return null;
            }

            foreach (var gameObject in scene.Objects)
            {
                if (gameObject.Tag == Tags.MainCamera && gameObject.ActiveInHierarchy)
                {
                    var camera = gameObject.GetComponent<Camera>();
                    if (camera != null && camera.Enabled)
                    {
                        return camera;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Where a world point lands in this camera's picture of the given aspect: x and y from 0 to 1 from the
    /// bottom left (outside that range when off the picture). False for a point behind the camera, which has
    /// no place in the picture. Allocates nothing, so labels over the world can follow it every frame.
    /// </summary>
    public bool WorldToViewport(Vector3 world, float aspect, out Vector2 viewport)
    {
        var transform = Transform;
        var relative = Vector3.Transform(world - transform.Position, Quaternion.Conjugate(transform.Rotation));
        var clip = Vector4.Transform(new Vector4(relative, 1f), CameraView.ProjectionFor(this, aspect));
        if (clip.W <= 1e-5f || relative.Z <= NearClip)
        {
            viewport = default;
            return false;
        }

        viewport = new Vector2((clip.X / clip.W * 0.5f) + 0.5f, (clip.Y / clip.W * 0.5f) + 0.5f);
        return true;
    }

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);
}

/// <summary>What a camera paints behind the scene.</summary>
public enum CameraClear
{
    /// <summary>A sky fading from the fog colour at the horizon to the sky colour overhead.</summary>
    Sky,

    /// <summary>The camera's background colour (minimap, interiors with no windows).</summary>
    SolidColor,
}

/// <summary>The sun: one directional light per scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in the world.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>
    /// Whether the sun casts shadows at high quality. Off where the sun stands for light that has no one
    /// direction (a hall lit by its own lamps), so nothing there is darkened by a ceiling the sun cannot see past.
    /// </summary>
    public bool CastsShadows { get; set; } = true;

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);
}

/// <summary>
/// A lamp: light from a point that fades to nothing at <see cref="Range"/>, added to the surfaces near it
/// (the hall's ceiling lamps). Only the few lamps nearest the camera are drawn with.
/// </summary>
public sealed class LampLight : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres from the lamp at which its light is gone.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);
}

/// <summary>
/// A soft dark disc on the ground under its object (a car, a person), drawn when the view has no sun shadows:
/// at low quality, and indoors. The disc lies at the object's own height, which is where its feet or wheels stand.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Half the disc's size along the object's right and forward, in metres.</summary>
    public Vector2 Size { get; set; } = new(0.45f, 0.45f);

    /// <summary>How dark the disc's middle is (0 to 1).</summary>
    public float Darkness { get; set; } = 0.45f;

    /// <summary>Lifted this far over the object's origin so the ground does not cover it.</summary>
    public float Lift { get; set; } = 0.04f;

    /// <summary>Where the disc's middle is in the object's own space (a car's root rides above its wheels).</summary>
    public Vector3 Offset { get; set; }

    private bool _roomKept;

    protected internal override void Awake() => KeepRoom();

    protected internal override void PrepareAhead() => KeepRoom();

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);

    protected internal override void OnDestroy()
    {
        if (_roomKept)
        {
            _roomKept = false;
            GameObject.Scene.FindSystem<RenderWorld>()?.KeepRoomForBlob(-1);
        }
    }

    private void KeepRoom()
    {
        if (!_roomKept)
        {
            _roomKept = true;
            GameObject.Scene.GetSystem<RenderWorld>().KeepRoomForBlob(1);
        }
    }
}

/// <summary>Scene-wide look: ambient light, fog and sky.</summary>
public static class RenderSettings
{
    /// <summary>The running scene's ambient grey (m, m, m, 1).</summary>
    public static Color AmbientLight
    {
        get
        {
            var v = SceneLoader.Active?.AmbientLight ?? Vector4.One;
            return new Color(v.X, v.Y, v.Z, v.W);
        }

        set
        {
            if (SceneLoader.Active is { } scene)
            {
                scene.AmbientLight = value.ToVector4();
            }
        }
    }

    public static bool Fog
    {
        get => World?.FogEnabled ?? false;
        set => World?.FogEnabled = value;
    }

    public static Color FogColor
    {
        get => World?.FogColor ?? Color.White;
        set => World?.FogColor = value;
    }

    public static float FogStartDistance
    {
        get => World?.FogStart ?? 0f;
        set => World?.FogStart = value;
    }

    public static float FogEndDistance
    {
        get => World?.FogEnd ?? 0f;
        set => World?.FogEnd = value;
    }

    /// <summary>The sky straight overhead.</summary>
    public static Color SkyColor
    {
        get => World?.SkyColor ?? Color.White;
        set => World?.SkyColor = value;
    }

    private static RenderWorld? World => SceneLoader.Active?.GetSystem<RenderWorld>();
}

/// <summary>The graphics quality: 0 low, 1 high. Low draws less far (fog included), switches to simpler meshes nearer and makes fewer particles.</summary>
public static class Quality
{
    public const int Low = 0;
    public const int High = 1;

    public static int Level
    {
        get => Runtime.Current.QualityLevel;
        set => Runtime.Current.QualityLevel = Math.Clamp(value, Low, High);
    }
}

/// <summary>Where a caster stands with the sun's picture of the still city.</summary>
internal enum ShadowBake
{
    /// <summary>Moving, or new: drawn with the moving casters every time the sun's pass runs.</summary>
    Moving,

    /// <summary>Was still when the still picture was drawn, but outside its square.</summary>
    StillOutside,

    /// <summary>Drawn into the still picture: moving it means drawing that picture again.</summary>
    InPicture,
}
