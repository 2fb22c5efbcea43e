using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>
/// Keeps the city's prompt window and the panels over the world out of each other's way: the window sits in
/// its band, or in its corner while the car moves faster than a walk so the road ahead stays clear; the
/// panels keep to the region under it and are all hidden while a screen covers the city or the garage's
/// camera is the player's eye.
/// </summary>
public sealed class ScreenSharing : Component
{
    public UiRect PromptWindow = null!;
    public Transform PromptBand = null!;
    public UiWorldPanels WorldPanels = null!;
    public Garage_controller? GarageController;
    public VehicleSeating? Seating;

    private bool _inCorner;
    private float _topShift = float.NaN;
    private float _leftShift = float.NaN;

    /// <summary>The prompt window has taken its corner.</summary>
    public bool PromptInCorner => _inCorner;

    protected override void Start()
    {
        WorldPanels.Hidden = Covered;
        Place(false);
    }

    protected override void Update()
    {
        bool corner = Seating != null && Seating.IsSeated && Seating.Controller != null && Seating.Controller.SpeedKmh > ScreenRegions.PromptCornerKmh;
        if (corner != _inCorner)
        {
            Place(corner);
        }

        // The band's shift by the window's shape moves the region under it too; the window in its corner
        // takes the left end of the region while it is up.
        float top = -PromptBand.LocalPosition.Y;
        float left = _inCorner && PromptWindow.GameObject.ActiveInHierarchy ? ScreenRegions.PanelLeftShiftUnderCorner : 0f;
        if (top != _topShift || left != _leftShift)
        {
            _topShift = top;
            _leftShift = left;
            WorldPanels.TopShift = top;
            WorldPanels.LeftShift = left;
        }
    }

    private bool Covered() =>
        Screens.ModalCoversCity(GameObject.Scene) || (GarageController != null && Screens.GarageCameraInUse(GarageController));

    private void Place(bool corner)
    {
        _inCorner = corner;
        if (corner)
        {
            // The corner is the window's own: the band's shift by the window's shape is taken back out.
            var band = PromptBand.LocalPosition;
            PromptWindow.Place(UiAnchor.TopLeft, ScreenRegions.PromptCornerPosition - new Vector2(band.X, band.Y), ScreenRegions.PromptCornerSize);
            PromptWindow.LocalScale = new Vector3(ScreenRegions.PromptCornerScale, ScreenRegions.PromptCornerScale, 1f);
        }
        else
        {
            PromptWindow.Place(UiAnchor.Top, ScreenRegions.PromptPosition, ScreenRegions.PromptSize);
            PromptWindow.LocalScale = Vector3.One;
        }
    }
}
