using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Reviews;
using Korvastad.Flow;

namespace Korvastad.Platform;

/// <summary>
/// Everything the game keeps for one run besides its scenes: the configured addresses, the store's services,
/// the controls table and desktop choices, and the values the game's parts share across scenes (the wallet,
/// the prompt request, the driving inputs, the ad flags). It hangs off the run's <see cref="Runtime"/>, so it
/// ends with the run and every run (every test thread) has its own; the parts' class-level values are static
/// properties that forward here. New state of a run belongs here, never in a static field.
/// </summary>
public sealed class RunState
{
    /// <summary>The run on this thread's state; made the first time it is asked for.</summary>
    public static RunState Current => For(Runtime.Current);

    public static RunState For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GameState is RunState state)
        {
            return state;
        }

        state = new RunState();
        runtime.GameState = state;
        return state;
    }

    /// <summary>The run's addresses and identifiers; a test or the command line changes them before the first scene.</summary>
    public GameConfig Config { get; set; } = new();

    /// <summary>The in-app review flow; null where the build has none.</summary>
    public IReviewService? Reviews { get; set; }

    internal GameControls? Controls;
    internal DesktopSettings? Desktop;

    // Garage_controller's wallet and quality.
    internal int Moneys;
    internal int GoldParts;
    internal int GameQuality = 1;

    // UIGame_promt's request.
    internal bool PromptActive;
    internal bool PromptStopActive;
    internal int PromptNomber;

    // Car_noexit_collider_controll's verdict.
    internal bool OutcatPossible;

    // GameControl's driving inputs.
    internal GameControl? Manager;
    internal float AccelFwd;
    internal float AccelBack;
    internal float SteerAmount;
    internal bool Shift;
    internal bool Brake;
    internal bool Driving;
    internal bool Jump;

    // rotator_reclam's requests.
    internal bool ReclamOnEasy;
    internal bool ReclamOnHard;
    internal bool NoAds;

    // The pedestrians' shared look for vehicles: one walk over the scene per frame serves them all.
    internal readonly List<GameObject> PedestrianVehicles = new(64);
    internal long PedestrianVehiclesFrame = -1;
    internal Scene? PedestrianVehiclesScene;

    // Each built pedestrian's bones collide only among themselves: the last group number handed out.
    internal int RagdollGroups;
}
