using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.App;

/// <summary>
/// Random but sensible play, for hours-long runs: walks and drives with the game's keys, gets in and out,
/// opens the garage, the pause and the car's doors, and clicks buttons that are shown, one action at a
/// time for a drawn while. It never quits the game and never clicks what leaves it for the browser.
/// </summary>
internal sealed class Monkey
{
    // Buttons a player clicks to leave: a long run would end, or start a browser, at every draw.
    private static readonly HashSet<string> Avoided = new(StringComparer.Ordinal)
    {
        "button_pause_quit",
        "button_privacy_policy",
        "button_othergames",
    };

    private readonly Random _random;
    private readonly GameControls _controls;
    private readonly List<UiButton> _buttons = [];
    private readonly List<UiButton> _shown = [];
    private readonly Key[] _held = new Key[3];
    private int _heldCount;
    private double _until;
    private Scene? _pauseScene;
    private PauseMenu? _pause;

    public Monkey(Runtime runtime, int seed)
    {
        _random = new Random(seed);
        _controls = GameControls.For(runtime);
    }

    /// <summary>Buttons clicked so far.</summary>
    public long Clicks { get; private set; }

    /// <summary>Key actions begun so far.</summary>
    public long KeyActions { get; private set; }

    /// <summary>Plays one frame's worth: keeps the held keys down, and starts the next action when the last one is over.</summary>
    public void Advance(Runtime runtime)
    {
        double now = runtime.Clock.UnscaledElapsedPrecise;
        var input = runtime.Input;
        bool paused = Paused(runtime);
        if (now < _until)
        {
            // A window reads the real keyboard every frame; a held key has to be said again each time.
            PressHeld(input, paused);
            return;
        }

        Release(input);
        int draw = _random.Next(100);
        if (draw < 22)
        {
            if (ClickSomething(runtime))
            {
                _until = now + 0.2 + (_random.NextDouble() * 1.3);
                return;
            }

            draw = 22 + _random.Next(78);
        }

        KeyActions++;
        if (draw < 70)
        {
            // Walking or driving: a direction, sometimes a turn with it, now and then the boost or the brake.
            Hold(_random.Next(4) == 0 ? _controls.WalkBack : _controls.WalkForward);
            if (_random.Next(2) == 0)
            {
                Hold(_random.Next(2) == 0 ? _controls.WalkLeft : _controls.WalkRight);
            }

            if (_random.Next(6) == 0)
            {
                Hold(_random.Next(2) == 0 ? _controls.Shift : _controls.Handbrake);
            }

            _until = now + 0.3 + (_random.NextDouble() * 4.0);
        }
        else
        {
            Control tap = (draw - 70) switch
            {
                < 9 => _controls.GetInOut,
                < 13 => _controls.Garage,
                < 17 => _controls.Back,
                < 20 => _controls.CameraSwitch,
                < 23 => _controls.Horn,
                < 25 => _controls.FindCar,
                _ => Paused(runtime) ? _controls.Back : _controls.OpenCarElements,
            };
            Hold(tap);
            _until = now + 0.05 + (_random.NextDouble() * 0.25);
        }

        PressHeld(input, paused);
    }

    /// <summary>
    /// Keeps the held keys down, except, while the pause is up, any key that quits there or picks its
    /// focused button: the pause can open in the middle of a hold, and the settings pages let the monkey
    /// bind any action to any key, so no key is safe by its name alone.
    /// </summary>
    private void PressHeld(InputState input, bool paused)
    {
        for (int i = 0; i < _heldCount; i++)
        {
            input.SetKey(_held[i], !paused || !QuitsInThePause(_held[i]));
        }
    }

    private bool QuitsInThePause(Key key)
    {
        var quit = _controls.QuitGame.Binding;
        var select = _controls.MenuSelect.Binding;
        return key == quit.Key || key == quit.AltKey || key == select.Key || key == select.AltKey;
    }

    /// <summary>Lets every held key go; the run goes on with no input of the monkey's.</summary>
    public void Release(InputState input)
    {
        for (int i = 0; i < _heldCount; i++)
        {
            input.SetKey(_held[i], false);
        }

        _heldCount = 0;
    }

    // The pause quits on its own key: the monkey leaves it with the back key instead. The pause menu is
    // looked up once per scene, since this is asked at every frame.
    private bool Paused(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _pauseScene))
        {
            _pauseScene = scene;
            _pause = scene?.FindComponent<PauseMenu>();
        }

        return _pause != null && _pause.IsPaused;
    }

    private void Hold(Control control)
    {
        var key = control.Binding.Key;
        if (key == Key.None || _heldCount >= _held.Length)
        {
            return;
        }

        _held[_heldCount++] = key;
    }

    private bool ClickSomething(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene == null)
        {
            return false;
        }

        _buttons.Clear();
        _shown.Clear();
        scene.FindComponents(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (button.GameObject.ActiveInHierarchy && !button.Rect.IsHiddenInLayout && button.Enabled && !Avoided.Contains(button.GameObject.Name))
            {
                _shown.Add(button);
            }
        }

        if (_shown.Count == 0)
        {
            return false;
        }

        if (_shown[_random.Next(_shown.Count)].TryClick())
        {
            Clicks++;
        }

        return true;
    }
}
