using System.Globalization;
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Flow;

namespace Korvastad.Services;

/// <summary>Places the rating terminal at one of its candidate places, unless the player is done with it for good.</summary>
public sealed class Rating_terminal_spawn : Component
{
    public Template rate_terminal_template = null!;
    public Transform[] spawn_terminal_points = [];

    private Transform? spawn_point;

    /// <summary>The terminal placed in this visit, or null.</summary>
    public GameObject? SpawnedTerminal { get; private set; }

    protected override void Start()
    {
        if (PrefKeys.no_rating_save.IsSet || spawn_terminal_points.Length == 0)
        {
            return;
        }

        // Drawn from a stream of its own, apart from the game's draws and the cosmetic ones, so traffic and
        // prices repeat as before and new scenery cannot move the terminal a seed puts somewhere.
        spawn_point = spawn_terminal_points[Runtime.Current.PlaceRandom.Range(0, spawn_terminal_points.Length - 1)];
        SpawnedTerminal = Instantiate(rate_terminal_template, spawn_point.Position, spawn_point.Rotation);
        var at = spawn_point.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Rating terminal placed at ({at.X:0.#}, {at.Z:0.#})"));
    }

    /// <summary>Where the terminal stands in this visit (the chosen candidate), if it was placed.</summary>
    public Vector3? SpawnPosition => spawn_point?.Position;
}
