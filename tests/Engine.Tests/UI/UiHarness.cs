/*
 * Runs a headless host whose one scene is a canvas filled by the test's callback, and turns
 * pointer, button and key input into frames. Pointing sets the position without running a frame,
 * while Down and Up run one apiece, so a test that only points must call Frames itself. The draw
 * queries read the host's current commands, so they describe the latest frame. ButtonLog gathers a
 * button's three events in one list, which lets a test compare their order.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.UI;

/// <summary>A headless run whose scene is one canvas built by the test, with the pointer driven by hand.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(Action<Canvas> build, int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        // The size is set before the scene is loaded, and a frame runs after it, so the callback's
        // elements and their draw commands exist when the constructor returns.
        Host.Runtime.ScreenWidth = width;
        Host.Runtime.ScreenHeight = height;
        Host.Runtime.Scenes.Register(0, "ui", _ => build(Ui.Canvas()));
        Host.LoadScene(0);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<UiCommand> Commands => Host.Runtime.Ui.Commands;

    public UiSystem System => Host.Scene!.GetSystem<UiSystem>();

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void PointAt(Vector2 point) => Host.Input.MousePosition = point;

    public void PointAt(Component element) => PointAt(element.GameObject.GetComponent<UiRect>()!.CalculateScreenBounds().Center);

    public void Down()
    {
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.RunFrames(1);
    }

    public void Up()
    {
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames with the pointer already in place, so one click
    /// advances the run by two frames.
    /// </summary>
    public void Click(Component element)
    {
        PointAt(element);
        Down();
        Up();
    }

    public void Tap(Key key) => Host.PressKey(key);

    /// <summary>The one rectangle drawn in this colour.</summary>
    public UiCommand RectOf(Color color) => Assert.Single(Commands, c => c.Kind == UiCommandKind.Rect && c.Color == color);

    /// <summary>The one text command showing exactly this line.</summary>
    public UiCommand TextOf(string line) => Assert.Single(Commands, c => c.Kind == UiCommandKind.Text && c.Text == line);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes what a button does into a list, in order.</summary>
internal sealed class ButtonLog
{
    public ButtonLog(UiButton button)
    {
        button.Pressed += () => Lines.Add("pressed");
        button.Released += () => Lines.Add("released");
        button.Clicked += () => Lines.Add("clicked");
    }

    public List<string> Lines { get; } = [];
}
