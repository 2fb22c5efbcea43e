namespace Korvastad.Platform;

/// <summary>
/// The game's configured values: web addresses and identifiers. They live here, in one place, so that a
/// release can change them and tests can point them at a server of their own. Each run has its own
/// (<see cref="RunState.Config"/>), starting from these defaults.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The configuration of the run on this thread.</summary>
    public static GameConfig Current => RunState.Current.Config;

    /// <summary>The application's identifier in the store.</summary>
    public string ApplicationId { get; set; } = "com.korvastad.city";

    /// <summary>IP geolocation: answers a GET with a JSON object carrying "countryCode".</summary>
    public string GeolocationUrl { get; set; } = "https://extreme-ip-lookup.com/api/json";

    /// <summary>The maker's page of games in the store ("other games" in the start menu).</summary>
    public string DeveloperPageUrl { get; set; } = "https://play.google.com/store/apps/developer?id=Korvastad+Games";

    /// <summary>The privacy policy shown from the garage's settings.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://korvastad.github.io/privacy-policy.html";

    /// <summary>The publisher's key for the ad network: 86 letters, digits, "-" and "_". Never written to a log whole.</summary>
    public string AdSdkKey { get; set; } = "kV3q9TzL0pRw7Yx2Nc5Hb8Jm4Fd6Sg1Ka0Qe3Wr5Ty7Ui9Op2As4Df6Gh8Jk0Lz1Xc3Vb5Nm7Qw9Er2Ty4U_Op";

    /// <summary>The interstitial ad unit: 16 lowercase hexadecimal digits.</summary>
    public string InterstitialAdUnitId { get; set; } = "4f2a9c71e03b58d6";

    /// <summary>The rewarded ad unit: 16 lowercase hexadecimal digits.</summary>
    public string RewardedAdUnitId { get; set; } = "b81e6d0a3c97f245";

    /// <summary>Seconds the game's own ad network takes to answer a load.</summary>
    public float AdLoadSeconds { get; set; } = 4f;

    /// <summary>Share of the own network's loads that are filled (0 turns the cards off: every load reports no fill).</summary>
    public float AdFillRate { get; set; } = 1f;

    /// <summary>Whether the own ad network counts as reachable; when not, every load fails as a network error.</summary>
    public bool AdNetworkOnline { get; set; } = true;

    /// <summary>
    /// Whether the city has an ad network at all; without one it runs as in the region where no advertisements
    /// are shown (tests of everything but the ads use that, so no loading screen holds back their prompts).
    /// </summary>
    public bool AdNetworkEnabled { get; set; } = true;

    /// <summary>A well-known page fetched only to learn whether the machine is online (the rating terminal).</summary>
    public string ConnectivityProbeUrl { get; set; } = "https://www.google.com/generate_204";
}
