using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Rendering;

/// <summary>
/// What each camera of a scene sees this frame. After the late frame steps it culls every renderer
/// against every enabled camera (frustum, layer cull distances, culling mask, the quality's draw distance),
/// marks what is visible and groups what each camera sees by mesh and material so the window can draw a
/// group in one instanced call. The same lists exist headless, so tests see what the window would draw.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    /// <summary>At low quality everything is drawn this much less far (far clip and layer distances alike).</summary>
    public const float LowQualityDistanceScale = 0.6f;

    /// <summary>Half the width of the ground the sun's shadows cover, round a point ahead of the camera.</summary>
    public const float ShadowHalfExtent = 30f;

    /// <summary>How far ahead of the camera, along the ground, the shadowed square is centred.</summary>
    public const float ShadowAhead = 12f;

    /// <summary>The sun's depth picture is drawn every this many frames; the frames between use the last one.</summary>
    public const int ShadowInterval = 2;

    /// <summary>Texels a side of the sun's depth picture: about six centimetres each over the square.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>
    /// The shadowed square stays put until the camera's point ahead leaves this many texels' step of its grid,
    /// so the picture of the still city is drawn again only now and then, never for a small step or a glance.
    /// </summary>
    public const int ShadowSnapTexels = 96;

    /// <summary>The grid the shadowed square's centre keeps to, in metres.</summary>
    public const float ShadowSnapStep = 2f * ShadowHalfExtent / ShadowMapSize * ShadowSnapTexels;

    /// <summary>A caster that has not moved for this many frames goes into the picture of the still city.</summary>
    public const int ShadowStillFrames = 60;

    /// <summary>Casters switch to their simpler forms this much nearer in the sun's view: a shadow shows no detail.</summary>
    public const float ShadowLodScale = 0.5f;

    /// <summary>Blob shadows farther than this from the camera are not drawn (shortened at low quality).</summary>
    public const float BlobShadowDistance = 45f;

    /// <summary>The most lamps a view lights its surfaces with.</summary>
    public const int MaxLamps = 8;

    private const float ShadowDepth = 400f;

    private const int PruneEveryFrames = 300;

    private readonly List<MeshRenderer> _renderers = [];

    // Enabled renderers per mesh and material: the most instances a group can hold, so every view's group is
    // sized when a renderer joins, never while drawing.
    private readonly Dictionary<(Mesh, Material), int> _members = [];
    private readonly Dictionary<(Mesh, Material), int> _floors = [];
    private readonly HashSet<(Mesh, Material)> _retired = [];
    private readonly Dictionary<(Mesh, Material), int> _sceneRoom = [];
    private readonly List<MeshRenderer> _sceneRenderers = [];
    private bool _sceneRoomTaken;

    // Enabled renderers per mesh whatever their material: the sun's views draw depth only, one group a mesh.
    private readonly Dictionary<Mesh, int> _casters = [];
    // The scene's renderers per mesh, shown or put away: the sun's views keep room for all of them from the start.
    private readonly Dictionary<Mesh, int> _sceneCasterRoom = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<LampLight> _lamps = [];
    private readonly List<BlobShadow> _blobs = [];
    private int _blobRoom;
    private readonly List<CameraView> _views = [];
    private CameraView? _shadowView;
    private CameraView? _stillView;
    private int _shadowCountdown;
    private Vector3 _stillCentre;
    private Vector3 _stillSun;
    private Camera? _stillCamera;
    private bool _stillDirty = true;

    // One view per camera that has ever drawn, kept while it is switched off so switching it back on builds nothing.
    private readonly List<CameraView> _cameraViews = [];
    private long _frame;

    /// <summary>Every enabled renderer of the scene, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>This frame's views, one per enabled camera, in drawing order (by depth).</summary>
    public IReadOnlyList<CameraView> Views => _views;

    /// <summary>The frame count of the last computation.</summary>
    public long ComputedFrame { get; private set; } = -1;

    /// <summary>The scene's sun: the first enabled light.</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>
    /// This frame's view from the sun over the ground round the window's camera, with the moving casters it
    /// draws into the shadow map over a copy of the still casters' picture; null when no shadows are drawn (low quality, no sun, a sun that casts none) and
    /// in the frames between two pictures (see <see cref="ShadowInterval"/>).
    /// </summary>
    public CameraView? ShadowView { get; private set; }

    /// <summary>
    /// The sun's view of the still casters, in the frames their picture is drawn again (the square moved, the
    /// sun turned, a still caster moved or went, a moving one came to rest), else null. <see cref="ShadowView"/>
    /// then holds only the moving casters, drawn over a copy of that picture, with the same matrices.
    /// </summary>
    public CameraView? StillShadowView { get; private set; }

    /// <summary>The view the sun's shadows fall in this frame (the window's perspective camera), or null.</summary>
    public CameraView? ShadowReceiver { get; private set; }

    public bool FogEnabled { get; set; } = true;

    /// <summary>The colour distant things fade into; also the sky at the horizon.</summary>
    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.9f);

    /// <summary>Distance at which the fog begins, in world units.</summary>
    public float FogStart { get; set; } = 80f;

    /// <summary>Distance at which the fog hides everything; at low quality no farther than the draw distance.</summary>
    public float FogEnd { get; set; } = 600f;

    /// <summary>The sky straight overhead; the sky fades from the fog colour at the horizon into this.</summary>
    public Color SkyColor { get; set; } = new(0.35f, 0.55f, 0.85f);

    /// <summary>Culls and groups now (the window does this itself if a scene switch came after the late steps).</summary>
    public void Compute()
    {
        var runtime = Scene.Runtime;
        _frame++;
        ComputedFrame = runtime.Clock.FrameCount;
        if (!_sceneRoomTaken)
        {
            _sceneRoomTaken = true;
            TakeRoomForScene();
        }
        bool low = runtime.QualityLevel <= Quality.Low;
        bool drawnBetween = runtime.DrawsBetweenSteps;

        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            renderer.SetVisible(false);
            if (drawnBetween)
            {
                renderer.DrawnWorld = DrawnMotion.World(renderer.Transform, ref renderer.MotionBody, ref renderer.MotionVersion, ref renderer.MotionStamp, runtime);
            }

            // A mesh or material swapped since the renderer joined moves it to the group it now draws in.
            if (renderer.Mesh != renderer.GroupMesh || (renderer.SharedMaterial ?? CameraView.FallbackMaterial) != renderer.GroupMaterial || renderer.Lods != renderer.GroupLods)
            {
                Leave(renderer);
                Join(renderer);
            }
        }

        if (_retired.Count > 0 && _frame % PruneEveryFrames == 0)
        {
            Prune();
        }

        _views.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            if (camera.TargetTexture != null && camera.RenderOnRequest)
            {
                if (!camera.RenderRequested)
                {
                    continue;
                }

                // The picture is taken in this frame's drawing.
                camera.RenderRequested = false;
            }

            var view = ViewOf(camera);
            int width = camera.TargetTexture?.Width ?? runtime.ScreenWidth;
            int height = camera.TargetTexture?.Height ?? runtime.ScreenHeight;
            view.Begin(camera, width, height, low, _frame);
            _views.Add(view);
        }

        SortViewsByDepth();
        PlanShadows(low);

        for (int v = 0; v < _views.Count; v++)
        {
            var view = _views[v];
            for (int i = 0; i < _renderers.Count; i++)
            {
                view.Consider(_renderers[i]);
            }

            for (int i = 0; i < _particles.Count; i++)
            {
                view.ConsiderParticles(_particles[i]);
            }

            for (int i = 0; i < _lamps.Count; i++)
            {
                view.ConsiderLamp(_lamps[i]);
            }

            if (view != ShadowReceiver && view.Camera.TargetTexture == null && !view.Camera.Orthographic)
            {
                for (int i = 0; i < _blobs.Count; i++)
                {
                    view.ConsiderBlob(_blobs[i]);
                }
            }

            view.Finish(_frame);
        }

        if (StillShadowView is { } still)
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var renderer = _renderers[i];
                if (renderer.ShadowBaked != ShadowBake.Moving)
                {
                    renderer.ShadowBaked = still.Consider(renderer) ? ShadowBake.InPicture : ShadowBake.StillOutside;
                }
            }

            still.Finish(_frame);
        }

        if (ShadowView is { } shadow)
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                if (_renderers[i].ShadowBaked == ShadowBake.Moving)
                {
                    shadow.Consider(_renderers[i]);
                }
            }

            shadow.Finish(_frame);
        }
    }

    /// <summary>
    /// The centre of the shadowed square for a camera: the point <paramref name="ahead"/> of it along the ground,
    /// kept to a grid of <paramref name="step"/> in the sun's own axes, so the square stays where it is for
    /// every camera position that rounds to the same point.
    /// </summary>
    public static Vector3 ShadowCentre(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection, float ahead, float step)
    {
        var (forward, right, up) = SunAxes(lightDirection);
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var focus = cameraPosition + (flat * ahead);
        float x = MathF.Round(Vector3.Dot(focus, right) / step) * step;
        float y = MathF.Round(Vector3.Dot(focus, up) / step) * step;
        float z = MathF.Round(Vector3.Dot(focus, forward) / step) * step;
        return (right * x) + (up * y) + (forward * z);
    }

    internal static (Vector3 Forward, Vector3 Right, Vector3 Up) SunAxes(Vector3 lightDirection)
    {
        var forward = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var hint = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(hint, forward));
        var up = Vector3.Cross(forward, right);
        return (forward, right, up);
    }

    private void PlanShadows(bool low)
    {
        ShadowView = null;
        StillShadowView = null;
        ShadowReceiver = null;
        if (low || Sun is not { CastsShadows: true } sun || sun.Intensity <= 0f)
        {
            return;
        }

        for (int i = 0; i < _views.Count; i++)
        {
            var view = _views[i];
            if (view.Camera.TargetTexture == null && !view.Camera.Orthographic && view.Camera.Clear == CameraClear.Sky)
            {
                ShadowReceiver = view;
            }
        }

        if (ShadowReceiver == null || --_shadowCountdown > 0)
        {
            return;
        }

        _shadowCountdown = ShadowInterval;

        if (_shadowView == null || _stillView == null)
        {
            _shadowView = new CameraView(ShadowReceiver.Camera);
            _stillView = new CameraView(ShadowReceiver.Camera);
            foreach (var (mesh, count) in _casters)
            {
                _shadowView.Reserve((mesh, CameraView.DepthMaterial), CasterRoom(mesh, count));
                _stillView.Reserve((mesh, CameraView.DepthMaterial), CasterRoom(mesh, count));
            }
        }

        var direction = sun.Direction;
        var centre = ShadowCentre(ShadowReceiver.Position, ShadowReceiver.Forward, direction, ShadowAhead, ShadowSnapStep);
        bool redraw = _stillDirty || centre != _stillCentre || _stillCamera != ShadowReceiver.Camera
            || Vector3.Dot(Vector3.Normalize(direction), _stillSun) < 0.99999f;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            int version = renderer.Transform.Version;
            if (version != renderer.ShadowVersion)
            {
                // Its old place may be in the still picture: that picture must be drawn again without it.
                redraw |= renderer.ShadowBaked == ShadowBake.InPicture;
                renderer.ShadowVersion = version;
                renderer.ShadowMovedFrame = _frame;
                renderer.ShadowBaked = ShadowBake.Moving;
            }
            else if (renderer.ShadowBaked == ShadowBake.Moving && _frame - renderer.ShadowMovedFrame >= ShadowStillFrames)
            {
                redraw = true;
            }
        }

        if (redraw)
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var renderer = _renderers[i];
                renderer.ShadowBaked = _frame - renderer.ShadowMovedFrame >= ShadowStillFrames ? ShadowBake.StillOutside : ShadowBake.Moving;
            }

            _stillView.BeginShadow(ShadowReceiver, direction, centre, ShadowHalfExtent, ShadowAhead, ShadowDepth, ShadowMapSize);
            StillShadowView = _stillView;
            _stillCentre = centre;
            _stillSun = Vector3.Normalize(direction);
            _stillCamera = ShadowReceiver.Camera;
            _stillDirty = false;
        }

        // The moving casters are drawn from the still picture's own square, over a copy of it.
        _shadowView.BeginShadow(ShadowReceiver, _stillSun, _stillCentre, ShadowHalfExtent, ShadowAhead, ShadowDepth, ShadowMapSize);
        ShadowView = _shadowView;
    }

    public override void LateFrameStep(float dt) => Compute();

    public override void Unload()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].RenderSlot = -1;
            _renderers[i].RoomCounted = false;
        }

        _renderers.Clear();
        _members.Clear();
        _casters.Clear();
        _floors.Clear();
        _retired.Clear();
        _sceneRoom.Clear();
        _sceneCasterRoom.Clear();
        _sceneRenderers.Clear();
        _sceneRoomTaken = false;
        _cameras.Clear();
        _lights.Clear();
        _particles.Clear();
        _lamps.Clear();
        _blobs.Clear();
        _blobRoom = 0;
        _views.Clear();
        _cameraViews.Clear();
        _shadowView = null;
        _stillView = null;
        _stillCamera = null;
        _stillDirty = true;
        ShadowView = null;
        StillShadowView = null;
        ShadowReceiver = null;
    }

    /// <summary>
    /// The fog that a view sees: none for orthographic cameras (the minimap looks straight down), and none for
    /// cameras that paint no sky (a room's camera): the haze is the open air's, and in a room it would only
    /// wash the far walls out, more at low quality, where the draw distance and so the haze come nearer.
    /// </summary>
    public (float Start, float End) FogRange(CameraView view)
    {
        if (!FogEnabled || view.Camera.Orthographic || view.Camera.Clear != CameraClear.Sky)
        {
            return (float.MaxValue, float.MaxValue);
        }

        float end = MathF.Min(FogEnd, view.DrawDistance);
        float start = MathF.Min(FogStart, end * 0.6f);
        return (start, end);
    }

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.RenderSlot >= 0)
        {
            return;
        }

        renderer.RenderSlot = _renderers.Count;
        renderer.ShadowVersion = -1;
        renderer.ShadowBaked = ShadowBake.Moving;
        _renderers.Add(renderer);
        if (_sceneRoomTaken)
        {
            CountRoom(renderer, 1);
        }

        Join(renderer);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].ReserveTransparent(_renderers.Count);
        }
    }

    internal void Remove(MeshRenderer renderer)
    {
        // Swap with the last so a city's worth of removals at unload stays linear.
        int slot = renderer.RenderSlot;
        if (slot < 0 || slot >= _renderers.Count || _renderers[slot] != renderer)
        {
            return;
        }

        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[slot] = moved;
        moved.RenderSlot = slot;
        _renderers.RemoveAt(last);
        renderer.RenderSlot = -1;
        _stillDirty |= renderer.ShadowBaked == ShadowBake.InPicture;
        renderer.ShadowBaked = ShadowBake.Moving;
        Leave(renderer);
    }

    internal void Add(Camera camera) => AddUnique(_cameras, camera);

    /// <summary>
    /// Makes room, before the first frame is drawn, for every renderer the scene holds, shown or put away
    /// (parked cars, spare passers-by, coins out of sight, lamp posts' simpler forms), so that a drive that
    /// shows more of them at once than ever before grows no list or group.
    /// </summary>
    private void TakeRoomForScene()
    {
        _sceneRenderers.Clear();
        Scene.FindComponents(_sceneRenderers);
        int total = _sceneRenderers.Count;
        for (int i = 0; i < total; i++)
        {
            CountRoom(_sceneRenderers[i], 1);
        }

        _sceneRenderers.Clear();
        _renderers.EnsureCapacity(total);
        _members.EnsureCapacity(_sceneRoom.Count);
        _floors.EnsureCapacity(_sceneRoom.Count);
        _retired.EnsureCapacity(_sceneRoom.Count);
        foreach (var (key, room) in _sceneRoom)
        {
            _members.TryAdd(key, 0);
            for (int i = 0; i < _cameraViews.Count; i++)
            {
                _cameraViews[i].Reserve(key, room);
            }
        }

        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].ReserveTransparent(total);
        }
    }

    /// <summary>
    /// Counts a renderer once, from the first time it is seen until it is destroyed, in the room its group keeps:
    /// a crowd that walks in and out of sight then never asks for more than it was given when it was built.
    /// </summary>
    private void CountRoom(MeshRenderer renderer, int step)
    {
        if ((step > 0) == renderer.RoomCounted || renderer.Mesh is not { } mesh)
        {
            return;
        }

        renderer.RoomCounted = step > 0;
        var material = renderer.SharedMaterial ?? CameraView.FallbackMaterial;
        AddSceneRoom((mesh, material), step);
        if (renderer.Lods is { } lods)
        {
            for (int j = 0; j < lods.Length; j++)
            {
                if (lods[j].Mesh is { } lod)
                {
                    AddSceneRoom((lod, material), step);
                }
            }
        }
    }

    private void AddSceneRoom((Mesh, Material) key, int step)
    {
        _sceneRoom.TryGetValue(key, out int count);
        _sceneRoom[key] = Math.Max(0, count + step);
        _sceneCasterRoom.TryGetValue(key.Item1, out int casters);
        _sceneCasterRoom[key.Item1] = Math.Max(0, casters + step);
    }

    private int CasterRoom(Mesh mesh, int count) => Math.Max(count, _sceneCasterRoom.GetValueOrDefault(mesh));

    private int RoomFor((Mesh, Material) key, int count) =>
        Math.Max(count, Math.Max(_floors.GetValueOrDefault(key), _sceneRoom.GetValueOrDefault(key)));

    /// <summary>
    /// Keeps room in its group for a renderer that is mostly put away and shown now and then (a phone in a
    /// passer-by's hand), as if it were drawn all along, so showing more of them at once than ever before does
    /// not grow their group in the middle of a drive.
    /// </summary>
    public void KeepRoomFor(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh)
        {
            return;
        }

        if (renderer.RoomKept)
        {
            return;
        }

        renderer.RoomKept = true;
        var key = (mesh, renderer.SharedMaterial ?? CameraView.FallbackMaterial);
        _floors.TryGetValue(key, out int floor);
        _floors[key] = ++floor;
        _members.TryAdd(key, 0);
        int room = RoomFor(key, _members[key]);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].Reserve(key, room);
        }
    }

    /// <summary>A renderer was removed for good: its mesh and material may be let go once nobody else draws with them.</summary>
    internal void Retire(MeshRenderer renderer)
    {
        CountRoom(renderer, -1);

        if (renderer.RoomKept && renderer.Mesh is { } kept)
        {
            renderer.RoomKept = false;
            var key = (kept, renderer.SharedMaterial ?? CameraView.FallbackMaterial);
            if (_floors.TryGetValue(key, out int floor))
            {
                _floors[key] = floor - 1;
            }
        }

        if (renderer.Mesh != null && renderer.SharedMaterial != null)
        {
            _retired.Add((renderer.Mesh, renderer.SharedMaterial));
            if (renderer.Lods is { } lods)
            {
                for (int i = 0; i < lods.Length; i++)
                {
                    if (lods[i].Mesh is { } lod)
                    {
                        _retired.Add((lod, renderer.SharedMaterial));
                    }
                }
            }
        }
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => AddUnique(_lights, light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(ParticleSystem system)
    {
        AddUnique(_particles, system);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].ReserveParticles(_particles.Count);
        }
    }

    internal void Remove(ParticleSystem system) => _particles.Remove(system);

    internal void Add(LampLight lamp) => AddUnique(_lamps, lamp);

    internal void Remove(LampLight lamp) => _lamps.Remove(lamp);

    internal void Add(BlobShadow blob)
    {
        AddUnique(_blobs, blob);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].ReserveBlobs(_blobs.Count);
        }
    }

    internal void Remove(BlobShadow blob) => _blobs.Remove(blob);

    /// <summary>
    /// Counts a blob shadow from when it is built until it goes, shown or put away (a parked car, a spare
    /// passer-by), and keeps room for all of them, so one switched on later grows no list.
    /// </summary>
    internal void KeepRoomForBlob(int step)
    {
        _blobRoom = Math.Max(0, _blobRoom + step);
        if (_blobRoom <= _blobs.Capacity)
        {
            return;
        }

        _blobs.EnsureCapacity(_blobRoom);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].ReserveBlobs(_blobs.Capacity);
        }
    }

    private static void AddUnique<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private CameraView ViewOf(Camera camera)
    {
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            if (_cameraViews[i].Camera == camera)
            {
                return _cameraViews[i];
            }
        }

        // A camera's first frame: its groups are made now, for every mesh and material already in the scene.
        var view = new CameraView(camera);
        foreach (var (key, count) in _members)
        {
            view.Reserve(key, RoomFor(key, count));
        }

        view.ReserveTransparent(Math.Max(_renderers.Count, _renderers.Capacity));
        view.ReserveParticles(_particles.Count);
        view.ReserveBlobs(Math.Max(_blobs.Count, _blobs.Capacity));
        _cameraViews.Add(view);
        return view;
    }

    private void Join(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var material = renderer.SharedMaterial ?? CameraView.FallbackMaterial;
        renderer.GroupMesh = mesh;
        renderer.GroupMaterial = material;
        renderer.GroupLods = renderer.Lods;
        if (mesh == null)
        {
            return;
        }

        Count(mesh, material);
        if (renderer.Lods is { } lods)
        {
            // Each simpler form is a group of its own, sized now like the full one, so switching never grows one.
            for (int i = 0; i < lods.Length; i++)
            {
                if (lods[i].Mesh is { } lod)
                {
                    Count(lod, material);
                }
            }
        }
    }

    private void Count(Mesh mesh, Material material)
    {
        var key = (mesh, material);
        _members.TryGetValue(key, out int count);
        count++;
        _members[key] = count;
        int room = RoomFor(key, count);
        for (int i = 0; i < _cameraViews.Count; i++)
        {
            _cameraViews[i].Reserve(key, room);
        }

        _casters.TryGetValue(mesh, out int casters);
        _casters[mesh] = ++casters;
        int casterRoom = CasterRoom(mesh, casters);
        _shadowView?.Reserve((mesh, CameraView.DepthMaterial), casterRoom);
        _stillView?.Reserve((mesh, CameraView.DepthMaterial), casterRoom);
    }

    private void Uncount(Mesh mesh, Material material)
    {
        if (_members.TryGetValue((mesh, material), out int count))
        {
            // Kept at zero: a parked car's own materials keep their groups until something with them is destroyed.
            _members[(mesh, material)] = Math.Max(0, count - 1);
        }

        if (_casters.TryGetValue(mesh, out int casters))
        {
            _casters[mesh] = Math.Max(0, casters - 1);
        }
    }

    private void Leave(MeshRenderer renderer)
    {
        var mesh = renderer.GroupMesh;
        var material = renderer.GroupMaterial;
        var lods = renderer.GroupLods;
        renderer.GroupMesh = null;
        renderer.GroupMaterial = null;
        renderer.GroupLods = null;
        if (mesh == null || material == null)
        {
            return;
        }

        Uncount(mesh, material);
        if (lods != null)
        {
            for (int i = 0; i < lods.Length; i++)
            {
                if (lods[i].Mesh is { } lod)
                {
                    Uncount(lod, material);
                }
            }
        }
    }

    private void Prune()
    {
        // Only what a destroyed renderer drew with, and no enabled renderer still draws with, is let go.
        foreach (var key in _retired)
        {
            if (_casters.TryGetValue(key.Item1, out int casters) && casters == 0)
            {
                _casters.Remove(key.Item1);
                _shadowView?.Drop((key.Item1, CameraView.DepthMaterial));
                _stillView?.Drop((key.Item1, CameraView.DepthMaterial));
            }

            if ((_members.TryGetValue(key, out int count) && count > 0) || _floors.GetValueOrDefault(key) > 0)
            {
                continue;
            }

            _members.Remove(key);
            _floors.Remove(key);
            _sceneRoom.Remove(key);
            for (int i = 0; i < _cameraViews.Count; i++)
            {
                _cameraViews[i].Drop(key);
            }

            _shadowView?.Drop(key);
            _stillView?.Drop(key);
        }

        _retired.Clear();
        for (int i = _cameraViews.Count - 1; i >= 0; i--)
        {
            if (_cameraViews[i].Camera.IsDestroyed)
            {
                _cameraViews.RemoveAt(i);
            }
        }
    }

    private void SortViewsByDepth()
    {
        // Insertion sort: a handful of cameras, and equal depths keep the order they were enabled in.
        for (int i = 1; i < _views.Count; i++)
        {
            var item = _views[i];
            int j = i - 1;
            while (j >= 0 && _views[j].Camera.Depth > item.Camera.Depth)
            {
                _views[j + 1] = _views[j];
                j--;
            }

            _views[j + 1] = item;
        }
    }
}

