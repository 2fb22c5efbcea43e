using System.Text.Json;
using Korvastad.Engine.Web;

namespace Korvastad.Services;

/// <summary>The geolocation service's answer; only <see cref="countryCode"/> is used.</summary>
public sealed class Country
{
    public string? businessName;
    public string? businessWebsite;
    public string? city;
    public string? continent;
    public string? country;
    public string? countryCode;
    public string? ipName;
    public string? ipType;
    public string? isp;
    public string? lat;
    public string? lon;
    public string? org;
    public string? query;
    public string? region;
    public string? status;

    /// <summary>
    /// The answer read from a body, or null (with the reason) when the body is not JSON at all. JSON that is
    /// not an object (null, a list, a bare string or number) carries no country code, so it reads as an
    /// answer with none: another country, like an object without the key.
    /// </summary>
    public static Country? Read(string body, out string error)
    {
        var answer = JsonRecord.Read<Country>(body, out error);
        if (answer != null || !IsJson(body))
        {
            return answer;
        }

        error = "";
        return new Country();
    }

    private static bool IsJson(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
