/*
 * Gives each city surface its colour, glow and transparency, and turns them into materials. Look
 * is the one table of appearances; Create walks the Surface enum, asks Look about each value and
 * stores the resulting material under that value. WallColours stands beside this as the list from
 * which generated buildings and cottages pick a façade colour with their seeded random source. No
 * materials are kept here, so meshes share them only if the caller holds on to one dictionary from
 * Create and uses it throughout.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;


namespace Korvastad.Scenes.City;

/// <summary>Every surface the city is made of; one shared material each, so the city draws in few calls.</summary>
internal enum Surface
{
    Asphalt,
    Pavement,
    Kerb,
    Grass,
    Gravel,
    Paving,
    /// <summary>
    /// Has the same colour as WallWhite and differs only in its slight glow of 0.08.
    /// </summary>
    Marking,
    /// <summary>
    /// Declaring a wall colour among these does not put it on generated buildings; they pick only
    /// from WallColours, so it must be listed there too.
    /// </summary>
    WallCream,
    WallSand,
    WallBrick,
    WallOchre,
    WallGrey,
    WallBlue,
    WallGreen,
    WallWhite,
    WallRose,
    WallDark,
    /// <summary>
    /// Used for flat roofs, roof houses and entrance canopies; pitched roofs take RoofTile instead.
    /// </summary>
    Roof,
    RoofTile,
    /// <summary>
    /// Laid as separate panels on the mall. The walls made by PaintedWalls get their windows from a
    /// pattern and a lit share, so changing this colour here does not by itself recolour them
    /// through that code.
    /// </summary>
    WindowLit,
    WindowDark,
    Door,
    Stone,
    Trunk,
    Crown,
    CrownDark,
    Metal,
    LampGlow,
    Wood,
    /// <summary>
    /// The only surface Look marks as see-through; its alpha of 0.82 goes together with that flag,
    /// while the others are opaque.
    /// </summary>
    Water,
    Hill,
    Hedge,
    SignGlow,
    ExitSign,
    HallSign,
    HallFloor,
    HallWall,
    HallCeiling,
    Shelf,
    Goods,
    HallLamp,
    GarageFloor,
    GarageWall,
    Turntable,
    GarageLamp,

    /// <summary>
    /// Opaque surfaces merged into one mesh per map chunk, each vertex carrying its own surface's colour and glow,
    /// so a chunk of the city is one draw instead of one per surface.
    /// </summary>
    Tinted,
}

/// <summary>
/// The order of WallColours matters as well as its content: a seeded pick selects from this array,
/// so reordering or resizing it can repaint buildings whose seeds have not changed.
/// </summary>
internal static class CityMaterials
{
    /// <summary>The façade colours buildings are drawn from.</summary>
    public static readonly Surface[] WallColours =
    [
        Surface.WallCream, Surface.WallSand, Surface.WallBrick, Surface.WallOchre, Surface.WallGrey,
        Surface.WallBlue, Surface.WallGreen, Surface.WallWhite, Surface.WallRose, Surface.WallDark,
    ];

    /// <summary>A fresh set of shared materials for one load of the city.</summary>
    public static Dictionary<Surface, Material> Create()
    {
        var materials = new Dictionary<Surface, Material>();
        // Walking the enum means a new member gets a material without any change here, but until
        // Look has an arm for it that material is plain white, opaque and without glow. Tinted
        // takes that same default, which leaves the colours carried by its vertices to supply the
        // look.
        foreach (Surface surface in Enum.GetValues<Surface>())
        {
            var (color, emission, transparent) = Look(surface);
            // The enum member's name becomes the material's name, so renaming a member renames its
            // material. For example, Water becomes a material named "Water" with emission 0.05 and
            // Transparent set to true.
            materials[surface] = new Material(surface.ToString(), color) { Emission = emission, Transparent = transparent };
        }

        return materials;
    }

    /// <summary>How a surface looks: its colour, the light it gives off, and whether it is see-through.</summary>
    public static (Color Color, float Emission, bool Transparent) Look(Surface surface) => surface switch
    {
        Surface.Asphalt => (new Color(0.21f, 0.22f, 0.24f), 0f, false),
        Surface.Pavement => (new Color(0.62f, 0.61f, 0.58f), 0f, false),
        Surface.Kerb => (new Color(0.76f, 0.75f, 0.71f), 0f, false),
        Surface.Grass => (new Color(0.31f, 0.5f, 0.25f), 0f, false),
        Surface.Gravel => (new Color(0.74f, 0.67f, 0.52f), 0f, false),
        Surface.Paving => (new Color(0.8f, 0.74f, 0.64f), 0f, false),
        Surface.Marking => (new Color(0.93f, 0.93f, 0.9f), 0.08f, false),
        Surface.WallCream => (new Color(0.9f, 0.85f, 0.72f), 0f, false),
        Surface.WallSand => (new Color(0.8f, 0.7f, 0.52f), 0f, false),
        Surface.WallBrick => (new Color(0.62f, 0.33f, 0.26f), 0f, false),
        Surface.WallOchre => (new Color(0.85f, 0.64f, 0.32f), 0f, false),
        Surface.WallGrey => (new Color(0.58f, 0.6f, 0.62f), 0f, false),
        Surface.WallBlue => (new Color(0.46f, 0.56f, 0.68f), 0f, false),
        Surface.WallGreen => (new Color(0.52f, 0.64f, 0.52f), 0f, false),
        Surface.WallWhite => (new Color(0.93f, 0.93f, 0.9f), 0f, false),
        Surface.WallRose => (new Color(0.82f, 0.6f, 0.6f), 0f, false),
        Surface.WallDark => (new Color(0.34f, 0.34f, 0.38f), 0f, false),
        Surface.Roof => (new Color(0.3f, 0.3f, 0.32f), 0f, false),
        Surface.RoofTile => (new Color(0.6f, 0.27f, 0.2f), 0f, false),
        Surface.WindowLit => (new Color(1f, 0.86f, 0.56f), 0.85f, false),
        Surface.WindowDark => (new Color(0.17f, 0.21f, 0.27f), 0.02f, false),
        Surface.Door => (new Color(0.3f, 0.2f, 0.13f), 0f, false),
        Surface.Stone => (new Color(0.82f, 0.8f, 0.74f), 0f, false),
        Surface.Trunk => (new Color(0.38f, 0.27f, 0.18f), 0f, false),
        Surface.Crown => (new Color(0.25f, 0.48f, 0.22f), 0f, false),
        Surface.CrownDark => (new Color(0.18f, 0.36f, 0.19f), 0f, false),
        Surface.Metal => (new Color(0.22f, 0.24f, 0.26f), 0f, false),
        Surface.LampGlow => (new Color(1f, 0.94f, 0.72f), 1f, false),
        Surface.Wood => (new Color(0.55f, 0.38f, 0.22f), 0f, false),
        Surface.Water => (new Color(0.3f, 0.55f, 0.75f, 0.82f), 0.05f, true),
        Surface.Hill => (new Color(0.34f, 0.47f, 0.29f), 0f, false),
        Surface.Hedge => (new Color(0.2f, 0.38f, 0.18f), 0f, false),
        Surface.SignGlow => (new Color(0.35f, 0.75f, 1f), 0.9f, false),
        Surface.ExitSign => (new Color(0.2f, 0.85f, 0.35f), 0.9f, false),
        Surface.HallSign => (new Color(0.95f, 0.72f, 0.2f), 0.6f, false),
        Surface.HallFloor => (new Color(0.72f, 0.7f, 0.66f), 0f, false),
        Surface.HallWall => (new Color(0.86f, 0.85f, 0.8f), 0f, false),
        Surface.HallCeiling => (new Color(0.92f, 0.92f, 0.92f), 0f, false),
        Surface.Shelf => (new Color(0.5f, 0.55f, 0.6f), 0f, false),
        Surface.Goods => (new Color(0.85f, 0.45f, 0.25f), 0f, false),
        Surface.HallLamp => (new Color(1f, 0.98f, 0.9f), 1f, false),
        Surface.GarageFloor => (new Color(0.34f, 0.35f, 0.37f), 0f, false),
        Surface.GarageWall => (new Color(0.7f, 0.72f, 0.74f), 0f, false),
        Surface.Turntable => (new Color(0.18f, 0.18f, 0.2f), 0f, false),
        Surface.GarageLamp => (new Color(0.92f, 0.96f, 1f), 1f, false),
        _ => (Color.White, 0f, false),
    };
}
