/*
 * Checks the garage room's furnishings by looking through its meshes for vertices tinted in a
 * surface's colour and comparing the highest with a minimum height above the ground. The match is
 * by colour alone, so two surfaces of one colour could not be told apart.
 */
using System.Numerics;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.World;

public sealed class GarageRoomTests
{
    [Theory]
    [InlineData(nameof(Surface.Goods), 3.5f)]
    [InlineData(nameof(Surface.RoofTile), 0.8f)]
    [InlineData(nameof(Surface.WallBlue), 0.5f)]
    [InlineData(nameof(Surface.HallSign), 1f)]
    public void The_garage_room_is_furnished_as_a_workshop(string surfaceName, float reachesAboveFloor)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.1);

        var renderers = new List<MeshRenderer>();
        // Inactive children count too, so the result does not depend on which parts of the room
        // are switched on.
        run.Find(CityLayout.GarageRoomName).GetComponentsInChildren(renderers, includeInactive: true);
        var surface = Enum.Parse<Surface>(surfaceName);
        var (colour, _, _) = CityMaterials.Look(surface);
        var room = CityLayout.GarageRoom;
        // Stays at this value when nothing matches, so a missing surface fails the final check
        // just as one that is too low does.
        float top = float.MinValue;
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh!;
            if (mesh.Tints == null)
            {
                continue;
            }

            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var at = mesh.Vertices[i];
                // Vertices are compared with the room's borders as they are stored, with no
                // transform applied, so this holds for meshes built in city coordinates.
                if (mesh.Tints[i] == colour && at.X >= room.MinX && at.X <= room.MaxX && at.Z >= room.MinZ && at.Z <= room.MaxZ)
                {
                    top = MathF.Max(top, at.Y);
                }
            }
        }

        Assert.True(top >= CityLayout.GroundHeight + reachesAboveFloor, $"no {surface} in the room reaching {reachesAboveFloor} m above its floor (highest {top - CityLayout.GroundHeight})");
    }
}