/// <summary>Renderers that share one mesh and one material, drawn together in one instanced call.</summary>
public sealed class RenderGroup
{
    private Matrix4x4[] _transforms;

    internal RenderGroup(Mesh mesh, Material material, int capacity)
    {
        Mesh = mesh;
        Material = material;
        _transforms = new Matrix4x4[Math.Max(1, capacity)];
    }

    public Mesh Mesh { get; }

    public Material Material { get; }

    /// <summary>How many instances this frame.</summary>
    public int Count { get; private set; }

    /// <summary>How many instances the group holds without growing: at least every renderer that draws with it.</summary>
    public int Capacity => _transforms.Length;

    /// <summary>World matrices (row-vector, as <see cref="Transform.World"/>); the first <see cref="Count"/> are valid.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => _transforms.AsSpan(0, Count);

    internal long LastUsedFrame { get; set; }

    /// <summary>How far the nearest of this frame's instances is from the camera (to its bounds; below 0 inside them).</summary>
    public float Nearest { get; private set; }

    internal void Clear() => Count = 0;

    internal void Reserve(int count)
    {
        if (count > _transforms.Length)
        {
            // Doubling keeps a city's worth of cars joining one by one to a few resizes.
            Array.Resize(ref _transforms, Math.Max(count, _transforms.Length * 2));
        }
    }

