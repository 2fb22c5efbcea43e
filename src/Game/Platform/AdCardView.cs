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
    public GameObject card = null!;
    public UiImage card_panel = null!;
    public UiText ad_label = null!;
    public UiText title_text = null!;
    public UiText line_text = null!;
    public UiText status_text = null!;
    public GameObject close_button = null!;
    public UiText close_text = null!;
    public UiButton learn_more = null!;
    public UiText learn_more_text = null!;
    public Garage_controller garage_controller = null!;

    /// <summary>The pause decides about time and sound again once a card closes under it.</summary>
    [MayBeAbsent]
    public PauseMenu? pause_menu;

    /// <summary>The game's own controls, out of reach while a card shows so their keys cannot act underneath.</summary>
    public List<GameObject> hidden_while_shown = [];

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
            card.SetActive(false);
        }
    }

    public void Present(AdShowing showing)
    {
        if (_showing == null)
        {
            _wasActive.Clear();
            for (int i = 0; i < hidden_while_shown.Count; i++)
            {
                _wasActive.Add(hidden_while_shown[i].ActiveSelf);
                hidden_while_shown[i].SetActive(false);
            }
        }

        _showing = showing;
        _language = garage_controller.language.Value;
        var (title, line, colour) = Creative(showing.Info.CreativeIdentifier);
        card_panel.Color = colour;
        ad_label.Text = Texts.Get(TextId.AdLabel, _language);
        title_text.Text = Texts.Get(title, _language);
        line_text.Text = Texts.Get(line, _language);
        close_text.Text = Texts.Get(TextId.AdClose, _language);
        learn_more_text.Text = Texts.Get(TextId.AdLearnMore, _language);
        learn_more.GameObject.SetActive(showing.Format == AdFormat.Rewarded);
        _shownSeconds = int.MinValue;
        _shownEarned = false;
        Hold();
        Refresh();
        card.SetActive(true);
    }

    /// <summary>The close control: ends the ad if the network offers closing yet.</summary>
    public void button_ad_close()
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
    public void button_ad_learn_more() => _showing?.Click();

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
        if (pause_menu == null || !pause_menu.IsPaused)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }
    }

    private void Finish()
    {
        _showing = null;
        card.SetActive(false);
        for (int i = 0; i < hidden_while_shown.Count; i++)
        {
            hidden_while_shown[i].SetActive(i < _wasActive.Count && _wasActive[i]);
        }

        Release();
    }

    private void Refresh()
    {
        var showing = _showing!;
        close_button.SetActive(showing.CanClose);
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
            status_text.Text = earned
                ? Texts.Get(TextId.AdRewardEarned, _language)
                : Texts.Get(TextId.AdRewardIn, _language) + seconds.ToString(CultureInfo.InvariantCulture) + Texts.Get(TextId.AdSecondsShort, _language);
        }
        else
        {
            status_text.Text = seconds > 0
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
