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

    // The compact layout keeps to the bottom edge and the bottom right corner, off the car in the lower middle.
    private const float Margin = 24f;
    private static readonly Vector2 CarButtonSize = new(340f, 80f);
    private static readonly Vector2 DealButtonSize = new(440f, 80f);
    private const float CompactFont = 30f;
    private static readonly Vector2 HintsSize = new(760f, 96f);
    private static readonly Color HintsColor = new(0.05f, 0.06f, 0.08f, 0.62f);

    public static void Build(Scene scene, Camera camera, CityDisplay shown, CityDeals deals, GarageParts garageParts, PauseMenu pause, CityScreens screens)
    {
        var display = shown.Canvas.GameObject;
        var driving = shown.Display;
        var controls = display.AddComponent<DesktopControls>();
        controls.DrivingControls = driving.DrivingControls;
        controls.GarageController = driving.GarageController;

        // The driving display's controls a keyboard or gamepad player does not need on screen.
        Component[] touchOnly =
        [
            shown.Joystick, shown.Jump,
            shown.SteerLeft, shown.SteerRight, shown.Gas, shown.Brake, shown.Handbrake,
            shown.Shift, shown.CameraSwitch, shown.Horn,
        ];
        foreach (var control in touchOnly)
        {
            controls.TouchControls.Add(control.GameObject.GetComponent<UiRect>()!);
        }

        // One slot per row up from the corner; the buttons sharing a row are never shown together.
        float row0 = Margin;
        float row1 = row0 + CarButtonSize.Y + 12f;
        float row2 = row1 + DealButtonSize.Y + 12f;
        Place(controls, shown.GetIn, row0, CarButtonSize);
        Place(controls, shown.CarElements, row0, CarButtonSize);
        Place(controls, shown.GetOut, row0, CarButtonSize);
        Place(controls, deals.Dealer, row1, DealButtonSize);
        foreach (var buy in deals.BuyHouse)
        {
            Place(controls, buy, row1, DealButtonSize);
        }

        Place(controls, shown.FindCar, row2, CarButtonSize);
        controls.HintedButtons.Add(garageParts.Enter);

        var canvas = display.GetComponent<Canvas>()!;
        var hints = Ui.Panel(canvas, KeyHintsName, UiAnchor.BottomLeft, new Vector2(Margin, Margin), HintsSize, HintsColor, 14f);
        hints.RaycastTarget = false;
        var text = Ui.Text(hints, KeyHintsName + "_text", UiAnchor.Stretch, Vector2.Zero, new Vector2(-32f, -16f), " ", 26f, Color.White, TextAlign.Left);
        text.Wrap = true;
        text.AutoShrink = true;
        text.MinFontSize = 18f;
        controls.KeyHints = hints.GameObject;
        controls.KeyHintsText = text;

        var capture = new GameObject(CursorCaptureName, scene).AddComponent<CursorCapture>();
        capture.PauseMenu = pause;
        capture.DesktopControls = controls;
        capture.PlayerCamera = camera.GetComponent<PlayerCamera>()!;
        capture.VehicleCamera = camera.GetComponent<VehicleCamera>()!;
        capture.PointerOwners.Add(garageParts.Garage.ui_garage);
        capture.PointerOwners.Add(screens.AdCard);
        capture.PointerOwners.Add(screens.Loading);
        capture.PointerOwners.Add(screens.ReviewSheet);
        capture.PointerOwners.Add(deals.Dealer.GameObject);
    }

    private static void Place(DesktopControls controls, UiButton button, float row, Vector2 size)
    {
        controls.ContextPlaces.Add(new ContextPlace
        {
            Button = button,
            TouchPlace = UiPlacement.Of(button.Rect, button.Label),
            CompactPlace = new UiPlacement(UiAnchor.BottomRight, new Vector2(-Margin, row), size, CompactFont),
        });
        controls.HintedButtons.Add(button);
    }
}
