using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.UI;

/// <summary>
/// Scales the start menu's two main panels once, when the menu starts: smaller on long windows, larger on
/// tablet-like ones. Its thresholds are not the city's, so one window can be a pad in the city and an
/// ordinary one here.
/// </summary>
public sealed class UI_ratio_size_startmenu : Component
{
    public GameObject right_panel_main = null!;
    public GameObject right_panel_advice = null!;

    private float display_ratio;
    private float screen_height;
    private float screen_width;
    private int ratio_type;

    /// <summary>The class found at start: 1 long (0.9), 2 ordinary (1), 3 pad (1.1), 0 when the ratio fell in a gap.</summary>
    public int RatioType => ratio_type;

    public float DisplayRatio => display_ratio;

    /// <summary>The class and the panels' scale for a ratio value; the gaps 1.89 to 1.9 and 1.5 to 1.51 have neither.</summary>
    public static (int Type, float Scale) Classify(float ratio)
    {
        if (ratio > 1.9f)
        {
            return (1, 0.9f);
        }

        if (ratio > 1.51f && ratio < 1.89f)
        {
            return (2, 1f);
        }

        return ratio < 1.5f ? (3, 1.1f) : (0, 0f);
    }

    protected override void Start()
    {
        screen_width = Screen.Width;
        screen_height = Screen.Height;
        if (screen_width <= 0f || screen_height <= 0f)
        {
            Log.Warning("UI_ratio_size_startmenu: no window size to classify; the layout stays as built.");
            return;
        }

        display_ratio = UI_ratio_size.Ratio(screen_width, screen_height);
        (ratio_type, float scale) = Classify(display_ratio);
        if (ratio_type == 0)
        {
            return;
        }

        var size = new Vector3(scale, scale, 1f);
        right_panel_main.Transform.LocalScale = size;
        right_panel_advice.Transform.LocalScale = size;
    }
}
