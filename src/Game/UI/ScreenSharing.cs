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
    public UiRect prompt_window = null!;
    public Transform prompt_band = null!;
    public UiWorldPanels world_panels = null!;
    public Garage_controller? garage_controller;
    public VehicleSeating? seating;

    private bool _inCorner;
    private float _topShift = float.NaN;
    private float _leftShift = float.NaN;

    /// <summary>The prompt window has taken its corner.</summary>
    public bool PromptInCorner => _inCorner;

    protected override void Start()
    {
        world_panels.Hidden = Covered;
        Place(false);
    }

    protected override void Update()
    {
        bool corner = seating != null && seating.IsSeated && seating.Controller != null && seating.Controller.SpeedKmh > ScreenRegions.PromptCornerKmh;
        if (corner != _inCorner)
        {
            Place(corner);
        }

        // The band's shift by the window's shape moves the region under it too; the window in its corner
        // takes the left end of the region while it is up.
        float top = -prompt_band.LocalPosition.Y;
        float left = _inCorner && prompt_window.GameObject.ActiveInHierarchy ? ScreenRegions.PanelLeftShiftUnderCorner : 0f;
        if (top != _topShift || left != _leftShift)
        {
            _topShift = top;
            _leftShift = left;
            world_panels.TopShift = top;
            world_panels.LeftShift = left;
        }
    }

    private bool Covered() =>
        Screens.ModalCoversCity(GameObject.Scene) || (garage_controller != null && Screens.GarageCameraInUse(garage_controller));

    private void Place(bool corner)
    {
        _inCorner = corner;
        if (corner)
        {
            // The corner is the window's own: the band's shift by the window's shape is taken back out.
            var band = prompt_band.LocalPosition;
            prompt_window.Place(UiAnchor.TopLeft, ScreenRegions.PromptCornerPosition - new Vector2(band.X, band.Y), ScreenRegions.PromptCornerSize);
            prompt_window.LocalScale = new Vector3(ScreenRegions.PromptCornerScale, ScreenRegions.PromptCornerScale, 1f);
        }
        else
        {
            prompt_window.Place(UiAnchor.Top, ScreenRegions.PromptPosition, ScreenRegions.PromptSize);
            prompt_window.LocalScale = Vector3.One;
        }
    }
}
