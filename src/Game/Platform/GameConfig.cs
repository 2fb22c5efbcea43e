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
}
