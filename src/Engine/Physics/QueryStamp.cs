namespace Korvastad.Engine.Physics;

/// <summary>
/// Marks for grid queries: each query takes a fresh one so that a collider filed in several cells is taken
/// once. The world's queries and its pair search mark the same colliders, so they draw from one counter.
/// </summary>
internal sealed class QueryStamp
{
    private int _value;

    public int Next() => ++_value;
}
