using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// Asks for the cursor captured while the player is out in the city, so the mouse turns the camera on foot
/// and at the wheel without a button held; anything that wants the pointer (the pause, the garage, an ad
/// card, the review sheet, the dealer's greeting, the touch controls) or the window losing the focus frees
/// it, and a click in the window captures it again. The mouse's sensitivity and invert settings take effect
/// on both cameras as soon as they change.
/// </summary>
public sealed class CursorCapture : Component
{
    public PauseMenu PauseMenu = null!;
    public DesktopControls DesktopControls = null!;
    public PlayerCamera PlayerCamera = null!;
    public VehicleCamera VehicleCamera = null!;

    /// <summary>While one of these is shown the pointer is needed for it.</summary>
    public List<GameObject> PointerOwners = [];

    // Spawned dialogs (the rating terminal) come and go; they are looked for on this period, not every frame.
    private const float DialogSearchPeriod = 0.5f;

    private readonly List<PointerDialog> _dialogs = [];

    protected override void Start()
    {
        var settings = DesktopSettings.Current;
        settings.MouseSensitivity.BindValueChanged(this, e =>
        {
            PlayerCamera.MouseLookScale = e.NewValue;
            VehicleCamera.MouseLookScale = e.NewValue;
        }, runOnceImmediately: true);
        settings.MouseInvert.BindValueChanged(this, e =>
        {
            PlayerCamera.InvertMouseLook = e.NewValue;
            VehicleCamera.InvertMouseLook = e.NewValue;
        }, runOnceImmediately: true);
        StartRoutine(FindDialogs());
        Input.State.CursorCaptureWanted = Wanted();
    }

    protected override void Update() => Input.State.CursorCaptureWanted = Wanted();

    protected override void OnDestroy() => Input.State.CursorCaptureWanted = false;

    private IEnumerator<Wait> FindDialogs()
    {
        while (true)
        {
            _dialogs.Clear();
            GameObject.Scene.FindComponents(_dialogs);
            yield return Wait.ForSeconds(DialogSearchPeriod);
        }
    }

    private bool Wanted()
    {
        for (int i = 0; i < _dialogs.Count; i++)
        {
            var dialog = _dialogs[i];
            if (!dialog.IsDestroyed && dialog.GameObject.ActiveInHierarchy)
            {
                return false;
            }
        }

        if (PauseMenu.IsPaused || DesktopControls.TouchControlsShown)
        {
            return false;
        }

        for (int i = 0; i < PointerOwners.Count; i++)
        {
            if (PointerOwners[i].ActiveInHierarchy)
            {
                return false;
            }
        }

        return true;
    }
}
