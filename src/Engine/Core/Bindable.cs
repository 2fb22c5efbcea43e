namespace Korvastad.Engine.Core;

/// <summary>What a reader of a <see cref="Bindable{T}"/> hears at a change: the value before it and after it.</summary>
public readonly struct ValueChangedEvent<T>(T oldValue, T newValue)
{
    public T OldValue { get; } = oldValue;

    public T NewValue { get; } = newValue;
}

/// <summary>A binding a component holds on something outside it, ended by the engine when the component goes.</summary>
internal interface IOwnedBinding
{
    void Release(Component owner);
}

/// <summary>
/// A value that tells its readers when it changes, so that what depends on it (a label, a setting's
/// effect) is brought up to date once per change instead of being checked every frame. Bindables joined
/// with <see cref="BindTo"/> share one value: setting any of them changes all, and each tells its own readers.
/// A component reads one through <see cref="BindValueChanged(Component, Action{ValueChangedEvent{T}}, bool)"/>,
/// and the binding ends when the component is destroyed, so nobody has to remember to unbind.
/// </summary>
public sealed class Bindable<T> : IOwnedBinding
{
    private Shared _shared;
    private Reader[] _readers = [];

    public Bindable(T value) => _shared = new Shared(value, this);

    /// <summary>Setting the value it already holds raises nothing; a change is heard by every joined bindable's readers.</summary>
    public T Value
    {
        get => _shared.Value;
        set
        {
            var shared = _shared;
            if (EqualityComparer<T>.Default.Equals(shared.Value, value))
            {
                return;
            }

            T old = shared.Value;
            shared.Value = value;
            var members = shared.Members;
            for (int i = 0; i < members.Length; i++)
            {
                members[i].Raise(old, value);
            }
        }
    }

    /// <summary>
    /// Calls the reader with the new value at every change, and once at once with the current value when
    /// asked. For a reader that lives as long as the value does; a component binds with its owner form.
    /// </summary>
    public void BindValueChanged(Action<T> reader, bool runOnceImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Add(new Reader(reader, null, null));
        if (runOnceImmediately)
        {
            reader(_shared.Value);
        }
    }

    /// <summary>
    /// Calls the reader with the old and the new value at every change until <paramref name="owner"/> is
    /// destroyed; when asked, once at once with the current value as both. An owner already destroyed binds nothing.
    /// </summary>
    public void BindValueChanged(Component owner, Action<ValueChangedEvent<T>> reader, bool runOnceImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reader);
        if (owner.IsDestroyed)
        {
            return;
        }

        Add(new Reader(null, reader, owner));
        owner.Own(this);
        if (runOnceImmediately)
        {
            T current = _shared.Value;
            reader(new ValueChangedEvent<T>(current, current));
        }
    }

    /// <summary>Stops calling a reader bound without an owner.</summary>
    public void UnbindValueChanged(Action<T> reader)
    {
        var readers = _readers;
        for (int i = readers.Length - 1; i >= 0; i--)
        {
            if (readers[i].Plain == reader)
            {
                RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Joins this bindable (and whatever it is already joined to) to <paramref name="other"/>'s value: this
    /// side takes the other's value at once, its readers hearing the change, and from then on they are one.
    /// </summary>
    public void BindTo(Bindable<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var mine = _shared;
        var theirs = other._shared;
        if (mine == theirs)
        {
            return;
        }

        T old = mine.Value;
        var joining = mine.Members;
        var members = new Bindable<T>[theirs.Members.Length + joining.Length];
        theirs.Members.CopyTo(members, 0);
        joining.CopyTo(members, theirs.Members.Length);
        theirs.Members = members;
        for (int i = 0; i < joining.Length; i++)
        {
            joining[i]._shared = theirs;
        }

        if (!EqualityComparer<T>.Default.Equals(old, theirs.Value))
        {
            for (int i = 0; i < joining.Length; i++)
            {
                joining[i].Raise(old, theirs.Value);
            }
        }
    }

    /// <summary>A new bindable joined to this one, for a reader that wants its own to drop with <see cref="UnbindAll"/>.</summary>
    public Bindable<T> GetBoundCopy()
    {
        var copy = new Bindable<T>(_shared.Value);
        copy.BindTo(this);
        return copy;
    }

    /// <summary>Drops every reader of this bindable and leaves the bindables it was joined to; it keeps its value.</summary>
    public void UnbindAll()
    {
        _readers = [];
        var shared = _shared;
        if (shared.Members.Length == 1)
        {
            return;
        }

        var members = new Bindable<T>[shared.Members.Length - 1];
        int n = 0;
        for (int i = 0; i < shared.Members.Length; i++)
        {
            if (shared.Members[i] != this)
            {
                members[n++] = shared.Members[i];
            }
        }

        shared.Members = members;
        _shared = new Shared(shared.Value, this);
    }

    void IOwnedBinding.Release(Component owner)
    {
        var readers = _readers;
        for (int i = readers.Length - 1; i >= 0; i--)
        {
            if (readers[i].Owner == owner)
            {
                RemoveAt(i);
            }
        }
    }

    private void Raise(T old, T value)
    {
        // A snapshot: a reader that binds or unbinds while it is told changes the next change's list, not this one.
        var readers = _readers;
        for (int i = 0; i < readers.Length; i++)
        {
            if (readers[i].Plain is { } plain)
            {
                plain(value);
            }
            else
            {
                readers[i].Full!(new ValueChangedEvent<T>(old, value));
            }
        }
    }

    private void Add(Reader reader)
    {
        var readers = new Reader[_readers.Length + 1];
        _readers.CopyTo(readers, 0);
        readers[^1] = reader;
        _readers = readers;
    }

    private void RemoveAt(int index)
    {
        var old = _readers;
        var readers = new Reader[old.Length - 1];
        Array.Copy(old, 0, readers, 0, index);
        Array.Copy(old, index + 1, readers, index, old.Length - index - 1);
        _readers = readers;
    }

    private readonly record struct Reader(Action<T>? Plain, Action<ValueChangedEvent<T>>? Full, Component? Owner);

    private sealed class Shared(T value, Bindable<T> first)
    {
        public T Value = value;
        public Bindable<T>[] Members = [first];
    }
}
