using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Flow;

namespace Korvastad.Scenes.City;

/// <summary>
/// Where everything in the city is. Named places are written out here so that moving one is a one-line
/// change; the long lists (colliders, walkable polygons, lanes, teleport places) are derived from the street
/// grid and the blocks by <see cref="CityPlan"/>, once per run. See LAYOUT.md beside this file for the map.
/// </summary>
internal static class CityLayout
{
    // ---- The world ------------------------------------------------------------------------------------

    /// <summary>The road surface and every open ground of the city.</summary>
    public const float GroundHeight = 20f;

    /// <summary>Pavements, parks and squares stand one kerb above the road.</summary>
    public const float KerbHeight = 0.15f;

    public const float PavementHeight = GroundHeight + KerbHeight;

    /// <summary>A height below which the player counts as being in the hall under the city.</summary>
    public const float InteriorHeightLimit = 15f;

    public const float CityAmbient = 0.65f;
    public const float InteriorAmbient = 0.2f;

    /// <summary>The ground slab, wider than the playable area so the edge never shows.</summary>
    public static readonly RectXZ GroundArea = new(760f, 580f, 1470f, 1370f);

    /// <summary>Where the player may be; outside it the game puts the player back.</summary>
    public static readonly RectXZ PlayableArea = new(780f, 600f, 1450f, 1350f);

    /// <summary>The car's rectangle ends further south: the north park beyond it is closed to cars.</summary>
    public const float CarPlayableMaxZ = 1200f;

    public static readonly Color SkyColor = new(0.6f, 0.73f, 0.86f);

    /// <summary>Fog for the window renderer: it fades into the sky so the hills melt into the haze.</summary>
    public static readonly Color FogColor = new(0.66f, 0.75f, 0.84f);

    public const float FogStart = 140f;
    public const float FogEnd = 400f;

    /// <summary>How far the main camera draws.</summary>
    public const float FarClip = 430f;

    // Layers: the camera's per-layer cull distances and the physics layers read these.
    public const int LayerCity = 0;
    public const int LayerProps = 8;
    public const int LayerInterior = 9;
    public const int LayerGarage = 10;

    /// <summary>Windows and doors on the city's walls: upright panels the minimap, looking straight down, has no use for.</summary>
    public const int LayerFacade = 11;

    /// <summary>Benches, bins and bollards stop being drawn beyond this distance.</summary>
    public const float PropsCullDistance = 160f;

    /// <summary>Pedestrians, their phones and bottles.</summary>
    public const int LayerPeople = 12;

    /// <summary>Pedestrians stop being drawn beyond this distance (the spawner keeps them within about 100).</summary>
    public const float PeopleCullDistance = 130f;

    // ---- Streets ------------------------------------------------------------------------------------

    public const float RoadWidth = 11f;
    public const float HalfRoad = RoadWidth / 2f;

    /// <summary>Distance from a road's centre line to the centre line of each of its two lanes.</summary>
    public const float LaneOffset = RoadWidth / 4f;

    public const float PavementWidth = 4f;

    /// <summary>The strip of pavement along the kerb where lamps, street trees and bins stand; not walkable.</summary>
    public const float FurnitureBand = 1f;

    /// <summary>A crossing's first and last stretch slopes between pavement and road height (the dropped kerb).</summary>
    public const float CrossingRamp = 0.6f;

    /// <summary>The x of each north–south road, west to east.</summary>
    public static readonly IReadOnlyList<float> NorthSouthRoads = [840f, 975f, 1110f, 1245f, 1380f];

    public static readonly IReadOnlyList<string> NorthSouthRoadNames = ["West Road", "Station Street", "Cathedral Street", "Foundry Street", "East Road"];

    /// <summary>The z of each east–west road, south to north.</summary>
    public static readonly IReadOnlyList<float> EastWestRoads = [650f, 775f, 880f, 988f, 1090f, 1185f];

