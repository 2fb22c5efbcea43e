using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>Removes its object a fixed time after it starts (dust, debris, a hit's sound).</summary>
public sealed class DestroyTimeObject : Component
{
    public float destroy_time = 10f;

    protected override void Start() => Destroy(GameObject, destroy_time);
}
