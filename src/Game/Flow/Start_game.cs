/*
 * Runs the start menu as three pages, of which one is up at a time: the main page, the choice of
 * character and the entry of a name. Three flags say which page it is; the button handlers change
 * them together, and Update shows and hides the panels and characters to match on every frame.
 * ButtonNewGame clears the saved keys and opens the choice, ButtonChoose stores the character and
 * starts the dance and the camera's flight, and ButtonStartGame checks the name and loads the game
 * scene. ButtonContinueGame goes straight to that same scene when a saved game is marked. Start
 * must have set the language first, since the labels and the advice texts are picked by it.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Platform;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Flow;

/// <summary>
/// The start menu: continue a saved game, or begin a new one by choosing the man or the woman and a
/// name; then the city is loaded. Bilingual, English and Russian.
/// </summary>
public sealed class Start_game : Component
{
    public GameObject? Main_camera;
    public GameObject MainCharacter_man = null!;
    public GameObject MainCharacter_woman = null!;
    public Animator? Animator_man;
    public Animator? Animator_woman;
    public Transform? camera_default_point0;
    public Transform? camera_default_point1;
    public Transform? camera_choosemenu_point;
    public Transform? camera_man_point;
    public Transform? camera_woman_point;
    public GameObject UI_main_start = null!;
    public GameObject UI_choose_character = null!;
    public GameObject UI_choose_character_name = null!;
    public GameObject input_error_text = null!;
    public UiInputField name_field = null!;
    public UiText? text_game_name;
    public UiText? text_button_continue;
    public UiText? text_button_newgame;
    public UiText? text_button_othergames;
    public UiText? text_advice;
    public UiText? text_choose_character;
    public UiText? text_error_name;
    public UiText? text_header_choose_name;
    public UiText? text_button_name_select;
    public string[] ru_advices = [];
    public string[] en_advices = [];
    public AudioClip? click_sound;

    /// <summary>
    /// Exactly one of these three page flags is true once Start has run. Each handler that changes
    /// page writes all three, because Update tests them separately and two set at once would fight
    /// over the same panels.
    /// </summary>
    public bool main_menu;
    public bool choose_menu;
    public bool choose_menu_selected;
    public bool choose_man;
    public bool choose_woman;
    [SetAtRunTime] public string player_name = "";
    public bool input_error;
    public float input_error_timer;
    /// <summary>
    /// Opacity of the error text: InputError sets it to 1, Update lowers it to 0, and reaching 0
    /// ends the message.
    /// </summary>
    public float input_error_text_a;
    /// <summary>
    /// Seconds into the main page's 50-second camera cycle.
    /// </summary>
    public float cam_move_timer;
    /// <summary>
    /// 1 for Russian, 0 for English; set in Start and compared exactly, so it must hold one of
    /// these whole values.
    /// </summary>
    public float language_nomber;
    public int advice_nomber;
    /// <summary>
    /// Index of the advice now on screen, kept so that ButtonNextAdvice can avoid showing it twice
    /// running.
    /// </summary>
    public int last_advice_nomber;

    private static readonly Color ContinueAvailable = new(0.783f, 0.783f, 0.783f, 1f);
    private static readonly Color ContinueUnavailable = new(0.245f, 0.245f, 0.245f, 1f);

    private AudioSource? _audio;
    private reclam_init_country_start? _country;

    // The character whose choice was stored last: two choices in one frame must not fly to the other one.
    private Transform? _flightTarget;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        _country = GetComponent<reclam_init_country_start>();
    }

    protected override void Start()
    {
        language_nomber = Languages.LoadOrDetect();
        // A value that is neither language leaves the labels and the advice as the scene set them.
        if (language_nomber == Languages.Russian)
        {
            ShowFirstAdvice(ru_advices);
            SetLabels();
        }
        else if (language_nomber == Languages.English)
        {
            ShowFirstAdvice(en_advices);
            SetLabels();
        }

        main_menu = true;
        choose_menu = false;
        choose_menu_selected = false;
        choose_man = false;
        choose_woman = false;

        if (text_button_continue != null)
        {
            // Only the colour changes here; ButtonContinueGame tests the same key itself before it
            // loads anything.
            text_button_continue.Color = PrefKeys.continue_save.IsSet ? ContinueAvailable : ContinueUnavailable;
        }

        cam_move_timer = 0f;
        if (Main_camera != null && camera_default_point0 != null)
        {
            // The camera starts exactly on point 0, so the first half of the cycle drifts away
            // from it towards point 1.
            Main_camera.Transform.SetPositionAndRotation(camera_default_point0.Position, camera_default_point0.Rotation);
        }

        input_error_text.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (input_error)
        {
            input_error_text.SetActive(true);
            input_error_timer += dt;
            // The text stands at full strength for 0.1 s, then loses 0.6 of its opacity a second:
            // from 1 to 0 takes about 1.7 s, so the message lasts about 1.8 s in all.
            if (input_error_timer > 0.1f)
            {
                SetErrorColour(input_error_text_a);
                input_error_text_a = Math.Clamp(input_error_text_a - (0.6f * dt), 0f, 1f);
            }

            if (input_error_text_a <= 0f)
            {
                input_error_text.SetActive(false);
                input_error = false;
            }
        }

        if (main_menu)
        {
            cam_move_timer += dt;
            // The first 25 s head for point 1 and the next 25 s back to point 0; past 50 s the
            // timer restarts. The drift starts from wherever the camera is, so the turnarounds do
            // not jump.
            if (cam_move_timer <= 25f)
            {
                DriftCamera(camera_default_point1, dt);
            }
            else if (cam_move_timer < 50f)
            {
                DriftCamera(camera_default_point0, dt);
            }
            else if (cam_move_timer > 50f)
            {
                cam_move_timer = 0f;
            }

            UI_main_start.SetActive(true);
            UI_choose_character.SetActive(false);
            UI_choose_character_name.SetActive(false);
            MainCharacter_man.SetActive(false);
            MainCharacter_woman.SetActive(false);
        }

        if (choose_menu)
        {
            UI_main_start.SetActive(false);
            UI_choose_character.SetActive(true);
            UI_choose_character_name.SetActive(false);
            MainCharacter_man.SetActive(true);
            MainCharacter_woman.SetActive(true);
            if (Main_camera != null && camera_choosemenu_point != null)
            {
                // Once a character is chosen the position belongs to CameraFlight, and pinning it
                // here would undo the flight's steps. The flight moves only the position, so the
                // rotation set below stays for the name page.
                if (!choose_man && !choose_woman)
                {
                    Main_camera.Transform.Position = camera_choosemenu_point.Position;
                }

                Main_camera.Transform.LocalRotation = camera_choosemenu_point.LocalRotation;
            }
        }

        if (choose_menu_selected)
        {
            MainCharacter_man.SetActive(true);
            MainCharacter_woman.SetActive(true);
            UI_main_start.SetActive(false);
            UI_choose_character.SetActive(false);
            UI_choose_character_name.SetActive(true);
        }
    }

    public void ButtonNextAdvice()
    {
        PlayClick();
        var advices = language_nomber == 1f ? ru_advices : en_advices;
        if (advices.Length == 0)
        {
            return;
        }

        int index = GameRandom.Range(0, advices.Length - 1);
        // Up to three more draws look for a different advice. If all four give the one on screen,
        // as they must when there is only one, the text stays as it is.
        for (int retry = 0; retry < 3 && index == last_advice_nomber; retry++)
        {
            index = GameRandom.Range(0, advices.Length - 1);
        }

        if (index != last_advice_nomber)
        {
            advice_nomber = index;
            last_advice_nomber = index;
            if (text_advice != null)
            {
                text_advice.Text = advices[index];
            }
        }
    }

    public void ButtonNewGame()
    {
        PlayClick();
        // Read before the wipe, because DeleteAll would take the answer with it; it is written
        // back only if it was set.
        bool keepNoRating = PrefKeys.no_rating_save.IsSet;
        PrefStore.DeleteAll();
        if (keepNoRating)
        {
            PrefKeys.no_rating_save.Set(true);
        }

        // Written after the wipe for the same reason, but from the component's current flag and
        // not from the old key.
        if (_country != null && _country.ph_contry_check)
        {
            PrefKeys.ads_ph_region.Set(true);
        }

        main_menu = false;
        choose_menu = true;
        choose_menu_selected = false;
    }

    public void ButtonContinueGame()
    {
        if (!PrefKeys.continue_save.IsSet)
        {
            // Leaves before the click sound, so an unavailable Continue is silent.
            return;
        }

        PlayClick();
        SceneLoader.Load(2);
    }

    public void ButtonOtherGames()
    {
        PlayClick();
        Device.OpenUrl(GameConfig.Current.DeveloperPageUrl);
    }

    /// <summary>
    /// Expects 1 for the man or 2 for the woman, the same numbers Garage_controller reads back from
    /// sexual_character to pick the avatar.
    /// </summary>
    public void ButtonChoose(int sexual)
    {
        PlayClick();
        if (sexual == 2)
        {
            player_name = "Isabella";
            choose_woman = true;
            PrefKeys.sexual_character.Set(2);
            _flightTarget = camera_woman_point;
            if (Animator_woman != null)
            {
                StartRoutine(Dance(Animator_woman));
            }
        }
        else if (sexual == 1)
        {
            player_name = "Thomas";
            choose_man = true;
            PrefKeys.sexual_character.Set(1);
            _flightTarget = camera_man_point;
            if (Animator_man != null)
            {
                StartRoutine(Dance(Animator_man));
            }
        }

        if (name_field != null)
        {
            // The default name is put in the field and is long enough to pass the check in
            // ButtonStartGame, so the player can accept it unchanged.
            name_field.Text = player_name;
        }

        StartRoutine(CameraFlight());
        main_menu = false;
        choose_menu = false;
        choose_menu_selected = true;
        // From here on Continue is available: the mark is stored with the choice of character,
        // before a name is confirmed.
        PrefKeys.continue_save.Set(true);
    }

    /// <summary>
    /// A name of three units is stored and the scene loaded; one of two or fewer only raises the
    /// error, and the name page stays up for another try.
    /// </summary>
    public void ButtonStartGame()
    {
        PlayClick();
        player_name = name_field.Text;

        // The rule counts UTF-16 code units, so one emoji (two units) is not a name.
        if (player_name.Length <= 2)
        {
            InputError();
            return;
        }

        PrefKeys.playername_save.Set(player_name);
        SceneLoader.Load(2);
    }

    /// <summary>
    /// Resets both the timer and the opacity, so another short name during a fade shows the message
    /// at full strength again.
    /// </summary>
    public void InputError()
    {
        input_error_timer = 0f;
        input_error_text_a = 1f;
        SetErrorColour(1f);
        input_error = true;
    }

    private IEnumerator<Wait> Dance(Animator animator)
    {
        int r = GameRandom.Range(0, 29);
        // The draw is split by range: 10 gives dance_1, 11 gives dance_2 and 21 gives dance_3.
        string parameter = r <= 10 ? "dance_1" : r <= 20 ? "dance_2" : "dance_3";
        animator.SetBool(parameter, true);
        yield return Wait.ForSeconds(0.1);
        // The parameter is a pulse of 0.1 s, and must be cleared under the same name that was set.
        animator.SetBool(parameter, false);
    }

    private IEnumerator<Wait> CameraFlight()
    {
        // Single-precision steps of 0.02, as the flight was tuned with: 51 placements, the last at the character.
        float t = 0f;
        do
        {
            // Read anew at each step, so flights running side by side all head for the latest
            // choice.
            var target = _flightTarget;
            if (Main_camera != null && camera_choosemenu_point != null && target != null)
            {
                // Measured from the fixed choice point and not from the camera's own position,
                // which makes the steps even and lets overlapping flights agree.
                Main_camera.Transform.Position = Vector3.Lerp(camera_choosemenu_point.Position, target.Position, Math.Clamp(t, 0f, 1f));
            }

            t += 0.02f;
            yield return Wait.ForSeconds(0.01);
        }
        while (t < 1f);
    }

    private void DriftCamera(Transform? target, float dt)
    {
        if (Main_camera == null || target == null)
        {
            return;
        }

        // Each frame covers a share of the distance still left, so the camera slows as it nears
        // the target: 25 s at 0.04 a second covers about 63% of the way. The clamp keeps a very
        // long frame from overshooting.
        float k = Math.Clamp(0.04f * dt, 0f, 1f);
        var camera = Main_camera.Transform;
        camera.Position = Vector3.Lerp(camera.Position, target.Position, k);
        camera.Rotation = Quaternion.Slerp(camera.Rotation, target.Rotation, k);
    }

    private void ShowFirstAdvice(string[] advices)
    {
        if (advices.Length == 0)
        {
            return;
        }

        advice_nomber = GameRandom.Range(0, advices.Length - 1);
        // Remembered so that the first press of ButtonNextAdvice already avoids this advice.
        last_advice_nomber = advice_nomber;
        if (text_advice != null)
        {
            text_advice.Text = advices[advice_nomber];
        }
    }

    private void SetLabels()
    {
        SetText(text_game_name, Texts.Get(TextId.GameName, language_nomber));
        SetText(text_button_continue, Texts.Get(TextId.Continue, language_nomber));
        SetText(text_button_newgame, Texts.Get(TextId.NewGame, language_nomber));
        SetText(text_button_othergames, Texts.Get(TextId.OtherGames, language_nomber));
        SetText(text_choose_character, Texts.Get(TextId.ChooseCharacter, language_nomber));
        SetText(text_error_name, Texts.Get(TextId.EnterYourName, language_nomber));
        SetText(text_header_choose_name, Texts.Get(TextId.ChooseName, language_nomber));
        SetText(text_button_name_select, Texts.Get(TextId.Select, language_nomber));
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    /// <summary>
    /// Only the opacity varies. This colours the label, while showing and hiding is done on
    /// input_error_text.
    /// </summary>
    private void SetErrorColour(float alpha)
    {
        if (text_error_name != null)
        {
            text_error_name.Color = new Color(1f, 0.43f, 0.43f, alpha);
        }
    }

    private void PlayClick()
    {
        if (_audio != null && click_sound != null)
        {
            _audio.PlayOneShot(click_sound);
        }
    }
}
