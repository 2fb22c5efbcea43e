using Korvastad.Engine;

namespace Korvastad.Scenes;

/// <summary>
/// The hall under the city has no windows: while the dim indoor ambient is on, the sun is let through
/// only as much as the hall's own lamps would give, so the hall reads darker than the street.
/// </summary>
internal sealed class SunIndoors : Component
{
    private const float IndoorAmbientBelow = 0.4f;
    private const float IndoorSun = 0.3f;

    public Light? Sun { get; set; }

    protected override void Update()
    {
        if (Sun != null)
        {
            Sun.Intensity = GameObject.Scene.AmbientLight.X < IndoorAmbientBelow ? IndoorSun : 1f;
        }
    }
}
