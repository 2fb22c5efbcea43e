using Korvastad.Engine.Controls;

namespace Korvastad.Engine.UI;

/// <summary>
/// Short names of keys for the corner hints on buttons. Plain ASCII, so the same hint shows in both
/// languages and with any font that has Latin letters.
/// </summary>
public static class KeyNames
{
    private static readonly string[] Names = Build();

    public static string Of(Key key)
    {
        int index = (int)key;
        return index >= 0 && index < Names.Length ? Names[index] : "";
    }

    /// <summary>The usual short name of a gamepad button ("A", "LB", "Start", "D-pad up").</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.A => "A",
        GamepadButton.B => "B",
        GamepadButton.X => "X",
        GamepadButton.Y => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        _ => "",
    };

    /// <summary>The name of a gamepad axis as a player knows it: the stick it belongs to, or the trigger.</summary>
    public static string Of(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX or GamepadAxis.LeftY => "L stick",
        GamepadAxis.RightX or GamepadAxis.RightY => "R stick",
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        _ => "",
    };

    private static string[] Build()
    {
        var values = Enum.GetValues<Key>();
        int max = 0;
        foreach (var key in values)
        {
            max = Math.Max(max, (int)key);
        }

        var names = new string[max + 1];
        foreach (var key in values)
        {
            names[(int)key] = key switch
            {
                Key.None => "",
                >= Key.A and <= Key.Z => key.ToString(),
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
                >= Key.F1 and <= Key.F12 => key.ToString(),
                Key.Escape => "Esc",
                Key.Backspace => "Bksp",
                Key.Delete => "Del",
                Key.Insert => "Ins",
                Key.PageUp => "PgUp",
                Key.PageDown => "PgDn",
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                Key.Minus => "-",
                Key.Equal => "=",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Backslash => "\\",
                Key.Grave => "`",
                _ => key.ToString(),
            };
        }

        return names;
    }
}
