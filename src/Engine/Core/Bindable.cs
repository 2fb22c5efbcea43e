namespace Korvastad.Engine.Core;

/// <summary>
/// A value that tells its readers when it changes, so that what depends on it (a label, a setting's
/// effect) is brought up to date once per change instead of being checked every frame.
/// </summary>
public sealed class Bindable<T>
{
    private T _value;

    public Bindable(T value) => _value = value;

    /// <summary>Raised with the new value after every change; setting the value it already holds raises nothing.</summary>
    public event Action<T>? ValueChanged;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }

            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Calls the reader at every change, and once at once with the current value when asked.</summary>
    public void BindValueChanged(Action<T> reader, bool runOnceImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ValueChanged += reader;
        if (runOnceImmediately)
        {
            reader(_value);
        }
    }

    /// <summary>Stops calling a reader; a reader that goes away with its object must unbind.</summary>
    public void UnbindValueChanged(Action<T> reader) => ValueChanged -= reader;
}
