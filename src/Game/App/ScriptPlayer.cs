using System.Globalization;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.App;

/// <summary>
/// Plays a plain-text list of steps against the running game, one step after another in game time:
/// <c>wait S</c>, <c>click NAME</c>, <c>mouse NAME</c> (a click by the mouse, which then is the device in use), <c>key NAME S</c>, <c>hold NAME</c>, <c>release NAME</c>, <c>buttons</c>,
/// <c>type TEXT</c>, <c>screenshot FILE</c>, <c>quit</c>, <c>monkey S</c> (random play for S seconds, printing
/// memory figures every minute), <c>expect ...</c> (what must be shown or saved at that moment, see
/// <see cref="ScriptExpectation"/>; a miss stops the run). Blank lines and lines starting with '#' are skipped.
/// Keys taken by <c>hold</c> stay down, any number together, until their <c>release</c>.
/// </summary>
internal sealed class ScriptPlayer
{
    private readonly List<Step> _steps;
    private readonly Func<string, string?> _click;
    private readonly Action<string> _screenshot;
    private int _index;
    private double _waitUntil = double.NaN;
    private readonly List<Key> _held = [];
    private Key _heldKey;
    private Monkey? _monkey;
    private double _monkeyStart;
    private double _monkeyNextFigures;

    private ScriptPlayer(List<Step> steps, Func<string, string?> click, Action<string> screenshot)
    {
        _steps = steps;
        _click = click;
        _screenshot = screenshot;
    }

    private enum StepKind
    {
        Wait,
        Click,
        MouseClick,
        Key,
        Type,
        Screenshot,
        Quit,
        Hold,
        Release,
        Buttons,
        Monkey,
        Expect,
    }

    /// <summary>Seeds the random play of a <c>monkey</c> step.</summary>
    public int MonkeySeed { get; set; } = 1;

    /// <summary>Where a <c>monkey</c> step prints its figures.</summary>
    public TextWriter FiguresOutput { get; set; } = Console.Out;

    /// <summary>The largest script read: steps are a few dozen short lines.</summary>
    public const int MaxScriptBytes = 1024 * 1024;

    /// <summary>
    /// The script's text, or false when the bytes are not text: not UTF-8, or holding control characters
    /// other than tabs and line ends (what a binary file, echoed in an error line, would throw at the terminal).
    /// </summary>
    public static bool TryReadText(byte[] bytes, out string text)
    {
        text = "";
        string decoded;
        try
        {
            decoded = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }

        foreach (char c in decoded)
        {
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r'))
            {
                return false;
            }
        }

        text = decoded.Length > 0 && decoded[0] == '\uFEFF' ? decoded[1..] : decoded;
        return true;
    }

    /// <summary>Set when a step could not be played; the run should stop with this message.</summary>
    public string? Failure { get; private set; }

    public bool Finished => _index >= _steps.Count || Failure != null;

    /// <summary>
    /// Called when the game has stopped: a run that ended before its last step (the window closed, the game
    /// quit on its own) did not show what the rest of the script promised, so that is a failure too.
    /// </summary>
    public void GameEnded()
    {
        if (!Finished)
        {
            Failure = $"line {_steps[_index].Line}: the game ended before this step was played.";
        }
    }

    /// <summary>
    /// Reads a script. <paramref name="click"/> clicks a shown button by object name or label and returns
    /// null, or returns why it could not; <paramref name="screenshot"/> saves the next drawn frame.
    /// </summary>
    public static ScriptPlayer? Load(string text, Func<string, string?> click, Action<string> screenshot, out string error)
    {
        var steps = new List<Step>();
        error = "";
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string verb = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (verb)
            {
                case "wait" when TrySeconds(rest, out double seconds):
                    steps.Add(new Step(StepKind.Wait, "", seconds, Key.None, lineNumber));
                    break;
                case "click" when rest.Length > 0:
                    steps.Add(new Step(StepKind.Click, rest, 0, Key.None, lineNumber));
                    break;
                case "mouse" when rest.Length > 0:
                    steps.Add(new Step(StepKind.MouseClick, rest, 0, Key.None, lineNumber));
                    break;
                case "key":
                    int last = rest.LastIndexOf(' ');
                    if (last < 0 || !TryKey(rest[..last].Trim(), out var key) || !TrySeconds(rest[(last + 1)..], out double hold))
                    {
                        error = $"line {lineNumber}: 'key' needs a key name and seconds, e.g. 'key W 2'.";
                        return null;
                    }

                    steps.Add(new Step(StepKind.Key, "", hold, key, lineNumber));
                    break;
                case "hold" or "release":
                    if (!TryKey(rest, out var heldKey))
                    {
                        error = $"line {lineNumber}: '{verb}' needs a key name, e.g. '{verb} W'.";
                        return null;
                    }

                    steps.Add(new Step(verb == "hold" ? StepKind.Hold : StepKind.Release, "", 0, heldKey, lineNumber));
                    break;
                case "buttons" when rest.Length == 0:
                    steps.Add(new Step(StepKind.Buttons, "", 0, Key.None, lineNumber));
                    break;
                case "type":
                    steps.Add(new Step(StepKind.Type, rest, 0, Key.None, lineNumber));
                    break;
                case "screenshot" when rest.Length > 0:
                    steps.Add(new Step(StepKind.Screenshot, rest, 0, Key.None, lineNumber));
                    break;
                case "quit":
                    steps.Add(new Step(StepKind.Quit, "", 0, Key.None, lineNumber));
                    break;
                case "monkey" when TrySeconds(rest, out double monkeySeconds):
                    steps.Add(new Step(StepKind.Monkey, "", monkeySeconds, Key.None, lineNumber));
                    break;
                case "expect":
                    var expectation = ScriptExpectation.Parse(rest, out string expectError);
                    if (expectation == null)
                    {
                        error = $"line {lineNumber}: {expectError}";
                        return null;
                    }

                    steps.Add(new Step(StepKind.Expect, rest, 0, Key.None, lineNumber, expectation));
                    break;
                default:
                    error = $"line {lineNumber}: unknown or incomplete step '{OptionRange.Printable(line)}'.";
                    return null;
            }
        }