    public static readonly IReadOnlyList<string> EastWestRoadNames = ["Harbour Road", "Mill Street", "Market Street", "Central Avenue", "Linden Street", "Park Road"];

    // ---- Player and car ------------------------------------------------------------------------------

    public static readonly Place PlayerDefault = new(1012f, 20.35f, 759f, -90f);
    public static readonly Place CarDefault = new(999f, 20.65f, 757f, 0f);

    /// <summary>
    /// Where a player who left the game in the car stands again (the car's
    /// <see cref="Korvastad.Engine.Vehicles.CarFactory.PlayerSpawnName"/>, beside the driver's door), in the
    /// car's own frame (left of the car, at the player's height).
    /// </summary>
    public static readonly Vector3 CarPlayerSpawnOffset = new(-1.5f, -0.3f, 0f);

    /// <summary>Where a player found outside the playable area is put back (on Central Avenue).</summary>
    public static readonly Vector3 PlayerReset = new(943.1f, 21f, 986.1f);

    /// <summary>Where a car found outside its rectangle is put back (the Station Street junction of Central Avenue).</summary>
    public static readonly Vector3 CarReset = new(974.6f, 21f, 990.7f);

    /// <summary>A player found below this height has fallen through the ground and is lifted to <see cref="PlayerLiftHeight"/> where they are.</summary>
    public const float PlayerFallHeight = -10f;

    public const float PlayerLiftHeight = 25f;

    /// <summary>A car below this height has fallen through the road (no car goes down to the hall) and is lifted to <see cref="CarLiftHeight"/>.</summary>
    public const float CarFallHeight = 10f;

    public const float CarLiftHeight = 22f;

    /// <summary>Nothing of the city stands this high: a player or a car above it is out of the world (a save written by hand) and put back.</summary>
    public const float WorldCeiling = 1000f;

    /// <summary>The car park of block R where the player and the car start, open to Mill Street through its driveway.</summary>
    public static readonly RectXZ CarPark = new(984.5f, 725.5f, 1034.5f, 765.5f);

    public static readonly RectXZ CarParkDriveway = new(993f, 765.5f, 1005f, 769.5f);

    /// <summary>Height of a car's centre when it is placed on a road.</summary>
    public const float CarHeightOnRoad = 20.65f;

    // ---- Prompts ------------------------------------------------------------------------------------

    /// <summary>The group of the prompt volumes, which the advertising's loading screen switches off while it is up.</summary>
    public const string PromptTriggersName = "PromtTriggers";

    /// <summary>Where a new game puts the player: standing there raises the welcome.</summary>
    public static readonly TriggerBox PromptStartTrigger = new(new Vector3(1012f, 21.2f, 759f), new Vector3(4f, 3f, 4f));

    /// <summary>Around the car's first place, a step wider than the car on every side: reaching it raises the car's prompt.</summary>
    public static readonly TriggerBox PromptNearCarTrigger = new(new Vector3(999f, 21.2f, 757f), new Vector3(6f, 3f, 8f));

    // ---- Economy ------------------------------------------------------------------------------------

    /// <summary>The house dealer waits in the car park, a few steps from a new player, facing them and in the first view of the street.</summary>
    public static readonly Place HouseDealer = new(1004f, GroundHeight, 748f, 36f);

    public static readonly Vector3 DealerTriggerSize = new(3f, 2.5f, 3f);

    public static readonly Vector3 SaleTriggerSize = new(3f, 2.5f, 3f);

