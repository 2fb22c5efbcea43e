using Korvastad.Engine.Ads;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Services;

/// <summary>
/// The one component that talks to the ad network: starts it, keeps an interstitial and a rewarded ad
/// loaded (retrying failed loads later and later), shows them when asked, hands a watched video's reward
/// to the scheduler, and owns the loading overlay that covers the city at start and around interstitials.
/// </summary>
public sealed class reclam_controller_MAX : Component
{
    public GameObject LoadingUI = null!;
    public GameObject PromtTriggers = null!;

    /// <summary>Holds game time the moment the overlay goes up around an ad, before the next step can move anything.</summary>
    [MayBeAbsent]
    public LoadingOverlay? LoadingOverlay;
    public string SdkKey = GameConfig.Current.AdSdkKey;
    public string InterstitialAdUnitId = GameConfig.Current.InterstitialAdUnitId;
    public string RewardedAdUnitId = GameConfig.Current.RewardedAdUnitId;
    public int interstitialRetryAttempt = 0;
    public int rewardedRetryAttempt = 0;
    /// <summary>
    /// Set once the start-up screen has been told to close; Closing reads it to choose between
    /// opening the game and merely lifting the overlay.
    /// </summary>
    public bool start_game = false;
    public bool start_timer_event = false;
    public float start_timer = 0f;

    /// <summary>The overlay is up around an interstitial raised in play: game time stands still under it then.</summary>
    public bool CoveringAd = false;

    /// <summary>The ad mediation SDK; with none the city behaves as where ads are never started.</summary>
    public IAdMediationSdk? Sdk;

    private const float SafetySeconds = 20f;
    /// <summary>
    /// With this base the waits grow 1.8, 3.24, 5.8, 10.5 and 18.9 seconds, then stay near 34 from
    /// the sixth failure in a row.
    /// </summary>
    private const float RetryBase = 1.8f;
    private const int RetryCapPower = 6;

    private reclam_controller? _scheduler;

    // The overlay's two routines around an interstitial are made once and run again for every ad, so an ad
    // while driving builds none; each run is counted, so one stopped midway starts again from its top.
    private Routine? _coverRoutine;
    private Routine? _uncoverRoutine;
    /// <summary>
    /// Raised just before each restart of the kept routine, which compares it with its own copy to
    /// tell a fresh run from the wait it was already in.
    /// </summary>
    private int _coverRuns;
    private int _uncoverRuns;

    /// <summary>Seconds before the n-th failed load in a row is tried again: 1.8^min(6, n), in single precision.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(RetryBase, Math.Min(RetryCapPower, failures));

    protected override void Start()
    {
        _coverRoutine = PrepareRoutine(LoadingUI_enabled_ad(kept: true));
        _uncoverRoutine = PrepareRoutine(LoadingUI_disabled_after_ad(kept: true));
        _scheduler = GetComponent<reclam_controller>();
        start_timer_event = true;
        if (PrefKeys.ads_ph_region.IsSet || Sdk == null)
        {
            FirstStartGame();
            return;
        }

        LoadingUI.SetActive(true);
        PromtTriggers.SetActive(false);
        Sdk.SdkInitialized += OnSdkInitialized;
        Sdk.SetSdkKey(SdkKey);
        Sdk.InitializeSdk();
    }

    protected override void Update()
    {
        if (!start_timer_event)
        {
            return;
        }

        // Real time: a game paused during start-up must not hold the overlay up for ever.
        start_timer += Time.UnscaledDeltaTime;
        if (start_timer >= SafetySeconds)
        {
            Closing();
            start_timer = 0f;
            start_timer_event = false;
        }
    }