        return new ScriptPlayer(steps, click, screenshot);
    }

    /// <summary>Plays the steps that are due; called once per frame, after the devices were read and before the frame runs.</summary>
    public void Advance(Runtime runtime)
    {
        double now = runtime.Clock.UnscaledElapsedPrecise;
        if (_heldKey != Key.None)
        {
            // The real keyboard is read every frame; a scripted hold has to say so again each time.
            runtime.Input.SetKey(_heldKey, true);
        }

        for (int i = 0; i < _held.Count; i++)
        {
            runtime.Input.SetKey(_held[i], true);
        }

        while (!Finished)
        {
            var step = _steps[_index];
            if (!double.IsNaN(_waitUntil))
            {
                if (now + 1e-9 < _waitUntil)
                {
                    if (_monkey != null)
                    {
                        PlayMonkey(runtime, now);
                    }

                    return;
                }

                _waitUntil = double.NaN;
                if (_monkey != null)
                {
                    _monkey.Release(runtime.Input);
                    FiguresOutput.WriteLine("monkey " + SoakFigures.Read(runtime, now - _monkeyStart).ToString());
                    FiguresOutput.WriteLine($"monkey_clicks: {_monkey.Clicks}");
                    FiguresOutput.Flush();
                    _monkey = null;
                }

                if (step.Kind == StepKind.Key)
                {
                    // A key that a hold step also keeps down stays down.
                    runtime.Input.SetKey(_heldKey, _held.Contains(_heldKey));
                    _heldKey = Key.None;
                }

                _index++;
                continue;
            }

            switch (step.Kind)
            {
                case StepKind.Wait:
                    _waitUntil = now + step.Seconds;
                    continue;
                case StepKind.Key:
                    _heldKey = step.Key;
                    runtime.Input.SetKey(step.Key, true);
                    _waitUntil = now + Math.Max(step.Seconds, 1e-6);
                    return;
                case StepKind.Click or StepKind.MouseClick:
                    string? why = _click(step.Text);
                    if (why != null)
                    {
                        Failure = $"line {step.Line}: {why}";
                        return;
                    }

                    if (step.Kind == StepKind.MouseClick)
                    {
                        runtime.Input.Device.Value = InputDevice.Mouse;
                    }

                    _index++;

                    // One click per frame, so the interface sees each press and release.
                    return;
                case StepKind.Hold:
                    if (!_held.Contains(step.Key))
                    {
                        _held.Add(step.Key);
                    }

                    runtime.Input.SetKey(step.Key, true);
                    _index++;
                    continue;
                case StepKind.Release:
                    _held.Remove(step.Key);
                    runtime.Input.SetKey(step.Key, false);
                    _index++;
                    continue;
                case StepKind.Buttons:
                    Console.Out.Write(ScriptClicks.Describe(runtime));
                    _index++;
                    continue;
                case StepKind.Type:
                    runtime.Input.Type(step.Text);
                    _index++;
                    return;
                case StepKind.Screenshot:
                    _screenshot(step.Text);
                    _index++;
                    return;
                case StepKind.Expect:
                    string? missed = step.Expectation!.Check(runtime);
                    if (missed != null)
                    {
                        Failure = $"line {step.Line}: {missed}";
                        return;
                    }

                    _index++;
                    continue;
                case StepKind.Quit:
                    runtime.RequestQuit();
                    _index = _steps.Count;
                    return;
                case StepKind.Monkey:
                    _monkey = new Monkey(runtime, MonkeySeed + step.Line);
                    _monkeyStart = now;
                    _monkeyNextFigures = now;
                    _waitUntil = now + step.Seconds;
                    PlayMonkey(runtime, now);
                    return;
            }
        }
    }

    private void PlayMonkey(Runtime runtime, double now)
    {
        if (now >= _monkeyNextFigures)
        {
            FiguresOutput.WriteLine("monkey " + SoakFigures.Read(runtime, now - _monkeyStart).ToString());
            FiguresOutput.Flush();
            _monkeyNextFigures += 60;
        }

        _monkey!.Advance(runtime);
    }

    // A day is more than any scripted walk needs; a wait beyond it is a typing slip that would never end.
    private const double MaxStepSeconds = 86_400;

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && seconds <= MaxStepSeconds;

    private static bool TryKey(string name, out Key key)
    {
        string normalised = name.Length == 1 && char.IsDigit(name[0]) ? "Digit" + name : name;
        normalised = normalised.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "shift" => "LeftShift",
            "ctrl" or "control" => "LeftControl",
            "alt" => "LeftAlt",
            "return" => "Enter",
            _ => normalised,
        };
        return Enum.TryParse(normalised, ignoreCase: true, out key) && key != Key.None;
    }

    private readonly record struct Step(StepKind Kind, string Text, double Seconds, Key Key, int Line, ScriptExpectation? Expectation = null);
}
