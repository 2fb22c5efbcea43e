/*
 * Checks how the country lookup turns a geolocation answer into the saved regional flag and into
 * log lines. Each test points the lookup at a local server with one fixed answer, or at a port
 * that refuses connections, and runs it in a scene holding only that component. The tests then
 * read the component, the preference store, the log and, in one case, the paths the server was
 * asked for.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Services;
using Korvastad.Testing.Harness;

namespace Korvastad.Services.Tests.Services;

public sealed class CountryDetectionTests
{
    private const int LookupScene = 90;

    /// <summary>
    /// Only the exact upper-case code sets the flag. The body decides, not the status, so a 500
    /// answer with PH still counts. Valid JSON without a usable code, such as null, an array, a
    /// string or a number, removes the flag.
    /// </summary>
    [Theory]
    [InlineData(200, """{"countryCode":"PH","country":"Philippines"}""", true, true)]
    [InlineData(200, """{"countryCode":"ph"}""", false, false)]
    [InlineData(200, """{"countryCode":"DE","lat":52.5,"lon":13.4,"status":"success"}""", false, false)]
    [InlineData(200, """{"status":"fail","message":"reserved range"}""", false, false)]
    [InlineData(200, """{"countryCode":"PH","lat":14.6,"lon":120.98,"query":12345,"ipName":true}""", true, true)]
    [InlineData(500, """{"countryCode":"PH"}""", true, true)]
    [InlineData(200, "null", false, false)]
    [InlineData(200, "[]", false, false)]
    [InlineData(200, "[{\"countryCode\":\"PH\"}]", false, false)]
    [InlineData(200, "\"PH\"", false, false)]
    [InlineData(200, "42", false, false)]
    public void An_answer_sets_or_removes_the_regional_flag(int status, string body, bool flagged, bool stored)
    {
        using var server = new LocalWebServer(status, body);
        // The flag starts out as the opposite of what is expected, so each case has to change the
        // store to pass.
        using var run = Lookup(server.Url("/api/json"), flagBefore: !stored);

        Assert.Equal(flagged, run.Find("menu").GetComponent<reclam_init_country_start>()!.ph_contry_check);
        Assert.Equal(stored, PrefStore.HasKey(SavedKeys.ads_ph_region));
        Assert.Equal(["/api/json"], server.Paths);
        Assert.Contains(run.Host.Log.Messages, m => m.StartsWith("Detect Country system 3: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The JSON escapes decode to real control characters, which must reach the log as visible
    /// text: a line break inside the code becomes \x0A. Such a code is not equal to PH, so no flag
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData("""{"countryCode":"\u001b]0;owned\u0007PH"}""", "\\x1B]0;owned\\x07PH")]
    [InlineData("""{"countryCode":"\u009b31mPH"}""", "\\x9B31mPH")]
    [InlineData("""{"countryCode":"P\nH"}""", "P\\x0AH")]
    public void A_country_code_with_control_characters_is_logged_escaped(string body, string shown)
    {
        using var server = new LocalWebServer(200, body);
        using var run = Lookup(server.Url("/api/json"), flagBefore: false);

        var line = Assert.Single(run.Host.Log.Messages, m => m.StartsWith("Detect Country system 3: ", StringComparison.Ordinal));
        Assert.Equal("Detect Country system 3: " + shown, line);
        Assert.False(PrefStore.HasKey(SavedKeys.ads_ph_region));
    }

    [Fact]
    public void A_body_that_is_not_json_changes_nothing()
    {
        // The flag is set beforehand to show that an unreadable answer leaves it alone, unlike
        // readable JSON without the code, which removes it.
        using var server = new LocalWebServer(200, "<html>offline portal</html>");
        using var run = Lookup(server.Url("/api/json"), flagBefore: true);
        Assert.True(PrefStore.HasKey(SavedKeys.ads_ph_region));
        Assert.False(run.Find("menu").GetComponent<reclam_init_country_start>()!.ph_contry_check);

        // The diagnostic has words of its own: a log reader must not take it for a country code.
        Assert.Contains(run.Host.Log.Messages, m => m.StartsWith("Country lookup: the geolocation answer is not JSON", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Host.Log.Messages, m => m.StartsWith("Detect Country system 3", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_server_the_flag_stays_and_the_failure_is_logged()
    {
        // Declared before the run, so it is released after it and the port stays refused for as
        // long as the lookup can use it.
        using var closed = new ClosedPort();
        using var run = Lookup($"http://127.0.0.1:{closed.Port}/api/json", flagBefore: true);
        Assert.True(PrefStore.HasKey(SavedKeys.ads_ph_region));
        Assert.Contains("Не удалось определить страну / неполадки с интернет-соединением", run.Host.Log.Messages);
    }

    /// <summary>
    /// Runs one lookup and returns the run, which the caller must dispose. The address and the
    /// earlier flag are set before the scene loads, because loading creates the component; the half
    /// second afterwards gives the request time to finish.
    /// </summary>
    private static GameRun Lookup(string url, bool flagBefore)
    {
        var run = new GameRun();
        run.Config.GeolocationUrl = url;
        if (flagBefore)
        {
            run.Store.SetInt(SavedKeys.ads_ph_region, 1);
        }

        run.Host.Runtime.Scenes.Register(LookupScene, "lookup", _ => new GameObject("menu").AddComponent<reclam_init_country_start>());
        run.Load(LookupScene);
        run.RunSeconds(0.5);
        return run;
    }
}
