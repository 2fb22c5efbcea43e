using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;


namespace Korvastad.Flow;

/// <summary>The game's two languages: 1 Russian, 0 English.</summary>
public static class Languages
{
    public const float Russian = 1f;
    public const float English = 0f;

    /// <summary>Russian for desktops set to Russian, Belarusian, Romanian or Ukrainian; English otherwise.</summary>
    public static float Detect(SystemLanguage language) => language switch
    {
        SystemLanguage.Russian or SystemLanguage.Belarusian or SystemLanguage.Romanian or SystemLanguage.Ukrainian => Russian,
        _ => English,
    };

    /// <summary>
    /// The stored language; on the first run, when none is stored, the one the system language gives,
    /// stored at once so the choice holds from then on whatever the desktop says later.
    /// </summary>
    public static float LoadOrDetect()
    {
        if (PrefKeys.language.TryGet( out float stored))
        {
            return stored;
        }

        float detected = Detect(Device.SystemLanguage);
        PrefKeys.language.Set(detected);
        return detected;
    }
}
