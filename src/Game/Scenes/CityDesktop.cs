using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The city's interface for the device in use: which of the driving display's controls are touch-only, where
/// the context buttons go when the touch controls are away, the key-hint line, and the cursor's capture.
/// Built last, once every button it places exists.
/// </summary>
internal static class CityDesktop
{
    public const string KeyHintsName = "key_hints";
    public const string CursorCaptureName = "cursor_capture";

    /// <summary>The driving display's controls a keyboard or gamepad player does not need on screen.</summary>
    public static readonly string[] TouchOnlyNames =
    [
        "joystick", "button_jump",
        "button_steer_left", "button_steer_right", "button_gas", "button_brake", "button_handbrake",
        "button_shift", "button_camera", "button_horn",
    ];

    // The compact layout keeps to the bottom edge and the bottom right corner, off the car in the lower middle.
    private const float Margin = 24f;
    private static readonly Vector2 CarButtonSize = new(340f, 80f);
    private static readonly Vector2 DealButtonSize = new(440f, 80f);
    private const float CompactFont = 30f;
    private static readonly Vector2 HintsSize = new(760f, 96f);
    private static readonly Color HintsColor = new(0.05f, 0.06f, 0.08f, 0.62f);

    public static void Build(Scene scene, Camera camera)
    {
        var display = scene.Find("Canvas_driving")!;
        var driving = display.GetComponent<DrivingDisplay>()!;
        var controls = display.AddComponent<DesktopControls>();
        controls.driving_controls = driving.driving_controls;
        controls.garage_controller = driving.garage_controller;
        foreach (var name in TouchOnlyNames)
        {
            controls.touch_controls.Add(scene.Find(name)!.GetComponent<UiRect>()!);
        }

        // One slot per row up from the corner; the buttons sharing a row are never shown together.
        float row0 = Margin;
        float row1 = row0 + CarButtonSize.Y + 12f;
        float row2 = row1 + DealButtonSize.Y + 12f;
        Place(controls, scene, "getInVehicle", row0, CarButtonSize);
        Place(controls, scene, "button_open_carElements", row0, CarButtonSize);
        Place(controls, scene, "button_get_out", row0, CarButtonSize);
        Place(controls, scene, CityEconomy.DealerButtonName, row1, DealButtonSize);
        for (int house = 1; house <= 3; house++)
        {
            Place(controls, scene, CityEconomy.BuyButtonName(house), row1, DealButtonSize);
        }

        Place(controls, scene, "button_find_teleport_car", row2, CarButtonSize);
        if (scene.Find("button_garage_enter")?.GetComponent<UiButton>() is { } garage)
        {
            controls.hinted_buttons.Add(garage);
        }

        var canvas = display.GetComponent<Canvas>()!;
        var hints = Ui.Panel(canvas, KeyHintsName, UiAnchor.BottomLeft, new Vector2(Margin, Margin), HintsSize, HintsColor, 14f);
        hints.RaycastTarget = false;
        var text = Ui.Text(hints, KeyHintsName + "_text", UiAnchor.Stretch, Vector2.Zero, new Vector2(-32f, -16f), " ", 26f, Color.White, TextAlign.Left);
        text.Wrap = true;
        text.AutoShrink = true;
        text.MinFontSize = 18f;
        controls.key_hints = hints.GameObject;
        controls.key_hints_text = text;

        var capture = new GameObject(CursorCaptureName, scene).AddComponent<CursorCapture>();
        capture.pause_menu = scene.Find(PauseOverlay.Name)!.GetComponent<PauseMenu>()!;
        capture.desktop_controls = controls;
        capture.player_camera = camera.GetComponent<PlayerCamera>()!;
        capture.vehicle_camera = camera.GetComponent<VehicleCamera>()!;
        foreach (var name in new[] { "ui_garage", CityServices.AdCardName, CityServices.LoadingName, CityServices.ReviewSheetName, CityEconomy.DealerButtonName })
        {
            if (scene.Find(name) is { } owner)
            {
                capture.pointer_owners.Add(owner);
            }
        }
    }

    private static void Place(DesktopControls controls, Scene scene, string name, float row, Vector2 size)
    {
        if (scene.Find(name)?.GetComponent<UiButton>() is not { } button)
        {
            return;
        }

        controls.context_places.Add(new ContextPlace
        {
            button = button,
            touch_place = UiPlacement.Of(button.Rect, button.Label),
            compact_place = new UiPlacement(UiAnchor.BottomRight, new Vector2(-Margin, row), size, CompactFont),
        });
        controls.hinted_buttons.Add(button);
    }
}
