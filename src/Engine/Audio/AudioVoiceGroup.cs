namespace Korvastad.Engine.Audio;

/// <summary>
/// A budget of voices shared by many sources of one kind (the traffic's engines): each frame only the
/// <see cref="Capacity"/> sounding sources of the group nearest the listener are heard, the rest are silent.
/// The silent ones keep playing, so a car that comes near is heard from where its loop has got to. Sources
/// join by setting <see cref="AudioSource.VoiceGroup"/>; coming and going allocates nothing.
/// </summary>
public sealed class AudioVoiceGroup
{
    private readonly AudioSource?[] _chosen;
    private readonly float[] _distances;
    private long _frame = -1;
    private int _count;

    public AudioVoiceGroup(string name, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Name = name;
        Capacity = capacity;
        _chosen = new AudioSource?[capacity];
        _distances = new float[capacity];
    }

    public string Name { get; }

    /// <summary>How many of the group's sources are heard at once.</summary>
    public int Capacity { get; }

    /// <summary>The sources heard since the world last chose (at most <see cref="Capacity"/>).</summary>
    public int AudibleCount => _count;

    /// <summary>The frame of the world's last choice, so the world resets each group once a frame.</summary>
    internal long Frame => _frame;

    internal void Begin(long frame)
    {
        for (int i = 0; i < _count; i++)
        {
            _chosen[i] = null;
        }

        _frame = frame;
        _count = 0;
    }

    /// <summary>Keeps the source if it is among the nearest so far: an insertion into a short sorted list.</summary>
    internal void Offer(AudioSource source, float distanceSquared)
    {
        int capacity = Capacity;
        if (capacity == 0 || (_count == capacity && distanceSquared >= _distances[capacity - 1]))
        {
            return;
        }

        int at = _count < capacity ? _count++ : capacity - 1;
        while (at > 0 && _distances[at - 1] > distanceSquared)
        {
            _chosen[at] = _chosen[at - 1];
            _distances[at] = _distances[at - 1];
            at--;
        }

        _chosen[at] = source;
        _distances[at] = distanceSquared;
    }

    internal void MarkChosen(long frame)
    {
        for (int i = 0; i < _count; i++)
        {
            _chosen[i]!.VoicedFrame = frame;
        }
    }
}