    /// <summary>The three houses for sale, in the game's numbering.</summary>
    public static readonly IReadOnlyList<HouseForSale> Houses =
    [
        new(1, "the two-floor house among the cottages of East Road",
            new ColliderBox(new Vector3(1402f, 25.325f, 1140f), new Vector3(12f, 10.35f, 12f), 0f, ColliderKind.Building),
            new Place(1392.8f, PavementHeight, 1140f, -90f), SaleTriggerSize,
            new Place(1395.9f, 22f, 1141.9f, -90f), new Place(1394.5f, PavementHeight, 1137.2f, -90f)),
        new(2, "apartment No. 5, the block on Cathedral Street facing the square",
            new ColliderBox(new Vector3(1131.5f, 33.35f, 934f), new Vector3(22f, 26.4f, 28f), 0f, ColliderKind.Building),
            new Place(1118f, PavementHeight, 934f, -90f), SaleTriggerSize,
            new Place(1120.4f, 22.2f, 935.8f, -90f), new Place(1120f, PavementHeight, 931.6f, -90f)),
        new(3, "room No. 13 in the dormitory on Mill Street",
            new ColliderBox(new Vector3(1310f, 28.55f, 756.25f), new Vector3(40f, 16.8f, 16.5f), 0f, ColliderKind.Building),
            new Place(1310f, PavementHeight, 767f, 0f), SaleTriggerSize,
            new Place(1311.8f, 22.2f, 764.6f, 0f), new Place(1307.6f, PavementHeight, 765f, 0f)),
    ];

    /// <summary>Where the rating terminal may stand: against the inner edge of a pavement, facing the road.</summary>
    public static readonly IReadOnlyList<Place> RatingTerminalPlaces =
    [
        new(983.8f, PavementHeight, 700f, -90f),
        new(1075f, PavementHeight, 979.2f, 0f),
        new(1101.2f, PavementHeight, 1060f, 90f),
        new(1180f, PavementHeight, 783.8f, 180f),
        new(1253.8f, PavementHeight, 1040f, -90f),
        new(966.2f, PavementHeight, 950f, 90f),
        new(1150f, PavementHeight, 1194f, 180f),
        new(1060f, PavementHeight, 641.2f, 0f),
    ];

    /// <summary>A coin floats this high above the ground it lies on.</summary>
    public const float CoinHeight = 0.9f;

    private const float PavementCoin = PavementHeight + CoinHeight;

    /// <summary>Where coins appear: pavements, the square, the parks, the service lanes, the roads and one in the hall.</summary>
    public static readonly IReadOnlyList<Vector3> MoneySpawnPoints =
    [
        new(1000f, PavementCoin, 783f),
        new(967f, PavementCoin, 720f),
        new(1160f, PavementCoin, 767f),
        new(1300f, PavementCoin, 888f),
        new(848f, PavementCoin, 830f),
        new(832f, PavementCoin, 1010f),
        new(1388f, PavementCoin, 900f),
        new(1200f, PavementCoin, 1082f),
        new(1020f, PavementCoin, 1098f),
        new(967f, PavementCoin, 1140f),
        new(1253f, PavementCoin, 1130f),
        new(1330f, PavementCoin, 783f),
        new(900f, PavementCoin, 996f),
        new(900f, PavementCoin, 642f),
        new(1042.5f, PavementCoin, 958f),
        new(1020.5f, PavementCoin, 915f),
        new(1085f, PavementCoin, 960f),
        new(1042.5f, PavementCoin, 1039f),
        new(1000f, PavementCoin, 1039f),
        new(1312.5f, PavementCoin, 905f),
        new(1340f, PavementCoin, 934f),
        new(1000f, PavementCoin, 1270f),
        new(1300f, PavementCoin, 1270f),
        new(1100f, PavementCoin, 1345.75f),
        new(907.5f, PavementCoin, 1230f),
        new(782f, PavementCoin, 900f),
        new(1170f, PavementCoin, 1138f),
        new(1042.5f, InteriorFloorHeight + CoinHeight, 827.5f),

        // More along the streets a new player walks and drives first, so a first round of the city pays
        // for the first set of wheels in about ten minutes.
        new(848f, PavementCoin, 1137f),
        new(1102f, PavementCoin, 830f),
        new(1118f, PavementCoin, 710f),
        new(1102f, PavementCoin, 1140f),
        new(1237f, PavementCoin, 712f),
        new(1253f, PavementCoin, 830f),
        new(1237f, PavementCoin, 1040f),
        new(1372f, PavementCoin, 712f),
        new(1388f, PavementCoin, 1040f),
        new(1180f, PavementCoin, 658f),
        new(1320f, PavementCoin, 642f),
        new(1180f, PavementCoin, 872f),
        new(910f, PavementCoin, 888f),
        new(1320f, PavementCoin, 1098f),
        new(910f, PavementCoin, 1082f),
        new(1050f, PavementCoin, 1177f),
        new(1320f, PavementCoin, 1193f),
        new(1180f, PavementCoin, 996f),
        new(1320f, PavementCoin, 980f),
        new(1060f, PavementCoin, 767f),

        // On the roads, half way along a block: in a lane, where a car driving it takes the coin, or by the kerb,
        // for a driver who keeps to the side or a walker who steps off the pavement.
        new(1042.5f, RoadCoin, 775f - LaneOffset),
        new(1177.5f, RoadCoin, 775f + LaneOffset),
        new(907.5f, RoadCoin, 775f + KerbCoinOffset),
        new(1312.5f, RoadCoin, 880f - LaneOffset),
        new(1042.5f, RoadCoin, 988f + LaneOffset),
        new(1380f - KerbCoinOffset, RoadCoin, 1137.5f),
        new(1042.5f, RoadCoin, 1090f - LaneOffset),
        new(1177.5f, RoadCoin, 1090f + KerbCoinOffset),
        new(1177.5f, RoadCoin, 1185f + LaneOffset),
        new(1042.5f, RoadCoin, 650f - LaneOffset),
        new(1110f + LaneOffset, RoadCoin, 934f),
        new(975f - LaneOffset, RoadCoin, 934f),
        new(1110f - KerbCoinOffset, RoadCoin, 1037.5f),
        new(1380f + LaneOffset, RoadCoin, 934f),
        new(840f + LaneOffset, RoadCoin, 934f),
        new(1245f - KerbCoinOffset, RoadCoin, 934f),
    ];

