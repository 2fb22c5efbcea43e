using Korvastad.Engine;
using Korvastad.Flow;

namespace Korvastad.Garage;

/// <summary>
/// The garage and the owner of the game's settings. For now it holds the current language, which the
/// city's components read here; the garage's pages, wallet and settings come with the garage itself.
/// </summary>
public sealed class Garage_controller : Component
{
    /// <summary>1 Russian, 0 English.</summary>
    public float language_nomber;

    protected override void Awake()
    {
        if (PrefStore.HasKey("language"))
        {
            language_nomber = PrefStore.GetFloat("language");
        }
        else
        {
            language_nomber = Languages.Detect(Device.SystemLanguage);
            PrefStore.SetFloat("language", language_nomber);
        }
    }
}