    protected override void OnDestroy()
    {
        if (Sdk == null)
        {
            return;
        }

        // The network outlives nothing of the scene, but a handler must not reach a removed component.
        Sdk.SdkInitialized -= OnSdkInitialized;
        Sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        Sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        Sdk.InterstitialAdFailedToDisplay -= InterstitialFailedToDisplayEvent;
        Sdk.InterstitialHidden -= OnInterstitialDismissedEvent;
        Sdk.InterstitialRevenuePaid -= OnInterstitialRevenuePaidEvent;
        Sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        Sdk.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        Sdk.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        Sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        Sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
        Sdk.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        Sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        Sdk.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
    }

    /// <summary>Shows an interstitial behind the overlay if one is loaded; otherwise lets the overlay go.</summary>
    public void ShowInterstitial()
    {
        if (Sdk != null && Sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            if (_coverRoutine == null || _coverRoutine.IsRunning)
            {
                StartRoutine(LoadingUI_enabled_ad(kept: false));
            }
            else
            {
                _coverRuns++;
                RestartRoutine(_coverRoutine);
            }
        }
        else
        {
            Log.Info("Ad not ready");
            Closing();
        }
    }

    public void ShowInterstitialAD()
    {
        if (Sdk != null && Sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            Sdk.ShowInterstitial(InterstitialAdUnitId);
        }
        else
        {
            Log.Info("Ad not ready");
            Closing();
        }
    }

    public void ShowRewardedAd()
    {
        if (Sdk != null && Sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            Sdk.ShowRewardedAd(RewardedAdUnitId);
        }
        else
        {
            Log.Info("Rewarded Ad not ready");
        }
    }

    public void LoadInterstitial() => Sdk?.LoadInterstitial(InterstitialAdUnitId);

    public void LoadRewardedAd() => Sdk?.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>Closes the start-up loading screen and lets the prompt triggers work.</summary>
    public void FirstStartGame()
    {
        // The routine hides the overlay only after a second, but start_game turns true at once, so
        // a Closing within that second does not start the opening twice.
        StartRoutine(LoadingUI_disabled());
        start_game = true;
    }

    /// <summary>
    /// Every interstitial outcome ends here, and one ad may call it more than once, for instance on
    /// revenue and again on dismissal; hiding an overlay that is already hidden changes nothing.
    /// </summary>
    private void Closing()
    {
        if (start_game)
        {
            if (_uncoverRoutine == null || _uncoverRoutine.IsRunning)
            {
                StartRoutine(LoadingUI_disabled_after_ad(kept: false));
            }
            else
            {
                _uncoverRuns++;
                RestartRoutine(_uncoverRoutine);
            }
        }
        else
        {
            FirstStartGame();
        }
    }

    private const float OnScreenTolerance = 1e-4f;

    // The overlay's waits count real time while it is on screen: game time may stand still under it, and a
    // card, the pause or the settings over it hold it back until they close.
    private float OnScreenSeconds() => Screens.IsHeldBack(GameObject.Scene, Screens.Loading) ? 0f : Time.UnscaledDeltaTime;

    private IEnumerator<Wait> LoadingUI_disabled()
    {
        for (float left = 1f; left > OnScreenTolerance; left -= OnScreenSeconds())
        {
            yield return Wait.Frame;
        }

        LoadingUI.SetActive(false);
        PromtTriggers.SetActive(true);
    }

    private IEnumerator<Wait> LoadingUI_enabled_ad(bool kept)
    {
        int run = _coverRuns;
        while (true)
        {
            LoadingUI.SetActive(true);
            CoveringAd = start_game;
            if (CoveringAd)
            {
                LoadingOverlay?.HoldNow();
            }
            for (float left = 0.5f; left > OnScreenTolerance; left -= OnScreenSeconds())
            {
                yield return Wait.Frame;
            }

            if (kept && run != _coverRuns)
            {
                run = _coverRuns;
                continue;
            }

            // A card waits for the pause or the settings to close rather than showing under them.
            while (Screens.IsHeldBack(GameObject.Scene, Screens.AdCard))
            {
                yield return Wait.Frame;
            }

            ShowInterstitialAD();
            if (!kept)
            {
                yield break;
            }

            // Put away until the next ad brings it back.
            _coverRoutine?.Stop();
            yield return Wait.Frame;
            run = _coverRuns;
        }
    }

