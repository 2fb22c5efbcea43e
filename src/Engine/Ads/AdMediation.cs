namespace Korvastad.Engine.Ads;

/// <summary>Why an ad did not load or could not be shown.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    NoNetwork = -1009,
    NotInitialized = -5601,
    InvalidAdUnit = -5602,
    AdNotReady = -24,
    FullscreenAdAlreadyShowing = -23,
}

/// <summary>The kind of a full-screen ad.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>What the network tells about a failure.</summary>
public sealed class AdErrorInfo(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;

    public string Message { get; } = message;
}

/// <summary>One served ad: which network filled it and which creative it shows.</summary>
public sealed class AdInfo(string adUnitIdentifier, AdFormat format, string networkName, string creativeIdentifier, double revenue)
{
    public string AdUnitIdentifier { get; } = adUnitIdentifier;

    public AdFormat Format { get; } = format;

    public string NetworkName { get; } = networkName;

    public string CreativeIdentifier { get; } = creativeIdentifier;

    public double Revenue { get; } = revenue;
}

/// <summary>The reward a network attaches to a watched rewarded ad.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>What the network reports once it has started.</summary>
public sealed class AdSdkConfiguration(string countryCode)
{
    public string CountryCode { get; } = countryCode;
}

/// <summary>
/// An ad mediation SDK as the game uses it: set a key, start it, load and show interstitial and rewarded
/// ads by ad unit, and hear back through events. Every event is raised on the frame loop.
/// </summary>
public interface IAdMediationSdk
{
    event Action<AdSdkConfiguration>? SdkInitialized;

    event Action<string, AdInfo>? InterstitialLoaded;

    event Action<string, AdErrorInfo>? InterstitialLoadFailed;

    event Action<string, AdErrorInfo, AdInfo>? InterstitialAdFailedToDisplay;

    event Action<string, AdInfo>? InterstitialHidden;

    event Action<string, AdInfo>? InterstitialRevenuePaid;

    event Action<string, AdInfo>? RewardedAdLoaded;

    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;

    event Action<string, AdErrorInfo, AdInfo>? RewardedAdFailedToDisplay;

    event Action<string, AdInfo>? RewardedAdDisplayed;

    event Action<string, AdInfo>? RewardedAdClicked;

    event Action<string, AdInfo>? RewardedAdHidden;

    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    event Action<string, AdInfo>? RewardedAdRevenuePaid;

    /// <summary>The configuration the network answered with; empty until it has started.</summary>
    AdSdkConfiguration Configuration { get; }

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    void LoadInterstitial(string adUnitIdentifier);

    bool IsInterstitialReady(string adUnitIdentifier);

    void ShowInterstitial(string adUnitIdentifier, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitIdentifier);

    bool IsRewardedAdReady(string adUnitIdentifier);

    void ShowRewardedAd(string adUnitIdentifier, string? placement = null, string? customData = null);
}

/// <summary>The forms a publisher's configured values must have before the network accepts them.</summary>
public static class AdIdentifiers
{
    public const int SdkKeyLength = 86;
    public const int AdUnitLength = 16;

    /// <summary>86 characters of letters, digits, "-" and "_".</summary>
    public static bool IsSdkKey(string? key)
    {
        if (key == null || key.Length != SdkKeyLength)
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static bool IsAdUnit(string? unit)
    {
        if (unit == null || unit.Length != AdUnitLength)
        {
            return false;
        }

        foreach (char c in unit)
        {
            if (!char.IsAsciiDigit(c) && (c < 'a' || c > 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A key as a log may show it: its length and last four characters, never the whole of it.</summary>
    public static string Masked(string? key) =>
        key == null ? "(none)" : key.Length <= 4 ? $"({key.Length} characters)" : $"({key.Length} characters, ending …{key[^4..]})";
}
