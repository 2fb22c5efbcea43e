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
    public GameObject sheet = null!;
    public UiText title_text = null!;
    public UiText prompt_text = null!;
    public UiImage[] stars = [];
    public UiButton send_button = null!;
    public UiText send_text = null!;
    public UiText not_now_text = null!;
    public Garage_controller garage_controller = null!;

    [MayBeAbsent]
    public PauseMenu? pause_menu;

    private static readonly Color StarOff = new(0.35f, 0.36f, 0.4f, 1f);
    private static readonly Color StarOn = new(0.98f, 0.76f, 0.18f, 1f);

    private ReviewSheetRequest? _request;
    private int _chosen;

    public bool IsOpen => _request != null;

    /// <summary>The stars chosen so far (0 for none).</summary>
    public int Chosen => _chosen;

    protected override void Start()
    {
        if (_request == null)
        {
            sheet.SetActive(false);
        }
    }

    public void Open(ReviewSheetRequest request)
    {
        _request = request;
        float language = garage_controller.language.Value;
        title_text.Text = Texts.Get(TextId.ReviewTitle, language);
        prompt_text.Text = Texts.Get(TextId.ReviewPrompt, language);
        send_text.Text = Texts.Get(TextId.ReviewSend, language);
        not_now_text.Text = Texts.Get(TextId.ReviewNotNow, language);
        Choose(0);
        sheet.SetActive(true);
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    /// <summary>A star pressed: that many stars are chosen.</summary>
    public void button_star(int count) => Choose(Math.Clamp(count, 1, stars.Length));

    public void button_send()
    {
        if (_request == null || _chosen == 0)
        {
            return;
        }

        Close(_chosen);
    }

    public void button_not_now()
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
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Color = i < count ? StarOn : StarOff;
        }

        send_button.Interactable = count > 0;
    }

    private void Close(int stars)
    {
        var request = _request!;
        _request = null;
        sheet.SetActive(false);
        if (pause_menu == null || !pause_menu.IsPaused)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }

        request.Finish(stars);
        Log.Info(stars > 0 ? "Review sent: " + stars.ToString(CultureInfo.InvariantCulture) + " of 5 stars" : "Review sheet closed: not now");
    }
}
