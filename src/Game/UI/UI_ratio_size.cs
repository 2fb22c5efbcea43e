using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Scenes;

namespace Korvastad.UI;

/// <summary>
/// Fits the garage and the game's interface to the window's shape once, when the city starts: ordinary
/// 16:9-like windows keep the scene's layout, long ones get smaller panels and the prompt window moved, and
/// tablet-like ones get larger panels. A window resized later keeps this classification; the canvas scaling
/// keeps it usable.
/// </summary>
public sealed class UI_ratio_size : Component
{
    public const int Normal = 1;
    public const int Long = 2;
    public const int Pad = 3;

    public GameObject Panel_upgrade_elements = null!;
    public GameObject Panel_left_feature = null!;
    public GameObject Panel_buttons_group = null!;
    public GameObject Panel_DOWN_mainpanel_garage = null!;
    public GameObject int_shop_panel = null!;
    public GameObject int_setting_panel = null!;

    private GameObject? UIgamePromt;
    private float display_ratio;
    private float screen_height;
    private float screen_width;
    private int ratio_type;

    /// <summary>The class found at start: 1 normal, 2 long, 3 pad, 0 when the ratio fell on a boundary.</summary>
    public int RatioType => ratio_type;

    /// <summary>Width / height + 0.01, the value the classes are read from.</summary>
    public float DisplayRatio => display_ratio;

    /// <summary>The class of a ratio value: exactly 1.7 and exactly 2 belong to none.</summary>
    public static int Classify(float ratio)
    {
        if (ratio > 1.7f && ratio < 2f)
        {
            return Normal;
        }

        if (ratio > 2f)
        {
            return Long;
        }

        return ratio < 1.7f ? Pad : 0;
    }

    /// <summary>r = width / height + 0.01, both in pixels.</summary>
    public static float Ratio(float width, float height) => (width / height) + 0.01f;

    protected override void Start()
    {
        UIgamePromt = GameObject.Find(CityPrompts.RootName);
        screen_width = Screen.Width;
        screen_height = Screen.Height;
        if (screen_width <= 0f || screen_height <= 0f)
        {
            Log.Warning("UI_ratio_size: no window size to classify; the layout stays as built.");
            return;
        }

        display_ratio = Ratio(screen_width, screen_height);
        ratio_type = Classify(display_ratio);
        switch (ratio_type)
        {
            case Normal:
                Apply(new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), Vector3.Zero);
                Log.Info("Normal_display");
                break;
            case Long:
                Apply(new Vector3(0.75f, 0.75f, 1f), new Vector3(0.75f, 0.75f, 1f), new Vector3(0.8f, 0.75f, 1f), new Vector3(1f, 0.8f, 1f), new Vector3(0.8f, 0.8f, 1f), new Vector3(0.8f, 0.8f, 1f), new Vector3(-65f, -36f, 0f));
                Log.Info("Long_display");
                break;
            case Pad:
                Apply(new Vector3(1.1f, 1.1f, 1f), new Vector3(1.1f, 1.1f, 1f), new Vector3(1.15f, 1.15f, 1f), new Vector3(1f, 1f, 1f), new Vector3(1.03f, 1.1f, 1f), new Vector3(1.1f, 1.1f, 1f), new Vector3(40f, 15f, 0f));
                Log.Info("Pad_display");
                break;
        }
    }

    private void Apply(Vector3 upgrades, Vector3 features, Vector3 buttons, Vector3 down, Vector3 shop, Vector3 settings, Vector3 prompt)
    {
        Panel_upgrade_elements.Transform.LocalScale = upgrades;
        Panel_left_feature.Transform.LocalScale = features;
        Panel_buttons_group.Transform.LocalScale = buttons;
        Panel_DOWN_mainpanel_garage.Transform.LocalScale = down;
        int_shop_panel.Transform.LocalScale = shop;
        int_setting_panel.Transform.LocalScale = settings;
        if (UIgamePromt != null)
        {
            UIgamePromt.Transform.LocalPosition = prompt;
        }
    }
}
