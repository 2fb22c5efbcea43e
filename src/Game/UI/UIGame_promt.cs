/*
 * Turns requests kept in the current run state into one on-screen hint at a time. Update polls
 * those values each frame: a cancel is handled first, then a waiting request starts a routine that
 * delays, plays the sound, opens the window and has ChoosePrompt fill it. That routine starts a
 * second one, which hides the window and frees the component for the next request. The two
 * routines and Update share a busy flag that covers the opening delay as well as the time on
 * screen.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;

namespace Korvastad.UI;

/// <summary>
/// The hint window of the city. Any part of the game raises a prompt through the three class-level values;
/// this component serves the request: a second later it plays the notification, shows the window with the
/// prompt's title and body in the current language, and hides it again ten seconds after that.
/// </summary>
public sealed class UIGame_promt : Component
{
    /// <summary>A prompt has been requested and waits to be shown.</summary>
    public static bool prompt_active
    {
        get => RunState.Current.PromptActive;
        set => RunState.Current.PromptActive = value;
    }

    /// <summary>Whatever prompt is on screen or about to appear is cancelled before the request is served.</summary>
    public static bool prompt_stopactive
    {
        get => RunState.Current.PromptStopActive;
        set => RunState.Current.PromptStopActive = value;
    }

    /// <summary>Which prompt (0 to 6); read when the window is filled, not when the request is made.</summary>
    public static int prompt_nomber
    {
        get => RunState.Current.PromptNomber;
        set => RunState.Current.PromptNomber = value;
    }

    private const float ShowDelay = 1f;
    private const float ShowTime = 10f;

    public GameObject garage_controller = null!;
    public GameObject prompt_window = null!;
    public UiText prompt_name_text = null!;
    public UiText prompt_content_text = null!;

    /// <summary>
    /// Titles and bodies in Russian and English pairs, picked by number in ChoosePrompt. The three
    /// purchased-house bodies share one title pair.
    /// </summary>
    public string prompt_startgame_ru_name = "";
    public string prompt_startgame_en_name = "";
    public string prompt_startgame_ru_content = "";
    public string prompt_startgame_en_content = "";
    public string prompt_first_nearcar_ru_name = "";
    public string prompt_first_nearcar_en_name = "";
    public string prompt_first_nearcar_ru_content = "";
    public string prompt_first_nearcar_en_content = "";
    public string prompt_sentence_buy_house_ru_name = "";
    public string prompt_sentence_buy_house_en_name = "";
    public string prompt_sentence_buy_house_ru_content = "";
    public string prompt_sentence_buy_house_en_content = "";
    public string prompt_lostmycar_ru_name = "";
    public string prompt_lostmycar_en_name = "";
    public string prompt_lostmycar_ru_content = "";
    public string prompt_lostmycar_en_content = "";
    public string prompt_purchasedhouse_ru_name = "";
    public string prompt_purchasedhouse_en_name = "";
    public string prompt_purchasedhouse1_ru_content = "";
    public string prompt_purchasedhouse1_en_content = "";
    public string prompt_purchasedhouse2_ru_content = "";
    public string prompt_purchasedhouse2_en_content = "";
    public string prompt_purchasedhouse3_ru_content = "";
    public string prompt_purchasedhouse3_en_content = "";

    public AudioClip promptNotification = null!;

    /// <summary>
    /// True from the moment a request is taken, so for the first second it is true while the window
    /// is still hidden.
    /// </summary>
    private bool prompt_visible;
    private AudioSource? _audio;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        prompt_window.SetActive(false);
        prompt_visible = false;
        // The request lives in the run state, not in this component, so one raised before this
        // point is dropped here.
        prompt_active = false;
    }

    protected override void Update()
    {
        if (prompt_stopactive)
        {
            // Ends a pending opening or hide timer. Without this, a prompt shown at 0 s and
            // replaced by one appearing at 9 s would have its successor closed by the old timer at
            // 10 s, after one second.
            StopAllRoutines();
            prompt_visible = false;
            prompt_window.SetActive(false);
            // Cleared so the cancel runs once. The active request is left alone, so a caller that
            // sets both flags gets the old prompt removed and the new one started in this same
            // Update.
            prompt_stopactive = false;
        }

        if (prompt_visible)
        {
            // A request made without a cancel stays set while the component is busy and is served
            // after the window hides. Several such requests merge into one, and the last number
            // written wins.
            return;
        }

        if (!prompt_active)
        {
            if (prompt_window.ActiveSelf)
            {
                prompt_window.SetActive(false);
            }

            return;
        }

        StartRoutine(promptActiveBegin());
        prompt_visible = true;
        prompt_active = false;
    }

    /// <summary>Writes the title and body of prompt <see cref="prompt_nomber"/> in the current language.</summary>
    public void ChoosePrompt()
    {
        var garage = garage_controller.GetComponent<Garage_controller>();
        // A missing garage component, or any language other than Russian, gives the English text.
        bool russian = garage != null && garage.language_nomber == Languages.Russian;
        string name;
        string content;
        switch (prompt_nomber)
        {
            case 0:
                name = russian ? prompt_startgame_ru_name : prompt_startgame_en_name;
                content = russian ? prompt_startgame_ru_content : prompt_startgame_en_content;
                break;
            case 1:
                name = russian ? prompt_first_nearcar_ru_name : prompt_first_nearcar_en_name;
                content = russian ? prompt_first_nearcar_ru_content : prompt_first_nearcar_en_content;
                break;
            case 2:
                name = russian ? prompt_sentence_buy_house_ru_name : prompt_sentence_buy_house_en_name;
                content = russian ? prompt_sentence_buy_house_ru_content : prompt_sentence_buy_house_en_content;
                break;
            case 3:
                // Prompts 3 to 5 follow a house purchase: the sale spot sends its house number
                // plus 2, so house 2 arrives as 4 and gets the second body.
                name = russian ? prompt_purchasedhouse_ru_name : prompt_purchasedhouse_en_name;
                content = russian ? prompt_purchasedhouse1_ru_content : prompt_purchasedhouse1_en_content;
                break;
            case 4:
                name = russian ? prompt_purchasedhouse_ru_name : prompt_purchasedhouse_en_name;
                content = russian ? prompt_purchasedhouse2_ru_content : prompt_purchasedhouse2_en_content;
                break;
            case 5:
                name = russian ? prompt_purchasedhouse_ru_name : prompt_purchasedhouse_en_name;
                content = russian ? prompt_purchasedhouse3_ru_content : prompt_purchasedhouse3_en_content;
                break;
            case 6:
                name = russian ? prompt_lostmycar_ru_name : prompt_lostmycar_en_name;
                content = russian ? prompt_lostmycar_ru_content : prompt_lostmycar_en_content;
                break;
            default:
                // A number outside 0 to 6 leaves both texts as they were.
                return;
        }

        prompt_name_text.Text = name;
        prompt_content_text.Text = content;
    }

    private IEnumerator<Wait> promptActiveBegin()
    {
        yield return Wait.ForSeconds(ShowDelay);
        // With no audio source the prompt still appears, only silently.
        if (_audio != null)
        {
            _audio.Clip = promptNotification;
            _audio.Play();
        }

        prompt_window.SetActive(true);
        ChoosePrompt();
        // The ten seconds count from the opening, so the window closes about 11 s after the
        // request was taken.
        StartRoutine(promptActiveTimeToDestroy());
    }

    private IEnumerator<Wait> promptActiveTimeToDestroy()
    {
        yield return Wait.ForSeconds(ShowTime);
        // Lets Update take the next waiting request.
        prompt_visible = false;
        prompt_window.SetActive(false);
    }
}
