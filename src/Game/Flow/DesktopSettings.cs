using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;

namespace Korvastad.Flow;

/// <summary>When the on-screen joystick and touch buttons are shown.</summary>
public enum TouchControlsMode
{
    /// <summary>While the mouse or a touch was the last input on them; hidden for the keyboard and the gamepad.</summary>
    Automatic = 0,
    Always = 1,
    Never = 2,
}

/// <summary>The most frames a second the game draws, as the display page offers it.</summary>
public enum FrameCapMode
{
    /// <summary>As many as the screen shows.</summary>
    MatchDisplay = 0,
    Fps30 = 1,
    Fps60 = 2,
    Fps120 = 3,
    Unlimited = 4,
}

/// <summary>
/// The player's desktop choices that are not the garage's own (touch controls, the mouse's look), kept in the
/// saved game. Readers bind and are told of each change, so a choice made in a settings page takes effect at once.
/// </summary>
public sealed class DesktopSettings
{
    public const float DefaultMouseSensitivity = 1f;
    public const float MinMouseSensitivity = 0.1f;
    public const float MaxMouseSensitivity = 5f;

    public Bindable<TouchControlsMode> TouchControls { get; } = new(TouchControlsMode.Automatic);

    /// <summary>A factor on the mouse's look speed.</summary>
    public Bindable<float> MouseSensitivity { get; } = new(DefaultMouseSensitivity);

    /// <summary>Moving the mouse up looks down.</summary>
    public Bindable<bool> MouseInvert { get; } = new(false);

    /// <summary>The frame-rate limit; the screen's own rate unless the player chose another.</summary>
    public Bindable<FrameCapMode> FrameCap { get; } = new(FrameCapMode.MatchDisplay);

    /// <summary>The display's frame-rate limit for a choice.</summary>
    public static int FrameRateLimitOf(FrameCapMode mode) => mode switch
    {
        FrameCapMode.Fps30 => 30,
        FrameCapMode.Fps60 => 60,
        FrameCapMode.Fps120 => 120,
        FrameCapMode.Unlimited => Korvastad.Engine.Devices.DisplayState.NoFrameRateLimit,
        _ => Korvastad.Engine.Devices.DisplayState.MatchRefreshRate,
    };

    /// <summary>Reads the stored choices; a value out of range (a hand-edited store) falls back to the default.</summary>
    public void Load()
    {
        int touch = PrefKeys.touch_controls.Get();
        TouchControls.Value = Enum.IsDefined((TouchControlsMode)touch) ? (TouchControlsMode)touch : TouchControlsMode.Automatic;
        float sensitivity = PrefKeys.mouse_sensitivity.Get();
        MouseSensitivity.Value = float.IsFinite(sensitivity)
            ? Math.Clamp(sensitivity, MinMouseSensitivity, MaxMouseSensitivity)
            : DefaultMouseSensitivity;
        MouseInvert.Value = PrefKeys.mouse_invert.Get() == 1;
        int cap = PrefKeys.frame_cap.Get();
        FrameCap.Value = Enum.IsDefined((FrameCapMode)cap) ? (FrameCapMode)cap : FrameCapMode.MatchDisplay;
    }

    public void SetFrameCap(FrameCapMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            mode = FrameCapMode.MatchDisplay;
        }

        PrefKeys.frame_cap.Set((int)mode);
        FrameCap.Value = mode;
    }

    public void SetTouchControls(TouchControlsMode mode)
    {
        PrefKeys.touch_controls.Set((int)mode);
        TouchControls.Value = mode;
    }

    public void SetMouseSensitivity(float sensitivity)
    {
        float value = Math.Clamp(float.IsFinite(sensitivity) ? sensitivity : DefaultMouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity);
        PrefKeys.mouse_sensitivity.Set(value);
        MouseSensitivity.Value = value;
    }

    public void SetMouseInvert(bool invert)
    {
        PrefKeys.mouse_invert.Set(invert ? 1 : 0);
        MouseInvert.Value = invert;
    }

    /// <summary>The choices of the run on this thread; loaded from the store the first time they are asked for.</summary>
    public static DesktopSettings Current => For(Runtime.Current);

    public static DesktopSettings For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // One set of choices per game run, so runs side by side in tests never share them.
        var state = Korvastad.Platform.RunState.For(runtime);
        if (state.Desktop == null)
        {
            var settings = new DesktopSettings();
            settings.Load();

            // The window keeps to the run's display limit; the choice is carried there as soon as it is made.
            settings.FrameCap.BindValueChanged(mode => runtime.Display.FrameRateLimit = FrameRateLimitOf(mode), runOnceImmediately: true);
            state.Desktop = settings;
        }

        return state.Desktop;
    }
}
