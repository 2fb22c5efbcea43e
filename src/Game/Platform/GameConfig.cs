namespace Korvastad.Platform;

/// <summary>
/// The game's configured values: web addresses and identifiers. They live here, in one place, so that a
/// release can change them and tests can point them at a server of their own.
/// </summary>
public static class GameConfig
{
    /// <summary>The application's identifier in the store.</summary>
    public static string ApplicationId = "com.korvastad.city";

    /// <summary>IP geolocation: answers a GET with a JSON object carrying "countryCode".</summary>
    public static string GeolocationUrl = "https://extreme-ip-lookup.com/api/json";

    /// <summary>The maker's page of games in the store ("other games" in the start menu).</summary>
    public static string DeveloperPageUrl = "https://play.google.com/store/apps/developer?id=Korvastad+Games";

    /// <summary>The privacy policy shown from the garage's settings.</summary>
    public static string PrivacyPolicyUrl = "https://korvastad.github.io/privacy-policy.html";

    /// <summary>The publisher's key for the ad network: 86 letters, digits, "-" and "_". Never written to a log whole.</summary>
    public static string AdSdkKey = "kV3q9TzL0pRw7Yx2Nc5Hb8Jm4Fd6Sg1Ka0Qe3Wr5Ty7Ui9Op2As4Df6Gh8Jk0Lz1Xc3Vb5Nm7Qw9Er2Ty4U_Op";

    /// <summary>The interstitial ad unit: 16 lowercase hexadecimal digits.</summary>
    public static string InterstitialAdUnitId = "4f2a9c71e03b58d6";

    /// <summary>The rewarded ad unit: 16 lowercase hexadecimal digits.</summary>
    public static string RewardedAdUnitId = "b81e6d0a3c97f245";

    /// <summary>Seconds the game's own ad network takes to answer a load.</summary>
    public static float AdLoadSeconds = 4f;

    /// <summary>Share of the own network's loads that are filled (0 turns the cards off: every load reports no fill).</summary>
    public static float AdFillRate = 1f;

    /// <summary>Whether the own ad network counts as reachable; when not, every load fails as a network error.</summary>
    public static bool AdNetworkOnline = true;

    /// <summary>
    /// Whether the city has an ad network at all; without one it runs as in the region where no advertisements
    /// are shown (tests of everything but the ads use that, so no loading screen holds back their prompts).
    /// </summary>
    public static bool AdNetworkEnabled = true;

    /// <summary>A well-known page fetched only to learn whether the machine is online (the rating terminal).</summary>
    public static string ConnectivityProbeUrl = "https://www.google.com/generate_204";
}
