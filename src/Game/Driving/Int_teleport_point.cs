using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Flow;
using Korvastad.Garage;

namespace Korvastad.Driving;

/// <summary>
/// A doorway between the city and the hall under it: a player on foot who walks in comes out on the
/// other side behind a black fade, with the light of the place they now stand in.
/// </summary>
public sealed class Int_teleport_point : Component
{
    private const float InteriorLightsReach = 18f;

    public bool teleport_to_int;
    public bool teleport_to_city;
    public GameObject game_controller_object = null!;
    public GameObject garage_controller_object = null!;
    public GameObject? int_lights;
    public Transform? teleport_point;
    [SetAtRunTime] public GameObject? main_player;

    /// <summary>The light of each side, from the city's layout through the scene.</summary>
    public float CityAmbient;
    public float InteriorAmbient;

    protected override void Start()
    {
        main_player = game_controller_object.GetComponent<Game_controller>()?.main_game_player;
        if (int_lights != null && main_player != null)
        {
            float distance = Vector3.Distance(main_player.Transform.Position, int_lights.Transform.Position);
            int_lights.SetActive(distance < InteriorLightsReach);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player) && !GameControl.driving)
        {
            Teleport();
        }
    }

    public void Teleport()
    {
        if (main_player != null && teleport_point != null)
        {
            main_player.Transform.Position = teleport_point.Position;
        }

        garage_controller_object.GetComponent<Garage_controller>()?.BlackOutDisplay();
        if (teleport_to_int)
        {
            GameObject.Scene.AmbientLight = new Vector4(InteriorAmbient, InteriorAmbient, InteriorAmbient, 1f);
            int_lights?.SetActive(true);
        }

        if (teleport_to_city)
        {
            GameObject.Scene.AmbientLight = new Vector4(CityAmbient, CityAmbient, CityAmbient, 1f);
            int_lights?.SetActive(false);
        }
    }
}
