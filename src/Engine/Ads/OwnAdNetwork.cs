using Korvastad.Engine.Core;

namespace Korvastad.Engine.Ads;

/// <summary>How the game's own ad network behaves: its timings, how often it fills, what it serves.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds from starting the network to its initialised report.</summary>
    public float InitSeconds { get; set; } = 0.3f;

    /// <summary>Seconds a load takes before it reports loaded or failed.</summary>
    public float LoadSeconds { get; set; } = 3f;

    /// <summary>Share of loads that are filled, 0..1; the rest fail with no fill.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>False: every load fails as a network error, after the load delay.</summary>
    public bool Online { get; set; } = true;

    /// <summary>An interstitial's close control appears after this many seconds.</summary>
    public float InterstitialCloseAfter { get; set; } = 5f;

    /// <summary>A rewarded ad earns its reward after this many seconds of watching.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>The ad units registered with the network for this game.</summary>
    public IReadOnlyList<string> AdUnits { get; set; } = [];

    /// <summary>The creatives the network rotates through; each names a card the game draws.</summary>
    public IReadOnlyList<string> Creatives { get; set; } = ["house"];

    /// <summary>The country the network places the player in (log lines only).</summary>
    public string CountryCode { get; set; } = "--";
}

/// <summary>Draws a full-screen ad while it shows and tells the network when the player closes or taps it.</summary>
public interface IAdPresenter
{
    void Present(AdShowing showing);
}

/// <summary>One full-screen ad on screen. Its clock is real time: game time stands still under it.</summary>
public sealed class AdShowing
{
    private readonly OwnAdNetwork _network;

    internal AdShowing(OwnAdNetwork network, AdInfo info, float closeAfter, float duration)
    {
        _network = network;
        Info = info;
        CloseAfter = closeAfter;
        Duration = duration;
    }

    public AdInfo Info { get; }

    public AdFormat Format => Info.Format;

    /// <summary>Seconds the ad has been on screen.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Seconds before the close control shows (interstitials).</summary>
    public float CloseAfter { get; }

    /// <summary>Seconds a rewarded ad must be watched; 0 for interstitials.</summary>
    public float Duration { get; }

    public bool IsOpen { get; internal set; } = true;

    public bool RewardEarned { get; internal set; }

    /// <summary>The player may close it now (a rewarded ad always; closing early forfeits the reward).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= CloseAfter;

    /// <summary>Seconds left before the reward, or before the close control (never below 0).</summary>
    public float SecondsLeft => MathF.Max(0f, (Format == AdFormat.Rewarded ? Duration : CloseAfter) - Elapsed);

    /// <summary>The player closed the ad; ignored while the close control is not offered.</summary>
    public void Close() => _network.CloseShowing(this);

    /// <summary>The player tapped the ad's call to action.</summary>
    public void Click() => _network.ClickShowing(this);
}

/// <summary>
/// The game's own ad network behind the mediation SDK's operations: it fills from the game's own cards, with
/// a configured delay and fill rate, and runs entirely on the frame loop (stepped in real time by
/// <see cref="AdNetworkClock"/>), so its events need no hand-over between threads.
/// </summary>
public sealed class OwnAdNetwork : IAdMediationSdk
{
    public const string NetworkName = "Korvastad house ads";

    private readonly AdNetworkSettings _settings;
    private readonly RandomSource _random;
    private readonly List<PendingLoad> _loads = [];
    private readonly Dictionary<string, AdInfo> _ready = new(StringComparer.Ordinal);
    private string _sdkKey = "";
    private bool _refused;
    private float _initLeft = -1f;
    private int _served;

    public OwnAdNetwork(AdNetworkSettings settings, RandomSource random, IAdPresenter? presenter)
    {
        _settings = settings;
        _random = random;
        Presenter = presenter;
    }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public event Action<string, AdInfo>? InterstitialLoaded;

    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;

    public event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay;

    public event Action<string, AdInfo>? InterstitialHidden;

    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public event Action<string, AdInfo>? RewardedAdLoaded;

    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;

    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay;

    public event Action<string, AdInfo>? RewardedAdDisplayed;

    public event Action<string, AdInfo>? RewardedAdClicked;

