using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Garage;
using Korvastad.Scenes;

namespace Korvastad.World;

/// <summary>
/// A rare part hidden in the city: walking or driving through it hands it to the garage, which unlocks the
/// part and shows the drop panel.
/// </summary>
public sealed class Drop_object : Component
{
    [SetAtRunTime] public GameObject? GarageControllerScene;

    /// <summary>The drop's identifier in <see cref="Korvastad.Scenes.City.CityLayout.PartDrops"/>.</summary>
    public int idetificator;
    public Template ring_sound_destroy = null!;

    protected override void Start()
    {
        GarageControllerScene = GameObject.Scene.Find(CityGarage.ControllerName);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameObject.IsDestroying || !(other.GameObject.CompareTag(Tags.Player) || other.GameObject.CompareTag(Tags.Vehicle)))
        {
            return;
        }

        GarageControllerScene?.GetComponent<Garage_controller>()?.GiveDropToMe(idetificator);
        Instantiate(ring_sound_destroy, Transform.Position, Transform.Rotation);
        Destroy(GameObject);
    }
}
