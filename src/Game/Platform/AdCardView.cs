using System.Globalization;
using Korvastad.Engine.Ads;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.UI;

namespace Korvastad.Platform;

/// <summary>
/// Draws the game's own ad cards over the city while the ad network shows one. Game time stands still and
/// the city is silent under a card, as in the pause; the card's own clock runs in real time.
/// </summary>
public sealed class AdCardView : Component, IAdPresenter
{
    public GameObject Card = null!;
    public UiImage CardPanel = null!;
    public UiText AdLabel = null!;
    public UiText TitleText = null!;
    public UiText LineText = null!;
    public UiText StatusText = null!;
    public GameObject CloseButton = null!;
    public UiText CloseText = null!;
    public UiButton LearnMore = null!;
    public UiText LearnMoreText = null!;
    public Garage_controller GarageController = null!;

    /// <summary>The pause decides about time and sound again once a card closes under it.</summary>
    [MayBeAbsent]
    public PauseMenu? PauseMenu;

    /// <summary>The game's own controls, out of reach while a card shows so their keys cannot act underneath.</summary>
    public List<GameObject> HiddenWhileShown = [];

    private readonly List<bool> _wasActive = [];
    private AdShowing? _showing;
    private int _shownSeconds = int.MinValue;
    private bool _shownEarned;
    private float _language;

    /// <summary>The ad on screen, or null.</summary>
    public AdShowing? Showing => _showing;

    protected override void Start()
    {
        if (_showing == null)
        {
            Card.SetActive(false);
        }
    }

    public void Present(AdShowing showing)
    {
        if (_showing == null)
        {
            _wasActive.Clear();
            for (int i = 0; i < HiddenWhileShown.Count; i++)
            {
                _wasActive.Add(HiddenWhileShown[i].ActiveSelf);
                HiddenWhileShown[i].SetActive(false);
            }
        }

        _showing = showing;
        _language = GarageController.Language.Value;
        var (title, line, colour) = Creative(showing.Info.CreativeIdentifier);
        CardPanel.Color = colour;
        AdLabel.Text = Texts.Get(TextId.AdLabel, _language);
        TitleText.Text = Texts.Get(title, _language);
        LineText.Text = Texts.Get(line, _language);
        CloseText.Text = Texts.Get(TextId.AdClose, _language);
        LearnMoreText.Text = Texts.Get(TextId.AdLearnMore, _language);
        LearnMore.GameObject.SetActive(showing.Format == AdFormat.Rewarded);
        _shownSeconds = int.MinValue;
        _shownEarned = false;
        Hold();
        Refresh();
        Card.SetActive(true);
    }

    /// <summary>The close control: ends the ad if the network offers closing yet.</summary>
    public void ButtonAdClose()
    {
        var showing = _showing;
        if (showing == null)
        {
            return;
        }

        showing.Close();
        if (!showing.IsOpen)
        {
            Finish();
        }
    }

    /// <summary>The card's call to action.</summary>
    public void ButtonAdLearnMore() => _showing?.Click();

    protected override void Update()
    {
        if (_showing == null)
        {
            return;
        }

        if (!_showing.IsOpen)
        {
            Finish();
            return;
        }

        // The pause's continue may have let time run again under the card.
        Hold();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_showing != null)
        {
            Release();
        }
    }

    private static void Hold()
    {
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    private void Release()
    {
        if (PauseMenu == null || !PauseMenu.IsPaused)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }
    }

    private void Finish()
    {
        _showing = null;
        Card.SetActive(false);
        for (int i = 0; i < HiddenWhileShown.Count; i++)
        {
            HiddenWhileShown[i].SetActive(i < _wasActive.Count && _wasActive[i]);
        }

        Release();
    }

    private void Refresh()
    {
        var showing = _showing!;
        CloseButton.SetActive(showing.CanClose);
        int seconds = (int)MathF.Ceiling(showing.SecondsLeft);
        bool earned = showing.RewardEarned;
        if (seconds == _shownSeconds && earned == _shownEarned)
        {
            return;
        }

        _shownSeconds = seconds;
        _shownEarned = earned;
        if (showing.Format == AdFormat.Rewarded)
        {
            StatusText.Text = earned
                ? Texts.Get(TextId.AdRewardEarned, _language)
                : Texts.Get(TextId.AdRewardIn, _language) + seconds.ToString(CultureInfo.InvariantCulture) + Texts.Get(TextId.AdSecondsShort, _language);
        }
        else
        {
            StatusText.Text = seconds > 0
                ? Texts.Get(TextId.AdCloseIn, _language) + seconds.ToString(CultureInfo.InvariantCulture) + Texts.Get(TextId.AdSecondsShort, _language)
                : "";
        }
    }

    private static (TextId Title, TextId Line, Color Colour) Creative(string creative) => creative switch
    {
        AdCreatives.Garage => (TextId.AdGarageTitle, TextId.AdGarageLine, new Color(0.13f, 0.2f, 0.36f, 1f)),
        AdCreatives.Houses => (TextId.AdHousesTitle, TextId.AdHousesLine, new Color(0.2f, 0.32f, 0.18f, 1f)),
        AdCreatives.Tuning => (TextId.AdTuningTitle, TextId.AdTuningLine, new Color(0.38f, 0.14f, 0.14f, 1f)),
        _ => (TextId.AdTipsTitle, TextId.AdTipsLine, new Color(0.3f, 0.24f, 0.1f, 1f)),
    };
}

/// <summary>The cards the game's own ad network serves.</summary>
public static class AdCreatives
{
    public const string Garage = "garage";
    public const string Houses = "houses";
    public const string Tuning = "tuning";
    public const string Tips = "tips";

    public static readonly IReadOnlyList<string> All = [Garage, Houses, Tuning, Tips];
}
