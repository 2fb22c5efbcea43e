/*
 * Checks that loading a scene finds component references left unwired and names the component, the
 * path of its object and the member. A scene is registered under a number with a builder, and
 * passing an assembly as well turns the check on. With the usual host a gap makes the load or the
 * frame throw; with FailOnException off it becomes an error line and the scene plays on. BuildRig
 * makes the common scene with chosen gaps, and the private components Rig, Relaxed and Eager hold
 * the members that the check has to judge.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Testing;


namespace Korvastad.Engine.Tests.Core;

public sealed class SceneWiringTests
{
    private const string Everything = "";

    /// <summary>
    /// The rows cover plain fields, a property (Sun) and single elements of arrays and lists. An
    /// element is named with its index, just as the report must name it.
    /// </summary>
    [Theory]
    [InlineData("Target")]
    [InlineData("View")]
    [InlineData("Label")]
    [InlineData("Points[1]")]
    [InlineData("Stops[0]")]
    [InlineData("Numbered[2]")]
    [InlineData("Sun")]
    [InlineData("Caption")]
    [InlineData("Title")]
    [InlineData("Lines[1]")]
    [InlineData("Clip")]
    [InlineData("Clips[0]")]
    [InlineData("Picture")]
    [InlineData("Copy")]
    [InlineData("Paint")]
    public void A_reference_left_empty_fails_the_load_naming_the_component_its_object_and_the_member(string left)
    {
        using var host = Host();
        host.Runtime.Scenes.Register(0, "rigged", scene => BuildRig(left), typeof(Rig).Assembly);

        // Assert.Throws wants the exact type, so the load has to throw an
        // InvalidOperationException itself and carry the wiring exception inside it.
        var failure = Assert.Throws<InvalidOperationException>(() => host.LoadScene(0));

        var wiring = Assert.IsType<SceneWiringException>(failure.InnerException);
        // Exactly one gap is allowed, so the rest of the rig and the canvas, label, camera and
        // light beside it must pass. The object is given by its path from the root, parent first.
        Assert.Equal(new MissingWire(nameof(Rig), "stage/rig", left), Assert.Single(wiring.Missing));
        Assert.Contains($"Rig on 'stage/rig': '{left}' is not wired", failure.Message, StringComparison.Ordinal);
        Assert.StartsWith("Scene 'rigged' was built with 1 reference not wired", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fully_wired_scene_loads_and_runs()
    {
        using var host = Host();
        host.Runtime.Scenes.Register(0, "rigged", scene => BuildRig(Everything), typeof(Rig).Assembly);
        host.LoadScene(0);
        host.RunFrames(2);
        // An empty error log would also result if the check had not run at all. A count above zero
        // rules that out.
        Assert.True(host.Runtime.Scenes.LastWiringChecked > 0);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void References_absent_by_design_filled_while_running_or_before_the_numbering_starts_pass_and_values_are_not_references()
    {
        using var host = Host();
        // Only slot 2 is filled, because the array is marked as filled from 2 on and slots 0 and 1
        // may stay null. Found is still null at this point and must not be reported.
        host.Runtime.Scenes.Register(0, "relaxed", scene => new GameObject("relaxed").AddComponent<Relaxed>().Numbered[2] = new GameObject("second"), typeof(Relaxed).Assembly);
        host.LoadScene(0);
        // The first frame runs Start, which fills Found.
        host.RunFrames(1);
        Assert.NotNull(host.Scene!.Find("relaxed")!.GetComponent<Relaxed>()!.Found);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_missing_wire_is_reported_as_such_before_the_component_trips_over_it_in_its_early_step()
    {
        using var host = Host();
        host.Runtime.Scenes.Register(0, "eager", scene => new GameObject("eager").AddComponent<Eager>(), typeof(Eager).Assembly);

        // Awake of Eager uses its null Target at once. Had it run before the check, the failure
        // would carry a NullReferenceException and not the wiring exception asserted below.
        var failure = Assert.Throws<InvalidOperationException>(() => host.LoadScene(0));

        Assert.IsType<SceneWiringException>(failure.InnerException);
        Assert.Contains("Eager on 'eager': 'Target' is not wired", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrapped_scene_builds_the_registered_builder_then_the_wrapper_under_its_name_and_is_still_checked()
    {
        using var host = Host();
        var built = new List<string>();
        host.Runtime.Scenes.Register(0, "checked", scene =>
        {
            built.Add("registered");
            // Nothing on this rig is wired, so many members are missing. The test looks only for
            // the line about Target.
            new GameObject("bare").AddComponent<Rig>();
        }, typeof(Rig).Assembly);
        // Wrap hands over the registered builder and takes back the one to use instead. The
        // wrapper decides when, or whether, the first one runs; here it runs first, which fixes
        // the order asserted below.
        host.Runtime.Scenes.Wrap(0, build => scene =>
        {
            build(scene);
            built.Add("wrapper");
        });

        // Loading and the first frame are both inside, so the test accepts the failure from either
        // of them.
        var failure = Assert.ThrowsAny<InvalidOperationException>(() =>
        {
            host.LoadScene(0);
            host.RunFrames(1);
        });

        Assert.Equal(["registered", "wrapper"], built);
        Assert.Equal("checked", host.Scene!.Name);
        Assert.Contains("Rig on 'bare': 'Target' is not wired", failure.Message, StringComparison.Ordinal);
        // Number 5 was never registered. Wrapping it throws at once and does not wait for a later
        // registration.
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Scenes.Wrap(5, build => build));
    }

    [Fact]
    public void A_scene_switched_to_at_the_end_of_a_frame_is_checked_and_one_registered_without_the_check_is_not()
    {
        using var host = Host();
        host.Runtime.Scenes.Register(0, "unchecked", scene => new GameObject("bare").AddComponent<Rig>());
        host.Runtime.Scenes.Register(1, "checked", scene => new GameObject("bare").AddComponent<Rig>(), typeof(Rig).Assembly);
        host.LoadScene(0);
        host.RunFrames(1);
        // The bare rig has the same gaps as in scene 1, yet the frame ran and nothing was counted,
        // since no assembly was passed.
        Assert.Equal(0, host.Runtime.Scenes.LastWiringChecked);

        // This only asks for the switch and must not throw itself. The new scene is built and
        // checked within the frame that runs next, so the failure comes out of RunFrames.
        SceneLoader.Load(1);
        var failure = Assert.Throws<InvalidOperationException>(() => host.RunFrames(1));

        // The new scene is already the current one when the check fails; there is no return to the
        // old one.
        Assert.Equal("checked", host.Scene!.Name);
        Assert.Contains("Rig on 'bare': 'Target' is not wired", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Where_failures_do_not_stop_the_run_each_missing_wire_is_one_error_line_and_the_scene_plays_on()
    {
        // Like Host, except that failures are logged and not thrown.
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore(), FailOnException = false });
        host.Runtime.Scenes.Register(0, "rigged", scene => BuildRig("View", "Sun"), typeof(Rig).Assembly);
        host.LoadScene(0);
        host.RunFrames(3);

        // The whole error list is compared: one line for each gap, View before Sun, and nothing
        // else.
        Assert.Equal(
            ["Scene 'rigged': Rig on 'stage/rig': 'View' is not wired.", "Scene 'rigged': Rig on 'stage/rig': 'Sun' is not wired."],
            host.Log.Errors);
        // One update for each of the three frames shows that the gaps did not keep the component
        // from running.
        Assert.Equal(3, host.Scene!.Find("rig")!.GetComponent<Rig>()!.Frames);
    }

    private static HeadlessHost Host() => new(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });

    /// <summary>A rig under a "stage" object, every reference wired but the ones named.</summary>
    private static void BuildRig(params string[] left)
    {
        // True for a member that is not listed. Names are compared exactly, index included, so a
        // misspelt one leaves nothing out.
        bool Wire(string member) => Array.IndexOf(left, member) < 0;
        var stage = new GameObject("stage");
        var gameObject = new GameObject("rig");
        gameObject.Transform.SetParent(stage.Transform, false);
        var rig = gameObject.AddComponent<Rig>();
        var canvas = Ui.Canvas();
        var other = new GameObject("other");
        rig.Target = Wire("Target") ? other : null;
        rig.View = Wire("View") ? other.AddComponent<Camera>() : null;
        rig.Label = Wire("Label") ? Ui.Label(canvas, "Label", 20f, Color.White) : null;
        // The first element is wired in any case, so a gap at index 1 shows that elements are
        // checked one by one and not just the array.
        rig.Points = [other.Transform, Wire("Points[1]") ? stage.Transform : null!];
        rig.Stops = [Wire("Stops[0]") ? other.Transform : null!];
        // Slot 0 stays null on purpose: the numbering of this array starts at 1, and the fully
        // wired scene must pass with it.
        rig.Numbered[1] = other;
        rig.Numbered[2] = Wire("Numbered[2]") ? other : null;
        rig.Sun = Wire("Sun") ? other.AddComponent<Light>() : null;
        rig.Caption = Wire("Caption") ? "caption" : null!;
        rig.Title = Wire("Title") ? "title" : "";
        rig.Lines = ["first", Wire("Lines[1]") ? "second" : ""];
        rig.Clip = Wire("Clip") ? new AudioClip("beep", 8000, new float[8]) : null;
        rig.Clips = [Wire("Clips[0]") ? new AudioClip("ring", 8000, new float[8]) : null!];
        rig.Picture = Wire("Picture") ? new Texture("picture", 2, 2) : null;
        rig.Copy = Wire("Copy") ? new Template("copy", _ => { }) : null;
        rig.Paint = Wire("Paint") ? new Material("paint", Color.White) : null;
    }

    /// <summary>
    /// Holds one member for each kind of reference the check must know. A new kind needs a field
    /// here, a line in BuildRig and a row in the theory above.
    /// </summary>
    private sealed class Rig : Component
    {
        public GameObject? Target;
        public Camera? View;
        public UiText? Label;
        public Transform[] Points = [];
        public List<Transform> Stops = [];
        [FilledFrom(1)] public GameObject?[] Numbered = new GameObject?[3];

        public string Caption = "";
        public string Title = "";
        public string[] Lines = [];
        public AudioClip? Clip;
        public List<AudioClip> Clips = [];
        public Texture? Picture;
        public Template? Copy;
        public Material? Paint;

        // Values and things that are not the scene's own (a mesh is the same everywhere) are the builder's business.
        public int Count = 1;
        public Mesh? Shape = null;

        public Light? Sun { get; set; }

        public int Frames { get; private set; }

        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Its references are left null for a reason given by an attribute: absent by design, filled
    /// while running, or below the first number in use. Taking an attribute away should make the
    /// load fail.
    /// </summary>
    private sealed class Relaxed : Component
    {
        [MayBeAbsent] public GameObject? Decoration = null;
        [SetAtRunTime] public Transform? Found;
        [FilledFrom(2)] public GameObject?[] Numbered = new GameObject?[3];
        [MayBeAbsent] public string? Caption = null;
        [MayBeAbsent] public Material? Paint = null;
        [SetAtRunTime] public string Said = "";
        public int Count = 0;

        protected internal override void Start()
        {
            Found = Transform;
            Said = "found";
        }
    }

    private sealed class Eager : Component
    {
        public GameObject? Target = null;

        /// <summary>
        /// The null-forgiving mark only quiets the compiler. With Target unset this line would
        /// throw, which is what the test needs.
        /// </summary>
        protected internal override void Awake() => Target!.SetActive(true);
    }
}