    private const float RoadCoin = GroundHeight + CoinHeight;

    /// <summary>A coin by the kerb lies this far from the middle of its road, inside the lane's outer half.</summary>
    private const float KerbCoinOffset = 4.3f;

    /// <summary>
    /// The five part drops, the one table the city, the game controller and the garage read them from: the city
    /// lays them out and clears those already found, the garage unlocks their items and shows their pictures.
    /// </summary>
    public static readonly IReadOnlyList<PartDrop> PartDrops =
    [
        new("Drop_wheel03", 1, PrefKeys.unlock_wheel3_save, DropPart.Wheel, 3, static t => ref t.unlock_wheel3, static g => ref g.wheel03sprite,
            new Vector3(1029f, InteriorFloorHeight + CoinHeight, 836f), "the far north-west corner of the hall under the city, behind the shelves"),
        new("Drop_wheel04", 2, PrefKeys.unlock_wheel4_save, DropPart.Wheel, 4, static t => ref t.unlock_wheel4, static g => ref g.wheel04sprite,
            new Vector3(1447.5f, PavementCoin, 1345.75f), "the north-east corner of the north park, at the end of the path along the wall"),
        new("Drop_wheel05", 3, PrefKeys.unlock_wheel5_save, DropPart.Wheel, 5, static t => ref t.unlock_wheel5, static g => ref g.wheel05sprite,
            new Vector3(1190f, PavementCoin, 1145f), "the courtyard of block C, reached only through a narrow passage from Linden Street"),
        new("Drop_spoiler02", 4, PrefKeys.unlock_spoiler2_save, DropPart.Spoiler, 2, static t => ref t.unlock_spoiler2, static g => ref g.spoiler02sprite,
            new Vector3(782f, PavementCoin, 602f), "the south-west corner, at the dead end of the service lanes behind the outer buildings"),
        new("Drop_spoiler03", 5, PrefKeys.unlock_spoiler3_save, DropPart.Spoiler, 3, static t => ref t.unlock_spoiler3, static g => ref g.spoiler03sprite,
            new Vector3(1355f, PavementCoin, 934f), "the east path of Foundry Park, by the pond"),
    ];

