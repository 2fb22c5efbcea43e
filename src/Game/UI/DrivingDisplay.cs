using Korvastad.Driving;
using Korvastad.Engine;

namespace Korvastad.UI;

/// <summary>
/// Switches the on-screen controls between walking and driving, shows the speed, and offers the get-out
/// button only while the car is slow enough and nothing blocks the driver's door.
/// </summary>
public sealed class DrivingDisplay : Component
{
    private const int MaxShownSpeed = 400;
    private static readonly string[] SpeedTexts = MakeSpeedTexts();

    public GameObject on_foot_controls = null!;
    public GameObject driving_controls = null!;
    public GameObject button_get_out = null!;
    public UiText? speed_text;
    public VehicleSeating? seating;

    private int _shownSpeed = -1;

    protected override void Update()
    {
        bool seated = seating != null && seating.IsSeated;
        on_foot_controls.SetActive(!seated && (seating == null || seating.Occupant == null));
        driving_controls.SetActive(seated);
        if (!seated || seating?.Controller == null)
        {
            button_get_out.SetActive(false);
            return;
        }

        float speed = seating.Controller.SpeedKmh;
        button_get_out.SetActive(VehicleKit.GetOutAllowed(speed, Car_noexit_collider_controll.outcat_possible));
        int shown = Math.Clamp((int)MathF.Round(speed), 0, MaxShownSpeed);
        if (shown != _shownSpeed && speed_text != null)
        {
            _shownSpeed = shown;
            speed_text.Text = SpeedTexts[shown];
        }
    }

    private static string[] MakeSpeedTexts()
    {
        // Made once, so the speedometer never formats a string while driving.
        var texts = new string[MaxShownSpeed + 1];
        for (int i = 0; i <= MaxShownSpeed; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
        }

        return texts;
    }
}
