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
    public GameObject Overlay = null!;
    public UiText? TitleText;
    public UiText? ContinueText;
    public UiText? QuitText;
    public UiText? SettingsText;
    public GameObject PausePanel = null!;
    public GameObject SettingsPage = null!;
    public Garage_controller? GarageController;

    /// <summary>The game's own controls, out of reach while paused so their keys cannot act underneath.</summary>
    public List<GameObject> HiddenWhilePaused = [];

    /// <summary>While one of these is open (the garage), Esc belongs to it.</summary>
    public List<GameObject> EscOwners = [];

    private readonly List<bool> _wasActive = [];
    private float _timeScaleBefore = 1f;
    private long _resumedFrame = -1;
    // Only a window that had the focus can lose it: one that opens before the desktop hands it over starts running.
    private bool _hadFocus;

    public bool IsPaused { get; private set; }

    protected override void Start() => Overlay.SetActive(false);

    protected override void Update()
    {
        bool focus = Input.State.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;
        if (IsPaused)
        {
            // The settings' back button closed them: the pause's own page comes back.
            if (!PausePanel.ActiveSelf && !SettingsPage.ActiveSelf)
            {
                // In the language the settings may have just changed.
                WriteTexts();
                PausePanel.SetActive(true);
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
        for (int i = 0; i < HiddenWhilePaused.Count; i++)
        {
            _wasActive.Add(HiddenWhilePaused[i].ActiveSelf);
            HiddenWhilePaused[i].SetActive(false);
        }

        WriteTexts();
        PausePanel.SetActive(!SettingsPage.ActiveSelf);
        Overlay.SetActive(true);
    }

    public void Continue()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        _resumedFrame = Time.FrameCount;
        Overlay.SetActive(false);
        if (SettingsPage.ActiveSelf && GarageController is { garage_active: false })
        {
            SettingsPage.SetActive(false);
        }

        for (int i = 0; i < HiddenWhilePaused.Count; i++)
        {
            HiddenWhilePaused[i].SetActive(i < _wasActive.Count && _wasActive[i]);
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

        PausePanel.SetActive(false);
        SettingsPage.SetActive(true);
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
        float language = GarageController != null ? GarageController.language_nomber : Languages.English;
        SetText(TitleText, Texts.Get(TextId.Paused, language));
        SetText(ContinueText, Texts.Get(TextId.Continue, language));
        SetText(QuitText, Texts.Get(TextId.QuitTheGame, language));
        SetText(SettingsText, Texts.Get(TextId.Settings, language));
    }

    private bool EscOwned()
    {
        for (int i = 0; i < EscOwners.Count; i++)
        {
            if (EscOwners[i].ActiveInHierarchy)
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