    /// <summary>The drop whose pickup hands the garage this identifier; none for any other number.</summary>
    public static PartDrop? PartDropWithIdentifier(int identifier)
    {
        for (int i = 0; i < PartDrops.Count; i++)
        {
            if (PartDrops[i].Identifier == identifier)
            {
                return PartDrops[i];
            }
        }

        return null;
    }

    /// <summary>The drop that unlocks a garage item; none for the items the garage sells from the start.</summary>
    public static PartDrop? PartDropOf(DropPart part, int number)
    {
        for (int i = 0; i < PartDrops.Count; i++)
        {
            if (PartDrops[i].Part == part && PartDrops[i].Number == number)
            {
                return PartDrops[i];
            }
        }

        return null;
    }

    // ---- Economy: how coins, the dealer and the houses show -------------------------------------------

    /// <summary>Marks that only the minimap camera draws (the houses for sale), high above the roofs so none hides them.</summary>
    public const int LayerMinimapMarks = 14;

    public const float MinimapMarkHeight = 75f;

    /// <summary>The dealer's and the sale spots' speech panels hang this high above the place they belong to.</summary>
    public const float SpeechHeight = 2.6f;

    /// <summary>An owner plate's text is drawn on its sign within this distance, at its built size from <see cref="PlateTextScaleDistance"/>.</summary>
    public const float PlateTextDistance = 30f;

    public const float PlateTextScaleDistance = 6f;

    // ---- City life ----------------------------------------------------------------------------------

    /// <summary>The two fountains of the market square: centres of their basins, on the paving.</summary>
    public static readonly IReadOnlyList<Vector3> Fountains = [new(1020.5f, PavementHeight, 934f), new(1064.5f, PavementHeight, 934f)];

    public const float FountainBasinRadius = 5f;

    /// <summary>A fountain's water runs only while the camera is this close.</summary>
    public const float FountainRunDistance = 45f;

    /// <summary>Traffic cars appear on lanes between these distances from the player.</summary>
    public const float TrafficSpawnMinDistance = 60f;

    public const float TrafficSpawnMaxDistance = 150f;

    /// <summary>Unseen traffic cars and pedestrians beyond this distance from the player are removed.</summary>
    public const float TrafficClearDistance = 150f;

    // ---- Pedestrians ----------------------------------------------------------------------------------

    /// <summary>Pedestrians kept alive around the player by the traffic spawner.</summary>
    public const int PedestrianCount = 40;

    /// <summary>New pedestrians appear on the walkways between these distances from the player, out of view.</summary>
    public const float PedestrianSpawnMinDistance = 30f;

    public const float PedestrianSpawnMaxDistance = 100f;

    // ---- Talking pairs ---------------------------------------------------------------------------------

    private const float TalkGap = 1.1f;

    /// <summary>Where pairs of pedestrians stand and talk when the city starts: the square, the parks, the mall's doors.</summary>
    public static readonly IReadOnlyList<TalkSpot> TalkSpots =
    [
        Pair("the market square between the fountains", 1042.5f, 938f, 0f),
        Pair("the market square by the west fountain", 1020.5f, 944f, 90f),
        Pair("outside the mall's south door on Mill Street", 1036.5f, 783.2f, 90f),
        Pair("outside the mall's north door on Market Street", 1048.5f, 872.5f, 90f),
        Pair("the west path of Foundry Park", 1312.5f, 905f, 0f),
        Pair("the north park", 1000f, 1270f, 90f),
    ];

    // ---- Street props that fall when hit -----------------------------------------------------------------

    /// <summary>Lamps, benches, bins and bollards along the streets and in the parks, and the road works below.</summary>
    public static IReadOnlyList<StreetProp> StreetProps => AllStreetProps.Value;