    public event Action<string, AdInfo>? RewardedAdHidden;

    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public IAdPresenter? Presenter { get; set; }

    public AdSdkConfiguration Configuration { get; private set; } = new("");

    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public AdShowing? Showing { get; private set; }

    /// <summary>Loads asked for and not yet answered.</summary>
    public int LoadsInFlight => _loads.Count;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || _initLeft >= 0f || _refused)
        {
            return;
        }

        string? problem = null;
        if (!AdIdentifiers.IsSdkKey(_sdkKey))
        {
            problem = "the SDK key " + AdIdentifiers.Masked(_sdkKey) + " is not 86 letters, digits, '-' or '_'";
        }
        else
        {
            foreach (var unit in _settings.AdUnits)
            {
                if (!AdIdentifiers.IsAdUnit(unit))
                {
                    problem = "the ad unit \"" + unit + "\" is not 16 lowercase hexadecimal digits";
                    break;
                }
            }
        }

        if (problem != null)
        {
            // One line and nothing more: a network that refused its configuration stays off for the run.
            _refused = true;
            Log.Warning("Ad network refused to start: " + problem + "; no ads will load.");
            return;
        }

        _initLeft = _settings.InitSeconds;
    }

    public void LoadInterstitial(string adUnitIdentifier) => Load(adUnitIdentifier, AdFormat.Interstitial);

    public void LoadRewardedAd(string adUnitIdentifier) => Load(adUnitIdentifier, AdFormat.Rewarded);

    public bool IsInterstitialReady(string adUnitIdentifier) => IsReady(adUnitIdentifier, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string adUnitIdentifier) => IsReady(adUnitIdentifier, AdFormat.Rewarded);

    public void ShowInterstitial(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        Show(adUnitIdentifier, AdFormat.Interstitial);

    public void ShowRewardedAd(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        Show(adUnitIdentifier, AdFormat.Rewarded);

    /// <summary>Advances the network by real seconds: starts, finishes loads, runs the ad on screen.</summary>
    public void Step(float seconds)
    {
        if (_initLeft >= 0f)
        {
            _initLeft -= seconds;
            if (_initLeft <= 0f)
            {
                _initLeft = -1f;
                IsInitialized = true;
                Configuration = new AdSdkConfiguration(_settings.CountryCode);
                SdkInitialized?.Invoke(Configuration);
            }
        }

        for (int i = 0; i < _loads.Count; i++)
        {
            _loads[i].Left -= seconds;
        }

        // Answered in the order they were asked; a handler may ask for a new load meanwhile.
        while (_loads.Count > 0 && _loads[0].Left <= 0f)
        {
            var load = _loads[0];
            _loads.RemoveAt(0);
            Answer(load);
        }

        var showing = Showing;
        if (showing != null)
        {
            showing.Elapsed += seconds;
            if (showing.Format == AdFormat.Rewarded && !showing.RewardEarned && showing.Elapsed >= showing.Duration)
            {
                showing.RewardEarned = true;
                RewardedAdReceivedReward?.Invoke(showing.Info.AdUnitIdentifier, new AdReward("moneys", 400), showing.Info);
                RewardedAdRevenuePaid?.Invoke(showing.Info.AdUnitIdentifier, showing.Info);
            }
        }
    }

    internal void CloseShowing(AdShowing showing)
    {
        if (showing != Showing || !showing.CanClose)
        {
            return;
        }

        showing.IsOpen = false;
        Showing = null;
        if (showing.Format == AdFormat.Interstitial)
        {
            InterstitialHidden?.Invoke(showing.Info.AdUnitIdentifier, showing.Info);
        }
        else
        {
            RewardedAdHidden?.Invoke(showing.Info.AdUnitIdentifier, showing.Info);
        }
    }

    internal void ClickShowing(AdShowing showing)
    {
        if (showing == Showing && showing.Format == AdFormat.Rewarded)
        {
            RewardedAdClicked?.Invoke(showing.Info.AdUnitIdentifier, showing.Info);
        }
    }

    private void Load(string unit, AdFormat format)
    {
        if (!IsInitialized)
        {
            // Asked before the network started (or after it refused): nothing is loaded and nothing is reported.
            return;
        }

        _loads.Add(new PendingLoad(unit ?? "", format, _settings.LoadSeconds));
    }

    private void Answer(PendingLoad load)
    {
        AdErrorInfo? error = null;
        if (!IsRegistered(load.Unit))
        {
            error = new AdErrorInfo(AdErrorCode.InvalidAdUnit, "The ad unit is not registered with the network.");
        }
        else if (!_settings.Online)
        {
            error = new AdErrorInfo(AdErrorCode.NoNetwork, "The network could not be reached.");
        }
        else if (!_random.Chance(_settings.FillRate))
        {
            error = new AdErrorInfo(AdErrorCode.NoFill, "No ad to fill the request.");
        }

        if (error != null)
        {
            _ready.Remove(Key(load.Unit, load.Format));
            if (load.Format == AdFormat.Interstitial)
            {
                InterstitialLoadFailed?.Invoke(load.Unit, error);
            }
            else
            {
                RewardedAdLoadFailed?.Invoke(load.Unit, error);
            }

            return;
        }

        var creatives = _settings.Creatives;
        string creative = creatives.Count == 0 ? "house" : creatives[(_served++ + _random.Range(0, creatives.Count - 1)) % creatives.Count];
        var info = new AdInfo(load.Unit, load.Format, NetworkName, creative, load.Format == AdFormat.Rewarded ? 0.012 : 0.004);
        _ready[Key(load.Unit, load.Format)] = info;
        if (load.Format == AdFormat.Interstitial)
        {
            InterstitialLoaded?.Invoke(load.Unit, info);
        }
        else
        {
            RewardedAdLoaded?.Invoke(load.Unit, info);
        }
    }

    private bool IsReady(string unit, AdFormat format) => IsInitialized && unit != null && _ready.ContainsKey(Key(unit, format));

    private void Show(string unit, AdFormat format)
    {
        unit ??= "";
        _ready.TryGetValue(Key(unit, format), out var info);
        AdErrorInfo? error = null;
        if (info == null)
        {
            error = new AdErrorInfo(IsInitialized ? AdErrorCode.AdNotReady : AdErrorCode.NotInitialized, "No ad is loaded for this unit.");
        }
        else if (Showing != null)
        {
            error = new AdErrorInfo(AdErrorCode.FullscreenAdAlreadyShowing, "Another ad is on screen.");
        }

        if (error != null)
        {
            var shown = info ?? new AdInfo(unit, format, NetworkName, "", 0);
            if (format == AdFormat.Interstitial)
            {
                InterstitialAdFailedToDisplay?.Invoke(unit, error, shown);
            }
            else
            {
                RewardedAdFailedToDisplay?.Invoke(unit, error, shown);
            }

            return;
        }

        // A shown ad is used up: the next one needs a load of its own.
        _ready.Remove(Key(unit, format));
        var showing = new AdShowing(this, info!, _settings.InterstitialCloseAfter, format == AdFormat.Rewarded ? _settings.RewardedSeconds : 0f);
        Showing = showing;
        Presenter?.Present(showing);
        if (format == AdFormat.Interstitial)
        {
            // The impression is what pays, so the revenue report comes as the ad appears.
            InterstitialRevenuePaid?.Invoke(unit, info!);
        }
        else
        {
            RewardedAdDisplayed?.Invoke(unit, info!);
        }
    }

    private bool IsRegistered(string unit)
    {
        var units = _settings.AdUnits;
        for (int i = 0; i < units.Count; i++)
        {
            if (string.Equals(units[i], unit, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static string Key(string unit, AdFormat format) => format == AdFormat.Interstitial ? "i:" + unit : "r:" + unit;

    private sealed class PendingLoad(string unit, AdFormat format, float left)
    {
        public string Unit { get; } = unit;

        public AdFormat Format { get; } = format;

        public float Left { get; set; } = left;
    }
}

/// <summary>Steps the game's own ad network every frame in real time, so ads load and run while game time stands still.</summary>
public sealed class AdNetworkClock : Component
{
    [MayBeAbsent]
    public OwnAdNetwork? Network { get; set; }

    protected internal override void Update() => Network?.Step(Time.UnscaledDeltaTime);
}
