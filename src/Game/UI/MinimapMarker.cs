using Korvastad.Engine.Core;

namespace Korvastad.UI;

/// <summary>
/// Puts its object on the minimap: add it to anything the player should find (a coin, a dealer, a sale
/// spot) and the map draws a dot of <see cref="Color"/> where the object stands, for as long as the
/// component is enabled and its object active. Nothing else is needed: the map finds every marker of the
/// scene itself. Moving the object moves the dot; disabling the component or the object hides it.
/// </summary>
public sealed class MinimapMarker : Component
{
    /// <summary>The dot's colour.</summary>
    public Color Color = new(1f, 0.85f, 0.2f);

    /// <summary>The dot's width on the map, in reference pixels.</summary>
    public float Size = 14f;

    /// <summary>A square instead of a round dot (places, as against things).</summary>
    public bool Square;

    /// <summary>When off the shown part of the map, kept at its edge in the object's direction instead of hidden.</summary>
    public bool PinToEdge;

    protected override void OnEnable() => GameObject.Scene.GetSystem<MinimapMarkers>().Add(this);

    protected override void OnDisable() => GameObject.Scene.FindSystem<MinimapMarkers>()?.Remove(this);
}

/// <summary>The scene's enabled minimap markers, for the map to draw.</summary>
public sealed class MinimapMarkers : SceneSystem
{
    private readonly List<MinimapMarker> _markers = [];

    /// <summary>Bumped whenever a marker comes or goes, so the map lays its dots out again only then.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<MinimapMarker> Markers => _markers;

    public override void Unload() => _markers.Clear();

    internal void Add(MinimapMarker marker)
    {
        if (!_markers.Contains(marker))
        {
            _markers.Add(marker);
            Version++;
        }
    }

    internal void Remove(MinimapMarker marker)
    {
        if (_markers.Remove(marker))
        {
            Version++;
        }
    }
}
