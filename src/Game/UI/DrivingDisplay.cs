/*
 * Each frame turns the seating state into which set of controls is active and, while the player is
 * seated, the car's speed into the label's text and the get-out button's state. The texts come
 * from tables indexed by the shown speed, one per language and direction, and FollowLanguage picks
 * the pair in use. Update and FollowLanguage share the last shown speed and direction: Update
 * writes the label only when one of them changes, FollowLanguage rewrites it from them after
 * swapping tables.
 */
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
    private static readonly string[] SpeedTextsEnglish = MakeSpeedTexts("", Texts.English(TextId.SpeedUnit));
    private static readonly string[] SpeedTextsRussian = MakeSpeedTexts("", Texts.Russian(TextId.SpeedUnit));
    private static readonly string[] ReverseTextsEnglish = MakeSpeedTexts(Texts.English(TextId.GearReverse), Texts.English(TextId.SpeedUnit));
    private static readonly string[] ReverseTextsRussian = MakeSpeedTexts(Texts.Russian(TextId.GearReverse), Texts.Russian(TextId.SpeedUnit));

    // Rolling back slower than this, in km/h, still counts as standing.
    private const float StandingKmh = 0.5f;

    public GameObject OnFootControls = null!;
    public GameObject DrivingControls = null!;
    public GameObject ButtonGetOut = null!;
    public UiText? SpeedLabel;
    public VehicleSeating? Seating;
    public Garage_controller? GarageController;

    private string[] _speedTexts = SpeedTextsEnglish;
    private string[] _reverseTexts = ReverseTextsEnglish;
    private int _shownSpeed;
    private bool _shownReverse;

    protected override void Start()
    {
        if (GarageController != null)
        {
            GarageController.Language.Bind(this, FollowLanguage);
        }
        else
        {
            FollowLanguage(Languages.English);
        }
    }

    protected override void Update()
    {
        bool seated = Seating != null && Seating.IsSeated;
        // An occupant without IsSeated hides both sets of controls; with no Seating at all the
        // on-foot set stays on.
        OnFootControls.SetActive(!seated && (Seating == null || Seating.Occupant == null));
        DrivingControls.SetActive(seated);
        if (!seated || Seating?.Controller == null)
        {
            ButtonGetOut.SetActive(false);
            return;
        }

        float speed = Seating.Controller.SpeedKmh;
        ButtonGetOut.SetActive(VehicleKit.GetOutAllowed(speed, Car_noexit_collider_controll.outcat_possible));
        // The clamp keeps the value a valid table index: 72.6 shows as 73, and 430 as 400.
        int shown = Math.Clamp((int)MathF.Round(speed), 0, MaxShownSpeed);
        float along = Seating.Controller.ForwardSpeedKmh;
        // Needs a non-zero rounded speed too, so the reverse text never stands beside a 0.
        bool reverse = along < -StandingKmh && shown > 0;
        if ((shown != _shownSpeed || reverse != _shownReverse) && SpeedLabel != null)
        {
            _shownSpeed = shown;
            _shownReverse = reverse;
            SpeedLabel.Text = SpeedText();
        }
    }

    private string SpeedText() => _shownReverse ? _reverseTexts[_shownSpeed] : _speedTexts[_shownSpeed];

    private void FollowLanguage(float language)
    {
        bool russian = language == Languages.Russian;
        _speedTexts = russian ? SpeedTextsRussian : SpeedTextsEnglish;
        _reverseTexts = russian ? ReverseTextsRussian : ReverseTextsEnglish;
        // Rewritten here because Update skips the label while speed and direction stay the same,
        // which would leave the old language showing.
        if (SpeedLabel != null)
        {
            SpeedLabel.Text = SpeedText();
        }
    }

    private static string[] MakeSpeedTexts(string gear, string unit)
    {
        // One entry more than the top speed, since 0 and 400 are both shown.
        var texts = new string[MaxShownSpeed + 1];
        string before = gear.Length == 0 ? "" : gear + " ";
        for (int i = 0; i <= MaxShownSpeed; i++)
        {
            texts[i] = before + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + unit;
        }

        return texts;
    }
}
