/*
 * Furnishes the city with what the player collects, is offered and owns, by building objects and
 * wiring them to the components that run them. Build is the entry point and its order matters: the
 * ring sound comes before the coins and drops that hold it, the owned houses before the sale spots
 * that refer to them, and the dealer last because he is given the markers, houses and plates.
 * Markers, speech panels and deal buttons are built hidden and handed to the sale and dealer
 * components. Build returns the buttons and the panel group, so that later setup can lay them out.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.UI;
using Korvastad.World;

namespace Korvastad.Scenes;

/// <summary>
/// The city's economy as the player meets it: the coins and their spawn points, the part drops' pickups, the
/// house dealer, the three sale spots with their markers, and the owned houses with their plates. Places come
/// from <see cref="CityLayout"/>; speech panels and plates are interface rectangles kept over the world.
/// </summary>
internal static class CityEconomy
{
    public const string DealerName = "house_dealer";
    public const string DealerButtonName = "button_dealer_understand";
    public const string DealerPanelName = "ui_dealer_dialog";
    public const string WorldLabelsName = "Canvas_world_labels";
    public const string WorldPanelsName = "world_panels";

    /// <summary>Touching a coin or a drop: the player's capsule from the ground up, or a car's body.</summary>
    private static readonly Vector3 PickupSize = new(1.6f, 2.2f, 1.6f);

    /// <summary>As wide as the prompt window above it and low enough for the region between it and the deal button.</summary>
    private static readonly Vector2 SpeechSize = new(1000f, 200f);
    /// <summary>
    /// This is the size in the touch layout. CityDesktop reads the finished button's placement as
    /// its touch place and pairs it with a compact place of its own size, so a change here leaves
    /// the compact layout alone.
    /// </summary>
    private static readonly Vector2 DealButtonSize = new(560f, 120f);
    private static readonly Vector2 PlateSize = new(420f, 120f);

    private static readonly Color Gold = new(1f, 0.8f, 0.22f);
    private static readonly Color GearGold = new(0.95f, 0.6f, 0.12f);
    private static readonly Color SaleGreen = new(0.2f, 0.85f, 0.35f);
    private static readonly Color SpeechColor = new(0.97f, 0.96f, 0.9f, 0.94f);
    private static readonly Color SpeechText = new(0.12f, 0.12f, 0.14f);
    private static readonly Color DealButtonColor = new(0.12f, 0.45f, 0.2f, 0.85f);
    private static readonly Color PlateColor = new(0.93f, 0.88f, 0.72f);
    private static readonly Color PlateText = new(0.2f, 0.13f, 0.06f);

    /// <summary>
    /// The argument in these name helpers is the house's Number, which the code treats as counting
    /// from 1, and not its index in the arrays that Build fills.
    /// </summary>
    public static string SaleSpotName(int house) => "house_sale_spot_" + house;

    public static string BuyButtonName(int house) => "button_buy_house_" + house;

    /// <summary>
    /// The zero is part of the fixed text and not padding: house 1 gives "house_sale_01", while a
    /// house 10 would give "house_sale_010".
    /// </summary>
    public static string SaleMarkerName(int house) => "house_sale_0" + house;

    public static string OwnedHouseName(int house) => "purchased_house" + house;

    public static string SalePanelName(int house) => "ui_house_dialog_" + house;

    public static string PlateTextName(int house) => "table_purchased_house_" + house;

    /// <summary>
    /// Gives the part drops (the layout's, in its order) their pickups, shows the sale marks on the minimap, and
    /// hangs the world's labels under the game's interface.
    /// </summary>
    public static CityDeals Build(Scene scene, Camera camera, IReadOnlyList<GameObject> drops, Camera minimap, Garage_controller garage, GameObject gameInterface)
    {
        // One ring template serves both the coins and the part drops below, so a change to its
        // distances is heard for both.
        var ring = RingSoundTemplate();
        var coin = CoinTemplate(ring);
        foreach (var point in CityLayout.MoneySpawnPoints)
        {
            var spawn = new GameObject("MoneySpawnPoint", scene);
            spawn.Transform.Position = point;
            spawn.AddComponent<MoneySpawnPoint>().money_pref = coin;
        }

        // Drops are matched to the layout by position alone, so the list must follow the order of
        // CityLayout.PartDrops. A shorter list fails on the index here, and objects beyond the
        // layout's count would get no pickup.
        int dropIndex = 0;
        foreach (var drop in CityLayout.PartDrops)
        {
            var gameObject = drops[dropIndex++];
            var volume = gameObject.AddComponent<BoxCollider>();
            volume.Size = PickupSize;
            volume.IsTrigger = true;
            var pickup = gameObject.AddComponent<Drop_object>();
            pickup.idetificator = drop.Identifier;
            pickup.ring_sound_destroy = ring;
        }

        // The sale marks show on the minimap only: the street camera never draws their layer.
        camera.CullingMask &= ~(1u << CityLayout.LayerMinimapMarks);
        // The shift makes a mask with a single bit set, so a layer of 5 would give 32. The street
        // camera clears that bit and the minimap sets it, and both keep their other layers as they
        // were.
        minimap.CullingMask |= 1u << CityLayout.LayerMinimapMarks;

        // Under every panel of the game: what hangs over the world gives way to the controls and counters.
        var labels = Ui.Canvas(scene, Screens.WorldLabels);
        // The owner plates come after the speech panels, so a sign by a door stays readable through a speaker's words.
        var plateLabels = Ui.Canvas(scene, Screens.WorldPlates);
        var buttons = Ui.Canvas(scene, Screens.SaleSpots);
        labels.Transform.SetParent(gameInterface.Transform, false);
        plateLabels.Transform.SetParent(gameInterface.Transform, false);
        buttons.Transform.SetParent(gameInterface.Transform, false);

        // Every speech panel and plate is placed by one group, so the nearer of two keeps its place.
        var panels = new GameObject(WorldPanelsName, scene).AddComponent<UiWorldPanels>();
        // The count of three is repeated in both loops and in the numbered fields of the sale and
        // dealer components, so a fourth house means changing them together. CityLayout.Houses
        // must also list the houses in number order, because element 0 ends up in the fields for
        // house 1.
        var owned = new GameObject[3];
        var plates = new UiText[3];
        for (int i = 0; i < 3; i++)
        {
            var house = CityLayout.Houses[i];
            owned[i] = OwnedHouse(scene, camera, house, plateLabels, panels, garage, out plates[i]);
        }

        // A second loop is needed because each sale spot copies all three owned houses into its
        // component at once. In a single loop the first spot would be given nulls for houses 2 and
        // 3.
        var markers = new GameObject[3];
        var buy = new UiButton[3];
        for (int i = 0; i < 3; i++)
        {
            markers[i] = SaleSpot(scene, camera, CityLayout.Houses[i], labels, buttons, panels, owned, out buy[i]);
        }

        var dealer = Dealer(scene, camera, labels, buttons, panels, markers, owned, plates);
        return new CityDeals(dealer, buy, panels);
    }

    /// <summary>
    /// The sound sits on an object of its own, apart from the coin or drop that refers to it. It is
    /// fully positional and does not start by itself when the object appears.
    /// </summary>
    private static Template RingSoundTemplate() => new("money_ring_sound", static root =>
    {
        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.MaxDistance = 50f;
        root.AddComponent<money_ring_destroy>().money_ring = ClipSynth.CoinRing;
    });

    /// <summary>
    /// Both looks, money and gold part, are built into the one template, and moneta is given the
    /// model and the glow of each.
    /// </summary>
    private static Template CoinTemplate(Template ring)
    {
        // The materials are made outside the builder function and captured by it, so running the
        // builder again reuses them instead of making new ones.
        var coinMaterial = new Material("coin", Gold) { Emission = 0.45f };
        var coinFace = new Material("coin_face", new Color(0.85f, 0.62f, 0.1f)) { Emission = 0.3f };
        var coinGlow = new Material("coin_glow", new Color(1f, 0.9f, 0.4f, 0.22f)) { Emission = 1f, Transparent = true };
        var gearMaterial = new Material("gold_part", GearGold) { Emission = 0.5f };
        var gearGlow = new Material("gold_part_glow", new Color(1f, 0.55f, 0.1f, 0.28f)) { Emission = 1f, Transparent = true };
        return new Template("moneta", root =>
        {
            // Set the layer before adding children: Child copies the parent's layer at the moment
            // of creation, so a later change would not reach the pieces.
            root.Layer = CityLayout.LayerProps;
            var volume = root.AddComponent<BoxCollider>();
            volume.Size = PickupSize;
            volume.IsTrigger = true;
            root.AddComponent<Animator>();
            // The visible parts hang under this child, so that the turning and bobbing below can
            // move them while the root, with its trigger box, stays put.
            var spin = Child(root, "coin_spin", Vector3.Zero);
            var coin = root.AddComponent<moneta>();
            coin.ring_sound_destroy = ring;

            // Money: an upright disc with a raised face, spinning like a tossed coin.
            coin.moneymodel = Child(spin, "moneymodel", Vector3.Zero);
            // A quarter turn about X brings the cylinder's axis from upright to level, so the disc
            // stands on its edge. The face uses the same mesh, narrower but thicker (0.12 against
            // 0.1), and so stands out on both sides.
            Piece(coin.moneymodel, Mesh.Cylinder, coinMaterial, Vector3.Zero, new Vector3(0.75f, 0.1f, 0.75f), new Vector3(90f, 0f, 0f));
            Piece(coin.moneymodel, Mesh.Cylinder, coinFace, Vector3.Zero, new Vector3(0.5f, 0.12f, 0.5f), new Vector3(90f, 0f, 0f));
            coin.moneyLight = Child(spin, "moneyLight", Vector3.Zero);
            Piece(coin.moneyLight, Mesh.Sphere, coinGlow, Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), Vector3.Zero);

            // A gold part: a gear with eight teeth round a hub.
            coin.goldpartmodel = Child(spin, "goldpartmodel", Vector3.Zero);
            Piece(coin.goldpartmodel, Mesh.Cylinder, gearMaterial, Vector3.Zero, new Vector3(0.7f, 0.14f, 0.7f), new Vector3(90f, 0f, 0f));
            for (int t = 0; t < 8; t++)
            {
                // Teeth sit every 45 degrees on a circle of radius 0.4, each turned by its own
                // angle so that it points outward. Tooth 1 lands at about (0.28, 0.28) turned by
                // 45 degrees, and tooth 2 at (0, 0.4) turned by 90.
                float angle = t * 45f;
                float rad = angle * MathX.Deg2Rad;
                var at = new Vector3(MathF.Cos(rad) * 0.4f, MathF.Sin(rad) * 0.4f, 0f);
                Piece(coin.goldpartmodel, Mesh.Box, gearMaterial, at, new Vector3(0.16f, 0.16f, 0.14f), new Vector3(0f, 0f, angle));
            }

            // The hub is thicker than the gear, 0.18 against 0.14, or it would be buried inside
            // it.
            Piece(coin.goldpartmodel, Mesh.Cylinder, coinFace, Vector3.Zero, new Vector3(0.22f, 0.18f, 0.22f), new Vector3(90f, 0f, 0f));
            coin.goldpartLight = Child(spin, "goldpartLight", Vector3.Zero);
            Piece(coin.goldpartLight, Mesh.Sphere, gearGlow, Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Vector3.Zero);

            var turn = root.AddComponent<SpinAndBob>();
            turn.Target = spin.Transform;
            turn.DegreesPerSecond = 150f;
            turn.BobHeight = 0.12f;
        });
    }

    /// <summary>
    /// Takes the finished markers, houses and plates because the dealer's component holds direct
    /// references to them. Returns only his button, which Build passes on for layout.
    /// </summary>
    private static UiButton Dealer(Scene scene, Camera camera, Canvas labels, Canvas buttons, UiWorldPanels panels, GameObject[] markers, GameObject[] owned, UiText[] plates)
    {
        var place = CityLayout.HouseDealer;
        var dealer = new GameObject(DealerName, scene);
        dealer.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        var animator = dealer.AddComponent<Animator>();
        var figure = dealer.AddComponent<HumanoidFigure>();
        figure.Sex = Sex.Man;
        figure.Animator = animator;
        figure.Colors = new FigureColors(
            Color.FromBytes(214, 168, 130), Color.FromBytes(120, 120, 124), Color.FromBytes(52, 56, 64), Color.FromBytes(40, 42, 48), Color.FromBytes(70, 40, 22));
        var volume = dealer.AddComponent<BoxCollider>();
        volume.Size = CityLayout.DealerTriggerSize;
        // Raising the centre by half the height puts the bottom of the box at the dealer's feet;
        // centred on the origin, half of it would be below ground.
        volume.Center = new Vector3(0f, CityLayout.DealerTriggerSize.Y / 2f, 0f);
        volume.IsTrigger = true;
        // The solid capsule goes on a child, apart from the trigger on the root: the trigger
        // notices the player coming near, while the capsule gives the dealer a body.
        var body = Child(dealer, "dealer_body", Vector3.Zero);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var dealerComponent = dealer.AddComponent<houses_sentence_buy>();
        // The text goes straight into the component's field through the out parameter, so panel
        // and text are set together.
        dealerComponent.UI_dealer_dialog = Speech(labels, panels, camera, DealerPanelName, dealer.Transform, out dealerComponent.text_dialog);
        var button = DealButton(buttons, DealerButtonName);
        button.Clicked += dealerComponent.ButtonUnderstand;
        dealerComponent.UI_game_buttonBuyHouse = button.GameObject;
        dealerComponent.UI_game_buttonBuyHouse_text = button.Label!;
        // Fixed pairing of index and number: element 0 is house 1, element 1 is house 2 and
        // element 2 is house 3.
        dealerComponent.house_sale_01 = markers[0];
        dealerComponent.house_sale_02 = markers[1];
        dealerComponent.house_sale_03 = markers[2];
        dealerComponent.purchased_house1 = owned[0];
        dealerComponent.purchased_house2 = owned[1];
        dealerComponent.purchased_house3 = owned[2];
        dealerComponent.table_purchased_house_1 = plates[0];
        dealerComponent.table_purchased_house_2 = plates[1];
        dealerComponent.table_purchased_house_3 = plates[2];
        // The greeting shares the dealer's speech panel and animator, so both components act on
        // the same objects.
        var greeting = dealer.AddComponent<DealerGreeting>();
        greeting.Speech = dealerComponent.UI_dealer_dialog;
        greeting.Animator = animator;
        return button;
    }

    /// <summary>The spot where a house is offered, its marker (a spinning sign over a ring, and a mark on the minimap) and its panel and button.</summary>
    private static GameObject SaleSpot(Scene scene, Camera camera, HouseForSale house, Canvas labels, Canvas buttons, UiWorldPanels panels, GameObject[] owned, out UiButton buy)
    {
        var place = house.SaleSpot;
        var spot = new GameObject(SaleSpotName(house.Number), scene);
        spot.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        var volume = spot.AddComponent<BoxCollider>();
        volume.Size = house.SaleTriggerSize;
        volume.Center = new Vector3(0f, house.SaleTriggerSize.Y / 2f, 0f);
        volume.IsTrigger = true;

        // Dormant until the dealer has told the player about the houses.
        volume.Enabled = false;
        var audio = spot.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0.5f;
        audio.MinDistance = 4f;
        audio.MaxDistance = 40f;

        // The marker is a child of the spot, so hiding it leaves the spot, its trigger and its
        // sale component in place.
        var marker = Child(spot, SaleMarkerName(house.Number), Vector3.Zero);
        var green = new Material("sale_marker", SaleGreen) { Emission = 0.6f };
        var ringGlow = new Material("sale_ring", new Color(0.3f, 1f, 0.45f, 0.35f)) { Emission = 1f, Transparent = true };
        Piece(marker, Mesh.Cylinder, ringGlow, new Vector3(0f, 0.04f, 0f), new Vector3(2.8f, 0.05f, 2.8f), Vector3.Zero);
        var sign = Child(marker, "sale_sign", new Vector3(0f, 2.7f, 0f));
        Piece(sign, Mesh.Box, green, Vector3.Zero, new Vector3(0.9f, 0.55f, 0.08f), Vector3.Zero);
        // A square turned by 45 degrees makes the roof. Its half diagonal is about 0.35, so from a
        // centre at 0.36 it reaches from about 0.01 up to 0.71; the part below 0.275 lies within
        // the body, and the rest shows as a gable.
        Piece(sign, Mesh.Box, green, new Vector3(0f, 0.36f, 0f), new Vector3(0.5f, 0.5f, 0.08f), new Vector3(0f, 0f, 45f));
        var doorMaterial = new Material("sale_sign_door", new Color(1f, 1f, 1f)) { Emission = 0.8f };
        // Slightly deeper than the body, 0.1 against 0.08, so the door shows on both faces as the
        // sign turns.
        Piece(sign, Mesh.Box, doorMaterial, new Vector3(0f, -0.08f, 0f), new Vector3(0.2f, 0.32f, 0.1f), Vector3.Zero);
        var spinner = sign.AddComponent<SpinAndBob>();
        spinner.DegreesPerSecond = 90f;
        spinner.BobHeight = 0.15f;
        spinner.BobPeriod = 2f;
        var mapMark = Child(marker, "sale_minimap_mark", Vector3.Zero);
        // This sets the world position, so the mark hangs at the fixed map height whatever the
        // height of the spot, straight above it.
        mapMark.Transform.Position = new Vector3(place.Position.X, CityLayout.MinimapMarkHeight, place.Position.Z);
        mapMark.Layer = CityLayout.LayerMinimapMarks;
        var markRenderer = Piece(mapMark, Mesh.Cylinder, new Material("sale_minimap_mark", SaleGreen) { Emission = 1f }, Vector3.Zero, new Vector3(12f, 0.2f, 12f), Vector3.Zero);
        markRenderer.CastShadows = false;
        markRenderer.GameObject.Layer = CityLayout.LayerMinimapMarks;

        // The minimap draws the city once; its dots follow the markers that are shown, this one with them.
        var dot = mapMark.AddComponent<MinimapMarker>();
        dot.Color = SaleGreen;
        dot.Size = 16f;
        dot.PinToEdge = true;
        // Hides the ring, sign, map mark and dot together, since they are all below the marker. It
        // is the marker, not the spot, that is returned and handed to the dealer.
        marker.SetActive(false);

        var sale = spot.AddComponent<house_sale>();
        sale.count_this_house = house.Number;
        sale.mission_round = marker;
        // The panel hangs over the spot and not over the marker, so its anchor does not depend on
        // the marker being shown.
        sale.UI_dealer_dialog = Speech(labels, panels, camera, SalePanelName(house.Number), spot.Transform, out sale.text_dialog);
        var button = DealButton(buttons, BuyButtonName(house.Number));
        button.Clicked += sale.ButtonBuyHouse;
        sale.UI_game_buttonBuyHouse = button.GameObject;
        sale.UI_game_buttonBuyHouse_text = button.Label!;
        sale.purchased_house1 = owned[0];
        sale.purchased_house2 = owned[1];
        sale.purchased_house3 = owned[2];
        sale.click = ClipSynth.Click;
        sale.buy_house = ClipSynth.Purchase;
        buy = button;
        return marker;
    }

    /// <summary>What shows at a house once it is the player's: a flag at the door, a lamp lit beside it, and the owner plate on its sign.</summary>
    private static GameObject OwnedHouse(Scene scene, Camera camera, HouseForSale house, Canvas labels, UiWorldPanels panels, Garage_controller? garageController, out UiText plate)
    {
        var place = house.PurchasedMarker;
        var root = new GameObject(OwnedHouseName(house.Number), scene);
        root.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        var pole = new Material("owned_pole", new Color(0.85f, 0.85f, 0.88f));
        var flag = new Material("owned_flag", new Color(0.15f, 0.45f, 0.95f)) { Emission = 0.25f };
        var lamp = new Material("owned_lamp", new Color(1f, 0.85f, 0.5f)) { Emission = 1f };
        // Each upright is centred at half its height so that its foot is at the root: the pole is
        // 4 tall at 2, the lamp post 1.6 tall at 0.8. The flag, 1.2 long and centred at 0.62,
        // starts right beside the pole.
        Piece(root, Mesh.Cylinder, pole, new Vector3(0f, 2f, 0f), new Vector3(0.09f, 4f, 0.09f), Vector3.Zero);
        Piece(root, Mesh.Box, flag, new Vector3(0f, 3.55f, 0.62f), new Vector3(0.04f, 0.7f, 1.2f), Vector3.Zero);
        Piece(root, Mesh.Cylinder, pole, new Vector3(0.9f, 0.8f, 0f), new Vector3(0.07f, 1.6f, 0.07f), Vector3.Zero);
        Piece(root, Mesh.Sphere, lamp, new Vector3(0.9f, 1.75f, 0f), new Vector3(0.35f, 0.35f, 0.35f), Vector3.Zero);

        // The plate: a board on two posts by the door, its text drawn on it while the player is near.
        var board = new GameObject("owner_plate_board", scene);
        board.Transform.SetParent(root.Transform, false);
        // The plate's place is given in world terms, so it is set after parenting. In the opposite
        // order, parenting without keeping the world pose would read those numbers as relative to
        // the house marker.
        board.Transform.SetPositionAndRotation(house.OwnerPlate.Position, house.OwnerPlate.Rotation);
        var wood = new Material("owner_plate_board", PlateColor);
        var post = new Material("owner_plate_post", new Color(0.35f, 0.24f, 0.14f));
        Piece(board, Mesh.Box, wood, Vector3.Zero, new Vector3(1.3f, 0.5f, 0.06f), Vector3.Zero);
        // The posts run from the board's centre down to 1.2 below it, so the plate's place in the
        // layout has to be about that far above the ground.
        Piece(board, Mesh.Box, post, new Vector3(-0.55f, -0.6f, 0.05f), new Vector3(0.06f, 1.2f, 0.06f), Vector3.Zero);
        Piece(board, Mesh.Box, post, new Vector3(0.55f, -0.6f, 0.05f), new Vector3(0.06f, 1.2f, 0.06f), Vector3.Zero);

        // The pivot is the middle of the rectangle, so the text is centred on the board, whereas
        // speech uses the bottom edge and rises from its point.
        var anchor = Anchored(labels, camera, "owner_plate_" + house.Number, board.Transform, Vector3.Zero, PlateSize, new Vector2(0.5f, 0.5f), out var content);
        anchor.MaxDistance = CityLayout.PlateTextDistance;
        anchor.ScaleDistance = CityLayout.PlateTextScaleDistance;
        InRegion(anchor, panels, ScreenRegions.SpeechBottom);

        // A sign gives way to words spoken beside it, however near the player stands to it.
        anchor.Rank = 1;
        var panel = Ui.Panel(content, "owner_plate_panel", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, PlateColor, 6f);
        panel.RaycastTarget = false;
        plate = Ui.Text(panel, PlateTextName(house.Number), UiAnchor.Stretch, Vector2.Zero, new Vector2(-24f, -16f), " ", 30f, PlateText);
        plate.Wrap = true;
        plate.AutoShrink = true;
        var owner = root.AddComponent<OwnerPlate>();
        owner.Text = plate;
        // Any number other than 1 or 2 falls through to the prefix of house 3, so a further house
        // would need a case of its own.
        owner.Prefix = house.Number switch
        {
            1 => TextId.PlateHouse1Prefix,
            2 => TextId.PlateHouse2Prefix,
            _ => TextId.PlateHouse3Prefix,
        };
        owner.GarageController = garageController;
        return root;
    }

    /// <summary>A speech panel over a speaker, sized for the longest Russian text, shown and hidden by the speaker's component.</summary>
    private static GameObject Speech(Canvas labels, UiWorldPanels panels, Camera camera, string name, Transform speaker, out UiText text)
    {
        // The panel has two switches, the anchor's content and the panel itself, and is seen only
        // while both are on. The speaker's component gets the inner one, so it need not know how
        // the anchor treats its content.
        var anchor = Anchored(labels, camera, name + "_anchor", speaker, new Vector3(0f, CityLayout.SpeechHeight, 0f), SpeechSize, new Vector2(0.5f, 0f), out var content);
        InRegion(anchor, panels, ScreenRegions.SpeechBottom);
        var panel = Ui.Panel(content, name, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, SpeechColor, 22f);
        panel.RaycastTarget = false;
        // The negative size insets the text from its stretched parent: at the full 1000 by 200,
        // the words get 956 by 164.
        text = Ui.Text(panel, name + "_text", UiAnchor.Stretch, Vector2.Zero, new Vector2(-44f, -36f), " ", 30f, SpeechText);
        text.Wrap = true;
        text.AutoShrink = true;
        text.MinFontSize = 20f;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Keeps a panel in the region under the prompt band and above the buttons along the bottom, in the group that keeps panels apart.</summary>
    public static void InRegion(UiWorldAnchor anchor, UiWorldPanels panels, float bottom)
    {
        // Only the bottom margin varies between callers. The group must be the shared one from
        // Build, since panels in different groups would not be kept apart from each other.
        anchor.KeepOnScreen = true;
        anchor.FitToRegion = true;
        anchor.SideMargin = ScreenRegions.PanelSide;
        anchor.TopMargin = ScreenRegions.PanelTop;
        anchor.BottomMargin = bottom;
        anchor.Group = panels;
    }

    /// <summary>
    /// Builds two nested rectangles: the outer one carries the anchor and follows the target, and
    /// the inner one holds whatever the caller adds.
    /// </summary>
    private static UiWorldAnchor Anchored(Canvas labels, Camera camera, string name, Transform target, Vector3 offset, Vector2 size, Vector2 pivot, out UiRect content)
    {
        var rect = Ui.Rect(labels, name, UiAnchor.BottomLeft, Vector2.Zero, size);
        rect.Pivot = pivot;
        content = Ui.Rect(rect, name + "_content", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        var anchor = rect.GameObject.AddComponent<UiWorldAnchor>();
        anchor.Target = target;
        anchor.Camera = camera;
        anchor.Offset = offset;
        anchor.Content = content.GameObject;
        // Only the inner rectangle starts switched off; the anchor component is on the outer one
        // and so stays active.
        content.GameObject.SetActive(false);
        return anchor;
    }

    /// <summary>
    /// The dealer's button and the three buy buttons get this same place and the same control, so
    /// no two of them may be shown at once. They start hidden, and the component that owns each one
    /// holds its object.
    /// </summary>
    private static UiButton DealButton(Canvas buttons, string name)
    {
        var button = Ui.Button(buttons, name, UiAnchor.Bottom, new Vector2(0f, 210f), DealButtonSize, DealButtonColor, " ", 40f, GameControls.Current.HouseDeal, 20f);
        button.GameObject.SetActive(false);
        return button;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name, parent.Scene);
        // Parenting comes first, without keeping the world pose, so that the position set next is
        // measured from the parent.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>
    /// Adds visible geometry only, with no collider, so the pieces neither block the player nor
    /// enlarge a trigger. Position, turn and scale are relative to the parent, and the renderer is
    /// returned for callers that need to adjust it.
    /// </summary>
    private static MeshRenderer Piece(GameObject parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale, Vector3 euler)
    {
        var piece = Child(parent, parent.Name + "_piece", localPosition);
        piece.Transform.LocalEulerAngles = euler;
        piece.Transform.LocalScale = scale;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
