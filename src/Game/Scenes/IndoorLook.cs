using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>
/// Light and sight for where the player stands. The hall under the city has no windows: while the dim
/// indoor ambient is on, the sun is let through only as much as the hall's own lamps would give, so the
/// hall reads darker than the street. Out in the street the hall below the ground cannot be seen, so the
/// main camera does not draw it; the garage room is never seen from the city at all.
/// </summary>
internal sealed class IndoorLook : Component
{
    private const float IndoorAmbientBelow = 0.4f;
    private const float IndoorSun = 0.3f;
    private const uint Everything = uint.MaxValue;
    private const uint Garage = 1u << CityLayout.LayerGarage;
    private const uint Hall = 1u << CityLayout.LayerInterior;

    public Light? Sun { get; set; }

    public Camera? View { get; set; }

    protected override void Update()
    {
        bool indoors = GameObject.Scene.AmbientLight.X < IndoorAmbientBelow;
        if (Sun != null)
        {
            Sun.Intensity = indoors ? IndoorSun : 1f;

            // Under the city the sun only stands in for the lamps: its shadows would come through the ceiling.
            Sun.CastsShadows = !indoors;
        }

        if (View != null)
        {
            View.CullingMask = Everything & ~Garage & (indoors ? Everything : ~Hall);
        }
    }
}
