/*
 * Passes driving input from on-screen handlers into state held by the current run, and swings the
 * car's five numbered parts open and shut. Open_Car_Elements, GetInVehicle and WalkAwayLoop only
 * set a flag and a countdown; Update does the turning, frame by frame, and changes the open flags
 * when a countdown ends. opencar_trigger_control says which part is at hand: 1 to 5 for a part, 0
 * for none, 6 to hide the button and the triggers. Two routines started in Start measure the
 * distance from camera to car, one to enable the context button and one to shut what was left
 * open.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Driving;

/// <summary>
/// The bridge between the on-screen driving controls and the vehicle kit, and the controller of the
/// car's opening parts: boot, bonnet and three doors, opened and closed with one context button.
/// </summary>
public sealed class GameControl : Component
{
    /// <summary>
    /// Static but stored in RunState.Current, like the input values below, so the value belongs to
    /// the run and not to the process. Null until Awake has run; the last instance to wake replaces
    /// an earlier one.
    /// </summary>
    public static GameControl? manager
    {
        get => RunState.Current.Manager;
        set => RunState.Current.Manager = value;
    }

    public static float accelFwd
    {
        get => RunState.Current.AccelFwd;
        set => RunState.Current.AccelFwd = value;
    }

    public static float accelBack
    {
        get => RunState.Current.AccelBack;
        set => RunState.Current.AccelBack = value;
    }

    public static float steerAmount
    {
        get => RunState.Current.SteerAmount;
        set => RunState.Current.SteerAmount = value;
    }

    public static bool shift
    {
        get => RunState.Current.Shift;
        set => RunState.Current.Shift = value;
    }

    public static bool brake
    {
        get => RunState.Current.Brake;
        set => RunState.Current.Brake = value;
    }

    public static bool driving
    {
        get => RunState.Current.Driving;
        set => RunState.Current.Driving = value;
    }

    /// <summary>
    /// Jumping only raises this flag; nothing in this class lowers it again.
    /// </summary>
    public static bool jump
    {
        get => RunState.Current.Jump;
        set => RunState.Current.Jump = value;
    }

    public ControlMode controlMode = ControlMode.simple;
    public GameObject garage_controller = null!;
    public GameObject? main_game_car;
    public GameObject main_game_camera = null!;
    public GameObject? getInVehicle;
    public GameObject button_open_carElements = null!;
    public UiText? openbut_text;
    public UiText? button_incar_text;
    public GameObject? open_baggage_trigger;
    public GameObject? open_bonnet_trigger;
    public GameObject? open_FR_door_trigger;
    public GameObject? open_BR_door_trigger;
    public GameObject? open_BL_door_trigger;
    public GameObject? car_baggage;
    public GameObject? car_bonnet;
    public GameObject? car_FR_door;
    public GameObject? car_BR_door;
    public GameObject? car_BL_door;
    public AudioSource closeDoor = null!;
    public AudioSource openDoor = null!;
    /// <summary>
    /// True from a press of the context button until open_element_timer runs out. While it is set,
    /// Update does not re-show the button for the part at hand, so the running turn is not offered
    /// a second press.
    /// </summary>
    public bool open_element;
    public bool close_all_elements;
    public float close_all_elements_timer;
    public float open_element_timer;
    /// <summary>
    /// Start sets this to 0; the other values are written from outside this class, and Update reads
    /// it afresh each frame.
    /// </summary>
    public int opencar_trigger_control;
    public bool bonnetOpen;
    public bool baggageOpen;
    public bool FRDoorOpen;
    public bool BRDoorOpen;
    public bool BLDoorOpen;
    /// <summary>
    /// The last part that was turned. It outlives opencar_trigger_control, so if that drops to 0 in
    /// mid-turn the flag of the part that moved is still the one toggled.
    /// </summary>
    public int current_trigger;
    /// <summary>
    /// What the next press does: true opens, false closes. WriteContextLabel keeps it in step with
    /// the label, and Open_Car_Elements picks its sound by it.
    /// </summary>
    public bool openclose;
    public bool active_open_elements;
    [SetAtRunTime] public VehicleCamera? vehicleCamera;
    public float drivingTimer;

    /// <summary>
    /// The closed pose shared by the five parts. Measured from it, the open poses below are 66
    /// degrees away for the boot, 52 for the bonnet and 70 for the doors. Entry 0 there is filler,
    /// so a part's number is its index.
    /// </summary>
    private static readonly Vector3 ClosedRotation = new(-90f, 0f, 0f);

    // The elements by number 1..5: where each turns to when open.
    private static readonly Vector3[] OpenRotations =
    [
        Vector3.Zero,
        new(-24f, 0f, 0f),
        new(-142f, 0f, 0f),
        new(-90f, -70f, 0f),
        new(-90f, -70f, 0f),
        new(-90f, 70f, 0f),
    ];

    private Garage_controller? _garage;

    public void VehicleAccelForward(float amount) => accelFwd = amount;

    public void VehicleAccelBack(float amount) => accelBack = amount;

    public void VehicleSteer(float amount) => steerAmount = amount;

    public void VehicleHandBrake(bool HBrakeing) => brake = HBrakeing;

    public void VehicleShift(bool Shifting) => shift = Shifting;

    public void Jumping() => jump = true;

    public void GetInVehicle()
    {
        // Getting in and getting out share this cooldown: after either one, both are ignored for 3
        // seconds. The exact comparison with zero relies on MoveTowards in Update landing on 0 and
        // not passing it.
        if (drivingTimer != 0f)
        {
            return;
        }

        drivingTimer = 3f;
        // At 80 degrees a second, 3 seconds allow 240 degrees of travel, well over the 70 of the
        // widest swing, so the parts are shut before their flags are cleared.
        close_all_elements_timer = 3f;
        close_all_elements = true;
        driving = true;
        Car_noexit_collider_controll.outcat_possible = true;
    }

    /// <summary>
    /// Starts the same cooldown as getting in. outcat_possible is only reset here, not read, so a
    /// blocked door has to be checked before the call.
    /// </summary>
    public void GetOutVehicle()
    {
        if (drivingTimer != 0f)
        {
            return;
        }

        drivingTimer = 3f;
        driving = false;
        Car_noexit_collider_controll.outcat_possible = true;
    }

    public void CameraSwitch() => vehicleCamera?.Switch();

    public void Open_Car_Elements()
    {
        // Two seconds cover the slowest swing: a door opening 70 degrees at 100 a second takes 0.7
        // seconds. The rest of the time only holds the button back.
        open_element_timer = 2f;
        open_element = true;
        if (openclose)
        {
            openDoor.Play();
        }
        else
        {
            closeDoor.Play();
        }
    }

    protected override void Awake()
    {
        manager = this;
    }

    protected override void Start()
    {
        _garage = garage_controller.GetComponent<Garage_controller>();
        if (_garage != null)
        {
            // The label is written again when the language changes. Without a garage there is no
            // language to follow, so the other branch writes the English text once.
            _garage.Language.Bind(this, language => SetText(button_incar_text, Texts.Get(TextId.Drive, language)));
        }
        else
        {
            SetText(button_incar_text, Texts.Get(TextId.Drive, Languages.English));
        }

        vehicleCamera = main_game_camera.GetComponent<VehicleCamera>() ?? Camera.Main?.GetComponent<VehicleCamera>();
        opencar_trigger_control = 0;
        // Both loops wait before their first check, so active_open_elements keeps its initial
        // value for the first 2.5 seconds.
        StartRoutine(ProximityLoop());
        StartRoutine(WalkAwayLoop());
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        drivingTimer = MathX.MoveTowards(drivingTimer, 0f, dt);

        // The three steps below run in this order on purpose: the closing and turning steps hide
        // the button after this one may have shown it, so the later call wins while something
        // moves.
        if (active_open_elements && !driving)
        {
            if (opencar_trigger_control == 6)
            {
                button_open_carElements.SetActive(false);
                ShowAllTriggers(false);
            }
            else if (opencar_trigger_control == 0)
            {
                button_open_carElements.SetActive(false);
                ShowAllTriggers(true);
                SetText(openbut_text, "");
            }
            else if (opencar_trigger_control is >= 1 and <= 5 && !open_element)
            {
                int element = opencar_trigger_control;
                button_open_carElements.SetActive(true);
                for (int i = 1; i <= 5; i++)
                {
                    // Only the trigger of the part at hand stays active; the other four come back
                    // once the number returns to 0.
                    Trigger(i)?.SetActive(i == element);
                }

                WriteContextLabel(element);
            }
        }
        else
        {
            button_open_carElements.SetActive(false);
        }

        if (close_all_elements)
        {
            button_open_carElements.SetActive(false);
            close_all_elements_timer -= dt;
            var closed = MathX.Euler(ClosedRotation);
            for (int i = 1; i <= 5; i++)
            {
                // The flags stay set until the countdown ends, so an open part keeps being turned
                // every frame and a shut one is left alone.
                if (IsOpen(i))
                {
                    Turn(Element(i), closed, 80f, dt);
                }
            }

            if (close_all_elements_timer <= 0f)
            {
                button_open_carElements.SetActive(true);
                close_all_elements = false;
                // Clearing the flags must come before the label is written, because the label and
                // openclose are derived from them.
                baggageOpen = bonnetOpen = FRDoorOpen = BRDoorOpen = BLDoorOpen = false;
                WriteContextLabel(opencar_trigger_control);
            }
        }

        if (open_element)
        {
            button_open_carElements.SetActive(false);
            open_element_timer -= dt;
            if (opencar_trigger_control is >= 1 and <= 5)
            {
                current_trigger = opencar_trigger_control;
                // The flag keeps its old value for the whole turn, which holds the target steady.
                // A closed door heads for its open pose at 100 degrees a second; an open one shuts
                // at 250, in about 0.28 seconds.
                bool isOpen = IsOpen(current_trigger);
                var target = MathX.Euler(isOpen ? ClosedRotation : OpenRotations[current_trigger]);
                Turn(Element(current_trigger), target, isOpen ? 250f : 100f, dt);
            }

            if (open_element_timer <= 0f)
            {
                button_open_carElements.SetActive(true);
                // The toggle happens once, at the end of the countdown, and open_element is
                // dropped with it so that the next frame does not toggle back.
                SetOpen(current_trigger, !IsOpen(current_trigger));
                open_element = false;
                WriteContextLabel(opencar_trigger_control);
            }
        }
    }

    private IEnumerator<Wait> ProximityLoop()
    {
        while (true)
        {
            yield return Wait.ForSeconds(2.5);
            // Refreshed every 2.5 seconds, so the button can lag behind the player crossing the
            // 15-unit limit by that long.
            active_open_elements = CameraToCar() <= 15f;
        }
    }

    private IEnumerator<Wait> WalkAwayLoop()
    {
        while (true)
        {
            yield return Wait.ForSeconds(6);
            if (CameraToCar() > 70f)
            {
                // Beyond 70 units this is repeated every 6 seconds; once the flags are cleared, no
                // part is turned by it.
                close_all_elements_timer = 2f;
                close_all_elements = true;
            }
        }
    }

    /// <summary>
    /// A missing camera or car counts as infinitely far, which disables the context button and lets
    /// WalkAwayLoop close the parts. Local positions are compared, so the result is a true distance
    /// only if both objects share a parent space.
    /// </summary>
    private float CameraToCar() =>
        main_game_camera == null || main_game_car == null
            ? float.PositiveInfinity
            : Vector3.Distance(main_game_camera.Transform.LocalPosition, main_game_car.Transform.LocalPosition);

    /// <summary>Turns a part towards a target at a bounded angular speed, the way the hinges were tuned.</summary>
    private static void Turn(GameObject? element, Quaternion target, float degreesPerSecond, float dt)
    {
        if (element == null)
        {
            return;
        }

        var current = element.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 below keeps a rounding excess from making Acos return NaN.
        float dot = MathF.Abs(Quaternion.Dot(current, target));
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * MathX.Rad2Deg;
        // Snaps to the target within about 0.16 degrees, which ends the turn exactly and keeps a
        // zero angle out of the division below.
        if (dot > 0.999999f || angle == 0f)
        {
            element.Transform.LocalRotation = target;
            return;
        }

        // The fraction is this frame's step over the angle still left, which gives a constant
        // speed. With 70 degrees left, 100 a second and a frame of 1/60 second, it is 1.67 / 70,
        // about 0.024. The cap prevents overshoot on a long frame.
        element.Transform.LocalRotation = Quaternion.Slerp(current, target, MathF.Min(1f, degreesPerSecond * dt / angle));
    }

    private void ShowAllTriggers(bool show)
    {
        for (int i = 1; i <= 5; i++)
        {
            Trigger(i)?.SetActive(show);
        }
    }

    private GameObject? Trigger(int element) => element switch
    {
        1 => open_baggage_trigger,
        2 => open_bonnet_trigger,
        3 => open_FR_door_trigger,
        4 => open_BR_door_trigger,
        5 => open_BL_door_trigger,
        _ => null,
    };

    private GameObject? Element(int element) => element switch
    {
        1 => car_baggage,
        2 => car_bonnet,
        3 => car_FR_door,
        4 => car_BR_door,
        5 => car_BL_door,
        _ => null,
    };

    private bool IsOpen(int element) => element switch
    {
        1 => baggageOpen,
        2 => bonnetOpen,
        3 => FRDoorOpen,
        4 => BRDoorOpen,
        5 => BLDoorOpen,
        _ => false,
    };

    private void SetOpen(int element, bool open)
    {
        switch (element)
        {
            case 1:
                baggageOpen = open;
                break;
            case 2:
                bonnetOpen = open;
                break;
            case 3:
                FRDoorOpen = open;
                break;
            case 4:
                BRDoorOpen = open;
                break;
            case 5:
                BLDoorOpen = open;
                break;
        }
    }

    /// <summary>The context button names what its next press does to the part at hand, the moment that part's state changes.</summary>
    private void WriteContextLabel(int element)
    {
        // With no part at hand, both the label and openclose keep their last values.
        if (element is < 1 or > 5)
        {
            return;
        }

        bool isOpen = IsOpen(element);
        openclose = !isOpen;
        float language = _garage != null ? _garage.Language.Value : Languages.English;
        SetText(openbut_text, Texts.Get(isOpen ? CloseLabel(element) : OpenLabel(element), language));
    }

    // The elements by number: 1 the boot, 2 the bonnet, 3 to 5 the doors.
    private static TextId OpenLabel(int element) => element switch
    {
        1 => TextId.OpenBoot,
        2 => TextId.OpenBonnet,
        _ => TextId.OpenDoor,
    };

    /// <summary>
    /// The default arm stands for doors 3 to 5; WriteContextLabel has already turned away other
    /// numbers.
    /// </summary>
    private static TextId CloseLabel(int element) => element switch
    {
        1 => TextId.CloseBoot,
        2 => TextId.CloseBonnet,
        _ => TextId.CloseDoor,
    };

    private static void SetText(UiText? text, string value)
    {
        // Update asks for the same label frame after frame, so the text is assigned only when it
        // differs. An absent text element is skipped.
        if (text != null && text.Text != value)
        {
            text.Text = value;
        }
    }
}
