using Korvastad.Engine.Core;

namespace Korvastad.Engine.Devices;

/// <summary>The languages a desktop can report; the game cares about a few of them.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Russian,
    Ukrainian,
    Belarusian,
    Romanian,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Polish,
    Turkish,
    Chinese,
    Japanese,
    Korean,
    Other,
}

/// <summary>What the game may ask of the machine it runs on.</summary>
public interface IDevice
{
    SystemLanguage SystemLanguage { get; }

    int SystemMemoryMb { get; }

    /// <summary>The application's identifier in the store (a configured value).</summary>
    string ApplicationId { get; }

    /// <summary>Opens an address in the desktop's browser or store; false when it cannot.</summary>
    bool OpenUrl(string url);
}

/// <summary>Device values set by hand: what the headless host and tests use.</summary>
public sealed class FakeDevice : IDevice
{
    private readonly List<string> _opened = [];

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public int SystemMemoryMb { get; set; } = 8192;

    public string ApplicationId { get; set; } = "com.korvastad.city";

    /// <summary>Every address the game asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public bool OpenUrl(string url)
    {
        _opened.Add(url);
        return true;
    }
}

/// <summary>The running game's device.</summary>
public static class Device
{
    public static IDevice Current => Runtime.Current.Device;

    public static SystemLanguage SystemLanguage => Current.SystemLanguage;

    public static int SystemMemoryMb => Current.SystemMemoryMb;

    public static string ApplicationId => Current.ApplicationId;

    public static bool OpenUrl(string url) => Current.OpenUrl(url);
}