    /// <summary>Road works on the pavement of Mill Street, across the road from the car park: cones, barriers and a sign.</summary>
    public static readonly IReadOnlyList<StreetProp> RoadWorks =
    [
        new(PropKind.Cone, new Vector3(1013f, PavementHeight, 782.2f), 0f),
        new(PropKind.Cone, new Vector3(1015f, PavementHeight, 782.2f), 0f),
        new(PropKind.Cone, new Vector3(1017f, PavementHeight, 782.2f), 0f),
        new(PropKind.Cone, new Vector3(1019f, PavementHeight, 782.2f), 0f),
        new(PropKind.Barrier, new Vector3(1016f, PavementHeight, 783.4f), 0f),
        new(PropKind.Barrier, new Vector3(1020.5f, PavementHeight, 783.4f), 0f),
        new(PropKind.Sign, new Vector3(1011f, PavementHeight, 783.6f), 180f),
        new(PropKind.Sign, new Vector3(1110f - HalfRoad - 1.2f, PavementHeight, 880f - HalfRoad - 1.2f), 225f),
        new(PropKind.Sign, new Vector3(975f + HalfRoad + 1.2f, PavementHeight, 880f + HalfRoad + 1.2f), 45f),
    ];

    private static readonly Lazy<IReadOnlyList<StreetProp>> AllStreetProps = new(() =>
    {
        var all = new List<StreetProp>(CityPlan.Instance.StreetProps);
        all.AddRange(RoadWorks);
        return all;
    });

