/*
 * Turns the words after "expect" in a script into one fixed condition and tests it against the
 * running game. ScriptPlayer.Load calls Parse for each such line while reading the script, so a
 * malformed one stops the load before a step is played. ScriptPlayer.Advance later calls Check,
 * which reads the scene, the shown interface, the saved keys or GameControl afresh at that moment.
 * A null result lets the script go on; a sentence becomes the run's failure. The Kind chosen in
 * Parse decides which of the shared operand fields mean something.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;

namespace Korvastad.App;

/// <summary>
/// One <c>expect</c> line of a script: what a player would see, or what the saved game holds, at that moment.
/// <see cref="Check"/> says what was seen instead when it does not hold, so a failed run names the difference.
/// </summary>
internal sealed class ScriptExpectation
{
    private enum Kind
    {
        Button,
        Text,
        LabelEquals,
        LabelContains,
        Pref,
        Scene,
        Near,
        Driving,
        Walking,
    }

    private readonly Kind _kind;
    /// <summary>
    /// Parse lets this be true for Button, Text and Pref alone; the other forms refuse a leading
    /// "no".
    /// </summary>
    private readonly bool _negated;
    /// <summary>
    /// Button name or label, text fragment, label object, pref key or scene, by Kind; empty for
    /// Near, Driving and Walking.
    /// </summary>
    private readonly string _name;
    /// <summary>
    /// The wanted label text or the pref's right-hand side, kept as text until CheckPref knows the
    /// stored kind.
    /// </summary>
    private readonly string _value;
    private readonly string _operator;
    /// <summary>
    /// Ground position for Near: the Y of this vector holds the world Z.
    /// </summary>
    private readonly Vector2 _point;
    private readonly float _radius;

    private ScriptExpectation(Kind kind, bool negated, string name, string value = "", string op = "", Vector2 point = default, float radius = 0)
    {
        _kind = kind;
        _negated = negated;
        _name = name;
        _value = value;
        _operator = op;
        _point = point;
        _radius = radius;
    }

    /// <summary>The forms, for a parse error's hint.</summary>
    public const string Forms =
        "expect [no] button NAME | expect [no] text TEXT | expect label NAME is|has TEXT | expect pref KEY =|!=|<|<=|>|>= VALUE | expect no pref KEY | expect scene NAME | expect near X Z R | expect driving | expect walking";

    /// <summary>Reads what follows "expect "; null with <paramref name="error"/> set when it is not one of the forms.</summary>
    public static ScriptExpectation? Parse(string text, out string error)
    {
        error = "";
        bool negated = false;
        string rest = text.Trim();
        // The outer Trim has removed trailing spaces, so a lone "no" does not match here and is
        // refused below as an unknown word.
        if (rest.StartsWith("no ", StringComparison.Ordinal))
        {
            negated = true;
            rest = rest[3..].TrimStart();
        }

        string word = First(rest, out string tail);
        // A case whose guard fails, like one that breaks, ends at the refusal after the switch.
        // Button, text and scene take the whole tail, so their names may contain spaces.
        switch (word)
        {
            case "button" when tail.Length > 0:
                return new ScriptExpectation(Kind.Button, negated, tail);
            case "text" when tail.Length > 0:
                return new ScriptExpectation(Kind.Text, negated, tail);
            case "label" when !negated:
            {
                // The label's name ends at the first space and the wanted text is all that
                // remains: "label Score is 10 pts" gives Score, is, "10 pts".
                string name = First(tail, out string afterName);
                string how = First(afterName, out string wanted);
                if (name.Length > 0 && how is "is" or "has")
                {
                    return new ScriptExpectation(how == "is" ? Kind.LabelEquals : Kind.LabelContains, false, name, wanted);
                }

                break;
            }

            case "pref" when negated:
                // The negated form asks only whether the key exists, so a space in the tail, as in
                // "no pref Cash = 5", is refused.
                return tail.Length > 0 && !tail.Contains(' ', StringComparison.Ordinal) ? new ScriptExpectation(Kind.Pref, true, tail) : Refused(out error);
            case "pref":
            {
                string key = First(tail, out string afterKey);
                string op = First(afterKey, out string value);
                // The alternatives form one pattern, so the key and value tests apply to all six
                // operators. Spaces must surround the operator: "Cash>=5" is read as a key with no
                // operator and is refused.
                if (key.Length > 0 && op is "=" or "!=" or "<" or "<=" or ">" or ">=" && value.Length > 0)
                {
                    return new ScriptExpectation(Kind.Pref, false, key, value, op);
                }

                break;
            }

            case "scene" when !negated && tail.Length > 0:
                return new ScriptExpectation(Kind.Scene, false, tail);
            case "near" when !negated:
            {
                string[] parts = tail.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "near 10 -4 5" means within 5 of X 10, Z -4. A zero or negative radius is
                // refused.
                if (parts.Length == 3 && Number(parts[0], out float x) && Number(parts[1], out float z) && Number(parts[2], out float r) && r > 0)
                {
                    return new ScriptExpectation(Kind.Near, false, "", point: new Vector2(x, z), radius: r);
                }

                break;
            }

            case "driving" when !negated && tail.Length == 0:
                return new ScriptExpectation(Kind.Driving, false, "");
            case "walking" when !negated && tail.Length == 0:
                return new ScriptExpectation(Kind.Walking, false, "");
        }

        return Refused(out error);
    }

    /// <summary>
    /// Returns null as an expression, so Parse can set the error and leave in a single statement.
    /// </summary>
    private static ScriptExpectation? Refused(out string error)
    {
        error = "'expect' takes one of: " + Forms + ".";
        return null;
    }

    /// <summary>Null when the expectation holds now; otherwise "expected ..., but ..." with what was seen.</summary>
    public string? Check(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        // Saved keys can be checked without a scene. Each other kind stops here, which is what
        // makes the scene! uses below valid.
        if (scene == null && _kind != Kind.Pref)
        {
            return "expected " + Describe() + ", but no scene is running.";
        }

        switch (_kind)
        {
            case Kind.Button:
            {
                bool shown = ScriptClicks.FindShown(runtime, _name) != null;
                // Holds when exactly one of the two is true: shown and not negated, or negated and
                // not shown.
                if (shown != _negated)
                {
                    return null;
                }

                return _negated
                    ? $"expected no shown button named or labelled '{_name}', but one is shown."
                    : $"expected a shown button named or labelled '{_name}', but the shown buttons are: {ShownButtons(scene!)}.";
            }

            case Kind.Text:
            {
                var texts = ShownTexts(scene!);
                string? found = null;
                foreach (var t in texts)
                {
                    // Case-sensitive search for a part of the text; the first hit is enough, and a
                    // failed "no text" quotes it.
                    if (t.Text.Contains(_name, StringComparison.Ordinal))
                    {
                        found = t.Text;
                        break;
                    }
                }

                // Past this return, a negated check has a non-null found, which the message relies
                // on.
                if ((found != null) != _negated)
                {
                    return null;
                }

                return _negated
                    ? $"expected no shown text with '{_name}', but one reads '{OneLine(found!)}'."
                    : $"expected a shown text with '{_name}', but the shown texts are: {Joined(texts)}.";
            }

            case Kind.LabelEquals or Kind.LabelContains:
            {
                var label = FindLabel(scene!, _name);
                if (label == null)
                {
                    return $"expected the label '{_name}' to {(_kind == Kind.LabelEquals ? "read" : "hold")} '{_value}', but no such label is shown.";
                }

                // Parse trimmed the wanted text, so the seen text is trimmed too; otherwise
                // padding in the label would make "is" fail.
                string seen = label.Text.Trim();
                bool holds = _kind == Kind.LabelEquals ? seen == _value : seen.Contains(_value, StringComparison.Ordinal);
                return holds ? null : $"expected the label '{_name}' to {(_kind == Kind.LabelEquals ? "read" : "hold")} '{_value}', but it reads '{OneLine(seen)}'.";
            }

            case Kind.Pref:
                return CheckPref(runtime.Prefs);
            case Kind.Scene:
            {
                string name = scene!.Name;
                string index = scene.BuildIndex.ToString(CultureInfo.InvariantCulture);
                // Either the name or the build index will do, so "scene 2" matches the scene with
                // index 2.
                return name == _name || index == _name ? null : $"expected the scene '{_name}', but the scene is '{name}' ({index}).";
            }

            case Kind.Near:
            {
                if (!TryPlayerPlace(scene!, out var place, out string who))
                {
                    return $"expected the player within {F(_radius)} m of ({F(_point.X)}, {F(_point.Y)}), but there is no player in this scene.";
                }

                // Height is left out: only X and Z count, and a player exactly on the radius
                // passes.
                float distance = Vector2.Distance(new Vector2(place.X, place.Z), _point);
                return distance <= _radius
                    ? null
                    : $"expected the player within {F(_radius)} m of ({F(_point.X)}, {F(_point.Y)}), but {who} is at ({F(place.X)}, {F(place.Z)}), {F(distance)} m away.";
            }

            case Kind.Driving:
                return GameControl.driving ? null : "expected the player driving, but the player is on foot.";
            case Kind.Walking:
                return GameControl.driving ? "expected the player on foot, but the player is driving." : null;
        }

        // Each Kind has returned by now; the method still needs a value on this path.
        return null;
    }

    /// <summary>
    /// Wording for the no-scene message. Pref has no arm because Check lets it past that test, and
    /// the last arm stands for Walking.
    /// </summary>
    private string Describe() => _kind switch
    {
        Kind.Button => (_negated ? "no button " : "the button ") + "'" + _name + "'",
        Kind.Text => (_negated ? "no text " : "a text ") + "with '" + _name + "'",
        Kind.LabelEquals or Kind.LabelContains => "the label '" + _name + "'",
        Kind.Scene => "the scene '" + _name + "'",
        Kind.Near => "the player near (" + F(_point.X) + ", " + F(_point.Y) + ")",
        Kind.Driving => "the player driving",
        _ => "the player on foot",
    };

    /// <summary>
    /// A missing store counts as an empty one: "no pref" then holds, and a comparison fails with
    /// "no such key".
    /// </summary>
    private string? CheckPref(IPrefBackend? store)
    {
        if (_negated)
        {
            return store == null || !store.TryGet(_name, out var k, out long n, out double d, out string? t)
                ? null
                : $"expected no saved {_name}, but it holds {(k == PrefKind.Int ? n.ToString(CultureInfo.InvariantCulture) : k == PrefKind.Float ? ((float)d).ToString("R", CultureInfo.InvariantCulture) : t)}.";
        }

        string wanted = $"expected {_name} {_operator} {_value}";
        if (store == null || !store.TryGet(_name, out var kind, out long i, out double f, out string? s))
        {
            return wanted + ", but the saved game has no such key.";
        }

        // Floats are narrowed before printing, so a saved 0.35 reads as 0.35 and not as
        // 0.3499999940395355.
        string seen = kind switch
        {
            PrefKind.Int => i.ToString(CultureInfo.InvariantCulture),
            PrefKind.Float => ((float)f).ToString("R", CultureInfo.InvariantCulture),
            _ => s ?? "",
        };

        int order;
        // Numbers are compared as numbers only if the key is stored as one: an int 5 equals "5.0",
        // while a string key holding "5" does not.
        if (kind != PrefKind.String && double.TryParse(_value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            double have = kind == PrefKind.Int ? i : f;

            // A float key is kept in single precision: "0.35" in a script means the float nearest to it.
            double want = kind == PrefKind.Float ? (float)number : number;
            // Only the sign matters below. CompareTo also gives one for NaN, which equals itself
            // and ranks below the other numbers.
            order = have.CompareTo(want);
        }
        else if (_operator is "=" or "!=")
        {
            // The 1 means just "different"; the ordering operators do not reach this branch.
            order = string.CompareOrdinal(seen, _value) == 0 ? 0 : 1;
        }
        else
        {
            return wanted + $", but it holds '{seen}', which is not a number.";
        }

        // The last arm is ">=", since Parse admits no seventh operator. With 150 saved, ">= 200"
        // gives a negative order and fails.
        bool holds = _operator switch
        {
            "=" => order == 0,
            "!=" => order != 0,
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            _ => order >= 0,
        };
        return holds ? null : wanted + $", but it is {seen}.";
    }

    /// <summary>Where the player is: the car's place while driving, since the body rides hidden inside it.</summary>
    private static bool TryPlayerPlace(Scene scene, out Vector3 place, out string who)
    {
        // Both out values are set before the early returns; place stays at the origin when the
        // result is false and must not be used then.
        place = default;
        who = "the player";
        var controllers = new List<Game_controller>();
        scene.FindComponents(controllers);
        if (controllers.Count == 0)
        {
            return false;
        }

        var controller = controllers[0];
        // While driving without a car object, the search falls through to the body.
        if (GameControl.driving && controller.main_game_car != null)
        {
            place = controller.main_game_car.Transform.Position;
            who = "the player's car";
            return true;
        }

        if (controller.main_game_player == null)
        {
            return false;
        }

        place = controller.main_game_player.Transform.Position;
        return true;
    }

    /// <summary>A shown text on the object of that name, or the label of the shown button of that name.</summary>
    private static UiText? FindLabel(Scene scene, string name)
    {
        // Text objects come first, so one wins over a button of the same name. Names must match
        // exactly, including case.
        foreach (var text in ShownTexts(scene))
        {
            if (text.GameObject.Name == name)
            {
                return text;
            }
        }

        var buttons = new List<UiButton>();
        scene.FindComponents(buttons);
        foreach (var button in buttons)
        {
            // Visibility is tested on the button, not on its label, so unlike the texts above this
            // label may be blank.
            if (button.GameObject.Name == name && ScriptClicks.IsShown(button) && button.Label != null)
            {
                return button.Label;
            }
        }

        return null;
    }

    private static List<UiText> ShownTexts(Scene scene)
    {
        var all = new List<UiText>();
        scene.FindComponents(all);
        var shown = new List<UiText>();
        foreach (var text in all)
        {
            // Blank texts are dropped, so a text object that has been emptied is reported as not
            // shown.
            if (text.GameObject.ActiveInHierarchy && !text.Rect.IsHiddenInLayout && text.Text.Trim().Length > 0)
            {
                shown.Add(text);
            }
        }

        return shown;
    }

    private static string ShownButtons(Scene scene)
    {
        var buttons = new List<UiButton>();
        scene.FindComponents(buttons);
        var names = new StringBuilder();
        foreach (var button in buttons)
        {
            if (ScriptClicks.IsShown(button))
            {
                names.Append(names.Length > 0 ? ", " : "").Append(button.GameObject.Name);
            }
        }

        return names.Length > 0 ? names.ToString() : "none";
    }

    /// <summary>
    /// Trims each text before flattening it, so line breaks at its ends do not become spaces inside
    /// the quotes.
    /// </summary>
    private static string Joined(List<UiText> texts)
    {
        if (texts.Count == 0)
        {
            return "none";
        }

        var line = new StringBuilder();
        foreach (var t in texts)
        {
            line.Append(line.Length > 0 ? ", " : "").Append('\'').Append(OneLine(t.Text.Trim())).Append('\'');
        }

        return line.ToString();
    }

    /// <summary>
    /// Keeps a failure message on one line when the game's text spans several.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// Splits at the first space, not at tabs: "Cash &gt;= 5" gives "Cash" and "&gt;= 5". Without a
    /// space the whole text is the word and rest is empty.
    /// </summary>
    private static string First(string text, out string rest)
    {
        text = text.TrimStart();
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        rest = space < 0 ? "" : text[(space + 1)..].Trim();
        return space < 0 ? text : text[..space];
    }

    /// <summary>
    /// The finite test turns away "NaN" and "Infinity", which parse as floats but would make the
    /// distance test meaningless.
    /// </summary>
    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Rounds to one decimal for messages only; the check uses the full value, so a miss at 5.04 m
    /// prints as 5.
    /// </summary>
    private static string F(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
