using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Scenes.City;

/// <summary>
/// Puts the city's world into a scene: the combined meshes of <see cref="CityPlan"/> under a few group objects
/// (the city, the hall, the hall's lamps, the garage room) and the one moving piece, the garage turntable.
/// Everything else later work needs (places, colliders, walkable ground, lanes) is data in <see cref="CityLayout"/>.
/// </summary>
internal static class CityWorld
{
    public const string CityRootName = "City";

    /// <summary>How far under its tube a hall lamp's light starts, so the ceiling round it is lit too.</summary>
    private const float HallLampDrop = 0.6f;

    private const float HallLampRange = 12f;

    private const float HallLampIntensity = 1.2f;

    private static readonly Color HallLampColor = new(1f, 0.93f, 0.8f);

    /// <summary>Builds the city's buildings, streets and hall, and gives back the hall's lights, which the doorways switch.</summary>
    public static GameObject Build(Scene scene)
    {
        var plan = CityPlan.Instance;
        var materials = CityMaterials.Create();

        var city = Group(scene, CityRootName, Vector3.Zero, CityLayout.LayerCity);
        var interior = Group(scene, CityLayout.InteriorName, Vector3.Zero, CityLayout.LayerInterior);
        var lights = Group(scene, CityLayout.InteriorLightsName, CityLayout.InteriorLightGroup, CityLayout.LayerInterior);
        lights.Transform.SetParent(interior.Transform);
        var garage = Group(scene, CityLayout.GarageRoomName, CityLayout.GarageRoomCenter, CityLayout.LayerGarage);

        foreach (var chunk in plan.Meshes)
        {
            var (parent, layer) = chunk.Part switch
            {
                WorldPart.Props => (city, CityLayout.LayerProps),
                WorldPart.Facade => (city, CityLayout.LayerFacade),
                WorldPart.Interior => (interior, CityLayout.LayerInterior),
                WorldPart.InteriorLights => (lights, CityLayout.LayerInterior),
                WorldPart.Garage => (garage, CityLayout.LayerGarage),
                _ => (city, CityLayout.LayerCity),
            };
            var gameObject = new GameObject(chunk.Mesh.Name, scene) { Layer = layer };

            // Chunk vertices are in world space, so each renderer keeps its object at the world origin.
            gameObject.Transform.SetParent(parent.Transform);
            var renderer = gameObject.AddComponent<MeshRenderer>();
            renderer.Mesh = chunk.Mesh;
            renderer.Lods = chunk.Lods;
            renderer.SharedMaterial = materials[chunk.Surface];
        }

        // The hall's tubes light the floor and walls round them; they go on and off with the lamps' group.
        foreach (var place in CityLayout.InteriorLampPlaces)
        {
            var lampObject = new GameObject("Interior_lamp_light", scene) { Layer = CityLayout.LayerInterior };
            lampObject.Transform.SetParent(lights.Transform);
            lampObject.Transform.Position = place - new Vector3(0f, HallLampDrop, 0f);
            var lamp = lampObject.AddComponent<LampLight>();
            lamp.Color = HallLampColor;
            lamp.Intensity = HallLampIntensity;
            lamp.Range = HallLampRange;
        }

        var turntable = new GameObject(CityLayout.GarageTurntableName, scene) { Layer = CityLayout.LayerGarage };
        turntable.Transform.SetParent(garage.Transform);
        turntable.Transform.Position = CityLayout.GarageStand - new Vector3(0f, CityLayout.TurntableHeight / 2f, 0f);
        turntable.Transform.LocalScale = new Vector3(CityLayout.TurntableRadius * 2f, CityLayout.TurntableHeight, CityLayout.TurntableRadius * 2f);
        var table = turntable.AddComponent<MeshRenderer>();
        table.Mesh = GeometryBatch.BasinMesh;
        table.SharedMaterial = materials[Surface.Turntable];

        Log.Info($"City built: {plan.Meshes.Count} meshes, {plan.TriangleCount} triangles, {plan.Colliders.Count} colliders, {plan.WalkablePolygons.Count} walkable polygons.");
        return lights;
    }

    private static GameObject Group(Scene scene, string name, Vector3 position, int layer)
    {
        var gameObject = new GameObject(name, scene) { Layer = layer };
        gameObject.Transform.Position = position;
        return gameObject;
    }
}
