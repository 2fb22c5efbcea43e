using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Reviews;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Web;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.UI;

namespace Korvastad.Services;

/// <summary>
/// The rating terminal's host: greets the player by name, asks for a store rating, takes no for an answer,
/// removes the terminal for good when asked, and checks that the machine is online while the player is near.
/// </summary>
public sealed class Rating_terminal : Component
{
    private IReviewService? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    public GameObject UI_rating_terminal = null!;
    public GameObject UI_terminal_display = null!;
    public GameObject UI_display_no_connection = null!;
    public GameObject UI_display_success = null!;
    public GameObject Button_rating = null!;
    public GameObject Button_changemind = null!;
    public GameObject Button_no = null!;
    public GameObject Button_delete = null!;
    public UiText text_dialog = null!;
    public UiText text_term_display = null!;
    public UiText text_button_rating = null!;
    public UiText text_button_changemind = null!;
    public UiText text_button_no = null!;
    public UiText text_button_delete = null!;
    public UiText text_button_to_gp = null!;
    public UiText text_no_connect = null!;
    public Animator Animator_human = null!;
    public AudioClip click = null!;

    private GameObject? garage_controller;
    private GameObject? main_camera;
    private GameObject? effect_obj;
    private string player_name = "";
    private int dialog_stage;
    private int sex_charact;
    private bool check_connection;

    /// <summary>The camera is this close: the interface shows and the machine is checked for a connection.</summary>
    private const float NearDistance = 22f;

    /// <summary>The dark screen effect gives way within this distance, so the terminal reads clearly.</summary>
    private const float EffectDistance = 6.5f;

    private const float DistancePeriod = 0.3f;
    private const float NetPeriod = 3f;

    private Garage_controller? _garage;
    private AudioSource? _audio;

    /// <summary>0 greeting, 1 declined, 2 removed, 3 rated.</summary>
    public int DialogStage => dialog_stage;

    public bool CheckConnection => check_connection;

    protected override void Start()
    {
        sex_charact = PrefKeys.sexual_character.Get();
        dialog_stage = 0;
        check_connection = false;
        garage_controller = GameObject.Find(CityGarage.ControllerName);
        main_camera = GameObject.Find(Camera.MainObjectName);
        effect_obj = GameObject.Find(CityServices.DarkEffectName);
        _garage = garage_controller?.GetComponent<Garage_controller>();
        _audio = GetComponent<AudioSource>();
        player_name = PrefKeys.playername_save.Get();
        UpdateInformation();

        // A language chosen in the garage while the terminal stands reaches its labels too.
        _garage?.Language.Bind(this, OnLanguageChanged);
        StartRoutine(Check_player_distance());
        StartRoutine(_netChecker());
    }

    /// <summary>Rate: the store's review flow starts, and the host thanks the player at once.</summary>
    public void ButtonReview()
    {
        StartRoutine(RequestReviews());
        Animator_human.SetBool("dialog_success_pose", true);
        dialog_stage = 3;
        UpdateInformation();
        Click();
    }

    public void ButtonNo()
    {
        Animator_human.SetBool("dialog_next_pose", true);
        dialog_stage = 1;
        UpdateInformation();
        Click();
    }

    /// <summary>Remove the terminal for good: the goodbye, then it goes six seconds later and never comes back.</summary>
    public void ButtonDelete()
    {
        Animator_human.SetBool("dialog_next_pose", true);
        dialog_stage = 2;
        UpdateInformation();
        PrefKeys.no_rating_save.Set(true);
        StartRoutine(DeleteTerminal());
        Click();
    }

    public void ButtonGoToGP()
    {
        Device.OpenUrl("market://details?id=" + Device.ApplicationId);
        PrefKeys.no_rating_save.Set(true);
        Click();
    }

