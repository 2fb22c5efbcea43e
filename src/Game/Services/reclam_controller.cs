using System.Globalization;
using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.UI;

namespace Korvastad.Services;

/// <summary>
/// Decides when the city asks for an interstitial: the cool-down gate every request passes, the driving
/// timer with its five-second banner, the watch-video button's label, and the reward of a watched video.
/// </summary>
public sealed class reclam_controller : Component
{
    public GameObject garage_controller = null!;
    public GameObject TextTimeOutAd = null!;
    public UiText text_whatchvideo = null!;

    /// <summary>The shop's free slot: drawn unavailable while it counts down or no video can be had.</summary>
    public UiButton? ButtonWhatchvideo;
    public UiText text_timeout_ads = null!;
    public float global_timer = 17f;
    public float timer = 0f;
    public bool first_ads = true;
    public bool rewarded_video_ready = false;
    public bool timer_show_ads_in_game = false;
    public float timer_3sec = 0f;
    public float language_nomber = 0f;
    public float driving_time_to_ads = 40f;

    /// <summary>The camera that follows the driven car; its target's speed runs the driving timer.</summary>
    public VehicleCamera VehicleCamera = null!;

    private const float Gate = 0.5f;
    private const float GateLock = 16f;
    private const float RewardCoolDown = 30f;
    private const int Reward = 400;
    private const float DrivingSpeed = 5f;

    private reclam_controller_MAX? _adapter;
    private int _shownWait = int.MinValue;

    // The counts' labels, made once: the wait and the banner's count tick down every second while the player drives.
    private string[] _waitLabels = [];
    private string[] _countdownEnglish = [];
    private string[] _countdownRussian = [];
    private int _shownCountdown = int.MinValue;
    private float _shownCountdownLanguage = float.NaN;

    private string WaitLabel(int wait)
    {
        if (_waitLabels.Length == 0)
        {
            _waitLabels = new string[(int)RewardCoolDown + 2];
            for (int i = 0; i < _waitLabels.Length; i++)
            {
                _waitLabels[i] = Texts.English(TextId.WaitPrefix) + i.ToString(CultureInfo.InvariantCulture);
            }
        }

        return wait >= 0 && wait < _waitLabels.Length ? _waitLabels[wait] : Texts.English(TextId.WaitPrefix) + wait.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        WaitLabel(0);
        _countdownEnglish = new string[10];
        _countdownRussian = new string[10];
        for (int i = 0; i < 10; i++)
        {
            _countdownEnglish[i] = i.ToString(CultureInfo.InvariantCulture) + Texts.English(TextId.AdCountdownSuffix);
            _countdownRussian[i] = i.ToString(CultureInfo.InvariantCulture) + Texts.Russian(TextId.AdCountdownSuffix);
        }

        _adapter = GetComponent<reclam_controller_MAX>();
        first_ads = true;
        global_timer = 17f;
        TextTimeOutAd.SetActive(false);
        driving_time_to_ads = 40f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (global_timer > 0f)
        {
            global_timer -= dt;
        }

        bool waiting = timer > 0f;
        if (waiting)
        {
            timer -= dt;
        }

        // The frame that ends the wait already shows the button's word, so the count never reads "Wait: 0".
        if (waiting && timer > 0f)
        {
            int wait = (int)MathF.Ceiling(timer);
            if (wait != _shownWait)
            {
                _shownWait = wait;
                text_whatchvideo.Text = WaitLabel(wait);
            }
        }
        else
        {
            _shownWait = int.MinValue;
            text_whatchvideo.Text = rewarded_video_ready ? Texts.English(TextId.WatchVideoReady) : Texts.English(TextId.SlotUnavailable);
        }

        ButtonWhatchvideo?.LooksUnavailable = (waiting && timer > 0f) || !rewarded_video_ready;

        if (timer_show_ads_in_game && timer_3sec > 0f)
        {
            timer_3sec -= dt;
            ShowCountdown((int)MathF.Round(timer_3sec, MidpointRounding.ToEven));
            if (timer_3sec <= 0f)
            {
                TextTimeOutAd.SetActive(false);
                ShowADS();
                timer_show_ads_in_game = false;
            }
        }

        if (GameControl.driving && global_timer <= 0f)
        {
            if (VehicleCamera.TargetSpeedKmh <= DrivingSpeed)
            {
                return;
            }

            driving_time_to_ads -= dt;
            if (driving_time_to_ads <= 0f)
            {
                ShowAdsTimer();
                driving_time_to_ads = GameRandom.Range(40, 89);
            }
        }
    }

    /// <summary>Asks for an interstitial, only when the cool-down allows; each request that passes locks it again.</summary>
    public void ShowADS()
    {
        if (global_timer < Gate)
        {
            _adapter?.ShowInterstitial();
            global_timer += GateLock;
        }
    }

    /// <summary>Shows the banner that counts five seconds down to an interstitial.</summary>
    public void ShowAdsTimer()
    {
        TextTimeOutAd.SetActive(true);
        language_nomber = PrefKeys.language.Get();
        timer_show_ads_in_game = true;
        timer_3sec = 5f;
        _shownCountdown = int.MinValue;
    }

    /// <summary>The watch-video button: the adapter checks with the network whether a video is there.</summary>
    public void ShowRewardedAD()
    {
        if (timer < Gate)
        {
            _adapter?.ShowRewardedAd();
        }
    }

    /// <summary>A watched video pays 400, whatever the network attaches to its reward.</summary>
    public void GetRewards()
    {
        Garage_controller.AddMoneys(Reward);
        Garage_controller.SaveMoneys();
        garage_controller.GetComponent<Garage_controller>()?.InsertAllText();
        global_timer += GateLock;
        timer += RewardCoolDown;
        Log.Info("+400 moneys");
    }

    private void ShowCountdown(int seconds)
    {
        if (seconds == _shownCountdown && language_nomber.Equals(_shownCountdownLanguage))
        {
            return;
        }

        string? suffix = language_nomber == 0f ? Texts.English(TextId.AdCountdownSuffix)
            : language_nomber == 1f ? Texts.Russian(TextId.AdCountdownSuffix)
            : null;
        if (suffix == null)
        {
            return;
        }

        _shownCountdown = seconds;
        _shownCountdownLanguage = language_nomber;
        var made = language_nomber == 0f ? _countdownEnglish : _countdownRussian;
        text_timeout_ads.Text = seconds >= 0 && seconds < made.Length ? made[seconds] : seconds.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
