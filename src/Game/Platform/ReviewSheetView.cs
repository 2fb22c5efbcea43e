/*
 * Holds one review request at a time and turns the player's presses into a single number for its
 * Finish call: the chosen stars when sent, 0 for not now. A non-null _request is what marks the
 * sheet as open: Open sets it, Close clears it, and Update and the send and not-now handlers do
 * nothing without it. While it is set, Update keeps game time and sound stopped.
 */
using System.Globalization;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Reviews;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.UI;

namespace Korvastad.Platform;

/// <summary>
/// The desktop's review sheet: one to five stars, send and not now, in the game's language. Game time stands
/// still under it, as under the pause.
/// </summary>
public sealed class ReviewSheetView : Component, IReviewSheet
{
    public GameObject Sheet = null!;
    public UiText TitleText = null!;
    public UiText PromptText = null!;
    public UiImage[] Stars = [];
    public UiButton SendButton = null!;
    public UiText SendText = null!;
    public UiText NotNowText = null!;
    public Garage_controller GarageController = null!;

    [MayBeAbsent]
    public PauseMenu? PauseMenu;

    private static readonly Color StarOff = new(0.35f, 0.36f, 0.4f, 1f);
    private static readonly Color StarOn = new(0.98f, 0.76f, 0.18f, 1f);

    private ReviewSheetRequest? _request;
    private int _chosen;

    public bool IsOpen => _request != null;

    /// <summary>The stars chosen so far (0 for none).</summary>
    public int Chosen => _chosen;

    protected override void Start()
    {
        // Open may already have run by now; hiding the sheet then would leave time stopped under a
        // page nobody can see.
        if (_request == null)
        {
            Sheet.SetActive(false);
        }
    }

    public void Open(ReviewSheetRequest request)
    {
        _request = request;
        float language = GarageController.Language.Value;
        TitleText.Text = Texts.Get(TextId.ReviewTitle, language);
        PromptText.Text = Texts.Get(TextId.ReviewPrompt, language);
        SendText.Text = Texts.Get(TextId.ReviewSend, language);
        NotNowText.Text = Texts.Get(TextId.ReviewNotNow, language);
        // Clears the stars left from an earlier request and disables sending until one is pressed.
        Choose(0);
        Sheet.SetActive(true);
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    /// <summary>A star pressed: that many stars are chosen.</summary>
    public void ButtonStar(int count) => Choose(Math.Clamp(count, 1, Stars.Length));

    public void ButtonSend()
    {
        // Refusing 0 here keeps it as the answer of not now alone.
        if (_request == null || _chosen == 0)
        {
            return;
        }

        Close(_chosen);
    }

    public void ButtonNotNow()
    {
        if (_request != null)
        {
            Close(0);
        }
    }

    protected override void Update()
    {
        if (_request != null)
        {
            // The pause's continue may have let time run again under the sheet.
            Time.TimeScale = 0f;
            AudioListener.Pause = true;
        }
    }

    private void Choose(int count)
    {
        _chosen = count;
        for (int i = 0; i < Stars.Length; i++)
        {
            // A count of 3 lights indexes 0 to 2; 0 lights none.
            Stars[i].Color = i < count ? StarOn : StarOff;
        }

        SendButton.Interactable = count > 0;
    }

    private void Close(int stars)
    {
        var request = _request!;
        // Cleared before Finish runs, so the callback sees a closed sheet and a request it opens
        // is not wiped afterwards.
        _request = null;
        Sheet.SetActive(false);
        // A pause still showing needs time and sound stopped, so they stay as they are.
        if (PauseMenu == null || !PauseMenu.IsPaused)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }

        request.Finish(stars);
        Log.Info(stars > 0 ? "Review sent: " + stars.ToString(CultureInfo.InvariantCulture) + " of 5 stars" : "Review sheet closed: not now");
    }
}
