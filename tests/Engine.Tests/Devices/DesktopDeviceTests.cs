using System.ComponentModel;
using System.Diagnostics;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Devices;

public sealed class DesktopDeviceTests
{
    [Theory]
    [InlineData("uk_UA.UTF-8", SystemLanguage.Ukrainian)]
    [InlineData("be_BY", SystemLanguage.Belarusian)]
    [InlineData("be_BY@latin", SystemLanguage.Belarusian)]
    [InlineData("ro_RO", SystemLanguage.Romanian)]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("de_DE", SystemLanguage.German)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("nl_NL.UTF-8", SystemLanguage.Other)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData(null, SystemLanguage.English)]
    public void The_locale_gives_the_system_language(string? lang, SystemLanguage expected)
    {
        Assert.Equal(expected, DesktopDevice.LanguageFromEnvironment(Env(("LANG", lang))));
    }

    [Theory]
    [InlineData("en_US.UTF-8", null, null, "ru:en", SystemLanguage.Russian)]
    [InlineData(null, null, "en_US.UTF-8", "ru:en", SystemLanguage.Russian)]
    [InlineData("ru_RU.UTF-8", "de_DE", "en_US", "uk", SystemLanguage.Ukrainian)]
    [InlineData(null, null, null, "uk:ru:en", SystemLanguage.Ukrainian)]
    [InlineData(null, null, "C", "ru", SystemLanguage.English)]
    [InlineData("C.UTF-8", null, "ru_RU", "ru", SystemLanguage.English)]
    [InlineData("POSIX", null, null, "ru", SystemLanguage.English)]
    [InlineData("ru_RU.UTF-8", "de_DE", "en_US", null, SystemLanguage.Russian)]
    [InlineData(null, "de_DE", "en_US", "", SystemLanguage.German)]
    [InlineData("", "", "be_BY", null, SystemLanguage.Belarusian)]
    [InlineData("C", null, "ru_RU", null, SystemLanguage.English)]
    public void LANGUAGE_comes_first_unless_the_locale_is_C_then_LC_ALL_beats_LC_MESSAGES_beats_LANG(string? all, string? messages, string? lang, string? language, SystemLanguage expected)
    {
        var environment = Env(("LC_ALL", all), ("LC_MESSAGES", messages), ("LANG", lang), ("LANGUAGE", language));
        Assert.Equal(expected, DesktopDevice.LanguageFromEnvironment(environment));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(expected, new DesktopDevice("id", environment).SystemLanguage);
        }
    }

    [Fact]
    public void Memory_is_the_machine_total_in_megabytes()
    {
        const string MemInfo = "MemTotal:       32817436 kB\nMemFree:         1234567 kB\nMemAvailable:   20000000 kB\n";
        Assert.Equal(32048, DesktopDevice.ParseMemInfoMb(MemInfo));
        Assert.Equal(0, DesktopDevice.ParseMemInfoMb("MemFree: 100 kB\n"));
        Assert.InRange(new DesktopDevice("id").SystemMemoryMb, 64, int.MaxValue);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/$(touch /tmp/owned)")]
    [InlineData("https://example.com/a;reboot")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/ && rm -rf ~")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("market://details")]
    [InlineData("market://launch?id=x")]
    [InlineData("")]
    public void Anything_but_a_plain_web_or_store_link_is_refused_without_starting_anything(string url)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        var started = new List<ProcessStartInfo>();
        var device = new DesktopDevice("id", launch: s => { started.Add(s); return true; });

        Assert.False(device.OpenUrl(url));
        Assert.Empty(started);
        Assert.Contains(host.Log.Messages, m => m.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/privacy?lang=ru&v=2#top", "https://example.com/privacy?lang=ru&v=2#top")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.korvastad.city", "https://play.google.com/store/apps/details?id=com.korvastad.city")]
    [InlineData("market://search?q=pub:Korvastad", "https://play.google.com/store/search?q=pub:Korvastad")]
    public void A_web_or_store_link_goes_to_the_desktop_opener_as_one_argument(string url, string opened)
    {
        var started = new List<ProcessStartInfo>();
        var device = new DesktopDevice("com.korvastad.city", launch: s => { started.Add(s); return true; });

        Assert.True(device.OpenUrl(url));
        var start = Assert.Single(started);
        Assert.Equal([opened], start.ArgumentList);
        Assert.Empty(start.Arguments);
        Assert.False(start.UseShellExecute);
        string expectedOpener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expectedOpener, start.FileName);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_reported_as_false()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        var missing = new DesktopDevice("id", launch: _ => throw new Win32Exception(2, "No such file or directory"));
        var refusing = new DesktopDevice("id", launch: _ => false);

        Assert.False(missing.OpenUrl("https://example.com/"));
        Assert.False(refusing.OpenUrl("https://example.com/"));
        Assert.Equal(2, host.Log.Messages.Count(m => m.StartsWith("Could not open 'https://example.com/'", StringComparison.Ordinal)));
    }

    private static Func<string, string?> Env(params (string Name, string? Value)[] values) => name =>
    {
        foreach (var (n, v) in values)
        {
            if (n == name)
            {
                return v;
            }
        }

        return null;
    };
}
