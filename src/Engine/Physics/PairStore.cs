using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>A pair of colliders the physics world keeps from step to step, found by its key and by its place in the list.</summary>
internal abstract class PooledPair
{
    public ulong Key;
    public int ListIndex;

    /// <summary>Lets go of what the pair points at, so a pooled pair keeps no removed object alive.</summary>
    public abstract void Release();
}

/// <summary>
/// The live pairs of one kind (solid contacts, or trigger overlaps): a list walked every step, a map from the
/// collider pair's key, and a pool the pairs go back to, so that pairs coming and going allocate nothing.
/// </summary>
internal sealed class PairStore<T>
    where T : PooledPair, new()
{
    private readonly Dictionary<ulong, T> _map = [];
    private readonly List<T> _list = [];
    private readonly Stack<T> _pool = new();

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public bool TryGet(ulong key, [MaybeNullWhen(false)] out T pair) => _map.TryGetValue(key, out pair);

    /// <summary>A pair from the pool (or a new one when it is empty), put at the end of the list under its key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T Add(ulong key)
    {
        var pair = _pool.Count > 0 ? _pool.Pop() : new T();
        pair.Key = key;
        pair.ListIndex = _list.Count;
        _list.Add(pair);
        _map[key] = pair;
        return pair;
    }

    /// <summary>Takes a pair out by moving the last one into its place, so the walk from the end can go on removing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RemoveAt(int index)
    {
        var pair = _list[index];
        _map.Remove(pair.Key);
        int last = _list.Count - 1;
        if (index != last)
        {
            _list[index] = _list[last];
            _list[index].ListIndex = index;
        }

        _list.RemoveAt(last);
        pair.Release();
        _pool.Push(pair);
    }

    /// <summary>Keeps pairs ready up to the wanted number alive at once, made now rather than mid-step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reserve(int wanted)
    {
        for (int have = _pool.Count + _list.Count; have < wanted; have++)
        {
            _pool.Push(new T());
        }

        _list.EnsureCapacity(wanted);
        _map.EnsureCapacity(wanted);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        _map.Clear();
        _list.Clear();
    }
}
