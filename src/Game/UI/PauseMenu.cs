using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;

namespace Korvastad.UI;

/// <summary>
/// The desktop pause: Esc with nothing else open, or the window losing focus, stops game time and
/// silences the city under a small overlay that continues, opens the settings (the garage's own sheet) or
/// quits (the quit saves like closing the window). Esc in the settings goes back to the pause, then continues.
/// </summary>
public sealed class PauseMenu : Component
{
    public GameObject overlay = null!;
    public UiText? title_text;
    public UiText? continue_text;
    public UiText? quit_text;
    public UiText? settings_text;
    public GameObject pause_panel = null!;
    public GameObject settings_page = null!;
    public Garage_controller? garage_controller;

    /// <summary>The game's own controls, out of reach while paused so their keys cannot act underneath.</summary>
    public List<GameObject> hidden_while_paused = [];

    /// <summary>While one of these is open (the garage), Esc belongs to it.</summary>
    public List<GameObject> esc_owners = [];

    private readonly List<bool> _wasActive = [];
    private float _timeScaleBefore = 1f;
    private long _resumedFrame = -1;
    // Only a window that had the focus can lose it: one that opens before the desktop hands it over starts running.
    private bool _hadFocus;

    public bool IsPaused { get; private set; }

    protected override void Start() => overlay.SetActive(false);

    protected override void Update()
    {
        bool focus = Input.State.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;
        if (IsPaused)
        {
            // The settings' back button closed them: the pause's own page comes back.
            if (!pause_panel.ActiveSelf && !settings_page.ActiveSelf)
            {
                // In the language the settings may have just changed.
                WriteTexts();
                pause_panel.SetActive(true);
            }

            return;
        }

        if (lostFocus || (GameControls.Current.Pause.IsPressed(Input.State) && Time.FrameCount != _resumedFrame && !EscOwned()))
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        _timeScaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        _wasActive.Clear();
        for (int i = 0; i < hidden_while_paused.Count; i++)
        {
            _wasActive.Add(hidden_while_paused[i].ActiveSelf);
            hidden_while_paused[i].SetActive(false);
        }

        WriteTexts();
        pause_panel.SetActive(!settings_page.ActiveSelf);
        overlay.SetActive(true);
    }

    public void Continue()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        _resumedFrame = Time.FrameCount;
        overlay.SetActive(false);
        if (settings_page.ActiveSelf && garage_controller is { garage_active: false })
        {
            settings_page.SetActive(false);
        }

        for (int i = 0; i < hidden_while_paused.Count; i++)
        {
            hidden_while_paused[i].SetActive(i < _wasActive.Count && _wasActive[i]);
        }

        Time.TimeScale = _timeScaleBefore;
        AudioListener.Pause = false;
    }

    /// <summary>The settings over the pause, on the page they were left on.</summary>
    public void OpenSettings()
    {
        if (!IsPaused)
        {
            return;
        }

        pause_panel.SetActive(false);
        settings_page.SetActive(true);
    }

    /// <summary>Leaves the game; the quit steps save the wallet and both places.</summary>
    public void QuitGame() => Application.Quit();

    protected override void OnDestroy()
    {
        // A scene that ends paused must not leave the next one frozen or silent.
        if (IsPaused)
        {
            Time.TimeScale = _timeScaleBefore;
            AudioListener.Pause = false;
        }
    }

    private void WriteTexts()
    {
        float language = garage_controller != null ? garage_controller.language_nomber : Languages.English;
        SetText(title_text, Texts.Get(TextId.Paused, language));
        SetText(continue_text, Texts.Get(TextId.Continue, language));
        SetText(quit_text, Texts.Get(TextId.QuitTheGame, language));
        SetText(settings_text, Texts.Get(TextId.Settings, language));
    }

    private bool EscOwned()
    {
        for (int i = 0; i < esc_owners.Count; i++)
        {
            if (esc_owners[i].ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
