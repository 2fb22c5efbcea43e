using System.Numerics;

namespace Korvastad.Engine.Rendering;

/// <summary>
/// Windows and a door painted on a wall by the lighting program instead of built as panels: a wall is then
/// two triangles however many floors it has. The wall's texture coordinates are metres along the wall (u,
/// from its left end as the grid is laid) and up from its foot (v); its vertices carry one of these packed
/// into a <see cref="Vector4"/>. Windows are 1.5 m wide and 1.6 m tall, one per cell of
/// <see cref="CellWidth"/> by <see cref="FloorHeight"/> on each of <see cref="Floors"/> floors, their centres 1.75 m above the floor; a share of
/// them is lit (and glows), chosen per window from the seed. No window is painted within 2 m of the door on
/// the ground floor.
/// </summary>
public readonly record struct FacadePattern(float CellWidth, int Floors, float DoorAlong, float DoorWidth, float DoorHeight, int Seed, float LitShare)
{
    /// <summary>The packed cell width keeps the floor count in its sixteens (a cell is always narrower).</summary>
    public const float FloorsUnit = 16f;

    /// <summary>Storey height the windows repeat at; the shader uses the same figure.</summary>
    public const float FloorHeight = 3.2f;

    /// <summary>Where the first window's centre sits above a floor.</summary>
    public const float WindowCentre = 1.75f;

    public const float WindowWidth = 1.5f;

    public const float WindowHeight = 1.6f;

    /// <summary>
    /// The packed form: x the floor count times <see cref="FloorsUnit"/> plus the cell width (0: no windows),
    /// y the door's centre along the wall, z the door's height in centimetres plus a tenth of its width in
    /// metres (0: no door), w the seed plus the lit share.
    /// </summary>
    public Vector4 Pack()
    {
        bool windows = CellWidth > 0f && CellWidth < FloorsUnit && Floors > 0;
        float door = DoorWidth > 0f && DoorHeight > 0f ? MathF.Round(DoorHeight * 100f) + (Math.Clamp(DoorWidth, 0.1f, 9.9f) / 10f) : 0f;
        return new Vector4(windows ? (Floors * FloorsUnit) + CellWidth : 0f, DoorAlong, door, (Seed & 4095) + Math.Clamp(LitShare, 0f, 0.99f));
    }
}
