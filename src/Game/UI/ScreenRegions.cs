using System.Numerics;

namespace Korvastad.UI;

/// <summary>
/// How the city's screen is shared, in reference pixels of a 1920 × 1080 canvas (a taller window adds room
/// at the bottom, a wider one at the sides). From the top: the strip of readouts (wallet, minimap, the
/// find-car button and the advertising countdown), the prompt band under it, the region of the panels that
/// hang over the world (speech, plates, the terminal), and the buttons and readouts along the bottom. Each
/// keeps to its own part, so a hint never lands on what a speaker says.
/// </summary>
public static class ScreenRegions
{
    /// <summary>
    /// The countdown banner's place: top-centre, level with the find-car button it never shows with, and
    /// narrow enough to clear the camera button beside the minimap.
    /// </summary>
    public static readonly Vector2 BannerPosition = new(0f, -150f);

    public static readonly Vector2 BannerSize = new(560f, 90f);

    /// <summary>The prompt window in its band: under the find-car button and the banner, clear of the wallet and the minimap.</summary>
    public static readonly Vector2 PromptPosition = new(0f, -282f);

    public static readonly Vector2 PromptSize = new(1000f, 230f);

    /// <summary>
    /// While the car moves faster than a walk the prompt window gives the middle of the view to the road:
    /// smaller, at the left edge under the garage button and over the touch pedals (top-left anchored, where
    /// it stays whatever the window's shape).
    /// </summary>
    public static readonly Vector2 PromptCornerPosition = new(40f, -350f);

    public static readonly Vector2 PromptCornerSize = new(700f, 260f);

    public const float PromptCornerScale = 0.75f;

    /// <summary>A car slower than this (a walking pace) leaves the prompt in its band.</summary>
    public const float PromptCornerKmh = 6f;

    /// <summary>Reference pixels kept between the bands and the panel region.</summary>
    public const float Gap = 18f;

    /// <summary>The panel region's top edge: under the prompt band.</summary>
    public static float PanelTop => -PromptPosition.Y + PromptSize.Y + Gap;

    /// <summary>While the prompt window sits in its corner, the panel region starts right of it rather than at its usual left edge.</summary>
    public static float PanelLeftShiftUnderCorner => PromptCornerPosition.X + (PromptCornerSize.X * PromptCornerScale) + Gap - PanelSide;

    /// <summary>Left and right of the panel region: the wallet and garage button, the minimap and the touch pedals.</summary>
    public const float PanelSide = 400f;

    /// <summary>Under a speaker's panel: his deal button (bottom-centre, 210 up and 120 high).</summary>
    public const float SpeechBottom = 345f;

    /// <summary>Under the terminal's dialog, which never comes with a deal button: the speedometer (40 up and 110 high).</summary>
    public const float TerminalBottom = 170f;
}
