using Korvastad.Engine.Core;

namespace Korvastad.Engine.Animation;

/// <summary>What a pose function is told about the moment it poses.</summary>
public readonly struct PoseContext
{
    /// <summary>Seconds since the clip started (for idle, the figure's own clock).</summary>
    public float Time { get; init; }

    /// <summary>Where the walk or run cycle is, from 0 to 1: the left foot is ahead at 0.25, the right at 0.75.</summary>
    public float Phase { get; init; }

    /// <summary>How fast the figure moves over the ground, in metres per second.</summary>
    public float Speed { get; init; }

    /// <summary>A number from 0 to 1 fixed per figure, so a crowd does not move in step.</summary>
    public float Variation { get; init; }

    /// <summary>The figure's height over 1.75 m, for moves that shift the hips by a distance.</summary>
    public float Scale { get; init; }

    /// <summary>Seconds one play of the clip lasts (its <see cref="PoseClip.Length"/>); gestures repeat after it while held.</summary>
    public float Length { get; init; }

    public Sex Sex { get; init; }
}

/// <summary>
/// Writes a pose. <paramref name="pose"/> arrives holding the pose beneath (idle, walking, or an earlier clip),
/// so a gesture changes only the bones it is about; a pose function must not allocate.
/// </summary>
public delegate void PoseFunction(in PoseContext context, HumanPose pose);

/// <summary>
/// A named pose over time that a figure plays while its animator parameter is true, and for at least
/// <see cref="Length"/> seconds after the parameter turns true (so a 0.1 s pulse plays a whole gesture).
/// </summary>
public sealed class PoseClip
{
    public PoseClip(string name, PoseFunction pose)
    {
        Name = name;
        Pose = pose;
    }

    public string Name { get; }

    public PoseFunction Pose { get; }

    /// <summary>Seconds one start plays for at least; 0 plays only while the parameter is true, infinity until ended.</summary>
    public float Length { get; init; }

    /// <summary>Seconds to blend in and out.</summary>
    public float FadeSeconds { get; init; } = 0.2f;

    /// <summary>Ends (unless its parameter is held true) once the figure walks off: a talk ends when the talker leaves.</summary>
    public bool EndsWhenMoving { get; init; }
}

/// <summary>
/// Which clip each animator parameter plays, and the idle, walk and run cycles beneath them. Figures share a
/// library; <see cref="Standard"/> is the built-in, read-only one. Later code makes its own with
/// <see cref="CreateStandard"/> and adds clips, under its own parameter names if it likes
/// (<c>library.Add("padenie", StandardPoses.Fall)</c>).
/// </summary>
public sealed class PoseLibrary
{
    private static readonly Lazy<PoseLibrary> BuiltIn = new(() =>
    {
        var library = CreateStandard();
        library.IsReadOnly = true;
        return library;
    });

    private readonly List<string> _parameters = [];
    private readonly List<PoseClip> _clips = [];
    private PoseFunction _idle = StandardPoses.Idle;
    private PoseFunction _walk = StandardPoses.Walk;
    private PoseFunction _run = StandardPoses.Run;

    /// <summary>The built-in clips; read-only, shared by every figure that is not given another library.</summary>
    public static PoseLibrary Standard => BuiltIn.Value;

    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped on every change so figures know to bind the new parameters.</summary>
    public int Version { get; private set; }

    public int Count => _clips.Count;

    public PoseFunction Idle
    {
        get => _idle;
        set => Change(ref _idle, value);
    }

    public PoseFunction Walk
    {
        get => _walk;
        set => Change(ref _walk, value);
    }

    public PoseFunction Run
    {
        get => _run;
        set => Change(ref _run, value);
    }

    /// <summary>An editable library holding every built-in clip under its standard parameter name.</summary>
    public static PoseLibrary CreateStandard()
    {
        var library = new PoseLibrary();
        library.Add("dance_1", StandardPoses.Dance1);
        library.Add("dance_2", StandardPoses.Dance2);
        library.Add("dance_3", StandardPoses.Dance3);
        library.Add("phone", StandardPoses.Phone);
        library.Add("drink", StandardPoses.Drink);
        library.Add("talk", StandardPoses.Talk);
        library.Add("wave", StandardPoses.Wave);
        library.Add("pickup", StandardPoses.Pickup);
        library.Add("fall", StandardPoses.Fall);
        library.Add("angry", StandardPoses.Angry);
        library.Add("no", StandardPoses.HeadShake);
        library.Add("nod", StandardPoses.Nod);
        library.Add("cheer", StandardPoses.Cheer);
        library.Add("sit", StandardPoses.Sit);
        return library;
    }

    /// <summary>Plays <paramref name="clip"/> for the parameter; a parameter already in the library gets the new clip.</summary>
    public void Add(string parameter, PoseClip clip)
    {
        if (IsReadOnly)
        {
            Log.Error($"The pose library is read-only; '{parameter}' was not added. Make one with PoseLibrary.CreateStandard().");
            return;
        }

        if (string.IsNullOrEmpty(parameter))
        {
            Log.Warning($"A pose clip ('{clip.Name}') needs a parameter name; it was not added.");
            return;
        }

        int index = _parameters.IndexOf(parameter);
        if (index >= 0)
        {
            _clips[index] = clip;
        }
        else
        {
            _parameters.Add(parameter);
            _clips.Add(clip);
        }

        Version++;
    }

    public bool Remove(string parameter)
    {
        int index = _parameters.IndexOf(parameter);
        if (IsReadOnly || index < 0)
        {
            return false;
        }

        _parameters.RemoveAt(index);
        _clips.RemoveAt(index);
        Version++;
        return true;
    }

    public bool TryGet(string parameter, out PoseClip clip)
    {
        int index = _parameters.IndexOf(parameter);
        clip = index >= 0 ? _clips[index] : null!;
        return index >= 0;
    }

    public string ParameterAt(int index) => _parameters[index];

    public PoseClip ClipAt(int index) => _clips[index];

    private void Change(ref PoseFunction field, PoseFunction value)
    {
        if (IsReadOnly)
        {
            Log.Error("The pose library is read-only; make one with PoseLibrary.CreateStandard() to change its cycles.");
            return;
        }

        field = value;
        Version++;
    }
}
