using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;


namespace Korvastad.Flow;

/// <summary>
/// The language the game shows (1 Russian, 0 English), kept under the "language" key. Readers bind to it
/// and write their labels when it changes, and once when they bind, instead of checking it every frame.
/// </summary>
public sealed class GameLanguage
{
    private readonly PrefValue<float> _current = new(PrefKeys.language);

    public float Value => _current.Value;

    /// <summary>Takes the stored language, or on the first run the detected one, which is stored.</summary>
    public void Load() => _current.Load(Languages.LoadOrDetect());

    /// <summary>Stores a new choice and tells every reader; the current language again changes nothing.</summary>
    public bool Choose(float language)
    {
        if (language == _current.Value)
        {
            return false;
        }

        _current.Set(language);
        return true;
    }

    /// <summary>Calls the reader now with the current language and again at every change, until <paramref name="owner"/> is destroyed.</summary>
    public void Bind(Component owner, Action<float> reader) => _current.Bindable.BindValueChanged(owner, e => reader(e.NewValue), runOnceImmediately: true);
}