    private static TalkSpot Pair(string name, float x, float z, float yaw)
    {
        var across = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad)) * (TalkGap / 2f);
        return new TalkSpot(name, new Place(x - across.X, PavementHeight, z - across.Z, yaw), new Place(x + across.X, PavementHeight, z + across.Z, yaw + 180f));
    }

    /// <summary>Draw distance of each layer for the main camera; 0 draws a layer as far as the camera does.</summary>
    public static float[] LayerDistances()
    {
        var distances = new float[32];
        distances[LayerProps] = PropsCullDistance;
        distances[LayerPeople] = PeopleCullDistance;
        return distances;
    }

    // ---- Doorways and the hall under the city --------------------------------------------------------

    public const float InteriorFloorHeight = 10f;
    public const float InteriorCeilingHeight = 16f;

    /// <summary>Inside faces of the hall's walls: a shop floor under the mall of block N.</summary>
    public static readonly RectXZ InteriorHall = new(1027.5f, 817.5f, 1057.5f, 837.5f);

    /// <summary>
    /// Where the hall's light group stands: its centre at a standing player's height, so that every spot of
    /// the hall lies within the 18 units at which the doorways switch the lamps on for a player restored there.
    /// </summary>
    public static readonly Vector3 InteriorLightGroup = new(1042.5f, 10.35f, 827.5f);

    public const string InteriorLightsName = "Interior_lights";
    public const string InteriorName = "Interior";

    public static readonly IReadOnlyList<Vector3> InteriorLampPlaces =
    [
        new(1032.5f, 15.9f, 822.5f), new(1042.5f, 15.9f, 822.5f), new(1052.5f, 15.9f, 822.5f),
        new(1032.5f, 15.9f, 832.5f), new(1042.5f, 15.9f, 832.5f), new(1052.5f, 15.9f, 832.5f),
    ];

    private static readonly Vector3 DoorTriggerSize = new(2f, 2.6f, 1.2f);

    /// <summary>The mall's two doors: one on Mill Street facing the car park, one on Market Street facing the square.</summary>
    public static readonly IReadOnlyList<Doorway> Doorways =
    [
        new("Mall south door",
            CityDoor: new Place(1042.5f, PavementHeight, 786f, 180f),
            CityTrigger: new TriggerBox(new Vector3(1042.5f, 21.45f, 785.4f), DoorTriggerSize),
            InteriorArrival: new Place(1042.5f, 10.35f, 821f, 0f),
            InteriorDoor: new Place(1042.5f, InteriorFloorHeight, 817.5f, 0f),
            InteriorTrigger: new TriggerBox(new Vector3(1042.5f, 11.3f, 818.1f), DoorTriggerSize),
            CityArrival: new Place(1042.5f, 20.5f, 782.8f, 180f)),
        new("Mall north door",
            CityDoor: new Place(1042.5f, PavementHeight, 869f, 0f),
            CityTrigger: new TriggerBox(new Vector3(1042.5f, 21.45f, 869.6f), DoorTriggerSize),
            InteriorArrival: new Place(1042.5f, 10.35f, 834f, 180f),
            InteriorDoor: new Place(1042.5f, InteriorFloorHeight, 837.5f, 180f),
            InteriorTrigger: new TriggerBox(new Vector3(1042.5f, 11.3f, 836.9f), DoorTriggerSize),
            CityArrival: new Place(1042.5f, 20.5f, 872.2f, 0f)),
    ];

    /// <summary>The mall above the hall: the building both city doors are in.</summary>
    public static readonly RectXZ MallFootprint = new(1012.5f, 786f, 1072.5f, 869f);

    // ---- The garage room ------------------------------------------------------------------------------

    public const string GarageRoomName = "Garage_room";
    public const string GarageTurntableName = "Garage_turntable";

    /// <summary>Far outside the playable area, behind the hills, so nobody walks in and no city camera sees it.</summary>
    public static readonly Vector3 GarageRoomCenter = new(1600f, GroundHeight, 1600f);

    /// <summary>Inside faces of the garage room's walls; its floor is at <see cref="GroundHeight"/>, its ceiling 7 above.</summary>
    public static readonly RectXZ GarageRoom = new(1590f, 1590f, 1610f, 1610f);

    public const float GarageCeilingHeight = GroundHeight + 7f;

    public const float TurntableRadius = 3.2f;
    public const float TurntableHeight = 0.25f;

    /// <summary>The top centre of the turntable: where the display car stands.</summary>
    public static readonly Vector3 GarageStand = GarageRoomCenter + new Vector3(0f, TurntableHeight, 0f);

    /// <summary>The garage camera: in front and to the right of the stand, looking down at the car a little.</summary>
    public static readonly CameraPlace GarageCamera = LookingAt(new Vector3(1606.5f, 22.2f, 1592.5f), GarageStand + new Vector3(0f, 0.65f, 0f));

    public static readonly IReadOnlyList<Vector3> GarageLampPlaces =
    [
        new(1595f, 26.9f, 1595f), new(1605f, 26.9f, 1595f), new(1595f, 26.9f, 1605f), new(1605f, 26.9f, 1605f),
    ];

    // ---- Derived lists --------------------------------------------------------------------------------

    /// <summary>Every static collider of the city, the hall and the garage room.</summary>
    public static IReadOnlyList<ColliderBox> Colliders => CityPlan.Instance.Colliders;

    /// <summary>Walkable ground for the navigation mesh; area numbers in <see cref="WalkArea"/>.</summary>
    public static IReadOnlyList<NavPolygon> WalkablePolygons => CityPlan.Instance.WalkablePolygons;

    /// <summary>Lanes, junction links and crossings for AI traffic (right-hand traffic).</summary>
    public static LaneGraph Lanes => CityPlan.Instance.Lanes;

    /// <summary>Places on the roads, on lane centre lines and facing the way the lane runs, where the car may be brought.</summary>
    public static IReadOnlyList<Place> TeleportPlaces => CityPlan.Instance.TeleportPlaces;

    /// <summary>The stretches of road between junctions.</summary>
    public static IReadOnlyList<RoadSpan> Roads => CityPlan.Instance.Roads;

    /// <summary>The asphalt where cars drive: every stretch of road and every junction box.</summary>
    public static IReadOnlyList<RectXZ> RoadAreas => CityPlan.Instance.RoadAreas;

    private static CameraPlace LookingAt(Vector3 position, Vector3 target) =>
        new(position, MathX.ToEuler(MathX.LookRotation(target - position)));
}