    /// <summary>Every text and which parts show, for the current stage and language.</summary>
    public void UpdateInformation()
    {
        float language = _garage != null ? _garage.Language.Value : Languages.English;
        if (language == 1f || language == 0f)
        {
            text_term_display.Text = Texts.Get(TextId.RateOnGooglePlay, language);
            text_button_no.Text = Texts.Get(TextId.TerminalNo, language);
            text_button_delete.Text = Texts.Get(TextId.TerminalRemove, language);
            text_button_rating.Text = Texts.Get(TextId.TerminalRate, language);
            text_button_changemind.Text = Texts.Get(TextId.TerminalChangeMind, language);
            text_no_connect.Text = Texts.Get(TextId.NoInternetConnection, language);
            text_button_to_gp.Text = Texts.Get(TextId.GoToGooglePlay, language);
            string? line = DialogLine(language);
            if (line != null)
            {
                text_dialog.Text = line;
            }
        }

        Button_rating.SetActive(dialog_stage == 0);
        Button_changemind.SetActive(dialog_stage == 1);
        Button_no.SetActive(dialog_stage == 0);
        Button_delete.SetActive(dialog_stage == 1);
        // While the last probe found no connection its panel keeps the display's place, rather than both showing
        // on top of each other until the next probe.
        UI_terminal_display.SetActive(dialog_stage is 0 or 1 && !UI_display_no_connection.ActiveSelf);
        UI_display_success.SetActive(dialog_stage == 3);
        if (dialog_stage is 2 or 3)
        {
            // Only the stages that invite the player ever show the offline panel.
            UI_display_no_connection.SetActive(false);
        }
    }

    private string? DialogLine(float language)
    {
        string name = player_name;
        return dialog_stage switch
        {
            0 when sex_charact == 1 => Texts.Get(TextId.GreetManPrefix, language) + name + Texts.Get(TextId.GreetSuffix, language),
            0 when sex_charact == 2 => Texts.Get(TextId.GreetWomanPrefix, language) + name + Texts.Get(TextId.GreetSuffix, language),
            1 => name + Texts.Get(TextId.DeclinedSuffix, language),
            2 => Texts.Get(TextId.GoodbyePrefix, language) + name + Texts.Get(TextId.GoodbyeSuffix, language),
            3 => Texts.Get(TextId.ThanksPrefix, language) + name + Texts.Get(TextId.ThanksSuffix, language),
            _ => null,
        };
    }

    private void OnLanguageChanged(float language) => UpdateInformation();

    private void Click()
    {
        if (_audio != null)
        {
            _audio.Clip = click;
            _audio.Play();
        }
    }

    private IEnumerator<Wait> Check_player_distance()
    {
        while (true)
        {
            yield return Wait.ForSeconds(DistancePeriod);
            if (main_camera == null)
            {
                continue;
            }

            // In the garage the city's camera is switched off where it stood: the player is not near the terminal then.
            if (!main_camera.ActiveInHierarchy)
            {
                check_connection = false;
                UI_rating_terminal.SetActive(false);
                continue;
            }

            float distance = Vector3.Distance(Transform.Position, main_camera.Transform.Position);
            effect_obj?.SetActive(distance >= EffectDistance);
            check_connection = distance < NearDistance;
            UI_rating_terminal.SetActive(check_connection);
        }
    }

    private IEnumerator<Wait> _netChecker()
    {
        // One routine for the terminal's life, looking again every period, rather than a new one each time.
        while (true)
        {
            if (check_connection && dialog_stage is 0 or 1)
            {
                var request = WebRequest.Get(GameConfig.Current.ConnectivityProbeUrl);
                yield return Wait.For(request);
                if (request.Error.Length == 0 && !request.IsNetworkError)
                {
                    UI_display_no_connection.SetActive(false);
                    UI_terminal_display.SetActive(true);
                    Log.Info("connection");
                }
                else
                {
                    UI_display_no_connection.SetActive(true);
                    UI_terminal_display.SetActive(false);
                    Log.Info("no connection");
                }
            }

            yield return Wait.ForSeconds(NetPeriod);
        }
    }

    private IEnumerator<Wait> RequestReviews()
    {
        _reviewManager = StoreServices.CreateReviewClient();
        if (_reviewManager == null)
        {
            Log.Info("Ошибка подключения");
            yield break;
        }

        var requestFlowOperation = _reviewManager.RequestReviewFlow();
        yield return Wait.For(requestFlowOperation);
        if (requestFlowOperation.Error != ReviewErrorCode.NoError)
        {
            Log.Info("Ошибка подключения");
            yield break;
        }

        _playReviewInfo = requestFlowOperation.Result;
        PrefKeys.no_rating_save.Set(true);
        StartRoutine(ShowReviews());
    }

    private IEnumerator<Wait> ShowReviews()
    {
        yield return Wait.ForSeconds(0.1);
        var launchFlowOperation = _reviewManager!.LaunchReviewFlow(_playReviewInfo!);
        yield return Wait.For(launchFlowOperation);
        _playReviewInfo = null;
        if (launchFlowOperation.Error != ReviewErrorCode.NoError)
        {
            Log.Info("Ошибка подключения");
        }
    }

    private IEnumerator<Wait> DeleteTerminal()
    {
        yield return Wait.ForSeconds(6);
        Destroy(GameObject);
    }
}
