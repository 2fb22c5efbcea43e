using System.Text;
using System.Text.Json;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Flow;

namespace Korvastad.Platform;

/// <summary>
/// The player's own keys and gamepad buttons: rebinding a row of the controls table, refusing a key that
/// another row already uses where both act, going back to the defaults, and keeping the changed rows in the
/// saved game as one small JSON object, row name to its key and pad button, e.g.
/// <c>{"accelerate":{"key":"I"},"horn":{"pad":"RightStick"}}</c>.
/// </summary>
public static class ControlBindings
{
    private const string KeyField = "key";
    private const string PadField = "pad";

    /// <summary>Keys that cannot be given to a row: Esc cancels a rebinding, and the modifiers only modify.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.LeftAlt or Key.RightAlt or Key.LeftControl or Key.RightControl;

    /// <summary>The rows a player may rebind: everything but the mouse-only look.</summary>
    public static bool IsRebindable(Control control) => control.Binding.Key != Key.None || control.Binding.PadButton != null;

    /// <summary>Another row that acts where this one does and already answers to the key; null when it is free.</summary>
    public static Control? KeyConflict(GameControls controls, Control control, Key key)
    {
        var context = controls.ContextOf(control);
        var rows = controls.Table.Controls;
        for (int i = 0; i < rows.Count; i++)
        {
            var other = rows[i];
            if (other == control || (controls.ContextOf(other) & context) == 0)
            {
                continue;
            }

            var b = other.Binding;
            if (b.Key == key || (b.AltKey == key && b.AltKeyModifier == KeyModifier.None))
            {
                return other;
            }
        }

        return null;
    }

    public static Control? PadConflict(GameControls controls, Control control, GamepadButton button)
    {
        var context = controls.ContextOf(control);
        var rows = controls.Table.Controls;
        for (int i = 0; i < rows.Count; i++)
        {
            var other = rows[i];
            if (other != control && (controls.ContextOf(other) & context) != 0 && other.Binding.PadButton == button)
            {
                return other;
            }
        }

        return null;
    }

    /// <summary>Gives a row a new first key and saves; the conflicting row when refused (nothing changes then).</summary>
    public static Control? TryRebindKey(GameControls controls, Control control, Key key)
    {
        if (IsReserved(key))
        {
            return control;
        }

        var conflict = KeyConflict(controls, control, key);
        if (conflict != null)
        {
            return conflict;
        }

        controls.Table.Rebind(control, WithKey(control.Binding, key));
        Save(controls);
        return null;
    }

    public static Control? TryRebindPad(GameControls controls, Control control, GamepadButton button)
    {
        var conflict = PadConflict(controls, control, button);
        if (conflict != null)
        {
            return conflict;
        }

        controls.Table.Rebind(control, control.Binding with { PadButton = button });
        Save(controls);
        return null;
    }

    /// <summary>Every row back to its first binding; the saved rows go too.</summary>
    public static void ResetAll(GameControls controls)
    {
        var rows = controls.Table.Controls;
        for (int i = 0; i < rows.Count; i++)
        {
            var binding = controls.DefaultOf(rows[i]);
            if (!Equals(binding, rows[i].Binding))
            {
                controls.Table.Rebind(rows[i], binding);
            }
        }

        PrefKeys.control_bindings.Delete();
    }

    /// <summary>The changed rows as the saved game keeps them; "" when nothing differs from the defaults.</summary>
    public static string Serialize(GameControls controls)
    {
        var rows = controls.Table.Controls;
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            int changed = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                var now = rows[i].Binding;
                var first = controls.DefaultOf(rows[i]);
                bool key = now.Key != first.Key;
                bool pad = now.PadButton != first.PadButton;
                if (!key && !pad)
                {
                    continue;
                }

                changed++;
                writer.WriteStartObject(rows[i].Name);
                if (key)
                {
                    writer.WriteString(KeyField, now.Key.ToString());
                }

                if (pad && now.PadButton is GamepadButton button)
                {
                    writer.WriteString(PadField, button.ToString());
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.Flush();
            if (changed == 0)
            {
                return "";
            }
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Save(GameControls controls)
    {
        string text = Serialize(controls);
        if (text.Length == 0)
        {
            PrefKeys.control_bindings.Delete();
        }
        else
        {
            PrefKeys.control_bindings.Set(text);
        }
    }

    /// <summary>
    /// Applies the stored rows. A hand-edited or old store never stops the game: an unknown row, an unknown key
    /// or button, or one that would clash with another row is skipped with a line in the log, the rest applied.
    /// </summary>
    public static void Load(GameControls controls)
    {
        string text = PrefKeys.control_bindings.Get();
        if (text.Length == 0)
        {
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            Log.Warning($"The saved key bindings are not readable ({LogText.Escape(ex.Message)}); the default keys are used.");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("The saved key bindings are not a set of rows; the default keys are used.");
                return;
            }

            foreach (var row in document.RootElement.EnumerateObject())
            {
                ApplyRow(controls, row);
            }
        }
    }

    private static void ApplyRow(GameControls controls, JsonProperty row)
    {
        var control = controls.Table.Find(row.Name);
        if (control == null || !IsRebindable(control))
        {
            Log.Warning($"The saved key bindings name a control '{LogText.Escape(row.Name)}' the game does not have; skipped.");
            return;
        }

        if (row.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"The saved binding of '{LogText.Escape(row.Name)}' is not a key and a button; skipped.");
            return;
        }

        if (row.Value.TryGetProperty(KeyField, out var keyValue))
        {
            if (keyValue.ValueKind != JsonValueKind.String || !Enum.TryParse(keyValue.GetString(), ignoreCase: false, out Key key) ||
                !Enum.IsDefined(key) || int.TryParse(keyValue.GetString(), out _) || IsReserved(key))
            {
                Log.Warning($"The saved key of '{LogText.Escape(row.Name)}' ({LogText.Escape(keyValue.GetRawText())}) is not a key the game knows; its default stays.");
            }
            else if (KeyConflict(controls, control, key) is { } other)
            {
                Log.Warning($"The saved key {key} of '{LogText.Escape(row.Name)}' is already used by '{other.Name}'; its default stays.");
            }
            else
            {
                controls.Table.Rebind(control, WithKey(control.Binding, key));
            }
        }

        if (row.Value.TryGetProperty(PadField, out var padValue))
        {
            if (padValue.ValueKind != JsonValueKind.String || !Enum.TryParse(padValue.GetString(), ignoreCase: false, out GamepadButton button) ||
                !Enum.IsDefined(button) || int.TryParse(padValue.GetString(), out _))
            {
                Log.Warning($"The saved gamepad button of '{LogText.Escape(row.Name)}' ({LogText.Escape(padValue.GetRawText())}) is not a button the game knows; its default stays.");
            }
            else if (PadConflict(controls, control, button) is { } other)
            {
                Log.Warning($"The saved gamepad button {button} of '{LogText.Escape(row.Name)}' is already used by '{other.Name}'; its default stays.");
            }
            else
            {
                controls.Table.Rebind(control, control.Binding with { PadButton = button });
            }
        }
    }

    // The second key (an arrow beside a letter) stays, unless it is the new first key itself.
    private static ControlBinding WithKey(ControlBinding binding, Key key) =>
        binding with { Key = key, AltKey = binding.AltKey == key ? Key.None : binding.AltKey };
}
