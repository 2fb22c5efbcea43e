using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Engine.Web;
using Korvastad.Flow;
using Korvastad.Platform;

namespace Korvastad.Services;

/// <summary>
/// Asks the geolocation service where the player is, each time the start menu runs, and keeps the
/// regional no-advertisement flag in the saved state in line with the answer.
/// </summary>
public sealed class reclam_init_country_start : Component
{
    /// <summary>The last completed lookup in this scene answered "PH".</summary>
    public bool ph_contry_check = false;

    protected override void Start() => StartRoutine(DetectCountry());

    private IEnumerator<Wait> DetectCountry()
    {
        var request = WebRequest.Get(GameConfig.Current.GeolocationUrl);
        yield return Wait.For(request);

        if (!request.IsDone || request.IsNetworkError)
        {
            Log.Info("Не удалось определить страну / неполадки с интернет-соединением");
            yield break;
        }

        // An HTTP error status still carries a body worth reading; only a body that is not JSON ends here.
        var answer = Country.Read(request.Text, out string error);
        if (answer == null)
        {
            // Worded apart from the country-code line, so nobody reading the log takes this for a code.
            Log.Info("Country lookup: the geolocation answer is not JSON, the regional flag is left as it was (" + LogText.Escape(error) + ")");
            yield break;
        }

        Log.Info("Detect Country system 3: " + LogText.Escape(answer.countryCode));
        ph_contry_check = string.Equals(answer.countryCode, "PH", StringComparison.Ordinal);
        SelectCountry();
    }

    private void SelectCountry()
    {
        if (ph_contry_check)
        {
            PrefKeys.ads_ph_region.Set(true);
        }
        else if (PrefKeys.ads_ph_region.IsSet)
        {
            PrefKeys.ads_ph_region.Delete();
        }
    }
}