    private IEnumerator<Wait> LoadingUI_disabled_after_ad(bool kept)
    {
        int run = _uncoverRuns;
        while (true)
        {
            for (float left = 1f; left > OnScreenTolerance; left -= OnScreenSeconds())
            {
                yield return Wait.Frame;
            }

            if (kept && run != _uncoverRuns)
            {
                run = _uncoverRuns;
                continue;
            }

            LoadingUI.SetActive(false);
            CoveringAd = false;
            if (!kept)
            {
                yield break;
            }

            _uncoverRoutine?.Stop();
            yield return Wait.Frame;
            run = _uncoverRuns;
        }
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info("Ad SDK initialised");
        var network = Sdk!;
        network.InterstitialLoaded += OnInterstitialLoadedEvent;
        network.InterstitialLoadFailed += OnInterstitialFailedEvent;
        network.InterstitialAdFailedToDisplay += InterstitialFailedToDisplayEvent;
        network.InterstitialHidden += OnInterstitialDismissedEvent;
        network.InterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
        network.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        network.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        network.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        network.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        network.RewardedAdClicked += OnRewardedAdClickedEvent;
        network.RewardedAdHidden += OnRewardedAdDismissedEvent;
        network.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        network.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    private string CountryCode => Sdk?.Configuration.CountryCode ?? "";

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        start_timer_event = false;
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
        // The first successful load shows its ad directly, without the scheduler's cool-down gate.
        // Failed loads leave first_ads set, so this may happen on a retry after the game has
        // opened.
        if (_scheduler != null && _scheduler.first_ads)
        {
            Log.Info("First Ad show begin...");
            ShowInterstitial();
            _scheduler.first_ads = false;
        }
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        start_timer_event = false;
        // Counted before the delay is worked out, so the first failure waits 1.8 seconds rather
        // than 1.8^0 = 1.
        interstitialRetryAttempt++;
        float retryDelay = RetryDelay(interstitialRetryAttempt);
        Log.Info("Interstitial failed to load with error code: " + errorInfo.Code.ToString());
        Invoke(LoadInterstitial, retryDelay);
        // The player is let in now rather than kept waiting for the retry.
        Closing();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info("Interstitial failed to display with error code: " + errorInfo.Code.ToString());
        // Reloads at once and leaves the retry count alone, which follows failed loads only.
        LoadInterstitial();
        Closing();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Interstitial dismissed");
        LoadInterstitial();
        Log.Info("Complete interstitial info: " + LogText.Escape(CountryCode) + ", " + LogText.Escape(adInfo.NetworkName) + ".");
        Closing();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Interstitial revenue paid");
        Closing();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
        if (_scheduler != null)
        {
            // The scheduler reads this flag each frame to choose the watch-video button's word
            // when no wait is running.
            _scheduler.rewarded_video_ready = true;
        }
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedRetryAttempt++;
        float retryDelay = RetryDelay(rewardedRetryAttempt);
        Log.Info("Rewarded ad failed to load with error code: " + errorInfo.Code.ToString());
        Invoke(LoadRewardedAd, retryDelay);
        if (_scheduler != null)
        {
            _scheduler.rewarded_video_ready = false;
        }
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Info("Rewarded ad failed to display with error code: " + errorInfo.Code.ToString());
        if (_scheduler != null)
        {
            // Stays false until the reload requested below reports success.
            _scheduler.rewarded_video_ready = false;
        }

        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad displayed");

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Info("Rewarded ad received reward");
        _scheduler?.GetRewards();
        Log.Info("Complete rewarded info: " + LogText.Escape(CountryCode) + ", " + LogText.Escape(adInfo.NetworkName) + ".");
        LoadRewardedAd();
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad revenue paid");
}
