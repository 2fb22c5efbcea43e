using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Devices;

/// <summary>
/// The device values of a desktop: the language from the desktop's locale, the machine's memory, a
/// configured application identifier, and addresses opened with the desktop's own opener.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>Where the store's app pages live on the web; a desktop has no handler for market links.</summary>
    public const string StoreWebBase = "https://play.google.com/store/";

    // Which variables name the locale of messages, strongest first. LANGUAGE, a list of preferred
    // languages, stands before all of them, as it does for every program's messages on a Linux desktop.
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private readonly Func<string, string?> _environment;
    private readonly Func<ProcessStartInfo, bool> _launch;
    private readonly Lazy<SystemLanguage> _language;
    private readonly Lazy<int> _memoryMb;

    /// <param name="applicationId">The game's identifier in the store.</param>
    /// <param name="environment">Reads an environment variable; tests feed locales through it.</param>
    /// <param name="launch">Starts the opener; tests record the request instead of opening a browser.</param>
    public DesktopDevice(string applicationId, Func<string, string?>? environment = null, Func<ProcessStartInfo, bool>? launch = null)
    {
        ApplicationId = applicationId;
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _launch = launch ?? StartDetached;
        _language = new Lazy<SystemLanguage>(DetectLanguage);
        _memoryMb = new Lazy<int>(DetectMemoryMb);
    }

    public SystemLanguage SystemLanguage => _language.Value;

    public int SystemMemoryMb => _memoryMb.Value;

    public string ApplicationId { get; }

    /// <summary>
    /// The language of a POSIX locale name such as "uk_UA.UTF-8", "be_BY@latin" or "de"; "C" and "POSIX"
    /// are English, an empty name is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return SystemLanguage.Unknown;
        }

        var name = locale.AsSpan().Trim();

        // LANGUAGE may list several in order of preference ("uk:ru:en"); the first one counts.
        int colon = name.IndexOf(':');
        if (colon >= 0)
        {
            name = name[..colon];
        }

        int end = name.IndexOfAny("_-.@");
        var code = end >= 0 ? name[..end] : name;
        if (code.Equals("C", StringComparison.OrdinalIgnoreCase) || code.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
        {
            return SystemLanguage.English;
        }

        return LanguageOfIsoCode(code.ToString());
    }

    /// <summary>The language of a two- or three-letter ISO 639 code.</summary>
    public static SystemLanguage LanguageOfIsoCode(string code) => code.ToLowerInvariant() switch
    {
        "" => SystemLanguage.Unknown,
        "en" or "eng" => SystemLanguage.English,
        "ru" or "rus" => SystemLanguage.Russian,
        "uk" or "ukr" => SystemLanguage.Ukrainian,
        "be" or "bel" => SystemLanguage.Belarusian,
        "ro" or "ron" or "rum" or "mo" => SystemLanguage.Romanian,
        "de" or "deu" or "ger" => SystemLanguage.German,
        "fr" or "fra" or "fre" => SystemLanguage.French,
        "es" or "spa" => SystemLanguage.Spanish,
        "it" or "ita" => SystemLanguage.Italian,
        "pt" or "por" => SystemLanguage.Portuguese,
        "pl" or "pol" => SystemLanguage.Polish,
        "tr" or "tur" => SystemLanguage.Turkish,
        "zh" or "zho" or "chi" => SystemLanguage.Chinese,
        "ja" or "jpn" => SystemLanguage.Japanese,
        "ko" or "kor" => SystemLanguage.Korean,
        _ => SystemLanguage.Other,
    };

    /// <summary>
    /// The language the desktop shows its messages in: LANGUAGE's first choice, unless the locale is C or
    /// POSIX (which turns the list off); then LC_ALL, LC_MESSAGES and LANG, strongest first; English when
    /// none is set.
    /// </summary>
    public static SystemLanguage LanguageFromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? locale = null;
        foreach (var variable in LocaleVariables)
        {
            var value = environment(variable);
            if (LanguageOfLocale(value) != SystemLanguage.Unknown)
            {
                locale = value;
                break;
            }
        }

        if (!IsPlainCLocale(locale))
        {
            var preferred = LanguageOfLocale(environment("LANGUAGE"));
            if (preferred != SystemLanguage.Unknown)
            {
                return preferred;
            }
        }

        var language = LanguageOfLocale(locale);
        return language != SystemLanguage.Unknown ? language : SystemLanguage.English;
    }

    private static bool IsPlainCLocale(string? locale)
    {
        if (locale == null)
        {
            return false;
        }

        // "C.UTF-8" is the plain locale with another encoding, and also turns the list off.
        var name = locale.AsSpan().Trim();
        int end = name.IndexOfAny(".@");
        var code = end >= 0 ? name[..end] : name;
        return code.Equals("C", StringComparison.OrdinalIgnoreCase) || code.Equals("POSIX", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>MemTotal of a /proc/meminfo text in MB, or 0 when it is not there.</summary>
    public static int ParseMemInfoMb(string memInfo)
    {
        foreach (var line in memInfo.AsSpan().EnumerateLines())
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            var rest = line["MemTotal:".Length..].Trim();
            int space = rest.IndexOf(' ');
            var number = space >= 0 ? rest[..space] : rest;
            var unit = space >= 0 ? rest[(space + 1)..].Trim() : "kB";
            if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                return 0;
            }

            long bytes = unit.Equals("kB", StringComparison.OrdinalIgnoreCase) ? value * 1024 : value;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }

        return 0;
    }

    /// <summary>
    /// The address the desktop opener gets, or null when it is refused: only http, https and market links
    /// pass, with nothing in them a shell would read specially; a market link becomes its store web page.
    /// </summary>
    public static string? ToOpenableUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048)
        {
            return null;
        }

        for (int i = 0; i < url.Length; i++)
        {
            if (!IsSafeUrlChar(url[i]))
            {
                return null;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo) ? null : uri.AbsoluteUri;
        }

        if (uri.Scheme != "market")
        {
            return null;
        }

        // market://details?id=X is the app's page, market://dev?id=X the maker's, market://search?q=X a search.
        string page = uri.Host switch
        {
            "details" => "apps/details",
            "dev" => "apps/dev",
            "search" => "search",
            _ => "",
        };
        if (page.Length == 0 || uri.AbsolutePath.Trim('/').Length != 0 || uri.Query.Length < 2)
        {
            return null;
        }

        return StoreWebBase + page + uri.Query;
    }

    public bool OpenUrl(string url)
    {
        var target = ToOpenableUrl(url);
        if (target == null)
        {
            Log.Warning($"Refused to open '{url}': only http, https and market links are opened.");
            return false;
        }

        var start = new ProcessStartInfo
        {
            FileName = OpenerProgram(),
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        // One argument, never a command line: the opener gets the address exactly as it is.
        start.ArgumentList.Add(target);
        try
        {
            if (_launch(start))
            {
                return true;
            }

            Log.Warning($"Could not open '{target}' with {start.FileName}.");
            return false;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning($"Could not open '{target}' with {start.FileName}: {ex.Message}");
            return false;
        }
    }

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer";
        }

        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }

    private static bool StartDetached(ProcessStartInfo start)
    {
        // Not waited for: the browser outlives the opener, and the game must not stall on either.
        using var process = Process.Start(start);
        return process != null;
    }

    private static bool IsSafeUrlChar(char c)
    {
        if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9'))
        {
            return true;
        }

        // The characters addresses need; quotes, '$', ';', '`', '|', brackets of a subshell, spaces and controls are out.
        return c is '-' or '.' or '_' or '~' or ':' or '/' or '?' or '#' or '[' or ']' or '@' or '!' or '&' or '*' or '+' or ',' or '=' or '%';
    }

    private SystemLanguage DetectLanguage()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return LanguageFromEnvironment(_environment);
        }

        var culture = CultureInfo.CurrentUICulture;
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            return SystemLanguage.English;
        }

        var language = LanguageOfIsoCode(culture.TwoLetterISOLanguageName);
        return language == SystemLanguage.Unknown ? SystemLanguage.English : language;
    }

    private int DetectMemoryMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int mb = ParseMemInfoMb(File.ReadAllText("/proc/meminfo"));
                if (mb > 0)
                {
                    return mb;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not read /proc/meminfo: {ex.Message}");
            }
        }

        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, Math.Max(0, bytes / (1024 * 1024)));
    }
}
