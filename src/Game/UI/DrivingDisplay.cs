using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>
/// Switches the on-screen controls between walking and driving, shows the speed, and offers the get-out
/// button only while the car is slow enough and nothing blocks the driver's door.
/// </summary>
public sealed class DrivingDisplay : Component
{
    private const int MaxShownSpeed = 400;

    // Made once, so the speedometer never formats a string while driving.
    private static readonly string[] SpeedTextsEnglish = MakeSpeedTexts(Texts.English(TextId.SpeedUnit));
    private static readonly string[] SpeedTextsRussian = MakeSpeedTexts(Texts.Russian(TextId.SpeedUnit));

    public GameObject on_foot_controls = null!;
    public GameObject driving_controls = null!;
    public GameObject button_get_out = null!;
    public UiText? speed_text;
    public VehicleSeating? seating;
    public Garage_controller? garage_controller;

    private string[] _speedTexts = SpeedTextsEnglish;
    private int _shownSpeed;
    private Action<float>? _followLanguage;

    protected override void Start()
    {
        _followLanguage = FollowLanguage;
        if (garage_controller != null)
        {
            garage_controller.language.Bind(_followLanguage);
        }
        else
        {
            FollowLanguage(Languages.English);
        }
    }

    protected override void OnDestroy()
    {
        if (garage_controller != null && _followLanguage != null)
        {
            garage_controller.language.Unbind(_followLanguage);
        }
    }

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
            speed_text.Text = _speedTexts[shown];
        }
    }

    private void FollowLanguage(float language)
    {
        _speedTexts = language == Languages.Russian ? SpeedTextsRussian : SpeedTextsEnglish;
        if (speed_text != null)
        {
            speed_text.Text = _speedTexts[_shownSpeed];
        }
    }

    private static string[] MakeSpeedTexts(string unit)
    {
        var texts = new string[MaxShownSpeed + 1];
        for (int i = 0; i <= MaxShownSpeed; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + unit;
        }

        return texts;
    }
}