    internal void Add(in Matrix4x4 world, float distance = 0f)
    {
        if (Count == _transforms.Length)
        {
            Reserve(Count + 1);
        }

        Nearest = Count == 0 ? distance : MathF.Min(Nearest, distance);
        _transforms[Count++] = world;
    }
}

/// <summary>One camera's view of this frame: its matrices and what it draws.</summary>
public sealed class CameraView
{
    internal static readonly Material FallbackMaterial = new("default", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>What the sun's views group every caster under: a depth picture has no colours, so one draw a mesh.</summary>
    internal static readonly Material DepthMaterial = new("depth", Color.Black);

    private readonly Dictionary<(Mesh, Material), RenderGroup> _groups = [];
    private readonly List<RenderGroup> _opaque = [];
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<LampLight> _lamps = [];
    private readonly List<BlobShadow> _blobs = [];
    private readonly Vector4[] _planes = new Vector4[6];
    private bool _shadowPass;
    private float[] _transparentKeys = new float[16];
    private long[] _opaqueKeys = new long[16];
    private RenderGroup[] _opaqueItems = new RenderGroup[16];
    private MeshRenderer[] _transparentItems = new MeshRenderer[16];
    private float _distanceScale;

    // Whether this frame's instances are drawn where their bodies are drawn, between physics steps.
    private bool _drawnBetween;

    internal CameraView(Camera camera)
    {
        Camera = camera;
    }

    public Camera Camera { get; private set; }

    /// <summary>World to camera space: +x right, +y up, +z ahead (left-handed, like the world).</summary>
    public Matrix4x4 View { get; private set; }

    /// <summary>Camera space to clip space, OpenGL depth range (−w..w), row-vector.</summary>
    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public Vector3 Position { get; private set; }

    public Vector3 Forward { get; private set; }

    public Vector3 Right { get; private set; }

    public Vector3 Up { get; private set; }

    /// <summary>Width of what the camera draws into, in pixels.</summary>
    public int TargetWidth { get; private set; }

    public int TargetHeight { get; private set; }

    /// <summary>How far this camera draws this frame (the far clip, shortened at low quality).</summary>
    public float DrawDistance { get; private set; }

    /// <summary>Opaque groups with at least one instance.</summary>
    public IReadOnlyList<RenderGroup> OpaqueGroups => _opaque;

    /// <summary>Transparent renderers, farthest first.</summary>
    public IReadOnlyList<MeshRenderer> Transparent => _transparent;

    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>The lamps lighting this view's surfaces (at most <see cref="RenderWorld.MaxLamps"/>).</summary>
    public IReadOnlyList<LampLight> Lamps => _lamps;

    /// <summary>Blob shadows to draw in this view (none where the sun's shadows fall).</summary>
    public IReadOnlyList<BlobShadow> Blobs => _blobs;

    /// <summary>A view from the sun that only fills the shadow map: it marks nothing visible and draws no sky.</summary>
    public bool IsShadowPass => _shadowPass;

    /// <summary>The instanced group this camera draws a renderer in, or null if it does not see it.</summary>
    public RenderGroup? GroupOf(MeshRenderer renderer)
    {
        var material = _shadowPass ? DepthMaterial : renderer.SharedMaterial ?? FallbackMaterial;
        if (renderer.Mesh == null || !_groups.TryGetValue((renderer.Mesh, material), out var group))
        {
            return null;
        }

        return _opaque.Contains(group) ? group : null;
    }

    /// <summary>The perspective or orthographic projection of a camera for a target of this aspect.</summary>
    public static Matrix4x4 ProjectionFor(Camera camera, float aspect)
    {
        float near = MathF.Max(camera.NearClip, 0.001f);
        float far = MathF.Max(camera.FarClip, near + 0.01f);
        aspect = aspect > 0f ? aspect : 1f;
        if (camera.Orthographic)
        {
            float size = MathF.Max(camera.OrthographicSize, 0.001f);
            return new Matrix4x4(
                1f / (size * aspect), 0f, 0f, 0f,
                0f, 1f / size, 0f, 0f,
                0f, 0f, 2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
        }

        float f = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    internal void Begin(Camera camera, int width, int height, bool lowQuality, long frame)
    {
        Camera = camera;
        _drawnBetween = Runtime.CurrentOrNull?.DrawsBetweenSteps == true;
        TargetWidth = Math.Max(1, width);
        TargetHeight = Math.Max(1, height);
        var transform = camera.Transform;
        Position = transform.Position;
        var rotation = transform.Rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);

        // The camera's scale must not squash the picture: build the view from position and rotation only.
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(Position);
        Matrix4x4.Invert(cameraToWorld, out var view);
        View = view;
        Projection = ProjectionFor(camera, (float)TargetWidth / TargetHeight);
        ViewProjection = View * Projection;
        _distanceScale = lowQuality ? RenderWorld.LowQualityDistanceScale : 1f;
        DrawDistance = camera.FarClip * _distanceScale;
        ExtractPlanes();

        // What is seen is decided from the camera as it stands (the game reads it); the picture is taken from
        // where the camera is drawn, a fraction of a step behind.
        if (_drawnBetween && camera.DrawnCorrectionFrame == Runtime.CurrentOrNull?.Clock.FrameCount)
        {
            Matrix4x4.Invert(cameraToWorld * camera.DrawnCorrection, out var drawnView);
            View = drawnView;
            ViewProjection = View * Projection;
        }

        for (int i = 0; i < _opaque.Count; i++)
        {
            _opaque[i].Clear();
        }

        _opaque.Clear();
        _transparent.Clear();
        _particles.Clear();
        _lamps.Clear();
        _blobs.Clear();
        _shadowPass = false;
        _ = frame;
    }

    /// <summary>
    /// Sets this view up as the sun's, over a square of the ground ahead of <paramref name="receiver"/>'s camera:
    /// an orthographic box along the light round <paramref name="centre"/>, a point of the sun's grid, so
    /// shadows do not crawl as the camera moves. Casters are culled against the box and by the receiver's layer distances.
    /// </summary>
    internal void BeginShadow(CameraView receiver, Vector3 lightDirection, Vector3 centre, float halfExtent, float ahead, float depth, int mapSize)
    {
        _drawnBetween = receiver._drawnBetween;
        var camera = receiver.Camera;
        Camera = camera;
        TargetWidth = mapSize;
        TargetHeight = mapSize;
        var (forward, right, up) = RenderWorld.SunAxes(lightDirection);
        var eye = centre - (forward * (depth * 0.5f));

        Position = receiver.Position;
        Forward = forward;
        Right = right;
        Up = up;
        View = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(forward, eye), 1f);
        float near = 0f;
        float far = depth;
        Projection = new Matrix4x4(
            1f / halfExtent, 0f, 0f, 0f,
            0f, 1f / halfExtent, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
        ViewProjection = View * Projection;
        _distanceScale = ShadowLodBias;
        DrawDistance = MathF.Min(camera.FarClip, (halfExtent * 2f) + ahead);
        ExtractPlanes();

        for (int i = 0; i < _opaque.Count; i++)
        {
            _opaque[i].Clear();
        }

        _opaque.Clear();
        _transparent.Clear();
        _particles.Clear();
        _lamps.Clear();
        _blobs.Clear();
        _shadowPass = true;
    }

    private const float ShadowLodBias = RenderWorld.ShadowLodScale;

    internal void ConsiderLamp(LampLight lamp)
    {
        if (_lamps.Count >= RenderWorld.MaxLamps)
        {
            return;
        }

        int layer = lamp.GameObject.Layer & (Camera.LayerCount - 1);
        var at = lamp.Transform.Position;
        if ((Camera.CullingMask & (1u << layer)) == 0 || Vector3.Distance(at, Position) - lamp.Range > DrawDistance || !InFrustum(at, lamp.Range))
        {
            return;
        }

        _lamps.Add(lamp);
    }

    internal void ConsiderBlob(BlobShadow blob)
    {
        int layer = blob.GameObject.Layer & (Camera.LayerCount - 1);
        var at = blob.Transform.Position;
        float radius = MathF.Max(blob.Size.X, blob.Size.Y);
        if ((Camera.CullingMask & (1u << layer)) == 0 || Vector3.Distance(at, Position) > RenderWorld.BlobShadowDistance * _distanceScale || !InFrustum(at, radius))
        {
            return;
        }

        if (_blobs.Count < _blobs.Capacity)
        {
            _blobs.Add(blob);
        }
    }

    internal void ReserveBlobs(int count) => _blobs.EnsureCapacity(count);

    /// <summary>Adds a renderer this view sees to what it draws; whether it took it.</summary>
    internal bool Consider(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var gameObject = renderer.GameObject;
        int layer = gameObject.Layer & (Camera.LayerCount - 1);
        if (mesh == null || (Camera.CullingMask & (1u << layer)) == 0)
        {
            return false;
        }

        if (_shadowPass && !renderer.CastShadows)
        {
            return false;
        }

        var (center, radius) = renderer.WorldBoundingSphere();
        float limit = Camera.LayerCullDistances[layer];
        limit = limit > 0f ? limit * (_shadowPass ? 1f : _distanceScale) : DrawDistance;
        limit = MathF.Min(limit, DrawDistance);
        float distance = Vector3.Distance(center, Position) - radius;
        if (distance > limit || !InFrustum(center, radius))
        {
            return false;
        }

        var material = renderer.SharedMaterial ?? FallbackMaterial;
        if (material.Transparent)
        {
            if (_shadowPass)
            {
                return false;
            }

            renderer.SetVisible(true);
            AddTransparent(renderer, Vector3.DistanceSquared(center, Position));
            return true;
        }

        if (renderer.Lods is { } lods)
        {
            Mesh? form = mesh;
            float lodScale = _distanceScale * Camera.LodScale;
            if (_shadowPass)
            {
                // A shadow shows no detail: the simplest form at any distance, until the one where none is drawn.
                for (int i = 0; i < lods.Length; i++)
                {
                    if (lods[i].Mesh is { } simpler)
                    {
                        form = simpler;
                    }
                    else
                    {
                        form = distance > lods[i].Distance * lodScale ? null : form;
                        break;
                    }
                }
            }
            else
            {
                for (int i = 0; i < lods.Length && distance > lods[i].Distance * lodScale; i++)
                {
                    form = lods[i].Mesh;
                }
            }

            if (form == null)
            {
                return false;
            }

            mesh = form;
        }

        if (!_shadowPass)
        {
            renderer.SetVisible(true);
        }

        var key = (mesh, _shadowPass ? DepthMaterial : material);
        if (!_groups.TryGetValue(key, out var group))
        {
            // Only a renderer the world has not seen join gets here (a view used on its own).
            group = new RenderGroup(key.Item1, key.Item2, 4);
            _groups.Add(key, group);
        }

        if (group.Count == 0)
        {
            _opaque.Add(group);
        }

        group.Add(_drawnBetween ? renderer.DrawnWorld : renderer.Transform.World, distance);
        return true;
    }

    internal void ConsiderParticles(ParticleSystem system)
    {
        if (system.ParticleCount == 0)
        {
            return;
        }

        int layer = system.GameObject.Layer & (Camera.LayerCount - 1);
        if ((Camera.CullingMask & (1u << layer)) == 0)
        {
            return;
        }

        var (center, radius) = system.Bounds;
        if (Vector3.Distance(center, Position) - radius > DrawDistance || !InFrustum(center, radius))
        {
            return;
        }

        _particles.Add(system);
    }

    internal void Finish(long frame)
    {
        for (int i = 0; i < _opaque.Count; i++)
        {
            _opaque[i].LastUsedFrame = frame;
        }

        if (!_shadowPass && _opaque.Count > 1)
        {
            SortNearestFirst();
        }

        if (_transparent.Count > 1)
        {
            // Keys are negative squared distances, so an ascending sort puts the farthest first.
            Array.Sort(_transparentKeys, _transparentItems, 0, _transparent.Count);
            for (int i = 0; i < _transparent.Count; i++)
            {
                _transparent[i] = _transparentItems[i];
            }
        }

        Array.Clear(_transparentItems, 0, _transparent.Count);
    }

    /// <summary>Makes sure the group of a mesh and material holds <paramref name="count"/> instances.</summary>
    internal void Reserve((Mesh Mesh, Material Material) key, int count)
    {
        if (_groups.TryGetValue(key, out var group))
        {
            group.Reserve(count);
            return;
        }

        _groups.Add(key, new RenderGroup(key.Mesh, key.Material, count));
        _opaque.EnsureCapacity(_groups.Count);
        if (_opaqueKeys.Length < _groups.Count)
        {
            Array.Resize(ref _opaqueKeys, _groups.Count * 2);
            Array.Resize(ref _opaqueItems, _groups.Count * 2);
        }
    }

    internal void ReserveTransparent(int count)
    {
        if (count > _transparentKeys.Length)
        {
            int size = Math.Max(count, _transparentKeys.Length * 2);
            Array.Resize(ref _transparentKeys, size);
            Array.Resize(ref _transparentItems, size);
            _transparent.EnsureCapacity(size);
        }
    }

    internal void ReserveParticles(int count) => _particles.EnsureCapacity(count);

    internal void Drop((Mesh, Material) key) => _groups.Remove(key);

    /// <summary>
    /// Nearest first, so what stands in front fills the depth buffer before what it hides is drawn, and a software
    /// rasteriser skips shading the hidden pixels: a street's near buildings cover most of the far ones. Each key
    /// ends in the group's place in the list, so groups at equal distances keep their order from frame to frame.
    /// </summary>
    private void SortNearestFirst()
    {
        int count = _opaque.Count;
        if (_opaqueKeys.Length < count)
        {
            int size = Math.Max(count, _opaqueKeys.Length * 2);
            Array.Resize(ref _opaqueKeys, size);
            Array.Resize(ref _opaqueItems, size);
        }

        for (int i = 0; i < count; i++)
        {
            var group = _opaque[i];

            // A float's bits, the negative ones' turned round, order as the floats do.
            int bits = BitConverter.SingleToInt32Bits(group.Nearest);
            bits ^= (bits >> 31) & int.MaxValue;
            _opaqueKeys[i] = ((long)bits << 32) | (uint)i;
            _opaqueItems[i] = group;
        }

        Array.Sort(_opaqueKeys, _opaqueItems, 0, count);
        for (int i = 0; i < count; i++)
        {
            _opaque[i] = _opaqueItems[i];
        }

        Array.Clear(_opaqueItems, 0, count);
    }

    private void AddTransparent(MeshRenderer renderer, float distanceSquared)
    {
        int index = _transparent.Count;
        if (index == _transparentKeys.Length)
        {
            ReserveTransparent(index + 1);
        }

        _transparentKeys[index] = -distanceSquared;
        _transparentItems[index] = renderer;
        _transparent.Add(renderer);
    }

    private bool InFrustum(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if ((p.X * center.X) + (p.Y * center.Y) + (p.Z * center.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private void ExtractPlanes()
    {
        // With row vectors, clip = p · M, so each clip coordinate is p dotted with a column of M.
        var m = ViewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalize(w + x);
        _planes[1] = Normalize(w - x);
        _planes[2] = Normalize(w + y);
        _planes[3] = Normalize(w - y);
        _planes[4] = Normalize(w + z);
        _planes[5] = Normalize(w - z);
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-9f ? plane / length : plane;
    }
}
