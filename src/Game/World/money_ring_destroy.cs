using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.World;

/// <summary>The ring of a collected coin or drop: plays once where it was picked up, then goes.</summary>
public sealed class money_ring_destroy : Component
{
    private const float Lifetime = 1f;

    public AudioClip money_ring = null!;

    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Clip = money_ring;
            source.Play();
        }

        Destroy(GameObject, Lifetime);
    }
}
